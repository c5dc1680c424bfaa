using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>
/// Every pool a player can fall into is one the player can leave with the swim controls: the direction
/// toward a bank held and the jump in strokes (held 0.4 s, let go 0.1 s) or tapped, from its middle, near
/// each bank and from its floor; out of the sea round the ocean planet the player swims up to the surface and the lander.
/// </summary>
public sealed class LeavingWaterTests
{
    private const double Step = LevelStartFixture.StepFrame;

    /// <summary>Every pool with banks in the played levels: its level and its water's name.</summary>
    public static TheoryData<string, string> Pools => new()
    {
        { InsideLagoonScene.SceneName, "Pond" },
        { InsideLagoonScene.SceneName, "Lake" },
        { WorldSystemScenes.Reef, WorldSystemScenes.PondName },
        { InsideBestiaryScene.SceneName, "Pond" },
    };

    [Fact]
    public void The_table_holds_every_pool_with_banks_in_the_played_levels()
    {
        var found = new List<string>();
        foreach (var level in ((IEnumerable<object[]>)ContentGame.PlayedLevels).Select(row => (string)row[0]))
        {
            using var game = new ContentGame(level);
            found.AddRange(Scenes.FindAll<Wave>().Where(w => w.SceneObject.FindInChildren<Spline>() == null).Select(w => $"{level} {w.SceneObject.Name}"));
        }
        Assert.Equal(((IEnumerable<object[]>)Pools).Select(row => $"{row[0]} {row[1]}").OrderBy(x => x), found.OrderBy(x => x));
    }

    [Theory]
    [MemberData(nameof(Pools))]
    public void From_the_middle_near_each_bank_and_the_floor_the_swim_controls_leave_the_pool_within_5_seconds(string level, string pool)
    {
        using var game = new ContentGame(level, Step, animation: true, beforeStart: () => Rng.InitState(28));
        game.Step(60, Step);
        var wave = Scenes.FindAll<Wave>().Single(w => w.SceneObject.Name == pool);
        var at = (Vector2)wave.Transform.Position;
        float surface = at.y + wave.yOffset, left = at.x, right = at.x + wave.xOffset * (wave.numPoints - 1), middle = (left + right) / 2f;

        var cases = new List<(string Name, Vector2 At, int Toward)>();
        float floor = Floor(middle, surface);
        foreach (int toward in new[] { -1, 1 })
        {
            cases.Add(("the middle", new Vector2(middle, (surface + floor) / 2f), toward));
            cases.Add(("the floor", new Vector2(middle, floor + 0.7f), toward));
        }
        cases.Add(("near the left bank", NearBank(left, 1f, surface), -1));
        cases.Add(("near the right bank", NearBank(right, -1f, surface), 1));

        var failed = new List<string>();
        foreach (var (name, start, toward) in cases)
            foreach (var (style, jump) in Styles)
            {
                float took = Leave(game, start, toward, surface, left, right, jump);
                if (took > 5f) failed.Add($"from {name} {start} swimming {(toward < 0 ? "left" : "right")} with the jump {style}: still in the water at {game.Gm.player!.rigidBody2D!.Position} after 5 s");
            }
        Assert.True(failed.Count == 0, $"{level} {pool}:\n" + string.Join("\n", failed));
    }

    /// <summary>The pools whose banks shelve down to the floor (Reef's bowl rises past the walkable angle at its rim: a swimmer jumps out).</summary>
    public static TheoryData<string, string, bool> ShelvedPools => new()
    {
        { InsideLagoonScene.SceneName, "Pond", false },
        { InsideLagoonScene.SceneName, "Pond", true },
        { InsideLagoonScene.SceneName, "Lake", false },
        { InsideLagoonScene.SceneName, "Lake", true },
        { InsideBestiaryScene.SceneName, "Pond", false },
        { InsideBestiaryScene.SceneName, "Pond", true },
    };

    /// <summary>
    /// From the floor, with only the way to a bank held, either body walks up the shelving bank and out
    /// onto it: the shallows are walked, not swum. What floats or swims in the pool is set aside, so the
    /// ground and the water alone decide.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShelvedPools))]
    public void Holding_only_the_way_to_a_shelving_bank_walks_the_player_out_of_the_pool(string level, string pool, bool kitten)
    {
        using var game = new ContentGame(level, Step, animation: true, beforeStart: () => Rng.InitState(28));
        game.Step(60, Step);
        var player = game.Gm.player!;
        if (kitten) player.SwapModel(player.playerModel, game.Gm.playerModels.First(m => m.archetype == PlayerModel.Archetype.Kitten));
        var wave = Scenes.FindAll<Wave>().Single(w => w.SceneObject.Name == pool);
        var at = (Vector2)wave.Transform.Position;
        float surface = at.y + wave.yOffset, left = at.x, right = at.x + wave.xOffset * (wave.numPoints - 1), middle = (left + right) / 2f;
        foreach (var body in Scenes.FindAll<Body2D>())
            if (body != player.rigidBody2D && body.BodyType == BodyType.Dynamic && body.Position.x > left - 3f && body.Position.x < right + 3f)
                body.SceneObject.SetActive(false);

        var failed = new List<string>();
        foreach (int toward in new[] { -1, 1 })
        {
            float took = Leave(game, new Vector2(middle, Floor(middle, surface) + 0.7f), toward, surface, left, right, _ => false);
            if (took > 5f) failed.Add($"walking {(toward < 0 ? "left" : "right")} from the floor: still in the water at {player.rigidBody2D!.Position} after 5 s, {player.state}");
        }
        Assert.True(failed.Count == 0, $"{level} {pool} ({(kitten ? "kitten" : "astronaut")}):\n" + string.Join("\n", failed));
    }

