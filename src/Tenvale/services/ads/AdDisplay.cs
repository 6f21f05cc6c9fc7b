/*
 * Holds the network items in use and routes requests, shows and events to them by weight. A new
 * list waits in updateAdItems until CheckAndUpdateAdItems adopts it, which RequestAd does before
 * it asks for banners, interstitials and reward videos. Weights come from the manager's
 * configuration at adoption and stay on the items until the next one. A weight of 0 or less keeps
 * an item from being requested for that format. Showing picks among items that report themselves
 * loaded, and a banner-loaded event leads back into ShowBanner, so a heavier late arrival replaces
 * the current banner.
 */
using Tenvale;

namespace QVSdk;

/// <summary>
/// The live network items: adopts a new list with its weights, asks for each format in descending weight, chooses
/// among the loaded items by weight for a show, and keeps the heaviest loaded banner on screen.
/// </summary>
public sealed class AdDisplay
{
    private static readonly Func<AdItem, int> ByBanner = static i => i.bannerRate;
    private static readonly Func<AdItem, int> ByInterstitial = static i => i.interstitialRate;
    private static readonly Func<AdItem, int> ByVideo = static i => i.videoRate;

    private readonly AdManager? manager;

    /// <summary>
    /// Pending list, consumed by CheckAndUpdateAdItems: that call empties this very list object, so
    /// whoever assigned it must not rely on its contents afterwards.
    /// </summary>
    public List<AdItem>? updateAdItems;
    public AdDisplayUpateItemListCallback? updateItemsCallback;
    public AdDisplayBannerLoadedCallback? bannerLoadedCallback;
    public List<AdItem> adItems = [];
    public AdItem? curShowBannerItem;

    public AdDisplay(AdManager? manager = null) => this.manager = manager;

    public List<AdItem> AdItems => adItems;

    /// <summary>
    /// Read afresh on each use; without a manager it is null, which turns into weight 0 for each
    /// adopted item.
    /// </summary>
    private AdConfig? Config => manager != null ? manager.adConfig : null;

    public AdItem? GetAdItem(AdType type)
    {
        foreach (var i in adItems)
        {
            if (i.itemType == type)
                return i;
        }
        return null;
    }

    /// <summary>
    /// Returns true only when a pending list was adopted. A null or empty one leaves the current
    /// items and their weights untouched, so an empty list cannot be used to remove the items.
    /// </summary>
    public bool CheckAndUpdateAdItems()
    {
        if (updateAdItems is not { Count: > 0 })
            return false;
        adItems.Clear();
        var config = Config;
        foreach (var i in updateAdItems)
        {
            i.bannerRate = config?.GetBannerRate(i.itemType) ?? 0;
            i.interstitialRate = config?.GetInterstitialRateRate(i.itemType) ?? 0;
            i.videoRate = config?.GetVideoRateRate(i.itemType) ?? 0;
            adItems.Add(i);
        }
        updateAdItems.Clear();
        updateAdItems = null;
        return true;
    }

    public void RequestAd(bool showBanner, bool showInt, bool forceReqBanner)
    {
        // Adoption comes first so that the three requests below already see the new items and
        // weights.
        CheckAndUpdateAdItems();
        RequestBanner(forceReqBanner);
        RequestInterstitial();
        RequestRewardVideo();
    }

    /// <summary>
    /// Without force, items with a banner loaded or a request under way are skipped; force asks
    /// them again, but still not those with weight 0. Sorting a separate list leaves the order of
    /// adItems alone: weights 30, 0 and 50 give requests to 50, then 30.
    /// </summary>
    public void RequestBanner(bool force)
    {
        var candidates = new List<AdItem>();
        foreach (var i in adItems)
        {
            if (i.bannerRate > 0 && (force || (!i.IsBannerLoaded() && !i.isRequestBanner)))
                candidates.Add(i);
        }
        AdTools.SortStable(candidates, ByBanner, descending: true);
        foreach (var i in candidates)
            i.RequestBanner();
    }

    public void RequestInterstitial()
    {
        // Sorts the shared list in place, so this order also decides later first-match lookups and
        // banner ties; equal weights keep their previous relative order.
        AdTools.SortStable(adItems, ByInterstitial, descending: true);
        // Loops over a copy because changing adItems while enumerating it, for example by adopting
        // or sorting during a request, would throw.
        foreach (var i in adItems.ToArray())
        {
            if (i.interstitialRate > 0)
                i.RequestInterstitial();
        }
    }

    public void RequesResumetInterstitial()
    {
        AdTools.SortStable(adItems, ByInterstitial, descending: true);
        foreach (var i in adItems.ToArray())
        {
            if (i.interstitialRate > 0)
                i.RequestResumeInterstitial();
        }
    }

