/*
 * Sets up and runs the board screen: finds the template's parts, starts or restores a game, deals
 * trays and empties the screen again. InitStart has to come first, since it fills the part fields
 * and the slot arrays; Init or InitContinue then picks the mode through SetMode. When ListBlock
 * runs empty, CheckBlockComplete broadcasts an event whose handler, BlockComplete, calls
 * refreshBlock, and a DealSteps routine brings the next tray over several frames. ListBlock,
 * ListEmptyBlock and EmptyBlock mirror what lies in the slots and have to change together with
 * them. Prop, drag and game-over work is passed on to collaborators.
 */
using QVSdk;
using System.Collections;
using System.Globalization;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The board screen of the classic game and of the daily challenge: the board, the tray with its hold slot, the
/// prop bar, the reward-box bar and the score popups. Made once from "Prefabs/MainGamePanel" and kept for the run.
/// </summary>
public partial class MainGamePanel : MonoBehaviour, IBoardScreen, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const float OVER_TEXT_TIME = 3.2f;
    public const float DealSlideSeconds = 0.5f;
    /// <summary>
    /// Local x at which a dealt piece starts, left of its slot; DealOne slides it from here to 0.
    /// </summary>
    public const float DealStartX = -800f;
    public const float EnterSeconds = 0.7f;
    public const float StreamerSeconds = 1.2f;
    public const float DailyTipSeconds = 2.5f;

    /// <summary>Set by the desktop or the controller when the game was started with its debug keys.</summary>
    public static bool DebugKeysEnabled
    {
        get => LaunchOptions.DebugKeys;
        set => LaunchOptions.DebugKeys = value;
    }

    public static int BoxIndex = -1;
    public static float textBarScore = 1.0f;

    /// <summary>
    /// These values repeat the initialisers of the two statics above; change both places together,
    /// or a later run in the same process starts with other values than the first.
    /// </summary>
    [ResetAfterRun]
    private static void ResetStatics()
    {
        BoxIndex = -1;
        textBarScore = 1.0f;
    }

    /// <summary>
    /// The classic slots in child order: 0 to 2 take dealt pieces, 3 is the hold slot. The array is
    /// empty when the template has no slot panel, so readers of slot 3 test the length first.
    /// </summary>
    public RectTransform[] transPanel = [];
    public RectTransform[] transDaliyPanel = [];
    /// <summary>
    /// The slots of the current mode. This refers to one of the two arrays above and is no copy;
    /// SetMode switches it, so code that runs before SetMode still sees the previous mode's slots.
    /// </summary>
    public RectTransform[] transPanelTmp = [];
    /// <summary>
    /// Pieces of the dealt tray that are still to be placed. Its count reaching 0 is what makes
    /// CheckBlockComplete ask for a new deal, so a piece that leaves its slot has to leave this
    /// list too.
    /// </summary>
    public List<Block> ListBlock = [];
    /// <summary>
    /// The pieces of ListBlock plus the one in the hold slot. Rotate marks and raycast locks are
    /// applied through this list, so a piece missing from it would keep its old state.
    /// </summary>
    public List<Block> ListEmptyBlock = [];
    public Block? EmptyBlock;
    public bool isEmpty;
    public bool IsDaily;
    public int RoundNum;
    public List<int> ListGroup = [];
    /// <summary>
    /// Makes the next classic deal a reward tray, with shapes from CardData.RewardId and colours
    /// from CardData.BlockColorId. The last step of the deal clears it, so a deal stopped earlier
    /// and started again still brings the reward tray.
    /// </summary>
    public bool isClearBlock;
    /// <summary>
    /// The colours drawn for the tray being dealt. The first slot planned fills it and the deal
    /// empties it after its last piece; entries left over would give the next tray the same
    /// colours.
    /// </summary>
    public List<int> listColorTmp = [];
    public List<int> blockNumId = [];
    public Coroutine? refreshBlockRoutine;

    // The slide of the last piece dealt: a deal has finished once it ends.
    private Tween? dealSlide;

    /// <summary>A tray is being dealt: the routine still runs or its last piece is still sliding in.</summary>
    public bool IsDealing => refreshBlockRoutine != null || dealSlide is { IsActive: true };
    public DataManager? dataManager;
    /// <summary>
    /// Resting local position of the tray area, taken in SetUIPos after the height is adjusted;
    /// PlayEnterAni slides the area back to it in both modes.
    /// </summary>
    public Vector3 originPosBottom;
    public Vector2 transPanel3;
    public float[] barValue = [1f / 3f, 2f / 3f, 1f];
    public bool isAddCoin;
    public bool isDis;
    public BlockPAnim? blockPAnim;

    private BlockPuzzleMono? blockPMono;
    private BlockPuzzleBoard? blockPBoard;
    private RectTransform? blockRectTransform;
    private bool wired;
    /// <summary>
    /// Start has run and subscribed its handlers. OnDestroy reads this to know whether the static
    /// animation event has to be let go.
    /// </summary>
    private bool firstFrameHandlers;

    // Template parts.
    private RectTransform? highLightPar;
    private RectTransform? blockImage;
    private RectTransform? daliyImage;
    private RectTransform? imgTips;
    private RectTransform? holdMark;
    private CanvasGroup? combo;
    private RectTransform? streak;
    private RectTransform? comboEff;
    private RectTransform? newbest;
    private RectTransform? progressBar;
    private Image? bar;
    private RectTransform? boxImage;
    private RectTransform? mask;
    private RectTransform? transProp;
    private Toggle? togRotating;
    private Button? btnReset;
    private Button? btnAdd;
    private Button? btnRotating;
    private Button? boxButton;
    private Label? txtCoin;
    private Label? rotaText;
    private Label? resetText;
    private RectTransform? imageTips;
    private RectTransform? goMain;
    private Tween? enterTween;
    private Tween? coinTween;

    private readonly WaitForSeconds waitStreamer = new(StreamerSeconds);
    private readonly WaitForSeconds waitDailyTip = new(DailyTipSeconds);

    public BlockPuzzleMono? BlockPMono => blockPMono;

    public BlockPuzzleBoard? BlockPBoard => blockPBoard;

    public RectTransform? BlockRectTransform => blockRectTransform;

    /// <summary>The screen was wired (<see cref="InitStart"/> ran).</summary>
    public bool IsWired => wired;

    /// <summary>
    /// The two modes keep separate rotate flags, so switching between the classic game and the
    /// daily challenge does not carry the setting over.
    /// </summary>
    private bool RotateMode => IsDaily ? DataManager.isdaikyRotation : DataManager.isRotation;

    // ---- Wiring -------------------------------------------------------------------------------------------------

    public void InitStart(DataManager dataManager)
    {
        // A second call changes nothing; running the wiring twice would add the button listeners
        // and event handlers again, and one click would then act twice.
        if (wired)
            return;
        wired = true;
        this.dataManager = dataManager;

        // The grid is required: without it the wiring stops here with an exception. The parts
        // looked up further down may be missing, which is why later code tests them for null.
        blockPMono = transform.Find("BPGrid")!.GetComponent<BlockPuzzleMono>()!;
        blockPBoard = new BlockPuzzleBoard(BlockData.Row, BlockData.Col);
        blockPMono.InitBlock(blockPBoard, dataManager);

        highLightPar = transform.Find("HighLightPar");
        // The cells' highlights move to one shared parent and keep their world placement, so they
        // draw at that parent's place in the order instead of with their own cells.
        foreach (var g in blockPMono.BPGrid)
        {
            if (g?.transHighLigh != null && highLightPar != null)
                g.transHighLigh.SetParent(highLightPar, true);
        }

        RectTransTools.GetMainCamera();
        blockImage = transform.Find("BlockImage");
        daliyImage = transform.Find("DaliyImage");
        imgTips = transform.Find("BlockImage/ImgTips");
        holdMark = transform.Find(BoardTemplates.HoldMarkPath);
        combo = transform.Find("Combo")?.GetComponent<CanvasGroup>();
        streak = transform.Find("Streak");
        comboEff = transform.Find("ComboEff");
        newbest = transform.Find("Newbest");
        progressBar = transform.Find("progressBar");
        bar = transform.Find("progressBar/Bar")?.GetComponent<Image>();
        boxImage = transform.Find("progressBar/BoxImage");
        mask = transform.Find("Mask");
        transProp = transform.Find("transProp");
        togRotating = transform.Find("transProp/ImgRotating/TogRotating")?.GetComponent<Toggle>();
        btnRotating = transform.Find("transProp/ImgRotating/BtnRotating")?.GetComponent<Button>();
        btnReset = transform.Find("transProp/ImgReset/btnReset")?.GetComponent<Button>();
        btnAdd = transform.Find("transProp/GoldBg/btnAdd")?.GetComponent<Button>();
        txtCoin = transform.Find("transProp/GoldBg/TxtCoin")?.GetComponent<Label>();
        rotaText = transform.Find("transProp/ImgRotating/Rota/Text")?.GetComponent<Label>();
        resetText = transform.Find("transProp/ImgReset/Reset/Text")?.GetComponent<Label>();
        boxButton = transform.Find("progressBar/Box")?.GetComponent<Button>();
        imageTips = transform.Find("ImageTips");
        goMain = transform.Find("goMain");

        boxButton?.onClick.AddListener(OnClickBoxBtn);
        transform.Find("BoxMask")?.GetComponent<Button>()?.onClick.AddListener(Props.BoxImagefalse);
        if (bar != null)
            bar.fillAmount = dataManager.GetBarScore(dataManager.ItemData.BarScore) / BlockData.totalScore;
        BarTmp = bar?.fillAmount ?? 0f;
        mask?.gameObject.SetActive(false);
        ResetUIMask();

        togRotating?.onValueChanged.AddListener(OnValueRote);
        btnReset?.onClick.AddListener(OnClickReset);
        btnAdd?.onClick.AddListener(OnClickAdd);
        transform.Find("transProp/GoldBg")?.gameObject.SetActive(true);
        OverlayKit.SetButtonShown(btnAdd, OverlayKit.PanelInBuild("UIStore"));
        foreach (var anim in new[] { "transProp/ImgRotating/daoju_ruturn", "transProp/ImgReset/daoju_random", "transProp/GoldBg/jinbi" })
            transform.Find(anim)?.gameObject.SetActive(false);

        // Set without notifying, so that showing the stored setting does not run OnValueRote as if
        // the player had tapped the toggle.
        togRotating?.SetIsOnWithoutNotify(dataManager.GetIsDaily() ? DataManager.isdaikyRotation : DataManager.isRotation);

        ListBlock.Clear();
        ListEmptyBlock.Clear();
        blockRectTransform = transform.Find("BlockImage/BlockPanel");
        transPanel = ChildrenOf(blockRectTransform);
        transDaliyPanel = ChildrenOf(transform.Find("DaliyImage/BlockPanel"));
        transPanelTmp = transPanel;

        blockPAnim = new BlockPAnim(transform.Find("BlockImage/Arrow"), transform.Find("BlockImage/gestures"));

        // The order matters: SetUIPos reads the slots and areas found above, SetUIData fills
        // labels found above, and the event handlers come last, so that no broadcast reaches a
        // half-wired screen.
        SetUIPos();
        SetUIData();
        RegisterWiringHandlers();
    }

    /// <summary>
    /// Child order becomes slot index, so reordering the slots in the template changes which one is
    /// the hold slot. A missing parent gives an empty array instead of null, and loops over the
    /// slots then do nothing.
    /// </summary>
    private static RectTransform[] ChildrenOf(RectTransform? parent)
    {
        if (parent == null)
            return [];
        var list = new RectTransform[parent.childCount];
        for (int i = 0; i < list.Length; i++)
            list[i] = parent.GetChild(i);
        return list;
    }

    /// <summary>The no-space overlay beside the screen: its mask hidden and its game-end layer cleared.</summary>
    private void ResetUIMask()
    {
        var overlay = transform.parent?.parent?.Find(StartScene.UIMaskName);
        if (overlay == null)
            return;
        if (overlay.GetComponent<UIMask>() is { } uiMask)
        {
            uiMask.SetMask(false);
            uiMask.GameEndMaskAct();
            return;
        }
        // Without a UIMask component the same state is made by hand: mask hidden, end layer
        // transparent, its text empty and the layer inactive.
        overlay.Find("Mask")?.gameObject.SetActive(false);
        var end = overlay.Find("GameEndMask");
        if (end == null)
            return;
        if (end.GetComponent<CanvasGroup>() is { } group)
            group.alpha = 0f;
        if (end.Find("Text")?.GetComponent<Label>() is { } text)
            text.text = "";
        end.gameObject.SetActive(false);
    }

    /// <summary>
    /// Collects the subscriptions made through the Listen overloads, so that OnDestroy can drop
    /// them with one call. A handler added to the event centre directly would have to be removed
    /// separately.
    /// </summary>
    private readonly EventSubscriptions registered = new();

    private void Listen(BlockPEventType id, CallBack h) => registered.Add(id, h);

    private void Listen<T>(BlockPEventType id, CallBack<T> h) => registered.Add(id, h);

    private void Listen<T, X>(BlockPEventType id, CallBack<T, X> h) => registered.Add(id, h);

    /// <summary>
    /// Subscribed during wiring and not in Start, so the screen answers these events as soon as
    /// InitStart returns. BlockEvetComplete is the link that turns an emptied tray into a new deal.
    /// </summary>
    private void RegisterWiringHandlers()
    {
        Listen(BlockPEventType.BlockEvetComplete, BlockComplete);
        Listen(BlockPEventType.UINewGameYes, RePlayGame);
        Listen(BlockPEventType.ClearBlock, ClearBlock);
        Listen(BlockPEventType.RewardADNO, RewardADNO);
        Listen<int, bool>(BlockPEventType.UpdateScore, Props.UpdateScore);
        Listen<int>(BlockPEventType.UpdateHistoryScore, UpdateHistoryScore);
        Listen(BlockPEventType.RefreshItem, SetItemUI);
        Listen(BlockPEventType.UIStore, OnStoreCoins);
        Listen<UICongratulation.GameType>(BlockPEventType.HideCongratulation, Props.TakeBox);
    }

    protected override void Start()
    {
        if (firstFrameHandlers)
            return;
        firstFrameHandlers = true;
        Listen(BlockPEventType.RefreshGold, RefreshGoldUI);
        Listen<int>(BlockPEventType.UIAddResetText, SetResetAddTextAni);
        Listen<int>(BlockPEventType.UIAddRotationText, SetRotationAddTextAni);
        Listen<int>(BlockPEventType.UIAddCoinText, SetCoinTextAni);
        Listen<string>(BlockPEventType.ParticleSystemEnd, ParticleSystemEndCallback);
        AnimatorPlayEnd.aniPlayCompleteEvent += AniPlayCompleteEventCallback;
    }

    // The screen lives for the whole run; its handlers go with it so that a later run in the same process starts clean.
    protected override void OnDestroy()
    {
        registered.RemoveAll();
        // This static event is not held by the subscription list, so it needs its own removal,
        // done only when Start had added the handler.
        if (firstFrameHandlers)
            AnimatorPlayEnd.aniPlayCompleteEvent -= AniPlayCompleteEventCallback;
    }

    // ---- Layout -------------------------------------------------------------------------------------------------

    public void SetUIPos()
    {
        // The new positions are computed from the current ones, so on a scale above 1.1 a second
        // call would move the areas again; InitStart calls this once, behind its guard. The point
        // stored here lies 0.5 right of and 0.4 below the hold slot, in world units.
        if (transPanel.Length > 3)
        {
            var p = transPanel[3].position;
            transPanel3 = new Vector2(p.x + 0.5f, p.y - 0.4f);
        }
        float s = BlockData.getScaleFactor();
        QVLog.Info(string.Format(CultureInfo.InvariantCulture, " {0} {1} {2}", s, Screen.width, Screen.height));
        if (blockImage != null)
        {
            float y = blockImage.anchoredPosition.y;
            float h = (blockImage.rect.height / 2f) + 140f;
            // Keeps the tray from sitting too low: half its height plus 140 is the least allowed.
            // With a rect height of 400 the limit is 340: scale 1 and y 300 give 300, which is too
            // low, so 350 is used. Scale 1.2 and y 300 give 360, which passes and becomes 380 with
            // the extra 20 for scales above 1.1.
            float height = s * y < h ? h + 10f : s * y;
            if (s > 1.1f)
                height += 20f;
            blockImage.anchoredPosition = new Vector2(0f, height);
            if (daliyImage != null)
                daliyImage.anchoredPosition = new Vector2(0f, height);
            originPosBottom = blockImage.localPosition;
        }
        if (transProp != null)
        {
            float py = transProp.anchoredPosition.y;
            transProp.anchoredPosition = new Vector2(-3.47f, s > 1.1f ? (s * py) + 30f : py);
        }
        if (progressBar != null)
        {
            float py = progressBar.anchoredPosition.y;
            progressBar.anchoredPosition = new Vector2(-36f, s > 1.1f ? (s * py) - 80f : py);
        }
        if (goMain != null && goMain.childCount > 0)
            goMain.GetChild(0).localScale = new Vector3(s * 1.25f, s * 1.25f, 1f);
    }

    // ---- New and continued games --------------------------------------------------------------------------------

    public void Init()
    {
        // Leftovers of the previous game go first: the box being paid, running game-over routines
        // and popups. Otherwise a late routine could act on the new game.
        Props.boxBeingPaid = -1;
        StopGameOverRoutines();
        HidePopups();
        DataManager.IsWaitUpdateScore = false;
        // Has to come before the deal: it chooses the slots that are dealt into and activates the
        // screen, and refreshBlock starts no routine on an inactive one.
        SetMode();
        refreshBlock();
        progressBar?.gameObject.SetActive(!IsDaily);
        imageTips?.gameObject.SetActive(false);
        SetStreamer();
        if (IsDaily)
        {
            // Stopped by name before starting, so that the wait of an earlier tip cannot hide the
            // new one too soon.
            StopCoroutine(nameof(DailyTip));
            StartCoroutine(nameof(DailyTip));
        }
        SetPropsUsable();
        SetUIData();
        // Comes after SetUIData, which may have switched the rotate mode off because it can no
        // longer be paid; the toggle then shows the final state.
        togRotating?.SetIsOnWithoutNotify(RotateMode);
    }

    public void InitContinue()
    {
        var dm = dataManager!;
        Props.boxBeingPaid = -1;
        StopGameOverRoutines();
        isAddCoin = true;
        DataManager.IsWaitUpdateScore = false;
        bool daily = dm.GetIsDaily();
        if (!daily)
        {
            togRotating?.SetIsOnWithoutNotify(DataManager.isRotation);
            dm.ItemData.InitSaveGold();
        }
        else
        {
            togRotating?.SetIsOnWithoutNotify(DataManager.isdaikyRotation);
        }
        HidePopups();
        SetMode();
        imageTips?.gameObject.SetActive(false);
        SetPropsUsable();
        SetUIData();
        progressBar?.gameObject.SetActive(!IsDaily);
        // The round count goes on from the saved game, since refreshBlock adds one to it and
        // passes it to the card choice.
        RoundNum = dm.SingleBlockData.RoundNum;
        isDis = false;
        isEmpty = dm.SingleBlockData.isEmpty;
        SetStreamer();
        if (IsDaily)
        {
            // A daily challenge continues with round 1 on an emptied board, loaded under its day
            // as year, month and day digits. The day comes from the GameManager, or is today when
            // there is none.
            RoundNum = 1;
            blockPMono!.ResetBlockData();
            var key = (Singleton.Find<GameManager>()?.dateTime ?? GameClock.Today).ToString("yyyyMMdd", CultureInfo.InvariantCulture);
            blockPMono.SetBlockDailyDate(key, transPanelTmp);
        }
        else
        {
            blockPMono!.SetGridDate();
            blockPMono.SetBlockDate(transPanelTmp);
        }
        if (DataManager.IsSingle)
        {
            // The upgrade from the oldest record form happens once; later continues keep their restored tray.
            DataManager.IsSingle = false;
            refreshBlock();
        }
        // The restore fills the slots, so the lists are rebuilt from them before the next check
        // reads ListBlock; stale lists would start a deal over a restored tray or fail to start a
        // missing one. An empty tray is dealt anew through the broadcast.
        RebuildListsFromSlots();
        CheckBlockComplete();
        CheckBlockIsGrey();
    }

    private void RebuildListsFromSlots()
    {
        ListBlock.Clear();
        ListEmptyBlock.Clear();
        EmptyBlock = null;
        // Slots 0 to 2 count as dealt, a later one as held. With pieces in slots 0 and 3,
        // ListBlock gets one piece, EmptyBlock is the piece of slot 3 and ListEmptyBlock holds
        // both.
        for (int i = 0; i < transPanelTmp.Length; i++)
        {
            var piece = BlockPuzzleMono.PieceIn(transPanelTmp[i]);
            if (piece == null)
                continue;
            if (i < 3)
                ListBlock.Add(piece);
            else
                EmptyBlock = piece;
            ListEmptyBlock.Add(piece);
        }
    }

    /// <summary>Mode, slot set, tray areas and the screen itself, shared by a new and a continued game.</summary>
    private void SetMode()
    {
        // Without a data manager the game counts as classic. The rest of the method follows from
        // this flag, and both tray areas are set, so one of them is shown and the other hidden.
        IsDaily = dataManager?.GetIsDaily() ?? false;
        transPanelTmp = IsDaily ? transDaliyPanel : transPanel;
        daliyImage?.gameObject.SetActive(IsDaily);
        blockImage?.gameObject.SetActive(!IsDaily);
        gameObject.SetActive(true);
        ShowTopBar();
    }

    /// <summary>
    /// True when there is nothing to keep: no filled cell on the board, both piece lists empty and
    /// no piece in the classic hold slot. The first nonzero cell ends the search with false; a
    /// board not made yet counts as empty.
    /// </summary>
    public bool GetBoardAndHandBlock()
    {
        var board = blockPBoard;
        if (board != null)
        {
            for (int x = 0; x < board.blockPuzzle.GetLength(0); x++)
            {
                for (int y = 0; y < board.blockPuzzle.GetLength(1); y++)
                {
                    if (board.blockPuzzle[x, y] != 0)
                        return false;
                }
            }
        }
        // A piece waiting in the hold slot keeps the game, also while a restart of the deal has emptied the lists.
        bool held = transPanel.Length > 3 && BlockPuzzleMono.PieceIn(transPanel[3]) != null;
        return ListBlock.Count == 0 && ListEmptyBlock.Count == 0 && !held;
    }

    // ---- Dealing --------------------------------------------------------------------------------------------------

    public void RefreshBlockS() => refreshBlock();

    public void refreshBlock()
    {
        // The running deal has to end first, or it would go on putting its remaining pieces into
        // the slots of the new tray. The lists are cleared next and filled again piece by piece.
        StopDeal();
        Props.UpdateRoteOn();
        ListBlock.Clear();
        ListEmptyBlock.Clear();
        RoundNum++;
        var single = dataManager!.SingleBlockData;
        single.RoundNum = RoundNum;
        List<int>? rots = null;
        ListGroup.Clear();
        // A reward tray has fixed shapes and leaves rots null, so PlanOne draws its angles at
        // random. Other trays come from the score, the round and, in the daily challenge, the
        // level, which is -1 for a classic game.
        if (!IsDaily && isClearBlock)
        {
            ListGroup.AddRange(CardData.RewardId);
        }
        else
        {
            int level = IsDaily ? blockPMono!.lvlDaily : -1;
            ListGroup.AddRange(CardData.Instance().GetBPNew(single.Socre, IsDaily, RoundNum, level, out rots));
        }
        // A routine needs an active object. On an inactive screen the round number and the shapes
        // are still updated, but no piece is dealt.
        if (isActiveAndEnabled)
        {
            // A deal asked for from inside a step of the running one gets a routine of its own: the kept one is busy.
            var deal = keptDeal is { Stepping: true } ? new DealSteps(this) : keptDeal ??= new DealSteps(this);
            refreshBlockRoutine = StartCoroutine(deal.Replay(rots));
        }
    }

    private DealSteps? keptDeal;

    /// <summary>The piece a running deal is yet to put into <paramref name="slot"/>, as its saved record; none otherwise.</summary>
    public BlockGroup? PlannedPiece(int slot) => slot >= 0 && slot < dealPlan.Length ? dealPlan[slot] : null;

    // The tray a running deal brings, decided when it starts: saved whole from its first frame on, it comes back
    // whole after a crash, although its pieces slide in one per frame.
    private readonly BlockGroup?[] dealPlan = new BlockGroup?[4];

    /// <summary>
    /// Clearing the plan makes PlannedPiece report nothing for a deal that will not finish. Pieces
    /// already dealt stay in their slots, and a slide still under way goes on, so IsDealing can
    /// stay true until it ends.
    /// </summary>
    private void StopDeal()
    {
        if (refreshBlockRoutine != null)
            StopCoroutine(refreshBlockRoutine);
        refreshBlockRoutine = null;
        Array.Clear(dealPlan);
    }

    // The deal as a replayable routine kept on the panel, so a warmed-up deal makes no iterator: the plan and a
    // save in its first frame, one piece per frame, then the tray's rotation and grey-out.
    private sealed class DealSteps(MainGamePanel panel) : IEnumerator
    {
        private readonly List<int> rotations = [];
        /// <summary>
        /// 0 plans the tray, 1 deals one piece per step and then completes the lists, 2 runs the
        /// final check, 3 is finished. A replay starts at 0 again.
        /// </summary>
        private int state;
        private int count;
        private int next;

        /// <summary>
        /// True while MoveNext is on the call stack. refreshBlock reads it, because replaying this
        /// object in the middle of its own step would reset the state that the step is still using.
        /// </summary>
        public bool Stepping { get; private set; }

        public object? Current => null;

        public IEnumerator Replay(List<int>? rots)
        {
            // Reset comes first because it also empties the rotation list; the other way round the
            // copied angles would be lost.
            Reset();
            // Copied: the deal keeps the rotations it was given at its start.
            if (rots != null)
                rotations.AddRange(rots);
            return this;
        }

        public bool MoveNext()
        {
            Stepping = true;
            try
            {
                return Step();
            }
            finally
            {
                // Cleared even when a step throws; if it stayed true, refreshBlock would take this
                // routine for busy and make a new one at every deal.
                Stepping = false;
            }
        }

        private bool Step()
        {
            var p = panel;
            switch (state)
            {
                case 0:
                    // The daily challenge fills all its slots, the classic game at most the first
                    // three: with four slots the count is 3 and the hold slot is left alone.
                    count = p.IsDaily ? p.transPanelTmp.Length : Math.Min(3, p.transPanelTmp.Length);
                    for (int i = 0; i < count && i < p.dealPlan.Length; i++)
                        p.dealPlan[i] = p.PlanOne(i, rotations);
                    // Marked after the whole plan stands, so that a save made in this frame can
                    // already ask PlannedPiece for the pieces that are not in their slots yet.
                    p.dataManager?.MarkProgress();
                    state = 1;
                    return true;
                case 1:
                    // With a count of 3 the deal takes six steps: the plan, pieces 0, 1 and 2,
                    // then the lists and rotate marks, then the final check.
                    if (next < count)
                    {
                        p.DealOne(next);
                        // The piece now lies in its slot and is found there, so its planned record
                        // is dropped; kept, it would still be reported as yet to come.
                        if (next < p.dealPlan.Length)
                            p.dealPlan[next] = null;
                        next++;
                        return true;
                    }
                    // refreshBlock emptied the list, but the held piece stayed in its slot. It is
                    // added back before SetBlockRota, which reaches pieces through this list.
                    if (!p.IsDaily && p.transPanel.Length > 3 && BlockPuzzleMono.PieceIn(p.transPanel[3]) is { } held)
                        p.ListEmptyBlock.Add(held);
                    p.listColorTmp.Clear();
                    p.blockNumId.Clear();
                    p.SetBlockRota();
                    state = 2;
                    return true;
                case 2:
                    // The check runs one step after the tray is complete, so it judges all the new
                    // pieces together and not a half-dealt tray.
                    state = 3;
                    p.CheckBlockIsGrey();
                    p.isClearBlock = false;
                    // The kept routine object lives on, but the field has to say that no deal is
                    // running; from here IsDealing depends on the last slide alone.
                    p.refreshBlockRoutine = null;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset()
        {
            state = 0;
            count = 0;
            next = 0;
            rotations.Clear();
        }
    }

    // Shape, colour and angle of the piece for slot i, drawn as the deal has always drawn them.
    private BlockGroup? PlanOne(int i, List<int>? rots)
    {
        // Fewer shapes than slots leave the later slots without a plan, and DealOne skips those.
        if (i >= ListGroup.Count)
            return null;
        int color;
        // A reward tray takes its listed colour, a daily piece is 5, and a classic piece gets one
        // of the drawn colours. A reward slot beyond the colour list falls through to a drawn
        // colour.
        if (!IsDaily && isClearBlock && i < CardData.BlockColorId.Count)
            color = CardData.BlockColorId[i];
        else if (IsDaily)
            color = 5;
        else
            color = GetBlockColorId(i);
        int r = rots != null && rots.Count > i ? rots[i] : EngineRandom.Range(0, BlockData.rotations.Length);
        // The value is an index into the angle table and is clamped to it: a negative one takes
        // the first angle, one past the end the last.
        int angle = BlockData.rotations[Math.Clamp(r, 0, BlockData.rotations.Length - 1)];
        // The plan's records are kept and filled again at every deal; a save writes them out in the frame it runs.
        var plan = planRecords[i] ??= new BlockGroup();
        plan.index = i;
        plan.id = ListGroup[i];
        plan.color = color;
        plan.angle = angle;
        plan.isInstance = 1;
        return plan;
    }

    /// <summary>
    /// One record per plan slot, reused by later deals. Anything that keeps a record beyond its
    /// deal would see it overwritten, so copy the values if they are needed longer.
    /// </summary>
    private readonly BlockGroup?[] planRecords = new BlockGroup?[4];

    private void DealOne(int i)
    {
        if (i >= ListGroup.Count || i >= dealPlan.Length || dealPlan[i] is not { } plan)
            return;
        var slot = transPanelTmp[i];
        var old = BlockPuzzleMono.PieceIn(slot);
        if (old != null)
        {
            // A piece found in the slot goes back to the pool, and out of the lists with it.
            ListBlock.Remove(old);
            ListEmptyBlock.Remove(old);
            BlockPool.Instance.RecycleGO(old.gameObject);
        }
        // When the pool gives no piece with a Block, the slot stays empty and nothing enters the
        // lists, so these keep matching the slots.
        var go = BlockPool.Instance.GetGameObj(slot, plan.id, false);
        var block = go?.GetComponent<Block>();
        if (go == null || block == null)
            return;
        var t = go.transform;
        t.localScale = new Vector3(BlockData.ScaleNum, BlockData.ScaleNum, 1f);
        t.localPosition = new Vector3(DealStartX, 0f, 0f);
        // Each piece keeps its slide and plays it again at every deal.
        if (block.dealSlide is null)
            block.dealSlide = t.LocalMoveXTo(0f, DealSlideSeconds).OnUpdate(block.SetBlockPos);
        else
            block.dealSlide.Restart();
        // Each piece replaces the slide stored before it, so after the deal this is the slide of
        // the last one, which started latest.
        dealSlide = block.dealSlide;
        ListBlock.Add(block);
        ListEmptyBlock.Add(block);
        // Shape id, colour and angle are set before BlockInit and the scale reset, because a
        // pooled piece still carries the values of its last use.
        block.index = plan.id;
        block.SetIntColorAngle(plan.color, plan.angle);
        block.BlockInit(IsDaily);
        // Normal cell scale only after the images are mapped again: a recycled piece has empty slots until then.
        block.ResetScale(false);
        block.SetBlockRaycast(true);
        block.SetRota(RotateMode);
    }

    /// <summary>Three distinct colours of 0 to 4 for a classic tray, drawn on its first piece.</summary>
    public int GetBlockColorId(int i)
    {
        // The list fills on the first call and serves the later ones. Colour 5 is drawn again but
        // remembered, and goes to the end. Draws of 2, 5, 2, 4, 0 make the list 2, 4, 0, 5, and
        // slots 0 to 2 get 2, 4 and 0. The loop needs at least three colours other than 5 in the
        // range, or it would not end.
        if (listColorTmp.Count == 0)
        {
            bool five = false;
            while (listColorTmp.Count < 3)
            {
                int c = EngineRandom.Range(0, BlockData.blockColorNum);
                if (c == 5)
                {
                    five = true;
                    continue;
                }
                if (!listColorTmp.Contains(c))
                    listColorTmp.Add(c);
            }
            if (five)
                listColorTmp.Add(5);
        }
        return listColorTmp[Math.Clamp(i, 0, 2)];
    }

    public void CheckBlockIsNull()
    {
        // Looks at the slots themselves and not at the lists. Inactive pieces found there are
        // shown again, and ListBlock is cleared once the dealt slots are all empty; the hold slot
        // does not count.
        int empty = 0;
        int count = Math.Min(3, transPanelTmp.Length);
        for (int i = 0; i < count; i++)
        {
            var piece = BlockPuzzleMono.PieceIn(transPanelTmp[i]);
            if (piece == null)
            {
                empty++;
                continue;
            }
            if (!piece.gameObject.activeSelf)
                piece.gameObject.SetActive(true);
        }
        if (empty == count)
            ListBlock.Clear();
    }

    public void CheckBlockComplete()
    {
        // The slot check goes first, because it can empty ListBlock and so decide whether the
        // broadcast for a new deal is sent.
        CheckBlockIsNull();
        if (ListBlock.Count == 0)
            EventCenter.Broadcast(BlockPEventType.BlockEvetComplete);
    }

    private void BlockComplete()
    {
        blockPAnim?.SetActAnim(false);
        refreshBlock();
    }

    /// <summary>Every draggable piece shows its rotate mark while the rotate mode is on.</summary>
    public void SetBlockRota()
    {
        bool on = RotateMode;
        foreach (var piece in ListEmptyBlock)
            piece?.SetRota(on);
    }

    // ---- Emptying and replacing ---------------------------------------------------------------------------------

    public void ResetData(bool isAct)
    {
        // The deal is stopped before the slots are emptied, or its next step would put a piece
        // into the cleared tray.
        StopDeal();
        var pool = BlockPool.Instance;
        foreach (var slot in transPanelTmp)
        {
            // Runs from the last child down, so that a child leaving the slot does not shift the
            // ones still to be visited.
            for (int c = slot.childCount - 1; c >= 0; c--)
                pool.RecycleGO(slot.GetChild(c).gameObject);
        }
        ReturnShownEffects();
        EmptyBlock = null;
        // refreshBlock counts up before dealing, so the next tray is round 1.
        RoundNum = 0;
        ListBlock.Clear();
        ListEmptyBlock.Clear();
        gameObject.SetActive(isAct);
        if (isAct)
            EndClearRoutines();
        blockPMono?.ResetBlockData();
        if (combo != null)
        {
            // Tweens on the group and on its transform are ended separately before hiding; a
            // survivor would go on changing the popup when it is next shown.
            Tweens.Kill(combo);
            Tweens.Kill(combo.transform);
            combo.gameObject.SetActive(false);
        }
    }

    /// <summary>Clear effects still shown go back to the effect pool.</summary>
    private static void ReturnShownEffects()
    {
        // Without a pool no effect can be out. The loops below run backwards, so that removing an
        // entry does not move those still to come.
        if (!BlockPool.HasInstance)
            return;
        var pool = BlockPool.Instance;
        for (int i = pool.usedEffs.Count - 1; i >= 0; i--)
            pool.RecycleGOEffect(pool.usedEffs[i]);
        for (int i = pool.usedEffsD.Count - 1; i >= 0; i--)
            pool.RecycleGOEffect(pool.usedEffsD[i]);
    }

    public void ResetGameData(bool isAct)
    {
        var dm = dataManager!;
        ResetData(isAct);
        // The history score is updated before the record of the running game is reset, and the
        // combo is loaded from the fresh record afterwards. Keep this order, since the later calls
        // build on the reset data.
        dm.SetHistoryScore();
        dm.ResetSingleBlockData();
        dm.SetScore(false);
        dm.comboChecker.LoadCombo(dm.SingleBlockData.comboData);
        dm.comboChecker.ClearCombo();
        RefreshMainGame();
        if (DataManager.isGameEnd)
        {
            dm.mGameArchiveData.IsLoad = false;
            dm.SaveGameArchiveData();
            dm.SaveSingleBlockData();
        }
        // Both flags are cleared for the next game; UpdateHistoryScore reads them, and with
        // ShowHistoryEffect left on, the new-best popup would not come again.
        QVPlayerPrefs.SetBool(PrefsKey.IsHistory, false);
        QVPlayerPrefs.SetBool(PrefsKey.ShowHistoryEffect, false);
    }

    public void RefreshMainGame()
    {
        dataManager?.SaveGameArchiveData();
        // After ResetGameData(false) the screen is inactive, so the archive is saved but no tray
        // is dealt.
        if (gameObject.activeInHierarchy)
            refreshBlock();
    }

    public void SaveBlockData()
    {
        if (blockPMono == null)
            return;
        blockPMono.SaveGridData();
        blockPMono.SaveBlockData(transPanelTmp);
    }

    public void SetBlockRaycast(bool raycast)
    {
        // Locks or frees the pieces, the held one included, together with the rotate, reset and
        // add controls. Pass true again after each lock, or the tray stays dead to touch.
        foreach (var piece in ListEmptyBlock)
            piece?.SetBlockRaycast(raycast);
        if (togRotating != null)
            togRotating.interactable = raycast;
        if (btnReset != null)
            btnReset.interactable = raycast;
        if (btnAdd != null)
            btnAdd.interactable = raycast;
        if (btnRotating != null)
            btnRotating.interactable = raycast;
    }

    public void PlayEnterAni()
    {
        TopBarEnter();
        var area = IsDaily ? daliyImage : blockImage;
        if (area == null)
            return;
        // An entrance still running is ended first; two tweens on the same area would pull it to
        // different places.
        enterTween?.Kill();
        area.anchoredPosition = new Vector2(0f, -200f);
        enterTween = area.LocalMoveTo(originPosBottom, EnterSeconds).Eased(Ease.OutExpo);
    }

    // ---- Streamer, daily tip --------------------------------------------------------------------------------------

    public void SetStreamer()
    {
        if (goMain == null || !isActiveAndEnabled)
            return;
        StopCoroutine(nameof(Streamer));
        StartCoroutine(nameof(Streamer));
    }

    private IEnumerator Streamer()
    {
        // The sweep crosses from -900 to 900 in StreamerSeconds, and the wait uses the same
        // constant, so the strip is hidden as the sweep arrives. Change the time there, not in one
        // of the two.
        goMain!.gameObject.SetActive(true);
        if (goMain.childCount > 0)
        {
            var sweep = goMain.GetChild(0);
            Tweens.Kill(sweep);
            sweep.anchoredPosition = new Vector2(-900f, 0f);
            sweep.AnchorXTo(900f, StreamerSeconds).Eased(Ease.Linear);
        }
        yield return waitStreamer;
        goMain.gameObject.SetActive(false);
    }

    private void RePlayGame() => SetStreamer();

    private IEnumerator DailyTip()
    {
        imageTips?.gameObject.SetActive(true);
        yield return waitDailyTip;
        imageTips?.gameObject.SetActive(false);
    }

    private void HidePopups()
    {
        streak?.gameObject.SetActive(false);
        comboEff?.gameObject.SetActive(false);
        newbest?.gameObject.SetActive(false);
    }

    /// <summary>The reward animations and popups of the screen hidden (leaving for the menu).</summary>
    public void HideAllAniElements()
    {
        HidePopups();
        Props.HidePropAnimations();
        combo?.gameObject.SetActive(false);
        boxImage?.gameObject.SetActive(false);
        goMain?.gameObject.SetActive(false);
        imageTips?.gameObject.SetActive(false);
    }

    // Game-over and clear routines belong to the drop and clear flow; the deal and tip routines are the screen's own.
    private void StopGameOverRoutines() => stopOverCoroutine(true);

    private void EndClearRoutines() => StopClearRoutines();

    // ---- Props, coins, score display ------------------------------------------------------------------------------

    private void SetPropsUsable()
    {
        SetBtnInteractable(true);
        if (btnRotating != null)
            btnRotating.interactable = true;
    }

    private static void SetText(Label? label, int value)
    {
        if (label == null)
            return;
        var s = value.ToString(CultureInfo.InvariantCulture);
        if (label.text != s)
            label.text = s;
    }

    // The score itself shows in the top score bar.
    private void UpdateHistoryScore(int score)
    {
        // The new-best popup needs three things: ClearCount at 0, IsHistory set and the effect not
        // yet shown. The flag written below lets it come once until ResetGameData clears it.
        if (ClearCount == 0 && QVPlayerPrefs.GetBool(PrefsKey.IsHistory, false) && !QVPlayerPrefs.GetBool(PrefsKey.ShowHistoryEffect, false))
        {
            StartCoroutine(SetNewbest());
            QVPlayerPrefs.SetBool(PrefsKey.ShowHistoryEffect, true);
        }
    }

    private void OnStoreCoins()
    {
        var dm = dataManager;
        if (dm == null || txtCoin == null)
            return;
        // Rolls the shown number up by 100, for example from 250 to 350. This handler leaves
        // GlodNum itself unchanged; a count still running is ended first so that two do not write
        // the same label.
        coinTween?.Kill();
        int from = dm.ItemData.GlodNum;
        coinTween = MovaraManager.DigitalAnimation(txtCoin, from, from + 100);
        dm.mGameArchiveData.ADNum = 0;
    }

    private void ParticleSystemEndCallback(string name)
    {
        Props.PropParticleEnd(name);
    }

    private void AniPlayCompleteEventCallback(string name)
    {
        Props.PropAnimationEnd(name);
    }

    private void OnValueRote(bool isOn)
    {
        Props.RotateToggleChanged(isOn);
    }

    // Parking, taking back, restoring, a revive and emptying the screen all change the hold slot; the mark follows it.
    protected override void LateUpdate() => RefreshHoldMark();

    /// <summary>The hold slot's empty-state mark shows only while no piece lies in the slot.</summary>
    public void RefreshHoldMark()
    {
        if (holdMark == null)
            return;
        // The mark shows when there is no fourth slot, no piece in it, or a piece that is
        // inactive. As this runs in LateUpdate, the state is written only when it differs.
        bool free = transPanel.Length <= 3 || BlockPuzzleMono.PieceIn(transPanel[3]) is not { } held || !held.gameObject.activeSelf;
        if (holdMark.gameObject.activeSelf != free)
            holdMark.gameObject.SetActive(free);
    }

    // ---- The held piece on top -------------------------------------------------------------------------------------

    private RectTransform? raisedTray;
    private RectTransform? raisedSlots;
    private int raisedTrayIndex;
    private int raisedSlotsIndex;

    /// <summary>
    /// While a piece is held, its tray draws above everything else on this screen (popups, clear effects, the hold
    /// tip), and its slots above the rest of the tray; both go back to their places once it is let go.
    /// </summary>
    private void KeepHeldPieceOnTop()
    {
        // Both flags count, so the tray stays raised from the press through the drag. The next
        // test compares this with raisedTray, so the order changes once on lifting and once on
        // letting go.
        bool held = (IsDown || isDrage) && MoveParent != null;
        if (held == (raisedTray != null))
            return;
        if (held)
        {
            var slots = MoveParent!.parent;
            var tray = slots?.parent;
            // The tray has to be a direct child of this screen, since the index is restored among
            // its children. Otherwise nothing is raised, and the next frame tries again.
            if (slots == null || tray == null || tray.parent != transform)
                return;
            // Both places are read before anything moves. A tray at index 3 of 12 children goes to
            // 11 and later returns to 3.
            raisedTrayIndex = tray.GetSiblingIndex();
            raisedSlotsIndex = slots.GetSiblingIndex();
            tray.SetAsLastSibling();
            slots.SetAsLastSibling();
            raisedTray = tray;
            raisedSlots = slots;
            return;
        }
        var lowered = raisedTray!;
        raisedTray = null;
        // The slots go back only while they are still under the same tray, and the tray only while
        // it is under this screen; in another parent the saved index would mean a different place.
        if (raisedSlots != null && raisedSlots.parent == lowered)
            raisedSlots.SetSiblingIndex(raisedSlotsIndex);
        raisedSlots = null;
        if (lowered != null && lowered.parent == transform)
            lowered.SetSiblingIndex(raisedTrayIndex);
    }

    // ---- Debug keys -------------------------------------------------------------------------------------------------

    protected override void Update()
    {
        // Runs ahead of the debug-key test, because the drawing order is needed in normal play
        // too.
        KeepHeldPieceOnTop();
        if (!LaunchOptions.DebugKeys)
            return;
        // D: the streak popup.
        if (Input.GetKeyDown(KeyCode.D))
            StartCoroutine(ShowEffStreak(1));
    }
}
