/*
 * Runs the notification sender against the desktop notification centre, on a headless host whose
 * time moves only when the test sets the clock. Each call to Run plays one launch of the game: a
 * new host and a new centre over the same data folder, so pending reminders carry over from launch
 * to launch. Stepping the host lets the centre notice due reminders, show a toast and report
 * analytics events, which a recorder collects by name.
 */
using QVSdk;
using Tenvale.Engine;
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Services;

/// <summary>Local notifications over the desktop's notification centre, on a headless host with the manual clock.</summary>
public sealed class NotificationTests : IDisposable
{
    private readonly ManualClock clock = new(new DateTime(2026, 12, 27, 9, 30, 0));
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tenvale-notify-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by the recorders of all launches in a test, so events are counted across restarts.
    /// </summary>
    private readonly List<string> events = [];
    private readonly LogCapture log = new();
    private HeadlessHost? host;

    /// <summary>
    /// Keeps event names only; whichever LogEvent overload is used, the parameters are dropped.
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

    public NotificationTests()
    {
        Directory.CreateDirectory(dataDir);
        GameClock.Provider = clock;
    }

    public void Dispose()
    {
        host?.Dispose();
        log.Dispose();
        GameClock.Provider = TimeProvider.System;
        if (Directory.Exists(dataDir))
            Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// Starts a launch. Ends the previous host first, then builds the centre over the same folder;
    /// a centre from an earlier call is stale, so callers must use the returned one.
    /// </summary>
    private LocalNotificationCenter Run()
    {
        host?.Dispose();
        host = HeadlessHost.Create(null, dataDir);
        // Set again once the host has been replaced, so the centre created next works on the
        // manual clock.
        GameClock.Provider = clock;
        var center = new LocalNotificationCenter(dataDir);
        OutsideServices.Notifications = center;
        QVAnalytics.items.Add(new Recorder(events));
        return center;
    }

    [Theory]
    [InlineData(0, 17, 0, 10, "2026-12-27 17:00:10")]
    [InlineData(1, 17, 0, 10, "2026-12-28 17:00:10")]
    [InlineData(0, 9, 0, 0, "2026-12-27 09:00:00")]
    public void The_fire_time_is_today_at_the_time_of_day_plus_the_day_offset(int day, int h, int m, int s, string expected)
    {
        // The time is computed without moving past moments forward: at 9:30, a request for 9:00
        // today still gives 9:00 today. The move to the next day shows only when a notification is
        // sent.
        var info = new NotificationInfo { day = day, hour = h, minute = m, second = s };
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), NotificationSender.GetNotificationTime(info));
    }

    [Fact]
    public void A_run_numbers_its_notifications_from_one_and_the_next_run_cancels_what_is_left()
    {
        var center = Run();
        AndroidNotificationSender.SendNotification("T", "a", 0, 17, 0, 10, null, "icon_0");
        AndroidNotificationSender.SendNotification("T", "b", 0, 9, 0, 0, null, "icon_0");
        Assert.Equal([1, 2], center.Pending.Select(n => n.Number));
        Assert.Equal(new DateTime(2026, 12, 27, 17, 0, 10), center.Pending[0].FireTime);
        // 9:00 is gone at 9:30: the same time tomorrow.
        Assert.Equal(new DateTime(2026, 12, 28, 9, 0, 0), center.Pending[1].FireTime);
        Assert.Equal("channel_id", center.Pending[0].ChannelId);
        Assert.Equal(4, center.Channels["channel_id"].Importance);

        // A second launch over the same folder. Both reminders are still pending after it starts;
        // the first send of the new launch cancels them and numbers itself 1 again.
        center = Run();
        Assert.Equal(2, center.Pending.Count);
        AndroidNotificationSender.SendNotification("T", "c", 0, 17, 0, 10, null, "icon_0");
        Assert.Equal([("c", 1)], center.Pending.Select(n => (n.Text, n.Number)));
    }

    [Fact]
    public void A_due_reminder_shows_its_toast_is_reported_and_a_click_reports_the_opening()
    {
        var center = Run();
        AndroidNotificationSender.SendNotification("Blocks", "Come back", 0, 17, 0, 10, null, "icon_0");
        // At 9:30 the reminder for 17:00:10 is not due, so stepping frames alone must not show it.
        host!.Step(2);
        Assert.Null(center.Toast);
        // Exactly the fire time, which shows that a reminder is due at that second and not only
        // after it.
        clock.SetLocal(new DateTime(2026, 12, 27, 17, 0, 10));
        host.Step();
        Assert.NotNull(center.Toast);
        Assert.Equal(["Game_NotificationReceive"], events);
        Assert.Empty(center.Pending);

        center.Toast!.GetComponentInChildren<Button>()!.onClick.Invoke();
        Assert.Null(center.Toast);
        // Showing gave the first event and the click the second.
        Assert.Equal(["Game_NotificationReceive", "Game_NotificationClick"], events);
        // Every later focus gain asks again while the platform still reports it.
        host.Focus(true);
        host.Step();
        // Two events from before plus one more from the focus gain.
        Assert.Equal(3, events.Count);
        Assert.Contains(log.Lines, l => l.Text == "=====NotificationIntent======");
    }

    [Fact]
    public void The_toast_goes_away_by_itself()
    {
        var center = Run();
        // One second after the clock's 9:30:00, so it stays on today; the clock then jumps to
        // 9:30:05 to make it due.
        AndroidNotificationSender.SendNotification("Blocks", "x", 0, 9, 30, 1, null, null);
        clock.SetLocal(new DateTime(2026, 12, 27, 9, 30, 5));
        host!.Step();
        Assert.NotNull(center.Toast);
        // Half a second past the display time, so frame rounding cannot leave the toast up.
        host.StepSeconds(LocalNotificationCenter.ToastSeconds + 0.5f);
        Assert.Null(center.Toast);
    }

    [Fact]
    public void Reminders_due_while_the_game_was_closed_are_counted_in_one_line_not_shown()
    {
        var center = Run();
        AndroidNotificationSender.SendNotification("T", "a", 0, 17, 0, 10, null, null);
        AndroidNotificationSender.SendNotification("T", "b", 0, 18, 0, 0, null, null);
        // Closed before the clock moves, so both reminders (17:00:10 and 18:00:00) fall due with
        // no host running. The field is cleared so that Run does not dispose it again.
        host!.Dispose();
        host = null;

        clock.SetLocal(new DateTime(2026, 12, 28, 8, 0, 0));
        center = Run();
        host!.Step(2);
        Assert.Empty(center.Pending);
        Assert.Null(center.Toast);
        // The missed reminders give one summary line and no receive event, so analytics does not
        // count them as shown.
        Assert.Single(log.Lines, l => l.Text == "2 reminder(s) fell due while the game was closed; not shown");
        Assert.Empty(events);
    }
}
