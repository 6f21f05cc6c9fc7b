/*
 * Measures turning one board object into field-name JSON, reading that JSON back, and loading the
 * same object from a binary file. Setup fills the board once and derives both the JSON string and
 * the temporary file from it, so the three benchmarks work on equal data. Cleanup deletes the
 * file.
 */
using BenchmarkDotNet.Attributes;
using Tenvale.Engine;

namespace Tenvale.Benchmarks.Engine;

/// <summary>Field-name JSON and binary records of a board-sized record (81 cells, a tray, a few scalars).</summary>
[MemoryDiagnoser]
public class RecordBenchmarks
{
    public class Cell
    {
        public int index;
        public int id;
        public int color;
        public int angle;
        public byte isInstance;
    }

    public class Board
    {
        public int score = 1234;
        public int bestScore = 9999;
        public string Language = "zh";
        public List<Cell?> cells = [];
        public Cell?[] tray = new Cell?[4];
    }

    private Board board = new();
    private string json = "";
    private string path = "";

    [GlobalSetup]
    public void Setup()
    {
        // Each third cell stays null, starting at index 0, so 27 of the 81 entries are null and 54
        // hold a cell.
        for (int i = 0; i < 81; i++)
            board.cells.Add(i % 3 == 0 ? null : new Cell { index = i, id = i % 20, color = i % 7, isInstance = 1 });
        board.tray[1] = new Cell { id = 4, isInstance = 1 };
        json = FieldJson.ToJson(board);
        path = Path.Combine(Path.GetTempPath(), "tenvale-bench-" + Guid.NewGuid().ToString("N") + ".dat");
        RecordFile.Save(path, board);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(path);

    [Benchmark]
    public string JsonWrite() => FieldJson.ToJson(board);

    [Benchmark]
    public Board JsonRead() => FieldJson.FromJson<Board>(json);

    [Benchmark]
    public Board? RecordLoad() => RecordFile.Load<Board>(path);
}
