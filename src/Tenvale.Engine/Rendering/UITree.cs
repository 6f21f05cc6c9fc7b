/*
 * Keeps the ordered list of root canvases and finds which object lies under a screen point.
 * Topmost takes the list from CanvasesBottomToTop and walks it backwards, and Visit descends each
 * canvas with the matrix and size worked out on the way. The list is shared static state, rebuilt
 * when SceneGraph.StructureVersion moves. Callers get the list itself, so they must not alter it,
 * and a later call may refill it under them.
 */
namespace Tenvale.Engine;

/// <summary>Canvas order and the per-object parts the draw and hit walks look at, without allocating.</summary>
internal static class UITree
{
    private static readonly List<Canvas> Sorted = new();
    private static int s_sortedVersion = -1;

    // The last walk's canvases belong to the ended run's scene.
    [ResetAfterRun]
    internal static void Forget()
    {
        Sorted.Clear();
        // The version must go with the list; if it stayed and the structure number had not moved,
        // the next call would return the emptied list.
        s_sortedVersion = -1;
    }

    /// <summary>
    /// Enabled canvases with no canvas above them, bottom to top: overlay above camera, then sorting order, then
    /// scene order. Found again only when the tree has changed.
    /// </summary>
    internal static List<Canvas> CanvasesBottomToTop()
    {
        if (s_sortedVersion == SceneGraph.StructureVersion)
        {
            return Sorted;
        }
        s_sortedVersion = SceneGraph.StructureVersion;
        Sorted.Clear();
        List<RectTransform> roots = SceneGraph.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i]);
        }
        return Sorted;
    }

    private static void Collect(RectTransform t)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }
        Canvas? c = FirstOf<Canvas>(go);
        if (c is not null)
        {
            if (c.enabled)
            {
                Insert(c);
            }
            // The descent ends at a canvas even when it is disabled, so canvases nested below it
            // are not listed.
            return;
        }
        List<RectTransform> children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

    private static int Layer(Canvas c) => c.renderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;

    /// <summary>
    /// Steps down past strictly higher entries, so equal ones keep scene order. With orders 0, 5, 5
    /// in one layer, a new 0 moves from slot 3 to slot 1, just after the existing 0.
    /// </summary>
    private static void Insert(Canvas c)
    {
        int at = Sorted.Count;
        while (at > 0 && (Layer(Sorted[at - 1]) > Layer(c) || (Layer(Sorted[at - 1]) == Layer(c) && Sorted[at - 1].sortingOrder > c.sortingOrder)))
        {
            at--;
        }
        Sorted.Insert(at, c);
    }

    /// <summary>
    /// A destroyed component can still be in the list and is passed over. Being enabled is not
    /// tested here.
    /// </summary>
    internal static T? FirstOf<T>(GameObject go) where T : Component
    {
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T t && !t.Destroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// Looks at the first live graphic alone: if that one is disabled the result is null, even when
    /// another follows.
    /// </summary>
    internal static Graphic? GraphicOf(GameObject go)
    {
        Graphic? g = FirstOf<Graphic>(go);
        return g is not null && g.enabled ? g : null;
    }

    internal static CanvasGroup? GroupOf(GameObject go)
    {
        CanvasGroup? g = FirstOf<CanvasGroup>(go);
        return g is not null && g.enabled ? g : null;
    }

    internal static RectMask? MaskOf(GameObject go)
    {
        RectMask? m = FirstOf<RectMask>(go);
        return m is not null && m.enabled ? m : null;
    }

    /// <summary>
    /// The pivot is the local origin: size (100, 40) with pivot (0.5, 0.5) gives x -50, y -20,
    /// width 100, height 40.
    /// </summary>
    internal static Rect LocalRect(Vector2 size, Vector2 pivot) => new(-pivot.x * size.x, -pivot.y * size.y, size.x, size.y);

    /// <summary>True when any ancestor canvas group (or the part's own) switches interaction off.</summary>
    internal static bool GroupsAllowInteraction(GameObject go)
    {
        for (RectTransform? t = go.transform; t is not null; t = t.parent)
        {
            CanvasGroup? g = GroupOf(t.gameObject);
            if (g is null)
            {
                continue;
            }
            // Tested before ignoreParentGroups, so a group that ignores its parents can still
            // refuse interaction itself.
            if (!g.interactable)
            {
                return false;
            }
            if (g.ignoreParentGroups)
            {
                return true;
            }
        }
        return true;
    }
}

/// <summary>The pointer's hit test: topmost first in draw order.</summary>
internal static class UIHitTest
{
    internal static GameObject? Topmost(Vector2 screen)
    {
        if (screen.x < 0f || screen.y < 0f || screen.x > Screen.width || screen.y > Screen.height)
        {
            return null;
        }
        Vector2 world = RectTransformUtility.ScreenToWorld(null, screen);
        List<Canvas> canvases = UITree.CanvasesBottomToTop();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            RectTransform root = canvases[i].transform;
            GameObject? hit = Visit(root, root.localToWorldMatrix, root.sizeDelta, world);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>
    /// Children are tried before the node's own graphic, last sibling first, because later ones are
    /// drawn over earlier ones and over the parent.
    /// </summary>
    private static GameObject? Visit(RectTransform node, Matrix2D m, Vector2 size, Vector2 world)
    {
        GameObject go = node.gameObject;
        if (!go.activeInHierarchy)
        {
            return null;
        }
        CanvasGroup? group = UITree.GroupOf(go);
        if (group is not null && !group.blocksRaycasts)
        {
            return null;
        }
        // Without an inverse, local falls back to (0, 0), which could lie inside the rect;
        // haveLocal keeps that from counting as a hit.
        bool haveLocal = m.TryInvert(out Matrix2D inv);
        Vector2 local = haveLocal ? inv.MultiplyPoint(world) : default;
        Rect rect = UITree.LocalRect(size, node.pivot);
        if (UITree.MaskOf(go) is not null && (!haveLocal || !Inside(rect, local)))
        {
            return null;
        }
        List<RectTransform> children = node.children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            RectTransform child = children[i];
            // The child is placed from the size passed down, not from the parent's stored
            // sizeDelta.
            Matrix2D cm = m * RectTransform.LocalMatrixIn(child, size, node.pivot);
            GameObject? hit = Visit(child, cm, RectTransform.SizeIn(child, size), world);
            if (hit is not null)
            {
                return hit;
            }
        }
        Graphic? g = UITree.GraphicOf(go);
        if (g is not null && g.raycastTarget && haveLocal && Inside(rect, local))
        {
            return go;
        }
        return null;
    }

    /// <summary>
    /// Edges count as inside, while a zero or negative size contains nothing.
    /// </summary>
    private static bool Inside(Rect r, Vector2 p) =>
        r.width > 0f && r.height > 0f && p.x >= r.xMin && p.x <= r.xMax && p.y >= r.yMin && p.y <= r.yMax;
}
