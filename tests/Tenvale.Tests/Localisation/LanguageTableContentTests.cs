/*
 * Guards the content of the shipped language file and the way the sources use it. Load parses the
 * JSON once into lists of rows per language, and most tests compare those rows with the English
 * ones, which serve as the reference. Other tests scan the C# files under src with regular
 * expressions, or build the real panels and read the keys off their labels. Problems are mostly
 * gathered in a list and asserted at the end, so one run shows them together. One test loads the
 * table through LocalizationManager itself and has to reset its static state.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tenvale.Engine;

namespace Tenvale.Tests.Localisation;

/// <summary>Checks the shipped language table: every key in every language, well-formed texts.</summary>
public partial class LanguageTableContentTests
{
    // Keys the game's code looks up by literal.
    private static readonly string[] CodeKeys =
    [
        "game.nospace", "game.Coins", "game.highestScores", "game.score", "game.NewGame",
        "game.Good", "game.Great", "game.Perfect", "game.Amazing", "game.Awesome",
        "January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December",
        "Notification", "Notification_1", "Notification_2", "Notification_3", "Notification_4",
        "daily.solved", "daily.unsolved",
        "cmpTitle", "cmpConsent", "cmpConsentBtn", "cmpNotYet", "cmpDontShowAgain",
        "ad.title", "ad.video", "ad.videoNote", "ad.noteGame", "ad.noteScore", "ad.noteDaily",
    ];

    /// <summary>
    /// Decides which check for leftover English applies: these languages are searched for Latin
    /// words, the others are compared with the English text.
    /// </summary>
    private static readonly string[] NonLatinLanguages =
        ["ChineseSimplified", "ChineseTraditional", "Japanese", "Korean", "Russian", "Greek", "Hebrew", "Arabic", "Hindi"];

    // Texts that are the same word in a Latin-script language as in English.
    private static readonly HashSet<string> SameAsEnglish =
    [
        "April", "August", "September", "November", "December", "Combo", "Menu", "OK", "No", "Score",
        "Version", "Feedback", "Hints", "Perfect!",
        // Weekday initials that happen to be the same letter.
        "S", "M", "T", "W", "F",
    ];

    /// <summary>
    /// Loaded on first use and shared by the tests. The rows stay a list because a dictionary would
    /// hide repeated keys. If Load throws, Lazy keeps the exception and throws it again in each
    /// test that asks.
    /// </summary>
    private static readonly Lazy<Dictionary<string, List<(string Key, string Value)>>> Table = new(Load);

    [Fact]
    public void Holds_the_23_languages_in_order_and_no_key_twice()
    {
        // Order counts here: the dictionary is filled in file order and nothing is removed, so its
        // keys enumerate as they stand in the file.
        Assert.Equal(Languages.Names, Table.Value.Keys);
        foreach (var (language, rows) in Table.Value)
        {
            var repeated = rows.GroupBy(r => r.Key).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
            Assert.True(repeated.Count == 0, $"{language} repeats {string.Join(", ", repeated)}");
        }
    }

    [Fact]
    public void Every_language_holds_every_english_key_with_a_text_and_the_same_placeholders()
    {
        // ToDictionary throws on a repeated key, so a duplicate makes this test fail with an
        // exception as well as failing the test above.
        var english = Table.Value["English"].ToDictionary(r => r.Key, r => r.Value);
        // Checking the code's keys against English is enough, since the loop below demands every
        // English key in the other languages.
        Assert.All(CodeKeys, key => Assert.Contains(key, english.Keys));
        var problems = new List<string>();
        foreach (var (language, rows) in Table.Value)
        {
            var texts = rows.ToDictionary(r => r.Key, r => r.Value);
            foreach (var (key, englishText) in english)
            {
                // The checks form one chain, so a key reports its first problem only. Placeholders
                // come back sorted: a translation may put {1} before {0}, but it must use each as
                // often as the English text does.
                if (!texts.TryGetValue(key, out var text))
                    problems.Add($"{language}: {key} missing");
                else if (string.IsNullOrWhiteSpace(text))
                    problems.Add($"{language}: {key} empty");
                else if (!Placeholders(text).SequenceEqual(Placeholders(englishText)))
                    problems.Add($"{language}: {key} placeholders {string.Join("", Placeholders(text))}");
                else if (!text.IsNormalized(NormalizationForm.FormC))
                    problems.Add($"{language}: {key} not NFC");
            }
            // The opposite direction: a key that exists only in a translation has no English text
            // to fall back on.
            foreach (var key in texts.Keys.Except(english.Keys))
                problems.Add($"{language}: {key} not in English");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_key_the_sources_name_is_in_the_table()
    {
        var english = Table.Value["English"].Select(r => r.Key).ToHashSet();
        var missing = new List<string>();
        foreach (var file in SourceFiles())
        {
            // Sees only keys written as whole literals. Keys put together at run time need an
            // entry in CodeKeys, and those in templates are covered by the next test.
            foreach (Match match in KeyInSource().Matches(File.ReadAllText(file)))
            {
                var key = match.Groups["key"].Value;
                if (!english.Contains(key))
                    missing.Add($"{Path.GetFileName(file)}: {key}");
            }
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void Every_key_a_panel_template_shows_is_in_the_table()
    {
        // Templates name their keys through helpers the source scan cannot follow: read them off the built panels.
        using var host = HeadlessHost.Create(GameRoot.Build);
        var english = Table.Value["English"].Select(r => r.Key).ToHashSet();
        var templates = Resources.LoadAll<GameObject>("Prefabs");
        // Without this check and the one on the labels, an empty load would let the test pass with
        // nothing compared.
        Assert.NotEmpty(templates);
        // The argument true includes inactive objects, so labels on hidden parts of a panel are
        // checked too.
        var labels = templates.SelectMany(t => t.GetComponentsInChildren<LocalizedText>(true).Select(l => (Template: t.name, Label: l))).ToList();
        Assert.NotEmpty(labels);
        var missing = labels.Where(x => !english.Contains(x.Label.LocalizationKey))
            .Select(x => $"{x.Template}/{x.Label.name}: \"{x.Label.LocalizationKey}\"").ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void Texts_set_from_code_go_through_the_right_to_left_helper()
    {
        // A translation put straight on a label shows Arabic and Hebrew unjoined and left to right.
        var straight = new List<string>();
        foreach (var file in SourceFiles())
        {
            // The localized label itself fixes the text right after setting it.
            if (Path.GetFileName(file) == "LocalizedText.cs")
                continue;
            // The pattern runs to the next semicolon and so covers statements over several lines.
            // A translation first stored in a variable and then assigned is not found.
            foreach (Match match in TextFromLocalize().Matches(File.ReadAllText(file)))
                straight.Add($"{Path.GetFileName(file)}: {match.Value}");
        }
        Assert.True(straight.Count == 0, "use ArabicTextTools.SetText:\n" + string.Join("\n", straight));
    }

    [Fact]
    public void Translations_put_in_capitals_go_through_the_caption_helper()
    {
        // Plain upper-casing leaves the accents on Greek capitals ("ΡΕΚΌΡ").
        var plain = SourceFiles()
            .SelectMany(f => UpperOfLocalize().Matches(File.ReadAllText(f)).Select(m => $"{Path.GetFileName(f)}: {m.Value}"))
            .ToList();
        // The pattern wants a bracket straight after ToUpper or ToUpperInvariant, so a call to
        // ToUpperCaption does not match.
        Assert.True(plain.Count == 0, "use LocalizationManager.ToUpperCaption:\n" + string.Join("\n", plain));
    }

    /// <summary>
    /// Lists the C# files under src by walking up from the test binaries to the folder with the
    /// solution file, so it needs to run inside a source checkout.
    /// </summary>
    private static IEnumerable<string> SourceFiles()
    {
        var root = AppContext.BaseDirectory;
        // GetDirectoryName returns null above the root of the drive, which ends the loop and lets
        // the assertion below report the missing solution.
        while (root is not null && !File.Exists(Path.Combine(root, "Tenvale.slnx")))
            root = Path.GetDirectoryName(root);
        Assert.NotNull(root);
        // With a separator on both sides, only a folder named exactly obj is skipped, not a name
        // that merely contains those letters.
        var obj = $"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}";
        return Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(obj, StringComparison.Ordinal));
    }

    [Fact]
    public void The_consent_text_is_a_format_of_exactly_two_arguments()
    {
        foreach (var (language, rows) in Table.Value)
        {
            // Single throws when the key is missing or repeated in a language.
            var text = rows.Single(r => r.Key == "cmpConsent").Value;
            Assert.Equal(["{0}", "{1}"], Placeholders(text));
            // Counting the braces also catches forms the placeholder pattern does not see, such as
            // "{0:N}" or a doubled brace.
            Assert.Equal(2, text.Count(c => c == '{'));
            _ = string.Format(text, "<b>", "</b>"); // throws on a malformed format
        }
    }

    [Fact]
    public void No_english_is_left_standing_in_other_languages()
    {
        var english = Table.Value["English"].ToDictionary(r => r.Key, r => r.Value);
        var problems = new List<string>();
        foreach (var (language, rows) in Table.Value)
        {
            if (language == "English")
                continue;
            foreach (var (key, text) in rows)
            {
                var bare = PlaceholderPattern().Replace(text, "");
                // For other scripts a run of three Latin letters counts as English, so a short
                // "OK" passes. Latin-script languages fail only when the whole text equals the
                // English one and is not a listed shared word.
                if (NonLatinLanguages.Contains(language) && LatinWord().IsMatch(bare))
                    problems.Add($"{language}: {key} = {text}");
                else if (!NonLatinLanguages.Contains(language) && text == english[key] && !SameAsEnglish.Contains(text))
                    problems.Add($"{language}: {key} = {text}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // Per language, the words for coins and for the daily challenge: every text that speaks of them in English
    // uses the same words, so the store, the tips and the menu never call one thing by two names.
    public static TheoryData<string, string[], string[]> Terms => new()
    {
        { "English", ["coin"], ["daily challenge"] },
        { "ChineseSimplified", ["金币"], ["每日挑战"] },
        { "French", ["pièces"], ["défi"] },
        { "German", ["münzen"], ["tagesaufgabe"] },
        { "Portuguese", ["moedas"], ["desafio diário"] },
        { "Spanish", ["monedas"], ["desafío diario"] },
        { "Japanese", ["コイン"], ["デイリーチャレンジ"] },
        { "Russian", ["монет"], ["ежедневное испытание"] },
        { "ChineseTraditional", ["金幣"], ["每日挑戰"] },
        { "Italian", ["monete"], ["sfida"] },
        { "Dutch", ["munten"], ["dagelijkse uitdaging"] },
        { "Korean", ["코인"], ["일일 도전"] },
        { "Indonesian", ["koin"], ["tantangan harian"] },
        { "Czech", ["minc"], ["denní výzv"] },
        { "Polish", ["monet"], ["codzienne wyzwanie"] },
        { "Greek", ["νομίσματα"], ["ημερήσια πρόκληση"] },
        { "Hebrew", ["מטבעות"], ["אתגר יומי"] },
        { "Arabic", ["عمل"], ["تحد", "يومي"] },
        { "Danish", ["mønter"], ["daglig udfordring"] },
        { "Vietnamese", ["xu"], ["thử thách hằng ngày"] },
        { "Malay", ["syiling"], ["cabaran harian"] },
        { "Hindi", ["सिक्के"], ["दैनिक चुनौती"] },
        { "Filipino", ["barya"], ["pang-araw-araw na hamon"] },
    };

    /// <summary>
    /// Runs once per language in Terms. An English text that speaks of a topic obliges its
    /// translation to contain that language's words for it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Terms))]
    public void Coins_and_the_daily_challenge_keep_one_name_in_each_language(string language, string[] coins, string[] challenge)
    {
        var english = Table.Value["English"].ToDictionary(r => r.Key, r => r.Value);
        // Lower-cased because the terms are written in lower case and compared ordinally; "Münzen"
        // would otherwise miss "münzen".
        var texts = Table.Value[language].ToDictionary(r => r.Key, r => r.Value.ToLowerInvariant());
        var problems = new List<string>();
        foreach (var (key, englishText) in english)
        {
            foreach (var (topic, words) in new[] { ("coin", coins), ("daily challenge", challenge) })
            {
                if (!englishText.Contains(topic, StringComparison.OrdinalIgnoreCase))
                    continue;
                // Every listed word must occur, though not side by side, which is why Arabic can
                // list two parts. Words match inside longer ones, so the Czech stem "minc" also
                // accepts "mince".
                foreach (var word in words.Where(w => !texts[key].Contains(w, StringComparison.Ordinal)))
                    problems.Add($"{key}: \"{texts[key]}\" lacks \"{word}\"");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_shipped_table_loads_and_answers_in_each_language()
    {
        // The manager and the resource registry are static. Loaded tables and any text registered
        // over the asset have to go first, or the test would read a fixture instead of the shipped
        // file.
        LocalizationManager.ResetForTests();
        Resources.Unregister(LanguageMgr.AssetPath);
        try
        {
            LocalizationManager.Init();
            Assert.Equal(23, LocalizationManager.Dictionary.Count);
            LocalizationManager.Language = "German";
            Assert.Equal("Januar", LocalizationManager.Localize("January"));
            LocalizationManager.Language = "Arabic";
            Assert.Equal("يناير", LocalizationManager.Localize("January"));
        }
        finally
        {
            // Runs after a failed assertion too, so the language set here does not leak into later
            // tests.
            LocalizationManager.ResetForTests();
        }
    }

    /// <summary>
    /// The file on disk beside the test binaries, unlike LanguageMgr.AssetPath, which is a resource
    /// path without an extension.
    /// </summary>
    private static string AssetPath => Path.Combine(AppContext.BaseDirectory, "Resources", "Language", "Languages.json");

    /// <summary>
    /// Sorted with repeats kept, so two texts compare equal when they use the same placeholders
    /// equally often in any order.
    /// </summary>
    private static List<string> Placeholders(string text) =>
        PlaceholderPattern().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal).ToList();

    private static Dictionary<string, List<(string, string)>> Load()
    {
        // Read with the plain JSON reader so repeated member names and key order stay visible.
        using var doc = JsonDocument.Parse(File.ReadAllText(AssetPath));
        var result = new Dictionary<string, List<(string, string)>>();
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            // The assignment below would silently replace the earlier rows of a repeated language.
            Assert.False(result.ContainsKey(member.Name), "language repeated: " + member.Name);
            // A missing key or value member throws, while a JSON null becomes an empty text for
            // the tests to report. ToList has to run here, because the elements cannot be read
            // once the document is disposed.
            result[member.Name] = member.Value.EnumerateArray()
                .Select(e => (e.GetProperty("key").GetString() ?? "", e.GetProperty("value").GetString() ?? ""))
                .ToList();
        }
        return result;
    }

    /// <summary>
    /// Matches a bare number in braces; a placeholder with a format or an alignment is not found.
    /// </summary>
    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex PlaceholderPattern();

    // Localize("key") and LocalizationKey = "key" with a whole literal key (not a prefix joined to a number).
    [GeneratedRegex(@"Localize\(""(?<key>[^""]+)""\)|LocalizationKey\s*=\s*""(?<key>[^""]+)""\s*[;,}]")]
    private static partial Regex KeyInSource();

    // "label.text = ... Localize(...)" in one statement.
    [GeneratedRegex(@"\.text\s*=[^;]*\bLocalize\(")]
    private static partial Regex TextFromLocalize();

    // "Localize(...).ToUpper()" or ".ToUpperInvariant()".
    [GeneratedRegex(@"Localize\([^;]*?\)\.ToUpper(Invariant)?\(")]
    private static partial Regex UpperOfLocalize();

    /// <summary>
    /// Plain ASCII letters only: an accented letter ends the run.
    /// </summary>
    [GeneratedRegex("[A-Za-z]{3,}")]
    private static partial Regex LatinWord();
}
