/*
 * Enforces two dependency rules by scanning the source text rather than the compiled types. Each
 * test finds the repository root, reads C# files, blanks comments and string literals, and
 * compares the remaining identifiers with the forbidden names. The scan needs the source tree on
 * disk above the test folder.
 */
using System.Text.RegularExpressions;

namespace Tenvale.Tests.Puzzle;

/// <summary>The board and its pieces sit below the game modes: nothing in puzzle/ names a type declared in classic/.</summary>
public sealed partial class LayeringTests
{
    [Fact]
    public void The_puzzle_sources_name_no_type_of_the_classic_layer()
    {
        var src = Path.Combine(RepoRoot(), "src", "Tenvale");
        var classic = Directory.GetFiles(Path.Combine(src, "classic"), "*.cs")
            .SelectMany(f => Declared().Matches(Code(File.ReadAllText(f))).Select(m => m.Groups[1].Value))
            .ToHashSet(StringComparer.Ordinal);
        // These two known names prove that the scan found declarations; with an empty set the
        // check below would pass without testing anything.
        Assert.Contains("GameManager", classic);
        Assert.Contains("MainGamePanel", classic);

        var uses = Directory.GetFiles(Path.Combine(src, "puzzle"), "*.cs")
            .SelectMany(f => Word().Matches(Code(File.ReadAllText(f))).Where(m => classic.Contains(m.Value)).Select(m => Path.GetFileName(f) + ": " + m.Value))
            .Distinct()
            .ToList();
        Assert.True(uses.Count == 0, "puzzle/ reaches into classic/:\n" + string.Join("\n", uses));
    }

    /// <summary>
    /// Searches all subfolders but skips obj, where the build writes generated sources. A file
    /// counts once however often it names the store.
    /// </summary>
    [Fact]
    public void Only_the_prefs_door_names_the_settings_store()
    {
        var src = Path.Combine(RepoRoot(), "src", "Tenvale");
        var doors = Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Where(f => Word().Matches(Code(File.ReadAllText(f))).Any(m => m.Value == "SettingsStore"))
            .Select(Path.GetFileName)
            .ToList();
        Assert.Equal(["QVPlayerPrefs.cs"], doors);
    }

    /// <summary>The source without comments and string literals, where a name is a use of the type.</summary>
    private static string Code(string text) => NotCode().Replace(text, " ");

    /// <summary>
    /// Climbs from the test output folder until the solution file appears. GetDirectoryName returns
    /// null at the drive root, which ends the loop with an exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Tenvale.slnx")))
            dir = Path.GetDirectoryName(dir) ?? throw new DirectoryNotFoundException("no Tenvale.slnx above the test folder");
        return dir;
    }

    /// <summary>
    /// Multiline lets ^ match at each line start, so a declaration is found when only white space
    /// and modifiers precede its keyword. Group 1 is the type name.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:(?:public|internal|private|protected|static|sealed|abstract|partial|readonly)\s+)*(?:class|struct|enum|interface|record(?:\s+(?:class|struct))?|delegate\s+[\w<>?,]+)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex Declared();

    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex Word();

    /// <summary>
    /// Strings are matched along with comments so that a // inside a literal is consumed as part of
    /// it and does not start a comment. Singleline lets block comments span lines.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|""(?:[^""\\\n]|\\.)*""", RegexOptions.Singleline)]
    private static partial Regex NotCode();
}
