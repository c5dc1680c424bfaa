using BenchmarkDotNet.Attributes;
using Orbitkin.Content.Editor;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;
using Orbitkin.Game.Editor;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Bench.Editor;

/// <summary>
/// One marker move while editing the points of a terrain of 4 polygons × 250 points: every point is
/// rewritten from its marker, the outlines and "+" markers follow, and the combined shape and fill
/// are rebuilt. This runs in every frame of a marker drag; the report's mean is the ms per move.
/// Run: dotnet run -c Release --project bench -- --filter '*TerrainPointEdit*'
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class TerrainPointEditBenchmarks
{
    private EngineHost _host = null!;
    private ed_SubObjectPolygonWorld _handler = null!;
    private SceneObject _marker = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _host = EngineHost.Create();
        Planets.Register();
        EditorResources.Register();
        Resources.RegisterTemplate(EditorContent.PointDummyPath, EditorContent.BuildPointDummy);
        Resources.RegisterTemplate(EditorContent.AddPointDummyPath, EditorContent.BuildAddPointDummy);
        var mode = DataAsset.Create<ed_SubObjectWorldEditor>();
        mode.polygonPointDummy = Resources.Load<SceneObject>(EditorContent.PointDummyPath);
        mode.polygonAddPointDummy = Resources.Load<SceneObject>(EditorContent.AddPointDummyPath);
        // The game's player and lander hear that editing begins; this level has neither, so a stand-in does.
        var player = new SceneObject("Player Stand-In");
        Messenger.AddListener(player, "EditLevel", () => { });
        var managers = new SceneObject("Editor");
        managers.AddComponent<ed_EditorManager>().sceneEditors = new ed_SceneEditor[] { DataAsset.Create<ed_ObjectEditor>(), mode };
        new SceneObject("Root").AddComponent<ed_Scene>();
        var polygons = new List<PolygonData>();
        for (int p = 0; p < 4; p++)
        {
            var centre = p == 0 ? Vector2.Zero : new Vector2(MathF.Cos(p * 2.1f) * 40f, MathF.Sin(p * 2.1f) * 40f);
            polygons.Add(Planets.Polygon(Planets.Disc(centre, p == 0 ? 60f : 12f, 250), p == 0 ? PolygonData.BooleanOperation.Union : PolygonData.BooleanOperation.Difference));
        }
        var world = Planets.Create("Terrain", ed_Scene.instance.Transform, Vector3.Zero, polygons.ToArray());
        _handler = world.SceneObject.AddComponent<ed_SubObjectPolygonWorld>();
        _host.RunFrames(1);
        _handler.OnEnableSubObject();
        _marker = _handler.subObjectDummies![10].dummy!;
    }

    [Benchmark]
    public void MoveOneMarker()
    {
        _step++;
        var p = _marker.Transform.LocalPosition;
        _marker.Transform.LocalPosition = new Vector3(p.x + ((_step & 1) == 0 ? 0.05f : -0.05f), p.y, 0f);
        _handler.OnUpdateSubObject();
    }

    private int _sweep;
    private Vector3 _sweepStart;

    /// <summary>
    /// A drag as a designer makes it: the marker goes out 0.05 a frame for 100 frames (5 units, past interior
    /// points and across the sample tile) and back, so now and then a frame meets a changed set of interior points.
    /// </summary>
    [Benchmark]
    public void SweepOneMarker()
    {
        if (_sweep == 0) _sweepStart = _marker.Transform.LocalPosition;
        int phase = _sweep++ % 200;
        float out_ = 0.05f * (phase < 100 ? phase : 200 - phase);
        var dir = new Vector3(_sweepStart.x, _sweepStart.y, 0f).Normalized;
        _marker.Transform.LocalPosition = _sweepStart + dir * out_;
        _handler.OnUpdateSubObject();
    }

    /// <summary>The fold alone: the four polygons combined by their boolean operations.</summary>
    [Benchmark]
    public void Fold() => _handler.polygonWorld!.UpdatePolygon();

    /// <summary>The fill alone over the folded shape: triangulation, bulge and the mesh's arrays.</summary>
    [Benchmark]
    public bool Fill() => _handler.polygonWorld!.UpdatePolygonMesh();

    [GlobalCleanup]
    public void Cleanup() => _host.Shutdown();
}
