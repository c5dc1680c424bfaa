using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Editor;

/// <summary>
/// An editing mode. Modes are data assets referenced from the editor scene, so their state survives
/// switching away and back. Only the current mode gets pointer calls: one press, a move in every
/// later frame the touch is held, one release; a touch that begins on a control makes none.
/// </summary>
public abstract class ed_SceneEditor : DataAsset
{
    /// <summary>Set when a touch began on a control: its move and release calls are suppressed.</summary>
    public bool ignoreMouse;

    // One pointer-over-control query shared by every mode.
    private static ed_InputManager.MouseInUse? _pointerOverControl;

    public ed_SelectionHandle handle => ed_SelectionHandle.instance;

    public virtual void OnUpdate() { }

    public virtual void OnDrawGUI() { }

    public virtual void OnMouseDown() { }

    public virtual void OnMouseMove() { }

    public virtual void OnMouseUp() { }

    public virtual void OnHandleBegin(ed_Transform transform) { }

    public virtual void OnHandleMove(ed_Transform transform) { }

    public virtual void OnHandleFinish() { }

    public virtual void OnKeyDown() { }

    public virtual void OnFrameSelection() { }

    public virtual void OnEditorEnable() { }

    public virtual void OnEditorDisabled() { }

    public virtual void OnSelectionChange(IEnumerable<SceneObject>? added) { }

    public virtual void OnDeleteSelection(IEnumerable<SceneObject> deleted) { }

    public virtual bool EnableCameraControls() => true;

    public virtual bool IsMouseInUse() => ed_InputManager.IsMouseInUse();

    private static bool PointerOverControl(Vector2 position)
    {
        var input = InputManager.Instance;
        return input != null && input.IsPointerOverUIObject(position);
    }

    public new void Enable()
    {
        var h = handle;
        h.OnHandleBegin += OnHandleBegin;
        h.OnHandleMove += OnHandleMove;
        h.OnHandleFinish += OnHandleFinish;
        ed_Selection.AddOnSelectionChangeListener(OnSelectionChange);
        ed_InputManager.AddMouseInUseDelegate(_pointerOverControl ??= PointerOverControl);
        OnEditorEnable();
    }

    public void Disable()
    {
        var h = handle;
        h.OnHandleBegin -= OnHandleBegin;
        h.OnHandleMove -= OnHandleMove;
        h.OnHandleFinish -= OnHandleFinish;
        h.SetIsHidden(true);
        ed_Selection.RemoveOnSelectionChangeListener(OnSelectionChange);
        OnEditorDisabled();
    }

    /// <summary>The per-frame pointer dispatch of the current mode.</summary>
    public void UpdateBase()
    {
        if (ed_InputManager.GetMouseButtonUp(0))
        {
            if (!ignoreMouse) OnMouseUp();
            ignoreMouse = false;
        }
        else if (ed_InputManager.GetMouseButtonDown(0))
        {
            if (IsMouseInUse())
            {
                ignoreMouse = true;
            }
            else
            {
                ignoreMouse = false;
                OnMouseDown();
            }
        }
        else if (ed_InputManager.GetMouseButton(0) && !ignoreMouse)
        {
            OnMouseMove();
        }
        OnUpdate();
    }
}
