/*
 * Builds the rings that the triangulation tests feed in, plus an area and an inside test computed
 * straight from ring points. Rings are open: the last point joins back to the first without
 * repeating it. SignedArea and EvenOddInside therefore let j trail i, starting at the last point,
 * to include the closing edge.
 */
namespace Orbitkin.Triangulation.Tests;

/// <summary>Rings and point sets for the tests, all in counter-clockwise order unless named otherwise.</summary>
internal static class Shapes
{
    public static List<PolygonPoint> Ring(params (double X, double Y)[] points) =>
        points.Select(p => new PolygonPoint(p.X, p.Y)).ToList();

    public static List<PolygonPoint> Rectangle(double x0, double y0, double x1, double y1) =>
        Ring((x0, y0), (x1, y0), (x1, y1), (x0, y1));

    public static List<PolygonPoint> Circle(double cx, double cy, double radius, int count) =>
        Enumerable.Range(0, count)
            .Select(i => new PolygonPoint(cx + radius * Math.Cos(2 * Math.PI * i / count), cy + radius * Math.Sin(2 * Math.PI * i / count)))
            .ToList();

    /// <summary>A star-shaped ring with random radii between 0.6 and 1 of <paramref name="radius"/>.</summary>
    public static List<PolygonPoint> RandomStar(Random random, double cx, double cy, double radius, int count)
    {
        // Each point stays within 0.2 to 0.8 of its own sector, so angles rise strictly. The query
        // is lazy, so angle and radius draws alternate; materialising it here would change the
        // seeded shapes.
        var angles = Enumerable.Range(0, count).Select(i => (i + 0.2 + 0.6 * random.NextDouble()) * 2 * Math.PI / count);
        return angles
            .Select(a => (a, r: radius * (0.6 + 0.4 * random.NextDouble())))
            .Select(p => new PolygonPoint(cx + p.r * Math.Cos(p.a), cy + p.r * Math.Sin(p.a)))
            .ToList();
    }

    public static double SignedArea(IReadOnlyList<TriangulationPoint> ring)
    {
        double sum = 0;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            sum += (ring[j].X * ring[i].Y) - (ring[i].X * ring[j].Y);
        }

        return 0.5 * sum;
    }

    public static bool EvenOddInside(IReadOnlyList<TriangulationPoint> ring, double x, double y)
    {
        bool inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            // A vertex level with y counts as below, so horizontal edges are skipped before the
            // division.
            if ((ring[i].Y > y) != (ring[j].Y > y)
                && x < (ring[j].X - ring[i].X) * (y - ring[i].Y) / (ring[j].Y - ring[i].Y) + ring[i].X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
