using System.Runtime.CompilerServices;
using Orbitkin.Engine.Mathematics;
using static Orbitkin.Game.Worlds.Corvex.MathEpsilon;

namespace Orbitkin.Game.Worlds.Corvex;

// The event queue: event order, the queue's linked front and its sorted rest, event records, and splitting a segment.
public partial class Intersecter
{
    // An event is out of the queue, in its linked front, or in its sorted rest that is not linked yet (see _waiting).
    private const byte NotQueued = 0, Linked = 1, Waiting = 2;

    /// <summary>
    /// The first event of the queue's linked front (kept in event order); −1 when that is empty. During a run the
    /// opening events are linked on behind it only as the sweep or a walk reaches them, so the queue may go on past
    /// an empty front; it is empty when the run ends.
    /// </summary>
    public int event_root = -1;

    private int _queueLast = -1;

    // The queue behind its linked front: the opening events in queue order (event indices in _waiting[_waitingAt,
    // _waitingEnd)), each linked on when reached, except those taken out meanwhile (no longer marked Waiting).
    private ulong[] _waiting = Array.Empty<ulong>();

    private int _waitingAt, _waitingEnd;
    private IntersectEvent[] _events = Array.Empty<IntersectEvent>();
    private Link[] _links = Array.Empty<Link>();
    private int _count;

    // Of each event in the linked front, the next one (−1 for none) and its x, side by side with every other event's in
    // arrays of their own, which stay in a near cache where the records and links do not: the walk for a new event reads
    // these, and a record only for an event within the tolerance of it in x.
    private int[] _queueNext = Array.Empty<int>();
    private double[] _queueX = Array.Empty<double>();

    // The linked front is in order within the tolerance while this is false: every event in it lies less than the
    // tolerance right of every later one, which lets a walk start past the head (see FirstLinkedAfterFrom). A walk keeps
    // that order (it passes over only events less than the tolerance right of the new one, and where it stops at an
    // event not left of the new one, no later event can lie the tolerance left of the new one) but for one stopped by a
    // comparison at an event left of the new one; an event moved right behind another may break it, and one linked on
    // at the end is checked against _queueMaxX, at least the largest x in the front. Cleared when the front empties.
    private bool _queueDrift;
    private double _queueMaxX = double.NegativeInfinity;

    // The first piece's end event of the run's last split; −1 for none.
    private int _lastSplit = -1;

    /// <summary>Event order at a point: by point, end events before start events, then by the segments' slopes.</summary>
    public int EventCompare(bool p1_isStart, Vector2 p1_1, Vector2 p1_2, bool p2_isStart, Vector2 p2_1, Vector2 p2_2)
    {
        int comp = PointsCompare(p1_1, p2_1);
        if (comp != 0) return comp;
        return CompareAtSamePoint(p1_isStart, SweepPoint.Of(p1_2), p2_isStart, SweepPoint.Of(p2_1), SweepPoint.Of(p2_2));
    }

    private int Compare(int a, int b) => CompareRecords(ref _events[a], ref _events[b]);

    // EventCompare on two records. Events at points apart, by far the most compared, are ordered here without a call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CompareRecords(ref IntersectEvent x, ref IntersectEvent y)
    {
        if (!(Math.Abs(x.pt.x - y.pt.x) < eps && Math.Abs(x.pt.y - y.pt.y) < eps))
        {
            if (x.pt.x != y.pt.x) return x.pt.x < y.pt.x ? -1 : 1;
            return x.pt.y < y.pt.y ? -1 : 1;
        }
        return CompareAtOnePoint(ref x, ref y);
    }

    // EventCompare's order of two events at the same point, from their other ends.
    private static int CompareAtSamePoint(bool p1_isStart, SweepPoint p1_2, bool p2_isStart, SweepPoint p2_1, SweepPoint p2_2)
    {
        if (PointsSame(p1_2, p2_2)) return 0;
        if (p1_isStart != p2_isStart) return p1_isStart ? 1 : -1;
        return PointAboveOrOnSegmentLine(p1_2, p2_isStart ? p2_1 : p2_2, p2_isStart ? p2_2 : p2_1) ? 1 : -1;
    }

    // CompareRecords for two events at the same point: most often one ends a segment there and the other starts one
    // elsewhere, which orders the end first without a call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CompareAtOnePoint(ref IntersectEvent x, ref IntersectEvent y)
    {
        if (x.isStart != y.isStart && !(Math.Abs(x.otherPt.x - y.otherPt.x) < eps && Math.Abs(x.otherPt.y - y.otherPt.y) < eps))
            return x.isStart ? 1 : -1;
        return CompareAtSamePoint(x.isStart, x.otherPt, y.isStart, y.pt, y.otherPt);
    }

