/*
 * Follows an analytics event from MyGameAnalytics or QVAnalytics through the static list of
 * targets down to the local sinks and their JSON files. Tests either add targets to
 * QVAnalytics.items by hand or let Setup install them from OutsideServices. Because the targets,
 * services, settings and clock are static, the constructor and Dispose both put them back. A
 * second class pins the catalogue of event names.
 */
using System.Text.Json;
using QVSdk;
using Tenvale.Engine;
using Tenvale.Platform;

namespace Tenvale.Tests.Services;

public sealed class AnalyticsDispatchTests : IDisposable
{
    /// <summary>
    /// The folder name is unique to each test instance and the folder is not created here, so a
    /// test that writes a file itself creates it first.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tenvale-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> logLines = [];

    public AnalyticsDispatchTests()
    {
        QVAnalytics.ResetForNewRun();
        // An in-memory store starts without the once-only marks, so events that are sent once per
        // installation can be sent in each test.
        SettingsStore.Current = SettingsStore.InMemory();
        ServiceSettings.Current = ServiceSettings.Empty();
        OutsideServices.Cloud = null;
        OutsideServices.Attribution = null;
        EngineLog.LineLogged += OnLine;
    }

    public void Dispose()
    {
        EngineLog.LineLogged -= OnLine;
        QVAnalytics.ResetForNewRun();
        OutsideServices.Cloud = null;
        OutsideServices.Attribution = null;
        ServiceSettings.Current = ServiceSettings.Empty();
        // Drops the manual clock that the day test installs.
        GameClock.Provider = null!;
        // Many tests keep everything in memory and never create the folder, and deleting a missing
        // one would throw.
        if (Directory.Exists(dataDir))
            Directory.Delete(dataDir, recursive: true);
    }

    private void OnLine(LogLevel level, string text) => logLines.Add(text);

    /// <summary>
    /// Notes each event as text under its label, so two recorders sharing one list also show the
    /// order of the targets. A null map is written as -1, which keeps it apart from an empty one,
    /// written as 0.
    /// </summary>
    private sealed class Recorder(string label, List<string> into) : AnalyticsItem
    {
        public override void OnInit()
        {
        }

        public override void LogEvent(string name) => into.Add($"{label}:{name}");

        public override void LogEvent(string name, string parameterName, string parameterValue)
            => into.Add($"{label}:{name}:{parameterName}={parameterValue}");

        public override void LogEvent(string name, Dictionary<string, string>? dict)
            => into.Add($"{label}:{name}:{dict?.Count ?? -1}");
    }

    /// <summary>
    /// Throws from each way of logging, to stand between two working targets.
    /// </summary>
    private sealed class Failing : AnalyticsItem
    {
        public override void OnInit()
        {
        }

        public override void LogEvent(string name) => throw new IOException("disk gone");

        public override void LogEvent(string name, string parameterName, string parameterValue) => throw new IOException("disk gone");

        public override void LogEvent(string name, Dictionary<string, string>? dict) => throw new IOException("disk gone");
    }

