using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The board screen's pointer: lifting a tray piece, following the finger, snapping to the nearest cell with its
/// preview, placing, returning, parking in the hold slot, the rotate-mode turn on tap and the single-fit hint.
/// </summary>
public partial class MainGamePanel
{
    /// <summary>Screen pixels the pointer must move from the last drop test before the next one.</summary>
    public const float DropTestDistance = 8f;

    /// <summary>Above this share of the screen height the pointer is never over the board.</summary>
    public const float BoardTopShare = 0.736f;

    /// <summary>At or right of this share of the screen width the pointer is never over the board.</summary>
    public const float BoardRightShare = 0.98f;

    public const string HoldTipPath = "BlockImage/ImgTips";

    // A last-test point no pointer is ever within the test distance of.
    private static readonly Vector2 OffBoard = new(-1e6f, -1e6f);

    // ---- Pressed piece ----
    public RectTransform? MoveBlock;
    public RectTransform? MoveParent;
    public Block? BlockGroup;
    public Block? BlockGroupTmp;
    public float MovePos;

    // ---- Motion ----
    public float speedMove = 0.8f;
    public Vector2 locaPos1;
    public Tween? doMovePos;
    public Tween? doScale;
    public Tween? doMoveAnchorPos;
    public Tween? doTwMoveScale;

    // ---- Flags ----
    public bool IsDown;
    public bool isDrage;
    public bool isOnGrid;
    public bool isPlaceBlock;
    public bool IsBlockNum;

    // ---- Snapping ----
    public Vector2 blockVec;
    public List<BlockGrid> mlistCheckBlock = new(4);
    public List<Vector2> mlistCheckBlockPos = new(4);
    public BlockGrid? tmpGrid;
    public Dictionary<int, Rect> tempGridRect = new(81);

    // ---- Target ----
    public List<Vector2Int>[] tempGrids = [new(5), new(5), new(5)];
    public int tempGridIdx;
    public List<Vector2Int> mlistGrid = new(5);
    public List<Vector2Int> mlistGridTmp = new(5);

    // ---- Single-fit hint ----
    public List<Vector2Int> SingleBlock = new(5);
    public List<Vector2Int> listHint = new(5);
    public bool IsSingleBlock;

    /// <summary>Cells of the piece being placed, still to be scored.</summary>
    public int blockNum;

    // The screen size the cell rectangles were cached at: a resized window makes them stale.
    private Vector2Int cachedScreen;

    /// <summary>The rotate toggle is on (the rotate mode of the current mode may be off during a drag).</summary>
    public bool RoteIsOn => RotateToggleOn;

    /// <summary>The hold slot (classic slot 3), none in the daily challenge.</summary>
    private RectTransform? HoldSlot => !IsDaily && transPanelTmp.Length > 3 ? transPanelTmp[3] : null;

    private BlockPuzzleBoard Board => BlockPBoard!;

    private BlockPuzzleMono Mono => BlockPMono!;

    private bool IsDraggable(Block? piece) => piece != null && ListEmptyBlock.Contains(piece);

    /// <summary>Sets the rotate mode of the current mode (the classic or the daily flag).</summary>
    private void SetRotateMode(bool on)
    {
        if (IsDaily)
            DataManager.isdaikyRotation = on;
        else
            DataManager.isRotation = on;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        var hit = eventData.pointerPressRaycast.gameObject;
        if (hit == null)
            return;
        blockVec = eventData.position;
        BoxImagefalse();
        // Only a tray piece is lifted; a press anywhere else on the screen does nothing here.
        var block = hit.GetComponentInParent<Block>();
        if (block == null)
            return;
        MoveBlock = block.transform;
        MoveParent = MoveBlock.parent;
        MoveParent?.SetAsLastSibling();
        IsDown = true;
        isDis = false;
        if (IsBlockAnim)
        {
            SetGestures();
            blockPAnim?.SetActAnim(false);
        }
        BlockGroup = block;
        MovePos = BlockData.GetdisMove(block.index, block.Angle);
        block.SetBlockImgScale(Block.HeldCellScale, Block.HeldCellScale, 1f);
        if (!RotateMode && IsDraggable(BlockGroup) && MoveParent != null)
        {
            SetGestures();
            blockPAnim?.SetGesturesPos();
            RectTransformUtility.ScreenPointToLocalPointInRectangle(MoveParent, eventData.position, RectTransTools.GetMainCamera(), out locaPos1);
            // The deal's slide (or a return) still running ends at once, so it cannot pull against the finger.
            Tweens.Kill(MoveBlock, complete: true);
            doMovePos?.Complete();
            doScale?.Complete();
            doMovePos = MoveBlock.AnchorTo(new Vector2(locaPos1.x, locaPos1.y + MovePos), 0.03f);
            doScale = MoveBlock.ScaleTo(1f, 0.03f);
            ParkHiddenInHoldSlot();
        }
        var hold = HoldSlot;
        if (hold != null && hold.childCount == 0)
        {
            EmptyBlock = null;
            isEmpty = false;
        }
        if (!RotateMode)
            CheckSingleBlock(block, true);
    }

