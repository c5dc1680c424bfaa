/*
 * Checks triangulation on hand-made shapes whose results can be worked out beforehand. Most tests
 * build a polygon, call P2T.Triangulate, which leaves its result in polygon.Triangles, then
 * compare the triangle count or total area with a formula and pass the polygon to MeshChecks. With
 * n ring points, h holes and s distinct interior Steiner points, the expected count is n + 2h - 2
 * + 2s. The crossings test exercises only the polygon's own inside test.
 */
namespace Orbitkin.Triangulation.Tests;

public class TriangulateTests
{
    /// <summary>
    /// Each array is flat, x before y, so a ring has half as many points as the array has numbers.
    /// Both orientations occur, and the midpoints case has collinear neighbours that still count as
    /// vertices.
    /// </summary>
    public static TheoryData<string, double[]> SimpleRings => new()
    {
        { "triangle", new double[] { 0, 0, 1, 0, 0, 1 } },
        { "square", new double[] { 0, 0, 1, 0, 1, 1, 0, 1 } },
        { "U shape", new double[] { 0, 0, 6, 0, 6, 4, 4, 4, 4, 1, 2, 1, 2, 4, 0, 4 } },
        { "comb", new double[] { 0, 0, 9, 0, 9, 5, 8, 5, 7, 1, 6, 5, 5, 1, 4, 5, 3, 1, 2, 5, 1, 1, 0, 5 } },
        { "arrow, clockwise", new double[] { 0, 0, 2, 3, 4, 0, 2, 1 } },
        { "square with midpoints", new double[] { 0, 0, 1, 0, 2, 0, 2, 1, 2, 2, 1, 2, 0, 2, 0, 1 } },
        { "spiral", new double[] { 0, 0, 10, 0, 10, 10, 2, 10, 2, 4, 6, 4, 6, 6, 4, 6, 4, 8, 8, 8, 8, 2, 0, 2 } },
    };

    [Theory]
    [MemberData(nameof(SimpleRings))]
    public void CrossingsAtARowGiveTheInsideTestOfEveryPointOnIt(string name, double[] xy)
    {
        var polygon = new Polygon(Enumerable.Range(0, xy.Length / 2).Select(i => new PolygonPoint(xy[2 * i], xy[2 * i + 1])));
        var crossings = new List<double>();
        // Rows through vertices and between them, points on edges and beside them.
        for (double y = polygon.MinY - 0.5; y <= polygon.MaxY + 0.5; y += 0.25)
        {
            // One list serves all rows, so the parity below holds only if each call leaves just
            // the current row's crossings in it.
            polygon.GetCrossings(y, crossings);
            // A point is inside when an odd number of crossings lie strictly to its right. On the
            // square at y = 0.5, x = 0.5 has only the crossing at 1 to its right, so it is inside.
            // Steps of 0.25 and 0.125 are exact in binary, so the samples hit vertices and edges
            // exactly.
            for (double x = polygon.MinX - 0.5; x <= polygon.MaxX + 0.5; x += 0.125)
                Assert.True(polygon.IsPointInside(x, y) == (crossings.Count(c => x < c) % 2 == 1), $"{name} at ({x}, {y})");
        }
    }

    [Theory]
    [MemberData(nameof(SimpleRings))]
    public void SimplePolygonsGiveNMinusTwoTriangles(string name, double[] xy)
    {
        var polygon = new Polygon(Enumerable.Range(0, xy.Length / 2).Select(i => new PolygonPoint(xy[2 * i], xy[2 * i + 1])));

        P2T.Triangulate(polygon);

        Assert.True(polygon.Triangles.Count == polygon.Points.Count - 2, name);
        MeshChecks.AssertValid(polygon);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(64)]
    [InlineData(1000)]
    public void RegularPolygonsWithAllPointsCocircular(int count)
    {
        // With all points on one circle, up to rounding, no diagonal is clearly better than
        // another, so the test fixes the number of triangles and not which ones appear.
        var polygon = new Polygon(Shapes.Circle(0, 0, 50, count));

        P2T.Triangulate(polygon);

        Assert.Equal(count - 2, polygon.Triangles.Count);
        MeshChecks.AssertValid(polygon);
    }

