using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The editor's console commands: "select NAME" selects the first level object of that name, as a tap
/// on it would; "place TEMPLATE" places a copy of a template from the browser, as a click on its entry
/// would; "level_save NAME" and "level_open NAME" save and open a level file in the data folder, as
/// the toolbar's buttons do with that name typed into their dialog; "inspect MEMBER VALUE" types a
/// value into the selected object's inspector row; "tap X Y" taps the level at a point as a click
/// there would; "delete" deletes the selection as the toolbar's button does (scripted sessions,
/// screenshots and runs over two starts use them).
/// </summary>
public static class ed_SelectCommand
{
    public const string Name = "select";
    public const string PlaceName = "place";
    public const string SaveName = "level_save";
    public const string OpenName = "level_open";
    public const string InspectName = "inspect";
    public const string TapName = "tap";
    public const string DeleteName = "delete";

    /// <summary>Registers the commands once per process.</summary>
    public static void Register()
    {
        if (DevConsole.Find(Name) == null)
            DevConsole.Register(Name, "Select a level object by name in the editor", Select, "Usage: select [object name, nothing to clear]");
        if (DevConsole.Find(PlaceName) == null)
            DevConsole.Register(PlaceName, "Place a template from the editor's browser", Place, "Usage: place [template name] [x y, else the middle of the view]");
        if (DevConsole.Find(SaveName) == null)
            DevConsole.Register(SaveName, "Save the editor's level in the data folder", line => LevelFile<ed_SaveSceneButton>(line, (b, path) => b.Save(path), "Saved", "was not saved"), "Usage: level_save [file name]");
        if (DevConsole.Find(OpenName) == null)
            DevConsole.Register(OpenName, "Open a level of the data folder in the editor", line => LevelFile<ed_LoadSceneButton>(line, (b, path) => b.Open(path), "Opened", "was not opened"), "Usage: level_open [file name]");
        if (DevConsole.Find(InspectName) == null)
            DevConsole.Register(InspectName, "Type a value into a row of the editor's inspector", Inspect, "Usage: inspect [row name] [value: true or false for a toggle, numbers with blanks between for a vector]");
        if (DevConsole.Find(TapName) == null)
            DevConsole.Register(TapName, "Tap the editor's level at a point, as a click there would", Tap, "Usage: tap [x y]");
        if (DevConsole.Find(DeleteName) == null)
            DevConsole.RegisterNoArgument(DeleteName, "Delete the editor's selection, as the toolbar's button does", Delete);
        ed_DragCommand.Register();
    }

    /// <summary>The toolbar button's own save or open of the named file in the data folder.</summary>
    private static string? LevelFile<T>(string line, Func<T, string, bool> act, string done, string failed) where T : ed_ToolbarButton
    {
        if (ed_Scene.nullableInstance == null) return "The level editor is not open.";
        string name = line.Trim();
        if (name.Length == 0) return "Give a file name.";
        // A file of the data folder itself: no folder in the name.
        if (System.IO.Path.GetFileName(name) != name || name == "..") return $"'{name}' is not a file name of the data folder.";
        var button = Engine.SceneManagement.Scenes.FindAll<T>().FirstOrDefault();
        if (button == null) return "The editor's toolbar is not open.";
        // A name given without the extension means the file a save of that name writes.
        string file = name.EndsWith(ed_LevelFilePath.Extension, StringComparison.Ordinal) ? name : name + ed_LevelFilePath.Extension;
        return act(button, System.IO.Path.Combine(Engine.Platform.App.PersistentDataPath, file)) ? $"{done} {name}." : $"{name} {failed}; the log says why.";
    }

