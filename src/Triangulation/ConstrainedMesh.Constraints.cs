namespace Orbitkin.Triangulation;

// Forcing the constraint edges in: the triangles an edge crosses are flipped away or rebuilt on either side of it,
// and the empty circles restored around them.
internal sealed partial class ConstrainedMesh
{
    // Scratch for constraint insertion, kept to avoid allocating per edge.
    private readonly List<(int U, int V)> _crossings = [];
    private readonly List<(int U, int V)> _recheck = [];
    private readonly List<int> _crossed = [];
    private readonly List<int> _leftChain = [];
    private readonly List<int> _rightChain = [];
    private readonly List<int> _leftOutside = [];
    private readonly List<int> _rightOutside = [];
    private readonly List<bool> _leftFlag = [];
    private readonly List<bool> _rightFlag = [];
    private readonly List<int> _chain = [];
    private readonly List<int> _chainOutside = [];
    private readonly List<bool> _chainFlag = [];
    private readonly Stack<(int Lo, int Hi, int Parent, int ParentEdge)> _pending = new();
    private int[] _seen = new int[64];
    private int _stamp;
    private int _reuseNext;

    /// <summary>
    /// Forces the edge a-b into the triangulation and marks it constrained, leaving the mesh the
    /// constrained Delaunay triangulation again.
    /// </summary>
    /// <remarks>
    /// The triangles the segment crosses form a cavity with one vertex chain on each side of a-b. When
    /// neither chain repeats a vertex the cavity is a simple polygon, and each side is refilled directly
    /// (<see cref="FillChain"/>) in the crossed triangles' own slots. Otherwise some vertex inside the
    /// cavity has every one of its triangles crossed; then the crossing edges are flipped away one by one
    /// instead, and flips restore empty circles around everything that changed. That path handles any
    /// configuration but checks many more edges, so it is kept for the rare case.
    /// </remarks>
    /// <exception cref="PointOnEdgeException">A vertex lies exactly on the open segment a-b.</exception>
    /// <exception cref="TriangulationException">The segment crosses an earlier constraint edge.</exception>
    public void InsertConstraint(int a, int b)
    {
        if (a == b)
        {
            return;
        }

        if (!FindCrossing(a, b, out int t, out int ia))
        {
            return;
        }

        // Walk first: it reports bad input before anything changes.
        if (CollectCrossings(a, b, t, ia))
        {
            FillCavity();
        }
        else
        {
            FlipIn(a, b);
        }
    }

    /// <summary>Refills a simple cavity: both sides, then the two top triangles meet across the new edge.</summary>
    private void FillCavity()
    {
        _reuseNext = 0;
        int left = FillChain(_leftChain, _leftOutside, _leftFlag, reverse: false);
        int right = FillChain(_rightChain, _rightOutside, _rightFlag, reverse: true);

        // Both top triangles have the new edge opposite their corner 2.
        _tn[3 * left + 2] = right;
        _tn[3 * right + 2] = left;
        _tc[left] |= 1 << 2;
        _tc[right] |= 1 << 2;
        _lastTriangle = left;
    }

