using System.Text;

namespace Tenvale.Engine;

/// <summary>
/// Types a text in letter by letter. Rich-text tags ("&lt;color=#ff0&gt;", "&lt;/b&gt;") are not letters: they are
/// always kept whole, so the part shown is well-formed at every step. No scrambled letters. A right-to-left text is
/// handed over already in display order (shaped, each line as drawn) and is revealed in reading order: line by line,
/// each line from its right end, so every step shows letters in the forms and places of the finished text.
/// </summary>
public sealed class TextTween : Tween
{
    private readonly Action<string>? setter;
    private readonly Label? label;
    private readonly (string Part, bool IsTag)[] parts;
    private readonly int letters;
    private readonly bool rightToLeft;
    // Where each letter starts in the text, in typing order (for a right-to-left text, line by line from the left).
    private readonly int[] letterStarts;
    // Right to left: each line's first letter in letterStarts, its start and its end (its line break or the text's end).
    private readonly int[] lineFirstLetter;
    private readonly int[] lineStart;
    private readonly int[] lineEnd;
    private readonly StringBuilder builder = new();
    private int shown = -1;

    internal TextTween(Action<string> setter, string text, float duration, bool richText, bool rightToLeft = false)
        : this(text, duration, richText, rightToLeft) => this.setter = setter;

    // Types into a label without making a text per step: the label holds the whole text and shows the letters typed.
    internal TextTween(Label label, string text, float duration, bool richText, bool rightToLeft = false)
        : this(text, duration, richText, rightToLeft) => this.label = label;

    private TextTween(string text, float duration, bool richText, bool rightToLeft)
        : base(duration)
    {
        this.rightToLeft = rightToLeft;
        Text = text ?? "";
        parts = Split(Text, richText);
        var starts = new List<int>();
        var firsts = new List<int> { 0 };
        var lineStarts = new List<int> { 0 };
        var lineEnds = new List<int>();
        int at = 0;
        foreach (var (part, isTag) in parts)
        {
            if (!isTag)
            {
                for (int i = 0; i < part.Length;)
                {
                    int length = Math.Max(1, System.Globalization.StringInfo.GetNextTextElementLength(part.AsSpan(i)));
                    // Line breaks are not typed right to left: a line shows once its first letter does.
                    if (rightToLeft && part[i] == '\n' && length == 1)
                    {
                        lineEnds.Add(at + i);
                        lineStarts.Add(at + i + 1);
                        firsts.Add(starts.Count);
                    }
                    else
                    {
                        starts.Add(at + i);
                    }
                    i += length;
                }
            }
            at += part.Length;
        }
        lineEnds.Add(Text.Length);
        letterStarts = [.. starts];
        letters = letterStarts.Length;
        lineFirstLetter = [.. firsts];
        lineStart = [.. lineStarts];
        lineEnd = [.. lineEnds];
    }

    /// <summary>The whole text being typed.</summary>
    public string Text { get; }

    protected override void Capture()
    {
        if (label is null)
            return;
        label.text = Text;
        Reveal(0);
        shown = 0;
    }

    protected override void Apply(float t)
    {
        int count = t >= 1f ? letters : Math.Clamp((int)(t * letters), 0, letters);
        if (count == shown)
            return;
        shown = count;
        if (label is not null)
        {
            Reveal(count);
            return;
        }
        setter!(count == letters ? Text : Shown(count));
    }

    private void Reveal(int count)
    {
        if (count >= letters)
        {
            label!.RevealAll();
            return;
        }
        var (before, from, to) = Range(count);
        label!.Reveal(before, from, to);
    }

    // The letters shown after count letters were typed: those before the first index, and those from the second to the third.
    private (int Before, int From, int To) Range(int count)
    {
        if (!rightToLeft)
            return (count < letters ? letterStarts[count] : Text.Length, 0, 0);
        // Whole lines before the one being typed, the right-hand end of that one, nothing of the lines after it.
        int line = 0, left = count;
        while (line < lineFirstLetter.Length - 1 && left > LettersIn(line))
            left -= LettersIn(line++);
        int hidden = LettersIn(line) - left;
        int from = hidden < LettersIn(line) ? letterStarts[lineFirstLetter[line] + hidden] : lineEnd[line];
        return (lineStart[line], from, lineEnd[line]);
    }

    private int LettersIn(int line)
        => (line + 1 < lineFirstLetter.Length ? lineFirstLetter[line + 1] : letters) - lineFirstLetter[line];

    // The text as shown: tags whole, letters outside the range left out.
    private string Shown(int count)
    {
        var (before, from, to) = Range(count);
        builder.Clear();
        int at = 0;
        foreach (var (part, isTag) in parts)
        {
            for (int i = 0; i < part.Length; i++)
            {
                int index = at + i;
                if (isTag || index < before || (index >= from && index < to))
                    builder.Append(part[i]);
            }
            at += part.Length;
        }
        return builder.ToString();
    }

    /// <summary>Splits into letters' runs and tags; a '&lt;' that opens no well-formed tag is a letter.</summary>
    internal static (string Part, bool IsTag)[] Split(string text, bool richText)
    {
        var result = new List<(string, bool)>();
        if (!richText)
        {
            result.Add((text, false));
            return [.. result];
        }
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            int end = text[i] == '<' ? TagEnd(text, i) : -1;
            if (end < 0)
            {
                i++;
                continue;
            }
            if (i > runStart)
                result.Add((text[runStart..i], false));
            result.Add((text[i..(end + 1)], true));
            i = end + 1;
            runStart = i;
        }
        if (runStart < text.Length)
            result.Add((text[runStart..], false));
        return [.. result];
    }

    private static int TagEnd(string text, int open)
    {
        int i = open + 1;
        if (i < text.Length && text[i] == '/')
            i++;
        if (i >= text.Length || !char.IsAsciiLetter(text[i]))
            return -1;
        for (; i < text.Length; i++)
        {
            if (text[i] == '>')
                return i;
            if (text[i] == '<' || text[i] == '\n')
                return -1;
        }
        return -1;
    }
}
