namespace Tenvale.Platform;

/// <summary>What the mediation service reports when it has started.</summary>
public sealed record MediationSdkConfiguration(int ConsentDialogState, string CountryCode)
{
    /// <summary>The consent-dialog state's name: 1 applies, 2 does not apply, anything else unknown.</summary>
    public string ConsentDialogStateName => ConsentDialogState switch { 1 => "Applies", 2 => "DoesNotApply", _ => "Unknown" };
}

/// <summary>A failed load or show.</summary>
public sealed record MediationError(int Code, string Message)
{
    public override string ToString() => "Code: " + Code + ", Message: " + Message;
}

/// <summary>One ad as the mediation service describes it; <see cref="Revenue"/> is in US dollars.</summary>
public sealed record MediationAdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string NetworkPlacement, string Placement, double Revenue)
{
    public override string ToString()
        => "[AdInfo adUnitIdentifier: " + AdUnitIdentifier + ", adFormat: " + AdFormat + ", networkName: " + NetworkName
            + ", networkPlacement: " + NetworkPlacement + ", placement: " + Placement + "]";
}

/// <summary>The reward of a rewarded ad.</summary>
public sealed record MediationReward(string Label, int Amount)
{
    public override string ToString() => "Reward: " + Amount + " " + Label;
}

/// <summary>Where a banner sits.</summary>
public enum MediationBannerPosition
{
    BottomCenter,
}

/// <summary>
/// An ad-mediation service: started with its SDK key, it loads and shows banners, interstitials and rewarded ads by
/// ad-unit id and reports on the main thread, never inside the call that caused the report unless it says so.
/// </summary>
public interface IMediationService
{
    void InitializeSdk(string sdkKey);

    void SetHasUserConsent(bool hasUserConsent);

    void SetMuted(bool muted);

    bool IsTablet();

    void CreateBanner(string adUnitId, MediationBannerPosition position);

    void SetBannerExtraParameter(string adUnitId, string key, string value);

    void SetBannerLocalExtraParameter(string adUnitId, string key, object? value);

    void SetBannerBackgroundColor(string adUnitId, float r, float g, float b, float a);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    float GetAdaptiveBannerHeight(float width);

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void ShowInterstitial(string adUnitId);

    void SetInterstitialLocalExtraParameter(string adUnitId, string key, object? value);

    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    void ShowRewardedAd(string adUnitId);

    void SetRewardedAdLocalExtraParameter(string adUnitId, string key, object? value);

    event Action<MediationSdkConfiguration>? SdkInitialized;

    event Action<string, MediationAdInfo>? BannerLoaded;

    event Action<string, MediationError>? BannerLoadFailed;

    event Action<string, MediationAdInfo>? BannerClicked;

    event Action<string, MediationAdInfo>? BannerCollapsed;

    event Action<string, MediationAdInfo>? BannerExpanded;

    event Action<string, MediationAdInfo>? BannerRevenuePaid;

    event Action<string, MediationAdInfo>? InterstitialLoaded;

    event Action<string, MediationError>? InterstitialLoadFailed;

    event Action<string, MediationError, MediationAdInfo>? InterstitialDisplayFailed;

    event Action<string, MediationAdInfo>? InterstitialDisplayed;

    event Action<string, MediationAdInfo>? InterstitialHidden;

    event Action<string, MediationAdInfo>? InterstitialClicked;

    event Action<string, MediationAdInfo>? InterstitialRevenuePaid;

    event Action<string, MediationAdInfo>? RewardedAdLoaded;

    event Action<string, MediationError>? RewardedAdLoadFailed;

    event Action<string, MediationAdInfo>? RewardedAdDisplayed;

    event Action<string, MediationAdInfo>? RewardedAdClicked;

    event Action<string, MediationAdInfo>? RewardedAdRevenuePaid;

    event Action<string, MediationAdInfo>? RewardedAdHidden;

    event Action<string, MediationError, MediationAdInfo>? RewardedAdDisplayFailed;

    event Action<string, MediationReward, MediationAdInfo>? RewardedAdReceivedReward;
}

/// <summary>One header-bidding request; it answers once, on a later frame, with a bid response or an error text.</summary>
public interface IHeaderBiddingRequest
{
    void LoadAd(Action<string> onSuccess, Action<string> onFailure);
}

/// <summary>A header-bidding service whose bids go to the mediation service.</summary>
public interface IHeaderBidding
{
    void Initialize(string appId);

    void SetMediationNetwork(string network);

    IHeaderBiddingRequest CreateBannerRequest(int width, int height, string slotId);

    IHeaderBiddingRequest CreateVideoRequest(int width, int height, string slotId);

    IHeaderBiddingRequest CreateInterstitialRequest(string slotId);
}
