using FontStashSharp;
using Tenvale.Art;
using Tenvale.Engine;

namespace Tenvale.Desktop;

/// <summary>
/// The shipped fonts as FontStashSharp fallback chains, one per engine font (its files in order), and the
/// engine's text measurer on the same files: line heights for every label, and advances for text laid out
/// without the shaper, whose glyphs are then placed one by one at those advances (kerning off, so wrapping and
/// drawing agree). Shaped labels are drawn from the shaper's glyphs instead.
/// </summary>
internal sealed class FontBank : ITextMeasurer, IDisposable
{
    // Advances are read at this size and scaled: fine enough (1/64 em) and one glyph cache entry per character.
    private const int MeasureSize = 64;

    private readonly string _root;
    private readonly Dictionary<string, FontSystem> _systems = new(StringComparer.Ordinal);
    private readonly Dictionary<(FontSystem, int), float> _advances = [];
    private readonly Dictionary<(FontSystem, int), float> _baselines = [];
    private readonly Dictionary<(FontSystem, int), float> _markCentres = [];
    private readonly Font _regular = new("Default", ArtRegistry.RegularFiles);
    private readonly Font _bold = new("Bold", ArtRegistry.BoldFiles);

    public FontBank(string resourcesRoot) => _root = resourcesRoot;

    private FontSystem SystemFor(Font? font, bool bold)
    {
        if (font is null || font.Files.Count == 0 || (bold && SameFiles(font, _regular)))
        {
            font = bold ? _bold : _regular;
        }
        if (font.RendererData is FontSystem cached)
        {
            return cached;
        }
        var key = string.Join('|', font.Files);
        if (!_systems.TryGetValue(key, out var system))
        {
            system = new FontSystem(new FontSystemSettings
            {
                TextureWidth = 1024,
                TextureHeight = 1024,
                PremultiplyAlpha = true,
                FontResolutionFactor = 1f,
                KernelWidth = 0,
                KernelHeight = 0,
            })
            { UseKernings = false };
            foreach (var file in font.Files)
            {
                var path = Path.IsPathRooted(file) ? file : Path.Combine(_root, file);
                try
                {
                    system.AddFont(File.ReadAllBytes(path));
                }
                catch (IOException e)
                {
                    EngineLog.LogError($"Font file '{path}' cannot be read: {e.Message}");
                }
            }
            _systems[key] = system;
        }
        font.RendererData = system;
        return system;
    }

    private static bool SameFiles(Font a, Font b) => a.Files.SequenceEqual(b.Files, StringComparer.Ordinal);

    /// <summary>The chain at a pixel size, rounded to whole pixels so the glyph cache stays small.</summary>
    public DynamicSpriteFont Get(Font? font, bool bold, float pixelSize) =>
        SystemFor(font, bold).GetFont(MathF.Max(1f, MathF.Round(pixelSize)));

    public float Advance(Font? font, int fontSize, int codepoint, bool bold)
    {
        var system = SystemFor(font, bold);
        if (!_advances.TryGetValue((system, codepoint), out var em))
        {
            em = MeasureEm(system, codepoint);
            _advances[(system, codepoint)] = em;
        }
        return em * fontSize;
    }

    private static float MeasureEm(FontSystem system, int codepoint)
    {
        if (codepoint is '\n' or '\r' || (codepoint < 0x20 && codepoint != '\t'))
        {
            return 0f;
        }
        var text = codepoint == '\t' ? "    " : char.ConvertFromUtf32(codepoint);
        var glyphs = system.GetFont(MeasureSize).GetGlyphs(text, default, default, null, 0f, 0f, FontSystemEffect.None, 0);
        var advance = 0;
        foreach (var g in glyphs)
        {
            advance += g.XAdvance;
        }
        return advance / (float)MeasureSize;
    }

    /// <summary>
    /// How far (in em, down) a glyph must move so that it sits on the chain's first font's baseline:
    /// FontStashSharp sets a string's baseline by the font of its first glyph, and glyphs are drawn one by one.
    /// </summary>
    public float BaselineShift(Font? font, bool bold, int codepoint)
    {
        var system = SystemFor(font, bold);
        if (!_baselines.TryGetValue((system, codepoint), out var em))
        {
            em = MeasureBaselineShift(system, codepoint);
            _baselines[(system, codepoint)] = em;
        }
        return em;
    }

    private static float MeasureBaselineShift(FontSystem system, int codepoint)
    {
        if (codepoint < 0x20 || codepoint == ' ')
        {
            return 0f;
        }
        var c = char.ConvertFromUtf32(codepoint);
        var f = system.GetFont(MeasureSize);
        var alone = f.GetGlyphs(c, default, default, null, 0f, 0f, FontSystemEffect.None, 0);
        var led = f.GetGlyphs(" " + c, default, default, null, 0f, 0f, FontSystemEffect.None, 0);
        if (alone.Count == 0 || led.Count < 2)
        {
            return 0f;
        }
        return (led[1].Bounds.Y - alone[0].Bounds.Y) / (float)MeasureSize;
    }

    /// <summary>Where a mark's ink is centred, in em from its own origin (to centre it over its letter).</summary>
    public float MarkCentre(Font? font, bool bold, int codepoint)
    {
        var system = SystemFor(font, bold);
        if (!_markCentres.TryGetValue((system, codepoint), out var em))
        {
            var glyphs = system.GetFont(MeasureSize).GetGlyphs(char.ConvertFromUtf32(codepoint), default, default, null, 0f, 0f, FontSystemEffect.None, 0);
            em = glyphs.Count == 0 ? 0f : (glyphs[0].Bounds.X + glyphs[0].Bounds.Width / 2f) / MeasureSize;
            _markCentres[(system, codepoint)] = em;
        }
        return em;
    }

    public float LineHeight(Font? font, int fontSize) =>
        SystemFor(font, false).GetFont(MeasureSize).LineHeight * fontSize / (float)MeasureSize;

    /// <summary>
    /// Drops the rasterised glyphs of a chain that has filled more than a few atlases (every window size makes
    /// its own glyph sizes, so resizing would otherwise keep adding textures); they are drawn again on demand.
    /// </summary>
    public void TrimGlyphCaches(int maxAtlases = 3)
    {
        foreach (var s in _systems.Values)
        {
            if (s.Atlases.Count > maxAtlases)
            {
                s.Reset();
            }
        }
    }

    public void Dispose()
    {
        foreach (var s in _systems.Values)
        {
            s.Dispose();
        }
        _systems.Clear();
    }
}
