using BenchmarkDotNet.Attributes;
using Tenvale;
using Tenvale.Engine;

namespace Tenvale.Benchmarks;

/// <summary>The game-over test: three tray shapes at four angles on a board about half full.</summary>
[MemoryDiagnoser]
public class FitSearchBenchmarks
{
    private static readonly int[] Tray = [2, 3, 11];
    private readonly int[][,] grids = new int[12][,];
    private BlockPuzzleBoard board = null!;

    [GlobalSetup]
    public void Setup()
    {
        string Text(string path) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", path + ".json"));
        var level = new BlockLevel();
        level.Init(Text(BlockLevel.BlockDataPath), Text(BlockLevel.BlockGroupPath), Text(BlockLevel.NewbieLevelPath));
        BlockData.Init(level.GetDataBlockConfigs(out _), level.GetBlockGroup());
        for (int i = 0; i < 12; i++)
            grids[i] = BlockData.GetBlock(Tray[i / 4], BlockData.rotations[i % 4])!;

        board = new BlockPuzzleBoard(9, 9);
        var random = new Random(20261227);
        int filled = 0;
        while (filled < 41)
        {
            var cell = new Vector2Int(random.Next(9), random.Next(9));
            if (board.GetBlockData(cell) != 0)
                continue;
            board.SetBlockData(cell, 1);
            filled++;
        }
    }

    /// <summary>Twelve fit tests; returns how many fit so the work cannot be skipped.</summary>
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
}
