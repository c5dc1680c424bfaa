using Orbitkin.Engine.Physics;

namespace Orbitkin.Game.Player;

public partial class PlayerControl
{
    /// <summary>
    /// A one-way platform contact the player passes through: the collider whose contacts with the
    /// player's body colliders are ignored, and the physics-step count when it was let through.
    /// </summary>
    public sealed record IgnoreCollision(Collider collider, int frame);

    /// <summary>The contacts being passed through now.</summary>
    public List<IgnoreCollision> ignoreCollisions = new();
}
