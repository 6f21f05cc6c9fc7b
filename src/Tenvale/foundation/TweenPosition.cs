using Tenvale.Engine;

namespace Tenvale;

/// <summary>Tweens a position, local or world, from <see cref="from"/> to <see cref="to"/>.</summary>
public class TweenPosition : NatTweenBase
{
    public SpaceType spaceType;
    public RectTransform? target;
    public Vector3 from;
    public Vector3 to;

    public TweenPosition Play(Vector3 fromPosition, Vector3 toPosition, SpaceType space, float seconds, RectTransform? moveTarget = null)
    {
        from = fromPosition;
        to = toPosition;
        spaceType = space;
        duration = seconds;
        target = moveTarget != null ? moveTarget : transform;
        Play();
        return this;
    }

    /// <summary>Plays the position tween of <paramref name="t"/>'s object (added when missing); nothing for a missing transform.</summary>
    public static TweenPosition? To(RectTransform? t, Vector3 fromPosition, Vector3 toPosition, SpaceType space, float seconds)
    {
        if (t == null)
            return null;
        var tween = t.GetComponent<TweenPosition>() ?? t.gameObject.AddComponent<TweenPosition>();
        return tween.Play(fromPosition, toPosition, space, seconds, t);
    }

    protected override void DoSample(float value)
    {
        if (target == null)
            target = transform;
        var position = Vector3.LerpUnclamped(from, to, value);
        if (spaceType == SpaceType.Globle)
            target.position = position;
        else
            target.localPosition = position;
    }
}
