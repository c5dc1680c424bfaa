using Orbitkin.Engine.Mathematics;
using Orbitkin.Triangulation;

namespace Orbitkin.Engine.Physics;

/// <summary>Turns one outline with its holes into triangles (appended vertices plus counter-clockwise index triples).</summary>
internal interface IPolygonTriangulator
{
    /// <summary>Triangulates the outline minus the holes; false (with nothing appended) when it cannot.</summary>
    bool Triangulate(Vector2[] outline, IReadOnlyList<Vector2[]> holes, List<Vector2> vertices, List<int> triangles);
}

/// <summary>
/// Splits a concave region with holes into convex pieces the solver accepts (at most
/// <c>maxVertices</c> corners each): triangles first, then neighbouring pieces merged while the
/// union stays convex. Triggers and polygon colliders on moving bodies are built from these pieces.
/// </summary>
internal static class ConvexDecomposition
{
    /// <summary>The constrained Delaunay triangulation first; ear clipping for what it turns down.</summary>
    private static readonly IPolygonTriangulator Primary = new ConstrainedTriangulator();
    private static readonly IPolygonTriangulator Fallback = new EarClipTriangulator();

    public static List<Vector2[]> Decompose(IReadOnlyList<Vector2[]> rings, int maxVertices)
    {
        var vertices = new List<Vector2>();
        var triangles = new List<int>();
        var pieces = new List<Vector2[]>();
        foreach (var (outline, holes) in Nest(rings))
        {
            if (!Primary.Triangulate(outline, holes, vertices, triangles))
                Fallback.Triangulate(outline, holes, vertices, triangles);
        }
        if (triangles.Count == 0) return pieces;

        // Pieces as index loops; merge across shared edges (Hertel–Mehlhorn) while convex and small.
        var loops = new List<List<int>?>();
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if (MathF.Abs(Geometry2D.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a])) < Geometry2D.MinArea) continue;
            loops.Add(new List<int> { a, b, c });
        }
        var edgeOwner = new Dictionary<long, int>();
        for (int p = 0; p < loops.Count; p++) IndexEdges(loops[p]!, p, edgeOwner);

        bool merged = true;
        while (merged)
        {
            merged = false;
            for (int p = 0; p < loops.Count; p++)
            {
                var loop = loops[p];
                if (loop == null) continue;
                for (int e = 0; e < loop.Count; e++)
                {
                    int u = loop[e], v = loop[(e + 1) % loop.Count];
                    if (!edgeOwner.TryGetValue(Key(v, u), out int q) || q == p || loops[q] == null) continue;
                    var union = Join(loop, loops[q]!, u, v);
                    if (union == null || union.Count > maxVertices || !IsConvex(union, vertices)) continue;
                    RemoveEdges(loop, edgeOwner);
                    RemoveEdges(loops[q]!, edgeOwner);
                    loops[p] = union;
                    loops[q] = null;
                    IndexEdges(union, p, edgeOwner);
                    merged = true;
                    break;
                }
            }
        }

        foreach (var loop in loops)
        {
            if (loop == null) continue;
            var poly = Geometry2D.DropCollinear(loop.Select(i => vertices[i]).ToList());
            if (poly.Count < 3 || Geometry2D.SignedArea(poly) < Geometry2D.MinArea) continue;
            pieces.Add(poly.ToArray());
        }
        return pieces;
    }

    /// <summary>
    /// Sorts even-odd rings into outlines and their holes by nesting depth: a ring inside an even number
    /// of others is an outline, inside an odd number a hole of the innermost outline around it.
    /// </summary>
    public static List<(Vector2[] Outline, List<Vector2[]> Holes)> Nest(IReadOnlyList<Vector2[]> rings)
    {
        int n = rings.Count;
        var depth = new int[n];
        for (int i = 0; i < n; i++)
        {
            var probe = rings[i][0];
            for (int j = 0; j < n; j++)
                if (j != i && Geometry2D.InsideRing(rings[j], probe)) depth[i]++;
        }
        var groups = new List<(Vector2[] Outline, List<Vector2[]> Holes)>();
        var groupOf = new int[n];
        for (int i = 0; i < n; i++)
        {
            groupOf[i] = -1;
            if (depth[i] % 2 != 0) continue;
            groupOf[i] = groups.Count;
            groups.Add((rings[i], new List<Vector2[]>()));
        }
        for (int i = 0; i < n; i++)
        {
            if (depth[i] % 2 == 0) continue;
            var probe = rings[i][0];
            for (int j = 0; j < n; j++)
            {
                if (j == i || depth[j] != depth[i] - 1 || !Geometry2D.InsideRing(rings[j], probe)) continue;
                groups[groupOf[j]].Holes.Add(rings[i]);
                break;
            }
        }
        return groups;
    }

    private static long Key(int from, int to) => ((long)from << 32) | (uint)to;

    private static void IndexEdges(List<int> loop, int owner, Dictionary<long, int> edges)
    {
        for (int i = 0; i < loop.Count; i++) edges[Key(loop[i], loop[(i + 1) % loop.Count])] = owner;
    }

    private static void RemoveEdges(List<int> loop, Dictionary<long, int> edges)
    {
        for (int i = 0; i < loop.Count; i++) edges.Remove(Key(loop[i], loop[(i + 1) % loop.Count]));
    }

    /// <summary>The loop around both pieces once their shared edge u→v (in p) / v→u (in q) is gone.</summary>
    private static List<int>? Join(List<int> p, List<int> q, int u, int v)
    {
        int iv = p.IndexOf(v), iu = q.IndexOf(u);
        if (iv < 0 || iu < 0) return null;
        var result = new List<int>(p.Count + q.Count - 2);
        // p from v round to u, then q from u (exclusive) round to v (exclusive).
        for (int k = 0; k < p.Count; k++) result.Add(p[(iv + k) % p.Count]);
        for (int k = 1; k < q.Count - 1; k++) result.Add(q[(iu + k) % q.Count]);
        return result;
    }

    private static bool IsConvex(List<int> loop, List<Vector2> vertices)
    {
        int n = loop.Count;
        for (int i = 0; i < n; i++)
        {
            var a = vertices[loop[(i + n - 1) % n]];
            var b = vertices[loop[i]];
            var c = vertices[loop[(i + 1) % n]];
            if (Geometry2D.Cross(b - a, c - b) < -1e-7f) return false;
        }
        return true;
    }
}

