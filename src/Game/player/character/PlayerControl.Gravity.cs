using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Player;

public partial class PlayerControl
{
    /// <summary>Other planets within this distance pull on a player who left every field.</summary>
    public const float NearWorldsRadius = 50f;

    /// <summary>A higher-priority hysteresis field is taken only this deep inside its trigger.</summary>
    public const float HysteresisDepth = 2f;

    /// <summary>Length of the probe for a ceiling to flip onto, and how long the flip shifts the sample point.</summary>
    public const float FlipProbeLength = 2f, FlipTime = 0.3f;

    /// <summary>The flip probe hits only the "Ground" layer.</summary>
    public const int FlipProbeMask = 1 << 12;

    private static readonly List<Collider> FieldOverlaps = new();

    /// <summary>
    /// Decides which gravity fields act on the player this frame and what pulls it: the fields of
    /// highest priority containing it are averaged (capped at <see cref="gravityForce"/>); the nearest
    /// (or a directional one) decides which field the player belongs to, with a capture ray so that a
    /// player flying to another planet crosses over only once its ground is ahead. Outside every
    /// field the remembered field keeps pulling, with the other nearby planets fading in.
    /// </summary>
    internal void UpdateGravity()
    {
        var position = (Vector2)Transform.Position;
        CollectFields(position);

        var oldDir = gravityDir;
        localGravityOrient = false;
        groundOrient = true;
        var settings = Settings;
        gravityDir = settings == null || settings.globalGravity ? new Vector2(0f, -1f) : Vector2.Zero;

        if (localGravityInfosCount == 0)
        {
            PullOutsideFields(position);
            return;
        }

        gravity = Vector2.Zero;
        var sample = SamplePoint(position, oldDir);

        localGravityDistance = float.PositiveInfinity;
        int deciding = -1;
        for (int k = 0; k < localGravityInfosCount; k++)
        {
            var info = localGravityInfos[k];
            var field = info.localGravity!;
            var shape = field.ShapeCollider;
            if (field.IsRadial)
            {
                var nearest = shape == null ? ShapeOrigin(field) : (Vector2)PhysicsHelper.GetNearestColliderPoint3(shape, (Vector3)sample);
                info.nearestPosition = nearest;
                var dir = nearest - sample;
                float d = MathHelper.Vector2GetMagnitudeAndNormalize(ref dir);
                if (d > LocalGravityQuery.ZeroDistance) gravity += dir * PullFactor(field, d) * gravityForce;
                if (d < localGravityDistance)
                {
                    localGravityDistance = d;
                    groundPosition = nearest;
                    deciding = k;
                }
            }
            else
            {
                var dir = LocalGravityQuery.WorldGravity(field);
                gravity += dir * gravityForce;
                deciding = k;
                if (shape != null && PhysicsHelper.GetRayIntersectionColliderPoint(shape, (Vector3)position, (Vector3)dir, out float t, out var p, out _))
                {
                    info.nearestPosition = p;
                    if (t < localGravityDistance)
                    {
                        localGravityDistance = t;
                        groundPosition = p;
                    }
                }
            }
        }

        float m = MathHelper.Vector2GetMagnitudeAndNormalize(ref gravity);
        gravityDir = gravity;
        gravity = gravityDir * MathF.Min(m / localGravityInfosCount, gravityForce);

        if (deciding >= 0)
        {
            var decider = localGravityInfos[deciding];
            var velocity = rigidBody2D == null ? Vector2.Zero : rigidBody2D.Velocity;
            float speed = MathHelper.Vector2GetMagnitudeAndNormalize(ref velocity);
            float reach = MathF.Min(speed * 0.5f, 7f);
            if (decider.localGravity!.IsRadial) DecideRadial(decider.localGravity, decider.nearestPosition, sample, velocity, reach);
            else DecideDirectional(decider.localGravity, position, velocity, reach);
        }

        localGravityDefaultTimer.Stop();
        localGravityOrient = true;
    }

