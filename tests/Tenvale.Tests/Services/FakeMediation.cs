/*
 * Replaces the ad mediation service and the header bidding service with in-memory doubles that a
 * test drives by hand. Calls into either one are written down as short strings whose order can be
 * asserted. Nothing is answered by itself: the mediation double reports through its Raise methods,
 * and the bidding double queues its answers until AnswerAll. Readiness of an ad is whatever the
 * test has put into the Ready set, independent of any load call.
 */
using Tenvale.Platform;

namespace Tenvale.Tests.Services;

/// <summary>A mediation service that records its calls and reports only when the test says so.</summary>
internal sealed class FakeMediation : IMediationService
{
    /// <summary>
    /// One list for the whole service, so order across banners, interstitials and rewarded ads can
    /// be checked. Entries are the call name, often with a colon and its argument, as in
    /// "showBanner:unit1".
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Ad unit ids the test declares loaded. Interstitial and rewarded checks share this set;
    /// loading does not add an id and showing does not remove one, so the test must do both.
    /// </summary>
    public HashSet<string> Ready { get; } = [];

    public bool Tablet { get; set; }

    /// <summary>
    /// Builds the ad details passed with the raised events. Everything but the unit and revenue is
    /// fixed, so rewarded events carry the format "INTER" as well; code that branches on format
    /// cannot be tested through it.
    /// </summary>
    public static MediationAdInfo Info(string unit, double revenue = 0) => new(unit, "INTER", "FakeNet", "np", "pl", revenue);

    public void InitializeSdk(string sdkKey) => Calls.Add("init");

    /// <summary>
    /// Concatenating a bool gives a capital letter, so the entry reads "consent:True" or
    /// "consent:False"; the same holds for the muted entry.
    /// </summary>
    public void SetHasUserConsent(bool hasUserConsent) => Calls.Add("consent:" + hasUserConsent);

    public void SetMuted(bool muted) => Calls.Add("muted:" + muted);

    public bool IsTablet() => Tablet;

    /// <summary>
    /// The position is left out of the entry, so a test cannot tell from it where the banner was
    /// placed.
    /// </summary>
    public void CreateBanner(string adUnitId, MediationBannerPosition position) => Calls.Add("createBanner:" + adUnitId);

    public void SetBannerExtraParameter(string adUnitId, string key, string value) => Calls.Add("bannerExtra:" + key + "=" + value);

    /// <summary>
    /// Only the key is kept, because the value may be any object or null; the interstitial and
    /// rewarded counterparts do the same.
    /// </summary>
    public void SetBannerLocalExtraParameter(string adUnitId, string key, object? value) => Calls.Add("bannerLocal:" + key);

    public void SetBannerBackgroundColor(string adUnitId, float r, float g, float b, float a) => Calls.Add("bannerColor");

    public void ShowBanner(string adUnitId) => Calls.Add("showBanner:" + adUnitId);

    public void HideBanner(string adUnitId) => Calls.Add("hideBanner:" + adUnitId);

    /// <summary>
    /// The same height for every width, which keeps layout results predictable.
    /// </summary>
    public float GetAdaptiveBannerHeight(float width) => 50f;

    public void LoadInterstitial(string adUnitId) => Calls.Add("loadInterstitial:" + adUnitId);

    public bool IsInterstitialReady(string adUnitId) => Ready.Contains(adUnitId);

    public void ShowInterstitial(string adUnitId) => Calls.Add("showInterstitial:" + adUnitId);

    public void SetInterstitialLocalExtraParameter(string adUnitId, string key, object? value) => Calls.Add("interstitialLocal:" + key);

    public void LoadRewardedAd(string adUnitId) => Calls.Add("loadRewarded:" + adUnitId);

    public bool IsRewardedAdReady(string adUnitId) => Ready.Contains(adUnitId);

    public void ShowRewardedAd(string adUnitId) => Calls.Add("showRewarded:" + adUnitId);

    public void SetRewardedAdLocalExtraParameter(string adUnitId, string key, object? value) => Calls.Add("rewardedLocal:" + key);

    /// <summary>
    /// Like the other Raise methods, it runs the subscribed handlers synchronously before
    /// returning, and does nothing when nobody has subscribed yet. A test must therefore raise
    /// after the code under test has attached its handlers.
    /// </summary>
    public void RaiseInitialized() => SdkInitialized?.Invoke(new MediationSdkConfiguration(2, "DE"));

    public void RaiseInterstitialDisplayed(string unit) => InterstitialDisplayed?.Invoke(unit, Info(unit));

    public void RaiseInterstitialHidden(string unit) => InterstitialHidden?.Invoke(unit, Info(unit));

    public void RaiseInterstitialDisplayFailed(string unit) => InterstitialDisplayFailed?.Invoke(unit, new MediationError(-1, "x"), Info(unit));

