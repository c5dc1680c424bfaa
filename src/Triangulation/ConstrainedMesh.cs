namespace Orbitkin.Triangulation;

/// <summary>
/// The working triangulation: an index-based triangle mesh with adjacency, built in two phases.
/// First every vertex is inserted into a Delaunay triangulation (walk to the containing triangle, split it,
/// restore the empty-circle property by edge flips). Then each constraint edge is forced in and the
/// triangles it crossed are rebuilt so that every edge but a constraint has an empty circle again: the
/// constrained Delaunay triangulation. Three artificial vertices (ids 0..2)
/// form a triangle around everything, so every real vertex is interior and the walk never leaves the mesh.
/// </summary>
/// <remarks>
/// Triangle t owns slots 3t..3t+2 of <c>_tv</c> (its corners, counter-clockwise) and <c>_tn</c> (the
/// neighbour across the edge opposite each corner, -1 for none). Bit k of <c>_tc[t]</c> marks the edge
/// opposite corner k as constrained. Triangles are only ever split or flipped, never removed, so every slot
/// below <see cref="TriangleCount"/> is a live triangle. The buffers are kept between runs, so
/// re-triangulating every frame does not allocate them again. An exception leaves the mesh consistent but
/// unfinished; the next <see cref="Begin"/> starts over.
/// </remarks>
internal sealed class ConstrainedMesh
{
    /// <summary>Ids of the three enclosing vertices; real vertices start at <see cref="FirstRealVertex"/>.</summary>
    public const int FirstRealVertex = 3;

    private double[] _x = new double[64];
    private double[] _y = new double[64];
    private TriangulationPoint?[] _points = new TriangulationPoint?[64];
    private int[] _vertexTriangle = new int[64];
    private int _vertexCount;

    private int[] _tv = new int[192];
    private int[] _tn = new int[192];
    private byte[] _tc = new byte[64];
    private int _triangleCount;
    private int _lastTriangle;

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
    private readonly Stack<(int Triangle, int Corner)> _flipStack = new();

    /// <summary>How many constraint edges of this run took the flipping path (for the tests).</summary>
    internal int FlippedInsertions { get; private set; }

    /// <summary>Number of triangles, the enclosing vertices' ones included; their ids are 0..count-1.</summary>
    public int TriangleCount => _triangleCount;

    public int Vertex(int t, int corner) => _tv[3 * t + corner];

    public int Neighbor(int t, int corner) => _tn[3 * t + corner];

    public bool IsConstrained(int t, int corner) => (_tc[t] & (1 << corner)) != 0;

    public TriangulationPoint Point(int vertex) =>
        _points[vertex] ?? throw new InvalidOperationException("The enclosing vertices carry no point.");

    /// <summary>A triangle that has <paramref name="vertex"/> as a corner (-1 for a vertex merged into another).</summary>
    public int TriangleOf(int vertex) => _vertexTriangle[vertex];

    /// <summary>
    /// Clears the mesh and makes the enclosing triangle for points inside the given box.
    /// </summary>
    public void Begin(double minX, double minY, double maxX, double maxY, int expectedVertices)
    {
        _vertexCount = 0;
        _triangleCount = 0;
        FlippedInsertions = 0;
        EnsureVertexCapacity(expectedVertices + FirstRealVertex);
        EnsureTriangleCapacity(2 * expectedVertices + 8);

        // An equilateral triangle around a circle ten times the box size: far enough that the enclosing
        // vertices rarely take part in the region's triangles, close enough to keep the fast predicate path.
        double cx = 0.5 * (minX + maxX);
        double cy = 0.5 * (minY + maxY);
        double size = Math.Max(maxX - minX, maxY - minY);
        if (!(size > 0.0))
        {
            size = Math.Max(1.0, Math.Max(Math.Abs(cx), Math.Abs(cy)));
        }

        double r = 10.0 * size;
        AddVertexRaw(cx - 1.7320508075688772 * r, cy - r, null);
        AddVertexRaw(cx + 1.7320508075688772 * r, cy - r, null);
        AddVertexRaw(cx, cy + 2.0 * r, null);

        int t = NewTriangle(0, 1, 2);
        _tn[3 * t] = _tn[3 * t + 1] = _tn[3 * t + 2] = -1;
        _lastTriangle = t;
    }

