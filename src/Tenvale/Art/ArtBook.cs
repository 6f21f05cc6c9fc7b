/*
 * Builds the table of sprites that the game draws with code instead of loading from images. The
 * first use of Entries or Find runs Build once, which registers each name with a size, a stretch
 * border and a drawing function, but paints nothing yet. Calling an entry's Draw makes a new
 * canvas, hands it to one of the painters below and returns the pixels. Painters lay shapes from
 * back to front, usually shadow, dark base, face, then shine, so the order of Fill calls is part
 * of the picture. Their coordinates are absolute pixels for the registered size, so a size, its
 * border and its painter must be changed together.
 */
using static Tenvale.Art.Shapes;

namespace Tenvale.Art;

/// <summary>Nine-slice border in pixels: the edges that keep their size when the sprite is stretched.</summary>
public readonly record struct SliceBorder(int Left, int Bottom, int Right, int Top)
{
    public static readonly SliceBorder None = default;
    public static SliceBorder All(int px) => new(px, px, px, px);
    /// <summary>
    /// One positive edge is enough, so a border of (0, 40, 0, 0) counts as sliced while None, with
    /// four zeros, does not.
    /// </summary>
    public bool IsSliced => Left > 0 || Bottom > 0 || Right > 0 || Top > 0;
}

/// <summary>One named picture: its size, its nine-slice border and the code that draws it (RGBA, straight alpha, top row first).</summary>
public sealed record ArtEntry(string Name, int Width, int Height, SliceBorder Border, Func<byte[]> Draw);

/// <summary>
/// Every sprite of the game, drawn by code at load time. Each is found by its name; an image file of
/// the same name put beside the game's resources ("Resources/Sprites/NAME.png") replaces the drawing.
/// </summary>
public static class ArtBook
{
    /// <summary>The atlas the game's cell sprites are looked up in.</summary>
    public const string AtlasPath = "Sprites/Atlas_0";

    /// <summary>Colour codes of the six cell colours, index 0 to 5.</summary>
    public static readonly string[] CellColours = ["1D80D7", "13E033", "FEB926", "F90A14", "F700D4", "BC00EC"];

    /// <summary>The calm backdrop colours the screens are built on.</summary>
    public static class Palette
    {
        /// <summary>
        /// The gradient pair of the background sprite, which Build runs from y 0 down to y 256.
        /// </summary>
        public static readonly Rgba BackTop = Rgba.Hex("3A4A8C");
        public static readonly Rgba BackBottom = Rgba.Hex("1E2552");
        /// <summary>
        /// Also the lower end of the board's face gradient; BoardFrame starts from a slightly
        /// lighter shade of it at the top.
        /// </summary>
        public static readonly Rgba Board = Rgba.Hex("161C40");
        public static readonly Rgba BoardEdge = Rgba.Hex("2C3770");
        /// <summary>
        /// The face of "blockNull". EmptyCell derives both its dark upper rim and its lighter lower
        /// edge from this one colour, so changing it moves all three shades together.
        /// </summary>
        public static readonly Rgba EmptyCell = Rgba.Hex("26306A");
        public static readonly Rgba Text = Rgba.Hex("FFFFFF");
        public static readonly Rgba TextDark = Rgba.Hex("2B3468");
        public static readonly Rgba Gold = Rgba.Hex("FFC93C");
        public static readonly Rgba PanelTop = Rgba.Hex("FFFFFF");
        public static readonly Rgba PanelBottom = Rgba.Hex("E3E9F7");
    }

    /// <summary>Names of the sprites that are not cells, for templates to use.</summary>
    public static class Names
    {
        /// <summary>
        /// Each constant is the lookup key as well as the name under which Build registers the
        /// drawing. As constants they are copied into assemblies that use them, so those must be
        /// rebuilt when a value changes.
        /// </summary>
        public const string White = "ui_white";
        public const string Round = "ui_round";
        public const string Background = "ui_background";
        public const string Panel = "ui_panel";
        public const string Board = "ui_board";
        public const string ButtonGreen = "ui_button_green";
        public const string ButtonBlue = "ui_button_blue";
        public const string ButtonOrange = "ui_button_orange";
        public const string ButtonRed = "ui_button_red";
        public const string ButtonGrey = "ui_button_grey";
        public const string RoundButton = "ui_round_button";
        public const string Circle = "ui_circle";
        public const string BarBack = "ui_bar_back";
        public const string BarFill = "ui_bar_fill";
        public const string ToggleOn = "ui_toggle_on";
        public const string ToggleOff = "ui_toggle_off";
        public const string ToggleKnob = "ui_toggle_knob";
        public const string Glow = "ui_glow";
        public const string Particle = "ui_particle";
        public const string LightSweep = "ui_light_sweep";
        public const string Rays = "ui_rays";
        public const string Ribbon = "ui_ribbon";
        public const string Coin = "icon_coin";
        public const string Rotate = "icon_rotate";
        public const string Reset = "icon_reset";
        public const string Crown = "icon_crown";
        public const string Star = "icon_star";
        public const string StarEmpty = "icon_star_empty";
        public const string Tip = "ui_tip";
        public const string Settings = "icon_settings";
        public const string Pause = "icon_pause";
        public const string Play = "icon_play";
        public const string Close = "icon_close";
        public const string Home = "icon_home";
        public const string Back = "icon_back";
        public const string Plus = "icon_plus";
        public const string Check = "icon_check";
        public const string Music = "icon_music";
        public const string Sound = "icon_sound";
        public const string Hint = "icon_hint";
        public const string Hand = "icon_hand";
        public const string Language = "icon_language";
        public const string Gift = "icon_gift";
        public const string Video = "icon_video";
        public const string Calendar = "icon_calendar";
        public const string Trophy = "icon_trophy";
        public const string Lock = "icon_lock";
        /// <summary>
        /// Forms the key only and does not check the tier. Build registers tiers 0 to 3, so
        /// Medal(4) gives "icon_medal_4", for which Find answers null.
        /// </summary>
        public static string Medal(int tier) => "icon_medal_" + tier;
    }

