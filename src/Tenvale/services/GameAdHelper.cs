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
/// The game's door to the service layer. Its set-up runs over the next frames: the cloud check, the remote
/// configuration, the ad configuration (remote, else the shipped "Ad/ad_local") handed to the <see cref="AdManager"/>
/// with its network items, the consent report that starts the ad network, then analytics and the ready report.
/// Every ad call goes through the ad manager; before it is set up no ad is ready and shows do nothing.
/// </summary>
public static class GameAdHelper
{
    /// <summary>The channel asset: one channel name.</summary>
    public const string ChannelAsset = "Ad/channel_local";

    /// <summary>The shipped ad configuration.</summary>
    public const string AdLocalAsset = "Ad/ad_local";

    /// <summary>The screen is in landscape; only <see cref="SetOrientation"/> sets it.</summary>
    public static bool isLandscape;

    /// <summary>Raised when an interstitial went on screen.</summary>
    public static CallBack? InterstitialOpened;

    /// <summary>Nothing sets it.</summary>
    public static bool firabaseInit;

    private static readonly List<NotificationInfo> Scheduled = [];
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

    /// <summary>Local notifications asked for this run, in order.</summary>
    public static IReadOnlyList<NotificationInfo> ScheduledNotifications => Scheduled;

    /// <summary>
    /// Starts the service layer's set-up; it finishes on a later frame, never inside this call. A second call in the
    /// same run does nothing.
    /// </summary>
    public static void Setup()
    {
        QVLog.SetLogType(QVLog.Enable_Error);
        if (setupStarted)
            return;
        setupStarted = true;
        var go = new GameObject("GameAdHelper");
        Object.DontDestroyOnLoad(go);
        go.AddComponent<GameAdSetupRunner>();
    }

    /// <summary>Ends the set-up: analytics dispatch first, then the notification, then <c>FirebaseInit</c> on the bus.</summary>
    internal static void FinishSetup()
    {
        if (SetupFinished)
            return;
        SetupFinished = true;
        bool isFirebaseInit = OutsideServices.Cloud is not null;
        CloudServicesUp = isFirebaseInit;
        QVAnalytics.Setup(isFirebaseInit);
        var handlers = FirebaseInitCompleteCallBack;
        handlers?.Invoke();
        EngineLog.Log((isFirebaseInit ? "True" : "False") + "Setup>>>>>>>>>>" + (handlers?.ToString() ?? ""));
        EventCenter.Broadcast(BlockPEventType.FirebaseInit);
    }

    /// <summary>
    /// Reads the ad configuration (the channel's remote records, else the shipped asset; a record that cannot be read
    /// counts as absent) and sets up the ad manager with it, the network items and the banner rule.
    /// </summary>
    internal static void SetupAds()
    {
        var config = ReadSdkConfig();
        var m = AdManager.Instance;
        manager = m;
        m.muted = muted;
        m.Init(config?.placements, config?.adConfig, CreateAdItem);
        m.SetBannerLoadedCallback(OnBannerLoaded);
        m.InterstitialDisplayed += _ => InterstitialOpened?.Invoke();
        m.AdEventSent += OnAdEvent;
        AdManager.IsRewardAdsRunning = static () => GameManager.HasInstance && GameManager.Instance.isRewardAds;
    }

    /// <summary>The factory of network items: the mediation network for <c>admax</c>, none for any other.</summary>
    public static AdItem? CreateAdItem(AdType adType) => adType == AdType.admax ? new AdMax() : null;

    private static SdkConfig? ReadSdkConfig()
    {
        string channel = (ResourcesTools.Load<TextAsset>(ChannelAsset)?.text ?? "").Trim();
        string channelKey = channel + "_max_1";
        AdChannel adChannel = AdChannel.LocalChannel(channel);
        string? remoteChannel = RemoteConfigManager.Instance.StringValue(channelKey);
        if (!string.IsNullOrEmpty(remoteChannel))
        {
            try
            {
                adChannel = QVJsonTools.FromJson<AdChannel>(remoteChannel);
                adChannel.channel = channelKey;
            }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
            {
                QVLog.Error("remote " + channelKey + " could not be read (" + ex.GetType().Name + "); the local channel is used");
                adChannel = AdChannel.LocalChannel(channel);
            }
        }
        var config = new SdkConfig(adChannel);
        try
        {
            config.GetRemote();
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            QVLog.Error("remote ad configuration could not be read (" + ex.GetType().Name + "); the shipped one is used");
        }
        if (config.IsValid())
            return config;
        config = new SdkConfig(adChannel);
        var local = ResourcesTools.Load<TextAsset>(AdLocalAsset)?.text;
        if (local is null)
        {
            QVLog.Error("不存在" + AdLocalAsset + "文件");
            return null;
        }
        try
        {
            config.GetLocal(local);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            QVLog.Error(AdLocalAsset + " could not be read (" + ex.GetType().Name + ")");
            return null;
        }
        return config;
    }

    /// <summary>
    /// Takes the remote tables the game reads after a fetch: the reward-box thresholds ("BoxReward") and the clear
    /// step times ("dynamicEffect"), each whole or, when absent or unreadable, built in; then the game-over settings.
    /// </summary>
    internal static void ApplyRemoteTables(bool fetched)
    {
        CardData.boxReward = RemoteRecord("BoxReward", BoxDifficultyReward.BuiltIn);
        CardData.dynamicEffect = RemoteRecord("dynamicEffect", DynamicEffect.BuiltIn);
        BPGameOverCtrl.Instance.OnFetchRemoteConfig(fetched);
    }

