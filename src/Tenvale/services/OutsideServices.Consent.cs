using Tenvale.Engine;
using Tenvale.Platform;

namespace QVSdk;

public static partial class OutsideServices
{
    /// <summary>The consent plug-in; none behaves as a platform without one (ads allowed, status unknown).</summary>
    public static ICmpPlugin? Consent { get; set; }

    /// <summary>The TCF preferences the consent plug-in writes.</summary>
    public static ITcfPreferences? Tcf { get; set; }

    /// <summary>Network reachability for the consent retries; none counts as reachable.</summary>
    public static INetworkReachability? Network { get; set; }

    /// <summary>The local notification facility; none drops every notification.</summary>
    public static INotificationCenter? Notifications { get; set; }

    /// <summary>The consent region a data folder without a "consent.region" setting gets.</summary>
    public static string DefaultConsentRegion { get; set; } = LocalCmpPlugin.AskingRegion;

    [ResetAfterRun]
    private static void ForgetConsentAndNotifications()
    {
        Consent = null;
        Tcf = null;
        Network = null;
        Notifications?.Dispose();
        Notifications = null;
    }

    /// <summary>
    /// The local consent plug-in (state under "consent", its form drawn by the game), reachability and the local
    /// notification centre ("notifications.json") of <paramref name="dataDir"/>; a service already installed stays
    /// when <paramref name="keepInstalled"/>.
    /// </summary>
    public static void UseLocalConsentAndNotifications(string? dataDir, bool keepInstalled)
    {
        var settings = ServiceSettings.Current;
        if (!keepInstalled || Consent is null)
        {
            var plugin = new LocalCmpPlugin(dataDir, settings.Get(LocalCmpPlugin.RegionSetting, DefaultConsentRegion),
                static (method, text) => EngineMessages.Post(CMPBridgeAndroid.ObjectName, method, text))
            {
                Dialog = new Tenvale.LocalConsentDialog(),
            };
            if (int.TryParse(settings.Get(LocalCmpPlugin.FailSetting, "0"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int fail))
                plugin.FailNextRequests = fail;
            Consent = plugin;
            Tcf = plugin;
        }
        if (!keepInstalled || Network is null)
            Network = new AlwaysReachable { Offline = settings.Get("network.offline", "false") == "true" };
        if (!keepInstalled || Notifications is null)
            Notifications = new LocalNotificationCenter(dataDir);
        QVSdkManager.GameAnalytics ??= new LocalGameAnalytics();
        // The toast speaks in the game's type, right-to-left words shaped as every other label's.
        LocalNotificationCenter.WriteText ??= static (label, text) =>
        {
            label.font = Tenvale.OverlayKit.Bold;
            Tenvale.ArabicTextTools.SetText(label, text);
        };
    }
}
