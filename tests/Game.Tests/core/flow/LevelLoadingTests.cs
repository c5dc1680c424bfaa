/*
 * Checks level changes from request to arrival: the order of broadcast, pause, save, unload and
 * load, refused or failing requests, where the player and lander end up, and the full reset. Start
 * builds a game from a list of levels, numbered from build index 1 in the order given, and keeps
 * it for Dispose. A load request only queues a routine on the manager's scheduler, so tests must
 * step the game or call FinishLoading before they look at the result. Scenes are rebuilt on
 * loading, so objects have to be fetched again afterwards through ControllerOf. The last test
 * needs only the engine and no game.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Core;

public sealed class LevelLoadingTests : IDisposable
{
    /// <summary>
    /// Null until a test calls Start. The path test at the end never does, so Dispose has to allow
    /// for null.
    /// </summary>
    private GameFixture? _game;

    public void Dispose() => _game?.Dispose();

    private GameFixture Start(params GameFixture.Level[] levels) => _game = GameFixture.Start(levels);

    /// <summary>
    /// The optional build action receives the level's root object and its controller, so a test can
    /// hang its own objects below the root and set the controller's fields.
    /// </summary>
    private static GameFixture.Level L(string name, Action<SceneObject, SceneController>? build = null) => new(name, build);

    [Fact]
    public void A_level_change_without_fade_broadcasts_pauses_saves_unloads_and_loads_in_order()
    {
        var game = Start(L("HomeSystem"), L("Moon"));
        using var log = Log.Capture();
        // Taken before the load, because Scenes.Active names another scene afterwards and the old
        // one is still to be checked.
        var home = Scenes.Active;

        game.Gm.LoadLevel(2);
        Assert.Empty(game.LoadLevelPauseCounts); // the routine runs at the manager's next tick
        game.Step();
        // One tick: "LoadLevel" heard before the pause, then saved and the old level going.
        Assert.Equal(new[] { 0 }, game.LoadLevelPauseCounts);
        Assert.Equal(1, game.Gm.pauseRefCount);
        Assert.True(File.Exists(game.SaveFile("Preload")));
        Assert.True(File.Exists(game.SaveFile("HomeSystem")));
        // Unloading may finish within the tick or take longer, so either stage is accepted here;
        // after FinishLoading the scene must be gone.
        Assert.True(home.IsUnloading || !home.IsLoaded);

        game.FinishLoading();
        Assert.Equal("Moon", Scenes.Active.Name);
        Assert.False(home.IsLoaded);
        Assert.Equal(2, game.Gm.loadedLevel);
        Assert.Equal(0, game.Gm.pauseRefCount);
        Assert.True(log.Has(LogLevel.Info, "load done"));
        // The new level placed the player at its spawn point.
        Approx.Equal(GameFixture.ControllerOf("Moon").playerSpawnPoints![0].Position, game.Player.Transform.Position);
    }

    /// <summary>
    /// The listener throws during the "LoadLevel" broadcast, which comes before the pause. The load
    /// must then give up its in-progress mark, or every later request would be dropped as a second
    /// one, and it must leave no pause behind.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_stopped_by_a_failing_listener_frees_the_next_load(bool reload)
    {
        var game = Start(L("HomeSystem"), L("Moon"));
        Callback broken = () => throw new InvalidOperationException("listener broke");
        Messenger.AddListener(null, "LoadLevel", broken);
        using var log = Log.Capture();

        if (reload) game.Gm.Reload();
        else game.Gm.LoadLevel(2);
        game.Host.RunFrames(3);

        Assert.False(game.Gm.IsLoadingInProgress());
        Assert.Equal(0, game.Gm.pauseRefCount);
        Assert.True(log.Has(LogLevel.Error, "The level load stopped on an error; the game goes on in the current scene."));
        // The listener has to go first, or it would stop the next load as well.
        Messenger.RemoveListener(null, "LoadLevel", broken);
        game.Gm.LoadLevel(2);
        game.FinishLoading();
        Assert.Equal("Moon", Scenes.Active.Name);
    }

    /// <summary>
    /// The first request claims the load at once, before its routine has run. Index 3 is a valid
    /// level, so the later requests fail only because a load is under way, and the single recorded
    /// broadcast shows that none of them was kept for later.
    /// </summary>
    [Fact]
    public void A_second_request_while_a_load_runs_is_dropped()
    {
        var game = Start(L("HomeSystem"), L("Moon"), L("Comet"));
        game.Gm.LoadLevel(2);
        game.Gm.LoadLevel(3);
        game.Gm.LoadLevelAdditive(3);
        game.Gm.Reload();
        game.FinishLoading();
        Assert.Single(game.LoadLevelPauseCounts);
        Assert.Equal("Moon", Scenes.Active.Name);
    }

    /// <summary>
    /// HomeSystem has build index 1 and is the last level here, so 7 lies past the end and -1
    /// before the start.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_build_index_outside_the_build_is_refused_before_anything_happens(int level)
    {
        var game = Start(L("HomeSystem"));
        using var log = Log.Capture();
        game.Gm.LoadLevel(level);
        // These steps give a wrongly queued routine the time to run; without them the empty
        // broadcast list would prove nothing.
        game.Step(3);
        Assert.True(log.HasContaining(LogLevel.Error, $"build index {level} is not in the build"));
        Assert.Empty(game.LoadLevelPauseCounts);
        Assert.False(game.Gm.IsLoadingInProgress());
        Assert.Equal("HomeSystem", Scenes.Active.Name);
    }

    /// <summary>
    /// The old scene is unloaded and a new one with the same name takes its place, so the scene
    /// objects differ and only one HomeSystem may remain.
    /// </summary>
    [Fact]
    public void Loading_the_loaded_level_reloads_it()
    {
        var game = Start(L("HomeSystem"));
        var before = Scenes.Active;
        game.Gm.LoadLevel(1);
        game.FinishLoading();
        Assert.NotSame(before, Scenes.Active);
        Assert.Equal("HomeSystem", Scenes.Active.Name);
        Assert.Single(Scenes.LoadedScenes, s => s.Name == "HomeSystem");
    }

    /// <summary>
    /// Both kinds of level change save before they leave. A failed write must not break the load
    /// routine, because the pause would then stay held or the new level never arrive.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Saves_that_cannot_be_written_are_one_warning_and_the_game_goes_on(bool additive)
    {
        var game = Start(L("HomeSystem"), L("Moon"));
        // A file where the save folder should be: every write fails.
        string folder = Path.Combine(game.DataDir, "save_games");
        // The folder has to go first, since a file cannot be written under the name of an existing
        // directory.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "in the way");
        using var log = Log.Capture();

        if (additive) game.Gm.LoadLevelAdditive(2);
        else game.Gm.LoadLevel(2);
        game.FinishLoading();
        Assert.Equal("Moon", Scenes.Active.Name);
        Assert.Equal(0, game.Gm.pauseRefCount);
        // A level change writes several save files, yet only one warning is expected: the failure
        // is reported the first time and kept quiet after that.
        Assert.Single(log.TextsAt(LogLevel.Warning), t => t.StartsWith("saves will not be kept: " + folder + ": ", StringComparison.Ordinal));
        Assert.Empty(log.TextsAt(LogLevel.Error));
        // The level left behind is still saved in memory.
        Assert.True(SaveManager.Instance!.mSaveData.ContainsKey("HomeSystem"));

        // Rewriting the player record fails the same way, without stopping its caller or a second warning.
        game.Gm.EmbarkBuddy();
        Assert.Single(log.TextsAt(LogLevel.Warning));
        Assert.Empty(log.TextsAt(LogLevel.Error));
        Assert.True(game.Gm.isBuddyAvailable);
    }

    /// <summary>
    /// "rock-1" is not a valid guid, so saving this object fails. The error is caught and logged
    /// with the object's name, and the load goes on to release its pause.
    /// </summary>
    [Fact]
    public void A_saved_level_object_with_a_malformed_guid_is_logged_and_the_level_change_goes_on()
    {
        var game = Start(L("HomeSystem", (root, controller) =>
        {
            var rock = new SceneObject("Rock");
            rock.Transform.SetParent(root.Transform, worldPositionStays: false);
            controller.savedObjects = new[] { GameFixture.Id(rock, "rock-1") };
        }), L("Moon"));
        using var log = Log.Capture();
        game.Gm.LoadLevel(2);
        game.FinishLoading();
        Assert.Equal("Moon", Scenes.Active.Name);
        Assert.Equal(0, game.Gm.pauseRefCount);
        Assert.Contains(log.TextsAt(LogLevel.Error), t => t.StartsWith("could not save game : 'Rock': guidAsString \"rock-1\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike LoadLevel, which moves the player to a spawn point, an additive load leaves both
    /// bodies where they are. The positions are chosen by hand so that a move would show.
    /// </summary>
    [Fact]
    public void A_level_switch_keeps_the_player_and_lander_in_place_and_never_pauses()
    {
        var game = Start(L("HomeSystem"), L("Moon"));
        game.Player.Transform.Position = new Vector3(3f, 4f, 0f);
        game.Lander.Transform.Position = new Vector3(-3f, 4f, 0f);
        game.Gm.LoadLevelAdditive(2);
        int maxPause = 0;
        game.Step();
        // The pause count is sampled after each frame, because a pause taken and released during
        // the load would be invisible at the end.
        while (game.Gm.IsLoadingInProgress())
        {
            maxPause = Math.Max(maxPause, game.Gm.pauseRefCount);
            game.Step();
        }
        game.Step();
        Assert.Equal(0, maxPause);
        Assert.Equal("Moon", Scenes.Active.Name);
        Assert.True(game.Gm.isLoadedLevelAdditive);
        Approx.Equal(new Vector3(3f, 4f, 0f), game.Player.Transform.Position);
        Approx.Equal(new Vector3(-3f, 4f, 0f), game.Lander.Transform.Position);
    }

    /// <summary>
    /// Health 0 makes Reload treat the case as a death. InsideDome restarts itself, while a death
    /// on Moon leads back to HomeSystem, the spawn system of a game without a save.
    /// </summary>
    [Theory]
    [InlineData("InsideDome", "InsideDome")]
    [InlineData("Moon", "HomeSystem")]
    public void A_death_reload_restarts_an_inside_level_and_otherwise_respawns_in_the_spawn_system(string diedIn, string expected)
    {
        var game = Start(L("HomeSystem"), L(diedIn));
        game.Gm.LoadLevel(2);
        game.FinishLoading();
        // Needed for the InsideDome case, where the new level has the same name and only the scene
        // object tells the two apart.
        var dead = Scenes.Active;
        game.Player.Get<PlayerHealth>()!.health = 0;

        game.Gm.Reload();
        game.FinishLoading();
        Assert.Equal(expected, Scenes.Active.Name);
        Assert.False(dead.IsLoaded);
        Assert.Single(Scenes.LoadedScenes, s => s.Name != "Preload");
        // The lander stands at the spawn point of the level it arrived in.
        Approx.Equal(GameFixture.ControllerOf(expected).landerSpawnPoints![0].Position, game.Lander.Transform.Position);
    }

    /// <summary>
    /// The manager remembers the lander's place as a path below the level root plus a pose relative
    /// to that object. A reference would not do, since the level is unloaded and built anew on
    /// return.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lander_left_under_a_level_object_or_in_its_water_field_is_put_back_there_after_a_visit_inside(bool inWater)
    {
        var game = Start(L("HomeSystem"), L("Moon", (root, _) =>
        {
            var platform = new SceneObject("Platform");
            platform.Transform.SetParent(root.Transform, worldPositionStays: false);
            platform.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
            // The turn makes a mix-up of local and world pose visible. Seen from the level root,
            // local (1, 2) on the dock comes to about (9.87, 2.23), and the lander's 15 degrees
            // become 45.
            platform.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 30f);
            var dock = new SceneObject("Dock");
            dock.Transform.SetParent(platform.Transform, worldPositionStays: false);
        }), L("InsideDome", (root, controller) =>
        {
            // The lander waits outside: this level does not touch the lander memory.
            controller.landerAllowed = false;
            controller.disablePoint = root.Transform;
        }));
        game.Gm.LoadLevel(2);
        game.FinishLoading();
        var dock = GameFixture.ControllerOf("Moon").Transform.Find("Platform/Dock")!;
        // In water the lander is not a child of the dock, so the object to remember is found
        // through its gravity field. Both cases use the same relative pose and must give the same
        // path.
        if (inWater)
        {
            // Floating free in the water of the dock's gravity field.
            game.Lander.inWater = true;
            game.Lander.localGravityDefault = dock.SceneObject.AddComponent<LocalGravity>();
            game.Lander.Transform.Position = dock.TransformPoint(new Vector3(1f, 2f, 0f));
            game.Lander.Transform.Rotation = dock.Rotation * Quaternion.Euler(0f, 0f, 15f);
        }
        else
        {
            game.Lander.Transform.SetParent(dock, worldPositionStays: false);
            game.Lander.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
            game.Lander.Transform.LocalRotation = Quaternion.Euler(0f, 0f, 15f);
        }
        // World values are taken before leaving, to compare with the lander after the return to a
        // rebuilt level.
        var expected = game.Lander.Transform.Position;
        float expectedAngle = game.Lander.Transform.EulerAngles.z;

        game.Gm.LoadLevel(3);
        game.FinishLoading();
        Assert.Equal("Platform/Dock", game.Gm.lastLanderParentPath);
        game.Gm.LoadLevel(2);
        game.FinishLoading();
        Approx.Equal(expected, game.Lander.Transform.Position, 1e-4f);
        Assert.Equal(expectedAngle, game.Lander.Transform.EulerAngles.z, 3);
    }

    /// <summary>
    /// The spawn request is static and read by the arriving level, so it must be set before
    /// LoadLevel. It names both a spawn point and a pipe, and the pipe decides where the player
    /// comes out.
    /// </summary>
    [Fact]
    public void Entering_through_pipe_2_lets_that_pipe_carry_the_player_out_and_clears_the_request()
    {
        var game = Start(L("HomeSystem"), L("Moon", (root, controller) =>
        {
            var pipes = new TeleportPipe[3];
            for (int i = 0; i < 3; i++)
            {
                var o = new SceneObject("Pipe" + i);
                o.Transform.SetParent(root.Transform, worldPositionStays: false);
                // The pipes stand 10, 20 and 30 above the root, so the player's final place shows
                // which one was used; pipe 2 is the one at 30.
                o.Transform.LocalPosition = new Vector3(0f, 10f * (i + 1), 0f);
                pipes[i] = o.AddComponent<TeleportPipe>();
            }
            controller.teleportPipes = pipes;
        }));
        SceneController.spawnParam = new SceneController.SceneSpawnParam { scene = "Moon", spawnPointId = 4, teleportPipeId = 2 };
        // This reference lets the test see the request itself being emptied: the scene name
        // becomes an empty string and both ids -1.
        var request = SceneController.spawnParam;
        game.Gm.LoadLevel("Moon");
        game.FinishLoading();
        var pipe = GameFixture.ControllerOf("Moon").teleportPipes![2];
        // A pipe without a path delivers at once, at its own place, and is an enter pipe again.
        Assert.Null(pipe.externalControled);
        Assert.Equal(TeleportPipe.TeleportMode.Enter, pipe.teleportMode);
        Assert.Equal(0, game.Gm.pauseRefCount);
        Approx.Equal(pipe.Transform.Position, game.Player.Transform.Position);
        Assert.Equal(("", -1, -1), (request.scene, request.spawnPointId, request.teleportPipeId));
    }

    /// <summary>
    /// The player has been moved to the "Persistent" scene by the level change, so unloading levels
    /// does not remove it. Reset has to destroy it, or the restarted game would hold two players.
    /// </summary>
    [Fact]
    public void Reset_deletes_every_save_and_leaves_one_fresh_player()
    {
        var game = Start(L("HomeSystem"), L("Moon"));
        game.Gm.LoadLevel(2);
        game.FinishLoading();
        // No level goes by this name, so the file disappears only if reset deletes by file type
        // and not from a list of known levels.
        File.WriteAllText(Path.Combine(game.DataDir, "save_games", "Stray.sav"), "x");
        var oldManager = game.Gm;
        Assert.Equal("Persistent", game.Player.SceneObject.Scene.Name); // kept across the level change

        oldManager.ResetGame();
        // The instance may be null between the old manager's end and the new one's start, so the
        // wait needs a different, living manager as well as the first level.
        game.Host.RunUntil(() => GameManager.Instance != null && GameManager.Instance != oldManager && Scenes.Active.Name == "HomeSystem", 20, GameFixture.Frame, "the game restarts");
        Assert.Empty(Directory.GetFiles(Path.Combine(game.DataDir, "save_games"), "*.sav"));
        Assert.Single(Scenes.FindAll<PlayerControl>());
        Assert.Single(Scenes.FindAll<LanderControl>());
        Assert.Equal(1f, Engine.Timing.Clock.TimeScale);
    }

    /// <summary>
    /// The root's own name is left out of the path: below A the target is "B/C", below B just "C".
    /// If the root is no ancestor of the target, the walk goes up to the top and gives the whole
    /// chain.
    /// </summary>
    [Theory]
    [InlineData("A", "A/B/C", "B/C")]
    [InlineData("Other", "A/B/C", "A/B/C")]
    [InlineData("B", "A/B/C", "C")]
    public void Paths_run_from_below_the_root_down_to_the_target(string root, string chain, string expected)
    {
        Engine.Hosting.EngineHost.Create();
        Transform? parent = null;
        var made = new Dictionary<string, Transform>();
        foreach (var name in chain.Split('/'))
        {
            var o = new SceneObject(name);
            if (parent != null) o.Transform.SetParent(parent, worldPositionStays: false);
            made[name] = parent = o.Transform;
        }
        // "Other" is not in the chain, so it gets an object of its own, unrelated to the target.
        var rootTransform = made.TryGetValue(root, out var r) ? r : new SceneObject(root).Transform;
        Assert.Equal(expected, GameHelper.GetPath(made["C"], rootTransform));
    }
}