    [Fact]
    public void HolesAreLeftOutAndEachAddsTwoTriangles()
    {
        // n + 2h - 2 + 2s: every hole and every interior Steiner point is counted.
        var polygon = new Polygon(Shapes.Rectangle(0, 0, 30, 10));
        polygon.AddHole(new Polygon(Shapes.Rectangle(2, 2, 8, 8)));
        polygon.AddHole(new Polygon(Shapes.Circle(15, 5, 3, 9)));
        polygon.AddHole(new Polygon(Shapes.Ring((22, 2), (28, 5), (22, 8)))); // clockwise-agnostic
        polygon.AddSteinerPoint(new TriangulationPoint(10, 5));
        polygon.AddSteinerPoint(new TriangulationPoint(20, 1));

        P2T.Triangulate(polygon);

        int n = 4 + 4 + 9 + 3;
        // Here n is 20, so the count is 20 + 6 - 2 + 4 = 28. Both Steiner points lie clear of the
        // holes; one inside a hole would not add its two triangles.
        Assert.Equal(n + 2 * 3 - 2 + 2 * 2, polygon.Triangles.Count);
        MeshChecks.AssertValid(polygon);
    }

    [Fact]
    public void ARingInsideAHoleIsStillHole()
    {
        // An island inside a hole is handed over as one more hole of the same polygon: nothing inside
        // the outer hole is filled.
        var polygon = new Polygon(Shapes.Rectangle(0, 0, 10, 10));
        polygon.AddHole(new Polygon(Shapes.Rectangle(2, 2, 8, 8)));
        polygon.AddHole(new Polygon(Shapes.Rectangle(4, 4, 6, 6)));

        P2T.Triangulate(polygon);

        // Only the outer hole's 6 by 6 area is missing, leaving 64. Alternating fill by nesting
        // depth would put the island's 4 back and give 68.
        Assert.Equal(100 - 36, polygon.Triangles.Sum(t => t.Area()), 9);
        MeshChecks.AssertCounterClockwise(polygon);
        MeshChecks.AssertConstrainedDelaunay(polygon);
        // The bounds are strict because corners on the outer hole's own ring, at 2 or 8, are
        // legitimate.
        Assert.All(polygon.Triangles, t => Assert.DoesNotContain(t.Points, p => p.X is > 2 and < 8 && p.Y is > 2 and < 8));
    }

    [Fact]
    public void AHoleMayTouchTheOutlineAtAVertex()
    {
        var polygon = new Polygon(Shapes.Rectangle(0, 0, 10, 10));
        // The hole's first vertex coincides with an outline corner. Its area is (4 * 4 - 2 * 2) /
        // 2 = 6, which the total below must lack.
        polygon.AddHole(new Polygon(Shapes.Ring((0, 0), (4, 2), (2, 4))));

        P2T.Triangulate(polygon);

        Assert.Equal(100 - 6, polygon.Triangles.Sum(t => t.Area()), 9);
        MeshChecks.AssertInsideRegion(polygon);
        MeshChecks.AssertRingEdgesPresent(polygon);
    }

