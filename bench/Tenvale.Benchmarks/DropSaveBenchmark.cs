using BenchmarkDotNet.Attributes;
using Tenvale.Engine;

namespace Tenvale.Benchmarks;

/// <summary>
/// What a scored drop costs on disk in the real game: the frame that commits it (the board and tray taken into the
/// saved game, the saved game, best scores, coins and props written, the store flushed once), against the same frame
/// without a drop and against a bare flush of the same store. The board is about half full.
/// </summary>
public class DropSaveBenchmark : StartSceneBench
{
    private string dir = "";
    private DataManager dm = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "tenvale-dropsave-" + Guid.NewGuid().ToString("N"));
        var panel = Boot(dir);
        Host.StepSeconds(3f);
        dm = GameManager.Instance.Datamanager!;
        for (int i = 0; i < 40; i++)
        {
            int x = i % 9, y = i / 9 * 2;
            var g = panel.BlockPMono!.BPGrid[y, x];
            g.SetImgGridAct(true);
            g.FillGridImg(i % 5);
            g.mark = 1;
            g.SetGridBgStr(BlockData.sprtiesName[i % 5], i % 5);
            panel.BlockPBoard!.blockPuzzle[x, y] = 1;
        }
        Host.Render();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "frame, nothing to save")]
    public int StandingFrame() => RunFrames();

    [Benchmark(OperationsPerInvoke = Frames, Description = "frame committing a scored drop")]
    public int ScoredDropFrame() => DropFrames();

    [Benchmark(OperationsPerInvoke = Frames, Description = "the same, store in memory")]
    public int ScoredDropFrameInMemory()
    {
        var disk = SettingsStore.Current;
        SettingsStore.Current = SettingsStore.InMemory();
        try
        {
            return DropFrames();
        }
        finally
        {
            SettingsStore.Current = disk;
        }
    }

    private int DropFrames()
    {
        int items = 0;
        for (int f = 0; f < Frames; f++)
        {
            // The same score every time, so no reward box or milestone joins in.
            dm.SetSore(100);
            dm.SingleBlockData.Socre = 100;
            // As the drop's score hand-off inside a frame: the commit comes once, after the frame.
            SaveCommit.BeginBatch();
            dm.SingleScore(4);
            Host.Step();
            SaveCommit.EndBatch();
            items += Host.Render().Count;
        }
        return items;
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "bare flush of the same store")]
    public bool BareFlush()
    {
        bool ok = true;
        for (int f = 0; f < Frames; f++)
            ok &= SettingsStore.Current.Save();
        return ok;
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "flush of the same store, one value changed")]
    public bool ChangedFlush()
    {
        bool ok = true;
        for (int f = 0; f < Frames; f++)
        {
            SettingsStore.Current.SetInt("bench", f);
            ok &= SettingsStore.Current.Save();
        }
        return ok;
    }

    public override void Cleanup()
    {
        base.Cleanup();
        Directory.Delete(dir, recursive: true);
    }
}
