using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Content.Workshop;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Content.Play;

/// <summary>
/// Every level's rope can be left without dying: while the player hangs, the context button offers
/// letting go; E lets go with the rope end's speed, and the rope cannot be caught again for half a second.
/// </summary>
public sealed class RopeLetGoTests
{
    private const double Frame = ContentGame.Frame;

    [Theory]
    [InlineData(WorldSystemScenes.Caverns)]
    [InlineData(InsideWorkshopScene.SceneName)]
    [InlineData(ContentRegistry.PlaygroundName)]
    public void The_hanging_player_lets_go_with_the_context_button_and_cannot_catch_the_rope_again_at_once(string level)
    {
        using var game = new ContentGame(level);
        var player = game.Gm.player!;
        var rope = Scenes.FindAll<RopeSystem>().Single();
        var context = (UITouchInteract)UIManager.Instance!.touchArea[4];
        game.Step(30);
        game.Put(rope.Transform.Position);
        game.Host.RunUntil(() => player.state == PlayerControl.State.Hang && rope.canInputControl, 120, Frame, "the player hangs on the rope");
        // A push to the left, and the swing runs on.
        game.Step(10);
        player.rigidBody2D!.Velocity = new Vector2(-3f, 0f);
        game.Step(2);
        Assert.Equal(UITouchAction.TouchActionId.ReleaseRope, context.TouchActionId);

        game.Input.Press(Key.E);
        game.Step();
        Assert.Equal(PlayerControl.State.Hang, player.state);
        game.Input.Release(Key.E);
        var swing = player.rigidBody2D!.Velocity;
        game.Step();
        Assert.NotEqual(PlayerControl.State.Hang, player.state);
        Assert.True(rope.GetExternalControled() == null && player.ropeControl == null);
        Assert.False(rope.rigidBody2D!.IsKinematic);
        // One frame of gravity apart at most: the player flies on as it swung, and so does the rope's end.
        Assert.True(swing.Magnitude > 1f, $"{level}: the player swings at {swing}");
        float oneFrame = player.gravity.Magnitude * (float)Frame;
        Assert.True((player.rigidBody2D.Velocity - swing).Magnitude < 1.5f * oneFrame, $"{level}: left at {player.rigidBody2D.Velocity}, swung at {swing}");
        Assert.True((rope.rigidBody2D.Velocity - player.rigidBody2D.Velocity).Magnitude < 1.5f * oneFrame, $"{level}: the end moves at {rope.rigidBody2D.Velocity}, the player at {player.rigidBody2D.Velocity}");

        // Held in the grab zone, the player is not taken again within half a second.
        for (int i = 0; i < 25; i++)
        {
            game.Put(rope.Transform.Position);
            game.Step();
            Assert.True(rope.GetExternalControled() == null, $"caught again after {i + 1} frames");
        }
        game.Step(10);
        game.Put(rope.Transform.Position);
        game.Host.RunUntil(() => player.state == PlayerControl.State.Hang, 60, Frame, "the rope can be caught again");
    }
}
