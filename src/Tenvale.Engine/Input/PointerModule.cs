/*
 * Turns raw pointer calls into handler calls on UI objects. Down finds the object under the point
 * and stores in Data who owns the press and who may drag; Move and Up work from those stored
 * objects, and Up or Cancel finishes with EndPress, which forgets them. The state is static and
 * shared: _down tells whether a press is open, and Data is the same instance that handlers
 * receive, so what they change in it steers the later steps.
 */
namespace Tenvale.Engine;

/// <summary>
/// The one pointer. A press goes to the first ancestor of the topmost hit that takes presses (or clicks);
/// the release goes back to that object; a click follows only when released over the same handler;
/// drags start once the pointer is pixelDragThreshold pixels from the press point and go to the object
/// that took the drag start. A drag handed to another object than the pressed one cancels the press.
/// </summary>
internal static class PointerModule
{
    internal static readonly PointerEventData Data = new();
    private static bool _down;
    private static GameObject? _lastPress;
    private static float _lastPressTime = -10f;

    internal static bool IsDown => _down;

    internal static void Down(Vector2 screen)
    {
        // A second press with no release in between first closes the open one, so its handlers
        // still get their release.
        if (_down)
        {
            Cancel();
        }
        PointerEventData d = Data;
        d.Reset();
        d.delta = screen - d.position;
        d.position = screen;
        d.pressPosition = screen;
        d.eligibleForClick = true;
        // Set back before the handlers run, so an initializePotentialDrag handler can turn it off
        // for this press alone.
        d.useDragThreshold = true;
        d.dragging = false;
        d.scrollDelta = Vector2.zero;
        _down = true;

        GameObject? hit = EventSystem.current.enabled ? Raycast(screen) : null;
        d.pointerCurrentRaycast = new RaycastResult { gameObject = hit, screenPosition = screen };
        d.pointerPressRaycast = d.pointerCurrentRaycast;
        d.rawPointerPress = hit;
        KeyboardFocus.OnPointerDown(hit);

        // An object that only takes clicks becomes the press owner without getting a call now; Up
        // later compares it with the click handler under the release point.
        GameObject? pressed = ExecuteEvents.ExecuteHierarchy(hit, d, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        float now = Time.unscaledTime;
        // Measured from press to press on the same object: presses at 1.0, 1.2 and 1.6 seconds
        // count 1, 2 and then 1 again, as a gap of 0.4 is too long.
        if (pressed is not null && ReferenceEquals(pressed, _lastPress) && now - _lastPressTime < 0.3f)
        {
            d.clickCount++;
        }
        else
        {
            d.clickCount = 1;
        }
        _lastPress = pressed;
        _lastPressTime = now;
        d.clickTime = now;
        d.pointerPress = pressed;

        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (d.pointerDrag is not null)
        {
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
        }
    }

    internal static void Move(Vector2 screen)
    {
        PointerEventData d = Data;
        d.delta = screen - d.position;
        d.position = screen;
        if (!_down || d.pointerDrag is null)
        {
            return;
        }
        if (!d.dragging)
        {
            float threshold = EventSystem.current.pixelDragThreshold;
            // Squared lengths are compared, which spares a root: with a threshold of 10, a move of
            // (6, 7) gives 85 < 100 and stays a press, while (6, 8) gives 100 and starts the drag.
            if (d.useDragThreshold && (screen - d.pressPosition).sqrMagnitude < threshold * threshold)
            {
                return;
            }
            d.pointerCurrentRaycast = new RaycastResult { gameObject = Raycast(screen), screenPosition = screen };
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDragHandler);
            d.dragging = true;
        }
        // When one object owns both, the press outlives the drag and can still end in a click.
        if (d.pointerPress is not null && !ReferenceEquals(d.pointerPress, d.pointerDrag))
        {
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            d.eligibleForClick = false;
            d.pointerPress = null;
            d.rawPointerPress = null;
        }
        d.pointerCurrentRaycast = new RaycastResult { gameObject = Raycast(screen), screenPosition = screen };
        ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
    }

    internal static void Up(Vector2 screen)
    {
        // A release that follows a Cancel finds no open press and only updates the position.
        if (!_down)
        {
            Data.position = screen;
            return;
        }
        // A release at a new point counts as a last move, so a drag can start or get its final
        // position before it ends.
        if (screen != Data.position)
        {
            Move(screen);
        }
        PointerEventData d = Data;
        // Cleared before the handlers are called, so a Cancel from inside one returns at once and
        // no second release is sent.
        _down = false;
        GameObject? hit = EventSystem.current.enabled ? Raycast(screen) : null;
        d.pointerCurrentRaycast = new RaycastResult { gameObject = hit, screenPosition = screen };
        ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
        GameObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (d.pointerPress is not null && ReferenceEquals(d.pointerPress, clickHandler) && d.eligibleForClick)
        {
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerClickHandler);
        }
        // The object below hears of the drop before the dragged one hears of the end; EndPress
        // runs last, so pointerDrag is still set for both.
        if (d.dragging && hit is not null)
        {
            ExecuteEvents.ExecuteHierarchy(hit, d, ExecuteEvents.dropHandler);
        }
        if (d.dragging && d.pointerDrag is not null)
        {
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
        }
        EndPress();
    }

    /// <summary>Lets go without a click (focus lost, window minimised): release and drag end still arrive, marked canceled.</summary>
    internal static void Cancel()
    {
        if (!_down)
        {
            return;
        }
        PointerEventData d = Data;
        _down = false;
        d.eligibleForClick = false;
        d.canceled = true;
        try
        {
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            if (d.dragging && d.pointerDrag is not null)
            {
                ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
            }
        }
        finally
        {
            d.canceled = false;
        }
        EndPress();
    }

    private static void EndPress()
    {
        PointerEventData d = Data;
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.pointerDrag = null;
        d.dragging = false;
        d.eligibleForClick = false;
    }

    internal static void Scroll(Vector2 delta)
    {
        PointerEventData d = Data;
        d.scrollDelta = delta;
        GameObject? hit = EventSystem.current.enabled ? Raycast(d.position) : null;
        ExecuteEvents.ExecuteHierarchy(hit, d, ExecuteEvents.scrollHandler);
        // The amount stands in Data only while the scroll handlers run.
        d.scrollDelta = Vector2.zero;
    }

    /// <summary>The topmost part under the screen point that takes hits, in draw order.</summary>
    internal static GameObject? Raycast(Vector2 screen) => UIHitTest.Topmost(screen);

    internal static void Reset()
    {
        _down = false;
        _lastPress = null;
        _lastPressTime = -10f;
        // Forgets the press without telling its handlers, unlike Cancel.
        EndPress();
        Data.position = Vector2.zero;
        Data.delta = Vector2.zero;
        Data.clickCount = 0;
        EventSystem.Reset();
    }
}
