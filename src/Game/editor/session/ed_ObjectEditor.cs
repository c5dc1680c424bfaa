using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The object mode: a tap selects an object (Shift or Control adds it), a drag draws a rectangle that
/// selects the objects it covers, the handle moves the selection, and deletion removes it; each step
/// is recorded for undo.
/// </summary>
public class ed_ObjectEditor : ed_SceneEditor
{
    /// <summary>The movement in pixels that turns a press into a rectangle drag (strictly more).</summary>
    public const float MOUSE_DRAG_DELTA = 0.2f;

    public const string PivotName = "Handle Transform Parent";

    public bool global = true;
    private Transform? _mTransform;
    public ed_Transform handleTransformOrigin = new();
    public ed_Transform[] selectionTransformOrigin = Array.Empty<ed_Transform>();
    public Vector2 mMouseOrigin;
    public bool mMouseDragging;
    public bool mMouseIsDown;
    public bool mDragCanceled;
    public Rect dragRect;
    public GuiStyle dragRectStyle = new();
    public Color dragRectColor = new(0f, 0.75f, 1f, 0.6f);

    /// <summary>The pivot the selection hangs from during a group move; outside the scene graph root, so never picked or saved.</summary>
    public Transform mTransform
    {
        get
        {
            if (_mTransform == null)
            {
                var o = new SceneObject(PivotName);
                _mTransform = o.Transform;
            }
            return _mTransform;
        }
    }

    public virtual bool CanSelectObject(SceneObject obj) => true;

    public virtual bool CanDragSelectObject(SceneObject obj) => true;

    public void CacheSelectionTransforms() => selectionTransformOrigin = ed_Selection.objects.Select(o => new ed_Transform(o.Transform)).ToArray();

    public override void OnEditorEnable()
    {
        dragRectStyle.Background = ed_BuiltinResource.GetResource<Texture>(ed_BuiltinResource.img_BoxTexture);
        dragRectStyle.Border = new Vector4(2f, 2f, 2f, 2f);
    }

    public override void OnMouseDown()
    {
        if (ed_SelectionHandle.instance.draggingHandle) return;
        mMouseOrigin = ed_InputManager.mousePosition;
        mMouseIsDown = true;
        mDragCanceled = false;
    }

    public override void OnMouseMove()
    {
        if (ed_SelectionHandle.instance.draggingHandle) return;
        var p = ed_InputManager.mousePosition;
        float h = Screen.Height;
        if (mMouseDragging)
        {
            if (ed_InputManager.IsKeyInUse() || ed_InputManager.IsMouseInUse())
            {
                mMouseDragging = false;
                mDragCanceled = true;
                return;
            }
            var o = mMouseOrigin;
            dragRect = new Rect(Math.Min(o.x, p.x), h - Math.Max(o.y, p.y), Math.Abs(o.x - p.x), Math.Abs(o.y - p.y));
            UpdateDragPicker();
        }
        else if (mMouseIsDown && !mDragCanceled && Vector2.Distance(mMouseOrigin, p) > MOUSE_DRAG_DELTA)
        {
            if (ed_Selection.activeObject != null) Undo.RegisterState(new UndoSelection(), "Change Selection");
            mMouseDragging = true;
            dragRect = new Rect(mMouseOrigin.x, h - mMouseOrigin.y, 0f, 0f);
        }
    }

    /// <summary>Selects the objects whose position projects into the rectangle (left and bottom edges inside, right and top outside).</summary>
    public void UpdateDragPicker()
    {
        float h = Screen.Height;
        var r = new Rect(dragRect.x, h - (dragRect.y + dragRect.height), dragRect.width, dragRect.height);
        var cam = Camera.Main;
        var picked = new List<SceneObject>();
        if (cam != null)
        {
            foreach (var o in ed_Scene.Children())
            {
                var s = cam.WorldToScreen(o.Transform.Position);
                if (s.x >= r.x && s.x < r.x + r.width && s.y >= r.y && s.y < r.y + r.height && CanDragSelectObject(o)) picked.Add(o);
            }
        }
        ed_Selection.SetSelection(picked);
    }

