namespace Tenvale.Engine;

/// <summary>How a tween with several loops runs them.</summary>
public enum LoopMode
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Loops run forth and back in turn.</summary>
    PingPong,
}

/// <summary>An object that can tell a tween whether it still exists (scene objects do).</summary>
public interface ITweenTarget
{
    bool IsAlive { get; }
}

/// <summary>
/// A running tween. Start values are taken on the first update (after the delay), so a tween built before a
/// reparent or a move starts from where its target is then. It ends exactly on its end value, calls
/// <see cref="OnComplete(Action)"/> once, and is released. A tween whose target is gone ends quietly.
/// Configuration calls return the tween so they chain.
/// </summary>
public abstract class Tween
{
    private Action? onUpdate;
    private Action? onComplete;
    private Func<bool>? aliveCheck;
    private AnimationCurve? curve;
    private float delayLeft;
    private float elapsed;
    private bool started;
    private bool faulted;

    protected Tween(float duration)
    {
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; }

    /// <summary>Seconds waited before the first update.</summary>
    public float DelaySeconds { get; private set; }

    public Ease EaseType { get; private set; } = Ease.OutQuad;

    /// <summary>Loops to run: 1 by default, -1 without end.</summary>
    public int Loops { get; private set; } = 1;

    public LoopMode LoopMode { get; private set; }

    /// <summary>True when the tween runs on real time, ignoring the time scale.</summary>
    public bool IsRealTime { get; private set; }

    /// <summary>The object the tween acts on, for <see cref="Tweens.Kill(object, bool)"/>.</summary>
    public object? Target { get; private set; }

    /// <summary>True until the tween has completed or was killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsPaused { get; private set; }

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !IsPaused;

    /// <summary>Seconds played so far (after the delay), across loops.</summary>
    public float Elapsed => elapsed;

    internal bool Registered { get; set; }

    public Tween Delay(float seconds)
    {
        DelaySeconds = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        delayLeft = DelaySeconds;
        return this;
    }

    public Tween Eased(Ease ease)
    {
        EaseType = ease;
        curve = null;
        return this;
    }

    /// <summary>Eases by a curve evaluated from 0 to 1.</summary>
    public Tween Eased(AnimationCurve easeCurve)
    {
        curve = easeCurve ?? throw new ArgumentNullException(nameof(easeCurve));
        return this;
    }

    /// <summary>Runs <paramref name="count"/> loops (-1: without end).</summary>
    public Tween Looping(int count, LoopMode mode = LoopMode.Restart)
    {
        Loops = count < 0 ? -1 : Math.Max(1, count);
        LoopMode = mode;
        return this;
    }

    /// <summary>Runs on real (unscaled) time, so it goes on while the game is paused by time scale.</summary>
    public Tween RealTime(bool realTime = true)
    {
        IsRealTime = realTime;
        return this;
    }

