using System.Collections;
using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>The mode switches: classic start, continue and new game, the daily challenge, game over, the menu, saves.</summary>
public partial class GameManager
{
    private const string DailyKeyFormat = "yyyyMMdd";

    private string DailyKey => dateTime.ToString(DailyKeyFormat, CultureInfo.InvariantCulture);

    // ---- The classic game ------------------------------------------------------------------------------------------

    public void GameStart(bool isLoad)
    {
        initMainGamePanel();
        gameBlockType = GameBlockType.Ordinary;
        DataManager.isInterstitial = false;
        DataManager.GameType = 1;
        int n = QVPlayerPrefs.GetInt(PrefsKey.New_player_Playnum, 0);
        if (n > 0 && isLoad)
        {
            ContinueGame();
        }
        else
        {
            var dm = Datamanager!;
            if (n == 0)
                AbandonSavedGame();
            dm.comboChecker.LoadCombo(dm.SingleBlockData.comboData);
            dm.comboChecker.ClearCombo();
            NewGame();
        }
        BoardPlayEnterAni();
    }

    public void ContinueGame()
    {
        initMainGamePanel();
        bool classic = gameBlockType == GameBlockType.Ordinary;
        if (classic && QVPlayerPrefs.GetBool(PrefsKey.IsGameOvered, false))
        {
            AbandonSavedGame();
            NewGame();
            return;
        }
        BoardInitContinue();
        if (classic && BoardAndTrayEmpty())
        {
            AbandonSavedGame();
            NewGame();
        }
    }

    /// <summary>The saved classic game is replaced by a fresh one, and the screen's deal round with it.</summary>
    private void AbandonSavedGame()
    {
        Datamanager!.ResetSingleBlockData();
        BoardResetRound();
    }

    public void NewGame()
    {
        initMainGamePanel();
        var dm = Datamanager!;
        DataManager.isRotation = false;
        bool classic = gameBlockType != GameBlockType.DailyChallenge;
        if (classic)
        {
            dm.ItemData.BarScore = 0;
            dm.ItemData.InitSaveGold();
            QVPlayerPrefs.SetBool(PrefsKey.IsGameOvered, false);
        }
        int n = QVPlayerPrefs.GetInt(PrefsKey.New_player_Playnum, 0) + 1;
        QVPlayerPrefs.SetInt(PrefsKey.New_player_Playnum, n);
        QVPlayerPrefs.SetInt(PrefsKey.New_player_PlaynumTip, QVPlayerPrefs.GetInt(PrefsKey.New_player_PlaynumTip, 0) + 1);
        RestartPlayTimers(n, start: true);
        int d = CardData.GetStandIndex();
        QVPlayerPrefs.SetInt(PrefsKey.New_Game_Type, d);
        QVPlayerPrefs.SetBool(PrefsKey.IsHistory, false);
        QVPlayerPrefs.SetBool(PrefsKey.ShowHistoryEffect, false);
        int g = MyLogEvent.FirstGameTimeLogEvent(classic);
        BoardInit();
        DataManager.isGameEnd = false;
        sendEvent("New_startGame_difficulty_" + d.ToString(CultureInfo.InvariantCulture));
        if (!QVPlayerPrefs.HasKey(PrefsKey.First_Game_Start))
        {
            sendEvent("New_First_Game_Start");
            QVPlayerPrefs.SetBool(PrefsKey.First_Game_Start, true);
        }
        if (g == 2)
            sendEvent("Second_Game_Start");
        else if (g == 3)
            sendEvent("Third_Game_Start");
        sendEvent("Game_StartCount");
    }

    public void GameOver()
    {
        var dm = Datamanager!;
        DataManager.isGameEnd = true;
        dm.mGameArchiveData.IsLoad = false;
        dm.SetHistoryScore();
        dm.SaveGameArchiveData();
        RestartPlayTimers(0, start: false);
        CloseSettingsPanel();
        QVPlayerPrefs.SetBool(PrefsKey.Box_NewRule, true);
        QVPlayerPrefs.SetBool(PrefsKey.IsGameOvered, true);
        ShowSettlement();
        QVPlayerPrefs.SetBool(PrefsKey.IsHistory, false);
        QVPlayerPrefs.SetBool(PrefsKey.ShowHistoryEffect, false);
        sendEvent("Game_CompleteCount");
        MyLogEvent.GameCompleteLogEvent();
        MyLogEvent.LogGameComplete();
        MyLogEvent.LogTotalComplete();
    }

