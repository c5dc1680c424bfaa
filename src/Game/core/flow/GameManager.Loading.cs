using System.Collections;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Core;

/// <summary>
/// Level loading. Every level is a scene loaded additively over the bootstrap scene, one load at a
/// time: the queued load of the start, the faded level change (<see cref="LoadLevel(int)"/>), the
/// unfaded level switch of the streaming (<see cref="LoadLevelAdditive(int)"/>) and the reload after
/// a death (<see cref="Reload"/>). All run on this object's scheduler, on the unscaled clock.
/// </summary>
public partial class GameManager
{
    /// <summary>Real seconds of the fade out before a level change goes on.</summary>
    public const float FadeOutTime = 0.66f;

    /// <summary>Real seconds of the fade out before a reload goes on.</summary>
    public const float ReloadFadeTime = 1f;

    // ---- lander memory ----

    /// <summary>Scene name the lander memory belongs to; null = none.</summary>
    public string? lastLanderScene;

    /// <summary>Path of the lander's reference object below the scene controller's object; null = the lander stood free.</summary>
    public string? lastLanderParentPath;

    public Vector2 lastLanderPosition;
    public Quaternion lastLanderRotation = Quaternion.Identity;

    // ---- requests ----

    /// <summary>Starts the faded level change to a build index, unless a load runs. An index outside the build is refused with an error.</summary>
    public void LoadLevel(int level)
    {
        if (loadRoutineNode != null || !IsInBuild(level)) return;
        loadRoutineNode = routineScheduler.StartRoutine(GuardLoad(LoadLevelRoutine(level)));
    }

    /// <summary>The faded level change by scene name; a name not in the scene table does nothing.</summary>
    public void LoadLevel(string level)
    {
        if (sceneInfos.TryGetValue(level, out var info)) LoadLevel(info.sceneBuildId);
    }

    /// <summary>Starts the unfaded level switch to a build index, unless a load runs. An index outside the build is refused with an error.</summary>
    public void LoadLevelAdditive(int level)
    {
        if (loadRoutineNode != null || !IsInBuild(level)) return;
        loadRoutineNode = routineScheduler.StartRoutine(GuardLoad(LoadLevelAdditiveRoutine(level)));
    }

    /// <summary>The unfaded level switch by scene name; a name not in the scene table does nothing.</summary>
    public void LoadLevelAdditive(string level)
    {
        if (sceneInfos.TryGetValue(level, out var info)) LoadLevelAdditive(info.sceneBuildId);
    }

    /// <summary>Starts the reload after a death, unless a load runs.</summary>
    public void Reload()
    {
        if (loadRoutineNode != null) return;
        loadRoutineNode = routineScheduler.StartRoutine(GuardLoad(ReloadRoutine()));
    }

    /// <summary>True while a level change, switch or reload runs.</summary>
    public bool IsLoadingInProgress() => loadRoutineNode != null;

    private bool IsInBuild(int level)
    {
        if (BuildList.Contains(level)) return true;
        Log.Error($"GameManager: build index {level} is not in the build ({BuildList.Count} scenes); the level is not loaded.", this);
        return false;
    }

    // ---- the queued load (start-up) ----

    /// <summary>
    /// First frame of the request: reads the level's save, arms the restore and loads the scene, in
    /// place by the next frame. On a later frame: makes it the active scene and clears the queue.
    /// </summary>
    private void AdvanceQueuedLoad()
    {
        if (Scenes.Active.BuildIndex == postLoadLevel) return;
        if (postLoadLevel == loadedLevel)
        {
            var scene = Scenes.GetByBuildIndex(loadedLevel);
            if (scene == null) Log.Error($"GameManager: the queued level {loadedLevel} did not load.", this);
            else Scenes.SetActive(scene);
            EnableTransition();
            postLoadLevel = -1;
            SettleStartUp();
            return;
        }
        if (!IsInBuild(postLoadLevel))
        {
            postLoadLevel = -1;
            return;
        }
        isLoadedLevelAdditive = false;
        loadedLevel = postLoadLevel;
        var saves = SaveManager.Instance;
        if (saves != null)
        {
            string? name = SceneNameOf(loadedLevel);
            if (name != null) saves.LoadGame(name);
            saves.LoadGameAfterLevelLoaded();
        }
        Scenes.Load(loadedLevel, LoadMode.Additive);
    }

    // True while the level change holds its pause (from its PauseGame(true) to its PauseGame(false)).
    private bool _loadHoldsPause;

