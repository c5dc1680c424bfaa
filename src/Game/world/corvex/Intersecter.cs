using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using static Orbitkin.Game.Worlds.Corvex.MathEpsilon;

namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// The sweep-line splitter of the boolean operations. It cuts every edge at every crossing and overlap and
/// records on each resulting segment which side each shape fills. One instance serves one run:
/// self-intersection pass (construct with true, <see cref="AddRegion"/> per ring, <see cref="Calculate(bool)"/>)
/// or combine pass (construct with false, <see cref="Calculate(List{Segment}, bool, List{Segment}, bool)"/>).
/// The combine pass works on its input segments in place, so those lists are used up by it.
/// </summary>
public class Intersecter
{
    /// <summary>One end of a segment in the event queue, or (start events only) an entry of the status list.</summary>
    public class IntersectEvent
    {
        /// <summary>True at the segment's start, false at its end.</summary>
        public bool isStart;

        /// <summary>The event point: the segment's start or end.</summary>
        public Vector2 pt;

        /// <summary>The segment.</summary>
        public Segment seg = null!;

        /// <summary>The segment belongs to the first shape.</summary>
        public bool primary = true;

        /// <summary>The queue node of the paired event (start to end and end to start).</summary>
        public LinkedListNode<IntersectEvent>? other;

        /// <summary>On an end event: the status node of its start event while the segment is active.</summary>
        public LinkedListNode<IntersectEvent>? status;

        /// <summary>On an active start event: its place in the status search tree, while there is one.</summary>
        internal StatusTree.Node? statusNode;
    }

    /// <summary>True for the self-intersection pass, false for the combine pass.</summary>
    public bool selfIntersection;

    /// <summary>The event queue, kept in event order.</summary>
    public LinkedList<IntersectEvent> event_root;

    /// <summary>Creates an empty splitter for one pass.</summary>
    public Intersecter(bool selfIntersection)
    {
        this.selfIntersection = selfIntersection;
        event_root = new LinkedList<IntersectEvent>();
    }

    /// <summary>Event order at a point: by point, end events before start events, then by the segments' slopes.</summary>
    public int EventCompare(bool p1_isStart, Vector2 p1_1, Vector2 p1_2, bool p2_isStart, Vector2 p2_1, Vector2 p2_2)
    {
        int comp = PointsCompare(p1_1, p2_1);
        if (comp != 0) return comp;
        if (PointsSame(p1_2, p2_2)) return 0;
        if (p1_isStart != p2_isStart) return p1_isStart ? 1 : -1;
        return PointAboveOrOnSegmentLine(p1_2, p2_isStart ? p2_1 : p2_2, p2_isStart ? p2_2 : p2_1) ? 1 : -1;
    }

