using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Player;

// The lander's gravity resolution, once per frame: the fields it is in blend by weight; outside
// every field the remembered one keeps pulling, joined by the nearby worlds and fading with
// distance; with nothing remembered the nearest world is adopted for the next frame. The player's
// own variant names its steps after these (C, I1–I6, O1–O7, N1–N2).
public partial class LanderControl
{
    // ---- resolution tuning ----

    /// <summary>Minimum weight of a radial remembered field outside every field (O2).</summary>
    public const float MinDefaultWeight = 0.3f;

    /// <summary>The blended pull is kept between this share of <see cref="gravityForce"/> and the full force (I3, O5).</summary>
    public const float MinBlendShare = 0.3f;

    /// <summary>Radius of the world query while a world is remembered (O4), units.</summary>
    public const float NearWorldsRadius = 50f;

    /// <summary>Seconds over which the other worlds fade in after leaving every field (O4).</summary>
    public const float NearWorldsFadeIn = 1f;

    /// <summary>Distance from the remembered field's origin where its pull starts to fade, and over which it fades to zero (O6).</summary>
    public const float FadeStart = 100f, FadeSpan = 100f;

    /// <summary>Radius of the world query with nothing remembered (N2), units.</summary>
    public const float AdoptWorldRadius = 5000f;

    // ---- resolution state ----

    /// <summary>The resulting pull of this frame; the physics step adds it to the lander's force.</summary>
    public Vector2 gravity;

    /// <summary>The resulting gravity direction (during the steps, the direction being worked on).</summary>
    public Vector2 gravityDir;

    /// <summary>Full strength of the pull.</summary>
    public float gravityForce = 60f;

    /// <summary>The candidate fields of this frame.</summary>
    public LocalGravityInfo[] localGravityInfos = LocalGravityInfo.CreateSlots();

    public int localGravityInfosCount;

    /// <summary>The remembered gravity field used when the lander is in no field.</summary>
    public LocalGravity? localGravityDefault;

    /// <summary>The chosen field of the last frame spent inside a field.</summary>
    public LocalGravity? localGravityCandidate;

    public Vector2 localGravityDefaultDir;
    public Vector2 localGravityCandidateDir;

    /// <summary>The ground point of the chosen or remembered field.</summary>
    public Vector2 groundPosition;

    /// <summary>True after a frame spent inside a field.</summary>
    public bool localGravityOrient;

    /// <summary>False after a frame whose chosen field was directional.</summary>
    public bool groundOrient;

    /// <summary>Distance to the nearest candidate ground point (+infinity when none).</summary>
    public float localGravityDistance;

    /// <summary>Runs on the scaled clock while the lander is in no field.</summary>
    public Core.Timer localGravityDefaultTimer = new();

    /// <summary>Result buffer of the world query.</summary>
    public LocalGravity[] localGravityWorlds = new LocalGravity[LocalGravityQuery.SlotCount];

    /// <summary>Runs the resolution at the lander's position. Allocates nothing.</summary>
    public void UpdateLocalGravity()
    {
        var p3 = Transform.Position;
        var position = new Vector2(p3.x, p3.y);

        // C
        localGravityInfosCount = LocalGravityQuery.QueryCandidates(position, localGravityInfos);
        localGravityOrient = false;
        groundOrient = true;
        gravityDir = Vector2.Zero;

        if (localGravityInfosCount >= 1) ResolveInside(position);
        else if (localGravityDefault != null) ResolveOutside(position, p3);
        else ResolveNothingRemembered(p3);
    }

