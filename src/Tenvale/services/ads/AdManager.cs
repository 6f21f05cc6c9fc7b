/*
 * Owns the ad set-up and is the game's way in for banners, interstitials and rewarded videos. Init
 * stores the configuration, hands the placements to AdPlacementTools and builds an AdDisplay with
 * its items; DoAdRequest then waits for the items' SDKs and asks the display for ads. Items report
 * to OnAdEvent, which queues the event, and Update passes it to the display in a later frame.
 * Until Init has built the display, the show calls do nothing and the ready checks answer false.
 */
using System.Collections;
using Tenvale;
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace QVSdk;

/// <summary>The item factory: an item for a network type, or none.</summary>
public delegate AdItem? AdItemCreateCallback(AdType adType);

/// <summary>An extra interstitial gate; true when unset.</summary>
public delegate bool AdCanShowInti();

/// <summary>Called before an interstitial is shown after the optional ad break.</summary>
public delegate void AdWillShowIntiCallback(bool showAdBreak);

/// <summary>Called right after that show was asked for.</summary>
public delegate void AdDidShowIntiCallback();

/// <summary>A banner of that network loaded and the banner display was updated.</summary>
public delegate void AdDisplayBannerLoadedCallback(AdType adType);

/// <summary>A request for a new item list.</summary>
public delegate void AdDisplayUpateItemListCallback(AdDisplay display);

/// <summary>
/// The ad component: builds the network items from the configuration, asks them for ads once their SDKs are up,
/// relays their events a frame later to the item list, and gates interstitials (switch, ad break, return to the app).
/// </summary>
public sealed class AdManager : SingletonBehaviour<AdManager>
{
    public bool isReady;
    public AdConfig? adConfig;
    public AdPlacement[]? adPlacements;
    public AdDisplay? adDisplay;

    /// <summary>Unix seconds of the last pause; 0 when none is pending.</summary>
    public long latelyPauseTime;
    /// <summary>
    /// Mute and volume are kept here as well as passed on, so DoAdRequest can apply them to items
    /// created later.
    /// </summary>
    public bool muted;
    public float volume = 0.3f;
    public AdItemCreateCallback? adItemCreateCallback;
    public AdCanShowInti? adCanShowIntiCallback;
    public LevelDifficulty? levelDifficulty;

    // Events wait here for the frame after they were sent; the queue keeps its room, so relaying allocates nothing.
    private readonly Queue<(AdItem Item, AdEvent Event, int Frame)> relay = new(16);

    /// <summary>An interstitial went on screen (the network's displayed report).</summary>
    public event Action<AdItem>? InterstitialDisplayed;

    /// <summary>An item sent an event (at once; the item list hears of it a frame later).</summary>
    public event AdEventCallback? AdEventSent;

    /// <summary>Whether a rewarded video is under way; the game's controller answers it.</summary>
    public static Func<bool>? IsRewardAdsRunning { get; set; }

    /// <summary>The manager if one exists, without making one.</summary>
    public static AdManager? Current => Singleton.Find<AdManager>();

    /// <summary>
    /// The hook is static, so without this it would outlive the manager and keep pointing into a
    /// finished run.
    /// </summary>
    [ResetAfterRun]
    private static void Forget() => IsRewardAdsRunning = null;

    /// <summary>
    /// Keeps the object through scene loads, since the event relay and the items' retry coroutines
    /// run on this component.
    /// </summary>
    protected override void Awake() => Object.DontDestroyOnLoad(gameObject);

    /// <summary>
    /// Refuses a null configuration or an empty placement list before it stores anything. The
    /// placements must reach AdPlacementTools before SetupAdDisplay, because items look up their
    /// ids there while they are built. If that step fails, no display is made and isReady is not
    /// set.
    /// </summary>
    public void Init(AdPlacement[]? placements, AdConfig? config, AdItemCreateCallback? adItemCreate)
    {
        if (config is null)
        {
            if (AdTools.Logging)
                AdTools.Log(" Init Error : ad_config is Invalid!");
            return;
        }
        if (placements is not { Length: > 0 })
        {
            if (AdTools.Logging)
                AdTools.Log(" Init Error : adParameters is Null");
            return;
        }
        adConfig = config;
        adPlacements = placements;
        adItemCreateCallback = adItemCreate;
        if (!AdPlacementTools.Init(placements))
        {
            if (AdTools.Logging)
                AdTools.Log(" Init Error : adParameters is Null");
            return;
        }
        SetupAdDisplay();
        isReady = true;
        if (AdTools.Logging)
            AdTools.Log(" Init " + "True");
    }

    /// <summary>
    /// The field is assigned before the first list is built, since the request coroutine reads it.
    /// Later the display asks for a fresh list through updateItemsCallback, which runs the same
    /// method.
    /// </summary>
    private void SetupAdDisplay()
    {
        adDisplay = new AdDisplay(this);
        SetNextAdItemList(adDisplay);
        adDisplay.updateItemsCallback += SetNextAdItemList;
    }

