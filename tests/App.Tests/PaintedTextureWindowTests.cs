using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.App.Tests;

/// <summary>
/// A level loaded again makes new textures of the pictures it drew before: those draw from what the
/// device already holds (the atlas page's texels, or the copy of an earlier texture of the picture),
/// sending nothing and not even reading their pixels, and look the same; a texture of the picture
/// whose pixels were written draws its own.
/// </summary>
public class PaintedTextureWindowTests
{
    private const int Size = 96;

    // 64 texels go into the atlas page; 600 are too large for it and draw from their own copy.
    [Theory]
    [InlineData(64)]
    [InlineData(600)]
    public void A_new_texture_of_a_picture_drawn_before_sends_nothing_and_looks_the_same(int texels)
    {
        using var window = new WindowFixture("Orbitkin painted texture test");
        var (view, target) = WindowFixture.CameraOnTarget(Size);
        string key = "Test/Halves/" + texels;
        var first = Halves(key, texels);
        var shown = Show(first, texels);
        window.Host.RunFrames(3);
        var before = window.Device.ReadPixels(target, 0, 0, Size, Size);
        Assert.Contains(new Color32(255, 0, 0, 255), before);
        Assert.Contains(new Color32(0, 0, 255, 255), before);

        // The level goes and comes again: its pictures are new textures of the same keys.
        EngineObject.DestroyNow(shown.SceneObject);
        EngineObject.DestroyNow(first);
        window.Host.RunFrames(1);
        var again = Halves(key, texels);
        Show(again, texels);
        int uploads = window.Device.TextureUploads, sends = window.Device.AtlasUploads;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        window.Host.RunFrames(1);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(uploads, window.Device.TextureUploads);
        Assert.Equal(sends, window.Device.AtlasUploads);
        // Its pixels were not copied out of the painted ones.
        Assert.True(bytes < texels * texels * 4 / 2, bytes + " bytes");
        window.Host.RunFrames(2);
        Assert.Equal(before, window.Device.ReadPixels(target, 0, 0, Size, Size));

        // One of the picture's textures painted green draws green, the shared copy unchanged.
        var written = Halves(key, texels);
        var green = new Color32[texels * texels];
        Array.Fill(green, new Color32(0, 255, 0, 255));
        written.SetPixels32(green);
        written.Apply();
        var greenSprite = Show(written, texels);
        greenSprite.Transform.Position = new Vector3(0f, 0f, -1f);
        window.Host.RunFrames(3);
        var after = window.Device.ReadPixels(target, 0, 0, Size, Size);
        Assert.Equal(new Color32(0, 255, 0, 255), after[Size / 2 * Size + Size / 2]);
        Assert.DoesNotContain(new Color32(255, 0, 0, 255), after);

        view.TargetTexture = null;
        EngineObject.DestroyNow(target);
    }

    private static Texture2D Halves(string key, int texels)
    {
        var texture = TextureGenerator.Painted(key, texels, texels, "Halves", (u, _) => u < 0.5f ? Color.red : Color.blue);
        texture.FilterMode = FilterMode.Point;
        texture.WrapMode = TextureWrapMode.Clamp;
        return texture;
    }

    // Four units across, in the middle of the view.
    private static SpriteRenderer Show(Texture2D picture, int texels)
    {
        var sprite = new SceneObject(picture.Name).AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(picture, texels / 4f);
        return sprite;
    }
}
