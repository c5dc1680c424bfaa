using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>
/// A jump out of water in the game's own levels, with the keyboard: the player swims up with jump held,
/// lets go near the surface and presses again, and the jump rises at least as high as one from dry ground.
/// </summary>
public sealed class WaterJumpTests
{
    private const float FromDepth = 1.2f;
    private const int Hold = 9;

    [Theory]
    [InlineData(ContentRegistry.PlaygroundName, false, PlaygroundScene.PoolFrom - 4f, 0.8f, PlaygroundScene.PoolFrom + 4f, 0.8f)]
    [InlineData(ContentRegistry.PlaygroundName, true, PlaygroundScene.PoolFrom - 4f, 0.8f, PlaygroundScene.PoolFrom + 4f, 0.8f)]
    [InlineData(InsideLagoonScene.SceneName, false, -27f, 0.8f, -46f, -2.5f)]
    [InlineData(InsideLagoonScene.SceneName, true, -27f, 0.8f, -34.5f, -2.5f)]
    public void A_jump_out_of_the_water_rises_at_least_as_high_as_one_from_the_ground(string level, bool kitten, float landX, float landY, float waterX, float waterY)
    {
        using var game = new ContentGame(level);
        var gm = game.Gm;
        var player = gm.player!;
        var body = player.rigidBody2D!;
        if (kitten) player.SwapModel(player.playerModel, gm.playerModels[1]);

        game.Put(new Vector2(landX, landY));
        game.Step(40);
        Assert.True(player.groundCollider != null && !player.IsInWater(), $"on dry ground at {body.Position}");
        float land = Rise(game, body);

        game.Put(new Vector2(waterX, waterY));
        game.Step(120);
        Assert.True(player.IsInWater() && player.state == PlayerControl.State.Swim, $"swims at {body.Position}");
        game.Input.Press(Key.Space);
        game.Host.RunUntil(() => player.waterDepth < FromDepth, 300, ContentGame.Frame, $"swims up from {body.Position}");
        game.Input.Release(Key.Space);
        game.Step();
        float water = Rise(game, body);

        Assert.True(water >= land, $"{player.playerModel!.archetype} in {level}: out of the water a jump rises {water:F2}, from the ground {land:F2}");
    }

    /// <summary>How high the body rises within two seconds of a jump held for a few frames.</summary>
    private static float Rise(ContentGame game, Orbitkin.Engine.Physics.Body2D body)
    {
        float from = body.Position.y, top = from;
        game.Input.Press(Key.Space);
        for (int i = 0; i < 120; i++)
        {
            if (i == Hold) game.Input.Release(Key.Space);
            game.Step();
            top = MathF.Max(top, body.Position.y);
        }
        game.Input.Release(Key.Space);
        return top - from;
    }
}
