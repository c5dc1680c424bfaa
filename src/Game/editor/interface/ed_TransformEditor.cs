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

    /// <summary>
    /// The rotation row's tooltip: under a turned parent the row shows the angles in the world, its
    /// parents' turn included, while angles typed into it set the rotation under the parent, so typing
    /// back the number shown adds the parents' turn again.
    /// </summary>
    public const string RotationHint = "shows the angles in the world (its parents' turn included); angles typed here set its turn under its parent";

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
        ed_InspectorLabel.Hint(rotation, RotationHint);
        position.onValueBeginChange = () => Record("Set Position: ", t => t.Position, diffMember: "position");
        rotation.onValueBeginChange = () => Record("Set Rotation: ", t => ReadableEuler(t.LocalRotation));
        scale.onValueBeginChange = () => Record("Set Scale: ", t => t.LocalScale);
        // What the level file would refuse is refused here, where it is typed.
        position.refuse = v => v is Vector3 p ? ed_PoseRule.Position(p)?.Of("Position") : null;
        rotation.refuse = v => v is Vector3 r ? ed_PoseRule.Angles(r)?.Of("Rotation") : null;
        scale.refuse = v => v is Vector3 s ? ed_PoseRule.Scale(s)?.Of("Scale") : null;
        // A part whose pose the game sets itself (a joint, a path, an orbit) has no rows to move it by.
        bool offered = _transform == null || ed_PartPose.Offered(_transform.SceneObject);
        if (offered)
        {
            position.Transform.SetParent(Transform, worldPositionStays: false);
            rotation.Transform.SetParent(Transform, worldPositionStays: false);
        }
        else
        {
            Destroy(position.SceneObject);
            Destroy(rotation.SceneObject);
        }
        scale.Transform.SetParent(Transform, worldPositionStays: false);
    }

    /// <summary>One step of the whole pose, with the level file's record of <paramref name="diffMember"/> when the row writes one, and the keys that move with it.</summary>
    private void Record(string message, Func<Transform, Vector3> before, string? diffMember = null)
    {
        if (_transform == null) return;
        var records = new List<IUndo> { new UndoTransform(_transform) };
        if (diffMember != null) records.Add(new UndoComponentDiff(_transform, diffMember));
        records.AddRange(ed_PartPose.KeyRecords(_transform.SceneObject));
        Undo.RegisterStates(records, message + ed_NumberText.Invariant(before(_transform)));
        // A part of a placed template given a new pose is kept in the level file.
        ed_TemplatePart.Keep(_transform.SceneObject);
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
        for (int decimals = 0; decimals <= 5; decimals++)
        {
            var shorter = new Vector3(Short(exact.x, decimals), Short(exact.y, decimals), Short(exact.z, decimals));
            // Near enough to be the same rotation as a level file keeps it (7 digits a part), and well
            // inside the step between such angles, so that no neighbouring angle is taken for it.
            double near = Math.Min(SameRotation, 0.25 * 0.5 * Math.PI / 180.0 * Math.Pow(10, -decimals));
            if (Apart(Quaternion.Euler(shorter), rotation) <= near) return shorter;
        }
        return exact;
    }

    /// <summary>How far apart two rotations' parts may lie and still be one rotation as a level file keeps it.</summary>
    private const double SameRotation = 3.5e-7;

    private static float Short(float angle, int decimals)
    {
        float r = (float)Math.Round(angle, decimals, MidpointRounding.AwayFromZero);
        return r >= 360f ? r - 360f : r;
    }

    /// <summary>The distance between two rotations' unit parts (q and −q are the same rotation).</summary>
    private static double Apart(Quaternion a, Quaternion b)
    {
        double la = Math.Sqrt((double)a.x * a.x + (double)a.y * a.y + (double)a.z * a.z + (double)a.w * a.w);
        double lb = Math.Sqrt((double)b.x * b.x + (double)b.y * b.y + (double)b.z * b.z + (double)b.w * b.w);
        if (la == 0 || lb == 0) return double.PositiveInfinity;
        double dx = a.x / la, dy = a.y / la, dz = a.z / la, dw = a.w / la;
        double ex = b.x / lb, ey = b.y / lb, ez = b.z / lb, ew = b.w / lb;
        double minus = Math.Sqrt((dx - ex) * (dx - ex) + (dy - ey) * (dy - ey) + (dz - ez) * (dz - ez) + (dw - ew) * (dw - ew));
        double plus = Math.Sqrt((dx + ex) * (dx + ex) + (dy + ey) * (dy + ey) + (dz + ez) * (dz + ez) + (dw + ew) * (dw + ew));
        return Math.Min(minus, plus);
    }

    public object? UpdateScale(int index) => _transform.OrNull()?.LocalScale;

    public void OnSetPosition(int index, object? value)
    {
        if (_transform == null || value is not Vector3 v) return;
        var (from, turn) = (_transform.LocalPosition, _transform.LocalRotation);
        _transform.Position = v;
        ed_PartPose.MoveKeys(_transform.SceneObject, from, turn);
        ed_Selection.OnExternalUpdate();
        ed_ComponentDiff.AddDiff(_transform, "position", _transform.Position);
    }

    public void OnSetRotation(int index, object? value)
    {
        if (_transform == null || value is not Vector3 v) return;
        var (from, turn) = (_transform.LocalPosition, _transform.LocalRotation);
        _transform.LocalRotation = Quaternion.Euler(v);
        ed_PartPose.MoveKeys(_transform.SceneObject, from, turn);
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
