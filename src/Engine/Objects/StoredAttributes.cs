namespace Orbitkin.Engine.Objects;

/// <summary>
/// Marks a non-public field as stored: <see cref="EngineObject.Instantiate{T}(T)"/> copies it and
/// scene data may set it, like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute
{
}

/// <summary>Marks a public field as not stored: copies and loaded objects keep the constructor's value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotStoredAttribute : Attribute
{
}

/// <summary>Called on a stored object (component or nested record) before its stored members are read for a copy or for writing.</summary>
public interface IBeforeStore
{
    void OnBeforeStore();
}

/// <summary>
/// Called on a stored object after its stored members were set (by a copy or by scene data), before
/// the object's creation and enable callbacks.
/// </summary>
public interface IAfterLoad
{
    void OnAfterLoad();
}

/// <summary>Maps references of a template's hierarchy to its copy; anything outside maps to itself.</summary>
public interface IReferenceMap
{
    /// <summary>The copy of <paramref name="reference"/> when it lies inside the copied hierarchy, else the reference unchanged.</summary>
    T? Remap<T>(T? reference) where T : EngineObject;
}
