using Tenvale.Engine;

namespace QVSdk;

/// <summary>The game-analytics service. Its keys are secrets: never logged, never written.</summary>
public interface IGameAnalyticsService
{
    void Initialize(string gameKey, string secretKey);

    bool IsInitialized { get; }
}

/// <summary>The desktop's game-analytics service: it only notes that it was initialised (keys in memory only).</summary>
public sealed class LocalGameAnalytics : IGameAnalyticsService
{
    public bool IsInitialized { get; private set; }

    public void Initialize(string gameKey, string secretKey)
    {
        if (string.IsNullOrEmpty(gameKey) || string.IsNullOrEmpty(secretKey))
        {
            // The desktop ships without keys: the usual case, not an error.
            EngineLog.Log("GameAnalytics not initialised: missing keys");
            return;
        }
        IsInitialized = true;
    }
}
