/*
 * Runs the workshop level and the dome's pipes on a real engine host, with the content that the
 * registry provides. A level test registers the content, starts a level, waits until loading is
 * over and then steps frames of 0.02 s, looking objects up by name in the running scene. Both
 * classes change static settings of App, so their Dispose methods put these back for the tests
 * that follow.
 */
using Orbitkin.Content;
using Orbitkin.Content.Workshop;
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Editor;

namespace Orbitkin.Game.Tests.Content;

public sealed class WorkshopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets a directory of its
    /// own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("orbitkin-workshop").FullName;

    public void Dispose()
    {
        // The path is static and outlives the test, so it is changed before the directory it named
        // is deleted.
        App.PersistentDataPath = "";
        // Starting a named level is the authoring start; later tests expect the player's start.
        App.IsAuthoring = false;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Brings the workshop up to the point where a test can act on it. The data path and the
    /// registrations have to be in place before StartGame, which starts the level by its name.
    /// </summary>
    private EngineHost Start()
    {
        var host = EngineHost.Create();
        host.AddSystem(new PhysicsWorld());
        App.PersistentDataPath = _dir;
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(InsideWorkshopScene.SceneName);
        // The scene's name alone is not enough, as loading may still be going on. The manager is
        // asked last, so its instance is only touched once the workshop is the active scene.
        host.RunUntil(() => GameManager.postLoadLevel == -1 && Scenes.Active.Name == InsideWorkshopScene.SceneName
            && !GameManager.Instance!.IsLoadingInProgress(), 40, 0.02, "the workshop is active");
        return host;
    }

    [Fact]
    public void The_workshop_is_a_level_of_the_build_and_lies_within_60_units_of_its_origin()
    {
        // Capturing begins before the start, so errors logged while the level loads count too.
        using var log = Log.Capture();
        var host = Start();
        host.RunFrames(20, 0.02);
        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.Equal(InsideWorkshopScene.SceneIndex, GameManager.Instance!.sceneInfos[InsideWorkshopScene.SceneName].sceneBuildId);
        Assert.True(InsideWorkshopScene.SceneIndex < BuildList.IndexOf("Editor"));
        var level = Scenes.LoadedScenes.Single(s => s.Name == InsideWorkshopScene.SceneName);
        var far = level.Roots.SelectMany(r => r.FindAllInChildren<Transform>(true))
            .Where(x => x.Position.Magnitude > 60f).Select(x => x.SceneObject.Name).ToList();
        Assert.Empty(far);
    }

    [Fact]
    public void The_lift_starts_under_the_player_and_opens_its_door_at_the_top()
    {
        var host = Start();
        var cage = SceneObject.FindByName("Cage")!;
        var door = SceneObject.FindByName("LiftDoor")!;
        var mover = cage.Get<FollowPath>()!;
        // The lift must wait: its path mover is off until the player stands on the cage, which the
        // next steps bring about by placing him 0.8 above it.
        Assert.False(mover.Enabled);
        GameManager.Instance!.player!.Transform.Position = cage.Transform.Position + new Engine.Mathematics.Vector3(0f, 0.8f, 0f);
        host.RunFrames(2, 0.02);
        Assert.True(mover.Enabled);
        // 200 frames of 0.02 s give the ride 4 s; an open door is an inactive object.
        host.RunFrames(200, 0.02);
        Assert.False(door.ActiveSelf);
    }

    [Fact]
    public void The_maze_ball_rolls_past_both_stars_and_coming_back_the_flowers_appear()
    {
        var host = Start();
        var maze = Scenes.FindAll<MarbleMaze>().Single();
        // No input is given, so the level itself has to carry the ball through the maze.
        host.RunUntil(() => maze.items.All(i => i.SceneObject.ActiveSelf), 1500, 0.02, "the maze's flowers appear");
        Assert.All(maze.stars, s => Assert.True(s.collected));
        // A half turn changes the face, so face 0 at the end means that the maze has turned back
        // to its first side.
        Assert.Equal(0, maze.mazeFace);
    }

    [Fact]
    public void Every_placeable_template_loads_with_its_own_file_id()
    {
        EngineHost.Create();
        ContentRegistry.RegisterAll();
        var ids = new List<string>();
        foreach (var (name, fileId, _) in Placeables.All)
        {
            var template = Resources.Load<SceneObject>(Placeables.Folder + name);
            Assert.NotNull(template);
            ids.Add(template!.Get<ed_MetaDataComponent>()!.metadata.fileId);
            Assert.Equal(fileId, ids[^1]);
        }
        // Each id has been matched with its table entry by now, so a smaller distinct count means
        // that two entries share an id.
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }
}

