using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

// The lander's physics step: ground probes, hull orientation, resting and riding moving ground, the
// stomp, the speed cap, the engines, gravity, sliding damping and the settling onto the ground, all
// as continuous forces on the lander's body.
public partial class LanderControl
{
    /// <summary>Above this dot of the hull's down axis and gravity the probes look along gravity.</summary>
    public const float ProbeAlignDot = 0.7f;

    /// <summary>Length of the side rays, their offset to either side and their start behind the lander.</summary>
    public const float SideRayLength = 3f, SideRayOffset = 0.5f, SideRayBack = 0.5f;

    /// <summary>A left-ray hit is taken only nearer than this.</summary>
    public const float LeftRayAccept = 2f;

    /// <summary>Torque of the orientation assist per radian (the angle is clamped to ±2).</summary>
    public const float OrientTorque = 300f;

    /// <summary>A parked lander rights itself beyond this tilt, degrees, at 5 × step length per step.</summary>
    public const float UprightDeadZone = 5f, UprightRate = 5f;

    /// <summary>For this long after a take-off the lander counts as flying.</summary>
    public const float TakeOffWindow = 0.3f;

    /// <summary>The stomp: falling speed above which it hits, its circle's shift up from "groundCheck" and radius.</summary>
    public const float StompSpeed = 0.5f, StompShift = 0.3f, StompRadius = 0.5f;

    /// <summary>With the assist on, the main engine fires by itself above this falling speed.</summary>
    public const float BrakeSpeed = 5f;

    /// <summary>Steering torque of a side thruster without the main engine.</summary>
    public const float SteerTorque = 200f;

    /// <summary>No sticking to the ground for this long after an external force.</summary>
    public const float NoStickAfterForce = 0.2f;

    /// <summary>The lander sticks to the ground after resting this long.</summary>
    public const float StickAfterRest = 0.3f;

    /// <summary>The steepest ground the lander settles on (dot of its normal and up).</summary>
    public const float SettleMinDot = 0.65f;

    /// <summary>Within this of its resting height gravity no longer pulls the lander in.</summary>
    public const float RestTolerance = 0.01f;

    private readonly List<Collider> _stompHits = new();
    private bool _warnedNoCircle;

    protected internal override void OnPhysicsStep()
    {
        // A lander without a body has nothing to move.
        if (!canUpdate || rigidBody2D == null) return;
        var body = rigidBody2D;
        float dt = Clock.StepLength;
        // The body's own turn: a rotation written since the last step is not on the transform yet.
        float turn = body.Rotation * Mathf.Deg2Rad;
        var up = new Vector2(-MathF.Sin(turn), MathF.Cos(turn));
        var p0 = body.Position;

        bool groundChanged = ProbeGround(p0, up);
        Orient(body, up, dt);
        RestOrFly(body, up, groundChanged);
        CapSpeed(body);
        Vector2 force = FireEngines(body, up, p0, dt);
        force = TakeExternalForce(force);
        UpdateSticking();
        if (groundCollider != null)
        {
            DampSliding(body);
            if (canInputControl && (playerHealth == null || playerHealth.health >= 1)) force = Settle(body, p0, force, dt);
        }

        body.AddForce(force);
        inWater = false;
    }

    /// <summary>
    /// Finds the ground: the probe from the centre to "groundCheck", else the nearer of the side rays (along gravity
    /// while the hull is near upright). True when the ground collider is not the last step's.
    /// </summary>
    private bool ProbeGround(Vector2 p0, Vector2 up)
    {
        groundPosition = Vector2.Zero;
        var previous = groundCollider;
        var checkPoint = groundCheck == null ? p0 - up : (Vector2)groundCheck.Position;
        var centreHit = PhysicsHelper.Linecast2D(p0, checkPoint, defaultTerrainLayerMask, false, false, landerPlatform);
        groundCollider = centreHit.Collider;

        var down = -up;
        if (Vector2.Dot(down, gravityDir) > ProbeAlignDot) down = gravityDir;
        PhysicsHelper.DoubleRaycastDown(new Vector3(p0.x, p0.y, 0f), new Vector3(down.x, down.y, 0f), SideRayLength,
            new Vector2(SideRayOffset, SideRayBack), defaultTerrainLayerMask, out Hit2D left, out Hit2D right, landerPlatform);

        if (centreHit)
        {
            groundCheckCollider = true;
            groundPosition = centreHit.Point;
            groundNormal = centreHit.Normal;
        }
        else
        {
            float best = float.PositiveInfinity;
            Hit2D taken = default;
            if (left && left.Distance < LeftRayAccept)
            {
                taken = left;
                best = left.Distance;
            }
            if (right && right.Distance < best) taken = right;
            if (taken)
            {
                groundCollider = taken.Collider;
                groundNormal = taken.Normal;
                var along = new Vector2(-groundNormal.y, groundNormal.x);
                if (!MathHelper.Vector2GetLineIntersectionPoint(taken.Point, taken.Point + along, p0, p0 + down, out groundPosition))
                    groundPosition = p0 + down * (taken.Distance - SideRayBack);
            }
            groundCheckCollider = false;
        }
        return groundCollider != previous;
    }

