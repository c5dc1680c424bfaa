namespace Orbitkin.Triangulation;

/// <summary>
/// Runs one triangulation: gathers the points, inserts them in a space-filling curve order (so each walk
/// starts next to its target), forces in every ring edge, then keeps the triangles of the region: for a
/// <see cref="Polygon"/> inside the outline and outside every hole, for a set of rings by the even-odd
/// rule. One instance per thread is reused, so its buffers survive from one call to the next.
/// </summary>
internal sealed partial class Triangulator
{
    /// <summary>Coordinates beyond this size are refused; float-based callers never come near it.</summary>
    public const double CoordinateLimit = 1e30;

    [ThreadStatic]
    private static Triangulator? t_shared;

    private readonly ConstrainedMesh _mesh = new();
    private readonly List<TriangulationPoint> _input = [];
    private readonly List<int> _ringStart = [];
    private int[] _vertexOf = new int[64];
    private ulong[] _order = new ulong[64];

    // Classification scratch.
    private int[] _region = new int[128];
    private int[] _queue = new int[128];
    private long[] _edgeKeys = new long[64];
    private int[] _edgeRings = new int[64];
    private readonly List<(int A, int B, int SetStart, int SetCount)> _crossings = [];
    private readonly List<int> _ringSets = [];
    private int[] _emitIndex = new int[128];

    public static Triangulator Shared => t_shared ??= new Triangulator();

    /// <summary>True when the last run picked up a kept triangulation of its loose points (for the tests).</summary>
    internal bool ReusedLoosePoints { get; private set; }

    /// <summary>The working mesh of the last run, for the tests' consistency checks.</summary>
    internal ConstrainedMesh Mesh => _mesh;

    /// <summary>The outline (ring 0) minus its holes, with the Steiner points.</summary>
    public List<DelaunayTriangle> Run(Polygon polygon)
    {
        Gather(polygon);
        return Emit(Classify(evenOdd: false));
    }

    /// <summary>
    /// The same triangles as <see cref="Run(Polygon)"/>, in the same order with the same corners, written as
    /// three point indices each (outline, then each hole, then the Steiner points) instead of triangle objects.
    /// </summary>
    public void RunIndices(Polygon polygon, List<int> corners) => RunIndices(polygon, corners, moving: false);

    /// <summary>
    /// <see cref="RunIndices(Polygon, List{int})"/> for a polygon filled again while a few of its ring points
    /// move (see <see cref="InsertPointsMoving"/>): a constrained Delaunay triangulation of the same input,
    /// whose triangles may come in another order and, where points are cocircular, be another choice.
    /// </summary>
    public void RunIndicesMoving(Polygon polygon, List<int> corners) => RunIndices(polygon, corners, moving: true);

    private void RunIndices(Polygon polygon, List<int> corners, bool moving)
    {
        Gather(polygon);
        bool[] keep = Classify(evenOdd: false, moving);
        corners.Clear();
        int slots = _mesh.TriangleCount;
        for (int t = 0; t < slots; t++)
        {
            if (keep[_region[t]])
            {
                corners.Add(_mesh.Vertex(t, 0) - ConstrainedMesh.FirstRealVertex);
                corners.Add(_mesh.Vertex(t, 1) - ConstrainedMesh.FirstRealVertex);
                corners.Add(_mesh.Vertex(t, 2) - ConstrainedMesh.FirstRealVertex);
            }
        }
    }

    private void Gather(Polygon polygon)
    {
        _input.Clear();
        _ringStart.Clear();
        _ringStart.Add(0);
        _input.AddRange(polygon.Points);
        foreach (var hole in polygon.Holes)
        {
            _ringStart.Add(_input.Count);
            _input.AddRange(hole.Points);
        }

        _ringStart.Add(_input.Count);
        _input.AddRange(polygon.SteinerPoints);
    }

    /// <summary>The points inside an odd number of the rings (each already cleaned of repeats).</summary>
    public List<DelaunayTriangle> RunEvenOdd(List<List<TriangulationPoint>> rings)
    {
        _input.Clear();
        _ringStart.Clear();
        foreach (var ring in rings)
        {
            _ringStart.Add(_input.Count);
            _input.AddRange(ring);
        }

        _ringStart.Add(_input.Count);
        return Emit(Classify(evenOdd: true));
    }

