using System.Globalization;
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale.Platform;

/// <summary>Runs the local ad services' timed answers in real time, each on a later frame than it was asked for.</summary>
internal sealed class LocalAdTimers : MonoBehaviour
{
    private readonly List<(float Left, int Frame, Action Answer)> pending = new(8);

    public static LocalAdTimers Create()
    {
        var go = new GameObject("LocalAdServices");
        Object.DontDestroyOnLoad(go);
        return go.AddComponent<LocalAdTimers>();
    }

    public void After(float seconds, Action answer) => pending.Add((seconds, Time.frameCount, answer));

    protected override void Update()
    {
        if (pending.Count == 0)
            return;
        float dt = Time.unscaledDeltaTime;
        int frame = Time.frameCount;
        for (int i = 0; i < pending.Count; i++)
        {
            var (left, at, answer) = pending[i];
            if (at >= frame)
                continue;
            left -= dt;
            if (left > 0f)
            {
                pending[i] = (left, at, answer);
                continue;
            }
            pending.RemoveAt(i--);
            answer();
        }
    }
}

/// <summary>
/// The mediation service of the desktop: it reaches no network. It starts half a second after it is asked to,
/// serves interstitials and rewarded videos through <see cref="SimulatedAdNetwork"/> (latency, fill, countdown,
/// overlay) and banners as a strip at the bottom of the screen, and reports a clearly fake revenue per impression.
/// </summary>
public sealed class LocalMediationService : IMediationService
{
    public const string NetworkName = "Simulated";
    public const float InitSeconds = 0.5f;

    private readonly Func<SimulatedAdNetwork> source;
    private SimulatedAdNetwork? wired;
    private LocalAdTimers? timers;
    private bool initialised;
    private bool initPending;
    private string interstitialUnit = "";
    private string rewardedUnit = "";
    private string bannerUnit = "";
    private bool bannerLoaded;
    private bool bannerPaid;
    private int bannerGeneration;
    private BannerStrip? strip;

    public LocalMediationService(SimulatedAdNetwork network)
        : this(() => network)
    {
        ArgumentNullException.ThrowIfNull(network);
    }

    /// <summary>Serves through whichever simulated network <paramref name="source"/> answers at each call (a test may swap it).</summary>
    public LocalMediationService(Func<SimulatedAdNetwork> source) => this.source = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>The simulated network of this call, with this service's report handlers attached.</summary>
    public SimulatedAdNetwork Network
    {
        get
        {
            var n = source();
            if (ReferenceEquals(n, wired))
                return n;
            if (wired is not null)
            {
                wired.Loaded -= OnLoaded;
                wired.LoadFailed -= OnLoadFailed;
                wired.Displayed -= OnDisplayed;
                wired.DisplayFailed -= OnDisplayFailed;
                wired.Hidden -= OnHidden;
                wired.RewardReceived -= OnRewardReceived;
                wired.RevenuePaid -= OnRevenuePaid;
            }
            n.Loaded += OnLoaded;
            n.LoadFailed += OnLoadFailed;
            n.Displayed += OnDisplayed;
            n.DisplayFailed += OnDisplayFailed;
            n.Hidden += OnHidden;
            n.RewardReceived += OnRewardReceived;
            n.RevenuePaid += OnRevenuePaid;
            wired = n;
            return n;
        }
    }

    private void OnLoaded(AdFormat f) => (f == AdFormat.Interstitial ? InterstitialLoaded : RewardedAdLoaded)?.Invoke(Unit(f), Info(f, 0));

    private void OnLoadFailed(AdFormat f, string e) => (f == AdFormat.Interstitial ? InterstitialLoadFailed : RewardedAdLoadFailed)?.Invoke(Unit(f), new MediationError(204, e));

    private void OnDisplayed(AdFormat f) => (f == AdFormat.Interstitial ? InterstitialDisplayed : RewardedAdDisplayed)?.Invoke(Unit(f), Info(f, 0));

    private void OnDisplayFailed(AdFormat f, string e) => (f == AdFormat.Interstitial ? InterstitialDisplayFailed : RewardedAdDisplayFailed)?.Invoke(Unit(f), new MediationError(-1, e), Info(f, 0));

    private void OnHidden(AdFormat f) => (f == AdFormat.Interstitial ? InterstitialHidden : RewardedAdHidden)?.Invoke(Unit(f), Info(f, 0));

