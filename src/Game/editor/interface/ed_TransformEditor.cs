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
        position.onValueBeginChange = () => Record("Set Position: ", t => t.Position, diffMember: "position");
        rotation.onValueBeginChange = () => Record("Set Rotation: ", t => t.LocalEulerAngles);
        scale.onValueBeginChange = () => Record("Set Scale: ", t => t.LocalScale);
        position.Transform.SetParent(Transform, worldPositionStays: false);
        rotation.Transform.SetParent(Transform, worldPositionStays: false);
        scale.Transform.SetParent(Transform, worldPositionStays: false);
    }

    /// <summary>One step of the whole pose, with the level file's record of <paramref name="diffMember"/> when the row writes one.</summary>
    private void Record(string message, Func<Transform, Vector3> before, string? diffMember = null)
    {
        if (_transform == null) return;
        var records = new List<IUndo> { new UndoTransform(_transform) };
        if (diffMember != null) records.Add(new UndoComponentDiff(_transform, diffMember));
        Undo.RegisterStates(records, message + ed_NumberText.Invariant(before(_transform)));
    }

    public object? UpdatePosition(int index) => _transform.OrNull()?.Position;

    public object? UpdateRotation(int index) => _transform == null ? null : ReadableEuler(_transform.Rotation);

    /// <summary>
    /// The rotation's angles in degrees (each in 0..360), in the fewest decimals that give the same
    /// rotation back: a rotation entered as 90 reads 90, not the 90.00001 that working the angles out
    /// of the stored rotation gives, also after the level was saved and opened (which writes the
    /// rotation to 7 digits). A rotation no short angles give reads as worked out.
    /// </summary>
    public static Vector3 ReadableEuler(Quaternion rotation)
    {
        var exact = rotation.EulerAngles;
        var q = Unit(rotation);
        for (int decimals = 0; decimals <= 4; decimals++)
        {
            var shorter = new Vector3(Short(exact.x, decimals), Short(exact.y, decimals), Short(exact.z, decimals));
            if (Same(Unit(Quaternion.Euler(shorter)), q)) return shorter;
        }
        return exact;
    }

    /// <summary>How far apart two rotations' parts may be and still be one rotation as a level file keeps it (a few steps of a float near 1).</summary>
    private const float SameRotation = 4e-7f;

    private static float Short(float angle, int decimals)
    {
        float r = (float)Math.Round(angle, decimals, MidpointRounding.AwayFromZero);
        return r >= 360f ? r - 360f : r;
    }

    private static Quaternion Unit(Quaternion q)
    {
        float length = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        return length > 0f ? new Quaternion(q.x / length, q.y / length, q.z / length, q.w / length) : q;
    }

    /// <summary>q and −q are the same rotation.</summary>
    private static bool Same(Quaternion a, Quaternion b) =>
        (MathF.Abs(a.x - b.x) <= SameRotation && MathF.Abs(a.y - b.y) <= SameRotation && MathF.Abs(a.z - b.z) <= SameRotation && MathF.Abs(a.w - b.w) <= SameRotation)
        || (MathF.Abs(a.x + b.x) <= SameRotation && MathF.Abs(a.y + b.y) <= SameRotation && MathF.Abs(a.z + b.z) <= SameRotation && MathF.Abs(a.w + b.w) <= SameRotation);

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
