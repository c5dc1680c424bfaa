using System.Buffers;
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Engine.Objects;

/// <summary>
/// The part shared by <see cref="SceneEvent"/> and <see cref="SceneEvent{T}"/>: the persistent calls
/// wired in scene data (stored, so copies of a template call the copied targets).
/// </summary>
[Serializable]
public abstract class SceneEventBase
{
    /// <summary>The calls wired in scene data, called first by <c>Invoke</c>, in this order.</summary>
    public List<PersistentCall> PersistentCalls = new();

    /// <summary>Number of persistent calls.</summary>
    public int PersistentCallCount => PersistentCalls.Count;

    /// <summary>Wires a call without an argument (content builders).</summary>
    public PersistentCall AddPersistentCall(EngineObject target, string methodName) =>
        AddCall(new PersistentCall { Target = target, MethodName = methodName, Argument = PersistentArgument.None });

    /// <summary>Wires a call with a fixed bool argument.</summary>
    public PersistentCall AddPersistentCall(EngineObject target, string methodName, bool argument) =>
        AddCall(new PersistentCall { Target = target, MethodName = methodName, Argument = PersistentArgument.Bool, BoolArgument = argument });

    /// <summary>Wires a call with a fixed int argument (also for enumeration parameters).</summary>
    public PersistentCall AddPersistentCall(EngineObject target, string methodName, int argument) =>
        AddCall(new PersistentCall { Target = target, MethodName = methodName, Argument = PersistentArgument.Int, IntArgument = argument });

    /// <summary>Wires a call with a fixed float argument.</summary>
    public PersistentCall AddPersistentCall(EngineObject target, string methodName, float argument) =>
        AddCall(new PersistentCall { Target = target, MethodName = methodName, Argument = PersistentArgument.Float, FloatArgument = argument });

    /// <summary>Wires a call with a fixed text argument.</summary>
    public PersistentCall AddPersistentCall(EngineObject target, string methodName, string argument) =>
        AddCall(new PersistentCall { Target = target, MethodName = methodName, Argument = PersistentArgument.String, StringArgument = argument });

    /// <summary>Wires a call with a fixed engine object argument.</summary>
    public PersistentCall AddPersistentCall(EngineObject target, string methodName, EngineObject? argument) =>
        AddCall(new PersistentCall { Target = target, MethodName = methodName, Argument = PersistentArgument.Object, ObjectArgument = argument });

    private PersistentCall AddCall(PersistentCall call)
    {
        PersistentCalls.Add(call);
        return call;
    }

    /// <summary>Calls the persistent listeners in order; each under the exception policy.</summary>
    private protected void InvokePersistent(object? dynamicArgument, Type? dynamicType)
    {
        int count = PersistentCalls.Count;
        if (count == 0) return;
        // The calls as they stand now (a call may change the list), in a pooled copy: triggers raise
        // their events every step.
        var calls = ArrayPool<PersistentCall>.Shared.Rent(count);
        PersistentCalls.CopyTo(calls);
        try
        {
            for (int k = 0; k < count; k++)
            {
                var call = calls[k];
                var target = call.Target;
                // An unset or destroyed target is skipped, as the listener is gone.
                if (target is null || target.IsDestroyed) continue;
                var binding = call.Resolve(target.GetType(), dynamicType, out string? problem);
                if (binding == null)
                {
                    if (call.ReportOnce())
                        Log.Error($"A scene event's call of {target.GetType().Name}.{call.MethodName} on '{target.Name}' {problem}; it is skipped.", target);
                    continue;
                }
                object? argument = call.Argument == PersistentArgument.Dynamic ? dynamicArgument : call.StaticArgument;
                if (argument is int i && binding.Parameter is { IsEnum: true } enumType) argument = Enum.ToObject(enumType, i);
                ObjectRuntime.SafeHook(target, call.MethodName, (binding, target, argument), static s => s.binding.Call(s.target, s.argument));
            }
        }
        finally
        {
            ArrayPool<PersistentCall>.Shared.Return(calls, clearArray: true);
        }
    }

    private protected static void InvokeRuntime<TDelegate>(List<TDelegate> listeners, Action<TDelegate> call) where TDelegate : Delegate
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
            ObjectRuntime.SafeNotify("scene event", l, () => call(l));
    }
}

/// <summary>
/// An event wired in scene data (a button's click, a trigger's enter). <see cref="Invoke"/> calls the
/// persistent calls first, then the listeners added at run time, each in the order added; one that
/// throws is logged and the others still run.
/// </summary>
[Serializable]
public class SceneEvent : SceneEventBase
{
    private readonly List<Action> _listeners = new();

    /// <summary>Adds a run-time listener (not stored: copies start without it).</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the first run-time listener equal to <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every run-time listener; persistent calls stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the persistent calls, then the run-time listeners.</summary>
    public void Invoke()
    {
        InvokePersistent(null, null);
        InvokeRuntime(_listeners, l => l());
    }
}

/// <summary>
/// A scene event with an argument (a collider, a bool, a panel...). Persistent calls either pass a
/// fixed value or, with <see cref="PersistentArgument.Dynamic"/>, the event's own argument.
/// Derive a named class (<c>class PanelEvent : SceneEvent&lt;UIPanel&gt;</c>) for a stored field.
/// </summary>
[Serializable]
public class SceneEvent<T> : SceneEventBase
{
    private readonly List<Action<T>> _listeners = new();

    /// <summary>Wires a call that receives the event's own argument.</summary>
    public PersistentCall AddDynamicCall(EngineObject target, string methodName)
    {
        var call = new PersistentCall { Target = target, MethodName = methodName, Argument = PersistentArgument.Dynamic };
        PersistentCalls.Add(call);
        return call;
    }

    /// <summary>Adds a run-time listener (not stored: copies start without it).</summary>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes the first run-time listener equal to <paramref name="listener"/>.</summary>
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    /// <summary>Removes every run-time listener; persistent calls stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the persistent calls, then the run-time listeners, with <paramref name="argument"/>.</summary>
    public void Invoke(T argument)
    {
        // Events fired every step (a trigger's stay) mostly have nobody on one side: no boxing, no closure then.
        if (PersistentCalls.Count > 0) InvokePersistent(argument, typeof(T));
        if (_listeners.Count > 0) InvokeListeners(argument);
    }

    private void InvokeListeners(T argument) => InvokeRuntime(_listeners, l => l(argument));
}
