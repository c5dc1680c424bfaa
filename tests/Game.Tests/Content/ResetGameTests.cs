/*
 * Builds an engine host by hand, with physics and a developer console given the command "reset",
 * and starts the game on a temporary data folder. Frames then run until the first level is active
 * with nothing loading, and the test checks the captured log and the number of game managers. The
 * host is shut down before Dispose deletes the folder.
 */
using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Developer;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Content;

/// <summary>The console's "reset" run at start-up (the --exec option), while the first level is still loading.</summary>
public sealed class ResetGameTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orbitkin-reset").FullName;

    public void Dispose()
    {
        // The path is static, so it is cleared first and nothing later in the process points at
        // the deleted folder.
        App.PersistentDataPath = "";
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Reset_at_start_up_while_the_first_level_loads_starts_afresh_without_an_error()
    {
        using var log = Log.Capture();
        var host = EngineHost.Create();
        try
        {
            host.AddSystem(new PhysicsWorld());
            host.AddSystem(new DevConsoleSystem("reset"));
            App.PersistentDataPath = _dir;
            HomeSystemScene.SkipCinematic();
            ContentRegistry.RegisterAll();
            ContentRegistry.StartGame(null);
            host.RunFrames(3, ContentGame.Frame);
            // Instance is read last, only once the first level is active.
            host.RunUntil(() => GameManager.postLoadLevel == -1 && Scenes.Active.Name == ContentRegistry.FirstLevelName && !GameManager.Instance!.IsLoadingInProgress(),
                600, ContentGame.Frame, "the first level is active after the reset");
            host.RunFrames(60, ContentGame.Frame);
            Assert.True(log.Count(LogLevel.Error) == 0, string.Join("\n", log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text)));
            Assert.Single(Scenes.FindAll<GameManager>());
        }
        finally
        {
            host.Shutdown();
        }
    }
}
