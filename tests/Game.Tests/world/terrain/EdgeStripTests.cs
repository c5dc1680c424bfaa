using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Worlds;
using static Orbitkin.Game.Tests.World.TerrainFixtures;
using Op = Orbitkin.Game.Worlds.PolygonData.BooleanOperation;

namespace Orbitkin.Game.Tests.World;

/// <summary>The textured band along the terrain's outline and the surface points it leaves.</summary>
[Collection("Rng")]
public class EdgeStripTests
{
    public EdgeStripTests() => EngineHost.Create();

    private static readonly Color Band = new(1, 1, 1, 0);

    [Fact]
    public void A_band_of_10_with_tile_8_and_subdivide_3_is_cut_3_3_2_2_and_ends_a_quarter_into_a_tile()
    {
        // A 4 × 1 texture: tile length 4 × the band width 2.
        var terrain = Terrain(t => t.subdivide = 3f);
        terrain.verts.Clear();
        terrain.edges.Clear();
        int index = 0;
        float uvFrac = 0f;
        terrain.AddSolidEdgeSegment(Vector3.Zero, new Vector3(10, 0, 0), Vector3.Up, 2f, Band, false, ref index, ref uvFrac);

        Assert.Equal(16, index);
        Assert.Equal(0.25f, uvFrac, 5);
        var lengths = terrain.edges.Select(e => terrain.verts[e.indexBegin + 2].x - terrain.verts[e.indexBegin + 3].x);
        Assert.Equal(new[] { 3f, 3f, 2f, 2f }, lengths.Select(l => MathF.Round(l, 4)));
        // The third piece ends exactly at the tile's end; the fourth starts the next tile at u = 0.
        Assert.Equal(1f, terrain.uvs[terrain.edges[2].indexBegin + 1].x, 5);
        Assert.Equal(0f, terrain.uvs[terrain.edges[3].indexBegin].x, 5);
        // Outline at v = 0, outer edge at v = 1, two units out; every surface point faces outward.
        Assert.Equal(new Vector2(0, 1), terrain.uvs[0]);
        Assert.Equal(new Vector3(0, 2, 0), terrain.verts[0]);
        Assert.All(terrain.edges, e => Assert.Equal(Vector3.Up, e.normal));
        Assert.All(terrain.colors, c => Assert.Equal(Band, c));
    }

    [Fact]
    public void A_clockwise_square_gets_seven_vertex_fans_and_its_surface_points_in_ring_order()
    {
        var terrain = Terrain(t => t.subdivide = 3f, bandWidth: 1);
        terrain.verts.Clear();
        terrain.edges.Clear();
        var ring = new List<Vector2> { new(0, 0), new(0, 10), new(10, 10), new(10, 0) };
        terrain.AddSolidEdge(ring, false, 0);

        // Each corner: 90° in five wedges. The fan reaches the tile's end, so each side starts with a piece of
        // length 0, then five pieces of one tile (2 units).
        Assert.Equal(4 * 7, terrain.edges.Count);
        for (int k = 0; k < 4; k++)
        {
            var corner = terrain.edges[k * 7];
            Assert.Equal(7, corner.indexEnd - corner.indexBegin);
            Assert.Equal((Vector3)ring[k], corner.position);
            Vector3 from = ring[k], to = ring[(k + 1) % 4];
            float last = -1f;
            for (int p = 1; p < 7; p++)
            {
                var piece = terrain.edges[k * 7 + p];
                Assert.Equal(4, piece.indexEnd - piece.indexBegin);
                float along = Vector3.Dot(piece.position - from, (to - from).Normalized);
                Assert.True(along > last - 1e-4f && along <= 10f, $"side {k}: piece {p} at {along}");
                last = along;
            }
            Assert.Equal(0f, Vector3.Distance(terrain.verts[terrain.edges[k * 7 + 1].indexBegin], terrain.verts[terrain.edges[k * 7 + 1].indexBegin + 1]), 5);
        }
        Assert.Equal(4 * (5 * 3) + 4 * 6 * 6, terrain.tris.Count);
        // Every surface point faces away from the square's centre.
        Assert.All(terrain.edges, e => Assert.True(Vector3.Dot(e.normal, e.position - new Vector3(5, 5, 0)) > 0f));
    }

