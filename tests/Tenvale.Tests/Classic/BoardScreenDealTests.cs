/*
 * Drives the board screen that BoardScreenRig builds on a headless host, and checks its template,
 * its tray slots and how rounds are dealt into them. Most tests call the panel's Init, step the
 * host so that the deal can run, then read pieces back with the rig's PieceIn, which looks in
 * whichever slot array the current mode uses. Frames matter: Init plans a round but the tray stays
 * empty until the host steps, so an assertion placed before a step sees the earlier state. Slots 0
 * to 2 of the classic tray receive dealt pieces and slot 3 is the hold slot.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

/// <summary>The board screen's template, its wiring and the deal of one piece per frame.</summary>
public sealed class BoardScreenDealTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so every case
    /// starts from its own host, and Dispose ends that host afterwards.
    /// </summary>
    private readonly BoardScreenRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Looks at slots 0 to 2 only, so a piece parked in hold slot 3 does not count as dealt.
    /// </summary>
    private int DealtCount() => Enumerable.Range(0, 3).Count(i => rig.PieceIn(i) != null);

    [Fact]
    public void Every_other_3_by_3_box_lies_on_a_plate_drawn_under_the_cells()
    {
        var panel = rig.Panel;
        var shades = panel.transform.Find(BoardTemplates.BoxShadesName)!;
        var grid = panel.BlockPMono!;
        // Missing plates stay in the list as null, which keeps the list position equal to the box
        // number k.
        var plates = Enumerable.Range(0, 9).Select(k => shades.Find("Box_" + k)).ToList();
        // The four boxes beside the centre, so no two shaded boxes share an edge.
        Assert.Equal([1, 3, 5, 7], plates.Select((p, k) => (p, k)).Where(t => t.p != null).Select(t => t.k));
        for (int k = 0; k < 9; k++)
        {
            if (plates[k] is not { } plate)
                continue;
            // The plate lies under exactly the cells the model clears as box k.
            var area = RectTransTools.RectTransformToScreenSpace(plate);
            var box = panel.BlockPBoard!.GetChunk(k);
            for (int x = 0; x < 9; x++)
            {
                for (int y = 0; y < 9; y++)
                {
                    // The grid views are indexed [y, x] while the model and Vector2Int use (x, y):
                    // model cell (0, 3) is BPGrid[3, 0]. Swapping the indices here would compare
                    // the plate with the mirrored cell.
                    var centre = RectTransTools.RectTransformToScreenSpace(grid.BPGrid[y, x].transform).center;
                    Assert.Equal(box.Contains(new Vector2Int(x, y)), area.Contains(centre));
                }
            }
        }
        var order = new List<string>();
        // Relies on the render items coming in draw order; items outside the plates and the grid
        // are dropped, so only the order between those two groups is checked.
        foreach (var item in rig.Host.Render().Items)
        {
            if (item.Source is { } g && (g.transform.IsChildOf(shades) || g.transform.IsChildOf(grid.transform)))
                order.Add(g.transform.IsChildOf(shades) ? "plate" : "cell");
        }
        // The run of plates at the front must be exactly four, one for each shaded box, and the
        // next check finds none later, so every plate is drawn before the first cell.
        Assert.Equal(4, order.TakeWhile(o => o == "plate").Count());
        Assert.DoesNotContain("plate", order.Skip(4));
    }

    [Fact]
    public void A_new_classic_game_deals_three_pieces_one_per_frame_in_three_distinct_colours()
    {
        var panel = rig.Panel;
        Assert.Equal(4, panel.transPanel.Length);
        Assert.Equal(3, panel.transDaliyPanel.Length);

        panel.Init();
        Assert.Equal(1, panel.RoundNum);
        Assert.Equal(1, rig.Data.SingleBlockData.RoundNum);
        Assert.Equal(3, panel.ListGroup.Count);
        // The round is already counted and its three shapes are chosen in ListGroup, yet no slot
        // is filled before the first step.
        Assert.Equal(0, DealtCount());

        var counts = new List<int>();
        // Three steps would fill the tray; the fourth shows that the deal stops at three.
        for (int f = 0; f < 4; f++)
        {
            rig.Host.Step();
            counts.Add(DealtCount());
        }
        Assert.Equal([1, 2, 3, 3], counts);
        Assert.Null(rig.PieceIn(3));

        var pieces = Enumerable.Range(0, 3).Select(i => rig.PieceIn(i)!).ToList();
        // Order counts here: the shape planned at position i must be the one lying in slot i.
        Assert.Equal(panel.ListGroup, pieces.Select(p => p.index));
        Assert.Equal(3, pieces.Select(p => p.colorInt).Distinct().Count());
        Assert.All(pieces, p => Assert.InRange(p.colorInt, 0, 4));
        Assert.All(pieces, p => Assert.Contains(p.Angle, BlockData.rotations));
        Assert.All(pieces, p => Assert.Equal(BlockData.ScaleNum, p.transform.localScale.x, 3));
        Assert.Equal(pieces, panel.ListBlock);
        Assert.Equal(pieces, panel.ListEmptyBlock);

        // The pieces slide in from the left and come to rest in their slots.
        rig.Host.StepSeconds(0.6f);
        // Positions are local to the slot, so x 0 means the piece rests at its slot's own origin.
        Assert.All(pieces, p => Assert.Equal(0f, p.transform.localPosition.x, 2));
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void An_empty_tray_deals_the_next_round_and_the_hold_slot_does_not_hold_it_back()
    {
        var panel = rig.Panel;
        panel.Init();
        rig.Host.Step(5);
        var held = rig.PieceIn(0)!;
        // Reparenting empties slot 0 without recycling the piece; with the other two recycled, the
        // tray is empty while the hold slot is taken.
        held.transform.SetParent(panel.transPanel[3], false);
        BlockPool.Instance.RecycleGO(rig.PieceIn(1)!.gameObject);
        BlockPool.Instance.RecycleGO(rig.PieceIn(2)!.gameObject);

        panel.CheckBlockComplete();
        rig.Host.Step(5);

        Assert.Equal(2, panel.RoundNum);
        Assert.Equal(3, DealtCount());
        Assert.Same(held, BlockPuzzleMono.PieceIn(panel.transPanel[3]));
        // A parked piece stays in ListEmptyBlock beside the new pieces, but ListBlock no longer
        // has it after the new deal.
        Assert.Contains(held, panel.ListEmptyBlock);
        Assert.DoesNotContain(held, panel.ListBlock);
    }

    [Fact]
    public void The_hold_slot_mark_hides_under_a_parked_piece_and_shows_again_once_the_slot_frees()
    {
        var panel = rig.Panel;
        var mark = panel.transform.Find(BoardTemplates.HoldMarkPath);
        Assert.NotNull(mark);
        panel.Init();
        rig.Host.Step(5);
        Assert.True(mark.gameObject.activeInHierarchy);

        var held = rig.PieceIn(0)!;
        held.transform.SetParent(panel.transPanel[3], false);
        // The mark is checked only after a frame has run, because moving the piece is a plain
        // reparent that does not itself tell the panel.
        rig.Host.Step();
        Assert.False(mark.gameObject.activeSelf);

        // Taken back out of the slot (dragged onto the board, or the screen emptied).
        held.transform.SetParent(panel.transPanel[0], false);
        rig.Host.Step();
        Assert.True(mark.gameObject.activeSelf);

        held.transform.SetParent(panel.transPanel[3], false);
        rig.Host.Step();
        // This time the slot is freed by the reset, not by moving the piece by hand, and the mark
        // must come back just the same.
        panel.ResetData(true);
        rig.Host.Step();
        Assert.True(mark.gameObject.activeSelf);
    }

    [Fact]
    public void A_slot_never_holds_two_pieces_and_a_replaced_piece_leaves_the_lists()
    {
        var panel = rig.Panel;
        panel.Init();
        rig.Host.Step(5);
        // The list is taken before the second deal, since PieceIn would afterwards return the
        // replacements.
        var first = Enumerable.Range(0, 3).Select(i => rig.PieceIn(i)!).ToList();

        // A second deal while the first tray still lies there.
        panel.refreshBlock();
        rig.Host.Step(5);

        Assert.All(panel.transPanel.Take(3), s => Assert.Equal(1, s.childCount));
        Assert.Equal(3, panel.ListEmptyBlock.Count);
        Assert.All(panel.ListEmptyBlock, p => Assert.True(p.transform.parent!.parent == panel.BlockRectTransform));
        // Each of the first three pieces must be either in a slot under the tray or back under the
        // pool's transform; a lower count means that one was left under some other parent.
        Assert.Equal(first.Count, first.Count(p => p.transform.parent!.parent == panel.BlockRectTransform || p.transform.parent == BlockPool.Instance.transPool));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_deal_asked_for_while_one_runs_brings_one_whole_tray(int frames)
    {
        // With one piece dealt per frame, the rows interrupt the deal after one, two and three
        // pieces. Even after the third the routine field is still set, so the second request
        // always meets a running deal.
        var panel = rig.Panel;
        panel.Init();
        rig.Host.Step(frames);
        Assert.NotNull(panel.refreshBlockRoutine);
        panel.refreshBlock();
        Assert.True(rig.Host.StepUntil(() => !panel.IsDealing, 120));

        Assert.All(panel.transPanel.Take(3), s => Assert.Equal(1, s.childCount));
        Assert.Equal(3, panel.ListBlock.Count);
        Assert.Equal(3, panel.ListEmptyBlock.Count);
        // Covers the hold slot as well: once dealing ends, no slot may keep a planned piece.
        Assert.All(Enumerable.Range(0, 4), i => Assert.Null(panel.PlannedPiece(i)));
    }

    [Fact]
    public void Emptying_the_screen_returns_every_piece_and_hides_it_when_asked()
    {
        var panel = rig.Panel;
        panel.Init();
        rig.Host.Step(5);
        // Gives the reset a filled model cell to clear, so the check for 0 below proves something.
        rig.Fill(0, 0, 1);

        panel.ResetData(false);

        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(0, panel.RoundNum);
        Assert.Empty(panel.ListBlock);
        Assert.All(panel.transPanel, s => Assert.Equal(0, s.childCount));
        Assert.Equal(0, panel.BlockPBoard!.blockPuzzle[0, 0]);
        Assert.True(panel.GetBoardAndHandBlock());
    }

    [Fact]
    public void The_daily_tray_has_three_slots_of_colour_five_and_no_hold_slot()
    {
        // The rig's player data reads the mode through a lambda, so setting it after construction
        // works, but it must happen before Init picks the tray.
        rig.Mode = GameBlockType.DailyChallenge;
        var panel = rig.Panel;
        panel.Init();
        rig.Host.Step(5);

        Assert.True(panel.IsDaily);
        Assert.Same(panel.transDaliyPanel, panel.transPanelTmp);
        Assert.True(panel.transform.Find("DaliyImage")!.gameObject.activeSelf);
        Assert.False(panel.transform.Find("BlockImage")!.gameObject.activeSelf);
        var pieces = Enumerable.Range(0, 3).Select(i => rig.PieceIn(i)!).ToList();
        Assert.All(pieces, p => Assert.Equal(5, p.colorInt));
        Assert.All(pieces, p => Assert.True(p.isDaliy));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_streak_popup_key_works_only_with_the_debug_keys_switched_on(bool debugKeys)
    {
        // The switch is static and outlives this rig, so the finally block turns it off even when
        // an assertion fails; otherwise later tests would run with debug keys on.
        MainGamePanel.DebugKeysEnabled = debugKeys;
        try
        {
            rig.Panel.Init();
            rig.Host.Step(5);
            rig.Host.Keys.Tap(KeyCode.D);
            rig.Host.Step(2);
            Assert.Equal(debugKeys, rig.Panel.transform.Find("Streak")!.gameObject.activeSelf);
        }
        finally
        {
            MainGamePanel.DebugKeysEnabled = false;
        }
    }

    [Fact]
    public void The_layout_keeps_the_tray_clear_of_the_bottom_and_the_enter_animation_brings_it_back()
    {
        var panel = rig.Panel;
        var tray = panel.transform.Find("BlockImage")!;
        // Half the tray's height plus a margin of 140: a tray 300 high must have y of at least
        // 290.
        float h = (tray.rect.height / 2f) + 140f;
        Assert.True(tray.anchoredPosition.y >= h);
        Assert.Equal(tray.anchoredPosition, panel.transform.Find("DaliyImage")!.anchoredPosition);
        Assert.Equal(-3.47f, panel.transform.Find("transProp")!.anchoredPosition.x, 3);
        // Board of 9 by 9 cells, one highlight each.
        Assert.Equal(-36f, panel.transform.Find("progressBar")!.anchoredPosition.x, 3);
        // The board's highlights draw above every cell.
        Assert.Equal(81, panel.transform.Find("HighLightPar")!.childCount);

        panel.Init();
        panel.PlayEnterAni();
        // Read before any step, so this is the animation's starting position, below the resting
        // place that is checked after 1.3 seconds.
        Assert.Equal(-200f, tray.anchoredPosition.y, 1);
        var streamer = panel.transform.Find("goMain")!;
        Assert.True(streamer.gameObject.activeSelf);
        rig.Host.StepSeconds(1.3f);
        Assert.Equal(panel.originPosBottom.y, tray.localPosition.y, 1);
        Assert.False(streamer.gameObject.activeSelf);
    }

    [Fact]
    public void Replacing_a_finished_game_starts_a_fresh_record_and_deals_round_one()
    {
        var panel = rig.Panel;
        panel.Init();
        rig.Host.Step(5);
        rig.Fill(2, 2, 1);
        rig.Data.SingleBlockData.Socre = 420;
        // Keeps the old record so that the check below can tell a new object from the same one
        // with its fields cleared.
        var before = rig.Data.SingleBlockData;

        panel.ResetGameData(true);
        rig.Host.Step(5);

        Assert.NotSame(before, rig.Data.SingleBlockData);
        Assert.Equal(0, rig.Data.SingleBlockData.Socre);
        // At least 420, not exactly, because the archive is loaded by the rig and may already hold
        // a higher score.
        Assert.True(rig.Data.mGameArchiveData.HistoryScore >= 420);
        Assert.Equal(0, panel.BlockPBoard!.blockPuzzle[2, 2]);
        Assert.Equal(1, panel.RoundNum);
        Assert.Equal(3, panel.ListBlock.Count);
    }
}