    /// <summary>
    /// Runs a load, switch or reload routine step by step. An error inside it still reaches the
    /// tick (and the log), but the game must not stand paused behind the fade for ever with every
    /// later load refused: when the routine ends without having finished its work, the load is
    /// given up, its pause released and the fade lifted.
    /// </summary>
    private IEnumerator GuardLoad(IEnumerator routine)
    {
        try
        {
            while (routine.MoveNext()) yield return routine.Current;
        }
        finally
        {
            // A routine that finished its work has already cleared the node.
            if (loadRoutineNode != null)
            {
                loadRoutineNode = null;
                if (_loadHoldsPause)
                {
                    _loadHoldsPause = false;
                    PauseGame(false);
                }
                SetTransitionTrigger("FadeIn");
                Log.Error("The level load stopped on an error; the game goes on in the current scene.");
            }
        }
    }

    // ---- the level change ----

    private IEnumerator LoadLevelRoutine(int level)
    {
        isLoadedLevelAdditive = false;
        RememberLander();
        Messenger.Broadcast("LoadLevel");
        PauseGame(true);
        _loadHoldsPause = true;

        transitionTimer.Stop();
        if (HasTransition)
        {
            SetTransitionTrigger("FadeOut");
            transitionTimer.Reset();
            while (transitionTimer.elapsed < FadeOutTime) yield return RoutineScheduler.NextTick;
        }

        SaveGame(true);
        UnloadLevels();
        yield return RoutineScheduler.NextTick;

        var load = Scenes.LoadAsync(level, LoadMode.Additive);
        if (transitionTimer.running) load.AllowActivation = false;
        loadedLevel = level;
        var saves = SaveManager.Instance;
        if (saves != null)
        {
            saves.LoadGame(level);
            saves.LoadGameAfterLevelLoaded();
        }

        while (true)
        {
            if (load.IsDone)
            {
                if (load.Scene != null) Scenes.SetActive(load.Scene);
                SetTransitionTrigger("FadeIn");
                _loadHoldsPause = false;
                PauseGame(false);
                loadRoutineNode = null;
                Log.Info("load done");
                yield break;
            }
            if (transitionTimer.running && transitionTimer.elapsed > FadeOutTime) load.AllowActivation = true;
            Log.Info("loading progress: " + load.Progress);
            yield return RoutineScheduler.NextTick;
        }
    }

    /// <summary>
    /// Where the lander stood in the level being left: under a parent object, or floating in water
    /// in its gravity field, relative to that object; otherwise its world pose, which only the
    /// lander spawn point will replace on arrival.
    /// </summary>
    private void RememberLander()
    {
        var controller = loadedSceneController;
        if (controller == null || !controller.landerAllowed || lander == null) return;
        var t = lander.Transform;
        var field = lander.GetLocalGravity();
        if (t.Parent != null)
        {
            lastLanderParentPath = GameHelper.GetPath(t.Parent, controller.Transform);
            lastLanderPosition = new Vector2(t.LocalPosition.x, t.LocalPosition.y);
            lastLanderRotation = t.LocalRotation;
        }
        else if (lander.IsInWater() && field != null)
        {
            var reference = field.Transform;
            lastLanderParentPath = GameHelper.GetPath(reference, controller.Transform);
            var local = reference.InverseTransformPoint(t.Position);
            lastLanderPosition = new Vector2(local.x, local.y);
            lastLanderRotation = Quaternion.Inverse(reference.Rotation) * t.Rotation;
        }
        else
        {
            lastLanderParentPath = null;
            lastLanderPosition = new Vector2(t.Position.x, t.Position.y);
            lastLanderRotation = t.Rotation;
        }
        // The bootstrap scene and the first level keep the scene name of an earlier memory.
        if (loadedLevel > 1) lastLanderScene = controller.scene;
    }

    // ---- the level switch ----

    private IEnumerator LoadLevelAdditiveRoutine(int level)
    {
        isLoadedLevelAdditive = true;
        Messenger.Broadcast("LoadLevel");
        SaveGame(true);
        UnloadLevels();
        yield return RoutineScheduler.NextTick;

        loadedLevel = level;
        var saves = SaveManager.Instance;
        if (saves != null)
        {
            saves.LoadGame(level);
            saves.LoadGameAfterLevelLoaded();
        }
        var load = Scenes.LoadAsync(level, LoadMode.Additive);
        while (true)
        {
            if (load.IsDone)
            {
                if (load.Scene != null) Scenes.SetActive(load.Scene);
                loadRoutineNode = null;
                Log.Info("load done");
                yield break;
            }
            Log.Info("loading progress: " + load.Progress);
            yield return RoutineScheduler.NextTick;
        }
    }

