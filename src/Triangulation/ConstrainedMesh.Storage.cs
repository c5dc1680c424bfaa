/*
 * Keeps the mesh as integer ids into parallel arrays, so splits and flips rewrite slots in place.
 * A split takes new ids from NewTriangle, rewrites corners with SetTriangle, fills links and
 * constraint bits with SetNeighbors, then has Relink turn the outer neighbours' back links.
 * Adjacency is inconsistent until that sequence ends, so old corners, links and bits must be read
 * before it starts.
 */
namespace Orbitkin.Triangulation;

// The mesh storage: vertex and triangle records, their neighbour links and the buffers that grow with them.
internal sealed partial class ConstrainedMesh
{
    private int AddVertexRaw(double x, double y, TriangulationPoint? point)
    {
        EnsureVertexCapacity(_vertexCount + 1);
        int v = _vertexCount++;
        _x[v] = x;
        _y[v] = y;
        _points[v] = point;
        // Stays -1 until SetTriangle uses the vertex as a corner; a merged duplicate keeps it.
        _vertexTriangle[v] = -1;
        return v;
    }

    private int NewTriangle(int a, int b, int c)
    {
        EnsureTriangleCapacity(_triangleCount + 1);
        int t = _triangleCount++;
        // The buffers are reused between runs, so old constraint bits must be cleared; the
        // neighbour slots stay stale until the caller fills them.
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
        // Overwrites all three marks: c0 and c2 set give 1 | 4 = 5, and an omitted flag clears its
        // bit.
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

    /// <summary>
    /// Answers 2 without checking, so v must be a corner of t.
    /// </summary>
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

        // Doubling keeps repeated growth cheap: from 64 slots, 65 gives 128 but 200 gives 200.
        // Only _x is measured, so these arrays must grow together.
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

        // Counted in triangles, hence three slots each in _tv and _tn.
        int size = Math.Max(count, 2 * _tc.Length);
        Array.Resize(ref _tv, 3 * size);
        Array.Resize(ref _tn, 3 * size);
        Array.Resize(ref _tc, size);
    }
}
