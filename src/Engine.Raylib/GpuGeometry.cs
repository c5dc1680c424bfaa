using Raylib_cs;
using Orbitkin.Engine.Mathematics;
using Color = Orbitkin.Engine.Mathematics.Color;

namespace Orbitkin.Engine.Raylib;

/// <summary>
/// Flat (de-indexed) triangle vertices in one vertex array with one buffer per attribute, at the
/// shader locations 0 position, 1 uv, 2 normal, 3 colour, 4 tangent. De-indexing sidesteps the
/// 16-bit index limit of the library's own meshes and gives every sub-mesh its own draw range.
/// Buffers grow by doubling and are updated in place while the content fits, so meshes rebuilt every
/// frame reuse them.
/// </summary>
internal sealed unsafe class GpuGeometry
{
    private readonly LiveHandles _handles;
    private uint _vao;
    private readonly uint[] _vbo = new uint[5];
    private int _capacity;

    public GpuGeometry(LiveHandles handles) => _handles = handles;

    /// <summary>Vertices uploaded.</summary>
    public int Count { get; private set; }

    /// <summary>Uploads the vertices (each span holds Count entries; tangents may be empty).</summary>
    public void Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Color> colors, ReadOnlySpan<Vector4> tangents)
    {
        int count = positions.Length;
        if (count > _capacity)
        {
            Free();
            _capacity = Math.Max(count, Math.Max(64, _capacity * 2));
            Create();
        }
        Count = count;
        if (count == 0) return;
        Update(0, positions, sizeof(Vector3));
        Update(1, uvs, sizeof(Vector2));
        Update(2, normals, sizeof(Vector3));
        Update(3, colors, sizeof(Color));
        if (tangents.Length == count) Update(4, tangents, sizeof(Vector4));
    }

    /// <summary>Draws vertices [first, first + count) as triangles with the bound shader.</summary>
    public void Draw(int first, int count)
    {
        if (count <= 0 || _vao == 0) return;
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArray(first, count);
        Rlgl.DisableVertexArray();
    }

    /// <summary>Frees the vertex array and buffers.</summary>
    public void Free()
    {
        if (_vao == 0) return;
        foreach (var id in _vbo)
        {
            if (id == 0) continue;
            Rlgl.UnloadVertexBuffer(id);
            _handles.Buffers--;
        }
        Array.Clear(_vbo);
        Rlgl.UnloadVertexArray(_vao);
        _handles.VertexArrays--;
        _vao = 0;
        _capacity = 0;
        Count = 0;
    }

    private void Create()
    {
        _vao = Rlgl.LoadVertexArray();
        _handles.VertexArrays++;
        Rlgl.EnableVertexArray(_vao);
        int[] components = { 3, 2, 3, 4, 4 };
        int[] sizes = { sizeof(Vector3), sizeof(Vector2), sizeof(Vector3), sizeof(Color), sizeof(Vector4) };
        for (uint a = 0; a < 5; a++)
        {
            _vbo[a] = Rlgl.LoadVertexBuffer(null, _capacity * sizes[a], true);
            _handles.Buffers++;
            Rlgl.SetVertexAttribute(a, components[a], Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(a);
        }
        Rlgl.DisableVertexArray();
        // A mesh without tangents still feeds attribute 4 from this buffer: start it at (1, 0, 0, 1).
        var tangent = new Vector4(1f, 0f, 0f, 1f);
        var fill = new Vector4[_capacity];
        Array.Fill(fill, tangent);
        Update(4, fill, sizeof(Vector4));
    }

    // Writes up to this many bytes go to the driver in one call. A GL driver that takes the calls on
    // a thread of its own (Mesa's) queues a small write as it is, and a write that does not start at
    // the buffer's beginning through a staging copy; only a large write at offset 0 makes the game's
    // thread wait until the driver's thread has caught up. So a larger write goes as its first bytes
    // and then the rest from there on: the same bytes in the buffer.
    private const int FirstWriteBytes = 4096;

    private void Update<T>(int attribute, ReadOnlySpan<T> data, int size) where T : unmanaged
    {
        int bytes = data.Length * size;
        fixed (T* p = data)
        {
            if (bytes <= FirstWriteBytes)
            {
                Rlgl.UpdateVertexBuffer(_vbo[attribute], p, bytes, 0);
                return;
            }
            Rlgl.UpdateVertexBuffer(_vbo[attribute], p, FirstWriteBytes, 0);
            Rlgl.UpdateVertexBuffer(_vbo[attribute], (byte*)p + FirstWriteBytes, bytes - FirstWriteBytes, FirstWriteBytes);
        }
    }
}

/// <summary>Device objects the backend holds right now; a windowed test checks they stay flat.</summary>
public sealed class LiveHandles
{
    public int VertexArrays { get; internal set; }
    public int Buffers { get; internal set; }
    public int Textures { get; internal set; }
    public int Framebuffers { get; internal set; }
    public int Shaders { get; internal set; }

    public override string ToString() =>
        $"vertex arrays {VertexArrays}, buffers {Buffers}, textures {Textures}, framebuffers {Framebuffers}, shaders {Shaders}";
}
