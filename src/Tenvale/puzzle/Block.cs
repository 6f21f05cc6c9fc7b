using QVSdk;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>
/// One shape in the tray: its shape id, colour, dealt and shown angle, and the mapping of its cell images onto the
/// cells of its current shape grid. Made once from "Prefabs/block/block_N" and reused through the piece pool.
/// </summary>
public class Block : MonoBehaviour
{
    public const string GoName = "go";
    public const string PointName = "point";
    public const string RectHorizontallyName = "rectHorizontally";
    public const string RectVerticallyName = "rectVertically";
    public const string ImageRotName = "ImageRot";

    /// <summary>Cell image scale while the piece is held, and of a cell raised over a completing unit.</summary>
    public const float HeldCellScale = 0.9f;
    public const float RaisedCellScale = 1.14f;

    public const float TurnSeconds = 0.3f;

    public int[,]? blockData;

    /// <summary>The board screen's lift and put-back tweens of this piece, kept and replayed at each drag.</summary>
    internal object? dragTweens;

    // The moves of the cell images onto the board at a drop, per image, replayed at later drops.
    private ValueTween<Vector3>?[] fillMoves = [];

    /// <summary>Moves a cell image of this piece to a world position, replaying the image's kept move.</summary>
    public Tween MoveCellTo(int k, Image img, Vector3 to, float seconds)
    {
        if (k >= fillMoves.Length)
            Array.Resize(ref fillMoves, Math.Max(k + 1, BlockImage.Length));
        if (fillMoves[k] is { } kept && ReferenceEquals(kept.Target, img.transform) && kept.Duration == seconds)
            return kept.RestartTo(to);
        return fillMoves[k] = (ValueTween<Vector3>)img.transform.MoveTo(to, seconds);
    }

    /// <summary>Per cell image k, its (row, column) in the current shape grid; the template fixes its length.</summary>
    public Vector2Int[] blockVec = [];

    /// <summary>The board cells the piece covers in the current drag preview, in the order of <see cref="blockVecImg"/>.</summary>
    public List<Vector2Int> blockDataVec = [];

    public Vector3[] blockPos = [];
    public int index;
    public RectTransform? rectHorizontally;
    public RectTransform? rectVertically;
    public int colorInt;
    public int Angle;
    public bool isDaliy;
    public Image[] BlockImage = [];
    public Image[] BlockHighLightImage = [];
    public RectTransform? goTrans;
    public RectTransform? goPoint;
    public Image? blockRayImg;
    public RectTransform? transRota;
    public Dictionary<int, Image> dicInitVec = [];
    public Vector3 PointPos;

    /// <summary>The cell images in the row-major order of the current grid; entries may be empty after <see cref="resetAngle"/>.</summary>
    public Image?[] blockVecImg = [];

    public Dictionary<Image, Vector2Int> dicVes = [];
    public List<int> listId = [2, 4, 15];
    public int AngleInt;
    public int AngleRota;
    public bool IsRota;

    /// <summary>Shapes that look as dealt after a half turn.</summary>
    public static List<int> listIndex = [1, 3, 8, 9, 10, 12, 13, 14, 15, 18, 19];

    public Tween? tweenGo;

    /// <summary>The slide into the tray, kept by the screen that deals and replayed at every deal.</summary>
    internal Tween? dealSlide;

    private bool awake;

    protected override void Awake() => EnsureParts();

    /// <summary>Finds the parts by name once; the pool may hand a piece out before its first wake-up.</summary>
    private void EnsureParts()
    {
        if (awake)
            return;
        awake = true;
        goTrans = transform.Find(GoName);
        goPoint = transform.Find(PointName);
        rectHorizontally = transform.Find(RectHorizontallyName);
        rectVertically = transform.Find(RectVerticallyName);
        transRota = transform.Find(ImageRotName);
        blockRayImg = GetComponent<Image>();
        var images = new List<Image>();
        var highlights = new List<Image>();
        if (goTrans != null)
        {
            foreach (var child in goTrans)
            {
                var img = child.GetComponent<Image>();
                if (img == null)
                    continue;
                images.Add(img);
                var hl = child.childCount > 0 ? child.GetChild(0).GetComponent<Image>() : null;
                if (hl != null)
                {
                    hl.gameObject.SetActive(false);
                    highlights.Add(hl);
                }
            }
        }
        BlockImage = [.. images];
        BlockHighLightImage = [.. highlights];
        blockPos = new Vector3[BlockImage.Length];
        for (int i = 0; i < BlockImage.Length; i++)
            blockPos[i] = BlockImage[i].transform.localPosition;
        if (blockVec.Length != BlockImage.Length)
            blockVec = new Vector2Int[BlockImage.Length];
        blockVecImg = new Image?[BlockImage.Length];
        dicInitVec.Clear();
        for (int k = 0; k < blockVec.Length; k++)
            dicInitVec[k + 1] = BlockImage[k];
    }

