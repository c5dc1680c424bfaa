namespace Orbitkin.Engine.Objects;

public abstract partial class Component
{
    /// <summary>
    /// Copies the component's declared engine state from <paramref name="template"/> (same type) when
    /// an object is instantiated, after its stored fields were copied and before any callback. Engine
    /// components whose state lives in properties or private fields not marked
    /// <see cref="StoredAttribute"/> override this; references go through
    /// <paramref name="references"/> so those inside the copied hierarchy point at the copies.
    /// </summary>
    protected internal virtual void CopyStateFrom(Component template, IReferenceMap references) { }

    /// <summary>Its object was reissued (<see cref="SceneObject.Reissue"/>): engine state kept for a switched-off object is to come back as a new one's would.</summary>
    internal virtual void OnReissued() { }
}
