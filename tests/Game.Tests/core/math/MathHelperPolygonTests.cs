/*
 * Checks the polygon helpers: overlap, point containment, centroid, clipping and convex hull in
 * the plane, then ray hits on triangles and meshes and the mapping between cube and sphere. Point
 * order matters through much of it. The centroid and the point-in-triangle test work for
 * counter-clockwise rings only, and the ray tests use the winding to tell front from back.
 * Reordering vertices in a test therefore changes what it checks, not just how it reads.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Core;

public class MathHelperPolygonTests
{
    /// <summary>
    /// Lists the corners counter-clockwise from the lower left, the order that the centroid and
    /// clipping tests rely on.
    /// </summary>
    private static Vector2[] Square(float x0, float y0, float size = 1f) =>
        [V(x0, y0), V(x0 + size, y0), V(x0 + size, y0 + size), V(x0, y0 + size)];

    [Theory]
    [InlineData(1f, 0f, true)]      // sharing an edge
    [InlineData(1.001f, 0f, false)] // a small gap
    [InlineData(0.5f, 0.5f, true)]  // overlapping
    [InlineData(1f, 1f, true)]      // touching at a corner
    [InlineData(-1.5f, 0f, false)]
    public void PolygonPolygonOverlap(float dx, float dy, bool expected)
    {
        Vector2[] a = Square(0f, 0f), b = Square(dx, dy);
        // Swapping the arguments must not change the answer, so each case is run both ways.
        Assert.Equal(expected, MathHelper.IntersectPolygonPolygon(a, 4, b, 4));
        Assert.Equal(expected, MathHelper.IntersectPolygonPolygon(b, 4, a, 4));
    }

    [Fact]
    public void PolygonPolygonUsesOnlyTheCountedPoints()
    {
        // A triangle stored in a longer buffer whose unused tail would otherwise cover b.
        Vector2[] a = [V(0f, 0f), V(1f, 0f), V(0f, 1f), V(10f, 10f), V(0f, 10f)];
        Vector2[] b = Square(2f, 2f);
        // With three points a ends at the line x + y = 1, well short of b's nearest corner (2, 2).
        // Counting all five lets it reach (10, 10).
        Assert.False(MathHelper.IntersectPolygonPolygon(a, 3, b, 4));
        Assert.True(MathHelper.IntersectPolygonPolygon(a, 5, b, 4));
    }

    [Fact]
    public void PolygonCircleNeedsTheVertexAxes()
    {
        Vector2[] square = Square(0f, 0f);
        // Beyond the corner (1, 1) along the diagonal: every edge axis overlaps, the corner axis separates.
        Vector2 beyondCorner = V(1f, 1f) + V(1f, 1f).Normalized * 0.6f;
        // The centre is 0.6 / √2 ≈ 0.42 past each side, within the radius of 0.5, so the side axes
        // alone would report an overlap. Only the axis from the corner to the centre shows the gap
        // of 0.1.
        Assert.False(MathHelper.IntersectPolygonCircle(square, 4, beyondCorner, 0.5f));
        Assert.True(MathHelper.IntersectPolygonCircle(square, 4, beyondCorner, 0.61f));
        Assert.True(MathHelper.IntersectPolygonCircle(square, 4, V(1.5f, 0.5f), 0.5f)); // touching an edge
        Assert.False(MathHelper.IntersectPolygonCircle(square, 4, V(1.6f, 0.5f), 0.5f));
        // A count of zero gives no axis that could separate the shapes, so the answer is true even
        // for a distant circle. Callers with possibly empty polygons must check the count first.
        Assert.True(MathHelper.IntersectPolygonCircle(square, 0, V(50f, 50f), 0.5f));
    }

    [Theory]
    [InlineData(0f, 0f, true)]    // a vertex
    [InlineData(0.5f, 0f, true)]  // on an edge
    [InlineData(0.25f, 0.25f, true)]
    [InlineData(1f, 1f, false)]
    [InlineData(-0.1f, 0.2f, false)]
    public void PointInCounterClockwiseTriangle(float px, float py, bool expected) =>
        Assert.Equal(expected, MathHelper.IntersectPointTriangle(V(0f, 0f), V(1f, 0f), V(0f, 1f), V(px, py)));

    /// <summary>
    /// The point lies well inside, but the side tests expect counter-clockwise order. A caller that
    /// does not know the winding must establish it first.
    /// </summary>
    [Fact]
    public void PointInClockwiseTriangleIsAlwaysOutside() =>
        Assert.False(MathHelper.IntersectPointTriangle(V(0f, 0f), V(0f, 1f), V(1f, 0f), V(0.25f, 0.25f)));

    [Fact]
    public void CentroidOfCounterClockwiseAndClockwiseRings()
    {
        Vector2 c = MathHelper.ComputeCentroid(Square(0f, 0f), out float area);
        Equal(1f, area);
        Equal(V(0.5f, 0.5f), c);

        Vector2[] triangle = [V(0f, 0f), V(3f, 0f), V(0f, 3f)];
        // The area is 3 · 3 / 2, and a triangle's centroid is the mean of its corners, (1, 1).
        c = MathHelper.ComputeCentroid(triangle, out area);
        Equal(4.5f, area);
        Equal(V(1f, 1f), c);

        // This ring's signed area is -1. It is reported as 0 and the division by area is skipped,
        // so the returned point is -1 · (0.5, 0.5). An area of 0 tells the caller that the point
        // is not a centroid.
        Vector2[] clockwise = [V(0f, 0f), V(0f, 1f), V(1f, 1f), V(1f, 0f)];
        c = MathHelper.ComputeCentroid(clockwise, out area);
        Assert.Equal(0f, area);
        Equal(V(-0.5f, -0.5f), c); // the undivided sum
    }

    [Fact]
    public void ClippingInsideAndPartialSquares()
    {
        Vector2[] clip = Square(0f, 0f, 4f);

        Vector2[] inside = Square(1f, 1f);
        Assert.True(MathHelper.ComputeIntersection(inside, clip, out Vector2[]? same));
        // A polygon wholly inside keeps its points in the same order, not merely the same shape.
        Assert.Equal(inside, same);

        // The square covers 3 to 5 and the clip region ends at 4, which leaves 3 to 4 on both
        // axes. The centroid helper reports a positive area only for counter-clockwise rings, so
        // the area check also proves the winding.
        Assert.True(MathHelper.ComputeIntersection(Square(3f, 3f, 2f), clip, out Vector2[]? corner));
        Vector2 centre = MathHelper.ComputeCentroid(corner!, out float area);
        Equal(1f, area); // the 1×1 overlap, still counter-clockwise
        Equal(V(3.5f, 3.5f), centre);
    }

    /// <summary>
    /// When an earlier clip edge removes the last point, the next edge finds nothing to work on and
    /// the result is null. When the final edge does it, no edge follows and an empty array comes
    /// back. Callers must rely on the returned false or handle both forms.
    /// </summary>
    [Theory]
    [InlineData(6f, 1f, true)]  // right of the clip square: emptied by the third clip edge
    [InlineData(10f, 10f, true)]
    [InlineData(1f, 6f, false)] // above it: emptied only by the last clip edge
    public void ClippingAnOutsideSquareLeavesNothing(float x, float y, bool nullResult)
    {
        // The clip ring's edges run (0,4)->(0,0), (0,0)->(4,0), (4,0)->(4,4), (4,4)->(0,4).
        Assert.False(MathHelper.ComputeIntersection(Square(x, y), Square(0f, 0f, 4f), out Vector2[]? result));
        if (nullResult) Assert.Null(result);
        else Assert.Empty(result!);
    }

    [Fact]
    public void ConvexHullDropsInnerCollinearAndDuplicatePoints()
    {
        var points = new List<Vector2> { V(0f, 0f), V(2f, 0f), V(1f, 1f), V(1f, 0.5f), V(0f, 2f), V(2f, 2f) };
        // The hull starts at the point with the lowest x, then lowest y, and runs
        // counter-clockwise.
        Assert.Equal(new[] { V(0f, 0f), V(2f, 0f), V(2f, 2f), V(0f, 2f) }, MathHelper.ComputeConvexHull(points, false));
        Assert.Equal(V(1f, 1f), points[2]); // the caller's list is left alone

        Assert.Equal(new[] { V(3f, 4f) }, MathHelper.ComputeConvexHull(new List<Vector2> { V(3f, 4f) }, false));
        // Points on one line reduce to the two extreme ones, so a hull can have fewer than three
        // points.
        Assert.Equal(new[] { V(0f, 0f), V(2f, 2f) }, MathHelper.ComputeConvexHull(new List<Vector2> { V(1f, 1f), V(2f, 2f), V(0f, 0f) }, false));
        Assert.Equal(new[] { V(0f, 0f), V(1f, 0f), V(0f, 1f) },
            MathHelper.ComputeConvexHull(new List<Vector2> { V(0f, 1f), V(0f, 0f), V(1f, 0f), V(0f, 0f), V(0.5f, 0f) }, false));
    }

    [Fact]
    public void ConvexHullSortsInPlaceWhenAsked()
    {
        var points = new List<Vector2> { V(2f, 0f), V(0f, 1f), V(0f, 0f) };
        // Passing true lets the helper sort the caller's list by x and then y, so any indices held
        // into that list become stale.
        MathHelper.ComputeConvexHull(points, true);
        Assert.Equal(new[] { V(0f, 0f), V(0f, 1f), V(2f, 0f) }, points);
    }

    [Fact]
    public void RayTriangleRespectsCulling()
    {
        var ray = new Ray(new Vector3(0.25f, 0.25f, -1f), Vector3.Forward);
        Vector3 a = Vector3.Zero, b = new(0f, 1f, 0f), c = new(1f, 0f, 0f);

        // The normal (b - a) × (c - a) is (0, 0, -1), facing the ray that comes along +z. Front
        // accepts this winding and rejects the swapped one, so the value names the side that may
        // be hit, not the side to be dropped.
        Assert.True(MathHelper.RayIntersectsTriangle(ray, a, b, c, MathHelper.Culling.Front, out float distance, out Vector3 point));
        Equal(1f, distance);
        Equal(new Vector3(0.25f, 0.25f, 0f), point);

        Assert.False(MathHelper.RayIntersectsTriangle(ray, a, c, b, MathHelper.Culling.Front, out distance, out point));
        // A miss clears both out values. Distance 0 is thus no proof of a miss or a hit; the bool
        // decides.
        Assert.Equal((0f, Vector3.Zero), (distance, point));
        Assert.True(MathHelper.RayIntersectsTriangle(ray, a, c, b, MathHelper.Culling.Back, out distance, out _));
        Equal(1f, distance);
        Assert.True(MathHelper.RayIntersectsTriangle(ray, a, c, b, MathHelper.Culling.FrontBack, out _, out _));

        var behind = new Ray(new Vector3(0.25f, 0.25f, 1f), Vector3.Forward);
        Assert.False(MathHelper.RayIntersectsTriangle(behind, a, b, c, MathHelper.Culling.Back, out _, out _));
        var beside = new Ray(new Vector3(0.9f, 0.9f, -1f), Vector3.Forward);
        Assert.False(MathHelper.RayIntersectsTriangle(beside, a, b, c, MathHelper.Culling.Back, out _, out _));
    }

    [Fact]
    public void MeshRaycastReturnsTheFirstFrontFacingTriangleInIndexOrder()
    {
        // Two facing quads' worth of triangles along +z: one at z = 5 listed first, one at z = 2 listed second.
        Vector3[] vertices =
        [
            new(0f, 0f, 5f), new(0f, 1f, 5f), new(1f, 0f, 5f),
            new(0f, 0f, 2f), new(0f, 1f, 2f), new(1f, 0f, 2f),
        ];
        // The first triple lists the z = 5 triangle in reverse, so it faces away and is skipped;
        // the search goes on to the triangle at z = 2.
        int[] backFacingFirst = [0, 2, 1, 3, 4, 5];
        var ray = new Ray(new Vector3(0.25f, 0.25f, 0f), Vector3.Forward);

        Assert.True(MathHelper.MeshRaycast(vertices, backFacingFirst, ray, out MathHelper.RaycastResult? hit));
        Equal(new Vector3(0.25f, 0.25f, 2f), hit.point);
        Equal(2f, hit.distance);
        // The result holds the three vertex indices of the triangle hit, not its position in the
        // index list.
        Assert.Equal(new[] { 3, 4, 5 }, hit.triangle);
        Assert.Equal(Vector3.Cross(vertices[4] - vertices[3], vertices[5] - vertices[3]), hit.normal);

        int[] bothFacing = [0, 1, 2, 3, 4, 5];
        Assert.True(MathHelper.MeshRaycast(vertices, bothFacing, ray, out hit));
        Equal(5f, hit.distance); // first in index order, not the nearest

        var mesh = new Mesh("two triangles") { Vertices = vertices, Triangles = backFacingFirst };
        Assert.True(MathHelper.MeshRaycast(mesh, ray, out hit));
        Assert.Equal(new[] { 3, 4, 5 }, hit.triangle);

        Assert.False(MathHelper.MeshRaycast(vertices, bothFacing, new Ray(new Vector3(5f, 5f, 0f), Vector3.Forward), out hit));
        Assert.Null(hit);
    }

    /// <summary>
    /// Every row has at least one component at ±1 and none beyond, which places it on the cube's
    /// surface. The round trip holds only for such points.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 1f, -0.25f)]
    [InlineData(-1f, 0.3f, 0.7f)]
    [InlineData(0.2f, -0.6f, 1f)]
    public void CubeAndSphereMapsAreInverse(float x, float y, float z)
    {
        var onCube = new Vector3(x, y, z);
        Vector3 onSphere = MathHelper.Cube2Sphere(onCube);
        Equal(1f, onSphere.Magnitude, 1e-5f);
        Equal(onCube, MathHelper.Sphere2Cube(onSphere), 1e-4f);
    }

    [Fact]
    public void CubeCornerMapsOntoTheDiagonal()
    {
        Equal(Vector3.Right, MathHelper.Cube2Sphere(Vector3.Right));
        // All three components of a corner shrink equally, to 1 / √3 ≈ 0.577, while face centres
        // stay where they are.
        Equal(Vector3.One / MathF.Sqrt(3f), MathHelper.Cube2Sphere(Vector3.One));
    }
}
