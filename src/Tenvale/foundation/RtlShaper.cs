using System.Globalization;
using System.Text;

namespace Tenvale;

/// <summary>
/// Turns Arabic and Hebrew text from logical order into display order: every paragraph is laid out
/// right to left, runs of Latin letters and digits keep their order, combining marks stay with their
/// base letter and brackets mirror. Joining the letters is left to the shaper, which reads each
/// right-to-left word back in reading order.
/// </summary>
public static class RtlShaper
{
    private static readonly Dictionary<char, char> Mirrors = new()
    {
        ['('] = ')', [')'] = '(', ['['] = ']', [']'] = '[', ['{'] = '}', ['}'] = '{',
        ['<'] = '>', ['>'] = '<', ['«'] = '»', ['»'] = '«', ['‹'] = '›', ['›'] = '‹',
    };

    // Signs that stick to an adjoining number ("50%").
    private const string NumberSuffixes = "%#$°±¢£¥€‰";

    // Separators that stay inside a number when digits stand on both sides ("3.5", "10:30", "1/2").
    private const string NumberSeparators = ".,:/\u060C\u066B\u066C";

    /// <summary>True for a letter of a right-to-left script (Hebrew, Arabic and their presentation forms).</summary>
    public static bool IsRtlLetter(char c) =>
        (c >= '\u0590' && c <= '\u08FF' && !IsMark(c) && !IsDigit(c) && !char.IsPunctuation(c) && !char.IsWhiteSpace(c))
        || (c >= '\uFB1D' && c <= '\uFDFF')
        || (c >= '\uFE70' && c <= '\uFEFC');

