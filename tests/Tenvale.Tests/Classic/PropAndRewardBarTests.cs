/*
 * Runs the board screen on a headless start scene and checks what its props, coins, tray and
 * reward-box bar do to saved counts, visible objects and recorded analytics. The constructor takes
 * the panel from the running game, runs Init and steps six frames before each test; Dispose ends
 * the scene. A test sets counts through SetItems or a score through Score, acts through a toggle,
 * button, pointer tap or direct panel call, then steps the host so that timed work can finish.
 * Many expected values therefore hold only at the amount of host time stepped so far.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

/// <summary>The board screen's props, coins and reward-box bar, on the real start scene.</summary>
public sealed class PropAndRewardBarTests : IDisposable
{
    private readonly OverlayScene scene = new();
    private readonly MainGamePanel panel;

    public PropAndRewardBarTests()
    {
        // The controller made and wired the screen when the first game started.
        panel = scene.Game.MainGamePanel!;
        panel.Init();
        scene.Host.Step(6);
    }

    public void Dispose() => scene.Dispose();

    private ItemData Items => scene.Data.ItemData;

    private Toggle Toggle => panel.transform.Find("transProp/ImgRotating/TogRotating")!.GetComponent<Toggle>()!;

    /// <summary>
    /// The null-forgiving marks check nothing: a wrong path ends the test with a null reference,
    /// not with a failed assert.
    /// </summary>
    private string Text(string path) => panel.transform.Find(path)!.GetComponent<Label>()!.text;

    /// <summary>
    /// Writing a count does not by itself change the shown numbers and price tags, so SetItemUI has
    /// to follow the three writes.
    /// </summary>
    private void SetItems(int rotate, int reset, int coins)
    {
        Items.RotationNum = rotate;
        Items.ResetNum = reset;
        Items.GlodNum = coins;
        panel.SetItemUI();
    }

    /// <summary>
    /// Catalogue index passed to Give. One drop of this shape fills three cells, which the board
    /// count in the placement test relies on.
    /// </summary>
    private const int Line3 = 13;

    private PlayDriver.Board Board => new(scene.Host, panel);

    /// <summary>The first dealt piece that can turn, turned a quarter away from its dealt look.</summary>
    private Block TurnedPiece()
    {
        // A piece whose own index is in its listId cannot turn and is skipped. First throws if no
        // dealt piece can turn.
        var piece = panel.ListBlock.First(b => !b.listId.Contains(b.index));
        piece.SetRotation();
        Assert.True(piece.IsRota);
        return piece;
    }

    /// <summary>
    /// Row 1 pays with a prop: 2 becomes 1 and the coins stay. Row 2 has no prop and pays 100
    /// coins: 150 becomes 50, too few for another turn, so the mode goes off. Row 3 can pay with
    /// neither: the piece is still placed, nothing is taken and the mode goes off.
    /// </summary>
    [Theory]
    [InlineData(2, 150, 1, 150, true)]
    [InlineData(0, 150, 0, 50, false)]
    [InlineData(0, 40, 0, 40, false)]
    public void A_turned_piece_placed_in_rotate_mode_costs_a_prop_else_coins_else_nothing(
        int rotate, int coins, int rotateAfter, int coinsAfter, bool stillOn)
    {
        SetItems(rotate, 2, coins);
        // With neither a prop nor 100 coins rotate mode cannot be switched on; it can only be left over.
        if (rotate == 0 && coins < MainGamePanel.PropCoinPrice)
            Toggle.SetIsOnWithoutNotify(true);
        else
            Toggle.isOn = true;
        Assert.True(Toggle.isOn);
        // The dealt tray gives way to one known piece, so the cell count and the cost do not
        // depend on the deal.
        Board.EmptyTray();
        var piece = Board.Give(0, Line3, 0, 1);
        // One quarter turn from the look Give hands out gives 90 degrees and sets IsRota, the
        // state that makes a placement cost something.
        piece.SetRota(true);
        piece.SetRotation();
        Assert.True(piece.IsRota);
        Assert.Equal(90, piece.AngleRota);

        Board.DropCovering(piece, 0, 0);
        scene.Host.StepSeconds(0.6f);

        // The turned piece went onto the board.
        Assert.Equal(3, panel.BlockPBoard!.blockPuzzle.Cast<int>().Count(v => v != 0));
        Assert.Equal(rotateAfter, Items.RotationNum);
        Assert.Equal(coinsAfter, Items.GlodNum);
        Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), Text("transProp/GoldBg/TxtCoin"));
        Assert.Equal(stillOn, Toggle.isOn);
        Assert.Equal(stillOn, DataManager.isRotation);
        // Expected in all three rows, also where nothing is paid: the event goes with the turned
        // placement, not with the payment.
        Assert.Contains(AnalyticsKey.Game_Item_Rote, scene.Analytics.Names);
        // The default of -1 matches none of the expected balances, so a coin count that was not
        // saved fails here.
        Assert.Equal(coinsAfter, QVPlayerPrefs.GetInt(PrefsKey.Player_GlodNum, -1));
        if (!stillOn)
            Assert.All(panel.ListEmptyBlock, b => Assert.False(b.IsRota));
    }

    [Fact]
    public void A_piece_turned_back_to_its_dealt_look_costs_nothing()
    {
        SetItems(2, 2, 150);
        Toggle.isOn = true;
        var piece = TurnedPiece();
        // TurnedPiece already made one quarter turn; three more complete the circle, 4 x 90 = 360,
        // and IsRota must fall back to false.
        for (int i = 0; i < 3; i++)
            piece.SetRotation();
        Assert.False(piece.IsRota);
        // Called directly, without a drop, so that only the payment rule is tested: a piece with
        // IsRota false must leave the count at 2.
        panel.PayRotatedPlacement(piece);
        Assert.Equal(2, Items.RotationNum);
        Assert.DoesNotContain(AnalyticsKey.Game_Item_Rote, scene.Analytics.Names);
    }

    [Fact]
    public void Rotate_mode_cannot_be_switched_on_without_a_prop_or_coins_and_a_deal_switches_it_off()
    {
        // One coin below the price of 100 and no prop. The toggle is read back with no frame
        // stepped, so the refusal has to happen while isOn is being set.
        SetItems(0, 0, 99);
        Toggle.isOn = true;
        Assert.False(Toggle.isOn);
        Assert.False(DataManager.isRotation);

        // A single prop is enough, even with 0 coins.
        SetItems(1, 0, 0);
        Toggle.isOn = true;
        Assert.True(DataManager.isRotation);
        // Each listed piece must show its turn marker, unless it has none or cannot turn.
        Assert.All(panel.ListEmptyBlock, b => Assert.True(b.transRota == null || b.transRota.gameObject.activeSelf || b.listId.Contains(b.index)));
        // With the prop gone and 0 coins a turn can no longer be paid for, so refreshBlock must
        // clear both the flag and the toggle.
        Items.RotationNum = 0;
        panel.refreshBlock();
        Assert.False(DataManager.isRotation);
        Assert.False(Toggle.isOn);
    }

    [Fact]
    public void The_reset_prop_replaces_the_dealt_tray_and_keeps_the_held_piece()
    {
        // Slots 0 to 2 of transPanel are the tray and slot 3 keeps the held piece. Moving the
        // parent by hand replaces the player's drag.
        var held = panel.ListBlock[0];
        held.transform.SetParent(panel.transPanel[3], false);
        var before = new[] { 1, 2 }.Select(i => BlockPuzzleMono.PieceIn(panel.transPanel[i])).ToList();
        SetItems(2, 1, 150);
        // Reset does not act while a deal is running, so the click has to wait until the tray is
        // in.
        Assert.True(scene.Host.StepUntil(() => !panel.IsDealing));

        panel.transform.Find("transProp/ImgReset/btnReset")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(scene.Host.StepUntil(() => !panel.IsDealing));

        // The prop is spent before any coins: 1 becomes 0 while the 150 coins stay. With no prop
        // left the price tag must appear.
        Assert.Equal(0, Items.ResetNum);
        Assert.Equal(150, Items.GlodNum);
        Assert.Same(held, BlockPuzzleMono.PieceIn(panel.transPanel[3]));
        Assert.All(Enumerable.Range(0, 3), i => Assert.NotNull(BlockPuzzleMono.PieceIn(panel.transPanel[i])));
        Assert.True(panel.transform.Find("transProp/ImgReset/ResetUnitPrice")!.gameObject.activeSelf);
        Assert.Contains(AnalyticsKey.Game_Item_Reset, scene.Analytics.Names);

        // No prop left: 100 coins; fewer than 100: the tray stays and nothing is sent.
        panel.OnClickReset();
        Assert.Equal(50, Items.GlodNum);
        Assert.True(scene.Host.StepUntil(() => !panel.IsDealing));
        var tray = Enumerable.Range(0, 3).Select(i => BlockPuzzleMono.PieceIn(panel.transPanel[i])).ToList();
        // Cleared after the paid resets, so that the final check sees only what the refused reset
        // would send.
        scene.Analytics.Names.Clear();
        panel.OnClickReset();
        scene.Host.Step(6);
        Assert.Equal(50, Items.GlodNum);
        Assert.Equal(tray, Enumerable.Range(0, 3).Select(i => BlockPuzzleMono.PieceIn(panel.transPanel[i])));
        Assert.Empty(scene.Analytics.Names);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0f)]
    public void A_double_click_on_reset_pays_once_and_deals_once(float gapSeconds)
    {
        // Two props and 150 coins could pay for a second reset. A count that ends at 1 thus shows
        // that the second click was ignored, not that it was too expensive.
        SetItems(2, 2, 150);
        var reset = panel.transform.Find("transProp/ImgReset/btnReset")!;
        var at = HeadlessPointer.CenterOf(reset);
        var host = scene.Host;
        Assert.True(host.StepUntil(() => !panel.IsDealing));
        // Read after the opening deal has ended, so that rounds + 1 counts only the deal started
        // by the reset.
        int rounds = panel.RoundNum;

        // Each click's press and release come in one frame, as a touchpad tap sends them.
        host.Pointer.Press(at).Release(at);
        host.StepSeconds(gapSeconds);
        host.Pointer.Press(at).Release(at);
        host.Step();
        Assert.True(host.StepUntil(() => !panel.IsDealing));

        Assert.Equal(1, Items.ResetNum);
        Assert.Equal(rounds + 1, panel.RoundNum);
        Assert.Single(scene.Analytics.Names, n => n == AnalyticsKey.Game_Item_Reset);

        // Once the tray is in, the next click is a reset again.
        host.Pointer.Press(at).Release(at);
        host.Step();
        // One frame after the click the prop is already gone: payment is taken at the click, not
        // when the new tray is in.
        Assert.Equal(0, Items.ResetNum);
    }

    /// <summary>
    /// SetScore takes no score of its own, so Socre must be written first for the bar to receive
    /// the new value.
    /// </summary>
    private void Score(int score)
    {
        scene.Data.SingleBlockData.Socre = score;
        scene.Data.SetScore(true);
    }

    private Image Bar => panel.transform.Find("progressBar/Bar")!.GetComponent<Image>()!;

    [Fact]
    public void The_bar_fills_with_the_score_and_pays_a_box_at_each_mark()
    {
        QVPlayerPrefs.SetInt(PrefsKey.New_Game_Type, 0);
        var single = scene.Data.SingleBlockData;
        // Up to 7000 points a box is due every 1500, so 750 / 1500 fills half the bar.
        Score(750);
        scene.Host.StepSeconds(0.4f);
        Assert.Equal(0.5f, Bar.fillAmount, 3);

        // 1520 / 1500 gives 1, more than the 0 boxes taken, so a box opens. The mask and the full
        // bar are checked before any step, because SetScore must set them at once.
        Score(1520);
        var mask = panel.transform.parent!.parent!.Find("UIMask/Mask")!;
        Assert.True(mask.gameObject.activeSelf);
        Assert.Equal(1f, Bar.fillAmount);
        Assert.True(scene.Host.StepUntil(() => scene.UI.IsShowing<UICongratulation>(), 300));
        // The box is taken with its payment, when the popup closes.
        Assert.Equal(0, single.curGetBoxCount);
        // While the popup is up the bar stands at 0, not at 20 / 1500 for the points beyond the
        // mark.
        Assert.False(mask.gameObject.activeSelf);
        Assert.Equal(0f, Bar.fillAmount);

        // 1520 is below the 11,000 points from which boxes give props, so this box pays 10 coins.
        int coins = Items.GlodNum;
        scene.UI.GetUIView<UICongratulation>()!.playBtn!.onClick.Invoke();
        Assert.Equal(coins + 10, Items.GlodNum);
        Assert.Equal(1, single.curGetBoxCount);
        // The coin gain plays, then the coin text counts up to the new amount.
        scene.Host.StepSeconds(1.5f);
        Assert.Equal((coins + 10).ToString(System.Globalization.CultureInfo.InvariantCulture), Text("transProp/GoldBg/TxtCoin"));

        // Several marks passed at once give one box and the count jumps to the quotient.
        single.curGetBoxCount = 4;
        // Above 7000 points a box is due every 1000: 7001 / 1000 gives 7, so the count goes from 4
        // to 7 with one popup.
        Score(7001);
        Assert.True(scene.Host.StepUntil(() => scene.UI.IsShowing<UICongratulation>(), 300));
        scene.UI.GetUIView<UICongratulation>()!.OnClickClose();
        Assert.Equal(7, single.curGetBoxCount);
        // 7600 / 1000 is still 7, the count already taken, so no box opens and the remainder shows
        // as 600 / 1000.
        Score(7600);
        scene.Host.StepSeconds(0.4f);
        Assert.Equal(0.6f, Bar.fillAmount, 3);
        Assert.False(scene.UI.IsShowing<UICongratulation>());
    }

    [Fact]
    public void Continuing_a_saved_game_re_shows_its_score_without_opening_a_box()
    {
        // 1600 / 1500 gives 1, the same as the count taken, so a correct restore owes no box and
        // shows the remaining 100 points of 1500.
        scene.Data.SingleBlockData.Socre = 1600;
        scene.Data.SingleBlockData.curGetBoxCount = 1;
        // Continuing shows the top bar again, which re-sends the saved score: that first score event is skipped.
        panel.InitContinue();
        scene.Host.StepSeconds(1.5f);
        Assert.False(scene.UI.IsShowing<UICongratulation>());
        Assert.False(panel.isAddCoin);
        Assert.Equal(100f / 1500f, Bar.fillAmount, 3);
        // 3010 / 1500 gives 2 against the 1 already taken, which shows that only the re-sent score
        // was skipped and later ones still open boxes.
        Score(3010);
        Assert.True(scene.Host.StepUntil(() => scene.UI.IsShowing<UICongratulation>(), 300));
        scene.UI.GetUIView<UICongratulation>()!.OnClickClose();
        Assert.Equal(2, scene.Data.SingleBlockData.curGetBoxCount);
    }

    [Fact]
    public void The_box_preview_names_the_prop_the_next_box_pays()
    {
        // 12,000 points is in the range where boxes give props, and -1 means none is drawn yet, so
        // the click has to draw 0 or 1 itself.
        scene.Data.SingleBlockData.Socre = 12_000;
        MainGamePanel.BoxIndex = -1;
        panel.OnClickBoxBtn();
        int drawn = MainGamePanel.BoxIndex;
        Assert.InRange(drawn, 0, 1);
        var preview = panel.transform.Find("progressBar/BoxImage")!;
        Assert.True(preview.gameObject.activeSelf);
        // Prop 0 uses child 2 and prop 1 uses child 1; curType of the popup follows the same
        // mapping.
        Assert.True(preview.GetChild(drawn == 0 ? 2 : 1).gameObject.activeSelf);
        Assert.False(preview.GetChild(0).gameObject.activeSelf);

        // The type is set before Show, and the popup must then pay the prop already drawn for the
        // preview instead of drawing another.
        UICongratulation.SetType(UICongratulation.GameType.Block, true);
        var popup = scene.UI.Show<UICongratulation>()!;
        Assert.Equal(drawn == 0 ? 2 : 1, popup.curType);
    }

    [Fact]
    public void The_open_box_preview_draws_its_picture_and_the_gift_above_the_dim_layer_and_no_tray_piece_above_it()
    {
        scene.Data.SingleBlockData.Socre = 100;
        // A piece lifted and let go in the tray first: its slot is moved last among the slots.
        scene.Host.Pointer.TapOn(panel.ListBlock[0].transform);
        scene.Host.StepSeconds(0.5f);
        // The tap that opens the preview also reaches the screen's own press handler first.
        scene.Host.Pointer.TapOn(panel.transform.Find("progressBar/Box")!);
        Assert.True(panel.isBoxBtn);

        var items = scene.Host.Render().Items.ToArray();
        // Later render items are drawn over earlier ones, so the last match is the topmost. No
        // match gives -1, which is why the mask index is checked before anything is compared with
        // it.
        int At(Func<RectTransform, bool> match) => Array.FindLastIndex(items, i => i.Source is { } g && match(g.transform));
        bool Under(RectTransform t, string path) => t.IsChildOf(panel.transform.Find(path)!);
        int mask = At(t => t == panel.transform.Find("BoxMask"));
        Assert.True(mask >= 0);
        Assert.True(At(t => t == panel.transform.Find("progressBar/BoxImage/0")) > mask);
        Assert.True(At(t => t == panel.transform.Find("progressBar/Box")) > mask);
        // The Block test also catches a piece that hangs outside BlockImage. The range then
        // demands that the tray is drawn at all and ends below the mask.
        int lastTray = At(t => Under(t, "BlockImage") || t.GetComponentInParent<Block>() != null);
        Assert.InRange(lastTray, 0, mask - 1);
    }

    [Fact]
    public void The_revive_offer_previews_the_dealt_tray_with_grey_pieces_from_the_pool()
    {
        // Supplies the tray records the dialog builds its previews from, so it has to be set
        // before Show.
        UIContinue.TrayRecords = () => panel.ListBlock.Select((b, i) => b.BlockGroupData(i)).ToList();
        var dialog = scene.UI.Show<UIContinue>(panel.BlockPBoard)!;
        Assert.Same(panel.BlockPBoard, dialog.blockPuzzle);
        Assert.Equal(3, dialog.listBlock.Count);
        // Copied into its own list because closing the dialog empties listBlock, and the last
        // check still needs these pieces.
        var previews = dialog.listBlock.Select(p => p.GetComponent<Block>()!).ToList();
        Assert.Equal(panel.ListBlock.Select(b => b.index), previews.Select(p => p.index));
        Assert.All(previews, p => Assert.All(p.BlockImage, img => Assert.Equal("blockgrey", img.sprite?.name)));
        // At the usual preview scale, smaller only for a piece longer than three cells.
        Assert.All(previews, p =>
        {
            // The shape is measured at the piece's current angle, and its longer side decides
            // whether the preview may be scaled down. The 1e-4 allows for float rounding.
            var shape = p.GetBlock(p.AngleRota)!;
            float scale = p.transform.localScale.x;
            Assert.InRange(scale, 0.2f, UIContinue.PreviewScale + 1e-4f);
            if (Math.Max(shape.GetLength(0), shape.GetLength(1)) <= 3)
                Assert.Equal(UIContinue.PreviewScale, scale, 3);
        });

        dialog.OnClickNo();
        scene.Host.StepSeconds(0.5f);
        Assert.Empty(dialog.listBlock);
        // A released preview must have left the slots under transGroup; it may have no parent at
        // all.
        Assert.All(previews, p => Assert.NotSame(dialog.transGroup, p.transform.parent?.parent));
    }

    [Fact]
    public void A_prop_paid_by_the_popup_plays_its_gain_then_the_count_and_price_tag_follow()
    {
        SetItems(0, 2, 150);
        Assert.True(panel.transform.Find("transProp/ImgRotating/RotaUnitPrice")!.gameObject.activeSelf);
        // The count is raised before the broadcast, which only starts the animation. The label
        // therefore still reads 0 until the gain and the +3 tip have played, about 1.5 s in all.
        Items.RotationNum += 3;
        EventCenter.Broadcast(BlockPEventType.UIAddRotationText, 3);
        var gain = panel.transform.Find("transProp/ImgRotating/daoju_ruturn")!;
        Assert.True(gain.gameObject.activeSelf);
        Assert.Equal("0", Text("transProp/ImgRotating/Rota/Text"));

        scene.Host.StepSeconds(0.8f);
        Assert.False(gain.gameObject.activeSelf);
        var tip = panel.transform.Find("transProp/ImgRotating/ptre")!;
        Assert.True(tip.gameObject.activeSelf);
        Assert.Equal("+3", tip.GetComponent<Label>()!.text);

        scene.Host.StepSeconds(0.7f);
        Assert.False(tip.gameObject.activeSelf);
        Assert.Equal("3", Text("transProp/ImgRotating/Rota/Text"));
        Assert.False(panel.transform.Find("transProp/ImgRotating/RotaUnitPrice")!.gameObject.activeSelf);
    }

    [Fact]
    public void Leaving_for_the_menu_while_a_box_opens_closes_it_and_the_next_score_opens_it_again()
    {
        QVPlayerPrefs.SetInt(PrefsKey.New_Game_Type, 0);
        Score(1520);
        var mask = panel.transform.parent!.parent!.Find("UIMask/Mask")!;
        Assert.True(mask.gameObject.activeSelf);
        panel.HideAllAniElements();
        Assert.False(mask.gameObject.activeSelf);
        // Box and box are two different children, told apart only by case: the closed box must be
        // back and the opening one hidden.
        Assert.True(panel.transform.Find("progressBar/Box")!.gameObject.activeSelf);
        Assert.False(panel.transform.Find("progressBar/box")!.gameObject.activeSelf);
        // Waits long enough for a popup from the cancelled opening to show up, if it were still
        // running.
        scene.Host.StepSeconds(2f);
        Assert.False(scene.UI.IsShowing<UICongratulation>());

        // The cancelled box was never counted, so 1530 / 1500 = 1 is still above the 0 taken and
        // the box opens again.
        Score(1530);
        Assert.True(scene.Host.StepUntil(() => scene.UI.IsShowing<UICongratulation>(), 300));
        scene.UI.GetUIView<UICongratulation>()!.OnClickClose();
        Assert.Equal(1, scene.Data.SingleBlockData.curGetBoxCount);
    }
}
