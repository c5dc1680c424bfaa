namespace Orbitkin.Triangulation;

// A polygon filled again on every frame while a designer drags one of its ring points: between two runs only that
// point (and a few the caller moves with it) changes. The points that stay go in first and their mesh is kept; a
// run whose input differs from the last one only at the kept run's moving points picks it up and inserts just
// those. The result is a constrained Delaunay triangulation of the same input as a full run's, the same wherever
// no four points are cocircular, though its triangles may come in another order.
internal sealed partial class Triangulator
{
    /// <summary>The most ring points that may move between two runs for the mesh of the others to be kept.</summary>
    internal const int MaxMovingPoints = 16;

    private sealed class MovingTriangulation
    {
        public readonly ConstrainedMesh.Snapshot Mesh = new();
        public readonly List<int> RingStart = [];
        public readonly List<int> MovingPoints = [];
        public readonly HashSet<(double X, double Y)> LooseSpots = [];
        public bool Used;
        public bool HasMesh;
        public long LastUse;
        public double MinX, MinY, MaxX, MaxY;
        public int Count;
        // The last run's input coordinates (every point) and, of the kept mesh, where each point went and which ring
        // points it leaves out.
        public double[] XY = [];
        public int[] VertexOf = [];
        public bool[] Moving = [];
    }

    // A terrain fills each of its outer rings on its own: one kept state for each of a few polygons.
    private readonly MovingTriangulation[] _movingKept = [new(), new(), new(), new()];
    private readonly List<int> _changed = [];
    private long _movingRuns;

    /// <summary>True when the last moving run picked up the kept mesh of the points that stayed (for the tests).</summary>
    internal bool ReusedStillPoints { get; private set; }

    /// <summary>Starts the mesh over the input's bounding box and makes room for its points.</summary>
    private void BeginMesh(out double minX, out double minY, out double maxX, out double maxY)
    {
        InputBounds(out minX, out minY, out maxX, out maxY);
        BeginMesh(minX, minY, maxX, maxY);
    }

    private void BeginMesh(double minX, double minY, double maxX, double maxY)
    {
        int n = _input.Count;
        _mesh.Begin(minX, minY, maxX, maxY, n);
        if (_vertexOf.Length < n)
        {
            _vertexOf = new int[Math.Max(n, 2 * _vertexOf.Length)];
            _order = new ulong[_vertexOf.Length];
        }
    }

    private void InputBounds(out double minX, out double minY, out double maxX, out double maxY)
    {
        minX = double.MaxValue;
        minY = double.MaxValue;
        maxX = double.MinValue;
        maxY = double.MinValue;
        foreach (var p in _input)
        {
            minX = Math.Min(minX, p.X);
            minY = Math.Min(minY, p.Y);
            maxX = Math.Max(maxX, p.X);
            maxY = Math.Max(maxY, p.Y);
        }
    }

    /// <summary>
    /// Inserts every point of <c>_input</c> for a moving run; false when the input has no ring point (the plain
    /// insertion then runs).
    /// </summary>
    private bool InsertPointsMoving()
    {
        ReusedStillPoints = false;
        int n = _input.Count;
        int loose = _ringStart[^1];
        if (loose == 0)
        {
            return false;
        }

        _movingRuns++;
        InputBounds(out double minX, out double minY, out double maxX, out double maxY);
        var kept = FindMoving(n, loose, minX, minY, maxX, maxY);
        if (kept == null)
        {
            kept = _movingKept[0];
            foreach (var k in _movingKept)
            {
                if (k.LastUse < kept.LastUse)
                {
                    kept = k;
                }
            }

            StartMoving(kept, n, minX, minY, maxX, maxY);
            InsertPoints(null);
            RememberInput(kept);
            return true;
        }

        kept.LastUse = _movingRuns;
        _changed.Clear();
        bool still = kept.HasMesh;
        for (int i = 0; i < loose; i++)
        {
            var p = _input[i];
            if (p.X != kept.XY[2 * i] || p.Y != kept.XY[2 * i + 1])
            {
                _changed.Add(i);
                still &= kept.Moving[i];
            }
        }

        // A moving point come onto a loose point's spot: the loose point waits for it, which the kept mesh has in.
        if (still)
        {
            foreach (int i in kept.MovingPoints)
            {
                still &= !kept.LooseSpots.Contains((_input[i].X, _input[i].Y));
            }
        }

        if (still)
        {
            // The enclosing triangle the kept mesh was made in: it holds the moved points too (see FindMoving).
            BeginMesh(kept.MinX, kept.MinY, kept.MaxX, kept.MaxY);
            for (int i = 0; i < n; i++)
            {
                _mesh.AddVertex(_input[i]);
            }

            _mesh.Restore(kept.Mesh);
            Array.Copy(kept.VertexOf, _vertexOf, n);
            InsertMovingPoints(kept);
            ReusedStillPoints = true;
            RememberInput(kept);
            return true;
        }

        // Others move now: those join the moving points, unless they are too many (then a plain run).
        bool keep = _changed.Count > 0 && _changed.Count <= MaxMovingPoints;
        if (keep && kept.HasMesh)
        {
            foreach (int i in kept.MovingPoints)
            {
                if (!kept.Moving[i] || _changed.Contains(i))
                {
                    continue;
                }

                _changed.Add(i);
            }

            if (_changed.Count > MaxMovingPoints)
            {
                _changed.RemoveRange(MaxMovingPoints, _changed.Count - MaxMovingPoints);
            }
        }

        Array.Clear(kept.Moving, 0, loose);
        kept.MovingPoints.Clear();
        kept.HasMesh = false;
        if (keep)
        {
            _changed.Sort();
            foreach (int i in _changed)
            {
                kept.Moving[i] = true;
                kept.MovingPoints.Add(i);
            }
        }

        // A kept mesh is made in the enclosing triangle of these bounds.
        kept.MinX = minX;
        kept.MinY = minY;
        kept.MaxX = maxX;
        kept.MaxY = maxY;
        InsertPoints(keep ? kept : null);
        RememberInput(kept);
        return true;
    }

