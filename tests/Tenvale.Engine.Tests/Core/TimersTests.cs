/*
 * Exercises the static Timers list: Add stores a callback under a flag, and Tick takes elapsed
 * seconds off and runs what is due. The list is shared by the whole process, so it is cleared
 * before and after each case.
 */
namespace Tenvale.Engine.Tests.Core;

public sealed class TimersTests : IDisposable
{
    public TimersTests() => Timers.Clear();

    public void Dispose() => Timers.Clear();

    [Fact]
    public void A_timer_fires_once_when_its_time_has_run_out()
    {
        int fired = 0;
        Timers.Add("t", 0.5f, () => fired++);
        Timers.Tick(0.3f);
        Assert.Equal(0, fired);
        Assert.True(Timers.Has("t"));
        Timers.Tick(0.2f);
        Assert.Equal(1, fired);
        Assert.False(Timers.Has("t"));
        Timers.Tick(1f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Re_adding_a_flag_replaces_it_and_remove_cancels()
    {
        var fired = new List<string>();
        Timers.Add("t", 0.1f, () => fired.Add("first"));
        Timers.Add("t", 1f, () => fired.Add("second"));
        Timers.Add("u", 0.1f, () => fired.Add("u"));
        Assert.True(Timers.Remove("u"));
        Assert.False(Timers.Remove("u"));
        // Half a second would have fired the replaced 0.1 s callback and the removed "u".
        Timers.Tick(0.5f);
        Assert.Empty(fired);
        Timers.Tick(0.5f);
        Assert.Equal(["second"], fired);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run_and_may_re_add()
    {
        using var log = new LogCapture();
        int fired = 0;
        Timers.Add("bad", 0f, () => throw new InvalidOperationException("bad timer"));
        Timers.Add("again", 0f, () =>
        {
            fired++;
            // The callback adds its own flag again during Tick; the new entry must survive the
            // removal of the one being fired.
            Timers.Add("again", 1f, () => fired++);
        });
        Timers.Tick(0.016f);
        Assert.Equal(1, fired);
        Assert.Single(log.Errors);
        Assert.True(Timers.Has("again"));
        Timers.Tick(1f);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void Clearing_from_a_callback_is_safe()
    {
        int fired = 0;
        // "a" clears the list while Tick is working through it, so "b", due in the same tick, must
        // not run.
        Timers.Add("a", 0f, Timers.Clear);
        Timers.Add("b", 0f, () => fired++);
        Timers.Tick(0.1f);
        Assert.Equal(0, fired);
        Assert.Equal(0, Timers.Count);
    }
}
