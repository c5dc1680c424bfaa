/*
 * Plays the built levels through ContentGame and checks what stands in them: which component types
 * are placed, that pipes lead in and back out, and how single objects behave over some frames of
 * play. A test starts its own game, finds objects by name in the loaded scenes, steps the game or
 * runs it until a condition holds, and then reads the live components. Object, scene and component
 * names are therefore part of the contract between these tests and the level content. The
 * saved-record test differs: it runs two games in turn over one folder, so that the second
 * restores what the first wrote.
 */
using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>
/// The universe a player travels: every level-object kind is met in the five world systems, and
/// the effects and helpers in the systems or their Inside levels.
/// </summary>
public sealed class WorldSystemKindsTests
{
    /// <summary>
    /// Level objects must be found in these five alone; a kind placed just in an Inside level still
    /// counts as missing.
    /// </summary>
    private static readonly string[] Systems =
    {
        ContentRegistry.FirstLevelName, WorldSystemScenes.Reef, WorldSystemScenes.Caverns, WorldSystemScenes.Forge, WorldSystemScenes.Spires,
    };

    /// <summary>
    /// Searched for the effects and helpers only, in union with the systems.
    /// </summary>
    private static readonly string[] InsideLevels =
    {
        ContentRegistry.SecondLevelName, "InsideWorkshop", "InsideArmory", "InsideBestiary", "InsideLagoon",
    };

    /// <summary>The object of that name in a loaded level, active or not.</summary>
    private static SceneObject Named(string level, string name) =>
        ContentGame.ObjectsOf(Scenes.LoadedScenes.Single(s => s.Name == level)).First(o => o.Name == name);

    /// <summary>The names of the component types placed in each level, as the game builds it.</summary>
    private static HashSet<string> ComponentsIn(IEnumerable<string> levels)
    {
        // A set, so the result tells whether a type is present, not how often or in which level.
        var found = new HashSet<string>();
        foreach (var level in levels)
        {
            // Declared inside the loop, so one level's game is disposed before the next one
            // starts.
            using var game = new ContentGame(level);
            // Stepping before the search lets components that are added as the level starts up be
            // counted too.
            game.Step(2);
            var scene = Scenes.LoadedScenes.Single(s => s.Name == level);
            foreach (var o in ContentGame.ObjectsOf(scene))
                foreach (var c in o.GetAll<Component>())
                {
                    // The bare name of the concrete type: a derived component is recorded under
                    // its own name, not its base's.
                    found.Add(c.GetType().Name);
                    // The spine's pinned points are records on the enemy.
                    if (c is Orbitkin.Game.Actors.EnemyControl { snapSpineIK.Length: > 0 }) found.Add("SnapSpineIK");
                }
        }
        return found;
    }

    [Fact]
    public void The_five_systems_place_every_level_object_kind_and_the_effects_are_met_in_the_universe()
    {
        var systems = ComponentsIn(Systems);
        // These strings are compared with type names at run time, so renaming a component class
        // breaks this test without a compile error.
        string[] levelObjects =
        {
            "Gun", "LayBombs", "StarPickup", "PickupSpawner", "Spawner", "ProjectileSpawner", "Swarm", "Wave",
            "PathDefinition", "FollowPath", "FollowPlayer", "FollowTransform", "OrbitControl", "Trigger",
            "TriggerCounter", "TriggerEvent", "ZOffsetControl", "TriggerSwitch", "GravitySwitch", "BasicInteract",
            "TeleportPipe", "TheEnd", "SpringSwitch", "WeightSwitch", "RopeSwitch", "Spike", "CrushBlock",
            "DamageZone", "AnimateTransform", "AnimateTransformEvent", "AnimateKeyTransform", "AnimateBone",
            "Boulder", "TreadWheel", "MarbleMaze",
        };
        // Gathering the absentees first lets one failure name them all.
        var missing = levelObjects.Where(n => !systems.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "not in the systems: " + string.Join(", ", missing));

        // Starts from a copy of the systems' set, so an effect passes whether it is placed in a
        // system or in an Inside level.
        var universe = new HashSet<string>(systems);
        universe.UnionWith(ComponentsIn(InsideLevels));
        string[] effects = { "SnapSpineIK", "ParticlesAttractor", "SetParticleSortingLayer", "FontFilterModePoint", "LocalizedTextMesh", "AnimateTextureUVs" };
        missing = effects.Where(n => !universe.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "not in the universe: " + string.Join(", ", missing));
    }

