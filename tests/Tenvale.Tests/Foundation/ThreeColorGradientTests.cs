/*
 * Tests ThreeColorGradient.ModifyMesh, which turns the four vertices of a glyph into twelve, and
 * the rounding in Rgba32.From. Both mesh tests use the same quad, red at the top and
 * half-transparent blue at the bottom, so the label's colours can be told from those of the
 * gradient.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Foundation;

public sealed class ThreeColorGradientTests
{
    /// <summary>
    /// The uv is derived from the position, so the glyph's corners span 0 to 1 and a midpoint has a
    /// known value.
    /// </summary>
    private static GlyphVertex V(float x, float y, Rgba32 color) => new() { position = new Vector3(x, y, 0f), uv = new Vector2(x / 10f, y / 20f), color = color };

    // One glyph 10 wide and 20 high, corners top-left, top-right, bottom-right, bottom-left.
    private static readonly Rgba32 Red = new(255, 0, 0, 255);
    private static readonly Rgba32 Blue = new(0, 0, 255, 128);

    private static List<GlyphVertex> Glyph() => [V(0, 20, Red), V(10, 20, Red), V(10, 0, Blue), V(0, 0, Blue)];

    [Fact]
    public void A_glyph_becomes_four_triangles_over_its_corners_and_edge_midpoints()
    {
        var effect = new ThreeColorGradient();
        var result = new List<GlyphVertex>();

        effect.ModifyMesh(Glyph(), result);

        Vector3[] expected =
        [
            new(0, 20, 0), new(10, 20, 0), new(10, 10, 0),
            new(10, 10, 0), new(0, 10, 0), new(0, 20, 0),
            new(0, 10, 0), new(10, 10, 0), new(10, 0, 0),
            new(10, 0, 0), new(0, 0, 0), new(0, 10, 0),
        ];
        Assert.Equal(expected, result.Select(v => v.position));
        // Vertex 2 is the middle of the right edge, halfway between uv (1, 1) and (1, 0).
        Assert.Equal(new Vector2(1f, 0.5f), result[2].uv);
        var white = new Rgba32(255, 255, 255, 255);
        var grey = new Rgba32(128, 128, 128, 255);
        var black = new Rgba32(0, 0, 0, 255);
        // Without MultiplyTextColor the red and blue of the label do not appear at all; height
        // alone picks white, grey or black.
        Assert.Equal([white, white, grey, grey, grey, white, grey, grey, black, black, black, grey], result.Select(v => v.color));
    }

    [Fact]
    public void Multiplying_keeps_the_label_colours_under_the_gradient()
    {
        // The bottom is set to white because a black one would wipe out the label's blue in the
        // product.
        var effect = new ThreeColorGradient { MultiplyTextColor = true, colorBottom = new Color(1f, 1f, 1f, 1f) };
        var result = new List<GlyphVertex>();

        effect.ModifyMesh(Glyph(), result);

        // Top: white × red = 255·255/256 = 254. Middle: grey 128 × the halfway colour (127, 0, 127, 191).
        Assert.Equal(new Rgba32(254, 0, 0, 254), result[0].color);
        Assert.Equal(new Rgba32(63, 0, 63, 190), result[2].color);
        // The fraction is dropped: alpha 255·128/256 = 127.5 becomes 127.
        Assert.Equal(new Rgba32(0, 0, 254, 127), result[8].color);
    }

    /// <summary>
    /// 0.5 · 255 = 127.5 lies between two integers and goes to the even 128; -1 and 2 are clamped
    /// to 0 and 255.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 128)]
    [InlineData(-1f, 0)]
    [InlineData(2f, 255)]
    [InlineData(0.501960784f, 128)]
    public void Channels_clamp_and_round_half_to_even(float value, byte expected)
        => Assert.Equal(expected, Rgba32.From(new Color(value, 0f, 0f, 0f)).r);
}
