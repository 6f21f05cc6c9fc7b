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
        File.WriteAllText(Path.Combine(_root, "file"), "x");
        var dir = Path.Combine(_root, relative);
        var error = DataFolder.Prepare(dir);
        Assert.NotNull(error);
        Assert.Contains(dir, error);
    }
}
