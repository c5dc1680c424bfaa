using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

// The second half of the player's physics step: drive and air control, turning round, jumps and wall
// jumps, the jetpack, pushes, the glue to the ground, water, friction, the slope and wall holds, air
// drag and the depth offset. Every force of the step is summed and applied once; the velocity is read
// afresh where it is used and every change to it is written back at once.
public partial class PlayerControl
{
    /// <summary>Falling faster than this along up, a first jump first stops the fall.</summary>
    public const float JumpStopFall = 1f;

    /// <summary>A jump in water is this much stronger.</summary>
    public const float WaterJumpFactor = 1.2f;

    /// <summary>Gravity strength at which the jetpack gives its full force.</summary>
    public const float JetPackFullGravity = 60f;

    /// <summary>Rate at which the depth follows its reference, units per second.</summary>
    public const float DepthRate = 15f;

    private Vector2 Velocity
    {
        get => rigidBody2D!.Velocity;
        set => rigidBody2D!.Velocity = value;
    }

    private void MovementStep()
    {
        var body = rigidBody2D!;
        float dt = Clock.Delta;

        // Wall-jump steering.
        float x = inputDirection.x;
        float w = wallJump;
        if (w != 0f && jumpTimer.running)
        {
            x = x * w < 0f ? Mathf.LerpUnclamped(x, w, Math.Clamp(7f * MathF.Abs(w), 0f, 1f)) : MathF.Sign(w) * MathF.Max(MathF.Abs(x), MathF.Abs(w));
            wallJump = Mathf.MoveTowards(w, 0f, 2.5f * dt);
        }
        else wallJump = 0f;

        var right = MathHelper.Vector2GetLeftPerp(gravityDir);
        var L = -right;
        float vR = Vector2.Dot(Velocity, right);
        float vU = Vector2.Dot(Velocity, -gravityDir);

        airControlFactor = canAirControl ? MathF.Min(airControlFactor + 2f * dt, 1f) : MathF.Max(airControlFactor - dt, 0.3f);

        var u = Velocity;
        float speed = MathHelper.Vector2GetMagnitudeAndNormalize(ref u);

        float f = DriveFactor(x, vR, maxHorizontalSpeed) * airControlFactor;
        // Walking in the shallows is walking: the swimmer's weak drive and the pull that sinks a swimmer
        // against the water's lift would hold the player on a bank it walks up, its body mostly out
        // of the water and its lift.
        bool swimming = inWater && !Wading(x);
        if (swimming) f *= 0.4f;
        if (Flipping) f *= 1f - flipGravityTimer.elapsed / TakeOffTime;

        var m = right * (x * moveForce * f);
        var T = m;

        if (speed > maxSpeedLimit) Velocity = u * maxSpeedLimit;

        if (!localGravityFastOrient && ((x > 0f && !facingRight) || (x < 0f && facingRight))) Flip();

        if (jump)
        {
            var up = -localGravityDefaultDir;
            float vu = Vector2.Dot(up, Velocity);
            if (jumpCount >= 2 || vu < -JumpStopFall) Velocity -= up * vu;
            T += up * (jumpForce * (inWater ? WaterJumpFactor : 1f));
            // A jump off a wall pushes away from it: the direction as it stood at the start of this
            // step, before its decay, which would otherwise keep it below 1 on the very step it starts.
            if (MathF.Abs(w) >= 1f && jumpTimer.running)
            {
                T = T - m + right * (wallJumpForce * MathF.Sign(w));
                m = Vector2.Zero;
            }
        }
        else if (jetPack && (jetPackTime < JetpackLimit || JetpackLimit < 0f))
        {
            T += BodyUp * JetPackThrust(vU);
        }

        T += gravity;

        for (int i = externalForcePending.Count - 1; i >= 0; i--)
        {
            var entry = externalForcePending[i];
            externalForce += new Vector2(entry.x, entry.y);
            entry.z -= dt;
            if (entry.z > 0f) externalForcePending[i] = entry;
            else externalForcePending.RemoveAt(i);
        }
        if (externalForce.SqrMagnitude > 0f)
        {
            if (state == State.Hang) externalForce *= 0.5f;
            T += externalForce;
            externalForce = Vector2.Zero;
            externalForceTimer.Reset();
        }

        if ((jumpTimer.running && jumpTimer.elapsed < 0.2f) || (externalForceTimer.running && externalForceTimer.elapsed < 0.2f) || groundCollider == null)
            stickToGround = false;
        else if (groundTimer.running && groundTimer.elapsed > TakeOffTime)
            stickToGround = true;

        bool onSpring = groundCollider != null && groundCollider.SceneObject.CompareTag(Tags.SpringSwitch);
        if (onSpring) stickToGround = false;
        bool cancelGravity = !onSpring;

        if (swimming)
        {
            T += gravity * (inputJump ? 0.2f : 0.7f);
            Velocity += L * (Vector2.Dot(Velocity, L) * -0.04f);
        }
        else
        {
            T = HoldAndDrag(T, m, x, L, cancelGravity);
        }

        body.AddForce(T);
        postPhysicsStepVelocity = Velocity + T * dt;
        postPhysicsStepPosition = BodyPosition;

        FollowDepth(dt);

        inWater = false;
        jump = false;
    }

