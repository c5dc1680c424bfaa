using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The camera-facing icons of one material drawn as one mesh: a terrain in point editing has a
/// marker on each of its points and edges, and a draw of its own for each would cost more than the
/// rest of the frame. Every icon keeps a quad of the mesh, rewritten only when the icon moves or
/// changes size, the view turns, or the icon leaves or enters the view (an icon out of view is
/// folded to a point, which draws nothing). The corners are the ones the icon's own camera-facing
/// matrix gives the unit quad, so the icons look as they did drawn one by one.
/// </summary>
public sealed class ed_GizmoBatch
{
    private static readonly Dictionary<Material, ed_GizmoBatch> Batches = new();

    static ed_GizmoBatch() => Engine.Hosting.EngineHost.ResetState += () =>
    {
        Batches.Clear();
        _nearestFrame = -1;
    };

    private struct Slot
    {
        public Vector3 position, scale;
        public bool visible, written;
    }

    public readonly Material material;
    private readonly Mesh _mesh;
    private readonly Vector3[] _corners;
    private readonly Stack<int> _free = new();
    private Slot[] _slots = Array.Empty<Slot>();
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int _count, _subMeshes;
    private bool _dirty, _resized;

    // Quads per sub-mesh: a sub-mesh of up to 1,536 indices merges with its neighbours in the window's
    // draws, as the markers did drawn one by one, instead of a draw call and program of its own.
    public const int QuadsPerSubMesh = 256;

    // The view of the frame being collected.
    private int _frame = -1, _flushed = -1;
    private Matrix4x4 _rotation = Matrix4x4.Identity, _worldToCamera = Matrix4x4.Identity;
    private float _tanHalf = 1f, _aspect = 1f, _near;
    private bool _cull;
    private Vector3 _cameraPosition;

    // The icon nearest the camera this frame, over all batches: every batch sorts among the
    // transparent draws at its distance, so the batches keep the order of their first icons (a
    // point's "+" marker after the point's own) and draw over what lies behind all of them.
    private static int _nearestFrame = -1;
    private static Vector3 _nearest;
    private static float _nearestDistance;

    private ed_GizmoBatch(Material material)
    {
        this.material = material;
        _mesh = new Mesh("Gizmo icons " + material.Name);
        _mesh.MarkDynamic();
        var quad = ed_Gizmo.mesh;
        _corners = quad.Vertices;
    }

    /// <summary>The batch of a material's icons, made on first use.</summary>
    public static ed_GizmoBatch For(Material material)
    {
        if (!Batches.TryGetValue(material, out var batch) || !batch._mesh.IsAlive)
        {
            batch = new ed_GizmoBatch(material);
            Batches[material] = batch;
        }
        return batch;
    }

    /// <summary>The mesh the icons are drawn with.</summary>
    public Mesh Mesh => _mesh;

    /// <summary>Icons holding a quad.</summary>
    public int Count => _count - _free.Count;

    /// <summary>A quad for a new icon, drawing nothing until it is placed.</summary>
    public int Take()
    {
        if (_free.Count > 0) return _free.Pop();
        if (_count == _slots.Length) Grow();
        return _count++;
    }

    /// <summary>Gives a quad back: it draws nothing from now on.</summary>
    public void Release(int slot)
    {
        if ((uint)slot >= (uint)_count) return;
        Fold(slot);
        _slots[slot] = default;
        _free.Push(slot);
    }

    /// <summary>
    /// Places an icon's quad for this frame, facing the view: writes the quad only when it changed.
    /// </summary>
    public void Put(int slot, Vector3 position, Vector3 scale, Transform view)
    {
        if ((uint)slot >= (uint)_count) return;
        if (_frame != Clock.FrameCount) BeginFrame(view);
        bool visible = !_cull || InView(position, scale);
        ref var s = ref _slots[slot];
        if (_nearestFrame != _frame)
        {
            _nearestFrame = _frame;
            _nearestDistance = float.MaxValue;
        }
        if (visible)
        {
            float d = (position - _cameraPosition).SqrMagnitude;
            if (d < _nearestDistance)
            {
                _nearestDistance = d;
                _nearest = position;
            }
        }
        if (s.written && s.visible == visible && (!visible || (s.position.Equals(position) && s.scale.Equals(scale)))) return;
        s.position = position;
        s.scale = scale;
        s.visible = visible;
        s.written = true;
        if (!visible)
        {
            Fold(slot);
            return;
        }
        var m = _rotation;
        m.m00 *= scale.x; m.m10 *= scale.x; m.m20 *= scale.x;
        m.m01 *= scale.y; m.m11 *= scale.y; m.m21 *= scale.y;
        m.m02 *= scale.z; m.m12 *= scale.z; m.m22 *= scale.z;
        m.m03 = position.x; m.m13 = position.y; m.m23 = position.z;
        int b = slot * 4;
        for (int i = 0; i < 4; i++) _vertices[b + i] = m.MultiplyPoint3x4(_corners[i]);
        _dirty = true;
    }

