using Tenvale;
using Tenvale.LevelGen;

// Writes "Data/block_lvl_1" to "Data/block_lvl_400" into the game's resources (or --out DIR).
// Usage: dotnet run --project tools/Tenvale.LevelGen [-- --out DIR]
string? outDir = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--out" && i + 1 < args.Length)
        outDir = args[++i];
    else
    {
        Console.Error.WriteLine($"unknown argument: {args[i]}");
        return 2;
    }
}
var repo = FindRepoRoot(AppContext.BaseDirectory) ?? FindRepoRoot(Environment.CurrentDirectory);
if (repo is null && outDir is null)
{
    Console.Error.WriteLine("cannot find the repository (Tenvale.slnx); pass --out DIR");
    return 2;
}

outDir ??= Path.Combine(repo!, "src", "Tenvale", "Resources", "Data");
LevelCatalogue.Load();
// The playtests deal thousands of trays; their log lines are of no use here.
Tenvale.Engine.EngineLog.Enabled = false;
var generator = new LevelGenerator();
Directory.CreateDirectory(outDir);
for (int lv = 1; lv <= BlockLevelMgr.MAX_LVL; lv++)
    File.WriteAllText(Path.Combine(outDir, $"block_lvl_{lv}.json"), LevelGenerator.ToFileText(generator.Generate(lv)));
Console.WriteLine($"wrote {BlockLevelMgr.MAX_LVL} levels to {outDir}");
return 0;

static string? FindRepoRoot(string start)
{
    for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Tenvale.slnx")))
            return dir.FullName;
    }
    return null;
}
