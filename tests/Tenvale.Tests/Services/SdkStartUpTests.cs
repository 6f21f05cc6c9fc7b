/*
 * Steps a headless host through the service start-up and checks which steps ran, what they left in
 * the game's data, and what still works when the cloud is missing or sends bad records. A test
 * first puts a FakeCloud in place through Cloud, then calls GameAdHelper.Setup and moves frames
 * with the host. Progress is read from the manager's Steps list and SetupFinished, while the order
 * list records the ready callback and the FirebaseInit event as they arrive. The constructor and
 * Dispose swap the static settings store around each test.
 */
using QVSdk;
using Tenvale.Engine;
using Tenvale.Platform;
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Services;

/// <summary>The service layer's start-up through the facade, frame by frame, over fakes of the cloud services.</summary>
public sealed class SdkStartUpTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create();
    private readonly List<string> order = [];

    /// <summary>Cloud services whose dependency check the test controls; remote values served from memory.</summary>
    private sealed class FakeCloud(Func<Task<CloudDependencyStatus>> check, Dictionary<string, string> values) : ICloudServices
    {
        public ICloudRemoteConfig RemoteConfig { get; } = new LocalCloudRemoteConfig(null) { ServerValues = values };

        public ICloudAnalytics Analytics { get; } = new LocalCloudAnalytics(new LocalAnalyticsSink("cloud", null));

        /// <summary>
        /// Not async, so a check that throws does so inside this call instead of returning a
        /// faulted task.
        /// </summary>
        public Task<CloudDependencyStatus> CheckDependenciesAsync() => check();
    }

    public SdkStartUpTests()
    {
        SettingsStore.Current = SettingsStore.OpenFolder(host.DataPath);
        OutsideServices.UseLocal(host.DataPath);
        OutsideServices.UseLocalConsentAndNotifications(host.DataPath, keepInstalled: false);
        SimulatedAdNetwork.Current.Settings = SimulatedAdSettings.Instant();
        GameAdHelper.FirebaseInitCompleteCallBack += () => order.Add("ready, analytics items " + QVAnalytics.items.Count);
        EventCenter.AddListener(BlockPEventType.FirebaseInit, OnFirebaseInit);
    }

    public void Dispose()
    {
        EventCenter.RemoveListener(BlockPEventType.FirebaseInit, OnFirebaseInit);
        SettingsStore.Current = SettingsStore.InMemory();
        host.Dispose();
    }

    private void OnFirebaseInit() => order.Add("FirebaseInit");

    private static List<string> Steps => QVSdkManager.Instance.Steps;

    private void Cloud(Dictionary<string, string> values, Func<Task<CloudDependencyStatus>>? check = null)
        => OutsideServices.Cloud = new FakeCloud(check ?? (static () => Task.FromResult(CloudDependencyStatus.Available)), values);

    [Fact]
    public void The_steps_run_in_order_over_several_frames_and_the_ready_report_comes_later_than_the_call()
    {
        Cloud(new()
        {
            ["tetris_score_data"] = """{"scores":[1,2,3,4,5]}""",
            ["reward_tetris"] = """{"scoreSpace":77,"scoreFixed":[10]}""",
            ["gameOverDataMain_And"] = """{"aniDataNormal":{"txt":0.5,"gray":1,"revive":2},"aniDataDaily":{"txt":0.5,"gray":1,"revive":2},"reviveRule":{"score":321,"playTimes":4,"isAnd":true}}""",
        });
        bool? fetched = null;
        GameAdHelper.Setup();
        // Subscribing after Setup is early enough because no step runs until the host's first
        // frame, as the empty Steps below confirms. The flag is nullable so that an event that was
        // not raised stays apart from a failed fetch.
        QVSdkManager.Instance.OnFetchRemoteConfig += ok => fetched = ok;
        // Both objects exist before any step has run, so the remote values asserted at the end
        // must reach objects already in use.
        var score = new TetrisScore("tetris_score_data");
        var box = RewardBoxMgr.GetMgr(TetrisRewardBoxWrap.RewardBoxDataPath, "test_box", null);
        Assert.Empty(Steps);
        Assert.False(GameAdHelper.SetupFinished);

        var perFrame = new List<string>();
        for (int frame = 1; frame <= 8 && !GameAdHelper.SetupFinished; frame++)
        {
            host.Step();
            // Joined into text because Steps keeps growing; a stored reference would show the
            // final list for every frame.
            perFrame.Add(frame + ":" + string.Join(",", Steps));
        }
        host.Step(2);
        Assert.Equal(["channel", "cloud check", "remote configuration", "configuration", "consent", "set-up callback", "dealing rule"], Steps);
        // The channel and the check on the first frame; the check's answer, the fetch and its answer on later ones.
        Assert.StartsWith("1:channel,cloud check", perFrame[0], StringComparison.Ordinal);
        // One entry is added per frame until set-up finishes, so three entries mean it was still
        // unfinished after two frames.
        Assert.True(perFrame.Count >= 3, string.Join(" | ", perFrame));
        Assert.Equal(["ready, analytics items 2", "FirebaseInit"], order);
        Assert.True(GameAdHelper.CloudServicesUp);
        Assert.True(fetched);
        Assert.Equal([1, 2, 3, 4, 5], score.scores);
        Assert.Equal(77, box.scoreSpace);
        Assert.Equal(321, BPGameOverCtrl.Instance.data.reviveRule!.score);
        Assert.Equal(2, CardData.curRuleIndex);
        Assert.True(QVSdkManager.GameAnalytics is LocalGameAnalytics { IsInitialized: false });
        Assert.Equal("desktop", QVPlayerPrefs.GetString(QVSdkManager.Prefs_FirstChannel, ""));
        // The fallback of 1 would come back for a missing key, so 0 shows that the start-up stored
        // it.
        Assert.Equal(0, QVPlayerPrefs.GetInt(QVSdkManager.Prefs_SdkFirstStart, 1));
        Assert.True(CMPMgr.Instance.isInit);
    }

    [Theory]
    [InlineData("throws")]
    [InlineData("unavailable")]
    [InlineData("never answers")]
    public void Without_the_cloud_services_the_run_goes_on_shipped_configuration_and_still_reports_ready(string how)
    {
        // The three cases fail differently: a throw during the call, a completed task with a bad
        // status, and a task that never completes, which only a time limit in the start-up can
        // end.
        Cloud(new() { ["BoxReward"] = """{"isOpen":false}""" }, how switch
        {
            "throws" => static () => throw new InvalidOperationException("no play services"),
            "unavailable" => static () => Task.FromResult(CloudDependencyStatus.UnavailableMissing),
            _ => static () => new TaskCompletionSource<CloudDependencyStatus>().Task,
        });
        bool fetchRaised = false;
        GameAdHelper.Setup();
        QVSdkManager.Instance.OnFetchRemoteConfig += _ => fetchRaised = true;
        // 2400 steps of 1/60 second give 40 seconds of game time, enough for the wait on a silent
        // check to run out.
        Assert.True(host.StepUntil(() => GameAdHelper.SetupFinished, 60 * 40, 1f / 60f));
        Assert.False(GameAdHelper.CloudServicesUp);
        Assert.False(fetchRaised);
        // The fake holds isOpen false, so true shows the remote value was not applied.
        Assert.True(CardData.boxReward!.isOpen);
        Assert.Equal(0.05f, CardData.dynamicEffect!.dynamicEffect_Times);
        Assert.True(GameAdHelper.Manager!.isReady);
        Assert.Equal(["ready, analytics items 1", "FirebaseInit"], order);
    }

    [Theory]
    [InlineData("""{"desktop_max_1": "{broken"}""")]
    [InlineData("""{"desktop_max_1": {"placementsKey": "p", "adconfigKey": "a", "gaKey": "g"}, "p": "[{", "a": "{\"ad_strategy\": 5}", "g": "nope"}""")]
    [InlineData("""{"BoxReward": "{x", "dynamicEffect": "[", "Deal_test_New": "default_deal", "default_deal": "{bad"}""")]
    [InlineData("""{"Deal_test_New": "rule", "rule": "{\"ScoreNum\": [1]}"}""")]
    public void Invalid_remote_records_still_end_in_consent_and_the_set_up_callback(string values)
    {
        using var log = new LogCapture();
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        // Strings are unescaped and other kinds kept as raw JSON, so the first case maps
        // desktop_max_1 to the broken text {broken, while the second keeps its desktop_max_1
        // object readable and puts the bad content in the records it points to.
        foreach (var p in System.Text.Json.JsonDocument.Parse(values).RootElement.EnumerateObject())
            map[p.Name] = p.Value.ValueKind == System.Text.Json.JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        Cloud(map);
        GameAdHelper.Setup();
        Assert.True(host.StepUntil(() => GameAdHelper.SetupFinished, 60));
        Assert.Contains("consent", Steps);
        Assert.True(GameAdHelper.CloudServicesUp);
        Assert.True(GameAdHelper.Manager!.isReady);
        // Only the third case sends BoxReward, and it is cut short; the same figure in all four
        // shows that an unreadable record leaves the value alone.
        Assert.Equal(10000, CardData.boxReward!.veryEasy_item_score);
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void A_rule_one_name_without_its_record_takes_the_shipped_rule_one()
    {
        Cloud(new() { ["Deal_test_New"] = "default_deal" });
        GameAdHelper.Setup();
        // Waits for the step itself, since dealing rule is listed after the set-up callback and
        // may come later than SetupFinished.
        Assert.True(host.StepUntil(() => Steps.Contains("dealing rule"), 60));
        Assert.Equal(1, CardData.curRuleIndex);
    }

    [Fact]
    public void A_first_android_run_reads_the_referrer_three_times_a_second_apart_then_goes_on()
    {
        QVSdkManager.IsAndroid = true;
        int reads = 0;
        InstallReferrerTools.GetCampaign = () =>
        {
            reads++;
            return "";
        };
        Cloud([]);
        GameAdHelper.Setup();
        host.Step(2);
        Assert.Equal(1, reads);
        host.StepSeconds(1.05f);
        Assert.Equal(2, reads);
        Assert.DoesNotContain("cloud check", Steps);
        // Reads fall at about 0, 1 and 2 seconds. After this step some 3.15 seconds have passed,
        // so a fourth read would show if an empty answer were retried without limit.
        host.StepSeconds(2.1f);
        Assert.Equal(3, reads);
        Assert.Contains("cloud check", Steps);
    }

    [Fact]
    public void A_referrer_channel_without_its_remote_record_gives_way_to_the_shipped_channel_which_is_kept()
    {
        QVSdkManager.IsAndroid = true;
        InstallReferrerTools.GetCampaign = static () => "utm_source=storeC&utm_medium=cpc";
        Cloud([]);
        GameAdHelper.Setup();
        Assert.True(host.StepUntil(() => GameAdHelper.SetupFinished, 60));
        Assert.Equal("desktop", QVSdkManager.Instance.curChannelStr);
        Assert.Equal("desktop", QVPlayerPrefs.GetString(QVSdkManager.Prefs_FirstChannel, ""));
    }

    [Fact]
    public void A_referrer_channel_with_its_remote_record_is_used_and_kept()
    {
        QVSdkManager.IsAndroid = true;
        InstallReferrerTools.GetCampaign = static () => "utm_source=storeC";
        Cloud(new() { ["storeC_max_1"] = """{"placementsKey": "placements", "adconfigKey": "adconfig", "gaKey": "ga"}""" });
        GameAdHelper.Setup();
        Assert.True(host.StepUntil(() => GameAdHelper.SetupFinished, 60));
        Assert.Equal("storeC", QVPlayerPrefs.GetString(QVSdkManager.Prefs_FirstChannel, ""));
        // The stored preference holds the bare source, storeC, while the configuration carries the
        // full record key.
        Assert.Equal("storeC_max_1", QVSdkManager.Instance.curConfig!.channel);
    }

    [Fact]
    public void A_pause_reaches_the_ad_manager_through_the_start_up_manager()
    {
        Cloud([]);
        GameAdHelper.Setup();
        Assert.True(host.StepUntil(() => GameAdHelper.SetupFinished, 60));
        // Zero here rules out start-up itself having set the time, so the later change comes from
        // the pause.
        Assert.Equal(0, GameAdHelper.Manager!.latelyPauseTime);
        host.Pause();
        host.Step();
        Assert.NotEqual(0, GameAdHelper.Manager.latelyPauseTime);
    }
}
