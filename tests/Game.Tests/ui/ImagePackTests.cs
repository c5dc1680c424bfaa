/*
 * Checks that text hidden in the low two bits of an image's colour channels comes back unchanged.
 * packImageData writes a four-byte little-endian length and the UTF-8 bytes, and unpackImageData
 * reads them with the same channel mask, which is red, green and blue when none is given. Refused
 * calls show up in the captured log and in pixels that stay as they were. The two sample
 * components run for one frame on the host that the constructor creates for each test.
 */
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>The text-in-image packer, its codec and its two samples.</summary>
public sealed class ImagePackTests
{
    public ImagePackTests() => EngineHost.Create();

    private static Texture2D Image(int width, int height, Color32 fill)
    {
        var image = new Texture2D(width, height, "test");
        image.SetPixels32(Enumerable.Repeat(fill, width * height).ToArray());
        return image;
    }

    /// <summary>
    /// 174 ends in binary 10 and 77 in 01, so a channel whose low bits are cleared can be told from
    /// one left alone.
    /// </summary>
    private static readonly Color32 Fill = new(174, 174, 174, 77);

    [Fact]
    public void Abc_is_packed_bit_for_bit_into_the_low_bits_of_red_green_and_blue()
    {
        var image = Image(10, 1, Fill);
        // Each byte is split lowest bits first: 97 is 01100001, which gives 1, 0, 2, 1. Seven
        // bytes make 28 values for 30 channels, so two channels are left over in the last pixel.
        ImagePack.packImageData(image, "abc");

        // The payload 3, 0, 0, 0, 97, 98, 99 in two-bit values, three channels a pixel, the tenth pixel's G and B cleared.
        var expected = new (int R, int G, int B)[] { (3, 0, 0), (0, 0, 0), (0, 0, 0), (0, 0, 0), (0, 0, 0), (0, 1, 0), (2, 1, 2), (0, 2, 1), (3, 0, 2), (1, 0, 0) };
        var pixels = image.GetPixels32();
        Assert.Equal(expected, pixels.Select(p => (p.r & 3, p.g & 3, p.b & 3)));
        // The upper six bits of each colour and the whole alpha must survive: 174 & 0xFC is 172.
        Assert.All(pixels, p => Assert.Equal((172, 172, 172, 77), (p.r & 0xFC, p.g & 0xFC, p.b & 0xFC, (int)p.a)));
        ImagePack.unpackImageData(image, null, out var text);
        Assert.Equal("abc", text);
    }

