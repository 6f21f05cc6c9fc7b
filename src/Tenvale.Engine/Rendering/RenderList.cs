namespace Tenvale.Engine;

public enum RenderItemKind
{
    Image,
    Text,
}

/// <summary>
/// One thing to draw, in canvas units (origin at the canvas's bottom-left, y up). <see cref="Transform"/> maps the
/// part's own space (origin at its rectangle's bottom-left corner, <see cref="Size"/> wide and high) to canvas units,
/// rotation and scale included; the four corners are that rectangle mapped.
/// </summary>
public struct RenderItem
{
    public RenderItemKind Kind;
    public Vector2 BottomLeft;
    public Vector2 TopLeft;
    public Vector2 TopRight;
    public Vector2 BottomRight;
    public Matrix2D Transform;
    public Vector2 Size;

    /// <summary>The part's colour with its tint and the product of the canvas-group alphas above it.</summary>
    public Color Color;

    /// <summary>The product of canvas-group alphas alone (text runs with their own colour take it).</summary>
    public float GroupAlpha;

    /// <summary>When set, nothing outside <see cref="Clip"/> (canvas units) is drawn.</summary>
    public bool HasClip;
    public Rect Clip;

    // Image
    public Sprite? Sprite;
    public ImageType ImageType;
    public FillMethod FillMethod;
    public int FillOrigin;
    public float FillAmount;
    public bool FillClockwise;
    public bool FillCenter;
    public bool PreserveAspect;
    public bool Grey;

    // Text: runs are placed in the part's own space.
    public TextLayout? Text;
    public Font? Font;
    public int FontSize;
    public FontStyle FontStyle;
    public TextAnchor Alignment;

    /// <summary>The part drawn (for debugging views; the drawing needs nothing from it).</summary>
    public Graphic? Source;

    /// <summary>The colour to draw a text run in.</summary>
    public readonly Color ColorOf(in TextRun run) =>
        run.HasColor ? new Color(run.Color.r, run.Color.g, run.Color.b, run.Color.a * GroupAlpha) : Color;
}

/// <summary>
/// What to draw this frame, bottom to top. The host refills one instance after each frame; steady frames allocate nothing.
/// </summary>
public sealed class RenderList
{
    private RenderItem[] _items = new RenderItem[256];

    public int Count { get; private set; }

    public ReadOnlySpan<RenderItem> Items => _items.AsSpan(0, Count);

    public ref readonly RenderItem this[int index] => ref _items[index];

    /// <summary>The canvas size in canvas units (1242 wide).</summary>
    public Vector2 CanvasSize { get; internal set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float PixelsPerUnit { get; internal set; }

    public int ScreenWidth { get; internal set; }

    public int ScreenHeight { get; internal set; }

    /// <summary>The camera's clear colour.</summary>
    public Color Background { get; internal set; }

    /// <summary>A camera shake: how far the picture moves, in pixels.</summary>
    public Vector2 ViewOffsetPixels { get; internal set; }

    public int FrameCount { get; internal set; }

    internal void Clear() => Count = 0;

    internal ref RenderItem Add()
    {
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        ref RenderItem item = ref _items[Count++];
        item = default;
        return ref item;
    }
}

/// <summary>
/// Fills the render list from the scene: active, visible images and labels in sibling order. The active objects under
/// each canvas, with the parts each draws with (graphic, canvas group, mask), are kept in one flat list in draw order
/// and gathered again only when the tree changes shape (<see cref="SceneGraph.StructureVersion"/>); a frame walks that
/// list, working out positions, colours, fades and clips afresh.
/// </summary>
internal static class RenderListBuilder
{
    private struct Node
    {
        public RectTransform Transform;
        /// <summary>The parent's index, or -1 for a canvas.</summary>
        public int Parent;
        /// <summary>One past the last node of this one's subtree.</summary>
        public int End;
        public Graphic? Graphic;
        public CanvasGroup? Group;
        public RectMask? Mask;
    }

    // What a node hands its children this frame.
    private struct Passed
    {
        public Matrix2D M;
        public Vector2 Size;
        public float Alpha;
        public bool HasClip;
        public Rect Clip;
    }

