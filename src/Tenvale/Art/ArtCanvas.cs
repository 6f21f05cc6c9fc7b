/*
 * Draws images in memory by sampling functions instead of filling outlines. Shapes builds a
 * distance function, Paints a colour function, and ArtCanvas.Fill asks both at every pixel centre,
 * turns distance into edge coverage and blends the result over what is already there. The order of
 * Fill calls is therefore the stacking order. ToRgba turns the accumulated floats into bytes and
 * leaves the canvas as it was. Coordinates are in pixels with y growing downwards, which is why
 * positive angles turn clockwise.
 */
namespace Tenvale.Art;

/// <summary>A colour with straight alpha, components 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>"RRGGBB" or "RRGGBBAA", with or without '#'.</summary>
    public static Rgba Hex(string hex, float alpha = 1f)
    {
        // The length is checked after trimming, so "#FFF" counts as three digits and is refused.
        var s = hex.AsSpan().TrimStart('#');
        if (s.Length is not (6 or 8))
        {
            throw new ArgumentException($"Not a colour code: '{hex}'", nameof(hex));
        }
        static float Byte(ReadOnlySpan<char> p) => Convert.ToInt32(p.ToString(), 16) / 255f;
        // Eight digits override the alpha argument: "FF000080" gives A = 128/255, about 0.5,
        // whatever was passed.
        return new Rgba(Byte(s[..2]), Byte(s[2..4]), Byte(s[4..6]), s.Length == 8 ? Byte(s[6..8]) : alpha);
    }

    /// <summary>
    /// t is not clamped here, so values outside 0..1 extrapolate; the gradients in Paints clamp
    /// before calling.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// The target takes this colour's own alpha, so only RGB moves: R 0.2 with t 0.25 becomes 0.4.
    /// </summary>
    public Rgba Lighter(float t) => Lerp(this, White with { A = A }, t);
    public Rgba Darker(float t) => Lerp(this, Black with { A = A }, t);
    public Rgba WithAlpha(float a) => this with { A = a };
}

/// <summary>Signed distance in pixels from the shape's edge: negative inside.</summary>
public delegate float Shape(float x, float y);

/// <summary>The colour at a pixel centre.</summary>
public delegate Rgba Paint(float x, float y);

/// <summary>
/// A small software canvas: shapes given as distance functions are filled with anti-aliased
/// (or softened, for shadows and glows) edges. Pixels are premultiplied floats while drawing;
/// <see cref="ToRgba"/> gives straight-alpha RGBA bytes, top row first.
/// </summary>
public sealed class ArtCanvas
{
    /// <summary>
    /// Four floats per pixel (R, G, B, A), row by row, so a pixel starts at (y * Width + x) * 4.
    /// New canvases are all zero, which is transparent.
    /// </summary>
    private readonly float[] _px;

    public ArtCanvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public void Fill(Shape shape, Rgba colour, float soft = 0f) => Fill(shape, (_, _) => colour, soft);