    /// <summary>
    /// One case per entrance. The test looks its row up again with Single, so an Inside name may
    /// appear just once in the table.
    /// </summary>
    public static TheoryData<string> Entrances => new(InsideEntrances.All.Select(e => e.Inside));

    [Theory]
    [MemberData(nameof(Entrances))]
    public void An_inside_level_is_entered_through_a_pipe_of_its_system_and_left_back_out_of_it(string inside)
    {
        var (_, system, pipe) = InsideEntrances.All.Single(e => e.Inside == inside);
        using var game = new ContentGame(system, 0.02);
        // The same pipe name is used on both sides: after this call it must resolve to the pipe in
        // the Inside level, where the player has to come out within half a unit of it.
        game.GoThroughPipe(pipe, inside);
        Assert.True(game.DistanceToPipe(pipe) < 0.5f);
        Assert.Equal(Orbitkin.Game.Actors.TeleportPipe.TeleportMode.Enter, SceneObject.FindByName(pipe)!.Get<Orbitkin.Game.Actors.TeleportPipe>()!.teleportMode);

        // Going back takes the same pipe with the system as destination, and must end at the
        // system's own end of it.
        game.GoThroughPipe(pipe, system);
        Assert.True(game.DistanceToPipe(pipe) < 0.5f);
    }

    [Fact]
    public void The_caverns_caterpillar_bends_its_spine_along_the_ground_within_45_degrees_over_10_seconds_of_play()
    {
        using var game = new ContentGame(WorldSystemScenes.Caverns, animation: true);
        var walker = SceneObject.FindByName("Caterpillar")!.Get<Orbitkin.Game.Actors.EnemyControl>()!;
        // The first entry of the spine is the front bone and the last one the back bone; the order
        // of the array matters here.
        var front = walker.spineIK[0]!;
        var back = walker.spineIK[^1]!;
        var gun = walker.snapSpineIK.Single().transform!;
        // Taken from local positions but compared with world ones below, so it relies on both
        // bones sharing a parent frame that does not scale them.
        float reach = Engine.Mathematics.Vector3.Distance(front.LocalPosition, back.LocalPosition);
        float most = 0f;
        for (int frame = 0; frame < 600; frame++)
        {
            game.Step();
            // The bones' own pose is upright in the model; the bend turns them about the world's z only.
            float bend = Engine.Mathematics.Quaternion.Angle(Engine.Mathematics.Quaternion.Identity, front.LocalRotation);
            // Half a degree of slack over the 45 degree limit.
            Assert.True(bend <= 45.5f, $"frame {frame}: the front bone is turned {bend}°");
            Assert.True(Engine.Mathematics.Quaternion.Angle(Engine.Mathematics.Quaternion.Identity, back.LocalRotation) <= 45.5f, $"frame {frame}: the back bone");
            // The front bone swings about the back one: it keeps its distance from it.
            Assert.Equal(reach, Engine.Mathematics.Vector3.Distance(front.Position, back.Position), 2);
            // The gun rides the front bone, in the play plane.
            float off = Engine.Mathematics.Vector2.Distance((Engine.Mathematics.Vector2)gun.Position, (Engine.Mathematics.Vector2)front.Position);
            Assert.True(off < 0.6f, $"frame {frame}: the gun is {off} from the head");
            most = MathF.Max(most, bend);
        }
        // The checks in the loop set upper limits, which a spine that never moves would also pass;
        // this one demands that it bent at some point.
        Assert.True(most > 0.5f, $"the spine bends to the ground (at most {most}°)");
    }

