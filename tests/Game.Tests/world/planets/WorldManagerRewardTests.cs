/*
 * Checks the two rewards of the world manager. SpawnAdsReward shows an effect at the player,
 * waits, and then adds 4 health at a time up to 25 times, which Run records frame by frame as
 * changes of health. Reaching 200 health turns into a life and leaves 100, and a dead player stops
 * the stream. SpawnGameOverReward restores the lives and starts a load.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.World;

/// <summary>The world manager's rewards: the stream of 100 bubbles and the game-over lives.</summary>
public sealed class WorldManagerRewardTests : IDisposable
{
    private readonly GameFixture _game;
    private readonly PlayerHealth _health;
    private readonly SceneObject _effect = new("RewardEffect");

    public WorldManagerRewardTests()
    {
        _game = GameFixture.Start(managers =>
        {
            var o = new SceneObject("WorldManager");
            o.Transform.SetParent(managers.Transform);
            o.AddComponent<WorldManager>();
        }, new GameFixture.Level("Home"));
        WorldManager.Instance!.adsRewardTemplate = _effect.Transform;
        _health = _game.Player.Get<PlayerHealth>()!;
        _health.consumeDamagePeriod = 0f;
        _game.Player.Transform.Position = new Vector3(3f, 4f, 0f);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Copies keep the template's name, so the template itself has to be left out of the count.
    /// </summary>
    private int Effects => Scenes.FindAll<Transform>().Count(t => t.Name == "RewardEffect" && t != _effect.Transform);

    /// <summary>Runs the stream to its end and returns the health after each grant (each change of health).</summary>
    private List<int> Run(Action<int>? afterGrant = null, float seconds = 4f)
    {
        var seen = new List<int>();
        int last = _health.health;
        // The default 4 s are enough for the opening pause and all 25 grants.
        for (int i = 0; i < (int)(seconds / GameFixture.Frame); i++)
        {
            _game.Step();
            // Health is compared once a frame, so two grants within one frame would be recorded as
            // one.
            if (_health.health == last) continue;
            last = _health.health;
            seen.Add(last);
            afterGrant?.Invoke(seen.Count);
            // Read again because the callback may change the health itself; otherwise that change
            // would be recorded as another grant.
            last = _health.health;
        }
        return seen;
    }

    [Fact]
    public void The_stream_grants_25_times_4_bubbles_after_the_effect_and_a_pause()
    {
        _health.health = 10;
        WorldManager.Instance!.SpawnAdsReward();
        _game.Step();
        Assert.Equal(1, Effects);
        Approx.Equal(new Vector3(3f, 4f, 0f), Scenes.FindAll<Transform>().Single(t => t.Name == "RewardEffect" && t != _effect.Transform).Position);
        Assert.Equal(10, _health.health);
        // Nothing for 1.5 s on the scaled clock.
        _game.Step(70);
        Assert.Equal(10, _health.health);
        var grants = Run();
        // From 10 the values run 14, 18 and so on up to 110. That stays below 200, so the lives
        // remain at 3.
        Assert.Equal(Enumerable.Range(1, 25).Select(n => 10 + 4 * n), grants);
        Assert.Equal(3, _game.Gm.life);
    }

    [Fact]
    public void Reaching_200_turns_into_one_more_life_and_the_stream_adds_on_from_100()
    {
        _health.health = 150;
        WorldManager.Instance!.SpawnAdsReward();
        var grants = Run();
        Assert.Equal(25, grants.Count);
        // The twelfth grant gives 150 + 48 = 198. The thirteenth would give 202, which becomes 100
        // and a life, and the last twelve add 48 to reach 148.
        Assert.Equal(198, grants[11]);
        Assert.Equal(100, grants[12]);
        Assert.Equal(148, _health.health);
        Assert.Equal(4, _game.Gm.life);
    }

    /// <summary>
    /// No health without the flag, and the flag with health left: either alone counts as dead.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(40, true)]
    public void A_dead_player_gets_no_effect_and_nothing(int health, bool dead)
    {
        _health.health = health;
        _health.dead = dead;
        WorldManager.Instance!.SpawnAdsReward();
        Assert.Empty(Run());
        Assert.Equal(0, Effects);
        Assert.Equal(health, _health.health);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_stream_ends_at_the_first_grant_that_finds_the_player_dead(bool deadFlag)
    {
        _health.health = 10;
        WorldManager.Instance!.SpawnAdsReward();
        var grants = Run(n =>
        {
            // The fifth grant has just brought the health to 10 + 20 = 30.
            if (n != 5) return;
            // Killed: either through the death itself, or drained to nothing.
            if (deadFlag) _health.dead = true;
            _health.health = 0;
        });
        // Setting the health to 0 is not recorded, so a sixth entry could only come from a further
        // grant.
        Assert.Equal(5, grants.Count);
        Assert.Equal(0, _health.health);
    }

    [Fact]
    public void Two_streams_run_side_by_side()
    {
        // 49 grants lead from 1 to 197, and the fiftieth would make 201. The crossing therefore
        // falls on the last grant and the result is exactly 100.
        _health.health = 1;
        WorldManager.Instance!.SpawnAdsReward();
        WorldManager.Instance.SpawnAdsReward();
        Run();
        Assert.Equal(2, Effects);
        // 1 + 200: the fiftieth grant crosses 200.
        Assert.Equal(100, _health.health);
        Assert.Equal(4, _game.Gm.life);
    }

    [Fact]
    public void The_game_over_reward_restores_three_lives_and_reloads()
    {
        _game.Gm.life = 0;
        WorldManager.Instance!.SpawnGameOverReward();
        Assert.Equal(3, _game.Gm.life);
        // Only the start of the load is checked; the test does not wait for it to finish.
        Assert.True(_game.Gm.IsLoadingInProgress());
    }
}
