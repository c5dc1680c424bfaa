using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>
/// Enters terrain point editing for the active object (when it has a part-editing handler), and
/// pressed in that mode returns to the object mode with the edited object selected.
/// </summary>
public class ed_SubObjectButton : ed_SelectionButton
{
    public override string tooltip => "Edit Selection";

    private static ed_SubObjectEditor? PartMode
    {
        get
        {
            var im = ed_InputManager.nullableInstance;
            return im != null ? im._editor as ed_SubObjectEditor : null;
        }
    }

    /// <summary>
    /// In the part mode only a direct child of the edited object changes the state (a point marker,
    /// which has no handler, disables it); the edited object itself, nothing or anything else keeps
    /// it. Elsewhere the button follows whether the active object has a handler.
    /// </summary>
    protected override void Refresh(IEnumerable<SceneObject>? _)
    {
        var active = ed_Selection.activeObject;
        var part = PartMode;
        if (part != null && part.activeObject != null)
        {
            var edited = part.activeObject;
            if (active == null || active == edited) return;
            var parent = active.Transform.Parent;
            if (parent == null || parent.SceneObject != edited) return;
            interactable = active.Get<ed_SubObject>() != null;
            return;
        }
        interactable = active != null && active.Get<ed_SubObject>() != null;
    }

    [Bindable]
    public void DoSubObject()
    {
        var part = PartMode;
        if (part != null)
        {
            var edited = part.activeObject;
            ed_InputManager.SetEditor(ed_EditorManager.GetEditor<ed_ObjectEditor>());
            ed_Selection.SetSelection(edited);
            return;
        }
        ed_InputManager.SetEditor(ed_EditorManager.GetEditor<ed_SubObjectEditor>());
    }
}
