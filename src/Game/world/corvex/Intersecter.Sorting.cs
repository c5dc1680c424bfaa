using System.Runtime.CompilerServices;
using Orbitkin.Engine.Mathematics;
using static Orbitkin.Game.Worlds.Corvex.MathEpsilon;

namespace Orbitkin.Game.Worlds.Corvex;

// The opening queue: the run's input gathered and queued in one go, sorted by x from the shapes' own orders, from the runs
// their rings come in, or from scratch (two rings gathered whole: from their corners, see Intersecter.Corners.cs).
public partial class Intersecter
{
    // Queueing every input event one by one walks the queue from its head each time: quadratic in the number of
    // segments before the sweep even starts. The input is gathered instead and queued at the start of the run, with
    // the order one-by-one queueing gives. Events whose x lie at least the tolerance apart compare by x alone, so
    // after a sort by x the events fall into groups (each next x within the tolerance of the one before) that keep
    // their order against one another, and only within a group does one-by-one queueing have anything to decide:
    // there each event, in the order it was gathered, goes before the first of the group's queued events it compares
    // lower than, and after them all when there is none.

    private ulong[] _keys = Array.Empty<ulong>(), _keys2 = Array.Empty<ulong>();

    // The gathered events' keys (see SortedKeys), written as they are gathered, by event index.
    private ulong[] _gathered = Array.Empty<ulong>();
    private int[] _counts = Array.Empty<int>();
    private int _pendingCount;

    // Room for the records of count more gathered segments.
    private void ReservePending(int count)
    {
        Reserve(2 * count);
        if (_gathered.Length < _events.Length) Array.Resize(ref _gathered, _events.Length);
    }

    // Gathers the two events of seg (from a to b) for the run's opening queueing, start first, with room reserved. The
    // pair is written in one go, each record linked to the other as it is filled. Their keys are left out where the run's
    // rings are gathered by their corners (see GatheredKeysFromRecords).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PendReserved(Segment seg, SweepPoint a, SweepPoint b, bool primary, bool keys = true)
    {
        int start = _count, end = start + 1;
        _count += 2;
        IntersectEvent[] events = _events;
        // Gathered events are queued at the start of the run, as waiting ones (see QueueSorted).
        Write(ref events[start], true, a, b, seg, primary, end, Waiting);
        NoteIfUpright(start);
        Write(ref events[end], false, b, a, null!, primary, start, Waiting);
        if (keys)
        {
            _gathered[start] = ((ulong)OrderedBits((float)a.x) << 32) | (uint)start;
            _gathered[end] = ((ulong)OrderedBits((float)b.x) << 32) | (uint)end;
        }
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
        if (QueueByCorners(n)) return;
        QueueSorted(KeysFromOrders(n) ?? KeysFromRuns(n) ?? SortedKeys(n), n);
    }

    // So few gathered events are sorted by insertion.
    private const int SmallSortUpTo = 32;

    // The keys of the gathered events sorted from scratch.
    private ulong[] SortedKeys(int n)
    {
        IntersectEvent[] events = _events;
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
        bool nan = false;
        for (int i = 0; i < n; i++)
        {
            float x = (float)events[i].pt.x;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            nan |= float.IsNaN(x);
            _keys[i] = ((ulong)OrderedBits(x) << 32) | (uint)i;
        }
        return SortKeys(_keys, _keys2, n, minX, maxX, nan);
    }

    // Sorts keys[0, n), whose high halves hold the ordered bits of x values from minX to maxX (nan: some are NaN), in keys
    // or in other (the one returned), the other one used up.
    private ulong[] SortKeys(ulong[] keys, ulong[] other, int n, float minX, float maxX, bool nan)
    {
        double range = (double)maxX - minX;
        if (n <= SmallSortUpTo)
        {
            // The keys are all different (the low half is the index), so sorting the whole keys sorts by x keeping the
            // gathering order among equal x, as the radix sort does, without its counting tables.
            InsertionSort(keys, 0, n);
            return keys;
        }
        return n < 64 || nan || !(range > 0) || double.IsInfinity(range)
            ? SortByHighHalf(keys, other, n)
            : SortByBuckets(keys, other, n, minX, range);
    }

