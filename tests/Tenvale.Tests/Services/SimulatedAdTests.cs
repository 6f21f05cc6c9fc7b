/*
 * Checks how ads load, show and report back through GameAdHelper over a simulated network. In
 * SimulatedAdTests each test chooses fill, timing and show failures in Net.Settings, or removes
 * the mediation, before set-up, since set-up leads to the first ad request; Boot does this and
 * waits, while the timing test steps by hand. After a show, results are read from the callbacks,
 * the RewardFailure count, the DataManager.isInterstitial flag and the overlay object.
 * StartUpAdTests instead builds the real scene and lets the game start the services itself.
 */
using Tenvale.Engine;
using Tenvale.Platform;

namespace Tenvale.Tests.Services;

/// <summary>The simulated ad network and the facade's ads over it, on an empty headless scene.</summary>
public sealed class SimulatedAdTests : IDisposable
{
    private readonly HeadlessHost host;
    /// <summary>
    /// Counts RewardFailure events, apart from the fail callbacks passed to ShowRewardVideo,
    /// because a show without a callback still raises the event.
    /// </summary>
    private int failures;

    public SimulatedAdTests()
    {
        host = HeadlessHost.Create();
        QVSdk.OutsideServices.UseLocal(null);
        EventCenter.AddListener(BlockPEventType.RewardFailure, OnRewardFailure);
    }

    private static SimulatedAdNetwork Net => SimulatedAdNetwork.Current;

    /// <summary>Sets the network up, runs the facade's set-up and steps until the ads of the first request answered.</summary>
    private void Boot(SimulatedAdSettings settings, bool networkStarts = true)
    {
        Net.Settings = settings;
        GameAdHelper.Setup();
        Assert.True(host.StepUntil(() => GameAdHelper.SetupFinished, 30));
        // With no mediation the caller passes networkStarts false, and the wait for the first
        // request's ad item is skipped.
        if (networkStarts)
            Assert.True(host.StepUntil(() => GameAdHelper.Manager!.adDisplay!.adItems.Count == 1, 30));
    }

    public void Dispose()
    {
        EventCenter.RemoveListener(BlockPEventType.RewardFailure, OnRewardFailure);
        host.Dispose();
    }

    private void OnRewardFailure() => failures++;

    [Fact]
    public void Without_an_ad_network_nothing_fills_and_a_video_asked_for_fails_at_once()
    {
        QVSdk.OutsideServices.Mediation = null;
        Boot(SimulatedAdSettings.Instant(), networkStarts: false);
        GameAdHelper.RequestAd();
        host.StepSeconds(2f);
        Assert.False(GameAdHelper.IsRewardVideoReady());
        Assert.False(GameAdHelper.IsInterstitialReady());
        int failed = 0;
        // No frame is stepped before the asserts, so the callback and the event must both come
        // within this call.
        GameAdHelper.ShowRewardVideo(() => Assert.Fail("no video"), () => failed++);
        Assert.Equal(1, failed);
        Assert.Equal(1, failures);
    }

    [Fact]
    public void A_rewarded_video_loads_in_real_time_counts_down_over_the_game_and_pays_once_at_its_end()
    {
        // Boot is not used, because it steps for an unknown time and the checks below measure from
        // Setup.
        Net.Settings = new SimulatedAdSettings { LoadSeconds = 0.5f, RewardedSeconds = 2f };
        GameAdHelper.Setup();
        host.StepSeconds(0.6f);
        Assert.True(GameAdHelper.SetupFinished);
        // The service starts half a second after consent, the video is bid for, then loads in half a second.
        Assert.False(GameAdHelper.IsRewardVideoReady());
        // Half a second to start plus half a second to load makes the video ready near 1.0: not at
        // 0.6, but at 1.2.
        host.StepSeconds(0.6f);
        Assert.True(GameAdHelper.IsRewardVideoReady());

        var game = Canvas.Create("Game");
        int gameClicks = 0;
        // The button fills the canvas, so the tap at (100, 100) would count if the overlay let it
        // through.
        UIBuild.Fill(UIBuild.Button("Play", game.transform, Vector2.zero, null, () => gameClicks++).transform);
        int paid = 0;
        GameAdHelper.ShowRewardVideo(() => paid++, () => Assert.Fail("not a failure"));
        var overlay = Net.OverlayObject;
        Assert.NotNull(overlay);
        Assert.False(GameAdHelper.IsRewardVideoReady());
        // The overlay's shade takes every press, so the game below gets none.
        host.Pointer.Tap(new Vector2(100, 100));
        host.Step();
        Assert.Equal(0, gameClicks);

        host.StepSeconds(1.5f);
        Assert.Equal(0, paid);
        // Of the 2 seconds about 0.5 remain, and the countdown shows 1, so it rounds up; at 2.1
        // seconds the video is over and pays.
        Assert.Equal("1", overlay!.transform.Find("Card/Countdown")!.GetComponent<Label>()!.text);
        host.StepSeconds(0.6f);
        Assert.Equal(1, paid);
        Assert.False(Net.IsShowing);
        // The local still holds its reference, so this passes only because == reports a destroyed
        // object as null; Assert.Null would look at the reference itself and fail.
        Assert.True(overlay == null);
        // A new video is asked for once the last one closed.
        host.Step();
        Assert.True(Net.IsLoading(AdFormat.RewardedVideo));
        Assert.Equal(0, failures);
    }

