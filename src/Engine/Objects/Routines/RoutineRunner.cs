using System.Collections;
using System.Runtime.ExceptionServices;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.Objects;

/// <summary>
/// Runs the engine routines: the first step inside <see cref="Behaviour.RunRoutine"/>, later steps in
/// the routine phase of the frame (after timed calls) in start order, and the end-of-frame waits
/// after the frame is drawn.
/// </summary>
internal static class RoutineRunner
{
    /// <summary>
    /// Scaled and real waits resume when the clock is within this many seconds of the due time, so a
    /// one-second wait over ten frames of 0.1 s resumes on the tenth frame despite rounding.
    /// </summary>
    private const double DueTolerance = 1e-6;

    private static readonly List<RoutineHandle> All = new();
    private static long _sequence;
    private static long _endOfFramePass;
    private static bool _hasDead;

    static RoutineRunner()
    {
        ObjectRuntime.ObjectDeactivated += StopAllOn;
        ObjectRuntime.ComponentDestroyed += c =>
        {
            if (c is Behaviour b) StopAll(b);
        };
    }

    /// <summary>Routines still running (tests and the benchmark read it).</summary>
    public static int RunningCount => All.Count(h => h.IsRunning);

    public static RoutineHandle? Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || owner.IsMarkedForDestroy || owner.Owner == null || owner.Owner.IsDestroyed)
        {
            Log.Error($"RunRoutine: {owner.GetType().Name} is destroyed; the routine {RoutineName(body)} was not started.", owner);
            return null;
        }
        if (!owner.Owner.ActiveInHierarchy)
        {
            Log.Error($"RunRoutine: '{owner.Owner.Name}' is inactive; the routine {RoutineName(body)} of {owner.GetType().Name} was not started. Start routines on an active object.", owner);
            return null;
        }
        var handle = new RoutineHandle(owner, body, ++_sequence);
        All.Add(handle);
        (owner.Routines ??= new List<RoutineHandle>()).Add(handle);
        Advance(handle);
        return handle;
    }

    public static void Cancel(RoutineHandle handle) => Stop(handle, RoutineHandle.RunState.Cancelled);

    public static void StopAll(Behaviour owner)
    {
        var list = owner.Routines;
        if (list == null || list.Count == 0) return;
        // The routines as they stand now (stopping one may start or stop others), in a pooled copy:
        // pools switch objects with running routines off all the time.
        int count = list.Count;
        var running = System.Buffers.ArrayPool<RoutineHandle>.Shared.Rent(count);
        list.CopyTo(running);
        try
        {
            for (int i = 0; i < count; i++) Stop(running[i], RoutineHandle.RunState.Cancelled);
        }
        finally
        {
            System.Buffers.ArrayPool<RoutineHandle>.Shared.Return(running, clearArray: true);
        }
    }

    private static void StopAllOn(SceneObject o)
    {
        // By index: an enumerator through the read-only list would be garbage for every object switched off.
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { Routines.Count: > 0 } b) StopAll(b);
    }

    /// <summary>The routine phase: resumes every routine whose frame, seconds or awaited routine is due, in start order.</summary>
    public static void ResumeDue()
    {
        int frame = Clock.FrameCount;
        double scaled = Clock.TimeAsDouble + DueTolerance;
        double real = Clock.UnscaledTimeAsDouble + DueTolerance;
        // Routines started during this pass are not visited: they already ran their first step.
        int count = All.Count;
        for (int i = 0; i < count; i++)
        {
            var h = All[i];
            if (h.State != RoutineHandle.RunState.Running || h.YieldFrame >= frame) continue;
            if (h.Owner.IsMarkedForDestroy) continue;
            bool due = h.WaitFor switch
            {
                RoutineHandle.Waiting.NextFrame => true,
                RoutineHandle.Waiting.ScaledTime => scaled >= h.Due,
                RoutineHandle.Waiting.RealTime => real >= h.Due,
                RoutineHandle.Waiting.Routine => h.Awaited!.IsDone,
                _ => false,
            };
            if (due) Advance(h);
        }
        Compact();
    }

    /// <summary>The end-of-frame phase: resumes the routines that yielded <see cref="Wait.EndOfFrame"/> before it began.</summary>
    public static void ResumeEndOfFrame()
    {
        long pass = ++_endOfFramePass;
        int count = All.Count;
        for (int i = 0; i < count; i++)
        {
            var h = All[i];
            if (h.State != RoutineHandle.RunState.Running || h.WaitFor != RoutineHandle.Waiting.EndOfFrame) continue;
            if (h.YieldEndOfFramePass >= pass || h.Owner.IsMarkedForDestroy) continue;
            Advance(h);
        }
        Compact();
    }

    /// <summary>Runs the routine until it yields a wait, ends or fails.</summary>
    private static void Advance(RoutineHandle h)
    {
        h.WaitFor = RoutineHandle.Waiting.Nothing;
        h.Awaited = null;
        while (true)
        {
            var top = h.Stack[^1];
            bool moved;
            object? yielded;
            h.Executing = true;
            AllocationMeter.Enter(top.GetType(), "routine step");
            try
            {
                moved = top.MoveNext();
                yielded = moved ? top.Current : null;
            }
            catch (Exception e)
            {
                h.Executing = false;
                Fail(h, e);
                return;
            }
            finally
            {
                AllocationMeter.Leave();
            }
            h.Executing = false;
            // Cancelled from inside its own step (or its object was deactivated meanwhile): the
            // iterators could not be disposed while they ran, so that happens now.
            if (h.State != RoutineHandle.RunState.Running)
            {
                DisposeStack(h);
                return;
            }

            if (!moved)
            {
                h.Stack.RemoveAt(h.Stack.Count - 1);
                DisposeQuietly(h, top, h.Stack.Count > 0 ? h.Stack[0] : top);
                if (h.Stack.Count == 0)
                {
                    Stop(h, RoutineHandle.RunState.Finished);
                    return;
                }
                continue; // the enclosing routine goes on in the same step
            }

            switch (yielded)
            {
                case null:
                    WaitUntil(h, RoutineHandle.Waiting.NextFrame);
                    return;
                case Wait w when w.Kind == Wait.WaitKind.EndOfFrame:
                    WaitUntil(h, RoutineHandle.Waiting.EndOfFrame);
                    h.YieldEndOfFramePass = _endOfFramePass;
                    return;
                case Wait w when w.Duration <= 0f:
                    WaitUntil(h, RoutineHandle.Waiting.NextFrame);
                    return;
                case Wait w when w.Kind == Wait.WaitKind.RealSeconds:
                    WaitUntil(h, RoutineHandle.Waiting.RealTime);
                    h.Due = Clock.UnscaledTimeAsDouble + w.Duration;
                    return;
                case Wait w:
                    WaitUntil(h, RoutineHandle.Waiting.ScaledTime);
                    h.Due = Clock.TimeAsDouble + w.Duration;
                    return;
                case RoutineHandle other when ReferenceEquals(other, h):
                    Fail(h, new InvalidOperationException($"The routine {RoutineName(h)} yielded its own handle and would wait for ever."));
                    return;
                case RoutineHandle other:
                    WaitUntil(h, RoutineHandle.Waiting.Routine);
                    h.Awaited = other;
                    return;
                case IEnumerator nested:
                    h.Stack.Add(nested);
                    continue;
                default:
                    Fail(h, new InvalidOperationException(
                        $"The routine {RoutineName(h)} yielded a {yielded.GetType().FullName}; yield null, Wait.Seconds, Wait.RealSeconds, Wait.EndOfFrame, an IEnumerator or a RoutineHandle."));
                    return;
            }
        }
    }

    private static void WaitUntil(RoutineHandle h, RoutineHandle.Waiting what)
    {
        h.WaitFor = what;
        h.YieldFrame = Clock.FrameCount;
    }

    private static void Fail(RoutineHandle h, Exception e)
    {
        // The routine stops either way; the exception is logged with its owner, or rethrown for tests.
        string name = RoutineName(h);
        if (h.State == RoutineHandle.RunState.Running) Stop(h, RoutineHandle.RunState.Failed);
        else DisposeStack(h);
        if (ObjectRuntime.RethrowExceptions) ExceptionDispatchInfo.Capture(e).Throw();
        ObjectRuntime.LogCallbackException(h.Owner, "routine " + name, e);
    }

    private static void Stop(RoutineHandle h, RoutineHandle.RunState how)
    {
        if (h.State != RoutineHandle.RunState.Running) return;
        h.State = how;
        h.WaitFor = RoutineHandle.Waiting.Nothing;
        h.Awaited = null;
        h.Owner.Routines?.Remove(h);
        _hasDead = true;
        if (!h.Executing) DisposeStack(h);
    }

    private static void DisposeStack(RoutineHandle h)
    {
        // Innermost first, so the iterators' finally blocks run in reverse order of entry.
        if (h.Stack.Count == 1)
        {
            // Most routines nest nothing: no copy for them.
            var only = h.Stack[0];
            h.Stack.Clear();
            DisposeQuietly(h, only, only);
            return;
        }
        var stack = h.Stack.ToArray();
        h.Stack.Clear();
        for (int i = stack.Length - 1; i >= 0; i--) DisposeQuietly(h, stack[i], stack[0]);
    }

    private static void DisposeQuietly(RoutineHandle h, IEnumerator e, IEnumerator? outermost = null)
    {
        if (e is not IDisposable d) return;
        try
        {
            d.Dispose();
        }
        catch (Exception ex) when (!ObjectRuntime.RethrowExceptions)
        {
            ObjectRuntime.LogCallbackException(h.Owner, "routine " + RoutineName(outermost ?? e) + " (finally)", ex);
        }
    }

    private static void Compact()
    {
        if (!_hasDead) return;
        All.RemoveAll(h => h.State != RoutineHandle.RunState.Running);
        _hasDead = false;
    }

    private static string RoutineName(RoutineHandle h) => h.Stack.Count > 0 ? RoutineName(h.Stack[0]) : "?";

    /// <summary>The iterator method's name ("Fade" for the compiler's "&lt;Fade&gt;d__3", local functions too), else the type name.</summary>
    internal static string RoutineName(IEnumerator e)
    {
        string n = e.GetType().Name;
        int local = n.IndexOf("g__", StringComparison.Ordinal);
        if (local >= 0)
        {
            int bar = n.IndexOf('|', local);
            if (bar > local + 3) return n.Substring(local + 3, bar - local - 3);
        }
        int open = n.IndexOf('<');
        int close = n.IndexOf('>');
        return open >= 0 && close > open + 1 ? n.Substring(open + 1, close - open - 1) : n;
    }

    public static void Reset()
    {
        All.Clear();
        _sequence = 0;
        _endOfFramePass = 0;
        _hasDead = false;
    }
}
