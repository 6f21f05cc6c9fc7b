/*
 * Connects a mediation service, header bidding and the consent check to the AdItem cycle. OnInit
 * sets up the bidding and listens for the consent check and the SDK's start; a positive check
 * starts the SDK, and OnSdkInitialized attaches the ad handlers and raises IsSdkInit. The
 * OnRequest methods then fetch a bid where one is used and ask the service to load, and its load
 * reports go to the base class's Event methods, which count failures and schedule retries.
 * Interstitials leave that cycle after a show or a failed show: they are loaded again directly.
 * Services can be absent, hence the null checks.
 */
using System.Globalization;
using Tenvale;
using Tenvale.Engine;
using Tenvale.Platform;

namespace QVSdk;

/// <summary>
/// The mediation network's item: it starts the mediation service once a consent check allows ads, asks the header
/// bidding for a bid before the first interstitial and rewarded-video loads and before every banner, turns the
/// service's reports into the item's reports and analytics events, keeps <see cref="DataManager.isInterstitial"/>,
/// and reports every paid impression to the cloud analytics and the attribution service.
/// Its keys and slot ids are service settings; none is built in and none is logged.
/// </summary>
public class AdMax : AdItem
{
    /// <summary>What a missing id setting stands as: a UUID that names nothing.</summary>
    public const string PlaceholderId = "00000000-0000-0000-0000-000000000000";

    /// <summary>What a missing SDK key setting stands as.</summary>
    public const string PlaceholderSdkKey = "LOCAL-SIMULATED-SDK-KEY";

    public const string Currency = "USD";

    public string amazonAppId;
    public string amzonInterstitialVideoSlotId;
    public string amzonInterstitialSlotId;
    public string amazonBannerSlotId;
    public string amazoniPadsBannerSlotId;
    public string amazonRewardSlotId;
    /// <summary>
    /// True until the first interstitial load, the one that starts a bid. The next flag plays the
    /// same part for rewarded videos.
    /// </summary>
    public bool isFirstInterstitialRequest = true;
    public bool isFirstRewardRequest = true;
    public IHeaderBiddingRequest? bannerAdRequest;
    public IHeaderBiddingRequest? interstitialAdRequest;
    public IHeaderBiddingRequest? interstitialVideoAdRequest;
    public IHeaderBiddingRequest? rewardedVideoAdRequest;
    public Dictionary<string, string> AppsFlyerAdRevenueDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Raised in OnSdkInitialized together with IsSdkInit. The banner and video methods here check
    /// this one, while AdManager waits on IsSdkInit.
    /// </summary>
    public bool isInit;
    /// <summary>
    /// Interstitial load failures since the last successful load, shared by the normal and the
    /// resume unit. It feeds only a log line; retries follow the base class's counts and waits.
    /// </summary>
    public int retryAttempt;
    public int retryAttemptRewarded;
    /// <summary>
    /// Revenue not yet sent as a total. OnAdRevenuePaidEvent reports it once it reaches 0.01 and
    /// starts again from 0.
    /// </summary>
    public double currentTaichTroasCache;

    private readonly string sdkKey;
    /// <summary>
    /// Null until the SDK has started; the revenue report reads the country code from it.
    /// </summary>
    private MediationSdkConfiguration? sdkConfiguration;
    /// <summary>
    /// The service whose events are already attached, which lets Subscribe skip a second round.
    /// </summary>
    private IMediationService? wired;
    private string? lastVideoLine;

    /// <summary>
    /// Copies the settings once, so a setting changed later does not reach an existing item.
    /// </summary>
    public AdMax()
    {
        var s = ServiceSettings.Current;
        sdkKey = s.Get(ServiceSettings.AdsSdkKey, PlaceholderSdkKey);
        amazonAppId = s.Get(ServiceSettings.ApsAppId, PlaceholderId);
        amzonInterstitialVideoSlotId = s.Get(ServiceSettings.ApsInterstitialVideoSlotId, PlaceholderId);
        amzonInterstitialSlotId = s.Get(ServiceSettings.ApsInterstitialSlotId, "");
        amazonBannerSlotId = s.Get(ServiceSettings.ApsBannerSlotId, PlaceholderId);
        amazoniPadsBannerSlotId = s.Get(ServiceSettings.ApsTabletBannerSlotId, PlaceholderId);
        amazonRewardSlotId = s.Get(ServiceSettings.ApsRewardSlotId, PlaceholderId);
    }

