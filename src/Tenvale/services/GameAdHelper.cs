using System.Collections;
using System.Globalization;
using QVSdk;
using Tenvale.Engine;
using Tenvale.Platform;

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
/// The game's door to the service layer. It sets up analytics dispatch over the next frames and then reports the
/// service layer ready; its ads come from the ad network the composition root installed
/// (<see cref="OutsideServices.Ads"/>), whose interstitial keeps <see cref="DataManager.isInterstitial"/> while it is
/// on screen. Without one no ad ever fills.
/// </summary>
public static class GameAdHelper
{
    /// <summary>The screen is in landscape; only <see cref="SetOrientation"/> sets it.</summary>
    public static bool isLandscape;

    /// <summary>Raised when an interstitial opens (nothing raises it yet).</summary>
    public static CallBack? InterstitialOpened;

    /// <summary>Nothing sets it.</summary>
    public static bool firabaseInit;

    private static readonly List<NotificationInfo> Scheduled = [];
    private static bool setupStarted;
    private static bool muted;
    private static float volume = 1f;
    private static IAdNetwork? wiredNetwork;
    private static NoAdNetwork? noAds;
    private static CallBack? interstitialClosed;
    private static AdRewardVideoCallback? rewardEarned;

    /// <summary>The set-up-finished notification, raised once per run before <c>FirebaseInit</c> is broadcast.</summary>
    public static event CallBack? FirebaseInitCompleteCallBack;

    /// <summary>Whether the last set-up found the cloud services.</summary>
    public static bool CloudServicesUp { get; private set; }

    /// <summary>True once the set-up has finished this run.</summary>
    public static bool SetupFinished { get; private set; }

    /// <summary>Ads are muted (kept for the ad layer).</summary>
    public static bool IsMuted => muted;

    public static float Volume => volume;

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
        go.AddComponent<GameAdSetupRunner>();
    }

    /// <summary>Ends the set-up: analytics dispatch first, then the notification, then <c>FirebaseInit</c> on the bus.</summary>
    internal static void FinishSetup()
    {
        if (SetupFinished)
            return;
        SetupFinished = true;
        // The first ads are asked for when the service layer is up, as the ad manager's start-up does.
        RequestAd();
        bool isFirebaseInit = OutsideServices.Cloud is not null;
        CloudServicesUp = isFirebaseInit;
        QVAnalytics.Setup(isFirebaseInit);
        var handlers = FirebaseInitCompleteCallBack;
        handlers?.Invoke();
        EngineLog.Log((isFirebaseInit ? "True" : "False") + "Setup>>>>>>>>>>" + (handlers?.ToString() ?? ""));
        EventCenter.Broadcast(BlockPEventType.FirebaseInit);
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
    /// Shows an interstitial when one is loaded; <paramref name="callback"/> runs after it closed. With none loaded
    /// nothing shows, the callback is never called and a new load is asked for. <paramref name="next"/> is what the
    /// player gets back to, named on the ad's card.
    /// </summary>
    public static void ShowInterstitial(CallBack? callback, AdBreak next = AdBreak.None)
    {
        var net = Network;
        if (!net.IsReady(AdFormat.Interstitial))
        {
            net.Load(AdFormat.Interstitial);
            return;
        }
        interstitialClosed = callback;
        net.Show(AdFormat.Interstitial, Caption(AdFormat.Interstitial, next));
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

    /// <summary>Shows a rewarded video when ready; otherwise the fail callback, then <c>RewardFailure</c> on the bus.</summary>
    public static void ShowRewardVideo(AdRewardVideoCallback callback, AdRewardVideoFailCallback? failCallback)
    {
        var net = Network;
        if (IsRewardVideoReady())
        {
            rewardEarned = callback;
            net.Show(AdFormat.RewardedVideo, Caption(AdFormat.RewardedVideo));
            return;
        }
        net.Load(AdFormat.RewardedVideo);
        failCallback?.Invoke();
        EventCenter.Broadcast(BlockPEventType.RewardFailure);
    }

    public static bool IsRewardVideoReady() => Network.IsReady(AdFormat.RewardedVideo);

    public static bool IsInterstitialReady() => Network.IsReady(AdFormat.Interstitial);

    public static void SetMuted(bool isMuted)
    {
        muted = isMuted;
        Network.Muted = isMuted;
    }

    public static void SetVolume(float f) => volume = f;

    /// <summary>Asks the network for an interstitial and a rewarded video.</summary>
    public static void RequestAd()
    {
        var net = Network;
        net.Load(AdFormat.Interstitial);
        net.Load(AdFormat.RewardedVideo);
    }

    /// <summary>The ad network of this run, with the facade's report handlers attached.</summary>
    private static IAdNetwork Network
    {
        get
        {
            var net = OutsideServices.Ads ?? (noAds ??= new NoAdNetwork());
            if (!ReferenceEquals(net, wiredNetwork))
            {
                net.Displayed += OnAdDisplayed;
                net.DisplayFailed += OnAdDisplayFailed;
                net.LoadFailed += OnAdLoadFailed;
                net.Hidden += OnAdHidden;
                net.RewardReceived += OnRewardReceived;
                wiredNetwork = net;
            }
            return net;
        }
    }

    private static void OnAdDisplayed(AdFormat format)
    {
        if (format == AdFormat.Interstitial)
            DataManager.isInterstitial = true;
    }

    private static void OnAdDisplayFailed(AdFormat format, string error)
    {
        QVLog.Error("ad display failed: " + format + " " + error);
        if (format == AdFormat.Interstitial)
        {
            DataManager.isInterstitial = false;
            interstitialClosed = null;
        }
        else
        {
            rewardEarned = null;
        }
        Network.Load(format);
    }

    private static void OnAdLoadFailed(AdFormat format, string error)
    {
        if (format == AdFormat.Interstitial)
            DataManager.isInterstitial = false;
    }

    private static void OnAdHidden(AdFormat format)
    {
        if (format == AdFormat.Interstitial)
        {
            DataManager.isInterstitial = false;
            var cb = interstitialClosed;
            interstitialClosed = null;
            cb?.Invoke();
        }
        else
        {
            rewardEarned = null;
        }
        Network.Load(format);
    }

    private static void OnRewardReceived()
    {
        var cb = rewardEarned;
        rewardEarned = null;
        cb?.Invoke();
    }

    public static void HideBanner()
    {
    }

    public static void ShowBanner()
    {
    }

    /// <summary>No banner network is on screen yet, so a banner may always show.</summary>
    public static bool CanShowBanner() => true;

    public static void SetOrientation(bool landscape)
    {
        isLandscape = landscape;
        HideBanner();
        RequestAd();
    }

    public static bool GetFirebaseInit() => firabaseInit;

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
        Scheduled.Clear();
        setupStarted = false;
        SetupFinished = false;
        CloudServicesUp = false;
        muted = false;
        volume = 1f;
        interstitialClosed = null;
        rewardEarned = null;
        wiredNetwork = null;
        noAds = null;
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
        GameAdHelper.FinishSetup();
    }
}
