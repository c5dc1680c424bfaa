namespace Orbitkin.Engine.SceneManagement;

/// <summary>
/// The scenes the game can load: build index ↔ name ↔ builder. Index 0 is the bootstrap scene
/// ("Preload"), levels start at 1. A builder creates the scene's objects with
/// <c>new SceneObject(...)</c> and sets their authored values; it runs each time the scene is
/// loaded, before any of the objects comes alive.
/// </summary>
public static class BuildList
{
    private sealed record Entry(int Index, string Name, Action<Scene> Build);

    private static readonly SortedDictionary<int, Entry> ByIndex = new();
    private static readonly Dictionary<string, Entry> ByName = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Number of build slots: the highest registered index + 1.</summary>
    public static int Count => ByIndex.Count == 0 ? 0 : ByIndex.Keys.Max() + 1;

    /// <summary>Registers a scene. Index and name must both be unused (our own content: a clash throws).</summary>
    public static void Register(int buildIndex, string name, Action<Scene> build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        if (ByIndex.TryGetValue(buildIndex, out var taken))
            throw new InvalidOperationException($"Build index {buildIndex} is already the scene '{taken.Name}'.");
        if (ByName.TryGetValue(name, out var same))
            throw new InvalidOperationException($"A scene named '{name}' is already registered at build index {same.Index}.");
        var entry = new Entry(buildIndex, name, build);
        ByIndex[buildIndex] = entry;
        ByName[name] = entry;
    }

    /// <summary>The scene name at a build index, or null.</summary>
    public static string? NameOf(int buildIndex) => ByIndex.TryGetValue(buildIndex, out var e) ? e.Name : null;

    /// <summary>The build index of a scene name (case ignored), or -1.</summary>
    public static int IndexOf(string name) => ByName.TryGetValue(name ?? "", out var e) ? e.Index : -1;

    /// <summary>True when a scene is registered at the index.</summary>
    public static bool Contains(int buildIndex) => ByIndex.ContainsKey(buildIndex);

    internal static Action<Scene>? BuilderOf(int buildIndex) => ByIndex.TryGetValue(buildIndex, out var e) ? e.Build : null;

    internal static void Reset()
    {
        ByIndex.Clear();
        ByName.Clear();
    }
}
