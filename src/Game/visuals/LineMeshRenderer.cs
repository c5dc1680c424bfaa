using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// Draws lines as a flat strip of quads in one procedural mesh: callers append segments, open
/// polylines or closed rings, clear, and append again (the rope and the satellite rings rebuild
/// every frame, the editor's outline after each edit). The mesh is drawn once per frame after the
/// updates with the object's transform. The editor's line renderer derives from it.
/// </summary>
public class LineMeshRenderer : Behaviour
{
    /// <summary>Below this |cross| of the two directions a joint counts as straight (or a full reversal).</summary>
    private const float ParallelCross = 0.01f;

    /// <summary>Full width of every strip appended, in the object's local units.</summary>
    public float lineSize = 0.1f;

    /// <summary>Vertex colour of appended quads, and the colour of the own material.</summary>
    public Color color = Color.white;

    /// <summary>When set, the component makes its own material from it when it starts.</summary>
    public Shader? shader;

    /// <summary>The material the mesh is drawn with: the own one, or the one given by <see cref="SetMaterial"/>.</summary>
    public Material? lmat;

    /// <summary>
    /// The line mesh; <see cref="ClearLine"/> replaces it by a new empty one. Appends are written to
    /// the mesh when it is next read or drawn, so a rope or a ring set rebuilt every frame uploads
    /// once per frame instead of once per call.
    /// </summary>
    public Mesh ml
    {
        get
        {
            Flush();
            return _ml;
        }
    }

    private Mesh _ml = null!;

    // What the mesh holds (or will hold at the next flush): the first _count vertices, six indices
    // per quad and a colour per vertex. The buffers keep spare room and are reused after a clear.
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();
    private Color[] _colors = Array.Empty<Color>();
    private int _count;
    private bool _dirty;

    private Material? _ownMaterial;
    private bool _warnedNoMaterial;

    protected internal override void OnCreate()
    {
        // The editor adds the component and appends its outline in the same step.
        _ml = NewMesh();
    }

    protected internal override void OnFirstStart()
    {
        if (shader == null) return;
        _ownMaterial = new Material(shader) { Name = "LineMesh", Color = color };
        lmat = _ownMaterial;
    }

    protected internal override void OnAfterFrame() => Draw();

    protected internal override void OnDestroyed()
    {
        if (_ml != null) DestroyNow(_ml);
        if (_ownMaterial != null) DestroyNow(_ownMaterial);
    }

    /// <summary>The mesh is drawn with <paramref name="m"/> from now on.</summary>
    public void SetMaterial(Material m) => lmat = m;

    /// <summary>Drops the whole line: the mesh is replaced by a new empty one (the old one is freed at once).</summary>
    public void ClearLine()
    {
        var old = _ml;
        _ml = NewMesh();
        _count = 0;
        _dirty = false;
        if (old != null) DestroyNow(old);
    }

    /// <summary>
    /// Starts the line afresh in the same mesh: what is appended next replaces what it held, from
    /// the next flush on. For lines redrawn every frame (foam, rope, scan rings), which then make no
    /// garbage; <see cref="ClearLine"/> gives a new mesh instead.
    /// </summary>
    public void RestartLine()
    {
        if (_count == 0 && (_ml == null || _ml.VertexCount == 0)) return;
        _count = 0;
        _dirty = true;
    }

    /// <summary>Appends one straight quad for the segment s → e.</summary>
    public void AddLine(Vector3 s, Vector3 e) => MakeQuad(s, e, lineSize, Append(1));

    /// <summary>Appends an open polyline at z = 0 with mitred joints; fewer than 2 points append nothing.</summary>
    public void AddLine(Vector2[] points)
    {
        if (points == null || points.Length < 2) return;
        var quads = Append(points.Length - 1);
        for (int i = 0; i < points.Length - 1; i++)
        {
            Vector3? p = i > 0 ? (Vector3)points[i - 1] : null;
            Vector3? n = i + 2 < points.Length ? (Vector3)points[i + 2] : null;
            MakeLine(p, points[i], points[i + 1], n, lineSize, quads.Slice(i * 4, 4));
        }
    }

    /// <summary>
    /// Appends a closed outline at z = 0 as independent straight quads, the last point joined back
    /// to the first; a single point gives one zero-length quad, an empty list nothing.
    /// </summary>
    public void AddPolyLine(List<Vector2> points)
    {
        if (points == null || points.Count == 0) return;
        int n = points.Count;
        var quads = Append(n);
        for (int i = 0; i < n; i++)
            MakeQuad(points[i], points[(i + 1) % n], lineSize, quads.Slice(i * 4, 4));
    }

