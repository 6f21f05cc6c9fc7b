using Tenvale.Engine;

namespace Tenvale;

/// <summary>What the well and the falling shape need from the mode's controller.</summary>
public interface ITetrisController
{
    /// <summary>The drag-down level: 0 when the player is not dragging down.</summary>
    int shapeStepIsFast { get; }

    /// <summary>A shape has landed and the well is settled: the next shape enters, or the game ends.</summary>
    void ShapeFallDown();
}

/// <summary>
/// The well's occupancy, [column, row] with row 0 at the top, and its rules: placement tests, landing, full rows,
/// the timed clear and the row drop. The views follow the model; nothing here reads them back.
/// </summary>
public sealed class TetrisMode
{
    public const float ClearFirstWait = 0.4f;
    public const float cleanTime = 0.15f;
    public const float nextTime = 0.04f;
    public const float ClearLastWait = 0.12f;
    /// <summary>From landing to the next shape: 0.4 + 5 × 0.04 + 0.12.</summary>
    public const float ClearDuration = ClearFirstWait + 5 * nextTime + ClearLastWait;

    private const int W = TetrisConst.GridMaxXCount;
    private const int H = TetrisConst.GridMaxYCount;
    // Float sums of frame times land a hair short of the marks.
    private const float Slack = 1e-5f;

    public readonly int[,] map = new int[W, H];
    public readonly List<int> fullRowIndexs = new(H);

    private readonly ITetrisController _controller;
    private readonly TetrisScore? _score;
    private readonly TetrisBgGridItemCtrl? _views;
    private readonly TetrisItemEffectCtrl? _effects;
    private readonly RectTransform? _mapItemRt;

    // The running clear, advanced by Tick: its own clock and cell shrinks, so a save stops only these.
    private bool _clearing;
    private float _clearTime;
    private int _pairsStarted;
    private readonly List<GameObject> _clearEffects = new(2 * W * TetrisConst.MaxRemoveCount);
    // The delayed recycling of the last clear's effects.
    private readonly List<GameObject> _recycleEffects = new(2 * W * TetrisConst.MaxRemoveCount);
    private float _recycleLeft = -1f;

    /// <summary>Set when a save completed a clear: nothing else brings the next shape, so the controller does.</summary>
    public bool PendingSpawn;

    public delegate void CellsHandler(ReadOnlySpan<Vector2Int> cells);

    /// <summary>A shape has landed on these cells (before its rows are checked).</summary>
    public CellsHandler? OnLanded;

    /// <summary>After a clear: the points, the row count and the popup's board position.</summary>
    public Action<Vector3, int, int>? OnClearPoints;

    public TetrisMode(ITetrisController controller, TetrisScore? score = null, TetrisBgGridItemCtrl? views = null,
        TetrisItemEffectCtrl? effects = null, RectTransform? mapItemRt = null)
    {
        _controller = controller;
        _score = score;
        _views = views;
        _effects = effects;
        _mapItemRt = mapItemRt;
    }

    public bool IsClearing => _clearing;

    /// <summary>Seconds since the running clear began (the landing), or −1.</summary>
    public float ClearElapsed => _clearing ? _clearTime : -1f;

    // ---- Cells and positions --------------------------------------------------------------------------------

    /// <summary>The cell under a board-space point (origin at the board's top-left corner, y upward); ties go to even.</summary>
    public static Vector2Int CalculatePosToIndex(Vector2 point)
    {
        float cx = (point.x - TetrisConst.GridXStartPos) / TetrisConst.GridXDistance;
        float cy = -(point.y - TetrisConst.GridYStartPos) / TetrisConst.GridYDistance;
        return new Vector2Int((int)MathF.Round(cx, MidpointRounding.ToEven), (int)MathF.Round(cy, MidpointRounding.ToEven));
    }

