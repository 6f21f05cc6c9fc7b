using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Tenvale.Art;
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale.Benchmarks;

/// <summary>
/// The board screen standing still: a classic game with a dealt tray, a piece in the hold slot and a part-filled
/// board, headless; each operation is 600 frames (step and render list), reported per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 1)]
public class BoardScreenFrameBenchmark
{
    private const int Frames = 600;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        MainGamePanel? panel = null;
        _host = HeadlessHost.Create(() =>
        {
            ArtRegistry.RegisterAll();
            BoardTemplates.Register();
            var level = new BlockLevel();
            level.Init();
            BlockData.Init(level.GetDataBlockConfigs(out _), level.GetBlockGroup());
            if (Object.FindObjectOfType<Camera>(true) is null)
                GameHost.CreateCamera();
            var canvas = Canvas.Create(StartScene.RootName);
            var ui = Stretched("UIRoot", canvas.transform);
            var table = Stretched(StartScene.UITableName, ui);
            Stretched(StartScene.GamePanelReferenceName, table);
            canvas.gameObject.AddComponent<BlockPool>();
            var dm = new DataManager { GameMode = () => GameBlockType.Ordinary };
            dm.InitComboChecker();
            dm.LoadSingleBlockData();
            dm.LoadGameArchiveData();
            dm.LoadSettingData();
            dm.LoadEventData();
            var screen = Object.Instantiate(Resources.Load<GameObject>(BoardTemplates.MainGamePanelPath)!, table, false);
            screen.name = "MainGamePanel";
            panel = screen.GetComponent<MainGamePanel>()!;
            BlockPool.Instance.Init();
            panel.InitStart(dm);
            panel.Init();
        });
        _host.StepSeconds(1f);
        var p = panel!;
        for (int i = 0; i < 20; i++)
        {
            var g = p.BlockPMono!.BPGrid[i % 9, (i * 4) % 9];
            g.SetImgGridAct(true);
            g.FillGridImg(i % 5);
            g.mark = 1;
            p.BlockPBoard!.blockPuzzle[(i * 4) % 9, i % 9] = 1;
        }
        BlockPuzzleMono.PieceIn(p.transPanel[0])!.transform.SetParent(p.transPanel[3], false);
        _host.StepSeconds(1f);
        _host.Render();
    }

    private static RectTransform Stretched(string name, RectTransform parent)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        UIBuild.Fill(t);
        return t;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int StandingStillFrame()
    {
        int items = 0;
        for (int f = 0; f < Frames; f++)
        {
            _host.Step();
            items += _host.Render().Count;
        }
        return items;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
