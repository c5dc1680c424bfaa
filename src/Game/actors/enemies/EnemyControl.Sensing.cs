using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Timer = Orbitkin.Game.Core.Timer;

namespace Orbitkin.Game.Actors;

public partial class EnemyControl
{
    /// <summary>Beyond this distance a target out of the trigger is no longer followed.</summary>
    public const float FollowDistance = 10f;

    /// <summary>
    /// The sight test of a sensing frame: a candidate in the trigger is seen through the facing cone
    /// (all around for some kinds) when no terrain is between; a target already seen is followed
    /// within 10 units in a clear line; otherwise the lost timer starts.
    /// </summary>
    public void FightTargetUpdate()
    {
        if (Is(KindRule.NeverSenses)) return;
        var eye = (Vector2)Transform.Position;
        if (Is(KindRule.EyeRaised)) eye += (Vector2)Transform.Up * 4f;
        var candidate = fightTargetInSightCheck;
        if (candidate != null)
        {
            var to = (Vector2)candidate.Transform.Position - eye;
            float dist = to.Magnitude;
            if (dist > 1e-5f) to /= dist;
            bool inCone = Is(KindRule.SeesAllAround) || Vector2.Dot(FacingAxis, to) > fightTargetSightDot;
            if (inCone && !Physics2D.Raycast(eye, to, dist, defaultTerrainLayerMask))
            {
                fightTargetLKGO = candidate;
                fightTargetLKP = (Vector2)candidate.Transform.Position;
                fightTargetLKPTimer.Stop();
                return;
            }
        }
        var last = fightTargetLKGO;
        if (last != null)
        {
            var to = (Vector2)last.Transform.Position - eye;
            float dist = to.Magnitude;
            if (dist > 1e-5f) to /= dist;
            if (dist < FollowDistance && !Physics2D.Raycast(eye, to, dist, defaultTerrainLayerMask))
            {
                fightTargetLKP = (Vector2)last.Transform.Position;
                fightTargetLKPTimer.Stop();
                return;
            }
        }
        if (fightTargetLKP.HasValue && !fightTargetLKPTimer.running) fightTargetLKPTimer.Start();
    }

    /// <summary>A target is known.</summary>
    public bool TargetKnown => fightTargetLKP.HasValue;

    /// <summary>The target was in sight at the last sensing frame.</summary>
    public bool TargetInSight => fightTargetLKP.HasValue && !fightTargetLKPTimer.running;

    /// <summary>In sight, or lost less than 5 s ago.</summary>
    public bool TargetRecentlySeen => TargetInSight || (fightTargetLKP.HasValue && fightTargetLKPTimer.elapsed < 5f);

    public void ForgetTarget()
    {
        fightTargetLKGO = null;
        fightTargetLKPTimer.Stop();
        fightTargetLKP = null;
    }

    /// <summary>Sets the ground collider; a new one forgets the nearest-point indices of the old.</summary>
    public void SetGroundCollider(Collider? collider)
    {
        if (ReferenceEquals(collider, groundCollider)) return;
        groundCollider = collider;
        colliderPathId = -1;
        colliderPointId = -1;
    }

    [NotStored] private PathWinding _groundWinding;

    /// <summary>Whether the ground's current path runs clockwise, as the planets' outlines do: the warm-started nearest point looks for its outside on that side.</summary>
    private bool GroundPathClockwise() => _groundWinding.IsClockwise(groundCollider, colliderPathId);

    /// <summary>The zone choice, the ground probe on sensing frames and the gravity vector.</summary>
    private void UpdateGravity(bool sensing)
    {
        if (sensing || localGravityCurrent == null)
            localGravityCurrent = CharacterGround.ChooseZone((Vector2)Transform.Position, Transform.Parent, ref localGravityDefault);
        var zone = localGravityCurrent;
        if (zone == null) return;
        if (Is(KindRule.ZoneOnly) || !sensing)
        {
            if (groundCollider == null) SetGroundCollider(zone.ShapeCollider);
            ZoneGravity(zone, fullSearch: false);
            return;
        }
        var up = Transform.Up;
        PhysicsHelper.DoubleRaycastDown(Transform.Position, -up, 3f, new Vector2(0.5f, 0.5f), defaultTerrainLayerMask, out var left, out var right, null);
        if (left && right)
        {
            raycastRotationTime = 0.01f;
            if (zone.IsRadial && CharacterGround.WallAhead(Transform.Position, up, gravity, facingRight, defaultTerrainLayerMask, out var wall))
            {
                if (facingRight) right = wall;
                else left = wall;
                raycastRotationTime = 0.7f;
            }
            PhysicsHelper.PositionOnTerrain(Transform, left, right, 1f, 1f, out _, out raycastRotation);
            SetGroundCollider(left.Collider);
        }
        else
        {
            SetGroundCollider(zone.ShapeCollider);
        }
        ZoneGravity(zone, fullSearch: true);
    }

