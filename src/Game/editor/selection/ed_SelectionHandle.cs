/*
 * Polls the pointer each frame and turns a drag on a handle part into a new pose, reported through
 * the begin, move and finish events. OnFrame sends a press to OnMouseDown, which hit-tests the
 * parts and records the drag's geometry; OnMouseMove then works from that record, and
 * OnFinishHandleMovement closes the drag. The handle's own Transform holds position and rotation,
 * while the scale factor lives in a separate field. Drawing and the ring hit test both read
 * handleMatrix, so it must be rebuilt after each change of pose.
 */
using System.Collections;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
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

/// <summary>Which handle part a press grabbed: one bit for an axis or ring, two for a plane square.</summary>
[Flags]
public enum Axis
{
    /// <summary>
    /// The values are separate bits, so a plane square is the union of its two axes, such as X | Z
    /// = 5, and OnMouseDown can test each axis on its own.
    /// </summary>
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}

/// <summary>
/// The on-screen transform handle: axes with plane squares and cone caps to move the selection, rings
/// to turn it, axes with cube caps to scale it. The current editing mode places it on the active
/// object and listens to its begin, move and finish events; the handle turns pointer input into a new
/// pose of its own object and draws itself right after the main camera's pass.
/// </summary>
public class ed_SelectionHandle : ed_ComponentSingleton<ed_SelectionHandle>
{
    public delegate void OnHandleBeginEvent(ed_Transform transform);

    public delegate void OnHandleMoveEvent(ed_Transform transform);

    public delegate void OnHandleFinishEvent();

    /// <summary>The geometry of the current drag, kept in one record reused by every drag.</summary>
    public sealed class DragOrientation
    {
        public Vector3 origin;
        /// <summary>
        /// Sum of the grabbed world directions: the axis itself for one, and the diagonal between
        /// them for two.
        /// </summary>
        public Vector3 axis;
        public Vector3 mouse;
        /// <summary>
        /// Tangent of the ring at the grabbed point, against which Rotate judges the pointer's
        /// movement on screen.
        /// </summary>
        public Vector3 cross;
        /// <summary>
        /// From the handle's centre to the grabbed point; it is subtracted during the drag so the
        /// centre does not jump to the pointer.
        /// </summary>
        public Vector3 offset;
        public Plane plane = new(Vector3.Up, Vector3.Zero);
    }

    /// <summary>The pick distance in pixels (strictly less).</summary>
    public const float MAX_DISTANCE_TO_HANDLE = 15f;
    public const float CAP_SIZE = 0.07f;
    public const float HANDLE_BOX_SIZE = 0.25f;

    public static float positionSnapValue;
    public static float scaleSnapValue = 0.1f;
    public static float rotationSnapValue = 15f;
    public static Mesh? HandleLineMesh;
    public static Mesh? HandleTriangleMesh;

    /// <summary>
    /// Statics outlive a single handle, so they are put back when the host resets its state. The
    /// values repeat the initialisers above and must be changed together with them.
    /// </summary>
    static ed_SelectionHandle() => EngineHost.ResetState += () =>
    {
        positionSnapValue = 0f;
        scaleSnapValue = 0.1f;
        rotationSnapValue = 15f;
        HandleLineMesh = null;
        HandleTriangleMesh = null;
    };

    private Transform? _trs;
    private Camera? _cam;
    public Mesh? ConeMesh;
    public Mesh? CubeMesh;
    public Tool tool = Tool.Position;
    /// <summary>
    /// Length of a handle arm in screen pixels, turned into world units by RebuildGizmoMatrix.
    /// </summary>
    public float HandleSize = 90f;
    public Callback? onHandleTypeChanged;
    public Vector2 mouseOrigin;
    public bool draggingHandle;
    public int draggingAxes;
    /// <summary>
    /// Factor relative to the start of the drag, not an absolute size; each press sets it back to
    /// one.
    /// </summary>
    public Vector3 scale = Vector3.One;
    /// <summary>
    /// Pose at the moment of the press. Rotate and Scale work from its rotation rather than from
    /// the previous step.
    /// </summary>
    public ed_Transform handleOrigin = new();
    public bool isHidden = true;

    public event OnHandleBeginEvent? OnHandleBegin;
    public event OnHandleMoveEvent? OnHandleMove;
    public event OnHandleFinishEvent? OnHandleFinish;

