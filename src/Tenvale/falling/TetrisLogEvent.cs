/*
 * Sends the mode's analytics events and holds the little state needed to time them. The controller
 * calls GameTimerEvent in each unfrozen frame, GameTimeEvent for a new game and GameOverTimeEvent
 * when one ends; the last two share CountGame. Play time lives in statics that are reset with the
 * run, whereas the game counts persist in QVPlayerPrefs. The combo and score methods keep no
 * state, so their caller supplies the row count or the target index.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>The mode's analytics event names.</summary>
public static class TertisGameEventName
{
    public const string SideGameStartCount = "Side_game_StartCount";
    public const string FirstSideplayStart = "First_Side_Play_Start";
    public const string SecondSidePlayStart = "Second_Side_play_Start";
    public const string SideGameCompleteCount = "Side_game_CompleteCount";
    public const string FirstSidePlayComplete = "First_Side_play_Complete";
    public const string SecondSidePlayComplete = "Second_Side_play_Complete";
    public const string SideScore = "Side_Score_";
    public const string SideCombo2 = "Side_combo2";
    public const string SideCombo3 = "Side_combo3";
    public const string SideCombo4 = "Side_combo4";
    public const string SideCombo5 = "Side_combo5";
    public const string SideGameOverMenu = "Side_OverMenu";
    public const string SidePauseLeftHand = "Side_Pause_lefthand";
    public const string SidePauseMenu = "Side_Pause_Menu";
    public const string SidePauseReplay = "Side_Pause_replay";

    /// <summary>
    /// Runs parallel to TetrisLogEvent.times: entry i is sent at times[i], so both need the same
    /// length and order.
    /// </summary>
    public static readonly string[] SideGamePlaytimeStrs =
    [
        "Side_playtime_30S", "Side_playtime_5min", "Side_playtime_10min", "Side_playtime_15min",
        "Side_playtime_20min", "Side_playtime_30min", "Side_playtime_40min",
    ];
}

/// <summary>The mode's analytics: play-time steps across the run, game counters, multi-row clears and score targets.</summary>
public static class TetrisLogEvent
{
    /// <summary>
    /// Seconds in rising order, as GameTimerEvent waits for one entry at a time; 2400 is the 40
    /// minutes of the last name.
    /// </summary>
    public static readonly int[] times = [30, 300, 600, 900, 1200, 1800, 2400];

    public static readonly int[] ScoreTarget =
        [50, 100, 200, 300, 400, 500, 1000, 1500, 2000, 3000, 4000, 5000, 6000, 7000, 8000, 9000, 10000, 15000, 20000];

    // Built once: a target event must not build its name while the game runs.
    private static readonly string[] ScoreNames = Array.ConvertAll(ScoreTarget, t => TertisGameEventName.SideScore + t.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Entry 0 stands for two rows, hence the offset of 2 in SideComboEvent.
    /// </summary>
    private static readonly string[] ComboNames =
        [TertisGameEventName.SideCombo2, TertisGameEventName.SideCombo3, TertisGameEventName.SideCombo4, TertisGameEventName.SideCombo5];

    /// <summary>Unpaused seconds in the mode since the run started.</summary>
    public static float curTime;

    /// <summary>The next play-time step.</summary>
    public static int timerIndex;

    // Play time counts from the start of a run.
    [ResetAfterRun]
    private static void ResetStatics()
    {
        curTime = 0f;
        timerIndex = 0;
    }

    public static void GameTimerEvent(bool paused)
    {
        if (paused || timerIndex >= times.Length)
            return;
        // At 29.99 s a frame of 0.02 s gives 30.01, which reaches times[0], sends the first name
        // and makes 300 the next mark. After the last mark the early return also stops the sum.
        curTime += Time.deltaTime;
        if (curTime >= times[timerIndex])
        {
            MyGameAnalytics.LogEvent(TertisGameEventName.SideGamePlaytimeStrs[timerIndex]);
            timerIndex++;
        }
    }

    public static void GameTimeEvent() => CountGame(TertisGameEventName.SideGameStartCount, TetrisConst.TetrisNumberOfGamesKey,
        TertisGameEventName.FirstSideplayStart, TertisGameEventName.SecondSidePlayStart);

    public static void GameOverTimeEvent() => CountGame(TertisGameEventName.SideGameCompleteCount, TetrisConst.TetrisNumberGameCompleteKey,
        TertisGameEventName.FirstSidePlayComplete, TertisGameEventName.SecondSidePlayComplete);

    private static void CountGame(string every, string key, string first, string second)
    {
        MyGameAnalytics.LogEvent(every);
        // The stored count stops at 2, enough to tell the first two games apart. A count of 0
        // sends the first event and stores 1, 1 sends the second and stores 2, and from then on
        // only the general event goes out.
        int n = QVPlayerPrefs.GetInt(key, 0);
        if (n == 0)
            MyGameAnalytics.LogEvent(first);
        else if (n == 1)
            MyGameAnalytics.LogEvent(second);
        if (n < 2)
            QVPlayerPrefs.SetInt(key, n + 1);
    }

    public static void SideComboEvent(int rows)
    {
        // One row is no combo and sends nothing; three rows pick ComboNames[1]. The range also
        // keeps the index inside the four names.
        if (rows is >= 2 and <= 5)
            MyGameAnalytics.LogEvent(ComboNames[rows - 2]);
    }

    /// <summary>Sends the target at <paramref name="index"/> once the score reaches it; at most one per call.</summary>
    public static bool ScoreEvent(int index, int score)
    {
        // An index past the last target returns false, so a caller that has sent them all needs no
        // test of its own. The index is not advanced here: with index 0 and score 120 the 50
        // target is sent, and 100 needs another call with index 1.
        if (index < 0 || index >= ScoreTarget.Length || score < ScoreTarget[index])
            return false;
        MyGameAnalytics.LogEvent(ScoreNames[index]);
        return true;
    }
}
