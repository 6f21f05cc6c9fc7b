/*
 * Runs the daily-challenge calendar screen. Init finds the controls and creates a fixed grid of
 * cells once; after that ShowMonthCalendar refills the same cells for whichever month is shown,
 * picks a day and updates the medal bar. Refresh and the arrow buttons lead there, and the shown
 * month is kept in dataDaily, so it is also what a later Refresh returns to. Selection goes
 * through SetSelectedData, which keeps selectedDate, the date caption and the play button in step.
 * After a win, a coroutine replays the crown on its cell and then redraws the month.
 */
using System.Collections;
using System.Globalization;
using QVSdk;
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale;

/// <summary>
/// The daily-challenge calendar: 6 by 7 day cells for this month or the previous one, crowns for won days,
/// rings for partly played ones, a play button for the selected day and the month's medal bar.
/// </summary>
public class UIDaily : UIView
{
    /// <summary>
    /// Six rows give 42 cells, enough for the worst case: a 31-day month starting on Saturday uses
    /// indexes 6 to 36.
    /// </summary>
    public const int Rows = 6;
    public const int Columns = 7;
    /// <summary>
    /// Score from which a day counts as won here; a lower score leaves the day open for play.
    /// </summary>
    public const int DailyScore = 500;

    /// <summary>Weekday captions, Sunday first, as the grid's columns run.</summary>
    public static readonly string[] WeekdayKeys = ["daily.sun", "daily.mon", "daily.tue", "daily.wed", "daily.thu", "daily.fri", "daily.sat"];

