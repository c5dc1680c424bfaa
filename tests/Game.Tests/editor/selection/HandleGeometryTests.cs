/*
 * Checks the static geometry helpers behind the editor's handle: line, plane, segment and triangle
 * tests, snapping, camera framing and the handle's meshes. Inputs are small enough to work out by
 * hand, and results are compared with fixed numbers. Tests that need cameras or scene objects call
 * EngineHost.Create first; the purely numeric ones do without it.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>The handle's geometry helpers on degenerate input, and the rounding to increments.</summary>
public sealed class HandleGeometryTests
{
    /// <summary>
    /// Each name selects a case of the switch below. The switch has no default, so a misspelt name
    /// would pass without checking anything.
    /// </summary>
    public static TheoryData<string> DegenerateCases => new()
    {
        "no main camera", "parallel lines", "ray parallel to plane", "plane behind ray", "tiny pointer move",
        "zero-length segment", "parallel segments", "ray misses mesh", "culled triangle",
    };

    [Theory]
    [MemberData(nameof(DegenerateCases))]
    public void Degenerate_input_gets_its_fixed_answer(string situation)
    {
        EngineHost.Create();
        switch (situation)
        {
            case "no main camera":
                // With no camera to measure from, the size is 1 wherever the handle stands.
                Assert.Equal(1f, ed_HandleUtility.GetHandleSize(new Vector3(3f, 4f, 5f)));
                break;
            case "parallel lines":
                // The arguments are point, direction, point, direction. The directions differ in
                // length but not in line, so no single closest pair exists, and both out values
                // are zero.
                Assert.False(ed_HandleUtility.ClosestPointsOnTwoLines(Vector3.Zero, Vector3.Right, Vector3.Up, Vector3.Right * 2f, out var p1, out var p2));
                Assert.Equal(Vector3.Zero, p1);
                Assert.Equal(Vector3.Zero, p2);
                break;
            case "ray parallel to plane":
                // The ray runs along y = 1 and the plane is y = 0, so they never meet.
                Assert.False(ed_HandleUtility.PointOnPlane(new Ray(Vector3.Up, Vector3.Right), Vector3.Zero, Vector3.Up, out var hit));
                Assert.Equal(Vector3.Zero, hit);
                break;
            case "plane behind ray":
                // The line would meet the plane one unit behind the ray's start, which doesn't
                // count as a hit.
                Assert.False(ed_HandleUtility.PointOnPlane(new Ray(Vector3.Up, Vector3.Up), Vector3.Zero, Vector3.Up, out hit));
                Assert.Equal(Vector3.Zero, hit);
                break;
            case "tiny pointer move":
                var cam = new SceneObject("Cam").AddComponent<Camera>();
                // The pointer moves left, but by too little to give a direction, so the sign falls
                // back to +1.
                Assert.Equal(1f, ed_HandleUtility.CalcMouseDeltaSignWithAxes(cam, Vector3.Zero, Vector3.Up, Vector3.Right, new Vector2(-0.00005f, 0f)));
                break;
            case "zero-length segment":
                // Both ends are the same point, so the answer is the plain distance to it: √(3² +
                // 4²) = 5. Projecting onto the segment would divide by its zero length.
                Assert.Equal(5f, ed_HandleUtility.DistancePointLineSegment(new Vector2(3f, 4f), Vector2.Zero, Vector2.Zero));
                break;
            case "parallel segments":
                Assert.False(ed_HandleUtility.GetLineSegmentIntersect(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f)));
                break;
            case "ray misses mesh":
                Assert.False(ed_HandleUtility.MeshRaycast(Primitives.CreateQuad(), new Ray(new Vector3(5f, 5f, -1f), Vector3.Forward), out var none));
                Assert.Null(none);
                break;
            case "culled triangle":
                // A miss must also reset the distance and the point to zero. With two corners
                // swapped, the same triangle faces the ray and is hit at distance 1.
                Assert.False(ed_Geometry.RayIntersectsTriangle(new Ray(new Vector3(0.2f, 0.2f, -1f), Vector3.Forward), Vector3.Zero, new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f), Culling.Front, out float d, out var at));
                Assert.Equal(0f, d);
                Assert.Equal(Vector3.Zero, at);
                Assert.True(ed_Geometry.RayIntersectsTriangle(new Ray(new Vector3(0.2f, 0.2f, -1f), Vector3.Forward), Vector3.Zero, new Vector3(0f, 1f, 0f), new Vector3(1f, 0f, 0f), Culling.Front, out d, out _));
                Assert.Equal(1f, d, 5);
                break;
        }
    }

    /// <summary>
    /// 7.5 / 5 = 1.5 goes up to 2 and 12.5 / 5 = 2.5 goes down to 2, so both give 10. An increment
    /// that is zero, negative or NaN leaves the value as it is. NaN needs care in a guard, since
    /// increment &lt;= 0 is false for it.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 5f, 10f)]
    [InlineData(12.5f, 5f, 10f)]
    [InlineData(22.5f, 15f, 30f)]
    [InlineData(37.5f, 15f, 30f)]
    [InlineData(7f, 15f, 0f)]
    [InlineData(3.3f, 0f, 3.3f)]
    [InlineData(3.3f, -1f, 3.3f)]
    [InlineData(3.3f, float.NaN, 3.3f)]
    public void Snap_rounds_to_the_increment_with_halves_to_even(float value, float increment, float expected) =>
        Assert.Equal(expected, ed_Snap.Snap(value, increment), 4);

    [Fact]
    public void Edges_through_a_shared_vertex_both_count()
    {
        // A unit square as four edges.
        var square = new[] { Vector2.Zero, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero };
        // A segment from (−1, 2) to this point crosses only the left edge, at about y = 0.92. One
        // crossing is odd, so the point is inside.
        Assert.True(ed_HandleUtility.PointInPolygon(square, new Vector2(0.3f, 0.6f)));
        // The test segment from (−1, 2) to the centre runs through the corner (0, 1): both its edges count.
        Assert.False(ed_HandleUtility.PointInPolygon(square, new Vector2(0.5f, 0.5f)));
        // From (−1, 2) to here, a segment crosses the top edge and then the right one. Two
        // crossings are even, so the point is outside.
        Assert.False(ed_HandleUtility.PointInPolygon(square, new Vector2(1.5f, 0.5f)));
        // Segments that only touch at an end count as crossing, which is why a corner is counted
        // once for each of its edges.
        Assert.True(ed_HandleUtility.GetLineSegmentIntersect(Vector2.Zero, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(2f, 0f)));
    }

    [Fact]
    public void The_framing_distance_fits_the_largest_side_into_the_field_of_view()
    {
        EngineHost.Create();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        // The largest side is 4, so half of it, 2, must fit into half the angle: 2 / tan 30° ≈
        // 3.464.
        Assert.Equal(3.464f, ed_MathUtility.CalcMinDistanceToBounds(cam, new Bounds(Vector3.Zero, new Vector3(2f, 4f, 1f))), 3);
    }

    [Fact]
    public void The_line_mesh_mirrors_only_its_squares_and_scaled_axes_reach_their_length()
    {
        EngineHost.Create();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        // Looking along the handle's +X, +Y and +Z at once: every square on the negative half-axes.
        cam.Transform.LocalRotation = Quaternion.LookRotation(new Vector3(1f, 1f, 1f).Normalized);
        var handle = new SceneObject("Handle").Transform;
        var mesh = ed_HandleMesh.CreatePositionLineMesh(new Mesh(), handle, new Vector3(2f, 1f, 1f), cam, 0.25f);
        Assert.Equal("ed_Handle_TRANSLATE", mesh.Name);
        var v = mesh.Vertices;
        // The X axis reaches the scaled length 2, and on the positive side although the camera
        // looks along it.
        Assert.Equal(new Vector3(2f, 0f, 0f), v[1]);
        // The square's corner is mirrored to the negative side but keeps its size of 0.25; the X
        // scale of 2 would have made it 0.5.
        Assert.Equal(new Vector3(-0.25f, -0.25f, 0f), v[3]);
        Assert.Equal(new Vector3(0f, 0f, 1f), v[15]);
        Assert.Equal(new Vector3(0f, -0.25f, -0.25f), v[19]);
        Assert.Equal(MeshTopology.Lines, mesh.GetTopology(0));

        var rings = ed_HandleMesh.GetRotationVertices(16, 1f);
        // The last of the 16 points repeats the first, which closes the ring.
        Assert.All(rings, r => Assert.True(Vector3.Distance(r[0], r[15]) < 1e-5f));
        var caps = ed_HandleMesh.CreateTriangleMesh(new Mesh(), handle, new Vector3(2f, 1f, 1f), cam, Orbitkin.Content.Editor.EditorResources.ConeCap(), 0.25f, 0.07f);
        Assert.Equal(2, caps.SubMeshCount);
        // The X cap sits at the scaled tip and points along +X.
        var capVerts = caps.GetIndices(1).Take(caps.GetIndices(1).Length / 3).Select(i => caps.Vertices[i]).ToArray();
        Assert.True(capVerts.Min(p => p.x) >= 2f - 1e-4f && capVerts.Max(p => p.x) > 2.2f);
        // The first 12 vertices come before the caps and are see-through at 0.25; those after them
        // are opaque. Both checks depend on this vertex order.
        Assert.All(caps.Colors.Skip(12), c => Assert.Equal(1f, c.a));
        Assert.All(caps.Colors.Take(12), c => Assert.Equal(0.25f, c.a));
    }
}
