using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orbitkin.Engine.Mathematics;
using static Orbitkin.Game.Worlds.Corvex.MathEpsilon;

namespace Orbitkin.Game.Worlds.Corvex;

// The combine pass straight on two simple rings, without their own passes, and the checks that stop it when a ring is not simple.
public partial class Intersecter
{
    // In a run on simple rings (RunMode.simpleShapes), CheckIntersection's answer for two segments of one shape that it
    // cut or merged: the shape's own pass would have changed something, so the run stops there and its result is not
    // used (as it does on a fill that the segments below disagree with, or a piece that never became active).
    private const int NotSimple = -2;

    /// <summary>
    /// A combine run straight on two rings, each taken as a shape of its own that is simple (no edge crosses, touches or
    /// runs along another of its ring), with insideOnLeft saying for each whether its inside lies on the left of its
    /// edges as the ring runs: the result a self-intersection pass on each and a combine pass over both would give, as
    /// such a shape's own pass leaves its edges as they are and fills them by its orientation. Null when the run finds
    /// either ring not simple after all (it stops there, without logging); the two passes then have to be run.
    /// </summary>
    internal List<Segment>? CalculateOnSimpleRings(List<Vector2> ring1, bool insideOnLeft1, bool inverted1, List<Vector2> ring2, bool insideOnLeft2, bool inverted2)
    {
        ReservePending(ring1.Count + ring2.Count);
        // Every segment of this run is its own (the ring edges and their pieces): those the selection drops are kept for
        // the thread's next runs to make their segments of.
        UseSpareSegments(keepDropped: true);
        // The opening queue is sorted by the rings' corners where every edge is kept (see QueueByCorners).
        GatherCorners(ring1.Count + ring2.Count);
        PendRingEdges(ring1, true, insideOnLeft1);
        PendRingEdges(ring2, false, insideOnLeft2);
        _mode.simpleShapes = SimpleShapes.Both;
        List<Segment> segments = Run(inverted1, inverted2, out bool stopped);
        return stopped ? null : segments;
    }

    /// <summary>
    /// As <see cref="CalculateOnSimpleRings"/> with one shape given as its own pass's segments (used up) and the other as
    /// a ring taken as simple, the first shape first: ringIsFirst says which the ring is. The result a combine pass over
    /// both shapes' own passes would give; null when the run finds the ring not simple after all, or a piece that never
    /// became active (the operation then goes the whole way). The order is lent, not handed over. With keepDropped the
    /// segments the selection drops become the thread's spares: for a caller that runs the own pass again should the try
    /// fail, instead of putting its segments back.
    /// </summary>
    internal List<Segment>? CalculateWithOneSimpleRing(bool ringIsFirst, List<Segment> segments, EventOrder order, List<Vector2> ring, bool insideOnLeft, bool inverted1, bool inverted2, bool keepDropped = false)
    {
        // The shape's own order opens the queue for its part (see KeysFromOrders).
        if (order.keys != null && order.count == 2 * segments.Count)
        {
            if (ringIsFirst) _order2 = order;
            else _order1 = order;
        }
        ReservePending(segments.Count + ring.Count);
        // Where the own pass's segments are put back for the whole way should the try fail, none of them is kept as a spare.
        UseSpareSegments(keepDropped);
        if (!ringIsFirst) PendSegments(segments, true);
        PendRingEdges(ring, ringIsFirst, insideOnLeft);
        if (ringIsFirst) PendSegments(segments, false);
        _mode.simpleShapes = ringIsFirst ? SimpleShapes.First : SimpleShapes.Second;
        List<Segment> result = Run(inverted1, inverted2, out bool stopped);
        return stopped ? null : result;
    }

    // Whether the shape (the first one when primary) is taken as a simple ring in this run.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool AssumedSimple(bool primary) => (_mode.simpleShapes & (primary ? SimpleShapes.First : SimpleShapes.Second)) != 0;

    // Gathers a ring's edges as AddRegion does, as segments of the given shape, each with the fill of a simple shape
    // whose inside lies on the left of the ring (or its right): filled above when it runs as the ring does. Where the
    // run sorts its opening queue by corners, notes each corner's key as well (see _cornersGathered).
    private void PendRingEdges(List<Vector2> ring, bool primary, bool insideOnLeft)
    {
        if (ring.Count == 0) return;
        SharedFills fills = _mode.fills!;
        Segment.Fill forward = fills.Of(insideOnLeft, !insideOnLeft), backward = fills.Of(!insideOnLeft, insideOnLeft);
        ReadOnlySpan<Vector2> points = CollectionsMarshal.AsSpan(ring);
        ulong[]? corners = _cornersGathered ? _keys2 : null;
        int firstEdge = _count / 2;
        bool whole = true;
        Vector2 pt1 = points[^1];
        foreach (Vector2 pt2 in points)
        {
            int direction = PointsCompare(pt1, pt2);
            if (direction != 0)
            {
                Vector2 start = direction < 0 ? pt1 : pt2, end = direction < 0 ? pt2 : pt1;
                Segment.Fill fill = direction < 0 ? forward : backward;
                Segment seg = NewSegment(start, end, fill);
                if (corners != null)
                {
                    // This edge's corner is its second point; the corner before it, where it starts or ends, is its first.
                    int edge = _count / 2;
                    ulong forwards = direction < 0 ? 1ul : 0ul;
                    corners[edge] = ((ulong)OrderedBits(pt2.x) << 32) | ((uint)edge << 2) | (forwards << 1);
                    if (edge > firstEdge) corners[edge - 1] |= forwards;
                }
                // Where the corners are noted, the events' own keys are made only should the queue need them after all.
                if (corners != null) PendReserved(seg, SweepPoint.Of(start), SweepPoint.Of(end), primary, false);
                else PendReserved(seg, SweepPoint.Of(start), SweepPoint.Of(end), primary);
            }
            else
            {
                whole = false;
            }
            pt1 = pt2;
        }
        if (corners != null)
        {
            // The last corner is where the first edge starts or ends.
            int last = _count / 2 - 1;
            if (whole && last >= firstEdge) corners[last] |= (corners[firstEdge] >> 1) & 1;
            RingGathered(whole);
        }
    }

    // CheckIntersection for two segments of one shape in a run on simple rings: one that cuts or merges them is one
    // the shape's own pass would have cut or merged (NotSimple: the run stops).
    private int CheckOneShape(int ev1, int ev2)
    {
        int count = _count;
        int eve = CheckIntersectionNear(ev1, ev2);
        return eve >= 0 || _count != count ? NotSimple : eve;
    }

    // Whether the shape of the arriving start event e is inside just below it, from the segment below (after): its own
    // fill when it is of the same shape, else its fill of the other shape; with none below, whether that shape is
    // inverted. What a self-intersection pass of the shape alone fills the segment's lower side with.
    private bool? OwnFillBelow(ref IntersectEvent e, int after, bool primaryPolyInverted, bool secondaryPolyInverted)
    {
        if (after < 0) return e.primary ? primaryPolyInverted : secondaryPolyInverted;
        ref IntersectEvent below = ref _events[after];
        return below.primary == e.primary ? below.seg.myFill.above : below.seg.otherFill?.above;
    }
}
