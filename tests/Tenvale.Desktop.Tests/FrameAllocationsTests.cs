/*
 * Checks FrameAllocations, which adds up the bytes allocated in each frame, in whole and for our
 * own part, and can log every frame. One test feeds chosen numbers through Record, the other goes
 * through the calls made in a live frame.
 */
namespace Tenvale.Desktop.Tests;

public class FrameAllocationsTests
{
    [Fact]
    public void The_totals_leave_out_the_first_frames_and_the_log_keeps_every_frame_with_the_held_ones_marked()
    {
        var a = new FrameAllocations(keepFrames: true) { CountFrom = 2 };
        a.Record(5000, 4000, held: false);
        a.Record(900, 800, held: false);
        a.Record(0, 0, held: true);
        a.Record(120, 100, held: true);
        a.Record(40, 0, held: false);
        // CountFrom 2 skips the frames of 5000 and 900 and leaves 0, 120 and 40: 160 in whole, two
        // frames allocating, 120 the most.
        Assert.Equal((3, 160L, 100L, 2, 120L), (a.Counted, a.Whole, a.Ours, a.FramesAllocating, a.Most));
        var text = new StringWriter();
        a.Write(text);
        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(["1 5000 4000", "2 900 800", "3 0 0 held", "4 120 100 held", "5 40 0"], lines[1..]);
    }

    [Fact]
    public void Measuring_a_frame_allocates_nothing()
    {
        var a = new FrameAllocations(keepFrames: true) { CountFrom = 0 };
        for (var i = 0; i < 3; i++)
        {
            a.FrameStart();
            a.OursBegin();
            a.Held(i % 2 == 0);
            a.OursEnd();
        }
        // A frame is closed by the start of the next, so the third needs this extra call to be
        // counted.
        a.FrameStart();
        Assert.Equal((3, 0L), (a.Counted, a.Whole));
    }
}
