/*
 * Drives widgets through a headless host with simulated taps and keys, then checks their state and
 * the callbacks they raise. The second class builds canvases and reads the render list instead,
 * checking which parts are listed, in what order, and with which corners, colours and clips.
 * Expected geometry is in canvas units, while the hit test takes screen pixels. Each test has its
 * own host, so nothing carries over between them.
 */
namespace Tenvale.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The image gives the toggle an area for the pointer to hit. Toggles made with the same list
    /// write to one log, so the order of calls between them can be checked as well as their values.
    /// </summary>
    private Toggle MakeToggle(string name, float x, ToggleGroup? group, List<string> log)
    {
        Image bg = UIBuild.Image(name, _host.Canvas.transform, new Vector2(100f, 100f));
        bg.transform.anchoredPosition = new Vector2(x, 0f);
        Toggle t = bg.gameObject.AddComponent<Toggle>();
        t.group = group;
        t.onValueChanged.AddListener(v => log.Add($"{name}={v}"));
        return t;
    }

    [Fact]
    public void Toggles_notify_on_change_from_code_or_click_unless_told_not_to_and_groups_keep_one_on()
    {
        var log = new List<string>();
        ToggleGroup group = new GameObject("group").AddComponent<ToggleGroup>();
        Toggle a = MakeToggle("a", -200f, group, log);
        Toggle b = MakeToggle("b", 200f, group, log);

        a.isOn = true;
        a.isOn = true;                 // no change, no call
        b.SetIsOnWithoutNotify(true);  // a goes off quietly too
        // By now b is on and a is off, without a log entry for either. The tap turns b off and
        // then a on, which is why "b=False" comes before the second "a=True".
        _host.Pointer.TapOn(a.transform);
        _host.Pointer.TapOn(a.transform);   // the only one on stays on

        Assert.Equal(new[] { "a=True", "b=False", "a=True" }, log);
        Assert.True(a.isOn);
        Assert.False(b.isOn);
    }

    [Fact]
    public void An_input_field_takes_typed_text_within_its_limit_and_ends_on_enter_or_a_press_elsewhere()
    {
        Image bg = UIBuild.Image("field", _host.Canvas.transform, new Vector2(600f, 100f));
        InputField f = bg.gameObject.AddComponent<InputField>();
        f.textComponent = UIBuild.Label("Text", bg.transform, new Vector2(600f, 100f), "", 40);
        f.placeholder = UIBuild.Label("Hint", bg.transform, new Vector2(600f, 100f), "Tell us more", 40);
        f.characterLimit = 5;
        var ended = new List<string>();
        f.onEndEdit.AddListener(ended.Add);

        // The field has no focus yet, so these characters must be lost and not saved up for later.
        _host.Keys.Type("ignored");
        _host.Step();
        Assert.Equal("", f.text);

        _host.Pointer.TapOn(bg.transform);
        Assert.True(f.isFocused);
        // The control character is dropped without using up the limit: h, é, l, l, o make five,
        // and the exclamation mark is the sixth.
        _host.Keys.Type("hé\u0007llo!");
        _host.Step();
        Assert.Equal("héllo", f.text);
        Assert.False(f.placeholder.enabled);
        _host.Keys.Down(KeyCode.Backspace).Type("\b");   // as a desktop sends it: one deletion
        _host.Step();
        _host.Keys.Up(KeyCode.Backspace).Type("\b\b");  // held: repeats one a frame
        _host.Step();
        // Two frames took two characters, though three backspace characters and a key press
        // arrived: héllo, héll, hél.
        Assert.Equal("hél", f.text);
        _host.Keys.Type("l");
        // No Step follows, so the test relies on Tap running the frames that let the field see the
        // typed letter and the key.
        _host.Keys.Tap(KeyCode.Return);
        Assert.Equal(new[] { "héll" }, ended);
        Assert.False(f.isFocused);
        Assert.Equal("héll", f.textComponent.text);

        _host.Pointer.TapOn(bg.transform);
        // The point lies near the canvas corner, away from the centred field. Ending raises the
        // event again even though the text has not changed since the last time.
        _host.Pointer.Tap(new Vector2(100f, 100f));
        Assert.Equal(new[] { "héll", "héll" }, ended);
    }

    [Fact]
    public void Canvas_group_alpha_stays_within_zero_and_one_and_fill_amount_too()
    {
        // Neither object is under a canvas and no frame is run, so the limits must hold on the
        // properties themselves.
        CanvasGroup g = new GameObject("g").AddComponent<CanvasGroup>();
        g.alpha = 1.5f;
        Assert.Equal(1f, g.alpha);
        g.alpha = -1f;
        Assert.Equal(0f, g.alpha);
        Image img = new GameObject("i").AddComponent<Image>();
        img.fillAmount = 2f;
        Assert.Equal(1f, img.fillAmount);
    }
}

