using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Game.Core;

/// <summary>
/// 2D physics queries for the actors' physics steps: ray and line casts that set the engine's two global query
/// switches (hit triggers, start in colliders) for their one query and restore them right after, with exclude and
/// ignore lists; ground probing and alignment to terrain; nearest points, ray crossings and overlaps computed from
/// collider shapes (PhysicsHelper.Colliders.cs); the registry of ignored collider pairs; the sway spring.
/// Main thread only: the switches are process-wide.
/// </summary>
public static partial class PhysicsHelper
{
    /// <summary>
    /// Every pair ignore-flagged through <see cref="IgnoreCollision"/>. The player walks it and sweeps the pairs whose
    /// collider is gone with <see cref="RemoveDestroyedPairs"/>. A pair's hash changes when one of its colliders is
    /// destroyed, so such a pair can no longer be looked up or removed by the set itself: Remove, Contains and also
    /// RemoveWhere (which removes each match by lookup) miss it. Remove pairs only through this class.
    /// </summary>
    public static readonly HashSet<IgnoreCollisionPair> ignoreCollisionPairs = new();

    // The registry lives as long as the engine host: a new host (a test, a restart) starts it empty.
    static PhysicsHelper() => EngineHost.ResetState += ignoreCollisionPairs.Clear;

    // ---------------------------------------------------------------- casts

    /// <summary>First hit of a ray of length distance, with the query switches set to the given values for it.</summary>
    public static Hit2D Raycast2D(Vector2 origin, Vector2 direction, float distance, int layerMask, bool hitTriggers, bool startInColliders)
    {
        using (SwitchQueries(hitTriggers, startInColliders)) return Physics2D.Raycast(origin, direction, distance, layerMask);
    }

    /// <summary>The nearest hit of the ray whose collider is not in excludeColliders, or the empty record.</summary>
    public static Hit2D Raycast2D(Vector2 origin, Vector2 direction, float distance, int layerMask, bool hitTriggers, bool startInColliders,
        IReadOnlyList<Collider>? excludeColliders)
    {
        using (SwitchQueries(hitTriggers, startInColliders)) Physics2D.RaycastNonAlloc(origin, direction, QueryHits, distance, layerMask);
        return FirstNotExcluded(QueryHits, excludeColliders);
    }

    /// <summary>The nearest hit of the ray whose collider is not ignore-flagged against any of ignoreCollisions.</summary>
    public static Hit2D Raycast2DFilterCollision(Vector2 origin, Vector2 direction, float distance, int layerMask, bool hitTriggers,
        bool startInColliders, IReadOnlyList<Collider>? ignoreCollisions)
    {
        using (SwitchQueries(hitTriggers, startInColliders)) Physics2D.RaycastNonAlloc(origin, direction, QueryHits, distance, layerMask);
        return FirstNotIgnored(QueryHits, ignoreCollisions);
    }

    /// <summary>First hit on the segment from start to end.</summary>
    public static Hit2D Linecast2D(Vector2 start, Vector2 end, int layerMask, bool hitTriggers, bool startInColliders)
    {
        using (SwitchQueries(hitTriggers, startInColliders)) return Physics2D.Linecast(start, end, layerMask);
    }

    /// <summary>The nearest hit on the segment whose collider is not in excludeColliders, or the empty record.</summary>
    public static Hit2D Linecast2D(Vector2 start, Vector2 end, int layerMask, bool hitTriggers, bool startInColliders,
        IReadOnlyList<Collider>? excludeColliders)
    {
        using (SwitchQueries(hitTriggers, startInColliders)) Physics2D.LinecastNonAlloc(start, end, QueryHits, layerMask);
        return FirstNotExcluded(QueryHits, excludeColliders);
    }

    /// <summary>The nearest hit on the segment whose collider is not ignore-flagged against any of ignoreCollisions.</summary>
    public static Hit2D Linecast2DFilterCollision(Vector2 start, Vector2 end, int layerMask, bool hitTriggers, bool startInColliders,
        IReadOnlyList<Collider>? ignoreCollisions)
    {
        using (SwitchQueries(hitTriggers, startInColliders)) Physics2D.LinecastNonAlloc(start, end, QueryHits, layerMask);
        return FirstNotIgnored(QueryHits, ignoreCollisions);
    }

