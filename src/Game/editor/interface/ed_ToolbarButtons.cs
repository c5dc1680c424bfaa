using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Game.Editor;

/// <summary>Undoes the last step; usable while there is one, its message in the tooltip.</summary>
public class ed_UndoButton : ed_ToolbarButton
{
    public override string tooltip
    {
        get
        {
            string message = Undo.GetCurrentUndo();
            return string.IsNullOrEmpty(message) ? "Nothing to Undo" : "Undo: " + message;
        }
    }

    protected internal override void OnFirstStart()
    {
        base.OnFirstStart();
        Refresh();
        Undo.instance.undoStackModified += Refresh;
        ed_Scene.AddOnLevelLoadedListener(OnLevelReset);
        ed_Scene.AddOnLevelClearedListener(OnLevelReset);
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        var u = Undo.nullableInstance;
        if (u != null) u.undoStackModified -= Refresh;
        var scene = ed_Scene.nullableInstance;
        if (scene != null)
        {
            scene.onLevelLoaded -= OnLevelReset;
            scene.onLevelCleared -= OnLevelReset;
        }
    }

    [Bindable]
    public void DoUndo() => Undo.PerformUndo();

    private void Refresh() => interactable = !string.IsNullOrEmpty(Undo.GetCurrentUndo());

    private void OnLevelReset() => interactable = false;
}

/// <summary>Redoes the last undone step; usable while there is one.</summary>
public class ed_RedoButton : ed_ToolbarButton
{
    public override string tooltip
    {
        get
        {
            string message = Undo.GetCurrentRedo();
            return string.IsNullOrEmpty(message) ? "Nothing to Redo" : "Redo: " + message;
        }
    }

    protected internal override void OnFirstStart()
    {
        base.OnFirstStart();
        Refresh();
        // A new step empties the redo stack without telling its own listeners: the undo stack's change does.
        Undo.instance.undoStackModified += Refresh;
        Undo.instance.redoStackModified += Refresh;
        ed_Scene.AddOnLevelLoadedListener(OnLevelReset);
        ed_Scene.AddOnLevelClearedListener(OnLevelReset);
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        var u = Undo.nullableInstance;
        if (u != null)
        {
            u.undoStackModified -= Refresh;
            u.redoStackModified -= Refresh;
        }
        var scene = ed_Scene.nullableInstance;
        if (scene != null)
        {
            scene.onLevelLoaded -= OnLevelReset;
            scene.onLevelCleared -= OnLevelReset;
        }
    }

    [Bindable]
    public void DoRedo() => Undo.PerformRedo();

    private void Refresh() => interactable = !string.IsNullOrEmpty(Undo.GetCurrentRedo());

    private void OnLevelReset() => interactable = false;
}

/// <summary>Base of the two tool buttons: usable while the handle is shown with the other tool.</summary>
public abstract class ed_HandleToolButton : ed_ToolbarButton
{
    protected abstract Tool buttonTool { get; }

    protected internal override void OnFirstStart()
    {
        base.OnFirstStart();
        Refresh();
        ed_SelectionHandle.instance.onHandleTypeChanged += Refresh;
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        var h = ed_SelectionHandle.nullableInstance;
        if (h != null) h.onHandleTypeChanged -= Refresh;
    }

    [Bindable]
    public void DoSetHandle() => ed_SelectionHandle.instance.SetTool(buttonTool);

    private void Refresh()
    {
        var h = ed_SelectionHandle.instance;
        interactable = !h.GetIsHidden() && h.GetTool() != buttonTool;
    }
}

public class ed_PositionToolButton : ed_HandleToolButton
{
    public override string tooltip => "Position Tool";

    protected override Tool buttonTool => Tool.Position;
}

public class ed_RotateToolButton : ed_HandleToolButton
{
    public override string tooltip => "Rotate Tool";

    protected override Tool buttonTool => Tool.Rotate;
}

/// <summary>Base of the buttons that follow the selection: by default usable while it has an active object.</summary>
public abstract class ed_SelectionButton : ed_ToolbarButton
{
    protected internal override void OnFirstStart()
    {
        base.OnFirstStart();
        Refresh(null);
        ed_Selection.AddOnSelectionChangeListener(Refresh);
    }

    protected internal override void OnDestroyed()
    {
        base.OnDestroyed();
        var s = ed_Selection.nullableInstance;
        if (s != null) s.OnSelectionChange -= Refresh;
    }

    protected virtual void Refresh(IEnumerable<SceneObject>? _) => interactable = ed_Selection.activeObject != null;
}

