using System.Globalization;
using System.Text.Json;

namespace Tenvale.Engine;

/// <summary>
/// Integers, floats and texts by key, typed per key. <c>Set*</c> changes memory only; <see cref="Save"/> flushes.
/// On disk the store is one file ("settings.json") in the data folder, replaced atomically: written to a
/// temporary file, flushed to the disk, then renamed over the old one, so a crash leaves the old or the new
/// state, never a torn one. A store file that cannot be read is moved aside (".corrupt") and the store starts
/// empty with one log line.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>The store file's name inside the data folder.</summary>
    public const string FileName = "settings.json";

    private const string FormatName = "tenvale-settings";
    private const int FormatVersion = 1;

    private enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private static SettingsStore current = InMemory();

    private readonly object gate = new();
    private readonly object saveGate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    private SettingsStore(string? filePath) => FilePath = filePath;

    /// <summary>The process-wide store (in memory until the host opens the data folder).</summary>
    public static SettingsStore Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The store file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Test seam: runs after the temporary file is written and flushed, before it is renamed.</summary>
    internal Action? BeforeReplace { get; set; }

    public static SettingsStore InMemory() => new(null);

    /// <summary>Opens (or creates on the first save) the store file in <paramref name="dataDir"/>. Never throws for bad content.</summary>
    public static SettingsStore OpenFolder(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        var store = new SettingsStore(Path.Combine(Path.GetFullPath(dataDir), FileName));
        store.LoadFromDisk();
        return store;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (gate)
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string? value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        lock (gate)
            return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate)
            entries.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate)
            entries.Clear();
    }

    /// <summary>The keys held, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (gate)
                return [.. entries.Keys];
        }
    }

    /// <summary>
    /// Flushes the store to its file. Returns false (and logs an error) when the file could not be written;
    /// the file on disk then still holds the last state saved. Always true for an in-memory store.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
            return true;
        lock (saveGate)
            return SaveLocked();
    }

    private bool SaveLocked()
    {
        byte[] bytes;
        lock (gate)
            bytes = Serialize();
        var temp = FilePath! + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath!)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(temp, FilePath!, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"Settings could not be saved to {FilePath}: {ex.Message}");
            TryDelete(temp);
            return false;
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            entries[key] = entry;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var (k, e) in entries)
            {
                if (e.Kind == Kind.Int)
                    w.WriteNumber(k, e.Int);
            }
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var (k, e) in entries)
            {
                if (e.Kind != Kind.Float)
                    continue;
                if (float.IsFinite(e.Float))
                    w.WriteNumber(k, e.Float);
                else
                    w.WriteString(k, e.Float.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, e) in entries)
            {
                if (e.Kind == Kind.String)
                    w.WriteString(k, e.Text);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void LoadFromDisk()
    {
        var path = FilePath!;
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
                return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"Settings file {path} could not be read, starting empty: {ex.Message}");
            return;
        }
        try
        {
            Parse(bytes, entries);
        }
        catch (Exception ex)
        {
            // Whatever is wrong with the file, the game starts with empty settings rather than failing.
            entries.Clear();
            var aside = KeepAside(path);
            EngineLog.LogError($"Settings file {path} is damaged ({ex.Message}); kept as {aside ?? "(could not move it)"}, starting empty.");
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, Entry> into)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
            || format.GetString() != FormatName)
            throw new InvalidDataException("not a settings file");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || version.GetInt32() != FormatVersion)
            throw new InvalidDataException("unknown settings version");
        foreach (var p in Section(root, "ints"))
            into[p.Name] = new Entry(Kind.Int, p.Value.GetInt32(), 0, null);
        foreach (var p in Section(root, "floats"))
        {
            float f = p.Value.ValueKind == JsonValueKind.String
                ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                : p.Value.GetSingle();
            into[p.Name] = new Entry(Kind.Float, 0, f, null);
        }
        foreach (var p in Section(root, "strings"))
            into[p.Name] = new Entry(Kind.String, 0, 0, p.Value.GetString() ?? throw new InvalidDataException("null text"));
    }

    private static JsonElement.ObjectEnumerator Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var section) || section.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"section \"{name}\" missing");
        return section.EnumerateObject();
    }

    private static string? KeepAside(string path)
    {
        var aside = path + ".corrupt";
        for (int n = 1; File.Exists(aside); n++)
            aside = $"{path}.corrupt{n}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        try
        {
            File.Copy(path, aside);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
