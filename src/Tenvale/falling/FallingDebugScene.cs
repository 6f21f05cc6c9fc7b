/*
 * Builds a playable falling-blocks well out of plain UI objects and runs it. Build lays out the
 * layers and hands them to a controller, whose Setup immediately starts a game and deals the first
 * shape. From then on Update drives each frame: input, mode, any pending spawn, the current shape,
 * then the score text. Pointer events arrive separately and pass through the touch helper to the
 * same current shape. When a dealt shape does not fit, play pauses for a sweep animation that is
 * given NewGame as its callback.
 */
using Tenvale.Art;
using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale;

/// <summary>
/// A developer view of the falling-blocks rules before the mode's screen exists: the 10 by 20 well, a shape that
/// falls and answers the keys and the mouse, the ghost and the clears. The well starts with a bottom row missing
/// two cells and a square above the gap, so one clear is a drag away.
/// </summary>
public static class FallingDebugScene
{
    public const string CanvasName = "FallingDebug";

    public static void Build()
    {
        // Both registrations must come before Setup at the end of this method, because Setup
        // already deals a shape and asks the pool for its template path.
        BoardTemplates.Register();
        TetrisShapeTemplates.Register();
        var camera = Object.FindObjectOfType<Camera>(true) ?? GameHost.CreateCamera();
        camera.backgroundColor = new Color(0.1f, 0.12f, 0.26f, 1f);
        var canvas = Canvas.Create(CanvasName).transform;

        float w = TetrisConst.GridMaxXCount * TetrisConst.GridXDistance;
        float h = TetrisConst.GridMaxYCount * TetrisConst.GridYDistance;
        // The extra 24 units leave a 12-unit border on each side of the well.
        var frame = UIBuild.Image("Frame", canvas, new Vector2(w + 24, h + 24), new Color(0f, 0f, 0f, 0.35f));
        frame.raycastTarget = false;
        frame.transform.anchoredPosition = new Vector2(0, -60);

        // Board space: the origin at the well's top-left corner, y upward.
        var board = UIBuild.Rect("Board", canvas, new Vector2(w, h));
        board.pivot = new Vector2(0f, 1f);
        // With a top-left pivot this offset puts the board's centre at (0, -60): -w/2 + w/2 = 0
        // and h/2 - 60 - h/2 = -60. The frame uses the same -60, so move both together.
        board.anchoredPosition = new Vector2(-w / 2, h / 2 - 60);
        // A fully transparent image gives the pointer something to hit over the whole well. The
        // controller sits on the same object, and the frame, cells and labels switch off
        // raycastTarget so they do not intercept its events.
        var hit = board.gameObject.AddComponent<Image>();
        hit.color = new Color(1f, 1f, 1f, 0f);

        // Layers are created back to front. This backdrop stays visible, while the next two grids
        // start hidden and are switched cell by cell through TetrisBgGridItemCtrl.
        Grid("Back", board, SpriteManager.GetSingleSprite("blockNull"), new Color(1f, 1f, 1f, 0.35f), shown: true);
        var cells = Grid("Cells", board, TetrisBgGridItemCtrl.FilledSprite, Color.white, shown: false);
        var ghosts = Grid("Shadow", board, TetrisBgGridItemCtrl.FilledSprite, new Color(1f, 1f, 1f, 0.3f), shown: false);
        var shapes = UIBuild.Rect("Shapes", board, Vector2.zero);
        // Pivot and anchors at the top-left corner give shapes the same origin as the cell grids.
        shapes.pivot = new Vector2(0f, 1f);
        shapes.anchorMin = shapes.anchorMax = new Vector2(0f, 1f);
        shapes.anchoredPosition = Vector2.zero;
        var effects = UIBuild.Rect("Effects", board, Vector2.zero);

        var score = UIBuild.Label("Score", canvas, new Vector2(700, 90), "0", 64);
        score.transform.anchorMin = score.transform.anchorMax = new Vector2(0.5f, 1f);
        score.transform.anchoredPosition = new Vector2(0, -110);
        score.raycastTarget = false;
        var help = UIBuild.Label("Help", canvas, new Vector2(1100, 60), "W/Up turn · A/Left · D/Right · drag to move, tap to turn", 34);
        help.transform.anchorMin = help.transform.anchorMax = new Vector2(0.5f, 0f);
        help.transform.anchoredPosition = new Vector2(0, 80);
        help.raycastTarget = false;

        var ctrl = board.gameObject.AddComponent<FallingDebugController>();
        ctrl.Setup(cells, ghosts, shapes, effects, board, score);
    }

