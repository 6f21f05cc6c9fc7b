namespace Tenvale.Engine;

public static partial class Tweens
{
    /// <summary>A 2-D vector through a getter and a setter.</summary>
    public static ValueTween<Vector2> Vector(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
        => Start(new ValueTween<Vector2>(getter, setter, to, duration, LerpVector2));

    /// <summary>A 3-D vector through a getter and a setter.</summary>
    public static ValueTween<Vector3> Vector(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
        => Start(new ValueTween<Vector3>(getter, setter, to, duration, LerpVector3));

    /// <summary>A colour through a getter and a setter, every channel.</summary>
    public static ValueTween<Color> Tint(Func<Color> getter, Action<Color> setter, Color to, float duration)
        => Start(new ValueTween<Color>(getter, setter, to, duration, LerpColor));

    /// <summary>
    /// Shakes a position around where it is at the first update and ends back there. <paramref name="vibrato"/>
    /// is the number of swings per second, <paramref name="randomness"/> (0..180 degrees) how far each swing turns
    /// from the opposite of the last; with <paramref name="fadeOut"/> the swings shrink to nothing.
    /// </summary>
    public static ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, bool snapping = false)
        => Start(new ShakeTween(getter, setter, duration, strength, vibrato, randomness, fadeOut, snapping));

    internal static Vector2 LerpVector2(Vector2 a, Vector2 b, float t) => new(LerpFloat(a.x, b.x, t), LerpFloat(a.y, b.y, t));

    internal static Vector3 LerpVector3(Vector3 a, Vector3 b, float t)
        => new(LerpFloat(a.x, b.x, t), LerpFloat(a.y, b.y, t), LerpFloat(a.z, b.z, t));

    internal static Color LerpColor(Color a, Color b, float t)
        => new(LerpFloat(a.r, b.r, t), LerpFloat(a.g, b.g, t), LerpFloat(a.b, b.b, t), LerpFloat(a.a, b.a, t));
}

/// <summary>A position shake: swings through random points around the start and back to it.</summary>
public sealed class ShakeTween : Tween
{
    // Cosmetic randomness has its own generator: the game's seeded source must not see these draws.
    private static readonly SeededRandom Random = new(0x5EED);

    private readonly Func<Vector3> getter;
    private readonly Action<Vector3> setter;
    private readonly Vector3[] points;
    private readonly bool snapping;
    private Vector3 origin;

    internal ShakeTween(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato, float randomness, bool fadeOut, bool snapping)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.snapping = snapping;
        int swings = Math.Clamp((int)MathF.Round(Math.Max(1, vibrato) * Duration), 2, 1000);
        points = new Vector3[swings + 1];
        randomness = Math.Clamp(float.IsFinite(randomness) ? randomness : 90f, 0f, 180f);
        float angle = Random.Range(0f, 360f);
        for (int i = 1; i < swings; i++)
        {
            float fade = fadeOut ? 1f - ((float)(i - 1) / swings) : 1f;
            float rad = angle * MathF.PI / 180f;
            points[i] = new Vector3(MathF.Cos(rad) * strength.x * fade, MathF.Sin(rad) * strength.y * fade, 0f);
            angle = angle + 180f + Random.Range(-randomness, randomness);
        }
        // points[0] and points[^1] stay zero: the shake starts and ends on the origin.
        Eased(Ease.Linear);
    }

    protected override void Capture() => origin = getter();

    protected override void Apply(float t)
    {
        int segments = points.Length - 1;
        float at = Math.Clamp(t, 0f, 1f) * segments;
        int i = Math.Min((int)at, segments - 1);
        var offset = Tweens.LerpVector3(points[i], points[i + 1], at - i);
        var p = origin + offset;
        if (t >= 1f)
            p = origin;
        else if (snapping)
            p = new Vector3(MathF.Round(p.x), MathF.Round(p.y), MathF.Round(p.z));
        setter(p);
    }
}