    public void GameMeun(bool isNew)
    {
        initMainGamePanel();
        if (isNew)
            Datamanager!.mGameArchiveData.IsLoad = false;
        else
            SaveSingleData();
        if (gameBlockType == GameBlockType.Ordinary)
            BoardSaveBlockData();
        gameBlockType = GameBlockType.MeunPanel;
        CloseTopScoreBar();
        BoardResetData(false);
        ShowMenu();
        BoardHideAllAniElements();
    }

    // ---- The daily challenge ---------------------------------------------------------------------------------------

    public void GameDailyChallenge()
    {
        initMainGamePanel();
        gameBlockType = GameBlockType.DailyChallenge;
        if (QVPlayerPrefs.GetBool(PrefsKey.Player_FirstDaily, false))
        {
            GameAdHelper.ShowInterstitial(null, AdBreak.DailyStart);
        }
        else
        {
            sendEvent("First_Daily");
            QVPlayerPrefs.SetBool(PrefsKey.Player_FirstDaily, true);
        }
        var dm = Datamanager!;
        var saved = dm.GetDailyData(DailyKey);
        DataManager.isGameEnd = false;
        ShowTopScoreBar();
        IsDailyEnd = false;
        if (saved is not null)
        {
            dm.SetScoreTemp(saved.score);
            ContinueGame();
        }
        else
        {
            DataManager.isdaikyRotation = false;
            SeedDailyBoard();
            DataManager.DailyScore = 0;
            dm.comboChecker.LoadCombo(new ComboData());
            dm.SetScoreTemp(0);
            sendEvent("Daily_GameNew");
            BoardInit();
        }
        BoardPlayEnterAni();
        DataManager.GameType = 1;
    }

    public void DailyNewGame()
    {
        initMainGamePanel();
        IsDailyEnd = false;
        DataManager.isGameEnd = false;
        BoardResetData(true);
        var dm = Datamanager!;
        dm.comboChecker.ClearCombo();
        dm.RemoveDaily(DailyKey);
        SeedDailyBoard();
        DataManager.DailyScore = 0;
        dm.SetScoreTemp(0);
        Daily.SetTodayScore(dateTime.Year, dateTime.Month, dateTime.Day, 0);
        NewGame();
    }

    /// <summary>The day's board comes from the random source seeded with the played date; the clock seed follows.</summary>
    private void SeedDailyBoard() => DailySeed.RunSeeded(dateTime, BoardSetDailyBlockInfo);

    public void DailyGameOver(bool isWin)
    {
        CloseDialogsForDailyEnd();
        ShowDailyEnd();
        EventCenter.Broadcast(BlockPEventType.UIGameOver);
        var dm = Datamanager!;
        if (isWin)
        {
            if (!QVPlayerPrefs.GetBool(PrefsKey.Player_FirstDailyWin, false))
            {
                sendEvent("First_Daily_Win");
                QVPlayerPrefs.SetBool(PrefsKey.Player_FirstDailyWin, true);
            }
            dm.ItemData.GlodNum += 150;
            dm.ItemData.SaveData();
            EventCenter.Broadcast(BlockPEventType.RefreshGold);
            MyLogEvent.LogDailyAccunulate();
        }
        else if (!QVPlayerPrefs.GetBool(PrefsKey.Player_FirstDailyFail, false))
        {
            sendEvent("First_Daily_Fail");
            QVPlayerPrefs.SetBool(PrefsKey.Player_FirstDailyFail, true);
        }
        dm.RemoveDaily(DailyKey);
        dm.SetScoreTemp(0);
        // The day is over from here on: a pause while the end panel shows must not save the finished board again.
        IsDailyEnd = true;
        BoardSetBlockRaycast(false);
        MyLogEvent.LogTotalComplete();
        // The day's result, its coins, the archive's day lists and the dropped board reach the disk together
        // (the archive save flushes).
        dm.SaveGameArchiveData();
    }

    // ---- Saves -------------------------------------------------------------------------------------------------------

