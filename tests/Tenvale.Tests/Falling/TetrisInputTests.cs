/*
 * Checks how touches and keys become moves of the falling shape. The first three tests feed
 * TetrisTouchInput directly with presses, drags, ticks and releases, and read the returned gesture
 * and the fast-fall level. The others build the debug scene through Scene and send keys or pointer
 * events to its host, which reach the shape as frames run. A gesture needs its calls in order:
 * press, begin drag, drag, release.
 */
using Tenvale.Engine;
using G = Tenvale.TetrisTouchInput.Gesture;
using Object = Tenvale.Engine.Object;

namespace Tenvale.Tests.Falling;

public class TetrisInputTests
{
    /// <summary>
    /// Dragging down sets a level: 45 gives 1, 63 gives 2 and 100 gives 4, while dragging up gives
    /// 0. Sideways, 60 steps; 59 with 44 down does nothing, yet 50 with 46 down does step. A step
    /// leaves the level at 0.
    /// </summary>
    [Theory]
    // dx, dy (down positive), gesture, level
    [InlineData(0f, 100f, G.None, 4)]
    [InlineData(0f, 45f, G.None, 1)]
    [InlineData(0f, 62.9f, G.None, 1)]
    [InlineData(0f, 63f, G.None, 2)]
    [InlineData(0f, -100f, G.None, 0)]
    [InlineData(60f, 10f, G.StepRight, 0)]
    [InlineData(-60f, 10f, G.StepLeft, 0)]
    [InlineData(59f, 44f, G.None, 0)]
    [InlineData(50f, 46f, G.StepRight, 0)]
    public void A_drag_event_steps_or_sets_the_fast_fall_level(float dx, float dy, G gesture, int level)
    {
        var touch = new TetrisTouchInput();
        touch.OnPress();
        touch.OnBeginDrag(new Vector2(500, 1000));
        // Screen y grows upward, so dy is subtracted to make a positive value a downward drag.
        Assert.Equal(gesture, touch.OnDrag(new Vector2(500 + dx, 1000 - dy)));
        Assert.Equal(level, touch.shapeStepIsFast);
    }

    [Fact]
    public void The_level_lasts_until_the_next_drag_event_and_the_anchor_follows()
    {
        var touch = new TetrisTouchInput();
        touch.OnPress();
        touch.OnBeginDrag(new Vector2(500, 1000));
        touch.OnDrag(new Vector2(500, 900));
        Assert.Equal(4, touch.shapeStepIsFast);
        Assert.Equal(new Vector2(500, 900), touch.anchor);
        // Only 10 below the new anchor, although 110 below the start, so the level falls back to
        // 0.
        Assert.Equal(G.None, touch.OnDrag(new Vector2(505, 890)));
        Assert.Equal(0, touch.shapeStepIsFast);
        // At least 70 to the left of either earlier point, enough for a step, which also ends the
        // downward drag.
        Assert.Equal(G.StepLeft, touch.OnDrag(new Vector2(430, 880)));
        Assert.False(touch.isDragDown);
    }

    [Fact]
    public void Release_turns_after_a_tap_asks_for_the_drop_after_a_quick_flick_and_nothing_after_a_drag()
    {
        var touch = new TetrisTouchInput();
        touch.OnPress();
        Assert.Equal(G.Turn, touch.OnRelease());

        touch.OnPress();
        touch.OnBeginDrag(new Vector2(500, 1000));
        touch.OnDrag(new Vector2(500, 900));
        // Only 0.2 s pass between press and release, so the 100 downward counts as a flick.
        touch.Tick(0.2f);
        Assert.Equal(G.Rocket, touch.OnRelease());
        Assert.Equal(0, touch.shapeStepIsFast);

        touch.OnPress();
        touch.OnBeginDrag(new Vector2(500, 1000));
        // A drag that began but did not move is no longer a tap, and without downward travel it is
        // no flick either.
        touch.OnDrag(new Vector2(500, 1000));
        Assert.Equal(G.None, touch.OnRelease());
    }

    /// <summary>
    /// The host goes back to the caller, who must dispose it; the tests do so with a discard-named
    /// using variable that lives to the end of the method.
    /// </summary>
    private static (HeadlessHost, FallingDebugController) Scene()
    {
        var host = FallingRig.Host(FallingDebugScene.Build);
        return (host, Object.FindObjectOfType<FallingDebugController>()!);
    }

    [Fact]
    public void Keys_and_arrow_keys_move_and_turn_the_shape_in_the_debug_scene()
    {
        var (host, ctrl) = Scene();
        using var _ = host;
        var shape = ctrl.Current!;
        // Pausing holds the shape in its row while the keys still act on it. From column 4 the
        // taps lead to 3, 2 and back to 3.
        shape.isPause = true;
        host.Keys.Tap(KeyCode.A).Tap(KeyCode.LeftArrow).Tap(KeyCode.D);
        Assert.Equal(3, shape.RootCell.x);
        ctrl.Current!.isPause = false;

        // The square does not turn; a T does, also from the Up key.
        ctrl.Deal(2);
        var t = ctrl.Current!;
        t.isPause = true;
        t.SetRootCell(new Vector2Int(4, 5));
        host.Keys.Tap(KeyCode.W);
        Assert.Equal(1, t.Quarter);
        host.Keys.Tap(KeyCode.UpArrow);
        Assert.Equal(2, t.Quarter);
        host.Keys.Tap(KeyCode.S);
        Assert.Equal(2, t.Quarter);
        // S neither turns the shape nor moves a paused one down.
        Assert.Equal(5, t.RootCell.y);
    }

    [Fact]
    public void The_pointer_drives_the_shape_and_a_press_and_release_in_one_frame_is_a_tap()
    {
        var (host, ctrl) = Scene();
        using var _ = host;
        ctrl.Deal(2);
        var t = ctrl.Current!;
        t.isPause = true;
        t.SetRootCell(new Vector2Int(4, 5));
        var board = HeadlessPointer.CenterOf(GameObject.Find("FallingDebug/Board")!.transform);

        host.Pointer.Press(board).Release(board);
        host.Step();
        Assert.Equal(1, t.Quarter);

        // 150 to the right in small moves: two column steps (the anchor follows each step).
        host.Pointer.Drag(board, board + new Vector2(150, 0), 15);
        // Two steps of 60 fit into 150, taking column 4 to 6. The rest is too short for a third,
        // and the release after a drag does not turn the shape.
        Assert.Equal(6, t.RootCell.x);
        Assert.Equal(1, t.Quarter);

        host.Pointer.Press(board);
        host.Step();
        host.Pointer.Move(board + new Vector2(0, -20));
        host.Step();
        host.Pointer.Move(board + new Vector2(0, -120));
        host.Step();
        // The anchor is where the drag started, 20 below the press: 100 further down is level 4.
        Assert.Equal(4, ctrl.shapeStepIsFast);
        host.Pointer.Release();
        host.Step();
        Assert.Equal(0, ctrl.shapeStepIsFast);
    }

    [Fact]
    public void A_warmed_up_frame_of_the_falling_mode_allocates_nothing()
    {
        var (host, ctrl) = Scene();
        using var _ = host;
        // The first 200 frames get one-time allocations out of the way. The shape is then put back
        // near the top, so the measured frames contain falling and side steps but no landing.
        host.Step(200);
        ctrl.Current!.SetRootCell(new Vector2Int(4, 1));
        host.Step(10);
        // The counter covers only this thread, so tests running on others do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Falling, ghost refreshed by steps, three seconds of frames.
        for (int i = 0; i < 180; i++)
        {
            if (i % 60 == 30)
                ctrl.Current!.StepLeft();
            host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
