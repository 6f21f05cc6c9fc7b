using Tenvale.Engine;

namespace QVSdk;

/// <summary>A completed consent check: <paramref name="flag"/> true means ads may be requested.</summary>
public delegate void CheckComplectedCallback(bool flag, bool isReject);

/// <summary>
/// Where the ad network hears that a consent check completed. The consent flow raises
/// <see cref="OnCheckComplected"/> after every check; until one exists the facade reports one check that allows ads.
/// </summary>
public static class CMPWrap
{
    /// <summary>Raised after every completed consent check.</summary>
    public static event CheckComplectedCallback? OnCheckComplected;

    /// <summary>The consent status (3 = obtained); none answers 0 (unknown).</summary>
    public static Func<int>? ConsentStatus { get; set; }

    /// <summary>Whether the user consented to purpose one; none answers false.</summary>
    public static Func<bool>? HasConsentForPurposeOne { get; set; }

    public static void ReportCheckComplected(bool flag, bool isReject) => OnCheckComplected?.Invoke(flag, isReject);

    [ResetAfterRun]
    private static void Forget()
    {
        OnCheckComplected = null;
        ConsentStatus = null;
        HasConsentForPurposeOne = null;
    }
}
