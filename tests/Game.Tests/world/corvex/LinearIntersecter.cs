using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds.Corvex;
using static Orbitkin.Game.Worlds.Corvex.MathEpsilon;

namespace Orbitkin.Game.Tests.World.Corvex;

/// <summary>
/// The sweep as it was with every event queued one by one from the head of the queue: the reference the sorted
/// opening queue is compared with, point for point.
/// </summary>
public class LinearIntersecter
{
    /// <summary>One end of a segment in the event queue, or (start events only) an entry of the status list.</summary>
    public class IntersectEvent
    {
        /// <summary>True at the segment's start, false at its end.</summary>
        public bool isStart;

        /// <summary>The event point: the segment's start or end, as the sweep works with it.</summary>
        public SweepPoint pt;

        /// <summary>The segment.</summary>
        public Segment seg = null!;

        /// <summary>The segment belongs to the first shape.</summary>
        public bool primary = true;

        /// <summary>The queue node of the paired event (start to end and end to start).</summary>
        public LinkedListNode<IntersectEvent>? other;

        /// <summary>On an active start event of the combine pass: its other fill is that of a merged segment of the other shape.</summary>
        public bool otherMerged;

        /// <summary>On an end event: the status node of its start event while the segment is active.</summary>
        public LinkedListNode<IntersectEvent>? status;
    }

    /// <summary>True for the self-intersection pass, false for the combine pass.</summary>
    public bool selfIntersection;

    /// <summary>The event queue, kept in event order.</summary>
    public LinkedList<IntersectEvent> event_root;

    /// <summary>Creates an empty splitter for one pass.</summary>
    public LinearIntersecter(bool selfIntersection)
    {
        this.selfIntersection = selfIntersection;
        event_root = new LinkedList<IntersectEvent>();
    }

    /// <summary>Event order at a point: by point, end events before start events, then by the segments' slopes.</summary>
    public int EventCompare(bool p1_isStart, SweepPoint p1_1, SweepPoint p1_2, bool p2_isStart, SweepPoint p2_1, SweepPoint p2_2)
    {
        int comp = PointsCompare(p1_1, p2_1);
        if (comp != 0) return comp;
        if (PointsSame(p1_2, p2_2)) return 0;
        if (p1_isStart != p2_isStart) return p1_isStart ? 1 : -1;
        return PointAboveOrOnSegmentLine(p1_2, p2_isStart ? p2_1 : p2_2, p2_isStart ? p2_2 : p2_1) ? 1 : -1;
    }

    /// <summary>Queues an event node after every event that does not come later than it.</summary>
    public void EventAdd(LinkedListNode<IntersectEvent> node, SweepPoint other_pt)
    {
        IntersectEvent ev = node.Value;
        for (LinkedListNode<IntersectEvent>? here = event_root.First; here != null; here = here.Next)
        {
            IntersectEvent h = here.Value;
            if (EventCompare(ev.isStart, ev.pt, other_pt, h.isStart, h.pt, h.other!.Value.pt) < 0)
            {
                event_root.AddBefore(here, node);
                return;
            }
        }
        event_root.AddLast(node);
    }

    /// <summary>Queues the start event of seg; returns its node.</summary>
    public LinkedListNode<IntersectEvent> EventAddSegmentStart(Segment seg, bool primary)
    {
        var node = new LinkedListNode<IntersectEvent>(new IntersectEvent { isStart = true, pt = seg.StartAt, seg = seg, primary = primary });
        EventAdd(node, seg.EndAt);
        return node;
    }

    /// <summary>Queues the end event of seg and pairs it with its start event.</summary>
    public void EventAddSegmentEnd(LinkedListNode<IntersectEvent> ev_start, Segment seg, bool primary)
    {
        var node = new LinkedListNode<IntersectEvent>(new IntersectEvent { isStart = false, pt = seg.EndAt, seg = seg, primary = primary, other = ev_start });
        ev_start.Value.other = node;
        EventAdd(node, ev_start.Value.pt);
    }

