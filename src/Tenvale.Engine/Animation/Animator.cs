namespace Tenvale.Engine;

/// <summary>An event inside a clip: at <see cref="Time"/> seconds the named method is called on the object's components.</summary>
public sealed record AnimationEvent(float Time, string MethodName, object? Argument = null);

/// <summary>
/// One named state of an animator: its length in seconds, whether it loops, the events placed in it, an
/// optional state that follows when a non-looping one ends, and an optional sampler that poses the object
/// (given the state's normalised time, 0..1 within a loop).
/// </summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length, bool loop = false)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Length = float.IsFinite(length) && length > 0f ? length : 0f;
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public List<AnimationEvent> Events { get; } = [];

    /// <summary>The state played when this one (not looping) has ended; null to stay on its last pose.</summary>
    public string? Next { get; init; }

    /// <summary>Poses the object for a normalised time (0..1 within the current loop).</summary>
    public Action<GameObject, float>? Sample { get; init; }

    public AnimatorState WithEvent(float time, string methodName, object? argument = null)
    {
        Events.Add(new AnimationEvent(time, methodName, argument));
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}

/// <summary>What an animator is playing: the state's name, its length, loop flag and normalised time.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, bool Loop, float NormalizedTime)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>Clip sets registered in code under a controller name, which templates give their animators.</summary>
public static class AnimatorControllers
{
    private static readonly Dictionary<string, AnimatorState[]> Registry = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) a controller; its first state is the default one.</summary>
    public static void Register(string controllerName, params AnimatorState[] states)
    {
        ArgumentNullException.ThrowIfNull(controllerName);
        if (states is null || states.Length == 0)
            throw new ArgumentException("A controller needs at least one state.", nameof(states));
        Registry[controllerName] = [.. states];
    }

    public static bool TryGet(string controllerName, out AnimatorState[] states)
    {
        if (Registry.TryGetValue(controllerName, out var found))
        {
            states = found;
            return true;
        }
        states = [];
        return false;
    }

    public static bool Remove(string controllerName) => Registry.Remove(controllerName);
}

