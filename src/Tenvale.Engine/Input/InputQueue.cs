/*
 * Holds host input in arrival order and replays it on demand. Enqueue adds to Pending;
 * DeliverPending moves the batch to Processing and hands each event to Input, and then to
 * KeyboardFocus or PointerModule where its kind concerns them. Process clears the scroll sum, then
 * wraps one delivery in the start and end of the frame's text.
 */
namespace Tenvale.Engine;

internal enum InputEventKind
{
    KeyDown,
    KeyUp,
    Text,
    PointerDown,
    PointerMove,
    PointerUp,
    PointerCancel,
    Scroll,
}

/// <summary>
/// Position holds the screen point for pointer down, move and up, but the scroll amount for Scroll;
/// Key is read for the key kinds alone and Char for Text.
/// </summary>
internal readonly record struct InputEvent(InputEventKind Kind, KeyCode Key, Vector2 Position, char Char);

/// <summary>Host input waits here until the next frame's input phase, in arrival order.</summary>
internal static class InputQueue
{
    private static readonly List<InputEvent> Pending = new(32);
    private static readonly List<InputEvent> Processing = new(32);

    internal static void Enqueue(in InputEvent e) => Pending.Add(e);

    internal static void Process()
    {
        Input.BeginFrameText();
        Input.mouseScrollDelta = Vector2.zero;
        DeliverPending();
        Input.EndFrameText();
    }

    /// <summary>Delivers the waiting events now, in order (a focus loss or a pause does so before it cancels the pointer).</summary>
    internal static void DeliverPending()
    {
        // The second test stops a nested call: a handler that gets back here mid-delivery would
        // otherwise alter Processing under the running loop.
        if (Pending.Count == 0 || Processing.Count > 0)
        {
            return;
        }
        // An event enqueued by a handler lands in Pending and waits for the next call.
        Processing.AddRange(Pending);
        Pending.Clear();
        try
        {
            foreach (InputEvent e in Processing)
            {
                Deliver(e);
            }
        }
        finally
        {
            // Cleared even after an exception, or the guard above would turn away later calls;
            // events behind the failing one are dropped.
            Processing.Clear();
        }
    }

    private static void Deliver(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
                Input.ApplyKey(e.Key, true);
                KeyboardFocus.OnKey(e.Key);
                break;
            case InputEventKind.KeyUp:
                Input.ApplyKey(e.Key, false);
                break;
            case InputEventKind.Text:
                Input.AppendText(e.Char);
                KeyboardFocus.OnChar(e.Char);
                break;
            case InputEventKind.PointerDown:
                Input.mousePosition = e.Position;
                Input.ApplyKey(KeyCode.Mouse0, true);
                PointerModule.Down(e.Position);
                break;
            case InputEventKind.PointerMove:
                Input.mousePosition = e.Position;
                PointerModule.Move(e.Position);
                break;
            case InputEventKind.PointerUp:
                Input.mousePosition = e.Position;
                Input.ApplyKey(KeyCode.Mouse0, false);
                PointerModule.Up(e.Position);
                break;
            case InputEventKind.PointerCancel:
                Input.ApplyKey(KeyCode.Mouse0, false);
                PointerModule.Cancel();
                break;
            case InputEventKind.Scroll:
                // Two scrolls of 1 and 2 in one frame leave 3 here, while PointerModule gets each
                // by itself.
                Input.mouseScrollDelta += e.Position;
                PointerModule.Scroll(e.Position);
                break;
        }
    }

    internal static void Reset()
    {
        Pending.Clear();
        Processing.Clear();
    }
}
