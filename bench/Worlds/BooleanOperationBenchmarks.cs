using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Perfolizer.Horology;
using Clipper2Lib;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Tests.World.Corvex;
using Orbitkin.Game.Worlds.Corvex;

namespace Orbitkin.Bench.Worlds;

/// <summary>
/// The terrain's union and difference three ways in one run: the reference sweep of the tests (every walk linear),
/// the game's sweep, and Clipper2 as the peer (even-odd fill, float-rounded points). Cases: two rough planet rings
/// (radius 95..100, centres 30 apart) united and subtracted, and Reef's real shape (a disc minus its lagoon) resampled
/// to the point count (48 for the smallest). The global setup prints each result's ring count and area.
/// Run: dotnet run -c Release --project bench -- --filter '*BooleanOperation*'
/// </summary>
[MemoryDiagnoser]
[Config(typeof(ShortJob))]
public class BooleanOperationBenchmarks
{
    /// <summary>A short job in this process (the project file is not named after its assembly): the reference sweep
    /// takes seconds at 10,000 points.</summary>
    public class ShortJob : ManualConfig
    {
        public ShortJob() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithLaunchCount(1)
            .WithWarmupCount(2).WithIterationCount(5).WithIterationTime(TimeInterval.FromMilliseconds(250)));
    }

    public enum Shape { RoughUnion, RoughDifference, ReefLagoon }

    private const int Seed = 2;
    private List<Vector2> _a = new(), _b = new();
    private PathsD _clipA = new(), _clipB = new();
    private readonly BoolOperation _ops = new();

    [Params(Shape.RoughUnion, Shape.RoughDifference, Shape.ReefLagoon)]
    public Shape Case { get; set; }

    [Params(100, 1000, 5000, 10000)]
    public int PointCount { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_a, _b) = Rings(Case, PointCount);
        _clipA = new PathsD { new PathD(_a.Select(p => new PointD(p.x, p.y))) };
        _clipB = new PathsD { new PathD(_b.Select(p => new PointD(p.x, p.y))) };

        PathsD peer = Clipper2();
        List<List<Vector2>> ours = Sweep()?.regions ?? new(), reference = Reference();
        Console.WriteLine($"// {Case} {PointCount}: rings sweep {ours.Count}, reference {reference.Count}, Clipper2 {peer.Count}; " +
            $"area sweep {CorvexFixtures.ResultArea(ours):F4}, reference {CorvexFixtures.ResultArea(reference):F4}, Clipper2 {Math.Abs(Clipper.Area(peer)):F4}");
    }

    [Benchmark]
    public List<List<Vector2>> Reference() => Case == Shape.RoughUnion
        ? LinearBoolOperation.Union(new() { new(_a) }, new() { new(_b) })
        : LinearBoolOperation.Difference(new() { new(_a) }, new() { new(_b) });

    [Benchmark]
    public Polygon? Sweep()
    {
        try
        {
            var a = new Polygon { regions = { new List<Vector2>(_a) } };
            var b = new Polygon { regions = { new List<Vector2>(_b) } };
            return Case == Shape.RoughUnion ? _ops.Union(a, b) : _ops.Difference(a, b);
        }
        catch (ZeroLengthSegmentException)
        {
            return null;
        }
    }

    [Benchmark(Baseline = true)]
    public PathsD Clipper2() =>
        Clipper.BooleanOp(Case == Shape.RoughUnion ? ClipType.Union : ClipType.Difference, _clipA, _clipB, FillRule.EvenOdd, 4);

    /// <summary>The two rings of a case at a point count (Reef's shape has 48 points at the smallest).</summary>
    internal static (List<Vector2> A, List<Vector2> B) Rings(Shape shape, int pointCount)
    {
        if (shape == Shape.ReefLagoon)
        {
            int n = pointCount == 100 ? 48 : pointCount;
            return (Disc(Vector2.Zero, 10f, n), Disc(new Vector2(0f, 11f), 4f, Math.Max(3, n * 2 / 3)));
        }
        var random = new System.Random(Seed);
        var a = Blob(random, pointCount, 0, 0);
        return (a, Blob(random, pointCount, 30, 10));
    }

    // A ring around a centre with radius 95..100: a planet-like outline with a rough surface.
    internal static List<Vector2> Blob(System.Random random, int n, double cx, double cy)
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

    // As the game's planet discs: n points from angle 0, counter-clockwise.
    internal static List<Vector2> Disc(Vector2 centre, float radius, int n)
    {
        var ring = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            float a = i * 2f * MathF.PI / n;
            ring.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
        return ring;
    }
}
