/*
 * Checks how a TetrisShape falls, lands, turns and steps inside a TetrisMode well of ten columns
 * and twenty rows. Well builds the host, mode and controller, and At puts a shape at a given cell
 * and turn. Tests about time attach a Faller, which passes host frames on to ShapeUpdate, while
 * tests about turning call RotateShape directly. CountingController supplies the drag level and
 * counts landings. Frames last 0.125 s, which a float holds exactly, so eight of them make a
 * second without rounding drift.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Falling;

public class TetrisShapeTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it, which the tests do with a using
    /// declaration right after unpacking the tuple.
    /// </summary>
    private static (HeadlessHost Host, TetrisMode Mode, CountingController Ctrl) Well()
    {
        var host = FallingRig.Host();
        var ctrl = new CountingController();
        var mode = new TetrisMode(ctrl, new TetrisScore("tetris_score_data"), mapItemRt: GameObject.Find("Canvas")!.transform);
        return (host, mode, ctrl);
    }

    private static TetrisShape At(int id, TetrisMode mode, CountingController ctrl, int column, int row, int quarter = 0)
    {
        var s = FallingRig.Shape(id, mode, ctrl, new Vector2Int(column, row));
        s.Quarter = quarter;
        // Quarter is set after the shape was placed, so it is placed again at the same cell to
        // bring its cells in line with the new turn.
        s.SetRootCell(s.RootCell);
        return s;
    }

    [Fact]
    public void A_shape_falls_a_row_a_second_and_lands_on_row_19_at_a_tick()
    {
        var (host, mode, ctrl) = Well();
        using var _ = host;
        var square = At(1, mode, ctrl, 4, 1);
        var faller = new GameObject("Faller").AddComponent<Faller>();
        faller.Shape = square;

        // Seven frames are 0.875 s and must not move the shape; the eighth completes the second
        // and moves it one row.
        host.Step(7, 0.125f);
        Assert.Equal(1, square.RootCell.y);
        host.Step(1, 0.125f);
        Assert.Equal(2, square.RootCell.y);
        host.Step(8 * 17, 0.125f);
        Assert.Equal(19, square.RootCell.y);
        Assert.Equal(0, ctrl.FallDowns);
        // Reaching the last row is not landing. The shape rests there for another full second, and
        // only the tick that finds no way down stops it, calls the controller and plays the sound.
        host.Step(7, 0.125f);
        Assert.False(square.isStopMove);
        host.Step(1, 0.125f);
        Assert.True(square.isStopMove);
        Assert.Equal(1, ctrl.FallDowns);
        Assert.Equal(1, host.Logs.Count(l => l.Line.Contains("play sound:putDown", StringComparison.Ordinal)));
        Assert.Equal("....##....", FallingRig.Row(mode, 19));
        Assert.Equal(4, TetrisDataManager.Instance.TetrisScoreData.score);
        // What is drawn answers with the model's cells.
        var drawn = square.itemTranss.Select(t => mode.GetPosIndex(t)).Select(c => (c.x, c.y)).OrderBy(c => c).ToArray();
        Assert.Equal(FallingRig.Cells(square), drawn);
        // The landed square now fills its own cells, so the same position is no longer valid. The
        // second check places a square with its upper half above the board, which the variant
        // without bounds accepts.
        Assert.False(mode.IsShapePositionValid(square.items!));
        Assert.True(mode.IsShapePositionValid_WithoutBound(At(1, mode, ctrl, 4, 0).items!));
    }

    [Fact]
    public void Dragging_down_falls_fast_stops_short_and_lands_at_the_next_one_second_tick()
    {
        var (host, mode, ctrl) = Well();
        using var _ = host;
        var square = At(1, mode, ctrl, 4, 1);
        new GameObject("Faller").AddComponent<Faller>().Shape = square;

        // At level 4 the shape drops three rows per frame: row 1 to 4 in the first frame, then
        // five more frames to row 19.
        ctrl.Level = 4;
        host.Step(1, 0.125f);
        Assert.Equal(4, square.RootCell.y);
        host.Step(5, 0.125f);
        Assert.Equal(19, square.RootCell.y);
        Assert.Equal(0, ctrl.FallDowns);
        // Still dragging: no landing until a second after the last fall tick (frame 6).
        host.Step(7, 0.125f);
        Assert.False(square.isStopMove);
        host.Step(1, 0.125f);
        Assert.True(square.isStopMove);
        Assert.Equal(1, ctrl.FallDowns);
    }

    /// <summary>
    /// LeftRightBoundMove says which nudges are permitted: its x lets the shape move right from the
    /// left wall, its y lets it move left from the right wall. With (0, 0) the turn at the wall is
    /// dropped.
    /// </summary>
    [Theory]
    // T, nub to the left at the right wall: turning flat needs one column to the left.
    [InlineData(9, 10, 3, 0, 1, false, 8)]
    [InlineData(9, 10, 3, 0, 1, true, 9)]
    [InlineData(9, 10, 3, 0, 0, false, 9)]
    // T, nub to the right at the left wall: turning flat needs one column to the right.
    [InlineData(0, 10, 1, 1, 0, false, 1)]
    [InlineData(0, 10, 1, 1, 0, true, 0)]
    public void A_turn_at_a_wall_is_nudged_or_left_as_it_was(int column, int row, int quarter, int boundX, int boundY, bool blocked, int endColumn)
    {
        var (host, mode, ctrl) = Well();
        using var _ = host;
        var t = At(2, mode, ctrl, column, row, quarter);
        t.LeftRightBoundMove = new Vector2Int(boundX, boundY);
        // The filled cell lies where the nudged shape would end. From column 9 the T moves to 8
        // and covers 7 to 9, so column 7 blocks it; from column 0 it would cover 0 to 2, so column
        // 2 does.
        if (blocked)
            mode.map[column == 0 ? 2 : 7, row] = 1;
        var before = FallingRig.Cells(t).ToArray();

        t.RotateShape();

        bool turned = endColumn != column;
        Assert.Equal(turned ? (quarter + 1) % 4 : quarter, t.Quarter);
        Assert.Equal(endColumn, t.RootCell.x);
        if (!turned)
            Assert.Equal(before, FallingRig.Cells(t));
        else
            Assert.True(mode.IsShapePositionValid(t.Cells));
    }

    [Fact]
    public void A_blocked_turn_in_the_open_and_a_shape_that_may_not_turn_stay_as_they_were()
    {
        var (host, mode, ctrl) = Well();
        using var _ = host;
        var t = At(2, mode, ctrl, 4, 10);
        // The turned T needs the cell below its centre, (4, 11). Filling it makes the turn fail,
        // and both the cells and Quarter have to stay unchanged.
        mode.map[4, 11] = 1;
        var before = FallingRig.Cells(t).ToArray();
        t.RotateShape();
        Assert.Equal(before, FallingRig.Cells(t));
        Assert.Equal(0, t.Quarter);

        mode.map[4, 11] = 0;
        t.IsAllowRotate = false;
        t.RotateShape();
        Assert.Equal(0, t.Quarter);
        t.IsAllowRotate = true;
        t.RotateShape();
        Assert.Equal(1, t.Quarter);
        Assert.Equal([(4, 9), (4, 10), (4, 11), (5, 10)], FallingRig.Cells(t));
    }

    [Fact]
    public void The_long_bar_turns_four_times_keeping_its_rows_and_comes_back()
    {
        var (host, mode, ctrl) = Well();
        using var _ = host;
        var bar = At(0, mode, ctrl, 4, 5);
        // Each turn takes 90 degrees off the angle. Upright, the bar covers rows 4 to 7 at both
        // 270 and 90, which works only because its root moves a row down for 90 and back up for 0.
        Assert.IsType<TetrisShape4>(bar);
        (int, int)[][] expected =
        [
            [(4, 4), (4, 5), (4, 6), (4, 7)],           // 270
            [(2, 5), (3, 5), (4, 5), (5, 5)],           // 180
            [(4, 4), (4, 5), (4, 6), (4, 7)],           // 90, one row down
            [(3, 5), (4, 5), (5, 5), (6, 5)],           // 0, one row up again
        ];
        int[] angles = [270, 180, 90, 0];
        for (int i = 0; i < 4; i++)
        {
            bar.RotateShape();
            Assert.Equal(angles[i], bar.Angle);
            Assert.Equal(expected[i], FallingRig.Cells(bar));
        }
    }

    /// <summary>
    /// Flat at 180 the bar reaches from two columns left of its root to one right; flat at 0, from
    /// one left to two right. So from column 9 the first case would cover 7 to 10 and moves in by
    /// one, while the third would cover 8 to 11 and moves in by two.
    /// </summary>
    [Theory]
    // quarter, column, row, end cells' first column
    [InlineData(1, 9, 5, 6)]   // vertical at the right wall, flat from 270: one column in
    [InlineData(3, 8, 6, 6)]   // vertical at 90 in column 8: one column in, one row up
    [InlineData(3, 9, 6, 6)]   // vertical at 90 in column 9: two columns in
    [InlineData(3, 0, 6, 0)]   // vertical at 90 at the left wall: one column in
    [InlineData(1, 0, 5, 0)]   // vertical at 270 at the left wall: two columns in
    public void The_long_bar_is_nudged_off_both_walls(int quarter, int column, int row, int firstColumn)
    {
        var (host, mode, ctrl) = Well();
        using var _ = host;
        var bar = At(0, mode, ctrl, column, row, quarter);
        bar.RotateShape();

        Assert.Equal((quarter + 1) % 4, bar.Quarter);
        var cells = FallingRig.Cells(bar).ToArray();
        Assert.Equal(firstColumn, cells[0].Item1);
        Assert.Equal(firstColumn + 3, cells[3].Item1);
        // Row 5 holds for all cases: a start at quarter 1 keeps its row, and a start at quarter 3
        // in row 6 goes up one as it turns flat.
        Assert.All(cells, c => Assert.Equal(5, c.Item2));
    }

    [Fact]
    public void A_paused_shape_steps_and_turns_but_does_not_fall_and_a_step_off_a_ledge_lets_a_fast_fall_go_on()
    {
        var (host, mode, ctrl) = Well();
        using var _ = host;
        var bar = At(9, mode, ctrl, 4, 10);
        new GameObject("Faller").AddComponent<Faller>().Shape = bar;
        bar.Pause();
        // 20 frames are 2.5 s, enough for two falls if the pause did not hold.
        host.Step(20, 0.125f);
        bar.StepRight();
        bar.RotateShape();
        Assert.Equal(new Vector2Int(5, 10), bar.RootCell);
        Assert.Equal(1, bar.Quarter);

        // Vertical bar over a ledge at column 5, row 15: a fast fall stops on it, a step left frees the way.
        bar.Resume();
        mode.map[5, 15] = 1;
        ctrl.Level = 10;
        host.Step(3, 0.125f);
        Assert.Equal(13, bar.RootCell.y);
        bar.StepLeft();
        // One frame takes the root from 13 to 18, the lowest row for the upright bar. It still has
        // not landed, since landing waits for its own tick.
        host.Step(1, 0.125f);
        Assert.Equal(18, bar.RootCell.y);
        Assert.False(bar.isStopMove);
    }

    private sealed class Faller : MonoBehaviour
    {
        public TetrisShape? Shape;

        /// <summary>
        /// The component is added before Shape is assigned, hence the null check.
        /// </summary>
        protected override void Update() => Shape?.ShapeUpdate();
    }
}