    public void SaveSingleData()
    {
        var dm = Datamanager;
        if (!isLoading || dm is null || gameBlockType != GameBlockType.Ordinary || !BoardViewExists())
            return;
        dm.mGameArchiveData.IsLoad = true;
        BoardSaveClassic();
        dm.SaveSingleBlockData();
    }

    public void SaveDailyData()
    {
        if (!BoardViewExists() || IsDailyEnd)
            return;
        BoardSaveDaily(DailyKey);
    }

    /// <summary>
    /// The commit's writer: when the game in play changed, its board and tray as they are now go into the saved game
    /// (or the day's saved board) with the score, and the best scores, coins and props beside it, so the one flush that
    /// follows carries them together.
    /// </summary>
    private void WriteProgress()
    {
        var dm = Datamanager;
        if (dm is null || !dm.TakeProgressChange() || !isLoading || !BoardViewExists())
            return;
        if (gameBlockType == GameBlockType.Ordinary)
        {
            BoardSaveClassic();
            dm.SaveSingleBlockData();
        }
        else if (gameBlockType == GameBlockType.DailyChallenge)
        {
            SaveDailyData();
        }
        dm.WriteProgressRecords();
    }

    // ---- Rewarded videos ---------------------------------------------------------------------------------------------

    // Made once: a video is asked for at every revive.
    private AdRewardVideoCallback? hintReward;
    private AdRewardVideoCallback? reviveReward;

    public void WatchAdAddHint(bool isReward)
    {
        if (isReward)
            GameAdHelper.ShowRewardVideo(hintReward ??= HintFromAdRewardVideoCallback, null);
        else if (Datamanager?.SingleBlockData.AdNum > 0)
            GameAdHelper.ShowRewardVideo(reviveReward ??= ResurrectionAdVideoCallback, null);
        else
            isRewardAds = false;
    }

    /// <summary>The store's video reward, by the store's last video page.</summary>
    public void HintFromAdRewardVideoCallback()
    {
        var dm = Datamanager!;
        switch (StoreVideoPage())
        {
            case 3:
                dm.ItemData.coinADNum++;
                break;
            case 2:
                dm.ItemData.roteADNum++;
                sendEvent("Game_RewardRote");
                break;
            case 0:
                dm.ItemData.resetADNum++;
                sendEvent("Game_RewardReset");
                break;
        }
        sendEvent("Game_Shop_LookVideo");
        sendEvent("Game_Show_Hint_Reward_Video");
        CloseTips();
        dm.mGameArchiveData.ADNum--;
        EventCenter.Broadcast(BlockPEventType.UIStore);
        ShowStoreAgain();
        ClearRewardAdsLater();
    }

    /// <summary>The revive.</summary>
    public void ResurrectionAdVideoCallback()
    {
        sendEvent("Game_Show_Hint_Reward_Video");
        sendEvent("GameReward_Revive");
        CloseReviveDialog();
        CloseTips();
        Datamanager!.SingleBlockData.AdNum--;
        EventCenter.Broadcast(BlockPEventType.ClearBlock);
        // The spent revive and the tray it bought are saved together.
        Datamanager.MarkProgress();
        ClearRewardAdsLater();
    }

    private static readonly WaitForSeconds OneSecond = new(1f);

    private void ClearRewardAdsLater()
    {
        // A second reward within the second gets its own wait, so the first still ends on time.
        if (!rewardAdsRun.IsDone)
        {
            StartCoroutine(new RewardAdsLater(this).Replay());
            return;
        }
        rewardAdsRun = StartCoroutine((rewardAdsLater ??= new RewardAdsLater(this)).Replay());
    }

    private RewardAdsLater? rewardAdsLater;
    private Coroutine rewardAdsRun;

    // Waits a second, then lets interstitials show again; one kept routine, replayed at each reward.
    private sealed class RewardAdsLater(GameManager owner) : RoutineSteps
    {
        public override bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    state = 1;
                    Current = OneSecond;
                    return true;
                case 1:
                    state = 2;
                    Current = null;
                    owner.isRewardAds = false;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>No video came: the flow is over (so resume interstitials may show again), and the tip says why.</summary>
    public void RewardFailure()
    {
        isRewardAds = false;
        if (!GameAdHelper.IsRewardVideoReady())
            ShowTips();
    }
}
