using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The revive offer: the tray the player is stuck with, in grey, and the three single cells a revive deals, with a
/// button that plays a rewarded video and two that decline.
/// </summary>
public class UIContinue : ChangeScaleUI
{
    /// <summary>Side of one cell of the grey tray preview, in canvas units.</summary>
    public const float PreviewCell = 46f;

    public RectTransform? transBlockGroup;
    public RectTransform? transGroup;
    public readonly List<RectTransform> listTransGroup = [];
    public readonly List<Image> listReplace = [];
    public Button? btnYes;
    public Button? btnNo;
    public Button? btnNo2;
    public object? blockPuzzle;
    public readonly List<BlockGroup> listBlockGroups = [];
    public readonly List<GameObject> listBlock = [];

    /// <summary>The tray records of the board screen's three dealt slots, in slot order (the board screen sets it).</summary>
    public static Func<IReadOnlyList<BlockGroup>>? TrayRecords;

    // Points into the ended run's board screen.
    [ResetAfterRun]
    private static void ResetStatics() => TrayRecords = null;

    /// <summary>Clear space kept between a stuck piece and the edge of its card, on each side, in canvas units.</summary>
    public const float PreviewMargin = 20f;

    // The slots' places in the template: their spacing, and the middle the shown ones gather around.
    private readonly List<float> slotX = [];

    public override void Init()
    {
        base.Init();
        transBlockGroup = transform.Find("Panel/BlockGroup");
        transGroup = transform.Find("Panel/BlockGroup/group_0");
        if (transGroup != null && transBlockGroup != null && transBlockGroup.childCount > 1)
        {
            var replace = transBlockGroup.GetChild(1);
            for (int i = 0; i < transGroup.childCount; i++)
            {
                listTransGroup.Add(transGroup.GetChild(i));
                slotX.Add(transGroup.GetChild(i).anchoredPosition.x);
                if (i < replace.childCount && replace.GetChild(i).childCount > 0 && replace.GetChild(i).GetChild(0).GetComponent<Image>() is { } cell)
                    listReplace.Add(cell);
            }
        }
        btnYes = transform.Find("Panel/btnYes")?.GetComponent<Button>();
        btnNo = transform.Find("Panel/BtnClose")?.GetComponent<Button>();
        btnNo2 = transform.Find("Panel/BtnClose2")?.GetComponent<Button>();
        btnYes?.onClick.AddListener(OnClickYes);
        btnNo?.onClick.AddListener(OnClickNo);
        btnNo2?.onClick.AddListener(OnClickNo);
    }

    public override void Active()
    {
        base.Active();
        if (data is BlockPuzzleBoard)
            blockPuzzle = data;
        MoveInAnim();
        if (QVPlayerPrefs.GetInt(PrefsKey.New_player_PlaynumTip, 0) == 2)
        {
            UIManager.Instance?.Show("UIRate", null);
            MyGameAnalytics.LogEvent(AnalyticsKey.Game_UIRate);
        }
        listBlockGroups.Clear();
        if (TrayRecords?.Invoke() is { } records)
            listBlockGroups.AddRange(records);
        SetBlockInfo();
        CardData.BlockColorId.Clear();
        var colours = GetBlockColorId();
        for (int i = 0; i < listReplace.Count && i < colours.Count; i++)
        {
            string name = colours[i] >= 0 && colours[i] < CellSprites.Length ? CellSprites[colours[i]] : "block_" + colours[i];
            listReplace[i].sprite = OverlayKit.Sprite(name) ?? SpriteManager.GetSingleSprite(name);
        }
    }

    private static readonly string[] CellSprites = ["block_0", "block_1", "block_2", "block_3", "block_4", "block_5"];

    /// <summary>
    /// Puts a grey picture of each stuck piece into its slot, small enough to stay inside it; slots without a piece
    /// hide, and the shown ones stand centred as a group over the revive cells.
    /// </summary>
    public void SetBlockInfo()
    {
        int shown = Math.Min(listBlockGroups.Count, listTransGroup.Count);
        for (int i = 0; i < listTransGroup.Count; i++)
        {
            var slot = listTransGroup[i];
            if (i >= shown)
            {
                slot.gameObject.SetActive(false);
                continue;
            }
            slot.gameObject.SetActive(true);
            if (slotX.Count == listTransGroup.Count && slotX.Count > 1)
            {
                float step = slotX[1] - slotX[0];
                float middle = (slotX[0] + slotX[^1]) / 2f;
                slot.anchoredPosition = new Vector2(middle + (i - (shown - 1) / 2f) * step, slot.anchoredPosition.y);
            }
            var record = listBlockGroups[i];
            var piece = BlockPool.HasInstance ? PooledGreyPiece(record, slot) : BuildGreyPiece(record, slot);
            if (piece != null)
                listBlock.Add(piece);
        }
    }

