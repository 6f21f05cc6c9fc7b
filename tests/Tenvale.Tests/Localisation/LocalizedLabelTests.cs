/*
 * Checks that labels on a canvas show the right translation and, for right-to-left languages, text
 * already turned into display order. The fixture is registered after a reset of the static
 * manager, and a headless host supplies the frames in which LocalizedText does its first
 * translation. The later tests call ArabicTextTools directly, without a LocalizedText, to cover
 * fixing and setting a text from code.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Localisation;

public sealed class LocalizedLabelTests : IDisposable
{
    private const string Fixture = """
        {
          "English": [{"key": "menu.play", "value": "Play"}, {"key": "long", "value": "one two three four"}],
          "French": [{"key": "menu.play", "value": "Jouer"}],
          "Hebrew": [{"key": "menu.play", "value": "שחק"}, {"key": "long", "value": "אחת שתיים שלוש ארבע"}],
          "Arabic": [{"key": "menu.play", "value": "العب"}]
        }
        """;

    private readonly HeadlessHost host = HeadlessHost.Create();

    public LocalizedLabelTests()
    {
        LocalizationManager.ResetForTests();
        Resources.RegisterText(LanguageMgr.AssetPath, Fixture);
    }

    public void Dispose()
    {
        LocalizationManager.ResetForTests();
        host.Dispose();
    }

    // At font size 10 the headless measurer gives a Hebrew letter 5.2 units and a space 3.
    private Label MakeLabel(string text = "", float width = 50f) =>
        UIBuild.Label("label", host.Canvas.transform, new Vector2(width, 200f), text, 10, TextAnchor.UpperRight);

    [Fact]
    public void A_localized_label_translates_on_its_first_frame_and_on_every_language_change()
    {
        var label = MakeLabel("placeholder", 500f);
        var localized = label.gameObject.AddComponent<LocalizedText>();
        localized.LocalizationKey = "menu.play";
        // Setting the key alone changes nothing: the text is translated when the component gets
        // its first frame.
        Assert.Equal("placeholder", label.text);

        host.Step();
        Assert.Equal("Play", label.text);

        LocalizationManager.Language = "French";
        Assert.Equal("Jouer", label.text);

        // Right to left: in display order.
        LocalizationManager.Language = "Arabic";
        Assert.Equal("بعلا", label.text);

        label.text = "changed";
        // The same language is set again on purpose: the notice alone has to overwrite a text
        // changed by hand.
        LocalizationManager.Language = "Arabic";
        Assert.Equal("بعلا", label.text);
    }

    [Fact]
    public void A_destroyed_label_no_longer_listens()
    {
        var label = MakeLabel();
        label.gameObject.AddComponent<LocalizedText>().LocalizationKey = "menu.play";
        host.Step();
        // Counted after the first frame, when the label has subscribed; counted earlier, the
        // difference below would not show the removal.
        var listeners = LocalizationManager.SubscriberCount;

        Tenvale.Engine.Object.Destroy(label.gameObject);
        // Destroy takes effect with the next frame, so the label is still listening until this
        // step.
        host.Step();
        Assert.Equal(listeners - 1, LocalizationManager.SubscriberCount);
        LocalizationManager.Language = "French";
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_wrapped_right_to_left_label_reads_its_first_words_on_its_first_line()
    {
        var label = MakeLabel();
        label.gameObject.AddComponent<LocalizedText>().LocalizationKey = "long";
        LocalizationManager.Init();
        LocalizationManager.Language = "Hebrew";
        host.Step();
        // The first two words take 8 × 5.2 + 3 = 44.6 units and fit in 50; a third would make
        // 68.4. The text is therefore broken into lines first and each line is reversed by itself.
        // Reversing the whole text before breaking it would put the last words on top.
        Assert.Equal("םייתש תחא\nעברא שולש", label.text);
    }

    [Theory]
    // Two paragraphs: the lines of the first, then those of the second, with no trailing line feed.
    [InlineData("Hebrew", false, "אחת שתיים שלוש\nארבע", "םייתש תחא\nשולש\nעברא")]
    [InlineData("French", false, "אחת שתיים", "אחת שתיים")]
    [InlineData("French", true, "אחת שתיים", "םייתש תחא")]
    [InlineData("Arabic", false, "", "")]
    public void Fixing_a_label_follows_the_language_or_the_forced_flag(string language, bool isArabic, string text, string expected)
    {
        LocalizationManager.Language = language;
        var label = MakeLabel(text);
        // The flag forces the fixing under a left-to-right language: the same Hebrew text stays as
        // it is in French without the flag and is reversed with it.
        ArabicTextTools.FixArabicText(label, isArabic, false, false);
        Assert.Equal(expected, label.text);
    }

    [Theory]
    [InlineData("English", "NEW GAME", "NEW GAME")]
    [InlineData("Hebrew", "משחק חדש", "שדח קחשמ")]
    public void Texts_set_from_code_are_fixed_by_the_helper(string language, string text, string expected)
    {
        LocalizationManager.Language = language;
        // Wide enough to keep the text on one line, so the result shows the reversal alone.
        var label = MakeLabel(width: 500f);
        ArabicTextTools.SetText(label, text);
        Assert.Equal(expected, label.text);
        // Without a label the helper does nothing.
        Assert.Null(Record.Exception(() => ArabicTextTools.SetText(null, text)));
        Assert.Equal(expected, label.text);
    }
}
