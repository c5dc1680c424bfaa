/*
 * Loads the bootstrap scene and the first level on a bare engine host, without the game start that
 * ContentGame goes through, and checks which scenes and objects are there after one frame.
 */
using Orbitkin.Content;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;

namespace Orbitkin.Game.Tests.Content;

public class ContentRegistryTests
{
    [Fact]
    public void The_bootstrap_scene_and_the_first_level_load_with_their_objects()
    {
        var host = EngineHost.Create();
        ContentRegistry.RegisterAll();
        ContentRegistry.RegisterAll(); // a second call on the same host changes nothing

        Scenes.Load(ContentRegistry.PreloadIndex);
        // Additive mode keeps Preload loaded and active beside the level, so the assertions below
        // expect both scenes, in load order.
        Scenes.Load(ContentRegistry.FirstLevelIndex, LoadMode.Additive);
        host.RunFrame(1.0 / 60.0);

        Assert.Equal(new[] { "Preload", "HomeSystem" }, Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Preload", Scenes.Active.Name);
        foreach (var name in new[] { "Managers", "Main Camera", "Planet", "Moon", "Player" })
            Assert.NotNull(SceneObject.FindByName(name));
        var planet = SceneObject.FindByName("Planet")!;
        var player = SceneObject.FindWithTag(Tags.Player)!;
        // The player starts above the planet's surface.
        Assert.True(player.Transform.Position.y > planet.Transform.LossyScale.y / 2f);
        // The player belongs to the level's own scene, although Preload is still the active one.
        Assert.Equal("HomeSystem", player.Scene.Name);
    }
}
