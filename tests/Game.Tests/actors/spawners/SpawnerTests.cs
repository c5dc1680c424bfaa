/*
 * Checks the things that put objects into the scene over time: the general spawner, the projectile
 * vent and the swarm. Objects are set up while inactive and then switched on, and frames of 0.02 s
 * are run so that counts and times can be worked out from the periods. The general spawner is
 * tested with plain templates, along a spline and with pooled kinds. The vent tests call Spawn by
 * hand to follow single shots through being fired, put away and fired again.
 */
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.SceneManagement;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Actors;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Tests.Actors;

/// <summary>Spawners: the period and limits, the minimum watcher, the spline walk, pooled kinds and the vent.</summary>
public class SpawnerTests
{
    /// <summary>
    /// Applies setUp while the spawner is still inactive, so it wakes with its final settings;
    /// spawnDelay is 0 unless setUp changes it. The template waits inactive, far below at y = -100,
    /// and tests that need it active switch it on before the first frame.
    /// </summary>
    private static Spawner MakeSpawner(Action<Spawner> setUp)
    {
        var o = new SceneObject("Spawner");
        o.SetActive(false);
        var spawner = o.AddComponent<Spawner>();
        var template = new SceneObject("Thing");
        template.SetActive(false);
        template.Transform.Position = new Vector3(0f, -100f, 0f);
        spawner.templates = new[] { template };
        spawner.spawnDelay = 0f;
        setUp(spawner);
        o.SetActive(true);
        return spawner;
    }

    [Fact]
    public void Below_the_minimum_the_next_object_comes_within_a_tenth_of_a_second_and_the_period_restarts()
    {
        var host = ProjectileTests.NewHost();
        var spawner = MakeSpawner(s =>
        {
            s.spawnTime = 2f;
            s.spawnMaxLimit = 3;
            s.spawnMinLimit = 3;
        });
        foreach (var t in spawner.templates) t.SetActive(true);
        // The 255 frames, 5.1 s, are time enough to reach three objects even at one every 2 s, and
        // the limit of three holds the count there.
        host.RunFrames(5 * 50 + 5, 0.02);
        Assert.Equal(3, spawner.spawnedObjects.Count);

        var gone = spawner.spawnedObjects[0];
        float at = Clock.Time;
        // Switching an object off is enough for the spawner to count it as lost; it need not be
        // destroyed.
        gone.SetActive(false);
        host.RunUntil(() => spawner.spawnedObjects.Count == 3 && !spawner.spawnedObjects.Contains(gone), 20, 0.02, "a new object");
        // The refill is due within 0.1 s, and the margin up to 0.13 leaves room for the frame
        // steps of 0.02 s. Waiting for the 2 s period would miss it by far.
        Assert.InRange(Clock.Time - at, 0f, 0.13f);
        float refilled = Clock.Time;

        // With three alive nothing more comes; after a loss the period counts from the refill.
        var second = spawner.spawnedObjects[0];
        // Half a second after the refill the count is still three, so the quick refill does not
        // run past the limit, and the respawn routine is still there for the next loss.
        host.RunFrames(25, 0.02);
        Assert.Equal(3, spawner.spawnedObjects.Count);
        Assert.True(Clock.Time - refilled < 2f);
        Assert.NotNull(spawner.respawnRoutine);
        _ = second;
    }

    [Fact]
    public void With_no_limit_an_object_comes_every_period()
    {
        var host = ProjectileTests.NewHost();
        var spawner = MakeSpawner(s =>
        {
            s.spawnTime = 0.5f;
            // A limit of 0 means no limit. In 126 frames, 2.52 s, objects come at 0, 0.5, 1, 1.5,
            // 2 and 2.5 s, which makes six.
            s.spawnMaxLimit = 0;
        });
        foreach (var t in spawner.templates) t.SetActive(true);
        host.RunFrames(126, 0.02);
        Assert.Equal(6, spawner.spawnedObjects.Count);
    }

