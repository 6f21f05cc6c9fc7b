using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

/// <summary>
/// A real start scene on its host, stepped past the loading screen, with its analytics recorded and the broadcasts
/// a test listens to taken off again at the end.
/// </summary>
public abstract class StartedScene : IDisposable
{
    public readonly EventRecorder Analytics = new();
    private readonly List<Action> unsubscribe = [];

    protected StartedScene(HeadlessHost host)
    {
        Host = host;
        QVAnalytics.items.Add(Analytics);
        Game = GameManager.Instance;
        Assert.True(Host.StepUntil(() => Game.isLoading, 120));
        Data = Game.Datamanager!;
        UI = UIManager.Instance!;
    }

    public HeadlessHost Host { get; }

    public GameManager Game { get; }

    public DataManager Data { get; }

    public UIManager UI { get; }

    /// <summary>Records every broadcast of <paramref name="id"/> with its payload for the scene's life.</summary>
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

    public virtual void Dispose()
    {
        foreach (var u in unsubscribe)
            u();
        // The host's end puts every static back (RunStateTests holds it to that).
        Host.Dispose();
    }
}
