using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

/// <summary>
/// What every gravity resolution shares: the candidate query at a point, the nearest point of a
/// field's shape collider, a radial field's weight and a field's vector taken to world space. The
/// lander, the player and <see cref="GravityControl"/> combine these with their own rules. Nothing
/// here allocates; main thread only (one scratch list).
/// </summary>
public static class LocalGravityQuery
{
    /// <summary>Candidate slots a resolving body keeps, and world slots of the world query.</summary>
    public const int SlotCount = 5;

    /// <summary>The "LocalGravity" layer as a query mask.</summary>
    public const int LayerMask = 1 << Layers.LocalGravity;

    // Weight of a radial field: min(R, RadiusCap)² / min(DistanceScale × d², DenominatorCap).
    public const float RadiusCap = 10f;
    public const float DistanceScale = 0.1f;
    public const float DenominatorCap = 200f;

    /// <summary>Distances at or below this count as zero: such a pull has no direction and adds nothing.</summary>
    public const float ZeroDistance = 1e-5f;

    private static readonly List<Collider> Overlaps = new();

    /// <summary>
    /// The candidate query: the fields whose trigger contains <paramref name="position"/>, triggers
    /// found whatever the query switches say. A higher priority than the best so far empties the slots
    /// and takes slot 0; an equal one is appended; lower ones are ignored. The best starts at −1, so −1
    /// is appended and −2 and below never count. Beyond the slots' capacity the first ones found are
    /// kept. Returns the number of slots in use.
    /// </summary>
    public static int QueryCandidates(Vector2 position, LocalGravityInfo[] slots)
    {
        int count = 0;
        int best = -1;
        int found = PhysicsHelper.OverlapPoint2DNonAlloc(position, LayerMask, true, Overlaps);
        for (int i = 0; i < found; i++)
        {
            var field = Overlaps[i].SceneObject.Get<LocalGravity>();
            if (field == null) continue;
            if (field.priority > best)
            {
                best = field.priority;
                slots[0].localGravity = field;
                count = 1;
            }
            else if (field.priority == best && count < slots.Length)
            {
                slots[count++].localGravity = field;
            }
        }
        Overlaps.Clear();
        return count;
    }

    /// <summary>
    /// The field of strictly highest priority containing <paramref name="position"/> (the first found
    /// among equals; priority 0 and above only), or null.
    /// </summary>
    public static LocalGravity? QueryHighest(Vector2 position)
    {
        LocalGravity? chosen = null;
        int best = -1;
        int found = PhysicsHelper.OverlapPoint2DNonAlloc(position, LayerMask, true, Overlaps);
        for (int i = 0; i < found; i++)
        {
            var field = Overlaps[i].SceneObject.Get<LocalGravity>();
            if (field == null || field.priority <= best) continue;
            best = field.priority;
            chosen = field;
        }
        Overlaps.Clear();
        return chosen;
    }

    /// <summary>The nearest point of the field's shape collider to <paramref name="position"/>; the field's parent origin for other collider kinds.</summary>
    public static Vector2 NearestPoint(LocalGravity field, Vector2 position)
    {
        var shape = field.ShapeCollider;
        if (shape == null)
        {
            var p = field.Transform.Position;
            return new Vector2(p.x, p.y);
        }
        var nearest = PhysicsHelper.GetNearestColliderPoint(shape, new Vector3(position.x, position.y, 0f));
        return new Vector2(nearest.x, nearest.y);
    }

    /// <summary>
    /// The nearest point of <paramref name="shape"/> to <paramref name="position"/> for a body that follows
    /// it: warm-started from the stored path and vertex, or the full search when asked for or when the
    /// indices are unset (−1) or no longer fit the shape (rebuilt terrain, another field). Updates both.
    /// </summary>
    public static Vector2 FollowNearestPoint(Collider shape, Vector2 position, ref int pathId, ref int pointId, bool fullSearch = false, bool clockwise = false)
    {
        if (!fullSearch && IndicesFit(shape, pathId, pointId))
            return PhysicsHelper.GetNearestColliderPointFromPath(shape, position, ref pathId, ref pointId, clockwise);
        var nearest = PhysicsHelper.GetNearestColliderPoint(shape, new Vector3(position.x, position.y, 0f), out pathId, out pointId);
        return new Vector2(nearest.x, nearest.y);
    }

    private static bool IndicesFit(Collider shape, int pathId, int pointId)
    {
        if (pathId < 0 || pointId < 0 || shape is not PolygonCollider polygon) return false;
        return pathId < polygon.PathCount && pointId < polygon.GetPathSpan(pathId).Length;
    }

    /// <summary>
    /// The pull of a radial field at distance <paramref name="d"/> from its shape: min(R, 10)² /
    /// min(0.1 d², 200), R being half the diagonal of the shape collider's world box.
    /// </summary>
    public static float Weight(LocalGravity field, float d)
    {
        var shape = field.ShapeCollider;
        float r = shape == null ? 0f : shape.Bounds.extents.Magnitude;
        return Weight(r, d);
    }

    /// <summary>The weight for a shape of half-diagonal <paramref name="radius"/> at distance <paramref name="d"/>.</summary>
    public static float Weight(float radius, float d)
    {
        float r = MathF.Min(radius, RadiusCap);
        return r * r / MathF.Min(DistanceScale * d * d, DenominatorCap);
    }

    /// <summary>The field's gravity vector turned and scaled into world space, in 2D and not normalised.</summary>
    public static Vector2 WorldGravity(LocalGravity field)
    {
        var g = field.Transform.TransformVector(field.gravity);
        return new Vector2(g.x, g.y);
    }

    /// <summary>
    /// Direction and distance from <paramref name="position"/> to <paramref name="point"/>: the unit
    /// direction when the distance is above 1e-5, else zero (a pull from that point adds nothing).
    /// </summary>
    public static Vector2 DirectionTo(Vector2 position, Vector2 point, out float distance)
    {
        var dir = point - position;
        distance = dir.Magnitude;
        return distance > ZeroDistance ? dir / distance : Vector2.Zero;
    }
}
