using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orbitkin.Engine.Mathematics;
using static Orbitkin.Game.Worlds.Corvex.MathEpsilon;

namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// Joins selected segments end to end into closed rings. Points where two collinear pieces meet are dropped
/// at every joint, chains that never close are discarded, and rings come out in the order they closed,
/// in the direction they were grown (no orientation is imposed).
/// </summary>
/// <remarks>
/// A segment end meets a chain end where their stored points are the same, or, where they match no end so and one of
/// the two was worked out off its stored point (a crossing), where the points the sweep worked out for them are: pieces
/// that meet at one crossing may store it rounded to floats a step apart (found from different pairs of edges), and a
/// ring through that point twice would otherwise be left open.
///
/// A segment joins the first open chains (in the order they were opened) that have an end at one of its points,
/// at most two. While many chains are open (over 32) their ends are kept in a grid of cells 64 tolerances wide, so a
/// segment looks at the few chains ending near it instead of at every open chain; of the chains it looks at, one test
/// of their ends' stored x leaves out those that could meet it neither way. The chains themselves are double-ended and
/// reversible in place, so growing at the head, reversing and joining cost no walk over the points; a chain closed or
/// joined into another leaves the open ones by its slot and is opened again for a later segment, or by the thread's
/// next chaining, with its array.
/// </remarks>
public static class SegmentChainer
{
    /// <summary>Chains the segments, in input order, into closed rings.</summary>
    public static List<List<Vector2>> ConvertToRegions(List<Segment> segments) => ConvertToRegions(segments, out _);

    /// <summary>Chains the segments, in input order, into closed rings; closed says whether every chain closed.</summary>
    public static List<List<Vector2>> ConvertToRegions(List<Segment> segments, out bool closed)
    {
        Chaining chaining = Take(out List<List<Vector2>> regions);
        foreach (Segment seg in CollectionsMarshal.AsSpan(segments))
        {
            // Most segments have no end worked out off its stored point: the only look at that is the one test.
            bool loose = seg.EverLoose;
            chaining.Add(seg.start, seg.end, seg.StartAt, seg.EndAt, loose && seg.StartLoose, loose && seg.EndLoose);
        }
        closed = Done(chaining);
        return regions;
    }

    /// <summary>As <see cref="ConvertToRegions(List{Segment}, out bool)"/> for the segments as pieces (<see cref="Piece.Of"/>).</summary>
    internal static List<List<Vector2>> ConvertToRegions(ReadOnlySpan<Piece> pieces, out bool closed)
    {
        Chaining chaining = Take(out List<List<Vector2>> regions);
        foreach (ref readonly Piece p in pieces) chaining.Add(p.start, p.end, p.startAt, p.endAt, p.startLoose, p.endLoose);
        closed = Done(chaining);
        return regions;
    }

    // The thread's last chaining, with its chains and their arrays, taken while this one runs, begun.
    private static Chaining Take(out List<List<Vector2>> regions)
    {
        Chaining chaining = t_spare ?? new Chaining();
        t_spare = null;
        regions = chaining.Begin();
        return chaining;
    }

    // Ends the chaining and keeps it for the thread's next; whether every chain closed.
    private static bool Done(Chaining chaining)
    {
        bool closed = chaining.OpenCount == 0;
        chaining.End();
        t_spare = chaining;
        return closed;
    }

    /// <summary>
    /// What the chainer reads of a segment: its stored ends, and its ends as the sweep worked them out, each saying
    /// whether it was worked out off its stored point. Taken while the segment is at hand, a run of them is read in order
    /// instead of from segments scattered in memory.
    /// </summary>
    internal readonly struct Piece
    {
        public readonly Vector2 start, end;
        public readonly SweepPoint startAt, endAt;
        public readonly bool startLoose, endLoose;
        // A kept segment's shape is inside on its upper side (else on its lower: a selection keeps one side).
        public readonly bool upper;

        private Piece(Segment seg, bool loose)
        {
            start = seg.start;
            end = seg.end;
            upper = seg.myFill.above == true;
            startAt = seg.StartAt;
            endAt = seg.EndAt;
            // Most segments have no end worked out off its stored point: the only look at that is the one test.
            startLoose = loose && seg.StartLoose;
            endLoose = loose && seg.EndLoose;
        }

        /// <summary>The segment as the chainer reads it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Piece Of(Segment seg) => new(seg, seg.EverLoose);
    }

