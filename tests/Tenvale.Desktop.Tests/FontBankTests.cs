/*
 * Checks FontBank against the real font files in the Resources folder beside the test binaries.
 * Characters of many scripts must get a plausible width, widths must follow the size, and labels
 * wrapped with these measurements must fit. The last tests check that glyphs from fallback fonts
 * are shifted onto the baseline of the first font.
 */
using Tenvale.Art;
using Tenvale.Desktop;
using Tenvale.Engine;

namespace Tenvale.Desktop.Tests;

public class FontBankTests
{
    private static FontBank Bank() => new(Path.Combine(AppContext.BaseDirectory, "Resources"));

    [Theory]
    [InlineData('A')]
    [InlineData('ế')]      // Vietnamese
    [InlineData('Ж')]      // Cyrillic
    [InlineData('λ')]      // Greek
    [InlineData('ש')]      // Hebrew
    [InlineData('\uFEDF')] // Arabic lam, initial form
    [InlineData('ह')]      // Devanagari
    [InlineData('游')]     // Han
    [InlineData('ゲ')]     // kana
    [InlineData('게')]     // Hangul
    public void Every_script_of_the_languages_has_a_real_glyph_in_the_chain(char c)
    {
        using var bank = Bank();
        foreach (var bold in new[] { false, true })
        {
            // At size 40 the range 8 to 60 means 0.2 to 1.5 times the size, so a character with no
            // width fails, in either weight.
            var advance = bank.Advance(null, 40, c, bold);
            Assert.InRange(advance, 8f, 60f);
        }
    }

    [Fact]
    public void Marks_take_no_room_and_advances_scale_with_the_size()
    {
        using var bank = Bank();
        Assert.Equal(0f, bank.Advance(null, 40, '\u05B4', false));   // Hebrew hiriq
        Assert.Equal(2 * bank.Advance(null, 20, 'W', false), bank.Advance(null, 40, 'W', false), 3);
        Assert.InRange(bank.LineHeight(null, 40), 40f, 80f);
    }

    [Fact]
    public void Labels_wrapped_with_the_real_fonts_fit_their_width()
    {
        using var bank = Bank();
        using var host = HeadlessHost.Create();
        // Label layout measures through this static, so it has to be set before ForceLayout for
        // the lines to be wrapped with the real fonts.
        TextMeasurement.Current = bank;
        var label = UIBuild.Label("L", host.Canvas.transform, new Vector2(300, 400),
            "Nouvelle partie, meilleur score et pièces gagnées 新游戏最高分数 새 게임 최고 점수", 40, TextAnchor.UpperLeft);
        label.font = Resources.Load<Font>(ArtRegistry.DefaultFont);
        label.ForceLayout();
        Assert.True(label.Lines.Count >= 4);
        // The lower bound of 1 also rules out blank lines, which would otherwise count towards the
        // four above.
        foreach (var line in label.Lines)
        {
            Assert.InRange(line.width, 1f, 300f);
        }
    }
}

/// <summary>
/// BaselineShift takes no font size, so its result does not depend on one. Characters found in the
/// first font must give 0, and one from a fallback font a positive shift.
/// </summary>
public class FontBankBaselineTests
{
    [Theory]
    [InlineData('a', 0f)]
    [InlineData('·', 0f)]
    public void Glyphs_of_the_first_font_need_no_shift(char c, float expected)
    {
        using var bank = new FontBank(Path.Combine(AppContext.BaseDirectory, "Resources"));
        Assert.Equal(expected, bank.BaselineShift(null, false, c), 3);
    }

    [Fact]
    public void Fallback_glyphs_are_moved_onto_the_first_fonts_baseline()
    {
        using var bank = new FontBank(Path.Combine(AppContext.BaseDirectory, "Resources"));
        // Devanagari comes from a font with other vertical metrics: drawn alone it would sit higher.
        Assert.InRange(bank.BaselineShift(null, false, 'ह'), 0.02f, 0.5f);
    }
}
