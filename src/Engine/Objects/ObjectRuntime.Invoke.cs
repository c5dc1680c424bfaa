using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Engine.Objects;

/// <summary>
/// Callbacks and hooks run under one exception policy: an exception is logged with the component (or
/// target) and the callback's name and the frame goes on, unless tests asked for it to propagate.
/// </summary>
internal static partial class ObjectRuntime
{
    /// <summary>
    /// Runs one parameterless callback of one component under the exception policy. The switch calls
    /// the hook directly, so the per-frame phases allocate nothing.
    /// </summary>
    public static void Invoke(Component c, CallbackKind kind)
    {
        if (kind > CallbackKind.DrawGizmos)
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "This callback takes an argument; call it through SafeInvoke.");
        AllocationMeter.Enter(c.GetType(), CallbackName(kind));
        try
        {
            switch (kind)
            {
                case CallbackKind.Create: c.OnCreate(); break;
                case CallbackKind.Enabled: c.OnEnabled(); break;
                case CallbackKind.Disabled: c.OnDisabled(); break;
                case CallbackKind.FirstStart: c.OnFirstStart(); break;
                case CallbackKind.PhysicsStep: c.OnPhysicsStep(); break;
                case CallbackKind.Frame: c.OnFrame(); break;
                case CallbackKind.AfterFrame: c.OnAfterFrame(); break;
                case CallbackKind.Gui: Rendering.Gui.BeginComponent(c); c.OnGui(); break;
                case CallbackKind.Destroyed: c.OnDestroyed(); break;
                case CallbackKind.DrawGizmos: c.OnDrawGizmos(); break;
            }
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            LogCallbackException(c, CallbackName(kind), e);
        }
        finally
        {
            AllocationMeter.Leave();
        }
    }

    private static string CallbackName(CallbackKind kind) => kind switch
    {
        CallbackKind.Create => "OnCreate",
        CallbackKind.Enabled => "OnEnabled",
        CallbackKind.Disabled => "OnDisabled",
        CallbackKind.FirstStart => "OnFirstStart",
        CallbackKind.PhysicsStep => "OnPhysicsStep",
        CallbackKind.Frame => "OnFrame",
        CallbackKind.AfterFrame => "OnAfterFrame",
        CallbackKind.Gui => "OnGui",
        CallbackKind.Destroyed => "OnDestroyed",
        CallbackKind.DrawGizmos => "OnDrawGizmos",
        _ => kind.ToString(),
    };

    /// <summary>
    /// Runs one callback of one component. An exception is logged with the component, its object and
    /// the stack, and the frame goes on (unless the host asks to rethrow).
    /// </summary>
    public static void SafeInvoke(Component c, string callback, Action action)
    {
        AllocationMeter.Enter(c.GetType(), callback);
        try
        {
            action();
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            LogCallbackException(c, callback, e);
        }
        finally
        {
            AllocationMeter.Leave();
        }
    }

    /// <summary>
    /// Runs a callback that takes an argument under the same policy, without a closure when
    /// <paramref name="call"/> is a static lambda: for callbacks made every frame.
    /// </summary>
    public static void SafeInvoke<TComponent, TArg>(TComponent c, string callback, TArg arg, Action<TComponent, TArg> call) where TComponent : Component
    {
        AllocationMeter.Enter(c.GetType(), callback);
        try
        {
            call(c, arg);
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            LogCallbackException(c, callback, e);
        }
        finally
        {
            AllocationMeter.Leave();
        }
    }

    /// <summary>Logs an exception that escaped a callback, naming the component type, the callback and the object.</summary>
    public static void LogCallbackException(Component c, string callback, Exception e)
    {
        string objectName = c.Owner == null ? "?" : c.Owner.Name;
        Log.Write(new LogEntry(LogLevel.Error, $"{e.GetType().Name} in {c.GetType().Name}.{callback} on '{objectName}': {e.Message}", c, e));
    }

    /// <summary>Runs a hook of something that is not a component (a data asset, a stored record) under the same policy.</summary>
    public static void SafeHook(object target, string hook, Action call)
    {
        AllocationMeter.Enter(target.GetType(), hook);
        try
        {
            call();
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            LogHookException(target, hook, e);
        }
        finally
        {
            AllocationMeter.Leave();
        }
    }

    /// <summary>
    /// <see cref="SafeHook(object, string, Action)"/> without a closure when <paramref name="call"/> is a
    /// static lambda that takes its state: for hooks made every step (scene events raised by triggers).
    /// </summary>
    public static void SafeHook<TState>(object target, string hook, in TState state, Action<TState> call)
    {
        AllocationMeter.Enter(target.GetType(), hook);
        try
        {
            call(state);
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            LogHookException(target, hook, e);
        }
        finally
        {
            AllocationMeter.Leave();
        }
    }

    private static void LogHookException(object target, string hook, Exception e)
    {
        if (target is Component c)
        {
            LogCallbackException(c, hook, e);
            return;
        }
        string name = target is EngineObject o ? $" on '{o.Name}'" : "";
        Log.Write(new LogEntry(LogLevel.Error, $"{e.GetType().Name} in {target.GetType().Name}.{hook}{name}: {e.Message}", target, e));
    }

    /// <summary>Runs an engine notification subscriber with the same exception policy as callbacks.</summary>
    public static void SafeNotify(string what, Delegate subscriber, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            LogNotifyException(what, subscriber, e);
        }
    }

    private static void LogNotifyException(string what, Delegate subscriber, Exception e)
    {
        string target = subscriber.Target?.GetType().Name ?? subscriber.Method.DeclaringType?.Name ?? "?";
        Log.Write(new LogEntry(LogLevel.Error, $"{e.GetType().Name} in a {what} subscriber ({target}.{subscriber.Method.Name}): {e.Message}", subscriber.Target, e));
    }

    private static void Raise<T>(Action<T>? handlers, T arg)
    {
        if (handlers == null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                h(arg);
            }
            catch (Exception e) when (!RethrowExceptions)
            {
                LogNotifyException("engine", h, e);
            }
        }
    }
}
