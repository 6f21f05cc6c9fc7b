using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale.Platform;

/// <summary>The kinds of full-screen ad the simulated network serves.</summary>
public enum AdFormat
{
    Interstitial,
    RewardedVideo,
}

/// <summary>How the simulated network behaves; tests and debug runs change it.</summary>
public sealed class SimulatedAdSettings
{
    /// <summary>Interstitial loads succeed (false: every load reports "no fill").</summary>
    public bool InterstitialFill { get; set; } = true;

    /// <summary>Rewarded-video loads succeed (false: every load reports "no fill").</summary>
    public bool RewardedFill { get; set; } = true;

    /// <summary>Banner loads succeed (false: every load reports "no fill").</summary>
    public bool BannerFill { get; set; } = true;

    /// <summary>The chance a load that may fill does fill, drawn from a source seeded by <see cref="Seed"/>.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>The seed of the fill draws; none draws from a fresh seed.</summary>
    public int? Seed { get; set; }

    /// <summary>A loaded ad fails when it is asked to show.</summary>
    public bool ShowFails { get; set; }

    /// <summary>Real seconds until a load answers; 0 or less answers inside the load call.</summary>
    public float LoadSeconds { get; set; } = 1f;

    /// <summary>Real seconds the rewarded video counts down; 0 or less pays inside the show call, with no overlay.</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>Real seconds before the interstitial's close button shows; 0 or less closes inside the show call.</summary>
    public float InterstitialSeconds { get; set; } = 3f;

    /// <summary>What one shown ad is reported to have earned, in US dollars.</summary>
    public double RevenuePerImpression { get; set; } = 0.002;

    /// <summary>Settings for tests: loads and videos answer at once, so no frame needs to run.</summary>
    public static SimulatedAdSettings Instant() => new() { LoadSeconds = 0f, RewardedSeconds = 0f, InterstitialSeconds = 0f };
}

/// <summary>
/// The words on the simulated ad's card: its title, a line on what follows the ad (empty for none) and the
/// interstitial's close button.
/// </summary>
public sealed record AdCaption(string Title, string Note, string Close)
{
    /// <summary>What the card says when the game gives no words of its own.</summary>
    public static AdCaption Default(AdFormat format) => format == AdFormat.RewardedVideo
        ? new AdCaption("Rewarded video", "Watch to the end to get your reward", "Close")
        : new AdCaption("Advertisement", "", "Close");
}

/// <summary>One paid impression, as the network reports it after an ad was shown.</summary>
public sealed record AdImpression(AdFormat Format, string NetworkName, string AdUnitId, double Revenue);

/// <summary>
/// A stand-in for an ad-mediation service that reaches no network: loads answer after a set time (or report no
/// fill), and a shown ad is a full-screen overlay inside the game drawn with the engine's UI parts. The rewarded
/// video counts down, reports its reward and closes; the interstitial counts down and then offers a close button.
/// Every report is raised on the main thread, from the call that caused it or from a later frame.
/// </summary>
public sealed class SimulatedAdNetwork : IAdNetwork
{
    public const string NetworkName = "Simulated";
    public const string OverlayName = "SimulatedAd";

    /// <summary>Draws above every canvas of the game.</summary>
    public const int OverlaySortingOrder = 30000;

    private static SimulatedAdNetwork? current;

    private readonly FormatState interstitial = new(AdFormat.Interstitial);
    private readonly FormatState rewarded = new(AdFormat.RewardedVideo);
    private SimulatedAdRunner? runner;
    private Random? fillDraws;
    private AdOverlay? overlay;

    public SimulatedAdNetwork(SimulatedAdSettings? settings = null) => Settings = settings ?? new SimulatedAdSettings();

    /// <summary>The network of this run.</summary>
    public static SimulatedAdNetwork Current => current ??= new SimulatedAdNetwork();

    // The ended run's objects are gone with its scene; the next run asks for a new network.
    [ResetAfterRun]
    private static void Forget() => current = null;

    /// <summary>A fresh network for a new run (or a test), with the given settings.</summary>
    public static SimulatedAdNetwork Reset(SimulatedAdSettings? settings = null)
    {
        current?.Shutdown();
        current = new SimulatedAdNetwork(settings);
        return current;
    }

    public SimulatedAdSettings Settings { get; set; }

    /// <summary>Puts a caption's text into one of the card's labels; the game sets it to shape its scripts.</summary>
    public Action<Label, string> WriteText { get; set; } = static (label, text) => label.text = text;

    /// <summary>Ads play without sound; the overlay is silent either way.</summary>
    public bool Muted { get; set; }

    public event Action<AdFormat>? Loaded;

    public event Action<AdFormat, string>? LoadFailed;

    public event Action<AdFormat>? Displayed;

    public event Action<AdFormat, string>? DisplayFailed;

    public event Action<AdFormat>? Hidden;

    /// <summary>The rewarded video was watched to its end; raised before it is hidden.</summary>
    public event Action? RewardReceived;

    public event Action<AdImpression>? RevenuePaid;

    /// <summary>An ad is on screen.</summary>
    public bool IsShowing => Showing is not null;

    /// <summary>The format on screen, if any.</summary>
    public AdFormat? Showing { get; private set; }

    /// <summary>The overlay on screen, if any (tests press its button).</summary>
    public GameObject? OverlayObject => overlay != null ? overlay.gameObject : null;

