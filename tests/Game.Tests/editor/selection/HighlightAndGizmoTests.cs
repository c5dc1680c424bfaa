/*
 * Checks what a selected or gizmo-bearing object adds to the frame drawn by the editor camera. The
 * constructor registers the editor resources and puts an `ed_GizmoManager` into the scene before a
 * test body runs. Selection and gizmo state is read from the components directly; what is drawn
 * shows up only after `_editor.Step()` has run a frame, when `Draws` picks the recorded draws out
 * of that camera's pass. Meshes and materials are compared by reference, so a test keeps hold of
 * the highlight or gizmo it expects to see drawn.
 */
using Orbitkin.Content.Editor;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Editor;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Editor;

/// <summary>The selection's highlight and the gizmo icons, queued for every camera.</summary>
public sealed class HighlightAndGizmoTests : IDisposable
{
    private readonly EditorFixture _editor = new();

    public HighlightAndGizmoTests()
    {
        EditorResources.Register();
        new SceneObject("Gizmos").AddComponent<ed_GizmoManager>();
    }

    public void Dispose() => _editor.Dispose();

    /// <summary>
    /// Evaluated anew at each use, so it must be read after the Step whose draws are wanted.
    /// `Single` throws unless exactly one recorded pass belongs to the editor camera.
    /// </summary>
    private IEnumerable<RecordedDraw> Draws => _editor.Device.Passes.Single(p => p.Camera == _editor.Camera).Draws;

    [Fact]
    public void An_object_without_a_mesh_gets_corner_brackets_of_the_unit_box()
    {
        var o = EditorFixture.Placed("Empty", new Vector3(3f, 1f, 0f));
        ed_Selection.SetSelection(o);
        var h = o.Get<ed_SelectionHighlight>()!;
        Assert.Equal(ed_SelectionHighlight.HighlightType.Bounds, h.highlightType);
        var v = h.mesh!.Vertices;
        // Eight corners with three strokes of two end points each: 8 × 3 × 2 = 48 vertices, six to
        // a corner.
        Assert.Equal(48, v.Length);
        // The brackets stand off the unit box by 0.1 along the corner's diagonal, which is 0.1 /
        // √3 on each axis: 0.5 + 0.0577 = 0.5577.
        float corner = 0.5f + 0.1f / MathF.Sqrt(3f);
        // The first corner is (−, −, −), with its three strokes of 0.2 inwards.
        Assert.True(Vector3.Distance(new Vector3(-corner, -corner, -corner), v[0]) < 1e-5f);
        Assert.True(Vector3.Distance(v[0] + new Vector3(0.2f, 0f, 0f), v[1]) < 1e-5f);
        Assert.True(Vector3.Distance(v[0] + new Vector3(0f, 0.2f, 0f), v[3]) < 1e-5f);
        Assert.True(Vector3.Distance(v[0] + new Vector3(0f, 0f, 0.2f), v[5]) < 1e-5f);
        // With six vertices to a corner, index 42 = 7 × 6 starts the eighth and last one, which is
        // (+, +, +).
        Assert.True(Vector3.Distance(new Vector3(corner, corner, corner), v[42]) < 1e-5f);
        Assert.Equal(MeshTopology.Lines, h.mesh.GetTopology(0));
        Assert.All(h.mesh.Colors, c => Assert.Equal(0.5f, c.a));

        _editor.Step();
        var drawn = Draws.Single(d => d.Mesh == h.mesh);
        Assert.Equal("UnlitVertexColor", drawn.Material.Name);
        Assert.Equal(o.Transform.LocalToWorld, drawn.Model);
    }

