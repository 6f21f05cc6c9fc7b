using System.Text.RegularExpressions;
using Tenvale.Platform;

namespace QVSdk;

/// <summary>The channel record: which remote keys hold this channel's ad placements, ad strategy and analytics keys.</summary>
[Serializable]
public class AdChannel
{
    /// <summary>The install channel; after a remote read it holds the remote key that was read.</summary>
    public string channel = "";
    public string placementsKey = "";
    public string adconfigKey = "";
    public string gaKey = "";

    /// <summary>The fallback channel record: the standard keys "placements", "adconfig" and "ga".</summary>
    public static AdChannel LocalChannel(string channel)
    {
        var c = new AdChannel { channel = channel };
        c.SetLocalKey();
        return c;
    }

    public void SetLocalKey()
    {
        placementsKey = "placements";
        adconfigKey = "adconfig";
        gaKey = "ga";
    }
}

/// <summary>One ad-unit set, for one platform and one ad network.</summary>
[Serializable]
public class AdPlacement
{
    public string platform = "";
    public string type = "";
    public string app_id = "";
    public string banner_id = "";
    public string interstitail_id = "";
    public string rewarded_video_id = "";

    public override string ToString()
        => "platform : " + platform + " , type : " + type + " , app_id : " + app_id + " , banner_id : " + banner_id
            + " , interstitail_id : " + interstitail_id + " , rewarded_video_id : " + rewarded_video_id;
}

/// <summary>One row of the ad strategy: a network and its weight per format.</summary>
[Serializable]
public class AdRate
{
    public string ad_type = "";
    public int bannerRate;
    public int interstitialRate;
    public int videoRate;
}

/// <summary>The ad strategy.</summary>
[Serializable]
public class AdConfig
{
    public int show_interstitial_after_play;
    public bool show_interstitial;
    public bool show_banner;
    public AdRate[]? ad_strategy;
    public bool ad_resume;
    public int ad_resume_interval;
    public int ad_req_failure_max;
    public bool ad_break;
    public string[]? ad_break_type;
    public float ad_break_time;

    public bool IsValid() => ad_strategy is { Length: > 0 };

    /// <summary>
    /// The networks of the strategy in order, duplicates kept; <c>undefine</c> and rows naming no network are
    /// skipped, the latter with one error line per call.
    /// </summary>
    public List<AdType> GetAdTypeList()
    {
        var list = new List<AdType>();
        if (ad_strategy is null)
            return list;
        List<string>? unknown = null;
        foreach (var row in ad_strategy)
        {
            if (!TryParse(row, out var t))
            {
                (unknown ??= []).Add(row?.ad_type ?? "null");
                continue;
            }
            if (t != AdType.undefine)
                list.Add(t);
        }
        if (unknown is not null)
            QVLog.Error("[AdConfig] ad_strategy rows naming no ad network were skipped: " + string.Join(", ", unknown));
        return list;
    }

    public int GetBannerRate(AdType adType) => Row(adType)?.bannerRate ?? 0;

    public int GetInterstitialRateRate(AdType adType) => Row(adType)?.interstitialRate ?? 0;

    public int GetVideoRateRate(AdType adType) => Row(adType)?.videoRate ?? 0;