    // A chaining done with, kept for the thread's next one (most chainings are small and many).
    [ThreadStatic] private static Chaining? t_spare;

    /// <summary>
    /// One chaining: the open chains, the grid of their ends and the rings closed so far. The steps every segment takes
    /// are inlined into <see cref="Add"/>, and it into the loop over the segments.
    /// </summary>
    private sealed class Chaining
    {
        private List<List<Vector2>> regions = null!;
        // Few open chains are simply all looked at; the grid is kept only while there are many.
        private readonly List<Chain> _open = new();
        // Chains closed or joined into another, to be opened again.
        private readonly Stack<Chain> _closed = new();
        private readonly EndGrid _ends;
        private List<Chain>? _candidates;
        private long _opened;
        // How many open chain ends were worked out off their stored points.
        private int _looseEnds;
        // The furthest any end worked out so far lies off its stored point, on either axis.
        private double _reach;

        public Chaining() => _ends = new EndGrid(_open);
        public int OpenCount => _open.Count;

        // Chains kept for the next chaining, at most (each with an array of up to a few hundred points).
        private const int KeptChains = 64;

        /// <summary>Starts a chaining: the list the rings closed go in.</summary>
        public List<List<Vector2>> Begin()
        {
            _opened = 0;
            _looseEnds = 0;
            _reach = 0;
            return regions = new List<List<Vector2>>();
        }

        /// <summary>Ends the chaining: the chains left open are kept with the closed ones for the next.</summary>
        public void End()
        {
            _ends.Clear();
            foreach (Chain chain in _open) Keep(chain);
            _open.Clear();
            regions = null!;
        }

        // A chain done with, kept to be opened again (a borrowed array goes back to the pool at once).
        private void Keep(Chain chain)
        {
            if (chain.points.Borrowed) chain.points.Release();
            if (_closed.Count < KeptChains) _closed.Push(chain);
        }

        /// <summary>
        /// The segment from pt1 to pt2, worked out at at1 and at2, whose start and end loose1 and loose2 say were worked
        /// out off their stored points: a new chain, or grown onto the chain it touches, or joining two.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(Vector2 pt1, Vector2 pt2, SweepPoint at1, SweepPoint at2, bool loose1, bool loose2)
        {
            // A segment whose ends rounded to one point joins nothing.
            if (PointsSame(pt1, pt2)) return;
            FindMatches(pt1, pt2, at1, at2, loose1, loose2, out Chain? first, out int firstMatch, out Chain? second, out int secondMatch);
            if (first == null) Open(pt1, pt2, at1, at2, loose1, loose2);
            else if (second == null) Grow(first, firstMatch, pt1, pt2, at1, at2, loose1, loose2);
            else Join(first, firstMatch < 2, second, secondMatch < 2);
        }

