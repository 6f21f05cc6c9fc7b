using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The game's own per-frame tween component: one pass of <see cref="duration"/> seconds, eased linearly or by
/// <see cref="curve"/>, played once, looped or ping-ponged. The kinds set their value in <see cref="DoSample"/>.
/// Allocates nothing per frame.
/// </summary>
public class NatTweenBase : MonoBehaviour
{
    public enum Ease
    {
        Line = 0,
        AnimationCurve = 1,
    }

    public enum PlayType
    {
        Onece = 0,
        Loop = 1,
        Pingpong = 2,
    }

    public enum SpaceType
    {
        Local = 0,
        Globle = 1,
    }

    public Action<NatTweenBase>? OnComplected;
    public Action<NatTweenBase, float>? OnUpdate;
    public AnimationCurve? curve;
    public Ease ease;
    public PlayType playType;
    public bool isOpposite;
    public float curTime;
    public bool isPlaying;
    public bool playOnEnabled;
    public float duration = 0.5f;

    // Bumped by every play, stop and kill, so the repeat after a completion callback can tell whether the
    // callback itself restarted, stopped or killed the tween.
    private int playVersion;

    public NatTweenBase Play()
    {
        curTime = 0f;
        isPlaying = true;
        playVersion++;
        DoPlay();
        return this;
    }

    public void Stop(bool callComplected)
    {
        isPlaying = false;
        playVersion++;
        if (callComplected)
            OnComplected?.Invoke(this);
    }

    public void Kill()
    {
        isPlaying = false;
        playVersion++;
        OnComplected = null;
        OnUpdate = null;
        DoKill();
    }

    /// <summary>Resumes without resetting the time.</summary>
    public void Continue()
    {
        isPlaying = true;
        playVersion++;
    }

    public NatTweenBase OnComplete(Action<NatTweenBase>? onEnd)
    {
        OnComplected = onEnd;
        return this;
    }

    /// <summary>Applies progress <paramref name="percent"/>; returns it after the curve, before any reversal.</summary>
    public float Sample(float percent)
    {
        float p = percent;
        if (ease == Ease.AnimationCurve && curve != null)
            p = curve.Evaluate(p);
        DoSample(isOpposite ? 1f - p : p);
        return p;
    }

    public float SampleByTime(float time) => Sample(Progress(time));

    protected virtual void DoKill()
    {
    }

    protected virtual void DoSample(float value)
    {
    }

    protected virtual void DoPlay() => Sample(0f);

    protected override void OnEnable()
    {
        if (!playOnEnabled)
            return;
        curTime = 0f;
        isPlaying = true;
        playVersion++;
        DoPlay();
    }

    protected override void Update()
    {
        if (isPlaying)
            Step(Time.deltaTime);
    }

    /// <summary>One frame of the tween: advance, sample, and at the end of a pass complete and repeat.</summary>
    internal void Step(float deltaTime)
    {
        curTime += deltaTime;
        float p = Sample(Progress(curTime));
        if (curTime < duration)
        {
            OnUpdate?.Invoke(this, p);
            return;
        }
        isPlaying = false;
        int version = playVersion;
        OnComplected?.Invoke(this);
        if (version != playVersion)
            return;
        switch (playType)
        {
            case PlayType.Pingpong:
                // Turn first, so the new pass starts where the last one ended.
                isOpposite = !isOpposite;
                Play();
                break;
            case PlayType.Loop:
                Play();
                break;
        }
    }

    // A pass without length is over as soon as it starts.
    private float Progress(float time) => duration > 0f ? Math.Clamp(time / duration, 0f, 1f) : 1f;
}
