using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

/// <summary>Plays the board screen as a person would: pieces given to slots, then dragged with the pointer.</summary>
internal static class PlayDriver
{
    /// <summary>The board screen of a host, to play on.</summary>
    internal readonly record struct Board(HeadlessHost Host, MainGamePanel Panel);

    private static Board Of(BoardScreenRig rig) => new(rig.Host, rig.Panel);

    public static Block Give(this BoardScreenRig rig, int slot, int id, int angle = 0, int color = 0) => Of(rig).Give(slot, id, angle, color);

    public static void EmptyTray(this BoardScreenRig rig) => Of(rig).EmptyTray();

    public static void DropCovering(this BoardScreenRig rig, Block piece, int x, int y) => Of(rig).DropCovering(piece, x, y);

    public static void DragTo(this BoardScreenRig rig, Block piece, int x, int y, bool release = true) => Of(rig).DragTo(piece, x, y, release);

    public static void DragToHold(this BoardScreenRig rig, Block piece) => Of(rig).DragToHold(piece);

    /// <summary>Paints a board cell as a placed piece's cell would be.</summary>
    public static void Fill(this Board b, int x, int y, int color)
    {
        var g = b.Panel.BlockPMono!.BPGrid[y, x];
        g.SetImgGridAct(true);
        g.FillGridImg(color);
        g.mark = 1;
        g.SetGridBgStr(BlockData.sprtiesName[color], color);
        b.Panel.BlockPBoard!.blockPuzzle[x, y] = 1;
    }

    /// <summary>Puts a piece of shape <paramref name="id"/> into tray slot <paramref name="slot"/>, as a deal does.</summary>
    public static Block Give(this Board rig, int slot, int id, int angle = 0, int color = 0)
    {
        var panel = rig.Panel;
        var slotT = panel.transPanelTmp[slot];
        var old = BlockPuzzleMono.PieceIn(slotT);
        if (old != null)
        {
            panel.ListBlock.Remove(old);
            panel.ListEmptyBlock.Remove(old);
            BlockPool.Instance.RecycleGO(old.gameObject);
        }
        var block = BlockPool.Instance.GetGameObj(slotT, id, false)!.GetComponent<Block>()!;
        var t = block.transform;
        t.localScale = new Vector3(BlockData.ScaleNum, BlockData.ScaleNum, 1f);
        t.localPosition = Vector3.zero;
        block.index = id;
        block.SetIntColorAngle(color, angle);
        block.BlockInit(panel.IsDaily);
        block.ResetScale(false);
        block.SetBlockRaycast(true);
        block.SetRota(false);
        if (slot < 3)
            panel.ListBlock.Add(block);
        else
            panel.EmptyBlock = block;
        panel.ListEmptyBlock.Add(block);
        return block;
    }

    /// <summary>Empties the three dealt slots (no next deal is started).</summary>
    public static void EmptyTray(this Board rig)
    {
        var panel = rig.Panel;
        for (int i = 0; i < 3; i++)
        {
            if (BlockPuzzleMono.PieceIn(panel.transPanelTmp[i]) is { } p)
                BlockPool.Instance.RecycleGO(p.gameObject);
        }
        panel.ListBlock.Clear();
        panel.ListEmptyBlock.RemoveAll(b => b != panel.EmptyBlock);
    }

    public static Vector2 CellCentre(this Board rig, int x, int y)
        => Canvas.ScreenToCanvas(RectTransTools.RectTransformToScreenSpace(rig.Panel.BlockPMono!.BPGrid[y, x].transform).center);

    private static Vector2 AnchorCentre(Block piece)
        => Canvas.ScreenToCanvas(RectTransTools.RectTransformToScreenSpace(piece.GetPoint()!).center);

    /// <summary>
    /// Presses the piece, drags it until its anchor cell (its first cell) lies over board cell (x, y), and releases
    /// there unless <paramref name="release"/> is false.
    /// </summary>
    public static void DragTo(this Board rig, Block piece, int x, int y, bool release = true)
    {
        var host = rig.Host;
        var start = HeadlessPointer.CenterOf(piece.transform);
        host.Pointer.Press(start);
        host.Step();
        var mid = rig.CellCentre(4, 4);
        for (int i = 1; i <= 6; i++)
        {
            host.Pointer.Move(Vector2.Lerp(start, mid, i / 6f));
            host.Step();
        }
        host.Step(20);
        var goal = host.Pointer.Position + (rig.CellCentre(x, y) - AnchorCentre(piece));
        host.Pointer.Move(goal);
        host.Step(25);
        // One more move past the test distance: the test then sees the piece settled over the cell.
        host.Pointer.Move(goal + new Vector2(0f, 12f));
        host.Step();
        if (!release)
            return;
        host.Pointer.Release();
        host.Step();
    }

    /// <summary>Drags the piece so that its shape grid's top-left corner lies on board cell (x, y), and releases.</summary>
    public static void DropCovering(this Board rig, Block piece, int x, int y)
    {
        var anchor = piece.blockVec[0];
        rig.DragTo(piece, x + anchor.x, y + anchor.y);
    }

    /// <summary>Presses the piece and drags it onto the hold slot, then releases.</summary>
    public static void DragToHold(this Board rig, Block piece)
    {
        var host = rig.Host;
        var start = HeadlessPointer.CenterOf(piece.transform);
        var hold = HeadlessPointer.CenterOf(rig.Panel.transPanel[3]);
        host.Pointer.Press(start);
        host.Step();
        for (int i = 1; i <= 8; i++)
        {
            host.Pointer.Move(Vector2.Lerp(start, hold, i / 8f));
            host.Step();
        }
        host.Step(20);
        // The lifted piece rides above the pointer: bring its middle over the hold slot.
        var piece2 = Canvas.ScreenToCanvas(RectTransTools.RectTransformToScreenSpace(piece.GetRect()!).center);
        host.Pointer.Move(host.Pointer.Position + (hold - piece2));
        host.Step(20);
        host.Pointer.Move(host.Pointer.Position + new Vector2(12f, 0f));
        host.Step();
        host.Pointer.Release();
        host.Step();
    }
}
