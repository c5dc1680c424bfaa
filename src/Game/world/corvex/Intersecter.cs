using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
/// <remarks>
/// Events are records in one array, addressed by index, and the queue and the status list are links between them, so
/// a run allocates nothing per event; the arrays are lent by a per-thread pool and handed back when the run ends. The
/// queue is kept in event order and a new event goes after every queued event that does not come later than it
/// (found by a walk from the head: splits land next to the sweep, so the walk stops early). The opening input is
/// queued in one go, in the order one-by-one queueing gives (see <see cref="QueuePending"/>): sorted by x from the runs
/// a shape's rings move one way in, from the order the shapes' own passes handled their events (the combine pass of
/// a boolean operation), or else from scratch. That sorted array stays the queue's rest: the sweep takes its head
/// from it directly, and only a walk for a split links its events into the queue's linked front, as far as it goes.
/// The status list is searched through <see cref="StatusTree"/> while it is long.
/// </remarks>
public class Intersecter
{
    /// <summary>
    /// One end of a segment in the event queue; a start event is also the segment's entry in the status list while
    /// the segment is active. Events refer to each other by their index in the run's event array.
    /// </summary>
    public struct IntersectEvent
    {
        /// <summary>True at the segment's start, false at its end.</summary>
        public bool isStart;

        /// <summary>The segment belongs to the first shape.</summary>
        public bool primary;

        /// <summary>Where the event is queued: <see cref="NotQueued"/>, <see cref="Linked"/> or <see cref="Waiting"/>.</summary>
        internal byte queue;

        /// <summary>The event point: the segment's start or end.</summary>
        public Vector2 pt;

        /// <summary>The paired event's point (the segment's other end), kept here for the comparisons.</summary>
        internal Vector2 otherPt;

        /// <summary>The segment, on a start event; an end event reaches it through <see cref="other"/> (null here, one
        /// reference fewer to write per segment).</summary>
        public Segment seg;

        /// <summary>The paired event (start to end and end to start).</summary>
        public int other;

        /// <summary>On an end event: its start event while the segment is in the status list; −1 until then.</summary>
        /// <remarks>Kept in <see cref="above"/>, which an end event never uses: one field fewer in every record.</remarks>
        public int status
        {
            readonly get => above;
            set => above = value;
        }

        /// <summary>Status list links of an active start event: the entry above it and the one below (−1 for none); an end
        /// event keeps its <see cref="status"/> in above.</summary>
        internal int above, below;
    }

    /// <summary>
    /// The links of an event that most runs use for few events or none, kept apart from its record (same index) so
    /// that the records the sweep reads for every event stay small: the queue links of an event linked into the
    /// queue's front, and the status search tree node of an active start event while there is a tree.
    /// </summary>
    internal struct Link
    {
        /// <summary>Queue links (−1 at either end).</summary>
        public int next, prev;

        /// <summary>The node in the status search tree.</summary>
        public int left, right, parent;
        public uint priority;
    }

    // An event is out of the queue, in its linked front, or in its sorted rest that is not linked yet (see _waiting).
    private const byte NotQueued = 0, Linked = 1, Waiting = 2;

    /// <summary>True for the self-intersection pass, false for the combine pass.</summary>
    public bool selfIntersection;

    /// <summary>What the error logged by a failed run concerns (the log line names it); none by default.</summary>
    internal object? LogContext { get; init; }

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
    private ulong[] _keys = Array.Empty<ulong>(), _keys2 = Array.Empty<ulong>();
    private int[] _counts = Array.Empty<int>();
    private int _pendingCount;
    private Buffers? _buffers;

    // The order the run handled its result's events in, when asked for (see Calculate(bool, out EventOrder)): their
    // keys as handled (lent by the shared pool; a start event's name is filled in when its end is handled), and per
    // handled start event its place among them.
    private bool _recordOrder;
    private ulong[] _handledKeys = Array.Empty<ulong>();
    private int[] _startAt = Array.Empty<int>();
    private int _handledCount;
    private EventOrder _order = EventOrder.None, _order1 = EventOrder.None, _order2 = EventOrder.None;

    // The status list: topmost entry first.
    private int _statusFirst = -1, _statusLast = -1, _statusCount;
    private readonly StatusTree _statusTree = new();

    // Set by ShareFills: the operation's shared fill records, used in place of new ones.
    private SharedFills? _fills;

    // Set by SelectAsSegmentsEnd: the selection table applied to each segment as its end event is handled, and the shared
    // fills of the two sides a kept segment can have.
    private int[]? _selection;
    private Segment.Fill? _keptUpper, _keptLower;

    // Set by CalculateOnSimpleRings: the combine pass runs on the two shapes' ring edges as they are, each with the fill
    // its ring's orientation gives, in place of their own passes' segments. Set on the first sign that a shape's own
    // pass would have changed something (two of its segments cut or merged, a fill that the segments below disagree
    // with, a piece that never became active): the run stops there and its result is not used.
    private bool _assumeSimple, _notSimple;

    /// <summary>The arrays of the last finished run on this thread, lent to the next one.</summary>
    [ThreadStatic] private static Buffers? t_spare;

    private sealed class Buffers
    {
        public IntersectEvent[] events = new IntersectEvent[256];
        public Link[] links = new Link[256];
        public ulong[] keys = new ulong[256], keys2 = new ulong[256];
        public int[] counts = new int[3 << 11];
        public int[] startAt = new int[256];
    }

    /// <summary>
    /// The order in which a self-intersection pass handled the events of its result's segments, as the opening-queue
    /// keys of a combine pass that gathers that result: the event's x (ordered bits) in the high half, and in the low
    /// half its name there, 2k for the start of segment k and 2k + 1 for its end. The combine pass opens its queue from
    /// them (a sweep keeps its events nearly in x order) instead of sorting from scratch; they are only a hint, and the
    /// queue comes out the same without them. The array is lent by the shared pool: hand it back with
    /// <see cref="Return"/> once the combine pass has run.
    /// </summary>
    internal readonly struct EventOrder
    {
        public static readonly EventOrder None = default;

        /// <summary>The keys in the order handled (the first <see cref="count"/> entries), or null.</summary>
        public readonly ulong[]? keys;

        /// <summary>Twice the result's segment count.</summary>
        public readonly int count;

        public EventOrder(ulong[] keys, int count)
        {
            this.keys = keys;
            this.count = count;
        }

        /// <summary>Gives the array back to the pool.</summary>
        public void Return()
        {
            if (keys != null) ArrayPool<ulong>.Shared.Return(keys);
        }
    }

