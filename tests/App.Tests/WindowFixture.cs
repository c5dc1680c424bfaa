using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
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

    /// <summary>A main camera at z = −10 looking along +z onto a black-cleared square target of <paramref name="size"/> pixels.</summary>
    public static (Camera View, RenderTarget Target) CameraOnTarget(int size)
    {
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        var view = camera.AddComponent<Camera>();
        view.BackgroundColor = Color.black;
        var target = new RenderTarget(size, size);
        view.TargetTexture = target;
        return (view, target);
    }
}
