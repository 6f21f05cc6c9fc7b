using System.Globalization;
using System.Text;
using Tenvale.Engine;

namespace Tenvale.LevelGen;

/// <summary>
/// Makes the daily level files. Each level is drawn from its own fixed seed, so the files never change unless
/// this generator does. A board is a symmetric or clustered pattern of 12 to 24 pre-filled cells with a few
/// obstacles, never a full row, column or box, and a first tray of three shapes that each fit it; a plain
/// player must win it (see <see cref="DailyPlaytest"/>).
/// </summary>
public sealed class LevelGenerator
{
    public const int BaseSeed = 20261227;
    public const int MinFilled = 12;
    public const int MaxFilled = 24;
    public const int MaxObstacles = 6;

    /// <summary>The dealer's difficulty the playtest of every level is dealt at.</summary>
    public const int PlaytestDifficulty = 2;

    private const int N = 9;

    // Shapes that are never turned in the game keep angle 0.
    private static readonly int[] NeverTurned = [2, 4, 15];

    /// <summary>The catalogue must be loaded into <see cref="BlockData"/> first.</summary>
    public LevelGenerator()
    {
        if (BlockData.mlist.Count < BlockData.blockNum)
            throw new InvalidOperationException("Load the shape catalogue before generating levels.");
    }

    /// <summary>The level record of number <paramref name="level"/>.</summary>
    public BlockLevelData Generate(int level)
    {
        var r = new SeededRandom(unchecked(BaseSeed + (level * 7919)));
        for (int attempt = 0; ; attempt++)
        {
            if (attempt > 10_000)
                throw new InvalidOperationException($"level {level}: no valid board found");
            var cells = DrawBoard(r);
            if (cells is null || HasFullUnit(cells))
                continue;
            var tray = DrawTray(r, cells);
            if (tray is null)
                continue;
            var data = new BlockLevelData { id_Editor = level };
            for (int x = 0; x < N; x++)
            {
                var row = new BlockLevelRow();
                for (int y = 0; y < N; y++)
                    row.num.Add(cells[x, y]);
                data.mapData.Add(row);
            }
            data.blocks = tray;
            // Roomy enough: a plain player wins it at the hardest difficulty new games are dealt at.
            if (DailyPlaytest.Play(data, PlaytestDifficulty, PlaytestSeed(level)) < DailyPlaytest.WinScore)
                continue;
            return data;
        }
    }

    /// <summary>The seed of the playtest that proves <paramref name="level"/> can be won.</summary>
    public static int PlaytestSeed(int level) => level;

    /// <summary>The file text of a level: one board line per text line, so a diff shows the board.</summary>
    public static string ToFileText(BlockLevelData data)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"mapData\": [\n");
        for (int x = 0; x < data.mapData.Count; x++)
        {
            sb.Append("    {\"num\": [").Append(string.Join(", ", data.mapData[x].num.Select(v => v.ToString(CultureInfo.InvariantCulture)))).Append("]}");
            sb.Append(x + 1 < data.mapData.Count ? ",\n" : "\n");
        }
        sb.Append("  ],\n  \"blocks\": [");
        sb.Append(string.Join(", ", data.blocks.Select(b => string.Create(CultureInfo.InvariantCulture, $"{{\"id\": {b.id}, \"rot\": {b.rot}}}"))));
        sb.Append("],\n  \"id_Editor\": ").Append(data.id_Editor.ToString(CultureInfo.InvariantCulture)).Append("\n}\n");
        return sb.ToString();
    }

    private static int[,]? DrawBoard(SeededRandom r)
    {
        var cells = new int[N, N];
        int target = r.Range(MinFilled, MaxFilled + 1);
        int family = r.Range(0, 5);
        int guard = 0;
        while (Count(cells) < target && guard++ < 500)
        {
            int x = r.Range(0, N), y = r.Range(0, N);
            // Clusters grow from a filled neighbour half of the time, so boards show shapes rather than noise.
            if (family == 4 && Count(cells) > 0 && r.Range(0, 2) == 0)
            {
                var (fx, fy) = AnyFilled(cells, r);
                x = Math.Clamp(fx + r.Range(-1, 2), 0, N - 1);
                y = Math.Clamp(fy + r.Range(-1, 2), 0, N - 1);
            }
            foreach (var (px, py) in Orbit(family, x, y))
                cells[px, py] = 1;
        }
        int obstacles = r.Range(0, 4);
        for (int k = 0; k < obstacles; k++)
        {
            var (x, y) = AnyFilled(cells, r);
            int value = r.Range(0, 10) < 7 ? 2 : 3;
            foreach (var (px, py) in Orbit(family, x, y))
                cells[px, py] = value;
        }
        // A symmetric orbit may overshoot the limits; such a board is drawn again.
        return Count(cells) > MaxFilled || CountObstacles(cells) > MaxObstacles ? null : cells;
    }

    private static IEnumerable<(int X, int Y)> Orbit(int family, int x, int y)
    {
        yield return (x, y);
        switch (family)
        {
            case 0:
                yield return (x, N - 1 - y);
                break;
            case 1:
                yield return (N - 1 - x, y);
                break;
            case 2:
                yield return (N - 1 - x, N - 1 - y);
                break;
            case 3:
                yield return (x, N - 1 - y);
                yield return (N - 1 - x, y);
                yield return (N - 1 - x, N - 1 - y);
                break;
        }
    }

    private static (int X, int Y) AnyFilled(int[,] cells, SeededRandom r)
    {
        var filled = new List<(int, int)>();
        for (int x = 0; x < N; x++)
        {
            for (int y = 0; y < N; y++)
            {
                if (cells[x, y] > 0)
                    filled.Add((x, y));
            }
        }
        return filled[r.Range(0, filled.Count)];
    }

    private static List<BlockLevelBlock>? DrawTray(SeededRandom r, int[,] cells)
    {
        var board = new BlockPuzzleBoard(N, N);
        for (int x = 0; x < N; x++)
        {
            for (int y = 0; y < N; y++)
                board.blockPuzzle[x, y] = cells[x, y] > 0 ? 1 : 0;
        }
        var tray = new List<BlockLevelBlock>(3);
        for (int tries = 0; tray.Count < 3; tries++)
        {
            if (tries > 200)
                return null;
            int id = r.Range(0, BlockData.blockNum);
            if (tray.Exists(b => b.id == id))
                continue;
            int rot = Array.IndexOf(NeverTurned, id) >= 0 ? 0 : r.Range(0, BlockData.rotations.Length);
            if (!board.CheckblockIsEmpty(BlockData.GetBlock(id, BlockData.rotations[rot])))
                continue;
            tray.Add(new BlockLevelBlock { id = id, rot = rot });
        }
        return tray;
    }

    /// <summary>True when some row, column or 3 by 3 box is completely pre-filled.</summary>
    public static bool HasFullUnit(int[,] cells) => DailyPlaytest.FullUnits(cells, null) > 0;

    private static int Count(int[,] cells)
    {
        int n = 0;
        foreach (var v in cells)
            n += v > 0 ? 1 : 0;
        return n;
    }

    private static int CountObstacles(int[,] cells)
    {
        int n = 0;
        foreach (var v in cells)
            n += v > 1 ? 1 : 0;
        return n;
    }
}
