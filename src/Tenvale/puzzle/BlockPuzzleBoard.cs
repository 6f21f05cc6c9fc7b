using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The logical board of the classic and daily games: one integer per cell (0 empty, 1 filled, 2 being cleared),
/// indexed [x, y]. A row is the cells of one x, a column the cells of one y, box k the cells with x/3 + 3·(y/3) = k.
/// Queries reuse scratch state, so they are not reentrant; lists they hand back stay valid until the next query.
/// </summary>
public partial class BlockPuzzleBoard
{
    /// <summary>Makes the daily seeding ask for the test level; never set by the game.</summary>
    public static bool IsTestLvl;

    [ResetAfterRun]
    private static void ResetStatics() => IsTestLvl = false;

    public int[,] blockPuzzle;
    public int[,] blockAnswer;
    public List<Vector2Int>[] chunkData = null!;
    public int maxNum = 9;
    public int smallRectangleRowCount = 3;
    public List<Vector2Int> listChunk = new(9);
    public List<int> mlist = new(9);
    public List<Vector2Int> tempColList = new(9);
    public List<Vector2Int> tempRowList = new(9);
    public List<Vector2Int> listTempV2 = new(16);
    public bool loadFixedData = true;
    public int total;

    // The fit search works on bit masks: bit y of boardMask[x] is set when cell (x, y) is not 0, and bit b of
    // shapeMask[a] when shape cell [a, b] is filled. Windows are taken i (board x) outer, j (board y) inner, so the
    // first fit is the lowest j of the lowest i that has one.
    private readonly uint[] boardMask;
    private readonly uint[] shapeMask;

    public BlockPuzzleBoard(int row, int col)
    {
        if (row <= 0 || col <= 0 || col > 31)
            throw new ArgumentOutOfRangeException(nameof(col), $"A board of {row} by {col} cells is not supported.");
        blockPuzzle = new int[row, col];
        blockAnswer = new int[row, col];
        boardMask = new uint[row];
        shapeMask = new uint[row];
        Cut2DArray();
        SetGridData();
    }

    private int Rows => blockPuzzle.GetLength(0);

    private int Cols => blockPuzzle.GetLength(1);

    /// <summary>Builds the cell lists of the nine boxes, each in y-major order (index 4 is the centre).</summary>
    public void Cut2DArray()
    {
        chunkData = new List<Vector2Int>[maxNum];
        for (int k = 0; k < maxNum; k++)
            chunkData[k] = new List<Vector2Int>(maxNum);
        for (int y = 0; y < maxNum; y++)
        {
            for (int x = 0; x < maxNum; x++)
                chunkData[GetChunkIndex(x, y)].Add(new Vector2Int(x, y));
        }
    }

    public void SetGridData()
    {
        for (int x = 0; x < Rows; x++)
        {
            for (int y = 0; y < Cols; y++)
                blockPuzzle[x, y] = 0;
        }
    }

    public int GetChunkIndex(int x, int y) => x / smallRectangleRowCount + smallRectangleRowCount * (y / smallRectangleRowCount);

    /// <summary>The shared cell list of a box; callers must not change it.</summary>
    public List<Vector2Int> GetChunk(int chunkIndex) => chunkData[chunkIndex];

    public List<Vector2Int> GetRow(Vector2Int pos)
    {
        var list = new List<Vector2Int>(maxNum);
        GetRowNoAlloc(pos, list);
        return list;
    }

    public void GetRowNoAlloc(Vector2Int pos, List<Vector2Int> list)
    {
        list.Clear();
        for (int y = 0; y < maxNum; y++)
            list.Add(new Vector2Int(pos.x, y));
    }

    public List<Vector2Int> GetCol(Vector2Int pos)
    {
        var list = new List<Vector2Int>(maxNum);
        GetColNoAlloc(pos, list);
        return list;
    }

    public void GetColNoAlloc(Vector2Int pos, List<Vector2Int> list)
    {
        list.Clear();
        for (int x = 0; x < maxNum; x++)
            list.Add(new Vector2Int(x, pos.y));
    }

    public int GetBlockData(Vector2Int pos) => blockPuzzle[pos.x, pos.y];