    /// <summary>Queues an event node after every event that does not come later than it.</summary>
    public void EventAdd(LinkedListNode<IntersectEvent> node, Vector2 other_pt)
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
        var node = new LinkedListNode<IntersectEvent>(new IntersectEvent { isStart = true, pt = seg.start, seg = seg, primary = primary });
        EventAdd(node, seg.end);
        return node;
    }

    /// <summary>Queues the end event of seg and pairs it with its start event.</summary>
    public void EventAddSegmentEnd(LinkedListNode<IntersectEvent> ev_start, Segment seg, bool primary)
    {
        var node = new LinkedListNode<IntersectEvent>(new IntersectEvent { isStart = false, pt = seg.end, seg = seg, primary = primary, other = ev_start });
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
    public void EventUpdateEnd(IntersectEvent ev, Vector2 end)
    {
        LinkedListNode<IntersectEvent> endNode = ev.other!;
        if (endNode.List != null) event_root.Remove(endNode);
        ev.seg.end = end;
        endNode.Value.pt = end;
        EventAdd(endNode, ev.pt);
    }

    /// <summary>Splits ev's segment at pt: ev keeps the first piece, a new queued segment takes the rest; null (no split) for a pt not strictly inside.</summary>
    public LinkedListNode<IntersectEvent>? EventDivide(IntersectEvent ev, Vector2 pt)
    {
        // A split point must lie strictly between the ends in point order: one on an end (within the tolerance)
        // or beyond it, from a rounded crossing, would leave a piece that ends before it starts.
        if (PointsCompare(ev.seg.start, pt) >= 0 || PointsCompare(pt, ev.seg.end) >= 0) return null;
        var ns = new Segment();
        ev.seg.CopyTo(ref ns);
        ns.start = pt;
        EventUpdateEnd(ev, pt);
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
        Vector2 a1 = ev1.seg.start, a2 = ev1.seg.end, b1 = ev2.seg.start, b2 = ev2.seg.end;
        // The side tests measure distance from ev2's line, so a short piece split off at a crossing orders right.
        if (PointOnSegmentLine(a1, b1, b2))
        {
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
        Vector2 a1 = seg1.start, a2 = seg1.end, b1 = seg2.start, b2 = seg2.end;

        if (LinesIntersect(a1, a2, b1, b2, out Vector2 pt, out int alongA, out int alongB))
        {
            if (alongA == 0)
            {
                if (alongB == -1) EventDivide(ev1, b1);
                else if (alongB == 0) EventDivide(ev1, pt);
                else if (alongB == 1) EventDivide(ev1, b2);
            }
            if (alongB == 0)
            {
                if (alongA == -1) EventDivide(ev2, a1);
                else if (alongA == 0) EventDivide(ev2, pt);
                else if (alongA == 1) EventDivide(ev2, a2);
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
            if (a2_between) EventDivide(ev2, a2);
            else EventDivide(ev1, b2);
            return ev2;
        }
        if (a1_between)
        {
            if (!a2_equ_b2)
            {
                if (a2_between) EventDivide(ev2, a2);
                else EventDivide(ev1, b2);
            }
            EventDivide(ev2, a1);
        }
        return null;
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

    // ---- queueing the input in one go ----
    //
    // Queueing every input segment one by one walks the queue from its head each time: quadratic in the number of
    // segments before the sweep even starts. The input is gathered here instead and put in order at the start of
    // the run by a stable merge sort over the same comparison: an event goes before an earlier-queued one only when
    // it compares strictly lower, just as one-by-one queueing puts it before the first event it compares lower than.

    private List<IntersectEvent>? _pending;

    /// <summary>Gathers the two events of seg for the run's opening sort, start first.</summary>
    private void PendSegment(Segment seg, bool primary)
    {
        _pending ??= new List<IntersectEvent>();
        var start = new IntersectEvent { isStart = true, pt = seg.start, seg = seg, primary = primary };
        var end = new IntersectEvent { isStart = false, pt = seg.end, seg = seg, primary = primary };
        var startNode = new LinkedListNode<IntersectEvent>(start);
        var endNode = new LinkedListNode<IntersectEvent>(end);
        start.other = endNode;
        end.other = startNode;
        _pending.Add(start);
        _pending.Add(end);
    }

    /// <summary>Merges the gathered events into the queue in event order (after what is queued already, among equals).</summary>
    private void QueuePending()
    {
        if (_pending == null || _pending.Count == 0) return;
        IntersectEvent[] events = _pending.ToArray();
        _pending = null;
        var scratch = new IntersectEvent[events.Length];
        SortStable(events, scratch, 0, events.Length);
        if (event_root.Count == 0)
        {
            foreach (IntersectEvent ev in events) event_root.AddLast(ev.other!.Value.other!);
            return;
        }
        foreach (IntersectEvent ev in events) EventAdd(ev.other!.Value.other!, ev.other.Value.pt);
    }

    private int Compare(IntersectEvent a, IntersectEvent b) =>
        EventCompare(a.isStart, a.pt, a.other!.Value.pt, b.isStart, b.pt, b.other!.Value.pt);

    private void SortStable(IntersectEvent[] items, IntersectEvent[] scratch, int from, int to)
    {
        if (to - from < 2) return;
        int mid = (from + to) / 2;
        SortStable(items, scratch, from, mid);
        SortStable(items, scratch, mid, to);
        int i = from, j = mid, k = from;
        // The later-queued event (right run) goes first only when it compares strictly lower.
        while (i < mid && j < to) scratch[k++] = Compare(items[j], items[i]) < 0 ? items[j++] : items[i++];
        while (i < mid) scratch[k++] = items[i++];
        while (j < to) scratch[k++] = items[j++];
        Array.Copy(scratch, from, items, from, to - from);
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
                PendSegment(seg, true);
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
        foreach (Segment seg in segments1) PendSegment(seg, true);
        foreach (Segment seg in segments2) PendSegment(seg, false);
        return Calculate(inverted1, inverted2);
    }

    /// <summary>
    /// The main sweep. The flags say whether each shape counts as inside far below every segment.
    /// Returns the segments in the order their end events were handled.
    /// </summary>
    /// <exception cref="ZeroLengthSegmentException">A degenerate piece never became active.</exception>
    public List<Segment> Calculate(bool primaryPolyInverted, bool secondaryPolyInverted)
    {
        QueuePending();
        var status_root = new LinkedList<IntersectEvent>();
        var status_tree = new StatusTree();
        var segments = new List<Segment>();

        while (event_root.First != null)
        {
            LinkedListNode<IntersectEvent> evNode = event_root.First;
            IntersectEvent ev = evNode.Value;

            if (ev.isStart)
            {
                LinkedListNode<IntersectEvent>? after = status_tree.FirstBelow(this, status_root, ev);
                LinkedListNode<IntersectEvent>? before = after != null ? after.Previous : status_root.Last;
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
                    else
                    {
                        eve.seg.otherFill = ev.seg.myFill;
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

                LinkedListNode<IntersectEvent> st;
                if (before != null) st = status_root.AddAfter(before, ev);
                else if (after != null) st = status_root.AddBefore(after, ev);
                else st = status_root.AddFirst(ev);
                status_tree.Inserted(status_root, st);
                ev.other!.Value.status = st;
            }
            else
            {
                LinkedListNode<IntersectEvent>? st = ev.status;
                if (st == null)
                {
                    Log.Error(ZeroLengthSegmentException.Text);
                    throw new ZeroLengthSegmentException();
                }

                // The neighbours above and below are about to meet.
                if (st.Previous != null && st.Next != null) CheckIntersection(st.Previous.Value, st.Next.Value);
                status_tree.Removing(status_root, st);
                status_root.Remove(st);

                if (!ev.primary) (ev.seg.myFill, ev.seg.otherFill) = (ev.seg.otherFill!, ev.seg.myFill);
                segments.Add(ev.seg);
            }

            // Remove the event just handled (the head, unless a split above queued something before it).
            event_root.Remove(evNode);
        }
        return segments;
    }
}
