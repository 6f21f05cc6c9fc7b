/*
 * Checks how a tray of three shapes is dealt under rule 1 and rule 2, and how the tables behind
 * both rules are loaded and replaced. A deal takes the stored difficulty and the score, finds a
 * row of easy, medium and hard weights, draws a tier and then draws positions in that tier's list
 * of shape ids. Each test scripts those draws in exactly that order, so a changed draw order shows
 * up as a wrong tray or a wrong list of ranges. Rule tables, settings and the random source are
 * static, so the constructor and Dispose reset them around each test. Tests that leave
 * curRuleIndex alone run under rule 2.
 */
using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Puzzle;

public sealed class DealingRuleTests : IDisposable
{
    private readonly List<string> events = [];
    private readonly IRandomSource savedSource = EngineRandom.Source;

    /// <summary>
    /// The event hook is set after the reset, so the reset cannot undo it, and the remote source is
    /// null so that rules come from the shipped assets unless a test supplies its own.
    /// </summary>
    public DealingRuleTests()
    {
        SettingsStore.Current = SettingsStore.InMemory();
        CardData.ResetForNewRun();
        BlockLevelMgr.ResetForNewRun();
        RemoteConfigManager.Instance.Source = null;
        CardData.sendEvent = events.Add;
    }

    public void Dispose()
    {
        CardData.ResetForNewRun();
        BlockLevelMgr.ResetForNewRun();
        EngineRandom.Source = savedSource;
        Resources.Unregister("Data/block_lvl_5");
    }

    private static ScriptedRandom Script(params int[] draws)
    {
        var s = new ScriptedRandom(draws);
        EngineRandom.Source = s;
        return s;
    }

    /// <summary>
    /// Rule 2 treats games up to the second as difficulty 0 whatever is stored, so the count must
    /// be 3 before the stored difficulty has any effect.
    /// </summary>
    private static void PastTheFirstGames(int storedDifficulty)
    {
        SettingsStore.Current.SetInt("New_player_Playnum", 3);
        SettingsStore.Current.SetInt("New_Game_Type", storedDifficulty);
    }

    /// <summary>
    /// One tier draw serves the whole tray: 69 is below the easy weight 70. Position 2 gives id 14,
    /// its repeat is skipped at the cost of one draw, and positions 0 and 4 give 0 and 13. The
    /// callback receives the three weights and then the tier of each slot, here 0 three times.
    /// </summary>
    [Fact]
    public void Rule2_one_tier_per_tray_deals_three_distinct_ids_and_skips_repeats()
    {
        CardData.freshRule = new FreshBlockRule { perBlockRandom = false };
        // Score 100 is in band 0, whose shift is 0: no shift draw. Tier draw 69 -> easy; positions 2, 2 (repeat), 0, 4.
        var s = Script(69, 2, 2, 0, 4);
        int[]? weights = null;
        CardData.OnGetNewBoard += (f, a, b, c) => weights = [.. f, a, b, c];

        var tray = CardData.Instance().GetBPNew(100, isDaily: false, round: 3, lv: -1, out var rots);

        Assert.Equal([14, 0, 13], tray);
        Assert.Null(rots);
        Assert.Equal([(1, 100), (0, 5), (0, 5), (0, 5), (0, 5)], s.IntCalls);
        Assert.Equal([70, 20, 10, 0, 0, 0], weights!);
    }

    /// <summary>
    /// A row {50, 25, 25} shifted by 55 becomes {-5, 52, 52}, whose running sums are -5, 47 and 99.
    /// Draw 46 is below 47, so medium; 47 is below 99, so hard; 99 is below no sum and falls back
    /// to easy. Here each slot draws its own tier and repeats are kept, so id 11 appears twice.
    /// </summary>
    [Fact]
    public void Rule2_per_shape_tiers_after_a_shift_to_negative_easy_weight()
    {
        CardData.freshRule = new FreshBlockRule { perBlockRandom = true };
        PastTheFirstGames(2);
        // Band 6 of difficulty 2: chance 60, shift 55 -> {-5, 52, 52}. Tier draws 46 (medium), 47 (hard), 99 (easy).
        var s = Script(59, 46, 3, 47, 3, 99, 1);
        int[]? seen = null;
        CardData.OnGetNewBoard += (f, a, b, c) => seen = [.. f, a, b, c];

        var tray = CardData.Instance().GetBPNew(12001, false, 2, -1, out _);

        Assert.Equal([11, 11, 15], tray);
        Assert.Equal([-5, 52, 52, 1, 2, 0], seen!);
        Assert.Equal([(0, 101), (1, 100), (0, 8), (1, 100), (0, 8), (1, 100), (0, 5)], s.IntCalls);
    }

