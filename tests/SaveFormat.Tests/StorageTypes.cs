// Stand-ins for the game's storage records, with the game's wire names. They live in the global
// namespace so that the standard writer, which names types by their full C# name, produces the very
// names the game uses; [Serializable] is there for that writer only.
using Orbitkin.Engine.Serialization;

/// <summary>
/// The first attribute argument is the class name in the stream and the rest name the fields. The
/// registry throws when a field is not listed, so a new field has to be added in both places.
/// </summary>
[Serializable, NrbfRecord("SaveData", "version", "saveEntries")]
public class SaveData
{
    public int version;
    /// <summary>
    /// Starts as an empty list, so callers can add entries to a new save at once.
    /// </summary>
    public List<SaveEntry> saveEntries = new();
}

[Serializable, NrbfRecord("SaveEntry", "guid", "scriptData")]
public class SaveEntry
{
    public string guid = "";
    /// <summary>
    /// In Samples.Save each element is a complete stream with its own root, read by a separate call
    /// to the reader.
    /// </summary>
    public List<byte[]> scriptData = new();

    /// <summary>
    /// The + is how .NET writes the full name of a nested type, so the class must stay inside
    /// SaveEntry for the standard writer to give the same name.
    /// </summary>
    [Serializable, NrbfRecord("SaveEntry+SerializeStorage", "active", "position", "localScale", "rotation")]
    public class SerializeStorage
    {
        public bool active;
        public SerializableVector3 position;
        public SerializableVector3 localScale;
        public SerializableQuaternion rotation;
    }
}

/// <summary>
/// A struct, so its values are stored inside the record that holds it and not as a separate object
/// that is referred to.
/// </summary>
[Serializable, NrbfRecord("SerializableVector2", "x", "y")]
public struct SerializableVector2(float x, float y)
{
    /// <summary>
    /// The right-hand side is the constructor parameter, not the field. A default value skips the
    /// constructor and has zeros.
    /// </summary>
    public float x = x;
    public float y = y;
}

[Serializable, NrbfRecord("SerializableVector3", "x", "y", "z")]
public struct SerializableVector3(float x, float y, float z)
{
    public float x = x;
    public float y = y;
    public float z = z;
}

[Serializable, NrbfRecord("SerializableQuaternion", "x", "y", "z", "w")]
public struct SerializableQuaternion(float x, float y, float z, float w)
{
    public float x = x;
    public float y = y;
    public float z = z;
    public float w = w;
}

/// <summary>
/// Needed as the outer class so that the nested struct gets the full name MathHelper+Point.
/// </summary>
public static class MathHelper
{
    [Serializable, NrbfRecord("MathHelper+Point", "x", "y")]
    public struct Point(int x, int y)
    {
        public int x = x;
        public int y = y;
    }
}

/// <summary>
/// The number is what a stream holds, in a member called value__: French is stored as 14. Changing
/// a number therefore changes what existing streams mean.
/// </summary>
[Serializable, NrbfRecord("LanguageCode")]
public enum LanguageCode
{
    English = 10,
    French = 14,
    German = 15,
    Japanese = 22,
    Unknown = 42,
}

public class GameManager
{
    [Serializable, NrbfRecord("GameManager+SerializeStorage", "life", "bubble", "buddyAvailable")]
    public class SerializeStorage
    {
        public int life;
        public int bubble;
        public bool buddyAvailable;
    }
}

public class UIManager
{
    [Serializable, NrbfRecord("UIManager+SerializeStorage", "touchAreaAnchorPositions", "touchAreaScale", "language")]
    public class SerializeStorage
    {
        /// <summary>
        /// Can be null, and a settings record without positions is one of the cases in
        /// WriterTests.GameRecords.
        /// </summary>
        public SerializableVector2[]? touchAreaAnchorPositions;
        public float touchAreaScale;
        /// <summary>
        /// A stream without this member is still accepted and gives null. The type must be
        /// nullable, because the registry refuses a bare enumeration.
        /// </summary>
        [NrbfOptional] public LanguageCode? language;
    }
}

public class Constellation
{
    [Serializable, NrbfRecord("Constellation+SerializeStorage", "stars", "detected")]
    public class SerializeStorage
    {
        public int[]? stars;
        public bool detected;
    }
}

public class World
{
    [Serializable, NrbfRecord("World+SerializeStorage", "grasslandAreas")]
    public class SerializeStorage
    {
        /// <summary>
        /// A new record has null here while Samples.Grass(0) has an empty array, and the two must
        /// stay distinct in a round trip.
        /// </summary>
        public MathHelper.Point[]? grasslandAreas;
    }
}

/// <summary>One member of every kind the format carries, for round trips.</summary>
[Serializable, NrbfRecord("EveryKind",
    "count", "flag", "ratio", "tag", "name", "alias", "nothing",
    "blob", "stars", "weights", "switches", "emptyBlob",
    "v2", "v3", "rotation", "path", "cells",
    "entry", "noEntry", "entries", "chunks",
    "counters", "entryList", "records", "pointList",
    "language", "noLanguage", "offset", "noOffset")]
public class EveryKind
{
    public int count;
    public bool flag;
    public float ratio;
    public byte tag;
    public string? name;
    /// <summary>
    /// Samples gives it the same text as name, which lets a test check that repeated texts are
    /// stored once.
    /// </summary>
    public string? alias;
    public string? nothing;

    public byte[]? blob;
    public int[]? stars;
    public float[]? weights;
    public bool[]? switches;
    public byte[]? emptyBlob;

    public SerializableVector2 v2;
    public SerializableVector3 v3;
    public SerializableQuaternion rotation;
    public SerializableVector2[]? path;
    public MathHelper.Point[]? cells;

    public SaveEntry? entry;
    public SaveEntry? noEntry;
    /// <summary>
    /// Both the array and its elements can be null; the sample puts a null between two entries, so
    /// positions have to be kept.
    /// </summary>
    public SaveEntry?[]? entries;
    public byte[]?[]? chunks;

    /// <summary>
    /// Lists go into the stream as a backing array with a size, so unused capacity is stored too.
    /// </summary>
    public List<int>? counters;
    public List<SaveEntry>? entryList;
    public List<byte[]>? records;
    public List<MathHelper.Point>? pointList;

    /// <summary>
    /// Nullable values are stored boxed under their own class name when present, and as null
    /// otherwise.
    /// </summary>
    public LanguageCode? language;
    public LanguageCode? noLanguage;
    public SerializableVector3? offset;
    public SerializableVector3? noOffset;
}

/// <summary>A class no registry knows: the reader must refuse it wherever it appears.</summary>
[Serializable]
public class Intruder
{
    public string command = "rm -rf /";
}
