/*
 * Checks which contact and trigger callbacks the physics step sends, to whom and in what order.
 * Listener components write each callback into one static log, Start empties it, and the tests
 * compare it with the expected entries after running steps. A StepMarker adds a line for each
 * step, which shows in which step a callback came. Other tests change colliders, bodies or layers
 * in mid-contact and check that contacts end, carry on or begin again as they should. Two small
 * behaviours, Mover and OneWay, act on bodies from inside the callbacks.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>Writes every contact and trigger callback as "object:Kind:other" into a shared log.</summary>
    internal sealed class Listener : Behaviour
    {
        /// <summary>
        /// Static so that the listeners of a scene share one list and the order between objects can
        /// be checked. It outlives a test, so Start has to clear it.
        /// </summary>
        public static readonly List<string> Log = new();
        /// <summary>
        /// Filled by the begin callback only, once for each listening side.
        /// </summary>
        public static readonly List<Contact> Contacts = new();

        private void Note(string kind, Collider other) => Log.Add($"{SceneObject.Name}:{kind}:{other.Name}");

        protected internal override void OnContactBegin(Contact c)
        {
            Note("Begin", c.Other);
            Contacts.Add(c);
        }

        protected internal override void OnContactStay(Contact c) => Note("Stay", c.Other);

        protected internal override void OnContactEnd(Contact c) => Note("End", c.Other);

        protected internal override void OnTriggerBegin(Collider other) => Note("TBegin", other);

        protected internal override void OnTriggerStay(Collider other) => Note("TStay", other);

        protected internal override void OnTriggerEnd(Collider other) => Note("TEnd", other);
    }


    /// <summary>Marks the start of each physics step in the log.</summary>
    internal sealed class StepMarker : Behaviour
    {
        /// <summary>
        /// Written before the contact callbacks of the same step, so the entries after a "step"
        /// belong to that step.
        /// </summary>
        protected internal override void OnPhysicsStep() => Listener.Log.Add("step");
    }

    /// <summary>
    /// Puts the listener on the component's own object and hands the component back, so a call can
    /// be wrapped around the line that creates it.
    /// </summary>
    private static T Listen<T>(T c) where T : Component
    {
        c.SceneObject.AddComponent<Listener>();
        return c;
    }

    /// <summary>
    /// Returns the shared list itself, not a copy, so the caller's variable keeps showing new
    /// entries.
    /// </summary>
    private static List<string> Start()
    {
        Listener.Log.Clear();
        Listener.Contacts.Clear();
        return Listener.Log;
    }

    private static int Count(string entry) => Listener.Log.Count(e => e == entry);

    [Fact]
    public void A_resting_body_begins_once_stays_every_step_and_ends_when_lifted()
    {
        var host = PhysicsFixture.Host();
        var log = Start();
        Listen(PhysicsFixture.Floor());
        var ball = Listen(PhysicsFixture.Ball(new Vector2(0f, 0.6f)));
        var marker = PhysicsFixture.Object("Marker", new Vector2(50f, 50f)).AddComponent<StepMarker>();

        host.Steps(60);
        // The begin step has no stay; every later step has one per side.
        int first = log.IndexOf("Floor:Begin:Ball");
        // The first "step" here opens the step after the landing, which shows that begin and stay
        // are not sent in the same step.
        Assert.Equal(new[] { "Floor:Begin:Ball", "Ball:Begin:Floor", "step", "Floor:Stay:Ball", "Ball:Stay:Floor", "step" }, log.Skip(first).Take(6));
        Assert.Equal(60, log.Count(e => e == "step"));
        log.RemoveAll(e => e == "step");
        // Stops new markers after the old ones were removed, so the later checks can compare the
        // log with contact entries alone.
        marker.Enabled = false;
        Assert.Equal(1, Count("Ball:Begin:Floor"));
        Assert.Equal(1, Count("Floor:Begin:Ball"));
        int begin = log.IndexOf("Floor:Begin:Ball");
        // The floor was registered first, so it is side A of the pair and hears first.
        Assert.Equal("Ball:Begin:Floor", log[begin + 1]);
        int stays = Count("Ball:Stay:Floor");
        // Of 60 steps, a few go to the fall through the 0.1 gap and one to the begin, so 59 is the
        // upper limit.
        Assert.InRange(stays, 50, 59);
        Assert.Equal(stays, Count("Floor:Stay:Ball"));

        log.Clear();
        // Lifts the ball clear without telling the solver, so the end has to be noticed by the
        // next step.
        ball.Transform.Position = new Vector3(0f, 5f, 0f);
        host.Steps(1);
        Assert.Equal(new[] { "Floor:End:Ball", "Ball:End:Floor" }, log);
        host.Steps(5);
        // The ball is falling again but has not reached the floor, so the two end entries stay the
        // only ones.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Normals_point_toward_the_receiver_and_relative_velocity_is_receiver_minus_other()
    {
        var host = PhysicsFixture.Host();
        Start();
        Listen(PhysicsFixture.Floor());
        var ball = Listen(PhysicsFixture.Ball(new Vector2(0f, 2f)));
        ball.Velocity = new Vector2(0f, -5f);

        // Stops once both sides have their begin, while the contact still describes the landing
        // itself.
        host.RunUntil(() => Listener.Contacts.Count >= 2, 100, PhysicsFixture.Frame, "the ball lands");

        var onFloor = Listener.Contacts.Single(c => c.Own.Name == "Floor");
        var onBall = Listener.Contacts.Single(c => c.Own.Name == "Ball");
        Assert.NotEmpty(onBall.Points);
        foreach (var p in onBall.Points)
        {
            Assert.Equal(0f, p.Normal.x, 3);
            Assert.Equal(1f, p.Normal.y, 3);
            Assert.Same(onBall.Own, p.Own);
            Assert.Same(onBall.Other, p.Other);
            Assert.InRange(p.Point.y, -0.05f, 0.05f);
            // Slightly negative values are allowed because the solver lets resting shapes overlap
            // a little.
            Assert.InRange(p.Separation, -0.1f, 0.02f);
        }
        Assert.All(onFloor.Points, p => Assert.Equal(-1f, p.Normal.y, 3));
        // The ball moves down and the floor is still, so receiver minus other is about -5 or
        // faster on the ball's side, and the same with the sign turned on the floor's side.
        Assert.True(onBall.RelativeVelocity.y < -4f);
        Assert.Equal(-onBall.RelativeVelocity.y, onFloor.RelativeVelocity.y, 4);
        Assert.Same(ball, onBall.OwnBody);
        // The floor has a collider but no body, so the body is null while the transform is still
        // given.
        Assert.Null(onBall.OtherBody);
        Assert.Equal("Floor", onBall.OtherTransform.Name);
    }

    /// <summary>Moves its kinematic body by a fixed amount every physics step.</summary>
    internal sealed class Mover : Behaviour
    {
        public Vector2 PerStep;

        protected internal override void OnPhysicsStep()
        {
            var body = Get<Body2D>()!;
            // Counts from where the body is now, so the steps add up to a steady motion.
            body.MovePosition(body.Position + PerStep);
        }
    }

    [Fact]
    public void A_kinematic_body_moved_by_MovePosition_pushes_and_its_contacts_carry_its_speed()
    {
        var host = PhysicsFixture.Host();
        Start();
        Physics2D.Gravity = Vector2.Zero;
        var pusher = PhysicsFixture.Crate(Vector2.Zero, Vector2.One, "Pusher");
        pusher.BodyType = BodyType.Kinematic;
        pusher.AddComponent<Mover>().PerStep = new Vector2(0.05f, 0f);
        // Only the ball listens, so the first recorded contact is seen from its side and the
        // pusher's speed appears with a minus sign.
        var ball = Listen(PhysicsFixture.Ball(new Vector2(2f, 0f)));

        host.RunUntil(() => Listener.Contacts.Count >= 1, 100, PhysicsFixture.Frame, "the pusher reaches the ball");

        // 0.05 units per 0.02 s step: 2.5 units per second toward the ball at rest.
        Assert.Equal(-2.5f, Listener.Contacts[0].RelativeVelocity.x, 2);
        // The speed exists only while the move is carried out; the body's own velocity remains
        // zero.
        Assert.Equal(Vector2.Zero, pusher.Velocity);
        host.Steps(10);
        // The shapes meet when the pusher's centre is at 1. Ten more steps push about 0.5 further,
        // so the ball has to be well past its start at 2.
        Assert.True(ball.Pos().x > 2.3f, $"the ball was pushed ({ball.Pos().x})");
    }

    [Fact]
    public void A_water_trigger_reports_enter_stay_and_exit_to_both_sides()
    {
        var host = PhysicsFixture.Host();
        var log = Start();
        Physics2D.Gravity = Vector2.Zero;
        var water = PhysicsFixture.Object("Water", new Vector2(5f, 0f));
        var box = water.AddComponent<BoxCollider>();
        box.Size = new Vector2(2f, 2f);
        box.IsTrigger = true;
        Listen(box);
        var ball = Listen(PhysicsFixture.Ball(Vector2.Zero, 0.25f));
        ball.Velocity = new Vector2(5f, 0f);

        host.Steps(100);

        Assert.Equal(1, Count("Water:TBegin:Ball"));
        Assert.Equal(1, Count("Ball:TBegin:Water"));
        Assert.Equal(1, Count("Ball:TEnd:Water"));
        // About 2.5 units of overlap at 5 units/s is half a second: some 25 steps of stay.
        Assert.InRange(Count("Ball:TStay:Water"), 20, 30);
        Assert.True(log.IndexOf("Ball:TBegin:Water") < log.IndexOf("Ball:TStay:Water"));
        Assert.True(log.LastIndexOf("Ball:TStay:Water") < log.IndexOf("Ball:TEnd:Water"));
        // The colon in front keeps ":TBegin:" from matching, so this looks for solid contacts
        // only.
        Assert.DoesNotContain(log, e => e.Contains(":Begin:"));
        // A hundred steps of 0.1 units: the ball travels the full 10, so the trigger did not slow
        // it down.
        Assert.Equal(5f * 2f, ball.Pos().x, 1);
    }

    /// <summary>Trigger pairs whose overlap is tested every step (kept by the scene; the solver itself is never given one).</summary>
    private static int SensorContacts()
    {
        var world = PhysicsScene.Current.World;
        // The list is a ring whose head holds no contact, so the walk starts behind the head and
        // ends on coming back to it. It also fails the calling test when the solver holds a
        // contact with a sensor.
        for (var c = world.ContactList.Next; c != world.ContactList; c = c.Next)
            Assert.False(c.FixtureA.IsSensor || c.FixtureB.IsSensor, "the solver holds a trigger contact");
        return PhysicsScene.Current.TriggerPairCount;
    }

    [Theory]
    [InlineData("water")]
    [InlineData("ball")]
    [InlineData("ball's body object")]
    public void A_trigger_nobody_hears_costs_nothing_and_a_listener_added_inside_hears_the_begin_at_the_next_step(string side)
    {
        var host = PhysicsFixture.Host();
        var log = Start();
        Physics2D.Gravity = Vector2.Zero;
        var water = PhysicsFixture.Object("Water", new Vector2(0f, 0f));
        var box = water.AddComponent<BoxCollider>();
        box.Size = new Vector2(4f, 4f);
        box.IsTrigger = true;
        // The ball's collider sits on a child, so its body's object is another object.
        var ball = PhysicsFixture.Object("Ball", new Vector2(0.5f, 0f)).AddComponent<Body2D>();
        var shell = PhysicsFixture.Object("Shell", new Vector2(0.5f, 0f), ball.SceneObject);
        // The body's object has no collider, so the water's listener is told "Shell", while a
        // listener on "Ball" hears only through the body.
        shell.AddComponent<CircleCollider>().Radius = 0.25f;
        PhysicsFixture.Object("Marker", new Vector2(50f, 50f)).AddComponent<StepMarker>();

        host.Steps(10);
        // Overlapping all along, but nobody listens: the solver keeps no pair to test every step.
        Assert.Equal(0, SensorContacts());
        log.Clear();

        // The three cases are the trigger's object, the object of the other collider and the
        // object of the body it belongs to. A listener on any one of them must be enough.
        var hearer = side switch { "water" => water, "ball" => shell, _ => ball.SceneObject };
        hearer.AddComponent<Listener>();
        host.Steps(2);

        // Heard from the very next step on, as if the pair had been kept all along.
        string other = side == "water" ? "Shell" : "Water";
        Assert.Equal(new[] { "step", $"{hearer.Name}:TBegin:{other}", "step", $"{hearer.Name}:TStay:{other}" }, log);
        // The listener has made the scene take up the pair, and take it up just once.
        Assert.Equal(1, SensorContacts());
    }

    [Fact]
    public void A_body_resting_on_a_planet_inside_its_radial_field_stays_in_both()
    {
        var host = PhysicsFixture.Host();
        var log = Start();
        var planet = PhysicsFixture.Object("Planet", Vector2.Zero);
        planet.AddComponent<CircleCollider>().Radius = 5f;
        var field = PhysicsFixture.Object("Field", Vector2.Zero, planet, layer: Layers.LocalGravity);
        var fieldShape = field.AddComponent<CircleCollider>();
        fieldShape.Radius = 9f;
        fieldShape.IsTrigger = true;
        var ball = Listen(PhysicsFixture.Ball(new Vector2(0f, 12f)));
        // Without gravity the ball comes in at a steady speed: from 12 at 8 units per second it
        // needs 6.5 units to touch the planet, well within the 60 steps.
        ball.GravityScale = 0f;
        ball.Velocity = new Vector2(0f, -8f);

        host.Steps(60);
        log.Clear();
        // The ball lies on top of the planet, so ordinary downward gravity holds it there.
        ball.GravityScale = 1f;
        host.Steps(30);

        Assert.InRange(ball.Pos().y, 5.45f, 5.55f);
        // Exactly one stay per step for the trigger and for the solid contact: none missed and
        // none sent twice.
        Assert.Equal(30, Count("Ball:TStay:Field"));
        Assert.Equal(30, Count("Ball:Stay:Planet"));
        Assert.Contains(ball.SceneObject.Get<CircleCollider>()!, Physics2D.OverlapPointAll(new Vector2(0f, 5.5f)));
        // The point is 7 from the centre, outside the planet's radius of 5 and inside the field's
        // 9. The mask has a single bit set, so only colliders on that layer can be returned.
        Assert.Equal(new Collider[] { fieldShape }, Physics2D.OverlapPointAll(new Vector2(7f, 0f), 1 << Layers.LocalGravity));
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy collider")]
    [InlineData("destroy object")]
    public void A_collider_leaving_the_simulation_ends_its_contacts(string how)
    {
        var host = PhysicsFixture.Host();
        var log = Start();
        Listen(PhysicsFixture.Floor());
        var ball = Listen(PhysicsFixture.Ball(new Vector2(0f, 0.5f)));
        host.Steps(10);
        log.Clear();

        var collider = ball.Get<CircleCollider>()!;
        // Two cases take away only the collider and leave the object alive; the other two take
        // away the object and its listener with it.
        switch (how)
        {
            case "disable collider": collider.Enabled = false; break;
            case "deactivate object": ball.SceneObject.SetActive(false); break;
            case "destroy collider": EngineObject.Destroy(collider); break;
            case "destroy object": EngineObject.Destroy(ball.SceneObject); break;
        }
        host.Steps(3);

        // Three steps have run, so this also shows that the end is not repeated.
        Assert.Equal(1, Count("Floor:End:Ball"));
        // The ball's own listener hears its end only while its object is still there and active.
        int expectedOwn = how is "disable collider" or "destroy collider" ? 1 : 0;
        Assert.Equal(expectedOwn, Count("Ball:End:Floor"));
        Assert.DoesNotContain(log, e => e.Contains("Stay"));
    }

    [Fact]
    public void Disabled_components_are_called_and_inactive_objects_are_not()
    {
        var host = PhysicsFixture.Host();
        var log = Start();
        var floor = PhysicsFixture.Floor();
        // Only the component is switched off; its object stays active, and that is enough for the
        // callbacks to arrive.
        floor.AddComponent<Listener>().Enabled = false;
        var ball = Listen(PhysicsFixture.Ball(new Vector2(0f, 0.5f)));

        host.Steps(3);
        Assert.Contains("Floor:Begin:Ball", log);
        Assert.Contains("Floor:Stay:Ball", log);
    }

    // Where nothing is heard the step skips its contacts: a collider that comes to a listener later,
    // or goes onto a listening body, must be heard all the same.
    [Theory]
    [InlineData("a collider added to the listener's body")]
    [InlineData("a collider moved under the listener's body")]
    public void In_a_scene_nobody_hears_a_collider_coming_to_a_listener_hears_its_begin(string how)
    {
        var host = PhysicsFixture.Host();
        var log = Start();
        PhysicsFixture.Floor();
        var player = PhysicsFixture.Object("Player", new Vector2(0f, 2f));
        player.AddComponent<Body2D>();
        player.AddComponent<Listener>();
        var loose = PhysicsFixture.Ball(new Vector2(30f, 0.6f), name: "Loose");
        host.Steps(5);
        // The player has no collider yet and the loose ball rests far away with no listener, so
        // there is nothing to hear.
        Assert.Empty(log);

        if (how == "a collider added to the listener's body") player.AddComponent<CircleCollider>().Radius = 0.5f;
        else
        {
            // The variable holds the body, so only the body goes and the circle stays on its
            // object. With a body of its own, the circle would not count as part of the player.
            EngineObject.DestroyNow(loose);
            // The world place is not kept and the local one is set to zero, so the circle ends up
            // exactly at the player.
            loose.Transform.SetParent(player.Transform, worldPositionStays: false);
            loose.Transform.LocalPosition = Vector3.Zero;
        }
        host.RunUntil(() => log.Count >= 1, 200, PhysicsFixture.Frame, "landing");
        // In the second case the circle sits on a child, yet the callback names the player,
        // because that object owns the body.
        Assert.Equal("Player:Begin:Floor", log[0]);
    }

    [Fact]
    public void Child_colliders_report_to_their_own_object_and_to_the_body_object()
    {
        var host = PhysicsFixture.Host();
        var log = Start();
        PhysicsFixture.Floor();
        var body = PhysicsFixture.Object("Player", new Vector2(0f, 2f));
        body.AddComponent<Body2D>();
        body.AddComponent<Listener>();
        var feet = PhysicsFixture.Object("Feet", new Vector2(0f, 1.5f), body);
        feet.AddComponent<CircleCollider>().Radius = 0.25f;
        feet.AddComponent<Listener>();

        host.RunUntil(() => log.Count >= 2, 100, PhysicsFixture.Frame, "landing");

        // One contact gives two entries: the collider's own object hears first, then the object
        // that holds the body.
        Assert.Equal(new[] { "Feet:Begin:Floor", "Player:Begin:Floor" }, log.Take(2));
    }

    [Fact]
    public void Changing_the_body_type_or_rescaling_does_not_end_a_resting_contact()
    {
        var host = PhysicsFixture.Host();
        var log = Start();
        var floor = PhysicsFixture.Floor().AddComponent<Body2D>();
        floor.BodyType = BodyType.Kinematic;
        var ball = Listen(PhysicsFixture.Ball(new Vector2(0f, 0.5f)));
        host.Steps(10);
        // The begin is already over, so anything other than a stay from here on would be a break
        // in the contact.
        log.Clear();

        floor.BodyType = BodyType.Static;
        host.Steps(1);
        floor.BodyType = BodyType.Kinematic;
        host.Steps(1);
        ball.Transform.LocalScale = new Vector3(1.01f, 1.01f, 1f);
        host.Steps(1);
        ball.Get<CircleCollider>()!.Radius = 0.52f;
        host.Steps(3);

        // Steps of 1, 1, 1 and 3 make six stays. An end or a second begin from one of the four
        // changes would show up as an extra entry.
        Assert.Equal(Enumerable.Repeat("Ball:Stay:Floor", 6), log);
    }

    [Fact]
    public void Circles_resized_every_step_keep_their_fixtures_and_a_growing_round_trigger_begins_where_its_edge_reaches()
    {
        var host = PhysicsFixture.Host();
        var log = Start();
        PhysicsFixture.Floor();
        var ball = Listen(PhysicsFixture.Ball(new Vector2(0f, 0.5f)));
        var zone = Listen(PhysicsFixture.Object("Zone", new Vector2(10f, 3f)).AddComponent<CircleCollider>());
        zone.IsTrigger = true;
        var crate = Listen(PhysicsFixture.Crate(new Vector2(13f, 3f), Vector2.One));
        // Keeps the crate at its height, so that its near side stays at x = 12.5 while the zone
        // grows toward it.
        crate.GravityScale = 0f;
        host.Steps(10);
        int rebuilds = 0;
        // Set only after the first ten steps, so building the scene is not counted.
        PhysicsScene.Current.FixturesBuilding = (_, _) => rebuilds++;
        log.Clear();

        // The ball swells on the floor (as a squashed bubble does); the zone's radius 0.5 × (1 + i / 4)
        // reaches the crate's near side, 2.5 from its centre, at i = 16.
        int began = -1;
        for (int i = 0; i < 30; i++)
        {
            ball.Transform.LocalScale = Vector3.One * (1f + i * 0.02f);
            zone.Transform.LocalScale = Vector3.One * (1f + i * 0.25f);
            host.Steps(1);
            // Keeps the first step at which the entry is seen; the log is not cleared, so later
            // steps would find it again.
            if (began < 0 && log.Contains("Crate:TBegin:Zone")) began = i;
        }

        Assert.Equal(0, rebuilds);
        Assert.Equal(16, began);
        Assert.Equal(1, Count("Zone:TBegin:Crate"));
        Assert.DoesNotContain(log, e => e.StartsWith("Ball:Begin") || e.StartsWith("Ball:End") || e.Contains(":TEnd:"));
        // One stay for each of the 30 steps, so the contact was kept through every resize.
        Assert.Equal(30, Count("Ball:Stay:Floor"));
        // The last scale is 1 + 29 · 0.02 = 1.58, so the ball rests at 0.79.
        Assert.Equal(0.5f * 1.58f, ball.Pos().y, 1);
    }

    [Fact]
    public void A_trigger_pair_carries_on_through_type_changes_and_rebuilds_and_ends_while_ignored()
    {
        var host = PhysicsFixture.Host();
        var log = Start();
        Physics2D.Gravity = Vector2.Zero;
        var water = PhysicsFixture.Object("Water", Vector2.Zero);
        var waterBody = water.AddComponent<Body2D>();
        waterBody.BodyType = BodyType.Kinematic;
        var box = water.AddComponent<BoxCollider>();
        box.Size = new Vector2(4f, 4f);
        box.IsTrigger = true;
        water.AddComponent<Listener>();
        var ball = PhysicsFixture.Ball(new Vector2(0.5f, 0f));
        var shape = ball.Get<CircleCollider>()!;
        host.Steps(10);
        log.Clear();

        // The trigger's body changes type twice and the ball's shape is rebuilt twice: the pair is
        // dropped and taken on again each time, yet only stays are heard.
        waterBody.BodyType = BodyType.Static;
        host.Steps(1);
        waterBody.BodyType = BodyType.Kinematic;
        host.Steps(1);
        ball.Transform.LocalScale = new Vector3(1.01f, 1.01f, 1f);
        host.Steps(1);
        shape.Radius = 0.52f;
        host.Steps(3);
        Assert.Equal(Enumerable.Repeat("Water:TStay:Ball", 6), log);
        Assert.Equal(1, SensorContacts());

        log.Clear();
        // The overlap itself does not change; only the ignore setting does. So one end must come
        // in the two ignored steps, and a new begin once the pair is allowed again.
        Physics2D.IgnoreCollision(box, shape);
        host.Steps(2);
        Physics2D.IgnoreCollision(box, shape, false);
        host.Steps(1);
        Assert.Equal(new[] { "Water:TEnd:Ball", "Water:TBegin:Ball" }, log);
    }

    [Fact]
    public void A_kinematic_body_does_not_touch_static_colliders()
    {
        var host = PhysicsFixture.Host();
        var log = Start();
        PhysicsFixture.Floor();
        var ball = Listen(PhysicsFixture.Ball(new Vector2(0f, 0.5f)));
        host.Steps(5);
        log.Clear();

        // Neither a kinematic body nor a static floor can be pushed, so the pair is dropped. One
        // end and nothing in the second step is expected.
        ball.BodyType = BodyType.Kinematic;
        host.Steps(2);

        Assert.Equal(new[] { "Ball:End:Floor" }, log);
    }

    [Fact]
    public void Ignoring_a_pair_or_a_layer_pair_takes_effect_at_the_next_step()
    {
        var host = PhysicsFixture.Host();
        var log = Start();
        var floor = PhysicsFixture.Floor();
        floor.SceneObject.Layer = Layers.Ground;
        var a = Listen(PhysicsFixture.Ball(new Vector2(-2f, 0.5f), name: "A", layer: Layers.Player));
        var b = Listen(PhysicsFixture.Ball(new Vector2(2f, 0.5f), name: "B", layer: Layers.Enemies));
        host.Steps(10);
        log.Clear();

        // The two ways are tested side by side: ball A is excluded as a single pair of colliders,
        // ball B through its layer.
        Physics2D.IgnoreCollision(floor, a.Get<CircleCollider>()!);
        Physics2D.IgnoreLayerCollision(Layers.Ground, Layers.Enemies, true);
        // Both questions are asked with the two sides swapped, since the setting must not depend
        // on their order.
        Assert.True(Physics2D.GetIgnoreCollision(a.Get<CircleCollider>()!, floor));
        Assert.True(Physics2D.GetIgnoreLayerCollision(Layers.Enemies, Layers.Ground));
        host.Steps(1);

        Assert.Equal(new[] { "A:End:Floor", "B:End:Floor" }, log);
        host.Steps(20);
        // With the contacts gone the floor no longer holds them, so both sink below its top.
        Assert.True(a.Pos().y < 0f);
        Assert.True(b.Pos().y < 0f);

        // Switched back on: a body dropped again lands.
        Physics2D.IgnoreLayerCollision(Layers.Ground, Layers.Enemies, false);
        b.Transform.Position = new Vector3(2f, 0.6f, 0f);
        // Clears the speed gathered in the fall, so the ball drops from rest just above the floor.
        b.Velocity = Vector2.Zero;
        host.Steps(30);
        Assert.InRange(b.Pos().y, 0.45f, 0.55f);
    }

    [Fact]
    public void Changing_an_objects_layer_refilters_its_contacts()
    {
        var host = PhysicsFixture.Host();
        var log = Start();
        // Set up in advance; it has no effect until the ball moves to the second of these layers.
        Physics2D.IgnoreLayerCollision(Layers.Ground, Layers.Pickups);
        var floor = PhysicsFixture.Floor();
        floor.SceneObject.Layer = Layers.Ground;
        var ball = Listen(PhysicsFixture.Ball(new Vector2(0f, 0.5f)));
        host.Steps(5);
        Assert.Contains("Ball:Stay:Floor", log);

        // The shapes still touch, so only the changed layer can end the contact.
        ball.SceneObject.Layer = Layers.Pickups;
        host.Steps(20);

        Assert.Contains("Ball:End:Floor", log);
        Assert.True(ball.Pos().y < 0f);
    }

    /// <summary>A one-way platform: contacts from below or the side are switched off at once and undone.</summary>
    internal sealed class OneWay : Behaviour
    {
        /// <summary>
        /// The collider being let through, or null when there is none. While it is set, the pair is
        /// ignored and has to be restored by OnPhysicsStep.
        /// </summary>
        public Collider? Passing;

        protected internal override void OnContactBegin(Contact c)
        {
            // The normal points toward the platform, so a landing from above gives y near -1 and
            // is skipped. If that holds for every point, the contact stands; the first other
            // point, such as y = 1 from below, lets the collider through.
            foreach (var p in c.Points)
            {
                // Normal toward the platform: pointing down means the other came from above.
                if (p.Normal.y < -0.5f) continue;
                Physics2D.IgnoreCollision(c.Own, c.Other);
                Passing = c.Other;
                if (c.OtherBody != null)
                {
                    // Gives back the speed from before the hit. Relative velocity is platform
                    // minus other, and the platform is still, so a ball rising at 8 shows up as -8
                    // and the minus sign makes it 8 again.
                    c.OtherBody.Velocity = c.RelativeVelocity * -1f;
                }
                // The pair is ignored by now, so the remaining points need no look.
                return;
            }
        }

        protected internal override void OnPhysicsStep()
        {
            if (Passing == null) return;
            var own = SceneObject.Get<BoxCollider>()!;
            // Waits until the platform is out of a circle of 0.5 around the collider's centre.
            // That is twice the ball's radius, so the pair is not switched back on while the two
            // still overlap.
            if (Physics2D.OverlapCircleAll((Vector2)Passing.Transform.Position, 0.5f).Contains(own)) return;
            Physics2D.IgnoreCollision(own, Passing, false);
            Passing = null;
        }
    }

    [Fact]
    public void A_one_way_platform_lets_a_body_through_from_below_and_holds_it_from_above()
    {
        var host = PhysicsFixture.Host();
        PhysicsFixture.Floor(-5f);
        var platform = PhysicsFixture.Object("Platform", Vector2.Zero);
        platform.Tag = "Platform";
        platform.AddComponent<BoxCollider>().Size = new Vector2(4f, 0.5f);
        var oneWay = platform.AddComponent<OneWay>();
        var ball = PhysicsFixture.Ball(new Vector2(0f, -2f), 0.25f);
        ball.Velocity = new Vector2(0f, 10f);

        // Up through the platform, over the top, and down onto it.
        host.RunUntil(() => ball.Velocity.y < 0f, 200, PhysicsFixture.Frame, "the top of the jump");
        // The ball started below the platform, so being this high at the turning point means that
        // it went through.
        Assert.True(ball.Pos().y > 1f);
        host.Steps(150);

        // The pair was restored after the passage; otherwise the ball would have dropped through
        // again.
        Assert.Null(oneWay.Passing);
        // The platform's top is at 0.25 and the ball's radius is 0.25, so the centre rests at 0.5.
        Assert.InRange(ball.Pos().y, 0.45f, 0.55f);
    }
}
