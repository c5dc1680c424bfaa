using System.Globalization;
using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Mathematics;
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
            DevConsole.Register(PlaceName, "Place a template from the editor's browser", Place, "Usage: place [template name] [x y, else the middle of the view]");
    }

    private static string? Place(string line)
    {
        if (ed_Scene.nullableInstance == null) return "The level editor is not open.";
        string name = line.Trim();
        Vector3? at = null;
        var words = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length >= 3 && float.TryParse(words[^2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) && float.TryParse(words[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            && float.IsFinite(x) && float.IsFinite(y))
        {
            at = new Vector3(x, y, 0f);
            name = string.Join(' ', words[..^2]);
        }
        var entry = Engine.SceneManagement.Scenes.FindAll<ed_TemplateBrowserItemButton>()
            .FirstOrDefault(e => e.asset != null && string.Equals(e.asset.Name, name, StringComparison.OrdinalIgnoreCase));
        if (entry == null) return $"The template browser has no template named '{name}'.";
        var cam = Engine.Rendering.Camera.Main;
        // A given point is placed as a click would place it there: the view's ray through it meets the play plane.
        if (at.HasValue && cam != null) entry.Place(new Ray(cam.Transform.Position, (at.Value - cam.Transform.Position).Normalized));
        else entry.Instantiate();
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
