using BenchmarkDotNet.Attributes;
using Orbitkin.Content;
using Orbitkin.Content.Art;
using Orbitkin.Content.Sounds;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;

namespace Orbitkin.Bench.Content;

/// <summary>
/// Milliseconds to make the game's content on a fresh host: the level art, the sound bank, and
/// each level built over the bootstrap scene (the bootstrap scene alone, then each level on top of
/// it, timed to the level's first active frame). Preload plus HomeSystem should stay under 1.5 s.
/// Run: dotnet run -c Release --project bench -- --filter '*ContentBuildBenchmarks*'
/// </summary>
[InProcess]
public class ContentBuildBenchmarks
{
    private string _dir = "";

    [Params("Preload", "HomeSystem", "InsideDome", "Reef", "Caverns", "Forge", "Spires")]
    public string Scene { get; set; } = "Preload";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink.Enabled = false;
        _dir = Directory.CreateTempSubdirectory("orbitkin-bench").FullName;
    }

    [Benchmark(Description = "build the scene")]
    public void Build()
    {
        var host = EngineHost.Create();
        App.PersistentDataPath = _dir;
        host.AddSystem(new PhysicsWorld());
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(Scene == "Preload" ? null : Scene);
        if (Scene == "Preload") host.RunUntil(() => GameManager.Instance != null, 10, 1.0 / 60.0, "the bootstrap scene is in place");
        else host.RunUntil(() => GameManager.postLoadLevel == -1 && Scenes.Active.Name == Scene && !GameManager.Instance!.IsLoadingInProgress(), 600, 1.0 / 60.0, Scene + " is active");
        host.Shutdown();
        App.IsAuthoring = false;
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);
}

/// <summary>Milliseconds to make the level art and synthesise the sound bank on a fresh host.</summary>
[InProcess]
public class ContentArtBenchmarks
{
    [GlobalSetup]
    public void Setup() => Log.ConsoleSink.Enabled = false;

    [Benchmark(Description = "art and sound")]
    public int ArtAndSound()
    {
        EngineHost.Create().Shutdown();
        var host = EngineHost.Create();
        ContentRegistry.RegisterAll();
        int made = Resources.Load<AudioEventBank>(GameSounds.BankName)!.AudioEvents.Count;
        made += WorldArt.Star.Texture.Width + WorldArt.Crate.Texture.Width + WorldArt.Pad.Texture.Width + WorldArt.Plant.Texture.Width
            + WorldArt.Satellite.Texture.Width + WorldArt.Beacon.Texture.Width + WorldArt.Bubble.Texture.Width;
        host.Shutdown();
        return made;
    }
}
