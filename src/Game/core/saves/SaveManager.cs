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

    // Beside each save in memory, by the same name: how it stands to its file (the rule is SaveFileState's).
    private readonly Dictionary<string, SaveFileState> _files = new(StringComparer.Ordinal);

    /// <summary>Kept copies of unreadable saves per save name; older ones are removed.</summary>
    public const int KeptDamagedCopies = DamagedSaveFiles.KeptCopies;

    // Exception data key naming the save file whose records failed to restore.
    private const string SaveFileKey = "Orbitkin.SaveFile";

    // The storage records the save files may hold: every [NrbfRecord] type of the game (and the
    // engine's language code), nothing else. Read from the types when a save is first written or
    // read: the start-up's look at the save folder needs none of it.
    private static SaveStorage? _storage;

    private sealed record SaveStorage(NrbfWriter Writer, NrbfReader Reader)
    {
        public static SaveStorage For(NrbfTypeRegistry registry) => new(new NrbfWriter(registry), new NrbfReader(registry));
    }

    private static SaveStorage Storage
    {
        get
        {
            var kept = Volatile.Read(ref _storage);
            if (kept != null) return kept;
            var made = SaveStorage.For(NrbfTypeRegistry.FromAssembly(typeof(SaveData).Assembly));
            return Interlocked.CompareExchange(ref _storage, made, null) ?? made;
        }
    }

    private static NrbfWriter Writer => Storage.Writer;

    private static NrbfReader Reader => Storage.Reader;

    /// <summary>Adds storage records declared outside the game assembly (test fixtures) to the allow-list.</summary>
    internal static void UseExtraStorageTypes(params Type[] extra)
    {
        var types = NrbfTypeRegistry.RecordTypesOf(typeof(SaveData).Assembly).Concat(extra);
        Volatile.Write(ref _storage, SaveStorage.For(new NrbfTypeRegistry(types)));
    }

    public static SaveManager? Instance => Singleton<SaveManager>.Instance;

    protected internal override void OnCreate()
    {
        if (!Singleton<SaveManager>.Register(this)) return;
        var controller = FindInParents<SceneController>();
        mPreloadObjects = controller.OrNull()?.savedObjects;
        PrepareSaveFolder();
    }

    // Why the save folder cannot be written, once that has been said in a warning this run; null while it can.
    private string? _folderProblem;

    /// <summary>
    /// At start-up: checks that the save folder can be created and written (a warning when not; the
    /// game goes on), finishes a write of several saves that was cut short after they were marked
    /// to replace the old ones, and removes the temporary files of saves whose write was cut short.
    /// </summary>
    private void PrepareSaveFolder()
    {
        if (!SaveFolderWritable()) return;
        string dir = SaveDirectoryName();
        // First: the temporary files a cut short pair write names are its new saves.
        int finished = Files.FinishCutShortReplacement(PendingWritesName(), ".sav");
        if (finished > 0) Log.Info($"Finished the save that was cut short: {finished} file(s) put in place in {dir}");
        int removed = Files.RemoveLeftoverTemporaryFiles(dir, ".sav");
        if (removed > 0) Log.Info($"Removed {removed} temporary file(s) of interrupted saves from {dir}");
    }

    /// <summary>
    /// Whether the save folder can be created and written now. The first time it cannot, one warning
    /// says so; after that the saves stay in memory without a further warning or error (one fault of
    /// the environment is one warning a run), until the folder can be written again. A full disk is
    /// said as a failed save on it is (see <see cref="SaySaved"/>).
    /// </summary>
    private bool SaveFolderWritable()
    {
        string dir = SaveDirectoryName();
        if (Files.CanWriteIn(dir, ".sav", out string reason, out bool noSpace))
        {
            if (_folderProblem != null) Log.Info($"The save folder {dir} can be written again; saves are kept from now on.");
            _folderProblem = null;
            return true;
        }
        if (noSpace)
        {
            SayNoSpace();
            return false;
        }
        if (_folderProblem == null) Log.Warning($"saves will not be kept: {dir}: {reason}");
        else Log.Info($"Saves stay in memory: {dir}: {reason}");
        _folderProblem = reason;
        return false;
    }

    // Whether a save has failed for want of room on the disk since the last that went through.
    private bool _diskFull;

    // One line when saving first fails for want of room; the saves stay in memory, newer than their files.
    private void SayNoSpace()
    {
        if (_diskFull) return;
        _diskFull = true;
        Log.Warning($"The disk holding {SaveDirectoryName()} is full: the game is not saved (the saves from before are kept); saving resumes by itself once there is room");
    }

    // One line when a save goes through again after the disk was full.
    private void SaySaved()
    {
        if (!_diskFull) return;
        _diskFull = false;
        Log.Info($"There is room on the disk again: the game is saved to {SaveDirectoryName()}");
    }

    protected internal override void OnEnabled() => Scenes.Loaded += OnSceneLoaded;

    protected internal override void OnDisabled() => Scenes.Loaded -= OnSceneLoaded;

    protected internal override void OnDestroyed() => Singleton<SaveManager>.Unregister(this);

    // ---- file names ----

    public static string SaveDirectoryName() => App.PersistentDataPath + mSaveDirectory;

    public static string GetSaveFileName(string saveName) => SaveDirectoryName() + "/" + saveName + ".sav";

    /// <summary>
    /// The mark beside the saves that a write of several of them is under way (see
    /// <see cref="Files.ReplaceTogether"/>): there only between its files' moves, or after a kill.
    /// </summary>
    public static string PendingWritesName() => SaveDirectoryName() + "/saves.pending";

    // ---- saving ----

    /// <summary>Snapshots the bootstrap scene and the current level; with <paramref name="saveToDisc"/> also writes both files.</summary>
    public void SaveGame(bool saveToDisc)
    {
        // Without a folder to write in, the snapshots stay in memory, as without saveToDisc.
        if (!saveToDisc || !SaveFolderWritable())
        {
            FillPreloadObjectsToSave();
            FillObjectsToSave();
            return;
        }
        FillPreloadObjectsToSave();
        string? level = FillObjectsToSave();
        // With them any other level's snapshot its file does not have yet (a save that failed on a
        // full disk): "Preload" counts its stars too.
        var names = NewerLevelSaves().Where(n => n != level).Prepend(level).Prepend(PreloadSaveName).OfType<string>().ToArray();
        SaveSaveData(names);
    }

    /// <summary>
    /// Stores the game manager's object into "Preload" and writes "Preload". The universe manager's
    /// spawn world system goes with it: the player respawns there, so it is kept whenever the player is.
    /// </summary>
    public void SavePlayer()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        var universe = Worlds.UniverseManager.Instance;
        if (universe != null && universe.Get<ObjectUniqueID>() != null) StoreIntoPreload(universe.SceneObject);
        SaveOneIntoPreload(gm.SceneObject);
    }

    /// <summary>
    /// Stores the UI manager's object (touch layout, language) into "Preload" and writes "Preload".
    /// On a full disk the settings stay in memory for the next save that goes through (the full
    /// disk said once, as for every save), so a slider or menu page never hears of it.
    /// </summary>
    public void SaveSettings()
    {
        var ui = UIManager.Instance;
        if (ui == null) return;
        try
        {
            SaveOneIntoPreload(ui.SceneObject);
        }
        catch (SaveDiskFullException)
        {
            // Already said (once, by SayNoSpace); the settings stay in memory, newer than Preload's file.
            return;
        }
    }

    /// <summary>
    /// Stores the object into "Preload" and writes it, with every level save whose snapshot in
    /// memory is newer than its file. "Preload" carries the star counts of the last snapshot, taken
    /// together with the level's collected stars: written alone it would count stars the level's
    /// file still shows uncollected, to be collected and counted again after a restart.
    /// </summary>
    private void SaveOneIntoPreload(SceneObject obj)
    {
        StoreIntoPreload(obj);
        if (!SaveFolderWritable()) return;
        SaveSaveData(NewerLevelSaves().Prepend(PreloadSaveName).ToArray());
    }

    /// <summary>
    /// Writes every save whose snapshot in memory is newer than its file, as it is: no new snapshot
    /// is taken. The game's end uses it while a level loads, fades or plays a sequence, when the
    /// scene is not one to snapshot; what was last snapshotted reaches the disk, nothing half made.
    /// </summary>
    public void WriteNewerSaves()
    {
        if (!SaveFolderWritable()) return;
        var names = NewerLevelSaves();
        if (IsNewerThanFile(PreloadSaveName)) names.Insert(0, PreloadSaveName);
        SaveSaveData(names.ToArray());
    }

    private List<string> NewerLevelSaves() =>
        _files.Keys.Where(n => n != PreloadSaveName && IsNewerThanFile(n)).Order(StringComparer.Ordinal).ToList();

    // A snapshot in memory that its file does not have yet.
    private bool IsNewerThanFile(string saveName) => MemoryOf(saveName) == SaveMemory.NewerThanFile && mSaveData.ContainsKey(saveName);

    private SaveMemory MemoryOf(string saveName) => _files.TryGetValue(saveName, out var state) ? state.Memory : SaveMemory.AsWritten;

    private SaveFileState FileState(string saveName)
    {
        if (!_files.TryGetValue(saveName, out var state)) _files[saveName] = state = new SaveFileState();
        return state;
    }

    /// <summary>Replaces (or adds) the object's entry in the "Preload" save in memory.</summary>
    private void StoreIntoPreload(SceneObject obj)
    {
        var save = GetOrCreate(PreloadSaveName);
        var id = obj.Get<ObjectUniqueID>();
        string guid = id == null ? Guid.Empty.ToString("D") : id.GuidText;
        var entry = save.saveEntries.FirstOrDefault(e => e != null && e.guid == guid);
        if (entry != null) entry.StoreObject(obj);
        else save.saveEntries.Add(new SaveEntry(obj));
        FileState(PreloadSaveName).Snapshotted();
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

    /// <summary>
    /// The scene-loaded notification: restores once when armed. A save file whose records do not
    /// restore is logged in one line; any other error of the restore goes on to the caller.
    /// </summary>
    public void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        if (!mLoadGameAfterLevelLoaded) return;
        mLoadGameAfterLevelLoaded = false;
        try
        {
            LoadObjectsFromSave();
        }
        catch (Exception e) when (IsSaveFileFault(e, out _))
        {
            LogRestoreFailure(e, PreloadSaveName, this);
        }
    }

    /// <summary>
    /// Logs a failed restore as "could not restore the saved game from FILE: message": one line for
    /// a save file's records (outside data), with the stack for anything else (our own fault);
    /// <paramref name="saveName"/> names the file in that second case.
    /// </summary>
    public static void LogRestoreFailure(Exception e, string saveName, object? context)
    {
        bool fromFile = IsSaveFileFault(e, out string file);
        if (!fromFile) file = GetSaveFileName(saveName);
        Log.Write(new LogEntry(LogLevel.Error, $"could not restore the saved game from {file}: {e.Message}", context, fromFile ? null : e));
    }

    /// <summary>
    /// True when <paramref name="e"/> came from a save file's records that did not restore (damaged
    /// or written by other content): outside data, logged as one line naming the file.
    /// </summary>
    public static bool IsSaveFileFault(Exception e, out string file)
    {
        file = e.Data[SaveFileKey] as string ?? "";
        return file.Length > 0;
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
            var controller = CurrentLevelController();
            try
            {
                if (controller != null) Restore(controller.savedObjects, controller.scene);
            }
            catch (Exception) when (preloadFailure != null)
            {
                // Only one error leaves here: the bootstrap one is logged so that it is not lost.
                LogRestoreFailure(preloadFailure.SourceException, PreloadSaveName, this);
                throw;
            }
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
        if (IsAnotherSlotsSave(save, byGuid, saveName)) return;
        try
        {
            foreach (var entry in save.saveEntries)
                if (entry != null && byGuid.TryGetValue(entry.guid ?? "", out var obj)) entry.RestoreObject(obj);
        }
        catch (Exception e) when (e is InvalidCastException or ArgumentOutOfRangeException && MemoryOf(saveName) == SaveMemory.AsReadFromFile)
        {
            // The file's records do not fit (damaged, or written by other content). The file is
            // kept aside before the next write, and its contents leave memory so that later
            // restores start from the scene's defaults instead of failing again.
            FileState(saveName).DidNotRestore("its saved objects could not be restored: " + e.Message);
            mSaveData.Remove(saveName);
            e.Data[SaveFileKey] = GetSaveFileName(saveName);
            throw;
        }
    }

    /// <summary>
    /// A save read from its file that has entries but none for an object of its slot is another
    /// save's file under this name (a level's save copied over "Preload", two files swapped): it is
    /// damaged, reported as an unreadable file is, leaves memory (the slot's objects keep their
    /// scene defaults) and is kept aside before it is first written over. A save that names some of
    /// the slot's objects restores as always, its entries for other objects skipped.
    /// </summary>
    private bool IsAnotherSlotsSave(SaveData save, Dictionary<string, SceneObject> slot, string saveName)
    {
        if (slot.Count == 0 || MemoryOf(saveName) != SaveMemory.AsReadFromFile) return false;
        int entries = save.saveEntries.Count(e => e != null);
        if (entries == 0 || save.saveEntries.Any(e => e != null && slot.ContainsKey(e.guid ?? ""))) return false;
        string reason = $"none of its {entries} saved object(s) is one of {saveName}'s: it is another save's file";
        ReportUnreadable(GetSaveFileName(saveName), reason);
        FileState(saveName).DidNotRestore(reason);
        mSaveData.Remove(saveName);
        return true;
    }

    /// <summary>
    /// Forgets every save and deletes the game's own save files (regular files named "*.sav") in the
    /// save folder; kept copies of damaged saves and anything else there stay.
    /// </summary>
    public void ResetGame()
    {
        mSaveData.Clear();
        _files.Clear();
        string dir = SaveDirectoryName();
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.GetFiles(dir, "*.sav", SearchOption.TopDirectoryOnly))
            if (string.Equals(Path.GetExtension(file), ".sav", StringComparison.Ordinal) && Files.Inspect(file, out _) == PathKind.File)
                File.Delete(file);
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
        FileState(PreloadSaveName).Snapshotted();
        foreach (var id in mPreloadObjects)
            if (id != null) save.saveEntries.Add(new SaveEntry(id.SceneObject));
    }

    private string? FillObjectsToSave()
    {
        var controller = CurrentLevelController();
        if (controller == null) return null;
        var save = GetOrCreate(controller.scene);
        save.saveEntries.Clear();
        FileState(controller.scene).Snapshotted();
        if (controller.savedObjects != null)
            foreach (var id in controller.savedObjects)
                if (id != null) save.saveEntries.Add(new SaveEntry(id.SceneObject));
        return controller.scene;
    }

    private static SceneController? CurrentLevelController()
    {
        var gm = GameManager.Instance;
        if (gm == null) return null;
        foreach (var (_, info) in gm.sceneInfos)
            if (info.sceneController != null && info.sceneBuildId == gm.loadedLevel) return info.sceneController;
        return null;
    }

    /// <summary>
    /// Writes saves, "Preload" first, together: "Preload" carries the star counts and the level's
    /// save the stars collected, so a kill at any instant leaves the old files or the new ones on
    /// disk, never one of each (see <see cref="Files.ReplaceTogether"/>; a mark beside them, never
    /// anything inside them). A failed or interrupted write never loses the previous saves; the
    /// error still reaches the caller. A file that was there but could not be read this run is
    /// first kept aside (see <see cref="DamagedSaveFiles.KeepAside"/>); when that fails nothing is
    /// written.
    /// </summary>
    private void SaveSaveData(params string[] saveNames)
    {
        var files = new List<(string Path, byte[] Bytes)>();
        var states = new List<SaveFileState>();
        foreach (string saveName in saveNames)
        {
            string file = GetSaveFileName(saveName);
            Log.Info("Saving game to: " + file);
            if (!mSaveData.TryGetValue(saveName, out var save)) continue;
            save.version = 1;
            files.Add((file, Writer.ToBytes(save)));
            states.Add(FileState(saveName));
        }
        for (int i = 0; i < files.Count; i++)
        {
            if (states[i].UnreadReason == null) continue;
            DamagedSaveFiles.KeepAside(files[i].Path, states[i].UnreadReason!);
            states[i].KeptAside();
        }
        if (files.Count == 0) return;
        // The old files stay untouched when this fails; the caller still hears about it. A full disk
        // is said once (the caller hears it as already said), any other failure at every save.
        if (!Files.ReplaceTogether(PendingWritesName(), files, out var failure))
        {
            if (failure!.NoSpace)
            {
                SayNoSpace();
                throw new SaveDiskFullException("Could not write save file: " + failure.Path + ": " + failure.Reason);
            }
            Log.Error($"Could not write '{failure.Path}': {failure.Reason}");
            throw new IOException("Could not write save file: " + failure.Path);
        }
        SaySaved();
        foreach (var state in states) state.Written();
    }

    private bool LoadSaveData(string saveName)
    {
        string file = GetSaveFileName(saveName);
        if (IsNewerThanFile(saveName))
        {
            Log.Info("Keeping the newer save in memory over: " + file);
            return true;
        }
        var state = FileState(saveName);
        if (Files.Inspect(file, out _) == PathKind.Missing)
        {
            Log.Info("Cannot load game, file does not exists: " + file);
            state.Missing();
            return false;
        }
        Log.Info("Loading game from: " + file);
        if (!TryReadSaveFile(file, out var save, out string reason))
        {
            // Memory keeps what it had; the file is kept aside before anything is written over it.
            ReportUnreadable(file, reason);
            state.Unreadable(reason);
            return false;
        }
        mSaveData[saveName] = save;
        state.Read();
        return true;
    }

    // A save folder already reported as unusable is the reason a file cannot be read: no second message for it.
    private void ReportUnreadable(string file, string reason)
    {
        if (_folderProblem != null) Log.Info($"could not load game : {file}: {reason}");
        else Log.Error($"could not load game : {file}: {reason}");
    }

    /// <summary>Reads one save file; false with a one-line reason for anything that is not a readable save.</summary>
    private static bool TryReadSaveFile(string file, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SaveData? save, out string reason)
    {
        save = null;
        // Only a regular file is opened: a folder, pipe or device in its place is refused at once.
        var kind = Files.OpenRegularFile(file, out var stream, out reason);
        if (kind == PathKind.Missing) reason = "the file went away while it was being opened";
        if (stream == null) return false;
        using (stream)
        {
            if (stream.Length == 0)
            {
                reason = "the file is empty";
                return false;
            }
            if (!Reader.TryRead(stream, out save, out reason)) return false;
        }
        // Our writer always writes both lists; a file without them was damaged or made elsewhere.
        if (save.saveEntries == null)
        {
            save = null;
            reason = "it has no list of saved objects (saveEntries)";
            return false;
        }
        // An entry without its record list restores like one with no records: nothing changes.
        foreach (var entry in save.saveEntries)
            if (entry != null && entry.scriptData == null) entry.scriptData = new List<byte[]>();
        return true;
    }
}