    public override void OnDrawGUI()
    {
        if (!mMouseDragging) return;
        Gui.Color = dragRectColor;
        Gui.Box(dragRect, "", dragRectStyle);
        Gui.Color = Color.white;
    }

    public override void OnMouseUp()
    {
        if (ed_SelectionHandle.instance.draggingHandle) return;
        if (mMouseDragging || mDragCanceled)
        {
            mMouseDragging = false;
            mDragCanceled = false;
            return;
        }
        var cam = Camera.Main;
        var p = ed_InputManager.mousePosition;
        Tap(cam == null ? null : cam.ScreenRay(p.x, p.y), Additive());
    }

    private static bool Additive() => Input.Key(Key.LeftShift) || Input.Key(Key.RightShift) || Input.Key(Key.LeftControl) || Input.Key(Key.RightControl);

    /// <summary>A tap's selection of <paramref name="hit"/>, recorded as one step.</summary>
    private static void Select(SceneObject hit, bool additive)
    {
        Undo.RegisterState(new UndoSelection(), "Change Selection");
        if (additive) ed_Selection.AddToSelection(hit);
        else ed_Selection.SetSelection(hit);
    }

    /// <summary>
    /// The tap pick along <paramref name="ray"/> (none without a camera): the object hit is selected
    /// (added to the selection when <paramref name="additive"/>), a miss clears the selection.
    /// </summary>
    public void Tap(Ray? ray, bool additive)
    {
        SceneObject? hit = ray.HasValue ? ed_HandleUtility.ObjectRaycast(ray.Value, ed_Scene.Children()) : null;
        if (hit != null) hit = TemplateOrPart(hit);
        if (hit == null)
        {
            if (ed_Selection.activeObject != null) Undo.RegisterState(new UndoSelection(), "Change Selection");
            if (!additive) ed_Selection.Clear();
            if (ed_Selection.objects.Count == 0) handle.SetIsHidden(true);
            return;
        }
        if (!CanSelectObject(hit)) return;
        Select(hit, additive);
    }

    /// <summary>
    /// A tap on a part of a placed template (a LeverDoor's post, a WeightPlate's gate) picks the
    /// template, whose parts lie over its own small bolt; once the template or one of its parts is
    /// selected, a tap picks the part under it, so a second tap goes in to the part.
    /// </summary>
    public static SceneObject TemplateOrPart(SceneObject hit)
    {
        var holder = ed_TemplatePart.Holder(hit);
        if (holder == null) return hit;
        foreach (var o in ed_Selection.objects)
            if (o != null && o.Transform.IsChildOf(holder.Transform)) return hit;
        return holder;
    }

    public override void OnSelectionChange(IEnumerable<SceneObject>? added)
    {
        var active = ed_Selection.activeObject;
        if (active == null)
        {
            handle.SetIsHidden(true);
            return;
        }
        // A part whose pose the game sets itself gets no handle: a move of it would not last.
        if (!ed_PartPose.Offered(active))
        {
            handle.SetIsHidden(true);
            return;
        }
        handle.SetTRS(active.Transform.Position, active.Transform.LocalRotation, Vector3.One);
        handle.SetIsHidden(false);
    }

    /// <summary>True from a press on the handle until the drag first moves the selection (its undo step is recorded then).</summary>
    private bool _stepPending;

    public override void OnHandleBegin(ed_Transform transform)
    {
        handleTransformOrigin = transform;
        CacheSelectionTransforms();
        // A press that moves nothing records nothing: the step comes with the first move.
        _stepPending = true;
    }