    private static Node[] s_nodes = new Node[256];
    private static Passed[] s_passed = new Passed[256];
    private static int s_count;
    private static readonly List<int> s_canvasStarts = new();
    private static int s_version = -1;

    /// <summary>Lets go of the last scene's objects.</summary>
    internal static void Reset()
    {
        s_nodes = new Node[256];
        s_passed = new Passed[256];
        s_count = 0;
        s_canvasStarts.Clear();
        s_version = -1;
        UITree.Forget();
    }

    internal static void Build(RenderList list)
    {
        list.Clear();
        Vector2 canvasSize = Canvas.CanvasSize;
        list.CanvasSize = canvasSize;
        list.PixelsPerUnit = Canvas.scaleFactor;
        list.ScreenWidth = Screen.width;
        list.ScreenHeight = Screen.height;
        list.FrameCount = Time.frameCount;
        Camera? cam = Camera.main;
        list.Background = cam?.backgroundColor ?? Color.black;
        list.ViewOffsetPixels = cam is null ? Vector2.zero : new Vector2(cam.rect.x * Screen.width, cam.rect.y * Screen.height);

        if (s_version != SceneGraph.StructureVersion)
        {
            Gather();
        }
        for (int c = 0; c < s_canvasStarts.Count; c++)
        {
            int start = s_canvasStarts[c];
            int end = s_nodes[start].End;
            for (int i = start; i < end;)
            {
                ref Node n = ref s_nodes[i];
                Passed p;
                if (n.Parent < 0)
                {
                    RectTransform root = n.Transform;
                    Vector2 size = root.sizeDelta;
                    p = new Passed { M = Matrix2D.Translate(size.x * root.pivot.x, size.y * root.pivot.y), Size = size, Alpha = 1f };
                }
                else
                {
                    ref Passed from = ref s_passed[n.Parent];
                    RectTransform parent = s_nodes[n.Parent].Transform;
                    p = from;
                    p.M = from.M * RectTransform.LocalMatrixIn(n.Transform, from.Size, parent.pivot);
                    p.Size = RectTransform.SizeIn(n.Transform, from.Size);
                }
                if (Visit(list, in n, ref p))
                {
                    s_passed[i] = p;
                    i++;
                }
                else
                {
                    i = n.End;
                }
            }
        }
    }

    // The active objects under each canvas, parents before children, children in sibling order.
    private static void Gather()
    {
        s_version = SceneGraph.StructureVersion;
        s_count = 0;
        s_canvasStarts.Clear();
        List<Canvas> canvases = UITree.CanvasesBottomToTop();
        for (int i = 0; i < canvases.Count; i++)
        {
            s_canvasStarts.Add(s_count);
            Add(canvases[i].transform, -1);
        }
        if (s_passed.Length < s_nodes.Length)
        {
            s_passed = new Passed[s_nodes.Length];
        }
    }

