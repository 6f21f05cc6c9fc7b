namespace QVSdk;

/// <summary>Outcome of the cloud dependency check; anything but <see cref="Available"/> means "run without cloud".</summary>
public enum CloudDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>How the last remote-configuration fetch ended.</summary>
public enum CloudFetchStatus
{
    Success,
    Failure,
    Pending,
    Other,
}

/// <summary>Why the last fetch failed.</summary>
public enum CloudFetchFailureReason
{
    None,
    Throttled,
    Error,
}

/// <summary>What the remote configuration reports about its last fetch.</summary>
public sealed record CloudFetchInfo(
    CloudFetchStatus LastFetchStatus,
    CloudFetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime,
    DateTime FetchTime);

/// <summary>One named analytics parameter: a text or a number.</summary>
public readonly record struct CloudParameter
{
    public CloudParameter(string name, string value)
    {
        Name = name;
        Text = value;
    }

    public CloudParameter(string name, double value)
    {
        Name = name;
        Number = value;
    }

    public CloudParameter(string name, long value)
    {
        Name = name;
        Integer = value;
    }

    public string Name { get; }

    public string? Text { get; }

    public double? Number { get; }

    public long? Integer { get; }
}

/// <summary>The cloud analytics service.</summary>
public interface ICloudAnalytics
{
    void LogEvent(string name);

    void LogEvent(string name, string parameterName, string parameterValue);

    void LogEvent(string name, IReadOnlyList<CloudParameter> parameters);
}

/// <summary>
/// The cloud remote configuration. Completions may end on another thread; the caller hands them to the main
/// thread before acting on them.
/// </summary>
public interface ICloudRemoteConfig
{
    /// <summary>In-app defaults, handed over without waiting for a result.</summary>
    void SetDefaults(IReadOnlyDictionary<string, string> defaults);

    /// <summary>Fetches the remote values; values fetched less than <paramref name="cacheExpiration"/> ago come from the cache.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the fetched values the active ones; true when anything changed.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The active value of <paramref name="key"/>; an empty text for a key without a value.</summary>
    string GetValue(string key);

    CloudFetchInfo Info { get; }
}

/// <summary>
/// The cloud services the service layer calls: a dependency check, remote configuration and analytics.
/// Any service that answers these calls the same way may stand in; without one the game runs on its fallbacks.
/// </summary>
public interface ICloudServices
{
    /// <summary>Started once per run; may throw, which the caller treats as unavailable.</summary>
    Task<CloudDependencyStatus> CheckDependenciesAsync();

    ICloudRemoteConfig RemoteConfig { get; }

    ICloudAnalytics Analytics { get; }
}

/// <summary>The analytics service's standard names for ad-revenue parameters.</summary>
public static class CloudParameterNames
{
    public const string AdPlatform = "ad_platform";
    public const string AdSource = "ad_source";
    public const string AdUnitName = "ad_unit_name";
    public const string AdFormat = "ad_format";
    public const string Value = "value";
    public const string Currency = "currency";
}

/// <summary>
/// The attribution service. Its developer key is a setting handed over at initialisation and must never be
/// written to a log or a file.
/// </summary>
public interface IAttributionService
{
    void SetHost(string host);

    void SetIsDebug(bool isDebug);

    void InitSDK(string devKey, string appId, IAttributionConversionReceiver? receiver);

    void StartSDK();

    /// <summary>Starts the ad-revenue module.</summary>
    void StartAdRevenue();

    void SendEvent(string name, IReadOnlyDictionary<string, string>? values);

    void LogAdRevenue(string network, string mediation, double revenue, string currency, IReadOnlyDictionary<string, string>? values);
}

/// <summary>Receives conversion data from the attribution service (a desktop install never has any).</summary>
public interface IAttributionConversionReceiver
{
    void OnConversionDataSuccess(string conversionData);

    void OnConversionDataFail(string error);
}
