using BenchmarkDotNet.Attributes;
using QVSdk;
using Tenvale.Engine;
using Tenvale.Platform;

namespace Tenvale.Benchmarks;

/// <summary>
/// One round of classic play on the real start scene, headless, per operation (step and render list every frame):
/// a drag that clears a row with its popup, the held piece clearing a row and a column with the several-units and
/// streak popups, game over with the no-space text and the grey board, the revive offer, a watched video and the
/// revive tray. The warm-up rounds build what the game keeps; the allocated bytes are those of a warmed-up round.
/// </summary>
public class ClearAndGameOverBenchmark : StartSceneBench
{
    private const int Square = 2;
    private const int Single = 15;

    private MainGamePanel panel = null!;

    [GlobalSetup]
    public void Setup()
    {
        CardData.dynamicEffect = DynamicEffect.BuiltIn();
        panel = Boot();
        Host.Step(8);
        SimulatedAdNetwork.Current.Settings = SimulatedAdSettings.Instant();
        GameAdHelper.RequestAd();
        Round();
    }

    [Benchmark]
    public int Round()
    {
        SetUpRound();
        int frames = Play(2);
        frames += DragTo(BlockPuzzleMono.PieceIn(panel.transPanelTmp[0])!, 0, 1);
        frames += Play(30);
        frames += DragTo(panel.EmptyBlock!, 8, 4);
        var ui = UIManager.Instance!;
        for (int i = 0; i < 900 && !ui.IsShowing<UIContinue>(); i++)
            frames += Play(1);
        frames += Play(60);
        Host.Pointer.Press(HeadlessPointer.CenterOf(ui.GetUIView<UIContinue>()!.btnYes!.transform));
        frames += Play(1);
        Host.Pointer.Release();
        frames += Play(120);
        if (panel.isGameOverRunning)
            throw new InvalidOperationException("the revive did not take");
        return frames;
    }

    private int Play(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step();
            Host.Render();
        }
        return n;
    }

    // A checkerboard; row 0 full but for (0, 1); row 8 and column 4 full but for (8, 4). Two singles (one held) and
    // two squares that fit nowhere once both singles are down.
    private void SetUpRound()
    {
        var board = panel.BlockPBoard!;
        var grid = panel.BlockPMono!.BPGrid;
        for (int x = 0; x < 9; x++)
        {
            for (int y = 0; y < 9; y++)
            {
                bool filled = ((x + y) % 2 == 0 || (x == 0 && y != 1) || (x == 8 && y != 4) || (y == 4 && x != 8)) && (x, y) != (8, 4);
                var g = grid[y, x];
                g.iAnim = 0;
                g.mark = filled ? 1 : 0;
                g.SetImgGridAct(filled);
                if (filled)
                {
                    g.FillGridImg(2);
                    g.SetGridBgStr(BlockData.sprtiesName[2], 2);
                }
                board.blockPuzzle[x, y] = filled ? 1 : 0;
            }
        }
        panel.BlockPMono.ResetGridImg();
        for (int s = 0; s < 4; s++)
        {
            if (BlockPuzzleMono.PieceIn(panel.transPanelTmp[s]) is { } old)
                BlockPool.Instance.RecycleGO(old.gameObject);
        }
        panel.ListBlock.Clear();
        panel.ListEmptyBlock.Clear();
        panel.EmptyBlock = null;
        Give(0, Single, 0);
        Give(1, Square, 1);
        Give(2, Square, 3);
        Give(3, Single, 4);
        panel.isEmpty = true;
        panel.dataManager!.SingleBlockData.AdNum = 1;
        panel.dataManager!.comboChecker.ClearCombo();
        // The reward box stays shut: its own popup, due as the score grows round after round, would take the drags.
        panel.dataManager!.SingleBlockData.curGetBoxCount = 1 << 20;
        panel.CheckBlockIsGrey();
    }

    private void Give(int slot, int id, int color)
    {
        var block = BlockPool.Instance.GetGameObj(panel.transPanelTmp[slot], id, false)!.GetComponent<Block>()!;
        block.transform.localScale = new Vector3(BlockData.ScaleNum, BlockData.ScaleNum, 1f);
        block.transform.localPosition = Vector3.zero;
        block.index = id;
        block.SetIntColorAngle(color, 0);
        block.BlockInit(false);
        block.ResetScale(false);
        block.SetBlockRaycast(true);
        block.SetRota(false);
        if (slot < 3)
            panel.ListBlock.Add(block);
        else
            panel.EmptyBlock = block;
        panel.ListEmptyBlock.Add(block);
    }

    private Vector2 CellCentre(int x, int y)
        => Canvas.ScreenToCanvas(RectTransTools.RectTransformToScreenSpace(panel.BlockPMono!.BPGrid[y, x].transform).center);

    // Lifts the piece, brings its first cell over board cell (x, y) and lets go, as a player's drag.
    private int DragTo(Block piece, int x, int y)
    {
        var start = HeadlessPointer.CenterOf(piece.transform);
        Host.Pointer.Press(start);
        int frames = Play(1);
        var mid = CellCentre(4, 4);
        for (int i = 1; i <= 6; i++)
        {
            Host.Pointer.Move(Vector2.Lerp(start, mid, i / 6f));
            frames += Play(1);
        }
        frames += Play(20);
        var anchor = Canvas.ScreenToCanvas(RectTransTools.RectTransformToScreenSpace(piece.GetPoint()!).center);
        var goal = Host.Pointer.Position + (CellCentre(x, y) - anchor);
        Host.Pointer.Move(goal);
        frames += Play(25);
        Host.Pointer.Move(goal + new Vector2(0f, 12f));
        frames += Play(1);
        Host.Pointer.Release();
        return frames + Play(1);
    }
}
