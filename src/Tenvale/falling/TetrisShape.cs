using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale;

/// <summary>
/// The falling shape: a fall timer, column steps, quarter turns with wall nudges, the ghost and the landing. The
/// rules run on cells (the root's cell, the template's cell offsets and a quarter-turn count, pivot on the root);
/// the drawn objects are placed from them after every change.
/// </summary>
public class TetrisShape : MonoBehaviour
{
    public const float ShapeStepNormalTime = 1.0f;
    public const float ShapeStepFastTime = 0.001f;
    public static readonly bool CannotFastToBottom = true;
    public static readonly bool HasRocket = false;

    public Vector2Int SpawnIndex = new(4, 1);
    /// <summary>Columns of a turn's nudge at a wall: x to the right (left wall), y to the left (right wall).</summary>
    public Vector2Int LeftRightBoundMove = new(0, 0);
    public bool IsAllowRotate = true;
    public int ShapeID;

    [NonSerialized] public ITetrisController? tetrisController;
    [NonSerialized] public TetrisMode? mode;
    [NonSerialized] public bool isRocket;
    [NonSerialized] public bool isStopMove = true;
    [NonSerialized] public bool isPause;
    [NonSerialized] public float timer;
    [NonSerialized] public RectTransform? point;
    [NonSerialized] public RectTransform? items;
    [NonSerialized] public RectTransform[] itemTranss = [];
    [NonSerialized] public Pool? pool;
    [NonSerialized] public TetrisTrailEff? trail;

    /// <summary>The root's cell; the cells are this plus the turned offsets.</summary>
    [NonSerialized] public Vector2Int RootCell;
    /// <summary>Clockwise quarter turns made since <see cref="Init"/>.</summary>
    [NonSerialized] public int Quarter;

    private Vector2Int[] _offsets = [];
    private Vector2Int[] _cells = [];
    private Vector2Int[] _scratch = [];

    /// <summary>The root's local angle: 0, 270, 180, 90 as the turns go.</summary>
    public int Angle => (360 - 90 * Quarter) % 360;

    /// <summary>The cells where the shape is drawn now.</summary>
    public ReadOnlySpan<Vector2Int> Cells => _cells;

    public void Init(Pool? fromPool, int id)
    {
        pool = fromPool;
        ShapeID = id;
        point = transform.Find("point");
        items = transform.Find("Items");
        int n = items?.childCount ?? 0;
        if (itemTranss.Length != n)
        {
            itemTranss = new RectTransform[n];
            _offsets = new Vector2Int[n];
            _cells = new Vector2Int[n];
            _scratch = new Vector2Int[n];
        }
        for (int i = 0; i < n; i++)
        {
            var t = items!.GetChild(i);
            itemTranss[i] = t;
            if (!_initialised)
            {
                var p = t.localPosition;
                _offsets[i] = new Vector2Int((int)MathF.Round(p.x / TetrisConst.GridXDistance), (int)MathF.Round(-p.y / TetrisConst.GridYDistance));
            }
            t.localEulerAngles = Vector3.zero;
        }
        _initialised = true;
        transform.localEulerAngles = Vector3.zero;
        isRocket = false;
        isStopMove = true;
        isPause = false;
        timer = 0f;
        Quarter = 0;
        if (trail is null)
        {
            trail = new TetrisTrailEff();
            trail.SetTransform(itemTranss);
        }
        trail.Hide();
        SetRootCell(SpawnIndex);
    }

    private bool _initialised;

    public void SetRootCell(Vector2Int cell)
    {
        RootCell = cell;
        Refresh();
    }

    public void StartMove() => isStopMove = false;

    public void Pause() => isPause = true;

    public void Resume() => isPause = false;

    public bool GetIsStopMove() => isStopMove;

    public void ShapeUpdate()
    {
        if (isPause || isStopMove)
            return;
        timer += Time.deltaTime;
        int fast = tetrisController?.shapeStepIsFast ?? 0;
        bool hand = fast > 0 && !IsReachBottom();
        if (timer >= (hand ? ShapeStepFastTime : ShapeStepNormalTime))
        {
            timer = 0f;
            Fall(fast == 0 ? 1 : fast, hand);
        }
    }

