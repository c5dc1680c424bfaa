using BenchmarkDotNet.Attributes;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Bench.Worlds;

/// <summary>
/// The terrain rebuilds on three planets, interior points every 3 units and a bulge of 1: one editor drag frame
/// (fold and fill) and the full rebuild (fold, fill, band, collider, cells, slots, gravity area).
/// (a) a 48-point disc with a 24-point crater; (b) 300 points with two 24-point caves; (c) two 1,000-point rings
/// in union. Run: dotnet run -c Release --project bench -- --filter '*PolygonWorld*'.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class PolygonWorldBenchmarks
{
    private PolygonWorld _terrain = null!;

    [Params("a: disc 48 + crater 24", "b: 300 + two caves 24", "c: 1000 U 1000")]
    public string Planet { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Create();
        var o = new SceneObject("Planet");
        o.SetActive(false);
        o.AddComponent<MeshHolder>();
        var band = new Material(BuiltinShaders.UnlitTexture) { MainTexture = TextureGenerator.Solid(64, 16, Color.white) };
        o.AddComponent<MeshRenderer>().SharedMaterials = new[] { new Material(BuiltinShaders.Lit), band };
        o.AddComponent<PolygonCollider>();
        _terrain = o.AddComponent<PolygonWorld>();
        _terrain.subdivide = 3f;
        _terrain.extrude = 1f;
        var world = o.AddComponent<World>();
        var field = new SceneObject("GravityArea");
        field.Transform.SetParent(o.Transform, worldPositionStays: false);
        field.AddComponent<PolygonCollider>().IsTrigger = true;
        field.AddComponent<MeshHolder>();
        world.localGravityArea = field.AddComponent<LocalGravity>();
        _terrain.polygonDatas = Polygons(Planet);
        o.SetActive(true);
        _terrain.UpdateWorld();
        Console.WriteLine($"// {Planet}: {_terrain.pResult!.regions.Count} rings, {_terrain.verts.Count} vertices, {_terrain.edges.Count} surface points, {world.grasslandMap.Count} cells, {world.bubbleCount} slots");
    }

    [Benchmark]
    public bool DragFrame()
    {
        _terrain.UpdatePolygon();
        return _terrain.UpdatePolygonMesh();
    }

    [Benchmark]
    public void FullRebuild() => _terrain.UpdateWorld();

    private static List<PolygonData> Polygons(string planet)
    {
        var random = new Random(7);
        return planet[0] switch
        {
            'a' => new()
            {
                Data(Ring(random, 48, 0, 0, 20, 20)),
                Data(Ring(random, 24, 0, 18, 6, 6), PolygonData.BooleanOperation.Difference),
            },
            'b' => new()
            {
                Data(Ring(random, 300, 0, 0, 38, 42)),
                Data(Ring(random, 24, -15, 5, 6, 8), PolygonData.BooleanOperation.Difference),
                Data(Ring(random, 24, 12, -10, 7, 9), PolygonData.BooleanOperation.Difference),
            },
            _ => new()
            {
                Data(Ring(random, 1000, 0, 0, 95, 100)),
                Data(Ring(random, 1000, 30, 10, 95, 100), PolygonData.BooleanOperation.Union),
            },
        };
    }

    private static PolygonData Data(List<Vector2> points, PolygonData.BooleanOperation op = PolygonData.BooleanOperation.Union) =>
        new() { points = points, booleanOperation = op };

    // A ring around a centre with a rough surface between two radii, points in angle order.
    private static List<Vector2> Ring(Random random, int n, float cx, float cy, float minRadius, float maxRadius)
    {
        var ring = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            double angle = (i + 0.1 + 0.8 * random.NextDouble()) * 2 * Math.PI / n;
            double radius = minRadius + (maxRadius - minRadius) * random.NextDouble();
            ring.Add(new Vector2((float)(cx + radius * Math.Cos(angle)), (float)(cy + radius * Math.Sin(angle))));
        }
        return ring;
    }
}