    public void SetNextAdItemList(AdDisplay? display)
    {
        if (display is null || adConfig is null)
            return;
        display.updateAdItems = CreateAdItemList(display, adConfig.GetAdTypeList(), "ads");
        StartCoroutine(DoAdRequest(false, 0));
    }

    /// <summary>
    /// Follows the order of adTypes. An item the display already has is reused with its counts,
    /// waits and SDK state; other types go through the factory and Init. Types the factory declines
    /// are left out, so the result can be shorter than adTypes.
    /// </summary>
    public List<AdItem> CreateAdItemList(AdDisplay display, List<AdType> adTypes, string adName)
    {
        var list = new List<AdItem>();
        foreach (var type in adTypes)
        {
            var item = display.GetAdItem(type);
            if (item is null)
            {
                var holder = CreateEmptyAdGameObj(type, adName);
                if (adItemCreateCallback is null)
                    continue;
                item = adItemCreateCallback(type);
                if (item is null)
                    continue;
                item.Init(type, holder, OnAdEvent);
            }
            list.Add(item);
        }
        return list;
    }

    public GameObject CreateEmptyAdGameObj(AdType type, string adName)
    {
        string name = type + "-" + adName;
        if (AdTools.Logging)
            AdTools.Log("CreateEmptyAdGameObj tag : " + name);
        // A child of this name is used again, so building the list repeatedly does not pile up
        // objects.
        var existing = transform.Find(name);
        if (existing != null)
            return existing.gameObject;
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        return go;
    }

    /// <summary>
    /// The callback is dropped when there is no display, so this has to be called after Init.
    /// </summary>
    public void SetBannerLoadedCallback(AdDisplayBannerLoadedCallback? callback)
    {
        if (adDisplay is not null)
            adDisplay.bannerLoadedCallback = callback;
    }

    public void RequestAd() => RequestAd(false, 0);

    public void RequestAd(int delay) => RequestAd(false, delay);

    public void RequestAd(bool forceReqBanner, int delay) => StartCoroutine(DoAdRequest(forceReqBanner, delay));

    private IEnumerator DoAdRequest(bool forceReqBanner, int delay)
    {
        if (adDisplay is null)
        {
            if (AdTools.Logging)
                AdTools.Log("ad config error! do nothing!");
            yield break;
        }
        adDisplay.DisposeAd();
        // Even without a delay, one frame passes between the disposal and the request.
        if (delay > 0)
            yield return new WaitForSecondsRealtime(delay);
        else
            yield return null;
        adDisplay.SetMuted(muted);
        adDisplay.SetVolume(volume);
        // Prefers the list that waits to be taken over and falls back on the one in use. The
        // choice is made once, so a list set during the wait is not looked at by this run.
        var waitFor = adDisplay.updateAdItems ?? adDisplay.adItems;
        while (!AllSdkInit(waitFor))
            yield return null;
        adDisplay.RequestAd(false, false, forceReqBanner);
    }

