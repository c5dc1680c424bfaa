using Orbitkin.Content;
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
    public void Jump_held_from_the_ground_starts_the_jetpack_after_its_delay_without_a_second_press()
    {
        float ground = Body.Position.y;
        _game.Input.Press(Key.Space);
        _game.Host.RunFrames(9, Frame);
        Assert.Equal(0f, _p.jetPackTime);
        _game.Host.RunFrames(51, Frame);
        Assert.True(_p.jetPackTime > 0.5f, $"thrust for {_p.jetPackTime:F2} s");
        Assert.True(Body.Position.y > ground + 4f, $"at {Body.Position.y - ground:F2} above the ground, a jump alone reaches about 2");
        _game.Input.Release(Key.Space);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Standing_on_the_damage_strip_the_foot_test_of_the_step_reaches_it_and_the_player_is_hurt(bool kitten)
    {
        if (kitten)
        {
            Put(new Vector2(PlaygroundScene.BodySwitchAt, 0.8f));
            Tap(Key.E);
            _game.Host.RunFrames(30, Frame);
            Assert.Equal(PlayerModel.Archetype.Kitten, _p.playerModel!.archetype);
        }
        var health = _p.Get<PlayerHealth>()!;
        int before = health.health;
        Put(new Vector2(PlaygroundScene.DamageStripAt + 3f, 1f));
        _game.Input.Press(Key.A);
        _game.Host.RunUntil(() => MathF.Abs(Body.Position.x - PlaygroundScene.DamageStripAt) < 0.5f, 120, Frame, "the player walks onto the strip");
        _game.Input.Release(Key.A);
        _game.Host.RunFrames(40, Frame);
        Assert.True(_p.groundCollider != null && _p.groundCollider.SceneObject.Name == "DamageStrip", $"stands on {_p.groundCollider}");
        // The step's own test: the point 0.7 above the foot point lies within 0.6 of the ground point.
        var footTop = (Vector2)_p.groundCheck!.Position + (Vector2)_p.groundCheck.Up * 0.7f;
        float reach = (footTop - _p.groundPosition).Magnitude;
        Assert.True(reach < 0.6f, $"the foot test misses the ground by {reach:F2}");
        Assert.True(health.health < before, $"health {health.health} of {before} after standing on the strip");
    }

    [Fact]
    public void A_jump_from_the_ground_under_the_ropes_end_catches_it()
    {
        var rope = Scenes.FindAll<RopeSystem>().Single();
        // The rope hangs still first.
        _game.Host.RunFrames(600, Frame);
        var end = rope.Transform.Position;
        Put(new Vector2(end.x, 0.8f));
        Assert.True(_p.groundCollider != null, "on the ground under the rope");
        _game.Input.Press(Key.Space);
        _game.Host.RunUntil(() => _p.state == PlayerControl.State.Hang, 60, Frame, $"a jump catches the rope's end at {end}");
        _game.Input.Release(Key.Space);
    }

    [Fact]
    public void The_body_switch_sign_swaps_the_astronaut_for_the_kitten()
    {
        // The cat is lent to the playground: it waits by the lander.
        Assert.True(GameManager.Instance!.isBuddyAvailable);
        Put(new Vector2(PlaygroundScene.BodySwitchAt, 0.8f));
        var before = _p.playerModel;
        Tap(Key.E);
        _game.Host.RunFrames(30, Frame);
        Assert.False(before == _p.playerModel, "the body changed");
        Assert.Equal(PlayerModel.Archetype.Kitten, _p.playerModel!.archetype);
    }

    /// <summary>How high the feet rise within two seconds of a jump held for <paramref name="hold"/> frames.</summary>
    private float JumpRise(int hold)
    {
        float from = Body.Position.y + PlayerBodies.AstronautFoot;
        float top = float.NegativeInfinity;
        _game.Input.Press(Key.Space);
        for (int i = 0; i < 120; i++)
        {
            if (i == hold) _game.Input.Release(Key.Space);
            _game.Host.RunFrames(1, Frame);
            top = MathF.Max(top, Body.Position.y + PlayerBodies.AstronautFoot);
        }
        _game.Input.Release(Key.Space);
        return top - from;
    }

    [Fact]
    public void In_the_pool_the_player_swims_holding_jump_swims_up_and_a_new_press_leaves_the_water()
    {
        float land = JumpRise(9);
        Put(new Vector2(PlaygroundScene.PoolFrom + 4f, 0.8f));
        _game.Host.RunFrames(120, Frame);
        Assert.True(_p.IsInWater(), "in the pool");
        Assert.Equal(PlayerControl.State.Swim, _p.state);
        // Jump held swims up to the surface; a new press there leaves the water.
        _game.Input.Press(Key.Space);
        _game.Host.RunUntil(() => Body.Position.y > PlaygroundScene.PoolDepth - 1.2f, 300, Frame, $"the player swims up from {Body.Position}");
        _game.Input.Release(Key.Space);
        _game.Host.RunFrames(1, Frame);
        float rise = JumpRise(9);
        // The jump takes the body up out of the water: its centre rises above the surface.
        float feetFrom = PlaygroundScene.PoolDepth - 1.2f + PlayerBodies.AstronautFoot;
        Assert.True(feetFrom + rise - PlayerBodies.AstronautFoot > PlaygroundScene.PoolDepth + 0.5f, $"out of the water a jump rises {rise:F2}, on land {land:F2}");
    }

    /// <summary>The kitten, switched to at the body switch, put at rest at <paramref name="height"/> against the cliff's left face (x 35, its top at 3), pressing into it.</summary>
    private void KittenAgainstTheCliff(float height)
    {
        Put(new Vector2(PlaygroundScene.BodySwitchAt, 0.8f));
        Tap(Key.E);
        _game.Host.RunFrames(30, Frame);
        Assert.Equal(PlayerModel.Archetype.Kitten, _p.playerModel!.archetype);
        Body.Position = new Vector2(34.5f, height);
        Body.Velocity = Vector2.Zero;
        _p.Transform.Position = new Vector3(34.5f, height, 0f);
        _game.Input.Press(Key.D);
    }

    [Fact]
    public void The_kitten_clinging_to_the_cliff_with_right_held_slides_down_it_slowly()
    {
        // High up on the cliff.
        KittenAgainstTheCliff(2.4f);
        _game.Host.RunFrames(10, Frame);
        Assert.True(_p.wallCollider != null, "clings to the cliff");
        float from = Body.Position.y;
        _game.Host.RunFrames(60, Frame);
        float slid = from - Body.Position.y;
        _game.Input.Release(Key.D);
        // Free fall would drop it about 30 units in a second; the hold leaves a slow slide.
        Assert.True(slid > 0.2f && slid < 3f, $"slid {slid:F2} in 1 s");
    }

    [Fact]
    public void The_kitten_slides_down_the_cliff_at_the_steady_speed_of_its_wall_hold()
    {
        // From just under the cliff's top.
        KittenAgainstTheCliff(2.6f);
        // The steady slide. Each physics step the hold keeps 80 % of the speed along gravity and lets
        // 30 % of gravity pull for the step (g = |gravity|, h = the step length, unit mass):
        //   v' = 0.8 v + 0.3 g h, steady where v = v', so v = 0.3 g h / 0.2 = 1.5 g h.
        // The playground's field is flat with the player's usual strength, g = 60, and h = 0.02 s:
        // 1.5 × 60 × 0.02 = 1.8 units a second.
        float g = _p.gravity.Magnitude, h = Orbitkin.Engine.Timing.Clock.StepLength;
        Assert.Equal(60f, g, 3);
        Assert.Equal(0.02f, h, 5);
        float steady = 1.5f * g * h;
        // The speed settles within some 15 steps (0.8^15 ≈ 3.5 %), then is measured over a fifth of a
        // second, before the foot line finds the ground below.
        _game.Host.RunFrames(18, Frame);
        Assert.True(_p.wallCollider != null, "clings to the cliff");
        float from = Body.Position.y;
        _game.Host.RunFrames(12, Frame);
        float speed = (from - Body.Position.y) / (12f * (float)Frame);
        Assert.True(_p.wallCollider != null, "still on the cliff");
        _game.Input.Release(Key.D);
        Assert.True(MathF.Abs(speed - steady) <= 0.1f * steady, $"slides at {speed:F2} units/s, the hold's steady speed is {steady:F2}");
    }

    [Fact]
    public void Walking_left_from_the_ramp_the_player_walks_onto_the_see_saw_rides_it_and_tips_it_without_a_jump()
    {
        var plank = SceneObject.FindByName("Plank")!.Get<Body2D>()!;
        _game.Host.RunFrames(120, Frame);
        float restAngle = plank.Rotation;
        Put(new Vector2(-8f, 0.8f));
        _game.Input.Press(Key.A);
        bool jumped = false, rode = false;
        for (int i = 0; i < 240 && Body.Position.x > -19f; i++)
        {
            _game.Host.RunFrames(1, Frame);
            jumped |= _p.state == PlayerControl.State.Jump;
            rode |= _p.groundCollider != null && _p.groundCollider.AttachedBody == plank;
        }
        _game.Input.Release(Key.A);
        Assert.True(Body.Position.x < -19f, $"stopped at {Body.Position}");
        Assert.True(rode, "walked on the plank");
        Assert.False(jumped, "needed a jump");
        Assert.True(MathF.Sign(plank.Rotation - 0f) != MathF.Sign(restAngle) || MathF.Abs(plank.Rotation - restAngle) > 10f,
            $"the plank rests at {restAngle:F1}° and is at {plank.Rotation:F1}° after the walk");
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
        Assert.True(_p.groundCollider == planet && _p.gravityDir.y > 0.99f, $"pulled along {_p.gravityDir}");
        Assert.InRange(Body.Position.y, underside - 0.75f, underside - 0.65f);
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
