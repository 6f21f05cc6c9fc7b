using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Tenvale.Art;
using Tenvale.Engine;

namespace Tenvale.Benchmarks;

/// <summary>
/// The game's own start scene standing still once the first classic game is dealt: the controller, the board
/// screen and the overlays together, headless; each operation is 600 frames (step and render list), reported per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 1)]
public class GameStartSceneFrameBenchmark
{
    private const int Frames = 600;

    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Create(() =>
        {
            ArtRegistry.RegisterAll();
            StartScene.Build();
        });
        var gm = GameManager.Instance;
        _host.StepUntil(() => gm.isLoading && gm.MainGamePanel is { ListBlock.Count: 3 }, 120);
        _host.StepSeconds(3f);
        _host.Render();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int StandingStillFrame()
    {
        int items = 0;
        for (int f = 0; f < Frames; f++)
        {
            _host.Step();
            items += _host.Render().Count;
        }
        return items;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
