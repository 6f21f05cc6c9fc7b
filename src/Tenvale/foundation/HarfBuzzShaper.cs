using System.Globalization;
using HarfBuzzSharp;
using Tenvale.Art;
using Tenvale.Engine;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;
using Font = Tenvale.Engine.Font;

namespace Tenvale;

/// <summary>
/// Shapes labels with HarfBuzz over the shipped font chains: each run goes to the first font of the chain that
/// covers it, takes its script from its letters and its direction from the block they belong to. Right-to-left
/// words arrive in display order (the game's right-to-left step lays them out), so each is turned back to
/// reading order for HarfBuzz, whose output comes left to right again. Whole texts are cached; a span is shaped into
/// the caller's list each time, so a label whose text keeps changing shapes without garbage.
/// </summary>
public sealed class HarfBuzzShaper : ITextShaper, IDisposable
{
    private const int MaxCached = 4096;

    private readonly string _root;
    private readonly List<(string Path, Face Face, HbFont Font, float PerSize, float Ascent)> _faces = [];
    private readonly Dictionary<string, int[]> _chains = new(StringComparer.Ordinal);
    // Per font object and weight, so a cached text is found without building the chain's key again.
    private readonly Dictionary<(Font? Font, bool Bold), int[]> _chainOf = [];
    // Sized once, so a new text costs its own glyphs and never a growing table.
    private readonly Dictionary<(int[] Chain, string Text), ShapedText> _cache = new(MaxCached, ChainTextComparer.Instance);
    private readonly HbBuffer _buffer = new();
    private readonly List<ShapedGlyph> _out = [];
    private readonly List<int> _clusters = [];
    private readonly List<int> _visual = [];
    // A right-to-left run turned back to reading order.
    private char[] _logical = new char[256];

    private static HarfBuzzShaper? s_shared;

    public HarfBuzzShaper(string? resourcesRoot = null) => _root = resourcesRoot ?? Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The one the game's runs share: the fonts beside the game, shaped results kept across runs.</summary>
    public static HarfBuzzShaper Shared => s_shared ??= new HarfBuzzShaper();

    /// <summary>Texts shaped so far (the cache misses), for tests and benchmarks.</summary>
    public int ShapeCount { get; private set; }

    public string FacePath(int face) => _faces[face].Path;

    public int FaceIndex(int face) => 0;

    public ShapedText Shape(Engine.Font? font, bool bold, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var chain = ChainFor(font, bold);
        if (_cache.TryGetValue((chain, text), out var cached))
        {
            return cached;
        }
        ShapeCount++;
        _out.Clear();
        ShapeChain(chain, text, _out);
        var shaped = new ShapedText(text, [.. _out]);
        if (_cache.Count >= MaxCached)
        {
            _cache.Clear();
        }
        _cache[(chain, text)] = shaped;
        return shaped;
    }