    /// <summary>Creates an empty splitter for one pass.</summary>
    public Intersecter(bool selfIntersection)
    {
        this.selfIntersection = selfIntersection;
    }

    /// <summary>
    /// For the passes of a boolean operation whose result goes straight to a selection in place: segments take the
    /// shared fill record of their values instead of a new one each, and a fill that changes is replaced rather than
    /// written into. Call before the pass's input is added.
    /// </summary>
    internal void ShareFills(SharedFills fills) => _fills = fills;

    /// <summary>
    /// For the combine pass of a boolean operation on two different shapes (after <see cref="ShareFills"/>): the pass
    /// returns only the segments the selection keeps, changed in place as <see cref="SegmentSelector.KeepInPlace"/> does,
    /// in the same order; each is selected as its end event is handled, when nothing in the pass reads its fills again.
    /// </summary>
    internal void SelectAsSegmentsEnd(int[] selection)
    {
        _selection = selection;
        _keptUpper = _fills!.Of(true, false);
        _keptLower = _fills.Of(false, true);
    }

    /// <summary>The run's events by index (the status tree reads the links through it).</summary>
    internal IntersectEvent[] Events => _events;

    /// <summary>The run's link records by event index (the status tree's nodes).</summary>
    internal Link[] Links => _links;

    /// <summary>Event order at a point: by point, end events before start events, then by the segments' slopes.</summary>
    public int EventCompare(bool p1_isStart, Vector2 p1_1, Vector2 p1_2, bool p2_isStart, Vector2 p2_1, Vector2 p2_2)
    {
        int comp = PointsCompare(p1_1, p2_1);
        if (comp != 0) return comp;
        return CompareAtSamePoint(p1_isStart, p1_2, p2_isStart, p2_1, p2_2);
    }

    private int Compare(int a, int b) => CompareRecords(ref _events[a], ref _events[b]);

    // EventCompare on two records. Events at points apart, by far the most compared, are ordered here without a call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CompareRecords(ref IntersectEvent x, ref IntersectEvent y)
    {
        if (!(MathF.Abs(x.pt.x - y.pt.x) < eps && MathF.Abs(x.pt.y - y.pt.y) < eps))
        {
            if (x.pt.x != y.pt.x) return x.pt.x < y.pt.x ? -1 : 1;
            return x.pt.y < y.pt.y ? -1 : 1;
        }
        return CompareAtOnePoint(ref x, ref y);
    }

    // EventCompare's order of two events at the same point, from their other ends.
    private static int CompareAtSamePoint(bool p1_isStart, Vector2 p1_2, bool p2_isStart, Vector2 p2_1, Vector2 p2_2)
    {
        if (PointsSame(p1_2, p2_2)) return 0;
        if (p1_isStart != p2_isStart) return p1_isStart ? 1 : -1;
        return PointAboveOrOnSegmentLine(p1_2, p2_isStart ? p2_1 : p2_2, p2_isStart ? p2_2 : p2_1) ? 1 : -1;
    }

