using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds.Corvex;
using static Orbitkin.Game.Tests.World.Corvex.CorvexFixtures;

namespace Orbitkin.Game.Tests.World.Corvex;

public class IntersecterTests
{
    private static List<Segment> SelfPass(params List<Vector2>[] rings)
    {
        var intersecter = new Intersecter(true);
        foreach (List<Vector2> ring in rings) intersecter.AddRegion(ring);
        return intersecter.Calculate(false);
    }

    private static string Describe(IEnumerable<Segment> segments) => string.Join(" ", segments
        .Select(s => $"{s.start}-{s.end}:{Flag(s.myFill.above)}{Flag(s.myFill.below)}")
        .OrderBy(t => t, StringComparer.Ordinal));

    private static string Flag(bool? value) => value == null ? "?" : value.Value ? "1" : "0";

    [Fact]
    public void RepeatedPointsGiveTheSameSegmentsAsWithout()
    {
        List<Vector2> plain = Square(0, 0, 1, 1);
        var repeated = new List<Vector2> { new(0, 0), new(1, 0), new(1, 0), new(1, 1), new(0, 1), new(0, 0) };
        var nearlyRepeated = new List<Vector2> { new(0, 0), new(1, 0), new(1, 1), new(0, 1), new(0, 5e-7f) };
        Assert.Equal(Describe(SelfPass(plain)), Describe(SelfPass(repeated)));
        Assert.Equal(Describe(SelfPass(plain)), Describe(SelfPass(nearlyRepeated)));
    }

    [Fact]
    public void DegenerateRingsGiveNoSegments()
    {
        Assert.Empty(SelfPass(new List<Vector2> { new(2, 2) }));
        Assert.Empty(SelfPass(new List<Vector2> { new(2, 2), new(2, 2 + 1e-7f), new(2, 2) }));
        Assert.Empty(SelfPass(new List<Vector2>()));
        Assert.Empty(SelfPass());
    }

    [Fact]
    public void EveryEdgeFlipsInsideAndOutside()
    {
        // Each square edge has the square on exactly one side, and start comes before end in point order.
        List<Segment> segments = SelfPass(Square(0, 0, 1, 1));
        Assert.Equal(4, segments.Count);
        foreach (Segment s in segments)
        {
            Assert.True(MathEpsilon.PointsCompare(s.start, s.end) < 0);
            Assert.NotNull(s.myFill.above);
            Assert.NotEqual(s.myFill.above, s.myFill.below);
        }
        Segment bottom = segments.Single(s => s.start == Vector2.Zero && s.end == Vector2.Right);
        Assert.True(bottom.myFill.above);
        Assert.False(bottom.myFill.below);
    }

    [Fact]
    public void CrossingEdgesSplitIntoFourPiecesAtTheCrossing()
    {
        // A bow tie: its two diagonals cross at (1, 1).
        List<Segment> segments = SelfPass(new List<Vector2> { new(0, 0), new(2, 2), new(2, 0), new(0, 2) });
        Assert.Equal(6, segments.Count);
        Assert.Equal(4, segments.Count(s => s.start == new Vector2(1, 1) || s.end == new Vector2(1, 1)));
    }

    [Fact]
    public void TJunctionSplitsTheOtherEdgeOnly()
    {
        // The triangle's corner (1, 0) touches the middle of the square's top edge from above.
        List<Segment> segments = SelfPass(Square(0, -1, 2, 0), new List<Vector2> { new(1, 0), new(2, 1), new(0, 1) });
        Assert.Equal(4 + 1 + 3, segments.Count);
        Assert.Contains(segments, s => s.start == new Vector2(0, 0) && s.end == new Vector2(1, 0));
        Assert.Contains(segments, s => s.start == new Vector2(1, 0) && s.end == new Vector2(2, 0));
    }

    [Fact]
    public void AnEdgeTraversedTwiceBecomesOneSegmentWithEqualFills()
    {
        // Two squares sharing the edge x = 1 in one shape: inside on both sides of it.
        List<Segment> segments = SelfPass(Square(0, 0, 1, 1), Square(1, 0, 2, 1));
        Segment shared = Assert.Single(segments, s => s.start == new Vector2(1, 0) && s.end == new Vector2(1, 1));
        Assert.Equal(shared.myFill.above, shared.myFill.below);
        Assert.Equal(7, segments.Count);
    }

    [Fact]
    public void CombinePassPutsTheFirstShapeInMyFillAndSharesOverlaps()
    {
        var ops = new BoolOperation();
        Polygon a = Shape(Square(0, 0, 1, 1)), b = Shape(Square(1, 0, 2, 1));
        ops.Segments(a);
        ops.Segments(b);
        BoolOperation.Combined combined = ops.Combine(a, b);
        Segment shared = Assert.Single(combined.segments, s => s.start == new Vector2(1, 0) && s.end == new Vector2(1, 1));
        // Seen from x = 1 going up, the upper (left) side is the first square.
        Assert.True(shared.myFill.above);
        Assert.False(shared.myFill.below);
        Assert.False(shared.otherFill!.above);
        Assert.True(shared.otherFill.below);
        Assert.All(combined.segments, s => Assert.NotNull(s.otherFill));
    }