    /// <summary>
    /// Starts unloading every loaded level scene whose controller does not keep it. The requested
    /// level is not spared: asking for the level that is loaded reloads it, one tick later.
    /// </summary>
    private void UnloadLevels()
    {
        foreach (var (_, info) in sceneInfos)
        {
            var controller = info.sceneController;
            if (controller == null || controller.dontDestroyOnLoad) continue;
            var scene = controller.SceneObject.Scene;
            if (scene.IsLoaded && !scene.IsUnloading && !scene.IsPersistent) Scenes.UnloadAsync(scene);
        }
    }

    // ---- the reload ----

    private IEnumerator ReloadRoutine()
    {
        if (HasTransition)
        {
            SetTransitionTrigger("FadeOut");
            yield return ReloadFadeTime;
        }
        isLoadedLevelAdditive = false;
        // The lander goes back to this level's spawn point.
        if (loadedSceneController != null && loadedSceneController.scene == lastLanderScene) lastLanderScene = null;
        Messenger.Broadcast("LoadLevel");

        if (loadedLevel == -1) loadedLevel = Scenes.Active.BuildIndex;
        string? current = SceneNameOf(loadedLevel);
        bool inside = current != null && current.StartsWith("Inside", StringComparison.Ordinal);

        var controller = current == null ? null : sceneInfos[current].sceneController;
        if (controller != null && !controller.dontDestroyOnLoad)
        {
            var scene = controller.SceneObject.Scene;
            if (scene.IsLoaded && !scene.IsUnloading && !scene.IsPersistent) Scenes.UnloadAsync(scene);
        }

        // Outside an "Inside" level the player respawns in the spawn world system.
        var universe = UniverseManager.Instance;
        if (!inside && universe != null)
        {
            var spawn = universe.GetSpawnWorldSystem();
            if (spawn != null && sceneInfos.TryGetValue(spawn.scene, out var info))
            {
                loadedLevel = info.sceneBuildId;
                universe.ResetCurrentWorldSystem();
            }
        }
        yield return RoutineScheduler.NextTick;

        var saves = SaveManager.Instance;
        if (saves != null) saves.LoadGameAfterLevelLoaded();
        var load = Scenes.LoadAsync(loadedLevel, LoadMode.Additive);
        while (true)
        {
            if (load.IsDone)
            {
                if (load.Scene != null) Scenes.SetActive(load.Scene);
                SetTransitionTrigger("FadeIn");
                loadRoutineNode = null;
                ReclaimLeftLevel();
                yield break;
            }
            Log.Info("loading progress: " + load.Progress);
            yield return RoutineScheduler.NextTick;
        }
    }

    // ---- the loading garbage ----

    // Whether the process's first level has come in (and its start-up's objects were settled).
    private static bool _startUpSettled;

    /// <summary>
    /// In the frame the process's first level comes in, still behind the loading screen: what the
    /// start made and keeps for the whole run (the bootstrap scene, the level, every cache) is moved
    /// to the old generation at once, while only the start's leftovers are dead. Left young, it would
    /// be copied by the first collections of play (the first game reset's), a frame each.
    /// </summary>
    private static void SettleStartUp()
    {
        if (_startUpSettled)
        {
            ReclaimLeftLevel();
            return;
        }
        _startUpSettled = true;
        SettleIntoOldGeneration();
    }

