/*
 * Exercises SaveManager directly on a scratch folder, without the game's level flow. Bootstrap
 * builds a small scene named "Preload" with one saved object that carries a Counter. SaveGame puts
 * the objects' state into mSaveData and, when passed true, into a file; LoadGame reads a file back
 * into mSaveData, and LoadObjectsFromSave applies that to the objects, so a restore from disk
 * needs both calls in that order. Counter and CounterStorage supply a component record here and in
 * the other save tests.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Serialization;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Core;

/// <summary>
/// The attribute sets the class and member names of the record in the NRBF stream. The class name
/// differs from this type's C# name, and "count" has to agree with the field.
/// </summary>
[NrbfRecord("SaveManagerTests+Counter+SerializeStorage", "count")]
public class CounterStorage
{
    public int count;
}

/// <summary>A persistent component with one int record.</summary>
public class Counter : Behaviour, IGameSerializable
{
    public int count;

    /// <summary>
    /// Appends one record, and Deserialize takes one from the shared list. The two must stay in
    /// step, or a component read later would get the wrong record.
    /// </summary>
    public void Serialize(List<byte[]> data) => SaveManager.SerializeIntoArray(new CounterStorage { count = count }, data);

    public void Deserialize(List<byte[]> data, ref int index)
    {
        // Null means the list has no record at this index; the present count then stays.
        var s = SaveManager.DeserializeFromArray<CounterStorage>(data, ref index);
        if (s != null) count = s.count;
    }
}

public sealed class SaveManagerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orbitkin-save").FullName;

    public SaveManagerTests()
    {
        EngineHost.Create();
        App.PersistentDataPath = _dir;
        // The singletons are static and outlive a test. A manager left registered would make the
        // one from Bootstrap the second, which is warned about and destroyed.
        Singleton<SaveManager>.Reset();
        Singleton<GameManager>.Reset();
        SaveManager.UseExtraStorageTypes(typeof(CounterStorage));
    }

    public void Dispose()
    {
        App.PersistentDataPath = "";
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The scene name and savedObjects are set before SaveManager is added. A test that swaps
    /// savedObjects afterwards sets mPreloadObjects as well.
    /// </summary>
    private static (SaveManager Manager, ObjectUniqueID Id, Counter Counter) Bootstrap(ObjectUniqueID.SerializableFlags flags = ObjectUniqueID.SerializableFlags.Transform | ObjectUniqueID.SerializableFlags.ActiveSelf)
    {
        var root = new SceneObject("managers");
        var controller = root.AddComponent<SceneController>();
        controller.scene = "Preload";
        var thing = new SceneObject("thing");
        var id = thing.AddComponent<ObjectUniqueID>();
        id.Generate();
        id.serializableFlags = flags;
        var counter = thing.AddComponent<Counter>();
        controller.savedObjects = new[] { id };
        var manager = root.AddComponent<SaveManager>();
        return (manager, id, counter);
    }

    [Fact]
    public void Save_to_disc_then_load_restores_pose_flag_and_component_records()
    {
        var (manager, id, counter) = Bootstrap();
        var obj = id.SceneObject;
        obj.Transform.Position = new Vector3(3, 4, 0);
        obj.Transform.Rotation = Quaternion.Euler(0, 0, 30);
        counter.count = 7;
        manager.SaveGame(true);
        Assert.True(File.Exists(Path.Combine(_dir, "save_games", "Preload.sav")));

        // The saved state is changed and the memory copy cleared, so what comes back can only have
        // come from the file.
        obj.Transform.Position = Vector3.Zero;
        counter.count = 0;
        obj.SetActive(false);
        manager.mSaveData.Clear();
        Assert.True(manager.LoadGame("Preload"));
        manager.LoadObjectsFromSave();

        Assert.Equal(new Vector3(3, 4, 0), obj.Transform.Position);
        Assert.Equal(30f, obj.Transform.EulerAngles.z, 3);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(7, counter.count);
        Assert.False(manager.isLoadingObjectFromSave);
    }

    [Theory]
    [InlineData(ObjectUniqueID.SerializableFlags.ActiveSelf)]
    [InlineData(ObjectUniqueID.SerializableFlags.Transform)]
    public void Flags_choose_what_the_object_record_restores(ObjectUniqueID.SerializableFlags flags)
    {
        // With ActiveSelf the object becomes active again but stays at (9, 9, 0). With Transform
        // it returns to (1, 1, 0), scale 2 and 40 degrees but stays inactive.
        bool pose = flags == ObjectUniqueID.SerializableFlags.Transform;
        var (manager, id, _) = Bootstrap(flags);
        var obj = id.SceneObject;
        obj.Transform.Position = new Vector3(1, 1, 0);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        obj.Transform.Rotation = Quaternion.Euler(0, 0, 40);
        manager.SaveGame(false);
        obj.Transform.Position = new Vector3(9, 9, 0);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.Rotation = Quaternion.Identity;
        obj.SetActive(false);
        manager.LoadObjectsFromSave();
        Assert.Equal(pose ? new Vector3(1, 1, 0) : new Vector3(9, 9, 0), obj.Transform.Position);
        Assert.Equal(pose ? new Vector3(2, 2, 2) : Vector3.One, obj.Transform.LocalScale);
        Assert.Equal(pose ? 40f : 0f, obj.Transform.EulerAngles.z, 3);
        Assert.Equal(!pose, obj.ActiveSelf);
    }

    [Fact]
    public void Flags_changed_between_save_and_restore_raise_invalid_cast()
    {
        // Without flags the object writes no record of its own, so the first in its list is the
        // counter's. Once Transform is set, the restore expects the object's record there and the
        // cast fails.
        var (manager, id, _) = Bootstrap(0);
        manager.SaveGame(false);
        id.serializableFlags = ObjectUniqueID.SerializableFlags.Transform;
        Assert.Throws<InvalidCastException>(() => manager.LoadObjectsFromSave());
        // The flag has to be cleared on the failing path too, or the manager would go on reporting
        // a restore in progress.
        Assert.False(manager.isLoadingObjectFromSave);
    }

    [Fact]
    public void Missing_and_damaged_files_log_and_keep_memory()
    {
        var (manager, _, counter) = Bootstrap();
        using var log = Log.Capture();
        Assert.False(manager.LoadGame("Nowhere"));
        Assert.True(log.Has(LogLevel.Info, "Cannot load game, file does not exists: " + SaveManager.GetSaveFileName("Nowhere")));

        counter.count = 5;
        manager.SaveGame(true);
        string file = SaveManager.GetSaveFileName("Preload");
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        // SaveGame(true) also left the data in memory. A failed read must keep this very object,
        // so that progress made in this run survives a bad file.
        var before = manager.mSaveData["Preload"];

        Assert.False(manager.LoadGame("Preload"));
        Assert.Single(log.TextsAt(LogLevel.Error), t => t.StartsWith("could not load game : ", StringComparison.Ordinal));
        Assert.Same(before, manager.mSaveData["Preload"]);
    }

    [Fact]
    public void Hand_made_saves_without_their_lists_are_refused_or_restore_nothing()
    {
        var (manager, id, counter) = Bootstrap();
        // Builds files by hand, so that their lists can be null. The registry needs no
        // CounterStorage, because component records already sit in an entry as byte arrays.
        var writer = new NrbfWriter(NrbfTypeRegistry.FromAssembly(typeof(SaveData).Assembly));
        Directory.CreateDirectory(SaveManager.SaveDirectoryName());
        string file = SaveManager.GetSaveFileName("Preload");
        using var log = Log.Capture();

        // No entry list at all: refused like any damaged file.
        File.WriteAllBytes(file, writer.ToBytes(new SaveData { saveEntries = null! }));
        Assert.False(manager.LoadGame("Preload"));
        Assert.Single(log.TextsAt(LogLevel.Error), t => t.StartsWith("could not load game : ", StringComparison.Ordinal));
        Assert.False(manager.mSaveData.ContainsKey("Preload"));

        // An entry without its records: read, and the object keeps its state.
        var entry = new SaveEntry { guid = id.GuidText, scriptData = null! };
        File.WriteAllBytes(file, writer.ToBytes(new SaveData { saveEntries = { entry } }));
        counter.count = 4;
        Assert.True(manager.LoadGame("Preload"));
        manager.LoadObjectsFromSave();
        Assert.Equal(4, counter.count);
    }

    /// <summary>What a save file under the bootstrap scene's name holds.</summary>
    public enum SlotEntries
    {
        /// <summary>One entry, for an object of another slot.</summary>
        OnlyAnotherSlots,

        /// <summary>An entry for another slot's object and one for its own.</summary>
        OwnAndAnotherSlots,

        /// <summary>No entry at all.</summary>
        None,
    }

    [Theory]
    [InlineData(SlotEntries.OnlyAnotherSlots, true)]
    [InlineData(SlotEntries.OwnAndAnotherSlots, false)]
    [InlineData(SlotEntries.None, false)]
    public void A_save_naming_none_of_its_slots_objects_is_damaged_and_kept_aside(SlotEntries entries, bool damaged)
    {
        var (manager, id, counter) = Bootstrap();
        var writer = new NrbfWriter(NrbfTypeRegistry.FromAssembly(typeof(SaveData).Assembly));
        Directory.CreateDirectory(SaveManager.SaveDirectoryName());
        string file = SaveManager.GetSaveFileName("Preload");
        counter.count = 9;
        // Captured while the count is 9; the live count becomes 4 before loading. Afterwards 9
        // shows that this entry was applied and 4 that nothing was.
        var ours = new SaveEntry(id.SceneObject);
        var save = new SaveData();
        var another = new SaveEntry { guid = Guid.NewGuid().ToString("D"), scriptData = new List<byte[]>() };
        switch (entries)
        {
            case SlotEntries.OnlyAnotherSlots:
                save.saveEntries.Add(another);
                break;
            case SlotEntries.OwnAndAnotherSlots:
                save.saveEntries.Add(another);
                save.saveEntries.Add(ours);
                break;
            case SlotEntries.None:
                break;
            // Makes an enum value without a case fail instead of quietly testing an empty save.
            default:
                throw new ArgumentOutOfRangeException(nameof(entries), entries, "no such save");
        }
        File.WriteAllBytes(file, writer.ToBytes(save));
        counter.count = 4;
        using var log = Log.Capture();

        // The file is well formed, so LoadGame returns true in all three cases. Whether it belongs
        // to another slot shows only in the log and folder, checked after the restore and the next
        // save.
        Assert.True(manager.LoadGame("Preload"));
        manager.LoadObjectsFromSave();
        manager.SaveGame(true);

        var errors = log.TextsAt(LogLevel.Error).ToList();
        string[] kept = Directory.GetFiles(SaveManager.SaveDirectoryName(), "Preload.sav.damaged-*");
        if (damaged)
        {
            Assert.Equal($"could not load game : {file}: none of its 1 saved object(s) is one of Preload's: it is another save's file", Assert.Single(errors));
            Assert.Single(kept);
            Assert.Equal(4, counter.count);
        }
        else
        {
            // One entry of its own is enough for a save to be accepted, and an empty save names
            // nothing foreign.
            Assert.Empty(errors);
            Assert.Empty(kept);
            Assert.Equal(entries == SlotEntries.None ? 4 : 9, counter.count);
        }
    }

    [Fact]
    public void Two_listed_objects_without_guid_collide()
    {
        var (manager, _, _) = Bootstrap();
        var id = new SceneObject("one").AddComponent<ObjectUniqueID>();
        var other = new SceneObject("other").AddComponent<ObjectUniqueID>();
        var controller = manager.SceneObject.Get<SceneController>()!;
        controller.savedObjects = new[] { id, other };
        // The manager works from its own list, so it is given the new objects as well as the
        // controller.
        manager.mPreloadObjects = controller.savedObjects;
        Assert.Equal("00000000-0000-0000-0000-000000000000", other.GuidText);
        manager.SaveGame(false);
        // Neither id called Generate, so both carry the same default GUID. Saving accepts that;
        // the restore fails with the kind of exception a dictionary raises when a key is added
        // twice.
        Assert.Throws<ArgumentException>(() => manager.LoadObjectsFromSave());
    }

    [Fact]
    public void Reset_deletes_every_save_file_and_forgets_memory()
    {
        var (manager, _, _) = Bootstrap();
        manager.SaveGame(true);
        // A file without the .sav extension is not the reset's to delete.
        File.WriteAllText(Path.Combine(SaveManager.SaveDirectoryName(), "notes.txt"), "kept");
        manager.ResetGame();
        Assert.Empty(Directory.GetFiles(SaveManager.SaveDirectoryName(), "*.sav"));
        Assert.True(File.Exists(Path.Combine(SaveManager.SaveDirectoryName(), "notes.txt")));
        Assert.Empty(manager.mSaveData);
    }

    [Fact]
    public void Reading_past_the_last_record_or_from_an_empty_list_gives_none_and_keeps_the_index()
    {
        int index = 0;
        Assert.Null(SaveManager.DeserializeFromArray<CounterStorage>(new List<byte[]>(), ref index));
        Assert.Equal(0, index);
        var list = new List<byte[]>();
        SaveManager.SerializeIntoArray(new CounterStorage { count = 1 }, list);
        // The list has one record, so 1 is the first index past its end.
        index = 1;
        Assert.Null(SaveManager.DeserializeFromArray<CounterStorage>(list, ref index));
        Assert.Equal(1, index);
        index = 0;
        // A record of another type throws instead of giving null, so a mismatch cannot be taken
        // for the end of the list.
        Assert.Throws<InvalidCastException>(() => SaveManager.DeserializeFromArray<SaveEntry.SerializeStorage>(list, ref index));
    }

    [Fact]
    public void A_second_manager_warns_and_destroys_its_object()
    {
        var (first, _, _) = Bootstrap();
        using var log = Log.Capture();
        var second = new SceneObject("dup").AddComponent<SaveManager>();
        Assert.True(log.Has(LogLevel.Warning, "More than one SaveManager component found in the scene!"));
        // Assert.Null would look at the reference alone and bypass any == the component type
        // defines. No frame is run in between, so the object has to go during AddComponent.
        Assert.True(second == null);
        Assert.Same(first, SaveManager.Instance);
    }

    [Fact]
    public void Serializable_dictionary_round_trips_through_its_arrays()
    {
        var d = new SerializableDictionary<string, int>();
        Assert.Empty(d);
        // With no entries, the store step leaves _keys null instead of making an empty array.
        d.OnBeforeStore();
        Assert.Null(d._keys);

        d["a"] = 1;
        d["b"] = 2;
        d.OnBeforeStore();
        // Uneven arrays, read in order: a = 1, b = 2, then a again with no third value. Three keys
        // thus give two entries, and the short array must not throw.
        var copy = new SerializableDictionary<string, int> { _keys = new[] { "a", "b", "a" }, _values = new[] { 1, 2 } };
        copy.OnAfterLoad();
        Assert.Equal(2, copy.Count);
        Assert.Equal(0, copy["a"]); // repeated key keeps its last value: the empty one, as values ran short
        // The arrays only carry the data through storage, so the load drops _keys once the entries
        // are in.
        Assert.Null(copy._keys);
        Assert.Throws<KeyNotFoundException>(() => new SerializableDictionary<string, int>()["x"]);
    }
}
