using Orbitkin.Content;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Raylib;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Desktop;

/// <summary>Puts the game's systems and first scene in place on a fresh engine host.</summary>
internal sealed class GameBootstrap
{
    private readonly LaunchOptions _options;

    public GameBootstrap(LaunchOptions options) => _options = options;

    public void Start(EngineHost host, RaylibWindow? window)
    {
        host.AddSystem(new PhysicsWorld());
        MediaSystems.AddTo(host, _options, windowed: window != null);
        host.AddSystem(new ParticleSimulationSystem());
        // In the window the renderer draws through Raylib; headless the same frame work runs on a device that draws nothing.
        IRenderDevice device = window != null ? new RaylibRenderDevice(window) : new NullRenderDevice();
        host.AddSystem(new RenderSystem(device));

        // The bootstrap scene is in place in the first frame; its game manager loads the level.
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(_options.Scene, _options.Authoring);
        DemoScene.Build();
        // The demo is built before the bootstrap scene replaces every loaded scene: keep it across,
        // and let its cameras alone draw while it stands in for the content's visuals.
        foreach (var root in Scenes.Active.GetRootObjects()) Scenes.KeepAcrossSceneLoads(root);
        Scenes.Loaded += (scene, _) =>
        {
            if (scene.BuildIndex != ContentRegistry.PreloadIndex) return;
            foreach (var root in scene.GetRootObjects())
                foreach (var camera in root.FindAllInChildren<Camera>(includeInactive: true)) camera.Enabled = false;
        };
    }
}