        // The first two open chains, in opening order, with an end at either point, each with how it matched (see
        // MatchOf); null for none.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void FindMatches(Vector2 pt1, Vector2 pt2, SweepPoint at1, SweepPoint at2, bool loose1, bool loose2, out Chain? first, out int firstMatch, out Chain? second, out int secondMatch)
        {
            List<Chain> look = _open;
            if (_ends.Active)
            {
                _candidates ??= new List<Chain>(8);
                _candidates.Clear();
                _ends.Collect(pt1, _candidates);
                _ends.Collect(pt2, _candidates);
                look = _candidates;
            }
            first = second = null;
            firstMatch = secondMatch = 0;
            // Where an end was worked out off its stored point (a crossing; a ring's own corners are not), the points as
            // worked out may meet where the stored points do not.
            bool loose = loose1 || loose2 || _looseEnds > 0;
            if (loose1) _reach = Math.Max(_reach, Reach(at1, pt1));
            if (loose2) _reach = Math.Max(_reach, Reach(at2, pt2));
            // Two points the same, stored or as worked out, lie no further apart in x stored than the tolerance and how
            // far each one's worked-out point lies off its stored point (at most _reach); the tolerance counts twice,
            // which more than covers the roundings of the tests and the sums. Most open chains end nowhere near the
            // segment: that one look at their ends' stored x leaves them out.
            double within = 2 * eps + 2 * _reach * (1 + 1e-6);
            foreach (Chain c in CollectionsMarshal.AsSpan(look))
            {
                Vector2 head = c.points.First, tail = c.points.Last;
                float h1 = MathF.Abs(head.x - pt1.x), h2 = MathF.Abs(head.x - pt2.x);
                float t1 = MathF.Abs(tail.x - pt1.x), t2 = MathF.Abs(tail.x - pt2.x);
                if (h1 > within && h2 > within && t1 > within && t2 > within) continue;
                int match = MatchOf(head, tail, h1, h2, t1, t2, pt1, pt2);
                if (match < 0 && loose) match = LooseMatchOf(c, at1, loose1, at2, loose2);
                if (match < 0) continue;
                if (first == null || c.order < first.order)
                {
                    (second, secondMatch) = (first, firstMatch);
                    (first, firstMatch) = (c, match);
                }
                else if (c != first && (second == null || c.order < second.order))
                {
                    (second, secondMatch) = (c, match);
                }
            }
        }

        // Which end of the chain lies on which of the segment's points (the same points, by PointsSame: the x distances
        // h1 to t2 as it works them out, then y), tried head before tail and the start before the end: 0 head on pt1, 1
        // head on pt2, 2 tail on pt1, 3 tail on pt2; −1 when neither end does.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int MatchOf(Vector2 head, Vector2 tail, float h1, float h2, float t1, float t2, Vector2 pt1, Vector2 pt2)
        {
            if (h1 < eps && PointsSameY(head, pt1)) return 0;
            if (h2 < eps && PointsSameY(head, pt2)) return 1;
            if (t1 < eps && PointsSameY(tail, pt1)) return 2;
            if (t2 < eps && PointsSameY(tail, pt2)) return 3;
            return -1;
        }

        // MatchOf by the points as the sweep worked them out (the segment's at1 and at2, loose1 and loose2 saying which
        // were worked out off their stored points), for ends of which one was worked out off its stored point.
        private static int LooseMatchOf(Chain c, SweepPoint at1, bool loose1, SweepPoint at2, bool loose2)
        {
            SweepPoint headAt = c.HeadAt, tailAt = c.TailAt;
            if ((c.headLoose || loose1) && PointsSame(headAt, at1)) return 0;
            if ((c.headLoose || loose2) && PointsSame(headAt, at2)) return 1;
            if ((c.tailLoose || loose1) && PointsSame(tailAt, at1)) return 2;
            if ((c.tailLoose || loose2) && PointsSame(tailAt, at2)) return 3;
            return -1;
        }

        // A segment that touches nothing: a new chain.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Open(Vector2 pt1, Vector2 pt2, SweepPoint at1, SweepPoint at2, bool loose1, bool loose2)
        {
            Chain chain;
            if (_closed.Count > 0)
            {
                chain = _closed.Pop();
                chain.Reopen(_opened++);
            }
            else
            {
                chain = new Chain { order = _opened++ };
            }
            if (loose1 || loose2)
            {
                if (loose1) chain.LooseHead(at1);
                if (loose2) chain.LooseTail(at2);
                _looseEnds += Loose(loose1) + Loose(loose2);
            }
            chain.points.AddLast(pt1);
            chain.points.AddLast(pt2);
            chain.slot = _open.Count;
            _open.Add(chain);
            _ends.Add(chain);
        }

