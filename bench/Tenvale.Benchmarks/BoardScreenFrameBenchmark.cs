using BenchmarkDotNet.Attributes;
using Tenvale.Engine;

namespace Tenvale.Benchmarks;

/// <summary>
/// The board screen standing still on the real start scene: a classic game with a dealt tray, a piece in the hold
/// slot, a part-filled board and the top score bar, headless; each operation is 600 frames (step and render
/// list), reported per frame.
/// </summary>
public class BoardScreenFrameBenchmark : StartSceneBench
{
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "tenvale-bench-board-" + Guid.NewGuid().ToString("N"));
        var p = Boot(_data);
        Host.StepSeconds(2f);
        for (int i = 0; i < 20; i++)
        {
            var g = p.BlockPMono!.BPGrid[i % 9, (i * 4) % 9];
            g.SetImgGridAct(true);
            g.FillGridImg(i % 5);
            g.mark = 1;
            p.BlockPBoard!.blockPuzzle[(i * 4) % 9, i % 9] = 1;
        }
        BlockPuzzleMono.PieceIn(p.transPanel[0])!.transform.SetParent(p.transPanel[3], false);
        Host.StepSeconds(2f);
        Host.Render();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int StandingStillFrame() => RunFrames();

    public override void Cleanup()
    {
        base.Cleanup();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
