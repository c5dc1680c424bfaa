/*
 * Plays a level named "Home" with three star pickups and checks the system's count, the HUD icons
 * and what a reload or a saved game brings back. Start builds the level with the same ids each
 * time, so a second game on the same data directory can match its stars to the saved ones. Home
 * and Stars look up the running game on each use, so tests read them again after a load. The first
 * test lets physics trigger the pickup; the others call Pickup directly.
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
    /// Passing the data directory of an earlier game makes the new one start from what that game
    /// saved.
    /// </summary>
    private static GameFixture Start(string? dataDir = null) => GameFixture.Start(null, dataDir, new GameFixture.Level("Home", (root, controller) =>
    {
        var ids = new List<ObjectUniqueID>();
        for (int i = 0; i < 3; i++)
        {
            var star = new SceneObject("Star" + i);
            star.Transform.SetParent(root.Transform, worldPositionStays: false);
            // The stars lie at x = 20, 25 and 30. With radii of 0.5, a body placed on one star
            // cannot touch its neighbour.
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
    /// Collected stars are switched off, so inactive ones are included. Sorting by name makes index
    /// i the star named "Star" + i.
    /// </summary>
    private static StarPickup[] Stars => GameFixture.ControllerOf("Home").FindAllInChildren<StarPickup>(includeInactive: true).OrderBy(s => s.SceneObject.Name).ToArray();

    private static UiRect[] Icons()
    {
        var ui = UIManager.Instance!;
        // Icons are made only while the manager has none, so repeated calls return the same three.
        if (ui.stars.Length == 0) ui.stars = Enumerable.Range(0, 3).Select(i => UiRect.Create("Icon" + i, null, Vector2.One)).ToArray();
        return ui.stars;
    }

    [Fact]
    public void Touching_a_star_counts_it_at_once_spins_its_child_and_it_flies_to_its_icon_before_it_vanishes()
    {
        var icons = Icons();
        // Icon 0 is the target even though Stars[1] is touched: the slot follows the count before
        // the pickup, not the star's place in the level.
        icons[0].Position = new Vector3(600f, 650f, 0f);
        foreach (var icon in icons) icon.SceneObject.SetActive(false);
        var star = Stars[1];
        var spinner = new SceneObject("Spinner");
        spinner.Transform.SetParent(star.Transform, worldPositionStays: false);
        var orbit = spinner.AddComponent<OrbitControl>();
        star.orbitControl = orbit;
        _game.Host.AddSystem(new PhysicsWorld());
        var player = new SceneObject("PlayerBody") { Tag = Tags.Player };
        player.Transform.Position = star.Transform.Position;
        // Without gravity the body stays on the trigger while the physics steps run.
        player.AddComponent<Body2D>().GravityScale = 0f;
        player.AddComponent<CircleCollider>().Radius = 0.5f;
        _game.Step(3);
        Assert.True(star.collected);
        Assert.Equal(0, star.starIndex);
        Assert.Equal(1, Home.stars);
        Assert.Equal(StarPickup.CollectedSpin, orbit.localAngularSpeed.y);
        // The count has already risen, but the star is still shown and the icons stay hidden until
        // it arrives.
        Assert.True(star.SceneObject.ActiveSelf);
        Assert.All(icons, i => Assert.False(i.SceneObject.ActiveSelf));

        // A second touch or call counts nothing more.
        star.Pickup();
        Assert.Equal(1, Home.stars);

        var target = star.IconTarget(icons[0]);
        var camera = Engine.Rendering.Camera.Main!;
        // Both depths are overwritten with the same value, so only the screen x and y are
        // compared, within 0.05.
        Approx.Equal(new Vector3(600f, 650f, 0f) with { z = StarPickup.IconDepth }, camera.WorldToScreen(target) with { z = StarPickup.IconDepth }, 0.05f);
        _game.Host.RunUntil(() => !star.SceneObject.ActiveSelf, 1000, GameFixture.Frame, "the star arrived");
        Assert.True((star.Transform.Position - target).SqrMagnitude < 0.1f);
        // The star leaves its parent for the flight. The next test uses this to tell a flight from
        // a plain disappearance.
        Assert.Null(star.Transform.Parent);
        Assert.Equal(new[] { true, false, false }, icons.Select(i => i.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_third_star_gets_the_third_icon_and_a_count_past_the_icons_vanishes_without_flying()
    {
        var icons = Icons();
        // With two already counted, the next pickup takes index 2 and raises the count to 3.
        Home.stars = 2;
        var third = Stars[0];
        third.Pickup();
        Assert.Equal(2, third.starIndex);
        Assert.Equal(3, Home.stars);

        Home.stars = 3;
        // The count is 3, so this star's index would be 3, one past the last icon.
        var extra = Stars[1];
        var parent = extra.Transform.Parent;
        extra.Pickup();
        _game.Step(40);
        Assert.False(extra.SceneObject.ActiveSelf);
        Assert.Same(parent, extra.Transform.Parent);
        Assert.Equal(3, icons.Length);
    }

    [Fact]
    public void A_star_taken_before_a_death_stays_counted_once_after_the_reload()
    {
        Icons();
        foreach (var s in Stars) s.saveOnPickup = true;
        Stars[0].Pickup();
        _game.Step(2);
        Assert.Equal(1, Home.stars);

        // The level reloads from its in-memory snapshot, as after a death.
        _game.Gm.Reload();
        _game.FinishLoading(300);
        // Read again after the reload, so the checks see the stars of the level as it was loaded.
        var stars = Stars;
        Assert.True(stars[0].collected);
        Assert.False(stars[0].SceneObject.ActiveSelf);
        // The restored star adds nothing, so the two others bring the count to 3 and not 4.
        stars[0].Pickup();
        Assert.Equal(1, Home.stars);
        stars[1].Pickup();
        stars[2].Pickup();
        Assert.Equal(3, Home.stars);
    }

    [Fact]
    public void A_collected_star_stays_collected_after_the_level_is_saved_and_loaded_again()
    {
        Stars[0].Pickup();
        _game.Gm.SaveGame(true);
        // The second game reads the first one's directory, and Stars now finds the level of the
        // new game.
        using var again = Start(_game.DataDir);
        var stars = Stars;
        Assert.True(stars[0].collected);
        Assert.False(stars[0].SceneObject.ActiveSelf);
        Assert.True(stars[1].SceneObject.ActiveSelf);
        Assert.False(stars[1].collected);
    }
}