        // A segment that touches one chain: the chain grows by its other point, or closes into a ring.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Grow(Chain chain, int match, Vector2 pt1, Vector2 pt2, SweepPoint at1, SweepPoint at2, bool loose1, bool loose2)
        {
            bool atHead = match < 2, onPt1 = (match & 1) == 0;
            bool loose = onPt1 ? loose2 : loose1;
            // The count of loose ends changes only where the new point or the chain's ends are loose.
            bool counted = loose || _looseEnds != 0;
            int before = Loose(chain.headLoose) + Loose(chain.tailLoose);
            bool open = GrowChain(chain, atHead, onPt1 ? pt2 : pt1, onPt1 ? at2 : at1, loose, regions);
            if (counted) _looseEnds += (open ? Loose(chain.headLoose) + Loose(chain.tailLoose) : 0) - before;
            if (open)
            {
                if (_ends.Active) _ends.Refresh(chain);
            }
            else
            {
                _ends.Remove(chain);
                Close(chain);
            }
        }

        // A segment that touches two chains, f first (in opening order) and s: they join into one. The shorter one is
        // reversed where both meet it at the same kind of end.
        private void Join(Chain f, bool fAtHead, Chain s, bool sAtHead)
        {
            _ends.Remove(f);
            _ends.Remove(s);
            // The joined chain keeps the place of the one appended to; Append puts it back in the grid.
            bool reverseF = f.points.Count < s.points.Count;
            if (fAtHead && sAtHead)
            {
                if (reverseF)
                {
                    f.Reverse();
                    Append(f, s);
                }
                else
                {
                    s.Reverse();
                    Append(s, f);
                }
            }
            else if (fAtHead)
            {
                Append(s, f);
            }
            else if (sAtHead)
            {
                Append(f, s);
            }
            else if (reverseF)
            {
                f.Reverse();
                Append(s, f);
            }
            else
            {
                s.Reverse();
                Append(f, s);
            }
        }

        // Appends chain 2 to chain 1, dropping the joint points where the pieces run straight on; chain 1 stays
        // open with the joined points, chain 2 is gone.
        private void Append(Chain chain1, Chain chain2)
        {
            // chain1's tail and chain2's head become inner points.
            _looseEnds -= Loose(chain1.tailLoose) + Loose(chain2.headLoose);
            ref PointRun a = ref chain1.points, b = ref chain2.points;
            Vector2 tail = a.Last, tail2 = a[a.Count - 2];
            Vector2 head = b.First, head2 = b[1];
            if (PointsCollinearAtJoint(tail2, tail, head))
            {
                a.RemoveLast();
                tail = tail2;
            }
            if (PointsCollinearAtJoint(tail, head, head2)) b.RemoveFirst();
            PointRun.Concat(ref a, ref b);
            chain1.TailOf(chain2);
            Close(chain2);
            _ends.Add(chain1);
        }

        // Takes a chain out of the open ones: the last open chain takes its slot (their order is kept in their stamps).
        private void Close(Chain chain)
        {
            int last = _open.Count - 1;
            Chain moved = _open[last];
            _open[chain.slot] = moved;
            moved.slot = chain.slot;
            _open.RemoveAt(last);
            Keep(chain);
        }
    }

    private static int Loose(bool loose) => loose ? 1 : 0;

    // How far a point as worked out lies off its stored point, on the further axis.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Reach(SweepPoint at, Vector2 stored) => Math.Max(Math.Abs(at.x - stored.x), Math.Abs(at.y - stored.y));

    /// <summary>
    /// Grows the chain by pt, worked out at at (loose: off pt), at its head or tail; false when that closed it into a ring
    /// (or nothing).
    /// </summary>
    private static bool GrowChain(Chain chain, bool addToHead, Vector2 pt, SweepPoint at, bool loose, List<List<Vector2>> regions)
    {
        ref PointRun run = ref chain.points;
        int n = run.Count;
        Vector2 grow = addToHead ? run.First : run.Last;
        Vector2 grow2 = addToHead ? run[1] : run[n - 2];
        Vector2 oppo = addToHead ? run.Last : run.First;

        // The chain end runs straight on into the new point: drop the end.
        bool dropped = false;
        Vector2 droppedEnd = grow;
        if (PointsCollinearAtJoint(grow2, grow, pt))
        {
            if (addToHead) run.RemoveFirst();
            else run.RemoveLast();
            grow = grow2;
            dropped = true;
        }

        if (PointsSame(oppo, pt) || ((loose || (addToHead ? chain.tailLoose : chain.headLoose))
            && PointsSame(addToHead ? chain.TailAt : chain.HeadAt, at)))
        {
            CloseRing(ref run, addToHead, dropped, n, droppedEnd, oppo, grow, regions);
            return false;
        }

        if (addToHead)
        {
            run.AddFirst(pt);
            if (loose) chain.LooseHead(at);
            else chain.headLoose = false;
        }
        else
        {
            run.AddLast(pt);
            if (loose) chain.LooseTail(at);
            else chain.tailLoose = false;
        }
        return true;
    }

