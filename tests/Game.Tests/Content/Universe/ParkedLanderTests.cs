/*
 * Loads each world system, lets its parked lander settle for 60 frames, then watches it for 120
 * more. Fixture builds are counted only during that second stretch. The end position is held
 * against both the spawn point and the settled position.
 */
using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Content.Universe;

/// <summary>
/// The lander as each world system parks it at the start: standing on its pad where it was put,
/// upright, and still, so its colliders keep the fixtures they were built with.
/// </summary>
public sealed class ParkedLanderTests
{
    public static TheoryData<string> Systems => new(ContentRegistry.FirstLevelName, WorldSystemScenes.Reef, WorldSystemScenes.Caverns, WorldSystemScenes.Forge, WorldSystemScenes.Spires);

    [Theory]
    [MemberData(nameof(Systems))]
    public void The_parked_lander_rests_upright_on_its_pad_where_it_was_put_and_stays_still(string level)
    {
        using var game = new ContentGame(level);
        var lander = game.Gm.lander!;
        // Single makes the test fail unless exactly one object of the level carries a
        // SceneController.
        var spawn = ContentGame.ObjectsOf(Engine.SceneManagement.Scenes.LoadedScenes.Single(s => s.Name == level))
            .Select(o => o.Get<SceneController>()).Single(c => c != null)!.landerSpawnPoints![0];
        game.Step(60);
        int rebuilds = 0;
        // Set after settling, so builds made while loading don't count; the child check takes in
        // colliders on the lander's parts.
        PhysicsScene.Current.FixturesBuilding = (c, _) =>
        {
            if (c.Transform == lander.Transform || c.Transform.IsChildOf(lander.Transform)) rebuilds++;
        };
        var before = lander.Transform.Position;
        game.Step(120);

        Assert.Equal("Pad", lander.groundCollider?.Name);
        Assert.True(Vector3.Distance(lander.Transform.Position, spawn.Position) < 0.05f, $"parked at {lander.Transform.Position}, put at {spawn.Position}");
        Assert.True(Vector3.Angle(lander.Transform.Up, spawn.Up) < 1f, $"tilted {Vector3.Angle(lander.Transform.Up, spawn.Up)} degrees from the pad's up");
        // Tighter than the 0.05 allowed from the spawn point, so a slow creep of 0.02 fails here
        // though it passes there.
        Assert.True(Vector3.Distance(lander.Transform.Position, before) < 0.01f, $"moved from {before} to {lander.Transform.Position}");
        Assert.Equal(0, rebuilds);
    }
}
