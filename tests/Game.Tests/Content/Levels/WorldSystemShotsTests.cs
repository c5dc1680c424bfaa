/*
 * Runs Forge for about twelve seconds of game time in one test and reads the lists that its
 * projectile spawner, bubble spawner and swarm keep, checking that each is producing and stays
 * within its own limits.
 */
using Orbitkin.Content.Armory;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>Forge's vent, bubble arch and swarm of sparks, running in the level as the game builds it.</summary>
public sealed class WorldSystemShotsTests
{
    [Fact]
    public void Forges_vent_shoots_up_out_of_the_anvil_its_arch_spawns_bubbles_and_its_sparks_circle_the_cinder()
    {
        using var log = new LogCapture();
        // Seeded before the level starts, so the random draws repeat from run to run.
        using var game = new ContentGame(WorldSystemScenes.Forge, beforeStart: () => Rng.InitState(29));
        var vent = SceneObject.FindByName(WorldSystemShots.VentName)!.Get<ProjectileSpawner>()!;
        var arch = SceneObject.FindByName(WorldSystemShots.BubbleArchName)!.Get<Spawner>()!;
        var swarm = SceneObject.FindByName(WorldSystemShots.SwarmName)!.Get<Swarm>()!;
        Assert.NotNull(vent.localGravity);

        // The first shot leaves 1.5 s in; look at it a moment later.
        game.Step(110);
        // Also fails if a second shot has already left by now.
        var shot = Assert.Single(vent.spawnedProjectiles);
        var up = (Vector2)vent.Transform.Up;
        // Projecting onto the vent's up measures the rise whatever way the vent is turned.
        Assert.True(Vector2.Dot((Vector2)(shot.Transform.Position - vent.Transform.Position), up) > 1f, $"the shot rises out of the ground: at {shot.Transform.Position}, the vent at {vent.Transform.Position}");
        game.Step(600);
        // The list can hold destroyed or inactive shots, so just the live ones are counted.
        Assert.InRange(vent.spawnedProjectiles.Count(s => s != null && s.ActiveInHierarchy), 1, vent.spawnLimit);

        var bubbles = arch.spawnedObjects.Where(o => o != null && o.ActiveInHierarchy).ToList();
        Assert.NotEmpty(bubbles);
        Assert.All(bubbles, b => Assert.NotNull(b.Get<BubblePickup>()));
        Assert.True(arch.spawnedObjects.Count <= arch.spawnMaxLimit);

        var goal = (Vector2)swarm.goal!.Position;
        var sparks = swarm.particles.Where(p => p != null).ToList();
        // Destroyed sparks are filtered out above, so equality means that none was lost.
        Assert.Equal(swarm.spawn, sparks.Count);
        Assert.All(sparks, p => Assert.True(((Vector2)p!.Position - goal).Magnitude < swarm.radius * 3f, $"a spark at {p.Position}, {((Vector2)p!.Position - goal).Magnitude}"));
        Assert.Empty(log.TextsAt(LogLevel.Error));
    }
}
