using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>Counts the interstitials opened during one calendar day and reports a high count at quit.</summary>
public class ADStatisticalManager
{
    public const string ADStatistica_LastEnterGameDataTime = "ADStatistica_LastEnterGameDataTime";
    public const string ADStatistica_InterstitialShowTime = "ADStatistica_InterstitialShowTime";

    /// <summary>The stored date form; older builds wrote the device's own date form, which is still read.</summary>
    private const string DateFormat = "yyyy-MM-dd";

    /// <summary>Interstitials opened today.</summary>
    public int InterstitialShowTime { get; private set; }

    /// <summary>Restores today's count when the stored date is today; any other or unreadable date starts at 0.</summary>
    public void Init()
    {
        InterstitialShowTime = 0;
        var text = QVPlayerPrefs.GetString(ADStatistica_LastEnterGameDataTime, "");
        if (string.IsNullOrEmpty(text) || !TryParseDate(text, out var date))
            return;
        if (date.Date == GameClock.Today)
            InterstitialShowTime = QVPlayerPrefs.GetInt(ADStatistica_InterstitialShowTime, 0);
    }

    public void AddShowInterstitialTime() => InterstitialShowTime++;

    public void SaveDate()
    {
        QVPlayerPrefs.SetString(ADStatistica_LastEnterGameDataTime, GameClock.Today.ToString(DateFormat, CultureInfo.InvariantCulture));
        QVPlayerPrefs.SetInt(ADStatistica_InterstitialShowTime, InterstitialShowTime);
    }

    public void LogEvent()
    {
        if (InterstitialShowTime >= 10)
            MyGameAnalytics.LogEvent("Interstitial_Show_Time_>=10");
        else if (InterstitialShowTime >= 7)
            MyGameAnalytics.LogEvent("Interstitial_Show_Time_>=7");
    }

    internal static bool TryParseDate(string text, out DateTime date) =>
        DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date)
        || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out date);
}
