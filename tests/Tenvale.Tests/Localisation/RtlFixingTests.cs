
namespace Tenvale.Tests.Localisation;

public class RtlFixingTests
{
    // Each case: logical text, expected display text (left to right, as drawn).
    public static TheoryData<string, string> Lines => new()
    {
        // Display order only: the shaper joins the letters when it draws them.
        { "سلام", "مالس" },
        { "مرحبا", "ابحرم" },
        { "لا", "ال" },
        { "ء و", "و ء" },
        // Vowel marks are left out unless asked for.
        { "مَرْحَبًا", "ابحرم" },
        // Digits and Latin words keep their order; the words around them read right to left.
        { "لديك 100 عملة", "ةلمع 100 كيدل" },
        // A number after Latin text stays in that text's run; one after right-to-left text stands on its own.
        { "مرحبا Tenvale 2", "Tenvale 2 ابحرم" },
        { "שלב iPhone 15 חדש", "שדח iPhone 15 בלש" },
        { "קוד A1B2", "A1B2 דוק" },
        { "שלב 5 Tenvale", "Tenvale 5 בלש" },
        { "النتيجة 3.5%", "3.5% ةجيتنلا" },
        // Brackets mirror.
        { "(لا)", "(ال)" },
        // Hebrew: reversed; niqqud stays right after its letter.
        { "עִברִית", "תירִבעִ" },
        { "שלום World 123", "World 123 םולש" },
        { "ניקוד: 10:30", "10:30 :דוקינ" },
        // Rich-text tags stay whole and still open before they close.
        { "לחץ <color=#4d4d4d><b>המשך</b></color> עכשיו", "וישכע <color=#4d4d4d><b>ךשמה</b></color> ץחל" },
        { "שלום <b>Tenvale</b>", "<b>Tenvale</b> םולש" },
        { "שלום Ten<b>va</b>le", "Ten<b>va</b>le םולש" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Unwrapped_lines_read_right_to_left(string logical, string expected)
    {
        Assert.Equal(expected, ArabicTextTools.FixUnwrapped(logical));
    }

    [Theory]
    [InlineData("עִברִית")]
    [InlineData("שָׁלוֹם עוֹלָם")]
    [InlineData("מְשַׂחֵק 3 Tenvale")]
    public void Every_mark_stays_right_after_its_own_letter_where_the_renderer_draws_it_over_that_letter(string logical)
    {
        var visual = ArabicTextTools.FixUnwrapped(logical);

        var clusters = new List<string>();
        for (var i = 0; i < logical.Length; i++)
        {
            var end = i + 1;
            while (end < logical.Length && char.GetUnicodeCategory(logical[end]) == System.Globalization.UnicodeCategory.NonSpacingMark)
                end++;
            if (end > i + 1)
                clusters.Add(logical[i..end]);
            i = end - 1;
        }
        Assert.NotEmpty(clusters);
        Assert.All(clusters, cluster => Assert.Contains(cluster, visual));
        Assert.Equal(logical.Length, visual.Length);
    }

    [Fact]
    public void Tashkeel_is_kept_after_its_letter_when_asked_for()
    {
        // The alef comes first in display order, then the meem with its fatha.
        Assert.Equal("امَ", RtlShaper.ToVisual("مَا", showTashkeel: true));
    }

    [Fact]
    public void Hindu_numbers_replace_western_digits_when_asked_for()
    {
        Assert.Equal("\u0661\u0662 ال", RtlShaper.ToVisual("لا 12", useHinduNumbers: true));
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
