using Tenvale.Platform;

namespace QVSdk;

/// <summary>The cloud analytics service, answered by a local sink (JSON lines in the data folder).</summary>
public sealed class LocalCloudAnalytics : ICloudAnalytics
{
    public LocalCloudAnalytics(LocalAnalyticsSink sink) => Sink = sink ?? throw new ArgumentNullException(nameof(sink));

    public LocalAnalyticsSink Sink { get; }

    public void LogEvent(string name) => Sink.Record(name);

    public void LogEvent(string name, string parameterName, string parameterValue)
        => Sink.Record(name, [new KeyValuePair<string, object>(parameterName, parameterValue ?? "")]);

    public void LogEvent(string name, IReadOnlyList<CloudParameter> parameters)
    {
        var list = new List<KeyValuePair<string, object>>(parameters.Count);
        foreach (var p in parameters)
            list.Add(new KeyValuePair<string, object>(p.Name, (object?)p.Text ?? (object?)p.Integer ?? p.Number ?? 0d));
        Sink.Record(name, list);
    }
}

/// <summary>A remote configuration without any remote values: fetches succeed and every key answers empty.</summary>
public sealed class EmptyRemoteConfig : ICloudRemoteConfig
{
    private readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private DateTime fetchTime;

    public CloudFetchInfo Info => new(CloudFetchStatus.Success, CloudFetchFailureReason.None, default, fetchTime);

    public void SetDefaults(IReadOnlyDictionary<string, string> values)
    {
        foreach (var (k, v) in values)
            defaults[k] = v;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        fetchTime = Tenvale.Engine.GameClock.UtcNow;
        return Task.CompletedTask;
    }

    public Task<bool> ActivateAsync() => Task.FromResult(false);

    public string GetValue(string key) => defaults.TryGetValue(key, out var v) ? v : "";
}

/// <summary>The local cloud services: the dependency check answers available, analytics go to a local sink.</summary>
public sealed class LocalCloudServices : ICloudServices
{
    public LocalCloudServices(ICloudAnalytics analytics, ICloudRemoteConfig? remoteConfig = null)
    {
        Analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        RemoteConfig = remoteConfig ?? new EmptyRemoteConfig();
    }

    public ICloudAnalytics Analytics { get; }

    public ICloudRemoteConfig RemoteConfig { get; }

    public Task<CloudDependencyStatus> CheckDependenciesAsync() => Task.FromResult(CloudDependencyStatus.Available);
}

/// <summary>
/// The attribution service, answered by a local sink. The developer key is held in memory only: it is never
/// written to the sink's file nor to the log. No conversion data exists on a desktop install.
/// </summary>
public sealed class LocalAttribution : IAttributionService
{
    private string devKey = "";

    public LocalAttribution(LocalAnalyticsSink sink) => Sink = sink ?? throw new ArgumentNullException(nameof(sink));

    public LocalAnalyticsSink Sink { get; }

    public string Host { get; private set; } = "";

    public bool IsDebug { get; private set; }

    public string AppId { get; private set; } = "";

    public bool HasDevKey => devKey.Length > 0;

    public bool Started { get; private set; }

    public bool AdRevenueStarted { get; private set; }

    public void SetHost(string host) => Host = host ?? "";

    public void SetIsDebug(bool isDebug) => IsDebug = isDebug;

    public void InitSDK(string devKey, string appId, IAttributionConversionReceiver? receiver)
    {
        this.devKey = devKey ?? "";
        AppId = appId ?? "";
    }

    public void StartSDK() => Started = true;

    public void StartAdRevenue() => AdRevenueStarted = true;

    public void SendEvent(string name, IReadOnlyDictionary<string, string>? values)
    {
        var list = new List<KeyValuePair<string, object>>();
        if (values is not null)
        {
            foreach (var (k, v) in values)
                list.Add(new KeyValuePair<string, object>(k, v ?? ""));
        }
        Sink.Record(name, list);
    }

    public void LogAdRevenue(string network, string mediation, double revenue, string currency, IReadOnlyDictionary<string, string>? values)
    {
        var list = new List<KeyValuePair<string, object>>
        {
            new("network", network ?? ""),
            new("mediation", mediation ?? ""),
            new("revenue", revenue),
            new("currency", currency ?? ""),
        };
        if (values is not null)
        {
            foreach (var (k, v) in values)
                list.Add(new KeyValuePair<string, object>(k, v ?? ""));
        }
        Sink.Record("ad_revenue_report", list);
    }
}