    /// <summary>
    /// Copies the triangles and the vertex links into <paramref name="snapshot"/>, to come back to with
    /// <see cref="Restore"/> after the same <see cref="Begin"/> and the same vertex registrations.
    /// </summary>
    public void Save(Snapshot snapshot)
    {
        snapshot.TriangleCount = _triangleCount;
        snapshot.VertexCount = _vertexCount;
        snapshot.LastTriangle = _lastTriangle;
        Copy(_tv, ref snapshot.Tv, 3 * _triangleCount);
        Copy(_tn, ref snapshot.Tn, 3 * _triangleCount);
        Copy(_tc, ref snapshot.Tc, _triangleCount);
        Copy(_vertexTriangle, ref snapshot.VertexTriangle, _vertexCount);
    }

    /// <summary>Puts back the triangles and vertex links of <paramref name="snapshot"/> over the registered vertices.</summary>
    public void Restore(Snapshot snapshot)
    {
        EnsureTriangleCapacity(snapshot.TriangleCount);
        _triangleCount = snapshot.TriangleCount;
        _lastTriangle = snapshot.LastTriangle;
        Array.Copy(snapshot.Tv, _tv, 3 * _triangleCount);
        Array.Copy(snapshot.Tn, _tn, 3 * _triangleCount);
        Array.Copy(snapshot.Tc, _tc, _triangleCount);
        Array.Copy(snapshot.VertexTriangle, _vertexTriangle, snapshot.VertexCount);
    }

    /// <summary>A saved state of the mesh (see <see cref="Save"/>).</summary>
    internal sealed class Snapshot
    {
        public int TriangleCount;
        public int VertexCount;
        public int LastTriangle;
        public int[] Tv = [];
        public int[] Tn = [];
        public byte[] Tc = [];
        public int[] VertexTriangle = [];
    }

    private static void Copy<T>(T[] from, ref T[] to, int count)
    {
        if (to.Length < count)
        {
            to = new T[Math.Max(count, 2 * to.Length)];
        }

        Array.Copy(from, to, count);
    }

    /// <summary>Registers a vertex without inserting it; returns its id.</summary>
    public int AddVertex(TriangulationPoint point) => AddVertexRaw(point.X, point.Y, point);

    /// <summary>
    /// Inserts vertex <paramref name="v"/> into the Delaunay triangulation. Returns v, or the id of an
    /// earlier vertex at the same coordinates (then v stays out of the mesh).
    /// </summary>
    public int Insert(int v)
    {
        double px = _x[v], py = _y[v];
        int t = Locate(px, py, _lastTriangle, out int kind, out int corner);
        if (kind == LocateOnVertex)
        {
            return _tv[3 * t + corner];
        }

        if (kind == LocateInside)
        {
            SplitTriangle(t, v);
        }
        else
        {
            SplitEdge(t, corner, v);
        }

        Legalize();
        return v;
    }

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
    /// Finds the triangle with the directed edge u -> v (u and v counter-clockwise consecutive);
    /// returns the triangle and the corner opposite that edge, or false when there is no such edge.
    /// </summary>
    public bool FindEdge(int u, int v, out int triangle, out int corner)
    {
        // Turn counter-clockwise around u; only the enclosing vertices have an open fan, and for them
        // the turn continues clockwise from the start when it reaches the outside.
        int start = _vertexTriangle[u];
        int t = start;
        for (int guard = 0; guard <= _triangleCount; guard++)
        {
            int iu = CornerOf(t, u);
            if (_tv[3 * t + Next(iu)] == v)
            {
                triangle = t;
                corner = Prev(iu);
                return true;
            }

            t = _tn[3 * t + Next(iu)];
            if (t == start)
            {
                break;
            }

            if (t < 0)
            {
                t = start;
                for (int back = 0; back <= _triangleCount; back++)
                {
                    t = _tn[3 * t + Prev(CornerOf(t, u))];
                    if (t < 0)
                    {
                        break;
                    }

                    iu = CornerOf(t, u);
                    if (_tv[3 * t + Next(iu)] == v)
                    {
                        triangle = t;
                        corner = Prev(iu);
                        return true;
                    }
                }

                break;
            }
        }

        triangle = -1;
        corner = -1;
        return false;
    }

