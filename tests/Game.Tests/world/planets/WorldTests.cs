/*
 * Tests a planet's World component on small surfaces whose results can be worked out by hand.
 * ComputeGrassland sorts surface points into square cells, AddFlowers grows the cells near a
 * position, and Serialize and Deserialize carry the grown ones over. ComputeBubbles places slots
 * along the surface, and the cursors into them are set up when the object becomes active, which is
 * why NewWorld applies settings first. Field builds the other setup, a planet collider with a
 * gravity child, for ComputeGravityArea.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Visuals.Outline;
using Orbitkin.Game.Worlds;
using static Orbitkin.Game.Tests.World.TerrainFixtures;

namespace Orbitkin.Game.Tests.World;

/// <summary>A planet's cells, slots, cursors, save record and gravity area, on hand-made surface points.</summary>
[Collection("Rng")]
public class WorldTests
{
    /// <summary>
    /// Runs before each test, so every test gets a newly created host.
    /// </summary>
    public WorldTests() => EngineHost.Create();

    private static Worlds.World NewWorld(Action<Worlds.World>? setup = null)
    {
        var o = new SceneObject("Planet");
        // The object stays inactive until setup has run, because the cursors and timed calls are
        // made from these values on activation.
        o.SetActive(false);
        var world = o.AddComponent<Worlds.World>();
        setup?.Invoke(world);
        o.SetActive(true);
        return world;
    }

    /// <summary>Points along the x axis every step units, facing up, each owning four vertices.</summary>
    private static VeldrinEdgePoint[] Line(int count, float step, float y = 0.5f) =>
        Enumerable.Range(0, count).Select(i => new VeldrinEdgePoint(new Vector3(i * step, y, 0), Vector3.Up, i * 4, i * 4 + 4)).ToArray();

    [Fact]
    public void Cells_group_copies_of_the_surface_points_in_the_order_they_are_reached()
    {
        var world = NewWorld();
        // A count set beforehand shows that building the cells leaves it alone.
        world.areaCount = 3;
        VeldrinEdgePoint[] points = Line(5, 1.5f);
        world.ComputeGrassland(points);
        // x = 0, 1.5 | 3 | 4.5 | 6 with cells of 2.
        Assert.Equal(new[] { new MathHelper.Point(0, 0), new(1, 0), new(2, 0), new(3, 0) }, world.grasslandMap.Keys);
        Assert.Equal(2, world.grasslandMap[new MathHelper.Point(0, 0)].grasslandAreas.Length);
        // The cell holds a copy, so changing it does not alter the caller's points.
        Assert.NotSame(points[0], world.grasslandMap[new MathHelper.Point(0, 0)].grasslandAreas[0]);
        Assert.All(world.grasslandMap.Values, c => Assert.False(c.lifeTime.running));
        Assert.Equal(3, world.areaCount);
    }

    [Fact]
    public void Slots_come_every_five_units_along_the_surface_unless_the_cell_repeats()
    {
        var world = NewWorld();
        // Points at x = 0 to 19. The sum must exceed 5, so a step sum of exactly 5 makes no slot,
        // and the next slot after 18 would need x = 24.
        world.ComputeBubbles(Line(20, 1f));
        // The sum passes 5 at the 6th step: x = 6, 12, 18.
        Assert.Equal(new[] { 6f, 12f, 18f }, world.bubbleAreas.Select(s => s.spawnPosition.x));
        Assert.Equal(3, world.bubbleCount);
        // The bubble sits one unit from the surface point along its normal: 0.5 + 1 = 1.5.
        Assert.Equal(new Vector2(6, 1.5f), world.bubbleAreas[0].bubblePosition);
        // With cells of 2, x = 6 falls in column 3 and y = 0.5 in row 0.
        Assert.Equal(new MathHelper.Point(3, 0), world.bubbleAreas[0].flowerPoint);

        // Steps of 5.5 inside one big cell: the sum restarts each time but only the first slot is made.
        world.gridSize = 100f;
        // The points 0, 5.5, 11 and 16.5 all fall in cell (0, 0), so the second and third slots
        // would repeat it.
        world.ComputeBubbles(Line(4, 5.5f));
        Assert.Single(world.bubbleAreas);
        // A single point has no distance to sum up. The earlier slots are dropped, not kept.
        world.ComputeBubbles(Line(1, 1f));
        Assert.Empty(world.bubbleAreas);
        Assert.Equal(0, world.bubbleCount);
    }

    [Fact]
    public void Growing_reaches_the_near_neighbours_counts_once_per_cell_and_fills_once()
    {
        var world = NewWorld();
        // The points x = 0, 2 and 4 make three cells, so the planet is filled at a count of 3.
        world.ComputeGrassland(Line(3, 2f));
        int filled = 0;
        world.onGrasslandFilled.AddListener(() => filled++);

        // (1.9, 0.5) is in cell (0, 0); 0.2 to its right is cell (1, 0).
        world.AddFlowers(new Vector3(1.9f, 0.5f, 0), Quaternion.Identity);
        Assert.Equal(2, world.areaCount);
        Assert.True(world.grasslandMap[new MathHelper.Point(1, 0)].lifeTime.running);
        // Growing the same place again finds both cells already running, so the count does not
        // move.
        world.AddFlowers(new Vector3(1.9f, 0.5f, 0), Quaternion.Identity);
        Assert.Equal(2, world.areaCount);
        Assert.Equal(0, filled);

        world.AddFlowers(new Vector3(4.5f, 0.5f, 0), Quaternion.Identity);
        // The first call at 4.5 fills the last cell, and this repeat must not raise the event
        // again.
        world.AddFlowers(new Vector3(4.5f, 0.5f, 0), Quaternion.Identity);
        Assert.Equal(3, world.areaCount);
        Assert.Equal(1, filled);
        Assert.Equal(1f, world.grasslandFactor);
    }

    [Fact]
    public void Growing_takes_the_planets_pose_and_scale_into_account()
    {
        var world = NewWorld();
        world.ComputeGrassland(Line(3, 2f));
        world.Transform.Position = new Vector3(10, 0, 0);
        world.Transform.LocalScale = new Vector3(1, 1, 1);
        // The position is in world space: 14.5 - 10 = 4.5 on the planet, which is cell (2, 0).
        world.AddFlowers(new Vector3(14.5f, 0.5f, 0), Quaternion.Identity);
        Assert.True(world.grasslandMap[new MathHelper.Point(2, 0)].lifeTime.running);
    }

    /// <summary>
    /// 30 / 20 = 1.5 and 50 / 20 = 2.5 both round to 2, 51 / 20 = 2.55 to 3, and 3 / 20 rounds to 0
    /// and is raised to 1. Cursor i starts at i * slots / cursors - 1, wrapping to the last slot
    /// for i = 0: 51 slots give 50, 17 - 1 = 16 and 34 - 1 = 33.
    /// </summary>
    [Theory]
    [InlineData(29, new[] { 28 })]
    [InlineData(30, new[] { 29, 14 })]
    [InlineData(50, new[] { 49, 24 })]
    [InlineData(51, new[] { 50, 16, 33 })]
    [InlineData(3, new[] { 2 })]
    public void Cursors_one_per_twenty_slots_rounded_to_even_between_one_and_three(int slots, int[] cursors)
    {
        var world = NewWorld(w => w.bubbleCount = slots);
        Assert.Equal(cursors, world.bubbleLastSpawnIds);
        Assert.True(world.HasTimedCall("SpawnBubble"));
        Assert.True(world.HasTimedCall("CheckWorldAchievement"));
    }

    [Fact]
    public void Without_grass_or_slots_no_bubble_step_or_completion_test_is_scheduled()
    {
        // Without a name, HasTimedCall asks for any timed call, so this covers both the bubble
        // step and the completion test.
        Assert.False(NewWorld(w => w.grassland = false).HasTimedCall());
        Assert.False(NewWorld(w => w.bubbleCount = 0).HasTimedCall());
    }

    [Fact]
    public void The_record_holds_exactly_the_grown_cells_and_a_restore_takes_any_length()
    {
        var world = NewWorld(w => w.bubbleCount = 0);
        world.ComputeGrassland(Line(4, 2f));
        // Grows cell (2, 0), which the rebuild below discards.
        world.AddFlowers(new Vector3(4.5f, 0.5f, 0), Quaternion.Identity);
        // A rebuild keeps the count of growth events but not the cells: the record holds only real ones.
        world.ComputeGrassland(Line(4, 2f));
        // Grows cell (3, 0), the only one the record may hold.
        world.AddFlowers(new Vector3(6.5f, 0.5f, 0), Quaternion.Identity);
        var data = new List<byte[]>();
        world.Serialize(data);
        int index = 0;
        var record = SaveManager.DeserializeFromArray<Worlds.World.SerializeStorage>(data, ref index)!;
        Assert.Equal(new[] { new MathHelper.Point(3, 0) }, record.grasslandAreas);

        var restored = NewWorld(w => w.bubbleCount = 0);
        restored.ComputeGrassland(Line(4, 2f));
        var longer = new List<byte[]>();
        // The record lists three cells, but (9, 9) does not exist on this planet and is passed
        // over, so the count becomes 2.
        SaveManager.SerializeIntoArray(new Worlds.World.SerializeStorage { grasslandAreas = new[] { new MathHelper.Point(3, 0), new MathHelper.Point(0, 0), new MathHelper.Point(9, 9) } }, longer);
        index = 0;
        restored.Deserialize(longer, ref index);
        Assert.Equal(2, restored.areaCount);
        Assert.Equal(1f, restored.grasslandMap[new MathHelper.Point(3, 0)].height);
        // A restored cell is fully grown at once, with its height and its elapsed time both at 1.
        Assert.Equal(1f, restored.grasslandMap[new MathHelper.Point(3, 0)].lifeTime.elapsed, 3);

        var empty = new List<byte[]>();
        // A record without a list of cells must load without error and grow nothing.
        SaveManager.SerializeIntoArray(new Worlds.World.SerializeStorage(), empty);
        index = 0;
        var untouched = NewWorld(w => w.bubbleCount = 0);
        untouched.ComputeGrassland(Line(4, 2f));
        untouched.Deserialize(empty, ref index);
        Assert.Equal(0, untouched.areaCount);
    }

    /// <summary>
    /// The surface collider goes on the planet, while the gravity outline and the halo mesh go on a
    /// child, so the computed area does not overwrite the surface. Unlike in NewWorld, the planet
    /// is active from the start.
    /// </summary>
    private static (Worlds.World world, PolygonCollider area, MeshHolder halo) Field(List<Vector2>[] paths)
    {
        var o = new SceneObject("Planet");
        var collider = o.AddComponent<PolygonCollider>();
        collider.PathCount = paths.Length;
        for (int i = 0; i < paths.Length; i++) collider.SetPath(i, paths[i]);
        var world = o.AddComponent<Worlds.World>();
        var field = new SceneObject("Gravity");
        field.Transform.SetParent(o.Transform, worldPositionStays: false);
        var area = field.AddComponent<PolygonCollider>();
        var halo = field.AddComponent<MeshHolder>();
        world.localGravityArea = field.AddComponent<LocalGravity>();
        return (world, area, halo);
    }

    [Fact]
    public void The_area_of_a_square_of_side_10_is_twenty_points_fifteen_from_their_corners()
    {
        // The cave inside changes nothing: only the hull counts.
        var (world, area, _) = Field(new[] { Square(0, 0, 10, 10), Square(3, 3, 6, 6) });
        world.ComputeGravityArea();
        Vector2[] outline = area.GetPath(0);
        Assert.Equal(20, outline.Length);
        var corners = new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 10), new Vector2(0, 10) };
        // The nearest corner is measured, since points around one corner lie farther from the
        // others.
        foreach (Vector2 p in outline) Assert.Equal(15f, corners.Min(c => Vector2.Distance(p, c)), 3);
        // Counter-clockwise, like the hull.
        double twiceArea = 0;
        // Sums the cross products of neighbouring points, the last one joined to the first. The
        // result is twice the signed area, positive for a counter-clockwise outline.
        for (int i = 0; i < outline.Length; i++) twiceArea += Vector2.Cross(outline[i], outline[(i + 1) % outline.Length]);
        Assert.True(twiceArea > 0);
    }

    [Fact]
    public void The_halo_fades_from_the_hull_to_the_edge_with_a_vertex_of_its_own_per_corner()
    {
        var (world, _, holder) = Field(new[] { Square(0, 0, 10, 10) });
        world.ComputeGravityArea();
        Mesh mesh = holder.Mesh;
        Assert.Equal(mesh.GetTriangles(0).Length, mesh.VertexCount);
        // Index i names vertex i, so no two triangles share a vertex.
        Assert.Equal(Enumerable.Range(0, mesh.VertexCount), mesh.GetTriangles(0));
        Color[] colors = mesh.Colors;
        Vector2[] uvs = mesh.Uv;
        Vector3[] vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++)
        {
            // Hull vertices lie within the square from 0 to 10, with 0.001 allowed for rounding;
            // the outer edge lies 15 away from the corners.
            bool onHull = vertices[i].x is >= -0.001f and <= 10.001f && vertices[i].y is >= -0.001f and <= 10.001f;
            Assert.Equal(onHull ? 0.066f : 0f, colors[i].a, 4);
            Assert.Equal(onHull ? Vector2.Zero : Vector2.One, uvs[i]);
        }
        // Both kinds must occur, or the loop above would also pass for a mesh with only one of
        // them.
        Assert.Contains(colors, c => c.a > 0f);
        Assert.Contains(colors, c => c.a == 0f);
    }

    [Fact]
    public void A_degenerate_hull_makes_no_area_and_says_so()
    {
        using var log = new LogCapture();
        // Three points on one line enclose nothing, so there is no hull to widen.
        var (world, area, _) = Field(new[] { new List<Vector2> { new(0, 0), new(5, 0), new(10, 0) } });
        Vector2[] before = area.GetPath(0);
        world.ComputeGravityArea();
        Assert.Equal(before, area.GetPath(0));
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Flood_fill_spreads_over_equal_cells_and_does_nothing_when_the_value_is_already_there()
    {
        // From (0, 0) the fill passes through (0, 1) to (1, 1). The zeros at (2, 0) and (2, 2)
        // touch it only diagonally and stay as they are.
        var grid = new float[,] { { 0, 0, 1 }, { 1, 0, 1 }, { 0, 1, 0 } };
        Worlds.World.FloodFill(grid, new MathHelper.Point(0, 0), 5);
        Assert.Equal(new float[,] { { 5, 5, 1 }, { 1, 5, 1 }, { 0, 1, 0 } }, grid);
        // The start cell already holds 5, so the call has to return instead of spreading over its
        // own value.
        Worlds.World.FloodFill(grid, new MathHelper.Point(0, 0), 5);
        Assert.Equal(5, grid[0, 0]);
        // A start outside the 3 by 3 grid is ignored and does not throw.
        Worlds.World.FloodFill(grid, new MathHelper.Point(7, 7), 2);
        // With 1 as the limit, 0, 1 and 0.5 do not exceed it and set bits 0, 1 and 3; 5 leaves bit
        // 2 clear, which gives 1011 with the first value in the lowest bit.
        Assert.Equal(0b1011, Worlds.World.IndexFunction(0, 1, 5, 0.5f, 1));
    }
}
