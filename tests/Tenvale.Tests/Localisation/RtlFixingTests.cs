using Tenvale.Engine.Text;

namespace Tenvale.Tests.Localisation;

public class RtlFixingTests
{
    // Each case: logical text, expected display text (left to right, as drawn).
    public static TheoryData<string, string> Lines => new()
    {
        // Initial, final and isolated forms; the lam-alef ligature.
        { "سلام", "\uFEE1\uFEFC\uFEB3" },
        // Initial, final, initial after a right-joining letter, medial, final alef.
        { "مرحبا", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3" },
        { "لا", "\uFEFB" },
        // Lone letters and a hamza stay isolated.
        { "ء و", "\uFEED \uFE80" },
        // Vowel marks are left out.
        { "مَرْحَبًا", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3" },
        // Digits and Latin words keep their order; the words around them read right to left.
        { "لديك 100 عملة", "\uFE94\uFEE0\uFEE4\uFECB 100 \uFEDA\uFEF3\uFEAA\uFEDF" },
        { "مرحبا Tenvale 2", "2 Tenvale \uFE8E\uFE92\uFEA3\uFEAE\uFEE3" },
        { "النتيجة 3.5%", "3.5% \uFE94\uFEA0\uFEF4\uFE98\uFEE8\uFEDF\uFE8D" },
        // Brackets mirror.
        { "(لا)", "(\uFEFB)" },
        // Hebrew: reversed; niqqud stays with its letter, just before it, where the font draws it over the letter.
        { "עִברִית", "תיִרבִע" },
        { "שלום World 123", "123 World םולש" },
        { "ניקוד: 10:30", "10:30 :דוקינ" },
        // Rich-text tags stay whole and still open before they close.
        { "לחץ <color=#4d4d4d><b>המשך</b></color> עכשיו", "וישכע <color=#4d4d4d><b>ךשמה</b></color> ץחל" },
        { "שלום <b>Tenvale</b>", "<b>Tenvale</b> םולש" },
        { "שלום Ten<b>va</b>le", "Ten<b>va</b>le םולש" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Unwrapped_lines_read_right_to_left_with_joined_letters(string logical, string expected)
    {
        Assert.Equal(expected, ArabicTextTools.FixUnwrapped(logical));
    }

    [Fact]
    public void Tashkeel_is_kept_after_its_letter_when_asked_for()
    {
        // The alef comes first in display order, then the fatha just before its meem.
        Assert.Equal("\uFE8E\u064E\uFEE3", RtlShaper.ToVisual("مَا", showTashkeel: true));
    }

    [Fact]
    public void Hindu_numbers_replace_western_digits_when_asked_for()
    {
        Assert.Equal("\u0661\u0662 \uFEFB", RtlShaper.ToVisual("لا 12", useHinduNumbers: true));
        Assert.Equal("<color=#4d4d4d>\u0661</color>", RtlShaper.ToVisual("<color=#4d4d4d>1</color>", useHinduNumbers: true));
    }

    [Theory]
    // Two words a line: the first line holds the first words of the sentence, each line right to left.
    [InlineData("אחת שתיים שלוש ארבע", 12, "םייתש תחא\nעברא שולש")]
    // Two paragraphs: the lines of the first, then those of the second, no trailing line feed.
    [InlineData("אחת שתיים\r\nשלוש", 40, "םייתש תחא\nשולש")]
    // A number inside a wrapped line keeps its digits in order.
    [InlineData("יש לך 250 מטבעות עכשיו", 12, "250 ךל שי\nוישכע תועבטמ")]
    public void Wrapped_lines_are_fixed_line_by_line(string logical, int width, string expected)
    {
        Assert.Equal(expected, ArabicTextTools.FixLines(logical, false, false, text => GreedyWrap(text, width)));
    }

    [Fact]
    public void Line_starts_beyond_the_text_give_empty_pieces()
    {
        var fixedText = ArabicTextTools.FixLines("אחת שתיים", false, false, _ => [0, 100]);
        Assert.Equal("םייתש תחא", fixedText);
    }

    [Theory]
    [InlineData("हिंदी", "\u093F\u0939\u0902\u0926\u0940")]
    [InlineData("किताब", "\u093F\u0915\u0924\u093E\u092C")]
    [InlineData("दिन", "\u093F\u0926\u0928")]
    // A conjunct moves as one: the sign goes before the whole cluster.
    [InlineData("स्थिति", "\u093F\u0938\u094D\u0925\u093F\u0924")]
    // Nukta stays with its consonant.
    [InlineData("ज़िंदगी", "\u093F\u091C\u093C\u0902\u0926\u0917\u0940")]
    // Words without the sign are unchanged.
    [InlineData("नमस्ते दुनिया", "नमस्ते दु\u093F\u0928या")]
    public void Devanagari_short_i_moves_before_its_consonant(string logical, string expected)
    {
        Assert.Equal(expected, IndicText.ReorderForDisplay(logical));
    }

    // Start index of each line when words are packed into lines of at most width characters.
    private static List<int> GreedyWrap(string text, int width)
    {
        var starts = new List<int> { 0 };
        var lineStart = 0;
        var lastBreak = -1;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == ' ')
                lastBreak = i;
            if (i - lineStart >= width && lastBreak > lineStart)
            {
                lineStart = lastBreak + 1;
                starts.Add(lineStart);
            }
        }
        return starts;
    }
}
