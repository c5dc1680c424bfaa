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
        switch (metadata.assetType)
        {
            case AssetType.Resource:
                if (!string.IsNullOrEmpty(metadata.fileId) && instance.lookup.TryGetValue(metadata.fileId, out var t) && t != null) return t;
                Log.Warning("Resource manager could not find \"" + metadata.fileId + "\" in loaded resources.");
                return null;
            case AssetType.Bundle:
                return metadata.assetBundlePath == null ? null : ed_AssetBundles.LoadAsset<SceneObject>(metadata.assetBundlePath);
            case AssetType.Instance:
                Log.Warning("Attempting to load instance asset through resource manager.");
                return null;
            default:
                Log.Error("File not found from metadata: " + metadata);
                return null;
        }
    }
}
