/*
 * Draws one board cell from child images that are shown in different ways: the fill by its scale,
 * and the obstacle, highlight and hint by their active flags. EnsureParts finds the children and
 * records the resting height that the highlight code relies on; methods skip a child that was not
 * found. FillGridImg and FillGridLevel only pick a sprite, while SetImgGridAct and SetObstacles
 * decide whether it shows. FillGridGrey can start the animator, and ClearAnimData switches it off
 * again when a cell whose mark is 1 is refilled or emptied.
 */
using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>The view of one board cell: empty, filled in a colour, grey, highlighted, a daily obstacle, or a hint.</summary>
public class BlockGrid : MonoBehaviour
{
    public const string FillName = "Image";
    public const string ObstaclesName = "obstacles";
    public const string HighLighName = "HighLigh";
    public const string YoudongName = "youdong";
    public const string ImgHintName = "ImgHint";
    public const string ImageGrayName = "ImageGray";
    public const string GrayState = "itemGray";

    public const float HighlightScale = 1.1f;
    public const float ShrinkSeconds = 0.15f;

    public Image? mImaeg;
    public Image? imgGrid;
    public Image? imgObstacles;
    /// <summary>1 while the cell is taken for a drop; read from and written to the board model once the cell is wired to it.</summary>
    public int mark
    {
        // A wired cell can only report 0 or 1, because the setter reduces the value to a held
        // flag; an unwired cell returns the exact number it was given.
        get => board != null ? (board.Cells.IsHeld(gridXY.x, gridXY.y) ? 1 : 0) : ownMark;
        set
        {
            if (board != null)
                board.Cells.SetHeld(gridXY.x, gridXY.y, value != 0);
            else
                ownMark = value;
        }
    }

    // The model this cell shows; a cell not yet wired keeps its own mark.
    private BlockPuzzleBoard? board;
    private int ownMark;
    public Vector2Int gridXY;
    public string ColorName = "";
    public int colorInt = -1;
    public RectTransform? rectTrans;
    public RectTransform? transHighLigh;
    public RectTransform? transImgHint;
    public RectTransform? transHighLighEffect;
    public Animator? BlockAnim;
    public RectTransform? transAnim;
    public float posY0;
    public float posY1;
    /// <summary>
    /// Only 2 and 3 matter to the grey sweep, where they pick the obstacle's grey sprite;
    /// BlockDailyData passes the value on as it is.
    /// </summary>
    public int ClearInt = -1;
    public int iAnim;
    public Tween? blockAct;
    /// <summary>
    /// Kept for replay after it ends, whereas blockAct is the handle that the next SetImgGridAct
    /// call kills.
    /// </summary>
    private Tween? shrink;
    private RectTransform? shrinkFill;

    private bool awake;

    protected override void Awake() => EnsureParts();

    /// <summary>Wires the cell to the board model it shows, at cell <paramref name="xy"/>.</summary>
    public void ShowCell(BlockPuzzleBoard model, Vector2Int xy)
    {
        board = model;
        gridXY = xy;
    }

    /// <summary>Finds the parts once; the board view may be wired before the cell's own wake-up.</summary>
    public void EnsureParts()
    {
        if (awake)
            return;
        awake = true;
        rectTrans = transform;
        mImaeg = GetComponent<Image>();
        imgGrid = transform.Find(FillName)?.GetComponent<Image>();
        imgObstacles = transform.Find(ObstaclesName)?.GetComponent<Image>();
        transHighLigh = transform.Find(HighLighName);
        transHighLighEffect = transform.Find(YoudongName);
        transImgHint = transform.Find(ImgHintName);
        transAnim = transform.Find(ImageGrayName);
        BlockAnim = GetComponent<Animator>();
        if (BlockAnim != null)
            BlockAnim.enabled = false;
        // An empty cell is a fill at scale zero, not an inactive object, so the cell starts out
        // empty.
        if (imgGrid != null)
            imgGrid.transform.localScale = Vector3.zero;
        // The resting height is read just once, so the cell must already be at its place in the
        // layout on the first call; a later move in y would be undone by SetGridScale.
        posY0 = transform.anchoredPosition.y;
        posY1 = posY0 + 10f;
    }

    public void SetImageColor(int index, bool isSpr)
    {
        if (mImaeg == null)
            return;
        // The index is not clamped here, unlike in FillGridImg, so it must lie within the chosen
        // sprite array (0 to 5).
        var sprite = BlockData.getSprties(index, isSpr);
        if (mImaeg.sprite != sprite)
            mImaeg.sprite = sprite;
    }

    public void FillGridImg(int index)
    {
        if (index < 0 || imgGrid == null)
            return;
        if (mark == 1)
            ClearAnimData(true);
        // Indexes past the last colour use the last one, so 7 gives sprite 5. The scale is
        // untouched: an empty cell stays invisible until SetImgGridAct(true).
        var sprite = BlockData.getSprties(Math.Min(index, BlockData.blockColorNum - 1), true);
        if (imgGrid.sprite != sprite)
            imgGrid.sprite = sprite;
    }

