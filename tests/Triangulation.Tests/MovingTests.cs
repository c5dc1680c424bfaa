namespace Orbitkin.Triangulation.Tests;

/// <summary>
/// A polygon filled again while one of its ring points is dragged (<see cref="P2T.TriangulateMoving"/>): every run
/// tiles the ring as a fresh run does, fails as a fresh run fails, and starts over where the kept mesh is not its own.
/// </summary>
public class MovingTests
{
    private sealed class Shape
    {
        public required List<(double X, double Y)> Ring;
        public required List<(double X, double Y)> Hole;
        public required List<(double X, double Y)> Interior;

        public Polygon Make()
        {
            var polygon = new Polygon(Ring.Select(p => new PolygonPoint(p.X, p.Y)));
            if (Hole.Count > 0)
            {
                polygon.AddHole(new Polygon(Hole.Select(p => new PolygonPoint(p.X, p.Y))));
            }

            foreach (var (x, y) in Interior)
            {
                polygon.AddSteinerPoint(new TriangulationPoint(x, y));
            }

            return polygon;
        }
    }

    /// <summary>A random star of <paramref name="count"/> points around a small hole, with interior points, at a scale.</summary>
    private static Shape Star(int seed, int count, double scale)
    {
        var random = new Random(seed);
        var ring = Shapes.RandomStar(random, 0, 0, 100 * scale, count).Select(p => (p.X, p.Y)).ToList();
        var probe = new Polygon(ring.Select(p => new PolygonPoint(p.X, p.Y)));
        var interior = new List<(double, double)>();
        for (int i = 0; i < 400; i++)
        {
            double x = (200 * random.NextDouble() - 100) * scale, y = (200 * random.NextDouble() - 100) * scale;
            if (probe.IsPointInside(x, y) && Math.Abs(x) + Math.Abs(y) > 15 * scale)
            {
                interior.Add((x, y));
            }
        }

        var hole = Shapes.Circle(0, 0, 8 * scale, 9).Select(p => (p.X, p.Y)).ToList();
        return new Shape { Ring = ring, Hole = hole, Interior = interior };
    }

    /// <summary>The outcome of a fresh run and of a moving run on the same input: the same failure, or the same triangles.</summary>
    private static void AssertAsFresh(Shape shape, string step)
    {
        var fresh = shape.Make();
        var freshCorners = new List<int>();
        Exception? freshFailure = null;
        try
        {
            new Triangulator().RunIndices(fresh, freshCorners);
        }
        catch (TriangulationException e)
        {
            freshFailure = e;
        }

        var moving = shape.Make();
        var corners = new List<int>();
        Exception? failure = Record.Exception(() => P2T.TriangulateMoving(moving, corners));
        if (freshFailure != null)
        {
            Assert.True(failure != null && failure.GetType() == freshFailure.GetType(), $"{step}: a fresh run fails with {freshFailure.GetType().Name}, the moving run with {failure?.GetType().Name ?? "nothing"}");
            return;
        }

        Assert.Null(failure);
        AssertTiles(moving, corners, step);
        Assert.Equal(Triangles(fresh, freshCorners), Triangles(moving, corners));
    }

    private static List<TriangulationPoint> PointsByIndex(Polygon polygon) =>
        polygon.Points.Cast<TriangulationPoint>().Concat(polygon.Holes.SelectMany(h => h.Points)).Concat(polygon.SteinerPoints).ToList();

