using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// Everything one clear needs, taken when its drop is detected: the units found, their cells in clearing order,
/// and (once the clear starts) its number, colour, streak and bonus. A clear runs from its own record only, so a
/// drop placed while an earlier clear still plays cannot change how that clear ends.
/// </summary>
public sealed class BlockClearInfo
{
    /// <summary>Units cleared: boxes + rows + columns.</summary>
    public int ClearCount;

    public int ChunkNum;
    public int RowNum;
    public int CloNum;

    /// <summary>Every cell of the cleared units, each once, in the order found.</summary>
    public readonly List<Vector2Int> mlistVec = new(32);

    /// <summary>The placed cells lying in a cleared unit, each once.</summary>
    public readonly List<Vector2Int> mlistVecEx = new(9);

    public readonly List<int> listChunk = new(3);
    public readonly List<int> listRow = new(3);
    public readonly List<int> listClo = new(3);

    /// <summary>Cells of the cleared rows that no box had taken, in the order found.</summary>
    public readonly List<Vector2Int> mlistVecRowTmp = new(27);

    /// <summary>The cells in the order they disappear.</summary>
    public readonly List<Vector2Int> Ordered = new(32);

    /// <summary>The anchor cell of the single-clear popup: the middle cell of the last unit found.</summary>
    public Vector2Int EffectPos;

    /// <summary>The clear's number, set when it starts.</summary>
    public int Index;

    /// <summary>The placed piece's colour, in which the cells' effects play.</summary>
    public int Color;

    /// <summary>The streak after this drop, set when the clear starts.</summary>
    public int Streak;

    /// <summary>The clear bonus scored, set when the clear starts.</summary>
    public int Bonus;

    /// <summary>Only rows were cleared: the cells then go column by column across all cleared rows.</summary>
    public bool OnlyRows => RowNum >= 1 && ChunkNum == 0 && CloNum == 0;

    /// <summary>How many cells disappear together at each step.</summary>
    /// <summary>The board screen's routines for this record's clear, kept with the record when it is reused.</summary>
    internal object? Runner;

    public int GroupSize => OnlyRows ? RowNum : 1;

    /// <summary>Number of steps the cells take to disappear.</summary>
    public int StepCount => GroupSize == 0 ? 0 : (Ordered.Count + GroupSize - 1) / GroupSize;

    /// <summary>
    /// Finds the full units through the placed cells, in the order of <paramref name="targets"/>; for each cell the
    /// box, then the row, then the column. A cell already being cleared (2 in the board) does not make a unit full.
    /// </summary>
    public static BlockClearInfo Detect(BlockPuzzleBoard board, IReadOnlyList<Vector2Int> targets, BlockClearInfo? reuse = null)
    {
        var info = reuse ?? new BlockClearInfo();
        info.Reset();
        var seen = info.seen;
        for (int i = 0; i < targets.Count; i++)
        {
            var p = targets[i];
            int k = board.GetChunkIndex(p.x, p.y);
            bool inUnit = false;
            if (board.CheckChunkFillIsCorrect(p, k))
            {
                inUnit = true;
                if (!info.listChunk.Contains(k))
                {
                    var chunk = board.GetChunk(k);
                    for (int c = 0; c < chunk.Count; c++)
                    {
                        if (Add(seen, chunk[c]))
                            info.mlistVec.Add(chunk[c]);
                    }
                    info.EffectPos = board.CheckChunkPos(k, p, 0);
                    info.ClearCount++;
                    info.ChunkNum++;
                    info.listChunk.Add(k);
                }
            }
            if (board.CheckRowFillIsCorrect(p))
            {
                inUnit = true;
                if (!info.listRow.Contains(p.x))
                {
                    for (int y = 0; y < board.maxNum; y++)
                    {
                        var cell = new Vector2Int(p.x, y);
                        if (Add(seen, cell))
                        {
                            info.mlistVec.Add(cell);
                            info.mlistVecRowTmp.Add(cell);
                        }
                    }
                    info.EffectPos = board.CheckChunkPos(k, p, 1);
                    info.ClearCount++;
                    info.RowNum++;
                    info.listRow.Add(p.x);
                }
            }
            if (board.CheckColumnFillIsCorrect(p))
            {
                inUnit = true;
                if (!info.listClo.Contains(p.y))
                {
                    for (int x = 0; x < board.maxNum; x++)
                    {
                        var cell = new Vector2Int(x, p.y);
                        if (Add(seen, cell))
                            info.mlistVec.Add(cell);
                    }
                    info.EffectPos = board.CheckChunkPos(k, p, 2);
                    info.ClearCount++;
                    info.CloNum++;
                    info.listClo.Add(p.y);
                }
            }
            if (inUnit && !info.mlistVecEx.Contains(p))
                info.mlistVecEx.Add(p);
        }
        info.OrderCells();
        return info;
    }

    // Which cells of the 9 by 9 board are already listed, at x·9 + y.
    private readonly bool[] seen = new bool[81];

    private static bool Add(bool[] seen, Vector2Int c)
    {
        int k = c.x * 9 + c.y;
        if (seen[k])
            return false;
        seen[k] = true;
        return true;
    }

    /// <summary>Empties the record for the next drop.</summary>
    public void Reset()
    {
        ClearCount = ChunkNum = RowNum = CloNum = 0;
        mlistVec.Clear();
        mlistVecEx.Clear();
        listChunk.Clear();
        listRow.Clear();
        listClo.Clear();
        mlistVecRowTmp.Clear();
        Ordered.Clear();
        Array.Clear(seen);
        EffectPos = default;
        Index = Color = Streak = Bonus = 0;
    }

    private void OrderCells()
    {
        Ordered.Clear();
        if (OnlyRows)
        {
            // A stable sort by y: each step takes one column of every cleared row.
            for (int y = 0; y < 9; y++)
            {
                foreach (var c in mlistVecRowTmp)
                {
                    if (c.y == y)
                        Ordered.Add(c);
                }
            }
            return;
        }
        for (int x = 8; x >= 0; x--)
        {
            for (int y = 0; y < 9; y++)
            {
                if (seen[x * 9 + y])
                    Ordered.Add(new Vector2Int(x, y));
            }
        }
    }

    /// <summary>The cells that disappear at step <paramref name="step"/> (from 0).</summary>
    public ReadOnlySpan<Vector2Int> Group(int step)
    {
        int size = GroupSize;
        int start = step * size;
        if (size == 0 || start >= Ordered.Count)
            return [];
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Ordered).Slice(start, Math.Min(size, Ordered.Count - start));
    }
}