    /// <summary>Queues an event after every queued event that does not come later than it (the linked front is walked
    /// by blocks, see Intersecter.Blocks.cs).</summary>
    public void EventAdd(int ev) => EventAdd(ev, -1);

    // EventAdd, the walk starting at the linked event from where that is sure to stop where the walk from the head would
    // (see FirstLinkedAfterFrom); −1 for the head.
    private void EventAdd(int ev, int from) => Place(ev, FirstLinkedAfterFrom(ref _events[ev], from));

    // EventAdd as though the linked event absent were not in the queue (it is to be the new piece's end of a split, where
    // it stands): a walk that stops at it goes on past it.
    private void EventAddPassing(int ev, int from, int absent)
    {
        ref IntersectEvent n = ref _events[ev];
        int before = FirstLinkedAfterFrom(ref n, from);
        if (before == absent) before = FirstLinkedOn(ref n, _queueNext[absent]);
        Place(ev, before);
    }

    // Queues the unqueued event ev right before before, the first linked event it compares lower than (−1 for none: then
    // on past the linked front).
    private void Place(int ev, int before)
    {
        IntersectEvent[] events = _events;
        ref IntersectEvent n = ref events[ev];
        if (before >= 0)
        {
            // Stopped by a comparison at an event left of it (within the tolerance): a later event may now lie the
            // tolerance left of it.
            if (!(_queueX[before] >= n.pt.x)) _queueDrift = true;
            InsertBefore(ev, before);
            return;
        }
        // On past the linked front, linking the waiting events on as the walk reaches them.
        for (int here = LinkNextWaiting(); here >= 0; here = LinkNextWaiting())
        {
            if (CompareRecords(ref n, ref events[here]) < 0)
            {
                InsertBefore(ev, here);
                return;
            }
        }
        Append(ev);
    }

    // Links the next waiting event on behind the linked front and returns it; −1 when none is left.
    private int LinkNextWaiting()
    {
        int ev = FirstWaiting();
        if (ev >= 0)
        {
            _waitingAt++;
            Append(ev);
        }
        return ev;
    }

    // The head of the queue: the linked front's first, or else the first waiting event (left unlinked: the sweep takes
    // it straight from the waiting list unless something is queued before it meanwhile); −1 when the queue is empty.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Head() => event_root >= 0 ? event_root : FirstWaiting();

    // The first waiting event, passing over those taken out; −1 when none is left.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int FirstWaiting()
    {
        while (_waitingAt < _waitingEnd)
        {
            int ev = (int)_waiting[_waitingAt];
            if (_events[ev].queue == Waiting) return ev;
            _waitingAt++;
        }
        return -1;
    }

    // Moves the queued event ev to right behind the queued event here, linking the waiting events on up to here.
    private void QueueRightAfter(int ev, int here)
    {
        _queueDrift = true;
        Unqueue(ev);
        while (_events[here].queue == Waiting) LinkNextWaiting();
        int next = _queueNext[here];
        if (next >= 0) InsertBefore(ev, next);
        else Append(ev);
    }

    // Links the unqueued event ev into the queue right before the queued event here.
    private void InsertBefore(int ev, int here)
    {
        Link[] links = _links;
        ref Link n = ref links[ev];
        ref Link at = ref links[here];
        n.prev = at.prev;
        _queueNext[ev] = here;
        double x = _events[ev].pt.x;
        _queueX[ev] = x;
        if (x > _queueMaxX) _queueMaxX = x;
        if (at.prev >= 0) _queueNext[at.prev] = ev;
        else event_root = ev;
        at.prev = ev;
        _events[ev].queue = Linked;
        JoinedBefore(ev, here);
    }

    private void Append(int ev)
    {
        _links[ev].prev = _queueLast;
        _queueNext[ev] = -1;
        double x = _events[ev].pt.x;
        _queueX[ev] = x;
        if (_queueLast < 0)
        {
            _queueMaxX = x;
        }
        else
        {
            if (!(_queueMaxX - x < eps)) _queueDrift = true;
            if (x > _queueMaxX) _queueMaxX = x;
        }
        if (_queueLast >= 0) _queueNext[_queueLast] = ev;
        else event_root = ev;
        _queueLast = ev;
        _events[ev].queue = Linked;
        JoinedAtEnd(ev);
    }

