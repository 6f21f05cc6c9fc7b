using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>The language tables, the current language and the lookup of texts by key.</summary>
public static class LocalizationManager
{
    /// <summary>The language every lookup falls back to.</summary>
    public const string DefaultLanguage = "English";

    /// <summary>Language name to key to text; empty until <see cref="Init"/>.</summary>
    public static Dictionary<string, Dictionary<string, string?>> Dictionary { get; private set; } = [];

    /// <summary>Whether <see cref="Init"/> has run.</summary>
    public static bool isInit { get; private set; }

    private static string _language = DefaultLanguage;

    // The languages whose texts are in their tables: English (the fallback) from the start, the others once chosen.
    private static readonly HashSet<string> s_loaded = new(StringComparer.Ordinal);

    /// <summary>Raised whenever the language is set; always holds one handler that does nothing.</summary>
    public static event Action LocalizationChanged = Nothing;

    /// <summary>The current language's name. Setting it, even to the same name, raises <see cref="LocalizationChanged"/>.</summary>
    public static string Language
    {
        get => _language;
        set
        {
            _language = value ?? string.Empty;
            if (isInit)
                EnsureLoaded(_language);
            RaiseChanged();
        }
    }

    /// <summary>
    /// Builds the tables (first call only), then sets the language to English. Only English is read now; another
    /// language's table fills when that language is set, so the start does not parse 22 tables it does not show.
    /// </summary>
    public static void Init()
    {
        if (isInit)
            return;
        // Set first, so a build that fails is not retried on every lookup.
        isInit = true;
        s_loaded.Clear();
        Dictionary = LanguageMgr.EmptyTables();
        EnsureLoaded(DefaultLanguage);
        AutoLanguage();
    }

    private static void EnsureLoaded(string language)
    {
        if (Dictionary.TryGetValue(language, out var table) && s_loaded.Add(language))
            LanguageMgr.FillTable(language, table);
    }

    /// <summary>Sets the language to English.</summary>
    public static void AutoLanguage() => Language = DefaultLanguage;

    /// <summary>The text of <paramref name="key"/> in the current language, else in English, else empty.</summary>
    /// <exception cref="ArgumentException">The key is empty.</exception>
    public static string Localize(string key)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException("localizationKey empty!");
        if (Dictionary.Count == 0)
            Init();

        if (!Dictionary.TryGetValue(_language, out var table))
        {
            LogError(string.Format("Language not found: {0},Dictionary.Count = {1}", _language, Dictionary.Count));
        }
        else if (!table.TryGetValue(key, out var text))
        {
            LogError(NotFound(key));
        }
        else if (text is not null)
        {
            return text;
        }

        if (Dictionary.TryGetValue(DefaultLanguage, out var english) && english.TryGetValue(key, out var fallback))
            return fallback ?? string.Empty;
        LogError(NotFound(key));
        return string.Empty;
    }

    /// <summary>
    /// <paramref name="text"/> in capitals as its language writes them: Greek capitals drop their accents
    /// ("Ρεκόρ" → "ΡΕΚΟΡ", not "ΡΕΚΌΡ"); everything else is upper-cased as by <see cref="string.ToUpperInvariant"/>.
    /// </summary>
    public static string ToUpperCaption(string text)
    {
        var upper = (text ?? string.Empty).ToUpperInvariant();
        if (!upper.AsSpan().ContainsAnyInRange('\u0386', '\u03B0'))
            return upper;
        var chars = upper.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = chars[i] switch
            {
                '\u0386' => '\u0391',
                '\u0388' => '\u0395',
                '\u0389' => '\u0397',
                '\u038A' => '\u0399',
                '\u038C' => '\u039F',
                '\u038E' => '\u03A5',
                '\u038F' => '\u03A9',
                '\u0390' => '\u03AA',
                '\u03B0' => '\u03AB',
                var c => c,
            };
        }
        return new string(chars);
    }

    private static string NotFound(string key) => "Translation not found:  " + _language + ":" + key + ", localizationKey";

    private static void RaiseChanged()
    {
        // Each subscriber in turn: one label that fails must not keep the others in the old language.
        foreach (var handler in LocalizationChanged.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }
    }

    internal static void LogError(string text) => QVLog.Error(text);

    private static void Nothing()
    {
    }

    /// <summary>Subscribers besides the built-in one that does nothing (tests only).</summary>
    internal static int SubscriberCount => LocalizationChanged.GetInvocationList().Length - 1;

    /// <summary>Back to the state of a fresh run: the next run reads the tables of its own resources again.</summary>
    [ResetAfterRun]
    internal static void ResetForTests()
    {
        Dictionary = [];
        isInit = false;
        s_loaded.Clear();
        _language = DefaultLanguage;
        LocalizationChanged = Nothing;
        LanguageMgr.Reset();
    }
}
