/*
 * Runs the request, show and retry cycle that ad networks share, for banners, interstitials,
 * resume interstitials and rewarded videos. Init stores the owner's callback, and SetPlacement
 * fills in the ids before it calls the network's OnInit. A Request method checks the failure
 * count, reports the request and hands over to the network's OnRequest method; the network answers
 * later through an Event method. A failure report starts a coroutine on AdManager's component that
 * ends in the same Request method, which closes the loop. A format's flag, count, wait and pending
 * retry form one state and have to be kept in step.
 */
using System.Collections;
using System.Globalization;
using Tenvale;
using Tenvale.Engine;

namespace QVSdk;

/// <summary>What an ad item reports to the ad manager.</summary>
public enum AdEvent
{
    banner_req,
    banner_loaded,
    banner_failed,
    banner_show,
    banner_close,
    banner_click,
    banner_dispose,
    banner_event,
    interstitial_req,
    interstitial_loaded,
    interstitial_failed,
    interstitial_opened,
    interstitial_closed,
    interstitial_click,
    interstitial_dispose,
    interstitial_event,
    video_req,
    video_loaded,
    video_loaded_failed,
    video_opened,
    video_opened_failed,
    video_closed,
    video_earned_reward,
    video_event,
}

/// <summary>An item reports an event.</summary>
public delegate void AdEventCallback(AdItem adItem, AdEvent adEvent);

/// <summary>
/// One ad network: its ad-unit ids, its weight per format, a loaded flag per format and, per format, the failed
/// loads in a row and a retry wait that doubles on each failure up to <see cref="maxRetryInterval"/>. After a failed
/// load the format is asked for again once the wait is over, until the failures pass the configured limit.
/// A concrete network drives its SDK through the abstract operations and reports through the Event operations.
/// </summary>
public abstract class AdItem
{
    /// <summary>
    /// First waits in seconds, before doubling. A failure report doubles the wait before using it,
    /// so the first banner retry comes after 60 seconds, not 30, and the first interstitial or
    /// video retry after 20, not 10.
    /// </summary>
    public const int BannerIntervalRetry = 30;
    public const int IntiIntervalRetry = 10;
    public const int ResumeIntiIntervalRetry = 10;
    public const int VideoIntervalRetry = 10;

    /// <summary>
    /// Set by the concrete network once its SDK can take requests. AdManager's request coroutine
    /// polls it and asks for no ads until it is true for the items it waits on.
    /// </summary>
    public bool IsSdkInit;
    public string appKey = "";
    public string appId = "";
    public string idBanner = "";
    public string idInterstitail = "";
    public string idResumeInterstitail = "";
    public string idVideo = "";
    public bool bannerLoaded;
    public bool interstitialLoaded;
    public bool resumeInterstitialLoaded;
    public bool videoLoaded;
    public AdType itemType;
    /// <summary>
    /// Receives this item and the event; may be null, which SafeCallback allows for. AdManager
    /// passes its OnAdEvent here.
    /// </summary>
    public AdEventCallback? callback;
    /// <summary>
    /// True from a banner request until its loaded, failed or dispose report. RequestBanner does
    /// nothing meanwhile, so a second call does not start another load.
    /// </summary>
    public bool isRequestBanner;
    public int bannerRate;
    public int interstitialRate;
    public int videoRate;
    public float maxRetryInterval = 90f;
    public float bannerIntervalRetry = BannerIntervalRetry;
    public float interstitialIntervalRetry = IntiIntervalRetry;
    public float resumeInterstitialIntervalRetry = ResumeIntiIntervalRetry;
    public float videoIntervalRetry = VideoIntervalRetry;
    /// <summary>
    /// Failed loads in a row: a failure report adds one, a loaded report or ResetAllFailReload sets
    /// it back to 0. The three counts below follow the same rule for their formats.
    /// </summary>
    public int bannerReqFail;
    public int intiReqFail;
    public int resumeIntiReqFail;
    public int videoReqFail;
    public GameObject? parentGameObj;
    public string? testDeviceId;
    public AdRewardVideoCallback? rewardVideoCallback;
    /// <summary>
    /// Handles of the retries, one per format. A new failure stops the old retry before it starts
    /// the next, so failures do not pile up requests.
    /// </summary>
    public Coroutine? delayRequestBanner;
    public Coroutine? delayRequestInterstitial;
    public Coroutine? delayRequestResumeInterstitial;
    public Coroutine? delayRequestVideo;