    /// <summary>Ties the tween to <paramref name="target"/>: killing by target finds it, and it ends quietly once the target is gone.</summary>
    public Tween For(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Adds a liveness test: once it returns false the tween ends quietly.</summary>
    public Tween AliveWhile(Func<bool> isAlive)
    {
        aliveCheck = isAlive;
        return this;
    }

    public Tween OnUpdate(Action callback)
    {
        onUpdate += callback;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        onComplete += callback;
        return this;
    }

    public Tween Pause()
    {
        IsPaused = true;
        return this;
    }

    public Tween Play()
    {
        IsPaused = false;
        return this;
    }

    /// <summary>
    /// Plays the tween again from the start, with the same target, end value, callbacks and settings; the start value
    /// is taken anew on its first update. For an owner that keeps one tween and replays it instead of building one
    /// each time.
    /// </summary>
    public Tween Restart()
    {
        elapsed = 0f;
        started = false;
        faulted = false;
        delayLeft = DelaySeconds;
        IsPaused = false;
        IsActive = true;
        return Tweens.Start(this);
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
            return;
        if (complete)
        {
            Complete();
            return;
        }
        IsActive = false;
    }

    /// <summary>Jumps to the end value and calls completion once; nothing when already finished.</summary>
    public void Complete()
    {
        if (!IsActive)
            return;
        if (!TargetAlive())
        {
            IsActive = false;
            return;
        }
        if (!EnsureStarted())
            return;
        ApplySafe(FinalProgress());
        Finish();
    }

    /// <summary>Advances the tween; the frame loop calls this through <see cref="Tweens.Tick"/>.</summary>
    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        if (!IsActive || IsPaused)
            return;
        if (!TargetAlive())
        {
            IsActive = false;
            return;
        }
        float dt = IsRealTime ? unscaledDeltaTime : deltaTime;
        if (!(dt > 0f))
            dt = 0f;
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f)
                return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        if (!EnsureStarted())
            return;
        elapsed += dt;
        if (Duration <= 0f)
        {
            // Nothing to animate (or loops without length): land on the end at once.
            ApplySafe(FinalProgress());
            Finish();
            return;
        }
        if (Loops > 0 && elapsed >= Duration * Loops)
        {
            ApplySafe(FinalProgress());
            Finish();
            return;
        }
        if (Loops < 0 && elapsed > Duration * 2000f)
            elapsed %= Duration * 2f; // keep precision in endless loops without changing the ping-pong phase
        int loop = (int)(elapsed / Duration);
        float p = (elapsed - (loop * Duration)) / Duration;
        if (LoopMode == LoopMode.PingPong && (loop & 1) == 1)
            p = 1f - p;
        ApplySafe(Shape(p));
    }

    /// <summary>Takes the start values; called once, on the first update.</summary>
    protected abstract void Capture();

    /// <summary>Sets the target to eased progress <paramref name="t"/> (0 start, 1 end; may overshoot).</summary>
    protected abstract void Apply(float t);

    private float Shape(float p) => curve is not null ? curve.Evaluate(p) : Easing.Evaluate(EaseType, p);

    /// <summary>Where the last loop ends: the end, or the start after an even number of ping-pong loops.</summary>
    private float FinalProgress()
        => Shape(LoopMode == LoopMode.PingPong && Loops > 0 && Loops % 2 == 0 ? 0f : 1f);

    private bool TargetAlive()
    {
        try
        {
            if (Target is ITweenTarget t && !t.IsAlive)
                return false;
            if (Tweens.IsGone(Target))
                return false;
            return aliveCheck is null || aliveCheck();
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
            return false;
        }
    }

    private bool EnsureStarted()
    {
        if (started)
            return true;
        started = true;
        try
        {
            Capture();
            return true;
        }
        catch (Exception ex)
        {
            if (!Tweens.IsTargetGoneFault(ex))
                EngineLog.LogException(ex);
            IsActive = false;
            return false;
        }
    }

    private void ApplySafe(float t)
    {
        try
        {
            Apply(t);
        }
        catch (Exception ex)
        {
            if (Tweens.IsTargetGoneFault(ex))
            {
                IsActive = false;
                return;
            }
            // Log a faulty setter once, but keep the tween so its completion still comes.
            if (!faulted)
                EngineLog.LogException(ex);
            faulted = true;
        }
        if (IsActive && onUpdate is not null)
            Tweens.Guarded(onUpdate);
    }

    private void Finish()
    {
        if (!IsActive)
            return;
        IsActive = false;
        if (onComplete is not null)
            Tweens.Guarded(onComplete);
    }
}

/// <summary>A tween of one value through a getter and a setter; <typeparamref name="T"/> is blended by a fixed rule.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> blend;
    private readonly bool hasFrom;
    private T from;

    internal ValueTween(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> blend)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.blend = blend;
        To = to;
        from = default!;
    }

    internal ValueTween(T from, Action<T> setter, T to, float duration, Func<T, T, float, T> blend)
        : this(() => from, setter, to, duration, blend)
    {
        this.from = from;
        hasFrom = true;
    }

    /// <summary>The value the tween ends on.</summary>
    public T To { get; private set; }

    /// <summary>Plays the tween again from the start towards a new end value (see <see cref="Tween.Restart"/>).</summary>
    public ValueTween<T> RestartTo(T to)
    {
        To = to;
        Restart();
        return this;
    }

    /// <summary>Plays a tween built with a start value again, from <paramref name="start"/> (see <see cref="Tween.Restart"/>).</summary>
    public ValueTween<T> RestartFrom(T start) => Restart(start, To);

    /// <summary>Plays a tween built with a start value again, from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public ValueTween<T> Restart(T start, T end)
    {
        if (!hasFrom)
            throw new InvalidOperationException("This tween takes its start value on its first update.");
        from = start;
        To = end;
        Restart();
        return this;
    }

    /// <summary>The start value (taken on the first update unless given).</summary>
    public T From => from;

    protected override void Capture()
    {
        if (!hasFrom)
            from = getter();
    }

    protected override void Apply(float t) => setter(blend(from, To, t));
}