    /// <summary>The mediation service of this run.</summary>
    protected virtual IMediationService? Mediation => OutsideServices.Mediation;

    /// <summary>The header bidding of this run.</summary>
    protected virtual IHeaderBidding? Bidding => OutsideServices.HeaderBidding;

    // ---- start-up ----

    protected override void OnInit()
    {
        var bidding = Bidding;
        bidding?.Initialize(amazonAppId);
        bidding?.SetMediationNetwork("MAX");
        // The handler for the SDK's start is attached before the consent handler, because the
        // consent check is what starts the SDK; the start report then finds its listener in place.
        var m = Mediation;
        if (m is not null)
            m.SdkInitialized += OnSdkInitialized;
        CMPWrap.OnCheckComplected += OnCheckComplected;
    }

    /// <summary>
    /// Only flag decides whether anything starts; isReject is just logged. A later check can still
    /// pass on the consent, but IsSdkInit keeps it from starting the SDK again.
    /// </summary>
    public void OnCheckComplected(bool flag, bool isReject)
    {
        QVLog.Error(string.Format(CultureInfo.InvariantCulture, "===isReject:{0},flag:{1}", isReject, flag));
        if (!flag)
            return;
        var m = Mediation;
        if (m is null)
            return;
        // Consent is handed over before InitializeSdk, so the SDK starts with it. It is passed on
        // for status 3 only, as false when no hook answers the purpose question.
        if ((CMPWrap.ConsentStatus?.Invoke() ?? 0) == 3)
            m.SetHasUserConsent(CMPWrap.HasConsentForPurposeOne?.Invoke() ?? false);
        if (!IsSdkInit)
            m.InitializeSdk(sdkKey);
    }

    private void OnSdkInitialized(MediationSdkConfiguration config)
    {
        isInit = true;
        sdkConfiguration = config;
        string mark = config.ConsentDialogState == 1 ? "===============1=" : config.ConsentDialogState == 2 ? "===============2=" : "===============3=";
        if (QVLog.IsAllow(QVLog.Enable_Debug))
            QVLog.Debug(mark + config.ConsentDialogStateName);
        var m = Mediation!;
        m.SetMuted(true);
        Subscribe(m);
        // Must come last: AdManager's coroutine starts requesting once it sees this flag, and by
        // then the handlers have to be attached or a load report could be lost.
        IsSdkInit = true;
    }

    private void Subscribe(IMediationService m)
    {
        // A second start report from the same service ends here. Attaching twice would count each
        // failure twice and report each paid impression twice.
        if (ReferenceEquals(wired, m))
            return;
        wired = m;
        m.BannerLoaded += OnBannerLoaded;
        m.BannerLoadFailed += OnBannerLoadFailed;
        m.BannerClicked += (_, _) => MyGameAnalytics.LogEvent("MaxSdk_OnBannerAdClickedEvent");
        m.BannerCollapsed += (_, _) => MyGameAnalytics.LogEvent("MaxSdk_OnBannerAdCollapsedEvent");
        m.BannerExpanded += (_, _) => MyGameAnalytics.LogEvent("MaxSdk_OnBannerAdExpandedEvent");
        // The same revenue handler serves banners, interstitials and rewarded videos, so their
        // amounts go into one running total.
        m.BannerRevenuePaid += OnAdRevenuePaidEvent;
        m.InterstitialLoaded += OnInterstitialLoaded;
        m.InterstitialLoadFailed += OnInterstitialLoadFailed;
        m.InterstitialDisplayFailed += OnInterstitialDisplayFailed;
        m.InterstitialDisplayed += OnInterstitialDisplayed;
        m.InterstitialHidden += OnInterstitialHidden;
        m.InterstitialClicked += (_, _) => MyGameAnalytics.LogEvent("MaxSdk_OnInterstitialClickedEvent");
        m.InterstitialRevenuePaid += OnAdRevenuePaidEvent;
        m.RewardedAdLoaded += OnRewardedAdLoaded;
        m.RewardedAdLoadFailed += OnRewardedAdLoadFailed;
        m.RewardedAdDisplayed += OnRewardedAdDisplayed;
        m.RewardedAdClicked += (_, _) => { };
        m.RewardedAdRevenuePaid += OnAdRevenuePaidEvent;
        m.RewardedAdHidden += OnRewardedAdHidden;
        m.RewardedAdDisplayFailed += OnRewardedAdDisplayFailed;
        m.RewardedAdReceivedReward += OnRewardedAdReceivedReward;
    }

