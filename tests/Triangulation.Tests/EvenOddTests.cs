/*
 * Passes plain point rings to P2T.TriangulateEvenOdd and checks the returned triangles by area,
 * count and position, then the exceptions for bad rings.
 */
namespace Orbitkin.Triangulation.Tests;

/// <summary>Several rings in one call, filled by the even-odd rule (a collider's paths).</summary>
public class EvenOddTests
{
    [Fact]
    public void NestedRingsAlternateBetweenSolidAndHole()
    {
        var outer = Shapes.Rectangle(0, 0, 10, 10);
        var hole = Shapes.Ring((2, 2), (2, 8), (8, 8), (8, 2)); // either winding
        var island = Shapes.Rectangle(4, 4, 6, 6);

        var triangles = P2T.TriangulateEvenOdd([outer, hole, island]);

        // The hole takes out 6 x 6 = 36 and the island puts back 2 x 2 = 4, leaving 68.
        Assert.Equal(100 - 36 + 4, triangles.Sum(t => t.Area()), 9);
        Assert.All(triangles, t => Assert.True(t.Area() > 0));
        Assert.Equal(2, triangles.Count(t => t.Points.All(p => p.X is >= 4 and <= 6 && p.Y is >= 4 and <= 6)));
    }

    [Fact]
    public void SeparateRingsAreAllFilled()
    {
        var triangles = P2T.TriangulateEvenOdd([Shapes.Rectangle(0, 0, 2, 2), Shapes.Circle(10, 0, 3, 12)]);

        // A convex ring of n points gives n - 2 triangles: 2 for the rectangle, 10 for the circle.
        Assert.Equal(2 + 10, triangles.Count);
    }

    [Fact]
    public void BadRingsFailAsForPolygons()
    {
        var error = Assert.Throws<ArgumentException>(() => P2T.TriangulateEvenOdd([Shapes.Rectangle(0, 0, 1, 1), Shapes.Ring((5, 5), (6, 6))]));
        Assert.Equal("List has fewer than 3 points", error.Message);

        // (2, 0) lies inside the bottom edge of the first ring.
        Assert.Throws<PointOnEdgeException>(() => P2T.TriangulateEvenOdd([Shapes.Rectangle(0, 0, 4, 4), Shapes.Ring((2, 0), (3, 1), (1, 1))]));
        // No rings at all is valid input and gives an empty result, not an exception.
        Assert.Empty(P2T.TriangulateEvenOdd([]));
    }
}