    public void RaiseInterstitialLoadFailed(string unit) => InterstitialLoadFailed?.Invoke(unit, new MediationError(204, "no fill"));

    public void RaiseRewardedLoaded(string unit) => RewardedAdLoaded?.Invoke(unit, Info(unit));

    public void RaiseRewardedHidden(string unit) => RewardedAdHidden?.Invoke(unit, Info(unit));

    public void RaiseReward(string unit) => RewardedAdReceivedReward?.Invoke(unit, new MediationReward("coins", 1), Info(unit));

    /// <summary>
    /// The only raise that passes a revenue other than the default 0, and it reaches interstitial
    /// listeners only.
    /// </summary>
    public void RaiseRevenue(string unit, double revenue) => InterstitialRevenuePaid?.Invoke(unit, Info(unit, revenue));

    public event Action<MediationSdkConfiguration>? SdkInitialized;
    /// <summary>
    /// Empty accessors satisfy the interface but drop the handler, so subscribing has no effect. To
    /// raise such an event from a test, first turn it into a plain event like SdkInitialized, then
    /// add a Raise method.
    /// </summary>
    public event Action<string, MediationAdInfo>? BannerLoaded { add { } remove { } }
    public event Action<string, MediationError>? BannerLoadFailed { add { } remove { } }
    public event Action<string, MediationAdInfo>? BannerClicked { add { } remove { } }
    public event Action<string, MediationAdInfo>? BannerCollapsed { add { } remove { } }
    public event Action<string, MediationAdInfo>? BannerExpanded { add { } remove { } }
    public event Action<string, MediationAdInfo>? BannerRevenuePaid { add { } remove { } }
    public event Action<string, MediationAdInfo>? InterstitialLoaded { add { } remove { } }
    public event Action<string, MediationError>? InterstitialLoadFailed;
    public event Action<string, MediationError, MediationAdInfo>? InterstitialDisplayFailed;
    public event Action<string, MediationAdInfo>? InterstitialDisplayed;
    public event Action<string, MediationAdInfo>? InterstitialHidden;
    public event Action<string, MediationAdInfo>? InterstitialClicked { add { } remove { } }
    public event Action<string, MediationAdInfo>? InterstitialRevenuePaid;
    public event Action<string, MediationAdInfo>? RewardedAdLoaded;
    public event Action<string, MediationError>? RewardedAdLoadFailed { add { } remove { } }
    public event Action<string, MediationAdInfo>? RewardedAdDisplayed { add { } remove { } }
    public event Action<string, MediationAdInfo>? RewardedAdClicked { add { } remove { } }
    public event Action<string, MediationAdInfo>? RewardedAdRevenuePaid { add { } remove { } }
    public event Action<string, MediationAdInfo>? RewardedAdHidden;
    public event Action<string, MediationError, MediationAdInfo>? RewardedAdDisplayFailed { add { } remove { } }
    public event Action<string, MediationReward, MediationAdInfo>? RewardedAdReceivedReward;
}

/// <summary>Header bidding whose answers wait until the test releases them.</summary>
internal sealed class FakeBidding : IHeaderBidding
{
    /// <summary>
    /// One pending failure callback per LoadAd, in call order, held until AnswerAll.
    /// </summary>
    private readonly List<Action> answers = [];

    public List<string> Requests { get; } = [];

    public void Initialize(string appId) => Requests.Add("init");

    public void SetMediationNetwork(string network)
    {
    }

    /// <summary>
    /// Creating a request records nothing; the text is stored when LoadAd runs. A 320 by 50 banner
    /// for slot "s" becomes "banner:320x50:s".
    /// </summary>
    public IHeaderBiddingRequest CreateBannerRequest(int width, int height, string slotId) => new Req(this, "banner:" + width + "x" + height + ":" + slotId);

    public IHeaderBiddingRequest CreateVideoRequest(int width, int height, string slotId) => new Req(this, "video:" + width + "x" + height + ":" + slotId);

    public IHeaderBiddingRequest CreateInterstitialRequest(string slotId) => new Req(this, "interstitial:" + slotId);

    /// <summary>Answers every waiting request with no bid.</summary>
    public void AnswerAll()
    {
        // Copied and cleared before any callback runs, because a callback may start another
        // LoadAd. Adding to the list while it is being enumerated would throw; this way the new
        // request waits for the next AnswerAll.
        var now = answers.ToList();
        answers.Clear();
        foreach (var a in now)
            a();
    }

    private sealed class Req(FakeBidding owner, string text) : IHeaderBiddingRequest
    {
        /// <summary>
        /// onSuccess is not used, so a winning bid cannot be simulated here. Loading the same
        /// request twice records it twice and queues two answers.
        /// </summary>
        public void LoadAd(Action<string> onSuccess, Action<string> onFailure)
        {
            owner.Requests.Add(text);
            owner.answers.Add(() => onFailure("no bid"));
        }
    }
}
