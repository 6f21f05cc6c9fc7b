/*
 * Fades between two opacities by linear interpolation, writing to the canvas group first and to
 * the graphic only when there is no group. The Play overloads store range, duration and target,
 * then start the inherited Play(). Awake looks up components for targets not already set.
 */
using Tenvale.Engine;

namespace Tenvale;

/// <summary>Tweens the opacity of a canvas group or, without one, of one drawable element.</summary>
public class TweenAlpha : NatTweenBase
{
    public Graphic? graphics;
    public CanvasGroup? group;
    public float from;
    public float to;

    protected override void Awake()
    {
        if (group == null)
            group = GetComponent<CanvasGroup>();
        if (group == null && graphics == null)
            graphics = GetComponent<Graphic>();
    }

    public TweenAlpha Play(float fromAlpha, float toAlpha, float seconds)
    {
        from = fromAlpha;
        to = toAlpha;
        duration = seconds;
        Play();
        return this;
    }

    public TweenAlpha Play(float fromAlpha, float toAlpha, float seconds, Graphic? graphic)
    {
        graphics = graphic;
        // Cleared because DoSample prefers a group and would leave the graphic untouched.
        group = null;
        return Play(fromAlpha, toAlpha, seconds);
    }

    public TweenAlpha Play(float fromAlpha, float toAlpha, float seconds, CanvasGroup? canvasGroup)
    {
        group = canvasGroup;
        graphics = null;
        return Play(fromAlpha, toAlpha, seconds);
    }

    protected override void DoPlay()
    {
        Sample(0f);
        if (graphics == null && group == null)
            EngineLog.LogError("graphics == null || group == null");
    }

    protected override void DoSample(float value)
    {
        // From 1 to 0.2, a value of 0.25 gives 0.8; the value is not clamped here.
        float a = from + ((to - from) * value);
        if (group != null)
        {
            group.alpha = a;
            return;
        }
        if (graphics == null)
            return;
        var c = graphics.color;
        c.a = a;
        graphics.color = c;
    }

    protected override void DoKill()
    {
        // After a kill the targets must be set again, as only Awake looks them up.
        graphics = null;
        group = null;
    }
}
