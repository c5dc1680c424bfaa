/*
 * Checks how the player moves in the playground level by feeding keys to a headless game and
 * reading the physics body some frames later. The constructor starts the level and lets it run for
 * a while. A test then places the player with Put where it needs another spot, and drives it with
 * Tap or a held key. Input acts only as frames run, so the press, its frames and the reading must
 * stay in that order.
 */
using Orbitkin.Content;
using Orbitkin.Content.Scenes;
using Orbitkin.Engine.Input;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using Orbitkin.Game.Tests.Content;

namespace Orbitkin.Game.Tests.Player;

/// <summary>
/// The astronaut in the playground level from the game's own content, headless with physics and
/// keyboard input: the jetpack, the pool, the rock ceiling over the round planet and a one-way board.
/// </summary>
public sealed class PlayerPlaygroundTests : IDisposable
{
    private const double Frame = ContentGame.Frame;
    private readonly ContentGame _game = new(ContentRegistry.PlaygroundName);
    private readonly PlayerControl _p;

    public PlayerPlaygroundTests()
    {
        _p = GameManager.Instance!.player!;
        _game.Host.RunFrames(30, Frame);
    }

    public void Dispose() => _game.Dispose();

    private Body2D Body => _p.rigidBody2D!;

    /// <summary>
    /// Sets body and transform together so that physics and scene agree on the spot, then runs 30
    /// frames for the player to settle there. Velocity is not reset, so a held key has to be
    /// released before the call.
    /// </summary>
    private void Put(Vector2 at)
    {
        Body.Position = at;
        _p.Transform.Position = new Vector3(at.x, at.y, 0f);
        _game.Host.RunFrames(30, Frame);
    }

    private void Tap(Key key)
    {
        _game.Input.Press(key);
        _game.Host.RunFrames(2, Frame);
        _game.Input.Release(key);
    }

    [Fact]
    public void Holding_jump_after_a_jump_the_jetpack_lifts_with_its_exhaust_until_its_second_is_used()
    {
        Tap(Key.Space);
        // The key is up during these frames, so the next press counts as a new one after the jump,
        // not as the jump still held.
        _game.Host.RunFrames(10, Frame);
        _game.Input.Press(Key.Space);
        _game.Host.RunFrames(30, Frame);
        Assert.True(_p.jetpackTrail != null && _p.jetpackTrail.IsEmitting, "exhaust while thrusting");
        _game.Host.RunFrames(40, Frame);
        float top = Body.Position.y;
        Assert.True(top > 8f, $"lifted only to {top}");
        _game.Host.RunFrames(30, Frame);
        Assert.True(Body.Velocity.y < 0f && _p.jetPackTime >= 1f, $"still rising at {Body.Velocity} after {_p.jetPackTime:F2} s of thrust");
    }

    [Fact]
    public void Running_through_the_pool_is_slower_than_on_dry_ground()
    {
        Put(new Vector2(38f, 0.7f));
        _game.Input.Press(Key.D);
        _game.Host.RunFrames(20, Frame);
        float dry = MathF.Abs(Body.Velocity.x);
        _game.Input.Release(Key.D);
        Put(new Vector2(-27f, 0.7f));
        _game.Input.Press(Key.A);
        _game.Host.RunFrames(40, Frame);
        Assert.True(_p.IsInWater(), "in the pool");
        float wet = MathF.Abs(Body.Velocity.x);
        // The two runs go opposite ways, hence the absolute speeds. A dry speed of 10 would need
        // less than 7 in the water.
        Assert.True(dry > 6f && wet < dry * 0.7f, $"dry {dry:F2}, in water {wet:F2}");
    }

    [Fact]
    public void A_jump_under_the_rock_ceiling_flips_the_player_onto_it_head_down()
    {
        var planet = SceneObject.FindByName("Planet")!.Get<PolygonCollider>()!;
        Put(PlaygroundScene.PlanetCentre + new Vector2(0f, PlaygroundScene.PlanetRadius + 0.7f));
        Assert.True(_p.groundCollider == planet && _p.gravityDir.y < -0.99f, "standing on the planet under the ceiling");
        Tap(Key.Space);
        _game.Host.RunFrames(90, Frame);
        float underside = PlaygroundScene.PlanetCentre.y + PlaygroundScene.PlanetRadius + PlaygroundScene.CeilingHeight;
        // Planet and ceiling share one collider, so groundCollider is the same before and after;
        // the sign of gravityDir.y shows the flip.
        Assert.True(_p.groundCollider == planet && _p.gravityDir.y > 0.99f, $"pulled along {_p.gravityDir}");
        // The body's centre hangs about 0.7 from the surface, the same gap at which Put stood it
        // on the planet.
        Assert.InRange(Body.Position.y, underside - 0.75f, underside - 0.65f);
        // Repeat folds the angle into 0 to 360, so a turn to -180 also reads as 180.
        Assert.InRange(Mathf.Repeat(Body.Rotation, 360f), 175f, 185f);
    }

    [Fact]
    public void A_jump_under_the_low_one_way_board_goes_up_through_it_and_lands_on_top()
    {
        var board = SceneObject.FindByName("LowBoard")!.Get<BoxCollider>()!;
        var top = board.Transform.Position.y + 0.15f;
        Put(new Vector2(board.Transform.Position.x, 0.7f));
        Tap(Key.Space);
        _game.Host.RunFrames(90, Frame);
        Assert.Same(board, _p.groundCollider);
        Assert.InRange(Body.Position.y, top + 0.65f, top + 0.75f);
    }
}
