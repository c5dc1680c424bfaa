/*
 * Plays the playground level through key presses and fixed frames to check the lander and the
 * rope. The constructor loads the level and lets it settle for 60 frames before each test, as
 * xUnit builds a new instance per test. Boarding goes through the context action on E; one test
 * then flies the lander, and another moves it over the rope to check that the player passes from
 * one control to the other.
 */
using Orbitkin.Content;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Ui;

namespace Orbitkin.Game.Tests.Content.Levels;

/// <summary>
/// The playground level from the game's own content, headless with physics: board the lander with
/// E, fly it up with Space, let it come down, step out again; the rope swings round its block.
/// </summary>
public sealed class PlaygroundTests : IDisposable
{
    private const double Frame = ContentGame.Frame;
    private readonly ContentGame _game = new(ContentRegistry.PlaygroundName);

    public PlaygroundTests() => Step(60);

    public void Dispose() => _game.Dispose();

    private void Step(int frames = 1) => _game.Host.RunFrames(frames, Frame);

    private void Tap(Key key)
    {
        _game.Input.Press(key);
        Step();
        _game.Input.Release(key);
        Step();
    }

    [Fact]
    public void The_player_boards_flies_lands_and_steps_out_of_the_lander()
    {
        var gm = GameManager.Instance!;
        var lander = gm.lander!;
        // Kept for the whole test, because the same button changes its action from entering to
        // leaving the lander.
        var context = (UITouchInteract)UIManager.Instance!.touchArea[4];
        Assert.Equal(UITouchAction.TouchActionId.EnterLander, context.TouchActionId);
        float groundY = lander.Transform.Position.y;

        Tap(Key.E);
        Assert.True(lander.GetExternalControled() == gm.player!.SceneObject);

        _game.Input.Press(Key.Space);
        Step(60);
        _game.Input.Release(Key.Space);
        Assert.True(lander.Transform.Position.y > groundY + 1f, $"lander at {lander.Transform.Position}");

        // Long enough for the lander to fall back and come to rest; it must end within 0.1 of the
        // height it started from.
        Step(400);
        Assert.True(lander.groundCollider != null, "back on the ground");
        Assert.InRange(lander.Transform.Position.y, groundY - 0.1f, groundY + 0.1f);
        Assert.Equal(UITouchAction.TouchActionId.ExitLander, context.TouchActionId);
        Tap(Key.E);
        Assert.True(lander.GetExternalControled() == null);
        var p = gm.player.Transform.Position;
        // The player is put out at the lander's own position, with z back at 0.
        Assert.True(((Vector2)p - (Vector2)lander.Transform.Position).Magnitude < 0.01f && p.z == 0f, $"player at {p}");
    }

    [Fact]
    public void The_rope_swings_round_its_block_and_is_drawn()
    {
        var rope = Scenes.FindAll<RopeSystem>().Single();
        int most = 0;
        for (int i = 0; i < 600; i++)
        {
            Step();
            // The rope can unwind again as it swings, so the highest count is kept instead of the
            // last.
            most = Math.Max(most, rope.ropePositions.Count);
        }
        Assert.True(most >= 2, "the rope wrapped round a corner of the block");
        Assert.True(rope.ropeRenderer!.ml.VertexCount > 0);
    }

    [Fact]
    public void Set_down_from_the_lander_in_the_ropes_grab_zone_the_player_hangs_on_its_end()
    {
        var gm = GameManager.Instance!;
        var lander = gm.lander!;
        var player = gm.player!;
        var rope = Scenes.FindAll<RopeSystem>().Single();
        Tap(Key.E);
        Assert.Equal(PlayerControl.State.ExternalControl, player.state);

        var end = rope.Transform.Position;
        // The lander arrives over the rope's end (moved there, then one frame to settle).
        lander.Transform.Position = new Vector3(end.x, end.y, 0f);
        Step();
        // Ends the lander's control directly, without E, so the player is dropped right at the
        // rope's end and has two frames to catch it.
        lander.ResetExternalControled();
        Step(2);
        Assert.Equal(PlayerControl.State.Hang, player.state);
        Assert.Same(rope, player.ropeControl);
        Step(60);
        Assert.Equal(5, player.anim!.GetInt("state"));
        // A second later the player must still be with the end as it swings, which shows that the
        // hold follows the rope.
        Assert.True(((Vector2)player.Transform.Position - (Vector2)rope.Transform.Position).Magnitude < 0.5f, $"player at {player.Transform.Position}, rope end at {rope.Transform.Position}");
        Assert.All(player.bodyColliders, c => Assert.True(c!.Enabled));
    }
}