    /// <summary>The names of the atlas "Sprites/Atlas_0".</summary>
    public static IReadOnlyList<string> AtlasNames { get; } =
    [
        "block_0", "block_1", "block_2", "block_3", "block_4", "block_5",
        "Block", "blockNull", "blockgrey", "blockgrey_1",
        "block_level_0", "block_level_1", "block_level_2", "block_level_3", "block_level_4",
    ];

    /// <summary>
    /// Cell, EmptyCell and Ice take their outer outlines from this size, but their corner radii,
    /// shines and cracks are fixed pixels. A new value would therefore resize the body without
    /// scaling the details.
    /// </summary>
    private const int CellSize = 128;
    /// <summary>
    /// Icon painters are written for a 128-pixel square centred on (64, 64) and do not read this
    /// constant; changing it alone would crop or misplace them.
    /// </summary>
    private const int IconSize = 128;

    /// <summary>
    /// Lazy runs Build once even when several threads ask together, and the others wait for its
    /// result. An exception from Build is kept too and thrown again at each later access.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, ArtEntry>> s_entries = new(Build);

    public static IReadOnlyDictionary<string, ArtEntry> Entries => s_entries.Value;

    /// <summary>
    /// Matching is ordinal and so case-sensitive: "Block" is found, "block" gives null. An unknown
    /// name is a null answer, but a null name throws from the dictionary.
    /// </summary>
    public static ArtEntry? Find(string name) => Entries.TryGetValue(name, out var e) ? e : null;