    /// <summary>The cell under a drawn object, through the mapping rectangle.</summary>
    public Vector2Int GetPosIndex(RectTransform t)
    {
        var local = _mapItemRt is null ? t.position : _mapItemRt.InverseTransformPoint(t.position);
        return CalculatePosToIndex(new Vector2(local.x, local.y));
    }

    public static bool IsInsideMap(int column, int row) => column is >= 0 and < W && row is >= 0 and < H;

    public static bool IsInsideMap(ReadOnlySpan<Vector2Int> cells)
    {
        foreach (var c in cells)
            if (!IsInsideMap(c.x, c.y))
                return false;
        return true;
    }

    public static bool CheckIsInsidMap(ReadOnlySpan<Vector2Int> cells) => IsInsideMap(cells);

    public bool IsShapePositionValid(ReadOnlySpan<Vector2Int> cells)
    {
        foreach (var c in cells)
            if (!IsInsideMap(c.x, c.y) || map[c.x, c.y] != 0)
                return false;
        return true;
    }

    public bool IsShapePositionValid_WithoutBound(ReadOnlySpan<Vector2Int> cells)
    {
        foreach (var c in cells)
            if (IsInsideMap(c.x, c.y) && map[c.x, c.y] != 0)
                return false;
        return true;
    }

    /// <summary>True when every cell has a free board cell below it: the shape can move one row down.</summary>
    public bool IsShapeReachBottom(ReadOnlySpan<Vector2Int> cells)
    {
        foreach (var c in cells)
            if (!IsInsideMap(c.x, c.y + 1) || map[c.x, c.y + 1] != 0)
                return false;
        return true;
    }

    /// <summary>True in the right half of the well (column 5 or more).</summary>
    public static bool CheckRotateMoveXLeftOrRight(Vector2Int rootCell) => rootCell.x >= 5;

    public bool CheckRotateMoveXLeftOrRight(RectTransform rect) => GetPosIndex(rect).x >= 5;

    public int GetPlaceCount()
    {
        int n = 0;
        foreach (var v in map)
            if (v != 0)
                n++;
        return n;
    }

    // ---- The same tests on a drawn shape's cell node ("Items"): each child read through the mapping rectangle.

    private const int MaxCells = 32;

    private Span<Vector2Int> CellsOf(RectTransform items, Span<Vector2Int> into)
    {
        int n = Math.Min(items.childCount, into.Length);
        for (int i = 0; i < n; i++)
            into[i] = GetPosIndex(items.GetChild(i));
        return into[..n];
    }

    public bool IsShapePositionValid(RectTransform items) => IsShapePositionValid(CellsOf(items, stackalloc Vector2Int[MaxCells]));

    public bool IsShapePositionValid_WithoutBound(RectTransform items) =>
        IsShapePositionValid_WithoutBound(CellsOf(items, stackalloc Vector2Int[MaxCells]));

    public bool IsInsideMap(RectTransform items) => IsInsideMap(CellsOf(items, stackalloc Vector2Int[MaxCells]));

    public bool CheckIsInsidMap(RectTransform items) => IsInsideMap(items);

    public bool IsShapeReachBottom(RectTransform items) => IsShapeReachBottom(CellsOf(items, stackalloc Vector2Int[MaxCells]));

    public void PlaceShape(RectTransform items, bool onlyPull) => PlaceShape(CellsOf(items, stackalloc Vector2Int[MaxCells]), onlyPull);

    public void PlaceShapeShadow(RectTransform items) => PlaceShapeShadow(CellsOf(items, stackalloc Vector2Int[MaxCells]));

    // ---- Landing and rows -----------------------------------------------------------------------------------

    /// <summary>Writes a landed shape; unless <paramref name="onlyPull"/>, scores it and checks the rows.</summary>
    public void PlaceShape(ReadOnlySpan<Vector2Int> cells, bool onlyPull)
    {
        foreach (var c in cells)
        {
            if (!IsInsideMap(c.x, c.y))
                continue;
            map[c.x, c.y] = 1;
            _views?.SetItemIsActive(c.x, c.y, true);
        }
        if (onlyPull)
            return;
        _views?.AllItemShadowDeActive();
        OnLanded?.Invoke(cells);
        // Every cell counts, also one still above the board.
        _score?.ShapeFallAddScore(cells.Length);
        CheckMap();
    }

