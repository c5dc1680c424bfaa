using System.Runtime.CompilerServices;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Engine.Objects;

/// <summary>
/// Position, rotation and scale of a scene object in full 3D, and its place in the hierarchy.
/// World values are derived from the parent chain on demand; every pose write marks this transform
/// and its descendants changed (<see cref="HasChanged"/>).
/// </summary>
public sealed partial class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition = Vector3.Zero;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _matrixDirty = true;

    /// <summary>A transform cannot be disabled.</summary>
    public override bool Enabled
    {
        get => true;
        set
        {
            if (!value) throw new InvalidOperationException("A Transform cannot be disabled; deactivate its SceneObject instead.");
        }
    }

    /// <summary>Set by any pose write to this transform or an ancestor; the reader clears it.</summary>
    public bool HasChanged { get; set; } = true;

    // ---- hierarchy ----

    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform for a root).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>Number of direct children (live: it shrinks while children leave).</summary>
    public int ChildCount => _children.Count;

    /// <summary>The direct child at <paramref name="index"/> in sibling order.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>This transform's index among its siblings (or among its scene's roots).</summary>
    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : (SceneObject.OwnScene?.Roots.IndexOf(SceneObject) ?? 0);

    /// <summary>Moves this transform to the end of its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent._children.Add(this);
        }
        else if (SceneObject.OwnScene != null)
        {
            SceneObject.OwnScene.Roots.Remove(SceneObject);
            SceneObject.OwnScene.Roots.Add(SceneObject);
        }
    }

    /// <summary>Moves this transform to the start of its siblings.</summary>
    public void SetAsFirstSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
    }

    /// <summary>Moves this transform to <paramref name="index"/> among its parent's children (clamped to their range).</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>True when <paramref name="ancestor"/> is this transform or one of its ancestors.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept,
    /// otherwise the local pose is. Parenting under an object of another scene moves this object into
    /// that scene; un-parenting keeps it in the scene it was in.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        var previousScene = SceneObject.Scene;

        if (_parent != null) _parent.RemoveChildEntry(this);
        else SceneObject.OwnScene?.RemoveRoot(SceneObject);

        _parent = parent;
        ParentChanges++;
        if (parent != null)
        {
            parent._children.Add(this);
            parent._childCount = parent._children.Count;
            SceneObject.OwnScene = null;
        }
        else
        {
            SceneObject.OwnScene = previousScene;
            previousScene.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            if (parent == null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Inverse(parent.Rotation) * worldRot;
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(worldScale.x, ps.x), SafeDiv(worldScale.y, ps.y), SafeDiv(worldScale.z, ps.z));
            }
        }
        MarkChanged();
        ObjectRuntime.OnReparented(SceneObject);
        ObjectRuntime.RefreshActive(SceneObject);
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>
    /// Finds a descendant by a path of direct-child names ("a/b/c"). Inactive children are found too.
    /// </summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform? current = this;
        // Segment by segment without splitting: animators look their tracks up every frame.
        for (int start = 0; ; )
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (var c in current!._children)
            {
                if (!c.IsDestroyed && part.SequenceEqual(c.Name))
                {
                    next = c;
                    break;
                }
            }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
    }

    internal void RemoveChildEntry(Transform child)
    {
        _children.Remove(child);
        _childCount = _children.Count;
    }

    // The children's count kept beside the list: a pose write asks it, and the list lies elsewhere in memory.
    private int _childCount;

    /// <summary>Whether any transform has this one as its parent.</summary>
    internal bool HasChildren => _childCount != 0;

    internal IReadOnlyList<Transform> Children => _children;

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value.Normalized;
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkChanged();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    // ---- world pose ----

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _parent == null ? _localPosition : _parent.LocalToWorld.MultiplyPoint3x4(_localPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => _parent == null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, approximated per axis from the parent chain (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_parent == null) return _localScale;
            return Vector3.Scale(_parent.LossyScale, _localScale);
        }
    }

    /// <summary>The local y axis in world space.</summary>
    public Vector3 Up
    {
        get => Rotation * Vector3.Up;
        set => Rotation = Quaternion.FromToRotation(Vector3.Up, value);
    }

    /// <summary>The local x axis in world space.</summary>
    public Vector3 Right
    {
        get => Rotation * Vector3.Right;
        set => Rotation = Quaternion.FromToRotation(Vector3.Right, value);
    }

    /// <summary>The local z axis in world space.</summary>
    public Vector3 Forward
    {
        get => Rotation * Vector3.Forward;
        set => Rotation = Quaternion.LookRotation(value, Vector3.Up);
    }

    /// <summary>Local space to world space (column vectors).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_matrixDirty)
            {
                var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
                _localToWorld = _parent == null ? local : _parent.LocalToWorld * local;
                _matrixDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>World space to local space.</summary>
    public Matrix4x4 WorldToLocal => LocalToWorld.Inverse;

    /// <summary>Sets world position and rotation in one write.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>A local point to world space (position, rotation and scale).</summary>
    public Vector3 TransformPoint(Vector3 point) => LocalToWorld.MultiplyPoint3x4(point);

    /// <summary>A world point to local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => WorldToLocal.MultiplyPoint3x4(point);

    /// <summary>A local direction to world space: rotation only, length kept.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;

    /// <summary>A world direction to local space: rotation only, length kept.</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(Rotation) * direction;

    /// <summary>A local vector to world space: rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => LocalToWorld.MultiplyVector(vector);

    /// <summary>A world vector to local space: rotation and scale, no translation.</summary>
    public Vector3 InverseTransformVector(Vector3 vector) => WorldToLocal.MultiplyVector(vector);

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>, in local space when <paramref name="selfSpace"/>.</summary>
    public void Rotate(Vector3 axis, float degrees, bool selfSpace = true)
    {
        var q = Quaternion.AngleAxis(degrees, axis);
        if (selfSpace) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates by Euler angles (degrees), in local space when <paramref name="selfSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool selfSpace = true)
    {
        var q = Quaternion.Euler(eulerDegrees);
        if (selfSpace) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates about a world point and axis, moving the position with the rotation.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.AngleAxis(degrees, axis);
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    /// <summary>Moves by a vector, in local axes when <paramref name="selfSpace"/>.</summary>
    public void Translate(Vector3 delta, bool selfSpace = true)
    {
        Position += selfSpace ? TransformDirection(delta) : delta;
    }

    /// <summary>Turns the forward axis towards a world point, keeping up near <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.SqrMagnitude > 0f) Rotation = Quaternion.LookRotation(dir, worldUp);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MarkChanged()
    {
        HasChanged = true;
        _matrixDirty = true;
        PoseVersion++;
        if (_childCount != 0) MarkChildrenChanged();
    }

    private void MarkChildrenChanged()
    {
        foreach (var c in _children) c.MarkChanged();
    }

    /// <summary>Incremented whenever any transform changes its parent (the physics layer keeps its bodies' depths until then).</summary>
    internal static int ParentChanges { get; private set; }

    /// <summary>Incremented on every pose write here or above; the physics layer compares it to see what moved.</summary>
    internal int PoseVersion { get; private set; }

    /// <summary>
    /// The versions before and after the physics layer's last write-back of the body on this object that left the
    /// colliders here unmarked (the layer's record, kept here where the write is).
    /// </summary>
    internal int PoseBeforePhysicsWrite { get; set; } = -1;
    internal int PoseAfterPhysicsWrite { get; set; } = -1;
}