    public DragOrientation drag = new();
    /// <summary>
    /// Running total in degrees before snapping, at one degree per pixel of pointer travel.
    /// </summary>
    public float axisAngle;
    public Matrix4x4 handleMatrix = Matrix4x4.Identity;

    private Transform trs => _trs != null ? _trs : (_trs = Transform);

    /// <summary>
    /// Looked up on first use and kept until it compares equal to null; it may still be null, so
    /// callers check it.
    /// </summary>
    private Camera? cam => _cam != null ? _cam : (_cam = Camera.Main);

    protected internal override void OnCreate()
    {
        _trs = null;
        _cam = null;
        base.OnCreate();
    }

    protected internal override void OnFirstStart()
    {
        // The flag already holds this value; the call is made for its side effect, the
        // onHandleTypeChanged callback.
        if (isHidden) SetIsHidden(true);
    }

    public void SetTool(Tool newTool)
    {
        if (newTool == tool) return;
        tool = newTool;
        // The tools share the same two meshes, so the line mesh must be refilled when axes give
        // way to rings or the reverse.
        RebuildGizmoMesh(Vector3.One);
        onHandleTypeChanged?.Invoke();
    }

    public Tool GetTool() => tool;

    public void SetTRS(Vector3 position, Quaternion rotation, Vector3 localScale)
    {
        trs.Position = position;
        trs.LocalRotation = rotation;
        trs.LocalScale = localScale;
        // Must come last, because the matrix is computed from the pose just written.
        RebuildGizmoMatrix();
    }

    public void SetIsHidden(bool hidden)
    {
        isHidden = hidden;
        // Ends a running drag without raising OnHandleFinish. The callback below fires even when
        // the hidden state did not change.
        draggingHandle = false;
        onHandleTypeChanged?.Invoke();
    }

    public bool GetIsHidden() => isHidden;

    public bool InUse() => draggingHandle;

    /// <summary>The handle's pose: world position, local rotation and the Scale tool's factor.</summary>
    public ed_Transform GetTransform() => new(trs.Position, trs.LocalRotation, scale);

    /// <summary>Screen pixels from the bottom-left turned into GUI pixels from the top-left.</summary>
    public static Vector2 screenToGUIPoint(Vector2 v) => new(v.x, Screen.Height - v.y);

    public void RebuildGizmoMatrix()
    {
        // World length of one pixel times the wanted pixels, which keeps the handle the same size
        // on screen at any depth. If a pixel covers 0.01 units, 90 pixels give a size of 0.9.
        float size = ed_HandleUtility.GetHandleSize(trs.Position) * HandleSize;
        handleMatrix = trs.LocalToWorld * Matrix4x4.Scale(new Vector3(size, size, size));
    }

    /// <summary>Makes the shared meshes when missing and rebuilds both for the current tool and scale.</summary>
    public void RebuildGizmoMesh(Vector3 withScale)
    {
        HandleLineMesh ??= new Mesh("ed_Handle");
        HandleTriangleMesh ??= new Mesh();
        var camera = cam;
        // Without a camera the meshes exist but are left unfilled.
        if (camera == null) return;
        switch (tool)
        {
            case Tool.Position:
            case Tool.Scale:
                ed_HandleMesh.CreatePositionLineMesh(HandleLineMesh, trs, withScale, camera, HANDLE_BOX_SIZE);
                var cap = tool == Tool.Position ? ConeMesh : CubeMesh;
                if (cap != null) ed_HandleMesh.CreateTriangleMesh(HandleTriangleMesh, trs, withScale, camera, cap, HANDLE_BOX_SIZE, CAP_SIZE);
                break;
            case Tool.Rotate:
                // Only the line mesh is rebuilt; the triangle mesh keeps its old contents, which
                // the Rotate tool does not draw.
                ed_HandleMesh.CreateRotateMesh(HandleLineMesh, 48, 1f);
                break;
        }
    }

