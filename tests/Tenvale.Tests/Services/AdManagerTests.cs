/*
 * Runs the AdManager singleton over FakeAdItems to check start-up, the order of requests, banner
 * replacement and the conditions for showing an interstitial. Start builds the configuration from
 * JSON, passes Init a factory and keeps each item it makes by network type, so a test can mark ads
 * as loaded and count the calls. Most steps need the host to be stepped, because requests, banner
 * shows and the ad break happen on later frames. Time away from the game comes from a separate
 * manual clock.
 */
using QVSdk;
using Tenvale.Engine;
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Services;

/// <summary>The ad manager over fake network items: start-up, requests, banners, the interstitial gates.</summary>
public sealed class AdManagerTests : IDisposable
{
    private static readonly DateTimeOffset T0 = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly HeadlessHost host = HeadlessHost.Create();
    /// <summary>
    /// Moves only when a test advances it; stepping the host does not change it.
    /// </summary>
    private readonly ManualClock clock = new(T0);
    private readonly Dictionary<AdType, FakeAdItem> items = [];

    public AdManagerTests()
    {
        GameClock.Provider = clock;
        QVLog.SetLogType(QVLog.Enable_ALL);
    }

    public void Dispose()
    {
        // The provider is static, so the system clock must be put back or later tests would run on
        // a stopped one.
        GameClock.Provider = TimeProvider.System;
        host.Dispose();
    }

    private static AdPlacement Placement(string type) => new() { platform = "android", type = type, banner_id = type + "-b", interstitail_id = type + "-i", rewarded_video_id = type + "-v" };

    /// <summary>
    /// The strategy is a JSON array. Extra settings are pasted straight after it, so they must
    /// begin with a comma. With sdkUp false, requests are held until the test raises IsSdkInit on
    /// the items.
    /// </summary>
    private AdManager Start(string strategy, string extra = "", bool sdkUp = true)
    {
        var config = QVJsonTools.FromJson<AdConfig>("{\"show_interstitial\":true,\"show_banner\":true,\"ad_req_failure_max\":5,\"ad_strategy\":" + strategy + extra + "}");
        var m = AdManager.Instance;
        m.Init([Placement("admax"), Placement("facebook")], config, t =>
        {
            // Stands for a network that is listed in the strategy but has no item to run it.
            if (t == AdType.yandex)
                return null;
            var item = new FakeAdItem { IsSdkInit = sdkUp };
            items[t] = item;
            return item;
        });
        return m;
    }