    protected AdItem()
    {
    }

    /// <summary>The network's name, as log lines print it.</summary>
    protected string Name => itemType.ToString();

    // ---- the network's own operations ----

    protected abstract void OnInit();

    public abstract void OnRequestBanner();

    public abstract void OnRequestInterstitial();

    public abstract void OnRequestResumeInterstitial();

    public abstract void OnRequestVideo();

    public abstract void OnHideBanner();

    public abstract void OnShowBanner();

    public abstract void OnInterstitial();

    public abstract void OnResumeInterstitial();

    public abstract void OnRewardVideo();

    public abstract void SetMuted(bool muted);

    public abstract void SetVolume(float volume);

    /// <summary>
    /// These four questions answer from the flags unless a network overrides them to ask its SDK.
    /// The Show methods go through them, so an override also decides whether a show goes ahead.
    /// </summary>
    public virtual bool IsInterstitalLoaded() => interstitialLoaded;

    public virtual bool IsResumeInterstitalLoaded() => resumeInterstitialLoaded;

    public virtual bool IsBannerLoaded() => bannerLoaded;

    public virtual bool IsVideoLoaded() => videoLoaded;

    /// <summary>
    /// Clears flags only: failure counts, waits and pending retries stay as they are, so a retry
    /// that is already waiting still fires.
    /// </summary>
    public virtual void DisposeAd()
    {
        bannerLoaded = false;
        interstitialLoaded = false;
        videoLoaded = false;
    }

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "{0}, appKey = {1}, appId = {2}, idBanner = {3}, idInterstitail = {4}, idVideo = {5}",
            Name, appKey, appId, idBanner, idInterstitail, idVideo);

    // ---- set-up ----

    public bool Init(AdType adType, GameObject? go, AdEventCallback? cb)
    {
        // Has to be stored before SetPlacement runs, because Name is made from it and the
        // placement is looked up by Name.
        itemType = adType;
        parentGameObj = go;
        callback = cb;
        return SetPlacement();
    }

    /// <summary>
    /// Returns false without calling OnInit when no placement bears this network's name. With a
    /// placement, OnInit runs in any case, and the result then tells whether a banner or an
    /// interstitial id was present; a missing video id alone is no error.
    /// </summary>
    public bool SetPlacement()
    {
        var placement = AdPlacementTools.GetPlacement(Name);
        if (placement is null)
        {
            if (AdTools.Logging)
                AdTools.Log("[AdItem] Init error : " + Name + " , adPlacement is null");
            return false;
        }
        if (AdTools.Logging)
            AdTools.Log("[AdItem] Init : " + Name + " , adParameter : " + placement);
        appId = placement.app_id ?? "";
        idBanner = placement.banner_id ?? "";
        idInterstitail = placement.interstitail_id ?? "";
        // Takes the same placement field as the line above, so after this call the two
        // interstitial ids are equal.
        idResumeInterstitail = placement.interstitail_id ?? "";
        idVideo = placement.rewarded_video_id ?? "";
        // The ids must be in place by now, because the network's set-up may start work that reads
        // them.
        OnInit();
        if (idBanner.Length == 0 && idInterstitail.Length == 0)
        {
            if (AdTools.Logging)
                AdTools.Log("[AdItem] Init error " + Name + "idBanner and idInterstitail is null!");
            return false;
        }
        return true;
    }

    // ---- requests, each refused once its failures pass the limit ----

    public void RequestBanner()
    {
        if (Abandoned(bannerReqFail, "bannerReqFail : ", "abandon banner req !"))
            return;
        if (isRequestBanner)
            return;
        // The report goes first: it raises isRequestBanner, so a network that answers inside
        // OnRequestBanner finds the flag up and lowers it. The other way round, the flag would
        // stay up after such an answer and block later banners.
        EventBannerlReq();
        OnRequestBanner();
    }

    /// <summary>
    /// Has no in-flight check, so a second call reaches the network again. The report clears
    /// interstitialLoaded before the network is asked; an answer given inside the call is therefore
    /// not overwritten.
    /// </summary>
    public void RequestInterstitial()
    {
        if (Abandoned(intiReqFail, "intiReqFail : ", "abandon inti req !"))
            return;
        EventInterstitialReq();
        OnRequestInterstitial();
    }

    public void RequestResumeInterstitial()
    {
        if (Abandoned(resumeIntiReqFail, "resumeIntiReqFail : ", "abandon inti req !"))
            return;
        EventResumeInterstitialReq();
        OnRequestResumeInterstitial();
    }

    /// <summary>
    /// Leaves videoLoaded alone; the loaded, failed, open and close reports are what change that
    /// flag.
    /// </summary>
    public void RequestRewardVideo()
    {
        if (Abandoned(videoReqFail, "videoReqFail : ", "abandon video req !"))
            return;
        SafeCallback(AdEvent.video_req);
        OnRequestVideo();
    }

    /// <summary>
    /// Refuses above the limit, not at it. With a limit of 5, counts 0 to 5 pass and 6 is refused,
    /// so the first load and five retries can fail. The sixth failure still starts a wait, and the
    /// request at its end is turned down here.
    /// </summary>
    private bool Abandoned(int fails, string countLine, string abandonLine)
    {
        if (fails <= GetReqMaxFailTime())
            return false;
        if (AdTools.Logging)
            AdTools.Log(countLine + fails);
        if (AdTools.Logging)
            AdTools.Log(abandonLine);
        return true;
    }

    // ---- showing ----

    public void HideBanner()
    {
        if (AdTools.Logging)
            AdTools.Log("HideBanner : " + Name);
        OnHideBanner();
    }

    public void ShowRewardVideo(AdRewardVideoCallback? callback)
    {
        // Stored before the readiness check, because EventVideoCompleted reads it later from the
        // field. It replaces a callback left from an earlier call.
        rewardVideoCallback = callback;
        if (IsVideoLoaded())
            OnRewardVideo();
    }

    public void ShowBanner()
    {
        if (IsBannerLoaded())
            OnShowBanner();
    }

    public void ShowInterstitial()
    {
        if (IsInterstitalLoaded())
            OnInterstitial();
    }

    public void ShowResumeInterstitial()
    {
        if (IsResumeInterstitalLoaded())
            OnResumeInterstitial();
    }

    // ---- limits and housekeeping ----

    /// <summary>The failure limit: the ad manager's configured one, or 5 without a configuration.</summary>
    public int GetReqMaxFailTime()
    {
        int max = AdManager.Current?.adConfig?.ad_req_failure_max ?? 5;
        if (AdTools.Logging)
            AdTools.Log("GetReqMaxFailTime :" + max);
        return max;
    }

    /// <summary>
    /// Lets refused formats be asked for again by zeroing the counts, and cancels waiting retries.
    /// It sends no request itself, and the grown waits stay until a load succeeds.
    /// </summary>
    public void ResetAllFailReload()
    {
        bannerReqFail = 0;
        intiReqFail = 0;
        resumeIntiReqFail = 0;
        videoReqFail = 0;
        Stop(ref delayRequestBanner);
        Stop(ref delayRequestInterstitial);
        Stop(ref delayRequestResumeInterstitial);
        Stop(ref delayRequestVideo);
    }

    /// <summary>Doubles a wait, capped at <see cref="maxRetryInterval"/>.</summary>
    public void UpdateDelayInterval(ref float delay)
    {
        // The banner's wait goes from 30 to 60, then 120 is cut to 90 and it stays there. The
        // formats that start at 10 go through 20, 40 and 80 to 90.
        delay *= 2f;
        if (delay >= maxRetryInterval)
            delay = maxRetryInterval;
    }

    public void SafeCallback(AdEvent adEvent) => callback?.Invoke(this, adEvent);

    public AdType ItemType() => itemType;

    public bool IsRequestBanner() => isRequestBanner;

    // ---- reports ----

    public void EventBannerlReq()
    {
        isRequestBanner = true;
        SafeCallback(AdEvent.banner_req);
        if (AdTools.Logging)
            AdTools.Log("Banner Request: " + Name);
    }

    public void EventBannerLoaded()
    {
        // A success ends the failure streak: count and wait both return to their start, so the
        // next failure waits 60 seconds again.
        bannerReqFail = 0;
        bannerIntervalRetry = BannerIntervalRetry;
        bannerLoaded = true;
        isRequestBanner = false;
        SafeCallback(AdEvent.banner_loaded);
        if (AdTools.Logging)
            AdTools.Log("Banner Loaded: " + Name + " bannerReqFail : " + bannerReqFail);
    }

    /// <summary>
    /// The wait is updated first because the retry is started with the new value. The flags drop
    /// before the callback, so a listener sees the banner as neither loaded nor in flight.
    /// </summary>
    public void EventBannerFailed(string errorMsg)
    {
        bannerReqFail++;
        UpdateDelayInterval(ref bannerIntervalRetry);
        bannerLoaded = false;
        isRequestBanner = false;
        SafeCallback(AdEvent.banner_failed);
        // Ends the older retry before its handle is overwritten; otherwise both would run and ask
        // for a banner.
        Stop(ref delayRequestBanner);
        delayRequestBanner = Start(DelayRequestBanner(bannerIntervalRetry));
        if (AdTools.Logging)
            AdTools.Log("Banner Failed: " + Name + " msg:" + errorMsg);
        if (AdTools.Logging)
            AdTools.Log("bannerIntervalRetry: " + Seconds(bannerIntervalRetry));
        if (AdTools.Logging)
            AdTools.Log("bannerReqFail: " + bannerReqFail);
    }

    public void EventBannerDispose()
    {
        bannerLoaded = false;
        isRequestBanner = false;
        SafeCallback(AdEvent.banner_dispose);
        if (AdTools.Logging)
            AdTools.Log("Banner Dispose: " + Name);
    }

    public void EventInterstitialReq()
    {
        interstitialLoaded = false;
        SafeCallback(AdEvent.interstitial_req);
        if (AdTools.Logging)
            AdTools.Log("Interstitial Request: " + Name);
    }

    public void EventInterstitialLoaded()
    {
        intiReqFail = 0;
        interstitialLoaded = true;
        interstitialIntervalRetry = IntiIntervalRetry;
        SafeCallback(AdEvent.interstitial_loaded);
        if (QVLog.IsAllow(QVLog.Enable_Debug))
            QVLog.Debug("====Interstitial Loaded: " + Name);
    }

    public void EventInterstitialFailed(string errorMsg)
    {
        intiReqFail++;
        interstitialLoaded = false;
        UpdateDelayInterval(ref interstitialIntervalRetry);
        SafeCallback(AdEvent.interstitial_failed);
        Stop(ref delayRequestInterstitial);
        delayRequestInterstitial = Start(DelayRequestInterstitial(interstitialIntervalRetry));
        if (AdTools.Logging)
            AdTools.Log("Interstitial Failed: " + Name + " msg:" + errorMsg);
        if (AdTools.Logging)
            AdTools.Log("interstitialIntervalRetry: " + Seconds(interstitialIntervalRetry));
        if (AdTools.Logging)
            AdTools.Log("intiReqFail: " + intiReqFail);
    }

    /// <summary>
    /// An opened ad is used up, so the flag drops now and not only when the ad closes.
    /// </summary>
    public void EventInterstitialOpen()
    {
        interstitialLoaded = false;
        SafeCallback(AdEvent.interstitial_opened);
        if (AdTools.Logging)
            AdTools.Log("Interstitial Open: " + Name);
    }

    /// <summary>
    /// Asks for the next interstitial at once, without a wait; the failure limit still applies
    /// through RequestInterstitial.
    /// </summary>
    public void EventInterstitialClosed()
    {
        interstitialLoaded = false;
        SafeCallback(AdEvent.interstitial_closed);
        RequestInterstitial();
    }

    public void EventInterstitialDispose()
    {
        interstitialLoaded = false;
        SafeCallback(AdEvent.interstitial_dispose);
        if (AdTools.Logging)
            AdTools.Log("Interstitial Dispose: " + Name);
    }

    /// <summary>
    /// The resume reports send nothing through the callback, as AdEvent has no values for them.
    /// Their state can be read from the item only.
    /// </summary>
    public void EventResumeInterstitialReq()
    {
        resumeInterstitialLoaded = false;
        if (AdTools.Logging)
            AdTools.Log("Interstitial Request: " + Name);
    }

    public void EventResumeInterstitialLoaded()
    {
        resumeIntiReqFail = 0;
        resumeInterstitialLoaded = true;
        resumeInterstitialIntervalRetry = ResumeIntiIntervalRetry;
        if (AdTools.Logging)
            AdTools.Log("resumeInterstitial Loaded: " + Name);
    }

    /// <summary>
    /// Same retry scheme as the normal interstitial, but with its own count, wait and handle, so
    /// failures of one kind do not slow the other.
    /// </summary>
    public void EventResumeInterstitialFailed(string errorMsg)
    {
        resumeIntiReqFail++;
        resumeInterstitialLoaded = false;
        UpdateDelayInterval(ref resumeInterstitialIntervalRetry);
        Stop(ref delayRequestResumeInterstitial);
        delayRequestResumeInterstitial = Start(DelayRequestResumeInterstitial(resumeInterstitialIntervalRetry));
        if (AdTools.Logging)
            AdTools.Log("ResumeInterstitial Failed: " + Name + " msg:" + errorMsg);
        if (AdTools.Logging)
            AdTools.Log("resumeInterstitialIntervalRetry: " + Seconds(resumeInterstitialIntervalRetry));
        if (AdTools.Logging)
            AdTools.Log("resumeIntiReqFail: " + resumeIntiReqFail);
    }

    public void EventResumeInterstitialOpen()
    {
        resumeInterstitialLoaded = false;
        if (AdTools.Logging)
            AdTools.Log("resumeInterstitial Open: " + Name);
    }

    public void EventResumeInterstitialClosed()
    {
        resumeInterstitialLoaded = false;
        RequestResumeInterstitial();
    }

    public void EventResumeInterstitialDispose()
    {
        resumeInterstitialLoaded = false;
        if (AdTools.Logging)
            AdTools.Log("ResumeInterstitial Dispose: " + Name);
    }

    public void EventRewardVideoReq() => SafeCallback(AdEvent.video_req);

    public void EventVideoLoaded()
    {
        videoReqFail = 0;
        videoIntervalRetry = VideoIntervalRetry;
        videoLoaded = true;
        SafeCallback(AdEvent.video_loaded);
        if (AdTools.Logging)
            AdTools.Log("Video Loaded: " + Name);
    }

    /// <summary>
    /// Starting from 10, the third failure in a row sets videoReqFail to 3 and waits 80 seconds
    /// before RequestRewardVideo is tried again.
    /// </summary>
    public void EventVideoFailed(string errorMsg)
    {
        videoReqFail++;
        UpdateDelayInterval(ref videoIntervalRetry);
        videoLoaded = false;
        SafeCallback(AdEvent.video_loaded_failed);
        Stop(ref delayRequestVideo);
        delayRequestVideo = Start(DelayRequestVideo(videoIntervalRetry));
        if (AdTools.Logging)
            AdTools.Log("Video Failed: " + Name + " msg:" + errorMsg);
        if (AdTools.Logging)
            AdTools.Log("videoIntervalRetry: " + Seconds(videoIntervalRetry));
        if (AdTools.Logging)
            AdTools.Log("videoReqFail: " + videoReqFail);
    }

    public void EventVideoOpen()
    {
        videoLoaded = false;
        SafeCallback(AdEvent.video_opened);
        if (AdTools.Logging)
            AdTools.Log("Video Open: " + Name);
    }

    /// <summary>
    /// A failed show is not counted as a failed load: videoReqFail and the wait stay untouched, and
    /// a replacement is asked for at once.
    /// </summary>
    public void EventVideoOpenFail(string errorMsg)
    {
        videoLoaded = false;
        SafeCallback(AdEvent.video_opened_failed);
        RequestRewardVideo();
        if (AdTools.Logging)
            AdTools.Log("Video OpenFail: " + Name + " msg:" + errorMsg);
    }

    /// <summary>
    /// Leaves rewardVideoCallback in place, so a reward reported after the close is still paid.
    /// </summary>
    public void EventVideoClosed()
    {
        videoLoaded = false;
        SafeCallback(AdEvent.video_closed);
        RequestRewardVideo();
        if (AdTools.Logging)
            AdTools.Log("Video Closed: " + Name);
    }

    public void EventVideoCompleted()
    {
        // One show pays once, even when the network reports its reward twice.
        var reward = rewardVideoCallback;
        // Cleared before the call, so a callback that starts another show can store a new one
        // without having it wiped here.
        rewardVideoCallback = null;
        reward?.Invoke();
        SafeCallback(AdEvent.video_earned_reward);
        if (AdTools.Logging)
            AdTools.Log("Video Completed: " + Name);
    }

    // ---- delayed re-requests, run on the ad manager's component ----

    public IEnumerator DelayRequestBanner(float delayInterval)
    {
        // RequestBanner repeats the limit and in-flight checks when the wait ends, so whatever
        // changed meanwhile counts. The three coroutines below work the same way for their
        // formats.
        yield return new WaitForSecondsRealtime(delayInterval);
        RequestBanner();
    }

    public IEnumerator DelayRequestInterstitial(float delayInterval)
    {
        yield return new WaitForSecondsRealtime(delayInterval);
        RequestInterstitial();
    }

    public IEnumerator DelayRequestResumeInterstitial(float delayInterval)
    {
        yield return new WaitForSecondsRealtime(delayInterval);
        RequestResumeInterstitial();
    }

    public IEnumerator DelayRequestVideo(float delayInterval)
    {
        yield return new WaitForSecondsRealtime(delayInterval);
        RequestRewardVideo();
    }

    /// <summary>
    /// Runs the retry on the manager's component, since an AdItem is not a component itself.
    /// Without a manager it returns null and no retry is scheduled.
    /// </summary>
    private static Coroutine? Start(IEnumerator routine) => AdManager.Current is { } m && m != null ? m.StartCoroutine(routine) : null;

    /// <summary>
    /// Clears the handle even when there is no manager to stop it on, so the field does not keep an
    /// outdated retry.
    /// </summary>
    private static void Stop(ref Coroutine? handle)
    {
        if (handle is not null && AdManager.Current is { } m && m != null)
            m.StopCoroutine(handle);
        handle = null;
    }

    private static string Seconds(float s) => s.ToString(CultureInfo.InvariantCulture);
}