    /// <summary>Shallower than this (the player's centre below the surface) the player on the ground walks rather than swims.</summary>
    public const float WadingDepth = 1f;

    /// <summary>
    /// Walking through the shallows: in water less than <see cref="WadingDepth"/> deep, on the ground, the
    /// drive held (standing still, the water's rules hold it as a swimmer, so its lift does not bob it
    /// off the ground). The state already runs there rather than swims.
    /// </summary>
    private bool Wading(float x) => inWater && x != 0f && groundCollider != null && waterDepth < WadingDepth;

    /// <summary>
    /// The share of the drive: full when braking or turning, fading to 30 % as the speed along the
    /// input reaches <paramref name="maxHorizontalSpeed"/>.
    /// </summary>
    internal static float DriveFactor(float x, float vR, float maxHorizontalSpeed)
    {
        if (x * vR <= 0f) return 1f;
        float r = MathF.Min(MathF.Abs(vR) / maxHorizontalSpeed, 1f);
        return (1f - r * r) * 0.7f + 0.3f;
    }

    /// <summary>
    /// The jetpack's push along the body's up: the body's curve sets the force by the upward speed,
    /// eased for the first 0.7 s of a jump while rising, and scaled from 10 % in weightlessness to the
    /// full force at gravity 60. The easing works on this step's force only, so it never wears the
    /// body's force down from one jump to the next.
    /// </summary>
    private float JetPackThrust(float vU)
    {
        if (jetPackForceBySpeed != null) jetPackForce = jetPackForceBySpeed.Evaluate(vU);
        float force = jetPackForce;
        float vu = Vector2.Dot(BodyUp, Velocity);
        if (vu > 0f && jumpTimer.running && jumpTimer.elapsed < 0.7f)
        {
            float t = Math.Clamp((jumpTimer.elapsed - TakeOffTime) / 0.4f, 0f, 1f);
            force *= 1f - 0.3f * (1f - t) * MathF.Min(vu / 7f, 1f);
        }
        return MathHelper.RatioToRangeClamped(gravity.Magnitude / JetPackFullGravity, 0.1f * force, force);
    }

    /// <summary>Out of water: sideways friction, the holds on ground and walls, or air drag; returns the step's force.</summary>
    private Vector2 HoldAndDrag(Vector2 T, Vector2 m, float x, Vector2 L, bool cancelGravity)
    {
        bool grounded = groundCollider != null;
        bool atWall = wallClimb && wallCollider != null;
        float vL = Vector2.Dot(Velocity, L);
        float vR = -vL;
        if (grounded || atWall)
        {
            float k = MathF.Abs(vR) < 0.5f ? MathHelper.RatioToRange((2f * vL) * (2f * vL), 1f, 0.2f) : 0.2f - 0.1f * MathF.Abs(x);
            Velocity += L * (k * vR);
        }

        if (grounded)
        {
            if (!canInputControl) return T;
            float vG = Vector2.Dot(Velocity, gravityDir);
            if (!cancelGravity || vG < 0f) return T;
            if (groundCheckCollider) return T - gravity * (1f - MathF.Abs(x));
            if (_groundAlignment > WallGroundDot) return SlopeHold(T, x, vG);
            if (atWall) return WallHold(T, m);
            return T;
        }
        if (atWall) return WallHold(T, m);
        // Not clinging, the drive may not press the body into a face it touches: through the contact's
        // friction the press would hold the body up there, off the ground and unable to jump.
        if (x != 0f && PressedFace(m, out var face)) T -= face * Vector2.Dot(m, face);

        var D = L * (0.1f * vR);
        if (state == State.Attack && attackTimer.running && attackTimer.elapsed < 0.15f)
        {
            var up = -localGravityDefaultDir;
            float vu = Vector2.Dot(up, Velocity);
            if (vu < -1f) Velocity += up * (-0.5f * vu);
            T -= gravity * 0.7f;
        }
        else if (state == State.Hang) D *= 0.1f;
        D *= airControlFactor;
        if (!canAirControl) D *= MathF.Abs(x);
        Velocity += D;
        return T;
    }

    /// <summary>How near a face must be to the body along the drive for the drive to press into it.</summary>
    public const float PressReach = 0.05f;

    /// <summary>Spacing of the box's probe points along its sides.</summary>
    public const float PressSpacing = 0.1f;

