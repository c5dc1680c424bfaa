using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The points button: usable while the active object has a part-editing handler (and while its parts
/// are edited); it enters the part mode, and pressed again returns to the object mode with the edited
/// object selected.
/// </summary>
public class ed_SubObjectButton : Behaviour
{
    public UiButton? button;

    protected internal override void OnFirstStart()
    {
        if (button != null) button.OnClick.AddListener(OnClick);
    }

    private static ed_SubObjectEditor? PartMode => ed_InputManager.nullableInstance is { } im ? im._editor as ed_SubObjectEditor : null;

    protected internal override void OnFrame()
    {
        if (button == null) return;
        var active = ed_Selection.activeObject;
        button.Interactable = PartMode != null || (active != null && active.Get<ed_SubObject>() != null);
    }

    public void OnClick()
    {
        var part = PartMode;
        if (part != null)
        {
            var edited = part.activeObject;
            ed_InputManager.SetEditor(ed_EditorManager.GetEditor<ed_ObjectEditor>());
            if (edited != null)
            {
                Undo.RegisterState(new UndoSelection(), "Change Selection");
                ed_Selection.SetSelection(edited);
            }
            return;
        }
        var active = ed_Selection.activeObject;
        if (active == null || active.Get<ed_SubObject>() == null) return;
        ed_InputManager.SetEditor(ed_EditorManager.GetEditor<ed_SubObjectWorldEditor>());
    }
}
