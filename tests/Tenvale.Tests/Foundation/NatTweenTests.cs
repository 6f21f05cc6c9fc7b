/*
 * Steps TweenScale and TweenPosition through a headless host in fixed frames and checks value,
 * completions and playing state after each stretch. Make puts a tween on an object of its own
 * under the canvas, Play starts it and host.Step moves it on; Sample is also called directly, with
 * no time passing. Error lines from the engine log are gathered for as long as a test runs.
 */
using Tenvale.Engine;

namespace Tenvale.Tests.Foundation;

public sealed partial class NatTweenTests : IDisposable
{
    // Binary-exact frame: 0.25 s and 0.5 s are whole numbers of frames.
    private const float Frame = 0.125f;

    private readonly HeadlessHost host = HeadlessHost.Create();
    private readonly List<string> errors = [];

    /// <summary>
    /// Field initialisers run before the constructor body, so the host and the list exist before
    /// the first line can arrive.
    /// </summary>
    public NatTweenTests() => EngineLog.LineLogged += OnLine;

    public void Dispose()
    {
        // The log event is static: without this, it would hold on to the finished test and go on
        // writing to its list.
        EngineLog.LineLogged -= OnLine;
        host.Dispose();
    }

    private void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Error)
            errors.Add(text);
    }

    private T Make<T>() where T : NatTweenBase, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.SetParent(host.Canvas.transform, false);
        return go.AddComponent<T>();
    }

    [Fact]
    public void Once_reaches_half_at_half_time_and_exactly_the_end_with_one_completion()
    {
        var tween = Make<TweenScale>();
        int completions = 0;
        int updates = 0;
        tween.OnUpdate = (_, _) => updates++;
        tween.Play(Vector3.zero, Vector3.one, 0.5f).OnComplete(_ => completions++);

        // Two frames are 0.25 s, half of the 0.5 s pass.
        host.Step(2, Frame);
        Assert.Equal(0.5f, tween.transform.localScale.x, 5);
        Assert.True(tween.isPlaying);

        host.Step(2, Frame);
        Assert.Equal(1f, tween.transform.localScale.x);
        Assert.Equal(1, completions);
        // Four frames give three updates and one completion, so the number of updates is not the
        // number of frames.
        Assert.Equal(3, updates);
        Assert.False(tween.isPlaying);

        // Time past the end must neither complete the tween again nor move the value.
        host.Step(4, Frame);
        Assert.Equal(1, completions);
        Assert.Equal(1f, tween.transform.localScale.x);
    }

    [Fact]
    public void Pingpong_turns_at_each_end_without_jumping_back_and_completes_every_pass()
    {
        var tween = Make<TweenScale>();
        tween.playType = NatTweenBase.PlayType.Pingpong;
        var ends = new List<float>();
        tween.Play(Vector3.zero, Vector3.one, 0.5f).OnComplete(t => ends.Add(((TweenScale)t).transform.localScale.x));

        host.Step(4, Frame);
        Assert.Equal([1f], ends);
        // The second pass starts where the first ended, not back at 0.
        Assert.Equal(1f, tween.transform.localScale.x);
        Assert.True(tween.isOpposite);

        // One frame is a quarter of the pass, so the way back stands at 1 - 0.125 / 0.5 = 0.75.
        host.Step(1, Frame);
        Assert.Equal(0.75f, tween.transform.localScale.x, 5);

        host.Step(3, Frame);
        Assert.Equal([1f, 0f], ends);
        // Two frames into the third pass, which runs forward again from 0.
        host.Step(2, Frame);
        Assert.Equal(0.5f, tween.transform.localScale.x, 5);
        host.Step(2, Frame);
        Assert.Equal([1f, 0f, 1f], ends);
        Assert.True(tween.isPlaying);
    }

    [Fact]
    public void Loop_restarts_from_the_start_but_a_kill_in_the_completion_callback_ends_it()
    {
        var tween = Make<TweenScale>();
        tween.playType = NatTweenBase.PlayType.Loop;
        int passes = 0;
        tween.Play(Vector3.zero, Vector3.one, 0.5f).OnComplete(t =>
        {
            // The kill comes from inside the completion callback and must win over the restart
            // that Loop would make next.
            if (++passes == 2)
                t.Kill();
        });

        host.Step(4, Frame);
        Assert.Equal(1, passes);
        // Loop is back at the start value within the frame that ends the pass, whereas Pingpong
        // stays at the end it reached.
        Assert.Equal(0f, tween.transform.localScale.x);
        Assert.True(tween.isPlaying);

        host.Step(4, Frame);
        Assert.Equal(2, passes);
        Assert.False(tween.isPlaying);
        host.Step(8, Frame);
        Assert.Equal(2, passes);
        // The killed pass keeps its end value; a restart would have left 0 or something in
        // between.
        Assert.Equal(1f, tween.transform.localScale.x);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_pass_without_length_lands_on_the_end_at_once(float duration)
    {
        var tween = Make<TweenPosition>();
        int completions = 0;
        tween.Play(Vector3.zero, new Vector3(10f, 20f, 0f), NatTweenBase.SpaceType.Local, duration).OnComplete(_ => completions++);

        host.Step(1, Frame);

        Assert.Equal(new Vector3(10f, 20f, 0f), tween.transform.localPosition);
        // Dividing the elapsed time by a zero duration could give NaN, which would spoil the
        // transform, so such a pass counts as finished.
        Assert.False(float.IsNaN(tween.transform.localPosition.x));
        Assert.Equal(1, completions);
        Assert.Equal(1f, tween.SampleByTime(0f));
    }

    [Fact]
    public void Curve_ease_maps_the_progress_and_without_a_curve_the_progress_is_used_as_is()
    {
        var tween = Make<TweenScale>();
        tween.ease = NatTweenBase.Ease.AnimationCurve;
        tween.Play(Vector3.zero, Vector3.one * 4f, 1f);
        // The progress 0.25 is returned unchanged, and the scale is 4 * 0.25 = 1.
        Assert.Equal(0.25f, tween.Sample(0.25f));
        Assert.Equal(1f, tween.transform.localScale.x, 5);

        // A falling line from 1 to 0 maps 0.25 to 0.75, which makes the scale 4 * 0.75 = 3.
        tween.curve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        Assert.Equal(0.75f, tween.Sample(0.25f), 5);
        Assert.Equal(3f, tween.transform.localScale.x, 4);

        // Sample still returns the curve's 0.75, but the scale becomes 4 * (1 - 0.75) = 1: the
        // flag reverses the applied value, not the returned one.
        tween.isOpposite = true;
        Assert.Equal(0.75f, tween.Sample(0.25f), 5);
        Assert.Equal(1f, tween.transform.localScale.x, 4);
    }

    [Fact]
    public void Stop_holds_the_value_silently_and_continue_resumes_from_the_same_time()
    {
        var tween = Make<TweenScale>();
        int completions = 0;
        tween.Play(Vector3.zero, Vector3.one, 0.5f).OnComplete(_ => completions++);
        host.Step(1, Frame);

        tween.Stop(false);
        host.Step(4, Frame);
        Assert.Equal(0.25f, tween.transform.localScale.x, 5);
        Assert.Equal(0, completions);

        // The four frames spent stopped do not count: one more frame makes 0.25 s played, so the
        // scale is 0.5.
        tween.Continue();
        host.Step(1, Frame);
        Assert.Equal(0.5f, tween.transform.localScale.x, 5);

        // With true, the completion runs although the pass is only half done.
        tween.Stop(true);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Play_on_enable_starts_on_every_activation()
    {
        var tween = Make<TweenScale>();
        tween.from = Vector3.zero;
        tween.to = Vector3.one;
        tween.playOnEnabled = true;
        // Switched off first, so that the activation below is a fresh enable with the ends already
        // set.
        tween.gameObject.SetActive(false);

        tween.gameObject.SetActive(true);
        Assert.True(tween.isPlaying);
        Assert.Equal(0f, tween.transform.localScale.x);
        // No duration is given here, so the tween's own applies and has to fit into 0.5 s.
        host.Step(4, Frame);
        Assert.Equal(1f, tween.transform.localScale.x);
    }

    [Fact]
    public void Position_to_adds_the_tween_when_missing_and_moves_in_world_or_local_space()
    {
        Assert.Null(TweenPosition.To(null, Vector3.zero, Vector3.one, NatTweenBase.SpaceType.Local, 1f));

        var parent = new GameObject("parent").transform;
        parent.localPosition = new Vector3(100f, 0f, 0f);
        var child = new GameObject("child").transform;
        child.SetParent(parent, false);

        var tween = TweenPosition.To(child, Vector3.zero, new Vector3(300f, 0f, 0f), NatTweenBase.SpaceType.Globle, 0.5f)!;
        Assert.Same(tween, child.GetComponent<TweenPosition>());
        host.Step(4, Frame);
        // The parent stands at x 100, so world x 300 is local x 200.
        Assert.Equal(300f, child.position.x, 3);
        Assert.Equal(200f, child.localPosition.x, 3);

        // A second call takes over the tween already on the object, and can switch it from world
        // to local space.
        Assert.Same(tween, TweenPosition.To(child, Vector3.zero, new Vector3(50f, 0f, 0f), NatTweenBase.SpaceType.Local, 0.5f));
        host.Step(4, Frame);
        Assert.Equal(50f, child.localPosition.x, 3);
        Assert.Single(child.GetComponents<TweenPosition>());
    }
}
