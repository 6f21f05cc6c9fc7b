using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Tenvale.Art;
using Tenvale.Engine;

namespace Tenvale.Benchmarks;

/// <summary>
/// One frame of the falling-blocks view (a shape falling in the well, its ghost, 600 cell images) against one frame of
/// an empty UI scene in the same run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 5, invocationCount: 4096)]
public class FallingFrameBenchmark
{
    private HeadlessHost _host = null!;
    private FallingDebugController? _ctrl;

    [Params(false, true)]
    public bool Falling;

    [GlobalSetup]
    public void Setup()
    {
        _host = Falling
            ? HeadlessHost.Create(() =>
            {
                ArtRegistry.RegisterAll();
                FallingDebugScene.Build();
            })
            : HeadlessHost.Create();
        _ctrl = Tenvale.Engine.Object.FindObjectOfType<FallingDebugController>();
        _host.Step(120);
    }

    [Benchmark]
    public void Frame()
    {
        // Keep a shape high in the well so every frame is one of falling, not of landing.
        if (_ctrl?.Current is { } s && s.RootCell.y > 12)
            s.SetRootCell(new Vector2Int(4, 1));
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
