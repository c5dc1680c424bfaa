using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The editor's console commands: "select NAME" selects the first level object of that name, as a tap
/// on it would; "place TEMPLATE" places a copy of a template from the browser, as a click on its entry
/// would (scripted sessions and screenshots use both).
/// </summary>
public static class ed_SelectCommand
{
    public const string Name = "select";
    public const string PlaceName = "place";

    /// <summary>Registers the commands once per process.</summary>
    public static void Register()
    {
        if (DevConsole.Find(Name) == null)
            DevConsole.Register(Name, "Select a level object by name in the editor", Select, "Usage: select [object name, nothing to clear]");
        if (DevConsole.Find(PlaceName) == null)
            DevConsole.Register(PlaceName, "Place a template from the editor's browser", Place, "Usage: place [template name]");
    }

    private static string? Place(string name)
    {
        if (ed_Scene.nullableInstance == null) return "The level editor is not open.";
        name = name.Trim();
        var entry = Engine.SceneManagement.Scenes.FindAll<ed_TemplateBrowserItemButton>()
            .FirstOrDefault(e => e.asset != null && string.Equals(e.asset.Name, name, StringComparison.OrdinalIgnoreCase));
        if (entry == null) return $"The template browser has no template named '{name}'.";
        entry.Instantiate();
        var placed = ed_Selection.activeObject;
        return placed == null ? $"'{name}' could not be placed." : $"Placed {placed.Name}.";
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