    private void ResolveInside(Vector2 position)
    {
        // I1
        gravity = Vector2.Zero;
        localGravityDistance = float.PositiveInfinity;
        int best = -1;

        // I2
        for (int j = 0; j < localGravityInfosCount; j++)
        {
            var slot = localGravityInfos[j];
            var field = slot.localGravity!;
            if (field.IsRadial)
            {
                var point = LocalGravityQuery.NearestPoint(field, position);
                slot.nearestPosition = point;
                var dir = LocalGravityQuery.DirectionTo(position, point, out float d);
                // On the outline itself the pull has no direction and no finite weight: it adds nothing.
                if (d > LocalGravityQuery.ZeroDistance) gravity += dir * LocalGravityQuery.Weight(field, d) * gravityForce;
                if (d < localGravityDistance)
                {
                    localGravityDistance = d;
                    groundPosition = point;
                    best = j;
                }
            }
            else
            {
                var dir = LocalGravityQuery.WorldGravity(field);
                gravity += dir * gravityForce;
                var shape = field.ShapeCollider;
                if (shape != null && PhysicsHelper.GetRayIntersectionColliderPoint(shape, new Vector3(position.x, position.y, 0f),
                        new Vector3(dir.x, dir.y, 0f), out float t, out Vector2 hit, out _))
                {
                    slot.nearestPosition = hit;
                    if (t < localGravityDistance)
                    {
                        localGravityDistance = t;
                        groundPosition = hit;
                    }
                }
                best = j;
            }
        }

        // I3
        gravity = Blend(gravity, localGravityInfosCount);

        // I4
        if (best >= 0)
        {
            var slot = localGravityInfos[best];
            var field = slot.localGravity!;
            if (field.IsRadial)
            {
                groundPosition = slot.nearestPosition;
                localGravityCandidate = field;
                localGravityCandidateDir = slot.nearestPosition - position;
                localGravityDefault = field;
                localGravityDefaultDir = localGravityCandidateDir;
            }
            else
            {
                localGravityDefault = field;
                localGravityCandidate = field;
                localGravityDefaultDir = gravityDir;
                localGravityCandidateDir = gravityDir;
                groundOrient = false;
            }
        }

        // I5, I6
        localGravityDefaultTimer.Stop();
        localGravityOrient = true;
    }

    private void ResolveOutside(Vector2 position, Vector3 position3)
    {
        var field = localGravityDefault!;

        // O1
        if (!localGravityDefaultTimer.running) localGravityDefaultTimer.Start();

        // O2
        if (field.IsRadial)
        {
            groundPosition = LocalGravityQuery.NearestPoint(field, position);
            gravityDir = LocalGravityQuery.DirectionTo(position, groundPosition, out float d);
            gravity = d > LocalGravityQuery.ZeroDistance
                ? gravityDir * MathF.Max(LocalGravityQuery.Weight(field, d), MinDefaultWeight) * gravityForce
                : Vector2.Zero;
        }
        else
        {
            gravityDir = LocalGravityQuery.WorldGravity(field);
            gravity = gravityDir * gravityForce;
        }

        // O3
        localGravityDefaultDir = gravityDir;

        if (field.priority == 0)
        {
            // O4: the other worlds near by fade in over the first second outside.
            int n = 0;
            var worlds = WorldManager.Instance;
            if (worlds != null)
            {
                int found = worlds.GetNearestLocalGravityWorlds(position3, NearWorldsRadius, ref localGravityWorlds);
                float fade = MathF.Min(localGravityDefaultTimer.elapsed, NearWorldsFadeIn) / NearWorldsFadeIn;
                for (int i = 0; i < found; i++)
                {
                    var world = localGravityWorlds[i];
                    if (world == field) continue;
                    var point = LocalGravityQuery.NearestPoint(world, position);
                    var dir = LocalGravityQuery.DirectionTo(position, point, out float d);
                    if (d > LocalGravityQuery.ZeroDistance) gravity += dir * LocalGravityQuery.Weight(world, d) * fade * gravityForce;
                    n++;
                }
            }

            // O5
            gravity = Blend(gravity, n + 1);
        }

        // O6
        float distance = (field.Transform.Position - position3).Magnitude;
        if (distance > FadeStart)
        {
            float f = 1f - MathF.Min((distance - FadeStart) / FadeSpan, 1f);
            gravity *= f * f;
        }
        // O7: the timer keeps running and the lander stays unoriented.
    }

    private void ResolveNothingRemembered(Vector3 position3)
    {
        // N1
        gravity = gravityDir * gravityForce;

        // N2: the nearest world becomes the remembered field, used from the next frame on.
        var worlds = WorldManager.Instance;
        if (worlds == null) return;
        if (worlds.GetNearestLocalGravityWorlds(position3, AdoptWorldRadius, ref localGravityWorlds) > 0) localGravityDefault = localGravityWorlds[0];
    }

    /// <summary>
    /// Normalises the summed pull into <see cref="gravityDir"/> and gives it the mean strength of
    /// <paramref name="count"/> pulls, kept between 0.3 × and 1 × <see cref="gravityForce"/>. A sum of
    /// length at most 1e-5 keeps its own (near-zero) length as its direction.
    /// </summary>
    private Vector2 Blend(Vector2 sum, int count)
    {
        float m = MathHelper.Vector2GetMagnitudeAndNormalize(ref sum);
        gravityDir = sum;
        return gravityDir * Math.Clamp(m / count, MinBlendShare * gravityForce, gravityForce);
    }
}
