using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content.Universe;

/// <summary>The open universe map as a player sees it at 1280×720: the constellations large, their systems readable, nothing of the level over them.</summary>
public sealed class UniverseMapViewTests
{
    private const float Width = 1280f, Height = 720f;

    /// <summary>A world point of the map (background camera) in screen pixels, y down from the top.</summary>
    private static Vector2 Pixel(Camera map, Vector3 p)
    {
        var v = map.WorldToViewport(p);
        return new Vector2(v.x * Width, (1f - v.y) * Height);
    }

    /// <summary>The height in pixels of what a sprite renderer draws on the map.</summary>
    private static float Tall(Camera map, SpriteRenderer r) =>
        MathF.Abs(Pixel(map, r.Bounds.max).y - Pixel(map, r.Bounds.min).y);

    [Fact]
    public void The_map_of_a_new_game_marks_where_the_player_is_and_shows_a_target_ring_only_once_a_system_is_picked()
    {
        using var game = ContentGame.Menus();
        var universe = UniverseManager.Instance!;
        var home = universe.GetWorldSystem("HomeSystem")!;
        var reef = universe.GetWorldSystem("Reef")!;
        var ring = Orbitkin.Game.Ui.UIManager.Instance!.radarPOI!.universeTransform!;
        game.Tap(Key.M);
        game.Step(70);
        Assert.Equal(Orbitkin.Game.Core.GameManager.State.UniverseMap, game.Gm.state);

        Assert.True(universe.youAreHere!.SceneObject.ActiveInHierarchy, "no you-are-here marker");
        Assert.True(Vector3.Distance(universe.youAreHere.Position, home.Transform.Position) < 3f, $"you-are-here at {universe.youAreHere.Position}, Home at {home.Transform.Position}");
        Assert.False(ring.SceneObject.ActiveInHierarchy, $"a target ring shows at {ring.Position} with no system picked");

        game.Gm.SetWorldSystemPoi(reef);
        game.Step(1);
        Assert.True(ring.SceneObject.ActiveInHierarchy, "the pick shows no target ring");
        Assert.True(Vector3.Distance(ring.Position, reef.Transform.Position) < 0.01f, $"the target ring at {ring.Position}, Reef at {reef.Transform.Position}");
    }