    // ---- requests ----

    public override void OnRequestBanner()
    {
        if (QVLog.IsAllow(QVLog.Enable_Debug))
            QVLog.Debug("=========OnRequestBanner==" + isInit);
        var m = Mediation;
        // A tablet gets the 728 by 90 size with its own slot, other devices 320 by 50. Without a
        // mediation service the answer is false and the smaller size applies.
        bool tablet = m?.IsTablet() ?? false;
        string slot = tablet ? amazoniPadsBannerSlotId : amazonBannerSlotId;
        var bidding = Bidding;
        // Without bidding the banner is created at once and carries no bid parameter.
        if (bidding is null)
        {
            InitializeBannerAds();
            return;
        }
        bannerAdRequest = tablet ? bidding.CreateBannerRequest(728, 90, slot) : bidding.CreateBannerRequest(320, 50, slot);
        // Both outcomes lead to the banner: a failed bid is passed along as an error and does not
        // block the load. The parameter is set before the banner is created, so it is there when
        // the load begins.
        bannerAdRequest.LoadAd(
            response =>
            {
                Mediation?.SetBannerLocalExtraParameter(idBanner, "amazon_ad_response", response);
                InitializeBannerAds();
            },
            error =>
            {
                Mediation?.SetBannerLocalExtraParameter(idBanner, "amazon_ad_error", error);
                InitializeBannerAds();
            });
    }

    /// <summary>
    /// No separate load call follows. The service reports on the banner through OnBannerLoaded or
    /// OnBannerLoadFailed, and those end the request in the base class.
    /// </summary>
    public void InitializeBannerAds()
    {
        var m = Mediation;
        if (m is not null)
        {
            m.CreateBanner(idBanner, MediationBannerPosition.BottomCenter);
            m.SetBannerExtraParameter(idBanner, "adaptive_banner", "true");
            m.SetBannerBackgroundColor(idBanner, 0f, 0f, 0f, 0f);
        }
        if (QVLog.IsAllow(QVLog.Enable_Debug))
            QVLog.Debug("================InitializeBannerAds=" + idBanner);
    }

    public override void OnRequestInterstitial()
    {
        if (QVLog.IsAllow(QVLog.Enable_Debug))
            QVLog.Debug("=========OnRequestInterstitial==" + isInit);
        InitializeInterstitialAds();
    }

    public void InitializeInterstitialAds()
    {
        if (QVLog.IsAllow(QVLog.Enable_Debug))
            QVLog.Debug("================InitializeInterstitialAds=" + idInterstitail);
        LoadInterstitial();
    }

    /// <summary>
    /// Runs for requests and also straight after a show, so the flag and not the caller decides
    /// about the bid. The first call starts the bid and still asks the service at once; the bid's
    /// answer then leads to another load call that carries it.
    /// </summary>
    public void LoadInterstitial()
    {
        if (isFirstInterstitialRequest)
        {
            isFirstInterstitialRequest = false;
            Aps_InterstitialVideo();
        }
        Mediation?.LoadInterstitial(idInterstitail);
    }

    /// <summary>
    /// Does nothing without bidding or a slot id. Either answer, bid or error, ends in
    /// LoadInterstitialWith.
    /// </summary>
    public void Aps_InterstitialVideo()
    {
        var bidding = Bidding;
        if (amzonInterstitialVideoSlotId.Length == 0 || bidding is null)
            return;
        interstitialVideoAdRequest = bidding.CreateVideoRequest(320, 480, amzonInterstitialVideoSlotId);
        interstitialVideoAdRequest.LoadAd(
            response => LoadInterstitialWith("amazon_ad_response", response),
            error => LoadInterstitialWith("amazon_ad_error", error));
    }

    public void Aps_Interstitial()
    {
        var bidding = Bidding;
        if (bidding is null)
            return;
        interstitialAdRequest = bidding.CreateInterstitialRequest(amzonInterstitialSlotId);
        interstitialAdRequest.LoadAd(
            response => LoadInterstitialWith("amazon_ad_response", response),
            error => LoadInterstitialWith("amazon_ad_error", error));
    }

