/*
 * Runs the guide as a chain of player actions and coroutines. Init wires the view once and deals
 * the first piece; the pointer handlers then lift it, preview it on the board and, on release,
 * either rotate it, place it or slide it back. A placed drop that completes something starts the
 * clear coroutine, which empties the cells, reports the score, shows a popup and deals the next
 * piece, or leaves the guide when no shapes remain. NewGuidId ties these paths together: it
 * selects the target cells and is the step number reported. The hint hands are advanced from
 * Update.
 */
using System.Collections;
using System.Globalization;
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The scripted first game: four drops on prepared boards (a row, a column, a box, then the rotate prop and a turned
/// L completing a row and a column at once). A drop is taken only on the step's target cells; anything else slides
/// back. Ends, or is skipped, into a classic game.
/// </summary>
public class NewbieGuideGamePanel : UIView, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Spacing of the hand's offsets and speed, in canvas units per unit.</summary>
    public const float HandUnit = 100f;

    public BlockPuzzleMono? BlockPMono;
    public BlockPuzzleBoard? BlockPBoard;
    public RectTransform[] transPanel = [];
    public List<Block> ListBlock = [];
    public List<int> ListGroup = [];
    /// <summary>
    /// Current step. 1 to 3 are the single cells; the L starts at 4, moves to 5 when the rotate
    /// toggle is turned on and to 6 when the piece is then pressed or dragged.
    /// </summary>
    public int NewGuidId;
    public RectTransform? transProp;
    public RectTransform? ImgRotating;
    public Toggle? TogRotating;
    public Button? btnClose;
    public Button? btnContinue;
    public RectTransform? transGestures;
    public RectTransform? transGesturesAnimation;
    public RectTransform[] transNewbies = [];
    public Vector3 transPanel3;
    /// <summary>
    /// Start point of the hand's loop. BlockComplete also uses it to hold the spot beside the
    /// rotate toggle.
    /// </summary>
    public Vector3 EmptyBlockVe;
    /// <summary>
    /// True while the carrying hand is still wanted. BlockUp clears it on the first placed drop, so
    /// this hand belongs to the first step.
    /// </summary>
    public bool IsBlockAnim;
    public bool IsDown;
    public bool isClick;
    /// <summary>
    /// Mirrors the rotate toggle and stays true through a drag, while DataManager.isRotation is
    /// switched off for the drag and back on at release.
    /// </summary>
    public bool RoteIsOn;
    public RectTransform? transCombo;
    public Label? SingleScoreText;
    public RectTransform? transStreak;
    public Label? StreakScore;
    public Label? StreakNum;
    public RectTransform? transComboEff;
    public Label? ComboScore;
    public Label? ComboNum;
    public RectTransform? transImgTips;
    public RectTransform? blockPool;
    public readonly List<GameObject> listEffect = new(32);
    /// <summary>
    /// Speed of the hand in HandUnit steps per second, so 5 means 500 canvas units a second.
    /// </summary>
    public float speed = 5f;

    public readonly WaitForSeconds delay = new(0.5f);
    public readonly WaitForSeconds delay2s = new(2f);
    public readonly WaitForSeconds delay1S = new(1f);
    public readonly WaitForSeconds delay1S5 = new(1.5f);
    public readonly WaitForSeconds delay03 = new(0.3f);

    // Drag state, as on the board screen.
    public Block? BlockGroup;
    public RectTransform? MoveBlock;
    public bool isDrage;
    public bool isOnGrid;
    /// <summary>
    /// Added to the pointer's local y while a piece is held, so the piece sits at an offset from
    /// the finger. It is looked up again on each press, because it depends on shape and angle.
    /// </summary>
    public float MovePos;
    public BlockGrid? tmpGrid;
    /// <summary>
    /// Cells the held piece would cover, x first and y second. Empty means there is no valid drop
    /// at the current position.
    /// </summary>
    public readonly List<Vector2Int> mlistGrid = new(9);
    /// <summary>
    /// Cell count of the last placed piece, kept because the score is reported by the clear
    /// coroutine after BlockGroup has been set to null.
    /// </summary>
    public int blockNum;

    private DataManager? dataManager;
    private RectTransform? boardTransform;
    private bool wired;
    private Coroutine? dealRoutine;
    private Coroutine? clearRoutine;
    /// <summary>
    /// Reused by TargetCells, which returns this same list. Its contents last only until the next
    /// call.
    /// </summary>
    private readonly List<Vector2Int> targets = new(5);
    private BlockClearInfo? clearInfo;
    private readonly WaitForSeconds clearStep = new(0.03f);
    private readonly WaitForSeconds wait04 = new(0.4f);
    private readonly WaitForSeconds wait12 = new(1.2f);
    /// <summary>
    /// Held in a field so that the same delegate is passed to AddListener in InitStart and to
    /// RemoveListener in OnDestroy.
    /// </summary>
    private readonly CallBack<int> onNewbieScore;
    /// <summary>
    /// Keyed by the number alone, so each prefix needs its own cache: this one for "+", the next
    /// for "x".
    /// </summary>
    private readonly Dictionary<int, string> plusTexts = [];
    private readonly Dictionary<int, string> timesTexts = [];

    // The hand: a loop of phases timed by hand, so a frame with it running allocates nothing.
    private int handPhase = -1;
    /// <summary>
    /// Seconds since the current phase began; Next and CheckBlockAnim set it back to zero.
    /// </summary>
    private float handClock;
    private float handTravel;
    private Vector3 handEnd;
    private bool tapping;
    private float tapClock;

    public NewbieGuideGamePanel() => onNewbieScore = ShowExtraScore;

    public override UIType GetUIType() => UIType.Normal;

    /// <summary>The guide has ended or was skipped during this run.</summary>
    public bool IsFinished { get; private set; }

    public override void Init()
    {
        base.Init();
        InitStart();
    }

    public override void Hide() => base.Hide();

    /// <summary>
    /// Finds the child views by path and tolerates missing ones. The wired flag makes a repeated
    /// Init harmless: without it the listeners would be added twice and the guide would restart at
    /// step one.
    /// </summary>
    private void InitStart()
    {
        if (wired)
            return;
        wired = true;
        // May stay null when there is no GameManager. Later uses go through a null check, so the
        // guide still plays, only without scoring or combo counting.
        dataManager = GameManager.HasInstance ? GameManager.Instance.Datamanager : null;
        BlockPMono = transform.Find("BPGrid")?.GetComponent<BlockPuzzleMono>();
        boardTransform = BlockPMono?.transform;
        BlockPBoard = new BlockPuzzleBoard(BlockData.Row, BlockData.Col);
        BlockPMono?.InitBlock(BlockPBoard, dataManager);
        var slots = transform.Find("BlockImage/BlockPanel");
        transPanel = new RectTransform[slots?.childCount ?? 0];
        for (int i = 0; i < transPanel.Length; i++)
            transPanel[i] = slots!.GetChild(i);
        transProp = transform.Find("transProp");
        ImgRotating = transform.Find("transProp/ImgRotating");
        TogRotating = transform.Find("transProp/ImgRotating/TogRotating")?.GetComponent<Toggle>();
        btnClose = transform.Find("btnClose")?.GetComponent<Button>();
        btnContinue = transform.Find("btnContinue")?.GetComponent<Button>();
        transGestures = transform.Find("BlockImage/gestures");
        transGesturesAnimation = transform.Find("BlockImage/gesturesAnimation");
        var newbie = transform.Find("newbie");
        transNewbies = new RectTransform[newbie?.childCount ?? 0];
        for (int i = 0; i < transNewbies.Length; i++)
            transNewbies[i] = newbie!.GetChild(i);
        transCombo = transform.Find("Combo");
        SingleScoreText = transform.Find("Combo/SingleScore")?.GetComponent<Label>();
        transStreak = transform.Find("Streak");
        StreakScore = transform.Find("Streak/guadian (1)")?.GetComponent<Label>();
        StreakNum = transform.Find("Streak/Streak/guadian")?.GetComponent<Label>();
        transComboEff = transform.Find("ComboEff");
        ComboScore = transform.Find("ComboEff/guadian (1)")?.GetComponent<Label>();
        ComboNum = transform.Find("ComboEff/Streak/guadian")?.GetComponent<Label>();
        transImgTips = transform.Find("BlockImage/ImgTips");
        blockPool = transform.Find("blockPool");

        transProp?.gameObject.SetActive(false);
        btnClose?.onClick.AddListener(OnClickClose);
        btnContinue?.onClick.AddListener(OnClickContinue);
        btnContinue?.gameObject.SetActive(false);
        // Set without notification and before the listener is attached, so preparing the toggle
        // does not run OnValueRote with its sound and step logic.
        TogRotating?.SetIsOnWithoutNotify(false);
        TogRotating?.onValueChanged.AddListener(OnValueRote);
        transGesturesAnimation?.gameObject.SetActive(false);
        transGestures?.gameObject.SetActive(false);
        // Slot 1 is the only slot the guide deals into, so its position anchors both hint hands.
        if (transPanel.Length > 1)
            transPanel3 = transPanel[1].position;
        EventCenter.AddListener(BlockPEventType.NewbieScore, onNewbieScore);

        var blockImage = transform.Find("BlockImage");
        if (blockImage != null)
        {
            float f = BlockData.getScaleFactor();
            var at = blockImage.anchoredPosition;
            // Scales the tray's vertical offset with the screen factor and adds 20 units above
            // 1.1. For example, y = -500 with f = 1.2 gives -600 + 20 = -580.
            blockImage.anchoredPosition = new Vector2(at.x, at.y * f + (f > 1.1f ? 20f : 0f));
        }
        InitBlock();
    }

    protected override void OnDestroy()
    {
        EventCenter.RemoveListener(BlockPEventType.NewbieScore, onNewbieScore);
        base.OnDestroy();
    }

    // World length of one canvas unit here, read off two neighbouring board cells.
    private float WorldPerUnit()
    {
        // Compares the world distance between two adjacent cells with their pitch in canvas units.
        // Falls back to 1 when the cells are missing or lie on the same point, so callers can
        // divide by the result.
        var grid = BlockPMono?.BPGrid;
        if (grid?[4, 4] == null || grid[4, 5] == null)
            return 1f;
        float d = (grid[4, 5].transform.position - grid[4, 4].transform.position).magnitude;
        return d > 0f ? d / BoardTemplates.CellPitch : 1f;
    }

    /// <summary>
    /// Turns hand units into a world offset: (0.7, -0.8) is 70 canvas units to the right and 80
    /// down, whatever the canvas scale.
    /// </summary>
    private Vector3 HandOffset(float x, float y)
    {
        float u = WorldPerUnit() * HandUnit;
        return new Vector3(x * u, y * u, 0f);
    }

    /// <summary>The first step: the first board, the first piece and the hand.</summary>
    public void InitBlock()
    {
        // Refills the queue from GuideShapes. RefreshBlock takes one shape off the front per step,
        // and an empty queue is what later ends the guide.
        ListGroup.Clear();
        ListGroup.AddRange(GuideShapes);
        dealRoutine = StartCoroutine(RefreshBlock());
        PaintPattern(0);
        // Patterns count from 0 and steps from 1, so the first board is pattern 0 while the step
        // is 1. BlockComplete keeps this relation by painting with the old step number before
        // raising it.
        NewGuidId = 1;
        EmptyBlockVe = transPanel3 + HandOffset(0.7f, -0.8f);
        IsBlockAnim = true;
        if (transGestures != null)
        {
            transGestures.gameObject.SetActive(true);
            transGestures.position = transPanel3;
        }
        GesturesMove();
    }

    /// <summary>The shapes the script deals, in order: three single cells, then the L.</summary>
    public static readonly int[] GuideShapes = [15, 15, 15, 11];

    /// <summary>
    /// Fills the board model first and then hands the chosen pattern to the view, so that both show
    /// the same step.
    /// </summary>
    private void PaintPattern(int index)
    {
        if (BlockPMono == null || BlockPBoard == null)
            return;
        var patterns = BlockPBoard.SetNewGuidFill();
        BlockPMono.SetNewGuidDate(patterns[index], index);
    }

    /// <summary>The step's target cells, in the order a drop's preview lists them.</summary>
    public List<Vector2Int> TargetCells()
    {
        targets.Clear();
        if (BlockPMono == null)
            return targets;
        // Looks the cells up by the current step, so the answer changes as soon as NewGuidId does,
        // including the moves from 4 to 5 and 6 within the L's turn.
        foreach (var g in BlockPMono.getListVecPos(NewGuidId))
            targets.Add(g.gridXY);
        return targets;
    }

    /// <summary>
    /// Deals the first queued shape into slot 1 over a few frames. Only pieces put in ListBlock
    /// respond to a press, so the piece cannot be picked up before it has been added here.
    /// </summary>
    public IEnumerator RefreshBlock()
    {
        ListBlock.Clear();
        // The rotate prop appears when the L is dealt. BlockComplete starts this routine while
        // NewGuidId is still 3 and raises it to 4 afterwards.
        if (NewGuidId == 3)
            transProp?.gameObject.SetActive(true);
        yield return null;
        if (ListGroup.Count > 0 && transPanel.Length > 1)
        {
            var go = BlockPool.Instance.GetGameObj(transPanel[1], ListGroup[0], false);
            var block = go?.GetComponent<Block>();
            if (go != null && block != null)
            {
                go.transform.localScale = new Vector3(BlockData.ScaleNum, BlockData.ScaleNum, 1f);
                go.transform.localPosition = Vector3.zero;
                ListBlock.Add(block);
                block.index = ListGroup[0];
                block.SetIntColorAngle(EngineRandom.Range(0, 5), 0);
                block.BlockInit(false);
                block.ResetScale(false);
                block.SetBlockRaycast(true);
                block.SetRota(false);
            }
        }
        yield return null;
        // The shape leaves the queue once it is dealt. After the L the queue is empty, and
        // HideEffact reads that as the end of the script.
        if (ListGroup.Count > 0)
            ListGroup.RemoveAt(0);
        // A piece dealt while the toggle is on must show its rotate state too, since OnValueRote
        // only reaches the pieces present when the toggle changes.
        if (RoteIsOn)
        {
            foreach (var b in ListBlock)
                b.SetRota(true);
        }
        dealRoutine = null;
    }

    // ---- The hand -------------------------------------------------------------------------------------------------

    /// <summary>Starts the hand's loop again when the hint is wanted.</summary>
    public void GesturesMove()
    {
        if (!IsBlockAnim || transGestures == null)
            return;
        CheckBlockAnim();
    }

    /// <summary>(Re)starts the hand's loop from its start point.</summary>
    public void CheckBlockAnim()
    {
        handPhase = 0;
        handClock = 0f;
        if (transGestures != null)
        {
            transGestures.position = EmptyBlockVe;
            transGestures.localScale = Vector3.one;
        }
    }

    /// <summary>Stops the hand where it is.</summary>
    public void SetGestures() => handPhase = -1;

    private void StepHand(float dt)
    {
        var hand = transGestures;
        if (handPhase < 0 || hand == null)
            return;
        // A press or a placed drop ends the loop. OnPointerUp starts it again through GesturesMove
        // if the piece was not placed.
        if (!IsBlockAnim || IsDown)
        {
            handPhase = -1;
            return;
        }
        handClock += dt;
        switch (handPhase)
        {
            case 0: // press at the start point
                // Shrinks from 1 to 0.6 in 0.3 s and holds that size until 0.6 s, which reads as a
                // finger pressing down.
                hand.localScale = Vector3.one * Mathf.Lerp(1f, 0.6f, Mathf.Clamp01(handClock / 0.3f));
                if (handClock >= 0.6f)
                {
                    var marker = transNewbies.Length > 0 ? transNewbies[0].position : hand.position;
                    // The end point is worked out on each loop from the first marker's present
                    // position. Without markers, the hand's own position is used instead.
                    handEnd = marker + HandOffset(0.6f, -0.8f);
                    float d = (handEnd - EmptyBlockVe).magnitude / (WorldPerUnit() * HandUnit);
                    // Distance in hand units over speed: 10 units at speed 5 take 2 s. The floor
                    // of 0.05 s keeps the division in the carry phase away from zero when start
                    // and end coincide.
                    handTravel = Math.Max(d / speed, 0.05f);
                    Next();
                }
                break;
            case 1: // carry to the target
                hand.position = Vector3.Lerp(EmptyBlockVe, handEnd, Mathf.Clamp01(handClock / handTravel));
                // Rests on the target for 0.3 s after arriving, before letting go.
                if (handClock >= handTravel + 0.3f)
                    Next();
                break;
            case 2: // let go
                hand.localScale = Vector3.one * Mathf.Lerp(0.6f, 1f, Mathf.Clamp01(handClock / 0.3f));
                // The wait grows with the travel time. With a 2 s carry, one loop is 0.6 + 2.3 +
                // 2.6 = 5.5 s.
                if (handClock >= handTravel + 0.6f)
                    CheckBlockAnim();
                break;
        }
    }

    private void Next()
    {
        handPhase++;
        handClock = 0f;
    }

    // The tap on the piece in the rotate step: once a second until the piece is pressed.
    private void StepTap(float dt)
    {
        var hand = transGesturesAnimation;
        if (!tapping || hand == null)
            return;
        if (isClick)
        {
            tapping = false;
            hand.gameObject.SetActive(false);
            return;
        }
        tapClock += dt;
        // Subtracts a second instead of zeroing the clock, so the frame's overshoot carries over
        // and the beat does not drift.
        if (tapClock >= 1f)
            tapClock -= 1f;
        // One beat: shrink until 0.3 s, hold until 0.5 s, grow until 0.7 s, then rest at full size
        // until 1 s. At 0.6 s the scale is halfway back, 0.8.
        float s = tapClock < 0.3f ? Mathf.Lerp(1f, 0.6f, tapClock / 0.3f)
            : tapClock < 0.5f ? 0.6f
            : tapClock < 0.7f ? Mathf.Lerp(0.6f, 1f, (tapClock - 0.5f) / 0.2f)
            : 1f;
        hand.localScale = Vector3.one * s;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        StepHand(dt);
        StepTap(dt);
        if (LaunchOptions.DebugKeys && Input.GetKeyDown(KeyCode.D))
            ShowEffStreak(1);
    }

    // ---- Rotate step ------------------------------------------------------------------------------------------------

    public void OnValueRote(bool isOn)
    {
        AudioManager.Instance.PlaySound(AudioManager.button);
        DataManager.isRotation = isOn;
        // Only the first switch to on during step 4 advances the script: it reports the step and
        // moves the tapping hand from the toggle to the piece. Other changes of the toggle just
        // hide the hints.
        if (isOn && !RoteIsOn && NewGuidId == 4)
        {
            SendStep(4);
            if (transGesturesAnimation != null)
            {
                transGesturesAnimation.gameObject.SetActive(true);
                transGesturesAnimation.position = transPanel3 + HandOffset(0.7f, -0.8f);
            }
            NewGuidId = 5;
            BlockRoteClickAnim();
        }
        else
        {
            transGestures?.gameObject.SetActive(false);
            transGesturesAnimation?.gameObject.SetActive(false);
            tapping = false;
        }
        // Assigned after the test above, which needs the previous state to tell a real switch to
        // on.
        RoteIsOn = isOn;
        foreach (var b in ListBlock)
            b.SetRota(isOn);
        // BlockGroup is the last pressed piece as long as it has not been placed, so its angle
        // follows the toggle even when no finger is on it.
        if (BlockGroup != null)
        {
            if (isOn)
                BlockGroup.SetAngleInt();
            else
                BlockGroup.RecoveryAngle();
        }
    }

    /// <summary>Starts the tap on the piece, which stops once it is pressed.</summary>
    public void BlockRoteClickAnim()
    {
        isClick = false;
        tapping = true;
        tapClock = 0f;
    }

    /// <summary>
    /// Called from both press and drag start. The first call moves the step from 5 to 6, so the
    /// second finds another step and does nothing, and step 5 is reported once.
    /// </summary>
    private void PressedInRotateStep()
    {
        if (NewGuidId != 5)
            return;
        isClick = true;
        SendStep(5);
        transGesturesAnimation?.gameObject.SetActive(false);
        tapping = false;
        NewGuidId = 6;
    }

    // ---- Pointer ----------------------------------------------------------------------------------------------------

    public void OnPointerDown(PointerEventData eventData)
    {
        var block = eventData.pointerPressRaycast.gameObject?.GetComponentInParent<Block>();
        // Ignores presses on anything that is not a dealt piece. A placed piece has already been
        // removed from ListBlock.
        if (block == null || !ListBlock.Contains(block))
            return;
        BlockGroup = block;
        MoveBlock = block.transform;
        IsDown = true;
        MovePos = BlockData.GetdisMove(block.index, block.Angle);
        if (IsBlockAnim)
        {
            SetGestures();
            transGestures?.gameObject.SetActive(false);
        }
        PressedInRotateStep();
        // In rotation mode a press does not lift the piece, because it may turn out to be a tap
        // that rotates it. The lift then waits for OnBeginDrag.
        if (!DataManager.isRotation)
        {
            AudioManager.Instance.PlaySound(AudioManager.PutPress);
            block.SetBlockImgScale(Block.HeldCellScale, Block.HeldCellScale, 1f);
            // Finishes any running slide or scaling first, so that it does not work against the
            // tweens started below.
            Tweens.Kill(MoveBlock, complete: true);
            if (MoveBlock.parent != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(MoveBlock.parent, eventData.position, RectTransTools.GetMainCamera(), out var local))
                MoveBlock.AnchorTo(new Vector2(local.x, local.y + MovePos), 0.03f);
            MoveBlock.ScaleTo(1f, 0.03f);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (BlockGroup == null || MoveBlock == null)
            return;
        PressedInRotateStep();
        isDrage = true;
        // Suspends rotation mode for the drag. OnPointerUp turns it back on, using RoteIsOn to
        // remember that it was active.
        if (RoteIsOn)
            DataManager.isRotation = false;
        Tweens.Kill(MoveBlock, complete: true);
        MoveBlock.localScale = Vector3.one;
        BlockGroup.SetRota(false);
        mlistGrid.Clear();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (BlockGroup == null || MoveBlock == null || !isDrage || BlockPMono == null)
            return;
        if (MoveBlock.parent != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(MoveBlock.parent, eventData.position, RectTransTools.GetMainCamera(), out var local))
            MoveBlock.anchoredPosition = new Vector2(local.x, local.y + MovePos);
        isOnGrid = IsInsideGrid(eventData.position);
        // The old preview is wiped on every move before a new one is computed, otherwise cells the
        // piece has left would stay coloured.
        BlockPMono.SetGridShadow();
        BlockPMono.ResetGridImg();
        mlistGrid.Clear();
        if (!isOnGrid)
            return;
        // The order matters: this picks tmpGrid, from which SetBlockVec then derives the covered
        // cells.
        CheckBlockHasValid();
        SetBlockVec();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <summary>The pointer and the piece are over the board, as on the board screen.</summary>
    public bool IsInsideGrid(Vector2 pointer)
    {
        var pieceRect = BlockGroup?.GetRect();
        if (pieceRect == null || boardTransform == null)
            return false;
        var piece = RectTransTools.RectTransformToScreenSpace(pieceRect);
        var board = RectTransTools.RectTransformToScreenSpace(boardTransform);
        // Moves the board's rectangle by half the piece's height before testing the overlap. The
        // pointer must also be below 73.6% of the screen height and left of 98% of its width, so
        // on a 1000 by 2000 screen x < 980 and y < 1472.
        board.y += piece.height / 2f;
        return piece.Overlaps(board) && pointer.y < 0.736f * Screen.height && pointer.x < 0.98f * Screen.width && piece.xMin > -50f;
    }

    /// <summary>The board cell nearest to the piece's anchor cell, or none.</summary>
    public void CheckBlockHasValid()
    {
        tmpGrid = null;
        var point = BlockGroup?.GetPoint();
        if (point == null || BlockPMono == null)
            return;
        var anchor = RectTransTools.RectTransformToScreenSpace(point);
        float best = float.MaxValue;
        foreach (var cell in BlockPMono.BPGrid)
        {
            var rect = RectTransTools.RectTransformToScreenSpace(cell.transform);
            // Only cells the anchor cell touches compete, and the closest centre wins. On equal
            // distance the cell met first is kept, because the comparison is strict.
            if (!anchor.Overlaps(rect))
                continue;
            float d = Vector2.Distance(anchor.center, rect.center);
            if (d < best)
            {
                best = d;
                tmpGrid = cell;
            }
        }
    }

    /// <summary>The cells the piece would cover at the chosen cell, previewed when they are all free.</summary>
    public void SetBlockVec()
    {
        var block = BlockGroup;
        mlistGrid.Clear();
        if (tmpGrid == null || block == null || BlockPBoard == null || BlockPMono == null)
            return;
        // Uses the shape at its present rotation. blockVec[0] is the anchor inside the shape
        // matrix, the one laid on tmpGrid.
        var shape = block.GetBlock(block.AngleRota);
        var anchor = block.blockVec.Length > 0 ? block.blockVec[0] : default;
        var at = tmpGrid.gridXY;
        if (shape is not null)
        {
            for (int r = 0; r < shape.GetLength(0); r++)
            {
                for (int c = 0; c < shape.GetLength(1); c++)
                {
                    if (shape[r, c] == 0)
                        continue;
                    // Shifts each filled shape cell so that the anchor lands on the chosen cell.
                    // With the board cell at (3, 4) and the anchor at (0, 1), shape cell (1, 1)
                    // goes to (4, 4).
                    var t = new Vector2Int(at.x + r - anchor.x, at.y + c - anchor.y);
                    // One cell outside 0 to 8 rejects the whole position; a piece is never
                    // previewed in part.
                    if (t.x < 0 || t.x > 8 || t.y < 0 || t.y > 8)
                    {
                        mlistGrid.Clear();
                        return;
                    }
                    mlistGrid.Add(t);
                }
            }
        }
        // An empty or incomplete list fails the count test, and occupied cells fail CanDrop.
        // Clearing the list is what makes OnPointerUp refuse the drop.
        if (mlistGrid.Count != block.GetBlockCount() || !BlockPBoard.Cells.CanDrop(mlistGrid))
        {
            mlistGrid.Clear();
            return;
        }
        var grid = BlockPMono.BPGrid;
        // The view's array is indexed [y, x], the reverse of the vector's order. Swapping the two
        // would colour the mirrored cells.
        foreach (var t in mlistGrid)
            grid[t.y, t.x].SetImageColor(block.colorInt, true);
    }

    /// <summary>The previewed cells are the step's targets, in the same order.</summary>
    public bool IsNewBie()
    {
        var want = TargetCells();
        if (want.Count != mlistGrid.Count)
            return false;
        // Compares position by position, so the targets must be listed in the row-by-row order in
        // which SetBlockVec scans the shape. The same cells in another order would be refused.
        for (int i = 0; i < want.Count; i++)
        {
            if (want[i] != mlistGrid[i])
                return false;
        }
        return true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        var block = BlockGroup;
        var piece = MoveBlock;
        IsDown = false;
        if (block == null || piece == null)
            return;
        bool placed = false;
        // A tap without a drag while the toggle is on turns the piece. A cancelled pointer neither
        // rotates nor places; it falls through to the slide back.
        if (RoteIsOn && !isDrage && !eventData.canceled)
        {
            AudioManager.Instance.PlaySound(AudioManager.button);
            block.SetRotation();
        }
        else if (!eventData.canceled && isDrage && isOnGrid && mlistGrid.Count > 0 && IsNewBie())
        {
            BlockUp();
            placed = true;
        }
        else
        {
            if (!RoteIsOn || isDrage)
                AudioManager.Instance.PlaySound(AudioManager.PutBack);
            // Stops the tween where it is instead of finishing it, so the slide back starts from
            // where the piece was released.
            Tweens.Kill(piece, complete: false);
            block.ResetScale(false);
            block.SetBlockImgScale(1f, 1f, 1f);
            // The return takes 0.15 s after a drag, but only 0.03 s after a plain press, where the
            // piece has hardly moved.
            piece.AnchorTo(Vector2.zero, isDrage ? 0.15f : 0.03f);
            piece.ScaleTo(BlockData.ScaleNum, isDrage ? 0.15f : 0.03f);
        }
        // The preview goes in each of the three outcomes, so no shadow outlives the drag.
        BlockPMono?.SetGridShadow();
        BlockPMono?.ResetGridImg();
        if (isDrage && RoteIsOn)
        {
            // Restores the rotation mode that OnBeginDrag suspended. A piece that came back also
            // gets its rotate state again; a placed one is about to be recycled.
            DataManager.isRotation = true;
            if (!placed)
                block.SetRota(true);
        }
        isDrage = false;
        isOnGrid = false;
        tmpGrid = null;
        MoveBlock = null;
        // Only the first step gets here with the hint still wanted: a failed try shows the hand
        // again and restarts its loop.
        if (!placed && IsBlockAnim && transGestures != null)
        {
            transGestures.gameObject.SetActive(true);
            GesturesMove();
        }
        // BlockGroup is dropped only after a placed drop. Otherwise it stays set, so a later
        // change of the toggle can still turn the piece.
        if (placed)
        {
            BlockPool.Instance.RecycleGO(block.gameObject);
            block.resetAngle();
            BlockGroup = null;
        }
        mlistGrid.Clear();
    }

    /// <summary>Places the dragged piece on the step's target cells and starts the clear.</summary>
    public void BlockUp()
    {
        var block = BlockGroup!;
        blockNum = block.GetBlockCount();
        block.SetBlockRaycast(false);
        // The cells must be filled before ClearRecovery runs, since that looks for completed units
        // on the board including this piece.
        BlockPMono!.BlockGridFillImg(mlistGrid, block);
        ClearRecovery(block);
        ListBlock.Remove(block);
        // Reports the step just finished. NewGuidId is raised only later, in BlockComplete, when
        // the clear has run.
        SendStep(NewGuidId);
        AudioManager.Instance.PlaySound(AudioManager.putDown);
        IsBlockAnim = false;
        SetGestures();
        transGestures?.gameObject.SetActive(false);
    }

    private static void SendStep(int step)
    {
        if (GameManager.HasInstance)
            GameManager.Instance.NewbieGuideIDStep(step);
    }

    // ---- Clear ------------------------------------------------------------------------------------------------------

    public void ClearRecovery(Block block)
    {
        var info = BlockClearInfo.Detect(BlockPBoard!, mlistGrid, clearInfo);
        // Kept in the field because ShowExtraScore runs from the NewbieScore event and reads the
        // unit count and streak from here.
        clearInfo = info;
        info.Color = block.colorInt;
        var dm = dataManager;
        if (info.Ordered.Count == 0)
        {
            // Nothing completed: a drop without a clear, and the script stays where it is.
            dm?.comboChecker.SetCombo(false);
            dm?.SingleScore(blockNum);
            return;
        }
        foreach (var c in info.Ordered)
            BlockPBoard!.Cells.MarkForClear(c);
        dm?.comboChecker.SetCombo(true);
        // Read after SetCombo(true), so that the streak includes this clear. Without a data
        // manager it counts as a first clear.
        info.Streak = dm?.comboChecker.continuous ?? 1;
        // Only a plain single clear has its popup placed on the board, at the clear's effect cell.
        // The other popups keep their own position.
        if (info.ClearCount == 1 && info.Streak == 1 && transCombo != null)
            transCombo.position = BlockPMono!.BPGrid[info.EffectPos.y, info.EffectPos.x].transform.position;
        clearRoutine = StartCoroutine(CheckClearBlock(info));
    }

    /// <summary>
    /// Frees all the cells in the model at once, then empties them on screen one by one, 0.03 s
    /// apart: 9 cells take about 0.27 s, and a row crossing a column, 17 cells, about 0.51 s.
    /// </summary>
    private IEnumerator CheckClearBlock(BlockClearInfo info)
    {
        var grid = BlockPMono!.BPGrid;
        foreach (var c in info.Ordered)
            BlockPBoard!.Cells.Free(c);
        for (int i = 0; i < info.Ordered.Count; i++)
        {
            yield return clearStep;
            var c = info.Ordered[i];
            var cell = grid[c.y, c.x];
            var eff = BlockPool.Instance.GetGameObjEffect(transform, info.Color);
            if (eff != null)
            {
                eff.transform.position = cell.transform.position;
                // Collected so that HideEffact, or EmptyScreen when the guide is left early, can
                // give the effects back to the pool.
                listEffect.Add(eff);
            }
            cell.SetImgGridAct(false);
            cell.SetObstacles(false);
            cell.SetHighLigh(false);
            cell.SetHintAct(false);
            BlockPBoard!.Cells.ClearShown(c);
            cell.iAnim = 0;
        }
        dataManager?.Score(blockNum, info.ClearCount, info.Ordered.Count);
        yield return wait04;
        yield return null;
        // Runs beside HideEffact instead of being waited for. The single-clear popup lasts 1.8 s
        // and HideEffact 1.2 s, so the next piece arrives while the popup is still closing.
        StartCoroutine(ShowEff(info.ClearCount, info.Streak));
        yield return StartCoroutine(HideEffact());
        clearRoutine = null;
    }

    private IEnumerator ShowEff(int units, int streak)
    {
        // Excludes the case below: one unit at streak 1 gets the small popup, anything higher gets
        // the several-units or the streak popup.
        if (units == 1 && streak == 1 && transCombo != null)
        {
            transCombo.gameObject.SetActive(true);
            transCombo.localScale = Vector3.zero;
            transCombo.ScaleTo(1f, 0.3f);
            yield return delay1S;
            yield return delay03;
            transCombo.ScaleTo(0f, 0.5f);
            yield return delay;
            transCombo.gameObject.SetActive(false);
        }
        if (streak > 1 || units > 1)
            yield return StartCoroutine(ShowEffStreakFor(units));
    }

    private IEnumerator ShowEffStreakFor(int units)
    {
        ShowEffStreak(units);
        yield return delay1S;
        SetEffComboAct(false, true);
    }

    /// <summary>Shows the several-units popup (more than one unit) or the streak popup.</summary>
    public void ShowEffStreak(int units) => SetEffComboAct(units > 1, false);

    /// <summary>
    /// With iscomob true both popups are hidden, whatever isAct says. With it false exactly one
    /// shows: several units for isAct true, the streak otherwise.
    /// </summary>
    public void SetEffComboAct(bool isAct, bool iscomob)
    {
        transStreak?.gameObject.SetActive(!iscomob && !isAct);
        transComboEff?.gameObject.SetActive(!iscomob && isAct);
    }

    /// <summary>Sounds and texts of a clear's bonus.</summary>
    public void ShowExtraScore(int score)
    {
        var info = clearInfo;
        if (info == null)
            return;
        // The two tests for n and s below are independent. Two units at streak 3 play both sounds
        // and fill both sets of texts, although ShowEffStreak then shows only the several-units
        // popup.
        int n = info.ClearCount;
        int s = info.Streak;
        var plus = Numbered(plusTexts, "+", score);
        if (n == 1 && s == 1)
        {
            AudioManager.Instance.PlaySound(AudioManager.singleClear);
            if (SingleScoreText != null)
                SingleScoreText.text = plus;
        }
        if (n >= 2)
        {
            AudioManager.Instance.PlaySound(AudioManager.score_combo);
            if (ComboNum != null)
                ComboNum.text = Numbered(timesTexts, "x", n);
            if (ComboScore != null)
                ComboScore.text = plus;
        }
        if (s >= 2)
        {
            // The sound name ends in the streak number, capped at 8, so a streak of 11 plays the
            // same sound as one of 8.
            AudioManager.Instance.PlaySound(AudioManager.score_streak + Math.Min(s, 8).ToString(CultureInfo.InvariantCulture));
            if (StreakNum != null)
                StreakNum.text = Numbered(timesTexts, "x", s);
            if (StreakScore != null)
                StreakScore.text = plus;
        }
    }

    /// <summary>
    /// Builds each text once and then returns the cached string, with invariant digits. Callers
    /// must pair a cache with one prefix, because the key does not include it.
    /// </summary>
    private static string Numbered(Dictionary<int, string> cache, string prefix, int n)
    {
        if (!cache.TryGetValue(n, out var s))
            cache[n] = s = prefix + n.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    private IEnumerator HideEffact()
    {
        // Gives the effects 1.2 s to play before they are recycled and the script moves on to the
        // next step or to its end.
        yield return wait12;
        foreach (var eff in listEffect)
            BlockPool.Instance.RecycleGOEffect(eff);
        listEffect.Clear();
        if (ListGroup.Count > 0)
            BlockComplete();
        else
            GuideEnd();
    }

    /// <summary>The next step: its piece, its board and, before the L, the hand on the rotate toggle.</summary>
    public void BlockComplete()
    {
        // Started before NewGuidId is raised, as RefreshBlock tests for step 3 to reveal the
        // rotate prop.
        dealRoutine = StartCoroutine(RefreshBlock());
        PaintPattern(NewGuidId);
        if (NewGuidId == 3 && transGesturesAnimation != null && TogRotating != null)
        {
            // Before the L the second hand points at the toggle. It only starts tapping, on the
            // piece, once OnValueRote sees the toggle go on.
            transGesturesAnimation.gameObject.SetActive(true);
            EmptyBlockVe = TogRotating.transform.position + HandOffset(0.7f, -0.8f);
            transGesturesAnimation.position = EmptyBlockVe;
        }
        NewGuidId++;
    }

    private void GuideEnd()
    {
        btnContinue?.gameObject.SetActive(true);
        if (clearInfo != null)
            clearInfo.ClearCount = 0;
        // Breaks the streak earned in the guide, so it is not carried on from here.
        dataManager?.comboChecker.SetCombo(false);
        // Leaves without waiting for a press, along the same path as the continue button.
        OnClickContinue();
    }

    // ---- Leaving ----------------------------------------------------------------------------------------------------

    public void OnClickContinue()
    {
        if (GameManager.isFirebaseInit)
            MyGameAnalytics.LogEvent("New_Game_NewbieGuide_End");
        Leave();
    }

    public void OnClickClose()
    {
        if (GameManager.isFirebaseInit)
            MyGameAnalytics.LogEvent("New_Game_NewbieGuide_Skip");
        else if (GameManager.HasInstance)
            GameManager.Instance.NewbieGuideSkipEvent();
        Leave();
    }

    private void Leave()
    {
        // Continue, close and the script's own end all lead here, so the flag makes the switch to
        // the classic game happen once.
        if (IsFinished)
            return;
        IsFinished = true;
        QVPlayerPrefs.SetBool(PrefsKey.Player_NewbieGuide, true);
        dataManager?.MarkProgress();
        // Board, tray and running routines are cleared before the view closes and the classic game
        // is announced, so nothing of the guide keeps its pooled pieces.
        EmptyScreen();
        UIManager.Instance?.Close<NewbieGuideGamePanel>();
        gameObject.SetActive(false);
        DataManager.isRotation = false;
        EventCenter.Broadcast(BlockPEventType.UIGameStart, false);
        UIManager.Instance?.Show<UIBlockTop>();
        // Set once more so that the static flag ends up false whatever the listeners or the new
        // view did to it in between.
        DataManager.isRotation = false;
    }

    private void EmptyScreen()
    {
        // The routines are stopped before anything is emptied, or a half-finished deal could add a
        // piece to a tray that was just cleared.
        if (dealRoutine != null)
            StopCoroutine(dealRoutine);
        if (clearRoutine != null)
            StopCoroutine(clearRoutine);
        dealRoutine = clearRoutine = null;
        foreach (var slot in transPanel)
        {
            // Counts down because recycling or reparenting can take a child out of the slot, which
            // would make an ascending index skip the one after it.
            for (int i = slot.childCount - 1; i >= 0; i--)
            {
                var child = slot.GetChild(i);
                if (child.GetComponent<Block>() is { } b)
                    BlockPool.Instance.RecycleGO(b.gameObject);
                else if (blockPool != null)
                    child.SetParent(blockPool, false);
                child.gameObject.SetActive(false);
            }
        }
        ListBlock.Clear();
        foreach (var eff in listEffect)
            BlockPool.Instance.RecycleGOEffect(eff);
        listEffect.Clear();
        // Also resets the board, so the last scripted pattern is not left on it.
        BlockPMono?.ResetBlockData();
        SetGestures();
        tapping = false;
    }
}