    /// <summary>Gravity toward the nearest point of the ground collider in a radial zone, along the zone's direction in a fixed one.</summary>
    private void ZoneGravity(LocalGravity zone, bool fullSearch)
    {
        if (zone.IsRadial)
        {
            if (groundCollider == null) return;
            var position = (Vector2)Transform.Position;
            var nearest = _groundWinding.FollowNearestPoint(groundCollider, position, ref colliderPathId, ref colliderPointId, fullSearch);
            gravityDir = (nearest - position).Normalized;
        }
        else
        {
            gravityDir = LocalGravityQuery.WorldGravity(zone);
        }
        gravity = gravityDir * gravityForce;
    }

    /// <summary>Rides the ground it stands on; with none for more than 10 s the enemy is gone.</summary>
    private void UpdateParenting()
    {
        if (CharacterGround.FollowGround(Transform, groundCollider, fallTimer, parent: !Is(KindRule.NeverParented)))
            Destroy(SceneObject);
    }
}

/// <summary>
/// Ground work shared by the creatures that walk planets: the zone at a point, the wall probe ahead
/// and the parenting to the ground with its fall timer.
/// </summary>
public static class CharacterGround
{
    private static readonly List<Collider> Overlaps = new();

    /// <summary>
    /// The zone in force at <paramref name="position"/>: the highest priority, ties to the zone sharing
    /// <paramref name="parent"/> (with <paramref name="parentTies"/> off the first found keeps a tie);
    /// none found: the fallback. A radial zone chosen becomes the fallback.
    /// </summary>
    public static LocalGravity? ChooseZone(Vector2 position, Transform? parent, ref LocalGravity? fallback, bool parentTies = true)
    {
        LocalGravity? chosen = null;
        int best = -1;
        int found = PhysicsHelper.OverlapPoint2DNonAlloc(position, LocalGravityQuery.LayerMask, true, Overlaps);
        for (int i = 0; i < found; i++)
        {
            var zone = Overlaps[i].SceneObject.Get<LocalGravity>();
            if (zone == null) continue;
            if (zone.priority > best)
            {
                chosen = zone;
                best = zone.priority;
            }
            else if (parentTies && zone.priority == best && zone.Transform.Parent == parent)
            {
                chosen = zone;
            }
        }
        Overlaps.Clear();
        if (chosen == null) return fallback;
        if (chosen.IsRadial) fallback = chosen;
        return chosen;
    }

    /// <summary>A ray of 2 units along the ground in the walking direction from just below the centre; true on a wall.</summary>
    public static bool WallAhead(Vector3 position, Vector3 up, Vector2 gravity, bool facingRight, int layerMask, out Hit2D hit)
    {
        var g = gravity.Normalized;
        var origin = (Vector2)(position - up * 0.3f);
        var dir = facingRight ? MathHelper.Vector2GetLeftPerp(g) : MathHelper.Vector2GetRightPerp(g);
        hit = PhysicsHelper.Raycast2D(origin, dir, 2f, layerMask, false, false);
        return hit;
    }

    /// <summary>
    /// Parents <paramref name="transform"/> to its ground (when <paramref name="parent"/>) and stops the
    /// fall timer; without ground it is detached and the timer runs. True once it has run over 10 s.
    /// </summary>
    public static bool FollowGround(Transform transform, Collider? ground, Timer fallTimer, bool parent)
    {
        if (ground != null)
        {
            if (parent && transform.Parent != ground.Transform) transform.SetParent(ground.Transform, worldPositionStays: true);
            fallTimer.Stop();
            return false;
        }
        if (transform.Parent != null) transform.SetParent(null, worldPositionStays: true);
        if (!fallTimer.running)
        {
            fallTimer.Start();
            return false;
        }
        return fallTimer.elapsed > 10f;
    }
}
