using Tenvale.Engine;
using System.Text;

namespace Tenvale;

/// <summary>Raised by the <see cref="EventCenter"/> when an id is used with the wrong handler or payload types.</summary>
public sealed class EventCenterException : Exception
{
    public EventCenterException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// The game's static event bus. Each id holds handlers of one delegate type. A multicast delegate per id gives
/// the rules the game relies on for free: a broadcast calls the list as it stood when it began, a handler added
/// twice is called twice, and a removal takes out the last occurrence. Main thread only.
/// </summary>
public static class EventCenter
{
    // Ordered, so the ids read back in the order they were first given handlers, also after others were removed.
    private static readonly OrderedDictionary<BlockPEventType, Delegate?> m_EventTable = [];

    /// <summary>The ids that currently hold handlers, in the order they got their first one (tests and diagnostics).</summary>
    public static IReadOnlyCollection<BlockPEventType> RegisteredEvents => m_EventTable.Keys;

    public static void AddListener(BlockPEventType eventType, CallBack callBack) => Add(eventType, callBack);

    public static void AddListener<T>(BlockPEventType eventType, CallBack<T> callBack) => Add(eventType, callBack);

    public static void AddListener<T, X>(BlockPEventType eventType, CallBack<T, X> callBack) => Add(eventType, callBack);

    public static void AddListener<T, X, Y>(BlockPEventType eventType, CallBack<T, X, Y> callBack) => Add(eventType, callBack);

    public static void AddListener<T, X, Y, Z>(BlockPEventType eventType, CallBack<T, X, Y, Z> callBack) => Add(eventType, callBack);

    public static void AddListener<T, X, Y, Z, W>(BlockPEventType eventType, CallBack<T, X, Y, Z, W> callBack) => Add(eventType, callBack);

    public static void RemoveListener(BlockPEventType eventType, CallBack callBack) => Remove(eventType, callBack);

    public static void RemoveListener<T>(BlockPEventType eventType, CallBack<T> callBack) => Remove(eventType, callBack);

    public static void RemoveListener<T, X>(BlockPEventType eventType, CallBack<T, X> callBack) => Remove(eventType, callBack);

    public static void RemoveListener<T, X, Y>(BlockPEventType eventType, CallBack<T, X, Y> callBack) => Remove(eventType, callBack);

    public static void RemoveListener<T, X, Y, Z>(BlockPEventType eventType, CallBack<T, X, Y, Z> callBack) => Remove(eventType, callBack);

    public static void RemoveListener<T, X, Y, Z, W>(BlockPEventType eventType, CallBack<T, X, Y, Z, W> callBack) => Remove(eventType, callBack);

    public static void Broadcast(BlockPEventType eventType)
    {
        if (Lookup<CallBack>(eventType) is { } handlers)
            handlers();
    }

    public static void Broadcast<T>(BlockPEventType eventType, T arg1)
    {
        if (Lookup<CallBack<T>>(eventType) is { } handlers)
            handlers(arg1);
    }

    public static void Broadcast<T, X>(BlockPEventType eventType, T arg1, X arg2)
    {
        if (Lookup<CallBack<T, X>>(eventType) is { } handlers)
            handlers(arg1, arg2);
    }

    public static void Broadcast<T, X, Y>(BlockPEventType eventType, T arg1, X arg2, Y arg3)
    {
        if (Lookup<CallBack<T, X, Y>>(eventType) is { } handlers)
            handlers(arg1, arg2, arg3);
    }

    public static void Broadcast<T, X, Y, Z>(BlockPEventType eventType, T arg1, X arg2, Y arg3, Z arg4)
    {
        if (Lookup<CallBack<T, X, Y, Z>>(eventType) is { } handlers)
            handlers(arg1, arg2, arg3, arg4);
    }

    public static void Broadcast<T, X, Y, Z, W>(BlockPEventType eventType, T arg1, X arg2, Y arg3, Z arg4, W arg5)
    {
        if (Lookup<CallBack<T, X, Y, Z, W>>(eventType) is { } handlers)
            handlers(arg1, arg2, arg3, arg4, arg5);
    }

    /// <summary>Forgets every handler: the game never clears the bus, a run's end does.</summary>
    [ResetAfterRun]
    internal static void Clear() => m_EventTable.Clear();

    private static void Add(BlockPEventType eventType, Delegate callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        OnListenerAdding(eventType, callBack);
        m_EventTable[eventType] = Delegate.Combine(m_EventTable[eventType], callBack);
    }

    private static void Remove(BlockPEventType eventType, Delegate callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        OnListenerRemoving(eventType, callBack);
        m_EventTable[eventType] = Delegate.Remove(m_EventTable[eventType], callBack);
        OnListenerRemoved(eventType);
    }

    private static void OnListenerAdding(BlockPEventType eventType, Delegate callBack)
    {
        if (!m_EventTable.TryGetValue(eventType, out var held))
        {
            m_EventTable.Add(eventType, null);
            return;
        }
        if (held is not null && held.GetType() != callBack.GetType())
        {
            throw new EventCenterException(string.Format(
                "尝试为事件{0}添加不同类型的委托，当前事件所对应的委托是{1}，要添加的委托类型为{2}",
                eventType, TypeName(held.GetType()), TypeName(callBack.GetType())));
        }
    }

    private static void OnListenerRemoving(BlockPEventType eventType, Delegate callBack)
    {
        if (!m_EventTable.TryGetValue(eventType, out var held))
            throw new EventCenterException(string.Format("移除监听错误：没有事件码{0}", eventType));
        if (held is null)
            throw new EventCenterException(string.Format("移除监听错误：事件{0}没有对应的委托", eventType));
        if (held.GetType() != callBack.GetType())
        {
            throw new EventCenterException(string.Format(
                "移除监听错误：尝试为事件{0}移除不同类型的委托，当前委托类型为{1}，要移除的委托类型为{2}",
                eventType, TypeName(held.GetType()), TypeName(callBack.GetType())));
        }
    }

    private static void OnListenerRemoved(BlockPEventType eventType)
    {
        if (m_EventTable[eventType] is null)
            m_EventTable.Remove(eventType);
    }

    private static TDelegate? Lookup<TDelegate>(BlockPEventType eventType)
        where TDelegate : Delegate
    {
        if (!m_EventTable.TryGetValue(eventType, out var held))
            return null;
        return held as TDelegate
            ?? throw new EventCenterException(string.Format("广播事件错误：事件{0}对应委托具有不同的类型", eventType));
    }

    /// <summary>A readable handler type name such as "CallBack&lt;Int32,Boolean&gt;".</summary>
    internal static string TypeName(Type type)
    {
        if (!type.IsGenericType)
            return type.Name;
        var name = type.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        var sb = new StringBuilder(tick < 0 ? name : name[..tick]).Append('<');
        var args = type.GetGenericArguments();
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append(TypeName(args[i]));
        }
        return sb.Append('>').ToString();
    }
}
