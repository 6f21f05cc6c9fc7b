/*
 * Checks the daily calendar against stored scores at a fixed clock: the month grid, rings and
 * crowns, selection, medals and their coins, captions, and the start of a day. Each test makes its
 * own scene and, where it needs a history, writes scores to the store before opening the calendar,
 * since opening is what draws the month and pays due medals. Most then act through the calendar's
 * buttons and cells and read back both what is shown and what is stored. A score of 500 counts as
 * a won day.
 */
using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Daily;

/// <summary>The calendar's rules at a set clock over stored months.</summary>
public sealed class DailyCalendarTests
{
    private static DateTime At(int y, int m, int d) => new(y, m, d, 12, 0, 0);

    // (clock, previous month shown, first used cell, days in the month, last open day)
    [Theory]
    [InlineData(2026, 12, 27, false, 2, 31, 27)] // Tuesday first, today the 27th
    [InlineData(2026, 12, 27, true, 0, 30, 30)] // November: Sunday first, day 1 in the first cell
    [InlineData(2026, 9, 15, true, 6, 31, 31)] // August: Saturday first, 31 days reach the sixth row
    [InlineData(2026, 2, 10, false, 0, 28, 10)] // February: four rows exactly
    [InlineData(2027, 1, 5, true, 2, 31, 31)] // December of the year before
    public void The_grid_hides_cells_outside_the_month_and_closes_the_days_after_today(
        int y, int m, int d, bool previous, int first, int days, int lastOpen)
    {
        using var scene = new DailyScene(At(y, m, d));
        var calendar = scene.OpenCalendar();
        if (previous)
            calendar.preMonthButton!.onClick.Invoke();
        // Counted from day 1, so stepping back a month cannot be cut short by a shorter month, and
        // January 2027 gives December 2026.
        var shown = previous ? At(y, m, 1).AddMonths(-1) : At(y, m, 1);

        // Six rows of seven; August 2026 needs the sixth, as its 31 days start in cell 6 and end
        // in cell 36.
        Assert.Equal(42, calendar.dayItemList.Count);
        for (int i = 0; i < 42; i++)
        {
            var cell = calendar.dayItemList[i];
            // With first 2 and 31 days, cells 2 to 32 are in the month and the rest are hidden.
            bool inMonth = i >= first && i < first + days;
            Assert.Equal(inMonth, cell.gameObject.activeSelf);
            if (!inMonth)
                continue;
            // In that same month cell 2 is day 1 and cell 28 is day 27, the last one open on the
            // 27th.
            int day = i - first + 1;
            Assert.Equal((shown.Year, shown.Month, day), (cell.year, cell.month, cell.day));
            Assert.Equal(day <= lastOpen, cell.clickable);
            Assert.Equal(day <= lastOpen, cell.uiBefore!.gameObject.activeSelf);
            Assert.Equal(day > lastOpen, cell.uiBgNone!.gameObject.activeSelf);
            // The order of the cases matters: a closed day takes its own colour first, then the
            // selected day, and white is left for the other open days.
            Assert.Equal(day > lastOpen ? UIDailyDayItem.color : day == calendar.selectedDate!.day ? UIDailyDayItem.color1 : Color.white, cell.uiNumber!.color);
        }
        Assert.Equal(LocalizationManager.Localize(UIDaily.MonthKeys[shown.Month - 1]), calendar.monthTitleText!.text);
        // Only the current month and the one before it can be reached, so exactly one of the two
        // arrows works in each.
        Assert.Equal(previous, calendar.nextMonthButton!.interactable);
        Assert.Equal(!previous, calendar.preMonthButton!.interactable);
        // No score was stored in these cases, so showing the month is enough to put its key in the
        // list.
        Assert.Contains(scene.Store.DailyMonthKey(shown.Year, shown.Month), scene.Data.mGameArchiveData.listDailyTimes);
    }