    private static T RemoteRecord<T>(string key, Func<T> builtIn)
    {
        var text = RemoteConfigManager.Instance.StringValue(key);
        if (string.IsNullOrEmpty(text))
            return builtIn();
        try
        {
            return QVJsonTools.FromJson<T>(text);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            QVLog.Error("remote " + key + " could not be read (" + ex.GetType().Name + "); the built-in values stay");
            return builtIn();
        }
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
        return new AdCaption(
            LocalizationManager.Localize(format == AdFormat.RewardedVideo ? "ad.video" : "ad.title"),
            note.Length > 0 ? LocalizationManager.Localize(note) : "",
            LocalizationManager.Localize("common.close"));
    }

    /// <summary>A rewarded video failed to show or closed before its end: nothing will pay.</summary>
    public static event CallBack? RewardVideoUnpaid;

    /// <summary>Shows a rewarded video when ready; otherwise the fail callback, then <c>RewardFailure</c> on the bus.</summary>
    public static void ShowRewardVideo(AdRewardVideoCallback callback, AdRewardVideoFailCallback? failCallback)
    {
        if (IsRewardVideoReady())
        {
            rewardWaiting = true;
            Manager!.ShowRewardVideo(() =>
            {
                rewardWaiting = false;
                callback?.Invoke();
            });
            return;
        }
        failCallback?.Invoke();
        EventCenter.Broadcast(BlockPEventType.RewardFailure);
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

    /// <summary>
    /// Asks for one local notification <paramref name="day"/> days from today at the given local time. The desktop has
    /// no notification centre: the request is kept for the run and logged. Failures are logged, never thrown.
    /// </summary>
    public static void SendNotification(string title, string text, int day, int hour, int minute, int second, string? smallIconId, string? largeIconId)
    {
        try
        {
            var info = new NotificationInfo
            {
                title = title,
                text = text,
                day = day,
                hour = hour,
                minute = minute,
                second = second,
                smallIcon = smallIconId,
                largeIcon = largeIconId,
            };
            var at = GetNotificationTime(info);
            Scheduled.Add(info);
            EngineLog.Log("RegisterNotification:" + at.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception ex)
        {
            QVLog.Error("===============  发送通知出错：" + ex.Message);
        }
    }

    /// <summary>Today's local date at the info's time of day, plus its day offset.</summary>
    public static DateTime GetNotificationTime(NotificationInfo info)
        => GameClock.Today.AddDays(info.day).AddHours(info.hour).AddMinutes(info.minute).AddSeconds(info.second);

    /// <summary>Back to the start of a run (a new run in the same process).</summary>
    [ResetAfterRun]
    internal static void ResetForNewRun()
    {
        isLandscape = false;
        InterstitialOpened = null;
        firabaseInit = false;
        FirebaseInitCompleteCallBack = null;
        RewardVideoUnpaid = null;
        Scheduled.Clear();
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

/// <summary>One requested local notification.</summary>
public sealed class NotificationInfo
{
    public string title = "";
    public string text = "";
    public int day;
    public int hour;
    public int minute;
    public int second;
    public string? smallIcon;
    public string? largeIcon;
}

/// <summary>
/// Runs the facade's set-up over frames: the cloud check, then (when the cloud is up) the remote configuration's
/// fetch, whose values the game's remote tables read; it finishes at the earliest one frame after its first frame.
/// </summary>
internal sealed class GameAdSetupRunner : MonoBehaviour
{
    /// <summary>Real seconds a cloud answer may take before the set-up goes on without it.</summary>
    internal const float AnswerTimeout = 30f;

    protected override void Start() => StartCoroutine(Run());

    private static IEnumerator Run()
    {
        yield return null;
        var cloud = OutsideServices.Cloud;
        Task<CloudDependencyStatus>? check = null;
        if (cloud is not null)
        {
            try
            {
                check = cloud.CheckDependenciesAsync();
            }
            catch (Exception ex)
            {
                QVLog.Error("cloud dependency check failed to start: " + ex.Message);
            }
        }
        float waited = 0f;
        while (check is not null && !check.IsCompleted && waited < AnswerTimeout)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        if (check is { IsCompletedSuccessfully: true, Result: CloudDependencyStatus.Available })
        {
            var rc = RemoteConfigManager.Instance;
            // A source installed before (a test's own) is kept.
            if (rc.remoteConfigItem is null)
                rc.Setup(new FirebaseRemoteConfig());
            bool done = false, success = false;
            rc.FetchData(ok =>
            {
                done = true;
                success = ok;
            });
            waited = 0f;
            while (!done && waited < AnswerTimeout)
            {
                yield return null;
                waited += Time.unscaledDeltaTime;
            }
            GameAdHelper.ApplyRemoteTables(success);
        }
        else if (check is not null)
        {
            QVLog.Error("cloud services unavailable: " + (check.IsCompletedSuccessfully ? check.Result.ToString() : "no answer"));
        }
        GameAdHelper.SetupAds();
        // No consent flow runs on this build yet: one completed check that allows ads starts the ad network.
        CMPWrap.ReportCheckComplected(true, false);
        GameAdHelper.FinishSetup();
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        var m = GameAdHelper.Manager;
        if (m != null)
            m.OnAdManagerPause(pauseStatus);
    }
}
