using System.Collections;
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Game.Core;

/// <summary>
/// The routine of each state of one kind of state machine, by state value: built once, never looked
/// up by name at run time. <see cref="Start"/> is how every machine begins its current state.
/// </summary>
public sealed class StateRoutines<TOwner, TState> where TState : struct, Enum
{
    private readonly string _machine;
    private readonly Dictionary<TState, Func<TOwner, IEnumerator>> _routines;

    /// <param name="machine">The class name the error of a missing routine starts with.</param>
    /// <param name="routines">Each state's routine, made for the owner it is started for.</param>
    public StateRoutines(string machine, Dictionary<TState, Func<TOwner, IEnumerator>> routines)
    {
        _machine = machine;
        _routines = routines;
    }

    /// <summary>
    /// Starts the routine of <paramref name="state"/> for <paramref name="owner"/> on its scheduler; it
    /// first runs at the scheduler's next tick. A state without a routine logs an error naming the
    /// machine and the state's value, and starts nothing.
    /// </summary>
    public void Start(TOwner owner, TState state, RoutineScheduler scheduler)
    {
        if (_routines.TryGetValue(state, out var routine)) scheduler.StartRoutine(routine(owner));
        else Log.Error($"{_machine}: no state routine for state {Convert.ToInt64(state, System.Globalization.CultureInfo.InvariantCulture)}; nothing started.", owner);
    }
}