    protected internal override void OnFrame()
    {
        if (isHidden) return;
        bool alt = Input.Key(Key.LeftAlt);
        if (ed_InputManager.GetMouseButtonDown(0) && !alt) OnMouseDown();
        // Pressing Alt in the middle of a drag finishes it, just as Alt held at the press prevents
        // one from starting.
        if (draggingHandle && alt) OnFinishHandleMovement();
        if (ed_InputManager.GetMouseButton(0) && draggingHandle) OnMouseMove();
        // Runs on a release even when no part was grabbed, so listeners can get OnHandleFinish
        // without a preceding OnHandleBegin.
        if (ed_InputManager.GetMouseButtonUp(0)) OnFinishHandleMovement();
    }

    private void OnMouseDown()
    {
        scale = Vector3.One;
        drag.offset = Vector3.Zero;
        axisAngle = 0f;
        var p = ed_InputManager.mousePosition;
        draggingHandle = CheckHandleActivated(p, out var hit);
        mouseOrigin = p;
        handleOrigin = new ed_Transform(trs.Position, trs.LocalRotation, trs.LocalScale);
        drag.axis = Vector3.Zero;
        draggingAxes = 0;
        if (!draggingHandle) return;
        var camera = cam;
        if (camera == null) return;
        var ray = camera.ScreenRay(p.x, p.y);
        var position = trs.Position;
        var axes = new[] { (Axis.X, trs.Right), (Axis.Y, trs.Up), (Axis.Z, trs.Forward) };
        foreach (var (bit, direction) in axes)
        {
            if ((hit & bit) == 0) continue;
            draggingAxes++;
            // The first axis gives a plane square to itself, the one its ring lies in; a second
            // replaces it with the plane holding both. The normal must be taken before the
            // direction is added to drag.axis. Unrotated X and Y give normal (1,0,0), then
            // (0,0,1), and a final axis of (1,1,0).
            var normal = draggingAxes == 1 ? direction.Normalized : Vector3.Cross(drag.axis, direction).Normalized;
            drag.plane = new Plane(normal, position);
            drag.axis += direction;
        }
        if (draggingAxes == 1)
        {
            // The point on the axis line closest to the pointer's ray serves as the grabbed point,
            // since the two lines rarely meet exactly.
            if (ed_HandleUtility.PointOnLine(new Ray(position, drag.axis), ray, out var onLine, out _)) drag.offset = onLine - position;
            if (ed_HandleUtility.PointOnPlane(ray, drag.plane, out var h)) SetGrab(h - position);
        }
        else if (ed_HandleUtility.PointOnPlane(ray, drag.plane, out var h))
        {
            drag.offset = h - position;
            SetGrab(h - position);
        }
        OnHandleBegin?.Invoke(GetTransform());
    }

    private void SetGrab(Vector3 fromCentre)
    {
        drag.mouse = fromCentre.Normalized;
        // With axis (0,1,0) and the grab towards (1,0,0), this gives (0,0,−1).
        drag.cross = Vector3.Cross(drag.axis, drag.mouse);
    }

    private void OnMouseMove()
    {
        var camera = cam;
        if (camera == null) return;
        var p = ed_InputManager.mousePosition;
        var ray = camera.ScreenRay(p.x, p.y);
        var position = trs.Position;
        Vector3 q;
        // Two axes slide on the drag plane and a single axis on its line. Rotate needs the plane
        // hit only to let the step go on; it does not read q. A failed intersection skips the
        // whole step, event included.
        if (draggingAxes > 1 || tool == Tool.Rotate)
        {
            if (!ed_HandleUtility.PointOnPlane(ray, drag.plane, out q)) return;
        }
        else if (!ed_HandleUtility.PointOnLine(new Ray(position, drag.axis), ray, out q, out _))
        {
            return;
        }
        drag.origin = position;
        switch (tool)
        {
            case Tool.Position:
                // A handle at x = 2 grabbed at 2.5 has offset 0.5, so a pointer at 4.1 gives 3.6
                // before snapping.
                trs.Position = ed_Snap.Snap(q - drag.offset, positionSnapValue);
                break;
            case Tool.Rotate:
                var delta = p - mouseOrigin;
                mouseOrigin = p;
                float sign = ed_HandleUtility.CalcMouseDeltaSignWithAxes(camera, drag.origin, drag.axis, drag.cross, delta);
                axisAngle += sign * delta.Magnitude;
                // The total is snapped and applied to the rotation at the press. Snapping each
                // step instead could swallow slow movements: steps of 6 and 10 pixels the same way
                // count together as 16 degrees.
                trs.LocalRotation = Quaternion.AngleAxis(ed_Snap.Snap(axisAngle, rotationSnapValue), drag.axis) * handleOrigin.rotation;
                break;
            case Tool.Scale:
                var travel = q - drag.offset - position;
                // A single axis needs the travel in the handle's own axes, so the starting
                // rotation is undone. A plane square scales uniformly: travel (0.4, 0.1, 0)
                // becomes 0.4 on all axes, a factor of 1.4 before snapping.
                var v = draggingAxes > 1 ? SetUniformMagnitude(travel) : Quaternion.Inverse(handleOrigin.rotation) * travel;
                scale = ed_Snap.Snap(v + Vector3.One, scaleSnapValue);
                RebuildGizmoMesh(scale);
                break;
        }
        OnHandleMove?.Invoke(GetTransform());
        // Rebuilt after the event so that a pose changed by a listener is also taken in.
        RebuildGizmoMatrix();
    }

