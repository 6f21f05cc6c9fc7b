using System.Text;

namespace Tenvale;

/// <summary>Right-to-left line fixing of labels for Arabic and Hebrew.</summary>
public static partial class ArabicTextTools
{
    public const string Language_Arabic = "Arabic";
    public const string Language_Hebrew = "Hebrew";

    /// <summary>True when the current language reads right to left.</summary>
    public static bool IsArabic()
    {
        var language = LocalizationManager.Language;
        return language == Language_Arabic || language == Language_Hebrew;
    }

    /// <summary>
    /// The display text of a right-to-left <paramref name="text"/> as a label wraps it: paragraph by
    /// paragraph, the words are laid out by <paramref name="wrap"/> (which gives the start index of each
    /// wrapped line of the text it is handed) in reversed order, then each wrapped line is turned back,
    /// so the paragraph reads top to bottom with each line right to left.
    /// </summary>
    public static string FixLines(string text, bool showTashkeel, bool useHinduNumbers, Func<string, IReadOnlyList<int>> wrap)
    {
        ArgumentNullException.ThrowIfNull(wrap);
        if (string.IsNullOrEmpty(text))
            return text ?? string.Empty;

        var visual = RtlShaper.ToVisual(text, showTashkeel, useHinduNumbers).Replace("\r", string.Empty);
        var result = new StringBuilder(visual.Length + 8);
        foreach (var paragraph in visual.Split('\n'))
        {
            var laidOut = ReverseWords(paragraph);
            var starts = wrap(laidOut);
            if (starts.Count == 0)
            {
                result.Append('\n');
                continue;
            }
            for (var i = 0; i < starts.Count; i++)
            {
                var start = Math.Min(Math.Max(starts[i], 0), laidOut.Length);
                var end = i + 1 < starts.Count ? Math.Clamp(starts[i + 1], start, laidOut.Length) : laidOut.Length;
                result.Append(ReverseWords(laidOut[start..end]).Trim()).Append('\n');
            }
        }
        return result.ToString().TrimEnd('\n');
    }

    /// <summary>
    /// The display text for a text shown without wrapping (one line per paragraph).
    /// </summary>
    public static string FixUnwrapped(string text, bool showTashkeel = false, bool useHinduNumbers = false) =>
        FixLines(text, showTashkeel, useHinduNumbers, static _ => [0]);

    private static string ReverseWords(string line)
    {
        var words = line.Split(' ');
        Array.Reverse(words);
        return string.Join(' ', words);
    }
}