    /// <summary>Moves down: one row for a step of 1, step − 1 rows otherwise; lands when a row down is blocked, unless the player drags.</summary>
    public void Fall(int step, bool handCtrl)
    {
        while (true)
        {
            if (handCtrl && IsReachBottom())
                return;
            if (step > 1)
                trail?.Play();
            else
                trail?.Hide();
            RootCell.y++;
            Refresh();
            if (!Mode.IsShapePositionValid(_cells))
            {
                RootCell.y--;
                Refresh();
                isStopMove = true;
                AudioManager.Instance.PlaySound("putDown");
                Mode.PlaceShape(_cells, false);
                ReturnToPool();
                return;
            }
            step--;
            if (step <= 1)
                return;
        }
    }

    /// <summary>True when the shape cannot move one row down.</summary>
    public bool IsReachBottom() => !Mode.IsShapeReachBottom(_cells);

    public void StepLeft() => Step(-1);

    public void StepRight() => Step(1);

    private void Step(int dx)
    {
        if (isStopMove)
            return;
        RootCell.x += dx;
        Refresh();
        if (Mode.IsShapePositionValid(_cells))
        {
            ShowShadow();
            trail?.Hide();
            return;
        }
        RootCell.x -= dx;
        Refresh();
    }

    public void LeftStep(int n)
    {
        RootCell.x -= n;
        Refresh();
    }

    public void RightStep(int n)
    {
        RootCell.x += n;
        Refresh();
    }

    /// <summary>Refreshes the ghost: the cells at the lowest free position straight below.</summary>
    public void ShowShadow()
    {
        int d = 0;
        while (FitsAt(d + 1))
            d++;
        for (int i = 0; i < _cells.Length; i++)
            _scratch[i] = new Vector2Int(_cells[i].x, _cells[i].y + d);
        Mode.PlaceShapeShadow(_scratch);
    }

    private bool FitsAt(int rowsDown)
    {
        for (int i = 0; i < _cells.Length; i++)
            _scratch[i] = new Vector2Int(_cells[i].x, _cells[i].y + rowsDown);
        return Mode.IsShapePositionValid(_scratch);
    }

    /// <summary>A clockwise quarter turn about the pivot, nudged off a wall by <see cref="LeftRightBoundMove"/>.</summary>
    public virtual void RotateShape()
    {
        if (isStopMove || !IsAllowRotate)
            return;
        Turn(1);
        trail?.Hide();
        if (TetrisMode.CheckIsInsidMap(_cells))
        {
            if (Mode.IsShapePositionValid(_cells))
            {
                AudioManager.Instance.PlaySound("rotation");
                ShowShadow();
            }
            else
            {
                Turn(-1);
            }
            return;
        }
        // Off the board at a wall or above the top: try once nudged sideways.
        int dx = TetrisMode.CheckRotateMoveXLeftOrRight(RootCell) ? -LeftRightBoundMove.y : LeftRightBoundMove.x;
        RightStep(dx);
        if (Mode.IsShapePositionValid(_cells))
        {
            AudioManager.Instance.PlaySound("rotation");
        }
        else
        {
            LeftStep(dx);
            Turn(-1);
        }
        ShowShadow();
    }

    protected void Turn(int quarters)
    {
        Quarter = ((Quarter + quarters) % 4 + 4) % 4;
        Refresh();
    }

    public void Rocket()
    {
        if (!HasRocket)
            return;
        isRocket = true;
    }

    /// <summary>Writes the cells on the board without scoring (a game that ends with this shape).</summary>
    public void PullDataToMap() => Mode.PlaceShape(_cells, true);

    public void CleanView()
    {
        trail?.Hide();
        ReturnToPool();
    }

    private void ReturnToPool()
    {
        if (pool is not null)
            pool.Recycle(gameObject);
        else
            gameObject.SetActive(false);
    }

    protected TetrisMode Mode => mode ?? throw new InvalidOperationException("The shape has no board.");

    /// <summary>Cells from the model, then the drawn objects from the cells.</summary>
    protected void Refresh()
    {
        for (int i = 0; i < _offsets.Length; i++)
        {
            var o = Rotated(_offsets[i], Quarter);
            _cells[i] = new Vector2Int(RootCell.x + o.x, RootCell.y + o.y);
        }
        var rect = transform;
        var at = TetrisConst.CellCentre(RootCell.x, RootCell.y);
        rect.localPosition = new Vector3(at.x, at.y, 0f);
        for (int i = 0; i < itemTranss.Length; i++)
        {
            var o = Rotated(_offsets[i], Quarter);
            itemTranss[i].localPosition = new Vector3(o.x * TetrisConst.GridXDistance, -o.y * TetrisConst.GridYDistance, 0f);
        }
    }

