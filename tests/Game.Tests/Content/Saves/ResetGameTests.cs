/*
 * Starts a game whose console system is given "reset", waits for the first level and checks that
 * no error was logged and exactly one game manager is left.
 */
using Orbitkin.Content;
using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Content.Saves;

/// <summary>The console's "reset" run at start-up (the --exec option), while the first level is still loading.</summary>
public sealed class ResetGameTests
{
    [Fact]
    public void Reset_at_start_up_while_the_first_level_loads_starts_afresh_without_an_error()
    {
        // Capturing before the game is built makes errors from its start-up count too.
        using var log = Log.Capture();
        using var game = new ContentGame(loaded: false, systems: new EngineSystem[] { new DevConsoleSystem("reset") });
        game.Step(3);
        game.WaitForLevel(ContentRegistry.FirstLevelName, 600);
        // Sixty more steps give an error that follows the load time to show.
        game.Step(60);
        Assert.True(log.Count(LogLevel.Error) == 0, string.Join("\n", log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text)));
        Assert.Single(Scenes.FindAll<GameManager>());
    }
}
