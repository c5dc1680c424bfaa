/*
 * Runs the armory level headless and checks its crates, projectile vent, bubble spawners, bombs
 * and light swarm. The LevelStartFixture base supplies Start, which each test calls first, and
 * Game, whose input the bomb test drives. Frames last 0.02 s, so 50 make a second and the frame
 * counts are written as seconds times 50. The tests then look objects up by name or type and read
 * their state directly.
 */
using Orbitkin.Content;
using Orbitkin.Content.Armory;
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Actors.Weapons;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>The armory level: crates drop and land, and its vent, spawners and swarm run.</summary>
public sealed class InsideArmoryTests : LevelStartFixture
{
    public InsideArmoryTests() : base(InsideArmoryScene.SceneName, animation: true)
    {
    }

    [Fact]
    public void Everything_in_the_armory_runs()
    {
        // Capturing starts before the level does, so errors logged during loading count as well.
        using var log = Log.Capture();
        var host = Start();
        var manager = SceneObject.FindByName(PickupSpawner.ObjectName)!.Get<PickupSpawner>()!;
        // The order of the pickups is fixed: index 0 holds the bomb crate, which the two-bomb test
        // spawns by that index, and index 1 the health crate.
        Assert.NotNull(manager.pickups[0].FindInChildren<BombPickup>(true));
        Assert.NotNull(manager.pickups[1].FindInChildren<HealthPickup>(true));
        Assert.NotNull(manager.playerHealth);

        host.RunFrames(8 * 50, 0.02);
        Assert.Equal(0, log.Count(LogLevel.Error));
        // The player starts healthy: a bomb crate came down and landed on the floor.
        var crate = Scenes.FindAll<BombPickup>().Single();
        // Single has already shown that just one bomb crate came down in the eight seconds; it
        // must also have let go of its parent and lie near the floor.
        Assert.True(crate.landed);
        Assert.Null(crate.Transform.Parent);
        Assert.True(crate.Transform.Position.y < 2f);

        var vent = SceneObject.FindByName("Vent")!.Get<ProjectileSpawner>()!;
        Assert.NotEmpty(vent.spawnedProjectiles);
        var curve = SceneObject.FindByName("BubbleCurve")!.Get<Spawner>()!;
        Assert.NotEmpty(curve.spawnedObjects);
        Assert.All(curve.spawnedObjects, o => Assert.True(o.Get<BubblePickup>()!.bubbleCount >= 2));
        var loose = SceneObject.FindByName("LooseBubbles")!.Get<Spawner>()!;
        // The spawner must have produced something, yet hold no more than three at once.
        Assert.InRange(loose.spawnedObjects.Count, 1, 3);
        var swarm = SceneObject.FindByName("Swarm")!.Get<Swarm>()!;
        // Each of the swarm's slots must be filled by now; an empty one is null.
        Assert.All(swarm.particles, p => Assert.NotNull(p));
    }

    [Fact]
    public void The_crates_drop_clear_of_the_players_start_and_land_on_the_floor()
    {
        var host = Start();
        var manager = SceneObject.FindByName(PickupSpawner.ObjectName)!.Get<PickupSpawner>()!;
        var controller = Scenes.FindAll<SceneController>().Single(c => c.scene == InsideArmoryScene.SceneName);
        float start = controller.playerSpawnPoints![0].Position.x;
        // A crate is about a unit wide: none lands on the player standing at the start.
        Assert.False(start > manager.dropRangeLeft - 1.5f && start < manager.dropRangeRight + 1.5f, $"start {start} in {manager.dropRangeLeft}..{manager.dropRangeRight}");
        host.RunFrames(8 * 50, 0.02);
        var crate = Scenes.FindAll<BombPickup>().Single();
        Assert.True(crate.landed);
        // Allows a unit of drift beyond the drop range, less than the 1.5 kept clear round the
        // start above.
        Assert.InRange(crate.Transform.Position.x, manager.dropRangeLeft - 1f, manager.dropRangeRight + 1f);
        Assert.True(crate.Transform.Position.y < 2f);
    }