    public void RequestRewardVideo()
    {
        AdTools.SortStable(adItems, ByVideo, descending: true);
        foreach (var i in adItems.ToArray())
        {
            if (i.videoRate > 0)
                i.RequestRewardVideo();
        }
    }

    public AdItem? GetShowIntItem()
    {
        // The list is created only when a second loaded item turns up, seeded with the first. With
        // A, B and C loaded it goes from [A, B] to [A, B, C] and the weighted pick decides; with A
        // alone, A is returned without a draw.
        List<AdItem>? loaded = null;
        AdItem? only = null;
        foreach (var i in adItems)
        {
            if (!i.IsInterstitalLoaded())
                continue;
            if (only is null)
            {
                only = i;
                continue;
            }
            (loaded ??= [only]).Add(i);
        }
        return loaded is null ? only : AdTools.HitAdInterstitial(loaded);
    }

    public AdItem? GetShowVideoItem()
    {
        List<AdItem>? loaded = null;
        AdItem? only = null;
        foreach (var i in adItems)
        {
            if (!i.IsVideoLoaded())
                continue;
            if (only is null)
            {
                only = i;
                continue;
            }
            (loaded ??= [only]).Add(i);
        }
        return loaded is null ? only : AdTools.HitAdRewardVideo(loaded);
    }

    public bool IsInterstitialReady() => GetShowIntItem() is not null;

    public bool IsRewardVideoReady() => GetShowVideoItem() is not null;

    public void ShowInterstitial() => ShowInterstitial(GetShowIntItem());

    public void ShowInterstitial(AdItem? item)
    {
        // Loaded state is checked again here because callers may pass an item of their own
        // choosing, or null, which does nothing.
        if (item is not null && item.IsInterstitalLoaded())
            item.OnInterstitial();
    }

    public void ShowResumeInterstitial() => ShowResumeInterstitial(GetShowIntItem());

    public void ShowResumeInterstitial(AdItem? item)
    {
        if (item is not null && item.IsResumeInterstitalLoaded())
            item.OnResumeInterstitial();
    }

    public void ShowRewardVideo(AdRewardVideoCallback? callback) => ShowRewardVideo(GetShowVideoItem(), callback);

    public void ShowRewardVideo(AdItem? item, AdRewardVideoCallback? callback)
    {
        if (item is not null && item.IsVideoLoaded())
            item.ShowRewardVideo(callback);
    }

    public void ShowBanner()
    {
        AdItem? choice = null;
        foreach (var i in adItems)
        {
            // The strict comparison leaves a tie with the earlier item: weights 20, 50, 50 choose
            // the first 50.
            if (i.IsBannerLoaded() && (choice is null || i.bannerRate > choice.bannerRate))
                choice = i;
        }
        if (choice is null)
            return;
        // Once a banner has been recorded as shown, loaded banners of other types are hidden
        // before the choice is shown.
        if (curShowBannerItem is not null)
        {
            foreach (var i in adItems)
            {
                if (i.IsBannerLoaded() && i.itemType != choice.itemType)
                {
                    if (AdTools.Logging)
                        AdTools.Log("hide banner : " + i.itemType);
                    i.HideBanner();
                }
            }
        }
        if (choice.IsBannerLoaded())
            choice.OnShowBanner();
        curShowBannerItem = choice;
    }

    public void HideBanner()
    {
        if (curShowBannerItem is null)
            return;
        curShowBannerItem.HideBanner();
        curShowBannerItem = null;
    }

    public void HandleAdEvent(AdItem adItem, AdEvent adEvent)
    {
        // Depends on the declaration order of AdEvent: each value up to and including
        // banner_dispose is treated as a banner event.
        if (adEvent <= AdEvent.banner_dispose)
            HandleBannerEvent(adItem, adEvent);
    }

    public void HandleBannerEvent(AdItem adItem, AdEvent adEvent)
    {
        if (adEvent != AdEvent.banner_loaded)
            return;
        ShowBanner();
        // Reports the type that has just loaded, which may differ from the one ShowBanner put on
        // screen.
        bannerLoadedCallback?.Invoke(adItem.itemType);
    }

    public void HandleInterstitialEvent(AdItem adItem, AdEvent adEvent)
    {
    }

    public void HandleRewardVideoEvent(AdItem adItem, AdEvent adEvent)
    {
    }

    public void SetMuted(bool muted)
    {
        foreach (var i in adItems)
            i.SetMuted(muted);
    }

    public void SetVolume(float volume)
    {
        foreach (var i in adItems)
            i.SetVolume(volume);
    }

    public void DisposeAd()
    {
        foreach (var i in adItems)
            i.DisposeAd();
    }

    public void ResetAllFailReload()
    {
        foreach (var i in adItems)
            i.ResetAllFailReload();
    }

    public AdType GetShowBannerAdType() => curShowBannerItem?.itemType ?? AdType.undefine;
}
