using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.UI;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The transform's section: Position (world), Rotation (world angles shown, local rotation written)
/// and Scale (local). Each row records the whole pose as one undo step at the first change of a
/// gesture; only position edits enter the component diff. While the handle is dragged the rows
/// follow it every frame.
/// </summary>
public class ed_TransformEditor : ed_ComponentEditor
{
    [NotStored] public Transform? _transform;

    public override void InitializeGUI()
    {
        ed_GUIUtility.AddVerticalLayoutGroup(SceneObject);
        _transform = target as Transform;
        var position = ed_InspectorResolver.GetInspector(typeof(Vector3));
        var rotation = ed_InspectorResolver.GetInspector(typeof(Vector3));
        var scale = ed_InspectorResolver.GetInspector(typeof(Vector3));
        position.Initialize("Position", UpdatePosition, OnSetPosition);
        rotation.Initialize("Rotation", UpdateRotation, OnSetRotation);
        scale.Initialize("Scale", UpdateScale, OnSetScale);
        position.onValueBeginChange = () => Record("Set Position: ", t => t.Position);
        rotation.onValueBeginChange = () => Record("Set Rotation: ", t => t.LocalEulerAngles);
        scale.onValueBeginChange = () => Record("Set Scale: ", t => t.LocalScale);
        position.Transform.SetParent(Transform, worldPositionStays: false);
        rotation.Transform.SetParent(Transform, worldPositionStays: false);
        scale.Transform.SetParent(Transform, worldPositionStays: false);
    }

    private void Record(string message, Func<Transform, Vector3> before)
    {
        if (_transform == null) return;
        Undo.RegisterState(new UndoTransform(_transform), message + ed_NumberText.Invariant(before(_transform)));
    }

    public object? UpdatePosition(int index) => _transform.OrNull()?.Position;

    public object? UpdateRotation(int index) => _transform.OrNull()?.EulerAngles;

    public object? UpdateScale(int index) => _transform.OrNull()?.LocalScale;

    public void OnSetPosition(int index, object? value)
    {
        if (_transform == null || value is not Vector3 v) return;
        _transform.Position = v;
        ed_Selection.OnExternalUpdate();
        ed_ComponentDiff.AddDiff(_transform, "position", _transform.Position);
    }

    public void OnSetRotation(int index, object? value)
    {
        if (_transform == null || value is not Vector3 v) return;
        _transform.LocalRotation = Quaternion.Euler(v);
        ed_Selection.OnExternalUpdate();
    }

    public void OnSetScale(int index, object? value)
    {
        if (_transform == null || value is not Vector3 v) return;
        _transform.LocalScale = v;
        ed_Selection.OnExternalUpdate();
    }

    /// <summary>While the handle is dragged, the rows show the pose as it moves.</summary>
    protected internal override void OnFrame()
    {
        var handle = ed_SelectionHandle.nullableInstance;
        if (handle != null && ed_InputManager.GetMouseButton(0) && handle.InUse()) UpdateGUI();
    }
}