    /// <summary>
    /// Triangulates <c>_input</c> and tells which regions are kept (by <c>_region</c>): ring r is points [_ringStart[r], _ringStart[r + 1]), the points after
    /// the last ring are loose (Steiner) points.
    /// </summary>
    private bool[] Classify(bool evenOdd, bool moving = false)
    {
        CheckCoordinates();
        if (!moving || !InsertPointsMoving())
        {
            InsertPoints(null);
        }

        InsertRings();
        int regionCount = LabelRegions();
        return ClassifyRegions(regionCount, evenOdd);
    }

    private void CheckCoordinates()
    {
        foreach (var p in _input)
        {
            if (!double.IsFinite(p.X) || !double.IsFinite(p.Y) || Math.Abs(p.X) > CoordinateLimit || Math.Abs(p.Y) > CoordinateLimit)
            {
                throw new TriangulationException($"Point {p} has a coordinate that is not finite or beyond ±1e30.");
            }
        }
    }

    /// <summary>
    /// Inserts every point of <c>_input</c>. With <paramref name="moving"/> the ring points it marks go in after
    /// the others, and the mesh of the others is kept in it for the next runs.
    /// </summary>
    private void InsertPoints(MovingTriangulation? moving)
    {
        int n = _input.Count;
        int loose = _ringStart[^1];
        BeginMesh(out double minX, out double minY, out double maxX, out double maxY);

        // Input index i is mesh vertex i + FirstRealVertex.
        double extent = Math.Max(maxX - minX, maxY - minY);
        double scale = extent > 0.0 ? GridSize / extent : 0.0;
        for (int i = 0; i < n; i++)
        {
            var p = _input[i];
            _mesh.AddVertex(p);
            uint qx = (uint)Math.Clamp((p.X - minX) * scale, 0.0, GridSize);
            uint qy = (uint)Math.Clamp((p.Y - minY) * scale, 0.0, GridSize);
            // Round first, curve position second, input index last: equal points sort by input order (their
            // round comes from their coordinates), so the first of them stays in the mesh and the later ones
            // merge into it.
            _order[i] = ((ulong)Round(p.X, p.Y) << 59) | ((ulong)HilbertIndex(qx, qy) << 31) | (uint)i;
        }

        // The loose points go in first, then the ring points. A terrain re-filled while a designer drags one outline
        // point has the same loose points every time: their triangulation is kept and picked up again. A loose point
        // at a ring point waits for it (the ring point stays in the mesh, as it would have come first in input order).
        _ringSpots.Clear();
        for (int i = 0; i < loose; i++)
        {
            _ringSpots.Add((_input[i].X, _input[i].Y));
        }

        _deferred.Clear();
        ReusedLoosePoints = TryRestoreLoose(loose, n, minX, minY, maxX, maxY);
        if (!ReusedLoosePoints)
        {
            Array.Sort(_order, loose, n - loose);
            for (int k = loose; k < n; k++)
            {
                int i = (int)(_order[k] & 0x7FFFFFFF);
                if (_ringSpots.Contains((_input[i].X, _input[i].Y)))
                {
                    _deferred.Add(i);
                    continue;
                }

                _vertexOf[i] = _mesh.Insert(i + ConstrainedMesh.FirstRealVertex);
            }

            SaveLoose(loose, n, minX, minY, maxX, maxY);
        }

        Array.Sort(_order, 0, loose);
        for (int k = 0; k < loose; k++)
        {
            int i = (int)(_order[k] & 0x7FFFFFFF);
            if (moving != null && moving.Moving[i])
            {
                continue;
            }

            _vertexOf[i] = _mesh.Insert(i + ConstrainedMesh.FirstRealVertex);
        }

        if (moving != null)
        {
            // The others' mesh is kept only when no loose point waits for a ring point: a run that picks it up
            // would have those in already.
            if (_deferred.Count == 0)
            {
                SaveMoving(moving);
            }

            InsertMovingPoints(moving);
        }

        foreach (int i in _deferred)
        {
            _vertexOf[i] = _mesh.Insert(i + ConstrainedMesh.FirstRealVertex);
        }
    }

