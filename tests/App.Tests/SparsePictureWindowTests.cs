using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Visuals;

namespace Orbitkin.App.Tests;

/// <summary>
/// A starfield drawn as small quads over its coloured texels gives, pixel for pixel, the picture of
/// the full tiles it stands in for, in a real window, at texture offsets that carry stars across the
/// tiles' edges both ways (stars on the picture's own edges and corners, and two side by side).
/// </summary>
public class SparsePictureWindowTests
{
    private const int Size = 160;
    private const int Texels = 32;

    [Fact]
    public void Scrolled_starfield_tiles_drawn_as_small_quads_show_the_same_pixels_as_the_full_tiles()
    {
        using var window = new WindowFixture("Orbitkin sparse picture test");
        var (_, target) = WindowFixture.CameraOnTarget(Size);
        var picture = Starfield();
        var material = new Material(BuiltinShaders.UnlitTexture) { Name = "Stars", MainTexture = picture, RenderQueueValue = RenderQueue.Background };
        var sparse = SparsePictureMesh.For(picture)!;
        Assert.NotNull(sparse);
        // A 3 × 3 block of tiles 4.6 units wide, turned a little, so texels fall on the
        // pixels at an uneven phase; the view (about ±5.8 units, ±6.4 along the turned block) lies inside it.
        var holders = new List<MeshHolder>();
        var block = new SceneObject("Tiles");
        block.Transform.Rotation = Quaternion.Euler(0f, 0f, 7f);
        for (int a = -1; a <= 1; a++)
        {
            for (int r = -1; r <= 1; r++)
            {
                var tile = new SceneObject("Tile");
                tile.Transform.SetParent(block.Transform, worldPositionStays: false);
                tile.Transform.LocalPosition = new Vector3(a * 4.6f, r * 4.6f, 0f);
                tile.Transform.LocalScale = new Vector3(4.6f, 4.6f, 1f);
                var holder = tile.AddComponent<MeshHolder>();
                tile.AddComponent<MeshRenderer>().SharedMaterial = material;
                holders.Add(holder);
            }
        }

        foreach (var offset in new[] { new Vector2(0f, 0f), new Vector2(0.13f, 0f), new Vector2(0.97f, 0f), new Vector2(2.517f, 0.31f), new Vector2(-0.26f, 0.74f) })
        {
            material.SetTextureOffset(Material.MainTextureProperty, offset);
            sparse.Place(offset);
            foreach (var h in holders) h.SharedMesh = Primitives.Quad;
            window.Host.RunFrames(1);
            var full = window.Device.ReadPixels(target, 0, 0, Size, Size);
            foreach (var h in holders) h.SharedMesh = sparse.Mesh;
            window.Host.RunFrames(1);
            var quads = window.Device.ReadPixels(target, 0, 0, Size, Size);

            Assert.True(full.Count(p => p.r > 0) > 200, $"offset {offset}: too few star pixels to compare");
            int differ = 0;
            for (int i = 0; i < full.Length; i++)
                if (!full[i].Equals(quads[i])) differ++;
            Assert.True(differ == 0, $"offset {offset}: {differ} of {full.Length} pixels differ");
        }

        EngineObject.DestroyNow(target);
    }

    /// <summary>A point-filtered, repeating picture, clear but for a few stars: on its edges, its corner, a pair side by side.</summary>
    private static Texture2D Starfield()
    {
        var pixels = new Color32[Texels * Texels];
        var random = new Random(5);
        for (int i = 0; i < 14; i++) pixels[random.Next(Texels) * Texels + random.Next(Texels)] = new Color32(255, 230, 180, (byte)(i % 2 == 0 ? 255 : 140));
        foreach (var (x, y) in new[] { (0, 9), (Texels - 1, 20), (14, 0), (6, Texels - 1), (0, 0), (Texels - 1, Texels - 1), (20, 20), (21, 20) })
            pixels[y * Texels + x] = new Color32(200, 220, 255, 255);
        var t = new Texture2D(Texels, Texels, "Test starfield") { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Repeat };
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }
}