    /// <summary>
    /// Creates one image per cell under Row and Cell objects, all positioned from the well's
    /// top-left corner. Hidden cells are only disabled, so the full grid exists from the start.
    /// </summary>
    internal static RectTransform Grid(string name, RectTransform board, Sprite? sprite, Color colour, bool shown)
    {
        var root = UIBuild.Rect(name, board, Vector2.zero);
        root.anchorMin = root.anchorMax = new Vector2(0f, 1f);
        root.pivot = new Vector2(0f, 1f);
        root.anchoredPosition = Vector2.zero;
        // Four units less than the cell pitch leaves a visible gap between neighbours.
        var size = new Vector2(TetrisConst.GridXDistance - 4, TetrisConst.GridYDistance - 4);
        for (int r = 0; r < TetrisConst.GridMaxYCount; r++)
        {
            var row = UIBuild.Rect("Row" + r, root, Vector2.zero);
            // Rows have no size or offset of their own, so a cell's local position is already a
            // board position; moving a row would shift its cells away from CellCentre.
            row.anchorMin = row.anchorMax = new Vector2(0f, 1f);
            row.anchoredPosition = Vector2.zero;
            for (int c = 0; c < TetrisConst.GridMaxXCount; c++)
            {
                var img = UIBuild.Image("Cell" + c, row, size, colour, sprite);
                img.raycastTarget = false;
                var at = TetrisConst.CellCentre(c, r);
                img.transform.localPosition = new Vector3(at.x, at.y, 0f);
                img.enabled = shown;
            }
        }
        return root;
    }
}

/// <summary>The debug view's controller: deals shapes, forwards keys and gestures, and starts over when the well is full.</summary>
public sealed class FallingDebugController : MonoBehaviour, ITetrisController, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler
{
    /// <summary>
    /// Null until Setup has run, which keeps Update idle; each new game replaces it.
    /// </summary>
    public TetrisMode? Mode { get; private set; }
    public TetrisShape? Current { get; private set; }
    public TetrisScore? Score { get; private set; }
    public TetrisBgGridItemCtrl? Views { get; private set; }
    public readonly TetrisTouchInput touch = new();

    private RectTransform? _shapeLayer;
    private TetrisItemEffectCtrl? _effects;
    private Label? _scoreLabel;
    /// <summary>
    /// Starts at -1 so that even a score of 0 counts as a change and is written once.
    /// </summary>
    private int _shownScore = -1;
    private bool _first = true;
    /// <summary>
    /// Set while the full-well sweep runs, so that Update does nothing until NewGame clears it.
    /// </summary>
    private bool _over;

    public int shapeStepIsFast => touch.shapeStepIsFast;

    public void Setup(RectTransform cells, RectTransform ghosts, RectTransform shapes, RectTransform effects, RectTransform board, Label score)
    {
        Views = new TetrisBgGridItemCtrl(cells, ghosts);
        _effects = new TetrisItemEffectCtrl(effects);
        _shapeLayer = shapes;
        _scoreLabel = score;
        NewGame();
    }

