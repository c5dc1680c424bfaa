/*
 * Checks that resetting the spawn stores the player's current system, and that the player's save
 * file is written only when this differs from the spawn already held.
 */
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.World;

/// <summary>The spawn system follows the system the player steps out of the lander in.</summary>
public sealed class UniverseSpawnTests : IDisposable
{
    private readonly GameFixture _game = GameFixture.Start(new GameFixture.Level("Home"), new GameFixture.Level("Far"));

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Reset_spawn_takes_the_current_system_and_saves_the_player_only_on_a_change(int current, bool saved)
    {
        var universe = UniverseManager.Instance!;
        universe.currentWorldSystemId = current;
        // Removes the file that may already exist, so that finding it afterwards proves
        // ResetSpawnWorldSystem wrote it.
        File.Delete(_game.SaveFile("Preload"));

        universe.ResetSpawnWorldSystem();

        Assert.Equal((0, current), (universe.spawnConstellationId, universe.spawnWorldSystemId));
        Assert.Equal(saved, File.Exists(_game.SaveFile("Preload")));
    }
}