    [Fact]
    public void A_mesh_shows_every_triangle_edge_in_the_wireframe_tint_and_deselecting_frees_only_the_wireframe()
    {
        var o = EditorFixture.Placed("Quad", Vector3.Zero);
        var quad = Primitives.CreateQuad();
        o.AddComponent<MeshHolder>().SharedMesh = quad;
        o.AddComponent<MeshRenderer>();
        ed_Selection.SetSelection(o);
        var h = o.Get<ed_SelectionHighlight>()!;
        Assert.Equal(ed_SelectionHighlight.HighlightType.Wireframe, h.highlightType);
        var t = quad.Triangles;
        // A triangle (a, b, c) becomes the lines ab, bc, ca. Edges are not merged, so the quad's
        // two triangles give 12 indices and the diagonal they share is drawn twice.
        Assert.Equal(new[] { t[0], t[1], t[1], t[2], t[2], t[0], t[3], t[4], t[4], t[5], t[5], t[3] }, h.mesh!.GetIndices(0));
        Assert.Equal("Wireframe", h.material!.Name);
        Assert.Equal(h.mesh.Bounds.center, (Vector3)h.material.GetVector(ed_SelectionHighlight.CenterProperty));
        _editor.Step();
        Assert.Contains(Draws, d => d.Mesh == h.mesh && d.Material == h.material);

        // Held before deselecting, because the highlight component that refers to it is gone
        // afterwards. The wireframe was built for the highlight and must die with it, while the
        // quad belongs to the MeshHolder and must survive.
        var wire = h.mesh;
        ed_Selection.Clear();
        _editor.Step();
        Assert.Null(o.Get<ed_SelectionHighlight>());
        Assert.False(wire.IsAlive);
        Assert.True(quad.IsAlive);
    }

    [Fact]
    public void Gizmos_go_to_the_object_passed_in_by_exact_type_replace_each_other_and_are_queued()
    {
        Assert.Equal(typeof(ed_GizmoPolygonWorld), ed_GizmoManager.FindGizmoForType(typeof(PolygonWorld)));
        Assert.Equal(typeof(ed_GizmoDummy), ed_GizmoManager.FindGizmoForType(typeof(ed_SubObjectDummy)));
        Assert.Null(ed_GizmoManager.FindGizmoForType(typeof(Behaviour)));

        var parent = EditorFixture.Placed("Parent", new Vector3(2f, 0f, 0f));
        var child = EditorFixture.Placed("Terrain", new Vector3(5f, 0f, 0f), parent);
        child.AddComponent<PolygonWorld>();
        // The PolygonWorld sits on the child, yet the gizmo must land on the parent, the object
        // handed to AssociateGizmos.
        var gizmo = ed_GizmoManager.AssociateGizmos(parent);
        Assert.IsType<ed_GizmoPolygonWorld>(gizmo);
        Assert.Same(parent, gizmo!.SceneObject);
        Assert.True(gizmo.CanEditType(typeof(PolygonWorld)));
        Assert.False(gizmo.CanEditType(typeof(ed_SubObjectDummy)));

        // A second association must not stack a second gizmo. The survivor is fetched again after
        // the frame, since `gizmo` may refer to the one that was replaced.
        ed_GizmoManager.AssociateGizmos(parent);
        _editor.Step();
        Assert.Single(parent.GetAll<ed_Gizmo>());
        var kept = parent.Get<ed_Gizmo>()!;
        Assert.Equal("Gizmos/Camera", kept.icon!.Name);
        Assert.Contains(Draws, d => d.Material == kept.icon && d.Model == kept.cameraFacingMatrix);
        Assert.Equal(new Vector3(2f, 0f, 0f), kept.cameraFacingMatrix.GetPosition());

        // No Step runs between the selection change and the check: the gizmo must learn of it at
        // once, not in the next frame.
        ed_Selection.SetSelection(parent);
        Assert.True(kept.isSelected);
        ed_Selection.Clear();
        Assert.False(kept.isSelected);
    }