    /// <summary>
    /// Runs from Setup and again as the callback of the sweep. The views are cleared before the
    /// starting row is drawn, or that row would be hidden again.
    /// </summary>
    private void NewGame()
    {
        var data = TetrisDataManager.Instance;
        data.TetrisScoreData.ResetScore();
        Score = new TetrisScore("tetris_score_data");
        Views!.AllItemDeActive();
        Views.AllItemShadowDeActive();
        Mode = new TetrisMode(this, Score, Views, _effects, _shapeLayer);
        // A bottom row with a two-cell gap under the first shape, a square.
        for (int c = 0; c < TetrisConst.GridMaxXCount; c++)
            if (c is not 4 and not 5)
            {
                // The map is indexed column first, then row, with the last row at the bottom. Map
                // and view are written as a pair; changing only one would make the picture
                // disagree with the collision data.
                Mode.map[c, TetrisConst.GridMaxYCount - 1] = 1;
                Views.SetItemIsActive(c, TetrisConst.GridMaxYCount - 1, true);
            }
        _first = true;
        // Must be cleared before the deal below, since Deal sets it again if the shape does not
        // fit.
        _over = false;
        ShapeFallDown();
    }

    public void ShapeFallDown()
    {
        // The first shape is always id 1, the square that fits the gap; later ids run from 0 to
        // the maximum count minus 1.
        int id = _first ? 1 : EngineRandom.Range(0, TetrisConst.TetrisTraditionShapeMaxCount);
        _first = false;
        Deal(id);
    }

    /// <summary>Puts shape <paramref name="id"/> in at its spawn cell, in place of a shape still moving.</summary>
    public void Deal(int id)
    {
        // The pattern matches neither null nor a shape that has stopped, so only a shape still
        // moving is cleaned away.
        if (Current is { isStopMove: false })
            Current.CleanView();
        var pool = GameObjPool.Instance.GetPool(TetrisShapeTemplates.ShapePath(id));
        if (pool is null)
            return;
        var go = pool.GetGameObject();
        go.transform.SetParent(_shapeLayer, false);
        var shape = go.GetComponent<TetrisShape>()!;
        shape.tetrisController = this;
        shape.mode = Mode;
        shape.Init(pool, id);
        Current = shape;
        // The bounds test comes first, so the map lookup is skipped for cells outside the well.
        if (!TetrisMode.IsInsideMap(shape.Cells) || !Mode!.IsShapePositionValid(shape.Cells))
        {
            // The well is full: write what fits, sweep, and start again.
            shape.PullDataToMap();
            shape.CleanView();
            // With no current shape, gestures made during the sweep have nothing to act on.
            Current = null;
            _over = true;
            StartCoroutine(Views!.GameOverAnim(NewGame));
            return;
        }
        shape.StartMove();
        shape.ShowShadow();
    }

    protected override void Update()
    {
        if (Mode is null || _over)
            return;
        TetrisTouchInput.ApplyKeys(Current);
        touch.Tick(Time.deltaTime);
        Mode.Tick(Time.deltaTime);
        // A spawn request waits until clearing ends, so no shape is dealt into rows still being
        // removed.
        if (Mode.PendingSpawn && !Mode.IsClearing)
        {
            // Reset before dealing, so one request yields one shape.
            Mode.PendingSpawn = false;
            ShapeFallDown();
        }
        // The deal just above may have found the well full and left Current null.
        Current?.ShapeUpdate();
        ShowScore();
    }

    private void ShowScore()
    {
        int s = Score?.ScoreData.score ?? 0;
        if (s == _shownScore || _scoreLabel is null)
            return;
        _shownScore = s;
        // A new text only when the score changes.
        _scoreLabel.text = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Converts to canvas units, so drag distances do not depend on the window's pixel size.
    /// </summary>
    private static Vector2 CanvasOf(PointerEventData e) => Canvas.ScreenToCanvas(e.position);

    public void OnPointerDown(PointerEventData eventData) => touch.OnPress();

    public void OnBeginDrag(PointerEventData eventData) => touch.OnBeginDrag(CanvasOf(eventData));

    /// <summary>
    /// The touch helper turns the movement into a result, which Apply then carries out on the
    /// current shape.
    /// </summary>
    public void OnDrag(PointerEventData eventData) => TetrisTouchInput.Apply(touch.OnDrag(CanvasOf(eventData)), Current);

    public void OnPointerUp(PointerEventData eventData) => TetrisTouchInput.Apply(touch.OnRelease(), Current);
}