    private void OnRewardReceived() => RewardedAdReceivedReward?.Invoke(rewardedUnit, Coin, Info(AdFormat.RewardedVideo, 0));

    private void OnRevenuePaid(AdImpression i) => (i.Format == AdFormat.Interstitial ? InterstitialRevenuePaid : RewardedAdRevenuePaid)?.Invoke(Unit(i.Format), Info(i.Format, i.Revenue));


    /// <summary>The country code the service reports when it starts.</summary>
    public string CountryCode { get; set; } = "ZZ";

    /// <summary>Whether the service reports a tablet.</summary>
    public bool Tablet { get; set; }

    /// <summary>The card's words for the next full-screen ad; the game sets them before it asks for a show.</summary>
    public Func<AdFormat, AdCaption?>? Caption { get; set; }

    public bool Initialised => initialised;

    public bool HasUserConsent { get; private set; }

    public bool Muted => Network.Muted;

    /// <summary>The banner strip is on screen.</summary>
    public bool BannerShowing => strip != null && strip.gameObject.activeSelf;

    /// <summary>The strip's object, when one was made.</summary>
    public GameObject? BannerObject => strip != null ? strip.gameObject : null;

    /// <summary>Every extra parameter handed over, by ad unit and key (the tests read the bids here).</summary>
    public Dictionary<string, object?> ExtraParameters { get; } = new(StringComparer.Ordinal);

    /// <summary>The last <see cref="KeptLoads"/> load requests in order, as "format:unit".</summary>
    public List<string> Loads { get; } = new(KeptLoads);

    /// <summary>How many load requests <see cref="Loads"/> keeps: a long game asks again after every video.</summary>
    public const int KeptLoads = 256;

    private readonly Dictionary<(string Format, string Unit), string> loadLines = [];

    // Each unit's line is made once.
    private void NoteLoad(string format, string adUnitId)
    {
        if (!loadLines.TryGetValue((format, adUnitId), out var line))
            loadLines[(format, adUnitId)] = line = format + ":" + adUnitId;
        if (Loads.Count >= KeptLoads)
            Loads.RemoveAt(0);
        Loads.Add(line);
    }

    public event Action<MediationSdkConfiguration>? SdkInitialized;
    public event Action<string, MediationAdInfo>? BannerLoaded;
    public event Action<string, MediationError>? BannerLoadFailed;
    public event Action<string, MediationAdInfo>? BannerClicked;
    // A simulated ad is never clicked, collapsed or expanded.
    public event Action<string, MediationAdInfo>? BannerCollapsed { add { } remove { } }
    // A simulated ad is never clicked, collapsed or expanded.
    public event Action<string, MediationAdInfo>? BannerExpanded { add { } remove { } }
    public event Action<string, MediationAdInfo>? BannerRevenuePaid;
    public event Action<string, MediationAdInfo>? InterstitialLoaded;
    public event Action<string, MediationError>? InterstitialLoadFailed;
    public event Action<string, MediationError, MediationAdInfo>? InterstitialDisplayFailed;
    public event Action<string, MediationAdInfo>? InterstitialDisplayed;
    public event Action<string, MediationAdInfo>? InterstitialHidden;
    // A simulated ad is never clicked, collapsed or expanded.
    public event Action<string, MediationAdInfo>? InterstitialClicked { add { } remove { } }
    public event Action<string, MediationAdInfo>? InterstitialRevenuePaid;
    public event Action<string, MediationAdInfo>? RewardedAdLoaded;
    public event Action<string, MediationError>? RewardedAdLoadFailed;
    public event Action<string, MediationAdInfo>? RewardedAdDisplayed;
    // A simulated ad is never clicked, collapsed or expanded.
    public event Action<string, MediationAdInfo>? RewardedAdClicked { add { } remove { } }
    public event Action<string, MediationAdInfo>? RewardedAdRevenuePaid;
    public event Action<string, MediationAdInfo>? RewardedAdHidden;
    public event Action<string, MediationError, MediationAdInfo>? RewardedAdDisplayFailed;
    public event Action<string, MediationReward, MediationAdInfo>? RewardedAdReceivedReward;

    private LocalAdTimers Timers => timers != null ? timers : timers = LocalAdTimers.Create();

