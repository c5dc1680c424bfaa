using System.Collections;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

public partial class PlayerControl
{
    /// <summary>
    /// In the air: the animator shows the jump, the astronaut says "JUMP" once (air jumps keep the
    /// state and so say nothing), and lands with "JUMPLAND" when the next state is idle or running.
    /// The kitten's jumps are silent here.
    /// </summary>
    private IEnumerator JumpState()
    {
        SetAnimInt("state", (int)State.Jump);
        if (HasAstronautSounds()) PlaySound("JUMP");
        while (state == State.Jump) yield return RoutineScheduler.NextTick;
        if (HasAstronautSounds() && (state == State.Idle || state == State.Run)) PlaySound("JUMPLAND");
        NextState();
    }

    private bool HasAstronautSounds() => playerModel == null || playerModel.archetype == PlayerModel.Archetype.Astronaut;

    private void PlaySound(string name)
    {
        var audio = AudioManager.Instance;
        if (audio != null) audio.Play(name, SceneObject);
    }
}
