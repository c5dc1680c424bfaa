/*
 * Runs each played level for 1500 frames with the test giving no input, then fails if a star
 * pickup reads collected or if the star total summed over the world systems differs from the one
 * read before stepping.
 */
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>What a player meets in every level: stars are earned, not handed out.</summary>
public sealed class FairPlayTests
{
    [Theory]
    [MemberData(nameof(ContentGame.PlayedLevels), MemberType = typeof(ContentGame))]
    public void Standing_30_seconds_at_a_levels_start_collects_no_star(string level)
    {
        using var game = new ContentGame(level, LevelStartFixture.StepFrame, animation: true);
        int counted = SystemStars();
        game.Step(1500, LevelStartFixture.StepFrame);
        var collected = Scenes.FindAll<StarPickup>().Where(s => s.collected).Select(s => s.SceneObject.Name).ToList();
        Assert.True(collected.Count == 0, $"{level}: {string.Join(", ", collected)} collected while the player stood at the start");
        // Catches a star credited to a system even when no pickup still found in the scene reads
        // collected.
        Assert.Equal(counted, SystemStars());
    }

    /// <summary>The stars every world system counts.</summary>
    private static int SystemStars() =>
        UniverseManager.Instance!.constellations.SelectMany(c => c.worldSystems).Sum(s => s.stars);
}