    /// <summary>Scale of a stuck piece in its preview slot.</summary>
    public const float PreviewScale = 0.35f;

    /// <summary>
    /// The scale at which a piece of <paramref name="rows"/> by <paramref name="cols"/> cells of side
    /// <paramref name="pitch"/> fits its slot with the margin kept: the usual preview scale, or less for a long piece.
    /// </summary>
    public static float FitScale(int rows, int cols, float pitch, Vector2 slot, float usual)
    {
        float roomX = slot.x - 2f * PreviewMargin, roomY = slot.y - 2f * PreviewMargin;
        if (rows <= 0 || cols <= 0 || pitch <= 0f || roomX <= 0f || roomY <= 0f)
            return usual;
        return Math.Min(usual, Math.Min(roomX / (cols * pitch), roomY / (rows * pitch)));
    }

    // A tray piece from the pool, in the record's shape, colour and dealt angle, painted grey.
    private static GameObject? PooledGreyPiece(BlockGroup record, RectTransform slot)
    {
        var go = BlockPool.Instance.GetGameObj(slot, record.id, false);
        var block = go?.GetComponent<Block>();
        if (go == null || block == null)
            return go;
        go.transform.localPosition = Vector3.zero;
        block.SetIntColorAngle(record.color, record.angle);
        block.BlockInit(false);
        float scale = block.GetBlock(block.AngleRota) is { } shape
            ? FitScale(shape.GetLength(0), shape.GetLength(1), BoardTemplates.CellPitch, slot.sizeDelta, PreviewScale)
            : PreviewScale;
        go.transform.localScale = new Vector3(scale, scale, 1f);
        block.SetBlockGrey(false);
        block.SetBlockRaycast(true);
        return go;
    }

    private static GameObject? BuildGreyPiece(BlockGroup record, RectTransform slot)
    {
        var grid = BlockData.GetBlock(record.id, record.angle);
        if (grid == null)
            return null;
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        var piece = UIBuild.Rect("Piece", slot, new Vector2(cols * PreviewCell, rows * PreviewCell));
        float scale = FitScale(rows, cols, PreviewCell, slot.sizeDelta, 1f);
        piece.localScale = new Vector3(scale, scale, 1f);
        var sprite = OverlayKit.Sprite("blockgrey");
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                if (grid[r, c] == 0)
                    continue;
                var cell = UIBuild.Image("Cell", piece, new Vector2(PreviewCell, PreviewCell), Color.white, sprite);
                cell.raycastTarget = false;
                cell.transform.anchoredPosition = new Vector2((c - (cols - 1) / 2f) * PreviewCell, ((rows - 1) / 2f - r) * PreviewCell);
            }
        }
        return piece.gameObject;
    }

    /// <summary>
    /// The revive colours: three distinct colours from 0 to 4 at the head of the dealer's list. A drawn 5 first fills
    /// the list to three and only then goes in, so it can only ever be a fourth entry, which nothing reads.
    /// </summary>
    public static List<int> GetBlockColorId()
    {
        var list = CardData.BlockColorId;
        int a = EngineRandom.Range(0, 6);
        if (a == 5)
            GetBlockColorId();
        if (!list.Contains(a))
            list.Add(a);
        if (list.Count <= 2)
            GetBlockColorId();
        return list;
    }

    public void OnClickYes()
    {
        if (GameManager.HasInstance)
            GameManager.Instance.isRewardAds = true;
        EventCenter.Broadcast(BlockPEventType.RewardADYes, false);
    }

    public void OnClickNo()
    {
        EventCenter.Broadcast(BlockPEventType.RewardADNO);
        MoveOutAnim();
    }

    public override void Hide()
    {
        base.Hide();
        foreach (var piece in listBlock)
        {
            if (piece == null)
                continue;
            if (piece.GetComponent<Block>() is { } block && BlockPool.HasInstance)
            {
                block.resetAngle();
                BlockPool.Instance.RecycleGO(piece);
            }
            else
            {
                Destroy(piece);
            }
        }
        listBlock.Clear();
        foreach (var slot in listTransGroup)
            slot.gameObject.SetActive(false);
        listBlockGroups.Clear();
    }
}
