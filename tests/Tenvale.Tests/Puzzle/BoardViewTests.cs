/*
 * Checks what BlockPuzzleMono shows for a given board, on a real panel built by BoardScreenRig.
 * The view's BPGrid is indexed by line and then column, while board data and covered lists use (x,
 * y), so cell (x, y) is found at BPGrid[y, x]. Each test prepares cells through the rig or takes a
 * piece from BlockPool, calls the view, and reads sprites, scales and positions back. Animations
 * advance only when the rig's host is stepped.
 */
using Tenvale.Engine;
using Tenvale.Tests.Classic;

namespace Tenvale.Tests.Puzzle;

/// <summary>The board view: orientation of its cells, the drag preview, repaint, the fill shrink and the drop.</summary>
public sealed class BoardViewTests : IDisposable
{
    private readonly BoardScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    private BlockPuzzleMono Mono => rig.Panel.BlockPMono!;

    [Fact]
    public void Board_lines_are_screen_rows_from_the_top_and_cells_columns_from_the_left()
    {
        var g = Mono.BPGrid;
        Assert.Equal(new Vector2Int(2, 5), g[5, 2].gridXY);
        // Cell (x 0, y 1) lies right of (0, 0); cell (1, 0) lies below it.
        Assert.True(g[1, 0].transform.position.x > g[0, 0].transform.position.x);
        Assert.Equal(g[0, 0].transform.position.y, g[1, 0].transform.position.y, 3);
        Assert.True(g[0, 1].transform.position.y < g[0, 0].transform.position.y);
        Assert.Equal(g[0, 0].transform.position.x, g[0, 1].transform.position.x, 3);
        Assert.Equal("Item_3", g[3, 6].name);
    }

    [Fact]
    public void The_preview_answers_box_and_row_flags_and_raises_only_cells_in_completing_units()
    {
        // Row x = 0 full but for (0, 0) and (0, 1); box 0 full but for the same two cells.
        for (int y = 2; y < 9; y++)
            rig.Fill(0, y, 1);
        for (int x = 1; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
                rig.Fill(x, y, 2);
        }
        var go = BlockPool.Instance.GetGameObj(rig.Panel.transPanel[0], 1, false)!;
        var piece = go.GetComponent<Block>()!;
        piece.index = 1;
        piece.SetIntColorAngle(4, 0);
        piece.BlockInit(false);
        var covered = new List<Vector2Int> { new(0, 0), new(0, 1) };
        // No drag runs here, so the piece is told by hand which cells it covers.
        piece.blockDataVec.AddRange(covered);

        int flags = Mono.SetBlockColorImage(covered, Mono.BPGrid[0, 0], piece);

        // 0x101 has bits 0 and 8 set, one for each of the two units that the piece would complete.
        Assert.Equal(0x101, flags);
        Assert.Equal(Block.RaisedCellScale, piece.blockVecImg[0]!.transform.localScale.x, 3);
        // BPGrid[5, 0] is cell (0, 5) in the completing row, so it glows in the piece's colour 4.
        // BPGrid[0, 5] is cell (5, 0), outside both the row and the box, and stays dark.
        Assert.True(Mono.BPGrid[5, 0].transHighLigh!.gameObject.activeSelf);
        Assert.Same(BlockData.getSprties(4, true), Mono.BPGrid[5, 0].imgGrid!.sprite);
        Assert.False(Mono.BPGrid[0, 5].transHighLigh!.gameObject.activeSelf);

        // A covered cell whose own units stay open answers no flags.
        piece.ResetScale(false);
        Assert.Equal(0, Mono.SetBlockColorImage([new(4, 8)], Mono.BPGrid[8, 4], piece));

        // The repaint undoes the preview.
        Mono.ResetGridImg();
        Assert.False(Mono.BPGrid[5, 0].transHighLigh!.gameObject.activeSelf);
        // Colour 1 is what this cell was filled with, so the repaint goes back to the board's own
        // colour.
        Assert.Same(BlockData.getSprties(1, true), Mono.BPGrid[5, 0].imgGrid!.sprite);
    }

    [Fact]
    public void A_cell_being_cleared_keeps_its_fill_and_glow_through_a_repaint()
    {
        rig.Fill(4, 4, 3);
        var g = Mono.BPGrid[4, 4];
        // The value 2 marks the cell as being cleared. It was filled with colour 3 and is then
        // painted with sprite 0, so finding sprite 0 after the repaint proves that the cell was
        // left alone.
        rig.Panel.BlockPBoard!.blockPuzzle[4, 4] = 2;
        g.iAnim = 1;
        g.SetHighLigh(true);
        g.FillGridImg(0);

        Mono.ResetGridImg();

        Assert.True(g.transHighLigh!.gameObject.activeSelf);
        Assert.Same(BlockData.getSprties(0, true), g.imgGrid!.sprite);
    }

    [Fact]
    public void Emptying_shrinks_fills_and_an_empty_fill_starts_no_shrink()
    {
        rig.Fill(1, 1, 2);
        var g = Mono.BPGrid[1, 1];
        Mono.ResetBlockData();
        // The shrink has started, yet mark and colour are reset at once and do not wait for it to
        // end.
        Assert.NotNull(g.blockAct);
        Assert.Equal(0, g.mark);
        Assert.Equal(-1, g.colorInt);
        rig.Host.StepSeconds(0.3f);
        Assert.Equal(0f, g.imgGrid!.transform.localScale.x, 3);

        // The fill is already at scale 0, so switching it off again must not start another shrink.
        g.SetImgGridAct(false);
        Assert.Null(g.blockAct);
    }

    [Fact]
    public void A_drop_paints_the_covered_cells_and_flies_the_images_onto_them()
    {
        var go = BlockPool.Instance.GetGameObj(rig.Panel.transPanel[0], 13, false)!;
        var piece = go.GetComponent<Block>()!;
        piece.index = 13;
        piece.SetIntColorAngle(2, 0);
        piece.BlockInit(false);
        var cells = new List<Vector2Int> { new(6, 2), new(6, 3), new(6, 4) };

        Mono.BlockGridFillImg(cells, piece);
        // Gives the images time to land before their positions are compared.
        rig.Host.StepSeconds(0.1f);

        foreach (var c in cells)
        {
            Assert.Equal(1, rig.Panel.BlockPBoard!.blockPuzzle[c.x, c.y]);
            Assert.Equal(2, Mono.BPGrid[c.y, c.x].colorInt);
        }
        // Image 1 belongs to the second cell, (6, 3), which the view holds at BPGrid[3, 6].
        Assert.Equal(Mono.BPGrid[3, 6].transform.position.x, piece.blockVecImg[1]!.transform.position.x, 2);
        Assert.Empty(rig.Host.Errors);
    }
}
