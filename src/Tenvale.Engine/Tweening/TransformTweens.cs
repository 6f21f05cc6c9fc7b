namespace Tenvale.Engine;

/// <summary>
/// Tween shortcuts on layout transforms. Each tween is tied to its transform (so <see cref="Tweens.Kill(object, bool)"/>
/// with the transform stops it, and it ends quietly once the transform is destroyed) and takes its start value
/// on its first update.
/// </summary>
public static class TransformTweens
{
    /// <summary>Moves the world position.</summary>
    public static Tween MoveTo(this RectTransform t, Vector3 to, float duration)
        => Tweens.Vector(() => t.position, v => t.position = v, to, duration).For(t);

    public static Tween MoveXTo(this RectTransform t, float to, float duration)
        => Tweens.Float(() => t.position.x, x => t.position = WithX(t.position, x), to, duration).For(t);

    public static Tween MoveYTo(this RectTransform t, float to, float duration)
        => Tweens.Float(() => t.position.y, y => t.position = WithY(t.position, y), to, duration).For(t);

    /// <summary>Moves the position relative to the parent.</summary>
    public static Tween LocalMoveTo(this RectTransform t, Vector3 to, float duration)
        => Tweens.Vector(() => t.localPosition, v => t.localPosition = v, to, duration).For(t);

    public static Tween LocalMoveXTo(this RectTransform t, float to, float duration)
        => Tweens.Float(() => t.localPosition.x, x => t.localPosition = WithX(t.localPosition, x), to, duration).For(t);

    public static Tween LocalMoveYTo(this RectTransform t, float to, float duration)
        => Tweens.Float(() => t.localPosition.y, y => t.localPosition = WithY(t.localPosition, y), to, duration).For(t);

    /// <summary>Moves the anchored position (layout units from the anchors).</summary>
    public static Tween AnchorTo(this RectTransform t, Vector2 to, float duration)
        => Tweens.Vector(() => t.anchoredPosition, v => t.anchoredPosition = v, to, duration).For(t);

    public static Tween AnchorXTo(this RectTransform t, float to, float duration)
        => Tweens.Float(() => t.anchoredPosition.x, x => t.anchoredPosition = new Vector2(x, t.anchoredPosition.y), to, duration).For(t);

    public static Tween AnchorYTo(this RectTransform t, float to, float duration)
        => Tweens.Float(() => t.anchoredPosition.y, y => t.anchoredPosition = new Vector2(t.anchoredPosition.x, y), to, duration).For(t);

    /// <summary>Scales uniformly (all three axes to <paramref name="to"/>).</summary>
    public static Tween ScaleTo(this RectTransform t, float to, float duration)
        => t.ScaleTo(new Vector3(to, to, to), duration);

    public static Tween ScaleTo(this RectTransform t, Vector3 to, float duration)
        => Tweens.Vector(() => t.localScale, v => t.localScale = v, to, duration).For(t);

    /// <summary>Turns the local z rotation to <paramref name="degrees"/> (no wrapping: 0 to 360 is a full turn).</summary>
    public static Tween RotateZTo(this RectTransform t, float degrees, float duration)
        => Tweens.Float(() => t.localEulerAngles.z, z => t.localEulerAngles = WithZ(t.localEulerAngles, z), degrees, duration).For(t);

    /// <summary>Shakes the local position around where it is and returns it there.</summary>
    public static Tween ShakePosition(this RectTransform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true, bool snapping = false)
        => Tweens.Shake(() => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, randomness, fadeOut, snapping).For(t);

    /// <summary>Shakes by the same strength on x and y.</summary>
    public static Tween ShakePosition(this RectTransform t, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true, bool snapping = false)
        => t.ShakePosition(duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut, snapping);

    private static Vector3 WithX(Vector3 v, float x) => new(x, v.y, v.z);

    private static Vector3 WithY(Vector3 v, float y) => new(v.x, y, v.z);

    private static Vector3 WithZ(Vector3 v, float z) => new(v.x, v.y, z);
}
