/*
 * Runs the main menu panel, from wiring its buttons to starting the chosen mode. Init looks up the
 * objects by path and adds the click handlers; Active resets the shared DataManager state and
 * Refresh redraws what depends on saved data. Most handlers play a sound or hide the menu, then
 * either show another panel through UIManager or broadcast an event through EventCenter, so the
 * menu does not start a game itself. Quick daily play works out from today's result and the last
 * started day which date to hand to GameManager before it broadcasts.
 */
using System.Globalization;
using System.Reflection;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The main menu: a new classic game, continue, quick daily play, the daily calendar, the falling-blocks mode,
/// settings, statistics and the coin store, with the best score and the app version.
/// </summary>
public class MenuPanel : UIView
{
    public const string DailyPanelName = "UIDaily";

    public RectTransform? transLogo;
    public RectTransform? transAllBtn;
    public Button? BtnStart;
    public Label? textStart;
    public Button? BtnContinue;
    public Button? BtnGameDaily;
    public Button? BtnSetting;
    public Button? BtnDaily;
    public Button? BtnRank;
    public Button? BtnStore;
    public Button? BtnTetrisGame;
    public RectTransform? transTetrisImg;
    public Label? textHistory;
    public Label? textVersion;
    public DataManager? Datamanager;

    /// <summary>The app's version, from the game assembly (without the build metadata after "+").</summary>
    public static string AppVersion
    {
        get
        {
            // The informational version comes first, then the three-part assembly version, then
            // "1.0.0". Text from a plus sign on is cut, so "1.4.2+abc" gives "1.4.2".
            var assembly = typeof(MenuPanel).Assembly;
            var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString(3) ?? "1.0.0";
            int plus = version.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? version[..plus] : version;
        }
    }

    public override void Init()
    {
        // The paths must match the names given in MenuTemplates.BuildMenu. An object that isn't
        // found leaves its field null, and the null checks below then skip it silently, so a
        // renamed button stops working without an error.
        transLogo = transform.Find("bg/Logo");
        transAllBtn = transform.Find("bg/AllBtn");
        BtnStart = transform.Find("bg/AllBtn/BtnGame/BtnStart")?.GetComponent<Button>();
        textStart = BtnStart?.transform.Find("Text")?.GetComponent<Label>();
        BtnContinue = transAllBtn?.Find("BtnGame/BtnContinue")?.GetComponent<Button>();
        BtnGameDaily = transAllBtn?.Find("BtnGame/BtnGameDaily")?.GetComponent<Button>();
        BtnSetting = transform.Find("bg/BtnSetting")?.GetComponent<Button>();
        BtnDaily = transform.Find("bg/AllBtn/BtnDaily")?.GetComponent<Button>();
        BtnRank = transform.Find("bg/AllBtn/BtnRank")?.GetComponent<Button>();
        BtnStore = transform.Find("bg/AllBtn/BtnStore")?.GetComponent<Button>();
        BtnTetrisGame = transform.Find("bg/AllBtn/BtnTetrisGame")?.GetComponent<Button>();
        // Child 0 is taken by position, not by name: BuildMenu moves its "New" badge to the front
        // for this lookup.
        transTetrisImg = BtnTetrisGame != null && BtnTetrisGame.transform.childCount > 0 ? BtnTetrisGame.transform.GetChild(0) : null;
        textHistory = transform.Find("bg/History/Image/Text")?.GetComponent<Label>();
        textVersion = transform.Find("bg/AllBtn/txtVersion/TextNum")?.GetComponent<Label>();
        Datamanager = GameManager.HasInstance ? GameManager.Instance.Datamanager : null;
        if (textVersion != null)
            textVersion.text = AppVersion;
        BtnDaily?.onClick.AddListener(OnClickDaily);
        BtnStart?.onClick.AddListener(OnClickStart);
        BtnContinue?.onClick.AddListener(OnClickContinue);
        BtnGameDaily?.onClick.AddListener(OnClickGameDaily);
        BtnSetting?.onClick.AddListener(OnClickSetting);
        BtnRank?.onClick.AddListener(OnClickRank);
        BtnStore?.onClick.AddListener(OnClickStore);
        BtnTetrisGame?.onClick.AddListener(BtnTetrisGameClick);
    }

    public override void Active()
    {
        base.Active();
        DataManager.GameType = 0;
        DataManager.IsStore = false;
        // The badge shows until the falling-blocks button has been clicked once, which sets
        // Box_NewAnim.
        transTetrisImg?.gameObject.SetActive(!QVPlayerPrefs.GetBool(PrefsKey.Box_NewAnim, false));
    }

    public override void Refresh()
    {
        base.Refresh();
        var dm = Datamanager;
        if (dm == null)
            return;
        dm.RemoveDayData();
        OverlayKit.SetButtonShown(BtnContinue, dm.mGameArchiveData.IsLoad);
        // Stacking skips inactive buttons, so it has to follow the line that shows or hides
        // continue.
        StackGameButtons();
        if (textHistory != null)
            textHistory.text = dm.GetHistoryScore().ToString(CultureInfo.InvariantCulture);
    }

    // The shown play buttons close up from the top, so a hidden continue leaves no gap.
    private void StackGameButtons()
    {
        var group = BtnStart != null ? BtnStart.transform.parent : null;
        if (group == null)
            return;
        // With all three buttons shown they land at 200, 10 and -180, the places BuildMenu gives
        // them. With continue hidden, daily moves up from -180 to 10. Child order decides the
        // order on screen.
        float y = GameButtonsTop;
        for (int i = 0; i < group.childCount; i++)
        {
            var child = group.GetChild(i);
            if (!child.gameObject.activeSelf)
                continue;
            child.anchoredPosition = new Vector2(child.anchoredPosition.x, y);
            y -= GameButtonsPitch;
        }
    }

