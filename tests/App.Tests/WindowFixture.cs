using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Raylib;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.App.Tests;

/// <summary>A fresh engine host with a small real window and the Raylib renderer plugged in; disposing shuts it down.</summary>
internal sealed class WindowFixture : IDisposable
{
    public WindowFixture(string title, int width = 320, int height = 240)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: run the tests through ./test.sh, which starts Xvfb.");
        Host = EngineHost.Create();
        Window = new RaylibWindow(new WindowOptions(width, height, title, TargetFps: 0, VSync: false));
        Window.Open();
        Host.AddSystem(Window);
        Device = new RaylibRenderDevice(Window);
        Host.AddSystem(new RenderSystem(Device));
    }

    public EngineHost Host { get; }
    public RaylibWindow Window { get; }
    public RaylibRenderDevice Device { get; }

    public void Dispose() => Host.Shutdown();
}
