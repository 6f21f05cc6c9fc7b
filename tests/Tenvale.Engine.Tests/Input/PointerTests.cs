/*
 * Drives the headless pointer and checks which objects receive which events, and in what order.
 * Recorder components append "name.event" to one static log that the tests compare as a whole, so
 * an extra or missing event fails too. Press, Move and Release take effect when the host steps,
 * while Tap and Drag need no further step from the test. Positions are in canvas units, with the
 * canvas centre as the reference point.
 */
namespace Tenvale.Engine.Tests.Input;

public sealed class Recorder : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Shared by all recorders, and by PressOnly, so the order of events across objects is kept.
    /// Being static, it outlives a test and must be cleared before the next one.
    /// </summary>
    public static readonly List<string> Log = new();

    private void Add(string e) => Log.Add($"{name}.{e}");

    public void OnPointerDown(PointerEventData d) => Add("down");
    /// <summary>
    /// Marks a cancelled release in the text, so that tests can tell it from an ordinary one.
    /// </summary>
    public void OnPointerUp(PointerEventData d) => Add(d.canceled ? "up(canceled)" : "up");
    public void OnPointerClick(PointerEventData d) => Add("click");
    public void OnBeginDrag(PointerEventData d) => Add("begin");
    public void OnDrag(PointerEventData d) => Add("drag");
    public void OnEndDrag(PointerEventData d) => Add(d.canceled ? "end(canceled)" : "end");
}