    public void PlaceShapeShadow(ReadOnlySpan<Vector2Int> cells)
    {
        if (_views is null)
            return;
        _views.AllItemShadowDeActive();
        foreach (var c in cells)
            if (IsInsideMap(c.x, c.y))
                _views.SetItemShadowIsActive(c.x, c.y, true);
    }

    public bool CheckIsRowFull(int row)
    {
        for (int c = 0; c < W; c++)
            if (map[c, row] == 0)
                return false;
        return true;
    }

    /// <summary>Finds full rows (lowest first) and starts the clear, or asks for the next shape at once.</summary>
    public void CheckMap()
    {
        fullRowIndexs.Clear();
        for (int r = H - 1; r >= 0; r--)
            if (CheckIsRowFull(r))
                fullRowIndexs.Add(r);
        if (fullRowIndexs.Count == 0)
        {
            _controller.ShapeFallDown();
            return;
        }
        // The model rows empty at once; the views go pairwise over the next 0.72 s.
        foreach (var r in fullRowIndexs)
            for (int c = 0; c < W; c++)
                map[c, r] = 0;
        _clearing = true;
        _clearTime = 0f;
        _pairsStarted = 0;
        _clearEffects.Clear();
    }

    /// <summary>Advances the running clear and the delayed recycling by one frame.</summary>
    public void Tick(float deltaTime)
    {
        if (_recycleLeft >= 0f)
        {
            _recycleLeft -= deltaTime;
            if (_recycleLeft <= Slack)
                RecycleDelayed();
        }
        if (!_clearing)
            return;
        _clearTime += deltaTime;
        float t = _clearTime + Slack;
        while (_pairsStarted < 5 && t >= ClearFirstWait + _pairsStarted * nextTime)
            _pairsStarted++;
        if (_views is not null)
            ShrinkPairs(t);
        if (t >= ClearDuration)
            FinishClear();
    }

    private void ShrinkPairs(float t)
    {
        for (int k = 0; k < _pairsStarted; k++)
        {
            float start = ClearFirstWait + k * nextTime;
            float f = Math.Clamp((t - start) / cleanTime, 0f, 1f);
            foreach (var r in fullRowIndexs)
            {
                ShrinkCell(4 - k, r, f);
                ShrinkCell(5 + k, r, f);
            }
        }
    }

    private void ShrinkCell(int column, int row, float f)
    {
        var item = _views!.tetrisBgGridItems[column, row];
        if (!item.GetImageIsEnable())
            return;
        if (f >= 1f)
        {
            item.SetImageActive(false);
            item.transform.localScale = Vector3.one;
            var fx = _effects?.PlayEffect(0, item.transform);
            if (fx is not null)
                _clearEffects.Add(fx);
            return;
        }
        float s = 1f - f;
        item.transform.localScale = new Vector3(s, s, 1f);
    }

    private void FinishClear()
    {
        if (_views is not null)
            ShrinkPairs(float.MaxValue);
        AudioManager.Instance.PlaySound("singleClear");
        int n = fullRowIndexs.Count;
        int points = _score?.AddScore(n) ?? 0;
        MoveLines(fullRowIndexs[0]);
        StartDelayedRecycle();
        _clearing = false;
        _controller.ShapeFallDown();
        if (OnClearPoints is not null)
        {
            var low = TetrisConst.CellCentre(0, fullRowIndexs[0]);
            var high = TetrisConst.CellCentre(0, fullRowIndexs[n - 1]);
            var at = n == 1 ? low : (low + high) * 0.5f;
            OnClearPoints(new Vector3(at.x, at.y, 0f), points, n);
        }
    }

