using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Engine.Assets;

/// <summary>
/// Assets by path ("GameplaySettings", "Required/Font/Main"): object templates and data assets
/// registered by code (the content project, each engine area for its own asset kinds), and files of
/// the content folder read at run time through per-extension loaders. Each path is built or read once
/// and the same object is returned afterwards. Templates live outside every scene, never come alive
/// and get no callbacks; copy them with <see cref="EngineObject.Instantiate{T}(T)"/>.
/// </summary>
/// <remarks>
/// Paths use "/" and no extension, and compare without case. A path with ".." or a drive is refused,
/// so a name from a level file cannot reach outside the content folder.
/// </remarks>
public static class Resources
{
    private sealed class Entry
    {
        public required string Path;
        public Func<object>? Create;
        public string? File;
        public object? Value;
        public bool Built;
    }

    private static readonly Dictionary<string, Entry> Registered = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Entry> FromFiles = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, Func<string, string, object?>> FileLoaders = new(StringComparer.OrdinalIgnoreCase);
    private static readonly StringComparer PathOrder = StringComparer.OrdinalIgnoreCase;
    private static Scene? _templates;
    private static string? _contentRoot;
    private static bool _scanned;

    static Resources() => RegisterDefaultLoaders();

    /// <summary>
    /// The content folder read at run time; defaults to "Content" beside the executable. Setting it
    /// forgets the files found so far (assets already loaded stay).
    /// </summary>
    public static string ContentRoot
    {
        get => _contentRoot ??= System.IO.Path.Combine(AppContext.BaseDirectory, "Content");
        set
        {
            _contentRoot = value;
            _scanned = false;
            FromFiles.Clear();
        }
    }

    /// <summary>The dormant holder of templates: not a loaded scene, so look-ups never find them.</summary>
    internal static Scene TemplateScene => _templates ??= new Scene("Templates", -1, dormant: true);

    /// <summary>
    /// Registers an object template. <paramref name="build"/> creates the root object (with
    /// <c>new SceneObject(...)</c>; its children too) and sets its authored values; it runs once, on
    /// the first load. The root is named after the path's last part.
    /// </summary>
    public static void RegisterTemplate(string path, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Add(path, () => BuildTemplate(path, build));
    }

    /// <summary>
    /// Registers any other asset under a path (a data asset, a material, a sound bank); the factory
    /// runs once, on the first load. A data asset is named after the path's last part and enabled
    /// (its <c>OnEnabled</c> runs once, even when the factory made it with <c>new</c>).
    /// </summary>
    public static void Register<T>(string path, Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        Add(path, () =>
        {
            var value = create();
            if (value is DataAsset asset)
            {
                asset.Name = LastPart(path);
                asset.Enable();
            }
            return value;
        });
    }

    /// <summary>
    /// Reads files of the content folder with this extension (".png", ".json") as assets.
    /// <paramref name="load"/> receives the full file name and the asset's name and returns the
    /// asset, or null when the file is unusable (it should log why).
    /// </summary>
    public static void RegisterFileLoader(string extension, Func<string, string, object?> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        FileLoaders[NormaliseExtension(extension)] = load;
        _scanned = false;
        FromFiles.Clear();
    }

    /// <summary>True when something is registered or on disk under the path.</summary>
    public static bool Contains(string path) => Normalise(path, out string key) && Find(key) != null;