    /// <summary>
    /// Flips the crossing edges away: each whose quad is strictly convex is flipped, the others wait for
    /// their turn (one convex quad always exists), and a new diagonal that still crosses joins the queue.
    /// </summary>
    private void FlipIn(int a, int b)
    {
        FlippedInsertions++;
        _recheck.Clear();
        int head = 0;
        long limit = 64L + 16L * _crossings.Count * (_crossings.Count + 1);
        for (long step = 0; head < _crossings.Count; step++)
        {
            if (step > limit)
            {
                throw new TriangulationException($"Edge from {Point(a)} to {Point(b)} could not be placed; the input is degenerate beyond repair.");
            }

            var (u, v) = _crossings[head++];
            if (!FindEdge(u, v, out int tu, out int corner))
            {
                throw new TriangulationException($"Edge from {Point(a)} to {Point(b)} lost track of a crossing edge.");
            }

            int n = _tn[3 * tu + corner];
            int j = CornerOpposite(n, v, u);
            int x = _tv[3 * tu + corner], y = _tv[3 * n + j];
            if (Predicates.Orient(_x[x], _y[x], _x[y], _y[y], _x[u], _y[u]) * Predicates.Orient(_x[x], _y[x], _x[y], _y[y], _x[v], _y[v]) >= 0)
            {
                // The quad (x, u, y, v) is not strictly convex: flipping would fold it. Try again later.
                _crossings.Add((u, v));
                continue;
            }

            // tu = (x, u, v) becomes (x, u, y) and n = (y, v, u) becomes (x, y, v).
            Flip(tu, corner, n, j);
            _recheck.Add((x, u));
            _recheck.Add((u, y));
            _recheck.Add((y, v));
            _recheck.Add((v, x));
            if (Crosses(a, b, x, y))
            {
                _crossings.Add((x, y));
            }
            else
            {
                _recheck.Add((x, y));
            }
        }

        if (!FindEdge(a, b, out int t, out int c))
        {
            throw new TriangulationException($"Edge from {Point(a)} to {Point(b)} did not appear after removing its crossings.");
        }

        MarkConstrained(t, c);
        RestoreDelaunay();
        _lastTriangle = t;
    }

    /// <summary>Lawson flips over the edges in <c>_recheck</c> and every edge a flip touches in turn.</summary>
    private void RestoreDelaunay()
    {
        long limit = 64L + 64L * _triangleCount + 16L * _recheck.Count;
        for (int head = 0; head < _recheck.Count; head++)
        {
            if (head > limit)
            {
                throw new TriangulationException("Restoring empty circles did not converge; the input is degenerate beyond repair.");
            }

            var (u, v) = _recheck[head];
            if (!FindEdge(u, v, out int t, out int corner) || IsConstrained(t, corner))
            {
                continue;
            }

            int n = _tn[3 * t + corner];
            if (n < 0)
            {
                continue;
            }

            int j = CornerOpposite(n, v, u);
            int x = _tv[3 * t + corner], y = _tv[3 * n + j];
            if (Predicates.InCircle(_x[x], _y[x], _x[u], _y[u], _x[v], _y[v], _x[y], _y[y]) <= 0)
            {
                continue;
            }

            Flip(t, corner, n, j);
            _recheck.Add((x, u));
            _recheck.Add((u, y));
            _recheck.Add((y, v));
            _recheck.Add((v, x));
        }
    }

    /// <summary>True when the segments a-b and x-y cross at a point inside both.</summary>
    private bool Crosses(int a, int b, int x, int y)
    {
        if (x == a || x == b || y == a || y == b)
        {
            return false;
        }

        return Predicates.Orient(_x[a], _y[a], _x[b], _y[b], _x[x], _y[x]) * Predicates.Orient(_x[a], _y[a], _x[b], _y[b], _x[y], _y[y]) < 0
            && Predicates.Orient(_x[x], _y[x], _x[y], _y[y], _x[a], _y[a]) * Predicates.Orient(_x[x], _y[x], _x[y], _y[y], _x[b], _y[b]) < 0;
    }

    /// <summary>
    /// Turns around a to find where the segment a-b leaves it. Returns false when a-b is already an edge
    /// (it is then marked constrained); otherwise the triangle (a, p, q) whose edge p-q the segment crosses.
    /// </summary>
    private bool FindCrossing(int a, int b, out int triangle, out int ia)
    {
        double ax = _x[a], ay = _y[a], bx = _x[b], by = _y[b];
        int start = _vertexTriangle[a];
        int t = start;
        int guard = 0;
        do
        {
            ia = CornerOf(t, a);
            int p = _tv[3 * t + Next(ia)], q = _tv[3 * t + Prev(ia)];
            if (p == b || q == b)
            {
                int corner = p == b ? Prev(ia) : Next(ia);
                MarkConstrained(t, corner);
                triangle = t;
                return false;
            }

            int op = Predicates.Orient(ax, ay, bx, by, _x[p], _y[p]);
            int oq = Predicates.Orient(ax, ay, bx, by, _x[q], _y[q]);
            if (op == 0 && IsAhead(a, b, p))
            {
                throw OnEdge(p, a, b);
            }

            if (oq == 0 && IsAhead(a, b, q))
            {
                throw OnEdge(q, a, b);
            }

            if (op < 0 && oq > 0)
            {
                triangle = t;
                return true;
            }

            t = _tn[3 * t + Next(ia)];
        }
        while (t >= 0 && t != start && ++guard <= _triangleCount);

        throw new TriangulationException($"Edge from {Point(a)} to {Point(b)} could not be placed; the mesh around {Point(a)} is broken.");
    }

