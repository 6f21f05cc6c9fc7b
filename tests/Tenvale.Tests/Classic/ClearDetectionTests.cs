/*
 * Checks BlockClearInfo.Detect on a bare board model, with no scene or frames. Each test fills a
 * board from whole rows, columns and boxes, passes the cells just placed, and reads back the unit
 * counts, the clearing order, the steps and the popup cell. The placed cells are already on the
 * board when Detect runs. A cell value of 1 is filled, and 2 marks a cell still being cleared.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

/// <summary>Which units a drop clears, and the order their cells go, on the board model alone.</summary>
public sealed class ClearDetectionTests
{
    /// <summary>
    /// Used only to look up box cells; nothing writes to it, so the tests can share it.
    /// </summary>
    private static readonly BlockPuzzleBoard Board = new(9, 9);

    private static BlockPuzzleBoard Fill(IEnumerable<Vector2Int> cells, int value = 1)
    {
        var b = new BlockPuzzleBoard(9, 9);
        foreach (var c in cells)
            b.SetBlockData(c, value);
        return b;
    }

    /// <summary>
    /// A row fixes x and runs y from 0 to 8, so Row(6) is (6, 0) to (6, 8); a column fixes y
    /// instead. The cells come in ascending order, which the order checks rely on.
    /// </summary>
    private static IEnumerable<Vector2Int> Row(int x) => Enumerable.Range(0, 9).Select(y => new Vector2Int(x, y));

    private static IEnumerable<Vector2Int> Col(int y) => Enumerable.Range(0, 9).Select(x => new Vector2Int(x, y));

    private static IEnumerable<Vector2Int> Box(int k) => Board.GetChunk(k);

    private static Vector2Int V(int x, int y) => new(x, y);

    [Fact]
    public void One_row_goes_one_cell_a_step_from_y_0_to_8_with_the_popup_over_its_middle()
    {
        var b = Fill(Row(6));
        var info = BlockClearInfo.Detect(b, [V(6, 3), V(6, 4)]);

        Assert.Equal((1, 0, 1, 0), (info.ClearCount, info.ChunkNum, info.RowNum, info.CloNum));
        Assert.Equal(Row(6), info.Ordered);
        Assert.Equal(9, info.StepCount);
        Assert.Equal(V(6, 4), info.EffectPos);
        Assert.Equal([V(6, 3), V(6, 4)], info.mlistVecEx);
    }

    [Fact]
    public void A_reused_record_forgets_the_last_drop_and_detects_without_allocating()
    {
        // Row 2 and column 5 share (2, 5), and box 8 lies apart from both, so the two targets
        // reach three units of 9 + 9 - 1 + 9 = 26 cells.
        var crossing = Fill(Row(2).Concat(Col(5)).Concat(Box(8)));
        var row = Fill(Row(6));
        var targets = new List<Vector2Int> { V(2, 5), V(7, 7) };
        var record = BlockClearInfo.Detect(crossing, targets);
        var fresh = BlockClearInfo.Detect(row, [V(6, 3)]);

        Assert.Same(record, BlockClearInfo.Detect(row, [V(6, 3)], record));
        Assert.Equal((fresh.ClearCount, fresh.RowNum, fresh.ChunkNum, fresh.CloNum), (record.ClearCount, record.RowNum, record.ChunkNum, record.CloNum));
        Assert.Equal(fresh.Ordered, record.Ordered);
        Assert.Equal(fresh.mlistVecEx, record.mlistVecEx);

        // Run once unmeasured so that the record's lists have grown to this size; the measured
        // call then has nothing left to allocate.
        BlockClearInfo.Detect(crossing, targets, record);
        long before = GC.GetAllocatedBytesForCurrentThread();
        BlockClearInfo.Detect(crossing, targets, record);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, record.ClearCount);
    }

    [Fact]
    public void Two_rows_go_one_column_of_both_a_step()
    {
        var b = Fill(Row(1).Concat(Row(2)));
        var info = BlockClearInfo.Detect(b, [V(1, 0), V(2, 0)]);

        Assert.Equal((2, 2), (info.ClearCount, info.RowNum));
        Assert.Equal(9, info.StepCount);
        // Step n must hold (1, n) and (2, n); the xs are sorted first, so the order within one
        // step is left open.
        for (int step = 0; step < 9; step++)
            Assert.Equal([1, 2], info.Group(step).ToArray().Where(c => c.y == step).Select(c => c.x).Order());
    }

    [Fact]
    public void A_row_and_a_column_crossing_at_the_placed_cell_clear_it_once_from_x_8_down()
    {
        var b = Fill(Row(4).Concat(Col(7)));
        var info = BlockClearInfo.Detect(b, [V(4, 7)]);

        Assert.Equal((2, 1, 1), (info.ClearCount, info.RowNum, info.CloNum));
        // 9 + 9 cells less the shared (4, 7) is 17.
        Assert.Equal(17, info.Ordered.Count);
        Assert.Equal(17, info.Ordered.Distinct().Count());
        Assert.Equal(17, info.StepCount);
        // Highest x first, then y upwards: (8, 7) to (5, 7), then the whole of row 4 from y 0 to
        // 8, then (3, 7) to (0, 7).
        Assert.Equal(info.Ordered.OrderByDescending(c => c.x).ThenBy(c => c.y), info.Ordered);
        Assert.Equal(V(8, 7), info.Ordered[0]);
        // The column was found last: the popup sits over its middle.
        Assert.Equal(V(4, 7), info.EffectPos);
        Assert.Equal([V(4, 7)], info.mlistVecEx);
    }

    [Fact]
    public void A_box_and_a_row_take_every_cell_once_and_the_row_found_after_the_box_anchors_the_popup()
    {
        // Box 0 is x 0..2, y 0..2; row x 1 runs through it.
        var b = Fill(Box(0).Concat(Row(1)));
        var info = BlockClearInfo.Detect(b, [V(1, 1)]);

        Assert.Equal((2, 1, 1, 0), (info.ClearCount, info.ChunkNum, info.RowNum, info.CloNum));
        // The row shares three cells with the box, (1, 0) to (1, 2), so 9 + 9 - 3 = 15.
        Assert.Equal(15, info.Ordered.Count);
        Assert.Equal(15, info.Ordered.Distinct().Count());
        Assert.Equal(info.Ordered.OrderByDescending(c => c.x).ThenBy(c => c.y), info.Ordered);
        // The middle of row 1, not the box's centre (1, 1).
        Assert.Equal(V(1, 4), info.EffectPos);
        Assert.False(info.OnlyRows);
    }

    [Fact]
    public void A_box_alone_goes_cell_by_cell_with_the_popup_at_its_centre()
    {
        var b = Fill(Box(4));
        // The three placed cells lie on the box's diagonal, in different rows and columns, yet all
        // find the same box.
        var info = BlockClearInfo.Detect(b, [V(3, 3), V(4, 4), V(5, 5)]);

        Assert.Equal((1, 1), (info.ClearCount, info.ChunkNum));
        Assert.Equal(9, info.StepCount);
        Assert.Equal(V(4, 4), info.EffectPos);
        Assert.Equal(3, info.mlistVecEx.Count);
    }

    [Fact]
    public void A_unit_found_again_from_another_placed_cell_counts_once_and_cells_being_cleared_make_no_unit()
    {
        var b = Fill(Row(0));
        var info = BlockClearInfo.Detect(b, [V(0, 0), V(0, 1), V(0, 2)]);
        Assert.Equal(1, info.ClearCount);
        // All three placed cells are listed, although they share a single unit.
        Assert.Equal(3, info.mlistVecEx.Count);

        // Column y 0 is full but for a cell of an earlier clear still going (2): not a unit.
        var busy = Fill(Col(0));
        // Overwrites the last cell of the column, leaving eight cells at 1 and one at 2.
        busy.SetBlockData(V(8, 0), 2);
        var none = BlockClearInfo.Detect(busy, [V(0, 0)]);
        Assert.Equal(0, none.ClearCount);
        Assert.Empty(none.Ordered);
        Assert.Equal(0, none.StepCount);
    }
}
