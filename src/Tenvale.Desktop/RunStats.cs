using System.Diagnostics;

namespace Tenvale.Desktop;

/// <summary>Timings of a run, printed with --stats: launch to first frame, frame rate, our CPU time per frame, peak memory.</summary>
internal sealed class RunStats
{
    private readonly Stopwatch _sinceLaunch;
    private TimeSpan _cpu;
    private TimeSpan _firstFrame;
    private TimeSpan _secondFrame;
    private int _frames;
    private long _allocatedAtSteady;
    private const int SteadyFrom = 60;

    public RunStats(Stopwatch sinceLaunch) => _sinceLaunch = sinceLaunch;

    public void AddCpu(TimeSpan t)
    {
        if (_frames > 0)
        {
            _cpu += t;
        }
    }

    public void FrameDrawn()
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
        }
    }

    public string Report()
    {
        using var p = Process.GetCurrentProcess();
        var launch = DateTime.Now - p.StartTime;
        var steady = _frames > 2 ? (_sinceLaunch.Elapsed - _secondFrame).TotalSeconds : 0;
        var fps = steady > 0 ? (_frames - 2) / steady : 0;
        var cpuPerFrame = _frames > 1 ? _cpu.TotalMilliseconds / (_frames - 1) : 0;
        var processToFirst = _firstFrame + (launch - _sinceLaunch.Elapsed);
        var steadyAlloc = _frames > SteadyFrom ? (GC.GetTotalAllocatedBytes(precise: true) - _allocatedAtSteady) / (_frames - SteadyFrom) : 0;
        return FormattableString.Invariant(
            $"stats: first frame {processToFirst.TotalMilliseconds:0} ms after launch, {_frames} frames, {fps:0.0} fps, our CPU {cpuPerFrame:0.00} ms/frame, {steadyAlloc} bytes allocated per frame by the whole process in steady state, peak memory {p.PeakWorkingSet64 / (1024 * 1024)} MB");
    }
}