    /// <summary>The component largest in size, sign kept, on all three axes.</summary>
    public static Vector3 SetUniformMagnitude(Vector3 a)
    {
        float ax = MathF.Abs(a.x), ay = MathF.Abs(a.y), az = MathF.Abs(a.z);
        // The strict comparisons send ties to the later axis: (2, −2, 1) gives −2.
        float w = ax > ay && ax > az ? a.x : ay > az ? a.y : a.z;
        return new Vector3(w, w, w);
    }

    private void OnFinishHandleMovement()
    {
        // Undoes the stretch the Scale tool put into the meshes; the scale field keeps its last
        // factor until the next press.
        RebuildGizmoMesh(Vector3.One);
        RebuildGizmoMatrix();
        OnHandleFinish?.Invoke();
        RunRoutine(SetDraggingFalse());
    }

    private IEnumerator SetDraggingFalse()
    {
        // The flag drops only at the end of the frame, so InUse() still answers true to code that
        // asks later in the frame of the release.
        yield return Wait.EndOfFrame;
        draggingHandle = false;
    }

    /// <summary>The hit test: whether a handle part lies under the pointer, with its axis mask.</summary>
    public bool CheckHandleActivated(Vector2 mousePosition, out Axis plane)
    {
        plane = Axis.None;
        var camera = cam;
        if (camera == null) return false;
        Vector2 Screen(Vector3 world) => camera.WorldToScreen(world);
        var p = mousePosition;
        if (tool == Tool.Position || tool == Tool.Scale)
        {
            var position = trs.Position;
            float s = ed_HandleUtility.GetHandleSize(position) * HandleSize;
            Vector3 r = trs.Right, u = trs.Up, f = trs.Forward;
            // The arm plus its cap, in handle lengths: 1 + 0.07 × 4 = 1.28.
            const float tip = 1f + CAP_SIZE * 4f;
            var c = Screen(position);
            var up = Screen(position + u * tip * s);
            var right = Screen(position + r * tip * s);
            var forward = Screen(position + f * tip * s);
            // −1 for an axis pointing away from the viewer, which flips the squares to the side of
            // the centre that faces the camera.
            var m = ed_HandleUtility.DirectionMask(trs, camera.Transform.Forward);
            var rq = c + (right - c) * (m.x * HANDLE_BOX_SIZE);
            var uq = c + (up - c) * (m.y * HANDLE_BOX_SIZE);
            var fq = c + (forward - c) * (m.z * HANDLE_BOX_SIZE);
            // Squares are tested before arms, because a point inside a square can also lie within
            // 15 pixels of an arm. The first match in this order wins, not the nearest one.
            if (InSquare(c, uq, fq, p)) plane = Axis.Y | Axis.Z;
            else if (InSquare(c, rq, fq, p)) plane = Axis.X | Axis.Z;
            else if (InSquare(c, uq, rq, p)) plane = Axis.X | Axis.Y;
            else if (ed_HandleUtility.DistancePointLineSegment(p, c, up) < MAX_DISTANCE_TO_HANDLE) plane = Axis.Y;
            else if (ed_HandleUtility.DistancePointLineSegment(p, c, right) < MAX_DISTANCE_TO_HANDLE) plane = Axis.X;
            else if (ed_HandleUtility.DistancePointLineSegment(p, c, forward) < MAX_DISTANCE_TO_HANDLE) plane = Axis.Z;
            return plane != Axis.None;
        }

        // Holds X even when no ring is hit, so callers must go by the return value.
        plane = Axis.X;
        var rings = ed_HandleMesh.GetRotationVertices(16, 1f);
        // Must stay in the order in which GetRotationVertices returns its rings.
        var ringAxes = new[] { Axis.Y, Axis.Z, Axis.X };
        float best = float.PositiveInfinity;
        var eye = camera.Transform.Position;
        var rotation = trs.Rotation;
        for (int i = 0; i < 3; i++)
        {
            var v = rings[i];
            // Sixteen points make fifteen segments; k + 1 reaches the last point.
            for (int k = 0; k < 15; k++)
            {
                var a = Screen(handleMatrix.MultiplyPoint3x4(v[k]));
                var b = Screen(handleMatrix.MultiplyPoint3x4(v[k + 1]));
                float d = ed_HandleUtility.DistancePointLineSegment(p, a, b);
                // Written as a negation so that a NaN distance is rejected as well.
                if (!(d < best && d < MAX_DISTANCE_TO_HANDLE)) continue;
                var w = (handleMatrix.MultiplyPoint3x4((v[k] + v[k + 1]) * 0.5f) - eye).Normalized;
                var n = (rotation * v[k]).Normalized;
                // Skips the far side of a ring: n points outward from the centre and w away from
                // the eye, so a dot product above 0.5 means less than 60 degrees between them. The
                // near side gives about −1 and stays pickable.
                if (Vector3.Dot(n, w) > 0.5f) continue;
                best = d;
                plane = ringAxes[i];
            }
        }
        return best < MAX_DISTANCE_TO_HANDLE;
    }