    [Fact]
    public void SteinerPointsInHolesOutsideOrRepeatedAreDropped()
    {
        var outline = Shapes.Rectangle(0, 0, 10, 10);
        var polygon = new Polygon(outline);
        polygon.AddHole(new Polygon(Shapes.Rectangle(4, 4, 6, 6)));
        var kept = new TriangulationPoint(2, 2);
        polygon.AddSteinerPoints([
            kept,
            new TriangulationPoint(2, 2),     // equal to an earlier Steiner point
            new TriangulationPoint(10, 10),   // equal to an outline vertex
            new TriangulationPoint(5, 5),     // inside the hole
            new TriangulationPoint(-3, 4),    // outside the outline
        ]);

        P2T.Triangulate(polygon);

        var corners = MeshChecks.Corners(polygon);
        // Four outline corners, four hole corners and the one kept Steiner point make nine.
        Assert.Equal(9, corners.Count);
        Assert.Contains(kept, corners);
        Assert.Contains(outline[2], corners);
        // Eight ring points, one hole and one surviving Steiner point give 8 + 2 - 2 + 2 = 10
        // triangles.
        Assert.Equal(8 + 2 - 2 + 2, polygon.Triangles.Count);
        MeshChecks.AssertValid(polygon);
    }

    [Fact]
    public void AGridOfSteinerPointsWithManyCocircularQuads()
    {
        var polygon = new Polygon(Shapes.Rectangle(0, 0, 20, 20));
        int s = 0;
        for (int x = 1; x < 20; x++)
        {
            for (int y = 1; y < 20; y++)
            {
                polygon.AddSteinerPoint(new TriangulationPoint(x, y));
                s++;
            }
        }

        P2T.Triangulate(polygon);

        // The grid is 19 by 19, so s is 361 and the count is 724. Every unit cell has four
        // cocircular corners, so either diagonal is allowed.
        Assert.Equal(4 - 2 + 2 * s, polygon.Triangles.Count);
        MeshChecks.AssertValid(polygon);
    }

    [Fact]
    public void CollinearSteinerPointsOnly()
    {
        var polygon = new Polygon(Shapes.Rectangle(0, 0, 10, 4));
        for (int i = 1; i < 10; i++)
        {
            // The whole row shares y = 2, so these points span no triangle without the outline's
            // corners.
            polygon.AddSteinerPoint(new TriangulationPoint(i, 2));
        }

        P2T.Triangulate(polygon);

        Assert.Equal(4 - 2 + 2 * 9, polygon.Triangles.Count);
        MeshChecks.AssertValid(polygon);
    }

    [Fact]
    public void SameInputGivesTheSameTrianglesInTheSameOrder()
    {
        // Each call reseeds with 7, giving separate polygon objects with equal coordinates. The
        // order of draws matters, as the outline and the Steiner points share one generator.
        static Polygon Build()
        {
            var random = new Random(7);
            var polygon = new Polygon(Shapes.RandomStar(random, 0, 0, 50, 80));
            polygon.AddHole(new Polygon(Shapes.Circle(5, 5, 6, 10)));
            for (int i = 0; i < 400; i++)
            {
                polygon.AddSteinerPoint(new TriangulationPoint(random.NextDouble() * 60 - 30, random.NextDouble() * 60 - 30));
            }

            return polygon;
        }

        var first = Build();
        var second = Build();
        P2T.Triangulate(first);
        P2T.Triangulate(second);
        // Taken before first is triangulated again, so that the last assertion compares two
        // separate runs on the same object.
        var firstRun = MeshChecks.Signature(first);
        P2T.Triangulate(first);

        Assert.Equal(firstRun, MeshChecks.Signature(second));
        Assert.Equal(firstRun, MeshChecks.Signature(first));
    }

    [Fact]
    public void TriangulatingAgainPicksUpNewSteinerPoints()
    {
        var polygon = new Polygon(Shapes.Rectangle(0, 0, 4, 4));
        P2T.Triangulate(polygon);
        Assert.Equal(2, polygon.Triangles.Count);

        // The point lies on the diagonal from (0, 4) to (4, 0). Whichever diagonal the first run
        // chose, the count becomes 4: two triangles split in half, or one split in three. A rerun
        // must replace the earlier triangles, as appending would give 6.
        polygon.AddSteinerPoint(new TriangulationPoint(1, 3));
        P2T.Triangulate(polygon);

        Assert.Equal(4, polygon.Triangles.Count);
    }
}