    // The loose points' triangulations of the last two kinds of runs that had loose points and none at a ring point
    // (a terrain's fill and its planet's halo are rebuilt together): the enclosing box, the ring point count and the
    // loose points' coordinates each was made for, and where each loose point went.
    private sealed class LooseTriangulation
    {
        public readonly ConstrainedMesh.Snapshot Mesh = new();
        public bool Valid;
        public long LastUse;
        public double MinX, MinY, MaxX, MaxY;
        public int RingPoints, Count;
        public double[] XY = [];
        public int[] VertexOf = [];
    }

    private readonly LooseTriangulation[] _looseKept = [new(), new()];
    private readonly HashSet<(double X, double Y)> _ringSpots = [];
    private readonly List<int> _deferred = [];
    private long _runs;

    private bool TryRestoreLoose(int loose, int n, double minX, double minY, double maxX, double maxY)
    {
        _runs++;
        int count = n - loose;
        if (count == 0)
        {
            return false;
        }

        foreach (var kept in _looseKept)
        {
            if (!Matches(kept, loose, count, minX, minY, maxX, maxY))
            {
                continue;
            }

            // A loose point now at a ring point must wait for it; the kept triangulation has it in already.
            for (int k = 0; k < count; k++)
            {
                var p = _input[loose + k];
                if (_ringSpots.Contains((p.X, p.Y)))
                {
                    return false;
                }
            }

            _mesh.Restore(kept.Mesh);
            Array.Copy(kept.VertexOf, 0, _vertexOf, loose, count);
            kept.LastUse = _runs;
            return true;
        }

        return false;
    }

    private bool Matches(LooseTriangulation kept, int loose, int count, double minX, double minY, double maxX, double maxY)
    {
        if (!kept.Valid || count != kept.Count || loose != kept.RingPoints
            || minX != kept.MinX || minY != kept.MinY || maxX != kept.MaxX || maxY != kept.MaxY)
        {
            return false;
        }

        for (int k = 0; k < count; k++)
        {
            var p = _input[loose + k];
            if (p.X != kept.XY[2 * k] || p.Y != kept.XY[2 * k + 1])
            {
                return false;
            }
        }

        return true;
    }

    private void SaveLoose(int loose, int n, double minX, double minY, double maxX, double maxY)
    {
        int count = n - loose;
        if (count == 0 || _deferred.Count > 0)
        {
            return;
        }

        var kept = _looseKept[0].LastUse <= _looseKept[1].LastUse ? _looseKept[0] : _looseKept[1];
        kept.Valid = true;
        kept.LastUse = _runs;
        kept.MinX = minX;
        kept.MinY = minY;
        kept.MaxX = maxX;
        kept.MaxY = maxY;
        kept.RingPoints = loose;
        kept.Count = count;
        if (kept.XY.Length < 2 * count)
        {
            kept.XY = new double[2 * count];
            kept.VertexOf = new int[count];
        }

        for (int k = 0; k < count; k++)
        {
            var p = _input[loose + k];
            kept.XY[2 * k] = p.X;
            kept.XY[2 * k + 1] = p.Y;
        }

        Array.Copy(_vertexOf, loose, kept.VertexOf, 0, count);
        _mesh.Save(kept.Mesh);
    }

    private void InsertRings()
    {
        for (int r = 0; r + 1 < _ringStart.Count; r++)
        {
            int start = _ringStart[r], end = _ringStart[r + 1];
            for (int i = start; i < end; i++)
            {
                int next = i + 1 < end ? i + 1 : start;
                _mesh.InsertConstraint(_vertexOf[i], _vertexOf[next]);
            }
        }
    }

    /// <summary>Numbers the areas that are connected without crossing a ring edge; returns their count.</summary>
    private int LabelRegions()
    {
        int slots = _mesh.TriangleCount;
        if (_region.Length < slots)
        {
            _region = new int[Math.Max(slots, 2 * _region.Length)];
            _queue = new int[_region.Length];
        }

        Array.Fill(_region, -1, 0, slots);
        int regions = 0;
        for (int seed = 0; seed < slots; seed++)
        {
            if (_region[seed] >= 0)
            {
                continue;
            }

            int head = 0, tail = 0;
            _queue[tail++] = seed;
            _region[seed] = regions;
            while (head < tail)
            {
                int t = _queue[head++];
                for (int k = 0; k < 3; k++)
                {
                    int n = _mesh.Neighbor(t, k);
                    if (n >= 0 && !_mesh.IsConstrained(t, k) && _region[n] < 0)
                    {
                        _region[n] = regions;
                        _queue[tail++] = n;
                    }
                }
            }

            regions++;
        }

        return regions;
    }