    [Fact]
    public void A_full_rebuild_writes_the_fill_and_the_band_as_two_submeshes_and_tilts_band_normals()
    {
        var terrain = Terrain(t =>
        {
            t.polygonDatas = new() { Poly(Square(0, 0, 10, 10)), Poly(Square(3, 3, 6, 6), Op.Difference) };
            t.subdivide = 0f;
        });
        terrain.UpdateWorld();
        Mesh mesh = terrain.mesh!;
        Assert.Equal(2, mesh.SubMeshCount);
        int fill = mesh.GetTriangles(0).Length;
        Assert.True(fill > 0 && mesh.GetTriangles(1).Length > 0);
        Assert.Equal(terrain.verts.Count, mesh.VertexCount);
        // The fill keeps its face normals; the band's normals lean 60° away from (0, 0, −1).
        int firstBand = mesh.GetTriangles(1).Min();
        Assert.All(mesh.Normals.Take(firstBand), n => Assert.Equal(-1f, n.z, 4));
        Assert.All(mesh.Normals.Skip(firstBand), n => Assert.Equal(-0.5f, n.z, 4));
        Assert.All(mesh.Colors32.Skip(firstBand), c => Assert.Equal(0, c.a));
    }

    [Fact]
    public void Hole_rings_turn_the_texture_over_and_their_surface_points_face_into_the_hole()
    {
        var terrain = Terrain(t =>
        {
            t.polygonDatas = new() { Poly(Square(0, 0, 10, 10)), Poly(Square(3, 3, 6, 6), Op.Difference) };
            t.subdivide = 0f;
        });
        terrain.UpdateWorld();
        var centre = new Vector3(4.5f, 4.5f, 0);
        var caveCentre = new Vector3(4.5f, 4.5f, 0);
        var outline = terrain.edges.Where(e => e.position.x <= 0.01f || e.position.x >= 9.99f || e.position.y <= 0.01f || e.position.y >= 9.99f).ToList();
        var cave = terrain.edges.Except(outline).ToList();
        Assert.NotEmpty(outline);
        Assert.NotEmpty(cave);
        Assert.All(outline, e => Assert.True(Vector3.Dot(e.normal, e.position - centre) > 0f));
        Assert.All(cave, e => Assert.True(Vector3.Dot(e.normal, caveCentre - e.position) > 0f));

        // On a straight piece of the cave the outline vertices carry v = 1 and the band lies in the ground.
        var piece = cave.First(e => e.indexEnd - e.indexBegin == 4 && e.position.x > 3.01f && e.position.x < 5.99f && e.position.y < 3.01f);
        Assert.Equal(1f, terrain.uvs[piece.indexBegin + 3].y);
        Assert.Equal(0f, terrain.uvs[piece.indexBegin].y);
        Assert.True(terrain.verts[piece.indexBegin].y < 3f, "the cave's band lies in the ground below its floor");
    }

    /// <summary>
    /// A disc of 48 sides with a narrow notch cut deep into its flank, as a tunnel into a rock: the corner sum
    /// of its few concave corners between long edges outweighs the many short convex ones, yet it is an outer
    /// ring like any other, turned clockwise, its band, grass and bubbles outside the rock. At several sizes and
    /// far from the origin.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.05f, 0f, 0f)]
    [InlineData(40f, 0f, 0f)]
    [InlineData(1f, 3000f, -2000f)]
    public void A_disc_with_a_deep_narrow_notch_is_turned_clockwise_and_its_band_lies_outside_it(float scale, float x, float y)
    {
        var at = new Vector2(x, y);
        var notch = new List<Vector2> { new(3f, -1.1f), new(11f, -1.1f), new(11f, 1.3f), new(3f, 1.3f) }.Select(p => at + p * scale).ToList();
        var terrain = Terrain(t =>
        {
            t.polygonDatas = new() { Poly(Disc(at, 9f * scale, 48)), Poly(notch, Op.Difference) };
            t.subdivide = 0f;
        });
        terrain.UpdateWorld();
        var ring = Assert.Single(terrain.pResult!.regions);
        Assert.True(terrain.corvexOperation.Winding(ring) < 0f, "the corner sum reads the clockwise ring as counter-clockwise");
        int outside = 0;
        foreach (var e in terrain.edges.Where(e => e.indexEnd - e.indexBegin == 4))
        {
            var band = (Vector2)(terrain.verts[e.indexBegin] - terrain.verts[e.indexBegin + 3]);
            var off = (Vector2)e.position + band.Normalized * 0.05f * scale;
            Assert.False(terrain.corvexOperation.PointInPoly(off, ring), $"the band at {e.position} lies in the rock");
            Assert.True(Vector2.Dot((Vector2)e.normal, band) > 0f, $"the bubbles at {e.position} rise into the rock");
            outside++;
        }
        Assert.True(outside > 40, $"{outside} pieces");
    }

