/*
 * Tests how the player loses and regains health by running the small game frame by frame and
 * reading the state left behind. Start builds the game and waits until a hit can land; Hit makes
 * an event, Send delivers it as a "Damage" message to the player's object, and StepSeconds lets
 * the flash, freeze, spill or reload run. The event is kept by the test, since damageHandled on
 * that same object tells whether the hit was accepted. The tests share static state such as
 * Clock.TimeScale and the manager instances, so each one disposes its game when it ends.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Player;

/// <summary>Hits, oxygen, spilled bubbles, death and revival of the player, in the small game of <see cref="GameFixture"/>.</summary>
public class PlayerHealthTests
{
    /// <summary>The game with a health-bubble pool, a game-over panel and a flashing body model; consumption off and the start's guard passed.</summary>
    private static (GameFixture game, PlayerHealth health) Start(int lives = 3)
    {
        // The callback adds its objects under the managers: the bubble pool that spills draw from,
        // and the panel that a death without lives opens.
        var game = GameFixture.Start(managers =>
        {
            var template = new SceneObject("HealthBubble") { Layer = Layers.Projectiles };
            template.SetActive(false);
            template.AddComponent<Body2D>().GravityScale = 0f;
            var pools = new SceneObject("ObjectPoolManager");
            pools.Transform.SetParent(managers.Transform);
            var manager = pools.AddComponent<ObjectPoolManager>();
            manager.healthBubblePool.template = template.AddComponent<Projectile>();

            var ui = managers.FindInChildren<UIManager>()!;
            var over = new SceneObject("GameOverPanel");
            over.Transform.SetParent(ui.Transform);
            // Starting inactive matters to the game-over test: a panel found Active there was
            // opened by the death and not by this setup.
            over.SetActive(false);
            ui.gameOverPanel = over.AddComponent<UIPanel>();
        }, new GameFixture.Level("Home"));
        var health = game.Player.Get<PlayerHealth>()!;
        // The flash needs a body renderer to hide and show, and the boarding test finds this one
        // again by its type.
        var look = new SceneObject("Look");
        look.Transform.SetParent(game.Player.Transform);
        look.AddComponent<BodyModelRenderer>();
        health.consumeDamagePeriod = 0f;
        game.Gm.life = lives;
        // A hit sent earlier would be refused, because the start counts as a recent hit through
        // lastHitTime. The extra 0.1 s keeps clear of the exact limit, and 200 caps the wait.
        game.Host.RunUntil(() => game.Gm.gameTime > health.lastHitTime + health.repeatDamagePeriod + 0.1f, 200, GameFixture.Frame, "the start's guard passed");
        return (game, health);
    }

    /// <summary>
    /// Leaving out both sender and direction gives a hit with nothing to push away from, which the
    /// knockback test uses.
    /// </summary>
    private static DamageEvent Hit(int amount, SceneObject? sender = null, DamageEvent.DamageType type = DamageEvent.DamageType.Undefined, Vector2? direction = null) =>
        new() { damageAmount = amount, damageSender = sender, damageType = type, damageDirection = direction };

    private static void Send(GameFixture game, DamageEvent e) => Messenger.Send(game.Player.SceneObject, "Damage", e);

    /// <summary>
    /// Counts host frames, so the seconds pass even while Clock.TimeScale is 0. Rounding to whole
    /// frames can shift the time by up to half a frame, so the tests probe a limit from both sides,
    /// such as 1.9 and 2.1 around 2 s.
    /// </summary>
    private static void StepSeconds(GameFixture game, float seconds) => game.Step((int)MathF.Round(seconds / (float)GameFixture.Frame));

    /// <summary>
    /// The period lies between 1.9 and 2.1 s. A ReloadGame hit after only 0.1 s still lands and
    /// takes the health from 90 to 80, so that type passes the guard.
    /// </summary>
    [Theory]
    [InlineData(1.9f, DamageEvent.DamageType.Undefined, false)]
    [InlineData(2.1f, DamageEvent.DamageType.Undefined, true)]
    [InlineData(0.1f, DamageEvent.DamageType.ReloadGame, true)]
    public void A_second_hit_within_the_repeat_period_is_ignored_unless_it_reloads_the_game(float after, DamageEvent.DamageType type, bool accepted)
    {
        var (game, health) = Start();
        using var _ = game;
        Send(game, Hit(10));
        Assert.Equal(90, health.health);

        StepSeconds(game, after);
        var second = Hit(10, type: type);
        Send(game, second);

        Assert.Equal(accepted, second.damageHandled);
        Assert.Equal(accepted ? 80 : 90, health.health);
    }

    /// <summary>
    /// The layer of the sender decides: 0.5 s into the 0.9 s a hit from Enemies leaves 100, while
    /// one from DamagePlayer takes 5. Both rows end at 95, each after one accepted hit.
    /// </summary>
    [Theory]
    [InlineData(Layers.Enemies, false)]
    [InlineData(Layers.DamagePlayer, true)]
    public void After_an_attack_only_enemies_hits_are_kept_off_for_the_invulnerability_time(int senderLayer, bool accepted)
    {
        var (game, health) = Start();
        using var _ = game;
        var sender = new SceneObject("Sender") { Layer = senderLayer };
        health.SetInvulnerabilityTime(0.9f);
        StepSeconds(game, 0.5f);

        Send(game, Hit(5, sender));
        Assert.Equal(accepted ? 95 : 100, health.health);

        // Past 0.9 s the enemy's hit lands; the other sender's second hit is inside its repeat guard.
        StepSeconds(game, 0.5f);
        Send(game, Hit(5, sender));
        Assert.Equal(95, health.health);
    }

    /// <summary>
    /// With 30 health, 29 leaves 1 and the player lives; 30 and 31 both leave 0, so a larger hit
    /// does not take the health below zero.
    /// </summary>
    [Theory]
    [InlineData(29, false, 1)]
    [InlineData(30, true, 0)]
    [InlineData(31, true, 0)]
    public void A_hit_as_large_as_the_health_left_kills_and_freezes_time(int amount, bool dies, int left)
    {
        var (game, health) = Start();
        using var _ = game;
        health.health = 30;
        var camera = game.Gm.MainCameraControl!;

        Send(game, Hit(amount, new SceneObject("Spike")));

        Assert.Equal(left, health.health);
        Assert.Equal(dies, health.dead);
        // Time stops for a survivor as well as for the dead; the camera letting go of its target
        // is what marks the death.
        Assert.Equal(0f, Clock.TimeScale);
        Assert.Equal(dies, camera.target == null);
        // pickupCount is read before any frame runs, so it still holds the whole spill: 8 + 29 =
        // 37 for the survivor, and an unchanged 8 after a death.
        Assert.True(health.flashRoutineNode != null);
        Assert.Equal(dies ? 8 : 8 + amount, health.pickupCount); // the dead spill nothing
    }

    /// <summary>
    /// A fifth of the 2 s period is 0.4 s, so the checks at 0.3 s and 0.5 s fall on either side of
    /// the end of the freeze.
    /// </summary>
    [Fact]
    public void The_freeze_lasts_a_fifth_of_the_period_then_the_knockback_pushes_away_from_the_sender_and_against_gravity()
    {
        var (game, health) = Start();
        using var _ = game;
        var sender = new SceneObject("Crab");
        sender.Transform.Position = game.Player.Transform.Position + new Vector3(1f, 0f, 0f);
        // The force sets the length of the push, whatever the distance to the sender: (-2, 1)
        // normalised and times 400 is about (-357.8, 178.9).
        health.hurtForce = 400f;

        Send(game, Hit(5, sender));
        StepSeconds(game, 0.3f);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.Equal(Vector2.Zero, game.Player.externalForce);

        StepSeconds(game, 0.2f);
        Assert.Equal(1f, Clock.TimeScale);
        // Away from a sender on the right, with gravity down: normalise((-2, 0) - (0, -1)).
        Equal(new Vector2(-2f, 1f).Normalized * 400f, game.Player.externalForce, 1e-3f);
    }

    /// <summary>
    /// The wait of 0.6 s goes past the 0.4 s freeze, so a zero force cannot merely mean that the
    /// push is still to come. Health of 95 shows that the hit itself was accepted.
    /// </summary>
    [Fact]
    public void A_hit_without_direction_or_sender_gives_no_knockback()
    {
        var (game, health) = Start();
        using var _ = game;
        Send(game, Hit(5));
        StepSeconds(game, 0.6f);
        Assert.Equal(Vector2.Zero, game.Player.externalForce);
        Assert.Equal(95, health.health);
    }

    /// <summary>
    /// One period takes one bubble: 2 becomes 1, and 1 becomes 0 and kills. Being aboard the lander
    /// or having the sun out is enough by itself to keep all 5.
    /// </summary>
    [Theory]
    [InlineData(2, false, false, 1, false)]
    [InlineData(1, false, false, 0, true)]
    [InlineData(5, true, false, 5, false)]
    [InlineData(5, false, true, 5, false)]
    public void Oxygen_goes_one_bubble_per_period_and_the_last_kills_but_none_goes_aboard_or_under_the_sun(int start, bool aboard, bool sunOut, int after, bool dies)
    {
        var (game, health) = Start();
        using var _ = game;
        if (aboard) game.Lander.externalControled = game.Player.SceneObject;
        var system = UniverseManager.Instance!.GetCurrentWorldSystem()!;
        if (sunOut) (system.stars, system.sun) = (3, true);
        health.health = start;
        health.consumeDamagePeriod = 1.5f;
        // Counting from now makes one 1.5 s period end within the 1.56 s stepped, with the second
        // still far off. An older time could take a bubble too early.
        health.lastConsumeTime = game.Gm.gameTime;

        StepSeconds(game, 1.56f);

        Assert.Equal(after, health.health);
        Assert.Equal(dies, health.dead);
        // Using a bubble is silent: no flash, no freeze.
        Assert.Equal(dies, health.flashRoutineNode != null);
    }

    /// <summary>
    /// The 18 bubbles are the 8 already in pickupCount plus the 10 of the hit. The rings come out
    /// on different frames, which is why the test looks after one step and again after three more.
    /// </summary>
    [Fact]
    public void A_first_hit_of_10_spills_18_bubbles_in_a_ring_of_10_then_a_closer_slower_ring_of_8()
    {
        var (game, health) = Start();
        using var _ = game;
        var pool = ObjectPoolManager.Instance!.healthBubblePool.objectPool!;
        var at = game.Player.Transform.Position;
        Send(game, Hit(10, new SceneObject("Spike")));

        game.Step();
        // ToList fixes the ten bubbles present now, so that Except can later pick out the eight of
        // the second ring.
        var first = Scenes.FindAll<Projectile>().ToList();
        game.Step(3);
        var all = Scenes.FindAll<Projectile>().ToList();

        Assert.Equal(10, first.Count);
        Assert.Equal(18, all.Count);
        Assert.Equal(0, health.pickupCount);
        // The first ring: 3 units out, one bubble straight up flying at 20; the second 1.5 out at 14, between them.
        Assert.Contains(first, p => (p.Transform.Position - (at + new Vector3(0f, 3f, 0f))).Magnitude < 1e-3f
            && (p.Get<Body2D>()!.Velocity - new Vector2(0f, 20f)).Magnitude < 1e-3f);
        foreach (var p in first) Equal(3f, (p.Transform.Position - at).Magnitude, 1e-3f);
        var second = all.Except(first).ToList();
        // The turn of -18 degrees is half the 36 degrees (360 / 10) between neighbours in a ring
        // of ten, which puts the slower bubble in the gap.
        foreach (var p in second) Equal(1.5f, (p.Transform.Position - at).Magnitude, 1e-3f);
        Assert.Contains(second, p => (p.Get<Body2D>()!.Velocity.Normalized - MathHelper.Vector2Rotate(new Vector2(0f, 1f), -18f * MathF.PI / 180f)).Magnitude < 1e-3f
            && MathF.Abs(p.Get<Body2D>()!.Velocity.Magnitude - 14f) < 1e-3f);
        Assert.All(all, p => Assert.Equal(Tags.Player, p.ownerTag));
        Assert.Empty(pool.objectStack);
    }

    /// <summary>
    /// 150 + 60 = 210 reaches 200, so the health is set to 100 and the 10 above is dropped; 100 +
    /// 60 = 160 stays as it is. At 99 lives the health still falls to 100 but no life is added.
    /// </summary>
    [Theory]
    [InlineData(150, 3, 100, 4)]
    [InlineData(150, 99, 100, 99)]
    [InlineData(100, 3, 160, 3)]
    public void Health_of_200_or_more_turns_into_100_and_one_more_life_at_most_99(int start, int lives, int health, int livesAfter)
    {
        var (game, h) = Start(lives);
        using var _ = game;
        h.health = start;

        h.OnReceiveHealth(60);

        Assert.Equal(health, h.health);
        Assert.Equal(livesAfter, game.Gm.life);
        // The grant starts the repeat guard.
        var hit = Hit(5);
        Send(game, hit);
        Assert.False(hit.damageHandled);
    }

    /// <summary>
    /// ReloadGame passes the repeat guard of a living player, so its refusal here comes from the
    /// death alone. The 4 health is dropped too, so a pickup cannot revive.
    /// </summary>
    [Fact]
    public void A_dead_player_gets_no_health_and_ignores_hits()
    {
        var (game, health) = Start();
        using var _ = game;
        Send(game, Hit(500, new SceneObject("Spike")));
        Assert.True(health.dead);

        health.OnReceiveHealth(4);
        var reload = Hit(1000, type: DamageEvent.DamageType.ReloadGame);
        Send(game, reload);

        Assert.Equal(0, health.health);
        Assert.False(reload.damageHandled);
    }

    /// <summary>
    /// The flash toggles the body even while the 0.4 s freeze holds scaled time at 0. Ending it
    /// early must undo everything it changed: the hidden body, the stopped clock and the ignored
    /// collisions between player and projectiles.
    /// </summary>
    [Fact]
    public void Boarding_during_the_flash_ends_it_at_once_with_the_body_shown_and_time_running()
    {
        var (game, health) = Start();
        using var _ = game;
        var look = game.Player.SceneObject.FindInChildren<BodyModelRenderer>()!;
        Send(game, Hit(5, new SceneObject("Spike")));
        StepSeconds(game, 0.16f); // the first toggle, 0.1 s after the flash began, hides the body
        Assert.False(look.Enabled);
        Assert.True(Physics2D.GetIgnoreLayerCollision(Layers.Player, Layers.Projectiles));

        Messenger.Broadcast("LanderControl", true);

        Assert.Null(health.flashRoutineNode);
        Assert.True(look.Enabled);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(Physics2D.GetIgnoreLayerCollision(Layers.Player, Layers.Projectiles));
    }

    /// <summary>
    /// The life is paid at the revival: 2 leaves 1, and 1 leaves 0 but still revives. A ReloadGame
    /// death revives even with 0 lives, and charges nothing.
    /// </summary>
    [Theory]
    [InlineData(2, DamageEvent.DamageType.Undefined, 1)]
    [InlineData(1, DamageEvent.DamageType.Undefined, 0)]
    [InlineData(0, DamageEvent.DamageType.ReloadGame, 0)]
    public void Two_seconds_after_the_flash_of_a_death_the_level_reloads_and_the_revival_costs_a_life_unless_the_hit_reloads(int lives, DamageEvent.DamageType type, int livesAfter)
    {
        var (game, health) = Start(lives);
        using var _ = game;
        Send(game, Hit(1000, new SceneObject("Spike"), type));
        Assert.True(health.dead);

        game.Host.RunUntil(() => game.Gm.IsLoadingInProgress(), 200, GameFixture.Frame, "the reload starts");
        // The revival is part of the load, so the health, lives and camera target can only be
        // checked once loading has finished.
        game.FinishLoading(200);

        Assert.False(health.dead);
        Assert.Equal(health.healthInit, health.health);
        Assert.Equal(livesAfter, game.Gm.life);
        Assert.True(game.Gm.MainCameraControl!.target == game.Player.Transform);
    }

    /// <summary>
    /// The freeze of 0.4 s and the 2 s delay end at 2.4 s, so nothing is paused at 2 s and the
    /// panel is open at 2.6 s. No reload may start on this path, and the player stays dead.
    /// </summary>
    [Fact]
    public void A_death_with_no_life_left_opens_the_game_over_panel_and_pauses()
    {
        var (game, health) = Start(lives: 0);
        using var _ = game;
        Send(game, Hit(1000, new SceneObject("Spike")));

        StepSeconds(game, 2f); // the flash ends when the freeze does, at 0.4 s; then 2 s of scaled time
        Assert.Equal(0, game.Gm.pauseRefCount);
        StepSeconds(game, 0.6f);

        Assert.Equal(UIPanel.UIState.Active, UIManager.Instance!.gameOverPanel!.State);
        Assert.True(game.Gm.pauseRefCount > 0);
        Assert.False(game.Gm.IsLoadingInProgress());
        Assert.True(health.dead);
    }
}