    public void ClearAnimData(bool isInit)
    {
        if (BlockAnim != null && BlockAnim.enabled)
            BlockAnim.enabled = false;
        if (transAnim != null && transAnim.gameObject.activeSelf)
            transAnim.gameObject.SetActive(false);
        if (imgGrid != null)
        {
            if (imgGrid.color != Color.white)
                imgGrid.color = Color.white;
            // Without isInit an inactive fill object stays inactive; only its tint is reset.
            if (isInit && !imgGrid.gameObject.activeSelf)
                imgGrid.gameObject.SetActive(true);
        }
    }

    public void FillGridLevel(int index)
    {
        if (index < 0 || imgObstacles == null)
            return;
        var sprite = BlockData.getSpriteLevel(Math.Min(index, BlockData.BlockLevel.Length - 1));
        if (imgObstacles.sprite != sprite)
            imgObstacles.sprite = sprite;
    }

    public void SetObstacles(bool isAct)
    {
        if (imgObstacles != null && imgObstacles.gameObject.activeSelf != isAct)
            imgObstacles.gameObject.SetActive(isAct);
    }

    /// <summary>The game-over grey sweep: grey fills, or with <paramref name="isEnd"/> the grey animation.</summary>
    public void FillGridGrey(bool isDaliy, bool isEnd)
    {
        if (isDaliy && imgObstacles != null && ClearInt is 2 or 3)
        {
            // In the grey set, 4 and 5 are the two obstacle greys. This swap happens in both
            // phases of the sweep, before isEnd is looked at.
            imgObstacles.sprite = BlockData.getSprties(ClearInt == 2 ? 4 : 5, false);
            SetObstacles(true);
        }
        if (!isEnd)
        {
            if (imgGrid != null)
                imgGrid.sprite = BlockData.getSprties(isDaliy ? 3 : 2, false);
            return;
        }
        if (BlockAnim != null)
        {
            BlockAnim.enabled = true;
            // A daily cell only has its animator enabled, with no state requested; the named state
            // is played for classic cells, and only if the animator has it.
            if (!isDaliy && BlockAnim.HasState(GrayState))
                BlockAnim.Play(GrayState);
        }
    }

    public void SetHighLigh(bool isAct)
    {
        // A missing highlight child counts as not shown, so switching on still raises the cell,
        // and switching off reaches SetGridScale, which lowers it again.
        bool shown = transHighLigh != null && transHighLigh.gameObject.activeSelf;
        if (shown != isAct)
        {
            if (transHighLigh != null)
                transHighLigh.gameObject.SetActive(isAct);
            if (transHighLighEffect != null)
                transHighLighEffect.gameObject.SetActive(isAct);
            var t = transform;
            t.localScale = isAct ? new Vector3(HighlightScale, HighlightScale, 1f) : Vector3.one;
            // Both heights are absolute, so repeated highlighting cannot drift: with posY0 at -40
            // the cell goes to -30 and back to -40.
            t.anchoredPosition = new Vector2(t.anchoredPosition.x, isAct ? posY1 : posY0);
        }
        else if (!isAct)
        {
            SetGridScale();
        }
    }

    public void SetGridScale()
    {
        // A highlighted cell keeps its raised scale and height; SetHighLigh(false) has to end the
        // highlight first.
        if (transHighLigh != null && transHighLigh.gameObject.activeSelf)
            return;
        var t = transform;
        if (t.localScale != Vector3.one)
            t.localScale = Vector3.one;
        if (t.anchoredPosition.y != posY0)
            t.anchoredPosition = new Vector2(t.anchoredPosition.x, posY0);
    }

    public void SetHighLighEffect(bool isAct)
    {
    }

    public void SetImgGridAct(bool isAct)
    {
        // Stopping the running shrink first keeps it from pulling a newly filled cell back down to
        // zero.
        blockAct?.Kill();
        blockAct = null;
        if (imgGrid == null)
            return;
        var fill = imgGrid.transform;
        if (isAct)
        {
            fill.localScale = Vector3.one;
            return;
        }
        // Skips the shrink when the fill is already practically at zero; a full fill has a squared
        // magnitude of 3.
        if (fill.localScale.sqrMagnitude >= 1e-10f)
        {
            // The same shrink is replayed at every clear of this cell.
            if (shrink is null || !ReferenceEquals(shrinkFill, fill))
            {
                shrink = fill.ScaleTo(0f, ShrinkSeconds);
                shrinkFill = fill;
            }
            else
            {
                shrink.Restart();
            }
            blockAct = shrink;
        }
        // The mark is read live, so on a wired cell the grey leftovers are cleared only if the
        // model still holds the cell at this moment. Releasing it before this call skips the
        // cleanup.
        if (mark == 1)
            ClearAnimData(true);
    }

    public void SetHintAct(bool isAct)
    {
        if (transImgHint != null && transImgHint.gameObject.activeSelf != isAct)
            transImgHint.gameObject.SetActive(isAct);
    }

    public void SetGridBgStr(string name, int id)
    {
        // Only records the values for GetGridBgName and the two data methods; no sprite changes,
        // so the caller must set the fill separately.
        ColorName = name;
        colorInt = id;
    }

    public string GetGridBgName() => ColorName;

    /// <summary>
    /// The colour is -1 until SetGridBgStr has been called.
    /// </summary>
    public BlockInfo BlockGridData() => new(colorInt, new SerializableVector2Int(gridXY.x, gridXY.y));

    public BlockDaily BlockDailyData() => new(new SerializableVector2Int(gridXY.x, gridXY.y), ClearInt, colorInt);
}