    /// <summary>
    /// The fields containing <paramref name="position"/> of the highest priority (−1 counts, −2 and
    /// below never do), at most five. A hysteresis field that would take over is ignored while the
    /// player is less than 2 units inside its own trigger, unless the player already belongs to it.
    /// </summary>
    private void CollectFields(Vector2 position)
    {
        localGravityInfosCount = 0;
        int best = -1;
        int found = PhysicsHelper.OverlapPoint2DNonAlloc(position, LocalGravityQuery.LayerMask, true, FieldOverlaps);
        for (int i = 0; i < found; i++)
        {
            var trigger = FieldOverlaps[i];
            var field = trigger.SceneObject.Get<LocalGravity>();
            if (field == null) continue;
            if (field.priority > best)
            {
                if (field.hysteresis && !ReferenceEquals(field, localGravityDefault))
                {
                    var edge = (Vector2)PhysicsHelper.GetNearestColliderPoint(trigger, (Vector3)position);
                    if ((edge - position).SqrMagnitude < HysteresisDepth * HysteresisDepth) continue;
                }
                localGravityInfos[0].localGravity = field;
                localGravityInfosCount = 1;
                best = field.priority;
            }
            else if (field.priority == best && localGravityInfosCount < localGravityInfos.Length)
            {
                localGravityInfos[localGravityInfosCount++].localGravity = field;
            }
        }
        FieldOverlaps.Clear();
    }

    /// <summary>In no field: the remembered field pulls (uncapped when radial); from a planet the other planets nearby fade in over a second.</summary>
    private void PullOutsideFields(Vector2 position)
    {
        var field = localGravityDefault;
        if (field == null)
        {
            gravity = gravityDir * gravityForce;
            return;
        }
        localGravityDefaultTimer.Start();
        if (field.IsRadial)
        {
            var nearest = LocalGravityQuery.NearestPoint(field, position);
            groundPosition = nearest;
            var dir = nearest - position;
            float d = MathHelper.Vector2GetMagnitudeAndNormalize(ref dir);
            if (d > LocalGravityQuery.ZeroDistance)
            {
                gravityDir = dir;
                gravity = dir * PullFactor(field, d) * gravityForce;
            }
            else gravity = gravityDir * gravityForce;
        }
        else
        {
            gravityDir = LocalGravityQuery.WorldGravity(field);
            gravity = gravityDir * gravityForce;
        }
        localGravityDefaultDir = gravityDir;

        var worlds = WorldManager.Instance;
        if (field.priority == 0 && worlds != null)
        {
            int n = worlds.GetNearestLocalGravityWorlds((Vector3)position, NearWorldsRadius, ref localGravityWorlds);
            int added = 0;
            float fade = MathF.Min(localGravityDefaultTimer.elapsed, 1f);
            for (int i = 0; i < n; i++)
            {
                var other = localGravityWorlds[i];
                if (other == null || ReferenceEquals(other, field)) continue;
                var dir = LocalGravityQuery.NearestPoint(other, position) - position;
                float d = MathHelper.Vector2GetMagnitudeAndNormalize(ref dir);
                if (d <= LocalGravityQuery.ZeroDistance) continue;
                gravity += dir * PullFactor(other, d) * fade * gravityForce;
                added++;
            }
            float m = MathHelper.Vector2GetMagnitudeAndNormalize(ref gravity);
            gravityDir = gravity;
            gravity = gravityDir * MathF.Min(m / (added + 1), gravityForce);
        }
        localGravityFastOrient = false;
        canAirControl = false;
    }

    /// <summary>Where fields are measured from: raised along up on the ground, shifted ahead while moving, and toward a ceiling just flipped to.</summary>
    private Vector2 SamplePoint(Vector2 position, Vector2 oldDir)
    {
        var sample = position;
        if (groundCollider != null) sample += Up2 * gravityCheckOffset.y;
        if (inputDirection.x != 0f && gravityCheckOffsetFactor > 0f)
            sample += Right2 * (gravityCheckOffsetFactor * gravityCheckOffset.x * inputDirection.x);
        gravityCheckOffsetFactor -= 3f * Clock.Delta;

        if (inputJumpDown && localGravityDefault != null && localGravityDefault.IsRadial)
        {
            var hit = PhysicsHelper.Raycast2D(position, -oldDir, FlipProbeLength, FlipProbeMask, false, false);
            if (hit.Collider != null)
            {
                flipGravityDirection = -oldDir;
                flipGravityTimer.Reset();
            }
        }
        if (flipGravityTimer.running && flipGravityTimer.elapsed < FlipTime)
            sample += flipGravityDirection * (1f - 0.5f * flipGravityTimer.elapsed / FlipTime) * 0.5f;
        return sample;
    }

