namespace Tenvale.Engine;

// Stand-in for the log, tween and timer entry points of the data half of the engine.
// Replaced by direct calls once those land; nothing else should grow here.
internal static class EngineBridge
{
    internal static event Action<string, Exception?>? Logged;

    internal static void LogException(Exception e)
    {
        Console.Error.WriteLine(e.ToString());
        Logged?.Invoke(e.Message, e);
    }

    internal static void LogError(string message)
    {
        Console.Error.WriteLine(message);
        Logged?.Invoke(message, null);
    }

    internal static void LogWarning(string message) => Console.Error.WriteLine(message);

    internal static void TickTweens(float deltaTime, float unscaledDeltaTime)
    {
    }

    internal static void TickTimers(float unscaledDeltaTime)
    {
    }

    internal static void ResetDataHalf()
    {
    }
}
