/*
 * Checks that the NrbfTypeRegistry constructor rejects wrong record declarations. Each row of
 * BadDeclarations pairs a list of types with part of the expected message, and the theory builds a
 * registry from the list and looks for that text. The private types at the end are kept small, so
 * that the one rule each breaks is what the message reports. The other test covers the writer,
 * which throws for an object of an unregistered type.
 */
using Orbitkin.Engine.Serialization;

namespace Orbitkin.SaveFormat.Tests;

/// <summary>A badly declared record is caught when the registry is built, with a message naming it.</summary>
public class RegistryTests
{
    /// <summary>
    /// LanguageCode accompanies HoldsABareEnum, and SaveEntry accompanies SaveData, so that a
    /// missing registration is not the error reported in those rows.
    /// </summary>
    public static TheoryData<string, Type[], string> BadDeclarations => new()
    {
        { "no attribute", [typeof(NoAttribute)], "has no [NrbfRecord] attribute" },
        { "a field left out", [typeof(FieldLeftOut)], "field(s) b are not listed" },
        { "a listed field that does not exist", [typeof(ListsAGhost)], "lists 'ghost', but the type has no such field" },
        { "a field listed twice", [typeof(ListsTwice)], "member 'a' is listed twice" },
        { "an unsupported field type", [typeof(HoldsADate)], "type System.DateTime cannot be stored" },
        { "an enumeration stored bare", [typeof(HoldsABareEnum), typeof(LanguageCode)], "store an enumeration as a nullable field" },
        { "a record that is not registered", [typeof(HoldsAnUnregisteredRecord)], "register it with [NrbfRecord]" },
        { "two types with one wire name", [typeof(SaveData), typeof(SaveEntry), typeof(ClaimsSaveData)], "both claim the wire name 'SaveData'" },
        { "a wide enumeration", [typeof(WideEnum)], "must have an int underlying type" },
        { "a generic wire name", [typeof(GenericName)], "must be a plain class name" },
    };

    [Theory]
    [MemberData(nameof(BadDeclarations))]
    public void ABadDeclarationThrowsWhenTheRegistryIsBuilt(string what, Type[] types, string because)
    {
        // Throws accepts exactly this exception type, not a subclass.
        var error = Assert.Throws<InvalidOperationException>(() => new NrbfTypeRegistry(types));
        Assert.True(error.Message.Contains(because, StringComparison.Ordinal), $"{what}: {error.Message}");
    }

    [Fact]
    public void WritingAnUnregisteredObjectThrows()
    {
        // Intruder is [Serializable] but has no [NrbfRecord] and is not in Formats.StorageTypes,
        // so the error can only appear once it is written.
        var error = Assert.Throws<InvalidOperationException>(() => Formats.Writer.ToBytes(new Intruder()));
        Assert.Contains("[NrbfRecord]", error.Message);
    }

    // Declarations only: the registry reads their shape and nothing ever assigns their fields.
#pragma warning disable CS0649
    private sealed class NoAttribute
    {
    }

    [NrbfRecord("FieldLeftOut", "a")]
    private sealed class FieldLeftOut
    {
        public int a;
        public int b;
    }

    [NrbfRecord("ListsAGhost", "a", "ghost")]
    private sealed class ListsAGhost
    {
        public int a;
    }

    [NrbfRecord("ListsTwice", "a", "a")]
    private sealed class ListsTwice
    {
        public int a;
    }

    [NrbfRecord("HoldsADate", "when")]
    private sealed class HoldsADate
    {
        public DateTime when;
    }

    [NrbfRecord("HoldsABareEnum", "language")]
    private sealed class HoldsABareEnum
    {
        public LanguageCode language;
    }

    /// <summary>
    /// The type of player does carry the attribute, but its row leaves it out of the list given to
    /// the registry, and the list is what counts.
    /// </summary>
    [NrbfRecord("HoldsAnUnregisteredRecord", "player")]
    private sealed class HoldsAnUnregisteredRecord
    {
        public GameManager.SerializeStorage? player;
    }

    /// <summary>
    /// Has no fields and lists none, so the name is its only conflict with SaveData.
    /// </summary>
    [NrbfRecord("SaveData")]
    private sealed class ClaimsSaveData
    {
    }

    /// <summary>
    /// LanguageCode passes the same check because an enum with no stated underlying type is an int.
    /// </summary>
    [NrbfRecord("WideEnum")]
    private enum WideEnum : long
    {
        One = 1,
    }

    [NrbfRecord("List`1[[Intruder]]")]
    private sealed class GenericName
    {
    }
#pragma warning restore CS0649
}
