namespace Tenvale.Engine;

/// <summary>Every engine callback runs inside a guard: the fault is logged with its stack and the loop goes on.</summary>
internal static class Guard
{
    internal static void Report(Exception e, Object? context)
    {
        try
        {
            if (context is not null)
            {
                EngineLog.LogException(new CallbackException(context.DescribeForLog(), e));
            }
            else
            {
                EngineLog.LogException(e);
            }
        }
        catch
        {
            // A failing log sink must not take the loop down with it.
        }
    }

    internal static void Run(Action action, Object? context)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Report(e, context);
        }
    }

    internal static void Run<T>(Action<T> action, T arg, Object? context)
    {
        try
        {
            action(arg);
        }
        catch (Exception e)
        {
            Report(e, context);
        }
    }
}

/// <summary>Wraps a fault raised inside an engine callback, naming the object it ran on.</summary>
public sealed class CallbackException : Exception
{
    public CallbackException(string where, Exception inner) : base($"{inner.GetType().Name} in {where}: {inner.Message}", inner)
    {
    }
}

/// <summary>Raised when code uses an object after it was destroyed.</summary>
public sealed class MissingReferenceException : InvalidOperationException
{
    public MissingReferenceException(string message) : base(message)
    {
    }
}
