/*
 * Writes graphs with Formats.Writer, reads them back with Formats.Reader and compares the JSON
 * dumps of both. Where the dump could miss a difference or a detail matters by itself, a test adds
 * a direct check.
 */
namespace Orbitkin.SaveFormat.Tests;

/// <summary>What the writer writes, the reader gives back, member kind by member kind.</summary>
public class RoundTripTests
{
    [Fact]
    public void EveryMemberKindComesBackUnchanged()
    {
        var graph = Samples.EveryKind();

        var back = Formats.ReadBack<EveryKind>(Formats.Writer.ToBytes(graph));

        Formats.AssertSameGraph(graph, back);
        Assert.True(float.IsNaN(back.ratio));
        // Negative zero equals zero in a normal comparison, so the sign is tested by itself.
        Assert.True(float.IsNegative(back.weights![0]));
        // The source list has capacity 8 and three items; its spare slots must not come back as
        // elements.
        Assert.Equal(3, back.counters!.Count);
        Assert.Equal(2, back.records!.Count);
    }

    [Fact]
    public void EmptyAndMissingValuesComeBackEmptyAndMissing()
    {
        // Members not set here stay null. The dump shows null, an empty text and an empty array
        // differently, so mixing them up fails the test.
        var graph = new EveryKind
        {
            name = "",
            blob = [],
            path = [],
            entries = [],
            chunks = [],
            counters = [],
            entryList = [],
            records = [],
            pointList = [],
        };

        Formats.AssertSameGraph(graph, Formats.ReadBack<EveryKind>(Formats.Writer.ToBytes(graph)));
    }

    [Theory]
    [MemberData(nameof(WriterTests.GameRecords), MemberType = typeof(WriterTests))]
    public void ComponentRecordsComeBackUnchanged(string what, object record)
    {
        // Reading as object leaves the choice of type to the class name in the stream, which
        // IsType then checks exactly.
        var back = Formats.Reader.Read<object>(Formats.Writer.ToBytes(record));

        Assert.IsType(record.GetType(), back);
        Formats.AssertSameGraph(record, back);
        Assert.NotEmpty(what);
    }

    [Fact]
    public void ASaveAndTheRecordsInsideItComeBackUnchanged()
    {
        var save = Samples.Save(12, Formats.Writer);

        var back = Formats.ReadBack<SaveData>(Formats.Writer.ToBytes(save));

        Formats.AssertSameGraph(save, back);
        // Entry 3 has settings in slot 1 because 3 % 3 is 0.
        Formats.AssertSameGraph(Samples.Settings(LanguageCode.German), Formats.Reader.Read<UIManager.SerializeStorage>(back.saveEntries[3].scriptData[1]));
        Formats.AssertSameGraph(Samples.ObjectRecord(7), Formats.Reader.Read<SaveEntry.SerializeStorage>(back.saveEntries[7].scriptData[0]));
    }

    [Fact]
    public void WritingTheSameGraphTwiceGivesTheSameBytes()
    {
        // The two graphs are built separately, so the bytes must not depend on object identity or
        // on what the writer wrote before.
        Assert.Equal(Formats.Writer.ToBytes(Samples.EveryKind()), Formats.Writer.ToBytes(Samples.EveryKind()));
    }
}
