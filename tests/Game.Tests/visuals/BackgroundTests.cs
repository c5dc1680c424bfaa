/*
 * Checks the scenery behind the game: the tile block that follows a camera, the background camera
 * rig, projected discs, parallax layers and drifting props. BackgroundTileTests builds one 3 × 3
 * block in its constructor, and its tests move the camera, run a frame and read the tile grid.
 * BackgroundSceneryTests sets up its own world in each test, either a started game or a bare host.
 * Where UniverseOffset is broadcast, results are read without another frame, so the listeners must
 * act during the broadcast itself.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Visuals;

/// <summary>A 3 × 3 block of 10 × 10 tiles around a camera, in frames of 0.02 s.</summary>
public sealed class BackgroundTileTests
{
    private readonly EngineHost _host = EngineHost.Create();
    private readonly BackgroundTile _tiles;
    private readonly Transform _camera;
    private readonly Material _starMaterial = new(BuiltinShaders.UnlitTexture);

    public BackgroundTileTests()
    {
        var camera = new SceneObject("BG Camera");
        _camera = camera.Transform;
        // x = 14 and y = 3 lie in cell (1, 0) of the 10 × 10 grid, away from the cell edges, so
        // the block starts on cells 0 to 2 across and -1 to 1 up.
        _camera.Position = new Vector3(14f, 3f, 0f);
        var template = new SceneObject("Star Tile");
        template.SetActive(false);
        template.AddComponent<SpriteRenderer>().SharedMaterial = _starMaterial;
        template.SetActive(true);

        var o = new SceneObject("Background") { Layer = Layers.Background };
        // The object stays inactive until its fields are set, so the component does not come to
        // life without its template, offset and camera.
        o.SetActive(false);
        o.Transform.Position = new Vector3(0f, 0f, 7f);
        _tiles = o.AddComponent<BackgroundTile>();
        _tiles.backgroundTemplate = template;
        // x and y are the tile spacing; z is the depth. Together with the object's own z of 7 it
        // gives the 507 seen after the first cell change.
        _tiles.backgroundOffset = new Vector3(10f, 10f, 500f);
        _tiles.backgroundCamera = camera.AddComponent<Camera>();
        o.SetActive(true);
        _host.RunFrame(0.02);
    }

    /// <summary>
    /// The first index of backgroundInstances is the column and the second the row, so this reads
    /// the heights of one column from bottom to top, and Row reads x from left to right.
    /// </summary>
    private float[] Column(int a) => Enumerable.Range(0, 3).Select(r => _tiles.backgroundInstances[a, r]!.Transform.Position.y).ToArray();

    private float[] Row(int r) => Enumerable.Range(0, 3).Select(a => _tiles.backgroundInstances[a, r]!.Transform.Position.x).ToArray();

    [Fact]
    public void Crossing_one_cell_rotates_the_columns_and_re_places_the_block()
    {
        Assert.Equal(new MathHelper.Point(1, 0), _tiles.cameraRefCoord);
        Assert.Equal(new[] { 5f, 15f, 25f }, Row(0));
        // Placed when started at the depth offset alone; from the first cell change at object z + offset.
        Assert.Equal(500f, _tiles.backgroundInstances[0, 0]!.Transform.Position.z);
        Assert.All(_tiles.backgroundInstances.Cast<SceneObject>(), t => Assert.Equal(Layers.Background, t.Layer));
        // A shallow copy: the same tile objects in their old slots, so that a rotation of the live
        // array can be followed by reference.
        var before = (SceneObject[,])_tiles.backgroundInstances.Clone();

        using var log = Log.Capture();
        _camera.Position = new Vector3(21f, 3f, 0f);
        // The camera goes from cell 1 to cell 2, so columns 1 and 2 move down to slots 0 and 1,
        // and the old column 0 is reused on the right as column 2.
        _host.RunFrame(0.02);
        Assert.Equal(new MathHelper.Point(2, 0), _tiles.cameraRefCoord);
        Assert.True(log.Has(LogLevel.Info, "{X:2 Y:0}"));
        Assert.Equal(new[] { 15f, 25f, 35f }, Row(1));
        Assert.Equal(new[] { -5f, 5f, 15f }, Column(2));
        Assert.Equal(507f, _tiles.backgroundInstances[0, 0]!.Transform.Position.z);
        Assert.Same(before[1, 0], _tiles.backgroundInstances[0, 0]);
        Assert.Same(before[2, 2], _tiles.backgroundInstances[1, 2]);
        Assert.Same(before[0, 1], _tiles.backgroundInstances[2, 1]);

        // y = -4 lies in cell -1, so the rows rotate the other way: row 0 takes the former row 2.
        // Column 0 already holds the old column 1, hence before[1, 2].
        _camera.Position = new Vector3(21f, -4f, 0f);
        _host.RunFrame(0.02);
        Assert.Same(before[1, 2], _tiles.backgroundInstances[0, 0]);
        Assert.Equal(new[] { -15f, -5f, 5f }, Column(0));
    }

    [Fact]
    public void A_jump_of_two_cells_re_places_the_tiles_without_rotating()
    {
        var before = (SceneObject[,])_tiles.backgroundInstances.Clone();
        _camera.Position = new Vector3(34f, 3f, 0f);
        _host.RunFrame(0.02);
        // Compares element by element: the tiles keep their slots and just get new positions
        // around cell 3.
        Assert.Equal(before, _tiles.backgroundInstances);
        Assert.Equal(new[] { 25f, 35f, 45f }, Row(0));
    }

    [Fact]
    public void UniverseOffset_re_anchors_the_grid_on_the_new_system_and_the_tiles_hold_still()
    {
        var universe = new SceneObject("UniverseManager").AddComponent<UniverseManager>();
        universe.scaleFactor = 1f;
        var constellation = new SceneObject("Constellation").AddComponent<Constellation>();
        var system = new SceneObject("System").AddComponent<WorldSystem>();
        // The broadcast offset below is this position negated, which is how the test stands for
        // the universe being re-centred on this system.
        system.position = new Vector2(23f, -7f);
        constellation.worldSystems = new[] { system };
        universe.constellations = new[] { constellation };

        var tile = _tiles.backgroundInstances[0, 0]!;
        var at = tile.Transform.Position;
        Messenger.Broadcast("UniverseOffset", new Vector3(-23f, 7f, 0f));
        // 23 and -7 both lie 3 above a multiple of 10, which gives -3 on both axes. The first tile
        // goes from (5, -5) to (-18, 2), which still fits the new grid of -3 + 5 plus multiples of
        // 10.
        Assert.Equal(new Vector3(-3f, -3f, 0f), _tiles.backgroundRefPos);
        Assert.Equal(at + new Vector3(-23f, 7f, 0f), tile.Transform.Position);
    }

    [Fact]
    public void The_shared_tile_material_scrolls_with_unscaled_time()
    {
        Assert.Same(_starMaterial, _tiles.backgroundMaterial);
        // Stops scaled time, so a scroll driven by it would stand still; the four frames add 1 s
        // of unscaled time, worth 0.4 of offset.
        Clock.TimeScale = 0f;
        _host.RunFrames(4, 0.25);
        Approx.Equal(0.4f * Clock.UnscaledTime, _starMaterial.GetTextureOffset(Material.MainTextureProperty).x);
        Assert.True(Clock.UnscaledTime >= 1f);
    }
}

public sealed class BackgroundSceneryTests
{
    [Fact]
    public void The_background_rig_sits_on_the_reference_point_when_the_main_camera_looks_straight_at_it_and_follows_the_offset()
    {
        using var game = GameFixture.Start(new GameFixture.Level("HomeSystem"));
        var rig = new SceneObject("BG Camera").AddComponent<BackgroundCamera>();
        // The main camera is placed by hand here: the follow camera stands aside.
        game.Gm.MainCameraControl!.Enabled = false;
        game.Gm.mainCamera!.Transform.Position = new Vector3(12f, -4f, -10f);
        game.Step();
        // The main camera looks along z from (12, -4, -10), so its line of sight meets the plane z
        // = 0 at (12, -4).
        Approx.Equal(new Vector3(12f, -4f, 0f), rig.Transform.Position, 1e-3f);
        Messenger.Broadcast("UniverseOffset", new Vector3(5f, 1f, 0f));
        Approx.Equal(new Vector3(17f, -3f, 0f), rig.Transform.Position, 1e-3f);
    }

    [Fact]
    public void A_disc_keeps_its_apparent_size_in_the_background_and_scaleOffset_2_halves_it()
    {
        using var game = GameFixture.Start(new GameFixture.Level("HomeSystem"));
        var background = new SceneObject("BG Camera").AddComponent<Camera>();
        background.Transform.Position = new Vector3(0f, 0f, 0f);
        game.Gm.backgroundCamera = background;
        var main = game.Gm.mainCamera!;
        // The main camera is placed by hand here: the follow camera stands aside.
        game.Gm.MainCameraControl!.Enabled = false;
        // With equal fields of view, a point keeps its viewport place when its offset from the
        // camera grows in proportion to its depth, which the comparisons below rely on.
        main.FieldOfView = background.FieldOfView;
        main.Transform.Position = new Vector3(0f, 0f, -10f);

        // Builds a disc under a parent at the origin, so its local position is its rest place in
        // the world. It is activated last, once scaleOffset and the transform are set, because the
        // disc's position and size are worked out from them.
        BackgroundDisc Disc(float scaleOffset)
        {
            var level = new SceneObject("Sun Rest Place");
            var o = new SceneObject("Sun Disc");
            o.SetActive(false);
            o.Transform.SetParent(level.Transform);
            o.Transform.LocalPosition = new Vector3(2f, 1f, 0f);
            o.Transform.LocalScale = new Vector3(3f, 3f, 1f);
            var disc = o.AddComponent<BackgroundDisc>();
            disc.scaleOffset = scaleOffset;
            o.SetActive(true);
            return disc;
        }
        var full = Disc(1f);
        var half = Disc(2f);
        game.Step();

        // Seen from the main camera, the projected disc stands where its rest place does.
        var v = main.WorldToViewport(new Vector3(2f, 1f, 0f));
        var seen = background.WorldToViewport(full.Transform.Position);
        Approx.Equal(new Vector2(v.x, v.y), new Vector2(seen.x, seen.y), 1e-4f);
        Approx.Equal(10f + 250f, seen.z, 1e-2f);
        // One unit at the rest place (10 deep) spans 260 / 10 units at the projected depth.
        Approx.Equal(3f * 26f, full.Transform.LocalScale.x, 1e-2f);
        // The scales are 78 and 39: scaleOffset divides the size and leaves the apparent place to
        // the projection.
        Approx.Equal(full.Transform.LocalScale.x / 2f, half.Transform.LocalScale.x, 1e-3f);
    }

    [Fact]
    public void Parallax_layers_lag_behind_the_camera_farther_ones_more()
    {
        var host = EngineHost.Create();
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Camera>();
        var near = new SceneObject("Near").Transform;
        var far = new SceneObject("Far").Transform;
        far.Position = new Vector3(0f, 0f, 20f);
        var parallax = new SceneObject("Parallax").AddComponent<BackgroundParallax>();
        parallax.backgrounds = new[] { near, far };
        parallax.parallaxScale = 0.5f;
        parallax.parallaxReductionFactor = 1f;
        parallax.smoothing = 50f;   // × 0.02 s: the whole way in one frame
        // Lets the component take the camera's starting position before the camera moves.
        host.RunFrame(0.02);
        camera.Transform.Position = new Vector3(2f, -4f, 0f);
        host.RunFrame(0.02);
        // The camera moved by (2, -4); the near layer goes the opposite way by half of that, from
        // parallaxScale 0.5, and the far one by twice as much as the near one, keeping its depth
        // of 20.
        Approx.Equal(new Vector3(-1f, 2f, 0f), near.Position);
        Approx.Equal(new Vector3(-2f, 4f, 20f), far.Position);
        // The camera stands still in this frame, so the layer must too: the shift comes from the
        // camera's movement between frames, not from its position.
        host.RunFrame(0.02);
        Approx.Equal(new Vector3(-1f, 2f, 0f), near.Position);
    }

    [Fact]
    public void Where_pictures_are_drawn_the_home_systems_drifting_rock_is_painted_before_the_first_one_is_drawn()
    {
        // PaintsAhead is static, so the old value is kept and put back in the finally block even
        // when an assertion fails; otherwise later tests would run with it on.
        bool before = TextureGenerator.PaintsAhead;
        try
        {
            // The flag is set in the callback before the game starts, as the rock has to be
            // painted ahead during loading.
            using var game = new Orbitkin.Game.Tests.Content.ContentGame(beforeStart: () => TextureGenerator.PaintsAhead = true);
            var spawner = Scenes.FindFirst<BackgroundPropSpawner>();
            Assert.True(spawner != null, "the home system has no prop spawner");
            var rock = spawner!.backgroundProp!.SceneObject.Get<SpriteRenderer>()!.Sprite!.Texture;
            // The frame that first draws a rock reads its pixels: they were painted off the frame.
            int painted = TextureGenerator.PaintedCount;
            var pixels = ((Texture2D)rock).GetPixels32();
            // An unchanged count means that reading the pixels did not trigger the painting: the
            // texture was ready.
            Assert.Equal(painted, TextureGenerator.PaintedCount);
            Assert.Contains(pixels, p => p.a > 0);
        }
        finally
        {
            TextureGenerator.PaintsAhead = before;
        }
    }

    [Fact]
    public void Props_drift_across_and_die_half_a_unit_beyond_the_opposite_line()
    {
        var host = EngineHost.Create();
        host.AddSystem(new PhysicsWorld());
        var template = new SceneObject("Rock");
        // Keeps the template far above the band from -10 to 10 in which the props appear.
        template.Transform.Position = new Vector3(0f, 1000f, 0f);
        var body = template.AddComponent<Body2D>();
        body.BodyType = BodyType.Kinematic;
        var o = new SceneObject("Spawner");
        o.SetActive(false);
        var spawner = o.AddComponent<BackgroundPropSpawner>();
        spawner.backgroundProp = body;
        spawner.leftSpawnPosX = -5f;
        spawner.rightSpawnPosX = 5f;
        // Equal limits fix the wait and the speed, leaving chance just the side and the height.
        spawner.minTimeBetweenSpawns = spawner.maxTimeBetweenSpawns = 0.3f;
        spawner.minSpeed = spawner.maxSpeed = 10f;   // 0.2 per frame
        o.SetActive(true);

        // Replays the first draws after seed 0 in the order wait, side, height. The wait is 0.3 in
        // any case but is still drawn, to keep the later draws in step; another order in the
        // spawner would break the expected values.
        Rng.InitState(0);
        float firstWait = Rng.Range(0.3f, 0.3f);
        bool firstFacesLeft = Rng.Range(0, 2) == 0;
        float firstY = Rng.Range(-10f, 10f);
        // Leaves another seed behind, so the first prop can match the values above only if the
        // spawner itself goes back to seed 0.
        Rng.InitState(1234);

        var seen = new HashSet<Body2D>();
        bool withinMargin = false, first = true;
        // 300 frames are 6 s. A prop needs about 1.05 s for the 10.5 units from its line to the
        // far margin, so many are born and die in that time.
        for (int frame = 0; frame < 300; frame++)
        {
            host.RunFrame(0.02);
            foreach (var prop in Scenes.FindAll<Body2D>().Where(b => !ReferenceEquals(b, body)))
            {
                if (first)
                {
                    first = false;
                    // The height can be checked whenever the prop is first seen, because its
                    // vertical velocity is 0.
                    Approx.Equal(firstY, prop.Transform.Position.y);
                    Assert.Equal(firstFacesLeft, prop.Transform.LocalScale.x > 0f);
                    Assert.True(Clock.Time >= firstWait);
                }
                // The set counts a prop once however many frames it is seen in, and keeps it after
                // its death for the IsAlive count below.
                seen.Add(prop);
                float x = prop.Transform.Position.x;
                bool facesLeft = prop.Transform.LocalScale.x > 0f;
                Assert.Equal(0f, prop.Velocity.y);
                // A positive x scale means facing and drifting left, towards -5; a negative one
                // right, towards 5. A living prop may be at most 0.5 past that line.
                Assert.True(facesLeft ? x >= -5.5f : x <= 5.5f, $"a prop at {x} outlived the margin");
                // At 0.2 units a frame a prop can't jump the 0.5 margin, so some must be seen
                // inside it. This shows that they die past the margin and not on the line.
                withinMargin |= facesLeft ? x < -5f : x > 5f;
            }
        }
        Assert.True(seen.Count >= 10);
        Assert.True(withinMargin, "no prop was seen between the line and the margin");
        Assert.True(seen.Count(p => !p.IsAlive) >= 8);
        // Makes sure that props drifting right turned up as well, so that branch of the margin
        // check was used.
        Assert.Contains(seen, p => p.Transform.LocalScale.x < 0f);
    }
}
