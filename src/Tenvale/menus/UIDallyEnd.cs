/*
 * Settles a finished daily game in two passes over the same DataManager.DailyScore. Active picks
 * the visible side, its sound and its analytics event, while Refresh marks the day as ended and
 * writes the result to the daily store. Refresh also leaves currentUDDaily filled after a win or
 * null after a loss, and OnClickClose hands that field to UIDaily. The replay button broadcasts a
 * new daily game instead of opening the calendar.
 */
using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The end of a daily game: the score out of 500 on the win or the fail side, the day's result written to the
/// daily store, the month's medal coins, a replay on the fail side, and the way back into the calendar.
/// </summary>
public class UIDallyEnd : UIView
{
    /// <summary>
    /// The lowest winning score and the right-hand number on the label: 499 loses, 500 and above
    /// win.
    /// </summary>
    public const int DAILYSCORE = 500;

    public RectTransform? transWin;
    public RectTransform? transFail;
    public Label? WinScore;
    public Label? FailScore;
    public Button? BtnClose;
    public Button? BtnReplay;
    public UDDaily? currentUDDaily;
    public DataManager? dataManager;

    public override UIType GetUIType() => UIType.PopUp;

    private static GameManager? Game => GameManager.HasInstance ? GameManager.Instance : null;

    public override void Init()
    {
        transWin = transform.Find("Panel/Win");
        transFail = transform.Find("Panel/Fail");
        WinScore = transWin?.Find("GetScore")?.GetComponent<Label>();
        FailScore = transFail?.Find("GetScore")?.GetComponent<Label>();
        BtnClose = transform.Find("Panel/btnClose")?.GetComponent<Button>();
        BtnReplay = transFail?.Find("btnReplay")?.GetComponent<Button>();
        // Stays null when no GameManager exists yet; UpdateDaily then asks the manager again.
        dataManager = Game?.Datamanager;
        BtnClose?.onClick.AddListener(OnClickClose);
        BtnReplay?.onClick.AddListener(OnClickReplay);
    }

    public override void Active()
    {
        base.Active();
        SetWinOrFail(DataManager.DailyScore >= DAILYSCORE);
    }

    /// <summary>
    /// Presents the result and stores nothing: a score of 320 puts "320/500" on the fail label and
    /// shows that side alone.
    /// </summary>
    public void SetWinOrFail(bool isWin)
    {
        if (isWin)
        {
            OverlayKit.PlaySound(AudioManager.DaliyWinEnd);
            MyGameAnalytics.LogEvent(AnalyticsKey.Daily_Win);
        }
        else
        {
            OverlayKit.PlaySound(AudioManager.failEnd[0]);
            MyGameAnalytics.LogEvent(AnalyticsKey.Daily_Fail);
        }
        string score = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", DataManager.DailyScore, DAILYSCORE);
        var label = isWin ? WinScore : FailScore;
        if (label != null)
            label.text = score;
        transWin?.gameObject.SetActive(isWin);
        transFail?.gameObject.SetActive(!isWin);
    }

    public override void Refresh()
    {
        transform.SetAsLastSibling();
        var game = Game;
        // The day is settled from here: a pause on this panel must not save the finished board again.
        if (game != null)
            game.IsDailyEnd = true;
        if (DataManager.DailyScore > DAILYSCORE - 1)
        {
            UpdateDaily();
        }
        else
        {
            // A lost day is stored as 0, and a calendar cell given 0 shows neither ring nor crown.
            if (game != null)
                game.Daily.SetTodayScore(game.dateTime.Year, game.dateTime.Month, game.dateTime.Day, 0);
            currentUDDaily = null;
        }
    }

    public void UpdateDaily()
    {
        var game = Game;
        if (game == null)
            return;
        var date = game.dateTime;
        var daily = game.Daily;
        // Solved must come before GetCompleteCount below, so that the month's count is taken with
        // this day already reported.
        daily.Solved(date.Year, date.Month, date.Day);
        currentUDDaily = new UDDaily { showMedalIndex = -1, date = date, showCrownAnim = true };
        daily.SetTodayScore(date.Year, date.Month, date.Day, DAILYSCORE);
        var dm = dataManager ?? game.Datamanager;
        // By now the day and its score are stored; without a DataManager only the medal count and
        // the archive list are skipped.
        if (dm == null)
            return;
        dm.GetDailyCompleteCount(daily.GetCompleteCount(date.Year, date.Month), [.. UIDaily.Thresholds(DateTime.DaysInMonth(date.Year, date.Month))]);
        // Written without leading zeros, as in 2024-3-7. The lookup below compares this exact
        // spelling, so a day won twice is listed once.
        string day = currentUDDaily.dayDateStr();
        if (!dm.mGameArchiveData.listDailyDay.Contains(day))
            dm.mGameArchiveData.listDailyDay.Add(day);
    }

    public void OnClickClose()
    {
        Hide();
        var game = Game;
        if (DataManager.DailyScore < DAILYSCORE && game != null)
            game.IsDailyEnd = true;
        OverlayKit.Board?.ResetData(false);
        UIManager.Instance?.Show<UIDaily>(currentUDDaily);
        UIManager.Instance?.Close<UIBlockTop>();
    }

    public void OnClickReplay()
    {
        EventCenter.Broadcast(BlockPEventType.DailyNewGame);
        MyGameAnalytics.LogEvent(AnalyticsKey.Daily_PlayAgain);
        Hide();
        GameAdHelper.ShowInterstitial(null);
    }
}
