/*
 * Checks which health crate the spawner picks, when and where it drops one, and what a crate does
 * when it meets the player or the ground. Game() starts the small game with a spawner that has two
 * crate templates, and Crate() makes a separate crate hanging under a rig. The two meet when the
 * player takes a crate: it pays out, its rig goes, and the spawner delivers another. Trigger
 * callbacks are called directly, while deliveries and destruction need game steps afterwards.
 */
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Core;

namespace Orbitkin.Game.Tests.Actors;

/// <summary>Health crates and the pickup spawner that drops them.</summary>
public class PickupCrateTests
{
    /// <summary>
    /// The spawner is filled in while its object is inactive, so the templates, delivery time and
    /// range are in place when it wakes. Order matters in pickups: the first entry is the crate for
    /// high health, the second the one for low health.
    /// </summary>
    private static (GameFixture game, PickupSpawner spawner, SceneObject high, SceneObject low) Game(bool withPlayer = true)
    {
        var game = GameFixture.Start(new GameFixture.Level("Home"));
        // The player is not removed, it only loses its tag. This comes before the spawner is made,
        // which then ends up with a null playerHealth.
        if (!withPlayer) game.Player.SceneObject.Tag = Tags.Untagged;
        var manager = new SceneObject(PickupSpawner.ObjectName);
        manager.SetActive(false);
        var spawner = manager.AddComponent<PickupSpawner>();
        var high = new SceneObject("HighCrate");
        var low = new SceneObject("LowCrate");
        spawner.pickups = new[] { high, low };
        spawner.pickupDeliveryTime = 0.1f;
        spawner.dropRangeLeft = -3f;
        spawner.dropRangeRight = 3f;
        manager.SetActive(true);
        return (game, spawner, high, low);
    }

    /// <summary>
    /// Both thresholds belong to their crate: exactly 75 already gives the high one and exactly 25
    /// still gives the low one.
    /// </summary>
    [Theory]
    [InlineData(75, "HighCrate")]
    [InlineData(100, "HighCrate")]
    [InlineData(25, "LowCrate")]
    [InlineData(0, "LowCrate")]
    public void The_crate_follows_the_player_health(int health, string crate)
    {
        var (game, spawner, _, _) = Game();
        using var _ = game;
        game.Player.SceneObject.Get<PlayerHealth>()!.health = health;
        Assert.Equal(crate, spawner.Choose()!.Name);
    }

    [Fact]
    public void Between_the_thresholds_and_without_a_player_either_crate_can_come()
    {
        foreach (bool withPlayer in new[] { true, false })
        {
            var (game, spawner, _, _) = Game(withPlayer);
            using var _ = game;
            if (withPlayer) game.Player.SceneObject.Get<PlayerHealth>()!.health = 50;
            else Assert.Null(spawner.playerHealth);
            // The fixed seed makes the 40 draws the same on each run, so seeing both names does
            // not depend on luck.
            Rng.InitState(7);
            var names = Enumerable.Range(0, 40).Select(_ => spawner.Choose()!.Name).Distinct().ToList();
            Assert.Equal(2, names.Count);
        }
    }

    [Fact]
    public void The_spawner_drops_one_crate_when_it_starts_high_above_its_range()
    {
        var (game, _, _, _) = Game();
        using var _ = game;
        game.Step(10);
        // The search matches by the start of the name and finds two objects: the template, which
        // still lies at y = 0, and the dropped copy. The height tells them apart.
        var drops = Scenes.FindAll<Transform>().Where(t => t.SceneObject.Name.StartsWith("HighCrate")).ToList();
        Assert.Equal(2, drops.Count);
        var drop = drops.Single(t => t.Position.y != 0f);
        Assert.Equal(PickupSpawner.DropHeight, drop.Position.y);
        Assert.Equal(PickupSpawner.DropDepth, drop.Position.z);
        Assert.InRange(drop.Position.x, -3f, 3f);
    }

    /// <summary>
    /// The crate hangs under a parent rig, so the tests can tell whether the whole rig goes or the
    /// crate merely leaves it.
    /// </summary>
    private static (HealthPickup crate, SceneObject rig) Crate(int bonus)
    {
        var rig = new SceneObject("HealthRig");
        var o = new SceneObject("HealthCrate");
        o.Transform.SetParent(rig.Transform);
        o.AddComponent<BoxCollider>().IsTrigger = true;
        var crate = o.AddComponent<HealthPickup>();
        crate.healthBonus = bonus;
        return (crate, rig);
    }

    /// <summary>
    /// The crate adds twice its bonus: 185 + 2 × 10 = 205 reaches 200, so health returns to 100 and
    /// a life is added, up to a cap of 99. Below 200 the sum stays as it is, 50 + 20 = 70, and 5 -
    /// 20 stops at 0.
    /// </summary>
    [Theory]
    // health, bonus, lives -> health, lives
    [InlineData(185, 10, 3, 100, 4)]
    [InlineData(185, 10, 99, 100, 99)]
    // A count already above the crate's cap (from bubbles) is kept, never lowered.
    [InlineData(185, 10, 500, 100, 500)]
    [InlineData(50, 10, 3, 70, 3)]
    [InlineData(5, -10, 3, 0, 3)]
    public void Taking_a_health_crate_gives_twice_its_bonus_and_asks_for_the_next(int health, int bonus, int lives, int expectedHealth, int expectedLives)
    {
        var (game, spawner, _, _) = Game();
        using var _ = game;
        // Lets the spawner's opening drop happen first, so it is already part of the count taken
        // before the crate is touched.
        game.Step(10);
        var h = game.Player.SceneObject.Get<PlayerHealth>()!;
        h.health = health;
        game.Gm.life = lives;
        var (crate, rig) = Crate(bonus);
        // The crate was not handed a spawner, yet it holds the one in the scene, and through it
        // the next crate is requested.
        Assert.Same(spawner, crate.pickupSpawner);
        var playerCollider = game.Player.SceneObject.AddComponent<CircleCollider>();
        // Both names are counted because the next crate depends on the player's health: 100 gives
        // a high one, 0 a low one, and 70 either.
        int before = Scenes.FindAll<Transform>().Count(t => t.SceneObject.Name.StartsWith("HighCrate") || t.SceneObject.Name.StartsWith("LowCrate"));

        crate.OnTriggerBegin(playerCollider);
        game.Step(10);

        Assert.Equal(expectedHealth, h.health);
        Assert.Equal(expectedLives, game.Gm.life);
        Assert.False(rig.IsAlive);
        int after = Scenes.FindAll<Transform>().Count(t => t.SceneObject.Name.StartsWith("HighCrate") || t.SceneObject.Name.StartsWith("LowCrate"));
        Assert.Equal(before + 1, after);
    }

    [Fact]
    public void A_crate_lands_on_its_first_touch_of_ground_and_ignores_other_things()
    {
        var (game, _, _, _) = Game();
        using var _ = game;
        var (crate, rig) = Crate(10);
        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        // The wall has no Ground tag, so the crate neither lands on it nor is used up.
        crate.OnTriggerBegin(wall);
        Assert.False(crate.landed);
        var floor = new SceneObject("Floor") { Tag = Tags.Ground }.AddComponent<BoxCollider>();
        crate.OnTriggerBegin(floor);
        Assert.True(crate.landed);
        // Landing takes the crate off its rig and gives it a body of its own, which Crate() did
        // not add. The rig itself stays alive, unlike when the crate is taken.
        Assert.Null(crate.Transform.Parent);
        Assert.NotNull(crate.Get<Body2D>());
        Assert.True(rig.IsAlive);
    }
}
