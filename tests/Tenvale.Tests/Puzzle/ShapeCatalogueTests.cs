/*
 * Checks the catalogue of block shapes: turning grids, caching the turned ones, the drag offset,
 * shuffling, and reading shapes, groups and the newbie board from JSON. BlockLevel parses the
 * texts and BlockData keeps the resulting grids and groups in statics. The constructor reloads the
 * shipped catalogue before each test, because one test replaces it through BlockData.Init.
 */
using Tenvale.Engine;
using Tenvale.Tests.Support;

namespace Tenvale.Tests.Puzzle;

public class ShapeCatalogueTests
{
    public ShapeCatalogueTests() => Catalogue.Load();

    /// <summary>
    /// Rows are joined with "/", so turning 123/456 by 90 gives 41/52/63: the left column, read
    /// upwards, becomes the first row. The NoAlloc variant writes into a caller's buffer and sets
    /// its dimensions. For an angle that is no quarter turn, one variant returns null and the other
    /// leaves 0 in the first cell.
    /// </summary>
    [Theory]
    [InlineData(90, "123", "456", "41/52/63")]
    [InlineData(180, "123", "456", "654/321")]
    [InlineData(270, "123", "456", "36/25/14")]
    [InlineData(90, "12345", null, "1/2/3/4/5")]
    public void Turns_are_clockwise(int angle, string row0, string? row1, string expected)
    {
        var grid = row1 is null ? Catalogue.Grid(row0) : Catalogue.Grid(row0, row1);
        var turned = BlockData.RotateImage(grid, angle)!;
        var rows = Enumerable.Range(0, turned.GetLength(0))
            .Select(r => string.Concat(Enumerable.Range(0, turned.GetLength(1)).Select(c => turned[r, c])));
        Assert.Equal(expected, string.Join("/", rows));

        var into = new DoubleArray<int>(5, 5, 25);
        BlockData.RotateImageNoAlloc(grid, angle, into);
        Assert.Equal(turned.GetLength(0), into.Length1);
        Assert.Equal(turned[0, 0], into[0, 0]);
        BlockData.RotateImageNoAlloc(grid, 45, into);
        Assert.Equal(0, into[0, 0]);
        Assert.Null(BlockData.RotateImage(grid, 45));
    }

    /// <summary>
    /// Callers receive the cached grid itself, and at angle 0 the catalogue's own, so writing to a
    /// result would change the shape for everyone. The cache is keyed by angle: 90 and 270 are
    /// separate objects even for a straight bar, and the null for 45 is stored too.
    /// </summary>
    [Fact]
    public void Turned_grids_are_computed_once_and_shared()
    {
        Assert.Same(BlockData.mlist[3], BlockData.GetBlock(3, 0));
        Assert.Same(BlockData.GetBlock(3), BlockData.GetBlock(3, 0));
        var once = BlockData.GetBlock(3, 90);
        Assert.Same(once, BlockData.GetBlock(3, 90));
        Assert.Equal(5, once!.GetLength(0));
        Assert.Equal(1, once.GetLength(1));
        Assert.NotSame(once, BlockData.GetBlock(3, 270));
        Assert.Null(BlockData.GetBlock(3, 45));
        Assert.True(BlockData.mListRot[3].ContainsKey(45));
    }

    [Fact]
    public void An_index_outside_the_catalogue_logs_and_gives_no_grid()
    {
        using var log = new LogCapture();
        Assert.Null(BlockData.GetBlock(20, 90));
        Assert.Null(BlockData.GetBlock(-1));
        Assert.Collection(log.Errors, e => Assert.EndsWith(" [qvsdk] 索引错误：20", e), e => Assert.EndsWith(" [qvsdk] 索引错误：-1", e));
    }

    /// <summary>
    /// The lift depends on the rows after turning, so the 1 by 5 bar gets 220 lying flat and 506
    /// upright. Growth is not even: 66 per row up to three rows would give 484 for five, not 506.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 220)]    // 1 by 5
    [InlineData(3, 90, 506)]
    [InlineData(3, -90, 506)]
    [InlineData(3, 180, 220)]
    [InlineData(3, 270, 506)]
    [InlineData(5, 0, 286)]    // 2 by 3
    [InlineData(5, 90, 352)]
    [InlineData(2, 0, 352)]    // 3 by 3
    [InlineData(15, 270, 220)] // 1 by 1
    public void Drag_lift_follows_the_shown_height(int id, int angle, int lift)
        => Assert.Equal(lift, BlockData.GetdisMove(id, angle));