    /// <summary>Starts the service; a second call while it starts, or once it has started, is ignored.</summary>
    public void InitializeSdk(string sdkKey)
    {
        if (initialised || initPending)
            return;
        initPending = true;
        Timers.After(Network.Settings.LoadSeconds <= 0f ? 0f : InitSeconds, () =>
        {
            initPending = false;
            initialised = true;
            SdkInitialized?.Invoke(new MediationSdkConfiguration(2, CountryCode));
        });
    }

    public void SetHasUserConsent(bool hasUserConsent) => HasUserConsent = hasUserConsent;

    public void SetMuted(bool muted) => Network.Muted = muted;

    public bool IsTablet() => Tablet;

    public void CreateBanner(string adUnitId, MediationBannerPosition position)
    {
        bannerUnit = adUnitId;
        bannerLoaded = false;
        bannerPaid = false;
        int generation = ++bannerGeneration;
        NoteLoad("banner", adUnitId);
        Timers.After(Math.Max(Network.Settings.LoadSeconds, 0f), () =>
        {
            if (generation != bannerGeneration)
                return;
            if (!Network.DrawFill(Network.Settings.BannerFill))
            {
                BannerLoadFailed?.Invoke(adUnitId, new MediationError(204, "no fill"));
                return;
            }
            bannerLoaded = true;
            BannerLoaded?.Invoke(adUnitId, Info("BANNER", adUnitId, 0));
        });
    }

    public void SetBannerExtraParameter(string adUnitId, string key, string value) => ExtraParameters[adUnitId + "/" + key] = value;

    public void SetBannerLocalExtraParameter(string adUnitId, string key, object? value) => ExtraParameters[adUnitId + "/" + key] = value;

    public void SetBannerBackgroundColor(string adUnitId, float r, float g, float b, float a)
    {
    }

    /// <summary>Shows the loaded banner as a strip at the bottom; its first showing is its impression.</summary>
    public void ShowBanner(string adUnitId)
    {
        if (!bannerLoaded || adUnitId != bannerUnit)
            return;
        if (strip == null)
            strip = BannerStrip.Open(Network);
        strip.gameObject.SetActive(true);
        if (bannerPaid)
            return;
        bannerPaid = true;
        BannerRevenuePaid?.Invoke(adUnitId, Info("BANNER", adUnitId, Network.Settings.RevenuePerImpression));
    }

    public void HideBanner(string adUnitId)
    {
        if (strip != null && adUnitId == bannerUnit)
            strip.gameObject.SetActive(false);
    }

    /// <summary>The strip's height in the game's canvas units at 1242 wide.</summary>
    public float GetAdaptiveBannerHeight(float width) => BannerStrip.Height;

    public void LoadInterstitial(string adUnitId)
    {
        interstitialUnit = adUnitId;
        NoteLoad("interstitial", adUnitId);
        Network.Load(AdFormat.Interstitial);
    }

    public bool IsInterstitialReady(string adUnitId) => adUnitId == interstitialUnit && Network.IsReady(AdFormat.Interstitial);

    public void ShowInterstitial(string adUnitId)
    {
        if (adUnitId != interstitialUnit)
        {
            InterstitialDisplayFailed?.Invoke(adUnitId, new MediationError(-1, "not ready"), Info(AdFormat.Interstitial, 0));
            return;
        }
        Network.Show(AdFormat.Interstitial, Caption?.Invoke(AdFormat.Interstitial));
    }

    public void SetInterstitialLocalExtraParameter(string adUnitId, string key, object? value) => ExtraParameters[adUnitId + "/" + key] = value;

    public void LoadRewardedAd(string adUnitId)
    {
        rewardedUnit = adUnitId;
        NoteLoad("rewarded", adUnitId);
        Network.Load(AdFormat.RewardedVideo);
    }

    public bool IsRewardedAdReady(string adUnitId) => adUnitId == rewardedUnit && Network.IsReady(AdFormat.RewardedVideo);

    public void ShowRewardedAd(string adUnitId)
    {
        if (adUnitId != rewardedUnit)
        {
            RewardedAdDisplayFailed?.Invoke(adUnitId, new MediationError(-1, "not ready"), Info(AdFormat.RewardedVideo, 0));
            return;
        }
        Network.Show(AdFormat.RewardedVideo, Caption?.Invoke(AdFormat.RewardedVideo));
    }

