namespace Tenvale.Desktop;

/// <summary>What the window heard of the left mouse button and the pointer, in window points, and of the keys.</summary>
public enum PointerEventKind : byte
{
    Down,
    Move,
    Up,

    /// <summary>The window lost the focus or was minimised here: what comes later belongs after that notice.</summary>
    Cut,

    /// <summary>A key went down or up; X holds the engine's key code.</summary>
    KeyDown,
    KeyUp,
}

public readonly record struct WindowPointerEvent(PointerEventKind Kind, int X, int Y);

/// <summary>Takes the forwarded events, in order.</summary>
public interface IWindowPointerSink
{
    void Down(int x, int y);
    void Move(int x, int y);
    void Up(int x, int y);

    /// <summary>A key press or release, in the same order as the mouse events around it.</summary>
    void Key(Tenvale.Engine.KeyCode key, bool down)
    {
    }
}

/// <summary>
/// The mouse as the window system reported it, kept in order until the next frame takes it: a press and its
/// release that come between two frames both arrive. Consecutive moves keep only the last one. Safe to fill from
/// another thread; fixed size, so a frame allocates nothing.
/// </summary>
public sealed class PointerEventQueue
{
    private readonly WindowPointerEvent[] _ring;
    private readonly object _gate = new();
    private int _head;
    private int _count;

    public PointerEventQueue(int capacity = 256) => _ring = new WindowPointerEvent[Math.Max(capacity, 4)];

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _count;
            }
        }
    }

    /// <summary>Events dropped because the queue was full (no frame took them for a long time).</summary>
    public int Dropped { get; private set; }

    public void Add(PointerEventKind kind, int x, int y)
    {
        lock (_gate)
        {
            if (kind == PointerEventKind.Move && _count > 0)
            {
                ref var last = ref _ring[(_head + _count - 1) % _ring.Length];
                if (last.Kind == PointerEventKind.Move)
                {
                    last = new WindowPointerEvent(kind, x, y);
                    return;
                }
            }
            if (_count == _ring.Length)
            {
                Dropped++;
                return;
            }
            _ring[(_head + _count) % _ring.Length] = new WindowPointerEvent(kind, x, y);
            _count++;
        }
    }

    /// <summary>
    /// Hands the events to <paramref name="sink"/> in order. With <paramref name="untilCut"/>, stops after the first
    /// cut (which is dropped) so that later events wait for the next frame; otherwise cuts are skipped.
    /// </summary>
    public void Drain(IWindowPointerSink sink, bool untilCut)
    {
        while (Take(out var e))
        {
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    sink.Down(e.X, e.Y);
                    break;
                case PointerEventKind.Move:
                    sink.Move(e.X, e.Y);
                    break;
                case PointerEventKind.Up:
                    sink.Up(e.X, e.Y);
                    break;
                case PointerEventKind.KeyDown or PointerEventKind.KeyUp:
                    sink.Key((Tenvale.Engine.KeyCode)e.X, e.Kind == PointerEventKind.KeyDown);
                    break;
                case PointerEventKind.Cut when untilCut:
                    return;
            }
        }
    }

    private bool Take(out WindowPointerEvent e)
    {
        lock (_gate)
        {
            if (_count == 0)
            {
                e = default;
                return false;
            }
            e = _ring[_head];
            _head = (_head + 1) % _ring.Length;
            _count--;
            return true;
        }
    }
}
