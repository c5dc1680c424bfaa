using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content.Saves;

/// <summary>
/// The grass a player grows on the levels' planets, a completed planet's plants with it, comes back
/// after a reload, a level change and a restart; every terrain planet of every level is saved.
/// </summary>
public sealed class PlanetProgressTests : IDisposable
{
    private readonly GameFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (string name in new[]
                 {
                     ContentRegistry.FirstLevelName, ContentRegistry.SecondLevelName, WorldSystemScenes.Reef, WorldSystemScenes.Caverns,
                     WorldSystemScenes.Forge, WorldSystemScenes.Spires, ContentRegistry.PlaygroundName, InsideLagoonScene.SceneName,
                     Orbitkin.Content.Armory.InsideArmoryScene.SceneName, InsideBestiaryScene.SceneName,
                 })
            data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_terrain_planet_of_a_level_is_one_of_its_saved_objects(string level)
    {
        using var game = new ContentGame(level);
        var controller = Scenes.FindAll<SceneController>().Single(c => c.scene == level);
        var saved = controller.savedObjects!.Select(id => id.SceneObject).ToHashSet();
        var planets = ContentGame.ObjectsOf(controller.SceneObject.Scene).Where(o => o.Get<Worlds.World>() != null).ToList();
        Assert.NotEmpty(planets);
        Assert.All(planets, p => Assert.True(saved.Contains(p), $"{p.Name} of {level} is not saved"));
        // One identity each, so the restore finds each planet's own record.
        Assert.Equal(controller.savedObjects!.Length, controller.savedObjects.Select(id => id.GuidText).Distinct().Count());
    }

    private static Worlds.World Hill() =>
        Scenes.FindAll<Worlds.World>().Single(w => w.Name == HomeSystemScene.HillName && w.SceneObject.Scene.IsLoaded && !w.SceneObject.Scene.IsUnloading);

    private static HashSet<MathHelper.Point> Grown(Worlds.World world) =>
        world.grasslandMap.Where(p => p.Value.lifeTime.running).Select(p => p.Key).ToHashSet();

    [Fact]
    public void Grass_grown_on_Hill_and_its_plants_come_back_after_a_reload_a_level_change_and_a_restart()
    {
        HashSet<MathHelper.Point> grown;
        using (var game = _folder.Start())
        {
            using var log = Log.Capture();
            var hill = Hill();
            var terrain = hill.Get<PolygonWorld>()!;
            // The player walks over the whole hill: it completes and its plants come out.
            foreach (var point in terrain.edges) hill.AddFlowers(hill.Transform.TransformPoint(point.position), Quaternion.Identity);
            grown = Grown(hill);
            Assert.Equal(hill.grasslandMap.Count, grown.Count);
            game.Host.RunUntil(() => hill.plants.All(p => p.SceneObject.ActiveSelf), 900, ContentGame.Frame, "Hill's plants come out");

            game.Gm.SaveGame(false);
            game.Gm.Reload();
            game.Host.RunUntil(() => !game.Gm.IsLoadingInProgress() && Hill() != hill, 900, ContentGame.Frame, "the reload ends");
            Assert.Equal(grown, Grown(Hill()));
            Assert.All(Hill().plants, p => Assert.True(p.SceneObject.ActiveSelf, $"{p.Name} is back after the reload"));
            // Home, with only the patch the player started on, is not complete for being restored.
            game.Step(180);
            var home = Scenes.FindAll<Worlds.World>().Single(w => w.Name == HomeSystemScene.HomeName && w.SceneObject.ActiveInHierarchy);
            Assert.False(home.worldAchievement, $"{home.areaCount} of {home.grasslandCount} cells ({home.grasslandMap.Count})");
            Assert.All(home.plants, p => Assert.False(p.SceneObject.ActiveSelf));

            game.Load(ContentRegistry.SecondLevelName);
            game.Load(ContentRegistry.FirstLevelName);
            Assert.Equal(grown, Grown(Hill()));
            Assert.True(Hill().worldAchievement);
            Assert.All(Hill().plants, p => Assert.True(p.SceneObject.ActiveSelf, $"{p.Name} is back after the level change"));
            Assert.Equal(0, log.Count(LogLevel.Error));
        }

        // The cinematic counts as played from the first run's save, which the restart keeps.
        using (var again = _folder.Start(cinematic: true))
        {
            Assert.Equal(grown, Grown(Hill()));
            Assert.All(Hill().plants, p => Assert.True(p.SceneObject.ActiveSelf, $"{p.Name} is back after a restart"));
        }
    }
}
