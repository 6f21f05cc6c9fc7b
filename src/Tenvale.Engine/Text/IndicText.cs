using System.Text;

namespace Tenvale.Engine.Text;

/// <summary>
/// Display fixes for Devanagari on a renderer that draws codepoints in order and does no shaping.
/// </summary>
public static class IndicText
{
    private const char SignI = '\u093F';
    private const char Nukta = '\u093C';
    private const char Virama = '\u094D';

    /// <summary>
    /// Moves each short-i vowel sign (U+093F), which is typed after its consonant or conjunct but
    /// written before it, in front of that consonant cluster. Everything else is left as it is.
    /// </summary>
    public static string ReorderForDisplay(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf(SignI) < 0)
            return text ?? string.Empty;

        var result = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (!IsConsonant(text[i]))
            {
                result.Append(text[i]);
                continue;
            }

            // A cluster: consonant (nukta)? (virama consonant (nukta)?)*
            var start = i;
            var end = i + 1;
            if (end < text.Length && text[end] == Nukta)
                end++;
            while (end + 1 < text.Length && text[end] == Virama && IsConsonant(text[end + 1]))
            {
                end += 2;
                if (end < text.Length && text[end] == Nukta)
                    end++;
            }

            if (end < text.Length && text[end] == SignI)
            {
                result.Append(SignI);
                result.Append(text, start, end - start);
                i = end;
            }
            else
            {
                result.Append(text, start, end - start);
                i = end - 1;
            }
        }
        return result.ToString();
    }

    private static bool IsConsonant(char c) =>
        (c >= '\u0915' && c <= '\u0939') || (c >= '\u0958' && c <= '\u095F') || (c >= '\u0978' && c <= '\u097F');
}
