namespace Tenvale.Engine;

/// <summary>
/// The orthographic camera: it shows a world 10 units high centred on its position, over the whole screen.
/// Screen pixels have their origin bottom-left, y up.
/// </summary>
public sealed class Camera : Behaviour
{
    private static Camera? _main;

    public float orthographicSize { get; set; } = 5f;

    public bool orthographic => true;

    public Color backgroundColor { get; set; } = new(0.12f, 0.13f, 0.2f, 1f);

    /// <summary>The normalised viewport; moving x or y shifts the picture (a camera shake).</summary>
    public Rect rect { get; set; } = new(0f, 0f, 1f, 1f);

    public int pixelWidth => Screen.width;

    public int pixelHeight => Screen.height;

    public float aspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;

    /// <summary>The active camera tagged "MainCamera", else the first active camera.</summary>
    public static Camera? main
    {
        get
        {
            if (_main is not null && _main != null && _main.isActiveAndEnabled)
            {
                return _main;
            }
            _main = null;
            Camera? first = null;
            foreach (Camera c in Object.FindObjectsOfType<Camera>())
            {
                if (!c.isActiveAndEnabled)
                {
                    continue;
                }
                if (c.CompareTag("MainCamera"))
                {
                    _main = c;
                    return c;
                }
                first ??= c;
            }
            _main = first;
            return first;
        }
    }

    internal float WorldPerPixel => Screen.height > 0 ? 2f * orthographicSize / Screen.height : 0f;

    internal Vector2 Center => IsAttached ? (Vector2)transform.position : Vector2.zero;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        float k = WorldPerPixel;
        Vector2 c = Center;
        float sx = (world.x - c.x) / k + Screen.width / 2f + rect.x * Screen.width;
        float sy = (world.y - c.y) / k + Screen.height / 2f + rect.y * Screen.height;
        return new Vector3(sx, sy, world.z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float k = WorldPerPixel;
        Vector2 c = Center;
        float wx = (screen.x - Screen.width / 2f - rect.x * Screen.width) * k + c.x;
        float wy = (screen.y - Screen.height / 2f - rect.y * Screen.height) * k + c.y;
        return new Vector3(wx, wy, screen.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(Screen.width > 0 ? screen.x / Screen.width : 0f, Screen.height > 0 ? screen.y / Screen.height : 0f, screen.z);

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.x * Screen.width, viewport.y * Screen.height, viewport.z));

    internal static void Reset() => _main = null;

    // Used when a scene has no camera: conversions still follow the same mapping.
    internal static Vector3 DefaultWorldToScreen(Vector3 world)
    {
        float k = Screen.height > 0 ? 10f / Screen.height : 0f;
        return new Vector3(world.x / k + Screen.width / 2f, world.y / k + Screen.height / 2f, world.z);
    }

    internal static Vector3 DefaultScreenToWorld(Vector3 screen)
    {
        float k = Screen.height > 0 ? 10f / Screen.height : 0f;
        return new Vector3((screen.x - Screen.width / 2f) * k, (screen.y - Screen.height / 2f) * k, screen.z);
    }
}
