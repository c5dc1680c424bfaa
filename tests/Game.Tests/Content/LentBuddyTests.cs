using Orbitkin.Content;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Content;

/// <summary>
/// The playground lends the buddy cat so its body-switch sign works before the cat is found: a lent
/// cat is never saved as found, whether the game is saved in the playground or the playground is left.
/// </summary>
public sealed class LentBuddyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orbitkin-lent").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cat_lent_to_the_playground_is_not_found_after_a_restart(bool leave)
    {
        using (var game = new ContentGame(ContentRegistry.PlaygroundName, dataDir: _dir))
        {
            game.Step(30);
            Assert.True(game.Gm.isBuddyAvailable, "lent in the playground");
            if (leave)
            {
                game.Gm.LoadLevel(ContentRegistry.FirstLevelName);
                game.Host.RunUntil(() => Orbitkin.Engine.SceneManagement.Scenes.Active.Name == ContentRegistry.FirstLevelName && !game.Gm.IsLoadingInProgress(), 600, ContentGame.Frame, "left the playground");
                Assert.False(game.Gm.isBuddyAvailable, "the lent cat stayed behind");
            }
            game.Gm.SaveGame(true);
        }
        using (var again = new ContentGame(dataDir: _dir))
        {
            again.Step(30);
            Assert.False(again.Gm.isBuddyAvailable, "the cat counts as found after a restart");
        }
        // Back in the playground the cat is lent again.
        using var playground = new ContentGame(ContentRegistry.PlaygroundName, dataDir: _dir);
        playground.Step(30);
        Assert.True(playground.Gm.isBuddyAvailable, "lent again in the playground");
    }
}
