using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Core;

public delegate void Callback();
public delegate void Callback<T>(T arg1);
public delegate void Callback<T, U>(T arg1, U arg2);
public delegate void Callback<T, U, V>(T arg1, U arg2, V arg3);
public delegate T CallbackResult<T>();

/// <summary>One line of a component's subscription table: a message name and its typed handler.</summary>
public readonly record struct Subscription(string EventType, Delegate Handler);

/// <summary>One entry of an event table: how many registrations are live and their combined handler.</summary>
public class EventCallback
{
    public int count;
    public Delegate? callback;

    public override string ToString() => $"{count} x {callback?.GetType().ToString() ?? "null"}";
}

/// <summary>The registrations made with one scene object as the listener object; added by the first registration naming it.</summary>
public class MessengerListener : Component
{
    public Dictionary<string, EventCallback> eventTable = new(StringComparer.Ordinal);
}

/// <summary>
/// The game's synchronous event bus keyed by message name. <c>Broadcast</c> reaches every handler of
/// a name; <c>Send</c> only those registered with one target object. A handler's type is exact: a
/// message is delivered only to handlers of the type its argument types name, and any mismatch,
/// or a broadcast nobody hears, raises an error that nothing catches. Components register in their
/// enable hook and remove the same handlers in their disable hook.
/// </summary>
public static class Messenger
{
    /// <summary>Every registration of the program, by message name.</summary>
    public static readonly Dictionary<string, EventCallback> eventTable = new(StringComparer.Ordinal);

    /// <summary>Names that <see cref="Cleanup"/> never drops.</summary>
    public static readonly List<string> permanentMessages = new();

    // The tables belong to one run of the engine: a fresh host starts with an empty bus.
    static Messenger() => EngineHost.ResetState += () =>
    {
        eventTable.Clear();
        permanentMessages.Clear();
    };

    /// <summary>Raised for registration and removal errors.</summary>
    public sealed class ListenerException : Exception
    {
        public ListenerException(string message) : base(message) { }
    }

    /// <summary>Raised for a broadcast nobody hears and for argument types that differ from the registered handler type.</summary>
    public sealed class BroadcastException : Exception
    {
        public BroadcastException(string message) : base(message) { }
    }

    // ---- registration ----

    public static void AddListener(SceneObject? listener, string eventType, Callback handler) => Add(listener, eventType, handler);
    public static void AddListener<T>(SceneObject? listener, string eventType, Callback<T> handler) => Add(listener, eventType, handler);
    public static void AddListener<T, U>(SceneObject? listener, string eventType, Callback<T, U> handler) => Add(listener, eventType, handler);
    public static void AddListener<T, U, V>(SceneObject? listener, string eventType, Callback<T, U, V> handler) => Add(listener, eventType, handler);
    public static void AddListener<T>(SceneObject? listener, string eventType, CallbackResult<T> handler) => Add(listener, eventType, handler);

    public static void RemoveListener(SceneObject? listener, string eventType, Callback handler) => Remove(listener, eventType, handler);
    public static void RemoveListener<T>(SceneObject? listener, string eventType, Callback<T> handler) => Remove(listener, eventType, handler);
    public static void RemoveListener<T, U>(SceneObject? listener, string eventType, Callback<T, U> handler) => Remove(listener, eventType, handler);
    public static void RemoveListener<T, U, V>(SceneObject? listener, string eventType, Callback<T, U, V> handler) => Remove(listener, eventType, handler);
    public static void RemoveListener<T>(SceneObject? listener, string eventType, CallbackResult<T> handler) => Remove(listener, eventType, handler);

    /// <summary>
    /// Registers every entry of a component's subscription table on <paramref name="listener"/>; the same
    /// table given to <see cref="RemoveListeners"/> takes them all off again, so the two never drift apart.
    /// </summary>
    public static void AddListeners(SceneObject? listener, Subscription[] table)
    {
        foreach (var entry in table) Add(listener, entry.EventType, entry.Handler);
    }

