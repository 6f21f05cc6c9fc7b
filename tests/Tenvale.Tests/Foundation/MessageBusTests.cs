/*
 * Covers the numbered message bus Event and the MsgWrapper channels, which take a number of their
 * own and carry typed values to listeners. Tests add listeners that record what they hear,
 * dispatch, and compare the record; Event.dic is read directly where the stored listeners matter.
 * Bus and channel counter are shared between tests, so both are reset around each one.
 */
using Game;
using Tenvale.Engine;

namespace Tenvale.Tests.Foundation;

public sealed class MessageBusTests : IDisposable
{
    // A host's end puts the bus and the channel counter back, as a fresh run has them.
    public MessageBusTests() => HeadlessHost.Create().Dispose();

    public void Dispose() => HeadlessHost.Create().Dispose();

    [Fact]
    public void Channels_are_numbered_from_1_and_keep_to_their_own_listeners()
    {
        var first = new MsgWrapper<int>();
        var second = new MsgWrapper<int>();
        var heard = new List<string>();
        first.AddListener(v => heard.Add("first " + v));

        // Nobody listens on the second channel, so the 7 must vanish and not reach the first
        // channel's listener.
        second.Dispach(7);
        first.Dispach(3);

        Assert.Equal(1UL, first.uuid);
        Assert.Equal(2UL, second.uuid);
        Assert.Equal(["first 3"], heard);
    }

    [Fact]
    public void Values_reach_listeners_in_order_of_addition_and_a_callback_added_twice_is_called_twice()
    {
        var heard = new List<string>();
        Action<int, string, bool, char> four = (a, b, c, d) => heard.Add($"4:{a}{b}{c}{d}");
        // The id 9 is chosen by hand; the two wrappers made below take 1 and 2 from the reset
        // counter, so the ids do not meet.
        Event.AddEventListener(9, four);
        Event.AddEventListener<int, string, bool, char>(9, (a, b, c, d) => heard.Add("second"));
        Event.AddEventListener(9, four);
        var none = new MsgWrapper();
        none.AddListener(() => heard.Add("none"));
        var two = new MsgWrapper<string, int>();
        two.AddListener((s, i) => heard.Add(s + i));

        Event.Dispatch(9, 1, "x", true, 'z');
        none.Dispach();
        two.Dispach("a", 2);

        Assert.Equal(["4:1xTruez", "second", "4:1xTruez", "none", "a2"], heard);
    }

    [Fact]
    public void Removing_the_only_listener_removes_the_id_and_an_unknown_callback_changes_nothing()
    {
        int calls = 0;
        Action<int> listener = _ => calls++;
        Event.AddEventListener(5, listener);

        // A new lambda is not equal to the held delegate, so nothing matches and the call returns
        // without an error.
        Event.RemoveListener<int>(5, _ => { });
        Assert.Single(Event.dic[5]);

        Event.RemoveListener(5, listener);
        Assert.False(Event.dic.ContainsKey(5));
        Event.Dispatch(5, 1);
        // An id never used is as silent as one whose last listener has gone.
        Event.Dispatch(404);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_dispatch_or_removal_of_another_arity_is_a_type_error_that_leaves_the_listeners()
    {
        var heard = new List<int>();
        Action<int> one = heard.Add;
        Event.AddEventListener(3, one);

        // Too many values, a value of the wrong type and a removal with another signature each
        // fail on the cast.
        Assert.Throws<InvalidCastException>(() => Event.Dispatch(3, 1, 2));
        Assert.Throws<InvalidCastException>(() => Event.Dispatch(3, "text"));
        Assert.Throws<InvalidCastException>(() => Event.RemoveListener(3, () => { }));

        Assert.Single(Event.dic[3]);
        // A dispatch without values hands a one-value listener the integer 0.
        Event.Dispatch(3);
        Assert.Equal([0], heard);
    }

    [Fact]
    public void A_listener_added_during_a_dispatch_is_called_in_it()
    {
        var heard = new List<string>();
        Event.AddEventListener(8, () =>
        {
            heard.Add("a");
            // Adds b on the first call only; otherwise a later run of this listener would add
            // another one.
            if (heard.Count == 1)
                Event.AddEventListener(8, () => heard.Add("b"));
        });

        Event.Dispatch(8);

        // The dispatch walks the live list, unlike EventCenter, where an added handler waits for
        // the next broadcast.
        Assert.Equal(["a", "b"], heard);
    }
}