    [Fact]
    public void No_rewarded_fill_calls_the_fail_callback_and_announces_the_failure_once()
    {
        var settings = SimulatedAdSettings.Instant();
        settings.RewardedFill = false;
        var failed = new List<string>();
        // Subscribed before Boot, since the first request goes out during set-up and its failure
        // would otherwise be missed.
        Net.LoadFailed += (f, e) => failed.Add(f + ":" + e);
        Boot(settings);
        host.Step(3);
        Assert.Equal(["RewardedVideo:no fill"], failed);

        int fails = 0;
        GameAdHelper.ShowRewardVideo(() => Assert.Fail("no video was ready"), () => fails++);
        // A null fail callback is allowed; the event is still raised, hence one callback but two
        // failures.
        GameAdHelper.ShowRewardVideo(() => Assert.Fail("no video was ready"), null);
        Assert.Equal(1, fails);
        Assert.Equal(2, failures);
        Assert.Null(Net.OverlayObject);
    }

    [Fact]
    public void An_interstitial_holds_the_on_screen_flag_until_its_close_button_is_pressed()
    {
        Boot(new SimulatedAdSettings { LoadSeconds = 0f, InterstitialSeconds = 1f });
        int closed = 0, opened = 0;
        GameAdHelper.InterstitialOpened += () => opened++;
        GameAdHelper.ShowInterstitial(() => closed++);
        Assert.True(GameAdHelper.InterstitialPending);
        Assert.False(DataManager.isInterstitial);
        host.Step();
        // Shown on the next frame; the callback follows the show at once, and the day's count hears of it.
        Assert.True(DataManager.isInterstitial);
        Assert.Equal(1, closed);
        Assert.Equal(1, opened);
        var button = Net.OverlayObject!.transform.Find("Card/BtnClose")!;
        Assert.False(button.gameObject.activeSelf);

        host.StepSeconds(1.1f);
        Assert.True(button.gameObject.activeSelf);
        // Elapsed time only reveals the close button; the flag stays set until it is pressed.
        Assert.True(DataManager.isInterstitial);
        host.Pointer.TapOn(button);
        host.Step(2);
        Assert.False(DataManager.isInterstitial);
        Assert.False(Net.IsShowing);
    }

    [Theory]
    [InlineData("English", AdBreak.InPlay, "ad.noteGame")]
    [InlineData("English", AdBreak.GameEnd, "ad.noteScore")]
    [InlineData("English", AdBreak.None, null)]
    [InlineData("Arabic", AdBreak.DailyStart, "ad.noteDaily")]
    public void The_ad_card_speaks_the_players_language_and_names_only_what_follows(string language, AdBreak next, string? noteKey)
    {
        LocalizationManager.Init();
        LocalizationManager.Language = language;
        try
        {
            Boot(new SimulatedAdSettings { LoadSeconds = 0f, InterstitialSeconds = 1f });
            GameAdHelper.ShowInterstitial(null, next);
            host.Step();
            var card = Net.OverlayObject!.transform.Find("Card")!;
            string Shown(string path) => card.Find(path)!.GetComponent<Label>()!.text;
            // Right-to-left words arrive shaped and in display order, as every other label of the game.
            string Expected(string key) => ArabicTextTools.IsArabic()
                ? ArabicTextTools.FixUnwrapped(LocalizationManager.Localize(key))
                : LocalizationManager.Localize(key);
            Assert.Equal(Expected("ad.title"), Shown("Title"));
            // Guards the comparison above: Arabic must differ from the raw text, or unshaped words
            // on both sides would pass as equal.
            Assert.Equal(language == "Arabic", Shown("Title") != LocalizationManager.Localize("ad.title"));
            Assert.Equal(Expected("common.close"), Shown("BtnClose/Text"));
            Assert.Equal(noteKey is not null, card.Find("Note")!.gameObject.activeSelf);
            if (noteKey is not null)
                Assert.Equal(Expected(noteKey), Shown("Note"));
        }
        finally
        {
            // The language is static, so it is reset even when an assert throws; otherwise it
            // would carry into later tests.
            LocalizationManager.ResetForTests();
        }
    }

    [Theory]
    [InlineData(false, true)] // nothing loaded
    [InlineData(true, false)] // loaded, but the show fails
    public void An_interstitial_that_cannot_show_never_sets_the_flag_and_calls_back_only_when_a_show_was_asked_for(bool fill, bool showWorks)
    {
        var settings = SimulatedAdSettings.Instant();
        settings.InterstitialFill = fill;
        settings.ShowFails = !showWorks;
        Boot(settings);
        int closed = 0;
        GameAdHelper.ShowInterstitial(() => closed++);
        host.Step(2);
        Assert.False(DataManager.isInterstitial);
        // A loaded ad whose show fails still calls back once, so the caller can go on; with
        // nothing loaded there is no show and no callback.
        Assert.Equal(fill ? 1 : 0, closed);
        Assert.Null(Net.OverlayObject);
    }
}

/// <summary>The ads of a game started on the real start scene.</summary>
public sealed class StartUpAdTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create(GameRoot.Build);

    public void Dispose()
    {
        host.Dispose();
        // The analytics state and log type are static and outlast the host, so they are put back
        // for the tests that follow.
        QVSdk.QVAnalytics.ResetForNewRun();
        QVSdk.QVLog.SetLogType(QVSdk.QVLog.Enable_ALL);
    }

    [Fact]
    public void A_video_and_an_interstitial_are_loaded_soon_after_the_service_layer_is_up()
    {
        Assert.False(GameAdHelper.IsRewardVideoReady());
        Assert.True(host.StepUntil(() => GameAdHelper.SetupFinished, 30));
        host.StepSeconds(2f);
        Assert.True(GameAdHelper.IsRewardVideoReady());
        Assert.True(GameAdHelper.IsInterstitialReady());
    }
}
