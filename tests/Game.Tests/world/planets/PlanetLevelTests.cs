using Orbitkin.Content;
using Orbitkin.Content.Worlds;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.World;

/// <summary>A planet made from the template in a running game: build, growth, bubbles, completion and saves.</summary>
[Collection("Rng")]
public sealed class PlanetLevelTests : IDisposable
{
    private const string PlanetGuid = "00000000-0000-0000-0000-0000000000c1";
    private readonly GameFixture _game;
    private readonly List<(Transform, float)> _cameraTargets = new();
    private readonly List<(Transform, float)> _cameraTargetsAdded = new();

    public PlanetLevelTests()
    {
        _game = GameFixture.Start(Preload, new GameFixture.Level("Planet", BuildPlanetLevel), new GameFixture.Level("Elsewhere"));
        Messenger.AddListener<Transform, float, float>(null, "AddCameraTarget", (t, radius, priority) =>
        {
            _cameraTargets.Add((t, radius));
            _cameraTargetsAdded.Add((t, radius));
        });
        Messenger.AddListener<Transform>(null, "RemoveCameraTarget", t => _cameraTargets.RemoveAll(c => c.Item1 == t));
    }

    public void Dispose() => _game.Dispose();

    private static void Preload(SceneObject managers)
    {
        Templates.RegisterAll();
        var pools = new SceneObject("ObjectPoolManager");
        pools.SetActive(false);
        pools.Transform.SetParent(managers.Transform);
        var manager = pools.AddComponent<ObjectPoolManager>();
        manager.bubblePickupPool.template = Resources.Load<BubblePickup>(Templates.BubblePickup);
        manager.bubblePickupPool.initialSize = 4;
        pools.SetActive(true);
    }

    private static void BuildPlanetLevel(SceneObject root, SceneController controller)
    {
        var world = Planets.Create("Planet", root.Transform, Vector3.Zero,
            Planets.Polygon(Planets.Disc(Vector2.Zero, 10f, 40)),
            Planets.Polygon(Planets.Disc(new Vector2(0, 9f), 3f, 16), PolygonData.BooleanOperation.Difference));
        // The terrain builds when the level's creation callbacks run, after this: a count below the cells it makes.
        world.grasslandCount = 10;
        // Two hidden plants on the far side.
        var plants = new List<AnimateSpawn>();
        foreach (float angle in new[] { 200f, 250f })
        {
            var plant = new SceneObject("Plant");
            plant.Transform.SetParent(world.Transform, worldPositionStays: false);
            plant.Transform.LocalPosition = Quaternion.Euler(0, 0, angle) * new Vector3(0, 10.5f, 0);
            plants.Add(plant.AddComponent<AnimateSpawn>());
            plant.SetActive(false);
        }
        world.plants = plants.ToArray();
        controller.savedObjects = new[] { GameFixture.Id(world.SceneObject, PlanetGuid, 0) };
        controller.playerSpawnPoints![0].LocalPosition = new Vector3(0, 30, 0);
    }

    private static Worlds.World Planet() => Scenes.FindAll<Worlds.World>().Single(w => w.SceneObject.Scene.IsLoaded && !w.SceneObject.Scene.IsUnloading);

    /// <summary>Walks the player's ground point along the whole surface, one surface point per call.</summary>
    private static void WalkEverywhere(Worlds.World world, PolygonWorld terrain)
    {
        foreach (var point in terrain.edges) world.AddFlowers(world.Transform.TransformPoint(point.position), Quaternion.Identity);
    }

    [Fact]
    public void A_planet_level_loads_with_collider_band_cells_slots_and_gravity_area()
    {
        var world = Planet();
        var terrain = world.Get<PolygonWorld>()!;
        // The disc and its crater: one ring around a bite out of the top.
        Assert.Equal(1, world.Get<PolygonCollider>()!.PathCount);
        Assert.Equal(2, terrain.mesh!.SubMeshCount);
        Assert.NotEmpty(terrain.mesh.GetTriangles(1));
        Assert.True(world.grasslandMap.Count > 10);
        Assert.True(world.grasslandMap.Count > world.grasslandCount);
        Assert.True(world.bubbleCount >= 6 && world.bubbleCount == world.bubbleAreas.Count);
        Assert.Equal(Math.Clamp((int)MathF.Round(world.bubbleCount / 20f), 1, 3), world.bubbleLastSpawnIds.Length);
        var area = world.localGravityArea!.Get<PolygonCollider>()!;
        Assert.True(area.IsTrigger);
        Vector2[] ground = world.Get<PolygonCollider>()!.GetPath(0);
        Assert.All(area.GetPath(0), p => Assert.True(ground.Min(g => Vector2.Distance(g, p)) > 14.99f, $"{p} lies the offset away from the ground"));
    }

