/*
 * Checks the universe map that ships with the game, unlike tests that build a map of their own.
 * One test compares the map's systems with the build list, the scene table and the saved objects;
 * another moves the player by hand and waits for levels to stream. The last works in a second game
 * started with menus and goes through opening, picking and closing. Editing the map's content
 * means changing the expected names, counts and distances here.
 */
using Orbitkin.Content;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Content;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.World;

/// <summary>The game's own universe map in the bootstrap scene, and travel between its systems.</summary>
public sealed class UniverseContentTests : IDisposable
{
    // The game from its start, without the physics world: the player stays where a test puts it.
    private readonly ContentGame _game = new(physics: false);
    private readonly EngineHost _host;

    public UniverseContentTests() => _host = _game.Host;

    public void Dispose() => _game.Dispose();

    private static UniverseManager Universe => UniverseManager.Instance!;

    [Fact]
    public void Every_world_system_is_a_level_of_the_build_in_the_scene_table_and_every_constellation_is_saved()
    {
        var gm = GameManager.Instance!;
        var systems = Universe.constellations.SelectMany(c => c.worldSystems).ToList();
        // Order counts as well as the names: the map test below takes Reef as the second system of
        // the first constellation.
        Assert.Equal(new[] { "HomeSystem", "Reef", "Caverns", "Forge", "Spires" }, systems.Select(s => s.scene));
        foreach (var system in systems)
        {
            // The scene name is passed as the failure message, so a missing entry can be told from
            // the others in the loop.
            Assert.True(gm.sceneInfos.TryGetValue(system.scene, out var info), system.scene);
            Assert.Equal(BuildList.IndexOf(system.scene), info.sceneBuildId);
            // Picking reads the objects, universe positions the fields: they agree.
            Assert.Equal(new Vector3(system.position.x, system.position.y, 0f), system.Transform.LocalPosition);
            Assert.Equal(3, system.starsRenderer.Length);
            Assert.Equal(Layers.Background, system.SceneObject.Layer);
        }
        var saved = Scenes.FindAll<SceneController>().Single(c => c.scene == ContentRegistry.PreloadName).savedObjects!;
        foreach (var constellation in Universe.constellations)
        {
            // A constellation's detected state is kept through its unique ID in the bootstrap
            // scene's saved objects; one left out of that list would not be saved.
            Assert.Contains(constellation.Get<ObjectUniqueID>()!, saved);
            Assert.Equal(10f, constellation.scaleFactor);
        }
        Assert.Equal(new[] { true, false }, Universe.constellations.Select(c => c.detected));
        Assert.Equal(0.1f, Universe.scaleFactor);
        Assert.Equal(8f, Universe.loadingDistance);
        // Both markers hang under the first constellation, so their local positions are in the
        // same map coordinates as its systems.
        Assert.Same(Universe.constellations[0].Transform, UIManager.Instance!.radarPOI!.universeTransform!.Parent);
        Assert.Same(Universe.constellations[0].Transform, Universe.youAreHere!.Parent);
    }

    [Fact]
    public void Flying_from_home_towards_reef_streams_reef_in_and_back()
    {
        var player = GameManager.Instance!.player!.Transform;
        // 125 world units × 0.1 is 12.5 on the map, which leaves 7.5 to Reef at 20, inside the
        // loading distance of 8.
        player.Position = new Vector3(125f, 0f, 0f);
        _game.WaitForLevel("Reef", 60);
        // The player keeps its place on the map while the origin moves to Reef: (12.5 − 20) / 0.1
        // = −75.
        Assert.Equal(new Vector3(-75f, 0f, 0f), player.Position);
        Assert.DoesNotContain(Scenes.LoadedScenes, s => s.Name == ContentRegistry.FirstLevelName && !s.IsUnloading);

        // The same trip mirrored: 20 − 12.5 = 7.5 from home, which loads the first level and puts
        // the player at 7.5 / 0.1 = 75.
        player.Position = new Vector3(-125f, 0f, 0f);
        _game.WaitForLevel(ContentRegistry.FirstLevelName, 60);
        Assert.Equal(new Vector3(75f, 0f, 0f), player.Position);
    }

    [Fact]
    public void The_map_opens_on_the_known_constellation_a_click_picks_a_system_and_escape_closes_it()
    {
        using var game = ContentGame.Menus();
        // Fetched after the second game has started, because the instance is shared static state
        // and the constructor's game set it first.
        var universe = UniverseManager.Instance!;
        game.Tap(Key.M);
        game.Step(70);
        Assert.True(game.Gm.isUniverseMapOpen);
        Assert.Equal(GameManager.State.UniverseMap, game.Gm.state);
        Assert.Equal(new[] { true, false }, universe.constellations.Select(c => c.SceneObject.ActiveSelf));
        Assert.True(universe.pointOfInterestTuto!.SceneObject.ActiveSelf);

        var reef = universe.constellations[0].worldSystems[1];
        // The pick goes through the background camera, so the system's world position is turned
        // into screen pixels with that same camera.
        var at = game.Gm.backgroundCamera!.WorldToScreen(reef.Transform.Position);
        game.Input.MoveMouse(new Vector2(at.x, at.y));
        // The pointer rests on the system for a frame before the button goes down, so the press
        // doesn't coincide with a move.
        game.Step();
        game.Input.SetMouseButton(0, true);
        game.Step();
        game.Input.SetMouseButton(0, false);
        game.Step(20);
        Assert.Same(reef, universe.GetTargetWorldSystem());
        // The radar gets the position in map units, not the world position used for the click.
        Assert.Equal(new Vector2(20f, 0f), UIManager.Instance!.radarPOI!.universePosition);
        Assert.False(universe.pointOfInterestTuto.SceneObject.ActiveSelf);

        game.Tap(Key.Escape);
        game.Step(70);
        Assert.False(game.Gm.isUniverseMapOpen);
        Assert.Equal(GameManager.State.InGame, game.Gm.state);
        // A count of 0 shows that closing gave back the pause taken by opening; one left over
        // would keep the game paused.
        Assert.Equal(0, game.Gm.pauseRefCount);
        Assert.All(universe.constellations, c => Assert.False(c.SceneObject.ActiveSelf));
    }
}