    /// <summary>
    /// Collects the entries in a list first and turns them into a dictionary at the end, so the
    /// order of the Add calls has no effect on lookup.
    /// </summary>
    private static Dictionary<string, ArtEntry> Build()
    {
        var list = new List<ArtEntry>();
        // Wraps a painter in the parameterless Draw function of an entry. The size is captured
        // here, so the canvas always matches the Width and Height the entry reports.
        void Add(string name, int w, int h, SliceBorder border, Action<ArtCanvas> draw) =>
            list.Add(new ArtEntry(name, w, h, border, () =>
            {
                // A new canvas for each call keeps one drawing from showing through in the next.
                // The result is not cached here, so calling Draw twice paints twice.
                var c = new ArtCanvas(w, h);
                draw(c);
                return c.ToRgba();
            }));
        void Icon(string name, Action<ArtCanvas> draw) => Add(name, IconSize, IconSize, SliceBorder.None, draw);

        // The index becomes part of the sprite name, so the order of CellColours decides which
        // colour "block_0" to "block_5" show, and a seventh colour would also need its name in
        // AtlasNames.
        for (var i = 0; i < CellColours.Length; i++)
        {
            // Computed inside the loop so that each painter captures its own colour. Reading
            // CellColours[i] within the lambda would fail later, because the shared i has reached
            // 6 by the time anything is drawn.
            var colour = Soften(Rgba.Hex(CellColours[i]));
            Add("block_" + i, CellSize, CellSize, SliceBorder.None, c => Cell(c, colour));
        }
        Add("Block", CellSize, CellSize, SliceBorder.None, c => Cell(c, Rgba.Hex("F2F5FC")));
        Add("blockNull", CellSize, CellSize, SliceBorder.None, EmptyCell);
        Add("blockgrey", CellSize, CellSize, SliceBorder.None, c => Cell(c, Rgba.Hex("8E97AD")));
        Add("blockgrey_1", CellSize, CellSize, SliceBorder.None, c => Cell(c, Rgba.Hex("A7AFC2")));
        // Five names cover two looks: 0 to 2 are blue ice of rising level, while 3 and 4 repeat
        // levels 1 and 2 in grey. The number in the name is therefore not the level passed to Ice.
        Add("block_level_0", CellSize, CellSize, SliceBorder.None, c => Ice(c, 0, grey: false));
        Add("block_level_1", CellSize, CellSize, SliceBorder.None, c => Ice(c, 1, grey: false));
        Add("block_level_2", CellSize, CellSize, SliceBorder.None, c => Ice(c, 2, grey: false));
        Add("block_level_3", CellSize, CellSize, SliceBorder.None, c => Ice(c, 1, grey: true));
        Add("block_level_4", CellSize, CellSize, SliceBorder.None, c => Ice(c, 2, grey: true));

        // A shape answers with a negative number for points inside it, so a constant -1 covers the
        // whole canvas, corners included.
        Add(Names.White, 8, 8, SliceBorder.All(2), c => c.Fill((_, _) => -1f, Rgba.White));
        // The corner radius of 22 fits inside the 24-pixel border, so stretching pulls only the 16
        // straight pixels between the borders and the corners stay round.
        Add(Names.Round, 64, 64, SliceBorder.All(24), c => c.Fill(RoundRect(0, 0, 64, 64, 22), Rgba.White));
        Add(Names.Circle, 128, 128, SliceBorder.None, c => c.Fill(Circle(64, 64, 63), Rgba.White));
        // The colour changes only from top to bottom, so 16 pixels of width are enough for a
        // sprite that is stretched sideways.
        Add(Names.Background, 16, 256, SliceBorder.None, c => c.Fill((_, _) => -1f, Paints.Vertical(0, Palette.BackTop, 256, Palette.BackBottom)));
        // The body starts at 16 and its corners have radius 44, so they end at 60, well inside the
        // 80-pixel border; 32 pixels remain in the middle to stretch.
        Add(Names.Panel, 192, 192, SliceBorder.All(80), Panel);
        Add(Names.Board, 160, 160, SliceBorder.All(64), BoardFrame);
        // With 64-pixel borders the stretched middle is 32 by 16. The face starts at x 10 with
        // radius 52, so its rounded ends stop at 62 and keep their form when the button is
        // widened.
        Add(Names.ButtonGreen, 160, 144, new SliceBorder(64, 64, 64, 64), c => Button(c, Rgba.Hex("4CCB5E")));
        Add(Names.ButtonBlue, 160, 144, new SliceBorder(64, 64, 64, 64), c => Button(c, Rgba.Hex("3C9BEA")));
        Add(Names.ButtonOrange, 160, 144, new SliceBorder(64, 64, 64, 64), c => Button(c, Rgba.Hex("FF9F2E")));
        Add(Names.ButtonRed, 160, 144, new SliceBorder(64, 64, 64, 64), c => Button(c, Rgba.Hex("F0555A")));
        Add(Names.ButtonGrey, 160, 144, new SliceBorder(64, 64, 64, 64), c => Button(c, Rgba.Hex("9AA3BB")));
        Add(Names.RoundButton, 144, 144, SliceBorder.None, RoundButton);
        Add(Names.BarBack, 96, 48, new SliceBorder(22, 22, 22, 22), c =>
        {
            c.Fill(RoundRect(0, 0, 96, 48, 24), Rgba.Hex("10163A"));
            c.Fill(RoundRect(0, 4, 96, 44, 22), Rgba.Hex("1E2656"), 1.5f);
        });
        Add(Names.BarFill, 96, 48, new SliceBorder(22, 22, 22, 22), c =>
        {
            // Two pixels are left free on each side, so a bar back of the same size stays visible
            // as a rim around the fill.
            c.Fill(RoundRect(2, 2, 92, 44, 22), Paints.Vertical(2, Rgba.Hex("FFE07A"), 46, Rgba.Hex("FFA91F")));
            c.Fill(RoundRect(12, 8, 72, 12, 6), Rgba.White.WithAlpha(0.45f));
        });
        Add(Names.ToggleOn, 128, 72, new SliceBorder(34, 34, 34, 34), c => Toggle(c, Rgba.Hex("4CCB5E")));
        Add(Names.ToggleOff, 128, 72, new SliceBorder(34, 34, 34, 34), c => Toggle(c, Rgba.Hex("B6BDD0")));
        // As high as the toggle track, 72 pixels, so both can be shown at one scale. Its face
        // spans y 6 to 64, which is the range its gradient is given.
        Add(Names.ToggleKnob, 72, 72, SliceBorder.None, c =>
        {
            c.Fill(Circle(36, 39, 30), Rgba.Black.WithAlpha(0.3f), 3f);
            c.Fill(Circle(36, 35, 29), Paints.Vertical(6, Rgba.White, 64, Rgba.Hex("E1E6F2")));
        });
        // A tiny core with a very wide soft edge makes the falloff. The paint reaches zero alpha
        // at radius 62, just short of the canvas edge at 64, so no square outline appears.
        Add(Names.Glow, 128, 128, SliceBorder.None, c => c.Fill(Circle(64, 64, 2), Paints.Radial(64, 64, 62, Rgba.White, Rgba.White.WithAlpha(0)), 60f));
        // Radius 6 plus a soft edge of 9 comes to 15, one pixel less than the distance from the
        // centre to the side.
        Add(Names.Particle, 32, 32, SliceBorder.None, c => c.Fill(Circle(16, 16, 6), Rgba.White, 9f));
        // Upright; the light-sweep overlay turns and moves it.
        Add(Names.LightSweep, 64, 256, SliceBorder.None, c => c.Fill(RoundRect(24, -40, 16, 336, 8), Rgba.White.WithAlpha(0.8f), 14f));

        Add(Names.Rays, 256, 256, SliceBorder.None, Rays);
        // The tails take up x 0 to 70 and 250 to 320, inside the 96-pixel side borders, so a
        // longer title stretches only the plain band between them.
        Add(Names.Ribbon, 320, 128, new SliceBorder(96, 40, 96, 40), Ribbon);

        Icon(Names.Coin, Coin);
        Icon(Names.Star, c => GoldStar(c));
        Icon(Names.StarEmpty, c =>
        {
            // The same outline as in GoldStar, so an empty star can be exchanged for a gold one
            // without a shift. Change both together.
            var star = Grow(Star(64, 68, 5, 52, 24), 4);
            c.Fill(Offset(star, 0, 4), Rgba.Black.WithAlpha(0.2f), 3f);
            c.Fill(star, Paints.Vertical(14, Rgba.Hex("C9D0E2"), 114, Rgba.Hex("9AA3BB")));
            // A negative Grow shrinks the star by 9 pixels, which leaves the darker fill beneath
            // it showing as a rim.
            c.Fill(Grow(star, -9), Paints.Vertical(14, Rgba.Hex("E6EAF4"), 114, Rgba.Hex("C4CBDD")));
        });
        Add(Names.Tip, 128, 96, new SliceBorder(44, 44, 44, 44), c =>
        {
            c.Fill(RoundRect(8, 14, 112, 76, 38), Rgba.Black.WithAlpha(0.35f), 6f);
            c.Fill(RoundRect(8, 8, 112, 76, 38), Rgba.Hex("1B2250").WithAlpha(0.92f));
        });
        Icon(Names.Crown, Crown);
        Icon(Names.Trophy, Trophy);
        for (var tier = 0; tier < 4; tier++)
        {
            // The painter runs after the loop has ended, when tier is 4. Capturing tier itself
            // would send all four medals to the last case in Medal and draw each of them jewelled.
            var t = tier;
            Icon(Names.Medal(t), c => Medal(c, t));
        }
        Icon(Names.Gift, Gift);
        Icon(Names.Rotate, c => Glyph(c, Union(Arc(64, 64, 38, 14, -2.4f, 1.9f), Polygon((86, 12), (110, 50), (68, 52)))));
        // The second arrow is the first turned by half a circle about (64, 64): the head's corner
        // (86, 14) becomes (42, 114), and the arc's angles grow by about 3.15 radians. Move one
        // and the other must follow.
        Icon(Names.Reset, c => Glyph(c, Union(
            Arc(64, 64, 38, 13, -2.9f, -0.6f), Polygon((86, 14), (108, 44), (74, 50)),
            Arc(64, 64, 38, 13, 0.25f, 2.55f), Polygon((42, 114), (20, 84), (54, 78)))));
        // The hole is subtracted from the shape, not painted over it, so whatever lies behind the
        // icon shows through.
        Icon(Names.Settings, c => Glyph(c, Subtract(Gear(64, 64), Circle(64, 64, 16))));
        Icon(Names.Pause, c => Glyph(c, Union(RoundRect(34, 26, 22, 76, 8), RoundRect(72, 26, 22, 76, 8))));
        Icon(Names.Play, c => Glyph(c, Grow(Polygon((44, 28), (100, 64), (44, 100)), 4)));
        Icon(Names.Close, c => Glyph(c, Union(Capsule(36, 36, 92, 92, 10), Capsule(92, 36, 36, 92, 10))));
        Icon(Names.Check, c => Glyph(c, Union(Capsule(30, 66, 54, 90, 10), Capsule(54, 90, 100, 38, 10))));
        Icon(Names.Plus, c => Glyph(c, Union(Capsule(64, 30, 64, 98, 11), Capsule(30, 64, 98, 64, 11))));
        Icon(Names.Back, c => Glyph(c, Union(Capsule(44, 64, 96, 64, 10), Capsule(44, 64, 68, 40, 10), Capsule(44, 64, 68, 88, 10))));
        // The door is cut down to y 108, past the wall's lower edge at 106, so it opens at the
        // bottom without leaving a thin sill.
        Icon(Names.Home, c => Glyph(c, Union(
            Grow(Polygon((64, 22), (108, 60), (20, 60)), 4),
            Subtract(RoundRect(32, 56, 64, 50, 6), RoundRect(54, 76, 20, 32, 4)))));
        // Each stem ends flush with the right side of its note: 44 + 15 and 50 + 9 are both 59,
        // and 92 + 15 and 98 + 9 are both 107.
        Icon(Names.Music, c => Glyph(c, Union(
            Circle(44, 92, 15), Circle(92, 80, 15), RoundRect(50, 30, 9, 62, 3), RoundRect(98, 18, 9, 62, 3),
            Polygon((50, 30), (107, 18), (107, 36), (50, 48)))));
        Icon(Names.Sound, c => Glyph(c, Union(
            Polygon((22, 50), (42, 50), (68, 26), (68, 102), (42, 78), (22, 78)),
            Arc(64, 64, 22, 9, -0.8f, 0.8f), Arc(64, 64, 40, 9, -0.8f, 0.8f))));
        Icon(Names.Hint, c => Glyph(c, Union(
            Circle(64, 54, 30), RoundRect(48, 70, 32, 22, 6), RoundRect(50, 96, 28, 8, 4), RoundRect(54, 108, 20, 8, 4))));
        Icon(Names.Hand, Hand);
        // The two curved lines are parts of large rings centred 60 pixels above and below the
        // globe. With radius 82 they cross the middle 22 pixels below and above its centre, and
        // Intersect trims them to the globe.
        Icon(Names.Language, c => Glyph(c, Union(
            Ring(64, 64, 40, 9), Capsule(26, 64, 102, 64, 4), Capsule(64, 26, 64, 102, 4),
            Intersect(Ring(64, 64 - 60, 82, 7), Circle(64, 64, 40)), Intersect(Ring(64, 64 + 60, 82, 7), Circle(64, 64, 40)))));
        Icon(Names.Video, c => Glyph(c, Union(
            Subtract(RoundRect(18, 36, 70, 56, 12), Grow(Polygon((44, 50), (66, 64), (44, 78)), 1)),
            Polygon((92, 56), (112, 42), (112, 86), (92, 72)))));
        // The page is first cut out of the body, then the day boxes are added back inside the
        // opening, so the order of Subtract and Union matters.
        Icon(Names.Calendar, c => Glyph(c, Union(
            Subtract(RoundRect(22, 30, 84, 76, 12), Union(RoundRect(32, 56, 64, 40, 4))),
            RoundRect(40, 20, 10, 22, 5), RoundRect(78, 20, 10, 22, 5),
            RoundRect(40, 64, 14, 12, 3), RoundRect(58, 64, 14, 12, 3), RoundRect(76, 64, 14, 12, 3), RoundRect(40, 80, 14, 12, 3))));
        Icon(Names.Lock, c => Glyph(c, Union(Subtract(RoundRect(28, 56, 72, 54, 12), RoundRect(58, 72, 12, 22, 6)), Arc(64, 54, 22, 11, -3.14f, 0f))));

        // A name registered twice throws here instead of replacing the earlier drawing, and
        // because the table is lazy that would fail every lookup, not just the doubled name.
        return list.ToDictionary(e => e.Name, StringComparer.Ordinal);
    }

