using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The member values changed in the editor on an object placed from a template, per component, and
/// their write-back onto a fresh copy of the template when a level opens. Entries read from a file
/// that could not be applied (a missing template, a component the copy lacks) are kept and written
/// again at the next save, after the live ones, so opening and saving a level never drops edits.
/// </summary>
[Serializable]
public partial class ed_ComponentDiff
{
    /// <summary>The live diff: component of this object → member name → value, in insertion order.</summary>
    [NonSerialized] public Dictionary<Component, Dictionary<string, object?>> modifiedValues = new();

    /// <summary>The component types read from a file (null where the name named no component).</summary>
    [NonSerialized] public List<Type?> keys = new();

    /// <summary>The member maps read from a file; values[i] belongs to keys[i].</summary>
    [NonSerialized] public List<Dictionary<string, object?>> values = new();

    /// <summary>The type names as the file gave them, parallel to <see cref="keys"/>.</summary>
    [NonSerialized] internal List<string> keyNames = new();

    /// <summary>Stored entries not applied to a live component, written back after the live ones.</summary>
    [NonSerialized] internal List<string> pendingNames = new();

    [NonSerialized] internal List<Dictionary<string, object?>> pendingValues = new();

    /// <summary>Records that member <paramref name="name"/> of <paramref name="component"/> now holds <paramref name="value"/>.</summary>
    public static void AddDiff(Component component, string name, object? value)
    {
        // An edited part of a placed template is kept in the level file with its own diff.
        ed_TemplatePart.Keep(component.SceneObject);
        var diff = ed_MetaDataComponent.Of(component.SceneObject).metadata.componentDiff;
        diff.modifiedValues ??= new();
        if (diff.modifiedValues.TryGetValue(component, out var members)) members[name] = value;
        else diff.modifiedValues.Add(component, new Dictionary<string, object?> { [name] = value });
    }

    /// <summary>Takes what a level file stored: the type names (resolved or not) and the member maps.</summary>
    internal void SetStored(List<string> names, List<Type?> types, List<Dictionary<string, object?>> maps)
    {
        keyNames = names;
        keys = types;
        values = maps;
        pendingNames = new List<string>(names);
        pendingValues = new List<Dictionary<string, object?>>(maps);
    }

    /// <summary>
    /// Writes the stored diff into <paramref name="target"/>, a fresh copy of the template: entry i
    /// goes to the n-th component of type keys[i] when the type occurs the n-th time (the last one
    /// when the object has fewer). Then each patched component that rebuilds from its members does so.
    /// </summary>
    public void ApplyPatch(SceneObject target)
    {
        if (keys.Count == 0 || values.Count != keys.Count) return;
        modifiedValues = new Dictionary<Component, Dictionary<string, object?>>();
        pendingNames = new List<string>();
        pendingValues = new List<Dictionary<string, object?>>();
        var counts = new Dictionary<Type, int>();
        for (int i = 0; i < keys.Count; i++)
        {
            var type = keys[i];
            string name = i < keyNames.Count ? keyNames[i] : type?.FullName ?? "";
            var comps = new List<Component>();
            if (type != null)
                foreach (var c in target.Components)
                    if (type.IsInstanceOfType(c)) comps.Add(c);
            int count = type != null && counts.TryGetValue(type, out int n) ? n + 1 : 0;
            if (type != null) counts[type] = count;
            if (comps.Count == 0)
            {
                Log.Warning($"Level file: the object \"{target.Name}\" has no component \"{(type != null ? type.FullName : name)}\"; its stored values are kept unapplied.");
                pendingNames.Add(name);
                pendingValues.Add(values[i]);
                continue;
            }
            var component = comps[Math.Min(count, comps.Count - 1)];
            if (modifiedValues.TryGetValue(component, out var merged))
            {
                foreach (var (member, value) in values[i]) merged[member] = value;
            }
            else
            {
                modifiedValues.Add(component, values[i]);
            }
            foreach (var (member, value) in values[i]) ed_Reflection.SetValue(component, member, value);
        }
        foreach (var component in modifiedValues.Keys) RebuildPatched(component);
    }

    /// <summary>A patched component that derives state from its members rebuilds it.</summary>
    static partial void RebuildPatched(Component component);
}
