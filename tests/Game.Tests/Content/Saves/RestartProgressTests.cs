using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content.Saves;

/// <summary>
/// What a player collects on the home system survives a restart on the same data folder: Home's
/// grown grass, the stars flagged collected, and a star count that always equals those flags; and a
/// level restored with grass on a planet it keeps hidden logs nothing.
/// </summary>
public sealed class RestartProgressTests : IDisposable
{
    private readonly GameFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static Worlds.World ShownHome() =>
        Scenes.FindAll<Worlds.World>().Single(w => w.Name == HomeSystemScene.HomeName && w.SceneObject.ActiveInHierarchy);

    private static HashSet<MathHelper.Point> Grown(Worlds.World world) =>
        world.grasslandMap.Where(p => p.Value.lifeTime.running).Select(p => p.Key).ToHashSet();

    /// <summary>The home system's three stars, in their order, collected or not (a collected star is hidden).</summary>
    private static List<StarPickup> Stars()
    {
        var controller = Scenes.FindAll<SceneController>().Single(c => c.scene == ContentRegistry.FirstLevelName);
        return HomeSystemScene.StarGuids.Select(g => controller.savedObjects!.Single(id => id.GuidText == g).Get<StarPickup>()!).ToList();
    }

    private static int Counted() => UniverseManager.Instance!.GetCurrentWorldSystem()!.stars;

    /// <summary>The player walks over Home's right half and takes its two stars; both go where the walk left them.</summary>
    private static HashSet<MathHelper.Point> GrowHomeAndTakeTwoStars(ContentGame game)
    {
        var home = ShownHome();
        foreach (var point in home.Get<PolygonWorld>()!.edges.Where(p => p.position.x > 0f))
            home.AddFlowers(home.Transform.TransformPoint(point.position), Quaternion.Identity);
        Stars()[0].Pickup();
        Stars()[1].Pickup();
        game.Step(120);
        Assert.Equal(2, Counted());
        return Grown(home);
    }

    [Fact]
    public void A_restart_on_the_same_folder_shows_Homes_grown_grass_and_its_collected_stars()
    {
        HashSet<MathHelper.Point> grown;
        using (var game = _folder.Start())
        {
            grown = GrowHomeAndTakeTwoStars(game);
            Assert.True(grown.Count > 20, $"{grown.Count} cells grown");
            game.Load(ContentRegistry.SecondLevelName);
        }

        // The start of a game on a folder that has one: the cinematic stays played, the rest is kept.
        using (var again = _folder.Start())
        {
            Assert.Equal(grown, Grown(ShownHome()));
            Assert.Equal(new[] { true, true, false }, Stars().Select(s => s.collected));
            Assert.Equal(2, Counted());
        }
    }

    [Fact]
    public void After_stars_taken_and_a_death_the_files_on_disk_agree_on_the_stars_even_if_the_game_never_ends_cleanly()
    {
        using (var game = _folder.Start())
        {
            GrowHomeAndTakeTwoStars(game);
            var health = game.Gm.player!.Get<PlayerHealth>()!;
            health.OnTakeDamage(new DamageEvent { damageAmount = health.health, damageSender = game.Gm.SceneObject });
            Assert.True(health.dead);
            game.Host.RunUntil(() => !health.dead && !game.Gm.IsLoadingInProgress(), 900, ContentGame.Frame, "the player is back after the reload");
            Assert.Equal(2, game.Gm.life);
            // The process is stopped here, as by a crash: only what was written on the way is on disk.
        }

        using (var again = _folder.Start())
        {
            Assert.Equal(2, again.Gm.life);
            Assert.Equal(Stars().Count(s => s.collected), Counted());
            Assert.Equal(2, Counted());
        }
    }

    /// <summary>
    /// The opening cinematic played in a first game while the player stood on Home, which grew grass on
    /// the planet it then hides; loading the level again (a level change, a restart) restores that grass too.
    /// </summary>
    [Fact]
    public void A_level_restored_with_grass_on_the_planet_the_cinematic_hides_logs_no_error_and_its_shown_bubbles_pop()
    {
        using var game = _folder.Start(animation: true, cinematic: true);
        var cinematic = Scenes.FindFirst<CinematicIntro>()!;
        game.Host.RunUntil(() => cinematic.cinematicPlayed, 120, ContentGame.Frame, "the cinematic starts");
        game.Host.RunUntil(() => game.Gm.pauseRefCount == 0, 900, ContentGame.Frame, "the cinematic ends");
        var hidden = cinematic.worldGame!.SceneObject.Get<Worlds.World>()!;
        Assert.NotEmpty(Grown(hidden));

        using var log = Log.Capture();
        game.Load(ContentRegistry.SecondLevelName);
        game.Load(ContentRegistry.FirstLevelName);
        game.Step(10);
        Assert.True(log.Count(LogLevel.Error) == 0, string.Join("\n", log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text)));

        // The shown planet's restored bubbles are out and live; the hidden one took none from the pool.
        var home = ShownHome();
        var bubbles = home.bubbleAreas.Where(a => a.bubble != null).Select(a => a.bubble!).ToList();
        Assert.NotEmpty(bubbles);
        Assert.All(bubbles, b => Assert.True(b.ActiveInHierarchy));
        Assert.All(Scenes.FindAll<Worlds.World>().Where(w => w.Name == HomeSystemScene.HomeName && !w.SceneObject.ActiveInHierarchy),
            w => Assert.DoesNotContain(w.bubbleAreas, a => a.bubble != null));
    }
}
