/*
 * Plays a daily challenge from the calendar to its end panel, or leaves it half-way, and checks
 * the stored score, coins, board and what the calendar shows afterwards. Most tests open the
 * calendar, play a day, end it through the scene's win or lose helper and then close the panel or
 * replay. Tests about restarts dispose one scene and open another on the same folder. The order of
 * steps counts: coins are read after the calendar has opened, since opening can pay medals.
 */
using Tenvale.Engine;
using Tenvale.Tests.Menus;

namespace Tenvale.Tests.Daily;

/// <summary>A day played from the calendar to its end panel and back, won and lost, and left half-way.</summary>
public sealed class DailyPlayTests
{
    /// <summary>
    /// Fixes today as 27 December 2026, so the 27th is the last open day and the tests can play any
    /// earlier one.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 12, 27, 12, 0, 0);

    [Fact]
    public void A_won_day_stores_500_pays_once_and_lands_its_crown_on_the_calendar()
    {
        using var scene = new DailyScene(Noon);
        // Four won days bring the month one short of its first medal, so the win below pays for
        // both the day and the medal.
        for (int d = 1; d <= 4; d++)
            scene.Store.SetTodayScore(2026, 12, d, 500);
        var calendar = scene.OpenCalendar();
        scene.PlayDay(calendar, 20);
        int coins = scene.Data.ItemData.GlodNum;

        var end = scene.Win();

        Assert.True(end.transWin!.gameObject.activeSelf);
        Assert.False(end.transFail!.gameObject.activeSelf);
        Assert.Equal(DataManager.DailyScore + "/500", end.WinScore!.text);
        Assert.Equal(500, scene.Store.GetScore(2026, 12, 20));
        Assert.Equal(500, scene.Store.GetScoreEx(2026, 12, 20));
        // 150 for the win, 50 for the fifth won day of the month.
        Assert.Equal(coins + 200, scene.Data.ItemData.GlodNum);
        Assert.Contains("2026-12-20", scene.Data.mGameArchiveData.listDailyDay);
        Assert.True(scene.Game.IsDailyEnd);

        end.BtnClose!.onClick.Invoke();
        Assert.False(end.IsActive());
        Assert.False(scene.Game.MainGamePanel!.gameObject.activeSelf);
        Assert.False(scene.Menu.UI.IsShowing<UIBlockTop>());
        Assert.True(calendar.IsActive());
        Assert.Equal(Vector3.one, calendar.transform.localScale);
        var cell = scene.Cell(calendar, 20);
        // The number shows first, then the crown lands, then the month is drawn again.
        Assert.True(cell.uiNumber!.gameObject.activeSelf);
        Assert.False(cell.IsShowCrown());
        // This moment falls inside the landing animation: the crown is already visible and still
        // moving. The further second below lets it finish at full size.
        scene.Host.StepSeconds(0.35f);
        Assert.True(cell.IsShowCrown());
        Assert.True(cell.ani!.IsPlaying);
        Assert.False(cell.uiNumber.gameObject.activeSelf);
        scene.Host.StepSeconds(1f);
        Assert.True(cell.IsShowCrown());
        Assert.Equal(Vector3.one, cell.uiIconCrown!.localScale);
        Assert.Equal("5/5", calendar.txtDataDaily[0].text);
        // The month has been drawn again with 5/5 by now, and that must not pay the medal a second
        // time.
        Assert.Equal(coins + 200, scene.Data.ItemData.GlodNum);
    }

    [Fact]
    public void A_lost_day_stores_0_offers_a_replay_and_closes_into_the_calendar_without_a_crown()
    {
        using var scene = new DailyScene(Noon);
        var calendar = scene.OpenCalendar();
        scene.PlayDay(calendar, 27);
        scene.PlaceOneCell();
        scene.Host.Step(10);
        // Pausing stores the score of the half-played day. The check below needs it above zero, or
        // the 0 after the loss could simply mean that nothing had ever been stored.
        scene.Menu.Pause().OnClickClose();
        Assert.True(scene.Store.GetScore(2026, 12, 27) > 0);
        int coins = scene.Data.ItemData.GlodNum;

        var end = scene.Lose();

        Assert.True(end.transFail!.gameObject.activeSelf);
        Assert.False(end.transWin!.gameObject.activeSelf);
        Assert.Equal(DataManager.DailyScore + "/500", end.FailScore!.text);
        Assert.True(end.BtnReplay!.gameObject.activeInHierarchy);
        Assert.Equal(0, scene.Store.GetScore(2026, 12, 27));
        Assert.Equal(coins, scene.Data.ItemData.GlodNum);
        // A loss hands no day to the end panel for a crown to land on.
        Assert.Null(end.currentUDDaily);

        end.BtnClose!.onClick.Invoke();
        Assert.True(calendar.IsActive());
        var cell = scene.Cell(calendar, 27);
        scene.Host.StepSeconds(1f);
        Assert.False(cell.IsShowCrown());
        Assert.False(cell.IsRingShown);
        Assert.True(cell.uiNumber!.gameObject.activeSelf);
        // The lost day is drawn like one not yet played: number and tip, without ring or crown.
        Assert.True(cell.IsNewTipShown);
    }

