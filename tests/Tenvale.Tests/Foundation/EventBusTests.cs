/*
 * Pins down the contract of EventCenter: handlers are held per BlockPEventType id, run in the
 * order added, and must match the delegate type already held for that id. Tests add callbacks that
 * write to a local list or counter, broadcast, and compare what was recorded. EventSubscriptions
 * is covered as a way to take a group of handlers off the bus together.
 */
namespace Tenvale.Tests.Foundation;

public sealed class EventBusTests : IDisposable
{
    /// <summary>
    /// The bus is static and outlives a test, so it is cleared before as well as after: a handler
    /// left by other code would be called here or cause a type error.
    /// </summary>
    public EventBusTests() => EventCenter.Clear();

    public void Dispose() => EventCenter.Clear();

    [Fact]
    public void The_catalogue_has_52_ids_in_declaration_order()
    {
        var values = Enum.GetValues<BlockPEventType>();
        // The values must run from 0 to 51 without a gap. The named checks below tie names to
        // numbers, which this range check cannot see: swapping two members would pass it.
        Assert.Equal(Enumerable.Range(0, 52), values.Select(v => (int)v));
        Assert.Equal(BlockPEventType.UIStore, (BlockPEventType)29);
        Assert.Equal("FirebaseInit", ((BlockPEventType)35).ToString());
        Assert.Equal("UIAddCoinTextTetris", ((BlockPEventType)51).ToString());
    }

    [Fact]
    public void Handlers_run_in_registration_order_and_a_handler_added_twice_runs_twice()
    {
        var calls = new List<string>();
        CallBack<int, bool> a = (s, m) => calls.Add($"a{s}{m}");
        CallBack<int, bool> b = (s, m) => calls.Add($"b{s}{m}");
        EventCenter.AddListener(BlockPEventType.UpdateScore, a);
        EventCenter.AddListener(BlockPEventType.UpdateScore, b);
        EventCenter.AddListener(BlockPEventType.UpdateScore, a);

        EventCenter.Broadcast(BlockPEventType.UpdateScore, 7, true);
        Assert.Equal(["a7True", "b7True", "a7True"], calls);

        // One removal takes out the last occurrence only.
        calls.Clear();
        EventCenter.RemoveListener(BlockPEventType.UpdateScore, a);
        EventCenter.Broadcast(BlockPEventType.UpdateScore, 1, false);
        // Had the first occurrence been taken out, the order would be b, then a.
        Assert.Equal(["a1False", "b1False"], calls);
    }

    [Fact]
    public void A_subscription_set_takes_only_its_own_handlers_off_the_bus()
    {
        var calls = new List<string>();
        var set = new EventSubscriptions();
        CallBack other = () => calls.Add("other");
        // Shares the id NewGame with a handler of the set, so RemoveAll has to take off its own
        // delegate and not clear the id.
        EventCenter.AddListener(BlockPEventType.NewGame, other);
        set.Add(BlockPEventType.NewGame, () => calls.Add("mine"));
        set.Add<bool>(BlockPEventType.UIGameStart, b => calls.Add("start" + b));
        set.Add<int, bool>(BlockPEventType.UpdateScore, (s, m) => calls.Add("score" + s));
        Assert.Equal(3, set.Count);

        set.RemoveAll();
        EventCenter.Broadcast(BlockPEventType.NewGame);
        EventCenter.Broadcast(BlockPEventType.UIGameStart, true);
        EventCenter.Broadcast(BlockPEventType.UpdateScore, 5, false);

        Assert.Equal(["other"], calls);
        Assert.Equal(0, set.Count);
        // UIGameStart and UpdateScore had handlers from the set alone, so their ids disappear;
        // NewGame stays because of the outside handler.
        Assert.Equal([BlockPEventType.NewGame], EventCenter.RegisteredEvents);
    }

