using System.Collections;
using System.Globalization;
using QVSdk;
using Tenvale.Engine;
using Tenvale.Platform;
using Object = Tenvale.Engine.Object;

namespace Tenvale;

/// <summary>The rewarded video earned its reward.</summary>
public delegate void AdRewardVideoCallback();

/// <summary>No rewarded video was ready when one was asked for.</summary>
public delegate void AdRewardVideoFailCallback();

/// <summary>What comes after an interstitial, so its card says only what is true.</summary>
public enum AdBreak
{
    /// <summary>Nothing is said about what follows.</summary>
    None,

    /// <summary>The game under way goes on.</summary>
    InPlay,

    /// <summary>The game has ended: its final score follows.</summary>
    GameEnd,

    /// <summary>The daily puzzle follows.</summary>
    DailyStart,
}

/// <summary>
/// The game's door to the service layer. <see cref="Setup"/> starts <see cref="QVSdkManager"/>, whose end becomes the
/// moment analytics are ready: dispatch installed, the set-up-finished notification, then <c>FirebaseInit</c> on the
/// bus. Every ad call goes through the ad manager; before the start-up set it up no ad is ready and shows do nothing.
/// </summary>
public static class GameAdHelper
{
    /// <summary>The screen is in landscape; only <see cref="SetOrientation"/> sets it.</summary>
    public static bool isLandscape;

    /// <summary>Raised when an interstitial went on screen.</summary>
    public static CallBack? InterstitialOpened;

    /// <summary>Nothing sets it.</summary>
    public static bool firabaseInit;

    private static bool setupStarted;
    private static bool muted;
    private static float volume = 1f;
    private static AdManager? manager;
    private static bool rewardWaiting;

    /// <summary>The set-up-finished notification, raised once per run before <c>FirebaseInit</c> is broadcast.</summary>
    public static event CallBack? FirebaseInitCompleteCallBack;

    /// <summary>Whether the last set-up found the cloud services.</summary>
    public static bool CloudServicesUp { get; private set; }

    /// <summary>True once the set-up has finished this run.</summary>
    public static bool SetupFinished { get; private set; }

    /// <summary>Ads are muted (kept for the ad layer).</summary>
    public static bool IsMuted => muted;

    public static float Volume => volume;

    /// <summary>What follows the interstitial asked for last, named on its card.</summary>
    public static AdBreak PendingBreak { get; private set; }

    /// <summary>An interstitial was asked for and the ad manager has not yet asked the network to show it.</summary>
    public static bool InterstitialPending { get; private set; }

    /// <summary>The ad manager once the set-up has configured it.</summary>
    public static AdManager? Manager => manager != null ? manager : null;

    /// <summary>
    /// Starts the service layer's start-up (<see cref="QVSdkManager"/>) with the remote-key version "1"; it finishes
    /// on a later frame, never inside this call. A second call in the same run does nothing.
    /// </summary>
    public static void Setup()
    {
        QVLog.SetLogType(QVLog.Enable_Error);
        if (setupStarted)
            return;
        setupStarted = true;
        var sdk = QVSdkManager.Instance;
        sdk.OnFetchRemoteConfig += BPGameOverCtrl.Instance.OnFetchRemoteConfig;
        sdk.Setup("1", OnSdkSetup, OnBannerLoaded);
    }

    /// <summary>The end of the start-up: analytics dispatch first, then the notification, then <c>FirebaseInit</c> on the bus.</summary>
    private static void OnSdkSetup(bool isFirebaseInit)
    {
        if (SetupFinished)
            return;
        SetupFinished = true;
        CloudServicesUp = isFirebaseInit;
        QVAnalytics.Setup(isFirebaseInit);
        var handlers = FirebaseInitCompleteCallBack;
        try
        {
            handlers?.Invoke();
        }
        catch (Exception ex)
        {
            // A failing handler must not keep the game from hearing that analytics are ready.
            QVLog.Error("a set-up-finished handler failed: " + ex.Message);
        }
        EngineLog.Log((isFirebaseInit ? "True" : "False") + "Setup>>>>>>>>>>" + (handlers?.ToString() ?? ""));
        EventCenter.Broadcast(BlockPEventType.FirebaseInit);
    }

    /// <summary>The start-up set up the ad manager: the facade's settings, the interstitial count and the reward reports join it.</summary>
    internal static void OnAdManagerReady(AdManager m)
    {
        manager = m;
        m.SetMuted(muted);
        if (volume != 1f)
            m.SetVolume(volume);
        m.InterstitialDisplayed += _ => InterstitialOpened?.Invoke();
        m.AdEventSent += OnAdEvent;
        AdManager.IsRewardAdsRunning = static () => GameManager.HasInstance && GameManager.Instance.isRewardAds;
    }

