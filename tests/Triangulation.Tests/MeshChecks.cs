namespace Orbitkin.Triangulation.Tests;

/// <summary>Properties every triangulation must have, asserted with messages that name the offending triangle.</summary>
internal static class MeshChecks
{
    /// <summary>Corners counter-clockwise, ring edges present, empty circles, no triangle in a hole, areas adding up.</summary>
    public static void AssertValid(Polygon polygon)
    {
        AssertCounterClockwise(polygon);
        AssertRingEdgesPresent(polygon);
        AssertConstrainedDelaunay(polygon);
        AssertInsideRegion(polygon);
        AssertAreaMatches(polygon);
    }

    public static void AssertCounterClockwise(Polygon polygon)
    {
        foreach (var t in polygon.Triangles)
        {
            var p = t.Points;
            if (Predicates.Orient(p[0].X, p[0].Y, p[1].X, p[1].Y, p[2].X, p[2].Y) <= 0)
            {
                Assert.Fail($"triangle {p[0]} {p[1]} {p[2]} is not counter-clockwise");
            }
        }
    }

    /// <summary>Every ring edge is a triangle edge (compared by coordinates: a vertex shared by two rings is one point).</summary>
    public static void AssertRingEdgesPresent(Polygon polygon)
    {
        var edges = new HashSet<((double, double), (double, double))>();
        foreach (var t in polygon.Triangles)
        {
            for (int k = 0; k < 3; k++)
            {
                edges.Add((Key(t.Points[k]), Key(t.Points[(k + 1) % 3])));
            }
        }

        foreach (var ring in Rings(polygon))
        {
            for (int i = 0; i < ring.Count; i++)
            {
                var a = ring[i];
                var b = ring[(i + 1) % ring.Count];
                if (!(edges.Contains((Key(a), Key(b))) || edges.Contains((Key(b), Key(a)))))
                {
                    Assert.Fail($"ring edge {a}-{b} is not a triangle edge");
                }
            }
        }
    }

    /// <summary>Across every edge that is not a ring edge, the far corner lies outside or on the circumcircle.</summary>
    public static void AssertConstrainedDelaunay(Polygon polygon)
    {
        foreach (var t in polygon.Triangles)
        {
            var p = t.Points;
            for (int k = 0; k < 3; k++)
            {
                var n = t.GetNeighbor(k);
                if (n == null || t.IsEdgeConstrained(k))
                {
                    continue;
                }

                var far = n.Points.Single(q => !t.Contains(q));
                if (Predicates.InCircle(p[0].X, p[0].Y, p[1].X, p[1].Y, p[2].X, p[2].Y, far.X, far.Y) > 0)
                {
                    Assert.Fail($"{far} lies inside the circumcircle of {p[0]} {p[1]} {p[2]}");
                }
            }
        }
    }

    public static void AssertInsideRegion(Polygon polygon)
    {
        foreach (var t in polygon.Triangles)
        {
            double cx = (t.Points[0].X + t.Points[1].X + t.Points[2].X) / 3;
            double cy = (t.Points[0].Y + t.Points[1].Y + t.Points[2].Y) / 3;
            if (!Shapes.EvenOddInside(polygon.Points, cx, cy))
            {
                Assert.Fail($"triangle at ({cx}, {cy}) is outside the outline");
            }
            foreach (var hole in polygon.Holes)
            {
                if (Shapes.EvenOddInside(hole.Points, cx, cy))
                {
                    Assert.Fail($"triangle at ({cx}, {cy}) is inside a hole");
                }
            }
        }
    }

    /// <summary>Triangle areas sum to the outline's area minus the holes' (holes disjoint and inside the outline).</summary>
    public static void AssertAreaMatches(Polygon polygon)
    {
        double expected = Math.Abs(Shapes.SignedArea(polygon.Points)) - polygon.Holes.Sum(h => Math.Abs(Shapes.SignedArea(h.Points)));
        double actual = polygon.Triangles.Sum(t => t.Area());
        Assert.Equal(expected, actual, 1e-9 * Math.Max(1.0, expected));
    }

    public static IEnumerable<IReadOnlyList<TriangulationPoint>> Rings(Polygon polygon) =>
        new[] { polygon.Points }.Concat(polygon.Holes.Select(h => h.Points));

    /// <summary>Every corner of every triangle, each point object once.</summary>
    public static HashSet<TriangulationPoint> Corners(Polygon polygon) =>
        polygon.Triangles.SelectMany(t => t.Points).ToHashSet(ReferenceEqualityComparer.Instance as IEqualityComparer<TriangulationPoint>);

    /// <summary>Triangles as coordinate triples, to compare two runs.</summary>
    public static List<(double, double, double, double, double, double)> Signature(Polygon polygon) =>
        polygon.Triangles
            .Select(t => (t.Points[0].X, t.Points[0].Y, t.Points[1].X, t.Points[1].Y, t.Points[2].X, t.Points[2].Y))
            .ToList();

    private static (double, double) Key(TriangulationPoint p) => (p.X, p.Y);
}