    // The new point is the chain's other end: the ring closes (kept out of line, as most segments do not close one). n is
    // the chain's length before the growing end (droppedEnd) was dropped, where dropped says it was; grow is the end the
    // new point joins now, oppo the other end.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CloseRing(ref PointRun run, bool addToHead, bool dropped, int n, Vector2 droppedEnd, Vector2 oppo, Vector2 grow, List<List<Vector2>> regions)
    {
        // The point next to the other end, as the chain was before the end was dropped.
        Vector2 oppo2 = dropped && n == 2 ? droppedEnd : addToHead ? run[dropped ? n - 3 : n - 2] : run[1];
        if (PointsCollinearAtJoint(oppo2, oppo, grow))
        {
            if (addToHead) run.RemoveLast();
            else run.RemoveFirst();
        }
        // A ring folded onto itself (fewer than three points) encloses nothing.
        if (run.Count >= 3) regions.Add(run.ToList());
    }

    /// <summary>
    /// An open chain, when it was opened (its place among the open chains) and its ends as the sweep worked them out. A
    /// chain closed or joined into another is opened again for a later segment, its array kept.
    /// </summary>
    private sealed class Chain
    {
        public long order;
        public PointRun points = PointRun.Empty();
        // An end worked out off its stored point is loose, and then kept as worked out.
        public bool headLoose, tailLoose;
        // Where the chain is in the list of open chains.
        public int slot;
        // While an end is loose: the end as worked out.
        private SweepPoint _headAt, _tailAt;
        public long headKey, tailKey;

        public SweepPoint HeadAt => headLoose ? _headAt : SweepPoint.Of(points.First);

        public SweepPoint TailAt => tailLoose ? _tailAt : SweepPoint.Of(points.Last);

        /// <summary>Opened again, empty and firm, with the given place among the open chains.</summary>
        public void Reopen(long order)
        {
            this.order = order;
            points.Clear();
            headLoose = tailLoose = false;
        }

        /// <summary>The head was worked out at at, off its stored point.</summary>
        public void LooseHead(SweepPoint at)
        {
            headLoose = true;
            _headAt = at;
        }

        /// <summary>The tail was worked out at at, off its stored point.</summary>
        public void LooseTail(SweepPoint at)
        {
            tailLoose = true;
            _tailAt = at;
        }

        /// <summary>The tail becomes the other chain's (its points already appended).</summary>
        public void TailOf(Chain other)
        {
            tailLoose = other.tailLoose;
            _tailAt = other._tailAt;
        }

        public void Reverse()
        {
            points.Reverse();
            (headLoose, tailLoose) = (tailLoose, headLoose);
            (_headAt, _tailAt) = (_tailAt, _headAt);
        }
    }

    /// <summary>
    /// A double-ended run of points that reverses in place, kept inside its chain. A long run keeps its points in arrays
    /// lent by the shared pool (a ring's chains grow to its length, doubling as they go): hand them back with
    /// <see cref="Release"/> once the run is done with.
    /// </summary>
    private struct PointRun
    {
        // Runs this long and longer borrow their arrays.
        private const int PooledFrom = 256;

        private Vector2[] _items;
        private bool _pooled;
        private int _start, _count;
        private bool _reversed;
        // The two ends, kept at hand: every segment looks at the ends of the open chains.
        private Vector2 _first, _last;

        public static PointRun Empty() => new() { _items = Array.Empty<Vector2>() };

        public readonly int Count => _count;

        public readonly bool Borrowed => _pooled;