    /// <summary>A new list of the hits on the segment, nearest first, without those on excludeColliders.</summary>
    public static List<Hit2D> Linecast2DAll(Vector2 start, Vector2 end, int layerMask, bool hitTriggers, bool startInColliders,
        IReadOnlyList<Collider>? excludeColliders)
    {
        using (SwitchQueries(hitTriggers, startInColliders)) Physics2D.LinecastNonAlloc(start, end, QueryHits, layerMask);

        var result = new List<Hit2D>(QueryHits.Count);
        for (int i = 0; i < QueryHits.Count; i++)
        {
            if (excludeColliders == null || !Contains(excludeColliders, QueryHits[i].Collider)) result.Add(QueryHits[i]);
        }
        QueryHits.Clear();
        return result;
    }

    /// <summary>A new list of the hits on the segment, nearest first, without those ignore-flagged against ignoreCollisions.</summary>
    public static List<Hit2D> Linecast2DAllFilterCollision(Vector2 start, Vector2 end, int layerMask, bool hitTriggers, bool startInColliders,
        IReadOnlyList<Collider>? ignoreCollisions)
    {
        var result = new List<Hit2D>();
        Linecast2DAllFilterCollisionNonAlloc(start, end, layerMask, hitTriggers, startInColliders, ignoreCollisions, result);
        return result;
    }

    /// <summary>
    /// <see cref="Linecast2DAllFilterCollision"/> into the caller's list (cleared first), for a query made every
    /// step; returns the count and allocates nothing.
    /// </summary>
    public static int Linecast2DAllFilterCollisionNonAlloc(Vector2 start, Vector2 end, int layerMask, bool hitTriggers, bool startInColliders,
        IReadOnlyList<Collider>? ignoreCollisions, List<Hit2D> results)
    {
        using (SwitchQueries(hitTriggers, startInColliders)) Physics2D.LinecastNonAlloc(start, end, QueryHits, layerMask);
        return CopyNotIgnored(QueryHits, ignoreCollisions, results);
    }

    /// <summary>
    /// Every hit of a circle swept from <paramref name="origin"/> along <paramref name="direction"/> in order of
    /// distance, leaving out colliders whose contacts with any of <paramref name="ignoreCollisions"/> are switched
    /// off, into the caller's list (cleared first), with the query switches set for the query and restored after it.
    /// </summary>
    public static int CircleCast2DAllFilterCollisionNonAlloc(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask,
        bool hitTriggers, bool startInColliders, IReadOnlyList<Collider>? ignoreCollisions, List<Hit2D> results)
    {
        using (SwitchQueries(hitTriggers, startInColliders)) Physics2D.CircleCastNonAlloc(origin, radius, direction, QueryHits, distance, layerMask);
        return CopyNotIgnored(QueryHits, ignoreCollisions, results);
    }

    // ---------------------------------------------------------------- overlaps

    /// <summary>
    /// Every collider in layerMask containing the point, in registration order, into the caller's list (cleared
    /// first), with the query switches set to the given values for the query and restored after it. Returns the
    /// count; allocates nothing.
    /// </summary>
    public static int OverlapPoint2DNonAlloc(Vector2 point, int layerMask, bool hitTriggers, List<Collider> results)
    {
        using (SwitchQueries(hitTriggers, Physics2D.QueriesStartInColliders)) return Physics2D.OverlapPointNonAlloc(point, results, layerMask);
    }

    // ---------------------------------------------------------------- ground probes and alignment

    /// <summary>
    /// Two parallel probes along rayDirection (a unit vector), rayLength long, starting rayOffset.y behind rayOrigin
    /// and rayOffset.x to either side; with a downward direction the left probe is the one at smaller x. Terrain
    /// only (no triggers, not from inside), skipping excludeColliders. Drawn as debug lines, left yellow, right red.
    /// </summary>
    public static void DoubleRaycastDown(Vector3 rayOrigin, Vector3 rayDirection, float rayLength, Vector2 rayOffset, int defaultTerrainLayerMask,
        out Hit2D leftHitInfo, out Hit2D rightHitInfo, IReadOnlyList<Collider>? excludeColliders)
    {
        ProbeStarts(rayOrigin, rayDirection, rayOffset, out Vector2 left, out Vector2 right, out Vector2 dir);
        DrawProbes(left, right, dir, rayLength);
        leftHitInfo = Raycast2D(left, dir, rayLength, defaultTerrainLayerMask, false, false, excludeColliders);
        rightHitInfo = Raycast2D(right, dir, rayLength, defaultTerrainLayerMask, false, false, excludeColliders);
    }

