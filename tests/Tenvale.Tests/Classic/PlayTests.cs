using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

/// <summary>The classic game played with the pointer on a headless board screen: drops, clears, the hold slot.</summary>
public sealed class PlayTests : IDisposable
{
    // Shapes of the catalogue: 13 is one by three, 15 a single cell, 2 a three-by-three square, 4 two by two.
    private const int Line3 = 13;
    private const int Single = 15;
    private const int Square3 = 2;
    private const int Square2 = 4;

    private readonly BoardScreenRig rig = new();
    private readonly List<(int Score, bool Move)> scores = [];

    public PlayTests()
    {
        CardData.dynamicEffect = DynamicEffect.BuiltIn();
        rig.Panel.Init();
        rig.Host.Step(6);
        EventCenter.AddListener<int, bool>(BlockPEventType.UpdateScore, OnScore);
    }

    public void Dispose()
    {
        EventCenter.RemoveListener<int, bool>(BlockPEventType.UpdateScore, OnScore);
        QVAnalytics.ResetForNewRun();
        rig.Dispose();
    }

    private void OnScore(int score, bool move) => scores.Add((score, move));

    private MainGamePanel Panel => rig.Panel;

    private BlockGrid Cell(int x, int y) => Panel.BlockPMono!.BPGrid[y, x];

    private int Model(int x, int y) => Panel.BlockPBoard!.blockPuzzle[x, y];

    private void FillRow(int x, int fromY, int toY)
    {
        for (int y = fromY; y <= toY; y++)
            rig.Fill(x, y, 1);
    }

    private void FillCol(int y, int fromX, int toX)
    {
        for (int x = fromX; x <= toX; x++)
            rig.Fill(x, y, 1);
    }

    private static IEnumerable<Vector2Int> Row(int x) => Enumerable.Range(0, 9).Select(y => new Vector2Int(x, y));

    private static IEnumerable<Vector2Int> Col(int y) => Enumerable.Range(0, 9).Select(x => new Vector2Int(x, y));

    /// <summary>
    /// Steps frame by frame and answers, for each cell, the seconds after now at which its view cell was freed
    /// (its mark went to 0); the board model is already free when the clear starts.
    /// </summary>
    private Dictionary<Vector2Int, float> FreedAt(IEnumerable<Vector2Int> cells, float seconds = 1.5f)
    {
        var pending = cells.ToHashSet();
        var freed = new Dictionary<Vector2Int, float>();
        float t = 0f;
        while (pending.Count > 0 && t < seconds)
        {
            rig.Host.Step();
            t += rig.Host.DefaultDeltaTime;
            foreach (var c in pending.Where(c => Cell(c.x, c.y).mark == 0).ToList())
            {
                freed[c] = t;
                pending.Remove(c);
            }
        }
        Assert.Empty(pending);
        return freed;
    }

    private int Streak => rig.Data.comboChecker.continuous;

    [Fact]
    public void A_piece_dragged_onto_free_cells_is_placed_scored_per_cell_and_leaves_the_tray()
    {
        rig.EmptyTray();
        var piece = rig.Give(0, Line3, 0, 2);
        rig.Give(1, Single, 0, 3);

        rig.DragTo(piece, 2, 3);

        Assert.Equal([1, 1, 1], Enumerable.Range(3, 3).Select(y => Model(2, y)));
        Assert.All(Enumerable.Range(3, 3), y => Assert.Equal(1, Cell(2, y).mark));
        Assert.Equal(2, Cell(2, 4).colorInt);
        Assert.DoesNotContain(piece, Panel.ListEmptyBlock);
        Assert.Equal(3, rig.Data.GetScore());
        Assert.Equal([(3, true)], scores);
        Assert.Empty(rig.Host.Errors);
    }