    // The keys of a combine pass's gathered events sorted from its two shapes' event orders, or null without them:
    // each shape's keys come in the order its own pass handled them, which is x order but for events within the
    // tolerance of each other, put right by a short insertion sort (in the order's own array), and the two runs are
    // merged, the second shape's events named after the first's. The same sorted keys as sorting from scratch (the
    // keys are all different), in about one pass.
    // A shape gathered as a ring instead (a run with one shape taken as simple) has its keys sorted from its runs.
    private ulong[]? KeysFromOrders(int n)
    {
        ulong[]? keys1 = _order1.keys, keys2 = _order2.keys;
        if (keys1 == null && keys2 == null) return null;
        int n1 = keys1 != null ? _order1.count : n - _order2.count, n2 = n - n1;
        if (n1 < 0 || n2 < 0 || (keys2 != null && n2 != _order2.count) || (n1 & 1) != 0) return null;
        ulong[] merged = _keys2;
        // The second shape's segments are gathered after the first's n1 / 2, so the names its own pass gave its events
        // move up by n1; the gathered keys of a ring already name them by their place.
        ulong shift1 = 0, shift2 = (ulong)n1;
        if (keys1 != null) SortNearlySorted(keys1, 0, n1);
        if (keys2 != null) SortNearlySorted(keys2, 0, n2);
        if (keys1 == null || keys2 == null)
        {
            // The gathered keys themselves serve as the spare array once laid out by runs.
            ulong[]? ring = keys1 == null ? KeysFromRuns(0, n1 / 2, _keys, _gathered) : KeysFromRuns(n1 / 2, n / 2, _keys, _gathered);
            if (ring == null) return null;
            if (keys1 == null) (keys1, shift1) = (ring, 0);
            else (keys2, shift2) = (ring, 0);
        }
        int a = 0, b = 0, m = 0;
        while (a < n1 && b < n2)
        {
            ulong k1 = keys1[a] + shift1, k2 = keys2![b] + shift2;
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
        while (a < n1) merged[m++] = keys1[a++] + shift1;
        while (b < n2) merged[m++] = keys2![b++] + shift2;
        return merged;
    }

    // The keys of the gathered events sorted from the runs they come in, or null when there are many: a ring's stretches
    // that move one way in x (a disc has two) give runs of segments whose starts move that way, and each run's events,
    // laid out forwards or backwards, are in x order but here and there. Each run is put right by a short insertion
    // sort and the runs are merged: the same sorted keys as sorting from scratch, in a few passes.
    private ulong[]? KeysFromRuns(int n) => n < 64 || (n & 1) != 0 ? null : KeysFromRuns(0, n / 2, _keys, _keys2);

    // The keys of the gathered segments firstSeg to endSeg (events 2·firstSeg on) sorted from their runs, in keys or in
    // other (the one returned, from its start), the other one used up; null when there are many runs.
    private ulong[]? KeysFromRuns(int firstSeg, int endSeg, ulong[] keys, ulong[] other)
    {
        const int MaxRuns = 16;
        // The gathered events come in pairs, start then end of one segment.
        int n = 2 * (endSeg - firstSeg);
        if (n == 0) return keys;
        // Their keys as gathered: the high halves order as the x values do.
        ulong[] gathered = _gathered;
        Span<int> runStart = stackalloc int[MaxRuns + 1];
        Span<bool> runDown = stackalloc bool[MaxRuns];
        int runs = 0, direction = 0;
        uint last = (uint)(gathered[2 * firstSeg] >> 32);
        runStart[0] = firstSeg;
        for (int seg = firstSeg + 1; seg < endSeg; seg++)
        {
            uint x = (uint)(gathered[2 * seg] >> 32);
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
        runStart[++runs] = endSeg;

        Span<int> bounds = stackalloc int[MaxRuns + 1];
        for (int r = 0, at = 0; r < runs; r++)
        {
            int from = runStart[r], to = runStart[r + 1];
            bounds[r] = at;
            for (int k = 0; k < to - from; k++)
            {
                int seg = runDown[r] ? to - 1 - k : from + k;
                keys[at++] = gathered[2 * seg];
                keys[at++] = gathered[2 * seg + 1];
            }
            SortNearlySorted(keys, bounds[r], at);
        }
        bounds[runs] = n;
        return MergeRuns(keys, other, bounds, runs, n);
    }

    // Merges the sorted runs keys[bounds[r], bounds[r + 1]) (r below runs; bounds[runs] is n) into one, in keys or in other
    // (the one returned), the other one used up; bounds is used up too.
    private static ulong[] MergeRuns(ulong[] keys, ulong[] other, Span<int> bounds, int runs, int n)
    {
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
        IntersectEvent[] events = _events;
        // The x of the first event of the group (read where the group before it ended).
        double groupX = n > 0 ? events[(int)(uint)keys[0]].pt.x : 0;
        for (int from = 0; from < n;)
        {
            int to = GroupEnd(keys, from, n, ref groupX, false);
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

    // Where the group of sorted keys starting at from ends: it runs on while each next x (as the sweep has it) lies within
    // the tolerance of the one before, or rounds to the same float (the keys' order alone does not order those). groupX
    // is the x of its first key, and on return that of the next group's. The keys are the events' (their x read from
    // the records) or, with corners, the rings' corners' (their x in the key).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int GroupEnd(ulong[] keys, int from, int n, ref double groupX, bool corners)
    {
        int to = from + 1;
        double x = groupX;
        while (to < n)
        {
            double next = corners ? CornerX(keys[to]) : _events[(int)(uint)keys[to]].pt.x;
            if (Math.Abs(next - x) >= eps && (uint)(keys[to] >> 32) != (uint)(keys[to - 1] >> 32))
            {
                groupX = next;
                break;
            }
            x = next;
            to++;
        }
        return to;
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
        SweepPoint p = events[g0].pt;
        // The one event besides g0 at exactly p, and the two elsewhere, at exactly one point q apart from p.
        int mate, o1, o2;
        if (Exactly(events[g1].pt, p)) (mate, o1, o2) = (g1, g2, g3);
        else if (Exactly(events[g2].pt, p)) (mate, o1, o2) = (g2, g1, g3);
        else if (Exactly(events[g3].pt, p)) (mate, o1, o2) = (g3, g1, g2);
        else return false;
        SweepPoint q = events[o1].pt;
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

        static bool Exactly(SweepPoint u, SweepPoint v) => u.x == v.x && u.y == v.y;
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
}