    public void SetIntColorAngle(int num, int angle)
    {
        colorInt = Math.Max(num, 0);
        Angle = listId.Contains(index) ? 0 : angle;
    }

    public void BlockInit(bool isDaliy)
    {
        EnsureParts();
        index = IdFromName(name);
        if (listId.Contains(index))
            Angle = 0;
        SetColorInfo(colorInt);
        SetAngle();
        GetPoint();
        this.isDaliy = isDaliy;
        SetBlockPos();
    }

    /// <summary>The shape id in an object name such as "block_7" or "block_7(Clone)"; -1 when there is none.</summary>
    public static int IdFromName(string objectName)
    {
        // The usual names are read in place; any other shape of name takes the general path.
        var span = objectName.AsSpan();
        if (span.EndsWith("(Clone)", StringComparison.Ordinal))
            span = span[..^"(Clone)".Length];
        if (span.StartsWith("block_", StringComparison.Ordinal) && span.IndexOf("(Clone)", StringComparison.Ordinal) < 0
            && span[6..].IndexOf("block_", StringComparison.Ordinal) < 0)
            return int.TryParse(span[6..], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int quick) ? quick : -1;
        var s = objectName.Replace("(Clone)", "", StringComparison.Ordinal).Replace("block_", "", StringComparison.Ordinal);
        return int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id) ? id : -1;
    }

    public void SetAngle()
    {
        if (goTrans != null)
            goTrans.localEulerAngles = new Vector3(0f, 0f, -Angle);
        SetBlockRotating(GetBlock(Angle));
        SetBlockAngle();
        IsRota = false;
        AngleRota = Angle;
        // A reused piece starts turning from the angle it shows now, not from where its last life left off.
        int at = Array.IndexOf(BlockData.rotations, Angle);
        AngleInt = at < 0 ? 0 : at;
    }

    public void SetBlockRotating(int[,]? block)
    {
        dicVes.Clear();
        if (blockVecImg.Length == BlockImage.Length)
            Array.Clear(blockVecImg);
        else
            blockVecImg = new Image?[BlockImage.Length];
        if (block is null)
            return;
        int n = 0;
        for (int r = 0; r < block.GetLength(0); r++)
        {
            for (int c = 0; c < block.GetLength(1); c++)
            {
                int v = block[r, c];
                if (v <= 0 || !dicInitVec.TryGetValue(v, out var img) || dicVes.ContainsKey(img))
                    continue;
                dicVes[img] = new Vector2Int(r, c);
                if (n < blockVecImg.Length)
                    blockVecImg[n++] = img;
            }
        }
        for (int m = 0; m < BlockImage.Length && m < blockVec.Length; m++)
        {
            if (dicVes.TryGetValue(BlockImage[m], out var p))
                blockVec[m] = p;
        }
    }

    public void SetBlockAngle()
    {
        foreach (var img in BlockImage)
            img.transform.localEulerAngles = new Vector3(0f, 0f, Angle);
    }

    public void SetRotation()
    {
        if (listId.Contains(index))
            return;
        IsRota = true;
        AngleInt++;
        if (AngleInt >= BlockData.rotations.Length)
            AngleInt = 0;
        AngleRota = BlockData.rotations[AngleInt];
        killTween();
        if (goTrans != null)
        {
            // Always turn clockwise by the shortest way to the new angle.
            float now = goTrans.localEulerAngles.z;
            float target = -AngleRota;
            while (target > now)
                target -= 360f;
            while (now - target > 360f)
                target += 360f;
            var go = goTrans;
            tweenGo = go.RotateZTo(target, TurnSeconds).OnComplete(() => go.localEulerAngles = new Vector3(0f, 0f, -AngleRota));
        }
        SetBlockRotating(GetBlock(AngleRota));
        SetBlockAngle();
        bool quarter(int a) => a is 90 or 270;
        if (listIndex.Contains(index))
        {
            if (quarter(AngleRota) == quarter(Angle))
                IsRota = false;
        }
        else if (AngleRota == Angle)
        {
            IsRota = false;
        }
    }

    public void RecoveryAngle()
    {
        if (listId.Contains(index))
            return;
        IsRota = false;
        killTween();
        if (goTrans != null)
            goTrans.localEulerAngles = new Vector3(0f, 0f, -Angle);
        SetBlockRotating(GetBlock(Angle));
        SetBlockAngle();
        AngleRota = Angle;
    }

    public void SetAngleInt()
    {
        if (listId.Contains(index))
            return;
        int at = Array.IndexOf(BlockData.rotations, AngleRota);
        AngleInt = at < 0 ? 0 : at;
    }

    public void resetAngle()
    {
        Angle = 0;
        killTween();
        if (goTrans != null)
            goTrans.localEulerAngles = Vector3.zero;
        SetBlockRotating(GetBlock(0));
        SetBlockPos();
        Array.Clear(blockVecImg);
    }

    public void killTween()
    {
        tweenGo?.Kill();
        tweenGo = null;
    }

    public int[,]? GetBlock(int angle) => BlockData.GetBlock(index, angle);

    public RectTransform? GetRect() => Math.Abs(AngleRota) is 90 or 270 ? rectVertically : rectHorizontally;

    /// <summary>The anchor, moved onto cell image 0: the board screen finds the cell under the piece from it.</summary>
    public RectTransform? GetPoint()
    {
        if (goPoint != null && BlockImage.Length > 0)
            goPoint.position = BlockImage[0].transform.position;
        return goPoint;
    }

    public int GetBlockCount() => BlockImage.Length;

    public void SetColorInfo(int color)
    {
        var sprite = BlockData.getSprties(Math.Clamp(color, 0, BlockData.blockColorNum - 1), true);
        foreach (var img in BlockImage)
        {
            if (img.sprite != sprite)
                img.sprite = sprite;
        }
    }

    public string GetBlockImgName() => BlockData.sprtiesName[Math.Clamp(colorInt, 0, BlockData.blockColorNum - 1)];

    /// <summary>True paints the cells in the piece's colour; false in grey (the piece fits nowhere).</summary>
    public void SetBlockGrey(bool isGrey)
    {
        if (isGrey)
        {
            SetColorInfo(colorInt);
            return;
        }
        var grey = BlockData.getSprties(isDaliy ? 3 : 2, false);
        foreach (var img in BlockImage)
        {
            if (img.sprite != grey)
                img.sprite = grey;
        }
    }

    public void SetBlockRaycast(bool isRay)
    {
        if (blockRayImg != null && blockRayImg.raycastTarget != isRay)
            blockRayImg.raycastTarget = isRay;
    }

    public void SetBlockImgScale(float x, float y, float z)
    {
        var s = new Vector3(x, y, z);
        foreach (var img in BlockImage)
            img.transform.localScale = s;
    }

    public void SetBlockPos()
    {
        for (int i = 0; i < BlockImage.Length && i < blockPos.Length; i++)
            BlockImage[i].transform.localPosition = blockPos[i];
    }

    public void ResetScale(bool isReset)
    {
        var s = isReset ? new Vector3(HeldCellScale, HeldCellScale, 1f) : Vector3.one;
        foreach (var img in blockVecImg)
        {
            if (img == null)
                continue;
            var hl = HighlightOf(img);
            if (hl != null)
                hl.gameObject.SetActive(false);
            img.transform.localScale = s;
        }
    }

    public void SetHightLight(Vector2Int v2)
    {
        int i = blockDataVec.LastIndexOf(v2);
        if (i < 0 || i >= blockVecImg.Length)
            return;
        var img = blockVecImg[i];
        if (img == null)
            return;
        img.transform.localScale = new Vector3(RaisedCellScale, RaisedCellScale, 1f);
        var hl = HighlightOf(img);
        if (hl != null)
            hl.gameObject.SetActive(true);
    }

    private static Image? HighlightOf(Image cell)
        => cell.transform.childCount > 0 ? cell.transform.GetChild(0).GetComponent<Image>() : null;

    public void SetRota(bool isAct)
    {
        if (listId.Contains(index) || transRota == null)
            return;
        if (transRota.gameObject.activeSelf != isAct)
            transRota.gameObject.SetActive(isAct);
    }

    public BlockGroup BlockGroupData(int num) => new(num, index, colorInt, Angle);

    public BlockGroup BlockGroupData() => BlockGroupData(0);

    public Vector3 getPointPos()
    {
        var first = blockVecImg.Length > 0 ? blockVecImg[0] : null;
        if (first == null)
            return Vector3.zero;
        QVLog.Info(first.name);
        return first.transform.position;
    }

    public void SetBlockData(int[,]? block) => blockData = block;

    public bool IsChangeAngle() => listId.Contains(index);

    public int getBlockAngle(int num) => num is 90 or 270 ? 1 : 0;
}

/// <summary>Shows and hides the drag tutorial's hand and arrow on the classic board screen.</summary>
public class BlockPAnim
{
    public RectTransform? transArrow;
    public RectTransform? transGestures;
    public Animator? animArrow;

    public BlockPAnim(RectTransform? transArrow, RectTransform? transGestures)
    {
        this.transArrow = transArrow;
        this.transGestures = transGestures;
        animArrow = transArrow != null ? transArrow.GetComponent<Animator>() : null;
    }

    /// <summary>Whether the player is still in the newbie stage; the arrow is left alone while true.</summary>
    public Func<bool> IsNewbie { get; set; } = () => PlayHost.Current?.IsNewbie ?? true;

    public void SetActAnim(bool isAct)
    {
        if (transGestures != null)
            transGestures.gameObject.SetActive(isAct);
        if (transArrow != null && !IsNewbie())
            transArrow.gameObject.SetActive(isAct);
    }

    public void SetGesturesPos()
    {
        if (transGestures != null)
            transGestures.anchoredPosition = new Vector2(0f, -36f);
    }
}
