namespace Orbitkin.Triangulation;

// Inserting vertices: finding the triangle a point lies in, splitting it (or the edge the point is on), and
// flipping edges until every circle is empty again.
internal sealed partial class ConstrainedMesh
{
    private readonly Stack<(int Triangle, int Corner)> _flipStack = new();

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
}
