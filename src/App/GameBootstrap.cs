using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Raylib;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Desktop;

/// <summary>Puts the game's systems and first scene in place on a fresh engine host.</summary>
internal sealed class GameBootstrap
{
    private readonly LaunchOptions _options;

    public GameBootstrap(LaunchOptions options) => _options = options;

    public void Start(EngineHost host, RaylibWindow? window)
    {
        host.AddSystem(new ParticleSimulationSystem());
        // In the window the renderer draws through Raylib; headless the same frame work runs on a device that draws nothing.
        IRenderDevice device = window != null ? new RaylibRenderDevice(window) : new NullRenderDevice();
        host.AddSystem(new RenderSystem(device));
        DemoScene.Build();
    }
}
