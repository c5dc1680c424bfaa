/*
 * Checks the way from registering the content to a playable level: the normal start, a start scene
 * given by name or index, refused start scenes, the fallback gameplay settings and the saves
 * written on a level change. Tests that need a running game call Start, which returns a host that
 * has not run a frame, then advance it with RunUntil or RunFrame until the state they assert is
 * reached. The others create a host, register the content and call the code directly, with no game
 * started.
 */
using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content.Start;

public sealed class ContentRegistryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own
    /// folder and Dispose clears it up afterwards.
    /// </summary>
    private readonly GameFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>The game asked to start in <paramref name="scene"/>, registered twice on its host (the second call changes nothing); no frame has run.</summary>
    private EngineHost Start(string? scene) => _folder.Start(scene, physics: false, loaded: false, beforeStart: ContentRegistry.RegisterAll).Host;

    [Fact]
    public void The_game_starts_in_the_bootstrap_scene_and_loads_the_first_level_under_the_player()
    {
        var host = Start(null);
        // Waits for both conditions, since the asserts below need the level to be the active scene
        // and postLoadLevel to be back at -1.
        host.RunUntil(() => GameManager.postLoadLevel == -1 && Scenes.Active.Name == ContentRegistry.FirstLevelName, 10, what: "the first level becomes active");

        // The comparison is ordered and complete: the bootstrap scene comes first, the level
        // second, and no third scene may be loaded.
        Assert.Equal(new[] { "Preload", "HomeSystem" }, Scenes.LoadedScenes.Select(s => s.Name));
        foreach (var manager in new object?[] { GameManager.Instance, SaveManager.Instance, UIManager.Instance, InputManager.Instance, UniverseManager.Instance, MessengerManager.instance })
            Assert.NotNull(manager);
        var gm = GameManager.Instance!;
        Assert.Equal(ContentRegistry.FirstLevelIndex, gm.loadedLevel);
        Assert.Equal(GameManager.State.InGame, gm.state);
        // The player of the bootstrap scene stands above the planet's surface, at the level's spawn point.
        var planet = SceneObject.FindByName(HomeSystemScene.HomeName)!;
        var player = SceneObject.FindWithTag(Tags.Player)!;
        Assert.Same(gm.player!.SceneObject, player);
        // Half the planet's vertical scale serves as its radius, so this compares heights
        // correctly only while the planet is centred at y = 0; a scale of 40 would ask for a
        // player above 20.
        Assert.True(player.Transform.Position.y > planet.Transform.LossyScale.y / 2f);
        // The player stays in the bootstrap scene rather than moving into the level it stands on.
        Assert.Equal("Preload", player.Scene.Name);
        Assert.Same(gm.playerModels[0], gm.player.playerModel);
    }

    /// <summary>
    /// One case gives the level's name and the other its index; both must end in the same second
    /// level, without the first one being loaded.
    /// </summary>
    [Theory]
    [InlineData("InsideDome")]
    [InlineData("2")]
    public void A_start_scene_queues_that_level_in_the_authoring_start(string scene)
    {
        var host = Start(scene);
        host.RunUntil(() => Scenes.Active.Name == ContentRegistry.SecondLevelName, 10, what: "the queued level becomes active");
        Assert.True(App.IsAuthoring);
        Assert.DoesNotContain(Scenes.LoadedScenes, s => s.Name == ContentRegistry.FirstLevelName);
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("0")]
    [InlineData("99")]
    public void A_start_scene_outside_the_levels_is_logged_and_the_game_starts_normally(string scene)
    {
        // The capture opens before the start so that an error logged while the start scene is
        // being read is caught too.
        using var log = Log.Capture();
        var host = Start(scene);
        host.RunUntil(() => Scenes.Active.Name == ContentRegistry.FirstLevelName, 10, what: "the first level becomes active");
        Assert.True(log.HasContaining(LogLevel.Error, "--scene " + scene));
        Assert.False(App.IsAuthoring);
    }

    /// <summary>
    /// Names and indices are both covered: index 0 and the bootstrap scene's name are refused
    /// although other indices and scene names are accepted, and 99 lies past the last level.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", false)]
    [InlineData("0", false)]
    [InlineData("Preload", false)]
    [InlineData("99", false)]
    [InlineData("Playground", true)]
    [InlineData("7", true)]
    public void A_start_scene_that_is_no_level_gets_one_line_naming_every_level(string scene, bool level)
    {
        EngineHost.Create();
        ContentRegistry.RegisterAll();
        string? problem = ContentRegistry.StartSceneProblem(scene);
        if (level)
        {
            Assert.Null(problem);
            return;
        }
        Assert.NotNull(problem);
        Assert.DoesNotContain('\n', problem);
        Assert.StartsWith("--scene " + scene + ":", problem);
        foreach (string name in new[] { ContentRegistry.FirstLevelName, ContentRegistry.SecondLevelName, ContentRegistry.PlaygroundName, InsideLagoonScene.SceneName })
            Assert.Contains(name, problem);
        // Only the text from "the levels are" onwards is searched, because for the case "Preload"
        // the message already opens with that name. The phrase must stay in the message: without
        // it IndexOf gives -1 and the slice throws.
        Assert.DoesNotContain(ContentRegistry.PreloadName, problem[problem.IndexOf("the levels are", StringComparison.Ordinal)..]);
    }

    [Fact]
    public void Gameplay_settings_come_from_the_stored_template_when_none_is_in_the_scenes()
    {
        EngineHost.Create();
        ContentRegistry.RegisterAll();
        var settings = GameplaySettings.Instance;
        Assert.NotNull(settings);
        Assert.True(settings.globalGravity);
        Assert.Equal(1f, settings.jetpackkTime);
        // A second read must give the same object, so the fallback is not made anew on each
        // access.
        Assert.Same(settings, GameplaySettings.Instance);
    }

    [Fact]
    public void A_level_change_fades_for_0_66_s_then_writes_saves_that_decode_as_save_data()
    {
        var host = Start(null);
        host.RunUntil(() => Scenes.Active.Name == ContentRegistry.FirstLevelName, 10, what: "the first level becomes active");
        var gm = GameManager.Instance!;
        Assert.NotNull(gm.transition);

        gm.LoadLevel(ContentRegistry.SecondLevelName);
        host.RunFrame(0.02);
        Assert.True(gm.transition!.GetTrigger("FadeOut"));
        Assert.Equal(1, gm.pauseRefCount);
        string saves = Path.Combine(_folder.Dir, "save_games");
        // With the frame above, 31 frames of 0.02 s make 0.62 s, just short of the 0.66 s fade, so
        // no save file may exist yet.
        host.RunFrames(30, 0.02); // 0.6 s: still fading
        Assert.False(File.Exists(Path.Combine(saves, "Preload.sav")));
        host.RunUntil(() => !gm.IsLoadingInProgress(), 30, 0.02, "the level change ends");
        Assert.Equal(ContentRegistry.SecondLevelName, Scenes.Active.Name);
        Assert.True(gm.transition.GetTrigger("FadeIn"));
        // The pause taken when the change began has been released, so the count is balanced again.
        Assert.Equal(0, gm.pauseRefCount);

        foreach (var name in new[] { "Preload", "HomeSystem" })
        {
            using var file = File.OpenRead(Path.Combine(saves, name + ".sav"));
            // NrbfDecoder reads the stream into records without creating the saved types, so the
            // check covers the file's format itself; the cast also demands that the root is a
            // class.
            var root = (System.Formats.Nrbf.ClassRecord)System.Formats.Nrbf.NrbfDecoder.Decode(file);
            Assert.Equal("SaveData", root.TypeName.Name);
            Assert.Equal(1, root.GetInt32("version"));
            Assert.NotNull(root.GetClassRecord("saveEntries"));
        }
    }
}
