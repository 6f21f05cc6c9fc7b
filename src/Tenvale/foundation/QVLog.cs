using System.Globalization;
using Tenvale.Engine;

namespace QVSdk;

/// <summary>The levelled log. Lines are "yyyy-MM-dd HH:mm:ss " + tag or module + " " + text.</summary>
public static class QVLog
{
    public const string QV_TAG = "[qvsdk]";
    public const int Enable_None = 0;
    public const int Enable_Debug = 1;
    public const int Enable_Info = 2;
    public const int Enable_Warning = 4;
    public const int Enable_Error = 8;
    public const int Enable_ALL = 16;

    /// <summary>The enabled level bits; all four until the game narrows them at start-up.</summary>
    public static int flag = 15;

    /// <summary>Every level and the engine log on again, as at the start of a run (the game narrows them in its set-up).</summary>
    [ResetAfterRun]
    internal static void ResetForNewRun() => SetLogType(Enable_ALL);

    public static void Debug(string text) => Debug(QV_TAG, text);

    public static void Info(string text) => Info(QV_TAG, text);

    public static void Warning(string text) => Warning(QV_TAG, text);

    public static void Error(string text) => Error(QV_TAG, text);

    public static void Debug(string module, string text)
    {
        if (IsAllow(Enable_Debug))
            EngineLog.Log(Format(module, text));
    }

    public static void Info(string module, string text)
    {
        if (IsAllow(Enable_Info))
            EngineLog.Log(Format(module, text));
    }

    public static void Warning(string module, string text)
    {
        if (IsAllow(Enable_Warning))
            EngineLog.LogWarning(Format(module, text));
    }

    public static void Error(string module, string text)
    {
        if (IsAllow(Enable_Error))
            EngineLog.LogError(Format(module, text));
    }

    public static string Format(string tag, string text)
        => GameClock.Now.ToString("yyyy-MM-dd HH:mm:ss ", CultureInfo.InvariantCulture) + tag + " " + text;

    public static bool IsAllow(int permission) => (permission & ~flag) == 0;

    public static bool IsOnlyAllow(int permission) => permission == flag;

    /// <summary>All four levels for <see cref="Enable_ALL"/>; <see cref="Enable_None"/> silences the whole program's log.</summary>
    public static void SetLogType(int logType)
    {
        if (logType == Enable_ALL)
        {
            flag = Enable_Debug | Enable_Info | Enable_Warning | Enable_Error;
            EngineLog.Enabled = true;
        }
        else if (logType == Enable_None)
        {
            flag = Enable_None;
            EngineLog.Enabled = false;
        }
        else
        {
            flag = logType;
            EngineLog.Enabled = true;
        }
    }
}
