using System.Runtime.CompilerServices;
using Orbitkin.Engine.Mathematics;
using static Orbitkin.Game.Worlds.Corvex.MathEpsilon;

namespace Orbitkin.Game.Worlds.Corvex;

// Crossings and overlaps: two segments about to be neighbours are split where they meet.
public partial class Intersecter
{
    /// <summary>
    /// Splits ev1's and ev2's segments where they cross or overlap. Returns ev2 when the two segments
    /// (or, after the split, their common first pieces) are equal, otherwise −1 (or, in a run on simple rings that finds
    /// a ring is not simple, −2).
    /// </summary>
    public int CheckIntersection(int ev1, int ev2) => CheckIntersection<AnyRun>(ev1, ev2);

    // CheckIntersection on the run's path.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CheckIntersection<TPath>(int ev1, int ev2) where TPath : struct, IRunPath
    {
        // Most neighbours cross beyond one of them (two sides of a ring): settled here, without the full test's call.
        ref IntersectEvent e1 = ref _events[ev1], e2 = ref _events[ev2];
        if (CrossingOutside(e1, e2)) return -1;
        if (e1.primary == e2.primary && TakenAsSimple<TPath>(e1.primary)) return CheckOneShape(ev1, ev2);
        return CheckIntersectionNear(ev1, ev2);
    }

    // CheckIntersection for the neighbours up and down of a segment that ends at at, about to meet: nothing is split
    // behind at (see Divide).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CheckMeeting<TPath>(int up, int down, SweepPoint at) where TPath : struct, IRunPath
    {
        ref IntersectEvent e1 = ref _events[up], e2 = ref _events[down];
        if (CrossingOutside(e1, e2)) return -1;
        _meeting = true;
        _meetingAt = at;
        int met = e1.primary == e2.primary && TakenAsSimple<TPath>(e1.primary)
            ? CheckOneShape(up, down)
            : CheckIntersectionNear(up, down);
        _meeting = false;
        return met;
    }

    // The segments of two active or arriving start events cross where nothing splits, and do not have the same ends
    // (one segment, however their lines lean: CheckIntersectionNear merges them).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool CrossingOutside(in IntersectEvent e1, in IntersectEvent e2) =>
        MathEpsilon.CrossingOutside(e1.pt, e1.otherPt, e2.pt, e2.otherPt) && !(PointsSame(e1.pt, e2.pt) && PointsSame(e1.otherPt, e2.otherPt));

    // CheckIntersection for segments whose crossing may lie near them, or that run parallel.
    private int CheckIntersectionNear(int ev1, int ev2)
    {
        // Both are start events: their points are their segments' ends.
        SweepPoint a1 = _events[ev1].pt, a2 = _events[ev1].otherPt, b1 = _events[ev2].pt, b2 = _events[ev2].otherPt;
        Segment seg1 = _events[ev1].seg, seg2 = _events[ev2].seg;

        // The same ends: one segment, however the lines through such short pieces lean.
        if (PointsSame(a1, b1) && PointsSame(a2, b2)) return ev2;
        // From the very same start (a ring's corner, the pieces of a crossing: most neighbours that get this far), lines
        // that are not parallel cross there: the positions along both come out exactly 0, each crossing is on the start
        // of both, and nothing is split.
        if (a1.Exactly(b1) && !LinesParallel(a1, a2, b1, b2)) return -1;
        if (LinesIntersect(a1, a2, b1, b2, out SweepPoint pt, out int alongA, out int alongB, farOutsideCounts: true))
        {
            if (!(alongA == 2 && alongB == 2)) CrossingOnEnds(pt, a1, a2, b1, b2, ref alongA, ref alongB);
            Vector2 stored = alongA == 0 && alongB == 0 ? StoredCrossingOf(seg1, seg2, pt) : default;
            if (alongA == 0)
            {
                if (alongB == -1) DivideAtEnd(ev1, ev2, b1, seg2.start, pt);
                else if (alongB == 0) Divide(ev1, pt, stored);
                else if (alongB == 1) DivideAtEnd(ev1, ev2, b2, seg2.end, pt);
            }
            if (alongB == 0)
            {
                if (alongA == -1) DivideAtEnd(ev2, ev1, a1, seg1.start, pt);
                else if (alongA == 0) Divide(ev2, pt, stored);
                else if (alongA == 1) DivideAtEnd(ev2, ev1, a2, seg1.end, pt);
            }
            if (alongA == alongB && alongA is -1 or 1) SplitAtNearEnds(ev1, ev2, alongA < 0);
            else if (alongA == -alongB && alongA is -1 or 1) SplitAtNearStartAndEnd(ev1, ev2, alongA < 0);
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
            if (a2_between) Divide(ev2, a2, seg1.end);
            else Divide(ev1, b2, seg2.end);
            return ev2;
        }
        if (a1_between)
        {
            if (!a2_equ_b2)
            {
                if (a2_between) Divide(ev2, a2, seg1.end);
                else Divide(ev1, b2, seg2.end);
            }
            Divide(ev2, a1, seg1.start);
        }
        return -1;
    }

    // The crossing pt lies inside the segment of inside and, by its position along the segment of nearEnd, on that one's
    // end (stored as endStored): inside is split at that end. Where the end would not split it, lying further from it
    // than the tolerance before its start (beside an upright segment, where a long segment's share of the tolerance
    // reaches), both are split at the crossing itself instead, so that the piece beyond it reads its fill on the right
    // side of the first.
    private void DivideAtEnd(int inside, int nearEnd, SweepPoint end, Vector2 endStored, SweepPoint pt)
    {
        if (Divide(inside, end, endStored) >= 0 || PointsSame(pt, end)) return;
        Vector2 stored = StoredCrossing(_events[inside].seg, _events[nearEnd].seg, pt);
        Divide(inside, pt, stored);
        Divide(nearEnd, pt, stored);
    }