        public readonly Vector2 First => _first;

        public readonly Vector2 Last => _last;

        public readonly Vector2 this[int i] => _items[Physical(i)];

        private readonly int Physical(int i) => (_start + (_reversed ? _count - 1 - i : i)) & (_items.Length - 1);

        public void Reverse()
        {
            _reversed = !_reversed;
            (_first, _last) = (_last, _first);
        }

        public void AddLast(Vector2 p)
        {
            Grow();
            if (_reversed) PushFront(p);
            else PushBack(p);
            _last = p;
            if (_count == 1) _first = p;
        }

        public void AddFirst(Vector2 p)
        {
            Grow();
            if (_reversed) PushBack(p);
            else PushFront(p);
            _first = p;
            if (_count == 1) _last = p;
        }

        public void RemoveFirst()
        {
            if (!_reversed) _start = (_start + 1) & (_items.Length - 1);
            _count--;
            if (_count > 0) _first = this[0];
        }

        public void RemoveLast()
        {
            if (_reversed) _start = (_start + 1) & (_items.Length - 1);
            _count--;
            if (_count > 0) _last = this[_count - 1];
        }

        /// <summary>a becomes a followed by b, built in whichever of the two is longer; b is left with the other array.</summary>
        public static void Concat(ref PointRun a, ref PointRun b)
        {
            if (a._count >= b._count)
            {
                for (int i = 0; i < b._count; i++) a.AddLast(b[i]);
                return;
            }
            for (int i = a._count - 1; i >= 0; i--) b.AddFirst(a[i]);
            (a, b) = (b, a);
        }

        /// <summary>Empties the run, keeping its array.</summary>
        public void Clear()
        {
            _start = _count = 0;
            _reversed = false;
        }

        /// <summary>Hands a borrowed array back, leaving the run empty.</summary>
        public void Release()
        {
            if (_pooled) ArrayPool<Vector2>.Shared.Return(_items);
            _pooled = false;
            _items = Array.Empty<Vector2>();
            _count = 0;
        }

        public readonly List<Vector2> ToList()
        {
            var list = new List<Vector2>(_count);
            CollectionsMarshal.SetCount(list, _count);
            Span<Vector2> to = CollectionsMarshal.AsSpan(list);
            CopyInStoredOrder(to);
            if (_reversed) to.Reverse();
            return list;
        }

        // The points from _start on as stored (wrapping round the array's end), whatever the direction.
        private readonly void CopyInStoredOrder(Span<Vector2> to)
        {
            int first = Math.Min(_count, _items.Length - _start);
            _items.AsSpan(_start, first).CopyTo(to);
            _items.AsSpan(0, _count - first).CopyTo(to[first..]);
        }

        private void PushBack(Vector2 p)
        {
            _items[(_start + _count) & (_items.Length - 1)] = p;
            _count++;
        }

        private void PushFront(Vector2 p)
        {
            _start = (_start - 1) & (_items.Length - 1);
            _items[_start] = p;
            _count++;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Grow()
        {
            if (_count == _items.Length) Enlarge();
        }

        // Kept out of line: every add checks for room, few need more, and each inlined copy of this would lengthen the
        // chainer's loop.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Enlarge()
        {
            int size = Math.Max(4, _items.Length * 2);
            Vector2[]? bigger = null;
            if (size >= PooledFrom)
            {
                bigger = ArrayPool<Vector2>.Shared.Rent(size);
                // The points wrap round by a mask of the length, which must be a power of two.
                if (!System.Numerics.BitOperations.IsPow2(bigger.Length))
                {
                    ArrayPool<Vector2>.Shared.Return(bigger);
                    bigger = null;
                }
            }
            bool pooled = bigger != null;
            bigger ??= new Vector2[size];
            CopyInStoredOrder(bigger);
            if (_pooled) ArrayPool<Vector2>.Shared.Return(_items);
            _items = bigger;
            _pooled = pooled;
            _start = 0;
        }
    }

