using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Worlds;
using Orbitkin.Game.Worlds.Corvex;
using Orbitkin.Triangulation;
using CorvexPolygon = Orbitkin.Game.Worlds.Corvex.Polygon;
using TriPolygon = Orbitkin.Triangulation.Polygon;

namespace Orbitkin.Game.Ui;

/// <summary>
/// Draws two point rings (red and blue), their combination by a boolean operation (outer rings
/// yellow, holes white) and the triangulation of each outer ring with its holes (green), as gizmos.
/// A point on an edge stops the triangulation and draws a large red sphere at the origin instead.
/// </summary>
public class DebugTestEditMode : Behaviour
{
    public Vector2[] points = Array.Empty<Vector2>();
    public Vector2[] points2 = Array.Empty<Vector2>();
    public PolygonData.BooleanOperation booleanOperation;

    private static readonly Color Yellow = new(1f, 0.92f, 0.016f, 1f);

    protected internal override void OnDrawGizmos()
    {
        Ring(points, Color.red, 0.05f);
        Ring(points2, Color.blue, 0.05f);

        var op = new BoolOperation();
        var first = new CorvexPolygon { regions = { points.ToList() } };
        var second = new CorvexPolygon { regions = { points2.ToList() } };
        var result = PolygonData.Combine(op, booleanOperation, first, second)
            ?? throw new InvalidOperationException($"Unknown boolean operation {booleanOperation}.");
        var regions = result.regions;
        if (regions.Count == 0) return;

        // Each ring's container: the first other ring holding all its points; none makes it an outer ring.
        var container = new int[regions.Count];
        for (int i = 0; i < regions.Count; i++)
        {
            container[i] = -1;
            for (int j = 0; j < regions.Count; j++)
            {
                if (j == i || !op.IsHoleRegion(regions[i], regions[j])) continue;
                container[i] = j;
                break;
            }
        }
        for (int i = 0; i < regions.Count; i++) Ring(regions[i], container[i] < 0 ? Yellow : Color.white, 0.1f);

        Gizmos.Color = Color.green;
        try
        {
            for (int i = 0; i < regions.Count; i++)
            {
                if (container[i] >= 0) continue;
                var outline = new TriPolygon(regions[i].Select(p => new PolygonPoint(p.x, p.y)));
                for (int h = 0; h < regions.Count; h++)
                    if (container[h] == i) outline.AddHole(new TriPolygon(regions[h].Select(p => new PolygonPoint(p.x, p.y))));
                P2T.Triangulate(outline);
                foreach (var triangle in outline.Triangles)
                {
                    var p0 = triangle.Points[0];
                    var p1 = triangle.PointCWFrom(p0);
                    var p2 = triangle.PointCWFrom(p1);
                    Gizmos.DrawLine(At(p0), At(p1));
                    Gizmos.DrawLine(At(p1), At(p2));
                    Gizmos.DrawLine(At(p2), At(p0));
                }
            }
        }
        catch (PointOnEdgeException)
        {
            Gizmos.Color = Color.red;
            Gizmos.DrawWireSphere(Vector3.Zero, 1f);
        }
    }

    private static Vector3 At(TriangulationPoint p) => new(p.Xf, p.Yf, 0f);

    private static void Ring(IReadOnlyList<Vector2> ring, Color color, float radius)
    {
        Gizmos.Color = color;
        for (int i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % ring.Count];
            Gizmos.DrawWireSphere(new Vector3(a.x, a.y, 0f), radius);
            Gizmos.DrawLine(new Vector3(a.x, a.y, 0f), new Vector3(b.x, b.y, 0f));
        }
    }
}
