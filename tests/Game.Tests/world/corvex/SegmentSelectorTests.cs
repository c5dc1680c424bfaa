/*
 * Checks how segments are selected for a polygon boolean operation and how segments are joined
 * into closed rings. Selection is compared with plain boolean predicates over every table entry,
 * then run once on hand-made segments. Joining is tried on edges that never close and on a ring
 * whose corner is stored as two different floats.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds.Corvex;

namespace Orbitkin.Game.Tests.World.Corvex;

public class SegmentSelectorTests
{
    public static TheoryData<int, string> Operations => new()
    {
        { 0, "union" }, { 1, "intersect" }, { 2, "difference" }, { 3, "difference rev" }, { 4, "xor" },
    };

    /// <summary>
    /// Indexed by the same number as Operations and SegmentSelector.Tables, so the three must keep
    /// one order. Each entry says whether a place is inside the result, given inside mine (x) and
    /// inside the other (y).
    /// </summary>
    private static readonly Func<bool, bool, bool>[] Inside =
    {
        (x, y) => x || y,
        (x, y) => x && y,
        (x, y) => x && !y,
        (x, y) => y && !x,
        (x, y) => x != y,
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void EveryTableEntryFollowsTheInsideTest(int op, string name)
    {
        IReadOnlyList<int> table = SegmentSelector.Tables[op];
        for (int index = 0; index < 16; index++)
        {
            bool myAbove = (index & 8) != 0, myBelow = (index & 4) != 0, otherAbove = (index & 2) != 0, otherBelow = (index & 1) != 0;
            bool above = Inside[op](myAbove, otherAbove), below = Inside[op](myBelow, otherBelow);
            // Equal fill on both sides means no edge of the result, hence 0. Index 14 (1110) gives
            // 1 for intersect but 2 for difference, where only the side below stays filled.
            int expected = above == below ? 0 : above ? 1 : 2;
            Assert.True(expected == table[index], $"{name} entry {index}: expected {expected}, table has {table[index]}");
        }
    }

    [Fact]
    public void SelectionCopiesKeptSegmentsWithOneSideFilled()
    {
        // These are union indices 8, 0 and 1: kept with the fill above, dropped, and kept with the
        // fill below.
        var source = new List<Segment>
        {
            new() { start = Vector2.Zero, end = Vector2.Right, myFill = { above = true, below = false }, otherFill = new() { above = false, below = false } },
            new() { start = Vector2.Zero, end = Vector2.Up, myFill = { above = false, below = false }, otherFill = null },
            new() { start = Vector2.Up, end = Vector2.One, myFill = { above = false, below = false }, otherFill = new() { above = false, below = true } },
        };
        SegmentSelector.Union(source, out List<Segment> result);
        Assert.Equal(2, result.Count);
        Assert.NotSame(source[0], result[0]);
        Assert.Equal((true, false), (result[0].myFill.above!.Value, result[0].myFill.below!.Value));
        Assert.Equal((false, true), (result[1].myFill.above!.Value, result[1].myFill.below!.Value));
        Assert.All(result, s => Assert.Null(s.otherFill));
        Assert.Equal(Vector2.One, result[1].end);
    }

    [Fact]
    public void ChainerDropsOpenChains()
    {
        var open = new List<Segment>
        {
            new() { start = Vector2.Zero, end = Vector2.Right },
            new() { start = Vector2.Right, end = Vector2.One },
        };
        // Nothing leads from the last end back to Zero, so no ring forms.
        Assert.Empty(SegmentChainer.ConvertToRegions(open));
        Assert.Empty(SegmentChainer.ConvertToRegions(new List<Segment>()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ring_whose_corner_its_two_edges_store_a_float_step_apart_still_closes(bool reference)
    {
        // The corner (16.6…, 50) is one point to the sweep, but the two edges found it from different pairs of edges and
        // store it rounded to neighbouring floats, further apart than the tolerance.
        var corner = new SweepPoint(50.0 / 3.0, 50.0);
        Vector2 a = new(0f, 40f), b = new(0f, 60f), low = new(16.666666f, 50f), high = new(16.666668f, 50f);
        // Were the two copies within tolerance, comparing coordinates would close the ring and the
        // case would prove nothing.
        Assert.False(Orbitkin.Game.Worlds.Corvex.MathEpsilon.PointsSame(low, high));
        Segment Edge(Vector2 start, Vector2 storedEnd)
        {
            var seg = new Segment { start = start };
            seg.SetEnd(corner, storedEnd);
            return seg;
        }
        var segments = new List<Segment> { Edge(a, low), Edge(b, high), new() { start = a, end = b } };
        List<List<Vector2>> rings = reference ? LinearSegmentChainer.ConvertToRegions(segments) : SegmentChainer.ConvertToRegions(segments);
        List<Vector2> ring = Assert.Single(rings);
        // Two edge ends meet at the corner, yet it must appear once: a, b and one stored copy.
        Assert.Equal(3, ring.Count);
        Assert.Contains(low, ring);
    }
}
