using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

/// <summary>The board screen's pointer handling at its edges: presses that lift nothing, and a resized window.</summary>
public sealed class BoardPointerTests : IDisposable
{
    private const int Line3 = 13;
    private const int Single = 15;

    private readonly BoardScreenRig rig = new();

    public BoardPointerTests()
    {
        rig.Panel.Init();
        rig.Host.Step(6);
    }

    public void Dispose()
    {
        DataManager.isRotation = false;
        rig.Dispose();
    }

    private int Model(int x, int y) => rig.Panel.BlockPBoard!.blockPuzzle[x, y];

    private int FilledCells()
    {
        int n = 0;
        foreach (int v in rig.Panel.BlockPBoard!.blockPuzzle)
            n += v == 0 ? 0 : 1;
        return n;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_press_that_lifts_no_piece_then_drags_and_lets_go_changes_nothing(bool rotateMode)
    {
        DataManager.isRotation = rotateMode;
        var tray = Enumerable.Range(0, 3).Select(rig.PieceIn).ToList();
        var host = rig.Host;
        var board = new PlayDriver.Board(host, rig.Panel);
        // The background takes presses here, so that they reach the screen's handlers as any non-piece press would.
        rig.Panel.transform.Find("Bg")!.GetComponent<Image>()!.raycastTarget = true;

        // On a board cell, and on the background below the tray.
        foreach (var start in new[] { board.CellCentre(4, 4), new Vector2(Canvas.ReferenceWidth / 2f, 60f) })
        {
            rig.Panel.blockVec = new Vector2(-1f, -1f);
            host.Pointer.Press(start);
            host.Step();
            Assert.NotEqual(new Vector2(-1f, -1f), rig.Panel.blockVec);
            for (int i = 1; i <= 6; i++)
            {
                host.Pointer.Move(start + new Vector2(30f * i, 40f * i));
                host.Step();
            }
            host.Pointer.Release();
            host.Step(3);
        }

        Assert.Empty(host.Errors);
        Assert.Equal(0, FilledCells());
        Assert.Equal(tray, Enumerable.Range(0, 3).Select(rig.PieceIn));
        Assert.All(tray, p => Assert.Equal(BlockData.ScaleNum, p!.transform.localScale.x, 3));
    }

    [Theory]
    [InlineData(1656, 2944)]
    [InlineData(2484, 4416)]
    [InlineData(1600, 1200)]
    public void After_the_window_is_resized_a_piece_lands_on_the_cells_under_it(int width, int height)
    {
        rig.EmptyTray();
        var first = rig.Give(0, Single, 0, 1);
        var second = rig.Give(1, Line3, 0, 2);
        rig.Give(2, Single, 0, 3);
        // The first drag fills the cell rectangles at the start size.
        rig.DragTo(first, 1, 1);
        Assert.Equal(1, Model(1, 1));

        // The desktop letterboxes a resized window to the portrait shape, or shows it as it comes.
        rig.Host.Core.SetScreenSize(width, height);
        rig.Host.Step(2);
        rig.DropCovering(second, 6, 2);

        Assert.Equal([1, 1, 1], Enumerable.Range(2, 3).Select(y => Model(6, y)));
        Assert.Equal(4, FilledCells());
        Assert.Empty(rig.Host.Errors);
    }
}
