/*
 * Calls a delegate's subscribers one by one on the calling thread, in subscription order, with
 * overloads for zero, one and two arguments. A null delegate means there are no subscribers and
 * returns at once, so callers need no check of their own.
 */
namespace Tarvelo.Engine.Core;

/// <summary>Raises engine events behind the engine boundary: a throwing subscriber is logged and the others still run.</summary>
internal static class Handlers
{
    public static void Raise(Action? handlers)
    {
        if (handlers is null) return;
        // Invoking the combined delegate directly would end at the first exception; splitting it
        // gives each subscriber its own try block.
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)d)(arg);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 arg1, T2 arg2)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)d)(arg1, arg2);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
