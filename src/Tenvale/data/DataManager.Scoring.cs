using Tenvale.Engine;
namespace Tenvale;

/// <summary>The scoring half: every placement's points, the live scores, the broadcasts and the shared flags.</summary>
public partial class DataManager
{
    /// <summary>The current game has ended.</summary>
    public static bool isGameEnd;

    /// <summary>The top bar's next score display starts from 0 once.</summary>
    public static bool isReplay = true;

    /// <summary>An interstitial is on screen; the game-over sequence waits while it is set.</summary>
    public static bool isInterstitial;

    /// <summary>Would add "_new" to a score event name; always set.</summary>
    public static bool isNewCard = true;

    /// <summary>Rotate mode is on in the classic game.</summary>
    public static bool isRotation;

    /// <summary>Rotate mode is on in the daily challenge.</summary>
    public static bool isdaikyRotation;

    /// <summary>A clear's bonus display is running; the top bar delays its score update.</summary>
    public static bool IsWaitUpdateScore;

    /// <summary>Never used.</summary>
    public static float dynamicEffectTimes;

    /// <summary>1 while a game screen is up, 0 in the menus.</summary>
    public static int GameType;

    /// <summary>Which page the store opens on.</summary>
    public static int iStore;

    /// <summary>Closing the store reopens the pause page.</summary>
    public static bool IsStore;

    /// <summary>Mirror of the live daily score; 500 or more is a won day.</summary>
    public static int DailyScore;

    /// <summary>Deal a fresh tray when the saved classic game is continued (set by the oldest-layout upgrade).</summary>
    public static bool IsSingle;

    /// <summary>Puts every shared flag back to its start value (a new run in the same process, and tests).</summary>
    [ResetAfterRun]
    public static void ResetStaticFlags()
    {
        isGameEnd = false;
        isReplay = true;
        isInterstitial = false;
        isNewCard = true;
        isRotation = false;
        isdaikyRotation = false;
        IsWaitUpdateScore = false;
        dynamicEffectTimes = 0;
        GameType = 0;
        iStore = 0;
        IsStore = false;
        DailyScore = 0;
        IsSingle = false;
    }

    public bool GetIsDaily() => GameMode() == GameBlockType.DailyChallenge;

    public bool GetIsOrdinary() => GameMode() == GameBlockType.Ordinary;

    public bool GetIsNewGuid() => GameMode() == GameBlockType.NewbieGuide;

    /// <summary>Scores a placement that cleared nothing: one point per cell.</summary>
    public void SingleScore(int block)
    {
        if (GetIsDaily())
        {
            AddDaily(block);
            return;
        }
        score += block;
        MarkProgress();
        if (GetIsNewGuid())
        {
            score = 0;
            return;
        }
        if (!GetIsOrdinary())
            return;
        SingleBlockData.Socre = score;
        MyLogEvent.GameFirstNewScoreLogEvent(this);
        ItemData.BarScore += block;
        EventCenter.Broadcast(BlockPEventType.UpdateScore, score, true);
    }

    /// <summary>Scores the clear bonus of a placement; <paramref name="blockNum"/> and <paramref name="count"/> do not count.</summary>
    public void Score(int blockNum, int ClearCount, int count)
    {
        int bonus = ClearCount >= 1 ? NewClearNum(ClearCount, count, 0) : 0;
        if (GetIsDaily())
        {
            AddDaily(bonus);
            return;
        }
        score += bonus;
        MarkProgress();
        if (GetIsNewGuid())
        {
            score = 0;
            EventCenter.Broadcast(BlockPEventType.NewbieScore, bonus);
            return;
        }
        if (!GetIsOrdinary())
            return;
        SingleBlockData.Socre = score;
        ItemData.BarScore = score;
        EventCenter.Broadcast(BlockPEventType.UpdateScore, score, true);
        MyLogEvent.GameFirstNewScoreLogEvent(this);
    }

    private void AddDaily(int points)
    {
        Daily += points;
        DailyScore = Daily;
        MarkProgress();
        EventCenter.Broadcast(BlockPEventType.UpdateDailyScore, Daily);
    }

    /// <summary>The clear bonus for <paramref name="ClearCount"/> units at the current streak; kept in <see cref="UIClearScore"/>.</summary>
    public int NewClearNum(int ClearCount, int count, int surplus)
    {
        UIClearScore = ScoreRules.ClearBonus(ClearCount, comboChecker.continuous);
        return UIClearScore;
    }

    /// <summary>The older per-cell clear formula; nothing calls it.</summary>
    public int ClearNum(int ClearCount, int count, int surplus)
    {
        int streak = comboChecker.continuous;
        int a = ScoreRules.ClearMultiplier(ClearCount, streak, many);
        if (ClearCount >= 2)
            EventCenter.Broadcast(BlockPEventType.UICombo, ClearCount);
        else if (a == 3)
            EventCenter.Broadcast(BlockPEventType.UIStreak, streak);
        int result = surplus + count * a;
        if (result > 0)
            EventCenter.Broadcast(BlockPEventType.UIShowScore, result);
        return result;
    }

    /// <summary>Announces the saved classic score (on restart and when the top bar refreshes) and raises the period bests.</summary>
    public void SetScore(bool ismove)
    {
        EventCenter.Broadcast(BlockPEventType.UpdateScore, SingleBlockData.Socre, ismove);
        SetCensusScore(false);
    }

    public int GetScore() => SingleBlockData.Socre;

    public int GetHistoryScore() => mGameArchiveData.HistoryScore;

    public int GetBarScore(int num) => ScoreRules.GetBarScore(num);
}
