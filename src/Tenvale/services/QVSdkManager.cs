/*
 * Runs the service start-up as a chain of coroutines: Setup starts DoSetup, which settles the
 * install channel, and SetupFirbase then either goes straight to SetSdkConfig or lets AfterCheck
 * wait for the cloud and fetch the remote configuration. SetSdkConfig applies the ad
 * configuration, starts consent and calls the set-up callback. Only the fetch path goes through
 * OnFetched, which afterwards loads the dealing rule and raises OnFetchRemoteConfig, so neither
 * happens when the cloud is unavailable. The flags started, configured and fetchAnswered make each
 * stage run once, whichever of answer, error or timeout comes first.
 */
using System.Collections;
using Tenvale;
using Tenvale.Engine;
using Tenvale.Platform;
using Object = Tenvale.Engine.Object;

namespace QVSdk;

/// <summary>The end of the service layer's start-up; <paramref name="isFirebaseInit"/> says whether the cloud services came up.</summary>
public delegate void QVSdkSetupCallback(bool isFirebaseInit);

/// <summary>
/// Brings the service layer up once per run over several frames: the install channel, the cloud check, the remote
/// configuration, the ad configuration handed to the ad manager, game analytics, the reward-box thresholds, the
/// clear timings and the dealing rule, then consent and the set-up callback. Every step is caught, so consent and
/// the callback are always reached, and the callback always comes on a later frame than <see cref="Setup"/>.
/// </summary>
public sealed class QVSdkManager : SingletonBehaviour<QVSdkManager>
{
    /// <summary>
    /// The stored install channel; once it is set, later runs start from it and do not read the
    /// referrer.
    /// </summary>
    public const string Prefs_FirstChannel = "Prefs_FirstChannel";
    /// <summary>
    /// Reads as 1 until a channel has been stored, then 0; the referrer is read and the channel
    /// stored only while it is 1.
    /// </summary>
    public const string Prefs_SdkFirstStart = "Prefs_SdkFirstStart";
    public const string ChannelAsset = "Ad/channel_local";
    public const string AdLocalAsset = "Ad/ad_local";

    /// <summary>Real seconds the cloud check or the fetch may take before the start-up goes on without it.</summary>
    public const float AnswerTimeout = 30f;

    /// <summary>Whether the install referrer can be read (Android only; the desktop is not).</summary>
    public static bool IsAndroid;

    /// <summary>The game-analytics service; none skips it.</summary>
    public static IGameAnalyticsService? GameAnalytics;

    /// <summary>
    /// Version suffix for the remote channel key; "0" or empty means the key is the bare channel
    /// name.
    /// </summary>
    public string remoteKeyVersion = "0";
    /// <summary>
    /// True once the cloud check answered Available, and handed to the set-up callback; a fetch
    /// that fails later does not turn it back.
    /// </summary>
    public bool firebaseInit;
    public QVSdkSetupCallback? sdkSetupCb;
    public AdDisplayBannerLoadedCallback? bannerLoadedCallback;
    /// <summary>
    /// The channel in use: first the stored one, then perhaps the referrer's, and finally the
    /// shipped one if the remote configuration has no record for it.
    /// </summary>
    public string? curChannelStr;
    public SdkConfig? curConfig;
    public readonly WaitForSeconds DailyTips1S = new(1f);

    /// <summary>Raised once per run after a fetch, when the configuration and the dealing rule are applied.</summary>
    public event Action<bool>? OnFetchRemoteConfig;

    /// <summary>
    /// These three flags only ever go from false to true, so one instance performs one start-up; a
    /// new run needs a new instance.
    /// </summary>
    private bool started;
    private bool configured;
    private bool fetchAnswered;

    /// <summary>The start-up's steps in the order they ran, for the log and the tests.</summary>
    public List<string> Steps { get; } = [];

    [ResetAfterRun]
    private static void Forget()
    {
        IsAndroid = false;
        GameAnalytics = null;
    }

