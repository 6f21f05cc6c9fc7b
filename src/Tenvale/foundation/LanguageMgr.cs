using System.Text;
using System.Text.Json;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>Reads the language asset and builds the per-language tables.</summary>
public static class LanguageMgr
{
    /// <summary>The resource path of the language asset.</summary>
    public const string AssetPath = "Language/Languages";

    /// <summary>The last record read from the asset (the languages read so far).</summary>
    public static Languages? languages;

    // Where each language's list sits in the asset, found in one pass so that a language is read only when needed.
    private static byte[] s_asset = [];
    private static Dictionary<string, Range>? s_index;

    /// <summary>
    /// The map of all 23 languages built from the asset. A missing or unreadable asset gives 23 empty
    /// tables; a key repeated within one language keeps its first text. Both are logged, never thrown,
    /// so the game always starts with whatever texts the asset does hold.
    /// </summary>
    public static Dictionary<string, Dictionary<string, string?>> GetDictionary()
    {
        var result = EmptyTables();
        foreach (var name in Languages.Names)
        {
            FillTable(name, result[name]);
        }
        return result;
    }

    /// <summary>The 23 tables, empty; <see cref="FillTable"/> reads one in.</summary>
    public static Dictionary<string, Dictionary<string, string?>> EmptyTables()
    {
        Open();
        var result = new Dictionary<string, Dictionary<string, string?>>(Languages.Names.Length);
        foreach (var name in Languages.Names)
        {
            result[name] = new Dictionary<string, string?>();
        }
        return result;
    }

    /// <summary>Adds one language's texts from the asset to its table.</summary>
    public static void FillTable(string name, Dictionary<string, string?> table)
    {
        if (s_index is null)
        {
            Open();
        }
        var record = languages ??= new Languages();
        if (!s_index!.TryGetValue(name, out var range))
        {
            return;
        }
        var list = record.Get(name);
        list.Clear();
        try
        {
            var json = "{\"" + name + "\":" + Encoding.UTF8.GetString(s_asset.AsSpan(range)) + "}";
            list.AddRange(FieldJson.FromJson<Languages>(json).Get(name));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            LocalizationManager.LogError("Language asset unreadable: " + ex.Message);
            return;
        }
        foreach (var entry in list)
        {
            if (entry is null)
                continue;
            if (!table.TryAdd(entry.key ?? string.Empty, entry.value))
                LocalizationManager.LogError("Duplicate language key: " + name + ":" + entry.key);
        }
    }

    // Reads the asset and notes where each language's list is; a missing or unreadable one leaves no language.
    private static void Open()
    {
        languages = new Languages();
        s_index = new Dictionary<string, Range>(StringComparer.Ordinal);
        s_asset = [];
        byte[]? bytes;
        try
        {
            bytes = Resources.Load<TextAsset>(AssetPath)?.bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LocalizationManager.LogError("Language asset cannot be read: " + ex.Message);
            return;
        }
        if (bytes is null || bytes.Length == 0)
        {
            LocalizationManager.LogError("Language asset missing: " + AssetPath);
            return;
        }
        var found = new Dictionary<string, Range>(StringComparer.Ordinal);
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new JsonException("the asset is not one object");
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                reader.Read();
                var start = (int)reader.TokenStartIndex;
                reader.Skip();
                // A repeated member: the last one counts, as when the whole asset is read at once.
                found[name] = new Range(start, (int)reader.BytesConsumed);
            }
        }
        catch (JsonException ex)
        {
            LocalizationManager.LogError("Language asset unreadable: " + ex.Message);
            return;
        }
        s_asset = bytes;
        s_index = found;
    }

    internal static void Reset()
    {
        languages = null;
        s_index = null;
        s_asset = [];
    }
}
