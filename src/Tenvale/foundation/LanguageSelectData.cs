using System.Globalization;

namespace Tenvale;

/// <summary>The language names and the device country lookup.</summary>
public static class LanguageSelectData
{
    /// <summary>Language key to the name shown, in list order.</summary>
    public static readonly IReadOnlyDictionary<string, string> LanguageDic = new Dictionary<string, string>
    {
        ["English"] = "English",
        ["ChineseSimplified"] = "简体中文",
        ["ChineseTraditional"] = "繁體中文",
        ["French"] = "Française",
        ["German"] = "Deutsche",
        ["Portuguese"] = "Portuguesa",
        ["Spanish"] = "Española",
        ["Japanese"] = "日本語",
        ["Russian"] = "русский",
        ["Italian"] = "Italiana",
        ["Dutch"] = "Nederlands",
        ["Korean"] = "한국어",
        ["Indonesian"] = "bahasa Indonesia",
        ["Czech"] = "čeština",
        ["Polish"] = "Polskie",
        ["Greek"] = "Ελληνικά",
        ["Hebrew"] = "עִברִית",
        ["Arabic"] = "عربى",
        ["Danish"] = "Dansk",
        ["Vietnamese"] = "Tiếng Việt",
        ["Malay"] = "Melayu",
        ["Hindi"] = "हिंदी",
        ["Filipino"] = "Pilipino",
    };

    /// <summary>The first 20 language keys, English to Vietnamese.</summary>
    public static readonly string[] strLanguage = LanguageDic.Keys.Take(20).ToArray();

    /// <summary>Device country code to language key.</summary>
    public static readonly IReadOnlyDictionary<string, string> strLanguageDic = new Dictionary<string, string>
    {
        ["PH"] = "Filipino",
        ["IN"] = "Hindi",
        ["MY"] = "Malay",
    };

    /// <summary>The device's two-letter country code, or the empty text when the system names none.</summary>
    public static string GetLanguage()
    {
        try
        {
            var region = RegionInfo.CurrentRegion;
            return region.TwoLetterISORegionName.Length == 2 ? region.TwoLetterISORegionName : string.Empty;
        }
        catch (ArgumentException)
        {
            return string.Empty;
        }
    }
}
