/*
 * Feeds the reader with streams from BinaryFormatter, produced through StandardWriter, and checks
 * the values that come out. The cases cover whole saves, shared empty arrays, lists with spare
 * capacity, and settings with a present, null or missing language. Formats.ReadBack serves where a
 * failure should show the reader's message, and Formats.Reader.Read where a component record is
 * read directly.
 */
using System.Formats.Nrbf;

namespace Orbitkin.SaveFormat.Tests;

/// <summary>Streams in the shape the standard .NET writer gives them: how save files of other builds look.</summary>
public class StandardStreamTests
{
    [Fact]
    public void AStandardSaveFileIsRead()
    {
        var save = Samples.Save(6, Formats.Writer);
        // Records written by the standard writer too, as another build would have stored them.
        save.saveEntries[0].scriptData[1] = StandardWriter.Serialize(Samples.Settings(LanguageCode.French));

        var back = Formats.ReadBack<SaveData>(StandardWriter.Serialize(save));

        // Compares the nested records only as raw bytes, so the next line decodes one of them to
        // check its content.
        Formats.AssertSameGraph(save, back);
        Assert.Equal(LanguageCode.French, Formats.Reader.Read<UIManager.SerializeStorage>(back.saveEntries[0].scriptData[1]).language);
    }

    [Fact]
    public void EveryMemberKindIsReadFromAStandardStream()
    {
        var graph = Samples.EveryKind();

        Formats.AssertSameGraph(graph, Formats.ReadBack<EveryKind>(StandardWriter.Serialize(graph)));
    }

    [Fact]
    public void TwoEmptyListsSharingOneBackingArrayAreRead()
    {
        var save = new SaveData { version = 1 };
        save.saveEntries.Add(new SaveEntry { guid = Samples.Guid(1) });
        save.saveEntries.Add(new SaveEntry { guid = Samples.Guid(2) });
        var stream = StandardWriter.Serialize(save);
        // The platform's empty lists share one empty array, so the stream holds it once.
        NrbfDecoder.Decode(new MemoryStream(stream), out var records);
        // Proves that the stream really has the shared array; without that the rest of the test
        // would pass for the wrong reason.
        Assert.Single(records.Values, r => r is ArrayRecord { Lengths: [0] } && r.TypeName.FullName == "System.Byte[][]");

        var back = Formats.ReadBack<SaveData>(stream);

        Assert.Empty(back.saveEntries[0].scriptData);
        Assert.Empty(back.saveEntries[1].scriptData);
        // Fails if the reader gave both entries the same list object because their arrays are one
        // in the stream.
        back.saveEntries[0].scriptData.Add([1]);
        Assert.Empty(back.saveEntries[1].scriptData);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    [InlineData(300)]
    public void ListsWithSpareCapacityAreRead(int capacity)
    {
        // The formatter stores the whole backing array, so with one item these capacities leave 2,
        // 39 and 299 null slots. Returning them as elements would put nulls in the dump and fail
        // the comparison.
        var save = new SaveData { version = 1, saveEntries = new List<SaveEntry>(capacity) };
        var entry = new SaveEntry { guid = Samples.Guid(1), scriptData = new List<byte[]>(capacity) };
        entry.scriptData.Add([1, 2]);
        save.saveEntries.Add(entry);

        Formats.AssertSameGraph(save, Formats.ReadBack<SaveData>(StandardWriter.Serialize(save)));
    }

    [Theory]
    [InlineData(LanguageCode.English)]
    [InlineData(LanguageCode.Unknown)]
    [InlineData(null)]
    public void SettingsAreReadWithOrWithoutALanguage(LanguageCode? language)
    {
        var back = Formats.Reader.Read<UIManager.SerializeStorage>(StandardWriter.Serialize(Samples.Settings(language)));

        Assert.Equal(language, back.language);
        Assert.Equal(3, back.touchAreaAnchorPositions!.Length);
    }

    [Fact]
    public void SettingsFromABuildWithoutTheLanguageMemberAreRead()
    {
        var old = new SettingsWithoutLanguage { touchAreaAnchorPositions = [new SerializableVector2(4, 5)], touchAreaScale = 0.75f };
        // Only the root class is renamed. SerializableVector2 is not in the dictionary and keeps
        // its own name, which already matches the registered one.
        var stream = StandardWriter.Serialize(old, new RenamingBinder(new() { [typeof(SettingsWithoutLanguage)] = "UIManager+SerializeStorage" }));

        var back = Formats.Reader.Read<UIManager.SerializeStorage>(stream);

        // The stream has no such member at all, unlike a language stored as null; both must read
        // as null.
        Assert.Null(back.language);
        Assert.Equal(0.75f, back.touchAreaScale);
        Assert.Equal(5, back.touchAreaAnchorPositions![0].y);
    }

    /// <summary>
    /// Field names and types must match those of UIManager.SerializeStorage, since the reader takes
    /// the stream for that class.
    /// </summary>
    [Serializable]
    private sealed class SettingsWithoutLanguage
    {
        public SerializableVector2[]? touchAreaAnchorPositions;
        public float touchAreaScale;
    }
}