    /// <summary>
    /// Decides which regions are filled. Crossing an edge of ring r flips "inside ring r" (even-odd per
    /// ring). Starting from the region around the enclosing vertices (outside everything), one
    /// breadth-first pass over the regions sets every region's parities. A polygon's region is filled when
    /// it is inside the outline (ring 0) and inside no hole: testing each hole on its own is what makes a
    /// ring nested inside a hole stay empty. By the even-odd rule it is filled when it is inside an odd
    /// number of rings.
    /// </summary>
    private bool[] ClassifyRegions(int regionCount, bool evenOdd)
    {
        int rings = _ringStart.Count - 1;
        int edgeCount = _ringStart[rings];
        if (_edgeKeys.Length < edgeCount)
        {
            _edgeKeys = new long[Math.Max(edgeCount, 2 * _edgeKeys.Length)];
            _edgeRings = new int[_edgeKeys.Length];
        }

        // Every ring edge as (undirected mesh edge, ring), grouped by edge.
        int count = 0;
        for (int r = 0; r < rings; r++)
        {
            int start = _ringStart[r], end = _ringStart[r + 1];
            for (int i = start; i < end; i++)
            {
                int u = _vertexOf[i], w = _vertexOf[i + 1 < end ? i + 1 : start];
                if (u == w)
                {
                    continue;
                }

                _edgeKeys[count] = ((long)Math.Min(u, w) << 32) | (uint)Math.Max(u, w);
                _edgeRings[count] = r;
                count++;
            }
        }

        Array.Sort(_edgeKeys, _edgeRings, 0, count);
        _crossings.Clear();
        _ringSets.Clear();
        for (int g = 0; g < count;)
        {
            int end = g + 1;
            while (end < count && _edgeKeys[end] == _edgeKeys[g])
            {
                end++;
            }

            // An edge used twice by one ring cancels out for that ring.
            Array.Sort(_edgeRings, g, end - g);
            int setStart = _ringSets.Count;
            for (int k = g; k < end;)
            {
                int run = k + 1;
                while (run < end && _edgeRings[run] == _edgeRings[k])
                {
                    run++;
                }

                if (((run - k) & 1) == 1)
                {
                    _ringSets.Add(_edgeRings[k]);
                }

                k = run;
            }

            if (_ringSets.Count > setStart)
            {
                int u = (int)(_edgeKeys[g] >> 32), w = (int)(_edgeKeys[g] & 0xFFFFFFFF);
                if (!_mesh.FindEdge(u, w, out int t, out int corner))
                {
                    throw new TriangulationException($"Ring edge from {_mesh.Point(u)} to {_mesh.Point(w)} is missing from the mesh.");
                }

                int across = _mesh.Neighbor(t, corner);
                if (across >= 0)
                {
                    _crossings.Add((_region[t], _region[across], setStart, _ringSets.Count - setStart));
                }
            }

            g = end;
        }

        // Region adjacency through ring edges, as offset lists.
        var firstLink = new int[regionCount + 1];
        foreach (var c in _crossings)
        {
            firstLink[c.A + 1]++;
            firstLink[c.B + 1]++;
        }

        for (int r = 0; r < regionCount; r++)
        {
            firstLink[r + 1] += firstLink[r];
        }

        var links = new int[2 * _crossings.Count];
        var fill = (int[])firstLink.Clone();
        for (int c = 0; c < _crossings.Count; c++)
        {
            links[fill[_crossings[c].A]++] = c;
            links[fill[_crossings[c].B]++] = c;
        }

        var parity = new bool[regionCount * rings];
        var reached = new bool[regionCount];
        var queue = new int[regionCount];
        int outside = _region[_mesh.TriangleOf(0)];
        int head = 0, tail = 0;
        queue[tail++] = outside;
        reached[outside] = true;
        while (head < tail)
        {
            int from = queue[head++];
            for (int l = firstLink[from]; l < firstLink[from + 1]; l++)
            {
                var c = _crossings[links[l]];
                int to = c.A == from ? c.B : c.A;
                if (reached[to])
                {
                    continue;
                }

                reached[to] = true;
                Array.Copy(parity, from * rings, parity, to * rings, rings);
                for (int s = c.SetStart; s < c.SetStart + c.SetCount; s++)
                {
                    parity[to * rings + _ringSets[s]] ^= true;
                }

                queue[tail++] = to;
            }
        }

        var keep = new bool[regionCount];
        for (int r = 0; r < regionCount; r++)
        {
            bool filled;
            if (evenOdd)
            {
                filled = false;
                for (int k = 0; k < rings; k++)
                {
                    filled ^= parity[r * rings + k];
                }
            }
            else
            {
                filled = parity[r * rings];
                for (int h = 1; filled && h < rings; h++)
                {
                    filled = !parity[r * rings + h];
                }
            }

            keep[r] = reached[r] && filled;
        }

        return keep;
    }

