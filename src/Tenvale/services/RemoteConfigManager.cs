using Tenvale.Engine;
namespace QVSdk;

/// <summary>
/// The one read path of remote configuration values. Without cloud services (no source installed) every key
/// answers none; with them a key without a value answers an empty text.
/// </summary>
public sealed class RemoteConfigManager
{
    private static RemoteConfigManager? instance;

    public static RemoteConfigManager Instance => instance ??= new RemoteConfigManager();

    [ResetAfterRun]
    private static void Forget() => instance = null;

    /// <summary>The activated remote values; installed by the start-up once the cloud services are available.</summary>
    public ICloudRemoteConfig? Source { get; set; }

    public string? StringValue(string key) => Source?.GetValue(key);
}
