using System.Collections;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Game.Ui;

/// <summary>
/// Hides a text in the lowest bits of an image's colour channels and reads it back. The payload is
/// <see cref="Converter"/>'s (a length, then UTF-8), read as a bit stream, least significant bit of
/// each byte first. Pixels are taken in the image's order (bottom row first, left to right); within a
/// pixel the carrying channels follow R, G, B, A, each holding the next <see cref="bitsPerChannel"/>
/// bits in its low bits, first bit lowest. A channel mask names the carrying channels: a component of
/// 0.5 or more carries data, anything lower (NaN included) does not. One pass over the pixels each way.
/// </summary>
public static class ImagePack
{
    /// <summary>Low bits of each carrying channel that hold data.</summary>
    public const int bitsPerChannel = 2;

    /// <summary>The default mask: red, green and blue carry data, alpha is left alone.</summary>
    public static readonly Color DefaultMask = new(1f, 1f, 1f, 0f);

    private const string NoChannel = "No channel allocated to store data, make sure to use atleast 1 channel!";

    /// <summary>Keeps a channel's high bits.</summary>
    private const int HighBits = (0xFF << bitsPerChannel) & 0xFF;

    public static void packImageData(Texture2D img, string in_str) => packImageData(img, in_str, DefaultMask);

    /// <summary>Packs <paramref name="in_str"/> into <paramref name="img"/>; a text too large for it, or a mask without a channel, changes nothing.</summary>
    public static void packImageData(Texture2D img, string in_str, Color RGBA_chan)
    {
        ArgumentNullException.ThrowIfNull(img);
        var channels = Channels(RGBA_chan);
        if (channels.Length == 0)
        {
            Log.Error(NoChannel);
            return;
        }
        var payload = Converter.EncodeStr((in_str ?? "").ToCharArray());
        long capacity = (long)channels.Length * img.Width * img.Height * bitsPerChannel;
        if (capacity < 8L * payload.Length)
        {
            Log.Error("texture size too small to fit required text!");
            return;
        }
        var pixels = img.GetPixels32();
        var bits = new BitArray(payload);
        int offset = 0;
        for (int i = 0; i < pixels.Length && offset < bits.Length; i++) pixels[i] = EncodeLSB(pixels[i], channels, bits, ref offset);
        img.SetPixels32(pixels);
        img.Apply();
    }

    /// <summary>Reads the text of <paramref name="img"/> with the default mask; <paramref name="out_img"/> is not written.</summary>
    public static void unpackImageData(Texture2D img, Texture2D? out_img, out string? out_str) => unpackImageData(img, out out_str, DefaultMask);

    /// <summary>
    /// Reads the text packed with the mask <paramref name="RGBA_chan"/>. None, with a logged error, when
    /// the mask has no channel or the image holds no payload (its length prefix does not fit).
    /// </summary>
    public static void unpackImageData(Texture2D img, out string? out_str, Color RGBA_chan)
    {
        ArgumentNullException.ThrowIfNull(img);
        var channels = Channels(RGBA_chan);
        if (channels.Length == 0)
        {
            Log.Error(NoChannel);
            out_str = null;
            return;
        }
        var pixels = img.GetPixels32();
        var bits = new BitArray(channels.Length * bitsPerChannel * pixels.Length);
        int offset = 0;
        foreach (var pixel in pixels) DecodeLSB(pixel, channels, bits, ref offset);
        var bytes = new byte[(bits.Length + 7) / 8];
        bits.CopyTo(bytes, 0);
        out_str = Converter.DecodeStr(bytes);
    }

    /// <summary>Writes the next bits of <paramref name="bits"/> into the carrying channels of <paramref name="col"/>; bits past the end count as 0.</summary>
    public static Color32 EncodeLSB(Color32 col, int[] channels, BitArray bits, ref int offset)
    {
        foreach (int channel in channels)
        {
            int v = 0;
            for (int j = 0; j < bitsPerChannel; j++)
            {
                int k = offset + j;
                if (k < bits.Length && bits[k]) v |= 1 << j;
            }
            Set(ref col, channel, (byte)((Get(col, channel) & HighBits) + v));
            offset += bitsPerChannel;
        }
        return col;
    }

    /// <summary>Reads the carried bits of <paramref name="col"/> into <paramref name="bits"/> at <paramref name="offset"/>.</summary>
    public static void DecodeLSB(Color32 col, int[] channels, BitArray bits, ref int offset)
    {
        foreach (int channel in channels)
        {
            int v = Get(col, channel);
            for (int j = 0; j < bitsPerChannel; j++) bits[offset + j] = ((v >> j) & 1) != 0;
            offset += bitsPerChannel;
        }
    }

    /// <summary>The carrying channels of a mask, in the order R 0, G 1, B 2, A 3.</summary>
    public static int[] Channels(Color mask)
    {
        var list = new List<int>(4);
        if (mask.r >= 0.5f) list.Add(0);
        if (mask.g >= 0.5f) list.Add(1);
        if (mask.b >= 0.5f) list.Add(2);
        if (mask.a >= 0.5f) list.Add(3);
        return list.ToArray();
    }

    private static byte Get(Color32 c, int channel) => channel switch { 0 => c.r, 1 => c.g, 2 => c.b, _ => c.a };

    private static void Set(ref Color32 c, int channel, byte value)
    {
        switch (channel)
        {
            case 0: c.r = value; break;
            case 1: c.g = value; break;
            case 2: c.b = value; break;
            default: c.a = value; break;
        }
    }
}