    /// <summary>Removes every entry of a table given to <see cref="AddListeners"/>.</summary>
    public static void RemoveListeners(SceneObject? listener, Subscription[] table)
    {
        foreach (var entry in table) Remove(listener, entry.EventType, entry.Handler);
    }

    private static void Add(SceneObject? listener, string eventType, Delegate handler)
    {
        AddListener(eventTable, eventType, handler);
        if (listener != null)
        {
            var table = listener.Get<MessengerListener>();
            if (table == null) table = listener.AddComponent<MessengerListener>();
            AddListener(table.eventTable, eventType, handler);
        }
    }

    private static void Remove(SceneObject? listener, string eventType, Delegate handler)
    {
        RemoveListener(eventTable, eventType, handler);
        if (listener != null)
        {
            var table = listener.Get<MessengerListener>();
            if (table != null) RemoveListener(table.eventTable, eventType, handler);
        }
    }

    // ---- delivery ----

    public static void Broadcast(string eventType) => Global<Callback>(eventType)();
    public static void Broadcast<T>(string eventType, T arg1) => Global<Callback<T>>(eventType)(arg1);
    public static void Broadcast<T, U>(string eventType, T arg1, U arg2) => Global<Callback<T, U>>(eventType)(arg1, arg2);
    public static void Broadcast<T, U, V>(string eventType, T arg1, U arg2, V arg3) => Global<Callback<T, U, V>>(eventType)(arg1, arg2, arg3);

    public static void Send(SceneObject listener, string eventType) => OnObject<Callback>(listener, eventType)?.Invoke();
    public static void Send<T>(SceneObject listener, string eventType, T arg1) => OnObject<Callback<T>>(listener, eventType)?.Invoke(arg1);
    public static void Send<T, U>(SceneObject listener, string eventType, T arg1, U arg2) => OnObject<Callback<T, U>>(listener, eventType)?.Invoke(arg1, arg2);
    public static void Send<T, U, V>(SceneObject listener, string eventType, T arg1, U arg2, V arg3) => OnObject<Callback<T, U, V>>(listener, eventType)?.Invoke(arg1, arg2, arg3);

    /// <summary>Asks one object for a value: every answering handler runs, the last one's result is returned; the zero value when nobody answers.</summary>
    public static TResult Send<TResult>(SceneObject listener, string eventType)
    {
        var handler = OnObject<CallbackResult<TResult>>(listener, eventType);
        return handler == null ? default! : handler();
    }

    /// <summary>Drops global entries with no live registration, except permanent names.</summary>
    public static void Cleanup()
    {
        var drop = new List<string>();
        foreach (var (name, entry) in eventTable)
            if ((entry == null || entry.count == 0) && !permanentMessages.Contains(name)) drop.Add(name);
        foreach (var name in drop) eventTable.Remove(name);
    }

    public static void MarkAsPermanent(string eventType) => permanentMessages.Add(eventType);

    /// <summary>Writes a table to the log, one line per entry.</summary>
    public static void PrintEventTable(Dictionary<string, EventCallback> events)
    {
        Log.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (var (name, entry) in events) Log.Info($"\t\t\t{name}\t\t{entry}");
        Log.Info("\n");
    }

    // ---- one table ----

    private static void OnListenerAdding(Dictionary<string, EventCallback> events, string eventType, Delegate listenerBeingAdded)
    {
        if (!events.TryGetValue(eventType, out var entry))
        {
            entry = new EventCallback();
            events.Add(eventType, entry);
        }
        var current = entry.callback;
        if (current != null && current.GetType() != listenerBeingAdded.GetType())
            throw new ListenerException($"Attempting to add listener with inconsistent signature for event type {eventType}. Current listeners have type {current.GetType()} and listener being added has type {listenerBeingAdded.GetType()}");
    }

