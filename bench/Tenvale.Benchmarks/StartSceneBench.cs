using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Tenvale.Engine;

namespace Tenvale.Benchmarks;

/// <summary>
/// The game's real start scene, headless, booted until the first classic tray is dealt. Each operation is
/// <see cref="Frames"/> frames (step and render list), reported per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 1)]
public abstract class StartSceneBench
{
    protected const int Frames = 600;

    protected HeadlessHost Host = null!;

    /// <summary>Boots the start scene (on <paramref name="dataPath"/>, or a temporary folder) and waits for the deal.</summary>
    protected MainGamePanel Boot(string? dataPath = null)
    {
        Host = HeadlessHost.Create(GameRoot.Build, dataPath);
        var gm = GameManager.Instance;
        Host.StepUntil(() => gm.isLoading && gm.MainGamePanel is { ListBlock.Count: 3 }, 600);
        return gm.MainGamePanel!;
    }

    /// <summary>Runs <see cref="Frames"/> frames, calling <paramref name="beforeStep"/> before each.</summary>
    protected int RunFrames(Action<int>? beforeStep = null)
    {
        int items = 0;
        for (int f = 0; f < Frames; f++)
        {
            beforeStep?.Invoke(f);
            Host.Step();
            items += Host.Render().Count;
        }
        return items;
    }

    [GlobalCleanup]
    public virtual void Cleanup() => Host.Dispose();
}