    /// <summary>
    /// The parameter is set before the load, since it is meant for the load that follows.
    /// </summary>
    private void LoadInterstitialWith(string key, string value)
    {
        var m = Mediation;
        m?.SetInterstitialLocalExtraParameter(idInterstitail, key, value);
        m?.LoadInterstitial(idInterstitail);
    }

    public override void OnRequestResumeInterstitial()
    {
        if (QVLog.IsAllow(QVLog.Enable_Debug))
            QVLog.Debug("=========OnRequestResumeInterstitial==" + isInit);
        InitializeResumeInterstitialAds();
    }

    public void InitializeResumeInterstitialAds()
    {
        if (QVLog.IsAllow(QVLog.Enable_Debug))
            QVLog.Debug("================InitializeResumeInterstitialAds=" + idResumeInterstitail);
        LoadResumeInterstitial();
    }

    /// <summary>
    /// Resume interstitials take no bid; the load goes straight to the service.
    /// </summary>
    public void LoadResumeInterstitial() => Mediation?.LoadInterstitial(idResumeInterstitail);

    public override void OnRequestVideo()
    {
        EngineLog.Log("======OnRequestVideo=====");
        InitializeRewardedAds();
    }

    public void InitializeRewardedAds()
    {
        var bidding = Bidding;
        // The first video load is held until the bidding answers, then goes out with the bid or
        // the error attached. Without bidding, and from the second request on, the service is
        // asked directly.
        if (isFirstRewardRequest && bidding is not null)
        {
            isFirstRewardRequest = false;
            rewardedVideoAdRequest = bidding.CreateVideoRequest(320, 480, amazonRewardSlotId);
            rewardedVideoAdRequest.LoadAd(
                response => LoadRewardedWith("amazon_ad_response", response),
                error => LoadRewardedWith("amazon_ad_error", error));
        }
        else
        {
            isFirstRewardRequest = false;
            LoadRewardedAd();
        }
        if (QVLog.IsAllow(QVLog.Enable_Debug))
            QVLog.Debug("=========InitializeRewardedAds==" + isInit);
    }

    private void LoadRewardedWith(string key, string value)
    {
        var m = Mediation;
        m?.SetRewardedAdLocalExtraParameter(idVideo, key, value);
        m?.LoadRewardedAd(idVideo);
    }

    public void LoadRewardedAd() => Mediation?.LoadRewardedAd(idVideo);

    // ---- showing ----

    public override void OnHideBanner()
    {
        // Before the SDK is up the call is dropped, not remembered for later; OnShowBanner does
        // the same.
        if (isInit)
            Mediation?.HideBanner(idBanner);
    }

    public override void OnShowBanner()
    {
        if (isInit)
            Mediation?.ShowBanner(idBanner);
    }

    public override void OnInterstitial()
    {
        // The service's own readiness decides, not the base flag. If the ad is not ready, nothing
        // happens and no event is sent.
        bool ready = Mediation?.IsInterstitialReady(idInterstitail) ?? false;
        if (QVLog.IsAllow(QVLog.Enable_Debug))
            QVLog.Debug("=========OnInterstitial==" + ready);
        if (ready)
            Mediation!.ShowInterstitial(idInterstitail);
    }

    public override void OnResumeInterstitial()
    {
        bool ready = Mediation?.IsInterstitialReady(idResumeInterstitail) ?? false;
        if (QVLog.IsAllow(QVLog.Enable_Debug))
            QVLog.Debug("=========OnResumeInterstitial==" + ready);
        if (ready)
            Mediation!.ShowInterstitial(idResumeInterstitail);
    }

    public override void OnRewardVideo()
    {
        EngineLog.Log("======OnRewardVideo=====");
        if (Mediation?.IsRewardedAdReady(idVideo) ?? false)
            Mediation!.ShowRewardedAd(idVideo);
    }

    public override void SetMuted(bool muted) => Mediation?.SetMuted(muted);

    /// <summary>
    /// Nothing is passed on: this network takes the mute setting only.
    /// </summary>
    public override void SetVolume(float volume)
    {
    }

    /// <summary>
    /// Asks the service, so interstitialLoaded has no say here. The direct reloads after a show do
    /// not touch that flag, and this answer stays right without it.
    /// </summary>
    public override bool IsInterstitalLoaded() => Mediation?.IsInterstitialReady(idInterstitail) ?? false;

    public override bool IsResumeInterstitalLoaded() => Mediation?.IsInterstitialReady(idResumeInterstitail) ?? false;

    public override bool IsBannerLoaded() => bannerLoaded && isInit;

