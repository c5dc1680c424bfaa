using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.SceneManagement;

/// <summary>
/// The loaded scenes, the active scene (where new objects go) and the persistent pseudo-scene, plus
/// the global look-ups across all of them.
/// </summary>
public static partial class Scenes
{
    private static readonly List<Scene> OpenScenes = new();
    private static Scene? _active;
    private static Scene _persistent = new("Persistent", -1, persistent: true) { IsLoaded = true };

    /// <summary>The active scene; new objects are created in it.</summary>
    public static Scene Active => ActiveOrDefault;

    /// <summary>The pseudo-scene of objects kept across scene loads.</summary>
    public static Scene Persistent => _persistent;

    /// <summary>
    /// Loaded scenes in load order (the persistent pseudo-scene not included). A scene being unloaded
    /// stays listed, with <see cref="Scene.IsUnloading"/>, until its objects are gone.
    /// </summary>
    public static IReadOnlyList<Scene> LoadedScenes => OpenScenes;

    /// <summary>Where <c>new SceneObject()</c> puts an object: the scene or template being built, else the active scene.</summary>
    internal static Scene TargetForNewObjects => BuildTarget ?? ActiveOrDefault;

    /// <summary>Set while a scene or template builder runs (see <see cref="BuildInto"/>).</summary>
    internal static Scene? BuildTarget { get; private set; }

    /// <summary>
    /// Runs a builder with new objects going into <paramref name="target"/> (a dormant scene), so
    /// they take their authored values before any callback. Builders may nest.
    /// </summary>
    internal static void BuildInto(Scene target, Action build)
    {
        var previous = BuildTarget;
        BuildTarget = target;
        try
        {
            build();
        }
        finally
        {
            BuildTarget = previous;
        }
    }

    internal static Scene ActiveOrDefault
    {
        get
        {
            if (_active == null || !_active.IsLoaded || _active.IsUnloading)
            {
                _active = OpenScenes.FirstOrDefault(s => s.IsLoaded && !s.IsUnloading);
                if (_active == null)
                {
                    // Objects made before any scene is loaded (tests, tools) live in an untitled scene.
                    _active = new Scene("Untitled", -1) { IsLoaded = true };
                    OpenScenes.Add(_active);
                }
            }
            return _active;
        }
    }

    /// <summary>Makes a loaded scene the active one. Returns false for a scene that is not loaded.</summary>
    public static bool SetActive(Scene scene)
    {
        if (scene == null || !scene.IsLoaded || scene.IsUnloading || scene.IsPersistent) return false;
        _active = scene;
        return true;
    }

    /// <summary>
    /// Moves a root object (and its hierarchy) into the persistent pseudo-scene so it survives scene
    /// unloads. A non-root object is refused with an error.
    /// </summary>
    public static void KeepAcrossSceneLoads(SceneObject root)
    {
        if (root == null) return;
        if (root.Transform.Parent != null)
        {
            Diagnostics.Log.Error($"KeepAcrossSceneLoads only works for root objects; '{root.Name}' has a parent.", root);
            return;
        }
        MoveRoot(root, _persistent);
        // A root taken out of a dormant scene (a template, a scene still being built) comes alive here.
        ObjectRuntime.RefreshActive(root);
    }

    internal static void MoveRoot(SceneObject root, Scene to)
    {
        root.OwnScene?.RemoveRoot(root);
        root.OwnScene = to;
        to.AddRoot(root);
    }

    internal static Scene CreateLoadedScene(string name, int buildIndex)
    {
        var scene = new Scene(name, buildIndex) { IsLoaded = true };
        OpenScenes.Add(scene);
        return scene;
    }

    internal static void RemoveScene(Scene scene)
    {
        scene.IsLoaded = false;
        scene.IsUnloading = false;
        OpenScenes.Remove(scene);
        if (_active == scene) _active = null;
    }