    /// <summary>
    /// <see cref="DoubleRaycastDown"/> with an ignore list: the probes pass through whatever ignoreCollisions
    /// currently ignore (the player passes its own body colliders).
    /// </summary>
    public static void DoubleRaycastDownFilterCollision(Vector3 rayOrigin, Vector3 rayDirection, float rayLength, Vector2 rayOffset,
        int defaultTerrainLayerMask, out Hit2D leftHitInfo, out Hit2D rightHitInfo, IReadOnlyList<Collider>? ignoreCollisions)
    {
        ProbeStarts(rayOrigin, rayDirection, rayOffset, out Vector2 left, out Vector2 right, out Vector2 dir);
        DrawProbes(left, right, dir, rayLength);
        leftHitInfo = Raycast2DFilterCollision(left, dir, rayLength, defaultTerrainLayerMask, false, false, ignoreCollisions);
        rightHitInfo = Raycast2DFilterCollision(right, dir, rayLength, defaultTerrainLayerMask, false, false, ignoreCollisions);
    }

    /// <summary>
    /// Lines a body up with the ground between two probe hits. rotation: the angle about the view axis in DEGREES,
    /// in [0, 360), reached by turning the transform's rotation towards the ground's normal by rotationFactor (1 aligns
    /// at once). position: the midpoint of the two hits raised by positionOffsetY along that rotation's up axis, at
    /// the transform's depth.
    /// </summary>
    public static void PositionOnTerrain(Transform transform, Hit2D leftHitInfo, Hit2D rightHitInfo, float rotationFactor, float positionOffsetY,
        out Vector3 position, out float rotation) =>
        PositionOnTerrain(transform, leftHitInfo.Point, rightHitInfo.Point, rotationFactor, positionOffsetY, out position, out rotation);

    // ---------------------------------------------------------------- ignored pairs

    /// <summary>
    /// Sets the engine's per-pair ignore flag of the two colliders and keeps the registry in step: ignore true adds
    /// the pair (once, in either order), false removes it. A missing or destroyed collider is not registered and
    /// not flagged; removing with one drops every registered pair of the other collider with a gone partner.
    /// </summary>
    public static void IgnoreCollision(Collider? collider1, Collider? collider2, bool ignore)
    {
        var pair = new IgnoreCollisionPair(collider1, collider2);
        if (ignore)
        {
            if (pair.HasMissingCollider) return;
            ignoreCollisionPairs.Add(pair);
        }
        else
        {
            RemovePairs(pair.Equals);
            if (pair.HasMissingCollider) return;
        }
        Physics2D.IgnoreCollision(collider1!, collider2!, ignore);
    }

    /// <summary>
    /// True when the engine's per-pair ignore flag is set between collider and any element of ignoreCollisions
    /// (asked of the engine, not the registry). A null list gives false.
    /// </summary>
    public static bool GetIgnoreCollision(Collider? collider, IReadOnlyList<Collider>? ignoreCollisions)
    {
        if (ignoreCollisions == null || collider == null) return false;
        for (int i = 0; i < ignoreCollisions.Count; i++)
        {
            Collider other = ignoreCollisions[i];
            if (other != null && Physics2D.GetIgnoreCollision(collider, other)) return true;
        }
        return false;
    }

    /// <summary>Drops every registered pair with a missing or destroyed collider; returns how many went.</summary>
    public static int RemoveDestroyedPairs() => RemovePairs(static p => p.HasMissingCollider);

