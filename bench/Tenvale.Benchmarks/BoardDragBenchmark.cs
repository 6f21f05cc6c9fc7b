using QVSdk;
using BenchmarkDotNet.Attributes;
using Tenvale.Engine;

namespace Tenvale.Benchmarks;

/// <summary>
/// A tray piece held and dragged over the board of the game's start scene: every frame the pointer moves far
/// enough for a new drop test, so each frame snaps to the nearest cell, tests the drop and repaints the preview.
/// Each operation is 600 frames (step and render list), reported per frame.
/// </summary>
public class BoardDragBenchmark : StartSceneBench
{
    private Vector2 _centre;
    private int _frame;
    private Action<int>? _movePointer;

    [GlobalSetup]
    public void Setup()
    {
        var panel = Boot();
        Host.StepSeconds(1f);
        var piece = panel.ListBlock[0];
        _centre = Canvas.ScreenToCanvas(RectTransTools.RectTransformToScreenSpace(panel.BlockPMono!.BPGrid[4, 4].transform).center);
        Host.Pointer.Press(HeadlessPointer.CenterOf(piece.transform));
        Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            Host.Pointer.Move(Vector2.Lerp(HeadlessPointer.CenterOf(piece.transform), _centre, i / 10f));
            Host.Step();
        }
        if (!panel.isDrage || panel.BlockGroup != piece)
            throw new InvalidOperationException("the piece is not being dragged");
        Host.Render();
        _movePointer = MovePointer;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int DragFrame() => RunFrames(_movePointer);

    // A slow circle over the middle of the board, 24 canvas units a frame.
    private void MovePointer(int _)
    {
        float a = ++_frame * 0.08f;
        Host.Pointer.Move(_centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 300f);
    }
}