    public void SetBlockData(Vector2Int pos, int num) => blockPuzzle[pos.x, pos.y] = num;

    /// <summary>Every empty cell, y outer, x inner.</summary>
    public List<Vector2Int> GetAllBlockData()
    {
        var list = new List<Vector2Int>(Rows * Cols);
        GetAllBlockDataNoAlloc(list);
        return list;
    }

    public void GetAllBlockDataNoAlloc(List<Vector2Int> mlist)
    {
        mlist.Clear();
        for (int y = 0; y < Cols; y++)
        {
            for (int x = 0; x < Rows; x++)
            {
                if (blockPuzzle[x, y] == 0)
                    mlist.Add(new Vector2Int(x, y));
            }
        }
    }

    /// <summary>Every cell holding exactly 1 (cells being cleared are left out), y outer, x inner.</summary>
    public List<Vector2Int> GetAllFlilBlockData()
    {
        var list = new List<Vector2Int>();
        for (int y = 0; y < Cols; y++)
        {
            for (int x = 0; x < Rows; x++)
            {
                if (blockPuzzle[x, y] == 1)
                    list.Add(new Vector2Int(x, y));
            }
        }
        return list;
    }

    public bool CheckChunkFillIsCorrect(Vector2Int pos, int chunkIndex)
    {
        var chunk = chunkData[chunkIndex];
        for (int i = 0; i < chunk.Count; i++)
        {
            if (blockPuzzle[chunk[i].x, chunk[i].y] != 1)
                return false;
        }
        return true;
    }

    public bool CheckRowFillIsCorrect(Vector2Int pos)
    {
        for (int y = 0; y < maxNum; y++)
        {
            if (blockPuzzle[pos.x, y] != 1)
                return false;
        }
        return true;
    }

    public bool CheckColumnFillIsCorrect(Vector2Int pos)
    {
        for (int x = 0; x < maxNum; x++)
        {
            if (blockPuzzle[x, pos.y] != 1)
                return false;
        }
        return true;
    }

    /// <summary>Whether box <paramref name="chunkIndex"/> would be full with the covered cells filled.</summary>
    public bool CheckChunkFillIsCorrectEx(IReadOnlyList<Vector2Int> blockGrid, int chunkIndex)
        => CheckRowClo(blockGrid, chunkData[chunkIndex]);

    public bool CheckRowFillIsCorrectEx(IReadOnlyList<Vector2Int> blockGrid, Vector2Int pos)
    {
        tempRowList.Clear();
        GetRowNoAlloc(pos, tempColList);
        return CheckRowClo(blockGrid, tempColList);
    }

    public bool CheckColumnFillIsCorrectEx(IReadOnlyList<Vector2Int> blockGrid, Vector2Int pos)
    {
        GetColNoAlloc(pos, tempColList);
        return CheckRowClo(blockGrid, tempColList);
    }

    /// <summary>Takes 1 for every unit cell among the covered cells, else the board value; true when all are 1.</summary>
    public bool CheckRowClo(IReadOnlyList<Vector2Int> blockGrid, List<Vector2Int> RowClo)
    {
        listChunk.Clear();
        for (int i = 0; i < blockGrid.Count; i++)
            listChunk.Add(blockGrid[i]);
        mlist.Clear();
        for (int i = 0; i < RowClo.Count; i++)
        {
            var cell = RowClo[i];
            mlist.Add(listChunk.Contains(cell) ? 1 : blockPuzzle[cell.x, cell.y]);
        }
        for (int i = 0; i < mlist.Count; i++)
        {
            if (mlist[i] != 1)
                return false;
        }
        return true;
    }

    /// <summary>Anchor cell of a clear's text and effect: 0 the box centre, 1 the row's middle, 2 the column's middle.</summary>
    public Vector2Int CheckChunkPos(int chunkIndex, Vector2Int pos, int index) => index switch
    {
        0 => chunkData[chunkIndex][4],
        1 => new Vector2Int(pos.x, 4),
        2 => new Vector2Int(4, pos.y),
        _ => new Vector2Int(0, 0),
    };

