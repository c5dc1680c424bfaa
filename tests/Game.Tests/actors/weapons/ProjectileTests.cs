/*
 * Tests a projectile's life from launch through rebounds and hits to its end and its return to a
 * pool. Each test first makes a host and then builds a shot out of real components. Contacts and
 * trigger hits are passed straight to the projectile's handlers, so the result can be read before
 * any physics step changes it. Frames are run only where time matters: for the end of flight, the
 * delay before a bubble pops, and the trip back to the pool.
 */
using Orbitkin.Engine.Animation;
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;
using Orbitkin.Game.Player;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Actors;

/// <summary>Shots: launch frames, rebounds, hits and captures, the end of flight and the pool round trip.</summary>
public class ProjectileTests
{
    /// <summary>A host with physics and animators.</summary>
    internal static EngineHost NewHost()
    {
        // Several tests drop the returned host, because they call the projectile directly and
        // never advance a frame. They still create one before they build any scene objects.
        var host = EngineHost.Create();
        host.AddSystem(new PhysicsWorld());
        host.AddSystem(new AnimationSystem());
        return host;
    }

    /// <summary>A disabled animator whose default state is a 0.1 s pop ending in "Popped", which ends the object.</summary>
    internal static void AddPop(SceneObject o)
    {
        // The animator starts disabled, so the pop does not begin until something enables it. Once
        // it runs, the event at 0.1 s, the very end of the clip, reaches DestroyOnAnimEvent under
        // the same name and ends the object.
        var anim = o.AddComponent<Animator>();
        var controller = new AnimatorController("Pop");
        controller.BaseLayer.DefaultState = controller.BaseLayer.AddState("pop", new AnimationClip("pop", 0.1f).AddEvent(0.1f, "Popped"));
        // The looping rest state carries no event, so an object in this state is not ended by its
        // animation.
        controller.BaseLayer.AddState(BubblePickup.RestState, new AnimationClip("rest", 1f, loop: true));
        anim.Controller = controller;
        anim.Enabled = false;
        o.AddComponent<DestroyOnAnimEvent>().eventName = "Popped";
    }

    /// <summary>
    /// Bundles the parts that tests poke directly. Bubble is null unless the shot was made with the
    /// Bubble type.
    /// </summary>
    private sealed class Shot
    {
        public required Projectile Projectile;
        public required Body2D Body;
        public required Collider Collider;
        public BubblePickup? Bubble;
    }

    /// <summary>A shot with a solid circle; a bubble shot carries its bubble part; optionally the pop animator and a disabled destroy-on-enable destroyer.</summary>
    private static Shot MakeShot(Projectile.ProjectileType type = Projectile.ProjectileType.Undefined, int rebounds = 3, bool animator = false, bool destroyer = true)
    {
        var o = new SceneObject("Shot") { Tag = Tags.Bullet, Layer = Layers.Projectiles };
        // The shot is inactive while it is put together, so type, rebound budget and drag are in
        // place before its components wake.
        o.SetActive(false);
        var body = o.AddComponent<Body2D>();
        body.Mass = 1f;
        body.GravityScale = 1f;
        body.LinearDrag = 0.2f;
        var collider = o.AddComponent<CircleCollider>();
        collider.Radius = 0.3f;
        BubblePickup? bubble = null;
        if (type == Projectile.ProjectileType.Bubble) bubble = o.AddComponent<BubblePickup>();
        var p = o.AddComponent<Projectile>();
        p.projectileType = type;
        p.reboundCount = rebounds;
        if (animator) AddPop(o);
        if (destroyer)
        {
            // Enabling this component is what destroys the object, so it is switched off before
            // the shot is activated. Left enabled, it would end the shot at once.
            var d = o.AddComponent<Destroyer>();
            d.destroyOnEnable = true;
            d.Enabled = false;
        }
        o.SetActive(true);
        return new Shot { Projectile = p, Body = body, Collider = collider, Bubble = bubble };
    }

    /// <summary>
    /// A unit box that stands in for whatever is hit. The tag and layer can be changed, so the same
    /// helper also makes the shot's owner.
    /// </summary>
    private static Collider Wall(string tag = Tags.Untagged, int layer = Layers.Ground)
    {
        var o = new SceneObject("Wall") { Tag = tag, Layer = layer };
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(1f, 1f);
        return box;
    }