    [Fact]
    public void Anywhere_in_the_sea_round_the_ocean_planet_the_swim_controls_reach_the_surface_and_the_lander_afloat_on_it()
    {
        using var game = new ContentGame(InsideLagoonScene.SceneName, Step, animation: true, beforeStart: () => Rng.InitState(28));
        var centre = InsideLagoonScene.PlanetCentre;
        float surface = InsideLagoonScene.OceanBaseRadius + InsideLagoonScene.OceanDepth, ground = InsideLagoonScene.PlanetRadius;
        // The lander set down on the sea over the planet's top, afloat.
        var lander = game.Gm.lander!;
        lander.rigidBody2D!.Position = centre + new Vector2(0f, surface + 2f);
        lander.rigidBody2D.Velocity = Vector2.Zero;
        game.Step(300, Step);
        var player = game.Gm.player!;
        var failed = new List<string>();
        foreach (float angle in new[] { 0f, 60f, 135f, 180f, -100f })
            foreach (float depth in new[] { (surface + ground) / 2f, ground + 0.7f })
            {
                var dir = new Vector2(MathF.Sin(angle * Mathf.Deg2Rad), MathF.Cos(angle * Mathf.Deg2Rad));
                game.Input.Release(Key.A).Release(Key.D).Release(Key.Space);
                game.Put(centre + dir * depth);
                game.Step(2, Step);
                float surfaced = -1f, boarded = -1f;
                for (int f = 0; f < 1000 && boarded < 0f; f++)
                {
                    var at = player.rigidBody2D!.Position;
                    // Along the surface toward the lander, the shorter way round.
                    var toLander = (Vector2)lander.Transform.Position - at;
                    bool right = Vector2.Dot((Vector2)player.Transform.Right, toLander) > 0f;
                    game.Input.SetKey(Key.D, surfaced >= 0f && right).SetKey(Key.A, surfaced >= 0f && !right).SetKey(Key.Space, f % 25 < 20);
                    game.Step(1, Step);
                    if (surfaced < 0f && (at - centre).Magnitude > surface - 0.8f) surfaced = f * (float)Step;
                    if (lander.externalRequested != null) boarded = f * (float)Step;
                }
                // Right under the lander its hull is the surface: reaching its boarding zone counts.
                if (surfaced < 0f && boarded >= 0f) surfaced = boarded;
                if (surfaced < 0f || surfaced > 5f) failed.Add($"from {angle}° {depth} out: the surface not reached in 5 s (at {player.rigidBody2D!.Position}, {surfaced} s)");
                else if (boarded < 0f) failed.Add($"from {angle}° {depth} out: the lander not reached in 20 s, at {player.rigidBody2D!.Position}");
            }
        game.Input.Release(Key.A).Release(Key.D).Release(Key.Space);
        Assert.True(failed.Count == 0, string.Join("\n", failed));

        // There, "Use" boards it.
        game.Input.Press(Key.E);
        game.Step(1, Step);
        game.Input.Release(Key.E);
        game.Step(2, Step);
        Assert.NotNull(lander.GetExternalControled());
    }

    /// <summary>How a player works the jump while swimming: whether it is down at a frame of 0.02 s.</summary>
    private static readonly (string Style, Func<int, bool> Down)[] Styles =
    {
        ("in strokes", f => f % 25 < 20),
        ("tapped", f => f % 15 < 3),
    };

    /// <summary>The ground's top under a point of the water.</summary>
    private static float Floor(float x, float surface)
    {
        var hit = Physics2D.RaycastAll(new Vector2(x, surface), new Vector2(0f, -1f), 20f, 1 << Layers.Ground).Where(h => !h.Collider!.IsTrigger).OrderBy(h => h.Distance).First();
        return hit.Point.y;
    }

    /// <summary>The first place in from a bank where a swimmer fits at half the water's depth there.</summary>
    private static Vector2 NearBank(float bank, float inward, float surface)
    {
        for (float d = 0.6f; d < 6f; d += 0.2f)
        {
            float x = bank + inward * d, floor = Floor(x, surface);
            var p = new Vector2(x, (surface + floor) / 2f);
            if (surface - floor > 1.4f && Physics2D.OverlapCircleAll(p, 0.5f, 1 << Layers.Ground).All(c => c.IsTrigger)) return p;
        }
        throw new InvalidOperationException("no room near the bank at " + bank);
    }

    /// <summary>
    /// Seconds the swim controls take from <paramref name="start"/> to a bank: out of the water, past its
    /// edge and up at its surface (over 5 when they fail).
    /// </summary>
    private static float Leave(ContentGame game, Vector2 start, int toward, float surface, float left, float right, Func<int, bool> jump)
    {
        var player = game.Gm.player!;
        game.Input.Release(Key.A).Release(Key.D).Release(Key.Space);
        game.Put(start);
        game.Step(2, Step);
        var key = toward < 0 ? Key.A : Key.D;
        game.Input.Press(key);
        float took = 99f;
        for (int f = 0; f < 260; f++)
        {
            game.Input.SetKey(Key.Space, jump(f));
            game.Step(1, Step);
            var p = player.rigidBody2D!.Position;
            if (!player.inWater && p.y > surface - 0.5f && (p.x < left - 0.5f || p.x > right + 0.5f))
            {
                took = (f + 1) * (float)Step;
                break;
            }
        }
        game.Input.Release(key).Release(Key.Space);
        return took;
    }
}
