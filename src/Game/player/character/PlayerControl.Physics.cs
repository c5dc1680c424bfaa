using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

// The first half of the player's physics step: it finds the ground under the feet and the wall in
// front, keeps the lander-platform layer rule, turns the body (to the ground, to its gravity field or
// after a rope), parents the player to moving ground or carries it on dynamic ground, hurts it on a
// damage zone, lets it stomp enemies and decides whether it has landed. The movement half
// (PlayerControl.Movement.cs) follows in the same call.
public partial class PlayerControl
{
    /// <summary>A hit on a "Wall" object counts as ground only when its normal is this close to up.</summary>
    public const float WallGroundDot = 0.65f;

    /// <summary>Length of the two ground rays; a ray hit counts only nearer than <see cref="GroundRayAccept"/>.</summary>
    public const float GroundRayLength = 3f, GroundRayAccept = 2f;

    /// <summary>The first moments of a jump or a gravity flip, seconds.</summary>
    public const float TakeOffTime = 0.3f;

    /// <summary>The stomp: radius of its circle and the circle's shift up from the foot point.</summary>
    public const float StompRadius = 0.8f, StompShift = 0.5f;

    /// <summary>Standing this long on a damage zone starts hurting.</summary>
    public const float DamageUnderfootDelay = 0.2f;

    private static readonly List<Collider> StompHits = new();

    // Values of the current step that the movement half reads.
    private Vector2 _groundNormal;
    private float _groundAlignment = 1f;

    protected internal override void OnPhysicsStep()
    {
        fixedFrameCount += 1;
        UpdateIgnoreCollisions();
        if (!canUpdate || playerHealth == null || playerHealth.health < 1 || rigidBody2D == null) return;
        GroundStep();
        MovementStep();
    }

    // ---- the body's pose (the transform follows the body only after the solver) ----

    private Vector2 BodyPosition => rigidBody2D!.Position;

    private Vector2 BodyUp
    {
        get
        {
            float a = rigidBody2D!.Rotation * Mathf.Deg2Rad;
            return new Vector2(-MathF.Sin(a), MathF.Cos(a));
        }
    }