    /// <summary>
    /// Builds a contact with a single point and calls the handler directly. No physics step runs,
    /// so the velocity read afterwards is the handler's own result.
    /// </summary>
    private static void Touch(Shot shot, Collider other, Vector2 normal, Vector2 relativeVelocity) =>
        shot.Projectile.OnContactBegin(new Contact(shot.Collider, other, relativeVelocity,
            new[] { new ContactPoint(Vector2.Zero, normal, other, shot.Collider, 0f) }));

    /// <summary>
    /// In the first row the incoming speed is √(25 + 25) = 7.07. The normal and the tangent part
    /// each take that full speed, and the tangent part is then cut to 0.6 of it, giving (4.24,
    /// 7.07). In the second row 42.4 is capped to 20 before the cut, giving (12, 20). A shot that
    /// ends keeps 0.3 of its incoming velocity, so 5 becomes 1.5.
    /// </summary>
    public static TheoryData<int, float, float, float, float, float, float, bool> Rebounds => new()
    {
        // budget, normal (x, y), velocity before (x, y), velocity after (x, y), ended
        // 45° between normal and forward tangent, the 40% tangent cut
        { 3, 0f, 1f, 5f, -5f, 0.6f * 7.0710678f, 7.0710678f, false },
        // speed capped at 20
        { 3, 0f, 1f, 30f, -30f, 12f, 20f, false },
        // a larger budget: no cut on the first rebound
        { 5, 0f, 1f, 5f, -5f, 7.0710678f, 7.0710678f, false },
        // the tangent follows the velocity relative to the surface
        { 3, 0f, 1f, -5f, -5f, -0.6f * 7.0710678f, 7.0710678f, false },
        // head-on: ends at once with rebounds left
        { 3, -1f, 0f, 5f, 0f, 5f * 0.3f, 0f, true },
        // the last rebound of a plain shot ends it
        { 1, 0f, 1f, 5f, -5f, 5f * 0.3f, -5f * 0.3f, true },
    };

    [Theory]
    [MemberData(nameof(Rebounds))]
    public void A_rebound_turns_the_shot_or_ends_it(int budget, float nx, float ny, float vx, float vy, float ex, float ey, bool ended)
    {
        NewHost();
        var shot = MakeShot(rebounds: budget);
        shot.Projectile.horizontalDir = new Vector2(1f, 0f);
        shot.Projectile.horizontalScale = 1f;
        // The incoming velocity is written both to the projectile's record of the last step and to
        // the body, so the two agree as they would in flight.
        shot.Projectile.postPhysicsStepVelocity = new Vector2(vx, vy);
        shot.Body.Velocity = new Vector2(vx, vy);

        Touch(shot, Wall(), new Vector2(nx, ny), new Vector2(vx, vy));

        // The budget drops by one even when the shot ends. A head-on hit with a budget of 3 leaves
        // 2 and ends the flight all the same.
        Assert.Equal(budget - 1, shot.Projectile.reboundCount);
        Assert.Equal(ended, shot.Projectile.explode);
        Equal(new Vector2(ex, ey), shot.Body.Velocity, 1e-3f);
        // A shot that has ended loses its collider, so it cannot touch anything more.
        Assert.Equal(!ended, shot.Collider.Enabled);
    }

    /// <summary>
    /// Each contact point names its own collider, so skipping is decided point by point: the first
    /// matches ownerTag and the second is a trigger. The budget goes from 3 to 2, one rebound for
    /// three points.
    /// </summary>
    [Fact]
    public void Contacts_with_triggers_and_with_the_owner_are_skipped_and_the_next_point_decides()
    {
        NewHost();
        var shot = MakeShot();
        shot.Projectile.ownerTag = Tags.Player;
        shot.Projectile.horizontalDir = new Vector2(1f, 0f);
        var owner = Wall(Tags.Player, Layers.Player);
        var trigger = Wall();
        trigger.IsTrigger = true;
        var ground = Wall();
        shot.Projectile.OnContactBegin(new Contact(shot.Collider, ground, new Vector2(1f, -1f), new[]
        {
            new ContactPoint(Vector2.Zero, new Vector2(0f, 1f), owner, shot.Collider, 0f),
            new ContactPoint(Vector2.Zero, new Vector2(0f, 1f), trigger, shot.Collider, 0f),
            new ContactPoint(Vector2.Zero, new Vector2(0f, 1f), ground, shot.Collider, 0f),
        }));
        Assert.Equal(2, shot.Projectile.reboundCount);
    }