    [Fact]
    public void Rings_crowns_todays_tip_and_the_selection_follow_the_stored_scores()
    {
        using var scene = new DailyScene(At(2026, 12, 27));
        // 250 of 500 makes a half-filled ring, and the full 500 on the 5th makes a crown in place
        // of both ring and number.
        scene.Store.SetTodayScore(2026, 12, 3, 250);
        scene.Store.SetTodayScore(2026, 12, 5, 500);
        var calendar = scene.OpenCalendar();

        var ring = scene.Cell(calendar, 3);
        Assert.True(ring.IsRingShown);
        Assert.Equal(0.5f, ring.uiImgPro!.fillAmount, 3);
        Assert.True(ring.uiNumber!.gameObject.activeSelf);
        var crown = scene.Cell(calendar, 5);
        Assert.True(crown.IsShowCrown());
        Assert.False(crown.IsRingShown);
        Assert.False(crown.uiNumber!.gameObject.activeSelf);
        var today = scene.Cell(calendar, 27);
        Assert.True(today.IsNewTipShown);
        Assert.Same(today, calendar.selectedDate);
        Assert.True(today.IsSelectedShown);
        Assert.Equal("2026.12.27", calendar.TimesDataText!.text);
        Assert.True(calendar.IsPlayShown);
        // Hidden cells are left out of the count, as they belong to no day of the month.
        Assert.Equal(1, calendar.dayItemList.Count(c => c.gameObject.activeSelf && c.IsSelectedShown));

        // A closed day cannot be selected, and it hides the play button.
        scene.Click(scene.Cell(calendar, 29).transform);
        Assert.Same(today, calendar.selectedDate);
        Assert.False(calendar.IsPlayShown);
        // The click on the closed day leaves the selection on today but still takes away its tip,
        // so the two are checked apart.
        Assert.False(today.IsNewTipShown);

        // A won day can be selected but not played; a partly played one can.
        scene.Click(crown.transform);
        Assert.Same(crown, calendar.selectedDate);
        Assert.Equal("2026.12.5", calendar.TimesDataText.text);
        Assert.False(calendar.IsPlayShown);
        scene.Click(ring.transform);
        Assert.True(calendar.IsPlayShown);
        Assert.False(crown.IsSelectedShown);
    }

    [Fact]
    public void A_month_with_every_day_won_hides_play_and_keeps_no_selection_from_another_month()
    {
        using var scene = new DailyScene(At(2026, 12, 27));
        for (int d = 1; d <= 30; d++)
            scene.Store.SetTodayScore(2026, 11, d, 500);
        var calendar = scene.OpenCalendar();
        // December has a selection of its own before the switch; without it the check for
        // leftovers below would prove nothing.
        Assert.NotNull(calendar.selectedDate);

        calendar.preMonthButton!.onClick.Invoke();

        // The last day is offered when nothing else is: a won day, so nothing to play.
        Assert.Equal((2026, 11, 30), (calendar.selectedDate!.year, calendar.selectedDate.month, calendar.selectedDate.day));
        Assert.Equal("2026.11.30", calendar.TimesDataText!.text);
        Assert.False(calendar.IsPlayShown);
        Assert.All(calendar.dayItemList.Where(c => c.gameObject.activeSelf), c => Assert.True(c.IsShowCrown()));
        Assert.Equal(1f, calendar.ImgProgress!.fillAmount, 4);
        Assert.All(calendar.TogglDaily, t => Assert.True(t.isOn));
        // With all 30 days won, the month is also entered in the list of completed months.
        Assert.Contains(scene.Store.DailyMonthKey(2026, 11), scene.Data.mGameArchiveData.listDailyMonth);
        // December's selected cell must have been cleared, since the same 42 cells are reused for
        // November.
        Assert.Equal(1, calendar.dayItemList.Count(c => c.gameObject.activeSelf && c.IsSelectedShown));
    }

