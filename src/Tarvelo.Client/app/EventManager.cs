namespace Tarvelo.Client.App;

/// <summary>
/// The app-wide synchronous event bus. Callbacks are kept per identifier as one combined delegate: two
/// registrations of the same method on the same object are equal, and removal takes the last equal one.
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    private static readonly object[] sNoArguments = Array.Empty<object>();

    public readonly Dictionary<int, Action<object[]>> m_EventList = new();

    /// <summary>Identifiers that currently have at least one callback.</summary>
    public int Count => m_EventList.Count;

    public void AddListening(int eventType, Action<object[]> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        m_EventList[eventType] = m_EventList.TryGetValue(eventType, out var existing)
            ? existing + callback
            : callback;
    }

    public void AddListening(EventEnum eventType, Action<object[]> callback) => AddListening((int)eventType, callback);

    public void RemoveListening(int eventType, Action<object[]>? callback)
    {
        if (callback is null || !m_EventList.TryGetValue(eventType, out var existing)) return;
        // Delegate removal drops the last occurrence of the callback's invocation list.
        var rest = existing - callback;
        if (rest is null) m_EventList.Remove(eventType);
        else m_EventList[eventType] = rest;
    }

    public void RemoveListening(EventEnum eventType, Action<object[]>? callback) => RemoveListening((int)eventType, callback);

    public void RemoveEventByType(int eventType) => m_EventList.Remove(eventType);

    public void RemoveEventByType(EventEnum eventType) => RemoveEventByType((int)eventType);

    /// <summary>
    /// Calls the callbacks registered when the send starts, in registration order, with the same array.
    /// Changes made by a callback count from the next send; an exception stops the send and reaches the caller.
    /// </summary>
    public void SendListening(int eventType, params object[]? param)
    {
        // A combined delegate never changes, so holding it is the snapshot.
        if (!m_EventList.TryGetValue(eventType, out var callbacks)) return;
        callbacks(param ?? sNoArguments);
    }

    public void SendListening(EventEnum eventType, params object[]? param) => SendListening((int)eventType, param);
}