    [Fact]
    public void Walking_grows_cells_that_fade_in_feed_bubbles_and_complete_the_planet_which_spreads_its_plants()
    {
        var world = Planet();
        var terrain = world.Get<PolygonWorld>()!;
        var first = terrain.edges[terrain.edges.Count / 2];
        world.AddFlowers(world.Transform.TransformPoint(first.position), Quaternion.Identity);
        Assert.Equal(0, terrain.mesh!.Colors32[first.indexBegin].a);

        // A cell shows after half a second and rises to full alpha over the passes of the next seconds.
        _game.Step(20);
        Assert.Equal(0, terrain.mesh.Colors32[first.indexBegin].a);
        _game.Step(180);
        Assert.Equal(255, terrain.mesh.Colors32[first.indexBegin].a);

        Assert.False(world.worldAchievement);
        WalkEverywhere(world, terrain);
        Assert.Equal(world.grasslandMap.Count, world.areaCount);
        Assert.All(world.plants, p => Assert.False(p.SceneObject.ActiveSelf));

        // The player is far away in space: bubbles leave their slots 4 s after their cells grew.
        _game.Step(300);
        Assert.Contains(world.bubbleAreas, s => s.bubble != null);
        var bubble = world.bubbleAreas.First(s => s.bubble != null).bubble!;
        Assert.True(bubble.ActiveSelf);
        Assert.Same(world.Transform, bubble.Transform.Parent);
        Assert.True(bubble.Get<Body2D>()!.Velocity.Magnitude > 0f);

        // Completion: the camera takes in the planet and the plants appear around the player.
        Assert.True(world.worldAchievement);
        Assert.Contains(_cameraTargetsAdded, t => t.Item1 == world.Transform && t.Item2 > 10f);
        _game.Step(200);
        Assert.All(world.plants, p => Assert.True(p.SceneObject.ActiveSelf));
        Assert.False(world.HasTimedCall(nameof(Worlds.World.CheckWorldAchievement)));
    }

    [Fact]
    public void A_player_on_a_ready_slot_holds_it_back_and_an_emptied_slot_refills_on_a_later_pass()
    {
        var world = Planet();
        var terrain = world.Get<PolygonWorld>()!;
        WalkEverywhere(world, terrain);
        BubbleArea slot = world.bubbleAreas[0];
        // Feet one unit below the player: stand on the slot.
        Vector3 feet = world.Transform.TransformPoint(slot.spawnPosition);
        _game.Player.Transform.Position = feet + _game.Player.Transform.Up;
        // Every other slot fills first, one per second; from then on each pass finds the player on this one.
        _game.Step(50 * (world.bubbleAreas.Count + 4));
        Assert.Null(slot.bubble);
        float held = world.grasslandMap[slot.flowerPoint].lifeTime.elapsed;
        Assert.InRange(held, 2f, 3.1f);

        _game.Player.Transform.Position = new Vector3(0, 500, 0);
        _game.Step(150);
        var bubble = Assert.IsType<SceneObject>(slot.bubble);
        bubble.SetActive(false);
        // The next pass only clears the slot; a later one refills it.
        _game.Step(50);
        Assert.Null(slot.bubble);
        _game.Step(50);
        Assert.NotNull(slot.bubble);
    }

    [Fact]
    public void Grown_cells_survive_a_level_change_with_a_burst_and_a_complete_planet_comes_back_with_its_plants()
    {
        var world = Planet();
        WalkEverywhere(world, world.Get<PolygonWorld>()!);
        int grown = world.areaCount;
        _game.Gm.LoadLevel("Elsewhere");
        _game.FinishLoading(200);
        _game.Gm.LoadLevel("Planet");
        _game.FinishLoading(200);

        var back = Planet();
        Assert.NotSame(world, back);
        Assert.Equal(grown, back.areaCount);
        Assert.All(back.grasslandMap.Values, c => Assert.Equal(1f, c.height));
        Assert.True(back.worldAchievement);
        Assert.All(back.plants, p => Assert.True(p.SceneObject.ActiveSelf));
        // Shown at once: no spread, so the camera was never asked to take in the planet.
        Assert.Empty(_cameraTargetsAdded);
        // The burst: spawnCount 6 plus one.
        Assert.Equal(Math.Min(7, back.bubbleAreas.Count), back.bubbleAreas.Count(s => s.bubble != null));
    }

    [Fact]
    public void No_burst_after_an_unfaded_level_switch()
    {
        var world = Planet();
        WalkEverywhere(world, world.Get<PolygonWorld>()!);
        var data = new List<byte[]>();
        world.Serialize(data);

        foreach (BubbleArea slot in world.bubbleAreas) slot.bubble = null;
        world.ComputeGrassland(world.Get<PolygonWorld>()!.edges.ToArray());
        world.areaCount = 0;
        _game.Gm.isLoadedLevelAdditive = true;
        int index = 0;
        world.Deserialize(data, ref index);
        Assert.Equal(world.grasslandMap.Count, world.areaCount);
        Assert.All(world.bubbleAreas, s => Assert.Null(s.bubble));
    }
}
