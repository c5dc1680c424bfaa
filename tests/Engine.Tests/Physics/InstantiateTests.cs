/*
 * Checks that a copy made from a template, or from a live object, behaves in the simulation like
 * the object it was made from. Small factories build the authored objects; a test registers one
 * under a name, loads it as a template, instantiates it elsewhere and steps the host. The main
 * theory compares body by body with a twin built directly by the same factory, while the other
 * tests check resting height, motion in flight, triggers and joint references against known
 * values. In each test the host is created before any object is built.
 */
using Orbitkin.Engine.Assets;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Engine.Tests.Physics;

/// <summary>Templates with bodies, colliders and joints, instantiated the way pools do it.</summary>
public class InstantiateTests
{
    /// <summary>Counts trigger begins per object name.</summary>
    internal sealed class TriggerCounter : Behaviour
    {
        /// <summary>
        /// Static, so a test can read the entries without finding the copied component. The list
        /// outlives a test and must be cleared before use.
        /// </summary>
        public static readonly List<string> Begins = new();

        protected internal override void OnTriggerBegin(Collider other) => Begins.Add($"{SceneObject.Name}:{other.Name}");
    }

    // ---- fixtures: each builds one authored object with its root at x ----

    private static SceneObject Circle(float x)
    {
        // The lowest point of the circle is 0.5 - 2 = -1.5 from the object. A copy that fell back
        // to the default radius of 0.5 would settle at height 0 instead of 1.5.
        var o = PhysicsFixture.Object("Circle", new Vector2(x, 6f));
        o.AddComponent<Body2D>();
        var circle = o.AddComponent<CircleCollider>();
        circle.Radius = 2f;
        circle.Offset = new Vector2(0f, 0.5f);
        return o;
    }

    private static SceneObject Box(float x)
    {
        // Tilted by 30 degrees, the box reaches 1.5 * 0.5 + 0.75 * 0.87, about 1.4, below its
        // centre. It therefore lands on a corner and tips, which brings size, mass and material
        // into the compared motion.
        var o = PhysicsFixture.Object("Box", new Vector2(x, 4f));
        o.Transform.Rotation = Quaternion.AngleAxis(30f, Vector3.Forward);
        o.AddComponent<Body2D>().Mass = 4f;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(3f, 1.5f);
        box.Material = new PhysicsMaterial(0.9f, 0.3f);
        return o;
    }

    private static SceneObject Polygon(float x)
    {
        var o = PhysicsFixture.Object("Polygon", new Vector2(x, 5f));
        o.AddComponent<Body2D>();
        var poly = o.AddComponent<PolygonCollider>();
        // An L lying on its long side, plus a separate block: two paths, one concave. Both stand on
        // y = 0, so a leftover default square (down to -0.5) would show in the resting height.
        poly.PathCount = 2;
        // The inward corner at (-1, 1) means that no single convex shape can stand in for this
        // path.
        poly.SetPath(0, new[] { new Vector2(-2f, 0f), new Vector2(2f, 0f), new Vector2(2f, 1f), new Vector2(-1f, 1f), new Vector2(-1f, 3f), new Vector2(-2f, 3f) });
        poly.SetPath(1, new[] { new Vector2(3f, 0f), new Vector2(4f, 0f), new Vector2(4f, 1f), new Vector2(3f, 1f) });
        return o;
    }

    private static SceneObject Thrown(float x)
    {
        // Launches with its own velocity under half gravity and drag, so a setting lost in the
        // copy bends the path away from the twin's. Rotation is frozen while a spin of 90 is also
        // set, so both bodies must settle that conflict the same way.
        var o = PhysicsFixture.Object("Thrown", new Vector2(x, 3f));
        var body = o.AddComponent<Body2D>();
        body.Mass = 3f;
        body.GravityScale = 0.5f;
        body.LinearDrag = 0.5f;
        body.AngularDrag = 2f;
        body.FreezeRotation = true;
        body.Continuous = true;
        body.Velocity = new Vector2(4f, 6f);
        body.AngularVelocity = 90f;
        o.AddComponent<BoxCollider>().Size = new Vector2(1f, 0.5f);
        return o;
    }

