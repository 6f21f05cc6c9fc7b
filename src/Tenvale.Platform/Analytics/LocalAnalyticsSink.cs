using System.Buffers;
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
    // The last events as reusable slots; a record is made only when someone asks for it, so an event costs nothing once warm.
    private readonly Slot[] recent = new Slot[RecentCapacity];
    private int recentStart;
    private int recentCount;
    private readonly ArrayBufferWriter<byte> line = new(512);
    private readonly Utf8JsonWriter writer;
    private readonly char[] timeText = new char[40];
    private FileStream? file;
    private bool reportedWriteFailure;

    private sealed class Slot
    {
        internal DateTime time;
        internal string name = "";
        // Room for the longest events sent (an ad revenue report), so no slot grows once the ring went round.
        internal KeyValuePair<string, object>[] parameters = new KeyValuePair<string, object>[12];
        internal int count;
        internal AnalyticsRecord? record;

        internal AnalyticsRecord Record() => record ??= new AnalyticsRecord(time, name, parameters.AsSpan(0, count).ToArray());
    }

    /// <summary>A sink that writes to <paramref name="dataDir"/>/analytics/<paramref name="name"/>.jsonl, or memory only when the folder is null.</summary>
    public LocalAnalyticsSink(string name, string? dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException("A sink name is a plain file name.", nameof(name));
        Name = name;
        FilePath = dataDir is null ? null : Path.Combine(Path.GetFullPath(dataDir), "analytics", name + ".jsonl");
        writer = new Utf8JsonWriter(line);
        for (int i = 0; i < recent.Length; i++)
            recent[i] = new Slot();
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
            {
                var list = new AnalyticsRecord[recentCount];
                for (int i = 0; i < recentCount; i++)
                    list[i] = recent[(recentStart + i) % RecentCapacity].Record();
                return list;
            }
        }
    }

    /// <summary>Raised after every recorded event.</summary>
    public event Action<AnalyticsRecord>? Recorded;

    public void Record(string name, IEnumerable<KeyValuePair<string, object>>? parameters = null)
    {
        Slot slot;
        lock (gate)
        {
            slot = NextSlot();
            slot.time = GameClock.UtcNow;
            slot.name = name ?? "";
            slot.count = 0;
            slot.record = null;
            switch (parameters)
            {
                case null:
                    break;
                case IReadOnlyList<KeyValuePair<string, object>> list:
                    // Indexed, so a list handed over costs no enumerator.
                    for (int i = 0; i < list.Count; i++)
                        Add(slot, list[i]);
                    break;
                default:
                    foreach (var p in parameters)
                        Add(slot, p);
                    break;
            }
            WriteLine(slot);
            Append();
        }
        if (Recorded is { } recorded)
            recorded(slot.Record());
    }

    public void ClearRecent()
    {
        lock (gate)
        {
            recentStart = 0;
            recentCount = 0;
        }
    }

    private Slot NextSlot()
    {
        int index;
        if (recentCount < RecentCapacity)
        {
            index = (recentStart + recentCount) % RecentCapacity;
            recentCount++;
        }
        else
        {
            index = recentStart;
            recentStart = (recentStart + 1) % RecentCapacity;
        }
        return recent[index];
    }

    private static void Add(Slot slot, KeyValuePair<string, object> p)
    {
        if (slot.count == slot.parameters.Length)
            Array.Resize(ref slot.parameters, slot.count * 2);
        slot.parameters[slot.count++] = p;
    }

    // The file stays open between events; each line reaches the system in one write, so a killed process keeps every line it wrote.
    private void Append()
    {
        if (FilePath is null)
            return;
        try
        {
            if (file is null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            }
            if (file.Length >= MaxFileBytes)
            {
                file.Dispose();
                file = null;
                File.Move(FilePath, FilePath + ".1", overwrite: true);
                file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            }
            file.Write(line.WrittenSpan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            file = null;
            if (reportedWriteFailure)
                return;
            reportedWriteFailure = true;
            EngineLog.LogError($"Analytics sink \"{Name}\" cannot write {FilePath}: {ex.Message}; keeping events in memory only.");
        }
    }

    // The event as one JSON line, newline included, into the reused buffer.
    private void WriteLine(Slot slot)
    {
        line.ResetWrittenCount();
        writer.Reset(line);
        var w = writer;
        w.WriteStartObject();
        slot.time.TryFormat(timeText, out int timeLength, "O", CultureInfo.InvariantCulture);
        w.WriteString("t", timeText.AsSpan(0, timeLength));
        w.WriteString("name", slot.name);
        w.WriteStartObject("params");
        for (int i = 0; i < slot.count; i++)
        {
            var (key, value) = slot.parameters[i];
            switch (value)
            {
                case long l:
                    w.WriteNumber(key, l);
                    break;
                case int n:
                    w.WriteNumber(key, n);
                    break;
                case double d when double.IsFinite(d):
                    w.WriteNumber(key, d);
                    break;
                case string text:
                    w.WriteString(key, text);
                    break;
                default:
                    w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                    break;
            }
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        line.GetSpan(1)[0] = (byte)'\n';
        line.Advance(1);
    }
}