    /// <summary>
    /// Walks along a-b from the triangle (a, p, q), listing the edges it crosses and the triangles it
    /// passes, and building the cavity's vertex chains right and left of the segment with the outer
    /// neighbour and constraint mark of each chain edge. Stops with an error at a vertex on the segment or
    /// at a constraint edge across it. Returns true when neither chain repeats a vertex.
    /// </summary>
    private bool CollectCrossings(int a, int b, int t, int ia)
    {
        _crossings.Clear();
        _crossed.Clear();
        _leftChain.Clear();
        _rightChain.Clear();
        _leftOutside.Clear();
        _rightOutside.Clear();
        _leftFlag.Clear();
        _rightFlag.Clear();
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 1;
        }

        bool simple = true;
        double ax = _x[a], ay = _y[a], bx = _x[b], by = _y[b];
        int p = _tv[3 * t + Next(ia)], q = _tv[3 * t + Prev(ia)];
        _seen[a] = _seen[b] = _seen[p] = _seen[q] = _stamp;
        _rightChain.Add(a);
        _leftChain.Add(a);
        AddBoundary(_rightOutside, _rightFlag, t, Prev(ia)); // a -> p
        AddBoundary(_leftOutside, _leftFlag, t, Next(ia));   // q -> a
        _rightChain.Add(p);
        _leftChain.Add(q);
        int edge = ia; // the crossed edge p -> q is opposite this corner of t
        int limit = _triangleCount + 1;
        while (true)
        {
            if (IsConstrained(t, edge))
            {
                throw new TriangulationException(
                    $"Edge from {Point(a)} to {Point(b)} crosses the edge from {Point(p)} to {Point(q)}: an outline or hole intersects itself or another ring.");
            }

            int n = _tn[3 * t + edge];
            if (n < 0 || _crossings.Count > limit)
            {
                throw new TriangulationException($"Edge from {Point(a)} to {Point(b)} runs out of the mesh.");
            }

            _crossings.Add((p, q));
            _crossed.Add(t);

            // In n the crossed edge runs q -> p, so n = (r, q, p) from corner j.
            int j = CornerOpposite(n, q, p);
            int r = _tv[3 * n + j];
            if (r == b)
            {
                _crossed.Add(n);
                AddBoundary(_rightOutside, _rightFlag, n, Next(j)); // p -> b
                AddBoundary(_leftOutside, _leftFlag, n, Prev(j));   // b -> q
                _rightChain.Add(b);
                _leftChain.Add(b);
                return simple;
            }

            int o = Predicates.Orient(ax, ay, bx, by, _x[r], _y[r]);
            if (o == 0)
            {
                throw OnEdge(r, a, b);
            }

            if (_seen[r] == _stamp)
            {
                simple = false;
            }

            _seen[r] = _stamp;
            if (o < 0)
            {
                AddBoundary(_rightOutside, _rightFlag, n, Next(j)); // p -> r
                _rightChain.Add(r);
                edge = Prev(j);                                      // r is right: r -> q is crossed next
                p = r;
            }
            else
            {
                AddBoundary(_leftOutside, _leftFlag, n, Prev(j));   // r -> q
                _leftChain.Add(r);
                edge = Next(j);                                      // r is left: p -> r is crossed next
                q = r;
            }

            t = n;
        }
    }

    private void AddBoundary(List<int> outside, List<bool> flags, int t, int corner)
    {
        outside.Add(_tn[3 * t + corner]);
        flags.Add(IsConstrained(t, corner));
    }

    /// <summary>
    /// Triangulates the polygon between the new edge and one chain, returning the triangle that holds the
    /// new edge opposite its corner 2. The chain runs from u (index 0) to v (last) with every vertex left of
    /// u -> v; chain edge k lies between chain[k] and chain[k + 1]. Each step picks the chain vertex whose
    /// circle through u and v holds no other chain vertex (the one that sees u-v under the largest angle),
    /// which makes the fill constrained Delaunay. An explicit stack keeps long chains off the call stack.
    /// </summary>
    private int FillChain(List<int> chain, List<int> outside, List<bool> flags, bool reverse)
    {
        _chain.Clear();
        _chainOutside.Clear();
        _chainFlag.Clear();
        if (reverse)
        {
            for (int k = chain.Count - 1; k >= 0; k--)
            {
                _chain.Add(chain[k]);
            }

            for (int k = outside.Count - 1; k >= 0; k--)
            {
                _chainOutside.Add(outside[k]);
                _chainFlag.Add(flags[k]);
            }
        }
        else
        {
            _chain.AddRange(chain);
            _chainOutside.AddRange(outside);
            _chainFlag.AddRange(flags);
        }

        int top = -1;
        _pending.Push((0, _chain.Count - 1, -1, -1));
        while (_pending.Count > 0)
        {
            var (lo, hi, parent, parentEdge) = _pending.Pop();
            int u = _chain[lo], v = _chain[hi];
            int m = lo + 1;
            for (int k = lo + 2; k < hi; k++)
            {
                int c = _chain[m], e = _chain[k];
                if (Predicates.InCircle(_x[u], _y[u], _x[v], _y[v], _x[c], _y[c], _x[e], _y[e]) > 0)
                {
                    m = k;
                }
            }

            int t = ReuseTriangle(u, v, _chain[m]);
            if (parent >= 0)
            {
                _tn[3 * t + 2] = parent;
                _tn[3 * parent + parentEdge] = t;
            }
            else
            {
                top = t;
            }

            // The edge opposite v runs chain[m] -> u; the edge opposite u runs v -> chain[m].
            if (m - lo >= 2)
            {
                _pending.Push((lo, m, t, 1));
            }
            else
            {
                LinkOutside(t, 1, _chainOutside[lo], _chainFlag[lo]);
            }

            if (hi - m >= 2)
            {
                _pending.Push((m, hi, t, 0));
            }
            else
            {
                LinkOutside(t, 0, _chainOutside[m], _chainFlag[m]);
            }
        }

        return top;
    }

    /// <summary>Takes the next crossed triangle's slot for a new triangle (a cavity refills exactly as many).</summary>
    private int ReuseTriangle(int a, int b, int c)
    {
        int t = _crossed[_reuseNext++];
        _tc[t] = 0;
        SetTriangle(t, a, b, c);
        return t;
    }

    private void LinkOutside(int t, int corner, int outside, bool constrained)
    {
        _tn[3 * t + corner] = outside;
        if (constrained)
        {
            _tc[t] |= (byte)(1 << corner);
        }

        if (outside >= 0)
        {
            int x = _tv[3 * t + Next(corner)], y = _tv[3 * t + Prev(corner)];
            _tn[3 * outside + CornerOpposite(outside, y, x)] = t;
        }
    }

    private void MarkConstrained(int t, int corner)
    {
        _tc[t] |= (byte)(1 << corner);
        int n = _tn[3 * t + corner];
        if (n >= 0)
        {
            int x = _tv[3 * t + Next(corner)], y = _tv[3 * t + Prev(corner)];
            _tc[n] |= (byte)(1 << CornerOpposite(n, y, x));
        }
    }

    /// <summary>True when c lies on the ray from a through b (for c already known to be on the line).</summary>
    private bool IsAhead(int a, int b, int c) =>
        (_x[c] - _x[a]) * (_x[b] - _x[a]) + (_y[c] - _y[a]) * (_y[b] - _y[a]) > 0.0;

    private PointOnEdgeException OnEdge(int vertex, int a, int b)
    {
        if (vertex < FirstRealVertex)
        {
            throw new TriangulationException($"Edge from {Point(a)} to {Point(b)} leaves the enclosing triangle.");
        }

        return new PointOnEdgeException(Point(vertex), Point(a), Point(b));
    }
}
