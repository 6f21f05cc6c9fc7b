/*
 * Holds translation texts as lists of key and text pairs, one list per language, and finds a list
 * by its language's name. Names and Get both build their strings with nameof from the list fields,
 * so the field names double as the language names and renaming a field changes the name callers
 * must pass. Get matches case-sensitively, throws for a name it has no case for, and returns the
 * list itself, so changes made through it stay in the object.
 */
namespace Tenvale;

/// <summary>One entry of a language's table.</summary>
[Serializable]
public sealed class Language
{
    /// <summary>
    /// LocalizationManager.Localize throws on an empty key, so an entry left at this default can't
    /// be looked up through it.
    /// </summary>
    public string key = string.Empty;

    /// <summary>The text; null when the asset gives none (then English is used, without a log line).</summary>
    public string? value;
}

/// <summary>The language asset as read: one list per language, in the asset's member order.</summary>
[Serializable]
public sealed class Languages
{
    /// <summary>
    /// Localize falls back to the English text: a key absent there logs an error and gives an empty
    /// string, while a null text gives an empty string silently.
    /// </summary>
    public List<Language> English = [];
    public List<Language> ChineseSimplified = [];
    public List<Language> French = [];
    public List<Language> German = [];
    public List<Language> Portuguese = [];
    public List<Language> Spanish = [];
    public List<Language> Japanese = [];
    public List<Language> Russian = [];
    /// <summary>
    /// Independent of ChineseSimplified: Localize tries the current language and then English, so a
    /// gap here shows English.
    /// </summary>
    public List<Language> ChineseTraditional = [];
    public List<Language> Italian = [];
    public List<Language> Dutch = [];
    public List<Language> Korean = [];
    public List<Language> Indonesian = [];
    public List<Language> Czech = [];
    public List<Language> Polish = [];
    public List<Language> Greek = [];
    public List<Language> Hebrew = [];
    public List<Language> Arabic = [];
    public List<Language> Danish = [];
    public List<Language> Vietnamese = [];
    public List<Language> Malay = [];
    public List<Language> Hindi = [];
    /// <summary>
    /// A further language needs a field, an entry in Names and a case in Get; without the case the
    /// code still compiles, but Get throws for that name.
    /// </summary>
    public List<Language> Filipino = [];

    /// <summary>The 23 language names, in member order.</summary>
    public static readonly string[] Names =
    [
        nameof(English), nameof(ChineseSimplified), nameof(French), nameof(German), nameof(Portuguese),
        nameof(Spanish), nameof(Japanese), nameof(Russian), nameof(ChineseTraditional), nameof(Italian),
        nameof(Dutch), nameof(Korean), nameof(Indonesian), nameof(Czech), nameof(Polish), nameof(Greek),
        nameof(Hebrew), nameof(Arabic), nameof(Danish), nameof(Vietnamese), nameof(Malay), nameof(Hindi),
        nameof(Filipino),
    ];

    /// <summary>The list of one language, by its member name.</summary>
    public List<Language> Get(string name) => name switch
    {
        nameof(English) => English,
        nameof(ChineseSimplified) => ChineseSimplified,
        nameof(French) => French,
        nameof(German) => German,
        nameof(Portuguese) => Portuguese,
        nameof(Spanish) => Spanish,
        nameof(Japanese) => Japanese,
        nameof(Russian) => Russian,
        nameof(ChineseTraditional) => ChineseTraditional,
        nameof(Italian) => Italian,
        nameof(Dutch) => Dutch,
        nameof(Korean) => Korean,
        nameof(Indonesian) => Indonesian,
        nameof(Czech) => Czech,
        nameof(Polish) => Polish,
        nameof(Greek) => Greek,
        nameof(Hebrew) => Hebrew,
        nameof(Arabic) => Arabic,
        nameof(Danish) => Danish,
        nameof(Vietnamese) => Vietnamese,
        nameof(Malay) => Malay,
        nameof(Hindi) => Hindi,
        nameof(Filipino) => Filipino,
        _ => throw new ArgumentException("Unknown language: " + name, nameof(name)),
    };
}
