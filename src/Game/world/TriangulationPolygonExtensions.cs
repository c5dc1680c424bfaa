using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Core;
using TriPolygon = Orbitkin.Triangulation.Polygon;

namespace Orbitkin.Game.Worlds;

/// <summary>Queries on triangulation polygons shared by the terrain fill and the outline builder.</summary>
public static class TriangulationPolygonExtensions
{
    /// <summary>
    /// The nearest point to <paramref name="point"/> on the polygon's outer ring and on its holes (each ring
    /// closed). Edges are tested outer ring first, then each hole, in point order; a later edge wins only when
    /// strictly nearer. With no edge at all the point itself comes back.
    /// </summary>
    public static Vector2 GetNearestPoint(this TriPolygon polygon, Vector2 point)
    {
        Vector2 best = point;
        float bestSqr = float.PositiveInfinity;
        Nearest(polygon, point, ref best, ref bestSqr);
        foreach (TriPolygon hole in polygon.Holes) Nearest(hole, point, ref best, ref bestSqr);
        return best;
    }

    private static void Nearest(TriPolygon ring, Vector2 point, ref Vector2 best, ref float bestSqr)
    {
        var points = ring.Points;
        int count = points.Count;
        for (int i = 1; i <= count; i++)
        {
            var a = points[i - 1];
            var b = points[i % count];
            Vector2 p = MathHelper.Vector2ProjectOnSegmentAndGetRatio(point, new Vector2(a.Xf, a.Yf), new Vector2(b.Xf, b.Yf), out _);
            float sqr = (p - point).SqrMagnitude;
            if (sqr < bestSqr)
            {
                bestSqr = sqr;
                best = p;
            }
        }
    }
}