    /// <summary>(column, row) offsets turned clockwise on screen (rows grow downward): (dc, dr) → (−dr, dc).</summary>
    public static Vector2Int Rotated(Vector2Int o, int quarters)
    {
        for (int q = 0; q < quarters; q++)
            o = new Vector2Int(-o.y, o.x);
        return o;
    }
}

/// <summary>The long bar: its turn also moves it a row, so that the vertical bar keeps its rows.</summary>
public class TetrisShape4 : TetrisShape
{
    public override void RotateShape()
    {
        if (isStopMove)
            return;
        int old = Angle;
        Turn(1);
        int nudge = ForcePosition(old);
        if (TetrisMode.CheckIsInsidMap(Cells))
        {
            ApplyNudge(nudge);
            if (Mode.IsShapePositionValid(Cells))
            {
                AudioManager.Instance.PlaySound("rotation");
                ShowShadow();
            }
            else
            {
                DeForcePosition(nudge);
                Turn(-1);
            }
            return;
        }
        int c = RootCell.x;
        int dx = 0;
        if (TetrisMode.CheckRotateMoveXLeftOrRight(RootCell))
        {
            if (old == 270)
                dx = c >= 8 ? -LeftRightBoundMove.x : 0;
            else if (old == 90 && c == 8)
                dx = -1;
            else
                dx = c >= 8 ? -LeftRightBoundMove.y : 0;
        }
        else
        {
            if (old != 270)
                dx = c <= 1 ? LeftRightBoundMove.x : 0;
            else if (c == 1)
                dx = 1;
            else
                dx = c <= 1 ? LeftRightBoundMove.y : 0;
        }
        RightStep(dx);
        ApplyNudge(nudge);
        if (Mode.IsShapePositionValid(Cells))
        {
            AudioManager.Instance.PlaySound("rotation");
        }
        else
        {
            LeftStep(dx);
            DeForcePosition(nudge);
            Turn(-1);
        }
        ShowShadow();
    }

    /// <summary>The row nudge of a turn from <paramref name="old"/>: 0 one row up, 1 one row down, −1 none.</summary>
    public int ForcePosition(int old)
    {
        if (old == 90)
            return 0;
        return Angle == 90 ? 1 : -1;
    }

    private void ApplyNudge(int code)
    {
        if (code == 0)
            SetRootCell(new Vector2Int(RootCell.x, RootCell.y - 1));
        else if (code == 1)
            SetRootCell(new Vector2Int(RootCell.x, RootCell.y + 1));
    }

    public void DeForcePosition(int code)
    {
        if (code == 1)
            SetRootCell(new Vector2Int(RootCell.x, RootCell.y - 1));
        else if (code == 0)
            SetRootCell(new Vector2Int(RootCell.x, RootCell.y + 1));
    }

    public int GetRotateAngle(int old) => old == 270 ? 90 : -90;
}

/// <summary>The trail of a shape falling several rows at once: only the top cell of each column draws it.</summary>
public sealed class TetrisTrailEff
{
    public const string TrailPath = "Prefabs/Tetris/Eff/Trail";

    public readonly List<GameObject> trails = [];
    private RectTransform[] _cells = [];

    public bool IsPlaying { get; private set; }

    public void SetTransform(RectTransform[] cells)
    {
        foreach (var t in trails)
            Object.Destroy(t);
        trails.Clear();
        _cells = cells;
        var template = Resources.Load<GameObject>(TrailPath);
        if (template is null)
            return;
        foreach (var cell in cells)
        {
            var go = Object.Instantiate(template, cell, false);
            go.transform.localScale = Vector3.one;
            go.SetActive(false);
            trails.Add(go);
        }
    }

    public void Play()
    {
        IsPlaying = true;
        for (int i = 0; i < trails.Count; i++)
            trails[i].SetActive(IsTopOfColumn(i));
    }

    private bool IsTopOfColumn(int i)
    {
        var p = _cells[i].position;
        foreach (var other in _cells)
        {
            var q = other.position;
            if (other != _cells[i] && MathF.Abs(q.x - p.x) < 0.2f && q.y > p.y)
                return false;
        }
        return true;
    }

    public void Hide()
    {
        IsPlaying = false;
        foreach (var t in trails)
            t.SetActive(false);
    }
}
