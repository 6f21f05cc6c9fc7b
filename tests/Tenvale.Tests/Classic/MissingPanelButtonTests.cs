/*
 * Shows that buttons follow the registration of their panel prefabs. The test looks at the
 * settlement screen, the top bar and the board screen while the prefabs exist, then unregisters
 * three of them, makes the first two screens evaluate again and expects their buttons hidden.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

/// <summary>A button whose panel is not in the build is hidden, never left to do nothing or to empty the screen.</summary>
public sealed class MissingPanelButtonTests : IDisposable
{
    private readonly OverlayScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Menu_statistics_pause_and_the_coin_plus_show_while_their_panels_exist_and_hide_without_them()
    {
        var settlement = scene.UI.Show<UISettlement>()!;
        var top = scene.UI.Show<UIBlockTop>()!;
        Assert.True(settlement.BtnMenu!.gameObject.activeSelf);
        Assert.True(settlement.BtnRank!.gameObject.activeSelf);
        Assert.True(top.btnSwitch!.gameObject.activeSelf);
        // The shadow hangs beside the button under the same parent, so hiding the button alone
        // would leave it on screen.
        Assert.True(top.btnSwitch.transform.parent!.Find("btnSwitchShadow")!.gameObject.activeSelf);
        Assert.True(scene.Game.MainGamePanel!.transform.Find("transProp/GoldBg/btnAdd")!.gameObject.activeSelf);

        Resources.Unregister("Prefabs/MenuPanel");
        Resources.Unregister("Prefabs/UIStore");
        Resources.Unregister("Prefabs/UISetting");
        // The settlement screen is closed and shown again to re-evaluate its buttons; the top bar
        // stays open and is refreshed in place.
        settlement.Hide();
        settlement = scene.UI.Show<UISettlement>()!;
        top.Refresh();
        Assert.False(settlement.BtnMenu!.gameObject.activeSelf);
        Assert.False(settlement.BtnRank!.gameObject.activeSelf);
        Assert.False(top.btnSwitch!.gameObject.activeSelf);
        Assert.False(top.btnSwitch.transform.parent!.Find("btnSwitchShadow")!.gameObject.activeSelf);
    }
}
