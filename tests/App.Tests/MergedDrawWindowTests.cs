using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.App.Tests;

/// <summary>
/// A point-filtered sprite, a bilinear one and a vertex-colour quad side by side in a real window:
/// they draw as one merged draw call from the shared atlas page, and each keeps its own look.
/// </summary>
public class MergedDrawWindowTests
{
    private const int Size = 96;

    [Fact]
    public void Point_and_bilinear_sprites_and_a_vertex_colour_quad_merge_into_one_draw_and_keep_their_filtering()
    {
        using var window = new WindowFixture("Orbitkin merged draw test");
        var (view, target) = WindowFixture.CameraOnTarget(Size);

        var point = Checker("Point checker", FilterMode.Point);
        var smooth = Checker("Bilinear checker", FilterMode.Bilinear);
        SpriteAt(point, new Vector3(-3f, 0f, 0f));
        var middle = SpriteAt(smooth, new Vector3(0f, 0f, 0f));

        var quad = new SceneObject("Quad");
        quad.Transform.Position = new Vector3(3f, 0f, 0f);
        var mesh = new Mesh("Green quad")
        {
            Vertices = new[] { new Vector3(-1f, -1f, 0f), new Vector3(-1f, 1f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, -1f, 0f) },
        };
        mesh.Colors = new[] { Color.green, Color.green, Color.green, Color.green };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        quad.AddComponent<MeshHolder>().Mesh = mesh;
        quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.UnlitVertexColor);

        // Pictures placed in the atlas in one frame draw from it from the next frame on.
        window.Host.RunFrames(3);
        Assert.Equal(1, window.Device.DrawCalls);

        var pixels = window.Device.ReadPixels(target, 0, 0, Size, Size);
        Color32 At(Vector3 world)
        {
            var v = view.WorldToViewport(world);
            return pixels[(int)(v.y * Size) * Size + (int)(v.x * Size)];
        }

        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        // Point filtering: every texel across the checker is one of its two colours, both show.
        var seen = new HashSet<Color32>();
        for (float x = -3.9f; x <= -2.1f; x += 0.05f) seen.Add(At(new Vector3(x, 0.45f, 0f)));
        Assert.Equal(new HashSet<Color32> { red, blue }, seen);
        // Bilinear filtering: the middle of the smooth checker blends its colours.
        var blend = At(middle.Transform.Position + new Vector3(0.02f, 0.02f, 0f));
        Assert.NotEqual(red, blend);
        Assert.NotEqual(blue, blend);
        Assert.True(blend.r > 0 && blend.b > 0, blend.ToString());
        Assert.Equal(new Color32(0, 255, 0, 255), At(quad.Transform.Position));

        view.TargetTexture = null;
        EngineObject.DestroyNow(target);
    }

    private static Texture2D Checker(string name, FilterMode filter)
    {
        var texture = TextureGenerator.Checker(2, 2, 1, Color.red, Color.blue, name);
        texture.FilterMode = filter;
        texture.WrapMode = TextureWrapMode.Clamp;
        return texture;
    }

    private static SpriteRenderer SpriteAt(Texture2D picture, Vector3 position)
    {
        var sprite = new SceneObject(picture.Name).AddComponent<SpriteRenderer>();
        sprite.Transform.Position = position;
        // Two texels over two units.
        sprite.Sprite = Sprite.Create(picture, 1f);
        return sprite;
    }
}
