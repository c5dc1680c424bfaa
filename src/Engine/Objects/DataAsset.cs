using Orbitkin.Engine.Assets;

namespace Orbitkin.Engine.Objects;

/// <summary>
/// A data asset: a plain object outside any scene with stored fields (tuning tables, configurations,
/// sound banks). Created by code with <see cref="Create{T}"/>, loaded from resources, or referenced
/// from scene data. Hooks: <see cref="OnEnabled"/> when created or loaded, <see cref="OnDisabled"/>
/// and <see cref="OnDestroyed"/> when destroyed. A destroyed asset compares equal to null.
/// </summary>
public abstract class DataAsset : EngineObject, IAsset
{
    private string _name = "";

    /// <summary>The asset's name (its resource path's last part when loaded).</summary>
    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    internal bool EnabledCalled { get; set; }

    /// <summary>Creates an asset of type T and runs its <see cref="OnEnabled"/>.</summary>
    public static T Create<T>() where T : DataAsset, new()
    {
        var asset = new T { Name = typeof(T).Name };
        asset.Enable();
        return asset;
    }

    /// <summary>Creates an asset of a type known at run time (a public parameterless constructor is needed).</summary>
    public static DataAsset Create(Type type)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete DataAsset type.", nameof(type));
        var asset = (DataAsset)Activator.CreateInstance(type)!;
        asset.Name = type.Name;
        asset.Enable();
        return asset;
    }

    /// <summary>When the asset is created or loaded.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>When the asset is destroyed, before <see cref="OnDestroyed"/>.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>When the asset is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    internal void Enable()
    {
        if (EnabledCalled || IsDestroyed) return;
        EnabledCalled = true;
        ObjectRuntime.SafeHook(this, "OnEnabled", OnEnabled);
    }

    internal override void DestroyAsset()
    {
        if (IsDestroyed) return;
        IsMarkedForDestroy = true;
        if (EnabledCalled)
        {
            EnabledCalled = false;
            ObjectRuntime.SafeHook(this, "OnDisabled", OnDisabled);
        }
        ObjectRuntime.SafeHook(this, "OnDestroyed", OnDestroyed);
        IsDestroyed = true;
    }
}
