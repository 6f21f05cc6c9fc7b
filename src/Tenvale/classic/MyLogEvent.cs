using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// Analytics milestones: stored play counters with events at fixed counts, and the score milestones of the
/// current classic game. Milestone markers live in the records, counters in the settings store.
/// </summary>
public static class MyLogEvent
{
    public static readonly int[] ScoreNewEvent =
    [
        50, 100, 150, 200, 300, 400, 500, 600, 700, 900, 1000, 1200, 1500, 1600, 2000, 2500, 3000, 3500, 4000,
        4500, 5000, 6000, 7000, 8000, 9000, 10000, 12000, 15000, 20000, 25000, 30000, 35000,
    ];

    public static readonly int[] dailyAccumulateTimes = [5, 10, 20, 30];

    public static readonly int[] mainGameComplectedTimes = [5, 10, 20, 30, 50, 100, 150, 200, 300];

    public static readonly int[] totalComplectedTimes = [5, 10, 20, 30, 50, 100, 150, 200, 300];

    public static readonly int[] ScoreEvent = [1000, 3000, 5000, 8000, 10000, 15000, 20000, 25000, 30000, 50000, 80000, 90000, 99999];

    public static readonly int[] firstComboEvent = [2, 3, 4, 5, 6, 7, 8, 9];

    public static readonly int[] firstStreakEvent = [2, 3, 4, 5, 6, 7, 8, 9];

    public static readonly int[] roundNumEvent = [3, 5, 10, 15, 20, 30, 50, 100];

    public static readonly int[] SingleScore =
    [
        50, 100, 150, 200, 300, 400, 500, 700, 900, 1200, 1500, 2000, 2500, 3000, 3500, 4000, 4500, 5000, 10000,
        12000, 15000, 20000, 25000, 30000, 35000,
    ];

    /// <summary>Counts a started game (and a started classic game); returns the new total of games started.</summary>
    public static int FirstGameTimeLogEvent(bool isNormal)
    {
        int n = QVPlayerPrefs.GetInt(PrefsKey.Player_PlayGameTime, 0) + 1;
        QVPlayerPrefs.SetInt(PrefsKey.Player_PlayGameTime, n);
        if (isNormal)
            QVPlayerPrefs.SetInt(PrefsKey.Player_PlayGameTimeNormal, QVPlayerPrefs.GetInt(PrefsKey.Player_PlayGameTimeNormal, 0) + 1);
        return n;
    }

    public static int GetGameTime() => QVPlayerPrefs.GetInt(PrefsKey.Player_PlayGameTime, 0);

    public static int GetGameTimeNormal() => QVPlayerPrefs.GetInt(PrefsKey.Player_PlayGameTimeNormal, 0);

    /// <summary>Score milestones of the current classic game; the saved game is stored afterwards in any case.</summary>
    public static void GameFirstNewScoreLogEvent(DataManager dataManager)
    {
        var record = dataManager.SingleBlockData;
        if (record is not null)
            record.ScoreNewEx = FirstReach(dataManager.GetScore(), ScoreNewEvent, record.ScoreNewEx, "New_Single_NewScore_");
        dataManager.SaveSingleBlockData();
    }

    /// <summary>Adds one to the stored counter and sends <paramref name="evKey"/> + count when the count is a milestone.</summary>
    public static void SendTimesEvent(string evKey, string cacheKey, int[] times)
    {
        int n = QVPlayerPrefs.GetInt(cacheKey, 0) + 1;
        QVPlayerPrefs.SetInt(cacheKey, n);
        if (Array.IndexOf(times, n) >= 0)
            MyGameAnalytics.LogEvent(evKey + n.ToString(CultureInfo.InvariantCulture));
        else
            EngineLog.Log(evKey + ":无需发送：" + n.ToString(CultureInfo.InvariantCulture));
    }

    public static void LogDailyAccunulate() => SendTimesEvent("Daily_AccumulateNum_", PrefsKey.Player_DailyWin, dailyAccumulateTimes);

    public static void LogGameComplete() => SendTimesEvent("Game_Complete_", PrefsKey.Player_GameComplected, mainGameComplectedTimes);