    /// <summary>
    /// A shift takes its full amount from easy and adds half, rounded down, to medium and hard. For
    /// 55 that is 70 - 55 = 15, 20 + 27 = 47 and 10 + 27 = 37, so the row then sums to 99, not 100.
    /// A score of 5000 still belongs to band 0, where the scripted draw stays unused.
    /// </summary>
    [Theory]
    [InlineData(0, 5000, 50, new[] { 70, 20, 10 })] // band 0: no shift, no draw
    [InlineData(0, 12001, 59, new[] { 15, 47, 37 })] // band 6: 59 < 60 shifts by 55
    [InlineData(0, 12001, 60, new[] { 70, 20, 10 })] // 60 is not below the chance
    [InlineData(4, 11500, 3, new[] { 10, 50, 40 })] // difficulty 4, band 4: chance 4, shift 20
    [InlineData(4, 11500, 4, new[] { 30, 40, 30 })]
    [InlineData(3, 9500, 39, new[] { 20, 40, 40 })] // difficulty 3, band 3: chance 40, shift 20
    public void Rule2_weight_shift_by_score_band(int difficulty, int score, int draw, int[] expected)
    {
        var s = Script(draw);
        var f = CardData.Instance().AdjustWeights(difficulty, score, CardData.dicProbabilityThree[difficulty]);
        Assert.Equal(expected, f);
        Assert.Equal(score <= 5000 ? 1 : 0, s.RemainingInts);
    }

    /// <summary>
    /// Band limits are inclusive: 600 is still band 0 and 601 is band 1. A tier is taken when the
    /// draw is below its running sum, so 40 passes the first 40 into medium, and 70 passes 35 + 35
    /// into hard. Unlike rule 2's range (1, 100), the range here is (0, 101), so 100 can occur and
    /// matches no tier, which gives easy.
    /// </summary>
    [Fact]
    public void Rule1_deals_by_score_band_and_uses_difficulty_two_rows_for_higher_difficulties()
    {
        CardData.curRuleIndex = 1;
        var dealer = CardData.Instance();

        // Score 600, band 0, row {50, 40, 10}: a draw of 100 (the sum) gives the easy tier.
        var s = Script(100, 1, 1, 3, 0);
        Assert.Equal([15, 1, 0], dealer.GetBPNew(600, false, 2, -1, out _));
        Assert.Equal((0, 101), s.IntCalls[0]);

        // Score 601, band 1, row {40, 40, 20}: 40 is medium, where rule 1 holds id 1.
        Script(40, 4, 0, 7);
        Assert.Equal([1, 8, 10], dealer.GetBPNew(601, false, 2, -1, out _));

        // Difficulty 4 left from a rule-2 game: difficulty 2's rows, band 3 {35, 35, 30}; 70 is hard.
        PastTheFirstGames(4);
        Script(70, 0, 5, 6);
        Assert.Equal([2, 17, 9], dealer.GetBPNew(1601, false, 2, -1, out _));
    }

    /// <summary>
    /// The weights 30, 50 and 20 have running sums 30, 80 and 100, and the cases sit on both sides
    /// of each boundary: 29 gives 0, 30 gives 1, 80 gives 2.
    /// </summary>
    [Theory]
    [InlineData(29, 0)]
    [InlineData(30, 1)]
    [InlineData(79, 1)]
    [InlineData(80, 2)]
    [InlineData(99, 2)]
    public void New_game_difficulty_under_rule2(int draw, int expected)
    {
        PastTheFirstGames(0);
        Script(draw);
        Assert.Equal(expected, CardData.GetStandIndex());
    }

    /// <summary>
    /// At play count 2, rule 2 ignores the stored difficulty 4 and makes no draw. Rule 1 has no
    /// such grace period and returns its draw directly. An unknown rule index yields difficulty 0
    /// and an empty tray, not an exception.
    /// </summary>
    [Fact]
    public void The_first_two_games_are_easy_and_draw_nothing_under_rule2()
    {
        SettingsStore.Current.SetInt("New_player_Playnum", 2);
        SettingsStore.Current.SetInt("New_Game_Type", 4);
        var s = Script();
        Assert.Equal(0, CardData.GetStandIndex());
        Assert.Empty(s.IntCalls);

        CardData.curRuleIndex = 1;
        Script(2);
        Assert.Equal(2, CardData.GetStandIndex());

        CardData.curRuleIndex = 7;
        Assert.Equal(0, CardData.GetStandIndex());
        Assert.Empty(CardData.Instance().GetBPNew(0, false, 2, -1, out _));
    }

