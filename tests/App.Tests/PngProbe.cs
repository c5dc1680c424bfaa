/*
 * Turns a screenshot file into packed integers that tests can compare by position. Read walks the
 * chunks, inflates the joined IDAT bodies and undoes the row filters from top to bottom, since a
 * row may be predicted from the one above; Paeth supplies one of the predictors. Inspect runs the
 * same decoding and counts the different values. Alpha is dropped and chunk checksums are not
 * verified.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Orbitkin.App.Tests;

/// <summary>Just enough PNG decoding (8-bit RGB/RGBA, no interlace) to check a screenshot's size, colours and pixels.</summary>
internal static class PngProbe
{
    public static (int Width, int Height, int DistinctColours) Inspect(string path)
    {
        var (w, h, pixels) = Read(path);
        return (w, h, pixels.Distinct().Count());
    }

    /// <summary>The image as 0xRRGGBB values, row 0 at the top.</summary>
    public static (int Width, int Height, int[] Pixels) Read(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, channels = 0;
        // The compressed stream may be split between IDAT chunks at any byte, so the bodies are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]}") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each around the body.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Starts as zeros, which the filters expect above the first row.
        var prev = new byte[stride];
        var row = new byte[stride];
        var pixels = new int[width * height];
        for (int y = 0; y < height; y++)
        {
            int filter = z.ReadByte();
            z.ReadExactly(row);
            for (int i = 0; i < stride; i++)
            {
                // Decoding in place works because the byte one pixel to the left is already
                // restored.
                int a = i >= channels ? row[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                // The casts wrap modulo 256, as the filters need: 250 + 10 gives 4.
                row[i] = filter switch
                {
                    0 => row[i],
                    1 => (byte)(row[i] + a),
                    2 => (byte)(row[i] + b),
                    3 => (byte)(row[i] + (a + b) / 2),
                    4 => (byte)(row[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
            }
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = row[x * channels] << 16 | row[x * channels + 1] << 8 | row[x * channels + 2];
            (prev, row) = (row, prev);
        }
        return (width, height, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties prefer a, then b, as the encoder did; a=10, b=20, c=12 gives p=18, distances 8, 2
        // and 6, so b.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
