/*
 * Steps 300 tween components by hand at a fixed 1/60 second, without running the host's own frame
 * loop during the measurement. Setup creates one image per tween on a headless canvas and keeps
 * the component in a list; the benchmark walks that list, and cleanup disposes the host.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Tenvale.Engine;

namespace Tenvale.Benchmarks.Foundation;

/// <summary>
/// One frame of 300 of the game's own tween components (scale, position and alpha; looping, ping-pong and
/// curve-eased), stepped as the frame loop steps them. Goal: 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 5, invocationCount: 4096)]
public class NatTweenBenchmarks
{
    private HeadlessHost host = null!;
    private readonly List<NatTweenBase> tweens = [];

    [GlobalSetup]
    public void Setup()
    {
        host = HeadlessHost.Create();
        var canvas = host.Canvas.transform;
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        for (int i = 0; i < 300; i++)
        {
            var go = UIBuild.Image("t" + i, canvas, new Vector2(50f, 50f), Color.white).gameObject;
            // The remainder picks the type, so there are 100 tweens of each: 0 scales, 1 moves and
            // 2 fades.
            NatTweenBase tween = (i % 3) switch
            {
                0 => go.AddComponent<TweenScale>().Play(Vector3.zero, Vector3.one, 0.5f),
                1 => go.AddComponent<TweenPosition>().Play(Vector3.zero, new Vector3(100f, 50f, 0f), NatTweenBase.SpaceType.Local, 0.7f),
                _ => go.AddComponent<TweenAlpha>().Play(0f, 1f, 0.3f),
            };
            tween.playType = i % 2 == 0 ? NatTweenBase.PlayType.Pingpong : NatTweenBase.PlayType.Loop;
            // A multiple of four is even, so the 75 curve-eased tweens are all ping-pong ones;
            // looping tweens keep the ease they had.
            if (i % 4 == 0)
            {
                tween.ease = NatTweenBase.Ease.AnimationCurve;
                tween.curve = curve;
            }
            tween.OnUpdate = static (_, _) => { };
            tween.OnComplete(static _ => { });
            tweens.Add(tween);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FrameOf300TweenComponents()
    {
        foreach (var t in tweens)
            t.Step(1f / 60f);
    }
}
