/*
 * Drives the settlement, reward, revive and no-space overlays through one OverlayScene and reads
 * the outcome from game data, stored preferences, events, analytics names and logged errors. A
 * test sets its data and static inputs first, such as UIContinue.TrayRecords or
 * RewardBox.BoxIndex, then shows the panel and invokes a button or callback. Where something is
 * timed, it steps the host clock instead of waiting. scene.Listen returns a list that fills as
 * events arrive, so it is called before the action under test.
 */
using QVSdk;
using Tenvale.Engine;
using Tenvale.Platform;

namespace Tenvale.Tests.Classic;

public sealed class GameEndDialogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case, including each theory row,
    /// starts with its own scene.
    /// </summary>
    private readonly OverlayScene scene = new();

    public void Dispose() => scene.Dispose();

    // ---- Settlement ------------------------------------------------------------------------------------------------

    [Fact]
    public void The_settlement_shows_the_final_score_and_picks_its_background_from_the_stored_flags()
    {
        var dm = scene.Data;
        dm.SingleBlockData.Socre = 12_345_678;
        // With both flags set the history flag wins, giving index 2 rather than 1. Showing the
        // panel also consumes both flags; the reads below pass true as the default, so only a
        // stored false can satisfy them.
        QVPlayerPrefs.SetBool(PrefsKey.Player_History, true);
        QVPlayerPrefs.SetBool(PrefsKey.Player_DayScore, true);
        var panel = scene.UI.Show<UISettlement>()!;

        Assert.Equal("12345678", panel.ScoreText!.text);
        Assert.Equal(2, panel.AnimIndex);
        Assert.True(panel.todayParticle!.activeSelf);
        Assert.Equal([false, false, true], panel.TransBgType.Select(t => t.gameObject.activeSelf));
        Assert.False(QVPlayerPrefs.GetBool(PrefsKey.Player_History, true));
        Assert.False(QVPlayerPrefs.GetBool(PrefsKey.Player_DayScore, true));
        scene.Host.StepSeconds(1f);
        Assert.Equal(BadgeAnimation.IdleClip, panel.SkeletonGraphicType[2]!.current);

        panel.Hide();
        // The first showing cleared both flags, so this one falls back to index 0 with no
        // particle. The tip only has to be one of strGood, since the test does not fix which one
        // is picked.
        dm.SingleBlockData.Socre = 800;
        panel = scene.UI.Show<UISettlement>()!;
        Assert.Equal("800", panel.ScoreText!.text);
        Assert.Equal(0, panel.AnimIndex);
        Assert.False(panel.todayParticle!.activeSelf);
        Assert.Contains(panel.GoodTipsText!.text, UISettlement.strGood.Select(LocalizationManager.Localize));

        panel.Hide();
        // The day flag alone selects index 1, and it too is cleared by the showing.
        QVPlayerPrefs.SetBool(PrefsKey.Player_DayScore, true);
        panel = scene.UI.Show<UISettlement>()!;
        Assert.Equal(1, panel.AnimIndex);
        Assert.False(QVPlayerPrefs.GetBool(PrefsKey.Player_DayScore, true));
    }

    [Fact]
    public void Play_again_abandons_the_saved_game_and_starts_a_new_one()
    {
        // A non-zero score is needed here, or the zero expected after the click would prove
        // nothing.
        scene.Data.SingleBlockData.Socre = 900;
        var newGames = scene.Listen(BlockPEventType.NewGame);
        var panel = scene.UI.Show<UISettlement>()!;
        panel.BtnPlay!.onClick.Invoke();

        Assert.Single(newGames);
        Assert.Equal(0, scene.Data.SingleBlockData.Socre);
        Assert.False(panel.IsActive());
        Assert.Contains(AnalyticsKey.Game_UI_play_again, scene.Analytics.Names);
    }

    // ---- Reward popup ----------------------------------------------------------------------------------------------

    private UICongratulation ShowReward(int score)
    {
        // Score and type go in before Show because the popup settles its reward while opening;
        // callers read curType and the texts straight from the returned popup.
        scene.Data.SingleBlockData.Socre = score;
        UICongratulation.SetType(UICongratulation.GameType.Block, true);
        return scene.UI.Show<UICongratulation>()!;
    }

    [Fact]
    public void A_box_below_the_prop_score_pays_ten_coins_or_a_hundred_by_video()
    {
        var closed = scene.Listen<UICongratulation.GameType>(BlockPEventType.HideCongratulation);
        var shown = scene.Listen<int>(BlockPEventType.UIAddCoinText);
        var items = scene.Data.ItemData;
        int coins = items.GlodNum;

        // 10,999 is the last score below the prop threshold of 11,000, so the box still holds
        // coins. countText shows the plain amount, 10, and numText the amount by video, 100.
        var popup = ShowReward(10_999);
        Assert.Equal(0, popup.curType);
        Assert.True(popup.coinTr!.gameObject.activeSelf);
        Assert.False(popup.rotationTr!.gameObject.activeSelf);
        Assert.Equal("X100", popup.numText!.text);
        Assert.Equal("X10", popup.countText!.text);
        popup.playBtn!.onClick.Invoke();
        Assert.Equal(coins + 10, items.GlodNum);
        // The new balance must reach the stored preferences as well as the item data in memory.
        Assert.Equal(coins + 10, QVPlayerPrefs.GetInt(PrefsKey.Player_GlodNum, 0));

        // Calling the success callback directly skips the ad itself. The 100 it pays comes on top
        // of the 10 already collected, hence 110 over the starting balance.
        popup = ShowReward(4000);
        popup.RewardVideoSuccessCallback();
        Assert.Equal(coins + 110, items.GlodNum);
        Assert.Equal([10, 100], shown);
        Assert.Equal([UICongratulation.GameType.Block, UICongratulation.GameType.Block], closed);
        Assert.Contains("UICongratulation_show_0", scene.Analytics.Names);
        Assert.Contains("UICongratulation_GetBtn_0", scene.Analytics.Names);
        Assert.Contains("UICongratulation_GetRewardVideo_0", scene.Analytics.Names);
    }

    /// <summary>
    /// Box 0 draws type 2, the rotation prop, and box 1 draws type 1, the refresh prop that is
    /// counted in ResetNum.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    public void From_the_prop_score_on_the_box_pays_the_drawn_prop(int boxIndex, int type)
    {
        var items = scene.Data.ItemData;
        int rotate = items.RotationNum, reset = items.ResetNum;
        RewardBox.BoxIndex = boxIndex;
        var popup = ShowReward(11_000);
        Assert.Equal(type, popup.curType);
        Assert.Equal(type == 2, popup.rotationTr!.gameObject.activeSelf);
        Assert.Equal(type == 1, popup.refreshTr!.gameObject.activeSelf);
        Assert.False(popup.coinTr!.gameObject.activeSelf);
        Assert.Equal("X3", popup.numText!.text);
        Assert.Equal("X1", popup.countText!.text);

        popup.playBtn!.onClick.Invoke();
        Assert.Equal(-1, RewardBox.BoxIndex);
        Assert.Equal(rotate + (type == 2 ? 1 : 0), items.RotationNum);
        Assert.Equal(reset + (type == 1 ? 1 : 0), items.ResetNum);

        // Collecting has put BoxIndex back to -1, so the draw must be set again before the second
        // popup.
        RewardBox.BoxIndex = boxIndex;
        ShowReward(12_000).RewardVideoSuccessCallback();
        // The plain collect gave 1 and the video gives 3, so the drawn prop is 4 above its start,
        // while the other stays unchanged.
        Assert.Equal(rotate + (type == 2 ? 4 : 0), items.RotationNum);
        Assert.Equal(reset + (type == 1 ? 4 : 0), items.ResetNum);
    }

    [Fact]
    public void Without_a_video_the_popup_stays_the_tip_says_so_and_the_reward_flag_clears()
    {
        var popup = ShowReward(500);
        popup.rewardAdsBtn!.onClick.Invoke();
        Assert.True(popup.IsActive());
        Assert.True(scene.UI.IsShowing<UITips>());
        Assert.False(scene.Game.isRewardAds);
        // The flag is checked right after the click and again 1.1 seconds later, so that nothing
        // delayed turns it back on.
        scene.Host.StepSeconds(1.1f);
        Assert.False(scene.Game.isRewardAds);
    }

    [Fact]
    public void The_interstitial_comes_first_only_once_a_classic_game_has_ended()
    {
        var net = SimulatedAdNetwork.Current;
        // No load time makes the ad ready within the wait below, and five seconds of display keep
        // it on screen for the last assertion.
        net.Settings = new SimulatedAdSettings { LoadSeconds = 0f, InterstitialSeconds = 5f };
        GameAdHelper.RequestAd();
        Assert.True(scene.Host.StepUntil(GameAdHelper.IsInterstitialReady, 120));
        var items = scene.Data.ItemData;
        var coinsWhenShown = new List<int>();
        net.Displayed += f =>
        {
            // Noting the balance at the moment the ad appears shows whether the coins were paid
            // before it.
            if (f == AdFormat.Interstitial)
                coinsWhenShown.Add(items.GlodNum);
        };

        // The absent key stands for no classic game having ended. An interstitial is loaded at
        // this point, yet collecting must not show it.
        Assert.False(QVPlayerPrefs.HasKey(PrefsKey.Box_NewRule));
        int coins = items.GlodNum;
        ShowReward(500).OnPlayBtnEvent();
        Assert.Empty(coinsWhenShown);
        Assert.Equal(coins + 10, items.GlodNum);

        QVPlayerPrefs.SetBool(PrefsKey.Box_NewRule, true);
        // Read again because the first collect has already added 10.
        coins = items.GlodNum;
        ShowReward(500).OnPlayBtnEvent();
        // The coins are paid at once; the interstitial goes on screen on the next frame.
        Assert.Equal(coins + 10, items.GlodNum);
        Assert.Empty(coinsWhenShown);
        scene.Host.Step();
        Assert.Equal([coins + 10], coinsWhenShown);
        Assert.Equal(AdFormat.Interstitial, net.Showing);
    }

    [Fact]
    public void Without_a_loaded_interstitial_collecting_pays_all_the_same()
    {
        // The stored rule allows an interstitial here but none is filled, so this covers the path
        // where payment must not hang on an ad.
        SimulatedAdNetwork.Current.Settings.InterstitialFill = false;
        QVPlayerPrefs.SetBool(PrefsKey.Box_NewRule, true);
        int coins = scene.Data.ItemData.GlodNum;
        ShowReward(500).OnPlayBtnEvent();
        Assert.Null(SimulatedAdNetwork.Current.Showing);
        Assert.Equal(coins + 10, scene.Data.ItemData.GlodNum);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_falling_blocks_reward_is_paid_as_the_coins_it_shows(int itemType)
    {
        var closed = scene.Listen<UICongratulation.GameType>(BlockPEventType.HideCongratulation);
        var paid = scene.Listen<int>(BlockPEventType.UIAddCoinTextTetris);
        // A count of 7 shows as 7 for a plain collect and 70 by video. Both item types pay coins,
        // but the non-zero one also logs an error saying so.
        UICongratulation.TetrisReward = () => new UICongratulation.TetrisRewardInfo(itemType, 7);
        UICongratulation.SetType(UICongratulation.GameType.Tetris, false);
        var popup = scene.UI.Show<UICongratulation>()!;
        Assert.Equal("X70", popup.numText!.text);
        Assert.Equal("X7", popup.countText!.text);
        Assert.True(popup.coinTr!.gameObject.activeSelf);
        popup.RewardVideoSuccessCallback();
        Assert.Equal([70], paid);
        Assert.Equal([UICongratulation.GameType.Tetris], closed);
        Assert.Equal(itemType != 0, scene.Host.Errors.Any(e => e.Contains("paid as coins", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_falling_blocks_popup_without_a_reward_logs_and_closes()
    {
        var closed = scene.Listen<UICongratulation.GameType>(BlockPEventType.HideCongratulation);
        // No TetrisReward is supplied, so the popup closes itself during Show and is already
        // inactive when returned. The close event still goes out once, so listeners learn that the
        // popup is over.
        UICongratulation.SetType(UICongratulation.GameType.Tetris, true);
        var popup = scene.UI.Show<UICongratulation>()!;
        Assert.False(popup.IsActive());
        Assert.Single(closed);
        Assert.Contains(scene.Host.Errors, e => e.Contains("TetrisController.Instance.boxMgr.data == null", StringComparison.Ordinal));
    }

    // ---- Revive offer ----------------------------------------------------------------------------------------------

    [Fact]
    public void The_revive_offer_shows_the_stuck_tray_in_grey_and_three_distinct_revive_colours()
    {
        // One record fills one slot, so the first of the three slots is active and the other two
        // are hidden.
        UIContinue.TrayRecords = () => [new BlockGroup(0, 4, 2, 0)];
        var dialog = scene.UI.Show<UIContinue>()!;
        Assert.Equal([true, false, false], dialog.listTransGroup.Select(s => s.gameObject.activeSelf));
        Assert.Single(dialog.listBlock);
        // An image without a sprite passes through the fallback name; only a sprite with a
        // different name fails.
        Assert.All(dialog.listBlock[0].GetComponentsInChildren<Image>(), i => Assert.Equal("blockgrey", i.sprite?.name ?? "blockgrey"));
        // The first three entries of the shared list are the colours on offer: they must differ
        // from one another and lie between 0 and 4, which leaves out colour 5.
        var colours = CardData.BlockColorId.Take(3).ToList();
        Assert.Equal(3, colours.Distinct().Count());
        Assert.All(colours, c => Assert.InRange(c, 0, 4));

        var declines = scene.Listen(BlockPEventType.RewardADNO);
        // Declining sends a single RewardADNO. Half a second later the dialog is closed and
        // listBlock is empty, so no piece is carried into a later offer.
        dialog.btnNo2!.onClick.Invoke();
        scene.Host.StepSeconds(0.5f);
        Assert.Single(declines);
        Assert.False(dialog.IsActive());
        Assert.Empty(dialog.listBlock);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Stuck_pieces_stay_inside_their_cards_which_stand_centred_over_the_arrow(int count)
    {
        // A standing five-bar, a lying one and the 3 by 3 square.
        var records = new List<BlockGroup> { new(0, 3, 2, 90), new(1, 3, 1, 0), new(2, 2, 0, 0) }.Take(count).ToList();
        UIContinue.TrayRecords = () => records;
        var dialog = scene.UI.Show<UIContinue>()!;
        scene.Host.StepSeconds(1f);
        var arrow = WorldBounds(dialog.transform.Find("Panel/BlockGroup/Arrow")!);
        var shown = dialog.listTransGroup.Where(s => s.gameObject.activeSelf).ToList();
        Assert.Equal(count, shown.Count);
        // The mean of the active slots' x must match the arrow's middle to one decimal. With two
        // cards that point lies between them, with three on the middle one if they are evenly
        // spaced.
        Assert.Equal((arrow.MinX + arrow.MaxX) / 2f, shown.Average(s => s.position.x), 1);
        // Zip pairs by position, so this relies on listBlock having the same order as the active
        // slots.
        foreach (var (slot, piece) in shown.Zip(dialog.listBlock))
        {
            var card = WorldBounds(slot);
            // Only images named as cells are measured. The check that some exist keeps the loop
            // below from passing on an empty list.
            var cells = piece.GetComponentsInChildren<Image>().Where(i => i.name.StartsWith("cell_", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(cells);
            foreach (var cell in cells)
            {
                var b = WorldBounds(cell.transform);
                Assert.True(b.MinX >= card.MinX && b.MaxX <= card.MaxX && b.MinY >= card.MinY && b.MaxY <= card.MaxY, $"{cell.name} leaves its card");
                Assert.True(b.MinY > arrow.MaxY, $"{cell.name} reaches the arrow");
            }
        }
    }

    /// <summary>
    /// Takes the smallest and largest coordinates of the four world corners, so the result does not
    /// depend on corner order and also holds for a turned rect. At scale 1, a 20 by 10 rect centred
    /// on the origin and turned by 90 degrees gives (-5, -10, 5, 10).
    /// </summary>
    private static (float MinX, float MinY, float MaxX, float MaxY) WorldBounds(RectTransform rect)
    {
        var c = new Vector3[4];
        rect.GetWorldCorners(c);
        return (c.Min(p => p.x), c.Min(p => p.y), c.Max(p => p.x), c.Max(p => p.y));
    }

    [Fact]
    public void The_revive_colours_never_include_colour_five()
    {
        // A fixed seed makes the 300 draws repeat from run to run, so a failure can be reproduced.
        EngineRandom.InitState(7);
        for (int i = 0; i < 300; i++)
        {
            // Emptied each round so that no draw starts from the colours of the one before.
            CardData.BlockColorId.Clear();
            var head = UIContinue.GetBlockColorId().Take(3).ToList();
            Assert.Equal(3, head.Distinct().Count());
            Assert.DoesNotContain(5, head);
        }
    }

    [Fact]
    public void Yes_asks_the_controller_for_the_revive_video_and_the_dialog_stays_meanwhile()
    {
        // The event carries a bool, and the button is expected to send it exactly once, with
        // false.
        var asks = scene.Listen<bool>(BlockPEventType.RewardADYes);
        var dialog = scene.UI.Show<UIContinue>()!;
        dialog.btnYes!.onClick.Invoke();
        Assert.Equal([false], asks);
        Assert.True(dialog.IsActive());
        // No video came: the flow is over and the tip says why.
        Assert.False(scene.Game.isRewardAds);
        Assert.True(scene.UI.IsShowing<UITips>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_watched_video_closes_the_offer_and_revives_and_without_one_the_offer_stays(bool filled)
    {
        SimulatedAdNetwork.Current.Settings = SimulatedAdSettings.Instant();
        // Set after the line above, which replaces the whole settings object, and before
        // RequestAd, so that the request runs with the chosen fill.
        SimulatedAdNetwork.Current.Settings.RewardedFill = filled;
        GameAdHelper.RequestAd();
        scene.Host.Step(5);
        scene.Data.SingleBlockData.AdNum = 1;
        var revives = scene.Listen(BlockPEventType.ClearBlock);
        var dialog = scene.UI.Show<UIContinue>()!;
        scene.Host.StepSeconds(0.6f);

        // The tap goes through the pointer rather than onClick.Invoke, so the button must also be
        // reachable on screen.
        scene.Host.Pointer.TapOn(dialog.btnYes!.transform);
        scene.Host.StepSeconds(1f);

        // All three results follow the fill: a watched video sends one ClearBlock, closes the
        // offer and logs the revive, while no video leaves the offer open with neither.
        Assert.Equal(filled ? 1 : 0, revives.Count);
        Assert.Equal(!filled, dialog.IsActive());
        Assert.Equal(filled, scene.Analytics.Names.Contains("GameReward_Revive"));
    }

    // ---- No-space mask ---------------------------------------------------------------------------------------------

    [Fact]
    public void The_game_end_mask_fades_in_types_the_notice_and_clears_again()
    {
        var mask = Tenvale.Engine.Object.FindObjectOfType<UIMask>()!;
        Assert.False(mask.GameEndMask!.gameObject.activeSelf);
        mask.SetGameEndMask();
        // At 0.7 seconds the fade is complete but no letter is visible yet; by 2.6 seconds in
        // total the whole notice has been typed.
        scene.Host.StepSeconds(0.7f);
        Assert.Equal(1f, mask.canvasGroupMask!.alpha);
        Assert.Equal("", mask.GameEndMaskText!.VisibleText);
        scene.Host.StepSeconds(1.9f);
        Assert.Equal(LocalizationManager.Localize("game.nospace"), mask.GameEndMaskText.VisibleText);

        // Clearing takes effect at once, with no step of the clock: alpha, text and active state
        // are all checked straight after the call.
        mask.GameEndMaskAct();
        Assert.Equal(0f, mask.canvasGroupMask.alpha);
        Assert.Equal("", mask.GameEndMaskText.text);
        Assert.False(mask.GameEndMask.gameObject.activeSelf);

        mask.SetMask(true);
        Assert.True(mask.transMask!.gameObject.activeSelf);
    }

    // The notice as drawn, left to right: "!" leftmost, the lam-alef ligature rightmost, letters in joined forms.
    [Theory]
    [InlineData("Arabic", "!ةحاسم دجوت ال")]
    [InlineData("Hebrew", "!םוקמ רתוי ןיא")]
    public void A_right_to_left_notice_types_in_its_finished_form_from_the_right(string language, string finished)
    {
        var mask = Tenvale.Engine.Object.FindObjectOfType<UIMask>()!;
        // The language is set before the notice starts, so that its text is produced in that
        // language.
        LocalizationManager.Language = language;
        try
        {
            mask.SetGameEndMask();
            // Skips most of the fade, then samples 40 times at 0.05 second intervals, which covers
            // the notice up to about 3.05 seconds.
            scene.Host.StepSeconds(1.05f);
            var seen = new List<string>();
            for (int i = 0; i < 40; i++)
            {
                scene.Host.StepSeconds(0.05f);
                var text = mask.GameEndMaskText!.VisibleText;
                // Keeps a text only when it is not empty and differs from the last one kept, so
                // seen lists the typing stages in order without repeats.
                if (text.Length > 0 && (seen.Count == 0 || seen[^1] != text))
                    seen.Add(text);
            }
            Assert.Equal(finished, seen[^1]);
            // At least four stages prove that the notice is typed out rather than shown in one go.
            Assert.True(seen.Count >= 4, string.Join(" | ", seen));
            // The finished string is in drawn order, so typing from the right begins with its last
            // character and each stage is a suffix of it. For a notice drawn as "abcd" the stages
            // would be "d", "cd", "bcd" and "abcd".
            Assert.Equal(finished[^1..], seen[0]);
            Assert.All(seen, s => Assert.EndsWith(s, finished, StringComparison.Ordinal));
        }
        finally
        {
            // Runs even when an assertion fails, because the language is static and would
            // otherwise carry over into later tests.
            mask.GameEndMaskAct();
            LocalizationManager.Language = LocalizationManager.DefaultLanguage;
        }
    }
}
