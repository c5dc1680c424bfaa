/*
 * Times a binary save round trip and its allocations. Setup builds a writer and a reader over one
 * shared type registry, then runs the write path once to produce the bytes that the read benchmark
 * decodes on each call. Every entry holds its records as separately encoded byte arrays, so both
 * directions go through two levels of encoding. The order of those arrays is a contract between
 * the two benchmarks, because the reader picks each record type by list index.
 */
using BenchmarkDotNet.Attributes;
using Orbitkin.Engine.Serialization;

namespace Orbitkin.Bench.Saves;

/// <summary>
/// A level save of 200 objects with 3 records each: writing encodes every record and then the file,
/// reading decodes the file and then every record, as a save and a restore do.
/// </summary>
/// <remarks>In-process: the out-of-process runner looks for a project named after the assembly (Orbitkin.Bench).</remarks>
[MemoryDiagnoser]
[InProcess]
public class SaveFormatBenchmarks
{
    private const int Entries = 200;

    private NrbfWriter _writer = null!;
    private NrbfReader _reader = null!;
    /// <summary>
    /// Filled once in Setup and only read afterwards, so ReadSave's time contains no writing.
    /// </summary>
    private byte[] _file = [];

    [GlobalSetup]
    public void Setup()
    {
        var registry = new NrbfTypeRegistry(
        [
            typeof(Records.SaveData), typeof(Records.SaveEntry), typeof(Records.SaveEntry.SerializeStorage),
            typeof(Records.SerializableVector3), typeof(Records.SerializableQuaternion),
            typeof(Records.GameManagerStorage), typeof(Records.ConstellationStorage),
        ]);
        _writer = new NrbfWriter(registry);
        _reader = new NrbfReader(registry);
        // Must follow the writer's assignment, since WriteSave encodes through that field.
        _file = WriteSave();
    }

    [Benchmark]
    public byte[] WriteSave()
    {
        var save = new Records.SaveData { version = 1 };
        for (var i = 0; i < Entries; i++)
        {
            // The index becomes the first GUID group, so ids are distinct and repeatable: i = 10
            // gives 0000000a-0000-0000-0102-030405060708.
            var entry = new Records.SaveEntry { guid = new Guid(i, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8).ToString() };
            // Nothing beside the bytes says which type they hold; ReadSave expects this record at
            // index 0 and the next two at 1 and 2.
            entry.scriptData.Add(_writer.ToBytes(new Records.SaveEntry.SerializeStorage
            {
                active = true,
                position = new Records.SerializableVector3 { x = i, y = 2, z = 0 },
                localScale = new Records.SerializableVector3 { x = 1, y = 1, z = 1 },
                rotation = new Records.SerializableQuaternion { w = 1 },
            }));
            entry.scriptData.Add(_writer.ToBytes(new Records.GameManagerStorage { life = 3, bubble = i, buddyAvailable = true }));
            entry.scriptData.Add(_writer.ToBytes(new Records.ConstellationStorage { stars = [3, 1, 0, 2], detected = true }));
            save.saveEntries.Add(entry);
        }
        return _writer.ToBytes(save);
    }

    [Benchmark]
    public int ReadSave()
    {
        // A failed decode throws, so it can't pass for a fast result.
        if (!_reader.TryRead<Records.SaveData>(_file, out var save, out var error))
            throw new InvalidOperationException(error);
        var total = 0;
        foreach (var entry in save.saveEntries)
        {
            // Entry i adds 1 for the active flag, i for bubble and 4 for the stars, so a full read
            // returns 200 + 19,900 + 800 = 20,900.
            total += _reader.Read<Records.SaveEntry.SerializeStorage>(entry.scriptData[0]).active ? 1 : 0;
            total += _reader.Read<Records.GameManagerStorage>(entry.scriptData[1]).bubble;
            total += _reader.Read<Records.ConstellationStorage>(entry.scriptData[2]).stars!.Length;
        }
        return total;
    }

    /// <summary>Records shaped like the game's, under the game's wire names.</summary>
    public static class Records
    {
        /// <summary>
        /// The first string is the record's wire name; the rest match the fields below in name and
        /// order.
        /// </summary>
        [NrbfRecord("SaveData", "version", "saveEntries")]
        public sealed class SaveData
        {
            public int version;
            public List<SaveEntry> saveEntries = [];
        }

        [NrbfRecord("SaveEntry", "guid", "scriptData")]
        public sealed class SaveEntry
        {
            public string guid = "";
            public List<byte[]> scriptData = [];

            [NrbfRecord("SaveEntry+SerializeStorage", "active", "position", "localScale", "rotation")]
            public sealed class SerializeStorage
            {
                public bool active;
                public SerializableVector3 position;
                public SerializableVector3 localScale;
                public SerializableQuaternion rotation;
            }
        }

        [NrbfRecord("SerializableVector3", "x", "y", "z")]
        public struct SerializableVector3
        {
            public float x, y, z;
        }

        [NrbfRecord("SerializableQuaternion", "x", "y", "z", "w")]
        public struct SerializableQuaternion
        {
            public float x, y, z, w;
        }

        /// <summary>
        /// The wire name has the nested-type form with a plus sign, though this class is nested
        /// differently and named otherwise.
        /// </summary>
        [NrbfRecord("GameManager+SerializeStorage", "life", "bubble", "buddyAvailable")]
        public sealed class GameManagerStorage
        {
            public int life;
            public int bubble;
            public bool buddyAvailable;
        }

        [NrbfRecord("Constellation+SerializeStorage", "stars", "detected")]
        public sealed class ConstellationStorage
        {
            public int[]? stars;
            public bool detected;
        }
    }
}