    /// <summary>The kept triangles in slot order, with their corners as the caller's point objects.</summary>
    private List<DelaunayTriangle> Emit(bool[] keep)
    {
        int slots = _mesh.TriangleCount;
        if (_emitIndex.Length < slots)
        {
            _emitIndex = new int[Math.Max(slots, 2 * _emitIndex.Length)];
        }

        var index = _emitIndex;
        var result = new List<DelaunayTriangle>();
        for (int t = 0; t < slots; t++)
        {
            index[t] = -1;
            if (keep[_region[t]])
            {
                index[t] = result.Count;
                result.Add(new DelaunayTriangle(
                    _mesh.Point(_mesh.Vertex(t, 0)),
                    _mesh.Point(_mesh.Vertex(t, 1)),
                    _mesh.Point(_mesh.Vertex(t, 2))));
            }
        }

        for (int t = 0; t < slots; t++)
        {
            if (index[t] < 0)
            {
                continue;
            }

            var triangle = result[index[t]];
            for (int k = 0; k < 3; k++)
            {
                int n = _mesh.Neighbor(t, k);
                var neighbor = n >= 0 && index[n] >= 0 ? result[index[n]] : null;
                triangle.SetEdge(k, neighbor, _mesh.IsConstrained(t, k));
            }
        }

        return result;
    }

    // The Hilbert curve's grid: 16384 cells a side, a 28-bit curve position.
    private const double GridSize = 16383.0;

    /// <summary>
    /// The insertion round of a point, 0 to 15: round r holds about one point in 2^(16 − r), so the rounds
    /// double in size and the last holds half the points. Each round goes in along the curve. Points that
    /// go in in curve order alone can be worst cases: along a circle or a convex outline every new point
    /// would flip edges all across the ones before it; a sparse sample of the whole shape first keeps every
    /// new point's flips local. The round is a hash of the coordinates, so the same input always gives the
    /// same order.
    /// </summary>
    private static int Round(double x, double y)
    {
        // Adding 0.0 turns −0 into +0: equal points get equal rounds.
        ulong h = (ulong)BitConverter.DoubleToInt64Bits(x + 0.0) * 0x9E3779B97F4A7C15UL;
        h ^= (ulong)BitConverter.DoubleToInt64Bits(y + 0.0) * 0xC2B2AE3D27D4EB4FUL;
        h ^= h >> 31;
        h *= 0x94D049BB133111EBUL;
        h ^= h >> 29;
        int level = Math.Min(System.Numerics.BitOperations.TrailingZeroCount(h), 15);
        return 15 - level;
    }

    /// <summary>Position of (x, y) along a Hilbert curve over a 16384 x 16384 grid.</summary>
    private static uint HilbertIndex(uint x, uint y)
    {
        const uint n = 1u << 14;
        uint d = 0;
        for (uint s = n / 2; s > 0; s /= 2)
        {
            uint rx = (x & s) != 0 ? 1u : 0u;
            uint ry = (y & s) != 0 ? 1u : 0u;
            d += s * s * ((3 * rx) ^ ry);
            if (ry == 0)
            {
                if (rx == 1)
                {
                    x = n - 1 - x;
                    y = n - 1 - y;
                }

                (x, y) = (y, x);
            }
        }

        return d;
    }
}
