/*
 * Checks the player's fixed physics step, either by running the rig's host for single steps or by
 * calling one rule of PlayerControl directly. The constructor gives the player its colliders and
 * leaves it in empty air at y = 10; a test then adds ground, walls or enemies, sets fields or
 * sends messages, and steps. Forces are mostly read from postPhysicsStepVelocity, the velocity the
 * step predicts, and contacts from the body's position and the ignored collider pairs. FakeEnemy
 * stands in as the target of the stomp and counts the hits it gets.
 */
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using State = Orbitkin.Game.Player.PlayerControl.State;

namespace Orbitkin.Game.Tests.Player;

/// <summary>
/// The player's physics step on small fixtures: a player with the bodies' collider layout (a foot
/// circle first, then a box) under plain downward gravity of 60, on boxes of ground.
/// </summary>
public sealed class PlayerPhysicsStepTests : IDisposable
{
    /// <summary>
    /// Must equal the length of one host step, because the tests use it to turn forces into
    /// velocities and step counts into seconds.
    /// </summary>
    private const float Dt = 0.02f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// rig, and Dispose takes it down.
    /// </summary>
    private readonly PlayerRig _rig = new();
    private PlayerControl P => _rig.Player;
    private Body2D Body => _rig.Body;
    private readonly CircleCollider _circle;
    private readonly BoxCollider _box;

