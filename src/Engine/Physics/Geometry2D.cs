using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Physics;

/// <summary>Small exact 2D tests shared by the queries and the shape builders.</summary>
internal static class Geometry2D
{
    /// <summary>Points closer than this (world units) count as the same point when shapes are cleaned.</summary>
    public const float WeldDistance = 1e-4f;

    /// <summary>Rings or pieces with less area than this (square units) have no area.</summary>
    public const float MinArea = 1e-7f;

    public static float Cross(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;

    public static float SignedArea(IReadOnlyList<Vector2> ring)
    {
        float area = 0f;
        int n = ring.Count;
        for (int i = 0, j = n - 1; i < n; j = i++)
            area += ring[j].x * ring[i].y - ring[i].x * ring[j].y;
        return area * 0.5f;
    }

    /// <summary>Even-odd crossing test against one ring (boundary points may fall either way).</summary>
    public static bool InsideRing(Vector2[] ring, Vector2 p)
    {
        bool inside = false;
        int n = ring.Length;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = ring[i];
            var b = ring[j];
            if ((a.y > p.y) != (b.y > p.y))
            {
                float x = a.x + (p.y - a.y) * (b.x - a.x) / (b.y - a.y);
                if (p.x < x) inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>Even-odd over all rings: a ring inside another is a hole, one inside that an island.</summary>
    public static bool InsideRegion(Vector2[][] rings, Vector2 p)
    {
        bool inside = false;
        foreach (var ring in rings)
            if (InsideRing(ring, p)) inside = !inside;
        return inside;
    }

    /// <summary>
    /// Where the ray o + t·d (t in [0, maxT]) crosses the segment a–b: the smallest such t, or -1.
    /// </summary>
    public static float RaySegment(Vector2 o, Vector2 d, float maxT, Vector2 a, Vector2 b)
    {
        var e = b - a;
        float denom = Cross(d, e);
        if (MathF.Abs(denom) < 1e-12f) return -1f;
        var ao = a - o;
        float t = Cross(ao, e) / denom;
        float u = Cross(ao, d) / denom;
        if (t < 0f || t > maxT || u < 0f || u > 1f) return -1f;
        return t;
    }

    /// <summary>The smallest t in [0, maxT] at which the ray enters the circle, or -1 (-1 also from inside).</summary>
    public static float RayCircle(Vector2 o, Vector2 d, float maxT, Vector2 c, float r)
    {
        var m = o - c;
        float b = Vector2.Dot(m, d);
        float cc = Vector2.Dot(m, m) - r * r;
        if (cc <= 0f) return -1f;
        if (b > 0f) return -1f;
        float disc = b * b - cc;
        if (disc < 0f) return -1f;
        float t = -b - MathF.Sqrt(disc);
        return t >= 0f && t <= maxT ? t : -1f;
    }

    public static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = Vector2.Dot(ab, ab);
        if (len2 <= 0f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static float SqrDistanceToSegment(Vector2 p, Vector2 a, Vector2 b) => (ClosestOnSegment(p, a, b) - p).SqrMagnitude;

    /// <summary>True when the segment a–b touches the axis-aligned box (Liang–Barsky clip).</summary>
    public static bool SegmentTouchesBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        if (!Clip(-d.x, a.x - min.x, ref t0, ref t1)) return false;
        if (!Clip(d.x, max.x - a.x, ref t0, ref t1)) return false;
        if (!Clip(-d.y, a.y - min.y, ref t0, ref t1)) return false;
        if (!Clip(d.y, max.y - a.y, ref t0, ref t1)) return false;
        return true;
    }

    private static bool Clip(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0f) return q >= 0f;
        float r = q / p;
        if (p < 0f)
        {
            if (r > t1) return false;
            if (r > t0) t0 = r;
        }
        else
        {
            if (r < t0) return false;
            if (r < t1) t1 = r;
        }
        return true;
    }

    /// <summary>
    /// Removes repeated neighbours (closing point included) and non-finite rings. Null when fewer than
    /// three points remain or the ring has no area.
    /// </summary>
    public static Vector2[]? CleanRing(IReadOnlyList<Vector2> ring, float weld = WeldDistance)
    {
        if (ring.Count < 3) return null;
        var points = new List<Vector2>(ring.Count);
        return CleanRingInto(ring, weld, points) ? points.ToArray() : null;
    }

    /// <summary><see cref="CleanRing"/> into <paramref name="points"/> (cleared first); false where that gives null.</summary>
    public static bool CleanRingInto(IReadOnlyList<Vector2> ring, float weld, List<Vector2> points)
    {
        points.Clear();
        if (ring.Count < 3) return false;
        float weld2 = weld * weld;
        for (int i = 0; i < ring.Count; i++)
        {
            var p = ring[i];
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y)) return false;
            if (points.Count > 0 && (points[^1] - p).SqrMagnitude <= weld2) continue;
            points.Add(p);
        }
        while (points.Count > 1 && (points[^1] - points[0]).SqrMagnitude <= weld2) points.RemoveAt(points.Count - 1);
        return points.Count >= 3 && MathF.Abs(SignedArea(points)) >= MinArea;
    }

    /// <summary>Removes points that lie on the line through their neighbours (convex pieces for the solver).</summary>
    public static List<Vector2> DropCollinear(List<Vector2> poly)
    {
        bool changed = true;
        while (changed && poly.Count > 3)
        {
            changed = false;
            for (int i = 0; i < poly.Count && poly.Count > 3; i++)
            {
                var a = poly[(i + poly.Count - 1) % poly.Count];
                var b = poly[i];
                var c = poly[(i + 1) % poly.Count];
                float len = MathF.Max((c - a).Magnitude, 1e-12f);
                if (MathF.Abs(Cross(b - a, c - b)) / len < 1e-5f)
                {
                    poly.RemoveAt(i);
                    changed = true;
                    i--;
                }
            }
        }
        return poly;
    }
}
