/*
 * Moves the enemy's body and bends its spine to the ground. UpdatePath, run from the walk state's
 * tick, puts pathPosition somewhere along the path; OnPhysicsStep then reads that point with
 * moveInput and the gravity fields, turns the body and gives the rigid body a velocity and a
 * force. After the frame, UpdateSpineIK tilts the first and last spine bones and then places the
 * snapped colliders on them, so those always follow the bent pose. The gravity direction, ground
 * collider and nearest-point indices used here are set by the sensing code.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Actors;

public partial class EnemyControl
{
    /// <summary>Turn, drive, speed limit, own gravity and damping, in that order; nothing once dead.</summary>
    protected internal override void OnPhysicsStep()
    {
        var body = rigidBody2D;
        if (health <= 0f || body == null) return;
        float dt = Clock.Delta;
        var position = (Vector2)Transform.Position;
        // Transform.Right does not change sign with the facing, so the input does. Branches that
        // aim drive straight at the path point put m back to moveInput, because their direction
        // already carries the sign.
        float m = facingRight ? moveInput : -moveInput;
        var drive = (Vector2)Transform.Right;
        var toPath = (Vector2)pathPosition - position;
        if (Is(KindRule.Swims))
        {
            if (toPath != Vector2.Zero)
            {
                drive = toPath.Normalized;
                var side = MathHelper.Vector2GetLeftPerp(drive);
                // The body's up is normally square to the swimming direction. Within about 37
                // degrees of the gravity line (dot over 0.8) that would lay the swimmer on its
                // side, so up is taken against gravity; the next line keeps up from pointing down.
                if (MathF.Abs(Vector2.Dot(drive, gravityDir)) > 0.8f) side = -gravityDir;
                if (Vector2.Dot(side, gravityDir) > 0f) side = -side;
                TurnBodyToward(side, 200f * dt);
            }
            m = moveInput;
        }
        else if (Is(KindRule.PlacedOnPath))
        {
            body.MovePosition((Vector2)pathPosition);
            if (currentNode != null)
            {
                float a = MathHelper.Vector2GetAngle(Vector2.Up, (Vector2)currentNode.Up);
                var approached = ApproachedNode;
                // The node ahead takes over the tilt once it is nearer than about 5.5 units (30
                // squared units), so the turn begins before arrival. An idle enemy keeps the tilt
                // of the node it is on.
                if (state != State.Idle && approached != null && (approached.Position - Transform.Position).SqrMagnitude < 30f)
                    a = MathHelper.Vector2GetAngle(Vector2.Up, (Vector2)approached.Up);
                body.Rotation = Mathf.LerpAngle(body.Rotation, a, dt * 20f);
            }
        }
        else if (raycastRotationTime > 0f)
        {
            body.Rotation = Mathf.LerpAngle(body.Rotation, raycastRotation, dt * 12f);
            // The ground probe sets this time on sensing frames: 0.01 for plain ground, which
            // lasts a single step of 0.02 s, or 0.7 for a wall ahead, so that the turn up the wall
            // outlives the probe. Once it runs out, gravity steers the turn again.
            raycastRotationTime -= dt;
        }
        else if (localGravityCurrent != null)
        {
            bool flier = Is(KindRule.Flies);
            if (localGravityCurrent.IsRadial && flier && path != null)
            {
                var approached = ApproachedNode;
                if (currentNode != null && approached != null)
                {
                    // The heading is blended by progress along the segment: at pathOffset 0.25 it
                    // is three quarters the current node's forward and one quarter the next one's.
                    // Without both nodes the flier keeps its rotation.
                    var f = currentNode.Forward * (1f - pathOffset) + approached.Forward * pathOffset;
                    TurnBodyToward(new Vector2(f.x, f.y), 200f * dt);
                }
            }
            else if (localGravityCurrent.IsRadial)
            {
                TurnBodyToward(-gravityDir, orientSpeed * dt);
            }
            else
            {
                var up = MathHelper.Vector2RotateTowards((Vector2)Transform.Up, -gravityDir, orientSpeed * dt);
                body.Rotation = MathHelper.Vector2GetAngle(Vector2.Up, up);
            }
            if (flier)
            {
                // A flier heads straight for the path point, and on the point itself the zero
                // vector gives no drive.
                drive = toPath == Vector2.Zero ? toPath : toPath.Normalized;
                m = moveInput;
            }
        }

        var velocity = body.Velocity;
        var local = Transform.InverseTransformDirection(new Vector3(velocity.x, velocity.y, 0f));
        bool whole = Is(KindRule.FullSpeedLimit);
        // Kinds without the full limit are measured only along their own right axis, so falling or
        // jumping speed is neither counted nor cut.
        float speed = whole ? new Vector2(local.x, local.y).Magnitude : MathF.Abs(local.x);
        var force = DriveForce(drive, m, speed, velocity, dt);
        if (speed > moveSpeed)
        {
            var s = whole ? velocity.Normalized : (local.x > 0f ? (Vector2)Transform.Right : -(Vector2)Transform.Right);
            // Only the excess is removed: at 7 along the right axis with moveSpeed 5, 2 is taken
            // off and the velocity across that axis stays.
            velocity += s * (moveSpeed - speed);
        }
        force += gravity;
        if (Is(KindRule.Flies)) force -= gravity;
        // Damp may also take gravity out of the force, so it has to run before the force is handed
        // to the body.
        velocity = Damp(velocity, ref force, m);
        body.Velocity = velocity;
        body.AddForce(force);
    }

    /// <summary>The node being approached on the path walk, or null.</summary>
    private Transform? ApproachedNode
    {
        // targetNode is an enumerator over the path's nodes that UpdatePath advances; it becomes
        // null when a Bezier walk runs out of nodes.
        get
        {
            if (targetNode == null) return null;
            var t = targetNode.Current;
            return t.OrNull();
        }
    }

    /// <summary>Turns the body's up toward <paramref name="up"/> by at most <paramref name="maxDegrees"/>.</summary>
    private void TurnBodyToward(Vector2 up, float maxDegrees)
    {
        var target = Quaternion.FromToRotation(Vector3.Up, new Vector3(up.x, up.y, 0f));
        // The body's rotation is one angle about z, so only that part of the turned quaternion is
        // kept. The caller must have checked the rigid body for null.
        rigidBody2D!.Rotation = Quaternion.RotateTowards(Transform.Rotation, target, maxDegrees).EulerAngles.z;
    }

    /// <summary>
    /// The drive: the root motion's velocity change bounded by <see cref="moveForce"/>, or the
    /// direction times the input at full force from rest falling to half at <see cref="moveSpeed"/>.
    /// </summary>
    public Vector2 DriveForce(Vector2 drive, float m, float speed, Vector2 velocity, float dt)
    {
        if (useAnimRootMotion)
        {
            if (dt <= 0f) return Vector2.Zero;
            var along = MathHelper.Vector2GetLeftPerp(gravityDir);
            // Only the velocity along the ground is compared with the animation's: 3 wanted, 1
            // present and a step of 0.02 s give 100, which the next line caps at moveForce. Drive
            // and input play no part in this mode.
            var d = (animMoveVelocity - along * Vector2.Dot(along, velocity)) / dt;
            if (d.Magnitude > moveForce) d = d.Normalized * moveForce;
            return d;
        }
        // At half of moveSpeed u is 0.5 and the factor 0.875. Clamping u keeps the factor from
        // dropping below a half above moveSpeed, and a moveSpeed of zero counts as full speed
        // instead of dividing by zero.
        float u = moveSpeed > 0f ? MathF.Min(speed / moveSpeed, 1f) : 1f;
        return drive * (m * moveForce * ((1f - u * u) * 0.5f + 0.5f));
    }

    /// <summary>
    /// Water takes 4 % of the velocity each step (and the swimmers' gravity); on the ground the speed
    /// along it is damped, fully at rest, by 0.2 from half a unit a second, 0.1 under full input.
    /// </summary>
    public Vector2 Damp(Vector2 velocity, ref Vector2 force, float m)
    {
        var side = new Vector2(gravityDir.y, -gravityDir.x);
        float vs = Vector2.Dot(velocity, side);
        if (inWater)
        {
            if (Is(KindRule.Swims)) force -= gravity;
            // The share is per step, not per second, so it depends on the physics rate. Returning
            // here leaves out the ground damping, even with a ground collider set.
            return velocity - velocity * 0.04f;
        }
        if (groundCollider == null) return velocity;
        // The ratio 4 * vs * vs reaches 1 at half a unit a second, where the first formula meets
        // the 0.2 of the second without input. Below that speed the input is ignored.
        float k = MathF.Abs(vs) < 0.5f ? MathHelper.RatioToRange(4f * vs * vs, 1f, 0.2f) : 0.2f - 0.1f * MathF.Abs(m);
        return velocity + side * (-vs * k);
    }

    // ---- the path ----

    /// <summary>Steers the path point along the walk: Bezier segments by arc length, straight legs flattened onto the ground.</summary>
    public void UpdatePath(float deltaTime)
    {
        // With no path or no node left, the point stays on the enemy itself, so movers that steer
        // toward it have nowhere to go.
        pathPosition = Transform.Position;
        var target = ApproachedNode;
        if (path == null || target == null) return;
        var position = Transform.Position;
        if (path.IsBezier)
        {
            if (currentNode == null)
            {
                var p = Vector2.MoveTowards((Vector2)position, (Vector2)target.Position, moveSpeed * deltaTime);
                pathPosition = new Vector3(p.x, p.y, position.z);
                // There is no curve without a node behind, so the approach is a straight line. An
                // offset of 1 makes the arrival block below run in this same call.
                if ((position - pathPosition).SqrMagnitude < 0.5f) pathOffset = 1f;
            }
            else
            {
                PathDefinition.BezierSegment(currentNode, target, path.bezierCPOffset, path.bezierCPNodeTangent, out var p0, out var p1, out var p2, out var p3);
                pathPosition = MathHelper.MoveOnBezierCurve(p0, p1, p2, p3, ref pathOffset, moveSpeed * deltaTime);
            }
            if (pathOffset >= 1f)
            {
                currentNode = target;
                // The next segment starts at offset 0. After the last node targetNode is dropped,
                // and later calls return early with the point on the enemy.
                if (targetNode!.MoveNext()) pathOffset = 0f;
                else targetNode = null;
                if (path.pathType == PathDefinition.ePathType.BezierLine) pathPosition = currentNode.Position;
            }
            else
            {
                FaceThePathPoint();
            }
            return;
        }
        if (pathMoveTowards)
        {
            var p = Vector2.MoveTowards((Vector2)position, (Vector2)target.Position, moveSpeed * deltaTime);
            pathPosition = new Vector3(p.x, p.y, position.z);
            if ((target.Position - position).SqrMagnitude < 0.04f)
            {
                currentNode = target;
                targetNode!.MoveNext();
            }
            return;
        }
        var d = target.Position - position;
        if (!Is(KindRule.PathNotFlattened))
        {
            var g = new Vector3(gravityDir.x, gravityDir.y, 0f);
            float gg = Vector3.Dot(g, g);
            // Takes out the part of d along gravity: d (3, -2) with gravity (0, -1) becomes (3,
            // 0). A node above or below the enemy therefore counts as reached when it is level
            // with it along the ground. Dividing by gg lets g have any length but zero.
            if (gg > 0f) d -= g * (Vector3.Dot(d, g) / gg);
        }
        d.z = 0f;
        pathPosition = position + d;
        if (d.SqrMagnitude < 0.5f)
        {
            currentNode = target;
            targetNode!.MoveNext();
        }
        else
        {
            FaceThePathPoint();
        }
    }

    private void FaceThePathPoint()
    {
        // A point straight above, below or on the enemy gives 0 and leaves the facing alone.
        if (Vector2.Dot(FacingAxis, (Vector2)(pathPosition - Transform.Position)) < 0f) Flip(false);
    }

    // ---- the spine ----

    protected internal override void OnAfterFrame() => UpdateSpineIK();

    /// <summary>Bends the spine to the ground (measured one frame in 10), then pins the snapped colliders and transforms.</summary>
    public void UpdateSpineIK()
    {
        if (spineIK.Length == 0) return;
        var first = spineIK[0];
        var last = spineIK[^1];
        // The indices are -1 from a change of ground until the nearest-point search fills them in,
        // and no bend is made meanwhile.
        if (first != null && last != null && !Is(KindRule.NoSpine) && groundCollider != null && colliderPathId != -1 && colliderPointId != -1)
        {
            // The bend is laid on the bones' own pose each frame, never on last frame's bend.
            _spineFirstPose.Restore(first);
            _spineLastPose.Restore(last);
            if (StaggeredFrames.IsTurnOf(Transform, 10)) MeasureSpine(first, last);
            // Measurements come rarely, so the bend closes a fifth of the gap each frame; after 10
            // frames about a tenth is left.
            orientationIK = Quaternion.Slerp(orientationIK, nextOrientationIK, 0.2f);
            var lastPose = PosQuatScale.CreateFromTransform(last, false);
            var firstPose = PosQuatScale.CreateFromTransform(first, false);
            // Holds the first bone's pose relative to the last one's. Multiplied by the turned
            // last pose, it swings the first bone around the last; with no turn it gives the first
            // pose back unchanged.
            var rel = firstPose * PosQuatScale.Invert(lastPose);
            lastPose.orientation = orientationIK * lastPose.orientation;
            var moved = rel * lastPose;
            first.Position = moved.position;
            first.Rotation = moved.orientation;
            last.Rotation = Quaternion.Slerp(last.Rotation, lastPose.orientation, 0.5f);
            // Recorded after all the writes to both bones. A later write to either bone would make
            // the next Restore take the bent pose for a fresh one.
            _spineFirstPose.Bent(first);
            _spineLastPose.Bent(last);
        }
        UpdateSnapSpineIK();
    }

    /// <summary>
    /// Mutable structs that are changed in place: made readonly or worked on through a copy, they
    /// would lose the remembered poses.
    /// </summary>
    private SpineBonePose _spineFirstPose, _spineLastPose;

    /// <summary>
    /// A spine bone's own local pose and the bent one laid on it last frame. A bone found as it was
    /// left bent (nothing drove it since) is put back in its own pose; a bone found otherwise was
    /// posed afresh (by its animation) and that pose is its own.
    /// </summary>
    private struct SpineBonePose
    {
        /// <summary>
        /// False until the first Bent, so a bone that happens to match the default values is not
        /// overwritten with an own pose never recorded.
        /// </summary>
        private bool _known;
        private Vector3 _ownPosition, _bentPosition;
        private Quaternion _ownRotation, _bentRotation;

        public void Restore(Transform bone)
        {
            var position = bone.LocalPosition;
            var rotation = bone.LocalRotation;
            if (_known && position == _bentPosition && rotation == _bentRotation)
            {
                bone.LocalPosition = _ownPosition;
                bone.LocalRotation = _ownRotation;
                return;
            }
            _ownPosition = position;
            _ownRotation = rotation;
        }

        public void Bent(Transform bone)
        {
            _known = true;
            _bentPosition = bone.LocalPosition;
            _bentRotation = bone.LocalRotation;
        }
    }

    private void MeasureSpine(Transform first, Transform last)
    {
        float x = Transform.InverseTransformPoint(first.Position).x;
        var probe = (Vector2)Transform.TransformPoint(new Vector3(x, -0.6f, 0f));
        // The search gets copies of the indices, so looking under the first bone does not move the
        // ones the gravity search starts from.
        int pathId = colliderPathId, pointId = colliderPointId;
        var ground = Core.PhysicsHelper.GetNearestColliderPointFromPath(groundCollider!, probe, ref pathId, ref pointId, GroundPathClockwise());
        var lastAt = (Vector2)last.Position;
        var a = (probe - lastAt).Normalized;
        var b = (ground - lastAt).Normalized;
        // The angle, seen from the last bone, between a point 0.6 below the enemy's centre line
        // under the first bone and the ground nearest to it. It is 0 when the two coincide.
        float angle = Mathf.Clamp(MathHelper.Vector2GetAngle(a, b), -45f, 45f);
        nextOrientationIK = Quaternion.AngleAxis(angle, Vector3.Forward);
    }

    /// <summary>Moves every snapped collider's offset and transform's local position to its point on its bone.</summary>
    public void UpdateSnapSpineIK()
    {
        foreach (var snap in snapSpineIK)
        {
            // The cast turns a negative index into a huge one, so one comparison rejects both
            // ends.
            if ((uint)snap.spineIndex >= (uint)spineIK.Length) continue;
            var bone = spineIK[snap.spineIndex];
            if (bone == null) continue;
            // The offset is turned with the bone but not scaled by it, then brought into the
            // enemy's own frame, in which the collider offset is expressed.
            var p = bone.Rotation * snap.offset + bone.Position;
            var q = Transform.InverseTransformPoint(p);
            if (snap.collider != null) snap.collider.Offset = new Vector2(q.x, q.y);
            if (snap.transform != null) snap.transform.LocalPosition = new Vector3(q.x, q.y, 0f);
        }
    }
}
