/*
 * Drives the main menu through its buttons and checks what each one leaves behind: the panel
 * shown, the game type, the events broadcast and the stored flags. Each test starts its own
 * MenuScene, goes to the menu with ToMenu and presses a button by invoking its click event.
 * Listeners are attached before the press, as they are there to collect what it broadcasts.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Menus;

/// <summary>The main menu's rules on the real start scene.</summary>
public sealed class MenuPanelTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Continue_shows_exactly_while_a_classic_game_is_saved(bool leftAfterGameEnd, bool continueShown)
    {
        // Leaving after a game's end (true) must leave no saved game and so no button; leaving in
        // the middle (false) keeps both.
        using var scene = new MenuScene();
        var menu = scene.ToMenu(leftAfterGameEnd);
        Assert.True(menu.IsActive());
        Assert.Equal(continueShown, scene.Data.mGameArchiveData.IsLoad);
        Assert.Equal(continueShown, menu.BtnContinue!.gameObject.activeSelf);
        Assert.Equal(0, DataManager.GameType);
        Assert.Equal(scene.Data.GetHistoryScore().ToString(System.Globalization.CultureInfo.InvariantCulture), menu.textHistory!.text);
        Assert.Equal(MenuPanel.AppVersion, menu.textVersion!.text);
        Assert.Matches(@"^\d+\.\d+", menu.textVersion.text);
    }

    // The clock stands at 2026-12-27; the last started day is 2026-12-20.
    [Theory]
    [InlineData(0, 300, "2026-12-27")]
    [InlineData(0, 0, "2026-12-27")]
    [InlineData(500, 300, "2026-12-20")]
    [InlineData(500, 0, null)]
    [InlineData(500, 500, null)]
    public void Quick_play_starts_today_returns_to_a_partly_played_day_or_opens_the_calendar(int today, int lastDay, string? started)
    {
        using var scene = new MenuScene();
        var daily = scene.Game.Daily;
        // A score of 0 today starts today whatever the last day holds. With 500 today, a last day
        // at 300 is taken up again, while one at 0 or 500 is not partly played and leads to the
        // calendar.
        daily.SetTodayScore(2026, 12, 27, today);
        daily.SetTodayScore(2026, 12, 20, lastDay);
        scene.Data.mGameArchiveData.listStrDayTime.Add("2026-12-20");
        var menu = scene.ToMenu();
        var challenges = scene.Listen(BlockPEventType.DailyChallenge);

        menu.BtnGameDaily!.onClick.Invoke();

        if (started is null)
        {
            // The calendar only opens here: no challenge is broadcast until a day is chosen, and
            // the first-visit flag is set.
            Assert.Empty(challenges);
            Assert.False(menu.IsActive());
            Assert.True(scene.UI.IsShowing<UIDaily>());
            Assert.True(QVPlayerPrefs.GetBool(PrefsKey.First_UI_EnterDaily, false));
            return;
        }
        Assert.Single(challenges);
        Assert.False(menu.IsActive());
        Assert.Equal(DateTime.ParseExact(started, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), scene.Game.dateTime);
        Assert.Equal(GameBlockType.DailyChallenge, scene.Game.gameBlockType);
        Assert.Equal(1, DataManager.GameType);
    }

    [Fact]
    public void The_falling_blocks_badge_goes_at_the_first_press_and_stays_gone_in_later_runs()
    {
        // The folder is passed in, so the first scene does not own it and leaves it in place when
        // disposed. With a folder of its own, the second scene would have nothing to read.
        string path;
        using (var scene = new MenuScene(dataPath: Path.Combine(Path.GetTempPath(), "tenvale-badge-" + Guid.NewGuid().ToString("N"))))
        {
            path = scene.DataPath;
            var menu = scene.ToMenu();
            Assert.True(menu.transTetrisImg!.gameObject.activeSelf);
            var opened = scene.Listen(BlockPEventType.UITetrisGameOpen);
            menu.BtnTetrisGame!.onClick.Invoke();
            Assert.Single(opened);
            Assert.False(menu.transTetrisImg.gameObject.activeSelf);
        }
        try
        {
            // Disposed at the end of the try block, so its host is gone before the finally deletes
            // the folder.
            using var again = new MenuScene(path);
            Assert.False(again.ToMenu().transTetrisImg!.gameObject.activeSelf);
        }
        finally
        {
            MenuScene.TryDelete(path);
        }
    }

    [Fact]
    public void New_game_and_continue_leave_the_menu_for_the_classic_game()
    {
        using var scene = new MenuScene();
        var starts = scene.Listen<bool>(BlockPEventType.UIGameStart);
        var menu = scene.ToMenu();
        menu.BtnContinue!.onClick.Invoke();
        Assert.False(menu.IsActive());
        Assert.Equal(GameBlockType.Ordinary, scene.Game.gameBlockType);
        Assert.True(scene.Game.MainGamePanel!.gameObject.activeSelf);

        scene.ToMenu().BtnStart!.onClick.Invoke();
        // Continue broadcasts true and a new game false, in the order of the two presses.
        Assert.Equal([true, false], starts);
        Assert.True(QVPlayerPrefs.GetBool(PrefsKey.Box_NewRule, false));
        Assert.Equal(0, scene.Data.GetScore());
    }

    [Theory]
    [InlineData("BtnRank", 1, true)]
    [InlineData("BtnStore", 0, false)]
    public void Statistics_and_store_open_the_store_dialog_on_their_page(string button, int iStore, bool statistics)
    {
        using var scene = new MenuScene();
        var menu = scene.ToMenu();
        // Found by its path, so moving or renaming the button in the template breaks this test.
        menu.transform.Find("bg/AllBtn/" + button)!.GetComponent<Button>()!.onClick.Invoke();
        var store = scene.UI.GetUIView<UIStore>()!;
        Assert.True(store.IsActive());
        Assert.Equal(iStore, DataManager.iStore);
        // Exactly one of the two pages is shown: page 1 is the statistics, page 0 the store.
        Assert.Equal(statistics, store.transStatistics!.gameObject.activeSelf);
        Assert.Equal(!statistics, store.transStore!.gameObject.activeSelf);
        Assert.Contains(statistics ? AnalyticsKey.Menu_Statistics : AnalyticsKey.Menu_Shop, scene.Analytics.Names);
    }
}