    // The source colour codes are loud; a touch of warm white keeps the board calm.
    private static Rgba Soften(Rgba c) => Rgba.Lerp(c, Rgba.Hex("FFF8F0"), 0.1f);

    /// <summary>A raised, glossy cell: darker rim, lighter face, a top shine and a soft inner glow.</summary>
    private static void Cell(ArtCanvas c, Rgba colour)
    {
        const float s = CellSize;
        // The rim runs from y 4 to 124 and the face above it only from 9 to 112. The 12 dark
        // pixels left below against 5 above are what make the cell look raised.
        c.Fill(RoundRect(4, 4, s - 8, s - 8, 22), Paints.Vertical(4, colour.Darker(0.08f), s - 4, colour.Darker(0.35f)));
        c.Fill(RoundRect(11, 9, s - 22, s - 25, 16), Paints.Vertical(9, colour.Lighter(0.22f), s - 16, colour), 1.2f);
        // The gradient's ends, 14 and 44, are the top and bottom of this 30-pixel shine; moving
        // the shape means moving them too.
        c.Fill(RoundRect(18, 14, s - 36, 30, 14), Paints.Vertical(14, Rgba.White.WithAlpha(0.55f), 44, Rgba.White.WithAlpha(0.05f)));
        c.Fill(Circle(26, 24, 5), Rgba.White.WithAlpha(0.8f), 2f);
    }

