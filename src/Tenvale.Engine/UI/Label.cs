namespace Tenvale.Engine;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum FontStyle
{
    Normal,
    Bold,
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    Truncate,
    Overflow,
}

/// <summary>
/// A text label: wraps to its own rectangle's width in local units (so a dialog at scale 0 still wraps the same),
/// with the rich-text subset &lt;color=#RRGGBB[AA]&gt; and &lt;b&gt;. <see cref="Lines"/> gives each wrapped line's
/// start index in <see cref="text"/>.
/// </summary>
public sealed class Label : Graphic
{
    private readonly TextLayout _layout = new();
    private TextLayout? _probe;
    // The text is a string, or characters written into _chars (SetNumber, SetChars), made a string only when read.
    private string? _text = "";
    private char[]? _chars;
    private int _charCount;
    private Font? _font;
    private int _fontSize = 40;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Overflow;
    private float _lineSpacing = 1f;
    private bool _rich = true;
    private bool _dirty = true;
    private Vector2 _laidOutSize = new(float.NaN, float.NaN);
    private int _measurerVersion = -1;

    // The letters a typing tween has revealed, by index in the text: those before the first bound and those in
    // [from, to). Everything shows unless a typing is under way; a new text shows whole.
    private int _revealBefore = int.MaxValue;
    private int _revealFrom;
    private int _revealTo;

    public string text
    {
        get => _text ??= new string(Chars);
        set
        {
            value ??= "";
            if (!Chars.SequenceEqual(value))
            {
                RevealAll();
                _dirty = true;
                _text = value;
            }
            else
            {
                _text ??= value;
            }
        }
    }

    /// <summary>The text's characters, without making a string of those set by <see cref="SetChars"/>.</summary>
    public ReadOnlySpan<char> Chars => _text is { } t ? t.AsSpan() : _chars.AsSpan(0, _charCount);

    /// <summary>
    /// Shows <paramref name="value"/> in invariant digits, as <c>text = value.ToString(CultureInfo.InvariantCulture)</c>
    /// would, but without a string: a counter showing a new number every frame makes no garbage.
    /// </summary>
    public void SetNumber(long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int count, default, System.Globalization.CultureInfo.InvariantCulture);
        SetChars(digits[..count]);
    }

    /// <summary>
    /// Shows <paramref name="chars"/> as <see cref="text"/> would show them as a string, copied into a buffer the
    /// label keeps; <see cref="text"/> makes the string only when read.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        if (Chars.SequenceEqual(chars))
        {
            return;
        }
        RevealAll();
        _dirty = true;
        if (_chars is null || _chars.Length < chars.Length)
        {
            _chars = new char[Math.Max(chars.Length, 20)];
        }
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _text = null;
    }

    /// <summary>True while only part of the text is shown (it is being typed in).</summary>
    public bool IsPartlyRevealed => _revealBefore != int.MaxValue;

    /// <summary>Whether the character at <paramref name="index"/> of <see cref="text"/> is shown.</summary>
    public bool IsRevealed(int index) => index < _revealBefore || (index >= _revealFrom && index < _revealTo);

    /// <summary>Shows only the characters before <paramref name="before"/> and those from <paramref name="from"/> up to <paramref name="to"/>.</summary>
    public void Reveal(int before, int from, int to)
    {
        _revealBefore = Math.Max(before, 0);
        _revealFrom = from;
        _revealTo = to;
    }

    public void RevealAll()
    {
        _revealBefore = int.MaxValue;
        _revealFrom = 0;
        _revealTo = 0;
    }

    /// <summary>The text as shown now: tags whole, the letters not yet revealed left out.</summary>
    public string VisibleText
    {
        get
        {
            if (!IsPartlyRevealed)
                return text;
            var sb = new System.Text.StringBuilder(Chars.Length);
            int at = 0;
            foreach (var (part, isTag) in TextTween.Split(text, _rich))
            {
                for (int i = 0; i < part.Length; i++)
                {
                    if (isTag || IsRevealed(at + i))
                        sb.Append(part[i]);
                }
                at += part.Length;
            }
            return sb.ToString();
        }
    }

    public Font? font
    {
        get => _font;
        set
        {
            if (!ReferenceEquals(_font, value))
            {
                _font = value;
                _dirty = true;
            }
        }
    }

    public int fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(value, 0));
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontal;
        set => Set(ref _horizontal, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _vertical;
        set => Set(ref _vertical, value);
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public bool supportRichText
    {
        get => _rich;
        set => Set(ref _rich, value);
    }

    /// <summary>The wrapped lines at the current rectangle size.</summary>
    public IReadOnlyList<LineInfo> Lines
    {
        get
        {
            ForceLayout();
            return _layout.Lines;
        }
    }

    /// <summary>The laid-out runs at the current rectangle size.</summary>
    public TextLayout Layout
    {
        get
        {
            ForceLayout();
            return _layout;
        }
    }

    /// <summary>The width the text takes without wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            var probe = _probe ??= new TextLayout();
            probe.Build(Settings(new Vector2(0f, 0f), wrap: false, truncate: false), TextMeasurement.Current, TextMeasurement.Shaper);
            return probe.Width;
        }
    }

    /// <summary>The height the text takes wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            var probe = _probe ??= new TextLayout();
            Vector2 size = transform.rect.size;
            probe.Build(Settings(size, _horizontal == HorizontalWrapMode.Wrap, truncate: false), TextMeasurement.Current, TextMeasurement.Shaper);
            return probe.Height;
        }
    }

    /// <summary>Lays the text out now at the current rectangle size (it is otherwise done when needed).</summary>
    public void ForceLayout()
    {
        if (IsAttached)
        {
            EnsureLayout(transform.rect.size);
        }
    }

    internal TextLayout EnsureLayout(Vector2 size)
    {
        if (_dirty || size != _laidOutSize || _measurerVersion != TextMeasurement.Version)
        {
            _layout.Build(Settings(size, _horizontal == HorizontalWrapMode.Wrap, _vertical == VerticalWrapMode.Truncate), TextMeasurement.Current, TextMeasurement.Shaper);
            _laidOutSize = size;
            _measurerVersion = TextMeasurement.Version;
            _dirty = false;
        }
        return _layout;
    }

    private TextLayout.Settings Settings(Vector2 size, bool wrap, bool truncate) =>
        new(Chars, _text, _font, _fontSize, _fontStyle == FontStyle.Bold, _rich, wrap, size.x, size.y, _alignment, _lineSpacing, truncate);

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _dirty = true;
        }
    }

    internal override void CopyEngineState(Component original, CloneMap map)
    {
        base.CopyEngineState(original, map);
        var o = (Label)original;
        _text = o._text;
        _chars = o._chars is null ? null : (char[])o._chars.Clone();
        _charCount = o._charCount;
        _font = o._font;
        _fontSize = o._fontSize;
        _fontStyle = o._fontStyle;
        _alignment = o._alignment;
        _horizontal = o._horizontal;
        _vertical = o._vertical;
        _lineSpacing = o._lineSpacing;
        _rich = o._rich;
        _revealBefore = o._revealBefore;
        _revealFrom = o._revealFrom;
        _revealTo = o._revealTo;
        _dirty = true;
    }
}