public sealed class DomePipeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orbitkin-dome").FullName;

    public void Dispose()
    {
        App.PersistentDataPath = "";
        App.IsAuthoring = false;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_home_planets_pipe_leads_into_the_dome_and_the_domes_pipe_back_out_of_it()
    {
        var host = EngineHost.Create();
        var input = new Engine.Input.ScriptedInputSource();
        host.AddSystem(new Engine.Input.InputSystem(input));
        host.AddSystem(new PhysicsWorld());
        App.PersistentDataPath = _dir;
        ContentRegistry.RegisterAll();
        ContentRegistry.StartGame(null);
        // A function rather than a variable, so that each use after a level change asks for the
        // current instance.
        var gm = () => GameManager.Instance!;
        host.RunUntil(() => GameManager.postLoadLevel == -1 && Scenes.Active.Name == ContentRegistry.FirstLevelName && !gm().IsLoadingInProgress(), 60, 0.02, "home");

        // Takes the player through one pipe as a key press would, and returns only when he is free
        // to move in the next level.
        void GoThrough(string pipeName, string nextLevel)
        {
            var pipe = SceneObject.FindByName(pipeName)!.Get<TeleportPipe>()!;
            var mouth = pipe.pathMover!.path!.nodes![0];
            host.RunUntil(() =>
            {
                // The player is put back on the pipe's first node at every check, so he cannot
                // drift off before the pipe and the context button both offer the entry.
                gm().player!.Transform.Position = mouth.Position;
                return pipe.externalRequested != null && Interaction.ContextButton()!.TouchActionId == Orbitkin.Game.Ui.UITouchAction.TouchActionId.EnterPipe;
            }, 60, 0.02, pipeName + " offers its action");
            // The key stays down for one whole frame, so the input system sees the press before
            // the release.
            input.Press(Engine.Input.Key.E);
            host.RunFrames(1, 0.02);
            input.Release(Engine.Input.Key.E);
            host.RunFrames(1, 0.02);
            Assert.NotNull(pipe.externalControled);
            Assert.True(gm().pauseRefCount > 0);
            // Arrival takes more than the scene change: the pause taken on entering must be given
            // back, and the pipe must have let go of the player.
            host.RunUntil(() => Scenes.Active.Name == nextLevel && !gm().IsLoadingInProgress() && gm().pauseRefCount == 0
                && gm().player!.state != Orbitkin.Game.Player.PlayerControl.State.ExternalControl, 400, 0.02, "out in " + nextLevel);
        }

        GoThrough("DomePipe", ContentRegistry.SecondLevelName);
        var entry = SceneObject.FindByName("EntryPipe")!.Get<TeleportPipe>()!;
        // He comes out at the first node of the other pipe's path, the same place from which that
        // pipe is entered.
        Assert.True(Engine.Mathematics.Vector3.Distance(gm().player!.Transform.Position, entry.pathMover!.path!.nodes![0].Position) < 0.5f);
        Assert.Equal(TeleportPipe.TeleportMode.Enter, entry.teleportMode);

        GoThrough("EntryPipe", ContentRegistry.FirstLevelName);
        var home = SceneObject.FindByName("DomePipe")!.Get<TeleportPipe>()!;
        Assert.True(Engine.Mathematics.Vector3.Distance(gm().player!.Transform.Position, home.pathMover!.path!.nodes![0].Position) < 0.5f);
    }
}
