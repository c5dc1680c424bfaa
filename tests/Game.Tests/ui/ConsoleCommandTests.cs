/*
 * Evaluates console lines against a running game and checks both the text the console answers and
 * the state the game is in afterwards. xunit builds a new instance for each case, so each one
 * starts its own game at the menus and Dispose ends it. Simple commands share one table-driven
 * theory, whose expected effect is read back from the live scene, camera, settings and player.
 * Commands with more to show have tests of their own, which step frames wherever the result takes
 * time. The static App.Culture decides how numbers are read and printed, so tests with decimals
 * set it first.
 */
using Orbitkin.Game.Tests.Content;
using System.Globalization;
using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Ui;

/// <summary>The game's console commands in the real "Preload": replies, effects, registration and the refusals.</summary>
public sealed class ConsoleCommandTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the culture is saved before the game starts
    /// and before a test body changes it.
    /// </summary>
    private readonly CultureInfo _culture = App.Culture;
    private readonly ContentGame _game = ContentGame.Menus();

    public void Dispose()
    {
        App.Culture = _culture;
        _game.Dispose();
    }

    /// <summary>
    /// Build indices start at 0, so a list of four scenes would allow 1 to 3. An attribute argument
    /// must be a compile-time constant, so the rows below write "range" and the test swaps this
    /// text in.
    /// </summary>
    private static string LevelRange => "Didn't understand your param, set a value between 1 and " + (BuildList.Count - 1);

    private const string FovError = "Didn't understand your input, remember to enter a value after camera_fov!";
    private const string GravityError = "Didn't understand your input, remember to enter a value between 0 and 1 after global_gravity!";
    private const string JetpackError = "Didn't understand your input, remember to enter a value after jetpack_time!";
    private const string HurtError = "Didn't understand your input, remember to enter a number of bubbles above 0 after player_hurt!";

    /// <summary>
    /// A null reply means that the line ran without an answer, as an accepted load or teleport
    /// does. Refused lines name the starting state as their effect, such as level 1, fov 15 or
    /// jetpack 1, which shows that nothing was changed.
    /// </summary>
    [Theory]
    [InlineData("load", null, "level 1")]
    [InlineData("load 2", null, "level 2")]
    [InlineData(" load  3 ", null, "level 3")]
    // The bootstrap scene is always loaded: asking for it would leave the game with no level.
    [InlineData("load 0", "range", "level 1")]
    [InlineData("load -1", "range", "level 1")]
    [InlineData("load 999", "range", "level 1")]
    [InlineData("load x", "range", "level 1")]
    [InlineData("teleport anything", null, "level 1")]
    [InlineData("camera_fov", "Current camera_fov: 15", "fov 15")]
    [InlineData("camera_fov 30", "The camera Field Of View is now 30", "fov 30")]
    [InlineData("camera_fov 22.5", "The camera Field Of View is now 22.5", "fov 22.5")]
    [InlineData("camera_fov abc", FovError, "fov 15")]
    [InlineData("camera_fov NaN", FovError, "fov 15")]
    // Only an angle strictly between 0 and 180 makes a view; the rest would turn the picture inside out.
    [InlineData("camera_fov -1", FovError, "fov 15")]
    [InlineData("camera_fov 0", FovError, "fov 15")]
    [InlineData("camera_fov 180", FovError, "fov 15")]
    [InlineData("camera_fov 240", FovError, "fov 15")]
    [InlineData("camera_fov 0.5", "The camera Field Of View is now 0.5", "fov 0.5")]
    [InlineData("camera_fov 179.5", "The camera Field Of View is now 179.5", "fov 179.5")]
    [InlineData("global_gravity", "Current global_gravity: True", "gravity True")]
    [InlineData("global_gravity 0", "The global_gravity is now 0", "gravity False")]
    [InlineData("global_gravity 1", "The global_gravity is now 1", "gravity True")]
    [InlineData("global_gravity 2", GravityError, "gravity True")]
    [InlineData("global_gravity -1", GravityError, "gravity True")]
    [InlineData("global_gravity on", GravityError, "gravity True")]
    [InlineData("jetpack_time", "Current jetpack_time: 1", "jetpack 1")]
    [InlineData("jetpack_time -1", "The jetpack_time is now -1", "jetpack -1")]
    [InlineData("jetpack_time 0.5", "The jetpack_time is now 0.5", "jetpack 0.5")]
    [InlineData("jetpack_time x", JetpackError, "jetpack 1")]
    [InlineData("jetpack_time Infinity", JetpackError, "jetpack 1")]
    [InlineData("map_unlock", "All map unlocked", "detected 2")]
    [InlineData("map_unlock 2", "The map 2 is now unlocked", "detected 2")]
    [InlineData("map_unlock two", "Didn't understand your input, remember to enter a value after map_unlock!", "detected 1")]
    [InlineData("player_hurt", HurtError, "hit False")]
    [InlineData("player_hurt 0", HurtError, "hit False")]
    [InlineData("player_hurt lots", HurtError, "hit False")]
    // No command a player can type holds a save: the tests' hold is set from their own environment.
    [InlineData("save_hold staged", "Unknown command 'save_hold'. Type help for the list of commands.", "quit False")]
    [InlineData("quit", "Quitting after this frame.", "quit True")]
    // A command that takes no argument refuses one in one line and does nothing; the game's own that ignore theirs run.
    [InlineData("quit now", "quit takes no argument; type quit alone.", "quit False")]
    [InlineData("progress all", "progress takes no argument; type progress alone.", "quit False")]
    [InlineData("buddy_call here", "buddy_call takes no argument; type buddy_call alone.", "quit False")]
    [InlineData("progress", "progress: system HomeSystem, stars 0, sun no, level HomeSystem, collected [0 0 0], grass [Home 4, Hill 0], lives 3, oxygen 100, buddy no", "quit False")]
    public void A_line_gets_its_reply_and_effect(string line, string? reply, string effect)
    {
        App.Culture = CultureInfo.InvariantCulture;
        Assert.Equal(reply == "range" ? LevelRange : reply, DevConsole.Evaluate(line));
        // A load goes on after its reply, so the level index is read only when none is running.
        // The 60 frames after that give the game time to overwrite a value that does not last, as
        // a field of view set on the camera alone would not.
        _game.Host.RunUntil(() => !_game.Gm.IsLoadingInProgress(), 900, ContentGame.Frame, "no load runs");
        _game.Step(60);
        Assert.Equal(effect, Effect(effect.Split(' ')[0]));
    }

    /// <summary>
    /// Returns the live value behind the same prefix the rows use, so one string comparison checks
    /// it. A misspelt prefix in a row throws here instead of passing unnoticed.
    /// </summary>
    private string Effect(string kind) => kind switch
    {
        "level" => "level " + Scenes.Active.BuildIndex,
        "fov" => "fov " + Camera.Main!.FieldOfView.ToString(CultureInfo.InvariantCulture),
        "gravity" => "gravity " + GameplaySettings.Instance!.globalGravity,
        "jetpack" => "jetpack " + GameplaySettings.Instance!.jetpackkTime.ToString(CultureInfo.InvariantCulture),
        "detected" => "detected " + UniverseManager.Instance!.constellations.Count(c => c.detected),
        "hit" => "hit " + (_game.Gm.player!.Get<Orbitkin.Game.Player.PlayerHealth>()!.lastHitTime > 0f),
        "quit" => "quit " + App.QuitRequested,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// A hit the player does not take is answered with what kept it off: the repeat guard, whose
    /// last-hit time starts at 0, in the game's first two seconds; the guard after a hit; the player down.
    /// </summary>
    [Theory]
    [InlineData(null, "The hit was not taken: no hit lands in the game's first 2 s")]
    [InlineData("player_hurt 5", "The hit was not taken: no hit lands within 2 s of the last hit or of bubbles taken in")]
    [InlineData("player_hurt 1000", "The hit was not taken: the player is down.")]
    public void A_refused_hit_says_what_kept_it_off(string? before, string reply)
    {
        App.Culture = CultureInfo.InvariantCulture;
        // With no earlier line the hit has to come inside the opening 2 s, hence the check for
        // less than 1.5 s. Otherwise the test waits past 2.5 s, or the preparing hit would itself
        // be refused by the opening guard.
        if (before != null)
        {
            _game.Host.RunUntil(() => _game.Gm.gameTime > 2.5f, 600, ContentGame.Frame, "the game's first seconds are over");
            // The preparing hit must land, since the second refusal is its consequence: 5 bubbles
            // leave the player up, 1000 bring the player down.
            Assert.StartsWith("The player now has ", DevConsole.Evaluate(before));
            // 30 frames of 1/60 s are half a second, well inside the 2 s guard that the second hit
            // has to meet.
            _game.Step(30);
        }
        else Assert.True(_game.Gm.gameTime < 1.5f, $"game time {_game.Gm.gameTime}");
        Assert.StartsWith(reply, DevConsole.Evaluate("player_hurt 5"));
    }

    [Fact]
    public void Load_0_is_refused_since_the_bootstrap_scene_loaded_as_a_level_leaves_the_game_with_none()
    {
        App.Culture = CultureInfo.InvariantCulture;
        Assert.Equal(LevelRange, DevConsole.Evaluate("load 0"));
        _game.Step(60);
        Assert.Equal(new[] { "Preload", "HomeSystem" }, Scenes.LoadedScenes.Select(s => s.Name));

        // The same request made of the game itself: the level goes, and the bootstrap, loaded
        // already, cannot be loaded again, so the player stands in no level at all.
        using var log = Log.Capture();
        _game.Gm.LoadLevel(0);
        _game.Host.RunUntil(() => !_game.Gm.IsLoadingInProgress(), 900, ContentGame.Frame, "the load ends");
        _game.Step(60);
        Assert.Equal(new[] { "Preload" }, Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Preload", Scenes.Active.Name);
        Assert.Contains(log.Entries, e => e.Text.Contains("already loaded"));
    }

    [Fact]
    public void Numbers_are_read_and_written_in_the_device_format()
    {
        // German writes the decimal mark as a comma, so the text "0,5" has to arrive as 0.5 in the
        // settings and come back as "0,5" in the reply.
        App.Culture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("The jetpack_time is now 0,5", DevConsole.Evaluate("jetpack_time 0,5"));
        Assert.Equal(0.5f, GameplaySettings.Instance!.jetpackkTime);
        Assert.Equal("The camera Field Of View is now 17,5", DevConsole.Evaluate("camera_fov  17,5 "));
    }

    [Fact]
    public void A_view_set_on_the_camera_alone_lasts_one_frame_the_command_keeps_it()
    {
        // The first half is the control: a value written straight to the camera is back at 15
        // within two frames. The command's value has to outlast 60, so the command cannot get by
        // with writing this property alone.
        var camera = Camera.Main!;
        camera.FieldOfView = 40f;
        _game.Step(2);
        Assert.Equal(15f, camera.FieldOfView);

        DevConsole.Evaluate("camera_fov 40");
        _game.Step(60);
        Assert.Equal(40f, camera.FieldOfView);
    }

    [Fact]
    public void Player_position_puts_the_player_there_at_rest_with_the_camera_and_a_bad_line_moves_nothing()
    {
        App.Culture = CultureInfo.InvariantCulture;
        var player = _game.Gm.player!;
        Assert.Equal("The player is now at 3.5 -20", DevConsole.Evaluate("player_position 3.5 -20"));
        // No frame runs between the command and these checks, so the command itself has to move
        // both the player and the camera.
        Assert.Equal((3.5f, -20f), (player.Transform.Position.x, player.Transform.Position.y));
        var camera = Camera.Main!.Transform.Position;
        Assert.Equal((3.5f, -20f), (camera.x, camera.y));
        Assert.Equal("Current player_position: 3.5 -20", DevConsole.Evaluate("player_position"));
        // A missing value and one that is not a number get the same reply. The 3.5 read afterwards
        // shows that the valid first number of these lines, 1, was not applied on its own.
        Assert.Equal("Didn't understand your input, remember to enter two values after player_position!", DevConsole.Evaluate("player_position 1"));
        Assert.Equal("Didn't understand your input, remember to enter two values after player_position!", DevConsole.Evaluate("player_position 1 NaN"));
        Assert.Equal(3.5f, player.Transform.Position.x);
    }

    /// <summary>A point the game cannot hold is refused in one line and the frames after it log nothing.</summary>
    [Theory]
    [InlineData("1e30 1e30")]
    [InlineData("3 -1e8")]
    [InlineData("-10000001 0")]
    public void Player_position_far_past_any_level_is_refused_in_one_line(string where)
    {
        // The rows fail in both values, in y alone, and in x by one unit past the limit. A float
        // holds whole numbers exactly up to 16777216, so -10000001 tests the bound itself and not
        // rounding.
        App.Culture = CultureInfo.InvariantCulture;
        var player = _game.Gm.player!;
        var before = player.Transform.Position;
        using var log = Log.Capture();
        Assert.Equal("Didn't understand your input, remember to enter two values between -10000000 and 10000000 after player_position!", DevConsole.Evaluate("player_position " + where));
        Assert.Equal((before.x, before.y), (player.Transform.Position.x, player.Transform.Position.y));
        _game.Step(30);
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void Map_unlock_with_a_number_says_when_no_map_was_unlocked()
    {
        // In the table above the numbered and the plain form both go from one detected
        // constellation to two, so the first line here uses up what there is to unlock and the
        // same line then finds nothing left.
        Assert.Equal("The map 7 is now unlocked", DevConsole.Evaluate("map_unlock 7"));
        Assert.True(_game.Ui.newMap!.ActiveSelf);
        Assert.Equal("No map was unlocked: the next constellation is known already, or there is none", DevConsole.Evaluate("map_unlock 7"));
        // Everything known: the plain form still answers as always.
        Assert.Equal("All map unlocked", DevConsole.Evaluate("map_unlock"));
    }

    [Fact]
    public void The_commands_are_registered_in_order_with_their_texts_and_a_second_component_is_refused()
    {
        // Kept in registration order, because the comparison below goes element by element. A null
        // help text means that the command has no usage line.
        var expected = new (string Name, string Description, string? Help)[]
        {
            ("load", "Load a level (no param for reload)", "Usage: load [level to load]"),
            ("teleport", "Load selected level in map", null),
            ("reset", "Reset game progression", null),
            ("camera_fov", "Set Camera Field Of View", "Usage: camera_fov [value in angle]"),
            ("global_gravity", "Enable the global gravity, value 0 or 1", "Usage: global_gravity [value 0 or 1]"),
            ("jetpack_time", "Duration of the jet pack, -1 for infinite", "Usage: jetpack_time [value in seconds]"),
            ("map_unlock", "Unlock map", "Usage: map_unlock [value]"),
            ("player_position", "Put the player at a point of the level", "Usage: player_position [x] [y]"),
            ("buddy_call", "Bring the level's buddy cats beside the player", null),
            ("progress", "Show the player's progress: stars, grass, lives, oxygen, buddy", null),
            ("quit", "Quit the game (the session is saved)", null),
            ("player_hurt", "Hit the player for a number of bubbles", "Usage: player_hurt [bubbles]"),
        };
        // The filter takes out help, clear and wait, which leaves the 12 listed here; together
        // they make the 15 counted further down.
        Assert.Equal(expected, DevConsole.Commands.Where(c => c.Name is not ("help" or "clear" or "wait")).Select(c => (c.Name, c.Description, c.Help)));

        using var log = Log.Capture();
        var second = new SceneObject("MoreCommands");
        // A second copy of the component tries to register names that are taken, which ends in
        // errors in the log and an unchanged command count.
        second.AddComponent<ConsoleSettingsCommand>();
        _game.Step(2);
        Assert.Equal(5, log.Count(LogLevel.Error));
        Assert.Equal(15, DevConsole.Commands.Count);
        // The first registration stays and answers.
        Assert.Equal("Current global_gravity: True", DevConsole.Evaluate("global_gravity"));
    }

    [Fact]
    public void Reset_erases_the_saves_and_the_commands_keep_working_without_errors()
    {
        // Writes a save first, so that the empty folder after the reset proves a deletion and not
        // a folder that had nothing in it.
        _game.Gm.SaveGame(true);
        string saves = Path.GetDirectoryName(_game.SaveFile("Preload"))!;
        Assert.NotEmpty(Directory.GetFiles(saves, "*.sav"));
        using var log = Log.Capture();

        // Unlike quit, reset ignores an argument and runs. The files are gone as soon as the line
        // returns, while the level comes back over later frames, hence the wait.
        Assert.Null(DevConsole.Evaluate("reset now"));
        Assert.Empty(Directory.GetFiles(saves, "*.sav"));
        _game.WaitForLevel("HomeSystem");
        _game.Step(30);

        Assert.Equal(0, log.Count(LogLevel.Error));
        // Going through the reset must neither drop commands nor register them twice.
        Assert.Equal(15, DevConsole.Commands.Count);
        Assert.Equal("The global_gravity is now 0", DevConsole.Evaluate("global_gravity 0"));
        Assert.False(GameplaySettings.Instance!.globalGravity);
        Assert.Null(DevConsole.Evaluate("load 2"));
        // The index is part of the condition because a check for a running load alone would also
        // pass if no load had ever begun.
        _game.Host.RunUntil(() => Scenes.Active.BuildIndex == 2 && !GameManager.Instance!.IsLoadingInProgress(), 900, ContentGame.Frame, "level 2");
    }
}