    /// <summary>Whether the pause before an interstitial applies to the network named exactly <paramref name="adType"/>.</summary>
    public bool ShowAdBreak(string adType)
    {
        if (!ad_break || ad_break_type is null)
            return false;
        foreach (var t in ad_break_type)
        {
            if (string.Equals(t, adType, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    public override string ToString()
        => "[AdConfig] show_interstitial_after_play = " + show_interstitial_after_play + " , show_interstitial = " + show_interstitial
            + " , show_banner = " + show_banner + " , ad_app_resume = " + ad_resume + " , ad_app_resume_interval = " + ad_resume_interval;

    private AdRate? Row(AdType adType)
    {
        if (ad_strategy is null)
            return null;
        foreach (var row in ad_strategy)
        {
            if (TryParse(row, out var t) && t == adType)
                return row;
        }
        return null;
    }

    private static bool TryParse(AdRate? row, out AdType type)
    {
        type = AdType.undefine;
        return row?.ad_type is { } text && AdTools.TryParseEnum(text, out type);
    }
}

/// <summary>The two keys of the game-analytics service; they come from configuration only.</summary>
[Serializable]
public class GaConfig
{
    public string game_key = "";
    public string secret_key = "";

    public override string ToString() => "[GaConfig] game_key = " + (game_key.Length > 0 ? "***" : "") + " , secret_key = " + (secret_key.Length > 0 ? "***" : "");
}

/// <summary>The shipped fallback ad configuration, text asset "Ad/ad_local".</summary>
[Serializable]
public class LocalAd
{
    public AdPlacement[]? placements;
    public GaConfig? ga;
    public AdConfig? adconfig;
}

/// <summary>Five difficulty numbers the ad manager can hold; nothing creates or reads them.</summary>
[Serializable]
public class LevelDifficulty
{
    public int level_difficulty_Easy;
    public int level_difficulty_Medium;
    public int level_difficulty_Hard;
    public int level_difficulty_Expert;
    public int level_difficulty_DailyChallenge;
}

/// <summary>The assembled configuration of one start-up.</summary>
public class SdkConfig
{
    private readonly AdChannel adChannel;

    public SdkConfig(AdChannel adChannel)
    {
        this.adChannel = adChannel ?? throw new ArgumentNullException(nameof(adChannel));
        channel = adChannel.channel;
    }

    public string channel;
    public AdConfig? adConfig;
    public AdPlacement[]? placements;
    public GaConfig? ga;

    public string Channel => channel;

    public AdConfig? AdConfig => adConfig;

    public AdPlacement[]? Placements => placements;

    public GaConfig? Ga => ga;

    public AdChannel GetAdChannel() => adChannel;

    /// <summary>Reads the three records from remote configuration under the channel's keys.</summary>
    public void GetRemote()
    {
        AdTools.Log("GetRemote : ");
        AdTools.Log("adPlacementKey : " + adChannel.placementsKey + ", adCongfigKey : " + adChannel.adconfigKey + ", gaKey : " + adChannel.gaKey);
        var rc = RemoteConfigManager.Instance;
        Set(rc.StringValue(adChannel.placementsKey), rc.StringValue(adChannel.adconfigKey), rc.StringValue(adChannel.gaKey));
    }

    /// <summary>Takes the three records from their texts; an empty text leaves its record absent. Malformed text throws.</summary>
    public void Set(string? adPlacemenJson, string? adCongfigJson, string? gaJson)
    {
        AdTools.Log("adPlacemenJson : " + adPlacemenJson);
        AdTools.Log("adCongfigJson : " + adCongfigJson);
        AdTools.Log("gaJson : " + Secrets.Redact(gaJson));
        if (!string.IsNullOrEmpty(adPlacemenJson))
            placements = QVJsonTools.ArrayFromJson<AdPlacement>(QVJsonTools.FixJson(adPlacemenJson));
        if (!string.IsNullOrEmpty(adCongfigJson))
            adConfig = QVJsonTools.FromJson<AdConfig>(adCongfigJson);
        if (!string.IsNullOrEmpty(gaJson))
            ga = QVJsonTools.FromJson<GaConfig>(gaJson);
        channel = adChannel.channel;
    }

    /// <summary>Takes the three records from the shipped "Ad/ad_local" text. Malformed text throws.</summary>
    public void GetLocal(string adLocal)
    {
        AdTools.Log("GetLocal : " + Secrets.Redact(adLocal));
        var local = QVJsonTools.FromJson<LocalAd>(adLocal);
        placements = local.placements;
        adConfig = local.adconfig;
        ga = local.ga;
        channel = adChannel.channel;
    }

    public bool IsValid() => placements is { Length: > 0 } && adConfig is not null && adConfig.IsValid();
}

/// <summary>The placements handed to the ad manager, and the lookup of one for the running platform.</summary>
public static class AdPlacementTools
{
    /// <summary>The platform names a placement may carry.</summary>
    public static readonly string[] PlatformNames = ["android", "ios", "desktop", "linux", "windows"];

    public static AdPlacement[]? list;

    [Tenvale.Engine.ResetAfterRun]
    private static void Forget() => list = null;

    /// <summary>
    /// The platform name placements are looked up by: the "ads.platform" setting when it is one of
    /// <see cref="PlatformNames"/>, else "android" (a desktop build runs as the development editor does).
    /// </summary>
    public static string PlatformName
    {
        get
        {
            var p = ServiceSettings.Current.Get(ServiceSettings.AdsPlatform);
            return Array.IndexOf(PlatformNames, p) >= 0 ? p : "android";
        }
    }

    public static bool Init(AdPlacement[]? placements)
    {
        if (placements is not { Length: > 0 })
            return false;
        list = placements;
        return true;
    }

    public static AdPlacement? GetPlacement(string type) => GetPlacement(PlatformName, type);

    public static AdPlacement? GetPlacement(string? platform, string type)
    {
        if (string.IsNullOrEmpty(platform) || list is null)
            return null;
        foreach (var p in list)
        {
            if (p is not null && p.platform == platform && p.type == type)
                return p;
        }
        return null;
    }
}

/// <summary>Keeps keys and secrets out of log lines.</summary>
public static partial class Secrets
{
    /// <summary>The text with the values of every key-like JSON member replaced by "***".</summary>
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return text ?? "";
        return KeyMember().Replace(text, m => m.Groups[1].Value + "\"***\"");
    }

    [GeneratedRegex("(\"(?:secret_key|game_key|dev_Key|devKey|sdkKey|sdk_key|gameKey|secretKey)\"\\s*:\\s*)\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.IgnoreCase)]
    private static partial Regex KeyMember();
}
