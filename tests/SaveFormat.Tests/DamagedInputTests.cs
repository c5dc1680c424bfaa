/*
 * Feeds the save reader streams that are cut, altered, of foreign classes, over a limit or of
 * another sound type, and checks how each is refused. TryRead must return false with a null value
 * and a telling message, while Read must throw InvalidCastException. Most theories go through
 * AssertRefused, which looks for a fragment of the message so that a refusal for the wrong reason
 * fails the test. The input is either a valid stream from the game's writer, then damaged, or a
 * graph of the private classes at the end, written under the game's class names.
 */
using System.Text;
using Orbitkin.Engine.Serialization;

namespace Orbitkin.SaveFormat.Tests;

/// <summary>Damaged and foreign streams: a file gives false and a message, a record raises the cast error.</summary>
public class DamagedInputTests
{
    private static readonly byte[] SaveFile = Formats.Writer.ToBytes(Samples.Save(3, Formats.Writer));
    private static readonly byte[] SettingsRecord = Formats.Writer.ToBytes(Samples.Settings(LanguageCode.German));

    /// <summary>
    /// The text in because serves twice: it must occur in the reader's message, and it labels the
    /// failure if the stream is accepted. Without a reader argument the shared one is used.
    /// </summary>
    private static void AssertRefused<T>(byte[] stream, string because, NrbfReader? reader = null) where T : class
    {
        var ok = (reader ?? Formats.Reader).TryRead<T>(stream, out var value, out var error);
        Assert.False(ok, because);
        Assert.Null(value);
        Assert.True(error.Contains(because, StringComparison.Ordinal), error);
    }

    [Fact]
    public void EveryTruncationOfASaveFileIsRefused()
    {
        // Runs from the empty stream up to one byte short of the whole; the full length is left
        // out because that one is valid.
        for (var length = 0; length < SaveFile.Length; length++)
        {
            var ok = Formats.Reader.TryRead<SaveData>(SaveFile[..length], out _, out var error);
            Assert.False(ok, $"a save cut to {length} of {SaveFile.Length} bytes was accepted");
            Assert.NotEmpty(error);
        }
    }

    [Fact]
    public void ATruncatedRecordRaisesTheCastError()
    {
        var error = Assert.Throws<InvalidCastException>(() => Formats.Reader.Read<UIManager.SerializeStorage>(SettingsRecord[..^40]));
        Assert.StartsWith("damaged stream", error.Message);
    }

    /// <summary>
    /// Offset 17 follows from the format: the header is one type byte and four 32-bit integers, 1 +
    /// 16 = 17 bytes, so the next record starts there. The last byte is the end record. The longer
    /// Vector2 text includes the member count 2 and the length-prefixed name x, so it matches the
    /// class record itself and not a mere mention of the class name.
    /// </summary>
    public static TheoryData<string, int, string> BitFlips => new()
    {
        { "the header's record type", 0, "damaged stream" },
        { "the library's record type", 17, "damaged stream" },
        { "the root's class name", Offset(SettingsRecord, "UIManager+"), "not a known save record" },
        { "a member name", Offset(SettingsRecord, "touchAreaScale"), "has no member 'touchAreaScale'" },
        { "the value record's class name", Offset(SettingsRecord, "SerializableVector2\u0002\0\0\0\u0001x"), "expected a 'SerializableVector2' record" },
        { "the end record", SettingsRecord.Length - 1, "damaged stream" },
    };

