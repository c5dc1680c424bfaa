using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Engine.Tests.Rendering;

/// <summary>Generated art painted once per process, when first read or drawn, with the pixels a direct fill gives.</summary>
public sealed class PaintedTextureTests
{
    private static Color Shade(float u, float v) => new(u, v, u * v, 1f - u);

    [Fact]
    public void A_painted_texture_has_the_pixels_of_a_direct_fill_and_is_painted_once_for_its_key_when_first_read()
    {
        EngineHost.Create();
        int calls = 0;
        Color Counted(float u, float v)
        {
            calls++;
            return Shade(u, v);
        }
        string key = "painted-test/" + Guid.NewGuid();
        var first = TextureGenerator.Painted(key, 16, 8, "first", Counted);
        Assert.Equal(0, calls);
        Assert.True(first.IsUnpainted);

        var expected = TextureGenerator.Fill(16, 8, "direct", Shade).GetPixels32();
        Assert.Equal(expected, first.GetPixels32());
        Assert.Equal(16 * 8, calls);

        // A new host (a restart, a test) and a second texture of the key: the same pixels, nothing painted again.
        EngineHost.Create();
        var second = TextureGenerator.Painted(key, 16, 8, "second", Counted);
        Assert.Equal(expected, second.GetPixels32());
        Assert.Equal(16 * 8, calls);

        // Each texture owns its pixels: writing one leaves the other and the kept picture alone.
        second.SetPixel(0, 0, Color.red);
        Assert.Equal(expected, first.GetPixels32());
        Assert.Equal(expected, TextureGenerator.Painted(key, 16, 8, "third", Counted).GetPixels32());
        // Another size is another picture.
        Assert.Equal(TextureGenerator.Fill(8, 8, "direct", Shade).GetPixels32(), TextureGenerator.Painted(key, 8, 8, "small", Shade).GetPixels32());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_picture_painted_ahead_has_the_pixels_of_a_direct_fill_and_is_not_painted_again(bool workerFails)
    {
        EngineHost.Create();
        int calls = 0;
        Color Counted(float u, float v)
        {
            // A failure on the worker leaves the picture to be painted where it is first read.
            if (Interlocked.Increment(ref calls) == 1 && workerFails) throw new InvalidOperationException("worker failure");
            return Shade(u, v);
        }
        var expected = TextureGenerator.Fill(16, 8, "direct", Shade).GetPixels32();
        string key = "painted-ahead-test/" + Guid.NewGuid();
        bool before = TextureGenerator.PaintsAhead;
        try
        {
            // Where nothing draws, nothing is painted ahead.
            TextureGenerator.PaintsAhead = false;
            var idle = TextureGenerator.Painted(key + "/idle", 16, 8, "idle", Counted);
            TextureGenerator.PaintAhead(idle);
            Assert.Equal(0, Volatile.Read(ref calls));
            Assert.True(idle.IsUnpainted);

            TextureGenerator.PaintsAhead = true;
            var first = TextureGenerator.Painted(key, 16, 8, "first", Counted);
            TextureGenerator.PaintAhead(first);
            TextureGenerator.PaintAhead(first);
            Assert.Equal(expected, first.GetPixels32());
            Assert.Equal(workerFails ? 1 + 16 * 8 : 16 * 8, Volatile.Read(ref calls));
            // A second texture of the key, painted ahead or not: the kept pixels.
            var second = TextureGenerator.Painted(key, 16, 8, "second", Counted);
            TextureGenerator.PaintAhead(second);
            Assert.Equal(expected, second.GetPixels32());
            Assert.Equal(workerFails ? 1 + 16 * 8 : 16 * 8, Volatile.Read(ref calls));
        }
        finally
        {
            TextureGenerator.PaintsAhead = before;
        }
    }

    [Fact]
    public void The_pictures_of_a_level_loaded_for_a_later_frame_are_painted_on_a_worker_before_it_is_activated()
    {
        var host = EngineHost.Create();
        int calls = 0;
        using var allPainted = new ManualResetEventSlim();
        Color Counted(float u, float v)
        {
            if (Interlocked.Increment(ref calls) == 16 * 8) allPainted.Set();
            return Shade(u, v);
        }
        string key = "painted-level-test/" + Guid.NewGuid();
        SpriteRenderer? tile = null;
        BuildList.Register(1, "Painted level", _ =>
        {
            tile = new SceneObject("Tile").AddComponent<SpriteRenderer>();
            tile.Sprite = Sprite.Create(TextureGenerator.Painted(key, 16, 8, "tile", Counted), 16f);
        });
        bool before = TextureGenerator.PaintsAhead;
        try
        {
            TextureGenerator.PaintsAhead = true;
            var op = Scenes.LoadAsync(1);
            op.AllowActivation = false;
            host.RunFrames(3);
            Assert.False(op.IsDone);
            // Built and held dormant: a worker paints the tile meanwhile.
            Assert.True(allPainted.Wait(TimeSpan.FromSeconds(20)), "the worker never painted the tile");
            Assert.Equal(16 * 8, Volatile.Read(ref calls));
            int painted = TextureGenerator.PaintedCount;

            op.AllowActivation = true;
            host.RunFrames(2);
            Assert.True(op.IsDone);
            Assert.Equal(TextureGenerator.Fill(16, 8, "direct", Shade).GetPixels32(), tile!.Sprite!.Texture is Texture2D t ? t.GetPixels32() : null);
            // The activated level's first read found the pixels: nothing painted on this thread.
            Assert.Equal(painted, TextureGenerator.PaintedCount);
            Assert.Equal(16 * 8, Volatile.Read(ref calls));
        }
        finally
        {
            TextureGenerator.PaintsAhead = before;
        }
    }

    [Fact]
    public void Replacing_every_pixel_of_an_unpainted_texture_skips_its_painter()
    {
        EngineHost.Create();
        bool painted = false;
        var t = TextureGenerator.Painted("painted-test/" + Guid.NewGuid(), 2, 2, "replaced", (u, v) =>
        {
            painted = true;
            return Color.white;
        });
        var pixels = new[] { new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8), new Color32(9, 10, 11, 12), new Color32(13, 14, 15, 16) };
        t.SetPixels32(pixels);
        Assert.Equal(pixels, t.GetPixels32());
        Assert.False(painted);
    }
}
