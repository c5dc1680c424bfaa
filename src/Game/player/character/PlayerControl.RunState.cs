using System.Collections;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

public partial class PlayerControl
{
    /// <summary>Running: the animator shows the run until the state changes.</summary>
    private IEnumerator RunState()
    {
        SetAnimInt("state", (int)State.Run);
        while (state == State.Run) yield return RoutineScheduler.NextTick;
        NextState();
    }

    /// <summary>Writes an integer animator parameter on the current body, when it has an animator.</summary>
    private void SetAnimInt(string name, int value)
    {
        if (anim != null) anim.SetInt(name, value);
    }
}
