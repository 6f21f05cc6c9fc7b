using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Tenvale.Engine;

namespace Tenvale.Benchmarks;

/// <summary>
/// A frame of 60 unchanged labels (Hindi, Arabic in display order, Latin) shaped by HarfBuzz, render list
/// included, against the same labels measured code point by code point without a shaper: shaping is done when a
/// label lays out, so the shaped frame costs what the plain one does and allocates nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 5, invocationCount: 4096)]
public class ShapedLabelsFrameBenchmark
{
    private static readonly string[] Texts =
    [
        "नया सर्वश्रेष्ठ स्कोर!",
        "वीडियो देखें, तीन अकेले ब्लॉक पाएँ और खेलते रहें।",
        ArabicTextTools.FixUnwrapped("هل تريد المتابعة؟"),
        ArabicTextTools.FixUnwrapped("لا توجد مساحة!"),
        "New best score!",
        "No space left",
    ];

    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool Shaped { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Create();
        TextMeasurement.Shaper = Shaped ? HarfBuzzShaper.Shared : null;
        RectTransform canvas = _host.Canvas.transform;
        for (int i = 0; i < 60; i++)
        {
            Label label = UIBuild.Label("label" + i, canvas, new Vector2(300f, 120f), Texts[i % Texts.Length], 36, TextAnchor.MiddleCenter);
            label.transform.anchoredPosition = new Vector2(i % 3 * 320f - 320f, i / 3 * 100f - 1000f);
        }
        _host.Step(3);
        _host.Render();
    }

    [Benchmark]
    public int Frame()
    {
        _host.Step();
        return _host.Render().Items.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
