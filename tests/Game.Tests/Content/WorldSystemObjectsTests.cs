using Orbitkin.Content.Scenes;
using Orbitkin.Content.Workshop;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;
using Orbitkin.Engine.Animation;

namespace Orbitkin.Game.Tests.Content;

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

    /// <summary>Degrees from the top of a planet at the level's origin, counter-clockwise.</summary>
    private static float Angle(Vector3 p) => MathF.Atan2(-p.x, p.y) * Mathf.Rad2Deg;
}
