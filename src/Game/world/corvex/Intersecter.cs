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
/// (found by a walk over the queue's blocks, from the head or, for a split's events, from one of its own events where
/// that is sure to stop at the same place; a split's new piece keeps the old end event where it stands). The opening input is
/// queued in one go, in the order one-by-one queueing gives (see <see cref="QueuePending"/>): sorted by x from the runs
/// a shape's rings move one way in, from the order the shapes' own passes handled their events (the combine pass of
/// a boolean operation), or else from scratch. That sorted array stays the queue's rest: the sweep takes its head
/// from it directly, and only a walk for a split links its events into the queue's linked front, as far as it goes.
/// The status list is searched through <see cref="StatusIndex"/> while it is long.
/// The parts: the event queue (Intersecter.Queue.cs) and the opening queue's sort (Intersecter.Sorting.cs), the status
/// list (Intersecter.Status.cs), the crossing tests (Intersecter.Crossings.cs), the recording of the handled order for
/// a later combine pass (Intersecter.Order.cs), the per-thread pool of arrays (Intersecter.Pool.cs), the shared fills
/// and the selection as segments end (Intersecter.Selection.cs), and the run straight on simple rings
/// (Intersecter.SimpleRings.cs). The run itself is here.
/// </remarks>
public partial class Intersecter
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

        /// <summary>On an active start event of the combine pass: its other fill is that of a segment of the other shape
        /// merged into it, not the one read from below.</summary>
        internal bool otherMerged;

        /// <summary>The event point: the segment's start or end, as the sweep works with it.</summary>
        public SweepPoint pt;

        /// <summary>The paired event's point (the segment's other end), kept here for the comparisons.</summary>
        internal SweepPoint otherPt;

        /// <summary>The segment, on a start event; an end event reaches it through <see cref="other"/> (null here, one
        /// reference fewer to write per segment).</summary>
        public Segment seg;

        /// <summary>The paired event (start to end and end to start).</summary>
        public int other;

        /// <summary>Status list links of an active start event: the entry above it and the one below (−1 for none).</summary>
        internal int above, below;
    }

    /// <summary>
    /// The links of an event that most runs use for few events or none, kept apart from its record (same index) so
    /// that the records the sweep reads for every event stay small: the queue link back of an event linked into the
    /// queue's front (the one on is beside its x, see Intersecter.Queue.cs).
    /// </summary>
    internal struct Link
    {
        /// <summary>The event before in the queue (−1 for none).</summary>
        public int prev;

        /// <summary>The block of the queue's linked front the event is in (see Intersecter.Blocks.cs).</summary>
        public int block;
    }

    /// <summary>
    /// How a run goes, set before it starts: the pass, and what a boolean operation asks of it on top (see
    /// Intersecter.Order.cs, Intersecter.Selection.cs and Intersecter.SimpleRings.cs).
    /// </summary>
    internal struct RunMode
    {
        /// <summary>The self-intersection pass; the combine pass when false.</summary>
        public bool selfIntersection;

        /// <summary>The run records the order it handled its result's events in (see <see cref="EventOrder"/>).</summary>
        public bool recordOrder;

        /// <summary>
        /// The shapes a combine pass takes as simple rings, straight on their ring edges, stopping at the first sign that
        /// one is not.
        /// </summary>
        public SimpleShapes simpleShapes;

        /// <summary>The operation's shared fill records, used in place of new ones; null for none.</summary>
        public SharedFills? fills;

        /// <summary>The selection table applied to each segment as its end event is handled; null for none.</summary>
        public int[]? selection;

        /// <summary>With a selection: the shared fills of the two sides a kept segment can have.</summary>
        public Segment.Fill? keptUpper, keptLower;

        /// <summary>The run does not look for points a float step apart (a shape's own pass beside a ring taken as simple).</summary>
        public bool skipNearMisses;

        /// <summary>A failed run leaves the logging to its caller (an operation that can still answer another way).</summary>
        public bool quietOnZeroLength;

        /// <summary>What the error logged by a failed run concerns (the log line names it); none by default.</summary>
        public object? logContext;

        /// <summary>
        /// Some segment queued for the run came with the other shape's fill set already (a caller's own segments): only
        /// then does a start read its segment's other fill before setting it. Pieces split off carry none, and a pass's
        /// own segments none until they are made active, so a start of a boolean operation's combine pass need not load
        /// its segment (far from the records in memory) to find that out.
        /// </summary>
        public bool queuedOtherFill;

        /// <summary>
        /// The event loop's path for this run, chosen once from the mode: two simple rings in a combine pass that
        /// records no order on its own ring edges; a shape's own pass; or any other run.
        /// </summary>
        public readonly RunPath Path =>
            simpleShapes == SimpleShapes.Both && !selfIntersection && !recordOrder && !queuedOtherFill ? RunPath.BothSimpleRings
            : selfIntersection && simpleShapes == SimpleShapes.None ? RunPath.OwnPass
            : RunPath.Any;
    }

    /// <summary>The shapes of a combine pass taken as simple rings.</summary>
    [Flags]
    internal enum SimpleShapes : byte
    {
        None = 0,
        First = 1,
        Second = 2,
        Both = First | Second,
    }

    /// <summary>The event loop's compiled paths (see <see cref="IRunPath"/>).</summary>
    internal enum RunPath
    {
        Any,
        BothSimpleRings,
        OwnPass,
    }

    // What a step of the run did with the event at the head of the queue.
    private enum Step
    {
        // Handled: it is taken out of the queue.
        Done,

        // Not yet: a split queued an earlier event, or it was merged away; the run goes on from the head.
        NotYet,

        // The run stops here (a run on simple rings found one that is not); its result is not used.
        Stop,
    }

    private RunMode _mode;

    // The event loop's steps are compiled once for each path, so that a run on two simple rings (the terrain's usual
    // operation) carries none of the tests for what only other runs do (a shape's own pass, a recorded order, segments
    // that came with the other fill, the look for points a float step apart), and a shape's own pass none for the
    // combine pass's.
    private interface IRunPath
    {
        // Both shapes are taken as simple rings, in a combine pass that records no order, on its own ring edges.
        static abstract bool BothSimple { get; }

        // A shape's own pass (no shape taken as simple).
        static abstract bool OwnPass { get; }
    }

    private struct AnyRun : IRunPath
    {
        public static bool BothSimple => false;
        public static bool OwnPass => false;
    }

    private struct BothSimpleRings : IRunPath
    {
        public static bool BothSimple => true;
        public static bool OwnPass => false;
    }

    private struct OwnPassRun : IRunPath
    {
        public static bool BothSimple => false;
        public static bool OwnPass => true;
    }

    // What the run's path and mode together say, each answered here once: the path's constants fold away the mode's
    // tests where they decide.

    // Some shape is taken as a simple ring in this run.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool SomeSimple<TPath>() where TPath : struct, IRunPath => TPath.BothSimple || (!TPath.OwnPass && _mode.simpleShapes != SimpleShapes.None);

    // The shape (the first one when primary) is taken as a simple ring in this run.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TakenAsSimple<TPath>(bool primary) where TPath : struct, IRunPath => TPath.BothSimple || (SomeSimple<TPath>() && AssumedSimple(primary));

    // The run is a shape's own pass.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool OwnPassHere<TPath>() where TPath : struct, IRunPath => TPath.OwnPass || (!TPath.BothSimple && _mode.selfIntersection);

    // The run records the order it handles its result's events in.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool RecordsOrder<TPath>() where TPath : struct, IRunPath => !TPath.BothSimple && _mode.recordOrder;

    // Some segment queued for the run came with the other shape's fill set already.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool QueuedOtherFill<TPath>() where TPath : struct, IRunPath => !TPath.BothSimple && _mode.queuedOtherFill;

    // A combine pass made a segment active where its place among its neighbours was a close call: beside one from the
    // same start running within about a float step of parallel (edges collinear on a grid that their float roundings
    // leave apart), or from a point within about a float step of a neighbour's line away from its ends. The two may order
    // differently further on, and a piece reading its fill beside them can read the wrong one. Also set where a crossing
    // inside a segment could not split it (see EventDivide), and, in any pass, where it met points a float step apart
    // (see NoteNearMiss).
    private bool _closeCall;

    // Of each shape (the first, or a self pass's one shape, at 0..NearKept−1, the second after), the points of its last
    // few events handled in a ring (a point again right after itself is not kept twice), and how many it has had since
    // the sweep last moved on in x by the near-miss tolerance (see MathEpsilon.NearMissTolerance); and the largest x of
    // the events handled so far.
    private const int NearKept = 4;
    private readonly SweepPoint[] _nearPoints = new SweepPoint[2 * NearKept];
    private int _nearCount1, _nearCount2;
    private double _nearX;

    /// <summary>The run does not look for points a float step apart (a shape's own pass beside a ring taken as simple).</summary>
    internal bool SkipNearMisses
    {
        get => _mode.skipNearMisses;
        set => _mode.skipNearMisses = value;
    }

    // An event within the near-miss tolerance (the tolerance, or a few float steps at large coordinates) of a recent
    // event of the other shape (in a self pass, of its own) but not at the same point puts the pass in doubt: the two
    // meet at a point stored a float step apart (a corner of one on a crossing of the other's edges, or of its own),
    // where the events around it can order in a circle (with a column of events in between, all within the tolerance
    // in x) and a piece can read a fill from the wrong neighbour.
    // Out of line: the event loop is faster without it inlined.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void NoteNearMiss(int ev)
    {
        ref IntersectEvent e = ref _events[ev];
        bool firstHere = e.primary || _mode.selfIntersection;
        if (e.pt.x - _nearX >= NearMissTolerance(e.pt))
        {
            // Nearly always: every point kept lies the tolerance left of this one, so none is near it or need stay.
            _nearX = e.pt.x;
            _nearPoints[firstHere ? 0 : NearKept] = e.pt;
            (_nearCount1, _nearCount2) = firstHere ? (1, 0) : (0, 1);
        }
        else NoteNearMiss(e.pt, firstHere);
    }

    // NoteNearMiss at p, of the first shape (or a self pass's one shape) or the second, beside the points kept.
    private void NoteNearMiss(SweepPoint p, bool firstHere)
    {
        if (p.x > _nearX) _nearX = p.x;
        SweepPoint[] near = _nearPoints;
        int own = firstHere ? 0 : NearKept;
        ref int count = ref firstHere ? ref _nearCount1 : ref _nearCount2;
        // The point its shape's last event had was looked at then, and every point the other shape has had since was
        // looked at beside it.
        if (count > 0)
        {
            SweepPoint last = near[own + (count - 1) % NearKept];
            if (last.x == p.x && last.y == p.y) return;
        }
        int other = firstHere == _mode.selfIntersection ? 0 : NearKept;
        int otherCount = Math.Min(other == 0 ? _nearCount1 : _nearCount2, NearKept);
        double tolerance = NearMissTolerance(p);
        for (int i = 0; i < otherCount; i++)
        {
            SweepPoint q = near[other + i];
            if ((p.x != q.x || p.y != q.y) && WithinEach(p, q, tolerance)) _closeCall = true;
        }
        near[own + count % NearKept] = p;
        count++;
    }

    /// <summary>The last combine pass made a segment active in a close call with a neighbour, or left a crossing unsplit, or
    /// the last pass met points a float step apart (see above).</summary>
    internal bool MetCloseCall => _closeCall;

    // Twice the area each shape fills by the fills of the segments the last run ended with (the first shape's, or the
    // pass's own, and the second's): each segment counts on the side its shape fills, as a ring round it would.
    private double _fillArea1, _fillArea2;

    /// <summary>
    /// Twice the area the first shape (or a shape's own pass) fills by the last run's segments: the shape's even-odd area
    /// (less for an inverted one) when the fills are right. A combine pass only cuts and merges its shapes' pieces, so
    /// this is what their own passes gave.
    /// </summary>
    internal double FillArea1 => _fillArea1;

    /// <summary>As <see cref="FillArea1"/> for the second shape of a combine pass.</summary>
    internal double FillArea2 => _fillArea2;

    // 1 where a shape fills the upper side only, −1 the lower only, else 0.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Side(Segment.Fill fill) => (fill.above == true ? 1 : 0) - (fill.below == true ? 1 : 0);

    // ev's segment and the active one of st (if any) make a close call (see MathEpsilon.CloseCall).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool CloseCall(int ev, int st) =>
        st >= 0 && MathEpsilon.CloseCall(_events[ev].pt, _events[ev].otherPt, _events[st].pt, _events[st].otherPt);

    /// <summary>True for the self-intersection pass, false for the combine pass.</summary>
    public bool selfIntersection
    {
        get => _mode.selfIntersection;
        set => _mode.selfIntersection = value;
    }

    /// <summary>What the error logged by a failed run concerns (the log line names it); none by default.</summary>
    internal object? LogContext
    {
        get => _mode.logContext;
        init => _mode.logContext = value;
    }

    /// <summary>A failed run leaves the logging to its caller (an operation that can still answer another way).</summary>
    internal bool QuietOnZeroLength
    {
        get => _mode.quietOnZeroLength;
        init => _mode.quietOnZeroLength = value;
    }

    /// <summary>Creates an empty splitter for one pass.</summary>
    public Intersecter(bool selfIntersection)
    {
        this.selfIntersection = selfIntersection;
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
                var seg = _mode.fills != null ? NewSegment(start, end, _mode.fills.Unknown) : new Segment(start, end, new Segment.Fill());
                PendReserved(seg, SweepPoint.Of(start), SweepPoint.Of(end), true);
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
        ReservePending(segments1.Count + segments2.Count);
        PendSegments(segments1, true);
        PendSegments(segments2, false);
        return Calculate(inverted1, inverted2);
    }

    // Gathers a shape's segments (room reserved) for the combine pass.
    private void PendSegments(List<Segment> segments, bool primary)
    {
        foreach (Segment seg in CollectionsMarshal.AsSpan(segments))
        {
            if (seg.otherFill != null) _mode.queuedOtherFill = true;
            PendReserved(seg, seg.StartAt, seg.EndAt, primary);
        }
    }

    /// <summary>
    /// The main sweep. The flags say whether each shape counts as inside far below every segment.
    /// Returns the segments in the order their end events were handled.
    /// </summary>
    /// <exception cref="ZeroLengthSegmentException">A degenerate piece never became active.</exception>
    public List<Segment> Calculate(bool primaryPolyInverted, bool secondaryPolyInverted) => Run(primaryPolyInverted, secondaryPolyInverted, out _);

    // The main sweep; stopped says a step stopped it (a run on simple rings found one that is not).
    private List<Segment> Run(bool primaryPolyInverted, bool secondaryPolyInverted, out bool stopped)
    {
        BeginRun();
        stopped = _mode.Path switch
        {
            RunPath.BothSimpleRings => !RunLoop<BothSimpleRings>(primaryPolyInverted, secondaryPolyInverted),
            RunPath.OwnPass => !RunLoop<OwnPassRun>(primaryPolyInverted, secondaryPolyInverted),
            _ => !RunLoop<AnyRun>(primaryPolyInverted, secondaryPolyInverted),
        };
        List<Segment> segments = TakeResult();
        EndRun();
        return segments;
    }

    // The event loop: false where a step stopped the run.
    private bool RunLoop<TPath>(bool primaryPolyInverted, bool secondaryPolyInverted) where TPath : struct, IRunPath
    {
        // The steps of an event are inlined here: they run for every event.
        // Only the whole way's passes look for points a float step apart: no run taking a ring as simple (nor the other
        // shape's own pass beside one) was found wrong there.
        bool lookForNearMisses = !SomeSimple<TPath>() && !_mode.skipNearMisses;
        for (int ev = Head(); ev >= 0; ev = Head())
        {
            Step step = _events[ev].isStart
                ? HandleStart<TPath>(ev, primaryPolyInverted, secondaryPolyInverted)
                : HandleEnd<TPath>(ev);
            if (step == Step.Done)
            {
                if (lookForNearMisses) NoteNearMiss(ev);
                RemoveHandled(ev);
            }
            else if (step == Step.Stop)
            {
                return false;
            }
        }
        return true;
    }

    // Queues the gathered input and empties the status list and the result.
    private void BeginRun()
    {
        BeginResult();
        // Every gathered event is handled once, but for merged duplicates; splits add a few.
        if (_mode.recordOrder && _handledKeys.Length == 0) _handledKeys = ArrayPool<ulong>.Shared.Rent(Math.Max(16, _pendingCount + _pendingCount / 16));
        QueuePending();
        _order1 = _order2 = EventOrder.None;
        _statusFirst = _statusLast = -1;
        _statusCount = 0;
        _closeCall = false;
        _nearCount1 = _nearCount2 = 0;
        _nearX = double.NegativeInfinity;
        _fillArea1 = _fillArea2 = 0;
        _statusIndex.Reset();
    }

    // The start event ev at the head of the queue: checked against the segments that are to be its neighbours (which
    // may split either, or find ev's segment equal to one of them and merge it in), filled, and made active. Not yet
    // when a split queued an earlier event or it was merged away; stop when a run on simple rings finds one that is not.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Step HandleStart<TPath>(int ev, bool primaryPolyInverted, bool secondaryPolyInverted) where TPath : struct, IRunPath
    {
        int upright = UprightStartJustAhead(ev);
        if (upright >= 0)
        {
            // It starts on an upright segment queued just behind it: that one goes first.
            QueueRightAfter(ev, upright);
            return Step.NotYet;
        }
        StatusFindSurrounding(ev, out int before, out int after);
        int events = _count;
        int eve = CheckBothIntersections<TPath>(ev, before, after);
        if (eve == NotSimple) return Step.Stop;
        if (eve >= 0) MergeInto(ev, eve, primaryPolyInverted, secondaryPolyInverted);

        // A split may have queued an earlier event, or ev was merged away: start again from the head. Only a split (which
        // makes new events) or a merge changes the queue here.
        if ((eve >= 0 || _count != events) && Head() != ev) return Step.NotYet;

        bool self = OwnPassHere<TPath>();
        if (self) FillOwn(ev, after, primaryPolyInverted);
        else if (!FillOther<TPath>(ev, after, primaryPolyInverted, secondaryPolyInverted)) return Step.Stop;

        if (!self && !_closeCall) _closeCall = CloseCall(ev, before) || CloseCall(ev, after);
        StatusInsert(ev, before, after);
        if (RecordsOrder<TPath>()) HandledStart(ev);
        return Step.Done;
    }

    // ev's segment duplicates eve's active one: its fill is folded into that one, and ev and its end are taken out.
    // Seldom needed, and kept out of the start's own code.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void MergeInto(int ev, int eve, bool primaryPolyInverted, bool secondaryPolyInverted)
    {
        ref IntersectEvent e = ref _events[ev];
        Segment seg = e.seg, kept = _events[eve].seg;
        SharedFills? fills = _mode.fills;
        if (_mode.selfIntersection)
        {
            bool toggle = seg.myFill.below == null || seg.myFill.above != seg.myFill.below;
            if (toggle) kept.myFill = SharedFills.Set(fills, kept.myFill, !kept.myFill.above, kept.myFill.below);
        }
        else if (e.primary == _events[eve].primary)
        {
            // Two equal segments of one shape (its own pass left pieces that only came out equal after it): their sides
            // stack.
            kept.myFill = Stacked(ShapeBelow(eve, e.primary, primaryPolyInverted, secondaryPolyInverted), kept.myFill, seg.myFill, fills);
        }
        else if (_events[eve].otherMerged)
        {
            kept.otherFill = Stacked(ShapeBelow(eve, e.primary, primaryPolyInverted, secondaryPolyInverted), kept.otherFill!, seg.myFill, fills);
        }
        else
        {
            kept.otherFill = seg.myFill;
            _events[eve].otherMerged = true;
        }
        Unqueue(e.other);
        Unqueue(ev);
    }

    // Combine pass: whether the shape (primary or not) is inside just below the active segment of st, from the segment
    // below it in the status list (or that shape's inverted flag).
    private bool? ShapeBelow(int st, bool primary, bool primaryPolyInverted, bool secondaryPolyInverted)
    {
        int under = _events[st].below;
        if (under < 0) return primary ? primaryPolyInverted : secondaryPolyInverted;
        Segment seg = _events[under].seg;
        return _events[under].primary == primary ? seg.myFill.above : seg.otherFill?.above;
    }

    /// <summary>
    /// The fill of two equal segments of one shape taken as one, below the shape's fill just below them: each flips the
    /// inside where its own sides differ.
    /// </summary>
    internal static Segment.Fill Stacked(bool? below, Segment.Fill kept, Segment.Fill arriving, SharedFills? fills)
    {
        bool flips = (kept.above != kept.below) != (arriving.above != arriving.below);
        bool? above = flips ? !below : below;
        return SharedFills.New(fills, above, below);
    }

    // Self-intersection pass: the arriving segment's lower side takes the upper side of the segment below it (or the
    // shape's inverted flag); its upper side flips that, unless it is a piece of a divided segment whose sides agree.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void FillOwn(int ev, int after, bool primaryPolyInverted)
    {
        IntersectEvent[] events = _events;
        Segment seg = events[ev].seg;
        bool toggle = seg.myFill.below == null || seg.myFill.above != seg.myFill.below;
        bool? below = after >= 0 ? events[after].seg.myFill.above : primaryPolyInverted;
        seg.myFill = SharedFills.Set(_mode.fills, seg.myFill, toggle ? !below : below, below);
    }

    // Combine pass: the arriving segment gets the other shape's fill on both sides, from the segment below it (or the
    // other shape's inverted flag), unless a merge gave it one already. False (the run stops) when a run on simple rings
    // finds the segment's own fill is not what its shape's own pass would give it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool FillOther<TPath>(int ev, int after, bool primaryPolyInverted, bool secondaryPolyInverted) where TPath : struct, IRunPath
    {
        IntersectEvent[] events = _events;
        ref IntersectEvent e = ref events[ev];
        Segment seg = e.seg;
        if (TakenAsSimple<TPath>(e.primary) && seg.myFill.below != OwnFillBelow(ref e, after, primaryPolyInverted, secondaryPolyInverted)) return false;
        if (QueuedOtherFill<TPath>() && seg.otherFill != null) return true;
        bool? inside;
        if (after < 0) inside = e.primary ? secondaryPolyInverted : primaryPolyInverted;
        else if (e.primary == events[after].primary) inside = events[after].seg.otherFill?.above;
        else inside = events[after].seg.myFill.above;
        seg.otherFill = SharedFills.New(_mode.fills, inside, inside);
        return true;
    }

    // The end event ev at the head of the queue: its segment leaves the status list (its neighbours, about to meet, are
    // checked first) and joins the result, selected there when the run selects. Stop on a segment that never became
    // active, or neighbours of a shape taken as simple that cut each other, in a run on simple rings; elsewhere a
    // segment that never became active aborts the operation with a ZeroLengthSegmentException.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Step HandleEnd<TPath>(int ev) where TPath : struct, IRunPath
    {
        // Its start event, if that was made active: a start leaves the queue only so (or merged away, with its end).
        // Read off the start itself, which the end needs next, so a start need not write to its end's record.
        int st = _events[ev].other;
        if (_events[st].queue != NotQueued) st = -1;
        if (st < 0 && TakenAsSimple<TPath>(_events[ev].primary)) return Step.Stop;
        if (st < 0 && _events[_events[ev].other].queue != NotQueued && PointsCompare(_events[ev].otherPt, _events[ev].pt) < 0)
        {
            // Its start, which comes before it, is still queued behind it: points within the tolerance of each other but
            // apart (a crossing beside a corner) order the events around them in a circle. It goes right behind its start.
            QueueRightAfter(ev, _events[ev].other);
            return Step.NotYet;
        }
        if (st < 0)
        {
            // With a shape taken as simple, the run that goes the whole way tells.
            if (SomeSimple<TPath>()) return Step.Stop;
            if (!_mode.quietOnZeroLength) Log.Error(ZeroLengthSegmentException.Text, _mode.logContext);
            throw new ZeroLengthSegmentException();
        }

        // The neighbours above and below are about to meet.
        int up = _events[st].above, down = _events[st].below;
        if (up >= 0 && down >= 0 && CheckMeeting<TPath>(up, down, _events[ev].pt) == NotSimple) return Step.Stop;
        StatusRemove(st);

        IntersectEvent[] events = _events;
        Segment seg = events[st].seg;
        if (!events[ev].primary) (seg.myFill, seg.otherFill) = (seg.otherFill!, seg.myFill);
        double cross = (double)seg.start.x * seg.end.y - (double)seg.end.x * seg.start.y;
        _fillArea1 += cross * Side(seg.myFill);
        if (seg.otherFill != null) _fillArea2 += cross * Side(seg.otherFill);
        if (RecordsOrder<TPath>()) HandledEnd(ev, st, _resultCount);
        if (_mode.selection == null || Kept(seg)) AddResult(seg);
        else if (_keepDropped) KeepDropped(seg);
        return Step.Done;
    }

    // Takes the event just handled out of the queue (the head, unless a split queued something before it): most often
    // the first waiting one, passed by outright.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void RemoveHandled(int ev)
    {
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

    // Hands over the recorded order, if any, and the arrays.
    private void EndRun()
    {
        _mode.queuedOtherFill = false;
        if (_mode.recordOrder)
        {
            _order = new EventOrder(_handledKeys, _handledCount);
            _handledKeys = Array.Empty<ulong>();
            _handledCount = 0;
        }
        ReturnSpareSegments();
        GiveBack();
    }
}