    /// <summary>
    /// The bar's quarters end at 5, 15 and 20 won days and at the month's length, and each fills
    /// evenly. For 10 days that is 0.25 + 5 × 0.25 / 10 = 0.375, and for 18 it is 0.5 + 3 × 0.25 /
    /// 5 = 0.65. The last quarter depends on the month: 11 days wide with 31 days, 8 with 28.
    /// </summary>
    [Theory]
    [InlineData(0, 31, 0f)]
    [InlineData(4, 31, 0.2f)]
    [InlineData(5, 31, 0.25f)]
    [InlineData(10, 31, 0.375f)]
    [InlineData(15, 30, 0.5f)]
    [InlineData(18, 31, 0.65f)]
    [InlineData(20, 28, 0.75f)]
    [InlineData(25, 31, 0.75f + 5 * 0.25f / 11)]
    [InlineData(24, 28, 0.75f + 4 * 0.25f / 8)]
    [InlineData(30, 30, 1f)]
    public void The_medal_bar_fills_a_quarter_per_medal(int won, int days, float fill)
        => Assert.Equal(fill, UIDaily.MedalFill(won, days), 4);

    /// <summary>
    /// Each count stops at its own goal, so 16 won days read 15/15 but 16/20. A toggle is on once
    /// its goal is reached, and the last goal is the number of days in the month.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "3/5", "3/15", "3/20", "3/31" }, new[] { false, false, false, false })]
    [InlineData(16, new[] { "5/5", "15/15", "16/20", "16/31" }, new[] { true, true, false, false })]
    [InlineData(31, new[] { "5/5", "15/15", "20/20", "31/31" }, new[] { true, true, true, true })]
    public void The_medal_texts_and_toggles_count_the_shown_months_won_days(int won, string[] texts, bool[] on)
    {
        // The clock stands on the month's last day, so even the case with 31 won days has none
        // after today.
        using var scene = new DailyScene(At(2027, 1, 31));
        for (int d = 1; d <= won; d++)
            scene.Store.SetTodayScore(2027, 1, d, 500);
        var calendar = scene.OpenCalendar();

        Assert.Equal(texts, calendar.txtDataDaily.Select(t => t.text));
        Assert.Equal(on, calendar.TogglDaily.Select(t => t.isOn));
        Assert.Equal(UIDaily.MedalFill(won, 31), calendar.ImgProgress!.fillAmount, 4);
    }

    [Fact]
    public void Medal_coins_are_paid_once_when_a_threshold_is_reached_whoever_shows_it()
    {
        using var scene = new DailyScene(At(2026, 12, 27));
        for (int d = 1; d <= 5; d++)
            scene.Store.SetTodayScore(2026, 12, d, 500);
        // Read after the scores are stored but before the calendar opens, because the opening
        // itself pays the 50 coins.
        int coins = scene.Data.ItemData.GlodNum;

        var calendar = scene.OpenCalendar();
        Assert.Equal(coins + 50, scene.Data.ItemData.GlodNum);
        calendar.OnClockClose();
        scene.OpenCalendar();
        // Going back a month and forward again draws December once more with five won days; like
        // the reopening above, this must not pay again.
        calendar.preMonthButton!.onClick.Invoke();
        calendar.nextMonthButton!.onClick.Invoke();
        Assert.Equal(coins + 50, scene.Data.ItemData.GlodNum);
        // One entry of 50 remains as the record of the payment, however often the month was shown.
        Assert.Equal([50], scene.Data.mGameArchiveData.DailyTimes);
    }

