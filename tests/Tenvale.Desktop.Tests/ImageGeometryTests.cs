/*
 * Checks ImageGeometry.Build, which cuts a UI image into quads with positions and texture
 * coordinates, writes them into the caller's buffer and returns how many it wrote. Positions start
 * at the bottom left of the rectangle with y up, while texture rows run down from the top. Most
 * tests go through the Build helper, which trims the buffer to the quads written, and use Area to
 * add up what those cover.
 */
using Tenvale.Desktop;
using Tenvale.Engine;

namespace Tenvale.Desktop.Tests;

public class ImageGeometryTests
{
    /// <summary>
    /// The defaults describe a full 100 by 100 sprite without borders, so that a test names only
    /// what it changes.
    /// </summary>
    private static LocalQuad[] Build(Vector2 size, ImageType type, Vector4 border = default, FillMethod fill = FillMethod.Horizontal,
        int origin = 0, float amount = 1f, bool clockwise = true, bool fillCenter = true, bool aspect = false, float w = 100, float h = 100)
    {
        var quads = new LocalQuad[9];
        var n = ImageGeometry.Build(quads, size, type, border, w, h, 100f, fill, origin, amount, clockwise, fillCenter, aspect);
        return quads[..n];
    }

    /// <summary>
    /// Each triangle is half a cross product with the sign dropped, so the winding does not matter,
    /// and quads with slanted sides, as radial fills make them, are measured correctly too.
    /// </summary>
    private static float Area(LocalQuad q)
    {
        // Two triangles: (TL, TR, BL) and (TR, BR, BL).
        static float Tri(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2f;
        return Tri(q.TopLeft, q.TopRight, q.BottomLeft) + Tri(q.TopRight, q.BottomRight, q.BottomLeft);
    }

    [Fact]
    public void A_simple_image_covers_its_rectangle_with_the_whole_texture_upright()
    {
        var q = Assert.Single(Build(new Vector2(200, 50), ImageType.Simple));
        Assert.Equal((0f, 50f), (q.TopLeft.x, q.TopLeft.y));
        Assert.Equal((200f, 0f), (q.BottomRight.x, q.BottomRight.y));
        Assert.Equal((0f, 0f), (q.UvTopLeft.x, q.UvTopLeft.y));       // texture rows run from the top
        Assert.Equal((1f, 1f), (q.UvBottomRight.x, q.UvBottomRight.y));
    }

    // The renderer draws the centre piece unblended when it is opaque, so it must be told which one it is.
    [Theory]
    [InlineData(300f, 200f, true, 4)]
    [InlineData(300f, 200f, false, -1)]
    [InlineData(40f, 200f, true, -1)]   // the side borders meet: no centre column
    public void Sliced_images_name_their_centre_piece(float width, float height, bool fillCenter, int expected)
    {
        var quads = new LocalQuad[9];
        var n = ImageGeometry.Build(quads, new Vector2(width, height), ImageType.Sliced, new Vector4(20, 30, 20, 30), 100, 100, 100f,
            FillMethod.Horizontal, 0, 1f, true, fillCenter, false, out var centre);
        // Index 4 is the middle of the nine pieces, and -1 says that there is no centre to draw.
        Assert.Equal(expected, centre);
        if (centre >= 0)
        {
            // The centre starts one border in from each side: 20 from the left and 30 from the
            // bottom.
            Assert.Equal((20f, 30f), (quads[centre].BottomLeft.x, quads[centre].BottomLeft.y));
            Assert.True(n == 9);
        }
    }

    [Fact]
    public void Sliced_corners_keep_their_size_and_shrink_evenly_when_the_rectangle_is_smaller()
    {
        var quads = Build(new Vector2(300, 200), ImageType.Sliced, new Vector4(20, 30, 20, 30));
        Assert.Equal(9, quads.Length);
        var corner = quads[0];
        Assert.Equal(20f, corner.BottomRight.x - corner.BottomLeft.x);
        Assert.Equal(30f, corner.TopLeft.y - corner.BottomLeft.y);
        // The border takes 20 of the texture's 100 pixels, hence 0.2. On screen the corner stays
        // 20 wide although the rectangle is 300 wide.
        Assert.Equal(0.2f, corner.UvBottomRight.x, 4);
        Assert.Equal(300f * 200f, quads.Sum(Area), 1);

        var small = Build(new Vector2(20, 200), ImageType.Sliced, new Vector4(20, 30, 20, 30));
        Assert.Equal(10f, small[0].BottomRight.x - small[0].BottomLeft.x);   // 20 + 20 squeezed into 20
        // Without the centre, eight of the nine pieces are left.
        Assert.Equal(8, Build(new Vector2(300, 200), ImageType.Sliced, new Vector4(20, 30, 20, 30), fillCenter: false).Length);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.6f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f)]
    [InlineData(FillMethod.Radial360, 0, 0.125f)]
    [InlineData(FillMethod.Radial360, 2, 0.375f)]   // radial fills go by angle: areas match at eighths of a turn
    [InlineData(FillMethod.Radial360, 1, 1f)]
    public void Fills_cover_their_share_of_the_rectangle(FillMethod fill, int origin, float amount)
    {
        // For the radial case of 0.125 the share is 2500: the triangle between the centre, the
        // middle of the bottom edge and a bottom corner, which is half of a 100 by 50 quarter.
        // Angles therefore stretch with the rectangle; a true 45 degrees would cover only 1250.
        var quads = Build(new Vector2(200, 100), ImageType.Filled, fill: fill, origin: origin, amount: amount);
        Assert.Equal(200f * 100f * amount, quads.Sum(Area), 1);
    }

