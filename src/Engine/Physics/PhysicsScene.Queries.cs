using Orbitkin.Engine.Mathematics;
using nkast.Aether.Physics2D.Collision;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// Casts and overlap queries. The solver's broad phase finds candidates; each candidate is then
/// tested exactly against its world shape (circle, box or even-odd polygon region), never against the
/// solver's fixtures, so polygon interiors and holes answer correctly and rays starting inside a
/// polygon do not report its inner face. Static solid polygons (edge loops without an interior in the
/// broad phase) are tested by their bounds directly.
/// </summary>
internal sealed partial class PhysicsScene
{
    private int _queryStamp;
    private int _queryMask;
    private bool _queryTriggers;
    private readonly List<Collider> _candidates = new();
    private readonly List<Collider> _chainColliders = new();
    private nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate? _collect;

    /// <summary>Live colliders in the mask whose world box may touch [min, max], in registration order.</summary>
    private List<Collider> Candidates(Vector2 min, Vector2 max, int mask)
    {
        Sync();
        _candidates.Clear();
        int stamp = ++_queryStamp;
        _queryMask = mask;
        _queryTriggers = QueriesHitTriggers;
        var aabb = new AABB(new AVec(min.x, min.y), new AVec(max.x, max.y));
        World.QueryAABB(_collect ??= Collect, ref aabb);
        // Colliders built as edge loops since they came in; the ones no longer built so (or gone) drop out here.
        var chains = _chainColliders;
        for (int i = chains.Count - 1; i >= 0; i--)
        {
            var c = chains[i];
            if (!c.BuiltAsChain || !ReferenceEquals(c.Scene, this))
            {
                chains[i] = chains[^1];
                chains.RemoveAt(chains.Count - 1);
                if (ReferenceEquals(c.ChainListedIn, this)) c.ChainListedIn = null;
                continue;
            }
            if (c.QueryStamp == stamp) continue;
            var s = c.WorldShape;
            if (s == null || s.Max.x < min.x || s.Min.x > max.x || s.Max.y < min.y || s.Min.y > max.y) continue;
            c.QueryStamp = stamp;
            if (Accept(c, mask, _queryTriggers)) _candidates.Add(c);
        }
        if (_candidates.Count > 1) _candidates.Sort(static (a, b) => a.CreationSequence.CompareTo(b.CreationSequence));
        return _candidates;
    }

    private bool Collect(nkast.Aether.Physics2D.Dynamics.Fixture f)
    {
        if (f.Tag is Collider c && c.QueryStamp != _queryStamp)
        {
            c.QueryStamp = _queryStamp;
            if (Accept(c, _queryMask, _queryTriggers)) _candidates.Add(c);
        }
        return true;
    }

    private static bool Accept(Collider c, int mask, bool triggers) =>
        c.IsLive && c.Enabled && (triggers || !c.IsTrigger) && (mask & (1 << (c.BuiltLayer & 31))) != 0;

    // ---- casts ----

    /// <summary>Every hit of a ray (one per collider), nearest first; ties keep registration order.</summary>
    public List<Hit2D> RayAll(Vector2 origin, Vector2 direction, float distance, int mask) => RayAll(origin, direction, distance, mask, new List<Hit2D>());

    /// <summary><see cref="RayAll(Vector2, Vector2, float, int)"/> into a caller's list, which is cleared first.</summary>
    public List<Hit2D> RayAll(Vector2 origin, Vector2 direction, float distance, int mask, List<Hit2D> hits)
    {
        hits.Clear();
        if (!(distance >= 0f) || !float.IsFinite(origin.x) || !float.IsFinite(origin.y)) return hits;
        var dir = direction.Normalized;
        bool hasDir = dir.SqrMagnitude > 0f;
        if (!hasDir) distance = 0f;
        float reach = MathF.Min(distance, 1e6f);
        var end = origin + dir * reach;
        bool startIn = QueriesStartInColliders;
        foreach (var c in Candidates(Vector2.Min(origin, end), Vector2.Max(origin, end), mask))
        {
            var s = c.WorldShape;
            if (s == null) continue;
            if (s.Contains(origin))
            {
                if (startIn) hits.Add(new Hit2D(c, origin, -dir, 0f, 0f, origin));
                continue;
            }
            if (!hasDir) continue;
            float t = RayShape(s, origin, dir, reach, out var normal);
            if (t < 0f) continue;
            var point = origin + dir * t;
            hits.Add(new Hit2D(c, point, normal, t, Fraction(t, distance), point));
        }
        SortByDistance(hits);
        return hits;
    }

    private static float Fraction(float t, float distance) => distance > 0f && float.IsFinite(distance) ? t / distance : 0f;