    public void Setup(string remoteVersion, QVSdkSetupCallback? setupCb) => Setup(remoteVersion, setupCb, null);

    /// <summary>
    /// A second call does not restart anything, but it does replace the version and both callbacks,
    /// and the replacements count if the start-up has not used them yet.
    /// </summary>
    public void Setup(string remoteVersion, QVSdkSetupCallback? setupCb, AdDisplayBannerLoadedCallback? bannerLoadedCallback)
    {
        remoteKeyVersion = remoteVersion;
        sdkSetupCb = setupCb;
        this.bannerLoadedCallback = bannerLoadedCallback;
        if (started)
            return;
        started = true;
        Object.DontDestroyOnLoad(gameObject);
        StartCoroutine(DoSetup());
    }

    private IEnumerator DoSetup()
    {
        // Never inside the caller's frame: its handlers are attached by then.
        yield return null;
        Steps.Add("channel");
        curChannelStr = QVPlayerPrefs.GetString(Prefs_FirstChannel, "");
        // The referrer matters only on the first start and when no channel is stored. An empty
        // channel is allowed from here on; the shipped one fills in later.
        if (string.IsNullOrEmpty(curChannelStr) && IsAndroid && QVPlayerPrefs.GetInt(Prefs_SdkFirstStart, 1) == 1)
        {
            int getReferrerCount = 0;
            // At most three reads, each failed one followed by a one-second pause, the third
            // included, so a missing referrer delays the start-up by about three seconds.
            while (true)
            {
                string? channel = null;
                // The read is caught here and the pause stands outside, because C# allows no yield
                // inside a try block that has a catch.
                try
                {
                    channel = GetInstallReferrerChannelStr();
                }
                catch (Exception ex)
                {
                    QVLog.Error("install referrer could not be read: " + ex.Message);
                }
                if (!string.IsNullOrEmpty(channel))
                {
                    curChannelStr = channel;
                    QVLog.Info("GetInstallReferrerChannel : " + channel);
                    break;
                }
                getReferrerCount++;
                QVLog.Info("getReferrerCount : " + getReferrerCount);
                yield return DailyTips1S;
                if (getReferrerCount > 2)
                    break;
            }
        }
        SetupFirbase();
    }

    public static string? GetInstallReferrerChannelStr() => IsAndroid ? InstallReferrerTools.ChannelOf(InstallReferrerTools.GetInstallReferrer()) : null;

    /// <summary>
    /// Without a cloud service, or when the check throws at once, the start-up ends here with the
    /// shipped configuration; otherwise AfterCheck takes over.
    /// </summary>
    private void SetupFirbase()
    {
        Steps.Add("cloud check");
        var cloud = OutsideServices.Cloud;
        if (cloud is null)
        {
            SetSdkConfig(false);
            return;
        }
        Task<CloudDependencyStatus> check;
        try
        {
            check = cloud.CheckDependenciesAsync();
        }
        catch (Exception ex)
        {
            QVLog.Error("========== fireBase init error:" + ex.Message);
            SetSdkConfig(false);
            return;
        }
        StartCoroutine(AfterCheck(check));
    }

