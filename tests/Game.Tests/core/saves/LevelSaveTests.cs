using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Core;

/// <summary>Saves across level changes, reloads and restarts, through the game's own flow.</summary>
public sealed class LevelSaveTests : IDisposable
{
    private const string CounterGuid = "00000000-0000-0000-0000-0000000000c1";
    private const string StarGuid = "00000000-0000-0000-0000-0000000000d1";

    private readonly List<GameFixture> _games = new();

    public LevelSaveTests() => SaveManager.UseExtraStorageTypes(typeof(CounterStorage));

    public void Dispose()
    {
        foreach (var g in _games) g.Dispose();
    }

    /// <summary>Home (1, the spawn system) and Moon (2) with a star; the collected-star count lives in the bootstrap scene.</summary>
    private GameFixture Start(string? dataDir = null)
    {
        var game = GameFixture.Start(managers =>
        {
            var stars = new SceneObject("Stars");
            stars.Transform.SetParent(managers.Transform);
            stars.AddComponent<Counter>();
            var controller = managers.Get<SceneController>()!;
            controller.savedObjects = controller.savedObjects!.Append(GameFixture.Id(stars, CounterGuid, 0)).ToArray();
        },
        dataDir,
        new GameFixture.Level("Home"),
        new GameFixture.Level("Moon", (root, controller) =>
        {
            var star = new SceneObject("Star");
            star.Transform.SetParent(root.Transform, worldPositionStays: false);
            controller.savedObjects = new[] { GameFixture.Id(star, StarGuid, ObjectUniqueID.SerializableFlags.ActiveSelf) };
        }));
        _games.Add(game);
        return game;
    }

    private static Counter Stars => SceneObject.FindByName("Stars")!.Get<Counter>()!;

    /// <summary>What a star pickup does: the star goes, the count rises, the progress is kept in memory.</summary>
    private static void CollectStar(GameFixture game)
    {
        var star = SceneObject.FindByName("Star")!;
        Assert.True(star.ActiveSelf, "the star is there to collect");
        star.SetActive(false);
        Stars.count++;
        game.Gm.SaveGame(false);
    }

    private static void Go(GameFixture game, int level)
    {
        game.Gm.LoadLevel(level);
        game.FinishLoading();
    }

    [Fact]
    public void A_star_collected_before_a_death_stays_collected_when_the_player_returns()
    {
        var game = Start();
        Go(game, 2);
        Go(game, 1); // Moon.sav now holds the star not yet collected
        Go(game, 2);
        CollectStar(game);

        game.Player.Get<PlayerHealth>()!.health = 0;
        game.Gm.Reload();
        game.FinishLoading();
        Assert.Equal("Home", Scenes.Active.Name);

        Go(game, 2);
        Assert.False(SceneObject.FindByName("Star") is { ActiveSelf: true }, "the collected star is back");
        Assert.Equal(1, Stars.count);
    }

    [Fact]
    public void A_restart_restores_the_bootstrap_and_level_saves_from_disk()
    {
        var game = Start();
        Go(game, 2);
        CollectStar(game);
        Go(game, 1); // writes Preload and Moon

        var again = Start(game.DataDir);
        Assert.Equal(1, Stars.count);
        Go(again, 2);
        Assert.False(SceneObject.FindByName("Star") is { ActiveSelf: true });
    }

    [Fact]
    public void A_bootstrap_save_that_does_not_fit_is_logged_and_the_game_still_starts()
    {
        var game = Start();
        // Written while the manager's object saved its pose: the restart expects its own record first.
        game.Gm.Get<ObjectUniqueID>()!.serializableFlags = ObjectUniqueID.SerializableFlags.Transform;
        game.Gm.SaveGame(true);

        using var log = Log.Capture();
        Start(game.DataDir);
        Assert.Equal("Home", Scenes.Active.Name);
        Assert.True(log.HasContaining(LogLevel.Error, "could not restore the saved game from " + SaveManager.GetSaveFileName("Preload")));
    }

    [Fact]
    public void The_start_level_keeps_its_progress_when_the_bootstrap_save_does_not_fit()
    {
        // The star lies in the spawn system here, so the start-up restore is the one that matters.
        GameFixture StartHomeStar(string? dataDir = null)
        {
            var g = GameFixture.Start(null, dataDir,
                new GameFixture.Level("Home", (root, controller) =>
                {
                    var star = new SceneObject("Star");
                    star.Transform.SetParent(root.Transform, worldPositionStays: false);
                    controller.savedObjects = new[] { GameFixture.Id(star, StarGuid, ObjectUniqueID.SerializableFlags.ActiveSelf) };
                }),
                new GameFixture.Level("Moon"));
            _games.Add(g);
            return g;
        }

        var game = StartHomeStar();
        SceneObject.FindByName("Star")!.SetActive(false);
        game.Gm.Get<ObjectUniqueID>()!.serializableFlags = ObjectUniqueID.SerializableFlags.Transform;
        Go(game, 2); // writes a Preload the restarted content cannot read, and Home with the star collected

        var again = StartHomeStar(game.DataDir);
        Assert.False(SceneObject.FindByName("Star") is { ActiveSelf: true }, "the start level was not restored");
        Go(again, 2); // leaving writes Home again: it must still hold the collected star
        Go(again, 1);
        Assert.False(SceneObject.FindByName("Star") is { ActiveSelf: true }, "the level's save lost its progress");
    }
}
