using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Orbitkin.Triangulation;

namespace Orbitkin.Bench.Triangulation;

/// <summary>
/// Our constrained Delaunay triangulation against the Delaunay path of the physics library's public
/// convex-partition routine, on the same simple polygons. Both times include building the input
/// polygon from the point list, as a caller does every time. The peer runs with its sanity checks off
/// (its fastest path); ours always detects crossing and touching input as part of the work.
/// </summary>
[MemoryDiagnoser]
public class TriangulationBenchmarks
{
    private (float X, float Y)[] _ring = [];

    [Params(100, 1_000, 10_000)]
    public int Points { get; set; }

    [GlobalSetup]
    public void Setup() => _ring = TriangulationInputs.StarRing(Points, 100, 0, 0, 42);

    [Benchmark(Baseline = true)]
    public int PhysicsLibraryDelaunay()
    {
        var vertices = new Vertices(_ring.Length);
        foreach (var (x, y) in _ring)
        {
            vertices.Add(new Vector2(x, y));
        }

        return Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Delauny, skipSanityChecks: true).Count;
    }

    [Benchmark]
    public int OurConstrainedDelaunay()
    {
        var points = new List<PolygonPoint>(_ring.Length);
        foreach (var (x, y) in _ring)
        {
            points.Add(new PolygonPoint(x, y));
        }

        var polygon = new Polygon(points);
        P2T.Triangulate(polygon);
        return polygon.Triangles.Count;
    }
}