    [Fact]
    public void Without_a_configuration_the_manager_stays_idle_and_says_so()
    {
        using var log = new LogCapture();
        var m = AdManager.Instance;
        m.Init([Placement("admax")], null, _ => new FakeAdItem());
        // Neither call may throw without a configuration, and the mute setting must still be
        // remembered.
        m.RequestAd();
        m.SetMuted(true);
        host.Step(2);
        Assert.False(m.isReady);
        Assert.True(m.muted);
        Assert.False(m.IsInterstitialReady());
        Assert.Contains(log.Lines, l => l.Text.EndsWith(" Init Error : ad_config is Invalid!", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Text.EndsWith("ad config error! do nothing!", StringComparison.Ordinal));
    }

    [Fact]
    public void Requests_wait_for_every_sdk_then_go_out_by_weight_with_holders_for_every_listed_network()
    {
        var m = Start("""[{"ad_type":"admax","bannerRate":10,"interstitialRate":10,"videoRate":10},{"ad_type":"yandex","bannerRate":5},{"ad_type":"facebook","bannerRate":20,"interstitialRate":0,"videoRate":30}]""", sdkUp: false);
        Assert.True(m.isReady);
        host.Step(5);
        Assert.All(items.Values, i => Assert.Empty(i.Calls));
        Assert.NotNull(m.transform.Find("yandex-ads"));
        Assert.NotNull(m.transform.Find("admax-ads"));
        items[AdType.admax].IsSdkInit = true;
        host.Step(2);
        // One network being up is not enough; the first requests wait for the last one.
        Assert.Empty(items[AdType.admax].Calls);
        items[AdType.facebook].IsSdkInit = true;
        host.Step();
        Assert.Equal(["banner", "interstitial", "video"], items[AdType.admax].Calls.Select(c => c.Call));
        // Facebook has an interstitial weight of 0, so that kind is not requested from it.
        Assert.Equal(["banner", "video"], items[AdType.facebook].Calls.Select(c => c.Call));
        // The items are ordered by weight, not as listed: facebook comes last in the strategy, but
        // its 30 beats admax's 10.
        Assert.Equal(30, m.adDisplay!.adItems[0].videoRate);
    }

    [Fact]
    public void A_loaded_banner_shows_a_frame_later_and_the_heaviest_one_replaces_the_other()
    {
        var m = Start("""[{"ad_type":"admax","bannerRate":40},{"ad_type":"facebook","bannerRate":60}]""");
        var loadedTypes = new List<AdType>();
        m.SetBannerLoadedCallback(t => loadedTypes.Add(t));
        host.Step(2);
        var admax = items[AdType.admax];
        var facebook = items[AdType.facebook];
        admax.EventBannerLoaded();
        // The load event itself shows nothing; the banner follows on the next frame.
        Assert.Equal(0, admax.Count("showBanner"));
        host.Step();
        Assert.Equal(1, admax.Count("showBanner"));
        Assert.Equal([AdType.admax], loadedTypes);
        Assert.Equal(AdType.admax, m.GetShowBannerAdType());

        // Weight 60 beats the 40 on screen, so the banner showing is hidden and the new one takes
        // its place.
        facebook.EventBannerLoaded();
        host.Step();
        Assert.Equal(1, admax.Count("hideBanner"));
        Assert.Equal(1, facebook.Count("showBanner"));
        Assert.Equal(AdType.facebook, m.GetShowBannerAdType());
    }

    [Fact]
    public void One_loaded_interstitial_is_chosen_whatever_its_weight_and_of_two_the_weighted_one()
    {
        var m = Start("""[{"ad_type":"admax","interstitialRate":0},{"ad_type":"facebook","interstitialRate":10}]""");
        host.Step(2);
        // The only loaded item wins despite its weight of 0, since weights matter only between
        // loaded ones.
        items[AdType.admax].interstitialLoaded = true;
        Assert.Same(items[AdType.admax], m.adDisplay!.GetShowIntItem());
        items[AdType.facebook].interstitialLoaded = true;
        for (int i = 0; i < 20; i++)
        {
            // Steps through draws from 0 to 0.95. The lambda is called within the same pass, so it
            // reads the current i.
            AdTools.RandomSource = () => i / 20.0;
            Assert.Same(items[AdType.facebook], m.adDisplay.GetShowIntItem());
        }
    }

    /// <summary>
    /// The network name is matched by exact case: "AdMax" does not match admax, so the ad shows
    /// without the break.
    /// </summary>
    [Theory]
    [InlineData("admax", true)]
    [InlineData("AdMax", false)]
    public void The_ad_break_waits_before_the_show_and_didShow_comes_right_after_it(string breakType, bool pause)
    {
        var m = Start("""[{"ad_type":"admax","interstitialRate":10}]""", ",\"ad_break\":true,\"ad_break_time\":2,\"ad_break_type\":[\"" + breakType + "\"]");
        host.Step(2);
        var admax = items[AdType.admax];
        admax.interstitialLoaded = true;
        var order = new List<(string, float)>();
        m.ShowInterstitialAfterAlert(b => order.Add(("will:" + b, Time.unscaledTime)), () => order.Add(("did", Time.unscaledTime)));
        host.StepSeconds(3f);
        // Both later moments are measured from the first callback, which also reports whether a
        // pause follows.
        float t0 = order[0].Item2;
        float shown = admax.Times("showInterstitial").Single() - t0;
        float did = order[1].Item2 - t0;
        Assert.Equal("will:" + pause, order[0].Item1);
        if (pause)
        {
            // The wait is the 2 seconds from ad_break_time, and the second callback comes about
            // 0.1 seconds after the show. The upper limits leave room for a few frames.
            Assert.InRange(shown, 2f, 2.05f);
            Assert.InRange(did - shown, 0.09f, 0.13f);
        }
        else
        {
            Assert.InRange(shown, 0f, 0.02f);
            // Without the break, the show and the second callback fall on the same frame.
            Assert.Equal(shown, did);
        }
    }

    [Fact]
    public void Interstitials_switched_off_call_neither_callback()
    {
        var m = Start("""[{"ad_type":"admax","interstitialRate":10}]""");
        // Changed after Init, so the switch is read when a show is asked for. Callers must not
        // leave vital work to either callback, as neither runs here.
        m.adConfig!.show_interstitial = false;
        host.Step(2);
        items[AdType.admax].interstitialLoaded = true;
        int calls = 0;
        m.ShowInterstitialAfterAlert(_ => calls++, () => calls++);
        host.Step(3);
        Assert.Equal(0, calls);
        Assert.Equal(0, items[AdType.admax].Count("showInterstitial"));
    }

    [Fact]
    public void Returning_after_the_interval_shows_an_interstitial_once_and_not_while_a_video_runs()
    {
        // The interval counts in minutes: 29 away is too short and 30 is enough.
        var m = Start("""[{"ad_type":"admax","interstitialRate":10}]""", ",\"ad_resume\":true,\"ad_resume_interval\":30");
        host.Step(2);
        var admax = items[AdType.admax];
        admax.interstitialLoaded = true;
        m.OnAdManagerPause(true);
        clock.Advance(TimeSpan.FromMinutes(29));
        m.OnAdManagerPause(false);
        Assert.Equal(0, admax.Count("showInterstitial"));
        // A return that comes too early keeps the pause time and does not clear it.
        Assert.NotEqual(0, m.latelyPauseTime);

        m.OnAdManagerPause(true);
        clock.Advance(TimeSpan.FromMinutes(30));
        bool videoRunning = true;
        // Reads the local variable on each call, so changing that variable later ends the video
        // for the manager too.
        AdManager.IsRewardAdsRunning = () => videoRunning;
        m.OnAdManagerPause(false);
        Assert.Equal(0, admax.Count("showInterstitial"));
        videoRunning = false;
        // The blocked return kept the pause time, so this one can still show the ad without
        // another pause.
        m.OnAdManagerPause(false);
        Assert.Equal(1, admax.Count("showInterstitial"));
        Assert.Equal(0, m.latelyPauseTime);
        // Showing the ad set the pause time to 0, so a further return without a pause has nothing
        // to measure from and shows no second ad.
        m.OnAdManagerPause(false);
        Assert.Equal(1, admax.Count("showInterstitial"));
    }
}
