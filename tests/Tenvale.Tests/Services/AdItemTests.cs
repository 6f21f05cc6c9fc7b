/*
 * Tests how an AdItem spaces its requests, gives up after repeated failures and pays rewards, and
 * how AdTools picks among items by weight. A FakeAdItem records each call with its time; the tests
 * report loads and failures to it by hand, or let banners fail by themselves, and step the
 * headless host to run the waits. The constructor sets a failure limit of 5, without which no
 * retry would go out.
 */
using QVSdk;
using Tenvale.Engine;
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Services;

/// <summary>An ad item's requests, its doubling retry waits and failure limit, and the weighted choice.</summary>
public sealed class AdItemTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so thousands of steps add up without drift.
    /// </summary>
    private const float Dt = 0.25f;
    private readonly HeadlessHost host = HeadlessHost.Create();
    private readonly FakeAdItem item = new() { itemType = AdType.admax };
    private readonly List<AdEvent> events = [];

    public AdItemTests()
    {
        QVLog.SetLogType(QVLog.Enable_ALL);
        AdManager.Instance.adConfig = new AdConfig { ad_req_failure_max = 5 };
        item.callback = (_, e) => events.Add(e);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Differences between neighbouring times, rounded to whole seconds to hide frame steps: 0, 60,
    /// 150 gives 60, 90.
    /// </summary>
    private static List<float> Gaps(IEnumerable<float> times)
    {
        var t = times.ToList();
        return [.. t.Zip(t.Skip(1), (a, b) => MathF.Round(b - a))];
    }

    [Fact]
    public void A_banner_failing_every_time_waits_60_then_90_and_is_abandoned_after_six_failures()
    {
        using var log = new LogCapture();
        item.BannersFail = true;
        item.RequestBanner();
        // The six requests take 60 + 4 × 90 = 420 seconds; the rest of the 900 shows that no
        // seventh follows.
        host.Step((int)(900 / Dt), Dt);
        Assert.Equal(6, item.Count("banner"));
        Assert.Equal([60f, 90f, 90f, 90f, 90f], Gaps(item.Times("banner")));
        Assert.Equal(6, item.bannerReqFail);
        Assert.Contains(log.Lines, l => l.Text.EndsWith("bannerReqFail : 6", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Text.EndsWith("abandon banner req !", StringComparison.Ordinal));
        Assert.Equal(6, events.Count(e => e == AdEvent.banner_req));
    }

    [Fact]
    public void Interstitial_waits_double_from_20_to_90_and_a_load_starts_the_series_again()
    {
        item.RequestInterstitial();
        for (int i = 0; i < 5; i++)
        {
            // The load comes before the fourth failure, so that failure waits 20 seconds again
            // instead of carrying on from 80.
            if (i == 3)
                item.EventInterstitialLoaded();
            item.EventInterstitialFailed("e");
            // Just over the longest wait of 90, so each retry falls within its own round.
            host.Step((int)(91 / Dt), Dt);
        }
        // Leaves out the opening request and pairs each retry with the failure that caused it, at
        // multiples of 91 seconds.
        Assert.Equal([20f, 40f, 80f, 20f, 40f], [.. item.Times("interstitial").Skip(1).Zip(Times(), (req, failed) => MathF.Round(req - failed))]);

        IEnumerable<float> Times() => [0f, 91f, 182f, 273f, 364f];
    }

    [Fact]
    public void Without_a_failure_limit_the_first_retry_is_refused_and_a_second_failure_replaces_the_pending_retry()
    {
        AdManager.Instance.adConfig = new AdConfig();
        item.RequestRewardVideo();
        item.EventVideoFailed("e");
        host.Step((int)(30 / Dt), Dt);
        Assert.Equal(1, item.Count("video"));

        AdManager.Instance.adConfig = new AdConfig { ad_req_failure_max = 5 };
        // Puts the counter and wait back by hand, so the first half has no effect on the second.
        item.videoReqFail = 0;
        item.videoIntervalRetry = AdItem.VideoIntervalRetry;
        item.EventVideoFailed("e");
        host.Step((int)(10 / Dt), Dt);
        // Arrives while the first retry is still waiting and replaces it. The total is therefore
        // 2, the opening request and one retry; keeping both would give 3.
        item.EventVideoFailed("e");
        host.Step((int)(100 / Dt), Dt);
        Assert.Equal(2, item.Count("video"));
        Assert.Equal(40f, item.videoIntervalRetry);
    }

    [Fact]
    public void A_banner_in_flight_is_not_asked_for_again_and_rewards_pay_before_their_event()
    {
        item.RequestBanner();
        item.RequestBanner();
        Assert.Equal(1, item.Count("banner"));
        item.EventBannerLoaded();
        Assert.False(item.isRequestBanner);

        var order = new List<string>();
        item.callback = (_, e) => order.Add(e.ToString());
        // No show has begun, so there is nothing to pay and only the event goes out.
        item.EventVideoCompleted();
        item.videoLoaded = true;
        item.ShowRewardVideo(() => order.Add("paid"));
        item.EventVideoCompleted();
        // A second report of the same show sends its event but pays nothing.
        item.EventVideoCompleted();
        Assert.Equal(["video_earned_reward", "paid", "video_earned_reward", "video_earned_reward"], order);
    }

    /// <summary>
    /// Items are sorted by weight and u is scaled to the total. With 30 and 70, 0.29 falls below 30
    /// and takes the first, while 0.30 lands on the edge and moves on to 70. With 70 and 30, 0.10
    /// still takes 30, because the lighter one comes first. A weight of 0 is passed over even at u
    /// = 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 30, 70 }, 0.29, 30)]
    [InlineData(new[] { 30, 70 }, 0.30, 70)]
    [InlineData(new[] { 70, 30 }, 0.10, 30)]
    [InlineData(new[] { 0, 10 }, 0.0, 10)]
    [InlineData(new[] { 0, 0 }, 0.5, -2)]
    public void The_weighted_choice_walks_the_items_lightest_first(int[] weights, double u, int chosen)
    {
        AdTools.RandomSource = () => u;
        // Both rates are equal so the interstitial and video choices must agree; appId keeps the
        // list position, which tells equal weights apart.
        var items = weights.Select((w, i) => (AdItem)new FakeAdItem { interstitialRate = w, videoRate = w, appId = i.ToString() }).ToList();
        var pick = AdTools.HitAdInterstitial(items);
        // -2 names the second item of the given list: all weights 0 take the last of the sorted list.
        Assert.Equal(chosen == -2 ? "1" : null, chosen == -2 ? pick!.appId : null);
        if (chosen >= 0)
            Assert.Equal(chosen, pick!.interstitialRate);
        Assert.Equal(pick, AdTools.HitAdRewardVideo(items));
        Assert.Null(AdTools.HitAdInterstitial([]));
        Assert.Equal(-1, AdTools.HitProbability([]));
    }
}