    private Vector2 BodyRight
    {
        get
        {
            float a = rigidBody2D!.Rotation * Mathf.Deg2Rad;
            return new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }

    /// <summary>Where a child of the player (the foot or wall point) sits with the body's current pose; the body's position without one.</summary>
    private Vector2 BodyPoint(Transform? child) => child == null ? BodyPosition : BodyPoint(child.LocalPosition.x, child.LocalPosition.y);

    private Vector2 BodyPoint(float localX, float localY) => BodyPosition + BodyRight * localX + BodyUp * localY;

    /// <summary>The rotation in degrees that turns world up onto <paramref name="up"/>.</summary>
    internal static float UpAngle(Vector2 up) => MathHelper.Vector3GetAngle(Vector3.Up, (Vector3)up, Vector3.Forward) * Mathf.Rad2Deg;

    private void TurnToward(Vector2 up, float degreesPerSecond) =>
        rigidBody2D!.Rotation = Mathf.MoveTowardsAngle(rigidBody2D.Rotation, UpAngle(up), degreesPerSecond * Clock.Delta);

    /// <summary>
    /// Changes the player's parent keeping its world pose. The body's pose of this step is written to
    /// the transform as well, so the re-parented transform does not send the body back to where it was
    /// before this step.
    /// </summary>
    private void SetParentKeepingPose(Transform? parent)
    {
        if (Transform.Parent == parent) return;
        Transform.SetParent(parent, worldPositionStays: true);
        PoseTransformToBody(Transform.Position.z);
    }

    private void PoseTransformToBody(float z)
    {
        var p = BodyPosition;
        Transform.Position = new Vector3(p.x, p.y, z);
        Transform.Rotation = Quaternion.AngleAxis(rigidBody2D!.Rotation, Vector3.Forward);
    }

    private float JetpackLimit
    {
        get
        {
            var settings = Settings;
            return settings == null ? 1f : settings.jetpackkTime;
        }
    }

    private bool Flipping => flipGravityTimer.running && flipGravityTimer.elapsed < TakeOffTime;

    /// <summary>A hit on a "Wall" object is ground only when it faces up enough; other hits always are.</summary>
    internal bool PassesWallRule(Hit2D hit) =>
        hit.Collider == null || !hit.Collider.SceneObject.CompareTag(Tags.Wall) || Vector2.Dot(hit.Normal, -gravityDir) > WallGroundDot;

    // ---- the ground half ----

    private void GroundStep()
    {
        var body = rigidBody2D!;
        var position = BodyPosition;
        var previousGround = groundCollider;

        // Ground from the foot line.
        groundPosition = Vector2.Zero;
        groundCollider = null;
        var foot = BodyPoint(groundCheck);
        PhysicsHelper.Linecast2DAllFilterCollisionNonAlloc(position, foot, defaultTerrainLayerMask, false, false, BodyColliderList, groundHits);
        foreach (var hit in groundHits)
        {
            if (!PassesWallRule(hit)) continue;
            groundCollider = hit.Collider;
            groundPosition = hit.Point;
            break;
        }
        bool fromFootLine = groundCollider != null;

        // Probe direction and the two ground rays.
        _groundNormal = Vector2.Zero;
        var groundPoint = Vector2.Zero;
        var probe = ProbeDirection(-BodyUp, gravityDir, Flipping);
        PhysicsHelper.DoubleRaycastDownFilterCollision((Vector3)position, (Vector3)probe, GroundRayLength, groundRaycastOffset,
            defaultTerrainLayerMask, out Hit2D left, out Hit2D right, BodyColliderList);
        bool tagMismatch = left.Collider != null && right.Collider != null
            && left.Collider.SceneObject.Tag != right.Collider.SceneObject.Tag && left.Distance != right.Distance;

        // Ground from the rays: the nearer hit, the left one on a tie.
        if (!fromFootLine && PickRayGround(left, right, out var chosen))
        {
            groundCollider = chosen.Collider;
            _groundNormal = chosen.Normal;
            groundPoint = chosen.Point;
            groundPosition = RayGroundPosition(groundPoint, _groundNormal, position, probe, chosen.Distance, groundRaycastOffset.y);
        }
        // Ground the feet rest on that the line and the rays pass by: a corner between the rays, or the
        // sides of a crevice narrower than the body. Without it the player would rest there in the air,
        // unable to jump.
        if (groundCollider == null && FeetGround(probe, out var feet))
        {
            groundCollider = feet.Collider;
            _groundNormal = feet.Normal;
            groundPosition = feet.Point;
        }

        groundCheckCollider = fromFootLine;
        _groundAlignment = groundCollider != null && !fromFootLine ? Vector2.Dot(_groundNormal, -gravityDir) : 1f;
        bool groundChanged = groundCollider != previousGround;
        bool leaving = LeavingGround;

        ProbeWall();
        ApplyLanderPlatformRule();
        if (wallCollider != null) wallTimer.Start();
        else if (wallTimer.running) wallTimer.Stop();

        Orient(left, right, tagMismatch);

        if (!leaving && (inWater || groundCollider != null || state == State.Climb)) Land(groundChanged);
        else Airborne(body);
    }

    /// <summary>
    /// The ground rays' direction: minus the body's up, but held near gravity (within 20°, lagging the
    /// body by 5°) while the body is within about 45° of gravity or a gravity flip is under way.
    /// </summary>
    internal static Vector2 ProbeDirection(Vector2 bodyDown, Vector2 gravityDir, bool flipping)
    {
        if (!flipping && Vector2.Dot(bodyDown, gravityDir) <= 0.7f) return bodyDown;
        float a = MathHelper.Vector2GetAngle(gravityDir, bodyDown);
        if (MathF.Abs(a) > 5f) a -= MathF.Sign(a) * 5f;
        a = Math.Clamp(a, -20f, 20f);
        return MathHelper.Vector2Rotate(gravityDir, a * 0.017453292f);
    }

    /// <summary>
    /// How far the feet' circle is swept along the probe, how much thinner than the circle it is, and how much
    /// a touched face must face up (up to about 70° from level).
    /// </summary>
    public const float FeetReach = 0.1f, FeetInset = 0.03f, FeetGroundDot = 0.3f;

    /// <summary>
    /// The solid the feet' circle (the first body collider) touches along the probe direction, facing up
    /// enough to stand on and passing the "Wall" rule; none for a body without a circle first.
    /// </summary>
    internal bool FeetGround(Vector2 probe, out Hit2D ground)
    {
        ground = default;
        if (bodyColliders.Length == 0 || bodyColliders[0] is not CircleCollider circle || !circle.IsActiveAndEnabled) return false;
        var centre = BodyPoint(circle.Offset.x, circle.Offset.y);
        float radius = MathF.Max(circle.Radius - FeetInset, 0.01f);
        PhysicsHelper.CircleCast2DAllFilterCollisionNonAlloc(centre, radius, probe, FeetReach + FeetInset, defaultTerrainLayerMask, false, false, BodyColliderList, groundHits);
        if (StandingHit(groundHits, out ground)) return true;
        return OverhangGround(circle, probe, out ground);
    }

    /// <summary>The first hit on a face turned up enough to stand on that passes the "Wall" rule.</summary>
    private bool StandingHit(List<Hit2D> hits, out Hit2D ground)
    {
        ground = default;
        foreach (var hit in hits)
        {
            if (Vector2.Dot(hit.Normal, -gravityDir) <= FeetGroundDot || !PassesWallRule(hit)) continue;
            ground = hit;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The solid under the part of a body box's bottom that reaches out past the feet' circle (the
    /// kitten's box is the wider): at a ledge's edge that overhang alone can carry the body, with the
    /// circle hanging beside the ledge's face, and without it the body would rest there in the air,
    /// unable to jump. Short rays along the probe from the box's middle past its bottom, every
    /// <see cref="PressSpacing"/>; a box no wider than the circle has no overhang and is not probed.
    /// </summary>
    private bool OverhangGround(CircleCollider circle, Vector2 probe, out Hit2D ground)
    {
        ground = default;
        for (int c = 1; c < bodyColliders.Length; c++)
        {
            if (bodyColliders[c] is not BoxCollider box || !box.IsActiveAndEnabled || box.IsTrigger) continue;
            var h = box.Size * 0.5f;
            var o = box.Offset;
            // From the box's middle, so a ledge that has pushed into the bottom (one rising under it) is still met.
            float reach = circle.Radius - FeetInset, length = h.y + FeetReach;
            for (int side = -1; side <= 1; side += 2)
            {
                // From the box's outer corner in toward where the circle's width begins.
                float outer = o.x + side * h.x, inner = circle.Offset.x + side * reach;
                float width = (outer - inner) * side;
                if (width <= 0f) continue;
                int n = Math.Max(1, (int)MathF.Ceiling(width / PressSpacing));
                for (int i = 0; i <= n; i++)
                {
                    var from = BodyPoint(outer - side * (FeetInset + (width - FeetInset) * i / n), o.y);
                    PhysicsHelper.Linecast2DAllFilterCollisionNonAlloc(from, from + probe * length, defaultTerrainLayerMask, false, false, BodyColliderList, groundHits);
                    if (StandingHit(groundHits, out ground)) return true;
                }
            }
        }
        return false;
    }

    /// <summary>The ray hit that becomes the ground: nearer than 2 and passing the "Wall" rule; the left one wins a tie.</summary>
    internal bool PickRayGround(Hit2D left, Hit2D right, out Hit2D chosen)
    {
        chosen = default;
        float best = GroundRayAccept;
        if (left.Collider != null && left.Distance < best && PassesWallRule(left))
        {
            chosen = left;
            best = left.Distance;
        }
        if (right.Collider != null && right.Distance < best && PassesWallRule(right)) chosen = right;
        return chosen.Collider != null;
    }

    /// <summary>
    /// Where the probe line through the player meets the ground's surface line; for parallel lines, the
    /// point along the probe at the hit distance less the rays' start offset.
    /// </summary>
    internal static Vector2 RayGroundPosition(Vector2 groundPoint, Vector2 groundNormal, Vector2 position, Vector2 probe, float distance, float startOffset)
    {
        var along = MathHelper.Vector2GetLeftPerp(groundNormal);
        if (MathHelper.Vector2GetLineIntersectionPoint(groundPoint, groundPoint + along, position, position + probe, out var at)) return at;
        return position + probe * (distance - startOffset);
    }

    private bool LeavingGround =>
        (jetPack && jetPackTime < JetpackLimit)
        || (jumpTimer.running && (jumpTimer.elapsed < TakeOffTime || (inputJump && !groundCheckCollider && !stickToGround)));

    /// <summary>The wall in front: the upper line finds it, the lower line gives its slope from the two contacts.</summary>
    private void ProbeWall()
    {
        wallPosition = wallNormal = Vector2.Zero;
        wallCollider = null;
        if ((groundCollider != null && _groundAlignment >= 0.6f) || (jumpTimer.running && jumpTimer.elapsed < TakeOffTime)
            || !wallClimb || inputDirection.x == 0f || wallCheck == null) return;

        var check = wallCheck.LocalPosition;
        var upper = FirstWallHit(BodyPoint(0f, check.y), BodyPoint(wallCheck));
        if (upper.Collider == null) return;
        wallCollider = upper.Collider;
        wallPosition = upper.Point;
        wallNormal = upper.Normal;

        var lower = FirstWallHit(BodyPosition, BodyPoint(check.x, 0f));
        if (lower.Collider == null) return;
        var n = MathHelper.Vector2GetLeftPerp((wallPosition - lower.Point).Normalized);
        wallNormal = check.x < 0f ? -n : n;
    }

    // The foot line's and the wall lines' hits, kept from step to step.
    private readonly List<Hit2D> groundHits = new(), wallHits = new();

    private Hit2D FirstWallHit(Vector2 from, Vector2 to)
    {
        PhysicsHelper.Linecast2DAllFilterCollisionNonAlloc(from, to, defaultWallLayerMask, false, false, BodyColliderList, wallHits);
        foreach (var hit in wallHits)
            if (hit.Collider!.SceneObject.CompareTag(Tags.Wall) || MathF.Abs(Vector2.Dot(hit.Normal, gravityDir)) < 0.5f) return hit;
        return default;
    }

    /// <summary>On the lander's platform the player and the enemies pass through each other.</summary>
    private void ApplyLanderPlatformRule()
    {
        bool onPlatform = false;
        var gm = GameManager.Instance;
        if (gm != null && gm.lander != null && groundCollider != null)
        {
            var platform = gm.lander.landerPlatform;
            onPlatform = platform.Length > 0 && platform[0] != null && platform[0] == groundCollider;
        }
        if (onPlatform && !ignoreEnemiesLayerMask)
        {
            Physics2D.IgnoreLayerCollision(Layers.Player, Layers.Enemies, true);
            ignoreEnemiesLayerMask = true;
        }
        else if (!onPlatform && ignoreEnemiesLayerMask)
        {
            Physics2D.IgnoreLayerCollision(Layers.Player, Layers.Enemies, false);
            ignoreEnemiesLayerMask = false;
        }
    }

    // ---- orientation ----

    private void Orient(Hit2D left, Hit2D right, bool tagMismatch)
    {
        var body = rigidBody2D!;
        float dt = Clock.Delta;
        if (state == State.Hang && ropeControl != null)
        {
            body.Rotation = ropeControl.GetPlayerAttachRotation();
            return;
        }
        if (left.Collider != null && right.Collider != null)
        {
            bool switchedOn = false;
            if (!groundOrient && localGravityOrient && playerModel != null && playerModel.groundOrient && state != State.Idle)
            {
                groundOrient = true;
                switchedOn = true;
            }
            if (Flipping && localGravityOrient)
            {
                body.Rotation = Mathf.LerpAngle(body.Rotation, UpAngle(-localGravityCandidateDir), dt * 13f);
                return;
            }
            if (groundCollider != null && !tagMismatch && groundOrient)
            {
                if (inputDirection.x != 0f && (localGravityCandidate == null || localGravityCandidate.IsRadial)) FacingProbes(ref left, ref right);
                var d = (left.Point - right.Point).Normalized;
                var n = new Vector2(d.y, -d.x);
                var groundBody = groundCollider.AttachedBody;
                bool dynamicGround = groundBody != null && !groundBody.IsKinematic;
                if (!(switchedOn || dynamicGround) || Vector2.Dot(n, -localGravityCandidateDir) > WallGroundDot)
                {
                    PhysicsHelper.PositionOnTerrain(Transform, left.Point, right.Point, dt * 12f, 1f, out _, out float rotation);
                    body.Rotation = rotation;
                    return;
                }
            }
            if (localGravityOrient) TurnToward(-localGravityCandidateDir, 300f);
            return;
        }

        Vector2 g;
        bool thrusting = jetPackTime < JetpackLimit;
        if (localGravityOrient)
            g = localGravityCandidate != localGravityDefault && inputJump && thrusting ? localGravityDefaultDir : localGravityCandidateDir;
        else
            g = thrusting ? localGravityDefaultDir : gravityDir;
        float rate;
        if (localGravityFastOrient) rate = 400f;
        else if (!localGravityOrient) rate = 200f;
        else if (localGravityCandidate != null && !localGravityCandidate.IsRadial) rate = 400f;
        else rate = 300f * (1f - Math.Clamp((localGravityDistance - 5f) / 20f, 0f, 0.9f));
        TurnToward(-g, rate);
    }

    /// <summary>
    /// Looks ahead for ground rising in front (a wall or a steep curve) at the height of the feet: first
    /// across gravity, then along the body; a hit takes the place of the front ground ray.
    /// </summary>
    private void FacingProbes(ref Hit2D left, ref Hit2D right)
    {
        var origin = BodyPosition + BodyUp * groundFacingOffset;
        var across = facingRight ? MathHelper.Vector2GetLeftPerp(gravityDir) : MathHelper.Vector2GetRightPerp(gravityDir);
        var along = facingRight ? BodyRight : -BodyRight;
        var hit = PhysicsHelper.Raycast2D(origin, across, 2f, defaultTerrainLayerMask, false, false);
        if (hit.Collider == null) hit = PhysicsHelper.Raycast2D(origin, along, 2f, defaultTerrainLayerMask, false, false);
        if (hit.Collider == null) return;
        if (facingRight) right = hit;
        else left = hit;
        gravityCheckOffsetFactor = 1f;
    }

    // ---- landed or airborne ----

    private void Land(bool groundChanged)
    {
        jumpTimer.Stop();
        jumpCount = 1;
        if (groundCollider != null)
        {
            groundTimer.Start();
            var ground = groundCollider;
            var groundTransform = ground.Transform;
            var rb = ground.AttachedBody;
            bool dynamicGround = rb != null && !rb.IsKinematic;
            if (dynamicGround)
            {
                if (!ground.SceneObject.CompareTag(Tags.SpringSwitch))
                {
                    if (!groundChanged && stickToGround)
                    {
                        var carried = groundTransform.TransformPoint(transformLocalPosition) - transformGlobalPosition;
                        rigidBody2D!.Position = BodyPosition + (Vector2)carried;
                    }
                    rb!.AddForceAtPosition(gravity, BodyPoint(groundCheck));
                }
            }
            else if (canParent && Transform.Parent != groundTransform)
            {
                SetParentKeepingPose(ground.SceneObject.Layer == Layers.DamageZone ? null : groundTransform);
            }

            var p = BodyPosition;
            transformGlobalPosition = new Vector3(p.x, p.y, Transform.Position.z);
            transformLocalPosition = groundTransform.InverseTransformPoint(transformGlobalPosition);
            if (trail != null) trail.SimulationTransform = dynamicGround ? null : groundTransform;

            int layer = ground.SceneObject.Layer;
            if (groundTimer.elapsed > DamageUnderfootDelay && (layer == Layers.DamageZone || layer == Layers.DamagePlayer))
            {
                var footTop = BodyPoint(groundCheck) + BodyUp * 0.7f;
                var zone = ground.SceneObject.Get<DamageZone>();
                if ((footTop - groundPosition).Magnitude < 0.6f && zone != null) zone.OnZoneStay(FirstBodyCollider);
            }
        }
        localGravityFastOrient = false;
        canAirControl = true;
    }

    private void Airborne(Body2D body)
    {
        groundCollider = null;
        groundTimer.Stop();
        if (canParent && wallClimb && wallCollider != null) SetParentKeepingPose(wallCollider.Transform);
        else SetParentKeepingPose(null);
        if (trail != null) trail.SimulationTransform = null;

        if (Vector2.Dot(gravityDir, body.Velocity) > 0.5f && state != State.Hang) Stomp();
    }

    /// <summary>Falling onto enemies: the first one that takes the hit bounces the player; the rest are spared.</summary>
    private void Stomp()
    {
        var centre = BodyPoint(groundCheck) + BodyUp * StompShift;
        Physics2D.OverlapCircleNonAlloc(centre, StompRadius, StompHits, 1 << Layers.Enemies);
        try
        {
            foreach (var hit in StompHits)
            {
                if (hit == null || !hit.SceneObject.CompareTag(Tags.Enemy)) continue;
                var enemy = hit.SceneObject.Get<ICharacterControl>();
                // An "Enemy" without a character to hurt is skipped.
                if (enemy == null || (enemy is EngineObject e && e == null) || enemy.GetHealth() <= 0f) continue;
                damageEvent.Reset();
                Messenger.Send<DamageEvent>(hit.SceneObject, "Damage", damageEvent);
                if (!damageEvent.damageHandled) continue;
                ExternalJump();
                break;
            }
        }
        finally
        {
            StompHits.Clear();
        }
    }

    // ---- the body's colliders ----

    /// <summary>The body colliders as the queries' ignore list; the queries skip its empty slots.</summary>
    private IReadOnlyList<Collider> BodyColliderList => (IReadOnlyList<Collider>)(object)bodyColliders;

    /// <summary>The first body collider present, or none.</summary>
    private Collider? FirstBodyCollider
    {
        get
        {
            foreach (var c in bodyColliders)
                if (c != null) return c;
            return null;
        }
    }
}