    private static bool InSquare(Vector2 c, Vector2 a, Vector2 b, Vector2 p)
    {
        // The corner opposite c: with c (0,0), a (0,20) and b (30,0) it is (30,20). PointInPolygon
        // expects pairs of edge ends, hence the repeated corners below.
        var d = a + b - c;
        return ed_HandleUtility.PointInPolygon(new[] { c, a, a, d, d, b, b, c }, p);
    }

    protected internal override void OnCameraPostRender(Camera camera)
    {
        if (isHidden || camera != Camera.Main) return;
        // Builds the meshes at the first draw, and again after a state reset has cleared them.
        if (HandleLineMesh == null || HandleTriangleMesh == null) RebuildGizmoMesh(Vector3.One);
        if (HandleLineMesh == null || HandleTriangleMesh == null) return;
        switch (tool)
        {
            case Tool.Position:
            case Tool.Scale:
                var opaque = ed_BuiltinResource.GetMaterial(ed_BuiltinResource.mat_HandleOpaque);
                if (opaque != null && opaque.SetPass(0))
                {
                    Graphics.DrawMeshNow(HandleLineMesh, handleMatrix);
                    // Submesh 1 is drawn with the opaque material and submesh 0 with the
                    // transparent one. The count is checked because the mesh stays empty until a
                    // cap mesh has been available.
                    if (HandleTriangleMesh.SubMeshCount > 1) Graphics.DrawMeshNow(HandleTriangleMesh, handleMatrix, 1);
                }
                var transparent = ed_BuiltinResource.GetMaterial(ed_BuiltinResource.mat_HandleTransparent);
                if (transparent != null && transparent.SetPass(0) && HandleTriangleMesh.VertexCount > 0) Graphics.DrawMeshNow(HandleTriangleMesh, handleMatrix, 0);
                break;
            case Tool.Rotate:
                var rotate = ed_BuiltinResource.GetMaterial(ed_BuiltinResource.mat_RotateHandle);
                if (rotate != null && rotate.SetPass(0)) Graphics.DrawMeshNow(HandleLineMesh, handleMatrix);
                break;
        }
    }

    /// <summary>Test hooks: a drag begins, moves to the handle's current pose, or finishes, without pointer input.</summary>
    internal void RaiseBegin()
    {
        draggingHandle = true;
        OnHandleBegin?.Invoke(GetTransform());
    }

    internal void RaiseMove() => OnHandleMove?.Invoke(GetTransform());

    /// <summary>
    /// Takes the normal finishing path, so draggingHandle stays true until the end of the frame
    /// here too.
    /// </summary>
    internal void RaiseFinish() => OnFinishHandleMovement();
}
