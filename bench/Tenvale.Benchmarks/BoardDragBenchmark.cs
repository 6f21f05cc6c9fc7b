using QVSdk;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Tenvale.Art;
using Tenvale.Engine;

namespace Tenvale.Benchmarks;

/// <summary>
/// A tray piece held and dragged over the board of the game's start scene: every frame the pointer moves far
/// enough for a new drop test, so each frame snaps to the nearest cell, tests the drop and repaints the preview.
/// Each operation is 600 frames (step and render list), reported per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 1)]
public class BoardDragBenchmark
{
    private const int Frames = 600;

    private HeadlessHost _host = null!;
    private Vector2 _centre;
    private int _frame;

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
        _host.StepSeconds(1f);
        var panel = gm.MainGamePanel!;
        var piece = panel.ListBlock[0];
        _centre = Canvas.ScreenToCanvas(RectTransTools.RectTransformToScreenSpace(panel.BlockPMono!.BPGrid[4, 4].transform).center);
        _host.Pointer.Press(HeadlessPointer.CenterOf(piece.transform));
        _host.Step();
        for (int i = 1; i <= 10; i++)
        {
            _host.Pointer.Move(Vector2.Lerp(HeadlessPointer.CenterOf(piece.transform), _centre, i / 10f));
            _host.Step();
        }
        if (!panel.isDrage || panel.BlockGroup != piece)
            throw new InvalidOperationException("the piece is not being dragged");
        _host.Render();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int DragFrame()
    {
        int items = 0;
        for (int f = 0; f < Frames; f++)
        {
            // A slow circle over the middle of the board, 24 canvas units a frame.
            float a = ++_frame * 0.08f;
            _host.Pointer.Move(_centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 300f);
            _host.Step();
            items += _host.Render().Count;
        }
        return items;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
