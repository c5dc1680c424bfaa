using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Player;

/// <summary>
/// A gravity field shaped by its parent's collider: radial when <see cref="gravity"/> is zero, else
/// a fixed direction. The player, the lander and projectiles remember one as their default field.
/// Only its data is here so far; the field's pull arrives with the local gravity piece.
/// </summary>
public class LocalGravity : Behaviour
{
    /// <summary>The field's direction in its own space; zero makes the field radial.</summary>
    public Vector2 gravity;

    /// <summary>Among overlapping fields the higher priority wins.</summary>
    public int priority;
}
