using BenchmarkDotNet.Attributes;
using Tenvale;
using Tenvale.Engine;

namespace Tenvale.Benchmarks;

/// <summary>
/// The game-over test (three tray shapes at four angles) on an empty, a half-full and a nearly full board, beside a
/// bare bit-mask search over the same boards and shapes: nine row masks, each shape-angle as row masks, windows
/// taken in the game's order and tested with shifts and ANDs.
/// </summary>
[MemoryDiagnoser]
public class FitSearchBenchmarks
{
    public enum Fill
    {
        Empty,
        HalfFull,
        NearlyFull,
    }

    private static readonly int[] Tray = [2, 3, 11];
    private readonly int[][,] grids = new int[12][,];
    private readonly uint[][] shapeRows = new uint[12][];
    private readonly int[] shapeCols = new int[12];
    private readonly uint[] boardRows = new uint[9];
    private BlockPuzzleBoard board = null!;

    [Params(Fill.Empty, Fill.HalfFull, Fill.NearlyFull)]
    public Fill Board { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        string Text(string path) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", path + ".json"));
        var level = new BlockLevel();
        level.Init(Text(BlockLevel.BlockDataPath), Text(BlockLevel.BlockGroupPath), Text(BlockLevel.NewbieLevelPath));
        BlockData.Init(level.GetDataBlockConfigs(out _), level.GetBlockGroup());
        for (int i = 0; i < 12; i++)
        {
            var g = grids[i] = BlockData.GetBlock(Tray[i / 4], BlockData.rotations[i % 4])!;
            shapeCols[i] = g.GetLength(1);
            shapeRows[i] = new uint[g.GetLength(0)];
            for (int a = 0; a < g.GetLength(0); a++)
            {
                for (int b = 0; b < g.GetLength(1); b++)
                {
                    if (g[a, b] != 0)
                        shapeRows[i][a] |= 1u << b;
                }
            }
        }

        board = new BlockPuzzleBoard(9, 9);
        var random = new Random(20261227);
        int target = Board switch { Fill.Empty => 0, Fill.HalfFull => 41, _ => 70 };
        for (int filled = 0; filled < target;)
        {
            var cell = new Vector2Int(random.Next(9), random.Next(9));
            if (board.GetBlockData(cell) != 0)
                continue;
            board.SetBlockData(cell, 1);
            boardRows[cell.x] |= 1u << cell.y;
            filled++;
        }
        if (Reference() != TrayAtFourAngles())
            throw new InvalidOperationException("the game's search and the reference disagree");
    }

    /// <summary>Twelve fit tests of the bare bit-mask search; returns how many fit.</summary>
    [Benchmark(Baseline = true)]
    public int Reference()
    {
        int fits = 0;
        for (int i = 0; i < shapeRows.Length; i++)
        {
            if (ReferenceFits(boardRows, shapeRows[i], shapeCols[i]))
                fits++;
        }
        return fits;
    }

    /// <summary>Twelve fit tests of the game's board; returns how many fit so the work cannot be skipped.</summary>
    [Benchmark]
    public int TrayAtFourAngles()
    {
        int fits = 0;
        for (int i = 0; i < grids.Length; i++)
        {
            if (board.CheckblockIsEmpty(grids[i]))
                fits++;
        }
        return fits;
    }

    private static bool ReferenceFits(uint[] rows, uint[] shape, int cols)
    {
        int r = shape.Length;
        for (int i = 0; i <= 9 - r; i++)
        {
            for (int j = 0; j <= 9 - cols; j++)
            {
                int a = 0;
                while (a < r && ((shape[a] << j) & rows[i + a]) == 0)
                    a++;
                if (a == r)
                    return true;
            }
        }
        return false;
    }
}
