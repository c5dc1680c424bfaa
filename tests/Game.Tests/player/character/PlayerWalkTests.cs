using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Content;

namespace Orbitkin.Game.Tests.Player;

/// <summary>
/// The player on the game's own home planet, headless with physics and keyboard input: it walks once
/// round the planet on its feet, turned to the ground and pulled toward it, and jumps back onto it.
/// The crates are cleared away so the path is the planet's own surface.
/// </summary>
public sealed class PlayerWalkTests : IDisposable
{
    private const double Frame = ContentGame.Frame;
    private readonly ContentGame _game = new();
    private readonly PlayerControl _player;
    private readonly Collider _planet;

    public PlayerWalkTests()
    {
        foreach (var crate in Scenes.FindAll<GravityControl>().ToList()) EngineObject.Destroy(crate.SceneObject);
        _player = GameManager.Instance!.player!;
        _planet = SceneObject.FindByName(HomeSystemScene.HomeName)!.Get<PolygonCollider>()!;
        _game.Host.RunFrames(30, Frame);
    }

    public void Dispose() => _game.Dispose();

    private Vector2 Position => _player.rigidBody2D!.Position;

    /// <summary>Where the lander is parked on its pad.</summary>
    private static readonly Vector2 LanderSide = SystemLevel.Around(Vector2.Zero, 1f, HomeSystemScene.PadAngle);

    /// <summary>Where the opening cinematic's asteroid left its crater.</summary>
    private static readonly Vector2 CraterSide = SystemLevel.Around(Vector2.Zero, 1f, HomeSystemScene.CraterAngle);

    /// <summary>How far the feet (the foot point sits a little below them, inside the ground) are from the planet's surface.</summary>
    private float FootGap()
    {
        var foot = (Vector2)_player.groundCheck!.Position + (Vector2)_player.groundCheck.Up * PlayerBodies.FootPointDepth;
        return (foot - (Vector2)PhysicsHelper.GetNearestColliderPoint(_planet, (Vector3)foot)).Magnitude;
    }

    [Fact]
    public void Holding_right_it_walks_once_round_the_planet_on_its_feet_turned_to_the_ground()
    {
        Assert.True(_player.groundCollider == _planet, "starts on the planet");
        _game.Input.Press(Key.D);
        float turned = 0f;
        var last = Position;
        int frames = 0;
        while (turned < 360f)
        {
            _game.Host.RunFrames(1, Frame);
            Assert.True(++frames < 60 * 30, $"only {turned:F0}° round after 30 s, at {Position}");
            turned += -MathHelper.Vector2GetAngle(last, Position);
            last = Position;
            float gap = FootGap();
            var up = (Vector2)_player.Transform.Up;
            // Over the pad and the parked lander, and in the crater, the ground is not the round planet.
            float at = Vector2.Angle(Position, LanderSide);
            if (at < 25f || Vector2.Angle(Position, CraterSide) < 16f || _player.groundCollider != _planet) continue;
            Assert.True(gap < 0.1f, $"foot {gap:F3} off the surface at {Position} after {turned:F0}°");
            var outward = Position.Normalized;
            Assert.True(Vector2.Angle(up, outward) < 10f, $"up {up} against the normal {outward} at {Position} after {turned:F0}°");
            Assert.True(Vector2.Angle(-_player.gravityDir, outward) < 10f, $"pulled along {_player.gravityDir} at {Position} after {turned:F0}°");
        }
        Assert.True(_player.state == PlayerControl.State.Run);
    }

    [Fact]
    public void A_jump_leaves_the_ground_and_lands_back_on_the_planet_within_two_seconds()
    {
        float start = Position.Magnitude;
        _game.Input.Press(Key.Space);
        _game.Host.RunFrames(3, Frame);
        _game.Input.Release(Key.Space);
        float top = start;
        int frames = 0;
        bool left = false;
        while (frames++ < 120)
        {
            _game.Host.RunFrames(1, Frame);
            top = MathF.Max(top, Position.Magnitude);
            if (!_player.groundCheckCollider) left = true;
            else if (left) break;
        }
        Assert.True(left && top > start + 0.5f, $"rose to {top:F2} from {start:F2}");
        Assert.True(frames <= 120 && _player.groundCheckCollider && _player.groundCollider == _planet, $"still in the air at {Position} after {frames} frames");
        Assert.InRange(Position.Magnitude, start - 0.1f, start + 0.1f);
    }
}

