using Tenvale.Engine;
using Tenvale.Platform;

namespace QVSdk;

/// <summary>
/// Where the service layer finds its outside services. The composition root (<see cref="Tenvale.GameRoot"/>) fills
/// these in at start-up; a null <see cref="Cloud"/> means the cloud services are unavailable, a null <see cref="Ads"/>
/// that no ad ever fills.
/// </summary>
public static partial class OutsideServices
{
    public static ICloudServices? Cloud { get; set; }

    public static IAttributionService? Attribution { get; set; }

    public static IAdNetwork? Ads { get; set; }

    /// <summary>The ad-mediation service; null means no ad network starts.</summary>
    public static IMediationService? Mediation { get; set; }

    /// <summary>The header bidding; null means ads load without bids.</summary>
    public static IHeaderBidding? HeaderBidding { get; set; }

    [ResetAfterRun]
    private static void Forget()
    {
        Cloud = null;
        Attribution = null;
        Ads = null;
        Mediation = null;
        HeaderBidding = null;
    }

    /// <summary>
    /// The local mediation service: it serves through the simulated network installed as <see cref="Ads"/> (the run's
    /// own when none is), with the ad cards' words in the player's language.
    /// </summary>
    public static LocalMediationService LocalMediation() => new(() => Ads as SimulatedAdNetwork ?? SimulatedAdNetwork.Current)
    {
        Caption = f => Tenvale.GameAdHelper.Caption(f, Tenvale.GameAdHelper.PendingBreak),
    };

    /// <summary>
    /// Installs the local stand-ins: the service settings of <paramref name="dataDir"/>, cloud analytics and
    /// attribution that write JSON lines under its "analytics" folder (memory only when the folder is null), remote
    /// configuration served from its "remote-config" folder, and the
    /// simulated ad network. With <paramref name="keepInstalled"/>, a service already installed (a test's own) stays.
    /// </summary>
    public static void UseLocal(string? dataDir, bool keepInstalled = false)
    {
        ServiceSettings.Current = dataDir is null ? ServiceSettings.Empty() : ServiceSettings.Load(dataDir);
        if (!keepInstalled || Cloud is null)
            Cloud = new LocalCloudServices(new LocalCloudAnalytics(new LocalAnalyticsSink("cloud", dataDir)), new LocalCloudRemoteConfig(dataDir));
        if (!keepInstalled || Attribution is null)
            Attribution = new LocalAttribution(new LocalAnalyticsSink("attribution", dataDir));
        if (!keepInstalled || Ads is null)
        {
            // The stand-in's cards shape their right-to-left words as every other label does.
            SimulatedAdNetwork.Current.WriteText = Tenvale.ArabicTextTools.SetText;
            Ads = SimulatedAdNetwork.Current;
        }
        if (!keepInstalled || Mediation is null)
        {
            var settings = ServiceSettings.Current;
            SimulatedAdNetwork.Current.Settings = LocalMediationService.SettingsFrom(settings);
            var local = LocalMediation();
            local.CountryCode = settings.Get(ServiceSettings.SimCountryCode, "ZZ");
            local.Tablet = settings.GetFlag(ServiceSettings.SimTablet, false);
            Mediation = local;
        }
        if (!keepInstalled || HeaderBidding is null)
            HeaderBidding = new LocalHeaderBidding { Bid = ServiceSettings.Current.Get(ServiceSettings.ApsSimBid) };
    }
}