    /// <summary>
    /// Without a marker the gizmo falls back to its own icon and a scale of one. A marker without
    /// an icon leaves the gizmo with none; the fallback icon is not used there, though the marker's
    /// scale still applies.
    /// </summary>
    [Theory]
    [InlineData(false, true, "Gizmos/Dummy")]
    [InlineData(true, false, null)]
    [InlineData(true, true, "Plus")]
    public void A_marker_gizmo_takes_the_markers_icon_and_scale(bool marker, bool withIcon, string? expected)
    {
        var o = EditorFixture.Placed("Marker", Vector3.Zero);
        if (marker)
        {
            var d = o.AddComponent<ed_SubObjectDummy>();
            d.scale = new Vector3(0.5f, 0.5f, 0.5f);
            if (withIcon) d.icon = new Material(BuiltinShaders.UnlitTexture) { Name = "Plus" };
        }
        // Added once the marker is fully set up; the frame that follows lets the gizmo take over
        // icon and scale.
        var gizmo = o.AddComponent<ed_GizmoDummy>();
        _editor.Step();
        Assert.Equal(expected, gizmo.icon?.Name);
        Assert.Equal(marker ? new Vector3(0.5f, 0.5f, 0.5f) : Vector3.One, gizmo.scale);
    }
    [Fact]
    public void Markers_of_one_icon_are_one_mesh_of_their_camera_facing_quads_that_follow_moves_and_leave_out_hidden_markers()
    {
        var icon = new Material(BuiltinShaders.UnlitTexture) { Name = "Point" };
        var scale = new Vector3(0.8f, 0.8f, 0.8f);
        SceneObject Marker(Vector3 at)
        {
            var o = EditorFixture.Placed("Marker", at);
            var d = o.AddComponent<ed_SubObjectDummy>();
            d.icon = icon;
            d.scale = scale;
            o.AddComponent<ed_GizmoDummy>();
            return o;
        }
        // The third marker starts 400 units to the side and is expected to add no quad until it is
        // moved near the others.
        var markers = new[] { Marker(Vector3.Zero), Marker(new Vector3(2f, 1f, 0f)), Marker(new Vector3(400f, 0f, 0f)) };
        var facing = Quaternion.LookRotation(_editor.Camera.Transform.Forward, Vector3.Up);
        var corners = Primitives.Quad.Vertices;

        // Each shown marker's four corners, as its own camera-facing matrix puts the quad; a hidden one has none.
        void AssertQuads(params bool[] shown)
        {
            // The icon may be drawn more than once, but the draws must share one mesh; a mesh per
            // marker would make `Single` throw.
            var mesh = Draws.Where(d => d.Material == icon).Select(d => d.Mesh).Distinct().Single();
            var v = mesh.Vertices;
            // Vertices come four to a quad. The quads are searched by content, so a marker may sit
            // anywhere in the mesh.
            var quads = Enumerable.Range(0, v.Length / 4).Select(q => v.Skip(4 * q).Take(4).ToArray()).ToList();
            for (int m = 0; m < markers.Length; m++)
            {
                var pose = Matrix4x4.TRS(markers[m].Transform.Position, facing, scale);
                var expected = corners.Select(c => pose.MultiplyPoint3x4(c)).ToArray();
                Assert.Equal(shown[m], quads.Any(q => q.SequenceEqual(expected)));
            }
            // A quad counts as shown when its four corners differ. One collapsed onto fewer points
            // may stay in the mesh for a hidden marker without breaking the count, while a stray
            // full quad would.
            Assert.Equal(shown.Count(x => x), quads.Count(q => q.Distinct().Count() == 4));
        }

        _editor.Step();
        AssertQuads(true, true, false);
        // One marker moves within view and another comes into it, so the shared mesh must take up
        // changed positions as well as a changed number of shown quads.
        markers[0].Transform.Position = new Vector3(-3f, 2f, 0f);
        markers[2].Transform.Position = new Vector3(4f, -2f, 0f);
        _editor.Step();
        AssertQuads(true, true, true);
        markers[1].SetActive(false);
        _editor.Step();
        AssertQuads(true, false, true);
    }
}
