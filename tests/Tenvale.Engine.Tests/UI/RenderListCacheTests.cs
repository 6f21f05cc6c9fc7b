/*
 * Builds image a and a box holding image b, draws them once, then alters the tree and compares the
 * names drawn next. Drawn runs a frame and renders, so its string shows both which images are
 * visible and their order. xUnit builds a new instance for each theory row, so changes do not pile
 * up. The last test looks at the opposite case: values that may change while the structure version
 * stays put.
 */
using Tenvale.Engine;

namespace Tenvale.Engine.Tests.UI;

/// <summary>The render list keeps the tree's shape between frames: each change of shape shows in the next frame.</summary>
public sealed class RenderListCacheTests : IDisposable
{
    /// <summary>
    /// Half the canvas's 1242 by 2208 units, so one unit is half a pixel.
    /// </summary>
    private readonly HeadlessHost _host = HeadlessHost.Create(screenWidth: 621, screenHeight: 1104);
    private readonly RectTransform _canvas;
    private readonly Image _a;
    private readonly Image _b;
    private readonly RectTransform _box;

    /// <summary>
    /// The first draw has to happen here: without it a test's change would be met by the first
    /// gathering of the tree and would prove nothing about noticing changes.
    /// </summary>
    public RenderListCacheTests()
    {
        _canvas = _host.Canvas.transform;
        _a = UIBuild.Image("a", _canvas, new Vector2(100f, 100f));
        _box = UIBuild.Rect("box", _canvas, new Vector2(300f, 300f));
        _b = UIBuild.Image("b", _box, new Vector2(100f, 100f));
        _host.Step();
        Assert.Equal("a b", Drawn());
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Steps before rendering, so that work left to the frame, such as a pending Destroy, is done
    /// before the names are read.
    /// </summary>
    private string Drawn()
    {
        _host.Step();
        RenderList list = _host.Render();
        var names = new List<string>();
        foreach (RenderItem item in list.Items)
        {
            names.Add(item.Source!.gameObject.name);
        }
        return string.Join(' ', names);
    }

    /// <summary>
    /// The first string picks a case in the switch below. A row without a matching case would
    /// change nothing and still draw "a b". The box has no image of its own, so it is named only
    /// once it gets one, ahead of its child.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        { "deactivate the parent", "a" },
        { "activate a new child", "a b c" },
        { "reorder", "b a" },
        { "reparent", "b a" },
        { "destroy", "a" },
        { "destroy the image", "a" },
        { "add an image", "a box b" },
        { "disable the image", "a" },
        { "fade the group", "a" },
        { "hide by scale", "a" },
        { "new canvas below", "z a b" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_of_the_tree_shows_in_the_next_frame(string change, string expected)
    {
        switch (change)
        {
            case "deactivate the parent":
                _box.gameObject.SetActive(false);
                break;
            case "activate a new child":
                Image c = UIBuild.Image("c", _box, new Vector2(10f, 10f));
                c.gameObject.SetActive(false);
                // Drawing while c is inactive brings the list up to date, which leaves the
                // activation as the only change under test.
                Assert.Equal("a b", Drawn());
                c.gameObject.SetActive(true);
                break;
            case "reorder":
                _box.SetAsFirstSibling();
                break;
            case "reparent":
                // a becomes the box's last child, after b, hence "b a".
                _a.transform.SetParent(_box, false);
                break;
            case "destroy":
                Object.Destroy(_box.gameObject);
                break;
            case "destroy the image":
                // Removes only the Image component; its game object stays in the tree.
                Object.DestroyImmediate(_b);
                break;
            case "add an image":
                _box.gameObject.AddComponent<Image>();
                break;
            case "disable the image":
                _b.enabled = false;
                break;
            case "fade the group":
                _box.gameObject.AddComponent<CanvasGroup>();
                // The new group is opaque and hides nothing, so only the later alpha of 0 can take
                // b away.
                Assert.Equal("a b", Drawn());
                _box.GetComponent<CanvasGroup>()!.alpha = 0f;
                break;
            case "hide by scale":
                _box.localScale = Vector3.zero;
                break;
            case "new canvas below":
                Canvas under = Canvas.Create("under");
                under.sortingOrder = -1;
                UIBuild.Image("z", under.transform, new Vector2(10f, 10f));
                break;
        }
        Assert.Equal(expected, Drawn());
    }

    [Fact]
    public void A_canvas_sorted_above_another_after_the_fact_draws_on_top()
    {
        Canvas other = Canvas.Create("other");
        UIBuild.Image("z", other.transform, new Vector2(10f, 10f));
        // Both orders are set after the canvas exists, with a draw after each, so a sort done only
        // at creation would fail here.
        other.sortingOrder = -1;
        Assert.Equal("z a b", Drawn());
        other.sortingOrder = 1;
        Assert.Equal("a b z", Drawn());
        other.enabled = false;
        Assert.Equal("a b", Drawn());
    }

    [Fact]
    public void Colour_sprite_and_position_are_read_every_frame_without_regathering()
    {
        // Settles the list before the version is read; otherwise a pending change could be
        // mistaken for one made by the setters.
        Drawn();
        int version = SceneGraph.StructureVersion;
        _b.color = Color.red;
        _b.transform.anchoredPosition = new Vector2(50f, 0f);
        var sprite = new Sprite("s", 4, 4);
        _b.sprite = sprite;
        _host.Step();
        RenderItem item = _host.Render()[1];
        Assert.Equal(version, SceneGraph.StructureVersion);
        Assert.Equal(Color.red, item.Color);
        Assert.Same(sprite, item.Sprite);
        // Canvas centre 621, moved right by 50, less half the width of 100.
        Assert.Equal(621f + 50f - 50f, item.BottomLeft.x, 3);
    }
}