    [Fact]
    public void A_broadcast_calls_the_list_as_it_stood_when_it_began()
    {
        var calls = new List<string>();
        CallBack late = () => calls.Add("late");
        CallBack second = () => calls.Add("second");
        // Changes the handler list of the very id being broadcast, once by adding and once by
        // removing.
        CallBack first = () =>
        {
            calls.Add("first");
            EventCenter.AddListener(BlockPEventType.UIStore, late);
            EventCenter.RemoveListener(BlockPEventType.UIStore, second);
        };
        EventCenter.AddListener(BlockPEventType.UIStore, first);
        EventCenter.AddListener(BlockPEventType.UIStore, second);

        EventCenter.Broadcast(BlockPEventType.UIStore);
        // The removed handler still runs and the added one waits, because both changes count from
        // the next broadcast on.
        Assert.Equal(["first", "second"], calls);

        calls.Clear();
        // Without this removal the next broadcast would run first again, which would record
        // "first" and add late a second time.
        EventCenter.RemoveListener(BlockPEventType.UIStore, first);
        EventCenter.Broadcast(BlockPEventType.UIStore);
        Assert.Equal(["late"], calls);
    }

    [Fact]
    public void An_error_in_a_handler_stops_the_broadcast_and_reaches_the_broadcaster()
    {
        var calls = new List<int>();
        EventCenter.AddListener<int>(BlockPEventType.UIAddCoinText, n => calls.Add(n));
        EventCenter.AddListener<int>(BlockPEventType.UIAddCoinText, _ => throw new InvalidOperationException("boom"));
        EventCenter.AddListener<int>(BlockPEventType.UIAddCoinText, n => calls.Add(-n));

        // The exception arrives with its own type, not wrapped. The handler before the throwing
        // one has recorded 10; the one after it, which would record -10, is not reached.
        var ex = Assert.Throws<InvalidOperationException>(() => EventCenter.Broadcast(BlockPEventType.UIAddCoinText, 10));
        Assert.Equal("boom", ex.Message);
        Assert.Equal([10], calls);
    }

    [Fact]
    public void Broadcasting_an_id_without_handlers_does_nothing()
    {
        EventCenter.Broadcast(BlockPEventType.GameOver);
        // With no handler held there is no delegate type to compare with, so a payload of any
        // shape passes.
        EventCenter.Broadcast(BlockPEventType.UpdateScore, 3, true);

        CallBack h = () => { };
        EventCenter.AddListener(BlockPEventType.GameOver, h);
        EventCenter.RemoveListener(BlockPEventType.GameOver, h);
        Assert.DoesNotContain(BlockPEventType.GameOver, EventCenter.RegisteredEvents);
        EventCenter.Broadcast(BlockPEventType.GameOver);
        // Removing the last handler also forgets the delegate type: an int is accepted although
        // the removed handler took no value.
        EventCenter.Broadcast(BlockPEventType.GameOver, 5);
    }

    [Fact]
    public void Registered_ids_read_in_the_order_they_got_handlers_also_after_a_removal()
    {
        CallBack h = () => { };
        EventCenter.AddListener(BlockPEventType.GameOver, h);
        EventCenter.AddListener(BlockPEventType.NewGame, h);
        EventCenter.AddListener(BlockPEventType.UIGameStart, h);
        EventCenter.RemoveListener(BlockPEventType.GameOver, h);
        // A plain Dictionary can reuse the slot freed by the removal and list this new id first;
        // the reported order must not depend on that.
        EventCenter.AddListener(BlockPEventType.RewardADYes, h);
        // An id that lost its handlers and gets one again goes to the end, not back to its old
        // place.
        EventCenter.AddListener(BlockPEventType.GameOver, h);

        Assert.Equal(
            [BlockPEventType.NewGame, BlockPEventType.UIGameStart, BlockPEventType.RewardADYes, BlockPEventType.GameOver],
            EventCenter.RegisteredEvents);
    }

