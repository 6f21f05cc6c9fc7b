namespace Tenvale.Engine;

/// <summary>A random source the engine draws from; tests substitute a <see cref="ScriptedRandom"/>.</summary>
public interface IRandomSource
{
    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    void InitState(int seed);

    /// <summary>An integer in [min, max); <paramref name="minInclusive"/> when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float from min to max, both included.</summary>
    float Range(float minInclusive, float maxInclusive);

    /// <summary>A float from 0 to 1, both included.</summary>
    float Value { get; }
}

/// <summary>
/// The game's one seedable random source. The algorithm is fixed (see <see cref="SeededRandom"/>), so a seed
/// gives the same sequence on every machine and every build.
/// </summary>
public static class EngineRandom
{
    private static IRandomSource source = new SeededRandom(Environment.TickCount);

    /// <summary>The source behind the static calls; setting null restores a fresh clock-seeded default.</summary>
    public static IRandomSource Source
    {
        get => source;
        set => source = value ?? new SeededRandom(Environment.TickCount);
    }

    public static void InitState(int seed) => source.InitState(seed);

    /// <summary>An integer in [min, max); min when max &lt;= min. "From a to b" with both ends is Range(a, b + 1).</summary>
    public static int Range(int minInclusive, int maxExclusive) => source.Range(minInclusive, maxExclusive);

    /// <summary>A float from min to max, both included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => source.Range(minInclusive, maxInclusive);

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float Value => source.Value;
}

/// <summary>
/// xoshiro128** with its four state words filled by splitmix64 from the seed, so nearby seeds
/// (daily seeds share their low bits) give unrelated sequences. Never change this algorithm:
/// daily boards depend on it.
/// </summary>
public sealed class SeededRandom : IRandomSource
{
    private uint s0, s1, s2, s3;

    public SeededRandom(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        ulong x = (uint)seed;
        ulong a = SplitMix64(ref x);
        ulong b = SplitMix64(ref x);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0)
            s0 = 0x9E3779B9u; // the all-zero state would repeat zero forever
    }

    /// <summary>The next raw 32-bit output.</summary>
    public uint NextUInt()
    {
        uint result = RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        // One draw per call, always: callers count draws (a seeded board depends on their order).
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        ulong scaled = (NextUInt() * span) >> 32;
        return (int)(minInclusive + (long)scaled);
    }

    public float Range(float minInclusive, float maxInclusive)
        => minInclusive + ((maxInclusive - minInclusive) * Value);

    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    private static ulong SplitMix64(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15ul;
        ulong z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }

    private static uint RotateLeft(uint v, int k) => (v << k) | (v >> (32 - k));
}

/// <summary>
/// A test source that returns scripted values in order and records every call. Integer draws are returned as
/// given (not clamped), so a test states exactly what the code under test sees; running out throws.
/// </summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> ints;
    private readonly Queue<float> floats;

    public ScriptedRandom(IEnumerable<int> ints, IEnumerable<float>? floats = null)
    {
        this.ints = new Queue<int>(ints);
        this.floats = new Queue<float>(floats ?? []);
    }

    public ScriptedRandom(params int[] ints)
        : this((IEnumerable<int>)ints)
    {
    }

    /// <summary>Seeds passed to <see cref="InitState"/>, in order.</summary>
    public List<int> Seeds { get; } = [];

    /// <summary>The (min, max) of every integer draw, in order.</summary>
    public List<(int Min, int Max)> IntCalls { get; } = [];

    public int RemainingInts => ints.Count;

    public void Enqueue(params int[] values)
    {
        foreach (var v in values)
            ints.Enqueue(v);
    }

    public void EnqueueFloats(params float[] values)
    {
        foreach (var v in values)
            floats.Enqueue(v);
    }

    public void InitState(int seed) => Seeds.Add(seed);

    public int Range(int minInclusive, int maxExclusive)
    {
        IntCalls.Add((minInclusive, maxExclusive));
        if (ints.Count == 0)
            throw new InvalidOperationException($"ScriptedRandom ran out of integers at Range({minInclusive}, {maxExclusive}).");
        return ints.Dequeue();
    }

    public float Range(float minInclusive, float maxInclusive)
        => minInclusive + ((maxInclusive - minInclusive) * Value);

    public float Value
    {
        get
        {
            if (floats.Count == 0)
                throw new InvalidOperationException("ScriptedRandom ran out of floats.");
            return floats.Dequeue();
        }
    }
}
