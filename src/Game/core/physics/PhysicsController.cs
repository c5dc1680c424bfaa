using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Game.Core;

/// <summary>Scene data's list of collider pairs that never collide; applied once when the object is created.</summary>
public class PhysicsController : Behaviour
{
    public PhysicsHelper.IgnoreCollisionPair[] ignoreCollisionPairs = Array.Empty<PhysicsHelper.IgnoreCollisionPair>();

    protected internal override void OnCreate()
    {
        foreach (var pair in ignoreCollisionPairs)
        {
            if (pair == null || pair.collider1 == null || pair.collider2 == null) continue;
            Physics2D.IgnoreCollision(pair.collider1, pair.collider2, true);
        }
    }
}