public sealed class PointerTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private readonly RectTransform _canvas;

    public PointerTests()
    {
        Recorder.Log.Clear();
        _canvas = _host.Canvas.transform;
    }

    public void Dispose() => _host.Dispose();

    // Canvas centre is (621, 1104).
    private static readonly Vector2 Centre = new(621f, 1104f);

    /// <summary>
    /// With handler false the box has an image that can be hit but nothing that listens, so a press
    /// on it has to bubble up to a parent.
    /// </summary>
    private Image Box(string name, RectTransform parent, Vector2 size, Vector2 at, bool handler)
    {
        Image img = UIBuild.Image(name, parent, size);
        img.transform.anchoredPosition = at;
        if (handler)
        {
            img.gameObject.AddComponent<Recorder>();
        }
        return img;
    }

    [Fact]
    public void A_press_reaches_the_topmost_hit_and_bubbles_to_the_first_handler()
    {
        Image panel = Box("panel", _canvas, new Vector2(600f, 600f), Vector2.zero, handler: true);
        Box("icon", panel.transform, new Vector2(200f, 200f), Vector2.zero, handler: false);
        Box("cover", _canvas, new Vector2(100f, 100f), new Vector2(250f, 0f), handler: true);   // drawn later: on top

        // The icon is hit first, being on top of the panel, but has no handler, so the panel gets
        // the events.
        _host.Pointer.Tap(Centre);
        // The cover spans 200 to 300 units right of the centre, so it also lies over the panel
        // here. It has its own handler, and the panel behind it gets nothing.
        _host.Pointer.Tap(Centre + new Vector2(250f, 0f));
        Image label = Box("nohit", panel.transform, new Vector2(600f, 600f), Vector2.zero, handler: false);
        // The label covers the panel but takes no part in hit testing, so the tap goes on to what
        // lies beneath.
        label.raycastTarget = false;
        _host.Pointer.Tap(Centre);

        Assert.Equal(new[]
        {
            "panel.down", "panel.up", "panel.click",
            "cover.down", "cover.up", "cover.click",
            "panel.down", "panel.up", "panel.click",
        }, Recorder.Log);
    }

    [Theory]
    [InlineData("scale0")]
    [InlineData("far")]
    [InlineData("noblock")]
    [InlineData("inactive")]
    public void A_hidden_dialog_mask_does_not_swallow_presses(string how)
    {
        // Created before the dialog, so the mask is drawn over it and would take the press if the
        // dialog weren't hidden.
        Box("button", _canvas, new Vector2(300f, 120f), Vector2.zero, handler: true);
        RectTransform dialog = UIBuild.Stretch("Dialog", _canvas);
        Box("Mask", UIBuild.Fill(UIBuild.Rect("holder", dialog, Vector2.zero)), new Vector2(3000f, 5000f), Vector2.zero, handler: true);
        switch (how)
        {
            case "scale0": dialog.localScale = Vector3.zero; break;
            case "far": dialog.anchoredPosition = new Vector2(100000f, 0f); break;
            case "noblock": dialog.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            // Covers the "inactive" case.
            default: dialog.gameObject.SetActive(false); break;
        }
        _host.Pointer.Tap(Centre);
        Assert.Equal(new[] { "button.down", "button.up", "button.click" }, Recorder.Log);

        // Undoes all four ways of hiding, whichever was used. The same tap must now reach the
        // mask, which proves that the hiding let the first one through.
        dialog.localScale = Vector3.one;
        dialog.anchoredPosition = Vector2.zero;
        dialog.gameObject.SetActive(true);
        if (dialog.GetComponent<CanvasGroup>() is { } g)
        {
            g.blocksRaycasts = true;
        }
        Recorder.Log.Clear();
        _host.Pointer.Tap(Centre);
        Assert.Equal(new[] { "Mask.down", "Mask.up", "Mask.click" }, Recorder.Log);
    }

    [Fact]
    public void Release_goes_to_the_pressed_object_and_a_click_needs_release_over_it()
    {
        // This box listens for presses but not for clicks. No "a.down" may appear, since the
        // pointer is only released over it.
        Box("a", _canvas, new Vector2(200f, 200f), new Vector2(-300f, 0f), handler: false).gameObject.AddComponent<PressOnly>();
        Box("b", _canvas, new Vector2(200f, 200f), new Vector2(300f, 0f), handler: true);
        _host.Pointer.Press(Centre + new Vector2(300f, 0f));
        _host.Step();
        // The release lands 600 units from the press without a Move before it. That distance still
        // starts a drag on b, and b gets the up and the end but no click, as the pointer is no
        // longer over it.
        _host.Pointer.Release(Centre + new Vector2(-300f, 0f));
        _host.Step();
        Assert.Equal(new[] { "b.down", "b.begin", "b.drag", "b.up", "b.end" }, Recorder.Log);
    }

    private sealed class PressOnly : MonoBehaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData d) => Recorder.Log.Add("a.down");
    }

    [Fact]
    public void Dragging_a_list_cancels_the_press_on_its_button()
    {
        int clicks = 0;
        RectTransform view = UIBuild.Image("view", _canvas, new Vector2(600f, 600f)).transform;
        ScrollRect scroll = view.gameObject.AddComponent<ScrollRect>();
        RectTransform content = UIBuild.Rect("content", view, new Vector2(600f, 2000f));
        // With pivot and anchors at the top centre, anchoredPosition.y is how far the list has
        // been scrolled: 0 at the top, growing as the content moves up.
        content.pivot = new Vector2(0.5f, 1f);
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1f);
        scroll.content = content;
        scroll.horizontal = false;
        // With inertia off, the list stops where the drag ends, so exact positions can be checked.
        scroll.inertia = false;
        Button b = UIBuild.Button("item", content, new Vector2(500f, 200f), "go", () => clicks++);
        b.transform.anchorMin = b.transform.anchorMax = new Vector2(0.5f, 1f);
        b.transform.anchoredPosition = new Vector2(0f, -200f);

        Vector2 at = HeadlessPointer.CenterOf(b.transform);
        _host.Pointer.Tap(at);
        Assert.Equal(1, clicks);

        _host.Pointer.Drag(at, at + new Vector2(0f, 300f));
        // The press began on the button, but the drag took it over, so the count stays at 1 while
        // the content follows the pointer by 300.
        Assert.Equal(1, clicks);
        Assert.Equal(300f, content.anchoredPosition.y, 1);

        // From 300, a pull of 900 down would reach -600 if nothing held it back.
        _host.Pointer.Drag(at, at + new Vector2(0f, -900f));
        Assert.InRange(content.anchoredPosition.y, -600f, -1f);   // pulled past the top, with resistance
        // Past its end the list springs back to 0 by itself, even with inertia off.
        _host.StepSeconds(1f);
        Assert.Equal(0f, content.anchoredPosition.y, 1);

        // The content is 2000 high and the view 600, which leaves 1400 to scroll. Position 0 is
        // the bottom, at 1400, and 0.5 is halfway, at 700.
        scroll.verticalNormalizedPosition = 0f;      // the bottom end in view
        Assert.Equal(1400f, content.anchoredPosition.y, 1);
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(700f, content.anchoredPosition.y, 1);
        Assert.Equal(0.5f, scroll.verticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]   // press and move still wait for the next frame when the focus goes
    [InlineData(false, true)]
    public void Losing_focus_or_pausing_cancels_a_held_pointer_and_its_later_release_does_nothing(bool queued, bool pause)
    {
        Box("p", _canvas, new Vector2(600f, 600f), Vector2.zero, handler: true);
        _host.Pointer.Press(Centre);
        // Without these steps the press and move are still waiting when focus is lost, yet the log
        // must come out the same.
        if (!queued)
        {
            _host.Step();
        }
        _host.Pointer.Move(Centre + new Vector2(50f, 0f));
        if (!queued)
        {
            _host.Step();
        }
        if (pause)
        {
            _host.Pause();
        }
        else
        {
            _host.Focus(false);
        }
        // The pointer was already let go by the cancel, so this adds no second "up" and no click.
        _host.Pointer.Release();
        _host.Step();
        Assert.Equal(new[] { "p.down", "p.begin", "p.drag", "p.up(canceled)", "p.end(canceled)" }, Recorder.Log);
        Assert.False(Engine.Input.GetMouseButton(0));
    }

    [Fact]
    public void A_press_and_release_in_one_frame_click_in_order()
    {
        Box("p", _canvas, new Vector2(600f, 600f), Vector2.zero, handler: true);
        // Four queued events and a single step: none may be merged or dropped, so two full clicks
        // result.
        _host.Pointer.Press(Centre).Release(Centre).Press(Centre).Release(Centre);
        _host.Step();
        Assert.Equal(new[] { "p.down", "p.up", "p.click", "p.down", "p.up", "p.click" }, Recorder.Log);
    }

    [Fact]
    public void Disabled_buttons_and_non_interactable_groups_do_not_click()
    {
        int clicks = 0;
        Button b = UIBuild.Button("b", _canvas, new Vector2(300f, 100f), null, () => clicks++);
        // Each of the first two taps is blocked by a different switch, first the button's own and
        // then its group's. The last tap, with both on, gives the single click.
        b.interactable = false;
        _host.Pointer.TapOn(b.transform);
        b.interactable = true;
        CanvasGroup g = b.gameObject.AddComponent<CanvasGroup>();
        g.interactable = false;
        _host.Pointer.TapOn(b.transform);
        g.interactable = true;
        _host.Pointer.TapOn(b.transform);
        Assert.Equal(1, clicks);
    }
}

