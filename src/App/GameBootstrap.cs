using System.Globalization;
using Orbitkin.Content;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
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
        host.AddSystem(new RenderSystem(window != null ? new RaylibRenderDevice(window) : new NullRenderDevice()));
        App.IsAuthoring = _options.Authoring;

        // The bootstrap scene, then the first level on top of it; both are in place in the first frame.
        ContentRegistry.RegisterAll();
        RenderShowcase.Install();
        Scenes.Load(ContentRegistry.PreloadIndex);
        if (_options.Scene == null) Scenes.Load(ContentRegistry.FirstLevelIndex, LoadMode.Additive);
        else if (int.TryParse(_options.Scene, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) Scenes.Load(index, LoadMode.Additive);
        else Scenes.Load(_options.Scene, LoadMode.Additive);
    }
}
