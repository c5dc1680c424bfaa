using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>
/// Walking into a loose crate pushes it, and standing against it is as steady as walking into the rock:
/// every crate a level lays on its ground gives way to the walker from each side the walker can reach,
/// and the body's speed changes from one step to the next no more than against a fixed wall.
/// </summary>
public sealed class WalkingIntoCratesTests
{
    /// <summary>8 s of pushing, in frames of the game's pace.</summary>
    private const int PushFrames = 480;

    /// <summary>Speed along the pull's up that counts as a hop off the ground; a turn of the body in one frame that counts as a jerk, degrees.</summary>
    private const float Hop = 0.3f, Jerk = 4f;

    /// <summary>How far to one side of a crate the walker is set down, how far the push must carry the crate and in how many frames of it.</summary>
    private const float Approach = 2f, PushedFar = 1f;
    private const int PushedWithin = 180;

    /// <summary>The walker's half-width and the height of its centre over its feet, for finding a free place to set it down.</summary>
    private const float WalkerHalfWidth = 0.3f, WalkerHalfHeight = 0.55f;

    public static TheoryData<string> Levels => ContentGame.PlayedLevels;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_crate_laid_on_a_levels_ground_moves_a_unit_within_3_s_of_being_walked_into_from_each_side_it_can_be_reached_from(string level)
    {
        using var game = new ContentGame(level, animation: true);
        var crates = SettledGroundCrates(game).Select(c => c.SceneObject.Name).ToList();
        var stuck = new List<string>();
        int pushes = 0;
        for (int i = 0; i < crates.Count; i++)
            foreach (int side in new[] { 1, -1 })
            {
                game.Load(level);
                var found = SettledGroundCrates(game);
                Assert.Equal(crates, found.Select(c => c.SceneObject.Name));
                string? result = PushFrom(game, found[i], side);
                if (result == null) continue;
                pushes++;
                if (result.Length > 0) stuck.Add(result);
            }
        Assert.True(crates.Count == 0 || pushes > 0, $"{level}: none of its crates {string.Join(", ", crates)} could be reached");
        Assert.True(stuck.Count == 0, $"in {level}: " + string.Join("; ", stuck));
    }

    /// <summary>
    /// The crates the level lays on its ground, once they have come down: loose boxes of ground with a body
    /// of their own named as crates, not afloat in water. Stars are put away so none flies the player off.
    /// </summary>
    private static List<Body2D> SettledGroundCrates(ContentGame game)
    {
        foreach (var star in Scenes.FindAll<StarPickup>()) star.SceneObject.SetActive(false);
        foreach (var end in Scenes.FindAll<TheEnd>()) end.Enabled = false;
        game.Step(180);
        var crates = new List<Body2D>();
        foreach (var box in Scenes.FindAll<BoxCollider>())
        {
            var body = box.AttachedBody;
            if (box.IsTrigger || body == null || body.BodyType != BodyType.Dynamic || box.SceneObject.Layer != Layers.Ground) continue;
            if (!box.SceneObject.Name.Contains("crate", StringComparison.OrdinalIgnoreCase)) continue;
            if (!box.SceneObject.ActiveInHierarchy || InWater(body.Position)) continue;
            crates.Add(body);
        }
        return crates;
    }

    private static bool InWater(Vector2 at)
    {
        bool hits = Physics2D.QueriesHitTriggers;
        Physics2D.QueriesHitTriggers = true;
        try { return Physics2D.OverlapCircleAll(at, 0.35f, ~0).Any(c => c.SceneObject.Get<Wave>() != null); }
        finally { Physics2D.QueriesHitTriggers = hits; }
    }