/// <summary>
/// Deletes the selection through the current mode, which records the step. A selection holding a part
/// of a placed template without its template is refused, with the reason logged and in the tooltip.
/// </summary>
public class ed_DeleteButton : ed_SelectionButton
{
    public override string tooltip => ed_TemplatePart.DeleteRefusal(ed_Selection.objects) ?? "Delete Selection";

    /// <summary>Deletes the selection; false (nothing changed, the reason logged) when it is refused.</summary>
    [Bindable]
    public void DoDelete() => TryDelete();

    public bool TryDelete()
    {
        var selection = ed_Selection.objects.ToList();
        string? refusal = ed_TemplatePart.DeleteRefusal(selection);
        if (refusal != null)
        {
            Log.Warning(refusal, this);
            return false;
        }
        foreach (var o in selection)
            if (o != null) o.SetActive(false);
        var mode = ed_InputManager.GetCurrentEditor();
        if (mode != null) mode.OnDeleteSelection(selection);
        return true;
    }
}

/// <summary>
/// Copies every selected object beside itself as one step, then selects the copies. A part of a placed
/// template goes with its selected template's copy; one selected without its template is refused,
/// with the reason logged and in the tooltip.
/// </summary>
public class ed_DuplicateButton : ed_SelectionButton
{
    public const string UndoMessage = "Duplicate Object";

    public override string tooltip => ed_TemplatePart.DuplicateRefusal(ed_Selection.objects) ?? "Duplicate Selection";

    [Bindable]
    public void DoDuplicate()
    {
        var selection = ed_Selection.objects.ToList();
        string? refusal = ed_TemplatePart.DuplicateRefusal(selection);
        if (refusal != null)
        {
            Log.Warning(refusal, this);
            return;
        }
        var records = new List<IUndo> { new UndoSelection() };
        var copies = new List<SceneObject>();
        foreach (var o in selection)
        {
            if (o == null || ed_TemplatePart.GoesWithItsTemplate(o, selection)) continue;
            var copy = ed_Scene.Instantiate(o);
            copies.Add(copy);
            records.Add(new UndoInstantiate(copy));
        }
        if (copies.Count == 0) return;
        Undo.RegisterStates(records, UndoMessage);
        ed_Selection.SetSelection(copies);
    }
}

/// <summary>Empties the level without asking; the history starts again.</summary>
public class ed_NewSceneButton : ed_ToolbarButton
{
    public override string tooltip => "Discard changes and open new scene";

    [Bindable]
    public void OpenNewScene() => ed_Scene.instance.Clear();
}

/// <summary>
/// Leaves the editor for another engine scene, in place of every loaded one. What the bootstrap
/// keeps across scene loads (the player, the lander) goes first, so the scene's own start makes
/// them afresh and nothing is left twice.
/// </summary>
public class ed_OpenSceneButton : ed_ToolbarButton
{
    /// <summary>The engine scene to open (scene data).</summary>
    public string scene = "";

    public override string tooltip => "Open " + scene;

    [Bindable]
    public void OpenScene()
    {
        if (BuildList.IndexOf(scene) < 0)
        {
            Log.Warning("Scene \"" + scene + "\" is not in the build list; the editor stays open.");
            return;
        }
        foreach (var root in Scenes.Persistent.GetRootObjects()) Destroy(root);
        Scenes.Load(scene, LoadMode.Single);
    }
}

/// <summary>Shows or hides the engine's own components in the inspector; its colour tells which.</summary>
public class ed_FullInspectorButton : ed_ToolbarButton
{
    /// <summary>The inspector it rebuilds (scene data).</summary>
    public ed_Inspector? inspector;

    /// <summary>The control's colour while the engine's components are shown, and while they are not.</summary>
    public Color onColor;
    public Color offColor;

    public override string tooltip => "Show Full Inspector";

    protected internal override void OnFirstStart()
    {
        base.OnFirstStart();
        if (selectable != null)
        {
            onColor = selectable.Colors.Normal;
            offColor = selectable.Colors.Disabled;
        }
        UpdateColors();
    }

    [Bindable]
    public void DoToggle()
    {
        ed_Inspector.showEngineComponents = !ed_Inspector.showEngineComponents;
        if (inspector != null) inspector.RebuildInspector(ed_Selection.activeObject);
        UpdateColors();
    }

    public void UpdateColors()
    {
        if (selectable == null) return;
        var colors = selectable.Colors;
        colors.Normal = ed_Inspector.showEngineComponents ? onColor : offColor;
        selectable.Colors = colors;
    }
}
