using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>One stored component: its type and its member values by name.</summary>
public interface ed_ISerializable
{
    Type? type { get; set; }

    void ApplyProperties(object target);

    Dictionary<string, object?> PopulateSerializableDictionary();
}

/// <summary>A component that supplies and takes its stored values itself instead of by reflection.</summary>
public interface ed_ISerializableComponent
{
    Dictionary<string, object?> PopulateSerializableDictionary();

    void ApplyDictionaryValues(Dictionary<string, object?> values);
}

/// <summary>
/// The record of one component in a level file. Made for saving around a live component (its values
/// are captured when the file is written), or read from a file with the type and the values only.
/// </summary>
public class ed_SerializableObject<T> : ed_ISerializable where T : class
{
    public T? target;

    public Dictionary<string, object?> reflectedProperties = new();

    public ed_SerializableObject()
    {
    }

    public ed_SerializableObject(T obj) => target = obj;

    public Type? type { get; set; }

    /// <summary>The type name a level file gave, kept so an error can name a type that matched none.</summary>
    public string? storedTypeName;

    public virtual Dictionary<string, object?> PopulateSerializableDictionary() =>
        target is ed_ISerializableComponent own ? own.PopulateSerializableDictionary() : ed_Reflection.ReflectProperties(target);

    public virtual void ApplyProperties(object obj)
    {
        if (obj is ed_ISerializableComponent own) own.ApplyDictionaryValues(reflectedProperties);
        else ed_Reflection.ApplyProperties(obj, reflectedProperties);
    }

    public static explicit operator T?(ed_SerializableObject<T> record) => record.target;
}

public static class ed_ComponentExtension
{
    /// <summary>
    /// Rebuilds one stored component on <paramref name="obj"/>: adds a component of the record's type
    /// and writes the stored values into it. A type that is no component, or one the level file never
    /// stores (the editor's own), is logged naming the object, and nothing is added.
    /// </summary>
    public static Component? AddComponent(SceneObject obj, ed_ISerializable record)
    {
        var type = record.type;
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform) || ed_Reflection.HasIgnoredAttribute(type))
        {
            // A stored name that matched no type is named as the file gave it.
            string name = type != null ? type.Name : record is ed_SerializableObject<Component> stored && !string.IsNullOrEmpty(stored.storedTypeName) ? "\"" + stored.storedTypeName + "\"" : "A component of no known type";
            Log.Error($"the object \"{obj.Name}\": {name} does not inherit from Component or cannot be stored in a level!");
            return null;
        }
        Component component;
        try
        {
            component = obj.AddComponent(type);
        }
        catch (Exception e)
        {
            Log.Error($"Could not add {type.Name} to {obj.Name}: {e.Message}");
            return null;
        }
        if (component == null) return null;
        record.ApplyProperties(component);
        return component;
    }
}
