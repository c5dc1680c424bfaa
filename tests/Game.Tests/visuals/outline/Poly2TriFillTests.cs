/*
 * Checks the triangulated fill of a mesh layer by building rectangles and reading the vertices,
 * triangles, colours and sample points that the build leaves on the layer. Fill makes a layer of
 * this type, each test sets the options it needs, and Build passes the outlines with their
 * matching windings. The tests cover interior points, both ways of extruding, the mirrored back
 * face, holes and point colours. Faces do not share vertices, so vertex counts are three times the
 * triangle counts wherever there are no walls.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Visuals.Outline;
using static Orbitkin.Game.Tests.Visuals.Outline.OutlineFixtures;

namespace Orbitkin.Game.Tests.Visuals.Outline;

[Collection("Rng")]
public class Poly2TriFillTests
{
    private static VeldrinMeshLayer Fill() => new() { layerType = VeldrinLayer.LayerType.Poly2Tri };

    /// <summary>
    /// No atlases are passed, so these tests look at geometry and colours alone. The returned mesh
    /// is ignored because the layer keeps the lists it was built from.
    /// </summary>
    private static void Build(VeldrinMeshLayer layer, params VeldrinPointArray[] outlines) =>
        layer.GetMesh(outlines, null, Windings(outlines));

    [Fact]
    public void Interior_points_are_added_only_when_subdividing_and_repeat_from_build_to_build()
    {
        var plain = Fill();
        Build(plain, Rectangle(0, 0, 25, 12, clockwise: true));
        Assert.Null(plain.samplerPoints);
        Assert.Equal(2 * 3, plain.verts.Count);

        var a = Fill();
        a.subdivide = 2f;
        Build(a, Rectangle(0, 0, 25, 12, clockwise: true));
        var b = Fill();
        b.subdivide = 2f;
        // Puts the shared generator in another state between the builds; equal results then show
        // that the sample points do not depend on whatever was drawn before.
        Rng.InitState(999);
        Build(b, Rectangle(0, 0, 25, 12, clockwise: true));
        Assert.NotNull(a.samplerPoints);
        Assert.True(a.verts.Count > 100, $"{a.verts.Count} vertices: the interior points make small triangles");
        Assert.Equal(a.verts, b.verts);
        Assert.Equal(a.colors, b.colors);
        // Every face triangle has its own three vertices.
        Assert.Equal(a.tris.Count, a.verts.Count);
    }

    [Fact]
    public void The_sample_set_is_tiled_from_the_bounds_corner_over_the_whole_outline()
    {
        var layer = Fill();
        layer.subdivide = 2f;
        Build(layer, Rectangle(0, 0, 25, 12, clockwise: true));
        // Tiles start at x 0, 10, 20 and y 0, 10: vertices are found in the last column and row of tiles.
        Assert.Contains(layer.verts, v => v.x > 20.5f && v.x < 24.5f && v.y > 1f && v.y < 9f);
        Assert.Contains(layer.verts, v => v.y > 10.3f && v.y < 11.7f && v.x > 1f && v.x < 24f);
    }

    [Fact]
    public void A_spherified_fill_rises_from_its_outline_to_the_full_extrude_inland()
    {
        var layer = Fill();
        layer.extrude = 2f;
        layer.subdivide = 1.5f;
        layer.posOffset = new Vector3(0, 0, 1);
        Build(layer, Rectangle(0, 0, 10, 10, clockwise: true));
        foreach (var v in layer.verts)
        {
            // Distance to the nearest side of the square: 0 on the outline and 5 at the middle.
            float inland = MathF.Min(MathF.Min(v.x, 10f - v.x), MathF.Min(v.y, 10f - v.y));
            if (inland < 1e-4f) Approx.Equal(1f, v.z, 1e-4f);
            // This fill takes extrude away from the layer's depth: z starts at 1 on the outline
            // and reaches 1 - 2 = -1 at the middle.
            if (inland >= 5f - 1e-4f) Approx.Equal(1f - 2f, v.z, 1e-3f);
            Assert.True(v.z <= 1f + 1e-4f && v.z >= -1f - 1e-4f);
        }
    }

    [Fact]
    public void A_pushed_fill_sits_at_depth_plus_extrude_minus_the_noise_and_gets_walls()
    {
        var layer = Fill();
        layer.extrude = 2f;
        layer.extrudeType = VeldrinMeshLayer.ExtrudeType.Push;
        layer.noiseRange = 1f;
        var outline = Rectangle(0, 0, 10, 10, clockwise: true);
        Build(layer, outline);
        // Four walls of four vertices, then the two face triangles.
        Assert.Equal(16 + 6, layer.verts.Count);
        for (int i = 16; i < layer.verts.Count; i++)
        {
            var v = layer.verts[i];
            // Taking 0.5 off centres the shift, so a noise value of 0.5 leaves the face at depth
            // 2. Unlike the spherified fill, Push adds extrude to the depth.
            float n = Noise.Perlin(v.x / 10f, v.y / 10f) - 0.5f;
            Approx.Equal(2f - n, v.z, 1e-4f);
        }
        // A wall joins the outline at depth 0 to the pushed outline.
        Assert.Equal(0f, layer.verts[0].z);
        // The first two wall vertices are one outline point before and after the push, so they
        // share x and differ in depth.
        Assert.Equal(layer.verts[0].x, layer.verts[1].x);
        Assert.NotEqual(0f, layer.verts[1].z);
    }

    [Fact]
    public void Symmetrize_doubles_the_face_with_mirrored_triangles_and_point_colours_tint_the_face()
    {
        var layer = Fill();
        layer.symmetrize = true;
        layer.extrude = 1f;
        layer.color = new Color(1, 1, 1, 0.5f);
        var outline = Rectangle(0, 0, 4, 4, clockwise: true);
        foreach (var p in outline.points) p.color = Color.red;
        Build(layer, outline);
        Assert.Equal(12, layer.verts.Count);
        for (int k = 0; k < 6; k += 3)
        {
            // The mirrored triangle lists A, C, B: negating z alone would leave the order of its
            // corners as seen from the front, and the swap turns it to face the other way.
            Vector3 A = layer.verts[k], B = layer.verts[k + 1], C = layer.verts[k + 2];
            Assert.Equal(new Vector3(A.x, A.y, -A.z), layer.verts[6 + k]);
            Assert.Equal(new Vector3(C.x, C.y, -C.z), layer.verts[6 + k + 1]);
            Assert.Equal(new Vector3(B.x, B.y, -B.z), layer.verts[6 + k + 2]);
        }
        // The front face multiplies the point colour by the layer colour, so red with alpha 0.5
        // results; the mirrored half takes the layer colour untinted.
        Assert.All(layer.colors.Take(6), c => Assert.Equal(new Color(1, 0, 0, 0.5f), c));
        Assert.All(layer.colors.Skip(6), c => Assert.Equal(layer.color, c));
    }

    [Fact]
    public void Interior_points_inside_a_hole_or_on_an_edge_are_dropped_so_the_build_goes_through()
    {
        // Take the sample set once, then put a hole's left edge exactly through one of its samples: that sample
        // on the edge used to stop the whole triangulation.
        var probe = Fill();
        probe.subdivide = 1f;
        Build(probe, Rectangle(0, 0, 10, 10, clockwise: true));
        // Staying between 3 and 7 leaves room for the hole, which reaches 1 up and down and 1.5 to
        // the right, well inside the 10 by 10 outline. The second build has the same bounds and
        // subdivide value, and so the same samples.
        Vector2 s = probe.samplerPoints!.First(p => p.x > 3f && p.x < 7f && p.y > 3f && p.y < 7f);
        var outline = Rectangle(0, 0, 10, 10, clockwise: true);
        var hole = Hole((s.x, s.y - 1f), (s.x, s.y + 1f), (s.x + 1.5f, s.y + 1f), (s.x + 1.5f, s.y - 1f));
        var layer = Fill();
        layer.subdivide = 1f;
        Build(layer, outline, hole);
        float area = SolidFillTests.TriangleArea(layer.verts.ToArray(), layer.tris.ToArray());
        // The hole is 1.5 wide and 2 high, which takes 3 from the area of 100.
        Approx.Equal(100f - 3f, area, 1e-2f);
        // The margin of 0.01 leaves out vertices on the hole's own border, which belong to the
        // face.
        Assert.DoesNotContain(layer.verts, v => v.x > s.x + 0.01f && v.x < s.x + 1.49f && v.y > s.y - 0.99f && v.y < s.y + 0.99f);
    }

    [Fact]
    public void A_point_colour_reaches_its_face_vertices_and_interior_points_stay_white()
    {
        var layer = Fill();
        layer.subdivide = 2f;
        var outline = Rectangle(0, 0, 10, 10, clockwise: true);
        outline.points[0].color = Color.red;
        Build(layer, outline);
        for (int i = 0; i < layer.verts.Count; i++)
        {
            var v = layer.verts[i];
            // Exact comparison works because outline positions reach the face unchanged; each
            // triangle that meets at this corner has its own red vertex.
            if (v.x == 0f && v.y == 0f) Assert.Equal(Color.red, layer.colors[i]);
            bool inland = v.x > 0.01f && v.x < 9.99f && v.y > 0.01f && v.y < 9.99f;
            if (inland) Assert.Equal(Color.white, layer.colors[i]);
        }
    }
}
