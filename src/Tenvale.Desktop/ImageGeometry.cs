using Tenvale.Engine;

namespace Tenvale.Desktop;

/// <summary>One piece of an image in the part's own space (origin bottom-left, y up) with its texture coordinates (v down).</summary>
public struct LocalQuad
{
    public Vector2 TopLeft, TopRight, BottomLeft, BottomRight;
    public Vector2 UvTopLeft, UvTopRight, UvBottomLeft, UvBottomRight;
}

/// <summary>
/// How an image covers its rectangle: stretched, nine-sliced (corners keep their size), or filled part way
/// (horizontal, vertical, radial). Pure geometry, so it is tested without a window.
/// </summary>
public static class ImageGeometry
{
    /// <summary>The pieces of one image; <paramref name="into"/> needs room for 9. Returns the count.</summary>
    public static int Build(Span<LocalQuad> into, Vector2 size, ImageType type, Vector4 border, float spriteWidth, float spriteHeight,
        float pixelsPerUnit, FillMethod fill, int origin, float amount, bool clockwise, bool fillCenter, bool preserveAspect) =>
        Build(into, size, type, border, spriteWidth, spriteHeight, pixelsPerUnit, fill, origin, amount, clockwise, fillCenter, preserveAspect, out _);

    /// <summary>As above; <paramref name="centre"/> is the index of a nine-slice centre piece, or -1.</summary>
    public static int Build(Span<LocalQuad> into, Vector2 size, ImageType type, Vector4 border, float spriteWidth, float spriteHeight,
        float pixelsPerUnit, FillMethod fill, int origin, float amount, bool clockwise, bool fillCenter, bool preserveAspect, out int centre)
    {
        centre = -1;
        switch (type)
        {
            case ImageType.Sliced when border.x + border.y + border.z + border.w > 0f:
                return Sliced(into, size, border, spriteWidth, spriteHeight, pixelsPerUnit, fillCenter, out centre);
            case ImageType.Filled:
                return Filled(into, size, fill, origin, Math.Clamp(amount, 0f, 1f), clockwise, preserveAspect ? Aspect(size, spriteWidth, spriteHeight) : (Vector2.zero, size));
            default:
                var (at, s) = preserveAspect ? Aspect(size, spriteWidth, spriteHeight) : (Vector2.zero, size);
                into[0] = Rect(at.x, at.y, at.x + s.x, at.y + s.y, 0f, 0f, 1f, 1f);
                return 1;
        }
    }

    private static (Vector2 At, Vector2 Size) Aspect(Vector2 size, float w, float h)
    {
        if (w <= 0f || h <= 0f || size.x <= 0f || size.y <= 0f)
        {
            return (Vector2.zero, size);
        }
        var scale = MathF.Min(size.x / w, size.y / h);
        var s = new Vector2(w * scale, h * scale);
        return (new Vector2((size.x - s.x) / 2f, (size.y - s.y) / 2f), s);
    }

    /// <summary>An axis-aligned piece: x0..x1, y0..y1 local; u0..u1 left to right, uvBottom..uvTop given as v at y0 and y1.</summary>
    private static LocalQuad Rect(float x0, float y0, float x1, float y1, float u0, float vBottom, float u1, float vTop)
    {
        // Texture rows run from the top, so local y up maps to v = 1 - y.
        return new LocalQuad
        {
            BottomLeft = new Vector2(x0, y0), BottomRight = new Vector2(x1, y0), TopLeft = new Vector2(x0, y1), TopRight = new Vector2(x1, y1),
            UvBottomLeft = new Vector2(u0, 1f - vBottom), UvBottomRight = new Vector2(u1, 1f - vBottom),
            UvTopLeft = new Vector2(u0, 1f - vTop), UvTopRight = new Vector2(u1, 1f - vTop),
        };
    }