    /// <summary>
    /// Sets the astronaut down on the ground <see cref="Approach"/> units to one side of
    /// <paramref name="crate"/> (along its ground, <paramref name="side"/> +1 to the crate's right) and walks it
    /// in: null when that side can't be reached (no free ground there, or something else in between), "" when the
    /// crate went at least <see cref="PushedFar"/> within 3 s of the walker meeting it, else what happened.
    /// </summary>
    private static string? PushFrom(ContentGame game, Body2D crate, int side)
    {
        string name = crate.SceneObject.Name;
        var box = crate.SceneObject.Get<BoxCollider>()!;
        var player = game.Gm.player!;
        var body = player.rigidBody2D!;
        // Down is the crate's own pull.
        var pull = crate.SceneObject.Get<GravityControl>();
        var down = pull != null ? ((Vector2)pull.gravityDir).Normalized : Physics2D.Gravity.Normalized;
        var right = new Vector2(-down.y, down.x);
        var over = crate.Position + right * (side * Approach) - down * 2f;
        var ground = Physics2D.Raycast(over, down, 4f, 1 << Layers.Ground);
        if (!ground) return null;
        var spot = ground.Point - down * (WalkerHalfHeight + 0.05f);
        if (Physics2D.OverlapCircle(spot, WalkerHalfWidth, 1 << Layers.Ground) != null) return null;
        // The first thing between the walker and the crate must be the crate itself, from the middle and
        // from just over the feet (a step or a pit's rim in between stops the walk short of it).
        float low = WalkerHalfHeight - 0.15f, crateLow = box.Size.y / 2f - 0.15f;
        if (!FirstHit(spot, crate.Position, box) || !FirstHit(spot + down * low, crate.Position + down * crateLow, box)) return null;
        game.Put(spot);
        body.Rotation = PlayerControl.UpAngle(-down);
        game.Step(10);
        var from = crate.Position;
        var key = side > 0 ? Key.LeftArrow : Key.RightArrow;
        game.Input.Press(key);
        float reach = box.Size.x / 2f + WalkerHalfWidth + 0.25f;
        int frames = 0;
        while (frames < 300 && (body.Position - crate.Position).Magnitude > reach + 0.3f && (crate.Position - from).Magnitude < 0.05f) { game.Step(); frames++; }
        if (frames == 300)
        {
            game.Input.Release(key);
            return $"{name} from its {(side > 0 ? "right" : "left")}: the walker never met it (it stood {(body.Position - crate.Position).Magnitude:F2} from it, at {body.Position})";
        }
        float went = 0f;
        for (int i = 0; i < PushedWithin && went < PushedFar; i++)
        {
            game.Step();
            went = MathF.Max(went, (crate.Position - from).Magnitude);
        }
        game.Input.Release(key);
        return went >= PushedFar ? "" : $"{name} at {from} from its {(side > 0 ? "right" : "left")}: moved {went:F2}, the walker at {body.Position} in {player.state}";
    }

    private static bool FirstHit(Vector2 from, Vector2 to, Collider box)
    {
        var toward = to - from;
        return Physics2D.Raycast(from, toward.Normalized, toward.Magnitude + 0.1f, 1 << Layers.Ground).Collider == box;
    }

    [Fact]
    public void Walking_into_reefs_crate_and_standing_against_it_is_as_steady_as_against_a_fixed_wall()
    {
        var crate = Push(fixedWall: false);
        var wall = Push(fixedWall: true);
        Assert.True(crate.Hops <= wall.Hops && crate.Jerks <= wall.Jerks && crate.LargestUpChange <= wall.LargestUpChange + 0.25f,
            $"against the crate {crate.Hops} hops, {crate.Jerks} jerks, the largest change of the upward speed {crate.LargestUpChange:F2} ({crate.First}); "
            + $"against the wall {wall.Hops}, {wall.Jerks}, {wall.LargestUpChange:F2}");
    }

    private readonly record struct Steadiness(int Hops, int Jerks, float LargestUpChange, string First);

    /// <summary>
    /// Reef's first crate, lying where it fell (held fixed in place for the wall), walked into from the
    /// start side with ← held for 8 s once the player meets it: in how many frames the body rose off the
    /// ground or jerked round, and the largest change of its speed along the pull's up from one frame to the next.
    /// </summary>
    private static Steadiness Push(bool fixedWall)
    {
        using var game = new ContentGame(WorldSystemScenes.Reef, animation: true);
        foreach (var star in Scenes.FindAll<StarPickup>()) star.SceneObject.SetActive(false);
        // The crates have come down onto the flank.
        game.Step(180);
        var crate = ContentGame.Get<Body2D>("Crate 1");
        if (fixedWall) crate.BodyType = BodyType.Static;
        var player = game.Gm.player!;
        var body = player.rigidBody2D!;
        game.Input.Press(Key.LeftArrow);
        game.Host.RunUntil(() => (body.Position - crate.Position).Magnitude < 1.2f, 500, ContentGame.Frame, "the player at the crate");
        float Up() => Vector2.Dot(body.Velocity, -player.gravityDir);
        float last = Up(), turn = body.Rotation, largest = 0f;
        int hops = 0, jerks = 0;
        string first = "none";
        for (int i = 0; i < PushFrames; i++)
        {
            game.Step();
            float up = Up();
            largest = MathF.Max(largest, MathF.Abs(up - last));
            last = up;
            if (MathF.Abs(Mathf.DeltaAngle(turn, body.Rotation)) > Jerk) jerks++;
            turn = body.Rotation;
            if (up <= Hop) continue;
            if (hops == 0) first = $"frame {i}: {up:F2} up, the body turned {body.Rotation - PlayerControl.UpAngle(-player.gravityDir):F1}° from its pull";
            hops++;
        }
        game.Input.Release(Key.LeftArrow);
        return new Steadiness(hops, jerks, largest, first);
    }
}