    /// <summary>Row x 8 lacks y 6..8 and takes a flat line; column y 2 lacks x 0..2 and takes an upright one.</summary>
    [Theory]
    [InlineData(true, 0.37f, 0.42f)]
    [InlineData(false, 0.41f, 0.47f)]
    public void A_drop_that_fills_a_line_scores_the_bonus_and_frees_its_cells_a_step_apart(bool row, float lastMin, float lastMax)
    {
        if (row)
            FillRow(8, 0, 5);
        else
            FillCol(2, 3, 8);
        rig.EmptyTray();
        var piece = rig.Give(0, Line3, row ? 0 : 90, 4);
        rig.Give(1, Single);

        rig.DropCovering(piece, row ? 8 : 0, row ? 6 : 2);

        var line = (row ? Row(8) : Col(2)).ToList();
        // The model is free at once; the view follows.
        Assert.All(line, c => Assert.Equal(0, Model(c.x, c.y)));
        Assert.True(Panel.isClear);
        Assert.Equal(1, Streak);
        Assert.True(rig.Data.UIClearScore > 0);
        Assert.Equal(rig.Data.UIClearScore, rig.Data.GetScore());
        Assert.Equal((1, row ? 1 : 0, row ? 0 : 1), (Panel.ClearCount, Panel.RowNum, Panel.CloNum));
        // Cleared rows go a column of cells a step from y 0, the first column at once; a column alone goes one cell a
        // step from x 8 up to x 0, the first a step after the drop.
        Assert.Equal(row ? "011111111" : "111111111", string.Concat(line.Select(c => Cell(c.x, c.y).mark)));
        var order = row ? line.Skip(1).ToList() : line.AsEnumerable().Reverse().ToList();
        var freed = FreedAt(order);
        var times = order.Select(c => freed[c]).ToList();
        Assert.InRange(times[0], 0.02f, 0.07f);
        Assert.All(times.Zip(times.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.03f, 0.07f));
        Assert.InRange(times[^1], lastMin, lastMax);
        rig.Host.StepSeconds(0.1f);
        Assert.False(Panel.isClear);
        // The effects go back to the pool 0.4 + 1.2 s after the cells.
        Assert.NotEmpty(Panel.listObjEffect);
        rig.Host.StepSeconds(1.7f);
        Assert.Empty(Panel.listObjEffect);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void A_square_filling_an_empty_box_clears_the_box_and_the_next_clearing_drop_lengthens_the_streak()
    {
        rig.EmptyTray();
        var square = rig.Give(0, Square3, 0, 3);
        var second = rig.Give(1, Square3, 0, 2);
        rig.Give(2, Single);

        rig.DropCovering(square, 3, 3);
        Assert.Equal((1, 1), (Panel.ClearCount, Panel.ChunkNum));
        Assert.Equal(1, Streak);
        int first = rig.Data.GetScore();
        Assert.Equal(rig.Data.UIClearScore, first);
        var box = rig.Panel.BlockPBoard!.GetChunk(4).ToList();
        var freed = FreedAt(box);
        Assert.Equal(box.OrderByDescending(c => c.x).ThenBy(c => c.y), box.OrderBy(c => freed[c]));

        rig.DropCovering(second, 6, 6);
        Assert.Equal(2, Streak);
        Assert.Equal(first + rig.Data.UIClearScore, rig.Data.GetScore());
        Assert.True(Panel.transform.Find("Streak")!.gameObject.activeSelf);
    }

    [Fact]
    public void A_drop_that_fills_two_rows_and_a_column_counts_three_units_and_clears_each_cell_once()
    {
        // Rows x 7 and 8 miss y 0..1; column y 0 misses x 7..8: one two-by-two square completes all three.
        FillRow(7, 2, 8);
        FillRow(8, 2, 8);
        FillCol(0, 0, 6);
        FillCol(1, 0, 5);
        rig.EmptyTray();
        var piece = rig.Give(0, Square2, 0, 0);
        rig.Give(1, Single);
        var recorder = new EventRecorder();
        QVAnalytics.items.Add(recorder);

        rig.DropCovering(piece, 7, 0);

        Assert.Equal((3, 2, 1), (Panel.ClearCount, Panel.RowNum, Panel.CloNum));
        var cells = Row(7).Concat(Row(8)).Concat(Col(0)).Distinct().ToList();
        Assert.Equal(25, cells.Count);
        Assert.Equal(25, Panel.mlistVec.Count);
        FreedAt(cells);
        Assert.All(cells, c => Assert.Equal(0, Model(c.x, c.y)));
        // Column y 1 kept its cells (x 0..5): it was not full.
        Assert.Equal(1, Model(0, 1));
        Assert.True(Panel.transform.Find("ComboEff")!.gameObject.activeSelf);
        // A player's first classic games name the event apart.
        Assert.Contains("First_Game_combo_3", recorder.Names);
    }

    [Fact]
    public void A_drop_onto_an_occupied_cell_is_refused_and_the_piece_goes_back_to_its_slot()
    {
        rig.Fill(4, 5, 2);
        rig.EmptyTray();
        var piece = rig.Give(0, Line3, 0, 1);
        rig.Give(1, Single);

        rig.DropCovering(piece, 4, 4);
        rig.Host.StepSeconds(0.3f);

        Assert.Single(Panel.BlockPBoard!.GetAllFlilBlockData());
        Assert.Contains(piece, Panel.ListBlock);
        Assert.Same(Panel.transPanel[0], piece.transform.parent);
        Assert.Equal(Vector3.zero, piece.transform.localPosition);
        Assert.Equal(0, rig.Data.GetScore());
        // The same piece fits one cell lower.
        rig.DropCovering(piece, 5, 4);
        Assert.Equal(4, Panel.BlockPBoard!.GetAllFlilBlockData().Count);
        Assert.DoesNotContain(piece, Panel.ListEmptyBlock);
    }

    [Fact]
    public void The_hold_slot_takes_one_piece_which_stays_playable_and_no_longer_holds_back_the_next_tray()
    {
        rig.EmptyTray();
        var a = rig.Give(0, Line3, 0, 0);
        var b = rig.Give(1, Single, 0, 1);
        var hold = Panel.transPanel[3];

        rig.DragToHold(a);
        rig.Host.StepSeconds(0.3f);
        Assert.Same(hold, a.transform.parent);
        Assert.Same(a, Panel.EmptyBlock);
        Assert.True(Panel.isEmpty);
        Assert.DoesNotContain(a, Panel.ListBlock);
        Assert.Equal(a, Panel.ListEmptyBlock[^1]);

        // The hold slot is taken: a second piece dropped on it goes back to its own slot.
        rig.DragToHold(b);
        rig.Host.StepSeconds(0.3f);
        Assert.Same(Panel.transPanel[1], b.transform.parent);
        Assert.Same(a, Panel.EmptyBlock);

        // Placing the last dealt piece deals the next tray though the held piece is still there.
        rig.DropCovering(b, 0, 0);
        rig.Host.Step(6);
        Assert.Equal(3, Panel.ListBlock.Count);
        Assert.Contains(a, Panel.ListEmptyBlock);

        // The held piece is played from the hold slot, which is free again after it.
        rig.DropCovering(a, 2, 0);
        Assert.False(Panel.isEmpty);
        Assert.Null(Panel.EmptyBlock);
        Assert.Equal(1, Model(2, 2));
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void In_rotate_mode_a_tap_turns_a_piece_a_quarter_and_placing_it_turned_costs_one_rotate_prop()
    {
        rig.EmptyTray();
        var piece = rig.Give(0, Line3, 0, 2);
        rig.Give(1, Single);
        var items = rig.Data.ItemData;
        items.RotationNum = 2;
        Panel.transform.Find("transProp/ImgRotating/TogRotating")!.GetComponent<Toggle>()!.isOn = true;
        Assert.True(DataManager.isRotation);

        rig.Host.Pointer.TapOn(piece.transform);
        rig.Host.Step(2);
        Assert.Equal(90, piece.AngleRota);
        Assert.True(piece.IsRota);
        Assert.Same(Panel.transPanel[0], piece.transform.parent);

        // Turned upright, the line covers three rows of one column.
        rig.DropCovering(piece, 2, 6);
        Assert.Equal([1, 1, 1], new[] { Model(2, 6), Model(3, 6), Model(4, 6) });
        Assert.Equal(1, items.RotationNum);
        Assert.True(DataManager.isRotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_hint_switch_on_the_only_place_a_shape_fits_shows_while_it_is_held(bool hintOn)
    {
        // No three free cells in a line except y 3..5 of row x 4.
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
            {
                if ((x + y) % 2 == 0 && !(x == 4 && y == 4))
                    rig.Fill(x, y, 1);
            }
        }
        rig.Data.SettingData.IsHint = hintOn;
        rig.EmptyTray();
        var piece = rig.Give(0, Line3, 0, 2);
        rig.Give(1, Single);
        bool Marked(int y) => Cell(4, y).transImgHint!.gameObject.activeSelf;

        rig.Host.Pointer.Press(HeadlessPointer.CenterOf(piece.transform));
        rig.Host.Step();
        Assert.Equal(hintOn, Marked(3) && Marked(4) && Marked(5));
        Assert.Equal(hintOn ? 3 : 0, Enumerable.Range(0, 81).Count(i => Cell(i / 9, i % 9).transImgHint!.gameObject.activeSelf));

        rig.Host.Pointer.Release();
        rig.Host.Step();
        Assert.False(Marked(3) || Marked(4) || Marked(5));
    }

    [Fact]
    public void One_stuck_piece_with_the_hold_slot_free_ends_nothing_and_the_hand_shows_the_way_to_the_hold_slot()
    {
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
            {
                if ((x + y) % 2 == 0)
                    rig.Fill(x, y, 1);
            }
        }
        rig.EmptyTray();
        var piece = rig.Give(0, Line3, 0, 2);
        var hand = Panel.blockPAnim!.transGestures!;

        Panel.CheckBlockIsGrey();
        Assert.False(Panel.isGameOverRunning);
        Assert.True(Panel.IsBlockAnim);
        rig.Host.Step(2);
        Assert.True(hand.gameObject.activeSelf);
        var start = (Vector2)hand.position;
        rig.Host.StepSeconds(0.6f);
        // On its way from the piece's slot towards the hold slot.
        Assert.True(Vector2.Distance(hand.position, Panel.transPanel3) < Vector2.Distance(start, Panel.transPanel3));

        rig.Host.Pointer.Press(HeadlessPointer.CenterOf(piece.transform));
        rig.Host.Step();
        Assert.False(hand.gameObject.activeSelf);

        // Parked in the hold slot, the tray is empty and the next one comes.
        rig.Host.Pointer.Release();
        rig.Host.Step();
        rig.DragToHold(piece);
        rig.Host.Step(6);
        Assert.Same(piece, Panel.EmptyBlock);
        Assert.Equal(3, Panel.ListBlock.Count);
    }

    [Fact]
    public void A_clear_started_while_another_still_plays_leaves_both_to_finish_from_their_own_cells()
    {
        FillRow(8, 0, 5);
        foreach (var (x, y) in new[] { (0, 0), (0, 1), (1, 0), (1, 1), (2, 0), (2, 1) })
            rig.Fill(x, y, 1);
        rig.EmptyTray();
        var line = rig.Give(0, Line3, 0, 2);
        var upright = rig.Give(1, Line3, 90, 3);
        rig.Give(2, Single);

        // A row clear, going a column of cells a step ...
        rig.DropCovering(line, 8, 6);
        rig.Host.StepSeconds(0.1f);
        Assert.Contains(1, Row(8).Select(c => Cell(c.x, c.y).mark));
        // ... and, while it goes, a second drop completing box 0, placed as a release does.
        Panel.mlistGrid = [new(0, 2), new(1, 2), new(2, 2)];
        Panel.BlockPMono!.BlockGridFillImg(Panel.mlistGrid, upright);
        Panel.ClearRecovery(upright);
        Assert.Equal((1, 1, 0), (Panel.ClearCount, Panel.ChunkNum, Panel.RowNum));

        rig.Host.StepSeconds(1f);
        Assert.False(Panel.isClear);
        Assert.All(Row(8), c => Assert.Equal(0, Cell(c.x, c.y).mark));
        Assert.All(Panel.BlockPBoard!.GetChunk(0), c => Assert.Equal(0, Cell(c.x, c.y).mark));
        Assert.Empty(Panel.BlockPBoard!.GetAllFlilBlockData());
        Assert.Equal(2, Streak);
    }

    [Fact]
    public void A_cell_still_showing_its_clear_takes_no_drop_though_the_fit_search_sees_it_free()
    {
        FillRow(8, 0, 5);
        rig.EmptyTray();
        var line = rig.Give(0, Line3, 0, 2);
        var single = rig.Give(1, Single);
        rig.DropCovering(line, 8, 6);
        var showing = Row(8).Last(c => Cell(c.x, c.y).mark == 1);
        Assert.Equal(0, Model(showing.x, showing.y));

        bool DropTest()
        {
            Panel.BlockGroup = single;
            Panel.tmpGrid = Cell(showing.x, showing.y);
            Panel.Drag.SetBlockVec();
            return Panel.IsBlockNum;
        }

        Assert.False(DropTest());
        rig.Host.StepSeconds(1f);
        Assert.Equal(0, Cell(showing.x, showing.y).mark);
        Assert.True(DropTest());

        // The cell view's mark is the model's cell, both ways.
        Panel.BlockPBoard!.Cells.Place(showing.x, showing.y);
        Assert.Equal(1, Cell(showing.x, showing.y).mark);
        Cell(showing.x, showing.y).mark = 0;
        Assert.Equal(0, Model(showing.x, showing.y));
    }

    [Fact]
    public void Leaving_the_screen_during_a_clear_leaves_no_clear_behind_for_the_next_game()
    {
        FillRow(8, 0, 5);
        rig.EmptyTray();
        var line = rig.Give(0, Line3, 0, 2);
        rig.Give(1, Single);
        rig.DropCovering(line, 8, 6);
        Assert.True(Panel.isClear);

        Panel.ResetData(false);
        rig.Host.Step();
        Panel.Init();
        rig.Host.Step(6);

        Assert.False(Panel.isClear);
        Assert.Empty(Panel.listObjEffect);
        Assert.Empty(Panel.BlockPBoard!.GetAllFlilBlockData());
        Assert.All(Row(8), c => Assert.Equal(0, Cell(c.x, c.y).mark));
    }

    [Fact]
    public void The_crown_shows_once_per_game_after_the_score_passed_the_best()
    {
        FillRow(8, 0, 5);
        FillRow(7, 0, 5);
        rig.EmptyTray();
        var first = rig.Give(0, Line3, 0, 2);
        var second = rig.Give(1, Line3, 0, 3);
        rig.Give(2, Single);
        var crown = Panel.transform.Find("Newbest")!.gameObject;
        QVPlayerPrefs.SetBool(PrefsKey.IsHistory, true);
        QVPlayerPrefs.SetBool(PrefsKey.ShowHistoryEffect, false);

        rig.DropCovering(first, 8, 6);
        rig.Host.Step(2);
        Assert.True(crown.activeSelf);
        Assert.True(rig.Data.SingleBlockData.ShowCrown);
        Assert.True(QVPlayerPrefs.GetBool(PrefsKey.Player_History, false));
        rig.Host.StepSeconds(2.8f);
        Assert.False(crown.activeSelf);
        Assert.True(QVPlayerPrefs.GetBool(PrefsKey.ShowHistoryEffect, false));

        rig.DropCovering(second, 7, 6);
        rig.Host.Step(2);
        Assert.False(crown.activeSelf);
    }
}
