using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Serialization;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Core;

/// <summary>
/// Keeps every save in memory by save name ("Preload" for the bootstrap scene's managers, the scene
/// name for each level), writes them to one file each under the persistent data folder, reads them
/// back and restores a scene's listed objects after the scene has loaded. Lives on the bootstrap
/// scene; expects a <see cref="SceneController"/> on its object or a parent listing the bootstrap
/// objects to save.
/// </summary>
public class SaveManager : Behaviour
{
    /// <summary>Appended to the persistent data folder.</summary>
    public static string mSaveDirectory = "/save_games";

    /// <summary>The save name of the bootstrap scene.</summary>
    public const string PreloadSaveName = "Preload";

    public Dictionary<string, SaveData> mSaveData = new(StringComparer.Ordinal);

    /// <summary>True while a restore runs (spawn animations skip themselves then).</summary>
    public bool isLoadingObjectFromSave;

    public bool mLoadGameAfterLevelLoaded;

    public ObjectUniqueID[]? mPreloadObjects;

    // Saves whose in-memory snapshot is newer than their file (taken without writing, for example
    // a star pickup before a death reload). Reading such a file would bring older progress back,
    // so the memory is kept instead until the save is written again.
    private readonly HashSet<string> _newerThanFile = new(StringComparer.Ordinal);

    // The storage records the save files may hold: every [NrbfRecord] type of the game, nothing else.
    private static NrbfWriter Writer = new(NrbfTypeRegistry.FromAssembly(typeof(SaveData).Assembly));
    private static NrbfReader Reader = new(NrbfTypeRegistry.FromAssembly(typeof(SaveData).Assembly));

    /// <summary>Adds storage records declared outside the game assembly (test fixtures) to the allow-list.</summary>
    internal static void UseExtraStorageTypes(params Type[] extra)
    {
        var types = typeof(SaveData).Assembly.GetTypes()
            .Where(t => t.GetCustomAttributes(typeof(NrbfRecordAttribute), false).Length > 0)
            .Concat(extra);
        var registry = new NrbfTypeRegistry(types);
        Writer = new NrbfWriter(registry);
        Reader = new NrbfReader(registry);
    }

    public static SaveManager? Instance => Singleton<SaveManager>.Instance;

    protected internal override void OnCreate()
    {
        if (!Singleton<SaveManager>.Register(this)) return;
        var controller = FindInParents<SceneController>();
        mPreloadObjects = controller == null ? null : controller.savedObjects;
    }

    protected internal override void OnEnabled() => Scenes.Loaded += OnSceneLoaded;

    protected internal override void OnDisabled() => Scenes.Loaded -= OnSceneLoaded;

    protected internal override void OnDestroyed() => Singleton<SaveManager>.Unregister(this);

    // ---- file names ----

    public static string SaveDirectoryName() => App.PersistentDataPath + mSaveDirectory;

    public static string GetSaveFileName(string saveName) => SaveDirectoryName() + "/" + saveName + ".sav";

    // ---- saving ----

    /// <summary>Snapshots the bootstrap scene and the current level; with <paramref name="saveToDisc"/> also writes both files.</summary>
    public void SaveGame(bool saveToDisc)
    {
        if (!saveToDisc)
        {
            FillPreloadObjectsToSave();
            FillObjectsToSave();
            return;
        }
        Directory.CreateDirectory(SaveDirectoryName());
        FillPreloadObjectsToSave();
        SaveSaveData(PreloadSaveName);
        string? level = FillObjectsToSave();
        if (level != null) SaveSaveData(level);
    }

    /// <summary>Stores the game manager's object into "Preload" and writes "Preload".</summary>
    public void SavePlayer()
    {
        var gm = GameManager.Instance;
        if (gm != null) SaveOneIntoPreload(gm.SceneObject);
    }

    /// <summary>Stores the UI manager's object (touch layout, language) into "Preload" and writes "Preload".</summary>
    public void SaveSettings()
    {
        var ui = UIManager.Instance;
        if (ui != null) SaveOneIntoPreload(ui.SceneObject);
    }

