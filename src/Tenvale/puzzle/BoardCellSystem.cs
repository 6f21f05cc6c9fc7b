using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The one way the board's cells change: a drop, the steps of a clear, a restore and an emptying all go through here,
/// and the drop test reads here, so the board view only paints what this says. Besides the cell values it keeps which
/// freed cells still show their clear: the fit search already sees them empty, but no piece may land on them until
/// the clear's effect has reached them.
/// </summary>
public sealed class BoardCellSystem
{
    private readonly BlockPuzzleBoard board;
    private readonly uint[] clearing;

    public BoardCellSystem(BlockPuzzleBoard board, int rows)
    {
        this.board = board;
        clearing = new uint[rows];
    }

    private BoardCells Cells => board.blockPuzzle;

    /// <summary>Whether a cell is taken for a drop: filled, being cleared, or freed with its clear still showing.</summary>
    public bool IsHeld(int x, int y) => Cells[x, y] != 0 || (clearing[x] & (1u << y)) != 0;

    /// <summary>The drop test: every covered cell lies free.</summary>
    public bool CanDrop(IReadOnlyList<Vector2Int> covered)
    {
        for (int i = 0; i < covered.Count; i++)
        {
            if (IsHeld(covered[i].x, covered[i].y))
                return false;
        }
        return true;
    }

    /// <summary>A cell filled by a drop, a restore or a seeded board.</summary>
    public void Place(int x, int y)
    {
        Cells[x, y] = 1;
        clearing[x] &= ~(1u << y);
    }

    /// <summary>A cell of a unit the drop completed, before its clear starts.</summary>
    public void MarkForClear(Vector2Int c) => Cells[c.x, c.y] = 2;

    /// <summary>The clear frees a cell at once; it stays held for drops until <see cref="ClearShown"/>.</summary>
    public void Free(Vector2Int c)
    {
        Cells[c.x, c.y] = 0;
        clearing[c.x] |= 1u << c.y;
    }

    /// <summary>The clear's effect has reached a freed cell.</summary>
    public void ClearShown(Vector2Int c) => clearing[c.x] &= ~(1u << c.y);

    /// <summary>A cell emptied outright.</summary>
    public void Empty(int x, int y)
    {
        Cells[x, y] = 0;
        clearing[x] &= ~(1u << y);
    }

    /// <summary>Sets a cell taken or free, as the cell view's mark does.</summary>
    public void SetHeld(int x, int y, bool held)
    {
        if (held)
            Place(x, y);
        else
            Empty(x, y);
    }

    /// <summary>Empties every cell.</summary>
    public void Reset()
    {
        Cells.Clear();
        Array.Clear(clearing);
    }
}
