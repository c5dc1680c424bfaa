/*
 * Checks the 2D geometry under the outline layers: infinite lines, polygons and the splitter that
 * cuts a polygon along a line. Shapes are small enough to work out by hand, and pieces are
 * compared through their bounding rectangles and signed areas rather than vertex by vertex.
 * Direction matters throughout, since the side of a line, the sign of a winding number and the way
 * an offset grows depend on the order of the points.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Visuals.Outline;
using static Orbitkin.Game.Tests.Visuals.Outline.OutlineFixtures;
using Line2D = Orbitkin.Game.Visuals.Outline.Veldrin.Math.Line2D;
using OutlinePolygon = Orbitkin.Game.Visuals.Outline.Veldrin.Math.Polygon;
using PolySplitter = Orbitkin.Game.Visuals.Outline.Veldrin.Math.PolySplitter;

namespace Orbitkin.Game.Tests.Visuals.Outline;

public class OutlineGeometryTests
{
    [Fact]
    public void Lines_cross_where_expected_and_parallel_ones_meet_at_the_origin()
    {
        var vertical = new Line2D(V(1, 0), V(1, 5));
        Assert.True(vertical.vertical);
        Assert.Equal(float.PositiveInfinity, vertical.slope);
        // Tried both ways round, because a vertical line has an infinite slope and cannot go
        // through the usual slope formula on either side of the call.
        Approx.Equal(V(1, 2), vertical.Intersect(new Line2D(V(0, 2), V(4, 2))));
        Approx.Equal(V(1, 2), new Line2D(V(0, 2), V(4, 2)).Intersect(vertical));
        // Parallel lines give the zero vector, so a caller cannot tell that result from a true
        // crossing at the origin.
        Assert.Equal(Vector2.Zero, new Line2D(V(0, 1), V(3, 1)).Intersect(new Line2D(V(0, 4), V(2, 4))));
        Approx.Equal(V(1, 1), new Line2D(V(0, 0), V(2, 2)).Intersect(new Line2D(V(0, 2), V(2, 0))));

        var diagonal = new Line2D(V(0, 0), V(1, 1));
        Approx.Equal(MathF.Sqrt(2f) / 2f, diagonal.Distance(V(1, 0)));
        // Seen along the line from its first point to its second, 1 is the right side, -1 the left
        // and 0 on the line.
        Assert.Equal(1, diagonal.Side(V(1, 0)));
        Assert.Equal(-1, diagonal.Side(V(0, 1)));
        Assert.Equal(0, diagonal.Side(V(3, 3)));
    }

    [Theory]
    [InlineData(true, -1)]
    [InlineData(false, 1)]
    public void Winding_number_is_signed_by_orientation_and_zero_outside(bool clockwise, int inside)
    {
        var square = new OutlinePolygon(clockwise ? Path((0, 0), (0, 1), (1, 1), (1, 0)) : Path((0, 0), (1, 0), (1, 1), (0, 1)));
        // The sign is the reverse of ClosedWinding on a point array: here a clockwise path gives
        // -1. Contains accepts both directions.
        Assert.Equal(inside, square.GetWindingNumber(V(0.5f, 0.5f)));
        Assert.Equal(0, square.GetWindingNumber(V(2, 0.5f)));
        Assert.True(square.Contains(V(0.5f, 0.5f)));
        Assert.Equal(clockwise ? 1 : 3, square.GetWindingNumber());
    }

    [Fact]
    public void Nearest_point_prefers_the_earlier_segment_on_a_tie()
    {
        var square = new OutlinePolygon(Path((0, 0), (0, 2), (2, 2), (2, 0)));
        // (0.5, 0.5) is as near to the left edge (segment 0) as to the bottom edge (segment 3).
        Approx.Equal(V(0, 0.5f), square.GetNearestPoint(V(0.5f, 0.5f)));
        Approx.Equal(V(2, 1), square.GetNearestPoint(V(5, 1)));
    }

    [Fact]
    public void Offset_grows_a_clockwise_square_with_mitred_corners_and_leaves_straight_vertices()
    {
        var square = new OutlinePolygon(Path((0, 0), (0, 1), (1, 1), (1, 0)));
        var grown = square.GetOffsetPath(1f);
        // Each corner moves 1 along both axes, which makes the mitre √2 long, longer than the
        // offset itself.
        Approx.Equal(V(-1, -1), grown[0]);
        Approx.Equal(V(-1, 2), grown[1]);
        Approx.Equal(V(2, 2), grown[2]);
        Approx.Equal(V(2, -1), grown[3]);
        Approx.Equal(MathF.Sqrt(2f), (grown[0] - square.path[0]).Magnitude);

        var withStraightVertex = new OutlinePolygon(Path((0, 0), (0, 1), (0, 2), (2, 2), (2, 0)));
        // The middle vertex of a straight edge stays at (0, 1) instead of moving out to (-1, 1),
        // so the offset path dents inwards there.
        Approx.Equal(V(0, 1), withStraightVertex.GetOffsetPath(1f)[1]);
    }

    [Fact]
    public void Subdivide_cuts_along_the_grid_from_the_bottom_left_and_keeps_a_small_polygon_whole()
    {
        var rectangle = new OutlinePolygon(Path((0, 0), (10, 0), (10, 3), (0, 3)));
        var pieces = rectangle.Subdivide(V(4, 4));
        Assert.Equal(3, pieces.Length);
        // Cells start at the left edge and the remainder falls to the last: 4 + 4 + 2 = 10.
        // Sorting first keeps the check free of the order in which pieces are returned.
        var spans = pieces.Select(p => (p.rect.xMin, p.rect.xMax)).OrderBy(s => s.xMin).ToArray();
        Assert.Equal(new[] { (0f, 4f), (4f, 8f), (8f, 10f) }, spans);
        Assert.All(pieces, p => Assert.Equal(3f, p.rect.height, 4));

        var small = new OutlinePolygon(Path((0, 0), (1, 0), (1, 1)));
        // A polygon that fits in one cell comes back as the same instance, so changing the result
        // would change the source.
        Assert.Same(small, Assert.Single(small.Subdivide(V(4, 4))));
    }

    [Fact]
    public void A_grid_of_both_directions_covers_the_polygon_area()
    {
        var rectangle = new OutlinePolygon(Path((0, 0), (10, 0), (10, 7), (0, 7)));
        var pieces = rectangle.Subdivide(V(3, 3));
        // Columns end at 3, 6, 9 and 10, rows at 3, 6 and 7, giving 4 * 3 pieces.
        Assert.Equal(4 * 3, pieces.Length);
        // The areas are signed, so a piece with reversed direction would lower the sum just as a
        // missing one would.
        float area = pieces.Sum(p => Area(p.path));
        Approx.Equal(70f, area, 1e-3f);
    }

    [Fact]
    public void The_splitter_cuts_a_U_into_its_base_and_two_arm_tops()
    {
        // Counter-clockwise U: base from y 0 to 1, arms up to y 3.
        var u = new OutlinePolygon(Path((0, 0), (3, 0), (3, 3), (2, 3), (2, 1), (1, 1), (1, 3), (0, 3)));
        var pieces = new PolySplitter().Split(u, V(-1, 2), V(4, 2));
        // The cut at y 2 crosses both arms: the lower piece keeps the base and arm stumps with
        // area 5, and each arm top has area 1.
        Assert.Equal(3, pieces.Count);
        Assert.Contains(pieces, p => Approx2(p.rect, 0, 0, 3, 2));
        Assert.Contains(pieces, p => Approx2(p.rect, 0, 2, 1, 3));
        Assert.Contains(pieces, p => Approx2(p.rect, 2, 2, 3, 3));
        Approx.Equal(7f, pieces.Sum(p => Area(p.path)), 1e-3f);

        var square = new OutlinePolygon(Path((0, 0), (2, 0), (2, 2), (0, 2)));
        var halves = new PolySplitter().Split(square, V(1, -1), V(1, 3));
        Assert.Equal(2, halves.Count);
        // The cutting line runs upwards, so its left side is the one with smaller x.
        Assert.True(halves[0].rect.center.x < halves[1].rect.center.x, "the left piece comes first");
    }

    [Fact]
    public void The_side_test_has_a_tolerance_of_a_tenth_on_the_cross_product()
    {
        // This line is one unit long, so the cross product equals the sideways distance of the
        // point, and the limit of 0.1 still counts as on the line.
        var line = new PolySplitter.SplitLine(V(0, 0), V(0, 1));
        Assert.Equal(PolySplitter.LineSide.On, PolySplitter.GetSideOfLine(line, V(0.1f, 5)));
        Assert.Equal(PolySplitter.LineSide.Right, PolySplitter.GetSideOfLine(line, V(0.2f, 5)));
        Assert.Equal(PolySplitter.LineSide.Left, PolySplitter.GetSideOfLine(line, V(-0.2f, 5)));
    }

    [Fact]
    public void Splitting_by_a_line_sorts_pieces_by_side_and_test_split_gives_the_four_quarters()
    {
        var u = new OutlinePolygon(Path((0, 0), (3, 0), (3, 3), (2, 3), (2, 1), (1, 1), (1, 3), (0, 3)));
        var sides = u.Split(new Line2D(V(-1, 2), V(4, 2)));
        // The line runs to the right, so its left side, at index 0, is the part above y 2; index 1
        // holds the part below.
        Assert.Equal(2, sides[0].Length);
        Assert.All(sides[0], p => Assert.True(p.rect.yMin >= 2f - 1e-4f));
        var bottom = Assert.Single(sides[1]);
        Approx.Equal(2f, bottom.rect.yMax, 1e-4f);

        var quarters = new OutlinePolygon(Path((0, 0), (2, 0), (2, 2), (0, 2))).TestSplit();
        Assert.Equal(4, quarters.Length);
        // The order is top left, top right, bottom left, bottom right.
        Assert.Equal(new[] { (0.5f, 1.5f), (1.5f, 1.5f), (0.5f, 0.5f), (1.5f, 0.5f) },
            quarters.Select(q => (q.rect.center.x, q.rect.center.y)).ToArray());
    }

    [Fact]
    public void Clipping_by_a_counter_clockwise_square_keeps_the_inside()
    {
        var big = new OutlinePolygon(Path((0, 0), (4, 0), (4, 4), (0, 4)));
        var clip = new OutlinePolygon(Path((1, 1), (3, 1), (3, 3), (1, 3)));
        var result = Assert.Single(big.Clip(clip));
        Approx.Equal(4f, MathF.Abs(Area(result.path)), 1e-4f);
        var outside = Assert.Single(new OutlinePolygon(Path((10, 10), (11, 10), (11, 11))).Clip(clip));
        // With no overlap Clip still returns one polygon, whose path is empty, so callers have to
        // check the path and not the array length.
        Assert.Empty(outside.path);
    }

    /// <summary>
    /// Compares the four bounds to within 0.001; the shape inside them is not looked at, which is
    /// why the U test also sums areas.
    /// </summary>
    private static bool Approx2(Rect r, float x0, float y0, float x1, float y1) =>
        MathF.Abs(r.xMin - x0) < 1e-3f && MathF.Abs(r.yMin - y0) < 1e-3f && MathF.Abs(r.xMax - x1) < 1e-3f && MathF.Abs(r.yMax - y1) < 1e-3f;

    // Counter-clockwise positive.
    private static float Area(Vector2[] p)
    {
        // Half the sum of cross products of neighbouring points; the modulo joins the last point
        // to the first. A counter-clockwise unit square sums to 2 and gives 1.
        float a = 0f;
        for (int i = 0; i < p.Length; i++) a += Vector2.Cross(p[i], p[(i + 1) % p.Length]);
        return a * 0.5f;
    }
}
