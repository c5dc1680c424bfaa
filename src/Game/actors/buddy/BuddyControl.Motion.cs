using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Actors;

public partial class BuddyControl
{
    /// <summary>Frames between two looks for the field, the ground and a wall ahead.</summary>
    public const uint FieldCheckCycle = 30;

    /// <summary>Degrees a second the cat turns toward its field between checks: radial, fixed.</summary>
    public const float RadialTurnSpeed = 300f, FixedTurnSpeed = 200f;

    /// <summary>Seconds without ground after which a fallen cat is gone.</summary>
    public const float FallTime = 10f;

    /// <summary>The ground under the cat; a new one forgets the nearest-point indices of the old.</summary>
    public void SetGroundCollider(Collider? collider)
    {
        if (ReferenceEquals(collider, groundCollider)) return;
        groundCollider = collider;
        colliderPathId = -1;
        colliderPointId = -1;
    }

    /// <summary>Field and ground (fully on check frames, cheaply between), parenting and fall, then the turn.</summary>
    private void UpdateMotion()
    {
        if (StaggeredFrames.IsTurnOf(Transform, FieldCheckCycle)) FieldCheck();
        else FollowField();
        if (CharacterGround.FollowGround(Transform, groundCollider, fallTimer, parent: true))
        {
            Destroy(SceneObject);
            return;
        }
        UpdateTurn();
    }

    /// <summary>
    /// The field of strictly highest priority at the cat (else the last radial one), the two ground
    /// probes with a wall ahead counting as ground, the body's rotation from them, and the gravity.
    /// </summary>
    public void FieldCheck()
    {
        localGravityCurrent = CharacterGround.ChooseZone((Vector2)Transform.Position, null, ref localGravityDefault, parentTies: false);
        var zone = localGravityCurrent;
        if (zone == null) return;
        var up = Transform.Up;
        PhysicsHelper.DoubleRaycastDown(Transform.Position, -up, 3f, new Vector2(0.5f, 0.5f), defaultTerrainLayerMask, out var left, out var right, null);
        if (left && right)
        {
            if (CharacterGround.WallAhead(Transform.Position, up, gravity, facingRight, defaultTerrainLayerMask, out var wall))
            {
                if (facingRight) right = wall;
                else left = wall;
            }
            PhysicsHelper.PositionOnTerrain(Transform, left, right, 12f * Clock.Delta, 0f, out _, out float rotation);
            if (rigidBody2D != null) rigidBody2D.Rotation = rotation;
            SetGroundCollider(left.Collider);
        }
        else
        {
            SetGroundCollider(zone.ShapeCollider);
        }
        if (zone.IsRadial) PullToGround(fullSearch: true);
        else gravityDir = LocalGravityQuery.WorldGravity(zone);
        gravity = gravityDir * gravityForce;
    }

    /// <summary>Between checks: the gravity of the field the cat has, and a bounded turn toward standing upright in it.</summary>
    private void FollowField()
    {
        var zone = localGravityCurrent;
        if (zone == null) return;
        float dt = Clock.Delta;
        Quaternion target;
        float maxDegrees;
        if (zone.IsRadial)
        {
            if (groundCollider == null) SetGroundCollider(zone.ShapeCollider);
            PullToGround(fullSearch: false);
            target = Quaternion.FromToRotation(Vector3.Up, new Vector3(-gravityDir.x, -gravityDir.y, 0f));
            maxDegrees = RadialTurnSpeed * dt;
        }
        else
        {
            gravityDir = LocalGravityQuery.WorldGravity(zone);
            target = Quaternion.Identity;
            maxDegrees = FixedTurnSpeed * dt;
        }
        gravity = gravityDir * gravityForce;
        if (rigidBody2D != null) rigidBody2D.Rotation = Quaternion.RotateTowards(Transform.Rotation, target, maxDegrees).EulerAngles.z;
    }

    // Which way the ground's path runs, for the warm-started search.
    [NotStored] private PathWinding _groundWinding;

    /// <summary>Gravity toward the nearest point of the ground: warm-started from the last path and vertex unless asked for a full search.</summary>
    private void PullToGround(bool fullSearch)
    {
        if (groundCollider == null) return;
        var position = (Vector2)Transform.Position;
        var nearest = _groundWinding.FollowNearestPoint(groundCollider, position, ref colliderPathId, ref colliderPointId, fullSearch);
        gravityDir = (nearest - position).Normalized;
    }

    /// <summary>True while the figure is still swinging round toward the facing.</summary>
    public bool IsTurning => anim != null && (facingRight ? animFlipTime > 0f : animFlipTime < 1f);

    /// <summary>The turn: the figure swings through its yaw in 0.5 s (a third faster running) while the cat stands.</summary>
    private void UpdateTurn()
    {
        if (!IsTurning) return;
        float step = (state == State.Run ? 3f : 2f) * Clock.Delta;
        animFlipTime = FacingTurn.Step(anim!.Transform, animLocalEulerAngles, animLocalPosition, animFlipTime, facingRight, step);
        moveInput = 0f;
    }

    // ---- the physics step ----

    protected internal override void OnPhysicsStep()
    {
        var body = rigidBody2D;
        if (!canUpdate || body == null) return;
        var velocity = body.Velocity;
        var force = Step(ref velocity, Clock.Delta);
        body.Velocity = velocity;
        body.AddForce(force);
    }

    /// <summary>
    /// One physics step on <paramref name="velocity"/>: the sideways speed cut to the limit and the
    /// speed along the ground damped; returns the force to apply (drive and gravity).
    /// </summary>
    public Vector2 Step(ref Vector2 velocity, float dt)
    {
        var local = Transform.InverseTransformDirection(new Vector3(velocity.x, velocity.y, 0f));
        float lx = local.x;
        float move = facingRight ? moveInput : -moveInput;
        var right = (Vector2)Transform.Right;
        float speed = MathF.Abs(lx);
        float w = moveSpeed > 0f ? MathF.Min(speed / moveSpeed, 1f) : 1f;
        Vector2 drive;
        if (!useAnimRootMotion)
        {
            drive = right * (move * moveForce * ((1f - w * w) * 0.5f + 0.5f));
        }
        else if (dt > 0f)
        {
            var along = MathHelper.Vector2GetLeftPerp(gravityDir);
            drive = (animMoveVelocity - along * Vector2.Dot(along, velocity)) / dt;
            if (drive.SqrMagnitude > moveForce * moveForce) drive = drive.Normalized * moveForce;
        }
        else
        {
            drive = Vector2.Zero;
        }
        if (speed > moveSpeed) velocity += (lx > 0f ? right : -right) * (moveSpeed - speed);
        if (groundCollider != null)
        {
            var n = new Vector2(gravityDir.y, -gravityDir.x);
            float s = Vector2.Dot(velocity, n);
            velocity += n * (-FrictionFactor(s, move) * s);
        }
        return drive + gravity;
    }

    /// <summary>The share of the speed along the ground <paramref name="s"/> taken away in a step: 1 at rest to 0.2 at half a unit a second, then 0.2, or 0.1 under full drive.</summary>
    public static float FrictionFactor(float s, float move) =>
        MathF.Abs(s) < 0.5f ? MathHelper.RatioToRange(4f * s * s, 1f, 0.2f) : 0.2f - 0.1f * MathF.Abs(move);
}
