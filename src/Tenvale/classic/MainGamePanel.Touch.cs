using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// The board screen's pointer: lifting a tray piece, following the finger, snapping to the nearest cell with its
/// preview, placing, returning, parking in the hold slot, the rotate-mode turn on tap and the single-fit hint.
/// </summary>
public partial class MainGamePanel
{
    /// <summary>Screen pixels the pointer must move from the last drop test before the next one.</summary>
    public const float DropTestDistance = 8f;

    /// <summary>Above this share of the screen height the pointer is never over the board.</summary>
    public const float BoardTopShare = 0.736f;

    /// <summary>At or right of this share of the screen width the pointer is never over the board.</summary>
    public const float BoardRightShare = 0.98f;

    public const string HoldTipPath = "BlockImage/ImgTips";

    // A last-test point no pointer is ever within the test distance of.
    private static readonly Vector2 OffBoard = new(-1e6f, -1e6f);

    // ---- Pressed piece ----
    public RectTransform? MoveBlock;
    public RectTransform? MoveParent;
    public Block? BlockGroup;
    public Block? BlockGroupTmp;
    public float MovePos;

    // ---- Motion ----
    public float speedMove = 0.8f;
    public Vector2 locaPos1;
    public Tween? doMovePos;
    public Tween? doScale;
    public Tween? doMoveAnchorPos;
    public Tween? doTwMoveScale;

    // ---- Flags ----
    public bool IsDown;
    public bool isDrage;
    public bool isOnGrid;
    public bool isPlaceBlock;
    public bool IsBlockNum;

    // ---- Snapping ----
    public Vector2 blockVec;
    public List<BlockGrid> mlistCheckBlock = new(4);
    public List<Vector2> mlistCheckBlockPos = new(4);
    public BlockGrid? tmpGrid;
    public Dictionary<int, Rect> tempGridRect = new(81);

    // ---- Target ----
    public List<Vector2Int>[] tempGrids = [new(5), new(5), new(5)];
    public int tempGridIdx;
    public List<Vector2Int> mlistGrid = new(5);
    public List<Vector2Int> mlistGridTmp = new(5);

    // ---- Single-fit hint ----
    public List<Vector2Int> SingleBlock = new(5);
    public List<Vector2Int> listHint = new(5);
    public bool IsSingleBlock;

    /// <summary>Cells of the piece being placed, still to be scored.</summary>
    public int blockNum;

    /// <summary>The rotate toggle is on (the rotate mode of the current mode may be off during a drag).</summary>
    public bool RoteIsOn => Props.RotateToggleOn;

    protected override void FixedUpdate() => Drag.FollowPointer();

    private BlockPuzzleBoard Board => BlockPBoard!;

    private BlockPuzzleMono Mono => BlockPMono!;

    /// <summary>Whether two target lists hold the same cells in the same order.</summary>
    public static bool ChunkListData(List<Vector2Int> a, List<Vector2Int> b)
    {
        if (a.Count != b.Count)
            return false;
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
                return false;
        }
        return true;
    }

    private static void PlaySound(string name) => AudioManager.Instance.PlaySound(name);

    /// <summary>The collaborator this part of the screen hands its work to.</summary>
    public BoardDrag Drag => dragPart ??= new BoardDrag(this);

    private BoardDrag? dragPart;

    public virtual void OnPointerDown(PointerEventData eventData) => Drag.OnPointerDown(eventData);

    public virtual void OnBeginDrag(PointerEventData eventData) => Drag.OnBeginDrag(eventData);

    public virtual void OnDrag(PointerEventData eventData) => Drag.OnDrag(eventData);

    public virtual void OnEndDrag(PointerEventData eventData) => Drag.OnEndDrag(eventData);

    /// <summary>Whether the dragged piece and the pointer are over the board area.</summary>
    public bool IsInsideGrid(Vector2 pointer) => Drag.IsInsideGrid(pointer);

    /// <summary>The board cell nearest to the anchor cell among those it overlaps, or none.</summary>
    public void CheckBlockHasValid() => Drag.CheckBlockHasValid();

    /// <summary>The drop test for the chosen cell and its preview.</summary>
    public void SetBlockVec() => Drag.SetBlockVec();

    /// <summary>Paints the target cells in the piece's colour, with the units they would complete.</summary>
    public void SetBlockColorEx(List<Vector2Int> targets, Block? block) => Drag.SetBlockColorEx(targets, block);

    /// <summary>The hold-slot test of the classic game, while the pointer is outside the board area.</summary>
    public void BlockDis() => Drag.BlockDis();

    public virtual void OnPointerUp(PointerEventData eventData) => Drag.OnPointerUp(eventData);

    /// <summary>Writes the dragged piece into the board and hands it to clear detection.</summary>
    public void BlockUp() => Drag.BlockUp();

    /// <summary>Shows or hides the hint marks of the only place where the piece fits, while the hint switch is on.</summary>
    public void CheckSingleBlock(Block? block, bool isShow) => Drag.CheckSingleBlock(block, isShow);

    public void ClearBlockSingle(bool isShow) => Drag.ClearBlockSingle(isShow);

    /// <summary>Puts a lifted piece back at once (the app resumed) and ends its drag cleanly.</summary>
    public void ResetBlockPos() => Drag.ResetBlockPos();
}
