using Tenvale.Engine;

namespace Tenvale;

// Stand-in for the game's levelled log until it lands.
internal static class PendingLog
{
    public static void Info(string text) => EngineLog.Log(text);

    public static void Warning(string text) => EngineLog.LogWarning(text);

    public static void Error(string text) => EngineLog.LogError(text);
}
