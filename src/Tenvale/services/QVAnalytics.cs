using System.Text;
using Tenvale.Engine;
using Tenvale.Platform;
using EngineObject = Tenvale.Engine.Object;

namespace QVSdk;

/// <summary>One analytics target of <see cref="QVAnalytics"/>.</summary>
public abstract class AnalyticsItem
{
    public void Init() => OnInit();

    public abstract void OnInit();

    public abstract void LogEvent(string name);

    public abstract void LogEvent(string name, string parameterName, string parameterValue);

    public abstract void LogEvent(string name, Dictionary<string, string>? dict);
}

/// <summary>The cloud analytics target.</summary>
public sealed class FirebaseAnalyItem : AnalyticsItem
{
    private readonly ICloudAnalytics? analytics;

    /// <summary>A target on the given service, or on the cloud services of <see cref="OutsideServices"/>.</summary>
    public FirebaseAnalyItem(ICloudAnalytics? analytics = null)
        => this.analytics = analytics ?? OutsideServices.Cloud?.Analytics;

    public override void OnInit()
    {
    }

    public override void LogEvent(string name) => analytics?.LogEvent(name);

    public override void LogEvent(string name, string parameterName, string parameterValue)
        => analytics?.LogEvent(name, parameterName, parameterValue);

    /// <summary>An absent or empty map sends no event at all.</summary>
    public override void LogEvent(string name, Dictionary<string, string>? dict)
    {
        if (dict is null || dict.Count == 0 || analytics is null)
            return;
        // The service copies what it is handed; a call made from inside it gets a list of its own.
        var list = spare ?? new List<CloudParameter>(dict.Count);
        spare = null;
        list.Clear();
        foreach (var (k, v) in dict)
            list.Add(new CloudParameter(k, v ?? ""));
        try
        {
            analytics.LogEvent(name, list);
        }
        finally
        {
            spare = list;
        }
    }

    private List<CloudParameter>? spare;

    public static List<CloudParameter> DictToFirebaseParameters(Dictionary<string, string> dict)
    {
        var list = new List<CloudParameter>(dict.Count);
        foreach (var (k, v) in dict)
            list.Add(new CloudParameter(k, v ?? ""));
        return list;
    }
}

/// <summary>The attribution service's configuration record ("Ad/appsflyer_config").</summary>
[Serializable]
public sealed class QVSDK_AppsFlyerConfig
{
    /// <summary>Shipped empty: the key is the setting <see cref="ServiceSettings.AttributionDevKey"/>.</summary>
    public string dev_Key = "";
    public string app_ID = "";
    public bool get_Conversion_Data;
    public bool is_Debug;

    /// <summary>The record without its developer key, for log lines.</summary>
    public override string ToString()
        => $"app_ID:{app_ID},get_Conversion_Data:{get_Conversion_Data},is_Debug:{is_Debug}";
}

/// <summary>The scene component that receives the attribution service's conversion data (none on a desktop install).</summary>
public sealed class AppsFlyerConversionReceiver : MonoBehaviour, IAttributionConversionReceiver
{
    public void OnConversionDataSuccess(string conversionData) => QVLog.Debug(QVAnalytics.Moudle, "conversion data: " + conversionData);

    public void OnConversionDataFail(string error) => QVLog.Debug(QVAnalytics.Moudle, "conversion data failed: " + error);
}

/// <summary>The attribution target.</summary>
public sealed class AppsFlyerAnalyItem : AnalyticsItem
{
    /// <summary>The name of the scene object that carries the conversion-data receiver.</summary>
    public const string ReceiverObjectName = "AppsFlyerObject";

    /// <summary>The service's standard host when the setting names none.</summary>
    public const string DefaultHost = "attribution.local";

    private readonly IAttributionService service;
    private readonly QVSDK_AppsFlyerConfig config;

    public AppsFlyerAnalyItem(IAttributionService service, QVSDK_AppsFlyerConfig config)
    {
        this.service = service ?? throw new ArgumentNullException(nameof(service));
        this.config = config ?? throw new ArgumentNullException(nameof(config));
    }

    public override void OnInit()
    {
        var settings = ServiceSettings.Current;
        string devKey = settings.Get(ServiceSettings.AttributionDevKey);
        if (devKey.Length == 0)
            devKey = config.dev_Key ?? "";
        var holder = new GameObject(ReceiverObjectName);
        EngineObject.DontDestroyOnLoad(holder);
        var receiver = holder.AddComponent<AppsFlyerConversionReceiver>();
        service.SetHost(settings.Get(ServiceSettings.AttributionHost, DefaultHost));
        service.SetIsDebug(config.is_Debug);
        service.InitSDK(devKey, config.app_ID ?? "", receiver);
        service.StartSDK();
        service.StartAdRevenue();
        QVAnalytics.Info(string.Format("AppsFlyer Init Succese:{0}", config));
    }

    public override void LogEvent(string name) => service.SendEvent(name, null);

    public override void LogEvent(string name, string parameterName, string parameterValue)
    {
        // The service copies what it is handed; a call made from inside it gets a map of its own.
        var one = spare ?? new Dictionary<string, string>(1);
        spare = null;
        one.Clear();
        one[parameterName] = parameterValue;
        try
        {
            service.SendEvent(name, one);
        }
        finally
        {
            spare = one;
        }
    }

    private Dictionary<string, string>? spare;

    public override void LogEvent(string name, Dictionary<string, string>? dict) => service.SendEvent(name, dict);

}

