using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A projectile; pooled as the health bubble the player spills, created normally as a gun's shot.
/// What stands here is its data and its reset when taken from the pool; flight, rebounds and hits
/// are not built yet.
/// </summary>
public class Projectile : Behaviour
{
    /// <summary>The tag of the object that launched it, whose colliders it does not hurt.</summary>
    public string ownerTag = "";

    /// <summary>The last nearest point of its ground collider; -1 = none.</summary>
    public int colliderPathId = -1;
    public int colliderPointId = -1;

    public int reboundCount;

    /// <summary>Back to a fresh projectile: no rebounds, at rest, scale 1, no nearest point, its bubble reset.</summary>
    public void Reset()
    {
        reboundCount = 0;
        var body = Get<Body2D>();
        if (body != null) body.Velocity = Vector2.Zero;
        var collider = Get<Collider>();
        if (collider != null) collider.Enabled = true;
        Transform.LocalScale = Vector3.One;
        colliderPathId = -1;
        colliderPointId = -1;
        var bubble = Get<BubblePickup>();
        if (bubble != null) bubble.Reset();
    }
}