    /// <summary>
    /// A click on the handle that moved nothing is a tap on what lies under it: the handle of a
    /// selected template covers its parts, and this second tap goes in to the part. A click on
    /// something already selected changes nothing and records nothing.
    /// </summary>
    public override void OnHandleFinish()
    {
        if (!_stepPending) return;
        _stepPending = false;
        var cam = Camera.Main;
        if (cam == null || Input.Key(Key.LeftAlt)) return;
        var p = ed_InputManager.mousePosition;
        var hit = ed_HandleUtility.ObjectRaycast(cam.ScreenRay(p.x, p.y), ed_Scene.Children());
        if (hit == null) return;
        hit = TemplateOrPart(hit);
        if (ed_Selection.objects.Contains(hit) || !CanSelectObject(hit)) return;
        Select(hit, Additive());
    }

    /// <summary>What a handle drag records: the pose of each selected object, in selection order.</summary>
    protected virtual List<IUndo> HandleUndoRecords() =>
        ed_Selection.objects.SelectMany(o => new IUndo[] { new UndoTransform(o.Transform) }.Concat(ed_PartPose.KeyRecords(o))).ToList();

    public override void OnHandleMove(ed_Transform transform)
    {
        var selected = ed_Selection.objects;
        int n = Math.Min(selected.Count, selectionTransformOrigin.Length);
        // A part whose pose the game sets itself stays, unless it goes with a selected object above it;
        // keys played on a moved object go with it.
        var moving = Enumerable.Range(0, n).Where(i => ed_PartPose.Offered(selected[i]) || selected.Any(o => o != selected[i] && selected[i].Transform.IsChildOf(o.Transform))).ToList();
        if (_stepPending)
        {
            if (transform == handleTransformOrigin) return;
            _stepPending = false;
            Undo.RegisterStates(HandleUndoRecords(), handle.GetTool() + " Tool");
            // A moved part of a placed template is kept in the level file; one that stays is not.
            foreach (int i in moving) ed_TemplatePart.Keep(selected[i]);
        }
        var before = moving.Select(i => (selected[i].Transform.LocalPosition, selected[i].Transform.LocalRotation)).ToList();
        Move(selected, moving, transform);
        for (int k = 0; k < moving.Count; k++) ed_PartPose.MoveKeys(selected[moving[k]], before[k].Item1, before[k].Item2);
        ed_Inspector.MarkStale();
    }

    /// <summary>The selected objects at <paramref name="moving"/> moved from their poses at the press by the handle's change since.</summary>
    private void Move(List<SceneObject> selected, List<int> moving, ed_Transform transform)
    {
        if (!global)
        {
            foreach (int i in moving) selected[i].Transform.SetTRS(selectionTransformOrigin[i] + (transform - handleTransformOrigin));
            return;
        }
        var pivot = mTransform;
        pivot.SetTRS(handleTransformOrigin);
        var parents = new Dictionary<int, Transform?>();
        var places = new Dictionary<int, int>();
        foreach (int i in moving)
        {
            var t = selected[i].Transform;
            t.SetTRS(selectionTransformOrigin[i]);
            parents[i] = t.Parent;
            places[i] = t.GetSiblingIndex();
            t.SetParent(pivot, worldPositionStays: true);
        }
        pivot.SetTRS(transform);
        foreach (int i in moving) selected[i].Transform.SetParent(parents[i], worldPositionStays: true);
        // Back in their places among their siblings, lowest first: the level's order (and its file) stays as it was.
        foreach (int i in moving.OrderBy(i => places[i])) selected[i].Transform.SetSiblingIndex(places[i]);
    }

    public override void OnDeleteSelection(IEnumerable<SceneObject> deleted)
    {
        Undo.RegisterStates(new IUndo[] { new UndoDelete(ed_Selection.objects), new UndoSelection() }, "Delete Selection");
        ed_Selection.Clear();
    }

    public override void OnKeyDown()
    {
    }

    public override void OnFrameSelection()
    {
    }

    public override bool EnableCameraControls() => true;
}
