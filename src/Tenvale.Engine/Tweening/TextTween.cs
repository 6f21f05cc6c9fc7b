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
    private readonly Action<string> setter;
    private readonly (string Part, bool IsTag)[] parts;
    private readonly int letters;
    private readonly bool rightToLeft;
    private readonly int[] lineLetters;
    private readonly StringBuilder builder = new();
    private int shown = -1;

    internal TextTween(Action<string> setter, string text, float duration, bool richText, bool rightToLeft = false)
        : base(duration)
    {
        this.setter = setter;
        this.rightToLeft = rightToLeft;
        Text = text ?? "";
        parts = Split(Text, richText);
        if (rightToLeft)
        {
            // Line breaks are not typed: a line shows once its first letter does.
            var perLine = new List<int> { 0 };
            foreach (var (part, isTag) in parts)
            {
                if (isTag)
                    continue;
                var e = System.Globalization.StringInfo.GetTextElementEnumerator(part);
                while (e.MoveNext())
                {
                    if (e.GetTextElement() == "\n")
                        perLine.Add(0);
                    else
                        perLine[^1]++;
                }
            }
            lineLetters = [.. perLine];
            foreach (var n in lineLetters)
                letters += n;
            return;
        }
        lineLetters = [];
        foreach (var p in parts)
        {
            if (!p.IsTag)
                letters += StringInfoLength(p.Part);
        }
    }

    /// <summary>The whole text being typed.</summary>
    public string Text { get; }

    protected override void Capture()
    {
    }

    protected override void Apply(float t)
    {
        int count = t >= 1f ? letters : Math.Clamp((int)(t * letters), 0, letters);
        if (count == shown)
            return;
        shown = count;
        setter(count == letters ? Text : rightToLeft ? BuildRightToLeft(count) : Build(count));
    }

    // Whole lines before the one being typed, the right-hand end of that one, nothing of the lines after it.
    private string BuildRightToLeft(int count)
    {
        int line = 0, left = count;
        while (line < lineLetters.Length - 1 && left > lineLetters[line])
            left -= lineLetters[line++];
        int hiddenInLine = lineLetters[line] - left;
        builder.Clear();
        int current = 0, index = 0;
        foreach (var (part, isTag) in parts)
        {
            if (isTag)
            {
                builder.Append(part);
                continue;
            }
            var e = System.Globalization.StringInfo.GetTextElementEnumerator(part);
            while (e.MoveNext())
            {
                var letter = e.GetTextElement();
                if (letter == "\n")
                {
                    if (current < line)
                        builder.Append(letter);
                    current++;
                    index = 0;
                    continue;
                }
                if (current < line || (current == line && index >= hiddenInLine))
                    builder.Append(letter);
                index++;
            }
        }
        return builder.ToString();
    }

    private string Build(int count)
    {
        builder.Clear();
        int left = count;
        foreach (var (part, isTag) in parts)
        {
            if (isTag)
            {
                builder.Append(part);
                continue;
            }
            if (left <= 0)
                continue;
            var e = System.Globalization.StringInfo.GetTextElementEnumerator(part);
            while (left > 0 && e.MoveNext())
            {
                builder.Append(e.GetTextElement());
                left--;
            }
        }
        return builder.ToString();
    }

    private static int StringInfoLength(string s) => new System.Globalization.StringInfo(s).LengthInTextElements;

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
