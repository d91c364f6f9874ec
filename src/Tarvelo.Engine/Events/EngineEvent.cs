/*
 * Adds typed listener lists to the shared event base. Invoke runs the calls saved in the layout
 * first, then the delegates added by code in the order they were added.
 */
namespace Tarvelo.Engine.Events;

/// <summary>An argument-less event (a button's click).</summary>
[Serializable]
public class EngineEvent : EngineEventBase
{
    [NonSerialized] private Action? mListeners;

    public void AddListener(Action call) => mListeners += call;

    public void RemoveListener(Action call) => mListeners -= call;

    public void RemoveAllListeners() => mListeners = null;

    public void Invoke()
    {
        InvokePersistent(Array.Empty<object?>());
        // The list is read after the persistent calls, so a listener they add still runs now; one
        // added by a runtime listener waits for the next Invoke.
        InvokeRuntime(mListeners, d => ((Action)d)());
    }
}

/// <summary>An event with one argument (a toggle's value, a field's text).</summary>
[Serializable]
public class EngineEvent<T0> : EngineEventBase
{
    [NonSerialized] private Action<T0>? mListeners;

    public void AddListener(Action<T0> call) => mListeners += call;

    public void RemoveListener(Action<T0> call) => mListeners -= call;

    public void RemoveAllListeners() => mListeners = null;

    public void Invoke(T0 arg)
    {
        InvokePersistent(new object?[] { arg });
        InvokeRuntime(mListeners, d => ((Action<T0>)d)(arg));
    }
}