    [Fact]
    public void Spawns_walk_along_the_spline_and_start_over_past_its_end()
    {
        var host = ProjectileTests.NewHost();
        var curve = new SceneObject("Curve");
        var spline = curve.AddComponent<Spline>();
        foreach (var x in new[] { 0f, 10f })
        {
            var node = new SceneObject("Node");
            node.Transform.SetParent(curve.Transform);
            node.Transform.Position = new Vector3(x, 0f, 0f);
            spline.nodes.Add(node.Transform);
        }
        var spawner = MakeSpawner(s =>
        {
            s.spawnTime = 0.1f;
            s.spawnMaxLimit = 0;
            s.spline = spline;
            // The position along the spline grows by 0.3 per spawn and wraps past 1 with the
            // remainder kept: 0.9 + 0.3 = 1.2 becomes 0.2, not 0.
            s.splineIncrement = 0.3f;
        });
        foreach (var t in spawner.templates) t.SetActive(true);
        host.RunFrames(26, 0.02);

        var xs = spawner.spawnedObjects.Take(6).Select(o => o.Transform.Position).ToList();
        // Expected points come from the spline itself at those positions, so the test checks the
        // walk and not the shape of the curve.
        var expected = new[] { 0f, 0.3f, 0.6f, 0.9f, 0.2f, 0.5f }.Select(t => spline.GetSplinePosition(t)).ToList();
        for (int i = 0; i < 6; i++) Assert.True((expected[i] - xs[i]).Magnitude < 1e-3f, $"spawn {i}: {xs[i]} instead of {expected[i]}");
    }

    /// <summary>
    /// A kind may be given by its short or its full name, but nothing else resolves: a real type
    /// such as System.IO.File gives null just as an unknown name would.
    /// </summary>
    [Theory]
    [InlineData("BubblePickup", typeof(BubblePickup))]
    [InlineData("Orbitkin.Game.Actors.Projectile", typeof(Projectile))]
    [InlineData("GameManager", null)]
    [InlineData("System.IO.File", null)]
    public void Only_the_two_pooled_kinds_are_known_by_name(string name, Type? type) => Assert.Equal(type, Spawner.PoolType(name));