    /// <summary>
    /// Shows a loaded interstitial on the next frame (after the ad break, when one is configured);
    /// <paramref name="callback"/> runs right after the show was asked for. With interstitials off or none loaded
    /// nothing happens and the callback is never called. <paramref name="next"/> is what the player gets back to,
    /// named on the ad's card.
    /// </summary>
    public static void ShowInterstitial(CallBack? callback, AdBreak next = AdBreak.None)
    {
        var m = Manager;
        if (m is null || !m.IsShowInterstitial() || !m.IsInterstitialReady())
            return;
        PendingBreak = next;
        InterstitialPending = true;
        m.ShowInterstitialAfterAlert(null, () =>
        {
            InterstitialPending = false;
            callback?.Invoke();
        });
    }

    /// <summary>The ad card's words in the current language.</summary>
    public static AdCaption Caption(AdFormat format, AdBreak next = AdBreak.None)
    {
        string note = format == AdFormat.RewardedVideo ? "ad.videoNote" : next switch
        {
            AdBreak.InPlay => "ad.noteGame",
            AdBreak.GameEnd => "ad.noteScore",
            AdBreak.DailyStart => "ad.noteDaily",
            _ => "",
        };
        string title = LocalizationManager.Localize(format == AdFormat.RewardedVideo ? "ad.video" : "ad.title");
        string line = note.Length > 0 ? LocalizationManager.Localize(note) : "";
        string close = LocalizationManager.Localize("common.close");
        // The same words as last time give the same card.
        if (lastCaption is { } c && c.Title == title && c.Note == line && c.Close == close)
            return c;
        return lastCaption = new AdCaption(title, line, close);
    }

    private static AdCaption? lastCaption;

    /// <summary>A rewarded video failed to show or closed before its end: nothing will pay.</summary>
    public static event CallBack? RewardVideoUnpaid;

    /// <summary>Shows a rewarded video when ready; otherwise the fail callback, then <c>RewardFailure</c> on the bus.</summary>
    public static void ShowRewardVideo(AdRewardVideoCallback callback, AdRewardVideoFailCallback? failCallback)
    {
        if (IsRewardVideoReady())
        {
            rewardWaiting = true;
            pendingReward = callback;
            Manager!.ShowRewardVideo(PayReward);
            return;
        }
        failCallback?.Invoke();
        EventCenter.Broadcast(BlockPEventType.RewardFailure);
    }

    // The reward of the video on screen; one handler, made once, pays it.
    private static AdRewardVideoCallback? pendingReward;
    private static readonly AdRewardVideoCallback PayReward = RewardPaid;

    private static void RewardPaid()
    {
        rewardWaiting = false;
        var cb = pendingReward;
        pendingReward = null;
        cb?.Invoke();
    }

    public static bool IsRewardVideoReady() => Manager?.IsRewardVideoReady() ?? false;

    public static bool IsInterstitialReady() => Manager?.IsInterstitialReady() ?? false;

    public static void SetMuted(bool isMuted)
    {
        muted = isMuted;
        Manager?.SetMuted(isMuted);
    }

    public static void SetVolume(float f)
    {
        volume = f;
        Manager?.SetVolume(f);
    }

    /// <summary>Has the ad manager ask its networks for every format.</summary>
    public static void RequestAd() => Manager?.RequestAd();

    public static void HideBanner() => Manager?.HideBanner();

    public static void ShowBanner() => Manager?.ShowBanner();

    /// <summary>False only in landscape with the banner of the network that cannot show there on screen.</summary>
    public static bool CanShowBanner() => !(isLandscape && (Manager?.GetShowBannerAdType() ?? AdType.undefine) == AdType.facebook);

    private static void OnAdEvent(AdItem item, AdEvent adEvent)
    {
        if (adEvent is not (AdEvent.video_closed or AdEvent.video_opened_failed) || !rewardWaiting)
            return;
        rewardWaiting = false;
        RewardVideoUnpaid?.Invoke();
    }

    private static void OnBannerLoaded(AdType adType)
    {
        if (!CanShowBanner())
            HideBanner();
    }

    public static void SetOrientation(bool landscape)
    {
        isLandscape = landscape;
        HideBanner();
        RequestAd();
    }

    public static void ScreenRotationShowBanner()
    {
        if (Screen.height >= Screen.width && CanShowBanner())
            ShowBanner();
        else
            HideBanner();
    }

    public static bool CheckShowInti(int playTime)
        => playTime != 0 && playTime > (Manager?.GetConfig()?.show_interstitial_after_play ?? 2);

    public static bool GetFirebaseInit() => firabaseInit;

    public static void HandleAdRewardVideoCallback(string rewardType, double count)
    {
    }

    /// <summary>Back to the start of a run (a new run in the same process).</summary>
    [ResetAfterRun]
    internal static void ResetForNewRun()
    {
        isLandscape = false;
        InterstitialOpened = null;
        firabaseInit = false;
        FirebaseInitCompleteCallBack = null;
        RewardVideoUnpaid = null;
        lastCaption = null;
        pendingReward = null;
        setupStarted = false;
        SetupFinished = false;
        CloudServicesUp = false;
        muted = false;
        volume = 1f;
        manager = null;
        rewardWaiting = false;
        PendingBreak = AdBreak.None;
        InterstitialPending = false;
    }
}
