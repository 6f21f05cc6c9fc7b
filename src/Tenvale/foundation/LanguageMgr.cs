using System.Text.Json;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>Reads the language asset and builds the per-language tables.</summary>
public static class LanguageMgr
{
    /// <summary>The resource path of the language asset.</summary>
    public const string AssetPath = "Language/Languages";

    /// <summary>The last record read from the asset.</summary>
    public static Languages? languages;

    /// <summary>
    /// The map of all 23 languages built from the asset. A missing or unreadable asset gives 23 empty
    /// tables; a key repeated within one language keeps its first text. Both are logged, never thrown,
    /// so the game always starts with whatever texts the asset does hold.
    /// </summary>
    public static Dictionary<string, Dictionary<string, string?>> GetDictionary()
    {
        languages = Read();
        var result = new Dictionary<string, Dictionary<string, string?>>(Languages.Names.Length);
        foreach (var name in Languages.Names)
        {
            var table = new Dictionary<string, string?>();
            foreach (var entry in languages.Get(name))
            {
                if (entry is null)
                    continue;
                if (!table.TryAdd(entry.key ?? string.Empty, entry.value))
                    LocalizationManager.LogError("Duplicate language key: " + name + ":" + entry.key);
            }
            result[name] = table;
        }
        return result;
    }

    private static Languages Read()
    {
        string? text;
        try
        {
            text = Resources.Load<TextAsset>(AssetPath)?.text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LocalizationManager.LogError("Language asset cannot be read: " + ex.Message);
            return new Languages();
        }
        if (string.IsNullOrEmpty(text))
        {
            LocalizationManager.LogError("Language asset missing: " + AssetPath);
            return new Languages();
        }
        try
        {
            return FieldJson.FromJson<Languages>(text);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            LocalizationManager.LogError("Language asset unreadable: " + ex.Message);
            return new Languages();
        }
    }

}