    private static SceneObject Frozen(float x)
    {
        // Must land on a corner and keep its tilt. With the freeze its centre rests about 1 * 0.5
        // + 0.5 * 0.87 = 0.93 above the floor; a copy that lost the flag would tip over towards
        // 0.5.
        var o = PhysicsFixture.Object("Frozen", new Vector2(x, 3f));
        o.Transform.Rotation = Quaternion.AngleAxis(30f, Vector3.Forward);
        o.AddComponent<Body2D>().FreezeRotation = true;
        o.AddComponent<BoxCollider>().Size = new Vector2(2f, 1f);
        return o;
    }

    /// <summary>A fast shot at a heavy floating plank: it needs continuous collision to hit.</summary>
    private static SceneObject Shot(float x)
    {
        var root = PhysicsFixture.Object("Shot", new Vector2(x, 6f));
        var plank = PhysicsFixture.Object("Plank", new Vector2(x + 5f, 6f), root);
        var heavy = plank.AddComponent<Body2D>();
        heavy.Mass = 1000f;
        heavy.GravityScale = 0f;
        plank.AddComponent<BoxCollider>().Size = new Vector2(0.1f, 4f);
        // Starts 5 units short of a plank only 0.1 thick. At a speed of 200, a step of 0.02
        // seconds would carry it 4 units, far more than the plank's thickness.
        var bullet = PhysicsFixture.Object("Bullet", new Vector2(x, 6f), root);
        var body = bullet.AddComponent<Body2D>();
        body.GravityScale = 0f;
        body.Continuous = true;
        body.Velocity = new Vector2(200f, 0f);
        bullet.AddComponent<CircleCollider>().Radius = 0.05f;
        return root;
    }

    private static SceneObject Kinematic(float x)
    {
        // Gravity does not move a kinematic body, so the path comes from the two velocities alone
        // and shows whether they and the body type were copied.
        var o = PhysicsFixture.Object("Kinematic", new Vector2(x, 8f));
        var body = o.AddComponent<Body2D>();
        body.BodyType = BodyType.Kinematic;
        body.Velocity = new Vector2(1f, -0.5f);
        body.AngularVelocity = 45f;
        o.AddComponent<CircleCollider>();
        return o;
    }

    /// <summary>An empty root at (x, 6) holding a static hub on it and a jointed part at <paramref name="partAt"/> from it, connected to the hub.</summary>
    private static T Jointed<T>(float x, string name, Vector2 partAt, out SceneObject root) where T : Joint2D, new()
    {
        // The root carries no body; it only groups the two parts so that they are copied together.
        // The joint is returned for the caller to configure, and the root goes out separately
        // because it is what becomes the template.
        root = PhysicsFixture.Object(name, new Vector2(x, 6f));
        var hub = PhysicsFixture.Object("Hub", new Vector2(x, 6f), root);
        hub.AddComponent<Body2D>().BodyType = BodyType.Static;
        hub.AddComponent<BoxCollider>().Size = new Vector2(0.2f, 0.2f);
        var part = PhysicsFixture.Object("Part", new Vector2(x, 6f) + partAt, root);
        part.AddComponent<Body2D>();
        part.AddComponent<BoxCollider>().Size = new Vector2(2f, 0.2f);
        var joint = part.AddComponent<T>();
        // This reference stays inside the hierarchy, so a copy has to point to its own hub.
        // Otherwise it would stay tied to the template's hub, 30 units away in the theory.
        joint.ConnectedBody = hub.Get<Body2D>();
        return joint;
    }