    /// <summary>
    /// Round 1 copies the level's blocks in order with their turns and uses no randomness. From
    /// round 2 the rule deals, and rots is null because a rule deal carries no turns.
    /// </summary>
    [Fact]
    public void A_daily_first_tray_comes_from_the_level_and_later_trays_from_the_rule()
    {
        Resources.RegisterText("Data/block_lvl_5",
            """{"mapData":[{"num":[1,0,2]}],"blocks":[{"id":18,"rot":1},{"id":19,"rot":0},{"id":3,"rot":3}],"id_Editor":5}""");
        CardData.freshRule = new FreshBlockRule();
        var dealer = CardData.Instance();
        var s = Script();

        var first = dealer.GetBPNew(0, isDaily: true, round: 1, lv: 5, out var rots);
        Assert.Equal([18, 19, 3], first);
        Assert.Equal([1, 0, 3], rots);
        Assert.Empty(s.IntCalls);

        Script(1, 0, 1, 2);
        var second = dealer.GetBPNew(0, isDaily: true, round: 2, lv: 5, out rots);
        Assert.Equal([0, 15, 14], second);
        Assert.Null(rots);
    }

    /// <summary>
    /// The level supplies one block, so the first two ids of a full rule deal (13 and 15) fill the
    /// remaining slots. rots covers only the level's own block and is therefore shorter than the
    /// tray.
    /// </summary>
    [Fact]
    public void A_short_daily_tray_is_filled_from_a_rule_deal()
    {
        Resources.RegisterText("Data/block_lvl_5", """{"mapData":[],"blocks":[{"id":18,"rot":2}]}""");
        CardData.freshRule = new FreshBlockRule();
        Script(1, 4, 1, 0);

        var tray = CardData.Instance().GetBPNew(0, true, 1, 5, out var rots);

        Assert.Equal([18, 13, 15], tray);
        Assert.Equal([2], rots);
    }

    [Fact]
    public void The_revive_tray_is_three_single_cells()
        => Assert.Equal([15, 15, 15], CardData.RewardId);

    /// <summary>
    /// Eight draws feed two deals of four each, yet one event is recorded: the second deal reuses
    /// the rule already held in freshRule.
    /// </summary>
    [Fact]
    public void The_fresh_rule_is_read_once_from_the_shipped_asset_and_reported()
    {
        Script(50, 0, 1, 2, 50, 0, 1, 2);
        CardData.Instance().GetBPNew(0, false, 2, -1, out _);
        CardData.Instance().GetBPNew(0, false, 2, -1, out _);
        Assert.False(CardData.freshRule!.perBlockRandom);
        Assert.Equal(["perBlockRandom_false"], events);
    }

    /// <summary>
    /// The lookup has two steps: the value of Deal_test_New is itself the key under which the
    /// rule's JSON is stored.
    /// </summary>
    [Fact]
    public void The_fresh_rule_follows_the_remote_rule_that_Deal_test_New_names()
    {
        var remote = new EmptyRemoteConfig();
        remote.SetDefaults(new Dictionary<string, string> { ["Deal_test_New"] = "deal_b", ["deal_b"] = """{"perBlockRandom":true}""" });
        RemoteConfigManager.Instance.Source = remote;
        try
        {
            CardData.Instance().initFreshRule();
        }
        finally
        {
            RemoteConfigManager.Instance.Source = null;
        }
        Assert.True(CardData.freshRule!.perBlockRandom);
        Assert.Equal(["perBlockRandom_true"], events);
    }

