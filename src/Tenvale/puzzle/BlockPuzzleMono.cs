/*
 * Keeps the 9 by 9 cell views in step with the board model. InitBlock has to run first, as it
 * stores the board and fills BPGrid, which the other methods index. An accepted drop goes through
 * BlockGridFillImg, which paints the cells and marks them in the model through Place. The drag
 * preview of SetBlockColorImage only paints, and ResetGridImg takes it back using the values kept
 * in each cell view. The guide methods at the end set up a prepared board with some cells left
 * free as hints.
 */
using QVSdk;
using System.Globalization;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The board view: owns the 81 cell views, mirrors the board model, paints drops and the drag preview, and empties
/// the board. Child k of its object is board line x = k (a screen row, top first); cell j of a line is y = j.
/// </summary>
public partial class BlockPuzzleMono : MonoBehaviour
{
    public const int BPMaxNum = 9;
    public const float FillMoveSeconds = 0.03f;

    /// <summary>BPGrid[y, x] is the view of model cell (x, y).</summary>
    public BlockGrid[,] BPGrid = new BlockGrid[BPMaxNum, BPMaxNum];

    public BlockPuzzleBoard? blockPBoard;
    public DataManager? dataManager;
    public WaitForSeconds delay = new(0.03f);
    /// <summary>
    /// Hint cells for guide index 3, as (x, y). SetNewGuidDate leaves them unfilled.
    /// </summary>
    public List<Vector2Int> listVec1 = [new(3, 3), new(4, 3), new(5, 3), new(5, 4), new(5, 5)];
    public List<Vector2Int> listVec2 = [new(4, 4)];
    public List<BlockGrid> listGrid1 = [];
    public List<BlockGrid> listGrid2 = [];
    public int lvlDaily;

    /// <summary>
    /// Shared buffer for one row or column. Its content has to be used before the next unit is
    /// fetched into it.
    /// </summary>
    private readonly List<Vector2Int> unitCells = new(BPMaxNum);

