using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Raylib;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.App.Tests;

/// <summary>The Raylib backend's screen drawing after a camera was rendered on demand.</summary>
public class ScreenStateTests
{
    /// <summary>Draws a red square at the bottom-left of the screen in the UI pass and reads it back.</summary>
    private sealed class Probe : EngineSystem
    {
        public required IRenderDevice Device;
        public Color32 Read;

        public override int Order => 200;

        public override void RenderUi()
        {
            ScreenDraw.Rectangle(new Rect(0f, 0f, 20f, 20f), Color.red);
            Read = Device.ReadPixels(null, 10, 10, 1, 1)[0];
        }
    }

    [Fact]
    public void A_camera_rendered_before_the_first_frame_leaves_screen_drawing_in_pixels()
    {
        using var window = new WindowFixture("Orbitkin screen state test");
        var host = window.Host;
        var device = window.Device;
        var probe = new Probe { Device = device };
        host.AddSystem(probe);

        // A preview rendered while the scene starts, before any frame was drawn.
        var preview = new SceneObject("Preview").AddComponent<Camera>();
        preview.TargetTexture = new RenderTarget(64, 64);
        preview.Render();

        host.RunFrames(2);
        Assert.Equal(new Color32(255, 0, 0, 255), probe.Read);
    }
}
