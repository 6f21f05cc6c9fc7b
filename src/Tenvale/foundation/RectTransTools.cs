/*
 * Converts UI rectangles and points between world, screen and local space, finding the main camera
 * and the game root on demand. GetMainCamera and GetGameRoot keep what they find in static fields
 * and search again once it is null or destroyed. Conversions without a camera argument go through
 * GetMainCamera, except SwitchToRectTransform, which passes a null camera in both directions.
 * Without a game root, the methods built on it give null, false or zero.
 */
using Tenvale.Engine;

namespace QVSdk;

/// <summary>UI-geometry helpers: the cached main camera and game root, and screen rectangles of UI elements.</summary>
public static class RectTransTools
{
    public static GameObject? gameRoot;
    public static Camera? mainCamera;
    /// <summary>
    /// Shared buffer that RectTransformToScreenSpace overwrites on each call, so its content holds
    /// only until the next one.
    /// </summary>
    public static Vector3[] worldCorners = new Vector3[4];

    [ResetAfterRun]
    private static void Forget()
    {
        gameRoot = null;
        mainCamera = null;
        Array.Clear(worldCorners);
    }

    public static Camera? GetMainCamera()
    {
        // A destroyed camera is still a non-null reference, so the null test alone would keep
        // returning it.
        if (mainCamera is null || mainCamera.IsDestroyed)
            mainCamera = Camera.main;
        return mainCamera;
    }

    /// <summary>From the screen point of the bottom-left world corner up to that of the top-right one.</summary>
    public static Rect RectTransformToScreenSpace(RectTransform transform, Camera? cam)
    {
        transform.GetWorldCorners(worldCorners);
        var min = RectTransformUtility.WorldToScreenPoint(cam, worldCorners[0]);
        var max = RectTransformUtility.WorldToScreenPoint(cam, worldCorners[2]);
        // Corners at (100, 50) and (300, 150) give position (100, 50) and size (200, 100).
        return new Rect(min, max - min);
    }

    public static Rect RectTransformToScreenSpace(RectTransform transform) => RectTransformToScreenSpace(transform, GetMainCamera());

    public static bool ScreenPointToLocalPoint(RectTransform localRectTrans, Vector2 point, out Vector2 localPoint)
        => RectTransformUtility.ScreenPointToLocalPointInRectangle(localRectTrans, point, GetMainCamera(), out localPoint);

    public static GameObject? GetGameRoot()
    {
        if (gameRoot is null || gameRoot.IsDestroyed)
            gameRoot = GameObject.FindWithTag("GameRoot");
        return gameRoot;
    }

    public static Canvas? GetGameRootCanvas() => GetGameRoot()?.GetComponent<Canvas>();

    public static bool ScreenPointToLocalPointInGameRoot(Vector2 point, out Vector2 localPoint)
    {
        // Assigned first because the && below skips the conversion when there is no root.
        localPoint = Vector2.zero;
        var root = GetGameRoot();
        return root is not null && ScreenPointToLocalPoint(root.transform, point, out localPoint);
    }

    public static bool RectangleContainsScreenPoint(RectTransform transform, Vector2 point)
        => RectTransformUtility.RectangleContainsScreenPoint(transform, point, GetMainCamera());

    public static Vector2 SwitchToGameRootRectTransform(RectTransform from)
    {
        var root = GetGameRoot();
        return root is null ? Vector2.zero : SwitchToRectTransform(from, root.transform);
    }

    /// <summary>The position of <paramref name="from"/> expressed in the anchored space of <paramref name="to"/>.</summary>
    public static Vector2 SwitchToRectTransform(RectTransform from, RectTransform to)
    {
        // Pivot position in the rectangle's own coordinates: width 200, pivot 0.5 and xMin -100
        // give x = 0.
        var fromPivotOffset = new Vector2(from.rect.width * from.pivot.x + from.rect.xMin, from.rect.height * from.pivot.y + from.rect.yMin);
        var screenP = RectTransformUtility.WorldToScreenPoint(null, from.position) + fromPivotOffset;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(to, screenP, null, out var localPoint);
        var toPivotOffset = new Vector2(to.rect.width * to.pivot.x + to.rect.xMin, to.rect.height * to.pivot.y + to.rect.yMin);
        return localPoint + to.anchoredPosition - toPivotOffset;
    }
}
