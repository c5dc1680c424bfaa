/*
 * Checks how a SolidFill layer turns outlines and holes into triangles, both at the level of
 * Triangulator and through GetMesh. A hole is filled around by cutting a bridge: FindHoleBridge
 * picks one vertex on each ring, AddHole splices both rings into one along that line, and
 * Triangulate clips ears off the result. The main measure is area, because the triangles must add
 * up to the outline less its hole. Area alone cannot show flipped triangles or ones that cross an
 * edge, so some tests check winding and crossings as well.
 */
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
        // The ring runs counter-clockwise, yet 3, 2, 1 is (0, 1), (1, 1), (1, 0), a clockwise
        // triangle. The indices refer to the ring as passed in, so a caller can use them on its
        // own vertices whichever way the ring runs.
        Assert.Equal(new[] { 3, 2, 1, 1, 0, 3 }, Triangulator.Triangulate(Ring((0, 0), (1, 0), (1, 1), (0, 1))));
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, Triangulator.Triangulate(Ring((0, 1), (1, 1), (1, 0), (0, 0))));
        Assert.Empty(Triangulator.Triangulate(Ring((0, 0), (1, 1))));
        // Three points on one line leave no ear to clip: the result is empty and finished reports
        // it, so a caller can tell a stuck ring by the flag.
        Assert.Empty(Triangulator.Triangulate(Ring((0, 0), (1, 0), (2, 0)), out bool finished));
        Assert.False(finished);
    }

    [Fact]
    public void A_centred_square_hole_bridges_from_its_first_rightmost_point_to_the_outline_right_edge()
    {
        var outline = Ring((0, 0), (10, 0), (10, 10), (0, 10));
        var hole = Ring((4, 4), (4, 6), (6, 6), (6, 4));
        Assert.True(Triangulator.FindHoleBridge(outline, hole, out int bp, out int bh));
        // Points 2 and 3 of the hole both have x = 6, and the first one wins.
        Assert.Equal(2, bh);
        Assert.Equal(10f, outline[bp].x);
        var ring = Triangulator.AddHole(outline, hole)!;
        // Both ends of the bridge appear twice, because the ring walks in to the hole along one
        // side and back out along the other: 4 + 4 + 2 = 10.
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
            // Edges that end at the bridge's own vertex meet the bridge there by construction, so
            // they are left out of the crossing check.
            if (i == bp || j == bp) continue;
            Assert.False(SegmentsCross(m, q, outline[i], outline[j]), $"the bridge to vertex {bp} crosses the edge {i} to {j}");
        }
        var ring = Triangulator.AddHole(outline, hole)!;
        // The hole is a diamond with diagonals of 2, so its area is 2 * 2 / 2 = 2.
        Approx.Equal(Triangulator.Area(outline) - 2f, Triangulator.Area(ring), 1e-3f);
    }

    [Fact]
    public void Without_subdivision_or_extrusion_the_fill_keeps_the_reversed_ring_and_tiles_by_size()
    {
        var layer = new VeldrinMeshLayer { layerType = VeldrinLayer.LayerType.SolidFill, size = 2f, posOffset = new Vector3(0, 0, 3) };
        var outline = Rectangle(1, 1, 5, 3, clockwise: true);
        layer.GetMesh(new[] { outline }, null, Windings(new[] { outline }));
        // The clockwise rectangle (1, 1), (1, 3), (5, 3), (5, 1) comes out in reverse order, and
        // the layer's z offset is subtracted, so 3 becomes -3.
        Assert.Equal(new[] { new Vector3(5, 1, -3), new Vector3(5, 3, -3), new Vector3(1, 3, -3), new Vector3(1, 1, -3) }, layer.verts.ToArray());
        // Texture coordinates count tiles of size 2 from the lower left corner: (5 - 1) / 2 = 2
        // across and (3 - 1) / 2 = 1 up.
        Assert.Equal(new[] { V(2, 0), V(2, 1), V(0, 1), V(0, 0) }, layer.uvs.ToArray());
        Assert.Equal(6, layer.tris.Count);
        Assert.All(layer.norms, n => Assert.Equal(new Vector3(0, 0, -1), n));
    }

    [Fact]
    public void Grid_cells_with_an_atlas_each_show_the_sprite_once()
    {
        var atlas = TestAtlas();
        // Cells of 4 cut the 10 by 3 outline into columns 4, 4 and 2 wide and a single row that is
        // 3 of 4 units high.
        var layer = new VeldrinMeshLayer { layerType = VeldrinLayer.LayerType.SolidFill, size = 4f, subdivide = 4f };
        var outline = Rectangle(0, 0, 10, 3, clockwise: true);
        layer.GetMesh(new[] { outline }, new[] { atlas }, Windings(new[] { outline }));
        // Sprite 0 covers u 0.25..0.75 and v 0.5..1 of the atlas.
        var us = layer.uvs.Select(u => u.x).ToArray();
        var vs = layer.uvs.Select(u => u.y).ToArray();
        Approx.Equal(0.25f, us.Min());
        Approx.Equal(0.75f, us.Max());
        Approx.Equal(0.5f, vs.Min());
        // The row fills three quarters of its cell, so v stops at 0.875 instead of the sprite's
        // upper edge at 1.
        Approx.Equal(0.5f + 0.5f * 0.75f, vs.Max());
        // The last, 2-unit cell runs over half the sprite's width.
        var lastCell = layer.verts.Select((v, i) => (v, i)).Where(p => p.v.x > 8.5f).Select(p => layer.uvs[p.i].x).ToArray();
        Assert.NotEmpty(lastCell);
        // The last column is 2 of 4 units wide, so u ends in the middle of the sprite, at 0.5,
        // instead of being squeezed to fit.
        Approx.Equal(0.25f + 0.5f * 0.5f, lastCell.Max());
    }

    [Fact]
    public void An_extruded_fill_rises_from_the_outline_and_gives_every_triangle_its_own_vertices()
    {
        // Cells of 5 put a grid point at the square's centre, the place furthest from the outline,
        // where the full extrusion is expected.
        var layer = new VeldrinMeshLayer { layerType = VeldrinLayer.LayerType.SolidFill, subdivide = 5f, extrude = 2f, normalSmoothAngle = 0f };
        var outline = Rectangle(0, 0, 10, 10, clockwise: true);
        var mesh = layer.GetMesh(new[] { outline }, null, Windings(new[] { outline }));
        Assert.Equal(layer.tris.Count, layer.verts.Count);
        // Index i is simply i, so no two triangles share a vertex and each can carry normals of
        // its own.
        Assert.Equal(Enumerable.Range(0, layer.verts.Count), layer.tris);
        foreach (var v in layer.verts)
        {
            bool onOutline = v.x < 1e-4f || v.y < 1e-4f || v.x > 10f - 1e-4f || v.y > 10f - 1e-4f;
            if (onOutline) Approx.Equal(0f, v.z, 1e-4f);
            if (MathF.Abs(v.x - 5f) < 1e-4f && MathF.Abs(v.y - 5f) < 1e-4f) Approx.Equal(-2f, v.z, 1e-4f);
        }
        // The centre check in the loop runs only if a vertex lies there; this one fails when
        // nothing reaches the full height of 2 towards negative z.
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
        // TriangleArea takes absolute values, so a triangle facing the wrong way would still pass
        // the area check above.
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
        // The capture has to be open before the build, since the warning is written during
        // GetMesh.
        using var log = new LogCapture();
        layer.GetMesh(outlines, null, Windings(outlines), "Rock");
        Assert.True(log.HasContaining(LogLevel.Warning, "outline 0 of 'Rock'"));
        // The whole 4 by 4 outline is filled: losing the hole does not cost the outline its fill.
        Approx.Equal(16f, TriangleArea(layer.verts.ToArray(), layer.tris.ToArray()), 1e-4f);
    }

    [Fact]
    public void A_ring_the_clipper_cannot_finish_is_kept_as_far_as_it_got_with_a_warning_naming_it()
    {
        // A bow tie crosses itself.
        var bowTie = Closed((0, 0), (0, 2), (2, 0), (2, 2));
        var layer = new VeldrinMeshLayer { layerType = VeldrinLayer.LayerType.SolidFill };
        using var log = new LogCapture();
        // The two halves of the bow tie cancel to a signed area of 0, which gives no drawing
        // direction, so the winding is passed directly as 1.
        layer.GetMesh(new[] { bowTie }, null, new[] { 1f }, "Knot");
        Assert.True(log.HasContaining(LogLevel.Warning, "outline 0 of 'Knot'"));
        Assert.Equal(4, layer.verts.Count);
    }

    [Fact]
    public void Random_stars_with_a_hole_fill_without_a_triangle_across_an_edge_or_over_the_hole()
    {
        // The bridge used to take the hit edge's start index but its left end as the point that steers the search,
        // and the steepest vertex in the triangle, so some bridges ran back across their own hole or an outline edge.
        var rng = new Random(4611);
        // Faults are collected and reported together at the end. With the fixed seed a star's
        // number leads back to the same star on the next run.
        var faults = new List<string>();
        for (int s = 0; s < 2000; s++)
        {
            int arms = rng.Next(3, 12);
            var outline = new Vector3[arms * 2];
            float turn = (float)rng.NextDouble() * MathF.Tau, inner = 2f + 3f * (float)rng.NextDouble();
            for (int i = 0; i < outline.Length; i++)
            {
                // Even points are the tips, 1 to 7 units beyond the inner radius; odd points stay
                // between 1 and 1.3 times that radius. No point lies closer to the centre than
                // inner.
                float r = i % 2 == 0 ? inner + 1f + 6f * (float)rng.NextDouble() : inner * (1f + 0.3f * (float)rng.NextDouble());
                // The jitter is at most 0.4 of a step either way, so the angles keep rising and
                // the star runs counter-clockwise without crossing itself. Neighbours are at most
                // 1.8 steps apart, and the 1.8 in core below depends on that: change the jitter
                // and it must change too.
                float a = turn + MathF.Tau * (i + 0.8f * ((float)rng.NextDouble() - 0.5f)) / outline.Length;
                outline[i] = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0f);
            }
            // A clockwise hole anywhere in the star's core, which its edges never reach.
            float core = inner * MathF.Cos(MathF.PI * 1.8f / outline.Length) * 0.9f;
            int m = rng.Next(3, 9);
            var hole = new Vector3[m];
            // The offset is at most core - hr, so the hole's whole circle stays inside the core.
            float hr = core * (0.1f + 0.4f * (float)rng.NextDouble()), off = (core - hr) * (float)rng.NextDouble(), ha = MathF.Tau * (float)rng.NextDouble();
            float hx = off * MathF.Cos(ha), hy = off * MathF.Sin(ha), spin = MathF.Tau * (float)rng.NextDouble();
            for (int i = 0; i < m; i++)
            {
                // Subtracting makes the hole clockwise. Neighbours are at most 1.4 steps apart,
                // 168 degrees even for a triangle, so the centre (hx, hy) stays inside the hole,
                // as the coverage check below needs.
                float a = spin - MathF.Tau * (i + 0.4f * ((float)rng.NextDouble() - 0.5f)) / m;
                hole[i] = new Vector3(hx + hr * MathF.Cos(a), hy + hr * MathF.Sin(a), 0f);
            }

            var ring = Triangulator.AddHole(outline, hole);
            if (ring == null) { faults.Add($"star {s}: no bridge"); continue; }
            int[] tris = Triangulator.Triangulate(ring, out bool finished);
            if (!finished) faults.Add($"star {s}: the clipper did not finish");
            for (int t = 0; t < tris.Length; t += 3)
            {
                Vector3 a = ring[tris[t]], b = ring[tris[t + 1]], c = ring[tris[t + 2]];
                // Triangulate gives clockwise triangles, so the corners are passed in reverse to
                // make them counter-clockwise.
                if (Triangulator.InsideTriangle(c, b, a, new Vector3(hx, hy, 0f))) faults.Add($"star {s}: triangle {t / 3} covers the hole");
                // Against the spliced ring's own edges, bridge included; the bridge's two sides lie 1e-5 apart, so
                // a crossing counts from a thousandth of a unit.
                for (int i = 0; i < ring.Length; i++)
                {
                    Vector3 p = ring[i], q = ring[(i + 1) % ring.Length];
                    if (SegmentsCross(a, b, p, q, 1e-3f) || SegmentsCross(b, c, p, q, 1e-3f) || SegmentsCross(c, a, p, q, 1e-3f))
                        faults.Add($"star {s}: triangle {t / 3} crosses the edge {i}");
                }
            }
            // Area is signed and a clockwise ring counts as negative, so adding the hole takes its
            // area away.
            float expected = Triangulator.Area(outline) + Triangulator.Area(hole);
            if (MathF.Abs(TriangleArea(ring, tris) - expected) > 1e-3f * expected) faults.Add($"star {s}: area {TriangleArea(ring, tris)} for {expected}");
        }
        // At most 20 faults are printed. The text before the colon names the star, so the last
        // line counts stars rather than faults.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(20)) + $"\n({faults.Select(f => f.Split(':')[0]).Distinct().Count()} stars)");
    }

    /// <summary>True when each segment has its ends on both sides of the other's line, each more than depth away.</summary>
    private static bool SegmentsCross(Vector3 p1, Vector3 p2, Vector3 q1, Vector3 q2, float depth = 0f)
    {
        // Signed distance of b from the line through o and a, positive on its left. The floor
        // under the length avoids a division by zero when o and a coincide.
        static float Side(Vector3 o, Vector3 a, Vector3 b) =>
            ((a.x - o.x) * (b.y - o.y) - (a.y - o.y) * (b.x - o.x)) / MathF.Max((a - o).Magnitude, 1e-12f);
        // Segments that only touch or share an end have a distance of 0 there, so the product is
        // not negative and they do not count as crossing.
        static bool Apart(float s1, float s2, float depth) => s1 * s2 < 0f && MathF.Abs(s1) > depth && MathF.Abs(s2) > depth;
        return Apart(Side(q1, q2, p1), Side(q1, q2, p2), depth) && Apart(Side(p1, p2, q1), Side(p1, p2, q2), depth);
    }

    /// <summary>
    /// Sprite a covers u 0.25 to 0.75 and v 0.5 to 1. VeldrinAssemblyTests uses the atlas too and
    /// relies on it having fewer than six sprites.
    /// </summary>
    internal static TextureAtlas TestAtlas()
    {
        var atlas = new TextureAtlas { width = 512, height = 256 };
        atlas.subTextures.Add(new SubTexture("a", new Rect(128, 128, 256, 128)));
        atlas.subTextures.Add(new SubTexture("b", new Rect(0, 0, 128, 64)));
        return atlas;
    }

    /// <summary>
    /// Each triangle counts as positive whichever way it faces, so overlapping triangles make the
    /// sum too large instead of cancelling out.
    /// </summary>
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

    /// <summary>
    /// A positive cross product means a counter-clockwise triangle. Triangles with almost no area
    /// pass, and so does an empty list.
    /// </summary>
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