    [Fact]
    public void A_bubble_shot_becomes_a_pickable_bubble_on_its_last_rebound_and_pops_after_its_delay()
    {
        var host = NewHost();
        // A budget of 1 makes the first touch the last rebound. For a bubble this does not scale
        // the velocity by 0.3, as it does for a plain shot, but leaves it floating.
        var shot = MakeShot(Projectile.ProjectileType.Bubble, rebounds: 1, animator: true);
        shot.Projectile.destroyDelay = 0.5f;
        shot.Projectile.horizontalDir = new Vector2(1f, 0f);
        shot.Projectile.postPhysicsStepVelocity = new Vector2(4f, -4f);
        shot.Body.Velocity = new Vector2(4f, -4f);
        Assert.False(shot.Bubble!.canPickup);

        Touch(shot, Wall(), new Vector2(0f, 1f), new Vector2(4f, -4f));

        Assert.True(shot.Projectile.explode);
        Assert.True(shot.Bubble.canPickup);
        // Half of the along-surface part, rising at 1.5 against its gravity.
        Equal(new Vector2(2f, 1.5f), shot.Body.Velocity, 1e-4f);
        // Twenty frames are 0.4 s, still inside the delay of 0.5 s. Twenty more reach 0.8 s, past
        // the delay and the 0.1 s pop clip, so the object is gone.
        host.RunFrames(20, 0.02);
        Assert.True(shot.Projectile.SceneObject.ActiveInHierarchy);
        host.RunFrames(20, 0.02);
        Assert.False(shot.Projectile.SceneObject.IsAlive);
    }

    /// <summary>
    /// The first listener answers the hit by writing the verdict back into the event, which is how
    /// the shot learns whether it was accepted. The second records each switch of outside control,
    /// so the list shows both the capture and the release, in order.
    /// </summary>
    private static (SceneObject target, List<bool> control) Target(bool accepts)
    {
        var target = new SceneObject("Enemy") { Tag = Tags.Enemy, Layer = Layers.Enemies };
        target.Transform.Position = new Vector3(3f, 1f, 0f);
        target.AddComponent<BoxCollider>();
        var control = new List<bool>();
        Messenger.AddListener<DamageEvent>(target, "Damage", e => e.damageHandled = accepts);
        Messenger.AddListener<SceneObject, bool>(target, "ExternalControl", (_, on) => control.Add(on));
        return (target, control);
    }

    [Fact]
    public void A_taken_hit_captures_the_target_which_is_let_go_when_the_bubble_pops()
    {
        var host = NewHost();
        var shot = MakeShot(Projectile.ProjectileType.Bubble, animator: true);
        shot.Projectile.destroyDelay = 0.5f;
        shot.Body.Velocity = new Vector2(10f, 0f);
        var (target, control) = Target(accepts: true);

        shot.Projectile.OnTriggerBegin(target.Get<Collider>()!);

        // On capture the bubble doubles in size, moves onto the target and can no longer merge.
        // The control list holds only the switch to true at this point.
        Equal(new Vector3(2f, 2f, 2f), shot.Projectile.Transform.LocalScale, 1e-5f);
        Assert.Equal(2f, shot.Bubble!.bubbleSpringTarget);
        Assert.False(shot.Bubble.canMerge);
        Equal(target.Transform.Position, shot.Projectile.Transform.Position, 1e-5f);
        Assert.Equal(new[] { true }, control);
        // A tenth of the along-surface part, rising at 1.5.
        Equal(new Vector2(1f, 1.5f), shot.Body.Velocity, 1e-4f);

        // Thirty frames are 0.6 s, enough for the delay of 0.5 s and the 0.1 s pop. The target
        // must then have been released exactly once.
        host.RunFrames(30, 0.02);
        Assert.Equal(new[] { true, false }, control);
    }

    [Fact]
    public void A_refused_hit_ends_the_shot_at_once_without_a_capture()
    {
        NewHost();
        var shot = MakeShot(Projectile.ProjectileType.Bubble, animator: true);
        var (target, control) = Target(accepts: false);

        // No frame is run after the hit, so the ending, the disabled collider and the started pop
        // are all the work of this one call. The empty control list shows that the target was
        // never taken over.
        shot.Projectile.OnTriggerBegin(target.Get<Collider>()!);

        Assert.True(shot.Projectile.explode);
        Assert.Empty(control);
        Assert.False(shot.Collider.Enabled);
        Assert.True(shot.Projectile.Get<Animator>()!.Enabled);
    }

