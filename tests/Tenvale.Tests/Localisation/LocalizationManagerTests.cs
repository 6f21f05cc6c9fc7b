/*
 * Pins down how LocalizationManager loads, looks up, falls back, logs and notifies, using a small
 * fixture in place of the shipped table. The manager is static, so the constructor resets it,
 * registers the fixture and starts listening to the engine log, and Dispose undoes this. Tests
 * then set a language, look keys up and compare the exact error lines, which makes an unexpected
 * extra line a failure as well.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Localisation;

public sealed class LocalizationManagerTests : IDisposable
{
    /// <summary>
    /// Covers the odd cases: a blank text, an entry with no value at all, a key known in English
    /// alone, and a language that is not among the supported names.
    /// </summary>
    private const string Fixture = """
        {
          "English": [
            {"key": "game.score", "value": "Score"},
            {"key": "only.english", "value": "Only in English"},
            {"key": "blank", "value": ""}
          ],
          "French": [
            {"key": "game.score", "value": "Score FR"},
            {"key": "blank", "value": ""},
            {"key": "absent"}
          ],
          "Arabic": [
            {"key": "game.score", "value": "النتيجة"}
          ],
          "Klingon": [
            {"key": "game.score", "value": "ignored"}
          ]
        }
        """;

    private readonly List<(LogLevel Level, string Text)> log = [];

    /// <summary>
    /// Reset comes first so that no table from an earlier test survives; the manager then reads the
    /// fixture when it is initialised.
    /// </summary>
    public LocalizationManagerTests()
    {
        LocalizationManager.ResetForTests();
        Resources.RegisterText(LanguageMgr.AssetPath, Fixture);
        EngineLog.LineLogged += OnLine;
    }

    public void Dispose()
    {
        // The event is static: without this, finished test objects would stay referenced and go on
        // collecting lines.
        EngineLog.LineLogged -= OnLine;
        LocalizationManager.ResetForTests();
        Resources.Unregister(LanguageMgr.AssetPath);
    }

    private void OnLine(LogLevel level, string text) => log.Add((level, text));

    // Error lines without the log's time stamp and tag.
    private List<string> Errors => log.Where(l => l.Level == LogLevel.Error).Select(l => Untagged(l.Text)).ToList();

    /// <summary>
    /// Cuts everything up to and including the first tag, since the time stamp differs from run to
    /// run. A line without the tag is returned whole.
    /// </summary>
    private static string Untagged(string line)
    {
        const string Tag = " [qvsdk] ";
        var at = line.IndexOf(Tag, StringComparison.Ordinal);
        return at < 0 ? line : line[(at + Tag.Length)..];
    }

    [Fact]
    public void Before_init_a_lookup_builds_the_tables_and_answers_in_english()
    {
        Assert.False(LocalizationManager.isInit);
        Assert.Equal("Score", LocalizationManager.Localize("game.score"));
        Assert.True(LocalizationManager.isInit);
        // There is a table for each supported language even when the asset lacks it, so German
        // exists but is empty.
        Assert.Equal(23, LocalizationManager.Dictionary.Count);
        Assert.Empty(LocalizationManager.Dictionary["German"]);
        Assert.Equal("English", LocalizationManager.Language);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Only_english_is_read_at_init_and_a_language_fills_when_it_is_set()
    {
        LocalizationManager.Init();
        Assert.Equal(3, LocalizationManager.Dictionary["English"].Count);
        Assert.Empty(LocalizationManager.Dictionary["French"]);
        LocalizationManager.Language = "French";
        Assert.Equal("Score FR", LocalizationManager.Localize("game.score"));
        // The entry without a value is counted as well: it is stored, not skipped.
        Assert.Equal(3, LocalizationManager.Dictionary["French"].Count);
        // Going away and back must not read French a second time into the same table, which would
        // log its keys as duplicates.
        LocalizationManager.Language = "English";
        LocalizationManager.Language = "French";
        Assert.Equal(3, LocalizationManager.Dictionary["French"].Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_key_missing_from_the_current_language_falls_back_to_english_with_one_error_line()
    {
        LocalizationManager.Init();
        LocalizationManager.Language = "Arabic";
        Assert.Equal("النتيجة", LocalizationManager.Localize("game.score"));
        Assert.Equal("Only in English", LocalizationManager.Localize("only.english"));
        // Just one line for two lookups: the first key is found in Arabic, and the fallback that
        // succeeds adds nothing.
        Assert.Equal(["Translation not found:  Arabic:only.english, localizationKey"], Errors);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Klingon")]
    public void An_unknown_language_answers_in_english_and_says_so(string language)
    {
        LocalizationManager.Init();
        LocalizationManager.Language = language;
        Assert.Equal("Score", LocalizationManager.Localize("game.score"));
        // The complaint comes once, from setting the language; the lookup that follows adds no
        // line. Klingon has rows in the fixture, yet it is refused because it is not a supported
        // name.
        Assert.Equal([$"Language not found: {language},Dictionary.Count = 23"], Errors);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("French")]
    public void A_key_missing_everywhere_gives_the_empty_text_after_two_lines_naming_the_current_language(string language)
    {
        LocalizationManager.Init();
        LocalizationManager.Language = language;
        Assert.Equal("", LocalizationManager.Localize("nowhere"));
        var line = $"Translation not found:  {language}:nowhere, localizationKey";
        // One line for the miss in the current language and one for the miss in English, and both
        // name the current language. With English current the same search still logs twice.
        Assert.Equal([line, line], Errors);
    }

    [Fact]
    public void An_empty_text_is_a_text_and_an_absent_one_falls_back_silently()
    {
        LocalizationManager.Init();
        LocalizationManager.Language = "French";
        // An empty string counts as found, so there is no fallback and no log line.
        Assert.Equal("", LocalizationManager.Localize("blank"));
        Assert.Equal("", LocalizationManager.Localize("absent"));
        Assert.Equal("Score FR", LocalizationManager.Localize("game.score"));
        // "absent" has no English text either: only the English miss is logged.
        Assert.Equal(["Translation not found:  French:absent, localizationKey"], Errors);
    }

    /// <summary>
    /// The Greek accent goes but the two dots stay, so ΐ becomes Ϊ. Accents in other scripts
    /// survive, as in RÉCORD.
    /// </summary>
    [Theory]
    [InlineData("Ρεκόρ", "ΡΕΚΟΡ")]
    [InlineData("Σκορ", "ΣΚΟΡ")]
    [InlineData("Άψογα ΐ ΰ ώ", "ΑΨΟΓΑ Ϊ Ϋ Ω")]
    [InlineData("Best", "BEST")]
    [InlineData("Рекорд", "РЕКОРД")]
    [InlineData("Récord", "RÉCORD")]
    [InlineData("最高分", "最高分")]
    public void Captions_in_capitals_drop_greek_accents_only(string text, string expected)
        => Assert.Equal(expected, LocalizationManager.ToUpperCaption(text));

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_key_is_an_error_to_the_caller(string? key)
    {
        var error = Assert.Throws<ArgumentException>(() => LocalizationManager.Localize(key!));
        // The exact comparison also fixes that no parameter name is passed, because
        // ArgumentException would append it to the message.
        Assert.Equal("localizationKey empty!", error.Message);
    }

    [Fact]
    public void Setting_the_language_notifies_every_subscriber_in_order_each_time()
    {
        var calls = new List<string>();
        Action first = () => calls.Add("first");
        Action failing = () => throw new InvalidOperationException("broken label");
        Action last = () => calls.Add("last:" + LocalizationManager.Language);
        LocalizationManager.LocalizationChanged += first;
        LocalizationManager.LocalizationChanged += failing;
        LocalizationManager.LocalizationChanged += last;

        LocalizationManager.Init();
        LocalizationManager.Language = "French";
        // Setting the language it already has still notifies, which the doubled French entries
        // below depend on.
        LocalizationManager.Language = "French";
        LocalizationManager.LocalizationChanged -= first;
        LocalizationManager.Language = "Arabic";

        // Init sets English; a failing subscriber is logged and the next one still runs.
        Assert.Equal(["first", "last:English", "first", "last:French", "first", "last:French", "last:Arabic"], calls);
        // Four notices went out: Init, French twice and Arabic. The failing handler stayed
        // subscribed for all of them.
        Assert.Equal(4, Errors.Count(e => e.Contains("broken label")));
    }

    [Fact]
    public void Removing_every_subscriber_leaves_a_notice_that_can_still_be_raised()
    {
        Action handler = () => { };
        LocalizationManager.LocalizationChanged += handler;
        // An event without handlers is null in C#, so raising it after the last removal must not
        // throw.
        LocalizationManager.LocalizationChanged -= handler;
        LocalizationManager.Language = "German";
        Assert.Equal("German", LocalizationManager.Language);
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_text_and_is_logged()
    {
        // Replaces the constructor's fixture, which works because nothing has been loaded yet; the
        // first lookup below does the loading.
        Resources.RegisterText(LanguageMgr.AssetPath, """{"English":[{"key":"a","value":"one"},{"key":"a","value":"two"},{"key":"b","value":"B"}]}""");
        Assert.Equal("one", LocalizationManager.Localize("a"));
        Assert.Equal("B", LocalizationManager.Localize("b"));
        Assert.Equal(["Duplicate language key: English:a"], Errors);
    }

    [Theory]
    [InlineData("", "Language asset missing: Language/Languages")]
    [InlineData("{\"English\": [", "Language asset unreadable:")]
    public void A_missing_or_unreadable_asset_gives_empty_tables_and_an_error_line(string asset, string expected)
    {
        // An empty text is treated like a missing asset, while cut-off JSON is reported as
        // unreadable.
        Resources.RegisterText(LanguageMgr.AssetPath, asset);
        LocalizationManager.Init();
        Assert.Equal(23, LocalizationManager.Dictionary.Count);
        Assert.All(LocalizationManager.Dictionary.Values, Assert.Empty);
        // Exactly one error line is allowed. Only its start is compared, as the unreadable case
        // goes on after the colon.
        Assert.StartsWith(expected, Assert.Single(Errors));
        Assert.NotNull(LanguageMgr.languages);
    }
}