    private IEnumerator AfterCheck(Task<CloudDependencyStatus> check)
    {
        // Counted in unscaled time, so a game paused through its time scale still reaches the
        // timeout.
        float waited = 0f;
        // Waits one frame before the first look, even if the task is already complete.
        do
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        while (!check.IsCompleted && waited < AnswerTimeout);
        // Result is read only after a successful completion; on a running task it would block the
        // frame, on a failed one it would throw.
        if (!check.IsCompletedSuccessfully || check.Result != CloudDependencyStatus.Available)
        {
            firebaseInit = false;
            // Tells three cases apart for the log: the service's own status, "error" for a faulted
            // or cancelled task, and "no answer" for one still running at the timeout.
            var status = check.IsCompletedSuccessfully ? check.Result.ToString() : check.IsCompleted ? "error" : "no answer";
            QVLog.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
            SetSdkConfig(false);
            yield break;
        }
        firebaseInit = true;
        QVLog.Info("SetupFirbase success : " + true);
        Steps.Add("remote configuration");
        var rc = RemoteConfigManager.Instance;
        try
        {
            // A source already installed (a test's own) stays.
            if (rc.remoteConfigItem is null)
                rc.Setup(new FirebaseRemoteConfig());
            else
                rc.remoteConfigItem.OnInit();
            // The answer may come during this call or frames later; OnFetched accepts the first
            // and ignores the rest, so the error and timeout paths can call it freely.
            rc.FetchData(OnFetched);
        }
        catch (Exception ex)
        {
            QVLog.Error("remote configuration fetch failed to start: " + ex.Message);
            OnFetched(false);
            yield break;
        }
        // The fetch gets a full timeout of its own, so check and fetch together can hold the
        // start-up for about 60 seconds.
        waited = 0f;
        while (!fetchAnswered && waited < AnswerTimeout)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        if (!fetchAnswered)
        {
            QVLog.Error("remote configuration did not answer in time; the shipped configuration is used");
            OnFetched(false);
        }
    }

