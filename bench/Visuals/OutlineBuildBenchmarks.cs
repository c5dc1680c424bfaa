using BenchmarkDotNet.Attributes;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Visuals.Outline;

namespace Orbitkin.Bench.Visuals;

/// <summary>
/// The outline builder runs when a level's scene is built, so its cost is load time: a 1,000-point outline
/// with a 100-point cave through each mesh layer type on its own. The
/// scatter's quads are 1.2 units apart, longer than the outline's edges, so it only walks the edges.
/// </summary>
[MemoryDiagnoser]
public class OutlineBuildBenchmarks
{
    private VeldrinPointArray[] _outlines = [];
    private float[] _windings = [];

    [Params(VeldrinLayer.LayerType.SolidEdge, VeldrinLayer.LayerType.ScatterEdge, VeldrinLayer.LayerType.SolidFill, VeldrinLayer.LayerType.Poly2Tri)]
    public VeldrinLayer.LayerType Layer { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Create();
        _outlines = new[] { Wobbly(1000, 30f, 0.15f, clockwise: true, hole: false), Wobbly(100, 8f, 0.1f, clockwise: true, hole: true) };
        _windings = _outlines.Select(o => o.ClosedWinding()).ToArray();
    }

    [Benchmark]
    public int MeshLayer()
    {
        var layer = new VeldrinMeshLayer
        {
            layerType = Layer, size = 0.6f, subdivide = Layer == VeldrinLayer.LayerType.Poly2Tri ? 2f : 0f,
            outerJoinType = VeldrinMeshLayer.JoinType.Rounded, innerJoinType = VeldrinMeshLayer.JoinType.Rounded,
        };
        return layer.GetMesh(_outlines, null, _windings).VertexCount;
    }

    /// <summary>A ring of n points around the origin with a few bumps, drawn clockwise.</summary>
    internal static VeldrinPointArray Wobbly(int n, float radius, float bump, bool clockwise, bool hole)
    {
        var points = new VeldrinPoint[n];
        for (int i = 0; i < n; i++)
        {
            float a = (clockwise ? -1f : 1f) * i * 2f * MathF.PI / n;
            float r = radius * (1f + bump * MathF.Sin(7f * a) * MathF.Cos(3f * a));
            points[i] = new VeldrinPoint(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f));
        }
        return new VeldrinPointArray { points = points, isHole = hole };
    }
}

/// <summary>The same outline and cave through an object layer: a stroke along the outlines, then a fill grid inside them.</summary>
[MemoryDiagnoser]
public class OutlineObjectLayerBenchmarks
{
    private VeldrinPointArray[] _outlines = [];
    private SceneObject? _root;
    private SceneObject? _template;

    [Params(VeldrinLayer.LayerType.ScatterEdge, VeldrinLayer.LayerType.ScatterFill)]
    public VeldrinLayer.LayerType Layer { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Create();
        _outlines = new[] { OutlineBuildBenchmarks.Wobbly(1000, 30f, 0.15f, clockwise: true, hole: false), OutlineBuildBenchmarks.Wobbly(100, 8f, 0.1f, clockwise: true, hole: true) };
        _root = new SceneObject("shape");
        _template = new SceneObject("pebble");
        _template.SetActive(false);
    }

    [Benchmark]
    public int ObjectLayer()
    {
        var layer = new VeldrinObjectLayer { layerType = Layer, template = _template, size = 0.5f, spacing = 2f, scatterLimit = 200 };
        return layer.UpdateObjects(_root!.Transform, _outlines, 0, go => EngineObject.Instantiate(go));
    }
}

/// <summary>Hollow, the content's outline-built planet: its four updates as a level load runs them (goal: under 50 ms).</summary>
[MemoryDiagnoser]
public class HollowPlanetBenchmarks
{
    private Veldrin? _shape;

    [GlobalSetup]
    public void Setup()
    {
        EngineHost.Create();
        var level = new SceneObject("level");
        var planet = Orbitkin.Content.Outline.HollowPlanet.Build(level.Transform, Vector3.Zero);
        _shape = planet.Transform.Find(Orbitkin.Content.Outline.HollowPlanet.OutlineName)!.SceneObject.Get<Veldrin>();
    }

    [Benchmark]
    public bool FourUpdates() => Orbitkin.Content.Outline.OutlineAuthoring.Build(_shape!);
}
