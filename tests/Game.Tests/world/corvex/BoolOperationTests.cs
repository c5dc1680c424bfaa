/*
 * Checks BoolOperation on shapes small enough to work out by hand, then on large scribbles and on
 * its helper predicates. Run turns an operation value into the matching call, and one shared
 * instance serves all the tests, so its spare segments carry over from one operation to the next.
 * Two tests depend on that reuse: they make a result, run further operations over it and check
 * that its segments are unchanged. The last tests cover the quick checks that tell when a ring is
 * certainly not simple.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds;
using Orbitkin.Game.Worlds.Corvex;
using static Orbitkin.Game.Tests.World.Corvex.CorvexFixtures;

namespace Orbitkin.Game.Tests.World.Corvex;

public class BoolOperationTests
{
    /// <summary>
    /// One instance is shared on purpose of the reuse tests: later operations can only take over
    /// earlier segments if they run on the same object. xUnit runs the tests of one class one after
    /// another, so they do not use it at the same time.
    /// </summary>
    private static readonly BoolOperation Ops = new();

    private static Polygon Run(PolygonData.BooleanOperation op, Polygon a, Polygon b) => op switch
    {
        PolygonData.BooleanOperation.Union => Ops.Union(a, b),
        PolygonData.BooleanOperation.Intersect => Ops.Intersect(a, b),
        PolygonData.BooleanOperation.Difference => Ops.Difference(a, b),
        PolygonData.BooleanOperation.DifferenceRev => Ops.DifferenceRev(a, b),
        _ => Ops.Xor(a, b),
    };

    // Ring sizes of each result, sorted, and its area.
    public static TheoryData<string, List<Vector2>, List<Vector2>, PolygonData.BooleanOperation, int[], double> Cases
    {
        get
        {
            var data = new TheoryData<string, List<Vector2>, List<Vector2>, PolygonData.BooleanOperation, int[], double>();
            // Unit squares with a gap of 2 between them, so the areas simply add up or drop out.
            List<Vector2> a = Square(0, 0, 1, 1), far = Square(3, 0, 4, 1);
            data.Add("disjoint union", a, far, PolygonData.BooleanOperation.Union, new[] { 4, 4 }, 2);
            data.Add("disjoint intersect", a, far, PolygonData.BooleanOperation.Intersect, Array.Empty<int>(), 0);
            data.Add("disjoint difference", a, far, PolygonData.BooleanOperation.Difference, new[] { 4 }, 1);
            data.Add("disjoint difference rev", a, far, PolygonData.BooleanOperation.DifferenceRev, new[] { 4 }, 1);
            data.Add("disjoint xor", a, far, PolygonData.BooleanOperation.Xor, new[] { 4, 4 }, 2);
            // Two squares of area 4 that share a unit square. The union is 4 + 4 - 1 = 7 with
            // eight points, three corners from each square and two crossings; each difference is
            // an L of six points and area 3.
            List<Vector2> p = Square(0, 0, 2, 2), q = Square(1, 1, 3, 3);
            data.Add("overlap union", p, q, PolygonData.BooleanOperation.Union, new[] { 8 }, 7);
            data.Add("overlap intersect", p, q, PolygonData.BooleanOperation.Intersect, new[] { 4 }, 1);
            data.Add("overlap difference", p, q, PolygonData.BooleanOperation.Difference, new[] { 6 }, 3);
            data.Add("overlap difference rev", p, q, PolygonData.BooleanOperation.DifferenceRev, new[] { 6 }, 3);
            // The two L shapes meet at the crossing points (2, 1) and (1, 2), yet must come out as
            // two rings of six and not as one of twelve.
            data.Add("overlap xor", p, q, PolygonData.BooleanOperation.Xor, new[] { 6, 6 }, 6);
            // The shared side disappears and its two ends lie on straight runs, so four points are
            // left of the eight.
            data.Add("shared edge union", a, Square(1, 0, 2, 1), PolygonData.BooleanOperation.Union, new[] { 4 }, 2);
            data.Add("shared edge intersect", a, Square(1, 0, 2, 1), PolygonData.BooleanOperation.Intersect, Array.Empty<int>(), 0);
            // Touching at a single corner does not join the rings.
            data.Add("shared corner union", a, Square(1, 1, 2, 2), PolygonData.BooleanOperation.Union, new[] { 4, 4 }, 2);
            // The outer ring and the hole are both listed, and the hole's area counts against the
            // outer one: 16 - 1 = 15.
            data.Add("hole cut", Square(0, 0, 4, 4), Square(1, 1, 2, 2), PolygonData.BooleanOperation.Difference, new[] { 4, 4 }, 15);
            data.Add("same square xor", a, Square(0, 0, 1, 1), PolygonData.BooleanOperation.Xor, Array.Empty<int>(), 0);
            data.Add("same square union", a, Square(0, 0, 1, 1), PolygonData.BooleanOperation.Union, new[] { 4 }, 1);
            // The smaller square covers only the middle half of the side, so its two corners there
            // are real turns and stay: 4 + 4 points, area 1 + 0.5.
            data.Add("partial edge overlap union", a, Square(1, 0.25f, 2, 0.75f), PolygonData.BooleanOperation.Union, new[] { 8 }, 1.5);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void SquaresGiveTheExpectedRings(string name, List<Vector2> a, List<Vector2> b, PolygonData.BooleanOperation op, int[] ringSizes, double area)
    {
        // The operation gets copies, so the lists held by the test data stay as they were.
        Polygon result = Run(op, Shape(new List<Vector2>(a)), Shape(new List<Vector2>(b)));
        // The sizes found are sorted, so the expected ones must be listed in ascending order; the
        // order in which rings come out does not matter.
        Assert.True(ringSizes.SequenceEqual(result.regions.Select(r => r.Count).OrderBy(c => c)),
            $"{name}: rings of {string.Join(",", result.regions.Select(r => r.Count))} points");
        Assert.Equal(area, ResultArea(result.regions), 5);
        Assert.False(result.inverted);
    }

    [Fact]
    public void OverlapUnionHasTheTwoCrossingPoints()
    {
        Polygon result = Ops.Union(Shape(Square(0, 0, 2, 2)), Shape(Square(1, 1, 3, 3)));
        List<Vector2> ring = Assert.Single(result.regions);
        Assert.Contains(ring, v => v == new Vector2(2f, 1f));
        Assert.Contains(ring, v => v == new Vector2(1f, 2f));
    }

    [Fact]
    public void InputsKeepTheirRingsAndCanBeReused()
    {
        // The same two polygons go through a union and then an intersection. Had the first call
        // changed their rings, the second would not give the unit overlap.
        Polygon a = Shape(Square(0, 0, 2, 2)), b = Shape(Square(1, 1, 3, 3));
        Ops.Union(a, b);
        Assert.Equal(Square(0, 0, 2, 2), a.regions[0]);
        Assert.Equal(1.0, ResultArea(Ops.Intersect(a, b).regions), 5);
    }

    [Theory]
    [InlineData(PolygonData.BooleanOperation.Union)]
    [InlineData(PolygonData.BooleanOperation.Difference)]
    public void A_scribbles_result_keeps_its_segments_through_later_operations_that_reuse_its_own(PolygonData.BooleanOperation op)
    {
        // Scribbles of 100 points keep thousands of segments, which go back among the spares once the result is made:
        // the result still gives the segments the steps one by one keep, after later operations made theirs of them.
        var random = new System.Random(82);
        List<Vector2> a = RandomScribble(random, 100, 0, 0, 10), b = RandomScribble(random, 100, 2.5f, 1.5f, 10);
        // Turns segments into sorted text so that two lists compare whatever their order. The R
        // format writes a float so that it reads back exactly, which makes a change of one float
        // step visible, and a missing other fill is written as nothing.
        static IEnumerable<string> Described(List<Segment> segments) => segments
            .Select(s => $"{s.start.x:R},{s.start.y:R}>{s.end.x:R},{s.end.y:R}:{s.myFill.above}{s.myFill.below}{s.otherFill?.above}{s.otherFill?.below}")
            .OrderBy(t => t, StringComparer.Ordinal);
        Polygon first = Run(op, Shape(a), Shape(b));
        // These run before the first result's segments are read at all, so a result that only
        // gathers its segments on demand is covered too.
        for (int i = 0; i < 3; i++) Run(op, Shape(RandomScribble(random, 100, 0, 0, 10)), Shape(RandomScribble(random, 100, 2, 2, 10)));
        Polygon pa = Shape(a), pb = Shape(b);
        // The steps must go in this order: both polygons get their segments, Combine merges them,
        // and a selection then picks the kept ones. The polygons are built anew from the same
        // points, apart from those that gave the first result.
        Ops.Segments(pa);
        Ops.Segments(pb);
        BoolOperation.Combined combined = Ops.Combine(pa, pb);
        List<Segment> kept;
        // The theory passes only Union and Difference, so the other branch means Difference.
        if (op == PolygonData.BooleanOperation.Union) Ops.SelectUnion(combined, out kept, out _);
        else Ops.SelectDifference(combined, out kept, out _);
        // Makes sure the scribbles really produce a large result; with few segments the reuse
        // would hardly be exercised.
        Assert.True(kept.Count > 1000);
        Assert.Equal(Described(kept), Described(first.segments));
        // Reading the property twice must give the same list, not one built again for each read.
        Assert.Same(first.segments, first.segments);
    }

    [Fact]
    public void A_result_keeps_its_segments_through_later_operations_that_reuse_dropped_ones()
    {
        // Operations on simple rings gather later rings' edges in the segments an earlier selection dropped; the ones it
        // kept belong to its result.
        Polygon first = Ops.Intersect(Shape(Square(0, 0, 2, 2)), Shape(Square(1, 1, 3, 3)));
        // The values are read out now, so a later operation writing into one of these segments
        // shows up as a difference below.
        var before = first.segments.Select(s => (s.start, s.end, s.myFill.above, s.myFill.below, s.otherFill)).ToList();
        for (int i = 0; i < 3; i++)
        {
            // The offsets are 0, 10 and 20: the first round repeats the very same squares, the
            // others put different coordinates into whatever segments are reused.
            float o = 10 * i;
            Assert.Equal(1.0, ResultArea(Ops.Intersect(Shape(Square(o, o, o + 2, o + 2)), Shape(Square(o + 1, o + 1, o + 3, o + 3))).regions), 5);
            Assert.Equal(7.0, ResultArea(Ops.Union(Shape(Square(o, o, o + 2, o + 2)), Shape(Square(o + 1, o + 1, o + 3, o + 3))).regions), 5);
        }
        Assert.Equal(before, first.segments.Select(s => (s.start, s.end, s.myFill.above, s.myFill.below, s.otherFill)));
        Assert.Equal(1.0, ResultArea(first.regions), 5);
    }

    [Fact]
    public void InvertedFlagsFollowTheOperation()
    {
        Polygon Inv(List<Vector2> ring) => new() { regions = { ring }, inverted = true };
        // An inverted square stands for the whole plane but that square. Joined with another
        // shape, or with a far square taken out, it still reaches to infinity; intersected with a
        // plain square it is bounded, so the flag is cleared.
        Assert.True(Ops.Union(Inv(Square(0, 0, 1, 1)), Shape(Square(3, 3, 4, 4))).inverted);
        Assert.False(Ops.Intersect(Inv(Square(0, 0, 1, 1)), Shape(Square(3, 3, 4, 4))).inverted);
        Assert.True(Ops.Difference(Inv(Square(0, 0, 1, 1)), Shape(Square(3, 3, 4, 4))).inverted);
        // The complement of a unit square minus a far square: the result's rings are both squares.
        Assert.Equal(2, Ops.Difference(Inv(Square(0, 0, 1, 1)), Shape(Square(3, 3, 4, 4))).regions.Count);
    }

    [Fact]
    public void ResultsChainIntoClosedRingsWithoutCollinearJoints()
    {
        // Two squares side by side: the middle points of the long sides vanish.
        Polygon result = Ops.Union(Shape(Square(0, 0, 1, 1)), Shape(Square(1, 0, 2, 1)));
        List<Vector2> ring = Assert.Single(result.regions);
        Assert.DoesNotContain(ring, v => v == new Vector2(1f, 0f) || v == new Vector2(1f, 1f));
    }

    /// <summary>
    /// Of the two horizontal edges the bottom one counts as inside and the top one as outside, so a
    /// point on the edge between two stacked squares belongs to just one of them.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, true)]   // bottom edge: only the right edge counts, and the point is left of it
    [InlineData(0.5f, 1f, false)]  // top edge
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(1.5f, 0.5f, false)]
    public void PointInPolyUsesTheWindingRule(float x, float y, bool inside) =>
        Assert.Equal(inside, Ops.PointInPoly(new Vector2(x, y), Square(0, 0, 1, 1)));

    [Fact]
    public void WindingAndHoleHelpers()
    {
        List<Vector2> ccw = Square(0, 0, 2, 2);
        List<Vector2> cw = Enumerable.Reverse(ccw).ToList();
        // The sign is negative for counter-clockwise rings, the reverse of the usual signed area.
        Assert.True(Ops.Winding(ccw) < 0f);
        Assert.True(Ops.Winding(cw) > 0f);
        // The value is not an area: this triangle covers 0.5, while -3 equals a cross product of 1
        // at each of its three corners with the sign turned.
        Assert.Equal(-3f, Ops.Winding(new List<Vector2> { new(0, 0), new(1, 0), new(0, 1) }), 5);
        // An empty ring counts as a hole of any ring given here. Otherwise the ring must lie
        // wholly inside: the last square has a corner within the outer one but reaches past it, so
        // it is refused.
        Assert.True(Ops.IsHoleRegion(new List<Vector2>(), ccw));
        Assert.True(Ops.IsHoleRegion(Square(0.5f, 0.5f, 1, 1), ccw));
        Assert.False(Ops.IsHoleRegion(Square(1.5f, 1.5f, 3, 3), ccw));
        Assert.Equal(1f, Ops.IsLeft(Vector2.Zero, Vector2.Right, Vector2.Up));
    }

    // Rings an operation may leave out its try as simple rings for, and rings it must not.
    public static TheoryData<string, Vector2[], bool> Outlines => new()
    {
        { "square", new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) }, false },
        { "square, clockwise", new Vector2[] { new(0, 1), new(1, 1), new(1, 0), new(0, 0) }, false },
        { "square with repeated and straight-run points", new Vector2[] { new(0, 0), new(0.5f, 0), new(1, 0), new(1, 0), new(1, 1), new(0, 1), new(0, 0) }, false },
        { "a spike back along an edge", new Vector2[] { new(0, 0), new(3, 0), new(3, 2), new(1, 2), new(2, 2), new(0, 2) }, false },
        { "a figure eight", new Vector2[] { new(0, 0), new(2, 2), new(2, 0), new(0, 2) }, true },
        { "a loop around twice", new Vector2[] { new(0, 0), new(2, 0), new(2, 2), new(0, 2), new(0, 0), new(2, 0), new(2, 2), new(0, 2) }, true },
    };

    /// <summary>
    /// The answer is one-sided. True means the ring is certainly not simple, while false proves
    /// nothing: the spike runs back over its own edge and is still not reported.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outlines))]
    public void Only_rings_that_certainly_are_not_simple_are_told_so(string name, Vector2[] ring, bool notSimple)
    {
        // The larger scale checks that the verdict does not hang on the size of the coordinates.
        foreach (float scale in new[] { 1f, 1000f })
        {
            BoolOperation.Outline(ring.Select(p => p * scale).ToList(), out bool told);
            Assert.True(told == notSimple, $"{name} at {scale}");
        }
        // Planet discs and rough rings of every size the terrain uses.
        var random = new System.Random(3);
        // From a bare triangle to ten thousand points, so rounding summed up over a long ring must
        // not make a simple one look otherwise.
        foreach (int n in new[] { 3, 48, 1000, 10000 })
        {
            BoolOperation.Outline(Orbitkin.Content.Worlds.Planets.Disc(Vector2.Zero, 100f, n), out bool disc);
            BoolOperation.Outline(RandomStar(random, n, new Vector2(30, 10), 95, 100), out bool star);
            Assert.False(disc || star, $"a disc or star of {n} points");
        }
    }

    // Small rings an operation leaves out its try with the other ring taken as simple for, and rings it must not.
    public static TheoryData<string, Vector2[], bool> PlainCrossings => new()
    {
        { "square", new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) }, false },
        { "a figure eight", new Vector2[] { new(0, 0), new(2, 2), new(2, 0), new(0, 2) }, true },
        { "a figure eight with repeated points", new Vector2[] { new(0, 0), new(0, 0), new(2, 2), new(2, 0), new(2, 0), new(0, 2) }, true },
        { "a spike back along an edge", new Vector2[] { new(0, 0), new(3, 0), new(3, 2), new(1, 2), new(2, 2), new(0, 2) }, false },
        { "an edge lying on another", new Vector2[] { new(0, 0), new(4, 0), new(4, 1), new(1, 1), new(1, 0), new(3, 0), new(3, -1), new(0, -1) }, false },
        { "touching itself at a corner", new Vector2[] { new(0, 0), new(1, 1), new(2, 0), new(2, 2), new(1, 1), new(0, 2) }, false },
        { "a corner within the tolerance of an edge", new Vector2[] { new(0, 0), new(4, 0), new(4, 2), new(2, 2), new(2, 0.0000005f), new(1, 2), new(0, 2) }, false },
        { "a loop around twice", new Vector2[] { new(0, 0), new(2, 0), new(2, 2), new(0, 2), new(0, 0), new(2, 0), new(2, 2), new(0, 2) }, false },
    };

    /// <summary>
    /// Only edges that cut cleanly through each other count here. The loop around twice, which the
    /// outline check reports, is therefore false: its edges coincide and none crosses another. The
    /// corner close to an edge stays above it at each scale, so it never becomes a crossing.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlainCrossings))]
    public void Only_small_rings_whose_edges_plainly_cross_are_told_so(string name, Vector2[] ring, bool crosses)
    {
        foreach (float scale in new[] { 1f, 10f, 1000f })
            Assert.True(BoolOperation.CrossesItselfPlainly(ring.Select(p => p * scale).ToList()) == crosses, $"{name} at {scale}");
        // A long ring is not looked at: a star of 40 points looping through itself goes untold.
        var star = Enumerable.Range(0, 40).Select(i => new Vector2(MathF.Cos(i * 2.2f), MathF.Sin(i * 2.2f))).ToList();
        Assert.False(BoolOperation.CrossesItselfPlainly(star));
        // The first 30 points of the same star are examined and found crossing, so the length
        // limit lies between 30 and 40 points.
        Assert.True(BoolOperation.CrossesItselfPlainly(star.Take(30).ToList()));
    }
}