    /// <summary>Paints over what is there. <paramref name="soft"/> blurs the edge over that many pixels each way.</summary>
    public void Fill(Shape shape, Paint paint, float soft = 0f)
    {
        for (var y = 0; y < Height; y++)
        {
            // Sampling at centres keeps edges on whole coordinates sharp: with a right edge at 10,
            // pixel 9 has d = -0.5 (full cover) and pixel 10 has d = 0.5 (none).
            var fy = y + 0.5f;
            var row = y * Width * 4;
            for (var x = 0; x < Width; x++)
            {
                var fx = x + 0.5f;
                var d = shape(fx, fy);
                // A hard edge ramps over one pixel, so d = -0.25 covers 0.75. With soft = 4 the
                // cover is 1 at d = -4, 0.5 on the edge and 0 at d = 4.
                float cover = soft > 0f ? 1f - SmoothStep(-soft, soft, d) : Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0f)
                {
                    continue;
                }
                var c = paint(fx, fy);
                var a = c.A * cover;
                if (a <= 0f)
                {
                    continue;
                }
                var i = row + x * 4;
                var keep = 1f - a;
                // Source-over blending on premultiplied values: alpha 0.5 over alpha 0.5 leaves
                // 0.75.
                _px[i] = c.R * a + _px[i] * keep;
                _px[i + 1] = c.G * a + _px[i + 1] * keep;
                _px[i + 2] = c.B * a + _px[i + 2] * keep;
                _px[i + 3] = a + _px[i + 3] * keep;
            }
        }
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[_px.Length];
        for (var i = 0; i < _px.Length; i += 4)
        {
            var a = _px[i + 3];
            // Transparent pixels keep their zero bytes, which also avoids dividing by a zero alpha
            // below.
            if (a <= 0f)
            {
                continue;
            }
            var inv = 1f / a;
            // Dividing by alpha undoes the premultiplying: a stored 0.5 at alpha 0.5 is full red,
            // 255.
            bytes[i] = ToByte(_px[i] * inv);
            bytes[i + 1] = ToByte(_px[i + 1] * inv);
            bytes[i + 2] = ToByte(_px[i + 2] * inv);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    /// <summary>
    /// Clamping comes before the cast because a value just over 255 would otherwise wrap round to
    /// near 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float SmoothStep(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>Distance functions for the art, and ways to combine them.</summary>
public static class Shapes
{
    public static Shape RoundRect(float x, float y, float w, float h, float radius)
    {
        var cx = x + w / 2f;
        var cy = y + h / 2f;
        // Half sizes of an inner box that is grown back by radius at the end, so radius should be
        // at most half the shorter side.
        var hx = w / 2f - radius;
        var hy = h / 2f - radius;
        return (px, py) =>
        {
            var qx = MathF.Abs(px - cx) - hx;
            var qy = MathF.Abs(py - cy) - hy;
            var ox = MathF.Max(qx, 0f);
            var oy = MathF.Max(qy, 0f);
            // The root is the distance outside the inner box and the Min term the depth inside it;
            // at most one is non-zero. For a 20 by 10 box with radius 2, the centre gives 0 - 3 -
            // 2 = -5, its distance to the nearest side.
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        };
    }

    public static Shape Circle(float cx, float cy, float r) =>
        (px, py) => MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r;

    public static Shape Ring(float cx, float cy, float r, float thickness)
    {
        var c = Circle(cx, cy, r);
        // Abs measures from the circle line on both sides: r = 10 with thickness 4 covers radii 8
        // to 12.
        return (px, py) => MathF.Abs(c(px, py)) - thickness / 2f;
    }

    /// <summary>A line segment with round ends.</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float r) => (px, py) =>
    {
        float pax = px - ax, pay = py - ay, bax = bx - ax, bay = by - ay;
        // Position of the nearest point along the segment; clamping to the ends makes the round
        // caps. The ends must differ, as the squared length is the divisor.
        var h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0f, 1f);
        var dx = pax - bax * h;
        var dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    };

    /// <summary>Any simple polygon, points in order.</summary>
    public static Shape Polygon(params (float X, float Y)[] pts) => (px, py) =>
    {
        // Holds the squared distance until after the loop, so one root serves all edges.
        var d = float.MaxValue;
        var inside = false;
        // j trails i and starts at the last point, which closes the outline. Don't repeat the
        // first point at the end: a zero-length edge divides zero by zero.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var (ax, ay) = pts[j];
            var (bx, by) = pts[i];
            float ex = bx - ax, ey = by - ay, wx = px - ax, wy = py - ay;
            var h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
            var qx = wx - ex * h;
            var qy = wy - ey * h;
            d = MathF.Min(d, qx * qx + qy * qy);
            // Even-odd test with a ray to the right: each edge crossed flips inside. Using > for
            // both ends counts a shared corner consistently and skips horizontal edges, so ey is
            // not zero in the division.
            if ((ay > py) != (by > py) && px < ax + (py - ay) * ex / ey)
            {
                inside = !inside;
            }
        }
        var dist = MathF.Sqrt(d);
        return inside ? -dist : dist;
    };

