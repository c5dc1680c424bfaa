using Orbitkin.Content;
using Orbitkin.Content.Demo;
using Orbitkin.Content.Dev;
using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Raylib;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.UI;

namespace Orbitkin.Desktop;

/// <summary>Puts the game's systems and first scene in place on a fresh engine host.</summary>
internal sealed class GameBootstrap
{
    private readonly LaunchOptions _options;

    public GameBootstrap(LaunchOptions options) => _options = options;

    /// <summary>Null when the start scene asked for (if any) is a level of the build; else the line that says which levels there are.</summary>
    public static string? StartSceneProblem(LaunchOptions options)
    {
        if (options.Scene == null) return null;
        RegisterContent();
        return ContentRegistry.StartSceneProblem(options.Scene);
    }

    /// <summary>
    /// Registers the content: the scenes, the templates, and the fonts and music that start baking on
    /// workers (the window calls it before it opens, so that they bake while it does).
    /// </summary>
    public static void RegisterContent()
    {
        ContentRegistry.RegisterAll();
        UiDemoScreen.Register();
    }

    public void Start(EngineHost host, RaylibWindow? window)
    {
        host.AddSystem(new PhysicsWorld());
        MediaSystems.AddTo(host, _options, windowed: window != null);
        if (_options.Walk)
        {
            // The scripted walk's keys are the input: the input system plugged in last answers.
            var walk = new HomeSystemWalkDriver();
            host.AddSystem(walk);
            host.AddSystem(new InputSystem(walk.Input));
        }
        host.AddSystem(new ParticleSimulationSystem());
        // In the window the renderer draws through Raylib; headless the same frame work runs on a device that draws nothing.
        host.AddSystem(new RenderSystem(window != null ? new RaylibRenderDevice(window) : new NullRenderDevice()));
        host.AddSystem(new UiSystem());
        host.AddSystem(new DevConsoleSystem(_options.Exec));
        StandInSwitches.Install();
        MapCommands.Install();
        DeathReload.Install();
        PlayerCommands.Install();

        // The bootstrap scene is in place in the first frame; its game manager loads the level.
        RegisterContent();
        ContentRegistry.StartGame(_options.Scene, _options.Authoring);
    }
}
