/*
 * Drives the scripted guide through a headless host, from boot to the classic game that follows
 * it. Boot builds the scene and must run first, because the helpers use the host and game manager
 * it sets. The tests then wait for a tray piece, drag or tap with the simulated pointer, and
 * compare the guide's step number, board model and recorded events. The data folder belongs to the
 * test instance, so a second Boot sees what the first one saved.
 */
using QVSdk;
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale.Tests.Classic;

/// <summary>The scripted first game, played with the pointer on the real start scene with its switch on (and off).</summary>
public sealed class NewbieGuideTests : IDisposable
{
    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "tenvale-guide-" + Guid.NewGuid().ToString("N"));
    private readonly EventRecorder events = new();
    private HeadlessHost? host;
    private GameManager gm = null!;

    public void Dispose()
    {
        // The host goes first, so that it is shut down before its data folder is deleted. The
        // switch, analytics and log type are static and would otherwise carry over into later
        // tests.
        host?.Dispose();
        LaunchOptions.NewbieGuide = false;
        QVAnalytics.ResetForNewRun();
        QVLog.SetLogType(QVLog.Enable_ALL);
        try
        {
            Directory.Delete(dataPath, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private HeadlessHost Host => host!;

    /// <summary>
    /// Can be called again within a test: the old host is disposed and gm is looked up anew, so
    /// panels and pieces fetched before the call belong to the old scene. The switch has to be set
    /// before the host is created, since the scene is built with it.
    /// </summary>
    private void Boot(bool guide)
    {
        host?.Dispose();
        QVAnalytics.ResetForNewRun();
        LaunchOptions.NewbieGuide = guide;
        host = HeadlessHost.Create(GameRoot.Build, dataPath);
        QVAnalytics.items.Add(events);
        gm = Object.FindObjectOfType<GameManager>()!;
        Assert.True(Host.StepUntil(() => gm.isLoading, 600));
        Host.Step(4);
    }

    private static NewbieGuideGamePanel? Guide => Object.FindObjectOfType<NewbieGuideGamePanel>(true);

    private static Vector2 CentreOf(RectTransform t) => Canvas.ScreenToCanvas(RectTransTools.RectTransformToScreenSpace(t).center);

    /// <summary>
    /// The view grid is indexed [y, x] while the board model in Model is indexed [x, y]; swapping
    /// them would go unnoticed on the diagonal, as at (4, 4).
    /// </summary>
    private Vector2 Cell(NewbieGuideGamePanel g, int x, int y) => CentreOf(g.BlockPMono!.BPGrid[y, x].transform);

    /// <summary>
    /// Waits up to 120 frames for the tray to hold exactly one piece, then 30 more so that it has
    /// come to rest before it is pressed.
    /// </summary>
    private Block Piece(NewbieGuideGamePanel g)
    {
        Assert.True(Host.StepUntil(() => g.ListBlock.Count == 1, 120));
        Host.Step(30);
        return g.ListBlock[0];
    }

    /// <summary>Presses the piece and drags it until its anchor cell lies over board cell (x, y), then releases.</summary>
    private void DragTo(NewbieGuideGamePanel g, Block piece, int x, int y)
    {
        var start = HeadlessPointer.CenterOf(piece.transform);
        Host.Pointer.Press(start);
        Host.Step();
        var mid = Cell(g, 4, 4);
        for (int i = 1; i <= 6; i++)
        {
            Host.Pointer.Move(Vector2.Lerp(start, mid, i / 6f));
            Host.Step();
        }
        Host.Step(5);
        // The lifted piece does not sit centred under the pointer, so the offset is measured now,
        // in mid-drag, and added to the pointer position. If the anchor cell is 40 units left of
        // the goal cell, the pointer moves 40 units right.
        var goal = Host.Pointer.Position + (Cell(g, x, y) - CentreOf(piece.GetPoint()!));
        Host.Pointer.Move(goal);
        Host.Step(5);
        // A last small move lets the drop test run with the piece already settled over the cell.
        Host.Pointer.Move(goal + new Vector2(0f, 8f));
        Host.Step();
        Host.Pointer.Release();
        Host.Step();
    }

    /// <summary>
    /// Press and release fall in separate frames with no move between them, which makes this a tap
    /// and not a drag.
    /// </summary>
    private void Tap(RectTransform t)
    {
        Host.Pointer.Press(HeadlessPointer.CenterOf(t));
        Host.Step();
        Host.Pointer.Release();
        Host.Step();
    }

    private int Model(NewbieGuideGamePanel g, int x, int y) => g.BlockPBoard!.blockPuzzle[x, y];

    /// <summary>
    /// The message is built after the wait has ended, so it names the step at which the script got
    /// stuck.
    /// </summary>
    private void WaitForStep(NewbieGuideGamePanel g, int id) => Assert.True(Host.StepUntil(() => g.NewGuidId == id, 600), "step " + id + " not reached, at " + g.NewGuidId);

    [Fact]
    public void With_the_switch_on_the_guide_is_played_from_the_first_step_to_the_end()
    {
        Boot(guide: true);
        var g = Guide;
        Assert.NotNull(g);
        Assert.True(g.gameObject.activeInHierarchy);
        Assert.Equal(GameBlockType.NewbieGuide, gm.gameBlockType);
        Assert.False(gm.MainGamePanel!.gameObject.activeSelf);

        // Step 1: row x = 4 filled but for the centre; the hand shows and travels.
        Assert.Equal(1, g.NewGuidId);
        Assert.Equal([new Vector2Int(4, 4)], g.TargetCells());
        for (int y = 0; y < 9; y++)
            Assert.Equal(y == 4 ? 0 : 1, Model(g, 4, y));
        Assert.True(g.BlockPMono!.BPGrid[4, 4].transImgHint!.gameObject.activeSelf);
        var piece = Piece(g);
        Assert.Equal(15, piece.index);
        var hand = g.transGestures!;
        Assert.True(hand.gameObject.activeSelf);
        var handAt = hand.position;
        Host.Step(50);
        Assert.NotEqual(handAt, hand.position);

        // A drop anywhere else slides back and the script stays.
        DragTo(g, piece, 2, 2);
        Assert.Equal(0, Model(g, 2, 2));
        Assert.Equal(1, g.NewGuidId);
        Assert.Contains(piece, g.ListBlock);
        Assert.True(hand.gameObject.activeSelf);
        Host.Step(20);
        Assert.Equal(Vector2.zero, piece.transform.anchoredPosition);

        DragTo(g, piece, 4, 4);
        Assert.False(hand.gameObject.activeSelf);
        Assert.False(g.IsBlockAnim);
        WaitForStep(g, 2);
        // The completed row gave no points: clears in the guide leave the score at 0.
        Assert.Equal(0, gm.Datamanager!.GetScore());
        // Step 2: the column y = 4.
        for (int x = 0; x < 9; x++)
            Assert.Equal(x == 4 ? 0 : 1, Model(g, x, 4));
        // This cell was filled in step 1, so its 0 shows that the old row is gone and not merely
        // overlaid by the new column.
        Assert.Equal(0, Model(g, 4, 0));
        DragTo(g, Piece(g), 4, 4);
        WaitForStep(g, 3);
        // Step 3: the centre box.
        Assert.Equal(1, Model(g, 3, 3));
        Assert.Equal(0, Model(g, 4, 4));
        DragTo(g, Piece(g), 4, 4);
        WaitForStep(g, 4);

        // Step 4: the L, the prop bar and the hand on the rotate toggle.
        var l = Piece(g);
        Assert.Equal(11, l.index);
        Assert.True(g.transProp!.gameObject.activeSelf);
        Assert.True(g.transGesturesAnimation!.gameObject.activeSelf);
        // Before the rotate step nothing is a target: a drop is refused.
        Assert.Empty(g.TargetCells());
        // The cells under this drop may be free, but with an empty target list the script stays at
        // step 4.
        DragTo(g, l, 3, 5);
        Assert.Equal(0, Model(g, 3, 3));
        Assert.Equal(4, g.NewGuidId);
        Host.Step(20);

        Tap(g.TogRotating!.transform);
        Assert.True(DataManager.isRotation);
        Assert.Equal(5, g.NewGuidId);
        Assert.True(g.transGesturesAnimation.gameObject.activeSelf);
        // Step 5: the press on the piece; each tap turns it a quarter.
        Tap(l.transform);
        Assert.Equal(6, g.NewGuidId);
        Assert.False(g.transGesturesAnimation.gameObject.activeSelf);
        // The targets form an L: y 3 from x 3 to x 5, then along x 5 to y 5.
        Assert.Equal([new Vector2Int(3, 3), new(4, 3), new(5, 3), new(5, 4), new(5, 5)], g.TargetCells());
        Host.Step(30);
        Assert.Equal(90, l.AngleRota);
        // Turned twice more, the L's first cell over the same corner lists other cells: refused.
        Tap(l.transform);
        Tap(l.transform);
        Host.Step(30);
        // Two more quarter turns make 90 + 180 = 270 degrees, so the anchor is over the right cell
        // but the piece covers the wrong ones.
        DragTo(g, l, 5, 5);
        Assert.Equal(0, Model(g, 3, 3));
        Assert.Equal(6, g.NewGuidId);
        Host.Step(30);
        // Two further turns complete the circle: 270 + 180 = 450, which wraps to 90, the angle the
        // targets need.
        Tap(l.transform);
        Tap(l.transform);
        Host.Step(30);
        Assert.Equal(90, l.AngleRota);

        // Turned a quarter, the L's first cell is its corner: over (5, 5) it covers the five targets.
        DragTo(g, l, 5, 5);
        Assert.Empty(g.ListBlock);
        Assert.True(Host.StepUntil(() => g.IsFinished, 600));
        Host.Step(10);

        // The end: the flag kept, a classic game on the board screen, rotate mode off.
        Assert.True(QVPlayerPrefs.GetBool(PrefsKey.Player_NewbieGuide, false));
        Assert.False(g.gameObject.activeSelf);
        Assert.Equal(GameBlockType.Ordinary, gm.gameBlockType);
        Assert.True(gm.MainGamePanel!.gameObject.activeSelf);
        Assert.True(Host.StepUntil(() => gm.MainGamePanel.ListBlock.Count == 3, 120));
        Assert.False(DataManager.isRotation);
        // The comparison is ordered and exact, so a step reported twice, for instance after a
        // refused drop, would fail here.
        Assert.Equal(
            ["New_Game_NewbieGuide_Start", "New_Game_NewbieGuide_Step_1", "New_Game_NewbieGuide_Step_2", "New_Game_NewbieGuide_Step_3",
             "New_Game_NewbieGuide_Step_4", "New_Game_NewbieGuide_Step_5", "New_Game_NewbieGuide_Step_6", "New_Game_NewbieGuide_End"],
            events.Names.Where(n => n.Contains("NewbieGuide", StringComparison.Ordinal)));

        // Finished once, it does not open again, even with the switch on.
        Boot(guide: true);
        Assert.Equal(GameBlockType.Ordinary, gm.gameBlockType);
        Assert.True(Guide is null || !Guide.gameObject.activeSelf);
    }

    [Fact]
    public void With_the_switch_off_the_first_game_is_a_classic_game_and_nothing_of_the_guide_is_made()
    {
        Boot(guide: false);
        Assert.False(gm.isOpenGuide);
        Assert.Equal(GameBlockType.Ordinary, gm.gameBlockType);
        Assert.Null(Guide);
        Assert.True(gm.MainGamePanel!.gameObject.activeSelf);
        Assert.DoesNotContain(events.Names, n => n.Contains("NewbieGuide", StringComparison.Ordinal));
        Assert.False(QVPlayerPrefs.GetBool(PrefsKey.Player_NewbieGuide, false));
    }

    [Fact]
    public void Skipping_keeps_the_flag_starts_a_classic_game_and_is_reported_once_analytics_is_ready()
    {
        Boot(guide: true);
        var g = Guide!;
        DragTo(g, Piece(g), 4, 4);
        WaitForStep(g, 2);
        // With analytics marked as not ready, the skip can only be remembered in isGuideSkip; the
        // broadcast further down then releases the event. Clearing the names first leaves out what
        // the boot and step 1 recorded.
        GameManager.isFirebaseInit = false;
        events.Names.Clear();
        Tap(g.btnClose!.transform);
        Assert.True(g.IsFinished);
        Assert.True(QVPlayerPrefs.GetBool(PrefsKey.Player_NewbieGuide, false));
        Assert.Equal(GameBlockType.Ordinary, gm.gameBlockType);
        Assert.DoesNotContain("New_Game_NewbieGuide_Skip", events.Names);
        Assert.True(gm.isGuideSkip);
        EventCenter.Broadcast(BlockPEventType.FirebaseInit);
        Assert.True(Host.StepUntil(() => GameManager.isFirebaseInit, 10));
        // Expects exactly one entry with this name; other events may be in the list.
        Assert.Single(events.Names, "New_Game_NewbieGuide_Skip");
    }

    [Fact]
    public void A_warmed_up_guide_frame_allocates_nothing()
    {
        Boot(guide: true);
        var g = Guide!;
        Piece(g);
        // Two turns of the hand's loop, drawn, warm it up.
        for (int i = 0; i < 300; i++)
        {
            Host.Step();
            Host.Render();
        }
        // Read only after the warm-up, so first-use allocations do not count. The counter covers
        // this thread alone, the one that steps and renders.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++)
        {
            Host.Step();
            Host.Render();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The hand is still showing, so the measured frames included its animation and were not
        // idle ones.
        Assert.True(g.transGestures!.gameObject.activeSelf);
    }
}
