using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Tenvale.Engine;
using XColor = Microsoft.Xna.Framework.Color;
using XRect = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Tenvale.Desktop;

/// <summary>
/// Draws the engine's render list: images (simple, sliced, filled, grey), labels by their shaped glyphs (from the
/// shared atlas) or, unshaped, glyph by glyph at the measured advances, masks as scissor rectangles, colours with their group alpha; bars beside a letterboxed canvas.
/// Sprites go into one atlas on first sight (the first frame makes its sprites' pixels in parallel); opaque
/// pictures, and opaque nine-slice centres, are drawn without blending, and a backdrop that covers the screen
/// stands in for clearing it.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly XColor s_bars = new(10, 12, 28);
    /// <summary>Under a backdrop that is not fully opaque.</summary>
    internal static readonly XColor Blank = new(14, 18, 40);

    private readonly GraphicsDevice _device;
    private readonly FontBank _fonts;
    private readonly string _overrideFolder;
    private readonly TextureAtlas _atlas;
    private readonly Dictionary<Sprite, AtlasRegion> _grey = new(ReferenceEqualityComparer.Instance);
    private readonly GlyphAtlas _glyphs;
    private readonly List<Sprite> _pending = [];
    private readonly LocalQuad[] _quads = new LocalQuad[9];
    // One glyph's characters for the font's text call, refilled for each.
    private readonly System.Text.StringBuilder _glyphText = new();

    public SceneRenderer(GraphicsDevice device, FontBank fonts, string resourcesRoot)
    {
        _device = device;
        _fonts = fonts;
        _overrideFolder = Path.Combine(resourcesRoot, "Sprites");
        _atlas = new TextureAtlas(device);
        _glyphs = new GlyphAtlas(_atlas);
    }

    public GameHost? Host { get; set; }

    public void Draw(QuadBatch batch, Letterbox box)
    {
        if (Host is null)
        {
            _device.Clear(Blank);
            return;
        }
        var list = Host.BuildRenderList();
        var ppu = list.PixelsPerUnit > 0f ? list.PixelsPerUnit : box.Scale;
        var shake = list.ViewOffsetPixels;
        var frame = new Frame(box.OffsetX + shake.x, box.ScreenHeight + shake.y, ppu);

        var items = list.Items;
        PrepareSprites(items);
        var covered = items.Length > 0 && CoversScreen(in items[0], frame, box);
        DrawBackdrop(batch, box, list.Background, covered);
        var from = 0;
        if (covered && items[0].ImageType == ImageType.Simple && LargestOpaqueRect(items, frame) is { } hole)
        {
            DrawAround(batch, in items[0], frame, hole);
            from = 1;
        }
        for (var i = from; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            batch.SetClip(item.HasClip ? frame.ClipRect(item.Clip) : null);
            if (item.Kind == RenderItemKind.Text)
            {
                DrawText(batch, in item, frame);
            }
            else
            {
                DrawImage(batch, in item, frame);
            }
        }
        batch.SetClip(null);
    }

    // Clearing costs a pass over every pixel: only the bars of a letterboxed window, and a screen whose first
    // picture does not cover it, need one.
    private void DrawBackdrop(QuadBatch batch, Letterbox box, Color background, bool covered)
    {
        var letterboxed = box.OffsetX > 0;
        if (covered)
        {
            if (letterboxed)
            {
                _device.Clear(s_bars);
            }
            return;
        }
        var opaque = background.a >= 1f;
        if (!letterboxed && opaque)
        {
            _device.Clear(Premultiply(background));
            return;
        }
        _device.Clear(letterboxed ? s_bars : Blank);
        float x0 = box.OffsetX, x1 = box.OffsetX + box.ScreenWidth;
        var w = _atlas.White;
        batch.Quad(w.Texture, new XVector2(x0, 0), new XVector2(x1, 0), new XVector2(x0, box.ScreenHeight), new XVector2(x1, box.ScreenHeight),
            w.U0, w.V0, w.U1, w.V1, Premultiply(background), opaque);
    }

    // The biggest upright, unclipped rectangle that a later picture paints opaque (a whole opaque picture or an
    // opaque nine-slice centre), in window pixels: the backdrop under it never shows.
    private (float X0, float Y0, float X1, float Y1)? LargestOpaqueRect(ReadOnlySpan<RenderItem> items, Frame frame)
    {
        (float X0, float Y0, float X1, float Y1)? best = null;
        var bestArea = 0f;
        for (var i = 1; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Kind != RenderItemKind.Image || item.HasClip || item.Color.a < 1f || item.Sprite is null
                || item.ImageType is not (ImageType.Simple or ImageType.Sliced) || item.PreserveAspect)
            {
                continue;
            }
            var region = RegionOf(item.Sprite, item.Grey);
            LocalQuad q;
            if (item.ImageType == ImageType.Simple || region.Opaque)
            {
                if (!region.Opaque)
                {
                    continue;
                }
                q = new LocalQuad { BottomLeft = Vector2.zero, TopRight = item.Size, TopLeft = new Vector2(0f, item.Size.y), BottomRight = new Vector2(item.Size.x, 0f) };
            }
            else
            {
                var s = item.Sprite;
                var n = ImageGeometry.Build(_quads, item.Size, ImageType.Sliced, s.border, s.rect.width, s.rect.height, s.pixelsPerUnit,
                    item.FillMethod, item.FillOrigin, 1f, item.FillClockwise, item.FillCenter, false, out var centre);
                if (!region.CentreOpaque || centre < 0 || n == 0)
                {
                    continue;
                }
                q = _quads[centre];
            }
            var m = item.Transform;
            var bl = frame.ToPixels(m.MultiplyPoint(q.BottomLeft));
            var tr = frame.ToPixels(m.MultiplyPoint(q.TopRight));
            var tl = frame.ToPixels(m.MultiplyPoint(q.TopLeft));
            var br = frame.ToPixels(m.MultiplyPoint(q.BottomRight));
            if (bl.X != tl.X || br.X != tr.X || tl.Y != tr.Y || bl.Y != br.Y)
            {
                continue;
            }
            var area = MathF.Abs((tr.X - bl.X) * (tr.Y - bl.Y));
            if (area > bestArea)
            {
                bestArea = area;
                best = (MathF.Min(bl.X, tr.X), MathF.Min(bl.Y, tr.Y), MathF.Max(bl.X, tr.X), MathF.Max(bl.Y, tr.Y));
            }
        }
        return best;
    }

    // The backdrop (a simple upright picture) drawn as up to four pieces round the hole, with its own texture
    // coordinates at each cut, so it looks as drawn whole.
    private void DrawAround(QuadBatch batch, in RenderItem item, Frame frame, (float X0, float Y0, float X1, float Y1) hole)
    {
        var region = RegionOf(item.Sprite, item.Grey);
        var colour = Premultiply(item.Color);
        var m = item.Transform;
        var a = frame.ToPixels(m.MultiplyPoint(Vector2.zero));       // bottom left: v = 1
        var b = frame.ToPixels(m.MultiplyPoint(item.Size));          // top right: v = 0
        float x0 = MathF.Min(a.X, b.X), x1 = MathF.Max(a.X, b.X), y0 = MathF.Min(a.Y, b.Y), y1 = MathF.Max(a.Y, b.Y);
        float hx0 = Math.Clamp(hole.X0, x0, x1), hx1 = Math.Clamp(hole.X1, x0, x1), hy0 = Math.Clamp(hole.Y0, y0, y1), hy1 = Math.Clamp(hole.Y1, y0, y1);
        void Piece(float px0, float py0, float px1, float py1)
        {
            if (px1 <= px0 || py1 <= py0)
            {
                return;
            }
            // u runs with x from a to b, v from 0 at the top (window y small when b is above a).
            float U(float x) => (x - a.X) / (b.X - a.X);
            float V(float y) => (y - b.Y) / (a.Y - b.Y);
            batch.Quad(region.Texture, new XVector2(px0, py0), new XVector2(px1, py0), new XVector2(px0, py1), new XVector2(px1, py1),
                region.Map(U(px0), V(py0)), region.Map(U(px1), V(py0)), region.Map(U(px0), V(py1)), region.Map(U(px1), V(py1)), colour, opaque: true);
        }
        Piece(x0, y0, x1, hy0);     // above the hole
        Piece(x0, hy1, x1, y1);     // below
        Piece(x0, hy0, hx0, hy1);   // left
        Piece(hx1, hy0, x1, hy1);   // right
    }

    // An unrotated opaque picture over the whole screen, drawn first.
    private bool CoversScreen(in RenderItem item, Frame frame, Letterbox box)
    {
        if (item.Kind != RenderItemKind.Image || item.HasClip || item.Color.a < 1f || item.PreserveAspect
            || item.ImageType is not (ImageType.Simple or ImageType.Sliced) || !RegionOf(item.Sprite, item.Grey).Opaque)
        {
            return false;
        }
        var bl = frame.ToPixels(item.BottomLeft);
        var tr = frame.ToPixels(item.TopRight);
        var tl = frame.ToPixels(item.TopLeft);
        var br = frame.ToPixels(item.BottomRight);
        const float e = 0.01f;
        var upright = MathF.Abs(bl.X - tl.X) < e && MathF.Abs(br.X - tr.X) < e && MathF.Abs(tl.Y - tr.Y) < e && MathF.Abs(bl.Y - br.Y) < e;
        return upright
            && MathF.Min(bl.X, tr.X) <= box.OffsetX + e && MathF.Max(bl.X, tr.X) >= box.OffsetX + box.ScreenWidth - e
            && MathF.Min(bl.Y, tr.Y) <= e && MathF.Max(bl.Y, tr.Y) >= box.ScreenHeight - e;
    }

    private readonly record struct Frame(float OffsetX, float ScreenHeight, float Ppu)
    {
        public XVector2 ToPixels(Vector2 canvas) => new(OffsetX + canvas.x * Ppu, ScreenHeight - canvas.y * Ppu);

        public XRect ClipRect(Rect clip)
        {
            var x0 = (int)MathF.Floor(OffsetX + clip.xMin * Ppu);
            var x1 = (int)MathF.Ceiling(OffsetX + clip.xMax * Ppu);
            var y0 = (int)MathF.Floor(ScreenHeight - clip.yMax * Ppu);
            var y1 = (int)MathF.Ceiling(ScreenHeight - clip.yMin * Ppu);
            return new XRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    private static XColor Premultiply(Color c)
    {
        var a = Math.Clamp(c.a, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    // The sprites new this frame get their pixels drawn side by side before any is uploaded.
    private void PrepareSprites(ReadOnlySpan<RenderItem> items)
    {
        _pending.Clear();
        foreach (ref readonly var item in items)
        {
            if (item.Sprite is { RendererData: not AtlasRegion, HasPixels: true } s && !_pending.Contains(s))
            {
                _pending.Add(s);
            }
        }
        if (_pending.Count > 1)
        {
            Parallel.ForEach(_pending, s => s.GetPixels());
        }
    }

    private AtlasRegion RegionOf(Sprite? sprite, bool grey)
    {
        if (sprite is null)
        {
            return _atlas.White;
        }
        if (sprite.RendererData is not AtlasRegion region)
        {
            region = MakeRegion(sprite, grey: false);
            sprite.RendererData = region;
        }
        if (!grey)
        {
            return region;
        }
        if (!_grey.TryGetValue(sprite, out var g))
        {
            g = MakeRegion(sprite, grey: true);
            _grey[sprite] = g;
        }
        return g;
    }

    private AtlasRegion MakeRegion(Sprite sprite, bool grey)
    {
        int w, h;
        byte[] rgba;
        if (SpriteTextures.LoadOverride(_device, Path.Combine(_overrideFolder, sprite.name + ".png")) is { } file)
        {
            (w, h, rgba) = file;
        }
        else if (sprite.GetPixels() is { } pixels)
        {
            (w, h, rgba) = (pixels.Width, pixels.Height, pixels.Rgba);
        }
        else
        {
            return _atlas.White;
        }
        if (grey)
        {
            rgba = (byte[])rgba.Clone();
            for (var i = 0; i < rgba.Length; i += 4)
            {
                var l = (byte)Math.Clamp((int)(0.299f * rgba[i] + 0.587f * rgba[i + 1] + 0.114f * rgba[i + 2]), 0, 255);
                rgba[i] = rgba[i + 1] = rgba[i + 2] = l;
            }
        }
        return _atlas.Add(w, h, rgba, sprite.border);
    }

    private void DrawImage(QuadBatch batch, in RenderItem item, Frame frame)
    {
        var region = RegionOf(item.Sprite, item.Grey);
        var colour = Premultiply(item.Color);
        var s = item.Sprite;
        var count = ImageGeometry.Build(_quads, item.Size, s is null ? ImageType.Simple : item.ImageType,
            s?.border ?? default, s?.rect.width ?? 1f, s?.rect.height ?? 1f, s?.pixelsPerUnit ?? 100f,
            item.FillMethod, item.FillOrigin, item.ImageType == ImageType.Filled ? item.FillAmount : 1f,
            item.FillClockwise, item.FillCenter, item.PreserveAspect && s is not null, out var centre);
        var solid = item.Color.a >= 1f;
        var allOpaque = solid && region.Opaque;
        // An opaque centre goes first, unblended; the pieces do not overlap, so their order does not show.
        var first = !allOpaque && solid && centre >= 0 && region.CentreOpaque ? centre : -1;
        if (first >= 0)
        {
            DrawQuad(batch, in _quads[first], in item, region, colour, frame, opaque: true);
        }
        for (var i = 0; i < count; i++)
        {
            if (i != first)
            {
                DrawQuad(batch, in _quads[i], in item, region, colour, frame, allOpaque);
            }
        }
    }

    private static void DrawQuad(QuadBatch batch, in LocalQuad q, in RenderItem item, AtlasRegion region, XColor colour, Frame frame, bool opaque)
    {
        var m = item.Transform;
        batch.Quad(region.Texture,
            frame.ToPixels(m.MultiplyPoint(q.TopLeft)), frame.ToPixels(m.MultiplyPoint(q.TopRight)),
            frame.ToPixels(m.MultiplyPoint(q.BottomLeft)), frame.ToPixels(m.MultiplyPoint(q.BottomRight)),
            region.Map(q.UvTopLeft.x, q.UvTopLeft.y), region.Map(q.UvTopRight.x, q.UvTopRight.y),
            region.Map(q.UvBottomLeft.x, q.UvBottomLeft.y), region.Map(q.UvBottomRight.x, q.UvBottomRight.y), colour, opaque);
    }

    private void DrawText(QuadBatch batch, in RenderItem item, Frame frame)
    {
        var layout = item.Text;
        if (layout is null || item.FontSize <= 0)
        {
            return;
        }
        var m = item.Transform;
        // The label's own x axis, in window pixels: its length scales the glyphs, its direction turns them.
        var axis = m.MultiplyVector(new Vector2(1f, 0f));
        var pxPerUnit = MathF.Sqrt(axis.x * axis.x + axis.y * axis.y) * frame.Ppu;
        if (pxPerUnit <= 0f)
        {
            return;
        }
        var rotation = -MathF.Atan2(axis.y, axis.x);
        var bold = item.FontStyle == FontStyle.Bold;
        var fontSize = item.FontSize;
        var runs = layout.Runs;
        // A label being typed in draws only the letters revealed so far, each where the finished text puts it.
        var typing = item.Source is Label { IsPartlyRevealed: true } typed ? typed : null;
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var runBold = bold || run.Bold;
            if (run.IsShaped && TextMeasurement.Shaper is { } shaper)
            {
                DrawShaped(batch, in item, frame, layout, in run, shaper, runBold, pxPerUnit, typing);
                continue;
            }
            var font = _fonts.Get(item.Font, runBold, fontSize * pxPerUnit);
            var glyphScale = fontSize * pxPerUnit / font.FontSize;
            var colour = Premultiply(item.ColorOf(in run));
            var text = run.Chars;
            var x = run.X;
            var baseX = x;
            var baseAdvance = 0f;
            for (var i = 0; i < text.Length; i++)
            {
                var len = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? 2 : 1;
                var cp = len == 2 ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
                var advance = _fonts.Advance(item.Font, fontSize, cp, runBold);
                // Hebrew points and Arabic vowels: without the font's anchors they are centred over their letter,
                // which in display order is the next one (the shaper puts the mark first), else the one before.
                var drawX = x;
                if (advance == 0f && IsRtlMark(cp))
                {
                    var (from, width) = NextRtlLetter(text, i + len) is var next && next > 0
                        ? (x, _fonts.Advance(item.Font, fontSize, next, runBold))
                        : (baseX, baseAdvance);
                    drawX = from + width / 2f - _fonts.MarkCentre(item.Font, runBold, cp) * fontSize;
                }
                if (cp != ' ' && (typing is null || typing.IsRevealed(layout.SourceIndex(in run, i))))
                {
                    var y = run.Y - _fonts.BaselineShift(item.Font, runBold, cp) * fontSize;
                    var at = frame.ToPixels(m.MultiplyPoint(new Vector2(drawX, y)));
                    font.DrawText(batch, _glyphText.Clear().Append(text.Slice(i, len)), at, colour, rotation, XVector2.Zero, new XVector2(glyphScale, glyphScale));
                }
                if (advance != 0f)
                {
                    baseX = x;
                    baseAdvance = advance;
                }
                x += advance;
                i += len - 1;
            }
        }
    }

    /// <summary>The right-to-left letter after any further marks from <paramref name="at"/>, or 0.</summary>
    internal static int NextRtlLetter(ReadOnlySpan<char> text, int at)
    {
        while (at < text.Length && IsRtlMark(text[at]))
        {
            at++;
        }
        if (at >= text.Length)
        {
            return 0;
        }
        int c = text[at];
        return c is >= 0x05D0 and <= 0x05F2 or >= 0x0620 and <= 0x06FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFC ? c : 0;
    }

    /// <summary>Hebrew points and Arabic vowel marks.</summary>
    internal static bool IsRtlMark(int cp) => cp is >= 0x0591 and <= 0x05C7 or >= 0x064B and <= 0x065F or 0x0670 or >= 0x06D6 and <= 0x06ED or >= 0xFB1E and <= 0xFB1E;

    // Shaped glyphs from the pen position at the laid-out advances; each glyph rasterised at a whole pixel size near
    // the label's and stretched to the exact one. Above 32 px the sizes go in steps of about 6%, so resizing the
    // window adds few sizes to the atlas the glyphs share with the sprites.
    private void DrawShaped(QuadBatch batch, in RenderItem item, Frame frame, TextLayout layout, in TextRun run, ITextShaper shaper, bool bold,
        float pxPerUnit, Label? typing)
    {
        var m = item.Transform;
        float fontSize = item.FontSize;
        var pixels = RasterSize(fontSize * pxPerUnit);
        var unitsPerPixel = fontSize / pixels;
        var colour = Premultiply(item.ColorOf(in run));
        var baseline = run.Y - shaper.Ascent(item.Font, bold) * fontSize;
        var pen = run.X;
        foreach (var g in run.Glyphs)
        {
            var e = _glyphs.Get(shaper, g.Face, g.GlyphId, pixels);
            if (e.Region is { } region && (typing is null || typing.IsRevealed(layout.SourceIndexOfCluster(in run, g.Cluster))))
            {
                var ox = pen + g.OffsetX * fontSize;
                var oy = baseline + g.OffsetY * fontSize;
                var left = ox + e.X0 * unitsPerPixel;
                var right = ox + e.X1 * unitsPerPixel;
                var top = oy - e.Y0 * unitsPerPixel;
                var bottom = oy - e.Y1 * unitsPerPixel;
                batch.Quad(region.Texture,
                    frame.ToPixels(m.MultiplyPoint(new Vector2(left, top))), frame.ToPixels(m.MultiplyPoint(new Vector2(right, top))),
                    frame.ToPixels(m.MultiplyPoint(new Vector2(left, bottom))), frame.ToPixels(m.MultiplyPoint(new Vector2(right, bottom))),
                    region.U0, region.V0, region.U1, region.V1, colour);
            }
            pen += g.Advance * fontSize;
        }
    }

    internal static int RasterSize(float pixels)
    {
        var p = (int)MathF.Max(1f, MathF.Round(pixels));
        if (p <= 32)
        {
            return p;
        }
        var step = p / 16;
        return (p + step / 2) / step * step;
    }

    public void Dispose() => _atlas.Dispose();
}