    private void SaveOneIntoPreload(SceneObject obj)
    {
        Directory.CreateDirectory(SaveDirectoryName());
        var save = GetOrCreate(PreloadSaveName);
        var id = obj.Get<ObjectUniqueID>();
        string guid = id == null ? Guid.Empty.ToString("D") : id.GuidText;
        var entry = save.saveEntries.FirstOrDefault(e => e != null && e.guid == guid);
        if (entry != null) entry.StoreObject(obj);
        else save.saveEntries.Add(new SaveEntry(obj));
        SaveSaveData(PreloadSaveName);
    }

    // ---- loading ----

    /// <summary>Reads the save of the first scene-table entry with this build index; false when there is none or it could not be read.</summary>
    public bool LoadGame(int level)
    {
        var gm = GameManager.Instance;
        if (gm == null) return false;
        foreach (var (name, info) in gm.sceneInfos)
            if (info.sceneBuildId == level) return LoadSaveData(name);
        return false;
    }

    /// <summary>Reads a save file into memory; false when it is missing or unreadable (memory then keeps what it had).</summary>
    public bool LoadGame(string saveName) => LoadSaveData(saveName);

    /// <summary>Arms the restore of saved objects for the next scene-loaded notification.</summary>
    public void LoadGameAfterLevelLoaded() => mLoadGameAfterLevelLoaded = true;