    [Fact]
    public void SharpCornerDoesNotSplitAnEdgeAtItsOwnEnd()
    {
        // A thin crossed quad whose corner at (-1.65, 1.49) joins two edges at a narrow angle. With the line
        // tests in float arithmetic the rounding put that shared corner strictly inside one of the edges, which
        // was cut into a zero-length piece and the run aborted. Only the real crossing may split edges.
        var ring = new List<Vector2> { new(-2.5057328f, 2.3672645f), new(-1.6486658f, 1.4947084f), new(-1.8311703f, 1.6192253f), new(2.1102724f, -0.019489074f) };
        List<Segment> segments = SelfPass(ring);
        Assert.Equal(6, segments.Count);
        Assert.All(segments, s => Assert.True(MathEpsilon.PointsCompare(s.start, s.end) < 0));
    }

    [Fact]
    public void SegmentThatNeverBecomesActiveAbortsTheRun()
    {
        // Queued by hand with its ends in the wrong order, the end event comes first and has no status.
        // The run logs it with what it concerns (the terrain passes itself), so the line names the planet.
        var intersecter = new Intersecter(true) { LogContext = "Reef" };
        intersecter.EventAddSegment(new Segment { start = new Vector2(1, 0), end = new Vector2(0, 0) }, true);
        using var log = new LogCapture();
        var error = Assert.Throws<ZeroLengthSegmentException>(() => intersecter.Calculate(false));
        const string text = "Corvex: Zero-length segment detected; your epsilon is probably too small or too large";
        Assert.Equal(text, error.Message);
        // The sweep itself logs it, once, before raising.
        Assert.Equal(new[] { text }, log.TextsAt(LogLevel.Error));
        Assert.Equal("Reef", Assert.Single(log.Entries).Context);
    }

    [Theory]
    [InlineData(true, 0f, 0f, 1f, 0f, true, 1f, 0f, 2f, 0f, -1)]    // by point first
    [InlineData(true, 1f, 0f, 2f, 0f, true, 1f, 0f, 2f, 0f, 0)]     // the same segment
    [InlineData(false, 1f, 0f, 0f, 0f, true, 1f, 0f, 2f, 0f, -1)]   // at a shared point an end comes first
    [InlineData(true, 1f, 0f, 2f, 0f, false, 1f, 0f, 0f, 0f, 1)]    // ... and a start after it
    [InlineData(true, 0f, 0f, 1f, 1f, true, 0f, 0f, 1f, 0f, 1)]     // two starts: the upper one later
    [InlineData(true, 0f, 0f, 1f, -1f, true, 0f, 0f, 1f, 0f, -1)]   // ... the lower one first
    [InlineData(false, 1f, 0f, 0f, 1f, false, 1f, 0f, 0f, 0f, 1)]   // two ends: the upper one later
    [InlineData(false, 1f, 0f, 0f, -1f, false, 1f, 0f, 0f, 0f, -1)]
    public void EventsOrderByPointThenEndsFirstThenFromBelow(bool start1, float p1x, float p1y, float o1x, float o1y,
        bool start2, float p2x, float p2y, float o2x, float o2y, int expected) =>
        Assert.Equal(expected, new Intersecter(true).EventCompare(start1, new(p1x, p1y), new(o1x, o1y), start2, new(p2x, p2y), new(o2x, o2y)));

    [Theory]
    [InlineData(0f, 0f, 2f, 2f, 0f, 2f, 2f, 0f, true, 0, 0)]       // crossing in both interiors
    [InlineData(0f, 0f, 2f, 0f, 1f, 0f, 1f, 5f, true, 0, -1)]      // T: B starts on A
    [InlineData(0f, 0f, 1f, 0f, 3f, -1f, 3f, 1f, true, 2, 0)]      // A's line crosses B beyond A
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 1f, 2f, false, 0, 0)]      // parallel
    public void LinesIntersectClassifiesWhereTheCrossingLies(float a0x, float a0y, float a1x, float a1y,
        float b0x, float b0y, float b1x, float b1y, bool crosses, int alongA, int alongB)
    {
        bool result = MathEpsilon.LinesIntersect(new(a0x, a0y), new(a1x, a1y), new(b0x, b0y), new(b1x, b1y), out _, out int a, out int b);
        Assert.Equal((crosses, alongA, alongB), (result, a, b));
    }

    [Fact]
    public void PointOrderAndPredicatesUseTheTolerance()
    {
        Assert.Equal(0, MathEpsilon.PointsCompare(new Vector2(1, 1), new(1 + 5e-7f, 1 - 5e-7f)));
        Assert.Equal(-1, MathEpsilon.PointsCompare(new Vector2(1, 0), new(1 + 5e-7f, 1)));
        Assert.Equal(1, MathEpsilon.PointsCompare(new Vector2(2, 0), new(1, 9)));
        Assert.True(MathEpsilon.PointAboveOrOnLine(new(0.5f, 0f), new(0, 0), new(1, 0)));
        Assert.False(MathEpsilon.PointAboveOrOnLine(new(0.5f, -0.01f), new(0, 0), new(1, 0)));
        Assert.True(MathEpsilon.PointBetween(new Vector2(0.5f, 0f), new(0, 0), new(1, 0)));
        Assert.False(MathEpsilon.PointBetween(new Vector2(1f, 0f), new(0, 0), new(1, 0)));
        Assert.False(MathEpsilon.PointBetween(new Vector2(0f, 0f), new(0, 0), new(1, 0)));
    }
}