    public static TheoryData<string, string, bool> Openings => new()
    {
        // Cradle alone, from its first system and from its last.
        { "HomeSystem", "Reef", false },
        { "Caverns", "Reef", false },
        // Ember found (Caverns' satellite finds it): both figures at once, from either constellation.
        { "HomeSystem", "Forge", true },
        { "Caverns", "Spires", true },
        { "Spires", "Reef", true },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void On_the_open_map_the_known_constellations_are_all_in_view_the_current_one_spans_40_percent_its_systems_stand_40_px_and_the_level_is_not_drawn(string from, string target, bool emberFound)
    {
        using var game = ContentGame.Menus();
        var universe = UniverseManager.Instance!;
        var here = universe.GetWorldSystem(from)!;
        var map = game.Gm.backgroundCamera!;
        var main = game.Gm.mainCamera!;
        int play = main.CullingMask;
        if (emberFound) universe.DetectAllConstellations();
        // The player stands in the system the map opens from (the first one is where the game starts).
        if (from != "HomeSystem")
        {
            universe.SetTargetWorldSystem(here);
            universe.TeleportToTargetWorldSystem();
            game.Host.RunUntil(() => !game.Gm.IsLoadingInProgress() && universe.GetCurrentWorldSystem() == here, 600, ContentGame.Frame, here.scene + " is current");
            game.Step(60);
        }
        var known = universe.constellations.Where(c => c.detected).ToList();
        Assert.Equal(emberFound ? 2 : 1, known.Count);
        // Stars collected in every known system, so that each shows its stars once near the view's middle.
        foreach (var system in known.SelectMany(c => c.worldSystems)) system.stars = 2;

        var device = new RecordingRenderDevice();
        game.Host.AddSystem(new RenderSystem(device));
        var before = main.Transform.Position;
        game.Tap(Key.M);
        game.Step(70);
        Assert.Equal(Orbitkin.Game.Core.GameManager.State.UniverseMap, game.Gm.state);
        game.Gm.SetWorldSystemPoi(universe.GetWorldSystem(target)!);
        // The stars' show: 0.6 s, then 0.2 s a star and 0.8 s of bounce.
        game.Step(130);

        var current = here.FindInParents<Constellation>()!;
        var places = current.worldSystems.Select(s => Pixel(map, s.Transform.Position)).ToList();
        float wide = places.Max(p => p.x) - places.Min(p => p.x), high = places.Max(p => p.y) - places.Min(p => p.y);
        Assert.True(wide >= 0.4f * Width || high >= 0.4f * Height, $"{current.Name} spans {wide:F0} × {high:F0} px");

        // Every system of every known constellation is wholly on the screen, large, its stars out and readable.
        static bool OnScreen(Vector2 p) => p.x > 0f && p.x < Width && p.y > 0f && p.y < Height;
        foreach (var system in known.SelectMany(c => c.worldSystems))
        {
            var disc = system.Transform.Find("Disc")!.SceneObject.Get<SpriteRenderer>()!;
            Assert.True(OnScreen(Pixel(map, disc.Bounds.min)) && OnScreen(Pixel(map, disc.Bounds.max)), $"{system.scene}'s disc is off the screen at {Pixel(map, disc.Bounds.center)}");
            Assert.True(Tall(map, disc) >= 40f, $"{system.scene}'s disc is {Tall(map, disc):F0} px tall");
            Assert.Equal(WorldSystem.StarState.Visible, system.DisplayState);
            Assert.All(system.starsRenderer, s =>
            {
                Assert.True(s.SceneObject.ActiveInHierarchy && OnScreen(Pixel(map, s.Bounds.max)), $"{system.scene}'s star {s.Name} is not shown on the screen");
                Assert.True(Tall(map, s) >= 16f, $"{system.scene}'s star {s.Name} is {Tall(map, s):F0} px tall");
            });
        }

        // Where the player is and where the lander will head are marked on their systems.
        var marker = Pixel(map, universe.youAreHere!.Position);
        Assert.True((marker - Pixel(map, here.Transform.Position)).Magnitude < 60f, $"you-are-here at {marker}, {here.scene} at {Pixel(map, here.Transform.Position)}");
        var aim = Pixel(map, Orbitkin.Game.Ui.UIManager.Instance!.radarPOI!.universeTransform!.Position);
        Assert.True((aim - Pixel(map, universe.GetWorldSystem(target)!.Transform.Position)).Magnitude < 2f, $"the target marker at {aim}");

        // The map is drawn back to front: its lines, the systems' discs, their star slots and stars, then
        // the markers of the player's place and of the target over the discs they mark.
        var pass = device.Passes.Last(p => p.Camera == map);
        int Drawn(Renderer r) => pass.Draws.FindIndex(d => d.Renderer == r);
        var layers = new[]
        {
            known.SelectMany(c => c.FindAllInChildren<SpriteRenderer>()).Where(r => r.Name == "Line").ToList(),
            known.SelectMany(c => c.worldSystems).Select(s => s.Transform.Find("Disc")!.SceneObject.Get<SpriteRenderer>()!).ToList(),
            known.SelectMany(c => c.worldSystems).SelectMany(s => s.starsRenderer).ToList(),
            new List<SpriteRenderer> { universe.youAreHere!.FindInChildren<SpriteRenderer>()!, Orbitkin.Game.Ui.UIManager.Instance!.radarPOI!.universeTransform!.FindInChildren<SpriteRenderer>()! },
        };
        Assert.All(layers.SelectMany(l => l), r => Assert.True(Drawn(r) >= 0, $"{r.Transform.Parent!.Name}'s {r.Name} is not drawn"));
        for (int i = 1; i < layers.Length; i++)
            Assert.True(layers[i - 1].Max(Drawn) < layers[i].Min(Drawn), $"a {layers[i - 1][0].Name} is drawn over a {layers[i][0].Name}");

        // Nothing of the level (planets, rocks, the lander) is drawn over the open map; closing it brings
        // the level back, the view where it was over the player.
        Assert.Equal(0, main.CullingMask);
        game.Tap(Key.Escape);
        game.Step(70);
        Assert.False(game.Gm.isUniverseMapOpen);
        Assert.Equal(play, main.CullingMask);
        Assert.True(Vector2.Distance(before, main.Transform.Position) < 1f, $"the view came back to {main.Transform.Position}, not {before}");
    }
}
