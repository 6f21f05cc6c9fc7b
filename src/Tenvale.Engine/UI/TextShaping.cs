namespace Tenvale.Engine;

/// <summary>One positioned glyph of shaped text, in units of the font size (a font's ascent to descent); y up.</summary>
public readonly struct ShapedGlyph
{
    public ShapedGlyph(int face, int glyphId, int cluster, float advance, float offsetX, float offsetY)
    {
        Face = face;
        GlyphId = glyphId;
        Cluster = cluster;
        Advance = advance;
        OffsetX = offsetX;
        OffsetY = offsetY;
    }

    /// <summary>Which font file of the shaper drew it (see <see cref="ITextShaper.FacePath"/>).</summary>
    public int Face { get; }

    public int GlyphId { get; }

    /// <summary>Index in the shaped text of the first character of the cluster the glyph belongs to.</summary>
    public int Cluster { get; }

    public float Advance { get; }

    public float OffsetX { get; }

    public float OffsetY { get; }
}

/// <summary>
/// Text shaped for display: glyphs left to right in the order they are drawn. Clusters (a conjunct, a letter with
/// its marks) are contiguous ranges of the text and are never split across lines.
/// </summary>
public sealed class ShapedText
{
    public ShapedText(string text, ShapedGlyph[] glyphs)
    {
        Text = text;
        Glyphs = glyphs;
    }

    public string Text { get; }

    public ShapedGlyph[] Glyphs { get; }
}

/// <summary>
/// Turns a text in display order (right-to-left words already laid out right to left, as the game's right-to-left
/// step leaves them) into glyphs of a font chain, each run in the first font that covers it.
/// </summary>
public interface ITextShaper
{
    /// <summary>The same text, font and weight give the same instance back while it is cached.</summary>
    ShapedText Shape(Font? font, bool bold, string text);

    /// <summary>
    /// Appends the glyphs of <paramref name="text"/> to <paramref name="glyphs"/>, clusters counted from the span's
    /// start; nothing is kept, so a text met once costs nothing beyond the list's growth.
    /// </summary>
    void Shape(Font? font, bool bold, ReadOnlySpan<char> text, List<ShapedGlyph> glyphs);

    /// <summary>The font file a glyph's <see cref="ShapedGlyph.Face"/> names, so a renderer rasterises from the same file.</summary>
    string FacePath(int face);

    /// <summary>The face's index inside its file (a collection holds several).</summary>
    int FaceIndex(int face);

    /// <summary>How far below a line's top its baseline lies, in units of the font size: the chain's first font's.</summary>
    float Ascent(Font? font, bool bold);
}
