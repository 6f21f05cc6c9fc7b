using QVSdk;
using Tenvale.Engine;

namespace Tenvale.Tests.Classic;

/// <summary>Plays the board screen as a person would: pieces given to slots, then dragged with the pointer.</summary>
internal static class PlayDriver
{
    /// <summary>Puts a piece of shape <paramref name="id"/> into tray slot <paramref name="slot"/>, as a deal does.</summary>
    public static Block Give(this BoardScreenRig rig, int slot, int id, int angle = 0, int color = 0)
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
    public static void EmptyTray(this BoardScreenRig rig)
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

    public static Vector2 CellCentre(this BoardScreenRig rig, int x, int y)
        => Canvas.ScreenToCanvas(RectTransTools.RectTransformToScreenSpace(rig.Panel.BlockPMono!.BPGrid[y, x].transform).center);

    private static Vector2 AnchorCentre(Block piece)
        => Canvas.ScreenToCanvas(RectTransTools.RectTransformToScreenSpace(piece.GetPoint()!).center);

    /// <summary>
    /// Presses the piece, drags it until its anchor cell (its first cell) lies over board cell (x, y), and releases
    /// there unless <paramref name="release"/> is false.
    /// </summary>
    public static void DragTo(this BoardScreenRig rig, Block piece, int x, int y, bool release = true)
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

    /// <summary>Presses the piece and drags it onto the hold slot, then releases.</summary>
    public static void DragToHold(this BoardScreenRig rig, Block piece)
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
        host.Pointer.Move(hold + new Vector2(12f, 0f));
        host.Step();
        host.Pointer.Release();
        host.Step();
    }
}