    /// <summary>True when <see cref="AllObjectsInOrder"/> visits the roots of <paramref name="scene"/>: a loaded scene or the persistent one.</summary>
    internal static bool IsWalked(Scene? scene) => scene != null && (ReferenceEquals(scene, _persistent) || OpenScenes.Contains(scene));

    /// <summary>
    /// Every object of every loaded scene, then the persistent ones, each hierarchy in pre-order.
    /// The walk allocates nothing (its stack comes from a pool), so look-ups may run every frame;
    /// callers only read the scenes while they walk.
    /// </summary>
    internal static ObjectWalk AllObjectsInOrder() => new(ObjectWalk.RentStack());

    /// <summary>The pre-order walk over every scene's objects behind <see cref="AllObjectsInOrder"/>.</summary>
    internal struct ObjectWalk : IEnumerable<SceneObject>, IEnumerator<SceneObject>
    {
        [ThreadStatic] private static Stack<List<(Transform Parent, int Next)>>? _pool;

        // The scene walked (OpenScenes.Count for the persistent one), the next root in it, and the
        // children still to visit above the current object.
        private int _scene, _root;
        private List<(Transform Parent, int Next)>? _stack;

        internal ObjectWalk(List<(Transform, int)> stack)
        {
            _scene = 0;
            _root = 0;
            _stack = stack;
            Current = null!;
        }

        public SceneObject Current { get; private set; }

        public readonly ObjectWalk GetEnumerator() => this;

        // Through the interfaces (LINQ) the walk is boxed once and runs the same way.
        readonly IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => this;
        readonly System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => this;
        readonly object System.Collections.IEnumerator.Current => Current;
        readonly void System.Collections.IEnumerator.Reset() => throw new NotSupportedException();

        public bool MoveNext()
        {
            var stack = _stack;
            if (stack == null) return false;
            // Down into the current object's children, then on to the next sibling of the nearest parent with one left.
            if (Current != null && Current.Transform.ChildCount > 0) stack.Add((Current.Transform, 0));
            while (stack.Count > 0)
            {
                var (parent, next) = stack[^1];
                if (next < parent.ChildCount)
                {
                    stack[^1] = (parent, next + 1);
                    var child = parent.GetChild(next).SceneObject;
                    // A destroyed object is skipped with everything below it.
                    if (child.IsDestroyed) continue;
                    Current = child;
                    return true;
                }
                stack.RemoveAt(stack.Count - 1);
            }
            while (_scene <= OpenScenes.Count)
            {
                var roots = _scene < OpenScenes.Count ? OpenScenes[_scene].Roots : _persistent.Roots;
                if (_root < roots.Count)
                {
                    var root = roots[_root++];
                    if (root.IsDestroyed) continue;
                    Current = root;
                    return true;
                }
                _scene++;
                _root = 0;
            }
            Dispose();
            return false;
        }

        public void Dispose()
        {
            if (_stack == null) return;
            _stack.Clear();
            (_pool ??= new()).Push(_stack);
            _stack = null;
        }

        internal static List<(Transform, int)> RentStack() => _pool != null && _pool.Count > 0 ? _pool.Pop() : new();
    }

    /// <summary>The first component of type T on an active object, in scene then hierarchy order (disabled components included).</summary>
    public static T? FindFirst<T>() where T : class
    {
        foreach (var o in AllObjectsInOrder())
        {
            if (!o.ActiveInHierarchy) continue;
            var c = o.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>All components of type T on active objects, in scene then hierarchy order.</summary>
    public static List<T> FindAll<T>() where T : class
    {
        var result = new List<T>();
        foreach (var o in AllObjectsInOrder())
            if (o.ActiveInHierarchy)
                result.AddRange(o.GetAll<T>());
        return result;
    }

    /// <summary>Forgets every scene (a fresh engine host).</summary>
    internal static void Reset()
    {
        OpenScenes.Clear();
        _active = null;
        BuildTarget = null;
        _persistent = new Scene("Persistent", -1, persistent: true) { IsLoaded = true };
        ResetLoading();
    }

    static partial void ResetLoading();
}
