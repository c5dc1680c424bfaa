using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Tests.Core;
using Orbitkin.Game.Worlds;
using static Orbitkin.Game.Tests.World.UniverseFixture;

namespace Orbitkin.Game.Tests.World;

/// <summary>Which world system is streamed in as the player travels, and how the world is re-centred on it.</summary>
public sealed class UniverseStreamingTests : IDisposable
{
    private GameFixture? _game;

    public void Dispose() => _game?.Dispose();

    // Home at the origin, Reef 20 units to the right; Forge and Spires in a second constellation.
    private static readonly Const[] Map =
    {
        new(0f, 0f, true, new Sys("Home", 0f, 0f), new Sys("Reef", 20f, 0f)),
        new(60f, 10f, false, new Sys("Forge", 0f, 0f), new Sys("Spires", 15f, 14f)),
    };

    private GameFixture Start(Const[]? map = null, float loadingDistance = 0f)
    {
        _game = UniverseFixture.Start(map ?? Map);
        Universe.loadingDistance = loadingDistance;
        return _game;
    }

    private static UniverseManager Universe => UniverseManager.Instance!;

    /// <summary>Puts the player at a universe position (the current system's centre being the world origin).</summary>
    private void PlaceAt(float ux, float uy)
    {
        var centre = Universe.GetCurrentWorldSystemScaledPosition();
        _game!.Player.Transform.Position = new Vector3((ux - centre.x) / Universe.scaleFactor, (uy - centre.y) / Universe.scaleFactor, 0f);
    }

    [Theory]
    // Without a loading distance only "the current centre is more than √2 times as far" switches.
    [InlineData(0f, 11f, false)]
    [InlineData(0f, 12f, true)]
    // Within the loading distance of Reef and past √1.1 × that distance from Home.
    [InlineData(10f, 11f, true)]
    [InlineData(10f, 10.4f, false)]
    // Reef is nearer, but not within 10 units.
    [InlineData(10f, 9.9f, false)]
    public void The_nearest_system_is_switched_to_by_either_rule(float loadingDistance, float x, bool switches)
    {
        Start(loadingDistance: loadingDistance);
        PlaceAt(x, 0f);
        _game!.Step();
        Assert.Equal(switches ? 1 : 0, Universe.WorldSystemId);
        Assert.Equal(switches, _game.Gm.IsLoadingInProgress());
    }

    [Fact]
    public void Of_two_systems_equally_near_the_first_in_map_order_wins()
    {
        // Reef (constellation 0) and Forge (constellation 1) are both 10 units from (20, 0).
        Start(new Const[]
        {
            new(0f, 0f, true, new Sys("Home", 0f, 0f), new Sys("Reef", 20f, 10f)),
            new(20f, -10f, false, new Sys("Forge", 0f, 0f)),
        });
        PlaceAt(20f, 0f);
        _game!.Step();
        Assert.Equal((0, 1), (Universe.ConstellationId, Universe.WorldSystemId));
    }

    [Fact]
    public void A_switch_streams_the_scene_in_and_moves_the_world_by_the_change_of_origin()
    {
        Start();
        var lander = _game!.Lander.Transform;
        lander.Position = new Vector3(118f, 3f, 0f);
        PlaceAt(12f, 0.5f);
        WorldSystem? seen = null;
        Vector3 offset = default;
        Callback<Vector3> probe = o =>
        {
            seen = Universe.GetCurrentWorldSystem();
            offset = o;
        };
        Messenger.AddListener(null, "UniverseOffset", probe);
        _game.Step();
        Messenger.RemoveListener(null, "UniverseOffset", probe);

        // The listener already sees the new system; the offset is old centre − new centre in world units.
        Assert.Equal("Reef", seen!.scene);
        Approx.Equal(new Vector3(-200f, 0f, 0f), offset, 1e-3f);
        Approx.Equal(new Vector3(-80f, 5f, 0f), _game.Player.Transform.Position, 1e-3f);
        Approx.Equal(new Vector3(-82f, 3f, 0f), lander.Position, 1e-3f);

        _game.FinishLoading();
        Assert.Equal("Reef", Scenes.Active.Name);
        Assert.True(_game.Gm.isLoadedLevelAdditive);
        // The player's universe position did not change.
        Approx.Equal(new Vector2(12f, 0.5f), Universe.GetPlayerScaledPosition(), 1e-4f);
    }

