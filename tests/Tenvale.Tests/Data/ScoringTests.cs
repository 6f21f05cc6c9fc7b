/*
 * Checks how placements and clears become points, and how the score, progress bar and tips are
 * shown. Each test gets a new harness and a started DataManager, and collects what is broadcast in
 * three lists, one per score event, so it can tell which game mode was credited. SingleScore adds
 * the points of a drop and Score adds the clear bonus. Bonuses are random, so tests script
 * EngineRandom for exact totals or seed it for ranges. Animations advance only when a test steps
 * the host.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Data;

public sealed class ScoringTests : IDisposable
{
    private readonly PlayerDataHarness h = new(new DateTime(2026, 3, 10, 9, 0, 0));
    private readonly List<(int Score, bool Move)> classic = [];
    private readonly List<int> daily = [];
    private readonly List<int> newbie = [];
    private readonly DataManager dm;

    public ScoringTests()
    {
        // The harness is built by its field initializer before this body runs, and it clears
        // EventCenter and the static flags. The game type and the listeners must therefore be set
        // here, afterwards.
        dm = h.Start();
        DataManager.GameType = 1;
        EventCenter.AddListener<int, bool>(BlockPEventType.UpdateScore, (s, m) => classic.Add((s, m)));
        EventCenter.AddListener<int>(BlockPEventType.UpdateDailyScore, daily.Add);
        EventCenter.AddListener<int>(BlockPEventType.NewbieScore, newbie.Add);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Puts the combo checker in the state of a game with this many clears in a row, without
    /// playing them.
    /// </summary>
    private void Streak(int continuous) => dm.comboChecker.LoadCombo(new ComboData { continuous = continuous });

    [Fact]
    public void A_drop_without_a_clear_scores_its_cells_on_score_bar_and_saved_game()
    {
        dm.SingleScore(4);
        dm.SingleScore(5);

        Assert.Equal(9, dm.GetScore());
        Assert.Equal(9, dm.ItemData.BarScore);
        // The event carries the running total, not the points of the drop: 4, then 4 + 5 = 9.
        Assert.Equal([(4, true), (9, true)], classic);
        Assert.Contains("\"Socre\":9", SettingsStore.Current.GetString("tempDataKey"));
        Assert.Empty(daily);
    }

    /// <summary>
    /// The bonus is the base draw, plus a second draw from a streak of 2 on, times a factor for the
    /// units: 1 for one unit and twice the units above that. Three units at streak 3 with draws 20
    /// and 10 give (20 + 10) × 6 = 180; four units with draw 21 give 21 × 8 = 168.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 22, 0, 22)]
    [InlineData(1, 1, 24, 0, 24)]
    [InlineData(1, 2, 20, 10, 30)]
    [InlineData(1, 5, 24, 11, 35)]
    [InlineData(2, 0, 20, 0, 80)]
    [InlineData(2, 1, 24, 0, 96)]
    [InlineData(3, 3, 20, 10, 180)]
    [InlineData(3, 3, 24, 11, 210)]
    [InlineData(4, 0, 21, 0, 168)]
    public void The_clear_bonus_follows_units_and_streak(int units, int streak, int draw, int streakDraw, int expected)
    {
        var script = new ScriptedRandom(streak >= 2 ? [draw, streakDraw] : [draw]);
        EngineRandom.Source = script;
        Streak(streak);

        // The nines leave no trace in the expected totals, because on a clear Score adds the bonus
        // alone.
        dm.Score(9, units, 9);

        Assert.Equal(expected, dm.GetScore());
        Assert.Equal(expected, dm.UIClearScore);
        Assert.Equal(expected, dm.ItemData.BarScore);
        Assert.Equal([(expected, true)], classic);
        // The upper bounds are exclusive, so the draws are 20 to 24 and 10 to 11. Checking the
        // calls also proves that no second number is drawn below streak 2.
        Assert.Equal(streak >= 2 ? [(20, 25), (10, 12)] : [(20, 25)], script.IntCalls);
    }

    [Fact]
    public void Clear_bonuses_stay_within_their_ranges_on_the_seeded_source()
    {
        EngineRandom.InitState(1234);
        // The limits follow from the smallest and largest draws: streak 2 gives 20 + 10 = 30 to 24
        // + 11 = 35, and two units give 20 × 4 = 80 to 24 × 4 = 96.
        foreach (var (units, streak, min, max) in new[] { (1, 1, 20, 24), (1, 2, 30, 35), (2, 0, 80, 96), (3, 3, 180, 210) })
        {
            Streak(streak);
            for (int i = 0; i < 200; i++)
                Assert.InRange(dm.NewClearNum(units, 0, 0), min, max);
        }
    }

    [Fact]
    public void A_clear_adds_to_the_drop_score_and_sets_the_bar_to_the_score()
    {
        EngineRandom.Source = new ScriptedRandom(23);
        // A bar far from the score shows that a clear overwrites it: it ends on 7 + 23 = 30, with
        // nothing left of the 1000.
        dm.ItemData.BarScore = 1000;
        dm.SingleScore(7);
        dm.Score(7, 1, 7);

        Assert.Equal(30, dm.GetScore());
        Assert.Equal(30, dm.ItemData.BarScore);
    }

    [Fact]
    public void A_placement_without_a_clear_through_Score_adds_nothing_but_still_broadcasts()
    {
        dm.SingleScore(6);
        dm.Score(6, 0, 6);
        Assert.Equal([(6, true), (6, true)], classic);
        Assert.Equal(0, dm.UIClearScore);
    }

    [Fact]
    public void Daily_placements_score_the_daily_only()
    {
        // The manager asks for the mode through a delegate, so changing it after start-up takes
        // effect at once.
        h.Mode = GameBlockType.DailyChallenge;
        dm.SetScoreTemp(100);
        EngineRandom.Source = new ScriptedRandom(20);

        dm.SingleScore(5);
        dm.Score(5, 2, 5);

        // From 100, the drop adds 5, and two units with a draw of 20 add 80.
        Assert.Equal([105, 185], daily);
        Assert.Equal(185, DataManager.DailyScore);
        Assert.Equal(0, dm.SingleBlockData.Socre);
        Assert.Equal(0, dm.ItemData.BarScore);
        Assert.Empty(classic);
        Assert.False(SettingsStore.Current.HasKey("tempDataKey"));
    }

    [Fact]
    public void The_guide_keeps_the_classic_score_at_zero()
    {
        h.Mode = GameBlockType.NewbieGuide;
        EngineRandom.Source = new ScriptedRandom(21);

        dm.SingleScore(5);
        dm.Score(5, 1, 5);

        Assert.Equal(0, dm.GetScore());
        Assert.Equal(0, dm.ItemData.BarScore);
        // In the guide the listener receives the bonus of 21, without the 5 points of the drop.
        Assert.Equal([21], newbie);
        Assert.Empty(classic);
    }

    [Fact]
    public void Score_milestones_go_out_once_per_game_in_ascending_order()
    {
        dm.SingleScore(40);
        // Going from 40 to 160 passes three marks in one step, and each is sent. The next drop
        // lands exactly on 200, which counts as reached.
        dm.SingleScore(120);
        Assert.Equal(["New_Single_NewScore_50", "New_Single_NewScore_100", "New_Single_NewScore_150"], h.Events.Names);

        dm.SingleScore(40);
        Assert.Equal("New_Single_NewScore_200", h.Events.Names[^1]);
        Assert.Equal(4, h.Events.Names.Count);

        dm.ResetSingleBlockData();
        dm.SingleScore(60);
        Assert.Equal("New_Single_NewScore_50", h.Events.Names[^1]);
        Assert.Equal(5, h.Events.Names.Count);
    }

    /// <summary>
    /// An exact multiple of 1500 comes back unchanged, so 3000 shows 3000. Other values show what
    /// is left after the full cycles: 4499 - 3000 = 1499.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1000, 1000)]
    [InlineData(1500, 1500)]
    [InlineData(1501, 1)]
    [InlineData(3000, 3000)]
    [InlineData(3001, 1)]
    [InlineData(4499, 1499)]
    public void The_bar_shows_the_points_within_its_cycle(int num, int shown) => Assert.Equal(shown, dm.GetBarScore(num));

    [Fact]
    public void Restart_announces_the_saved_score_and_raises_the_period_bests()
    {
        dm.SingleScore(70);
        // Drops the broadcast of the placement itself, leaving the one from SetScore, whose move
        // flag is false.
        classic.Clear();
        dm.SetScore(false);
        Assert.Equal([(70, false)], classic);
        Assert.Equal(70, dm.mGameArchiveData.DayScore);
    }

    [Fact]
    public void The_score_count_shows_whole_numbers_and_ends_on_the_saved_score()
    {
        dm.SingleScore(37);
        var label = new GameObject("Score").AddComponent<Label>();
        var seen = new List<string>();

        // The count is aimed at 30 while the saved score is 37. With freshTureScore set the label
        // ends on the saved score; without it, as below, on the given end value.
        dm.NumberChange(0, 30, 0.5f, label, freshTureScore: true).OnUpdate(() => seen.Add(label.text));
        h.Host.StepSeconds(1f);

        Assert.Equal("37", label.text);
        Assert.All(seen, t => Assert.Matches("^[0-9]+$", t));
        // Some value between the two ends must have been shown, otherwise the label could simply
        // have jumped.
        Assert.Contains(seen, t => t != "0" && t != "30");

        dm.NumberChange(10, 30, 0.5f, label, freshTureScore: false);
        h.Host.StepSeconds(1f);
        Assert.Equal("30", label.text);
    }

    [Fact]
    public void The_score_counting_through_numbers_never_shown_allocates_nothing_per_frame()
    {
        TextMeasurement.Shaper = HarfBuzzShaper.Shared;
        var label = UIBuild.Label("Score", h.Host.Canvas.transform, new Vector2(400f, 100f), "0", 60, TextAnchor.MiddleCenter);
        dm.NumberChange(100_000, 300_000, 0.5f, label, freshTureScore: false);
        // Runs a first count to its end so that one-time allocations are over before measuring.
        // The second count uses a range not shown before, so text kept from the first cannot help
        // it.
        Frames(40);
        dm.NumberChange(500_000, 900_000, 0.5f, label, freshTureScore: false);

        // Read after NumberChange, so the cost of starting the count is left out and only the
        // frames are measured. The final text proves the count finished within them.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(40);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("900000", label.text);

        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                h.Host.Step();
                h.Host.Render();
            }
        }
    }

    [Fact]
    public void The_bar_fills_to_its_end_value()
    {
        var bar = new GameObject("Bar").AddComponent<Image>();
        bar.fillAmount = 0;

        dm.SetBar(0.2f, 0.7f, 0.3f, bar);
        h.Host.Step(2);
        // The fill was 0 before, so a value in this range shows that the bar starts from the given
        // 0.2.
        Assert.InRange(bar.fillAmount, 0.2f, 0.7f);
        h.Host.StepSeconds(0.5f);

        Assert.Equal(0.7f, bar.fillAmount, 3);
    }

    [Fact]
    public void A_new_tip_replaces_the_one_still_floating()
    {
        var template = new GameObject("Tips");
        template.AddComponent<TipsUtil>();
        var text = new GameObject("Text");
        text.AddComponent<Label>();
        text.transform.SetParent(template.transform, false);
        var pool = BlockPool.Instance;
        pool.gameObj = template;
        var parent = new GameObject("Props").transform;

        dm.SetTips(parent, "金币不足!");
        var first = parent.GetChild(0).gameObject;
        Assert.True(first.activeSelf);
        Assert.Equal("金币不足!", first.GetComponentInChildren<Label>()!.text);
        h.Host.StepSeconds(0.3f);
        // Part of the way through, the tip has left its start at 0 and is still rising.
        Assert.InRange(first.transform.localPosition.y, 1f, 99f);

        // The floating tip goes back to the pool at once and, newest first, serves again.
        dm.SetTips(parent, "second");
        var tip = Assert.Single(Children(parent));
        Assert.Same(first, tip);
        Assert.Equal("second", tip.GetComponentInChildren<Label>()!.text);
        // The reused tip must start from the bottom again instead of carrying on from the height
        // it had reached.
        Assert.Equal(0f, tip.transform.localPosition.y);
        Assert.Empty(pool.mdicTips);

        h.Host.StepSeconds(1f);
        // Once the float ends, the tip is back in the pool and no longer under the parent, ready
        // for the next call.
        Assert.Equal([tip], pool.mdicTips);
        Assert.Empty(Children(parent));
    }

    /// <summary>
    /// Copies the direct children into a list, so the result does not change when a tip is later
    /// moved back to the pool.
    /// </summary>
    private static List<GameObject> Children(RectTransform parent) =>
        [.. Enumerable.Range(0, parent.childCount).Select(i => parent.GetChild(i).gameObject)];
}
