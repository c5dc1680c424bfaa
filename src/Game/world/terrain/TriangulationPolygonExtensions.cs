using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Core;
using TriPolygon = Orbitkin.Triangulation.Polygon;

namespace Orbitkin.Game.Worlds;

/// <summary>Queries on triangulation polygons shared by the terrain fill and the outline builder.</summary>
public static class TriangulationPolygonExtensions
{
    /// <summary>One outline edge prepared for nearest-point queries: start, unit direction and length.</summary>
    public readonly record struct OutlineEdge(Vector2 Start, Vector2 Direction, float Length);

    /// <summary>
    /// The nearest point to <paramref name="point"/> on the polygon's outer ring and on its holes (each ring
    /// closed). Edges are tested outer ring first, then each hole, in point order; a later edge wins only when
    /// strictly nearer. With no edge at all the point itself comes back.
    /// </summary>
    public static Vector2 GetNearestPoint(this TriPolygon polygon, Vector2 point) => GetNearestPoint(GetOutlineEdges(polygon), point);

    /// <summary>The edges of the outer ring, then of each hole, in the order <see cref="GetNearestPoint(TriPolygon, Vector2)"/> tests them.</summary>
    public static OutlineEdge[] GetOutlineEdges(this TriPolygon polygon)
    {
        int count = polygon.Points.Count;
        foreach (TriPolygon hole in polygon.Holes) count += hole.Points.Count;
        var edges = new OutlineEdge[count];
        int n = 0;
        Add(polygon, edges, ref n);
        foreach (TriPolygon hole in polygon.Holes) Add(hole, edges, ref n);
        return edges;
    }

    /// <summary>
    /// The nearest point on prepared edges, each edge's point as <see cref="MathHelper.Vector2ProjectOnSegmentAndGetRatio"/>
    /// gives it (an edge of length 1e-5 or less answers its start).
    /// </summary>
    public static Vector2 GetNearestPoint(ReadOnlySpan<OutlineEdge> edges, Vector2 point)
    {
        Vector2 best = point;
        float bestSqr = float.PositiveInfinity;
        foreach (OutlineEdge e in edges)
        {
            Vector2 p = NearestOnEdge(e, point);
            float sqr = (p - point).SqrMagnitude;
            if (sqr < bestSqr)
            {
                bestSqr = sqr;
                best = p;
            }
        }
        return best;
    }

    /// <summary>The point of one prepared edge nearest to point.</summary>
    internal static Vector2 NearestOnEdge(in OutlineEdge e, Vector2 point)
    {
        if (!(e.Length > 0f)) return e.Start;
        float k = Vector2.Dot(point - e.Start, e.Direction);
        return e.Start + e.Direction * Mathf.Clamp(k, 0f, e.Length);
    }

    private static void Add(TriPolygon ring, OutlineEdge[] edges, ref int n)
    {
        var points = ring.Points;
        int count = points.Count;
        for (int i = 1; i <= count; i++)
        {
            var a = points[i - 1];
            var b = points[i % count];
            Vector2 start = new(a.Xf, a.Yf), segment = new Vector2(b.Xf, b.Yf) - start;
            float length = segment.Magnitude;
            // As the segment projection: a segment of length 1e-5 or less answers its start.
            edges[n++] = length <= 1e-5f ? new OutlineEdge(start, Vector2.Zero, 0f) : new OutlineEdge(start, segment / length, length);
        }
    }
}
