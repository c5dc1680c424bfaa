using System.Collections;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

public partial class PlayerControl
{
    /// <summary>
    /// Carried by a controller: inside the lander the body is hidden, and on leaving each renderer
    /// gets back its own former flag. While the game is paused (a pipe transit) the body still
    /// finishes moving into its "ExternalControl" pose.
    /// </summary>
    private IEnumerator ExternalControlState()
    {
        SetAnimInt("state", (int)State.ExternalControl);
        var parent = Transform.Parent;
        bool aboard = parent != null && parent.SceneObject.CompareTag(Tags.LunarLander);
        var rendererComponents = SceneObject.FindAllInChildren<BodyModelRenderer>().ToArray();
        var rendererEnableds = new bool[rendererComponents.Length];
        for (int i = 0; i < rendererComponents.Length; i++)
        {
            rendererEnableds[i] = rendererComponents[i].Enabled;
            if (aboard) rendererComponents[i].Enabled = false;
        }

        while (state == State.ExternalControl)
        {
            if (Clock.TimeScale == 0f && anim != null && (anim.InTransition(0) || !anim.CurrentState(0).IsName("ExternalControl")))
                anim.Advance(Clock.UnscaledDelta);
            yield return RoutineScheduler.NextTick;
        }
        for (int i = 0; i < rendererComponents.Length; i++)
            if (rendererComponents[i] != null) rendererComponents[i].Enabled = rendererEnableds[i];
        NextState();
    }
}
