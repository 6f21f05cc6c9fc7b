/*
 * Checks the rules of the 9 by 9 BlockPuzzleBoard: where a shape fits, when a hint is given, when
 * a row, column or box is full, and the order of its cell lists. A cell holds 0 when empty, 1 when
 * filled and 2 while being cleared; a piece needs 0 and a full unit needs 1. In a vector, x picks
 * the row and y the place along it, so shape[a, b] laid at (x, y) covers (x + a, y + b). Most
 * expectations are worked by hand, and a long random run compares the search with a plain
 * brute-force one.
 */
using Tenvale.Engine;
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Puzzle;

public class BlockPuzzleBoardTests
{
    private static Vector2Int V(int x, int y) => new(x, y);

    /// <summary>A board with every cell 1 except the listed empty cells.</summary>
    private static BlockPuzzleBoard FullExcept(params Vector2Int[] empty)
    {
        var board = new BlockPuzzleBoard(9, 9);
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
                board.SetBlockData(V(x, y), 1);
        }
        // The holes are cut after the fill; the other way round the fill would overwrite them.
        foreach (var e in empty)
            board.SetBlockData(e, 0);
        return board;
    }

    /// <summary>
    /// The list starts with the stale cell (7, 7), so an empty result proves that GetHintVector
    /// clears the list even when it has nothing to add.
    /// </summary>
    private static List<Vector2Int> Hint(BlockPuzzleBoard board, int[,] shape)
    {
        var list = new List<Vector2Int> { V(7, 7) };
        board.GetHintVector(shape, list);
        return list;
    }

    /// <summary>
    /// A hint needs exactly one possible place. On an empty board a single cell has 81 places and a
    /// 3 by 3 shape has 49, so each fits and none gives a hint.
    /// </summary>
    [Fact]
    public void Empty_board_takes_every_shape_and_gives_no_hint()
    {
        var board = new BlockPuzzleBoard(9, 9);
        foreach (var shape in new[] { Catalogue.Grid("1"), Catalogue.Grid("12345"), Catalogue.Grid("123", "456", "789") })
        {
            Assert.True(board.CheckblockIsEmpty(shape));
            Assert.Empty(Hint(board, shape));
        }
    }

    [Fact]
    public void Shape_rows_run_along_board_x_and_the_single_fit_gives_its_cells()
    {
        // The two free cells share x = 2. "12" is one row of two and fits them; "1", "2" is two
        // rows of one and would need (2, 5) and (3, 5).
        var board = FullExcept(V(2, 5), V(2, 6));
        var across = Catalogue.Grid("12");
        var down = Catalogue.Grid("1", "2");

        Assert.True(board.CheckblockIsEmpty(across));
        Assert.Equal([V(2, 5), V(2, 6)], Hint(board, across));
        Assert.False(board.CheckblockIsEmpty(down));
        Assert.Empty(Hint(board, down));
    }

    [Fact]
    public void A_cell_being_cleared_blocks_a_fit_but_a_hole_in_the_shape_may_cover_it()
    {
        var board = FullExcept(V(3, 3), V(3, 4), V(4, 4));
        // The 0 is a hole at shape[1, 0]. Laid at (3, 3), the shape covers (3, 3), (3, 4) and (4,
        // 4), and its hole lies over (4, 3).
        var corner = Catalogue.Grid("12", "03");
        Assert.Equal([V(3, 3), V(3, 4), V(4, 4)], Hint(board, corner));

        board.SetBlockData(V(4, 3), 2); // under the shape's hole: still fits
        Assert.True(board.CheckblockIsEmpty(corner));

        board.SetBlockData(V(3, 3), 2);
        Assert.False(board.CheckblockIsEmpty(corner));
        Assert.Empty(Hint(board, corner));
    }

    [Fact]
    public void A_shape_that_fits_only_at_the_far_edge_is_found()
    {
        // A bar of five can start at y 0 to 4, so the one place here uses the last start. A search
        // that stopped one step early would miss it.
        var board = FullExcept(V(8, 4), V(8, 5), V(8, 6), V(8, 7), V(8, 8));
        var bar = Catalogue.Grid("12345");
        Assert.True(board.CheckblockIsEmpty(bar));
        Assert.Equal([V(8, 4), V(8, 5), V(8, 6), V(8, 7), V(8, 8)], Hint(board, bar));
        Assert.False(board.CheckblockIsEmpty(Catalogue.Grid("123456")));
        Assert.True(FullExcept(V(8, 8)).CheckblockIsEmpty(Catalogue.Grid("1")));
    }

    [Fact]
    public void Two_overlapping_places_give_no_hint()
    {
        // The domino fits at (0, 0) and at (0, 1). These places share a cell, but they still count
        // as two.
        var board = FullExcept(V(0, 0), V(0, 1), V(0, 2));
        var domino = Catalogue.Grid("12");
        Assert.True(board.CheckblockIsEmpty(domino));
        Assert.Empty(Hint(board, domino));
    }

    [Fact]
    public void Missing_or_oversized_shapes_never_fit()
    {
        // Ten rows or ten columns exceed the board, so there is no start to try. The hint list
        // must still be cleared.
        var board = new BlockPuzzleBoard(9, 9);
        Assert.False(board.CheckblockIsEmpty(null));
        Assert.False(board.CheckblockIsEmpty(new int[10, 1]));
        Assert.Empty(Hint(board, new int[1, 10]));
    }

    [Fact]
    public void Fit_search_allocates_nothing_once_warm()
    {
        var board = FullExcept(V(2, 5), V(2, 6), V(8, 8));
        var shape = Catalogue.Grid("12");
        // Room for 16 cells means that adding the two hint cells never grows the list.
        var list = new List<Vector2Int>(16);
        // The first calls may allocate once for start-up work, so they run before the count is
        // taken. The shape has exactly one place, so the loop below also covers writing the hint.
        board.CheckblockIsEmpty(shape);
        board.GetHintVector(shape, list);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            board.CheckblockIsEmpty(shape);
            board.GetHintVector(shape, list);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // The fit and the single fit, window by window over the cells themselves.
    private static (bool Fits, List<Vector2Int> Hint) BruteForce(BlockPuzzleBoard board, int[,] shape)
    {
        int r = shape.GetLength(0), c = shape.GetLength(1);
        var places = new List<(int I, int J)>();
        // The last start is 9 minus the shape's size: a shape of three rows starts at 0 to 6.
        for (int i = 0; i <= 9 - r; i++)
        {
            for (int j = 0; j <= 9 - c; j++)
            {
                // A place stays free while each cell is either a hole in the shape or empty on the
                // board. Any other value blocks it, so 2 and 3 count like 1.
                bool free = true;
                for (int a = 0; a < r && free; a++)
                {
                    for (int b = 0; b < c && free; b++)
                        free = shape[a, b] == 0 || board.blockPuzzle[i + a, j + b] == 0;
                }
                if (free)
                    places.Add((i, j));
            }
        }
        var hint = new List<Vector2Int>();
        if (places.Count == 1)
        {
            for (int a = 0; a < r; a++)
            {
                for (int b = 0; b < c; b++)
                {
                    if (shape[a, b] != 0)
                        hint.Add(V(places[0].I + a, places[0].J + b));
                }
            }
        }
        return (places.Count > 0, hint);
    }

    [Fact]
    public void Line_masks_and_the_search_follow_every_change_of_the_cells()
    {
        Catalogue.Load();
        // Takes each catalogue piece at each angle, so turned shapes are searched as well.
        var shapes = Enumerable.Range(0, BlockData.mlist.Count)
            .SelectMany(id => BlockData.rotations.Select(angle => BlockData.GetBlock(id, angle)!)).ToList();
        var board = new BlockPuzzleBoard(9, 9);
        // The fixed seed repeats the same steps on each run, so a failure can be reproduced.
        var random = new Random(14);
        var list = new List<Vector2Int>();
        for (int step = 0; step < 3000; step++)
        {
            int x = random.Next(9), y = random.Next(9), v = random.Next(3);
            // Of 40 draws, 0 calls SetGridData, 1 to 19 write through SetBlockData and 20 to 39
            // write through the indexer. Each route must keep the row masks in step with the
            // cells.
            switch (random.Next(40))
            {
                case 0:
                    board.SetGridData();
                    break;
                case < 20:
                    board.SetBlockData(V(x, y), v);
                    break;
                default:
                    board.blockPuzzle[x, y] = v == 0 ? 0 : random.Next(1, 4);
                    break;
            }
            for (int row = 0; row < 9; row++)
            {
                // Bit col is set when the cell in that column is not 0: a row with only columns 0
                // and 3 occupied gives 1 + 8 = 9.
                uint rebuilt = 0;
                for (int col = 0; col < 9; col++)
                    rebuilt |= board.blockPuzzle[row, col] != 0 ? 1u << col : 0;
                Assert.Equal(rebuilt, board.blockPuzzle.RowMask(row));
            }
            var shape = shapes[random.Next(shapes.Count)];
            var expected = BruteForce(board, shape);
            Assert.Equal(expected.Fits, board.CheckblockIsEmpty(shape));
            board.GetHintVector(shape, list);
            Assert.Equal(expected.Hint, list);
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void A_unit_is_full_only_when_every_cell_holds_1(int odd, bool full)
    {
        var board = new BlockPuzzleBoard(9, 9);
        // Fills row 4, column 6 and box 8 completely, so the odd cells set afterwards alone decide
        // the outcome. (4, 6) lies where the row and column cross, outside box 8.
        for (int k = 0; k < 9; k++)
        {
            board.SetBlockData(V(4, k), 1);
            board.SetBlockData(V(k, 6), 1);
            board.SetBlockData(board.GetChunk(8)[k], 1);
        }
        board.SetBlockData(V(4, 6), odd);   // in the row and the column
        board.SetBlockData(V(7, 7), odd);   // box 8's centre
        // The row check reads x of its vector and the column check reads y. The box check goes by
        // the index 8, not by the vector, which lies in box 0.
        Assert.Equal(full, board.CheckRowFillIsCorrect(V(4, 0)));
        Assert.Equal(full, board.CheckColumnFillIsCorrect(V(0, 6)));
        Assert.Equal(full, board.CheckChunkFillIsCorrect(V(0, 0), 8));
    }

    [Fact]
    public void Preview_tests_count_covered_cells_as_filled()
    {
        var board = new BlockPuzzleBoard(9, 9);
        for (int k = 0; k < 9; k++)
        {
            board.SetBlockData(V(4, k), 1);
            board.SetBlockData(V(k, 2), 1);
        }
        foreach (var c in board.GetChunk(4))
            board.SetBlockData(c, 1);
        // These holes leave row 4 and box 4 short of (4, 4) and (4, 5), and column 2 short of (6,
        // 2). One covered list therefore completes all three units.
        board.SetBlockData(V(4, 4), 0);
        board.SetBlockData(V(4, 5), 0);
        board.SetBlockData(V(6, 2), 0);
        List<Vector2Int> covered = [V(4, 4), V(4, 5), V(6, 2)];

        Assert.True(board.CheckRowFillIsCorrectEx(covered, V(4, 0)));
        Assert.True(board.CheckColumnFillIsCorrectEx(covered, V(0, 2)));
        Assert.True(board.CheckChunkFillIsCorrectEx(covered, 4));
        // With just (4, 4) covered, (4, 5) is still empty. Column 3 holds filled cells at x 3 to 5
        // alone.
        Assert.False(board.CheckRowFillIsCorrectEx([V(4, 4)], V(4, 0)));
        Assert.False(board.CheckColumnFillIsCorrectEx(covered, V(0, 3)));

        board.SetBlockData(V(4, 8), 2); // a cell being cleared never completes a unit
        Assert.False(board.CheckRowFillIsCorrectEx(covered, V(4, 0)));
        // Once (4, 8) is listed as covered it counts as filled although it holds 2, so the list
        // outranks the stored value.
        Assert.True(board.CheckRowFillIsCorrectEx([.. covered, V(4, 8)], V(4, 0)));
    }

    [Fact]
    public void Cell_lists_keep_their_orders()
    {
        var board = new BlockPuzzleBoard(9, 9);
        // Inside a box x runs first. Boxes are numbered the same way, x / 3 + 3 * (y / 3), so (4,
        // 8) gives 1 + 6 = 7.
        Assert.Equal([V(3, 3), V(4, 3), V(5, 3), V(3, 4), V(4, 4), V(5, 4), V(3, 5), V(4, 5), V(5, 5)], board.GetChunk(4));
        Assert.Equal(7, board.GetChunkIndex(4, 8));
        // The last argument selects the kind of unit: 0 gives the centre of box 8, 1 the middle of
        // row 6, 2 the middle of column 2, and 3 gives (0, 0) here.
        Assert.Equal(V(7, 7), board.CheckChunkPos(8, V(1, 1), 0));
        Assert.Equal(V(6, 4), board.CheckChunkPos(0, V(6, 2), 1));
        Assert.Equal(V(4, 2), board.CheckChunkPos(0, V(6, 2), 2));
        Assert.Equal(V(0, 0), board.CheckChunkPos(0, V(6, 2), 3));
        Assert.Equal(Enumerable.Range(0, 9).Select(y => V(3, y)), board.GetRow(V(3, 7)));
        Assert.Equal(Enumerable.Range(0, 9).Select(x => V(x, 7)), board.GetCol(V(3, 7)));

        board.SetBlockData(V(1, 0), 1);
        board.SetBlockData(V(0, 1), 2);
        // Neither the filled cell nor the one being cleared is listed, so 81 - 2 = 79. With x
        // running first, (1, 0) is skipped between (0, 0) and (2, 0).
        var empty = board.GetAllBlockData();
        Assert.Equal(79, empty.Count);
        Assert.Equal([V(0, 0), V(2, 0)], empty.Take(2));
        Assert.Equal([V(1, 0)], board.GetAllFlilBlockData());

        // The central square from (2, 2) to (6, 6), five by five cells, again with x running
        // first.
        var centre = board.getClearGridPos();
        Assert.Equal(25, centre.Count);
        Assert.Equal([V(2, 2), V(3, 2)], centre.Take(2));
        Assert.Equal(V(6, 6), centre[^1]);
    }

    [Fact]
    public void Newbie_guide_patterns()
    {
        // The first two patterns are row 4 and column 4. The last alternates between row 5 and
        // column 3, so its 9 + 9 cells include the crossing (5, 3) twice.
        var p = new BlockPuzzleBoard(9, 9).SetNewGuidFill();
        Assert.Equal(4, p.Count);
        Assert.All(p[0], c => Assert.Equal(4, c.x));
        Assert.All(p[1], c => Assert.Equal(4, c.y));
        Assert.Equal(V(4, 4), p[2][4]);
        Assert.Equal(18, p[3].Count);
        Assert.Equal([V(5, 0), V(0, 3), V(5, 1), V(1, 3)], p[3].Take(4));
        Assert.Equal(2, p[3].Count(c => c == V(5, 3)));
        Assert.Equal(V(8, 3), p[3][^1]);
    }
}
