/*
 * Triangulates small polygons with P2T.Triangulate and checks what the resulting triangles report
 * about corner order, corner lookup, colours, payloads, neighbours and constrained edges. Each
 * test builds its own polygon and reads polygon.Triangles only after the Triangulate call has
 * filled it. Corner checks go by object identity, so a corner has to be the very point the caller
 * passed in.
 */
namespace Orbitkin.Triangulation.Tests;

public class DelaunayTriangleTests
{
    [Fact]
    public void CornersRunCounterClockwiseAndClockwiseWalksBackwards()
    {
        var polygon = new Polygon(Shapes.Ring((0, 0), (0, 4), (4, 4), (4, 0))); // given clockwise
        P2T.Triangulate(polygon);

        foreach (var t in polygon.Triangles)
        {
            for (int i = 0; i < 3; i++)
            {
                // Corners are stored counter-clockwise, so one step clockwise is index i - 1,
                // written i + 2 to stay non-negative: for i = 0 it is Points[2].
                Assert.Same(t.Points[(i + 2) % 3], t.PointCWFrom(t.Points[i]));
                Assert.Same(t.Points[(i + 1) % 3], t.PointCCWFrom(t.Points[i]));
            }

            // The mesh builders' order: first corner, then clockwise twice, gives a clockwise face.
            var p0 = t.Points[0];
            var p1 = t.PointCWFrom(p0);
            var p2 = t.PointCWFrom(p1);
            Assert.True(Shapes.SignedArea([p0, p1, p2]) < 0);
            Assert.True(t.Area() > 0);
        }
    }

    [Fact]
    public void AskingAboutAPointThatIsNotACornerThrows()
    {
        var polygon = new Polygon(Shapes.Rectangle(0, 0, 1, 1));
        P2T.Triangulate(polygon);
        var t = polygon.Triangles[0];
        // Same coordinates but a different object, so a lookup comparing coordinates would find it
        // and fail the test.
        var lookalike = new TriangulationPoint(t.Points[0].X, t.Points[0].Y);

        Assert.Equal(-1, t.IndexOf(lookalike));
        Assert.Throws<ArgumentException>(() => t.PointCWFrom(lookalike));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Points[3]);
    }

    [Fact]
    public void CornersAreTheCallersPointsWithTheirColoursAndPayloads()
    {
        // The gravity halo: a transparent outline around Steiner points with a faint alpha.
        var rim = new PointColor(1, 1, 1, 0);
        var core = new PointColor(1, 1, 1, 0.066f);
        var outline = Shapes.Circle(0, 0, 20, 24).Select(p => new PolygonPoint(p.X, p.Y, rim) { Payload = "rim" }).ToList();
        var polygon = new Polygon(outline);
        var hull = Shapes.Circle(0, 0, 5, 7).Select(p => new TriangulationPoint(p.X, p.Y, core) { Payload = "core" }).ToList();
        polygon.AddSteinerPoints(hull);

        P2T.Triangulate(polygon);

        // The cast works because IEqualityComparer is contravariant; were it null, ToHashSet would
        // silently use the default equality.
        var given = outline.Cast<TriangulationPoint>().Concat(hull).ToHashSet(ReferenceEqualityComparer.Instance as IEqualityComparer<TriangulationPoint>);
        var corners = MeshChecks.Corners(polygon);
        // Equal counts (24 + 7 = 31) plus containment mean that no given point is dropped and none
        // is invented.
        Assert.Equal(given.Count, corners.Count);
        Assert.All(corners, c => Assert.Contains(c, given));
        Assert.All(corners, c => Assert.Equal(c.Payload as string == "rim" ? rim : core, c.Color));
        Assert.Equal(PointColor.White, new TriangulationPoint(1, 2).Color);
    }

    [Fact]
    public void CoordinatesReadAsFloats()
    {
        var p = new PolygonPoint(1.25, -3.1);

        Assert.Equal(1.25f, p.Xf);
        Assert.Equal(-3.1f, p.Yf);
    }

    [Fact]
    public void NeighboursAreMutualAndMissingAcrossRingEdges()
    {
        var polygon = new Polygon(Shapes.Circle(0, 0, 10, 12));
        polygon.AddHole(new Polygon(Shapes.Rectangle(-2, -2, 2, 2)));
        P2T.Triangulate(polygon);

        foreach (var t in polygon.Triangles)
        {
            for (int k = 0; k < 3; k++)
            {
                var n = t.GetNeighbor(k);
                Assert.Equal(n == null, t.IsEdgeConstrained(k));
                if (n != null)
                {
                    // Single also fails when n points back at t through no edge or through two.
                    int back = Enumerable.Range(0, 3).Single(j => n.GetNeighbor(j) == t);
                    // Edge k lies opposite corner k, so n.Points[back] is the corner the two
                    // triangles do not share.
                    Assert.False(n.Contains(n.Points[back]) && t.Contains(n.Points[back]));
                }
            }
        }

        // A ring edge has a triangle on one side only, so each counts once: 12 on the outline and
        // 4 on the hole.
        Assert.Equal(12 + 4, polygon.Triangles.Sum(t => Enumerable.Range(0, 3).Count(t.IsEdgeConstrained)));
    }
}