    /// <summary>
    /// The open chains by the cells their ends lie in. Cells are 64 tolerances wide, so the points within the tolerance
    /// of a point nearly always share its cell, and at most two cells on each axis hold them. Cells are hashed into
    /// one key; two cells that share a key only bring extra chains, which the caller's own test leaves out.
    /// </summary>
    private sealed class EndGrid
    {
        private const int BuildAt = 32, DropAt = 8;
        private static readonly double Cell = 64.0 * eps, Reach = eps * 3.001;
        // Made when the grid first holds chains (most chainings never have many open).
        private Dictionary<long, List<Chain>> _cells = null!;
        private Stack<List<Chain>> _spare = null!;
        private readonly List<Chain> _open;

        public EndGrid(List<Chain> open) => _open = open;

        /// <summary>The grid holds the open chains (there are many); otherwise it is empty and unused.</summary>
        public bool Active { get; private set; }

        /// <summary>Enters a chain just opened or joined (already in the open list).</summary>
        public void Add(Chain chain)
        {
            if (Active) Enter(chain);
            else if (_open.Count > BuildAt)
            {
                Active = true;
                _cells ??= new Dictionary<long, List<Chain>>();
                _spare ??= new Stack<List<Chain>>();
                foreach (Chain c in _open) Enter(c);
            }
        }

        private void Enter(Chain chain)
        {
            chain.headKey = Key(chain.points.First);
            chain.tailKey = Key(chain.points.Last);
            Put(chain.headKey, chain);
            Put(chain.tailKey, chain);
        }

        /// <summary>Takes the chain out from the cells it was entered in; empties the grid when few chains are left.</summary>
        public void Remove(Chain chain)
        {
            if (!Active) return;
            Take(chain.headKey, chain);
            Take(chain.tailKey, chain);
            if (_open.Count - 1 >= DropAt) return;
            Clear();
        }

        /// <summary>Empties the grid.</summary>
        public void Clear()
        {
            if (!Active) return;
            Active = false;
            foreach (List<Chain> list in _cells.Values)
            {
                list.Clear();
                _spare.Push(list);
            }
            _cells.Clear();
        }

        /// <summary>Moves the chain's entries to the cells of its ends now.</summary>
        public void Refresh(Chain chain)
        {
            if (!Active) return;
            long head = Key(chain.points.First), tail = Key(chain.points.Last);
            if (head == chain.headKey && tail == chain.tailKey) return;
            Take(chain.headKey, chain);
            Take(chain.tailKey, chain);
            Enter(chain);
        }

        /// <summary>
        /// Adds the chains with an end in a cell near p (some more than once, some not within the tolerance): near enough
        /// that a chain end stored a float step or two from p (the same point as the sweep worked them out) is among them.
        /// </summary>
        public void Collect(Vector2 p, List<Chain> into)
        {
            float size = MathF.Max(MathF.Abs(p.x), MathF.Abs(p.y));
            double reach = Reach + 2.0 * (MathF.BitIncrement(size) - size);
            long x0 = (long)Math.Floor((p.x - reach) / Cell), x1 = (long)Math.Floor((p.x + reach) / Cell);
            long y0 = (long)Math.Floor((p.y - reach) / Cell), y1 = (long)Math.Floor((p.y + reach) / Cell);
            for (long x = x0; x <= x1; x++)
                for (long y = y0; y <= y1; y++)
                    if (_cells.TryGetValue(Hash(x, y), out List<Chain>? list)) into.AddRange(list);
        }

        private static long Hash(long x, long y) => x * unchecked((long)0x9E3779B97F4A7C15) ^ y;

        private static long Key(Vector2 p) => Hash((long)Math.Floor(p.x / Cell), (long)Math.Floor(p.y / Cell));

        private void Put(long key, Chain chain)
        {
            if (!_cells.TryGetValue(key, out List<Chain>? list))
            {
                list = _spare.Count > 0 ? _spare.Pop() : new List<Chain>(2);
                _cells[key] = list;
            }
            list.Add(chain);
        }

        private void Take(long key, Chain chain)
        {
            List<Chain> list = _cells[key];
            list.Remove(chain);
            if (list.Count > 0) return;
            _cells.Remove(key);
            _spare.Push(list);
        }
    }
}