    /// <summary>
    /// Once a level has come in after the start's (a new game, a level change, a reload): the level it
    /// replaced lies dead in the old generation, where a level's objects go while it is played, and play
    /// makes no full collection of its own for a long while (how long depends on the processor's cache:
    /// on one machine 45,000 walking frames, some 70 left levels and 180 MB more). A full collection in
    /// the background takes it back now; it marks on the collector's own thread while the frames go on,
    /// and allocates nothing.
    /// </summary>
    private static void ReclaimLeftLevel() => GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);

    // What a settling full collection may still find young (a few frames' leftovers) and call settled.
    internal const long SettledYoungBytes = 64 * 1024;

    // Full collections a settle makes at most.
    private const int SettleCollections = 4;

    /// <summary>
    /// Moves what is alive into the old generation and leaves the old generation's collection budget
    /// whole. A collection moves its survivors up one generation at most, and the runtime may leave a
    /// young generation's survivors where they are. It sets the old generation's budget at a full
    /// collection from what survived there and takes off what came in from the young generations in
    /// the same collection: a settle whose last collection brought the start's megabytes in would
    /// leave play with that budget spent, and the first young collection the runtime deepens (it does
    /// when its old-to-young references pay badly) would become a full one. So full collections go on
    /// until one finds next to nothing young left to bring in.
    /// </summary>
    internal static void SettleIntoOldGeneration()
    {
        for (int i = 0; i < SettleCollections; i++)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
            var generations = GC.GetGCMemoryInfo(GCKind.FullBlocking).GenerationInfo;
            if (generations[1].SizeBeforeBytes <= SettledYoungBytes && generations[0].SizeAfterBytes + generations[1].SizeAfterBytes <= SettledYoungBytes) break;
        }
        // Then one that gives the system back what the start no longer needs: without it the
        // collector kept the regions the start's large temporary arrays had used (about 50 MB), and
        // play, which makes no full collection, never returned them.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    // ---- placement and reset ----

    /// <summary>
    /// Puts the lander back where it stood in this level, relative to its remembered reference
    /// object. False when the memory belongs to another scene, the lander stood free, or the
    /// reference object is not found (the lander spawn point is used then).
    /// </summary>
    public bool SpawnLanderInScene(SceneController scene)
    {
        if (scene.scene != lastLanderScene || string.IsNullOrEmpty(lastLanderParentPath) || lander == null) return false;
        var reference = scene.Transform.Find(lastLanderParentPath);
        if (reference == null) return false;
        lander.Transform.Position = reference.TransformPoint(new Vector3(lastLanderPosition.x, lastLanderPosition.y, 0f));
        lander.Transform.Rotation = reference.Rotation * lastLanderRotation;
        return true;
    }

    /// <summary>
    /// Wipes all progress and starts afresh: forgets and deletes every save, unloads the level
    /// scenes, destroys every object kept across scene loads (so no second player or lander is left
    /// over), loads the bootstrap scene in place of everything, and sets time back to normal.
    /// </summary>
    public void ResetGame()
    {
        // Asked while a level loads (a pause menu left open under a level change): the reset
        // waits for the load to finish, then starts afresh; see the frame loop.
        if (IsLoadingInProgress() || postLoadLevel != -1)
        {
            if (!_resetAfterLoad) Log.Info("The reset waits for the level load to finish.");
            _resetAfterLoad = true;
            return;
        }
        _resetAfterLoad = false;
        // Sweep the young garbage of the frames played so far now, while little of it is alive: the
        // reset's own allocations then fit in a fresh young generation instead of setting off a
        // collection in its busiest frames, where it would also copy the new level's objects.
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        var saves = SaveManager.Instance;
        if (saves != null) saves.ResetGame();
        _wipedByReset = true;
        // The levels go before what is kept across loads: a level's objects tell the camera and the
        // managers goodbye as they are disabled (the beacon's camera modifier), so those must still
        // be listening. A level still loading has no controller yet, so the loaded scenes are asked.
        // The bootstrap scene (build index 0) goes with the single load below; a level whose load is
        // under way would come alive after the managers and the camera are gone, so it never does.
        Scenes.CancelPendingLoads();
        foreach (var scene in Scenes.LoadedScenes.Where(scene => scene.IsLoaded && !scene.IsPersistent && scene.BuildIndex != 0).ToList())
            Scenes.UnloadNow(scene);
        foreach (var root in Scenes.Persistent.GetRootObjects()) Destroy(root);
        Scenes.Load(0, LoadMode.Single);
        Clock.TimeScale = 1f;
        Clock.StepLength = BaseStepLength * Clock.TimeScale;
    }

    // A reset asked for during a level load, carried out once the load is over.
    [NotStored] private bool _resetAfterLoad;

    // This manager's game was wiped by a reset; the bootstrap scene loading in its place brings the new one.
    [NotStored] private bool _wipedByReset;

    /// <summary>Carries out a reset that waited for a load, once no load runs; true when it did.</summary>
    private bool ResetAfterLoad()
    {
        if (!_resetAfterLoad || IsLoadingInProgress() || postLoadLevel != -1) return false;
        ResetGame();
        return true;
    }

    /// <summary>The name of the first scene-table entry with this build index, or null.</summary>
    private string? SceneNameOf(int buildIndex)
    {
        foreach (var (name, info) in sceneInfos)
            if (info.sceneBuildId == buildIndex) return name;
        return null;
    }
}