    /// <summary>An empty board cell: a shallow dip in the board.</summary>
    private static void EmptyCell(ArtCanvas c)
    {
        const float s = CellSize;
        var face = Palette.EmptyCell;
        c.Fill(RoundRect(4, 4, s - 8, s - 8, 20), face.Darker(0.25f));
        // The reverse of Cell: the face reaches the rim's lower edge at 124 but starts 5 pixels
        // below its top, so the dark strip shows above and reads as a hollow.
        c.Fill(RoundRect(6, 9, s - 12, s - 13, 18), Paints.Vertical(9, face, s - 4, face.Lighter(0.05f)), 2f);
    }

    /// <summary>Ice over a daily obstacle cell; thicker and more cracked at higher levels.</summary>
    private static void Ice(ArtCanvas c, int level, bool grey)
    {
        const float s = CellSize;
        var tint = grey ? Rgba.Hex("C9CED9") : Rgba.Hex("BDEBFF");
        // Levels 0, 1 and 2 give 0.35, 0.55 and 0.75, with 0.15 more at the top edge. A level 3
        // would reach 1.1 there, beyond full opacity, so more levels need a smaller step.
        var alpha = 0.35f + 0.2f * level;
        c.Fill(RoundRect(4, 4, s - 8, s - 8, 22), Paints.Vertical(4, tint.WithAlpha(alpha + 0.15f), s - 4, tint.Darker(0.15f).WithAlpha(alpha)));
        // Cutting a box inset by 6 pixels out of the outer one leaves an even frame and keeps the
        // ice inside it untouched.
        var frame = Subtract(RoundRect(4, 4, s - 8, s - 8, 22), RoundRect(10, 10, s - 20, s - 20, 17));
        c.Fill(frame, Rgba.White.WithAlpha(0.75f));
        c.Fill(Capsule(28, 42, 50, 20, 4), Rgba.White.WithAlpha(0.7f));
        c.Fill(Capsule(30, 62, 64, 28, 3), Rgba.White.WithAlpha(0.5f));
        // The tests add up, they do not exclude each other: level 2 draws this crack and the next
        // one, so a higher level keeps the marks of the lower.
        if (level >= 1)
        {
            var crack = Union(Capsule(70, 50, 88, 74, 2f), Capsule(88, 74, 80, 100, 2f), Capsule(88, 74, 106, 82, 1.6f));
            c.Fill(crack, Rgba.White.WithAlpha(0.9f));
        }
        if (level >= 2)
        {
            var crack = Union(Capsule(34, 84, 52, 96, 2f), Capsule(52, 96, 60, 112, 1.6f), Capsule(52, 96, 70, 92, 1.6f));
            c.Fill(crack, Rgba.White.WithAlpha(0.9f));
        }
    }

