using Orbitkin.Engine.Objects;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Actors.Weapons;

/// <summary>The bubble gun a body may carry below the player. Firing does nothing yet.</summary>
public class Gun : Behaviour
{
    /// <summary>Fires one shot for <paramref name="shooter"/>.</summary>
    public void Fire(ICharacterControl shooter)
    {
    }
}