    /// <summary>Queues both events of seg, start first; returns the start node.</summary>
    public LinkedListNode<IntersectEvent> EventAddSegment(Segment seg, bool primary)
    {
        LinkedListNode<IntersectEvent> ev_start = EventAddSegmentStart(seg, primary);
        EventAddSegmentEnd(ev_start, seg, primary);
        return ev_start;
    }

    /// <summary>Moves the end of ev's segment to end and re-queues its end event.</summary>
    public void EventUpdateEnd(IntersectEvent ev, SweepPoint end, Vector2 stored)
    {
        LinkedListNode<IntersectEvent> endNode = ev.other!;
        if (endNode.List != null) event_root.Remove(endNode);
        ev.seg.SetEnd(end, stored);
        endNode.Value.pt = end;
        EventAdd(endNode, ev.pt);
    }

    // Where the neighbours of a segment that ends are checked, the point the sweep has reached; null elsewhere.
    private SweepPoint? _meetingAt;

    /// <summary>Splits ev's segment at pt: ev keeps the first piece, a new queued segment takes the rest; null (no split) for a pt not strictly inside.</summary>
    public LinkedListNode<IntersectEvent>? EventDivide(IntersectEvent ev, SweepPoint pt, Vector2 stored)
    {
        // Neighbours about to meet are not split behind the point the sweep has reached.
        if (_meetingAt is SweepPoint at && PointsCompare(pt, at) < 0) return null;
        // A split point must lie strictly between the ends in point order: one on an end (within the tolerance)
        // or beyond it, from a rounded crossing, would leave a piece that ends before it starts.
        SplitKind kind = SplitPoint(ev.seg.StartAt, ev.seg.EndAt, ref pt);
        if (kind == SplitKind.None)
        {
            // A crossing inside that no point of the segment can split it at: the combine pass is in doubt.
            if (!selfIntersection && !PointsSame(pt, ev.pt) && !PointsSame(pt, ev.other!.Value.pt)) MetCloseCall = true;
            return null;
        }
        var ns = new Segment();
        ev.seg.CopyTo(ref ns);
        ns.SetStart(pt, stored);
        if (kind == SplitKind.Backwards)
        {
            // The second piece runs from the end back to the split point: its sides the other way round.
            (ns.myFill.above, ns.myFill.below) = (ns.myFill.below, ns.myFill.above);
            SweepPoint end = ns.EndAt;
            Vector2 endStored = ns.end;
            ns.SetEnd(pt, stored);
            ns.SetStart(end, endStored);
        }
        EventUpdateEnd(ev, pt, stored);
        return EventAddSegment(ns, ev.primary);
    }

    /// <summary>
    /// The first entry of list for which check holds is the transition: returned as after, the entry before
    /// it as before; either is null when missing.
    /// </summary>
    public static void EventFindTransition(LinkedList<IntersectEvent> list, Func<IntersectEvent, bool> check,
        out LinkedListNode<IntersectEvent>? before, out LinkedListNode<IntersectEvent>? after)
    {
        LinkedListNode<IntersectEvent>? prev = null;
        for (LinkedListNode<IntersectEvent>? here = list.First; here != null; prev = here, here = here.Next)
        {
            if (check(here.Value))
            {
                before = prev;
                after = here;
                return;
            }
        }
        before = prev;
        after = null;
    }

    /// <summary>Status order: 1 when ev1's segment lies above ev2's (or continues along it), else −1.</summary>
    public int StatusCompare(IntersectEvent ev1, IntersectEvent ev2)
    {
        SweepPoint a1 = ev1.seg.StartAt, a2 = ev1.seg.EndAt, b1 = ev2.seg.StartAt, b2 = ev2.seg.EndAt;
        // The side tests measure distance from ev2's line, so a short piece split off at a crossing orders right. A
        // start that is ev2's own start (within the tolerance) is on it, however long ev2 is.
        if (PointsSame(a1, b1) || PointOnSegmentLine(a1, b1, b2))
        {
            // On the line of a nearly upright segment but beyond its ends: below or above it.
            int beyond = PointsSame(a1, b1) ? 0 : BeyondInY(a1, b1, b2);
            if (beyond != 0) return beyond;
            if (PointOnSegmentLine(a2, b1, b2)) return 1;
            return PointAboveOrOnSegmentLine(a2, b1, b2) ? 1 : -1;
        }
        return PointAboveOrOnSegmentLine(a1, b1, b2) ? 1 : -1;
    }