    public void InitBlock(BlockPuzzleBoard blockPuzzle, DataManager? dataManager)
    {
        blockPBoard = blockPuzzle;
        this.dataManager = dataManager;
        // Both loops stop at the children that exist, so a short hierarchy leaves null entries in
        // BPGrid.
        for (int k = 0; k < BPMaxNum && k < transform.childCount; k++)
        {
            var line = transform.GetChild(k);
            for (int j = 0; j < BPMaxNum && j < line.childCount; j++)
            {
                var cell = line.GetChild(j);
                var grid = cell.GetComponent<BlockGrid>() ?? cell.gameObject.AddComponent<BlockGrid>();
                grid.EnsureParts();
                BPGrid[j, k] = grid;
                grid.ShowCell(blockPuzzle, new Vector2Int(k, j));
                cell.gameObject.name = "Item_" + j.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    private bool IsDaily => dataManager?.GetIsDaily() ?? false;

    /// <summary>
    /// Without a board each cell reads as 0, so the saves would find no occupied cells.
    /// </summary>
    private int Model(int x, int y) => blockPBoard?.blockPuzzle[x, y] ?? 0;

    private void Place(int x, int y) => blockPBoard?.Cells.Place(x, y);

    public void SetGridShadow()
    {
        foreach (var g in BPGrid)
            g?.SetImageColor(1, false);
    }

    /// <summary>Paints an accepted drop: the covered cells take the piece's colour and its images fly onto them.</summary>
    public void BlockGridFillImg(List<Vector2Int> list, Block? block)
    {
        if (block == null)
            return;
        // Counts covered cells in board order, while the piece's images are paired with the list
        // order. For the list (4, 3), (3, 3) the scan meets (3, 3) first and paints it, but image
        // 0 flies to list[0], which is (4, 3). Each image is still sent once, as long as the list
        // has no duplicates and lies on the board.
        int k = 0;
        for (int y = 0; y < BPMaxNum; y++)
        {
            for (int x = 0; x < BPMaxNum; x++)
            {
                var v = new Vector2Int(x, y);
                if (!list.Contains(v))
                    continue;
                var grid = BPGrid[y, x];
                grid.SetImgGridAct(true);
                grid.FillGridImg(block.colorInt);
                // The clamp keeps only the name lookup within 0 to 5; the colour itself is passed
                // on unchanged.
                grid.SetGridBgStr(BlockData.sprtiesName[Math.Clamp(block.colorInt, 0, 5)], block.colorInt);
                Place(x, y);
                var img = !isOutIndex(block.blockVecImg, k) && !isOutIndex(list, k) ? block.blockVecImg![k] : null;
                if (img != null)
                {
                    block.MoveCellTo(k, img, BPGrid[list[k].y, list[k].x].transform.position, FillMoveSeconds);
                }
                else
                {
                    // A missing image costs only the flight animation, since the cell is already
                    // painted and placed by now.
                    QVLog.Error(string.Format(CultureInfo.InvariantCulture,
                        "超出索引：block.blockVecImg == null:{0},index={1},block.index={2},block.blockVecImg.Length={3}",
                        block.blockVecImg == null, k, block.index, block.blockVecImg?.Length ?? 0));
                }
                k++;
            }
        }
    }

    /// <summary>
    /// A null list counts as out of range for any index, so callers need no null check of their
    /// own.
    /// </summary>
    public static bool isOutIndex<T>(IReadOnlyList<T>? list, int idx) => list is null || idx < 0 || idx >= list.Count;

    public void ResetBlockData()
    {
        blockPBoard?.Cells.Reset();
        for (int x = 0; x < BPMaxNum; x++)
        {
            for (int y = 0; y < BPMaxNum; y++)
            {
                var g = BPGrid[y, x];
                if (g == null)
                    continue;
                // -1 marks a cell without a daily seed, as seeding stores 1 or more for v of 0 or
                // more.
                g.ClearInt = -1;
                // ResetGridImg repaints and dims fully only cells whose iAnim is 0, so a leftover
                // value would keep old paint on the new board.
                g.iAnim = 0;
                g.colorInt = -1;
                // SaveGridData writes this position into the record, so it must match the model
                // cell.
                g.gridXY = new Vector2Int(x, y);
                g.SetImgGridAct(false);
                g.SetObstacles(false);
                g.ClearAnimData(true);
                g.SetHighLigh(false);
            }
        }
    }

    /// <summary>
    /// The drag preview around one covered cell: the units the drop would complete show the piece's colour and glow.
    /// Answers bit 0 for the box, bit 8 for the row and bit 16 for the column.
    /// </summary>
    public int SetBlockColorImage(List<Vector2Int> mlistGrid, BlockGrid blockGrid, Block block)
    {
        var board = blockPBoard;
        if (board == null)
            return 0;
        var c = blockGrid.gridXY;
        // The bits are independent: a drop that completes the box and the column answers 1 + 65536
        // = 65537, and one that completes nothing answers 0.
        int flags = 0;
        int chunk = board.GetChunkIndex(c.x, c.y);
        if (board.CheckChunkFillIsCorrectEx(mlistGrid, chunk))
        {
            flags |= 1;
            PaintUnit(board.GetChunk(chunk), block.colorInt);
        }
        if (board.CheckRowFillIsCorrectEx(mlistGrid, c))
        {
            flags |= 1 << 8;
            board.GetRowNoAlloc(c, unitCells);
            PaintUnit(unitCells, block.colorInt);
        }
        if (board.CheckColumnFillIsCorrectEx(mlistGrid, c))
        {
            flags |= 1 << 16;
            // Overwrites the row cells in the shared buffer, which is fine only because they have
            // been painted already.
            board.GetColNoAlloc(c, unitCells);
            PaintUnit(unitCells, block.colorInt);
        }
        SetBlockSize(mlistGrid, blockGrid, block, flags);
        return flags;
    }

    private void PaintUnit(List<Vector2Int> cells, int color)
    {
        foreach (var v in cells)
        {
            var g = BPGrid[v.y, v.x];
            g.FillGridImg(color);
            g.SetHighLigh(true);
        }
    }

    public void SetBlockSize(List<Vector2Int> mlistGrid, BlockGrid blockGrid, Block block, int flags)
    {
        // The piece's own cell lights up only if the drop would complete at least one unit through
        // this board cell.
        if (flags != 0)
            block.SetHightLight(blockGrid.gridXY);
    }

    /// <summary>Repaints every cell from the model (undoes a preview).</summary>
    public void ResetGridImg()
    {
        bool daily = IsDaily;
        for (int x = 0; x < BPMaxNum; x++)
        {
            for (int y = 0; y < BPMaxNum; y++)
            {
                var g = BPGrid[y, x];
                int v = Model(x, y);
                // A cell the model does not hold as 1 or 2 loses its glow even while its iAnim is
                // not 0.
                if (v != 1 && v != 2)
                    g.SetHighLigh(false);
                if (daily)
                {
                    // In a daily game a ClearInt of 3 shows level 2 with image 2, while a value of
                    // 0 or less shows the cell's own colour.
                    g.FillGridLevel(g.ClearInt - 1);
                    if (g.ClearInt <= 0)
                        g.FillGridImg(g.colorInt);
                    else
                        g.FillGridImg(2);
                }
                else if (g.iAnim == 0)
                {
                    g.FillGridImg(g.colorInt);
                }
                // An occupied cell whose iAnim is not 0 keeps its glow, so taking back a preview
                // does not disturb it.
                if (g.iAnim == 0)
                    g.SetHighLigh(false);
            }
        }
    }

    // ---- Newbie guide ---------------------------------------------------------------------------------------------

    public void SetBlockGrid(int index)
    {
        // Both lists are emptied first, so only the one for the current index holds cells: the
        // listVec1 cells for index 3, otherwise the centre cell.
        listGrid1.Clear();
        listGrid2.Clear();
        if (index == 3)
        {
            foreach (var v in listVec1)
                listGrid1.Add(BPGrid[v.y, v.x]);
        }
        else
        {
            listGrid2.Add(BPGrid[4, 4]);
        }
    }

    public void SetNewGuidDate(List<Vector2Int> list, int index)
    {
        SetBlockGrid(index);
        for (int i = 0; i < list.Count; i++)
        {
            var v = list[i];
            if (v.x < 0 || v.x >= BPMaxNum || v.y < 0 || v.y >= BPMaxNum)
                continue;
            // At index 3 the hints are the listVec1 cells; otherwise it is the fifth entry of the
            // list. A hint cell skips the painting and Place below, so it stays free in the model
            // for the piece to land on.
            bool hint = index == 3 ? listVec1.Contains(v) : i == 4;
            var g = BPGrid[v.y, v.x];
            if (hint)
            {
                g.SetHintAct(true);
                continue;
            }
            g.SetImgGridAct(true);
            g.FillGridImg(4);
            g.SetGridBgStr(BlockData.sprtiesName[4], 4);
            Place(v.x, v.y);
        }
    }

    /// <summary>
    /// Hands out the live list rather than a copy, so the next SetBlockGrid call empties what the
    /// caller holds.
    /// </summary>
    public List<BlockGrid> getListVecPos(int index)
    {
        QVLog.Info(index.ToString(CultureInfo.InvariantCulture));
        return index == 6 ? listGrid1 : listGrid2;
    }
}
