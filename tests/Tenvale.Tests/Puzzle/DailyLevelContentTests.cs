/*
 * Checks the level files from 1 to BlockLevelMgr.MAX_LVL: that each is a valid board, can be won,
 * equals the generator's output and loads without complaint. A second class pins the board and
 * tray that a date leads to. Both work on shared static state, the level manager, the log event
 * and the random source, so what a test changes there is put back afterwards. Validity and win
 * checks collect their findings, so one run names each bad level.
 */
using Tenvale.Engine;
using Tenvale.LevelGen;
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Puzzle;

public sealed class DailyLevelContentTests
{
    /// <summary>
    /// Piece ids that may appear only with angle index 0.
    /// </summary>
    private static readonly int[] NeverTurned = [2, 4, 15];

    /// <summary>
    /// The pieces are looked up in the catalogue, so it has to be loaded before any test body runs.
    /// </summary>
    public DailyLevelContentTests() => Catalogue.Load();

    private static string LevelFile(int lv) => Path.Combine(AppContext.BaseDirectory, "Resources", "Data", $"block_lvl_{lv}.json");

    [Fact]
    public void Every_shipped_level_is_a_valid_roomy_board_whose_first_tray_fits()
    {
        var faults = new List<string>();
        for (int lv = 1; lv <= BlockLevelMgr.MAX_LVL; lv++)
        {
            var data = FieldJson.FromJson<BlockLevelData>(File.ReadAllText(LevelFile(lv)));
            var fault = Fault(data);
            if (fault is not null)
                faults.Add($"level {lv}: {fault}");
        }
        Assert.Empty(faults);
    }

    /// <summary>
    /// Returns the first fault found, or null for a good level. The order matters: the size check
    /// keeps the cell loop in range, and the id and angle checks come before both are used as
    /// indices.
    /// </summary>
    private static string? Fault(BlockLevelData data)
    {
        if (data.mapData.Count != 9 || data.mapData.Any(r => r.num.Count != 9))
            return "the board is not 9 by 9";
        var board = new BlockPuzzleBoard(9, 9);
        int filled = 0, obstacles = 0;
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
            {
                int v = data.mapData[x].num[y];
                if (v is < 0 or > 3)
                    return $"cell ({x}, {y}) holds {v}";
                // The file's 1, 2 and 3 all become 1. A 2 copied as it stands would read as a cell
                // being cleared, and the checks below would miss a full unit.
                board.blockPuzzle[x, y] = v > 0 ? 1 : 0;
                filled += v > 0 ? 1 : 0;
                obstacles += v > 1 ? 1 : 0;
            }
        }
        // One index serves as row, column and box number in turn, which covers all 27 units.
        for (int i = 0; i < 9; i++)
        {
            if (board.CheckRowFillIsCorrect(new Vector2Int(i, 0)) || board.CheckColumnFillIsCorrect(new Vector2Int(0, i))
                || board.CheckChunkFillIsCorrect(Vector2Int.zero, i))
                return $"unit {i} is full";
        }
        if (filled > LevelGenerator.MaxFilled || obstacles > LevelGenerator.MaxObstacles)
            return $"{filled} pre-filled cells with {obstacles} obstacles is not roomy";
        if (data.blocks.Count != 3)
            return $"{data.blocks.Count} first-tray pieces";
        foreach (var b in data.blocks)
        {
            if (b.id is < 0 or >= BlockData.blockNum || b.rot is < 0 or > 3)
                return $"piece {b.id} at angle index {b.rot} does not exist";
            if (Array.IndexOf(NeverTurned, b.id) >= 0 && b.rot != 0)
                return $"piece {b.id} is never turned but has angle index {b.rot}";
            // Each piece is tried on the starting board by itself, without the other two having
            // been placed.
            if (!board.CheckblockIsEmpty(BlockData.GetBlock(b.id, BlockData.rotations[b.rot])))
                return $"piece {b.id} at angle index {b.rot} does not fit";
        }
        return null;
    }

    [Fact]
    public void Every_shipped_level_is_won_by_a_plain_player()
    {
        var lost = new List<string>();
        for (int lv = 1; lv <= BlockLevelMgr.MAX_LVL; lv++)
        {
            var data = FieldJson.FromJson<BlockLevelData>(File.ReadAllText(LevelFile(lv)));
            // The seed comes from the level number, so the same level is played with the same seed
            // on each run.
            int score = DailyPlaytest.Play(data, LevelGenerator.PlaytestDifficulty, LevelGenerator.PlaytestSeed(lv));
            if (score < DailyPlaytest.WinScore)
                lost.Add($"level {lv}: {score}");
        }
        Assert.Empty(lost);
    }

    /// <summary>
    /// Compares the whole text, so a change to the generator's results or its formatting requires
    /// the level files to be written again.
    /// </summary>
    [Fact]
    public void The_shipped_levels_are_the_generator_output()
    {
        var generator = new LevelGenerator();
        for (int lv = 1; lv <= BlockLevelMgr.MAX_LVL; lv++)
            Assert.Equal(LevelGenerator.ToFileText(generator.Generate(lv)), File.ReadAllText(LevelFile(lv)));
    }

    [Fact]
    public void Every_shipped_level_loads_unchanged()
    {
        var logged = new List<string>();
        void OnLine(LogLevel level, string text)
        {
            if (level != LogLevel.Info)
                logged.Add(text);
        }
        // LineLogged is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting lines from later tests.
        EngineLog.LineLogged += OnLine;
        try
        {
            BlockLevelMgr.ResetForNewRun();
            for (int lv = 1; lv <= BlockLevelMgr.MAX_LVL; lv++)
                Assert.NotNull(BlockLevelMgr.Instance.GetLevel(lv));
        }
        finally
        {
            EngineLog.LineLogged -= OnLine;
            BlockLevelMgr.ResetForNewRun();
        }
        Assert.Empty(logged);
    }
}

