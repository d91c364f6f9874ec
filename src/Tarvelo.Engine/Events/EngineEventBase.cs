/*
 * Runs an event's saved calls and its code listeners, keeping a failure in one listener from
 * stopping the rest. Derived events pass their arguments to InvokePersistent, which looks up each
 * saved method by reflection on every call, and then pass their delegate to InvokeRuntime.
 */
using System.Reflection;
using Tarvelo.Engine.Core;

namespace Tarvelo.Engine.Events;

/// <summary>
/// An event with listeners saved in layouts (persistent calls, invoked by method name) and listeners added by
/// code. A listener that throws is logged and the others still run.
/// </summary>
[Serializable]
public abstract class EngineEventBase
{
    [SerializeField] private List<PersistentCall> mPersistentCalls = new();

    public int GetPersistentEventCount() => mPersistentCalls.Count;

    public string GetPersistentMethodName(int index) => mPersistentCalls[index].methodName;

    public Core.Object? GetPersistentTarget(int index) => mPersistentCalls[index].target;

    public void AddPersistentCall(PersistentCall call) => mPersistentCalls.Add(call);

    internal IReadOnlyList<PersistentCall> PersistentCalls => mPersistentCalls;

    /// <summary>
    /// Whether persistent calls may reach only public methods. Events wired by downloaded content set it, so a
    /// package cannot call into a component's internals.
    /// </summary>
    public bool publicListenersOnly { get; set; }

    protected void InvokePersistent(object?[] eventArgs)
    {
        // Iterates over a copy, since a listener may add a persistent call to this event while it
        // runs, which would break enumeration of the list.
        foreach (var call in mPersistentCalls.ToArray())
        {
            if (!Core.Object.IsAlive(call.target) || call.methodName.Length == 0) continue;
            var args = call.Arguments(eventArgs);
            var method = FindMethod(call.target!.GetType(), call.methodName, args, publicListenersOnly);
            if (method is null)
            {
                Debug.LogWarning($"Event listener {call.target.GetType().Name}.{call.methodName} not found", call.target);
                continue;
            }
            try
            {
                // A parameterless method may have been chosen although there are arguments;
                // passing them to it would throw a parameter count error.
                method.Invoke(call.target, method.GetParameters().Length == 0 ? null : args);
            }
            catch (TargetInvocationException e)
            {
                // Reflection wraps what the listener threw, so the inner exception is the one
                // worth logging.
                Debug.LogException(e.InnerException ?? e, call.target);
            }
        }
    }

    private static MethodInfo? FindMethod(Type type, string name, object?[] args, bool publicOnly)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | (publicOnly ? 0 : BindingFlags.NonPublic);
        MethodInfo? fallback = null;
        // Walks up from the most derived type one level at a time, because GetMethods on a derived
        // type leaves out the private methods of its base types.
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                // Types must fit without numeric conversion: an int argument does not match a
                // float parameter. Null fits reference types only.
                if (ps.Length == args.Length && ps.Zip(args).All(p => p.Second is null ? !p.First.ParameterType.IsValueType : p.First.ParameterType.IsInstanceOfType(p.Second)))
                    return m;
                // Remembers the most derived parameterless overload, so a bool event can call a
                // method taking nothing when no overload takes the bool.
                if (ps.Length == 0) fallback ??= m;
            }
        }
        return fallback;
    }

    protected static void InvokeRuntime(Delegate? listeners, Action<Delegate> call)
    {
        if (listeners is null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try
            {
                call(d);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
