using System.Collections;
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace QVSdk;

/// <summary>Receives the outcome of a remote-configuration fetch.</summary>
public delegate void RemoteConfigFetchCallback(bool success);

/// <summary>A source of remote configuration values.</summary>
public abstract class RemoteConfigItem
{
    public static readonly string Moudle = "qvsdk.remoteconfig";

    public RemoteConfigFetchCallback? fetchCallback;

    public virtual void OnInit()
    {
    }

    public virtual void SetDefaultRemoteConfig(Dictionary<string, object> defaults)
    {
    }

    public virtual string? StringValue(string key) => null;

    public virtual void OnFetchData()
    {
    }

    public void Init() => OnInit();

    public void FetchData(RemoteConfigFetchCallback? callback)
    {
        fetchCallback = callback;
        OnFetchData();
    }
}

/// <summary>
/// Remote configuration over the cloud service: values fetched with a one-hour cache, activated when the fetch
/// succeeded, read by key as text. A fetch's outcome is reported on a later frame than the fetch was asked for.
/// </summary>
public class FirebaseRemoteConfig : RemoteConfigItem
{
    private readonly ICloudRemoteConfig? cloud;

    public FirebaseRemoteConfig()
    {
    }

    public FirebaseRemoteConfig(ICloudRemoteConfig cloud) => this.cloud = cloud;

    /// <summary>The cloud service's remote configuration: the one given, else the installed cloud services'.</summary>
    public ICloudRemoteConfig? Cloud => cloud ?? OutsideServices.Cloud?.RemoteConfig;

    public override void OnInit()
    {
    }

    public override void SetDefaultRemoteConfig(Dictionary<string, object> defaults)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in defaults)
            map[k] = v?.ToString() ?? "";
        Cloud?.SetDefaults(map);
    }

    public override string? StringValue(string key) => Cloud?.GetValue(key) ?? "";

    public override void OnFetchData() => FetchDataAsync(TimeSpan.FromHours(1));

    public void FetchDataAsync(TimeSpan fetchDataCache)
    {
        QVLog.Info(Moudle, "Fetching emoteConfig data... fetchDataCache = " + fetchDataCache);
        Task task;
        try
        {
            task = Cloud?.FetchAsync(fetchDataCache) ?? Task.FromException(new InvalidOperationException("no cloud remote configuration"));
        }
        catch (Exception ex)
        {
            task = Task.FromException(ex);
        }
        RemoteConfigRunner.Get().StartCoroutine(WaitAndComplete(task));
    }

    private IEnumerator WaitAndComplete(Task fetchTask)
    {
        // The answer always comes on a later frame, whether or not the service answered inside the call.
        do
        {
            yield return null;
        }
        while (!fetchTask.IsCompleted);
        FetchComplete(fetchTask);
    }

    public void FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled)
            QVLog.Info(Moudle, " Fetch canceled.");
        else if (fetchTask.IsFaulted)
            QVLog.Info(Moudle, " Fetch encountered an error.");
        else if (fetchTask.IsCompleted)
            QVLog.Info(Moudle, " Fetch completed successfully!");

        bool result = false;
        var service = Cloud;
        var info = service?.Info;
        switch (info?.LastFetchStatus)
        {
            case CloudFetchStatus.Success:
                Task activation;
                try
                {
                    activation = service!.ActivateAsync();
                }
                catch (Exception ex)
                {
                    activation = Task.FromException(ex);
                }
                QVLog.Info(Moudle, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    " Remote data loaded and ready (last fetch time {0}).", info.FetchTime) + " , ActivateFetched = " + activation);
                result = true;
                break;
            case CloudFetchStatus.Failure:
                if (info.LastFetchFailureReason == CloudFetchFailureReason.Throttled)
                    QVLog.Info(Moudle, " Fetch throttled until " + info.ThrottledEndTime);
                else if (info.LastFetchFailureReason == CloudFetchFailureReason.Error)
                    QVLog.Info(Moudle, " Fetch failed for unknown reason");
                break;
            case CloudFetchStatus.Pending:
                QVLog.Info(Moudle, " Latest Fetch call still pending.");
                break;
        }
        fetchCallback?.Invoke(result);
    }
}

/// <summary>
/// The one read path of remote configuration values. Without a source installed (no cloud services) every key
/// answers none; with one a key without a value answers an empty text.
/// </summary>
public sealed class RemoteConfigManager
{
    private static RemoteConfigManager? instance;

    public static RemoteConfigManager Instance => instance ??= new RemoteConfigManager();

    [ResetAfterRun]
    private static void Forget() => instance = null;

    /// <summary>The installed source, or none.</summary>
    public RemoteConfigItem? remoteConfigItem;

    /// <summary>The cloud values behind the installed source; setting one installs a source over it (null: none).</summary>
    public ICloudRemoteConfig? Source
    {
        get => (remoteConfigItem as FirebaseRemoteConfig)?.Cloud;
        set => remoteConfigItem = value is null ? null : new FirebaseRemoteConfig(value);
    }

    public void Setup(RemoteConfigItem? item)
    {
        if (item is null)
            return;
        remoteConfigItem = item;
        item.OnInit();
    }

    public void FetchData(RemoteConfigFetchCallback? callback)
    {
        if (remoteConfigItem is null)
            return;
        remoteConfigItem.fetchCallback = callback;
        remoteConfigItem.OnFetchData();
    }

    public string? StringValue(string key) => remoteConfigItem?.StringValue(key);

    public void SetDefaultRemoteConfig(Dictionary<string, object>? defaults)
    {
        if (defaults is not { Count: > 0 } || remoteConfigItem is null)
            return;
        QVLog.Info(RemoteConfigItem.Moudle, "SetupDefaultRemoteConfig...");
        foreach (var key in defaults.Keys)
            EngineLog.LogError(key);
        remoteConfigItem.SetDefaultRemoteConfig(defaults);
    }
}

/// <summary>Runs the remote configuration's waits for the whole run.</summary>
internal sealed class RemoteConfigRunner : MonoBehaviour
{
    public static RemoteConfigRunner Get()
    {
        var r = Singleton.Get<RemoteConfigRunner>();
        Object.DontDestroyOnLoad(r.gameObject);
        return r;
    }
}
