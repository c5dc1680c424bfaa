using System.Buffers;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.UI;

/// <summary>
/// Delivers UI events by interface: to the enabled components of one object that implement the
/// handler, or to the first object up the parent chain that has one. A handler that throws is
/// logged with its object, and delivery goes on.
/// </summary>
public static class UiEvents
{
    /// <summary>Calls <paramref name="call"/> on every enabled T component of the target; true when one was found.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class
    {
        if (target == null || !target.ActiveInHierarchy) return false;
        bool handled = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            handled = true;
            ObjectRuntime.SafeInvoke(c, typeof(T).Name, () => call(handler));
        }
        return handled;
    }

    /// <summary>
    /// <see cref="Execute{T}(SceneObject?, Action{T})"/> with the event's data passed along, so a static
    /// lambda makes no closure: the pointer steps run every frame.
    /// </summary>
    public static bool Execute<T, TArg>(SceneObject? target, TArg arg, Action<T, TArg> call) where T : class
    {
        if (target == null || !target.ActiveInHierarchy) return false;
        bool handled = false;
        // A rented copy: a handler may add or remove components, and moves are sent while a stick is held.
        var components = target.Components;
        int count = components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(count);
        for (int i = 0; i < count; i++) copy[i] = components[i];
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = copy[i];
                if (c is not T handler || !c.IsActiveAndEnabled) continue;
                handled = true;
                ObjectRuntime.SafeInvoke(c, typeof(T).Name, (handler, arg, call), static (_, a) => a.call(a.handler, a.arg));
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Component>.Shared.Return(copy);
        }
        return handled;
    }

    /// <summary>Sends a move to the target (the selected object).</summary>
    public static bool Execute(SceneObject? target, MoveData move) => Execute<IMoveHandler, MoveData>(target, move, static (h, m) => h.OnMove(m));

    /// <summary>Sends a submit to the target.</summary>
    public static bool ExecuteSubmit(SceneObject? target, UiEventData data) => Execute<ISubmitHandler, UiEventData>(target, data, static (h, d) => h.OnSubmit(d));

    /// <summary>The first object from <paramref name="start"/> up its parents with an enabled T component, or null.</summary>
    public static SceneObject? GetHandler<T>(SceneObject? start) where T : class
    {
        if (start == null) return null;
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is T && c.IsActiveAndEnabled) return o;
        }
        return null;
    }

    /// <summary>Executes on the first handler up the chain from <paramref name="start"/>; returns that object, or null.</summary>
    public static SceneObject? ExecuteUpChain<T>(SceneObject? start, Action<T> call) where T : class
    {
        var handler = GetHandler<T>(start);
        if (handler != null) Execute(handler, call);
        return handler;
    }

    /// <summary><see cref="ExecuteUpChain{T}(SceneObject?, Action{T})"/> with the event's data passed along.</summary>
    public static SceneObject? ExecuteUpChain<T, TArg>(SceneObject? start, TArg arg, Action<T, TArg> call) where T : class
    {
        var handler = GetHandler<T>(start);
        if (handler != null) Execute(handler, arg, call);
        return handler;
    }
}
