using Orbitkin.Triangulation;

namespace Orbitkin.Bench.Triangulation;

/// <summary>
/// Deterministic inputs shared by the triangulation benchmarks. Coordinates are rounded to floats first,
/// so both libraries see exactly the same points.
/// </summary>
internal static class TriangulationInputs
{
    /// <summary>A concave star-shaped ring of <paramref name="count"/> points, counter-clockwise.</summary>
    public static (float X, float Y)[] StarRing(int count, double radius, double cx, double cy, int seed)
    {
        var random = new Random(seed);
        var ring = new (float X, float Y)[count];
        for (int i = 0; i < count; i++)
        {
            double angle = (i + 0.2 + 0.6 * random.NextDouble()) * 2 * Math.PI / count;
            double r = radius * (0.6 + 0.4 * random.NextDouble());
            ring[i] = ((float)(cx + r * Math.Cos(angle)), (float)(cy + r * Math.Sin(angle)));
        }

        return ring;
    }

    /// <summary>A planet-sized outline: about 300 points on a bumpy circle of radius 60, counter-clockwise.</summary>
    public static (float X, float Y)[] PlanetRing()
    {
        const int count = 300;
        var ring = new (float X, float Y)[count];
        for (int i = 0; i < count; i++)
        {
            double angle = 2 * Math.PI * i / count;
            double r = 60 + 4 * Math.Sin(7 * angle) + 2 * Math.Sin(23 * angle);
            ring[i] = ((float)(r * Math.Cos(angle)), (float)(r * Math.Sin(angle)));
        }

        return ring;
    }

    /// <summary>Two caves of the planet, clockwise as cut-outs usually are.</summary>
    public static (float X, float Y)[][] PlanetHoles() =>
    [
        StarRing(24, 10, -25, 10, 5).Reverse().ToArray(),
        StarRing(24, 8, 20, -20, 6).Reverse().ToArray(),
    ];

    /// <summary>
    /// Interior points about 2.4 apart, as the terrain's sample tile gives them: a jittered grid over the
    /// outline's bounds, kept when inside the outline (points in the caves stay too). About 2,000 points.
    /// </summary>
    public static (float X, float Y)[] PlanetSteinerPoints((float X, float Y)[] ring)
    {
        var probe = new Polygon(ring.Select(p => new PolygonPoint(p.X, p.Y)));
        var random = new Random(12345);
        var points = new List<(float X, float Y)>();
        const double step = 2.4;
        for (double x = probe.MinX; x < probe.MaxX; x += step)
        {
            for (double y = probe.MinY; y < probe.MaxY; y += step)
            {
                var p = ((float)(x + step * (0.1 + 0.8 * random.NextDouble())), (float)(y + step * (0.1 + 0.8 * random.NextDouble())));
                if (probe.IsPointInside(p.Item1, p.Item2))
                {
                    points.Add(p);
                }
            }
        }

        return points.ToArray();
    }
}
