using System.Collections;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

public partial class PlayerControl
{
    /// <summary>
    /// Swimming: "subState" is 1 while swimming sideways, 2 while the jump is held (rising), else 0.
    /// "substate" (lower case) is another parameter, reset once on entry.
    /// </summary>
    private IEnumerator SwimState()
    {
        SetAnimInt("state", (int)State.Swim);
        SetAnimInt("substate", 0);
        while (state == State.Swim)
        {
            SetAnimInt("subState", inputDirection.x != 0f ? 1 : inputJump ? 2 : 0);
            yield return RoutineScheduler.NextTick;
        }
        NextState();
    }
}
