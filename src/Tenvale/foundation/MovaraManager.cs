using Tenvale.Engine;

namespace Tenvale;

/// <summary>Shortcuts over the tweening facility: timed linear moves and a counting number.</summary>
public static class MovaraManager
{
    public const float DigitalDuration = 0.4f;

    /// <summary>Moves <paramref name="transform"/> linearly to local (x, y, z) over <paramref name="time"/> seconds, then calls <paramref name="action"/>.</summary>
    public static Tween? LocalMove(RectTransform? transform, float x, float y, float z, float time, Action? action = null)
        => transform == null ? null : Linear(transform.LocalMoveTo(new Vector3(x, y, z), time), action);

    /// <summary>The same as <see cref="LocalMove"/> in world space.</summary>
    public static Tween? Move(RectTransform? transform, float x, float y, float z, float time, Action? action = null)
        => transform == null ? null : Linear(transform.MoveTo(new Vector3(x, y, z), time), action);

    private static Tween Linear(Tween tween, Action? action)
    {
        tween.Eased(Ease.Linear);
        if (action != null)
            tween.OnComplete(action);
        return tween;
    }

    /// <summary>Counts <paramref name="label"/> from <paramref name="oldValue"/> to <paramref name="newValue"/>, showing whole numbers rounded down.</summary>
    public static Tween? DigitalAnimation(Label? label, int oldValue, int newValue)
    {
        if (label == null)
            return null;
        var l = label;
        double span = (double)newValue - oldValue;
        return Tweens.Float(0f, 1f, DigitalDuration, p => l.SetNumber((long)Math.Floor(oldValue + (span * p))))
            .For(l);
    }
}
