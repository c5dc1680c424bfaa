/*
 * Checks where the creatures are placed and how they behave once their world system runs. One test
 * compares the placement table with the list of kinds and makes sure the home level is empty of
 * enemies. The other loads each system in turn, matches the live enemies against the table, then
 * steps the game and inspects every creature after each step against the rules of its kind.
 */
using Orbitkin.Content;
using Orbitkin.Content.Bestiary;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Kind = Orbitkin.Game.Actors.EnemyControl.Archetype;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>The creatures placed over the world systems: every kind somewhere, none at home, each living where it belongs.</summary>
public sealed class WorldSystemEnemiesTests
{
    public static TheoryData<string> Systems => new(WorldSystemScenes.All.Select(s => s.Name));

    [Fact]
    public void Every_kind_lives_in_some_world_system_and_none_at_home()
    {
        var placed = WorldSystemEnemies.Placements.Select(p => p.Kind).ToHashSet();
        // The sets must be equal, so a missing kind fails, and so does one outside 1 to 15.
        Assert.Equal(Enumerable.Range(1, 15).Select(k => (Kind)k).ToHashSet(), placed);
        Assert.DoesNotContain(WorldSystemEnemies.Placements, p => p.System == ContentRegistry.FirstLevelName);

        using var home = new ContentGame(ContentRegistry.FirstLevelName);
        Assert.Empty(Scenes.FindAll<EnemyControl>());
    }

    [Theory]
    [MemberData(nameof(Systems))]
    public void A_systems_creatures_keep_to_their_ground_water_or_air_for_ten_seconds(string level)
    {
        // Opened before the game, so errors logged while the level loads are caught too.
        using var log = new LogCapture();
        // A fixed seed set before the level starts gives the creatures' random choices the same
        // beginning on each run.
        using var game = new ContentGame(level, animation: true, beforeStart: () => Rng.InitState(30));
        var expected = WorldSystemEnemies.Placements.Where(p => p.System == level).ToArray();
        var enemies = Scenes.FindAll<EnemyControl>().ToArray();
        // Both sides are sorted by name, as the scene's search order need not match the table's.
        Assert.Equal(expected.Select(p => (p.Name, p.Kind)).OrderBy(p => p.Name), enemies.Select(e => (e.Name, e.archetype)).OrderBy(p => p.Name));
        var start = enemies.ToDictionary(e => e, e => (Vector2)e.Transform.Position);

        // Faults are gathered instead of asserted at once, so one failing run shows several
        // creatures and moments together.
        var wrong = new List<string>();
        for (int second = 0; second < 10; second++)
        {
            game.Step(60);
            foreach (var e in enemies)
            {
                if (e == null || e.health <= 0f)
                {
                    wrong.Add($"{second}s: {e?.Name} is gone");
                    continue;
                }
                var p = (Vector2)e.Transform.Position;
                if (p.Magnitude > SystemLevel.ContentReach - EnemyKinds.SightRadius) wrong.Add($"{second}s: {e.Name} strays to {p}");
                if (Kinds.Has(e.archetype, KindRule.Swims) && !e.inWater) wrong.Add($"{second}s: {e.Name} left the water at {p}");
                if (EnemyKinds.IsWalker(e.archetype))
                {
                    // On the ground and upright on it: its up within 20° of the way away from the ground.
                    var ground = e.groundCollider;
                    if (ground == null)
                    {
                        wrong.Add($"{second}s: {e.Name} has no ground at {p}");
                        continue;
                    }
                    // Ground can curve, so "up" is the direction from its nearest point to the
                    // creature. With the nearest point at (0, 10) and the creature at (0, 10.5),
                    // the height is 0.5, and an up of (1, 0) would be 90° off.
                    var nearest = (Vector2)PhysicsHelper.GetNearestColliderPoint(ground, e.Transform.Position);
                    float height = (p - nearest).Magnitude;
                    float tilt = Vector2.Angle((Vector2)e.Transform.Up, p - nearest);
                    if (height > 1f || tilt > 20f) wrong.Add($"{second}s: {e.Name} {height:F2} over the ground, {tilt:F0}° off upright");
                }
                // Measured from the starting position, so slow creeping adds up and is caught.
                // Slimes are exempt, and fixed spiders may range up to 2.5 units.
                if (Kinds.Has(e.archetype, KindRule.Fixed) && e.archetype != Kind.Slime && (p - start[e]).Magnitude > (e.archetype == Kind.FixedSpider ? 2.5f : 0.01f))
                    wrong.Add($"{second}s: fixed {e.Name} moved to {p}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(20)));
        // The walkers and fliers get about.
        foreach (var e in enemies.Where(e => !Kinds.Has(e.archetype, KindRule.Fixed)))
            Assert.True(((Vector2)e.Transform.Position - start[e]).Magnitude > 0.5f || e.state != EnemyControl.State.Walk, $"{e.Name} stayed at {start[e]}");
        Assert.Empty(log.TextsAt(LogLevel.Error));
    }
}
