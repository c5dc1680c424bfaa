using System.Collections;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

public partial class PlayerControl
{
    /// <summary>Climbing a wall: the trail runs along the wall; the climb ends when the wall or the ability is gone.</summary>
    private IEnumerator ClimbState()
    {
        SetAnimInt("state", (int)State.Climb);
        if (trail != null && wallCheck != null)
        {
            var w = wallCheck.LocalPosition;
            trail.Transform.LocalPosition = new Vector3(w.x, 0f, w.z);
        }
        while (state == State.Climb)
        {
            if (wallCollider == null || !wallClimb) state = State.Run;
            yield return RoutineScheduler.NextTick;
        }
        if (playerModel != null) playerModel.ResetTrail();
        climbExitTimer.Reset();
        NextState();
    }
}