    private static void Panel(ArtCanvas c)
    {
        c.Fill(RoundRect(16, 22, 160, 160, 44), Rgba.Black.WithAlpha(0.35f), 12f);
        c.Fill(RoundRect(16, 12, 160, 160, 44), Paints.Vertical(12, Palette.PanelTop, 172, Palette.PanelBottom));
        // Both boxes differ by 3 pixels on each side and in radius, 44 against 41, which keeps the
        // bright outline equally wide around the corners.
        c.Fill(Subtract(RoundRect(16, 12, 160, 160, 44), RoundRect(19, 15, 154, 154, 41)), Rgba.White.WithAlpha(0.9f));
    }

    private static void BoardFrame(ArtCanvas c)
    {
        c.Fill(RoundRect(8, 14, 144, 142, 36), Rgba.Black.WithAlpha(0.35f), 8f);
        c.Fill(RoundRect(8, 8, 144, 144, 36), Palette.BoardEdge);
        // Inset by 6 pixels with the radius reduced by 6 as well, so the edge colour below stays
        // visible as an even rim.
        c.Fill(RoundRect(14, 14, 132, 132, 30), Paints.Vertical(14, Palette.Board.Lighter(0.04f), 146, Palette.Board), 1f);
    }

    /// <summary>A pill button with a pressed-down lip, a gradient face and a shine.</summary>
    private static void Button(ArtCanvas c, Rgba colour)
    {
        c.Fill(RoundRect(10, 22, 140, 114, 52), Rgba.Black.WithAlpha(0.3f), 6f);
        // This darker body ends at y 132 and the face drawn next at 120, which leaves a 12-pixel
        // lip below. The face must come second or it would be hidden.
        c.Fill(RoundRect(10, 14, 140, 118, 52), colour.Darker(0.3f));
        c.Fill(RoundRect(10, 10, 140, 110, 52), Paints.Vertical(10, colour.Lighter(0.2f), 120, colour));
        c.Fill(RoundRect(30, 18, 100, 34, 17), Paints.Vertical(18, Rgba.White.WithAlpha(0.5f), 52, Rgba.White.WithAlpha(0.05f)));
    }

    private static void RoundButton(ArtCanvas c)
    {
        var colour = Rgba.Hex("3C9BEA");
        c.Fill(Circle(72, 80, 62), Rgba.Black.WithAlpha(0.3f), 5f);
        c.Fill(Circle(72, 76, 62), colour.Darker(0.3f));
        // The face is the same circle as the dark one, moved up 6 pixels, and its gradient covers
        // exactly 70 - 62 = 8 to 70 + 62 = 132.
        c.Fill(Circle(72, 70, 62), Paints.Vertical(8, colour.Lighter(0.22f), 132, colour));
        c.Fill(RoundRect(36, 18, 72, 34, 17), Paints.Vertical(18, Rgba.White.WithAlpha(0.5f), 52, Rgba.White.WithAlpha(0.04f)));
    }

    private static void Toggle(ArtCanvas c, Rgba colour)
    {
        c.Fill(RoundRect(2, 4, 124, 64, 32), colour.Darker(0.25f));
        // Starts 4 pixels below the dark base and goes from darker to lighter, the opposite of
        // Button, so the track looks sunken under its knob.
        c.Fill(RoundRect(2, 8, 124, 62, 31), Paints.Vertical(8, colour.Darker(0.1f), 70, colour.Lighter(0.1f)), 1.5f);
    }

    /// <summary>A soft sunburst behind a reward: twelve wedges fading out from the centre.</summary>
    private static void Rays(ArtCanvas c)
    {
        var wedges = new Shape[12];
        for (var i = 0; i < wedges.Length; i++)
        {
            // Wedges are 30 degrees apart. Each is 0.24 radians wide, about 14 degrees, so the
            // gaps come out slightly wider than the rays.
            float a = i * MathF.PI * 2f / wedges.Length;
            const float half = 0.12f;
            // The outer corners lie 140 pixels from the centre, beyond the clipping circle of 126,
            // so the circle ends the rays and the straight outer edges never show.
            wedges[i] = Polygon((128, 128),
                (128 + 140 * MathF.Cos(a - half), 128 + 140 * MathF.Sin(a - half)),
                (128 + 140 * MathF.Cos(a + half), 128 + 140 * MathF.Sin(a + half)));
        }
        c.Fill(Intersect(Union(wedges), Circle(128, 128, 126)), Paints.Radial(128, 128, 126, Rgba.White.WithAlpha(0.75f), Rgba.White.WithAlpha(0f)), 3f);
    }

