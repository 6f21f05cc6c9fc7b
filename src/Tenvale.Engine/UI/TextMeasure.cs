namespace Tenvale.Engine;

/// <summary>Glyph widths and line heights in canvas units at a font size. The desktop plugs in its real fonts.</summary>
public interface ITextMeasurer
{
    /// <summary>The advance of one code point.</summary>
    float Advance(Font? font, int fontSize, int codepoint, bool bold);

    /// <summary>The height of one line of text.</summary>
    float LineHeight(Font? font, int fontSize);
}

/// <summary>Which measurer labels use; set it before building the scene, since labels lay out once per change.</summary>
public static class TextMeasurement
{
    private static ITextMeasurer _current = HeadlessTextMeasurer.Instance;

    public static ITextMeasurer Current
    {
        get => _current;
        set
        {
            _current = value ?? HeadlessTextMeasurer.Instance;
            Version++;
        }
    }

    private static ITextShaper? _shaper;

    /// <summary>
    /// When set, labels measure and draw shaped glyphs: advances per cluster from the shaper, so what wraps is what
    /// is drawn. Without it every code point is measured on its own by <see cref="Current"/>.
    /// </summary>
    public static ITextShaper? Shaper
    {
        get => _shaper;
        set
        {
            if (!ReferenceEquals(_shaper, value))
            {
                _shaper = value;
                Version++;
            }
        }
    }

    // Labels lay out again when the measurer changes.
    internal static int Version { get; private set; }

    internal static void Reset()
    {
        Current = HeadlessTextMeasurer.Instance;
        Shaper = null;
    }
}

/// <summary>Approximate widths by character class, so wrapping works the same way without any font file.</summary>
public sealed class HeadlessTextMeasurer : ITextMeasurer
{
    public static readonly HeadlessTextMeasurer Instance = new();

    public float Advance(Font? font, int fontSize, int codepoint, bool bold)
    {
        float em;
        if (TextLayout.IsWide(codepoint))
        {
            em = 1f;
        }
        else if (codepoint == ' ')
        {
            em = 0.3f;
        }
        else if (codepoint is 'i' or 'l' or 'j' or 'I' or '.' or ',' or '\'' or '!' or '|' or ':' or ';')
        {
            em = 0.28f;
        }
        else if (codepoint is 'm' or 'w' or 'M' or 'W')
        {
            em = 0.85f;
        }
        else if (codepoint is >= 'A' and <= 'Z')
        {
            em = 0.66f;
        }
        else if (codepoint is >= '0' and <= '9')
        {
            em = 0.56f;
        }
        else if (codepoint < 0x300 || codepoint is >= 0x370 and < 0x2000)
        {
            em = 0.52f;
        }
        else if (codepoint is >= 0x300 and < 0x370)
        {
            em = 0f;
        }
        else
        {
            em = 0.6f;
        }
        return em * fontSize * (bold ? 1.05f : 1f);
    }

    public float LineHeight(Font? font, int fontSize) => fontSize * 1.2f;
}