    public PlayerPhysicsStepTests()
    {
        // The circle's lowest point is 0.35 + 0.35 = 0.7 below the player's centre, so 0.7 is the
        // standing height used throughout. This foot point at 0.75 lies 0.05 lower, just inside
        // the ground when standing.
        P.groundCheck!.LocalPosition = new Vector3(0f, -0.75f, 0f);
        _circle = P.SceneObject.AddComponent<CircleCollider>();
        _circle.Radius = 0.35f;
        _circle.Offset = new Vector2(0f, -0.35f);
        _box = P.SceneObject.AddComponent<BoxCollider>();
        _box.Size = new Vector2(0.5f, 0.8f);
        _box.Offset = new Vector2(0f, 0.15f);
        // The order matters: the foot circle belongs in the first slot, and the step does without
        // its slope hold when that slot is empty.
        P.bodyColliders = new Collider?[] { _circle, _box };
        P.maxSpeedLimit = 15f;
        P.localGravityDefaultDir = new Vector2(0f, -1f);
        Place(new Vector2(0f, 10f));
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Writes the pose to both the body and the transform, so that neither keeps the old one. The
    /// depth z is kept, since the 2D body has none.
    /// </summary>
    private void Place(Vector2 at, Vector2 velocity = default)
    {
        Body.Position = at;
        Body.Rotation = 0f;
        Body.Velocity = velocity;
        P.Transform.Position = new Vector3(at.x, at.y, P.Transform.Position.z);
        P.Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>Flat ground whose top is at y = 0, with the player standing on it at x.</summary>
    private Collider Floor(float x = 0f)
    {
        // A box 1 high centred at -0.5 has its top at 0, and a centre at 0.7 makes the foot circle
        // just touch it.
        var floor = _rig.Ground(new Vector2(0f, -0.5f), new Vector2(40f, 1f));
        Place(new Vector2(x, 0.7f));
        return floor;
    }

    /// <summary>The step's total force, from a player at rest in the air: what the predicted velocity gained.</summary>
    private Vector2 ForceOfOneStep()
    {
        // Starting from zero velocity, the prediction is force times 0.02. A thrust of 100 against
        // gravity of 60 gives 0.8, and 0.8 / 0.02 returns 40.
        Body.Velocity = Vector2.Zero;
        _rig.Host.Step();
        return P.postPhysicsStepVelocity / Dt;
    }

    /// <summary>
    /// The tolerance is inclusive. A NaN result fails too, because a comparison with NaN is false.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance, string what) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    // ---- ground, walls and orientation ----

    [Theory]
    [InlineData("Wall", 0.66f, true)]
    [InlineData("Wall", 0.65f, false)]
    [InlineData("Wall", 0.3f, false)]
    [InlineData("Untagged", 0.3f, true)]
    public void A_hit_on_a_wall_counts_as_ground_only_facing_up_more_than_0_65(string tag, float dot, bool ground)
    {
        P.gravityDir = new Vector2(0f, -1f);
        var o = new SceneObject("Face") { Tag = tag, Layer = 12 };
        var c = o.AddComponent<BoxCollider>();
        // Builds a unit normal whose share along up, the reverse of gravityDir, is exactly dot;
        // 0.3 gives (0.954, 0.3). The limit itself does not count: a wall at 0.65 is refused and
        // one at 0.66 passes.
        var normal = new Vector2(MathF.Sqrt(1f - dot * dot), dot);
        Assert.Equal(ground, P.PassesWallRule(new Hit2D(c, Vector2.Zero, normal, 1f, 0.5f, Vector2.Zero)));
    }

    /// <summary>
    /// A tilt of 10 less the lag of 5 gives 5; 40 less 5 is 35, which is cut to 20. At 50 neither
    /// rule applies and the probe follows the body exactly.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f)]
    [InlineData(40f, 20f)]
    [InlineData(50f, 50f)]
    public void The_ground_rays_follow_the_body_within_5_degrees_lag_and_20_degrees_of_gravity(float tilt, float fromGravity)
    {
        var down = new Vector2(0f, -1f);
        var bodyDown = MathHelper.Vector2Rotate(down, tilt * Mathf.Deg2Rad);
        var probe = PlayerControl.ProbeDirection(bodyDown, down, flipping: false);
        Near(fromGravity, Vector2.Angle(down, probe), 0.01f, "angle from gravity");
    }

    [Fact]
    public void Rays_at_equal_distances_take_the_left_ground_and_parallel_lines_fall_back_along_the_probe()
    {
        // The two boxes meet at x = 0, one under each ray, and both hits have distance 1.5, so
        // only the tie rule can decide.
        var left = _rig.Ground(new Vector2(-5f, -0.5f), new Vector2(10f, 1f));
        var right = _rig.Ground(new Vector2(5f, -0.5f), new Vector2(10f, 1f));
        P.gravityDir = new Vector2(0f, -1f);
        var a = new Hit2D(left, new Vector2(-0.5f, 0f), Vector2.Up, 1.5f, 0.5f, Vector2.Zero);
        var b = new Hit2D(right, new Vector2(0.5f, 0f), Vector2.Up, 1.5f, 0.5f, Vector2.Zero);
        Assert.True(P.PickRayGround(a, b, out var chosen));
        Assert.Same(left, chosen.Collider);

        // A surface along the probe line never meets it: the point at the hit distance less the start offset.
        var at = PlayerControl.RayGroundPosition(new Vector2(3f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f), new Vector2(0f, -1f), 1.5f, 0.5f);
        // The surface is the vertical line through x = 3 and the probe runs down from (0, 1), so
        // they have no crossing. The fallback gives (0, 1) + (0, -1) × (1.5 - 0.5) = (0, 0).
        Near(0f, at.y, 1e-5f, "y");
        Near(0f, at.x, 1e-5f, "x");
    }

    [Fact]
    public void Standing_still_on_a_30_degree_slope_for_two_seconds_it_does_not_slide()
    {
        var slope = new SceneObject("Slope") { Layer = 12 };
        slope.Transform.Rotation = Quaternion.Euler(0f, 0f, 30f);
        slope.AddComponent<BoxCollider>().Size = new Vector2(40f, 1f);
        // The slope's up direction, (0, 1) turned by 30 degrees. Half the thickness along it
        // reaches the surface, and a further 0.7 puts the upright player slightly above it: the
        // circle's centre is 0.7 - 0.35 × 0.866 = 0.397 away, with a radius of 0.35.
        var n = new Vector2(-0.5f, MathF.Sqrt(3f) / 2f);
        Place(n * 0.5f + n * 0.7f);
        // The first 50 steps let the player drop onto the slope and settle. Only the next 100
        // steps, 2 s at 0.02 s each, count towards the slide.
        _rig.Host.Step(50);
        Assert.True(P.groundCollider != null, "on the slope");
        var start = Body.Position;
        _rig.Host.Step(100);
        Assert.True((Body.Position - start).Magnitude < 0.01f, $"slid from {start} to {Body.Position}");
    }

    [Fact]
    public void On_a_dynamic_plank_the_player_pushes_it_down_at_the_foot_and_is_never_parented_to_it()
    {
        var plank = new SceneObject("Plank") { Layer = 12 };
        plank.AddComponent<BoxCollider>().Size = new Vector2(8f, 0.3f);
        var board = plank.AddComponent<Body2D>();
        board.Mass = 3f;
        // Without gravity on the plank, and with the hinge at its centre, only the player's weight
        // can tip it. Standing at x = 3, right of the hinge, turns it clockwise, which is a
        // negative angle.
        board.GravityScale = 0f;
        var hinge = plank.AddComponent<HingeJoint>();
        hinge.ConnectedAnchor = Vector2.Zero;
        Place(new Vector2(3f, 0.15f + 0.7f));
        _rig.Host.Step();
        Assert.Same(plank.Get<BoxCollider>(), P.groundCollider);
        Assert.True(board.AngularVelocity < 0f, "pushed down from the first step on");
        _rig.Host.Step(4);
        Assert.Same(plank.Get<BoxCollider>(), P.groundCollider);
        Assert.True(board.Rotation < -1f, $"the plank tips under the player's side: {board.Rotation}");
        // Static ground does become the player's parent, as the test of destroyed ground shows; a
        // moving body must not.
        Assert.Null(P.Transform.Parent);
    }

    [Fact]
    public void Standing_on_a_damage_zone_hurts_only_after_0_2_seconds_and_then_every_step()
    {
        // A foot point 0.15 below the circle, so the point 0.7 above it lies within 0.6 of the ground.
        P.groundCheck!.LocalPosition = new Vector3(0f, -0.85f, 0f);
        // The player stands at 0.7, so the foot point is at -0.15 and the point 0.7 above it at
        // 0.55, within 0.6. With the constructor's foot point it would be at 0.65, and the step
        // would add no hit.
        var floor = Floor();
        floor.SceneObject.Layer = Layers.DamageZone;
        floor.SceneObject.AddComponent<DamageZone>();
        int hits = 0;
        Messenger.AddListener<DamageEvent>(P.SceneObject, "Damage", e => hits++);
        _rig.Health.health = 1000;
        _rig.Host.Step(10);
        // The zone's own contact hurts at every step; the player's step adds its hit only after 0.2 s.
        int contactHits = hits;
        Assert.InRange(contactHits, 8, 10);
        // The second ten steps bring two hits each, one from the contact and one from the player's
        // step, hence about 20 where the first ten brought about 10.
        _rig.Host.Step(10);
        Assert.InRange(hits - contactHits, 18, 20);
        Assert.Null(P.Transform.Parent);
    }

    /// <summary>
    /// The enemy without health is passed over and does not use up the stomp. Either of the other
    /// two may be found first, so the test adds their hits together and expects one in all.
    /// </summary>
    [Fact]
    public void Falling_onto_two_enemies_only_the_first_that_takes_the_hit_bounces_the_player()
    {
        var first = Enemy(new Vector2(-0.2f, 9.3f), health: 0f);
        var second = Enemy(new Vector2(0f, 9.3f), health: 5f);
        var third = Enemy(new Vector2(0.2f, 9.3f), health: 5f);
        Place(new Vector2(0f, 10f), new Vector2(0f, -5f));
        _rig.Host.Step();
        Assert.Equal(0, first.Hits);
        Assert.Equal(1, second.Hits + third.Hits);
        Assert.Equal(State.Jump, P.state);
    }

    private FakeEnemy Enemy(Vector2 at, float health)
    {
        var o = new SceneObject("Enemy") { Tag = Tags.Enemy, Layer = Layers.Enemies };
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        var c = o.AddComponent<CircleCollider>();
        c.Radius = 0.3f;
        // A trigger lets the player overlap the enemy without being pushed off it, so the upward
        // bounce can only come from the stomp.
        c.IsTrigger = true;
        var enemy = o.AddComponent<FakeEnemy>();
        enemy.health = health;
        return enemy;
    }

    // ---- movement and forces ----

    [Theory]
    [InlineData(1f, 8f, 0.3f)]
    [InlineData(1f, 4f, 0.825f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, -5f, 1f)]
    [InlineData(-1f, 12f, 1f)]
    public void The_drive_fades_to_30_percent_at_top_speed_and_is_full_when_braking(float x, float vR, float factor) =>
        Near(factor, PlayerControl.DriveFactor(x, vR, 8f), 1e-4f, "drive factor");

    /// <summary>
    /// A second jump clears any vertical speed and a fall of 3 is cleared as well, but a slow fall
    /// of 0.5 is kept. For a first jump rising at 5 the prediction is 5 + 940 × 0.02 = 23.8.
    /// </summary>
    [Theory]
    [InlineData(2, 5f, false, 0f)]
    [InlineData(1, 5f, false, 5f)]
    [InlineData(1, -3f, false, 0f)]
    [InlineData(1, -0.5f, false, -0.5f)]
    [InlineData(1, 0f, true, 0f)]
    public void A_jump_stops_the_vertical_motion_of_an_air_jump_or_a_fall_and_is_stronger_in_water(int jumpCount, float vy, bool water, float kept)
    {
        P.jump = true;
        P.jumpCount = jumpCount;
        P.inWater = water;
        Body.Velocity = new Vector2(0f, vy);
        _rig.Host.Step();
        // In water the jump is 1.2 times as strong, and a further 0.7 of gravity is taken off:
        // 1200 - 60 - 42 = 1098.
        float force = water ? 1000f * 1.2f - 60f - 60f * 0.7f : 1000f - 60f;
        Near(kept + force * Dt, P.postPhysicsStepVelocity.y, 1e-3f, "predicted upward speed");
    }

    /// <summary>
    /// A negative limit means unlimited; otherwise the thrust stops as soon as the used time
    /// reaches the limit. Thrust runs evenly from a tenth at no gravity to full at 60: at 30 it is
    /// 100 × (0.1 + 0.9 × 0.5) = 55.
    /// </summary>
    [Theory]
    [InlineData(-1f, 5f, 60f, 100f)]
    [InlineData(1f, 0.5f, 60f, 100f)]
    [InlineData(1f, 1f, 60f, 0f)]
    [InlineData(1f, 0f, 30f, 55f)]
    [InlineData(1f, 0f, 0f, 10f)]
    public void The_jetpack_thrusts_until_its_time_is_used_unless_unlimited_and_scales_with_gravity(float limit, float used, float gravity, float thrust)
    {
        _rig.Settings.jetpackkTime = limit;
        // With no curve the thrust comes from jetPackForce alone, so the rows differ only by time
        // and gravity.
        P.jetPackForceBySpeed = null;
        P.jetPackForce = 100f;
        P.jetPackTime = used;
        P.jetPack = true;
        // The strength and the vector are separate fields and must be set to agree, as the step
        // uses the one to scale the thrust and the other to pull.
        P.gravityForce = gravity;
        P.gravity = new Vector2(0f, -gravity);
        Near(thrust - gravity, ForceOfOneStep().y, 1e-2f, "upward force");
    }

    /// <summary>
    /// The easing must work on a copy of the force. Written back to jetPackForce it would build up
    /// from one take-off to the next, as 70, 49 and so on.
    /// </summary>
    [Fact]
    public void Ten_jetpack_take_offs_without_a_curve_thrust_alike()
    {
        P.jetPackForceBySpeed = null;
        P.jetPackForce = 100f;
        var forces = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            P.jetPack = true;
            P.jetPackTime = 0f;
            // Resetting the jump timer puts each take-off right after a jump, where thrust is
            // eased to 0.7: 70 - 60 leaves 10 upward.
            P.jumpTimer.Reset();
            Body.Velocity = new Vector2(0f, 7f);
            _rig.Host.Step();
            forces.Add((P.postPhysicsStepVelocity.y - 7f) / Dt);
        }
        Assert.All(forces, f => Near(forces[0], f, 1e-3f, "thrust"));
        Near(100f * 0.7f - 60f, forces[0], 1e-2f, "eased thrust right after a jump");
        Assert.Equal(100f, P.jetPackForce);
    }

    /// <summary>
    /// Half a second is 25 steps of 0.02 s, so of the 30 steps run the last five must show no
    /// sideways force.
    /// </summary>
    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 5f)]
    public void A_spring_push_acts_on_every_step_of_its_half_second_and_half_as_hard_on_a_rope(bool hanging, float push)
    {
        Messenger.Send<Vector2, float>(P.SceneObject, "SpringEject", new Vector2(10f, 0f), 0.5f);
        int steps = 0;
        for (int i = 0; i < 30; i++)
        {
            // The state is set again before each step, because the step may change it and the
            // halving depends on it.
            if (hanging) P.state = State.Hang;
            var f = ForceOfOneStep();
            if (MathF.Abs(f.x - push) < 1e-2f) steps++;
            else Near(0f, f.x, 1e-2f, "no push");
        }
        Assert.Equal(25, steps);
    }

    /// <summary>
    /// After the bump the checks come at 1, 9 and 12 steps, that is 0.02, 0.18 and 0.24 s, on both
    /// sides of the 0.2 s. The first 25 steps only let the player settle on the floor.
    /// </summary>
    [Fact]
    public void A_bump_unglues_the_player_from_the_ground_for_0_2_seconds()
    {
        Floor();
        _rig.Host.Step(25);
        Assert.True(P.stickToGround);
        Messenger.Send<Vector2>(P.SceneObject, "Bump", new Vector2(1f, 0f));
        _rig.Host.Step();
        Assert.False(P.stickToGround);
        _rig.Host.Step(8);
        Assert.False(P.stickToGround);
        _rig.Host.Step(3);
        Assert.True(P.stickToGround);
    }

    [Fact]
    public void Sliding_down_a_wall_it_climbs_loses_20_percent_per_step_and_only_30_percent_of_gravity_pulls()
    {
        var wall = new SceneObject("Wall") { Tag = Tags.Wall, Layer = 12 };
        // The wall's near face is at 0.65 - 0.3 = 0.35, exactly the radius of the foot circle, so
        // the player touches it without overlapping.
        wall.Transform.Position = new Vector3(0.65f, 10f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector2(0.6f, 20f);
        P.wallClimb = true;
        P.inputDirection = new Vector2(1f, 0f);
        Body.Velocity = new Vector2(0f, -10f);
        _rig.Host.Step();
        Assert.True(P.wallCollider != null, "at the wall");
        // The fall of 10 is cut to 8 first, and then 0.3 × 60 = 18 of gravity acts for one step,
        // giving -8.36.
        Near(-8f - 18f * Dt, P.postPhysicsStepVelocity.y, 1e-3f, "predicted fall");
        Assert.Equal(State.Climb, P.state);
    }

    /// <summary>
    /// The input points right, towards the wall, yet the force is 600 to the left: while wallJump
    /// is not zero it replaces the drive. It fades towards 0, so control comes back gradually.
    /// </summary>
    [Fact]
    public void A_jump_off_a_wall_pushes_away_from_it_in_place_of_the_drive()
    {
        P.jump = true;
        P.jumpCount = 1;
        P.jumpTimer.Reset();
        P.wallJump = -1f;
        P.inputDirection = new Vector2(1f, 0f);
        var f = ForceOfOneStep();
        Near(-600f, f.x, 1e-2f, "sideways force");
        Near(1000f - 60f, f.y, 1e-2f, "upward force");
        Assert.True(P.wallJump > -1f && P.wallJump < 0f, $"decaying: {P.wallJump}");
    }

    /// <summary>
    /// One step moves the depth by 0.3 in these rows: from 0 up towards the reference at 2, or from
    /// 1 back towards 0. In the air with a reference it stays where it is.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.3f)]
    [InlineData(false, true, 0f)]
    [InlineData(false, false, 0.7f)]
    public void The_depth_follows_its_reference_only_on_the_ground_and_returns_to_0_without_one(bool onGround, bool reference, float z)
    {
        if (onGround) Floor();
        var p = P.Transform.Position;
        P.Transform.Position = new Vector3(p.x, p.y, reference ? 0f : 1f);
        if (reference)
        {
            var target = new SceneObject("Depth").Transform;
            target.Position = new Vector3(0f, 0f, 2f);
            P.zOffsetRef = target;
        }
        _rig.Host.Step();
        Near(z, P.Transform.Position.z, 1e-4f, "depth");
    }

    // ---- contacts, platforms, materials and water ----

    [Fact]
    public void Jumping_up_into_a_one_way_platform_carries_through_and_then_stands_on_top()
    {
        Floor();
        // The board spans 1.45 to 1.75, and the player's head is at 0.7 + 0.55 = 1.25, so the jump
        // starts entirely below it.
        var board = _rig.Ground(new Vector2(0f, 1.6f), new Vector2(4f, 0.3f));
        board.SceneObject.Tag = Tags.Platform;
        board.SceneObject.Layer = Layers.PlatformPlayer;
        _rig.Host.Step(5);
        P.jump = true;
        P.jumpTimer.Reset();
        P.jumpCount = 1;
        P.state = State.Jump;
        bool passed = false;
        // Ground found on the way up does not end the loop; the feet must first have been above
        // the top. The cap of 100 steps turns a missed landing into a failure and not an endless
        // loop.
        for (int i = 0; i < 100 && !(passed && P.groundCheckCollider); i++)
        {
            _rig.Host.Step();
            if (Body.Position.y > 1.75f + 0.7f) passed = true;
        }
        Assert.True(passed, $"stopped below at {Body.Position}");
        Assert.Same(board, P.groundCollider);
        Near(1.75f + 0.7f, Body.Position.y, 0.05f, "standing height");
        // These further steps leave time for the board's collisions to be switched back on, which
        // has to happen without the player falling through.
        _rig.Host.Step(10);
        Assert.Empty(P.ignoreCollisions);
        Assert.False(Physics2D.GetIgnoreCollision(board, _circle));
    }

    [Theory]
    [InlineData(Layers.PlatformPlayer, 0.05f, true)]
    [InlineData(Layers.PlatformPlayerZTest, 0.05f, true)]
    [InlineData(Layers.PlatformPlayer, 0.1f, false)]
    [InlineData(Layers.Platform, 0.05f, false)]
    [InlineData(Layers.Platform, -0.05f, true)]
    public void A_platform_lets_the_player_through_unless_the_contact_faces_up_within_its_tolerance(int layer, float up, bool through)
    {
        // PlatformPlayer and its ZTest layer still let a contact facing 0.05 up pass and block at
        // 0.1. Platform blocks already at 0.05 and passes only the contact facing down.
        var board = _rig.Ground(new Vector2(0f, 0f), new Vector2(4f, 0.3f));
        board.SceneObject.Tag = Tags.Platform;
        board.SceneObject.Layer = layer;
        P.gravityDir = new Vector2(0f, -1f);
        P.postPhysicsStepPosition = new Vector2(0f, 1f);
        P.postPhysicsStepVelocity = new Vector2(0f, 2f);
        // Zero velocity stands for a body the contact has already stopped. Letting it through must
        // restore the predicted motion, 1 + 2 × 0.02 = 1.04, or the jump would end at the board.
        Body.Velocity = Vector2.Zero;
        var normal = new Vector2(MathF.Sqrt(1f - up * up), up);
        var contact = new Contact(_circle, board, Vector2.Zero, new[] { new ContactPoint(Vector2.Zero, normal, board, _circle, 0f) });
        P.OnContactBegin(contact);
        Assert.Equal(through, P.ignoreCollisions.Count == 1);
        // The contact was with the circle, but the box must be ignored too, or it would catch on
        // the same board.
        Assert.Equal(through, Physics2D.GetIgnoreCollision(board, _box));
        if (through) Near(1f + 2f * Dt, Body.Position.y, 1e-4f, "predicted height");
    }

    [Fact]
    public void A_platform_passed_through_returns_only_once_the_player_has_left_it()
    {
        var board = _rig.Ground(new Vector2(0f, 10f), new Vector2(4f, 0.3f));
        board.SceneObject.Tag = Tags.Platform;
        board.SceneObject.Layer = Layers.PlatformPlayer;
        // Sets up by hand what passing a platform leaves behind: the list entry that drives the
        // later release, and both collider pairs switched off.
        P.ignoreCollisions.Add(new PlayerControl.IgnoreCollision(board, P.fixedFrameCount));
        PhysicsHelper.IgnoreCollision(board, _circle, true);
        PhysicsHelper.IgnoreCollision(board, _box, true);
        P.canUpdate = false;
        _rig.Host.Step(4);
        Assert.Single(P.ignoreCollisions);
        // Five units below, no collider overlaps the board any more, and a single step is enough
        // to release it, even with canUpdate false.
        Place(new Vector2(0f, 5f));
        _rig.Host.Step();
        Assert.Empty(P.ignoreCollisions);
        Assert.False(Physics2D.GetIgnoreCollision(board, _circle) || Physics2D.GetIgnoreCollision(board, _box));
    }

    [Theory]
    [InlineData("CrushBlock", Layers.Ground, 10, 2)]
    [InlineData("Untagged", Layers.Ground, 10, 1)]
    [InlineData("Untagged", Layers.PlatformPlayerZTest, 10, 0)]
    [InlineData("Untagged", Layers.PlatformPlayerZTest, 0, 1)]
    public void The_body_shows_crushed_see_through_or_normal_by_what_it_passes_and_see_through_when_dead(string tag, int layer, int health, int material)
    {
        var model = Model();
        // The other object is 20 units away, so the material follows from the ignored pair and not
        // from touching. The last row shows that zero health gives material 1 even where the layer
        // alone gives 0.
        var other = _rig.Ground(new Vector2(20f, 0f), new Vector2(1f, 1f));
        other.SceneObject.Tag = tag;
        other.SceneObject.Layer = layer;
        PhysicsHelper.IgnoreCollision(_circle, other, true);
        _rig.Health.health = health;
        _rig.Host.Step();
        Assert.Same(model.materials[material], model.renderers[0].SharedMaterial);
    }

    private PlayerModel Model()
    {
        var o = new SceneObject("Body");
        o.Transform.SetParent(P.Transform, worldPositionStays: false);
        var model = o.AddComponent<PlayerModel>();
        // Three separate materials with the same shader, since the test tells them apart by
        // reference.
        model.materials = new Material?[] { new(BuiltinShaders.UnlitTexture), new(BuiltinShaders.UnlitTexture), new(BuiltinShaders.UnlitTexture) };
        var part = new SceneObject("Part");
        part.Transform.SetParent(o.Transform, worldPositionStays: false);
        part.AddComponent<MeshRenderer>().SharedMaterial = model.materials[0];
        // InitParams comes last, with the part attached and its material set, because the test
        // reads that part back as renderers[0].
        model.InitParams();
        P.playerModel = model;
        return model;
    }

    [Fact]
    public void Inside_a_water_trigger_the_player_is_in_water_until_the_next_step_ends()
    {
        var water = new SceneObject("Water") { Tag = Tags.Water };
        water.Transform.Position = new Vector3(0f, 10f, 0f);
        var pool = water.AddComponent<BoxCollider>();
        pool.Size = new Vector2(10f, 10f);
        pool.IsTrigger = true;
        _rig.Host.Step(2);
        Assert.True(P.IsInWater());
        // A plain trigger tagged as water reports no depth or up direction, so both stay at zero
        // while IsInWater is true.
        Assert.Equal(0f, P.waterDepth);
        Assert.Equal(Vector2.Zero, P.waterUp);
        water.SetActive(false);
        _rig.Host.Step(2);
        Assert.False(P.IsInWater());
    }

    // ---- mends and the engine flag ----

    [Fact]
    public void An_empty_first_body_collider_slot_runs_without_error_and_without_the_slope_hold()
    {
        // The damage zone and the waiting ignore entry lead the step through more of the code that
        // works with the body colliders, so that an empty slot would show up as an exception
        // there.
        P.bodyColliders = new Collider?[] { null, _box, _circle };
        var floor = Floor();
        floor.SceneObject.Layer = Layers.DamageZone;
        floor.SceneObject.AddComponent<DamageZone>();
        _rig.Health.health = 1000;
        P.ignoreCollisions.Add(new PlayerControl.IgnoreCollision(_rig.Ground(new Vector2(30f, 0f), Vector2.One), 0));
        _rig.Host.Step(30);
        Assert.Empty(P.ignoreCollisions);
        Assert.True(P.groundCollider != null);
    }

    [Fact]
    public void Ground_destroyed_under_the_player_leaves_it_alive_and_free()
    {
        var floor = Floor();
        _rig.Host.Step(5);
        Assert.Same(floor.Transform, P.Transform.Parent);
        // The player is a child of the floor at this moment, and destroying an object takes its
        // children with it. The player must therefore be detached in time.
        EngineObject.Destroy(floor.SceneObject);
        _rig.Host.Step();
        Assert.True(P.IsAlive && P.SceneObject.IsAlive);
        Assert.Null(P.Transform.Parent);
        int steps = P.fixedFrameCount;
        _rig.Host.Step(3);
        // The counter rising by one per step shows that the player's step still runs after the
        // ground is gone.
        Assert.Equal(steps + 3, P.fixedFrameCount);
        Assert.True(P.groundCollider == null);
    }
}

/// <summary>An enemy stand-in for the stomp: it takes "Damage" while it has health.</summary>
public sealed class FakeEnemy : Behaviour, ICharacterControl
{
    public float health;
    public int Hits;

    /// <summary>
    /// Listens on its own object only, so a hit sent to one enemy is not counted by its neighbours.
    /// OnDisabled must remove the same handler from the same object.
    /// </summary>
    protected internal override void OnEnabled() => Messenger.AddListener<DamageEvent>(SceneObject, "Damage", OnDamage);

    protected internal override void OnDisabled() => Messenger.RemoveListener<DamageEvent>(SceneObject, "Damage", OnDamage);

    private void OnDamage(DamageEvent e)
    {
        // Counts a hit whatever the health is, so zero Hits on an enemy without health means that
        // no hit was sent to it.
        Hits++;
        // Marks the hit as taken, which is how the player learns that the stomp landed and may
        // bounce.
        e.damageHandled = true;
    }

    public float GetHealth() => health;

    public bool IsFacingRight() => true;

    public LocalGravity? GetLocalGravity() => null;

    public Component GetActorComponent() => this;
}
