using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Objects;

public abstract partial class EngineObject
{
    /// <summary>
    /// Copies a template: an object with its whole hierarchy, or a component (the copy's matching
    /// component is returned), or a data asset. Stored members are copied (public fields and
    /// <see cref="StoredAttribute"/> fields; others keep the constructor's value); references into the
    /// copied hierarchy point at the copies, references outside are kept. The copy keeps the
    /// template's name, active flags and world pose, goes into the active scene, and its creation
    /// and enable callbacks have run when this returns (its first start comes at the next drain).
    /// A null or destroyed template throws.
    /// </summary>
    public static T Instantiate<T>(T template) where T : EngineObject =>
        ObjectCopier.Instantiate(template, default);

    /// <summary>As <see cref="Instantiate{T}(T)"/>, with the copy's root at a world position and rotation.</summary>
    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation) where T : EngineObject =>
        ObjectCopier.Instantiate(template, new ObjectCopier.Placement(null, position, rotation));

    /// <summary>As <see cref="Instantiate{T}(T)"/>, with the copy placed under <paramref name="parent"/> at the template's local pose (in the parent's scene).</summary>
    public static T Instantiate<T>(T template, Transform? parent) where T : EngineObject =>
        ObjectCopier.Instantiate(template, new ObjectCopier.Placement(parent, null, null));

    /// <summary>As <see cref="Instantiate{T}(T)"/>, under <paramref name="parent"/> at a world position and rotation.</summary>
    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        ObjectCopier.Instantiate(template, new ObjectCopier.Placement(parent, position, rotation));
}
