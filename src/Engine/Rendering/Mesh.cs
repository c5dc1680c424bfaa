using System.Runtime.InteropServices;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Rendering;

/// <summary>How a sub-mesh's indices are read.</summary>
public enum MeshTopology
{
    /// <summary>Three indices per triangle; front faces are clockwise as seen from the camera.</summary>
    Triangles,
    /// <summary>Two indices per line segment.</summary>
    Lines,
    /// <summary>A connected line through every index in order.</summary>
    LineStrip,
}

/// <summary>
/// Geometry kept on the CPU and uploaded lazily when drawn: vertex positions with optional normals,
/// tangents, uvs and colours, plus one index list per sub-mesh (a renderer draws sub-mesh i with its
/// material i). Arrays are copied in and out, as the game expects. Set the vertices first: indices
/// may only name vertices that exist. Indices are 32-bit; any vertex count is drawable.
/// </summary>
public sealed partial class Mesh : RenderAsset
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[]? _normals;
    private Vector4[]? _tangents;
    private Vector2[]? _uv;
    private Vector2[]? _uv2;
    private Color[]? _colors;
    private readonly List<SubMesh> _subMeshes = new() { new SubMesh(MeshTopology.Triangles, Array.Empty<int>()) };
    private Bounds _bounds;

    public Mesh(string name = "") : base(name)
    {
    }

    private readonly record struct SubMesh(MeshTopology Topology, int[] Indices);

    /// <summary>The number of vertices.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>Vertex positions in the mesh's own space (a copy either way).</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => SetVertexArray(value);
    }

    /// <summary>Vertex normals, or an empty array when none are set.</summary>
    public Vector3[] Normals
    {
        get => Copy(_normals);
        set => SetChannel(ref _normals, value, "normals");
    }

    /// <summary>Vertex tangents (w is the bitangent sign), or empty.</summary>
    public Vector4[] Tangents
    {
        get => Copy(_tangents);
        set => SetChannel(ref _tangents, value, "tangents");
    }

    /// <summary>Texture coordinates of channel 0, or empty.</summary>
    public Vector2[] Uv
    {
        get => Copy(_uv);
        set => SetChannel(ref _uv, value, "uv");
    }

    /// <summary>Texture coordinates of channel 1, or empty.</summary>
    public Vector2[] Uv2
    {
        get => Copy(_uv2);
        set => SetChannel(ref _uv2, value, "uv2");
    }

    /// <summary>Vertex colours as floats, or empty (drawn white).</summary>
    public Color[] Colors
    {
        get => Copy(_colors);
        set => SetChannel(ref _colors, value, "colors");
    }

    /// <summary>Vertex colours as 8-bit channels, or empty. Byte values round-trip exactly.</summary>
    public Color32[] Colors32
    {
        get
        {
            if (_colors == null) return Array.Empty<Color32>();
            var result = new Color32[_colors.Length];
            for (int i = 0; i < result.Length; i++) result[i] = _colors[i];
            return result;
        }
        set
        {
            if (value == null || value.Length == 0)
            {
                SetChannel(ref _colors, Array.Empty<Color>(), "colors");
                return;
            }
            var floats = new Color[value.Length];
            for (int i = 0; i < floats.Length; i++) floats[i] = value[i];
            SetChannel(ref _colors, floats, "colors32");
        }
    }

    /// <summary>
    /// Triangle indices. Reading gives the triangles of every sub-mesh, one after another; writing
    /// replaces all sub-meshes with this one list.
    /// </summary>
    public int[] Triangles
    {
        get
        {
            var all = new List<int>();
            foreach (var s in _subMeshes)
                if (s.Topology == MeshTopology.Triangles) all.AddRange(s.Indices);
            return all.ToArray();
        }
        set
        {
            if (!CheckIndices(value, MeshTopology.Triangles, "triangles")) return;
            _subMeshes.Clear();
            _subMeshes.Add(new SubMesh(MeshTopology.Triangles, (int[])value.Clone()));
            RecalculateBounds();
            Touch();
        }
    }

    /// <summary>Number of sub-meshes (index lists); growing adds empty ones, shrinking drops the last ones.</summary>
    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1)
            {
                Log.Error($"Mesh '{Name}': SubMeshCount must be at least 1, got {value}.");
                return;
            }
            while (_subMeshes.Count < value) _subMeshes.Add(new SubMesh(MeshTopology.Triangles, Array.Empty<int>()));
            if (_subMeshes.Count > value) _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            Touch();
        }
    }

    /// <summary>The bounding box of the vertices in the mesh's own space, as of the last recalculation.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    /// <summary>Sets the triangles of one sub-mesh. Logs an error and changes nothing for a bad list.</summary>
    public void SetTriangles(IReadOnlyList<int> triangles, int subMesh, bool calculateBounds = true) =>
        SetIndices(triangles, MeshTopology.Triangles, subMesh, calculateBounds);

    /// <summary>Sets the indices and topology of one sub-mesh (triangles, lines or a line strip).</summary>
    public void SetIndices(IReadOnlyList<int> indices, MeshTopology topology, int subMesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if ((uint)subMesh >= (uint)_subMeshes.Count)
        {
            Log.Error($"Mesh '{Name}': sub-mesh {subMesh} does not exist (SubMeshCount is {_subMeshes.Count}); set SubMeshCount first.");
            return;
        }
        if (!CheckIndices(indices, topology, $"sub-mesh {subMesh}")) return;
        // A list as long as the sub-mesh's own is copied into its array: a fill rebuilt every frame allocates nothing.
        int[] own = _subMeshes[subMesh].Indices;
        if (own.Length == indices.Count && own.Length > 0 && indices is List<int> list) CollectionsMarshal.AsSpan(list).CopyTo(own);
        else
        {
            KeepArray(own);
            own = indices is List<int> l ? CopyIntoSpare<int>(CollectionsMarshal.AsSpan(l)) : indices.ToArray();
        }
        _subMeshes[subMesh] = new SubMesh(topology, own);
        if (calculateBounds) RecalculateBounds();
        Touch();
    }

    /// <summary>
    /// Sets the triangle indices from a span, replacing every sub-mesh with this one list, as
    /// <see cref="Triangles"/> does. With one sub-mesh of the same length the values are copied into
    /// its existing array, so triangles rewritten every frame allocate nothing.
    /// </summary>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (!CheckIndices(triangles, MeshTopology.Triangles, "triangles")) return;
        if (_subMeshes.Count == 1 && _subMeshes[0].Topology == MeshTopology.Triangles && _subMeshes[0].Indices.Length == triangles.Length && triangles.Length > 0)
        {
            triangles.CopyTo(_subMeshes[0].Indices);
        }
        else
        {
            foreach (var sub in _subMeshes) KeepArray(sub.Indices);
            _subMeshes.Clear();
            _subMeshes.Add(new SubMesh(MeshTopology.Triangles, CopyIntoSpare(triangles)));
        }
        RecalculateBounds();
        Touch();
    }

    /// <summary>A copy of one sub-mesh's indices (whatever its topology); empty for a missing sub-mesh.</summary>
    public int[] GetTriangles(int subMesh) => GetIndices(subMesh);

    /// <summary>A copy of one sub-mesh's indices; empty for a missing sub-mesh.</summary>
    public int[] GetIndices(int subMesh) =>
        (uint)subMesh < (uint)_subMeshes.Count ? (int[])_subMeshes[subMesh].Indices.Clone() : Array.Empty<int>();

    /// <summary>The topology of one sub-mesh.</summary>
    public MeshTopology GetTopology(int subMesh) =>
        (uint)subMesh < (uint)_subMeshes.Count ? _subMeshes[subMesh].Topology : MeshTopology.Triangles;

    // ---- list overloads (the terrain builders fill lists) ----

    public void SetVertices(IReadOnlyList<Vector3> vertices)
    {
        if (vertices is List<Vector3> list) SetVertices(CollectionsMarshal.AsSpan(list));
        else SetVertexArray(vertices.ToArray(), owned: true);
    }

    /// <summary>
    /// Copies the vertex positions into <paramref name="into"/> (which must hold them all) and returns
    /// how many were copied; with <see cref="SetVertices(ReadOnlySpan{Vector3})"/> a mesh bent every
    /// frame allocates nothing.
    /// </summary>
    public int GetVertices(Span<Vector3> into)
    {
        _vertices.CopyTo(into);
        return _vertices.Length;
    }

    /// <summary>
    /// Sets the vertex positions from a span. With the vertex count unchanged the values are copied
    /// into the mesh's existing buffer, so a mesh rewritten every frame allocates nothing; a new
    /// count behaves as <see cref="Vertices"/>.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length != _vertices.Length)
        {
            SetVertexArray(CopyIntoSpare(vertices), owned: true);
            return;
        }
        vertices.CopyTo(_vertices);
        Touch();
    }

    /// <summary>
    /// Copies the vertex colours as 8-bit channels into <paramref name="into"/> (which must hold
    /// them all) and returns how many were copied, 0 for a mesh without colours. With
    /// <see cref="SetColors(ReadOnlySpan{Color32})"/> a mesh recoloured every frame allocates nothing.
    /// </summary>
    public int GetColors32(Span<Color32> into)
    {
        if (_colors == null) return 0;
        for (int i = 0; i < _colors.Length; i++) into[i] = _colors[i];
        return _colors.Length;
    }

    /// <summary>
    /// Sets the vertex colours from 8-bit channels. With the colour count unchanged the values are
    /// copied into the mesh's existing buffer; otherwise this behaves as <see cref="Colors32"/>.
    /// </summary>
    public void SetColors(ReadOnlySpan<Color32> colors)
    {
        if (_colors == null || colors.Length == 0 || colors.Length != _colors.Length)
        {
            Colors32 = colors.ToArray();
            return;
        }
        for (int i = 0; i < colors.Length; i++) _colors[i] = colors[i];
        Touch();
    }

    /// <summary>
    /// Sets the vertex colours from a span. With the colour count unchanged the values are copied
    /// into the mesh's existing buffer; otherwise this behaves as <see cref="Colors"/>.
    /// </summary>
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        if (_colors == null || colors.Length == 0 || colors.Length != _colors.Length)
        {
            SetChannel(ref _colors, colors.ToArray(), "colors", owned: true);
            return;
        }
        colors.CopyTo(_colors);
        Touch();
    }

    public void SetNormals(IReadOnlyList<Vector3> normals) => SetChannel(ref _normals, normals, "normals");

    public void SetTangents(IReadOnlyList<Vector4> tangents) => SetChannel(ref _tangents, tangents.ToArray(), "tangents");

    public void SetColors(IReadOnlyList<Color> colors) => SetChannel(ref _colors, colors, "colors");

    public void SetColors(IReadOnlyList<Color32> colors) => Colors32 = colors.ToArray();

    /// <summary>Sets the texture coordinates of channel 0 or 1.</summary>
    public void SetUVs(int channel, IReadOnlyList<Vector2> uvs)
    {
        switch (channel)
        {
            case 0: SetChannel(ref _uv, uvs, "uv"); break;
            case 1: SetChannel(ref _uv2, uvs, "uv2"); break;
            default: Log.Error($"Mesh '{Name}': uv channel {channel} does not exist; use 0 or 1."); break;
        }
    }

    /// <summary>
    /// Empties the mesh: vertices, every channel and every sub-mesh (one empty sub-mesh stays).
    /// The device buffers are kept and reused for the next content.
    /// </summary>
    public void Clear(bool keepLayout = true)
    {
        KeepArray(_vertices);
        KeepArray(_normals);
        KeepArray(_tangents);
        KeepArray(_uv);
        KeepArray(_uv2);
        KeepArray(_colors);
        foreach (var sub in _subMeshes) KeepArray(sub.Indices);
        _vertices = Array.Empty<Vector3>();
        _normals = null;
        _tangents = null;
        _uv = null;
        _uv2 = null;
        _colors = null;
        _subMeshes.Clear();
        _subMeshes.Add(new SubMesh(MeshTopology.Triangles, Array.Empty<int>()));
        _bounds = default;
        Touch();
    }

    /// <summary>Recomputes <see cref="Bounds"/> from the vertices.</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = new Bounds((min + max) * 0.5f, max - min);
    }

    /// <summary>A full copy (vertices, channels, sub-meshes, bounds) under the same name.</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[]?)_normals?.Clone(),
            _tangents = (Vector4[]?)_tangents?.Clone(),
            _uv = (Vector2[]?)_uv?.Clone(),
            _uv2 = (Vector2[]?)_uv2?.Clone(),
            _colors = (Color[]?)_colors?.Clone(),
            _bounds = _bounds,
        };
        m._subMeshes.Clear();
        foreach (var s in _subMeshes) m._subMeshes.Add(new SubMesh(s.Topology, (int[])s.Indices.Clone()));
        return m;
    }

    /// <summary>A hint that the mesh changes often; the backend keeps its buffers for reuse either way.</summary>
    public void MarkDynamic()
    {
    }

    /// <summary>Writes the two clockwise triangles of quad <paramref name="quad"/> (vertices 4q to 4q + 3: bottom left, top left, top right, bottom right).</summary>
    internal static void WriteQuadTriangles(int[] triangles, int quad)
    {
        int b = quad * 4, t = quad * 6;
        triangles[t] = b;
        triangles[t + 1] = b + 1;
        triangles[t + 2] = b + 2;
        triangles[t + 3] = b;
        triangles[t + 4] = b + 2;
        triangles[t + 5] = b + 3;
    }

    /// <summary>
    /// Takes these arrays as its own, not copies (one triangle sub-mesh): for a renderer that writes
    /// its vertices in place every frame and passes them back through <see cref="SetVertices(ReadOnlySpan{Vector3})"/>.
    /// </summary>
    internal void Adopt(Vector3[] vertices, Vector2[] uv, Color[] colors, int[] triangles)
    {
        Clear();
        _vertices = vertices;
        _uv = uv;
        _colors = colors;
        _subMeshes[0] = new SubMesh(MeshTopology.Triangles, triangles);
        RecalculateBounds();
        Touch();
    }

    // ---- read access for the renderer (no copies) ----

    internal ReadOnlySpan<Vector3> VertexData => _vertices;
    internal Vector3[]? NormalData => _normals;
    internal Vector4[]? TangentData => _tangents;
    internal Vector2[]? UvData => _uv;
    internal Color[]? ColorData => _colors;
    internal ReadOnlySpan<int> IndexData(int subMesh) => _subMeshes[subMesh].Indices;

    private int _vertexBoundsVersion = -1;
    private Vector3 _vertexMin, _vertexMax;

    /// <summary>
    /// The smallest box around every vertex position as they are now (unlike <see cref="Bounds"/>,
    /// which keeps what the last recalculation found), worked out again only after a change. A NaN
    /// position makes the box NaN, which no test against it passes.
    /// </summary>
    internal (Vector3 Min, Vector3 Max) VertexBounds
    {
        get
        {
            if (_vertexBoundsVersion != Version)
            {
                var min = _vertices.Length > 0 ? _vertices[0] : Vector3.Zero;
                var max = min;
                foreach (var v in _vertices)
                {
                    min = Vector3.Min(min, v);
                    max = Vector3.Max(max, v);
                }
                (_vertexMin, _vertexMax) = (min, max);
                _vertexBoundsVersion = Version;
            }
            return (_vertexMin, _vertexMax);
        }
    }

    // ---- helpers ----

    // owned: the array is a fresh copy made for the mesh, kept without copying it again.
    private void SetVertexArray(Vector3[] value, bool owned = false)
    {
        ArgumentNullException.ThrowIfNull(value);
        int old = _vertices.Length;
        if (!ReferenceEquals(value, _vertices)) KeepArray(_vertices);
        _vertices = owned ? value : (Vector3[])value.Clone();
        if (value.Length != old)
        {
            // Channels follow the vertex count: the common pattern is to set the vertices first and
            // the other channels right after, and a stale channel must not be drawn against new vertices.
            _normals = Resize(_normals, value.Length, new Vector3(0f, 0f, -1f));
            _tangents = Resize(_tangents, value.Length, new Vector4(1f, 0f, 0f, 1f));
            _uv = Resize(_uv, value.Length, Vector2.Zero);
            _uv2 = Resize(_uv2, value.Length, Vector2.Zero);
            _colors = Resize(_colors, value.Length, Color.white);
            for (int i = 0; i < _subMeshes.Count; i++)
            {
                foreach (int index in _subMeshes[i].Indices)
                {
                    if (index < value.Length) continue;
                    Log.Error($"Mesh '{Name}': the new vertex count {value.Length} is too small for the indices of sub-mesh {i}; that sub-mesh was emptied.");
                    _subMeshes[i] = new SubMesh(_subMeshes[i].Topology, Array.Empty<int>());
                    break;
                }
            }
        }
        Touch();
    }

    private void SetChannel<T>(ref T[]? channel, T[] value, string what, bool owned = false)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != 0 && value.Length != _vertices.Length)
        {
            Log.Error($"Mesh '{Name}': {what} has {value.Length} entries but the mesh has {_vertices.Length} vertices; set the vertices first. The channel was not changed.");
            return;
        }
        if (!ReferenceEquals(channel, value)) KeepArray(channel);
        channel = value.Length == 0 ? null : owned ? value : (T[])value.Clone();
        Touch();
    }

    // The list overloads: one copy, into the channel's own array when it already has the length.
    private void SetChannel<T>(ref T[]? channel, IReadOnlyList<T> value, string what)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value is not List<T> list || list.Count == 0 || channel == null || channel.Length != list.Count)
        {
            // A list's own copy is the channel's: it is not copied a second time.
            if (value is T[] array) SetChannel(ref channel, array, what);
            else if (value is List<T> l) SetChannel(ref channel, CopyIntoSpare<T>(CollectionsMarshal.AsSpan(l)), what, owned: true);
            else SetChannel(ref channel, value.ToArray(), what, owned: true);
            return;
        }
        CollectionsMarshal.AsSpan(list).CopyTo(channel);
        Touch();
    }

    private bool CheckIndices(IReadOnlyList<int> indices, MeshTopology topology, string what)
    {
        ArgumentNullException.ThrowIfNull(indices);
        ReadOnlySpan<int> span = indices switch
        {
            int[] array => array,
            List<int> list => CollectionsMarshal.AsSpan(list),
            _ => indices.ToArray(),
        };
        return CheckIndices(span, topology, what);
    }

    private bool CheckIndices(ReadOnlySpan<int> indices, MeshTopology topology, string what)
    {
        int group = topology switch { MeshTopology.Triangles => 3, MeshTopology.Lines => 2, _ => 1 };
        if (indices.Length % group != 0)
        {
            Log.Error($"Mesh '{Name}': {what} has {indices.Length} indices, not a multiple of {group}; nothing was set.");
            return false;
        }
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] < (uint)_vertices.Length) continue;
            Log.Error($"Mesh '{Name}': {what} index {indices[i]} at position {i} names no vertex (the mesh has {_vertices.Length}); set the vertices first. Nothing was set.");
            return false;
        }
        return true;
    }

    private static T[] Copy<T>(T[]? source) => source == null ? Array.Empty<T>() : (T[])source.Clone();

    private static T[]? Resize<T>(T[]? source, int length, T fill)
    {
        if (source == null) return null;
        var result = new T[length];
        Array.Copy(source, result, Math.Min(source.Length, length));
        for (int i = source.Length; i < length; i++) result[i] = fill;
        return result;
    }
}
