/*
 * Converts between DateTime and seconds or milliseconds since 1970 UTC, and formats durations as
 * clock text. DateTimeUtil goes to UTC before subtracting the epoch and returns local time on the
 * way back. In TimeTools both formatters first call Split, which leaves the parts in static fields
 * that the format call then reads.
 */
using System.Globalization;

namespace Tenvale;

/// <summary>Unix time stamps and the "h:mm:ss" form of a duration.</summary>
public static class DateTimeUtil
{
    public static readonly DateTime timeStampStartTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The cast drops the fraction of a second. ToUniversalTime takes a time of unspecified kind as
    /// local.
    /// </summary>
    public static long DateTimeToTimeStamp(DateTime time) => (long)(time.ToUniversalTime() - timeStampStartTime).TotalSeconds;

    public static long DateTimeToLongTimeStamp(DateTime time) => (long)(time.ToUniversalTime() - timeStampStartTime).TotalMilliseconds;

    public static DateTime TimeStampToDateTime(long seconds) => timeStampStartTime.AddSeconds(seconds).ToLocalTime();

    public static DateTime LongTimeStampToDateTime(long milliseconds) => timeStampStartTime.AddMilliseconds(milliseconds).ToLocalTime();

    public static string RevertToTime(long milliseconds)
    {
        long s = milliseconds / 1000;
        // Hours are neither padded nor wrapped at 24: 3,725,000 ms is 3725 s and gives "1:02:05".
        return (s / 3600).ToString(CultureInfo.InvariantCulture) + ":" + TwoDigits(s / 60 % 60) + ":" + TwoDigits(s % 60);
    }

    private static string TwoDigits(long v)
    {
        var text = v.ToString(CultureInfo.InvariantCulture);
        return text.Length == 1 ? "0" + text : text;
    }
}

/// <summary>Clock texts of a number of seconds; the parts of the last one formatted stay readable.</summary>
public static class TimeTools
{
    public static int hour;
    public static int minute;
    public static int second;

    [Tenvale.Engine.ResetAfterRun]
    private static void ResetStatics() => hour = minute = second = 0;

    public static string GetHourTime(float seconds)
    {
        Split(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", hour, minute, second);
    }

    public static string GetMinuteTime(float seconds)
    {
        Split(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", minute, second);
    }

    private static void Split(float seconds)
    {
        // The fraction is cut, not rounded: 3725.9 becomes 3725, split into 1, 2 and 5.
        int s = (int)seconds;
        hour = s / 3600;
        minute = s % 3600 / 60;
        second = s % 60;
    }
}
