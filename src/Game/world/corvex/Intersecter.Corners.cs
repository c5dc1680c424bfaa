using System.Runtime.CompilerServices;
using static Orbitkin.Game.Worlds.Corvex.MathEpsilon;

namespace Orbitkin.Game.Worlds.Corvex;

// The opening queue of a run on two rings gathered whole: sorted by the rings' corners, each giving its two events.
public partial class Intersecter
{
    // A run on two simple rings gathers each ring's edges in ring order. Where no edge was left out (no two neighbouring
    // corners within the tolerance), corner k of a ring is where its edge k ends and edge k + 1 begins (the last corner
    // where the first edge begins), and both those events lie exactly at the corner: the gathered events sorted by x are
    // the corners sorted by x, each corner's two events side by side. Queueing them one by one in the order gathered
    // gives an order that depends only on which events lie within the tolerance of each other in x (see QueueSorted:
    // equal x never part a group, and within a group the gathering order decides), not on how events of one x stand in
    // the sorted keys, so half as many keys are sorted and the rings' runs in x (a disc has two) are already in order.

    // The corners' keys, written as the edges are gathered, by corner (the edge ending there): the corner's x (ordered
    // bits) in the high half; in the low half the edge's index times four, plus two where that edge runs forwards (its
    // end at the corner), plus one where the next edge does (its start at the corner). In _keys2.
    private bool _cornersGathered;

    // Rings gathered whole in this run (every edge kept), by their corners; −1 once a ring was not.
    private int _wholeRings;

    // Where the first ring's edges end (the second's begin) and where the second's end, by edge index.
    private int _ringEnd1, _ringEnd2;

    // Before two rings are gathered: their corners are to be noted.
    private void GatherCorners(int edges)
    {
        if (_keys2.Length < _events.Length) _keys2 = new ulong[_events.Length];
        if (_keys.Length < _events.Length) _keys = new ulong[_events.Length];
        _cornersGathered = 2 * edges <= _keys2.Length && edges < 1 << 29;
        _wholeRings = 0;
    }

    // After a ring was gathered, whole or not.
    private void RingGathered(bool whole)
    {
        if (_wholeRings < 0) return;
        if (!whole)
        {
            _wholeRings = -1;
            return;
        }
        if (_wholeRings == 0) _ringEnd1 = _count / 2;
        _ringEnd2 = _count / 2;
        _wholeRings++;
    }

    // Queues the gathered events from the corners of the two rings gathered whole, as QueueSorted would from the events'
    // sorted keys; false (nothing done) when the run's events are not just those.
    private bool QueueByCorners(int n)
    {
        if (!_cornersGathered) return false;
        _cornersGathered = false;
        if (!(_wholeRings == 2 && n == 2 * _ringEnd2))
        {
            GatheredKeysFromRecords(n);
            return false;
        }
        int corners = n / 2;
        ulong[] sorted = SortCorners(_keys2, _keys, corners);
        ulong[] queue = sorted == _keys2 ? _keys : _keys2;
        int end1 = _ringEnd1, end2 = _ringEnd2, at = 0;
        // The x of the first corner of the group (read where the group before it ended).
        double groupX = CornerX(sorted[0]);
        for (int from = 0; from < corners;)
        {
            // A corner's two events have the same x: the corners group as the events would (see QueueSorted).
            int to = GroupEnd(sorted, from, corners, ref groupX, true);
            if (to - from == 1)
            {
                // One corner alone (most often one edge ending where the next starts).
                QueuedAtCorner(sorted[from], end1, end2, out int first, out int second);
                queue[at++] = (ulong)first;
                queue[at++] = (ulong)second;
            }
            else if (to - from == 2 && TwoCornersApart(sorted[from], sorted[from + 1], end1, end2, queue, at))
            {
                at += 4;
            }
            else
            {
                int start = at;
                for (int c = from; c < to; c++)
                {
                    CornerEvents(sorted[c], end1, end2, out int a, out int b);
                    queue[at++] = (ulong)a;
                    queue[at++] = (ulong)b;
                }
                QueueGroup(queue, start, at);
            }
            from = to;
        }
        _waiting = queue;
        _waitingAt = 0;
        _waitingEnd = n;
        return true;
    }

