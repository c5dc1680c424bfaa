/*
 * Checks the rules a mesh keeps as its vertices, channels and indices are rewritten. Vertices set
 * the count that the other channels and the indices are checked against, so the tests write them
 * first and recalculate normals last. Several tests edit the source array or list after a write to
 * prove that the mesh holds copies, and two measure allocated bytes to prove that its arrays are
 * reused. The rest cover normal smoothing, sub-meshes, the copy a holder makes for itself and
 * deferred destruction.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Four vertices, facing negative z; the index, length and normal checks below rely on both.
    /// </summary>
    private static Mesh Quad() => Primitives.CreateQuad();

    /// <summary>A terrain fill of <paramref name="count"/> vertices in lists, as a rebuild hands them over.</summary>
    private static void Fill(Mesh mesh, int count, float shift)
    {
        // Exact capacities keep the lists from growing, so their cost can be reproduced and
        // subtracted in the allocation test.
        var vertices = new List<Vector3>(count);
        var colors = new List<Color>(count);
        var uvs = new List<Vector2>(count);
        var triangles = new List<int>(count);
        for (int i = 0; i < count; i++)
        {
            vertices.Add(new Vector3(i + shift, i % 7, 0f));
            colors.Add(new Color(i % 3 / 2f, 0f, 1f, 1f));
            uvs.Add(new Vector2(i % 5, shift));
            // Each vertex is used once, in order, so count must be a multiple of three to form
            // whole triangles.
            triangles.Add(i);
        }
        // Drops data of the old size first; at an equal count the arrays are kept and overwritten.
        if (mesh.VertexCount != count) mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateNormals();
    }

    [Fact]
    public void A_large_mesh_swinging_between_two_vertex_counts_takes_its_arrays_back_and_keeps_its_values()
    {
        var mesh = new Mesh("Terrain");
        // 30,000 vertices: every channel is a large array.
        Fill(mesh, 30_000, 0f);
        // The first two fills let the mesh allocate for both sizes, so only the later swings are
        // measured.
        Fill(mesh, 30_006, 1f);
        // Counts this thread only, so tests running on other threads do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Fill(mesh, 30_000, 2f);
        Fill(mesh, 30_006, 3f);
        long meshBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // What the lists themselves take (the same work without a mesh).
        before = GC.GetAllocatedBytesForCurrentThread();
        Fill(new Mesh("Lists only"), 0, 0f);
        for (int i = 0; i < 2; i++)
        {
            // 30,003 is the mean of the two sizes, so two rounds take as many elements as one fill
            // of 30,000 and one of 30,006.
            _ = new List<Vector3>(30_003);
            _ = new List<Color>(30_003);
            _ = new List<Vector2>(30_003);
            _ = new List<int>(30_003);
        }
        long listBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The slack is less than one channel: 30,000 ints alone take 120,000 bytes against 65,536,
        // so a single reallocated array fails the test.
        Assert.True(meshBytes < listBytes + 64 * 1024, $"{meshBytes} bytes, the lists {listBytes}");
        Assert.Equal(30_006, mesh.VertexCount);
        // The last vertex exists only at the larger size: x is 30,008 and y is 30,005 % 7 = 3.
        Assert.Equal(new Vector3(30_005 + 3f, 30_005 % 7, 0f), mesh.Vertices[30_005]);
        Assert.Equal(new Vector2(30_005 % 5, 3f), mesh.Uv[30_005]);
        Assert.Equal(30_006, mesh.Triangles.Length);
        // Vertex 10 belongs to triangle 9, 10, 11, whose points (12, 2), (13, 3) and (14, 4) lie
        // on one line; the expected normal faces negative z even without any area.
        Assert.Equal(new Vector3(0f, 0f, -1f), mesh.Normals[10]);
    }

    [Fact]
    public void Eight_bit_vertex_colours_round_trip_exactly_and_read_as_floats()
    {
        EngineHost.Create();
        var mesh = Quad();
        var colors = new[] { new Color32(0, 1, 2, 3), new Color32(127, 128, 129, 0), new Color32(255, 254, 253, 252), new Color32(10, 20, 30, 40) };
        mesh.Colors32 = colors;
        Assert.Equal(colors, mesh.Colors32);
        Assert.Equal(128f / 255f, mesh.Colors[1].g, 6);

        // Read, edit the alpha, write back: what the grass display does every fifth frame.
        var edit = mesh.Colors32;
        // The getter returned a copy, so the mesh keeps 252 until the array is assigned back.
        edit[2].a = 7;
        Assert.Equal(252, mesh.Colors32[2].a);
        mesh.Colors32 = edit;
        Assert.Equal(7, mesh.Colors32[2].a);
    }

    /// <summary>
    /// Each write breaks one rule against a quad with vertices 0 to 3 and a single sub-mesh.
    /// </summary>
    public static TheoryData<string, Action<Mesh>> BadWrites => new()
    {
        { "an index past the vertices", m => m.Triangles = new[] { 0, 1, 4 } },
        { "a triangle list not in threes", m => m.SetTriangles(new[] { 0, 1 }, 0) },
        { "a sub-mesh that does not exist", m => m.SetTriangles(new[] { 0, 1, 2 }, 1) },
        { "colours of the wrong length", m => m.Colors = new Color[3] },
        { "normals of the wrong length", m => m.Normals = new Vector3[5] },
        { "line indices not in twos", m => m.SetIndices(new[] { 0, 1, 2 }, MeshTopology.Lines, 0) },
    };

    [Theory]
    [MemberData(nameof(BadWrites))]
    public void Bad_writes_log_an_error_and_leave_the_mesh_as_it_was(string what, Action<Mesh> write)
    {
        EngineHost.Create();
        var mesh = Quad();
        // Reads the mesh anew on each call, so comparing the text before and after shows whether a
        // rejected write changed anything.
        string Snapshot() => string.Join(";", mesh.GetTriangles(0)) + "|" + string.Join(";", mesh.Normals) + "|" + mesh.Colors.Length + "|" + mesh.SubMeshCount;
        string before = Snapshot();
        using var log = Log.Capture();

        write(mesh);

        // Exactly one error is required, so a write reported twice fails as well.
        Assert.True(log.Count(LogLevel.Error) == 1, what);
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void Channels_follow_a_new_vertex_count_so_vertices_can_be_set_first()
    {
        EngineHost.Create();
        var mesh = Quad();
        mesh.Colors32 = new Color32[4];
        mesh.Vertices = new Vector3[6];
        Assert.Equal(6, mesh.Colors32.Length);
        // Entries added by growth are opaque white, not the zeros the first four were given.
        Assert.Equal(new Color32(255, 255, 255, 255), mesh.Colors32[5]);
        // The quad's triangles use indices above 1, so they cannot survive with two vertices.
        mesh.Vertices = new Vector3[2];
        Assert.Empty(mesh.GetTriangles(0));
    }


    [Fact]
    public void A_span_write_of_the_same_count_rewrites_in_place_and_a_new_count_resizes_the_channels()
    {
        EngineHost.Create();
        var mesh = Quad();
        var triangles = mesh.Triangles;
        var moved = new Vector3[4];
        for (int i = 0; i < 4; i++) moved[i] = new Vector3(i, 2f * i, 0.5f);
        mesh.SetVertices((ReadOnlySpan<Vector3>)moved);
        int version = mesh.Version;
        // Changes only the caller's array; the mesh must still return the values from the write
        // above.
        moved[0] = new Vector3(9f, 9f, 9f);
        Assert.Equal(new Vector3(0f, 0f, 0.5f), mesh.Vertices[0]);

        long before = GC.GetAllocatedBytesForCurrentThread();
        mesh.SetVertices((ReadOnlySpan<Vector3>)moved);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(moved, mesh.Vertices);
        // One write raises the version by exactly one, even when the arrays are reused.
        Assert.Equal(version + 1, mesh.Version);
        Assert.Equal(triangles, mesh.Triangles);

        mesh.SetVertices((ReadOnlySpan<Vector3>)new Vector3[6]);
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(6, mesh.Uv.Length);
    }
    [Fact]
    public void Sub_meshes_keep_their_own_indices_and_topology()
    {
        EngineHost.Create();
        var mesh = Quad();
        // The second sub-mesh must exist before indices are written to it; otherwise the write is
        // rejected.
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(new List<int> { 0, 1, 2 }, 0);
        mesh.SetIndices(new[] { 0, 1, 1, 2, 2, 3 }, MeshTopology.Lines, 1);
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetTriangles(0));
        Assert.Equal(MeshTopology.Lines, mesh.GetTopology(1));
        // Triangles leaves out the line sub-mesh, and assigning it below goes back to a single
        // sub-mesh.
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);

        mesh.Triangles = new[] { 0, 2, 3 };
        Assert.Equal(1, mesh.SubMeshCount);
    }

    [Fact]
    public void Recalculated_normals_face_the_camera_for_clockwise_fills()
    {
        EngineHost.Create();
        var mesh = Quad();
        // Wrong normals are put in first, so the check cannot pass on those the quad came with.
        mesh.Normals = new[] { Vector3.Up, Vector3.Up, Vector3.Up, Vector3.Up };
        mesh.RecalculateNormals();
        Assert.All(mesh.Normals, n => RenderAssert.Near(new Vector3(0f, 0f, -1f), n, 1e-6f));
    }

    // Two faces sharing an edge at x = 0 (each with its own vertices there), folded by an angle.
    [Theory]
    [InlineData(30f, 45f, true)]
    [InlineData(60f, 45f, false)]
    [InlineData(89f, 90f, true)]
    [InlineData(91f, 90f, false)]
    public void The_smoother_averages_only_faces_meeting_below_the_limit(float fold, float limit, bool smooth)
    {
        EngineHost.Create();
        float c = MathF.Cos(fold * Mathf.Deg2Rad), s = MathF.Sin(fold * Mathf.Deg2Rad);
        var mesh = new Mesh();
        // Vertices 3 and 4 coincide at the origin, as 2 and 5 do at (0, 1, 0). The second face's
        // normal is (s, 0, -c), so the angle between the two normals equals the fold.
        mesh.Vertices = new[]
        {
            new Vector3(-1f, 0f, 0f), new Vector3(-1f, 1f, 0f), new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 0f),
            new Vector3(0f, 0f, 0f), new Vector3(0f, 1f, 0f), new Vector3(c, 1f, s), new Vector3(c, 0f, s),
        };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 };

        mesh.RecalculateNormals(limit);

        var n = mesh.Normals;
        // Unsmoothed normals stay far apart: at a fold of 60 degrees they differ by 1, well above
        // the tolerance.
        bool shared = (n[3] - n[4]).Magnitude < 1e-4f;
        Assert.Equal(smooth, shared);
        // Vertex 0 is away from the fold, so it keeps its flat normal either way.
        RenderAssert.Near(new Vector3(0f, 0f, -1f), n[0], 1e-5f);
    }

    [Fact]
    public void A_holders_own_mesh_is_a_copy_made_once_and_the_shared_one_stays_untouched()
    {
        EngineHost.Create();
        var shared = Quad();
        var holder = new SceneObject("Planet").AddComponent<MeshHolder>();
        holder.SharedMesh = shared;

        var own = holder.Mesh;
        // Zeroes the copy; a shared first vertex that is still non-zero then proves the two do not
        // share arrays.
        own.Vertices = new Vector3[4];
        Assert.NotSame(shared, own);
        Assert.Same(own, holder.Mesh);
        Assert.Same(own, holder.SharedMesh);
        Assert.NotEqual(Vector3.Zero, shared.Vertices[0]);
    }

    [Fact]
    public void Destroying_a_mesh_asks_the_device_to_free_it()
    {
        var f = new RenderFixture();
        var mesh = Quad();
        // Destroy only queues the mesh: it stays alive until the frame runs, and the device is
        // then told to release it.
        EngineObject.Destroy(mesh);
        Assert.True(mesh.IsAlive);
        f.Frame();
        Assert.False(mesh.IsAlive);
        Assert.Contains(mesh, f.Device.Released);
    }

    [Fact]
    public void Lists_set_again_at_the_same_size_replace_the_values_and_stay_copies()
    {
        EngineHost.Create();
        var mesh = new Mesh("fill");
        var verts = new List<Vector3> { new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f) };
        var colors = new List<Color> { Color.white, Color.white, Color.white };
        var uvs = new List<Vector2> { Vector2.Zero, Vector2.Zero, Vector2.Zero };
        var tris = new List<int> { 0, 1, 2 };
        mesh.SetVertices(verts);
        mesh.SetColors(colors);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(tris, 0);
        mesh.RecalculateNormals();
        Vector3 firstNormal = mesh.Normals[0];

        // Same sizes: the values are written over the old ones, the normals and bounds follow.
        verts[1] = new Vector3(3f, 0f, 0f);
        colors[2] = Color.red;
        uvs[0] = new Vector2(0.5f, 0.5f);
        // Swapping two indices reverses the winding, which must flip the recalculated normal.
        tris[1] = 2;
        tris[2] = 1;
        mesh.SetVertices(verts);
        mesh.SetColors(colors);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(tris, 0);
        mesh.RecalculateNormals();
        Assert.Equal(new Vector3(3f, 0f, 0f), mesh.Vertices[1]);
        Assert.Equal(Color.red, mesh.Colors[2]);
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.Uv[0]);
        Assert.Equal(new[] { 0, 2, 1 }, mesh.GetTriangles(0));
        Assert.Equal(-firstNormal, mesh.Normals[0]);
        // Moving vertex 1 from x = 1 to x = 3 widens the bounds to 3 without a separate call to
        // recalculate them.
        Assert.Equal(3f, mesh.Bounds.size.x, 5);

        // The mesh keeps its own copies: later edits of the lists do not reach it.
        verts[0] = new Vector3(9f, 9f, 9f);
        colors[0] = Color.black;
        tris[0] = 1;
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        Assert.Equal(Color.white, mesh.Colors[0]);
        Assert.Equal(0, mesh.GetTriangles(0)[0]);
    }
}