    /// <summary>
    /// Ends the wait for the fetch. The order matters to readers: configuration, consent and set-up
    /// callback come first, then the dealing rule, then the event, whose handlers therefore see
    /// both applied.
    /// </summary>
    private void OnFetched(bool success)
    {
        if (fetchAnswered)
            return;
        // Set before the work, so a late answer, or one arriving from inside these steps, finds
        // the stage taken.
        fetchAnswered = true;
        SetSdkConfig(success);
        Steps.Add("dealing rule");
        RemoteRuleConfig();
        var handlers = OnFetchRemoteConfig;
        if (handlers is null)
            return;
        // Handlers are called one by one, since a plain Invoke would stop at the first that throws
        // and leave the others without the news.
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<bool>)d)(success);
            }
            catch (Exception ex)
            {
                QVLog.Error("a remote configuration reader failed: " + ex.Message);
            }
        }
    }

    /// <summary>Applies the configuration once per run and ends the start-up with consent and the set-up callback.</summary>
    public void SetSdkConfig(bool isRemoteConfig)
    {
        // The first call decides whether remote values are used; a later one with another argument
        // changes nothing.
        if (configured)
            return;
        configured = true;
        Steps.Add("configuration");
        QVLog.Info("curChannelStr : " + curChannelStr + ", isRemoteConfig : " + isRemoteConfig);
        try
        {
            ApplyConfiguration(isRemoteConfig);
        }
        catch (Exception ex)
        {
            QVLog.Error("the ad configuration could not be applied: " + ex.Message);
        }

        Steps.Add("consent");
        try
        {
            CMPWrap.Init();
        }
        catch (Exception ex)
        {
            QVLog.Error("consent could not start: " + ex.Message);
        }
        Steps.Add("set-up callback");
        sdkSetupCb?.Invoke(firebaseInit);
    }

    /// <summary>
    /// Chooses the ad channel, then the ad records, each from remote to shipped, and starts the ad
    /// manager only with a valid result. Box rewards and clear timings are set early, so an ad
    /// configuration that fails later does not take them along.
    /// </summary>
    private void ApplyConfiguration(bool isRemoteConfig)
    {
        var adChannel = GetRemoteAdChannel(isRemoteConfig, GetRemoteChannelKey());
        GetBoxRewardRemoteConfig(isRemoteConfig);
        GetdynamicEffect(isRemoteConfig);
        if (adChannel is null)
        {
            // No remote record for the current channel: the shipped channel name replaces it and
            // is looked up remotely once more, before the built-in local channel is used. A
            // missing asset gives null, which the lookup treats as no key.
            curChannelStr = Resources.Load<TextAsset>(ChannelAsset)?.text.Trim();
            QVLog.Info("GetLocalChannel : " + curChannelStr);
            adChannel = GetRemoteAdChannel(isRemoteConfig, GetRemoteChannelKey());
            if (adChannel is null)
            {
                adChannel = AdChannel.LocalChannel(curChannelStr ?? "");
                QVLog.Info("Local AdChannel");
            }
        }
        // Stores whatever channel is current by now, which is the shipped name if the lookup fell
        // back to it.
        SaveFirstChannel();

        curConfig = new SdkConfig(adChannel);
        try
        {
            curConfig.GetRemote();
        }
        catch (Exception ex)
        {
            QVLog.Error("remote ad records could not be read (" + ex.GetType().Name + "); the shipped ones are used");
            // A fresh object, so records read before the failure do not mix with the shipped ones.
            curConfig = new SdkConfig(adChannel);
        }
        // Also the way to the shipped records after a failed or empty remote read, as such a
        // configuration does not pass the check.
        if (!curConfig.IsValid())
        {
            curConfig = new SdkConfig(adChannel);
            var local = Resources.Load<TextAsset>(AdLocalAsset)?.text;
            if (local is null)
            {
                QVLog.Error("不存在" + AdLocalAsset + "文件");
            }
            else
            {
                try
                {
                    curConfig.GetLocal(local);
                }
                catch (Exception ex)
                {
                    QVLog.Error(AdLocalAsset + " could not be read (" + ex.GetType().Name + ")");
                }
            }
        }
        if (!curConfig.IsValid())
        {
            QVLog.Error("no valid ad configuration: ads and game analytics stay off");
            return;
        }
        var m = AdManager.Instance;
        // CreateAdItem is passed as the factory with which the manager obtains its ad items.
        m.Init(curConfig.placements, curConfig.adConfig, CreateAdItem);
        if (bannerLoadedCallback is not null)
            m.SetBannerLoadedCallback(bannerLoadedCallback);
        GameAdHelper.OnAdManagerReady(m);
        if (curConfig.ga is not null)
            SetupGameAnalytics();
    }

    /// <summary>
    /// Channel "abc" with version "3" gives "abc_max_3"; with version "0" or none it gives "abc",
    /// and without a channel an empty key, which GetRemoteAdChannel answers with null.
    /// </summary>
    public string GetRemoteChannelKey()
    {
        var key = !string.IsNullOrEmpty(curChannelStr) && !string.IsNullOrEmpty(remoteKeyVersion) && remoteKeyVersion != "0"
            ? curChannelStr + "_max_" + remoteKeyVersion
            : curChannelStr ?? "";
        QVLog.Info("remoteChannelKey : " + key);
        return key;
    }

    /// <summary>
    /// Null stands for every reason to fall back: no remote configuration, no key, no text or
    /// unreadable text. The caller then tries the next source.
    /// </summary>
    private static AdChannel? GetRemoteAdChannel(bool isRemoteConfig, string key)
    {
        if (!isRemoteConfig || string.IsNullOrEmpty(key))
            return null;
        var json = RemoteConfigManager.Instance.StringValue(key);
        QVLog.Info("remoteAdChannelJson : " + json);
        if (string.IsNullOrEmpty(json))
            return null;
        AdChannel? channel = null;
        try
        {
            channel = QVJsonTools.FromJson<AdChannel>(json);
            // The record is named after the key it was found under, version suffix included,
            // whatever its own text says.
            if (channel is not null)
                channel.channel = key;
        }
        catch (Exception ex)
        {
            QVLog.Error("remote " + key + " could not be read (" + ex.GetType().Name + "); the shipped channel is used");
            channel = null;
        }
        QVLog.Info("DeserializeObject adChannel != null : " + (channel is not null));
        return channel;
    }

    /// <summary>
    /// Takes the reward thresholds from the remote "BoxReward" text; missing or unreadable text
    /// brings the built-in ones.
    /// </summary>
    public static void GetBoxRewardRemoteConfig(bool isRemoteConfig)
    {
        var text = isRemoteConfig ? RemoteConfigManager.Instance.StringValue("BoxReward") : null;
        if (string.IsNullOrEmpty(text))
        {
            SetLocationBoxReward();
            return;
        }
        try
        {
            CardData.boxReward = QVJsonTools.FromJson<BoxDifficultyReward>(text);
        }
        catch (Exception ex)
        {
            QVLog.Debug("==GetBoxRewardRemoteConfig==" + ex.Message);
            SetLocationBoxReward();
        }
    }

    /// <summary>
    /// Works as GetBoxRewardRemoteConfig does, for the clear timings under "dynamicEffect".
    /// </summary>
    public static void GetdynamicEffect(bool isRemoteConfig)
    {
        var text = isRemoteConfig ? RemoteConfigManager.Instance.StringValue("dynamicEffect") : null;
        if (string.IsNullOrEmpty(text))
        {
            SetLocationDynamicEffect();
            return;
        }
        try
        {
            CardData.dynamicEffect = QVJsonTools.FromJson<DynamicEffect>(text);
        }
        catch (Exception ex)
        {
            QVLog.Debug("==GetdynamicEffect==" + ex.Message);
            SetLocationDynamicEffect();
        }
    }

    public static void SetLocationBoxReward() => CardData.boxReward = BoxDifficultyReward.BuiltIn();

    public static void SetLocationDynamicEffect() => CardData.dynamicEffect = DynamicEffect.BuiltIn();

    /// <summary>
    /// Stores the channel once per installation. An empty channel leaves the first-start mark at 1,
    /// so the next run tries again.
    /// </summary>
    private void SaveFirstChannel()
    {
        if (string.IsNullOrEmpty(curChannelStr) || QVPlayerPrefs.GetInt(Prefs_SdkFirstStart, 1) != 1)
            return;
        // Both keys in one write.
        QVPlayerPrefs.SetString(Prefs_FirstChannel, curChannelStr);
        QVPlayerPrefs.SetInt(Prefs_SdkFirstStart, 0);
        QVPlayerPrefs.Save();
    }

    /// <summary>
    /// Only admax has an implementation; any other type answers null.
    /// </summary>
    public static AdItem? CreateAdItem(AdType adType) => adType == AdType.admax ? new AdMax() : null;

    /// <summary>
    /// Reaches only an ad manager that already exists, and the callback is not kept for later; one
    /// needed from the start goes through Setup.
    /// </summary>
    public void SetAdDBannerLoadedCallback(AdDisplayBannerLoadedCallback callback) => AdManager.Current?.SetBannerLoadedCallback(callback);

    public void SetAdAdCanShowIntiCallback(AdCanShowInti callback)
    {
        var m = AdManager.Current;
        if (m != null)
            m.adCanShowIntiCallback = callback;
    }

    /// <summary>Game analytics with the configuration's keys, else the data folder's settings; the keys are never logged.</summary>
    public void SetupGameAnalytics()
    {
        var ga = curConfig?.ga;
        var service = GameAnalytics;
        if (ga is null || service is null)
            return;
        var settings = ServiceSettings.Current;
        // Each key falls back by itself, so one may come from the configuration and the other from
        // the settings.
        var gameKey = ga.game_key.Length > 0 ? ga.game_key : settings.Get(ServiceSettings.GameAnalyticsGameKey);
        var secretKey = ga.secret_key.Length > 0 ? ga.secret_key : settings.Get(ServiceSettings.GameAnalyticsSecretKey);
        try
        {
            service.Initialize(gameKey, secretKey);
        }
        catch (Exception ex)
        {
            // Only the exception's type is logged, because its message could quote a key.
            QVLog.Error("game analytics could not start (" + ex.GetType().Name + ")");
        }
    }

    /// <summary>The dealing rule of the remote configuration ("Deal_test_New" names it) into the dealer's tables.</summary>
    public static void RemoteRuleConfig()
    {
        try
        {
            var rc = RemoteConfigManager.Instance;
            var name = rc.StringValue(PrefsKey.Deal_test);
            // The lookup takes two steps: the first value is the name of a rule, and that name is
            // the key of the rule's text.
            var des = string.IsNullOrEmpty(name) ? null : rc.StringValue(name);
            // The default name selects rule 1 and the "Two" tables; any other name, or none at
            // all, selects rule 2 and the "Three" tables.
            if (name == PrefsKey.default_deal)
            {
                CardData.curRuleIndex = 1;
                var info = getRuleInfo(des);
                CardData.Set_Two_ScoreNum(info.ScoreNum);
                // An empty list leaves the dealer's present probabilities in place; only the score
                // numbers change then.
                if (info.bability.Count > 0)
                    CardData.Set_Two_dicProbability([.. info.bability.Select(b => (IReadOnlyList<int[]>)[.. b.bability.Select(r => r.ToWeights())])]);
                return;
            }
            CardData.curRuleIndex = 2;
            // Without a record the throw leads to the catch below, and the "Three" tables keep
            // their values while the rule index is already 2.
            var to = getRuleInfo_to(des) ?? throw new InvalidDataException("no rule-2 record");
            CardData.Set_Three_ScoreNum(to.ScoreNum);
            CardData.Set_Three_ScoreNum1(to.ScoreNum1);
            CardData.Set_Three_ScoreNum2(to.ScoreNum2);
            CardData.Set_Three_dicProbability([.. to.bability.Select(r => r.ToWeights())]);
            CardData.Set_Three_Standard(to.value);
            CardData.Set_Three_Standard1(to.value1);
            CardData.Set_Three_Standard2(to.value2);
            CardData.VeryEasy = to.VeryEasy;
            CardData.Easy = to.Easy;
            CardData.Standard = to.Standard;
            CardData.Hard_1 = to.Hard_1;
            CardData.Hard_2 = to.Hard_2;
        }
        catch (Exception ex)
        {
            EngineLog.LogError(ex.ToString());
        }
    }

    /// <summary>
    /// Tries the remote text, then the shipped asset, then fixed score numbers. Unreadable remote
    /// text is logged and falls through to the asset, while an unreadable asset throws to
    /// RemoteRuleConfig.
    /// </summary>
    private static RemoRuleInfo getRuleInfo(string? des)
    {
        if (!string.IsNullOrEmpty(des))
        {
            try
            {
                return QVJsonTools.FromJson<RemoRuleInfo>(des);
            }
            catch (Exception ex)
            {
                QVLog.Error("转换网络rule时出错：" + ex.Message);
            }
        }
        var asset = Resources.Load<TextAsset>(CardData.DefaultDealPath);
        if (asset is not null)
            return QVJsonTools.FromJson<RemoRuleInfo>(asset.text);
        QVLog.Error("不存在Data/block/default_deal文件");
        return new RemoRuleInfo { ScoreNum = [600, 1000, 1600] };
    }

    /// <summary>
    /// The shipped asset is used only when there is no remote text; text that cannot be read throws
    /// to RemoteRuleConfig, unlike in getRuleInfo.
    /// </summary>
    private static RemoRuleInfo_to? getRuleInfo_to(string? des)
    {
        if (!string.IsNullOrEmpty(des))
            return QVJsonTools.FromJson<RemoRuleInfo_to>(des);
        var asset = Resources.Load<TextAsset>(CardData.DefaultDealWebPath);
        if (asset is not null)
            return QVJsonTools.FromJson<RemoRuleInfo_to>(asset.text);
        QVLog.Error("不存在Data/block/default_deal_web文件");
        return null;
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        // A pause can come before the ad configuration was applied, when there may be no manager
        // to tell.
        var m = AdManager.Current;
        if (m != null)
            m.OnAdManagerPause(pauseStatus);
    }
}
