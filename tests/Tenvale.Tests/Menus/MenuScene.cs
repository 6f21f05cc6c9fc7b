using QVSdk;
using Tenvale.Art;
using Tenvale.Engine;
using Tenvale.Platform;
using Tenvale.Tests.Classic;

namespace Tenvale.Tests.Menus;

/// <summary>The real start scene on a data folder (fresh unless given), at a set time, stepped past the loading screen.</summary>
internal sealed class MenuScene : StartedScene
{
    public static readonly DateTime Noon = new(2026, 12, 27, 12, 0, 0);

    private readonly bool ownsFolder;

    public MenuScene(string? dataPath = null, DateTime? now = null, bool sounds = false)
        : this(dataPath ?? Path.Combine(Path.GetTempPath(), "tenvale-menus-" + Guid.NewGuid().ToString("N")), dataPath is null, now, sounds)
    {
    }

    private MenuScene(string dataPath, bool ownsFolder, DateTime? now, bool sounds)
        : base(Start(dataPath, now, sounds))
    {
        DataPath = dataPath;
        this.ownsFolder = ownsFolder;
    }

    // The clock is set before the scene starts, so the loading screen already sees the chosen time.
    private static HeadlessHost Start(string dataPath, DateTime? now, bool sounds)
    {
        GameClock.Provider = new ManualClock(now ?? Noon);
        return HeadlessHost.Create(() =>
        {
            ArtRegistry.RegisterAll();
            QVSdk.OutsideServices.Mediation = QVSdk.OutsideServices.LocalMediation();
            if (sounds)
                Tenvale.Audio.SoundBook.RegisterClips();
            StartScene.Build();
        }, dataPath);
    }

    public string DataPath { get; }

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

    /// <summary>Ends the run without a quit, as a kill would; the folder stays for a next run.</summary>
    public override void Dispose()
    {
        try
        {
            base.Dispose();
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
