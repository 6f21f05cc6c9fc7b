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

    public BoardCells blockPuzzle;

    /// <summary>Every change to the cells and the drop test go through here.</summary>
    public BoardCellSystem Cells { get; }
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

    // The fit search reads the board's line masks (kept by every write to a cell) and each shape's line masks, made
    // once per shape grid: bit b of line a is set when shape cell [a, b] is filled. Shape grids are shared and never
    // changed, so they are remembered by identity in a small table that never grows.
    private const int ShapeSlotBits = 9;
    private const int ShapeSlots = 1 << ShapeSlotBits;
    private readonly int[,]?[] shapeKeys = new int[,]?[ShapeSlots];
    private readonly uint[] shapeMasks;

    public BlockPuzzleBoard(int row, int col)
    {
        if (row <= 0 || col <= 0 || col > 31)
            throw new ArgumentOutOfRangeException(nameof(col), $"A board of {row} by {col} cells is not supported.");
        blockPuzzle = new BoardCells(row, col);
        Rows = row;
        Cols = col;
        blockAnswer = new int[row, col];
        Cells = new BoardCellSystem(this, row);
        shapeMasks = new uint[ShapeSlots * row];
        Cut2DArray();
        SetGridData();
    }

    private readonly int Rows;

    private readonly int Cols;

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

    public void SetGridData() => Cells.Reset();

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
    /// A shape grid is read the first time it is seen and remembered by identity, so it must not change afterwards.
    /// </summary>
    public bool CheckblockIsEmpty(int[,]? block)
    {
        if (!ShapeMasks(block, out var shape, out int c))
            return false;
        var board = blockPuzzle.RowMasks;
        uint starts = (1u << (Cols - c + 1)) - 1;
        for (int i = 0; i <= Rows - shape.Length; i++)
        {
            if (FreeWindows(board.Slice(i, shape.Length), shape, starts) != 0)
                return true;
        }
        return false;
    }

    /// <summary>Fills <paramref name="list"/> with the cells the shape would cover when it fits in exactly one place; otherwise leaves it empty.</summary>
    public void GetHintVector(int[,]? block, List<Vector2Int> list)
    {
        list.Clear();
        if (!ShapeMasks(block, out var shape, out int c))
            return;
        var board = blockPuzzle.RowMasks;
        uint starts = (1u << (Cols - c + 1)) - 1;
        int r = shape.Length;
        int fits = 0, fitI = 0, fitJ = 0;
        for (int i = 0; i <= Rows - r; i++)
        {
            uint free = FreeWindows(board.Slice(i, r), shape, starts);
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

    /// <summary>
    /// Bit j is set when window (i, j) fits, <paramref name="board"/> being the board lines i onwards: no filled
    /// shape cell [a, b] lies on an occupied cell (i + a, j + b).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint FreeWindows(ReadOnlySpan<uint> board, ReadOnlySpan<uint> shape, uint starts)
    {
        uint blocked = 0;
        for (int a = 0; a < shape.Length; a++)
        {
            uint line = board[a];
            if (line == 0)
                continue;
            for (uint s = shape[a]; s != 0; s &= s - 1)
                blocked |= line >> BitOperations.TrailingZeroCount(s);
            if ((blocked & starts) == starts)
                return 0;
        }
        return ~blocked & starts;
    }

    // Where a grid sits in the table: taken from where it lies in memory, which is cheaper than its hash code. A grid
    // the collector moved only misses once; the identity check keeps every answer right.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Slot(int[,] block)
        => (int)(((ulong)Unsafe.As<int[,], nint>(ref block) * 0x9E3779B97F4A7C15ul) >> (64 - ShapeSlotBits));

    // The line masks of a shape grid, from the table when this grid was seen before.
    private bool ShapeMasks(int[,]? block, out ReadOnlySpan<uint> masks, out int c)
    {
        masks = default;
        c = 0;
        if (block is null)
            return false;
        int r = block.GetLength(0);
        c = block.GetLength(1);
        if (r == 0 || c == 0 || r > Rows || c > Cols)
            return false;
        int slot = Slot(block);
        var span = shapeMasks.AsSpan(slot * Rows, r);
        if (!ReferenceEquals(shapeKeys[slot], block))
        {
            var cells = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, int>(ref MemoryMarshal.GetArrayDataReference(block)), block.Length);
            for (int a = 0, k = 0; a < r; a++)
            {
                uint m = 0;
                for (int b = 0; b < c; b++, k++)
                {
                    if (cells[k] != 0)
                        m |= 1u << b;
                }
                span[a] = m;
            }
            shapeKeys[slot] = block;
        }
        masks = span;
        return true;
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
