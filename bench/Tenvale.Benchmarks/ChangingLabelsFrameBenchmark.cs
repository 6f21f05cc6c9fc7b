using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Tenvale.Engine;

namespace Tenvale.Benchmarks;

/// <summary>
/// A frame of labels shaped by HarfBuzz whose texts change every frame (a score counting through numbers never shown
/// before, a rich Hindi text with a new number in it), render list included, against the same frame with the labels
/// unchanged, and with the same texts wrapped again at another width: the baseline is what the frame costs without
/// any laying out, and none of them allocates.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 5, invocationCount: 4096)]
public class ChangingLabelsFrameBenchmark
{
    private const int Texts = 1 << 16;

    private readonly string[] _texts = new string[Texts];
    private HeadlessHost _host = null!;
    private Label _score = null!;
    private Label _caption = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Create();
        TextMeasurement.Shaper = HarfBuzzShaper.Shared;
        RectTransform canvas = _host.Canvas.transform;
        _score = UIBuild.Label("score", canvas, new Vector2(300f, 100f), "0", 60, TextAnchor.MiddleCenter);
        _caption = UIBuild.Label("caption", canvas, new Vector2(200f, 300f), "", 30, TextAnchor.MiddleCenter);
        _caption.transform.anchoredPosition = new Vector2(0f, -300f);
        for (int i = 0; i < Texts; i++)
        {
            _texts[i] = string.Format(CultureInfo.InvariantCulture, "<color=#FFD700>नया सर्वश्रेष्ठ</color> <b>{0}</b> स्कोर", i);
        }
        _score.SetNumber(1_000_000);
        _caption.text = _texts[0];
        _host.Step(3);
        _host.Render();
    }

    [Benchmark(Baseline = true)]
    public int Unchanged()
    {
        _host.Step();
        return _host.Render().Items.Length;
    }

    [Benchmark]
    public int Changing()
    {
        _frame++;
        _score.SetNumber(1_000_000 + _frame);
        _caption.text = _texts[_frame & (Texts - 1)];
        _host.Step();
        return _host.Render().Items.Length;
    }

    // The same texts laid out again at another width: what a text kept but re-wrapped costs.
    [Benchmark]
    public int Resized()
    {
        _frame++;
        float width = (_frame & 1) == 0 ? 200f : 210f;
        _score.transform.sizeDelta = new Vector2(width + 100f, 100f);
        _caption.transform.sizeDelta = new Vector2(width, 300f);
        _host.Step();
        return _host.Render().Items.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
