/*
 * Gives the tests one shared registry, writer and reader, a producer of reference streams, and
 * sample data to run through them. A test usually builds a graph with Samples, turns it into bytes
 * with Formats.Writer or StandardWriter, reads it back through Formats.Reader and compares the two
 * graphs as JSON text. The static fields of Formats depend on one another and are filled in the
 * order they are written. Samples uses fixed values and simple rules, so tests can name exact
 * entries and numbers in their expectations.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orbitkin.Engine.Serialization;

namespace Orbitkin.SaveFormat.Tests;

/// <summary>The registry, writer and reader the tests share, over the stand-in storage types.</summary>
internal static class Formats
{
    /// <summary>
    /// Must stay above Registry and StandardNamedWriter: static initialisers run from top to
    /// bottom, so a registry built earlier would be given null. A record type used by the samples
    /// has to be listed here.
    /// </summary>
    public static readonly Type[] StorageTypes =
    [
        typeof(SaveData), typeof(SaveEntry), typeof(SaveEntry.SerializeStorage),
        typeof(SerializableVector2), typeof(SerializableVector3), typeof(SerializableQuaternion),
        typeof(MathHelper.Point), typeof(LanguageCode),
        typeof(GameManager.SerializeStorage), typeof(UIManager.SerializeStorage),
        typeof(Constellation.SerializeStorage), typeof(World.SerializeStorage),
        typeof(EveryKind),
    ];

    public static readonly NrbfTypeRegistry Registry = new(StorageTypes);
    public static readonly NrbfWriter Writer = new(Registry);
    public static readonly NrbfReader Reader = new(Registry);

    /// <summary>A writer that names the library exactly as the standard writer names this test assembly.</summary>
    public static readonly NrbfWriter StandardNamedWriter =
        new(new NrbfTypeRegistry(StorageTypes, typeof(SaveData).Assembly.FullName!));

    /// <summary>Reads a stream back, failing the test with the reader's own message.</summary>
    public static T ReadBack<T>(byte[] stream) where T : class
    {
        Assert.True(Reader.TryRead<T>(stream, out var value, out var error), error);
        return value;
    }

    /// <summary>Deep comparison of two record graphs through their field values.</summary>
    public static void AssertSameGraph(object expected, object actual)
    {
        // Compares text, so shared instances and spare list capacity do not show in the result.
        Assert.Equal(Dump(expected), Dump(actual));
    }

    /// <summary>
    /// The records keep their data in public fields, which the serializer skips unless
    /// IncludeFields is set; without it two different graphs would both dump as {} and compare
    /// equal. The named literals let NaN and infinity through, which would otherwise throw.
    /// </summary>
    private static readonly JsonSerializerOptions DumpOptions = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// Passes the runtime type because the parameter is declared as object. No reference handling
    /// is set, so an object reached twice is written out twice and a cycle would throw.
    /// </summary>
    public static string Dump(object graph) => JsonSerializer.Serialize(graph, graph.GetType(), DumpOptions);
}

/// <summary>The standard .NET binary formatter, used only to write reference streams.</summary>
internal static class StandardWriter
{
    public static byte[] Serialize(object graph, SerializationBinder? binder = null)
    {
        var formatter = new BinaryFormatter();
        // A null binder leaves the formatter's default type naming in place.
        if (binder != null)
            formatter.Binder = binder;
        using var stream = new MemoryStream();
        formatter.Serialize(stream, graph);
        return stream.ToArray();
    }
}

/// <summary>Writes chosen types under other class names, as another build's types would be named.</summary>
internal sealed class RenamingBinder(Dictionary<Type, string> names) : SerializationBinder
{
    public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        // A null name tells the formatter to keep the type's own, so the assembly name stays as it
        // is and types missing from the dictionary keep their full name.
        assemblyName = null;
        typeName = names.GetValueOrDefault(serializedType);
    }

    public override Type BindToType(string assemblyName, string typeName) =>
        throw new NotSupportedException("Reference streams are written, never read, with the standard formatter.");
}

/// <summary>Sample records and saves shaped like the game's.</summary>
internal static class Samples
{
    public static GameManager.SerializeStorage Player() => new() { life = 3, bubble = 140, buddyAvailable = true };

    public static UIManager.SerializeStorage Settings(LanguageCode? language) => new()
    {
        touchAreaAnchorPositions = [new SerializableVector2(0.1f, 0.2f), new SerializableVector2(0.9f, 0.15f), new SerializableVector2(0.5f, -3.25f)],
        touchAreaScale = 1.25f,
        language = language,
    };

    /// <summary>
    /// Seed 7 gives an inactive record at (7, -3.5, 0.25); an even seed gives an active one.
    /// </summary>
    public static SaveEntry.SerializeStorage ObjectRecord(int seed) => new()
    {
        active = seed % 2 == 0,
        position = new SerializableVector3(seed, -seed * 0.5f, 0.25f),
        localScale = new SerializableVector3(1, 1, 1),
        rotation = new SerializableQuaternion(0, 0, 0.7071068f, 0.7071068f),
    };

    /// <summary>
    /// Grass(3) holds (0, 0), (1, -3) and (2, -6); zero cells gives an empty array, not null.
    /// </summary>
    public static World.SerializeStorage Grass(int cells) => new()
    {
        grasslandAreas = Enumerable.Range(0, cells).Select(i => new MathHelper.Point(i, -i * 3)).ToArray(),
    };

    public static Constellation.SerializeStorage Stars() => new() { stars = [3, 0, 2, 1], detected = true };

    /// <summary>
    /// Depends on i alone, so a test can work out an entry's guid again: 1 gives
    /// 00000001-0000-0007-0102-030405060708.
    /// </summary>
    public static string Guid(int i) => new Guid(i, (short)(i >> 16), 7, 1, 2, 3, 4, 5, 6, 7, 8).ToString();

    /// <summary>A save of <paramref name="entries"/> entries, each with an object record and two component records.</summary>
    public static SaveData Save(int entries, NrbfWriter writer)
    {
        var save = new SaveData { version = 1 };
        for (var i = 0; i < entries; i++)
        {
            var entry = new SaveEntry { guid = Guid(i) };
            entry.scriptData.Add(writer.ToBytes(ObjectRecord(i)));
            // Slot 1 holds settings for entries 0, 3, 6 and so on, and a player record for the
            // others. Tests pick entries by this rule, so changing it changes what they find.
            entry.scriptData.Add(writer.ToBytes(i % 3 == 0 ? Settings(LanguageCode.German) : Player()));
            // Even entries get grass and odd ones stars; for entries 0 and 14 i % 7 is 0, which
            // gives an empty grass array.
            entry.scriptData.Add(writer.ToBytes(i % 2 == 0 ? Grass(i % 7) : Stars()));
            save.saveEntries.Add(entry);
        }
        return save;
    }

    public static EveryKind EveryKind()
    {
        // This one instance goes into entry, entries and entryList below, so the graph refers
        // several times to the same object.
        var shared = new SaveEntry { guid = Guid(1) };
        shared.scriptData.Add([1, 2, 3]);
        // Capacity 5 for two items leaves three spare slots in the backing array; counters below
        // has five.
        var records = new List<byte[]>(5) { new byte[] { 9, 8 }, Array.Empty<byte>() };
        return new EveryKind
        {
            count = -123456,
            flag = true,
            ratio = float.NaN,
            tag = 0xFE,
            name = "Grüße, planet ☄",
            alias = "Grüße, planet ☄",
            nothing = null,
            blob = [0, 1, 2, 255],
            stars = [int.MinValue, 0, int.MaxValue],
            weights = [-0f, 1.5f, float.PositiveInfinity],
            switches = [true, false, true],
            emptyBlob = [],
            v2 = new SerializableVector2(1, 2),
            v3 = new SerializableVector3(-1, -2, -3),
            rotation = new SerializableQuaternion(0.1f, 0.2f, 0.3f, 0.9f),
            path = [new SerializableVector2(5, 6), new SerializableVector2(7, 8)],
            cells = [new MathHelper.Point(1, 2), new MathHelper.Point(-3, 4)],
            entry = shared,
            noEntry = null,
            entries = [shared, null, new SaveEntry { guid = Guid(2) }],
            chunks = [[1], null, []],
            counters = new List<int>(8) { 4, 5, 6 },
            entryList = [shared, new SaveEntry { guid = Guid(3) }],
            records = records,
            pointList = [new MathHelper.Point(10, 11)],
            language = LanguageCode.Japanese,
            noLanguage = null,
            offset = new SerializableVector3(0.5f, 0, -0.5f),
            noOffset = null,
        };
    }
}
