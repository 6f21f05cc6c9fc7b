using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Tenvale.Art;
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale.Benchmarks;

/// <summary>
/// The board screen standing still on the real start scene: a classic game with a dealt tray, a piece in the hold
/// slot, a part-filled board and the top score bar, headless; each operation is 600 frames (step and render
/// list), reported per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 1)]
public class BoardScreenFrameBenchmark
{
    private const int Frames = 600;

    private HeadlessHost _host = null!;
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "tenvale-bench-board-" + Guid.NewGuid().ToString("N"));
        // The real start scene: the controller boots, starts a classic game and deals its tray.
        _host = HeadlessHost.Create(() =>
        {
            ArtRegistry.RegisterAll();
            StartScene.Build();
        }, _data);
        _host.StepUntil(() => Object.FindObjectOfType<MainGamePanel>() is { ListBlock.Count: 3 }, 600);
        _host.StepSeconds(2f);
        var p = Object.FindObjectOfType<MainGamePanel>()!;
        for (int i = 0; i < 20; i++)
        {
            var g = p.BlockPMono!.BPGrid[i % 9, (i * 4) % 9];
            g.SetImgGridAct(true);
            g.FillGridImg(i % 5);
            g.mark = 1;
            p.BlockPBoard!.blockPuzzle[(i * 4) % 9, i % 9] = 1;
        }
        BlockPuzzleMono.PieceIn(p.transPanel[0])!.transform.SetParent(p.transPanel[3], false);
        _host.StepSeconds(2f);
        _host.Render();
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
    public void Cleanup()
    {
        _host.Dispose();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
