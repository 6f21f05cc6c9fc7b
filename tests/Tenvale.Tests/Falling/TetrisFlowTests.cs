/*
 * Drives the falling-blocks mode through whole situations and checks what the player would find.
 * Apart from the spawner test, which needs only a bare host, each test opens a FallingRun, sets up
 * the board, score or input, and steps frames or loses focus. It then reads the controller, the UI
 * pages or the stored text. The save tests depend on the order of calls: the state is noted first,
 * then the game is left or killed, and only after reopening is it compared. Time passes only while
 * the host is stepped, so the durations in the tests are simulated seconds.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Falling;

/// <summary>The mode's game flow on the real game: the queue, spawn, saves and resume, game over and its panel.</summary>
public sealed class TetrisFlowTests
{
    /// <summary>
    /// The spawner reads the score through the delegate on each draw, so changing the local
    /// variable halfway is enough to widen the range from 0–6 to 0–17. The fixed seed makes the run
    /// repeatable.
    /// </summary>
    [Fact]
    public void A_thousand_pops_keep_six_ids_in_range_without_equal_neighbours_and_widen_above_3000()
    {
        using var host = FallingRig.Host();
        int score = 0;
        var spawner = new ShapeSpawner(null, null, null, () => score) { NextRandom = new Random(3).Next };
        spawner.CachePrefab(6);
        var seen = new List<int>(spawner.spawnCache);
        bool wide = false;
        for (int i = 0; i < 1000; i++)
        {
            if (i == 500)
                score = 3001;
            // Taken before the new id is added, so index drawnBefore - 1 is the id queued just
            // ahead of it. On the first pass that is index 5, the last of the six cached at the
            // start.
            int drawnBefore = seen.Count;
            var (_, id) = spawner.GetSpawnShapePrefab();
            // A pop takes the head and appends one id at the tail, so the count stays at six and
            // the new id is the last entry.
            Assert.Equal(6, spawner.spawnCache.Count);
            int added = spawner.spawnCache[^1];
            seen.Add(added);
            Assert.InRange(added, 0, score <= 3000 ? 6 : 17);
            wide |= added >= 7;
            Assert.NotEqual(seen[drawnBefore - 1], added);
        }
        // The range check alone would also pass if no id above 6 ever came, so at least one must
        // have been seen.
        Assert.True(wide);
    }

    [Fact]
    public void Opening_shows_six_previews_the_first_outlined_and_a_falling_shape_at_its_spawn()
    {
        using var run = new FallingRun().Open();
        var hint = run.Ctrl.TetrisShapeHint!;
        Assert.Equal(6, hint.showPools.Count);
        // The slots are checked for content as well as the pools, because a pool entry need not be
        // placed in a slot.
        Assert.All(hint.slots, s => Assert.True(s.childCount >= 1));
        var first = hint.slots[0].GetChild(0).Find("Items")!;
        // The outline has one highlight for each block of the first preview.
        Assert.Equal(first.childCount, hint.highLights.Count);
        Assert.Equal(1, DataManager.GameType);
        Assert.False(run.Ctrl.curShape!.isStopMove);
        Assert.True(UIManager.Instance!.IsShowing<UIBlockTop_Tetris>());
    }

    [Fact]
    public void Leaving_and_reopening_or_a_kill_continue_the_same_board_queue_score_and_shape()
    {
        using var run = new FallingRun().Open();
        // Both rows keep gaps, so neither can clear and change the board before the comparison.
        run.Fill("###.#####.", "#.########");
        run.Ctrl.Score!.ShapeFallAddScore(40);
        run.Host.StepSeconds(2.2f);
        // Look covers the board, queue, shape id, score and best, but not the cell the shape has
        // reached.
        var before = run.Look();
        run.Quit();
        Assert.True(UIManager.Instance!.IsShowing<MenuPanel>());
        run.Open();
        Assert.Equal(before, run.Look());

        // Nothing is paused or quit here, so the second comparison passes only if the stored
        // record still holds the same game after being resumed once.
        run.KillAndRestart();
        run.Open();
        Assert.Equal(before, run.Look());
    }

    [Fact]
    public void Leaving_during_a_clear_completes_it_and_the_reopened_game_brings_the_next_queued_shape()
    {
        using var run = new FallingRun().Open();
        run.Fill("#.........", "..........");
        // The head of the queue is noted before the landing, because it is the shape that must
        // fall once the clear is over.
        int next = run.Ctrl.ShapeSpawner!.spawnCache[0];
        int score = run.Ctrl.Score!.ScoreData.score;
        run.LandOnFullRow();
        run.Host.Step(3);
        // Three frames are too few for the clear to end, so quitting has to finish it: row 18
        // drops into row 19 and the 100 points for one row are added before the game is stored.
        run.Quit();
        run.KillAndRestart();
        run.Open();
        Assert.Equal(next, run.Ctrl.curShape!.ShapeID);
        Assert.Equal(score + 100, run.Ctrl.Score!.ScoreData.score);
        Assert.Equal("#.........", FallingRig.Row(run.Mode, 19));
    }

    [Fact]
    public void A_focus_loss_during_a_clear_completes_it_and_the_next_shape_comes_on_the_next_frame()
    {
        using var run = new FallingRun().Open();
        int next = run.Ctrl.ShapeSpawner!.spawnCache[0];
        run.LandOnFullRow();
        run.Host.Step(2);
        // Starts at a value no score can have, so a missing broadcast fails the comparison below.
        int shown = -1;
        CallBack<int> onScore = s => shown = s;
        // The listener is attached only around the focus loss, so the score it catches was
        // broadcast by that call and not by a later frame.
        EventCenter.AddListener(BlockPEventType.UITetrisUpdateScore, onScore);
        run.Host.Focus(false);
        EventCenter.RemoveListener(BlockPEventType.UITetrisUpdateScore, onScore);
        Assert.False(run.Mode.IsClearing);
        Assert.Equal(run.Ctrl.Score!.ScoreData.score, shown);
        run.Host.Focus(true);
        // Completing the clear does not bring the shape at once; one frame after focus returns it
        // does.
        run.Host.Step(1);
        Assert.Equal(next, run.Ctrl.curShape!.ShapeID);
        Assert.False(run.Ctrl.curShape.isStopMove);
    }

    /// <summary>
    /// prevSaveTime shows whether a focus loss really saved. The second loss comes 0.2 s after the
    /// first and leaves it unchanged; the third comes about 0.7 s after the first, beyond the half
    /// second, and moves it.
    /// </summary>
    [Fact]
    public void Two_focus_losses_within_half_a_second_save_the_throttled_way_once()
    {
        using var run = new FallingRun().Open();
        run.Host.StepSeconds(1f);
        run.Host.Focus(false);
        float first = run.Ctrl.prevSaveTime;
        run.Host.Focus(true);
        run.Host.StepSeconds(0.2f);
        run.Host.Focus(false);
        Assert.Equal(first, run.Ctrl.prevSaveTime);
        run.Host.Focus(true);
        run.Host.StepSeconds(0.5f);
        run.Host.Focus(false);
        Assert.NotEqual(first, run.Ctrl.prevSaveTime);
    }

    [Fact]
    public void A_blocked_spawn_ends_the_game_sweeps_for_2_4_s_then_shows_the_result_and_saves_nothing_more()
    {
        using var run = new FallingRun().Open();
        // Column 0 stays open in all twenty rows, so no row is full and nothing clears, while the
        // spawn cells are blocked.
        var rows = Enumerable.Repeat(".#########", 20).ToArray();
        run.Fill(rows);
        // The falling shape is stopped and its view removed first, so that ShapeFallDown acts as
        // after a landing and tries to place the next one.
        run.Ctrl.curShape!.isStopMove = true;
        run.Ctrl.curShape.CleanView();
        run.Ctrl.ShapeFallDown();
        Assert.True(run.Ctrl.IsGameOver);
        Assert.Null(run.Ctrl.curShape);
        Assert.Contains("\"isValid\":false", QVPlayerPrefs.GetString(TetrisConst.TetrisGameDataKey, ""));

        // 2.3 s is just short of the 2.4 s sweep and the further 0.2 s passes it, which brackets
        // the moment the result page opens.
        run.Host.StepSeconds(2.3f, 1f / 60f);
        Assert.False(UIManager.Instance!.IsShowing<UITetrisSettlement>());
        run.Host.StepSeconds(0.2f, 1f / 60f);
        Assert.True(UIManager.Instance.IsShowing<UITetrisSettlement>());

        // Nothing is saved now, and the pause button does nothing.
        run.Ctrl.SaveData();
        // A focus loss normally saves, so this checks the second route to the record after the
        // direct call; both must leave it invalid.
        run.Host.Focus(false);
        Assert.Contains("\"isValid\":false", QVPlayerPrefs.GetString(TetrisConst.TetrisGameDataKey, ""));
        UIManager.Instance.GetUIView<UIBlockTop_Tetris>()!.OnClickPause();
        Assert.False(UIManager.Instance.IsShowing<UISetting>());

        // Play again starts a new game on an empty well.
        UIManager.Instance.GetUIView<UITetrisSettlement>()!.OnClickPlay();
        run.Host.Step(2);
        Assert.False(run.Ctrl.IsGameOver);
        Assert.Equal(0, run.Mode.GetPlaceCount());
        Assert.Equal(0, run.Ctrl.Score!.ScoreData.score);
        Assert.NotNull(run.Ctrl.curShape);
    }

    [Fact]
    public void The_pause_button_pauses_and_opens_the_pause_page_whose_close_resumes()
    {
        using var run = new FallingRun().Open();
        var top = UIManager.Instance!.GetUIView<UIBlockTop_Tetris>()!;
        top.OnClickPause();
        run.Host.Step(2);
        Assert.True(run.Ctrl.isPause);
        // The shape has its own pause flag beside the controller's, and the button must set both.
        Assert.True(run.Ctrl.curShape!.isPause);
        var page = UIManager.Instance.GetUIView<UISetting>()!;
        Assert.True(page.tetrisBtnsParent!.gameObject.activeSelf);
        page.OnClickClose();
        run.Host.Step(2);
        Assert.False(run.Ctrl.isPause);
    }

    /// <summary>
    /// The popup's length depends on the rows cleared: one row takes two alpha fades, four rows
    /// take the delay, scale and fade-out of the larger picture. Each case passes its own sum.
    /// </summary>
    [Theory]
    [InlineData(1, TetrisComboEff.alphaTime * 2)]
    [InlineData(4, 0.1f + TetrisComboEff.imgScale1 + TetrisComboEff.fadeOutTime2)]
    public void The_points_popup_announces_the_clear_at_its_end_and_the_top_bar_counts_up_in_0_3_s(int rows, float length)
    {
        using var run = new FallingRun().Open();
        var eff = run.Ctrl.TetrisComboEff!;
        var top = UIManager.Instance!.GetUIView<UIBlockTop_Tetris>()!;
        // The score itself rises at once; the top bar must keep its old text until the popup
        // announces the change.
        run.Ctrl.Score!.AddScore(rows);
        int score = run.Ctrl.Score.ScoreData.score;
        TetrisScoreData? announced = null;
        CallBack<TetrisScoreData> onTween = d => announced = d;
        EventCenter.AddListener(BlockPEventType.UITetrisUpdateScore_Tween, onTween);
        try
        {
            eff.ShowEff(Vector3.zero, 100, rows);
            // The two steps end 0.05 s before and 0.02 s after the expected length, so the
            // announcement must fall between them.
            run.Host.StepSeconds(length - 0.05f, 1f / 60f);
            Assert.Null(announced);
            run.Host.StepSeconds(0.07f, 1f / 60f);
            Assert.NotNull(announced);
        }
        finally
        {
            // Runs even when an assertion throws, so the listener does not stay registered.
            EventCenter.RemoveListener(BlockPEventType.UITetrisUpdateScore_Tween, onTween);
        }
        Assert.NotEqual(NumberText.Of(score), top.textScore!.text);
        run.Host.StepSeconds(0.32f, 1f / 60f);
        Assert.Equal(NumberText.Of(score), top.textScore.text);
        // The count is linear: halfway from 100 to 200 is 150.
        Assert.Equal(150, UIBlockTop_Tetris.Counted(100, 200, 0.5f));
    }

    [Theory]
    [InlineData(KeyCode.A, -1)]
    [InlineData(KeyCode.LeftArrow, -1)]
    [InlineData(KeyCode.D, 1)]
    [InlineData(KeyCode.RightArrow, 1)]
    public void A_key_pressed_and_released_within_one_frame_still_steps_the_shape(KeyCode key, int dx)
    {
        using var run = new FallingRun().Open();
        var shape = run.Ctrl.curShape!;
        int x = shape.RootCell.x;
        // Both events are queued before the frame runs, so the key is already up when the game
        // looks; the press itself must be enough for one step.
        run.Host.Keys.Down(key).Up(key);
        run.Host.Step(1);
        Assert.Equal(x + dx, shape.RootCell.x);
    }

    [Fact]
    public void A_landing_glows_on_the_landed_cells_then_fades_and_the_next_shape_enters()
    {
        using var run = new FallingRun().Open();
        var shape = run.Ctrl.curShape!;
        // Placed near the bottom so that the landing comes well within the 200 frames allowed.
        shape.SetRootCell(new Vector2Int(4, 18));
        int cells = shape.Cells.Length;
        Assert.True(run.Host.StepUntil(() => run.Ctrl.step == 1, 200, 1f / 60f));
        Assert.Equal(cells, run.Ctrl.StopHighLightEff!.inUse.Count);
        // The glow objects leave the in-use list after the fade, with 0.05 s to spare for frame
        // rounding.
        run.Host.StepSeconds(TetrisStopHighLightEff.FadeTime + 0.05f, 1f / 60f);
        Assert.Empty(run.Ctrl.StopHighLightEff.inUse);
    }

    [Fact]
    public void Restart_from_the_pause_page_confirmed_starts_a_new_game_running_and_left_hand_moves_the_well_and_previews()
    {
        using var run = new FallingRun().Open();
        // The filled row and the 50 points give the restart something to erase.
        run.Fill("#########.");
        run.Ctrl.Score!.ShapeFallAddScore(50);
        UIManager.Instance!.GetUIView<UIBlockTop_Tetris>()!.OnClickPause();
        run.Host.Step(2);
        var page = UIManager.Instance.GetUIView<UISetting>()!;
        page.MainTogLeftHandClick();
        var panel = run.Gm.TetrisGamePanelObject!.GetComponent<TetrisGamePanel>()!;
        Assert.Equal(TetrisGamePanel.gameLefttPos, panel.gameRectTrans!.anchoredPosition);
        Assert.Equal(TetrisGamePanel.hintLefttPos, panel.hintRectTrans!.anchoredPosition);
        // The second click switches back to the right-hand layout, so the restart below runs with
        // that setting.
        page.MainTogLeftHandClick();
        Assert.Equal(TetrisGamePanel.gameRightPos, panel.gameRectTrans.anchoredPosition);

        page.TetrisOnClickReplay();
        run.Host.Step(2);
        var confirm = UIManager.Instance.GetUIView<UINewGame>()!;
        // The replay button only opens the question; the new game starts on this confirmation.
        confirm.OnClickYes();
        run.Host.Step(2);
        Assert.Equal(0, run.Mode.GetPlaceCount());
        Assert.Equal(0, run.Ctrl.Score!.ScoreData.score);
        Assert.False(run.Ctrl.isPause);
        Assert.False(run.Ctrl.curShape!.isPause);
    }
}
