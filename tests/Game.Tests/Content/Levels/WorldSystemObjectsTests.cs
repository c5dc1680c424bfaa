using Orbitkin.Content.Scenes;
using Orbitkin.Content.Workshop;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Engine.Animation;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>The world systems' level objects played where they stand, from where a player meets them, with scripted keys.</summary>
public sealed class WorldSystemObjectsTests
{
    [Fact]
    public void Walking_right_from_forges_start_pushes_the_crate_onto_the_weight_plate_where_it_stays_and_holds_the_gate_open_past_the_armory_pipe()
    {
        using var game = new ContentGame(WorldSystemScenes.Forge);
        var plate = Scenes.FindAll<WeightSwitch>().Single();
        var gate = SceneObject.FindByName("PlateGate")!;
        var crate = SceneObject.FindByName("PlateCrate")!.Transform;
        var player = game.Gm.player!.Transform;
        var pipe = SceneObject.FindByName(InsideEntrances.ArmoryPipe)!.Transform;
        game.Input.Press(Key.D);
        bool pressed = false;
        int frame = 0;
        // On past the pipe: the crate stays on the plate the whole way once it is on.
        game.Host.RunUntil(() =>
        {
            frame++;
            if (pressed) Assert.True(plate.switchValue && !gate.ActiveSelf, $"frame {frame}: the plate let go (crate at {crate.Position}, player at {player.Position})");
            pressed |= plate.switchValue;
            return Angle(player.Position) < Angle(pipe.Position) - 8f;
        }, 600, ContentGame.Frame, "the player walks on past the armory pipe");
        Assert.True(pressed, "the crate pressed the plate");
        game.Input.Release(Key.D);
        game.Step(60);
        Assert.True(plate.switchValue && !gate.ActiveSelf);
        Assert.InRange(Angle(crate.Position) - WorldSystemObjects.PlateAngle, -4f, 4f);
    }

    [Theory]
    [InlineData(-0.8f)]
    [InlineData(0f)]
    [InlineData(0.8f)]
    public void Standing_under_caverns_crusher_each_slam_costs_oxygen_and_never_leaves_the_player_inside_the_rock(float along)
    {
        using var game = new ContentGame(WorldSystemScenes.Caverns, animation: true);
        var block = Scenes.FindAll<CrushBlock>().Single();
        var slam = block.Get<AnimateKeyTransform>()!;
        var frame = block.Transform.Parent!;
        var health = game.Gm.player!.Get<Orbitkin.Game.Player.PlayerHealth>()!;
        var player = game.Gm.player.Transform;
        // Past the start's grace, just as the block begins its wait at the top, standing under its face.
        game.Step(120);
        game.Host.RunUntil(() => slam.animateTime < 0.2f, 400, ContentGame.Frame, "the block is up");
        var ground = (Vector2)frame.Position - (Vector2)frame.Up * 3.6f;
        float Height() => Vector2.Distance((Vector2)player.Position, WorldSystemScenes.RockCentre) - WorldSystemScenes.RockRadius;
        for (int n = 1; n <= 2; n++)
        {
            // Standing under the face each time the block comes down.
            game.Put(ground + (Vector2)frame.Up * 0.75f + (Vector2)frame.Right * along);
            int before = health.health;
            // Down, held and up again: one cycle of the block.
            bool down = false;
            game.Host.RunUntil(() =>
            {
                // Standing, the centre is 0.7 over the ground; the slam's first touch may press it in a little before the crush lets go.
                Assert.True(Height() > 0.3f, $"slam {n}: the player's centre is {Height()} over the rock's ground");
                down |= slam.animateTime > 1.6f;
                return down && slam.animateTime < 0.2f;
            }, 400, ContentGame.Frame, $"slam {n} is over");
            Assert.True(health.health <= before - block.damage, $"slam {n}: oxygen {before} -> {health.health}");
            Assert.True(Height() > 0.6f, $"slam {n}: the player stands {Height()} over the ground once the block has risen");
        }
    }

    [Fact]
    public void A_jump_from_under_forges_tread_wheel_lands_on_it_and_three_seconds_of_running_on_it_turn_it_at_least_60_degrees()
    {
        using var game = new ContentGame(WorldSystemScenes.Forge, animation: true);
        var wheel = Scenes.FindAll<TreadWheel>().Single();
        var rim = wheel.Get<Engine.Physics.Collider>()!;
        var foot = wheel.Transform.Parent!;
        var player = game.Gm.player!;
        // Running in from the left along the ground, jumping as the player passes under the hub.
        game.Put((Vector2)foot.Position + (Vector2)foot.Up * 0.75f - (Vector2)foot.Right * 3f);
        game.Step(30);
        game.Input.Press(Key.D);
        game.Host.RunUntil(() => Vector2.Dot((Vector2)(player.Transform.Position - foot.Position), (Vector2)foot.Right) > -0.3f, 120, ContentGame.Frame, "under the hub");
        game.Input.Press(Key.Space);
        game.Step(2);
        game.Input.Release(Key.Space);
        game.Host.RunUntil(() => player.groundCollider == rim, 120, ContentGame.Frame, "the player lands on the wheel");

        float turned = 0f, speed = wheel.wheelAngularSpeed;
        var last = wheel.Transform.Rotation;
        for (int f = 0; f < 180; f++)
        {
            game.Step();
            Assert.True(player.groundCollider == rim, $"frame {f}: the player ran off the wheel onto {player.groundCollider?.Name ?? "nothing"}");
            // It spins up at no more than 30 degrees per second squared.
            Assert.True(MathF.Abs(wheel.wheelAngularSpeed - speed) <= 30f * (float)ContentGame.Frame + 1e-3f, $"frame {f}: {speed} -> {wheel.wheelAngularSpeed} degrees a second");
            speed = wheel.wheelAngularSpeed;
            turned += Quaternion.Angle(last, wheel.Transform.Rotation);
            last = wheel.Transform.Rotation;
        }
        Assert.True(turned >= 60f, $"the wheel turned {turned} degrees in 3 s of running on it");

        // A jump from its underside takes the player off it, back down onto the anvil.
        game.Host.RunUntil(() => Vector2.Dot((Vector2)(player.Transform.Position - wheel.Transform.Position), (Vector2)foot.Up) < -rim.Bounds.extents.x, 120, ContentGame.Frame, "under the wheel");
        game.Input.Release(Key.D);
        game.Input.Press(Key.Space);
        game.Step(2);
        game.Input.Release(Key.Space);
        var anvil = SceneObject.FindByName("Anvil")!.Get<Engine.Physics.Collider>();
        game.Step(180);
        Assert.True(player.groundCollider == anvil, $"the player stands on {player.groundCollider?.Name ?? "nothing"} at {player.Transform.Position}, {player.state}");
    }

    /// <summary>Degrees from the top of a planet at the level's origin, counter-clockwise.</summary>
    private static float Angle(Vector3 p) => MathF.Atan2(-p.x, p.y) * Mathf.Rad2Deg;
}