    /// <summary>A planet: a square polygon of half-size 5 at the origin with a radial field as its child.</summary>
    private static LocalGravity Planet(bool radial = true)
    {
        // The field is a child of the planet, so moving the planet moves both. A field given its
        // own gravity vector pulls in that fixed direction, while one left alone pulls towards the
        // planet.
        var planet = new SceneObject("Planet") { Layer = Layers.Ground };
        planet.AddComponent<PolygonCollider>().SetPath(0, new[] { new Vector2(-5f, -5f), new Vector2(5f, -5f), new Vector2(5f, 5f), new Vector2(-5f, 5f) });
        var fieldObject = new SceneObject("Field") { Layer = Layers.LocalGravity };
        fieldObject.Transform.SetParent(planet.Transform, worldPositionStays: false);
        var field = fieldObject.AddComponent<LocalGravity>();
        if (!radial) field.gravity = new Vector3(1f, 0f, 0f);
        return field;
    }

    [Fact]
    public void A_radial_launch_points_down_at_the_planet_and_turns_the_velocity_from_the_owner_frame()
    {
        NewHost();
        var field = Planet();
        var shot = MakeShot();
        // Left of the planet, the owner standing upright: the shot's "down" is +x there.
        shot.Projectile.Transform.Position = new Vector3(-7f, 0f, 0f);
        var owner = new SceneObject("Owner").Transform;
        shot.Body.Velocity = new Vector2(0f, 3f);

        shot.Projectile.Launch(field, 1f, owner);

        // The direction is not a unit vector: (2, 0) is the gap from the shot at x = −7 to the
        // planet's edge at −5. The horizontal direction is that vector turned a quarter turn to
        // the left, with the same length.
        Assert.Same(field.ShapeCollider, shot.Projectile.groundCollider);
        Equal(new Vector2(2f, 0f), shot.Projectile.gravityDir, 1e-4f);
        Equal(new Vector2(0f, 2f), shot.Projectile.horizontalDir, 1e-4f);
        // Up in the owner's frame is away from the planet: -x.
        Equal(new Vector2(-3f, 0f), shot.Body.Velocity, 1e-4f);
        Equal(shot.Body.Velocity, shot.Projectile.postPhysicsStepVelocity, 1e-6f);
        // Launch also notes which path and point of the ground collider it found. Both indices
        // start at 0, so neither may be negative.
        Assert.True(shot.Projectile.colliderPathId >= 0 && shot.Projectile.colliderPointId >= 0);
    }

    [Theory]
    [InlineData(true, 0f, -1f, 1f, 0f)]
    [InlineData(false, 0f, -1f, 0f, 0f)]
    public void Without_a_field_the_owner_down_counts_and_without_an_owner_nothing_changes(bool withOwner, float gx, float gy, float hx, float hy)
    {
        NewHost();
        var shot = MakeShot();
        // Clearing the direction first shows whether Launch sets it. With an upright owner it
        // becomes (1, 0), and without one it stays zero, though gravity points down in both rows.
        shot.Projectile.horizontalDir = Vector2.Zero;
        shot.Body.Velocity = new Vector2(2f, 2f);
        var owner = withOwner ? new SceneObject("Owner").Transform : null;

        shot.Projectile.Launch(null, 1f, owner);

        Equal(new Vector2(gx, gy), shot.Projectile.gravityDir, 1e-5f);
        Equal(new Vector2(hx, hy), shot.Projectile.horizontalDir, 1e-5f);
        // An upright owner's frame matches the world's, so turning the velocity out of it changes
        // nothing.
        Equal(new Vector2(2f, 2f), shot.Body.Velocity, 1e-5f);
    }

    [Fact]
    public void A_shot_relaunched_in_a_fixed_field_keeps_its_old_ground_and_falls_to_world_down()
    {
        var host = NewHost();
        Physics2D.Gravity = new Vector2(0f, -10f);
        var radial = Planet();
        var shot = MakeShot();
        shot.Projectile.Transform.Position = new Vector3(-7f, 0f, 0f);
        // The first launch gives the shot a ground collider, which the second launch has to leave
        // alone. A side of 0 keeps the rules for turning back and slowing down out of this test.
        shot.Projectile.Launch(radial, 0f, null);
        var ground = shot.Projectile.groundCollider;

        var fixedField = Planet(radial: false);
        // The field's parent is the planet itself. Moving it to x = 40 and the shot to (20, 20)
        // puts the shot well clear of both planets.
        fixedField.Transform.Parent!.Position = new Vector3(40f, 0f, 0f);
        shot.Projectile.Transform.Position = new Vector3(20f, 20f, 0f);
        shot.Body.Velocity = Vector2.Zero;
        shot.Projectile.Launch(fixedField, 0f, null);
        // The fixed field's direction holds only straight after the launch. One frame later the
        // shot's gravity is world down, and its velocity has gained a downward part but none along
        // x.
        Equal(new Vector2(1f, 0f), shot.Projectile.gravityDir, 1e-5f);

        host.RunFrames(1, 0.02);
        Assert.Same(ground, shot.Projectile.groundCollider);
        Equal(new Vector2(0f, -1f), shot.Projectile.gravityDir, 1e-5f);
        Assert.True(shot.Body.Velocity.y < 0f && MathF.Abs(shot.Body.Velocity.x) < 1e-4f);
    }