    public static void LogTotalComplete() => SendTimesEvent("Total_Game_Complete_", PrefsKey.Total_Game_Complete_, totalComplectedTimes);

    /// <summary>The first, second and third completed classic games; the counter stops after the seventh.</summary>
    public static void GameCompleteLogEvent()
    {
        int c = QVPlayerPrefs.GetInt(PrefsKey.Player_WinGameTime, 0);
        if (c > 6)
            return;
        QVPlayerPrefs.SetInt(PrefsKey.Player_WinGameTime, c + 1);
        switch (c)
        {
            case 0:
                MyGameAnalytics.LogEvent("New_First_Game_Complete");
                break;
            case 1:
                MyGameAnalytics.LogEvent("Second_Game_Complete");
                break;
            case 2:
                MyGameAnalytics.LogEvent("Third_Game_Complete");
                break;
        }
    }

    public static void GameFirstScoreLogEvent(DataManager dataManager)
    {
        var ev = dataManager.EventData;
        if (ev is null)
            return;
        ev.Score = FirstReach(dataManager.GetScore(), ScoreEvent, ev.Score, "First_Score_");
        dataManager.SaveEventData();
    }

    public static void GameFirstComboLogEvent(DataManager dataManager, int num)
    {
        var ev = dataManager.EventData;
        if (ev is null)
            return;
        ev.firstCombo = FirstReach(num, firstComboEvent, ev.firstCombo, "First_Game_combo_");
        dataManager.SaveEventData();
    }

    public static void GameFirstStreakLogEvent(DataManager dataManager, int num)
    {
        var ev = dataManager.EventData;
        if (ev is null)
            return;
        if (ev.firstStreak is null || ev.firstStreak.Length == 0)
            ev.firstStreak = new int[firstStreakEvent.Length];
        ev.firstStreak = FirstReach(num, firstStreakEvent, ev.firstStreak, "First_Game_streak_", logToo: true);
        dataManager.SaveEventData();
    }

    public static void GameRoundNumLogEvent(DataManager dataManager, int num)
    {
        var ev = dataManager.EventData;
        if (ev is null)
            return;
        ev.roundNum = FirstReach(num, roundNumEvent, ev.roundNum, "First_Game_round_");
        dataManager.SaveEventData();
    }

    public static void GameSingleScoreLogEvent(DataManager dataManager)
    {
        int score = dataManager.GetScore();
        EngineLog.Log(score.ToString(CultureInfo.InvariantCulture) + "======score");
        var record = dataManager.SingleBlockData;
        if (record is not null)
            record.ListScore = FirstReach(score, SingleScore, record.ListScore, "Single_Score_" + (DataManager.isNewCard ? "new_" : ""));
        dataManager.SaveSingleBlockData();
    }

    // A game's score passes new milestones all along; each table's event names are made once, together.
    private static readonly Dictionary<(string Name, int[] Table), string[]> s_eventNames = [];

    private static string[] EventNames(string name, int[] table)
    {
        if (!s_eventNames.TryGetValue((name, table), out var names) || names.Length != table.Length)
        {
            names = new string[table.Length];
            for (int i = 0; i < table.Length; i++)
                names[i] = name + table[i].ToString(CultureInfo.InvariantCulture);
            s_eventNames[(name, table)] = names;
        }
        return names;
    }

    /// <summary>
    /// Sends <paramref name="name"/> + milestone for every milestone reached for the first time, in ascending
    /// order, marking it in <paramref name="flags"/>. A marker array shorter than its table is widened first.
    /// </summary>
    private static int[] FirstReach(int value, int[] table, int[]? flags, string name, bool logToo = false)
    {
        if (flags is null || flags.Length < table.Length)
        {
            var wide = new int[table.Length];
            flags?.CopyTo(wide, 0);
            flags = wide;
        }
        for (int i = 0; i < table.Length; i++)
        {
            if (flags[i] != 0 || value < table[i])
                continue;
            flags[i] = table[i];
            var ev = EventNames(name, table)[i];
            if (logToo)
                EngineLog.Log(ev);
            MyGameAnalytics.LogEvent(ev);
        }
        return flags;
    }
}