/// <summary>
/// A small clip player on scaled time. Enabling it (or activating its object) starts the default state, or the
/// state asked for by <see cref="Play(string)"/> meanwhile. Events fire as the time passes them, once per loop, as
/// a guarded message to the object's components. A state that does not exist logs a warning and changes nothing.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    private string? controllerName;
    private AnimatorState[] states = [];
    private AnimatorState? current;
    private string? pending;
    private float time;

    /// <summary>The registered controller whose states this animator plays.</summary>
    public string? controller
    {
        get => controllerName;
        set
        {
            controllerName = value;
            states = value is not null && AnimatorControllers.TryGet(value, out var found) ? found : [];
            if (value is not null && states.Length == 0)
                EngineLog.LogWarning($"Animator on '{SafeName()}': no controller \"{value}\" is registered.");
            current = null;
            if (isActiveAndEnabled)
                EnterFirst();
        }
    }

    /// <summary>Time multiplier (1 = normal; 0 holds the pose).</summary>
    public float speed { get; set; } = 1f;

    /// <summary>The state playing, or null before the first one started.</summary>
    public string? CurrentStateName => current?.Name;

    /// <summary>Seconds into the current state divided by its length; counts up past 1 across loops, holds 1 at the end otherwise.</summary>
    public float NormalizedTime => current is null ? 0f : current.Length <= 0f ? 1f : current.Loop ? time / current.Length : MathF.Min(1f, time / current.Length);

    /// <summary>The states of the controller.</summary>
    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Uses states given in code instead of a registered controller.</summary>
    public void SetStates(params AnimatorState[] newStates)
    {
        controllerName = null;
        states = [.. newStates ?? []];
        current = null;
        if (isActiveAndEnabled)
            EnterFirst();
    }

    public AnimatorStateInfo GetCurrentStateInfo()
        => current is null ? new AnimatorStateInfo("", 0f, false, 0f) : new AnimatorStateInfo(current.Name, current.Length, current.Loop, NormalizedTime);

    public bool HasState(string stateName) => Find(stateName) is not null;

    /// <summary>Plays a state from its start. Asked while the animator is off, it starts when the animator comes on.</summary>
    public void Play(string stateName) => Play(stateName, 0f);

    /// <summary>Plays a state from a normalised time.</summary>
    public void Play(string stateName, float normalizedTime)
    {
        var state = Find(stateName);
        if (state is null)
        {
            EngineLog.LogWarning($"Animator on '{SafeName()}': no state \"{stateName}\".");
            return;
        }
        if (!isActiveAndEnabled)
        {
            pending = stateName;
            return;
        }
        Enter(state, normalizedTime);
    }

    protected override void OnEnable() => EnterFirst();

    internal override void CopyEngineState(Component original, CloneMap map)
    {
        var a = (Animator)original;
        controllerName = a.controllerName;
        states = a.states;
        speed = a.speed;
    }

    private void EnterFirst()
    {
        var state = pending is not null ? Find(pending) : states.Length > 0 ? states[0] : null;
        pending = null;
        if (state is not null)
            Enter(state, 0f);
    }

    protected override void Update() => Step(Time.deltaTime * speed);

    /// <summary>Advances by <paramref name="seconds"/>, firing the events passed on the way.</summary>
    internal void Step(float seconds)
    {
        var state = current;
        if (state is null || !(seconds > 0f))
            return;
        float length = state.Length;
        if (length <= 0f)
        {
            FinishState(state);
            return;
        }
        float from = time;
        time += seconds;
        if (!state.Loop)
        {
            FireRange(state, from, MathF.Min(time, length));
            if (!ReferenceEquals(current, state))
                return;
            Pose(state);
            if (time >= length)
                FinishState(state);
            return;
        }
        // Each loop fires its events in turn; a huge step fires each event at most a few times, not once per lost loop.
        float local = from % length;
        float advance = seconds;
        bool fromLoopStart = false;
        int wraps = 0;
        while (local + advance >= length)
        {
            FireRange(state, fromLoopStart ? -1f : local, length);
            if (!ReferenceEquals(current, state))
                return;
            advance -= length - local;
            local = 0f;
            fromLoopStart = true;
            if (++wraps >= 2)
                advance %= length;
        }
        FireRange(state, fromLoopStart ? -1f : local, local + advance);
        if (ReferenceEquals(current, state))
            Pose(state);
    }

    private void FinishState(AnimatorState state)
    {
        if (!ReferenceEquals(current, state) || state.Next is null)
            return;
        var next = Find(state.Next);
        if (next is null)
        {
            EngineLog.LogWarning($"Animator on '{SafeName()}': state \"{state.Name}\" leads to a missing state \"{state.Next}\".");
            return;
        }
        Enter(next, 0f);
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        current = state;
        time = state.Length * Math.Clamp(float.IsFinite(normalizedTime) ? normalizedTime : 0f, 0f, 1f);
        if (state.Length <= 0f)
            FireRange(state, -1f, float.PositiveInfinity);
        else if (!(normalizedTime > 0f))
            FireRange(state, -1f, 0f);
        if (ReferenceEquals(current, state))
            Pose(state);
    }

    /// <summary>Fires the events with from &lt; time &lt;= to (from = -1 takes those at 0 too).</summary>
    private void FireRange(AnimatorState state, float from, float to)
    {
        var events = state.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > from && e.Time <= to)
            {
                try
                {
                    gameObject.SendMessage(e.MethodName, e.Argument);
                }
                catch (Exception ex)
                {
                    EngineLog.LogException(ex);
                }
                if (!ReferenceEquals(current, state) || IsDestroyed)
                    return;
            }
        }
    }

    private void Pose(AnimatorState state)
    {
        if (state.Sample is null)
            return;
        float n = state.Length <= 0f ? 1f : state.Loop ? (time % state.Length) / state.Length : MathF.Min(1f, time / state.Length);
        try
        {
            state.Sample(gameObject, n);
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }

    private AnimatorState? Find(string? stateName)
    {
        if (stateName is null)
            return null;
        foreach (var s in states)
        {
            if (s.Name == stateName)
                return s;
        }
        return null;
    }

    private string SafeName()
    {
        try
        {
            return gameObject.name;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException)
        {
            return "?";
        }
    }
}
