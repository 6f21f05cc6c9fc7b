using BenchmarkDotNet.Attributes;

namespace Tenvale.Benchmarks;

/// <summary>
/// The game's own start scene standing still once the first classic game is dealt: the controller, the board
/// screen and the overlays together.
/// </summary>
public class GameStartSceneFrameBenchmark : StartSceneBench
{
    [GlobalSetup]
    public void Setup()
    {
        Boot();
        Host.StepSeconds(3f);
        Host.Render();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int StandingStillFrame() => RunFrames();
}
