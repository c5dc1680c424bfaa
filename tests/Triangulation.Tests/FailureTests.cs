/*
 * Feeds P2T.Triangulate input it has to refuse and checks which exception comes out and what state
 * is left behind. A point lying on an edge gives PointOnEdgeException carrying that point;
 * crossing edges give a TriangulationException that is not of that narrower type. The two theories
 * take their input as delegates, so each polygon is built inside the test that uses it. The last
 * two tests cover the aftermath: the old triangles stay, and the next polygon still triangulates.
 */
namespace Orbitkin.Triangulation.Tests;

public class FailureTests
{
    /// <summary>
    /// Each case returns the polygon together with the exact point object the exception must name.
    /// </summary>
    public static TheoryData<string, Func<(Polygon Polygon, TriangulationPoint OnEdge)>> PointsOnEdges => new()
    {
        {
            "Steiner point on the outline",
            () =>
            {
                var p = new Polygon(Shapes.Rectangle(0, 0, 4, 4));
                var s = new TriangulationPoint(2, 0);
                p.AddSteinerPoint(s);
                return (p, s);
            }
        },
        {
            "Steiner point on a hole",
            () =>
            {
                var p = new Polygon(Shapes.Rectangle(0, 0, 10, 10));
                p.AddHole(new Polygon(Shapes.Rectangle(2, 2, 6, 6)));
                // The hole's right side is x = 6 for y from 2 to 6, so this point is on it but on
                // neither end.
                var s = new TriangulationPoint(6, 3.5);
                p.AddSteinerPoint(s);
                return (p, s);
            }
        },
        {
            "hole vertex on the outline",
            () =>
            {
                var p = new Polygon(Shapes.Rectangle(0, 0, 10, 10));
                var hole = Shapes.Ring((5, 0), (7, 3), (3, 3));
                p.AddHole(new Polygon(hole));
                return (p, hole[0]);
            }
        },
        {
            "zero-area ring",
            () =>
            {
                // All three points are on the line y = x, so (1, 1) falls inside the closing edge
                // from (3, 3) to (0, 0).
                var ring = Shapes.Ring((0, 0), (1, 1), (3, 3));
                return (new Polygon(ring), ring[1]);
            }
        },
        {
            "ring doubling back on itself",
            () =>
            {
                // The second edge runs back from (4, 0) to (2, 0), which puts ring[2] inside the
                // first edge.
                var ring = Shapes.Ring((0, 0), (4, 0), (2, 0), (2, 3));
                return (new Polygon(ring), ring[2]);
            }
        },
    };

    [Theory]
    [MemberData(nameof(PointsOnEdges))]
    public void APointOnAnEdgeIsReportedByItsOwnType(string name, Func<(Polygon Polygon, TriangulationPoint OnEdge)> build)
    {
        var (polygon, onEdge) = build();

        var error = Assert.Throws<PointOnEdgeException>(() => P2T.Triangulate(polygon));

        Assert.True(ReferenceEquals(onEdge, error.Point), $"{name}: reported {error.Point}");
    }

    /// <summary>
    /// Here edges cross where neither has a vertex, so there is no point to report: the bow tie's
    /// diagonals meet at (1, 1).
    /// </summary>
    public static TheoryData<string, Func<Polygon>> CrossingRings => new()
    {
        { "bow tie", () => new Polygon(Shapes.Ring((0, 0), (2, 2), (2, 0), (0, 2))) },
        {
            "hole sticking out of the outline",
            () =>
            {
                var p = new Polygon(Shapes.Rectangle(0, 0, 10, 10));
                p.AddHole(new Polygon(Shapes.Rectangle(8, 4, 12, 6)));
                return p;
            }
        },
        {
            "overlapping holes",
            () =>
            {
                var p = new Polygon(Shapes.Rectangle(0, 0, 10, 10));
                p.AddHole(new Polygon(Shapes.Rectangle(2, 2, 5, 5)));
                p.AddHole(new Polygon(Shapes.Rectangle(4, 3, 7, 6)));
                return p;
            }
        },
    };

    [Theory]
    [MemberData(nameof(CrossingRings))]
    public void CrossingEdgesAreATriangulationError(string name, Func<Polygon> build)
    {
        // Record.Exception catches every type, or gives null if nothing is thrown, which lets the
        // next check both require one type and rule out another.
        var error = Record.Exception(() => P2T.Triangulate(build()));

        Assert.True(error is TriangulationException and not PointOnEdgeException, $"{name}: {error}");
    }

    [Theory]
    [InlineData(double.NaN, 0)]
    [InlineData(0, double.PositiveInfinity)]
    [InlineData(1e31, 0)]
    public void CoordinatesMustBeFiniteAndInRange(double x, double y)
    {
        var polygon = new Polygon(Shapes.Rectangle(0, 0, 1, 1));
        // Adding the point must succeed; the coordinates are refused only by Triangulate. 1e31 is
        // finite, so it tests the range limit.
        polygon.AddSteinerPoint(new TriangulationPoint(x, y));

        Assert.Throws<TriangulationException>(() => P2T.Triangulate(polygon));
    }

    [Fact]
    public void AFailedTriangulationKeepsThePreviousTriangles()
    {
        var polygon = new Polygon(Shapes.Rectangle(0, 0, 4, 4));
        P2T.Triangulate(polygon);
        var before = polygon.Triangles;

        polygon.AddSteinerPoint(new TriangulationPoint(4, 1));
        Assert.Throws<PointOnEdgeException>(() => P2T.Triangulate(polygon));

        // The same list object shows it was not replaced, and the count of 2 shows it was not
        // emptied or refilled in place.
        Assert.Same(before, polygon.Triangles);
        Assert.Equal(2, polygon.Triangles.Count);
    }

    [Fact]
    public void TheNextPolygonTriangulatesCleanlyAfterAFailure()
    {
        // The failure comes first on purpose: anything it left behind in state shared between
        // calls would show up in the next run.
        var bad = new Polygon(Shapes.Ring((0, 0), (2, 2), (2, 0), (0, 2)));
        Assert.ThrowsAny<TriangulationException>(() => P2T.Triangulate(bad));

        var good = new Polygon(Shapes.Circle(0, 0, 3, 16));
        P2T.Triangulate(good);

        Assert.Equal(14, good.Triangles.Count);
        MeshChecks.AssertValid(good);
    }
}
