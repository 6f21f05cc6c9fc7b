/*
 * Delivers messages by numeric id to callbacks of differing signatures held in one table. Each
 * callback is wrapped in a record that knows its parameter types; a dispatch packs its arguments
 * into one object, and every record under the id casts that object back before calling. The
 * MsgWrapper classes sit on top: each instance draws its id from a shared counter and fixes the
 * parameter types, so adding, dispatching and removing agree. Ids passed straight to Event use the
 * same table, so a hand-picked id can meet a wrapper's.
 */
using Tenvale.Engine;

namespace Game;

/// <summary>
/// A general message bus beside the game's event centre: listeners under a 64-bit id, called in the order they
/// were added with zero to four values. Two to four values travel as one tuple that each listener unpacks.
/// Main thread only.
/// </summary>
public static class Event
{
    /// <summary>Message id to its listeners in the order of addition; an id is present only while it has one.</summary>
    public static Dictionary<ulong, List<IBaseEvent>> dic = [];

    /// <summary>
    /// Goes together with the counter reset in IMsgWrapper: once ids start again from 1, a new
    /// wrapper must not find listeners of the previous run under its id.
    /// </summary>
    [ResetAfterRun]
    private static void ResetStatics() => dic = [];

    /// <summary>A listener record: its callback and how a dispatched value reaches it.</summary>
    public interface IBaseEvent
    {
        /// <summary>
        /// Held as a plain Delegate so that Remove can compare callbacks without knowing their
        /// signature. Dispatch casts it back, so a replacement must have the record's own delegate
        /// type.
        /// </summary>
        Delegate EventAction { get; set; }

        /// <summary>
        /// The value is the argument itself for one parameter and a ValueTuple for two to four.
        /// </summary>
        void Dispatch(object? value);
    }

    /// <summary>
    /// Ignores the value, so it is also called when its id is dispatched with arguments.
    /// </summary>
    public sealed class EventNormal(Action action) : IBaseEvent
    {
        public Delegate EventAction { get; set; } = action;

        public void Dispatch(object? value) => ((Action)EventAction)();
    }

    /// <summary>
    /// The check is on the runtime type of the value: a string reaches an Action&lt;object&gt;
    /// listener as well as an Action&lt;string&gt; one.
    /// </summary>
    public sealed class EventGeneric<T>(Action<T> action) : IBaseEvent
    {
        public Delegate EventAction { get; set; } = action;

        public void Dispatch(object? value) => ((Action<T>)EventAction)(Cast<T>(value));
    }

    /// <summary>
    /// The tuple type must match exactly, unlike a single value. Dispatching (1, "a") sends a
    /// ValueTuple&lt;int, string&gt;, which an Action&lt;int, object&gt; listener rejects with an
    /// exception, although a string is an object. The records for three and four values follow the
    /// same rule.
    /// </summary>
    public sealed class EventGeneric<T1, T2>(Action<T1, T2> action) : IBaseEvent
    {
        public Delegate EventAction { get; set; } = action;

        public void Dispatch(object? value)
        {
            var (a, b) = Cast<ValueTuple<T1, T2>>(value);
            ((Action<T1, T2>)EventAction)(a, b);
        }
    }

    public sealed class EventGeneric<T1, T2, T3>(Action<T1, T2, T3> action) : IBaseEvent
    {
        public Delegate EventAction { get; set; } = action;

        public void Dispatch(object? value)
        {
            var (a, b, c) = Cast<ValueTuple<T1, T2, T3>>(value);
            ((Action<T1, T2, T3>)EventAction)(a, b, c);
        }
    }

    public sealed class EventGeneric<T1, T2, T3, T4>(Action<T1, T2, T3, T4> action) : IBaseEvent
    {
        public Delegate EventAction { get; set; } = action;

        public void Dispatch(object? value)
        {
            var (a, b, c, d) = Cast<ValueTuple<T1, T2, T3, T4>>(value);
            ((Action<T1, T2, T3, T4>)EventAction)(a, b, c, d);
        }
    }

