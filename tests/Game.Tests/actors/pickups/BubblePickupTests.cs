/*
 * Drives bubble pickups by calling their trigger callbacks and routines directly, then running
 * frames so that timers, pop animations and destruction can take effect. Bubble() builds the
 * object under test, and Game() supplies a player whose health and lives a bubble changes. Tests
 * that need no player take a bare host instead; either way the host or game is created before the
 * first bubble. Where the way a bubble ends matters, a DestroyRequest handler records it and
 * returns false, which leaves the object to the test.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Core;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Actors;

/// <summary>Bubbles: the pop timer, collection, merging and the pop releasing what a bubble carried.</summary>
public class BubblePickupTests
{
    /// <summary>
    /// Builds the bubble on an inactive object and switches it on last, so its components find each
    /// other, the collider and the position in place when they wake. Gravity is off, so a bubble
    /// does not fall while frames run. Without the optional pop animation a bubble ends at once
    /// when it explodes.
    /// </summary>
    private static BubblePickup Bubble(string name = "Bubble", Vector3 position = default, bool destroyer = true, bool animator = false)
    {
        var o = new SceneObject(name) { Layer = Layers.Pickups };
        o.SetActive(false);
        o.Transform.Position = position;
        o.AddComponent<Body2D>().GravityScale = 0f;
        var trigger = o.AddComponent<CircleCollider>();
        trigger.IsTrigger = true;
        if (animator) ProjectileTests.AddPop(o);
        var bubble = o.AddComponent<BubblePickup>();
        if (destroyer) o.AddComponent<Destroyer>();
        o.SetActive(true);
        return bubble;
    }

    [Fact]
    public void A_first_pop_timer_and_one_after_a_pop_run_the_bubble_delay_and_a_restart_runs_the_one_given()
    {
        var host = ProjectileTests.NewHost();
        var bubble = Bubble();
        bubble.explodeDelay = 1f;
        var pops = new List<float>();
        // Records the moment of each pop and returns false, so the same bubble is still there to
        // time a second one.
        bubble.Get<Destroyer>()!.DestroyRequest += (_, _) =>
        {
            pops.Add(Clock.Time);
            return false;
        };

        // No pop is pending, so the 10 s passed in are ignored and explodeDelay, 1 s, counts. The
        // 60 frames cover 1.2 s: enough for the bubble's own delay, far too short for the
        // argument.
        bubble.ExplodeOnSpawn(10f);
        Assert.NotNull(bubble.explodeRoutine);
        host.RunFrames(60, 0.02);
        Assert.Single(pops);
        Assert.InRange(pops[0], 0.99f, 1.05f);
        Assert.Null(bubble.explodeRoutine);

        // No pop pending: the argument is not used.
        bubble.ExplodeOnSpawn(3f);
        // Half a second into the second 1 s timer, the call with 0.2 finds a pop pending and
        // restarts it with that value. The pop must then fall within the 40 frames, 0.8 s, that
        // follow.
        host.RunFrames(25, 0.02);
        bubble.ExplodeOnSpawn(0.2f);
        host.RunFrames(40, 0.02);
        Assert.Equal(2, pops.Count);
        // 0.2 s left of the first run, 0.5 s of the second timer, then 0.2 s.
        Assert.InRange(pops[1] - pops[0], 0.89f, 0.95f);
    }

    [Fact]
    public void An_uncollected_bubble_without_an_animator_ends_through_its_destroyer_and_one_with_an_animator_pops_first()
    {
        var host = ProjectileTests.NewHost();
        var plain = Bubble("Plain");
        var animated = Bubble("Animated", new Vector3(10f, 0f, 0f), animator: true);
        var ended = new List<string>();
        // The handler switches the object off itself and returns false, so the order of the names
        // in the list is the order in which the bubbles ended.
        foreach (var b in new[] { plain, animated })
            b.Get<Destroyer>()!.DestroyRequest += (d, _) =>
            {
                ended.Add(d.SceneObject.Name);
                d.SceneObject.SetActive(false);
                return false;
            };

        // Both start with no delay, so any difference in when they end comes from the pop
        // animation alone.
        plain.RunRoutine(plain.WaitAndExplode(0f));
        animated.RunRoutine(animated.WaitAndExplode(0f));
        host.RunFrames(2, 0.02);
        Assert.Equal(new[] { "Plain" }, ended);
        Assert.False(plain.SceneObject.ActiveSelf);
        // While its animation plays, the animated bubble has its collider off, so it can't be
        // touched or collected during the pop. Its destroyer is asked only after the animation,
        // within the next ten frames.
        Assert.True(animated.anim!.Enabled);
        Assert.False(animated.col2D!.Enabled);

        host.RunFrames(10, 0.02);
        Assert.Equal(new[] { "Plain", "Animated" }, ended);
    }

    /// <summary>The small game, the player with a solid collider, its health set.</summary>
    private static (GameFixture game, PlayerHealth health, Collider player) Game(int health, int lives)
    {
        var game = GameFixture.Start(new GameFixture.Level("Home"));
        // The physics world is added to the running game before the player gets its collider.
        game.Host.AddSystem(new PhysicsWorld());
        var collider = game.Player.SceneObject.AddComponent<BoxCollider>();
        var h = game.Player.SceneObject.Get<PlayerHealth>()!;
        // Health and lives are set after the game has started, so these are the values the test
        // begins with whatever the game's own start values are.
        h.health = health;
        game.Gm.life = lives;
        return (game, h, collider);
    }

    /// <summary>
    /// The gain is healthBonus times bubbleCount, and a sum of 200 or more becomes one life with
    /// health back at 100: 198 + 1 × 3 = 201 gives 100 and a fourth life. Lives stop at 999, health
    /// stops at 0 (5 - 10), and health of 999 refuses the bubble. At 998 the bubble is still taken:
    /// 999 passes 200, so it turns into a life.
    /// </summary>
    [Theory]
    // health, bonus, count, lives -> health, lives, collected
    [InlineData(50, 2, 1, 3, 52, 3, true)]
    [InlineData(198, 1, 3, 3, 100, 4, true)]
    [InlineData(150, 10, 5, 998, 100, 999, true)]
    [InlineData(150, 10, 5, 999, 100, 999, true)]
    [InlineData(5, -10, 1, 3, 0, 3, true)]
    [InlineData(999, 1, 1, 3, 999, 3, false)]
    [InlineData(998, 1, 1, 3, 100, 4, true)]
    public void Collecting_adds_the_bubble_health_and_turns_200_into_a_life(int health, int bonus, int count, int lives, int expectedHealth, int expectedLives, bool collected)
    {
        var (game, h, player) = Game(health, lives);
        using var _ = game;
        var bubble = Bubble();
        bubble.healthBonus = bonus;
        bubble.bubbleCount = count;

        // The callback comes again for as long as the two overlap, so it is called twice here. A
        // collected bubble must not pay out again: 50 + 2 stays 52 and does not become 54.
        bubble.OnTriggerStay(player);
        bubble.OnTriggerStay(player);

        Assert.Equal(expectedHealth, h.health);
        Assert.Equal(expectedLives, game.Gm.life);
        Assert.Equal(collected, bubble.collected);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_lander_collects_only_while_someone_drives_it(bool driven, bool collected)
    {
        var (game, h, _) = Game(50, 3);
        using var __ = game;
        // A lander counts as driven when externalControled holds an object. The hull is what
        // touches the bubble, yet the health goes to the player: 50 + 1 = 51.
        if (driven) game.Lander.externalControled = game.Player.SceneObject;
        var hull = game.Lander.SceneObject.AddComponent<CircleCollider>();
        var bubble = Bubble();
        bubble.healthBonus = 1;

        bubble.OnTriggerStay(hull);

        Assert.Equal(collected, bubble.collected);
        Assert.Equal(collected ? 51 : 50, h.health);
    }

    /// <summary>
    /// A bounce needs all three: something carried, no water, and a player moving against the
    /// bubble. The bubble moves at +1, so a player at -1 runs into it while one at +1 moves along
    /// with it. The bounce shows as the player's jump flag, which is cleared beforehand.
    /// </summary>
    [Theory]
    [InlineData(true, false, -1f, true)]
    [InlineData(true, true, -1f, false)]
    [InlineData(true, false, 1f, false)]
    [InlineData(false, false, -1f, false)]
    public void A_bubble_carrying_something_bounces_a_player_running_into_it_except_in_water(bool carries, bool inWater, float playerVx, bool bounced)
    {
        var (game, _, player) = Game(50, 3);
        using var __ = game;
        var bubble = Bubble();
        bubble.body2D!.Velocity = new Vector2(1f, 0f);
        game.Player.SceneObject.AddComponent<Body2D>().Velocity = new Vector2(playerVx, 0f);
        game.Player.inWater = inWater;
        game.Player.jump = false;
        // This child on the ProjectilesTrigger layer is present in all four rows, also in the one
        // that carries nothing and must not bounce. It is thus part of the bubble and does not
        // count as cargo.
        var part = new SceneObject("Trigger") { Layer = Layers.ProjectilesTrigger };
        part.Transform.SetParent(bubble.Transform);
        if (carries) new SceneObject("Enemy").Transform.SetParent(bubble.Transform);

        bubble.OnTriggerStay(player);

        // The bubble is collected in each row; the bounce comes on top of that and does not
        // replace it.
        Assert.True(bubble.collected);
        Assert.Equal(bounced, game.Player.jump);
    }

    [Fact]
    public void A_bubble_touching_a_damage_zone_pops_and_gives_nothing()
    {
        var (game, h, _) = Game(50, 3);
        using var __ = game;
        var zone = new SceneObject("Zone") { Layer = Layers.DamageZone }.AddComponent<BoxCollider>();
        var bubble = Bubble();

        // The zone closes the bubble for pickup at once, while its object goes during the steps
        // that follow. Health stays at 50 because popping is not collecting.
        bubble.OnTriggerStay(zone);
        game.Step(2);

        Assert.False(bubble.collected);
        Assert.False(bubble.canPickup);
        Assert.Equal(50, h.health);
        Assert.False(bubble.SceneObject.IsAlive);
    }

    /// <summary>
    /// The survivor moves towards the other by b / (2a) of the distance. With 3 and 1 that is 1/6,
    /// so over 6 units it ends at x = 1, not at the 1.5 that a centre weighted by count would give.
    /// </summary>
    [Theory]
    // counts a, b -> merged count, fraction of the way from a to b
    [InlineData(1, 1, 2, 0.5f)]
    [InlineData(3, 1, 4, 1f / 6f)]
    public void The_larger_bubble_absorbs_the_smaller_and_grows_by_the_square_root(int a, int b, int merged, float fraction)
    {
        var host = ProjectileTests.NewHost();
        var pools = new SceneObject("ObjectPoolManager").AddComponent<ObjectPoolManager>();
        var template = Bubble("Template");
        template.SceneObject.SetActive(false);
        pools.bubblePickupPool.template = template;
        pools.bubblePickupPool.initialSize = 2;
        pools.bubblePickupPool.Init();
        // Both bubbles of the pool are taken out, which leaves its stack empty. The check at the
        // end relies on that.
        var first = pools.bubblePickupPool.objectPool!.Get(true)!;
        var second = pools.bubblePickupPool.objectPool.Get(true)!;
        first.Transform.Position = Vector3.Zero;
        second.Transform.Position = new Vector3(6f, 0f, 0f);
        first.bubbleCount = a;
        second.bubbleCount = b;

        // Both callbacks of the touch: the first grows, so the second finds itself smaller.
        first.OnTriggerStay(second.col2D!);
        second.OnTriggerStay(first.col2D!);
        host.RunFrames(1, 0.02);

        Assert.Equal(merged, first.bubbleCount);
        // The size follows the square root of the count, so the bubble's area grows in step with
        // it: a count of 4 gives a target of 2.
        Assert.Equal(MathF.Sqrt(merged), first.bubbleSpringTarget, 5);
        Assert.Equal(6f * fraction, first.Transform.Position.x, 4);
        // The absorbed bubble is destroyed and does not return to the pool, so the stack stays
        // empty.
        Assert.False(second.IsAlive);
        Assert.Empty(pools.bubblePickupPool.objectPool.objectStack);
    }

    [Fact]
    public void The_smaller_one_and_one_that_may_not_merge_absorb_nothing()
    {
        ProjectileTests.NewHost();
        var small = Bubble("Small");
        var big = Bubble("Big");
        big.bubbleCount = 2;
        // The callback runs on the smaller bubble, count 1 against 2, so nothing is absorbed:
        // growing is left to the larger one's own callback.
        small.OnTriggerStay(big.col2D!);
        Assert.Equal(1, small.bubbleCount);

        big.canMerge = false;
        var other = Bubble("Other");
        other.OnTriggerStay(big.col2D!);
        Assert.Equal(1, other.bubbleCount);
        Assert.True(big.IsAlive);
    }

    [Fact]
    public void The_pop_releases_every_carried_child_spinning_under_gravity_and_keeps_its_own_trigger_part()
    {
        var host = ProjectileTests.NewHost();
        var bubble = Bubble();
        // A child on a projectile layer belongs to the bubble itself, so the pop must leave it
        // attached while it lets the cargo go.
        var part = new SceneObject("Trigger") { Layer = Layers.ProjectilesPlayer };
        part.Transform.SetParent(bubble.Transform);
        var carried = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var child = new SceneObject("Carried" + i);
            child.Transform.SetParent(bubble.Transform);
            var body = child.AddComponent<Body2D>();
            // Cargo starts kinematic and without gravity, so the change to a falling body can be
            // told from the state it was given.
            body.IsKinematic = true;
            body.GravityScale = 0f;
            carried.Add(child);
        }

        bubble.RunRoutine(bubble.WaitAndExplode(0f));
        host.RunFrames(2, 0.02);

        Assert.All(carried, c =>
        {
            Assert.Null(c.Transform.Parent);
            var body = c.Get<Body2D>()!;
            Assert.False(body.IsKinematic);
            Assert.Equal(1f, body.GravityScale);
        });
        Assert.Same(bubble.Transform, part.Transform.Parent);
        // Released cargo does not stay in the scene: it must be gone within these 110 frames, 2.2
        // s after the release.
        host.RunFrames(110, 0.02);
        Assert.All(carried, c => Assert.False(c.IsAlive));
    }

    [Fact]
    public void A_collected_bubble_shrinks_into_the_player_and_goes_back_to_its_pool()
    {
        var (game, _, player) = Game(50, 3);
        using var __ = game;
        // The bubble starts 2 units to the player's right, which is the distance the later check
        // compares with.
        var bubble = Bubble(position: game.Player.Transform.Position + new Vector3(2f, 0f, 0f));
        bool ended = false;
        bubble.Get<Destroyer>()!.DestroyRequest += (_, _) =>
        {
            ended = true;
            return false;
        };

        bubble.OnTriggerStay(player);
        // After a few steps the bubble must be under way, both smaller and nearer, before the
        // longer run lets it end through a request to its destroyer.
        game.Step(3);
        Assert.True(bubble.Transform.LocalScale.x < 1f);
        Assert.True((bubble.Transform.Position - game.Player.Transform.Position).Magnitude < 2f);
        game.Step(30);
        Assert.True(ended);
    }
}
