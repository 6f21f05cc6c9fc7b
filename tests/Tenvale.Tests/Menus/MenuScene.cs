using QVSdk;
using Tenvale.Art;
using Tenvale.Engine;
using Tenvale.Platform;
using Tenvale.Tests.Classic;

namespace Tenvale.Tests.Menus;

/// <summary>The real start scene on a data folder (fresh unless given), at a set time, stepped past the loading screen.</summary>
internal sealed class MenuScene : IDisposable
{
    public static readonly DateTime Noon = new(2026, 12, 27, 12, 0, 0);

    public readonly EventRecorder Analytics = new();
    private readonly List<Action> unsubscribe = [];
    private readonly bool ownsFolder;

    public MenuScene(string? dataPath = null, DateTime? now = null, bool sounds = false)
    {
        ownsFolder = dataPath is null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "tenvale-menus-" + Guid.NewGuid().ToString("N"));
        GameClock.Provider = new ManualClock(now ?? Noon);
        Host = HeadlessHost.Create(() =>
        {
            ArtRegistry.RegisterAll();
            QVSdk.OutsideServices.Mediation = QVSdk.OutsideServices.LocalMediation();
            if (sounds)
                Tenvale.Audio.SoundBook.RegisterClips();
            StartScene.Build();
        }, DataPath);
        QVAnalytics.items.Add(Analytics);
        Game = GameManager.Instance;
        Assert.True(Host.StepUntil(() => Game.isLoading, 120));
        Data = Game.Datamanager!;
        UI = UIManager.Instance!;
    }

    public string DataPath { get; }

    public HeadlessHost Host { get; }

    public GameManager Game { get; }

    public DataManager Data { get; }

    public UIManager UI { get; }

    /// <summary>Leaves the game for the menu as the pause page's menu button does (or the settlement's, when new).</summary>
    public MenuPanel ToMenu(bool isNew = false)
    {
        EventCenter.Broadcast(BlockPEventType.UIMeunPanel, isNew);
        return UI.GetUIView<MenuPanel>()!;
    }

    /// <summary>The pause page, opened with the top bar's pause button.</summary>
    public UISetting Pause()
    {
        UI.GetUIView<UIBlockTop>()!.OnClickSwith();
        return UI.GetUIView<UISetting>()!;
    }

    /// <summary>Ads answer at once; with <paramref name="loaded"/> a rewarded video and an interstitial are ready.</summary>
    public SimulatedAdNetwork InstantAds(bool loaded)
    {
        var net = SimulatedAdNetwork.Reset(SimulatedAdSettings.Instant());
        QVSdk.OutsideServices.Ads = net;
        if (loaded)
        {
            GameAdHelper.RequestAd();
            Assert.True(Host.StepUntil(() => GameAdHelper.IsRewardVideoReady() && GameAdHelper.IsInterstitialReady(), 120));
        }
        return net;
    }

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

    /// <summary>Ends the run without a quit, as a kill would; the folder stays for a next run.</summary>
    public void Dispose()
    {
        try
        {
            foreach (var u in unsubscribe)
                u();
            Host.Dispose();
        }
        finally
        {
            GameClock.Provider = null!;
            QVAnalytics.ResetForNewRun();
            QVLog.SetLogType(QVLog.Enable_ALL);
            SimulatedAdNetwork.Reset();
            if (ownsFolder)
                TryDelete(DataPath);
        }
    }

    public static void TryDelete(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
