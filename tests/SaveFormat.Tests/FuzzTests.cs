/*
 * Damages valid streams at random and checks how the reader fails. Each round passes a seed stream
 * through Mutate and hands the result to TryRead or Read, with any exception caught by
 * Record.Exception. The first test wants either a value or a message, no exception and bounded
 * allocation; the second allows only InvalidCastException from Read. One seeded Random drives a
 * whole test, so adding or removing a single draw changes the mutations after it. The round number
 * and mutation text in a failure identify the case.
 */
namespace Orbitkin.SaveFormat.Tests;

/// <summary>
/// Thousands of mutated streams (fixed seed, so every run tries the same ones): the reader's own
/// failure is all that ever comes out, and no stream makes it allocate without bound.
/// </summary>
public class FuzzTests
{
    private const int Rounds = 3000;
    /// <summary>
    /// 16 * 1,048,576 = 16,777,216 bytes, allowed for each single read.
    /// </summary>
    private const long AllocationBound = 16L << 20;

    /// <summary>
    /// Both writers supply seeds, and the round number modulo 4 gives each seed 750 of the 3000
    /// rounds.
    /// </summary>
    private static readonly byte[][] Seeds =
    [
        Formats.Writer.ToBytes(Samples.Save(4, Formats.Writer)),
        StandardWriter.Serialize(Samples.Save(3, Formats.Writer)),
        Formats.Writer.ToBytes(Samples.EveryKind()),
        StandardWriter.Serialize(Samples.EveryKind()),
    ];

    /// <summary>
    /// Mutate writes these over four bytes of a stream, where they may land on a length, a count or
    /// an id.
    /// </summary>
    private static readonly int[] InterestingInts = [0, 1, -1, 2, 255, 256, int.MaxValue, int.MinValue, Array.MaxLength, 1 << 20, (1 << 20) + 1];

    [Fact]
    public void MutatedFilesGiveFalseAndAMessageAndNothingElse()
    {
        var random = new Random(1105);
        var refused = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var (stream, mutation) = Mutate(Seeds[round % Seeds.Length], random);
            var ok = false;
            object? value = null;
            var error = "";

            // Counts this thread alone, so tests running in parallel do not disturb it, and starts
            // after Mutate so that its copies are left out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The type argument is inferred as object from value, so the call asks for no
            // particular root type.
            var thrown = Record.Exception(() => ok = Formats.Reader.TryRead(stream, out value, out error));
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(thrown == null, $"round {round} ({mutation}) threw {thrown}");
            Assert.True(ok ? value != null : error.Length > 0, $"round {round} ({mutation}): inconsistent result");
            Assert.True(allocated < AllocationBound, $"round {round} ({mutation}) allocated {allocated} bytes");
            if (!ok)
                refused++;
        }
        // Most mutations must really damage the stream, or this test would prove little.
        Assert.InRange(refused, Rounds / 2, Rounds);
    }

    [Fact]
    public void MutatedRecordsRaiseOnlyTheCastError()
    {
        var random = new Random(601);
        var record = Formats.Writer.ToBytes(Samples.Settings(LanguageCode.German));
        for (var round = 0; round < Rounds; round++)
        {
            var (stream, mutation) = Mutate(record, random);

            // No exception is a valid outcome too: a flipped bit inside a float, for example,
            // leaves a readable record.
            var thrown = Record.Exception(() => Formats.Reader.Read<UIManager.SerializeStorage>(stream));

            Assert.True(thrown is null or InvalidCastException, $"round {round} ({mutation}) threw {thrown}");
        }
    }

    private static (byte[] Stream, string Mutation) Mutate(byte[] seed, Random random)
    {
        // Works on a copy, since the seed array is used again in later rounds.
        var data = new List<byte>(seed);
        var at = random.Next(data.Count);
        switch (random.Next(8))
        {
            case 0:
                var flips = random.Next(1, 4);
                // Two flips can hit the same bit and cancel each other.
                for (var i = 0; i < flips; i++)
                    data[random.Next(data.Count)] ^= (byte)(1 << random.Next(8));
                return (data.ToArray(), $"{flips} bit flips");
            case 1:
                // About half the draws stay within 0 to 17; the rest cover the full byte range.
                var b = (byte)(random.Next(2) == 0 ? random.Next(18) : random.Next(256));
                data[at] = b;
                return (data.ToArray(), $"byte {at} := {b}");
            case 2:
                var number = random.Next(3) == 0 ? random.Next() : InterestingInts[random.Next(InterestingInts.Length)];
                // Moves the position back so that four bytes fit: in a stream of 100 bytes, 98
                // becomes 96. The seed must have at least four bytes.
                at = Math.Min(at, data.Count - 4);
                var bytes = data.ToArray();
                BitConverter.GetBytes(number).CopyTo(bytes, at);
                return (bytes, $"int at {at} := {number}");
            case 3:
                // Keeps the first at bytes, so position 0 gives an empty stream.
                return (data.Take(at).ToArray(), $"cut at {at}");
            case 4:
                // The position is a valid index, so at least one byte goes even at the very end.
                var removed = Math.Min(random.Next(1, 17), data.Count - at);
                data.RemoveRange(at, removed);
                return (data.ToArray(), $"{removed} bytes removed at {at}");
            case 5:
                var copied = Math.Min(random.Next(1, 65), data.Count - at);
                data.InsertRange(random.Next(data.Count), data.GetRange(at, copied));
                return (data.ToArray(), $"{copied} bytes from {at} duplicated");
            case 6:
                var noise = new byte[random.Next(1, 9)];
                random.NextBytes(noise);
                data.InsertRange(at, noise);
                return (data.ToArray(), $"{noise.Length} random bytes inserted at {at}");
            default:
                // Can draw the same stream again, and if from then equals at the bytes come out
                // unchanged.
                var other = Seeds[random.Next(Seeds.Length)];
                var from = random.Next(other.Length);
                return ([.. data.Take(at), .. other.Skip(from)], $"spliced at {at} with another stream from {from}");
        }
    }
}
