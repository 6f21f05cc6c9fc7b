/*
 * Checks how a daily board is chosen, seeded and filled, and how the day, week, month and year
 * markers move. The code under test lives in statics, so each constructor sets a known state and
 * Dispose resets shared parts; xUnit builds a new instance per test, so the pair brackets each
 * one. Board tests queue random draws and register level JSON, then compare cells, level number
 * and requested draw ranges. Marker tests replace the clock and the preference store and move time
 * by hand.
 */
using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Puzzle;

public sealed class DailySeedingTests : IDisposable
{
    private readonly IRandomSource savedSource = EngineRandom.Source;
    private readonly List<string> errors = [];

    public DailySeedingTests()
    {
        BlockLevelMgr.ResetForNewRun();
        BlockPuzzleBoard.IsTestLvl = false;
        EngineLog.LineLogged += OnLine;
    }

    public void Dispose()
    {
        EngineLog.LineLogged -= OnLine;
        EngineRandom.Source = savedSource;
        BlockPuzzleBoard.IsTestLvl = false;
        BlockLevelMgr.ResetForNewRun();
        foreach (var lv in new[] { 1, 7, 401 })
            Resources.Unregister("Data/block_lvl_" + lv);
        GameClock.Provider = null!;
    }

    private void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
            errors.Add(text);
    }

    /// <summary>
    /// Draws are handed out in the order listed, so the list must follow the order in which the
    /// code asks. The returned source also records ranges, seeds and leftover draws.
    /// </summary>
    private static ScriptedRandom Script(params int[] draws)
    {
        var s = new ScriptedRandom(draws);
        EngineRandom.Source = s;
        return s;
    }

    /// <summary>
    /// Draw 6 becomes level 7, so the draw is a zero-based level index. A stored value above 0
    /// yields that value less one at (row, column): the 3 in row 1 gives 2, while 0 and -1 yield no
    /// cell.
    /// </summary>
    [Fact]
    public void A_level_board_takes_one_draw_and_gives_each_value_less_one()
    {
        Resources.RegisterText("Data/block_lvl_7", """{"mapData":[{"num":[1,0,2]},{"num":[0,3]},{"num":[-1,0,0,0,0,0,0,0,1]}],"blocks":[]}""");
        var s = Script(6);
        int lv = 0;

        new BlockPuzzleBoard(9, 9).SetDailyData(out var pos, ref lv);

        Assert.Equal(7, lv);
        Assert.Equal([(0, 400)], s.IntCalls);
        Assert.Equal([(new Vector2Int(0, 0), 0), (new Vector2Int(0, 2), 1), (new Vector2Int(1, 1), 2), (new Vector2Int(2, 8), 0)], pos);
    }

    /// <summary>
    /// Level 7 fails, then the fallback level 1, and only then are cells drawn: per box a count
    /// from (1, 5), then that many positions from (0, 9). A repeat is dropped, not redrawn, so box
    /// 0 spends three draws on one cell. The expected values 1, 2 and 0 equal positions 4, 8 and 0
    /// modulo 3.
    /// </summary>
    [Fact]
    public void Without_any_readable_level_a_random_board_is_drawn_box_by_box()
    {
        Resources.RegisterText("Data/block_lvl_7", "{broken");
        Resources.RegisterText("Data/block_lvl_1", "{broken");
        // Box 0: two cells, the second a repeat; box 1: one cell; boxes 2..8: one cell each at position 0.
        var s = Script([6, 2, 4, 4, 1, 8, 1, 0, 1, 0, 1, 0, 1, 0, 1, 0, 1, 0, 1, 0]);
        int lv = 0;
        var board = new BlockPuzzleBoard(9, 9);

        board.SetDailyData(out var pos, ref lv);

        Assert.Equal(-1, lv);
        Assert.Equal(0, s.RemainingInts);
        Assert.Equal((0, 400), s.IntCalls[0]);
        Assert.Equal([(1, 5), (0, 9), (0, 9), (1, 5), (0, 9)], s.IntCalls.Skip(1).Take(5));
        Assert.Equal(9, pos.Count);
        Assert.Equal((board.GetChunk(0)[4], 1), pos[0]);
        Assert.Equal((board.GetChunk(1)[8], 2), pos[1]);
        Assert.All(pos.Skip(2), p => Assert.Equal(0, p.value));
        Assert.Contains(errors, e => e.EndsWith("加载关卡失败，关卡ID=7", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.EndsWith("加载关卡失败，关卡ID=1", StringComparison.Ordinal));
    }

    /// <summary>
    /// lv keeps the requested 401 although the cells come from level 1, so the number alone does
    /// not tell which level filled the board.
    /// </summary>
    [Fact]
    public void The_test_switch_asks_for_level_401_and_falls_back_to_level_1()
    {
        Resources.RegisterText("Data/block_lvl_1", """{"mapData":[{"num":[0,1]}],"blocks":[]}""");
        BlockPuzzleBoard.IsTestLvl = true;
        Script(123);
        int lv = 0;

        new BlockPuzzleBoard(9, 9).SetDailyData(out var pos, ref lv);

        Assert.Equal(401, lv);
        Assert.Equal([(new Vector2Int(0, 1), 0)], pos);
        Assert.Contains(errors, e => e.EndsWith("加载关卡失败，关卡ID=401", StringComparison.Ordinal));
    }

    /// <summary>
    /// The 15:30 passed to Of must not affect the seed, and the cut wraps, so seeds can be
    /// negative. RunSeeded seeds from the date, runs the action, then seeds again from the clock,
    /// so later draws leave the day's fixed sequence.
    /// </summary>
    [Theory]
    [InlineData(2024, 3, 1, -1983266816)]
    [InlineData(2024, 3, 2, -1271693312)]
    [InlineData(2025, 1, 1, 1009860608)]
    public void The_seed_of_a_date_is_its_midnight_ticks_cut_to_32_bits(int y, int m, int d, int seed)
    {
        Assert.Equal(seed, DailySeed.Of(new DateTime(y, m, d, 15, 30, 0)));
        var s = Script(0);
        GameClock.Provider = new ManualClock(new DateTime(2026, 5, 5, 8, 0, 0));
        DailySeed.RunSeeded(new DateTime(y, m, d), () => EngineRandom.Range(0, 400));
        Assert.Equal([seed, unchecked((int)new DateTime(2026, 5, 5, 8, 0, 0).Ticks)], s.Seeds);
    }

    /// <summary>
    /// Loading repairs what it can: the tenth row, tenth column and fourth block are cut off, cell
    /// 9 becomes 3 and rot 9 becomes 0. Shape id 20 has no repair, so that level is refused and
    /// level 1 is returned.
    /// </summary>
    [Fact]
    public void A_level_with_bad_values_is_corrected_on_load_and_an_unknown_shape_rejects_it()
    {
        Resources.RegisterText("Data/block_lvl_7",
            """{"mapData":[{"num":[9,0,0,0,0,0,0,0,0,1]},{"num":[]},{"num":[]},{"num":[]},{"num":[]},{"num":[]},{"num":[]},{"num":[]},{"num":[]},{"num":[1]}],"blocks":[{"id":3,"rot":9},{"id":1,"rot":1},{"id":2,"rot":0},{"id":4,"rot":0}]}""");
        var level = BlockLevelMgr.Instance.GetLevel(7)!;
        Assert.Equal(9, level.mapData.Count);
        Assert.Equal([3, 0, 0, 0, 0, 0, 0, 0, 0], level.mapData[0].num);
        Assert.Equal([0, 1, 0], level.blocks.Select(b => b.rot));
        Assert.Equal([3, 1, 2], level.blocks.Select(b => b.id));

        Resources.RegisterText("Data/block_lvl_7", """{"mapData":[],"blocks":[{"id":20,"rot":0}]}""");
        Resources.RegisterText("Data/block_lvl_1", """{"mapData":[{"num":[2]}],"blocks":[]}""");
        BlockLevelMgr.ResetForNewRun();
        Assert.Equal([2], BlockLevelMgr.Instance.GetLevel(7)!.mapData[0].num);
    }
}