    [Fact]
    public void A_text_too_large_for_the_image_leaves_it_unchanged()
    {
        // Nine pixels hold 27 two-bit values, one fewer than the 28 that "abc" needs with its
        // length, so this tests the size check right at its edge.
        var image = Image(3, 3, Fill);
        using var log = Log.Capture();
        ImagePack.packImageData(image, "abc");
        Assert.True(log.Has(LogLevel.Error, "texture size too small to fit required text!"));
        Assert.All(image.GetPixels32(), p => Assert.Equal(Fill, p));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Grüße aus dem Weltall, 日本 ✓")]
    [InlineData("æbcdefghijklmnøpqrstuvwxyz - ABCDEFGHIJKLMNOPQRSTUVWXYZ")]
    public void A_text_comes_back_unchanged_and_its_prefix_counts_utf8_bytes(string text)
    {
        var image = Image(16, 16, Fill);
        ImagePack.packImageData(image, text);
        ImagePack.unpackImageData(image, null, out var back);
        Assert.Equal(text, back);
        var payload = Converter.EncodeStr(text.ToCharArray());
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), BitConverter.ToInt32(payload, 0));
        Assert.Equal(payload.Length, 4 + System.Text.Encoding.UTF8.GetByteCount(text));
    }

    [Fact]
    public void The_alpha_mask_carries_two_bits_a_pixel_and_no_channel_is_refused_both_ways()
    {
        var alphaOnly = new Color(0f, 0f, 0f, 1f);
        var image = Image(8, 8, Fill);
        // The first payload byte is 6, stored as 2, 1, 0, 0. The first alpha therefore goes from
        // 77 to 78 while the second stays 77, which is why only some of the 24 pixels have to
        // differ.
        ImagePack.packImageData(image, "hi", alphaOnly);
        var pixels = image.GetPixels32();
        Assert.All(pixels, p => Assert.Equal((174, 174, 174), (p.r, p.g, p.b)));
        // "hi" is 6 bytes, 48 bits: 24 pixels carry them, the rest keep their alpha.
        Assert.Contains(pixels.Take(24), p => p.a != 77);
        Assert.All(pixels.Skip(24), p => Assert.Equal(77, p.a));
        ImagePack.unpackImageData(image, out var text, alphaOnly);
        Assert.Equal("hi", text);

        using var log = Log.Capture();
        var none = new Color(0f, 0f, 0f, 0f);
        ImagePack.packImageData(image, "other", none);
        ImagePack.unpackImageData(image, out var nothing, none);
        Assert.Null(nothing);
        Assert.Equal(2, log.TextsAt(LogLevel.Error).Count(t => t == "No channel allocated to store data, make sure to use atleast 1 channel!"));
        // The pixels were read after "hi" was packed, so the refused call must leave that earlier
        // payload in place.
        Assert.Equal(pixels, image.GetPixels32());
    }

    /// <summary>
    /// The result holds channel indices in ascending order, red 0 to alpha 3. NaN fails the
    /// comparison with one half, so it selects no channel.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, new[] { 0, 1, 2 })]
    [InlineData(0.5f, 0f, 0.49f, 1f, new[] { 0, 3 })]
    [InlineData(float.NaN, 0f, 0f, 0f, new int[0])]
    public void A_mask_component_of_one_half_or_more_carries_data(float r, float g, float b, float a, int[] channels) =>
        Assert.Equal(channels, ImagePack.Channels(new Color(r, g, b, a)));

    [Fact]
    public void Another_mask_reads_another_text_or_none()
    {
        var image = Image(16, 16, Fill);
        ImagePack.packImageData(image, "secret message");
        // Red alone picks up every third stored value. The length 14 is stored as 2, 3, 0, 0, yet
        // red's first four values are 2, 0, 0, 0, so the first length byte already reads 2.
        ImagePack.unpackImageData(image, out var text, new Color(1f, 0f, 0f, 0f));
        Assert.NotEqual("secret message", text);
    }

    [Theory]
    [InlineData(255)]
    [InlineData(85)]
    public void An_image_without_a_payload_answers_none_with_an_error(byte channel)
    {
        // Low bits all 1 give the length -1; 01 in every channel gives 0x55555555, far more than the bytes read.
        var image = Image(4, 4, new Color32(channel, channel, channel, 255));
        using var log = Log.Capture();
        // Sixteen pixels give 48 two-bit values, or 12 bytes, which leaves 8 for text after the
        // length.
        ImagePack.unpackImageData(image, null, out var text);
        Assert.Null(text);
        Assert.True(log.HasContaining(LogLevel.Error, "No text found"));
    }

    [Fact]
    public void The_encoder_sample_logs_its_61_bytes_and_the_text_back()
    {
        using var log = Log.Capture();
        var sample = new SceneObject("Encoder").AddComponent<EncoderExample>();
        EngineHost.Current!.RunFrames(1);

        var lines = log.TextsAt(LogLevel.Info).ToList();
        var encoded = Assert.Single(lines, l => l.StartsWith("Raw encoded bytes: \n", StringComparison.Ordinal));
        Assert.StartsWith("Raw encoded bytes: \n57, 0, 0, 0, 195, 166, 98, 99,", encoded);
        Assert.EndsWith(", ", encoded);
        // The listing ends in a separator, so empty entries are dropped before counting: 4 length
        // bytes and 57 of text.
        Assert.Equal(61, encoded.Split('\n')[1].Split(", ", StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("Raw decoded bytes: \n" + sample.stringToEncode, lines);
    }

    [Fact]
    public void The_embed_sample_packs_its_text_resource_and_reads_it_back()
    {
        using var log = Log.Capture();
        var sample = new SceneObject("Embed").AddComponent<EmbedExample>();
        sample.embedTexture = Image(64, 64, Fill);
        sample.embedText = new TextAsset("note", "Hidden in plain sight.");
        // The texture and text are assigned before this frame because the sample packs and reads
        // them during it.
        EngineHost.Current!.RunFrames(1);
        Assert.Equal("Hidden in plain sight.", sample.extractText);
        Assert.True(log.Has(LogLevel.Info, "String read from image Channels: \nHidden in plain sight."));
    }
}