    [Fact]
    public void Play_starts_the_selected_day_and_moves_it_to_the_end_of_the_started_days()
    {
        using var scene = new DailyScene(At(2026, 12, 27));
        // The 20th is put first on purpose: starting it must move the existing entry to the end
        // and not add a second one.
        scene.Data.mGameArchiveData.listStrDayTime.AddRange(["2026-12-20", "2026-12-03"]);
        var calendar = scene.OpenCalendar();
        var panel = scene.PlayDay(calendar, 20);

        Assert.Equal(new DateTime(2026, 12, 20), scene.Game.dateTime);
        Assert.Equal(["2026-12-03", "2026-12-20"], scene.Data.mGameArchiveData.listStrDayTime);
        Assert.False(calendar.IsActive());
        // The calendar is both inactive and scaled to zero while the day is played.
        Assert.Equal(Vector3.zero, calendar.transform.localScale);
        Assert.Equal(GameBlockType.DailyChallenge, scene.Game.gameBlockType);
        // The daily tray has three slots and, unlike the classic one, no fourth slot for a held
        // piece.
        Assert.Equal(3, panel.transPanelTmp.Length);
        Assert.Equal(3, panel.ListBlock.Count);
        Assert.True(scene.Menu.UI.IsShowing<UIBlockTop>());
        Assert.Equal("0/500", scene.Menu.UI.GetUIView<UIBlockTop>()!.textDaliyScore!.text);
    }

    [Fact]
    public void Closing_the_calendar_shows_the_menu()
    {
        using var scene = new DailyScene(At(2026, 12, 27));
        var calendar = scene.OpenCalendar();
        calendar.CloseButton!.onClick.Invoke();
        Assert.False(calendar.IsActive());
        Assert.True(scene.Menu.UI.GetUIView<MenuPanel>()!.IsActive());
        Assert.Equal(0, DataManager.GameType);
    }

    [Fact]
    public void Weekday_captions_and_the_month_title_are_in_the_chosen_language()
    {
        using var scene = new DailyScene(At(2026, 12, 27));
        var calendar = scene.OpenCalendar();
        LocalizationManager.Language = "ChineseSimplified";
        try
        {
            // The language changes while the calendar is open, so going back and forward again
            // makes it write December's title anew; the step after it gives the weekday captions a
            // frame to follow.
            calendar.OnPreBtnClick();
            calendar.OnNextBtnClick();
            scene.Host.Step();
            var week = calendar.transform.Find("Panel/Calendar/Week0")!.GetComponent<Label>()!;
            Assert.Equal("日", week.text);
            Assert.Equal(LocalizationManager.Localize("December"), calendar.monthTitleText!.text);
            // Guards the line above, which would also pass if the lookup just gave back its key.
            Assert.NotEqual("December", calendar.monthTitleText.text);
        }
        finally
        {
            // The language is static and outlives the scene, so it is set to English even when a
            // check fails.
            LocalizationManager.Language = "English";
        }
    }

    [Fact]
    public void The_daily_board_of_a_date_is_the_same_on_every_run()
    {
        // Each call builds and disposes its own scene, so the second board cannot be left over
        // from the first.
        string Board()
        {
            using var scene = new DailyScene(At(2026, 12, 27));
            var panel = scene.PlayDay(scene.OpenCalendar(), 20);
            var p = panel.BlockPBoard!.blockPuzzle;
            // The first index runs fastest: character 13 is p[4, 1], and in general p[x, y] stands
            // at x + 9 * y.
            var cells = string.Concat(Enumerable.Range(0, 81).Select(i => p[i % 9, i / 9].ToString(CultureInfo.InvariantCulture)));
            var tray = string.Join(",", panel.ListBlock.Select(b => b.index.ToString(CultureInfo.InvariantCulture)));
            return cells + "|" + tray;
        }

        // The board comes from the date alone; the first tray also from the clock, which stands still here.
        string first = Board();
        // Two equal runs show that nothing random gets in; the pinned values below also catch a
        // change in how a date is turned into a board, which would alter days players have already
        // begun.
        Assert.Equal(first, Board());
        Assert.Equal(PinnedBoard20261220, first.Split('|')[0]);
        Assert.Equal("14,19,13", first.Split('|')[1]);
    }

    // The board's array in its own order.
    private const string PinnedBoard20261220 = "100010000001000100000011000000000000100000001000000000000110000001000100000010001";
}