    // A null reaches a listener of a reference type as null; anything not a T is a type error.
    private static T Cast<T>(object? value)
    {
        if (value is T t)
            return t;
        // The type test above fails for null, so null is handled here. default(T) is null for
        // reference types and for nullable value types, so Action<string> and Action<int?> receive
        // null while Action<int> ends in the exception.
        if (value is null && default(T) is null)
            return default!;
        throw new InvalidCastException($"a listener of {typeof(T).Name} was dispatched {(value is null ? "null" : value.GetType().Name)}");
    }

    public static void AddEventListener(ulong uuid, Action callback) => Add(uuid, new EventNormal(callback));

    public static void AddEventListener<T>(ulong uuid, Action<T> callback) => Add(uuid, new EventGeneric<T>(callback));

    public static void AddEventListener<T1, T2>(ulong uuid, Action<T1, T2> callback) => Add(uuid, new EventGeneric<T1, T2>(callback));

    public static void AddEventListener<T1, T2, T3>(ulong uuid, Action<T1, T2, T3> callback) => Add(uuid, new EventGeneric<T1, T2, T3>(callback));

    public static void AddEventListener<T1, T2, T3, T4>(ulong uuid, Action<T1, T2, T3, T4> callback) => Add(uuid, new EventGeneric<T1, T2, T3, T4>(callback));

    public static void RemoveListener(ulong uuid, Action callback) => Remove<EventNormal>(uuid, callback);

    public static void RemoveListener<T>(ulong uuid, Action<T> callback) => Remove<EventGeneric<T>>(uuid, callback);

    public static void RemoveListener<T1, T2>(ulong uuid, Action<T1, T2> callback) => Remove<EventGeneric<T1, T2>>(uuid, callback);

    public static void RemoveListener<T1, T2, T3>(ulong uuid, Action<T1, T2, T3> callback) => Remove<EventGeneric<T1, T2, T3>>(uuid, callback);

    public static void RemoveListener<T1, T2, T3, T4>(ulong uuid, Action<T1, T2, T3, T4> callback) => Remove<EventGeneric<T1, T2, T3, T4>>(uuid, callback);

    /// <summary>
    /// The 0 is only a filler that EventNormal discards.
    /// </summary>
    public static void Dispatch(ulong uuid) => Send(uuid, 0);

    /// <summary>
    /// A value type is boxed once here, and all listeners of the dispatch read that same box.
    /// </summary>
    public static void Dispatch<T>(ulong uuid, T args) => Send(uuid, args);

    public static void Dispatch<T1, T2>(ulong uuid, T1 args1, T2 args2) => Send(uuid, (args1, args2));

    public static void Dispatch<T1, T2, T3>(ulong uuid, T1 args1, T2 args2, T3 args3) => Send(uuid, (args1, args2, args3));

    public static void Dispatch<T1, T2, T3, T4>(ulong uuid, T1 args1, T2 args2, T3 args3, T4 args4) => Send(uuid, (args1, args2, args3, args4));

    /// <summary>
    /// Appends without looking for duplicates, so a callback added twice is called twice and needs
    /// two removals.
    /// </summary>
    private static void Add(ulong uuid, IBaseEvent record)
    {
        if (!dic.TryGetValue(uuid, out var list))
        {
            list = [];
            dic[uuid] = list;
        }
        list.Add(record);
    }

    // The live list is walked by index: a listener added meanwhile is called in the same dispatch, and one removed
    // before its turn is not.
    private static void Send(ulong uuid, object? value)
    {
        if (!dic.TryGetValue(uuid, out var list))
            return;
        // An exception from a listener or from its cast leaves the loop, and the listeners after
        // it are not called.
        for (int i = 0; i < list.Count; i++)
            list[i].Dispatch(value);
    }

