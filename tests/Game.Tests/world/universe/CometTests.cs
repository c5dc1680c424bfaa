/*
 * Puts a comet near the lander in the small game of GameFixture and checks what becomes of it. The
 * constructor starts one level and moves the lander to (100, 0, 0); the helper then places a comet
 * relative to it, and a test steps the game and reads the comet's public state. A frame lasts 0.02
 * s, so 50 steps are one second. Step counts stop a little before and a little after an expected
 * moment, so changing a duration in the game means recounting them here.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.World;

/// <summary>A comet near the lander: collection, the attractor, levels without the lander, trail health and its chasing time.</summary>
public sealed class CometTests : IDisposable
{
    private readonly GameFixture _game;

    public CometTests()
    {
        _game = GameFixture.Start(new GameFixture.Level("Home"));
        _game.Lander.Transform.Position = new Vector3(100f, 0f, 0f);
    }

    public void Dispose() => _game.Dispose();

    private Vector3 Lander => _game.Lander.Transform.Position;

    /// <summary>A comet at an offset from the lander; collectable when it has both effects. No trail check unless asked.</summary>
    private Comet Comet(Vector3 offset, bool effects = true, float bubbleTime = 0f, float acceleration = 10f)
    {
        var o = new SceneObject("Comet");
        // The object stays inactive until its fields, sprite and effects are in place, so that
        // code run on activation finds them set.
        o.SetActive(false);
        o.Transform.Position = Lander + offset;
        var comet = o.AddComponent<Comet>();
        comet.bubbleTime = bubbleTime;
        comet.acceleration = acceleration;
        var look = new SceneObject("Sprite");
        look.Transform.SetParent(o.Transform, worldPositionStays: false);
        comet.sprite = look.Transform;
        if (effects)
        {
            comet.trailFx = o.AddComponent<ParticleSystem>();
            var burst = new SceneObject("Burst");
            burst.Transform.SetParent(o.Transform, worldPositionStays: false);
            // The burst starts hidden, so finding it active later shows that the collection
            // switched it on.
            burst.SetActive(false);
            comet.explodeFx = burst.AddComponent<ParticleSystem>();
        }
        o.SetActive(true);
        return comet;
    }

    /// <summary>
    /// The z offset of 4 must not count: 2.99 units aside is about 4.99 units away in space, yet
    /// the comet is collected. At exactly 3 it is not.
    /// </summary>
    [Theory]
    [InlineData(2.99f, true)]
    [InlineData(3f, false)]
    public void A_comet_under_3_units_from_the_lander_is_collected_and_gone_5_s_later(float offset, bool collected)
    {
        var comet = Comet(new Vector3(offset, 0f, 4f));
        _game.Step();
        Assert.Equal(collected, comet.collected);
        Assert.Equal(!collected, comet.sprite!.SceneObject.ActiveSelf);
        Assert.Equal(collected, comet.explodeFx!.SceneObject.ActiveSelf);
        Assert.Equal(!collected, comet.trailFx!.EmissionEnabled);
        if (!collected) return;
        var stopped = comet.Transform.Position;
        // With the first step this makes 246 frames or 4.92 s; the ten below reach 5.12 s, so the
        // removal falls between the two checks.
        _game.Step(245);
        Assert.True(comet.IsAlive);
        Assert.Equal(stopped, comet.Transform.Position);
        _game.Step(10);
        Assert.False(comet.IsAlive);
    }

    [Fact]
    public void A_comet_with_an_attractor_is_never_collected_never_runs_down_and_stays_in_a_level_without_the_lander()
    {
        var comet = Comet(Vector3.Zero);
        // The comet sits on the lander with both effects, so without the attractor it would be
        // collected.
        comet.attractor = new SceneObject("Attractor").Transform;
        _game.Gm.loadedSceneController!.landerAllowed = false;
        _game.Step(100);
        Assert.True(comet.IsAlive);
        Assert.False(comet.collected);
        Assert.Equal(10f, comet.time);
    }

    [Fact]
    public void In_a_level_without_the_lander_a_comet_is_removed_in_its_next_frame()
    {
        var comet = Comet(new Vector3(50f, 0f, 0f));
        _game.Gm.loadedSceneController!.landerAllowed = false;
        _game.Step();
        Assert.False(comet.IsAlive);
    }

    [Fact]
    public void A_comet_follows_the_floating_origin()
    {
        var comet = Comet(new Vector3(50f, 0f, 0f), acceleration: 0f);
        var before = comet.Transform.Position;
        // No frame runs between the broadcast and the check, so the shift comes from handling the
        // message, not from the comet's own movement.
        Messenger.Broadcast("UniverseOffset", new Vector3(-40f, 10f, 0f));
        Approx.Equal(before + new Vector3(-40f, 10f, 0f), comet.Transform.Position);
    }

    [Theory]
    [InlineData(29f, 9f)]
    [InlineData(31f, 10f)]
    public void The_chasing_time_runs_down_only_within_30_units_of_the_lander(float offset, float timeLeft)
    {
        // Zero acceleration holds the comet at its offset for the whole second, and without
        // effects it can't be collected.
        var comet = Comet(new Vector3(0f, offset, 0f), effects: false, acceleration: 0f);
        _game.Step(50);
        Approx.Equal(timeLeft, comet.time, 1e-3f);
    }

    /// <summary>
    /// In order: 196 + 2 stays below 200; 198 + 2 reaches 200 and becomes 100 health and a life; at
    /// 99 lives the health still drops to 100 but the count stays; a dead player keeps both values.
    /// </summary>
    [Theory]
    [InlineData(196, false, 3, 198, 3)]
    [InlineData(198, false, 3, 100, 4)]
    [InlineData(198, false, 99, 100, 99)]
    [InlineData(198, true, 3, 198, 3)]
    public void A_lander_in_the_trail_gives_2_health_per_check_turning_200_into_a_life_but_nothing_to_a_dead_player(int health, bool dead, int lives, int healthAfter, int livesAfter)
    {
        var comet = Comet(Vector3.Zero, effects: false, bubbleTime: 1f, acceleration: 0f);
        var trail = comet.AddComponent<TrailMeshRenderer>();
        trail.lifeTime = 100f;
        comet.trail = trail;
        var player = _game.Player.Get<PlayerHealth>()!;
        player.health = health;
        player.dead = dead;
        _game.Gm.life = lives;
        // The first check at creation finds no trail yet; the next comes 1 s later.
        _game.Step(45);
        Assert.Equal(health, player.health);
        // The run goes from 0.9 s to 1.1 s here, so exactly one check, worth 2 health, lies
        // between the two readings.
        _game.Step(10);
        Assert.Equal(healthAfter, player.health);
        Assert.Equal(livesAfter, _game.Gm.life);
    }
}
