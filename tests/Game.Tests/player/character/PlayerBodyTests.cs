/*
 * Puts a player from PlayerRig through attacks, hanging, being carried, body swaps and the handing
 * over of control. Most tests set a state or send an ExternalControl message, step the host so
 * that the state's routine runs, and then read the player, its colliders or the animator. Where a
 * test needs a certain moment of an animation, it jumps there with Play and a normalized time and
 * steps again so the routine sees it. Body builds the models that SwapModel puts on the player,
 * with colliders that are copied to the player's own object.
 */
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using State = Orbitkin.Game.Player.PlayerControl.State;

namespace Orbitkin.Game.Tests.Player;

/// <summary>The attack, hang and carried routines, body swaps and the hand-over to controllers and ropes.</summary>
public sealed class PlayerBodyTests : IDisposable
{
    private readonly PlayerRig _rig = new();
    private PlayerControl P => _rig.Player;

    /// <summary>
    /// Runs after each test. The time scale is static, so without the reset the paused test would
    /// leave the clock at 0 for the tests after it.
    /// </summary>
    public void Dispose()
    {
        Clock.TimeScale = 1f;
        _rig.Dispose();
    }

    /// <summary>An inactive body with foot and wall points and pattern colliders (a circle, a box, then a polygon that is not copied).</summary>
    private PlayerModel Body(string name, float footY, float wallX = 0.4f, bool polygonFirst = false)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(P.Transform, worldPositionStays: false);
        o.SetActive(false);
        var model = o.AddComponent<PlayerModel>();
        model.groundCheck = PlayerRig.Child(o, "groundCheck", new Vector3(0f, footY, 0f));
        model.wallCheck = PlayerRig.Child(o, "wallCheck", new Vector3(wallX, 0f, 0f));
        var polygon = o.AddComponent<PolygonCollider>();
        polygon.Points = new[] { new Vector2(-0.2f, 0f), new Vector2(0.2f, 0f), new Vector2(0f, 0.3f) };
        var circle = o.AddComponent<CircleCollider>();
        circle.Radius = 0.45f;
        circle.Offset = new Vector2(0f, 0.1f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.5f, 0.9f);
        var trigger = o.AddComponent<BoxCollider>();
        trigger.Size = new Vector2(0.8f, 1.2f);
        // The order here becomes the order of the player's own bodyColliders. The polygon's slot
        // stays null there, so polygonFirst yields a player whose slot 0 is empty.
        model.bodyColliders = polygonFirst ? new Collider?[] { polygon, circle, box } : new Collider?[] { circle, box, polygon };
        model.triggerCollider = trigger;
        var figure = PlayerRig.Child(o, "Figure", Vector3.Zero).SceneObject;
        model.anim = figure.AddComponent<Animator>();
        model.anim.Controller = PlayerRig.Controller();
        model.InitParams();
        return model;
    }

    // ---- routines ----

    [Fact]
    public void An_attack_cut_short_from_outside_restores_the_movement_it_found()
    {
        // Switches off the player's own per-frame decisions, so that the state set by hand is not
        // replaced by another one.
        P.canUpdate = false;
        P.moveForce = 100f;
        P.maxHorizontalSpeed = 8f;
        P.state = State.Attack;
        _rig.Host.Step(2);
        // While the attack runs, the force goes from 100 to 400 and the top speed from 8 to 16.
        Assert.Equal(400f, P.moveForce);
        Assert.Equal(16f, P.maxHorizontalSpeed);
        _rig.Anim.Play("Attack", 0, 0.2f);
        _rig.Host.Step();
        // At 20 percent of the animation the force lies strictly between the raised and the found
        // value: it eases back during the attack and does not drop at its end.
        Assert.InRange(P.moveForce, 100.1f, 399f);

        // Changing the state here ends the routine before its own finish. Its clean-up must still
        // put back exactly 100 and 8, stop the timer and set the next permitted attack about 0.03
        // s ahead on the unscaled clock.
        P.state = State.Idle;
        _rig.Host.Step();
        Assert.Equal(100f, P.moveForce);
        Assert.Equal(8f, P.maxHorizontalSpeed);
        Assert.False(P.attackTimer.running);
        Assert.Equal(Clock.UnscaledTime + 0.03f, P.reapatAttackTime, 2);
    }

    [Theory]
    [InlineData(true, State.Swim)]
    [InlineData(false, State.Idle)]
    public void An_attack_ends_at_ninety_percent_in_swim_when_in_water(bool inWater, State expected)
    {
        P.canUpdate = false;
        P.inWater = inWater;
        P.state = State.Attack;
        _rig.Host.Step(2);
        // 0.95 is past the 0.9 mark, so the next step ends the attack, and inWater alone decides
        // between Swim and Idle.
        _rig.Anim.Play("Attack", 0, 0.95f);
        _rig.Host.Step();
        Assert.Equal(expected, P.state);
    }

    [Fact]
    public void An_attack_with_no_circle_first_hits_nothing_and_fails_nothing()
    {
        var enemy = new SceneObject("Enemy") { Tag = Tags.Enemy, Layer = Layers.Enemies };
        enemy.AddComponent<CircleCollider>().Radius = 1f;
        int hits = 0;
        Messenger.AddListener<DamageEvent>(enemy, "Damage", _ => hits++);
        // The polygon comes first and is not copied, which leaves slot 0 null. The attack needs a
        // circle there to find what it hits, so it must cope with the gap and send no Damage.
        P.SwapModel(null, Body("Odd", -0.5f, polygonFirst: true));
        Assert.Null(P.bodyColliders[0]);
        // Points the player back at the rig's animator after the swap, as that is the one the test
        // plays and reads.
        P.anim = _rig.Anim;
        P.canUpdate = false;
        P.state = State.Attack;
        _rig.Host.Step(2);
        _rig.Anim.Play("Attack", 0, 0.5f);
        _rig.Host.Step(2);
        Assert.Equal(0, hits);
    }

    [Fact]
    public void With_the_rope_end_above_the_player_it_attaches_at_once()
    {
        var rope = new SceneObject("Rope").AddComponent<RopeSystem>();
        // The rope end is 3 units above the player, so there is no way to travel: the player hangs
        // at once and its colliders are on. The tests with the rope at -4 show the other case.
        rope.Transform.Position = new Vector3(0f, 3f, 0f);
        P.SwapModel(null, Body("Astronaut", -0.5f));
        P.anim = _rig.Anim;
        rope.ExternalControl(P.SceneObject);
        Assert.Equal(State.Hang, P.state);
        _rig.Host.Step(2);
        // The animator's "state" parameter carries the number of the State value, here Hang.
        Assert.Equal(5, _rig.Anim.GetInt("state"));
        Assert.Equal(0.5f, _rig.Anim.GetFloat("blend"), 3);
        // The filter skips the null slot left by the polygon.
        Assert.All(P.bodyColliders.Where(c => c != null), c => Assert.True(c!.Enabled));
    }

    [Fact]
    public void While_paused_aboard_the_body_catches_up_only_until_its_carried_pose()
    {
        var pipe = new SceneObject("Pipe");
        Messenger.Send<SceneObject, bool>(P.SceneObject, "ExternalControl", pipe, true);
        // With the clock stopped the body must still reach the carried pose. The 40 frames let the
        // transition finish; the 10 after them must leave the normalized time unchanged, which
        // shows that the animation then stands still.
        Clock.TimeScale = 0f;
        _rig.Host.Step(40);
        Assert.True(_rig.Anim.CurrentState(0).IsName("ExternalControl"));
        Assert.False(_rig.Anim.InTransition(0));
        float t = _rig.Anim.CurrentState(0).NormalizedTime;
        _rig.Host.Step(10);
        Assert.Equal(t, _rig.Anim.CurrentState(0).NormalizedTime);
    }

    [Fact]
    public void Leaving_the_lander_gives_each_renderer_its_own_former_flag()
    {
        var shown = P.SceneObject.AddComponent<BodyModelRenderer>();
        var off = PlayerRig.Child(P.SceneObject, "Visor", Vector3.Zero).SceneObject.AddComponent<BodyModelRenderer>();
        // One renderer is off before boarding. Leaving must therefore restore a remembered flag
        // for each one; switching them all on would show the visor too.
        off.Enabled = false;
        var lander = new SceneObject("Lander") { Tag = Tags.LunarLander };
        Messenger.Send<SceneObject, bool>(P.SceneObject, "ExternalControl", lander, true);
        _rig.Host.Step(2);
        Assert.False(shown.Enabled);
        Messenger.Send<SceneObject, bool>(P.SceneObject, "ExternalControl", lander, false);
        _rig.Host.Step(2);
        Assert.True(shown.Enabled);
        Assert.False(off.Enabled);
    }

    // ---- bodies ----

    [Fact]
    public void A_swap_keeps_the_foot_point_across_foot_heights_and_copies_the_colliders()
    {
        var astronaut = Body("Astronaut", -0.5f);
        var kitten = Body("Kitten", -0.2f);
        P.Transform.Position = new Vector3(2f, 3f, 0.7f);
        P.SwapModel(null, astronaut);
        // Read after the first swap, so the comparison is between the two bodies alone. The foot
        // offset goes from -0.5 to -0.2, so the player itself must come down by 0.3 for the foot
        // to stay at the same world point. The swap also brings z from 0.7 to 0.
        var foot = P.groundCheck!.Position;
        P.SwapModel(astronaut, kitten);
        Assert.Equal(foot.x, P.groundCheck.Position.x, 4);
        Assert.Equal(foot.y, P.groundCheck.Position.y, 4);
        Assert.Equal(0f, P.Transform.Position.z);
        Assert.Equal(-0.2f, P.groundCheck.LocalPosition.y, 4);

        Assert.Equal(3, P.bodyColliders.Length);
        var circle = Assert.IsType<CircleCollider>(P.bodyColliders[0]);
        Assert.Equal(0.45f, circle.Radius);
        // The collider belongs to the player's object and not to the model's: it is a copy with
        // the same radius.
        Assert.Same(P.SceneObject, circle.SceneObject);
        Assert.IsType<BoxCollider>(P.bodyColliders[1]);
        Assert.Null(P.bodyColliders[2]);
        Assert.True(P.triggerCollider!.IsTrigger);
        Assert.Same(kitten, P.playerModel);
        // The figure moves under the player while its body is worn, and the one taken off goes
        // back under its own model.
        Assert.Same(kitten.anim!.Transform.Parent, P.Transform);
        Assert.Same(astronaut.anim!.Transform.Parent, astronaut.Transform);
    }

    /// <summary>
    /// The case facing right is the control, with nothing mirrored.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_swap_while_facing_left_mirrors_the_new_body(bool facingRight)
    {
        var kitten = Body("Kitten", -0.2f, wallX: 0.3f);
        P.facingRight = facingRight;
        P.SwapModel(null, kitten);
        Assert.Equal(facingRight ? 0.3f : -0.3f, P.wallCheck!.LocalPosition.x, 4);
        // A half turn about y reverses both x and z. The z scale of -1 reverses z once more, so
        // what remains is a mirror image in x with the depth order kept.
        Assert.Equal(facingRight ? 0f : 180f, kitten.anim!.Transform.LocalEulerAngles.y, 2);
        Assert.Equal(facingRight ? 1f : -1f, kitten.anim.Transform.LocalScale.z, 4);
    }

    [Fact]
    public void After_a_swap_no_pair_of_the_old_body_stays_ignored()
    {
        var astronaut = Body("Astronaut", -0.5f);
        P.SwapModel(null, astronaut);
        var platform = _rig.Ground(new Vector2(0f, -3f), new Vector2(4f, 0.5f));
        foreach (var c in P.bodyColliders) PhysicsHelper.IgnoreCollision(platform, c, true);
        P.ignoreCollisions.Add(new PlayerControl.IgnoreCollision(platform, 1));
        // Held before the swap, because the player's array has new colliders afterwards. An
        // ignored pair is recorded in three places, the player's list, the helper's pairs and the
        // physics engine, and the swap must clear all of them.
        var old = P.bodyColliders[0]!;

        P.SwapModel(astronaut, Body("Kitten", -0.2f));
        Assert.Empty(P.ignoreCollisions);
        Assert.Empty(PhysicsHelper.ignoreCollisionPairs);
        Assert.False(Physics2D.GetIgnoreCollision(platform, old));
    }

    [Fact]
    public void A_swap_without_a_new_body_logs_and_changes_nothing()
    {
        var astronaut = Body("Astronaut", -0.5f);
        P.SwapModel(null, astronaut);
        P.SwapModel(astronaut, null);
        Assert.Same(astronaut, P.playerModel);
        Assert.Contains(_rig.Log.TextsAt(Engine.Diagnostics.LogLevel.Error), t => t.Contains("SwapModel"));
    }

    // ---- hand-over ----

    [Fact]
    public void Boarding_from_a_rope_releases_it_first_and_keeps_every_collider_off()
    {
        var rope = new SceneObject("Rope").AddComponent<RopeSystem>();
        // The rope end is 4 units below, so two frames later the player is still on its way there,
        // with its body colliders off.
        rope.Transform.Position = new Vector3(0f, -4f, 0f);
        P.SwapModel(null, Body("Astronaut", -0.5f));
        rope.ExternalControl(P.SceneObject);
        _rig.Host.Step(2);
        Assert.All(P.bodyColliders.Where(c => c != null), c => Assert.False(c!.Enabled));

        var lander = new SceneObject("Lander") { Tag = Tags.LunarLander };
        // Letting go of a rope turns the colliders back on, while boarding needs them off. The
        // release must come first, or its effect would undo the boarding. The last check covers
        // every collider on the object, the trigger included.
        Messenger.Send<SceneObject, bool>(P.SceneObject, "ExternalControl", lander, true);
        Assert.Null(P.ropeControl);
        Assert.Null(rope.GetExternalControled());
        Assert.Equal(State.ExternalControl, P.state);
        _rig.Host.Step(2);
        Assert.All(P.SceneObject.GetAll<Collider>(), c => Assert.False(c.Enabled));
    }

    [Fact]
    public void A_rope_let_go_before_its_end_turns_the_body_colliders_back_on_at_z_0()
    {
        var rope = new SceneObject("Rope").AddComponent<RopeSystem>();
        rope.Transform.Position = new Vector3(0f, -4f, 0f);
        P.SwapModel(null, Body("Astronaut", -0.5f));
        // Starts off the plane on purpose, so that the release has a z to bring back to 0.
        P.Transform.Position = new Vector3(0f, 0f, 2f);
        rope.ExternalControl(P.SceneObject);
        _rig.Host.Step(2);
        // Releases while the player is still on its way. The checks follow without a step, so all
        // of this must happen inside the call.
        rope.ReleaseControl();
        Assert.Equal(0f, P.Transform.Position.z);
        Assert.Equal(State.Idle, P.state);
        Assert.True(P.canInputControl);
        Assert.All(P.bodyColliders.Where(c => c != null), c => Assert.True(c!.Enabled));
    }

    [Fact]
    public void A_capturing_shot_letting_go_inside_a_wall_keeps_colliders_and_input_off_until_clear()
    {
        P.SwapModel(null, Body("Astronaut", -0.5f));
        // The wall covers the spot where the shot lets go.
        var wall = _rig.Ground(new Vector2(0f, 0f), new Vector2(2f, 2f));
        var bullet = new SceneObject("Bubble") { Tag = Tags.Bullet };
        bullet.Transform.Position = new Vector3(0f, 0f, 1f);
        Messenger.Send<SceneObject, bool>(P.SceneObject, "ExternalControl", bullet, true);
        Messenger.Send<SceneObject, bool>(P.SceneObject, "ExternalControl", bullet, false);
        // Position and state come back at once, but colliders and input wait. Switched on here,
        // the colliders would start out inside the solid wall.
        Assert.Equal(0f, P.Transform.Position.z);
        Assert.Equal(State.Idle, P.state);
        _rig.Host.Step(3);
        Assert.False(P.canInputControl);
        Assert.All(P.SceneObject.GetAll<Collider>(), c => Assert.False(c.Enabled));

        // Taking the wall away is what ends the wait; two frames are enough to notice it.
        wall.Transform.Position = new Vector3(10f, 0f, 0f);
        _rig.Host.Step(2);
        Assert.True(P.canInputControl);
        Assert.All(P.SceneObject.GetAll<Collider>(), c => Assert.True(c.Enabled));
    }

    [Fact]
    public void Taking_control_while_a_level_loads_is_refused_with_an_error()
    {
        // A level load leaves canParent false. A refused take-over must change nothing: the player
        // gets no parent and goes on updating.
        P.canParent = false;
        var lander = new SceneObject("Lander") { Tag = Tags.LunarLander };
        Messenger.Send<SceneObject, bool>(P.SceneObject, "ExternalControl", lander, true);
        Assert.Null(P.Transform.Parent);
        Assert.True(P.canUpdate);
        Assert.Contains(_rig.Log.TextsAt(Engine.Diagnostics.LogLevel.Error), t => t.Contains("Can not parent on ExternalControl"));
    }
}
