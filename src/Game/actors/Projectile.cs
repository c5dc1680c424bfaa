using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Actors;

/// <summary>
/// A projectile; pooled as the health bubble the player spills, created normally as a gun's shot.
/// What stands here is its data, its reset when taken from the pool and its launch into a gravity
/// field's frame; flight, rebounds and hits are not built yet.
/// </summary>
public class Projectile : Behaviour
{
    /// <summary>The tag of the object that launched it, whose colliders it does not hurt.</summary>
    public string ownerTag = "";

    /// <summary>The last nearest point of its ground collider; -1 = none.</summary>
    public int colliderPathId = -1;
    public int colliderPointId = -1;

    public int reboundCount;

    /// <summary>The field the projectile flies in, from its launch.</summary>
    public LocalGravity? localGravity;

    /// <summary>+1 or -1: which way along the ground the launch sent it.</summary>
    public float horizontalScale = 1f;

    /// <summary>A radial field's shape collider, the ground it falls towards.</summary>
    public Collider? groundCollider;

    /// <summary>Down for the projectile (unit for a radial field, the field's world vector for a directional one).</summary>
    public Vector2 gravityDir = new(0f, -1f);

    /// <summary>Along the ground in the launch direction: the left perpendicular of the gravity direction times the scale.</summary>
    public Vector2 horizontalDir = new(1f, 0f);

    /// <summary>
    /// Puts the projectile into the frame of a gravity field. A radial field's shape collider becomes its
    /// ground, and its down points at the nearest point of it (warm-started from the stored path and
    /// vertex when both are set, which it updates); with an owner the velocity turns by the angle from
    /// the owner's down to the new down. A directional field gives its world vector as down. Without a
    /// field, the owner's down. No result.
    /// </summary>
    public void Launch(LocalGravity? field, float horizontal, Transform? owner)
    {
        localGravity = field;
        horizontalScale = horizontal;
        var p = Transform.Position;
        var position = new Vector2(p.x, p.y);
        Vector2 ownerDown = Vector2.Zero;
        if (owner != null)
        {
            var up = owner.Up;
            ownerDown = new Vector2(-up.x, -up.y);
        }

        if (field != null && field.IsRadial)
        {
            groundCollider = field.ShapeCollider;
            Vector2 nearest = groundCollider == null
                ? position
                : LocalGravityQuery.FollowNearestPoint(groundCollider, position, ref colliderPathId, ref colliderPointId);
            gravityDir = (nearest - position).Normalized;
            horizontalDir = MathHelper.Vector2GetLeftPerp(gravityDir) * horizontal;
            var body = Get<Body2D>();
            if (owner != null && body != null && gravityDir != Vector2.Zero && ownerDown != Vector2.Zero)
            {
                float turn = MathHelper.Vector2GetAngle(ownerDown, gravityDir) * (MathF.PI / 180f);
                body.Velocity = MathHelper.Vector2Rotate(body.Velocity, turn);
            }
        }
        else if (field != null)
        {
            gravityDir = LocalGravityQuery.WorldGravity(field);
        }
        else if (owner != null)
        {
            gravityDir = ownerDown;
        }
    }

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
