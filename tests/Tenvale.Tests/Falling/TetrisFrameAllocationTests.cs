using Tenvale.Engine;

namespace Tenvale.Tests.Falling;

/// <summary>
/// What a warmed-up falling-blocks screen allocates: frames of a shape falling allocate nothing. A round of a row
/// clear with its popup, the next shape's entry, the previews' slide and the top bar's count allocates only the
/// records' write after the clear (the two stored texts, about 18 KB), the clear effects' animation entries (48 bytes
/// each, the shared skeletal stand-in) and the count's numbers not shown before.
/// </summary>
public sealed class TetrisFrameAllocationTests
{
    private static void KeepHigh(FallingRun run)
    {
        if (run.Ctrl.curShape is { isStopMove: false } s && s.RootCell.y > 10)
            s.SetRootCell(new Vector2Int(4, 1));
    }

    private static long Measure(FallingRun run, int frames, Action? before = null)
    {
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            KeepHigh(run);
            before?.Invoke();
            long start = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step(1, 1f / 60f);
            total += GC.GetAllocatedBytesForCurrentThread() - start;
        }
        return total;
    }

    private static void Round(FallingRun run)
    {
        run.LandOnFullRow();
        // The clear (0.72 s), the popup (0.8 s), the count (0.3 s) and the slide (0.5 s) all end within 2 s.
        run.Host.StepSeconds(2f, 1f / 60f);
    }

    [Fact]
    public void A_warmed_up_falling_frame_and_a_clear_round_allocate_nothing_but_the_records_write()
    {
        using var run = new FallingRun().Open();
        for (int i = 0; i < 3; i++)
            Round(run);
        Measure(run, 300);
        Assert.Equal(0, Measure(run, 300));

        // A round: one frame writes the records; the rest stays small.
        run.LandOnFullRow();
        var allocating = new List<long>();
        for (int i = 0; i < 120; i++)
        {
            long start = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step(1, 1f / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - start;
            if (bytes > 0)
                allocating.Add(bytes);
        }
        Assert.InRange(allocating.Sum(), 1, 24 * 1024);
        Assert.Single(allocating, b => b > 1024);
    }
}
