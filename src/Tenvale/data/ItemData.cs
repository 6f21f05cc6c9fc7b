using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>Coins, props, the reward-bar state and today's video counters, one stored integer per field.</summary>
public class ItemData
{
    public int BarScore;
    public int GlodNum = 150;
    public int RotationNum = 2;
    public int ResetNum = 2;
    public int ScoreGold_10;
    public int ScoreGold_20;
    public int ScoreGold_50;
    public int roteADNum;
    public int resetADNum;
    public int coinADNum;

    /// <summary>Day of the month on which the three video counters were last valid.</summary>
    public int saveADTime;

    private readonly List<int> ListGold = [];
    private readonly float[] barValue = [1f / 3f, 2f / 3f, 1f];

    private static int TodayOfMonth => GameClock.Now.Day;

    public void LoadData()
    {
        saveADTime = LoadOrStore(PrefsKey.saveADTime, TodayOfMonth);
        roteADNum = LoadOrStore(PrefsKey.roteADNum, roteADNum);
        resetADNum = LoadOrStore(PrefsKey.resetADNum, resetADNum);
        coinADNum = LoadOrStore(PrefsKey.coinADNum, coinADNum);
        if (saveADTime != TodayOfMonth)
        {
            // A new day: the counters restart, and the day moves on so the videos watched from now on count.
            roteADNum = resetADNum = coinADNum = 0;
            saveADTime = TodayOfMonth;
            QVPlayerPrefs.SetInt(PrefsKey.roteADNum, 0);
            QVPlayerPrefs.SetInt(PrefsKey.resetADNum, 0);
            QVPlayerPrefs.SetInt(PrefsKey.coinADNum, 0);
            QVPlayerPrefs.SaveInt(PrefsKey.saveADTime, saveADTime);
        }
        BarScore = LoadOrStore(PrefsKey.Player_ItemBar, BarScore);
        GlodNum = LoadOrStore(PrefsKey.Player_GlodNum, GlodNum);
        RotationNum = LoadOrStore(PrefsKey.Player_RotationNum, RotationNum);
        ResetNum = LoadOrStore(PrefsKey.Player_ResetNum, ResetNum);
        ScoreGold_10 = LoadOrStore(PrefsKey.Player_ScoreGold_10, ScoreGold_10);
        ScoreGold_20 = LoadOrStore(PrefsKey.Player_ScoreGold_20, ScoreGold_20);
        ScoreGold_50 = LoadOrStore(PrefsKey.Player_ScoreGold_50, ScoreGold_50);
        SyncListGold();
    }

    public void SaveData()
    {
        QVPlayerPrefs.SetInt(PrefsKey.Player_ItemBar, BarScore);
        QVPlayerPrefs.SetInt(PrefsKey.Player_GlodNum, GlodNum);
        QVPlayerPrefs.SetInt(PrefsKey.Player_RotationNum, RotationNum);
        QVPlayerPrefs.SetInt(PrefsKey.Player_ResetNum, ResetNum);
        QVPlayerPrefs.SetInt(PrefsKey.Player_ScoreGold_10, ScoreGold_10);
        QVPlayerPrefs.SetInt(PrefsKey.Player_ScoreGold_20, ScoreGold_20);
        QVPlayerPrefs.SetInt(PrefsKey.Player_ScoreGold_50, ScoreGold_50);
        QVPlayerPrefs.SetInt(PrefsKey.roteADNum, roteADNum);
        QVPlayerPrefs.SetInt(PrefsKey.resetADNum, resetADNum);
        QVPlayerPrefs.SaveInt(PrefsKey.coinADNum, coinADNum);
    }

    /// <summary>On a new day of the month the three video counters restart.</summary>
    public void UpdateADTime()
    {
        saveADTime = LoadOrStore(PrefsKey.saveADTime, TodayOfMonth);
        if (saveADTime == TodayOfMonth)
            return;
        roteADNum = resetADNum = coinADNum = 0;
        saveADTime = TodayOfMonth;
        QVPlayerPrefs.SaveInt(PrefsKey.saveADTime, saveADTime);
    }

    /// <summary>Marks bar reward 0, 1 or 2 as paid.</summary>
    public void SaveGold(int index, bool isSave)
    {
        switch (index)
        {
            case 0: ScoreGold_10 = 0; break;
            case 1: ScoreGold_20 = 0; break;
            case 2: ScoreGold_50 = 0; break;
        }
        if (index >= 0 && index < ListGold.Count)
            ListGold[index] = 0;
    }

    /// <summary>Starts a bar cycle, marking paid the rewards whose mark the bar score already passed.</summary>
    public void InitSaveGold()
    {
        OpenRewards();
        int n = BarScore;
        while (n > BlockData.totalScore)
            n -= (int)BlockData.totalScore;
        float x = n / BlockData.totalScore;
        for (int i = 0; i < 3; i++)
        {
            if (x >= barValue[i])
                SaveGold(i, false);
        }
    }

    /// <summary>Whether reward <paramref name="index"/> is paid; asking for 0 when all are paid starts a new cycle first.</summary>
    public bool IsSaveGold(int index)
    {
        if (index == 0 && ListGold.Count == 3 && ListGold[0] == 0 && ListGold[1] == 0 && ListGold[2] == 0)
            OpenRewards();
        return ListGold[index] == 0;
    }

    /// <summary>All three bar rewards open again (10, 20, 50).</summary>
    private void OpenRewards()
    {
        ScoreGold_10 = BlockData.BarFill[0];
        ScoreGold_20 = BlockData.BarFill[1];
        ScoreGold_50 = BlockData.BarFill[2];
        SyncListGold();
    }

    private void SyncListGold()
    {
        ListGold.Clear();
        ListGold.Add(ScoreGold_10);
        ListGold.Add(ScoreGold_20);
        ListGold.Add(ScoreGold_50);
    }

    private static int LoadOrStore(string key, int initial)
    {
        if (QVPlayerPrefs.HasKey(key))
            return QVPlayerPrefs.GetInt(key, initial);
        QVPlayerPrefs.SaveInt(key, initial);
        return initial;
    }
}
