/*
 * Checks the writer's bytes in two ways: NrbfDecoder takes them apart into records, and for
 * component records they are compared with the output of StandardWriter. Decode returns the root
 * class and also a map of the records in the stream, which some tests use to count records of a
 * kind. The list tests rely on the stored form of List<T>, a backing array called _items and a
 * count called _size, so the capacity of a list shows in the stream. GameRecords also feeds a
 * theory in RoundTripTests.
 */
using System.Formats.Nrbf;

namespace Orbitkin.SaveFormat.Tests;

/// <summary>What the writer emits, checked with the platform's own decoder and against the standard writer.</summary>
public class WriterTests
{
    /// <summary>
    /// The cast holds because the graphs written here have a class at the root. The map from the
    /// decoder covers records by id, including ones that the root only refers to.
    /// </summary>
    private static ClassRecord Decode(byte[] stream, out IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records) =>
        (ClassRecord)NrbfDecoder.Decode(new MemoryStream(stream), out records);

    [Fact]
    public void SaveFileDecodesToTheGameClassNamesMembersAndValues()
    {
        var save = Samples.Save(3, Formats.Writer);
        // Clear keeps the capacity, so this list has size 0 while its backing array is still
        // stored with null slots.
        save.saveEntries[2].scriptData.Clear();

        var root = Decode(Formats.Writer.ToBytes(save), out var records);

        Assert.Equal("SaveData", root.TypeName.FullName);
        Assert.Equal(Orbitkin.Engine.Serialization.NrbfTypeRegistry.DefaultLibraryName, root.TypeName.AssemblyName!.FullName);
        Assert.Equal(["version", "saveEntries"], root.MemberNames);
        Assert.Equal(1, root.GetInt32("version"));

        var list = root.GetClassRecord("saveEntries")!;
        Assert.Equal("System.Collections.Generic.List`1", list.TypeName.GetGenericTypeDefinition().FullName);
        Assert.Equal("SaveEntry", list.TypeName.GetGenericArguments()[0].FullName);
        Assert.Equal(["_items", "_size", "_version"], list.MemberNames);
        Assert.Equal(3, list.GetInt32("_size"));
        // Adding three entries to a new list grows its capacity to 4, so the array has three
        // entries and one null.
        var items = ((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).GetArray();
        Assert.Equal(save.saveEntries.Capacity, items.Length);
        Assert.All(items.Skip(3), Assert.Null);

        var entry = (ClassRecord)items[1]!;
        Assert.Equal("SaveEntry", entry.TypeName.FullName);
        Assert.Equal(Samples.Guid(1), entry.GetString("guid"));
        var scriptData = entry.GetClassRecord("scriptData")!;
        Assert.Equal("System.Byte[]", scriptData.TypeName.GetGenericArguments()[0].FullName);
        // An array of byte arrays decodes to array records, one for each element, which must be
        // read out again to get the bytes.
        var blobs = (ArrayRecord[])((ArrayRecord)scriptData.GetRawValue("_items")!).GetArray(typeof(byte[][]));
        Assert.Equal(save.saveEntries[1].scriptData[0], ((SZArrayRecord<byte>)blobs[0]).GetArray());

        // Each byte record is a stream of its own with the component's class at the root.
        var inner = Decode(save.saveEntries[1].scriptData[1], out _);
        Assert.Equal("GameManager+SerializeStorage", inner.TypeName.FullName);
        Assert.Equal(["life", "bubble", "buddyAvailable"], inner.MemberNames);
        Assert.Equal(140, inner.GetInt32("bubble"));
        Assert.True(inner.GetBoolean("buddyAvailable"));

        // One library record; later objects of a class point at the first one's metadata.
        Assert.Single(records.Values, r => r.RecordType == SerializationRecordType.BinaryLibrary);
        // The first of the three entries carries the full class description, which leaves two that
        // refer back to it.
        Assert.Equal(2, records.Values.Count(r => r.RecordType == SerializationRecordType.ClassWithId && r.TypeName.FullName == "SaveEntry"));
    }

    [Fact]
    public void A_save_after_a_larger_one_is_its_own_stream_and_nothing_of_the_larger()
    {
        // Written first so that anything the writer keeps between calls would hold more data than
        // the small save needs.
        var large = Formats.Writer.ToBytes(Samples.Save(40, Formats.Writer));
        var small = Samples.Save(1, Formats.Writer);
        using var fresh = new MemoryStream();
        // Gives a reference made by writing straight into a new stream; ToBytes must match it,
        // with no bytes left over at the end.
        Formats.Writer.Write(fresh, small);

        var again = Formats.Writer.ToBytes(small);

        // Makes sure the first save really was larger, or the comparison below would show nothing.
        Assert.True(large.Length > again.Length);
        Assert.Equal(fresh.ToArray(), again);
        Assert.Equal(again, Formats.Writer.ToBytes(small));
    }

    [Fact]
    public void ValueRecordsAndTheBoxedLanguageSitInline()
    {
        var root = Decode(Formats.Writer.ToBytes(Samples.Settings(LanguageCode.French)), out _);

        Assert.Equal("UIManager+SerializeStorage", root.TypeName.FullName);
        var language = root.GetClassRecord("language")!;
        Assert.Equal("LanguageCode", language.TypeName.FullName);
        // A boxed enum is a class record with a single member named value__, here 14.
        Assert.Equal((int)LanguageCode.French, language.GetInt32("value__"));
        var positions = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("touchAreaAnchorPositions")!).GetArray();
        Assert.Equal("SerializableVector2[]", root.GetArrayRecord("touchAreaAnchorPositions")!.TypeName.FullName);
        // The third position in Samples.Settings is (0.5, -3.25).
        Assert.Equal(-3.25f, ((ClassRecord)positions[2]!).GetSingle("y"));

        var empty = Decode(Formats.Writer.ToBytes(Samples.Settings(null)), out _);
        Assert.Null(empty.GetRawValue("language"));
    }