    public override bool IsVideoLoaded()
    {
        // Asked every frame by the store's video pages: the line is written when its answer changes, and it is one
        // of four fixed texts, so asking allocates nothing.
        string line = VideoLine(videoLoaded, isInit);
        // Comparing references is enough, because VideoLine returns the very strings held in
        // VideoLines. The field starts as null, so the first call writes a line.
        if (!ReferenceEquals(line, lastVideoLine))
        {
            lastVideoLine = line;
            EngineLog.Log(line);
        }
        // The item's own flag, the SDK's start and the service's answer must all agree. The flag
        // drops when a video opens, which makes this false until the next loaded report.
        return videoLoaded && isInit && (Mediation?.IsRewardedAdReady(idVideo) ?? false);
    }

    /// <summary>
    /// The order is tied to the index in VideoLine, where loaded counts 2 and started counts 1.
    /// Loaded but not started gives index 2, the text with True first and False second.
    /// </summary>
    private static readonly string[] VideoLines = ["False ------   False", "False ------   True", "True ------   False", "True ------   True"];

    private static string VideoLine(bool loaded, bool init) => VideoLines[(loaded ? 2 : 0) + (init ? 1 : 0)];

    /// <summary>The mediation service's adaptive banner height for the screen's width.</summary>
    public float GetAdaptiveBannerHeight() => Mediation?.GetAdaptiveBannerHeight(Screen.width) ?? 0f;

    public float SetWidth(float width) => GetAdaptiveBannerHeight();

    // ---- reports ----

    private void OnBannerLoaded(string adUnitId, MediationAdInfo info)
    {
        if (QVLog.IsAllow(QVLog.Enable_Debug))
            QVLog.Debug("===========maxbanner.load= " + adUnitId);
        MyGameAnalytics.LogEvent("MaxSdk_OnBannerAdLoadedEvent");
        // Also lowers isRequestBanner, so the next banner request can pass.
        EventBannerLoaded();
    }

    private void OnBannerLoadFailed(string adUnitId, MediationError error)
    {
        if (QVLog.IsAllow(QVLog.Enable_Debug))
            QVLog.Debug("===========maxbanner.loadFailed= " + adUnitId + " " + error.Message);
        MyGameAnalytics.LogEvent("MaxSdk_OnBannerAdLoadFailedEvent");
        // Counts the failure and schedules a whole new request, bid included: with the starting
        // values 60 seconds later, then 90 after each further failure.
        EventBannerFailed("adUnitId:" + adUnitId + "_" + error.Message);
    }

    private void OnInterstitialLoaded(string adUnitId, MediationAdInfo info)
    {
        // The unit id tells the two kinds apart, here and in the other interstitial handlers. When
        // both ids are equal, the report counts as the normal interstitial's and the other branch
        // is not taken.
        if (adUnitId == idInterstitail)
        {
            if (QVLog.IsAllow(QVLog.Enable_Debug))
                QVLog.Debug("================OnInterstitialLoadedEvent=");
            MyGameAnalytics.LogEvent("MaxSdk_OnInterstitialLoadedEvent");
            EventInterstitialLoaded();
        }
        else
        {
            if (QVLog.IsAllow(QVLog.Enable_Debug))
                QVLog.Debug("================OnResumeInterstitialLoadedEvent=");
            MyGameAnalytics.LogEvent("MaxSdk_OnResumeInterstitialLoadedEvent");
            EventResumeInterstitialLoaded();
        }
        retryAttempt = 0;
    }

    private void OnInterstitialLoadFailed(string adUnitId, MediationError error)
    {
        DataManager.isInterstitial = false;
        retryAttempt++;
        // Two to the power of the attempt, capped at the sixth: 2, 4, 8 and so on up to 64. The
        // number is only logged; the real wait is set in the base class, 20 seconds after a first
        // failure.
        string delay = Math.Pow(2, Math.Min(6, retryAttempt)).ToString(CultureInfo.InvariantCulture);
        string message = "adUnitId:" + adUnitId + "_" + error.Message;
        if (adUnitId == idInterstitail)
        {
            MyGameAnalytics.LogEvent("MaxSdk_OnInterstitialFailedEvent");
            EventInterstitialFailed(message);
            if (QVLog.IsAllow(QVLog.Enable_Debug))
                QVLog.Debug("========OnInterstitialFailedEvent=" + delay);
        }
        else
        {
            MyGameAnalytics.LogEvent("MaxSdk_OnResumeInterstitialFailedEvent");
            EventResumeInterstitialFailed(message);
            if (QVLog.IsAllow(QVLog.Enable_Debug))
                QVLog.Debug("========OnResumeInterstitialFailedEvent=" + delay);
        }
    }

