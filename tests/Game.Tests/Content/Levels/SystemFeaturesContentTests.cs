using Orbitkin.Content;
using Orbitkin.Engine.Animation;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>The home system's stars, achievement, plants and opening cinematic, Caverns' satellite, and the comet template, as authored.</summary>
public sealed class SystemFeaturesContentTests : IDisposable
{
    private readonly GameFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // The opening cinematic is authored, not played: a start in a level leaves it where the level puts it.
    private EngineHost Start(string level) => _folder.Start(level, animation: true, cinematic: true).Host;

    [Fact]
    public void The_home_system_holds_three_saved_stars_its_achievement_plants_and_opening_cinematic_without_an_error()
    {
        using var log = Log.Capture();
        var host = Start(ContentRegistry.FirstLevelName);
        host.RunFrames(10, 0.02);
        var home = Scenes.FindAll<SceneController>().Single(c => c.scene == ContentRegistry.FirstLevelName);
        var stars = home.FindAllInChildren<StarPickup>(includeInactive: true);
        Assert.Equal(3, stars.Count);
        var achievement = home.FindInChildren<WorldController>(includeInactive: true)!;
        Assert.False(achievement.invalidSetup);
        Assert.False(achievement.sun!.SceneObject.ActiveSelf);
        // The stars, the achievement, the cinematic and the three planets (Home, its cratered copy, Hill).
        Assert.Equal(8, home.savedObjects!.Length);
        Assert.All(stars, s => Assert.Contains(s.Get<ObjectUniqueID>(), home.savedObjects));
        Assert.NotNull(home.FindInChildren<TreePlant>());
        Assert.NotNull(home.FindInChildren<MapTutorial>());

        // The cinematic: Home (a 48-point disc of radius 12), its flat copy and its cratered copy,
        // the kitten figure, the asteroid's clip, two camera curves and two spawn points, played
        // by standing at the player's start.
        var cinematic = home.FindInChildren<CinematicIntro>(includeInactive: true)!;
        Assert.Contains(cinematic.Get<ObjectUniqueID>()!, home.savedObjects);
        Assert.Equal(HomeSystemScene.CinematicGuid, cinematic.Get<ObjectUniqueID>()!.guidAsString);
        var whole = cinematic.worldGame!.SceneObject.Get<PolygonWorld>()!.polygonDatas;
        Assert.Equal(48, whole.Single().points.Count);
        Assert.Equal(HomeSystemScene.PlanetRadius, whole[0].points[0].Magnitude, 3);
        var cratered = cinematic.worldGame2!.SceneObject;
        Assert.Equal(PolygonData.BooleanOperation.Difference, cratered.Get<PolygonWorld>()!.polygonDatas[1].booleanOperation);
        Assert.False(cratered.ActiveSelf);
        Assert.Contains(cinematic.worldGame2, cinematic.activateOnFinish);
        Assert.Contains(cinematic.worldAnim, cinematic.deactivateOnFinish);
        Assert.Equal(2, cinematic.spawnPoints.Length);
        Assert.NotNull(cinematic.kitten);
        Assert.Equal(Orbitkin.Content.Worlds.OpeningCinematic.FallTime, cinematic.Get<Animator>()!.Controller!.BaseLayer.DefaultState!.Clip!.Length, 3);
        Assert.True(cinematic.cameraDistanceAnim.LastKeyTime > 0f && cinematic.cameraFovAnim.LastKeyTime > 0f);
        var start = home.playerSpawnPoints![0].Position;
        var trigger = Scenes.FindAll<Trigger>().Single(t => t.playerStay.PersistentCalls.Any(c => c.Target == cinematic && c.MethodName == nameof(CinematicIntro.Play)));
        Assert.True((trigger.Transform.Position - start).Magnitude < 0.01f);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Caverns_holds_the_satellite_and_the_comet_template_can_be_collected()
    {
        using var log = Log.Capture();
        var host = Start(WorldSystemScenes.Caverns);
        var satellite = Scenes.FindFirst<Satellite>()!;
        Assert.NotNull(satellite.meshRenderer);
        Assert.Equal(BasicInteract.InteractAction.Satellite, satellite.FindInChildren<BasicInteract>()!.interactAction);
        host.RunFrames(100, 0.02);
        Assert.Equal(0, GameManager.Instance!.pauseRefCount);
        Assert.Equal(0, log.Count(LogLevel.Error));

        var comet = Resources.Load<SceneObject>(UniverseMapContent.CometTemplate)!.Get<Comet>()!;
        Assert.NotNull(comet.trail);
        Assert.NotNull(comet.trailFx);
        Assert.False(comet.explodeFx!.SceneObject.ActiveSelf);
    }
}
