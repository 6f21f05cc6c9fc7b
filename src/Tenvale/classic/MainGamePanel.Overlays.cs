namespace Tenvale;

/// <summary>Where the game-over sequence reaches the overlays beside the board screen.</summary>
public partial class MainGamePanel
{
    /// <summary>The no-space overlay beside the screen's parent, if the scene has one.</summary>
    private UIMask? FindUIMask() => transform.parent?.parent?.Find(StartScene.UIMaskName)?.GetComponent<UIMask>();

    /// <summary>The no-space text on the game-end mask.</summary>
    private void ShowNoSpaceText() => FindUIMask()?.SetGameEndMask();

    private void HideNoSpaceText() => FindUIMask()?.GameEndMaskAct();

    /// <summary>Shows the revive offer with the board; false when there is no panel manager to show it.</summary>
    private bool ShowReviveOffer()
    {
        var ui = UIManager.Instance;
        if (ui == null)
            return false;
        UIContinue.TrayRecords = dealtTrayRecords ??= DealtTrayRecords;
        return ui.Show<UIContinue>(BlockPBoard) != null;
    }

    // The pieces still lying in the three dealt slots, as the revive offer previews them.
    // Kept and refilled at each offer: the offer copies what it shows before the next one can ask.
    private IReadOnlyList<BlockGroup> DealtTrayRecords()
    {
        var list = dealtRecords;
        list.Clear();
        for (int i = 0; i < 3 && i < transPanelTmp.Length; i++)
        {
            if (BlockPuzzleMono.PieceIn(transPanelTmp[i]) is not { } piece)
                continue;
            var record = dealtRecordSlots[i] ??= new BlockGroup();
            record.index = i;
            record.id = piece.index;
            record.color = piece.colorInt;
            record.angle = piece.Angle;
            record.isInstance = 1;
            list.Add(record);
        }
        return list;
    }

    private Func<IReadOnlyList<BlockGroup>>? dealtTrayRecords;
    private readonly List<BlockGroup> dealtRecords = new(3);
    private readonly BlockGroup?[] dealtRecordSlots = new BlockGroup?[3];

    /// <summary>The top bar's pause button usable again.</summary>
    private static void SetTopBarSwitch() => UIManager.Instance?.GetUIView<UIBlockTop>()?.SetBtnSwith();
}