    private void OnInterstitialDisplayFailed(string adUnitId, MediationError error, MediationAdInfo info)
    {
        DataManager.isInterstitial = false;
        if (adUnitId == idInterstitail)
        {
            // Goes around RequestInterstitial, so no interstitial_req event is sent, the failure
            // limit is not asked and no failure is counted.
            LoadInterstitial();
            MyGameAnalytics.LogEvent("MaxSdk_OnInterstitialAdFailedToDisplayEvent");
        }
        else
        {
            LoadResumeInterstitial();
            MyGameAnalytics.LogEvent("MaxSdk_OnResumeInterstitialAdFailedToDisplayEvent");
        }
    }

    private void OnInterstitialDisplayed(string adUnitId, MediationAdInfo info)
    {
        // Stays true while the ad is on screen; the hidden, failed-load and failed-display reports
        // lower it.
        DataManager.isInterstitial = true;
        MyGameAnalytics.LogEvent(adUnitId == idInterstitail ? "MaxSdk_OnInterstitialShowEvent" : "MaxSdk_OnResumeInterstitialShowEvent");
        // The day's interstitial count moves on what was really shown.
        var manager = AdManager.Current;
        if (manager != null)
            manager.OnInterstitialDisplayed(this);
    }

    private void OnInterstitialHidden(string adUnitId, MediationAdInfo info)
    {
        DataManager.isInterstitial = false;
        if (adUnitId == idInterstitail)
        {
            // The same direct reload as after a failed show. EventInterstitialClosed is not
            // called, so listeners get no interstitial_closed event from here.
            LoadInterstitial();
            MyGameAnalytics.LogEvent("MaxSdk_OnInterstitialHiddenEvent");
        }
        else
        {
            LoadResumeInterstitial();
            MyGameAnalytics.LogEvent("MaxSdk_OnResumeInterstitialHiddenEvent");
        }
    }

    private void OnRewardedAdLoaded(string adUnitId, MediationAdInfo info)
    {
        retryAttemptRewarded = 0;
        // Sets videoLoaded, which IsVideoLoaded needs besides the service's own answer.
        EventVideoLoaded();
        MyGameAnalytics.LogEvent("OnRewardedAdLoadedEvent");
    }

    private void OnRewardedAdLoadFailed(string adUnitId, MediationError error)
    {
        retryAttemptRewarded++;
        if (QVLog.IsAllow(QVLog.Enable_Debug))
            QVLog.Debug("============OnRewardedAdFailedEvent.retryDelay=" + Math.Pow(2, Math.Min(6, retryAttemptRewarded)).ToString(CultureInfo.InvariantCulture));
        // This call counts the failure and starts the retry wait; retryAttemptRewarded above feeds
        // only the log line.
        EventVideoFailed("OnRewardedAdLoadFailedEvent" + error);
        MyGameAnalytics.LogEvent("OnRewardedAdLoadFailedEvent " + error);
        if (QVLog.IsAllow(QVLog.Enable_Debug))
            QVLog.Debug("============OnRewardedAdFailedEvent.retryDelay=" + error);
    }

    private void OnRewardedAdDisplayed(string adUnitId, MediationAdInfo info)
    {
        EventVideoOpen();
        EngineLog.Log("OnRewardedVideoShownEvent ");
        MyGameAnalytics.LogEvent("OnRewardedVideoShownEvent");
    }

    private void OnRewardedAdDisplayFailed(string adUnitId, MediationError error, MediationAdInfo info)
    {
        MyGameAnalytics.LogEvent("OnRewardedAdFailedToDisplayEvent ");
        // Drops the loaded flag and asks for a replacement at once, without the retry wait.
        EventVideoOpenFail(info.ToString());
    }

    private void OnRewardedAdHidden(string adUnitId, MediationAdInfo info)
    {
        // Asks for the next video right away. The stored reward callback survives this, so the
        // service may report the reward before or after the close.
        EventVideoClosed();
        EngineLog.Log("OnRewardedVideoClosedEvent ");
        MyGameAnalytics.LogEvent("OnRewardedVideoClosedEvent");
    }

