using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Orbitkin.Triangulation;

namespace Orbitkin.Bench.Triangulation;

/// <summary>
/// The terrain's real load, re-triangulated in every frame of an editor drag: a planet outline of 300
/// points with 2 caves and about 2,000 interior points. The goal is to stay well inside a 16.7 ms frame.
/// The physics library's routine takes no interior points, so the comparison with it runs on the outline
/// and caves alone.
/// </summary>
[MemoryDiagnoser]
public class PlanetTriangulationBenchmarks
{
    private (float X, float Y)[] _ring = [];
    private (float X, float Y)[][] _holes = [];
    private (float X, float Y)[] _steiner = [];

    [GlobalSetup]
    public void Setup()
    {
        _ring = TriangulationInputs.PlanetRing();
        _holes = TriangulationInputs.PlanetHoles();
        _steiner = TriangulationInputs.PlanetSteinerPoints(_ring);
    }

    [Benchmark]
    public int PlanetWithInteriorPoints() => Triangulated(withInterior: true);

    [Benchmark(Baseline = true)]
    public int PhysicsLibraryOutlineAndCaves()
    {
        var outline = ToVertices(_ring);
        outline.Holes = [.. _holes.Select(ToVertices)];

        return Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Delauny, skipSanityChecks: true).Count;
    }

    [Benchmark]
    public int OurOutlineAndCaves() => Triangulated(withInterior: false);

    private int Triangulated(bool withInterior)
    {
        var polygon = new Polygon(_ring.Select(p => new PolygonPoint(p.X, p.Y)));
        foreach (var hole in _holes)
        {
            polygon.AddHole(new Polygon(hole.Select(p => new PolygonPoint(p.X, p.Y))));
        }

        if (withInterior)
        {
            foreach (var (x, y) in _steiner)
            {
                polygon.AddSteinerPoint(new TriangulationPoint(x, y));
            }
        }

        P2T.Triangulate(polygon);
        return polygon.Triangles.Count;
    }

    private static Vertices ToVertices((float X, float Y)[] ring)
    {
        var vertices = new Vertices(ring.Length);
        foreach (var (x, y) in ring)
        {
            vertices.Add(new Vector2(x, y));
        }

        return vertices;
    }
}
