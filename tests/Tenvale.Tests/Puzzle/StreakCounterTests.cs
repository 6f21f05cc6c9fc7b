/*
 * Feeds strings of drops to a BlockPuzzleComboChecker and checks the streak, the miss counter in
 * its ComboData and the analytics events sent. The constructor swaps in in-memory settings,
 * registers a Recorder that writes to the shared list of sent names, and collects error lines from
 * the engine log. Bound makes a checker that already has a record, and Drops plays the pattern on
 * it. Tests about the kind of game or a missing record attach an Owner instead of relying on Bound
 * alone.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Puzzle;

public sealed class StreakCounterTests : IDisposable
{
    private readonly List<string> sent = [];
    private readonly List<string> errors = [];

    public StreakCounterTests()
    {
        // Event names depend on a saved count of games, so each test needs settings of its own.
        SettingsStore.Current = SettingsStore.InMemory();
        QVAnalytics.ResetForNewRun();
        QVAnalytics.items.Add(new Recorder(sent));
        EngineLog.LineLogged += OnLine;
    }

    public void Dispose()
    {
        // The log event is static; a handler left on it would keep this instance alive and go on
        // collecting errors from later tests.
        EngineLog.LineLogged -= OnLine;
        QVAnalytics.ResetForNewRun();
    }

    private void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
            errors.Add(text);
    }

    /// <summary>
    /// Each overload stores the name alone, so the list shows the order of events whichever
    /// overload the sender picks.
    /// </summary>
    private sealed class Recorder(List<string> into) : AnalyticsItem
    {
        public override void OnInit()
        {
        }

        public override void LogEvent(string name) => into.Add(name);

        public override void LogEvent(string name, string parameterName, string parameterValue) => into.Add(name);

        public override void LogEvent(string name, Dictionary<string, string>? dict) => into.Add(name);
    }

    private sealed class Owner(bool classic) : IComboCheckerOwner
    {
        public SingleBlockData SingleBlockData { get; } = new();

        public bool GetIsOrdinary() => classic;
    }

    private static BlockPuzzleComboChecker Bound(ComboData? data = null)
    {
        var checker = new BlockPuzzleComboChecker();
        checker.LoadCombo(data);
        return checker;
    }

    /// <summary>
    /// A 'C' is a drop that clears; any other character counts as a miss.
    /// </summary>
    private static void Drops(BlockPuzzleComboChecker checker, string pattern)
    {
        foreach (var c in pattern)
            checker.SetCombo(c == 'C');
    }

    /// <summary>
    /// Two misses between clears keep a streak and a third ends it: CMMC reaches 2, while CMMMC
    /// starts again at 1. curStep holds the misses since the last clear, so CCMM leaves 2 and 2,
    /// and CCMMM drops both to 0. A streak of 1 sends no event.
    /// </summary>
    [Theory]
    [InlineData("CMMC", 2, 0, "Game_Streak2")]
    [InlineData("CMMMC", 1, 0, "")]
    [InlineData("C", 1, 0, "")]
    [InlineData("CCM", 2, 1, "Game_Streak2")]
    [InlineData("CCMM", 2, 2, "Game_Streak2")]
    [InlineData("CCMMM", 0, 0, "Game_Streak2")]
    [InlineData("MMMMC", 1, 0, "")]
    [InlineData("CCC", 3, 0, "Game_Streak2,Game_Streak3")]
    public void Streaks_across_clears_and_misses(string drops, int continuous, int curStep, string events)
    {
        var data = new ComboData();
        var checker = Bound(data);
        Drops(checker, drops);
        Assert.Equal(continuous, checker.continuous);
        Assert.Equal(curStep, data.curStep);
        Assert.Equal(events, string.Join(",", sent));
    }

    [Fact]
    public void Events_stop_after_a_streak_of_twenty()
    {
        var checker = Bound();
        Drops(checker, new string('C', 22));
        Assert.Equal(22, checker.continuous);
        // Streaks 2 to 20 give 19 events. Clears 1, 21 and 22 still count but send nothing.
        Assert.Equal(19, sent.Count);
        Assert.Equal("Game_Streak2", sent[0]);
        Assert.Equal("Game_Streak20", sent[^1]);
    }

    [Theory]
    [InlineData(true, 1, "First_Game_streak_2")]
    [InlineData(true, 2, "Game_Streak2")]
    [InlineData(false, 1, "Game_Streak2")]
    public void The_first_classic_game_has_its_own_event_names(bool classic, int classicGamesStarted, string expected)
    {
        QVPlayerPrefs.SetInt(PrefsKey.Player_PlayGameTimeNormal, classicGamesStarted);
        var checker = Bound();
        checker.SetDataMananger(new Owner(classic));
        Drops(checker, "CC");
        Assert.Equal([expected], sent);
    }

    [Fact]
    public void Without_a_record_the_classic_game_binds_its_saved_streak()
    {
        var owner = new Owner(classic: true);
        // With no record loaded and none on the owner, the first drop has to create one and store
        // it there. Checker and owner must then share one object, or the streak would not be kept
        // with the game.
        owner.SingleBlockData.comboData = null!;
        var checker = new BlockPuzzleComboChecker();
        checker.SetDataMananger(owner);

        checker.SetCombo(true);

        Assert.NotNull(owner.SingleBlockData.comboData);
        Assert.Same(owner.SingleBlockData.comboData, checker.comboData);
        Assert.Equal(1, checker.continuous);
    }

    [Fact]
    public void Without_any_record_a_drop_is_not_counted_and_logged()
    {
        var checker = new BlockPuzzleComboChecker();
        // A game that is not classic offers no record to fall back on, so the drop changes nothing
        // and logs an error.
        checker.SetDataMananger(new Owner(classic: false));
        checker.SetCombo(true);
        Assert.Equal(0, checker.continuous);
        Assert.Null(checker.comboData);
        Assert.Contains(errors, e => e.EndsWith(" combo== null", StringComparison.Ordinal));
        // Passes by not throwing: clearing must cope with a missing record.
        checker.ClearCombo();
    }

    [Fact]
    public void Loading_nothing_binds_a_fresh_record_and_clearing_zeroes_it()
    {
        var checker = Bound();
        Assert.NotNull(checker.comboData);
        // Leaves a streak of 2 and one miss, so both fields are non-zero before the clearing is
        // checked.
        Drops(checker, "CCM");
        checker.ClearCombo();
        Assert.Equal("continuous:0,curStep:0", checker.comboData!.ToString());
    }
}
