using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

// The stored day markers by which the game notices a new day, week, month and year.
public static partial class BlockData
{
    private const string DayFormat = "yyyy:MM:dd";

    /// <summary>Today as "yyyy:MM:dd" equals the day of the last new-day step.</summary>
    public static bool isSameDay() => TodayText() == QVPlayerPrefs.GetString(PrefsKey.Player_DateTime, "");

    /// <summary>The new-day step: the day counter moves on by one and today becomes the last day.</summary>
    public static void SetDataTimer()
    {
        int counter = QVPlayerPrefs.HasKey(PrefsKey.Player_DateDayNum) ? QVPlayerPrefs.GetInt(PrefsKey.Player_DateDayNum, 0) : day;
        day = counter + 1;
        QVPlayerPrefs.SetInt(PrefsKey.Player_DateDayNum, day);
        // Flushed at once: a marker lost in a crash would count the same day twice.
        QVPlayerPrefs.SaveString(PrefsKey.Player_DateTime, TodayText());
    }

    public static bool IsWeek() => QVPlayerPrefs.GetInt(PrefsKey.Player_DateDayNum, 0) == 7;

    public static void SetWeek()
    {
        day = 0;
        QVPlayerPrefs.SaveInt(PrefsKey.Player_DateDayNum, 0);
    }

    public static bool IsMonth() => MonthText() == QVPlayerPrefs.GetString(PrefsKey.Player_DateMonthTime, "");

    public static void SetMonth() => QVPlayerPrefs.SaveString(PrefsKey.Player_DateMonthTime, MonthText());

    public static bool IsYear() => YearText() == QVPlayerPrefs.GetString(PrefsKey.Player_DateYearTime, "");

    public static void SetYear() => QVPlayerPrefs.SaveString(PrefsKey.Player_DateYearTime, YearText());

    /// <summary>The whole days between now and <paramref name="date"/>, either way round.</summary>
    public static int GetTimeNum(DateTime date)
    {
        var span = GameClock.Now - date;
        int days = Math.Abs(span.Days);
        int hours = Math.Abs((int)span.TotalHours);
        QVLog.Info("已经过去" + days.ToString(CultureInfo.InvariantCulture) + "天，累计" + hours.ToString(CultureInfo.InvariantCulture) + "小时");
        return days;
    }

    // Invariant culture: under some cultures ":" is not a time separator and "yyyy" is not the Gregorian year.
    private static string TodayText() => GameClock.Now.ToString(DayFormat, CultureInfo.InvariantCulture);

    private static string MonthText() => GameClock.Now.Month.ToString(CultureInfo.InvariantCulture);

    private static string YearText() => GameClock.Now.Year.ToString(CultureInfo.InvariantCulture);
}