    /// <summary>
    /// In binary floating point 0.29 * 100 falls just below 29 and would be cut to 28, so these
    /// cases need decimal arithmetic. German culture uses a decimal comma, yet the point must be
    /// read and "0,55" must count as unreadable, giving 0. The two longest values are the limits of
    /// decimal; scaling them by 100 overflows, and the result is pinned to the int limits.
    /// </summary>
    [Theory]
    [InlineData("\"0.29\"", 29)]
    [InlineData("\"0.57\"", 57)]
    [InlineData("\"0.58\"", 58)]
    [InlineData("0.55", 55)]
    [InlineData("\"0\"", 0)]
    [InlineData("\"many\"", 0)]
    [InlineData("\"0,55\"", 0)]
    [InlineData("\"79228162514264337593543950335\"", int.MaxValue)]
    [InlineData("\"-79228162514264337593543950335\"", int.MinValue)]
    public void Band_shifts_are_read_as_decimal_fractions_in_any_culture(string widget, int shift)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var bands = FieldJson.ArrayFromJson<RemoRuleInfo_Adjuse_Wight>($$"""{"Items":[{"adjustValue":60,"widgetValue":{{widget}}}]}""");
            CardData.Set_Three_Standard(bands);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
        // A list shorter than the table replaces only the leading entries, so entry 1 keeps its
        // built-in 10.
        Assert.Equal(60, CardData.StandardAdjust[0]);
        Assert.Equal(shift, CardData.Standardwidget[0]);
        Assert.Equal(10, CardData.StandardAdjust[1]);
    }

    /// <summary>
    /// Eight bands exceed the seven entries and are refused before anything is written, as is a
    /// score list of three. Set_Three_ScoreNum1 differs: it accepts six numbers and keeps the first
    /// five.
    /// </summary>
    [Fact]
    public void A_setter_given_a_list_that_does_not_fit_changes_nothing()
    {
        var eight = Enumerable.Range(0, 8).Select(i => new RemoRuleInfo_Adjuse_Wight { adjustValue = 99, widgetValue = "0.9" }).ToList();
        Assert.Throws<ArgumentException>(() => CardData.Set_Three_Standard(eight));
        Assert.Equal([0, 10, 20, 30, 40, 50, 60], CardData.StandardAdjust);

        Assert.Throws<ArgumentException>(() => CardData.Set_Three_ScoreNum([1, 2, 3]));
        Assert.Equal(5000, CardData.ScoreStandard[0]);

        CardData.Set_Three_ScoreNum1([1, 2, 3, 4, 5, 6]);
        Assert.Equal([1, 2, 3, 4, 5], CardData.ScoreStandard1);
    }

    /// <summary>
    /// An empty row list for one difficulty leaves that difficulty's four rows in place while its
    /// neighbours are replaced. A record with no difficulties at all is refused as a whole, so the
    /// deal that follows still finds a row to draw from.
    /// </summary>
    [Fact]
    public void Rule1_rows_survive_an_empty_remote_row_list()
    {
        CardData.Set_Two_dicProbability([[], [[1, 2, 3]], []]);
        Assert.Equal(4, CardData.dicProbability[0].Count);
        Assert.Equal([[1, 2, 3]], CardData.dicProbability[1]);

        // The built-in rule-1 record carries no rows at all: a deal still finds difficulty 0's rows.
        var none = FieldJson.FromJson<RemoRuleInfo>("""{"ScoreNum":[600,1000,1600]}""");
        Assert.Throws<ArgumentException>(() => CardData.Set_Two_dicProbability(
            none.bability.Select(b => (IReadOnlyList<int[]>)b.bability.Select(p => p.ToWeights()).ToList()).ToList()));
        CardData.curRuleIndex = 1;
        Script(0, 0, 1, 2);
        Assert.Equal([0, 15, 14], CardData.Instance().GetBPNew(0, false, 2, -1, out _));
    }

    /// <summary>
    /// The tables exist twice, in code and in the shipped JSON. Changing one without the other
    /// fails here, which keeps a deal the same whichever of the two it reads.
    /// </summary>
    [Fact]
    public void The_shipped_rule_assets_hold_the_built_in_tables()
    {
        var rule2 = FieldJson.FromJson<RemoRuleInfo_to>(Resources.Load<TextAsset>(CardData.DefaultDealWebPath)!.text);
        Assert.Equal(CardData.ScoreStandard, rule2.ScoreNum);
        Assert.Equal(CardData.ScoreStandard2, rule2.ScoreNum2);
        Assert.Equal(CardData.Standardwidget, rule2.value.Select(v => v.WidgetPoints()));
        Assert.Equal(CardData.StandardAdjust2, rule2.value2.Select(v => v.adjustValue));
        Assert.Equal(CardData.Standardwidget1, rule2.value1.Select(v => v.WidgetPoints()));
        Assert.Equal([30, 50, 20, 0, 0], new[] { rule2.VeryEasy, rule2.Easy, rule2.Standard, rule2.Hard_1, rule2.Hard_2 });
        Assert.Equal(CardData.dicProbabilityThree[3], rule2.bability[3].ToWeights());
        Assert.False(FieldJson.FromJson<FreshBlockRule>(Resources.Load<TextAsset>(CardData.DefaultDealWebPath)!.text).perBlockRandom);

        var rule1 = FieldJson.FromJson<RemoRuleInfo>(Resources.Load<TextAsset>(CardData.DefaultDealPath)!.text);
        Assert.Equal(CardData.ScoreNum, rule1.ScoreNum);
        for (int d = 0; d < 3; d++)
            Assert.Equal(CardData.dicProbability[d], rule1.bability[d].bability.Select(p => p.ToWeights()));
    }
}