    // A corner's two events in queue order, as one-by-one queueing puts them: the later-gathered one first only when it
    // compares lower (the two lie at the very same point).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void QueuedAtCorner(ulong key, int end1, int end2, out int first, out int second)
    {
        CornerEvents(key, end1, end2, out first, out second);
        if (first > second) (first, second) = (second, first);
        if (CompareAtOnePoint(ref _events[second], ref _events[first]) < 0) (first, second) = (second, first);
    }

    // Two corners of one group (most often where a ring's two sides pass the same x, as a disc's mirrored corners do):
    // where their points are apart, the four events in queue order at queue[at, at + 4) as QueueTwoPoints puts them (the
    // two corners in point order, each corner's two as it alone would have them); false, with nothing written, where
    // they are not.
    private bool TwoCornersApart(ulong key1, ulong key2, int end1, int end2, ulong[] queue, int at)
    {
        QueuedAtCorner(key1, end1, end2, out int a, out int b);
        QueuedAtCorner(key2, end1, end2, out int c, out int d);
        // As there, the corner of the first of the four in the events' sorted keys is taken first (the first corner
        // unless their x are the same), and the other one goes first only where its point orders lower.
        if ((uint)(key1 >> 32) == (uint)(key2 >> 32) && Math.Min(c, d) < Math.Min(a, b)) (a, b, c, d) = (c, d, a, b);
        SweepPoint p = _events[a].pt, q = _events[c].pt;
        if (PointsSame(p, q)) return false;
        if (!(p.x != q.x ? p.x < q.x : p.y < q.y)) (a, b, c, d) = (c, d, a, b);
        queue[at] = (ulong)a;
        queue[at + 1] = (ulong)b;
        queue[at + 2] = (ulong)c;
        queue[at + 3] = (ulong)d;
        return true;
    }

    // The gathered events' keys (see PendReserved), left out while the corners were noted, made from their records for
    // the queue to be sorted from the events after all.
    private void GatheredKeysFromRecords(int n)
    {
        IntersectEvent[] events = _events;
        ulong[] gathered = _gathered;
        for (int i = 0; i < n; i++) gathered[i] = ((ulong)OrderedBits((float)events[i].pt.x) << 32) | (uint)i;
    }

    // The x of a corner's key, as its events have it (a ring corner is a float).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double CornerX(ulong key) => FromOrderedBits((uint)(key >> 32));

    // The two events at a corner: the end (or start) of the edge ending there and the start (or end) of the next edge
    // of its ring, the ring's first after its last.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CornerEvents(ulong key, int end1, int end2, out int a, out int b)
    {
        uint low = (uint)key;
        int edge = (int)(low >> 2), next = edge + 1;
        if (next == end1) next = 0;
        else if (next == end2) next = end1;
        a = 2 * edge + (int)((low >> 1) & 1);
        b = 2 * next + 1 - (int)(low & 1);
    }

    // Sorts the corners' keys keys[0, corners) by their high halves (the order of equal ones does not matter), in keys or
    // in other (the one returned), the other one used up: from the runs they come in where there are few (each already
    // in order, or in reverse), else from scratch.
    private ulong[] SortCorners(ulong[] keys, ulong[] other, int corners)
    {
        const int MaxRuns = 16;
        Span<int> bounds = stackalloc int[MaxRuns + 1];
        int runs = 0;
        for (int at = 0; at < corners;)
        {
            if (runs == MaxRuns) return SortCornersFromScratch(keys, other, corners);
            int end = at + 1, direction = 0;
            uint last = (uint)(keys[at] >> 32);
            for (; end < corners; end++)
            {
                uint x = (uint)(keys[end] >> 32);
                int d = x > last ? 1 : x < last ? -1 : 0;
                if (d != 0 && d != direction)
                {
                    if (direction != 0) break;
                    direction = d;
                }
                last = x;
            }
            if (direction < 0) keys.AsSpan(at, end - at).Reverse();
            bounds[runs++] = at;
            at = end;
        }
        bounds[runs] = corners;
        return MergeRuns(keys, other, bounds, runs, corners);
    }

    // The corners' keys sorted as SortedKeys sorts event keys, for rings whose corners come in many runs.
    private ulong[] SortCornersFromScratch(ulong[] keys, ulong[] other, int corners)
    {
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
        bool nan = false;
        for (int i = 0; i < corners; i++)
        {
            float x = FromOrderedBits((uint)(keys[i] >> 32));
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            nan |= float.IsNaN(x);
        }
        return SortKeys(keys, other, corners, minX, maxX, nan);
    }
}
