using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds.Corvex;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// Which ring of a folded shape each ring is a hole of, for a fill made again on every frame of a point drag: ring i
/// is a hole of the lowest j ≠ i whose ring holds every point of ring i by <see cref="BoolOperation.PointInPoly"/>,
/// each ring first turned clockwise in place (<see cref="TurnClockwise"/>), ring i before it is tested and ring j as
/// it stands then. The answers are those of testing every pair afresh, bit for bit; what makes them
/// cheap is that a drag moves few points: each point's winding number around the other ring of a pair is kept, and
/// a ring whose points moved changes it only by its moved edges' share (a sum of whole numbers, edge by edge).
/// </summary>
internal sealed class HoleFinder
{
    /// <summary>More moved points in a ring than this and its pairs are tested afresh.</summary>
    private const int MaxMoved = 16;

    /// <summary>A ring's points in one form (before or after it was turned) this time and the last time.</summary>
    private sealed class Form
    {
        public Vector2[] now = Array.Empty<Vector2>(), last = Array.Empty<Vector2>();
        public int count = -1;
        private readonly List<int> _moved = new();

        /// <summary>The points that differ from the last time's; null when their count changed or too many moved.</summary>
        public List<int>? moved;

        public void Take(List<Vector2> ring)
        {
            (now, last) = (last, now);
            int n = ring.Count;
            moved = count == n ? _moved : null;
            moved?.Clear();
            count = n;
            if (now.Length < n) now = new Vector2[Math.Max(n, 2 * now.Length)];
            for (int k = 0; k < n; k++)
            {
                Vector2 p = ring[k];
                now[k] = p;
                if (moved != null && !SameBits(p, last[k]))
                {
                    if (moved.Count < MaxMoved) moved.Add(k);
                    else moved = null;
                }
            }
        }
    }

    private sealed class Ring
    {
        public readonly Form before = new(), after = new();
    }

    private sealed class Pair
    {
        public long testedAt = -1;
        public bool inside;
        // When inside: every point's winding number around the other ring; when not: the first point outside it.
        public int[] windings = Array.Empty<int>();
        public int outside;
    }

    private readonly List<Ring> _rings = new();
    private Pair[] _pairs = Array.Empty<Pair>();
    private readonly List<int> _edges = new();
    private long _time;

    /// <summary>
    /// Turns a counter-clockwise ring (y up) round, so that its left side is its outside: the edge strip lies
    /// on the left of every ring. The turn is read from the ring's signed area. The corner sum of
    /// <see cref="BoolOperation.Winding"/> has its sign only for a convex ring: a disc with a deep narrow
    /// notch (Caverns' rock and its tunnel) has a few concave corners between long edges that outweigh the
    /// disc's many short convex ones, so that measure took it for the other way round, and its band, grass
    /// and bubbles went into the rock. The area is summed from the first point, so a ring far from the origin
    /// loses no more than a ring at it.
    /// </summary>
    internal static void TurnClockwise(List<Vector2> ring)
    {
        int n = ring.Count;
        if (n < 3) return;
        Vector2 o = ring[0];
        double twice = 0;
        for (int i = 1; i < n - 1; i++)
        {
            Vector2 a = ring[i] - o, b = ring[i + 1] - o;
            twice += (double)a.x * b.y - (double)a.y * b.x;
        }
        if (twice > 0) ring.Reverse();
    }