    [Fact]
    public void An_event_before_setup_reaches_no_target_and_logs_its_line()
    {
        // With no targets the event is not queued for later; the log line is the only trace it
        // leaves.
        MyGameAnalytics.LogEvent("Game_Quit");
        Assert.Empty(QVAnalytics.items);
        Assert.Contains(logLines, l => l.EndsWith("qvsdk.analytics event : Game_Quit", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_target_gets_every_event_in_order_even_when_one_fails()
    {
        var got = new List<string>();
        QVAnalytics.items.Add(new Recorder("a", got));
        // Placed between the recorders: if its exception escaped the loop, b would get nothing and
        // the call would throw into the game.
        QVAnalytics.items.Add(new Failing());
        QVAnalytics.items.Add(new Recorder("b", got));

        MyGameAnalytics.LogEvent(AnalyticsKey.Game_Quit);
        // A value given without a parameter name is sent under the name value.
        MyGameAnalytics.LogEvent("Game_Rate_", "4");
        QVAnalytics.LogEvent("Level_Win", new Dictionary<string, string> { ["Score"] = "10" });

        Assert.Equal(
            ["a:Game_Quit", "b:Game_Quit", "a:Game_Rate_:value=4", "b:Game_Rate_:value=4", "a:Level_Win:1", "b:Level_Win:1"],
            got);
        // Three events meet one failing target, so three failures are logged; the target is kept
        // in the list and tried again each time.
        Assert.Equal(3, logLines.Count(l => l.Contains("Failing failed on event", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_cloud_target_skips_an_empty_map_while_the_attribution_target_sends_it()
    {
        var cloudSink = new LocalAnalyticsSink("cloud", null);
        var attributionSink = new LocalAnalyticsSink("attribution", null);
        QVAnalytics.items.Add(new FirebaseAnalyItem(new LocalCloudAnalytics(cloudSink)));
        QVAnalytics.items.Add(new AppsFlyerAnalyItem(new LocalAttribution(attributionSink), new QVSDK_AppsFlyerConfig()));

        // The cloud target drops the whole event when the map is empty, not just the parameters,
        // while the attribution target records the name with no parameters.
        QVAnalytics.LogEvent("Game_Complete_5", new Dictionary<string, string>());
        QVAnalytics.LogEvent("Level_Start", new Dictionary<string, string> { ["Type"] = "1", ["Code"] = "2" });

        Assert.Equal(["Level_Start"], cloudSink.Recent.Select(r => r.Name));
        Assert.Equal("2", cloudSink.Recent[0].Parameter("Code"));
        Assert.Equal(["Game_Complete_5", "Level_Start"], attributionSink.Recent.Select(r => r.Name));
        Assert.Empty(attributionSink.Recent[0].Parameters);
    }

    [Fact]
    public void Local_sinks_write_one_json_line_per_event_and_never_the_developer_key()
    {
        const string secret = "DEV-KEY-1234-SECRET";
        // The key is given only through the settings, so HasDevKey below shows that it was read
        // from there when the item started.
        ServiceSettings.Current = ServiceSettings.FromValues(new Dictionary<string, string> { [ServiceSettings.AttributionDevKey] = secret });
        var cloudSink = new LocalAnalyticsSink("cloud", dataDir);
        var attributionSink = new LocalAnalyticsSink("attribution", dataDir);
        var attribution = new LocalAttribution(attributionSink);
        var item = new AppsFlyerAnalyItem(attribution, new QVSDK_AppsFlyerConfig { app_ID = "tenvale.desktop", is_Debug = true });
        item.OnInit();
        QVAnalytics.items.Add(new FirebaseAnalyItem(new LocalCloudAnalytics(cloudSink)));
        QVAnalytics.items.Add(item);

        MyGameAnalytics.LogEvent("Game_Quit");
        // The time of 9,000,000,000 does not fit a 32-bit integer, whose maximum is 2,147,483,647,
        // so it must stay a long all the way. It ends up in the file as a string.
        MyGameAnalytics.LogLevelComplete(1, 2, 3, 4, 500, 9_000_000_000L);

        Assert.True(attribution.HasDevKey && attribution.Started && attribution.AdRevenueStarted && attribution.IsDebug);
        var lines = File.ReadAllLines(cloudSink.FilePath!);
        Assert.Equal(2, lines.Length);
        using (var first = JsonDocument.Parse(lines[0]))
            Assert.Equal("Game_Quit", first.RootElement.GetProperty("name").GetString());
        using (var second = JsonDocument.Parse(lines[1]))
            Assert.Equal("9000000000", second.RootElement.GetProperty("params").GetProperty("Time").GetString());
        // Two lines for two events: starting the item wrote no event of its own.
        Assert.Equal(2, File.ReadAllLines(attributionSink.FilePath!).Length);
        Assert.Contains(logLines, l => l.Contains("AppsFlyer Init Succese:app_ID:tenvale.desktop", StringComparison.Ordinal));
        // Looks through subfolders as well, since the sinks write below the data folder, and then
        // through the log lines, where the app id may appear but the key may not.
        foreach (var file in Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(secret, File.ReadAllText(file), StringComparison.Ordinal);
        Assert.DoesNotContain(logLines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void The_local_services_read_their_settings_and_write_under_the_data_folder()
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, ServiceSettings.FileName), """{"attribution.devKey":"K-1","ga.gameKey":"G"}""");

        OutsideServices.UseLocal(dataDir);
        // The settings must be loaded by UseLocal before this, as the attribution target takes its
        // key from them while it is being set up.
        QVAnalytics.Setup(isFirebaseInit: true);
        MyGameAnalytics.LogEvent("Game_Quit");

        Assert.Equal("G", ServiceSettings.Current.Get(ServiceSettings.GameAnalyticsGameKey));
        // Printing the settings must not reveal their values, because the text could end up in a
        // log.
        Assert.DoesNotContain("K-1", ServiceSettings.Current.ToString(), StringComparison.Ordinal);
        Assert.True(((LocalAttribution)OutsideServices.Attribution!).HasDevKey);
        // Each line begins with a time that differs from run to run, so only its end is compared.
        // An event without parameters still gets an empty params object.
        foreach (var name in new[] { "cloud", "attribution" })
            Assert.EndsWith("\"name\":\"Game_Quit\",\"params\":{}}", File.ReadAllLines(Path.Combine(dataDir, "analytics", name + ".jsonl"))[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_warmed_up_event_allocates_nothing_on_its_way_to_both_files_and_writes_the_same_lines()
    {
        OutsideServices.UseLocal(dataDir);
        QVAnalytics.Setup(isFirebaseInit: true);
        // Log lines are strings and would be counted as allocations, so logging is cut down to
        // errors while measuring.
        QVLog.SetLogType(QVLog.Enable_Error);
        var values = new Dictionary<string, string> { ["Type"] = "1", ["Code"] = "é\"2" };
        void Send()
        {
            QVAnalytics.LogEvent("Game_Quit");
            QVAnalytics.LogEvent("Game_Streak", "value", "3");
            QVAnalytics.LogEvent("Level_Start", values);
        }

        // The first round pays the one-off costs, such as opening files, growing buffers and
        // compiling the methods. Only the second round is measured, and on this thread alone.
        Send();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Send();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Restored before the asserts, so that a failed one does not leave logging reduced for
        // later tests.
        QVLog.SetLogType(QVLog.Enable_ALL);

        Assert.Equal(0, bytes);
        var cloud = File.ReadAllLines(Path.Combine(dataDir, "analytics", "cloud.jsonl"));
        Assert.EndsWith("\"name\":\"Game_Streak\",\"params\":{\"value\":\"3\"}}", cloud[^2], StringComparison.Ordinal);
        Assert.EndsWith("\"name\":\"Level_Start\",\"params\":{\"Type\":\"1\",\"Code\":\"\\u00E9\\u00222\"}}", cloud[^1], StringComparison.Ordinal);
        Assert.Equal(cloud.Length, File.ReadAllLines(Path.Combine(dataDir, "analytics", "attribution.jsonl")).Length);
        Assert.True(DateTime.TryParse(JsonDocument.Parse(cloud[^1]).RootElement.GetProperty("t").GetString(), out _));
    }

    [Fact]
    public void A_damaged_settings_file_gives_empty_settings_and_names_no_value()
    {
        Directory.CreateDirectory(dataDir);
        // The closing brace is missing, so the file cannot be parsed. The log may name the file
        // but must not quote its text, which holds a secret.
        File.WriteAllText(Path.Combine(dataDir, ServiceSettings.FileName), """{"ga.secretKey":"S3CRET" """);
        var settings = ServiceSettings.Load(dataDir);
        Assert.False(settings.Has(ServiceSettings.GameAnalyticsSecretKey));
        Assert.Contains(logLines, l => l.Contains("services.json could not be read", StringComparison.Ordinal));
        Assert.DoesNotContain(logLines, l => l.Contains("S3CRET", StringComparison.Ordinal));
    }

    [Fact]
    public void A_full_sink_file_is_moved_aside_once_and_starts_afresh()
    {
        var sink = new LocalAnalyticsSink("cloud", dataDir) { MaxFileBytes = 200 };
        for (int i = 0; i < 12; i++)
            sink.Record("event_" + i);
        // The limit may be overshot by about one line, hence the extra 100 bytes.
        Assert.True(new FileInfo(sink.FilePath!).Length < 200 + 100);
        Assert.True(File.Exists(sink.FilePath + ".1"));
        // Just the live file and the one ending in .1 may exist, so the space used stays bounded.
        // The newest event must be in the live file.
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(sink.FilePath)!).Length);
        using var last = JsonDocument.Parse(File.ReadAllLines(sink.FilePath!)[^1]);
        Assert.Equal("event_11", last.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void A_sink_keeps_only_its_last_events_in_memory()
    {
        var sink = new LocalAnalyticsSink("cloud", null);
        // Records e0 up to e(RecentCapacity + 4), five more than fit, so e0 to e4 are dropped and
        // e5 becomes the oldest.
        for (int i = 0; i < LocalAnalyticsSink.RecentCapacity + 5; i++)
            sink.Record("e" + i);
        Assert.Equal(LocalAnalyticsSink.RecentCapacity, sink.Recent.Count);
        Assert.Equal("e5", sink.Recent[0].Name);
    }

    [Fact]
    public void Setup_with_the_cloud_sends_the_device_type_once_per_installation()
    {
        var cloudSink = new LocalAnalyticsSink("cloud", null);
        OutsideServices.Cloud = new LocalCloudServices(new LocalCloudAnalytics(cloudSink));

        QVAnalytics.Setup(isFirebaseInit: true);
        Assert.IsType<FirebaseAnalyItem>(QVAnalytics.items[0]);
        Assert.Equal(["I_AM_MOBILE"], cloudSink.Recent.Select(r => r.Name));
        // This stored mark is what keeps the event from being sent again. ResetForNewRun clears
        // the targets but leaves the settings store alone, just like a restart on the same device.
        Assert.Equal(1, SettingsStore.Current.GetInt("DeviceTypeEvent"));

        // The next run on the same installation.
        QVAnalytics.ResetForNewRun();
        cloudSink.ClearRecent();
        QVAnalytics.Setup(isFirebaseInit: true);
        Assert.Empty(cloudSink.Recent);
    }

    [Fact]
    public void Setup_installs_cloud_then_attribution_and_one_event_reaches_both_in_that_order()
    {
        var order = new List<string>();
        var cloudSink = new LocalAnalyticsSink("cloud", null);
        var attributionSink = new LocalAnalyticsSink("attribution", null);
        cloudSink.Recorded += r => order.Add("cloud:" + r.Name);
        attributionSink.Recorded += r => order.Add("attribution:" + r.Name);
        OutsideServices.Cloud = new LocalCloudServices(new LocalCloudAnalytics(cloudSink));
        var attribution = new LocalAttribution(attributionSink);
        OutsideServices.Attribution = attribution;

        QVAnalytics.Setup(isFirebaseInit: true);
        // Setup sends the device type event itself, so the list is emptied to leave only the event
        // under test.
        order.Clear();
        MyGameAnalytics.LogEvent("Game_Quit");

        Assert.Equal(["cloud:Game_Quit", "attribution:Game_Quit"], order);
        // The test never sets this id; it comes from the configuration resource that Setup reads.
        Assert.Equal("tenvale.desktop", attribution.AppId);
        // Setup also creates a scene object to receive the conversion answers, and its name has to
        // match the constant on the attribution target.
        var receiver = Tenvale.Engine.Object.FindObjectOfType<AppsFlyerConversionReceiver>(includeInactive: true);
        Assert.Equal(AppsFlyerAnalyItem.ReceiverObjectName, receiver!.gameObject.name);
        Assert.Equal(AppsFlyerAnalyItem.DefaultHost, attribution.Host);
    }

    [Fact]
    public void Without_cloud_services_events_still_reach_the_attribution_service()
    {
        var attributionSink = new LocalAnalyticsSink("attribution", null);
        OutsideServices.Attribution = new LocalAttribution(attributionSink);

        // With the cloud absent, the attribution target is the only item, and the once-only device
        // type event goes to it instead of being lost.
        QVAnalytics.Setup(isFirebaseInit: false);
        MyGameAnalytics.LogEvent("Game_Quit");

        Assert.IsType<AppsFlyerAnalyItem>(Assert.Single(QVAnalytics.items));
        Assert.Equal(["I_AM_MOBILE", "Game_Quit"], attributionSink.Recent.Select(r => r.Name));
    }

    [Fact]
    public void A_missing_attribution_config_leaves_the_cloud_target_working()
    {
        var cloudSink = new LocalAnalyticsSink("cloud", null);
        OutsideServices.Cloud = new LocalCloudServices(new LocalCloudAnalytics(cloudSink));
        OutsideServices.Attribution = new LocalAttribution(new LocalAnalyticsSink("attribution", null));
        // The configuration is present here but not valid JSON. Setup must then leave the
        // attribution target out and carry on, although the service itself is available.
        Resources.RegisterText(QVAnalytics.AppsFlyerConfigPath, "{oops");
        try
        {
            QVAnalytics.Setup(isFirebaseInit: true);
        }
        finally
        {
            // Resources are static too, so the broken text is removed before anything else can
            // read it.
            Resources.Unregister(QVAnalytics.AppsFlyerConfigPath);
        }
        MyGameAnalytics.LogEvent("Game_Quit");
        Assert.IsType<FirebaseAnalyItem>(Assert.Single(QVAnalytics.items));
        Assert.Equal(["I_AM_MOBILE", "Game_Quit"], cloudSink.Recent.Select(r => r.Name));
        Assert.Contains(logLines, l => l.Contains("Ad/appsflyer_config unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void First_app_start_and_second_day_are_each_sent_once_on_their_days()
    {
        // Three hours later it is 01:00 on the next day: the second day is judged by the calendar
        // date and not by 24 hours. Crossing into a new year also catches a comparison of day or
        // month numbers alone.
        var clock = new ManualClock(new DateTime(2026, 12, 31, 22, 0, 0));
        GameClock.Provider = clock;
        var got = new List<string>();
        QVAnalytics.items.Add(new Recorder("a", got));

        // The result says whether the event was sent. The stored date blocks a repeat and is what
        // the second day is measured from.
        Assert.True(MyGameAnalytics.LogFirstAppStart());
        Assert.False(MyGameAnalytics.LogFirstAppStart());
        Assert.Equal("2026-12-31", SettingsStore.Current.GetString("First_App_Start_Time"));
        Assert.False(MyGameAnalytics.LogSecondDayStart());

        clock.Advance(TimeSpan.FromHours(3)); // 2027-01-01
        Assert.True(MyGameAnalytics.LogSecondDayStart());
        Assert.False(MyGameAnalytics.LogSecondDayStart());
        Assert.Equal(["a:First_App_Start", "a:SecondDay_Start"], got);
    }
}

/// <summary>
/// Pins the event names by reflection, so a name that is added, removed or duplicated fails the
/// test until the count is changed on purpose.
/// </summary>
public class AnalyticsKeyCatalogueTests
{
    [Fact]
    public void The_catalogue_holds_124_names_with_the_renamed_fields()
    {
        var fields = typeof(AnalyticsKey).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        // The cast means that each public static field of the class must be a string. The checks
        // of the first and last value lean on the fields coming back in the order they are
        // declared.
        var values = fields.Select(f => (string)f.GetValue(null)!).ToList();
        Assert.Equal(124, values.Count);
        Assert.Equal(124, values.Distinct().Count());
        Assert.Equal("Game_UI_replay", values[0]);
        Assert.Equal("perBlockRandom_false", values[^1]);
        // In the following pairs the field name and the sent text differ, so deriving one from the
        // other would change the event names.
        Assert.Equal("New_First_Game_Start", AnalyticsKey.First_Game_Start);
        Assert.Equal("First_Game_streak_", AnalyticsKey.First_Game_streak);
        Assert.Equal("Player_PlayGame_40minute", AnalyticsKey.Player_PlayGame40Times);
        Assert.Equal("warm_boot", AnalyticsKey.Warm_boot);
    }
}
