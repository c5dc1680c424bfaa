using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Visuals.Outline;
using static Orbitkin.Game.Tests.Visuals.Outline.OutlineFixtures;
using Triangulator = Orbitkin.Game.Visuals.Outline.Veldrin.Utils.Triangulator;

namespace Orbitkin.Game.Tests.Visuals.Outline;

[Collection("Rng")]
public class SolidFillTests
{
    private static Vector3[] Ring(params (float x, float y)[] pts) => pts.Select(p => new Vector3(p.x, p.y, 0f)).ToArray();

    [Fact]
    public void Ear_clipping_gives_clockwise_triangles_in_reverse_order_of_discovery()
    {
        Assert.Equal(new[] { 3, 2, 1, 1, 0, 3 }, Triangulator.Triangulate(Ring((0, 0), (1, 0), (1, 1), (0, 1))));
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, Triangulator.Triangulate(Ring((0, 1), (1, 1), (1, 0), (0, 0))));
        Assert.Empty(Triangulator.Triangulate(Ring((0, 0), (1, 1))));
        Assert.Empty(Triangulator.Triangulate(Ring((0, 0), (1, 0), (2, 0)), out bool finished));
        Assert.False(finished);
    }

    [Fact]
    public void A_centred_square_hole_bridges_from_its_first_rightmost_point_to_the_outline_right_edge()
    {
        var outline = Ring((0, 0), (10, 0), (10, 10), (0, 10));
        var hole = Ring((4, 4), (4, 6), (6, 6), (6, 4));
        Assert.True(Triangulator.FindHoleBridge(outline, hole, out int bp, out int bh));
        Assert.Equal(2, bh);
        Assert.Equal(10f, outline[bp].x);
        var ring = Triangulator.AddHole(outline, hole)!;
        Assert.Equal(4 + 4 + 2, ring.Length);
        // The two sides of the bridge are distinct, 1e-5 apart.
        Assert.Equal(ring.Length, ring.Distinct().Count());
        int[] tris = Triangulator.Triangulate(ring);
        Approx.Equal(100f - 4f, TriangleArea(ring, tris), 1e-3f);
    }

    [Fact]
    public void A_bridge_does_not_cross_an_outline_edge_beside_a_vertex_that_lies_further_right_in_its_triangle()
    {
        // The ray from the hole meets the edge 6 to 0, whose left end, vertex 0, lies inside the bridge triangle but
        // left of the hole: testing q.x against the hole skipped it, and the bridge to vertex 6 cut through the
        // edge 4 to 5.
        var outline = Ring((-0.97639f, 4.28664f), (-4.72923f, -7.81913f), (-1.78148f, -9.74866f), (-0.77579f, -8.51833f),
            (1.77821f, -8.07707f), (5.78891f, -1.21104f), (6.95964f, -3.10076f));
        var hole = Ring((0, 1), (1, 0), (0, -1), (-1, 0));
        Assert.True(Triangulator.FindHoleBridge(outline, hole, out int bp, out int bh));
        Vector3 m = hole[bh], q = outline[bp];
        for (int i = 0; i < outline.Length; i++)
        {
            int j = (i + 1) % outline.Length;
            if (i == bp || j == bp) continue;
            Assert.False(SegmentsCross(m, q, outline[i], outline[j]), $"the bridge to vertex {bp} crosses the edge {i} to {j}");
        }
        var ring = Triangulator.AddHole(outline, hole)!;
        Approx.Equal(Triangulator.Area(outline) - 2f, Triangulator.Area(ring), 1e-3f);
    }

    [Fact]
    public void Without_subdivision_or_extrusion_the_fill_keeps_the_reversed_ring_and_tiles_by_size()
    {
        var layer = new VeldrinMeshLayer { layerType = VeldrinLayer.LayerType.SolidFill, size = 2f, posOffset = new Vector3(0, 0, 3) };
        var outline = Rectangle(1, 1, 5, 3, clockwise: true);
        layer.GetMesh(new[] { outline }, null, Windings(new[] { outline }));
        Assert.Equal(new[] { new Vector3(5, 1, -3), new Vector3(5, 3, -3), new Vector3(1, 3, -3), new Vector3(1, 1, -3) }, layer.verts.ToArray());
        Assert.Equal(new[] { V(2, 0), V(2, 1), V(0, 1), V(0, 0) }, layer.uvs.ToArray());
        Assert.Equal(6, layer.tris.Count);
        Assert.All(layer.norms, n => Assert.Equal(new Vector3(0, 0, -1), n));
    }

    [Fact]
    public void Grid_cells_with_an_atlas_each_show_the_sprite_once()
    {
        var atlas = TestAtlas();
        var layer = new VeldrinMeshLayer { layerType = VeldrinLayer.LayerType.SolidFill, size = 4f, subdivide = 4f };
        var outline = Rectangle(0, 0, 10, 3, clockwise: true);
        layer.GetMesh(new[] { outline }, new[] { atlas }, Windings(new[] { outline }));
        // Sprite 0 covers u 0.25..0.75 and v 0.5..1 of the atlas.
        var us = layer.uvs.Select(u => u.x).ToArray();
        var vs = layer.uvs.Select(u => u.y).ToArray();
        Approx.Equal(0.25f, us.Min());
        Approx.Equal(0.75f, us.Max());
        Approx.Equal(0.5f, vs.Min());
        Approx.Equal(0.5f + 0.5f * 0.75f, vs.Max());
        // The last, 2-unit cell runs over half the sprite's width.
        var lastCell = layer.verts.Select((v, i) => (v, i)).Where(p => p.v.x > 8.5f).Select(p => layer.uvs[p.i].x).ToArray();
        Assert.NotEmpty(lastCell);
        Approx.Equal(0.25f + 0.5f * 0.5f, lastCell.Max());
    }

    [Fact]
    public void An_extruded_fill_rises_from_the_outline_and_gives_every_triangle_its_own_vertices()
    {
        var layer = new VeldrinMeshLayer { layerType = VeldrinLayer.LayerType.SolidFill, subdivide = 5f, extrude = 2f, normalSmoothAngle = 0f };
        var outline = Rectangle(0, 0, 10, 10, clockwise: true);
        var mesh = layer.GetMesh(new[] { outline }, null, Windings(new[] { outline }));
        Assert.Equal(layer.tris.Count, layer.verts.Count);
        Assert.Equal(Enumerable.Range(0, layer.verts.Count), layer.tris);
        foreach (var v in layer.verts)
        {
            bool onOutline = v.x < 1e-4f || v.y < 1e-4f || v.x > 10f - 1e-4f || v.y > 10f - 1e-4f;
            if (onOutline) Approx.Equal(0f, v.z, 1e-4f);
            if (MathF.Abs(v.x - 5f) < 1e-4f && MathF.Abs(v.y - 5f) < 1e-4f) Approx.Equal(-2f, v.z, 1e-4f);
        }
        Assert.Contains(layer.verts, v => MathF.Abs(v.z + 2f) < 1e-4f);
        // The faces of a dome no longer all face the camera.
        Assert.Contains(mesh.Normals, n => MathF.Abs(n.z + 1f) > 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_outline_with_a_hole_fills_around_it_in_either_drawing_direction(bool clockwise)
    {
        // A clockwise outline is the builder's normal case; its hole used to find no bridge.
        var outline = Rectangle(0, 0, 10, 10, clockwise);
        var hole = Hole((3, 3), (3, 6), (6, 6), (6, 3));
        var layer = new VeldrinMeshLayer { layerType = VeldrinLayer.LayerType.SolidFill };
        var outlines = new[] { outline, hole };
        layer.GetMesh(outlines, null, Windings(outlines));
        Approx.Equal(100f - 9f, TriangleArea(layer.verts.ToArray(), layer.tris.ToArray()), 1e-3f);
        Assert.True(IsClockwiseEverywhere(layer.verts.ToArray(), layer.tris.ToArray()));
    }

    [Fact]
    public void A_hole_that_finds_no_bridge_is_left_out_with_a_warning()
    {
        // The hole lies outside its outline: no outline edge crosses the ray to its right.
        var outline = Rectangle(0, 0, 4, 4, clockwise: true);
        var hole = Hole((10, 10), (10, 11), (11, 11), (11, 10));
        var layer = new VeldrinMeshLayer { layerType = VeldrinLayer.LayerType.SolidFill };
        var outlines = new[] { outline, hole };
        using var log = new LogCapture();
        layer.GetMesh(outlines, null, Windings(outlines), "Rock");
        Assert.True(log.HasContaining(LogLevel.Warning, "outline 0 of 'Rock'"));
        Approx.Equal(16f, TriangleArea(layer.verts.ToArray(), layer.tris.ToArray()), 1e-4f);
    }

    [Fact]
    public void A_ring_the_clipper_cannot_finish_is_kept_as_far_as_it_got_with_a_warning_naming_it()
    {
        // A bow tie crosses itself.
        var bowTie = Closed((0, 0), (0, 2), (2, 0), (2, 2));
        var layer = new VeldrinMeshLayer { layerType = VeldrinLayer.LayerType.SolidFill };
        using var log = new LogCapture();
        layer.GetMesh(new[] { bowTie }, null, new[] { 1f }, "Knot");
        Assert.True(log.HasContaining(LogLevel.Warning, "outline 0 of 'Knot'"));
        Assert.Equal(4, layer.verts.Count);
    }

    private static bool SegmentsCross(Vector3 p1, Vector3 p2, Vector3 q1, Vector3 q2)
    {
        static float Side(Vector3 o, Vector3 a, Vector3 b) => (a.x - o.x) * (b.y - o.y) - (a.y - o.y) * (b.x - o.x);
        return Side(q1, q2, p1) * Side(q1, q2, p2) < 0f && Side(p1, p2, q1) * Side(p1, p2, q2) < 0f;
    }

    internal static TextureAtlas TestAtlas()
    {
        var atlas = new TextureAtlas { width = 512, height = 256 };
        atlas.subTextures.Add(new SubTexture("a", new Rect(128, 128, 256, 128)));
        atlas.subTextures.Add(new SubTexture("b", new Rect(0, 0, 128, 64)));
        return atlas;
    }

    internal static float TriangleArea(Vector3[] v, int[] tris)
    {
        float sum = 0f;
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
            sum += MathF.Abs((b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x)) * 0.5f;
        }
        return sum;
    }

    private static bool IsClockwiseEverywhere(Vector3[] v, int[] tris)
    {
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
            if ((b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x) > 1e-6f) return false;
        }
        return true;
    }
}
