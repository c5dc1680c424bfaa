/*
 * Keeps a list of known bundle paths and a cache of load results, and answers requests for bundles
 * and assets from them. The static methods forward to the singleton instance, which holds both
 * collections. A request by path goes straight to _LoadAssetBundle; a request by name looks
 * through the registered paths, then the search directories, and ends in the same method. That
 * method fills the cache, storing null for a path it has not met, so callers must expect no
 * bundle.
 */
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Game.Editor;

/// <summary>A loaded asset bundle: its assets by name.</summary>
public sealed class ed_AssetBundle
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    public bool Contains(string name) => _assets.ContainsKey(name);

    public object? LoadAsset(string name) => _assets.TryGetValue(name, out var a) ? a : null;

    public IReadOnlyList<string> GetAllAssetNames() => _assets.Keys.ToArray();

    public IEnumerable<object> LoadAllAssets() => _assets.Values;
}

/// <summary>
/// The registry and cache of asset bundles. A bundle is found by its bare file name below the
/// content folder's bundle directories, matched literally without case, and never outside them.
/// The game ships no bundle format, so a found file is not opened: it loads as none, and the answer
/// is cached like any failed load.
/// </summary>
public class ed_AssetBundles : ed_ComponentSingleton<ed_AssetBundles>
{
    /// <summary>
    /// Full paths without duplicates, in order of registration; when two share a file name, the
    /// earlier one answers a request by name.
    /// </summary>
    public List<string> availableAssetBundles = new();
    /// <summary>
    /// Keyed by full path. A null value means the load was tried and gave nothing, while a missing
    /// key means it was not tried since the last unload.
    /// </summary>
    public Dictionary<string, ed_AssetBundle?> loadedAssetBundles = new(StringComparer.Ordinal);

    public override bool dontDestroyOnLoad => true;

    /// <summary>A bundle name from a level file: a bare file name, no separator, "..", "*" or "?".</summary>
    public static bool IsBareFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(new[] { '/', '\\', '*', '?', ':', '\0' }) < 0 && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    public static void RegisterAssetBundle(string path) => instance._RegisterAssetBundle(ed_FileUtility.GetFullPath(path));

    public static ed_AssetBundle? LoadAssetBundle(string path) => instance._LoadAssetBundle(ed_FileUtility.GetFullPath(path));

    public static ed_AssetBundle? LoadAssetBundleWithName(string name) => instance._LoadAssetBundleWithName(name);

    public static T? LoadAsset<T>(ed_AssetBundlePath path) where T : class => instance._LoadAsset<T>(path);

    public static bool GetAssetPath<T>(T asset, out ed_AssetBundlePath? path) => instance._GetAssetPath(asset, out path);

    public static Dictionary<string, object> LoadBundleAssetsWithPaths(ed_AssetBundle bundle)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var name in bundle.GetAllAssetNames())
            if (bundle.LoadAsset(name) is { } a) result[name] = a;
        return result;
    }

    private void _RegisterAssetBundle(string fullPath)
    {
        if (!availableAssetBundles.Contains(fullPath)) availableAssetBundles.Add(fullPath);
    }

    private ed_AssetBundle? _LoadAssetBundle(string fullPath)
    {
        // Tests for the key and not the value, so a cached null also returns here and the warning
        // below is not repeated for that path.
        if (loadedAssetBundles.TryGetValue(fullPath, out var cached)) return cached;
        _RegisterAssetBundle(fullPath);
        Log.Warning($"Asset bundle \"{fullPath}\" cannot be opened: the game reads no bundle files.");
        loadedAssetBundles[fullPath] = null;
        return null;
    }

    private ed_AssetBundle? _LoadAssetBundleWithName(string name)
    {
        if (!IsBareFileName(name)) return null;
        // The first registered match decides, even when its result is null. A file found by the
        // directory search is registered on the way, so the next request for its name ends here
        // without another walk of the disk.
        foreach (var path in availableAssetBundles)
            if (string.Equals(Path.GetFileName(path), name, StringComparison.OrdinalIgnoreCase)) return _LoadAssetBundle(path);
        foreach (var dir in ed_Config.AssetBundle_SearchDirectories)
        {
            string root;
            IEnumerable<string> files;
            try
            {
                root = Path.GetFullPath(Path.Combine(Resources.ContentRoot, dir));
                if (!Directory.Exists(root)) continue;
                // ToArray walks the whole tree inside the try. EnumerateFiles is lazy, so without
                // it an unreadable subfolder would throw in the loop below, outside the catch.
                files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToArray();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // A directory that cannot be resolved or read is skipped as a whole, and the
                // search goes on with the next one.
                continue;
            }
            // The closing separator keeps sibling folders out: with root /data/bundles, the file
            // /data/bundles2/a would pass a test against the bare root but fails against
            // /data/bundles/.
            string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            foreach (var file in files)
            {
                if (!string.Equals(Path.GetFileName(file), name, StringComparison.OrdinalIgnoreCase)) continue;
                string full = Path.GetFullPath(file);
                if (!full.StartsWith(prefix, StringComparison.Ordinal)) continue;
                var bundle = _LoadAssetBundle(full);
                // Unlike a registered match, a null result here does not end the search; later
                // files of the same name are tried too.
                if (bundle != null) return bundle;
            }
        }
        return null;
    }

    private T? _LoadAsset<T>(ed_AssetBundlePath path) where T : class
    {
        var bundle = _LoadAssetBundleWithName(path.assetBundleName);
        // A missing bundle, an unknown asset name and, through the cast below, an asset of another
        // type all give null, so the caller cannot tell them apart.
        if (bundle == null || !bundle.Contains(path.filePath)) return null;
        return bundle.LoadAsset(path.filePath) as T;
    }

    private bool _GetAssetPath<T>(T asset, out ed_AssetBundlePath? path)
    {
        // Loops over a copy, so a path registered during the loop cannot break the enumeration.
        foreach (var full in availableAssetBundles.ToArray())
        {
            try
            {
                var bundle = _LoadAssetBundle(full);
                if (bundle == null) continue;
                foreach (var (name, a) in LoadBundleAssetsWithPaths(bundle))
                {
                    if (a.GetType() != typeof(T)) continue;
                    path = new ed_AssetBundlePath(full, name);
                    return true;
                }
            }
            catch (Exception e)
            {
                // One failing bundle is logged and passed over, so the remaining ones are still
                // searched.
                Log.Warning("Failed loading AssetBundle: " + full + "\n" + e.Message);
            }
        }
        path = null;
        return false;
    }

    /// <summary>
    /// Forgets only the cached result. The path stays in availableAssetBundles, so the next request
    /// for it runs the load again.
    /// </summary>
    public void _UnloadAssetBundle(string fullPath, bool unloadAllLoadedObjects) => loadedAssetBundles.Remove(fullPath);

    public void _UnloadAssetBundle(ed_AssetBundle bundle)
    {
        foreach (var (key, value) in loadedAssetBundles)
        {
            if (!ReferenceEquals(value, bundle)) continue;
            loadedAssetBundles.Remove(key);
            // Leaves right after the removal, so the enumeration does not go on over the changed
            // dictionary; one entry at most is dropped per call.
            return;
        }
    }
}
