using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.App.Tests;

/// <summary>
/// A sprite clipped to its picture (drawn on the mesh fitted to its coloured texels) shows, pixel for pixel, what
/// the whole sprite does, in a real window: a soft, bilinear blob off the picture's centre, drawn
/// turned, mirrored and scaled over a coloured backdrop, and partly off the view's edge.
/// </summary>
public class ClippedSpriteWindowTests
{
    private const int Size = 128;

    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(1.3f, -0.7f, 33f, true)]
    [InlineData(-4.5f, 2f, -71f, false)]
    public void A_sprite_clipped_to_its_picture_shows_the_same_pixels_as_the_whole_sprite(float x, float y, float turn, bool flip)
    {
        using var window = new WindowFixture("Orbitkin clipped sprite test");
        var (view, target) = WindowFixture.CameraOnTarget(Size);
        view.BackgroundColor = new Color(0.2f, 0.3f, 0.5f, 1f);
        var o = new SceneObject("Blob");
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.Rotation = Quaternion.Euler(0f, 0f, turn);
        o.Transform.LocalScale = new Vector3(1.7f, 1.2f, 1f);
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.FlipX = flip;

        // One picture for both, so it samples the same place of the atlas page.
        var picture = Blob();
        Color32[] Draw(bool clip)
        {
            var sprite = Sprite.Create(picture, new Rect(0f, 0f, 64f, 48f), new Vector2(0.4f, 0.55f), 6f);
            sprite.ClipToPicture = clip;
            renderer.Sprite = sprite;
            window.Host.RunFrames(3);
            return window.Device.ReadPixels(target, 0, 0, Size, Size);
        }

        var whole = Draw(false);
        int drawCalls = window.Device.DrawCalls;
        var clipped = Draw(true);
        Assert.True(whole.Count(p => p.r > 80) > 60, "the blob hardly shows");
        int differ = 0;
        for (int i = 0; i < whole.Length; i++)
            if (!whole[i].Equals(clipped[i])) differ++;
        Assert.Equal(0, differ);
        Assert.Equal(drawCalls, window.Device.DrawCalls);

        view.TargetTexture = null;
        EngineObject.DestroyNow(target);
    }

    /// <summary>A small soft blob in stepped alpha, off the centre of a 64 × 48 picture, clear around it; a texel is about 3 pixels.</summary>
    private static Texture2D Blob()
    {
        var t = new Texture2D(64, 48, "Blob") { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Repeat };
        var pixels = new Color32[64 * 48];
        for (int py = 0; py < 48; py++)
        {
            for (int px = 0; px < 64; px++)
            {
                float dx = (px - 22f) / 6f, dy = (py - 27f) / 4f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                byte a = (byte)(MathF.Max(0f, MathF.Floor((1f - r) * 4f)) * 50f);
                pixels[py * 64 + px] = new Color32((byte)(200 + px), (byte)(120 + py), 60, a);
            }
        }
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }
}
