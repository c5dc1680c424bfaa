/*
 * Checks the lander's thrust, speed factor, ground handling, righting and stomping by setting its
 * state, running frames and comparing the body with values worked out by hand. The constructor
 * builds the host, a gravity zone and the lander, then runs one frame before the test starts.
 * Force tests measure a single frame through StepVelocityChange, while slower behaviour is checked
 * after many frames. Ground and Enemy add what the lander can rest on or hit, and EnemyProbe
 * counts the damage that reaches it.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Player;

/// <summary>
/// The lander's physics step on a small physics scene: a lander of mass 1 with no world gravity,
/// in a downward field of full strength (60), with its circle as a trigger so that only the
/// lander's own forces move it. Flags and gravity set before a frame are what its physics step sees.
/// </summary>
public sealed class LanderPhysicsTests : IDisposable
{
    /// <summary>
    /// Length of a physics step. With mass 1, a force F changes the velocity by F × Dt in one step,
    /// so a force of 100 gives 2.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly EngineHost _host;
    private readonly LanderControl _lander;
    private readonly Body2D _body;

    public LanderPhysicsTests()
    {
        _host = GravityFixture.Host();
        Physics2D.Gravity = Vector2.Zero;
        GravityFixture.Zone("Sky", V(0f, -60f), new Vector3(0f, -1f, 0f), fieldRadius: 200f);
        _lander = Lander(V(0f, 0f));
        // Read before any frame has run, so the lander must find its body as soon as the component
        // is added.
        _body = _lander.rigidBody2D!;
        // Lets the lander pick up the zone's field. Tests that leave gravity alone expect the full
        // 60 in the first frame they measure, and those that override it do so after this frame.
        _host.Step();
    }

    public void Dispose() => _host.Shutdown();

    /// <summary>A lander: body (mass 1, no gravity), a trigger circle of radius 1 as its first body collider, "groundCheck" 0.5 below.</summary>
    private static LanderControl Lander(Vector2 at)
    {
        var o = new SceneObject("Lander") { Tag = Tags.LunarLander, Layer = Layers.LunarLander };
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        var body = o.AddComponent<Body2D>();
        body.GravityScale = 0f;
        body.Inertia = 0.5f;
        var circle = o.AddComponent<CircleCollider>();
        circle.Radius = 1f;
        circle.IsTrigger = true;
        var check = new SceneObject("groundCheck");
        check.Transform.SetParent(o.Transform, worldPositionStays: false);
        check.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        // Added after the body, the circle and groundCheck, because the constructor reads the
        // lander's body before the first frame.
        var lander = o.AddComponent<LanderControl>();
        lander.bodyColliders = new Collider[] { circle };
        return lander;
    }

    /// <summary>Runs one frame (its physics step first) and returns the velocity change.</summary>
    private Vector2 StepVelocityChange()
    {
        // Subtracting the old velocity lets a test start with any speed: a lander falling at 6 and
        // braked by a force of 100 reports +2, not −4.
        var before = _body.Velocity;
        _host.Step();
        return _body.Velocity - before;
    }

    private static SceneObject Ground(string name, Vector2 at, float angle, Vector2 size, int layer = Layers.Ground, bool dynamic = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        o.Transform.Rotation = Quaternion.Euler(0f, 0f, angle);
        // Without a body the box is fixed scenery. With one, and no gravity scale, it moves at the
        // velocity a test gives it.
        if (dynamic)
        {
            var b = o.AddComponent<Body2D>();
            b.GravityScale = 0f;
        }
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>
    /// The factor runs from 1 up to the boost factor of 2.5, and the middle row expects 1.75,
    /// halfway between them.
    /// </summary>
    [Theory]
    [InlineData(59f, 1f)]
    [InlineData(130f, 1.75f)]
    [InlineData(250f, 2.5f)]
    public void The_speed_factor_grows_with_the_distance_from_the_system(float distance, float target)
    {
        _lander.boostSpeedFactor = 2.5f;
        // Kinematic, so that forces can't carry the body away from the distance under test during
        // the 401 frames.
        _body.IsKinematic = true;
        _body.Position = V(distance, 0f);
        _lander.maxSpeedFactor = 1f;
        _host.Step();
        // One frame moves a fifth of a frame time of the way (rate 5 × frame time).
        Equal(1f + (target - 1f) * 5f * Dt, _lander.maxSpeedFactor, 1e-4f);
        // A frame covers 5 × 0.02 = 0.1 of the remaining gap: at distance 130 the first one goes
        // from 1 to 1.075. After 400 more, 0.9 to the power of 400 of the gap is left, far below
        // the tolerance.
        _host.Step(400);
        Equal(target, _lander.maxSpeedFactor, 1e-3f);
    }

    /// <summary>
    /// The rows follow 50 + 50 × strength / 60, so a gravity of 30 gives 75 and a velocity change
    /// of 1.5. No share of gravity is subtracted while hovering.
    /// </summary>
    [Theory]
    [InlineData(60f, 100f)]
    [InlineData(30f, 75f)]
    [InlineData(0f, 50f)]
    public void Hovering_the_main_engine_lifts_by_its_share_of_gravity_and_no_gravity_acts(float strength, float lift)
    {
        _lander.gravity = V(0f, -strength);
        _lander.throttle = true;
        _lander.throttleGauge = 1f;
        Equal(V(0f, lift * Dt), StepVelocityChange(), 1e-3f);
    }

    [Fact]
    public void The_left_thruster_with_the_main_engine_pushes_the_right_side_and_takes_its_force_from_the_centre()
    {
        // Gravity is left at the field's 60, so the total lift equals the first row of the
        // hovering test. The thruster moves where the force acts, not how much there is.
        _lander.throttle = true;
        _lander.throttleLeft = true;
        _lander.throttleGauge = 1f;
        // side 70 at the right side plus 100 − 70 at the centre: 100 up, turning anticlockwise.
        Equal(V(0f, 100f * Dt), StepVelocityChange(), 1e-3f);
        Assert.True(_body.AngularVelocity > 1f, $"angular velocity {_body.AngularVelocity}");
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void A_side_thruster_alone_only_turns_the_lander(bool left, float sign)
    {
        _lander.gravity = Vector2.Zero;
        _lander.throttleLeft = left;
        _lander.throttleRight = !left;
        // Taken from the body before the step, because the expected spin is torque 200 divided by
        // it. An inertia of 0.5 would give 200 / 0.5 × 0.02 = 8 radians per second, about 458
        // degrees per second. Positive is anticlockwise.
        float inertia = _body.Inertia;
        Equal(Vector2.Zero, StepVelocityChange(), 1e-4f);
        Equal(sign * 200f / inertia * Dt * Mathf.Rad2Deg, _body.AngularVelocity, 0.5f);
    }

    /// <summary>
    /// No throttle flag is set, so any thrust must come from the assist. A fall at 6 is braked by
    /// 100, which gives +2; a fall at 4 is left to gravity, −60 × 0.02 = −1.2.
    /// </summary>
    [Theory]
    [InlineData(6f, true)]
    [InlineData(4f, false)]
    public void With_the_assist_on_a_fast_fall_fires_the_main_engine_by_itself(float fallSpeed, bool brakes)
    {
        _body.Velocity = V(0f, -fallSpeed);
        _lander.orientToGravity = true;
        _lander.throttleGauge = 1f;
        var dv = StepVelocityChange();
        Equal(brakes ? 100f * Dt : -60f * Dt, dv.y, 1e-3f);
    }

    /// <summary>
    /// The box is 10 high, so its surface lies 5 / cos(slope) above its centre when measured
    /// straight up. Placing the centre at −1 − 5 / cos(slope) puts the surface at y = −1 under the
    /// lander for both rows: a centre of −6 when level and −11 at 60 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(60f, false)]
    public void Ground_found_by_a_side_ray_holds_the_lander_at_its_resting_height_unless_it_is_steep(float slope, bool settles)
    {
        // The centre probe (0.5 down) misses; the side rays find the ground, the circle's bottom just on it.
        Ground("Ground", V(0f, -1f - 5f / MathF.Cos(slope * Mathf.Deg2Rad)), slope, V(40f, 10f));
        _host.Step();
        Assert.True(_lander.groundCollider != null && !_lander.groundCheckCollider, "ground from a side ray");
        // The frame above was needed to find the ground. Clearing the speed makes the next frame
        // start from rest, where the level row must gain nothing and the steep one must gain a
        // clear fall.
        _body.Velocity = Vector2.Zero;
        var dv = StepVelocityChange();
        if (settles) Equal(0f, dv.y, 1e-4f);
        else Assert.True(dv.y < -0.5f, $"velocity change {dv}");
    }

    [Fact]
    public void Touching_down_on_a_side_ray_ground_removes_the_fall_and_moves_half_the_gap()
    {
        Ground("Ground", V(0f, -6.2f), 0f, V(40f, 10f));
        // Resting height: circle centre 1 above the top at −1.2, so 0.2 still to fall; 15 × 0.02 passes it.
        _lander.maxSpeedLimit = 20f;
        // Below the limit of 20 set above, so the speed isn't capped and one step would cover 0.3,
        // more than the gap of 0.2.
        _body.Velocity = V(0f, -15f);
        _host.Step();
        // The centre probe reaches 0.5 down and the ground starts at 1.2, so this landing has to
        // come from a side ray.
        Assert.False(_lander.groundCheckCollider);
        // Half of the 0.2 gap is closed in the landing frame, from 0 to −0.1, although the fall
        // itself is removed completely.
        Equal(-0.1f, _body.Position.y, 1e-3f);
        Assert.True(MathF.Abs(_body.Velocity.y) < 1e-3f, $"velocity {_body.Velocity}");
    }

    [Fact]
    public void Resting_on_a_moving_plank_the_lander_follows_it_after_a_while_and_a_side_thruster_stops_that()
    {
        // The top is at −0.8 + 0.5 = −0.3, within reach of the centre probe. The lander's circle
        // overlaps the plank, but as a trigger it isn't pushed out.
        var plank = Ground("Plank", V(0f, -0.8f), 0f, V(6f, 1f), dynamic: true);
        var plankBody = plank.Get<Body2D>()!;
        plankBody.Velocity = V(1f, 0f);
        _lander.gravity = Vector2.Zero;

        _host.Step(5);
        Assert.True(_lander.groundCheckCollider && _lander.groundCollider == plank.Get<BoxCollider>());
        // After 5 frames the plank has travelled about 0.1 and the lander must not have moved with
        // it yet.
        Equal(0f, _body.Position.x, 1e-3f);

        _host.Step(20);
        Assert.True(_lander.stickToGround);
        // Both positions are noted once the lander sticks, so the distance it lagged behind before
        // doesn't enter the comparison.
        float x = _body.Position.x, plankX = plankBody.Position.x;
        _host.Step(10);
        Equal(plankBody.Position.x - plankX, _body.Position.x - x, 0.03f);

        _lander.throttleRight = true;
        _host.Step();
        Assert.False(_lander.stickToGround);
    }

    /// <summary>
    /// At 20 degrees one frame takes off a tenth, 20 × 5 × 0.02 = 2, and leaves 18. At 4 degrees
    /// the rotation must stay as it is.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(4f, false)]
    public void A_parked_lander_rights_itself_beyond_five_degrees(float tilt, bool rights)
    {
        _body.Rotation = tilt;
        _host.Step();
        float after = _body.Rotation;
        if (rights) Equal(tilt - tilt * 5f * Dt, after, 0.05f);
        else Equal(tilt, after, 1e-3f);
        // With 0.9 of the tilt left per frame, 20 degrees drops below 5 after about 14 frames, so
        // 200 are ample. The bound is 5 and not 0 because righting ends inside that range.
        _host.Step(200);
        if (rights) Assert.True(MathF.Abs(_body.Rotation) <= 5.01f, $"rotation {_body.Rotation}");
    }

    [Fact]
    public void A_falling_lander_stomps_only_the_first_living_enemy_under_it()
    {
        var first = Enemy("First", V(-0.1f, -0.4f));
        var second = Enemy("Second", V(0.1f, -0.4f));
        // Sits exactly at the groundCheck point, closer than the living two, so being passed over
        // must be due to its health and not its place.
        var dead = Enemy("Dead", V(0f, -0.5f), health: 0f);
        _body.Velocity = V(0f, -2f);
        _lander.gravity = Vector2.Zero;
        _host.Step();
        // Either of the living enemies may be found first, so the sum is checked and the one that
        // was hit is picked out afterwards.
        Assert.Equal(1, first.Hits + second.Hits);
        Assert.Equal(0, dead.Hits);
        Assert.Equal(10, (first.Hits > 0 ? first : second).LastAmount);
        Assert.True((first.Hits > 0 ? first : second).LastSender == _lander.SceneObject);
    }

    /// <summary>
    /// The default health of 5 makes a living enemy, while 0 makes one the lander has to pass over.
    /// </summary>
    private static EnemyProbe Enemy(string name, Vector2 at, float health = 5f)
    {
        var o = new SceneObject(name) { Tag = Tags.Enemy, Layer = Layers.Enemies };
        o.Transform.Position = new Vector3(at.x, at.y, 0f);
        var c = o.AddComponent<CircleCollider>();
        c.Radius = 0.2f;
        var probe = o.AddComponent<EnemyProbe>();
        probe.Health = health;
        return probe;
    }

    /// <summary>A character that counts the "Damage" it receives.</summary>
    public sealed class EnemyProbe : Behaviour, ICharacterControl
    {
        public float Health;
        public int Hits;
        public int LastAmount;
        public SceneObject? LastSender;

        protected internal override void OnEnabled() => Messenger.AddListener<DamageEvent>(SceneObject, "Damage", OnDamage);

        protected internal override void OnDisabled() => Messenger.RemoveListener<DamageEvent>(SceneObject, "Damage", OnDamage);

        private void OnDamage(DamageEvent e)
        {
            // The count shows a second hit, while amount and sender hold the latest event and are
            // meaningful once Hits is above zero.
            Hits++;
            LastAmount = e.damageAmount;
            LastSender = e.damageSender;
        }

        public float GetHealth() => Health;
        public bool IsFacingRight() => true;
        public LocalGravity? GetLocalGravity() => null;
        public Component GetActorComponent() => this;
    }
}