    /// <summary>A star of <paramref name="points"/> tips, the first pointing up.</summary>
    public static Shape Star(float cx, float cy, int points, float outer, float inner)
    {
        var pts = new (float, float)[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            // Even indices are tips and odd ones notches, starting at -PI/2, which is up. Five
            // points give ten corners 36 degrees apart.
            var a = -MathF.PI / 2f + i * MathF.PI / points;
            pts[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(pts);
    }

    /// <summary>A thick arc from angle a0 to a1 (radians, clockwise on screen, 0 = right) with round ends.</summary>
    public static Shape Arc(float cx, float cy, float r, float thickness, float a0, float a1)
    {
        var mid = (a0 + a1) / 2f;
        // The sweep is stored as middle and half width, so swapping a0 and a1 gives the same arc.
        var half = MathF.Abs(a1 - a0) / 2f;
        var ring = Ring(cx, cy, r, thickness);
        var e0 = Circle(cx + r * MathF.Cos(a0), cy + r * MathF.Sin(a0), thickness / 2f);
        var e1 = Circle(cx + r * MathF.Cos(a1), cy + r * MathF.Sin(a1), thickness / 2f);
        return (px, py) =>
        {
            var a = MathF.Atan2(py - cy, px - cx);
            // Atan2 returns -PI..PI while mid may lie elsewhere, so the difference is wrapped to
            // the short way round.
            var delta = MathF.Abs(Wrap(a - mid));
            // Outside the sweep the ring is ruled out and only the end caps count.
            var body = delta <= half ? ring(px, py) : float.MaxValue;
            return MathF.Min(body, MathF.Min(e0(px, py), e1(px, py)));
        };
    }

    public static Shape Union(params Shape[] shapes) => (px, py) =>
    {
        // With no shapes this stays at the maximum, so the union draws nothing.
        var d = float.MaxValue;
        foreach (var s in shapes)
        {
            d = MathF.Min(d, s(px, py));
        }
        return d;
    };

    /// <summary>
    /// Negating b swaps its inside and outside. The edge stays right, but farther out Max can
    /// understate the distance, which shows in soft fills.
    /// </summary>
    public static Shape Subtract(Shape a, Shape b) => (px, py) => MathF.Max(a(px, py), -b(px, py));
    public static Shape Intersect(Shape a, Shape b) => (px, py) => MathF.Max(a(px, py), b(px, py));
    /// <summary>
    /// The sample point moves opposite to the shape, so a positive dx shifts the shape right.
    /// </summary>
    public static Shape Offset(Shape s, float dx, float dy) => (px, py) => s(px - dx, py - dy);
    public static Shape Grow(Shape s, float by) => (px, py) => s(px, py) - by;

    /// <summary>Turned by <paramref name="radians"/> about (cx, cy).</summary>
    public static Shape Rotate(Shape s, float cx, float cy, float radians)
    {
        // The angle is negated because the sample point is turned back into the unrotated shape's
        // frame.
        var cos = MathF.Cos(-radians);
        var sin = MathF.Sin(-radians);
        return (px, py) =>
        {
            float dx = px - cx, dy = py - cy;
            return s(cx + dx * cos - dy * sin, cy + dx * sin + dy * cos);
        };
    }

    /// <summary>
    /// Shifts by whole turns into -PI..PI: 1.5 PI becomes -0.5 PI.
    /// </summary>
    private static float Wrap(float a)
    {
        while (a > MathF.PI)
        {
            a -= 2f * MathF.PI;
        }
        while (a < -MathF.PI)
        {
            a += 2f * MathF.PI;
        }
        return a;
    }
}

public static class Paints
{
    public static Paint Solid(Rgba c) => (_, _) => c;

    /// <summary>
    /// The end colours hold beyond y0 and y1, which must differ. From 10 to 30, y = 15 mixes in a
    /// quarter of bottom.
    /// </summary>
    public static Paint Vertical(float y0, Rgba top, float y1, Rgba bottom) =>
        (_, y) => Rgba.Lerp(top, bottom, Math.Clamp((y - y0) / (y1 - y0), 0f, 1f));

    public static Paint Radial(float cx, float cy, float r, Rgba inner, Rgba outer) => (x, y) =>
    {
        var t = Math.Clamp(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r, 0f, 1f);
        return Rgba.Lerp(inner, outer, t);
    };
}