    /// <summary>
    /// Removes the registered pairs that match by walking the set and rebuilding it from the rest: a pair whose
    /// collider was destroyed sits under a stale hash, where any lookup (Remove, RemoveWhere) misses it.
    /// </summary>
    private static int RemovePairs(Predicate<IgnoreCollisionPair> match)
    {
        List<IgnoreCollisionPair>? kept = null;
        int removed = 0;
        foreach (IgnoreCollisionPair pair in ignoreCollisionPairs)
        {
            if (match(pair)) removed++;
            else (kept ??= new List<IgnoreCollisionPair>(ignoreCollisionPairs.Count)).Add(pair);
        }
        if (removed == 0) return 0;

        ignoreCollisionPairs.Clear();
        if (kept != null)
        {
            foreach (IgnoreCollisionPair pair in kept) ignoreCollisionPairs.Add(pair);
        }
        return removed;
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>Sets the query switches for one query; disposing the scope puts them back as they were, however the query ends.</summary>
    private static QuerySwitchScope SwitchQueries(bool hitTriggers, bool startInColliders) => new(hitTriggers, startInColliders);

    private readonly struct QuerySwitchScope : IDisposable
    {
        private readonly bool _hitTriggers, _startInColliders;

        public QuerySwitchScope(bool hitTriggers, bool startInColliders)
        {
            (_hitTriggers, _startInColliders) = (Physics2D.QueriesHitTriggers, Physics2D.QueriesStartInColliders);
            Physics2D.QueriesHitTriggers = hitTriggers;
            Physics2D.QueriesStartInColliders = startInColliders;
        }

        public void Dispose()
        {
            Physics2D.QueriesHitTriggers = _hitTriggers;
            Physics2D.QueriesStartInColliders = _startInColliders;
        }
    }

    // The casts' hits before filtering; no query calls out while it fills them.
    private static readonly List<Hit2D> QueryHits = new();

    private static Hit2D FirstNotExcluded(List<Hit2D> hits, IReadOnlyList<Collider>? excludeColliders)
    {
        Hit2D found = default;
        for (int i = 0; i < hits.Count; i++)
        {
            if (excludeColliders == null || !Contains(excludeColliders, hits[i].Collider))
            {
                found = hits[i];
                break;
            }
        }
        hits.Clear();
        return found;
    }

    private static Hit2D FirstNotIgnored(List<Hit2D> hits, IReadOnlyList<Collider>? ignoreCollisions)
    {
        Hit2D found = default;
        for (int i = 0; i < hits.Count; i++)
        {
            if (!GetIgnoreCollision(hits[i].Collider, ignoreCollisions))
            {
                found = hits[i];
                break;
            }
        }
        hits.Clear();
        return found;
    }

    // The hits, in order, whose colliders are not ignore-flagged against any of ignoreCollisions, into results
    // (cleared first); returns their count.
    private static int CopyNotIgnored(List<Hit2D> hits, IReadOnlyList<Collider>? ignoreCollisions, List<Hit2D> results)
    {
        results.Clear();
        for (int i = 0; i < hits.Count; i++)
        {
            if (!GetIgnoreCollision(hits[i].Collider, ignoreCollisions)) results.Add(hits[i]);
        }
        hits.Clear();
        return results.Count;
    }

    private static bool Contains(IReadOnlyList<Collider> colliders, Collider? collider)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i] == collider) return true;
        }
        return false;
    }

    private static void ProbeStarts(Vector3 rayOrigin, Vector3 rayDirection, Vector2 rayOffset, out Vector2 left, out Vector2 right, out Vector2 dir)
    {
        // The offsets use rayDirection as passed (callers pass a unit vector); only the cast direction is normalised.
        var d = new Vector2(rayDirection.x, rayDirection.y);
        Vector2 side = MathHelper.Vector2GetLeftPerp(d) * rayOffset.x;
        Vector3 start = rayOrigin - rayDirection * rayOffset.y;
        var start2 = new Vector2(start.x, start.y);
        left = start2 - side;
        right = start2 + side;
        dir = d.Normalized;
    }

    private static void DrawProbes(Vector2 left, Vector2 right, Vector2 dir, float rayLength)
    {
        Debug.DrawLine(left, left + dir * rayLength, Color.yellow);
        Debug.DrawLine(right, right + dir * rayLength, Color.red);
    }
}