    /// <summary>Takes an event out of the queue (nothing when it is not in it).</summary>
    private void Unqueue(int ev)
    {
        ref IntersectEvent e = ref _events[ev];
        if (e.queue != Linked)
        {
            // A waiting one is passed over when reached.
            e.queue = NotQueued;
            return;
        }
        Link[] links = _links;
        int prev = links[ev].prev, next = _queueNext[ev];
        Leaving(ev, next);
        if (prev >= 0) _queueNext[prev] = next;
        else event_root = next;
        if (next >= 0) links[next].prev = prev;
        else _queueLast = prev;
        if (event_root < 0)
        {
            // An empty front is in order.
            _queueDrift = false;
            _queueMaxX = double.NegativeInfinity;
        }
        // Its links are written again when it is queued again.
        e.queue = NotQueued;
    }

    // A new unqueued event record.
    private int NewEvent(bool isStart, SweepPoint pt, SweepPoint otherPt, Segment seg, bool primary)
    {
        Reserve(1);
        int index = _count++;
        Write(ref _events[index], isStart, pt, otherPt, seg, primary, -1, NotQueued);
        return index;
    }

    // Room for count more event records.
    private void Reserve(int count)
    {
        if (_buffers == null) Borrow();
        if (_count + count > _events.Length) Array.Resize(ref _events, Math.Max(_count + count, _events.Length * 2));
        if (_links.Length < _events.Length)
        {
            Array.Resize(ref _links, _events.Length);
            Array.Resize(ref _queueX, _events.Length);
            Array.Resize(ref _queueNext, _events.Length);
        }
    }

    // Fills a new record field by field, without a whole record built aside and copied in. The seg of an end record is
    // null. Only what is read before it is written is set: the queue links are written when the record is queued, the
    // status links when its segment becomes active (above −1 until then).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Write(ref IntersectEvent e, bool isStart, SweepPoint pt, SweepPoint otherPt, Segment seg, bool primary, int other, byte queue)
    {
        e.isStart = isStart;
        e.primary = primary;
        e.queue = queue;
        e.otherMerged = false;
        e.pt = pt;
        e.otherPt = otherPt;
        e.seg = isStart ? seg : null!;
        e.other = other;
        e.above = -1;
    }

    /// <summary>Queues the start event of seg; returns it.</summary>
    public int EventAddSegmentStart(Segment seg, bool primary) => EventAddSegmentStart(seg, primary, -1);

    // EventAddSegmentStart, the walk starting at from where it can (see EventAdd).
    private int EventAddSegmentStart(Segment seg, bool primary, int from)
    {
        int ev = NewEvent(true, seg.StartAt, seg.EndAt, seg, primary);
        if (seg.otherFill != null) _mode.queuedOtherFill = true;
        NoteIfUpright(ev);
        EventAdd(ev, from);
        return ev;
    }

    /// <summary>Queues the end event of seg and pairs it with its start event.</summary>
    public void EventAddSegmentEnd(int ev_start, Segment seg, bool primary) => EventAddSegmentEnd(ev_start, seg, primary, -1);

    // EventAddSegmentEnd, the walk starting at from where it can (see EventAdd).
    private void EventAddSegmentEnd(int ev_start, Segment seg, bool primary, int from)
    {
        int ev = NewEvent(false, seg.EndAt, _events[ev_start].pt, seg, primary);
        _events[ev].other = ev_start;
        _events[ev_start].other = ev;
        EventAdd(ev, from);
    }

    /// <summary>Queues both events of seg, start first; returns the start event.</summary>
    public int EventAddSegment(Segment seg, bool primary)
    {
        int ev_start = EventAddSegmentStart(seg, primary);
        EventAddSegmentEnd(ev_start, seg, primary);
        return ev_start;
    }

    /// <summary>Moves the end of ev's segment to end and re-queues its end event.</summary>
    public void EventUpdateEnd(int ev, Vector2 end) => EventUpdateEnd(ev, SweepPoint.Of(end), end);

    // EventUpdateEnd to the point at, stored rounded as stored.
    private void EventUpdateEnd(int ev, SweepPoint at, Vector2 stored) => EventUpdateEnd(ev, at, stored, -1);

    // EventUpdateEnd, the walk for the end event starting at from where it can (see EventAdd).
    private void EventUpdateEnd(int ev, SweepPoint at, Vector2 stored, int from)
    {
        int endEvent = _events[ev].other;
        Unqueue(endEvent);
        _events[ev].seg.SetEnd(at, stored);
        _events[ev].otherPt = at;
        NoteIfUpright(ev);
        _events[endEvent].pt = at;
        EventAdd(endEvent, from);
    }

    /// <summary>Splits ev's segment at pt: ev keeps the first piece, a new queued segment takes the rest; −1 (no split) for a pt not strictly inside.</summary>
    public int EventDivide(int ev, Vector2 pt) => EventDivide(ev, SweepPoint.Of(pt), pt);

