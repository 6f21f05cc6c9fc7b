using Tenvale.Engine;

namespace Tenvale;

/// <summary>An 8-bit colour of a glyph vertex.</summary>
public readonly record struct Rgba32(byte r, byte g, byte b, byte a)
{
    /// <summary>Clamps each channel to [0, 1] and scales it to 0..255, rounding half to even.</summary>
    public static Rgba32 From(Color c) => new(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));

    /// <summary>Channel by channel (x × y) / 256, rounded down.</summary>
    public Rgba32 Multiply(Rgba32 o) => new(Mul(r, o.r), Mul(g, o.g), Mul(b, o.b), Mul(a, o.a));

    public static Rgba32 Halfway(Rgba32 x, Rgba32 y) => new(Mid(x.r, y.r), Mid(x.g, y.g), Mid(x.b, y.b), Mid(x.a, y.a));

    private static byte Channel(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);

    private static byte Mul(byte x, byte y) => (byte)((x * y) >> 8);

    private static byte Mid(byte x, byte y) => (byte)((x + y) / 2);
}

/// <summary>One vertex of a label's glyph mesh.</summary>
public struct GlyphVertex
{
    public Vector3 position;
    public Vector2 uv;
    public Rgba32 color;

    public static GlyphVertex Halfway(in GlyphVertex x, in GlyphVertex y) => new()
    {
        position = (x.position + y.position) * 0.5f,
        uv = (x.uv + y.uv) * 0.5f,
        color = Rgba32.Halfway(x.color, y.color),
    };
}

/// <summary>
/// Colours each glyph of its label top, middle and bottom: every glyph quad becomes four triangles over its
/// corners and the midpoints of its left and right edges.
/// </summary>
public class ThreeColorGradient : MonoBehaviour
{
    public Color colorTop = new(1f, 1f, 1f, 1f);
    public Color colorCenter = new(0.5f, 0.5f, 0.5f, 1f);
    public Color colorBottom = new(0f, 0f, 0f, 1f);

    /// <summary>Multiply with the label's own vertex colours instead of replacing them.</summary>
    public bool MultiplyTextColor;

    /// <summary>
    /// Rebuilds a glyph mesh: <paramref name="quads"/> holds four vertices per glyph (top-left, top-right,
    /// bottom-right, bottom-left); <paramref name="triangles"/> gets twelve per glyph, three per triangle.
    /// </summary>
    public void ModifyMesh(IReadOnlyList<GlyphVertex> quads, List<GlyphVertex> triangles)
    {
        triangles.Clear();
        var top = Rgba32.From(colorTop);
        var center = Rgba32.From(colorCenter);
        var bottom = Rgba32.From(colorBottom);
        for (int i = 0; i + 3 < quads.Count; i += 4)
        {
            var tl = quads[i];
            var tr = quads[i + 1];
            var br = quads[i + 2];
            var bl = quads[i + 3];
            var lm = GlyphVertex.Halfway(tl, bl);
            var rm = GlyphVertex.Halfway(tr, br);
            Paint(ref tl, top);
            Paint(ref tr, top);
            Paint(ref br, bottom);
            Paint(ref bl, bottom);
            Paint(ref lm, center);
            Paint(ref rm, center);
            triangles.Add(tl);
            triangles.Add(tr);
            triangles.Add(rm);
            triangles.Add(rm);
            triangles.Add(lm);
            triangles.Add(tl);
            triangles.Add(lm);
            triangles.Add(rm);
            triangles.Add(br);
            triangles.Add(br);
            triangles.Add(bl);
            triangles.Add(lm);
        }
    }

    private void Paint(ref GlyphVertex v, Rgba32 gradient)
        => v.color = MultiplyTextColor ? gradient.Multiply(v.color) : gradient;
}
