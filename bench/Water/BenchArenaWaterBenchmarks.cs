using BenchmarkDotNet.Attributes;
using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;

namespace Orbitkin.Bench.Water;

/// <summary>
/// The "BenchArena" level headless (bootstrap scene, player and lander included), after 600 frames of
/// warm-up in which its 200 crates and balls fall into the ocean and come to float. "300 frames" is
/// the whole frame at 60 frames per second (physics at 50 steps per second), reported per frame with
/// the bytes allocated per frame. The other three are the water's own shares: the springs of the
/// 400-point ocean in one physics step (5 passes), the buoyancy of all 200 floaters in one step, and
/// the mesh rewrite of one frame.
/// Run: dotnet run -c Release --project bench -- --filter '*BenchArenaWater*'
/// </summary>
[MemoryDiagnoser]
[InProcess] // the project file is not named after its assembly, so run in this process
public class BenchArenaWaterBenchmarks
{
    public const int Frames = 300;

    private EngineHost _host = null!;
    private string _dir = "";
    private Wave _ocean = null!;
    private Collider[] _floaters = Array.Empty<Collider>();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink.Enabled = false;
        _dir = Directory.CreateTempSubdirectory("orbitkin-bench-arena").FullName;
        _host = EngineHost.Create();
        App.PersistentDataPath = _dir;
        _host.AddSystem(new PhysicsWorld());
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(BenchArenaScene.SceneName);
        _host.RunUntil(() => GameManager.postLoadLevel == -1 && Scenes.Active.Name == BenchArenaScene.SceneName && !GameManager.Instance!.IsLoadingInProgress(), 600, 1.0 / 60.0, "the arena is active");
        _host.RunFrames(600, 1.0 / 60.0);
        _ocean = Scenes.FindAll<Wave>().Single();
        _floaters = Scenes.FindAll<Body2D>()
            .Where(b => b.SceneObject.Name is "Crate" or "Ball")
            .Select(b => b.SceneObject.Get<Collider>()!)
            .ToArray();
        if (_floaters.Length != BenchArenaScene.Floaters) throw new InvalidOperationException($"{_floaters.Length} floaters, expected {BenchArenaScene.Floaters}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Shutdown();
        App.PersistentDataPath = "";
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark(Description = "300 frames", OperationsPerInvoke = Frames)]
    public void Frame() => _host.RunFrames(Frames, 1.0 / 60.0);

    [Benchmark(Description = "springs, one step")]
    public float Springs()
    {
        _ocean.UpdateWavePoints(_ocean.wavePoints, 0.02f);
        return _ocean.wavePoints[0].position;
    }

    [Benchmark(Description = "buoyancy of 200 floaters, one step")]
    public float Buoyancy()
    {
        float sum = 0f;
        foreach (var floater in _floaters)
            if (_ocean.ComputeBuoyancy(floater, out _, out var force, out _, out _)) sum += force.y;
        return sum;
    }

    [Benchmark(Description = "mesh rewrite, one frame")]
    public void Mesh() => _ocean.UpdateMesh();
}
