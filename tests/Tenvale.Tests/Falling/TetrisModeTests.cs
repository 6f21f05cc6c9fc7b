/*
 * Checks the board model: cell mapping, placement, row clearing, saving during a clear and the
 * game-over sweep. Tests of plain rules use a CountingController, which records requests for the
 * next shape, and they call or tick the mode themselves. Tests of timing build the debug scene,
 * whose frames drive the mode and the views together. A full row is emptied in the model as soon
 * as CheckMap finds it, while the view, the packing and the next shape follow as time passes. The
 * map is indexed by column first, with row 0 at the top and row 19 at the bottom.
 */
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale.Tests.Falling;

public class TetrisModeTests
{
    /// <summary>
    /// A column is (x - 34.5) / 71 and a row is (-y - 34.5) / 70.2, each rounded to the nearest
    /// whole number. Ties go to the even one: 2.5 gives 2, 3.5 gives 4 and -0.5 gives 0.
    /// </summary>
    [Theory]
    [InlineData(34.5f, -34.5f, 0, 0)]
    [InlineData(34.5f + 2.5f * 71f, -34.5f, 2, 0)]
    [InlineData(34.5f + 3.5f * 71f, -34.5f, 4, 0)]
    [InlineData(34.5f - 0.5f * 71f, -34.5f, 0, 0)]
    [InlineData(34.5f + 9f * 71f, -(70.2f * 19f + 34.5f), 9, 19)]
    [InlineData(34.5f, -(70.2f * 2.5f + 34.5f), 0, 2)]
    public void Points_map_to_cells_with_ties_to_even(float x, float y, int column, int row) =>
        Assert.Equal(new Vector2Int(column, row), TetrisMode.CalculatePosToIndex(new Vector2(x, y)));

    [Fact]
    public void Placement_tests_treat_cells_above_the_board_apart()
    {
        var mode = new TetrisMode(new CountingController());
        mode.map[3, 0] = 1;
        Vector2Int[] above = [new(4, -1), new(4, 0)];
        Vector2Int[] onFilled = [new(3, -1), new(3, 0)];

        // A cell in row -1 is ignored by the check without bounds but rejected by the full one. A
        // filled cell below it fails the check either way.
        Assert.True(mode.IsShapePositionValid_WithoutBound(above));
        Assert.False(mode.IsShapePositionValid(above));
        Assert.False(mode.IsShapePositionValid_WithoutBound(onFilled));
        Assert.False(TetrisMode.IsInsideMap([new Vector2Int(10, 5)]));
        // IsShapeReachBottom is true while the cells can still go down. It is false in row 19 and
        // above the filled cell at column 3, and true for column 4, where the cell below is free.
        Assert.False(mode.IsShapeReachBottom([new Vector2Int(2, 19)]));
        Assert.False(mode.IsShapeReachBottom([new Vector2Int(3, -1)]));
        Assert.True(mode.IsShapeReachBottom([new Vector2Int(4, 0)]));
    }

    [Fact]
    public void CheckMap_without_a_full_row_asks_for_the_next_shape_at_once()
    {
        var ctrl = new CountingController();
        var mode = new TetrisMode(ctrl);
        FallingRig.Fill(mode, "#########.");
        mode.CheckMap();
        // The request comes inside CheckMap itself; no tick is needed when nothing clears.
        Assert.Equal(1, ctrl.FallDowns);
        Assert.False(mode.IsClearing);
        Assert.Empty(mode.fullRowIndexs);
    }