    private static SceneObject Hinge(float x)
    {
        var hinge = Jointed<HingeJoint>(x, "Hinge", new Vector2(1f, 0f), out var root);
        // The bar's centre is 1 right of the hub, so an anchor at -1 puts the pivot at the hub's
        // centre, on the bar's left end. Gravity then swings the bar until a limit stops it.
        hinge.Anchor = new Vector2(-1f, 0f);
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-20f, 20f);
        return root;
    }

    private static SceneObject Motor(float x)
    {
        var hinge = Jointed<HingeJoint>(x, "Motor", new Vector2(1f, 0f), out var root);
        hinge.Anchor = new Vector2(-1f, 0f);
        hinge.UseMotor = true;
        // Too weak to lift the bar: how far it droops depends on the torque, the mass and the inertia.
        hinge.Motor = new JointMotor(90f, 5f);
        var bar = hinge.AttachedBody!;
        bar.Mass = 4f;
        // A uniform 2 by 0.2 box of mass 4 has an inertia of 4 * (4 + 0.04) / 12, about 1.35. The
        // value 2 differs from that, so a copy that derived inertia from the shape would droop
        // differently.
        bar.Inertia = 2f;
        return root;
    }

    private static SceneObject Slider(float x)
    {
        // The part starts on the hub, at the 0 end of its range, and the motor's negative speed
        // drives it towards the -1 end along a vertical axis.
        var slider = Jointed<SliderJoint>(x, "Slider", new Vector2(0f, 0f), out var root);
        slider.Angle = 90f;
        slider.UseLimits = true;
        slider.Limits = new JointLimits(-1f, 0f);
        slider.UseMotor = true;
        slider.Motor = new JointMotor(-0.5f, 1000f);
        return root;
    }

    private static SceneObject Spring(float x)
    {
        var spring = Jointed<SpringJoint>(x, "Spring", new Vector2(0f, -1f), out var root);
        // The sideways anchor makes the pull slightly slanted, so the part swings as well as bobs.
        // It starts about 1 from the anchor against a rest length of 1.5, and the light damping
        // keeps frequency and damping visible in the motion.
        spring.ConnectedAnchor = new Vector2(0.1f, 0f);
        spring.Distance = 1.5f;
        spring.Frequency = 2f;
        spring.DampingRatio = 0.2f;
        return root;
    }

    private static SceneObject Rope(float x)
    {
        var rope = Jointed<DistanceJoint>(x, "Rope", new Vector2(1.5f, 0f), out var root);
        // The roped end starts 1.5 + 1 = 2.5 from the hub, half a unit inside the limit of 3. The
        // part falls freely first and is caught when the rope goes taut.
        rope.Anchor = new Vector2(1f, 0f);
        rope.MaxDistanceOnly = true;
        rope.Distance = 3f;
        return root;
    }

    /// <summary>
    /// Holds factories rather than objects, because a test needs fresh instances at different x
    /// positions. The keys must match the names in the theory's inline data, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, Func<float, SceneObject>> Fixtures = new()
    {
        ["Circle"] = Circle,
        ["Box"] = Box,
        ["Polygon"] = Polygon,
        ["Thrown"] = Thrown,
        ["Frozen"] = Frozen,
        ["Shot"] = Shot,
        ["Kinematic"] = Kinematic,
        ["Hinge"] = Hinge,
        ["Motor"] = Motor,
        ["Slider"] = Slider,
        ["Spring"] = Spring,
        ["Rope"] = Rope,
    };

    /// <summary>
    /// The same object built straight into the scene 30 units left of the template's spot is the
    /// yardstick; the copy goes 30 units right of it, and every body must follow its twin.
    /// </summary>
    [Theory]
    [InlineData("Circle", 100)]
    [InlineData("Box", 100)]
    [InlineData("Polygon", 100)]
    [InlineData("Thrown", 40)]
    [InlineData("Frozen", 60)]
    [InlineData("Shot", 5)]
    [InlineData("Kinematic", 40)]
    [InlineData("Hinge", 100)]
    [InlineData("Motor", 40)]
    [InlineData("Slider", 60)]
    [InlineData("Spring", 50)]
    [InlineData("Rope", 60)]
    public void A_copy_placed_elsewhere_moves_exactly_as_the_authored_object_does(string fixture, int steps)
    {
        var host = PhysicsFixture.Host();
        PhysicsFixture.Floor(width: 200f);
        var build = Fixtures[fixture];
        Resources.RegisterTemplate("Test/" + fixture, () => build(0f));
        var template = Resources.Load<SceneObject>("Test/" + fixture)!;
        // No step runs between building the twin and making the copy, so both start at the same
        // moment.
        var authored = build(-30f);

        // Passes the template's own rotation, since Box and Frozen are authored with a tilt that
        // an identity rotation would replace.
        var copy = EngineObject.Instantiate(template, template.Transform.Position + new Vector3(30f, 0f, 0f), template.Transform.Rotation);
        host.Steps(steps);

        var expected = authored.FindAllInChildren<Body2D>();
        var actual = copy.FindAllInChildren<Body2D>();
        // Bodies are paired by index below, so both hierarchies must list the same number in the
        // same order.
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            string at = $"{fixture}/{expected[i].Name} after {steps} steps";
            // The twin stands at -30 and the copy at 30, hence the shift of 60 before comparing.
            Assert.True(MathF.Abs(expected[i].Position.x + 60f - actual[i].Position.x) < 0.01f, $"{at}: x {actual[i].Position.x - 60f}, authored {expected[i].Position.x}");
            Assert.True(MathF.Abs(expected[i].Position.y - actual[i].Position.y) < 0.01f, $"{at}: y {actual[i].Position.y}, authored {expected[i].Position.y}");
            Assert.True(MathF.Abs(expected[i].Rotation - actual[i].Rotation) < 0.1f, $"{at}: rotation {actual[i].Rotation}, authored {expected[i].Rotation}");
        }
    }

    [Fact]
    public void A_copied_radius_two_circle_rests_on_the_ground_at_its_own_radius()
    {
        var host = PhysicsFixture.Host();
        PhysicsFixture.Floor();
        Resources.RegisterTemplate("Test/Circle", () => Circle(0f));
        // The template is authored at x = 0, so ending at x = 5 shows that the position given here
        // wins.
        var copy = EngineObject.Instantiate(Resources.Load<SceneObject>("Test/Circle")!, new Vector3(5f, 6f, 0f), Quaternion.Identity);

        host.Steps(150);

        // Radius 2 with its centre 0.5 above the object.
        Assert.Equal(1.5f, copy.Transform.Position.y, 1);
        Assert.Equal(5f, copy.Transform.Position.x, 1);
    }

    [Fact]
    public void A_copy_of_a_live_object_in_flight_keeps_pace_with_it()
    {
        var host = PhysicsFixture.Host();
        var ball = PhysicsFixture.Ball(Vector2.Zero);
        ball.Velocity = new Vector2(3f, 8f);
        ball.AngularVelocity = 30f;
        host.Steps(20); // gravity has changed the velocity since it was set

        var at = ball.Pos() + new Vector2(0f, 10f);
        // The copy has to take over the current velocity; starting again from (3, 8) would send it
        // higher than the original. It starts 10 units above, out of the ball's way, and
        // unrotated, which is why only the spin is compared and not the angle.
        var copy = EngineObject.Instantiate(ball.SceneObject, new Vector3(at.x, at.y, 0f), Quaternion.Identity).Get<Body2D>()!;
        host.Steps(20);

        Assert.Equal(ball.Pos().x, copy.Pos().x, 3);
        Assert.Equal(ball.Pos().y + 10f, copy.Pos().y, 3);
        Assert.Equal(ball.AngularVelocity, copy.AngularVelocity, 3);
    }

    [Fact]
    public void A_copied_trigger_reports_overlaps_and_lets_bodies_through()
    {
        var host = PhysicsFixture.Host();
        TriggerCounter.Begins.Clear();
        PhysicsFixture.Floor();
        Resources.RegisterTemplate("Test/Pickup", () =>
        {
            var o = new SceneObject("Pickup");
            var zone = o.AddComponent<CircleCollider>();
            zone.Radius = 2f;
            zone.IsTrigger = true;
            o.AddComponent<TriggerCounter>();
            return o;
        });
        // The zone reaches down to 3 - 2 = 1, clear of the floor, so the floor cannot add an
        // entry.
        EngineObject.Instantiate(Resources.Load<SceneObject>("Test/Pickup")!, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        // Falls 1.5 off the centre: inside radius 2, clear of the default 0.5.
        var ball = PhysicsFixture.Ball(new Vector2(1.5f, 8f), 0.3f);

        host.Steps(150);

        // Expects exactly one entry. A second would appear if the template's own zone, left at the
        // origin with radius 2, also took part and met the ball at x = 1.5.
        Assert.Equal(new[] { "Pickup:Ball" }, TriggerCounter.Begins);
        // The ball comes to rest at its own radius, so the zone did not hold it up.
        Assert.Equal(0.3f, ball.Pos().y, 1);
    }

    [Fact]
    public void A_copied_joint_connects_to_the_copys_body_inside_and_the_same_body_outside()
    {
        var host = PhysicsFixture.Host();
        var post = PhysicsFixture.Crate(new Vector2(20f, 10f), Vector2.One, "Post");
        post.BodyType = BodyType.Static;
        Resources.RegisterTemplate("Test/Chain", () =>
        {
            var root = Rope(0f);
            var part = root.Transform.Find("Part")!.SceneObject;
            // A second joint from the same part to a body outside the template.
            var toPost = part.AddComponent<DistanceJoint>();
            // The post lies outside the copied hierarchy, so this reference must be kept as it is,
            // unlike the rope's reference to the hub.
            toPost.ConnectedBody = post;
            toPost.ConnectedAnchor = new Vector2(0f, -0.5f);
            toPost.Anchor = new Vector2(0.5f, 0f);
            toPost.CollideConnected = true;
            toPost.Distance = 4f;
            return root;
        });
        var template = Resources.Load<SceneObject>("Test/Chain")!;

        // Puts the rod's end at 16 + 1.5 + 0.5 = 18, height 6. From there to the post's anchor at
        // (20, 9.5) is about 4.03, so the rod starts close to its length of 4.
        var copy = EngineObject.Instantiate(template, new Vector3(16f, 6f, 0f), Quaternion.Identity);
        host.Steps(100);

        var hub = copy.Transform.Find("Hub")!.SceneObject.Get<Body2D>()!;
        var part = copy.Transform.Find("Part")!.SceneObject;
        // Relies on the joints coming back in the order they were added: the rope first, then the
        // rod.
        var joints = part.GetAll<DistanceJoint>();
        Assert.Same(hub, joints[0].ConnectedBody);
        Assert.NotSame(template.Transform.Find("Hub")!.SceneObject.Get<Body2D>(), hub);
        Assert.Same(post, joints[1].ConnectedBody);
        Assert.Equal((new Vector2(0.5f, 0f), new Vector2(0f, -0.5f), true, 4f),
            (joints[1].Anchor, joints[1].ConnectedAnchor, joints[1].CollideConnected, joints[1].Distance));

        // Both hold in the world: the rope to the copied hub, the rod to the post.
        var ropeEnd = (Vector2)part.Transform.TransformPoint(new Vector3(1f, 0f, 0f));
        var rodEnd = (Vector2)part.Transform.TransformPoint(new Vector3(0.5f, 0f, 0f));
        // A rope only limits the distance, so anything up to 3 is valid, with 0.05 allowed for
        // solver error. The rod below must hold its length both ways.
        Assert.InRange((ropeEnd - hub.Position).Magnitude, 0f, 3.05f);
        Assert.Equal(4f, (rodEnd - new Vector2(20f, 9.5f)).Magnitude, 1);
    }
}