    [Fact]
    public void A_horizontal_fill_from_the_left_keeps_the_left_of_the_texture()
    {
        var q = Assert.Single(Build(new Vector2(200, 100), ImageType.Filled, amount: 0.25f));
        // A quarter of 200 is 50, and the texture is cut at the same quarter, so the picture is
        // uncovered and not squeezed.
        Assert.Equal(50f, q.TopRight.x);
        Assert.Equal(0.25f, q.UvTopRight.x, 4);
        // An amount of 0 gives no quads at all, not one of zero width.
        Assert.Empty(Build(new Vector2(200, 100), ImageType.Filled, amount: 0f));
    }

    [Fact]
    public void A_clockwise_radial_fill_from_the_bottom_first_covers_the_bottom_left()
    {
        var quads = Build(new Vector2(100, 100), ImageType.Filled, fill: FillMethod.Radial360, amount: 0.25f);
        foreach (var q in quads)
        {
            // Checking the corners is enough, since a quad whose corners all lie inside a box lies
            // inside it as a whole. The 0.01 allows for rounding around the centre at 50.
            foreach (var p in new[] { q.TopLeft, q.TopRight, q.BottomLeft, q.BottomRight })
            {
                Assert.True(p.x <= 50.01f && p.y <= 50.01f, $"({p.x}, {p.y}) is outside the bottom-left quarter");
            }
        }
    }

    [Fact]
    public void Preserved_aspect_fits_the_sprite_inside_and_centres_it()
    {
        // The 50 by 50 sprite can grow 4 times in width but only 2 times in height, so it becomes
        // 100 by 100, and the 100 left over in width is split into 50 on each side.
        var q = Assert.Single(Build(new Vector2(200, 100), ImageType.Simple, aspect: true, w: 50, h: 50));
        Assert.Equal((50f, 0f), (q.BottomLeft.x, q.BottomLeft.y));
        Assert.Equal((150f, 100f), (q.TopRight.x, q.TopRight.y));
    }

    [Theory]
    [InlineData(ImageType.Simple, FillMethod.Horizontal)]
    [InlineData(ImageType.Sliced, FillMethod.Horizontal)]
    [InlineData(ImageType.Filled, FillMethod.Vertical)]
    [InlineData(ImageType.Filled, FillMethod.Radial360)]
    public void Building_an_image_allocates_nothing(ImageType type, FillMethod fill)
    {
        // Every image of every frame is built here.
        Span<LocalQuad> quads = stackalloc LocalQuad[9];
        var border = new Vector4(20, 30, 20, 30);
        // One unmeasured call lets first-time costs happen before the counter is read. The buffer
        // lives on the stack, so it adds nothing to the count.
        ImageGeometry.Build(quads, new Vector2(300, 200), type, border, 100, 100, 100f, fill, 0, 0.7f, true, true, false);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            ImageGeometry.Build(quads, new Vector2(300, 200), type, border, 100, 100, 100f, fill, 0, 0.7f, true, true, false);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