    /// <summary>The triangles as coordinate triples, each from its smallest corner, sorted: two runs compared whatever their order.</summary>
    private static List<string> Triangles(Polygon polygon, List<int> corners)
    {
        var points = PointsByIndex(polygon);
        var result = new List<string>();
        for (int t = 0; t < corners.Count; t += 3)
        {
            var c = new[] { points[corners[t]], points[corners[t + 1]], points[corners[t + 2]] }.Select(p => (p.X, p.Y)).ToArray();
            int first = Array.IndexOf(c, c.Min());
            result.Add(string.Join(" ", Enumerable.Range(0, 3).Select(k => c[(first + k) % 3])));
        }

        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>
    /// The triangles tile the region: every one counter-clockwise, no edge twice the same way (no overlap), an edge
    /// used once is a ring edge, every ring edge is there, the areas add up, and every other edge has an empty circle.
    /// </summary>
    private static void AssertTiles(Polygon polygon, List<int> corners, string step)
    {
        var points = PointsByIndex(polygon);
        var directed = new HashSet<((double, double), (double, double))>();
        var opposite = new Dictionary<((double, double), (double, double)), TriangulationPoint>();
        double area = 0;
        for (int t = 0; t < corners.Count; t += 3)
        {
            var p = new[] { points[corners[t]], points[corners[t + 1]], points[corners[t + 2]] };
            Assert.True(Predicates.Orient(p[0].X, p[0].Y, p[1].X, p[1].Y, p[2].X, p[2].Y) > 0, $"{step}: triangle {t / 3} is not counter-clockwise");
            area += 0.5 * ((p[1].X - p[0].X) * (p[2].Y - p[0].Y) - (p[2].X - p[0].X) * (p[1].Y - p[0].Y));
            for (int k = 0; k < 3; k++)
            {
                var edge = ((p[k].X, p[k].Y), (p[(k + 1) % 3].X, p[(k + 1) % 3].Y));
                Assert.True(directed.Add(edge), $"{step}: edge {edge} is in two triangles the same way: they overlap");
                opposite[edge] = p[(k + 2) % 3];
            }
        }

        var ringEdges = new HashSet<((double, double), (double, double))>();
        foreach (var ring in MeshChecks.Rings(polygon))
        {
            for (int i = 0; i < ring.Count; i++)
            {
                var a = (ring[i].X, ring[i].Y);
                var b = (ring[(i + 1) % ring.Count].X, ring[(i + 1) % ring.Count].Y);
                ringEdges.Add((a, b));
                ringEdges.Add((b, a));
                Assert.True(directed.Contains((a, b)) || directed.Contains((b, a)), $"{step}: ring edge {a}-{b} is missing");
            }
        }

        foreach (var (edge, far) in opposite)
        {
            var back = (edge.Item2, edge.Item1);
            if (!opposite.TryGetValue(back, out var other))
            {
                Assert.True(ringEdges.Contains(edge), $"{step}: edge {edge} bounds one triangle but is no ring edge");
                continue;
            }

            if (ringEdges.Contains(edge))
            {
                continue;
            }

            Assert.True(Predicates.InCircle(edge.Item1.Item1, edge.Item1.Item2, edge.Item2.Item1, edge.Item2.Item2, far.X, far.Y, other.X, other.Y) <= 0,
                $"{step}: {other} lies inside the circle of the triangle across {edge}");
        }

        double expected = Math.Abs(Shapes.SignedArea(polygon.Points)) - polygon.Holes.Sum(h => Math.Abs(Shapes.SignedArea(h.Points)));
        Assert.Equal(expected, area, 1e-9 * Math.Max(expected, 1e-300));
    }

    [Theory]
    [InlineData(1, 1e-3)]
    [InlineData(2, 1.0)]
    [InlineData(3, 1e4)]
    public void A_dragged_ring_point_fills_as_a_fresh_run_at_every_step_and_only_it_goes_in_again(int seed, double scale)
    {
        var shape = Star(seed, 120, scale);
        var start = shape.Ring[40];
        int reused = 0;
        for (int step = 0; step < 16; step++)
        {
            // Out and back in along the point's own direction, a little further than its neighbours at times.
            double f = 1.0 + 0.03 * (step < 8 ? step : 16 - step) * (step % 2 == 0 ? 1 : -0.5);
            shape.Ring[40] = (start.X * f, start.Y * f);
            AssertAsFresh(shape, $"step {step}");
            if (Triangulator.Shared.ReusedStillPoints)
            {
                reused++;
            }
        }

        // The first run of this polygon and the one that first sees the point move start over; every later one picks up.
        Assert.True(reused >= 12, $"only {reused} of 16 runs picked up the kept mesh");
    }

    public static TheoryData<string, double> DegenerateDrags()
    {
        var data = new TheoryData<string, double>();
        foreach (string drag in new[] { "onto its neighbour", "onto a far edge", "across an edge", "into a spike", "onto an interior point" })
        {
            foreach (double scale in new[] { 1e-3, 1.0, 1e5 })
            {
                data.Add(drag, scale);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(DegenerateDrags))]
    public void A_drag_onto_another_point_an_edge_or_across_one_fails_or_fills_as_a_fresh_run_and_the_drag_goes_on_from_it(string drag, double scale)
    {
        var shape = Star(7, 40, scale);
        const int k = 10;
        var start = shape.Ring[k];
        (double X, double Y) To(double x, double y) => (x, y);
        var target = drag switch
        {
            "onto its neighbour" => shape.Ring[k + 1],
            "onto a far edge" => To(0.5 * (shape.Ring[30].X + shape.Ring[31].X), 0.5 * (shape.Ring[30].Y + shape.Ring[31].Y)),
            "across an edge" => To(shape.Ring[30].X * 1.2, shape.Ring[30].Y * 1.2),
            "into a spike" => To(start.X * 3, start.Y * 3),
            _ => shape.Interior[0],
        };

        // Two small steps first, so the dragged point is the kept mesh's moving point when it lands.
        foreach (double f in new[] { 0.99, 0.98 })
        {
            shape.Ring[k] = (start.X * f, start.Y * f);
            AssertAsFresh(shape, $"{drag}, before");
        }

        shape.Ring[k] = target;
        AssertAsFresh(shape, drag);
        // A point come onto an interior point's spot has that point merge into it: the kept mesh is made again after it.
        foreach (double f in new[] { 0.97, 0.96 })
        {
            shape.Ring[k] = (start.X * f, start.Y * f);
            AssertAsFresh(shape, $"{drag}, after");
        }

        Assert.True(Triangulator.Shared.ReusedStillPoints, "the second step after the landing did not pick up the kept mesh");
    }

    [Fact]
    public void Another_point_moving_new_interior_points_or_far_bounds_start_over_and_the_run_after_picks_up_again()
    {
        var shape = Star(11, 80, 1.0);
        bool Step(int point, double f, string name)
        {
            shape.Ring[point] = (shape.Ring[point].X * f, shape.Ring[point].Y * f);
            AssertAsFresh(shape, name);
            return Triangulator.Shared.ReusedStillPoints;
        }

        Step(20, 1.0, "first run");
        Assert.False(Step(20, 0.99, "point 20 moves"));
        Assert.True(Step(20, 0.99, "point 20 again"));
        Assert.False(Step(50, 0.99, "point 50 moves"));
        Assert.True(Step(50, 0.99, "point 50 again"));
        Assert.True(Step(20, 1.01, "point 20, one of the moving ones"));

        shape.Interior[3] = (shape.Interior[3].X * 0.9, shape.Interior[3].Y * 0.9);
        Assert.False(Step(20, 0.99, "an interior point moved"));
        Assert.False(Step(20, 0.99, "point 20 moves in the new polygon"));
        Assert.True(Step(20, 0.99, "and again"));

        // A point pulled out past the bounds keeps the polygon (the kept mesh's enclosing triangle holds it) until the
        // bounds have grown by their size.
        int outermost = Enumerable.Range(0, shape.Ring.Count).MaxBy(i => shape.Ring[i].X);
        Assert.False(Step(outermost, 1.05, "the outermost point moves"));
        Assert.True(Step(outermost, 1.05, "the bounds grow"));
        Assert.False(Step(outermost, 4, "the bounds grow by more than their size"));
        Assert.False(Step(20, 0.99, "a polygon of new bounds"));
        Assert.True(Step(20, 0.99, "and again"));
    }

    [Fact]
    public void Many_points_moving_at_once_fill_as_a_fresh_run()
    {
        var shape = Star(13, 100, 1.0);
        for (int step = 0; step < 4; step++)
        {
            for (int i = 10; i < 10 + 2 * Triangulator.MaxMovingPoints; i++)
            {
                shape.Ring[i] = (shape.Ring[i].X * 0.995, shape.Ring[i].Y * 0.995);
            }

            AssertAsFresh(shape, $"step {step}");
            Assert.False(Triangulator.Shared.ReusedStillPoints);
        }
    }
}
