/*
 * Drives pop-up dialogs through pop-in, pop-out, close and re-show by stepping a headless host in
 * fixed frames, then reads back panel scale, mask alpha and position. A test shows a dialog
 * through the scene's Manager, advances time with Host.Step and asserts. TestDialog starts its
 * pop-in from Active, so showing it is enough to start the animation; ScrollDialog starts none and
 * serves the cases where hiding moves the dialog aside.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Foundation;

public sealed class DialogTests : IDisposable
{
    // 0.1 s frames land exactly on the 0.3 s and 0.2 s ends of the two pop-in steps.
    private const float Frame = 0.1f;

    /// <summary>
    /// xUnit builds a new instance of this class for each test, so each one gets its own scene,
    /// which Dispose ends.
    /// </summary>
    private readonly PanelScene scene = new();

    public void Dispose() => scene.Dispose();

    private HeadlessHost Host => scene.Host;

    [Fact]
    public void Pop_in_overshoots_to_1_1_and_settles_at_exactly_1_after_half_a_second()
    {
        var dialog = scene.Manager.Show<TestDialog>()!;
        Assert.Equal(Vector3.zero, dialog.uiPanel!.localScale);
        Assert.Equal(0f, dialog.uiMask!.color.a);

        Host.Step(3, Frame);
        Assert.Equal(1.1f, dialog.uiPanel.localScale.x, 5);
        Assert.Equal(0.5f, dialog.uiMask.color.a, 5);
        Assert.Equal(0, dialog.Completed);

        // Two more frames finish the 0.2 s settling step. The scale is compared without tolerance:
        // the end value must be set, not merely approached.
        Host.Step(2, Frame);
        Assert.Equal(1f, dialog.uiPanel.localScale.x);
        Assert.Equal(1f, dialog.uiPanel.localScale.y);
        Assert.Equal(1, dialog.Completed);
    }

    [Fact]
    public void Pop_out_hides_the_dialog_and_resets_the_content_scale()
    {
        var dialog = scene.Manager.Show<TestDialog>()!;
        Host.Step(6, Frame);

        dialog.MoveOutAnim();
        // The mask drops to 0.2 inside the call itself, before a frame has run.
        Assert.Equal(0.2f, dialog.uiMask!.color.a, 5);
        Host.Step(1, Frame);
        Assert.True(dialog.IsActive());
        Assert.InRange(dialog.uiPanel!.localScale.x, 0.01f, 0.99f);

        Host.Step(2, Frame);

        Assert.False(dialog.IsActive());
        // A hidden dialog keeps its GameObject active and shrinks its root to zero, so activeSelf
        // does not tell whether it shows; IsActive does.
        Assert.True(dialog.gameObject.activeSelf);
        Assert.Equal(Vector3.zero, dialog.transform.localScale);
        Assert.Equal(Vector3.one, dialog.uiPanel.localScale);
        Assert.Equal(0f, dialog.uiMask.color.a, 5);
    }

    [Fact]
    public void A_dialog_shown_again_during_its_move_out_stays_shown()
    {
        var dialog = scene.Manager.Show<TestDialog>()!;
        Host.Step(6, Frame);
        dialog.MoveOutAnim();
        Host.Step(2, Frame);

        Assert.Same(dialog, scene.Manager.Show<TestDialog>());
        // One second is long enough for a leftover move-out to finish and hide the dialog, if the
        // second show had not cancelled it.
        Host.Step(10, Frame);

        Assert.True(dialog.IsActive());
        Assert.Equal(Vector3.one, dialog.transform.localScale);
        Assert.Equal(1f, dialog.uiPanel!.localScale.x);
        Assert.Equal(0.5f, dialog.uiMask!.color.a, 5);
    }

    [Fact]
    public void Close_during_the_pop_in_stops_it_so_the_dialog_stays_hidden()
    {
        var dialog = scene.Manager.Show<TestDialog>()!;
        Host.Step(1, Frame);

        Assert.True(scene.Manager.Close<TestDialog>());
        Host.Step(10, Frame);

        Assert.False(dialog.IsActive());
        Assert.Equal(Vector3.zero, dialog.transform.localScale);
        Assert.Equal(0, dialog.Completed);
    }

    [Fact]
    public void A_dialog_with_a_scroll_view_hides_aside_and_comes_back_to_the_origin()
    {
        var dialog = scene.Manager.Show<ScrollDialog>()!;
        // The kit leaves the Scroll child inactive, so the flag must come from a search that
        // includes inactive children.
        Assert.True(dialog.hasScollRect);

        scene.Manager.Close<ScrollDialog>();

        Assert.True(dialog.gameObject.activeSelf);
        Assert.Equal(100000f, dialog.transform.localPosition.x);
        Assert.Equal(Vector3.one, dialog.transform.localScale);

        scene.Manager.Show<ScrollDialog>();

        Assert.Equal(Vector3.zero, dialog.transform.localPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hidden_dialog_does_not_block_the_panel_below(bool withScroll)
    {
        var below = scene.Manager.Show<PanelA>()!;
        var image = below.gameObject.AddComponent<Image>();
        image.raycastTarget = true;
        var button = below.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var centre = new Vector2(621f, 1104f);

        // Shrunk to nothing, or, holding a scroll view, moved far aside: either way the pointer passes through.
        ShowDialog(withScroll);
        // Lets the 0.5 s pop-in of TestDialog finish, so the mask covers the point at full size.
        Host.Step(6, Frame);
        Host.Pointer.Tap(centre);
        Assert.Equal(0, clicks);

        if (withScroll)
            scene.Manager.Close<ScrollDialog>();
        else
            scene.Manager.Close<TestDialog>();
        // No frame is stepped after the close: the pointer must pass through at once.
        Host.Pointer.Tap(centre);
        Assert.Equal(1, clicks);
    }

    private void ShowDialog(bool withScroll)
    {
        if (withScroll)
            scene.Manager.Show<ScrollDialog>();
        else
            scene.Manager.Show<TestDialog>();
    }
}