    /// <summary>
    /// Takes out the first matching record: removing f from f, g, f leaves g, f. An unknown id or
    /// callback is ignored.
    /// </summary>
    private static void Remove<TRecord>(ulong uuid, Delegate callback) where TRecord : IBaseEvent
    {
        if (!dic.TryGetValue(uuid, out var list))
            return;
        int found = -1;
        for (int i = 0; i < list.Count; i++)
        {
            // The loop goes on after a match so that every record is checked before the list
            // changes. TRecord includes the type arguments, so an EventGeneric<int> among
            // EventGeneric<string> records throws too.
            if (list[i] is not TRecord record)
                throw new InvalidCastException($"a listener of another arity is registered under {uuid}");
            // Delegates are equal when target and method are equal, so a new delegate made from
            // the same method of the same object is found.
            if (found < 0 && Equals(record.EventAction, callback))
                found = i;
        }
        if (found < 0)
            return;
        list.RemoveAt(found);
        // Drops the emptied list to keep the rule that an id is present only while it has a
        // listener.
        if (list.Count == 0)
            dic.Remove(uuid);
    }
}

/// <summary>A typed channel of the message bus, with an id of its own: 1 for the first made in a run, then 2, ….</summary>
public abstract class IMsgWrapper
{
    /// <summary>
    /// Lives in the non-generic base on purpose: a static field in MsgWrapper&lt;T&gt; would exist
    /// once per T, and wrappers of different types would get equal ids.
    /// </summary>
    public static ulong _uuid;

    public readonly ulong uuid;

    /// <summary>
    /// Increments before reading, so 0 is not handed out and ids follow the order of construction.
    /// </summary>
    protected IMsgWrapper() => uuid = ++_uuid;

    [ResetAfterRun]
    private static void ResetStatics() => _uuid = 0;
}

/// <summary>
/// Pairs one id with the signature without arguments; the instance itself holds no listeners.
/// </summary>
public sealed class MsgWrapper : IMsgWrapper
{
    public void AddListener(Action callback) => Event.AddEventListener(uuid, callback);

    public void Dispach() => Event.Dispatch(uuid);

    public void RemoveListener(Action callback) => Event.RemoveListener(uuid, callback);
}

/// <summary>
/// T is fixed by the instance, so a removal through it looks for the same record type that its
/// AddListener stored.
/// </summary>
public sealed class MsgWrapper<T> : IMsgWrapper
{
    public void AddListener(Action<T> callback) => Event.AddEventListener(uuid, callback);

    public void Dispach(T args) => Event.Dispatch(uuid, args);

    public void RemoveListener(Action<T> callback) => Event.RemoveListener(uuid, callback);
}

public sealed class MsgWrapper<T1, T2> : IMsgWrapper
{
    public void AddListener(Action<T1, T2> callback) => Event.AddEventListener(uuid, callback);

    /// <summary>
    /// The type arguments come from the wrapper's declaration, not from the runtime values, so the
    /// tuple has exactly the type its listeners unpack.
    /// </summary>
    public void Dispach(T1 args1, T2 args2) => Event.Dispatch(uuid, args1, args2);

    public void RemoveListener(Action<T1, T2> callback) => Event.RemoveListener(uuid, callback);
}

public sealed class MsgWrapper<T1, T2, T3> : IMsgWrapper
{
    public void AddListener(Action<T1, T2, T3> callback) => Event.AddEventListener(uuid, callback);

    public void Dispach(T1 args1, T2 args2, T3 args3) => Event.Dispatch(uuid, args1, args2, args3);

    public void RemoveListener(Action<T1, T2, T3> callback) => Event.RemoveListener(uuid, callback);
}

/// <summary>
/// Four values are the most the bus carries; more would need a further record type and further
/// overloads in Event.
/// </summary>
public sealed class MsgWrapper<T1, T2, T3, T4> : IMsgWrapper
{
    public void AddListener(Action<T1, T2, T3, T4> callback) => Event.AddEventListener(uuid, callback);

    public void Dispach(T1 args1, T2 args2, T3 args3, T4 args4) => Event.Dispatch(uuid, args1, args2, args3, args4);

    public void RemoveListener(Action<T1, T2, T3, T4> callback) => Event.RemoveListener(uuid, callback);
}
