using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>What a saved object is rebuilt from when a level opens.</summary>
[Serializable]
public enum AssetType
{
    /// <summary>A copy of the placeable template with the same fileId, plus the stored diff.</summary>
    Resource = 0,

    /// <summary>A copy of the named bundle asset, plus the stored diff.</summary>
    Bundle = 1,

    /// <summary>An empty object with the components stored in the level file.</summary>
    Instance = 2,
}

/// <summary>Where a bundle asset lives: the bundle's file name and the asset's name in it.</summary>
[Serializable]
public class ed_AssetBundlePath
{
    public string assetBundleName = "";
    public string filePath = "";

    public ed_AssetBundlePath()
    {
    }

    public ed_AssetBundlePath(string assetBundleName, string filePath)
    {
        this.assetBundleName = assetBundleName;
        this.filePath = filePath;
    }

    public override string ToString() => "Bundle: " + assetBundleName + "\nPath: " + filePath;
}

/// <summary>The identity of an editable object (which template it came from) and its edited member values.</summary>
[Serializable]
public class ed_MetaData
{
    public const string GUID_NOT_FOUND = "MetaData_NoGUIDPresent";
    public const string ASSET_BUNDLE = "MetaData_BundleAsset";
    public const string ASSET_INSTANCE = "MetaData_InstanceAsset";

    [Stored] private string _fileId = GUID_NOT_FOUND;
    [Stored] private ed_AssetBundlePath? _assetBundlePath;
    [Stored] private AssetType _assetType = AssetType.Instance;
    public string[] tags = Array.Empty<string>();
    public ed_ComponentDiff componentDiff = new();

    public string fileId => _fileId;

    public ed_AssetBundlePath? assetBundlePath => _assetBundlePath;

    public AssetType assetType => _assetType;

    public void SetFileId(string id)
    {
        _fileId = id;
        _assetBundlePath = null;
        _assetType = AssetType.Resource;
    }

    public void SetAssetBundleData(string bundleName, string assetPath)
    {
        _assetType = AssetType.Bundle;
        _fileId = ASSET_BUNDLE;
        _assetBundlePath = new ed_AssetBundlePath(bundleName, assetPath);
    }
}

/// <summary>Carries an object's metadata; only objects with one are saved in a level.</summary>
[ed_JsonIgnore]
public class ed_MetaDataComponent : Component
{
    public ed_MetaData metadata = new();

    /// <summary>For a part of a placed template: the designer edited it (or a part below it), so the level file keeps it.</summary>
    public bool kept;

    public void SetAssetBundleData(string bundleName, string assetPath) => metadata.SetAssetBundleData(bundleName, assetPath);

    public string GetFileId() => metadata.fileId;

    public bool UpdateFileId() => false;

    /// <summary>The object's metadata component, added (with default metadata) when it has none.</summary>
    public static ed_MetaDataComponent Of(SceneObject o)
    {
        var m = o.Get<ed_MetaDataComponent>();
        return m != null ? m : o.AddComponent<ed_MetaDataComponent>();
    }
}
