using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds.Corvex;

namespace Orbitkin.Game.Tests.World.Corvex;

/// <summary>Shapes and measurements shared by the boolean-operation tests.</summary>
internal static class CorvexFixtures
{
    public static List<Vector2> Square(float x0, float y0, float x1, float y1) =>
        new() { new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1) };

    public static Polygon Shape(params List<Vector2>[] rings) => new() { regions = rings.ToList() };

    /// <summary>A simple polygon: n points at random radii around a centre, in angle order.</summary>
    public static List<Vector2> RandomStar(System.Random random, int n, Vector2 centre, float minRadius, float maxRadius)
    {
        var ring = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            double angle = (i + 0.1 + 0.8 * random.NextDouble()) * 2 * Math.PI / n;
            double r = minRadius + (maxRadius - minRadius) * random.NextDouble();
            ring.Add(new Vector2((float)(centre.x + r * Math.Cos(angle)), (float)(centre.y + r * Math.Sin(angle))));
        }
        return ring;
    }

    /// <summary>A self-crossing polygon: n random points in a box, joined in the order drawn.</summary>
    public static List<Vector2> RandomScribble(System.Random random, int n, float x0, float y0, float size)
    {
        var ring = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
            ring.Add(new Vector2((float)(x0 + size * random.NextDouble()), (float)(y0 + size * random.NextDouble())));
        return ring;
    }

    /// <summary>
    /// Area of a result whose rings carry no orientation: |ring area| × (−1)^(nesting depth), the depth
    /// counted by an even-odd test of a probe point of the ring against every other ring.
    /// </summary>
    public static double ResultArea(List<List<Vector2>> rings)
    {
        double total = 0;
        for (int i = 0; i < rings.Count; i++)
        {
            (double px, double py) = Probe(rings[i]);
            int depth = 0;
            for (int j = 0; j < rings.Count; j++)
            {
                if (j != i && EvenOddInside(px, py, rings[j])) depth++;
            }
            total += Math.Abs(SignedArea(rings[i])) * (depth % 2 == 0 ? 1 : -1);
        }
        return total;
    }

    public static double SignedArea(List<Vector2> ring)
    {
        double sum = 0;
        for (int i = 0; i < ring.Count; i++)
        {
            Vector2 a = ring[i], b = ring[(i + 1) % ring.Count];
            sum += (double)a.x * b.y - (double)b.x * a.y;
        }
        return sum * 0.5;
    }

    /// <summary>The midpoint of the ring's longest edge: away from the corners where rings may touch.</summary>
    private static (double, double) Probe(List<Vector2> ring)
    {
        int best = 0;
        double bestLength = -1;
        for (int i = 0; i < ring.Count; i++)
        {
            Vector2 a = ring[i], b = ring[(i + 1) % ring.Count];
            double length = (a - b).SqrMagnitude;
            if (length > bestLength)
            {
                bestLength = length;
                best = i;
            }
        }
        Vector2 p = ring[best], q = ring[(best + 1) % ring.Count];
        return ((p.x + (double)q.x) / 2, (p.y + (double)q.y) / 2);
    }

    private static bool EvenOddInside(double px, double py, List<Vector2> ring)
    {
        bool inside = false;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            double xi = ring[i].x, yi = ring[i].y, xj = ring[j].x, yj = ring[j].y;
            if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }
}