    /// <summary>
    /// The steep face (a wall, not a floor) that the body touches along the drive <paramref name="m"/>,
    /// facing against it: the feet' circle swept along the drive, then the box above it probed from
    /// its sides that face the drive (a thin ledge's side meets the box alone, above the circle).
    /// </summary>
    private bool PressedFace(Vector2 m, out Vector2 normal)
    {
        normal = Vector2.Zero;
        var along = m.Normalized;
        int mask = defaultTerrainLayerMask | defaultWallLayerMask;
        foreach (var collider in bodyColliders)
        {
            if (collider == null || !collider.IsActiveAndEnabled || collider.IsTrigger) continue;
            if (collider is CircleCollider circle)
            {
                var centre = BodyPoint(circle.Offset.x, circle.Offset.y);
                float radius = MathF.Max(circle.Radius - FeetInset, 0.01f);
                PhysicsHelper.CircleCast2DAllFilterCollisionNonAlloc(centre, radius, along, PressReach + FeetInset, mask, false, false, BodyColliderList, groundHits);
                if (PressedHit(groundHits, along, ref normal)) return true;
            }
            else if (collider is BoxCollider box && BoxPressed(box, along, mask, ref normal)) return true;
        }
        return false;
    }

    /// <summary>Rays along the drive from points every <see cref="PressSpacing"/> on the box's sides that face it, each from just inside the side.</summary>
    private bool BoxPressed(BoxCollider box, Vector2 along, int mask, ref Vector2 normal)
    {
        var h = box.Size * 0.5f;
        var o = box.Offset;
        // The drive in the body's frame picks the sides it leads with.
        var local = new Vector2(Vector2.Dot(along, BodyRight), Vector2.Dot(along, BodyUp));
        for (int side = 0; side < 2; side++)
        {
            float lead = side == 0 ? local.x : local.y;
            if (MathF.Abs(lead) < 1e-3f) continue;
            float half = side == 0 ? h.y : h.x;
            int n = Math.Max(1, (int)MathF.Ceiling(2f * half / PressSpacing));
            for (int i = 0; i <= n; i++)
            {
                float t = -half + 2f * half * i / n;
                var p = side == 0
                    ? new Vector2(o.x + MathF.Sign(lead) * (h.x - FeetInset), o.y + t)
                    : new Vector2(o.x + t, o.y + MathF.Sign(lead) * (h.y - FeetInset));
                var from = BodyPoint(p.x, p.y);
                PhysicsHelper.Linecast2DAllFilterCollisionNonAlloc(from, from + along * (PressReach + FeetInset), mask, false, false, BodyColliderList, groundHits);
                if (PressedHit(groundHits, along, ref normal)) return true;
            }
        }
        return false;
    }

    /// <summary>The first hit on a steep face turned against the drive.</summary>
    private bool PressedHit(List<Hit2D> hits, Vector2 along, ref Vector2 normal)
    {
        foreach (var hit in hits)
        {
            if (MathF.Abs(Vector2.Dot(hit.Normal, gravityDir)) >= WallGroundDot || Vector2.Dot(hit.Normal, along) >= 0f) continue;
            normal = hit.Normal;
            return true;
        }
        return false;
    }

    /// <summary>Clinging to a wall: the slide loses 20 % per step, only the drive into the wall stays, and 30 % of gravity pulls.</summary>
    private Vector2 WallHold(Vector2 T, Vector2 m)
    {
        Velocity += gravityDir * (-0.2f * Vector2.Dot(Velocity, gravityDir));
        float dm = Vector2.Dot(wallNormal, m);
        if (dm < 0f) T = T - m + wallNormal * dm;
        return T - gravity * 0.7f;
    }

    /// <summary>
    /// Holding on a slope found by the rays: when this step's fall would pass the height at which the
    /// foot circle rests on the slope, gravity is cancelled, the fall stopped and the body moved half
    /// way down; resting within 0.01 only cancels gravity. Needs a circle as the first body collider.
    /// </summary>
    private Vector2 SlopeHold(Vector2 T, float x, float vG)
    {
        if (FirstBodyCollider is not CircleCollider circle || circle == null) return T;
        float r = circle.Radius;
        var o = circle.Offset;
        var c = groundPosition + _groundNormal * r;
        var along = MathHelper.Vector2GetLeftPerp(_groundNormal);
        if (!MathHelper.Vector2GetLineIntersectionPoint(groundPosition, groundPosition + gravityDir, c, c + along, out var q)) return T;
        float gap = Vector2.Dot(q - BodyPosition, gravityDir) + o.y;
        if (vG * Clock.Delta > gap)
        {
            T -= gravity * (1f - MathF.Abs(x));
            Velocity -= gravityDir * (_groundAlignment * vG);
            rigidBody2D!.Position = BodyPosition + gravityDir * (0.5f * _groundAlignment * gap);
        }
        else if (MathF.Abs(gap) < 0.01f) T -= gravity * (1f - MathF.Abs(x));
        return T;
    }

    /// <summary>On the ground the depth follows its reference; without one it returns to 0 anywhere.</summary>
    private void FollowDepth(float dt)
    {
        float z = Transform.Position.z;
        float target;
        if (zOffsetRef != null)
        {
            if (groundCollider == null) return;
            target = zOffsetRef.Position.z;
        }
        else target = 0f;
        if (z == target) return;
        PoseTransformToBody(Mathf.MoveTowards(z, target, DepthRate * dt));
    }
}