    /// <summary>
    /// The asset at <paramref name="path"/> as T, or null when there is none or it is of another
    /// type. For a template, T may also be a component type (or interface): the root's component.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        var value = Load(path);
        return value switch
        {
            null => null,
            T t => t,
            SceneObject o => o.Get<T>(),
            _ => null,
        };
    }

    /// <summary>The asset at <paramref name="path"/>, or null.</summary>
    public static object? Load(string path)
    {
        if (!Normalise(path, out string key))
        {
            Log.Error($"Resources: '{path}' is not a resource path (use names separated by '/', without '..').");
            return null;
        }
        var entry = Find(key);
        return entry == null ? null : Materialise(entry);
    }

    /// <summary>
    /// Every asset at or below <paramref name="folder"/> ("" for all), ordered by path (ordinal,
    /// ignoring case), so the same content always lists in the same order.
    /// </summary>
    public static List<object> LoadAll(string folder) => LoadAll<object>(folder);

    /// <summary>Every asset of type T (templates: with a root component of type T) at or below <paramref name="folder"/>, ordered by path.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        var result = new List<T>();
        if (!Normalise(folder, out string prefix, allowEmpty: true)) return result;
        ScanFiles();
        var paths = Registered.Keys.Concat(FromFiles.Keys)
            .Where(p => prefix.Length == 0 || p.Equals(prefix, StringComparison.OrdinalIgnoreCase) || p.StartsWith(prefix + "/", StringComparison.OrdinalIgnoreCase))
            .Distinct(StringComparer.OrdinalIgnoreCase)
            .OrderBy(p => p, PathOrder)
            .ThenBy(p => p, StringComparer.Ordinal);
        foreach (var p in paths)
        {
            var value = Materialise(Find(p)!);
            switch (value)
            {
                case T t:
                    result.Add(t);
                    break;
                case SceneObject o when o.Get<T>() is { } c:
                    result.Add(c);
                    break;
            }
        }
        return result;
    }

    /// <summary>Releases assets nothing refers to. Everything stays cached for now, so this does nothing.</summary>
    public static void UnloadUnused() { }

    /// <summary>A fresh host forgets every registration, every loaded asset and the content folder.</summary>
    internal static void Reset()
    {
        Registered.Clear();
        FromFiles.Clear();
        FileLoaders.Clear();
        RegisterDefaultLoaders();
        _templates = null;
        _contentRoot = null;
        _scanned = false;
    }

    private static void Add(string path, Func<object> create)
    {
        if (!Normalise(path, out string key))
            throw new ArgumentException($"'{path}' is not a resource path (names separated by '/', no '..').", nameof(path));
        if (Registered.ContainsKey(key))
            throw new InvalidOperationException($"Something is already registered under the resource path '{key}'.");
        Registered[key] = new Entry { Path = key, Create = create };
    }

    private static Entry? Find(string key)
    {
        if (Registered.TryGetValue(key, out var e)) return e;
        ScanFiles();
        return FromFiles.GetValueOrDefault(key);
    }

    private static object? Materialise(Entry e)
    {
        if (e.Built) return e.Value;
        // Built once, even when it fails: a broken asset logs one error, not one per load.
        e.Built = true;
        try
        {
            if (e.Create != null) e.Value = e.Create();
            else if (e.File != null) e.Value = LoadFile(e);
        }
        catch (Exception ex) when (!ObjectRuntime.RethrowExceptions)
        {
            Log.Write(new LogEntry(LogLevel.Error, $"Resources: loading '{e.Path}' failed: {ex.Message}", null, ex));
            e.Value = null;
        }
        return e.Value;
    }

    private static object? LoadFile(Entry e)
    {
        string ext = System.IO.Path.GetExtension(e.File!);
        return FileLoaders.TryGetValue(ext, out var load) ? load(e.File!, LastPart(e.Path)) : null;
    }

    private static SceneObject BuildTemplate(string path, Func<SceneObject> build)
    {
        SceneObject? root = null;
        Scenes.BuildInto(TemplateScene, () => root = build());
        if (root == null) throw new InvalidOperationException($"The template builder of '{path}' returned no object.");
        root.Name = LastPart(path);
        // A root the builder made elsewhere (or parented) is moved into the template holder.
        if (root.Transform.Parent != null) root.Transform.SetParent(null, worldPositionStays: true);
        if (root.OwnScene != TemplateScene)
            throw new InvalidOperationException($"The template builder of '{path}' returned an object that is not its own new object.");
        StoredMembers.RunAfterLoad(new[] { root });
        return root;
    }

    private static void ScanFiles()
    {
        if (_scanned) return;
        _scanned = true;
        FromFiles.Clear();
        string root = ContentRoot;
        if (!Directory.Exists(root)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                if (!FileLoaders.ContainsKey(System.IO.Path.GetExtension(file))) continue;
                string relative = System.IO.Path.GetRelativePath(root, file).Replace('\\', '/');
                string key = relative[..^System.IO.Path.GetExtension(relative).Length];
                // Two files with the same name and different extensions: the first in name order wins.
                if (!FromFiles.ContainsKey(key)) FromFiles[key] = new Entry { Path = key, File = file };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resources: could not list the content folder '{root}': {e.Message}");
        }
    }

    private static void RegisterDefaultLoaders()
    {
        foreach (var ext in new[] { ".txt", ".json", ".bytes", ".csv", ".xml", ".md" })
            FileLoaders[ext] = LoadText;
    }

    // Text files of the content folder (level files among them): only regular files are read, so a
    // pipe or device named like one never blocks the game; a refused file is one logged line.
    private static TextAsset? LoadText(string file, string name)
    {
        if (Files.TryReadAllBytes(file, out var bytes, out string reason)) return new TextAsset(name, bytes);
        Log.Error($"Resources: could not read '{file}': {reason}");
        return null;
    }

    private static string NormaliseExtension(string extension) => extension.StartsWith('.') ? extension : "." + extension;

    private static string LastPart(string path)
    {
        string p = path.Replace('\\', '/').TrimEnd('/');
        int slash = p.LastIndexOf('/');
        return slash >= 0 ? p[(slash + 1)..] : p;
    }

    private static bool Normalise(string? path, out string key, bool allowEmpty = false)
    {
        key = (path ?? "").Trim().Replace('\\', '/').Trim('/');
        if (key.Length == 0) return allowEmpty;
        if (System.IO.Path.IsPathRooted(key) || key.Contains(':')) return false;
        foreach (var part in key.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }
}