    [Fact]
    public void No_switch_is_made_while_a_load_runs_and_the_next_frame_after_it_retries()
    {
        Start();
        _game!.Gm.LoadLevelAdditive("Home");
        _game.Step();
        Assert.True(_game.Gm.IsLoadingInProgress());
        PlaceAt(14f, 0f);
        int switches = 0;
        Callback<Vector3> count = _ => switches++;
        Messenger.AddListener(null, "UniverseOffset", count);
        int waited = 0;
        while (switches == 0 && waited < 30)
        {
            Assert.Equal(0, Universe.WorldSystemId);
            _game.Step();
            waited++;
        }
        // The step waited for the load, then switched in the frame the load ended.
        Assert.True(waited > 1);
        Assert.Equal(1, Universe.WorldSystemId);
        // One switch, then none until the player moves on: the new centre is now the nearest.
        _game.FinishLoading();
        _game.Step(3);
        Messenger.RemoveListener(null, "UniverseOffset", count);
        Assert.Equal(1, switches);
    }

    [Fact]
    public void Flying_back_switches_back()
    {
        Start();
        PlaceAt(12f, 0f);
        _game!.FinishLoading();
        PlaceAt(8f, 0f);
        _game.Step();
        Assert.Equal(0, Universe.WorldSystemId);
        _game.FinishLoading();
        Assert.Equal("Home", Scenes.Active.Name);
        Approx.Equal(new Vector3(80f, 0f, 0f), _game.Player.Transform.Position, 1e-3f);
    }

    [Fact]
    public void An_empty_map_or_a_current_pair_of_minus_one_never_breaks_the_step()
    {
        Start();
        Universe.currentConstellationId = -1;
        PlaceAt(19f, 0f);
        // Measured from the universe origin.
        _game!.Step();
        Assert.Equal((0, 1), (Universe.ConstellationId, Universe.WorldSystemId));
        Approx.Equal(new Vector3(-10f, 0f, 0f), _game.Player.Transform.Position, 1e-3f);
        _game.FinishLoading();
        Universe.constellations = Array.Empty<Constellation>();
        Assert.False(Universe.StreamWorldSystems());
    }

    [Fact]
    public void A_comet_comes_after_a_switch_when_the_first_draw_is_below_the_chance_behind_and_beside_the_lander()
    {
        Start();
        var template = new SceneObject("CometTemplate");
        Universe.cometTemplate = template.Transform;
        var lander = _game!.Lander.Transform;
        lander.Position = new Vector3(120f, 0f, 0f);
        lander.Rotation = Quaternion.Euler(0f, 0f, 90f);

        int seed = Enumerable.Range(1, 200).First(s => { Rng.InitState(s); return Rng.Value < 0.4f; });
        Rng.InitState(seed);
        _ = Rng.Value;
        float d = Rng.Range(30f, 50f);
        if (Rng.Value < 0.5f) d = -d;

        Rng.InitState(seed);
        PlaceAt(12f, 0f);
        _game.Step();
        var comet = Scenes.FindAll<Transform>().Single(t => t.Name == "CometTemplate" && t != template.Transform);
        // Lander after the offset at (−80, 0), up along −x, right along +y.
        Approx.Equal(new Vector3(-80f + 50f, d, 5f), comet.Position, 1e-3f);
        Assert.Equal(Scenes.Persistent, comet.SceneObject.Scene);
    }
}