    /// <summary>Sends the quads written this frame to the mesh and queues its draws; the first call after the icons' frame does it.</summary>
    public void Flush()
    {
        if (_flushed == _frame) return;
        _flushed = _frame;
        if (_dirty || _resized) Send();
        for (int k = 0; k < _subMeshes; k++) Graphics.DrawMesh(_mesh, Matrix4x4.Identity, material, 0, null, k);
        if (_nearestFrame == _frame && _nearestDistance < float.MaxValue) _mesh.Bounds = new Bounds(_nearest, Vector3.Zero);
    }

    private void Send()
    {
        if (_resized)
        {
            _mesh.Vertices = _vertices;
            var quad = ed_Gizmo.mesh;
            var uv = quad.Uv;
            var normals = quad.Normals;
            var tris = quad.Triangles;
            var uvs = new Vector2[_vertices.Length];
            var ns = new Vector3[_vertices.Length];
            for (int q = 0; q < _slots.Length; q++)
            {
                for (int i = 0; i < 4; i++)
                {
                    uvs[q * 4 + i] = uv[i];
                    ns[q * 4 + i] = normals[i];
                }
            }
            _mesh.Uv = uvs;
            _mesh.Normals = ns;
            _subMeshes = (_slots.Length + QuadsPerSubMesh - 1) / QuadsPerSubMesh;
            _mesh.SubMeshCount = _subMeshes;
            for (int k = 0; k < _subMeshes; k++)
            {
                int first = k * QuadsPerSubMesh, quads = Math.Min(QuadsPerSubMesh, _slots.Length - first);
                var triangles = new int[quads * tris.Length];
                for (int q = 0; q < quads; q++)
                    for (int i = 0; i < tris.Length; i++) triangles[q * tris.Length + i] = (first + q) * 4 + tris[i];
                _mesh.SetTriangles(triangles, k);
            }
        }
        else
        {
            _mesh.SetVertices(_vertices.AsSpan());
        }
        _dirty = _resized = false;
    }

    private void BeginFrame(Transform t)
    {
        _frame = Clock.FrameCount;
        var camera = t.SceneObject.Get<Camera>();
        var rotation = Matrix4x4.Rotate(Quaternion.LookRotation(t.Forward, Vector3.Up));
        if (!rotation.Equals(_rotation))
        {
            // The view turned: every quad's corners change.
            _rotation = rotation;
            for (int i = 0; i < _count; i++) _slots[i].written = false;
        }
        _cameraPosition = t.Position;
        _cull = false;
        if (camera != null)
        {
            _worldToCamera = camera.WorldToCameraMatrix;
            _tanHalf = MathF.Tan(camera.FieldOfView * Mathf.Deg2Rad * 0.5f);
            _aspect = camera.Aspect;
            _near = camera.Near;
            _cull = float.IsFinite(_tanHalf) && _tanHalf > 0f;
        }
    }

    // Whether any of the icon's quad can show: its centre within the view widened by its size.
    private bool InView(Vector3 position, Vector3 scale)
    {
        var v = _worldToCamera.MultiplyPoint3x4(position);
        float depth = -v.z;
        float r = MathF.Max(MathF.Abs(scale.x), MathF.Abs(scale.y));
        if (depth + r < _near) return false;
        float halfHeight = MathF.Max(depth, 0f) * _tanHalf;
        return MathF.Abs(v.y) <= halfHeight + r && MathF.Abs(v.x) <= halfHeight * _aspect + r;
    }

    private void Fold(int slot)
    {
        int b = slot * 4;
        for (int i = 0; i < 4; i++) _vertices[b + i] = Vector3.Zero;
        _dirty = true;
    }

    private void Grow()
    {
        int size = Math.Max(16, _slots.Length * 2);
        Array.Resize(ref _slots, size);
        Array.Resize(ref _vertices, size * 4);
        _resized = true;
    }
}
