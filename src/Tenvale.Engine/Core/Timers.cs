namespace Tenvale.Engine;

/// <summary>
/// One-shot real-time timers identified by a flag text. The frame loop calls <see cref="Tick"/> with the
/// unscaled delta time, so timers run on while the game is paused by time scale.
/// </summary>
public static class Timers
{
    private sealed class Entry
    {
        public required string Flag;
        public float Remaining;
        public required Action OnComplete;
        public bool Alive = true;
    }

    private static readonly List<Entry> Entries = [];
    private static readonly Dictionary<string, Entry> ByFlag = new(StringComparer.Ordinal);

    /// <summary>Starts a timer; a timer already running under <paramref name="flag"/> is replaced.</summary>
    public static void Add(string flag, float seconds, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(flag);
        ArgumentNullException.ThrowIfNull(onComplete);
        Remove(flag);
        var entry = new Entry { Flag = flag, Remaining = float.IsNaN(seconds) ? 0 : seconds, OnComplete = onComplete };
        Entries.Add(entry);
        ByFlag[flag] = entry;
    }

    /// <summary>Stops the timer under <paramref name="flag"/> without calling it; false when there was none.</summary>
    public static bool Remove(string flag)
    {
        if (!ByFlag.Remove(flag, out var entry))
            return false;
        entry.Alive = false;
        return true;
    }

    public static bool Has(string flag) => ByFlag.ContainsKey(flag);

    public static int Count => ByFlag.Count;

    /// <summary>Advances every timer; those that run out are removed, then called (a callback may re-add its flag).</summary>
    public static void Tick(float unscaledDeltaTime)
    {
        // Timers added by a callback wait for the next tick.
        int count = Entries.Count;
        for (int i = 0; i < count && i < Entries.Count; i++)
        {
            var entry = Entries[i];
            if (!entry.Alive)
                continue;
            entry.Remaining -= unscaledDeltaTime;
            if (entry.Remaining > 0)
                continue;
            entry.Alive = false;
            ByFlag.Remove(entry.Flag);
            try
            {
                entry.OnComplete();
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }
        Entries.RemoveAll(static e => !e.Alive);
    }

    /// <summary>Drops every timer without calling it.</summary>
    public static void Clear()
    {
        foreach (var e in Entries)
            e.Alive = false;
        Entries.Clear();
        ByFlag.Clear();
    }
}