    /// <summary>
    /// Appends a closed polyline with mitred joints at every corner, the closing one included; the
    /// neighbours are taken at z = 0, the segment's own ends keep their z. Two points or fewer append nothing.
    /// </summary>
    public void AddPolyLine(Vector3[] points)
    {
        if (points == null || points.Length <= 2) return;
        int n = points.Length;
        var quads = Append(n);
        for (int i = 0; i < n; i++)
        {
            var prev = points[(i - 1 + n) % n];
            var next = points[(i + 2) % n];
            MakeLine(new Vector3(prev.x, prev.y, 0f), points[i], points[(i + 1) % n], new Vector3(next.x, next.y, 0f), lineSize, quads.Slice(i * 4, 4));
        }
    }

    /// <summary>The four corners of a straight quad: the side is the unit perpendicular (dy, −dx) at both ends.</summary>
    internal static void MakeQuad(Vector3 s, Vector3 e, float w, Span<Vector3> quad)
    {
        var a = Vector3.Cross(e - s, Vector3.Forward).Normalized * (w * 0.5f);
        quad[0] = s + a;
        quad[1] = s - a;
        quad[2] = e + a;
        quad[3] = e - a;
    }

    /// <summary>
    /// The four corners of a mitred quad: at an end with a neighbour the side is the bisector of
    /// the two segments' right-hand normals (not lengthened, so a sharp corner is narrower).
    /// </summary>
    internal static void MakeLine(Vector3? p, Vector3 s, Vector3 e, Vector3? n, float w, Span<Vector3> quad)
    {
        Vector2 plain = Vector3.Cross(e - s, Vector3.Forward).Normalized;
        Vector2 a = plain, b = plain;
        if (p.HasValue)
        {
            Vector2 u = (e - s).Normalized, v = (p.Value - s).Normalized;
            var right = new Vector2(u.y, -u.x);
            a = MathF.Abs(u.x * v.y - u.y * v.x) < ParallelCross ? right : (right + new Vector2(-v.y, v.x)).Normalized;
        }
        if (n.HasValue)
        {
            Vector2 u = (s - e).Normalized, v = (n.Value - e).Normalized;
            var right = new Vector2(-u.y, u.x);
            b = MathF.Abs(u.x * v.y - u.y * v.x) < ParallelCross ? right : (right + new Vector2(v.y, -v.x)).Normalized;
        }
        float half = w * 0.5f;
        Vector3 sa = a * half, eb = b * half;
        quad[0] = s + sa;
        quad[1] = s - sa;
        quad[2] = e + eb;
        quad[3] = e - eb;
    }

    /// <summary>
    /// Makes room for <paramref name="quads"/> more quads after the ones held: their indices
    /// (c, c+1, c+2, c+1, c+3, c+2) with c the quad's first vertex, every new vertex coloured
    /// <see cref="color"/> in 8-bit channels. Returns the new quads' vertices for the caller to fill.
    /// </summary>
    private Span<Vector3> Append(int quads)
    {
        int k = _count, q = quads * 4;
        EnsureCapacity(k + q);
        int t = k * 3 / 2;
        for (int j = 0; j < quads; j++)
        {
            int c = k + 4 * j;
            _triangles[t++] = c;
            _triangles[t++] = c + 1;
            _triangles[t++] = c + 2;
            _triangles[t++] = c + 1;
            _triangles[t++] = c + 3;
            _triangles[t++] = c + 2;
        }
        Color quantised = (Color32)color;
        Array.Fill(_colors, quantised, k, q);
        _count = k + q;
        _dirty = true;
        return _vertices.AsSpan(k, q);
    }

    private void EnsureCapacity(int vertices)
    {
        if (_vertices.Length >= vertices) return;
        int size = Math.Max(vertices, Math.Max(16, _vertices.Length * 2));
        Array.Resize(ref _vertices, size);
        Array.Resize(ref _colors, size);
        Array.Resize(ref _triangles, size * 3 / 2);
    }

    /// <summary>Writes the held quads to the mesh: the vertices, then the triangle indices, then the colours.</summary>
    private void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        int t = _count * 3 / 2;
        // The mesh copies these into its own buffers, reused while the count stays the same. A line
        // grown shorter starts from an empty mesh, so the old indices never name missing vertices.
        if (_count < _ml.VertexCount) _ml.Clear();
        _ml.SetVertices(_vertices.AsSpan(0, _count));
        _ml.SetTriangles(_triangles.AsSpan(0, t));
        _ml.SetColors(_colors.AsSpan(0, _count));
    }

    private static Mesh NewMesh()
    {
        var m = new Mesh("LineMesh");
        m.MarkDynamic();
        return m;
    }

    /// <summary>Submits the mesh for this frame only, with the object's matrix, on render layer 0.</summary>
    internal void Draw()
    {
        Flush();
        if (_ml == null || _ml.VertexCount == 0) return;
        if (lmat == null)
        {
            if (!_warnedNoMaterial)
            {
                _warnedNoMaterial = true;
                Log.Warning($"LineMeshRenderer on '{SceneObject.Name}' has neither a shader nor a material; give it one with SetMaterial. Nothing is drawn.", this);
            }
            return;
        }
        Graphics.DrawMesh(_ml, Transform.LocalToWorld, lmat, 0);
    }
}