    private static string? Place(string line)
    {
        if (ed_Scene.nullableInstance == null) return "The level editor is not open.";
        string name = line.Trim();
        Vector3? at = null;
        var words = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length >= 3 && DevConsole.TryParseFloat(words[^2], out float x) && DevConsole.TryParseFloat(words[^1], out float y))
        {
            at = new Vector3(x, y, 0f);
            name = string.Join(' ', words[..^2]);
        }
        var entries = Engine.SceneManagement.Scenes.FindAll<ed_TemplateBrowserItemButton>();
        ed_TemplateBrowserItemButton? Named(string n) => entries.FirstOrDefault(e => e.asset != null && string.Equals(e.asset.Name, n, StringComparison.OrdinalIgnoreCase));
        var entry = Named(name);
        if (entry == null && at == null && words.Length >= 3 && Named(string.Join(' ', words[..^2])) != null)
        {
            // A template's name and two words after it that were meant as the point: say which does not read.
            bool xReads = DevConsole.TryParseFloat(words[^2], out _);
            string word = xReads ? words[^1] : words[^2];
            return $"The point's {(xReads ? "y" : "x")}, '{word}', is not a number (this number format writes {DevConsole.Format(2.5f)}).";
        }
        if (entry == null) return $"The template browser has no template named '{name}'.";
        // A given point is placed as a click would place it there: the view's ray through it meets the play plane.
        var ray = at.HasValue ? RayTo(at.Value) : null;
        if (ray.HasValue) entry.Place(ray.Value);
        else entry.Instantiate();
        var placed = ed_Selection.activeObject;
        return placed == null ? $"'{name}' could not be placed." : $"Placed {placed.Name}.";
    }

    /// <summary>The view's ray through a point of the play plane, as a click on it would cast.</summary>
    private static Ray? RayTo(Vector3 at)
    {
        var cam = Engine.Rendering.Camera.Main;
        return cam == null ? null : new Ray(cam.Transform.Position, (at - cam.Transform.Position).Normalized);
    }

    private static string? Tap(string line)
    {
        if (ed_Scene.nullableInstance == null) return "The level editor is not open.";
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length != 2 || !DevConsole.TryParseFloat(words[0], out float x) || !DevConsole.TryParseFloat(words[1], out float y)) return "Give a point: x y.";
        if (ed_InputManager.GetCurrentEditor() is not ed_ObjectEditor mode) return "The editor has no mode that takes taps.";
        mode.Tap(RayTo(new Vector3(x, y, 0f)), additive: false);
        var active = ed_Selection.activeObject;
        return active == null ? "Nothing is selected." : $"Selected {active.Name}.";
    }

    private static string? Delete(string line)
    {
        if (ed_Scene.nullableInstance == null) return "The level editor is not open.";
        var button = Engine.SceneManagement.Scenes.FindAll<ed_DeleteButton>().FirstOrDefault();
        if (button == null) return "The editor's toolbar is not open.";
        int count = ed_Selection.objects.Count;
        if (count == 0) return "Nothing is selected.";
        return button.TryDelete() ? $"Deleted {count} object{(count == 1 ? "" : "s")}." : ed_TemplatePart.DeleteRefusal(ed_Selection.objects);
    }

    /// <summary>The value typed into the first row of that name of the inspector's panel, as one edit (one undo step).</summary>
    private static string? Inspect(string line)
    {
        if (ed_Scene.nullableInstance == null) return "The level editor is not open.";
        var words = line.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length < 2) return "Give a row name and a value.";
        var inspector = Engine.SceneManagement.Scenes.FindAll<ed_Inspector>().FirstOrDefault();
        if (inspector == null || ed_Selection.activeObject == null) return "Nothing is selected in the editor.";
        var row = inspector.componentEditors.SelectMany(e => e.SceneObject.FindAllInChildren<ed_TypeInspector>())
            .FirstOrDefault(r => string.Equals(r.GetName(), words[0], StringComparison.OrdinalIgnoreCase));
        if (row == null) return $"The inspector has no row named '{words[0]}'.";
        // One command is one edit gesture.
        row.onValueSetCount = 0;
        ed_Notice.Hide(row.refusal);
        row.refusal = null;
        if (row is ed_BoolInspector toggle)
        {
            if (!bool.TryParse(words[1], out bool on)) return "A toggle takes true or false.";
            if (toggle.input != null) toggle.input.IsOn = on;
        }
        else
        {
            var fields = row is ed_ComponentsInspector v ? new[] { v.input_x, v.input_y, v.input_z, v.input_w } : new[] { row.SceneObject.FindInChildren<Engine.UI.UiInputField>() };
            var values = words[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Numbers are read as every console command reads them, then shown in the field as the field shows them.
            for (int i = 0; i < values.Length && i < fields.Length; i++)
            {
                if (fields[i] == null) continue;
                var text = FieldText(row, values[i]);
                if (text == null) return $"'{values[i]}' is not a number for {row.GetName()}.";
                values[i] = text;
            }
            // A value the level would refuse is refused whole, before any field takes a part of it.
            if (row is ed_ComponentsInspector components && row.refuse != null)
            {
                var typed = new float?[fields.Length];
                for (int i = 0; i < values.Length && i < fields.Length; i++)
                    if (fields[i] != null && ed_NumberText.TryParse(values[i], out float f)) typed[i] = f;
                var whole = components.With(typed);
                if (row.refuse(whole) != null)
                {
                    row.SetValue(whole);
                    row.UpdateGUI();
                    return $"{row.GetName()} keeps its value: {row.refuse(whole)}";
                }
            }
            for (int i = 0; i < values.Length && i < fields.Length; i++)
                if (fields[i] != null) fields[i]!.Text = values[i];
        }
        row.UpdateGUI();
        if (ed_Notice.Shown(row.refusal)) return $"{row.GetName()} keeps its value: {row.refusal!.Text}";
        return $"{row.GetName()}: {words[1]}.";
    }

    /// <summary>The field text of a typed console value for <paramref name="row"/>: numbers in the console's rule, other rows' text as typed; none for a number that does not read.</summary>
    private static string? FieldText(ed_TypeInspector row, string typed)
    {
        if (row is ed_IntInspector) return DevConsole.TryParseInt(typed, out int n) ? ed_NumberText.Format(n) : null;
        if (row is ed_FloatInspector or ed_ComponentsInspector or ed_ColorInspector) return DevConsole.TryParseFloat(typed, out float f) ? ed_NumberText.Format(f) : null;
        return typed;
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