    protected override void FixedUpdate()
    {
        if (!IsDown || RotateMode || MoveBlock == null || !PointerTarget(new Vector2(Input.mousePosition.x, Input.mousePosition.y), out var target))
            return;
        float k = speedMove >= 1f ? 1f : Mathf.Clamp01(speedMove);
        var at = MoveBlock.anchoredPosition;
        MoveBlock.anchoredPosition = at + (target - at) * k;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (BlockGroup == null || MoveBlock == null)
            return;
        isDrage = true;
        if (RoteIsOn)
        {
            // A drag places the piece as it shows; rotate mode comes back when the drag ends.
            SetRotateMode(false);
            CheckSingleBlock(BlockGroup, true);
        }
        MoveBlock.localScale = Vector3.one;
        BlockGroup.SetRota(false);
        doMovePos?.Kill();
        doScale?.Kill();
        mlistGrid.Clear();
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MoveBlock == null || BlockGroup == null)
            return;
        MoveBlock.localScale = Vector3.one;
        if (!IsDraggable(BlockGroup) || !isDrage)
            return;
        var pos = eventData.position;
        // The tests look at the piece where the pointer puts it, not where the follow has brought it so far: what
        // the preview shows and what a release places must not depend on the speed of the drag.
        var followed = MoveBlock.anchoredPosition;
        PutAtPointer(pos);
        try
        {
            isOnGrid = IsInsideGrid(pos);
            if (isOnGrid)
            {
                if (Vector2.Distance(pos, blockVec) > DropTestDistance)
                {
                    CheckBlockHasValid();
                    SetBlockVec();
                    blockVec = pos;
                }
                return;
            }
            Mono.SetGridShadow();
            Mono.ResetGridImg();
            BlockGroup.ResetScale(true);
            // Off the board nothing is previewed, so no target is kept for a release: back over the board the
            // test runs again at once and shows what a release there would place.
            mlistGrid.Clear();
            IsBlockNum = false;
            blockVec = OffBoard;
            if (HoldSlot != null)
                BlockDis();
        }
        finally
        {
            MoveBlock.anchoredPosition = followed;
        }
    }

    // Where the follow brings the lifted piece for a pointer at this screen point: the pointer in its slot, lifted.
    private bool PointerTarget(Vector2 screen, out Vector2 target)
    {
        target = default;
        if (MoveParent == null || RectTransTools.GetMainCamera() is not { } cam
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(MoveParent, screen, cam, out var local))
            return false;
        target = new Vector2(local.x, local.y + MovePos);
        return true;
    }

    private void PutAtPointer(Vector2 screen)
    {
        if (MoveBlock != null && PointerTarget(screen, out var target))
            MoveBlock.anchoredPosition = target;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <summary>Whether the dragged piece and the pointer are over the board area.</summary>
    public bool IsInsideGrid(Vector2 pointer)
    {
        var pieceRect = BlockGroup?.GetRect();
        if (pieceRect == null)
            return false;
        var piece = RectTransTools.RectTransformToScreenSpace(pieceRect);
        var board = RectTransTools.RectTransformToScreenSpace(Mono.transform);
        board.y += piece.height / 2f;
        return piece.Overlaps(board)
            && pointer.y < BoardTopShare * Screen.height
            && pointer.x < BoardRightShare * Screen.width
            && piece.xMin > -50f;
    }

    /// <summary>The board cell nearest to the anchor cell among those it overlaps, or none.</summary>
    public void CheckBlockHasValid()
    {
        tmpGrid = null;
        mlistCheckBlock.Clear();
        mlistCheckBlockPos.Clear();
        var point = BlockGroup?.GetPoint();
        if (point == null)
            return;
        var screen = new Vector2Int(Screen.width, Screen.height);
        if (screen != cachedScreen)
        {
            tempGridRect.Clear();
            cachedScreen = screen;
        }
        var anchor = RectTransTools.RectTransformToScreenSpace(point);
        var grid = Mono.BPGrid;
        float best = float.MaxValue;
        for (int i = 0; i < grid.GetLength(0); i++)
        {
            for (int j = 0; j < grid.GetLength(1); j++)
            {
                var cell = grid[i, j];
                int key = i * grid.GetLength(1) + j;
                if (!tempGridRect.TryGetValue(key, out var rect))
                {
                    rect = RectTransTools.RectTransformToScreenSpace(cell.transform);
                    tempGridRect[key] = rect;
                }
                if (!anchor.Overlaps(rect))
                    continue;
                mlistCheckBlock.Add(cell);
                mlistCheckBlockPos.Add(rect.center);
                float d = Vector2.Distance(anchor.center, rect.center);
                if (d < best)
                {
                    best = d;
                    tmpGrid = cell;
                }
                if (d == 0f)
                    return;
            }
        }
    }

    /// <summary>The drop test for the chosen cell and its preview.</summary>
    public void SetBlockVec()
    {
        var block = BlockGroup;
        if (tmpGrid == null || block == null)
            return;
        tempGridIdx = (tempGridIdx + 1) % tempGrids.Length;
        mlistGrid = tempGrids[tempGridIdx];
        mlistGrid.Clear();
        var shape = block.GetBlock(block.AngleRota);
        var anchor = block.blockVec.Length > 0 ? block.blockVec[0] : default;
        var at = tmpGrid.gridXY;
        if (shape is not null)
        {
            for (int r = 0; r < shape.GetLength(0); r++)
            {
                for (int c = 0; c < shape.GetLength(1); c++)
                {
                    if (shape[r, c] == 0)
                        continue;
                    var t = new Vector2Int(at.x + r - anchor.x, at.y + c - anchor.y);
                    if (t.x < 0 || t.x > 8 || t.y < 0 || t.y > 8)
                        break;
                    mlistGrid.Add(t);
                }
            }
        }
        var grid = Mono.BPGrid;
        IsBlockNum = mlistGrid.Count == block.GetBlockCount();
        for (int i = 0; IsBlockNum && i < mlistGrid.Count; i++)
        {
            if (grid[mlistGrid[i].y, mlistGrid[i].x].mark == 1)
                IsBlockNum = false;
        }
        if (!IsBlockNum)
        {
            mlistGrid.Clear();
            Mono.SetGridShadow();
        }
        if (mlistGrid.Count == 0)
        {
            Mono.ResetGridImg();
            block.ResetScale(true);
            return;
        }
        if (!ChunkListData(mlistGrid, mlistGridTmp))
        {
            Mono.ResetGridImg();
            block.ResetScale(true);
        }
        SetBlockColorEx(mlistGrid, block);
        mlistGridTmp = mlistGrid;
    }

    /// <summary>Whether two target lists hold the same cells in the same order.</summary>
    public static bool ChunkListData(List<Vector2Int> a, List<Vector2Int> b)
    {
        if (a.Count != b.Count)
            return false;
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
                return false;
        }
        return true;
    }

    /// <summary>Paints the target cells in the piece's colour, with the units they would complete.</summary>
    public void SetBlockColorEx(List<Vector2Int> targets, Block? block)
    {
        if (BlockPMono == null || Mono.BPGrid == null)
        {
            QVLog.Error("bBlockPMono == null|| Mono.BPGrid == null");
            return;
        }
        var grid = Mono.BPGrid;
        var board = Board;
        if (block != null)
        {
            block.blockDataVec.Clear();
            block.blockDataVec.AddRange(targets);
        }
        for (int y = 0; y < 9; y++)
        {
            for (int x = 0; x < 9; x++)
            {
                if (board.blockPuzzle[x, y] == 0)
                    grid[y, x].SetImageColor(1, false);
            }
        }
        if (block == null)
        {
            QVLog.Error("block == null");
            return;
        }
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (board.blockPuzzle[t.x, t.y] != 0)
                continue;
            var cell = grid[t.y, t.x];
            cell.SetImageColor(block.colorInt, true);
            int flags = Mono.SetBlockColorImage(targets, cell, block);
            Mono.SetBlockSize(targets, cell, block, flags);
        }
    }

    /// <summary>The hold-slot test of the classic game, while the pointer is outside the board area.</summary>
    public void BlockDis()
    {
        var hold = HoldSlot;
        if (hold == null || isEmpty)
            return;
        var saved = dataManager!.SingleBlockData;
        if (!saved.Is1_6_7_Version)
        {
            isEmpty = hold.childCount > 0;
            saved.Is1_6_7_Version = true;
            saved.isEmpty = isEmpty;
            if (isEmpty)
                return;
        }
        var pieceRect = BlockGroup?.GetRect();
        if (pieceRect == null)
            return;
        isDis = RectTransTools.RectTransformToScreenSpace(pieceRect).Overlaps(RectTransTools.RectTransformToScreenSpace(hold));
        SetHoldTip(isDis);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPlaceBlock = false;
        var block = BlockGroup;
        var piece = MoveBlock;
        if (block == null || piece == null)
        {
            IsDown = false;
            return;
        }
        if (eventData.canceled)
        {
            // The player did not let go (the focus went, the game paused): the piece goes home, nothing is placed.
            CancelLift(block);
            return;
        }
        if (RotateMode)
        {
            if (block != BlockGroupTmp)
                block.SetAngleInt();
            PlaySound(AudioManager.block_rotation);
            block.SetRotation();
            CheckBlockIsGrey();
            BlockGroupTmp = block;
        }
        else
        {
            if (mlistGrid.Count > 0 && IsBlockNum && isOnGrid && isDrage)
            {
                isPlaceBlock = true;
                BlockUp();
            }
            else
            {
                PlaySound(AudioManager.PutBack);
            }
            if (IsDraggable(block))
            {
                if (!isDrage)
                {
                    block.ResetScale(false);
                    doMoveAnchorPos = piece.AnchorTo(Vector2.zero, 0.04f);
                    doTwMoveScale = piece.ScaleTo(BlockData.ScaleNum, 0.04f);
                    MoveBlock = null;
                }
                Mono.SetGridShadow();
                Mono.ResetGridImg();
                IsBlockNum = false;
            }
        }
        dataManager!.SingleBlockData.isEmpty = isEmpty;
        IsSingleBlock = false;
        CheckSingleBlock(block, false);
        if (IsSingleBlock)
            ClearBlockSingle(false);
        IsDown = false;
        GesturesMove();
        foreach (var list in tempGrids)
            list.Clear();
        mlistGridTmp = tempGrids[tempGridIdx];
        mlistCheckBlock.Clear();
        tmpGrid = null;
        MoveParent = null;
        if (isDrage)
            EndDragEx(block, piece);
        if (isPlaceBlock)
        {
            BlockPool.Instance.RecycleGO(block.gameObject);
            block.resetAngle();
            if (BlockGroupTmp == block)
                BlockGroupTmp = null;
            BlockGroup = null;
        }
    }

    /// <summary>Writes the dragged piece into the board and hands it to clear detection.</summary>
    public void BlockUp()
    {
        var block = BlockGroup!;
        blockNum = block.GetBlockCount();
        SetBlockColorEx(mlistGrid, block);
        Mono.BlockGridFillImg(mlistGrid, block);
        ListBlock.Remove(block);
        ListEmptyBlock.Remove(block);
        if (EmptyBlock == block)
        {
            // The held piece was placed: the hold slot is free again.
            EmptyBlock = null;
            isEmpty = false;
        }
        ClearRecovery(block);
        block.ResetScale(false);
        ClearBlockSingle(false);
        PlaySound(AudioManager.putDown);
        if (MyLogEvent.GetGameTime() == 1)
            dataManager!.mGameArchiveData.IsPutIn = true;
        if (RoteIsOn && block.IsRota)
            PayRotatedPlacement(block);
    }

    private void EndDragEx(Block block, RectTransform piece)
    {
        isDrage = false;
        bool placed = isPlaceBlock;
        if (!placed && IsDraggable(block))
        {
            if (doMoveAnchorPos is { IsActive: true } || doTwMoveScale is { IsActive: true })
            {
                doMoveAnchorPos?.Kill();
                doTwMoveScale?.Kill();
                block.SetBlockImgScale(1f, 1f, 1f);
                block.SetBlockPos();
                piece.localPosition = Vector3.zero;
                piece.localScale = Vector3.one * BlockData.ScaleNum;
            }
            var hold = HoldSlot;
            if (hold != null && isDis && !isEmpty)
            {
                piece.SetParent(hold, true);
                EmptyBlock = block;
                ListBlock.Remove(block);
                ListEmptyBlock.Remove(block);
                ListEmptyBlock.Add(block);
                isEmpty = true;
                dataManager?.MarkProgress();
            }
            // Built after any reparenting, so the move starts where the piece now is.
            doMoveAnchorPos = piece.LocalMoveTo(Vector3.zero, 0.11f).OnComplete(() =>
            {
                block.SetBlockImgScale(1f, 1f, 1f);
                block.SetBlockPos();
                piece.localPosition = Vector3.zero;
            });
            doTwMoveScale = piece.ScaleTo(BlockData.ScaleNum, 0.04f);
        }
        SetHoldTip(false);
        if (RoteIsOn)
        {
            SetRotateMode(true);
            if (!placed)
                block.SetRota(true);
        }
        CheckBlockIsGrey();
        CheckBlockComplete();
        MoveBlock = null;
        MoveParent = null;
    }

    /// <summary>Shows or hides the hint marks of the only place where the piece fits, while the hint switch is on.</summary>
    public void CheckSingleBlock(Block? block, bool isShow)
    {
        if (block == null || !dataManager!.SettingData.IsHint)
            return;
        IsSingleBlock = true;
        Board.GetHintVector(block.GetBlock(block.AngleRota), listHint);
        if (listHint.Count == 0)
            return;
        SingleBlock.Clear();
        foreach (var c in listHint)
        {
            if (!SingleBlock.Contains(c))
                SingleBlock.Add(c);
        }
        ClearBlockSingle(isShow);
    }

    public void ClearBlockSingle(bool isShow)
    {
        var grid = Mono.BPGrid;
        foreach (var c in SingleBlock)
            grid[c.y, c.x].SetHintAct(isShow);
    }

    // A lift let go without a release: home at once with its drag ended and the lists emptied as a release does,
    // but nothing placed, parked or dealt.
    private void CancelLift(Block block)
    {
        ResetBlockPos();
        block.ResetScale(false);
        foreach (var list in tempGrids)
            list.Clear();
        mlistGridTmp = tempGrids[tempGridIdx];
        mlistCheckBlock.Clear();
        tmpGrid = null;
        isOnGrid = false;
        isDis = false;
        GesturesMove();
    }

    /// <summary>Puts a lifted piece back at once (the app resumed) and ends its drag cleanly.</summary>
    public void ResetBlockPos()
    {
        bool wasDragging = isDrage;
        isDrage = false;
        IsDown = false;
        if (MoveBlock != null && BlockGroup != null)
        {
            doMovePos?.Kill();
            doScale?.Kill();
            MoveBlock.anchoredPosition = Vector2.zero;
            MoveBlock.localScale = Vector3.one * BlockData.ScaleNum;
            BlockGroup.ResetScale(false);
            Mono.SetGridShadow();
            Mono.ResetGridImg();
            SetHoldTip(false);
            ClearBlockSingle(false);
            if (wasDragging && RoteIsOn)
            {
                SetRotateMode(true);
                BlockGroup.SetRota(true);
            }
        }
        mlistGrid.Clear();
        IsBlockNum = false;
        MoveBlock = null;
        MoveParent = null;
    }

    private void SetHoldTip(bool show)
    {
        var tip = transform.Find(HoldTipPath);
        if (tip != null && tip.gameObject.activeSelf != show)
            tip.gameObject.SetActive(show);
    }

    // Hidden leftovers in the hold slot go back under the pool's parking place.
    private void ParkHiddenInHoldSlot()
    {
        var hold = HoldSlot;
        var pool = transform.Find("blockPool");
        if (hold == null || pool == null)
            return;
        for (int i = hold.childCount - 1; i >= 0; i--)
        {
            var child = hold.GetChild(i);
            if (!child.gameObject.activeSelf)
                child.SetParent(pool, false);
        }
    }

    private static void PlaySound(string name) => AudioManager.Instance.PlaySound(name);
}
