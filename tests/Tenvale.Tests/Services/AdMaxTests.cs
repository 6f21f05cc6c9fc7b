/*
 * Checks AdMax against fake mediation and bidding services, and LocalMediationService against an
 * instant simulated ad network. The constructor puts the fakes and two in-memory sinks into the
 * static OutsideServices, then builds and initialises the item. A test raises reports on the
 * mediation fake and compares the calls it noted down, the bids asked for, or the events in the
 * sinks. The tests of the item go through StartSdk first, except the one about starting itself.
 */
using QVSdk;
using Tenvale.Engine;
using Tenvale.Platform;

namespace Tenvale.Tests.Services;

/// <summary>The mediation network's item against fake services, and the simulated mediation service itself.</summary>
public sealed class AdMaxTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create();
    private readonly FakeMediation mediation = new();
    private readonly FakeBidding bidding = new();
    private readonly LocalAnalyticsSink cloudSink = new("cloud", null);
    private readonly LocalAnalyticsSink attributionSink = new("attribution", null);
    private readonly List<AdEvent> events = [];
    private readonly AdMax ad;

    public AdMaxTests()
    {
        // The static services and the placement table are filled before AdMax is built, so
        // whatever it looks up while starting finds the fakes.
        OutsideServices.Mediation = mediation;
        OutsideServices.HeaderBidding = bidding;
        OutsideServices.Cloud = new LocalCloudServices(new LocalCloudAnalytics(cloudSink));
        OutsideServices.Attribution = new LocalAttribution(attributionSink);
        AdPlacementTools.Init([new AdPlacement { platform = "android", type = "admax", banner_id = "B", interstitail_id = "I", rewarded_video_id = "V" }]);
        ad = new AdMax();
        Assert.True(ad.Init(AdType.admax, null, (_, e) => events.Add(e)));
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Brings the item to its running state: a consent check that allows ads makes it start the
    /// service, and the raised report tells it the service is up.
    /// </summary>
    private void StartSdk()
    {
        CMPWrap.ReportCheckComplected(true, false);
        mediation.RaiseInitialized();
    }

    [Fact]
    public void The_service_starts_only_after_a_check_that_allows_ads_and_is_muted_once_up()
    {
        CMPWrap.ConsentStatus = () => 3;
        CMPWrap.HasConsentForPurposeOne = () => true;
        CMPWrap.ReportCheckComplected(false, true);
        // The first check says ads may not be requested, and it must not reach the mediation
        // service at all.
        Assert.Empty(mediation.Calls);
        CMPWrap.ReportCheckComplected(true, false);
        CMPWrap.ReportCheckComplected(true, false);
        // Until the service reports itself up, each allowing check sends the consent and the start
        // again, so two checks give the pair twice.
        Assert.Equal(["consent:True", "init", "consent:True", "init"], mediation.Calls);
        mediation.RaiseInitialized();
        Assert.True(ad.IsSdkInit);
        Assert.Equal("muted:True", mediation.Calls[^1]);
        // Once the service is up, a further check only passes the consent on. The bidding service
        // got a single init over all three allowing checks.
        CMPWrap.ReportCheckComplected(true, false);
        Assert.Equal("consent:True", mediation.Calls[^1]);
        Assert.Equal(["init"], bidding.Requests);
    }

    /// <summary>
    /// The tablet flag picks both the slot id and the size: 320x50 with the phone slot, 728x90 with
    /// the tablet slot.
    /// </summary>
    [Theory]
    [InlineData(false, "banner:320x50:phone")]
    [InlineData(true, "banner:728x90:tablet")]
    public void Every_banner_is_bid_for_by_device_and_created_when_the_bid_answers(bool tablet, string request)
    {
        ad.amazonBannerSlotId = "phone";
        ad.amazoniPadsBannerSlotId = "tablet";
        mediation.Tablet = tablet;
        StartSdk();
        ad.OnRequestBanner();
        Assert.Equal(request, bidding.Requests[^1]);
        // A banner waits for its bid. The fake then answers with an error, and the banner is still
        // created, after that error has been handed over as a local parameter.
        Assert.DoesNotContain("createBanner:B", mediation.Calls);
        bidding.AnswerAll();
        Assert.Equal(["bannerLocal:amazon_ad_error", "createBanner:B", "bannerExtra:adaptive_banner=true", "bannerColor"], mediation.Calls.Skip(mediation.Calls.IndexOf("bannerLocal:amazon_ad_error")));
    }

    [Fact]
    public void The_first_interstitial_loads_at_once_and_again_with_its_bid_and_the_first_video_only_with_its_bid()
    {
        StartSdk();
        mediation.Calls.Clear();
        ad.OnRequestInterstitial();
        ad.OnRequestVideo();
        // Both formats were asked for, but only the interstitial loads without waiting. Its second
        // load, and the only load of the video, come when the bids answer.
        Assert.Equal(["loadInterstitial:I"], mediation.Calls);
        bidding.AnswerAll();
        Assert.Equal(["loadInterstitial:I", "interstitialLocal:amazon_ad_error", "loadInterstitial:I", "rewardedLocal:amazon_ad_error", "loadRewarded:V"], mediation.Calls);
        // Only the first request of each format is bid for: the next ones leave the bid count
        // unchanged and load directly.
        int bids = bidding.Requests.Count;
        ad.OnRequestInterstitial();
        ad.OnRequestVideo();
        Assert.Equal(bids, bidding.Requests.Count);
        Assert.Equal(["loadInterstitial:I", "loadRewarded:V"], mediation.Calls.TakeLast(2));
    }

    [Fact]
    public void The_interstitial_flag_follows_the_reports_and_the_displayed_hook_fires_on_a_real_show()
    {
        StartSdk();
        int displayed = 0;
        AdManager.Instance.InterstitialDisplayed += _ => displayed++;
        mediation.RaiseInterstitialDisplayed("I");
        Assert.True(DataManager.isInterstitial);
        Assert.Equal(1, displayed);
        // Closing an interstitial clears the flag and also asks for the next one, which is why the
        // last call is a load.
        mediation.RaiseInterstitialHidden("I");
        Assert.False(DataManager.isInterstitial);
        Assert.Equal("loadInterstitial:I", mediation.Calls[^1]);
        // Neither failure is followed by a hidden report, so each has to clear the flag by itself.
        // The flag is set by hand before each report to show that.
        foreach (var clear in new Action[] { () => mediation.RaiseInterstitialDisplayFailed("I"), () => mediation.RaiseInterstitialLoadFailed("I") })
        {
            DataManager.isInterstitial = true;
            clear();
            Assert.False(DataManager.isInterstitial);
        }
    }

    [Fact]
    public void A_reward_pays_before_its_event_and_a_video_closed_without_one_pays_nothing()
    {
        StartSdk();
        int paid = 0;
        var order = new List<string>();
        // Replaces the callback given to Init, so that events and the payment land in one list and
        // their order can be compared.
        ad.callback = (_, e) => order.Add(e.ToString());
        mediation.RaiseRewardedLoaded("V");
        mediation.Ready.Add("V");
        ad.ShowRewardVideo(() =>
        {
            paid++;
            order.Add("paid");
        });
        Assert.Equal("showRewarded:V", mediation.Calls[^1]);
        // Hidden is raised before the reward on purpose: closing pays nothing and requests the
        // next video, yet the reward that arrives afterwards still pays, just before
        // video_earned_reward.
        mediation.RaiseRewardedHidden("V");
        Assert.Equal(0, paid);
        mediation.RaiseReward("V");
        Assert.Equal(1, paid);
        Assert.Equal(["video_loaded", "video_closed", "video_req", "paid", "video_earned_reward"], order);
    }

    /// <summary>
    /// The total is held back below 0.01: 0.004 + 0.004 = 0.008 sends nothing, and adding 0.003
    /// sends 0.011 and empties the cache. A single 0.25 passes the limit at once.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.004, 0.004, 0.003 }, 0.011)]
    [InlineData(new[] { 0.25 }, 0.25)]
    public void Revenue_goes_to_both_services_and_the_total_event_once_a_cent_is_reached(double[] revenues, double total)
    {
        StartSdk();
        foreach (var r in revenues)
            mediation.RaiseRevenue("I", r);
        var names = cloudSink.Recent.Select(r => r.Name).ToList();
        Assert.Equal(revenues.Length, names.Count(n => n == "ad_impression"));
        Assert.Equal(revenues.Length, names.Count(n => n == "Ad_Impression_Revenue"));
        var totals = cloudSink.Recent.Where(r => r.Name == "Total_Ads_Revenue_001").ToList();
        Assert.Single(totals);
        // Compared to six decimals because sums of such fractions are not exact in binary.
        Assert.Equal(total, (double)totals[0].Parameters.Single(p => p.Key == "value").Value, 6);
        Assert.Equal("Total_Ads_Revenue_001", names[^1]);
        Assert.Equal(0, ad.currentTaichTroasCache);
        var first = cloudSink.Recent[0];
        // The keys are compared as a sequence, so a change in their order fails here too.
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], first.Parameters.Select(p => p.Key));
        Assert.Equal("DE", attributionSink.Recent.First(r => r.Name == "ad_revenue").Parameter("countryCode"));
        Assert.Equal(revenues.Length, attributionSink.Recent.Count(r => r.Name == "ad_revenue_report"));
    }

    [Fact]
    public void Without_the_attribution_service_a_revenue_report_is_logged_and_ends()
    {
        StartSdk();
        // The service is taken away after the start, so only the revenue path meets the null. The
        // cloud total must still be sent, since 0.5 is above a cent, and the error line marks
        // where the report ended.
        OutsideServices.Attribution = null;
        var errors = new List<string>();
        Action<LogLevel, string> onLine = (l, t) =>
        {
            if (l == LogLevel.Error)
                errors.Add(t);
        };
        EngineLog.LineLogged += onLine;
        try
        {
            mediation.RaiseRevenue("I", 0.5);
        }
        finally
        {
            // LineLogged is static, so the handler is removed even when the report throws;
            // otherwise it would go on listening during later tests.
            EngineLog.LineLogged -= onLine;
        }
        Assert.Contains(errors, e => e.StartsWith("OnAdRevenuePaidEvent_", StringComparison.Ordinal));
        Assert.Contains(cloudSink.Recent, r => r.Name == "Total_Ads_Revenue_001");
    }

    [Fact]
    public void The_simulated_service_starts_a_frame_later_and_reports_displayed_revenue_hidden_and_one_reward_per_show()
    {
        var net = SimulatedAdNetwork.Reset(SimulatedAdSettings.Instant());
        var local = new LocalMediationService(net);
        var seen = new List<string>();
        local.SdkInitialized += _ => seen.Add("init");
        local.InterstitialDisplayed += (u, _) => seen.Add("displayed:" + u);
        local.InterstitialRevenuePaid += (u, i) => seen.Add("revenue:" + i.Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        local.InterstitialHidden += (u, _) => seen.Add("hidden:" + u);
        local.RewardedAdDisplayed += (u, _) => seen.Add("displayed:" + u);
        local.RewardedAdRevenuePaid += (u, i) => seen.Add("revenue:" + i.Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        local.RewardedAdReceivedReward += (u, _, _) => seen.Add("reward:" + u);
        local.RewardedAdHidden += (u, _) => seen.Add("hidden:" + u);
        local.InitializeSdk("k");
        // A second start while the first is still pending must not produce a second init report.
        local.InitializeSdk("k");
        // The start is reported from a later frame and never inside InitializeSdk, so callers have
        // time to subscribe after the call.
        Assert.Empty(seen);
        host.Step(2);
        Assert.Equal(["init"], seen);

        local.LoadInterstitial("I");
        local.LoadRewardedAd("V");
        Assert.True(local.IsInterstitialReady("I"));
        Assert.False(local.IsInterstitialReady("other"));
        local.ShowInterstitial("I");
        local.ShowRewardedAd("V");
        // One load stands behind both calls, and only the first of them produces reports. With
        // instant settings the reports arrive inside the call, so no frame is stepped before the
        // comparison.
        local.ShowRewardedAd("V");
        Assert.Equal(["init", "displayed:I", "revenue:0.002", "hidden:I", "displayed:V", "revenue:0.002", "reward:V", "hidden:V"], seen);
    }

    [Fact]
    public void The_simulated_service_keeps_its_last_load_requests_in_order()
    {
        var local = new LocalMediationService(SimulatedAdNetwork.Reset(SimulatedAdSettings.Instant()));
        // Makes KeptLoads + 5 requests, and the interstitial is one more, so the six oldest must
        // be dropped. The expected tail of W, V needs the last index, KeptLoads + 4, to be even;
        // an odd KeptLoads would swap the two.
        for (int i = 0; i <= LocalMediationService.KeptLoads + 4; i++)
            local.LoadRewardedAd(i % 2 == 0 ? "V" : "W");
        local.LoadInterstitial("I");
        Assert.Equal(LocalMediationService.KeptLoads, local.Loads.Count);
        Assert.Equal(["rewarded:W", "rewarded:V", "interstitial:I"], local.Loads.GetRange(local.Loads.Count - 3, 3));
    }
}
