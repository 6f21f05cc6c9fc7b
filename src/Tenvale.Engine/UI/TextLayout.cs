using System.Runtime.InteropServices;

namespace Tenvale.Engine;

/// <summary>
/// One run of a line: text of one colour and weight, placed by its top-left corner. A run of a layout reads its
/// characters and glyphs from that layout's buffers, so it holds until the layout is built again.
/// </summary>
public readonly struct TextRun
{
    public TextRun(string text, float x, float y, float width, bool hasColor, Color color, bool bold)
    {
        _text = text ?? "";
        _owner = null;
        X = x;
        Y = y;
        Width = width;
        HasColor = hasColor;
        Color = color;
        Bold = bold;
        Sources = -1;
    }

    internal TextRun(TextLayout owner, string? whole, int charStart, int charLength, float x, float y, float width, bool hasColor,
        Color color, bool bold, bool shaped, int glyphStart, int glyphCount, int sources, int segmentOffset)
    {
        _owner = owner;
        _text = whole;
        _charStart = charStart;
        _charLength = charLength;
        _shaped = shaped;
        _glyphStart = glyphStart;
        _glyphCount = glyphCount;
        SegmentOffset = segmentOffset;
        Sources = sources;
        X = x;
        Y = y;
        Width = width;
        HasColor = hasColor;
        Color = color;
        Bold = bold;
    }

    private readonly TextLayout? _owner;
    // The label's own string when the run is all of it.
    private readonly string? _text;
    private readonly int _charStart;
    private readonly int _charLength;
    private readonly bool _shaped;
    private readonly int _glyphStart;
    private readonly int _glyphCount;

    /// <summary>The run's characters as a string: the label's own when the run is its whole text, else made now.</summary>
    public string Text => _text ?? (_owner is null ? "" : new string(Chars));

    /// <summary>The run's characters, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _text is not null ? _text.AsSpan() : _owner is null ? default : _owner.RunChars(_charStart, _charLength);

    /// <summary>True when the run was laid out by a shaper; its <see cref="Glyphs"/> are then what is drawn.</summary>
    public bool IsShaped => _shaped;

    /// <summary>The run's shaped glyphs, left to right from <see cref="X"/>, in em of the label's font size.</summary>
    public ReadOnlySpan<ShapedGlyph> Glyphs => _shaped && _owner is not null ? _owner.ShapedGlyphs(_glyphStart, _glyphCount) : default;

    /// <summary>Left edge, in the label's local units from its rectangle's bottom-left corner.</summary>
    public float X { get; }

    /// <summary>Top of the line, in the label's local units from its rectangle's bottom-left corner (y up).</summary>
    public float Y { get; }

    public float Width { get; }

    /// <summary>Set by a colour tag; otherwise the label's colour applies.</summary>
    public bool HasColor { get; }

    public Color Color { get; }

    public bool Bold { get; }

    // Where this run's characters' indices in the label's text start in the layout's table (-1: none kept).
    internal int Sources { get; }

    // A shaped run: where its first character stands in the shaped stretch its glyphs' clusters count in.
    internal int SegmentOffset { get; }
}

/// <summary>One laid-out line: where it starts in the label's text (tags included) and where it sits.</summary>
public readonly struct LineInfo
{
    public LineInfo(int startCharIdx, float topY, float height, float width)
    {
        this.startCharIdx = startCharIdx;
        this.topY = topY;
        this.height = height;
        this.width = width;
    }

    /// <summary>Index of the line's first character in the label's text.</summary>
    public readonly int startCharIdx;

    /// <summary>Top of the line in local units from the rectangle's bottom-left corner.</summary>
    public readonly float topY;

    public readonly float height;

    public readonly float width;
}

