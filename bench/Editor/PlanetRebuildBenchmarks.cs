using BenchmarkDotNet.Attributes;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Bench.Editor;

/// <summary>
/// The full rebuild of a planet of two 1,000-point polygons (a disc and a second disc over its rim):
/// fold, fill, edge strip, collider, grass, bubble slots and gravity area, as when a designer ends
/// point editing or a level loads. The report's mean is the ms per rebuild. <c>Rebuild</c> builds the same shape
/// again (what the terrain keeps from the last build all applies); <c>RebuildAfterPointMove</c> moves the first disc's
/// leftmost point before each build, so the shape's box changes and the interior points, their distances and the
/// halo are all made anew (a first build, bar the buffers' sizes).
/// Run: dotnet run -c Release --project bench -- --filter '*PlanetRebuild*'
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class PlanetRebuildBenchmarks
{
    private EngineHost _host = null!;
    private PolygonWorld _terrain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Create();
        Planets.Register();
        var root = new SceneObject("Root");
        var world = Planets.Create("Terrain", root.Transform, Vector3.Zero,
            Planets.Polygon(Planets.Disc(Vector2.Zero, 60f, 1000)),
            Planets.Polygon(Planets.Disc(new Vector2(50f, 20f), 25f, 1000)));
        _host.RunFrames(1);
        _terrain = world.SceneObject.Get<PolygonWorld>()!;
    }

    private int _step;

    [Benchmark]
    public int Rebuild()
    {
        _terrain.UpdateWorld();
        return _terrain.verts.Count;
    }

    [Benchmark]
    public int RebuildAfterPointMove()
    {
        var points = _terrain.polygonDatas[0].points;
        var p = points[500];
        points[500] = new Vector2(p.x + ((++_step & 1) == 0 ? 0.5f : -0.5f), p.y);
        _terrain.UpdateWorld();
        return _terrain.verts.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Shutdown();
}
