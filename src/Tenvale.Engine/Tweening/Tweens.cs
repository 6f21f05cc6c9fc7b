namespace Tenvale.Engine;

/// <summary>
/// The tweening facility: builds tweens, advances them once per frame from the frame loop, and stops them
/// all or by target. Every callback runs inside a guard: a fault is logged and the other tweens go on.
/// </summary>
public static partial class Tweens
{
    private static readonly List<Tween> Running = [];
    private static bool ticking;

    /// <summary>Tweens that are still active.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in Running)
            {
                if (t.IsActive)
                    n++;
            }
            return n;
        }
    }

    /// <summary>Advances every running tween; called once per frame by the frame loop.</summary>
    public static void Tick(float deltaTime, float unscaledDeltaTime)
    {
        ticking = true;
        try
        {
            // Tweens started by a callback get their first update next frame.
            int count = Running.Count;
            for (int i = 0; i < count; i++)
                Running[i].Advance(deltaTime, unscaledDeltaTime);
        }
        finally
        {
            ticking = false;
            Compact();
        }
    }

    /// <summary>Stops every tween; with <paramref name="complete"/> each jumps to its end first. Returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        int n = 0;
        int count = Running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = Running[i];
            if (!t.IsActive)
                continue;
            t.Kill(complete);
            n++;
        }
        Compact();
        return n;
    }

    /// <summary>Stops the tweens tied to <paramref name="target"/>. Returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        if (target is null)
            return 0;
        int n = 0;
        int count = Running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = Running[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target))
                continue;
            t.Kill(complete);
            n++;
        }
        Compact();
        return n;
    }

    /// <summary>True when an active tween is tied to <paramref name="target"/>.</summary>
    public static bool IsTweening(object target)
    {
        foreach (var t in Running)
        {
            if (t.IsActive && ReferenceEquals(t.Target, target))
                return true;
        }
        return false;
    }

    /// <summary>Registers a tween of a custom kind so the frame loop advances it.</summary>
    public static T Start<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!tween.Registered && tween.IsActive)
        {
            tween.Registered = true;
            Running.Add(tween);
        }
        return tween;
    }

    /// <summary>A float through a getter and a setter, from its value at the first update to <paramref name="to"/>.</summary>
    public static ValueTween<float> Float(Func<float> getter, Action<float> setter, float to, float duration)
        => Start(new ValueTween<float>(getter, setter, to, duration, LerpFloat));

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onStep"/> on every update.</summary>
    public static ValueTween<float> Float(float from, float to, float duration, Action<float> onStep)
        => Start(new ValueTween<float>(from, onStep, to, duration, LerpFloat));

    /// <summary>An integer through a getter and a setter (rounded at each step).</summary>
    public static ValueTween<int> Int(Func<int> getter, Action<int> setter, int to, float duration)
        => Start(new ValueTween<int>(getter, setter, to, duration, LerpInt));

    /// <summary>An integer from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onStep"/> on every update.</summary>
    public static ValueTween<int> Int(int from, int to, float duration, Action<int> onStep)
        => Start(new ValueTween<int>(from, onStep, to, duration, LerpInt));

    /// <summary>
    /// Types <paramref name="text"/> in letter by letter through <paramref name="setter"/>; with
    /// <paramref name="rightToLeft"/> the text is in display order and each line is revealed from its right end.
    /// </summary>
    public static TextTween Text(Action<string> setter, string text, float duration, bool richText = true, bool rightToLeft = false)
        => Start(new TextTween(setter, text, duration, richText, rightToLeft));

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public static Tween Call(float delay, Action callback)
        => Start(new ValueTween<float>(0f, static _ => { }, 0f, 0f, LerpFloat)).Delay(delay).OnComplete(callback);

    /// <summary>Blends so that t = 0 gives exactly a and t = 1 exactly b.</summary>
    public static float LerpFloat(float a, float b, float t) => (a * (1f - t)) + (b * t);

    private static int LerpInt(int a, int b, float t) => (int)(a + (long)Math.Round(((long)b - a) * (double)t));

    internal static void Guarded(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
    }

    /// <summary>Drops every tween at once (test isolation and scene reset).</summary>
    internal static void Reset()
    {
        foreach (var t in Running)
        {
            t.Kill();
            t.Registered = false;
        }
        Running.Clear();
    }

    private static void Compact()
    {
        if (ticking)
            return;
        int kept = 0;
        for (int i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (t.IsActive)
                Running[kept++] = t;
            else
                t.Registered = false;
        }
        Running.RemoveRange(kept, Running.Count - kept);
    }
}