    /// <summary>The active segments just above (before) and just below (after) ev's segment.</summary>
    public void StatusFindSurrounding(LinkedList<IntersectEvent> status_root, IntersectEvent ev,
        out LinkedListNode<IntersectEvent>? before, out LinkedListNode<IntersectEvent>? after)
    {
        // Inline walk (same rule as EventFindTransition) to spare a delegate per event.
        LinkedListNode<IntersectEvent>? prev = null;
        for (LinkedListNode<IntersectEvent>? here = status_root.First; here != null; prev = here, here = here.Next)
        {
            if (StatusCompare(ev, here.Value) > 0)
            {
                before = prev;
                after = here;
                return;
            }
        }
        before = prev;
        after = null;
    }

    /// <summary>
    /// Splits ev1's and ev2's segments where they cross or overlap. Returns ev2 when the two segments
    /// (or, after the split, their common first pieces) are equal, otherwise null.
    /// </summary>
    public IntersectEvent? CheckIntersection(IntersectEvent ev1, IntersectEvent ev2)
    {
        Segment seg1 = ev1.seg, seg2 = ev2.seg;
        SweepPoint a1 = seg1.StartAt, a2 = seg1.EndAt, b1 = seg2.StartAt, b2 = seg2.EndAt;

        // The same ends: one segment, however the lines through such short pieces lean.
        if (PointsSame(a1, b1) && PointsSame(a2, b2)) return ev2;

        // Far outside either segment (both positions 2), nothing splits, and no end is near.
        if (LinesIntersect(a1, a2, b1, b2, out SweepPoint pt, out int alongA, out int alongB, farOutsideCounts: true))
        {
            if (!(alongA == 2 && alongB == 2)) CrossingOnEnds(pt, a1, a2, b1, b2, ref alongA, ref alongB);
            Vector2 stored = alongA == 0 && alongB == 0 ? Intersecter.StoredCrossing(seg1, seg2, pt) : default;
            if (alongA == 0)
            {
                if (alongB == -1) DivideAtEnd(ev1, ev2, b1, seg2.start, pt);
                else if (alongB == 0) EventDivide(ev1, pt, stored);
                else if (alongB == 1) DivideAtEnd(ev1, ev2, b2, seg2.end, pt);
            }
            if (alongB == 0)
            {
                if (alongA == -1) DivideAtEnd(ev2, ev1, a1, seg1.start, pt);
                else if (alongA == 0) EventDivide(ev2, pt, stored);
                else if (alongA == 1) DivideAtEnd(ev2, ev1, a2, seg1.end, pt);
            }
            if (alongA == alongB && alongA is -1 or 1)
            {
                // Crossing within the tolerance of both starts (or both ends) as fractions of the lengths, the ends apart:
                // the segment that goes on past the other's end there is split at it.
                bool starts = alongA < 0;
                SweepPoint a = starts ? a1 : a2, b = starts ? b1 : b2;
                if (!PointsSame(a, b))
                {
                    if (PointsCompare(a, b) > 0 == starts) EventDivide(ev2, a, starts ? seg1.start : seg1.end);
                    else EventDivide(ev1, b, starts ? seg2.start : seg2.end);
                }
            }
            else if (alongA == -alongB && alongA is -1 or 1)
            {
                // Crossing within the tolerance of the start of one and the end of the other, those apart: each is split
                // at the other's near end where that lies inside it.
                bool startOfFirst = alongA < 0;
                SweepPoint a = startOfFirst ? a1 : a2, b = startOfFirst ? b2 : b1;
                if (!PointsSame(a, b))
                {
                    Vector2 storedA = startOfFirst ? seg1.start : seg1.end, storedB = startOfFirst ? seg2.end : seg2.start;
                    bool bInFirst = PointsCompare(a1, b) < 0 && PointsCompare(b, a2) < 0, aInSecond = PointsCompare(b1, a) < 0 && PointsCompare(a, b2) < 0;
                    if (bInFirst) EventDivide(ev1, b, storedB);
                    if (aInSecond) EventDivide(ev2, a, storedA);
                }
            }
            return null;
        }

        // Parallel lines: only collinear overlaps matter.
        if (!PointOnSegmentLine(b1, a1, a2)) return null;
        if (PointsSame(a1, b2) || PointsSame(a2, b1)) return null;

        bool a1_equ_b1 = PointsSame(a1, b1);
        bool a2_equ_b2 = PointsSame(a2, b2);
        if (a1_equ_b1 && a2_equ_b2) return ev2;

        bool a1_between = !a1_equ_b1 && PointBetween(a1, b1, b2);
        bool a2_between = !a2_equ_b2 && PointBetween(a2, b1, b2);

        if (a1_equ_b1)
        {
            if (a2_between) EventDivide(ev2, a2, seg1.end);
            else EventDivide(ev1, b2, seg2.end);
            return ev2;
        }
        if (a1_between)
        {
            if (!a2_equ_b2)
            {
                if (a2_between) EventDivide(ev2, a2, seg1.end);
                else EventDivide(ev1, b2, seg2.end);
            }
            EventDivide(ev2, a1, seg1.start);
        }
        return null;
    }