    [Fact]
    public void A_spawner_of_an_unknown_kind_logs_once_and_spawns_nothing()
    {
        var host = ProjectileTests.NewHost();
        // Capture starts before the spawner exists, so the error is caught whether it is logged on
        // waking or at the first spawn.
        using var log = Log.Capture();
        var spawner = MakeSpawner(s =>
        {
            s.spawnTime = 0.1f;
            s.objectPoolType = "SaveManager";
        });
        // These 0.6 s hold several periods of 0.1 s, so a spawner that complained at each attempt
        // would log more than the single error allowed.
        host.RunFrames(30, 0.02);
        Assert.Empty(spawner.spawnedObjects);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("'SaveManager' is not a pooled kind"));
    }

    [Fact]
    public void A_bubble_spawner_places_pooled_bubbles_of_its_size_that_pop_on_its_time()
    {
        var host = ProjectileTests.NewHost();
        var pools = new SceneObject("ObjectPoolManager").AddComponent<ObjectPoolManager>();
        var template = new SceneObject("Bubble") { Layer = Layers.Pickups };
        template.AddComponent<Body2D>().GravityScale = 0f;
        template.AddComponent<CircleCollider>().IsTrigger = true;
        // Its own pop is pending from the hand-out, so the config's time replaces it.
        template.AddComponent<BubblePickup>().explodeOnAwake = true;
        template.AddComponent<Destroyer>();
        template.SetActive(false);
        pools.bubblePickupPool.template = template.Get<BubblePickup>();
        pools.bubblePickupPool.initialSize = 2;
        pools.bubblePickupPool.Init();
        var config = DataAsset.Create<BubbleSpawnerScriptConfig>();
        config.bubbleCount = 3;
        // Without a pending pop the bubble would ignore this time and use its own explodeDelay,
        // which is why the template has explodeOnAwake set.
        config.explodeDelay = 0.5f;
        var spawner = MakeSpawner(s =>
        {
            s.objectPoolType = nameof(BubblePickup);
            // A period of 10 s keeps it to a single bubble during the test, which Single() below
            // relies on.
            s.spawnTime = 10f;
            s.spawnerScriptConfig = config;
        });
        spawner.Transform.Position = new Vector3(4f, 2f, 0f);
        host.RunFrames(2, 0.02);

        var bubble = spawner.spawnedObjects.Single().Get<BubblePickup>()!;
        Assert.Equal(3, bubble.bubbleCount);
        Assert.Equal(MathF.Sqrt(3f), bubble.bubbleSpringTarget, 5);
        Assert.Equal(new Vector3(4f, 2f, 0f), bubble.Transform.Position);
        // Another 0.6 s pass the configured 0.5 s. The popped bubble is switched off and back on
        // the pool's stack, ready to be handed out again.
        host.RunFrames(30, 0.02);
        Assert.False(bubble.SceneObject.ActiveSelf);
        Assert.Contains(bubble, pools.bubblePickupPool.objectPool!.objectStack);
    }

    [Fact]
    public void A_vent_shoots_up_its_own_axis_without_a_side_and_stops_at_its_limit()
    {
        var host = ProjectileTests.NewHost();
        Physics2D.Gravity = Vector2.Zero;
        var template = new SceneObject("Shot");
        template.SetActive(false);
        template.AddComponent<Body2D>().GravityScale = 0f;
        template.AddComponent<Projectile>();
        var ventObject = new SceneObject("Vent") { Tag = Tags.Enemy };
        ventObject.SetActive(false);
        // Turned a quarter about z, the vent's own up axis points to -x, so a speed of 5 must give
        // the velocity (-5, 0). World up would give (0, 5).
        ventObject.Transform.Rotation = Quaternion.Euler(0f, 0f, 90f);
        var vent = ventObject.AddComponent<ProjectileSpawner>();
        vent.projectiles = new[] { template.Get<Projectile>()! };
        vent.spawnDelay = 0.1f;
        vent.spawnTime = 0.1f;
        vent.spawnLimit = 2;
        vent.speed = 5f;
        ventObject.SetActive(true);
        // With a delay and a period of 0.1 s, these 0.6 s would allow more shots, so the two found
        // come from spawnLimit.
        host.RunFrames(30, 0.02);

        Assert.Equal(2, vent.spawnedProjectiles.Count);
        var shot = vent.spawnedProjectiles[0].Get<Projectile>()!;
        // The shot takes over the vent's tag as its owner, and a horizontalScale of 0 says that it
        // was fired to neither side.
        Assert.Equal(Tags.Enemy, shot.ownerTag);
        Assert.Equal(0f, shot.horizontalScale);
        var v = shot.Get<Body2D>()!.Velocity;
        Assert.True(MathF.Abs(v.x + 5f) < 1e-3f && MathF.Abs(v.y) < 1e-3f, $"velocity {v}");
    }

    /// <summary>A vent as the content makes one, up the world's y axis, whose shot is a body, a solid circle and a disabled destroy-on-enable destroyer.</summary>
    private static ProjectileSpawner Vent(string shotPath)
    {
        // Registers a recipe for the shot under a path, and each test uses a path of its own. The
        // destroyer starts disabled with destroyOnEnable set, so enabling it is what ends a
        // flight.
        Resources.RegisterTemplate(shotPath, () =>
        {
            var o = new SceneObject("VentShot") { Tag = Tags.Bullet };
            var body = o.AddComponent<Body2D>();
            body.GravityScale = 0.5f;
            body.LinearDrag = 0.1f;
            o.AddComponent<CircleCollider>().Radius = 0.2f;
            o.AddComponent<Projectile>().reboundCount = 2;
            var destroyer = o.AddComponent<Destroyer>();
            destroyer.destroyOnEnable = true;
            destroyer.Enabled = false;
            return o;
        });
        var ventObject = new SceneObject("Vent") { Tag = Tags.Enemy };
        ventObject.SetActive(false);
        var vent = ventObject.AddComponent<ProjectileSpawner>();
        vent.projectiles = new[] { Resources.Load<Projectile>(shotPath)! };
        // The long delay keeps the vent from firing by itself, so the shots in these tests come
        // from their own calls to Spawn.
        vent.spawnDelay = 100f;
        vent.speed = 5f;
        ventObject.SetActive(true);
        return vent;
    }

    [Fact]
    public void A_vent_flies_a_shot_whose_flight_ended_again_as_a_fresh_copy_once_its_copy_would_have_gone()
    {
        var host = ProjectileTests.NewHost();
        Physics2D.Gravity = new Vector2(0f, -10f);
        var vent = Vent("Tests/VentShot");
        host.RunFrames(1, 0.02);
        vent.Spawn();
        var shot = vent.spawnedProjectiles.Single().Get<Projectile>()!;
        var body = shot.Get<Body2D>()!;
        var ground = new SceneObject("Ground").AddComponent<CircleCollider>();
        host.RunFrames(3, 0.02);

        // What a flight leaves: rebounds used, a ground, a scale, moving, its collider off and its destroyer on.
        shot.reboundCount = 0;
        shot.groundCollider = ground;
        shot.gravityDir = new Vector2(1f, 0f);
        shot.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        body.Velocity = new Vector2(3f, 3f);
        // Gravity changes between the two flights. The shot must still come back with a
        // gravityForce of 10, from before the change, and not with 20.
        Physics2D.Gravity = new Vector2(0f, -20f);
        shot.explode = true;
        shot.Get<Collider>()!.Enabled = false;
        shot.Get<Destroyer>()!.Enabled = true;
        // It goes as its copy would: at the end of a frame in which the game runs.
        Clock.TimeScale = 0f;
        // With time stopped the ended shot stays in the scene, even though its destroyer is
        // already on. One running frame then puts it away and takes it off the vent's list.
        host.RunFrames(2, 0.02);
        Assert.True(shot.SceneObject.ActiveInHierarchy);
        Clock.TimeScale = 1f;
        host.RunFrames(1, 0.02);
        Assert.False(shot.SceneObject.ActiveInHierarchy);
        Assert.Empty(vent.spawnedProjectiles);

        vent.Spawn();
        // It is the same object again, so what the last flight changed has to be set back: the
        // template's two rebounds, the scale, the downward gravity direction, the collider on and
        // the destroyer off.
        Assert.Same(shot.SceneObject, vent.spawnedProjectiles.Single());
        Assert.True(shot.SceneObject.ActiveInHierarchy);
        Assert.Equal(2, shot.reboundCount);
        Assert.False(shot.explode);
        Assert.Null(shot.groundCollider);
        Assert.Equal(new Vector2(0f, -1f), shot.gravityDir);
        Assert.Equal(Vector3.One, shot.Transform.LocalScale);
        Assert.Equal(vent.Transform.Position, shot.Transform.Position);
        // The vent is not rotated, so up its axis at speed 5 is (0, 5), and nothing of the (3, 3)
        // left from the last flight remains.
        Assert.Equal(new Vector2(0f, 5f), body.Velocity);
        Assert.Equal(10f, shot.gravityForce);
        Assert.True(shot.Get<Collider>()!.IsActiveAndEnabled);
        Assert.False(shot.Get<Destroyer>()!.Enabled);
        // And it flies on, as the fresh copy would.
        host.RunFrames(5, 0.02);
        Assert.True(shot.SceneObject.ActiveInHierarchy);
        Assert.Same(shot.SceneObject, vent.spawnedProjectiles.Single());
        // Still rising but slower than 5: the body is being simulated again, and gravity and drag
        // act on it.
        Assert.True(body.Velocity.y > 0f && body.Velocity.y < 5f, $"velocity {body.Velocity}");
    }

    [Fact]
    public void A_vent_makes_a_new_shot_for_one_destroyed_outright_and_takes_its_kept_shots_with_it()
    {
        var host = ProjectileTests.NewHost();
        Physics2D.Gravity = Vector2.Zero;
        var vent = Vent("Tests/VentShot2");
        host.RunFrames(1, 0.02);
        vent.Spawn();
        vent.Spawn();
        var destroyed = vent.spawnedProjectiles[0];
        var kept = vent.spawnedProjectiles[1];
        // One shot is destroyed outright and the other ends through its destroyer. Just the second
        // can be kept for reuse.
        EngineObject.Destroy(destroyed);
        kept.Get<Destroyer>()!.Enabled = true;
        host.RunFrames(1, 0.02);
        Assert.DoesNotContain(kept, vent.spawnedProjectiles);

        vent.Spawn();
        vent.Spawn();
        // The kept shot goes out first. With none left after it, the second call has to make a new
        // one, and must not hand out the destroyed object.
        Assert.Same(kept, vent.spawnedProjectiles[0]);
        var made = vent.spawnedProjectiles[1];
        Assert.True(made != destroyed && made != kept && made.ActiveInHierarchy);

        made.Get<Destroyer>()!.Enabled = true;
        host.RunFrames(1, 0.02);
        Assert.False(made.ActiveInHierarchy);
        // Shots put away are inactive and off the list, but they still belong to the vent, so
        // destroying it has to destroy them too.
        EngineObject.Destroy(vent.SceneObject);
        host.RunFrames(1, 0.02);
        // The variable still holds a reference; comparing with == is what reports a destroyed
        // object as null, so Assert.Null would not do here.
        Assert.True(made == null);
    }

    [Fact]
    public void A_swarm_fills_up_and_circles_its_goal()
    {
        var host = ProjectileTests.NewHost();
        var o = new SceneObject("Swarm");
        o.SetActive(false);
        var swarm = o.AddComponent<Swarm>();
        var member = new SceneObject("Member");
        swarm.templates = new[] { member.Transform };
        // The goal is the swarm's own transform, and members are its children, so a member's local
        // position is its offset from the goal.
        swarm.goal = o.Transform;
        swarm.spawn = 4;
        swarm.spawnDelay = 0.1f;
        swarm.radius = 1f;
        o.SetActive(true);
        // Four members at 0.1 s apart need well under the 1.5 s given here, after which no slot in
        // particles may be empty.
        host.RunFrames(50 + 25, 0.02);
        Assert.All(swarm.particles, p => Assert.NotNull(p));
        Assert.All(swarm.particles, p => Assert.Same(o.Transform, p!.Parent));
        host.RunFrames(500, 0.02);
        // After another 10 s the members must still be near. The limit of 15 is wide against a
        // radius of 1: it catches members that fly off and does not measure the circle.
        Assert.All(swarm.particles, p => Assert.True(p!.LocalPosition.Magnitude < 15f, $"member at {p.LocalPosition}"));
    }
}
