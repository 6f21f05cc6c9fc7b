using QVSdk;
using Tenvale.Engine;
using Tenvale.Platform;
using Object = Tenvale.Engine.Object;

namespace Tenvale.Tests.Classic;

/// <summary>
/// What a warmed-up classic game allocates per round of play: the same round of play (a drag, a single clear with its
/// popup, a held piece clearing a row and a column with the several-units and streak popups, game over with the
/// no-space text, the grey board and the revive offer, a watched video and the revive tray) is played again and
/// again on the real start scene, and every frame of the third round is measured.
/// </summary>
public sealed class WarmAllocationTests : IDisposable
{
    private const int Square = 2;
    private const int Single = 15;

    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "tenvale-alloc-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    private readonly GameManager gm;
    private long measured;
    private bool measuring;
    private readonly Dictionary<string, long> byPhase = [];
    private string phase = "";

    // A warmed-up round allocates nothing: what a round makes (records and their writers, analytics and ad reports,
    // routines, tweens, popups and their texts, laid-out and shaped text, sounds, the deal and the revive's records)
    // is kept and reused. Only where saves cannot write through the C library's calls does each saving frame still
    // make its file handle (64 B).
    private static readonly long RoundBudget = OperatingSystem.IsLinux() && Environment.Is64BitProcess ? 0 : 4 * 1024;

    public WarmAllocationTests()
    {
        CardData.dynamicEffect = DynamicEffect.BuiltIn();
        // The saved records' writers are otherwise made on a worker thread, which a busy test run may hold up.
        FieldJson.Prepare(typeof(SingleBlockData));
        FieldJson.Prepare(typeof(GameArchiveData));
        host = HeadlessHost.Create(GameRoot.Build, dataPath);
        gm = Object.FindObjectOfType<GameManager>()!;
        Assert.True(host.StepUntil(() => gm.isLoading && gm.MainGamePanel is { ListBlock.Count: 3 }, 600));
        host.Step(8);
        SimulatedAdNetwork.Current.Settings = SimulatedAdSettings.Instant();
        GameAdHelper.RequestAd();
    }

    public void Dispose()
    {
        host.Dispose();
        QVAnalytics.ResetForNewRun();
        QVLog.SetLogType(QVLog.Enable_ALL);
        UIContinue.TrayRecords = null;
        SimulatedAdNetwork.Reset();
        try
        {
            Directory.Delete(dataPath, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private MainGamePanel Panel => gm.MainGamePanel!;

    private PlayDriver.Board B => new(host, Panel);

    // A frame, measured when the round is being measured.
    private void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            host.Render();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (measuring)
            {
                measured += bytes;
                byPhase[phase] = byPhase.GetValueOrDefault(phase) + bytes;
            }
        }
    }

    private void Seconds(float s) => Frame((int)MathF.Ceiling(s * 60f));

    // The board of every round: a checkerboard, row 0 full but for (0, 1), row 8 and column 4 full but for (8, 4).
    private void SetUpRound()
    {
        var panel = Panel;
        var board = panel.BlockPBoard!;
        var grid = panel.BlockPMono!.BPGrid;
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
            {
                bool filled = (x + y) % 2 == 0 || (x == 0 && y != 1) || (x == 8 && y != 4) || (y == 4 && x != 8);
                if ((x, y) == (8, 4))
                    filled = false;
                if (filled)
                {
                    B.Fill(x, y, 2);
                    continue;
                }
                var g = grid[y, x];
                board.blockPuzzle[x, y] = 0;
                g.mark = 0;
                g.iAnim = 0;
                g.SetImgGridAct(false);
            }
        }
        panel.BlockPMono.ResetGridImg();
        B.EmptyTray();
        if (panel.EmptyBlock is { } held)
        {
            panel.ListEmptyBlock.Remove(held);
            BlockPool.Instance.RecycleGO(held.gameObject);
            panel.EmptyBlock = null;
        }
        B.Give(0, Single, 0, 0);
        B.Give(1, Square, 0, 1);
        B.Give(2, Square, 0, 3);
        B.Give(3, Single, 0, 4);
        panel.isEmpty = true;
        gm.Datamanager!.SingleBlockData.AdNum = 1;
        gm.Datamanager!.comboChecker.ClearCombo();
        // The reward box stays shut: its own popup, due as the score grows round after round, would take the drags.
        gm.Datamanager!.SingleBlockData.curGetBoxCount = 1 << 20;
        panel.CheckBlockIsGrey();
    }

    private void DragTo(Block piece, int x, int y)
    {
        var start = HeadlessPointer.CenterOf(piece.transform);
        host.Pointer.Press(start);
        Frame();
        var mid = B.CellCentre(4, 4);
        for (int i = 1; i <= 6; i++)
        {
            host.Pointer.Move(Vector2.Lerp(start, mid, i / 6f));
            Frame();
        }
        Frame(20);
        var anchor = Canvas.ScreenToCanvas(RectTransTools.RectTransformToScreenSpace(piece.GetPoint()!).center);
        var goal = host.Pointer.Position + (B.CellCentre(x, y) - anchor);
        host.Pointer.Move(goal);
        Frame(25);
        host.Pointer.Move(goal + new Vector2(0f, 12f));
        Frame();
        host.Pointer.Release();
        Frame();
    }

    private void PlayRound()
    {
        SetUpRound();
        Frame(2);
        phase = "drop A";
        DragTo(BlockPuzzleMono.PieceIn(Panel.transPanelTmp[0])!, 0, 1);
        phase = "clear A";
        Seconds(0.5f);
        phase = "drop B";
        DragTo(Panel.EmptyBlock!, 8, 4);
        phase = "clear B";
        for (int i = 0; i < 300 && !Panel.isGameOverRunning; i++)
            Frame();
        Assert.True(Panel.isGameOverRunning);
        phase = "game over";
        for (int i = 0; i < 600 && !UIManager.Instance!.IsShowing<UIContinue>(); i++)
            Frame();
        Assert.True(UIManager.Instance!.IsShowing<UIContinue>());
        phase = "offer";
        Seconds(1f);
        host.Pointer.Press(HeadlessPointer.CenterOf(UIManager.Instance!.GetUIView<UIContinue>()!.btnYes!.transform));
        Frame();
        host.Pointer.Release();
        Frame();
        phase = "revive";
        Seconds(2f);
        Assert.False(Panel.isGameOverRunning);
    }

    [Fact]
    public void A_warmed_up_round_of_play_allocates_nothing()
    {
        // The first round builds what the game keeps (pools, the revive dialog, cached texts); the second settles.
        PlayRound();
        PlayRound();
        measuring = true;
        PlayRound();
        measuring = false;

        Assert.True(measured <= RoundBudget, $"a warmed-up round allocated {measured} B: " + string.Join(", ", byPhase.Select(p => $"{p.Key} {p.Value} B")));
        // The revive makes nothing: the offer on screen, the video with its reward, the dialog's close and the new tray.
        Assert.True(byPhase["offer"] + byPhase["revive"] == 0, $"the revive allocated {byPhase["offer"]} B with the offer and {byPhase["revive"]} B after it");
    }

    [Fact]
    public void Once_warm_the_clear_of_a_row_and_a_column_and_the_start_of_the_game_over_allocate_nothing()
    {
        PlayRound();
        PlayRound();
        measuring = true;
        PlayRound();
        measuring = false;

        Assert.Equal(0, byPhase["clear B"]);
    }
}
