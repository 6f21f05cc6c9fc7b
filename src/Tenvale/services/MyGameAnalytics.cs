using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>The game's door to analytics. Events carry no parameters unless a method says so.</summary>
public static class MyGameAnalytics
{
    private const string DateFormat = "yyyy-MM-dd";

    public static void LogEvent(string name) => QVAnalytics.LogEvent(name);

    /// <summary>The event with one parameter "value", when both texts are non-empty.</summary>
    public static void LogEvent(string name, string value)
    {
        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(value))
            return;
        QVAnalytics.LogEvent(name, "value", value);
    }

    public static void LogLevelStart(int type, int code, int difficulty)
        => QVAnalytics.LogEvent("Level_Start", LevelParameters(type, code, difficulty));

    public static void LogLevelReplay(int type, int code, int difficulty)
        => QVAnalytics.LogEvent("Level_Replay", LevelParameters(type, code, difficulty));

    public static void LogLevelComplete(int type, int code, int difficulty, int setps, int score, long time)
    {
        var dict = LevelParameters(type, code, difficulty);
        dict["Steps"] = Text(setps);
        dict["Score"] = Text(score);
        dict["Time"] = time.ToString(CultureInfo.InvariantCulture);
        QVAnalytics.LogEvent("Level_Win", dict);
    }

    public static void LogGameComplete_5(int difficulty, int win, int rate)
    {
        if (win != 5)
            return;
        QVAnalytics.LogEvent("Game_Complete_5", new Dictionary<string, string>
        {
            ["Suit"] = Text(difficulty),
            ["Rate"] = Text(rate),
        });
    }

    /// <summary>Sends "First_App_Start" once per installation and remembers the day; true when it sent.</summary>
    public static bool LogFirstAppStart()
    {
        if (QVPlayerPrefs.GetInt(AnalyticsKey.First_App_Start, 0) != 0)
            return false;
        LogEvent(AnalyticsKey.First_App_Start);
        QVPlayerPrefs.SetInt(AnalyticsKey.First_App_Start, 1);
        QVPlayerPrefs.SaveString(PrefsKey.First_App_Start_Time, GameClock.Today.ToString(DateFormat, CultureInfo.InvariantCulture));
        return true;
    }

    /// <summary>Sends "SecondDay_Start" once, on the day after the first start; true when it sent.</summary>
    public static bool LogSecondDayStart()
    {
        if (QVPlayerPrefs.GetInt(AnalyticsKey.SecondDay_Start, 0) != 0 || !QVPlayerPrefs.HasKey(PrefsKey.First_App_Start_Time))
            return false;
        // A stored day that cannot be read is treated as unknown rather than failing the start-up.
        if (!DateTime.TryParseExact(QVPlayerPrefs.GetString(PrefsKey.First_App_Start_Time, ""), DateFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.None, out var firstStart))
            return false;
        var next = firstStart.AddDays(1);
        var today = GameClock.Today;
        QVLog.Debug("MyGameAnalytics LogSecondDayStart firstStart : " + firstStart.ToString(DateFormat, CultureInfo.InvariantCulture));
        QVLog.Debug("MyGameAnalytics LogSecondDayStart next : " + next.ToString(DateFormat, CultureInfo.InvariantCulture));
        if (today.Year != next.Year || today.Month != next.Month || today.Day != next.Day)
            return false;
        QVPlayerPrefs.SaveInt(AnalyticsKey.SecondDay_Start, 1);
        LogEvent("SecondDay_Start");
        return true;
    }

    private static Dictionary<string, string> LevelParameters(int type, int code, int difficulty) => new()
    {
        ["Type"] = Text(type),
        ["Code"] = Text(code),
        ["Suit"] = Text(difficulty),
    };

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
