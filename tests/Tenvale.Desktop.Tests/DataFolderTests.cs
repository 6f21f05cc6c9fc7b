/*
 * Checks how DataFolder reports folders and saved files it cannot use: null means no problem was
 * found, and a string is a message that must name the folder or file at fault. xUnit builds a new
 * instance for each test case, so every case works in its own temporary folder, which Dispose
 * deletes with all that is in it.
 */
using Tenvale.Desktop;

namespace Tenvale.Desktop.Tests;

public sealed class DataFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tenvale-data-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_new_folder_is_made_and_left_empty()
    {
        var dir = Path.Combine(_root, "a", "b");
        Assert.Null(DataFolder.Prepare(dir));
        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(dir));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("file/inside")]
    public void A_file_in_the_way_gives_a_reason_that_names_the_folder(string relative)
    {
        // In the second case the path asked for lies below this plain file, so its parent is what
        // blocks it; the message must still hold the full path asked for.
        File.WriteAllText(Path.Combine(_root, "file"), "x");
        var dir = Path.Combine(_root, relative);
        var error = DataFolder.Prepare(dir);
        Assert.NotNull(error);
        Assert.Contains(dir, error);
    }

    [Fact]
    public void A_saved_file_that_cannot_be_read_is_named_and_readable_ones_pass()
    {
        File.WriteAllText(Path.Combine(_root, "settings.json"), "{}");
        File.WriteAllText(Path.Combine(_root, "log.txt"), "");
        Assert.Null(DataFolder.UnreadableSave(_root));
        // A folder in a saved file's place cannot be read even by root.
        Directory.CreateDirectory(Path.Combine(_root, "SettingData.dat.bak"));
        Assert.Contains("SettingData.dat.bak", DataFolder.UnreadableSave(_root));
    }
}