public sealed class DayMarkerTests : IDisposable
{
    private readonly ManualClock clock = new(new DateTime(2026, 12, 31, 9, 0, 0));

    public DayMarkerTests()
    {
        SettingsStore.Current = SettingsStore.InMemory();
        GameClock.Provider = clock;
        BlockData.day = 0;
    }

    public void Dispose()
    {
        GameClock.Provider = null!;
        BlockData.day = 0;
    }

    /// <summary>
    /// Thai culture counts years by the Buddhist calendar (2026 is 2569), so text formatted with
    /// the current culture would not match. Day 1 is 31 December; six advances bring the counter to
    /// 7 and the date to 6 January 2027, hence month "1" and year "2027".
    /// </summary>
    [Fact]
    public void New_days_count_up_to_a_week_in_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("th-TH");
        try
        {
            Assert.False(BlockData.isSameDay());
            BlockData.SetDataTimer();
            Assert.Equal(1, QVPlayerPrefs.GetInt(PrefsKey.Player_DateDayNum, 0));
            Assert.Equal("2026:12:31", QVPlayerPrefs.GetString(PrefsKey.Player_DateTime, ""));
            Assert.True(BlockData.isSameDay());

            for (int d = 2; d <= 7; d++)
            {
                Assert.False(BlockData.IsWeek());
                clock.Advance(TimeSpan.FromDays(1));
                Assert.False(BlockData.isSameDay());
                BlockData.SetDataTimer();
            }
            Assert.True(BlockData.IsWeek());
            BlockData.SetWeek();
            Assert.False(BlockData.IsWeek());
            Assert.Equal(0, BlockData.day);

            Assert.False(BlockData.IsMonth());
            BlockData.SetMonth();
            Assert.Equal("1", QVPlayerPrefs.GetString(PrefsKey.Player_DateMonthTime, ""));
            Assert.True(BlockData.IsMonth());
            BlockData.SetYear();
            Assert.Equal("2027", QVPlayerPrefs.GetString(PrefsKey.Player_DateYearTime, ""));
            Assert.True(BlockData.IsYear());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// With nothing stored, the static 5 is the base and becomes 6. Once the store holds 2, it wins
    /// over the static 6 and gives 3. The last check spans three days and one hour, counted as 3.
    /// </summary>
    [Fact]
    public void The_day_counter_comes_from_the_store_when_it_is_there()
    {
        BlockData.day = 5;
        BlockData.SetDataTimer();
        Assert.Equal(6, BlockData.day);

        QVPlayerPrefs.SetInt(PrefsKey.Player_DateDayNum, 2);
        BlockData.SetDataTimer();
        Assert.Equal(3, BlockData.day);
        Assert.Equal(3, BlockData.GetTimeNum(new DateTime(2026, 12, 28, 8, 0, 0)));
    }
}
