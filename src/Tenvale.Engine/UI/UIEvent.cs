/*
 * Keeps listeners in arrays that are replaced, not edited, whenever one is added or removed.
 * Invoke walks the array it found at the start, so a listener may add or remove listeners mid-call
 * without disturbing that pass. The plain and the one-argument event work alike, and both derive
 * from one base so that code holding either can ask for an empty event of the same type.
 */
namespace Tenvale.Engine;

/// <summary>Base of UI event lists; a cloned part starts with an empty list.</summary>
public abstract class UIEventBase
{
    internal abstract UIEventBase CreateEmpty();
}

/// <summary>A list of listeners; each runs in its own guard, so one failing listener does not stop the rest.</summary>
public class UIEvent : UIEventBase
{
    private Action[] _listeners = [];

    public int GetListenerCount() => _listeners.Length;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners = [.. _listeners, call];
    }

    public void RemoveListener(Action call)
    {
        // Takes out only the first equal delegate: after adding A, B, A, removing A leaves B, A.
        // An unknown one changes nothing.
        int i = Array.IndexOf(_listeners, call);
        if (i >= 0)
        {
            _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        Action[] snapshot = _listeners;
        foreach (Action a in snapshot)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Guard.Report(e, null);
            }
        }
    }

    /// <summary>
    /// Uses the runtime type, so a subclass yields its own kind; that subclass therefore needs a
    /// public parameterless constructor.
    /// </summary>
    internal override UIEventBase CreateEmpty() => (UIEventBase)Activator.CreateInstance(GetType())!;
}

/// <summary>A list of listeners taking one argument.</summary>
public class UIEvent<T> : UIEventBase
{
    private Action<T>[] _listeners = [];

    public int GetListenerCount() => _listeners.Length;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners = [.. _listeners, call];
    }

    public void RemoveListener(Action<T> call)
    {
        int i = Array.IndexOf(_listeners, call);
        if (i >= 0)
        {
            _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        Action<T>[] snapshot = _listeners;
        foreach (Action<T> a in snapshot)
        {
            try
            {
                a(value);
            }
            catch (Exception e)
            {
                Guard.Report(e, null);
            }
        }
    }

    internal override UIEventBase CreateEmpty() => (UIEventBase)Activator.CreateInstance(GetType())!;
}