    private static void AddListener(Dictionary<string, EventCallback> events, string eventType, Delegate handler)
    {
        OnListenerAdding(events, eventType, handler);
        var entry = events[eventType];
        entry.callback = Delegate.Combine(entry.callback, handler);
        entry.count++;
    }

    private static void OnListenerRemoving(Dictionary<string, EventCallback> events, string eventType, Delegate listenerBeingRemoved)
    {
        if (!events.TryGetValue(eventType, out var entry))
            throw new ListenerException($"Attempting to remove listener for type \"{eventType}\" but Messenger doesn't know about this event type.");
        var current = entry.callback;
        if (current == null)
            throw new ListenerException($"Attempting to remove listener with for event type \"{eventType}\" but current listener is null.");
        if (current.GetType() != listenerBeingRemoved.GetType())
            throw new ListenerException($"Attempting to remove listener with inconsistent signature for event type {eventType}. Current listeners have type {current.GetType()} and listener being removed has type {listenerBeingRemoved.GetType()}");
    }

    private static void RemoveListener(Dictionary<string, EventCallback> events, string eventType, Delegate handler)
    {
        OnListenerRemoving(events, eventType, handler);
        var entry = events[eventType];
        // Removes the last equal member (same target, same method); nothing when none is equal.
        entry.callback = Delegate.Remove(entry.callback, handler);
        entry.count--;
        OnListenerRemoved(events, eventType);
    }

    private static void OnListenerRemoved(Dictionary<string, EventCallback> events, string eventType)
    {
        if (events.TryGetValue(eventType, out var entry) && entry.count == 0) events.Remove(eventType);
    }

    private static void OnBroadcasting(Dictionary<string, EventCallback> events, string eventType)
    {
        if (!events.ContainsKey(eventType))
            throw new BroadcastException($"Broadcasting message \"{eventType}\" but no listener found. Try marking the message with Messenger.MarkAsPermanent.");
    }

    private static BroadcastException CreateBroadcastSignatureException(string eventType) =>
        new($"Broadcasting message \"{eventType}\" but listeners have a different signature than the broadcaster.");

    private static THandler Global<THandler>(string eventType) where THandler : Delegate
    {
        OnBroadcasting(eventTable, eventType);
        // Read the combined handler once: registrations made while it runs affect later messages only.
        if (eventTable[eventType].callback is THandler handler && handler.GetType() == typeof(THandler)) return handler;
        throw CreateBroadcastSignatureException(eventType);
    }

    private static THandler? OnObject<THandler>(SceneObject listener, string eventType) where THandler : Delegate
    {
        if (ReferenceEquals(listener, null)) throw new ArgumentNullException(nameof(listener), $"Send of \"{eventType}\" needs a target object.");
        var table = listener.Get<MessengerListener>();
        if (table == null || !table.eventTable.TryGetValue(eventType, out var entry)) return null;
        if (entry.callback is THandler handler && handler.GetType() == typeof(THandler)) return handler;
        throw CreateBroadcastSignatureException(eventType);
    }
}

/// <summary>Empty base of event payload records.</summary>
public class MessengerEvent
{
}

/// <summary>
/// The payload of "Damage". Each sender keeps one record, sets <see cref="damageSender"/> and
/// <see cref="damageAmount"/> once, and calls <see cref="Reset"/> before every send.
/// </summary>
public class DamageEvent : MessengerEvent
{
    public enum DamageType
    {
        Undefined = 0,
        Bubble = 1,
        ReloadGame = 2,
    }

    public DamageType damageType;
    public SceneObject? damageSender;
    public int damageAmount;
    public bool damageHandled;
    public Orbitkin.Engine.Mathematics.Vector2? damageDirection;

    /// <summary>Clears the direction and the handled flag; type, sender and amount keep their values.</summary>
    public void Reset()
    {
        damageDirection = null;
        damageHandled = false;
    }
}
