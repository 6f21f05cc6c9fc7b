namespace Tenvale;

/// <summary>
/// The handlers one object puts on the event bus for its whole life, taken off together when it goes, so that a
/// later run in the same process never reaches a dead object.
/// </summary>
public sealed class EventSubscriptions
{
    private readonly List<Action> removers = [];

    /// <summary>How many handlers are on the bus through this set.</summary>
    public int Count => removers.Count;

    public void Add(BlockPEventType id, CallBack handler)
    {
        EventCenter.AddListener(id, handler);
        removers.Add(() => EventCenter.RemoveListener(id, handler));
    }

    public void Add<T>(BlockPEventType id, CallBack<T> handler)
    {
        EventCenter.AddListener(id, handler);
        removers.Add(() => EventCenter.RemoveListener(id, handler));
    }

    public void Add<T, X>(BlockPEventType id, CallBack<T, X> handler)
    {
        EventCenter.AddListener(id, handler);
        removers.Add(() => EventCenter.RemoveListener(id, handler));
    }

    /// <summary>Takes every handler of the set off the bus.</summary>
    public void RemoveAll()
    {
        foreach (var remove in removers)
            remove();
        removers.Clear();
    }
}
