/*
 * Exercises the strip that a SolidEdge layer draws along an outline. Some tests run the whole
 * build through GetMesh. Others call a single AddSolidEdge method, so that the running values it
 * takes by reference can be set and read back: index, the number of the next vertex, and uvFrac,
 * the fraction of a texture tile already used. Results are read from the layer's own lists, where
 * each quad appends four vertices and six triangle indices, and the joins add their vertices to
 * the same lists. Expected vertex counts are therefore sums of quads times 4 plus what each join
 * adds.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Visuals.Outline;
using static Orbitkin.Game.Tests.Visuals.Outline.OutlineFixtures;

namespace Orbitkin.Game.Tests.Visuals.Outline;

/// <summary>
/// xUnit runs the classes of one collection one after another, so this class does not run in
/// parallel with the others marked "Rng".
/// </summary>
[Collection("Rng")]
public class SolidEdgeTests
{
    /// <summary>
    /// One join type serves for both the outer and the inner corners, so a test need not know which
    /// way a corner turns. With None the vertex list holds quads only, which lets tests find quad q
    /// at q * 4.
    /// </summary>
    private static VeldrinMeshLayer Strip(float size = 0.5f, VeldrinMeshLayer.JoinType joins = VeldrinMeshLayer.JoinType.None) => new()
    {
        layerType = VeldrinLayer.LayerType.SolidEdge,
        size = size,
        outerJoinType = joins,
        innerJoinType = joins,
    };

    /// <summary>
    /// The null stands for the atlas array, so u and v run over the whole texture. Which of the
    /// outlines gets drawn depends on the layer's pointsIndex.
    /// </summary>
    private static void Build(VeldrinMeshLayer layer, params VeldrinPointArray[] outlines) =>
        layer.GetMesh(outlines, null, Windings(outlines));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_unit_square_gets_two_half_unit_quads_per_edge_outside_it_whichever_way_it_is_drawn(bool clockwise)
    {
        var layer = Strip();
        Build(layer, clockwise ? UnitSquareClockwise() : UnitSquareCounterClockwise());
        // A tile is as long as the strip is wide, 0.5, so each unit edge takes two quads: 4 edges
        // * 2 = 8 quads, giving 32 vertices and 48 indices.
        Assert.Equal(8 * 4, layer.verts.Count);
        Assert.Equal(8 * 6, layer.tris.Count);
        for (int q = 0; q < 8; q++)
        {
            // The corners of a quad come in the order outer start, outer end, inner end, inner
            // start. Other tests here rely on it when they measure a quad's length between its
            // vertices 2 and 3.
            Vector3 outerStart = layer.verts[q * 4], outerEnd = layer.verts[q * 4 + 1];
            Vector3 innerEnd = layer.verts[q * 4 + 2], innerStart = layer.verts[q * 4 + 3];
            Approx.Equal(0.5f, (innerEnd - innerStart).Magnitude);
            Approx.Equal(0.5f, (outerStart - innerStart).Magnitude);
            Assert.True(OnSquareBoundary(innerStart) && OnSquareBoundary(innerEnd), $"inner edge {innerStart} {innerEnd} lies on the square");
            Assert.True(DistanceOutside(outerStart) > 0.49f && DistanceOutside(outerEnd) > 0.49f, "outer edge lies half a unit outside");
        }
        // The first piece starts at the first point of the clockwise order: (0, 0) going up, or, for the reversed
        // counter-clockwise drawing, (0, 1) going right.
        Approx.Equal(clockwise ? new Vector3(0, 0, 0) : new Vector3(0, 1, 0), layer.verts[3]);
        // The outer start is the inner start pushed out by the strip's width: from (0, 0) to the
        // left for the left edge, from (0, 1) upwards for the top edge.
        Approx.Equal(clockwise ? new Vector3(-0.5f, 0, 0) : new Vector3(0, 1.5f, 0), layer.verts[0]);
    }

    [Fact]
    public void An_open_outline_has_one_segment_fewer_and_a_join_only_inside()
    {
        var layer = Strip(0.5f, VeldrinMeshLayer.JoinType.Miter);
        Build(layer, MakeOutline(false, (0, 0), (0, 1), (1, 1)));
        // Two unit segments of two quads each, plus one mitre join (3 vertices) at the middle point.
        Assert.Equal(2 * 2 * 4 + 3, layer.verts.Count);
    }

    /// <summary>
    /// The strip is 3 long with tiles of 1. Starting at 0.5, the first quad only finishes the tile
    /// already begun, so the lengths are 0.5, 1, 1 and 0.5, which again add up to 3.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 1f, 1f, 1f })]
    [InlineData(0.5f, new[] { 0.5f, 1f, 1f, 0.5f })]
    public void A_strip_is_cut_where_texture_tiles_end(float startFrac, float[] lengths)
    {
        var layer = Strip(1f);
        int index = 0, sprite = 0;
        float uvFrac = startFrac;
        layer.AddSolidEdgeSegment(Vector3.Zero, new Vector3(3, 0, 0), new Vector3(0, 1, 0), 1f, Color.white, false, false, ref index, ref uvFrac, ref sprite);
        Assert.Equal(lengths.Length * 4, layer.verts.Count);
        for (int q = 0; q < lengths.Length; q++)
            Approx.Equal(lengths[q], (layer.verts[q * 4 + 2] - layer.verts[q * 4 + 3]).Magnitude, 1e-4f);
        // The first quad starts at the fraction passed in and runs to the end of its tile. After
        // three whole tiles' length the fraction handed back equals the one passed in, which is
        // how the next segment continues the texture without a jump.
        Approx.Equal(startFrac, layer.uvs[0].x);
        Approx.Equal(1f, layer.uvs[1].x, 1e-4f);
        Approx.Equal(startFrac, uvFrac, 1e-4f);
        Assert.Equal(index, layer.verts.Count);
    }

    [Fact]
    public void Subdivide_caps_the_quad_length_and_the_texture_advances_with_it()
    {
        var layer = Strip(1f);
        // The quarter is a length along the edge, so one unit tile is cut into four quads and each
        // covers a quarter of u: quad 2 runs from 0.5 to 0.75.
        layer.subdivide = 0.25f;
        int index = 0, sprite = 0;
        float uvFrac = 0f;
        layer.AddSolidEdgeSegment(Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 1, 0), 1f, Color.white, false, false, ref index, ref uvFrac, ref sprite);
        Assert.Equal(4 * 4, layer.verts.Count);
        for (int q = 0; q < 4; q++)
        {
            Approx.Equal(0.25f, (layer.verts[q * 4 + 2] - layer.verts[q * 4 + 3]).Magnitude, 1e-5f);
            Approx.Equal(q * 0.25f, layer.uvs[q * 4].x, 1e-5f);
            Approx.Equal((q + 1) * 0.25f, layer.uvs[q * 4 + 1].x, 1e-5f);
        }
    }

    [Fact]
    public void Stretching_draws_each_segment_as_one_whole_sprite()
    {
        var layer = Strip(0.5f);
        layer.allowStretching = true;
        Build(layer, Rectangle(0, 0, 3, 1, clockwise: true));
        // At a tile length of 0.5 the 3-unit edges would need six quads each. Stretched, the four
        // edges give one quad each, whatever their length.
        Assert.Equal(4 * 4, layer.verts.Count);
        for (int q = 0; q < 4; q++)
        {
            Assert.Equal(0f, layer.uvs[q * 4].x);
            Assert.Equal(1f, layer.uvs[q * 4 + 1].x);
        }
    }

    [Fact]
    public void Ignore_edge_removes_the_piece_that_starts_at_the_point_and_the_joins_at_both_its_ends()
    {
        var plain = Strip(0.5f, VeldrinMeshLayer.JoinType.Miter);
        plain.allowStretching = true;
        Build(plain, UnitSquareClockwise());
        // Four stretched quads and four mitre joins.
        Assert.Equal(4 * 4 + 4 * 3, plain.verts.Count);

        var ignored = Strip(0.5f, VeldrinMeshLayer.JoinType.Miter);
        ignored.allowStretching = true;
        var square = UnitSquareClockwise();
        // Point 2 of the clockwise square is (1, 1), where the edge down to (1, 0) begins.
        square.points[2].ignoreEdge = true;
        Build(ignored, square);
        // Three quads and two mitres remain, 18 vertices of the former 28: the joins at (1, 1) and
        // (1, 0) go along with the edge between them.
        Assert.Equal(3 * 4 + 2 * 3, ignored.verts.Count);
        // Nothing is drawn along the top-right to bottom-right edge (x = 1, y 0..1) outside it.
        Assert.DoesNotContain(ignored.verts, v => v.x > 1.01f && v.y > 0.1f && v.y < 0.9f);

        // Drawn counter-clockwise, the build reverses the outline first: the flag then removes the piece that
        // ends at point 2 in drawing order.
        var ccw = UnitSquareCounterClockwise();
        // Point 2 is (1, 1) in this drawing too. Reversed, the outline runs (0, 1), (1, 1), (1,
        // 0), (0, 0), so the flagged point now starts the right edge, and the flag has to travel
        // with its point.
        ccw.points[2].ignoreEdge = true;
        var reversed = Strip(0.5f, VeldrinMeshLayer.JoinType.Miter);
        reversed.allowStretching = true;
        Build(reversed, ccw);
        Assert.Equal(3 * 4 + 2 * 3, reversed.verts.Count);
        // Point 1 → 2 of the drawing is the right edge again (x = 1, y 0..1).
        Assert.DoesNotContain(reversed.verts, v => v.x > 1.01f && v.y > 0.1f && v.y < 0.9f);
    }

    /// <summary>
    /// The wedge count is the rotation over 20, rounded up, and the vertices are that plus 2, since
    /// neighbouring wedges share theirs: 45 degrees gives 3 wedges and 5 vertices, 90 gives 5 and
    /// 7. No rotation adds nothing at all.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(20f, 3)]
    [InlineData(45f, 5)]
    [InlineData(90f, 7)]
    [InlineData(180f, 11)]
    public void A_rounded_join_has_one_wedge_per_twenty_degrees(float rotation, int vertices)
    {
        var layer = Strip(1f);
        int index = 0;
        float uvFrac = 0f;
        layer.AddSolidEdgeRoundedJoin(Vector3.Zero, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 1, 0), rotation, 1f, Color.white, false, ref index, ref uvFrac, 0);
        Assert.Equal(vertices, layer.verts.Count);
        Assert.Equal(vertices, index);
        if (rotation == 20f) Assert.Equal(new[] { 1, 2, 0 }, layer.tris);
        // The fan turns from the previous outward direction (0, 1, 0) to the new one, so its last
        // vertex lies at the new direction times the size, where the next strip's outer edge
        // begins.
        if (vertices > 0) Approx.Equal(new Vector3(1, 0, 0), layer.verts[^1]);
    }

    /// <summary>
    /// The chord of 0.5 is half a tile at size 1. From 0.2 that gives 0.7; from 0.8 it would give
    /// 1.3, but the fraction stops at 1 and does not wrap round.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.7f)]
    [InlineData(0.8f, 1f)]
    public void A_rounded_join_runs_the_texture_on_by_its_chord(float start, float end)
    {
        var layer = Strip(1f);
        int index = 0;
        float uvFrac = start;
        // Directions 29 degrees apart at size 1 give a chord of 2 sin(14.5°) ≈ 0.5.
        float half = MathF.Asin(0.25f);
        // The two directions lean equally to the left and right of straight up, so the angle
        // between them is exactly twice half, the same value passed as the rotation.
        var prevOut = new Vector3(-MathF.Sin(half), MathF.Cos(half), 0);
        var outward = new Vector3(MathF.Sin(half), MathF.Cos(half), 0);
        layer.AddSolidEdgeRoundedJoin(Vector3.Zero, Vector3.Zero, outward, prevOut, 2f * half * Mathf.Rad2Deg, 1f, Color.white, false, ref index, ref uvFrac, 0);
        Approx.Equal(end, uvFrac, 1e-4f);
    }

    [Fact]
    public void Rounded_corners_close_a_square_and_a_concave_corner_pulls_both_strip_ends_to_its_mitre_point()
    {
        var square = Strip(0.5f, VeldrinMeshLayer.JoinType.Rounded);
        Build(square, UnitSquareClockwise());
        // Four right-angle fans of five wedges. Each fan's chord (0.71) fills the rest of its half-unit tile, so
        // every edge starts with a quad of length 0 and then has its two quads.
        Assert.Equal(4 * 7 + 4 * 3 * 4, square.verts.Count);

        // An L drawn clockwise; its corner at (1, 1) turns left.
        var l = Strip(0.5f, VeldrinMeshLayer.JoinType.Miter);
        l.allowStretching = true;
        // The strip beside x = 1 has its outer edge at x = 1.5 and the one above y = 1 has its at
        // y = 1.5. These lines cross at (1.5, 1.5), so without the pull both strips would overlap
        // in the square between there and the corner.
        Build(l, Closed((0, 0), (0, 2), (1, 2), (1, 1), (2, 1), (2, 0)));
        // Both strips meet at the corner's outer mitre point (1.5, 1.5): one ends there, the other starts there.
        Assert.Contains(l.verts, v => (v - new Vector3(1.5f, 1.5f, 0)).Magnitude < 1e-4f);
        // Within that overlap square a vertex may lie only on the diagonal from the corner to the
        // mitre point.
        Assert.DoesNotContain(l.verts, v => v.x > 1.01f && v.x < 1.49f && v.y > 1.01f && v.y < 1.49f && MathF.Abs(v.x - v.y) > 0.01f);
    }

    [Fact]
    public void An_inner_bevel_spans_the_corner_from_two_pivots()
    {
        var layer = Strip(1f);
        // Starting at 2 with an empty vertex list shows that the triangles are numbered from the
        // index passed in, not from the list's length.
        int index = 2;
        float uvFrac = 0f;
        var join = new Vector3(0, 0, 0);
        layer.AddSolidEdgeInnerBevelJoin(join, new Vector3(-1, 0, 0), new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), 0.5f, Color.white, false, ref index, ref uvFrac, 0);
        // Each triangle joins a pivot, the corner, and the pivot moved out by 0.5 along its own
        // direction: (-1, 0, 0) moves along (0, 1, 0) to (-1, 0.5, 0), and (0, -1, 0) along (1, 0,
        // 0) to (0.5, -1, 0).
        Assert.Equal(new[] { new Vector3(-1, 0.5f, 0), join, new Vector3(-1, 0, 0), join, new Vector3(0.5f, -1, 0), new Vector3(0, -1, 0) }, layer.verts.ToArray());
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7 }, layer.tris);
        Assert.Equal(8, index);
    }

    [Fact]
    public void A_miter_join_flips_its_texture_and_winding()
    {
        var layer = Strip(1f);
        int index = 0;
        float uvFrac = 0f;
        layer.AddSolidEdgeMiterJoin(Vector3.Zero, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 1, 0), 1f, Color.white, false, ref index, ref uvFrac, 0);
        // The first two vertices lie on the outer side with v = 1, and the third, the pivot, takes
        // the middle of the texture at v = 0. Flipping swaps v = 0 with v = 1 and reverses the
        // index order.
        Assert.Equal(new[] { V(0, 1), V(1, 1), V(0.5f, 0) }, layer.uvs.ToArray());
        Assert.Equal(new[] { 0, 1, 2 }, layer.tris);
        Assert.All(layer.norms, n => Assert.Equal(new Vector3(0, 0, -1), n));

        var flipped = Strip(1f);
        index = 0;
        flipped.AddSolidEdgeMiterJoin(Vector3.Zero, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 1, 0), 1f, Color.white, true, ref index, ref uvFrac, 0);
        Assert.Equal(new[] { V(0, 0), V(1, 0), V(0.5f, 1) }, flipped.uvs.ToArray());
        Assert.Equal(new[] { 2, 1, 0 }, flipped.tris);
    }

    [Fact]
    public void Edge_points_carry_the_normalised_four_d_tangent_and_their_vertex_range()
    {
        var layer = Strip(0.5f, VeldrinMeshLayer.JoinType.Miter);
        layer.addEdgePoint = true;
        layer.allowStretching = true;
        Build(layer, UnitSquareClockwise());
        // One point for each of the four stretched quads and one for each of the four mitres.
        Assert.Equal(8, layer.ePts.Count);
        foreach (var p in layer.ePts)
        {
            // A direction of length 1 with a fourth component of 1 has length √2 in four
            // dimensions, so after normalising, its x, y, z part keeps 1/√2. Code that reads this
            // normal must not expect unit length.
            Approx.Equal(1f / MathF.Sqrt(2f), p.normal.Magnitude, 1e-5f);
            Assert.True(p.indexEnd > p.indexBegin && p.indexEnd <= layer.verts.Count);
        }
        // Pieces: the middle of their base line, pointing outward.
        var left = layer.ePts.First(p => p.indexEnd - p.indexBegin == 4);
        // Mitres have three vertices here, so the first range of four belongs to the first quad,
        // on the left edge from (0, 0) to (0, 1).
        Approx.Equal(new Vector3(0, 0.5f, 0), left.position);
        Assert.True(left.normal.x < 0f);

        var bevel = Strip(0.5f, VeldrinMeshLayer.JoinType.Bevel);
        bevel.addEdgePoint = true;
        int index = 0;
        float uvFrac = 0f;
        bevel.AddSolidEdgeBevelJoin(new Vector3(0, 1, 0), new Vector3(0, 1, 0), new Vector3(0, 1, 0), new Vector3(-1, 0, 0), new Vector3(-1, 1, 0), 0.5f, Color.white, false, ref index, ref uvFrac, 0);
        // Half the sum of the outward directions (0, 1, 0) and (-1, 0, 0) has length √0.5;
        // normalised together with a fourth component of 1, that leaves √0.5 / √1.5 = 1/√3.
        Approx.Equal(1f / MathF.Sqrt(3f), Assert.Single(bevel.ePts).normal.Magnitude, 1e-5f);
        Assert.Equal(6, index);
    }

    [Fact]
    public void A_hole_strip_runs_into_the_hole_with_its_outer_edge_at_v_one()
    {
        var layer = Strip(0.5f);
        layer.allowStretching = true;
        var hole = Hole((0, 0), (0, 2), (2, 2), (2, 0));
        Build(layer, Rectangle(-5, -5, 7, 7, clockwise: true), hole);
        // Index 1 selects the hole in the outline array. The layer is built a second time on
        // purpose: the 16 vertices are the hole's four quads alone, so a build replaces the lists
        // instead of adding to them.
        layer.pointsIndex = 1;
        Build(layer, Rectangle(-5, -5, 7, 7, clockwise: true), hole);
        Assert.Equal(16, layer.verts.Count);
        // The outer vertices of each quad lie inside the hole, and get v = 1.
        for (int q = 0; q < 4; q++)
        {
            Vector3 outer = layer.verts[q * 4];
            // Half a unit inside the 2 by 2 hole puts one coordinate at 0.5 or 1.5. The next check
            // keeps the vertex within the hole's bounds, since this one alone would accept a point
            // beyond them.
            Assert.True(outer.x > 0.4f && outer.x < 1.6f || outer.y > 0.4f && outer.y < 1.6f, $"{outer} lies inside the hole");
            Assert.True(outer.x >= -0.01f && outer.x <= 2.01f && outer.y >= -0.01f && outer.y <= 2.01f);
            Assert.Equal(1f, layer.uvs[q * 4].y);
        }
    }

    /// <summary>
    /// The bounds check matters as much as the four line checks: without it a point on the
    /// extension of a side, such as (0, 5), would count as on the square.
    /// </summary>
    private static bool OnSquareBoundary(Vector3 p) =>
        p.x >= -1e-5f && p.x <= 1f + 1e-5f && p.y >= -1e-5f && p.y <= 1f + 1e-5f
        && (MathF.Abs(p.x) < 1e-5f || MathF.Abs(p.x - 1f) < 1e-5f || MathF.Abs(p.y) < 1e-5f || MathF.Abs(p.y - 1f) < 1e-5f);

    /// <summary>
    /// Positive outside the square and negative inside: (-0.5, 0) gives 0.5 and the centre gives
    /// -0.5. Beyond a corner it is the larger of the two axis distances, not the straight-line one.
    /// </summary>
    private static float DistanceOutside(Vector3 p) =>
        MathF.Max(MathF.Max(-p.x, p.x - 1f), MathF.Max(-p.y, p.y - 1f));
}
