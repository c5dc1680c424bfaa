using Orbitkin.Content;

namespace Orbitkin.Game.Tests.Content.Saves;

/// <summary>
/// The playground lends the buddy cat so its body-switch sign works before the cat is found: a lent
/// cat is never saved as found, whether the game is saved in the playground or the playground is left.
/// </summary>
public sealed class LentBuddyTests : IDisposable
{
    private readonly GameFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cat_lent_to_the_playground_is_not_found_after_a_restart(bool leave)
    {
        using (var game = _folder.Start(ContentRegistry.PlaygroundName))
        {
            game.Step(30);
            Assert.True(game.Gm.isBuddyAvailable, "lent in the playground");
            if (leave)
            {
                game.Load(ContentRegistry.FirstLevelName, 600);
                Assert.False(game.Gm.isBuddyAvailable, "the lent cat stayed behind");
            }
            game.Gm.SaveGame(true);
        }
        using (var again = _folder.Start())
        {
            again.Step(30);
            Assert.False(again.Gm.isBuddyAvailable, "the cat counts as found after a restart");
        }
        // Back in the playground the cat is lent again.
        using var playground = _folder.Start(ContentRegistry.PlaygroundName);
        playground.Step(30);
        Assert.True(playground.Gm.isBuddyAvailable, "lent again in the playground");
    }
}