    /// <summary>A title banner: a warm band with folded tails and a top shine.</summary>
    private static void Ribbon(ArtCanvas c)
    {
        var warm = Rgba.Hex("FF8A3D");
        // The tails are painted before the band, which covers their inner 30 pixels and makes them
        // seem folded behind it. The right tail mirrors this one: each x is taken from 320.
        c.Fill(Polygon((0, 40), (70, 40), (70, 116), (0, 116), (26, 78)), warm.Darker(0.35f), 1.5f);
        c.Fill(Polygon((320, 40), (250, 40), (250, 116), (320, 116), (294, 78)), warm.Darker(0.35f), 1.5f);
        c.Fill(RoundRect(40, 18, 240, 90, 18), Rgba.Black.WithAlpha(0.25f), 6f);
        c.Fill(RoundRect(40, 12, 240, 88, 18), Paints.Vertical(12, warm.Lighter(0.25f), 100, warm));
        c.Fill(RoundRect(56, 18, 208, 22, 11), Rgba.White.WithAlpha(0.35f));
    }

    /// <summary>A white glyph with a soft drop shadow, for icons that sit on buttons.</summary>
    private static void Glyph(ArtCanvas c, Shape glyph)
    {
        // Takes the whole icon as one shape, so parts that overlap cast a single shadow instead of
        // darkening each other.
        c.Fill(Offset(glyph, 0, 5), Rgba.Black.WithAlpha(0.28f), 3f);
        // The gradient range is fixed, not fitted to the glyph, so icons of different heights are
        // shaded alike at the same y.
        c.Fill(glyph, Paints.Vertical(16, Rgba.White, 112, Rgba.Hex("E4EAF6")));
    }

    private static Shape Gear(float cx, float cy)
    {
        var teeth = new List<Shape> { Circle(cx, cy, 32) };
        for (var i = 0; i < 8; i++)
        {
            // A tooth reaches from 46 to 22 pixels above the centre, so it overlaps the hub of
            // radius 32 by 10 and leaves no gap once turned. Eight steps of a quarter of pi close
            // the circle.
            teeth.Add(Rotate(RoundRect(cx - 9, cy - 46, 18, 24, 5), cx, cy, i * MathF.PI / 4f));
        }
        return Union([.. teeth]);
    }

    private static void Coin(ArtCanvas c)
    {
        c.Fill(Circle(64, 70, 52), Rgba.Black.WithAlpha(0.25f), 4f);
        c.Fill(Circle(64, 66, 52), Rgba.Hex("D9891A"));
        c.Fill(Circle(64, 62, 52), Paints.Vertical(10, Rgba.Hex("FFE58A"), 114, Rgba.Hex("FFB52E")));
        c.Fill(Ring(64, 62, 38, 5), Rgba.Hex("E79A1F").WithAlpha(0.9f));
        // A larger, darker star set 2 pixels lower than the light one that follows, so its edge
        // remains visible and gives the emblem some depth.
        c.Fill(Star(64, 63, 5, 24, 10), Rgba.Hex("E08E12"));
        c.Fill(Star(64, 61, 5, 22, 9), Rgba.Hex("FFF2B8"));
        c.Fill(Arc(64, 62, 44, 5, -2.6f, -1.6f), Rgba.White.WithAlpha(0.7f));
    }

    private static void GoldStar(ArtCanvas c)
    {
        var star = Grow(Star(64, 68, 5, 52, 24), 4);
        c.Fill(Offset(star, 0, 5), Rgba.Black.WithAlpha(0.25f), 4f);
        c.Fill(Offset(star, 0, 3), Rgba.Hex("D9891A"));
        c.Fill(star, Paints.Vertical(14, Rgba.Hex("FFE88F"), 114, Rgba.Hex("FFB42A")));
        // Intersect keeps the highlight from spilling past the star's outline.
        c.Fill(Intersect(star, Circle(50, 44, 18)), Rgba.White.WithAlpha(0.35f), 4f);
    }

