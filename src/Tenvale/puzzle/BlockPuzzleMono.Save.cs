/*
 * Copies the board and tray between the views and their saved records, for the classic game and
 * for a day's board. Saving reads the model to find occupied cells and the cell views for their
 * details; restoring paints the views and calls Place so that the model agrees. The classic save
 * only updates the SingleBlockData object, while the daily save also writes its record as JSON
 * under a key for that date. Both restores share RestoreTray and end by binding the saved streak.
 * Cells are added to whatever the board shows, so it has to be emptied first, and BPGrid must
 * already be filled by InitBlock.
 */
using QVSdk;
using System.Globalization;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>Save and restore of the board and the tray, and the seeding of a daily board.</summary>
public partial class BlockPuzzleMono
{
    /// <summary>
    /// Shortest length of the classic slot array and exact length of the daily one, where slots
    /// past the fourth are not saved.
    /// </summary>
    private const int SlotCount = 4;

    private SingleBlockData? Single => dataManager?.SingleBlockData;

    // ---- Classic save ---------------------------------------------------------------------------------------------

    public void SaveGridData()
    {
        // A null here means there is no data manager or no classic game, and the save is silently
        // skipped.
        var single = Single;
        if (single == null)
            return;
        var list = single.mlistBlockInfo ??= [];
        // The cell records are filled in again rather than made anew at every save; those a clear leaves over wait
        // for the board to fill up again.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (list[i] is { } spare)
                spareCells.Push(spare);
        }
        list.Clear();
        for (int x = 0; x < BPMaxNum; x++)
        {
            for (int y = 0; y < BPMaxNum; y++)
            {
                // Cells of a clear in progress (2) are not kept.
                if (Model(x, y) != 1)
                    continue;
                // The model is read as (x, y) but the views are indexed [y, x], so model cell (2,
                // 5) is BPGrid[5, 2].
                var g = BPGrid[y, x];
                var record = spareCells.Count > 0 ? spareCells.Pop() : new BlockInfo();
                record.Color = g.colorInt;
                record.pos = new SerializableVector2Int(g.gridXY.x, g.gridXY.y);
                list.Add(record);
            }
        }
    }

    /// <summary>
    /// Holds records that are in no saved list. If the last save had 30 cells and this one has 21,
    /// 30 are pushed, 21 popped and 9 stay here for later saves.
    /// </summary>
    private readonly Stack<BlockInfo> spareCells = new();
    // The tray records this board wrote, one per slot, filled in again at every save.
    private readonly BlockGroup?[] ownSlots = new BlockGroup?[SlotCount];

    /// <summary>
    /// Writes one record per tray slot into the classic save, at the same index as the slot.
    /// </summary>
    public void SaveBlockData(IReadOnlyList<RectTransform> blockTrans)
    {
        var single = Single;
        if (single == null)
            return;
        // The array is replaced only when missing or too short. Three slots still give a length of
        // 4, and entries past the last slot passed in are left as they were.
        if (single.blockGroups == null || single.blockGroups.Length < Math.Max(SlotCount, blockTrans.Count))
            single.blockGroups = new BlockGroup?[Math.Max(SlotCount, blockTrans.Count)];
        var screen = GetComponentInParent<IBoardScreen>(true);
        for (int n = 0; n < blockTrans.Count; n++)
        {
            var piece = PieceIn(blockTrans[n]);
            // An empty slot clears its record, or a placed piece would come back as a second copy; a slot a running
            // deal has yet to fill keeps the piece it is bringing.
            single.blockGroups[n] = piece != null ? SlotRecord(n, piece) : screen?.PlannedPiece(n);
        }
        // The flag is true when the fourth slot holds a piece, and false when there are three
        // slots or fewer.
        single.isEmpty = blockTrans.Count > 3 && PieceIn(blockTrans[3]) != null;
    }

    /// <summary>
    /// Refills the slot's own record, so anything that keeps a reference to it sees it change at
    /// the next save. Slots past the fourth have no reusable record and take the one the piece
    /// makes.
    /// </summary>
    private BlockGroup SlotRecord(int slot, Block piece)
    {
        if (slot >= ownSlots.Length)
            return piece.BlockGroupData(slot);
        var record = ownSlots[slot] ??= new BlockGroup();
        record.index = slot;
        // The record's id is the shape number, which the piece calls index, while the record's
        // index is the slot. RestoreTray relies on that split, and on isInstance being 1, to bring
        // the piece back.
        record.id = piece.index;
        record.color = piece.colorInt;
        record.angle = piece.Angle;
        record.isInstance = 1;
        return record;
    }

    /// <summary>The piece lying in a slot (its first child), or none.</summary>
    public static Block? PieceIn(RectTransform? slot)
        => slot != null && slot.childCount > 0 ? slot.GetChild(0).GetComponent<Block>() : null;

    // ---- Classic restore ------------------------------------------------------------------------------------------

    public void SetGridDate()
    {
        // Only occupied cells are in the list, so cells without an entry are not touched here.
        var cells = Single?.mlistBlockInfo;
        if (cells == null)
            return;
        foreach (var info in cells)
        {
            if (info == null || !OnBoard(info.pos.x, info.pos.y))
            {
                QVLog.Error("Saved cell skipped: " + (info == null ? "empty entry" : info.pos.ToString()));
                continue;
            }
            // A colour out of range is pulled to the nearest valid one before it indexes the
            // sprite names, so -1 becomes 0 and the cell is kept rather than dropped.
            int color = Math.Clamp(info.Color, 0, BlockData.blockColorNum - 1);
            var g = BPGrid[info.pos.y, info.pos.x];
            g.SetImgGridAct(true);
            g.FillGridImg(color);
            g.SetGridBgStr(BlockData.sprtiesName[color], color);
            // Painting changes only the view; this call marks the cell as occupied in the model,
            // which the next save reads.
            Place(info.pos.x, info.pos.y);
        }
    }

    public void SetBlockDate(IReadOnlyList<RectTransform> transPanel)
    {
        var single = Single;
        if (single == null)
            return;
        RestoreTray(single.blockGroups, transPanel, isDaily: false);
        // The data manager cannot be null here, since Single came from it. A saved streak is bound
        // as the same object, so later drops count directly into the saved game.
        dataManager!.comboChecker.LoadCombo(single.comboData);
    }

    /// <summary>Puts saved slot records back into the slots; records that cannot be right are skipped with an error line.</summary>
    private void RestoreTray(BlockGroup?[]? groups, IReadOnlyList<RectTransform> transPanel, bool isDaily)
    {
        if (groups == null)
            return;
        bool rotate = IsDaily ? DataManager.isdaikyRotation : DataManager.isRotation;
        foreach (var g in groups)
        {
            // A null record or one not marked 1 stands for an empty slot and is passed over
            // without an error line.
            if (g == null || g.isInstance != 1)
                continue;
            // The order of these tests matters: the id range is checked before the shape lookup
            // and the slot range before the slot is indexed. A slot that already holds a piece is
            // refused, so it does not get a second one.
            if (g.id < 0 || g.id >= BlockData.blockNum || BlockData.GetBlock(g.id) == null
                || g.index < 0 || g.index >= transPanel.Count || PieceIn(transPanel[g.index]) != null)
            {
                QVLog.Error(string.Format(CultureInfo.InvariantCulture, "Saved tray piece skipped: slot {0}, shape {1}", g.index, g.id));
                continue;
            }
            var go = BlockPool.Instance.GetGameObj(transPanel[g.index], g.id, false);
            if (go == null)
                continue;
            var block = go.GetComponent<Block>();
            if (block == null)
                continue;
            go.transform.localScale = new Vector3(BlockData.ScaleNum, BlockData.ScaleNum, 1f);
            go.transform.localPosition = Vector3.zero;
            block.index = g.id;
            block.colorInt = Math.Clamp(g.color, 0, BlockData.blockColorNum - 1);
            // An angle that is not one of the known rotations falls back to 0.
            int angle = Array.IndexOf(BlockData.rotations, g.angle) >= 0 ? g.angle : 0;
            // Shapes in the piece's listId take angle 0 whatever was saved.
            block.Angle = block.listId.Contains(g.id) ? 0 : angle;
            block.BlockInit(isDaily);
            block.SetBlockRaycast(true);
            block.SetRota(rotate);
        }
    }

    /// <summary>
    /// Valid coordinates run from 0 to 8. Callers test saved or seeded positions with this before
    /// indexing BPGrid, which would throw on anything else.
    /// </summary>
    private static bool OnBoard(int x, int y) => x >= 0 && x < BPMaxNum && y >= 0 && y < BPMaxNum;

    // ---- Daily save -----------------------------------------------------------------------------------------------

    public void SaveDailyGridData(string dateKey, IReadOnlyList<RectTransform> blockTrans)
    {
        var dm = dataManager;
        if (dm == null)
            return;
        var saved = dm.GetDailyData(dateKey);
        var cells = new List<BlockDaily>();
        for (int x = 0; x < BPMaxNum; x++)
        {
            for (int y = 0; y < BPMaxNum; y++)
            {
                // Cells of a clear in progress (2) are left out here as well.
                if (Model(x, y) == 1)
                    cells.Add(BPGrid[y, x].BlockDailyData());
            }
        }
        var slots = new BlockGroup?[SlotCount];
        var screen = GetComponentInParent<IBoardScreen>(true);
        for (int n = 0; n < blockTrans.Count && n < SlotCount; n++)
        {
            var piece = PieceIn(blockTrans[n]);
            // The day's record is kept in memory; it holds a copy of a planned piece, whose record the next deal refills.
            slots[n] = piece != null ? piece.BlockGroupData(n)
                : screen?.PlannedPiece(n) is { } plan ? new BlockGroup(plan.index, plan.id, plan.color, plan.angle) : null;
        }
        if (saved != null)
        {
            saved.score = DataManager.DailyScore;
            // A record that already has a streak keeps that object; one without takes the live one
            // by reference, so further drops show up in it too.
            saved.comboData ??= dm.comboChecker.comboData;
            saved.blockDailies = cells;
            saved.data = dateKey;
            saved.blockGroup = slots;
        }
        else
        {
            saved = new DailyBlockData
            {
                score = DataManager.DailyScore,
                comboData = dm.comboChecker.comboData,
                blockDailies = cells,
                data = dateKey,
                blockGroup = slots,
            };
            // The record joins the list only when none was found for this date; otherwise the
            // existing one is updated in place above.
            dm.mGameArchiveData.listDailyNew.Add(saved);
        }
        // The date is part of the key, so each day has its own entry and a later save of the same
        // day overwrites it.
        QVPlayerPrefs.SetString(DataManager.DailyChallengeKey + dateKey, FieldJson.ToJson(saved));
        if (!dm.mGameArchiveData.listDailyDatas.Contains(dateKey))
            dm.mGameArchiveData.listDailyDatas.Add(dateKey);
        // A score of 0 is not reported. The data manager's own store is preferred, then the
        // host's, and with neither the report is skipped. It goes under the played date, which may
        // differ from today.
        if (DataManager.DailyScore > 0)
        {
            var played = PlayedDate;
            (dm.DailyStore ?? PlayHost.Current?.DailyScores)?.SetTodayScore(played.Year, played.Month, played.Day, DataManager.DailyScore);
        }
    }

    private static DateTime PlayedDate => PlayHost.Current?.PlayedDate ?? GameClock.Today;

    // ---- Daily seeding and restore --------------------------------------------------------------------------------

    public void SetDailyBlockInfo()
    {
        var board = blockPBoard;
        if (board == null)
            return;
        // Fills lvlDaily as well as the list of seeded cells, each a position with a value v.
        board.SetDailyData(out var cells, ref lvlDaily);
        foreach (var (pos, v) in cells)
        {
            if (!OnBoard(pos.x, pos.y))
                continue;
            var g = BPGrid[pos.y, pos.x];
            g.SetImgGridAct(true);
            g.FillGridImg(2);
            if (v != 0)
            {
                g.FillGridLevel(v);
                g.SetObstacles(true);
            }
            else
            {
                g.SetObstacles(false);
            }
            // The stored value is one above v, so v = 0 gives 1 and v = 2 gives 3. The restore and
            // ResetGridImg subtract 1 again to get the level to show.
            g.ClearInt = v + 1;
            Place(pos.x, pos.y);
        }
    }

    /// <summary>Seeds the day's board from the played date and puts the clock seed back after, as the daily start does.</summary>
    private void SeedDailyOfPlayedDate() => DailySeed.RunSeeded(PlayedDate, SetDailyBlockInfo);

    public void SetBlockDailyDate(string dataTime, IReadOnlyList<RectTransform> transPanel)
    {
        var dm = dataManager;
        var saved = dm?.GetDailyData(dataTime);
        var screen = GetComponentInParent<IBoardScreen>(true);
        // Without a record for the day, the board is seeded and the screen asked for new pieces;
        // there is nothing further to restore.
        if (saved == null)
        {
            SeedDailyOfPlayedDate();
            screen?.RefreshBlockS();
            return;
        }
        // A record without cells counts as unplayed: the board is seeded like a new day, but the
        // streak of the record is still loaded at the end.
        bool freshBoard = saved.blockDailies == null || saved.blockDailies.Count == 0;
        if (freshBoard)
        {
            SeedDailyOfPlayedDate();
            screen?.RefreshBlockS();
        }
        else
        {
            foreach (var cell in saved.blockDailies!)
            {
                // The accepted range covers -1, which ResetBlockData gives an unseeded cell, up to
                // 3, the stored value of a seeded cell with v = 2.
                if (cell == null || !OnBoard(cell.pos.x, cell.pos.y) || cell.clear < -1 || cell.clear > 3)
                {
                    QVLog.Error("Saved daily cell skipped: " + (cell == null ? "empty entry" : cell.pos.ToString()));
                    continue;
                }
                var g = BPGrid[cell.pos.y, cell.pos.x];
                g.SetImgGridAct(true);
                // Only 2 and 3 turn the obstacle on; -1, 0 and 1 do not.
                if (cell.clear > 0 && cell.clear != 1)
                    g.SetObstacles(true);
                // A negative colour means the look comes from the clear value: 1 shows no
                // obstacle, and 3 shows level 2, undoing the + 1 of the seeding. Any other colour
                // is painted as in the classic restore.
                if (cell.color < 0)
                {
                    if (cell.clear == 1)
                    {
                        g.SetObstacles(false);
                    }
                    else
                    {
                        g.FillGridLevel(cell.clear - 1);
                    }
                    g.ClearInt = cell.clear;
                    g.FillGridImg(2);
                }
                else
                {
                    int color = Math.Clamp(cell.color, 0, BlockData.blockColorNum - 1);
                    g.FillGridImg(color);
                    g.SetGridBgStr(BlockData.sprtiesName[color], color);
                }
                Place(cell.pos.x, cell.pos.y);
            }
        }
        // A freshly seeded board gets a freshly dealt tray; restoring the old pieces as well would leave them listed
        // after the deal has put them back in the pool.
        if (!freshBoard)
            RestoreTray(saved.blockGroup, transPanel, isDaily: true);
        // A record was found, so dm is not null here. The record's own streak object is bound, if
        // it has one.
        dm!.comboChecker.LoadCombo(saved.comboData);
    }
}
