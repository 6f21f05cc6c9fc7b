/*
 * Checks the arithmetic that turns anchors, pivots, scale and rotation into rectangles and
 * positions, both within a tree and between canvas and screen. Each test builds a small tree with
 * Rect and compares results with numbers worked out by hand, mostly through Near. xUnit makes a
 * new instance per test, so each one gets its own host, which Dispose ends. The 540 by 960 screen
 * fixes the scale, 540 / 1242, that the canvas tests reckon with.
 */
namespace Tenvale.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly HeadlessHost _host;

    public LayoutTests() => _host = HeadlessHost.Create(screenWidth: 540, screenHeight: 960);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Parents before sizing and passes false, so the new object's local values are not recomputed
    /// to hold its world placement. A missing pivot means the centre; a null parent leaves the
    /// object as a root.
    /// </summary>
    private static RectTransform Rect(string name, RectTransform? parent, Vector2 size, Vector2? pivot = null)
    {
        RectTransform t = new GameObject(name).transform;
        if (parent is not null)
        {
            t.SetParent(parent, false);
        }
        t.sizeDelta = size;
        t.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return t;
    }

    /// <summary>
    /// Compares each axis on its own against the tolerance. Vector3 arguments are narrowed to
    /// Vector2, so a wrong z passes unnoticed here and needs its own assert.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f)
    {
        Assert.True(Math.Abs(expected.x - actual.x) < tol && Math.Abs(expected.y - actual.y) < tol, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Size_reference_point_and_local_position_follow_anchors_and_pivot()
    {
        RectTransform parent = Rect("p", null, new Vector2(400f, 200f), new Vector2(0.25f, 0f));
        RectTransform stretch = Rect("s", parent, new Vector2(-20f, -40f));
        stretch.anchorMin = Vector2.zero;
        stretch.anchorMax = Vector2.one;
        // Stretched anchors span the whole 400 by 200 parent and the negative size shrinks it: 400
        // - 20 = 380 and 200 - 40 = 160. The centred pivot puts the minimum at minus half of each.
        Assert.Equal(new Rect(-190f, -80f, 380f, 160f), stretch.rect);
        // ref = (0.5, 0.5) of the parent; the parent's pivot sits at (0.25, 0).
        Near(new Vector2(100f, 100f), stretch.localPosition);

        RectTransform corner = Rect("c", parent, new Vector2(50f, 50f), new Vector2(1f, 1f));
        corner.anchorMin = corner.anchorMax = Vector2.one;
        corner.anchoredPosition = new Vector2(-10f, -10f);
        // The anchor is the parent's top right, (400, 200), less the parent's pivot point (100,
        // 0), giving (300, 200); the offset of -10 on each axis leaves (290, 190).
        Near(new Vector2(290f, 190f), corner.localPosition);

        // Setting the local position works the same sum backwards: 0 - 300 and 0 - 200. The depth
        // of 3 has no anchored counterpart and must survive.
        corner.localPosition = new Vector3(0f, 0f, 3f);
        Near(new Vector2(-300f, -200f), corner.anchoredPosition);
        Assert.Equal(3f, corner.localPosition.z);
    }

    [Fact]
    public void World_corners_apply_scale_and_rotation_bottom_left_first()
    {
        RectTransform t = Rect("t", null, new Vector2(100f, 50f), Vector2.zero);
        t.anchoredPosition = new Vector2(10f, 20f);
        t.localScale = new Vector3(2f, 2f, 1f);
        t.localEulerAngles = new Vector3(0f, 0f, 90f);
        var c = new Vector3[4];
        t.GetWorldCorners(c);
        // Doubled, the rectangle is 200 by 100; a quarter turn sends (x, y) to (-y, x) about the
        // pivot at (10, 20). The top right (200, 100) thus lands at (10 - 100, 20 + 200). The
        // order is bottom left, top left, top right, bottom right.
        Near(new Vector2(10f, 20f), c[0]);
        Near(new Vector2(-90f, 20f), c[1]);
        Near(new Vector2(-90f, 220f), c[2]);
        Near(new Vector2(10f, 220f), c[3]);
    }

    [Fact]
    public void Screen_world_and_local_agree_on_the_scaled_canvas()
    {
        RectTransform canvas = _host.Canvas.transform;
        Assert.Equal(new Vector2(1242f, 2208f), canvas.rect.size);
        RectTransform box = Rect("box", canvas, new Vector2(200f, 100f));
        box.anchoredPosition = new Vector2(100f, -200f);
        float s = 540f / 1242f;

        // The box's centre is canvas (621 + 100, 1104 − 200), seen on screen at that times the scale.
        Vector2 centre = RectTransformUtility.WorldToScreenPoint(Camera.main, box.position);
        Near(new Vector2(721f * s, 904f * s), centre);
        // An offset in pixels grows by 1 / s in local units, so 10 pixels become 23 units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, centre + new Vector2(10f, -5f), Camera.main, out Vector2 local));
        Near(new Vector2(10f / s, -5f / s), local, 1e-2f);

        Rect screen = RectTransformUtility.ScreenRect(box);
        Near(new Vector2(621f * s, 854f * s), screen.position, 1e-2f);
        Near(new Vector2(200f * s, 100f * s), screen.size, 1e-2f);

        // The camera shows 10 world units from bottom to top.
        Assert.Equal(10f, Camera.main!.ScreenToWorldPoint(new Vector3(0f, 960f)).y - Camera.main.ScreenToWorldPoint(Vector3.zero).y, 3);
        // CenterOf answers in canvas units, not pixels, unlike WorldToScreenPoint above.
        Near(new Vector2(721f, 904f), HeadlessPointer.CenterOf(box), 1e-2f);
    }

    [Fact]
    public void A_zero_scale_has_no_inverse_so_nothing_maps_into_it()
    {
        RectTransform box = Rect("box", _host.Canvas.transform, new Vector2(200f, 100f));
        box.localScale = Vector3.zero;
        // The point is the screen's centre, where the box sits, so the refusal comes from the
        // scale and not from a miss.
        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(270f, 480f), null, out _));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(270f, 480f)));
    }

    [Fact]
    public void Reparenting_keeps_world_placement_or_local_values_as_asked()
    {
        RectTransform a = Rect("a", _host.Canvas.transform, new Vector2(300f, 300f));
        a.anchoredPosition = new Vector2(-200f, 0f);
        a.localScale = new Vector3(2f, 2f, 1f);
        RectTransform b = Rect("b", _host.Canvas.transform, new Vector2(300f, 300f));
        b.anchoredPosition = new Vector2(200f, 100f);
        RectTransform item = Rect("item", a, new Vector2(10f, 10f));
        item.anchoredPosition = new Vector2(20f, 30f);
        Vector3 world = item.position;
        Vector3 scale = item.lossyScale;

        item.SetParent(b, true);
        Near(world, item.position);
        Near(scale, item.lossyScale);
        // Seen from the canvas centre the item is at -200 + 2 * 20 = -160 and 2 * 30 = 60; taking
        // away b's (200, 100) gives (-360, -40).
        Near(new Vector2(-360f, -40f), item.anchoredPosition);

        // With false the local numbers stay and the world position moves instead.
        item.SetParent(a, false);
        Near(new Vector2(-360f, -40f), item.anchoredPosition);
        Assert.Equal(1, a.childCount);
    }

    [Fact]
    public void Sibling_order_and_paths()
    {
        RectTransform root = Rect("root", null, Vector2.one * 10f);
        RectTransform x = Rect("x", root, Vector2.one);
        RectTransform y = Rect("y", root, Vector2.one);
        RectTransform z = Rect("z", y, Vector2.one);
        x.SetAsLastSibling();
        Assert.Same(x, root.GetChild(1));
        Assert.Equal(0, y.GetSiblingIndex());
        x.SetSiblingIndex(0);
        Assert.Equal(new[] { "x", "y" }, root.children.Select(c => c.name));
        Assert.Same(z, root.Find("y/z"));
        Assert.Null(root.Find("y/q"));
        // A path search from a transform still reaches inactive children, while GameObject.Find
        // passes over them.
        z.gameObject.SetActive(false);
        Assert.Same(z, root.Find("y/z"));
        Assert.Null(GameObject.Find("root/y/z"));
        Assert.Same(y.gameObject, GameObject.Find("root/y"));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(2));
    }
}
