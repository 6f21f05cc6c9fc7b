/*
 * Carries one piece from press to release, keeping nearly all of its state in the panel's fields,
 * so each handler works on what the one before it left there. A press chooses and lifts the piece,
 * and a begun drag sets isDrage. Drag events over the board find the nearest cell with
 * CheckBlockHasValid, then SetBlockVec turns it into mlistGrid, the target cells, and IsBlockNum,
 * whether they may be filled. OnPointerUp acts on those two, placing through BlockUp or sending
 * the piece home, and finishes a drag itself through EndDragEx. A cancelled or interrupted lift
 * leaves through ResetBlockPos, which places nothing.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

public partial class MainGamePanel
{
    /// <summary>
    /// The board screen's pointer work: lifting a tray piece, following the finger, snapping and the drop test with its
    /// preview, placing, returning, the hold slot, the rotate-mode turn and the single-fit hint. The screen's pointer
    /// handlers hand their events here.
    /// </summary>
    public sealed class BoardDrag
    {
        private readonly MainGamePanel panel;

        internal BoardDrag(MainGamePanel panel) => this.panel = panel;

        // The screen size the cell rectangles were cached at: a resized window makes them stale.
        private Vector2Int cachedScreen;

        /// <summary>The hold slot (classic slot 3), none in the daily challenge.</summary>
        private RectTransform? HoldSlot => !panel.IsDaily && panel.transPanelTmp.Length > 3 ? panel.transPanelTmp[3] : null;

        private BlockPuzzleBoard Board => panel.Board;

        private BlockPuzzleMono Mono => panel.Mono;

        /// <summary>The held piece eases toward the pointer's target, once per fixed step.</summary>
        internal void FollowPointer()
        {
            var piece = panel.MoveBlock;
            if (!panel.IsDown || panel.RotateMode || piece == null || !PointerTarget(new Vector2(Input.mousePosition.x, Input.mousePosition.y), out var target))
                return;
            // The share of the remaining distance covered per step. At 0.25 a piece 80 units away
            // moves 20, then 15, and so on; from 1 upward it lands on the target at once, and a
            // negative speed counts as 0.
            float k = panel.speedMove >= 1f ? 1f : Mathf.Clamp01(panel.speedMove);
            var at = piece.anchoredPosition;
            piece.anchoredPosition = at + (target - at) * k;
        }

        // A piece's own lift and put-back tweens, made at its first drag and replayed after; none for a transform that is
        // not the piece's own.
        private static PieceTweens? KeptFor(Block block, RectTransform moved)
        {
            if (!ReferenceEquals(block.transform, moved))
                return null;
            // The tweens are stored on the block itself, so they last as long as it does and are
            // found again at its next lift.
            if (block.dragTweens is not PieceTweens k)
                block.dragTweens = k = new PieceTweens(block);
            return k;
        }

        /// <summary>
        /// One block's reusable tweens. Each is built at its first use and restarted afterwards, so
        /// a later lift or return allocates no new tween or closure.
        /// </summary>
        private sealed class PieceTweens
        {
            /// <summary>
            /// The only one whose end point differs between plays, because it depends on where the
            /// finger pressed; it is therefore replayed with RestartTo and a fresh target.
            /// </summary>
            internal ValueTween<Vector2>? Lift;
            internal ValueTween<Vector3>? LiftScale;
            /// <summary>
            /// Returns a piece that was pressed but not dragged, to anchored position zero.
            /// </summary>
            internal ValueTween<Vector2>? Home;
            /// <summary>
            /// Shared by both ways home, the release without a drag and the end of a drag, since
            /// both shrink to BlockData.ScaleNum.
            /// </summary>
            internal ValueTween<Vector3>? HomeScale;
            /// <summary>
            /// Returns a dragged piece to local position zero. That target holds under any parent,
            /// so the same tween serves the tray slot and the hold slot.
            /// </summary>
            internal ValueTween<Vector3>? Back;
            /// <summary>
            /// Runs when Back completes; kept as one delegate so the block is captured only once.
            /// </summary>
            internal readonly Action Settle;

            internal PieceTweens(Block block) => Settle = () => SettleAt(block, block.transform);

            internal static void SettleAt(Block block, RectTransform piece)
            {
                block.SetBlockImgScale(1f, 1f, 1f);
                block.SetBlockPos();
                piece.localPosition = Vector3.zero;
            }
        }

        /// <summary>
        /// Membership of ListEmptyBlock is what makes a piece movable. BlockUp takes the piece out,
        /// so the same test also tells a release that the piece has been placed.
        /// </summary>
        private bool IsDraggable(Block? piece) => piece != null && panel.ListEmptyBlock.Contains(piece);

        /// <summary>Sets the rotate mode of the current mode (the classic or the daily flag).</summary>
        private void SetRotateMode(bool on)
        {
            if (panel.IsDaily)
                DataManager.isdaikyRotation = on;
            else
                DataManager.isRotation = on;
        }

        /// <summary>
        /// Chooses the piece under the pointer and, outside rotate mode, lifts it above the finger.
        /// In rotate mode the piece stays where it is, since the release will turn it unless a drag
        /// begins first.
        /// </summary>
        public void OnPointerDown(PointerEventData eventData)
        {
            var hit = eventData.pointerPressRaycast.gameObject;
            if (hit == null)
                return;
            // Drag events measure their travel from this point, so the first drop test waits until
            // the pointer has moved more than DropTestDistance.
            panel.blockVec = eventData.position;
            panel.Props.BoxImagefalse();
            // Only a tray piece is lifted; a press anywhere else on the screen does nothing here.
            var block = hit.GetComponentInParent<Block>();
            if (block == null)
                return;
            panel.MoveBlock = block.transform;
            panel.MoveParent = panel.MoveBlock.parent;
            // Siblings later in the order draw on top, so the held piece's slot must come last or
            // its neighbours could cover the piece.
            panel.MoveParent?.SetAsLastSibling();
            panel.IsDown = true;
            panel.isDis = false;
            if (panel.IsBlockAnim)
            {
                panel.SetGestures();
                panel.blockPAnim?.SetActAnim(false);
            }
            panel.BlockGroup = block;
            // The lift height depends on the shape and its angle, so it is read at each press.
            // PointerTarget then adds it for the whole drag, which keeps the shown piece and the
            // drop test at the same height.
            panel.MovePos = BlockData.GetdisMove(block.index, block.Angle);
            block.SetBlockImgScale(Block.HeldCellScale, Block.HeldCellScale, 1f);
            if (!panel.RotateMode && IsDraggable(panel.BlockGroup) && panel.MoveParent != null)
            {
                panel.SetGestures();
                panel.blockPAnim?.SetGesturesPos();
                RectTransformUtility.ScreenPointToLocalPointInRectangle(panel.MoveParent, eventData.position, RectTransTools.GetMainCamera(), out panel.locaPos1);
                // The deal's slide (or a return) still running ends at once, so it cannot pull against the finger.
                Tweens.Kill(panel.MoveBlock, complete: true);
                // These fields may still hold the tweens of a piece lifted earlier, which the kill
                // by transform above does not reach; they are finished before the fields are
                // overwritten.
                panel.doMovePos?.Complete();
                panel.doScale?.Complete();
                var lift = new Vector2(panel.locaPos1.x, panel.locaPos1.y + panel.MovePos);
                if (KeptFor(block, panel.MoveBlock) is { } k)
                {
                    panel.doMovePos = k.Lift ??= (ValueTween<Vector2>)panel.MoveBlock.AnchorTo(lift, 0.03f);
                    k.Lift.RestartTo(lift);
                    panel.doScale = (k.LiftScale ??= (ValueTween<Vector3>)panel.MoveBlock.ScaleTo(1f, 0.03f)).Restart();
                }
                else
                {
                    panel.doMovePos = panel.MoveBlock.AnchorTo(lift, 0.03f);
                    panel.doScale = panel.MoveBlock.ScaleTo(1f, 0.03f);
                }
                ParkHiddenInHoldSlot();
            }
            var hold = HoldSlot;
            // Outside rotate mode the hidden leftovers have just been parked elsewhere, so they no
            // longer count as children here. An empty slot then corrects a flag that still says it
            // is occupied.
            if (hold != null && hold.childCount == 0)
            {
                panel.EmptyBlock = null;
                panel.isEmpty = false;
            }
            if (!panel.RotateMode)
                CheckSingleBlock(block, true);
        }

        /// <summary>
        /// Marks the press as a real drag. Without isDrage a release never places the piece, even
        /// with a valid target.
        /// </summary>
        public void OnBeginDrag(PointerEventData eventData)
        {
            if (panel.BlockGroup == null || panel.MoveBlock == null)
                return;
            panel.isDrage = true;
            if (panel.RoteIsOn)
            {
                // A drag places the piece as it shows; rotate mode comes back when the drag ends.
                SetRotateMode(false);
                // The press skipped the hint because rotate mode was on, so it is shown here, once
                // the piece is to be placed rather than turned.
                CheckSingleBlock(panel.BlockGroup, true);
            }
            panel.MoveBlock.localScale = Vector3.one;
            panel.BlockGroup.SetRota(false);
            // Killed rather than completed: from here the pointer decides the position, and a lift
            // still running would pull against it.
            panel.doMovePos?.Kill();
            panel.doScale?.Kill();
            // Drops any target left from before, so a release without a new drop test has nothing
            // to place.
            panel.mlistGrid.Clear();
        }

        public void OnDrag(PointerEventData eventData)
        {
            if (panel.MoveBlock == null || panel.BlockGroup == null)
                return;
            panel.MoveBlock.localScale = Vector3.one;
            if (!IsDraggable(panel.BlockGroup) || !panel.isDrage)
                return;
            var pos = eventData.position;
            // The tests look at the piece where the pointer puts it, not where the follow has brought it so far: what
            // the preview shows and what a release places must not depend on the speed of the drag.
            var followed = panel.MoveBlock.anchoredPosition;
            PutAtPointer(pos);
            try
            {
                panel.isOnGrid = IsInsideGrid(pos);
                if (panel.isOnGrid)
                {
                    // Small movements keep the last result, which saves the search over the
                    // board's cells on most tiny steps of the finger.
                    if (Vector2.Distance(pos, panel.blockVec) > DropTestDistance)
                    {
                        // The order matters: this chooses tmpGrid, from which SetBlockVec builds
                        // the target cells.
                        CheckBlockHasValid();
                        SetBlockVec();
                        panel.blockVec = pos;
                    }
                    return;
                }
                Mono.SetGridShadow();
                Mono.ResetGridImg();
                panel.BlockGroup.ResetScale(true);
                // Off the board nothing is previewed, so no target is kept for a release: back over the board the
                // test runs again at once and shows what a release there would place.
                panel.mlistGrid.Clear();
                panel.IsBlockNum = false;
                panel.blockVec = OffBoard;
                if (HoldSlot != null)
                    BlockDis();
            }
            finally
            {
                // In a finally block because the board branch returns early. The shown position
                // goes back to what it was, so the eased movement is left to FollowPointer.
                panel.MoveBlock.anchoredPosition = followed;
            }
        }

        // Where the follow brings the lifted piece for a pointer at this screen point: the pointer in its slot, lifted.
        private bool PointerTarget(Vector2 screen, out Vector2 target)
        {
            // Fails when the piece has no slot, there is no camera or the point cannot be
            // projected onto the slot; both callers then leave the piece where it is.
            target = default;
            if (panel.MoveParent == null || RectTransTools.GetMainCamera() is not { } cam
                || !RectTransformUtility.ScreenPointToLocalPointInRectangle(panel.MoveParent, screen, cam, out var local))
                return false;
            target = new Vector2(local.x, local.y + panel.MovePos);
            return true;
        }

        private void PutAtPointer(Vector2 screen)
        {
            if (panel.MoveBlock != null && PointerTarget(screen, out var target))
                panel.MoveBlock.anchoredPosition = target;
        }

        /// <summary>
        /// Intentionally empty of work: OnPointerUp has to finish the drag in a fixed order with
        /// placing and recycling, so it calls EndDragEx itself.
        /// </summary>
        public void OnEndDrag(PointerEventData eventData)
        {
        }

        /// <summary>Whether the dragged piece and the pointer are over the board area.</summary>
        public bool IsInsideGrid(Vector2 pointer)
        {
            var pieceRect = panel.BlockGroup?.GetRect();
            if (pieceRect == null)
                return false;
            var piece = RectTransTools.RectTransformToScreenSpace(pieceRect);
            var board = RectTransTools.RectTransformToScreenSpace(Mono.transform);
            // Shifts the board's test rectangle by half the piece's height without resizing it.
            // With a piece 200 high, a board spanning 600 to 1500 is tested as 700 to 1600.
            board.y += piece.height / 2f;
            // The overlap alone is not enough: the pointer must also lie below and left of the
            // board's screen limits, and the piece may reach at most 50 pixels past the left edge.
            return piece.Overlaps(board)
                && pointer.y < BoardTopShare * Screen.height
                && pointer.x < BoardRightShare * Screen.width
                && piece.xMin > -50f;
        }

        /// <summary>The board cell nearest to the anchor cell among those it overlaps, or none.</summary>
        public void CheckBlockHasValid()
        {
            // Cleared first, so when the piece has no anchor point or the anchor overlaps no cell,
            // the result is null and not the cell of an earlier test.
            panel.tmpGrid = null;
            panel.mlistCheckBlock.Clear();
            panel.mlistCheckBlockPos.Clear();
            var point = panel.BlockGroup?.GetPoint();
            if (point == null)
                return;
            var screen = new Vector2Int(Screen.width, Screen.height);
            if (screen != cachedScreen)
            {
                panel.tempGridRect.Clear();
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
                    // Flattens the two indices into one cache key, unique per cell: with 9
                    // columns, cell [2, 5] gets 2 * 9 + 5 = 23.
                    int key = i * grid.GetLength(1) + j;
                    if (!panel.tempGridRect.TryGetValue(key, out var rect))
                    {
                        rect = RectTransTools.RectTransformToScreenSpace(cell.transform);
                        panel.tempGridRect[key] = rect;
                    }
                    if (!anchor.Overlaps(rect))
                        continue;
                    panel.mlistCheckBlock.Add(cell);
                    panel.mlistCheckBlockPos.Add(rect.center);
                    float d = Vector2.Distance(anchor.center, rect.center);
                    // Strictly smaller, so of two cells equally near the first one scanned wins.
                    if (d < best)
                    {
                        best = d;
                        panel.tmpGrid = cell;
                    }
                    // No cell can be nearer than distance zero, so the scan stops; the candidate
                    // lists then hold only the cells met up to here.
                    if (d == 0f)
                        return;
                }
            }
        }

        /// <summary>The drop test for the chosen cell and its preview.</summary>
        public void SetBlockVec()
        {
            var block = panel.BlockGroup;
            // With no cell under the anchor, the previous target and its preview stay as they
            // were.
            if (panel.tmpGrid == null || block == null)
                return;
            // Moves on to the next list of the ring instead of refilling the current one, because
            // mlistGridTmp refers to the last accepted target and ChunkListData compares the new
            // target with it below.
            panel.tempGridIdx = (panel.tempGridIdx + 1) % panel.tempGrids.Length;
            panel.mlistGrid = panel.tempGrids[panel.tempGridIdx];
            panel.mlistGrid.Clear();
            var shape = block.GetBlock(block.AngleRota);
            var anchor = block.blockVec.Length > 0 ? block.blockVec[0] : default;
            var at = panel.tmpGrid.gridXY;
            if (shape is not null)
            {
                for (int r = 0; r < shape.GetLength(0); r++)
                {
                    for (int c = 0; c < shape.GetLength(1); c++)
                    {
                        if (shape[r, c] == 0)
                            continue;
                        // Shifts the shape so that its anchor cell falls on the chosen board cell.
                        // With the anchor at (0, 1) and the chosen cell (4, 5), the anchor gives
                        // (4, 5) and shape cell (1, 2) gives (5, 6).
                        var t = new Vector2Int(at.x + r - anchor.x, at.y + c - anchor.y);
                        // Leaves only this row of the shape; later rows are still read. The
                        // missing cell makes the list shorter than the piece, so the count test
                        // below refuses the drop. From (8, 8), a neighbour at (8, 9) is left out
                        // this way.
                        if (t.x < 0 || t.x > 8 || t.y < 0 || t.y > 8)
                            break;
                        panel.mlistGrid.Add(t);
                    }
                }
            }
            // Both parts are needed: the count proves that no cell fell off the board, and CanDrop
            // checks the listed cells against the board's contents.
            panel.IsBlockNum = panel.mlistGrid.Count == block.GetBlockCount() && Board.Cells.CanDrop(panel.mlistGrid);
            if (!panel.IsBlockNum)
            {
                // An empty list also blocks the release, which requires at least one target cell.
                panel.mlistGrid.Clear();
                Mono.SetGridShadow();
            }
            if (panel.mlistGrid.Count == 0)
            {
                Mono.ResetGridImg();
                block.ResetScale(true);
                return;
            }
            // When ChunkListData returns false for the new and last targets, the old preview is
            // wiped before the new one is painted; otherwise its marks would remain.
            if (!ChunkListData(panel.mlistGrid, panel.mlistGridTmp))
            {
                Mono.ResetGridImg();
                block.ResetScale(true);
            }
            SetBlockColorEx(panel.mlistGrid, block);
            panel.mlistGridTmp = panel.mlistGrid;
        }

        /// <summary>Paints the target cells in the piece's colour, with the units they would complete.</summary>
        public void SetBlockColorEx(List<Vector2Int> targets, Block? block)
        {
            if (panel.BlockPMono == null || Mono.BPGrid == null)
            {
                QVLog.Error("bBlockPMono == null|| Mono.BPGrid == null");
                return;
            }
            var grid = Mono.BPGrid;
            var board = Board;
            if (block != null)
            {
                // Copied, not referenced, because the lists in tempGrids are cleared at release
                // and reused by later tests.
                block.blockDataVec.Clear();
                block.blockDataVec.AddRange(targets);
            }
            for (int y = 0; y < 9; y++)
            {
                for (int x = 0; x < 9; x++)
                {
                    // The screen cells are indexed the other way round from the board data: board
                    // cell (2, 7) is shown by grid[7, 2]. Only empty cells are reset, so placed
                    // ones keep their colour.
                    if (board.blockPuzzle[x, y] == 0)
                        grid[y, x].SetImageColor(1, false);
                }
            }
            // A null block still gets the empty cells reset above, but paints nothing.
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
                // The returned flags are handed to SetBlockSize, so the two calls must stay in
                // this order for each cell.
                int flags = Mono.SetBlockColorImage(targets, cell, block);
                Mono.SetBlockSize(targets, cell, block, flags);
            }
        }

        /// <summary>The hold-slot test of the classic game, while the pointer is outside the board area.</summary>
        public void BlockDis()
        {
            var hold = HoldSlot;
            // Despite its name, isEmpty is true while the slot holds a piece, so an occupied slot
            // is not offered as a target.
            if (hold == null || panel.isEmpty)
                return;
            var saved = panel.dataManager!.SingleBlockData;
            // Runs once per save: a save without this mark has its occupied flag worked out from
            // the slot's children, then is marked so later drags trust the stored flag.
            if (!saved.Is1_6_7_Version)
            {
                panel.isEmpty = hold.childCount > 0;
                saved.Is1_6_7_Version = true;
                saved.isEmpty = panel.isEmpty;
                if (panel.isEmpty)
                    return;
            }
            var pieceRect = panel.BlockGroup?.GetRect();
            if (pieceRect == null)
                return;
            panel.isDis = RectTransTools.RectTransformToScreenSpace(pieceRect).Overlaps(RectTransTools.RectTransformToScreenSpace(hold));
            SetHoldTip(panel.isDis);
        }

        /// <summary>
        /// Ends every press: turns the piece, places it or sends it home. Later steps rely on
        /// isPlaceBlock and isDrage, so the drag is ended and the piece recycled only after
        /// everything else.
        /// </summary>
        public void OnPointerUp(PointerEventData eventData)
        {
            panel.isPlaceBlock = false;
            var block = panel.BlockGroup;
            var piece = panel.MoveBlock;
            // Also reached when ResetBlockPos has already put the piece back during the press;
            // nothing is left to release then.
            if (block == null || piece == null)
            {
                panel.IsDown = false;
                return;
            }
            if (eventData.canceled)
            {
                // The player did not let go (the focus went, the game paused): the piece goes home, nothing is placed.
                CancelLift(block);
                return;
            }
            if (panel.RotateMode)
            {
                // BlockGroupTmp remembers the last piece turned, so SetAngleInt runs when the
                // player switches to another piece and not on repeated taps of the same one.
                if (block != panel.BlockGroupTmp)
                    block.SetAngleInt();
                PlaySound(AudioManager.block_rotation);
                block.SetRotation();
                panel.CheckBlockIsGrey();
                panel.BlockGroupTmp = block;
            }
            else
            {
                // A target alone is not enough: the drop must have passed its test, the pointer
                // must last have been over the board, and a drag must have begun.
                if (panel.mlistGrid.Count > 0 && panel.IsBlockNum && panel.isOnGrid && panel.isDrage)
                {
                    panel.isPlaceBlock = true;
                    BlockUp();
                }
                else
                {
                    PlaySound(AudioManager.PutBack);
                }
                // False for a piece just placed, as BlockUp has removed it from the list, so it is
                // not sent home.
                if (IsDraggable(block))
                {
                    // Only a press without a drag returns the piece here; EndDragEx handles a
                    // dragged one, which may go to the hold slot instead.
                    if (!panel.isDrage)
                    {
                        block.ResetScale(false);
                        if (KeptFor(block, piece) is { } k)
                        {
                            panel.doMoveAnchorPos = (k.Home ??= (ValueTween<Vector2>)piece.AnchorTo(Vector2.zero, 0.04f)).Restart();
                            panel.doTwMoveScale = (k.HomeScale ??= (ValueTween<Vector3>)piece.ScaleTo(BlockData.ScaleNum, 0.04f)).Restart();
                        }
                        else
                        {
                            panel.doMoveAnchorPos = piece.AnchorTo(Vector2.zero, 0.04f);
                            panel.doTwMoveScale = piece.ScaleTo(BlockData.ScaleNum, 0.04f);
                        }
                        panel.MoveBlock = null;
                    }
                    Mono.SetGridShadow();
                    Mono.ResetGridImg();
                    panel.IsBlockNum = false;
                }
            }
            panel.dataManager!.SingleBlockData.isEmpty = panel.isEmpty;
            // CheckSingleBlock sets this again only when the hint switch is on. It returns early
            // if the piece has no hint now, so the extra ClearBlockSingle hides marks left from
            // the press.
            panel.IsSingleBlock = false;
            CheckSingleBlock(block, false);
            if (panel.IsSingleBlock)
                ClearBlockSingle(false);
            panel.IsDown = false;
            panel.GesturesMove();
            // Must follow BlockUp, which reads its target cells from one of these lists.
            foreach (var list in panel.tempGrids)
                list.Clear();
            panel.mlistGridTmp = panel.tempGrids[panel.tempGridIdx];
            panel.mlistCheckBlock.Clear();
            panel.tmpGrid = null;
            panel.MoveParent = null;
            if (panel.isDrage)
                EndDragEx(block, piece);
            // Last, because EndDragEx still uses the block. An unplaced piece stays in BlockGroup
            // until the next press.
            if (panel.isPlaceBlock)
            {
                BlockPool.Instance.RecycleGO(block.gameObject);
                block.resetAngle();
                if (panel.BlockGroupTmp == block)
                    panel.BlockGroupTmp = null;
                panel.BlockGroup = null;
            }
        }

        /// <summary>Writes the dragged piece into the board and hands it to clear detection.</summary>
        public void BlockUp()
        {
            // Callers must have an accepted target in mlistGrid and a piece in BlockGroup.
            var block = panel.BlockGroup!;
            panel.blockNum = block.GetBlockCount();
            // Painted before the board is filled, since painting skips cells the board already
            // counts as occupied; it also stores the final targets on the block.
            SetBlockColorEx(panel.mlistGrid, block);
            Mono.BlockGridFillImg(panel.mlistGrid, block);
            panel.ListBlock.Remove(block);
            panel.ListEmptyBlock.Remove(block);
            if (panel.EmptyBlock == block)
            {
                // The held piece was placed: the hold slot is free again.
                panel.EmptyBlock = null;
                panel.isEmpty = false;
            }
            panel.ClearRecovery(block);
            block.ResetScale(false);
            ClearBlockSingle(false);
            PlaySound(AudioManager.putDown);
            if (MyLogEvent.GetGameTime() == 1)
                panel.dataManager!.mGameArchiveData.IsPutIn = true;
            if (panel.RoteIsOn && block.IsRota)
                panel.PayRotatedPlacement(block);
        }

        /// <summary>
        /// Settles where a dragged piece ends up, then restores rotate mode. It reads isDis and
        /// isEmpty, so the hold tip and the slot must not be reset before it.
        /// </summary>
        private void EndDragEx(Block block, RectTransform piece)
        {
            panel.isDrage = false;
            bool placed = panel.isPlaceBlock;
            if (!placed && IsDraggable(block))
            {
                // A return from an earlier release may still be running; it is stopped and the
                // piece put at its resting place before the new return starts.
                if (panel.doMoveAnchorPos is { IsActive: true } || panel.doTwMoveScale is { IsActive: true })
                {
                    panel.doMoveAnchorPos?.Kill();
                    panel.doTwMoveScale?.Kill();
                    block.SetBlockImgScale(1f, 1f, 1f);
                    block.SetBlockPos();
                    piece.localPosition = Vector3.zero;
                    piece.localScale = Vector3.one * BlockData.ScaleNum;
                }
                var hold = HoldSlot;
                if (hold != null && panel.isDis && !panel.isEmpty)
                {
                    // Keeps the world position, so the piece slides into the slot from where it
                    // was let go instead of jumping.
                    piece.SetParent(hold, true);
                    panel.EmptyBlock = block;
                    panel.ListBlock.Remove(block);
                    // Removing and adding again moves the piece to the end of the list without a
                    // duplicate, and it stays draggable from the hold slot.
                    panel.ListEmptyBlock.Remove(block);
                    panel.ListEmptyBlock.Add(block);
                    panel.isEmpty = true;
                    panel.dataManager?.MarkProgress();
                }
                // Built after any reparenting, so the move starts where the piece now is.
                if (KeptFor(block, piece) is { } k)
                {
                    panel.doMoveAnchorPos = (k.Back ??= (ValueTween<Vector3>)piece.LocalMoveTo(Vector3.zero, 0.11f).OnComplete(k.Settle)).Restart();
                    panel.doTwMoveScale = (k.HomeScale ??= (ValueTween<Vector3>)piece.ScaleTo(BlockData.ScaleNum, 0.04f)).Restart();
                }
                else
                {
                    MoveHome(block, piece);
                }
            }
            SetHoldTip(false);
            if (panel.RoteIsOn)
            {
                // Undoes the switch made in OnBeginDrag. An unplaced piece also gets its rotation
                // mark back; a placed one is about to be recycled.
                SetRotateMode(true);
                if (!placed)
                    block.SetRota(true);
            }
            panel.CheckBlockIsGrey();
            panel.CheckBlockComplete();
            panel.MoveBlock = null;
            panel.MoveParent = null;
        }

        // Apart from the release, whose every call would otherwise make the closure's captures.
        private void MoveHome(Block block, RectTransform piece)
        {
            panel.doMoveAnchorPos = piece.LocalMoveTo(Vector3.zero, 0.11f).OnComplete(() => PieceTweens.SettleAt(block, piece));
            panel.doTwMoveScale = piece.ScaleTo(BlockData.ScaleNum, 0.04f);
        }

        /// <summary>Shows or hides the hint marks of the only place where the piece fits, while the hint switch is on.</summary>
        public void CheckSingleBlock(Block? block, bool isShow)
        {
            if (block == null || !panel.dataManager!.SettingData.IsHint)
                return;
            panel.IsSingleBlock = true;
            Board.GetHintVector(block.GetBlock(block.AngleRota), panel.listHint);
            // Leaves SingleBlock untouched, so the marks shown before can still be hidden by a
            // later ClearBlockSingle.
            if (panel.listHint.Count == 0)
                return;
            panel.SingleBlock.Clear();
            foreach (var c in panel.listHint)
            {
                if (!panel.SingleBlock.Contains(c))
                    panel.SingleBlock.Add(c);
            }
            ClearBlockSingle(isShow);
        }

        /// <summary>
        /// Shows as well as hides, depending on isShow, and keeps the list so that the same cells
        /// can be switched off later.
        /// </summary>
        public void ClearBlockSingle(bool isShow)
        {
            var grid = Mono.BPGrid;
            foreach (var c in panel.SingleBlock)
                grid[c.y, c.x].SetHintAct(isShow);
        }

        // A lift let go without a release: home at once with its drag ended and the lists emptied as a release does,
        // but nothing placed, parked or dealt.
        private void CancelLift(Block block)
        {
            ResetBlockPos();
            block.ResetScale(false);
            foreach (var list in panel.tempGrids)
                list.Clear();
            panel.mlistGridTmp = panel.tempGrids[panel.tempGridIdx];
            panel.mlistCheckBlock.Clear();
            panel.tmpGrid = null;
            // The next press does not reset this itself, so the cancelled drag's last position
            // must not remain.
            panel.isOnGrid = false;
            panel.isDis = false;
            panel.GesturesMove();
        }

        /// <summary>Puts a lifted piece back at once (the app resumed) and ends its drag cleanly.</summary>
        public void ResetBlockPos()
        {
            // Read before the flag is cleared: only a begun drag switched rotate mode off, so only
            // then is it switched back on below.
            bool wasDragging = panel.isDrage;
            panel.isDrage = false;
            panel.IsDown = false;
            // Nothing may be lifted when the app resumes; then only the flags and the target list
            // are reset.
            if (panel.MoveBlock != null && panel.BlockGroup != null)
            {
                panel.doMovePos?.Kill();
                panel.doScale?.Kill();
                panel.MoveBlock.anchoredPosition = Vector2.zero;
                panel.MoveBlock.localScale = Vector3.one * BlockData.ScaleNum;
                panel.BlockGroup.ResetScale(false);
                Mono.SetGridShadow();
                Mono.ResetGridImg();
                SetHoldTip(false);
                ClearBlockSingle(false);
                if (wasDragging && panel.RoteIsOn)
                {
                    SetRotateMode(true);
                    panel.BlockGroup.SetRota(true);
                }
            }
            panel.mlistGrid.Clear();
            panel.IsBlockNum = false;
            panel.MoveBlock = null;
            panel.MoveParent = null;
        }

        private void SetHoldTip(bool show)
        {
            var tip = panel.transform.Find(HoldTipPath);
            // Called on repeated drag events, so the object is touched only when its state really
            // changes; a missing tip is ignored.
            if (tip != null && tip.gameObject.activeSelf != show)
                tip.gameObject.SetActive(show);
        }

        // Hidden leftovers in the hold slot go back under the pool's parking place.
        private void ParkHiddenInHoldSlot()
        {
            var hold = HoldSlot;
            var pool = panel.transform.Find("blockPool");
            if (hold == null || pool == null)
                return;
            // Counts down because moving a child out shifts the later ones; counting up would skip
            // the child after each one moved.
            for (int i = hold.childCount - 1; i >= 0; i--)
            {
                var child = hold.GetChild(i);
                if (!child.gameObject.activeSelf)
                    child.SetParent(pool, false);
            }
        }
    }
}
