/*
 * Checks the mesh that LineMeshRenderer builds from appended lines and outlines, and how that mesh
 * is reused and drawn. A line piece becomes a quad with four vertices of its own and two
 * triangles, and further appends go behind the existing ones. Build holds the input and special
 * assertions of a named case, and the theory that calls it then applies the rules common to the
 * cases: counts, finite positions, winding and bounds. The other tests cover restarting a line
 * without allocating, and queuing the mesh with a material. RestartLine keeps the mesh, while
 * ClearLine destroys it.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Visuals;

namespace Orbitkin.Game.Tests.Visuals;

public sealed class LineMeshRendererTests
{
    private readonly EngineHost _host = EngineHost.Create();

    /// <summary>
    /// A size of 0.1 puts the long sides 0.05 either side of the centre line. No shader or material
    /// is set, which is enough for tests that just read the mesh.
    /// </summary>
    private static LineMeshRenderer NewLine(float size = 0.1f)
    {
        var line = new SceneObject("line").AddComponent<LineMeshRenderer>();
        line.lineSize = size;
        return line;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Appends as the case says and checks what only that case shows; the table checks counts and facing.</summary>
    private static void Build(string name, LineMeshRenderer line)
    {
        var blue = new Color(0f, 0f, 1f, 1f);
        switch (name)
        {
            case "segment":
                line.color = new Color(1f, 0.5f, 0f, 1f);
                line.AddLine(new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f));
                // Vertices come in pairs, start then end, with the even index on the right of the
                // direction of travel. Going along +x, vertex 0 is at y = -0.05 and vertex 3 at y
                // = +0.05.
                Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, line.ml.Triangles);
                Assert.All(line.ml.Colors32, c => Assert.Equal((Color32)line.color, c));
                Approx.Equal(new Vector3(0f, -0.05f, 0f), line.ml.Vertices[0]);
                Approx.Equal(new Vector3(2f, 0.05f, 0f), line.ml.Vertices[3]);
                break;
            case "collinear":
                // Neighbouring quads do not share indices; the end pair 2, 3 of the first is
                // repeated as the start pair 4, 5 of the second. Equal positions mean there is no
                // gap at the joint.
                line.AddLine(new[] { V(0, 0), V(1, 0), V(3, 0) });
                Assert.Equal(line.ml.Vertices[2], line.ml.Vertices[4]);
                Assert.Equal(line.ml.Vertices[3], line.ml.Vertices[5]);
                break;
            case "right angle":
                // Size 2 makes the half width 1, so the offset at the corner is a unit vector. The
                // right-hand sides are (0, -1) before the turn and (-1, 0) after it; their
                // normalized sum puts vertex 2 at about (0.293, -0.707).
                line.lineSize = 2f;
                line.AddLine(new[] { V(0, 0), V(1, 0), V(1, -1) });
                // The shared side at the corner is the unit 45° bisector (not lengthened).
                Approx.Equal(new Vector3(1f, 0f, 0f) + new Vector3(-1f, -1f, 0f).Normalized, line.ml.Vertices[2]);
                Assert.Equal(line.ml.Vertices[2], line.ml.Vertices[4]);
                break;
            case "ring of 2":
                // The array overload adds nothing for two points, while three close into a ring of
                // three quads that keep the points' z.
                line.AddPolyLine(new[] { new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f) });
                break;
            case "ring of 3":
                line.AddPolyLine(new[] { new Vector3(0f, 0f, -8f), new Vector3(0f, 1f, -8f), new Vector3(1f, 0f, -8f) });
                Assert.All(line.ml.Vertices, v => Assert.Equal(-8f, v.z));
                break;
            case "outline of 5":
                // Five points give five quads, the last starting at vertex 4 × 4 = 16. It travels
                // along -x, so its right-hand side is at y = +0.05.
                line.AddPolyLine(new List<Vector2> { V(0, 0), V(0, 1), V(1, 2), V(2, 1), V(2, 0) });
                // The closing quad runs from the last point back to the first.
                Approx.Equal(new Vector3(2f, 0.05f, 0f), line.ml.Vertices[16]);
                Approx.Equal(new Vector3(0f, 0.05f, 0f), line.ml.Vertices[18]);
                break;
            case "outline of 1":
                // The list overload does accept a single point: the closing quad runs from it to
                // itself and collapses onto that point.
                line.AddPolyLine(new List<Vector2> { V(3, 4) });
                Assert.All(line.ml.Vertices, v => Assert.Equal(new Vector3(3f, 4f, 0f), v));
                break;
            case "empty outline":
                // An outline without points and a line of one point have no piece to draw, so
                // neither adds a quad.
                line.AddPolyLine(new List<Vector2>());
                line.AddLine(new[] { V(1, 1) });
                break;
            case "two appends":
                line.AddLine(new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f));
                var first = line.ml.Vertices;
                line.AddLine(new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 0f));
                Assert.Equal(first, line.ml.Vertices.Take(4));
                // The second quad's indices are the first's plus 4, the number of vertices already
                // there.
                Assert.Equal(new[] { 4, 5, 6, 5, 7, 6 }, line.ml.Triangles.Skip(6));
                break;
            case "after clear":
                line.AddLine(new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f));
                var old = line.ml;
                // The old mesh is destroyed here, so the next append goes to a new one whose
                // indices start at 0 again.
                line.ClearLine();
                Assert.False(old.IsAlive);
                line.AddLine(new Vector3(5f, 0f, 0f), new Vector3(6f, 0f, 0f));
                Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, line.ml.Triangles);
                break;
            case "colour change":
                line.AddLine(new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f));
                // A colour is taken when a line is appended. Vertices 0 to 3 keep the default
                // white and those from 4 on are blue.
                line.color = blue;
                line.AddLine(new Vector3(0f, 1f, 0f), new Vector3(1f, 1f, 0f));
                Assert.Equal((Color32)Color.white, line.ml.Colors32[3]);
                Assert.Equal((Color32)blue, line.ml.Colors32[4]);
                break;
            case "zero length":
                // These pieces have no direction. They still count, one here and two in the next
                // call, and the caller's check for finite coordinates catches a division by their
                // zero length.
                line.AddLine(new Vector3(1f, 1f, 0f), new Vector3(1f, 1f, 0f));
                line.AddLine(new[] { V(0, 0), V(0, 0), V(1, 0) });
                break;
            default:
                // A misspelt name in the table fails here instead of testing an empty line.
                throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// The number is the expected count of quads. Cases with 0 also show that the mesh can be read
    /// when nothing was added.
    /// </summary>
    [Theory]
    [InlineData("segment", 1)]
    [InlineData("collinear", 2)]
    [InlineData("right angle", 2)]
    [InlineData("ring of 2", 0)]
    [InlineData("ring of 3", 3)]
    [InlineData("outline of 5", 5)]
    [InlineData("outline of 1", 1)]
    [InlineData("empty outline", 0)]
    [InlineData("two appends", 2)]
    [InlineData("after clear", 1)]
    [InlineData("colour change", 2)]
    [InlineData("zero length", 3)]
    public void Appends_build_quads_that_face_the_camera(string name, int quads)
    {
        var line = NewLine();
        Build(name, line);

        var v = line.ml.Vertices;
        var t = line.ml.Triangles;
        Assert.Equal(4 * quads, v.Length);
        Assert.Equal(6 * quads, t.Length);
        Assert.Equal(4 * quads, line.ml.Colors32.Length);
        Assert.All(v, p => Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z), $"{p} is not finite"));
        // Clockwise in the xy plane seen from −z: the signed area is never positive.
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Twice the signed area, negative for clockwise. For the first triangle of "segment",
            // (0, -0.05), (0, 0.05), (2, -0.05), it is 0 × 0 - 0.1 × 2 = -0.2. Collapsed quads
            // give 0, and the small tolerance allows for rounding.
            float area = (b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x);
            Assert.True(area <= 1e-6f, $"triangle {i / 3} winds counter-clockwise ({area})");
        }
        // Aggregate without a seed throws on an empty sequence, hence the guard. Bounds left over
        // from an earlier append would differ from the extent computed here.
        if (v.Length > 0) Assert.Equal(v.Aggregate(Vector3.Max) - v.Aggregate(Vector3.Min), line.ml.Bounds.size);
    }

    [Fact]
    public void A_line_restarted_every_frame_keeps_its_mesh_shrinks_cleanly_and_redraws_without_garbage()
    {
        using var log = new LogCapture();
        var line = NewLine();
        // Four points make three quads and so 12 vertices; the two-point version below makes 4.
        var points = new[] { V(0, 0), V(1, 0), V(2, 1), V(3, 1) };
        line.AddLine(points);
        var mesh = line.ml;

        // Shorter, then empty, then as long as before: the same mesh holds exactly what was appended.
        line.RestartLine();
        line.AddLine(points.AsSpan(0, 2).ToArray());
        Assert.Same(mesh, line.ml);
        Assert.Equal(4, line.ml.VertexCount);
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, line.ml.Triangles);
        line.RestartLine();
        Assert.Equal(0, line.ml.VertexCount);
        line.RestartLine();
        line.AddLine(points);
        Assert.Equal(12, line.ml.VertexCount);
        Assert.Equal(12, line.ml.Colors32.Length);

        var expected = line.ml.Vertices;
        int vertices = 0;
        // The earlier appends of the same length have already brought the buffers to size, so the
        // loop can run without allocating. The counter covers this thread alone and is read again
        // before the assertions, which may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 100; frame++)
        {
            line.RestartLine();
            line.AddLine(points);
            // Reading the mesh writes the appends to it, as the frame's draw does.
            vertices += line.ml.VertexCount;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(100 * 12, vertices);
        Assert.Equal(0, allocated);
        Assert.Equal(expected, line.ml.Vertices);
        Assert.Same(mesh, line.ml);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_mesh_is_drawn_each_frame_with_the_own_material_or_a_warning_once_without_one()
    {
        // One line has a shader to make a material from and the other has neither shader nor
        // material, so a single mesh in the queue must be the first one's.
        var tinted = NewLine();
        tinted.shader = BuiltinShaders.UnlitVertexColor;
        tinted.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        tinted.Transform.Position = new Vector3(3f, 0f, 0f);
        tinted.AddLine(Vector3.Zero, Vector3.Right);
        var bare = NewLine();
        bare.AddLine(Vector3.Zero, Vector3.Right);

        using var log = Log.Capture();
        _host.RunFrame(0.02);
        Assert.NotNull(tinted.lmat);
        Assert.Equal(tinted.color, tinted.lmat!.Color);
        var queued = Assert.Single(Graphics.Queued);
        Assert.Same(tinted.ml, queued.Mesh);
        Assert.Same(tinted.lmat, queued.Material);
        Assert.Equal(0, queued.Layer);
        Assert.Equal(tinted.Transform.LocalToWorld, queued.Matrix);

        // A second frame without a material must not add a second warning.
        _host.RunFrame(0.02);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        var given = new Material(BuiltinShaders.UnlitVertexColor);
        bare.SetMaterial(given);
        // Emptying the queue first means that the entry found below comes from this direct Draw
        // call. It carries the given material itself, not a copy.
        Graphics.ClearQueue();
        bare.Draw();
        Assert.Contains(Graphics.Queued, d => ReferenceEquals(d.Material, given));
    }
}
