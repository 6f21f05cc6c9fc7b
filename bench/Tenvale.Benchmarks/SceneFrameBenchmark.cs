/*
 * Builds one mixed scene of 50 panels with nine children each and times a full engine frame
 * followed by its render list. A child's place in its panel decides its work: the first four spin,
 * the fifth runs a waiting routine, the sixth is a button and the ninth is a label, while the
 * first two also carry a tween. Setup runs 120 steps and one render before measuring, so the
 * benchmark sees a scene already in motion.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Tenvale.Engine;

namespace Tenvale.Benchmarks;

/// <summary>
/// One frame of a 500-object UI scene (images, labels, buttons, canvas groups, masks) with 200 components updating,
/// 50 routines waiting and 100 tweens running, render list included.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 5, invocationCount: 4096)]
public class SceneFrameBenchmark
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : MonoBehaviour
    {
        protected override void Update()
        {
            Vector3 e = transform.localEulerAngles;
            // Scaling by the frame time gives 90 degrees a second at whatever frame rate, or 1.5
            // degrees in a frame of 1/60 second.
            e.z += 90f * Time.deltaTime;
            transform.localEulerAngles = e;
        }
    }

    private sealed class Pulse : MonoBehaviour
    {
        private static readonly WaitForSeconds Wait = new(0.05f);

        protected override void Start() => StartCoroutine(Run());

        private System.Collections.IEnumerator Run()
        {
            while (true)
            {
                yield return Wait;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = HeadlessHost.Create();
        RectTransform canvas = _host.Canvas.transform;
        int made = 0;
        for (int p = 0; p < 50; p++)
        {
            RectTransform panel = UIBuild.Image("panel" + p, canvas, new Vector2(200f, 200f), new Color(0.2f, 0.3f, 0.4f)).transform;
            // Panels form five columns and ten rows: panel 7 has column 2 and row 1, so it sits at
            // (0, -740).
            panel.anchoredPosition = new Vector2(p % 5 * 220f - 440f, p / 5 * 210f - 950f);
            if (p % 5 == 0)
            {
                panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.8f;
            }
            // Multiples of ten are also multiples of five, so each masked panel has a canvas group
            // too.
            if (p % 10 == 0)
            {
                panel.gameObject.AddComponent<RectMask>();
            }
            made++;
            for (int c = 0; c < 9; c++)
            {
                GameObject go;
                if (c == 8)
                {
                    go = UIBuild.Label("label", panel, new Vector2(180f, 60f), "Score " + p, 30).gameObject;
                }
                else
                {
                    go = UIBuild.Image("cell" + c, panel, new Vector2(60f, 60f), Color.white).gameObject;
                    go.transform.anchoredPosition = new Vector2(c % 3 * 62f - 62f, c / 3 * 62f - 62f);
                }
                made++;
                if (c < 4)
                {
                    go.AddComponent<Spinner>();
                }
                else if (c == 4)
                {
                    go.AddComponent<Pulse>();
                }
                else if (c == 5)
                {
                    go.AddComponent<Button>().onClick.AddListener(() => { });
                }
                if (c < 2)
                {
                    RectTransform t = go.transform;
                    // Only y is driven; x is read back and kept, so the cell stays in its column.
                    Tweens.Float(() => t.anchoredPosition.y, v => t.anchoredPosition = new Vector2(t.anchoredPosition.x, v), 40f, 0.7f)
                        .Looping(-1, LoopMode.PingPong).For(t);
                }
            }
        }
        // Holds the scene to its stated size: 50 panels plus 450 children.
        if (made != 500)
        {
            throw new InvalidOperationException($"The scene has {made} objects, not 500.");
        }
        _host.Step(120);
        _host.Render();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int Frame()
    {
        _host.Core.Frame(1.0 / 60.0);
        return _host.Render().Count;
    }
}
