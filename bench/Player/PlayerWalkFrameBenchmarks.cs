using BenchmarkDotNet.Attributes;
using Orbitkin.Content;
using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Bench.Player;

/// <summary>
/// One headless frame of the playground level with the player running round its round planet
/// (right held), 50 crates pulled by the planet lying and tumbling round it, and the level's rope
/// swinging: the player's physics step, its per-frame control, the crates' gravity, the rope, the
/// solver and the contacts together. The mean is the CPU time of a frame (the budget is 16.7 ms);
/// the allocation column is the bytes allocated per frame.
/// Run: dotnet run -c Release --project bench -- --filter '*PlayerWalkFrame*'
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class PlayerWalkFrameBenchmarks
{
    private const int Crates = 50;
    private EngineHost _host = null!;
    private string _dir = "";
    private readonly ScriptedInputSource _input = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink.Enabled = false;
        _dir = Directory.CreateTempSubdirectory("orbitkin-bench-walk").FullName;
        _host = EngineHost.Create();
        App.PersistentDataPath = _dir;
        _host.AddSystem(new InputSystem(_input));
        _host.AddSystem(new PhysicsWorld());
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(ContentRegistry.PlaygroundName);
        for (int i = 0; i < 600 && !(GameManager.postLoadLevel == -1 && Scenes.Active.Name == ContentRegistry.PlaygroundName); i++)
            _host.RunFrame(1.0 / 60.0);

        var planet = SceneObject.FindByName("Planet")!;
        var field = planet.Get<World>()!.localGravityArea;
        var centre = PlaygroundScene.PlanetCentre;
        for (int i = 0; i < Crates; i++)
        {
            var crate = new SceneObject($"Crate {i}") { Layer = Layers.Default };
            var up = MathHelper.Vector2Rotate(Vector2.Up, (20f + i * 320f / Crates) * Mathf.Deg2Rad);
            var at = centre + up * (PlaygroundScene.PlanetRadius + 1f + (i % 3) * 0.7f);
            crate.Transform.Position = new Vector3(at.x, at.y, 0f);
            var body = crate.AddComponent<Body2D>();
            body.GravityScale = 0f;
            crate.AddComponent<BoxCollider>().Size = new Vector2(WorldArt.CrateSize, WorldArt.CrateSize);
            crate.AddComponent<GravityControl>().localGravityDefault = field;
        }

        var player = GameManager.Instance!.player!;
        var start = centre + Vector2.Up * (PlaygroundScene.PlanetRadius + 0.75f);
        player.rigidBody2D!.Position = start;
        player.Transform.Position = new Vector3(start.x, start.y, 0f);
        _input.Press(Key.D);
        for (int i = 0; i < 120; i++) _host.RunFrame(1.0 / 60.0);
    }

    [Benchmark(Description = "one frame, player walking")]
    public void Frame() => _host.RunFrame(1.0 / 60.0);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Shutdown();
        App.PersistentDataPath = "";
        Directory.Delete(_dir, recursive: true);
    }
}