    // EventDivide at the point at, stored rounded as stored.
    private int EventDivide(int ev, SweepPoint at, Vector2 stored)
    {
        // A split point must lie strictly between the ends in point order: one on an end (within the tolerance)
        // or beyond it, from a rounded crossing, would leave a piece that ends before it starts.
        Segment seg = _events[ev].seg;
        SplitKind kind = SplitPoint(_events[ev].pt, _events[ev].otherPt, ref at);
        if (kind == SplitKind.None)
        {
            // A crossing inside the segment that no point of it can split it at (a piece a float step off upright, running
            // down from its start: its inner points all order before that start). The two do not meet, so a piece beside
            // them may read a wrong fill: the combine pass is in doubt.
            if (!_mode.selfIntersection && !PointsSame(at, _events[ev].pt) && !PointsSame(at, _events[ev].otherPt)) _closeCall = true;
            return -1;
        }
        bool? above = seg.myFill.above, below = seg.myFill.below;
        // A second piece that runs back from the end to the split point has its sides the other way round.
        if (kind == SplitKind.Backwards) (above, below) = (below, above);
        // As CopyTo into a new segment: the same end, the known fill values, no other fill.
        Segment ns = NewSegment(stored, seg.end, SharedFills.New(_mode.fills, above, below));
        ns.SetEnd(seg.EndAt, seg.end);
        ns.SetStart(at, stored);
        if (kind == SplitKind.Backwards)
        {
            SweepPoint end = ns.EndAt;
            Vector2 endStored = ns.end;
            ns.SetEnd(at, stored);
            ns.SetStart(end, endStored);
        }
        int endEvent = _events[ev].other;
        if (kind == SplitKind.Forwards && _events[endEvent].queue == Linked && !_queueDrift) return DivideKeepingEnd(ev, endEvent, ns, at, stored);
        // Otherwise the old end is queued again at the split point, and the walks for the new piece's events start where
        // their points already have an event: the first piece's end at the split point, and the place the old end leaves
        // at the far end (most often where the new end goes).
        int farEnd = _events[endEvent].queue == Linked ? _queueNext[endEvent] : -1;
        EventUpdateEnd(ev, at, stored, LastSplitUpTo(at.x));
        _lastSplit = endEvent;
        bool primary = _events[ev].primary;
        bool backwards = kind == SplitKind.Backwards;
        int start = EventAddSegmentStart(ns, primary, backwards ? farEnd : endEvent);
        EventAddSegmentEnd(start, ns, primary, backwards ? endEvent : farEnd);
        return start;
    }

    // Where the walk for a split's first piece ending at x starts: at the last split's (the other segment of a crossing
    // splits at the same point), where that is still linked and not right of x; −1 (the head) otherwise.
    private int LastSplitUpTo(double x)
    {
        int last = _lastSplit;
        return last >= 0 && _events[last].queue == Linked && _queueX[last] <= x ? last : -1;
    }

    // The rest of EventDivide for a split forwards whose end event end is linked: end stays where it is as the new piece's
    // end (a new record is made for the first piece's), which is where the walk for it would put it once the events
    // before it are sure to be passed over and the one after it compares higher (else it moves on). The first piece's
    // end and the new start are queued as though end were not in the queue yet, as the walks for them would find it.
    private int DivideKeepingEnd(int ev, int end, Segment ns, SweepPoint at, Vector2 stored)
    {
        _events[ev].seg.SetEnd(at, stored);
        _events[ev].otherPt = at;
        NoteIfUpright(ev);
        bool primary = _events[ev].primary;
        int first = NewEvent(false, at, _events[end].otherPt, null!, primary);
        _events[first].other = ev;
        _events[ev].other = first;
        // The new start walks from the first piece's end.
        EventAddPassing(first, LastSplitUpTo(at.x), end);
        _lastSplit = first;
        int start = NewEvent(true, ns.StartAt, ns.EndAt, ns, primary);
        NoteIfUpright(start);
        EventAddPassing(start, first, end);

        ref IntersectEvent e = ref _events[end];
        e.otherPt = _events[start].pt;
        e.other = start;
        _events[start].other = end;
        SweepPoint endAt = ns.EndAt;
        int next = _queueNext[end];
        if (!e.pt.Exactly(endAt) || _queueDrift || !PassedBefore(ref e, end))
        {
            Unqueue(end);
            e.pt = endAt;
            EventAdd(end);
            return start;
        }
        int before = FirstLinkedOn(ref e, next);
        if (before == next && next >= 0)
        {
            if (!(_queueX[next] >= e.pt.x)) _queueDrift = true;
            return start;
        }
        Unqueue(end);
        Place(end, before);
        return start;
    }
}
