using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.App.Tests;

/// <summary>
/// More pictures drawn every frame than the atlas page holds (the editor's template browser): once
/// placed, the page keeps those it holds and the rest draw from their own textures, so frames that
/// show the same send nothing, and every picture still shows its own texels.
/// </summary>
public class AtlasOverflowWindowTests
{
    private const int Size = 160, Columns = 10, Rows = 8, Texels = 256;

    [Fact]
    public void Frames_drawing_more_pictures_than_the_page_holds_send_nothing_once_settled()
    {
        using var window = new WindowFixture("Orbitkin atlas overflow test");
        var (view, target) = WindowFixture.CameraOnTarget(Size);
        var colours = new List<Color32>();
        var textures = new List<Texture2D>();
        // 80 pictures of 256 × 256 texels: about 1.3 times what one 2048 × 2048 page holds.
        for (int row = 0; row < Rows; row++)
            for (int column = 0; column < Columns; column++)
            {
                var colour = new Color32((byte)(40 + column * 20), (byte)(40 + row * 25), 200, 255);
                var pixels = new Color32[Texels * Texels];
                Array.Fill(pixels, colour);
                var picture = new Texture2D(Texels, Texels, $"Flat {column} {row}") { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
                picture.SetPixels32(pixels);
                picture.Apply();
                var sprite = new SceneObject(picture.Name).AddComponent<SpriteRenderer>();
                sprite.Sprite = Sprite.Create(picture, Texels / 0.8f);
                sprite.Transform.Position = new Vector3(column - 4.5f, row - 3.5f, 0f);
                colours.Add(colour);
                textures.Add(picture);
            }

        // Past the start, with time for the page to start over once pictures left it.
        window.Host.RunFrames(150);
        int uploads = window.Device.TextureUploads, sends = window.Device.AtlasUploads;
        window.Host.RunFrames(180);
        Assert.Equal(uploads, window.Device.TextureUploads);
        Assert.Equal(sends, window.Device.AtlasUploads);

        var shown = window.Device.ReadPixels(target, 0, 0, Size, Size);
        var missing = colours.Where(c => !shown.Contains(c)).ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} pictures not shown, e.g. {(missing.Count > 0 ? missing[0] : default)}");

        view.TargetTexture = null;
        EngineObject.DestroyNow(target);
        foreach (var t in textures) EngineObject.DestroyNow(t);
    }
}
