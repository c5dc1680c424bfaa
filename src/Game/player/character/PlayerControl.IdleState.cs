using System.Collections;

namespace Orbitkin.Game.Player;

public partial class PlayerControl
{
    /// <summary>Standing: the animator shows the idle pose until the state changes.</summary>
    private IEnumerator IdleState()
    {
        SetAnimInt("state", (int)State.Idle);
        while (state == State.Idle) yield return 0;
        NextState();
    }
}
