namespace Tenvale.Engine;

public interface IEventSystemHandler
{
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>What the pointer hit.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Vector2 screenPosition;

    public readonly bool isValid => gameObject is not null;
}

/// <summary>The one pointer's state, handed to every handler. One instance is reused.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public GameObject? pointerPress;
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerEnter;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public bool dragging;
    public bool eligibleForClick;
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;
    public int pointerId;
    public InputButton button = InputButton.Left;

    /// <summary>The camera the canvas is seen through (the main camera).</summary>
    public Camera? pressEventCamera => Camera.main;

    public Camera? enterEventCamera => Camera.main;

    public bool used { get; private set; }

    /// <summary>
    /// True while the release and drag end of a press that was let go without the player (focus lost, a pause,
    /// a minimise) are delivered: a handler should undo what the press began rather than act on it.
    /// </summary>
    public bool canceled { get; internal set; }

    public void Use() => used = true;

    internal void Reset() => used = false;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public enum InputButton
    {
        Left,
        Right,
        Middle,
    }
}

/// <summary>The pointer's event system: settings, the current selection, and what lies under the pointer.</summary>
public sealed class EventSystem
{
    private static EventSystem _current = new();

    public static EventSystem current => _current;

    /// <summary>Moves under this many pixels stay a press, not a drag.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    /// <summary>When off, the pointer reaches no UI part.</summary>
    public bool enabled { get; set; } = true;

    public GameObject? currentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(GameObject? selected) => currentSelectedGameObject = selected;

    /// <summary>True when the pointer is over a part that takes hits.</summary>
    public bool IsPointerOverGameObject() => PointerModule.Raycast(PointerModule.Data.position) is not null;

    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        GameObject? hit = PointerModule.Raycast(data.position);
        if (hit is not null)
        {
            results.Add(new RaycastResult { gameObject = hit, screenPosition = data.position });
        }
    }

    internal static void Reset() => _current = new EventSystem();
}

/// <summary>Sends pointer events to handlers: on one object, or bubbling to the first ancestor that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls the handlers of <typeparamref name="T"/> on the object; false when it has none.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.Destroyed || !target.activeInHierarchy)
        {
            return false;
        }
        bool any = false;
        List<Component> comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T handler && IsLive(comps[i]))
            {
                any = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    Guard.Report(e, comps[i]);
                }
            }
        }
        return any;
    }

    /// <summary>Calls the first ancestor (the object itself included) with a handler; gives that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        GameObject? handler = GetEventHandler<T>(start);
        if (handler is not null)
        {
            Execute(handler, data, call);
        }
        return handler;
    }

    /// <summary>The first object, going up from <paramref name="start"/>, that has a live handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (RectTransform? t = start?.transform; t is not null; t = t.parent)
        {
            if (CanHandle<T>(t.gameObject))
            {
                return t.gameObject;
            }
        }
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (go.Destroyed || !go.activeInHierarchy)
        {
            return false;
        }
        foreach (Component c in go.components)
        {
            if (c is T && IsLive(c))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsLive(Component c) => !c.Destroyed && (c is not Behaviour b || b.enabled);

    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDownHandler = (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUpHandler = (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClickHandler = (h, d) => h.OnPointerClick(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> initializePotentialDrag = (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> beginDragHandler = (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> dragHandler = (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> endDragHandler = (h, d) => h.OnEndDrag(d);
    public static readonly Action<IDropHandler, PointerEventData> dropHandler = (h, d) => h.OnDrop(d);
    public static readonly Action<IScrollHandler, PointerEventData> scrollHandler = (h, d) => h.OnScroll(d);
}