    /// <summary>True when the text holds any Hebrew or Arabic letter.</summary>
    public static bool ContainsRtl(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return false;
        foreach (var c in text)
        {
            if (IsRtlLetter(c))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Returns <paramref name="text"/> in display order (letters are joined later, by the shaper), paragraph by
    /// paragraph (line feeds keep their place). Without <paramref name="showTashkeel"/> the Arabic
    /// vowel marks are left out; with <paramref name="useHinduNumbers"/> digits 0-9 become Arabic-Indic digits.
    /// </summary>
    public static string ToVisual(string? text, bool showTashkeel = false, bool useHinduNumbers = false)
    {
        if (string.IsNullOrEmpty(text))
            return string.Empty;
        var shaped = Prepare(text, showTashkeel, useHinduNumbers);
        var paragraphs = shaped.Split('\n');
        for (var i = 0; i < paragraphs.Length; i++)
            paragraphs[i] = ReorderParagraph(paragraphs[i]);
        return string.Join('\n', paragraphs);
    }

    /// <summary>The text with its vowel marks left out (unless asked for) and its digits as asked; tags untouched.</summary>
    public static string Prepare(string text, bool showTashkeel = false, bool useHinduNumbers = false)
    {
        var source = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (TagLength(text, i) is var tag and > 0)
            {
                // A colour such as #4d4d4d keeps its digits.
                source.Append(text, i, tag);
                i += tag - 1;
                continue;
            }
            var c = text[i];
            if (!showTashkeel && IsTashkeel(c))
                continue;
            source.Append(useHinduNumbers && c >= '0' && c <= '9' ? (char)('\u0660' + (c - '0')) : c);
        }
        return source.ToString();
    }

    /// <summary>
    /// Lays out one paragraph right to left, keeping left-to-right runs in their order. Rich-text tags
    /// (&lt;b&gt;, &lt;color=...&gt;) stay whole; around right-to-left text each pair is swapped so that it
    /// still opens before it closes.
    /// </summary>
    public static string ReorderParagraph(string paragraph)
    {
        if (paragraph.Length == 0)
            return paragraph;

        // Resolve each character: 'R' right to left, 'L' Latin and other left-to-right letters,
        // 'N' a number, '?' neutral (spaces, punctuation) still to resolve, 'T' inside a rich-text tag.
        var types = new char[paragraph.Length];
        var tagEnds = new Dictionary<int, int>();
        for (var i = 0; i < paragraph.Length; i++)
        {
            if (TagLength(paragraph, i) is var length and > 0)
            {
                tagEnds[i] = i + length;
                for (var k = i; k < i + length; k++)
                    types[k] = 'T';
                i += length - 1;
                continue;
            }
            var c = paragraph[i];
            var before = Previous(types, i);
            if (IsMark(c))
                types[i] = before >= 0 ? types[before] : 'R';
            else if (IsRtlLetter(c))
                types[i] = 'R';
            else if (IsDigit(c))
                types[i] = 'N';
            else if (char.IsLetter(c) || char.IsSurrogate(c))
                types[i] = 'L';
            else
                types[i] = '?';
        }

        // A single separator between digits, and number signs next to digits, belong to the number.
        for (var i = 0; i < paragraph.Length; i++)
        {
            if (types[i] != '?')
                continue;
            var before = Previous(types, i);
            var after = Next(types, i);
            var numberBefore = before >= 0 && types[before] == 'N';
            var numberAfter = after >= 0 && types[after] == 'N';
            if ((numberBefore && numberAfter && NumberSeparators.Contains(paragraph[i]))
                || ((numberBefore || numberAfter) && NumberSuffixes.Contains(paragraph[i])))
                types[i] = 'N';
        }

        // A number after Latin text belongs to that text's run ("Tenvale 2", "iPhone 15"), as in the Unicode bidi rules.
        var lastStrong = 'R';
        for (var i = 0; i < paragraph.Length; i++)
        {
            if (types[i] is 'L' or 'R')
                lastStrong = types[i];
            else if (types[i] == 'N' && lastStrong == 'L')
                types[i] = 'L';
        }

        // Neutrals between two left-to-right letters read left to right; all others take the paragraph's direction.
        for (var i = 0; i < paragraph.Length;)
        {
            if (types[i] != '?')
            {
                i++;
                continue;
            }
            var end = i;
            while (end < paragraph.Length && types[end] is '?' or 'T')
                end++;
            var before = Previous(types, i);
            var resolved = before >= 0 && types[before] == 'L' && end < paragraph.Length && types[end] == 'L' ? 'L' : 'R';
            for (var k = i; k < end; k++)
            {
                if (types[k] == '?')
                    types[k] = resolved;
            }
            i = end;
        }

        // A tag inside a left-to-right run or a number stays in it, untouched.
        var partners = TagPartners(paragraph, tagEnds);
        foreach (var (tagStart, tagEnd) in tagEnds)
        {
            var before = Previous(types, tagStart);
            var after = Next(types, tagEnd - 1);
            if (before >= 0 && after >= 0 && types[before] == types[after] && types[before] is 'L' or 'N')
            {
                for (var k = tagStart; k < tagEnd; k++)
                    types[k] = types[before];
                partners.Remove(tagStart);
            }
        }

        // Units in logical order: a whole left-to-right run, a tag, or one right-to-left cluster (base and its marks).
        var units = new List<string>();
        for (var i = 0; i < paragraph.Length;)
        {
            var start = i;
            if (types[i] == 'T')
            {
                i = tagEnds[start];
                units.Add(partners.TryGetValue(start, out var partner) ? partner : paragraph[start..i]);
                continue;
            }
            if (types[i] is 'L' or 'N')
            {
                var kind = types[i];
                while (i < paragraph.Length && types[i] == kind)
                    i++;
                units.Add(paragraph[start..i]);
                continue;
            }
            var c = paragraph[i];
            i++;
            while (i < paragraph.Length && IsMark(paragraph[i]) && types[i] == 'R')
                i++;
            // A mark stays right after its base letter: the renderer draws a zero-width mark over the letter before it.
            units.Add(i - start == 1 && Mirrors.TryGetValue(c, out var mirrored) ? mirrored.ToString() : paragraph[start..i]);
        }

        var visual = new StringBuilder(paragraph.Length);
        for (var u = units.Count - 1; u >= 0; u--)
            visual.Append(units[u]);
        return visual.ToString();
    }

    // Length of the rich-text tag starting at i ("<b>", "</b>", "<color=#RRGGBB>", "</color>"), or 0.
    private static int TagLength(string text, int i)
    {
        if (text[i] != '<')
            return 0;
        var close = text.IndexOf('>', i + 1);
        if (close < 0)
            return 0;
        var name = TagName(text.AsSpan(i, close - i + 1));
        return name is "b" or "i" or "color" or "size" ? close - i + 1 : 0;
    }

    private static string TagName(ReadOnlySpan<char> tag)
    {
        var inner = tag[1..^1];
        if (inner.Length > 0 && inner[0] == '/')
            inner = inner[1..];
        var eq = inner.IndexOf('=');
        return (eq >= 0 ? inner[..eq] : inner).ToString();
    }

    // Each paired tag's start mapped to the text of its partner: reversed, the closing tag comes first
    // and must become the opening one (with its attributes), and the other way round.
    private static Dictionary<int, string> TagPartners(string text, Dictionary<int, int> tagEnds)
    {
        var partners = new Dictionary<int, string>();
        var open = new List<(string Name, int Start)>();
        foreach (var (start, end) in tagEnds.OrderBy(t => t.Key))
        {
            var tag = text[start..end];
            var name = TagName(tag);
            if (tag[1] != '/')
            {
                open.Add((name, start));
                continue;
            }
            var match = open.FindLastIndex(o => o.Name == name);
            if (match < 0)
                continue;
            var opening = open[match];
            open.RemoveAt(match);
            partners[opening.Start] = tag;
            partners[start] = text[opening.Start..tagEnds[opening.Start]];
        }
        return partners;
    }

    // Index of the nearest character before (or after) i that is not part of a tag, or -1.
    private static int Previous(char[] types, int i)
    {
        for (var k = i - 1; k >= 0; k--)
        {
            if (types[k] != 'T')
                return k;
        }
        return -1;
    }

    private static int Next(char[] types, int i)
    {
        for (var k = i + 1; k < types.Length; k++)
        {
            if (types[k] != 'T')
                return k;
        }
        return -1;
    }

    private static bool IsTashkeel(char c) => (c >= '\u064B' && c <= '\u065F') || c == '\u0670';

    private static bool IsMark(char c)
    {
        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;
    }

    private static bool IsDigit(char c) => char.IsDigit(c);
}
