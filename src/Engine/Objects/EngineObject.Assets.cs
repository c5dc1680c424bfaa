namespace Orbitkin.Engine.Objects;

public abstract partial class EngineObject
{
    /// <summary>
    /// Destroys an engine object that is neither a scene object nor a component (an asset: mesh,
    /// texture, material, render target). Assets release their device resources here.
    /// </summary>
    internal virtual void DestroyAsset() => IsDestroyed = true;
}
