namespace Tenvale.Tests.Classic;

/// <summary>Records broadcasts for a scene's life and takes its listeners off again when the scene ends.</summary>
internal sealed class EventListeners
{
    private readonly List<Action> unsubscribe = [];

    /// <summary>Records every broadcast of <paramref name="id"/> with its payload.</summary>
    public List<T> Listen<T>(BlockPEventType id)
    {
        var seen = new List<T>();
        CallBack<T> handler = seen.Add;
        EventCenter.AddListener(id, handler);
        unsubscribe.Add(() => EventCenter.RemoveListener(id, handler));
        return seen;
    }

    public List<int> Listen(BlockPEventType id)
    {
        var seen = new List<int>();
        CallBack handler = () => seen.Add(1);
        EventCenter.AddListener(id, handler);
        unsubscribe.Add(() => EventCenter.RemoveListener(id, handler));
        return seen;
    }

    public void RemoveAll()
    {
        foreach (var u in unsubscribe)
            u();
        unsubscribe.Clear();
    }
}