    private const float GameButtonsTop = 200f;
    private const float GameButtonsPitch = 190f;

    /// <summary>
    /// Starts afresh: the saved single-game data is reset before the broadcast, and the false sent
    /// with UIGameStart tells this start from OnClickContinue, which sends true and resets nothing.
    /// </summary>
    public void OnClickStart()
    {
        Hide();
        QVPlayerPrefs.SetBool(PrefsKey.Box_NewRule, true);
        Datamanager?.ResetSingleBlockData();
        EventCenter.Broadcast(BlockPEventType.UIGameStart, false);
    }

    public void OnClickContinue()
    {
        Hide();
        EventCenter.Broadcast(BlockPEventType.UIGameStart, true);
    }

    /// <summary>
    /// Plays at once while a daily game is open, either today's or a partly played one; otherwise
    /// it opens the calendar to pick a day.
    /// </summary>
    public void OnClickGameDaily()
    {
        if (isShowDaily())
            NewDailyChallenge();
        else
            OnClickDaily();
    }

    public void OnClickDaily()
    {
        OverlayKit.PlaySound(AudioManager.button);
        // The calendar may not be part of this build: then the menu stays, rather than leave an empty screen.
        var calendar = UIManager.Instance?.Show(DailyPanelName, null);
        // Logs the first visit only: the saved flag stops later clicks from logging it again. This
        // runs even when no calendar was shown.
        if (!QVPlayerPrefs.GetBool(PrefsKey.First_UI_EnterDaily, false))
        {
            MyGameAnalytics.LogEvent(AnalyticsKey.First_UI_EnterDaily);
            QVPlayerPrefs.SetBool(PrefsKey.First_UI_EnterDaily, true);
        }
        if (calendar != null)
            Hide();
    }

    public void OnClickSetting()
    {
        OverlayKit.PlaySound(AudioManager.button);
        UIManager.Instance?.Show<UISetting>();
        MyGameAnalytics.LogEvent(AnalyticsKey.GameUi_Option);
    }

    public void OnClickRank()
    {
        OverlayKit.PlaySound(AudioManager.button);
        // Statistics and store open the same UIStore with the same argument. Only iStore differs,
        // 1 here and 0 in OnClickStore, so it is set before Show.
        DataManager.iStore = 1;
        UIManager.Instance?.Show<UIStore>(1);
    }

    public void OnClickStore()
    {
        OverlayKit.PlaySound(AudioManager.button);
        DataManager.iStore = 0;
        UIManager.Instance?.Show<UIStore>(1);
        MyGameAnalytics.LogEvent(AnalyticsKey.Menu_Shop);
    }

    public void BtnTetrisGameClick()
    {
        OverlayKit.PlaySound(AudioManager.button);
        // Without the falling-blocks screen in the build the menu stays; the badge goes either way.
        if (Resources.Exists(GameManager.TetrisGamePanelPath))
            Hide();
        EventCenter.Broadcast(BlockPEventType.UITetrisGameOpen);
        if (!QVPlayerPrefs.GetBool(PrefsKey.Box_NewAnim, false))
            QVPlayerPrefs.SaveBool(PrefsKey.Box_NewAnim, true);
        // Active checks the flag only when the menu is activated, so the badge is also hidden here
        // for a menu that stays on screen.
        transTetrisImg?.gameObject.SetActive(false);
    }

    // ---- Quick daily play -----------------------------------------------------------------------------------------

    private DataDaily? Daily => GameManager.HasInstance ? GameManager.Instance.Daily : null;

    /// <summary>
    /// A day counts as partly played from 1 to 499 points; 0 and 500 both fall outside.
    /// </summary>
    private static bool Partial(DataDaily daily, DateTime d)
    {
        int s = daily.GetScoreEx(d.Year, d.Month, d.Day);
        return s >= 1 && s <= 499;
    }

    private static bool WonToday(DataDaily daily)
    {
        var today = GameClock.Today;
        return daily.GetDayScore(today.Year, today.Month, today.Day);
    }

    /// <summary>Today is still to be won, or the last started day is partly played.</summary>
    public bool isShowDaily()
    {
        // False without a daily record or data manager, which sends OnClickGameDaily to the
        // calendar. Otherwise it is false only when today is won and the last started day is not
        // partly played.
        var daily = Daily;
        if (daily == null || Datamanager == null)
            return false;
        return !WonToday(daily) || Partial(daily, Datamanager.GetDayTime());
    }

    /// <summary>Today is won and the last started day is partly played: quick play goes back to that day.</summary>
    public bool IsDayTimer()
    {
        var daily = Daily;
        if (daily == null || Datamanager == null)
            return false;
        return WonToday(daily) && Partial(daily, Datamanager.GetDayTime());
    }

    public void NewDailyChallenge()
    {
        Hide();
        // The date is set before the broadcast, so it is in place when the daily game starts. Say
        // today is the 10th and won, and the last started day is the 7th with 320 points: the 7th
        // is played. If today is not won, today is played, even when the 7th is unfinished.
        if (GameManager.HasInstance && Datamanager != null)
            GameManager.Instance.dateTime = IsDayTimer() ? Datamanager.GetDayTime() : GameClock.Today;
        EventCenter.Broadcast(BlockPEventType.DailyChallenge);
    }

    public void OnClickDailyStart() => NewDailyChallenge();

    public void OnClickNewDailyStart() => NewDailyChallenge();

    public void SetProgress()
    {
    }

    public void SetTextProDate()
    {
    }
}
