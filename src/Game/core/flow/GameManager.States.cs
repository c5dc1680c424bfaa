using System.Collections;
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Game.Core;

public partial class GameManager
{
    private static readonly StateRoutines<GameManager, State> StateRoutines = new(nameof(GameManager), new()
    {
        [State.InGame] = gm => gm.InGameState(),
        [State.UniverseMap] = gm => gm.UniverseMapState(),
    });

    /// <summary>
    /// Starts the routine of the current <see cref="state"/> on this object's scheduler; it first runs
    /// at the next tick. A state value without a routine logs an error and starts nothing.
    /// </summary>
    public void NextState() => StateRoutines.Start(this, state, routineScheduler);

    /// <summary>Waits, one tick at a time, until the state changes; then starts the next state's routine.</summary>
    private IEnumerator InGameState()
    {
        while (state == State.InGame) yield return RoutineScheduler.NextTick;
        NextState();
    }

    /// <summary>Runs the map controls once per tick while the map is shown; then starts the next state's routine.</summary>
    private IEnumerator UniverseMapState()
    {
        bool firstPass = true;
        while (state == State.UniverseMap)
        {
            UniverseMapControls(firstPass);
            firstPass = false;
            yield return RoutineScheduler.NextTick;
        }
        NextState();
    }
}
