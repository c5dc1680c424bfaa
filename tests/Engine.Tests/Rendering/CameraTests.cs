/*
 * Checks the camera's geometry and the lookup of the main camera. Points go from world to screen
 * or viewport and back, and the projection matrix, target size and screen rays are compared with
 * values worked out by hand. The lookup test destroys and disables cameras and follows what
 * Camera.Main and Camera.All return. The fixture supplies a 1280 by 720 screen and puts its
 * cameras at z = -100.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;


namespace Orbitkin.Engine.Tests.Rendering;

public class CameraTests
{
    // Camera at (0, 0, -100) with a 90° vertical field of view on a 1280 × 720 screen: at depth 100
    // the view is 200 units tall and 355.6 wide, so one unit is 3.6 pixels.
    [Theory]
    [InlineData(0f, 0f, 0f, 640f, 360f, 100f)]
    [InlineData(10f, 0f, 0f, 676f, 360f, 100f)]     // +x is to the right: a mirrored view fails here
    [InlineData(0f, 10f, 0f, 640f, 396f, 100f)]     // +y is up: screen origin is bottom-left
    [InlineData(-100f, -50f, 0f, 280f, 180f, 100f)]
    [InlineData(0f, 0f, 100f, 640f, 360f, 200f)]    // farther away: same centre, twice the depth
    [InlineData(20f, 20f, 100f, 676f, 396f, 200f)]
    public void World_to_screen_and_back(float x, float y, float z, float sx, float sy, float depth)
    {
        var f = new RenderFixture();
        var camera = f.Camera(fov: 90f);

        var screen = camera.WorldToScreen(new Vector3(x, y, z));
        RenderAssert.Near(new Vector3(sx, sy, depth), screen, 1e-2f);
        RenderAssert.Near(new Vector3(x, y, z), camera.ScreenToWorld(screen), 1e-2f);

        var viewport = camera.WorldToViewport(new Vector3(x, y, z));
        // Viewport coordinates are pixels divided by the screen size, while depth stays in world
        // units: (676, 360, 100) becomes about (0.528, 0.5, 100).
        RenderAssert.Near(new Vector3(sx / 1280f, sy / 720f, depth), viewport, 1e-4f);
        RenderAssert.Near(new Vector3(x, y, z), camera.ViewportToWorld(viewport), 1e-2f);
    }

    [Fact]
    public void A_turned_and_moved_camera_round_trips_and_keeps_depth_along_its_forward_axis()
    {
        var f = new RenderFixture();
        var camera = f.Camera(fov: 40f);
        camera.Transform.Position = new Vector3(5f, -3f, -60f);
        // A turn about z rolls the picture but leaves forward along +z, so the point at z = 0 lies
        // 60 deep from a camera at z = -60, whatever its x and y.
        camera.Transform.Rotation = Quaternion.Euler(0f, 0f, 30f);
        var p = new Vector3(12f, 4f, 0f);

        var s = camera.WorldToScreen(p);
        Assert.Equal(60f, s.z, 3);
        RenderAssert.Near(p, camera.ScreenToWorld(s), 1e-3f);
    }

    [Fact]
    public void Projection_is_an_opengl_clip_matrix_looking_down_minus_z()
    {
        var f = new RenderFixture();
        var camera = f.Camera();
        camera.Near = 0.5f;
        camera.Far = 2000f;
        var p = camera.Projection;

        // View space looks down -z, so the near plane lies at z = -0.5. After the divide by w it
        // must land on -1 and the far plane on +1.
        Vector4 near = p * new Vector4(0f, 0f, -0.5f, 1f);
        Vector4 far = p * new Vector4(0f, 0f, -2000f, 1f);
        Assert.Equal(-1f, near.z / near.w, 4);
        Assert.Equal(1f, far.z / far.w, 3);
        // The view matrix maps the camera's forward (+z of its rotation) to -z.
        var view = camera.WorldToCameraMatrix.MultiplyPoint3x4(new Vector3(0f, 0f, 0f));
        RenderAssert.Near(new Vector3(0f, 0f, -100f), view, 1e-4f);
    }

    [Fact]
    public void A_target_texture_gives_the_camera_its_size_and_aspect()
    {
        var f = new RenderFixture();
        var camera = f.Camera();
        camera.TargetTexture = new RenderTarget(256, 128);
        Assert.Equal((256, 128, 2f), (camera.PixelWidth, camera.PixelHeight, camera.Aspect));
        // The world origin is straight ahead, so it falls in the middle of the 256-pixel target
        // and not at the screen's 640.
        Assert.Equal(128f, camera.WorldToScreen(Vector3.Zero).x, 3);
    }

    [Fact]
    public void Screen_ray_starts_on_the_near_plane_and_passes_through_the_point()
    {
        var f = new RenderFixture();
        var camera = f.Camera(fov: 90f);
        // This pixel is 36 right of and 36 above the centre, which at 3.6 pixels per unit is the
        // point (10, 10) on the plane z = 0.
        var ray = camera.ScreenRay(676f, 396f);
        Assert.Equal(-100f + camera.Near, ray.origin.z, 3);
        // Solves origin.z + t * direction.z = 0 for where the ray crosses that plane.
        float t = (0f - ray.origin.z) / ray.direction.z;
        RenderAssert.Near(new Vector3(10f, 10f, 0f), ray.GetPoint(t), 1e-2f);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main_and_is_found_again_after_a_destroy()
    {
        var f = new RenderFixture();
        var other = f.Camera("Other", main: false);
        var first = f.Camera("First");
        var second = f.Camera("Second");
        Assert.Same(first, Camera.Main);
        Assert.Equal(3, Camera.All.Count);

        // DestroyNow acts at once, so the next lookup must already pass over the destroyed camera
        // without a frame in between.
        EngineObject.DestroyNow(first.SceneObject);
        Assert.Same(second, Camera.Main);
        // Disabling removes the camera from both Main and All. The one left was created with main:
        // false, so Main is null though a camera still exists.
        second.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Single(Camera.All, other);
    }
}