/// <summary>
/// The screen is half the canvas size on both axes, which gives the 0.5 pixels per unit and lets
/// corners be checked as whole canvas units.
/// </summary>
public sealed class RenderListTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create(screenWidth: 621, screenHeight: 1104);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Visible_parts_come_in_draw_order_with_canvas_corners_alphas_clip_and_text()
    {
        RectTransform canvas = _host.Canvas.transform;
        Image back = UIBuild.Image("back", canvas, new Vector2(200f, 100f), Color.red);
        back.transform.anchoredPosition = new Vector2(100f, 0f);
        RectTransform panel = UIBuild.Rect("panel", canvas, new Vector2(400f, 400f));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        panel.gameObject.AddComponent<RectMask>();
        Image inner = UIBuild.Image("inner", panel, new Vector2(1000f, 50f), new Color(1f, 1f, 1f, 0.5f));
        inner.transform.localScale = new Vector3(1f, 2f, 1f);
        UIBuild.Label("text", panel, new Vector2(400f, 100f), "<color=#00FF00>hi</color> there", 40);
        RectTransform hidden = UIBuild.Rect("hidden", canvas, new Vector2(100f, 100f));
        // Two ways to be invisible: ghost sits under a zero scale, and clear has no alpha. Neither
        // may appear in the list.
        hidden.localScale = Vector3.zero;
        UIBuild.Image("ghost", hidden, new Vector2(100f, 100f));
        UIBuild.Image("clear", canvas, new Vector2(10f, 10f), Color.clear);
        _host.Step();

        RenderList list = _host.Render();
        Assert.Equal(new[] { "back", "inner", "text" }, list.Items.ToArray().Select(i => i.Source!.name));
        Assert.Equal(0.5f, list.PixelsPerUnit, 4);
        Assert.Equal(new Vector2(1242f, 2208f), list.CanvasSize);

        RenderItem b = list[0];
        // The centre is (621 + 100, 1104) and the half size (100, 50), so x runs from 621 to 821
        // and y from 1054 to 1154.
        Assert.Equal(new Vector2(621f, 1054f), b.BottomLeft);
        Assert.Equal(new Vector2(821f, 1154f), b.TopRight);
        Assert.False(b.HasClip);

        RenderItem i = list[1];
        // The group's 0.5 times the image's own 0.5.
        Assert.Equal(0.25f, i.Color.a, 4);
        // The local scale doubles the height from 50 to 100. The width stays at 1000, from 121 to
        // 1121: corners are not cut to the mask, whose area is given apart as Clip.
        Assert.Equal(new Vector2(121f, 1054f), i.BottomLeft);
        Assert.Equal(new Vector2(1121f, 1154f), i.TopRight);
        Assert.True(i.HasClip);
        // The mask is the 400 by 400 panel around (621, 1104), so 200 each way.
        Assert.Equal(Rect.MinMaxRect(421f, 904f, 821f, 1304f), i.Clip);

        RenderItem t = list[2];
        Assert.Equal(RenderItemKind.Text, t.Kind);
        Assert.Equal(40, t.FontSize);
        TextRun first = t.Text!.Runs[0];
        Assert.Equal("hi", first.Text);
        // The tag sets the run's colour, but the group's alpha still applies to it, as it does to
        // the untagged run after it.
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), t.ColorOf(first));
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), t.ColorOf(t.Text.Runs[1]));
    }

    [Fact]
    public void A_canvas_under_a_plain_object_fills_the_screen_and_overlay_canvases_draw_and_hit_on_top()
    {
        var holder = new GameObject("CMP_Canvas");
        // The holder's scale must not reach the canvas: at three times the size, top would not
        // start at 621 - 50 = 571.
        holder.transform.localScale = new Vector3(3f, 3f, 1f);
        var promptGo = new GameObject("prompt");
        promptGo.transform.SetParent(holder.transform, false);
        Canvas overlay = promptGo.AddComponent<Canvas>();
        overlay.renderMode = RenderMode.ScreenSpaceOverlay;
        Image top = UIBuild.Image("top", overlay.transform, new Vector2(100f, 100f), Color.green);
        // Made after top, so drawing by age alone would put it over the overlay.
        UIBuild.Image("below", _host.Canvas.transform, new Vector2(100f, 100f), Color.red);
        _host.Step();

        RenderList list = _host.Render();
        Assert.Equal(new[] { "below", "top" }, list.Items.ToArray().Select(i => i.Source!.name));
        Assert.Equal(new Vector2(571f, 1054f), list[1].BottomLeft);
        // Half of 621 by 1104 pixels is the screen's centre, where both images overlap.
        Assert.Same(top.gameObject, UIHitTest.Topmost(new Vector2(310.5f, 552f)));
    }
}
