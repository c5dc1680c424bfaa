/*
 * Checks what the developer gizmo and sprite components draw or set. Most tests add a component to
 * bare scene objects, set its fields, run frames on an engine host and then read the collected
 * gizmos or the component itself. The collected shapes arrive in one list, so the tests tell them
 * apart by kind, colour and radius: green lines are triangle sides, small yellow and white spheres
 * the corners of outer rings and holes. The last class loads the developer scene in the full game
 * instead, where the background camera is the game's own.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Tests.Content;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>The developer test scripts: the gizmo grid, the boolean-operation gizmos and the background test object.</summary>
public sealed class DevScriptTests
{
    private readonly EngineHost _host = EngineHost.Create();

    private static List<GizmoShape> Lines(IEnumerable<GizmoShape> shapes, Color color) =>
        shapes.Where(s => s.Kind == GizmoKind.Line && s.Color == color).ToList();

    [Fact]
    public void The_default_grid_has_31_lines_each_way_in_the_horizontal_plane_with_major_and_axis_lines()
    {
        var o = new SceneObject("Grid");
        // Off the origin on purpose, so that the checks can tell line ends kept in local space,
        // with y at 0, from the object's place, which is found only in the matrix.
        o.Transform.Position = new Vector3(2f, 3f, 4f);
        var grid = o.AddComponent<DrawGizmoGrid>();
        _host.RunFrames(1);
        var shapes = Gizmos.Collect();

        Assert.Equal(62, shapes.Count);
        Assert.All(shapes, s => Assert.Equal(o.Transform.LocalToWorld, s.Matrix));
        Assert.All(shapes, s => Assert.Equal((0f, 0f), (s.A.y, s.B.y)));
        var major = grid.gizmoLineColor;
        var axis = Color.Lerp(Color.white, major, 0.75f);
        var minor = new Color(major.r, major.g, major.b, major.a * 0.3f);
        // The lines of constant x come first, from x = -15 to 15, each from z = -15 to 15.
        var xLines = shapes.Take(31).ToList();
        Assert.Equal(Enumerable.Range(-15, 31).Select(x => (float)x), xLines.Select(s => s.A.x));
        Assert.All(xLines, s => Assert.Equal((-15f, 15f), (s.A.z, s.B.z)));
        var colours = xLines.Select((s, i) => (x: i - 15, s.Color)).ToList();
        // Every fifth line is major, but x = 0 takes the axis colour instead, so the 31 lines
        // split into 6 major, 1 axis and 24 minor.
        Assert.Equal(new[] { -15, -10, -5, 5, 10, 15 }, colours.Where(c => c.Color == major).Select(c => c.x));
        Assert.Equal(0, Assert.Single(colours, c => c.Color == axis).x);
        Assert.Equal(24, colours.Count(c => c.Color == minor));
    }

    [Fact]
    public void A_grid_with_min_x_past_max_x_draws_no_x_lines_and_major_lines_below_one_count_as_one()
    {
        var grid = new SceneObject("Grid").AddComponent<DrawGizmoGrid>();
        // With min x past max x the lines of constant x vanish, while those of constant y still
        // run between the two ends, here from 3 * 2 = 6 back to 2 * 2 = 4. The offset is not
        // scaled, so z stays 1.
        grid.minX = 3;
        grid.maxX = 2;
        grid.topDownGrid = false;
        grid.gizmoMajorLines = 0;
        grid.gridScale = 2f;
        grid.gridOffset = new Vector3(0f, 0f, 1f);
        _host.RunFrames(1);
        var shapes = Gizmos.Collect();

        Assert.Equal(31, shapes.Count);
        Assert.All(shapes, s => Assert.Equal((6f, 4f, 1f), (s.A.x, s.B.x, s.A.z)));
        Assert.Equal(Enumerable.Range(-15, 31).Select(y => y * 2f), shapes.Select(s => s.A.y));
        // A major spacing of 0 counts as 1 and makes each line major, except the one at y = 0,
        // which has the axis colour: 31 - 1 = 30.
        Assert.Equal(30, shapes.Count(s => s.Color == grid.gizmoLineColor));
    }

    [Fact]
    public void Reset_names_a_new_grid_object_and_puts_it_at_the_origin()
    {
        var fresh = new SceneObject();
        fresh.Transform.Position = new Vector3(1f, 2f, 3f);
        var grid = fresh.AddComponent<DrawGizmoGrid>();
        // An object made without a name is renamed, while the one below, made with a name, keeps
        // it.
        grid.OnReset();
        Assert.Equal("~~ GIZMO GRID ~~", fresh.Name);
        Assert.Equal(Vector3.Zero, fresh.Transform.Position);

        var named = new SceneObject("Floor grid").AddComponent<DrawGizmoGrid>();
        named.OnReset();
        Assert.Equal("Floor grid", named.SceneObject.Name);
    }

    /// <summary>
    /// Corners run counter-clockwise from the lower left; Square(5, 0, 2) gives (5, 0), (7, 0), (7,
    /// 2), (5, 2).
    /// </summary>
    private static Vector2[] Square(float x, float y, float size) =>
        new[] { new Vector2(x, y), new Vector2(x + size, y), new Vector2(x + size, y + size), new Vector2(x, y + size) };

    private static readonly Color Yellow = new(1f, 0.92f, 0.016f, 1f);

    /// <summary>
    /// The fields are set before the frame runs, since the component draws from them. The list
    /// keeps the collected order, which a later test uses to find the last shape.
    /// </summary>
    private List<GizmoShape> Combine(Vector2[] first, Vector2[] second, PolygonData.BooleanOperation op)
    {
        var test = new SceneObject("Rings").AddComponent<DebugTestEditMode>();
        test.points = first;
        test.points2 = second;
        test.booleanOperation = op;
        _host.RunFrames(1);
        return Gizmos.Collect().ToList();
    }

    [Fact]
    public void The_union_of_two_disjoint_squares_gives_two_outer_rings_of_two_triangles_each()
    {
        // The squares cover x from 0 to 2 and from 5 to 7, so they do not touch. Two rings of 4
        // corners make the 8 yellow spheres, and 2 rings of 2 triangles with 3 sides each make the
        // 12 green lines.
        var shapes = Combine(Square(0f, 0f, 2f), Square(5f, 0f, 2f), PolygonData.BooleanOperation.Union);

        Assert.Equal(4, Lines(shapes, Color.red).Count);
        Assert.Equal(4, Lines(shapes, Color.blue).Count);
        Assert.Equal(8, shapes.Count(s => s.Kind == GizmoKind.WireSphere && s.Radius == 0.1f && s.Color == Yellow));
        Assert.DoesNotContain(shapes, s => s.Color == Color.white);
        Assert.Equal(12, Lines(shapes, Color.green).Count);
    }

    [Fact]
    public void The_xor_of_a_square_inside_another_gives_one_outer_ring_with_a_white_hole_triangulated_around_it()
    {
        var shapes = Combine(Square(0f, 0f, 6f), Square(2f, 2f, 2f), PolygonData.BooleanOperation.Xor);

        Assert.Equal(4, shapes.Count(s => s.Kind == GizmoKind.WireSphere && s.Radius == 0.1f && s.Color == Yellow));
        Assert.Equal(4, shapes.Count(s => s.Kind == GizmoKind.WireSphere && s.Radius == 0.1f && s.Color == Color.white));
        // A shape with n points and h holes splits into n + 2h - 2 triangles, here 8 + 2 - 2 = 8.
        // Each draws its own 3 lines, so a side shared by two triangles counts twice.
        var green = Lines(shapes, Color.green);
        // Eight points, one hole: eight triangles, none inside the hole.
        Assert.Equal(24, green.Count);
        Assert.DoesNotContain(green, l => Inside((l.A + l.B) * 0.5f, 2f, 4f));
        Assert.DoesNotContain(shapes, s => s.Kind == GizmoKind.WireSphere && s.Radius == 1f);
    }

    /// <summary>
    /// The bounds are strict, so a triangle side that runs along the hole's edge, with a midpoint
    /// such as (3, 2), does not count as inside.
    /// </summary>
    private static bool Inside(Vector3 p, float min, float max) => p.x > min && p.x < max && p.y > min && p.y < max;

    [Fact]
    public void A_point_on_an_edge_stops_the_triangles_and_draws_a_red_sphere_at_the_origin()
    {
        // The hole's corner lies on the outer ring's left edge.
        var hole = new[] { new Vector2(0f, 3f), new Vector2(2f, 2f), new Vector2(2f, 4f) };
        var shapes = Combine(Square(0f, 0f, 6f), hole, PolygonData.BooleanOperation.Xor);

        var sphere = Assert.Single(shapes, s => s.Kind == GizmoKind.WireSphere && s.Radius == 1f);
        Assert.Equal((Vector3.Zero, Color.red), (sphere.A, sphere.Color));
        // The marker comes last and no green line exists, so the triangles are given up as a
        // whole, while the rings, such as the hole's 3 white corners, are still drawn.
        Assert.Equal(shapes.Count - 1, shapes.IndexOf(sphere));
        Assert.Empty(Lines(shapes, Color.green));
        Assert.Equal(3, shapes.Count(s => s.Kind == GizmoKind.WireSphere && s.Radius == 0.1f && s.Color == Color.white));
    }

    /// <summary>A main camera at <paramref name="z"/>, the background camera, and a test sprite.</summary>
    private DebugTest Scene(float z, int mode)
    {
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" };
        main.Transform.Position = new Vector3(0f, 0f, z);
        main.AddComponent<Camera>();
        var background = new SceneObject(DebugTest.BackgroundCameraName);
        background.Transform.Position = new Vector3(0f, 0f, -100f);
        background.AddComponent<Camera>();
        var o = new SceneObject("Probe");
        o.AddComponent<SpriteRenderer>();
        var test = o.AddComponent<DebugTest>();
        test.test = mode;
        test.position = new Vector3(1f, 0f, 0f);
        return test;
    }

    [Theory]
    [InlineData(-20000f, 1f)]
    [InlineData(-5000f, 0.5f)]
    public void The_test_sprite_fades_in_as_the_main_camera_pulls_away(float z, float alpha)
    {
        var test = Scene(z, 0);
        _host.RunFrames(1);
        Assert.Equal(DebugTest.BackgroundCameraName, test.bgCamera!.SceneObject.Name);
        Assert.Equal(new Color(1f, 1f, 1f, alpha), test.Get<SpriteRenderer>()!.Color);
        Assert.True(test.Transform.LocalScale.x > 0f);
    }

    [Fact]
    public void Without_the_universe_manager_mode_1_waits_with_one_warning()
    {
        var test = Scene(-5000f, 1);
        using var log = Log.Capture();
        // Three frames with one warning show that it is not repeated each frame. White with full
        // alpha shows that the sprite was left alone: at this distance mode 0 sets alpha to 0.5.
        _host.RunFrames(3);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.Equal(Color.white, test.Get<SpriteRenderer>()!.Color);
    }
}

/// <summary>The developer scene in the real game: its samples run and the test sprite finds the bootstrap scene's background camera.</summary>
public sealed class DevTestsSceneTests
{
    [Fact]
    public void The_scene_runs_both_samples_and_finds_the_background_camera_by_name()
    {
        using var game = ContentGame.Menus();
        // Capturing starts before the scene is loaded, so lines the samples write during the load
        // are not missed.
        using var log = Log.Capture();
        game.Load(Orbitkin.Content.Scenes.DevTestsScene.SceneName);
        game.Step(10);

        Assert.True(log.Has(LogLevel.Info, "String read from image Channels: \n" + Orbitkin.Content.Scenes.DevTestsScene.EmbedText));
        Assert.True(log.HasContaining(LogLevel.Info, "Raw encoded bytes: \n57, 0, 0, 0, 195, 166"));
        var probe = ContentGame.Get<DebugTest>("DebugTestSprite");
        Assert.NotNull(probe.bgCamera);
        Assert.Same(game.Gm.backgroundCamera, probe.bgCamera);
        Assert.Equal("BG Camera", probe.bgCamera!.SceneObject.Name);
        var shapes = Gizmos.Collect();
        // Green lines and small white spheres together mean that the scene's own polygons gave a
        // ring with a hole and that it could be triangulated.
        Assert.Contains(shapes, s => s.Color == Color.green);
        Assert.Contains(shapes, s => s.Color == Color.white && s.Radius == 0.1f);
    }
}