    private static int Sliced(Span<LocalQuad> into, Vector2 size, Vector4 border, float w, float h, float ppu, bool fillCenter, out int centre)
    {
        centre = -1;
        // Borders are sprite pixels; on the canvas a sprite pixel is one unit at the usual 100 pixels per unit.
        var unit = ppu > 0f ? 100f / ppu : 1f;
        float l = border.x * unit, b = border.y * unit, r = border.z * unit, t = border.w * unit;
        // A rectangle smaller than its borders shrinks them evenly, as the corners would overlap.
        var fx = l + r > size.x && l + r > 0f ? size.x / (l + r) : 1f;
        var fy = b + t > size.y && b + t > 0f ? size.y / (b + t) : 1f;
        l *= fx; r *= fx; b *= fy; t *= fy;
        // On the stack: every sliced image of every frame comes through here.
        Span<float> xs = stackalloc float[] { 0f, l, size.x - r, size.x };
        Span<float> ys = stackalloc float[] { 0f, b, size.y - t, size.y };
        Span<float> us = stackalloc float[] { 0f, border.x / w, 1f - border.z / w, 1f };
        Span<float> vs = stackalloc float[] { 0f, border.y / h, 1f - border.w / h, 1f };
        var n = 0;
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                if ((i == 1 && j == 1 && !fillCenter) || xs[i + 1] - xs[i] <= 0f || ys[j + 1] - ys[j] <= 0f)
                {
                    continue;
                }
                if (i == 1 && j == 1)
                {
                    centre = n;
                }
                into[n++] = Rect(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1]);
            }
        }
        return n;
    }

    private static int Filled(Span<LocalQuad> into, Vector2 size, FillMethod fill, int origin, float amount, bool clockwise, (Vector2 At, Vector2 Size) area)
    {
        if (amount <= 0f)
        {
            return 0;
        }
        var (at, s) = area;
        switch (fill)
        {
            case FillMethod.Horizontal:
                into[0] = origin == 1
                    ? Rect(at.x + s.x * (1f - amount), at.y, at.x + s.x, at.y + s.y, 1f - amount, 0f, 1f, 1f)
                    : Rect(at.x, at.y, at.x + s.x * amount, at.y + s.y, 0f, 0f, amount, 1f);
                return 1;
            case FillMethod.Vertical:
                into[0] = origin == 1
                    ? Rect(at.x, at.y + s.y * (1f - amount), at.x + s.x, at.y + s.y, 0f, 1f - amount, 1f, 1f)
                    : Rect(at.x, at.y, at.x + s.x, at.y + s.y * amount, 0f, 0f, 1f, amount);
                return 1;
            default:
                return Radial(into, at, s, origin, amount, clockwise);
        }
    }

    // A full-circle sweep about the centre, made of at most eight triangles (one per half side of the square).
    private static int Radial(Span<LocalQuad> into, Vector2 at, Vector2 s, int origin, float amount, bool clockwise)
    {
        // Start angle by origin: bottom, right, top, left (angles counter-clockwise from +x, in turns).
        var start = (origin & 3) switch { 0 => 0.75f, 1 => 0f, 2 => 0.25f, _ => 0.5f };
        var dir = clockwise ? -1f : 1f;
        var n = 0;
        var done = 0f;
        while (done < amount - 1e-6f && n < 9)
        {
            var a0 = start + dir * done;
            // Next octant edge (every 1/8 turn, offset so edges meet corners and mid-sides).
            var k = dir > 0 ? MathF.Floor(a0 * 8f + 1e-4f) + 1f : MathF.Ceiling(a0 * 8f - 1e-4f) - 1f;
            var step = MathF.Min(MathF.Abs(k / 8f - a0), amount - done);
            var a1 = a0 + dir * step;
            var p0 = OnSquare(a0);
            var p1 = OnSquare(a1);
            Vector2 Local(Vector2 uv) => new(at.x + uv.x * s.x, at.y + uv.y * s.y);
            var c = new Vector2(0.5f, 0.5f);
            into[n++] = new LocalQuad
            {
                BottomLeft = Local(c), TopLeft = Local(p0), TopRight = Local(p1), BottomRight = Local(p1),
                UvBottomLeft = Flip(c), UvTopLeft = Flip(p0), UvTopRight = Flip(p1), UvBottomRight = Flip(p1),
            };
            done += step;
        }
        return n;
    }

    private static Vector2 Flip(Vector2 uv) => new(uv.x, 1f - uv.y);

    /// <summary>The point of the unit square (0..1) seen from its centre at an angle in turns.</summary>
    private static Vector2 OnSquare(float turns)
    {
        var a = turns * 2f * MathF.PI;
        var dx = MathF.Cos(a);
        var dy = MathF.Sin(a);
        var m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(0.5f + 0.5f * dx / m, 0.5f + 0.5f * dy / m);
    }
}
