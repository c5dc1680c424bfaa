using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.SceneManagement;

/// <summary>
/// A loaded (or loading) scene: its name, build index and root objects. The persistent pseudo-scene
/// holds the objects kept across scene loads.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex, bool persistent = false, bool dormant = false)
    {
        IsDormant = dormant;
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = persistent;
    }

    /// <summary>The scene's name ("Preload" for the bootstrap scene).</summary>
    public string Name { get; }

    /// <summary>Index in the build list; -1 for scenes not in it (the persistent pseudo-scene).</summary>
    public int BuildIndex { get; }

    /// <summary>True from activation until it is unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>True while an unload of this scene is under way.</summary>
    public bool IsUnloading { get; internal set; }

    /// <summary>True for the pseudo-scene of objects kept across loads.</summary>
    public bool IsPersistent { get; }

    /// <summary>
    /// True while the scene's objects must not come alive: the holder of resource templates, and a
    /// scene being built before its activation. Objects in a dormant scene are never active in the
    /// hierarchy and get no callbacks.
    /// </summary>
    internal bool IsDormant { get; set; }

    /// <summary>The root objects in creation order (objects marked for destruction still listed until the flush).</summary>
    public IReadOnlyList<SceneObject> GetRootObjects() => _roots.Where(r => !r.IsDestroyed).ToList();

    internal List<SceneObject> Roots => _roots;

    /// <summary>The unload under way, if any.</summary>
    internal SceneOperation? UnloadOperation { get; set; }

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    public override string ToString() => $"{Name} ({BuildIndex})";
}
