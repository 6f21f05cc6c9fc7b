/*
 * Pins down how FieldJson turns public fields into JSON and back. Archive collects the field kinds
 * that matter, including some that must be left out, and its initial values show what reading
 * leaves alone. Nulls are written as empty shapes, so a written record can differ from its source
 * in null fields. The remaining tests cover lenient scalars, malformed text, arrays wrapped in an
 * Items object, culture and self-reference.
 */
using System.Text.Json;

namespace Tenvale.Engine.Tests.Json;

public class FieldJsonTests
{
    public class Cell
    {
        public int index;
        public int id;
        public int color;
        public int angle;
        public byte isInstance;
    }

    public struct Point
    {
        public int x;
        public int y;
    }

    /// <summary>
    /// Inherited fields are written ahead of those of the derived type.
    /// </summary>
    public class BaseRecord
    {
        public int baseFirst = 1;
    }

    /// <summary>
    /// Stored by number, so reordering the members would change the meaning of existing text:
    /// Tetris is written as 1.
    /// </summary>
    public enum Mode
    {
        Block,
        Tetris,
    }

    public class Archive : BaseRecord
    {
        /// <summary>
        /// Deliberately out of alphabetical order with "alpha" below, so that sorted output would
        /// fail the test.
        /// </summary>
        public int zeta = 3;
        public string? Language;
        public float volume = 0.5f;
        public bool isHint = true;
        public Mode mode = Mode.Tetris;
        public List<int>? scores;
        public Cell[] cells = [];
        public List<Cell?> slots = [];
        public Cell? held;
        public Point at;
        public string alpha = "kept";
        /// <summary>
        /// From here to fixedValue, nothing is stored: a NonSerialized field, a property, a private
        /// field and a readonly field.
        /// </summary>
        [NonSerialized] public int notStored = 9;
        public int Property { get; set; } = 4;
        private int hidden = 8;
        public readonly int fixedValue = 6;

        public int Hidden => hidden;
    }

    [Fact]
    public void Fields_are_written_in_declaration_order_with_nulls_as_zero_shapes()
    {
        // Language, scores and held stay null, as does the second slot. They are written as "",
        // [], and cells filled with zeros.
        var a = new Archive { slots = [new Cell { index = 2, id = 7, isInstance = 1 }, null], at = new Point { x = -1, y = 4 } };
        var json = FieldJson.ToJson(a);
        Assert.Equal(
            "{\"baseFirst\":1,\"zeta\":3,\"Language\":\"\",\"volume\":0.5,\"isHint\":true,\"mode\":1,\"scores\":[],\"cells\":[],"
            + "\"slots\":[{\"index\":2,\"id\":7,\"color\":0,\"angle\":0,\"isInstance\":1},{\"index\":0,\"id\":0,\"color\":0,\"angle\":0,\"isInstance\":0}],"
            + "\"held\":{\"index\":0,\"id\":0,\"color\":0,\"angle\":0,\"isInstance\":0},\"at\":{\"x\":-1,\"y\":4},\"alpha\":\"kept\"}",
            json);
    }

    [Fact]
    public void Reading_keeps_absent_fields_ignores_unknown_names_and_never_leaves_lists_null()
    {
        var a = FieldJson.FromJson<Archive>(
            "{\"unknown\":{\"deep\":[1,2]},\"zeta\":30,\"Language\":\"中文\",\"slots\":[{\"id\":5,\"isInstance\":1},{\"isInstance\":0}],"
            + "\"held\":null,\"at\":{\"y\":9},\"notStored\":1,\"hidden\":1,\"Property\":1}");

        Assert.Equal(1, a.baseFirst);
        Assert.Equal(30, a.zeta);
        Assert.Equal("中文", a.Language);
        Assert.Equal(0.5f, a.volume);
        Assert.True(a.isHint);
        // The text has no "scores" and the field starts as null, so reading must have put in an
        // empty list.
        Assert.NotNull(a.scores);
        Assert.Empty(a.scores);
        Assert.Equal([5, 0], a.slots.Select(s => s!.id));
        Assert.Equal([1, 0], a.slots.Select(s => (int)s!.isInstance));
        // An explicit null is kept for a single object, unlike for a list.
        Assert.Null(a.held);
        // The struct is given only y, and x keeps its 0.
        Assert.Equal(new Point { x = 0, y = 9 }, a.at);
        // The text offers 1 for each of these names, but they keep their initial 9, 8 and 4.
        Assert.Equal((9, 8, 4), (a.notStored, a.Hidden, a.Property));
    }