    /// <summary>Turns the hull: the assist towards gravity's up, or a parked lander righting itself.</summary>
    private void Orient(Body2D body, Vector2 up, float dt)
    {
        if (orientToGravity)
        {
            float angle = MathHelper.Vector3GetAngle(new Vector3(up.x, up.y, 0f), new Vector3(-gravityDir.x, -gravityDir.y, 0f), Vector3.Forward);
            body.AddTorque(Math.Clamp(angle, -2f, 2f) * OrientTorque);
        }
        else if (externalControled == null)
        {
            if (MathF.Abs(MathHelper.Vector2GetAngle(up, -gravityDir)) > UprightDeadZone)
            {
                float target = MathHelper.Vector2GetAngle(new Vector2(0f, 1f), -gravityDir);
                body.Rotation = Mathf.LerpAngle(body.Rotation, target, UprightRate * dt);
            }
        }
    }

    /// <summary>Resting (in water or on ground, not just taken off): rides the ground; flying: unparented, and may stomp.</summary>
    private void RestOrFly(Body2D body, Vector2 up, bool groundChanged)
    {
        bool takingOff = throttleTimer.running && throttleTimer.elapsed < TakeOffWindow;
        bool resting = !takingOff && (inWater || groundCollider != null);
        if (!resting)
        {
            groundTimer.Stop();
            Unparent();
            if (Vector2.Dot(body.Velocity, gravityDir) > StompSpeed) Stomp(up);
        }
        else
        {
            throttleTimer.Stop();
            if (groundCollider != null) RideGround(body, groundChanged);
        }
    }

    /// <summary>Caps the speed at the speed limit times its factor.</summary>
    private void CapSpeed(Body2D body)
    {
        float limit = maxSpeedLimit * maxSpeedFactor;
        var velocity = body.Velocity;
        if (velocity.Magnitude > limit) body.Velocity = velocity.Normalized * limit;
    }

    /// <summary>
    /// The engines: with the throttle (or the assist braking a fall) the main engine and a side thruster push the hull;
    /// without, a side thruster only steers. Returns the step's force so far: gravity when the main engine is off.
    /// </summary>
    private Vector2 FireEngines(Body2D body, Vector2 up, Vector2 p0, float dt)
    {
        throttleDir = up;
        var force = Vector2.Zero;
        bool braking = orientToGravity && Vector2.Dot(body.Velocity, gravityDir) > BrakeSpeed;
        if (throttle || braking)
        {
            float F = throttleForce * maxSpeedFactor;
            float main = 0.5f * F + (gravityForce > 0f ? 0.5f * F * gravity.Magnitude / gravityForce : 0f);
            float side = 0.7f * throttleForce * (1f + 0.3f * (maxSpeedFactor - 1f));
            throttleGauge = MathF.Min(throttleGauge + dt, 1f);
            var rightSide = new Vector2(throttleDir.y, -throttleDir.x);
            if (throttleLeft)
            {
                body.AddForceAtPosition(throttleDir * side, p0 + rightSide);
                main = MathF.Max(main - side, 0f);
            }
            else if (throttleRight)
            {
                body.AddForceAtPosition(throttleDir * side, p0 - rightSide);
                main = MathF.Max(main - side, 0f);
            }
            // The gravity-dependent share stands in for gravity: none is added in such a step.
            body.AddForce(throttleDir * main * throttleGauge);
        }
        else
        {
            throttleGauge = 0f;
            if (throttleLeft) body.AddTorque(SteerTorque);
            else if (throttleRight) body.AddTorque(-SteerTorque);
            force += gravity;
        }
        return force;
    }

    /// <summary>Adds the external force of this step, if any, to force and clears it; restarts its timer.</summary>
    private Vector2 TakeExternalForce(Vector2 force)
    {
        if (externalForce == Vector2.Zero) return force;
        force += externalForce;
        externalForce = Vector2.Zero;
        externalForceTimer.Reset();
        return force;
    }

