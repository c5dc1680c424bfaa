using BenchmarkDotNet.Attributes;
using Orbitkin.Content;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Audio;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Bench.Frames;

/// <summary>
/// The frames of a new game's opening cinematic where the asteroid strikes Home: the frame the burst
/// goes off in, and the frame its fall ends in (the cratered planet shows, the HUD comes back and the
/// game resumes). Each iteration starts a new game, headless with every system the game runs, and
/// plays the cinematic up to the frame before; the warm-up iterations take the first-run compiling.
/// Mean and Max are the CPU time of that one frame (1/60 s), Allocated its bytes.
/// Run: dotnet run -c Release --project bench -- --filter '*CinematicStrikeBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[MaxColumn]
[InProcess]
[WarmupCount(2)]
[IterationCount(12)]
[InvocationCount(1)]
public class CinematicStrikeBenchmarks
{
    private const double Frame = 1.0 / 60.0;

    private EngineHost? _host;
    private string _dir = "";
    private int _burstFrame, _endFrame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink.Enabled = false;
        // The frames of a new game (fixed steps, so every game plays them alike) at which the strike's two moments fall.
        var cinematic = StartGame();
        var burst = cinematic.impactBurst!.SceneObject;
        var cratered = cinematic.worldGame2!.SceneObject;
        for (int frame = 1; _endFrame == 0; frame++)
        {
            if (frame > 1200) throw new InvalidOperationException("The opening cinematic did not end within 20 s.");
            _host!.RunFrame(Frame);
            if (_burstFrame == 0 && burst.ActiveSelf) _burstFrame = frame;
            if (cratered.ActiveSelf) _endFrame = frame;
        }
        StopGame();
    }

    [IterationSetup(Target = nameof(BurstFrame))]
    public void BeforeBurst() => PlayUpTo(_burstFrame - 1);

    [IterationSetup(Target = nameof(EndFrame))]
    public void BeforeEnd() => PlayUpTo(_endFrame - 1);

    [IterationCleanup]
    public void AfterFrame() => StopGame();

    [Benchmark(Description = "the burst's frame")]
    public void BurstFrame() => _host!.RunFrame(Frame);

    [Benchmark(Description = "the frame the fall ends")]
    public void EndFrame() => _host!.RunFrame(Frame);

    private void PlayUpTo(int frames)
    {
        StartGame();
        _host!.RunFrames(frames, Frame);
    }

    /// <summary>A new game in a fresh data folder, as the headless game runs it, with the opening cinematic to come.</summary>
    private CinematicIntro StartGame()
    {
        _dir = Directory.CreateTempSubdirectory("orbitkin-bench").FullName;
        _host = EngineHost.Create();
        App.PersistentDataPath = _dir;
        _host.AddSystem(new PhysicsWorld());
        _host.AddSystem(new InputSystem(new ScriptedInputSource()));
        _host.AddSystem(new AudioSystem(null));
        _host.AddSystem(new AnimationSystem());
        _host.AddSystem(new ParticleSimulationSystem());
        _host.AddSystem(new RenderSystem(new NullRenderDevice()));
        _host.AddSystem(new UiSystem());
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(null);
        string level = ContentRegistry.FirstLevelName;
        _host.RunUntil(() => GameManager.postLoadLevel == -1 && Scenes.Active.Name == level && !GameManager.Instance!.IsLoadingInProgress(), 600, Frame, level + " is active");
        return SceneObject.FindByName("OpeningCinematic")!.Get<CinematicIntro>()!;
    }

    private void StopGame()
    {
        if (_host == null) return;
        _host.Shutdown();
        _host = null;
        Directory.Delete(_dir, recursive: true);
    }
}
