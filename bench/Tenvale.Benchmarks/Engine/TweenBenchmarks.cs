/*
 * Times one tick of the tween and timer sets, which are static, so setup empties both before
 * filling them and cleanup empties them again.
 */
using BenchmarkDotNet.Attributes;
using Tenvale.Engine;

namespace Tenvale.Benchmarks.Engine;

/// <summary>One frame of 500 running tweens (endless ping-pong, so the set stays steady). Goal: 0 bytes per frame.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private readonly float[] values = new float[500];

    [GlobalSetup]
    public void Setup()
    {
        Tweens.KillAll();
        for (int i = 0; i < values.Length; i++)
        {
            // The lambdas capture this copy; the loop variable itself is shared and would be 500
            // by the first tick, past the array's end.
            int k = i;
            Tweens.Float(() => values[k], v => values[k] = v, 100f + k, 0.5f + (k % 7 * 0.1f))
                .Eased((Ease)(k % 10))
                .Looping(-1, LoopMode.PingPong);
        }
        Timers.Clear();
        for (int i = 0; i < 20; i++)
            Timers.Add("bench" + i, 1e9f, static () => { });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Tweens.KillAll();
        Timers.Clear();
    }

    [Benchmark]
    public void FrameOf500Tweens()
    {
        Tweens.Tick(1f / 60f, 1f / 60f);
        Timers.Tick(1f / 60f);
    }
}
