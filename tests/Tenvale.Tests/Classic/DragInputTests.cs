using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

/// <summary>The board screen's drag at any speed, and a drag the player did not end (focus lost, a pause).</summary>
public sealed class DragInputTests : IDisposable
{
    private const int Line3 = 13;
    private const int Single = 15;

    private readonly BoardScreenRig rig = new();

    public DragInputTests()
    {
        rig.Panel.Init();
        rig.Host.Step(6);
        rig.EmptyTray();
    }

    public void Dispose() => rig.Dispose();

    private HeadlessHost Host => rig.Host;

    private PlayDriver.Board Board => new(rig.Host, rig.Panel);

    private int[] Filled()
    {
        var cells = new List<int>();
        var model = rig.Panel.BlockPBoard!.blockPuzzle;
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
            {
                if (model[x, y] != 0)
                    cells.Add(x * 10 + y);
            }
        }
        return [.. cells];
    }

    private static Vector2 AnchorCentre(Block piece)
        => Canvas.ScreenToCanvas(RectTransTools.RectTransformToScreenSpace(piece.GetPoint()!).center);

    /// <summary>
    /// The pointer position that puts the piece's anchor cell on the centre of board cell (x, y): measured once with
    /// the lifted piece settled under a still pointer, then let go where nothing is placed.
    /// </summary>
    private Vector2 PointerFor(Block piece, int x, int y)
    {
        var start = HeadlessPointer.CenterOf(piece.transform);
        Host.Pointer.Press(start);
        Host.Step();
        Host.Pointer.Move(Board.CellCentre(4, 4));
        Host.Step(40);
        var offset = AnchorCentre(piece) - Host.Pointer.Position;
        // Let go above the board: the piece goes home.
        Host.Pointer.Move(new Vector2(Canvas.ReferenceWidth / 2f, Canvas.ReferenceHeight - 60f));
        Host.Step();
        Host.Pointer.Release();
        Host.Step(20);
        Assert.Empty(Filled());
        return Board.CellCentre(x, y) - offset;
    }

    [Theory]
    [InlineData(0, 0f)]   // press, move and release in one frame
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]   // about 50 ms from press to release at 60 frames a second
    [InlineData(4, 0f)]
    [InlineData(7, 0f)]   // about 120 ms
    [InlineData(30, 0f)]
    [InlineData(2, 0.1f)] // a fast approach, then a hold over the place
    [InlineData(2, 0.4f)]
    public void A_drag_released_at_a_pointer_position_places_there_at_any_speed(int frames, float holdSeconds)
    {
        var piece = rig.Give(0, Line3, 0, 1);
        var anchor = piece.blockVec[0];
        var release = PointerFor(piece, 2 + anchor.x, 3 + anchor.y);
        var start = HeadlessPointer.CenterOf(piece.transform);

        Host.Pointer.Press(start);
        for (int i = 1; i <= frames; i++)
        {
            Host.Step();
            Host.Pointer.Move(Vector2.Lerp(start, release, (float)i / frames));
        }
        if (frames == 0)
            Host.Pointer.Move(release);
        else
        {
            Host.Step();
            Host.StepSeconds(holdSeconds);
            // What the preview shows is what the release places.
            Assert.Equal([new(2, 3), new(2, 4), new(2, 5)], rig.Panel.mlistGrid);
        }
        Host.Pointer.Release(release);
        Host.Step();

        Assert.Equal([23, 24, 25], Filled());
        Assert.Empty(Host.Errors);
    }

    private bool Previewed(int x, int y) => rig.Panel.BlockPMono!.BPGrid[y, x].mImaeg!.sprite == BlockData.getSprties(1, true);

    [Fact]
    public void Back_over_the_board_after_leaving_it_the_preview_shows_again_what_a_release_places()
    {
        var piece = rig.Give(0, Line3, 0, 1);
        var anchor = piece.blockVec[0];
        var over = PointerFor(piece, 2 + anchor.x, 3 + anchor.y);
        Host.Pointer.Press(HeadlessPointer.CenterOf(piece.transform));
        Host.Step();
        Host.Pointer.Move(over);
        Host.Step(10);
        Assert.True(Previewed(2, 3));

        // Past the board's right edge, then back to within a few pixels of the last test.
        Host.Pointer.Move(new Vector2(Canvas.ReferenceWidth - 5f, over.y));
        Host.Step(10);
        Assert.False(Previewed(2, 3));
        Host.Pointer.Move(over + new Vector2(3f, 0f));
        Host.Step(10);
        Assert.True(Previewed(2, 3) && Previewed(2, 4) && Previewed(2, 5));

        Host.Pointer.Release();
        Host.Step();
        Assert.Equal([23, 24, 25], Filled());
    }

    [Theory]
    [InlineData("focus", false)]
    [InlineData("pause", false)]
    [InlineData("focus", true)]   // the drag's events still wait for the next frame when the focus goes
    public void A_drag_the_focus_or_a_pause_interrupts_goes_home_and_places_nothing(string interruption, bool queued)
    {
        var first = rig.Give(0, Single, 0, 1);
        rig.Give(1, Single, 0, 2);
        rig.Give(2, Single, 0, 3);
        var tray = Enumerable.Range(0, 3).Select(rig.PieceIn).ToList();
        int rounds = rig.Panel.RoundNum;
        var over = PointerFor(first, 4, 4);
        var start = HeadlessPointer.CenterOf(first.transform);

        Host.Pointer.Press(start);
        if (!queued)
            Host.Step();
        Host.Pointer.Move(Vector2.Lerp(start, over, 0.5f));
        if (!queued)
            Host.Step();
        Host.Pointer.Move(over);
        if (!queued)
        {
            Host.Step(20);
            Assert.NotEmpty(rig.Panel.mlistGrid);
        }
        if (interruption == "focus")
            Host.Focus(false);
        else
            Host.Pause();
        Host.Step();
        // The button comes up later, over the same free place: nothing happens.
        Host.Pointer.Release(over);
        Host.Step(10);
        if (interruption == "focus")
            Host.Focus(true);
        else
            Host.Resume();
        Host.Step(10);

        Assert.Empty(Filled());
        Assert.Equal(0, rig.Data.SingleBlockData.Socre);
        Assert.Equal(rounds, rig.Panel.RoundNum);
        Assert.Equal(tray, Enumerable.Range(0, 3).Select(rig.PieceIn));
        Assert.Equal(Vector2.zero, first.transform.anchoredPosition);
        Assert.Equal(BlockData.ScaleNum, first.transform.localScale.x, 3);
        Assert.False(rig.Panel.IsDown);
        Assert.Empty(Host.Errors);

        // The same piece drags and places as ever afterwards.
        rig.DragTo(first, 4, 4);
        Assert.Equal([44], Filled());
    }

    [Fact]
    public void A_tray_piece_pressed_and_released_in_one_frame_goes_home()
    {
        var piece = rig.Give(1, Line3, 0, 1);
        var at = HeadlessPointer.CenterOf(piece.transform);

        Host.Pointer.Press(at).Release(at);
        Host.Step(20);

        Assert.Empty(Filled());
        Assert.Same(piece, rig.PieceIn(1));
        Assert.Equal(Vector2.zero, piece.transform.anchoredPosition);
        Assert.Equal(BlockData.ScaleNum, piece.transform.localScale.x, 3);
        Assert.False(rig.Panel.IsDown);
        Assert.Empty(Host.Errors);
    }
}