    /// <summary>
    /// An empty list counts as ready, so the wait then ends at once.
    /// </summary>
    private static bool AllSdkInit(List<AdItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (!items[i].IsSdkInit)
                return false;
        }
        return true;
    }

    // ---- the item events, a frame late ----

    public void OnAdEvent(AdItem ad, AdEvent adEvent)
    {
        if (AdTools.Logging)
            AdTools.Log(ad.itemType + " event :" + adEvent);
        // The frame number lets Update hold the event back: one sent in frame 100 stays queued
        // while the count is 100 and is relayed at 101.
        relay.Enqueue((ad, adEvent, Time.frameCount));
        AdEventSent?.Invoke(ad, adEvent);
    }

    protected override void Update()
    {
        int frame = Time.frameCount;
        // Events sit in the order sent, so the first one from the current frame ends the loop. An
        // event sent while HandleAdEvent runs carries the current frame number and waits too,
        // which keeps the loop from feeding itself.
        while (relay.Count > 0 && relay.Peek().Frame < frame)
        {
            var (item, ev, _) = relay.Dequeue();
            adDisplay?.HandleAdEvent(item, ev);
        }
    }

    /// <summary>Tells the hook that an interstitial is on screen.</summary>
    public void OnInterstitialDisplayed(AdItem item) => InterstitialDisplayed?.Invoke(item);

    // ---- banners ----

    public void ShowBanner()
    {
        if (adDisplay is null)
            return;
        // With the switch off, or without a configuration, the call hides the banner instead of
        // leaving it as it was.
        if (IsShowBanner())
            adDisplay.ShowBanner();
        else
            adDisplay.HideBanner();
    }

    public void HideBanner() => adDisplay?.HideBanner();

    public bool IsShowBanner() => adConfig is { show_banner: true };

    public AdType GetShowBannerAdType() => adDisplay?.GetShowBannerAdType() ?? AdType.undefine;

    // ---- interstitials ----

    public bool IsShowInterstitial() => (adCanShowIntiCallback?.Invoke() ?? true) && adConfig is { show_interstitial: true };

    public void ShowInterstitial()
    {
        // IsShowInterstitial joins the game's gate and the configuration switch: a missing gate
        // passes, a missing configuration does not.
        if (IsShowInterstitial() && adDisplay is not null)
            adDisplay.ShowInterstitial();
    }

    public void ShowResumeInterstitial() => adDisplay?.ShowResumeInterstitial();

    public void ShowInterstitialAfterAlert(AdWillShowIntiCallback? willShow, AdDidShowIntiCallback? didShow)
    {
        if (!IsShowInterstitial() || adDisplay is null)
            return;
        // The item is picked now and kept through the break, so the break rule and the show apply
        // to the same network.
        var item = adDisplay.GetShowIntItem();
        if (item is null)
            return;
        StartCoroutine(ShowAfterBreak(item, resume: false, willShow, didShow));
    }

    public void ShowResumeInterstitialAfterAlert(AdWillShowIntiCallback? willShow, AdDidShowIntiCallback? didShow)
    {
        if (adDisplay is null)
            return;
        var item = adDisplay.GetShowIntItem();
        if (item is null)
            return;
        StartCoroutine(ShowAfterBreak(item, resume: true, willShow, didShow));
    }

    private IEnumerator ShowAfterBreak(AdItem item, bool resume, AdWillShowIntiCallback? willShow, AdDidShowIntiCallback? didShow)
    {
        bool showAdBreak = ShowAdBreak(item.itemType);
        // The configuration cannot be null when showAdBreak is true, as ShowAdBreak answers false
        // without one.
        float wait = showAdBreak ? adConfig!.ad_break_time : 0f;
        // The order is willShow, the break, the show, 0.1 seconds more if there was a break, then
        // didShow. The last call means the show was asked for, not that an ad appeared.
        willShow?.Invoke(showAdBreak);
        if (wait > 0f)
            yield return new WaitForSecondsRealtime(wait);
        else
            yield return null;
        if (resume)
            adDisplay?.ShowResumeInterstitial(item);
        else
            adDisplay?.ShowInterstitial(item);
        if (showAdBreak)
            yield return new WaitForSecondsRealtime(0.1f);
        didShow?.Invoke();
    }

    public bool ShowAdBreak(AdType type) => adConfig is not null && adConfig.ShowAdBreak(type.ToString());

    public bool IsInterstitialReady() => adDisplay?.GetShowIntItem() is not null;

    // ---- rewarded videos ----

    public bool IsRewardVideoReady() => adDisplay?.GetShowVideoItem() is not null;

    public void ShowRewardVideo(AdRewardVideoCallback? callback) => adDisplay?.ShowRewardVideo(callback);

    // ---- sound ----

    public void SetMuted(bool isMuted)
    {
        muted = isMuted;
        adDisplay?.SetMuted(isMuted);
    }

    public void SetVolume(float v)
    {
        volume = v;
        adDisplay?.SetVolume(v);
    }

    public bool GetMuted() => muted;

    public float GetVolume() => volume;

    // ---- return to the app ----

    public void OnAdManagerPause(bool pause)
    {
        if (!isReady)
            return;
        // While a rewarded video runs, both directions are ignored: leaving the app records no
        // pause time and returning triggers no interstitial.
        bool rewardRunning = IsRewardAdsRunning?.Invoke() ?? false;
        if (rewardRunning)
            return;
        if (!pause)
        {
            CheckShowAdOnAppForeground();
            return;
        }
        latelyPauseTime = AdTools.UnixTimestamp();
        if (AdTools.Logging)
            AdTools.Log("AdManager pauseTime : " + latelyPauseTime);
    }

    /// <summary>
    /// Returns true once an interstitial was asked for; ShowInterstitial can still refuse it at its
    /// own gate.
    /// </summary>
    public bool CheckShowAdOnAppForeground()
    {
        if (adConfig is not { ad_resume: true })
            return false;
        if (AdTools.Logging)
            AdTools.Log("AdManager latelyTime : " + latelyPauseTime);
        // A 0 in either value ends the check: no pause is recorded, or no interval is configured.
        if (latelyPauseTime == 0 || adConfig.ad_resume_interval == 0)
            return false;
        long elapsed = AdTools.UnixTimestamp() - latelyPauseTime;
        if (AdTools.Logging)
            AdTools.Log("AdManager interval : " + elapsed);
        // The interval counts minutes: with 2, an absence of 119 seconds is too short and 120 is
        // enough. A short absence leaves the pause time alone, and the next pause overwrites it.
        if (elapsed < adConfig.ad_resume_interval * 60L)
            return false;
        // Used up before the show, so one pause leads to one interstitial at most.
        latelyPauseTime = 0;
        MyGameAnalytics.LogEvent("Show_ResumeInterstitial");
        ShowInterstitial();
        return true;
    }

    // ---- the rest ----

    public AdConfig? GetConfig() => adConfig;

    public bool IsReady() => isReady;

    public void SetLevel(LevelDifficulty? level) => levelDifficulty = level;

    public LevelDifficulty? GetLevelDiff() => levelDifficulty;

    public void SetAdCanShowIntiCallback(AdCanShowInti? callback) => adCanShowIntiCallback = callback;

    public void ResetAllFailReload() => adDisplay?.ResetAllFailReload();
}
