using System.Runtime.CompilerServices;
using Orbitkin.Engine.Mathematics;
using static Orbitkin.Game.Worlds.Corvex.MathEpsilon;

namespace Orbitkin.Game.Worlds.Corvex;

// The status list: the active segments, topmost first, and finding an arriving segment's place among them.
public partial class Intersecter
{
    // The status list: topmost entry first.
    private int _statusFirst = -1, _statusLast = -1, _statusCount;

    private readonly StatusTree _statusTree = new();

    /// <summary>Status order: 1 when ev1's segment lies above ev2's (or continues along it), else −1.</summary>
    public int StatusCompare(int ev1, int ev2)
    {
        // An active or arriving start event's own points are its segment's ends.
        ref IntersectEvent e1 = ref _events[ev1];
        ref IntersectEvent e2 = ref _events[ev2];
        SweepPoint a1 = e1.pt, a2 = e1.otherPt, b1 = e2.pt, b2 = e2.otherPt;
        // The side tests measure distance from ev2's line, so a short piece split off at a crossing orders right. On
        // the line, a1 is followed by a2 (1 when a2 is on it too), otherwise 1 when above it. A start that is ev2's own
        // start (within the tolerance) is on it, however long ev2 is.
        int side = PointsSame(a1, b1) ? 0 : SideOfSegmentLine(a1, b1, b2);
        if (side != 0) return side;
        side = SideOfSegmentLine(a2, b1, b2);
        return side == 0 ? 1 : side;
    }

    /// <summary>
    /// As <see cref="StatusCompare(int, int)"/>, and near turns true when ev1's start lies within twice the tolerance
    /// of ev2's line away from its start: there the answers down the status list need not turn true once and stay so.
    /// </summary>
    internal int StatusCompare(int ev1, int ev2, ref bool near)
    {
        ref IntersectEvent e1 = ref _events[ev1];
        ref IntersectEvent e2 = ref _events[ev2];
        SweepPoint a1 = e1.pt, b1 = e2.pt, b2 = e2.otherPt;
        // A start on ev2's start (a crossing's pieces) is ordered by the other ends, as a fan from one point is; a start
        // on ev2's line elsewhere (collinear pieces) is what the answers down the list can disagree with. The cross
        // product is the one the side test works out.
        double cross = (b2.x - b1.x) * (a1.y - b1.y) - (b2.y - b1.y) * (a1.x - b1.x);
        if (!(Math.Abs(cross) > 2.0 * eps) && !PointsSame(a1, b1)) near = true;
        return StatusCompare(ev1, ev2);
    }

    /// <summary>
    /// The active segments just above (before) and just below (after) ev's segment: after is the first entry from
    /// the top that ev lies above, before the entry above it; −1 for either when missing.
    /// </summary>
    public void StatusFindSurrounding(int ev, out int before, out int after)
    {
        if (_statusTree.Active)
        {
            // The tree's descent finds the place a walk from the top would stop only where the answers down the list
            // turn true once: with ev's start on the line of a segment it met on the way (collinear pieces) the walk
            // decides.
            after = _statusTree.FirstBelow(this, ev, out bool near);
            if (near) after = FirstBelowByWalk(ev);
        }
        else
        {
            after = FirstBelowByWalk(ev);
        }
        before = after >= 0 ? _events[after].above : _statusLast;
    }

    private int FirstBelowByWalk(int ev)
    {
        for (int here = _statusFirst; here >= 0; here = _events[here].below)
            if (StatusCompare(ev, here) > 0) return here;
        return -1;
    }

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
}
