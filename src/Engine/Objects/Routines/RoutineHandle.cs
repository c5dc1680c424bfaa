using System.Collections;

namespace Orbitkin.Engine.Objects;

/// <summary>
/// A running engine routine, returned by <see cref="Behaviour.RunRoutine"/>. Keep it to cancel the
/// routine or to yield it from another routine (which then waits for it to end). The routine belongs
/// to the behaviour it was started on and stops when that behaviour's object is deactivated or
/// destroyed.
/// </summary>
public sealed class RoutineHandle
{
    internal enum RunState
    {
        Running,
        Finished,
        Cancelled,
        Failed,
    }

    internal enum Waiting
    {
        Nothing,
        NextFrame,
        ScaledTime,
        RealTime,
        EndOfFrame,
        Routine,
    }

    internal RoutineHandle(Behaviour owner, IEnumerator body, long sequence)
    {
        Owner = owner;
        Stack.Add(body);
        Sequence = sequence;
    }

    /// <summary>The behaviour the routine belongs to.</summary>
    public Behaviour Owner { get; }

    /// <summary>True while the routine has steps left to run.</summary>
    public bool IsRunning => State == RunState.Running;

    /// <summary>True once the routine ended, was cancelled or stopped with an error.</summary>
    public bool IsDone => State != RunState.Running;

    internal RunState State { get; set; }
    internal readonly List<IEnumerator> Stack = new(1);
    internal readonly long Sequence;
    internal Waiting WaitFor;
    internal int YieldFrame;
    internal long YieldEndOfFramePass;
    internal double Due;
    internal RoutineHandle? Awaited;
    internal bool Executing;

    public override string ToString() => $"routine on {Owner.GetType().Name} ({State})";
}
