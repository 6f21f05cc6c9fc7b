/*
 * Walks one classic game from the menu through pause and store, back to the menu and on again, by
 * invoking the click handlers of the buttons. Score, cells and tray are captured after a single
 * drop and compared once Continue has been pressed, so the captures must stay ahead of the pause.
 * The rotation count is the one saved value expected to change, by the one purchase made on the
 * way.
 */
using Tenvale.Engine;
using Tenvale.Tests.Classic;

namespace Tenvale.Tests.Menus;

/// <summary>A player's way through the shell: nothing of the game is lost between the panels.</summary>
public sealed class ShellFlowTests
{
    [Fact]
    public void Menu_to_classic_to_pause_to_store_and_back_to_the_menu_and_continue_keeps_board_tray_score_and_the_bought_prop()
    {
        using var scene = new MenuScene();
        scene.ToMenu().BtnStart!.onClick.Invoke();
        var panel = scene.Game.MainGamePanel!;
        scene.Host.StepSeconds(1.5f);
        var board = new PlayDriver.Board(scene.Host, panel);
        board.DropCovering(board.Give(0, 0), 0, 0);
        int score = scene.Data.GetScore();
        // A score of 0 would let a game that was reset on the way pass the comparison below.
        Assert.True(score > 0);
        int[,] cells = panel.BlockPBoard!.blockPuzzle.ToArray();
        // Empty tray slots are null and skipped; the list keeps slot order, so reordered pieces
        // fail too.
        var tray = panel.ListBlock.Where(b => b != null).Select(b => b.index).ToList();

        var pause = scene.Pause();
        pause.BtnShop!.onClick.Invoke();
        var store = scene.UI.GetUIView<UIStore>()!;
        int rotate = scene.Data.ItemData.RotationNum;
        store.BtnBuyRote!.onClick.Invoke();
        store.BtnClose!.onClick.Invoke();
        Assert.True(pause.IsActive());
        // The count shown on the game panel must follow the purchase already here, before the game
        // is resumed.
        Assert.Equal((rotate + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), panel.transform.Find("transProp/ImgRotating/Rota/Text")!.GetComponent<Label>()!.text);
        pause.BtnMenu!.onClick.Invoke();
        var menu = scene.UI.GetUIView<MenuPanel>()!;
        Assert.True(menu.IsActive());
        Assert.False(panel.gameObject.activeSelf);
        scene.Host.Step(5);
        menu.BtnContinue!.onClick.Invoke();
        scene.Host.Step(10);

        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(score, scene.Data.GetScore());
        Assert.Equal(cells, panel.BlockPBoard!.blockPuzzle.ToArray());
        Assert.Equal(tray, panel.ListBlock.Where(b => b != null).Select(b => b.index).ToList());
        Assert.Equal(rotate + 1, scene.Data.ItemData.RotationNum);
        Assert.True(scene.UI.IsShowing<UIBlockTop>());
    }
}