    [Fact]
    public void A_weak_player_gets_a_health_crate_whose_oxygen_lifts_them()
    {
        var host = Start();
        var player = GameManager.Instance!.player!;
        var health = player.SceneObject.Get<PlayerHealth>()!;
        health.consumeDamagePeriod = 0f;
        // Lowered before the first crate is chosen, so that the spawner gives health; at full
        // health the other tests get a bomb crate.
        health.health = 10;
        host.RunFrames(8 * 50, 0.02);
        var crate = Scenes.FindAll<HealthPickup>().Single();
        Assert.True(crate.landed);

        // Putting the player on the crate stands in for walking to it; five frames are enough for
        // the pickup to register.
        player.Transform.Position = crate.Transform.Position;
        host.RunFrames(5, 0.02);
        Assert.False(crate.IsAlive);
        // Expects two health bonuses on top of the 10 set above, with 2 points of slack for any
        // loss on the way.
        Assert.True(health.health >= 10 + 2 * Crates.HealthBonus - 2, $"health {health.health}");
    }
    [Fact]
    public void A_bomb_from_a_second_crate_is_laid_once_the_first_has_exploded_and_each_explodes()
    {
        var host = Start();
        var player = GameManager.Instance!.player!;
        var bombs = player.SceneObject.Get<LayBombs>()!;
        var manager = SceneObject.FindByName(PickupSpawner.ObjectName)!.Get<PickupSpawner>()!;
        // Two seconds let the player settle, since the crate is placed relative to where they
        // stand.
        host.RunFrames(2 * 50, 0.02);
        for (int round = 1; round <= 2; round++)
        {
            // A bomb crate of the spawner's own kind, dropped onto the player where they stand.
            var above = player.Transform.Position + player.Transform.Up * 3f;
            // Dropped three units over the player's head, along their own up, so it falls onto
            // them and is taken.
            EngineObject.Instantiate(manager.pickups[0], above, Engine.Mathematics.Quaternion.Identity);
            host.RunUntil(() => bombs.bombCount == 1, 300, 0.02, $"crate {round} taken");
            Assert.True(bombs.bombHUD!.Enabled);

            Game!.Input.Press(Engine.Input.Key.K);
            host.RunFrames(1, 0.02);
            // Pressed for one frame and released for one, so that the second round's press is a
            // new one.
            Game!.Input.Release(Engine.Input.Key.K);
            host.RunFrames(1, 0.02);
            // A laid bomb has no parent, which tells it from bombs that are still part of another
            // object.
            var laid = Scenes.FindAll<Bomb>().Where(b => b.Transform.Parent == null).ToList();
            Assert.True(laid.Count == 1, $"round {round}: {laid.Count} bombs laid, stock {bombs.bombCount}");
            Assert.Equal(0, bombs.bombCount);
            Assert.False(bombs.bombHUD.Enabled);

            // Turns the fuse's seconds into frames and adds ten to spare: a fuse of 2 s would
            // allow 110 frames.
            host.RunUntil(() => !laid[0].IsAlive, (int)(laid[0].fuseTime * 50) + 10, 0.02, $"bomb {round} explodes");
            // The flag must clear after the explosion, so the next round starts as the first did.
            Assert.False(bombs.bombLaid);
        }
    }
    [Fact]
    public void The_light_swarm_stays_a_swarm_round_its_post_and_keeps_moving()
    {
        var host = Start();
        var swarm = SceneObject.FindByName("Swarm")!.Get<Swarm>()!;
        // Sampling reads each member without a null check, so it waits up to ten seconds until all
        // are out.
        host.RunUntil(() => swarm.particles.All(p => p != null), 10 * 50, 0.02, "all members out");
        var post = swarm.Transform.Position;
        int samples = 0, near = 0;
        double speeds = 0;
        float farthest = 0f;
        for (int frame = 0; frame < 20 * 50; frame++)
        {
            host.RunFrames(1, 0.02);
            // Samples each fifth frame, which gives 200 samples per member over the 20 seconds.
            if (frame % 5 != 0) continue;
            for (int i = 0; i < swarm.particles.Length; i++)
            {
                float d = Engine.Mathematics.Vector3.Distance(swarm.particles[i]!.Position, post);
                farthest = MathF.Max(farthest, d);
                if (d <= 5f) near++;
                speeds += swarm.velocities[i].Magnitude;
                samples++;
            }
        }
        float share = near / (float)samples, meanSpeed = (float)(speeds / samples);
        // A share of the samples is tested, not each one, so a few members may stray for a while
        // without failing the swarm.
        Assert.True(share >= 0.8f, $"{share:P0} of the sampled positions within 5 units of the post, the farthest {farthest:0.0}");
        // Staying near the post would also hold for a frozen swarm, so the mean speed must show
        // movement.
        Assert.True(meanSpeed > 0.5f, $"mean speed {meanSpeed:0.00}");
    }
}
