using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Tenvale.Engine;

namespace Tenvale.Benchmarks;

/// <summary>
/// One frame of the real falling-blocks screen, opened from the bus on the start scene: a shape falls, and every
/// 120th frame it lands on a full bottom row, so the clear, its popup, the next shape, the slide and the count run
/// too. Against one frame of an empty UI scene in the same run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 5, invocationCount: 2400)]
public class TetrisScreenFrameBenchmark
{
    private HeadlessHost _host = null!;
    private string _dir = "";
    private int _frame;

    [Params(false, true)]
    public bool Screen;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tenvale-bench-" + Guid.NewGuid().ToString("N"));
        if (!Screen)
        {
            _host = HeadlessHost.Create();
            return;
        }
        _host = HeadlessHost.Create(GameRoot.Build, _dir);
        var gm = Tenvale.Engine.Object.FindObjectOfType<GameManager>()!;
        _host.StepUntil(() => gm.isLoading && gm.MainGamePanel != null, 600);
        _host.Step(8);
        EventCenter.Broadcast(BlockPEventType.UITetrisGameOpen);
        for (int i = 0; i < 1200; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        if (TetrisController.Instance is { Mode: { } mode } ctrl && ctrl.curShape is { isStopMove: false } s)
        {
            if (++_frame % 120 == 0)
            {
                s.isStopMove = true;
                s.CleanView();
                for (int c = 0; c < TetrisConst.GridMaxXCount; c++)
                {
                    mode.map[c, TetrisConst.GridMaxYCount - 1] = 1;
                    ctrl.TetrisBgGridItemCtrl!.SetItemIsActive(c, TetrisConst.GridMaxYCount - 1, true);
                }
                mode.CheckMap();
            }
            else if (s.RootCell.y > 10)
            {
                s.SetRootCell(new Vector2Int(4, 1));
            }
        }
        _host.Step(1, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
