using System.Text.Json;
using Tenvale.Engine;

namespace Tenvale.Platform;

/// <summary>
/// Settings of the outside services (keys of the attribution and game-analytics services, hosts), read from
/// "services.json" in the data folder: one JSON object of names to texts. No key is built into the game; every
/// setting defaults to empty. Values are never logged, and <see cref="ToString"/> names the keys only.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    /// <summary>The attribution service's developer key.</summary>
    public const string AttributionDevKey = "attribution.devKey";

    /// <summary>The attribution service's host.</summary>
    public const string AttributionHost = "attribution.host";

    /// <summary>The game-analytics service's game key.</summary>
    public const string GameAnalyticsGameKey = "ga.gameKey";

    /// <summary>The game-analytics service's secret key.</summary>
    public const string GameAnalyticsSecretKey = "ga.secretKey";

    /// <summary>The platform name ad placements are looked up by ("android", "ios", "desktop", "linux" or "windows").</summary>
    public const string AdsPlatform = "ads.platform";

    /// <summary>The ad-mediation service's SDK key.</summary>
    public const string AdsSdkKey = "ads.sdkKey";

    /// <summary>The header-bidding service's app id.</summary>
    public const string ApsAppId = "ads.aps.appId";

    /// <summary>Header-bidding slot ids.</summary>
    public const string ApsBannerSlotId = "ads.aps.bannerSlotId";
    public const string ApsTabletBannerSlotId = "ads.aps.tabletBannerSlotId";
    public const string ApsInterstitialVideoSlotId = "ads.aps.interstitialVideoSlotId";
    public const string ApsInterstitialSlotId = "ads.aps.interstitialSlotId";
    public const string ApsRewardSlotId = "ads.aps.rewardSlotId";

    /// <summary>The simulated network: seconds from a load to its answer, chance a load fills (0 to 1), seconds a
    /// rewarded video counts down, the fake revenue per impression in US dollars, the country code it reports,
    /// the seed of its fill draws, and whether it reports a tablet.</summary>
    public const string SimLoadLatency = "ads.sim.loadLatency";
    public const string SimFillRate = "ads.sim.fillRate";
    public const string SimRewardedSeconds = "ads.sim.rewardedSeconds";
    public const string SimInterstitialSeconds = "ads.sim.interstitialSeconds";
    public const string SimRevenueUsd = "ads.sim.revenueUsd";
    public const string SimCountryCode = "ads.sim.countryCode";
    public const string SimSeed = "ads.sim.seed";
    public const string SimTablet = "ads.sim.tablet";

    /// <summary>The header bidding answers with a fixed fake bid instead of "no bid".</summary>
    public const string ApsSimBid = "ads.aps.sim.bid";

    private readonly Dictionary<string, string> values;

    private ServiceSettings(Dictionary<string, string> values) => this.values = values;

    /// <summary>The settings in use; empty until the host loads the data folder's file.</summary>
    public static ServiceSettings Current { get; set; } = Empty();

    public static ServiceSettings Empty() => new(new Dictionary<string, string>(StringComparer.Ordinal));

    public static ServiceSettings FromValues(IReadOnlyDictionary<string, string> values)
        => new(new Dictionary<string, string>(values, StringComparer.Ordinal));

    /// <summary>Reads "services.json" from <paramref name="dataDir"/>; a missing file gives empty settings, a bad one an error line and empty settings.</summary>
    public static ServiceSettings Load(string dataDir)
    {
        var path = Path.Combine(Path.GetFullPath(dataDir), FileName);
        if (!File.Exists(path))
            return Empty();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                    map[p.Name] = p.Value.GetString()!;
                else if (p.Value.ValueKind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False)
                    map[p.Name] = p.Value.GetRawText();
            }
            return new ServiceSettings(map);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // The message of a parse error names a position, never a value.
            EngineLog.LogError($"{FileName} could not be read ({ex.GetType().Name}); the services run without their settings.");
            return Empty();
        }
    }

    /// <summary>The setting of <paramref name="key"/>, or <paramref name="defaultValue"/> when absent.</summary>
    public string Get(string key, string defaultValue = "")
        => values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool Has(string key) => values.ContainsKey(key);

    /// <summary>A number setting; absent or unreadable gives <paramref name="defaultValue"/>.</summary>
    public double GetNumber(string key, double defaultValue)
        => values.TryGetValue(key, out var v) && double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : defaultValue;

    /// <summary>A flag setting ("true" or "false", any case); anything else gives <paramref name="defaultValue"/>.</summary>
    public bool GetFlag(string key, bool defaultValue)
        => values.TryGetValue(key, out var v) && bool.TryParse(v, out var b) ? b : defaultValue;

    public override string ToString() => "ServiceSettings[" + string.Join(", ", values.Keys.Order(StringComparer.Ordinal)) + "]";
}
