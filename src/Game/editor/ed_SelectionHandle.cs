using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Editor;

/// <summary>The handle's tool.</summary>
public enum Tool
{
    None = 0,
    Position = 1,
    Rotate = 2,
    Scale = 3,
    View = 4,
}

/// <summary>
/// The on-screen transform handle: it sits on the active object, and a drag of it raises begin, move
/// and finish events to the current editing mode. This part holds its pose, tool, visibility and
/// events; drawing and hit-testing the handle come with its own meshes.
/// </summary>
public class ed_SelectionHandle : ed_ComponentSingleton<ed_SelectionHandle>
{
    public delegate void OnHandleBeginEvent(ed_Transform transform);

    public delegate void OnHandleMoveEvent(ed_Transform transform);

    public delegate void OnHandleFinishEvent();

    public Tool tool = Tool.Position;
    public float HandleSize = 90f;
    public Callback? onHandleTypeChanged;
    public bool draggingHandle;
    public Vector3 scale = Vector3.One;
    public bool isHidden = true;

    public event OnHandleBeginEvent? OnHandleBegin;
    public event OnHandleMoveEvent? OnHandleMove;
    public event OnHandleFinishEvent? OnHandleFinish;

    private Transform? _trs;

    private Transform trs => _trs != null ? _trs : (_trs = Transform);

    protected internal override void OnCreate()
    {
        _trs = null;
        base.OnCreate();
    }

    public void SetTool(Tool newTool)
    {
        if (newTool == tool) return;
        tool = newTool;
        onHandleTypeChanged?.Invoke();
    }

    public Tool GetTool() => tool;

    public void SetTRS(Vector3 position, Quaternion rotation, Vector3 localScale)
    {
        trs.Position = position;
        trs.LocalRotation = rotation;
        trs.LocalScale = localScale;
    }

    public void SetIsHidden(bool hidden)
    {
        isHidden = hidden;
        draggingHandle = false;
        onHandleTypeChanged?.Invoke();
    }

    public bool GetIsHidden() => isHidden;

    public bool InUse() => draggingHandle;

    /// <summary>The handle's pose: world position, local rotation and the Scale tool's factor.</summary>
    public ed_Transform GetTransform() => new(trs.Position, trs.LocalRotation, scale);

    /// <summary>A drag of the handle begins, moves to a pose, or finishes.</summary>
    public void RaiseBegin()
    {
        draggingHandle = true;
        OnHandleBegin?.Invoke(GetTransform());
    }

    public void RaiseMove() => OnHandleMove?.Invoke(GetTransform());

    public void RaiseFinish()
    {
        _finishing = true;
        OnHandleFinish?.Invoke();
    }

    // A finished drag keeps the flag to the end of its frame, so that frame's release is not a tap.
    private bool _finishing;

    protected internal override void OnAfterFrame()
    {
        if (!_finishing) return;
        _finishing = false;
        draggingHandle = false;
    }
}

/// <summary>Marks a selected object; how it is drawn comes with the highlight's own meshes.</summary>
[ed_EditorComponent]
[ed_JsonIgnore]
public class ed_SelectionHighlight : Behaviour
{
}

/// <summary>
/// Base of a part-editing handler: a component that knows how to edit the parts of one kind of
/// component (the points of a terrain polygon). The sub-object modes call these; the base does nothing.
/// </summary>
[ed_EditorComponent]
[ed_JsonIgnore]
public abstract class ed_SubObject : Behaviour
{
    public virtual void OnEnableSubObject() { }

    public virtual void OnDisableSubObject() { }

    public virtual void OnUpdateSubObject() { }

    public virtual void OnSelectSubObject(SceneObject obj) { }

    public virtual void OnDeleteSubObject(IEnumerable<SceneObject> objects) { }

    public virtual void OnUndoInstantiateApply(SceneObject obj, object? subObjectValues) { }

    public virtual void OnUndoDeleteApply(IEnumerable<SceneObject> objects, object? subObjectValues) { }
}

/// <summary>The marker of one terrain point: its gizmo icon and scale, and whether taps and the drag rectangle may select it.</summary>
public class ed_SubObjectDummy : Behaviour
{
    public Engine.Rendering.Material? icon;
    public Vector3 scale = Vector3.One;
    public bool canSelect = true;
    public bool canDragSelect = true;
}
