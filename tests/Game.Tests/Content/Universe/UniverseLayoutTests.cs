using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content.Universe;

/// <summary>
/// The universe's layout: how far its systems lie apart, where streaming switches between them, and
/// that nothing of a level is in the lander's view when it switches; then a lander flown along every
/// link of the map, switching once per link where the layout says.
/// </summary>
public sealed class UniverseLayoutTests
{
    /// <summary>Half the widest view from the lander, world units (wide and high).</summary>
    private const float LanderViewHalfWidth = 35f, LanderViewHalfHeight = 20f;

    private static Vector2 UniversePosition(UniverseMapContent.SystemDef s) => UniverseMapContent.Constellations[s.Constellation].Position + s.Position;

    private static IEnumerable<(UniverseMapContent.SystemDef A, UniverseMapContent.SystemDef B, float D)> Pairs()
    {
        var systems = UniverseMapContent.Systems;
        for (int i = 0; i < systems.Length; i++)
        for (int j = i + 1; j < systems.Length; j++)
            yield return (systems[i], systems[j], Vector2.Distance(UniversePosition(systems[i]), UniversePosition(systems[j])));
    }

    /// <summary>Share of a link's length at which the first rule switches: where the old centre is √2 times as far as the new one.</summary>
    private static readonly float SwitchShare = MathF.Sqrt(2f) / (1f + MathF.Sqrt(2f));

    /// <summary>
    /// The constellations lie half as far again apart as the links inside them, so the two figures read
    /// apart on the map, and no farther, so the open map shows both at once with each still large.
    /// </summary>
    [Fact]
    public void Neighbours_are_20_to_21_apart_and_the_constellations_30()
    {
        var inside = Pairs().Where(p => p.A.Constellation == p.B.Constellation).ToList();
        Assert.All(inside, p => Assert.InRange(p.D, 20f, 21f));
        float across = Pairs().Where(p => p.A.Constellation != p.B.Constellation).Min(p => p.D);
        Assert.InRange(across, 30f, 31f);
    }

    [Fact]
    public void Streaming_switches_by_the_first_rule_about_117_units_out_and_back_only_below_83()
    {
        var shortest = Pairs().Min(p => p.D);
        float at = shortest * SwitchShare / UniverseMapContent.ScaleFactor;
        Assert.InRange(at, 116.5f, 118f);
        Assert.InRange((shortest - shortest * SwitchShare) / UniverseMapContent.ScaleFactor, 82f, 84f);

        // The second rule (within the loading distance, past √1.1 of it from the old centre) would
        // switch first only between systems closer than D × (1 + √2) ≈ 19.3.
        float d = UniverseMapContent.LoadingDistance;
        foreach (var (a, b, distance) in Pairs())
        {
            float second = MathF.Max(distance - d, d * MathF.Sqrt(1.1f));
            Assert.True(second >= distance * SwitchShare, $"{a.Scene}–{b.Scene} ({distance:F1}) switches by the loading distance first");
        }
        Assert.InRange(d * (1f + MathF.Sqrt(2f)), 19.2f, 19.4f);
    }

    [Fact]
    public void At_a_switch_neither_the_arriving_nor_the_leaving_level_is_in_the_landers_view()
    {
        var shortest = Pairs().Min(p => p.D) / UniverseMapContent.ScaleFactor;
        float at = shortest * SwitchShare;
        float leaving = at - SystemLevel.ContentReach, arriving = shortest - at - SystemLevel.ContentReach;
        Assert.True(leaving >= 77f, $"leaving content {leaving:F1} away");
        Assert.True(arriving >= 42.5f, $"arriving content {arriving:F1} away");
        float view = new Vector2(LanderViewHalfWidth, LanderViewHalfHeight).Magnitude;
        Assert.True(MathF.Min(leaving, arriving) > LanderViewHalfWidth, $"the view reaches {LanderViewHalfWidth} across ({view:F0} to its corners)");
        // An inside level never gets near the switch.
        Assert.True(SystemLevel.InsideReach < at);
    }

    public static TheoryData<string[]> Routes => new()
    {
        // Every link of the map once: round Cradle, then across to Ember and along it.
        new[] { "HomeSystem", "Reef", "Caverns", "HomeSystem" },
        new[] { "Reef", "Forge", "Spires" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_lander_flown_along_each_link_switches_once_where_the_layout_says(string[] route)
    {
        using var game = new ContentGame(route[0]);
        var universe = UniverseManager.Instance!;
        var lander = game.Gm.lander!;
        lander.SetExternalControled(game.Gm.player!.SceneObject);
        game.Step(5);
        lander.rigidBody2D!.BodyType = BodyType.Kinematic;
        var systems = universe.constellations.SelectMany(c => c.worldSystems).ToList();
        Vector2 Centre(string scene) => systems.Single(s => s.scene == scene).Transform.Parent!.SceneObject.Get<Constellation>()!.position + systems.Single(s => s.scene == scene).position;

        for (int leg = 1; leg < route.Length; leg++)
        {
            Vector2 from = Centre(route[leg - 1]), to = Centre(route[leg]);
            // A flight starts at the first system, a later one where the last ended.
            Assert.Equal(route[leg - 1], universe.GetCurrentWorldSystem()!.scene);
            const float step = 0.05f;
            int frames = (int)(Vector2.Distance(from, to) / step);
            var switches = new List<(string Scene, float At)>();
            string current = route[leg - 1];
            for (int f = 0; f <= frames; f++)
            {
                var u = Vector2.Lerp(from, to, f / (float)frames);
                var world = (u - universe.GetCurrentWorldSystemScaledPosition()) / universe.scaleFactor;
                lander.Transform.Position = new Vector3(world.x, world.y, 0f);
                lander.rigidBody2D.Position = world;
                lander.rigidBody2D.Velocity = Vector2.Zero;
                game.Step();
                string now = universe.GetCurrentWorldSystem()!.scene;
                if (now == current) continue;
                switches.Add((now, Vector2.Distance(from, u) / universe.scaleFactor));
                current = now;
            }
            game.Host.RunUntil(() => !game.Gm.IsLoadingInProgress(), 120, ContentGame.Frame, "the last switch loads");

            float expected = Vector2.Distance(from, to) * SwitchShare / universe.scaleFactor;
            Assert.True(switches.Count == 1, $"{route[leg - 1]} → {route[leg]}: {string.Join(", ", switches.Select(s => $"{s.Scene} at {s.At:F1}"))}");
            Assert.Equal(route[leg], switches[0].Scene);
            Assert.InRange(switches[0].At, expected - 0.1f, expected + 1.1f);
            Assert.Equal(route[leg], Engine.SceneManagement.Scenes.Active.Name);
        }
    }
}
