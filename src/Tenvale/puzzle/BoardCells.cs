using System.Collections;
using System.Runtime.CompilerServices;

namespace Tenvale;

/// <summary>
/// The cells of a board, indexed [x, y] like a two-dimensional array, with one bit mask per line kept up to date by
/// every write: bit y of <see cref="RowMask"/>(x) is set exactly while cell (x, y) is not 0. The fit search reads the
/// masks instead of scanning the cells, so no write may bypass the indexer.
/// </summary>
public sealed class BoardCells : IEnumerable<int>
{
    private readonly int[] cells;
    private readonly uint[] rows;
    private readonly int rowCount;
    private readonly int colCount;

    public BoardCells(int rowCount, int colCount)
    {
        if (rowCount <= 0 || colCount <= 0 || colCount > 32)
            throw new ArgumentOutOfRangeException(nameof(colCount), $"A board of {rowCount} by {colCount} cells is not supported.");
        this.rowCount = rowCount;
        this.colCount = colCount;
        cells = new int[rowCount * colCount];
        rows = new uint[rowCount];
    }

    public int this[int x, int y]
    {
        get => cells[Index(x, y)];
        set
        {
            cells[Index(x, y)] = value;
            uint bit = 1u << y;
            if (value != 0)
                rows[x] |= bit;
            else
                rows[x] &= ~bit;
        }
    }

    /// <summary>The size along a dimension, as an array's: 0 the lines (x), 1 the cells of a line (y).</summary>
    public int GetLength(int dimension) => dimension == 0 ? rowCount : dimension == 1 ? colCount : throw new IndexOutOfRangeException();

    public int Length => cells.Length;

    /// <summary>The occupied cells of line x: bit y set when cell (x, y) is not 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint RowMask(int x) => rows[x];

    internal ReadOnlySpan<uint> RowMasks => rows;

    /// <summary>A copy of the cells as a two-dimensional array, indexed [x, y].</summary>
    public int[,] ToArray()
    {
        var copy = new int[rowCount, colCount];
        for (int x = 0; x < rowCount; x++)
        {
            for (int y = 0; y < colCount; y++)
                copy[x, y] = cells[x * colCount + y];
        }
        return copy;
    }

    /// <summary>Empties every cell.</summary>
    public void Clear()
    {
        Array.Clear(cells);
        Array.Clear(rows);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)rowCount || (uint)y >= (uint)colCount)
            ThrowOutside();
        return x * colCount + y;
    }

    private static void ThrowOutside() => throw new IndexOutOfRangeException("The cell lies outside the board.");

    /// <summary>The cell values line by line (x outer, y inner), as an array enumerates.</summary>
    public ReadOnlySpan<int>.Enumerator GetEnumerator() => new ReadOnlySpan<int>(cells).GetEnumerator();

    IEnumerator<int> IEnumerable<int>.GetEnumerator() => ((IEnumerable<int>)cells).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => cells.GetEnumerator();
}