    // The two segments cross within the tolerance of both their starts (or both their ends), taken as a fraction of
    // each one's length, but those ends are apart (long segments at a large scale, where that fraction is many
    // tolerances): the one that goes on past the other's end there is split at it, so that both meet at one point.
    // Otherwise each would take the crossing for its own end and they would cross unseen.
    private void SplitAtNearEnds(int ev1, int ev2, bool starts)
    {
        Segment seg1 = _events[ev1].seg, seg2 = _events[ev2].seg;
        SweepPoint a = starts ? _events[ev1].pt : _events[ev1].otherPt, b = starts ? _events[ev2].pt : _events[ev2].otherPt;
        if (PointsSame(a, b)) return;
        // At the starts the later one lies on the other; at the ends the earlier one.
        if (PointsCompare(a, b) > 0 == starts) Divide(ev2, a, starts ? seg1.start : seg1.end);
        else Divide(ev1, b, starts ? seg2.start : seg2.end);
    }

    // The two segments cross within the tolerance of the start of one and the end of the other (as fractions of their
    // lengths), but that start and end are apart: each segment that the other's near end lies inside (in point order) is
    // split there, so that the end of one and the start of the other are one point on both.
    private void SplitAtNearStartAndEnd(int ev1, int ev2, bool startOfFirst)
    {
        Segment seg1 = _events[ev1].seg, seg2 = _events[ev2].seg;
        SweepPoint a1 = _events[ev1].pt, a2 = _events[ev1].otherPt, b1 = _events[ev2].pt, b2 = _events[ev2].otherPt;
        SweepPoint a = startOfFirst ? a1 : a2, b = startOfFirst ? b2 : b1;
        if (PointsSame(a, b)) return;
        Vector2 storedA = startOfFirst ? seg1.start : seg1.end, storedB = startOfFirst ? seg2.end : seg2.start;
        bool bInFirst = PointsCompare(a1, b) < 0 && PointsCompare(b, a2) < 0, aInSecond = PointsCompare(b1, a) < 0 && PointsCompare(a, b2) < 0;
        if (bInFirst) Divide(ev1, b, storedB);
        if (aInSecond) Divide(ev2, a, storedA);
    }

    // StoredCrossing of the segments of ev1 and ev2 at pt, their crossing as LinesIntersect worked it out from ev1's
    // points and ev2's: where both segments' points are their stored ends (no end worked out off them), that is the very
    // sum StoredCrossing works out again from the stored ends, so its rounding is the answer.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector2 StoredCrossingOf(Segment seg1, Segment seg2, SweepPoint pt) =>
        !seg1.EverLoose && !seg2.EverLoose ? pt.Rounded : StoredCrossing(seg1, seg2, pt);

    // Where a crossing at (worked out from the segments' double ends) is stored: the crossing of the two segments' stored
    // float ends, as crossings always were, so that the rings keep their points; the rounding of at where those ends are
    // parallel, or where their crossing lies off at (not the same point) but the rounding of at does not: pieces of split
    // segments carry their ends' roundings, and a crossing on a corner would otherwise be stored beside the corner.
    internal static Vector2 StoredCrossing(Segment seg1, Segment seg2, SweepPoint at)
    {
        if (!LinesIntersect(SweepPoint.Of(seg1.start), SweepPoint.Of(seg1.end), SweepPoint.Of(seg2.start), SweepPoint.Of(seg2.end), out _, out _, out _, false))
            return at.Rounded;
        Vector2 stored = CrossingAlongFirst(seg1.start, seg1.end, seg2.start, seg2.end);
        return !PointsSame(SweepPoint.Of(stored), at) && PointsSame(SweepPoint.Of(at.Rounded), at) ? at.Rounded : stored;
    }

    // While the neighbours of a segment that ends are checked: the point the sweep has reached (its end).
    private bool _meeting;
    private SweepPoint _meetingAt;

    // Splits ev's segment at pt (stored rounded as stored) as EventDivide does (the new piece's start, or −1), unless the
    // check is of two neighbours about to meet and pt lies behind the point the sweep has reached: such a split would
    // start a piece the sweep has passed, whose fill could no longer be read from the segments below it. Two segments
    // that cross behind the sweep do so only by the tolerance (each was checked against its neighbours there), and the
    // order they already have stands.
    private int Divide(int ev, SweepPoint pt, Vector2 stored)
    {
        if (_meeting && PointsCompare(pt, _meetingAt) < 0) return -1;
        return EventDivide(ev, pt, stored);
    }

    /// <summary>Checks ev against the segment above, then (unless that found an equal one) the segment below; −1 for none.</summary>
    public int CheckBothIntersections(int ev, int above, int below) => CheckBothIntersections<AnyRun>(ev, above, below);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int CheckBothIntersections<TPath>(int ev, int above, int below) where TPath : struct, IRunPath
    {
        if (above >= 0)
        {
            int eve = CheckIntersection<TPath>(ev, above);
            if (eve >= 0 || eve == NotSimple) return eve;
        }
        if (below >= 0) return CheckIntersection<TPath>(ev, below);
        return -1;
    }
}