    /// <summary>Nearest first; an insertion sort, so equal distances keep their registration order.</summary>
    private static void SortByDistance(List<Hit2D> hits)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > h.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = h;
        }
    }

    /// <summary>The entry distance of a ray starting outside the shape, or -1; the normal faces the ray.</summary>
    private static float RayShape(ShapeData s, Vector2 o, Vector2 d, float reach, out Vector2 normal)
    {
        normal = Vector2.Zero;
        if (s.Kind == ShapeKind.Circle)
        {
            float t = Geometry2D.RayCircle(o, d, reach, s.Center, s.Radius);
            if (t >= 0f) normal = (o + d * t - s.Center).Normalized;
            return t;
        }
        float best = -1f;
        foreach (var (a, b) in s.Edges())
        {
            float t = Geometry2D.RaySegment(o, d, reach, a, b);
            if (t < 0f || (best >= 0f && t >= best)) continue;
            best = t;
            var e = b - a;
            var n = new Vector2(e.y, -e.x).Normalized;
            normal = Vector2.Dot(n, d) > 0f ? -n : n;
        }
        return best;
    }

    /// <summary>The first hit of a circle swept along a ray (one per collider, nearest first).</summary>
    public List<Hit2D> CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance, int mask) =>
        CircleCastAll(origin, radius, direction, distance, mask, new List<Hit2D>());

    /// <summary><see cref="CircleCastAll(Vector2, float, Vector2, float, int)"/> into a caller's list, which is cleared first.</summary>
    public List<Hit2D> CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance, int mask, List<Hit2D> hits)
    {
        hits.Clear();
        if (!(distance >= 0f) || !(radius >= 0f)) return hits;
        var dir = direction.Normalized;
        bool hasDir = dir.SqrMagnitude > 0f;
        if (!hasDir) distance = 0f;
        float reach = MathF.Min(distance, 1e6f);
        var end = origin + dir * reach;
        var pad = new Vector2(radius, radius);
        bool startIn = QueriesStartInColliders;
        foreach (var c in Candidates(Vector2.Min(origin, end) - pad, Vector2.Max(origin, end) + pad, mask))
        {
            var s = c.WorldShape;
            if (s == null) continue;
            if (s.OverlapsCircle(origin, radius))
            {
                if (startIn) hits.Add(new Hit2D(c, origin, -dir, 0f, 0f, origin));
                continue;
            }
            if (!hasDir) continue;
            float t = SweepCircle(s, origin, radius, dir, reach, out var point);
            if (t < 0f) continue;
            var centre = origin + dir * t;
            var normal = (centre - point).Normalized;
            hits.Add(new Hit2D(c, point, normal, t, Fraction(t, distance), centre));
        }
        SortByDistance(hits);
        return hits;
    }

    /// <summary>When a circle moving from o along d first touches the shape (it starts clear of it), or -1.</summary>
    private static float SweepCircle(ShapeData s, Vector2 o, float r, Vector2 d, float reach, out Vector2 point)
    {
        point = Vector2.Zero;
        if (s.Kind == ShapeKind.Circle)
        {
            float t = Geometry2D.RayCircle(o, d, reach, s.Center, s.Radius + r);
            if (t >= 0f) point = s.Center + (o + d * t - s.Center).Normalized * s.Radius;
            return t;
        }
        float best = -1f;
        foreach (var (a, b) in s.Edges())
        {
            // The circle touches edge a–b when its centre reaches the capsule of radius r around it.
            var e = b - a;
            var n = new Vector2(e.y, -e.x).Normalized * r;
            Consider(Geometry2D.RaySegment(o, d, reach, a + n, b + n));
            Consider(Geometry2D.RaySegment(o, d, reach, a - n, b - n));
            Consider(Geometry2D.RayCircle(o, d, reach, a, r));
            Consider(Geometry2D.RayCircle(o, d, reach, b, r));

            void Consider(float t)
            {
                if (t < 0f || (best >= 0f && t >= best)) return;
                best = t;
            }
        }
        if (best >= 0f)
        {
            var centre = o + d * best;
            float bestDistance = float.MaxValue;
            foreach (var (a, b) in s.Edges())
            {
                var q = Geometry2D.ClosestOnSegment(centre, a, b);
                float dist = (q - centre).SqrMagnitude;
                if (dist < bestDistance)
                {
                    bestDistance = dist;
                    point = q;
                }
            }
        }
        return best;
    }

    // ---- overlaps ----

    public List<Collider> OverlapPoint(Vector2 p, int mask) => OverlapPoint(p, mask, new List<Collider>());

    /// <summary>Colliders containing the point, into a caller's list (cleared first).</summary>
    public List<Collider> OverlapPoint(Vector2 p, int mask, List<Collider> result)
    {
        result.Clear();
        foreach (var c in Candidates(p, p, mask))
        {
            var s = c.WorldShape;
            if (s != null && s.Contains(p)) result.Add(c);
        }
        return result;
    }

    public List<Collider> OverlapCircle(Vector2 centre, float radius, int mask) => OverlapCircle(centre, radius, mask, new List<Collider>());

    /// <summary>Colliders touching the circle, into a caller's list (cleared first).</summary>
    public List<Collider> OverlapCircle(Vector2 centre, float radius, int mask, List<Collider> result)
    {
        result.Clear();
        if (!(radius >= 0f)) return result;
        var pad = new Vector2(radius, radius);
        foreach (var c in Candidates(centre - pad, centre + pad, mask))
        {
            var s = c.WorldShape;
            if (s != null && s.OverlapsCircle(centre, radius)) result.Add(c);
        }
        return result;
    }

    public List<Collider> OverlapArea(Vector2 cornerA, Vector2 cornerB, int mask) => OverlapArea(cornerA, cornerB, mask, new List<Collider>());

    /// <summary>Colliders touching the box, into a caller's list (cleared first).</summary>
    public List<Collider> OverlapArea(Vector2 cornerA, Vector2 cornerB, int mask, List<Collider> result)
    {
        result.Clear();
        var min = Vector2.Min(cornerA, cornerB);
        var max = Vector2.Max(cornerA, cornerB);
        foreach (var c in Candidates(min, max, mask))
        {
            var s = c.WorldShape;
            if (s != null && s.OverlapsBox(min, max)) result.Add(c);
        }
        return result;
    }
}