    public bool IsReady(AdFormat format) => State(format).Ready;

    public bool IsLoading(AdFormat format) => State(format).LoadLeft is not null;

    /// <summary>
    /// Asks for an ad; nothing happens while one is ready or loading, except that instant settings answer a
    /// pending load at once.
    /// </summary>
    public void Load(AdFormat format)
    {
        var s = State(format);
        if (s.Ready)
            return;
        if (Settings.LoadSeconds <= 0f)
        {
            AnswerLoad(s);
            return;
        }
        if (s.LoadLeft is not null)
            return;
        s.LoadLeft = Settings.LoadSeconds;
        EnsureRunner();
    }

    /// <summary>
    /// Shows a loaded ad with the given words (the default caption without); answers whether it went on screen
    /// (otherwise display-failed was reported).
    /// </summary>
    public bool Show(AdFormat format, AdCaption? caption = null)
    {
        var s = State(format);
        string? error = !s.Ready ? "not ready" : IsShowing ? "another ad is on screen" : Settings.ShowFails ? "display failed" : null;
        if (error is not null)
        {
            if (s.Ready && !IsShowing)
                s.Ready = false; // a failed show uses the ad up, as a real network does
            DisplayFailed?.Invoke(format, error);
            return false;
        }
        s.Ready = false;
        Showing = format;
        Displayed?.Invoke(format);
        if (RevenuePaid is { } paid)
            paid(Impression(format));
        float seconds = format == AdFormat.RewardedVideo ? Settings.RewardedSeconds : Settings.InterstitialSeconds;
        if (seconds <= 0f)
        {
            Finish(format, watched: true);
            return true;
        }
        overlay = AdOverlay.Open(this, format, seconds, caption ?? AdCaption.Default(format));
        return true;
    }

    // One impression record per format, made again only when the revenue setting changes.
    private AdImpression Impression(AdFormat format)
    {
        ref var held = ref format == AdFormat.RewardedVideo ? ref rewardedImpression : ref interstitialImpression;
        if (held is null || !held.Revenue.Equals(Settings.RevenuePerImpression))
            held = new AdImpression(format, NetworkName, format.ToString(), Settings.RevenuePerImpression);
        return held;
    }

    private AdImpression? rewardedImpression;
    private AdImpression? interstitialImpression;

    /// <summary>Closes the ad on screen: a rewarded video closed before its end pays nothing.</summary>
    public void Close()
    {
        if (Showing is { } f)
            Finish(f, watched: f == AdFormat.Interstitial);
    }

    internal void OverlayCountdownEnded(AdFormat format)
    {
        if (format == AdFormat.RewardedVideo)
            Finish(format, watched: true);
    }

    internal void Tick(float dt)
    {
        Advance(interstitial, dt);
        Advance(rewarded, dt);
    }

    private void Advance(FormatState s, float dt)
    {
        if (s.LoadLeft is not { } left)
            return;
        left -= dt;
        if (left > 0f)
        {
            s.LoadLeft = left;
            return;
        }
        AnswerLoad(s);
    }

    private void AnswerLoad(FormatState s)
    {
        s.LoadLeft = null;
        if (!DrawFill(s.Format == AdFormat.Interstitial ? Settings.InterstitialFill : Settings.RewardedFill))
        {
            LoadFailed?.Invoke(s.Format, "no fill");
            return;
        }
        s.Ready = true;
        Loaded?.Invoke(s.Format);
    }

    /// <summary>Whether a load fills: never when <paramref name="mayFill"/> is false, else with the fill rate's chance.</summary>
    public bool DrawFill(bool mayFill)
    {
        if (!mayFill || Settings.FillRate <= 0)
            return false;
        if (Settings.FillRate >= 1)
            return true;
        fillDraws ??= Settings.Seed is { } seed ? new Random(seed) : new Random();
        return fillDraws.NextDouble() < Settings.FillRate;
    }

    private void Finish(AdFormat format, bool watched)
    {
        if (overlay != null)
            Object.Destroy(overlay.gameObject);
        overlay = null;
        Showing = null;
        if (watched && format == AdFormat.RewardedVideo)
            RewardReceived?.Invoke();
        Hidden?.Invoke(format);
    }

    private void EnsureRunner()
    {
        if (runner != null)
            return;
        var go = new GameObject("SimulatedAdNetwork");
        Object.DontDestroyOnLoad(go);
        runner = go.AddComponent<SimulatedAdRunner>();
        runner.Network = this;
    }

    private void Shutdown()
    {
        if (overlay != null)
            Object.Destroy(overlay.gameObject);
        if (runner != null)
            Object.Destroy(runner.gameObject);
        overlay = null;
        runner = null;
        Showing = null;
    }

    private FormatState State(AdFormat format) => format == AdFormat.Interstitial ? interstitial : rewarded;

    private sealed class FormatState(AdFormat format)
    {
        public AdFormat Format { get; } = format;

        public bool Ready { get; set; }

        /// <summary>Seconds until the pending load answers; none when no load is pending.</summary>
        public float? LoadLeft { get; set; }
    }
}

/// <summary>Answers pending loads in real time.</summary>
internal sealed class SimulatedAdRunner : MonoBehaviour
{
    public SimulatedAdNetwork? Network { get; set; }

    protected override void Update() => Network?.Tick(Time.unscaledDeltaTime);
}
