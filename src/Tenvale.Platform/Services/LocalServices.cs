using Tenvale.Platform;

namespace QVSdk;

/// <summary>The cloud analytics service, answered by a local sink (JSON lines in the data folder).</summary>
public sealed class LocalCloudAnalytics : ICloudAnalytics
{
    // The sink copies what it is handed, so one list serves every event.
    private readonly List<KeyValuePair<string, object>> scratch = new(8);
    // Numbers sent again (a revenue per impression, a count) reuse their boxes.
    private readonly object?[] boxes = new object?[8];
    private int nextBox;

    private object Boxed<T>(T value) where T : struct, IEquatable<T>
    {
        foreach (var box in boxes)
        {
            if (box is T held && held.Equals(value))
                return box;
        }
        object made = value;
        boxes[nextBox] = made;
        nextBox = (nextBox + 1) % boxes.Length;
        return made;
    }

    public LocalCloudAnalytics(LocalAnalyticsSink sink) => Sink = sink ?? throw new ArgumentNullException(nameof(sink));

    public LocalAnalyticsSink Sink { get; }

    public void LogEvent(string name) => Sink.Record(name);

    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        scratch.Clear();
        scratch.Add(new KeyValuePair<string, object>(parameterName, parameterValue ?? ""));
        Sink.Record(name, scratch);
    }

    public void LogEvent(string name, IReadOnlyList<CloudParameter> parameters)
    {
        scratch.Clear();
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            scratch.Add(new KeyValuePair<string, object>(p.Name, (object?)p.Text ?? (p.Integer is { } n ? Boxed(n) : Boxed(p.Number ?? 0d))));
        }
        Sink.Record(name, scratch);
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
        scratch.Clear();
        AddValues(values);
        Sink.Record(name, scratch);
    }

    // The sink copies what it is handed, so one list serves every event.
    private readonly List<KeyValuePair<string, object>> scratch = new(8);
    private object? lastRevenue;

    private void AddValues(IReadOnlyDictionary<string, string>? values)
    {
        if (values is Dictionary<string, string> dict)
        {
            foreach (var (k, v) in dict)
                scratch.Add(new KeyValuePair<string, object>(k, v ?? ""));
        }
        else if (values is not null)
        {
            foreach (var (k, v) in values)
                scratch.Add(new KeyValuePair<string, object>(k, v ?? ""));
        }
    }

    public void LogAdRevenue(string network, string mediation, double revenue, string currency, IReadOnlyDictionary<string, string>? values)
    {
        // The same revenue again reuses its boxed number.
        if (lastRevenue is not double last || !last.Equals(revenue))
            lastRevenue = revenue;
        scratch.Clear();
        scratch.Add(new("network", network ?? ""));
        scratch.Add(new("mediation", mediation ?? ""));
        scratch.Add(new("revenue", lastRevenue));
        scratch.Add(new("currency", currency ?? ""));
        AddValues(values);
        Sink.Record("ad_revenue_report", scratch);
    }
}
