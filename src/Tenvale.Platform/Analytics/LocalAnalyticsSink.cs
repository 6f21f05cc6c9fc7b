using System.Globalization;
using System.Text;
using System.Text.Json;
using Tenvale.Engine;

namespace Tenvale.Platform;

/// <summary>One analytics event as a local sink recorded it.</summary>
public sealed record AnalyticsRecord(DateTime Time, string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters)
{
    /// <summary>The text of a parameter, or null when the event has none of that name.</summary>
    public string? Parameter(string name)
    {
        foreach (var p in Parameters)
        {
            if (p.Key == name)
                return Convert.ToString(p.Value, CultureInfo.InvariantCulture);
        }
        return null;
    }
}

/// <summary>
/// A local stand-in for an analytics service: each event becomes one JSON line in
/// "analytics/&lt;name&gt;.jsonl" under the data folder, and the last events stay in memory for tests and
/// debug views. Nothing leaves the machine. A file that cannot be written is reported once and the sink
/// goes on in memory; it never throws at its caller.
/// </summary>
public sealed class LocalAnalyticsSink
{
    /// <summary>How many recent events are kept in memory.</summary>
    public const int RecentCapacity = 200;

    /// <summary>Size at which the file is moved aside to "&lt;name&gt;.jsonl.1", so the data folder never grows without bound.</summary>
    public const long DefaultMaxFileBytes = 1 << 20;

    private readonly object gate = new();
    private readonly Queue<AnalyticsRecord> recent = new();
    private bool reportedWriteFailure;

    /// <summary>A sink that writes to <paramref name="dataDir"/>/analytics/<paramref name="name"/>.jsonl, or memory only when the folder is null.</summary>
    public LocalAnalyticsSink(string name, string? dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException("A sink name is a plain file name.", nameof(name));
        Name = name;
        FilePath = dataDir is null ? null : Path.Combine(Path.GetFullPath(dataDir), "analytics", name + ".jsonl");
    }

    public string Name { get; }

    /// <summary>The size at which the file starts afresh (the previous one is kept as ".1").</summary>
    public long MaxFileBytes { get; init; } = DefaultMaxFileBytes;

    /// <summary>The file the events go to, or null for a memory-only sink.</summary>
    public string? FilePath { get; }

    /// <summary>The last events, oldest first (at most <see cref="RecentCapacity"/>).</summary>
    public IReadOnlyList<AnalyticsRecord> Recent
    {
        get
        {
            lock (gate)
                return [.. recent];
        }
    }

    /// <summary>Raised after every recorded event.</summary>
    public event Action<AnalyticsRecord>? Recorded;

    public void Record(string name, IEnumerable<KeyValuePair<string, object>>? parameters = null)
    {
        var record = new AnalyticsRecord(GameClock.UtcNow, name ?? "", [.. parameters ?? []]);
        string line = ToJsonLine(record);
        lock (gate)
        {
            recent.Enqueue(record);
            while (recent.Count > RecentCapacity)
                recent.Dequeue();
            Append(line);
        }
        Recorded?.Invoke(record);
    }

    public void ClearRecent()
    {
        lock (gate)
            recent.Clear();
    }

    private void Append(string line)
    {
        if (FilePath is null)
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length >= MaxFileBytes)
                File.Move(FilePath, FilePath + ".1", overwrite: true);
            File.AppendAllText(FilePath, line + "\n", new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (reportedWriteFailure)
                return;
            reportedWriteFailure = true;
            EngineLog.LogError($"Analytics sink \"{Name}\" cannot write {FilePath}: {ex.Message}; keeping events in memory only.");
        }
    }

    private static string ToJsonLine(AnalyticsRecord record)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("t", record.Time.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("name", record.Name);
            w.WriteStartObject("params");
            foreach (var (key, value) in record.Parameters)
            {
                switch (value)
                {
                    case long l:
                        w.WriteNumber(key, l);
                        break;
                    case int i:
                        w.WriteNumber(key, i);
                        break;
                    case double d when double.IsFinite(d):
                        w.WriteNumber(key, d);
                        break;
                    default:
                        w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                        break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