    // A crossing inside one segment and, by position, on the other's end: the first split at that end, or where that end
    // is too far from it to split it, both split at the crossing itself.
    private void DivideAtEnd(IntersectEvent inside, IntersectEvent nearEnd, SweepPoint end, Vector2 endStored, SweepPoint pt)
    {
        if (EventDivide(inside, end, endStored) != null || PointsSame(pt, end)) return;
        Vector2 stored = Intersecter.StoredCrossing(inside.seg, nearEnd.seg, pt);
        EventDivide(inside, pt, stored);
        EventDivide(nearEnd, pt, stored);
    }

    // Combine pass: whether the shape (primary or not) is inside just below the active segment of eve.
    private static bool? ShapeBelow(IntersectEvent eve, bool primary, bool primaryPolyInverted, bool secondaryPolyInverted)
    {
        LinkedListNode<IntersectEvent>? under = eve.other!.Value.status!.Next;
        if (under == null) return primary ? primaryPolyInverted : secondaryPolyInverted;
        return under.Value.primary == primary ? under.Value.seg.myFill.above : under.Value.seg.otherFill?.above;
    }

    /// <summary>Checks ev against the segment above, then (unless that found an equal one) the segment below.</summary>
    public IntersectEvent? CheckBothIntersections(IntersectEvent ev, IntersectEvent? above, IntersectEvent? below)
    {
        if (above != null)
        {
            IntersectEvent? eve = CheckIntersection(ev, above);
            if (eve != null) return eve;
        }
        if (below != null) return CheckIntersection(ev, below);
        return null;
    }

    /// <summary>Self-intersection pass input: queues the edges of one closed ring; zero-length edges are skipped.</summary>
    public void AddRegion(List<Vector2> region)
    {
        if (region.Count == 0) return;
        Vector2 pt1 = region[^1];
        for (int i = 0; i < region.Count; i++)
        {
            Vector2 pt2 = region[i];
            int forward = PointsCompare(pt1, pt2);
            if (forward != 0)
            {
                var seg = new Segment { start = forward < 0 ? pt1 : pt2, end = forward < 0 ? pt2 : pt1 };
                EventAddSegment(seg, true);
            }
            pt1 = pt2;
        }
    }

    /// <summary>Self-intersection run over the queued rings; inverted says the shape is the complement of its rings.</summary>
    public List<Segment> Calculate(bool inverted) => Calculate(inverted, false);

