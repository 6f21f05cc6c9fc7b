using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

/// <summary>The real start scene on a fresh data folder, stepped until the first game has started.</summary>
public sealed class OverlayScene : IDisposable
{
    public readonly EventRecorder Analytics = new();
    private readonly EventListeners listeners = new();

    public OverlayScene()
    {
        Host = HeadlessHost.Create(GameRoot.Build);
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
    public List<T> Listen<T>(BlockPEventType id) => listeners.Listen<T>(id);

    public List<int> Listen(BlockPEventType id) => listeners.Listen(id);

    public void Dispose()
    {
        listeners.RemoveAll();
        // The host's end puts every static back (RunStateTests holds it to that).
        Host.Dispose();
    }
}