public sealed class PinnedDailyBoardTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so this holds the source from before
    /// it is replaced.
    /// </summary>
    private readonly IRandomSource savedSource = EngineRandom.Source;

    public PinnedDailyBoardTests()
    {
        EngineRandom.Source = new SeededRandom(1);
        BlockLevelMgr.ResetForNewRun();
        BlockPuzzleBoard.IsTestLvl = false;
    }

    public void Dispose()
    {
        EngineRandom.Source = savedSource;
        BlockLevelMgr.ResetForNewRun();
    }

    /// <summary>
    /// Runs the daily draw for a date and returns the level with its cells as text. Each cell is
    /// written as x, y and value without separators, which stays readable because x and y are
    /// single digits from 0 to 8.
    /// </summary>
    private static (int Level, string Cells) Seed(DateTime date)
    {
        int lv = 0;
        List<(Vector2Int pos, int value)> pos = [];
        DailySeed.RunSeeded(date, () => new BlockPuzzleBoard(9, 9).SetDailyData(out pos, ref lv));
        return (lv, string.Join(";", pos.Select(p => $"{p.pos.x}{p.pos.y}{p.value}")));
    }

    [Fact]
    public void The_daily_board_of_a_fixed_date_is_pinned()
    {
        var (level, cells) = Seed(new DateTime(2024, 3, 1));
        Assert.Equal(PinnedLevel, level);
        Assert.Equal(PinnedCells, cells);

        // The tray is drawn for the level just found. Its last piece, 4, is one of the ids that
        // are not turned, in line with its rotation entry of 0.
        var tray = CardData.Instance().GetBPNew(0, isDaily: true, round: 1, level, out var rots);
        Assert.Equal([10, 8, 4], tray);
        Assert.Equal([2, 2, 0], rots!);
    }

    [Fact]
    public void The_same_date_gives_the_same_board_at_any_hour_and_after_other_draws()
    {
        var first = Seed(new DateTime(2025, 7, 14, 0, 0, 1));
        // Draws from the shared source between the two runs; a daily board that depended on its
        // position would now differ.
        for (int i = 0; i < 17; i++)
            EngineRandom.Range(0, 1000);
        // First and last second of the same day: the time of day must not enter the seed.
        var second = Seed(new DateTime(2025, 7, 14, 23, 59, 59));
        Assert.Equal(first, second);
        Assert.NotEqual(first.Level, Seed(new DateTime(2025, 7, 15)).Level);
    }

    // Never edit these: every player sees this board on 2024-03-01.
    private const int PinnedLevel = 291;
    /// <summary>
    /// Twenty cells in the form built by Seed: 320 is cell (3, 2) with value 0.
    /// </summary>
    private const string PinnedCells = "010;020;030;050;060;070;320;360;400;430;450;480;520;560;810;820;830;850;860;870";
}
