namespace Orbitkin.Triangulation.Tests;

/// <summary>Seeded random inputs checked against the properties any correct result has.</summary>
public class PropertyTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void RandomPolygonsWithHolesAndSteinerPoints(int seed)
    {
        var random = new Random(seed);
        for (int round = 0; round < 20; round++)
        {
            var polygon = RandomPolygon(random, out var holeRings);

            P2T.Triangulate(polygon);

            string where = $"seed {seed}, round {round}";
            Assert.True(Triangulator.Shared.Mesh.FindInconsistency() == null, $"{where}: {Triangulator.Shared.Mesh.FindInconsistency()}");
            MeshChecks.AssertValid(polygon);
            foreach (var corner in MeshChecks.Corners(polygon).Where(c => c is not PolygonPoint))
            {
                if (holeRings.Any(h => Shapes.EvenOddInside(h, corner.X, corner.Y)))
                {
                    Assert.Fail($"{where}: Steiner point {corner} in a hole was kept");
                }
            }
        }
    }

    [Theory]
    [InlineData(21)]
    [InlineData(22)]
    public void CornerIndicesNameTheSameTrianglesAsTheTriangleObjects(int seed)
    {
        var random = new Random(seed);
        for (int round = 0; round < 20; round++)
        {
            var polygon = RandomPolygon(random, out _);
            // Steiner points on a ring vertex and on an earlier Steiner point merge into the earlier point.
            polygon.AddSteinerPoint(new TriangulationPoint(polygon.Points[1].X, polygon.Points[1].Y));
            if (polygon.SteinerPoints.Count > 1)
            {
                polygon.AddSteinerPoint(new TriangulationPoint(polygon.SteinerPoints[0].X, polygon.SteinerPoints[0].Y));
            }

            var points = polygon.Points.Cast<TriangulationPoint>().Concat(polygon.Holes.SelectMany(h => h.Points)).Concat(polygon.SteinerPoints).ToList();
            var corners = new List<int> { 7 };

            P2T.Triangulate(polygon, corners);
            P2T.Triangulate(polygon);

            Assert.Equal(3 * polygon.Triangles.Count, corners.Count);
            for (int t = 0; t < polygon.Triangles.Count; t++)
            {
                for (int k = 0; k < 3; k++)
                {
                    Assert.Same(polygon.Triangles[t].Points[k], points[corners[3 * t + k]]);
                }
            }
        }
    }

    [Theory]
    [InlineData(31)]
    [InlineData(32)]
    public void AKeptTriangulationOfTheLoosePointsGivesWhatAFreshRunGives(int seed)
    {
        // As a terrain drag re-fills: the same interior points under an outline of which one point moves a little.
        var random = new Random(seed);
        int reused = 0;
        for (int round = 0; round < 20; round++)
        {
            var ring = Shapes.RandomStar(random, 0, 0, 100, random.Next(24, 200));
            var steiner = new List<(double X, double Y)>();
            var probe = new Polygon(ring);
            for (int i = 0; i < 600; i++)
            {
                double x = 200 * random.NextDouble() - 100, y = 200 * random.NextDouble() - 100;
                if (probe.IsPointInside(x, y))
                {
                    steiner.Add((x, y));
                }
            }

            // One interior point at an outline point, now and then: it must wait for the outline point.
            if (round % 3 == 0)
            {
                steiner.Add((ring[5].X, ring[5].Y));
            }

            Polygon Make(List<PolygonPoint> outline)
            {
                var polygon = new Polygon(outline);
                polygon.AddHole(new Polygon(Shapes.Circle(0, 0, 10, 16)));
                foreach (var (x, y) in steiner)
                {
                    polygon.AddSteinerPoint(new TriangulationPoint(x, y));
                }

                return polygon;
            }

            P2T.Triangulate(Make(ring));
            for (int step = 0; step < 3; step++)
            {
                int k = random.Next(1, ring.Count - 1);
                var moved = ring.ToList();
                moved[k] = new PolygonPoint(ring[k].X * (0.97 + 0.01 * step), ring[k].Y * (0.97 + 0.01 * step));
                if (step == 1)
                {
                    // One interior point moves too: the kept triangulation is not theirs any more.
                    steiner[0] = (steiner[0].X * 0.999, steiner[0].Y * 0.999);
                }

                var polygon = Make(moved);
                try
                {
                    P2T.Triangulate(polygon);
                }
                catch (TriangulationException)
                {
                    continue; // the nudge crossed a neighbouring edge: nothing to compare
                }

                if (Triangulator.Shared.ReusedLoosePoints)
                {
                    reused++;
                }

                var fresh = Make(moved);
                fresh.SetTriangles(new Triangulator().Run(fresh));
                Assert.Equal(fresh.Triangles.Count, polygon.Triangles.Count);
                for (int t = 0; t < fresh.Triangles.Count; t++)
                {
                    for (int c = 0; c < 3; c++)
                    {
                        var a = fresh.Triangles[t].Points[c];
                        var b = polygon.Triangles[t].Points[c];
                        Assert.True(a.X == b.X && a.Y == b.Y && a.GetType() == b.GetType(), $"seed {seed}, round {round}, step {step}: triangle {t}");
                    }
                }
            }
        }

        Assert.True(reused > 20, $"only {reused} runs picked up the kept triangulation; the fixture no longer covers it");
    }

    [Fact]
    public void CavitiesThatWrapAroundAVertex()
    {
        // Dense Steiner points near a wavy outline: now and then a ring edge crosses every triangle around
        // some vertex, so the crossed triangles do not form a simple polygon and the edge goes in by flips.
        var random = new Random(1);
        int flipped = 0;
        for (int round = 0; round < 50; round++)
        {
            var polygon = new Polygon(Shapes.RandomStar(random, 0, 0, 100, 60));
            polygon.AddHole(new Polygon(Shapes.Circle(-20, 0, 8, 12)));
            polygon.AddHole(new Polygon(Shapes.Circle(20, 5, 8, 9)));
            for (int i = 0; i < 500; i++)
            {
                polygon.AddSteinerPoint(new TriangulationPoint(random.NextDouble() * 200 - 100, random.NextDouble() * 200 - 100));
            }

            P2T.Triangulate(polygon);

            flipped += Triangulator.Shared.Mesh.FlippedInsertions;
            Assert.True(Triangulator.Shared.Mesh.FindInconsistency() == null, $"round {round}: {Triangulator.Shared.Mesh.FindInconsistency()}");
            MeshChecks.AssertValid(polygon);
        }

        Assert.True(flipped > 0, "no ring edge needed the flipping path; the fixture no longer covers it");
    }

    [Theory]
    [InlineData(11, 300, false)]
    [InlineData(12, 300, true)]
    [InlineData(13, 2000, false)]
    public void PointsInAConvexOutlineGiveEmptyCircumcircles(int seed, int count, bool onLattice)
    {
        // Inside a convex outline every point sees every other, so each triangle's circumcircle must be
        // free of all the points, not just of its neighbours' far corners.
        var random = new Random(seed);
        var polygon = new Polygon(Shapes.Rectangle(0, 0, 64, 64));
        for (int i = 0; i < count; i++)
        {
            double x = onLattice ? random.Next(1, 64) : 1 + 62 * random.NextDouble();
            double y = onLattice ? random.Next(1, 64) : 1 + 62 * random.NextDouble();
            polygon.AddSteinerPoint(new TriangulationPoint(x, y));
        }

        P2T.Triangulate(polygon);

        var points = polygon.Points.Concat(polygon.SteinerPoints).ToList();
        int distinct = polygon.SteinerPoints.Select(p => (p.X, p.Y)).Distinct().Count();
        Assert.Equal(4 - 2 + 2 * distinct, polygon.Triangles.Count);
        MeshChecks.AssertValid(polygon);
        foreach (var t in polygon.Triangles)
        {
            var p = t.Points;
            foreach (var q in points)
            {
                if (Predicates.InCircle(p[0].X, p[0].Y, p[1].X, p[1].Y, p[2].X, p[2].Y, q.X, q.Y) > 0)
                {
                    Assert.Fail($"{q} lies inside the circumcircle of {p[0]} {p[1]} {p[2]}");
                }
            }
        }
    }

    [Fact]
    public void FloatRoundedNearlyCocircularRings()
    {
        // The game's outlines come from floats: points meant to be on a circle are a rounding off it.
        var random = new Random(21);
        for (int round = 0; round < 20; round++)
        {
            var ring = Shapes.Circle(0, 0, 10 + round, 40 + 7 * round)
                .Select(p => new PolygonPoint((float)p.X, (float)p.Y))
                .ToList();
            var polygon = new Polygon(ring);
            polygon.AddHole(new Polygon(Shapes.Circle(0, 0, 3, 24).Select(p => new PolygonPoint((float)p.X, (float)p.Y))));
            for (int i = 0; i < 100; i++)
            {
                double a = 2 * Math.PI * random.NextDouble();
                double r = 4 + (5 + round) * random.NextDouble();
                polygon.AddSteinerPoint(new TriangulationPoint((float)(r * Math.Cos(a)), (float)(r * Math.Sin(a))));
            }

            P2T.Triangulate(polygon);

            MeshChecks.AssertValid(polygon);
        }
    }

    /// <summary>A star-shaped outline with up to four small star holes that neither touch nor cross it.</summary>
    private static Polygon RandomPolygon(Random random, out List<IReadOnlyList<TriangulationPoint>> holeRings)
    {
        // With 24 or more outline points no chord comes within 55 of the centre, where the holes go.
        int holes = random.Next(0, 5);
        var polygon = new Polygon(Shapes.RandomStar(random, 0, 0, 100, holes > 0 ? random.Next(24, 200) : random.Next(3, 200)));
        holeRings = [];
        var centres = new List<(double X, double Y)>();
        for (int attempt = 0; attempt < 50 && centres.Count < holes; attempt++)
        {
            // Holes of radius 10 whose centres lie within 45 of the centre, 21 apart.
            double a = 2 * Math.PI * random.NextDouble(), r = 45 * random.NextDouble();
            var c = (X: r * Math.Cos(a), Y: r * Math.Sin(a));
            if (centres.Any(o => Math.Sqrt((o.X - c.X) * (o.X - c.X) + (o.Y - c.Y) * (o.Y - c.Y)) < 21))
            {
                continue;
            }

            centres.Add(c);
            var ring = Shapes.RandomStar(random, c.X, c.Y, 10, random.Next(3, 30));
            polygon.AddHole(new Polygon(ring));
            holeRings.Add(ring);
        }

        // Steiner points the way the terrain adds them: tested against the outline only.
        int steiner = random.Next(0, 800);
        for (int i = 0; i < steiner; i++)
        {
            double x = 200 * random.NextDouble() - 100, y = 200 * random.NextDouble() - 100;
            if (polygon.IsPointInside(x, y))
            {
                polygon.AddSteinerPoint(new TriangulationPoint(x, y));
            }
        }

        return polygon;
    }
}