    [Fact]
    public void A_shot_that_turns_back_or_slows_down_ends_but_one_without_a_side_does_not()
    {
        var host = NewHost();
        Physics2D.Gravity = Vector2.Zero;
        var sided = MakeShot();
        // A side of 1 with an upright owner gives the forward direction (1, 0), so the velocity of
        // −3 set next runs against it. The second shot has side 0 and therefore no forward
        // direction to turn back from.
        sided.Projectile.Launch(null, 1f, new SceneObject("Owner").Transform);
        sided.Body.Velocity = new Vector2(-3f, 0f);
        var sideless = MakeShot();
        // The second shot is placed 10 higher so that the two do not touch, since a contact could
        // end either of them for another reason.
        sideless.Projectile.Transform.Position = new Vector3(0f, 10f, 0f);
        sideless.Projectile.Launch(null, 0f, null);
        sideless.Body.Velocity = new Vector2(-3f, 0f);

        host.RunFrames(2, 0.02);

        Assert.True(sided.Projectile.explode);
        Assert.False(sideless.Projectile.explode);
    }

    [Fact]
    public void A_pooled_shot_ends_its_flight_goes_back_to_its_pool_and_comes_out_new()
    {
        var host = NewHost();
        var manager = new SceneObject("ObjectPoolManager").AddComponent<ObjectPoolManager>();
        var template = MakeShot(Projectile.ProjectileType.Bubble, animator: true, destroyer: false);
        // A plain Destroyer replaces the destroy-on-enable one, because a pooled shot must go back
        // to its pool at the end of its flight and not be destroyed.
        template.Projectile.SceneObject.AddComponent<Destroyer>();
        template.Projectile.SceneObject.SetActive(false);
        manager.healthBubblePool.template = template.Projectile;
        manager.healthBubblePool.initialSize = 1;
        manager.healthBubblePool.Init();
        var pool = manager.healthBubblePool.objectPool!;

        // The pool starts with a single shot, so taking it leaves the stack empty. The same object
        // must come back later for the second Get to return it.
        var shot = pool.Get(true)!;
        Assert.Empty(pool.objectStack);
        var body = shot.Get<Body2D>()!;
        body.Velocity = new Vector2(10f, 0f);
        shot.horizontalDir = new Vector2(1f, 0f);
        Touch(new Shot { Projectile = shot, Body = body, Collider = shot.Get<Collider>()! }, Wall(), new Vector2(-1f, 0f), new Vector2(10f, 0f));

        // The wall is met head-on, which ends the shot with two rebounds left and keeps 0.3 of its
        // speed, 10 × 0.3 = 3. Ending also raises the drag to 10, which the next use must not
        // inherit.
        Equal(new Vector2(3f, 0f), body.Velocity, 1e-4f);
        Assert.Equal(10f, body.LinearDrag);
        Assert.False(shot.Get<Collider>()!.Enabled);
        // Ten frames are 0.2 s, longer than the 0.1 s pop. The shot is then inactive, back on the
        // stack and a child of the manager again.
        host.RunFrames(10, 0.02);
        Assert.False(shot.SceneObject.ActiveSelf);
        Assert.Same(shot, Assert.Single(pool.objectStack));
        Assert.Same(manager.Transform, shot.Transform.Parent);

        // With one shot in the pool this must be the same object, so the checks below show what is
        // reset on reuse: the ended flag, the collider, the drag, the full budget of 3, the
        // stopped animator and the bubble's pickup state.
        var again = pool.Get(true)!;
        Assert.Same(shot, again);
        Assert.False(again.explode);
        Assert.True(again.Get<Collider>()!.Enabled);
        // The shot's drag comes back, then its bubble part sets its own.
        Assert.Equal(0.3f, body.LinearDrag);
        Assert.Equal(3, again.reboundCount);
        Assert.False(again.Get<Animator>()!.Enabled);
        Assert.False(again.bubblePickup!.canPickup);
        Assert.Equal(0.3f, again.bubblePickup.pickupDelay);
    }
}