    /// <summary>Queues an event after every queued event that does not come later than it.</summary>
    public void EventAdd(int ev)
    {
        IntersectEvent[] events = _events;
        ref IntersectEvent n = ref events[ev];
        for (int here = event_root; here >= 0; here = _links[here].next)
        {
            if (CompareRecords(ref n, ref events[here]) < 0)
            {
                InsertBefore(ev, here);
                return;
            }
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

    // Links the unqueued event ev into the queue right before the queued event here.
    private void InsertBefore(int ev, int here)
    {
        Link[] links = _links;
        ref Link n = ref links[ev];
        ref Link at = ref links[here];
        n.prev = at.prev;
        n.next = here;
        if (at.prev >= 0) links[at.prev].next = ev;
        else event_root = ev;
        at.prev = ev;
        _events[ev].queue = Linked;
    }

    private void Append(int ev)
    {
        ref Link n = ref _links[ev];
        n.prev = _queueLast;
        n.next = -1;
        if (_queueLast >= 0) _links[_queueLast].next = ev;
        else event_root = ev;
        _queueLast = ev;
        _events[ev].queue = Linked;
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
        ref Link n = ref links[ev];
        if (n.prev >= 0) links[n.prev].next = n.next;
        else event_root = n.next;
        if (n.next >= 0) links[n.next].prev = n.prev;
        else _queueLast = n.prev;
        // Its links are written again when it is queued again.
        e.queue = NotQueued;
    }

    // A new unqueued event record.
    private int NewEvent(bool isStart, Vector2 pt, Vector2 otherPt, Segment seg, bool primary)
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
        if (_links.Length < _events.Length) Array.Resize(ref _links, _events.Length);
    }

    // Fills a new record field by field, without a whole record built aside and copied in. The seg of an end record is
    // null. Only what is read before it is written is set: the queue links are written when the record is queued, the
    // status links and the tree fields when its segment becomes active, so an end record needs only its status (−1).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Write(ref IntersectEvent e, bool isStart, Vector2 pt, Vector2 otherPt, Segment seg, bool primary, int other, byte queue)
    {
        e.isStart = isStart;
        e.primary = primary;
        e.queue = queue;
        e.pt = pt;
        e.otherPt = otherPt;
        e.seg = isStart ? seg : null!;
        e.other = other;
        e.above = -1;
    }

    /// <summary>Queues the start event of seg; returns it.</summary>
    public int EventAddSegmentStart(Segment seg, bool primary)
    {
        int ev = NewEvent(true, seg.start, seg.end, seg, primary);
        EventAdd(ev);
        return ev;
    }

    /// <summary>Queues the end event of seg and pairs it with its start event.</summary>
    public void EventAddSegmentEnd(int ev_start, Segment seg, bool primary)
    {
        int ev = NewEvent(false, seg.end, _events[ev_start].pt, seg, primary);
        _events[ev].other = ev_start;
        _events[ev_start].other = ev;
        EventAdd(ev);
    }

    /// <summary>Queues both events of seg, start first; returns the start event.</summary>
    public int EventAddSegment(Segment seg, bool primary)
    {
        int ev_start = EventAddSegmentStart(seg, primary);
        EventAddSegmentEnd(ev_start, seg, primary);
        return ev_start;
    }

    /// <summary>Moves the end of ev's segment to end and re-queues its end event.</summary>
    public void EventUpdateEnd(int ev, Vector2 end)
    {
        int endEvent = _events[ev].other;
        Unqueue(endEvent);
        _events[ev].seg.end = end;
        _events[ev].otherPt = end;
        _events[endEvent].pt = end;
        EventAdd(endEvent);
    }

    /// <summary>Splits ev's segment at pt: ev keeps the first piece, a new queued segment takes the rest; −1 (no split) for a pt not strictly inside.</summary>
    public int EventDivide(int ev, Vector2 pt)
    {
        // A split point must lie strictly between the ends in point order: one on an end (within the tolerance)
        // or beyond it, from a rounded crossing, would leave a piece that ends before it starts.
        Segment seg = _events[ev].seg;
        if (PointsCompare(seg.start, pt) >= 0 || PointsCompare(pt, seg.end) >= 0) return -1;
        Segment ns;
        if (_fills != null)
        {
            // As CopyTo into a new segment: the same known fill values, no other fill.
            ns = new Segment(pt, seg.end, _fills.Of(seg.myFill.above, seg.myFill.below));
        }
        else
        {
            ns = new Segment();
            seg.CopyTo(ref ns);
            ns.start = pt;
        }
        EventUpdateEnd(ev, pt);
        return EventAddSegment(ns, _events[ev].primary);
    }

    /// <summary>Status order: 1 when ev1's segment lies above ev2's (or continues along it), else −1.</summary>
    public int StatusCompare(int ev1, int ev2)
    {
        // An active or arriving start event's own points are its segment's ends.
        ref IntersectEvent e1 = ref _events[ev1];
        ref IntersectEvent e2 = ref _events[ev2];
        Vector2 a1 = e1.pt, a2 = e1.otherPt, b1 = e2.pt, b2 = e2.otherPt;
        // The side tests measure distance from ev2's line, so a short piece split off at a crossing orders right. On
        // the line, a1 is followed by a2 (1 when a2 is on it too), otherwise 1 when above it.
        int side = SideOfSegmentLine(a1, b1, b2);
        if (side != 0) return side;
        side = SideOfSegmentLine(a2, b1, b2);
        return side == 0 ? 1 : side;
    }

    /// <summary>
    /// The active segments just above (before) and just below (after) ev's segment: after is the first entry from
    /// the top that ev lies above, before the entry above it; −1 for either when missing.
    /// </summary>
    public void StatusFindSurrounding(int ev, out int before, out int after)
    {
        after = _statusTree.Active ? _statusTree.FirstBelow(this, ev) : FirstBelowByWalk(ev);
        before = after >= 0 ? _events[after].above : _statusLast;
    }

    private int FirstBelowByWalk(int ev)
    {
        for (int here = _statusFirst; here >= 0; here = _events[here].below)
            if (StatusCompare(ev, here) > 0) return here;
        return -1;
    }

    /// <summary>
    /// Splits ev1's and ev2's segments where they cross or overlap. Returns ev2 when the two segments
    /// (or, after the split, their common first pieces) are equal, otherwise −1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int CheckIntersection(int ev1, int ev2)
    {
        // Most neighbours cross far from both (two sides of a ring): settled here, without the full test's call.
        ref IntersectEvent e1 = ref _events[ev1], e2 = ref _events[ev2];
        if (CrossingFarOutside(e1.pt, e1.otherPt, e2.pt, e2.otherPt)) return -1;
        if (_assumeSimple && e1.primary == e2.primary) return CheckOneShape(ev1, ev2);
        return CheckIntersectionNear(ev1, ev2);
    }

    // CheckIntersection for two segments of one shape in a run on simple rings: one that cuts or merges them is one
    // the shape's own pass would have cut or merged, so the run stops.
    private int CheckOneShape(int ev1, int ev2)
    {
        int count = _count;
        int eve = CheckIntersectionNear(ev1, ev2);
        if (eve >= 0 || _count != count) _notSimple = true;
        return eve;
    }

    // CheckIntersection for segments whose crossing may lie near them, or that run parallel.
    private int CheckIntersectionNear(int ev1, int ev2)
    {
        // Both are start events: their points are their segments' ends.
        Vector2 a1 = _events[ev1].pt, a2 = _events[ev1].otherPt, b1 = _events[ev2].pt, b2 = _events[ev2].otherPt;

        if (LinesIntersect(a1, a2, b1, b2, out Vector2 pt, out int alongA, out int alongB, farOutsideCounts: true))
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
            return -1;
        }

        // Parallel lines: only collinear overlaps matter.
        if (!PointOnSegmentLine(b1, a1, a2)) return -1;
        if (PointsSame(a1, b2) || PointsSame(a2, b1)) return -1;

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
        return -1;
    }

    /// <summary>Checks ev against the segment above, then (unless that found an equal one) the segment below; −1 for none.</summary>
    public int CheckBothIntersections(int ev, int above, int below)
    {
        if (above >= 0)
        {
            int eve = CheckIntersection(ev, above);
            if (eve >= 0) return eve;
        }
        if (below >= 0) return CheckIntersection(ev, below);
        return -1;
    }

