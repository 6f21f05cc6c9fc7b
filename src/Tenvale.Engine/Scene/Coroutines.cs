using System.Collections;
using System.Reflection;

namespace Tenvale.Engine;

/// <summary>
/// A routine written out as its steps, so one that ran to its end can be started again without a new iterator:
/// <see cref="MoveNext"/> switches on <see cref="state"/>, which <see cref="Replay"/> sets back to 0.
/// </summary>
public abstract class RoutineSteps : IEnumerator
{
    protected int state;

    // One box for the handle waited on, rewritten at each wait.
    private readonly object handle = default(Coroutine);

    public object? Current { get; protected set; }

    public abstract bool MoveNext();

    public void Reset()
    {
        state = 0;
        Current = null;
    }

    /// <summary>Sets the steps back to their start, to be handed to StartCoroutine.</summary>
    public IEnumerator Replay()
    {
        Reset();
        return this;
    }

    /// <summary>What to yield to wait for <paramref name="c"/>, without boxing a new handle.</summary>
    protected object Wait(Coroutine c)
    {
        System.Runtime.CompilerServices.Unsafe.Unbox<Coroutine>(handle) = c;
        return handle;
    }
}

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits scaled seconds. One instance can be kept and yielded again and again, by many routines at once.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds;
}

/// <summary>Waits real seconds, whatever the time scale. Reusable like <see cref="WaitForSeconds"/>.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float time) => waitTime = time;

    public float waitTime;
}

/// <summary>Waits until the frame's end, after LateUpdate and the timers.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}

/// <summary>Waits for the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}

/// <summary>A wait of your own: the routine waits while <see cref="keepWaiting"/> is true, checked once a frame.</summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool keepWaiting { get; }

    public object? Current => null;

    public bool MoveNext() => keepWaiting;

    public virtual void Reset()
    {
    }
}

/// <summary>Waits until the condition holds; it is checked when yielded and then once a frame after Update.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public override bool keepWaiting => !_predicate();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate) => _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    public override bool keepWaiting => _predicate();
}

/// <summary>
/// The handle of a running routine; yield it from another routine to wait until it ends. A handle names one run of a
/// pooled routine record by its generation, so a handle kept after its routine ended can never reach the next run.
/// </summary>
public readonly struct Coroutine : IEquatable<Coroutine>
{
    internal readonly Routine? routine;
    internal readonly int generation;

    internal Coroutine(Routine routine)
    {
        this.routine = routine;
        generation = routine.generation;
    }

    /// <summary>True once the routine ran to its end, failed or was stopped (and for a handle of a routine never started).</summary>
    public bool IsDone => routine is null || routine.generation != generation || routine.finished;

    // The live record this handle names, or null once that run is over.
    internal Routine? Live => IsDone ? null : routine;

    public bool Equals(Coroutine other) => ReferenceEquals(routine, other.routine) && generation == other.generation;

    public override bool Equals(object? obj) => obj is Coroutine c && Equals(c);

    public override int GetHashCode() => HashCode.Combine(routine, generation);

    public static bool operator ==(Coroutine a, Coroutine b) => a.Equals(b);

    public static bool operator !=(Coroutine a, Coroutine b) => !a.Equals(b);
}

internal enum WaitKind
{
    None,
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    EndOfFrame,
    FixedStep,
    Routine,
}

internal sealed class Routine
{
    internal MonoBehaviour? owner;
    // Bumped each time the record goes back to the pool: handles of earlier runs no longer match.
    internal int generation;
    internal string? name;
    internal IEnumerator? root;
    internal readonly Stack<IEnumerator> nested = new();
    internal WaitKind wait;
    internal double deadline;
    internal int notBeforeFrame;
    internal Coroutine waitingOn;
    // The routine that yielded this one's handle; it goes on as soon as this one ends.
    internal Routine? waiter;
    internal bool finished;
    internal bool running;

    internal IEnumerator? Top => nested.Count > 0 ? nested.Peek() : root;
}

/// <summary>The routine scheduler: steps routines at the loop's routine, fixed and end-of-frame points.</summary>
internal static class Coroutines
{
    private static readonly List<Routine> Active = new();
    private static readonly Stack<Routine> Pool = new();
    private static readonly Dictionary<Type, string> NameCache = new();
    private static int _removed;
    private static bool _iterating;

    internal static int ActiveCount => Active.Count - _removed;

