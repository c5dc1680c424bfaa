using System.Buffers.Binary;
using System.Text;
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Game.Ui;

/// <summary>The packer's text codec: the UTF-8 byte count as a signed 32-bit little-endian number, then the UTF-8 bytes.</summary>
public static class Converter
{
    /// <summary>The payload of <paramref name="char_arr"/>.</summary>
    public static byte[] EncodeStr(char[] char_arr)
    {
        ArgumentNullException.ThrowIfNull(char_arr);
        int count = Encoding.UTF8.GetByteCount(char_arr);
        var bytes = new byte[count + 4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, count);
        Encoding.UTF8.GetBytes(char_arr, 0, char_arr.Length, bytes, 4);
        return bytes;
    }

    /// <summary>
    /// The text of a payload; bytes after it are ignored. None, with a logged error, when there is no
    /// payload: fewer than 4 bytes, or a length that is negative or runs past the bytes given.
    /// </summary>
    public static string? DecodeStr(byte[] b_arr)
    {
        ArgumentNullException.ThrowIfNull(b_arr);
        int n = b_arr.Length < 4 ? -1 : BinaryPrimitives.ReadInt32LittleEndian(b_arr);
        if (n < 0 || n > b_arr.Length - 4)
        {
            Log.Error($"No text found: the length {n} does not fit in the {b_arr.Length} bytes read.");
            return null;
        }
        return Encoding.UTF8.GetString(b_arr, 4, n);
    }
}