    [Fact]
    public void Rows_19_and_17_clear_and_the_stack_packs_down()
    {
        using var host = FallingRig.Host();
        var ctrl = new CountingController();
        var mode = new TetrisMode(ctrl, new TetrisScore("tetris_score_data"));
        // The five texts fill rows 15 to 19, so the full ones are 17 and 19.
        FallingRig.Fill(mode,
            "#.........",
            ".#........",
            "##########",
            "#.#.#.#.#.",
            "##########");
        mode.CheckMap();

        // Full rows are listed from the bottom up and are already empty in the model, but no shape
        // is requested until the clear has ended.
        Assert.Equal([19, 17], mode.fullRowIndexs);
        Assert.Equal("..........", FallingRig.Row(mode, 19));
        Assert.Equal("..........", FallingRig.Row(mode, 17));
        Assert.Equal(0, ctrl.FallDowns);

        host.Step(0);
        // The mode is ticked by hand here. The limit of 100 ticks, 1 s in all, keeps a clear that
        // never ends from hanging the test.
        for (int i = 0; i < 100 && mode.IsClearing; i++)
            mode.Tick(0.01f);
        // Row 18 drops by one, past the cleared row 19; rows 16 and 15 drop by two, past both. The
        // two cleared rows together give 300 points.
        Assert.Equal("#.#.#.#.#.", FallingRig.Row(mode, 19));
        Assert.Equal(".#........", FallingRig.Row(mode, 18));
        Assert.Equal("#.........", FallingRig.Row(mode, 17));
        Assert.Equal("..........", FallingRig.Row(mode, 16));
        Assert.Equal(1, ctrl.FallDowns);
        Assert.Equal(300, TetrisDataManager.Instance.TetrisScoreData.score);
    }

    [Fact]
    public void MoveLines_beyond_the_board_does_nothing_and_a_full_board_has_no_empty_row()
    {
        var mode = new TetrisMode(new CountingController());
        FallingRig.Fill(mode, "#.........", "..........");
        // Rows end at 19, so 20 is out of range and nothing moves. With 19, each row above drops
        // by one and row 18 lands in row 19.
        mode.MoveLines(20);
        Assert.Equal("#.........", FallingRig.Row(mode, 18));
        mode.MoveLines(19);
        Assert.Equal("#.........", FallingRig.Row(mode, 19));
        // The search runs from the bottom: rows 0 to 18 are all empty here, and the answer is 18.
        Assert.Equal(18, mode.GetFirstEmptyYIndex());
        for (int r = 0; r < 20; r++)
            for (int c = 0; c < 10; c++)
                mode.map[c, r] = 1;
        Assert.Equal(-1, mode.GetFirstEmptyYIndex());
    }

    [Fact]
    public void A_clear_runs_frame_by_frame_pairs_from_the_middle_and_the_next_shape_at_0_72_s()
    {
        using var host = FallingRig.Host(FallingDebugScene.Build);
        var ctrl = Object.FindObjectOfType<FallingDebugController>()!;
        var mode = ctrl.Mode!;
        var views = ctrl.Views!;
        var first = ctrl.Current!;
        // The square sits right above the gap of the bottom row: bring it down in one go, at the next tick it lands.
        first.SetRootCell(new Vector2Int(4, 19));
        // Holds the frame and column at which each cell of the bottom row disappeared from the
        // view.
        var shown = new List<(int Frame, int Column)>();
        int frame = 0;
        var hidden = new bool[10];
        host.StepUntil(() => mode.IsClearing, 120, 0.01f);
        Assert.Equal("..........", FallingRig.Row(mode, 19));
        // The model row is already empty while its picture stays on, because the view is cleared
        // later by the animation.
        Assert.True(views.tetrisBgGridItems[0, 19].GetImageIsEnable());
        Assert.True(first.isStopMove);
        while (mode.IsClearing && frame < 200)
        {
            host.Step(1, 0.01f);
            frame++;
            for (int c = 0; c < 10; c++)
                if (!hidden[c] && !views.tetrisBgGridItems[c, 19].GetImageIsEnable())
                {
                    hidden[c] = true;
                    shown.Add((frame, c));
                }
        }

        // Pairs leave 0.04 s apart from columns 4 and 5 outward, each 0.15 s after its start at 0.4 s + k·0.04.
        var order = shown.Select(s => s.Column).ToArray();
        // Both cells of a pair go in the same frame, so each pair is sorted on both sides and only
        // the order of the pairs matters.
        Assert.Equal(new[] { 4, 5, 3, 6, 2, 7, 1, 8, 0, 9 }.Chunk(2).Select(p => p.Order()), order.Chunk(2).Select(p => p.Order()));
        Assert.Equal([55, 59, 63, 67, 71], shown.Where((_, i) => i % 2 == 0).Select(s => s.Frame));
        Assert.Equal(72, frame);
        // The pool may hand the same object back; a moving shape at the spawn cell is the next one.
        Assert.False(ctrl.Current!.isStopMove);
        Assert.Equal(new Vector2Int(4, 1), ctrl.Current.RootCell);
        // One cleared row gives 100; the other 4 points were gained on the way to the clear.
        Assert.Equal(104, ctrl.Score!.ScoreData.score);
    }

