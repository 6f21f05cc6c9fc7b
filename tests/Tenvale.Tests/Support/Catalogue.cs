namespace Tenvale.Tests.Support;

/// <summary>Loads the shipped shape catalogue, block groups and newbie board into <see cref="BlockData"/>.</summary>
internal static class Catalogue
{
    public static string AssetText(string resourcePath)
        => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", resourcePath + ".json"));

    public static BlockLevel Load()
    {
        var level = new BlockLevel();
        level.Init();
        var grids = level.GetDataBlockConfigs(out _);
        BlockData.Init(grids, level.GetBlockGroup());
        return level;
    }

    /// <summary>A grid from rows of digits, e.g. Grid("110", "011").</summary>
    public static int[,] Grid(params string[] rows)
    {
        var g = new int[rows.Length, rows[0].Length];
        for (int i = 0; i < rows.Length; i++)
        {
            for (int j = 0; j < rows[0].Length; j++)
                g[i, j] = rows[i][j] - '0';
        }
        return g;
    }

    /// <summary>The filled pattern of a grid as rows of 0 and 1.</summary>
    public static string Pattern(int[,]? g)
    {
        if (g is null)
            return "none";
        var rows = new List<string>();
        for (int i = 0; i < g.GetLength(0); i++)
        {
            var chars = new char[g.GetLength(1)];
            for (int j = 0; j < chars.Length; j++)
                chars[j] = g[i, j] == 0 ? '0' : '1';
            rows.Add(new string(chars));
        }
        return string.Join("/", rows);
    }
}
