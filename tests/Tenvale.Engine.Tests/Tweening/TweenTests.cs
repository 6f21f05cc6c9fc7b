/*
 * Tests the tween engine without a host by calling Tweens.Tick directly with a scaled and a real
 * time step, so the expected values can be worked out by hand. The active tweens are static state,
 * which is why the test class resets them both before and after each test. Most tests build a
 * tween over a local variable through a getter and a setter, tick it and compare the variable or
 * the recorded values. The easing tests below evaluate curves directly and need no ticking.
 */
namespace Tenvale.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    public TweenTests() => Tweens.Reset();

    public void Dispose() => Tweens.Reset();

    /// <summary>
    /// Ticks in whole steps until the time is used up, so it can run past the request by up to one
    /// step: 0.3 s at 0.016 s takes 19 ticks, or 0.304 s. Scaled and real time advance alike.
    /// </summary>
    private static void Run(float seconds, float step = 0.016f)
    {
        for (float t = 0; t < seconds; t += step)
            Tweens.Tick(step, step);
    }

    /// <summary>
    /// A target whose life the test controls: setting IsAlive to false stands for its destruction.
    /// </summary>
    private sealed class Box : ITweenTarget
    {
        public float Value;
        public bool IsAlive { get; set; } = true;
    }

    [Theory]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutExpo)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutElastic)]
    public void A_tween_ends_exactly_on_its_end_value_and_completes_once(Ease ease)
    {
        // In float arithmetic 0.1 + (0.7 - 0.1) need not give exactly 0.7, so the exact comparison
        // after the run asks for the end value itself.
        float v = 0.1f;
        int completed = 0, updates = 0;
        var tw = Tweens.Float(() => v, x => v = x, 0.7f, 0.5f).Eased(ease).OnUpdate(() => updates++).OnComplete(() => completed++);
        Run(0.3f);
        Assert.True(tw.IsActive);
        Assert.NotEqual(0.7f, v);
        Run(1f);
        Assert.Equal(0.7f, v);
        Assert.Equal(1, completed);
        Assert.False(tw.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
        // 0.5 s at 0.016 s per tick is 31.25 steps, so about 32 updates are due; the range leaves
        // room for rounding.
        Assert.InRange(updates, 30, 33);
    }

    [Fact]
    public void A_kept_tween_replays_from_where_its_target_is_after_it_ended_was_killed_or_the_tweens_were_reset()
    {
        float v = 0f;
        int completed = 0;
        var tw = Tweens.Float(() => v, x => v = x, 10f, 0.5f);
        tw.Eased(Ease.Linear).OnComplete(() => completed++);
        Run(1f);
        Assert.Equal((10f, 1), (v, completed));

        // Moving the value between runs shows that Restart reads the start afresh: half of the way
        // from 6 to 10 is 8, where half of the first run's path would be 5.
        v = 6f;
        tw.Restart();
        Tweens.Tick(0.25f, 0.25f);
        Assert.Equal(8f, v, 4);
        tw.Kill();
        // Runs from 8, where the kill left the value, down to 2. The count then stands at 2
        // because the killed run did not complete.
        tw.RestartTo(2f);
        Run(1f);
        Assert.Equal((2f, 2), (v, completed));

        Tweens.Reset();
        tw.RestartTo(4f);
        // Leaves the tween in mid-run, so the measured call below restarts one that is already
        // active and must do so without allocating. The interrupted run towards 4 adds nothing to
        // the completion count, which is why it ends at 3.
        Run(0.1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        tw.RestartTo(5f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Run(1f);
        Assert.Equal((5f, 3), (v, completed));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void The_default_ease_is_out_quadratic()
    {
        float v = 0;
        Tweens.Float(() => v, x => v = x, 1f, 1f);
        // No ease is set here: 1 - (1 - 0.5)^2 = 0.75, whereas a linear tween would give 0.5.
        Tweens.Tick(0.5f, 0.5f);
        Assert.Equal(0.75f, v, 5);
    }

    [Fact]
    public void The_start_value_is_taken_on_the_first_update_after_the_delay()
    {
        float v = 0;
        Tweens.Float(() => v, x => v = x, 10f, 1f).Eased(Ease.Linear).Delay(0.5f);
        v = 4; // moved after the tween was built
        Tweens.Tick(0.4f, 0.4f);
        // Still inside the delay, so the setter has not run and the value assigned by the test
        // stands.
        Assert.Equal(4f, v);
        v = 6;
        Tweens.Tick(0.6f, 0.6f); // 0.5 s past the delay
        // The start is the 6 assigned during the delay, so halfway to 10 is 8. A start taken when
        // the tween was built would give 5, and one taken on the first tick 7.
        Assert.Equal(8f, v, 4);
    }

    [Fact]
    public void Kill_stops_without_completion_and_complete_jumps_to_the_end_once()
    {
        float a = 0, b = 0, c = 0;
        var done = new List<string>();
        var ta = Tweens.Float(() => a, x => a = x, 1f, 1f).OnComplete(() => done.Add("a"));
        var tb = Tweens.Float(() => b, x => b = x, 1f, 1f).OnComplete(() => done.Add("b"));
        var tc = Tweens.Float(() => c, x => c = x, 1f, 1f).Delay(5f).OnComplete(() => done.Add("c"));
        Tweens.Tick(0.25f, 0.25f);
        float aAtKill = a;
        ta.Kill();
        tb.Kill(complete: true);
        // This tween is still waiting out its 5 s delay; completing it skips the wait and sets the
        // end value. The second call must not run the callback again, which the list of names
        // verifies.
        tc.Complete();
        tc.Complete();
        Run(2f);
        Assert.Equal(aAtKill, a);
        Assert.Equal((1f, 1f), (b, c));
        Assert.Equal(["b", "c"], done);
        Assert.False(ta.IsActive || tb.IsActive || tc.IsActive);
    }

    [Fact]
    public void Kill_by_target_and_kill_all()
    {
        var x = new Box();
        var y = new Box();
        int completed = 0;
        Tweens.Float(() => x.Value, v => x.Value = v, 1f, 1f).For(x).OnComplete(() => completed++);
        Tweens.Float(() => x.Value, v => x.Value = v, 1f, 1f).For(x).OnComplete(() => completed++);
        Tweens.Float(() => y.Value, v => y.Value = v, 2f, 1f).For(y).OnComplete(() => completed++);
        // Both tweens bound to x are counted, and neither runs its completion callback. The single
        // completion counted at the end comes from KillAll on the tween of y.
        Assert.Equal(2, Tweens.Kill(x));
        Assert.False(Tweens.IsTweening(x));
        Assert.True(Tweens.IsTweening(y));
        Assert.Equal(1, Tweens.KillAll(complete: true));
        Assert.Equal((1, 2f), (completed, y.Value));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_whose_target_is_gone_ends_quietly()
    {
        using var log = new LogCapture();
        var box = new Box();
        bool alive = true;
        int completed = 0;
        Tweens.Float(() => box.Value, v => box.Value = v, 1f, 1f).For(box).OnComplete(() => completed++);
        Tweens.Float(() => 0f, _ => throw new InvalidOperationException("should not run"), 1f, 1f).AliveWhile(() => alive).OnComplete(() => completed++);
        // Both owners are alive in this tick, so the throwing setter runs once and yields the
        // single logged error. From the next tick on, its AliveWhile condition is false and the
        // setter must not be called again.
        Tweens.Tick(0.1f, 0.1f);
        alive = false;
        Tweens.Tick(0.1f, 0.1f);
        box.IsAlive = false;
        float frozen = box.Value;
        Run(2f);
        Assert.Equal(frozen, box.Value);
        Assert.Equal(0, completed);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Single(log.Errors); // only the setter that threw while its owner was still alive
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_run_on()
    {
        using var log = new LogCapture();
        float v = 0;
        bool otherDone = false;
        // Created before the other tween, so an exception that escaped its callback could keep the
        // second one from being updated in that tick.
        Tweens.Float(0f, 1f, 0.1f, _ => { }).OnComplete(() => throw new InvalidOperationException("bad"));
        Tweens.Float(() => v, x => v = x, 1f, 0.1f).OnComplete(() => otherDone = true);
        Run(0.5f);
        Assert.True(otherDone);
        Assert.Equal(1f, v);
        Assert.Single(log.Errors);
    }

    /// <summary>
    /// Zero, negative and NaN durations are expected to finish in a single tick, even with endless
    /// loops. The value is where the loops would have ended: 5 in the first three cases, but back
    /// at the start value 1 for two ping-pong loops.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, LoopMode.Restart, 5f)]
    [InlineData(0f, -1, LoopMode.PingPong, 5f)]
    [InlineData(-1f, 3, LoopMode.Restart, 5f)]
    [InlineData(float.NaN, 2, LoopMode.PingPong, 1f)]
    public void A_zero_duration_ends_at_once_without_NaN(float duration, int loops, LoopMode mode, float expected)
    {
        float v = 1;
        int completed = 0;
        Tweens.Float(() => v, x => v = x, 5f, duration).Looping(loops, mode).OnComplete(() => completed++);
        Tweens.Tick(0.016f, 0.016f);
        Assert.Equal(expected, v);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Ping_pong_loops_go_forth_and_back_and_an_even_count_ends_at_the_start()
    {
        var seen = new List<float>();
        Tweens.Float(0f, 10f, 1f, seen.Add).Eased(Ease.Linear).Looping(2, LoopMode.PingPong);
        // Two loops of 1 s are used up after four ticks, so the fifth must add no value to the
        // list.
        for (int i = 0; i < 5; i++)
            Tweens.Tick(0.5f, 0.5f);
        Assert.Equal([5f, 10f, 5f, 0f], seen);
    }

    [Fact]
    public void Restart_loops_and_endless_loops()
    {
        var seen = new List<float>();
        var endless = Tweens.Float(0f, 4f, 1f, seen.Add).Eased(Ease.Linear).Looping(-1);
        // The time within the loop is 0.75, 0.5, 0.25, 0, 0.75 and 0.5, each multiplied by 4. At
        // exactly 3 s the value is the start of the next loop, 0, and not the end of the last one,
        // 4.
        for (int i = 0; i < 6; i++)
            Tweens.Tick(0.75f, 0.75f);
        Assert.Equal([3f, 2f, 1f, 0f, 3f, 2f], seen);
        Assert.True(endless.IsActive);
    }

    [Fact]
    public void Real_time_tweens_ignore_the_time_scale_and_paused_ones_wait()
    {
        float scaled = 0, real = 0, paused = 0;
        Tweens.Float(() => scaled, x => scaled = x, 1f, 1f).Eased(Ease.Linear);
        Tweens.Float(() => real, x => real = x, 1f, 1f).Eased(Ease.Linear).RealTime();
        var p = Tweens.Float(() => paused, x => paused = x, 1f, 1f).Eased(Ease.Linear).Pause();
        Tweens.Tick(0f, 0.5f); // time scale 0
        Assert.Equal((0f, 0.5f, 0f), (scaled, real, paused));
        Assert.False(p.IsPlaying);
        p.Play();
        // The real-time tween now has 1 s behind it and is done, while the other two have received
        // only this half second. Time spent paused is not made up after Play.
        Tweens.Tick(0.5f, 0.5f);
        Assert.Equal((0.5f, 1f, 0.5f), (scaled, real, paused));
    }

    [Fact]
    public void Integers_count_to_their_end_and_a_delayed_call_runs_once()
    {
        var steps = new List<int>();
        int calls = 0;
        Tweens.Int(0, 10, 1f, steps.Add).Eased(Ease.Linear);
        Tweens.Call(0.5f, () => calls++);
        // The linear values are 2.6, 5.2, 7.8 and then the end, rounded to the nearest integer;
        // cutting off the fraction would give 2 and 7. The delayed call falls due in the second
        // tick, at 0.52 s.
        for (int i = 0; i < 4; i++)
            Tweens.Tick(0.26f, 0.26f);
        Assert.Equal([3, 5, 8, 10], steps);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_tween_started_from_a_completion_callback_runs_from_the_next_frame()
    {
        float v = 0;
        Tweens.Float(0f, 1f, 0.1f, _ => { }).OnComplete(() => Tweens.Float(() => v, x => v = x, 2f, 0.1f));
        // The tick is longer than the new tween's whole duration, so any time passed on to it in
        // this same tick would show in the value.
        Tweens.Tick(0.2f, 0.2f);
        Assert.Equal(0f, v);
        Tweens.Tick(0.2f, 0.2f);
        Assert.Equal(2f, v);
    }

    [Theory]
    [InlineData("Hello", false, new[] { "", "He", "Hell", "Hello" })]
    [InlineData("<color=#ff0>Hi</color> yo", true, new[] { "<color=#ff0></color>", "<color=#ff0>Hi</color>", "<color=#ff0>Hi</color> y", "<color=#ff0>Hi</color> yo" })]
    [InlineData("a < b", true, new[] { "", "a ", "a < ", "a < b" })]
    [InlineData("<b>x</b>", false, new[] { "", "<b>", "<b>x</", "<b>x</b>" })]
    public void Text_is_typed_letter_by_letter_keeping_tags_whole(string text, bool rich, string[] expected)
    {
        var seen = new List<string>();
        Tweens.Text(seen.Add, text, 1f, rich).Eased(Ease.Linear);
        // The ticks reach 0.01, 0.45, 0.85 and past 1, and the letter count is rounded down: five
        // letters show 0, 2, 4 and 5. With rich text on, tags take no letters and an opened tag is
        // closed at once, even with nothing inside it. A lone "<" counts as a letter, and with
        // rich text off so does each character of a tag.
        Tweens.Tick(0.01f, 0.01f);
        Tweens.Tick(0.44f, 0.44f);
        Tweens.Tick(0.4f, 0.4f);
        Tweens.Tick(0.4f, 0.4f);
        Assert.Equal(expected, seen);
    }

    // Display-order text: each line fills from its right end, lines top to bottom, tags always whole.
    [Theory]
    [InlineData("!edcba", new[] { "", "ba", "edcba", "!edcba" })]
    [InlineData("cba\nfed", new[] { "", "ba", "cba\ned", "cba\nfed" })]
    [InlineData("<b>ba</b>dc", new[] { "<b></b>", "<b></b>c", "<b>a</b>dc", "<b>ba</b>dc" })]
    public void Right_to_left_text_is_revealed_from_the_right_line_by_line(string text, string[] expected)
    {
        var seen = new List<string>();
        // Line breaks are not counted as letters: "cba\nfed" has six, so 0.45 shows two and 0.85
        // shows five, the whole first line and two from the right of the second. In "<b>ba</b>dc"
        // the first letter shown is the last one, c, while the empty bold pair is already there.
        Tweens.Text(seen.Add, text, 1f, richText: true, rightToLeft: true).Eased(Ease.Linear);
        Tweens.Tick(0.01f, 0.01f);
        Tweens.Tick(0.44f, 0.44f);
        Tweens.Tick(0.4f, 0.4f);
        Tweens.Tick(0.4f, 0.4f);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_custom_curve_shapes_the_progress()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 1f));
        float v = 0;
        // The curve reaches 1 at half time and stays there, so the value is already 2 at 0.5 s.
        Tweens.Float(() => v, x => v = x, 2f, 1f).Eased(curve);
        Tweens.Tick(0.5f, 0.5f);
        Assert.Equal(2f, v, 5);
        Tweens.Tick(0.6f, 0.6f);
        Assert.Equal(2f, v);
    }
}

/// <summary>
/// Tests the easing functions and animation curves as plain functions of progress, with no tween
/// involved.
/// </summary>
public class EasingTests
{
    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // The ends are compared exactly, because a tween that starts or stops slightly off
            // would show a jump.
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            float mid = Easing.Evaluate(ease, 0.5f);
            Assert.True(float.IsFinite(mid), ease.ToString());
        }
    }

    /// <summary>
    /// Worked by hand: OutQuad gives 1 - 0.75^2 = 0.4375, InOutQuad 2 * 0.25^2 = 0.125 and OutExpo
    /// 1 - 2^-1 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutExpo, 0.1f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    public void Known_points(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Out_back_overshoots()
    {
        // Samples 0.01 to 0.99, leaving out the ends. A peak above 1 is the overshoot, expected to
        // be near 10%.
        float peak = Enumerable.Range(1, 99).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.InRange(peak, 1.05f, 1.15f);
    }

    [Fact]
    public void A_Hermite_curve_follows_its_keys_and_slopes()
    {
        var line = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(2f, line.Evaluate(1f), 5);
        // Outside its keys a curve holds the value of the nearest one instead of continuing the
        // slope.
        Assert.Equal(0f, line.Evaluate(-1f));
        Assert.Equal(4f, line.Evaluate(3f));
        var s = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, s.Evaluate(0.5f), 5);
        // Flat slopes at both ends make the start slow: 3 * 0.1^2 - 2 * 0.1^3 = 0.028, well below
        // the straight line's 0.1.
        Assert.True(s.Evaluate(0.1f) < 0.1f);
        // An infinite slope makes a step: the first key's value holds until the next key is
        // reached, with no NaN from the arithmetic.
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f));
        Assert.Equal(1f, step.Evaluate(0.9f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        var c = new AnimationCurve(new Keyframe(1f, 1f));
        // The returned index is 0 because keys are kept in time order, and this one comes before
        // the key at 1.
        Assert.Equal(0, c.AddKey(0f, 0f));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 5);
    }
}