    [Fact]
    public void Spires_start_keeps_the_end_point_and_its_sign_out_of_the_view()
    {
        using var game = new ContentGame(WorldSystemScenes.Spires);
        var view = game.Gm.MainCameraControl!.controlledCamera!;
        // Twelve looks, after 10, 20 and so on up to 120 frames. The step comes first, so the view
        // is not judged before the camera has run.
        for (int frame = 0; frame < 120; frame += 10)
        {
            game.Step(10);
            // Each with a margin for its size: the sign's half width, the end point's pipe over the zone.
            foreach (var (name, margin) in new[] { (LevelEffects.EndSignName, 0.15f), ("EndZone", 0.05f) })
            {
                var at = view.WorldToViewport(SceneObject.FindByName(name)!.Transform.Position);
                // The view spans 0 to 1 on both axes, widened by the margin. At x = 1.1 and y =
                // 0.5 the sign counts as seen, since 1.1 < 1.15, but the zone does not, since 1.1
                // > 1.05.
                bool inView = at.x > -margin && at.x < 1f + margin && at.y > -margin && at.y < 1f + margin;
                Assert.False(inView, $"at frame {frame + 10} {name} shows at {at} of the view");
            }
        }
    }

    [Fact]
    public void Spires_end_point_shows_the_end_in_the_players_language_and_its_caption_when_reached()
    {
        using var game = new ContentGame(WorldSystemScenes.Spires);
        game.Step(2);
        var sign = SceneObject.FindByName(LevelEffects.EndSignName)!.Get<Engine.Rendering.TextMesh>()!;
        string theEnd = Orbitkin.Game.Ui.LocalizationManager.Instance!.GetLocalizedValue("theend");
        // Checked before the comparisons, because a missing text could otherwise equal an equally
        // empty sign.
        Assert.False(string.IsNullOrEmpty(theEnd));
        Assert.Equal(theEnd, sign.Text);
        // Looked up with Named, which also finds inactive objects; the caption has to be hidden at
        // this point.
        var caption = Named(WorldSystemScenes.Spires, LevelEffects.EndCaptionName);
        Assert.False(caption.ActiveInHierarchy);

        // At the end point the holder takes the player and the caption shows.
        var zone = SceneObject.FindByName("EndZone")!;
        // The player is put back on the zone at each check, so gravity cannot carry it away before
        // the caption shows.
        game.Host.RunUntil(() =>
        {
            game.Gm.player!.Transform.Position = zone.Transform.Position;
            return caption.ActiveInHierarchy;
        }, 60, ContentGame.Frame, "the caption shows");
        Assert.Equal(theEnd, caption.FindInChildren<Engine.UI.UiText>()!.Text);
    }

    [Fact]
    public void The_players_dust_rides_reefs_circling_platform()
    {
        using var game = new ContentGame(WorldSystemScenes.Reef);
        var platform = SceneObject.FindByName("LagoonPlatform")!.Transform.Find("Platform")!;
        var player = game.Gm.player!;
        // The player is set down again only while it stands on something else. Once it has landed
        // it is left alone, so the platform carries it and the dust has to follow. The offset runs
        // along the platform's own up, which changes as it circles.
        game.Host.RunUntil(() =>
        {
            if (player.groundCollider == null || player.groundCollider.Transform != platform)
                player.Transform.Position = platform.Position + platform.Up * 0.8f;
            return player.trail != null && player.trail.SimulationTransform == platform;
        }, 120, ContentGame.Frame, "the dust rides the platform");
    }

