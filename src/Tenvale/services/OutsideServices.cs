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

    [ResetAfterRun]
    private static void Forget()
    {
        Cloud = null;
        Attribution = null;
        Ads = null;
    }

    /// <summary>
    /// Installs the local stand-ins: the service settings of <paramref name="dataDir"/>, cloud analytics and
    /// attribution that write JSON lines under its "analytics" folder (memory only when the folder is null), and the
    /// simulated ad network. With <paramref name="keepInstalled"/>, a service already installed (a test's own) stays.
    /// </summary>
    public static void UseLocal(string? dataDir, bool keepInstalled = false)
    {
        ServiceSettings.Current = dataDir is null ? ServiceSettings.Empty() : ServiceSettings.Load(dataDir);
        if (!keepInstalled || Cloud is null)
            Cloud = new LocalCloudServices(new LocalCloudAnalytics(new LocalAnalyticsSink("cloud", dataDir)));
        if (!keepInstalled || Attribution is null)
            Attribution = new LocalAttribution(new LocalAnalyticsSink("attribution", dataDir));
        if (!keepInstalled || Ads is null)
        {
            // The stand-in's cards shape their right-to-left words as every other label does.
            SimulatedAdNetwork.Current.WriteText = Tenvale.ArabicTextTools.SetText;
            Ads = SimulatedAdNetwork.Current;
        }
    }
}
