using BenchmarkDotNet.Attributes;
using Tenvale.Engine;

namespace Tenvale.Benchmarks.Engine;

/// <summary>
/// The engine's render list over a UI scene of 500, 2,000 and 8,000 objects (panels of images and a label, some
/// faded by a canvas group, some masked, one in ten hidden). The reference is the same list gathered again every
/// frame, as a frame that changes the tree's shape does (one object switched off and on again). Goal: 0 bytes a frame.
/// </summary>
[MemoryDiagnoser]
public class RenderListBenchmarks
{
    private HeadlessHost _host = null!;
    private GameObject _toggled = null!;

    [Params(500, 2000, 8000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Create();
        RectTransform canvas = _host.Canvas.transform;
        int made = 0;
        for (int p = 0; made < Objects; p++)
        {
            RectTransform panel = UIBuild.Image("panel" + p, canvas, new Vector2(200f, 200f), new Color(0.2f, 0.3f, 0.4f)).transform;
            panel.anchoredPosition = new Vector2(p % 5 * 220f - 440f, p / 5 % 10 * 210f - 950f);
            if (p % 5 == 0)
            {
                panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.8f;
            }
            if (p % 7 == 0)
            {
                panel.gameObject.AddComponent<RectMask>();
            }
            if (p % 10 == 9)
            {
                panel.gameObject.SetActive(false);
            }
            made++;
            for (int c = 0; c < 9 && made < Objects; c++, made++)
            {
                if (c == 8)
                {
                    UIBuild.Label("label", panel, new Vector2(180f, 60f), "Score " + p, 30);
                }
                else
                {
                    UIBuild.Image("cell" + c, panel, new Vector2(60f, 60f), Color.white).transform.anchoredPosition =
                        new Vector2(c % 3 * 62f - 62f, c / 3 * 62f - 62f);
                }
            }
        }
        _toggled = canvas.GetChild(0).GetChild(0).gameObject;
        _host.Step(10);
        _host.Render();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int RebuiltEveryFrame()
    {
        _toggled.SetActive(false);
        _toggled.SetActive(true);
        return _host.Render().Count;
    }

    [Benchmark]
    public int Cached() => _host.Render().Count;

    /// <summary>A whole engine frame (input, updates, layout) and its render list.</summary>
    [Benchmark]
    public int Frame()
    {
        _host.Core.Frame(1.0 / 60.0);
        return _host.Render().Count;
    }
}