    /// <summary>A planet decides: the player crosses over when grounded, in water, when its ground is ahead of the flight, or close with feet toward it.</summary>
    private void DecideRadial(LocalGravity field, Vector2 nearest, Vector2 sample, Vector2 velocity, float reach)
    {
        float usedUp = JetpackLimit;
        groundPosition = nearest;
        var candidateDir = nearest - sample;
        float dc = MathHelper.Vector2GetMagnitudeAndNormalize(ref candidateDir);
        localGravityCandidate = field;
        localGravityCandidateDir = candidateDir;
        var up = Up2;
        var current = localGravityDefault;
        bool currentRadial = current != null && current.IsRadial;

        if (!ReferenceEquals(field, current))
        {
            if (groundCollider != null || inWater) SwitchTo(field, candidateDir);
            else if (CaptureRay(sample, velocity, reach))
            {
                SwitchTo(field, candidateDir);
                jetPackTime = usedUp;
                if (Vector2.Dot(velocity, up) > 0.8f)
                {
                    canAirControl = false;
                    localGravityFastOrient = true;
                }
            }
            else if (dc < 5f && Vector2.Dot(up, candidateDir) < -0.8f)
            {
                if (currentRadial) jetPackTime = usedUp;
                SwitchTo(field, candidateDir);
            }
            else if (!currentRadial) SwitchTo(field, candidateDir);
            return;
        }

        if (Vector2.Dot(velocity, up) > 0.8f && Vector2.Dot(velocity, candidateDir) > 0.8f && CaptureRay(sample, velocity, reach))
        {
            canAirControl = false;
            localGravityFastOrient = true;
        }
        localGravityDefaultDir = candidateDir;
        if (!(groundCollider == null && canJetPack && !localGravityFastOrient))
        {
            gravityDir = localGravityDefaultDir;
            gravity = localGravityDefaultDir * gravityForce;
        }
        if (!localGravityFastOrient && Vector2.Dot(up, localGravityDefaultDir) < -0.8f) canAirControl = true;
    }

    /// <summary>A directional zone decides: the player belongs to it at once, pulled along the averaged direction; it may mirror the input.</summary>
    private void DecideDirectional(LocalGravity field, Vector2 position, Vector2 velocity, float reach)
    {
        localGravityDefault = localGravityCandidate = field;
        localGravityDefaultDir = localGravityCandidateDir = gravityDir;
        groundOrient = false;
        var up = Up2;
        if (Vector2.Dot(velocity, up) > 0.8f && Vector2.Dot(velocity, localGravityCandidateDir) > 0.8f && CaptureRay(position, velocity, reach))
        {
            canAirControl = false;
            localGravityFastOrient = true;
        }
        if (!localGravityFastOrient && Vector2.Dot(up, localGravityDefaultDir) < -0.8f) canAirControl = true;
        if (field.flipInput) inputDirection.x = -inputDirection.x;
    }

    private void SwitchTo(LocalGravity field, Vector2 dir)
    {
        localGravityDefault = field;
        localGravityDefaultDir = dir;
    }

    /// <summary>Terrain ahead along the unit flight direction within <paramref name="reach"/>.</summary>
    private bool CaptureRay(Vector2 origin, Vector2 direction, float reach) =>
        PhysicsHelper.Raycast2D(origin, direction, reach, defaultTerrainLayerMask, false, false).Collider != null;

    /// <summary>r² / min(d², 200), r being half the diagonal of the field's shape box, at most 10.</summary>
    internal static float PullFactor(LocalGravity field, float d)
    {
        var shape = field.ShapeCollider;
        float r = MathF.Min(shape == null ? 0f : shape.Bounds.extents.Magnitude, 10f);
        return r * r / MathF.Min(d * d, 200f);
    }

    private static Vector2 ShapeOrigin(LocalGravity field)
    {
        var parent = field.Transform.Parent;
        return (Vector2)(parent == null ? field.Transform.Position : parent.Position);
    }
}
