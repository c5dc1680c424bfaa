using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Engine.SceneManagement;

public static partial class Scenes
{
    private static readonly List<SceneOperation> PendingLoads = new();
    private static readonly List<(Scene Scene, SceneOperation Operation)> PendingUnloads = new();
    private static Action<Scene, LoadMode>? _loaded;
    private static Action<Scene>? _unloaded;

    /// <summary>
    /// The scene-loaded notification: raised for every scene activation (the bootstrap scene's too),
    /// at the start of the frame, after the scene's creation and enable callbacks and before its first
    /// starts, to each subscriber in subscription order. A subscriber that throws is logged and the
    /// others still run. Subscribe in <c>OnEnabled</c>, unsubscribe in <c>OnDisabled</c>.
    /// </summary>
    public static event Action<Scene, LoadMode> Loaded
    {
        add => _loaded += value;
        remove => _loaded -= value;
    }

    /// <summary>Raised when an unloaded scene's objects are gone and the scene has left the loaded list.</summary>
    public static event Action<Scene> Unloaded
    {
        add => _unloaded += value;
        remove => _unloaded -= value;
    }

    /// <summary>True while a requested load has not activated its scene yet.</summary>
    internal static bool LoadsPending => PendingLoads.Count > 0;

    /// <summary>Number of scenes in the build list (the highest build index + 1).</summary>
    public static int SceneCountInBuild => BuildList.Count;

    /// <summary>The loaded scene with this build index (not one being unloaded), or null.</summary>
    public static Scene? GetByBuildIndex(int buildIndex) =>
        OpenScenes.FirstOrDefault(s => s.BuildIndex == buildIndex && s.IsLoaded && !s.IsUnloading);

