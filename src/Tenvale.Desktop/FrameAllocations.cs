using System.Globalization;

namespace Tenvale.Desktop;

/// <summary>
/// What the game thread allocates per frame: the whole frame (from one update's start to the next, MonoGame's loop,
/// event pump and swap included) and the part spent in our own update and draw. Kept in arrays made at start,
/// so measuring adds nothing to what it measures; with --alloc-log the frames are written out on exit.
/// </summary>
internal sealed class FrameAllocations
{
    private const int Capacity = 1 << 17; // over half an hour at 60 frames a second
    private readonly long[]? _whole;
    private readonly long[]? _ours;
    private readonly bool[]? _held;
    private long _frameStart = -1;
    private long _oursSoFar;
    private long _oursStart;
    private bool _heldNow;

    public FrameAllocations(bool keepFrames)
    {
        if (keepFrames)
        {
            _whole = new long[Capacity];
            _ours = new long[Capacity];
            _held = new bool[Capacity];
        }
    }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    /// <summary>From the first frame counted (see <see cref="CountFrom"/>) on: bytes in all, ours, frames that allocated, the most in one.</summary>
    public long Whole { get; private set; }
    public long Ours { get; private set; }
    public int FramesAllocating { get; private set; }
    public long Most { get; private set; }
    public int Counted { get; private set; }

    /// <summary>The frames before this one (start, first draws) are kept in the log but not in the totals.</summary>
    public int CountFrom { get; init; } = 60;

    /// <summary>A frame starts: the one before it is complete.</summary>
    public void FrameStart()
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (_frameStart >= 0)
        {
            Record(now - _frameStart, _oursSoFar, _heldNow);
        }
        _frameStart = now;
        _oursSoFar = 0;
    }

    public void OursBegin() => _oursStart = GC.GetAllocatedBytesForCurrentThread();

    public void OursEnd() => _oursSoFar += GC.GetAllocatedBytesForCurrentThread() - _oursStart;

    /// <summary>Whether the left button is held after this frame's input (marks the frames of a drag in the log).</summary>
    public void Held(bool held) => _heldNow = held;

    internal void Record(long whole, long ours, bool held)
    {
        if (_whole is not null && Frames < Capacity)
        {
            _whole[Frames] = whole;
            _ours![Frames] = ours;
            _held![Frames] = held;
        }
        Frames++;
        if (Frames > CountFrom)
        {
            Counted++;
            Whole += whole;
            Ours += ours;
            if (whole > 0)
            {
                FramesAllocating++;
            }
            Most = Math.Max(Most, whole);
        }
    }

    /// <summary>One line per frame: its number, the bytes of the whole frame, ours, and "held" while the button is down.</summary>
    public void Write(TextWriter to)
    {
        to.WriteLine("# frame whole-bytes our-bytes [held]");
        var n = Math.Min(Frames, _whole?.Length ?? 0);
        for (var i = 0; i < n; i++)
        {
            to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i + 1} {_whole![i]} {_ours![i]}{(_held![i] ? " held" : "")}"));
        }
    }
}