    // ---- queueing the input in one go ----
    //
    // Queueing every input event one by one walks the queue from its head each time: quadratic in the number of
    // segments before the sweep even starts. The input is gathered instead and queued at the start of the run, with
    // the order one-by-one queueing gives. Events whose x lie at least the tolerance apart compare by x alone, so
    // after a sort by x the events fall into groups (each next x within the tolerance of the one before) that keep
    // their order against one another, and only within a group does one-by-one queueing have anything to decide:
    // there each event, in the order it was gathered, goes before the first of the group's queued events it compares
    // lower than, and after them all when there is none.

    // Room for the records of count more gathered segments.
    private void ReservePending(int count) => Reserve(2 * count);

    // Gathers the two events of seg (from a to b) for the run's opening queueing, start first, with room reserved. The
    // pair is written in one go, each record linked to the other as it is filled.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PendReserved(Segment seg, Vector2 a, Vector2 b, bool primary)
    {
        int start = _count, end = start + 1;
        _count += 2;
        IntersectEvent[] events = _events;
        // Gathered events are queued at the start of the run, as waiting ones (see QueueSorted).
        Write(ref events[start], true, a, b, seg, primary, end, Waiting);
        Write(ref events[end], false, b, a, null!, primary, start, Waiting);
        _pendingCount += 2;
    }

    /// <summary>Queues the gathered events as queueing them one by one, in the order gathered, would.</summary>
    private void QueuePending()
    {
        int n = _pendingCount;
        if (n == 0) return;
        _pendingCount = 0;
        if (event_root >= 0 || _count != n)
        {
            // Events were queued by hand before the run: the gathered ones (the records marked waiting, in index
            // order, which is the order gathered) simply join them one by one.
            for (int i = 0; i < _count; i++)
            {
                if (_events[i].queue != Waiting) continue;
                _events[i].queue = NotQueued;
                EventAdd(i);
            }
            return;
        }
        // Otherwise the gathered events are the run's only records, gathered in index order: below, an event's place in
        // the gathering order is its index.

        // By x, then by the order gathered (the low half of the key).
        if (_keys.Length < n) _keys = new ulong[_events.Length];
        if (_keys2.Length < _keys.Length) _keys2 = new ulong[_keys.Length];
        QueueSorted(KeysFromOrders(n) ?? KeysFromRuns(n) ?? SortedKeys(n), n);
    }

    // The keys of the gathered events sorted from scratch.
    private ulong[] SortedKeys(int n)
    {
        IntersectEvent[] events = _events;
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
        bool nan = false;
        for (int i = 0; i < n; i++)
        {
            float x = events[i].pt.x;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            nan |= float.IsNaN(x);
            _keys[i] = ((ulong)OrderedBits(x) << 32) | (uint)i;
        }
        double range = (double)maxX - minX;
        return n < 64 || nan || !(range > 0) || double.IsInfinity(range)
            ? SortByHighHalf(_keys, _keys2, n)
            : SortByBuckets(_keys, _keys2, n, minX, range);
    }

    // The keys of a combine pass's gathered events sorted from its two shapes' event orders, or null without them:
    // each shape's keys come in the order its own pass handled them, which is x order but for events within the
    // tolerance of each other, put right by a short insertion sort (in the order's own array), and the two runs are
    // merged, the second shape's events named after the first's. The same sorted keys as sorting from scratch (the
    // keys are all different), in about one pass.
    private ulong[]? KeysFromOrders(int n)
    {
        ulong[]? keys1 = _order1.keys, keys2 = _order2.keys;
        int n1 = _order1.count, n2 = _order2.count;
        if (keys1 == null || keys2 == null || n1 + n2 != n) return null;
        ulong[] merged = _keys2;
        SortNearlySorted(keys1, 0, n1);
        SortNearlySorted(keys2, 0, n2);
        // The second shape's segments are gathered after the first's n1 / 2, so its names move up by n1.
        ulong shift = (ulong)n1;
        int a = 0, b = 0, m = 0;
        while (a < n1 && b < n2)
        {
            ulong k1 = keys1[a], k2 = keys2[b] + shift;
            if (k1 < k2)
            {
                merged[m++] = k1;
                a++;
            }
            else
            {
                merged[m++] = k2;
                b++;
            }
        }
        while (a < n1) merged[m++] = keys1[a++];
        while (b < n2) merged[m++] = keys2[b++] + shift;
        return merged;
    }

    // The keys of the gathered events sorted from the runs they come in, or null when there are many: a ring's stretches
    // that move one way in x (a disc has two) give runs of segments whose starts move that way, and each run's events,
    // laid out forwards or backwards, are in x order but here and there. Each run is put right by a short insertion
    // sort and the runs are merged: the same sorted keys as sorting from scratch, in a few passes.
    private ulong[]? KeysFromRuns(int n)
    {
        const int MaxRuns = 16;
        // The gathered events come in pairs, start then end of one segment.
        int m = n / 2;
        if (n < 64 || (n & 1) != 0) return null;
        IntersectEvent[] events = _events;
        Span<int> runStart = stackalloc int[MaxRuns + 1];
        Span<bool> runDown = stackalloc bool[MaxRuns];
        int runs = 0, direction = 0;
        float last = events[0].pt.x;
        runStart[0] = 0;
        for (int seg = 1; seg < m; seg++)
        {
            float x = events[2 * seg].pt.x;
            int d = x > last ? 1 : x < last ? -1 : 0;
            last = x;
            if (d == 0 || d == direction) continue;
            if (direction == 0)
            {
                direction = d;
                continue;
            }
            // The run turns: a new one starts here.
            runDown[runs] = direction < 0;
            if (++runs == MaxRuns) return null;
            runStart[runs] = seg;
            direction = d;
        }
        runDown[runs] = direction < 0;
        runStart[++runs] = m;

        ulong[] keys = _keys, other = _keys2;
        Span<int> bounds = stackalloc int[MaxRuns + 1];
        for (int r = 0, at = 0; r < runs; r++)
        {
            int from = runStart[r], to = runStart[r + 1];
            bounds[r] = at;
            for (int k = 0; k < to - from; k++)
            {
                int seg = runDown[r] ? to - 1 - k : from + k;
                keys[at++] = ((ulong)OrderedBits(events[2 * seg].pt.x) << 32) | (uint)(2 * seg);
                keys[at++] = ((ulong)OrderedBits(events[2 * seg + 1].pt.x) << 32) | (uint)(2 * seg + 1);
            }
            SortNearlySorted(keys, bounds[r], at);
        }
        bounds[runs] = n;

        // Merged pairwise, round by round, between the two arrays.
        while (runs > 1)
        {
            int merged = 0;
            for (int r = 0; r < runs; r += 2)
            {
                int a = bounds[r], end = bounds[Math.Min(r + 2, runs)];
                int mid = r + 1 < runs ? bounds[r + 1] : end;
                int b = mid, o = a;
                while (a < mid && b < end) other[o++] = keys[a] < keys[b] ? keys[a++] : keys[b++];
                while (a < mid) other[o++] = keys[a++];
                while (b < end) other[o++] = keys[b++];
                bounds[merged++] = bounds[r];
            }
            bounds[merged] = n;
            runs = merged;
            (keys, other) = (other, keys);
        }
        return keys;
    }

