namespace Tenvale.Engine;

/// <summary>Conversions between screen pixels (origin bottom-left), world units and layout rectangles.</summary>
public static class RectTransformUtility
{
    internal static Vector3 ScreenToWorld(Camera? cam, Vector2 screen)
    {
        cam ??= Camera.main;
        return cam is not null ? cam.ScreenToWorldPoint(screen) : Camera.DefaultScreenToWorld(screen);
    }

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        cam ??= Camera.main;
        return cam is not null ? cam.WorldToScreenPoint(worldPoint) : Camera.DefaultWorldToScreen(worldPoint);
    }

    /// <summary>The screen point in the rectangle's local space (relative to its pivot); false when the rectangle is degenerate.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Vector3 world = ScreenToWorld(cam, screenPoint);
        if (!rect.localToWorldMatrix.TryInvert(out Matrix2D inv))
        {
            localPoint = Vector2.zero;
            return false;
        }
        localPoint = inv.MultiplyPoint(world);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = ScreenToWorld(cam, screenPoint);
        worldPoint.z = rect.position.z;
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out Vector2 local))
        {
            return false;
        }
        Rect r = rect.rect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }

    /// <summary>The rectangle's screen bounds: from the screen point of its bottom-left corner to that of its top-right.</summary>
    public static Rect ScreenRect(RectTransform rect, Camera? cam = null)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        Vector2 a = WorldToScreenPoint(cam, corners[0]);
        Vector2 b = WorldToScreenPoint(cam, corners[2]);
        return new Rect(a.x, a.y, b.x - a.x, b.y - a.y);
    }
}