    /// <summary>
    /// Gives the first match, or -1 if the text is absent, in which case indexing the stream with
    /// it throws and the test fails.
    /// </summary>
    private static int Offset(byte[] stream, string text) => stream.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text));

    [Theory]
    [MemberData(nameof(BitFlips))]
    public void AFlippedBitIsRefused(string where, int offset, string because)
    {
        // The record is a static array shared by the tests, so the damage is done to a copy.
        var damaged = (byte[])SettingsRecord.Clone();
        // Flips the lowest bit only: the U of UIManager, 0x55, becomes T, 0x54, which leaves a
        // readable but unknown name.
        damaged[offset] ^= 0x01;

        AssertRefused<UIManager.SerializeStorage>(damaged, because);
        Assert.NotEmpty(where);
    }

    /// <summary>
    /// These streams are well formed, so the refusal has to come from their classes and members and
    /// not from broken bytes.
    /// </summary>
    public static TheoryData<string, byte[], string> ForeignStreams => new()
    {
        { "an unknown class at the root", StandardWriter.Serialize(new Intruder()), "'Intruder' record, which is not a known save record" },
        { "a platform type at the root", StandardWriter.Serialize(new List<int> { 1 }), "not a known save record" },
        { "a list of an unknown class", Renamed(new SaveOfIntruders(), "SaveData"), "SaveData.saveEntries: expected a list of 'SaveEntry' but found" },
        { "a member of the wrong type", Renamed(new SaveWithTextVersion(), "SaveData"), "SaveData.version: expected a System.Int32 but found a string" },
        { "another class as the language", Renamed(new SettingsWithVectorLanguage(), "UIManager+SerializeStorage"), "expected a 'LanguageCode' record but found a 'SerializableVector3' record" },
        { "objects where value records belong", Renamed(new SettingsWithObjects(), "UIManager+SerializeStorage"), "expected an array of 'SerializableVector2' but found an array 'System.Object[]'" },
        { "a required member missing", Renamed(new SettingsWithoutScale(), "UIManager+SerializeStorage"), "has no member 'touchAreaScale'" },
    };

    /// <summary>
    /// Only the root's type is renamed. The reader therefore accepts the root's name and goes on to
    /// its members, while a nested type such as Intruder keeps its own name.
    /// </summary>
    private static byte[] Renamed(object graph, string className) =>
        StandardWriter.Serialize(graph, new RenamingBinder(new() { [graph.GetType()] = className }));

    [Theory]
    [MemberData(nameof(ForeignStreams))]
    public void ForeignClassesAndMismatchedMembersAreRefused(string what, byte[] stream, string because)
    {
        // Asking for object rules out the requested type as the reason, since any record could be
        // cast to it.
        AssertRefused<object>(stream, because);
        Assert.Throws<InvalidCastException>(() => Formats.Reader.Read<object>(stream));
        Assert.NotEmpty(what);
    }

    [Fact]
    public void ASoundStreamOfAnotherTypeIsTheCastErrorForARecordAndFalseForAFile()
    {
        var player = Formats.Writer.ToBytes(Samples.Player());

        var error = Assert.Throws<InvalidCastException>(() => Formats.Reader.Read<UIManager.SerializeStorage>(player));
        Assert.Equal("Unable to cast object of type 'GameManager+SerializeStorage' to type 'UIManager+SerializeStorage'.", error.Message);
        AssertRefused<SaveData>(player, "Unable to cast object of type 'GameManager+SerializeStorage' to type 'SaveData'.");
    }

    /// <summary>
    /// Each case sets a single limit and leaves the others at their defaults. The array case is
    /// just past its edge, with 9 elements against a limit of 8.
    /// </summary>
    public static TheoryData<string, NrbfReadLimits, byte[], string> OverLimits => new()
    {
        { "stream", new NrbfReadLimits { MaxStreamBytes = 100 }, SaveFile, "larger than 100 bytes" },
        { "array", new NrbfReadLimits { MaxArrayLength = 8 }, Formats.Writer.ToBytes(Samples.Grass(9)), "an array of 9 elements exceeds the limit of 8" },
        { "string", new NrbfReadLimits { MaxStringLength = 10 }, SaveFile, "a string of 36 characters exceeds the limit of 10" },
        { "values", new NrbfReadLimits { MaxValues = 50 }, SaveFile, "more than 50 values" },
        { "depth", new NrbfReadLimits { MaxDepth = 1 }, SaveFile, "nested more than 1 deep" },
    };

    [Theory]
    [MemberData(nameof(OverLimits))]
    public void AStreamOverALimitIsRefused(string limit, NrbfReadLimits limits, byte[] stream, string because)
    {
        AssertRefused<object>(stream, because, new NrbfReader(Formats.Registry, limits));
        Assert.NotEmpty(limit);
    }

    [Fact]
    public void ASmallStreamClaimingAHugeListIsRefusedWithoutAllocatingIt()
    {
        // The list is written with its whole backing array, so a capacity of 300 gives an array
        // length of 300 (2C 01 00 00) and, after the one entry, a run of 299 nulls (2B 01 00 00).
        // A run above 255 is needed for the record with a 32-bit count, which has room for the
        // larger number.
        var save = new SaveData { version = 1, saveEntries = new List<SaveEntry>(300) { new() { guid = "a" } } };
        var stream = Formats.Writer.ToBytes(save);
        // The backing array's length and the null run that fills it, both grown to 100 million.
        Patch(stream, [0x00, 0x01, 0x00, 0x00, 0x00, 0x2C, 0x01, 0x00, 0x00], 5, 100_000_000);
        // One less than the array length, as the single real entry fills the first place; the two
        // claims stay consistent.
        Patch(stream, [0x0E, 0x2B, 0x01, 0x00, 0x00], 1, 99_999_999);

        var before = GC.GetAllocatedBytesForCurrentThread();
        AssertRefused<SaveData>(stream, "an array of 100000000 elements exceeds the limit");
        // Allows 4 MiB. An array of 100 million references would take hundreds of megabytes, so
        // allocating it before the check would show. The counter covers this thread only, which
        // keeps parallel tests out of the figure.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 << 20);
    }

    /// <summary>
    /// Overwrites four bytes in place, starting at bytes into the first match of the pattern. The
    /// stream's length does not change, and a missing pattern fails the test instead of leaving the
    /// stream unpatched.
    /// </summary>
    private static void Patch(byte[] stream, byte[] pattern, int at, int value)
    {
        var offset = stream.AsSpan().IndexOf(pattern);
        Assert.True(offset >= 0, "pattern not found");
        BitConverter.GetBytes(value).CopyTo(stream, offset + at);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFileIsReadFromWhereTheStreamStandsAndBoundedWhetherItSeeksOrNot(bool seekable)
    {
        // Two stray bytes stand before the save and the position is already past them, so a reader
        // that went back to the start would fail.
        var file = new MemoryStream([0xAA, 0xBB, .. SaveFile]) { Position = 2 };
        Assert.True(Formats.Reader.TryRead<SaveData>(seekable ? file : new ForwardOnly(file), out var save, out var error), error);
        Assert.Equal(3, save.saveEntries.Count);

        // The same limit has to hold for the stream without a usable Length, where the size shows
        // only as the bytes are read.
        var small = new NrbfReader(Formats.Registry, new NrbfReadLimits { MaxStreamBytes = 64 });
        var whole = new MemoryStream(SaveFile);
        Assert.False(small.TryRead<SaveData>(seekable ? whole : new ForwardOnly(whole), out _, out error));
        Assert.Contains("larger than 64 bytes", error);
    }

    /// <summary>
    /// Hides the inner stream's ability to seek: Length, Position and Seek throw, so a reader that
    /// relies on them fails here.
    /// </summary>
    private sealed class ForwardOnly(Stream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        /// <summary>
        /// Hands out at most 7 bytes a call, so a request for 16 takes three reads (7, 7, 2). A
        /// reader that expects one call to fill its buffer would fail.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, Math.Min(count, 7));
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    // Classes of other shapes, written by the standard writer under the game's class names.

    [Serializable]
    private sealed class SaveOfIntruders
    {
        /// <summary>
        /// The version has the right type, which leaves the list's element class as the only
        /// mismatch.
        /// </summary>
        public int version = 1;
        public List<Intruder> saveEntries = [new Intruder()];
    }

    [Serializable]
    private sealed class SaveWithTextVersion
    {
        public string version = "1";
        public List<SaveEntry> saveEntries = [];
    }

    [Serializable]
    private sealed class SettingsWithVectorLanguage
    {
        public SerializableVector2[] touchAreaAnchorPositions = [];
        public float touchAreaScale = 1;
        public SerializableVector3? language = new SerializableVector3(1, 2, 3);
    }

    [Serializable]
    private sealed class SettingsWithObjects
    {
        /// <summary>
        /// The element is a proper SerializableVector2; it is the array's declared type, object,
        /// that gets it refused.
        /// </summary>
        public object[] touchAreaAnchorPositions = [new SerializableVector2(1, 2)];
        public float touchAreaScale = 1;
        public LanguageCode? language = LanguageCode.English;
    }

    [Serializable]
    private sealed class SettingsWithoutScale
    {
        public SerializableVector2[] touchAreaAnchorPositions = [];
        public LanguageCode? language = LanguageCode.English;
    }
}
