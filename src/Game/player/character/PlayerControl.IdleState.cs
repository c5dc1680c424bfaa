using System.Collections;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

public partial class PlayerControl
{
    /// <summary>Standing: the animator shows the idle pose until the state changes.</summary>
    private IEnumerator IdleState()
    {
        SetAnimInt("state", (int)State.Idle);
        while (state == State.Idle) yield return RoutineScheduler.NextTick;
        NextState();
    }
}