    /// <summary>
    /// The kept state made for a polygon of this input's layout and loose points whose bounds lie within the kept
    /// state's grown by their size on every side (so that the kept mesh's enclosing triangle, ten times their size
    /// away, holds every point with room to spare), or null. Only the triangles outside the rings depend on where the
    /// enclosing triangle stands: those inside a ring of constraint edges are those of the points on and in it.
    /// </summary>
    private MovingTriangulation? FindMoving(int n, int loose, double minX, double minY, double maxX, double maxY)
    {
        foreach (var kept in _movingKept)
        {
            double size = Math.Max(kept.MaxX - kept.MinX, kept.MaxY - kept.MinY);
            if (!kept.Used || kept.Count != n || kept.RingStart.Count != _ringStart.Count
                || !(minX >= kept.MinX - size && minY >= kept.MinY - size && maxX <= kept.MaxX + size && maxY <= kept.MaxY + size))
            {
                continue;
            }

            bool same = true;
            for (int r = 0; same && r < _ringStart.Count; r++)
            {
                same = kept.RingStart[r] == _ringStart[r];
            }

            for (int i = loose; same && i < n; i++)
            {
                same = _input[i].X == kept.XY[2 * i] && _input[i].Y == kept.XY[2 * i + 1];
            }

            if (same)
            {
                return kept;
            }
        }

        return null;
    }

    private void StartMoving(MovingTriangulation kept, int n, double minX, double minY, double maxX, double maxY)
    {
        kept.Used = true;
        kept.HasMesh = false;
        kept.LastUse = _movingRuns;
        kept.Count = n;
        kept.MinX = minX;
        kept.MinY = minY;
        kept.MaxX = maxX;
        kept.MaxY = maxY;
        kept.RingStart.Clear();
        kept.RingStart.AddRange(_ringStart);
        kept.MovingPoints.Clear();
        if (kept.XY.Length < 2 * n)
        {
            kept.XY = new double[2 * n];
            kept.VertexOf = new int[n];
            kept.Moving = new bool[n];
        }

        Array.Clear(kept.Moving, 0, n);
    }

    private void RememberInput(MovingTriangulation kept)
    {
        for (int i = 0; i < _input.Count; i++)
        {
            kept.XY[2 * i] = _input[i].X;
            kept.XY[2 * i + 1] = _input[i].Y;
        }
    }

    /// <summary>Keeps the mesh of every point but the moving ones, all of them in now.</summary>
    private void SaveMoving(MovingTriangulation kept)
    {
        int n = _input.Count;
        int loose = _ringStart[^1];
        _mesh.Save(kept.Mesh);
        Array.Copy(_vertexOf, kept.VertexOf, n);
        kept.LooseSpots.Clear();
        for (int i = loose; i < n; i++)
        {
            kept.LooseSpots.Add((_input[i].X, _input[i].Y));
        }

        kept.HasMesh = true;
    }

    private void InsertMovingPoints(MovingTriangulation kept)
    {
        foreach (int i in kept.MovingPoints)
        {
            _vertexOf[i] = _mesh.Insert(i + ConstrainedMesh.FirstRealVertex);
        }
    }
}