    [Fact]
    public void Adding_a_handler_of_another_type_is_refused_and_the_held_handlers_stay()
    {
        int got = 0;
        // True adds 1 and false adds 10, so a final 1 means one call with the right value.
        EventCenter.AddListener<bool>(BlockPEventType.UIGameStart, b => got += b ? 1 : 10);

        var ex = Assert.Throws<EventCenterException>(() => EventCenter.AddListener<int>(BlockPEventType.UIGameStart, _ => { }));
        // The message names the id, then the held type, then the refused one, with runtime type
        // names such as Boolean and Int32 and not the C# keywords.
        Assert.Equal(
            "尝试为事件UIGameStart添加不同类型的委托，当前事件所对应的委托是CallBack<Boolean>，要添加的委托类型为CallBack<Int32>",
            ex.Message);

        EventCenter.Broadcast(BlockPEventType.UIGameStart, true);
        Assert.Equal(1, got);
    }

    [Fact]
    public void Removal_errors_name_the_id_and_change_nothing()
    {
        // This handler is never added. It serves first for an unknown id and later for a known id
        // that does not hold it, and only the first case is an error.
        CallBack<int> h = _ => { };
        var missing = Assert.Throws<EventCenterException>(() => EventCenter.RemoveListener(BlockPEventType.UIAddCoinText, h));
        Assert.Equal("移除监听错误：没有事件码UIAddCoinText", missing.Message);

        int calls = 0;
        CallBack<int> held = _ => calls++;
        EventCenter.AddListener(BlockPEventType.UIAddCoinText, held);
        var wrongType = Assert.Throws<EventCenterException>(
            () => EventCenter.RemoveListener<int, bool>(BlockPEventType.UIAddCoinText, (_, _) => { }));
        Assert.Equal(
            "移除监听错误：尝试为事件UIAddCoinText移除不同类型的委托，当前委托类型为CallBack<Int32>，要移除的委托类型为CallBack<Int32,Boolean>",
            wrongType.Message);

        // A handler never added leaves the others without error.
        EventCenter.RemoveListener(BlockPEventType.UIAddCoinText, h);
        EventCenter.Broadcast(BlockPEventType.UIAddCoinText, 1);
        // The held handler ran once, so it survived both the removal with a wrong type and the
        // removal of a stranger.
        Assert.Equal(1, calls);

        // Removing the only handler removes the id; a second removal names it as unknown.
        EventCenter.RemoveListener(BlockPEventType.UIAddCoinText, held);
        var again = Assert.Throws<EventCenterException>(() => EventCenter.RemoveListener(BlockPEventType.UIAddCoinText, held));
        Assert.Equal("移除监听错误：没有事件码UIAddCoinText", again.Message);
    }

    [Fact]
    public void Broadcasting_with_the_wrong_payload_raises_and_calls_nobody()
    {
        int calls = 0;
        EventCenter.AddListener(BlockPEventType.NewGame, () => calls++);

        var ex = Assert.Throws<EventCenterException>(() => EventCenter.Broadcast(BlockPEventType.NewGame, 1));
        Assert.Equal("广播事件错误：事件NewGame对应委托具有不同的类型", ex.Message);
        // The type check also covers the form with five values; the counter shows that neither
        // call reached the handler.
        Assert.Throws<EventCenterException>(() => EventCenter.Broadcast(BlockPEventType.NewGame, 1, 2, 3, 4, 5));
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Five_payload_values_arrive_in_order()
    {
        string? got = null;
        // The five types all differ, so each value is tied to its position, and the joined text
        // shows the order of arrival.
        EventCenter.AddListener<int, string, bool, long, char>(BlockPEventType.dailytest, (a, b, c, d, e) => got = $"{a}{b}{c}{d}{e}");
        EventCenter.Broadcast(BlockPEventType.dailytest, 1, "x", true, 25L, 'z');
        Assert.Equal("1xTrue25z", got);
    }
}