    /// <summary>
    /// Combine run: queues segments1 as the first shape and segments2 as the second and sweeps them together.
    /// In the result, myFill describes the first shape and otherFill the second.
    /// </summary>
    public List<Segment> Calculate(List<Segment> segments1, bool inverted1, List<Segment> segments2, bool inverted2)
    {
        foreach (Segment seg in segments1) EventAddSegment(seg, true);
        foreach (Segment seg in segments2) EventAddSegment(seg, false);
        return Calculate(inverted1, inverted2);
    }

    // The start of an upright segment queued just behind the start ev (see Intersecter.StartsOnUprightAhead), or null.
    private static LinkedListNode<IntersectEvent>? UprightStartJustAhead(LinkedListNode<IntersectEvent> ev)
    {
        SweepPoint start = ev.Value.pt, end = ev.Value.other!.Value.pt;
        for (LinkedListNode<IntersectEvent>? here = ev.Next; here != null && here.Value.pt.x - start.x < eps; here = here.Next)
            if (here.Value.isStart && Intersecter.StartsOnUprightAhead(start, end, here.Value.pt, here.Value.other!.Value.pt)) return here;
        return null;
    }

    /// <summary>
    /// The main sweep. The flags say whether each shape counts as inside far below every segment.
    /// Returns the segments in the order their end events were handled.
    /// </summary>
    /// <exception cref="ZeroLengthSegmentException">A degenerate piece never became active.</exception>
    /// <summary>The last combine pass made a segment active in a close call with a neighbour (<see cref="MathEpsilon.CloseCall"/>), or left a crossing inside a segment unsplit.</summary>
    public bool MetCloseCall { get; private set; }

    private static bool CloseCall(IntersectEvent ev, IntersectEvent? active) =>
        active != null && MathEpsilon.CloseCall(ev.pt, ev.other!.Value.pt, active.pt, active.other!.Value.pt);

    // The last few points handled of each shape (a self pass's one shape as the first), since the sweep last moved the
    // tolerance on in x, and the largest x handled: a point within the tolerance of one of the other shape's (of its
    // own in a self pass) but not the same puts the pass in doubt.
    private const int NearKept = 4;
    private readonly List<SweepPoint>[] _near = { new(), new() };
    private double _nearX;

    /// <summary>Leaves the look for points a float step apart out, as the game's tries beside a ring taken as simple do.</summary>
    public bool SkipNearMisses { get; set; }

    private void NoteNearMiss(IntersectEvent ev)
    {
        if (SkipNearMisses) return;
        SweepPoint p = ev.pt;
        bool first = ev.primary || selfIntersection;
        List<SweepPoint> own = _near[first ? 0 : 1], other = _near[first == selfIntersection ? 0 : 1];
        double tolerance = NearMissTolerance(p);
        if (p.x - _nearX >= tolerance)
        {
            _nearX = p.x;
            _near[0].Clear();
            _near[1].Clear();
            own.Add(p);
            return;
        }
        _nearX = Math.Max(_nearX, p.x);
        if (own.Count > 0 && own[^1].x == p.x && own[^1].y == p.y) return;
        foreach (SweepPoint q in other)
            if ((p.x != q.x || p.y != q.y) && WithinEach(p, q, tolerance)) MetCloseCall = true;
        own.Add(p);
        if (own.Count > NearKept) own.RemoveAt(0);
    }