    public void SetRewardedAdLocalExtraParameter(string adUnitId, string key, object? value) => ExtraParameters[adUnitId + "/" + key] = value;

    /// <summary>Reports a click on the banner strip.</summary>
    public void ClickBanner() => BannerClicked?.Invoke(bannerUnit, Info("BANNER", bannerUnit, 0));

    private string Unit(AdFormat f) => f == AdFormat.Interstitial ? interstitialUnit : rewardedUnit;

    private MediationAdInfo Info(AdFormat f, double revenue)
        => Info(f == AdFormat.Interstitial ? "INTER" : "REWARDED", Unit(f), revenue);

    // The same report again (every load, show and close of a unit) reuses its record.
    private MediationAdInfo Info(string format, string unit, double revenue)
    {
        var cache = InfoCache;
        for (int i = 0; i < cache.Length; i++)
        {
            if (cache[i] is { } c && c.AdFormat == format && c.AdUnitIdentifier == unit && c.Revenue.Equals(revenue))
                return c;
        }
        var made = new MediationAdInfo(unit, format, NetworkName, "simulated-" + format.ToLowerInvariant(), "", revenue);
        lock (cache)
        {
            cache[nextInfo] = made;
            nextInfo = (nextInfo + 1) % cache.Length;
        }
        return made;
    }

    private readonly MediationAdInfo?[] InfoCache = new MediationAdInfo?[8];
    private int nextInfo;
    private static readonly MediationReward Coin = new("coins", 1);

    /// <summary>Reads the simulation's settings from the service settings.</summary>
    public static SimulatedAdSettings SettingsFrom(ServiceSettings s)
    {
        var d = new SimulatedAdSettings();
        d.LoadSeconds = (float)s.GetNumber(ServiceSettings.SimLoadLatency, d.LoadSeconds);
        d.FillRate = Math.Clamp(s.GetNumber(ServiceSettings.SimFillRate, d.FillRate), 0, 1);
        d.RewardedSeconds = (float)s.GetNumber(ServiceSettings.SimRewardedSeconds, d.RewardedSeconds);
        d.InterstitialSeconds = (float)s.GetNumber(ServiceSettings.SimInterstitialSeconds, d.InterstitialSeconds);
        d.RevenuePerImpression = Math.Max(0, s.GetNumber(ServiceSettings.SimRevenueUsd, d.RevenuePerImpression));
        if (s.Has(ServiceSettings.SimSeed))
            d.Seed = (int)s.GetNumber(ServiceSettings.SimSeed, 0);
        return d;
    }
}

/// <summary>The header bidding of the desktop: every request answers on the next frame, by default with no bid.</summary>
public sealed class LocalHeaderBidding : IHeaderBidding
{
    public const string NoBid = "no bid (local simulation)";

    private LocalAdTimers? timers;

    /// <summary>A fixed fake bid response to answer with; empty answers "no bid".</summary>
    public string Bid { get; set; } = "";

    public string AppId { get; private set; } = "";

    public string MediationNetwork { get; private set; } = "";

    /// <summary>The requests made, as "kind:width x height:slot".</summary>
    public List<string> Requests { get; } = [];

    public void Initialize(string appId) => AppId = appId ?? "";

    public void SetMediationNetwork(string network) => MediationNetwork = network ?? "";

    public IHeaderBiddingRequest CreateBannerRequest(int width, int height, string slotId) => Make("banner", width, height, slotId);

    public IHeaderBiddingRequest CreateVideoRequest(int width, int height, string slotId) => Make("video", width, height, slotId);

    public IHeaderBiddingRequest CreateInterstitialRequest(string slotId) => Make("interstitial", 0, 0, slotId);

    private Request Make(string kind, int w, int h, string slot)
        => new(this, kind + ":" + w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture) + ":" + slot);

    private sealed class Request(LocalHeaderBidding owner, string text) : IHeaderBiddingRequest
    {
        public void LoadAd(Action<string> onSuccess, Action<string> onFailure)
        {
            owner.Requests.Add(text);
            owner.timers = owner.timers != null ? owner.timers : LocalAdTimers.Create();
            string bid = owner.Bid;
            owner.timers.After(0f, () =>
            {
                if (bid.Length > 0)
                    onSuccess(bid);
                else
                    onFailure(NoBid);
            });
        }
    }
}
