/*
 * Checks the home system, the Reef level, the health bubble's template and the level sprites as
 * the content code builds them. The Reef test steps a ContentGame and the camera test runs a host
 * started from the GameFolder, as both need a running scene. The template and sprite tests only
 * create an EngineHost and inspect what is loaded. xUnit makes a new instance for each test, so
 * each has its own folder, released in Dispose.
 */
using Orbitkin.Engine.Animation;
using Orbitkin.Content;
using Orbitkin.Content.Art;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>The home system as a new player meets it (the beacon's wider view), Reef's crates and pond, and the art's palette.</summary>
public sealed class HomeSystemContentTests : IDisposable
{
    private readonly GameFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private EngineHost Start() => _folder.Start().Host;

    [Fact]
    public void Reefs_crates_fall_onto_the_atoll_and_rest_and_its_pond_is_water()
    {
        // The pond's swell is drawn from the shared generator: the same surface whatever ran before.
        using var game = new ContentGame(WorldSystemScenes.Reef, beforeStart: () => Rng.InitState(24));
        // Finds crates by their GravityControl and tells the pond's from the rest by name prefix.
        // Any other object with that component would count as a Reef crate and upset the count
        // below.
        var all = Scenes.FindAll<GravityControl>().ToList();
        var floating = all.Where(c => c.Name.StartsWith(WorldSystemScenes.PondCrateName)).ToList();
        var crates = all.Except(floating).ToList();
        Assert.Equal(2, floating.Count);
        Assert.Equal(WorldSystemScenes.ReefCrateCount, crates.Count);
        var field = SceneObject.FindByName(WorldSystemScenes.AtollName)!.Get<Worlds.World>()!.localGravityArea!;
        Assert.Contains(field, WorldManager.Instance!.localGravityWorlds);
        // Each crate must already have the atoll's field as its default, the pull that brings it
        // down in the steps that follow.
        Assert.All(crates, c => Assert.True(c.localGravityDefault == field));

        // 300 steps of 0.02 are six seconds, time for the crates to fall and come to rest.
        game.Step(300, 0.02);

        foreach (var crate in crates)
        {
            var p = crate.Transform.Position;
            // Measures from the world's origin, so the check holds only while the atoll is centred
            // there.
            float r = new Vector2(p.x, p.y).Magnitude;
            Assert.True(r > WorldSystemScenes.AtollRadius - 0.5f && r < WorldSystemScenes.AtollRadius + 1.5f, $"{crate.Name} at {p}");
            Assert.True(crate.rigidBody2D!.Velocity.Magnitude < 0.3f, $"{crate.Name} still moving at {crate.rigidBody2D.Velocity}");
        }
        var pond = SceneObject.FindByName(WorldSystemScenes.PondName)!;
        Assert.Equal(Tags.Water, pond.Tag);
        Assert.True(pond.Get<PolygonCollider>()!.IsTrigger);
        Assert.NotNull(pond.Get<Wave>());
        // Its surface carries a Foam edge through every surface point.
        var foam = pond.Transform.Find("Foam")!.SceneObject.Get<Orbitkin.Game.Visuals.LineMeshRenderer>()!;
        Assert.Equal(Palette.Foam, foam.color);
        // Four vertices for each stretch between neighbouring surface points: 5 points make 4
        // stretches and 16 vertices.
        Assert.Equal(4 * (pond.Get<Wave>()!.wavePoints.Length - 1), foam.ml.VertexCount);
        // The lagoon's crates ride its surface rather than sinking to the bowl's floor.
        foreach (var crate in floating)
        {
            // The band reaches 0.7 below the surface but only 0.5 above it, leaving room for a
            // crate to sit partly sunk and bob.
            float y = crate.Transform.Position.y;
            Assert.True(y > WorldSystemScenes.PondSurface - 0.7f && y < WorldSystemScenes.PondSurface + 0.5f, $"{crate.Name} at {crate.Transform.Position}");
        }
    }

    [Fact]
    public void The_camera_starts_close_on_the_player_and_backs_off_upright_round_the_beacon_while_the_player_stands_by_it()
    {
        var host = Start();
        var camera = GameManager.Instance!.MainCameraControl!;
        var player = GameManager.Instance.player!;
        var start = player.Transform.Position;
        // The field of view is checked here and again by the beacon, so the wider view must come
        // from distance and not from zoom.
        Assert.Equal(15f, camera.controlledCamera!.FieldOfView, 3);
        Assert.True(new Vector2(camera.Transform.Position.x - start.x, camera.Transform.Position.y - start.y).Magnitude < 0.5f, $"camera at {camera.Transform.Position}, player at {start}");
        host.RunFrames(100, 0.02);
        // The camera sits at negative z looking at the plane of play, so its negated z is its
        // distance.
        Assert.Equal(PreloadScene.CameraDistance, -camera.Transform.Position.z, 2);

        // The player comes down by the beacon: the camera backs off round it, upright.
        var beacon = SceneObject.FindByName("Beacon")!.Transform;
        Move(player, (Vector2)beacon.Position + (Vector2)beacon.Right * 1.5f);
        host.RunFrames(50, 0.02);
        // Taken one second after the move. It must lie more than a unit from both the near and the
        // far distance, which shows that the camera glides and doesn't jump.
        float halfway = -camera.Transform.Position.z;
        host.RunFrames(100, 0.02);

        Assert.True(halfway > PreloadScene.CameraDistance + 1f && halfway < HomeSystemScene.BeaconDistance - 1f, $"distance after 1 s: {halfway}");
        Assert.Equal(HomeSystemScene.BeaconDistance, -camera.Transform.Position.z, 2);
        Assert.Equal(15f, camera.controlledCamera.FieldOfView, 3);
        // A dot product above 0.999 allows a tilt of about 2.5 degrees from world up, whichever
        // way the player stands.
        Assert.True(Vector3.Dot(camera.Transform.Up, Vector3.Up) > 0.999f, $"camera up {camera.Transform.Up}");

        // Back at the start the close view returns.
        Move(player, (Vector2)start);
        host.RunFrames(150, 0.02);
        Assert.Equal(PreloadScene.CameraDistance, -camera.Transform.Position.z, 2);
    }

    /// <summary>
    /// Sets the transform and the body to the same place so that the two agree, and clears the
    /// velocity so that no earlier motion carries the player off.
    /// </summary>
    private static void Move(PlayerControl player, Vector2 place)
    {
        player.Transform.Position = new Vector3(place.x, place.y, 0f);
        var body = player.Get<Body2D>()!;
        body.Position = place;
        body.Velocity = Vector2.Zero;
    }

    [Fact]
    public void A_spilled_health_bubble_is_a_bubble_shot_with_a_trigger_part_a_pop_and_a_look()
    {
        // The content has to be registered before Resources.Load can find the template by name.
        EngineHost.Create();
        ContentRegistry.RegisterAll();
        var bubble = Resources.Load<Projectile>(Templates.HealthBubble)!;
        var body = bubble.Get<Body2D>()!;

        Assert.Equal(Projectile.ProjectileType.Bubble, bubble.projectileType);
        Assert.True(body.GravityScale > 0f);
        Assert.False(bubble.Get<CircleCollider>()!.IsTrigger);
        // The trigger part is taken as the first child, so the order of the template's children
        // matters. The bubble's own collider is solid, and this one only reports overlaps.
        var part = bubble.Transform.GetChild(0).SceneObject;
        Assert.Equal(Layers.ProjectilesTrigger, part.Layer);
        Assert.True(part.Get<CircleCollider>()!.IsTrigger);
        Assert.False(bubble.Get<Animator>()!.Enabled);
        Assert.NotNull(bubble.Get<DestroyOnAnimEvent>());
        Assert.NotNull(bubble.Get<SpriteRenderer>()!.Sprite);
    }

    /// <summary>
    /// A name added here needs its own arm in the switch below, because the default arm gives the
    /// beacon.
    /// </summary>
    public static TheoryData<string> Sprites => new() { "crate", "bubble", "beacon", "plant", "pad" };

    [Theory]
    [MemberData(nameof(Sprites))]
    public void Every_opaque_texel_of_the_level_art_is_a_palette_colour(string name)
    {
        EngineHost.Create();
        var sprite = name switch { "crate" => WorldArt.Crate, "bubble" => WorldArt.Bubble, "plant" => WorldArt.Plant, "pad" => WorldArt.Pad, _ => WorldArt.Beacon };
        var pixels = ((Texture2D)sprite.Texture).GetPixels32();

        // Proves there are opaque texels at all, as Assert.All passes on an empty set. Partly
        // transparent texels are left out of the palette check.
        Assert.Contains(pixels, p => p.a == 255);
        Assert.All(pixels.Where(p => p.a == 255), p => Assert.True(Palette.Contains(p), $"{name}: ({p.r}, {p.g}, {p.b}) is not a palette colour"));
    }
}
