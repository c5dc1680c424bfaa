/*
 * Starts a game on a one-level world holding three collectable stars, then collects them through
 * physics contact or by calling Pickup directly. Each test gets a fresh game from the constructor,
 * and Dispose closes it. The helpers look up the world system, the stars and the HUD icons anew on
 * each read, so after a second game is started they give that game's objects. The save test relies
 * on this, and on both games sharing a data directory.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.UI;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.World;

/// <summary>Collecting a world system's stars: the count, the HUD icons and the saved state.</summary>
public sealed class StarPickupTests : IDisposable
{
    private readonly GameFixture _game;

    public StarPickupTests() => _game = Start();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The stars stand 5 units apart with triggers of radius 0.5, so a body of radius 0.5 centred
    /// on one of them cannot reach its neighbours. The ids are fixed strings, so a second start
    /// with the same data directory gives the same ids to the same stars.
    /// </summary>
    private static GameFixture Start(string? dataDir = null) => GameFixture.Start(null, dataDir, new GameFixture.Level("Home", (root, controller) =>
    {
        var ids = new List<ObjectUniqueID>();
        for (int i = 0; i < 3; i++)
        {
            var star = new SceneObject("Star" + i);
            star.Transform.SetParent(root.Transform, worldPositionStays: false);
            star.Transform.LocalPosition = new Vector3(20f + 5f * i, 0f, 0f);
            var trigger = star.AddComponent<CircleCollider>();
            trigger.IsTrigger = true;
            trigger.Radius = 0.5f;
            star.AddComponent<StarPickup>();
            ids.Add(GameFixture.Id(star, $"00000000-0000-0000-0000-0000000005{i}0", 0));
        }
        controller.savedObjects = ids.ToArray();
    }));

    private static WorldSystem Home => UniverseManager.Instance!.GetCurrentWorldSystem()!;

    /// <summary>
    /// Collected stars are deactivated, so inactive ones must be searched too. Sorting by name
    /// makes Stars[1] mean Star1 whatever order the search finds them in.
    /// </summary>
    private static StarPickup[] Stars => GameFixture.ControllerOf("Home").FindAllInChildren<StarPickup>(includeInactive: true).OrderBy(s => s.SceneObject.Name).ToArray();

    /// <summary>
    /// Icons are made only when the HUD has none. A test calls this before the first pickup, so
    /// that there are icons to show.
    /// </summary>
    private static UiRect[] Icons()
    {
        var ui = UIManager.Instance!;
        if (ui.stars.Length == 0) ui.stars = Enumerable.Range(0, 3).Select(i => UiRect.Create("Icon" + i, null, Vector2.One)).ToArray();
        return ui.stars;
    }

    [Fact]
    public void Touching_a_star_counts_it_hides_it_and_shows_its_icon_at_once()
    {
        var icons = Icons();
        var star = Stars[1];
        _game.Host.AddSystem(new PhysicsWorld());
        var player = new SceneObject("PlayerBody") { Tag = Tags.Player };
        player.Transform.Position = star.Transform.Position;
        // Without gravity the body stays on the star it was placed on while the steps run.
        player.AddComponent<Body2D>().GravityScale = 0f;
        player.AddComponent<CircleCollider>().Radius = 0.5f;
        _game.Step(3);
        Assert.True(star.collected);
        // Star1 gets index 0: the index is the order of collection, not the star's place in the
        // level.
        Assert.Equal(0, star.starIndex);
        Assert.False(star.SceneObject.ActiveSelf);
        Assert.Equal(1, Home.stars);
        Assert.Equal(new[] { true, false, false }, icons.Select(i => i.SceneObject.ActiveSelf));

        // A second call (a maze's own pickup after the touch) counts nothing more.
        star.Pickup();
        Stars[2].Pickup();
        Assert.Equal(2, Home.stars);
        Assert.Equal(1, Stars[2].starIndex);
        Assert.Equal(new[] { true, true, false }, icons.Select(i => i.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_collected_star_stays_collected_after_the_level_is_saved_and_loaded_again()
    {
        Stars[0].Pickup();
        _game.Gm.SaveGame(true);
        using var again = Start(_game.DataDir);
        var stars = Stars;
        Assert.True(stars[0].collected);
        Assert.False(stars[0].SceneObject.ActiveSelf);
        Assert.True(stars[1].SceneObject.ActiveSelf);
        Assert.False(stars[1].collected);
    }
}