    /// <summary>The loaded scene with this name (case ignored; not one being unloaded), or null.</summary>
    public static Scene? GetByName(string name) =>
        OpenScenes.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase) && s.IsLoaded && !s.IsUnloading);

    /// <summary>
    /// Loads a scene of the build list by index, in place at the start of the next frame. Single
    /// unloads every loaded scene first (the persistent pseudo-scene stays). An additive load of a
    /// scene that is still loaded (and not being unloaded) is refused with a warning; an unknown
    /// index is logged. Either way the returned operation is then done at once.
    /// </summary>
    public static SceneOperation Load(int buildIndex, LoadMode mode = LoadMode.Single) => Request(buildIndex, mode, async: false);

    /// <summary>As <see cref="Load(int, LoadMode)"/>, by scene name.</summary>
    public static SceneOperation Load(string name, LoadMode mode = LoadMode.Single) => RequestByName(name, mode, async: false);

    /// <summary>
    /// Loads a scene over the coming frames: built during the next frame start (progress 0.9), then
    /// activated at a later frame start once <see cref="SceneOperation.AllowActivation"/> is true.
    /// Refusals as for <see cref="Load(int, LoadMode)"/>.
    /// </summary>
    public static SceneOperation LoadAsync(int buildIndex, LoadMode mode = LoadMode.Additive) => Request(buildIndex, mode, async: true);

    /// <summary>As <see cref="LoadAsync(int, LoadMode)"/>, by scene name.</summary>
    public static SceneOperation LoadAsync(string name, LoadMode mode = LoadMode.Additive) => RequestByName(name, mode, async: true);

    /// <summary>
    /// Starts unloading a scene: every object of it is marked for destruction now (no more callbacks)
    /// and destroyed at the next flush; until then it is still found by look-ups. The scene leaves the
    /// loaded list at the next frame start, when the operation is done. Persistent objects are untouched.
    /// </summary>
    public static SceneOperation UnloadAsync(Scene scene) => BeginUnload(scene, now: false);

    /// <summary>
    /// Unloads a scene at once: it stops counting as loaded now (a new load of it is accepted), its
    /// objects are marked for destruction and destroyed at the next flush.
    /// </summary>
    public static void UnloadNow(Scene scene) => BeginUnload(scene, now: true);

    /// <summary>
    /// Drops every load requested and not yet activated, for a start afresh: a scene already built
    /// (dormant, no callbacks run) is thrown away, and each operation is done without a scene.
    /// </summary>
    public static void CancelPendingLoads()
    {
        foreach (var op in PendingLoads)
        {
            if (op.Scene != null)
                foreach (var root in op.Scene.Roots.ToArray()) EngineObject.DestroyNow(root);
            op.Scene = null;
            op.Finish();
        }
        PendingLoads.Clear();
    }

    private static SceneOperation RequestByName(string name, LoadMode mode, bool async)
    {
        int index = BuildList.IndexOf(name);
        if (index >= 0) return Request(index, mode, async);
        Log.Error($"Scene '{name}' is not in the build list; nothing is loaded.");
        var op = new SceneOperation(isLoad: true, -1, mode, async);
        op.Finish();
        return op;
    }

    private static SceneOperation Request(int buildIndex, LoadMode mode, bool async)
    {
        var op = new SceneOperation(isLoad: true, buildIndex, mode, async) { RequestFrame = Clock.FrameCount };
        if (BuildList.BuilderOf(buildIndex) == null)
        {
            Log.Error($"Build index {buildIndex} is not in the build list ({BuildList.Count} scenes); nothing is loaded.");
            op.Finish();
            return op;
        }
        if (mode == LoadMode.Additive && GetByBuildIndex(buildIndex) is { } loaded)
        {
            Log.Warning($"Scene '{loaded.Name}' (build index {buildIndex}) is already loaded; the additive load is refused.");
            op.Scene = loaded;
            op.Finish();
            return op;
        }
        PendingLoads.Add(op);
        return op;
    }

    private static SceneOperation BeginUnload(Scene scene, bool now)
    {
        var op = new SceneOperation(isLoad: false, scene?.BuildIndex ?? -1, LoadMode.Additive, async: !now) { Scene = scene };
        if (scene == null || scene.IsPersistent || !OpenScenes.Contains(scene))
        {
            Log.Error($"Cannot unload {(scene == null ? "a null scene" : scene.IsPersistent ? "the persistent pseudo-scene" : $"'{scene.Name}': it is not loaded")}.");
            op.Finish();
            return op;
        }
        if (scene.IsUnloading)
        {
            if (now) scene.IsLoaded = false;
            return scene.UnloadOperation ?? op;
        }
        scene.IsUnloading = true;
        if (now) scene.IsLoaded = false;
        scene.UnloadOperation = op;
        if (_active == scene) _active = null;
        foreach (var root in scene.Roots.ToArray()) EngineObject.Destroy(root);
        PendingUnloads.Add((scene, op));
        return op;
    }

    /// <summary>
    /// Step 2 of the frame: finished unloads leave the list; loads requested on an earlier frame are
    /// built and, when allowed, activated, in request order.
    /// </summary>
    internal static void IntegratePending()
    {
        if (PendingUnloads.Count > 0)
        {
            var unloads = PendingUnloads.ToArray();
            PendingUnloads.Clear();
            foreach (var (scene, op) in unloads) FinishUnload(scene, op);
        }
        if (PendingLoads.Count == 0) return;

        int frame = Clock.FrameCount;
        foreach (var op in PendingLoads.ToArray())
        {
            if (op.RequestFrame >= frame) continue; // requested during this frame: next frame
            if (op.CurrentStage == SceneOperation.Stage.Requested)
            {
                Build(op);
                // An asynchronous load activates on a later frame; an immediate one right away.
                if (op.IsAsync) continue;
            }
            if (op.CurrentStage == SceneOperation.Stage.Built && (!op.IsAsync || (op.AllowActivation && op.BuiltFrame < frame)))
            {
                PendingLoads.Remove(op);
                Activate(op);
            }
        }
    }

    private static void Build(SceneOperation op)
    {
        string name = BuildList.NameOf(op.BuildIndex)!;
        var scene = new Scene(name, op.BuildIndex, dormant: true);
        op.Scene = scene;
        try
        {
            BuildInto(scene, () => BuildList.BuilderOf(op.BuildIndex)!(scene));
        }
        catch (Exception e) when (!ObjectRuntime.RethrowExceptions)
        {
            // Whatever was built still loads, so callers waiting for the operation go on.
            Log.Write(new LogEntry(LogLevel.Error, $"Building scene '{name}' failed: {e.Message}", null, e));
        }
        StoredMembers.RunAfterLoad(scene.Roots.ToArray());
        op.CurrentStage = SceneOperation.Stage.Built;
        op.BuiltFrame = Clock.FrameCount;
        op.Progress = 0.9f;
        if (op.IsAsync && BuiltAhead != null) ObjectRuntime.SafeNotify("scene built", BuiltAhead, () => BuiltAhead(scene));
    }

    /// <summary>
    /// A scene loaded asynchronously was built and waits, dormant, for a later frame to activate it:
    /// the renderer paints its pictures on workers meanwhile.
    /// </summary>
    internal static event Action<Scene>? BuiltAhead;

    private static void Activate(SceneOperation op)
    {
        var scene = op.Scene!;
        if (op.Mode == LoadMode.Single)
        {
            foreach (var old in OpenScenes.ToArray()) UnloadImmediately(old);
        }

        scene.IsDormant = false;
        scene.IsLoaded = true;
        OpenScenes.Add(scene);
        if (op.Mode == LoadMode.Single || _active == null || !_active.IsLoaded || _active.IsUnloading) _active = scene;

        // Creation and enable callbacks in file order, with every object of the scene already active.
        ObjectRuntime.RefreshActive(scene.Roots.ToArray());
        RaiseLoaded(scene, op.Mode);
        op.Finish();
    }

    /// <summary>A Single load clears the old scenes before the new one's objects come alive.</summary>
    private static void UnloadImmediately(Scene scene)
    {
        scene.IsUnloading = true;
        foreach (var root in scene.Roots.ToArray()) EngineObject.DestroyNow(root);
        var op = scene.UnloadOperation;
        PendingUnloads.RemoveAll(u => u.Scene == scene);
        RemoveScene(scene);
        RaiseUnloaded(scene);
        op?.Finish();
    }

    private static void FinishUnload(Scene scene, SceneOperation op)
    {
        // Normally the flush has destroyed them already; anything added to the scene since goes too.
        foreach (var root in scene.Roots.ToArray()) EngineObject.DestroyNow(root);
        RemoveScene(scene);
        RaiseUnloaded(scene);
        op.Finish();
    }

    private static void RaiseLoaded(Scene scene, LoadMode mode)
    {
        if (_loaded == null) return;
        foreach (Action<Scene, LoadMode> h in _loaded.GetInvocationList())
            ObjectRuntime.SafeNotify("scene-loaded", h, () => h(scene, mode));
    }

    private static void RaiseUnloaded(Scene scene)
    {
        if (_unloaded == null) return;
        foreach (Action<Scene> h in _unloaded.GetInvocationList())
            ObjectRuntime.SafeNotify("scene-unloaded", h, () => h(scene));
    }

    static partial void ResetLoading()
    {
        PendingLoads.Clear();
        PendingUnloads.Clear();
        _loaded = null;
        _unloaded = null;
        BuildList.Reset();
    }
}
