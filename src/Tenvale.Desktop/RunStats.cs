/*
 * Gathers figures while frames are drawn and turns them into one line of text in Report.
 * FrameDrawn drives it: its frame count sets marks at frames 1, 2 and 60, and AddCpu depends on
 * the same count. Report subtracts those marks from clocks and counters read at the moment of the
 * call, so it belongs right after the run; idle time before it lowers the frame rate.
 */
using System.Diagnostics;

namespace Tenvale.Desktop;

/// <summary>
/// Timings of a run, printed with --stats: launch to first frame, frame rate, our CPU time per frame, the whole
/// process's CPU in cores, draw calls and screens of pixels filled per frame, what the game thread allocates per
/// frame, peak memory.
/// </summary>
internal sealed class RunStats
{
    private readonly Stopwatch _sinceLaunch;
    private TimeSpan _cpu;
    private TimeSpan _firstFrame;
    private TimeSpan _secondFrame;
    private int _frames;
    private long _allocatedAtSteady;
    private TimeSpan _processCpuAtSteady;
    private TimeSpan _wallAtSteady;
    private long _drawCalls;
    private double _blended;
    private double _opaque;
    /// <summary>
    /// Frames up to this one are warm-up for the allocation, process CPU and fill figures: a run of
    /// 100 frames averages them over the last 40.
    /// </summary>
    private const int SteadyFrom = 60;

    public RunStats(Stopwatch sinceLaunch, bool keepFrames = false)
    {
        _sinceLaunch = sinceLaunch;
        Allocations = new FrameAllocations(keepFrames) { CountFrom = SteadyFrom };
    }

    /// <summary>The game thread's allocations, frame by frame.</summary>
    public FrameAllocations Allocations { get; }

    /// <summary>
    /// Time that arrives before the first FrameDrawn is dropped, which is why Report divides the
    /// sum by one frame less than were drawn.
    /// </summary>
    public void AddCpu(TimeSpan t)
    {
        if (_frames > 0)
        {
            _cpu += t;
        }
    }

    /// <summary>A frame was drawn: its draw calls, and the pixels it filled blended and opaque, in screens.</summary>
    public void FrameDrawn(int drawCalls = 0, double blendedScreens = 0, double opaqueScreens = 0)
    {
        _frames++;
        if (_frames == 1)
        {
            _firstFrame = _sinceLaunch.Elapsed;
        }
        else if (_frames == 2)
        {
            _secondFrame = _sinceLaunch.Elapsed;
        }
        else if (_frames == SteadyFrom)
        {
            _allocatedAtSteady = GC.GetTotalAllocatedBytes(precise: true);
            using var p = Process.GetCurrentProcess();
            _processCpuAtSteady = p.TotalProcessorTime;
            _wallAtSteady = _sinceLaunch.Elapsed;
        }
        if (_frames > SteadyFrom)
        {
            _drawCalls += drawCalls;
            _blended += blendedScreens;
            _opaque += opaqueScreens;
        }
    }

    public string Report()
    {
        using var p = Process.GetCurrentProcess();
        var launch = DateTime.Now - p.StartTime;
        // The second frame starts the clock and is not counted itself: 62 frames, with one second
        // since the second, give 60 fps.
        var steady = _frames > 2 ? (_sinceLaunch.Elapsed - _secondFrame).TotalSeconds : 0;
        var fps = steady > 0 ? (_frames - 2) / steady : 0;
        var cpuPerFrame = _frames > 1 ? _cpu.TotalMilliseconds / (_frames - 1) : 0;
        // Adds the time the process ran before the stopwatch started. With a process 10.2 s old, a
        // stopwatch at 10.0 s and a first frame at 0.5 s, the result is 0.7 s.
        var processToFirst = _firstFrame + (launch - _sinceLaunch.Elapsed);
        // Zero or negative in a short run; the steady figures below then come out as 0.
        var steadyFrames = _frames - SteadyFrom;
        var steadyAlloc = steadyFrames > 0 ? (GC.GetTotalAllocatedBytes(precise: true) - _allocatedAtSteady) / steadyFrames : 0;
        var steadyWall = (_sinceLaunch.Elapsed - _wallAtSteady).TotalSeconds;
        var cores = steadyFrames > 0 && steadyWall > 0 ? (p.TotalProcessorTime - _processCpuAtSteady).TotalSeconds / steadyWall : 0;
        var per = steadyFrames > 0 ? 1.0 / steadyFrames : 0;
        var a = Allocations;
        var perFrame = a.Counted > 0 ? 1.0 / a.Counted : 0;
        return FormattableString.Invariant(
            $"stats: first frame {processToFirst.TotalMilliseconds:0} ms after launch, {_frames} frames, {fps:0.0} fps, our CPU {cpuPerFrame:0.00} ms/frame, process CPU {cores:0.00} cores, {_drawCalls * per:0.0} draw calls and {_blended * per:0.00} + {_opaque * per:0.00} screens filled blended + opaque per frame, {steadyAlloc} bytes allocated per frame by the whole process in steady state, game thread {a.Whole * perFrame:0} bytes per frame (our update and draw {a.Ours * perFrame:0}; {a.FramesAllocating} of {a.Counted} frames allocated, at most {a.Most} bytes), peak memory {p.PeakWorkingSet64 / (1024 * 1024)} MB");
    }
}