    /// <summary>Sticks to the ground after resting a while; not while steering, just after an external force, or in the air.</summary>
    private void UpdateSticking()
    {
        if (groundCollider == null || throttleLeft || throttleRight || (externalForceTimer.running && externalForceTimer.elapsed < NoStickAfterForce))
            stickToGround = false;
        else if (groundTimer.elapsed > StickAfterRest)
            stickToGround = true;
    }

    /// <summary>Damps sliding along the ground (across gravity): slow slides nearly stop, fast ones lose a fifth.</summary>
    private void DampSliding(Body2D body)
    {
        var t = new Vector2(gravityDir.y, -gravityDir.x);
        var v = body.Velocity;
        float vt = Vector2.Dot(v, t);
        float k = MathF.Abs(vt) < 0.5f ? 1f - 0.8f * (2f * vt) * (2f * vt) : 0.2f;
        body.Velocity = v - t * (vt * k);
    }

    /// <summary>Rests on the ground: parented to static or kinematic ground, carried by the position of dynamic ground once sticking.</summary>
    private void RideGround(Body2D body, bool groundChanged)
    {
        groundTimer.Start();
        var ground = groundCollider!.Transform;
        var groundBody = groundCollider.SceneObject.Get<Body2D>();
        if (groundBody != null && groundBody.BodyType == BodyType.Dynamic)
        {
            if (!groundChanged && stickToGround)
            {
                var move = ground.TransformPoint(transformLocalPosition) - transformGlobalPosition;
                body.Position += new Vector2(move.x, move.y);
            }
        }
        else if (canParent && Transform.Parent != ground)
        {
            Transform.SetParent(ground, worldPositionStays: true);
        }
        var p = body.Position;
        transformGlobalPosition = new Vector3(p.x, p.y, Transform.Position.z);
        transformLocalPosition = ground.InverseTransformPoint(transformGlobalPosition);
    }

    /// <summary>Stands on the ground without sinking or bouncing; returns the step's force.</summary>
    private Vector2 Settle(Body2D body, Vector2 p0, Vector2 force, float dt)
    {
        float vg = Vector2.Dot(body.Velocity, gravityDir);
        if (vg < 0f) return force;
        if (groundCheckCollider) return force - gravity;

        float d = Vector2.Dot(groundNormal, -gravityDir);
        if (d <= SettleMinDot) return force;
        if (bodyColliders.Length == 0 || bodyColliders[0] is not CircleCollider circle)
        {
            if (!_warnedNoCircle)
            {
                _warnedNoCircle = true;
                Log.Warning($"LanderControl '{Name}': the first body collider is not a circle; the lander does not settle on ground found by its side rays.", this);
            }
            return force;
        }
        float r = circle.Radius;
        var n = groundNormal;
        var touch = groundPosition + n * r;
        if (!MathHelper.Vector2GetLineIntersectionPoint(groundPosition, groundPosition + gravityDir, touch, touch + new Vector2(-n.y, n.x), out Vector2 X))
            return force;
        float e = Vector2.Dot(X - p0, gravityDir) + circle.Offset.y;
        if (vg * dt > e)
        {
            body.Velocity -= gravityDir * (vg * d);
            body.Position += gravityDir * (0.5f * d * e);
            return force - gravity;
        }
        return MathF.Abs(e) < RestTolerance ? force - gravity : force;
    }

    /// <summary>Falling on enemies: the first living one under the lander takes the stomp's damage.</summary>
    private void Stomp(Vector2 up)
    {
        var from = groundCheck == null ? (Vector2)Transform.Position - up : (Vector2)groundCheck.Position;
        int found = Physics2D.OverlapCircleNonAlloc(from + up * StompShift, StompRadius, _stompHits, 1 << Layers.Enemies);
        for (int i = 0; i < found; i++)
        {
            var hit = _stompHits[i];
            if (!hit.SceneObject.CompareTag(Tags.Enemy)) continue;
            var character = CharacterOf(hit.SceneObject);
            if (character == null || character.GetHealth() <= 0f) continue;
            damageEvent.Reset();
            Messenger.Send<DamageEvent>(character.GetActorComponent().SceneObject, "Damage", damageEvent);
            return;
        }
    }

    /// <summary>The character an enemy collider belongs to: on its object or the nearest parent.</summary>
    private static ICharacterControl? CharacterOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.GetAll<Component>())
                if (c is ICharacterControl character) return character;
        return null;
    }
}
