using System.Diagnostics;

namespace Tenvale.Desktop;

/// <summary>
/// Holds the loop to the frame rate the game asks for. Where the display's refresh paces the swap, frames already
/// arrive late enough and this waits for nothing; where it does not (a virtual display, a driver that ignores the
/// swap interval) it sleeps out the rest of the frame instead of drawing a few hundred frames a second.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>The rate when the game asks for none: a window never needs more.</summary>
    public const int DefaultRate = 60;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Func<int> _rate;
    private long _next;

    /// <param name="rate">Frames a second the game asks for now; 0 or less takes <see cref="DefaultRate"/>.</param>
    public FramePacer(Func<int> rate) => _rate = rate;

    /// <summary>Time slept so far (for the run's figures).</summary>
    public TimeSpan Slept { get; private set; }

    /// <summary>Waits until the next frame is due.</summary>
    public void Wait()
    {
        var rate = _rate();
        var period = Stopwatch.Frequency / (rate > 0 ? rate : DefaultRate);
        var now = _clock.ElapsedTicks;
        // Due times step by whole periods so the rate holds on average; a frame later than a whole period
        // starts the count again rather than letting the next ones run back to back to catch up.
        if (now - _next > period)
        {
            _next = now;
        }
        var waitMs = (_next - now) * 1000 / Stopwatch.Frequency;
        if (waitMs >= 1)
        {
            // A millisecond early at worst; the next due time does not move with it, so nothing drifts.
            var before = _clock.Elapsed;
            Thread.Sleep((int)waitMs);
            Slept += _clock.Elapsed - before;
        }
        _next += period;
    }
}