    private static void InsertionSort(ulong[] keys, int from, int to)
    {
        for (int i = from + 1; i < to; i++)
        {
            ulong k = keys[i];
            int j = i - 1;
            for (; j >= from && keys[j] > k; j--) keys[j + 1] = keys[j];
            keys[j + 1] = k;
        }
    }

    // Sorts keys[from, to), expected out of order only here and there, by insertion; one that turns out to be far
    // from sorted is handed to the library sort instead.
    private static void SortNearlySorted(ulong[] keys, int from, int to)
    {
        long moves = 8L * (to - from) + 64;
        for (int i = from + 1; i < to; i++)
        {
            ulong k = keys[i];
            int j = i - 1;
            for (; j >= from && keys[j] > k; j--)
            {
                keys[j + 1] = keys[j];
                if (--moves < 0)
                {
                    keys[j] = k;
                    Array.Sort(keys, from, to - from);
                    return;
                }
            }
            keys[j + 1] = k;
        }
    }

    // Queues the gathered events from their sorted keys, as queueing them one by one in the order gathered would.
    private void QueueSorted(ulong[] keys, int n)
    {
        for (int from = 0; from < n;)
        {
            int to = from + 1;
            float x = FromOrderedBits((uint)(keys[from] >> 32));
            while (to < n)
            {
                float next = FromOrderedBits((uint)(keys[to] >> 32));
                if (MathF.Abs(next - x) >= eps) break;
                x = next;
                to++;
            }
            if (to - from == 1)
            {
                keys[from] &= uint.MaxValue;
            }
            else if (to - from == 2)
            {
                // Two events (most often where one edge ends and the next starts): the later-gathered one goes
                // first only when it compares lower.
                int first = (int)(uint)keys[from], second = (int)(uint)keys[from + 1];
                if (first > second) (first, second) = (second, first);
                if (Compare(second, first) < 0) (first, second) = (second, first);
                keys[from] = (ulong)first;
                keys[from + 1] = (ulong)second;
            }
            else
            {
                QueueGroup(keys, from, to);
            }

            // keys[from, to) now lists these events in queue order.
            from = to;
        }
        // The queue is empty before: all of it waits, to be linked on as the sweep reaches it (the events were
        // gathered as waiting ones).
        _waiting = keys;
        _waitingAt = 0;
        _waitingEnd = n;
    }

    // Puts the gathered events keys[from, to) (a group within the tolerance in x) in the order queueing them one by one
    // in gathering order gives, as event indices in keys[from, to).
    private void QueueGroup(ulong[] keys, int from, int to)
    {
        if (to - from == 4 && QueueTwoPoints(keys, from)) return;
        // Gathering order: the low halves of the keys, sorted.
        for (int i = from; i < to; i++) keys[i] &= uint.MaxValue;
        if (to - from > 16)
        {
            Array.Sort(keys, from, to - from);
        }
        else
        {
            InsertionSort(keys, from, to);
        }
        // One by one, in that order, each goes before the first of those placed so far that it compares lower than
        // (after them all when there is none): placed in keys[from, to) itself.
        IntersectEvent[] events = _events;
        for (int i = from + 1; i < to; i++)
        {
            ulong ev = keys[i];
            ref IntersectEvent n = ref events[(int)ev];
            int at = from;
            while (at < i && CompareRecords(ref n, ref events[(int)keys[at]]) >= 0) at++;
            if (at == i) continue;
            for (int j = i; j > at; j--) keys[j] = keys[j - 1];
            keys[at] = ev;
        }
    }

    // QueueGroup for four events at two points (two each, each pair at exactly one point), the points apart: most
    // often where a ring's two sides pass the same x, as a disc's mirrored points do. Events at points apart compare
    // by the points alone, so one-by-one queueing puts the two points' events in point order, each point's pair in
    // the order it gives those two alone (the later-gathered first only when it compares lower). False, with keys
    // untouched, for any other four.
    private bool QueueTwoPoints(ulong[] keys, int from)
    {
        IntersectEvent[] events = _events;
        int g0 = (int)(uint)keys[from], g1 = (int)(uint)keys[from + 1], g2 = (int)(uint)keys[from + 2], g3 = (int)(uint)keys[from + 3];
        Vector2 p = events[g0].pt;
        // The one event besides g0 at exactly p, and the two elsewhere, at exactly one point q apart from p.
        int mate, o1, o2;
        if (Exactly(events[g1].pt, p)) (mate, o1, o2) = (g1, g2, g3);
        else if (Exactly(events[g2].pt, p)) (mate, o1, o2) = (g2, g1, g3);
        else if (Exactly(events[g3].pt, p)) (mate, o1, o2) = (g3, g1, g2);
        else return false;
        Vector2 q = events[o1].pt;
        if (!Exactly(events[o2].pt, q) || PointsSame(p, q)) return false;
        bool pFirst = p.x != q.x ? p.x < q.x : p.y < q.y;
        int a = Math.Min(g0, mate), b = Math.Max(g0, mate), c = Math.Min(o1, o2), d = Math.Max(o1, o2);
        if (CompareAtOnePoint(ref events[b], ref events[a]) < 0) (a, b) = (b, a);
        if (CompareAtOnePoint(ref events[d], ref events[c]) < 0) (c, d) = (d, c);
        if (!pFirst) (a, b, c, d) = (c, d, a, b);
        keys[from] = (ulong)a;
        keys[from + 1] = (ulong)b;
        keys[from + 2] = (ulong)c;
        keys[from + 3] = (ulong)d;
        return true;

        static bool Exactly(Vector2 u, Vector2 v) => u.x == v.x && u.y == v.y;
    }