/// <summary>
/// Ear clipping for an outline with holes: each hole is bridged to a visible vertex of the outline and
/// the joined ring is clipped. Quadratic in the vertex count; the fallback for outlines the constrained
/// triangulation turns down (points on edges, crossing rings).
/// </summary>
internal sealed class EarClipTriangulator : IPolygonTriangulator
{
    public bool Triangulate(Vector2[] outline, IReadOnlyList<Vector2[]> holes, List<Vector2> vertices, List<int> triangles)
    {
        var ring = Oriented(outline, counterClockwise: true).ToList();
        var oriented = holes.Select(h => Oriented(h, counterClockwise: false)).ToList();
        foreach (var hole in oriented.OrderByDescending(h => h.Max(p => p.x)))
            Bridge(ring, hole, oriented);
        return Clip(ring, vertices, triangles);
    }

    private static Vector2[] Oriented(Vector2[] ring, bool counterClockwise)
    {
        bool ccw = Geometry2D.SignedArea(ring) > 0f;
        if (ccw == counterClockwise) return ring;
        var copy = (Vector2[])ring.Clone();
        Array.Reverse(copy);
        return copy;
    }

    /// <summary>Splices the hole into the outline through the nearest outline vertex it can see.</summary>
    private static void Bridge(List<Vector2> ring, Vector2[] hole, List<Vector2[]> allHoles)
    {
        int m = 0;
        for (int i = 1; i < hole.Length; i++)
            if (hole[i].x > hole[m].x) m = i;
        var from = hole[m];

        var order = Enumerable.Range(0, ring.Count).OrderBy(i => (ring[i] - from).SqrMagnitude);
        int best = -1;
        foreach (int i in order)
        {
            if (Visible(from, ring[i], ring, allHoles)) { best = i; break; }
        }
        if (best < 0) best = order.First();

        var splice = new List<Vector2>(hole.Length + 2);
        for (int k = 0; k <= hole.Length; k++) splice.Add(hole[(m + k) % hole.Length]);
        splice.Add(ring[best]);
        ring.InsertRange(best + 1, splice);
    }

    private static bool Visible(Vector2 a, Vector2 b, List<Vector2> ring, List<Vector2[]> holes)
    {
        if (Crosses(a, b, ring)) return false;
        foreach (var h in holes)
            if (Crosses(a, b, h)) return false;
        var mid = (a + b) * 0.5f;
        if (!Geometry2D.InsideRing(ring.ToArray(), mid)) return false;
        foreach (var h in holes)
            if (Geometry2D.InsideRing(h, mid)) return false;
        return true;
    }