    internal static Coroutine Start(MonoBehaviour owner, IEnumerator enumerator, string? name)
    {
        owner.ThrowIfDestroyed();
        if (!owner.IsAttached || !owner.gameObject.activeInHierarchy)
        {
            EngineLog.LogError($"Coroutine couldn't be started because the object '{owner.name}' is inactive.");
            return default;
        }
        Routine r = Pool.Count > 0 ? Pool.Pop() : new Routine();
        var handle = new Coroutine(r);
        r.owner = owner;
        r.name = name ?? NameOf(enumerator);
        r.root = enumerator;
        r.finished = false;
        r.wait = WaitKind.None;
        (owner.routines ??= new List<Routine>(2)).Add(r);
        Active.Add(r);
        Advance(r);
        return handle;
    }

    // "<DailyTips>d__12" → "DailyTips": routines started from a method can be stopped by its name.
    private static string NameOf(IEnumerator e)
    {
        Type t = e.GetType();
        lock (NameCache)
        {
            if (!NameCache.TryGetValue(t, out string? n))
            {
                string s = t.Name;
                int local = s.IndexOf("g__", StringComparison.Ordinal);
                int bar = local >= 0 ? s.IndexOf('|', local) : -1;
                int open = s.IndexOf('<');
                int close = s.IndexOf('>');
                n = bar > local && local >= 0 ? s.Substring(local + 3, bar - local - 3)
                    : open >= 0 && close > open ? s.Substring(open + 1, close - open - 1) : s;
                NameCache[t] = n;
            }
            return n;
        }
    }

    internal static IEnumerator InvokeByName(MonoBehaviour owner, string methodName, object? value)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (MethodInfo m in owner.GetType().GetMethods(flags))
        {
            if (m.Name != methodName || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
            {
                continue;
            }
            int n = m.GetParameters().Length;
            if (n > 1 || (n == 0 && value is not null))
            {
                continue;
            }
            object?[] args = n == 0 ? [] : [value];
            return (IEnumerator)m.Invoke(owner, args)!;
        }
        throw new ArgumentException($"{owner.GetType().Name} has no routine method '{methodName}'.", nameof(methodName));
    }