    /// <summary>
    /// Describes the first broken invariant (corner order, adjacency, constraint marks, vertex links),
    /// or null when the mesh is sound. Only the tests call this.
    /// </summary>
    internal string? FindInconsistency()
    {
        for (int t = 0; t < _triangleCount; t++)
        {
            int a = _tv[3 * t], b = _tv[3 * t + 1], c = _tv[3 * t + 2];
            if (Predicates.Orient(_x[a], _y[a], _x[b], _y[b], _x[c], _y[c]) <= 0)
            {
                return $"triangle {t} ({a}, {b}, {c}) is not counter-clockwise";
            }

            for (int k = 0; k < 3; k++)
            {
                int n = _tn[3 * t + k];
                if (n < 0)
                {
                    continue;
                }

                int x = _tv[3 * t + Next(k)], y = _tv[3 * t + Prev(k)];
                int j = -1;
                for (int m = 0; m < 3; m++)
                {
                    if (_tv[3 * n + m] != x && _tv[3 * n + m] != y)
                    {
                        j = m;
                    }
                }

                if (j < 0 || _tv[3 * n + Next(j)] != y || _tv[3 * n + Prev(j)] != x || _tn[3 * n + j] != t)
                {
                    return $"triangles {t} and {n} do not agree on their shared edge {x}-{y}";
                }

                if (IsConstrained(t, k) != IsConstrained(n, j))
                {
                    return $"edge {x}-{y} is constrained on one side only";
                }
            }
        }

        double area = 0.0;
        for (int t = 0; t < _triangleCount; t++)
        {
            int a = _tv[3 * t], b = _tv[3 * t + 1], c = _tv[3 * t + 2];
            area += (_x[b] - _x[a]) * (_y[c] - _y[a]) - (_y[b] - _y[a]) * (_x[c] - _x[a]);
        }

        double whole = (_x[1] - _x[0]) * (_y[2] - _y[0]) - (_y[1] - _y[0]) * (_x[2] - _x[0]);
        if (Math.Abs(area - whole) > 1e-9 * whole)
        {
            return $"triangles cover {area / whole} times the enclosing triangle: some overlap";
        }

        // Around every real vertex the corner angles must add up to one full turn.
        var turn = new double[_vertexCount];
        for (int t = 0; t < _triangleCount; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                int v = _tv[3 * t + k], p = _tv[3 * t + Next(k)], q = _tv[3 * t + Prev(k)];
                double ux = _x[p] - _x[v], uy = _y[p] - _y[v], wx = _x[q] - _x[v], wy = _y[q] - _y[v];
                turn[v] += Math.Atan2(ux * wy - uy * wx, ux * wx + uy * wy);
            }
        }

        for (int v = FirstRealVertex; v < _vertexCount; v++)
        {
            if (_vertexTriangle[v] >= 0 && Math.Abs(turn[v] - 2 * Math.PI) > 1e-6)
            {
                return $"the triangles around vertex {v} turn {turn[v] / (2 * Math.PI)} times";
            }
        }

        for (int v = 0; v < _vertexCount; v++)
        {
            int t = _vertexTriangle[v];
            if (t >= 0 && CornerOf(t, v) == 2 && _tv[3 * t + 2] != v)
            {
                return $"vertex {v} links to a triangle that does not hold it";
            }
        }

