using Orbitkin.Engine.Input;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Game.Core;

/// <summary>
/// A developer aid: releasing P toggles a freeze. While present it sets the engine time scale
/// every frame (0 frozen, 1 otherwise), bypassing the game manager's pause count and time scale.
/// </summary>
public class Pauser : Behaviour
{
    public bool paused;

    protected internal override void OnFrame()
    {
        if (Input.KeyReleased(Key.P)) paused = !paused;
        Clock.TimeScale = paused ? 0f : 1f;
    }
}
