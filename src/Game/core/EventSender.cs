/*
 * Delivers events synchronously to handlers held as one multicast delegate per key. The typed Add
 * and Remove overloads only fix the delegate type at compile time, then pass to AddEvent and
 * RemoveEvent, which edit the shared dictionary. Send fetches the delegate through GetEvents and
 * invokes it on the caller's thread, in the order handlers were added. The first handler added
 * under a key decides its type until the last one is removed or Clear is called. Nothing here
 * locks, so callers sharing an instance across threads must synchronise.
 */
namespace VornGameFrame;

public delegate void EventCallback();
/// <summary>
/// The type parameters carry no variance, so EventCallback&lt;string&gt; and
/// EventCallback&lt;object&gt; count as different handler types under one key.
/// </summary>
public delegate void EventCallback<T>(T arg);
public delegate void EventCallback<T1, T2>(T1 arg1, T2 arg2);
public delegate void EventCallback<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3);
public delegate void EventCallback<T1, T2, T3, T4>(T1 arg1, T2 arg2, T3 arg3, T4 arg4);

/// <summary>
/// Typed bus: each key holds one combined handler of one handler type. Mixing handler types under
/// a key is a programming error and throws; the bus is then left as it was.
/// </summary>
public class EventSender<TKey> where TKey : notnull
{
    /// <summary>
    /// A key is dropped once its last handler goes, so a missing key means no listeners.
    /// </summary>
    private readonly Dictionary<TKey, Delegate> eventDict = new(16);

    public void Add(TKey eventType, EventCallback eventHandler) => AddEvent(eventType, eventHandler);
    public void Add<T>(TKey eventType, EventCallback<T> eventHandler) => AddEvent(eventType, eventHandler);
    public void Add<T1, T2>(TKey eventType, EventCallback<T1, T2> eventHandler) => AddEvent(eventType, eventHandler);
    public void Add<T1, T2, T3>(TKey eventType, EventCallback<T1, T2, T3> eventHandler) => AddEvent(eventType, eventHandler);
    public void Add<T1, T2, T3, T4>(TKey eventType, EventCallback<T1, T2, T3, T4> eventHandler) => AddEvent(eventType, eventHandler);

    public void Remove(TKey eventType, EventCallback eventHandler) => RemoveEvent(eventType, eventHandler);
    public void Remove<T>(TKey eventType, EventCallback<T> eventHandler) => RemoveEvent(eventType, eventHandler);
    public void Remove<T1, T2>(TKey eventType, EventCallback<T1, T2> eventHandler) => RemoveEvent(eventType, eventHandler);
    public void Remove<T1, T2, T3>(TKey eventType, EventCallback<T1, T2, T3> eventHandler) => RemoveEvent(eventType, eventHandler);
    public void Remove<T1, T2, T3, T4>(TKey eventType, EventCallback<T1, T2, T3, T4> eventHandler) => RemoveEvent(eventType, eventHandler);

    public void Send(TKey eventType) => GetEvents<EventCallback>(eventType)?.Invoke();
    /// <summary>
    /// T comes from the argument's compile-time type: Send(key, 5) looks for
    /// EventCallback&lt;int&gt; and throws if the key holds EventCallback&lt;long&gt;.
    /// </summary>
    public void Send<T>(TKey eventType, T arg) => GetEvents<EventCallback<T>>(eventType)?.Invoke(arg);
    public void Send<T1, T2>(TKey eventType, T1 arg1, T2 arg2)
        => GetEvents<EventCallback<T1, T2>>(eventType)?.Invoke(arg1, arg2);
    public void Send<T1, T2, T3>(TKey eventType, T1 arg1, T2 arg2, T3 arg3)
        => GetEvents<EventCallback<T1, T2, T3>>(eventType)?.Invoke(arg1, arg2, arg3);
    public void Send<T1, T2, T3, T4>(TKey eventType, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
        => GetEvents<EventCallback<T1, T2, T3, T4>>(eventType)?.Invoke(arg1, arg2, arg3, arg4);

    public void Clear() => eventDict.Clear();

    public void AddEvent(TKey eventType, Delegate eventHandler)
    {
        if (!eventDict.TryGetValue(eventType, out var stored))
        {
            eventDict[eventType] = eventHandler;
            return;
        }
        // Exact types must match because Delegate.Combine itself rejects delegates of different
        // types.
        if (stored.GetType() != eventHandler.GetType())
            throw new InvalidCastException(string.Format(
                "Add event [{0}] error! Can not add different event handler type with same key. Can not cast eventHandler [{1}] to [{2}]",
                eventType, stored.GetType().Name, eventHandler.GetType().Name));
        // the same handler added twice is called twice
        eventDict[eventType] = Delegate.Combine(stored, eventHandler);
    }

    public void RemoveEvent(TKey eventType, Delegate eventHandler)
    {
        // An unknown key is ignored before any type check, so removing twice is harmless.
        if (!eventDict.TryGetValue(eventType, out var stored)) return;
        if (stored.GetType() != eventHandler.GetType())
            throw new InvalidCastException(string.Format(
                "Remove event [{0}] error! Can not cast eventHandler [{1}] to [{2}]",
                eventType, stored.GetType().Name, eventHandler.GetType().Name));
        // Delegate.Remove takes out the last occurrence
        var rest = Delegate.Remove(stored, eventHandler);
        // The result is null only when no handler is left; dropping the key then lets a different
        // handler type be added under it. A handler that was not registered leaves the stored
        // delegate unchanged.
        if (rest is null) eventDict.Remove(eventType);
        else eventDict[eventType] = rest;
    }

    public H? GetEvents<H>(TKey eventType) where H : Delegate
    {
        if (!eventDict.TryGetValue(eventType, out var stored)) return null;
        if (stored is not H typed)
            throw new InvalidCastException(string.Format(
                "Send event [{0}] error! Can not cast eventHandler [{1}] to [{2}]",
                eventType, stored.GetType().Name, typeof(H).Name));
        // Delegates are immutable, so a handler that adds or removes others during a Send affects
        // only later sends.
        return typed;
    }
}