/// <summary>
/// Word wrapping and the rich-text subset (&lt;color=#RRGGBB[AA]&gt; and &lt;b&gt;). Lines break at spaces,
/// between ideographs, and inside a word only when it alone is wider than the line. Measured in local units.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextRun> _runs = new();
    private readonly List<LineInfo> _lines = new();
    private readonly List<Glyph> _glyphs = new();
    // The runs' characters, one after another, and the shaped stretches' glyphs, each stretch's clusters counted
    // from its own start: kept, so a label that changes its text every frame lays out without garbage.
    private readonly CharBuffer _runChars = new();
    private CharBuffer _segmentChars = new();
    private List<ShapedGlyph> _shapedGlyphs = new();
    // For each character of each run, its index in the label's text.
    private readonly List<int> _sources = new();
    // Scratch of one build, kept so a label that changes its text every frame lays out without garbage.
    private readonly List<(int start, int end, float width)> _breaks = new();
    private readonly Stack<Color> _colors = new();
    private List<Segment> _segments = new();
    // The previous build's stretches: the same text laid out again (at a new width) takes their glyphs unshaped.
    private CharBuffer _lastSegmentChars = new();
    private List<ShapedGlyph> _lastShapedGlyphs = new();
    private List<Segment> _lastSegments = new();
    private ITextShaper? _lastShaper;
    private Font? _lastFont;

    private readonly record struct Segment(int CharStart, int CharCount, bool Bold, int GlyphStart, int GlyphCount);
    private readonly List<int> _clusterGlyph = new();

    public IReadOnlyList<TextRun> Runs => _runs;

    internal ReadOnlySpan<char> RunChars(int start, int length) => _runChars.Span.Slice(start, length);

    internal ReadOnlySpan<ShapedGlyph> ShapedGlyphs(int start, int count) => CollectionsMarshal.AsSpan(_shapedGlyphs).Slice(start, count);

    public IReadOnlyList<LineInfo> Lines => _lines;

    /// <summary>The index in the label's text of the character a shaped glyph of <paramref name="run"/> was made from.</summary>
    public int SourceIndexOfCluster(in TextRun run, int cluster) => SourceIndex(in run, Math.Max(cluster - run.SegmentOffset, 0));

    /// <summary>The index in the label's text of character <paramref name="charIndex"/> of <paramref name="run"/>.</summary>
    public int SourceIndex(in TextRun run, int charIndex)
        => run.Sources >= 0 && run.Sources + charIndex < _sources.Count ? _sources[run.Sources + charIndex] : charIndex;

    /// <summary>Widest line.</summary>
    public float Width { get; private set; }

    /// <summary>All lines together.</summary>
    public float Height { get; private set; }

    private struct Glyph
    {
        internal int Codepoint;
        internal int Source;      // index in the original text
        internal int SourceLength;
        internal float Advance;
        internal bool HasColor;
        internal Color Color;
        internal bool Bold;
        // Set by shaping: a later character of a cluster (no advance of its own, no line break before it).
        internal bool Joined;
        internal int Segment;     // shaped segment, or -1
        internal int Offset;      // index in the segment's text
    }

    internal readonly ref struct Settings
    {
        internal Settings(ReadOnlySpan<char> text, string? whole, Font? font, int fontSize, bool bold, bool rich, bool wrap, float width, float height,
            TextAnchor alignment, float lineSpacing, bool truncate)
        {
            Text = text;
            Whole = whole;
            Font = font;
            FontSize = fontSize;
            Bold = bold;
            Rich = rich;
            Wrap = wrap;
            Width = width;
            Height = height;
            Alignment = alignment;
            LineSpacing = lineSpacing;
            Truncate = truncate;
        }

        internal ReadOnlySpan<char> Text { get; }
        // The label's string when it holds one (characters it was given have none until asked).
        internal string? Whole { get; }
        internal Font? Font { get; }
        internal int FontSize { get; }
        internal bool Bold { get; }
        internal bool Rich { get; }
        internal bool Wrap { get; }
        internal float Width { get; }
        internal float Height { get; }
        internal TextAnchor Alignment { get; }
        internal float LineSpacing { get; }
        internal bool Truncate { get; }
    }

    internal void Build(in Settings s, ITextMeasurer measurer, ITextShaper? shaper = null)
    {
        _runs.Clear();
        _lines.Clear();
        _glyphs.Clear();
        _sources.Clear();
        (_segments, _lastSegments) = (_lastSegments, _segments);
        (_shapedGlyphs, _lastShapedGlyphs) = (_lastShapedGlyphs, _shapedGlyphs);
        (_segmentChars, _lastSegmentChars) = (_lastSegmentChars, _segmentChars);
        _segments.Clear();
        _shapedGlyphs.Clear();
        _segmentChars.Clear();
        _runChars.Clear();
        Width = 0f;
        Height = 0f;
        Parse(s, measurer);
        if (shaper is not null)
        {
            Shape(s, shaper);
        }
        _lastShaper = shaper;
        _lastFont = s.Font;
        // The two sets of stretch buffers take turns; they grow together, so the set a later build swaps in already
        // has room for what this one held (else a text met again a round later would grow it then).
        if (_lastSegments.Capacity < _segments.Capacity)
        {
            _lastSegments.Capacity = _segments.Capacity;
        }
        if (_lastShapedGlyphs.Capacity < _shapedGlyphs.Capacity)
        {
            _lastShapedGlyphs.Capacity = _shapedGlyphs.Capacity;
        }
        _lastSegmentChars.Reserve(_segmentChars.Capacity);

        float lineHeight = measurer.LineHeight(s.Font, s.FontSize) * (s.LineSpacing <= 0f ? 1f : s.LineSpacing);
        var breaks = _breaks;
        breaks.Clear();
        BreakLines(s, breaks);

        int lineCount = breaks.Count;
        if (s.Truncate && lineHeight > 0f)
        {
            int fit = (int)MathF.Floor((s.Height + 1e-3f) / lineHeight);
            lineCount = Math.Min(lineCount, Math.Max(fit, 0));
        }
        Height = lineCount * lineHeight;
        int v = (int)s.Alignment / 3;           // 0 upper, 1 middle, 2 lower
        int h = (int)s.Alignment % 3;           // 0 left, 1 centre, 2 right
        float top = v switch
        {
            0 => s.Height,
            1 => (s.Height + Height) / 2f,
            _ => Height,
        };
        for (int li = 0; li < lineCount; li++)
        {
            (int start, int end, float width) = breaks[li];
            Width = MathF.Max(Width, width);
            float y = top - li * lineHeight;
            float x = h switch
            {
                0 => 0f,
                1 => (s.Width - width) / 2f,
                _ => s.Width - width,
            };
            int startIdx = li == 0 ? 0 : start < _glyphs.Count ? _glyphs[start].Source : s.Text.Length;
            _lines.Add(new LineInfo(startIdx, y, lineHeight, width));
            EmitRuns(s, start, end, x, y);
        }
    }

    private void Parse(in Settings s, ITextMeasurer measurer)
    {
        ReadOnlySpan<char> text = s.Text;
        var colors = _colors;
        colors.Clear();
        int boldDepth = 0;
        for (int i = 0; i < text.Length;)
        {
            if (s.Rich && text[i] == '<' && TryTag(text, i, colors, ref boldDepth, out int tagLength))
            {
                i += tagLength;
                continue;
            }
            int cp;
            int len;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                len = 2;
            }
            else
            {
                cp = text[i];
                len = 1;
            }
            bool bold = s.Bold || boldDepth > 0;
            float adv = cp is '\n' or '\r' ? 0f : measurer.Advance(s.Font, s.FontSize, cp, bold);
            _glyphs.Add(new Glyph
            {
                Codepoint = cp,
                Source = i,
                SourceLength = len,
                Advance = adv,
                HasColor = colors.Count > 0,
                Color = colors.Count > 0 ? colors.Peek() : default,
                Bold = bold,
                Segment = -1,
            });
            i += len;
        }
    }

    // Each stretch of one weight and colour within a paragraph is shaped as one text; a cluster's advance goes to
    // its first character and the rest of it is joined to that one.
    private void Shape(in Settings s, ITextShaper shaper)
    {
        int n = _glyphs.Count;
        int i = 0;
        while (i < n)
        {
            Glyph first = _glyphs[i];
            if (first.Codepoint is '\n' or '\r')
            {
                i++;
                continue;
            }
            int j = i;
            while (j < n)
            {
                Glyph g = _glyphs[j];
                if (g.Codepoint is '\n' or '\r' || g.Bold != first.Bold || g.HasColor != first.HasColor || (g.HasColor && g.Color != first.Color))
                {
                    break;
                }
                j++;
            }
            int index = _segments.Count;
            int charStart = _segmentChars.Count;
            ReadOnlySpan<char> segment = SegmentText(s.Text, i, j);
            int glyphStart = _shapedGlyphs.Count;
            if (ReferenceEquals(shaper, _lastShaper) && ReferenceEquals(s.Font, _lastFont) && index < _lastSegments.Count
                && _lastSegments[index] is var last && last.Bold == first.Bold
                && _lastSegmentChars.Span.Slice(last.CharStart, last.CharCount).SequenceEqual(segment))
            {
                _shapedGlyphs.AddRange(CollectionsMarshal.AsSpan(_lastShapedGlyphs).Slice(last.GlyphStart, last.GlyphCount));
            }
            else
            {
                shaper.Shape(s.Font, first.Bold, segment, _shapedGlyphs);
            }
            int glyphCount = _shapedGlyphs.Count - glyphStart;
            _segments.Add(new Segment(charStart, segment.Length, first.Bold, glyphStart, glyphCount));
            _clusterGlyph.Clear();
            int offset = 0;
            for (int k = i; k < j; k++)
            {
                Glyph g = _glyphs[k];
                g.Segment = index;
                g.Offset = offset;
                g.Advance = 0f;
                g.Joined = true;
                _glyphs[k] = g;
                for (int c = 0; c < g.SourceLength; c++)
                {
                    _clusterGlyph.Add(k);
                }
                offset += g.SourceLength;
            }
            foreach (ShapedGlyph sg in ShapedGlyphs(glyphStart, glyphCount))
            {
                if ((uint)sg.Cluster >= (uint)_clusterGlyph.Count)
                {
                    continue;
                }
                int k = _clusterGlyph[sg.Cluster];
                Glyph g = _glyphs[k];
                g.Advance += sg.Advance * s.FontSize;
                g.Joined = false;
                _glyphs[k] = g;
            }
            // The stretch always starts a cluster, whatever the shaper said.
            Glyph head = _glyphs[i];
            head.Joined = false;
            _glyphs[i] = head;
            i = j;
        }
    }

    // The characters of glyphs [start, end), tags left out, added to the build's stretches.
    private ReadOnlySpan<char> SegmentText(ReadOnlySpan<char> text, int start, int end)
    {
        int from = _segmentChars.Count;
        for (int k = start; k < end; k++)
        {
            Glyph g = _glyphs[k];
            _segmentChars.Append(text.Slice(g.Source, g.SourceLength));
        }
        return _segmentChars.Span[from..];
    }

    private static bool TryTag(ReadOnlySpan<char> text, int at, Stack<Color> colors, ref int boldDepth, out int length)
    {
        length = 0;
        int close = text[(at + 1)..].IndexOf('>');
        if (close < 0)
        {
            return false;
        }
        close += at + 1;
        ReadOnlySpan<char> tag = text.Slice(at + 1, close - at - 1);
        length = close - at + 1;
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            boldDepth++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (boldDepth > 0)
            {
                boldDepth--;
            }
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count > 0)
            {
                colors.Pop();
            }
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            ReadOnlySpan<char> value = tag[6..].Trim().Trim('"');
            if (Color.TryParseHtmlString(value, out Color c) || NamedColor(value, out c))
            {
                colors.Push(c);
                return true;
            }
        }
        // Anything else is shown as written.
        length = 0;
        return false;
    }

    private static bool NamedColor(ReadOnlySpan<char> name, out Color c)
    {
        c = Is(name, "white") ? Color.white
            : Is(name, "black") ? Color.black
            : Is(name, "red") ? Color.red
            : Is(name, "green") ? Color.green
            : Is(name, "blue") ? Color.blue
            : Is(name, "yellow") ? Color.yellow
            : Is(name, "grey") || Is(name, "gray") ? Color.gray
            : Is(name, "orange") ? new Color(1f, 0.65f, 0f)
            : new Color(-1f, 0f, 0f);
        return c.r >= 0f;

        static bool Is(ReadOnlySpan<char> name, string known) => name.Equals(known, StringComparison.OrdinalIgnoreCase);
    }

    private void BreakLines(in Settings s, List<(int, int, float)> breaks)
    {
        int n = _glyphs.Count;
        int lineStart = 0;
        float width = 0f;
        int lastBreak = -1;              // glyph index where the next line may start
        bool wrap = s.Wrap && s.Width > 0f;
        for (int i = 0; i < n; i++)
        {
            Glyph g = _glyphs[i];
            if (g.Codepoint == '\n')
            {
                breaks.Add((lineStart, i, TrimmedWidth(lineStart, i)));
                lineStart = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }
            if (g.Codepoint == '\r')
            {
                continue;
            }
            bool space = g.Codepoint == ' ' || g.Codepoint == '\u3000';
            if (wrap && !space && !g.Joined && width + g.Advance > s.Width + 1e-3f && i > lineStart)
            {
                int next;
                if (IsWide(g.Codepoint) && !IsClosingPunctuation(g.Codepoint))
                {
                    next = i;
                }
                else if (lastBreak > lineStart)
                {
                    next = lastBreak;
                }
                else
                {
                    next = i;
                }
                breaks.Add((lineStart, next, TrimmedWidth(lineStart, next)));
                lineStart = next;
                while (lineStart < n && _glyphs[lineStart].Codepoint == ' ')
                {
                    lineStart++;
                }
                width = 0f;
                for (int k = lineStart; k < i; k++)
                {
                    width += _glyphs[k].Advance;
                }
                lastBreak = -1;
            }
            width += g.Advance;
            if (space || (IsWide(g.Codepoint) && i + 1 < n && !_glyphs[i + 1].Joined && !IsClosingPunctuation(_glyphs[i + 1].Codepoint)))
            {
                lastBreak = i + 1;
            }
        }
        if (lineStart < n || breaks.Count == 0 || _glyphs[n - 1].Codepoint == '\n')
        {
            breaks.Add((lineStart, n, TrimmedWidth(lineStart, n)));
        }
    }

    private float TrimmedWidth(int start, int end)
    {
        while (end > start && _glyphs[end - 1].Codepoint is ' ' or '\r')
        {
            end--;
        }
        float w = 0f;
        for (int i = start; i < end; i++)
        {
            w += _glyphs[i].Advance;
        }
        return w;
    }

    private void EmitRuns(in Settings s, int start, int end, float x, float y)
    {
        ReadOnlySpan<char> text = s.Text;
        while (end > start && _glyphs[end - 1].Codepoint is ' ' or '\r')
        {
            end--;
        }
        int i = start;
        while (i < end)
        {
            Glyph first = _glyphs[i];
            int chars = _runChars.Count;
            int sources = _sources.Count;
            float w = 0f;
            int j = i;
            while (j < end)
            {
                Glyph g = _glyphs[j];
                if (g.Bold != first.Bold || g.HasColor != first.HasColor || (g.HasColor && g.Color != first.Color) || g.Segment != first.Segment)
                {
                    break;
                }
                if (g.Codepoint != '\r')
                {
                    _runChars.Append(text.Slice(g.Source, g.SourceLength));
                    for (int k = 0; k < g.SourceLength; k++)
                    {
                        _sources.Add(g.Source + k);
                    }
                }
                w += g.Advance;
                j++;
            }
            int length = _runChars.Count - chars;
            // A run that is the whole text (plain text on one line) answers with the label's string.
            string? whole = s.Whole is not null && length == text.Length && _runChars.Span.Slice(chars, length).SequenceEqual(text) ? s.Whole : null;
            bool shaped = first.Segment >= 0;
            int g0 = 0;
            int g1 = 0;
            int segmentStart = 0;
            int from = 0;
            if (shaped)
            {
                // The run's glyphs are those of its characters in the shaped stretch (clusters run left to right).
                Segment segment = _segments[first.Segment];
                segmentStart = segment.GlyphStart;
                ReadOnlySpan<ShapedGlyph> all = ShapedGlyphs(segmentStart, segment.GlyphCount);
                from = first.Offset;
                Glyph last = _glyphs[j - 1];
                int to = last.Offset + last.SourceLength;
                while (g0 < all.Length && all[g0].Cluster < from)
                {
                    g0++;
                }
                g1 = g0;
                while (g1 < all.Length && all[g1].Cluster < to)
                {
                    g1++;
                }
            }
            _runs.Add(new TextRun(this, whole, chars, length, x, y, w, first.HasColor, first.Color, first.Bold, shaped,
                segmentStart + g0, g1 - g0, sources, from));
            x += w;
            i = j;
        }
    }

    /// <summary>Ideographs, kana and full-width forms: a line may break between any two of them.</summary>
    internal static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF      // CJK radicals, punctuation, kana, ideographs
            or >= 0xAC00 and <= 0xD7A3     // Hangul syllables
            or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60
            or >= 0x20000 and <= 0x2FFFF;

    private static bool IsClosingPunctuation(int cp) =>
        cp is '，' or '。' or '、' or '！' or '？' or '：' or '；' or '」' or '』' or '）' or '】' or '》' or '〉' or 'ー'
            or ',' or '.' or '!' or '?' or ':' or ';' or ')';
}

/// <summary>A growable run of characters, kept and refilled.</summary>
internal sealed class CharBuffer
{
    private char[] _chars = new char[64];

    internal int Count { get; private set; }

    internal ReadOnlySpan<char> Span => _chars.AsSpan(0, Count);

    internal int Capacity => _chars.Length;

    internal void Clear() => Count = 0;

    internal void Reserve(int capacity)
    {
        if (capacity > _chars.Length)
        {
            Array.Resize(ref _chars, capacity);
        }
    }

    internal void Append(ReadOnlySpan<char> chars)
    {
        if (Count + chars.Length > _chars.Length)
        {
            Array.Resize(ref _chars, Math.Max(Count + chars.Length, _chars.Length * 2));
        }
        chars.CopyTo(_chars.AsSpan(Count));
        Count += chars.Length;
    }
}
