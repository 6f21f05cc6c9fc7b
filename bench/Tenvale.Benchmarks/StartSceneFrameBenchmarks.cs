using BenchmarkDotNet.Attributes;
using Tenvale.Art;
using Tenvale.Desktop;
using Tenvale.Engine;

namespace Tenvale.Benchmarks;

/// <summary>
/// The CPU side of one window frame of the start scene, without the GPU: the engine's frame, the render list,
/// and the desktop's geometry for every image and glyph walk for every label (goal: well under 4 ms, nothing allocated).
/// </summary>
[MemoryDiagnoser]
public class StartSceneFrameBenchmarks
{
    private HeadlessHost? _host;
    private readonly LocalQuad[] _quads = new LocalQuad[9];

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Create(() =>
        {
            ArtRegistry.RegisterAll();
            DemoScene.Build();
        }, screenWidth: 540, screenHeight: 960);
        _host.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Description = "start scene: engine frame + render list + image geometry")]
    public int Frame()
    {
        _host!.Step();
        var list = _host.Render();
        var n = 0;
        foreach (ref readonly var item in list.Items)
        {
            if (item.Kind == RenderItemKind.Image)
            {
                var s = item.Sprite;
                n += ImageGeometry.Build(_quads, item.Size, s is null ? ImageType.Simple : item.ImageType, s?.border ?? default,
                    s?.rect.width ?? 1f, s?.rect.height ?? 1f, 100f, item.FillMethod, item.FillOrigin, item.FillAmount,
                    item.FillClockwise, item.FillCenter, item.PreserveAspect);
            }
            else if (item.Text is { } layout)
            {
                for (var r = 0; r < layout.Runs.Count; r++)
                {
                    n += layout.Runs[r].Chars.Length;
                }
            }
        }
        return n;
    }
}
