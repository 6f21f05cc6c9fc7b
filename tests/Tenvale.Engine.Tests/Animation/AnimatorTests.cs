/*
 * Drives Animator components through a headless host, whose steps move time by exact amounts, and
 * reads back the state name, the normalised time and the event calls that an EventReceiver
 * recorded. Most cases use the "box" controller, which the constructor registers under a
 * process-wide name and Dispose removes again. A second test class checks that cloning an object
 * carries its animator and audio settings along.
 */
namespace Tenvale.Engine.Tests.Animation;

/// <summary>
/// Animation events find these private methods by name, so a rename here must be matched in the
/// event strings of the "box" controller.
/// </summary>
public sealed class EventReceiver : MonoBehaviour
{
    public readonly List<string> Calls = [];

    private void FlyCoinsEnd() => Calls.Add("FlyCoinsEnd");

    private void TriggerEndAni2() => Calls.Add("TriggerEndAni2");

    private void Say(string what) => Calls.Add("Say:" + what);

    private void Boom() => throw new InvalidOperationException("event handler failed");
}

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create();

    public AnimatorTests()
    {
        // Order matters: the first state, "idle", is the one that plays when nothing else was
        // asked for.
        AnimatorControllers.Register("box",
            new AnimatorState("idle", 1f, loop: true),
            new AnimatorState("open", 1f) { Next = "opened" }.WithEvent(0.5f, "FlyCoinsEnd").WithEvent(1f, "TriggerEndAni2"),
            new AnimatorState("opened", 0.5f, loop: true).WithEvent(0.25f, "Say", "tick"),
            new AnimatorState("broken", 0.2f).WithEvent(0.1f, "Boom").WithEvent(0.15f, "Say", "after"));
    }

    public void Dispose()
    {
        AnimatorControllers.Remove("box");
        host.Dispose();
    }

    /// <summary>
    /// With active false the object is switched off before the Animator is added, so nothing has
    /// started when the caller gets it.
    /// </summary>
    private (Animator Animator, EventReceiver Receiver) Make(bool active = true)
    {
        var go = new GameObject("box");
        go.SetActive(active);
        go.transform.SetParent(host.Canvas.transform, false);
        var receiver = go.AddComponent<EventReceiver>();
        var animator = go.AddComponent<Animator>();
        animator.controller = "box";
        return (animator, receiver);
    }

    [Fact]
    public void The_default_state_plays_and_normalised_time_follows_scaled_time()
    {
        var (a, _) = Make();
        host.Step(1);
        Assert.Equal("idle", a.CurrentStateName);
        host.StepSeconds(0.5f, 0.05f);
        Assert.InRange(a.NormalizedTime, 0.5f, 0.56f);
        a.speed = 2f;
        host.StepSeconds(0.5f, 0.05f);
        // Half a second at speed 2 adds a whole length of the 1 s state, from about 0.5 to 1.5: a
        // looping state counts on past 1 instead of wrapping. The slack covers the frame stepped
        // at the start.
        Assert.InRange(a.NormalizedTime, 1.5f, 1.62f);
        Assert.True(a.GetCurrentStateInfo().IsName("idle"));
    }

    [Fact]
    public void Events_fire_once_at_their_times_and_a_finished_state_leads_to_the_next()
    {
        var (a, r) = Make();
        host.Step(1);
        a.Play("open");
        host.StepSeconds(0.4f, 0.1f);
        Assert.Empty(r.Calls);
        host.StepSeconds(0.3f, 0.1f);
        Assert.Equal(["FlyCoinsEnd"], r.Calls);
        Assert.True(a.GetCurrentStateInfo().NormalizedTime >= 0.6f);
        host.StepSeconds(0.3f, 0.1f);
        Assert.Equal(["FlyCoinsEnd", "TriggerEndAni2"], r.Calls);
        Assert.Equal("opened", a.CurrentStateName);
        // "opened" lasts 0.5 s, so one second covers two loops and its event fires once in each.
        host.StepSeconds(1f, 0.1f);
        Assert.Equal(["FlyCoinsEnd", "TriggerEndAni2", "Say:tick", "Say:tick"], r.Calls);
    }

    [Fact]
    public void A_missing_state_logs_and_changes_nothing_and_a_throwing_event_is_guarded()
    {
        var (a, r) = Make();
        host.Step(1);
        using var log = new LogCapture();
        a.Play("nope");
        Assert.Equal("idle", a.CurrentStateName);
        Assert.Single(log.Lines);
        a.Play("broken");
        host.StepSeconds(0.3f, 0.05f);
        // "Boom" throws at its event, yet the later event of the same state still fires and just
        // one error is logged.
        Assert.Equal(["Say:after"], r.Calls);
        Assert.Single(log.Errors);
    }

    [Fact]
    public void A_disabled_animator_holds_and_playing_while_inactive_starts_on_activation()
    {
        var (a, r) = Make(active: false);
        // Play on an inactive object is remembered: no state is current yet, but after activation
        // "open" starts in place of the default "idle".
        a.Play("open");
        Assert.Null(a.CurrentStateName);
        a.gameObject.SetActive(true);
        host.Step(1);
        Assert.Equal("open", a.CurrentStateName);
        a.enabled = false;
        float held = a.NormalizedTime;
        // A full second would pass both events of "open" if the disabled animator still ran.
        host.StepSeconds(1f);
        Assert.Equal(held, a.NormalizedTime);
        Assert.Empty(r.Calls);
    }

    [Fact]
    public void States_given_in_code_sample_the_pose()
    {
        var (a, _) = Make();
        float seen = -1f;
        // The second argument of Sample is the normalised time: 0.25 s into a 0.5 s state gives
        // about 0.5.
        a.SetStates(new AnimatorState("grey", 0.5f) { Sample = (_, n) => seen = n });
        a.Play("grey");
        host.StepSeconds(0.25f, 0.05f);
        Assert.InRange(seen, 0.45f, 0.55f);
        host.StepSeconds(0.5f, 0.05f);
        // After 0.75 s in all, a state that neither loops nor has a next one rests at exactly 1,
        // and the pose was sampled there.
        Assert.Equal(1f, seen);
        Assert.Equal(1f, a.NormalizedTime);
    }
}

/// <summary>
/// Clones an object whose animator states were set in code and checks, after one step, that the
/// copy plays the same state at the same speed and that its audio source has equal settings.
/// </summary>
public sealed class EngineComponentCloneTests : IDisposable
{
    private readonly HeadlessHost host = HeadlessHost.Create();

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_cloned_object_keeps_its_animator_and_audio_settings()
    {
        var go = new GameObject("fx");
        var a = go.AddComponent<Animator>();
        a.SetStates(new AnimatorState("spin", 1f, loop: true));
        a.speed = 2f;
        var s = go.AddComponent<AudioSource>();
        s.clip = new AudioClip("c", 10, 1, () => new short[10]);
        s.loop = true;
        s.volume = 0.3f;

        var copy = Object.Instantiate(go);
        host.Step(1);
        var ca = copy.GetComponent<Animator>()!;
        var cs = copy.GetComponent<AudioSource>()!;
        Assert.Equal(("spin", 2f), (ca.CurrentStateName, ca.speed));
        Assert.Equal((s.clip, true, 0.3f), (cs.clip, cs.loop, cs.volume));
    }
}