    private void StartDelayedRecycle()
    {
        // Only the last clear's effects are remembered; an earlier list still due goes back now.
        RecycleDelayed();
        _recycleEffects.AddRange(_clearEffects);
        _clearEffects.Clear();
        _recycleLeft = TetrisConst.ParticleSystemsDalayRecycleTime;
    }

    private void RecycleDelayed()
    {
        foreach (var fx in _recycleEffects)
            _effects?.RecycleEffect(fx);
        _recycleEffects.Clear();
        _recycleLeft = -1f;
    }

    /// <summary>The lowest row whose 10 cells are empty, from row 19 upward; −1 when none is.</summary>
    public int GetFirstEmptyYIndex()
    {
        for (int r = H - 1; r >= 0; r--)
        {
            bool empty = true;
            for (int c = 0; c < W && empty; c++)
                empty = map[c, r] == 0;
            if (empty)
                return r;
        }
        return -1;
    }

    /// <summary>Packs the stack above <paramref name="first"/> (the lowest cleared row) downward into the empty rows.</summary>
    public void MoveLines(int first)
    {
        if (first >= H)
            return;
        for (int i = first - 1; i >= 0; i--)
        {
            int empty = GetFirstEmptyYIndex();
            int target = i + Math.Abs(i - empty);
            if (target == i || empty < 0)
                continue;
            for (int c = 0; c < W; c++)
            {
                if (map[c, i] == 0)
                    continue;
                map[c, target] = map[c, i];
                map[c, i] = 0;
                if (_views is not null)
                {
                    _views.SetItemIsActive(c, i, false);
                    _views.SetItemIsActive(c, target, true);
                }
            }
        }
    }

    /// <summary>Empties one row from the middle outward, model and view.</summary>
    public void ClearOneRow(int row)
    {
        for (int k = 0; k < 5; k++)
        {
            map[4 - k, row] = 0;
            map[5 + k, row] = 0;
            _views?.SetItemIsActive(4 - k, row, false);
            _views?.SetItemIsActive(5 + k, row, false);
        }
    }

    // ---- Saving ---------------------------------------------------------------------------------------------

    public void SaveData(TetrisGameData into)
    {
        RecycleDelayed();
        _effects?.RecycleAllEffect();
        _clearEffects.Clear();
        InBackGroundSaveData(into);
    }

    public void InBackGroundSaveData(TetrisGameData into)
    {
        if (_clearing)
            CompleteClearNow();
        var board = new int[W, H];
        for (int c = 0; c < W; c++)
            for (int r = 0; r < H; r++)
                board[c, r] = map[c, r] != 0 ? 1 : 0;
        into.gameItemData = board;
    }

    // A save cannot leave a clear half done: its cells go, its points count and the rows drop now.
    private void CompleteClearNow()
    {
        _clearing = false;
        if (_views is not null)
        {
            foreach (var r in fullRowIndexs)
                for (int c = 0; c < W; c++)
                {
                    var item = _views.tetrisBgGridItems[c, r];
                    item.SetImageActive(false);
                    item.transform.localScale = Vector3.one;
                }
        }
        _score?.AddScore(fullRowIndexs.Count);
        MoveLines(fullRowIndexs[0]);
        PendingSpawn = true;
        if (_score is not null)
            EventCenter.Broadcast(BlockPEventType.UITetrisUpdateScore, _score.ScoreData.score);
    }

    /// <summary>Copies a saved board back; only cells stored as exactly 1 are filled. A mis-sized board reads as empty cells.</summary>
    public void LoadData(TetrisGameData from)
    {
        var board = from.BoardOrEmpty();
        for (int c = 0; c < W; c++)
            for (int r = 0; r < H; r++)
            {
                map[c, r] = board[c, r];
                _views?.SetItemIsActive(c, r, board[c, r] == 1);
            }
    }
}
