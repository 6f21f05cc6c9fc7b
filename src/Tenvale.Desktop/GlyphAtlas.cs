using StbTrueTypeSharp;

namespace Tenvale.Desktop;

/// <summary>
/// Shaped glyphs by glyph index, rasterised once per face, glyph and pixel size from the same font files the
/// shaper reads, into the shared texture atlas.
/// </summary>
internal sealed class GlyphAtlas
{
    private readonly TextureAtlas _atlas;
    private readonly Dictionary<string, StbTrueType.stbtt_fontinfo?> _fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<(int Face, int Glyph, int Pixels), Entry> _glyphs = [];
    private readonly List<StbTrueType.stbtt_fontinfo?> _byFace = [];
    // Scratch for one glyph at a time: a glyph first met costs its atlas region and nothing more.
    private byte[] _coverage = [];
    private byte[] _rgba = [];

    public GlyphAtlas(TextureAtlas atlas) => _atlas = atlas;

    /// <summary>A glyph's picture and its box in pixels from its origin on the baseline (y down); no region for blank glyphs.</summary>
    internal readonly record struct Entry(AtlasRegion? Region, int X0, int Y0, int X1, int Y1);

    public Entry Get(Engine.ITextShaper shaper, int face, int glyph, int pixels)
    {
        if (_glyphs.TryGetValue((face, glyph, pixels), out var entry))
        {
            return entry;
        }
        entry = Rasterise(FontOf(shaper, face), glyph, pixels);
        _glyphs[(face, glyph, pixels)] = entry;
        return entry;
    }

    private StbTrueType.stbtt_fontinfo? FontOf(Engine.ITextShaper shaper, int face)
    {
        while (_byFace.Count <= face)
        {
            _byFace.Add(null);
        }
        if (_byFace[face] is { } known)
        {
            return known;
        }
        var path = shaper.FacePath(face);
        if (!_fonts.TryGetValue(path, out var font))
        {
            try
            {
                var data = File.ReadAllBytes(path);
                font = StbTrueType.CreateFont(data, 0);
            }
            catch (IOException e)
            {
                Engine.EngineLog.LogError($"Font file '{path}' cannot be read: {e.Message}");
            }
            _fonts[path] = font;
        }
        _byFace[face] = font;
        return font;
    }

    private unsafe Entry Rasterise(StbTrueType.stbtt_fontinfo? font, int glyph, int pixels)
    {
        if (font is null || pixels <= 0)
        {
            return default;
        }
        var scale = StbTrueType.stbtt_ScaleForPixelHeight(font, pixels);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBoxSubpixel(font, glyph, scale, scale, 0f, 0f, &x0, &y0, &x1, &y1);
        var w = x1 - x0;
        var h = y1 - y0;
        if (w <= 0 || h <= 0)
        {
            return default;
        }
        var coverage = Scratch(ref _coverage, w * h);
        fixed (byte* p = coverage)
        {
            StbTrueType.stbtt_MakeGlyphBitmapSubpixel(font, p, w, h, w, scale, scale, 0f, 0f, glyph);
        }
        // One clear pixel all round, so sampling at the edges blends into nothing.
        var pw = w + 2;
        var ph = h + 2;
        var rgba = Scratch(ref _rgba, pw * ph * 4);
        rgba.Clear();
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var o = ((y + 1) * pw + x + 1) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                rgba[o + 3] = coverage[y * w + x];
            }
        }
        var region = _atlas.Add(pw, ph, rgba, default);
        return new Entry(region, x0 - 1, y0 - 1, x1 + 1, y1 + 1);
    }

    private static Span<byte> Scratch(ref byte[] buffer, int length)
    {
        if (buffer.Length < length)
        {
            buffer = new byte[Math.Max(length, buffer.Length * 2)];
        }
        return buffer.AsSpan(0, length);
    }
}