/// <summary>
/// Needs a smaller screen than PointerTests, to show that the threshold is measured in screen
/// pixels and not in canvas units, so it creates its own host.
/// </summary>
public sealed class DragThresholdTests
{
    [Fact]
    public void Drags_start_at_ten_pixels_and_stay_with_the_drag_start_object()
    {
        // Half-size screen: 10 px are 20 canvas units.
        using HeadlessHost host = HeadlessHost.Create(screenWidth: 621, screenHeight: 1104);
        Recorder.Log.Clear();
        var centre = new Vector2(621f, 1104f);
        Image panel = UIBuild.Image("p", host.Canvas.transform, new Vector2(800f, 800f));
        panel.gameObject.AddComponent<Recorder>();
        host.Pointer.Press(centre);
        host.Step();
        host.Pointer.Move(centre + new Vector2(19f, 0f));   // 9.5 px
        host.Step();
        Assert.Equal(new[] { "p.down" }, Recorder.Log);
        host.Pointer.Move(centre + new Vector2(20f, 0f));   // 10 px
        host.Step();
        Assert.Equal(new[] { "p.down", "p.begin", "p.drag" }, Recorder.Log);
        // The second "p.drag" in the final log comes from this move.
        host.Pointer.Move(centre + new Vector2(2000f, 0f)); // off the panel: the drag stays with it
        host.Step();
        host.Pointer.Release();
        host.Step();
        Assert.Equal(new[] { "p.down", "p.begin", "p.drag", "p.drag", "p.up", "p.end" }, Recorder.Log);
    }
}