    /// <summary>Runs the routine until it waits again or ends.</summary>
    private static void Advance(Routine r)
    {
        r.running = true;
        try
        {
            for (int guard = 0; guard < 10000; guard++)
            {
                IEnumerator? top = r.Top;
                if (top is null || r.finished)
                {
                    Finish(r);
                    return;
                }
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    Guard.Report(e, r.owner);
                    Finish(r);
                    return;
                }
                if (r.finished)
                {
                    return;
                }
                if (!moved)
                {
                    if (r.nested.Count > 0)
                    {
                        r.nested.Pop();
                        continue;
                    }
                    Finish(r);
                    ResumeWaiter(r);
                    return;
                }
                if (SetWait(r, top.Current))
                {
                    return;
                }
            }
            EngineLog.LogError($"Routine '{r.name}' yielded nested work 10000 times without waiting; stopped.");
            Finish(r);
        }
        finally
        {
            r.running = false;
        }
    }

    // True when the routine now waits; false when it may go on at once.
    private static bool SetWait(Routine r, object? current)
    {
        int next = Time.frameCount + 1;
        switch (current)
        {
            case null:
                r.wait = WaitKind.NextFrame;
                r.notBeforeFrame = next;
                return true;
            case WaitForSeconds w:
                r.wait = WaitKind.ScaledSeconds;
                r.deadline = Time.timeAsDouble + w.seconds;
                r.notBeforeFrame = next;
                return true;
            case WaitForSecondsRealtime w:
                r.wait = WaitKind.RealSeconds;
                r.deadline = Time.RealtimeAsDouble + w.waitTime;
                r.notBeforeFrame = next;
                return true;
            case WaitForEndOfFrame:
                r.wait = WaitKind.EndOfFrame;
                r.notBeforeFrame = Loop.InEndOfFrame || !SceneGraph.InFrame ? next : Time.frameCount;
                return true;
            case WaitForFixedUpdate:
                r.wait = WaitKind.FixedStep;
                r.notBeforeFrame = Time.frameCount;
                r.deadline = Loop.FixedStepCount + 1;
                return true;
            case Coroutine c:
                if (c.Live is not { } awaited)
                {
                    return false;
                }
                r.wait = WaitKind.Routine;
                r.waitingOn = c;
                awaited.waiter = r;
                r.notBeforeFrame = Time.frameCount;
                return true;
            case IEnumerator e:
                r.nested.Push(e);
                return false;
            default:
                r.wait = WaitKind.NextFrame;
                r.notBeforeFrame = next;
                return true;
        }
    }

    /// <summary>Resumes every routine whose wait ended; runs after Update.</summary>
    internal static void RunFramePoint() => RunPoint(WaitKind.None);

    internal static void RunEndOfFrame() => RunPoint(WaitKind.EndOfFrame);

    internal static void RunFixedPoint() => RunPoint(WaitKind.FixedStep);

    private static void RunPoint(WaitKind point)
    {
        _iterating = true;
        int n = Active.Count;
        int frame = Time.frameCount;
        for (int i = 0; i < n; i++)
        {
            Routine r = Active[i];
            if (r.finished || r.running || frame < r.notBeforeFrame)
            {
                continue;
            }
            bool due = point switch
            {
                WaitKind.EndOfFrame => r.wait == WaitKind.EndOfFrame,
                WaitKind.FixedStep => r.wait == WaitKind.FixedStep && Loop.FixedStepCount >= r.deadline,
                _ => r.wait switch
                {
                    WaitKind.NextFrame => true,
                    WaitKind.ScaledSeconds => Time.timeAsDouble + Time.Tolerance >= r.deadline,
                    WaitKind.RealSeconds => Time.RealtimeAsDouble + Time.Tolerance >= r.deadline,
                    WaitKind.Routine => r.waitingOn.IsDone,
                    _ => false,
                },
            };
            if (!due)
            {
                continue;
            }
            r.wait = WaitKind.None;
            r.waitingOn = default;
            Advance(r);
        }
        _iterating = false;
        Compact();
    }

    // Called right after the routine finished, before its record can go back to the pool.
    private static void ResumeWaiter(Routine done)
    {
        Routine? w = done.waiter;
        if (w is null)
        {
            return;
        }
        done.waiter = null;
        if (!w.finished && !w.running && w.wait == WaitKind.Routine && ReferenceEquals(w.waitingOn.routine, done)
            && w.waitingOn.generation == done.generation)
        {
            w.wait = WaitKind.None;
            w.waitingOn = default;
            Advance(w);
        }
    }

    private static void Finish(Routine r)
    {
        if (r.finished)
        {
            return;
        }
        r.finished = true;
        r.owner?.routines?.Remove(r);
        _removed++;
        if (!_iterating && !r.running)
        {
            Compact();
        }
    }

    private static void Compact()
    {
        if (_removed == 0 || _iterating)
        {
            return;
        }
        int w = 0;
        for (int i = 0; i < Active.Count; i++)
        {
            Routine r = Active[i];
            if (r.finished && !r.running)
            {
                Recycle(r);
                continue;
            }
            Active[w++] = r;
        }
        Active.RemoveRange(w, Active.Count - w);
        _removed = 0;
        foreach (Routine r in Active)
        {
            if (r.finished)
            {
                _removed++;
            }
        }
    }

    private static void Recycle(Routine r)
    {
        r.owner = null;
        r.root = null;
        r.nested.Clear();
        r.waitingOn = default;
        r.waiter = null;
        r.name = null;
        r.generation++;
        Pool.Push(r);
    }

    internal static void Stop(MonoBehaviour owner, Coroutine? handle)
    {
        if (handle?.Live is { } r && ReferenceEquals(r.owner, owner))
        {
            Finish(r);
        }
    }

    internal static void Stop(MonoBehaviour owner, IEnumerator? enumerator)
    {
        if (enumerator is null || owner.routines is null)
        {
            return;
        }
        foreach (Routine r in owner.routines.ToArray())
        {
            if (ReferenceEquals(r.root, enumerator))
            {
                Finish(r);
            }
        }
    }

    internal static void Stop(MonoBehaviour owner, string name)
    {
        if (owner.routines is null)
        {
            return;
        }
        foreach (Routine r in owner.routines.ToArray())
        {
            if (r.name == name)
            {
                Finish(r);
            }
        }
    }

    internal static void StopAll(MonoBehaviour owner)
    {
        List<Routine>? list = owner.routines;
        if (list is null || list.Count == 0)
        {
            return;
        }
        while (list.Count > 0)
        {
            Finish(list[^1]);
        }
    }

    internal static void Reset()
    {
        foreach (Routine r in Active)
        {
            r.finished = true;
            r.generation++;
            r.owner = null;
            r.root = null;
            r.nested.Clear();
            r.waiter = null;
            r.waitingOn = default;
        }
        Active.Clear();
        _removed = 0;
        _iterating = false;
    }
}