    // CompareRecords for two events at the same point: most often one ends a segment there and the other starts one
    // elsewhere, which orders the end first without a call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CompareAtOnePoint(ref IntersectEvent x, ref IntersectEvent y)
    {
        if (x.isStart != y.isStart && !(MathF.Abs(x.otherPt.x - y.otherPt.x) < eps && MathF.Abs(x.otherPt.y - y.otherPt.y) < eps))
            return x.isStart ? 1 : -1;
        return CompareAtSamePoint(x.isStart, x.otherPt, y.isStart, y.pt, y.otherPt);
    }

    // Sorts keys[0, n) (whose high halves hold the ordered bits of x values from minX to minX + range, all finite) as
    // SortByHighHalf does, with the keys dealt into about n / 2 buckets by x first. Points that come in ring order lie
    // nearly sorted already, which slows a radix sort (runs of keys count up the same digit one after another), while
    // here neighbouring keys fall into different buckets. The bucket of x only grows with x, so the buckets come out in
    // key order and only the few keys within each are left to sort, by the whole key (the low half is the gathering
    // index, so equal x keep that order).
    private ulong[] SortByBuckets(ulong[] keys, ulong[] other, int n, float minX, double range)
    {
        int buckets = n >> 1;
        if (_counts.Length < buckets + 1) _counts = new int[Math.Max(buckets + 1, _counts.Length * 2)];
        Span<int> start = _counts.AsSpan(0, buckets + 1);
        start.Clear();
        double scale = (buckets - 1) / range;
        int last = buckets - 1;
        for (int i = 0; i < n; i++) start[Math.Min(last, (int)((FromOrderedBits((uint)(keys[i] >> 32)) - (double)minX) * scale)) + 1]++;
        int largest = 0;
        for (int b = 1; b <= buckets; b++)
        {
            largest = Math.Max(largest, start[b]);
            start[b] += start[b - 1];
        }
        for (int i = 0; i < n; i++)
        {
            ulong k = keys[i];
            other[start[Math.Min(last, (int)((FromOrderedBits((uint)(k >> 32)) - (double)minX) * scale))]++] = k;
        }
        if (largest <= 32)
        {
            // Each key is at most a bucket's length from its place: an insertion sort over all is short.
            InsertionSort(other, 0, n);
        }
        else
        {
            // start[b] now ends bucket b.
            for (int b = 0, from = 0; b < buckets; b++)
            {
                int to = start[b];
                if (to - from > 32)
                {
                    Array.Sort(other, from, to - from);
                }
                else
                {
                    // A few keys: sorted in place (a library call costs more than the sort).
                    InsertionSort(other, from, to);
                }
                from = to;
            }
        }
        return other;
    }

    // Sorts keys[0, n) by their high halves, keeping the order of equal ones: a radix sort by digits (four of 8 bits,
    // or for many keys three of 11), all counted in one pass and moved between the two arrays; returns the array
    // that holds the result.
    private ulong[] SortByHighHalf(ulong[] keys, ulong[] other, int n)
    {
        int digit = n < 8192 ? 8 : 11, digits = n < 8192 ? 4 : 3, buckets = 1 << digit, mask = buckets - 1;
        if (_counts.Length < digits * buckets) _counts = new int[3 << 11];
        Span<int> counts = _counts.AsSpan(0, digits * buckets);
        counts.Clear();
        for (int i = 0; i < n; i++)
        {
            uint h = (uint)(keys[i] >> 32);
            for (int d = 0, at = 0; d < digits; d++, at += buckets) counts[at + (int)((h >> (d * digit)) & mask)]++;
        }
        for (int d = 0; d < digits; d++)
        {
            Span<int> count = counts.Slice(d * buckets, buckets);
            int shift = 32 + d * digit;
            // A digit all keys share sorts nothing.
            if (count[(int)(keys[0] >> shift) & mask] == n) continue;
            int sum = 0;
            for (int b = 0; b < buckets; b++)
            {
                int c = count[b];
                count[b] = sum;
                sum += c;
            }
            for (int i = 0; i < n; i++)
            {
                ulong k = keys[i];
                other[count[(int)(k >> shift) & mask]++] = k;
            }
            (keys, other) = (other, keys);
        }
        return keys;
    }

    // The float whose bits OrderedBits turned into ordered.
    private static float FromOrderedBits(uint ordered) =>
        BitConverter.Int32BitsToSingle((int)((ordered & 0x80000000u) != 0 ? ordered ^ 0x80000000u : ~ordered));

    // The float's bits as an unsigned number that orders as the float does.
    private static uint OrderedBits(float f)
    {
        int bits = BitConverter.SingleToInt32Bits(f);
        return bits >= 0 ? (uint)bits ^ 0x80000000u : ~(uint)bits;
    }

    /// <summary>Self-intersection pass input: queues the edges of one closed ring; zero-length edges are skipped.</summary>
    public void AddRegion(List<Vector2> region)
    {
        if (region.Count == 0) return;
        ReservePending(region.Count);
        ReadOnlySpan<Vector2> points = CollectionsMarshal.AsSpan(region);
        Vector2 pt1 = points[^1];
        foreach (Vector2 pt2 in points)
        {
            int forward = PointsCompare(pt1, pt2);
            if (forward != 0)
            {
                Vector2 start = forward < 0 ? pt1 : pt2, end = forward < 0 ? pt2 : pt1;
                var seg = _fills != null ? new Segment(start, end, _fills.Unknown) : new Segment { start = start, end = end };
                PendReserved(seg, start, end, true);
            }
            pt1 = pt2;
        }
    }