    [Fact]
    public void A_record_survives_a_round_trip_and_overwrite_touches_only_what_is_given()
    {
        var a = new Archive { zeta = -5, Language = "ar", volume = 0.1f, isHint = false, mode = Mode.Block, scores = [3, 1, 2], held = new Cell { color = 4, isInstance = 1 } };
        var b = FieldJson.FromJson<Archive>(FieldJson.ToJson(a, prettyPrint: true));
        // The records have no value equality, so their written forms are compared instead.
        Assert.Equal(FieldJson.ToJson(a), FieldJson.ToJson(b));
        Assert.Equal(0.1f, b.volume);

        FieldJson.FromJsonOverwrite("{\"volume\":0.75}", b);
        Assert.Equal((0.75f, -5, Mode.Block), (b.volume, b.zeta, b.mode));
    }

    /// <summary>
    /// A numeric string is converted and 12.9 is cut to 12. A value that can't be converted leaves
    /// the field as it was, so "x" or [1] keeps 3, while a number read into a string field becomes
    /// its text.
    /// </summary>
    [Theory]
    [InlineData("{\"zeta\":\"12\"}", 12, "kept")]
    [InlineData("{\"zeta\":12.9}", 12, "kept")]
    [InlineData("{\"zeta\":\"x\",\"alpha\":0.55}", 3, "0.55")]
    [InlineData("{\"zeta\":[1],\"alpha\":{}}", 3, "kept")]
    public void Scalars_are_read_leniently(string json, int zeta, string alpha)
    {
        var a = FieldJson.FromJson<Archive>(json);
        Assert.Equal((zeta, alpha), (a.zeta, a.alpha));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"zeta\":")]
    [InlineData("{zeta:1}")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void Malformed_or_non_object_text_throws(string json)
        => Assert.ThrowsAny<JsonException>(() => FieldJson.FromJson<Archive>(json));

    [Fact]
    public void Bare_arrays_travel_inside_Items()
    {
        // A null element is written as a cell of zeros, just as in a list field.
        var cells = new[] { new Cell { id = 1, isInstance = 1 }, null };
        var json = FieldJson.ArrayToJson(cells);
        Assert.StartsWith("{\"Items\":[{\"index\":0,\"id\":1,", json);
        Assert.EndsWith("{\"index\":0,\"id\":0,\"color\":0,\"angle\":0,\"isInstance\":0}]}", json);

        // A bare array has to be wrapped before it can be read, as ArrayFromJson looks for Items.
        var back = FieldJson.ArrayFromJson<Cell>(FieldJson.WrapArray("[{\"id\":4},{\"id\":6,\"color\":2}]"));
        Assert.Equal([4, 6], back.Select(c => c.id));
        Assert.Equal([7, 8], FieldJson.ArrayFromJson<int>("{\"Items\":[7,8]}"));
        // A missing Items gives an empty array, not null.
        Assert.Empty(FieldJson.ArrayFromJson<int>("{}"));
        // ToJson refuses an array at the root; ArrayToJson is the way to write one.
        Assert.Throws<ArgumentException>(() => FieldJson.ToJson(new[] { 1, 2 }));
    }

    [Fact]
    public void Numbers_use_the_invariant_culture_whatever_the_current_one()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // German writes decimals with a comma, so any use of the current culture would show up as
        // "1,25" or misread "2.5".
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var json = FieldJson.ToJson(new Archive { volume = 1.25f });
            Assert.Contains("\"volume\":1.25", json);
            Assert.Equal(1.25f, FieldJson.FromJson<Archive>(json).volume);
            Assert.Equal(2.5f, FieldJson.FromJson<Archive>("{\"volume\":\"2.5\"}").volume);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    public class Node
    {
        public int value;
        public Node? next;
    }

    [Fact]
    public void A_self_referencing_record_type_is_written_to_a_bounded_depth()
    {
        var n = new Node { value = 1 };
        // The node points to itself, so writing without a depth limit would never end. The limit
        // must leave at least the three levels read below.
        n.next = n;
        var json = FieldJson.ToJson(n);
        Assert.Equal(1, FieldJson.FromJson<Node>(json).next!.next!.value);
    }
}