    /// <summary>Turns the rings clockwise and writes each one's ring it is a hole of (−1: none).</summary>
    public void Find(List<List<Vector2>> rings, BoolOperation op, List<int> holeIndices)
    {
        int count = rings.Count;
        if (count != _rings.Count)
        {
            _pairs = new Pair[count * count];
            for (int k = 0; k < _pairs.Length; k++) _pairs[k] = new Pair();
            _rings.Clear();
            for (int i = 0; i < count; i++) _rings.Add(new Ring());
        }
        _time++;

        // A ring as it was before being turned is what the rings before it are tested against.
        for (int i = 0; i < count; i++) _rings[i].before.Take(rings[i]);
        holeIndices.Clear();
        for (int i = 0; i < count; i++)
        {
            TurnClockwise(rings[i]);
            _rings[i].after.Take(rings[i]);
            int holeOf = -1;
            for (int j = 0; j < count; j++)
            {
                if (j != i && IsInside(_pairs[i * count + j], _rings[i].after, j < i ? _rings[j].after : _rings[j].before, op))
                {
                    holeOf = j;
                    break;
                }
            }
            holeIndices.Add(holeOf);
        }
    }

    /// <summary>Every point of the region lies inside the ring (true for no points), as <see cref="BoolOperation.IsHoleRegion"/>.</summary>
    private bool IsInside(Pair pair, Form region, Form ring, BoolOperation op)
    {
        bool known = pair.testedAt == _time - 1 && region.moved != null && ring.moved != null;
        pair.testedAt = _time;
        if (!known) return TestAfresh(pair, region, ring, op);

        // The ring's edges that start or end at a moved point.
        _edges.Clear();
        int m = ring.count;
        foreach (int k in ring.moved!)
        {
            int before = (k - 1 + m) % m;
            if (!_edges.Contains(before)) _edges.Add(before);
            if (!_edges.Contains(k)) _edges.Add(k);
        }

        if (!pair.inside)
        {
            // Still outside when the point that was outside still is; otherwise a point before it may be too.
            int f = pair.outside;
            Vector2 p = region.now[f];
            int w = region.moved!.Contains(f) ? Winding(p, ring, op) : Change(p, ring, op);
            return w == 0 ? false : TestAfresh(pair, region, ring, op);
        }

        int n = region.count;
        int outside = -1;
        for (int q = 0; q < n; q++)
        {
            Vector2 p = region.now[q];
            int w = region.moved!.Contains(q) ? Winding(p, ring, op) : pair.windings[q] + Change(p, ring, op);
            pair.windings[q] = w;
            if (w == 0 && outside < 0) outside = q;
        }
        pair.inside = outside < 0;
        pair.outside = outside;
        return pair.inside;
    }

    private static bool TestAfresh(Pair pair, Form region, Form ring, BoolOperation op)
    {
        int n = region.count;
        for (int q = 0; q < n; q++)
        {
            int w = Winding(region.now[q], ring, op);
            if (w == 0)
            {
                pair.inside = false;
                pair.outside = q;
                return false;
            }
            // Kept only for a pair that holds more than its first point: most pairs of rings stop there.
            if (q == 0 && pair.windings.Length < n) pair.windings = new int[Math.Max(n, 2 * pair.windings.Length)];
            pair.windings[q] = w;
        }
        pair.inside = true;
        return true;
    }

    /// <summary>The winding number of p around the ring, edge by edge as <see cref="BoolOperation.PointInPoly"/> adds it.</summary>
    private static int Winding(Vector2 p, Form ring, BoolOperation op)
    {
        int n = ring.count;
        Vector2[] r = ring.now;
        int wn = 0;
        for (int i = 1; i < n; i++) op.AddWinding(p, r[i - 1], r[i], ref wn);
        if (n > 0) op.AddWinding(p, r[n - 1], r[0], ref wn);
        return wn;
    }

    /// <summary>How much the ring's moved edges changed p's winding number since the last time.</summary>
    private int Change(Vector2 p, Form ring, BoolOperation op)
    {
        int m = ring.count;
        int now = 0, last = 0;
        foreach (int k in _edges)
        {
            int next = k + 1 < m ? k + 1 : 0;
            op.AddWinding(p, ring.now[k], ring.now[next], ref now);
            op.AddWinding(p, ring.last[k], ring.last[next], ref last);
        }
        return now - last;
    }

    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x) && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y);
}
