using Tenvale.Engine;

namespace Tenvale;

/// <summary>Tweens a local scale from <see cref="from"/> to <see cref="to"/>.</summary>
public class TweenScale : NatTweenBase
{
    public RectTransform? target;
    public Vector3 from;
    public Vector3 to;

    public TweenScale Play(Vector3 fromScale, Vector3 toScale, float seconds, RectTransform? scaleTarget = null)
    {
        from = fromScale;
        to = toScale;
        duration = seconds;
        target = scaleTarget != null ? scaleTarget : transform;
        Play();
        return this;
    }

    /// <summary>Plays the scale tween of <paramref name="t"/>'s object (added when missing); nothing for a missing transform.</summary>
    public static TweenScale? Scale(RectTransform? t, Vector3 fromScale, Vector3 toScale, float seconds)
    {
        if (t == null)
            return null;
        var tween = t.GetComponent<TweenScale>() ?? t.gameObject.AddComponent<TweenScale>();
        return tween.Play(fromScale, toScale, seconds, t);
    }

    protected override void DoSample(float value)
    {
        if (target == null)
            target = transform;
        target.localScale = Vector3.LerpUnclamped(from, to, value);
    }
}
