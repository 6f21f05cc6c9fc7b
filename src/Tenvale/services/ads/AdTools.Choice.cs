namespace QVSdk;

public static partial class AdTools
{
    /// <summary>A weighted choice by interstitial weight; the list is sorted in place, lightest first.</summary>
    public static AdItem? HitAdInterstitial(List<AdItem>? items) => Hit(items, static i => i.interstitialRate);

    /// <summary>A weighted choice by rewarded-video weight; the list is sorted in place, lightest first.</summary>
    public static AdItem? HitAdRewardVideo(List<AdItem>? items) => Hit(items, static i => i.videoRate);

    private static AdItem? Hit(List<AdItem>? items, Func<AdItem, int> weight)
    {
        if (items is not { Count: > 0 })
            return null;
        double sum = 0;
        foreach (var i in items)
            sum += weight(i);
        SortStable(items, weight, descending: false);
        double r = sum * RandomSource();
        foreach (var i in items)
        {
            if (r < weight(i))
                return i;
            r -= weight(i);
        }
        return items[^1];
    }

    /// <summary>Sorts by weight keeping the order of equal weights (an insertion sort: the lists are a few items).</summary>
    internal static void SortStable(List<AdItem> items, Func<AdItem, int> weight, bool descending)
    {
        for (int k = 1; k < items.Count; k++)
        {
            var x = items[k];
            int w = weight(x);
            int j = k - 1;
            while (j >= 0 && (descending ? weight(items[j]) < w : weight(items[j]) > w))
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }
}
