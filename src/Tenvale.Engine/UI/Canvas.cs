namespace Tenvale.Engine;

/// <summary>
/// The portrait reference canvas. On a top-level object it is sized 1242 units wide (matching the screen's width)
/// and as high as the screen's shape gives (2208 on the 9:16 view the desktop letterboxes to), and placed in front
/// of the main camera so that its world size fills the view. Its children lay out in canvas units.
/// </summary>
[DisallowMultipleComponent]
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1242f;
    public const float ReferenceHeight = 2208f;

    private static readonly List<Canvas> Live = new();

    private int _sortingOrder;
    private RenderMode _renderMode = RenderMode.ScreenSpaceCamera;

    /// <summary>Canvases draw and take hits in this order (higher on top), then in scene order.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            SceneGraph.StructureChanged();
        }
    }

    /// <summary>Overlay canvases draw above the camera's; both fill the screen the same way.</summary>
    public RenderMode renderMode
    {
        get => _renderMode;
        set
        {
            _renderMode = value;
            SceneGraph.StructureChanged();
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public static float scaleFactor => Screen.width / ReferenceWidth;

    /// <summary>The top-level canvas size in canvas units: 1242 wide, as high as the screen's shape gives.</summary>
    public static Vector2 CanvasSize => new(ReferenceWidth, Screen.width > 0 ? Screen.height / scaleFactor : ReferenceHeight);

    /// <summary>A canvas with no canvas above it: it fills the screen and its tree is drawn.</summary>
    public bool isRootCanvas
    {
        get
        {
            if (!IsAttached)
            {
                return false;
            }
            for (RectTransform? t = transform.parent; t is not null; t = t.parent)
            {
                if (UITree.FirstOf<Canvas>(t.gameObject) is not null)
                {
                    return false;
                }
            }
            return true;
        }
    }

    internal static List<Canvas> LiveCanvases => Live;

    public Canvas()
    {
        Live.Add(this);
    }

    /// <summary>Puts every top-level canvas in front of the camera at the current screen size.</summary>
    internal static void LayoutRoots()
    {
        for (int i = Live.Count - 1; i >= 0; i--)
        {
            Canvas c = Live[i];
            if (c.Destroyed)
            {
                Live.RemoveAt(i);
                continue;
            }
            if (c.IsAttached && c.isRootCanvas)
            {
                c.PlaceAsRoot();
            }
        }
    }

    internal void PlaceAsRoot()
    {
        Vector2 size = CanvasSize;
        Camera? cam = Camera.main;
        float worldHeight = 2f * (cam?.orthographicSize ?? 5f);
        float k = size.y > 0f ? worldHeight / size.y : 0f;
        Vector2 centre = cam?.Center ?? Vector2.zero;
        RectTransform t = transform;
        t.anchorMin = new Vector2(0.5f, 0.5f);
        t.anchorMax = new Vector2(0.5f, 0.5f);
        t.pivot = new Vector2(0.5f, 0.5f);
        t.sizeDelta = size;
        if (t.parent is null)
        {
            t.localEulerAngles = Vector3.zero;
            t.localScale = new Vector3(k, k, 1f);
            t.anchoredPosition = centre;
            return;
        }
        // Under plain objects: undo their placement so the canvas still fills the view.
        Vector3 ps = t.parent.lossyScale;
        t.eulerAngles = Vector3.zero;
        t.localScale = new Vector3(ps.x != 0f ? k / ps.x : k, ps.y != 0f ? k / ps.y : k, 1f);
        t.position = new Vector3(centre.x, centre.y, 0f);
    }

    /// <summary>Canvas units (origin bottom-left of the canvas) to screen pixels.</summary>
    public static Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * scaleFactor;

    public static Vector2 ScreenToCanvas(Vector2 screenPoint) => scaleFactor > 0f ? screenPoint / scaleFactor : Vector2.zero;

    /// <summary>Makes a top-level canvas object, filled and ready for children.</summary>
    public static Canvas Create(string name = "Canvas")
    {
        var go = new GameObject(name);
        Canvas c = go.AddComponent<Canvas>();
        c.PlaceAsRoot();
        return c;
    }

    internal static void Reset() => Live.Clear();

    internal override void CopyEngineState(Component original, CloneMap map)
    {
        sortingOrder = ((Canvas)original).sortingOrder;
        renderMode = ((Canvas)original).renderMode;
    }
}

public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
    WorldSpace,
}
