using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>The editor's console command "select NAME": selects the first level object of that name, as a tap on it would.</summary>
public static class ed_SelectCommand
{
    public const string Name = "select";

    /// <summary>Registers the command once per process.</summary>
    public static void Register()
    {
        if (DevConsole.Find(Name) != null) return;
        DevConsole.Register(Name, "Select a level object by name in the editor", Select, "Usage: select [object name, nothing to clear]");
    }

    private static string? Select(string name)
    {
        var scene = ed_Scene.nullableInstance;
        if (scene == null) return "The level editor is not open.";
        SceneObject? found = null;
        if (name.Length > 0)
        {
            found = Find(scene.Transform, name.Trim());
            if (found == null) return $"No level object is named '{name.Trim()}'.";
        }
        Undo.RegisterState(new UndoSelection(), "Change Selection");
        if (found == null) ed_Selection.Clear();
        else ed_Selection.SetSelection(found);
        return found == null ? "Selection cleared." : $"Selected {found.Name}.";
    }

    private static SceneObject? Find(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).SceneObject;
            if (string.Equals(child.Name, name, StringComparison.OrdinalIgnoreCase)) return child;
            var deeper = Find(child.Transform, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
