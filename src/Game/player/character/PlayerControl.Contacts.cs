using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

// Contacts of the player: one-way platforms (solid from above only), the glue to the ground a contact
// can switch on, switching passed-through platforms back on once the player is clear of them, the
// body's see-through and crushed looks, and the water the player's colliders touch.
public partial class PlayerControl
{
    /// <summary>Platforms on these layers let the player through unless the contact faces up by at least this much.</summary>
    public const float PlatformTolerance = 0.1f;

    /// <summary>A passed-through platform is tested for release from this many steps on.</summary>
    public const int PlatformReleaseSteps = 2;

    /// <summary>
    /// At the start of each step (also while frozen or dead): platforms passed through are switched
    /// back on once no body collider overlaps them, the body shows whether it is passing through
    /// something, and pairs whose collider is gone leave the registry.
    /// </summary>
    internal void UpdateIgnoreCollisions()
    {
        for (int i = 0; i < ignoreCollisions.Count;)
        {
            var entry = ignoreCollisions[i];
            if (entry.collider == null)
            {
                ignoreCollisions.RemoveAt(i);
                continue;
            }
            if (fixedFrameCount - entry.frame >= PlatformReleaseSteps && !OverlapsBody(entry.collider))
            {
                foreach (var c in bodyColliders)
                    if (c != null) PhysicsHelper.IgnoreCollision(entry.collider, c, false);
                ignoreCollisions.RemoveAt(i);
                continue;
            }
            i++;
        }

        bool clean = false;
        int crush = 0, foreign = 0;
        foreach (var pair in PhysicsHelper.ignoreCollisionPairs)
        {
            if (pair.HasMissingCollider)
            {
                clean = true;
                continue;
            }
            Collider other;
            if (pair.collider1!.SceneObject == SceneObject) other = pair.collider2!;
            else if (pair.collider2!.SceneObject == SceneObject) other = pair.collider1;
            else continue;
            if (other.SceneObject.CompareTag(Tags.CrushBlock)) crush++;
            if (other.SceneObject.Layer != Layers.PlatformPlayerZTest) foreign++;
        }
        int material = playerHealth != null && playerHealth.health <= 0 ? 1 : crush >= 1 ? 2 : foreign >= 1 ? 1 : 0;
        if (playerModel != null) playerModel.SetMaterial(material);
        if (clean) PhysicsHelper.RemoveDestroyedPairs();
    }

    private bool OverlapsBody(Collider other)
    {
        foreach (var c in bodyColliders)
            if (c != null && PhysicsHelper.GetCollider2DIntersects(c, other)) return true;
        return false;
    }

    protected internal override void OnContactBegin(Contact contact)
    {
        var other = contact.OtherTransform.SceneObject;
        if (other.CompareTag(Tags.Platform) && PassThroughPlatform(contact)) return;
        if (stickToGround || groundCollider == null || inWater || !(other.CompareTag(Tags.Ground) || other.CompareTag(Tags.Platform))) return;
        foreach (var point in contact.Points)
            if (Vector2.Dot(point.Normal, gravityDir) < -0.5f) stickToGround = true;
    }

    /// <summary>
    /// A one-way platform met from below or the side: its contacts with the body are switched off and
    /// the player goes on as the last step predicted, as if the platform were not there. The first
    /// contact point that lets the player through decides. True when it did.
    /// </summary>
    private bool PassThroughPlatform(Contact contact)
    {
        var body = rigidBody2D;
        if (body == null) return false;
        if (body.Velocity.SqrMagnitude > postPhysicsStepVelocity.SqrMagnitude) postPhysicsStepVelocity = body.Velocity;
        // Normals in the gravity frame, whose up points against gravity.
        float turn = -MathHelper.Vector2GetAngle(Vector2.Up, -gravityDir) * Mathf.Deg2Rad;
        foreach (var point in contact.Points)
        {
            var tested = point.Own.SceneObject != SceneObject ? point.Own : point.Other;
            int layer = tested.SceneObject.Layer;
            float tolerance = layer == Layers.PlatformPlayer || layer == Layers.PlatformPlayerZTest ? PlatformTolerance : 0f;
            var n = MathHelper.Vector2Rotate(point.Normal, turn);
            if (tolerance <= n.y) continue;

            ignoreCollisions.Add(new IgnoreCollision(point.Other, fixedFrameCount));
            foreach (var c in bodyColliders)
                if (c != null) PhysicsHelper.IgnoreCollision(point.Other, c, true);
            body.Position = postPhysicsStepPosition + postPhysicsStepVelocity * Clock.StepLength;
            body.Velocity = postPhysicsStepVelocity;
            return true;
        }
        return false;
    }

    // No stay comes on the step a trigger is entered, so water counts from its begin as well.
    protected internal override void OnTriggerBegin(Collider other) => TouchWater(other);

    protected internal override void OnTriggerStay(Collider other) => TouchWater(other);

    /// <summary>While a "Water" trigger is touched the player is in water for the next step; the last water touched gives the depth.</summary>
    private void TouchWater(Collider other)
    {
        if (!other.SceneObject.CompareTag(Tags.Water)) return;
        inWater = true;
        waterDepth = WaterDepthAt(other, rigidBody2D == null ? (Vector2)Transform.Position : rigidBody2D.Position, out waterUp);
    }

    /// <summary>
    /// How deep below the surface of <paramref name="water"/> the point lies, and the surface's up
    /// direction. A water without a surface of its own (no <see cref="Wave"/>) gives depth 0 and no direction.
    /// </summary>
    private static float WaterDepthAt(Collider water, Vector2 position, out Vector2 up)
    {
        up = Vector2.Zero;
        var wave = water.SceneObject.Get<Wave>();
        return wave == null ? 0f : wave.getWaveDepth(position, out up);
    }
}
