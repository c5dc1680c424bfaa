/*
 * Runs the editing mode in which the markers of one object's parts are selected, moved and deleted
 * in place of the object itself. Enabling the mode fixes the edited object and its handler, and
 * disabling it lets the handler finish before both are dropped. In between, selection, moves, undo
 * records and deletions are passed to that handler, which owns the markers and the part data. The
 * polygon variant adds the per-marker selection flags.
 */
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>Edits the parts of one object (the points of a terrain polygon) through that object's part-editing handler.</summary>
public class ed_SubObjectEditor : ed_ObjectEditor
{
    /// <summary>
    /// Stays on the edited object while ed_Selection.activeObject moves on to its markers;
    /// comparing the two tells whether a part is selected.
    /// </summary>
    public SceneObject? activeObject;
    public ed_SubObject? subObjectComponent;

    public override void OnEditorEnable()
    {
        base.OnEditorEnable();
        activeObject = ed_Selection.activeObject;
        subObjectComponent = activeObject.OrNull()?.Get<ed_SubObject>();
        if (subObjectComponent != null) subObjectComponent.OnEnableSubObject();
    }

    public override void OnEditorDisabled()
    {
        if (subObjectComponent != null) subObjectComponent.OnDisableSubObject();
        activeObject = null;
        subObjectComponent = null;
    }

    public override void OnHandleMove(ed_Transform transform)
    {
        base.OnHandleMove(transform);
        UpdateParts();
    }

    /// <summary>The markers' poses, then the handler's own record, so an undo outside this mode still moves the parts.</summary>
    protected override List<IUndo> HandleUndoRecords()
    {
        var records = base.HandleUndoRecords();
        if (subObjectComponent != null)
        {
            // The move record needs no test, but DiffRecord gives null when the handler's
            // component keeps nothing in the level file, so that one is added conditionally.
            records.Add(new UndoSubObjectMove(subObjectComponent));
            var diff = subObjectComponent.DiffRecord();
            if (diff != null) records.Add(diff);
        }
        return records;
    }

    public override void OnSelectionChange(IEnumerable<SceneObject>? added)
    {
        base.OnSelectionChange(added);
        UpdateParts();
    }

    private void UpdateParts()
    {
        if (ed_Selection.activeObject != activeObject && subObjectComponent != null) subObjectComponent.OnUpdateSubObject();
    }

    public override void OnDeleteSelection(IEnumerable<SceneObject> deleted)
    {
        // The handler goes first: the polygon handler builds an UndoSelection record in this call,
        // before the selection is cleared.
        if (subObjectComponent != null) subObjectComponent.OnDeleteSubObject(deleted);
        ed_Selection.Clear();
    }

    public override bool CanSelectObject(SceneObject obj)
    {
        if (activeObject == null || obj == activeObject) return true;
        if (obj.Transform.IsChildOf(activeObject.Transform))
        {
            if (subObjectComponent != null) subObjectComponent.OnSelectSubObject(obj);
            return true;
        }
        // A pick outside the edited object ends part editing: the plain object mode takes over and
        // the old selection goes, yet the picked object may still be selected.
        ed_InputManager.SetEditor(ed_EditorManager.GetEditor<ed_ObjectEditor>());
        ed_Selection.Clear();
        return true;
    }

    public override bool CanDragSelectObject(SceneObject obj)
    {
        // Only the object and its direct children pass. An add-point marker hangs under a point
        // marker, so a drag rectangle leaves it out.
        var parent = obj.Transform.Parent;
        return obj == activeObject || (activeObject != null && parent != null && parent.SceneObject == activeObject);
    }
}

/// <summary>The part mode for terrain polygons: it honours each point marker's selection flags.</summary>
public class ed_SubObjectWorldEditor : ed_SubObjectEditor
{
    /// <summary>The template of a point marker.</summary>
    public SceneObject? polygonPointDummy;

    /// <summary>The template of an add-point marker.</summary>
    public SceneObject? polygonAddPointDummy;

    public override bool CanSelectObject(SceneObject obj)
    {
        // Called for its effects, as its result is true on every path: a marker with canSelect off
        // still reaches the handler, or still switches the mode, before it is refused here.
        base.CanSelectObject(obj);
        var dummy = obj.Get<ed_SubObjectDummy>();
        return dummy == null || dummy.canSelect;
    }

    public override bool CanDragSelectObject(SceneObject obj)
    {
        if (!base.CanDragSelectObject(obj)) return false;
        var dummy = obj.Get<ed_SubObjectDummy>();
        return dummy == null || dummy.canDragSelect;
    }
}
