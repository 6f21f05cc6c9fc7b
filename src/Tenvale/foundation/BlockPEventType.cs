namespace Tenvale;

/// <summary>
/// The ids of the game's event bus. Each id is always used with one payload signature; the comment names it.
/// The numbering is part of the contract: never insert or reorder members.
/// </summary>
public enum BlockPEventType
{
    None = 0,

    /// <summary>The three dealt tray slots are empty: deal the next tray.</summary>
    BlockEvetComplete = 1,
    OnMouseDown = 2,
    OnMouseDrag = 3,
    OnMouseUp = 4,

    /// <summary>(int score, bool isMove): the classic or daily score changed.</summary>
    UpdateScore = 5,

    /// <summary>(int score): the shown score first passed the stored best.</summary>
    UpdateHistoryScore = 6,
    GameOver = 7,
    NewGame = 8,
    DailyChallenge = 9,

    /// <summary>(int score).</summary>
    UpdateDailyScore = 10,

    /// <summary>(bool win).</summary>
    DailyGameOver = 11,
    DailyNewGame = 12,

    /// <summary>(bool isReward): coins (true) or revive (false).</summary>
    RewardADYes = 13,
    RewardADNO = 14,
    ClearBlock = 15,
    RewardFailure = 16,
    NewbieEnd = 17,

    /// <summary>(int score).</summary>
    NewbieScore = 18,

    /// <summary>(bool isNew).</summary>
    UIMeunPanel = 19,
    UINewGameYes = 20,

    /// <summary>(int).</summary>
    UIShowScore = 21,
    UIComboNum = 22,

    /// <summary>(int).</summary>
    UIStreak = 23,

    /// <summary>(int).</summary>
    UICombo = 24,
    UINewbieEnd = 25,

    /// <summary>(bool isLoad).</summary>
    UIGameStart = 26,
    UIGameContinue = 27,
    UIGameOver = 28,
    UIStore = 29,
    RefreshItem = 30,

    /// <summary>(int amount).</summary>
    UIAddCoinText = 31,

    /// <summary>(int amount).</summary>
    UIAddResetText = 32,

    /// <summary>(int amount).</summary>
    UIAddRotationText = 33,

    /// <summary>(string name): "Reset" or "Rotation".</summary>
    ParticleSystemEnd = 34,

    /// <summary>Analytics are ready.</summary>
    FirebaseInit = 35,
    MaxInit = 36,
    dailytest = 37,
    RefreshGold = 38,
    UITetrisGameOpen = 39,

    /// <summary>(int score).</summary>
    UITetrisUpdateScore = 40,

    /// <summary>(TetrisScoreData).</summary>
    UITetrisUpdateScore_Tween = 41,

    /// <summary>(int best).</summary>
    UITetrisUpdateHistoryScore = 42,

    /// <summary>(int best).</summary>
    UITetrisUpdateHistoryScoreFirst = 43,
    UITetrisUpdateHistoryScoreFirstEnd = 44,
    UITetrisGameQuit = 45,
    UITetrisRePlayGame = 46,
    UITetrisResume = 47,
    UITetrisPause = 48,

    /// <summary>(bool isLeft).</summary>
    UITetrisLeftHand = 49,

    /// <summary>(UICongratulation.GameType).</summary>
    HideCongratulation = 50,

    /// <summary>(int coins).</summary>
    UIAddCoinTextTetris = 51,
}