    /// <summary>
    /// The first element always ends up last, so two elements have one possible result and three
    /// have two. The 200 rounds give both orders ample chance to appear.
    /// </summary>
    [Fact]
    public void RandomSort_never_puts_the_first_element_anywhere_but_last()
    {
        Assert.Equal(["b", "a"], BlockData.RandomSort(new List<string> { "a", "b" }));
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
            seen.Add(string.Concat(BlockData.RandomSort(new List<string> { "a", "b", "c" })));
        Assert.Equal(["bca", "cba"], seen.Order());
        Assert.Empty(BlockData.RandomSort(new List<int>()));
    }

    /// <summary>
    /// The value "01234567" gives 012 and 345, and the leftover 67 is dropped. The key is 8 plus
    /// the entry's index, so "999" lands under 9. Sizes may be JSON strings or numbers, and pos
    /// returns them as (rows, columns).
    /// </summary>
    [Fact]
    public void Block_groups_are_cut_into_triples_under_key_8_plus_k()
    {
        var level = new BlockLevel();
        level.Init("""{"block_data":[{"row":"1","col":2,"value":"12"}]}""", """[{"value":"01234567"},{"value":"999"}]""", """[{"value":"1"}]""");
        var groups = level.GetBlockGroup();
        Assert.Equal([8, 9], groups.Keys.Order());
        Assert.Equal([[0, 1, 2], [3, 4, 5]], groups[8]);
        Assert.Same(groups, level.dicBlockGroup);

        var grids = level.GetDataBlockConfigs(out var pos);
        Assert.Equal("11", Catalogue.Pattern(grids[0]));
        Assert.Equal([new Vector2Int(1, 2)], pos);

        BlockData.Init(grids, groups);
        // Of the two triples under key 8, the one containing 4 is returned. A missing key such as
        // 12 gives an empty list, not an exception.
        Assert.Equal([[3, 4, 5]], BlockData.GetBlockList(8, 4));
        Assert.Empty(BlockData.GetBlockList(12, 4));
    }

    /// <summary>
    /// The side is the square root of the text's length, 9 for 81 digits, and cells are filled row
    /// by row: board[4, 3] comes from index 39.
    /// </summary>
    [Fact]
    public void Newbie_board_is_a_square_of_digits()
    {
        var level = Catalogue.Load();
        var board = level.GetNewbieGuideLevelData(out var topic);
        Assert.Equal(81, topic.Length);
        Assert.Equal(9, board.GetLength(0));
        Assert.Equal(9, board.GetLength(1));
        Assert.Equal(topic[4 * 9 + 3] - '0', board[4, 3]);
    }

    /// <summary>
    /// Entry numbers in the messages count from 0. Init accepts all these texts; the entries are
    /// checked only when GetDataBlockConfigs builds the grids.
    /// </summary>
    [Theory]
    [InlineData("""{"block_data":[{"row":1,"col":1,"value":"1"},{"row":2,"col":2,"value":"123"}]}""", "Asset \"Data/block/blockData\" entry 1 has 3 digits for 4 cells.")]
    [InlineData("""{"block_data":[{"row":"x","col":1,"value":"1"}]}""", "Asset \"Data/block/blockData\" entry 0 has \"row\" = \"x\", not an integer.")]
    [InlineData("""{"block_data":[{"col":1,"value":"1"}]}""", "Asset \"Data/block/blockData\" entry 0 has no \"row\".")]
    [InlineData("""{"block_data":[{"row":1,"col":2,"value":"1a"}]}""", "Asset \"Data/block/blockData\" entry 0 has a non-digit 'a' in \"value\".")]
    public void A_malformed_catalogue_entry_names_asset_and_entry(string catalogue, string message)
    {
        var level = new BlockLevel();
        level.Init(catalogue, "[]", """[{"value":"1"}]""");
        var ex = Assert.Throws<InvalidDataException>(() => level.GetDataBlockConfigs(out _));
        Assert.Equal(message, ex.Message);
    }

    /// <summary>
    /// Errors surface at two moments: text that is not valid JSON fails in Init, while a bad digit
    /// or a count such as 8, which is no square, fails only when the getter for that asset runs.
    /// </summary>
    [Fact]
    public void Malformed_group_and_newbie_texts_name_their_asset()
    {
        var level = new BlockLevel();
        Assert.Contains("\"Data/level/blockGroup\"", Assert.Throws<InvalidDataException>(() => level.Init("""{"block_data":[]}""", "[{", "[]")).Message);
        level.Init("""{"block_data":[]}""", """[{"value":"12x"}]""", """[{"value":"12345678"}]""");
        Assert.Equal("Asset \"Data/level/blockGroup\" entry 0 has a non-digit 'x' in \"value\".", Assert.Throws<InvalidDataException>(() => level.GetBlockGroup()).Message);
        Assert.Equal("Asset \"Data/level/XsjcLevel\" entry 0 has 8 digits, not a square number.", Assert.Throws<InvalidDataException>(() => level.GetNewbieGuideLevelData(out _)).Message);
    }
}
