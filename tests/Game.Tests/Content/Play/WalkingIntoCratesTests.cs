using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>
/// Walking into a loose crate and standing against it is as steady as walking into the rock: the body's
/// speed changes from one step to the next no more than against a fixed wall.
/// </summary>
public sealed class WalkingIntoCratesTests
{
    /// <summary>8 s of pushing, in frames of the game's pace.</summary>
    private const int PushFrames = 480;

    /// <summary>Speed along the pull's up that counts as a hop off the ground; a turn of the body in one frame that counts as a jerk, degrees.</summary>
    private const float Hop = 0.3f, Jerk = 4f;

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
