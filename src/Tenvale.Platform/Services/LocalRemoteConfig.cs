using System.Text.Json;
using Tenvale.Engine;

namespace QVSdk;

/// <summary>
/// Remote configuration served from the data folder. The "server" is "remote-config/values.json", one JSON object
/// of keys to values (a string value is served as it is, any other value as its JSON text, so records need no
/// escaping). A fetch less than the cache expiration after the last one is served from "fetched.json"; activation
/// takes effect before it returns and keeps the active values in "active.json", which the next run starts from.
/// A missing server file is a fetch with no values; an unreadable one a failed fetch that leaves the active values.
/// Without a folder everything stays in memory. Times come from the game clock.
/// </summary>
public sealed class LocalCloudRemoteConfig : ICloudRemoteConfig
{
    public const string FolderName = "remote-config";
    public const string ValuesFile = "values.json";
    public const string FetchedFile = "fetched.json";
    public const string ActiveFile = "active.json";

    private readonly string? folder;
    private readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? fetched;
    private DateTime fetchTime;
    private CloudFetchInfo info = new(CloudFetchStatus.Other, CloudFetchFailureReason.None, default, default);

    public LocalCloudRemoteConfig(string? dataDir)
    {
        folder = dataDir is null ? null : Path.Combine(Path.GetFullPath(dataDir), FolderName);
        if (folder is null)
            return;
        if (ReadStore(Path.Combine(folder, ActiveFile), out var values, out _) is { } error)
            EngineLog.LogError("remote-config: " + ActiveFile + " could not be read (" + error + "); starting without active values.");
        else
            active = values;
    }

    /// <summary>Values the tests serve without a folder; with a folder the server file is read instead.</summary>
    public Dictionary<string, string>? ServerValues { get; set; }

    public CloudFetchInfo Info => info;

    public void SetDefaults(IReadOnlyDictionary<string, string> values)
    {
        foreach (var (k, v) in values)
            defaults[k] = v ?? "";
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var now = GameClock.UtcNow;
        if (TryCached(now, cacheExpiration))
        {
            info = new CloudFetchInfo(CloudFetchStatus.Success, CloudFetchFailureReason.None, default, fetchTime);
            return Task.CompletedTask;
        }
        Dictionary<string, string> values;
        if (folder is null)
        {
            values = new Dictionary<string, string>(ServerValues ?? [], StringComparer.Ordinal);
        }
        else
        {
            var path = Path.Combine(folder, ValuesFile);
            if (!File.Exists(path))
            {
                values = new Dictionary<string, string>(StringComparer.Ordinal);
            }
            else if (ReadValues(path, out values) is { } error)
            {
                info = new CloudFetchInfo(CloudFetchStatus.Failure, CloudFetchFailureReason.Error, default, fetchTime);
                return Task.FromException(new InvalidDataException(ValuesFile + ": " + error));
            }
        }
        fetched = values;
        fetchTime = now;
        if (folder is not null)
            WriteStore(Path.Combine(folder, FetchedFile), values, now);
        info = new CloudFetchInfo(CloudFetchStatus.Success, CloudFetchFailureReason.None, default, fetchTime);
        return Task.CompletedTask;
    }

    public Task<bool> ActivateAsync()
    {
        if (fetched is null)
            return Task.FromResult(false);
        bool changed = !SameValues(active, fetched);
        active = new Dictionary<string, string>(fetched, StringComparer.Ordinal);
        if (changed && folder is not null)
            WriteStore(Path.Combine(folder, ActiveFile), active, fetchTime);
        return Task.FromResult(changed);
    }

    public string GetValue(string key)
        => active.TryGetValue(key, out var v) ? v : defaults.TryGetValue(key, out var d) ? d : "";

    /// <summary>Forgets the cache, so the next fetch reads the server file whatever its age.</summary>
    public void ClearCache()
    {
        fetched = null;
        fetchTime = default;
        if (folder is not null)
            File.Delete(Path.Combine(folder, FetchedFile));
    }

    private bool TryCached(DateTime now, TimeSpan expiration)
    {
        if (fetched is null && folder is not null && ReadStore(Path.Combine(folder, FetchedFile), out var values, out var time) is null && time != default)
        {
            fetched = values;
            fetchTime = time;
        }
        if (fetched is null)
            return false;
        var age = now - fetchTime;
        return age >= TimeSpan.Zero && age < expiration;
    }

    private static bool SameValues(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        if (a.Count != b.Count)
            return false;
        foreach (var (k, v) in a)
        {
            if (!b.TryGetValue(k, out var w) || w != v)
                return false;
        }
        return true;
    }

    /// <summary>Reads the server file; null on success, else why it could not be read (a position, never a value).</summary>
    private static string? ReadValues(string path, out Dictionary<string, string> values)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return "the top level is not an object";
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            return null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            return ex.GetType().Name;
        }
    }

    /// <summary>Reads a store file {"time": unix seconds, "values": {key: text}}; a missing file is an empty store.</summary>
    private static string? ReadStore(string path, out Dictionary<string, string> values, out DateTime time)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        time = default;
        if (!File.Exists(path))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var v) || v.ValueKind != JsonValueKind.Object)
                return "not a store";
            if (root.TryGetProperty("time", out var t) && t.TryGetInt64(out var seconds))
                time = DateTime.UnixEpoch.AddSeconds(seconds);
            foreach (var p in v.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                    values[p.Name] = p.Value.GetString()!;
            }
            return null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
        {
            values.Clear();
            return ex.GetType().Name;
        }
    }

    // One write per store: a new file beside the old, then moved over it, so a crash leaves one or the other whole.
    private static void WriteStore(string path, Dictionary<string, string> values, DateTime time)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteNumber("time", (long)(time - DateTime.UnixEpoch).TotalSeconds);
                w.WriteStartObject("values");
                foreach (var (k, v) in values)
                    w.WriteString(k, v);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            var tmp = path + ".tmp";
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                f.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("remote-config: " + Path.GetFileName(path) + " could not be written (" + ex.GetType().Name + ").");
        }
    }
}
