using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Worlds;
using Orbitkin.Triangulation;
using static Orbitkin.Game.Tests.World.TerrainFixtures;
using Op = Orbitkin.Game.Worlds.PolygonData.BooleanOperation;
using TriPolygon = Orbitkin.Triangulation.Polygon;

namespace Orbitkin.Game.Tests.World;

/// <summary>The terrain's fold of its polygons, its fill mesh and its collider.</summary>
[Collection("Rng")]
public class PolygonWorldTests
{
    public PolygonWorldTests() => EngineHost.Create();

    [Fact]
    public void Fold_of_a_self_crossing_ring_gives_two_filled_rings_and_two_collider_paths()
    {
        // A bow tie: the two triangles meet at (5, 5).
        var terrain = Terrain(Poly(new() { new(0, 0), new(10, 10), new(10, 0), new(0, 10) }));
        Assert.Equal(2, terrain.pResult!.regions.Count);
        Assert.Equal(new[] { -1, -1 }, terrain.holeIndices);
        Assert.Equal(50.0, FillArea(terrain.mesh!), 3);
        Assert.Equal(2, terrain.Get<PolygonCollider>()!.PathCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(10f)]
    [InlineData(100f)]
    public void Fold_of_a_lone_ring_with_a_corner_on_its_own_edge_keeps_the_ground_inside(float scale)
    {
        // A triangle whose edge from (1, 0) to (7, 12) runs through its corner (4, 6), repeated: its own pass cuts the edge
        // there, and the cleaning keeps only the pieces with ground on one side.
        var ring = new List<Vector2> { new(1, 6), new(4, 6), new(4, 6), new(1, 0), new(7, 12) }.Select(p => p * scale).ToList();
        var terrain = Terrain(Poly(ring));
        Assert.Equal(9.0 * scale * scale, FillArea(terrain.mesh!), 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(10f)]
    [InlineData(100f)]
    [InlineData(1000f)]
    public void Fold_of_two_rings_whose_union_touches_itself_corner_to_corner_fills_its_even_odd_area(float scale)
    {
        // Drawn on a grid of 3: a corner of one ring lies on a crossing of the other's edges, the two stored a float step
        // apart, and the union's two regions touch corner to corner where two edges of the second ring cross. The sure
        // way answers it; its ring, run straight on through that point, once crossed itself and the fill failed there.
        static List<Vector2> Ring(int[] xy, float scale) =>
            Enumerable.Range(0, xy.Length / 2).Select(k => new Vector2((float)(xy[2 * k] * (double)scale / 3), (float)(xy[2 * k + 1] * (double)scale / 3))).ToList();
        List<Vector2> a = Ring(new[] { 0, 3, -1, 2, 2, 0, 0, 2, 1, 1, 1, 1, 3, 1, 1, 1, 0, 2, 3, 0 }, scale);
        List<Vector2> b = Ring(new[] { 3, 2, 0, 0, 3, 2, 1, 0, 0, 1, 2, 0, 2, 1, 2, 2, 3, 2 }, scale);
        using var log = new LogCapture();
        var terrain = Terrain(Poly(a), Poly(b));
        double expected = Orbitkin.Game.Tests.World.Corvex.DegenerateShapeTests.SlabArea(Op.Union, a, b);
        Assert.Empty(log.TextsAt(LogLevel.Error));
        Assert.Equal(expected, FillArea(terrain.mesh!), expected * 0.01);
    }

    [Fact]
    public void Fold_of_an_inner_difference_makes_a_hole_the_fill_leaves_out()
    {
        var terrain = Terrain(Poly(Square(0, 0, 10, 10)), Poly(Square(3, 3, 6, 6), Op.Difference));
        // The cave closes first or second; either way it is a hole of the outline.
        int outer = terrain.holeIndices!.IndexOf(-1);
        Assert.Equal(new[] { -1, outer }.OrderBy(i => i), terrain.holeIndices.OrderBy(i => i));
        Assert.Equal(100.0 - 9.0, FillArea(terrain.mesh!), 3);
        // Both rings were turned to a non-negative winding.
        foreach (var ring in terrain.pResult!.regions) Assert.True(terrain.corvexOperation.Winding(ring) >= 0f);
    }

    [Fact]
    public void Fold_of_an_island_in_a_hole_counts_it_as_a_hole_of_the_outer_ring_and_leaves_it_empty()
    {
        var terrain = Terrain(Poly(Square(0, 0, 30, 30)), Poly(Square(5, 5, 25, 25), Op.Difference), Poly(Square(10, 10, 20, 20), Op.Union));
        var rings = terrain.pResult!.regions;
        Assert.Equal(3, rings.Count);
        int Ring(float corner) => rings.FindIndex(r => r.Max(p => p.x) == corner);
        int outer = Ring(30), hole = Ring(25), island = Ring(20);
        Assert.Equal(-1, terrain.holeIndices![outer]);
        Assert.Equal(outer, terrain.holeIndices[hole]);
        // The lowest-index ring holding all its points, whichever of the two that is: never an outer ring itself.
        Assert.Equal(Math.Min(outer, hole), terrain.holeIndices[island]);
        Assert.Equal(900.0 - 400.0, FillArea(terrain.mesh!), 3);
    }

    [Fact]
    public void Fold_leaves_out_polygons_a_damaged_level_file_could_hold_with_a_warning_naming_the_object()
    {
        using var log = new LogCapture();
        var terrain = Terrain(
            Poly(new() { new(0, 0), new(1, 1) }),
            Poly(Square(0, 0, 10, 10)),
            Poly(new() { new(2, 2), new(float.NaN, 3), new(3, 4) }, Op.Difference));
        Assert.Single(terrain.pResult!.regions);
        Assert.Equal(100.0, FillArea(terrain.mesh!), 3);
        var warnings = log.TextsAt(LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Contains("'Planet'", w));
    }

    [Fact]
    public void Shapes_a_few_tolerances_across_fold_without_an_error_and_the_operations_log_as_the_planets()
    {
        // Two shapes a few tolerances across, the second crossing itself: the sweep once met a piece it could not place
        // here and stopped the fold; now it folds without an error. A failure the operations still meet is logged with the
        // planet as its context.
        var tiny = new List<Vector2> { new(7.865667E-06f, 3.4101293E-05f), new(3.6714788E-05f, 6.1326846E-06f), new(1.14413415E-05f, 3.6096233E-05f) };
        var scribble = new List<Vector2> { new(1.4760377E-05f, 2.8865417E-05f), new(1.0617624E-05f, 3.630686E-05f), new(1.0843265E-05f, 2.6137106E-05f), new(2.805332E-05f, 3.996634E-05f), new(3.6038782E-05f, 1.2375564E-05f) };
        using var log = new LogCapture();
        var terrain = Terrain(t => t.polygonDatas = new() { Poly(tiny), Poly(scribble) }, name: "Reef");
        Assert.Empty(log.TextsAt(LogLevel.Error));
        Assert.Same(terrain, terrain.corvexOperation.LogContext);
    }

    [Fact]
    public void Empty_polygon_list_keeps_the_mesh_and_surface_points_and_clears_the_collider()
    {
        var terrain = Terrain(t =>
        {
            t.polygonDatas = new() { Poly(Square(0, 0, 10, 10)) };
            t.subdivide = 0f;
        });
        terrain.UpdateWorld();
        int vertices = terrain.mesh!.VertexCount, surfacePoints = terrain.edges.Count;
        Assert.True(surfacePoints > 0);

        terrain.polygonDatas.Clear();
        terrain.UpdatePolygon();
        Assert.False(terrain.UpdatePolygonMesh());
        terrain.UpdateWorld();
        Assert.Equal(vertices, terrain.mesh.VertexCount);
        Assert.Equal(2, terrain.mesh.SubMeshCount);
        Assert.Equal(surfacePoints, terrain.edges.Count);
        Assert.Equal(0, terrain.Get<PolygonCollider>()!.PathCount);
    }

    [Fact]
    public void Without_interior_points_the_fill_has_only_the_outline_points_and_lies_flat()
    {
        var terrain = Terrain(t =>
        {
            t.polygonDatas = new() { Poly(Square(0, 0, 20, 20)) };
            t.subdivide = 0.1f;
        });
        var distinct = terrain.mesh!.Vertices.Distinct().ToList();
        Assert.Equal(4, distinct.Count);
        Assert.All(distinct, v => Assert.Equal(0f, v.z));
        Assert.Equal(400.0, FillArea(terrain.mesh), 3);
    }

    [Fact]
    public void Interior_points_spread_over_the_fill_and_identical_terrains_give_identical_meshes()
    {
        void Setup(PolygonWorld t) => t.polygonDatas = new() { Poly(Disc(Vector2.Zero, 12, 24)) };
        var a = Terrain(Setup);
        var b = Terrain(Setup);
        Vector3[] va = a.mesh!.Vertices;
        Assert.True(va.Distinct().Count() > 24 + 5, "interior points were added");
        Assert.Equal(va, b.mesh!.Vertices);
        Assert.Equal(a.mesh.GetTriangles(0), b.mesh.GetTriangles(0));
    }

    [Fact]
    public void A_dragged_point_gives_the_fill_a_terrain_made_with_the_points_where_they_end_gives()
    {
        // A disc with two caves; outline and cave points move in steps, in and out and across a cave, as a drag does
        // (the fill keeps its nearest-outline answers from one rebuild to the next).
        List<PolygonData> Polygons() => new()
        {
            Poly(Disc(Vector2.Zero, 30, 120)),
            Poly(Disc(new Vector2(12, 0), 6, 40), Op.Difference),
            Poly(Disc(new Vector2(-12, 4), 5, 30), Op.Difference),
        };
        void Tune(PolygonWorld t)
        {
            t.extrude = 2f;
            t.noiseRange = 3f;
            t.noiseOffset = new Vector3(0f, 0f, 0.5f);
        }
        var dragged = Terrain(t => { t.polygonDatas = Polygons(); Tune(t); });
        var steps = new (int Polygon, int Point, Vector2 To)[]
        {
            (0, 5, new Vector2(27, 5)), (0, 5, new Vector2(20, 4)), (1, 3, new Vector2(17, 3)), (0, 5, new Vector2(40, 6)),
            (0, 30, new Vector2(0, 6)), (0, 90, new Vector2(0, -4)), (0, 90, new Vector2(0, -30)), (0, 30, new Vector2(0, 30)),
        };
        foreach (var (polygon, point, to) in steps)
        {
            dragged.polygonDatas[polygon].points[point] = to;
            dragged.UpdatePolygon();
            Assert.True(dragged.UpdatePolygonMesh());

            var fresh = Terrain(t => { t.polygonDatas = dragged.polygonDatas.Select(p => Poly(p.points.ToList(), p.booleanOperation)).ToList(); Tune(t); });
            Assert.Equal(FillTriangles(fresh.mesh!), FillTriangles(dragged.mesh!));
        }
    }

    public static TheoryData<string, float> DegenerateDrags()
    {
        var data = new TheoryData<string, float>();
        foreach (string drag in new[] { "onto its neighbour", "onto a far edge", "across the outline", "into a spike", "onto a cave's edge" })
        {
            foreach (float scale in new[] { 0.25f, 1f, 40f })
            {
                data.Add(drag, scale);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DegenerateDrags))]
    public void A_point_dragged_onto_a_point_or_an_edge_or_across_one_fills_as_a_fresh_terrain_at_every_step(string drag, float scale)
    {
        // The editor's drag, a step a frame: small steps first (the fill keeps the triangulation of the points that
        // stay), then the point lands, then the drag goes on. Every step's fill has the triangles of a terrain made
        // with the points where they are, bulge included, or fails as that terrain's fill does.
        List<PolygonData> Polygons() => new()
        {
            Poly(Disc(Vector2.Zero, 30 * scale, 90)),
            Poly(Disc(new Vector2(12, 0) * scale, 6 * scale, 30), Op.Difference),
        };
        void Tune(PolygonWorld t)
        {
            t.extrude = 2f * scale;
            t.samplerWidth = t.samplerHeight = 10f * scale;
            t.subdivide = 3f * scale;
        }
        var dragged = Terrain(t => { t.polygonDatas = Polygons(); Tune(t); });
        List<Vector2> outline = dragged.polygonDatas[0].points, cave = dragged.polygonDatas[1].points;
        Vector2 start = outline[10];
        Vector2 target = drag switch
        {
            "onto its neighbour" => outline[11],
            "onto a far edge" => (outline[40] + outline[41]) * 0.5f,
            "across the outline" => outline[30] * 1.2f,
            "into a spike" => start * 1.6f,
            // Point 0 of the outline drags onto the cave's leftmost edge.
            _ => (cave[14] + cave[15]) * 0.5f,
        };
        int moved = drag == "onto a cave's edge" ? 0 : 10;
        start = outline[moved];
        var steps = new List<Vector2> { start * 0.995f, start * 0.99f, target, start * 0.985f, start * 0.98f };
        foreach (Vector2 to in steps)
        {
            outline[moved] = to;
            dragged.UpdatePolygon();
            bool filled = false;
            // Rings the fold leaves crossing (a point landed on a far edge) fail the fill with the triangulation's error.
            var failure = Record.Exception(() => filled = dragged.UpdatePolygonMesh());
            // The fresh terrain's full rebuild tells how its fill fails (its creation's failure is only logged).
            var fresh = Terrain(t => { t.polygonDatas = dragged.polygonDatas.Select(p => Poly(p.points.ToList(), p.booleanOperation)).ToList(); Tune(t); });
            var freshFailure = Record.Exception(fresh.UpdateWorld);
            Assert.Equal(freshFailure?.GetType(), failure?.GetType());
            if (failure != null) continue;
            // A fresh terrain whose fill fails keeps the empty mesh of its creation.
            Assert.Equal(fresh.mesh!.VertexCount > 0, filled);
            if (filled) Assert.Equal(FillTriangles(fresh.mesh!), FillTriangles(dragged.mesh!));
        }
    }

    [Fact]
    public void The_bulge_rises_from_the_outline_to_the_full_depth_at_half_the_width()
    {
        var terrain = Terrain(t =>
        {
            t.polygonDatas = new() { Poly(Square(0, 0, 20, 20)) };
            t.extrude = 1f;
        });
        var poly = new TriPolygon(Square(0, 0, 20, 20).Select(p => new PolygonPoint(p.x, p.y)));
        Assert.Equal(-1f, terrain.ExtrudePolygonPoint(poly, new Vector3(10, 10, 0)).z, 4);
        Assert.Equal(0f, terrain.ExtrudePolygonPoint(poly, new Vector3(0, 7, 0)).z);
        // 2.5 from the outline of a box 20 wide: θ = acos(1 − 0.25).
        Assert.Equal(-MathF.Sin(MathF.Acos(0.75f)), terrain.ExtrudePolygonPoint(poly, new Vector3(2.5f, 10, 0)).z, 4);

        foreach (Vector3 v in terrain.mesh!.Vertices)
        {
            float d = MathF.Min(MathF.Min(v.x, 20 - v.x), MathF.Min(v.y, 20 - v.y));
            float expected = d / 10f >= 1f ? -1f : -MathF.Sin(MathF.Acos(1f - d / 10f));
            if (MathF.Abs(expected) <= 0.01f) expected = 0f;
            Assert.Equal(expected, v.z, 3);
        }
        // Every fill normal is its face's normal: the bulge tilts them away from (0, 0, −1).
        Assert.Contains(terrain.mesh.Normals, n => n.z > -0.999f);
    }

    [Fact]
    public void Nearest_point_looks_at_the_outline_and_the_holes()
    {
        var poly = new TriPolygon(Square(0, 0, 10, 10).Select(p => new PolygonPoint(p.x, p.y)));
        poly.AddHole(new TriPolygon(Square(4, 4, 6, 6).Select(p => new PolygonPoint(p.x, p.y))));
        Assert.Equal(new Vector2(0, 2), poly.GetNearestPoint(new Vector2(1, 2)));
        Assert.Equal(new Vector2(4, 5), poly.GetNearestPoint(new Vector2(3.5f, 5)));
    }

    [Fact]
    public void The_edge_tree_answers_the_nearest_point_of_every_edge_ties_included()
    {
        // A rough ring with a square hole, queried inside, outside and on a lattice that lands on ties.
        var random = new System.Random(46);
        var outline = new List<PolygonPoint>();
        for (int i = 0; i < 400; i++)
        {
            double a = i * 2 * Math.PI / 400, r = 50 + 3 * random.NextDouble();
            outline.Add(new PolygonPoint(r * Math.Cos(a), r * Math.Sin(a)));
        }
        var poly = new TriPolygon(outline);
        poly.AddHole(new TriPolygon(Square(-10, -10, 10, 10).Select(p => new PolygonPoint(p.x, p.y))));
        var edges = poly.GetOutlineEdges();
        var tree = new OutlineEdgeTree(edges);
        var queries = Enumerable.Range(0, 3000).Select(_ => new Vector2((float)(random.NextDouble() * 140 - 70), (float)(random.NextDouble() * 140 - 70)))
            .Concat(Enumerable.Range(0, 41 * 41).Select(k => new Vector2(k % 41 - 20, k / 41 - 20)));
        foreach (Vector2 q in queries)
            Assert.Equal(TriangulationPolygonExtensions.GetNearestPoint(edges, q), tree.GetNearestPoint(q));
        Assert.Equal(new Vector2(3, 4), new OutlineEdgeTree(Array.Empty<TriangulationPolygonExtensions.OutlineEdge>()).GetNearestPoint(new Vector2(3, 4)));
    }

    [Fact]
    public void A_point_on_an_edge_fails_the_fill_and_the_mesh_keeps_what_it_showed()
    {
        var terrain = Terrain(Poly(Square(0, 0, 10, 10)));
        Vector3[] before = terrain.mesh!.Vertices;

        // A cave whose corner lies on the outer edge: the triangulation refuses it.
        terrain.pResult!.regions = new() { Square(0, 0, 10, 10), new() { new(5, 0), new(6, 3), new(4, 3) } };
        Assert.False(terrain.UpdatePolygonMesh());
        Assert.Equal(before, terrain.mesh.Vertices);
        Assert.Equal(new[] { -1, 0 }, terrain.holeIndices);
    }

    [Fact]
    public void A_failed_fill_during_a_full_rebuild_skips_the_strip_but_still_updates_the_collider()
    {
        var terrain = Terrain(t =>
        {
            t.polygonDatas = new() { Poly(Square(0, 0, 10, 10)) };
            t.subdivide = 3f;
        });
        terrain.UpdateWorld();
        Vector3[] before = terrain.mesh!.Vertices;
        int surfacePoints = terrain.edges.Count;

        // An interior sample exactly on the bottom edge, and a new outline for the collider.
        terrain.samplerPoints = new() { new Vector2(5, 0) };
        terrain.polygonDatas[0].points = Square(0, 0, 10, 12);
        terrain.UpdateWorld();
        Assert.Equal(before, terrain.mesh.Vertices);
        Assert.Equal(surfacePoints, terrain.edges.Count);
        Assert.Contains(new Vector2(10, 12), terrain.Get<PolygonCollider>()!.GetPath(0));
    }
}
