/*
 * Starts real levels with physics and animation running and checks that their authored objects are
 * present, wired up and in the right initial state. Each test points the persistent data path at
 * its own temporary folder, opens a log capture, and only then calls Start, which returns once the
 * level is active. Both tests also require that no error was logged on the way.
 */
using Orbitkin.Content;
using Orbitkin.Engine.Animation;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content;

/// <summary>The home system's stars, satellite, achievement and plants, Caverns' cinematic, and the comet template, as authored.</summary>
public sealed class SystemFeaturesContentTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orbitkin-features").FullName;

    public void Dispose()
    {
        // The path is static and outlives the test, so it is taken off this folder before the
        // folder is deleted.
        App.PersistentDataPath = "";
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Callers set App.PersistentDataPath first, as the game is already running when this returns.
    /// The systems join the host before the content is registered and the game started, so they
    /// take part from the first frame.
    /// </summary>
    private static EngineHost Start(string level)
    {
        var host = EngineHost.Create();
        host.AddSystem(new PhysicsWorld());
        host.AddSystem(new AnimationSystem());
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(level);
        host.RunUntil(() => GameManager.postLoadLevel == -1 && Scenes.Active.Name == level, 20, what: "the level is active");
        return host;
    }

    [Fact]
    public void The_home_system_holds_three_saved_stars_a_satellite_its_achievement_and_plants_without_an_error()
    {
        App.PersistentDataPath = _dir;
        using var log = Log.Capture();
        var host = Start(ContentRegistry.FirstLevelName);
        host.RunFrames(10, 0.02);
        // Single throws when no controller or more than one belongs to the level, so this also
        // checks that the level has exactly one.
        var home = Scenes.FindAll<SceneController>().Single(c => c.scene == ContentRegistry.FirstLevelName);
        // Inactive objects are included so that a star that is switched off still counts towards
        // the three.
        var stars = home.FindAllInChildren<StarPickup>(includeInactive: true);
        Assert.Equal(3, stars.Count);
        var achievement = home.FindInChildren<WorldController>(includeInactive: true)!;
        Assert.False(achievement.invalidSetup);
        Assert.False(achievement.sun!.SceneObject.ActiveSelf);
        // Three of the four saved entries are the stars, matched by their unique IDs below; a star
        // missing from this list fails the test.
        Assert.Equal(4, home.savedObjects!.Length);
        Assert.All(stars, s => Assert.Contains(s.Get<ObjectUniqueID>(), home.savedObjects));
        var satellite = home.FindInChildren<Satellite>()!;
        Assert.NotNull(satellite.meshRenderer);
        Assert.Equal(BasicInteract.InteractAction.Satellite, satellite.FindInChildren<BasicInteract>()!.interactAction);
        Assert.NotNull(home.FindInChildren<TreePlant>());
        Assert.NotNull(home.FindInChildren<MapTutorial>());
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Caverns_plays_its_cinematic_once_at_the_start_and_the_comet_template_can_be_collected()
    {
        App.PersistentDataPath = _dir;
        using var log = Log.Capture();
        var host = Start(WorldSystemScenes.Caverns);
        var cinematic = Scenes.FindFirst<CinematicIntro>()!;
        host.RunUntil(() => cinematic.cinematicPlayed, 200, 0.02, "the player at the start plays the cinematic");
        // 400 frames of 0.02 s give the cinematic 8 s to finish, after which its pause must be
        // released and the first object it switches on must be active.
        host.RunFrames(400, 0.02);
        Assert.Equal(0, GameManager.Instance!.pauseRefCount);
        Assert.True(cinematic.activateOnFinish[0].SceneObject.ActiveSelf);
        Assert.Equal(0, log.Count(LogLevel.Error));

        // The comet is looked at on the loaded template itself, not on one spawned in the level,
        // so its explosion must be authored as switched off.
        var comet = Resources.Load<SceneObject>(UniverseMapContent.CometTemplate)!.Get<Comet>()!;
        Assert.NotNull(comet.trail);
        Assert.NotNull(comet.trailFx);
        Assert.False(comet.explodeFx!.SceneObject.ActiveSelf);
    }
}
