/*
 * Checks the loaded puzzle content against the rules its users depend on: shape grids, their
 * symmetry under turns, the dealing tiers, the block groups and the newbie board. xUnit builds a
 * new instance for each test, so the constructor loads the catalogue before each one, and the
 * tests then read the static BlockData and CardData tables. Two angles of a shape count as alike
 * when Catalogue.Pattern gives equal strings for them.
 */
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Puzzle;

/// <summary>The shipped catalogue, block groups and newbie board meet what the game relies on.</summary>
public class ShippedContentTests
{
    private static readonly int[] NeverTurned = [2, 4, 15];
    private static readonly int[] HalfTurnAlike = [1, 3, 8, 9, 10, 12, 13, 14, 15, 18, 19];

    public ShippedContentTests() => Catalogue.Load();

    [Fact]
    public void Catalogue_has_twenty_shapes_within_the_lift_tables_with_one_image_per_cell()
    {
        Assert.Equal(BlockData.blockNum, BlockData.mlist.Count);
        for (int id = 0; id < BlockData.blockNum; id++)
        {
            var g = BlockData.mlist[id];
            Assert.InRange(g.GetLength(0), 1, BlockData.mlistRows.Length);
            Assert.InRange(g.GetLength(1), 1, BlockData.mlistRotate.Length);
            // Cast walks the grid row by row, so the filled cells must be numbered 1, 2, 3 in
            // reading order. A grid of rows {1, 0} and {2, 3} passes; {2, 1} fails.
            var values = g.Cast<int>().Where(v => v != 0).ToList();
            Assert.Equal(Enumerable.Range(1, values.Count), values);
            Assert.Equal((g.GetLength(0), g.GetLength(1)), (BlockData.BlockPos[id].x, BlockData.BlockPos[id].y));
        }
    }

    [Fact]
    public void Symmetries_match_the_turn_rules()
    {
        for (int id = 0; id < BlockData.blockNum; id++)
        {
            string shape = Catalogue.Pattern(BlockData.GetBlock(id, 0));
            string half = Catalogue.Pattern(BlockData.GetBlock(id, 180));
            if (NeverTurned.Contains(id))
            {
                Assert.Equal(shape, Catalogue.Pattern(BlockData.GetBlock(id, 90)));
                Assert.Equal(shape, Catalogue.Pattern(BlockData.GetBlock(id, 270)));
            }
            // An id in neither list must change under a half turn, so a new symmetric shape has to
            // be added to HalfTurnAlike or this fails.
            if (HalfTurnAlike.Contains(id))
                Assert.True(shape == half, $"shape {id} changes under a half turn");
            else if (!NeverTurned.Contains(id))
                Assert.False(shape == half, $"shape {id} looks the same after a half turn but would be charged for it");
        }
    }

    [Fact]
    public void Revive_shape_is_a_single_cell_and_the_guide_shape_fits_its_target_after_a_turn()
    {
        Assert.Equal("1", Catalogue.Pattern(BlockData.GetBlock(15)));

        // The guide's last step: cells (3,3), (4,3), (5,3), (5,4), (5,5) on a board otherwise full.
        var board = new BlockPuzzleBoard(9, 9);
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
                board.SetBlockData(new(x, y), 1);
        }
        foreach (var (x, y) in new[] { (3, 3), (4, 3), (5, 3), (5, 4), (5, 5) })
            board.SetBlockData(new(x, y), 0);
        // The shape must not fit as dealt; otherwise the next check could pass without a turn
        // being needed.
        Assert.False(board.CheckblockIsEmpty(BlockData.GetBlock(11, 0)));
        Assert.Contains(BlockData.rotations, a => board.CheckblockIsEmpty(BlockData.GetBlock(11, a)));
    }

    [Fact]
    public void Every_shape_but_the_daily_only_ones_is_dealt_in_some_tier()
    {
        var dealt = CardData.listDifficulty.Concat(CardData.listDifficultyThree).SelectMany(t => t).ToHashSet();
        Assert.All(dealt, id => Assert.NotNull(BlockData.GetBlock(id)));
        // The set drops repeats between tiers, and the result must be exactly 0 to 17. Dealing 18
        // or 19 in a tier fails, and so does leaving out a lower id.
        Assert.Equal(Enumerable.Range(0, 18), dealt.Order());
    }

    [Fact]
    public void Groups_and_newbie_board_load()
    {
        var level = Catalogue.Load();
        Assert.NotEmpty(BlockData.mdicBlockGroup);
        // The values are read in threes, so a length of 6 or 9 passes and 7 fails.
        Assert.All(level.blockGroup, g => Assert.Equal(0, g.value.Length % 3));
        var board = level.GetNewbieGuideLevelData(out _);
        Assert.Equal(9, board.GetLength(0));
        Assert.All(board.Cast<int>(), v => Assert.InRange(v, 0, 1));
    }
}