    public List<Segment> Calculate(bool primaryPolyInverted, bool secondaryPolyInverted)
    {
        MetCloseCall = false;
        _near[0].Clear();
        _near[1].Clear();
        _nearX = double.NegativeInfinity;
        var status_root = new LinkedList<IntersectEvent>();
        var segments = new List<Segment>();

        while (event_root.First != null)
        {
            LinkedListNode<IntersectEvent> evNode = event_root.First;
            IntersectEvent ev = evNode.Value;

            if (ev.isStart)
            {
                LinkedListNode<IntersectEvent>? upright = UprightStartJustAhead(evNode);
                if (upright != null)
                {
                    // It starts on an upright segment queued just behind it: that one goes first.
                    event_root.Remove(evNode);
                    event_root.AddAfter(upright, evNode);
                    continue;
                }
                StatusFindSurrounding(status_root, ev, out LinkedListNode<IntersectEvent>? before, out LinkedListNode<IntersectEvent>? after);
                IntersectEvent? above = before?.Value;
                IntersectEvent? below = after?.Value;

                IntersectEvent? eve = CheckBothIntersections(ev, above, below);
                if (eve != null)
                {
                    // ev's segment duplicates an active one: fold its fill into that one and drop it.
                    if (selfIntersection)
                    {
                        bool toggle = ev.seg.myFill.below == null || ev.seg.myFill.above != ev.seg.myFill.below;
                        if (toggle) eve.seg.myFill.above = !eve.seg.myFill.above;
                    }
                    else if (ev.primary == eve.primary)
                    {
                        eve.seg.myFill = Intersecter.Stacked(ShapeBelow(eve, ev.primary, primaryPolyInverted, secondaryPolyInverted), eve.seg.myFill, ev.seg.myFill, null);
                    }
                    else if (eve.otherMerged)
                    {
                        eve.seg.otherFill = Intersecter.Stacked(ShapeBelow(eve, ev.primary, primaryPolyInverted, secondaryPolyInverted), eve.seg.otherFill!, ev.seg.myFill, null);
                    }
                    else
                    {
                        eve.seg.otherFill = ev.seg.myFill;
                        eve.otherMerged = true;
                    }
                    event_root.Remove(ev.other!);
                    event_root.Remove(evNode);
                }

                // A split may have queued an earlier event, or ev was merged away: start again from the head.
                if (event_root.First != evNode) continue;

                if (selfIntersection)
                {
                    bool toggle = ev.seg.myFill.below == null || ev.seg.myFill.above != ev.seg.myFill.below;
                    ev.seg.myFill.below = below != null ? below.seg.myFill.above : primaryPolyInverted;
                    ev.seg.myFill.above = toggle ? !ev.seg.myFill.below : ev.seg.myFill.below;
                }
                else if (ev.seg.otherFill == null)
                {
                    bool? inside;
                    if (below == null) inside = ev.primary ? secondaryPolyInverted : primaryPolyInverted;
                    else if (ev.primary == below.primary) inside = below.seg.otherFill?.above;
                    else inside = below.seg.myFill.above;
                    ev.seg.otherFill = new Segment.Fill { above = inside, below = inside };
                }

                if (!selfIntersection && !MetCloseCall) MetCloseCall = CloseCall(ev, above) || CloseCall(ev, below);
                LinkedListNode<IntersectEvent> st;
                if (before != null) st = status_root.AddAfter(before, ev);
                else if (after != null) st = status_root.AddBefore(after, ev);
                else st = status_root.AddFirst(ev);
                ev.other!.Value.status = st;
            }
            else
            {
                LinkedListNode<IntersectEvent>? st = ev.status;
                if (st == null && ev.other!.List != null && PointsCompare(ev.other.Value.pt, ev.pt) < 0)
                {
                    // Its start, which comes before it, is still queued behind it (events ordered in a circle around
                    // points within the tolerance of each other but apart): it goes right behind its start.
                    event_root.Remove(evNode);
                    event_root.AddAfter(ev.other, evNode);
                    continue;
                }
                if (st == null)
                {
                    Log.Error(ZeroLengthSegmentException.Text);
                    throw new ZeroLengthSegmentException();
                }

                // The neighbours above and below are about to meet.
                if (st.Previous != null && st.Next != null)
                {
                    _meetingAt = ev.pt;
                    CheckIntersection(st.Previous.Value, st.Next.Value);
                    _meetingAt = null;
                }
                status_root.Remove(st);

                if (!ev.primary) (ev.seg.myFill, ev.seg.otherFill) = (ev.seg.otherFill!, ev.seg.myFill);
                segments.Add(ev.seg);
            }

            NoteNearMiss(ev);
            // Remove the event just handled (the head, unless a split above queued something before it).
            event_root.Remove(evNode);
        }
        return segments;
    }
}
