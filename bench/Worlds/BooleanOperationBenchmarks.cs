using BenchmarkDotNet.Attributes;
using Clipper2Lib;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Worlds.Corvex;

namespace Orbitkin.Bench.Worlds;

/// <summary>
/// The terrain union against a reference clipper on the same pair of random blob polygons (float-rounded
/// points, even-odd fill). The global setup prints both areas and their relative difference.
/// Run: dotnet run -c Release --project bench -- --filter '*BooleanOperation*' --inProcess (the bench project's
/// assembly name differs from its file name, so the out-of-process toolchain cannot find it).
/// </summary>
[MemoryDiagnoser]
public class BooleanOperationBenchmarks
{
    private const int Seed = 2;
    private List<Vector2> _a = new(), _b = new();
    private PathsD _clipA = new(), _clipB = new();
    private readonly BoolOperation _ops = new();

    [Params(100, 1000, 5000)]
    public int PointCount { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new System.Random(Seed);
        _a = Blob(random, PointCount, 0, 0);
        _b = Blob(random, PointCount, 30, 10);
        _clipA = new PathsD { new PathD(_a.Select(p => new PointD(p.x, p.y))) };
        _clipB = new PathsD { new PathD(_b.Select(p => new PointD(p.x, p.y))) };

        double clipperArea = Math.Abs(Clipper.Area(ClipperUnion()));
        Polygon? ours = CorvexUnion();
        string line = ours == null
            ? $"{PointCount} points: zero-length segment reported; reference area {clipperArea:F4}"
            : $"{PointCount} points: area {ResultArea(ours.regions):F4}, reference {clipperArea:F4}, relative difference {Math.Abs(ResultArea(ours.regions) - clipperArea) / clipperArea:E2}";
        Console.WriteLine("// " + line);
    }

    [Benchmark]
    public Polygon? CorvexUnion()
    {
        try
        {
            return _ops.Union(new Polygon { regions = { new List<Vector2>(_a) } }, new Polygon { regions = { new List<Vector2>(_b) } });
        }
        catch (ZeroLengthSegmentException)
        {
            return null;
        }
    }

    [Benchmark(Baseline = true)]
    public PathsD ClipperUnion() => Clipper.BooleanOp(ClipType.Union, _clipA, _clipB, FillRule.EvenOdd, 4);

    // A ring around a centre with radius 95..100: a planet-like outline with a rough surface.
    private static List<Vector2> Blob(System.Random random, int n, double cx, double cy)
    {
        var ring = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            double angle = (i + 0.1 + 0.8 * random.NextDouble()) * 2 * Math.PI / n;
            double radius = 95 + 5 * random.NextDouble();
            ring.Add(new Vector2((float)(cx + radius * Math.Cos(angle)), (float)(cy + radius * Math.Sin(angle))));
        }
        return ring;
    }

    // Rings carry no orientation: |area| × (−1)^(nesting depth), the depth by an even-odd test of an edge midpoint.
    private static double ResultArea(List<List<Vector2>> rings)
    {
        double total = 0;
        for (int i = 0; i < rings.Count; i++)
        {
            List<Vector2> ring = rings[i];
            double px = (ring[0].x + (double)ring[1].x) / 2, py = (ring[0].y + (double)ring[1].y) / 2;
            int depth = 0;
            for (int j = 0; j < rings.Count; j++)
            {
                if (j == i) continue;
                bool inside = false;
                List<Vector2> other = rings[j];
                for (int k = 0, l = other.Count - 1; k < other.Count; l = k++)
                {
                    double xk = other[k].x, yk = other[k].y, xl = other[l].x, yl = other[l].y;
                    if ((yk > py) != (yl > py) && px < (xl - xk) * (py - yk) / (yl - yk) + xk) inside = !inside;
                }
                if (inside) depth++;
            }
            double area = 0;
            for (int k = 0; k < ring.Count; k++)
            {
                Vector2 a = ring[k], b = ring[(k + 1) % ring.Count];
                area += (double)a.x * b.y - (double)b.x * a.y;
            }
            total += Math.Abs(area / 2) * (depth % 2 == 0 ? 1 : -1);
        }
        return total;
    }
}