    private static void Add(RectTransform t, int parent)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }
        if (s_count == s_nodes.Length)
        {
            Array.Resize(ref s_nodes, s_nodes.Length * 2);
        }
        int at = s_count++;
        s_nodes[at] = new Node
        {
            Transform = t,
            Parent = parent,
            Graphic = UITree.FirstOf<Graphic>(go),
            Group = UITree.FirstOf<CanvasGroup>(go),
            Mask = UITree.FirstOf<RectMask>(go),
        };
        List<RectTransform> children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            Add(children[i], at);
        }
        s_nodes[at].End = s_count;
    }

    /// <summary>Emits the node's graphic; false when nothing under it can show (faded out, flattened, clipped away).</summary>
    private static bool Visit(RenderList list, in Node n, ref Passed p)
    {
        if (n.Group is { enabled: true } group)
        {
            p.Alpha = group.ignoreParentGroups ? group.alpha : p.Alpha * group.alpha;
        }
        float alpha = p.Alpha;
        Matrix2D m = p.M;
        Vector2 size = p.Size;
        if (alpha <= 0f || MathF.Abs(m.Determinant) < 1e-12f)
        {
            return false;
        }
        Vector2 pivot = n.Transform.pivot;
        Matrix2D local = m * Matrix2D.Translate(-pivot.x * size.x, -pivot.y * size.y);
        Vector2 bl = local.MultiplyPoint(new Vector2(0f, 0f));
        Vector2 tl = local.MultiplyPoint(new Vector2(0f, size.y));
        Vector2 tr = local.MultiplyPoint(new Vector2(size.x, size.y));
        Vector2 br = local.MultiplyPoint(new Vector2(size.x, 0f));

        if (n.Mask is { enabled: true } mask)
        {
            Vector4 pad = mask.padding;
            float xMin = MathF.Min(MathF.Min(bl.x, tl.x), MathF.Min(tr.x, br.x)) + pad.x;
            float xMax = MathF.Max(MathF.Max(bl.x, tl.x), MathF.Max(tr.x, br.x)) - pad.z;
            float yMin = MathF.Min(MathF.Min(bl.y, tl.y), MathF.Min(tr.y, br.y)) + pad.y;
            float yMax = MathF.Max(MathF.Max(bl.y, tl.y), MathF.Max(tr.y, br.y)) - pad.w;
            Rect own = Rect.MinMaxRect(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
            p.Clip = p.HasClip ? Intersect(p.Clip, own) : own;
            p.HasClip = true;
            if (p.Clip.width <= 0f || p.Clip.height <= 0f)
            {
                return false;
            }
        }

        // Text may spill out of an empty rectangle; an image of no size shows nothing.
        if (n.Graphic is { enabled: true } g && (g is Label || (size.x > 0f && size.y > 0f)))
        {
            Color c = g.color * g.Tint;
            c.a *= alpha;
            if (c.a > 0f && (!p.HasClip || Overlaps(p.Clip, bl, tl, tr, br)))
            {
                Emit(list, g, size, local, bl, tl, tr, br, c, alpha, p.HasClip, p.Clip);
            }
        }
        return true;
    }

    private static void Emit(RenderList list, Graphic g, Vector2 size, Matrix2D local, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        Color c, float alpha, bool hasClip, Rect clip)
    {
        TextLayout? layout = null;
        if (g is Label label)
        {
            if (label.Chars.IsEmpty)
            {
                return;
            }
            layout = label.EnsureLayout(size);
            if (layout.Runs.Count == 0)
            {
                return;
            }
        }
        ref RenderItem item = ref list.Add();
        item.BottomLeft = bl;
        item.TopLeft = tl;
        item.TopRight = tr;
        item.BottomRight = br;
        item.Transform = local;
        item.Size = size;
        item.Color = c;
        item.GroupAlpha = alpha;
        item.HasClip = hasClip;
        item.Clip = clip;
        item.Source = g;
        if (g is Image img)
        {
            item.Kind = RenderItemKind.Image;
            item.Sprite = img.sprite;
            item.ImageType = img.type;
            item.FillMethod = img.fillMethod;
            item.FillOrigin = img.fillOrigin;
            item.FillAmount = img.fillAmount;
            item.FillClockwise = img.fillClockwise;
            item.FillCenter = img.fillCenter;
            item.PreserveAspect = img.preserveAspect;
            item.Grey = img.grey;
        }
        else if (g is Label l)
        {
            item.Kind = RenderItemKind.Text;
            item.Text = layout;
            item.Font = l.font;
            item.FontSize = l.fontSize;
            item.FontStyle = l.fontStyle;
            item.Alignment = l.alignment;
        }
        else
        {
            item.Kind = RenderItemKind.Image;
            item.FillAmount = 1f;
            item.FillCenter = true;
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float xMin = MathF.Max(a.xMin, b.xMin);
        float yMin = MathF.Max(a.yMin, b.yMin);
        float xMax = MathF.Min(a.xMax, b.xMax);
        float yMax = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
    }

    private static bool Overlaps(Rect clip, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float xMin = MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x));
        float xMax = MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x));
        float yMin = MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y));
        float yMax = MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y));
        return xMax > clip.xMin && xMin < clip.xMax && yMax > clip.yMin && yMin < clip.yMax;
    }
}
