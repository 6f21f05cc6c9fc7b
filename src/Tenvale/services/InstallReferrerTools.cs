using System.Net;
using Tenvale.Engine;

namespace QVSdk;

/// <summary>The install referrer: read from the platform (none on the desktop) and parsed into name-value pairs.</summary>
public static class InstallReferrerTools
{
    /// <summary>The platform's referrer query text; none answers empty.</summary>
    public static Func<string>? GetCampaign { get; set; }

    [ResetAfterRun]
    private static void Forget() => GetCampaign = null;

    public static string GetInstallReferrer() => GetCampaign?.Invoke() ?? "";

    /// <summary>
    /// The pairs of a referrer text: URL-decoded, split at '&amp;', each piece at '='; only a piece with exactly two
    /// non-empty parts counts, and a repeated name keeps its last value.
    /// </summary>
    public static Dictionary<string, string> Parse(string? referrer)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(referrer))
            return pairs;
        var decoded = WebUtility.UrlDecode(referrer);
        QVLog.Debug("decodedReferrer: " + decoded);
        foreach (var piece in decoded.Split('&'))
        {
            var parts = piece.Split('=');
            if (parts.Length != 2 || parts[0].Length == 0 || parts[1].Length == 0)
                continue;
            pairs[parts[0]] = parts[1];
            QVLog.Debug(parts[0] + " : " + parts[1]);
        }
        return pairs;
    }

    /// <summary>The channel named by "utm_source"; none when absent.</summary>
    public static string? ChannelOf(string? referrer) => Parse(referrer).TryGetValue("utm_source", out var c) ? c : null;
}
