/*
 * Exercises one dialog, UISetting, in its two roles: the menu's settings page and the pause page
 * of a running game. The tests open it from the menu or with Pause, then check its switches, its
 * way back to the menu, the restart confirmation that replaces it, and taps beside its buttons.
 * Settings and scores are read from the scene's data, while events and analytics names show which
 * path was taken. UISetting.isAnim is static and tells whether the page moves in when it is shown.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Menus;

/// <summary>The settings and pause dialog and the restart confirmation, on the real start scene.</summary>
public sealed class SettingPanelTests
{
    /// <summary>
    /// Takes the page as an argument because both pages have their own set of switches; a name not
    /// listed means the left-hand one.
    /// </summary>
    private static Toggle Switch(UISetting.Page page, string name) => name switch
    {
        "Sound" => page.TogSound!,
        "Music" => page.TogMusic!,
        "Hint" => page.TogTips!,
        _ => page.TogLeftHand!,
    };

    private static bool Setting(SettingData s, string name) => name switch
    {
        "Sound" => s.IsSound,
        "Music" => s.IsBgMusic,
        "Hint" => s.IsHint,
        _ => s.IsLeftHand,
    };

    [Theory]
    [InlineData(false, "Sound", "Option_Sound_")]
    [InlineData(false, "Music", "Option_Music_")]
    [InlineData(false, "Hint", "Option_Hint_")]
    [InlineData(true, "Sound", "Pause_Sound_")]
    [InlineData(true, "Music", "Pause_Music_")]
    [InlineData(true, "Hint", "Pause_Hint_")]
    public void A_switch_flips_its_setting_on_both_pages_and_names_the_new_value(bool inGame, string name, string prefix)
    {
        using var scene = new MenuScene();
        UISetting dialog;
        if (inGame)
        {
            dialog = scene.Pause();
        }
        else
        {
            scene.ToMenu().OnClickSetting();
            dialog = scene.UI.GetUIView<UISetting>()!;
        }
        var settings = scene.Data.SettingData;
        // The checks are relative to this value, so they hold whichever way the setting stands at
        // first.
        bool before = Setting(settings, name);
        // Opening set the switches from code: no handler ran, nothing was sent.
        Assert.DoesNotContain(scene.Analytics.Names, n => n.StartsWith(prefix, StringComparison.Ordinal));
        Assert.Equal(!inGame, dialog.transMenu!.gameObject.activeSelf);
        Assert.Equal(inGame, dialog.transMain!.gameObject.activeSelf);
        var page = inGame ? dialog.MainPage : dialog.MenuPage;
        scene.Host.StepSeconds(0.6f);

        scene.Host.Pointer.TapOn(Switch(page, name).transform);
        scene.Host.Step();
        Assert.Equal(!before, Setting(settings, name));
        // Both pages are checked though only one was tapped, as they must agree. With a setting
        // that was true, the tap makes it false and the toggles on, which equals the value before.
        foreach (var p in new[] { dialog.MenuPage, dialog.MainPage })
        {
            // A switch's toggle is on, and its off mark shown, when its setting is off.
            Assert.Equal(before, Switch(p, name).isOn);
            Assert.Equal(before, Switch(p, name).transform.Find("Background")!.gameObject.activeSelf);
        }
        scene.Host.Pointer.TapOn(Switch(page, name).transform);
        scene.Host.Step();
        Assert.Equal(before, Setting(settings, name));
        Assert.Equal(!before, Switch(dialog.MenuPage, name).transform.Find("Background")!.gameObject.activeSelf);
        string Named(bool v) => prefix + (v ? "True" : "False");
        // Each tap sends one event that names the value after it, so two taps give the new value
        // first and then the old one.
        Assert.Equal([Named(!before), Named(before)], scene.Analytics.Names.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)));
    }

    [Fact]
    public void The_music_switch_stops_and_starts_the_music_at_once()
    {
        // The clips are registered only on request, and this test needs them for the music to
        // play.
        using var scene = new MenuScene(sounds: true);
        var music = AudioManager.Instance.audioSource!;
        var dialog = scene.Pause();
        // The music is off at first, so the first click starts it and the second stops it. No
        // frame is stepped in between, which is what "at once" means here.
        Assert.False(scene.Data.SettingData.IsBgMusic);
        Assert.False(music.isPlaying);
        dialog.OnClickMusic();
        Assert.True(music.isPlaying);
        dialog.OnClickMusic();
        Assert.False(music.isPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_classic_pause_page_hides_the_left_hand_switch_and_the_falling_blocks_one_shows_its_own_buttons(bool tetris)
    {
        using var scene = new MenuScene();
        // Null data gives the classic pause page; only isTetris brings up the other set of
        // buttons.
        var dialog = scene.UI.Show<UISetting>(tetris ? new UISetting.UISettingData { isTetris = true } : null)!;
        Assert.Equal(!tetris, dialog.imgBgBtnsParent!.gameObject.activeSelf);
        Assert.Equal(tetris, dialog.tetrisBtnsParent!.gameObject.activeSelf);
        Assert.Equal(tetris, dialog.MainPage.LeftHand!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(40, true)]
    public void Leaving_through_the_pause_menu_asks_for_an_interstitial_only_with_a_saved_classic_score(int score, bool asked)
    {
        using var scene = new MenuScene();
        // Ads are ready in both cases, so a missing interstitial can only come from the score and
        // not from an empty stock.
        var ads = scene.InstantAds(loaded: true);
        var shown = new List<Tenvale.Platform.AdFormat>();
        ads.Displayed += shown.Add;
        scene.Data.SetSore(score);
        scene.Data.SingleBlockData.Socre = score;
        var menus = scene.Listen<bool>(BlockPEventType.UIMeunPanel);
        scene.Pause().BtnMenu!.onClick.Invoke();
        // The menu is reached with or without an ad, and false says the game was left in the
        // middle, not at its end.
        Assert.Equal([false], menus);
        Assert.True(scene.UI.IsShowing<MenuPanel>());
        // An interstitial goes on screen on the frame after it was asked for.
        scene.Host.Step();
        Assert.Equal(asked, shown.Contains(Tenvale.Platform.AdFormat.Interstitial));
        Assert.Contains(AnalyticsKey.Game_UI_Menu, scene.Analytics.Names);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_starts_the_classic_game_anew_or_replays_the_day_without_touching_the_classic_game(bool daily)
    {
        using var scene = new MenuScene();
        scene.Data.SetSore(120);
        scene.Data.SingleBlockData.Socre = 120;
        // Cleared first, so that finding it true at the end proves the classic restart set it.
        QVPlayerPrefs.SetBool(PrefsKey.Box_NewRule, false);
        if (daily)
        {
            // The day has to be set before the broadcast that starts the challenge.
            scene.Game.dateTime = new DateTime(2026, 12, 27);
            EventCenter.Broadcast(BlockPEventType.DailyChallenge);
        }
        var classicRestarts = scene.Listen(BlockPEventType.UINewGameYes);
        var dailyRestarts = scene.Listen(BlockPEventType.DailyNewGame);
        var pause = scene.Pause();
        pause.BtnReplay!.onClick.Invoke();
        Assert.False(pause.IsActive());
        var confirm = scene.UI.GetUIView<UINewGame>()!;
        Assert.True(confirm.IsActive());
        Assert.Equal(LocalizationManager.ToUpperCaption(LocalizationManager.Localize("game.NewGame")), confirm.topText!.text);

        confirm.btnYes!.onClick.Invoke();

        Assert.False(confirm.IsActive());
        // Just one of the two restart events may come. The classic path takes the score from 120
        // to 0; the daily one leaves the classic 120 as it was.
        Assert.Equal(daily ? 0 : 1, classicRestarts.Count);
        Assert.Equal(daily ? 1 : 0, dailyRestarts.Count);
        Assert.Equal(daily ? 120 : 0, scene.Data.SingleBlockData.Socre);
        Assert.Equal(!daily, QVPlayerPrefs.GetBool(PrefsKey.Box_NewRule, false));
        Assert.Contains(daily ? AnalyticsKey.Daily_PlayAgain : AnalyticsKey.Pause_Replay_Yes, scene.Analytics.Names);
    }

    [Fact]
    public void No_on_the_restart_dialog_returns_to_the_pause_page_without_the_move_in()
    {
        using var scene = new MenuScene();
        var pause = scene.Pause();
        pause.BtnReplay!.onClick.Invoke();
        // Going to the confirmation turns the move-in off for the way back.
        Assert.False(UISetting.isAnim);
        scene.UI.GetUIView<UINewGame>()!.btnNo!.onClick.Invoke();
        Assert.True(pause.IsActive());
        // Read without stepping a frame, so a page that was still moving in would not yet be at
        // full size.
        Assert.Equal(Vector3.one, pause.uiPanel!.localScale);
        Assert.Contains(AnalyticsKey.Pause_Replay_No, scene.Analytics.Names);
        pause.MainPage.BtnClose!.onClick.Invoke();
        // An ordinary close turns the move-in on again for the next opening.
        Assert.True(UISetting.isAnim);
        Assert.False(DataManager.IsStore);
    }
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_tap_on_the_pause_cards_blank_corner_keeps_the_page_and_one_on_the_backdrop_closes_it(bool onCard, bool stays)
    {
        using var scene = new MenuScene();
        var pause = scene.Pause();
        // The card must have stopped moving, since its corners are measured next.
        scene.Host.StepSeconds(0.6f);
        // The search also covers inactive objects, so the card of the page that is open is picked
        // by its active state.
        var card = pause.transform.GetComponentsInChildren<Image>(true).First(i => i.gameObject.name == "Card" && i.gameObject.activeInHierarchy).transform;
        Span<Vector3> c = stackalloc Vector3[4];
        card.GetWorldCorners(c);
        // Just inside the card's lower left corner, where no row or button lies; or just outside it, on the backdrop.
        var inset = onCard ? 0.02f : -0.02f;
        // Corner 0 is the lower left and corner 2 the upper right, so their difference is the
        // card's size. On a card 500 wide, 0.02 puts the tap 10 inside the left edge and -0.02
        // puts it 10 outside.
        var corner = new Vector3(c[0].x + inset * (c[2].x - c[0].x), c[0].y + inset * (c[2].y - c[0].y), 0f);
        scene.Host.Pointer.Tap(Canvas.ScreenToCanvas(RectTransformUtility.WorldToScreenPoint(null, corner)));
        scene.Host.StepSeconds(0.6f);
        // Being active is not enough: a page that is shrinking away is active too, so full size is
        // asked for as well.
        Assert.Equal(stays, pause.IsActive() && pause.uiPanel!.localScale == Vector3.one);
    }
}
