using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.App.Tests;

/// <summary>
/// Draws wholly outside the camera's view are not sent to the driver: two sprites that merge keep
/// merging when a draw that would split them is off screen, while anything reaching into the view
/// (by its real vertices, whatever its mesh's stored bounds say) is still drawn.
/// </summary>
public class OffScreenDrawWindowTests
{
    private const int Size = 96;

    // The camera stands at z = −10 looking along +z with a 60° view: about ±5.8 units across at z = 0.
    // Between two small sprites (atlas page, one merged draw) sits a 6-unit picture too large for
    // the page, which draws on its own and splits the merged run in two when it is drawn.
    [Theory]
    [InlineData(0f, 4f, 0f, 3)]
    [InlineData(8f, 0f, 0f, 3)]
    [InlineData(20f, 0f, 0f, 1)]
    [InlineData(-20f, 0f, 0f, 1)]
    [InlineData(0f, 20f, 0f, 1)]
    [InlineData(0f, 0f, -30f, 1)]
    public void A_draw_off_screen_is_left_out_and_does_not_split_the_merged_run(float x, float y, float z, int drawCalls)
    {
        using var window = new WindowFixture("Orbitkin off-screen draw test");
        var (view, target) = WindowFixture.CameraOnTarget(Size);
        var left = SpriteAt(Checker("Left checker"), new Vector3(-3f, 0f, 0f), 0);
        var right = SpriteAt(Checker("Right checker"), new Vector3(3f, 0f, 0f), 2);
        var large = new Texture2D(600, 600, "Large picture") { WrapMode = TextureWrapMode.Clamp };
        var white = new Color32[600 * 600];
        Array.Fill(white, new Color32(255, 255, 255, 255));
        large.SetPixels32(white);
        large.Apply();
        SpriteAt(large, new Vector3(x, y, z), 1);

        // Pictures placed in the atlas in one frame draw from it from the next frame on.
        window.Host.RunFrames(3);
        Assert.Equal(drawCalls, window.Device.DrawCalls);
        var pixels = window.Device.ReadPixels(target, 0, 0, Size, Size);
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        foreach (var sprite in new[] { left, right })
        {
            var seen = new HashSet<Color32>();
            for (float dx = -0.9f; dx <= 0.9f; dx += 0.05f) seen.Add(At(pixels, view, sprite.Transform.Position + new Vector3(dx, 0.45f, 0f)));
            Assert.Equal(new HashSet<Color32> { red, blue }, seen);
        }

        view.TargetTexture = null;
        EngineObject.DestroyNow(target);
    }

    [Fact]
    public void A_mesh_whose_stored_bounds_are_stale_is_drawn_where_its_vertices_are()
    {
        using var window = new WindowFixture("Orbitkin stale bounds draw test");
        var (view, target) = WindowFixture.CameraOnTarget(Size);
        var quad = new SceneObject("Quad");
        var far = new[] { new Vector3(99f, -1f, 0f), new Vector3(99f, 1f, 0f), new Vector3(101f, 1f, 0f), new Vector3(101f, -1f, 0f) };
        var mesh = new Mesh("Green quad") { Vertices = far };
        mesh.Colors = new[] { Color.green, Color.green, Color.green, Color.green };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        // Moved into view through the span overload, which leaves the stored bounds where they were.
        var near = new[] { new Vector3(-1f, -1f, 0f), new Vector3(-1f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, -1f, 0f) };
        mesh.SetVertices(near.AsSpan());
        Assert.True(mesh.Bounds.center.x > 50f);
        quad.AddComponent<MeshHolder>().Mesh = mesh;
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.UnlitVertexColor);

        window.Host.RunFrames(2);
        var pixels = window.Device.ReadPixels(target, 0, 0, Size, Size);
        Assert.Equal(new Color32(0, 255, 0, 255), At(pixels, view, Vector3.Zero));

        view.TargetTexture = null;
        EngineObject.DestroyNow(target);
    }

    private static Color32 At(Color32[] pixels, Camera view, Vector3 world)
    {
        var v = view.WorldToViewport(world);
        return pixels[(int)(v.y * Size) * Size + (int)(v.x * Size)];
    }

    private static Texture2D Checker(string name)
    {
        var texture = TextureGenerator.Checker(2, 2, 1, Color.red, Color.blue, name);
        texture.FilterMode = FilterMode.Point;
        texture.WrapMode = TextureWrapMode.Clamp;
        return texture;
    }

    private static SpriteRenderer SpriteAt(Texture2D picture, Vector3 position, int order)
    {
        var sprite = new SceneObject(picture.Name).AddComponent<SpriteRenderer>();
        sprite.Transform.Position = position;
        sprite.SortingOrder = order;
        // Checkers: two texels over two units; the large picture: six units.
        sprite.Sprite = Sprite.Create(picture, picture.Width == 2 ? 1f : 100f);
        return sprite;
    }
}