    /// <summary>
    /// Localization keys, indexed by month number minus one.
    /// </summary>
    public static readonly string[] MonthKeys =
        ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];

    public Button? CloseButton;
    public RectTransform? calendarGrid;
    public Button? nextMonthButton;
    public Button? preMonthButton;
    public Label? monthTitleText;
    public Button? playButton;
    public RectTransform? transSchedule;
    public Label? TimesDataText;
    public Image? ImgProgress;
    public readonly List<Toggle> TogglDaily = [];
    public readonly List<Label> txtDataDaily = [];
    public GameObject? dailyItem;
    public GameObject? UIDayItem;

    /// <summary>
    /// The clickable cell now selected, or null. It is cleared on each month change because the
    /// cells are reused.
    /// </summary>
    public UIDailyDayItem? selectedDate;
    /// <summary>
    /// The grid cells in row order. ShowMonthCalendar works out dates from the index, so the order
    /// must not change.
    /// </summary>
    public readonly List<UIDailyDayItem> dayItemList = [];
    /// <summary>
    /// Clickable days of the shown month that are not yet won; the play button shows after a redraw
    /// if there is at least one.
    /// </summary>
    public readonly List<UIDailyDayItem> listDayItem = [];
    /// <summary>
    /// Today's cell when the current month is shown and today is unsolved, otherwise null.
    /// </summary>
    public UIDailyDayItem? dateTmp;
    /// <summary>
    /// Turns true after the first pass through ShowMonthFromButton, which keeps that first,
    /// automatic call silent.
    /// </summary>
    public bool isInit;
    public readonly List<int> listMonth = [];
    /// <summary>
    /// Running totals of won days at which the medals are reached, unlike ListDayNum, which holds
    /// the length of each medal's segment.
    /// </summary>
    public readonly List<int> dayNumList = [];
    public readonly int[] dayNum = [5, 10, 5];
    public readonly List<int> ListDayNum = [];
    public DataDaily? dataDaily;
    public DataManager? mDataManager;

    /// <summary>
    /// Unwon days of the current month up to today, in date order, so the last entry is the most
    /// recent one.
    /// </summary>
    private readonly List<UIDailyDayItem> openDays = [];
    private readonly WaitForSeconds waitCrown = new(0.3f);
    private readonly WaitForSeconds waitRedraw = new(0.2f);
    /// <summary>
    /// Handle of the running crown animation, or null when none runs. Restart uses it to keep two
    /// from overlapping.
    /// </summary>
    private Coroutine? crownRoutine;

    /// <summary>
    /// Must run once per instance: lists are appended to and listeners added, so a second call
    /// would double the cells and the clicks. Missing objects are tolerated and leave their fields
    /// null.
    /// </summary>
    public override void Init()
    {
        CloseButton = transform.Find("Panel/TopBar/CloseButton")?.GetComponent<Button>();
        calendarGrid = transform.Find("Panel/Calendar/Grid");
        nextMonthButton = transform.Find("Panel/Calendar/BtnNext")?.GetComponent<Button>();
        preMonthButton = transform.Find("Panel/Calendar/BtnPre")?.GetComponent<Button>();
        monthTitleText = transform.Find("Panel/Calendar/Title")?.GetComponent<Label>();
        playButton = transform.Find("Panel/BtnPlay")?.GetComponent<Button>();
        transSchedule = transform.Find("Panel/Schedule");
        dailyItem = Resources.Load<GameObject>(UIDailyDayItem.TemplatePath);
        if (transSchedule != null)
        {
            TimesDataText = transSchedule.Find("ImageBg/Text")?.GetComponent<Label>();
            ImgProgress = transSchedule.Find("ImageBg/ImgProgress/ImgProbg/ImgPro")?.GetComponent<Image>();
            var toggles = transSchedule.Find("ImageBg/ImgProgress/TogglDaily");
            for (int i = 0; toggles != null && i < toggles.childCount; i++)
            {
                if (toggles.GetChild(i).GetComponent<Toggle>() is { } toggle)
                {
                    // Children are collected in order, since entry k is later matched with medal
                    // threshold k. They start switched off without raising a change event.
                    toggle.SetIsOnWithoutNotify(false);
                    TogglDaily.Add(toggle);
                }
            }
            var texts = transSchedule.Find("ImageBg/ImgProgress/textPro");
            for (int i = 0; texts != null && i < texts.childCount; i++)
            {
                if (texts.GetChild(i).GetComponent<Label>() is { } label)
                    txtDataDaily.Add(label);
            }
        }
        // Without a GameManager both references stay null, and the methods that fill the month
        // return early.
        if (GameManager.HasInstance)
        {
            dataDaily = GameManager.Instance.Daily;
            mDataManager = GameManager.Instance.Datamanager;
        }
        SetupCalendar();
        nextMonthButton?.onClick.AddListener(OnNextBtnClick);
        preMonthButton?.onClick.AddListener(OnPreBtnClick);
        playButton?.onClick.AddListener(OnDailyPlayBtnClick);
        CloseButton?.onClick.AddListener(OnClockClose);
    }

    private void SetupCalendar()
    {
        if (dailyItem == null || calendarGrid == null)
            return;
        for (int row = 0; row < Rows; row++)
        {
            for (int col = 0; col < Columns; col++)
            {
                // The instance keeps its index in its name, Day0 to Day41, and joins dayItemList
                // in that same order.
                var go = Object.Instantiate(dailyItem, calendarGrid, false);
                go.name = "Day" + (row * Columns + col).ToString(CultureInfo.InvariantCulture);
                go.SetActive(true);
                go.transform.anchoredPosition = CellPosition(row, col);
                var cell = go.GetComponent<UIDailyDayItem>() ?? go.AddComponent<UIDailyDayItem>();
                cell.Bind();
                cell.onItemClick = OnDayItemClick;
                dayItemList.Add(cell);
            }
        }
    }

    /// <summary>The centre of a cell in the grid, Sunday's column on the left, the first row on top.</summary>
    public static Vector2 CellPosition(int row, int col)
        => new((col - (Columns - 1) / 2f) * DailyTemplates.CellPitch, ((Rows - 1) / 2f - row) * DailyTemplates.RowPitch);

    public override void Active()
    {
        base.Active();
        // Undoes the zero scale set by Hide; without it the reopened screen would stay invisible.
        transform.localScale = Vector3.one;
    }

    /// <summary>Shrinks to nothing rather than going inactive, so the crown routine goes on.</summary>
    public override void Hide()
    {
        transform.localScale = Vector3.zero;
        isActived = false;
        OnFocus(false);
        SafeOnHideCallback();
    }

    public override void Refresh()
    {
        // The month is drawn first, so the cells carry their dates by the time the animation looks
        // for one.
        ShowDailay();
        if (data is UDDaily ud)
        {
            // When both flags are set, the medal branch wins and one routine is started.
            if (ud.showMedalAnim)
                Restart(MedalAnim(ud.date));
            else if (ud.showCrownAnim)
                Restart(CrownAnim(ud.date));
        }
    }

    private void Restart(IEnumerator routine)
    {
        // Stopping the old routine also drops its closing redraw. That is harmless, as Refresh has
        // just redrawn and the new routine ends with a redraw of its own.
        if (crownRoutine != null)
            StopCoroutine(crownRoutine);
        crownRoutine = StartCoroutine(routine);
    }

    public void ShowDailay()
    {
        // A zero year or month means that no month has been shown yet; the current one is then
        // opened as if by the next button.
        if (dataDaily != null && dataDaily.showingYear != 0 && dataDaily.showingMonth != 0)
            ShowMonthCalendar(dataDaily.showingYear, dataDaily.showingMonth);
        else
            OnNextBtnClick();
    }

    public void OnNextBtnClick() => ShowMonthFromButton(GameClock.Today, onCurrentMonth: true);

    /// <summary>
    /// AddMonths limits the day to the target month's length, so the 31st still leads to the month
    /// directly before, and January leads to December of the previous year.
    /// </summary>
    public void OnPreBtnClick() => ShowMonthFromButton(GameClock.Today.AddMonths(-1), onCurrentMonth: false);

    // Only this month and the one before it can be shown, so each arrow stays live only while it leads somewhere.
    private void ShowMonthFromButton(DateTime month, bool onCurrentMonth)
    {
        if (isInit)
            OverlayKit.PlaySound(AudioManager.button);
        if (nextMonthButton != null)
            nextMonthButton.interactable = !onCurrentMonth;
        if (preMonthButton != null)
            preMonthButton.interactable = onCurrentMonth;
        ShowMonthCalendar(month.Year, month.Month);
        isInit = true;
    }

    public void OnDayItemClick(GameObject go)
    {
        var cell = go.GetComponent<UIDailyDayItem>();
        if (cell == null)
            return;
        // A tap on a day that is not clickable leaves the old selection in place, though a future
        // day still hides the play button. The tip on today's cell goes away after a tap on any
        // day cell, not just on today's.
        SetSelectedData(cell);
        if (dateTmp != null && dateTmp.IsNewTipShown)
            dateTmp.SetNewTip(false);
        OverlayKit.PlaySound(AudioManager.button);
        EngineLog.Log(cell.ToString());
    }

    public void OnDailyPlayBtnClick()
    {
        if (selectedDate != null)
        {
            var date = new DateTime(selectedDate.year, selectedDate.month, selectedDate.day);
            // Leaves the calendar open, because the return also skips the Hide at the end.
            if (IsAfterTodayInTodaysMonth(date.Year, date.Month, date.Day))
                return;
            // The chosen date is stored before the broadcast, so listeners that read it find the
            // new day.
            if (GameManager.HasInstance)
                GameManager.Instance.dateTime = date;
            var started = mDataManager?.mGameArchiveData.listStrDayTime;
            if (started != null)
            {
                string key = date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                // Removing the key before adding it keeps a replayed day from being entered twice.
                started.Remove(key);
                started.Add(key);
            }
            EventCenter.Broadcast(BlockPEventType.DailyChallenge);
        }
        Hide();
    }

    public void OnClockClose()
    {
        OverlayKit.PlaySound(AudioManager.button);
        UIManager.Instance?.Show<MenuPanel>();
        DataManager.GameType = 0;
        Hide();
    }

    // ---- The month -------------------------------------------------------------------------------------------------

    public void ShowMonthCalendar(int year, int month)
    {
        var daily = dataDaily;
        if (daily == null)
            return;
        // Remembered for the redraw after an animation, for the medal clicks and for the next
        // Refresh.
        daily.showingYear = year;
        daily.showingMonth = month;
        SetMonthTitle(month);

        var today = GameClock.Today;
        bool thisMonth = year == today.Year && month == today.Month;
        // DayOfWeek counts from Sunday = 0, which matches the columns, so this is also the index
        // of the cell for day 1.
        int c = (int)new DateTime(year, month, 1).DayOfWeek;
        int n = DateTime.DaysInMonth(year, month);
        // Index of the last day that may be picked: today in the current month, the last day in
        // another. With the 1st on a Wednesday (c = 3) and today the 10th it is 12.
        int lastClickable = c + (thisMonth ? today.Day : n) - 1;
        EngineLog.Log("UpdateMetalBar>>>>>>>>>");

        var months = mDataManager?.mGameArchiveData.listDailyTimes;
        string monthKey = daily.DailyMonthKey(year, month);
        // Each month is noted once, however often it is shown.
        if (months != null && !months.Contains(monthKey))
            months.Add(monthKey);

        // Cells are reused across months: a selection left from another month would show its date and bar here.
        selectedDate?.SetSelected(false);
        selectedDate = null;
        dateTmp = null;
        listDayItem.Clear();
        openDays.Clear();

        for (int i = 0; i < dayItemList.Count; i++)
        {
            var cell = dayItemList[i];
            // Cells before day 1 and after the last day are hidden. With c = 3 and n = 30, indexes
            // 3 to 32 stay visible, and index 3 becomes day 1.
            if (i < c || i >= c + n)
            {
                cell.Show(false);
                continue;
            }
            int day = i - c + 1;
            int s = daily.GetScore(year, month, day);
            bool clickable = i <= lastClickable;
            cell.Show(true);
            cell.SetNewTip(false);
            cell.Set(year, month, day, clickable, s);
            // Won days are filled in above but left out of both lists and of the running
            // selection.
            if (s >= DailyScore)
                continue;
            if (thisMonth && day <= today.Day)
                openDays.Add(cell);
            // Called for each unwon day in turn, so the last clickable one remains selected.
            // Future days do not take the selection but do hide the play button, which is put
            // right after the loop.
            SetSelectedData(cell);
            if (clickable)
                listDayItem.Add(cell);
        }

        if (thisMonth && !daily.Solved(year, month, today.Day))
        {
            int todayIndex = c + today.Day - 1;
            if (todayIndex < dayItemList.Count)
            {
                dateTmp = dayItemList[todayIndex];
                // Removes the mark the loop may have left on today. The selection of the last open
                // day below restores it if today is the one chosen.
                dateTmp.SetSelected(false);
                dateTmp.SetNewTip(true);
            }
        }

        // Reached without a selection when the clickable days are all won: the last of them is
        // then selected so that the date caption has a day to show.
        if (selectedDate == null && lastClickable >= 0 && lastClickable < dayItemList.Count)
            SetSelectedData(dayItemList[lastClickable]);
        if (openDays.Count > 0)
            SetSelectedData(openDays[^1]);

        // Has to come after the selections, since each of them may switch the button by its own
        // cell; this sets the final state for the month.
        SetPlayShown(listDayItem.Count > 0);
        SetProgress(year, month);
        SetTextProDate(year, month);
    }

    private void SetMonthTitle(int month)
    {
        if (monthTitleText == null)
            return;
        // A month outside 1 to 12 gives an empty key instead of an index error.
        string key = month >= 1 && month <= 12 ? MonthKeys[month - 1] : "";
        var localized = monthTitleText.GetComponent<LocalizedText>();
        if (localized != null)
        {
            // A label with a LocalizedText gets the new key, so its stored key agrees with the
            // month shown; a plain label gets the finished text.
            localized.LocalizationKey = key;
            localized.OnLocalize();
        }
        else
        {
            ArabicTextTools.SetText(monthTitleText, LocalizationManager.Localize(key));
        }
    }

    public void SetSelectedData(UIDailyDayItem cell)
    {
        if (cell.clickable)
        {
            // The old mark is cleared unless the same cell is chosen again, so one cell is marked
            // at a time.
            if (selectedDate != null && selectedDate != cell)
                selectedDate.SetSelected(false);
            selectedDate = cell;
            cell.SetSelected(true);
            if (TimesDataText != null)
                TimesDataText.text = string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", cell.year, cell.month, cell.day);
            SetPlayShown(dataDaily != null && dataDaily.GetScore(cell.year, cell.month, cell.day) < DailyScore);
        }
        // Checked outside the block above, because future days are not clickable and would
        // otherwise leave the button showing for the earlier selection.
        if (IsAfterTodayInTodaysMonth(cell.year, cell.month, cell.day))
            SetPlayShown(false);
    }

    private static bool IsAfterTodayInTodaysMonth(int year, int month, int day)
    {
        var today = GameClock.Today;
        // Compares within today's month alone; a day in the previous month gives false.
        return year == today.Year && month == today.Month && day > today.Day;
    }

    private void SetPlayShown(bool shown) => OverlayKit.SetButtonShown(playButton, shown);

    public bool IsPlayShown => playButton != null && playButton.gameObject.activeSelf;

    // ---- The medal bar ---------------------------------------------------------------------------------------------

    /// <summary>Won-day thresholds of a month's four medals.</summary>
    public static int[] Thresholds(int daysInMonth) => [BlockData.BarTimes[0], BlockData.BarTimes[1], BlockData.BarTimes[2], daysInMonth];

    /// <summary>
    /// The bar's fill for <paramref name="won"/> days of a month of <paramref name="days"/>: each medal owns a
    /// quarter of the bar, filled evenly by the days of its segment.
    /// </summary>
    public static float MedalFill(int won, int days)
    {
        var t = Thresholds(days);
        // Segment lengths add up to 5, 15, 20 and the full month, so the formula fits when
        // BarTimes holds those first three totals. The division below needs more than 20 days,
        // which every month has.
        int[] segments = [5, 10, 5, days - 20];
        int k = 0;
        for (int i = 0; i < t.Length; i++)
        {
            // Ends on the highest medal reached, or 0 if none is. Index 0 thus covers both the
            // first segment and the days after the first medal.
            if (won >= t[i])
                k = i;
        }
        int before = 0;
        for (int i = 0; i <= k; i++)
            before += segments[i];
        // A quarter divided by the segment's length: 0.05 for 5 days, 0.025 for 10.
        float step = won > 20 ? 0.25f / (days - 20) : won >= 6 && won <= 15 ? 0.025f : 0.05f;
        // Starts at the end of segment k and steps back or forward. With totals of 5, 15 and 20: 3
        // won gives 0.25 - 2 * 0.05 = 0.15, 7 won gives 0.25 + 2 * 0.025 = 0.3, and 25 of 30 gives
        // 0.75 + 5 * 0.025 = 0.875.
        return 0.25f * (k + 1) + step * (won - before);
    }

    public void SetProgress(int year, int month)
    {
        var daily = dataDaily;
        if (daily == null)
            return;
        int n = DateTime.DaysInMonth(year, month);
        int w = daily.GetCompleteCount(year, month);
        var t = Thresholds(n);
        dayNumList.Clear();
        dayNumList.AddRange(t);
        ListDayNum.Clear();
        ListDayNum.AddRange([dayNum[0], dayNum[1], dayNum[2], n - 20]);
        var done = mDataManager?.mGameArchiveData.listDailyMonth;
        string key = daily.DailyMonthKey(year, month);
        // The key in the saved list makes the completion event go out once per month, not at each
        // redraw. Without a data manager nothing is logged.
        if (w == n && done != null && !done.Contains(key))
        {
            MyGameAnalytics.LogEvent(AnalyticsKey.Daily_CompleteNum);
            done.Add(key);
        }
        for (int k = 0; k < TogglDaily.Count && k < t.Length; k++)
            TogglDaily[k].SetIsOnWithoutNotify(w >= t[k]);
        if (ImgProgress != null)
            ImgProgress.fillAmount = Math.Clamp(MedalFill(w, n), 0f, 1f);
        mDataManager?.GetDailyCompleteCount(w, dayNumList);
    }

    public void SetTextProDate(int year, int month)
    {
        var daily = dataDaily;
        if (daily == null)
            return;
        int n = DateTime.DaysInMonth(year, month);
        int w = daily.GetCompleteCount(year, month);
        var t = Thresholds(n);
        // The count is capped at each threshold, so a medal already reached reads as full. With 12
        // days won, the last label of a 30-day month says 12/30.
        for (int k = 0; k < txtDataDaily.Count && k < t.Length; k++)
            txtDataDaily[k].text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Min(w, t[k]), t[k]);
    }

    /// <summary>The segment length the fill steps by: 5, 10, or the given day count.</summary>
    public int getDayNum(int num, int day) => num < dayNum.Length ? dayNum[num] : day;

    public void UpdateMetalBar(int year, int month)
    {
    }

    public void OnMedalLv1Click() => LogMedal(10);

    public void OnMedalLv2Click() => LogMedal(20);

    public void OnMedalLv3Click()
    {
        // The third medal's count is the length of the shown month, so it needs a valid month to
        // be set first.
        if (dataDaily != null && dataDaily.showingYear != 0)
            LogMedal(DateTime.DaysInMonth(dataDaily.showingYear, dataDaily.showingMonth));
    }

    private void LogMedal(int count)
    {
        if (dataDaily == null || dataDaily.showingYear == 0)
            return;
        int w = dataDaily.GetCompleteCount(dataDaily.showingYear, dataDaily.showingMonth);
        EngineLog.Log(w.ToString(CultureInfo.InvariantCulture) + ">>>>>>>>>>>>>>>>>>>>>>>>count");
        _ = LocalizationManager.Localize(w >= count ? "daily.solved" : "daily.unsolved");
    }

    // ---- Animations ------------------------------------------------------------------------------------------------

    private UIDailyDayItem? CellOf(DateTime date)
    {
        foreach (var cell in dayItemList)
        {
            if (cell.Matches(date))
                return cell;
        }
        return null;
    }

    private bool Showing(DateTime date)
        => dataDaily != null && dataDaily.showingYear == date.Year && dataDaily.showingMonth == date.Month;

    private IEnumerator CrownAnim(DateTime date)
    {
        // The redraw before this has already drawn the day as won, so the number is put back and
        // the crown hidden to give the animation its starting state.
        if (Showing(date) && CellOf(date) is { } cell)
        {
            cell.uiNumber?.gameObject.SetActive(true);
            cell.HideCrowns();
        }
        yield return waitCrown;
        // Looked up again after the wait, because the player may have turned to another month and
        // the same cell may now hold another day.
        if (Showing(date) && CellOf(date) is { } landed)
        {
            landed.uiNumber?.gameObject.SetActive(false);
            landed.ani?.Play(DailyCrownAnimation.GetCrownClip);
        }
        yield return waitRedraw;
        // Redraws whichever month is shown by now, bringing cells, selection and play button back
        // to their regular state.
        if (dataDaily != null && dataDaily.showingYear != 0)
            ShowMonthCalendar(dataDaily.showingYear, dataDaily.showingMonth);
        // Reached after two yields, so it cannot run before Restart has stored the handle.
        crownRoutine = null;
    }

    private IEnumerator MedalAnim(DateTime date) => CrownAnim(date);
}