    [Fact]
    public void RepeatedTextsAreStoredOnceAndReferenced()
    {
        // In this graph name and alias have equal text.
        var graph = Samples.EveryKind();
        Decode(Formats.Writer.ToBytes(graph), out var records);

        var texts = records.Values.Where(r => r.RecordType == SerializationRecordType.BinaryObjectString)
            .Select(r => ((PrimitiveTypeRecord<string>)r).Value).ToList();
        // A text written twice would make the list longer than its distinct count.
        Assert.Equal(texts.Distinct().Count(), texts.Count);
        // Also guards against an empty list, for which the check above would pass.
        Assert.Contains(graph.name, texts);
    }

    /// <summary>
    /// Each row has a label for failure messages and a record. RoundTripTests uses the same rows,
    /// so a record added here is tested there too.
    /// </summary>
    public static TheoryData<string, object> GameRecords => new()
    {
        { "settings with a language", Samples.Settings(LanguageCode.German) },
        { "settings without a language", Samples.Settings(null) },
        { "settings without positions", new UIManager.SerializeStorage { touchAreaScale = 2 } },
        { "player", Samples.Player() },
        { "object record", Samples.ObjectRecord(5) },
        { "grass cells", Samples.Grass(40) },
        { "no grass", new World.SerializeStorage() },
        { "stars", Samples.Stars() },
    };

    /// <summary>
    /// Given the library name the standard writer uses, a component record comes out byte for byte as
    /// the standard writer writes it: the strongest check that other builds' readers take our files.
    /// </summary>
    [Theory]
    [MemberData(nameof(GameRecords))]
    public void ComponentRecordsMatchTheStandardWriterByteForByte(string what, object record)
    {
        // Needs StandardNamedWriter, because the library name is part of the bytes and the
        // formatter writes this test assembly's full name.
        Assert.True(StandardWriter.Serialize(record).AsSpan().SequenceEqual(Formats.StandardNamedWriter.ToBytes(record)), what);
    }

    [Theory]
    [InlineData(2, 1, SerializationRecordType.ObjectNull)]
    [InlineData(8, 3, SerializationRecordType.ObjectNullMultiple256)]
    [InlineData(300, 2, SerializationRecordType.ObjectNullMultiple)]
    public void SpareSlotsOfARecordListAreWrittenAsNullRuns(int capacity, int count, SerializationRecordType expectedRun)
    {
        // The loop below never exceeds the capacity, so the list does not grow and exactly
        // capacity - count slots stay null: 1, 5 and 298 in the three cases.
        var save = new SaveData { saveEntries = new List<SaveEntry>(capacity) };
        for (var i = 0; i < count; i++)
            save.saveEntries.Add(new SaveEntry { guid = Samples.Guid(i) });
        var stream = Formats.Writer.ToBytes(save);

        var list = Decode(stream, out _).GetClassRecord("saveEntries")!;
        var items = ((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).GetArray();
        Assert.Equal(capacity, items.Length);
        Assert.Equal(capacity - count, items.Count(i => i == null));

        // Builds the bytes expected for the run. A lone null has no count, so the type byte of the
        // record after it is added to make the pattern more specific. Five nulls give the type
        // byte and a one-byte count; 298 does not fit in a byte and takes four, 2A 01 00 00 on a
        // little-endian machine.
        byte[] run = expectedRun switch
        {
            SerializationRecordType.ObjectNull => [(byte)expectedRun, (byte)SerializationRecordType.ClassWithMembersAndTypes],
            SerializationRecordType.ObjectNullMultiple256 => [(byte)expectedRun, (byte)(capacity - count)],
            _ => [(byte)expectedRun, .. BitConverter.GetBytes(capacity - count)],
        };
        Assert.True(stream.AsSpan().IndexOf(run) > 0, $"no {expectedRun} record in the stream");
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(300, 2)]
    public void SpareSlotsOfAByteRecordListAreSingleNulls(int capacity, int count)
    {
        // Capacity 300 with two items leaves 298 null slots, and capacity 4 with none leaves four.
        var entry = new SaveEntry { guid = "x", scriptData = new List<byte[]>(capacity) };
        for (var i = 0; i < count; i++)
            entry.scriptData.Add([(byte)i]);

        var list = Decode(Formats.Writer.ToBytes(entry), out _).GetClassRecord("scriptData")!;
        // Read through GetRawValue and ArrayRecord, as the elements are arrays and not class
        // records.
        var items = ((ArrayRecord)list.GetRawValue("_items")!).GetArray(typeof(byte[][]));
        Assert.Equal(capacity, items.Length);
        // The decoded array has the non-generic type Array, so it needs a cast before the nulls
        // can be counted. The count covers empty slots alone, whichever null record holds them.
        Assert.Equal(capacity - count, items.Cast<object?>().Count(i => i == null));
    }
}