    private void OnRewardedAdReceivedReward(string adUnitId, MediationReward reward, MediationAdInfo info)
    {
        EngineLog.Log(RewardLine(reward));
        MyGameAnalytics.LogEvent("OnRewardedVideoReceivedRewardEvent");
        EventVideoCompleted();
    }

    // Every video pays the same reward; its log line is made again only for another one.
    private MediationReward? lineReward;
    private string rewardLine = "";

    private string RewardLine(MediationReward reward)
    {
        // The first reward finds lineReward null and builds the line; an equal one later gets the
        // same string back without building it.
        if (lineReward is null || !lineReward.Equals(reward))
        {
            rewardLine = "OnRewardedVideoReceivedRewardEvent " + reward;
            lineReward = reward;
        }
        return rewardLine;
    }

    /// <summary>
    /// Both arrays are handed over whole, so their lengths must equal the number of entries
    /// OnAdRevenuePaidEvent fills in; a new parameter needs a longer array.
    /// </summary>
    private readonly CloudParameter[] impressionParameters = new CloudParameter[6];
    private readonly CloudParameter[] totalParameters = new CloudParameter[2];

    /// <summary>Reports one paid impression to the cloud analytics, then the attribution service.</summary>
    public void OnAdRevenuePaidEvent(string adUnitId, MediationAdInfo impression)
    {
        EngineLog.Log("Rewarded ad revenue paid");
        // An error in any step is logged in the catch and does not reach the service that raised
        // the event. The steps after it are skipped for this impression.
        try
        {
            double revenue = impression.Revenue;
            // The services copy what they are handed, so one set of parameters serves every impression.
            var parameters = impressionParameters;
            parameters[0] = new(CloudParameterNames.AdPlatform, "AppLovin");
            parameters[1] = new(CloudParameterNames.AdSource, impression.NetworkName);
            parameters[2] = new(CloudParameterNames.AdUnitName, impression.AdUnitIdentifier);
            parameters[3] = new(CloudParameterNames.AdFormat, impression.AdFormat);
            parameters[4] = new(CloudParameterNames.Value, revenue);
            parameters[5] = new(CloudParameterNames.Currency, Currency);
            // Without analytics the impression ends here: it is not added to the running total,
            // and the attribution service does not hear of it.
            var analytics = OutsideServices.Cloud?.Analytics ?? throw new InvalidOperationException("the cloud analytics service is not available");
            analytics.LogEvent("ad_impression", parameters);
            analytics.LogEvent("Ad_Impression_Revenue", parameters);
            // Small amounts gather until the sum reaches 0.01. Three impressions of 0.004 give
            // 0.004, 0.008 and 0.012; the third sends the whole 0.012 and the total returns to 0.
            currentTaichTroasCache += revenue;
            if (currentTaichTroasCache >= 0.01)
            {
                totalParameters[0] = new CloudParameter(CloudParameterNames.Value, currentTaichTroasCache);
                totalParameters[1] = new CloudParameter(CloudParameterNames.Currency, Currency);
                analytics.LogEvent("Total_Ads_Revenue_001", totalParameters);
                currentTaichTroasCache = 0;
            }
            // One dictionary serves all impressions, so it is emptied and refilled before the two
            // attribution calls that read it.
            AppsFlyerAdRevenueDic.Clear();
            AppsFlyerAdRevenueDic["countryCode"] = sdkConfiguration?.CountryCode ?? "";
            AppsFlyerAdRevenueDic["networkName"] = impression.NetworkName;
            AppsFlyerAdRevenueDic["adUnitIdentifier"] = impression.AdUnitIdentifier;
            AppsFlyerAdRevenueDic["placement"] = impression.Placement;
            AppsFlyerAdRevenueDic["networkPlacement"] = impression.NetworkPlacement;
            // Checked after the analytics events, so those have already gone out and the running
            // total is up to date when attribution is missing.
            var attribution = OutsideServices.Attribution ?? throw new InvalidOperationException("the attribution service is not available");
            attribution.LogAdRevenue(impression.NetworkName, "ApplovinMax", revenue, Currency, AppsFlyerAdRevenueDic);
            attribution.SendEvent("ad_revenue", AppsFlyerAdRevenueDic);
        }
        catch (Exception ex)
        {
            EngineLog.LogError("OnAdRevenuePaidEvent_" + ex.Message);
        }
    }
}
