/*
 * Checks the start-up test of the shipped resources and the probe for an X server. xUnit makes a
 * new instance for each case, so the constructor builds a fresh temporary resource tree that the
 * case may damage, and Dispose deletes it. The resource check returns null when all is well and
 * otherwise a one-line text that names the bad resource.
 */
using Tenvale.Desktop;

namespace Tenvale.Desktop.Tests;

public sealed class StartChecksTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
    private readonly string _root = Directory.CreateTempSubdirectory("tenvale-res-").FullName;

    public StartChecksTests()
    {
        // The texts are copied so a case can damage them; the fonts are linked.
        foreach (var dir in new[] { "Data/block", "Data/level", "Language", "Fonts" })
        {
            Directory.CreateDirectory(Path.Combine(_root, dir));
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Shipped, dir)))
            {
                var to = Path.Combine(_root, dir, Path.GetFileName(file));
                if (dir == "Fonts")
                {
                    File.CreateSymbolicLink(to, file);
                }
                else
                {
                    File.Copy(file, to);
                }
            }
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void The_shipped_resources_pass() => Assert.Null(StartChecks.ShippedResources(_root));

    [Theory]
    [InlineData("Data/block/blockData.json", "missing", "Data/block/blockData")]
    [InlineData("Data/block/blockData.json", "{\"block_data\":[{\"row\":2}]}", "Data/block/blockData")]
    [InlineData("Language/Languages.json", "{\"English\":[", "Language/Languages")]
    [InlineData("Fonts/NotoSans-Bold.ttf", "missing", "Fonts/NotoSans-Bold.ttf")]
    [InlineData("Fonts/DejaVuSans.ttf", "truncated", "Fonts/DejaVuSans.ttf")]
    [InlineData("Fonts/NotoSans-Regular.ttf", "not a font", "Fonts/NotoSans-Regular.ttf")]
    public void A_missing_or_damaged_resource_is_named(string file, string damage, string named)
    {
        var path = Path.Combine(_root, file);
        var bytes = File.ReadAllBytes(path);
        // Deleting comes after the read, which the truncated case needs, and before the write: for
        // a font it removes just the link, so the write makes a new file instead of going through
        // the link into the shipped font.
        File.Delete(path);
        if (damage == "truncated")
        {
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        }
        else if (damage != "missing")
        {
            File.WriteAllText(path, damage);
        }
        var error = StartChecks.ShippedResources(_root);
        Assert.NotNull(error);
        Assert.Contains(named, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_display_with_no_server_behind_it_does_not_answer()
    {
        // The first name is well formed but relies on no X server running as display 59001; the
        // second lacks the colon of a display name and must give false, not throw.
        Assert.False(StartChecks.XServerAnswers(":59001"));
        Assert.False(StartChecks.XServerAnswers("no-colon"));
    }
}
