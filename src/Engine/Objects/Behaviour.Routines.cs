using System.Collections;

namespace Orbitkin.Engine.Objects;

public abstract partial class Behaviour
{
    /// <summary>The routines started on this behaviour that are still running (null until the first).</summary>
    internal List<RoutineHandle>? Routines;

    /// <summary>
    /// Starts an engine routine owned by this behaviour. Its first step runs before this returns;
    /// later steps run in the routine phase of the frame (or after the frame is drawn, for
    /// <see cref="Wait.EndOfFrame"/>). It stops when this behaviour's object is deactivated or
    /// destroyed (not when the behaviour is only disabled) and is not resumed on reactivation.
    /// On an inactive object nothing starts: an error is logged and null returned.
    /// </summary>
    public RoutineHandle? RunRoutine(IEnumerator routine) => RoutineRunner.Start(this, routine);

    /// <summary>True when <see cref="RunRoutine"/> would start a routine now: alive, not on its way out, on an active object.</summary>
    public bool CanStartRoutines => !IsDestroyed && !IsMarkedForDestroy && Owner != null && !Owner.IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>Stops a routine (whichever behaviour owns it). A null or finished handle is ignored.</summary>
    public void CancelRoutine(RoutineHandle? handle)
    {
        if (handle != null) RoutineRunner.Cancel(handle);
    }

    /// <summary>Stops every routine owned by this behaviour.</summary>
    public void CancelAllRoutines() => RoutineRunner.StopAll(this);

    /// <summary>
    /// Calls this behaviour's parameterless method <paramref name="methodName"/> once, after
    /// <paramref name="delaySeconds"/> on the scaled clock, in the timed-call phase. An unknown name
    /// is logged and dropped.
    /// </summary>
    public void InvokeLater(string methodName, float delaySeconds) => TimedCalls.Schedule(this, methodName, delaySeconds, -1f);

    /// <summary>
    /// Calls <paramref name="methodName"/> after <paramref name="delaySeconds"/>, then every
    /// <paramref name="periodSeconds"/> (scaled), at most once per frame.
    /// </summary>
    public void InvokeEvery(string methodName, float delaySeconds, float periodSeconds) =>
        TimedCalls.Schedule(this, methodName, delaySeconds, Math.Max(0f, periodSeconds));

    /// <summary>Cancels every pending timed call of <paramref name="methodName"/> on this behaviour.</summary>
    public void CancelTimedCalls(string methodName) => TimedCalls.Cancel(this, methodName);

    /// <summary>Cancels every pending timed call on this behaviour.</summary>
    public void CancelTimedCalls() => TimedCalls.Cancel(this, null);

    /// <summary>True while a timed call of <paramref name="methodName"/> (any, when null) is pending on this behaviour.</summary>
    public bool HasTimedCall(string? methodName = null) => TimedCalls.IsPending(this, methodName);
}
