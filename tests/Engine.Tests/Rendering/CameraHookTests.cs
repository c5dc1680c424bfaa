/*
 * Drives whole frames through RenderFixture and reads the passes, draws and blits its device
 * recorded, to check the camera callbacks: OnCameraPostRender, OnImagePostProcess, Camera.Render
 * on demand, and the debug overlay. Three small behaviours act as the user code: one draws
 * immediately after a camera, one applies an image effect, and one renders a second camera from
 * its frame callback. Each test sets up its cameras and components, runs a frame, then looks
 * passes up by camera name.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.Tests.Rendering;

public class CameraHookTests
{
    private sealed class HandleDrawer : Behaviour
    {
        public readonly List<string> Cameras = new();
        public Material Material = new(BuiltinShaders.UnlitVertexColor) { Name = "Handle" };

        protected internal override void OnCameraPostRender(Camera camera)
        {
            Cameras.Add(camera.Name);
            // The name is recorded before this check, so the list shows each camera that called
            // back while only the main one receives a draw.
            if (camera != Camera.Main) return;
            // SetPass picks the material that the following DrawMeshNow uses; the test finds it
            // again by the name "Handle".
            Material.SetPass(0);
            Graphics.DrawMeshNow(Primitives.Quad, Matrix4x4.Identity);
        }
    }

    private sealed class Effect : Behaviour
    {
        public readonly List<(RenderTarget Source, RenderTarget? Destination)> Calls = new();
        public Material Material = new(BuiltinShaders.UnlitTexture) { Name = "Lens" };

        protected internal override void OnImagePostProcess(RenderTarget source, RenderTarget? destination)
        {
            Calls.Add((source, destination));
            Material.SetVector("_Center", new Vector4(0.5f, 0.5f, 0f, 0f));
            // The effect itself has to write the result to the destination, since the callback
            // replaces the plain copy.
            Graphics.Blit(source, destination, Material);
        }
    }

    private sealed class PreviewOnClick : Behaviour
    {
        public Camera? Preview;

        protected internal override void OnFrame() => Preview!.Render();
    }

    [Fact]
    public void Post_render_goes_to_every_listener_for_every_camera_and_immediate_draws_land_in_that_pass()
    {
        var f = new RenderFixture();
        f.Camera("Main");
        f.Camera("Second", main: false).Depth = 1f;
        var drawer = new SceneObject("Editor").AddComponent<HandleDrawer>();

        f.Frame();

        Assert.Equal(new[] { "Main", "Second" }, drawer.Cameras);
        var handle = f.Device.PassOf("Main")!.Draws.Single();
        Assert.Equal("Handle", handle.Material.Name);
        Assert.Empty(f.Device.PassOf("Second")!.Draws);
    }

    [Fact]
    public void Immediate_draws_outside_a_camera_pass_log_an_error()
    {
        var f = new RenderFixture();
        using var log = Orbitkin.Engine.Diagnostics.Log.Capture();
        new Material(BuiltinShaders.UnlitVertexColor).SetPass(0);
        // No camera is rendering here, so the draw has no pass to land in. The logged error must
        // name OnCameraPostRender, the callback where such a draw belongs.
        Graphics.DrawMeshNow(Primitives.Quad, Matrix4x4.Identity);
        Assert.True(log.HasContaining(Orbitkin.Engine.Diagnostics.LogLevel.Error, "OnCameraPostRender"));
    }

    [Fact]
    public void Image_post_process_reaches_only_components_on_the_camera_and_renders_through_a_temporary_target()
    {
        var f = new RenderFixture();
        var background = f.Camera("Background", main: false);
        background.Depth = -1f;
        var camera = f.Camera("Main");
        // Clearing only depth keeps the colours already on the screen target, which is why the
        // main camera's source must first be filled with the background.
        camera.ClearMode = CameraClearMode.DepthOnly;
        var onCamera = camera.SceneObject.AddComponent<Effect>();
        var elsewhere = new SceneObject("Elsewhere").AddComponent<Effect>();

        f.Frame();

        var (source, destination) = Assert.Single(onCamera.Calls);
        Assert.Empty(elsewhere.Calls);
        Assert.Same(source, f.Device.PassOf("Main")!.Pass.Target);
        Assert.Equal((1280, 720), (source.Width, source.Height));
        // The screen cameras share one screen-sized target: the background draws into it, the main
        // camera starts from a copy of it, its effect writes back into it, and it goes to the screen.
        var screen = f.Device.PassOf("Background")!.Pass.Target;
        Assert.NotNull(screen);
        Assert.Same(screen, destination);
        // Read in order: the background is copied into the effect's source, the effect writes to
        // the shared screen target, and that target goes to the window, which is the null
        // destination.
        Assert.Equal(new[] { ("Blit", source), ("Lens", screen), ("Blit", (RenderTarget?)null) },
            f.Device.Blits.Select(b => (b.Material.Name, b.Destination)));
    }

    [Fact]
    public void A_camera_on_an_inactive_object_renders_on_demand_into_its_target_at_any_point_of_the_frame()
    {
        var f = new RenderFixture();
        f.Camera("Main").CullingMask = 1 << Layers.Default;
        var preview = f.Camera("Preview", main: false);
        // Layer 31 is left out of the main camera's mask, so the item can show up only in the
        // preview.
        preview.CullingMask = 1 << 31;
        preview.TargetTexture = new RenderTarget(128, 128);
        // An inactive camera gets no pass of its own in the frame; the one recorded comes from the
        // Render call in PreviewOnClick.
        preview.SceneObject.SetActive(false);
        f.Sprite("Item", Vector3.Zero).SceneObject.Layer = 31;
        new SceneObject("Inspector").AddComponent<PreviewOnClick>().Preview = preview;

        f.Frame();

        // The preview renders during the frame callbacks, before the frame's own cameras.
        Assert.Equal(new[] { "Preview", "Main" }, f.Device.Passes.Select(p => p.CameraName));
        var pass = f.Device.PassOf("Preview")!;
        Assert.Same(preview.TargetTexture, pass.Pass.Target);
        Assert.Equal(new[] { "Item" }, pass.DrawnObjects);
    }

    [Fact]
    public void With_the_debug_overlay_on_debug_lines_and_gizmos_are_drawn_last_over_the_main_camera()
    {
        var f = new RenderFixture();
        f.Camera("Main");
        f.Camera("Second", main: false).Depth = 1f;
        Orbitkin.Engine.Diagnostics.Debug.Enabled = true;
        Orbitkin.Engine.Diagnostics.Debug.DrawLine(Vector3.Zero, Vector3.One, Color.red);

        f.Frame();

        var overlay = f.Device.PassOf("Main")!.Draws.Last();
        Assert.Equal(MeshTopology.Lines, overlay.Mesh.GetTopology(0));
        // One line segment gives exactly two indices.
        Assert.Equal(new[] { 0, 1 }, overlay.Mesh.GetIndices(0));
        Assert.Empty(f.Device.PassOf("Second")!.Draws);
        // The line was queued once and lasts one frame, so the second frame's main pass must be
        // empty.
        f.Frame();
        Assert.Empty(f.Device.PassOf("Main")!.Draws);
    }
}
