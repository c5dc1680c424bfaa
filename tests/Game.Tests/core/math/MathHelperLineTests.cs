/*
 * Checks the plane intersection helpers, from infinite lines through line against segment and
 * segment against segment to rays, and then the integer grid point used as a dictionary key. The
 * intersection tests check the out value on failure as well as the returned bool, because helpers
 * differ in what they leave there: some write zero, others the crossing that lies out of range.
 * Callers should therefore decide by the bool and read the out value only as each test describes.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Core;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Core;

public class MathHelperLineTests
{
    [Fact]
    public void CrossingLinesMeet()
    {
        Assert.True(MathHelper.Vector2GetLineIntersectionPoint(V(0f, 0f), V(1f, 1f), V(0f, 2f), V(1f, 2f), out Vector2 res));
        Equal(V(2f, 2f), res); // beyond both given points: the lines are infinite
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 1f)] // parallel
    [InlineData(2f, 0f, 3f, 0f)] // the same line
    public void ParallelAndIdenticalLinesDoNotMeet(float x3, float y3, float x4, float y4)
    {
        // The fixed line is the x axis. Two identical lines share every point, yet they are
        // reported like parallel ones: false, with a zero point.
        Assert.False(MathHelper.Vector2GetLineIntersectionPoint(V(0f, 0f), V(1f, 0f), V(x3, y3), V(x4, y4), out Vector2 res));
        Assert.Equal(Vector2.Zero, res);
    }

    /// <summary>
    /// The segment runs along the x axis from 0 to 2 and the line is vertical at lineX. The
    /// crossing is written before the range check decides, so a miss at 3 still yields (3, 0).
    /// </summary>
    [Theory]
    [InlineData(1f, true, 1f)] // line crosses the middle of the segment
    [InlineData(0f, true, 0f)] // through the start: inclusive
    [InlineData(2f, true, 2f)] // through the end: inclusive
    [InlineData(3f, false, 3f)] // past the end: res still holds the line crossing
    [InlineData(-0.5f, false, -0.5f)]
    public void SegmentLineIntersection(float lineX, bool expected, float resX)
    {
        bool hit = MathHelper.Vector2GetSegmentLineIntersectionPoint(V(0f, 0f), V(2f, 0f), V(lineX, -1f), V(lineX, 1f), out Vector2 res);
        Assert.Equal(expected, hit);
        Equal(V(resX, 0f), res);
    }

    [Fact]
    public void SegmentLineParallelIsFalseAtZero()
    {
        // No crossing exists here, so the result is zero, unlike a miss beyond the segment's end.
        Assert.False(MathHelper.Vector2GetSegmentLineIntersectionPoint(V(0f, 0f), V(2f, 0f), V(0f, 1f), V(5f, 1f), out Vector2 res));
        Assert.Equal(Vector2.Zero, res);
    }

    /// <summary>
    /// The cases come from a property because attribute arguments must be constants and a Vector2
    /// cannot be one. A failed case expects the zero point even where the infinite lines would
    /// meet.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, bool, Vector2> SegmentCases => new()
    {
        { V(0f, 0f), V(2f, 2f), V(0f, 2f), V(2f, 0f), true, V(1f, 1f) },     // an X
        { V(0f, 0f), V(1f, 0f), V(1f, 0f), V(1f, 5f), true, V(1f, 0f) },     // shared end point
        { V(0f, 0f), V(2f, 0f), V(1f, 0f), V(3f, 0f), false, V(0f, 0f) },    // collinear overlap
        { V(0f, 0f), V(1f, 0f), V(2f, -1f), V(2f, 1f), false, V(0f, 0f) },   // would meet beyond p2
        { V(0f, 0f), V(1f, 0f), V(0.5f, 1f), V(0.5f, 3f), false, V(0f, 0f) }, // would meet before p3
    };

    [Theory]
    [MemberData(nameof(SegmentCases))]
    public void SegmentSegmentIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, bool expected, Vector2 point)
    {
        // The last point is passed as a Vector3 with z = 9 to show that its depth has no influence
        // on the planar result.
        Assert.Equal(expected, MathHelper.Vector2GetSegmentIntersectionPoint(p1, p2, p3, new Vector3(p4.x, p4.y, 9f), out Vector2 at));
        Equal(point, at);
    }

    /// <summary>
    /// The ray starts at (0, -1) and t is a distance, not a multiple of the direction given: aiming
    /// along (1, 1) reaches the axis at √2. For (3, 1) the crossing is at x = 3, past the segment's
    /// end at 1, so t = √10 comes with false.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 10f, true, 1f)]   // straight through the middle
    [InlineData(1f, 1f, 10f, true, 1.4142135f)] // aimed exactly at pt1 (s = 1)
    [InlineData(0f, 1f, 0.5f, false, 1f)]  // beyond tmax: t still written
    [InlineData(0f, -1f, 10f, false, -1f)] // behind the origin
    [InlineData(3f, 1f, 10f, false, 3.1622777f)] // passes beside the segment
    public void RayCrossesSegment(float dx, float dy, float tmax, bool expected, float expectedT)
    {
        var ray = new Ray2D(V(0f, -1f), V(dx, dy));
        Assert.Equal(expected, MathHelper.Ray2DIntersectsSegment(ray, V(-1f, 0f), V(1f, 0f), tmax, out float t));
        Equal(expectedT, t, 1e-5f);
    }

    [Fact]
    public void RayStartingOnTheSegmentCrossesIt()
    {
        Assert.True(MathHelper.Ray2DIntersectsSegment(new Ray2D(V(0.5f, 0f), V(0f, 1f)), V(-1f, 0f), V(1f, 0f), 10f, out float t));
        // The lower bound is inclusive, so a ray that starts on the segment hits it at distance 0.
        Assert.Equal(0f, t);
    }

    [Fact]
    public void RayParallelToSegmentReportsMaxDistance()
    {
        Assert.False(MathHelper.Ray2DIntersectsSegment(new Ray2D(V(0f, -1f), V(1f, 0f)), V(-1f, 0f), V(1f, 0f), 10f, out float t));
        // This is float.MaxValue, not the limit of 10 passed in, so t compares as farther than any
        // real crossing.
        Assert.Equal(3.4028235e38f, t);
    }

    [Fact]
    public void GridPointKeysCompareByValueAndHashAsXor()
    {
        var a = new MathHelper.Point(1, 2);
        var b = new MathHelper.Point(2, 1);
        // 1 xor 2 is 3 in either order, so mirrored cells always share a hash and only equality
        // tells them apart.
        Assert.Equal(3, a.GetHashCode());
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a == b);
        Assert.True(a != b);
        Assert.True(a == new MathHelper.Point(1, 2));
        Assert.False(a.Equals(null));
        // A string with the same text as the point's own format is still not equal to it; the type
        // has to match.
        Assert.False(a.Equals("{X:1 Y:2}"));
        Assert.True(a.Equals((object)new MathHelper.Point(1, 2)));
        Assert.Equal("{X:3 Y:-2}", new MathHelper.Point(3, -2).ToString());
        Assert.Equal(new MathHelper.Point(0, 0), MathHelper.Point.Zero);

        // As a dictionary key (the grass grid): colliding hashes stay distinct cells.
        var grid = new Dictionary<MathHelper.Point, string> { [a] = "a", [b] = "b" };
        // The lookup uses a newly built key, so it succeeds by value and must choose between two
        // entries with the same hash.
        Assert.Equal("b", grid[new MathHelper.Point(2, 1)]);
    }
}
