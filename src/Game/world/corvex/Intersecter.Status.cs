using System.Runtime.CompilerServices;
using static Orbitkin.Game.Worlds.Corvex.MathEpsilon;

namespace Orbitkin.Game.Worlds.Corvex;

// The status list: the active segments, topmost first, and finding an arriving segment's place among them.
public partial class Intersecter
{
    // The status list: topmost entry first.
    private int _statusFirst = -1, _statusLast = -1, _statusCount;

    private readonly StatusIndex _statusIndex = new();

    /// <summary>Status order: 1 when ev1's segment lies above ev2's (or continues along it), else −1.</summary>
    public int StatusCompare(int ev1, int ev2)
    {
        // An active or arriving start event's own points are its segment's ends.
        ref IntersectEvent e1 = ref _events[ev1];
        ref IntersectEvent e2 = ref _events[ev2];
        bool near = false;
        return StatusCompare(e1.pt, e1.otherPt, e2.pt, e2.otherPt, ref near);
    }

    /// <summary>
    /// The status order of the segment from a1 to a2 against the one from b1 to b2 (1 when above or continuing along
    /// it, else −1); near turns true when a1 lies within twice the tolerance of the second one's line, or level with
    /// one of its ends within the tolerance, away from its start: there the answers down the status list need not turn
    /// true once and stay so.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int StatusCompare(SweepPoint a1, SweepPoint a2, SweepPoint b1, SweepPoint b2, ref bool near)
    {
        // The side tests measure distance from the second line, so a short piece split off at a crossing orders right.
        // On the line, a1 is followed by a2 (1 when a2 is on it too), otherwise 1 when above it. A start that is the
        // second one's own start (within the tolerance) is on it, however long that one is: such a start (a crossing's
        // pieces) is ordered by the other ends, as a fan from one point is; a start on the line elsewhere (collinear
        // pieces) is what the answers down the list can disagree with.
        if (!PointsSame(a1, b1))
        {
            double dx = b2.x - b1.x, dy = b2.y - b1.y;
            double cross = dx * (a1.y - b1.y) - dy * (a1.x - b1.x);
            // Segments starting or ending in one column (a drawing grid, or a ring squeezed to a few tolerances wide),
            // upright ones among them, are where the walk can leave the list out of order for a search.
            if (Math.Abs(a1.x - b1.x) < eps || Math.Abs(a1.x - b2.x) < eps) near = true;
            // Clear of the tolerance, the sign alone decides.
            if (cross > ClearOfTolerance) return 1;
            if (cross < -ClearOfTolerance) return -1;
            near = true;
            return StatusCompareNearLine(a1, a2, b1, b2, cross, dx, dy);
        }
        int side = SideOfSegmentLine(a2, b1, b2);
        return side == 0 ? 1 : side;
    }

    // StatusCompare for a start a1 within about the tolerance of the second one's line (cross and (dx, dy) as worked out
    // there). Seldom reached, and kept out of the status search's own code.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int StatusCompareNearLine(SweepPoint a1, SweepPoint a2, SweepPoint b1, SweepPoint b2, double cross, double dx, double dy)
    {
        int side = SideOfSegmentLine(cross, dx, dy);
        if (side != 0) return side;
        // On the line of a nearly upright one but beyond its ends (a piece a float step wide in x, which the sweep reaches
        // a rounding before a start far below or above it in the same column): it lies below or above it.
        side = BeyondInY(a1, b1, b2);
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
        // The search by halves finds the place a walk from the top would stop only where the answers down the list
        // turn true once: with ev's start on the line of a segment it met on the way (collinear pieces) the walk
        // decides.
        after = _statusIndex.Active && FirstBelowBySearch(ev, out int found) ? found : FirstBelowByWalk(ev);
        before = after >= 0 ? _events[after].above : _statusLast;
    }

    private int FirstBelowByWalk(int ev)
    {
        // ev's points read once for the whole walk.
        IntersectEvent[] events = _events;
        SweepPoint a1 = events[ev].pt, a2 = events[ev].otherPt;
        bool near = false;
        for (int here = _statusFirst; here >= 0; here = events[here].below)
            if (Above(a1, a2, ref events[here], ref near)) return here;
        return -1;
    }

    // The first entry (from the top) that ev lies above, or −1, from the status array: the place a walk from the top
    // would stop, for a list in which "ev above" turns true once and stays true. False where ev's start lay near an
    // entry met on the way, where that need not hold.
    private bool FirstBelowBySearch(int ev, out int found)
    {
        StatusIndex index = _statusIndex;
        IntersectEvent[] events = _events;
        SweepPoint a1 = events[ev].pt, a2 = events[ev].otherPt;
        bool near = false;

        // Most starts go in where the last entry left or went in: a ring's next edge where the one before it ended,
        // the second edge from a corner beside the first, the pieces of two segments cut where they crossed where
        // their first pieces left. That place is tried before the search (99 starts in 100 on scribbles).
        int count = index.Count, place = -1;
        int last = Math.Min(index.LastChanged, count);
        if (last < count && !Above(a1, a2, ref events[index.At(last)], ref near))
        {
            if (last + 1 == count || Above(a1, a2, ref events[index.At(last + 1)], ref near)) place = last + 1;
        }
        else if (last == 0 || !Above(a1, a2, ref events[index.At(last - 1)], ref near))
        {
            place = last;
        }

        if (place < 0)
        {
            // By halves.
            ReadOnlySpan<int> entries = index.Entries;
            int lo = 0, hi = count;
            while (lo < hi)
            {
                int mid = (int)((uint)(lo + hi) >> 1);
                if (Above(a1, a2, ref events[entries[mid]], ref near)) hi = mid;
                else lo = mid + 1;
            }
            place = lo;
        }
        found = place < count ? index.At(place) : -1;
        index.Placed(place);
        return !near;
    }

    // The segment from a1 to a2 lies above the active one of here (see StatusCompare).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Above(SweepPoint a1, SweepPoint a2, ref IntersectEvent here, ref bool near) =>
        StatusCompare(a1, a2, here.pt, here.otherPt, ref near) > 0;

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
        // The array has nothing to do while the list is short (most runs: a ring's active list is a few entries long).
        if (_statusIndex.Active || _statusCount > StatusIndex.BuildAt) _statusIndex.Inserted(events, ev, after, _statusFirst, _statusCount);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void StatusRemove(int st)
    {
        if (_statusIndex.Active) _statusIndex.Removing(st, _statusCount);
        IntersectEvent[] events = _events;
        int up = events[st].above, down = events[st].below;
        if (up >= 0) events[up].below = down;
        else _statusFirst = down;
        if (down >= 0) events[down].above = up;
        else _statusLast = up;
        events[st].above = events[st].below = -1;
        _statusCount--;
    }
}
