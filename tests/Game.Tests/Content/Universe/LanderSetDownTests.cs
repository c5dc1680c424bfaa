using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.Content.Universe;

/// <summary>
/// Wherever a pilot sets the lander down, the pilot can get out: set down upright over the ground at points
/// round every planet of every system, flanks included, it comes to rest where "ExitLander" is offered, or
/// holding the turn-to-gravity key stands it up until it is; the pilot then steps out, each within 5 s.
/// </summary>
public sealed class LanderSetDownTests
{
    /// <summary>How high over the ground the lander is let go, the degrees between the points round a planet.</summary>
    private const float DropHeight = 3f, PointStep = 30f;

    /// <summary>How far the lander reaches from its centre (its legs' feet), which a point must leave free.</summary>
    private const float LanderReach = 1.35f;

    /// <summary>Frames for the lander to come to rest, and within which the key must right it (5 s each).</summary>
    private const int RestFrames = 300, RightWithin = 300;

    public static TheoryData<string> Systems => new(ContentRegistry.FirstLevelName, WorldSystemScenes.Reef, WorldSystemScenes.Caverns, WorldSystemScenes.Forge, WorldSystemScenes.Spires);

    [Theory]
    [MemberData(nameof(Systems))]
    public void Set_down_round_every_planet_the_lander_lets_its_pilot_out_or_is_righted_by_the_key_and_then_does(string level)
    {
        using var game = new ContentGame(level, animation: true);
        // Nothing may take the pilot away meanwhile: a star's flight, the end point's hold.
        foreach (var star in Scenes.FindAll<StarPickup>()) star.SceneObject.SetActive(false);
        SceneObject.FindByName("TheEnd")?.SetActive(false);
        var points = new List<(string Where, Vector2 At, Vector2 Up)>();
        foreach (var world in Scenes.FindAll<Orbitkin.Game.Worlds.World>())
            for (float angle = 0f; angle < 360f; angle += PointStep)
                if (OverGround(world, angle) is { } point) points.Add(($"{world.SceneObject.Name} {angle}°", point.At, point.Up));
        if (level == WorldSystemScenes.Caverns)
            foreach (float inside in new[] { 0f, 0.5f, 1f, 2f })
                points.Add(($"the tunnel mouth ({inside} in)", TunnelMouth(inside), Vector2.Right));
        Assert.True(points.Count >= 12, $"{level}: only {points.Count} points over its ground");

        var stuck = new List<string>();
        foreach (var (where, at, up) in points)
            if (SetDown(game, at, up) is { Length: > 0 } trouble) stuck.Add($"{where}: {trouble}");
        Assert.True(stuck.Count == 0, $"in {level}, of {points.Count} points: " + string.Join("; ", stuck));
    }

    /// <summary>
    /// The point <see cref="DropHeight"/> over the first ground of <paramref name="world"/> met coming in
    /// towards its centre along <paramref name="angle"/> (degrees from its top, counter-clockwise), and the way out.
    /// </summary>
    private static (Vector2 At, Vector2 Up)? OverGround(Orbitkin.Game.Worlds.World world, float angle)
    {
        var centre = (Vector2)world.Transform.Position;
        float a = angle * Mathf.Deg2Rad;
        var up = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        var from = centre + up * 60f;
        foreach (var hit in Physics2D.RaycastAll(from, -up, 60f, LanderControl.TerrainLayerMask).OrderBy(h => h.Distance))
            if (hit.Transform == world.Transform || hit.Transform!.IsChildOf(world.Transform))
            {
                // Only where the lander has room: between two planets near each other the point may lie in the other.
                var at = hit.Point + up * DropHeight;
                return Physics2D.OverlapCircle(at, LanderReach, LanderControl.TerrainLayerMask) == null ? (at, up) : null;
            }
        return null;
    }

    /// <summary>Caverns' tunnel, where it opens on the rock's right flank: over its floor, a unit inside.</summary>
    private static Vector2 TunnelMouth(float inside)
    {
        var rock = SceneObject.FindByName(WorldSystemScenes.RockName)!.Transform;
        float x = MathF.Sqrt(WorldSystemScenes.RockRadius * WorldSystemScenes.RockRadius - WorldSystemScenes.TunnelFloor * WorldSystemScenes.TunnelFloor) - inside;
        return (Vector2)rock.Position + new Vector2(x, (WorldSystemScenes.TunnelFloor + WorldSystemScenes.TunnelRoof) / 2f);
    }

    /// <summary>
    /// Lets the lander go at <paramref name="at"/>, upright along <paramref name="up"/>, with the pilot aboard; waits
    /// for it to rest, holds the turn-to-gravity key if "ExitLander" is not offered, then presses "Use". "" when the
    /// pilot got out, else how the lander lay.
    /// </summary>
    private static string SetDown(ContentGame game, Vector2 at, Vector2 up)
    {
        var lander = game.Gm.lander!;
        var player = game.Gm.player!;
        if (lander.GetExternalControled() == null) lander.SetExternalControled(player.SceneObject);
        var body = lander.rigidBody2D!;
        body.Position = at;
        body.Rotation = PlayerControl.UpAngle(up);
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0f;
        lander.Transform.Position = new Vector3(at.x, at.y, 0f);
        lander.Transform.Rotation = Quaternion.Euler(0f, 0f, body.Rotation);
        game.Step(2);

        // Let it fall and come to rest.
        int frames = 0;
        do { game.Step(); frames++; }
        while (frames < RestFrames && (frames < 60 || body.Velocity.Magnitude > 0.05f || MathF.Abs(body.AngularVelocity) > 2f));
        float Tilt() => Vector2.Angle(lander.Transform.Up, -lander.gravityDir);
        string rest = $"rested at {body.Position} tilted {Tilt():F0}°";

        // As a pilot would: "Use" while "ExitLander" is offered, else the key held to stand it up, for 5 s at most.
        int run = 0;
        for (int frame = 0; frame < RightWithin; frame++)
        {
            run = (lander.groundCollider != null || lander.inWater) && ExitOffered() ? run + 1 : 0;
            if (run >= SteadyFrames)
            {
                game.Input.Release(Key.J);
                game.Tap(Key.E);
                game.Step(3);
                if (lander.GetExternalControled() == null && player.state != PlayerControl.State.ExternalControl) return "";
                run = 0;
            }
            else if (run == 0) game.Input.Press(Key.J);
            game.Step();
        }
        game.Input.Release(Key.J);
        return $"{rest}; 5 s later tilted {Tilt():F0}° at {body.Position}, the pilot still aboard";
    }

    /// <summary>Frames "ExitLander" stays offered before the pilot presses "Use".</summary>
    private const int SteadyFrames = 5;

    private static bool ExitOffered() => Interaction.ContextButton()!.TouchActionId == UITouchAction.TouchActionId.ExitLander;
}