/// <summary>
/// Fans every analytics event out to the installed targets, in installation order, synchronously. An event
/// sent before <see cref="Setup"/> reaches no target. A target that fails is logged and skipped: the other
/// targets still get the event and the caller never sees the error.
/// </summary>
public static class QVAnalytics
{
    public static readonly string Moudle = "qvsdk.analytics";
    public static readonly string Prefs_DeviceTypeEvent = "DeviceTypeEvent";

    /// <summary>The resource path of the attribution configuration.</summary>
    public const string AppsFlyerConfigPath = "Ad/appsflyer_config";

    public static readonly List<AnalyticsItem> items = [];

    /// <summary>
    /// Installs the targets: the cloud analytics first (when the cloud services came up), the attribution
    /// service second, then sends the device-type event once per installation. The program calls it once.
    /// </summary>
    public static void Setup(bool isFirebaseInit)
    {
        if (isFirebaseInit)
        {
            var cloud = new FirebaseAnalyItem();
            cloud.OnInit();
            items.Add(cloud);
        }
        EngineLog.Log(">>>>>>>>>AppsFlyerAnalyItem>>QVAnalytics>>>>");
        InstallAttribution();
        LogDeviceTypeEvent();
    }

    public static void LogEvent(string name)
    {
        if (QVLog.IsAllow(QVLog.Enable_Info))
            Info("event : " + name);
        var targets = Snapshot();
        for (int i = 0; i < targets.Length; i++)
        {
            try
            {
                targets[i].LogEvent(name);
            }
            catch (Exception ex)
            {
                Failed(targets[i], name, ex);
            }
        }
    }

    public static void LogEvent(string name, string parameterName, string parameterValue)
    {
        if (QVLog.IsAllow(QVLog.Enable_Info))
            Info("event : " + name + " , " + parameterName + " : " + parameterValue);
        var targets = Snapshot();
        for (int i = 0; i < targets.Length; i++)
        {
            try
            {
                targets[i].LogEvent(name, parameterName, parameterValue);
            }
            catch (Exception ex)
            {
                Failed(targets[i], name, ex);
            }
        }
    }

    public static void LogEvent(string name, Dictionary<string, string>? dict)
    {
        if (QVLog.IsAllow(QVLog.Enable_Info))
            Info(" event : " + name + " , " + DictToString(dict));
        var targets = Snapshot();
        for (int i = 0; i < targets.Length; i++)
        {
            try
            {
                targets[i].LogEvent(name, dict);
            }
            catch (Exception ex)
            {
                Failed(targets[i], name, ex);
            }
        }
    }

    public static string DictToString(Dictionary<string, string>? dict)
    {
        if (dict is null || dict.Count == 0)
            return "";
        var sb = new StringBuilder();
        foreach (var (k, v) in dict)
            sb.Append(k).Append(" : ").Append(v).Append('\n');
        return sb.ToString();
    }

    /// <summary>Sends "I_AM_TABLET" or "I_AM_MOBILE" once per installation.</summary>
    public static void LogDeviceTypeEvent()
    {
        if (QVPlayerPrefs.GetInt(Prefs_DeviceTypeEvent, 0) == 1)
            return;
        LogEvent(QVTools.IsTablet() ? "I_AM_TABLET" : "I_AM_MOBILE");
        QVPlayerPrefs.SaveInt(Prefs_DeviceTypeEvent, 1);
    }

    /// <summary>Removes every target, as a fresh run starts.</summary>
    [ResetAfterRun]
    internal static void ResetForNewRun()
    {
        items.Clear();
        snapshot = [];
    }

    internal static void Info(string text) => QVLog.Info(Moudle, text);

    private static void Error(string text) => QVLog.Error(Moudle, text);

    private static void InstallAttribution()
    {
        var service = OutsideServices.Attribution;
        if (service is null)
        {
            Error("no attribution service; events go to the cloud analytics only");
            return;
        }
        var config = LoadAppsFlyerConfig();
        if (config is null)
            return;
        var item = new AppsFlyerAnalyItem(service, config);
        try
        {
            item.OnInit();
        }
        catch (Exception ex)
        {
            Error("AppsFlyer init failed: " + ex.Message);
            return;
        }
        items.Add(item);
    }

    private static QVSDK_AppsFlyerConfig? LoadAppsFlyerConfig()
    {
        var text = ResourcesTools.Load<TextAsset>(AppsFlyerConfigPath)?.text;
        if (text is null)
        {
            Error(AppsFlyerConfigPath + " missing; attribution is not installed");
            return null;
        }
        try
        {
            return FieldJson.FromJson<QVSDK_AppsFlyerConfig>(text);
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            Error(AppsFlyerConfigPath + " unreadable (" + ex.Message + "); attribution is not installed");
            return null;
        }
    }

    // Items change only in Setup, but a target that logs from inside its own call must not break the loop: events go
    // to a copy, made again only when the list changed.
    private static AnalyticsItem[] snapshot = [];

    private static AnalyticsItem[] Snapshot()
    {
        var copy = snapshot;
        bool same = copy.Length == items.Count;
        for (int i = 0; same && i < copy.Length; i++)
            same = ReferenceEquals(copy[i], items[i]);
        if (!same)
            snapshot = copy = [.. items];
        return copy;
    }

    private static void Failed(AnalyticsItem item, string name, Exception ex)
        => Error($"{item.GetType().Name} failed on event {name}: {ex.Message}");
}
