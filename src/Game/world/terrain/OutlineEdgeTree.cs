using Orbitkin.Engine.Mathematics;
using OutlineEdge = Orbitkin.Game.Worlds.TriangulationPolygonExtensions.OutlineEdge;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// Outline edges under a tree of bounding boxes over runs of consecutive edges (neighbours along a ring lie close
/// together, so the boxes are tight), for the fill's nearest-outline-point queries: a query opens the nearer box
/// first and skips every box farther than the best edge so far, instead of testing every edge. It answers what
/// <see cref="TriangulationPolygonExtensions.GetNearestPoint(ReadOnlySpan{OutlineEdge}, Vector2)"/> answers for
/// the same edges, ties included (of equally near edges the first in order wins).
/// </summary>
public sealed class OutlineEdgeTree
{
    private const int LeafEdges = 8;

    private readonly OutlineEdge[] _edges;
    // Node i covers edges [_from[i], _to[i]) inside its box; its children are 2i + 1 and 2i + 2 (none for a leaf).
    private readonly int[] _from, _to;
    private readonly float[] _minX, _minY, _maxX, _maxY;
    private readonly int[] _stack = new int[128];

    /// <summary>Builds the tree; it keeps the array (do not change it while the tree is used).</summary>
    public OutlineEdgeTree(OutlineEdge[] edges)
    {
        _edges = edges;
        int nodes = 1;
        while (nodes * LeafEdges < edges.Length) nodes *= 2;
        nodes = nodes * 2 - 1;
        _from = new int[nodes];
        _to = new int[nodes];
        _minX = new float[nodes];
        _minY = new float[nodes];
        _maxX = new float[nodes];
        _maxY = new float[nodes];
        Build(0, 0, edges.Length);
    }

    private void Build(int node, int from, int to)
    {
        _from[node] = from;
        _to[node] = to;
        int left = 2 * node + 1;
        if (left < _from.Length)
        {
            int mid = (from + to) / 2;
            Build(left, from, mid);
            Build(left + 1, mid, to);
            _minX[node] = MathF.Min(_minX[left], _minX[left + 1]);
            _minY[node] = MathF.Min(_minY[left], _minY[left + 1]);
            _maxX[node] = MathF.Max(_maxX[left], _maxX[left + 1]);
            _maxY[node] = MathF.Max(_maxY[left], _maxY[left + 1]);
            return;
        }
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int i = from; i < to; i++)
        {
            OutlineEdge e = _edges[i];
            Vector2 end = e.Start + e.Direction * e.Length;
            minX = MathF.Min(minX, MathF.Min(e.Start.x, end.x));
            minY = MathF.Min(minY, MathF.Min(e.Start.y, end.y));
            maxX = MathF.Max(maxX, MathF.Max(e.Start.x, end.x));
            maxY = MathF.Max(maxY, MathF.Max(e.Start.y, end.y));
        }
        _minX[node] = minX;
        _minY[node] = minY;
        _maxX[node] = maxX;
        _maxY[node] = maxY;
    }

    /// <summary>The nearest point on the edges to point; point itself when there are no edges.</summary>
    public Vector2 GetNearestPoint(Vector2 point) => GetNearest(point, out _, out _);

    /// <summary>
    /// As <see cref="GetNearestPoint(Vector2)"/>, with the squared distance to that point and the index of its edge
    /// (infinity and −1 when there are no edges).
    /// </summary>
    public Vector2 GetNearest(Vector2 point, out float sqrDistance, out int edgeIndex)
    {
        Vector2 best = point;
        float bestSqr = float.PositiveInfinity;
        int bestIndex = int.MaxValue;
        int top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            int node = _stack[--top];
            if (_from[node] == _to[node] || Skip(node, point, bestSqr)) continue;
            int left = 2 * node + 1;
            if (left >= _from.Length)
            {
                for (int i = _from[node]; i < _to[node]; i++)
                {
                    Vector2 p = TriangulationPolygonExtensions.NearestOnEdge(_edges[i], point);
                    float sqr = (p - point).SqrMagnitude;
                    if (sqr < bestSqr || (sqr == bestSqr && i < bestIndex))
                    {
                        bestSqr = sqr;
                        best = p;
                        bestIndex = i;
                    }
                }
                continue;
            }
            // The nearer child goes on the stack last, so it is opened first.
            if (BoxSqr(left, point) <= BoxSqr(left + 1, point))
            {
                _stack[top++] = left + 1;
                _stack[top++] = left;
            }
            else
            {
                _stack[top++] = left;
                _stack[top++] = left + 1;
            }
        }
        sqrDistance = bestSqr;
        edgeIndex = bestIndex == int.MaxValue ? -1 : bestIndex;
        return best;
    }

    /// <summary>The edge at an index of the array the tree was built on.</summary>
    public OutlineEdge this[int index] => _edges[index];

    /// <summary>How many edges the tree holds.</summary>
    public int Count => _edges.Length;

    // A box farther than the best edge holds no nearer edge, nor an equal one (the margin covers rounding: an edge's
    // computed point may stray a rounding error outside its box).
    private bool Skip(int node, Vector2 point, float bestSqr) => BoxSqr(node, point) > bestSqr * 1.0001f + 1e-12f;

    private float BoxSqr(int node, Vector2 p)
    {
        float dx = MathF.Max(0f, MathF.Max(_minX[node] - p.x, p.x - _maxX[node]));
        float dy = MathF.Max(0f, MathF.Max(_minY[node] - p.y, p.y - _maxY[node]));
        return dx * dx + dy * dy;
    }
}
