/*
 * Stands in for an ad network in tests by turning each request, show and hide callback into a
 * named, time-stamped entry in one list. A test reads that list through counts and times, then
 * plays the network's part itself. Only banner requests can answer on their own, when told to
 * fail.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Services;

/// <summary>An ad network that records what it is asked; the test answers for it through the Event operations.</summary>
internal sealed class FakeAdItem : AdItem
{
    /// <summary>
    /// Stamped with unscaled engine time, so spacing between entries ignores any time scale.
    /// </summary>
    public List<(string Call, float At)> Calls { get; } = [];

    public bool InitCalled { get; private set; }

    /// <summary>
    /// Null until the first SetMuted, which tells "never told" apart from "told false".
    /// </summary>
    public bool? Muted { get; private set; }

    /// <summary>
    /// Lazy: each enumeration filters the list again and sees calls recorded since.
    /// </summary>
    public IEnumerable<float> Times(string call) => Calls.Where(c => c.Call == call).Select(c => c.At);

    public int Count(string call) => Calls.Count(c => c.Call == call);

    private void Record(string call) => Calls.Add((call, Time.unscaledTime));

    protected override void OnInit() => InitCalled = true;

    /// <summary>Every banner request fails at once.</summary>
    public bool BannersFail { get; set; }

    public override void OnRequestBanner()
    {
        Record("banner");
        // Fails inside the request itself, after the entry is stored, so the attempt is counted
        // before any reaction to the failure runs.
        if (BannersFail)
            EventBannerFailed("no fill");
    }

    public override void OnRequestInterstitial() => Record("interstitial");

    public override void OnRequestResumeInterstitial() => Record("resume");

    public override void OnRequestVideo() => Record("video");

    public override void OnHideBanner() => Record("hideBanner");

    public override void OnShowBanner() => Record("showBanner");

    public override void OnInterstitial() => Record("showInterstitial");

    public override void OnResumeInterstitial() => Record("showResume");

    public override void OnRewardVideo() => Record("showVideo");

    public override void SetMuted(bool muted) => Muted = muted;

    public override void SetVolume(float volume)
    {
    }
}
