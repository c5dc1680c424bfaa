using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Rendering;

/// <summary>
/// Base of the drawing assets (meshes, textures, render targets, materials, shaders, sprites, fonts).
/// Assets live outside scenes: whoever creates one owns it and may free its device resources early
/// with <see cref="EngineObject.Destroy(EngineObject, float)"/>. The backend also frees resources of
/// assets it has not drawn for a while, so dropped assets do not leak on the device.
/// </summary>
public abstract class RenderAsset : EngineObject
{
    private string _name;

    protected RenderAsset(string name) => _name = name;

    /// <summary>Raised when an asset is destroyed or releases its storage; the renderer frees its device copy.</summary>
    internal static event Action<RenderAsset>? DeviceCopyReleased;

    /// <summary>The asset's name (for logs and lookups).</summary>
    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Grows with every change of the content the device holds a copy of; backends re-upload when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Marks the content as changed.</summary>
    protected void Touch() => Version++;

    internal override void DestroyAsset()
    {
        base.DestroyAsset();
        OnDestroyed();
        ReleaseDeviceCopy();
    }

    /// <summary>Asks the renderer to free the device copy now; it is made again if the asset is drawn later.</summary>
    private protected void ReleaseDeviceCopy()
    {
        var handlers = DeviceCopyReleased;
        if (handlers == null) return;
        foreach (Action<RenderAsset> h in handlers.GetInvocationList())
            ObjectRuntime.SafeNotify("asset destroyed", h, () => h(this));
    }

    /// <summary>Frees what the asset holds besides its device copy.</summary>
    private protected virtual void OnDestroyed() { }
}
