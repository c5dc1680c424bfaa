using BenchmarkDotNet.Attributes;
using Orbitkin.Content;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;

namespace Orbitkin.Bench.Frames;

/// <summary>
/// One headless frame (1/60 s) of each world-system level of the game, the player walking right
/// round its planet with every system a level runs (physics, particles, the renderer's frame work on
/// a device that draws nothing). Mean and Max are the mean and worst CPU time per frame, Allocated
/// the bytes per frame; each level should stay under 2 ms, an eighth of the frame budget.
/// Run: dotnet run -c Release --project bench -- --filter '*LevelFrameBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[MaxColumn]
[InProcess]
public class LevelFrameBenchmarks
{
    private EngineHost _host = null!;
    private readonly ScriptedInputSource _input = new();
    private string _dir = "";

    [Params("HomeSystem", "Reef", "Caverns", "Forge", "Spires")]
    public string Level { get; set; } = "HomeSystem";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink.Enabled = false;
        _dir = Directory.CreateTempSubdirectory("orbitkin-bench").FullName;
        _host = EngineHost.Create();
        App.PersistentDataPath = _dir;
        // The home system's opening cinematic has played: the walk starts at once.
        Orbitkin.Content.Scenes.HomeSystemScene.SkipCinematic();
        _host.AddSystem(new InputSystem(_input));
        _host.AddSystem(new PhysicsWorld());
        _host.AddSystem(new ParticleSimulationSystem());
        _host.AddSystem(new RenderSystem(new NullRenderDevice()));
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(Level);
        _host.RunUntil(() => GameManager.postLoadLevel == -1 && Scenes.Active.Name == Level && !GameManager.Instance!.IsLoadingInProgress(), 600, 1.0 / 60.0, Level + " is active");
        _input.Press(Key.D);
        // Past the first steps, into a steady walk.
        _host.RunFrames(120, 1.0 / 60.0);
    }

    [Benchmark(Description = "one frame, walking")]
    public void Frame() => _host.RunFrame(1.0 / 60.0);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Shutdown();
        Directory.Delete(_dir, recursive: true);
    }
}
