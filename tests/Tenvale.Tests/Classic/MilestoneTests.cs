using System.Globalization;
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
        QVAnalytics.ResetForTests();
        QVAnalytics.items.Add(events);
        EngineLog.WriteToStandardError = false;
        EngineLog.LineLogged += OnLine;
    }

    public void Dispose()
    {
        EngineLog.LineLogged -= OnLine;
        EngineLog.WriteToStandardError = true;
        QVAnalytics.ResetForTests();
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
        Action call = operation switch
        {
            nameof(MyLogEvent.LogDailyAccunulate) => MyLogEvent.LogDailyAccunulate,
            nameof(MyLogEvent.LogGameComplete) => MyLogEvent.LogGameComplete,
            _ => MyLogEvent.LogTotalComplete,
        };
        for (int i = 0; i < 11; i++)
            call();

        Assert.Equal([name + "5", name + "10"], events.Names);
        Assert.Equal(11, SettingsStore.Current.GetInt(key));
        Assert.Contains(name + ":无需发送：11", debugLines);
    }

    [Fact]
    public void Counted_events_keep_counting_across_runs_of_the_store()
    {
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

    [Theory]
    [InlineData(6, null)]
    [InlineData(7, "Interstitial_Show_Time_>=7")]
    [InlineData(9, "Interstitial_Show_Time_>=7")]
    [InlineData(10, "Interstitial_Show_Time_>=10")]
    [InlineData(14, "Interstitial_Show_Time_>=10")]
    public void Interstitials_of_the_day_are_reported_at_quit(int count, string? expected)
    {
        var ads = new ADStatisticalManager();
        ads.Init();
        for (int i = 0; i < count; i++)
            ads.AddShowInterstitialTime();
        ads.LogEvent();
        Assert.Equal(expected is null ? [] : [expected], events.Names);
    }

    [Fact]
    public void The_interstitial_count_lasts_for_its_day()
    {
        var ads = new ADStatisticalManager();
        ads.Init();
        for (int i = 0; i < 8; i++)
            ads.AddShowInterstitialTime();
        ads.SaveDate();
        Assert.Equal("2026-12-27", SettingsStore.Current.GetString(ADStatisticalManager.ADStatistica_LastEnterGameDataTime));

        clock.Advance(TimeSpan.FromHours(5));
        var again = new ADStatisticalManager();
        again.Init();
        Assert.Equal(8, again.InterstitialShowTime);

        clock.Advance(TimeSpan.FromHours(10));
        var nextDay = new ADStatisticalManager();
        nextDay.Init();
        Assert.Equal(0, nextDay.InterstitialShowTime);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("garbage", 0)]
    [InlineData("2026-13-45", 0)]
    [InlineData("12/27/2026 09:15:00", 3)]
    public void Stored_dates_parse_with_a_guard(string stored, int expected)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            SettingsStore.Current.SetString(ADStatisticalManager.ADStatistica_LastEnterGameDataTime, stored);
            SettingsStore.Current.SetInt(ADStatisticalManager.ADStatistica_InterstitialShowTime, 3);
            var ads = new ADStatisticalManager();
            ads.Init();
            Assert.Equal(expected, ads.InterstitialShowTime);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}

/// <summary>An analytics target that keeps the names sent.</summary>
public sealed class EventRecorder : AnalyticsItem
{
    public List<string> Names { get; } = [];

    public override void OnInit()
    {
    }

    public override void LogEvent(string name) => Names.Add(name);

    public override void LogEvent(string name, string parameterName, string parameterValue) => Names.Add(name);

    public override void LogEvent(string name, Dictionary<string, string>? dict) => Names.Add(name);
}
