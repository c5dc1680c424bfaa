using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>Marks an editor-only component: copies made in the editor lose it and level files never store it.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ed_EditorComponentAttribute : Attribute
{
    /// <summary>Destroys every editor-only component on the object itself (not on its children).</summary>
    public static void StripEditorComponents(SceneObject? target)
    {
        if (target == null) return;
        foreach (var c in target.Components.ToArray())
            if (c != null && c.GetType().IsDefined(typeof(ed_EditorComponentAttribute), inherit: true)) EngineObject.DestroyNow(c);
    }
}

public static class ed_StringUtility
{
    /// <summary>Title case by the current culture; words wholly in capitals stay as they are.</summary>
    public static string SplitCamelCase(string str) => System.Globalization.CultureInfo.CurrentCulture.TextInfo.ToTitleCase(str);

    public static string ToStringF<T>(IEnumerable<T> val, char delimiter)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var v in val) sb.Append(v).Append(delimiter);
        return sb.ToString();
    }

    public static string ToStringF<T>(IEnumerable<T> val) => ToStringF(val, '\n');

    public static string Truncate(string value, int length) => value.Length > length ? value[..length] : value;
}
