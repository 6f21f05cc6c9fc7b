/*
 * Tests small UI effects on a headless host: MovaraManager's counting numbers and moves, the press
 * effect of UIBtnScaleEffect, the label of TipsUtil, and AnimatorPlayEnd, which announces finished
 * animations through a static event. Time moves only through host.Step with a frame count and a
 * frame length, which makes the expected values predictable. The constructor subscribes the
 * reports list to the event, and Dispose clears the event again before it ends the host.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Foundation;

public sealed class UIEffectTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create();
    private readonly List<string> reports = [];

    public UIEffectTests()
    {
        // The reset has to come before the subscription, or it would remove the handler that fills
        // reports.
        AnimatorPlayEnd.ResetForNewRun();
        AnimatorPlayEnd.aniPlayCompleteEvent += reports.Add;
    }

    public void Dispose()
    {
        AnimatorPlayEnd.ResetForNewRun();
        host.Dispose();
    }

    /// <summary>
    /// The object gets a real size under the canvas, which the pointer test needs in order to hit
    /// the button.
    /// </summary>
    private GameObject UnderCanvas(string name, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(host.Canvas.transform, false);
        go.transform.sizeDelta = size;
        return go;
    }

    [Fact]
    public void Counting_number_shows_whole_values_rounded_down_and_ends_on_the_new_value()
    {
        var label = UnderCanvas("count", new Vector2(300f, 100f)).AddComponent<Label>();

        MovaraManager.DigitalAnimation(label, 10, 20);
        host.Step(2, 0.1f);
        // Out-quadratic: half the time gives 3/4 of the way, 17.5, shown as 17.
        Assert.Equal("17", label.text);

        host.Step(2, 0.1f);
        Assert.Equal("20", label.text);
        // The finished tween has left the active list by itself, so nothing goes on writing to the
        // label.
        Assert.Equal(0, Tweens.ActiveCount);

        MovaraManager.DigitalAnimation(label, 5, 0);
        // A quarter of the time gives 1 - (3/4)² = 7/16 of the way: 5 - 2.1875 = 2.8125, shown as
        // 2. Counting down rounds down as well.
        host.Step(1, 0.1f);
        Assert.Equal("2", label.text);
        host.Step(3, 0.1f);
        Assert.Equal("0", label.text);
    }

    [Fact]
    public void Local_move_is_linear_and_calls_back_at_the_end()
    {
        var t = UnderCanvas("mover", new Vector2(10f, 10f)).transform;
        int done = 0;

        MovaraManager.LocalMove(t, 100f, -40f, 0f, 0.4f, () => done++);
        host.Step(2, 0.1f);
        // Two of four frames are half of the 0.4 s, and linear movement makes that half of 100.
        Assert.Equal(50f, t.localPosition.x, 3);
        Assert.Equal(0, done);

        host.Step(2, 0.1f);
        Assert.Equal(new Vector3(100f, -40f, 0f), t.localPosition);
        Assert.Equal(1, done);
        // A missing transform gives null instead of an exception.
        Assert.Null(MovaraManager.Move(null, 0f, 0f, 0f, 1f));
    }

    [Fact]
    public void Button_shrinks_while_pressed_and_returns_on_release_or_disable()
    {
        var go = UnderCanvas("button", new Vector2(400f, 200f));
        go.AddComponent<Image>();
        go.AddComponent<UIBtnScaleEffect>();
        // The centre is worked out once, while the button has its full size, and serves all the
        // presses.
        var centre = HeadlessPointer.CenterOf(go.transform);

        host.Pointer.Press(centre);
        host.Step();
        Assert.Equal(Vector3.one * 0.85f, go.transform.localScale);

        host.Pointer.Release(centre);
        host.Step();
        Assert.Equal(Vector3.one, go.transform.localScale);

        host.Pointer.Press(centre);
        host.Step();
        // The pointer is still down and no frame follows, so disabling must restore the scale at
        // once; otherwise the button would come back shrunk.
        go.SetActive(false);
        Assert.Equal(Vector3.one, go.transform.localScale);
    }

    [Fact]
    public void Tip_sets_the_label_of_its_text_child()
    {
        var tip = UnderCanvas("tip", new Vector2(400f, 100f));
        var text = new GameObject("Text");
        text.transform.SetParent(tip.transform, false);
        var label = text.AddComponent<Label>();
        var util = tip.AddComponent<TipsUtil>();

        // The label is not handed to TipsUtil; it has to be found on the child object, and tips
        // then holds the one found.
        util.SetText("+30");

        Assert.Same(label, util.tips);
        Assert.Equal("+30", label.text);
    }

    /// <summary>
    /// Builds an object with an Animator holding the given states and a notifier beside it. The
    /// states are set before the notifier is added.
    /// </summary>
    private (Animator Animator, AnimatorPlayEnd Notifier) Notifier(params AnimatorState[] states)
    {
        var go = UnderCanvas("box", new Vector2(100f, 100f));
        var animator = go.AddComponent<Animator>();
        animator.SetStates(states);
        var notifier = go.AddComponent<AnimatorPlayEnd>();
        // A frame of zero length runs the components once without moving the animation on.
        host.Step(1, 0f);
        return (animator, notifier);
    }

    [Fact]
    public void Armed_notifier_reports_once_on_the_first_frame_at_or_past_80_percent()
    {
        var (animator, notifier) = Notifier(new AnimatorState("box", 1f));
        // 25/32 of the way, just short of 80 %; 1/64 s frames are exact.
        animator.Play("box", 0.78125f);
        notifier.StartAni();

        host.Step(1, 1f / 64f);
        Assert.Empty(reports);

        // The first frame reached 0.78125 + 0.015625 = 0.796875, still under 0.8; this one reaches
        // 0.8125 and triggers the report.
        host.Step(1, 1f / 64f);
        Assert.Equal(["box"], reports);
        Assert.False(notifier.isStartAni);

        // The notifier disarmed itself with its report, so ten more frames past the mark add
        // nothing.
        host.Step(10, 1f / 64f);
        Assert.Equal(["box"], reports);

        // Arming it again is enough for a second report, as the animation is still past 80
        // percent.
        notifier.StartAni();
        host.Step(1, 1f / 64f);
        Assert.Equal(["box", "box"], reports);
    }

    [Fact]
    public void A_missing_state_is_reported_at_once_instead_of_waiting_forever()
    {
        // The animator knows only the looping "idle", so the progress of "box" could not be waited
        // for.
        var (_, notifier) = Notifier(new AnimatorState("idle", 1f, loop: true));

        notifier.StartAni();
        host.Step(1, 0.01f);

        Assert.Equal(["box"], reports);
    }

    [Fact]
    public void A_notifier_without_an_animator_reports_at_once_instead_of_waiting_forever()
    {
        var notifier = UnderCanvas("box", new Vector2(100f, 100f)).AddComponent<AnimatorPlayEnd>();
        host.Step(1, 0f);

        notifier.StartAni();
        host.Step(3, 0.01f);

        Assert.Equal(["box"], reports);
        // The notifier is disarmed too, which is why three frames gave a single report.
        Assert.False(notifier.isStartAni);
    }

    [Fact]
    public void Animation_events_report_both_names_to_every_subscriber_in_order()
    {
        var order = new List<string>();
        // Subscribed after reports.Add from the constructor and before "third" below; the expected
        // order follows these subscriptions.
        AnimatorPlayEnd.aniPlayCompleteEvent += n => order.Add("second:" + n);
        var state = new AnimatorState("coins", 1f)
            .WithEvent(0.25f, nameof(AnimatorPlayEnd.FlyCoinsEnd))
            .WithEvent(0.5f, nameof(AnimatorPlayEnd.TriggerEndAni2));
        var (_, notifier) = Notifier(state);
        // FlyCoinsEnd reports aniStr and TriggerEndAni2 reports aniStr2, so the two events give
        // different names.
        notifier.aniStr = "coins";
        notifier.aniStr2 = "playCoinsSe";
        AnimatorPlayEnd.aniPlayCompleteEvent += n => order.Add("third:" + n);

        // Six frames reach 0.6 s, past the events at 0.25 and 0.5. StartAni is not called here, so
        // the reports come from the events and not from the 80 percent check.
        host.Step(6, 0.1f);

        Assert.Equal(["coins", "playCoinsSe"], reports);
        Assert.Equal(["second:coins", "third:coins", "second:playCoinsSe", "third:playCoinsSe"], order);
        // Without an animator the answer is false, not an exception.
        Assert.False(notifier.PlayWasOver(null!, "coins"));
    }
}