    [Fact]
    public void A_save_during_a_clear_completes_it_and_marks_the_next_shape()
    {
        using var host = FallingRig.Host(FallingDebugScene.Build);
        var ctrl = Object.FindObjectOfType<FallingDebugController>()!;
        var mode = ctrl.Mode!;
        ctrl.Current!.SetRootCell(new Vector2Int(4, 19));
        host.StepUntil(() => mode.IsClearing, 120, 0.01f);
        // At 0.45 s the animation has begun but no cell has gone yet, since the first pair leaves
        // at 0.55 s. The save therefore interrupts it midway.
        host.Step(45, 0.01f);
        var scores = new List<int>();
        EventCenter.AddListener<int>(BlockPEventType.UITetrisUpdateScore, scores.Add);

        var record = new TetrisGameData();
        mode.SaveData(record);

        Assert.False(mode.IsClearing);
        // Saving ends the clear without bringing a shape; the flag asks for it and the next
        // frame's tick uses it up.
        Assert.True(mode.PendingSpawn);
        Assert.Equal(104, ctrl.Score!.ScoreData.score);
        // The score is broadcast exactly once, with the value after the clear.
        Assert.Equal([104], scores);
        // The square's upper half dropped into row 19; the view shows just that.
        for (int c = 0; c < 10; c++)
            Assert.Equal(c is 4 or 5, ctrl.Views!.tetrisBgGridItems[c, 19].GetImageIsEnable());
        Assert.Equal("....##....", FallingRig.Row(mode, 19));
        Assert.Equal(1, record.gameItemData![4, 19]);
        // The index runs through all 200 cells, column i % 10 and row i / 10: 194 is column 4 of
        // row 19. Only the two dropped cells may be set.
        Assert.Equal(2, Enumerable.Range(0, 200).Count(i => record.gameItemData[i % 10, i / 10] == 1));

        Assert.True(ctrl.Current!.isStopMove);
        host.Step(1, 0.01f);
        Assert.False(mode.PendingSpawn);
        Assert.False(ctrl.Current!.isStopMove);
    }

    [Fact]
    public void The_game_over_sweep_greys_shown_cells_row_by_row_and_empties_the_well_after_2_4_s()
    {
        using var host = FallingRig.Host(FallingDebugScene.Build);
        var ctrl = Object.FindObjectOfType<FallingDebugController>()!;
        var views = ctrl.Views!;
        // Only two cells are shown, in rows 0 and 5, so the test can tell the sweep's progress by
        // row and see that a hidden cell such as column 4 stays hidden.
        views.SetItemIsActive(3, 0, true);
        views.SetItemIsActive(3, 5, true);
        bool done = false;
        ctrl.StartCoroutine(views.GameOverAnim(() => done = true));

        host.Step(1, 0.05f);
        Assert.Same(TetrisBgGridItemCtrl.GreySprite, views.tetrisBgGridItems[3, 0].image.sprite);
        Assert.NotSame(TetrisBgGridItemCtrl.GreySprite, views.tetrisBgGridItems[3, 5].image.sprite);
        Assert.False(views.tetrisBgGridItems[4, 0].GetImageIsEnable());
        // Thirteen frames make 0.65 s, by which time the sweep has reached row 5.
        host.Step(12, 0.05f);
        Assert.Same(TetrisBgGridItemCtrl.GreySprite, views.tetrisBgGridItems[3, 5].image.sprite);
        // The total is now 46 frames, or 2.3 s, just before the end; three more make 2.45 s, past
        // it. The callback must come in between.
        host.Step(33, 0.05f);
        Assert.False(done);
        host.Step(3, 0.05f);
        Assert.True(done);
        Assert.False(views.tetrisBgGridItems[3, 5].GetImageIsEnable());
    }
}
