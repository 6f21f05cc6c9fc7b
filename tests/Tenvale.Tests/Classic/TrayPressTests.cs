/*
 * Drives the classic board screen with a headless pointer and checks which piece a press picks up
 * and how a held piece is drawn. The constructor starts the panel and steps 60 frames before a
 * test acts. The tests then press, move and release through the shared rig, stepping frames in
 * between so that the panel sees each input. One test stops in mid-drag and reads the render list;
 * the other fills all four slots and presses them in turn.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

/// <summary>With every tray slot and the hold slot full, a press picks the piece under the pointer.</summary>
public sealed class TrayPressTests : IDisposable
{
    private readonly BoardScreenRig rig = new();

    public TrayPressTests()
    {
        CardData.dynamicEffect = DynamicEffect.BuiltIn();
        rig.Panel.Init();
        rig.Host.Step(60);
    }

    public void Dispose()
    {
        QVAnalytics.ResetForNewRun();
        rig.Dispose();
    }

    /// <summary>
    /// Slots 0 to 2 are the tray and 3 is the hold slot. The slot must hold a piece, because the
    /// null result is only silenced here.
    /// </summary>
    private Block PieceIn(int slot) => BlockPuzzleMono.PieceIn(rig.Panel.transPanelTmp[slot])!;

    private Block? PressAndRelease(Vector2 at)
    {
        rig.Host.Pointer.Press(at);
        rig.Host.Step();
        // Read while the pointer is still down, one frame after the press; the frames after the
        // release let the piece settle before the next press.
        var got = rig.Panel.BlockGroup;
        rig.Host.Pointer.Release();
        rig.Host.Step(30);
        return got;
    }

    [Fact]
    public void A_held_piece_draws_above_everything_else_on_the_screen_until_it_is_let_go()
    {
        var panel = rig.Panel;
        var tray = panel.transform.Find("BlockImage")!;
        var slots = tray.Find("BlockPanel")!;
        // Noted before the drag, so that the end of the test can tell whether the release put the
        // tray and its slots back in their drawing order.
        int trayIndex = tray.GetSiblingIndex(), slotsIndex = slots.GetSiblingIndex();
        var piece = rig.Give(0, 2);
        var start = HeadlessPointer.CenterOf(piece.transform);
        var hold = HeadlessPointer.CenterOf(panel.transPanel[3]);
        rig.Host.Pointer.Press(start);
        rig.Host.Step();
        for (int i = 1; i <= 8; i++)
        {
            rig.Host.Pointer.Move(Vector2.Lerp(start, hold, i / 8f));
            rig.Host.Step();
        }
        rig.Host.Step(20);
        // The lifted piece rides above the pointer: bring its middle over the hold slot, where the hold tip shows.
        var middle = Canvas.ScreenToCanvas(RectTransTools.RectTransformToScreenSpace(piece.GetRect()!).center);
        rig.Host.Pointer.Move(rig.Host.Pointer.Position + (hold - middle));
        rig.Host.Step(20);
        rig.Host.Pointer.Move(rig.Host.Pointer.Position + new Vector2(12f, 0f));
        rig.Host.Step();
        // A clear's score popup still showing over the board.
        var popup = panel.transform.Find("Combo")!;
        popup.gameObject.SetActive(true);
        popup.Find("SingleScore")!.GetComponent<Label>()!.text = "+120";
        Assert.True(tray.Find("ImgTips")!.gameObject.activeSelf);

        var order = new List<bool>();
        foreach (var item in rig.Host.Render().Items)
        {
            if (item.Source is { } g && g.transform.IsChildOf(panel.transform))
                order.Add(g.transform.IsChildOf(piece.transform));
        }
        int first = order.IndexOf(true);
        // From the piece's first item on, everything drawn in the panel must belong to the piece:
        // false, true, true passes, while false, true, false fails. The check on first stops a
        // piece that is not drawn at all from passing.
        Assert.True(first >= 0 && order.Skip(first).All(p => p), "something on the screen draws over the held piece");

        rig.Host.Pointer.Release();
        rig.Host.Step(30);
        Assert.Equal(trayIndex, tray.GetSiblingIndex());
        Assert.Equal(slotsIndex, slots.GetSiblingIndex());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_middle_of_each_slot_selects_its_own_piece_also_after_a_neighbour_was_lifted_and_put_back(int lifted)
    {
        // Moving slot 2's piece to the hold slot and then refilling slot 2 leaves all four slots
        // full.
        rig.DragToHold(PieceIn(2));
        rig.Host.Step(30);
        rig.Give(2, 2);
        rig.Host.Step(30);
        if (lifted >= 0)
        {
            // Lifted a little and let go off the board: it goes back to its slot and its slot is drawn last.
            var start = HeadlessPointer.CenterOf(PieceIn(lifted).transform);
            rig.Host.Pointer.Press(start);
            rig.Host.Step();
            for (int i = 1; i <= 4; i++)
            {
                rig.Host.Pointer.Move(start + new Vector2(25f * i, 0f));
                rig.Host.Step();
            }
            rig.Host.Pointer.Release();
            rig.Host.Step(30);
        }

        for (int slot = 0; slot < 4; slot++)
        {
            var piece = PieceIn(slot);
            Assert.Same(piece, PressAndRelease(HeadlessPointer.CenterOf(piece.transform)));
        }
        Assert.Empty(rig.Host.Errors);
    }
}
