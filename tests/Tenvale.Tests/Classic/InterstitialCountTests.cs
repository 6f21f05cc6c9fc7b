/*
 * Drives ADStatisticalManager on an in-memory settings store, a clock moved by hand and a recorder
 * of analytics events. The constructor puts all three in process-wide statics, and Dispose empties
 * the store and takes the clock away again. A new manager whose Init reads the same store plays
 * the part of a later start of the game.
 */
using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

public sealed class InterstitialCountTests : IDisposable
{
    private readonly EventRecorder events = new();
    private readonly ManualClock clock = new(new DateTime(2026, 12, 27, 10, 0, 0));

    public InterstitialCountTests()
    {
        SettingsStore.Current = SettingsStore.InMemory();
        GameClock.Provider = clock;
        QVAnalytics.ResetForNewRun();
        QVAnalytics.items.Add(events);
    }

    public void Dispose()
    {
        QVAnalytics.ResetForNewRun();
        GameClock.Provider = null!;
        SettingsStore.Current = SettingsStore.InMemory();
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
        // Comparing the whole list also proves that thresholds don't add up: 10 shows report only
        // the >=10 event, not >=7 as well, and 6 report nothing.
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

        // The clock began at 10:00: five hours later it is 15:00 on the same day, and ten more
        // make it 01:00 on the 28th, so the count starts from 0.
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
            // A count of 3 is stored in every case, so a result of 0 can only come from the date
            // being turned down. The month-first date needs the en-US culture set above.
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