    /// <summary>
    /// A pit cut into the top of a square, narrower than the two bevels at its floor would cut the floor's band
    /// back by (a band width each): the grass of the floor and of its corners shows inside the pit, none of it
    /// along the floor's line past the walls, in the rock. Pits of several widths, at the origin and far from it.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(3f, 0f, 0f)]
    [InlineData(6f, 0f, 0f)]
    [InlineData(1.5f, 3000f, -2000f)]
    public void The_grass_of_a_narrow_pits_floor_shows_in_the_pit_not_in_its_walls(float width, float x, float y)
    {
        var at = new Vector2(x, y);
        float left = 4f, right = 4f + width, top = 10f, floor = 10f - 1.5f;
        // Clockwise: up the left side, along the top into the pit and out again, down the right side.
        var ring = new List<Vector2> { new(0, 0), new(0, top), new(left, top), new(left, floor), new(right, floor), new(right, top), new(12, top), new(12, 0) }
            .Select(p => at + p).ToList();
        var terrain = Terrain(t => t.subdivide = 0f);
        terrain.verts.Clear();
        terrain.uvs.Clear();
        terrain.tris.Clear();
        terrain.edges.Clear();
        terrain.AddSolidEdge(ring, false, 0);

        int shown = 0;
        var inRock = new List<Vector2>();
        for (int t = 0; t + 2 < terrain.tris.Count; t += 3)
        {
            int a = terrain.tris[t], b = terrain.tris[t + 1], c = terrain.tris[t + 2];
            for (int i = 0; i <= 6; i++)
                for (int j = 0; i + j <= 6; j++)
                {
                    float wa = (i + 0.1f) / 6.3f, wb = (j + 0.1f) / 6.3f, wc = 1f - wa - wb;
                    float v = terrain.uvs[a].y * wa + terrain.uvs[b].y * wb + terrain.uvs[c].y * wc;
                    // Where the texture shows grass: the turf and the tufts' roots.
                    if (v < 0.04f || v > 0.4f) continue;
                    var p = (Vector2)(terrain.verts[a] * wa + terrain.verts[b] * wb + terrain.verts[c] * wc);
                    shown++;
                    if (terrain.corvexOperation.PointInPoly(p, ring)) inRock.Add(p - at);
                }
        }
        Assert.True(shown > 100, $"{shown} grass samples");
        Assert.True(inRock.Count == 0, $"{inRock.Count} of {shown} grass samples in the rock, e.g. at " + string.Join(", ", inRock.Take(4)));
    }

    [Theory]
    [InlineData(512, 128, 4f, false)]
    [InlineData(300, 128, 2f, false)]
    [InlineData(128, 128, 1f, false)]
    [InlineData(64, 128, 1f, true)]
    public void Band_texture_ratio_is_whole_and_a_narrow_texture_counts_as_one(int width, int height, float ratio, bool warns)
    {
        using var log = new LogCapture();
        var terrain = Terrain(t => { }, width, height);
        Assert.Equal(ratio, terrain.GetWidthToHeightRatio(1));
        Assert.Equal(warns, log.Count(LogLevel.Warning) == 1);
        // And the band still ends: a 10 unit piece at tile length 2 × ratio.
        int index = 0;
        float uvFrac = 0f;
        terrain.subdivide = 0f;
        terrain.AddSolidEdgeSegment(Vector3.Zero, new Vector3(10, 0, 0), Vector3.Up, 2f, Band, false, ref index, ref uvFrac);
        Assert.Equal((int)MathF.Ceiling(10f / (2f * ratio)) * 4, index);
    }

    [Fact]
    public void Without_a_renderer_or_a_band_material_the_tile_is_two_units()
    {
        var o = new SceneObject("bare");
        var terrain = o.AddComponent<PolygonWorld>();
        Assert.Equal(1f, terrain.GetWidthToHeightRatio(1));
        var one = new SceneObject("one material");
        one.AddComponent<MeshRenderer>().SharedMaterials = new[] { new Material(BuiltinShaders.UnlitTexture) };
        Assert.Equal(1f, one.AddComponent<PolygonWorld>().GetWidthToHeightRatio(1));
    }

    [Fact]
    public void With_no_normal_offset_every_band_vertex_faces_the_viewer()
    {
        var terrain = Terrain(t =>
        {
            t.polygonDatas = new() { Poly(Disc(Vector2.Zero, 5, 12)) };
            t.normalOffset = 0f;
            t.subdivide = 0f;
        });
        terrain.UpdateWorld();
        int firstBand = terrain.mesh!.GetTriangles(1).Min();
        Assert.All(terrain.mesh.Normals.Skip(firstBand), n => Assert.Equal(new Vector3(0, 0, -1), n));
    }
}
