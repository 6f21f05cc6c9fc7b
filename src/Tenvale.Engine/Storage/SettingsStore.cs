using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;

namespace Tenvale.Engine;

/// <summary>
/// Integers, floats and texts by key, typed per key. <c>Set*</c> changes memory only; <see cref="Save"/> flushes.
/// On disk the store is one file ("settings.json") in the data folder, replaced atomically: written to a
/// temporary file, flushed to the disk, then renamed over the old one, so a crash leaves the old or the new
/// state, never a torn one; the file it replaces is kept as the backup (".bak"). A damaged file is moved aside
/// and the store comes back from the backup, losing at most the last save, with one log line. A file that
/// exists but cannot be read stops the opening (<see cref="StoreUnreadableException"/>): it is never taken
/// for an empty store and written over.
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

    // A text is held as a string, or (for a record written with SetRecord) as its UTF-8 bytes in a buffer of the
    // entry's own that the next write of the record reuses; the string is then made only when someone reads it.
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text, Utf8Text? Utf8 = null);

    private sealed class Utf8Text
    {
        private byte[] bytes = [];
        private int length;

        internal ReadOnlySpan<byte> Span => bytes.AsSpan(0, length);

        internal void Set(ReadOnlySpan<byte> from)
        {
            if (bytes.Length < from.Length)
                bytes = new byte[Math.Max(from.Length, bytes.Length * 2)];
            from.CopyTo(bytes);
            length = from.Length;
        }
    }

    private static SettingsStore current = InMemory();

    private readonly object gate = new();
    private readonly object saveGate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly SaveFailureReport failures = new();
    private readonly string? tempPath;
    private readonly string? backupPath;
    private readonly string? label;
    private ArrayBufferWriter<byte>? body;
    private ArrayBufferWriter<byte>? file;
    private Utf8JsonWriter? bodyWriter;
    private Utf8JsonWriter? fileWriter;
    private bool damagedInPlace;

    private SettingsStore(string? filePath)
    {
        FilePath = filePath;
        if (filePath is null)
            return;
        tempPath = StoreFile.TempOf(filePath);
        backupPath = StoreFile.BackupOf(filePath);
        label = $"Settings ({filePath})";
    }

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

    /// <summary>
    /// Opens (or creates on the first save) the store file in <paramref name="dataDir"/>. Never throws for bad
    /// content; throws <see cref="StoreUnreadableException"/> when a store file exists but cannot be read.
    /// </summary>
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
        {
            if (!entries.TryGetValue(key, out var e) || e.Kind != Kind.String)
                return defaultValue;
            if (e.Text is null)
                entries[key] = e = e with { Text = System.Text.Encoding.UTF8.GetString(e.Utf8!.Span) };
            return e.Text!;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string? value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    /// <summary>
    /// Stores <paramref name="record"/> as its field-name JSON text (the text <see cref="FieldJson.ToJson"/> gives),
    /// written into a buffer the key keeps: a record saved again and again makes no garbage, and an unchanged one
    /// leaves the entry as it is.
    /// </summary>
    public void SetRecord(string key, object record)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(record);
        lock (gate)
        {
            recordText ??= new ArrayBufferWriter<byte>(1024);
            recordText.ResetWrittenCount();
            recordWriter ??= new Utf8JsonWriter(recordText, FieldJson.CompactOptions);
            recordWriter.Reset(recordText);
            FieldJson.WriteRecord(recordWriter, record);
            recordWriter.Flush();
            var bytes = recordText.WrittenSpan;
            entries.TryGetValue(key, out var e);
            if (e.Kind == Kind.String && e.Utf8 is { } held)
            {
                if (held.Span.SequenceEqual(bytes))
                    return;
                held.Set(bytes);
                entries[key] = new Entry(Kind.String, 0, 0, null, held);
                return;
            }
            var text = new Utf8Text();
            text.Set(bytes);
            entries[key] = new Entry(Kind.String, 0, 0, null, text);
        }
    }

    private ArrayBufferWriter<byte>? recordText;
    private Utf8JsonWriter? recordWriter;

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
    /// Flushes the store to its file. Returns false when the file could not be written; the disk then still
    /// holds the last state saved. A run of failures is logged once, and once more when saving works again.
    /// Always true for an in-memory store.
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
            return true;
        lock (saveGate)
            return SaveLocked();
    }

    /// <summary>True while the last save failed (the disk holds an older state than memory).</summary>
    public bool SaveFailing
    {
        get
        {
            lock (saveGate)
                return failures.Failing;
        }
    }

    // A save reuses its buffers and writers, so saving after every move costs no garbage.
    private bool SaveLocked()
    {
        ReadOnlySpan<byte> bytes;
        lock (gate)
            bytes = Render();
        try
        {
            StoreFile.Replace(FilePath!, tempPath!, damagedInPlace ? null : backupPath, bytes, BeforeReplace);
            damagedInPlace = false;
            failures.Succeeded(label!);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failures.Failed(label!, ex);
            return false;
        }
    }

    private ReadOnlySpan<byte> Render()
    {
        body ??= new ArrayBufferWriter<byte>(4096);
        file ??= new ArrayBufferWriter<byte>(4096);
        body.ResetWrittenCount();
        bodyWriter ??= new Utf8JsonWriter(body, WriterOptions);
        bodyWriter.Reset(body);
        Write(entries, bodyWriter, default);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(body.WrittenSpan, hash);
        Span<char> hex = stackalloc char[SHA256.HashSizeInBytes * 2];
        Convert.TryToHexStringLower(hash, hex, out _);
        file.ResetWrittenCount();
        fileWriter ??= new Utf8JsonWriter(file, WriterOptions);
        fileWriter.Reset(file);
        Write(entries, fileWriter, hex);
        return file.WrittenSpan;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            entries[key] = entry;
    }

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    // The check is a hash of the same document written without it: a flipped bit anywhere shows, and a file
    // from before the check existed still reads.
    private const string CheckName = "sha256";

    private static void Write(Dictionary<string, Entry> from, Utf8JsonWriter w, ReadOnlySpan<char> check)
    {
        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("ints");
        foreach (var (k, e) in from)
        {
            if (e.Kind == Kind.Int)
                w.WriteNumber(k, e.Int);
        }
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var (k, e) in from)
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
        foreach (var (k, e) in from)
        {
            if (e.Kind != Kind.String)
                continue;
            if (e.Utf8 is { } utf8)
                w.WriteString(k, utf8.Span);
            else
                w.WriteString(k, e.Text);
        }
        w.WriteEndObject();
        if (!check.IsEmpty)
            w.WriteString(CheckName, check);
        w.WriteEndObject();
        w.Flush();
    }

    private static string CheckOf(Dictionary<string, Entry> from)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            Write(from, w, default);
        return Convert.ToHexStringLower(SHA256.HashData(buffer.WrittenSpan));
    }

    /// <summary>What reading one file gave: its entries, or why it cannot be trusted.</summary>
    private sealed class Reading
    {
        public Dictionary<string, Entry> Entries { get; } = new(StringComparer.Ordinal);

        /// <summary>Why the file is not a good copy; null when it is.</summary>
        public string? Fault { get; set; }

        /// <summary>True when the entries could be read (a failed check or clamped numbers still leave them usable).</summary>
        public bool Readable { get; set; }

        public List<string> Clamped { get; } = [];
    }

    private void LoadFromDisk()
    {
        var path = FilePath!;
        var main = StoreFile.Read(path);
        Reading? damaged = null;
        if (main is not null)
        {
            var reading = Parse(main);
            if (reading.Fault is null)
            {
                Take(reading);
                return;
            }
            damaged = reading;
        }
        else if (ReadTemp(path) is { } temp && Parse(temp) is { Fault: null } finished)
        {
            // The last run stopped between moving the old file to the backup and the new one into place.
            Take(finished);
            StoreFile.Finish(path);
            EngineLog.Log($"Settings: took up the save {StoreFile.TempOf(path)} that the last run was finishing.");
            return;
        }
        var backupPath = StoreFile.BackupOf(path);
        var backup = StoreFile.Read(backupPath);
        var fromBackup = backup is null ? null : Parse(backup);
        if (damaged is null)
        {
            if (fromBackup is null)
                return; // a new data folder
            if (fromBackup.Fault is null)
            {
                Take(fromBackup);
                EngineLog.LogWarning($"Settings file {path} is missing; recovered the save before the last from {backupPath}.");
                return;
            }
            EngineLog.LogError($"Settings file {path} is missing and its backup {backupPath} is damaged ({fromBackup.Fault}); starting empty.");
            return;
        }
        var aside = StoreFile.KeepAside(path);
        damagedInPlace = aside is null;
        var kept = aside is null ? "it could not be moved aside" : "kept as " + Path.GetFileName(aside);
        if (fromBackup is { Fault: null })
        {
            Take(fromBackup);
            EngineLog.LogError($"Settings file {path} is damaged ({damaged.Fault}); recovered the save before the last from {Path.GetFileName(backupPath)}; {kept}.");
        }
        else if (damaged.Readable)
        {
            Take(damaged);
            var clamped = damaged.Clamped.Count == 0 ? "" : "; clamped " + string.Join(", ", damaged.Clamped);
            EngineLog.LogError($"Settings file {path} is damaged ({damaged.Fault}) and there is no good copy; kept what it holds{clamped}; {kept}.");
        }
        else
        {
            EngineLog.LogError($"Settings file {path} is damaged ({damaged.Fault}) and there is no good copy; starting empty; {kept}.");
        }
    }

    // A temporary file is only ever a candidate: one that cannot be read is written over by the next save.
    private static byte[]? ReadTemp(string path)
    {
        try
        {
            return StoreFile.Read(StoreFile.TempOf(path));
        }
        catch (StoreUnreadableException)
        {
            return null;
        }
    }

    private void Take(Reading reading)
    {
        foreach (var (k, e) in reading.Entries)
            entries[k] = e;
    }

    private static Reading Parse(byte[] bytes)
    {
        var reading = new Reading();
        string? check = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
                || format.GetString() != FormatName)
                throw new InvalidDataException("not a settings file");
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v != FormatVersion)
                throw new InvalidDataException("unknown settings version");
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name == CheckName && p.Value.ValueKind == JsonValueKind.String)
                    check = p.Value.GetString();
                else if (p.Name is not ("format" or "version" or "ints" or "floats" or "strings"))
                    throw new InvalidDataException($"unknown entry \"{p.Name}\"");
            }
            foreach (var p in Section(root, "ints"))
                reading.Entries[p.Name] = new Entry(Kind.Int, ReadInt(p, reading.Clamped), 0, null);
            foreach (var p in Section(root, "floats"))
                reading.Entries[p.Name] = new Entry(Kind.Float, 0, ReadFloat(p, reading.Clamped), null);
            foreach (var p in Section(root, "strings"))
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"\"{p.Name}\" is not a text");
                reading.Entries[p.Name] = new Entry(Kind.String, 0, 0, p.Value.GetString()!);
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException or FormatException or ArgumentException)
        {
            reading.Entries.Clear();
            reading.Fault = ex.Message;
            return reading;
        }
        reading.Readable = true;
        if (reading.Clamped.Count > 0)
            reading.Fault = "numbers out of range: " + string.Join(", ", reading.Clamped);
        else if (check is not null && !string.Equals(check, CheckOf(reading.Entries), StringComparison.OrdinalIgnoreCase))
            reading.Fault = "its check does not match its content";
        return reading;
    }

    private static int ReadInt(JsonProperty p, List<string> clamped)
    {
        var value = p.Value;
        if (value.ValueKind != JsonValueKind.Number)
            throw new InvalidDataException($"\"{p.Name}\" is not a number");
        if (value.TryGetInt32(out int i))
            return i;
        // A whole number too large for the store (a best above the integer range) keeps its sign and the nearest value.
        double d = value.GetDouble();
        if (d != Math.Floor(d))
            throw new InvalidDataException($"\"{p.Name}\" is not a whole number");
        int near = d < 0 ? int.MinValue : int.MaxValue;
        clamped.Add(string.Create(CultureInfo.InvariantCulture, $"{p.Name} {value.GetRawText()} to {near}"));
        return near;
    }

    private static float ReadFloat(JsonProperty p, List<string> clamped)
    {
        var value = p.Value;
        if (value.ValueKind == JsonValueKind.String)
            return float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (value.ValueKind != JsonValueKind.Number)
            throw new InvalidDataException($"\"{p.Name}\" is not a number");
        if (value.TryGetSingle(out float f) && float.IsFinite(f))
            return f;
        double d = value.GetDouble();
        float near = d < 0 ? float.MinValue : float.MaxValue;
        clamped.Add(string.Create(CultureInfo.InvariantCulture, $"{p.Name} {value.GetRawText()} to {near}"));
        return near;
    }

    private static JsonElement.ObjectEnumerator Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var section) || section.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"section \"{name}\" missing");
        return section.EnumerateObject();
    }
}
