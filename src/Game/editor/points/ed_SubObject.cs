using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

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

    /// <summary>An <see cref="UndoSubObjectMove"/> was applied: the markers are back at their recorded poses.</summary>
    public virtual void OnUndoMoveApply() { }

    /// <summary>The record of what the level file keeps of the parts, for the steps that change them; none when it keeps nothing.</summary>
    public virtual IUndo? DiffRecord() => null;

    /// <summary>Whether this handler's class edits components of type <paramref name="t"/>.</summary>
    public bool CanEditType(Type t)
    {
        var attribute = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<ed_SubObjectAttribute>(GetType(), inherit: true);
        return attribute != null && attribute.CanEditType(t);
    }
}

/// <summary>The marker of one terrain point: its gizmo icon and scale, and whether taps and the drag rectangle may select it.</summary>
public class ed_SubObjectDummy : Behaviour
{
    public Engine.Rendering.Material? icon;
    public Vector3 scale = Vector3.One;
    public bool canSelect = true;
    public bool canDragSelect = true;
}