    /// <summary>The scene-loaded notification: restores once when armed.</summary>
    public void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        if (!mLoadGameAfterLevelLoaded) return;
        mLoadGameAfterLevelLoaded = false;
        LoadObjectsFromSave();
    }

    /// <summary>Restores the bootstrap objects and the current level's objects from memory.</summary>
    public void LoadObjectsFromSave()
    {
        isLoadingObjectFromSave = true;
        try
        {
            // A bootstrap save that does not fit its objects must not keep the level from being
            // restored: the level's next save would otherwise overwrite its progress with the
            // unrestored state. The bootstrap error still reaches the caller afterwards.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo? preloadFailure = null;
            try
            {
                LoadPreloadObjectsFromSave();
            }
            catch (Exception e)
            {
                preloadFailure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
            var controller = CurrentLevelController(out _);
            if (controller != null) Restore(controller.savedObjects, controller.scene);
            preloadFailure?.Throw();
        }
        finally
        {
            isLoadingObjectFromSave = false;
        }
    }

    private void LoadPreloadObjectsFromSave()
    {
        if (mPreloadObjects != null) Restore(mPreloadObjects, PreloadSaveName);
    }

    private void Restore(ObjectUniqueID[]? listed, string saveName)
    {
        if (listed == null) return;
        // Two listed objects with one GUID text are an authoring error: the duplicate key stops this restore.
        var byGuid = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (var id in listed)
            if (id != null) byGuid.Add(id.GuidText, id.SceneObject);
        if (!mSaveData.TryGetValue(saveName, out var save)) return;
        foreach (var entry in save.saveEntries)
            if (entry != null && byGuid.TryGetValue(entry.guid ?? "", out var obj)) entry.RestoreObject(obj);
    }

    /// <summary>Forgets every save and deletes every "*.sav" file in the save folder.</summary>
    public void ResetGame()
    {
        mSaveData.Clear();
        _newerThanFile.Clear();
        string dir = SaveDirectoryName();
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir, "*.sav", SearchOption.TopDirectoryOnly)) File.Delete(file);
    }

    /// <summary>The first active object whose ID has this GUID text, or null.</summary>
    public SceneObject? FindObjectByGuid(string guid)
    {
        foreach (var id in Engine.SceneManagement.Scenes.FindAll<ObjectUniqueID>())
            if (id.SceneObject.ActiveInHierarchy && id.GuidText == guid) return id.SceneObject;
        return null;
    }

    // ---- records ----

    /// <summary>Encodes one record as its own stream and appends it.</summary>
    public static void SerializeIntoArray<T>(T data, List<byte[]> list) where T : class => list.Add(Writer.ToBytes(data));

    /// <summary>
    /// The record at <paramref name="index"/> as a T (advancing the index), or null past the last
    /// record (index unchanged). A record of another type raises an invalid-cast error.
    /// </summary>
    public static T? DeserializeFromArray<T>(List<byte[]> list, ref int index) where T : class
    {
        // Past the last record (an empty list, or a save from before a component had a record): none.
        if (index < 0 || index >= list.Count) return null;
        var bytes = list[index];
        index++;
        // A null slot in a file from elsewhere decodes as "no record".
        return bytes == null ? null : Reader.Read<T>(bytes);
    }

    // ---- snapshots and files ----

    private SaveData GetOrCreate(string name)
    {
        if (!mSaveData.TryGetValue(name, out var save))
        {
            save = new SaveData();
            mSaveData[name] = save;
        }
        return save;
    }

    private void FillPreloadObjectsToSave()
    {
        if (mPreloadObjects == null) return;
        var save = GetOrCreate(PreloadSaveName);
        save.saveEntries.Clear();
        _newerThanFile.Add(PreloadSaveName);
        foreach (var id in mPreloadObjects)
            if (id != null) save.saveEntries.Add(new SaveEntry(id.SceneObject));
    }

    private string? FillObjectsToSave()
    {
        var controller = CurrentLevelController(out _);
        if (controller == null) return null;
        var save = GetOrCreate(controller.scene);
        save.saveEntries.Clear();
        _newerThanFile.Add(controller.scene);
        if (controller.savedObjects != null)
            foreach (var id in controller.savedObjects)
                if (id != null) save.saveEntries.Add(new SaveEntry(id.SceneObject));
        return controller.scene;
    }

    private static SceneController? CurrentLevelController(out string? name)
    {
        name = null;
        var gm = GameManager.Instance;
        if (gm == null) return null;
        foreach (var (key, info) in gm.sceneInfos)
        {
            if (info.sceneController != null && info.sceneBuildId == gm.loadedLevel)
            {
                name = key;
                return info.sceneController;
            }
        }
        return null;
    }

    /// <summary>
    /// Writes one save. The file is written beside the old one and then moved over it, so a failed
    /// or interrupted write never loses the previous save; the error still reaches the caller.
    /// </summary>
    private void SaveSaveData(string saveName)
    {
        string file = GetSaveFileName(saveName);
        Log.Info("Saving game to: " + file);
        if (!mSaveData.TryGetValue(saveName, out var save)) return;
        save.version = 1;
        byte[] bytes = Writer.ToBytes(save);
        // The old file stays untouched when this fails; the caller still hears about it.
        if (!Files.ReplaceAtomically(file, bytes)) throw new IOException("Could not write save file: " + file);
        _newerThanFile.Remove(saveName);
    }

    private bool LoadSaveData(string saveName)
    {
        string file = GetSaveFileName(saveName);
        if (_newerThanFile.Contains(saveName) && mSaveData.ContainsKey(saveName))
        {
            Log.Info("Keeping the newer save in memory over: " + file);
            return true;
        }
        if (!File.Exists(file))
        {
            Log.Info("Cannot load game, file does not exists: " + file);
            return false;
        }
        Log.Info("Loading game from: " + file);
        try
        {
            using var stream = File.OpenRead(file);
            if (!Reader.TryRead<SaveData>(stream, out var save, out string error))
            {
                Log.Error("could not load game : " + error);
                return false;
            }
            // Our writer always writes both lists; a file without them was damaged or made elsewhere.
            if (save.saveEntries == null)
            {
                Log.Error("could not load game : " + file + " has no list of saved objects (saveEntries)");
                return false;
            }
            // An entry without its record list restores like one with no records: nothing changes.
            foreach (var entry in save.saveEntries)
                if (entry != null && entry.scriptData == null) entry.scriptData = new List<byte[]>();
            mSaveData[saveName] = save;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not load game : " + e.Message);
            return false;
        }
    }
}
