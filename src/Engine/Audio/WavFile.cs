/*
 * Turns a WAVE byte stream into an AudioClip of interleaved floats, and a clip back into bytes.
 * Read walks the chunks in file order, remembering what 'fmt ' declares, and stops at the first
 * 'data' chunk; only then does it check the declared layout and decode. Its helpers share
 * ReadExactly, which turns a short read into an InvalidDataException. Write puts out a fixed
 * 44-byte header followed by the samples. No state is kept between calls, and the caller's stream
 * stays open after both.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orbitkin.Engine.Audio;

/// <summary>
/// Reads and writes RIFF/WAVE files: PCM 8, 16, 24 and 32 bit and 32-bit float, mono or stereo
/// (the extensible header included). Damaged files throw <see cref="InvalidDataException"/>.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a WAVE stream into a clip.</summary>
    public static AudioClip Read(Stream stream, string name)
    {
        using var reader = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        if (ReadTag(reader) != "RIFF") throw new InvalidDataException("not a RIFF file");
        reader.ReadUInt32();
        if (ReadTag(reader) != "WAVE") throw new InvalidDataException("not a WAVE file");

        ushort format = 0, channels = 0, bits = 0;
        uint rate = 0;
        byte[]? data = null;
        while (data == null)
        {
            string tag;
            uint size;
            try
            {
                tag = ReadTag(reader);
                size = reader.ReadUInt32();
            }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
            {
                // A format still at 0 means no 'fmt ' chunk has been seen, which tells the two
                // messages apart.
                throw new InvalidDataException(format == 0 ? "no 'fmt ' chunk" : "no 'data' chunk");
            }
            if (tag == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("'fmt ' chunk too short");
                byte[] fmt = ReadExactly(reader, size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                if (format == FormatExtensible)
                {
                    if (size < 26) throw new InvalidDataException("extensible 'fmt ' chunk too short");
                    // The extensible header keeps the real format code in the first two bytes of
                    // its sub-format GUID, at offset 24, hence the minimum of 26 bytes.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
                }
            }
            else if (tag == "data")
            {
                if (format == 0) throw new InvalidDataException("'data' chunk before 'fmt '");
                data = ReadExactly(reader, size);
            }
            else
            {
                Skip(reader, size);
            }
            // Chunks are padded to an even length, so a size of 5 takes up 6 bytes. After 'data'
            // nothing more is read, so a missing final pad does no harm.
            if ((size & 1) == 1 && data == null) Skip(reader, 1);
        }

        if (channels is not (1 or 2)) throw new InvalidDataException($"{channels} channels (mono or stereo only)");
        if (rate == 0 || rate > 384_000) throw new InvalidDataException($"sample rate {rate}");
        int bytesPerSample = bits / 8;
        bool valid = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!valid) throw new InvalidDataException($"sample format {format} with {bits} bits");

        // Drops a trailing partial frame: 11 bytes of 16-bit stereo give 5 samples, 2 frames, so 4
        // samples.
        int count = data.Length / bytesPerSample / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var b = data.AsSpan(i * bytesPerSample, bytesPerSample);
            // 8-bit samples are unsigned around 128 (0 gives -1). For 24 bits, the shift up and
            // back down extends the sign: FF FF FF becomes -1, not 16777215.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(b),
                (_, 8) => (b[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                (_, 24) => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
            };
        }
        return AudioClip.Create(name, samples, channels, (int)rate);
    }

    /// <summary>Writes a clip as 16-bit PCM.</summary>
    public static void Write(Stream stream, AudioClip clip)
    {
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        int dataBytes = clip.Samples.Length * 2;
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own 8 bytes: 4 for "WAVE", 24 for the 'fmt ' chunk and 8
        // for the 'data' header make 36.
        w.Write(36 + dataBytes);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write(FormatPcm);
        w.Write((ushort)clip.Channels);
        w.Write(clip.Frequency);
        w.Write(clip.Frequency * clip.Channels * 2);
        w.Write((ushort)(clip.Channels * 2));
        w.Write((ushort)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(dataBytes);
        // Clamping makes samples beyond full scale saturate instead of wrapping to the opposite
        // sign.
        foreach (float s in clip.Samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
    }

    private static string ReadTag(BinaryReader r) => Encoding.ASCII.GetString(ReadExactly(r, 4));

    private static byte[] ReadExactly(BinaryReader r, uint size)
    {
        if (size > int.MaxValue) throw new InvalidDataException("chunk too large");
        // ReadBytes returns fewer bytes at the stream's end rather than throwing, so the length
        // must be compared.
        var bytes = r.ReadBytes((int)size);
        if (bytes.Length != size) throw new InvalidDataException("file ends inside a chunk");
        return bytes;
    }

    private static void Skip(BinaryReader r, uint size)
    {
        var s = r.BaseStream;
        if (s.CanSeek)
        {
            // Seeking past the end can succeed silently, so the bounds are checked first.
            if (s.Position + size > s.Length) throw new InvalidDataException("file ends inside a chunk");
            s.Seek(size, SeekOrigin.Current);
        }
        else
        {
            ReadExactly(r, size);
        }
    }
}
