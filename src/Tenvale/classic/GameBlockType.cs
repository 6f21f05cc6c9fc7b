namespace Tenvale;

/// <summary>The game controller's current mode.</summary>
public enum GameBlockType
{
    None = 0,
    MeunPanel = 1,
    NewbieGuide = 2,
    Ordinary = 3,
    DailyChallenge = 4,
}
