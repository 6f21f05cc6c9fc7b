/*
 * Tests CMPMgr, which decides when to ask for consent and when to ask again, on top of a
 * LocalCmpPlugin that keeps its state in a folder. Run acts as one start of the game and can be
 * called again within a test, with the folder carrying the answers over. The plug-in answers
 * through engine messages, so a test calls Init, answers the fake form and then steps frames
 * before it reads the recorded checks, events and log lines.
 */
using System.Globalization;
using QVSdk;
using Tenvale.Engine;
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Services;

/// <summary>The consent manager over the local plug-in and its form, on a headless host with the manual clock.</summary>
public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// Lies close to the end of the year, so the longer schedules cross into the next one: five
    /// days later is 2027-01-01.
    /// </summary>
    private static readonly DateTime Day0 = new(2026, 12, 27, 10, 0, 0);
    private readonly ManualClock clock = new(Day0);
    private readonly List<string> events = [];
    private readonly List<string> lines = [];
    private readonly List<(bool Can, bool Rejected)> checks = [];
    /// <summary>
    /// Stands for the remote configuration; a key that is not in it reads as an empty string.
    /// </summary>
    private readonly Dictionary<string, string> remote = new(StringComparer.Ordinal);
    private readonly FakeDialog dialog = new();
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "tenvale-consent-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? host;
    private LocalCmpPlugin plugin = null!;

    /// <summary>
    /// Holds the answer back until the test gives it, so the state while the form is open can be
    /// checked. Answer needs a form that was asked for and not yet answered.
    /// </summary>
    private sealed class FakeDialog : IConsentDialog
    {
        public int Asked;
        public Action<bool>? Pending;

        public void Ask(Action<bool> answer)
        {
            Asked++;
            Pending = answer;
        }

        public void Answer(bool purposeOne)
        {
            var a = Pending!;
            // Cleared before the callback runs, so a new question asked from inside it is not
            // wiped out.
            Pending = null;
            a(purposeOne);
        }
    }

    public ConsentTests()
    {
        Directory.CreateDirectory(dataDir);
        GameClock.Provider = clock;
    }

    public void Dispose()
    {
        host?.Dispose();
        SettingsStore.Current = SettingsStore.InMemory();
        GameClock.Provider = TimeProvider.System;
        if (Directory.Exists(dataDir))
            Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>A run: a host on the data folder, the plug-in with its state there, the manager wired to recorders.</summary>
    private CMPMgr Run(string region = "EEA", Action<LocalCmpPlugin>? setUp = null, bool withPromptScene = false)
    {
        // Ending the old host first makes a second call behave like a restart on the same data
        // folder.
        host?.Dispose();
        host = HeadlessHost.Create(withPromptScene ? BuildPromptScene : null, dataDir);
        // Store and clock are installed after the host is created, so they are the ones in force
        // whatever the host set up. Opening the folder reads what the previous run saved.
        SettingsStore.Current = SettingsStore.OpenFolder(dataDir);
        GameClock.Provider = clock;
        // Answers are posted as messages to the bridge object and not called directly, so they
        // reach the manager only when frames are stepped.
        plugin = new LocalCmpPlugin(dataDir, region, static (m, t) => EngineMessages.Post(CMPBridgeAndroid.ObjectName, m, t)) { Dialog = dialog };
        setUp?.Invoke(plugin);
        OutsideServices.Consent = plugin;
        OutsideServices.Tcf = plugin;
        OutsideServices.Network = new AlwaysReachable();
        var mgr = CMPMgr.Instance;
        CMPMgr.Log = lines.Add;
        CMPMgr.SendStatisticsAction = events.Add;
        CMPMgr.GetRemoteConfig = k => remote.TryGetValue(k, out var v) ? v : "";
        CMPMgr.IsNoCmpLogic = static () => false;
        CMPMgr.ShowResetConsentUI = withPromptScene ? OpenPrompt : null;
        CMPMgr.OnCheckComplected += (can, rejected) => checks.Add((can, rejected));
        // The retry test steps just below and just above this time, so the two have to change
        // together.
        mgr.RecheckTime = 30f;
        return mgr;
    }

    private static void BuildPromptScene()
    {
        ConsentTemplates.RegisterAll();
        Canvas.Create(CMPResetPanel.PromptCanvasName);
    }

    private static bool OpenPrompt()
    {
        CMPResetPanel.ParentPath = CMPResetPanel.PromptCanvasName;
        // Returns the key in brackets, so asserts can see which text was asked for. The two
        // placeholders of cmpConsent receive the opening and the closing tags, which then show up
        // around the x.
        CMPResetPanel.GetLocalizationTxt = k => "[" + k + "]" + (k == "cmpConsent" ? " {0}x{1}" : "");
        var p = CMPResetPanel.inst;
        // Returning false tells the manager that no prompt came up, and it then completes the
        // check without waiting for an answer.
        if (p == null)
            return false;
        p.Show();
        return true;
    }

    /// <summary>
    /// Written in the same culture-free form that the manager stores, so the strings can be
    /// compared directly.
    /// </summary>
    private static string Day(int n) => Day0.AddDays(n).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A first run answered in the form with purpose 1 refused, so later runs may re-ask.</summary>
    private void FirstRunRefusingPurposeOne()
    {
        var mgr = Run();
        mgr.Init();
        host!.Step(2);
        dialog.Answer(false);
        host.Step(2);
        // Saved and stepped before the host is replaced, so that the next run finds the refusal
        // and the days. The form counter is not cleared, so tests that build on this start from
        // one question asked.
        QVPlayerPrefs.Save();
        host.Step();
        events.Clear();
        checks.Clear();
    }

    [Fact]
    public void A_first_run_asks_once_and_a_refused_purpose_one_is_recorded_with_its_day()
    {
        var mgr = Run();
        mgr.Init();
        // The form opens during Init, before a frame is stepped, while the check stays open until
        // it is answered.
        Assert.Equal(1, dialog.Asked);
        Assert.Empty(checks);
        dialog.Answer(false);
        // The answer reaches the manager on a later frame, once.
        Assert.Empty(checks);
        host!.Step(3);

        // Refusing purpose one still allows ads; the second value only marks the refusal, which is
        // stored as 1 for later runs.
        Assert.Equal([(true, true)], checks);
        Assert.Equal(1, QVPlayerPrefs.GetInt(CMPMgr.CMP_RECORD_REJECT, 0));
        Assert.Equal(Day(0), QVPlayerPrefs.GetString(CMPMgr.FIRST_INSTALL_DAY, ""));
        Assert.Equal(Day(0), QVPlayerPrefs.GetString(CMPMgr.PHASE2_SHOWTIME_CUR, ""));
        Assert.Equal(["Firebase_Get_RemoteConfig_Fail", "CMP_purpose_1_Off"], events);
        Assert.Equal(1, plugin.Answers);
        Assert.False(mgr.isUpdating);
    }

    [Fact]
    public void A_later_run_only_refreshes_and_a_user_who_now_grants_purpose_one_is_counted_off_to_on()
    {
        FirstRunRefusingPurposeOne();
        var mgr = Run();
        mgr.Init();
        host!.Step(3);
        // Still the one question from the first run: the second run reports the stored answer
        // without opening the form.
        Assert.Equal(1, dialog.Asked);
        Assert.Equal([(true, true)], checks);

        // The re-ask is answered in the form with purpose 1 on.
        mgr.ResetAndShowCmp();
        Assert.Equal(2, dialog.Asked);
        dialog.Answer(true);
        host.Step(3);
        Assert.Equal((true, false), checks[^1]);
        // The OffToOn event needs the stored refusal from the earlier run; a first answer that
        // grants the purpose has nothing to change from.
        Assert.Equal(["Firebase_Get_RemoteConfig_Fail", "CMP_purpose_1_On", "CMP_purpose_1_OffToOn"], events);
        // The default is 1, so reading 0 proves that a zero was stored and not that the key is
        // missing.
        Assert.Equal(0, QVPlayerPrefs.GetInt(CMPMgr.CMP_RECORD_REJECT, 1));
    }

    [Fact]
    public void A_region_that_does_not_ask_reports_ads_allowed_without_a_form()
    {
        var mgr = Run(region: "other");
        mgr.Init();
        host!.Step(3);
        Assert.Equal(0, dialog.Asked);
        Assert.Equal([(true, false)], checks);
        // No form was shown, so no first day is stored and the re-ask schedule has nothing to
        // count from.
        Assert.Equal("", QVPlayerPrefs.GetString(CMPMgr.FIRST_INSTALL_DAY, ""));
    }

    /// <summary>
    /// With the rule below, days 0 to 6 form the first phase and need two days since the last
    /// showing, counted from the install day if there was none. From day 7 on, seven days are
    /// needed. So day 6 with the last showing two days ago is due, day 7 with the same gap is not,
    /// and day 14 with a gap of seven is.
    /// </summary>
    [Theory]
    // days since the first-install day, days since the prompt or form was last shown (null: never stored), expected
    [InlineData(0, null, false)]
    [InlineData(1, null, false)]
    [InlineData(2, null, true)]
    [InlineData(3, 1, false)]
    [InlineData(5, 2, true)]
    [InlineData(6, 2, true)]
    [InlineData(7, 2, false)]
    [InlineData(9, 6, false)]
    [InlineData(13, 6, false)]
    [InlineData(14, 7, true)]
    public void The_re_ask_schedule_has_a_first_phase_and_then_a_slower_one(int days, int? sinceShown, bool expected)
    {
        var mgr = Run();
        remote[CMPMgr.CMP_RESET_RULE] = "{\"phase1_switch\":true,\"phase1\":7,\"phase1_interval\":2,\"phase2_switch\":true,\"phase2\":7}";
        mgr.ResetRemoteConfig();
        mgr.firstInstallDay = Day0.Date;
        // The gap is turned into a stored date: day 14 with a gap of 7 stores day 7. A null stores
        // nothing, which is the state before a first showing.
        if (sinceShown is int s)
            QVPlayerPrefs.SetString(CMPMgr.PHASE2_SHOWTIME_CUR, Day(days - s));
        clock.SetLocal(Day0.AddDays(days));
        Assert.Equal(expected, mgr.NeedResetCMP());
    }

    [Fact]
    public void Rules_that_are_off_or_unreadable_never_re_ask()
    {
        var mgr = Run();
        mgr.firstInstallDay = Day0.Date;
        clock.SetLocal(Day0.AddDays(20));
        // The intervals alone would make day 20 due, but both switches are left out, and a missing
        // switch counts as off.
        remote[CMPMgr.CMP_RESET_RULE] = "{\"phase1\":7,\"phase1_interval\":1,\"phase2\":1}";
        mgr.ResetRemoteConfig();
        Assert.False(mgr.NeedResetCMP());
        // Drops the rule read before, so the second half shows what unreadable text gives by
        // itself.
        mgr.rule = null;
        remote[CMPMgr.CMP_RESET_RULE] = "{not json";
        mgr.ResetRemoteConfig();
        Assert.False(mgr.NeedResetCMP());
        Assert.Contains(lines, l => l.StartsWith("转换ResetRule时出错：", StringComparison.Ordinal));
    }

    [Fact]
    public void On_a_due_day_the_prompt_shows_and_ticking_dont_show_then_closing_is_stored_and_reported()
    {
        FirstRunRefusingPurposeOne();
        // No rule is set in the remote values, so the built-in one applies, and it makes the
        // second day after the refusal due.
        clock.SetLocal(Day0.AddDays(2));
        var mgr = Run(withPromptScene: true);
        mgr.Init();
        host!.Step(3);
        // The check waits for the prompt's answer.
        Assert.True(checks.Count == 0, string.Join("\n", lines));
        var panel = CMPResetPanel.inst!;
        var shown = panel.Shown!;
        // 1242 x 2208 is taller than wide: the portrait card, laid out for 1080 x 1920.
        Assert.Equal("BgPortrait", shown.name);
        Assert.Equal(new Vector2(1080f, 1920f), panel.ReferenceResolution);
        Assert.Equal("[cmpConsent] <color=#4d4d4d><b>x</b></color>", shown.txtContent!.text);
        // Showing the prompt already moves the last-shown day on, before the user has answered it.
        Assert.Equal(Day(2), QVPlayerPrefs.GetString(CMPMgr.PHASE2_SHOWTIME_CUR, ""));

        events.Clear();
        // Ticking alone reports nothing: the events come in the order close, then don't show
        // again, so the choice is acted on when the prompt is closed.
        shown.toggleDontShow!.isOn = true;
        shown.btnClose!.onClick.Invoke();
        Assert.Equal(1, QVPlayerPrefs.GetInt(CMPMgr.CMP_DONT_SHOW, 0));
        Assert.Equal(["Android_CMP_Close", "Android_CMP_DontShowAgain"], events);
        Assert.Equal([(true, true)], checks);
        Assert.False(panel.ui!.activeSelf);

        // Don't-show-again wins over a due day.
        clock.SetLocal(Day0.AddDays(12));
        Assert.False(mgr.showResetConsentUI());
    }

    [Fact]
    public void A_wide_screen_gets_the_landscape_card()
    {
        FirstRunRefusingPurposeOne();
        clock.SetLocal(Day0.AddDays(2));
        var mgr = Run(withPromptScene: true);
        // Overrides the orientation after Run and before Init, since the card is chosen when the
        // prompt opens. The host's own screen would give the portrait card.
        CMPResetPanel.GetIsLandscape = static () => true;
        mgr.Init();
        host!.Step(3);
        Assert.Equal("BgLandscape", CMPResetPanel.inst!.Shown!.name);
        Assert.Equal(new Vector2(1920f, 1080f), CMPResetPanel.inst.ReferenceResolution);
    }

    [Fact]
    public void A_missing_prompt_template_still_completes_the_check()
    {
        FirstRunRefusingPurposeOne();
        clock.SetLocal(Day0.AddDays(2));
        var mgr = Run(withPromptScene: true);
        // Removed after Run, because building the prompt scene registers the templates.
        Resources.Unregister(CMPResetPanel.ResourcesPath);
        mgr.Init();
        host!.Step(3);
        Assert.Equal([(true, true)], checks);
        // The prompt never appeared, so the last-shown day stays at day 0.
        Assert.Equal(Day(0), QVPlayerPrefs.GetString(CMPMgr.PHASE2_SHOWTIME_CUR, ""));
        Assert.Contains(lines, l => l.Contains("has no res", StringComparison.Ordinal));
    }

    [Fact]
    public void An_error_at_start_is_retried_after_thirty_seconds_with_one_refresh_and_no_form()
    {
        // Only the first request fails, so the retry can succeed. The region is the asking one,
        // which makes the missing form below meaningful.
        var mgr = Run(setUp: p => p.FailNextRequests = 1);
        mgr.Init();
        host!.Step(3);
        Assert.Equal([(false, false)], checks);
        Assert.True(mgr.isErrorForm);
        Assert.Contains(lines, l => l.StartsWith(" ====OnConsentInfoUpdated==== 1|", StringComparison.Ordinal));
        Assert.Equal(0, dialog.Asked);

        // Steps to just before the 30 seconds, where only the failed answer has been counted, then
        // past them, where exactly one more arrives and completes a second check.
        host.StepSeconds(29f);
        Assert.Equal(1, plugin.Answers);
        host.StepSeconds(2f);
        Assert.Equal(2, plugin.Answers);
        Assert.Equal(0, dialog.Asked);
        Assert.Equal(2, checks.Count);
    }

    [Fact]
    public void Offline_no_retry_is_sent()
    {
        var mgr = Run(setUp: p => p.FailNextRequests = 1);
        ((AlwaysReachable)OutsideServices.Network!).Offline = true;
        mgr.Init();
        // Long enough for two retry periods. The single answer is the one to the first request,
        // which is sent even when offline; only the retries look at the network.
        host!.StepSeconds(70f);
        Assert.Equal(1, plugin.Answers);
    }

    /// <summary>
    /// The expected code is -1 when no error is passed on. A success message can still carry an
    /// error in its text, here code 3, and a failure message whose text is empty or unreadable
    /// becomes an error with code 0.
    /// </summary>
    [Theory]
    [InlineData("OnInitSuccess", "", -1)]
    [InlineData("OnInitSuccess", "{\"ErrorCode\":3,\"Message\":\"form unavailable\"}", 3)]
    [InlineData("OnInitFaild", "", 0)]
    [InlineData("OnInitFaild", "not json", 0)]
    [InlineData("OnUpdated", "", -1)]
    public void Each_plug_in_answer_finishes_the_request_once(string method, string text, int code)
    {
        Run();
        var got = new List<int>();
        ConsentInformation.Update2(new ConsentRequestParameters(), e => got.Add(e?.ErrorCode ?? -1));
        host!.Step(2);
        // The plug-in's own answer to the request has arrived by now and is thrown away, so that
        // only the posted messages count.
        got.Clear();
        ConsentInformation.OnConsentInfoUpdated = e => got.Add(e?.ErrorCode ?? -1);
        EngineMessages.Post(CMPBridgeAndroid.ObjectName, method, text);
        // A second message after the request is finished must find no handler left; otherwise the
        // list would hold two codes.
        EngineMessages.Post(CMPBridgeAndroid.ObjectName, "OnUpdated", "");
        host.Step(2);
        Assert.Equal([code], got);
    }

    [Fact]
    public void Stored_days_read_the_same_under_every_culture_and_a_bad_one_does_not_stop_the_check()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Both cultures use a calendar other than the Gregorian one by default: under th-TH
            // the year 2026 is written 2569. A date stored or read with the current culture would
            // therefore be centuries off.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            var mgr = Run();
            mgr.Init();
            dialog.Answer(false);
            host!.Step(3);
            Assert.Equal(Day(0), QVPlayerPrefs.GetString(CMPMgr.FIRST_INSTALL_DAY, ""));

            CultureInfo.CurrentCulture = new CultureInfo("th-TH");
            // The last-shown day cannot be parsed, yet the first-install day must still be read
            // and the check must still complete once.
            QVPlayerPrefs.SetString(CMPMgr.PHASE2_SHOWTIME_CUR, "garbage");
            checks.Clear();
            mgr = Run();
            mgr.Init();
            host!.Step(3);
            Assert.Equal(Day0.Date, mgr.firstInstallDay);
            Assert.Single(checks);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Unreadable_test_devices_are_skipped_and_a_list_asks_as_in_the_asking_region()
    {
        remote[CMPMgr.CMP_TEST_DEVICES] = "{broken";
        var mgr = Run(region: "other");
        mgr.Init();
        host!.Step(3);
        Assert.Contains(lines, l => l.StartsWith("转换CMPTestDevices时出错：", StringComparison.Ordinal));
        Assert.Equal([(true, false)], checks);

        // With the list open, the request is marked as coming from the EEA, so the form is asked
        // for although the region itself does not ask.
        remote[CMPMgr.CMP_TEST_DEVICES] = "{\"open\":1,\"devices\":[\"ABC\"]}";
        checks.Clear();
        mgr = Run(region: "other");
        mgr.Init();
        Assert.Equal(DebugGeography.EEA, mgr.request.ConsentDebugSettings!.DebugGeography);
        Assert.Equal(["ABC"], mgr.request.ConsentDebugSettings.TestDeviceHashedIds);
        Assert.Equal(1, dialog.Asked);
    }

    [Fact]
    public void The_plug_ins_answer_survives_to_the_next_run_in_the_data_folder()
    {
        var mgr = Run();
        mgr.Init();
        dialog.Answer(true);
        host!.Step(3);
        // Built directly on the same folder without a manager, so the values below can only come
        // from what the first plug-in wrote there. Its messages are discarded.
        var next = new LocalCmpPlugin(dataDir, "EEA", static (_, _) => { });
        Assert.Equal(3, next.getConsentStatus());
        Assert.Equal(LocalCmpPlugin.AllGranted, next.GetString(LocalCmpPlugin.PurposeConsentsKey, ""));
        Assert.True(next.CanRequestAds());
    }
}