    [Fact]
    public void After_a_win_a_loss_closes_into_the_calendar_without_the_earlier_crown_animation()
    {
        using var scene = new DailyScene(Noon);
        var calendar = scene.OpenCalendar();
        scene.PlayDay(calendar, 10);
        scene.Win().BtnClose!.onClick.Invoke();
        scene.Host.StepSeconds(1f);
        // A second day is played in the same scene, so the calendar still has whatever the win on
        // the 10th left behind.
        scene.PlayDay(calendar, 11);

        scene.Lose().BtnClose!.onClick.Invoke();

        Assert.Null(calendar.data);
        var won = scene.Cell(calendar, 10);
        Assert.True(won.IsShowCrown());
        // The same moment at which a fresh win shows its crown animation playing; here the crown
        // of the 10th must stand still.
        scene.Host.StepSeconds(0.35f);
        Assert.False(won.ani!.IsPlaying);
    }

    [Fact]
    public void Replay_on_the_fail_side_starts_the_same_day_again_from_its_seeded_board()
    {
        using var scene = new DailyScene(Noon);
        var panel = scene.PlayDay(scene.OpenCalendar(), 27);
        // Taken right after the start, before the loss, so it holds the board that the date alone
        // produces.
        var seeded = panel.BlockPBoard!.blockPuzzle.ToArray();
        var end = scene.Lose();

        end.BtnReplay!.onClick.Invoke();
        scene.Host.StepSeconds(1.5f);

        Assert.False(end.IsActive());
        Assert.True(panel.gameObject.activeSelf);
        Assert.False(scene.Game.IsDailyEnd);
        Assert.Equal(seeded, panel.BlockPBoard!.blockPuzzle.ToArray());
        Assert.Equal(new DateTime(2026, 12, 27), scene.Game.dateTime);
        Assert.Equal(0, DataManager.DailyScore);
        var bar = scene.Menu.UI.GetUIView<UIBlockTop>()!;
        Assert.Equal("0/500", bar.textDaliyScore!.text);
        Assert.True(bar.btnDaliySwitch!.interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pause_on_the_end_panel_leaves_the_day_as_it_was(bool won)
    {
        using var scene = new DailyScene(Noon);
        scene.PlayDay(scene.OpenCalendar(), 27);
        scene.PlaceOneCell();
        scene.Host.Step(10);
        var end = won ? scene.Win() : scene.Lose();
        // Read before the pause and focus changes, then compared with the store afterwards; the
        // first check below pins the value itself, so a wrong score cannot match a wrong score.
        int score = scene.Store.GetScore(2026, 12, 27);

        scene.Host.Pause();
        scene.Host.Resume();
        scene.Host.Focus(false);
        scene.Host.Focus(true);

        Assert.Equal(won ? 500 : 0, score);
        Assert.Equal(score, scene.Store.GetScoreEx(2026, 12, 27));
        // The finished day must leave no half-played data that a later start could pick up.
        Assert.Null(scene.Data.GetDailyData("20261227"));
        Assert.True(end.IsActive());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kill_after_the_end_panel_keeps_the_days_result_and_pays_nothing_twice(bool won)
    {
        string path = Path.Combine(Path.GetTempPath(), "tenvale-daily-kill-" + Guid.NewGuid().ToString("N"));
        int coins;
        try
        {
            using (var scene = new DailyScene(Noon, path))
            {
                // As the fifth win of the month, a won case also has the medal's coins at stake.
                for (int d = 1; d <= 4; d++)
                    scene.Store.SetTodayScore(2026, 12, d, 500);
                scene.PlayDay(scene.OpenCalendar(), 27);
                scene.PlaceOneCell();
                scene.Host.Step(10);
                // The pause stores the half-played day first, so the end panel has an older record
                // to replace and the restart could wrongly bring it back.
                scene.Menu.Pause().OnClickClose();
                if (won)
                    scene.Win();
                else
                    scene.Lose();
                coins = scene.Data.ItemData.GlodNum;
            }
            using var again = new DailyScene(Noon, path);
            Assert.Equal(won ? 500 : 0, again.Store.GetScoreEx(2026, 12, 27));
            Assert.Null(again.Data.GetDailyData("20261227"));
            // Checked before and after opening the calendar, as coins could be paid twice either
            // while loading or when the month is shown.
            Assert.Equal(coins, again.Data.ItemData.GlodNum);
            again.OpenCalendar();
            Assert.Equal(coins, again.Data.ItemData.GlodNum);
        }
        finally
        {
            MenuScene.TryDelete(path);
        }
    }

    [Fact]
    public void A_day_left_through_pause_continues_where_it_was()
    {
        using var scene = new DailyScene(Noon);
        var calendar = scene.OpenCalendar();
        var panel = scene.PlayDay(calendar, 27);
        scene.PlaceOneCell();
        scene.Host.Step(10);
        int score = DataManager.DailyScore;
        var cells = panel.BlockPBoard!.blockPuzzle.ToArray();
        // Placed pieces can leave null entries, which are skipped. ToList fixes the indices now; a
        // lazy query would read the tray as it is at the comparison and match itself.
        var tray = panel.ListBlock.Where(b => b != null).Select(b => b.index).ToList();

        scene.Menu.Pause().BtnMenu!.onClick.Invoke();
        scene.Host.Step(5);
        Assert.True(scene.Menu.UI.GetUIView<MenuPanel>()!.IsActive());
        calendar = scene.OpenCalendar();
        // A ring marks the day as begun but not won, so it can still be played.
        Assert.True(scene.Cell(calendar, 27).IsRingShown);
        scene.PlayDay(calendar, 27);

        Assert.Equal(score, DataManager.DailyScore);
        Assert.Equal(cells, panel.BlockPBoard!.blockPuzzle.ToArray());
        Assert.Equal(tray, panel.ListBlock.Where(b => b != null).Select(b => b.index).ToList());
    }

    [Fact]
    public void A_day_left_through_the_windows_close_continues_from_quick_play_in_the_next_run()
    {
        string path = Path.Combine(Path.GetTempPath(), "tenvale-daily-quit-" + Guid.NewGuid().ToString("N"));
        try
        {
            int score;
            int[,] cells;
            using (var scene = new DailyScene(Noon, path))
            {
                var panel = scene.PlayDay(scene.OpenCalendar(), 27);
                scene.PlaceOneCell();
                scene.Host.Step(10);
                score = DataManager.DailyScore;
                cells = panel.BlockPBoard!.blockPuzzle.ToArray();
                // Quits through the host before the scene is disposed, unlike the kill tests, so
                // the saving on close gets its chance to run.
                scene.Host.Quit();
            }
            using var again = new DailyScene(Noon, path);
            // The menu's button names no day, so the date has to come from what the earlier run
            // stored.
            again.Menu.ToMenu().BtnGameDaily!.onClick.Invoke();
            again.Host.StepSeconds(1.5f);
            Assert.Equal(GameBlockType.DailyChallenge, again.Game.gameBlockType);
            Assert.Equal(new DateTime(2026, 12, 27), again.Game.dateTime);
            Assert.Equal(score, DataManager.DailyScore);
            Assert.Equal(cells, again.Game.MainGamePanel!.BlockPBoard!.blockPuzzle.ToArray());
        }
        finally
        {
            MenuScene.TryDelete(path);
        }
    }

    [Fact]
    public void A_warmed_up_frame_on_the_end_panel_and_on_the_calendar_after_a_win_allocates_nothing()
    {
        using var scene = new DailyScene(Noon);
        scene.PlayDay(scene.OpenCalendar(), 27);
        var end = scene.Win();
        // Four seconds let the panel's animations and anything built on first use pass before
        // measuring starts.
        scene.Host.StepSeconds(4f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.Host.Step(240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        end.BtnClose!.onClick.Invoke();
        scene.Host.StepSeconds(4f);
        // The count starts afresh, so what closing the panel and landing the crown allocate is
        // left out. It covers this thread only.
        before = GC.GetAllocatedBytesForCurrentThread();
        scene.Host.Step(240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
