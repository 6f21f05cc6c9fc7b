using System.Globalization;
using System.Text;
using Tenvale.Engine;

namespace QVSdk;

/// <summary>Device helpers; only the tablet test is used by the game.</summary>
public static class QVTools
{
    public static bool IsTablet() => AndroidDeviceInfo.IsTabletDevice();

    /// <summary>Seconds as "mm:ss" below an hour, else "hh:mm:ss" (truncating division).</summary>
    public static string TimeString(int time)
    {
        if (time == 0)
            return "00:00";
        if (time > -3600 && time < 3600)
            return string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}", time / 60, time % 60);
        return string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}:{2:d2}", time / 3600, time % 3600 / 60, time % 60);
    }

    public static int UnixTimestamp() => (int)(GameClock.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    public static string? LoadTextFile(string path)
        => string.IsNullOrEmpty(path) ? null : File.ReadAllText(path, Encoding.UTF8);

    public static bool CopyFile(string fileName, string dest)
    {
        if (!File.Exists(fileName))
        {
            QVLog.Debug("file not exists srcFilename : " + fileName);
            return false;
        }
        File.Copy(fileName, dest, true);
        if (!File.Exists(dest))
            return false;
        QVLog.Debug("Copy Success ! " + dest);
        return true;
    }

    public static void WriteTextFile(string path, string content)
    {
        if (!string.IsNullOrEmpty(path))
            File.WriteAllText(path, content, Encoding.UTF8);
    }

    public static int MinAtIntList(List<int> list)
    {
        int min = list[0];
        for (int i = 1; i < list.Count; i++)
        {
            if (list[i] < min)
                min = list[i];
        }
        return min;
    }

    /// <summary>There is no task to move back on the desktop.</summary>
    public static void OnAndroidMoveToBack()
    {
    }

    /// <summary>True when the longer screen side is at most 1.5 times the shorter.</summary>
    public static bool IsiPad()
    {
        float longer = Math.Max(Screen.width, Screen.height), shorter = Math.Min(Screen.width, Screen.height);
        return shorter > 0 && longer / shorter <= 1.5f;
    }

    public static T? GetComponentWithTag<T>(string tag) where T : class => GameObject.FindWithTag(tag)?.GetComponent<T>();

    public static T ParseEnum<T>(string value) where T : struct, Enum => Enum.Parse<T>(value, ignoreCase: true);
}

/// <summary>The device bridge of the helper plug-in; there is no such device off Android.</summary>
public static class AndroidDeviceInfo
{
    public static object? activityContext;

    public static bool IsTabletDevice() => false;

    public static object? InstallReferrerToolsClass() => null;
}