    private static void Crown(ArtCanvas c)
    {
        var crown = Grow(Polygon((18, 40), (42, 66), (64, 28), (86, 66), (110, 40), (102, 96), (26, 96)), 4);
        c.Fill(Offset(crown, 0, 6), Rgba.Black.WithAlpha(0.25f), 4f);
        c.Fill(Offset(crown, 0, 4), Rgba.Hex("D9891A"));
        c.Fill(crown, Paints.Vertical(24, Rgba.Hex("FFE88F"), 100, Rgba.Hex("FFB42A")));
        c.Fill(RoundRect(26, 84, 76, 12, 5), Rgba.Hex("F29A1E"));
        // Each ball sits at a tip of the crown polygon, whose points are (18, 40), (64, 28) and
        // (110, 40); moving a tip means moving its ball.
        foreach (var (x, y) in new[] { (18f, 38f), (64f, 24f), (110f, 38f) })
        {
            // The gradient follows the ball, for example y 15 to 33 for the middle one, so all
            // three are shaded alike despite their different heights.
            c.Fill(Circle(x, y, 9), Paints.Vertical(y - 9, Rgba.Hex("FFF3C2"), y + 9, Rgba.Hex("FFB42A")));
        }
        c.Fill(Circle(64, 72, 8), Paints.Vertical(64, Rgba.Hex("FF8A9A"), 80, Rgba.Hex("E5334A")));
    }

    private static void Trophy(ArtCanvas c)
    {
        // The bowl is a circle clipped by a box: the box gives the flat rim at y 20, the circle
        // the round bottom at 76. The stem starts at 70 and ends at 94, overlapping both bowl and
        // foot.
        var cup = Union(
            Intersect(Circle(64, 30, 46), RoundRect(24, 20, 80, 60, 4)),
            Ring(28, 46, 14, 8), Ring(100, 46, 14, 8),
            RoundRect(56, 70, 16, 24, 4), RoundRect(38, 92, 52, 16, 6));
        c.Fill(Offset(cup, 0, 5), Rgba.Black.WithAlpha(0.25f), 4f);
        c.Fill(cup, Paints.Vertical(20, Rgba.Hex("FFE88F"), 108, Rgba.Hex("F0A020")));
        c.Fill(Star(64, 46, 5, 16, 7), Rgba.White.WithAlpha(0.8f));
    }

    /// <summary>Medals of the daily month: bronze, silver, gold and a jewelled one.</summary>
    private static void Medal(ArtCanvas c, int tier)
    {
        // The last case takes tier 3 and any other number, so an unexpected tier draws the
        // jewelled medal and does not throw.
        var (light, dark) = tier switch
        {
            0 => (Rgba.Hex("F3B98A"), Rgba.Hex("B8703A")),
            1 => (Rgba.Hex("F4F7FB"), Rgba.Hex("9EA8BA")),
            2 => (Rgba.Hex("FFE58A"), Rgba.Hex("E8A020")),
            _ => (Rgba.Hex("B9F0FF"), Rgba.Hex("3F8FE8")),
        };
        c.Fill(Polygon((40, 6), (62, 6), (72, 52), (50, 52)), Rgba.Hex("E5485A"));
        c.Fill(Polygon((66, 6), (88, 6), (78, 52), (56, 52)), Rgba.Hex("3C9BEA"));
        // The ribbons end at y 52 and the disc begins at 42, so the medal must be painted after
        // them to cover their lower ends.
        c.Fill(Circle(64, 84, 38), Rgba.Black.WithAlpha(0.25f), 4f);
        c.Fill(Circle(64, 80, 38), Paints.Vertical(42, light, 118, dark));
        c.Fill(Ring(64, 80, 28, 4), dark.WithAlpha(0.7f));
        c.Fill(Star(64, 81, 5, 18, 8), light.Lighter(0.4f));
    }

    private static void Gift(ArtCanvas c)
    {
        var box = RoundRect(22, 52, 84, 62, 10);
        var lid = RoundRect(16, 38, 96, 24, 8);
        // Box and lid overlap between y 52 and 62; one shadow for their union avoids a darker
        // stripe there.
        c.Fill(Offset(Union(box, lid), 0, 5), Rgba.Black.WithAlpha(0.25f), 4f);
        c.Fill(box, Paints.Vertical(52, Rgba.Hex("FF7A8A"), 114, Rgba.Hex("D9384E")));
        c.Fill(lid, Paints.Vertical(38, Rgba.Hex("FF9AA6"), 62, Rgba.Hex("E84A60")));
        c.Fill(Union(RoundRect(56, 38, 16, 76, 3)), Paints.Vertical(38, Rgba.Hex("FFE58A"), 114, Rgba.Hex("F5B02E")));
        c.Fill(Union(Ring(48, 28, 12, 7), Ring(80, 28, 12, 7)), Rgba.Hex("FFCF4A"));
    }

    private static void Hand(ArtCanvas c)
    {
        // The fingers run down into the palm and are joined into one shape, so the outline and
        // shadow below follow the outside of the hand and draw no lines between its parts.
        var hand = Union(
            RoundRect(50, 14, 22, 70, 11),
            RoundRect(72, 46, 18, 42, 9), RoundRect(88, 52, 16, 38, 8),
            RoundRect(36, 58, 18, 34, 9),
            RoundRect(38, 70, 66, 46, 20));
        c.Fill(Offset(hand, 3, 6), Rgba.Black.WithAlpha(0.3f), 4f);
        // The outline is the same hand grown by 4 pixels and painted underneath, so it must come
        // before the skin-coloured fill.
        c.Fill(Grow(hand, 4), Rgba.Hex("7A4A2A"));
        c.Fill(hand, Paints.Vertical(14, Rgba.Hex("FFE3C8"), 116, Rgba.Hex("F5BE92")));
    }
}
