using Orbitkin.Content.Scenes;
using Orbitkin.Content.Workshop;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Actors;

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

    /// <summary>Degrees from the top of a planet at the level's origin, counter-clockwise.</summary>
    private static float Angle(Vector3 p) => MathF.Atan2(-p.x, p.y) * Mathf.Rad2Deg;
}
