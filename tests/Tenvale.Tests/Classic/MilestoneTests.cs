/*
 * Checks how MyLogEvent turns stored counters into analytics events. The constructor puts in an
 * in-memory settings store, a manual clock, an event recorder and a log listener; Dispose takes
 * the listener off and resets the shared state, which is static and so outlives a test. The tests
 * call the counting methods directly, then compare the names the recorder collected with the
 * counter left in SettingsStore.Current.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

public sealed class MilestoneTests : IDisposable
{
    private readonly EventRecorder events = new();
    private readonly List<string> debugLines = [];
    private readonly ManualClock clock = new(new DateTime(2026, 12, 27, 10, 0, 0));

    public MilestoneTests()
    {
        SettingsStore.Current = SettingsStore.InMemory();
        GameClock.Provider = clock;
        QVAnalytics.ResetForNewRun();
        QVAnalytics.items.Add(events);
        EngineLog.WriteToStandardError = false;
        EngineLog.LineLogged += OnLine;
    }

    public void Dispose()
    {
        EngineLog.LineLogged -= OnLine;
        EngineLog.WriteToStandardError = true;
        QVAnalytics.ResetForNewRun();
        GameClock.Provider = null!;
        SettingsStore.Current = SettingsStore.InMemory();
    }

    private void OnLine(LogLevel level, string text) => debugLines.Add(text);

    public static TheoryData<string, string, string> CountedEvents => new()
    {
        { nameof(MyLogEvent.LogDailyAccunulate), "DailyWin", "Daily_AccumulateNum_" },
        { nameof(MyLogEvent.LogGameComplete), "Player_GameComplected", "Game_Complete_" },
        { nameof(MyLogEvent.LogTotalComplete), "Total_Game_Complete_", "Total_Game_Complete_" },
    };

    [Theory]
    [MemberData(nameof(CountedEvents))]
    public void Counted_events_go_out_at_their_milestones_only(string operation, string key, string name)
    {
        // The last arm takes any other name, so a new row in CountedEvents without its own arm
        // here would run LogTotalComplete.
        Action call = operation switch
        {
            nameof(MyLogEvent.LogDailyAccunulate) => MyLogEvent.LogDailyAccunulate,
            nameof(MyLogEvent.LogGameComplete) => MyLogEvent.LogGameComplete,
            _ => MyLogEvent.LogTotalComplete,
        };
        for (int i = 0; i < 11; i++)
            call();

        // Eleven calls pass 5 and 10. The eleventh lies between milestones: the counter still
        // moves to 11, but the call leaves only a log line ending in that count.
        Assert.Equal([name + "5", name + "10"], events.Names);
        Assert.Equal(11, SettingsStore.Current.GetInt(key));
        Assert.Contains(name + ":无需发送：11", debugLines);
    }

    [Fact]
    public void Counted_events_keep_counting_across_runs_of_the_store()
    {
        // Seeded at 29, the first call reaches 30 and sends; the second makes 31 and sends
        // nothing.
        SettingsStore.Current.SetInt("Total_Game_Complete_", 29);
        MyLogEvent.LogTotalComplete();
        MyLogEvent.LogTotalComplete();
        Assert.Equal(["Total_Game_Complete_30"], events.Names);
    }

    [Fact]
    public void The_first_three_classic_game_overs_are_named_and_the_counter_stops_after_seven()
    {
        for (int i = 0; i < 9; i++)
            MyLogEvent.GameCompleteLogEvent();

        // Calls four to seven still count but send no event, and calls eight and nine leave the
        // counter at 7.
        Assert.Equal(["New_First_Game_Complete", "Second_Game_Complete", "Third_Game_Complete"], events.Names);
        Assert.Equal(7, SettingsStore.Current.GetInt("Player_WinGameTime"));
    }

    [Fact]
    public void Games_started_are_counted_in_all_and_in_classic()
    {
        Assert.Equal(1, MyLogEvent.FirstGameTimeLogEvent(true));
        Assert.Equal(2, MyLogEvent.FirstGameTimeLogEvent(false));
        Assert.Equal(2, MyLogEvent.GetGameTime());
        Assert.Equal(1, MyLogEvent.GetGameTimeNormal());
        Assert.Empty(events.Names);
    }
}
