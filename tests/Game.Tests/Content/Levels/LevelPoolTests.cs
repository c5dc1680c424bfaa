using Orbitkin.Content.Scenes;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>The pools as a level finds them: filled at its load to what it takes at once.</summary>
public sealed class LevelPoolTests
{
    [Fact]
    public void Forge_comes_in_with_as_many_bubbles_pooled_as_it_takes_at_once()
    {
        using var game = new ContentGame(WorldSystemScenes.Forge);
        var pools = ObjectPoolManager.Instance!;
        var (bubbles, _) = ObjectPoolManager.LevelDemand(Scenes.Active);
        // Its two planets' slots and the arch's six drifting bubbles.
        Assert.True(bubbles > 6, $"Forge takes {bubbles} bubbles at once");
        Assert.True(pools.bubblePickupPool.objectPool!.objectStack.Count >= bubbles,
            $"{pools.bubblePickupPool.objectPool.objectStack.Count} bubbles pooled for the {bubbles} Forge takes at once");
    }
}