    /// <summary>Self-intersection run over the queued rings; inverted says the shape is the complement of its rings.</summary>
    public List<Segment> Calculate(bool inverted) => Calculate(inverted, false);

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
        PendRingEdges(ring1, true, insideOnLeft1);
        PendRingEdges(ring2, false, insideOnLeft2);
        _assumeSimple = true;
        List<Segment> segments = Calculate(inverted1, inverted2);
        return _notSimple ? null : segments;
    }

    // Gathers a ring's edges as AddRegion does, as segments of the given shape, each with the fill of a simple shape
    // whose inside lies on the left of the ring (or its right): filled above when it runs as the ring does.
    private void PendRingEdges(List<Vector2> ring, bool primary, bool insideOnLeft)
    {
        if (ring.Count == 0) return;
        SharedFills fills = _fills!;
        Segment.Fill forward = fills.Of(insideOnLeft, !insideOnLeft), backward = fills.Of(!insideOnLeft, insideOnLeft);
        ReadOnlySpan<Vector2> points = CollectionsMarshal.AsSpan(ring);
        Vector2 pt1 = points[^1];
        foreach (Vector2 pt2 in points)
        {
            int direction = PointsCompare(pt1, pt2);
            if (direction < 0) PendReserved(new Segment(pt1, pt2, forward), pt1, pt2, primary);
            else if (direction > 0) PendReserved(new Segment(pt2, pt1, backward), pt2, pt1, primary);
            pt1 = pt2;
        }
    }

    /// <summary>As <see cref="Calculate(bool)"/>, also giving the order the run handled its result's events in.</summary>
    internal List<Segment> Calculate(bool inverted, out EventOrder order)
    {
        _recordOrder = true;
        List<Segment> segments = Calculate(inverted, false);
        order = _order;
        _order = EventOrder.None;
        return segments;
    }

    /// <summary>
    /// As <see cref="Calculate(List{Segment}, bool, List{Segment}, bool)"/>, with each list's event order from the
    /// self-intersection pass that made it (an order that does not fit its list is not used).
    /// </summary>
    internal List<Segment> Calculate(List<Segment> segments1, bool inverted1, EventOrder order1, List<Segment> segments2, bool inverted2, EventOrder order2)
    {
        if (order1.keys != null && order2.keys != null && order1.count == 2 * segments1.Count && order2.count == 2 * segments2.Count)
        {
            _order1 = order1;
            _order2 = order2;
        }
        return Calculate(segments1, inverted1, segments2, inverted2);
    }

    /// <summary>
    /// Combine run: queues segments1 as the first shape and segments2 as the second and sweeps them together.
    /// In the result, myFill describes the first shape and otherFill the second.
    /// </summary>
    public List<Segment> Calculate(List<Segment> segments1, bool inverted1, List<Segment> segments2, bool inverted2)
    {
        ReservePending(segments1.Count + segments2.Count);
        foreach (Segment seg in CollectionsMarshal.AsSpan(segments1)) PendReserved(seg, seg.start, seg.end, true);
        foreach (Segment seg in CollectionsMarshal.AsSpan(segments2)) PendReserved(seg, seg.start, seg.end, false);
        return Calculate(inverted1, inverted2);
    }

    /// <summary>
    /// The main sweep. The flags say whether each shape counts as inside far below every segment.
    /// Returns the segments in the order their end events were handled.
    /// </summary>
    /// <exception cref="ZeroLengthSegmentException">A degenerate piece never became active.</exception>
    public List<Segment> Calculate(bool primaryPolyInverted, bool secondaryPolyInverted)
    {
        // Every segment in the queue comes out once; splits add a few more.
        var segments = new List<Segment>(_pendingCount / 2 + _pendingCount / 32 + 4);
        // Every gathered event is handled once, but for merged duplicates; splits add a few.
        if (_recordOrder && _handledKeys.Length == 0) _handledKeys = ArrayPool<ulong>.Shared.Rent(Math.Max(16, _pendingCount + _pendingCount / 16));
        QueuePending();
        _order1 = _order2 = EventOrder.None;
        _statusFirst = _statusLast = -1;
        _statusCount = 0;
        _statusTree.Reset();

        for (int ev = Head(); ev >= 0; ev = Head())
        {
            // The records are read through a local copy of the array, taken again after anything that can split (and
            // so grow the array).
            IntersectEvent[] events = _events;

            if (events[ev].isStart)
            {
                StatusFindSurrounding(ev, out int before, out int after);

                int eve = CheckBothIntersections(ev, before, after);
                events = _events;
                ref IntersectEvent e = ref events[ev];
                Segment seg = e.seg;
                if (_notSimple) break;
                if (eve >= 0)
                {
                    // ev's segment duplicates an active one: fold its fill into that one and drop it.
                    Segment kept = events[eve].seg;
                    if (selfIntersection)
                    {
                        bool toggle = seg.myFill.below == null || seg.myFill.above != seg.myFill.below;
                        if (toggle && _fills != null) kept.myFill = _fills.Of(!kept.myFill.above, kept.myFill.below);
                        else if (toggle) kept.myFill.above = !kept.myFill.above;
                    }
                    else
                    {
                        kept.otherFill = seg.myFill;
                    }
                    Unqueue(e.other);
                    Unqueue(ev);
                }

                // A split may have queued an earlier event, or ev was merged away: start again from the head.
                if (Head() != ev) continue;

                if (selfIntersection)
                {
                    bool toggle = seg.myFill.below == null || seg.myFill.above != seg.myFill.below;
                    bool? below = after >= 0 ? events[after].seg.myFill.above : primaryPolyInverted;
                    bool? above = toggle ? !below : below;
                    if (_fills != null)
                    {
                        seg.myFill = _fills.Of(above, below);
                    }
                    else
                    {
                        seg.myFill.below = below;
                        seg.myFill.above = above;
                    }
                }
                else
                {
                    // On simple rings, a segment the shape's own pass would fill otherwise stops the run.
                    if (_assumeSimple && seg.myFill.below != OwnFillBelow(ref e, after, primaryPolyInverted, secondaryPolyInverted))
                    {
                        _notSimple = true;
                        break;
                    }
                    if (seg.otherFill == null)
                    {
                        bool? inside;
                        if (after < 0) inside = e.primary ? secondaryPolyInverted : primaryPolyInverted;
                        else if (e.primary == events[after].primary) inside = events[after].seg.otherFill?.above;
                        else inside = events[after].seg.myFill.above;
                        seg.otherFill = _fills != null ? _fills.Of(inside, inside) : new Segment.Fill { above = inside, below = inside };
                    }
                }

                StatusInsert(ev, before, after);
                events[e.other].status = ev;
                if (_recordOrder) HandledStart(ev);
            }
            else
            {
                int st = events[ev].status;
                if (st < 0 && _assumeSimple)
                {
                    _notSimple = true;
                    break;
                }
                if (st < 0)
                {
                    Log.Error(ZeroLengthSegmentException.Text, LogContext);
                    throw new ZeroLengthSegmentException();
                }

                // The neighbours above and below are about to meet.
                int up = events[st].above, down = events[st].below;
                if (up >= 0 && down >= 0)
                {
                    CheckIntersection(up, down);
                    events = _events;
                    if (_notSimple) break;
                }
                StatusRemove(st);

                Segment seg = events[st].seg;
                if (!events[ev].primary) (seg.myFill, seg.otherFill) = (seg.otherFill!, seg.myFill);
                if (_recordOrder) HandledEnd(ev, st, segments.Count);
                if (_selection == null || SegmentSelector.KeepInPlace(seg, _selection, _keptUpper!, _keptLower!)) segments.Add(seg);
            }

            // Remove the event just handled (the head, unless a split above queued something before it): most often
            // the first waiting one, passed by outright.
            ref IntersectEvent handled = ref _events[ev];
            if (handled.queue == Waiting && event_root < 0 && (int)_waiting[_waitingAt] == ev)
            {
                handled.queue = NotQueued;
                _waitingAt++;
            }
            else
            {
                Unqueue(ev);
            }
        }

        if (_recordOrder)
        {
            _order = new EventOrder(_handledKeys, _handledCount);
            _handledKeys = Array.Empty<ulong>();
            _handledCount = 0;
        }
        GiveBack();
        return segments;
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

    // The handled events are keyed as a combine pass that gathers the result names them (see EventOrder): an event's
    // point is its segment's end as the result has it (a segment's ends no longer move once its end event is handled),
    // and a start event's name, 2k for the result's segment k, is known once its end is handled.
    private void HandledStart(int ev)
    {
        if (ev >= _startAt.Length) Array.Resize(ref _startAt, Math.Max(ev + 1, _startAt.Length * 2));
        _startAt[ev] = _handledCount;
        AddHandledKey((ulong)OrderedBits(_events[ev].pt.x) << 32);
    }

    // ev is the end event of the active start event st, whose segment is the result's segment k.
    private void HandledEnd(int ev, int st, int k)
    {
        _handledKeys[_startAt[st]] |= 2u * (uint)k;
        AddHandledKey(((ulong)OrderedBits(_events[ev].pt.x) << 32) | (2u * (uint)k + 1));
    }

    private void AddHandledKey(ulong key)
    {
        if (_handledCount == _handledKeys.Length)
        {
            ulong[] bigger = ArrayPool<ulong>.Shared.Rent(Math.Max(16, 2 * _handledKeys.Length));
            _handledKeys.AsSpan(0, _handledCount).CopyTo(bigger);
            if (_handledKeys.Length > 0) ArrayPool<ulong>.Shared.Return(_handledKeys);
            _handledKeys = bigger;
        }
        _handledKeys[_handledCount++] = key;
    }

    // ---- the status list ----

    // Links ev in right below before (or right above after, or as the only entry).
    private void StatusInsert(int ev, int before, int after)
    {
        IntersectEvent[] events = _events;
        if (before < 0 && after >= 0) before = events[after].above;
        else if (before >= 0) after = events[before].below;
        events[ev].above = before;
        events[ev].below = after;
        if (before >= 0) events[before].below = ev;
        else _statusFirst = ev;
        if (after >= 0) events[after].above = ev;
        else _statusLast = ev;
        _statusCount++;
        // The tree has nothing to do while the list is short (most runs: a ring's active list is a few entries long).
        if (_statusTree.Active || _statusCount > StatusTree.BuildAt) _statusTree.Inserted(this, ev, _statusFirst, _statusCount);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void StatusRemove(int st)
    {
        if (_statusTree.Active) _statusTree.Removing(this, st, _statusCount);
        IntersectEvent[] events = _events;
        int up = events[st].above, down = events[st].below;
        if (up >= 0) events[up].below = down;
        else _statusFirst = down;
        if (down >= 0) events[down].above = up;
        else _statusLast = up;
        events[st].above = events[st].below = -1;
        _statusCount--;
    }

    // ---- pooled arrays ----

    private void Borrow()
    {
        _buffers = t_spare ?? new Buffers();
        t_spare = null;
        _events = _buffers.events;
        _links = _buffers.links;
        _keys = _buffers.keys;
        _keys2 = _buffers.keys2;
        _counts = _buffers.counts;
        _startAt = _buffers.startAt;
    }

    // Hands the arrays to the next run on this thread, without the segments they point at.
    private void GiveBack()
    {
        if (_buffers == null) return;
        // A new event overwrites its whole record, so only the references need dropping.
        IntersectEvent[] events = _events;
        for (int i = 0; i < _count; i++) events[i].seg = null!;
        (_buffers.events, _buffers.keys, _buffers.keys2, _buffers.counts) = (_events, _keys, _keys2, _counts);
        _buffers.links = _links;
        _buffers.startAt = _startAt;
        t_spare = _buffers;
        _buffers = null;
        _events = Array.Empty<IntersectEvent>();
        _links = Array.Empty<Link>();
        _keys = _keys2 = _waiting = Array.Empty<ulong>();
        _counts = Array.Empty<int>();
        _startAt = Array.Empty<int>();
        _count = 0;
    }
}