    [Fact]
    public void The_developer_scene_bends_the_view_through_its_lens_and_pixelates_it_under_its_planet()
    {
        using var game = new ContentGame("DevTests");
        var lens = Scenes.FindAll<Orbitkin.Game.Visuals.BlackHoleDemo>().Single();
        Assert.NotNull(lens.m_Mat);
        Assert.NotNull(lens.Get<Engine.Rendering.Camera>());
        // ActiveSelf is the view's own switch, off at the start and turned on by the player being
        // in the zone.
        var view = Named("DevTests", "PixelatedView");
        Assert.False(view.ActiveSelf);
        var zone = SceneObject.FindByName("PixelationZone")!;
        game.Host.RunUntil(() =>
        {
            game.Gm.player!.Transform.Position = zone.Transform.Position;
            return view.ActiveSelf;
        }, 60, ContentGame.Frame, "the view pixelates in the zone");
        Assert.NotNull(view.Get<Orbitkin.Game.Visuals.Pixelation>()!.renderTexture);
    }

    [Fact]
    public void A_saved_record_whose_object_is_gone_is_ignored_without_an_error_and_the_others_restore()
    {
        // Shared by both games, so the second start reads the save of the first.
        using var folder = new GameFolder();
        // The block ends the first game before the second starts on the same folder.
        using (var game = folder.Start(WorldSystemScenes.Reef))
        {
            var star = SceneObject.FindByName("Star 1")!.Get<Orbitkin.Game.Actors.StarPickup>()!;
            star.Pickup();
            game.Step(5);
            // An object an older build of the level saved, which this one no longer has.
            var controller = Scenes.FindAll<Orbitkin.Game.Core.SceneController>().Single(c => c.scene == WorldSystemScenes.Reef);
            var gone = new SceneObject("Gone");
            gone.Transform.SetParent(controller.Transform, worldPositionStays: false);
            var id = gone.AddComponent<Orbitkin.Game.Core.ObjectUniqueID>();
            // The id is derived from level and name, and the object is then appended to the
            // controller's saved list, so SaveGame has it to record. The next start builds the
            // level without it, which leaves a record with no object to match.
            id.guidAsString = SystemLevel.DeriveGuid(WorldSystemScenes.Reef, "Gone");
            id.serializableFlags = Orbitkin.Game.Core.ObjectUniqueID.SerializableFlags.ActiveSelf;
            controller.savedObjects = controller.savedObjects!.Append(id).ToArray();
            game.Gm.SaveGame(true);
        }
        // Opened after the first game has closed and before the second starts, so the count covers
        // the restoring run alone.
        using var log = Engine.Diagnostics.Log.Capture();
        using var again = folder.Start(WorldSystemScenes.Reef);
        again.Step(10);
        Assert.Equal(0, log.Count(Engine.Diagnostics.LogLevel.Error));
        // The star picked up in the first game must still be collected, which shows that the
        // unmatched record did not stop the restore.
        Assert.True(ContentGame.ObjectsOf(Scenes.LoadedScenes.Single(s => s.Name == WorldSystemScenes.Reef))
            .Single(o => o.Name == "Star 1").Get<Orbitkin.Game.Actors.StarPickup>()!.collected);
    }

    [Theory]
    [InlineData("RopeBlock")]
    [InlineData("Ceiling")]
    public void Caverns_rope_block_and_low_ceiling_draw_in_the_terrain_look_and_keep_their_colliders(string name)
    {
        using var game = new ContentGame(WorldSystemScenes.Caverns);
        game.Step(2);
        var block = SceneObject.FindByName(name)!;
        Assert.Equal(Layers.Ground, block.Layer);
        var collider = block.Get<Engine.Physics.Collider>();
        Assert.True(collider != null && !collider.IsTrigger, name + " stays solid");
        if (name == "Ceiling") Assert.Equal(Tags.Ground, block.Tag);
        // Its look is terrain: the ground's dithered fill and the grass band, lit; nothing flat.
        var renderers = block.FindAllInChildren<Engine.Rendering.MeshRenderer>(true).ToList();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r =>
        {
            Assert.Equal(Orbitkin.Content.Art.FillShader.Name, r.SharedMaterials[0]!.Shader.Name);
            Assert.Equal(2, r.SharedMaterials.Length);
            // A flat quad has four vertices, so more than four rules one out.
            Assert.True(r.Get<Engine.Rendering.MeshHolder>()!.Mesh.VertexCount > 4, "the terrain mesh is built");
        });
    }
}