    /// <summary>
    /// The fit test: true when the shape fits somewhere. Windows are tried for i (board x) outer and j (board y)
    /// inner; shape row a lies on board x i + a and shape column b on board y j + b. A cell holding 2 is occupied.
    /// </summary>
    public bool CheckblockIsEmpty(int[,]? block)
    {
        if (!PrepareSearch(block, out int r, out int c))
            return false;
        for (int i = 0; i <= Rows - r; i++)
        {
            if (FreeWindows(i, r, c) != 0)
                return true;
        }
        return false;
    }

    /// <summary>Fills <paramref name="list"/> with the cells the shape would cover when it fits in exactly one place; otherwise leaves it empty.</summary>
    public void GetHintVector(int[,]? block, List<Vector2Int> list)
    {
        list.Clear();
        if (!PrepareSearch(block, out int r, out int c))
            return;
        int fits = 0, fitI = 0, fitJ = 0;
        for (int i = 0; i <= Rows - r; i++)
        {
            uint free = FreeWindows(i, r, c);
            if (free == 0)
                continue;
            fits += BitOperations.PopCount(free);
            if (fits > 1)
                return;
            fitI = i;
            fitJ = BitOperations.TrailingZeroCount(free);
        }
        if (fits != 1)
            return;
        for (int a = 0; a < r; a++)
        {
            for (int b = 0; b < c; b++)
            {
                if (block![a, b] == 0)
                    continue;
                var cell = new Vector2Int(fitI + a, fitJ + b);
                if (!list.Contains(cell))
                    list.Add(cell);
            }
        }
    }

    /// <summary>Bit j is set when window (i, j) fits: no filled shape cell [a, b] lies on an occupied cell (i + a, j + b).</summary>
    private uint FreeWindows(int i, int r, int c)
    {
        uint blocked = 0;
        for (int a = 0; a < r; a++)
        {
            uint board = boardMask[i + a];
            for (uint s = shapeMask[a]; s != 0; s &= s - 1)
                blocked |= board >> BitOperations.TrailingZeroCount(s);
        }
        uint starts = (1u << (Cols - c + 1)) - 1;
        return ~blocked & starts;
    }

    private bool PrepareSearch(int[,]? block, out int r, out int c)
    {
        r = block?.GetLength(0) ?? 0;
        c = block?.GetLength(1) ?? 0;
        if (block is null || r == 0 || c == 0 || r > Rows || c > Cols)
            return false;
        FillMasks(Flat(blockPuzzle), Rows, Cols, boardMask);
        FillMasks(Flat(block), r, c, shapeMask);
        return true;
    }

    // A rectangular array laid out row-major, read without per-cell bounds checks.
    private static ReadOnlySpan<int> Flat(int[,] grid)
        => MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, int>(ref MemoryMarshal.GetArrayDataReference(grid)), grid.Length);

    private static void FillMasks(ReadOnlySpan<int> cells, int rows, int cols, uint[] masks)
    {
        for (int x = 0, k = 0; x < rows; x++)
        {
            uint m = 0;
            for (int y = 0; y < cols; y++, k++)
            {
                if (cells[k] != 0)
                    m |= 1u << y;
            }
            masks[x] = m;
        }
    }

    /// <summary>The 25 central cells, x and y both in 2..6, y outer, x inner.</summary>
    public List<Vector2Int> getClearGridPos()
    {
        var list = new List<Vector2Int>(25);
        for (int y = 2; y <= 6; y++)
        {
            for (int x = 2; x <= 6; x++)
                list.Add(new Vector2Int(x, y));
        }
        return list;
    }

    /// <summary>The newbie-guide patterns: row x 4, column y 4, box 4, and row x 5 interleaved with column y 3.</summary>
    public List<List<Vector2Int>> SetNewGuidFill()
    {
        var row = new List<Vector2Int>(9);
        var col = new List<Vector2Int>(9);
        var cross = new List<Vector2Int>(18);
        for (int k = 0; k < 9; k++)
        {
            row.Add(new Vector2Int(4, k));
            col.Add(new Vector2Int(k, 4));
            cross.Add(new Vector2Int(5, k));
            cross.Add(new Vector2Int(k, 3));
        }
        return [row, col, new List<Vector2Int>(chunkData[4]), cross];
    }
}