        return null;
    }

    // ---- Point location ----

    private const int LocateInside = 0;
    private const int LocateOnEdge = 1;
    private const int LocateOnVertex = 2;

    /// <summary>
    /// Walks from <paramref name="start"/> towards (px, py): while the point is strictly outside an edge,
    /// step across it. In a Delaunay triangulation this walk ends; should ties between cocircular points
    /// ever make it circle, a scan of every triangle takes over after a bounded number of steps.
    /// </summary>
    private int Locate(double px, double py, int start, out int kind, out int corner)
    {
        int t = start;
        int cameFrom = -2; // matches no neighbour slot, not even the -1 of an outer edge
        int limit = 4 * _triangleCount + 16;
        for (int steps = 0; steps < limit; steps++)
        {
            int b = 3 * t;
            int v0 = _tv[b], v1 = _tv[b + 1], v2 = _tv[b + 2];
            int o0 = cameFrom == _tn[b] ? 1 : Predicates.Orient(_x[v1], _y[v1], _x[v2], _y[v2], px, py);
            if (o0 < 0)
            {
                cameFrom = t;
                t = _tn[b];
                continue;
            }

            int o1 = cameFrom == _tn[b + 1] ? 1 : Predicates.Orient(_x[v2], _y[v2], _x[v0], _y[v0], px, py);
            if (o1 < 0)
            {
                cameFrom = t;
                t = _tn[b + 1];
                continue;
            }

            int o2 = cameFrom == _tn[b + 2] ? 1 : Predicates.Orient(_x[v0], _y[v0], _x[v1], _y[v1], px, py);
            if (o2 < 0)
            {
                cameFrom = t;
                t = _tn[b + 2];
                continue;
            }

            // The edge we came through is strictly positive (the point was strictly beyond it on the
            // other side), so any zero here is a true contact with another edge or corner.
            int zeros = (o0 == 0 ? 1 : 0) + (o1 == 0 ? 1 : 0) + (o2 == 0 ? 1 : 0);
            if (zeros == 0)
            {
                kind = LocateInside;
                corner = -1;
            }
            else if (zeros == 1)
            {
                kind = LocateOnEdge;
                corner = o0 == 0 ? 0 : o1 == 0 ? 1 : 2;
            }
            else
            {
                // Two edges through the point: it is their shared corner.
                kind = LocateOnVertex;
                corner = o0 != 0 ? 0 : o1 != 0 ? 1 : 2;
            }

            return t;
        }

        return LocateByScan(px, py, out kind, out corner);
    }

    private int LocateByScan(double px, double py, out int kind, out int corner)
    {
        for (int t = 0; t < _triangleCount; t++)
        {
            int b = 3 * t;
            int v0 = _tv[b], v1 = _tv[b + 1], v2 = _tv[b + 2];
            int o0 = Predicates.Orient(_x[v1], _y[v1], _x[v2], _y[v2], px, py);
            int o1 = Predicates.Orient(_x[v2], _y[v2], _x[v0], _y[v0], px, py);
            int o2 = Predicates.Orient(_x[v0], _y[v0], _x[v1], _y[v1], px, py);
            if (o0 < 0 || o1 < 0 || o2 < 0)
            {
                continue;
            }

            int zeros = (o0 == 0 ? 1 : 0) + (o1 == 0 ? 1 : 0) + (o2 == 0 ? 1 : 0);
            kind = zeros == 0 ? LocateInside : zeros == 1 ? LocateOnEdge : LocateOnVertex;
            corner = zeros == 0 ? -1 : zeros == 1 ? (o0 == 0 ? 0 : o1 == 0 ? 1 : 2) : (o0 != 0 ? 0 : o1 != 0 ? 1 : 2);
            return t;
        }

        throw new TriangulationException($"Point ({px}, {py}) lies in no triangle; the mesh is broken.");
    }

    // ---- Insertion ----

    private void SplitTriangle(int t, int p)
    {
        int b = 3 * t;
        int v0 = _tv[b], v1 = _tv[b + 1], v2 = _tv[b + 2];
        int n0 = _tn[b], n1 = _tn[b + 1], n2 = _tn[b + 2];
        byte c = _tc[t];

        // t becomes (p, v1, v2); t1 = (p, v2, v0); t2 = (p, v0, v1). Each keeps one old outer edge.
        int t1 = NewTriangle(p, v2, v0);
        int t2 = NewTriangle(p, v0, v1);
        SetTriangle(t, p, v1, v2);

        SetNeighbors(t, n0, t1, t2, (c & 1) != 0);
        SetNeighbors(t1, n1, t2, t, (c & 2) != 0);
        SetNeighbors(t2, n2, t, t1, (c & 4) != 0);
        Relink(n1, t, t1);
        Relink(n2, t, t2);

        _flipStack.Push((t, 0));
        _flipStack.Push((t1, 0));
        _flipStack.Push((t2, 0));
        _lastTriangle = t;
    }

    private void SplitEdge(int t, int corner, int p)
    {
        // t = (a, b, c) with p on edge b-c (opposite a); u = (d, c, b) across it.
        int tb = 3 * t;
        int a = _tv[tb + corner], bv = _tv[tb + Next(corner)], c = _tv[tb + Prev(corner)];
        int tB = _tn[tb + Next(corner)];   // across c-a
        int tC = _tn[tb + Prev(corner)];   // across a-b
        bool fB = IsConstrained(t, Next(corner)), fC = IsConstrained(t, Prev(corner));
        bool split = IsConstrained(t, corner);

        int u = _tn[tb + corner];
        int ju = CornerOpposite(u, bv, c);
        int ub = 3 * u;
        int d = _tv[ub + ju];
        int uC = _tn[ub + Next(ju)];        // across b-d
        int uB = _tn[ub + Prev(ju)];        // across d-c
        bool fuC = IsConstrained(u, Next(ju)), fuB = IsConstrained(u, Prev(ju));

        int t1 = t, t3 = u;
        int t2 = NewTriangle(a, p, c);
        int t4 = NewTriangle(d, p, bv);
        SetTriangle(t1, a, bv, p);
        SetTriangle(t3, d, c, p);

        // (a, b, p): opp a = p-b side shared with t4, opp b = t2, opp p = tC.
        SetNeighbors(t1, t4, t2, tC, split, false, fC);
        // (a, p, c): opp a = t3, opp p = tB, opp c = t1.
        SetNeighbors(t2, t3, tB, t1, split, fB, false);
        // (d, c, p): opp d = t2, opp c = t4, opp p = uB.
        SetNeighbors(t3, t2, t4, uB, split, false, fuB);
        // (d, p, b): opp d = t1, opp p = uC, opp b = t3.
        SetNeighbors(t4, t1, uC, t3, split, fuC, false);
        Relink(tB, t, t2);
        Relink(uC, u, t4);

        _flipStack.Push((t1, 2));
        _flipStack.Push((t2, 1));
        _flipStack.Push((t3, 2));
        _flipStack.Push((t4, 1));
        _lastTriangle = t1;
    }

    /// <summary>
    /// Restores the empty-circle property around the new vertex: each queued edge is opposite the new
    /// vertex in its triangle; when the vertex across it lies strictly inside the circumcircle, the edge is
    /// flipped and the two edges now opposite the new vertex are queued. Cocircular points are left alone,
    /// which is what guarantees the flips end.
    /// </summary>
    private void Legalize()
    {
        while (_flipStack.Count > 0)
        {
            var (t, i) = _flipStack.Pop();
            int n = _tn[3 * t + i];
            if (n < 0 || IsConstrained(t, i))
            {
                continue;
            }

            int p = _tv[3 * t + i], a = _tv[3 * t + Next(i)], b = _tv[3 * t + Prev(i)];
            int j = CornerOpposite(n, b, a);
            int q = _tv[3 * n + j];
            if (Predicates.InCircle(_x[p], _y[p], _x[a], _y[a], _x[b], _y[b], _x[q], _y[q]) <= 0)
            {
                continue;
            }

            Flip(t, i, n, j);
            // t is now (p, a, q) and n is (p, q, b): the new vertex is corner 0 of both.
            _flipStack.Push((t, 0));
            _flipStack.Push((n, 0));
        }
    }

    /// <summary>Replaces the diagonal a-b of the quad (p, a, q, b) by p-q.</summary>
    private void Flip(int t, int i, int n, int j)
    {
        int tb = 3 * t, nb = 3 * n;
        int p = _tv[tb + i], a = _tv[tb + Next(i)], b = _tv[tb + Prev(i)];
        int q = _tv[nb + j];
        int tA = _tn[tb + Next(i)], tB = _tn[tb + Prev(i)];
        int nB = _tn[nb + Next(j)], nA = _tn[nb + Prev(j)];
        bool ftA = IsConstrained(t, Next(i)), ftB = IsConstrained(t, Prev(i));
        bool fnB = IsConstrained(n, Next(j)), fnA = IsConstrained(n, Prev(j));

        SetTriangle(t, p, a, q);
        SetTriangle(n, p, q, b);
        SetNeighbors(t, nB, n, tB, fnB, false, ftB);
        SetNeighbors(n, nA, tA, t, fnA, ftA, false);
        Relink(nB, n, t);
        Relink(tA, t, n);
    }

    // ---- Constraint insertion ----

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

    // ---- Storage ----

    private int AddVertexRaw(double x, double y, TriangulationPoint? point)
    {
        EnsureVertexCapacity(_vertexCount + 1);
        int v = _vertexCount++;
        _x[v] = x;
        _y[v] = y;
        _points[v] = point;
        _vertexTriangle[v] = -1;
        return v;
    }

    private int NewTriangle(int a, int b, int c)
    {
        EnsureTriangleCapacity(_triangleCount + 1);
        int t = _triangleCount++;
        _tc[t] = 0;
        SetTriangle(t, a, b, c);
        return t;
    }

    private void SetTriangle(int t, int a, int b, int c)
    {
        int tb = 3 * t;
        _tv[tb] = a;
        _tv[tb + 1] = b;
        _tv[tb + 2] = c;
        _vertexTriangle[a] = t;
        _vertexTriangle[b] = t;
        _vertexTriangle[c] = t;
    }

    private void SetNeighbors(int t, int n0, int n1, int n2, bool c0, bool c1 = false, bool c2 = false)
    {
        int tb = 3 * t;
        _tn[tb] = n0;
        _tn[tb + 1] = n1;
        _tn[tb + 2] = n2;
        _tc[t] = (byte)((c0 ? 1 : 0) | (c1 ? 2 : 0) | (c2 ? 4 : 0));
    }

    /// <summary>Points the neighbour slot of n that held <paramref name="from"/> at <paramref name="to"/>.</summary>
    private void Relink(int n, int from, int to)
    {
        if (n < 0)
        {
            return;
        }

        int nb = 3 * n;
        for (int k = 0; k < 3; k++)
        {
            if (_tn[nb + k] == from)
            {
                _tn[nb + k] = to;
                return;
            }
        }
    }

    private int CornerOf(int t, int v)
    {
        int tb = 3 * t;
        return _tv[tb] == v ? 0 : _tv[tb + 1] == v ? 1 : 2;
    }

    /// <summary>The corner of t opposite its edge x-y (the one corner that is neither).</summary>
    private int CornerOpposite(int t, int x, int y)
    {
        int tb = 3 * t;
        for (int k = 0; k < 3; k++)
        {
            int w = _tv[tb + k];
            if (w != x && w != y)
            {
                return k;
            }
        }

        throw new InvalidOperationException("Triangle adjacency is inconsistent.");
    }

    private static int Next(int corner) => corner == 2 ? 0 : corner + 1;

    private static int Prev(int corner) => corner == 0 ? 2 : corner - 1;

    private void EnsureVertexCapacity(int count)
    {
        if (count <= _x.Length)
        {
            return;
        }

        int size = Math.Max(count, 2 * _x.Length);
        Array.Resize(ref _x, size);
        Array.Resize(ref _y, size);
        Array.Resize(ref _points, size);
        Array.Resize(ref _vertexTriangle, size);
        Array.Resize(ref _seen, size);
    }

    private void EnsureTriangleCapacity(int count)
    {
        if (count <= _tc.Length)
        {
            return;
        }

        int size = Math.Max(count, 2 * _tc.Length);
        Array.Resize(ref _tv, 3 * size);
        Array.Resize(ref _tn, 3 * size);
        Array.Resize(ref _tc, size);
    }
}