    /// <summary>True when a–b properly crosses an edge of the ring (shared end points do not count).</summary>
    private static bool Crosses(Vector2 a, Vector2 b, IReadOnlyList<Vector2> ring)
    {
        const float eps = 1e-9f;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            var c = ring[j];
            var d = ring[i];
            if (Same(a, c) || Same(a, d) || Same(b, c) || Same(b, d)) continue;
            float d1 = Geometry2D.Cross(d - c, a - c), d2 = Geometry2D.Cross(d - c, b - c);
            float d3 = Geometry2D.Cross(b - a, c - a), d4 = Geometry2D.Cross(b - a, d - a);
            if (((d1 > eps && d2 < -eps) || (d1 < -eps && d2 > eps)) && ((d3 > eps && d4 < -eps) || (d3 < -eps && d4 > eps))) return true;
        }
        return false;
    }

    private static bool Same(Vector2 a, Vector2 b) => (a - b).SqrMagnitude < 1e-12f;

    private static bool Clip(List<Vector2> ring, List<Vector2> vertices, List<int> triangles)
    {
        int baseIndex = vertices.Count, baseTriangles = triangles.Count;
        vertices.AddRange(ring);
        var idx = Enumerable.Range(0, ring.Count).ToList();
        int guard = ring.Count * ring.Count + 16;
        bool any = false;
        while (idx.Count > 3 && guard-- > 0)
        {
            int ear = -1;
            for (int k = 0; k < idx.Count; k++)
            {
                if (IsEar(k, idx, ring)) { ear = k; break; }
            }
            if (ear < 0)
            {
                // Degenerate leftovers (collinear runs, touching bridges): drop the flattest corner.
                ear = FlattestCorner(idx, ring);
            }
            int prev = idx[(ear + idx.Count - 1) % idx.Count], cur = idx[ear], next = idx[(ear + 1) % idx.Count];
            if (Geometry2D.Cross(ring[cur] - ring[prev], ring[next] - ring[cur]) > 0f)
            {
                triangles.Add(baseIndex + prev);
                triangles.Add(baseIndex + cur);
                triangles.Add(baseIndex + next);
                any = true;
            }
            idx.RemoveAt(ear);
        }
        if (idx.Count == 3 && Geometry2D.Cross(ring[idx[1]] - ring[idx[0]], ring[idx[2]] - ring[idx[1]]) > 0f)
        {
            triangles.Add(baseIndex + idx[0]);
            triangles.Add(baseIndex + idx[1]);
            triangles.Add(baseIndex + idx[2]);
            any = true;
        }
        if (!any)
        {
            vertices.RemoveRange(baseIndex, vertices.Count - baseIndex);
            triangles.RemoveRange(baseTriangles, triangles.Count - baseTriangles);
        }
        return any;
    }

    private static bool IsEar(int k, List<int> idx, List<Vector2> ring)
    {
        int n = idx.Count;
        var a = ring[idx[(k + n - 1) % n]];
        var b = ring[idx[k]];
        var c = ring[idx[(k + 1) % n]];
        if (Geometry2D.Cross(b - a, c - b) <= 1e-9f) return false;
        for (int i = 0; i < n; i++)
        {
            var p = ring[idx[i]];
            if (Same(p, a) || Same(p, b) || Same(p, c)) continue;
            if (Geometry2D.Cross(b - a, p - a) >= 0f && Geometry2D.Cross(c - b, p - b) >= 0f && Geometry2D.Cross(a - c, p - c) >= 0f) return false;
        }
        return true;
    }

    private static int FlattestCorner(List<int> idx, List<Vector2> ring)
    {
        int n = idx.Count, best = 0;
        float bestArea = float.MaxValue;
        for (int k = 0; k < n; k++)
        {
            var a = ring[idx[(k + n - 1) % n]];
            var b = ring[idx[k]];
            var c = ring[idx[(k + 1) % n]];
            float area = MathF.Abs(Geometry2D.Cross(b - a, c - b));
            if (area < bestArea) { bestArea = area; best = k; }
        }
        return best;
    }
}

/// <summary>The engine's constrained Delaunay triangulation (better-shaped triangles, so fewer pieces after merging).</summary>
internal sealed class ConstrainedTriangulator : IPolygonTriangulator
{
    public bool Triangulate(Vector2[] outline, IReadOnlyList<Vector2[]> holes, List<Vector2> vertices, List<int> triangles)
    {
        int baseIndex = vertices.Count;
        var index = new Dictionary<TriangulationPoint, int>(ReferenceEqualityComparer.Instance);
        try
        {
            var polygon = new Polygon(Points(outline, vertices, index));
            foreach (var hole in holes) polygon.AddHole(new Polygon(Points(hole, vertices, index)));
            P2T.Triangulate(polygon);
            foreach (var t in polygon.Triangles)
            {
                var corners = t.Points;
                if (!index.TryGetValue(corners[0], out int a) || !index.TryGetValue(corners[1], out int b) || !index.TryGetValue(corners[2], out int c)) continue;
                triangles.Add(a);
                triangles.Add(b);
                triangles.Add(c);
            }
            return polygon.Triangles.Count > 0;
        }
        catch (Exception e) when (e is TriangulationException or ArgumentException)
        {
            // Points on edges or crossing rings: leave this outline to the fallback.
            vertices.RemoveRange(baseIndex, vertices.Count - baseIndex);
            return false;
        }
    }

    private static List<PolygonPoint> Points(Vector2[] ring, List<Vector2> vertices, Dictionary<TriangulationPoint, int> index)
    {
        var points = new List<PolygonPoint>(ring.Length);
        foreach (var p in ring)
        {
            var point = new PolygonPoint(p.x, p.y);
            index[point] = vertices.Count;
            vertices.Add(p);
            points.Add(point);
        }
        return points;
    }
}
