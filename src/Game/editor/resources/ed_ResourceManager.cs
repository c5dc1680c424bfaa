using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>The catalogue of placeable templates, keyed by the fileId of their metadata; filled once when it is made.</summary>
public class ed_ResourceManager : ed_AssetSingleton<ed_ResourceManager>
{
    public Dictionary<string, SceneObject> lookup = new(StringComparer.Ordinal);

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        if (nullableInstance != this) return;
        foreach (var folder in ed_Config.Resource_Folder_Paths)
        {
            foreach (var resource in Resources.LoadAll(folder))
            {
                if (resource is not SceneObject template) continue;
                var meta = template.Get<ed_MetaDataComponent>();
                if (meta == null)
                {
                    Log.Warning($"Placeable template \"{template.Name}\" has no metadata; it is left out of the catalogue.");
                    continue;
                }
                string id = meta.GetFileId();
                if (string.IsNullOrEmpty(id) || !lookup.TryAdd(id, template))
                    Log.Warning($"Placeable template \"{template.Name}\": the fileId \"{id}\" is empty or already taken; it is left out of the catalogue.");
            }
            Resources.UnloadUnused();
        }
    }

    /// <summary>Every resource of type T: the template folders first, then the configured bundles.</summary>
    public static List<T> LoadAll<T>() where T : class
    {
        var result = new List<T>();
        foreach (var folder in ed_Config.Resource_Folder_Paths) result.AddRange(Resources.LoadAll<T>(folder));
        foreach (var name in ed_Config.AssetBundle_Names)
        {
            var bundle = ed_AssetBundles.LoadAssetBundleWithName(name);
            if (bundle == null) continue;
            foreach (var asset in bundle.LoadAllAssets())
                if (asset is T t) result.Add(t);
        }
        return result;
    }

    public static SceneObject? LoadTemplateWithId(string? fileId)
    {
        if (string.IsNullOrEmpty(fileId)) return null;
        return instance.lookup.TryGetValue(fileId, out var t) && t != null ? t : null;
    }

    public static SceneObject? LoadTemplateWithMetadata(ed_MetaData metadata)
    {
        var template = FindTemplate(metadata, out string reason, out bool error);
        // A bundle asset that is not there is the bundle loader's to report.
        if (template == null && metadata.assetType != AssetType.Bundle)
        {
            if (error) Log.Error(reason);
            else Log.Warning(reason);
        }
        return template;
    }

    /// <summary>
    /// The template the metadata names, or none with the reason (<paramref name="error"/>: the metadata
    /// itself is wrong rather than the template missing). Nothing is logged: the caller says it, with
    /// whatever it knows of the object.
    /// </summary>
    public static SceneObject? FindTemplate(ed_MetaData metadata, out string reason, out bool error)
    {
        reason = "";
        error = false;
        switch (metadata.assetType)
        {
            case AssetType.Resource:
                if (!string.IsNullOrEmpty(metadata.fileId) && instance.lookup.TryGetValue(metadata.fileId, out var t) && t != null) return t;
                reason = "Resource manager could not find \"" + metadata.fileId + "\" in loaded resources.";
                return null;
            case AssetType.Bundle:
                var asset = metadata.assetBundlePath == null ? null : ed_AssetBundles.LoadAsset<SceneObject>(metadata.assetBundlePath);
                if (asset == null) reason = "The bundle asset " + (metadata.assetBundlePath == null ? "(none named)" : "\"" + metadata.assetBundlePath.assetBundleName + "\"") + " was not found.";
                return asset;
            case AssetType.Instance:
                reason = "Attempting to load instance asset through resource manager.";
                return null;
            default:
                reason = "File not found from metadata: " + metadata + " (its asset type " + (int)metadata.assetType + " is none of the known ones).";
                error = true;
                return null;
        }
    }
}
