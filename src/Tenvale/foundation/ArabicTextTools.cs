using System.Text;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>Right-to-left line fixing of labels for Arabic and Hebrew.</summary>
public static class ArabicTextTools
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
    /// Rewrites a label's text for right-to-left display when the current language reads right to left
    /// or <paramref name="isArabic"/> is set: letters joined, each wrapped line right to left, the
    /// paragraph's first words on its first line. Nothing happens for a missing label or an empty text.
    /// </summary>
    public static void FixArabicText(Label? uiText, bool isArabic, bool showTashkeel, bool useHinduNumbers)
    {
        if (!(IsArabic() || isArabic) || uiText is null || string.IsNullOrEmpty(uiText.text))
            return;
        var logical = uiText.text;
        uiText.text = string.Empty;
        var starts = new List<int>();
        var fixedText = FixLines(logical, showTashkeel, useHinduNumbers, laidOut =>
        {
            uiText.text = laidOut;
            uiText.ForceLayout();
            starts.Clear();
            foreach (var line in uiText.Lines)
                starts.Add(line.startCharIdx);
            return starts;
        });
        uiText.text = fixedText;
    }

    /// <summary>
    /// Shows <paramref name="text"/> on <paramref name="label"/>, fixed for right-to-left display when the
    /// current language needs it. For texts set from code (captions, praise, titles); format and
    /// upper-case before, since the fixed text is in display order.
    /// </summary>
    public static void SetText(Label? label, string? text)
    {
        if (label is null)
            return;
        label.text = text ?? string.Empty;
        FixArabicText(label, false, showTashkeel: true, false);
    }

    /// <summary>
    /// The text <paramref name="label"/> would show for <paramref name="text"/> after <see cref="SetText"/>, without
    /// keeping it: typed-in text is revealed step by step in this finished form.
    /// </summary>
    public static string DisplayText(Label label, string text)
    {
        var before = label.text;
        SetText(label, text);
        var display = label.text;
        label.text = before;
        return display;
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
