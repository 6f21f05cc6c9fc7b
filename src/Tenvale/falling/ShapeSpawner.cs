/*
 * Decides which shapes come next, places them on the board and shows the waiting ones in a preview
 * column. ShapeSpawner holds the queue: taking a shape pops the front id, draws a new one for the
 * end and passes the whole list to TetrisShapeHint. That class recycles the old previews, fills
 * the slots from its own pools, outlines the next shape and starts or stops TetrisHintAni, which
 * slides the slots. The previews need LoadShapePrefab and the slide needs Setup before they show
 * anything.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The queue of the next six shape ids and the 18 shape pools. Ids are drawn uniformly from the seven traditional
/// shapes up to 3000 points and from all 18 above, never the same as the id before them.
/// </summary>
public sealed class ShapeSpawner
{
    public const int QueueLength = TetrisGameData.QueueLength;

    /// <summary>The draw for every new spawner: an id in [0, n).</summary>
    public static Func<int, int> DefaultRandom = n => EngineRandom.Range(0, n);

    [ResetAfterRun]
    private static void ResetStatics() => DefaultRandom = n => EngineRandom.Range(0, n);

    /// <summary>
    /// Indexed by shape id. An id without a prefab gets a null entry, so the later ids keep their
    /// positions.
    /// </summary>
    public readonly List<Pool?> pools = new(TetrisConst.TetrisShapeMaxCount);
    /// <summary>
    /// The front is the next shape to fall, and the end is the id a new draw must differ from.
    /// </summary>
    public readonly List<int> spawnCache = new(QueueLength + 1);
    /// <summary>
    /// Copied from DefaultRandom at construction, so changing the default later affects only
    /// spawners made afterwards.
    /// </summary>
    public Func<int, int> NextRandom = DefaultRandom;

    private readonly TetrisController? _controller;
    private readonly RectTransform? _shapeParent;
    private readonly TetrisShapeHint? _hint;
    private readonly Func<int> _score;

    public ShapeSpawner(TetrisController? controller, RectTransform? shapeParent, TetrisShapeHint? hint, Func<int> score)
    {
        _controller = controller;
        _shapeParent = shapeParent;
        _hint = hint;
        _score = score;
        for (int id = 0; id < TetrisConst.TetrisShapeMaxCount; id++)
            pools.Add(Resources.Exists(TetrisShapeTemplates.ShapePath(id)) ? GameObjPool.Instance.GetPool(TetrisShapeTemplates.ShapePath(id)) : null);
    }

    public void Init() => spawnCache.Clear();

    /// <summary>One id as the queue would draw it next.</summary>
    public int DrawId()
    {
        // A score of exactly 3000 still draws from the first 7 ids; 3001 opens all 18. Ids already
        // queued stay as they are.
        int n = _score() <= 3000 ? TetrisConst.TetrisTraditionShapeMaxCount : TetrisConst.TetrisShapeMaxCount;
        int last = spawnCache.Count > 0 ? spawnCache[^1] : -1;
        int id;
        // Redraws while the id equals the one at the end of the queue: with 3 last, draws of 3, 3,
        // 5 give 5. The n > 1 test prevents an endless loop when a single id exists, but a
        // replaced NextRandom must still return different values in time.
        do
            id = NextRandom(n);
        while (id == last && n > 1);
        return id;
    }

    public void CachePrefab(int n)
    {
        for (int i = 0; i < n; i++)
            spawnCache.Add(DrawId());
        _hint?.ShowHinit(spawnCache, true);
    }

    /// <summary>Pops the next id (one new id joins the end) and returns its pool.</summary>
    public (Pool? pool, int id) GetSpawnShapePrefab()
    {
        // Covers the first call after Init. After the pop and the single draw below, a full queue
        // is back at its normal length.
        if (spawnCache.Count == 0)
            CachePrefab(QueueLength);
        int id = spawnCache[0];
        spawnCache.RemoveAt(0);
        CachePrefab(1);
        return (GetSpawnShapePrefab(id), id);
    }

    public Pool? GetSpawnShapePrefab(int id)
    {
        // An id outside the list is logged and falls back to the pool of shape 0, which may itself
        // be null.
        if (id < 0 || id >= pools.Count)
        {
            QVLog.Error("GetSpawnShapePrefab: id 越界");
            id = 0;
        }
        return pools[id];
    }

    /// <summary>Takes a shape from its pool onto the shape layer at its spawn cell, pushed up until its board cells are free.</summary>
    public TetrisShape? InstantiateShape(Pool? pool, int id)
    {
        // Without a pool or a running mode no shape is taken, so callers must handle null.
        if (pool is null || _controller?.Mode is not { } mode)
            return null;
        var go = pool.GetGameObject();
        go.transform.SetParent(_shapeParent, false);
        go.transform.localScale = Vector3.one;
        var shape = go.GetComponent<TetrisShape>()!;
        shape.tetrisController = _controller;
        shape.mode = mode;
        shape.Init(pool, id);
        var spawn = shape.SpawnIndex;
        // Stops at the latest once every cell is above the board.
        for (int row = spawn.y; row > spawn.y - TetrisConst.GridMaxYCount; row--)
        {
            shape.SetRootCell(new Vector2Int(spawn.x, row));
            if (mode.IsShapePositionValid_WithoutBound(shape.Cells))
                break;
        }
        // Called after the loop so that the shadow is worked out from the final cell and not from
        // a rejected one.
        shape.ShowShadow();
        return shape;
    }

    /// <summary>
    /// Stores a copy, so later pops do not alter the saved data.
    /// </summary>
    public void SaveData(TetrisGameData into) => into.cacheShape = spawnCache.ToArray();

    /// <summary>The saved queue back, previews shown without the slide; a damaged queue is refilled to six.</summary>
    public void LoadData(TetrisGameData from)
    {
        // Cleared before the refill, so the saved ids do not join old ones and DrawId does not
        // compare with an id from the former queue.
        spawnCache.Clear();
        foreach (var id in from.QueueOrRefilled(DrawId))
            spawnCache.Add(id);
        _hint?.ShowHinit(spawnCache, false);
    }
}

/// <summary>The preview column: the queued shapes in their slots, the next one outlined cell by cell.</summary>
public sealed class TetrisShapeHint
{
    public const string HighLightPath = "Prefabs/Tetris/Eff/HintHightLight";
    public static readonly Vector3 Block12HintScale = new(0.7f, 0.7f, 0.7f);
    public static readonly Vector3 BlockNormalHintScale = new(0.7f, 0.7f, 0.7f);
    public const int Block12Index = 12;
    public const float HighLightScale = 0.72f;

    public readonly List<Pool?> pools = new(TetrisConst.TetrisShapeMaxCount);
    /// <summary>
    /// The pool each slot's preview came from, by slot index; CleanHint uses it to give every
    /// preview back to the right pool.
    /// </summary>
    public readonly List<Pool?> showPools = new(ShapeSpawner.QueueLength);
    public readonly List<RectTransform> slots = new(ShapeSpawner.QueueLength);
    public readonly List<GameObject> highLights = new(8);
    public readonly RectTransform? EffParent;
    public readonly RectTransform? EffPool;
    public readonly TetrisHintAni? ani;
    private Pool? _highLightPool;

    public TetrisShapeHint(RectTransform root)
    {
        for (int i = 0; i < root.childCount; i++)
            slots.Add(root.GetChild(i));
        // The outlines hang under the first slot, so they move with it during the slide.
        EffParent = slots.Count > 0 ? slots[0].Find("EffParent") : null;
        EffPool = root.parent?.Find("EffPool");
        ani = root.GetComponentInChildren<TetrisHintAni>();
    }

    public void LoadShapePrefab()
    {
        pools.Clear();
        for (int id = 0; id < TetrisConst.TetrisShapeMaxCount; id++)
            pools.Add(Resources.Exists(TetrisShapeTemplates.HintPath(id)) ? GameObjPool.Instance.GetPool(TetrisShapeTemplates.HintPath(id)) : null);
        _highLightPool = Resources.Exists(HighLightPath) ? GameObjPool.Instance.GetPool(HighLightPath) : null;
    }

    public void ShowHinit(List<int> ids, bool withSlide)
    {
        // Must run first, while showPools still describes the previews now in the slots.
        CleanHint();
        for (int i = 0; i < ids.Count && i < slots.Count; i++)
        {
            int id = ids[i];
            var pool = id >= 0 && id < pools.Count ? pools[id] : null;
            // Added even when null, because skipping it would shift the later entries away from
            // their slots.
            showPools.Add(pool);
            if (pool is null)
                continue;
            var go = pool.GetGameObject();
            var t = go.transform;
            t.SetParent(slots[i], false);
            // HighlightNext and CleanHint both take child 0 as the preview, so it has to sit ahead
            // of EffParent.
            t.SetAsFirstSibling();
            t.localScale = id == Block12Index ? Block12HintScale : BlockNormalHintScale;
            // Has to follow the scale, since the offset is worked out from it.
            t.localPosition = Centred(t);
        }
        HighlightNext();
        if (ani is not null)
        {
            if (withSlide)
                ani.Play();
            else
                ani.Stop();
        }
    }

    // The root sits on the shape's pivot cell; the preview is centred on its cells instead.
    private static Vector3 Centred(RectTransform preview)
    {
        var items = preview.Find("Items");
        if (items is null || items.childCount == 0)
            return Vector3.zero;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < items.childCount; i++)
        {
            var p = items.GetChild(i).localPosition;
            minX = MathF.Min(minX, p.x);
            maxX = MathF.Max(maxX, p.x);
            minY = MathF.Min(minY, p.y);
            maxY = MathF.Max(maxY, p.y);
        }
        var s = preview.localScale.x;
        // Moves the middle of the cells' bounds to the slot's origin. For cells at x = -71, 0, 71
        // and 142 and scale 0.7 the shift is -(71 / 2) * 0.7 = -24.85.
        return new Vector3(-(minX + maxX) / 2f * s, -(minY + maxY) / 2f * s, 0f);
    }

    private void HighlightNext()
    {
        if (_highLightPool is null || EffParent is null || slots.Count == 0 || showPools.Count == 0 || showPools[0] is null)
            return;
        var items = slots[0].GetChild(0).Find("Items");
        if (items is null)
            return;
        for (int i = 0; i < items.childCount; i++)
        {
            var go = _highLightPool.GetGameObject();
            var t = go.transform;
            t.SetParent(EffParent, false);
            t.localScale = new Vector3(HighLightScale, HighLightScale, 1f);
            // Set as a world position after parenting, because the cells and the outlines have
            // different parents and scales.
            t.position = items.GetChild(i).position;
            highLights.Add(go);
        }
    }

    public void CleanHint()
    {
        for (int i = 0; i < showPools.Count && i < slots.Count; i++)
        {
            var pool = showPools[i];
            // A first child named EffParent means the slot holds no preview, and that node must
            // not go into a pool.
            if (pool is not null && slots[i].childCount > 0 && slots[i].GetChild(0).name != "EffParent")
                pool.Recycle(slots[i].GetChild(0).gameObject);
        }
        showPools.Clear();
        for (int i = highLights.Count - 1; i >= 0; i--)
        {
            _highLightPool?.Recycle(highLights[i]);
            // Moves returned outlines out of EffParent, so the slot keeps no leftovers from the
            // last shape.
            if (EffPool is not null)
                highLights[i].transform.SetParent(EffPool, false);
        }
        highLights.Clear();
    }
}

/// <summary>The preview column's slide: every slot comes from the next slot's place into its own in 0.5 s.</summary>
public sealed class TetrisHintAni : MonoBehaviour
{
    public const float duration = 0.5f;
    public readonly List<RectTransform> hints = new(ShapeSpawner.QueueLength);
    private readonly List<Vector3> _homes = new(ShapeSpawner.QueueLength);
    /// <summary>
    /// The y step from the first slot to the second, negative when the column runs downwards; Place
    /// uses it for all slots, so they should be evenly spaced.
    /// </summary>
    public float space;
    /// <summary>
    /// Negative means idle; otherwise the seconds since the slide began.
    /// </summary>
    private float _t = -1f;

    public bool IsPlaying => _t >= 0f;

    /// <summary>Records the slots' homes; only with at least two slots.</summary>
    public void Setup()
    {
        hints.Clear();
        _homes.Clear();
        for (int i = 0; i < transform.childCount; i++)
            hints.Add(transform.GetChild(i));
        if (hints.Count < 2)
            return;
        foreach (var h in hints)
            _homes.Add(h.localPosition);
        space = _homes[1].y - _homes[0].y;
    }

    public void Play()
    {
        if (_homes.Count < 2)
            return;
        _t = 0f;
        // Placed at once, so the new previews are not seen in their final places for a frame
        // before sliding.
        Place(0f);
    }

    public void Stop()
    {
        if (_homes.Count < 2)
            return;
        _t = -1f;
        Place(1f);
    }

    protected override void Update()
    {
        if (_t < 0f)
            return;
        _t += Time.deltaTime;
        // Capped at 1, so the last frame puts the slots exactly on their homes before the timer
        // goes idle.
        float f = MathF.Min(_t / duration, 1f);
        Place(Easing.Evaluate(Ease.OutQuad, f));
        if (f >= 1f)
            _t = -1f;
    }

    private void Place(float f)
    {
        for (int i = 0; i < _homes.Count && i < hints.Count; i++)
        {
            var home = _homes[i];
            // At f = 0 a slot stands a full step away, on the next slot's home, and at f = 1 on
            // its own. With a step of -100, halfway through the time OutQuad gives 0.75, leaving
            // an offset of -25.
            hints[i].localPosition = new Vector3(home.x, home.y + space * (1f - f), home.z);
        }
    }
}
