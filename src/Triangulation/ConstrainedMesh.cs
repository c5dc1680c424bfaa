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
/// The parts: vertex insertion (ConstrainedMesh.Insertion.cs), constraint edges (ConstrainedMesh.Constraints.cs) and
/// the storage (ConstrainedMesh.Storage.cs); here the mesh's state, its reads, snapshots and the consistency check.
/// </remarks>
internal sealed partial class ConstrainedMesh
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
}
