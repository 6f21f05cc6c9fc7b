/*
 * Runs one falling-blocks game by joining the board rules, the shape spawner, the score, the views
 * and the stored records. Init has to come before StartGame, because it loads the records and
 * makes the Score, Mode and ShapeSpawner that StartGame relies on. Update then drives each frame,
 * and TetrisMode calls back into ShapeFallDown once a landing has settled, which brings the next
 * shape or ends the game. A spawn only marks a save as due; Update writes it when no clear is
 * running. Two flags hold the game: isPause is handed to the shape, while isPauseByShowHistroyEff
 * cuts Update short.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The falling-blocks game from opening to leaving: a new or a resumed game, each spawn and the game over, the
/// frame's fall and input, pause and freeze, and the saves. One instance, on the mode's screen.
/// </summary>
public sealed class TetrisController : MonoBehaviour, ITetrisController, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler
{
    public const string TerisScoreDataPath = "tetris_score_data";
    public const float MoveStepDistance = TetrisTouchInput.StepDistanceX;
    public const float MoveStepYDistance = TetrisTouchInput.StepDistanceY;
    public const float MoveStepYStepDis = TetrisTouchInput.LevelDistance;
    public const float QuickDragDown = TetrisTouchInput.FlickTime;
    /// <summary>Seconds from the game-over spawn to the result panel: the sweep of 20 rows and its last wait.</summary>
    public const float GameOverSweepTime = 20 * 0.1f + 0.4f;

    public static TetrisController? Instance { get; private set; }

    [ResetAfterRun]
    private static void ResetStatics() => Instance = null;

    public RectTransform? bgGridRectTrans;
    public RectTransform? bgGridShadowRectTrans;
    public RectTransform? mapItemRt;
    public RectTransform? tetrisItemParent;
    public RectTransform? shapeParent;
    public RectTransform? hintRectTrans;
    public RectTransform? effectGoParent;
    public GameObject? guideHint;
    public RectTransform? GameBoardTrans;
    public TetrisRewardBoxWrap? rewardUI;
    public TetrisHistoryScoreEff? HighScoreEff;
    public TetrisStopHighLightEff? StopHighLightEff;

    public TetrisShape? curShape;
    public TetrisMode? Mode;
    public TetrisScore? Score;
    public ShapeSpawner? ShapeSpawner;
    public TetrisShapeHint? TetrisShapeHint;
    public TetrisBgGridItemCtrl? TetrisBgGridItemCtrl;
    public TetrisItemEffectCtrl? TetrisItemEffectCtrl;
    public TetrisComboEff? TetrisComboEff;
    public bool isPause;
    public bool isPauseByShowHistroyEff;
    public int step;
    public readonly TetrisTouchInput touch = new();
    public float prevSaveTime;
    public const float saveTimeSpace = 0.5f;
    public static readonly Vector3 shakePos = new(0f, 10f, 0f);

    /// <summary>True from a blocked spawn until the result panel is up.</summary>
    public bool IsSweeping { get; private set; }

    public TetrisDataManager TetrisDataManager => TetrisDataManager.Instance;

    public int shapeStepIsFast => touch.shapeStepIsFast;

    /// <summary>
    /// Guards the part of Init that must run a single time: the hint, the spawner, the view
    /// controllers and the delegates outlive a replay, while Score and Mode are made anew on each
    /// Init.
    /// </summary>
    private bool _madeOnce;
    // The board and the score changed (a landing, a clear's end): both reach the store at the end of the frame.
    private bool _commitPending;
    private Action? _onSweepEnd;
    private Action<Vector3, int, int>? _onClearPoints;
    private TetrisMode.CellsHandler? _onLanded;

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // Another controller may have set Instance in its Awake before this one is destroyed; the
        // test keeps that newer reference.
        if (Instance == this)
            Instance = null;
    }

    public void SetComboEff(TetrisComboEff? eff)
    {
        TetrisComboEff = eff;
        if (eff is not null)
            eff.tetrisController = this;
    }

    public void Init()
    {
        var dm = TetrisDataManager;
        dm.Load();
        rewardUI?.Init(dm, this);
        Score = new TetrisScore(TerisScoreDataPath);
        Score.OnScoreChange = () => rewardUI?.UpdateScore(false);
        if (!_madeOnce)
        {
            _madeOnce = true;
            if (hintRectTrans is not null)
            {
                hintRectTrans.GetComponent<TetrisHintAni>()?.Setup();
                TetrisShapeHint = new TetrisShapeHint(hintRectTrans);
                TetrisShapeHint.LoadShapePrefab();
            }
            // The score is read through the property at each call, so the spawner, made once,
            // follows the Score object that a later Init puts in place.
            ShapeSpawner = new ShapeSpawner(this, shapeParent, TetrisShapeHint, () => Score?.ScoreData.score ?? 0);
            if (bgGridRectTrans is not null && bgGridShadowRectTrans is not null)
                TetrisBgGridItemCtrl = new TetrisBgGridItemCtrl(bgGridRectTrans, bgGridShadowRectTrans);
            if (effectGoParent is not null)
                TetrisItemEffectCtrl = new TetrisItemEffectCtrl(effectGoParent);
            _onSweepEnd = OnGameOverSweepEnd;
            _onClearPoints = (at, points, rows) => TetrisComboEff?.ShowEff(at, points, rows);
            _onLanded = cells => StopHighLightEff?.Play(cells);
        }
        // A new Mode starts with an empty board, no running clear and no pending spawn, so nothing
        // carries over from the game before.
        Mode = new TetrisMode(this, Score, TetrisBgGridItemCtrl, TetrisItemEffectCtrl, mapItemRt) { OnClearPoints = _onClearPoints, OnLanded = _onLanded };
        ShapeSpawner!.Init();
        HighScoreEff?.Init(Freeze, Unfreeze);
    }

    public void StartGame()
    {
        var dm = TetrisDataManager;
        QVPlayerPrefs.SetBool(PrefsKey.Box_NewRule_Tetris, true);
        TetrisItemEffectCtrl?.RecycleAllEffect();
        TetrisComboEff?.Hide();
        HighScoreEff?.Hide();
        StopHighLightEff?.Hide();
        isPause = false;
        isPauseByShowHistroyEff = false;
        IsSweeping = false;
        touch.OnPress();
        TetrisBgGridItemCtrl?.AllItemDeActive();
        TetrisBgGridItemCtrl?.AllItemShadowDeActive();
        if (dm.TetrisGameData.isValid)
        {
            Mode!.LoadData(dm.TetrisGameData);
            ShapeSpawner!.LoadData(dm.TetrisGameData);
            rewardUI?.DropGetTimes();
            int saved = dm.TetrisGameData.downShape;
            // A saved id of -1 means that no shape was falling, so the next one comes from the
            // queue. Any other id passes through ValidShapeId and that shape enters again; its
            // position on the board is not part of the record.
            var (pool, id) = saved == -1 ? ShapeSpawner.GetSpawnShapePrefab() : (ShapeSpawner.GetSpawnShapePrefab(TetrisGameData.ValidShapeId(saved)), TetrisGameData.ValidShapeId(saved));
            curShape = ShapeSpawner.InstantiateShape(pool, id);
            curShape?.StartMove();
        }
        else
        {
            step = 0;
            rewardUI?.CleanData();
            dm.IsGameOver = false;
            dm.SetGameStart();
            ShapeSpawner!.CachePrefab(ShapeSpawner.QueueLength);
            dm.SetGameStart();
            var (pool, id) = ShapeSpawner.GetSpawnShapePrefab();
            curShape = ShapeSpawner.InstantiateShape(pool, id);
            curShape?.StartMove();
            // Sits in the new-game branch so that a resumed game is not counted as another start.
            TetrisLogEvent.GameTimeEvent();
        }
        if (guideHint is not null)
        {
            bool first = !QVPlayerPrefs.GetBool(TetrisConst.IsShowedGuideKey, false);
            guideHint.SetActive(first);
            if (first)
                QVPlayerPrefs.SetBool(TetrisConst.IsShowedGuideKey, true);
        }
        rewardUI?.UpdateScore(true);
        EventCenter.Broadcast(BlockPEventType.UITetrisUpdateScore, Score!.ScoreData.score);
        EventCenter.Broadcast(BlockPEventType.UITetrisUpdateHistoryScore, Score.ScoreData.historyScore);
    }

    /// <summary>The landed shape is done: the next one comes in, or, when it does not fit on the board, the game ends.</summary>
    public void ShapeFallDown()
    {
        if (ShapeSpawner is null || Mode is null)
            return;
        curShape = null;
        // The write is left to Update: by then the next shape is in place, so the board and that
        // shape's id are stored together.
        _commitPending = true;
        var (pool, id) = ShapeSpawner.GetSpawnShapePrefab();
        var shape = ShapeSpawner.InstantiateShape(pool, id);
        curShape = shape;
        if (shape is null)
            return;
        // Only the bounds are tested here, not whether the cells are occupied. A single cell
        // outside, such as one in row -1, ends the game.
        if (TetrisMode.IsInsideMap(shape.Cells))
        {
            shape.StartMove();
            if (isPause)
                shape.Pause();
            step++;
            return;
        }
        shape.PullDataToMap();
        shape.CleanView();
        curShape = null;
        TetrisBgGridItemCtrl?.AllItemShadowDeActive();
        // SetGameOver swaps the game record for an empty one and raises the flag that makes Save
        // return early, so the write still due from this landing cannot put the finished game
        // back.
        TetrisDataManager.SetGameOver();
        QVPlayerPrefs.Save();
        TetrisLogEvent.GameOverTimeEvent();
        MyLogEvent.LogTotalComplete();
        IsSweeping = true;
        // The sweep reports its end through the cached delegate. Without a grid view there is
        // nothing to sweep, so the end runs at once and the result panel still opens.
        if (TetrisBgGridItemCtrl is not null)
            StartCoroutine(TetrisBgGridItemCtrl.GameOverAnim(_onSweepEnd));
        else
            OnGameOverSweepEnd();
    }

    private void OnGameOverSweepEnd()
    {
        IsSweeping = false;
        if (GameAdHelper.IsInterstitialReady())
            GameAdHelper.ShowInterstitial(null);
        UIManager.Instance?.Show<UITetrisSettlement>();
    }

    public bool IsGameOver => TetrisDataManager.IsGameOver;

    protected override void Update()
    {
        if (Mode is null)
            return;
        float dt = Time.deltaTime;
        // The clear and its effects run on, also while frozen or paused.
        Mode.Tick(dt);
        // A save during a clear finishes it on the spot and sets PendingSpawn, since FinishClear
        // will then not run to call ShapeFallDown. The flag is lowered before the call so that the
        // spawn happens once.
        if (Mode.PendingSpawn && !Mode.IsClearing)
        {
            Mode.PendingSpawn = false;
            if (!IsGameOver)
                ShapeFallDown();
        }
        // The freeze holds back the fall, the input, the play-time count and a due save. A normal
        // pause does not stop the frame here; it acts through the shape's own Pause and the
        // argument to GameTimerEvent.
        if (isPauseByShowHistroyEff)
            return;
        curShape?.ShapeUpdate();
        if (!IsGameOver)
            TetrisTouchInput.ApplyKeys(curShape);
        touch.Tick(dt);
        TetrisLogEvent.GameTimerEvent(isPause);
        // Saving during a clear would force it to finish and cut its animation short, so the write
        // waits. With full rows that means the 0.72 s of the clear; without them CheckMap spawns
        // at once and nothing delays the write.
        if (_commitPending && !Mode.IsClearing && !Mode.PendingSpawn)
        {
            _commitPending = false;
            SaveData();
        }
    }

    public void Pause()
    {
        isPause = true;
        curShape?.Pause();
    }

    public void Resume()
    {
        isPause = false;
        curShape?.Resume();
    }

    public void Freeze() => isPauseByShowHistroyEff = true;

    public void Unfreeze(bool ended) => isPauseByShowHistroyEff = false;

    /// <summary>The board, the queue, the falling shape's id and the score, in one write; nothing once the game is over.</summary>
    public void SaveData() => Save(background: false);

    public void InBackGroundSaveData() => Save(background: true);

    private void Save(bool background)
    {
        var dm = TetrisDataManager;
        // After a game over the store already holds the empty record, and a later save from a
        // focus loss or a quit must not overwrite it.
        if (dm.IsGameOver || Mode is null || ShapeSpawner is null)
            return;
        var data = dm.TetrisGameData;
        data.isValid = true;
        // The board goes first: either call completes a running clear, which drops rows, adds
        // points and sets PendingSpawn, and the shape id chosen below depends on that. Only the
        // foreground call also recycles the effects on screen.
        if (background)
            Mode.InBackGroundSaveData(data);
        else
            Mode.SaveData(data);
        ShapeSpawner.SaveData(data);
        // A stopped shape or a pending spawn is stored as -1, which StartGame reads as a call for
        // the next queued shape. With neither a shape nor a pending spawn, the id already in the
        // record stays.
        if (curShape is not null)
            data.downShape = curShape.isStopMove ? -1 : curShape.ShapeID;
        else if (Mode.PendingSpawn)
            data.downShape = -1;
        dm.Save();
        QVPlayerPrefs.Save();
    }

    public void LoadData()
    {
        Mode?.LoadData(TetrisDataManager.TetrisGameData);
        ShapeSpawner?.LoadData(TetrisDataManager.TetrisGameData);
    }

    public void CleanView()
    {
        if (curShape is { isStopMove: false })
            curShape.CleanView();
        curShape = null;
        // Left set, this would make the next Update spawn a shape into the emptied view.
        if (Mode is not null)
            Mode.PendingSpawn = false;
        // Stopping the sweep also drops its end callback, so the result panel does not open and
        // IsSweeping has to be lowered by hand.
        StopAllCoroutines();
        IsSweeping = false;
        TetrisBgGridItemCtrl?.AllItemDeActive();
        TetrisBgGridItemCtrl?.AllItemShadowDeActive();
        TetrisShapeHint?.CleanHint();
        TetrisItemEffectCtrl?.RecycleAllEffect();
        StopHighLightEff?.Hide();
        TetrisComboEff?.Hide();
    }

    public void RePlayGame()
    {
        CleanView();
        // The emptied record has to be stored before Init, because Init loads both records from
        // the store again and would otherwise bring the old board back.
        TetrisDataManager.RePlayGame();
        QVPlayerPrefs.Save();
        Init();
        StartGame();
    }

    /// <summary>The throttled save of a focus loss or a pause: at most once per half second of real time.</summary>
    public void ThrottledSave()
    {
        // Real time runs on whatever the time scale. After a save at 10.0 s, a call at 10.5 s is
        // dropped because 0.5 is not more than saveTimeSpace, and one at 10.6 s writes.
        float now = Time.realtimeSinceStartup;
        if (now - prevSaveTime <= saveTimeSpace)
            return;
        prevSaveTime = now;
        SaveData();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && gameObject.activeInHierarchy)
        {
            // The throttle may drop the first call, but the background save follows regardless, so
            // a focus loss during a game is still written.
            ThrottledSave();
            InBackGroundSaveData();
        }
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus && gameObject.activeInHierarchy)
            ThrottledSave();
    }

    // Closing the window saves as a focus loss does.
    protected override void OnApplicationQuit()
    {
        // No throttle here: a save dropped on quitting would have no later call to make up for it.
        if (gameObject.activeInHierarchy)
            SaveData();
    }

    public void RotateShape() => curShape?.RotateShape();

    public void StepLeft() => curShape?.StepLeft();

    public void StepRight() => curShape?.StepRight();

    public void Rocket() => curShape?.Rocket();

    /// <summary>
    /// Every drag-down level above 0 gives the same fast step time; a higher level does not shorten
    /// it further here.
    /// </summary>
    public float GetStepTime() => shapeStepIsFast > 0 ? TetrisShape.ShapeStepFastTime : TetrisShape.ShapeStepNormalTime;

    private static Vector2 CanvasOf(PointerEventData e) => Canvas.ScreenToCanvas(e.position);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (guideHint is not null && guideHint.activeSelf)
            guideHint.SetActive(false);
        touch.OnPress();
    }

    public void OnBeginDrag(PointerEventData eventData) => touch.OnBeginDrag(CanvasOf(eventData));

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsGameOver)
            TetrisTouchInput.Apply(touch.OnDrag(CanvasOf(eventData)), curShape);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // The release reaches the touch state before the game-over test, so the press is ended
        // there even when its gesture is not applied.
        var g = touch.OnRelease();
        if (!IsGameOver)
            TetrisTouchInput.Apply(g, curShape);
    }
}