    public void Shape(Engine.Font? font, bool bold, ReadOnlySpan<char> text, List<ShapedGlyph> glyphs)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        ShapeCount++;
        ShapeChain(ChainFor(font, bold), text, glyphs);
    }

    private void ShapeChain(int[] chain, ReadOnlySpan<char> text, List<ShapedGlyph> output)
    {
        var first = output.Count;
        var i = 0;
        while (i < text.Length)
        {
            var face = FaceAt(chain, text, i, -1);
            var rtl = IsRtl(text[i]);
            var j = i + CharLength(text, i);
            while (j < text.Length)
            {
                if (!Sticks(text, j))
                {
                    if (IsRtl(text[j]) != rtl || FaceAt(chain, text, j, face) != face)
                    {
                        break;
                    }
                }
                j += CharLength(text, j);
            }
            ShapeRun(text, i, j - i, face, rtl, output, first);
            i = j;
        }
    }

    // Appends the run's glyphs to output, whose glyphs of this text start at first.
    private void ShapeRun(ReadOnlySpan<char> text, int start, int length, int face, bool rtl, List<ShapedGlyph> output, int first)
    {
        var (_, _, hbFont, perEm, _) = _faces[face];
        _buffer.ClearContents();
        if (rtl)
        {
            // Display order holds each letter with its marks after it; reading order is those units reversed.
            if (_logical.Length < length)
            {
                _logical = new char[Math.Max(length, _logical.Length * 2)];
            }
            var logical = _logical.AsSpan(0, length);
            _visual.Clear();
            var end = start + length;
            var k = 0;
            while (end > start)
            {
                var unit = end - 1;
                while (unit > start && Sticks(text, unit))
                {
                    unit--;
                }
                for (var c = unit; c < end; c++)
                {
                    logical[k++] = text[c];
                    _visual.Add(c);
                }
                end = unit;
            }
            _buffer.AddUtf16(logical);
            _buffer.Direction = Direction.RightToLeft;
        }
        else
        {
            _buffer.AddUtf16(text, start, length);
            _buffer.Direction = Direction.LeftToRight;
        }
        _buffer.GuessSegmentProperties();
        hbFont.Shape(_buffer);
        var infos = _buffer.GetGlyphInfoSpan();
        var positions = _buffer.GetGlyphPositionSpan();
        if (rtl)
        {
            // A cluster from reading index c runs to the next cluster's index; in display order it starts at the
            // leftmost of those characters.
            _clusters.Clear();
            foreach (var info in infos)
            {
                _clusters.Add((int)info.Cluster);
            }
            _clusters.Sort();
        }
        var lastOriginal = -1;
        var lastMapped = -1;
        for (var g = 0; g < infos.Length; g++)
        {
            int cluster;
            if (rtl)
            {
                var c = (int)infos[g].Cluster;
                var next = length;
                foreach (var other in _clusters)
                {
                    if (other > c)
                    {
                        next = other;
                        break;
                    }
                }
                cluster = int.MaxValue;
                for (var r = c; r < next; r++)
                {
                    cluster = Math.Min(cluster, _visual[r]);
                }
            }
            else
            {
                var original = (int)infos[g].Cluster;
                if (original == lastOriginal)
                {
                    cluster = lastMapped;
                }
                else
                {
                    // A consonant after a virama belongs to the same conjunct, drawn as a half form or not.
                    cluster = original > start && IsVirama(text[original - 1]) && output.Count > first ? output[^1].Cluster : original;
                    lastOriginal = original;
                    lastMapped = cluster;
                }
            }
            var p = positions[g];
            output.Add(new ShapedGlyph(face, (int)infos[g].Codepoint, cluster, p.XAdvance / perEm, p.XOffset / perEm, p.YOffset / perEm));
        }
    }

    // The chain's first face that has the character; marks and joiners stay with the face of what they follow.
    private int FaceAt(int[] chain, ReadOnlySpan<char> text, int at, int current)
    {
        if (current >= 0 && Sticks(text, at))
        {
            return current;
        }
        var cp = char.IsHighSurrogate(text[at]) && at + 1 < text.Length ? char.ConvertToUtf32(text[at], text[at + 1]) : text[at];
        if (current >= 0 && _faces[current].Font.TryGetGlyph(cp, out _))
        {
            // Spaces and punctuation shared by several fonts stay in the run they are in.
            if (cp < 0x80 && !char.IsLetterOrDigit((char)cp))
            {
                return current;
            }
        }
        foreach (var face in chain)
        {
            if (_faces[face].Font.TryGetGlyph(cp, out _))
            {
                return face;
            }
        }
        return current >= 0 ? current : chain[0];
    }

    private static bool IsVirama(char c) =>
        c is '\u094D' or '\u09CD' or '\u0A4D' or '\u0ACD' or '\u0B4D' or '\u0BCD' or '\u0C4D' or '\u0CCD' or '\u0D4D';

    private static int CharLength(ReadOnlySpan<char> text, int at) =>
        char.IsHighSurrogate(text[at]) && at + 1 < text.Length && char.IsLowSurrogate(text[at + 1]) ? 2 : 1;

    // Marks, joiners and variation selectors belong to the character before them.
    private static bool Sticks(ReadOnlySpan<char> text, int at)
    {
        var c = text[at];
        if (c is '\u200C' or '\u200D' or >= '\uFE00' and <= '\uFE0F')
        {
            return true;
        }
        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    /// <summary>Hebrew and Arabic letters and marks; digits, even Arabic-Indic ones, run left to right.</summary>
    internal static bool IsRtl(char c) =>
        c is >= '\u0590' and <= '\u08FF' and not (>= '\u0660' and <= '\u0669') and not (>= '\u06F0' and <= '\u06F9')
            or >= '\uFB1D' and <= '\uFDFF'
            or >= '\uFE70' and <= '\uFEFE';

    public float Ascent(Font? font, bool bold) => _faces[ChainFor(font, bold)[0]].Ascent;

    // A font size is the distance from the ascender to the descender of the hhea table, as the rasteriser has it.
    private static (int Ascender, int Descender) HorizontalMetrics(Face face)
    {
        using var hhea = face.ReferenceTable(Tag.Parse("hhea"));
        var bytes = hhea.AsSpan();
        if (bytes.Length < 8)
        {
            return (face.UnitsPerEm, 0);
        }
        return ((short)(bytes[4] << 8 | bytes[5]), (short)(bytes[6] << 8 | bytes[7]));
    }

    private int[] ChainFor(Engine.Font? font, bool bold)
    {
        if (_chainOf.TryGetValue((font, bold), out var known))
        {
            return known;
        }
        var made = MakeChain(font, bold);
        _chainOf[(font, bold)] = made;
        return made;
    }

    private int[] MakeChain(Font? font, bool bold)
    {
        IReadOnlyList<string> files = font is null || font.Files.Count == 0 || (bold && font.Files.SequenceEqual(ArtRegistry.RegularFiles, StringComparer.Ordinal))
            ? (bold ? ArtRegistry.BoldFiles : ArtRegistry.RegularFiles)
            : font.Files;
        var key = string.Join('|', files);
        if (_chains.TryGetValue(key, out var chain))
        {
            return chain;
        }
        var faces = new List<int>(files.Count);
        foreach (var file in files)
        {
            var path = Path.IsPathRooted(file) ? file : Path.Combine(_root, file);
            var known = _faces.FindIndex(f => f.Path == path);
            if (known < 0 && File.Exists(path))
            {
                var face = new Face(Blob.FromFile(path), 0);
                var hb = new HbFont(face);
                hb.SetScale(face.UnitsPerEm, face.UnitsPerEm);
                var (ascender, descender) = HorizontalMetrics(face);
                _faces.Add((path, face, hb, ascender - descender, ascender / (float)(ascender - descender)));
                known = _faces.Count - 1;
            }
            if (known >= 0)
            {
                faces.Add(known);
            }
        }
        if (faces.Count == 0)
        {
            throw new FileNotFoundException($"No font file of '{key}' under '{_root}'.");
        }
        chain = [.. faces];
        _chains[key] = chain;
        return chain;
    }

    public void Dispose()
    {
        _buffer.Dispose();
        foreach (var f in _faces)
        {
            f.Font.Dispose();
            f.Face.Dispose();
        }
        _faces.Clear();
        _cache.Clear();
    }

    private sealed class ChainTextComparer : IEqualityComparer<(int[] Chain, string Text)>
    {
        public static readonly ChainTextComparer Instance = new();

        public bool Equals((int[] Chain, string Text) a, (int[] Chain, string Text) b) =>
            ReferenceEquals(a.Chain, b.Chain) && string.Equals(a.Text, b.Text, StringComparison.Ordinal);

        public int GetHashCode((int[] Chain, string Text) k) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Chain), StringComparer.Ordinal.GetHashCode(k.Text));
    }
}
