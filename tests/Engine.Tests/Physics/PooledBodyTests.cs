/*
 * Switches bodies and colliders off and on as an object pool does, and checks memory use, solver
 * order, contact events and motion after the return. Scenes come from the statically imported
 * PhysicsFixture helpers. The tests follow one pattern: let a body settle or run, switch it off,
 * step and perhaps change it, switch it on again, then look at it through queries, callbacks or
 * the solver's own body list. The strictest test plays the same scene twice through Walk, once
 * with a reused collider and once with a new one, and compares the recorded motion bit for bit.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using static Orbitkin.Engine.Tests.Physics.PhysicsFixture;

namespace Orbitkin.Engine.Tests.Physics;

/// <summary>Pools switch the same bodies off and on all the time: that costs no garbage and changes nothing they do.</summary>
public class PooledBodyTests
{
    /// <summary>
    /// Put on the floor, it counts contacts that start and end there, so a landing shows as one
    /// more Begins.
    /// </summary>
    private sealed class Hits : Behaviour
    {
        public int Begins, Ends;
        protected internal override void OnContactBegin(Contact c) => Begins++;
        protected internal override void OnContactEnd(Contact c) => Ends++;
    }

    /// <summary>
    /// Gives the ball a child with a collider of its own, so switching the object off and on has to
    /// carry a whole hierarchy. The child is a trigger and adds no contacts to the floor's count.
    /// </summary>
    private static Body2D Bubble(Vector2 at)
    {
        var body = Ball(at, 0.5f, "Bubble");
        var part = Object("Part", Vector2.Zero, body.SceneObject);
        part.AddComponent<CircleCollider>().Radius = 0.6f;
        part.Get<CircleCollider>()!.IsTrigger = true;
        return body;
    }

    /// <summary>
    /// The ball falls 2.5 units in about 0.7 s, so 60 steps are enough for the first landing.
    /// </summary>
    [Fact]
    public void A_warmed_body_switched_off_and_on_makes_no_garbage_and_lands_again_from_where_it_is_put()
    {
        var host = Host();
        var hits = Floor().AddComponent<Hits>();
        var body = Bubble(new Vector2(0f, 3f));
        host.Steps(60);
        Assert.Equal(1, hits.Begins);
        // These rounds let buffers and first-call work be allocated before the measured loop,
        // which then has to allocate nothing at all.
        for (int i = 0; i < 3; i++)
        {
            body.SceneObject.SetActive(false);
            body.SceneObject.SetActive(true);
        }

        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            body.SceneObject.SetActive(false);
            body.SceneObject.SetActive(true);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;
        Assert.Equal(0, allocated);

        body.SceneObject.SetActive(false);
        host.Steps(1);
        // Leaving the simulation must close the contact with the floor. Begins and Ends are
        // compared with each other because the switching above may have opened contacts again.
        Assert.Equal(hits.Begins, hits.Ends);
        Assert.False(Physics2D.OverlapPoint(new Vector2(0f, 0.5f)));
        // The body is placed and given its velocity while it is off, and both must survive the
        // switch. The query is made before any step, so the collider has to be findable as soon as
        // the object is active.
        body.Transform.Position = new Vector3(5f, 2f, 0f);
        body.Velocity = new Vector2(0f, -1f);
        body.SceneObject.SetActive(true);
        Assert.Equal(new Vector2(0f, -1f), body.Velocity);
        Assert.Same(body.Get<CircleCollider>(), Physics2D.OverlapPoint(new Vector2(5f, 2f), 1));
        int begins = hits.Begins;
        host.Steps(60);
        Assert.Equal(begins + 1, hits.Begins);
        Assert.Equal(5f, body.Pos().x, 2);
        Assert.Equal(0.5f, body.Pos().y, 1);
    }

    /// <summary>
    /// A solver works through its bodies in list order, which can affect results, so the place of a
    /// returning body matters. Pooled was made first and keeps that place after a plain off and on;
    /// after Reissue it must follow Later, as a newly made body would.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reissued_body_comes_back_last_in_the_solver_where_a_new_one_goes_and_a_pooled_one_keeps_its_place(bool reissued)
    {
        var host = Host();
        var pooled = Ball(new Vector2(0f, 2f), name: "Pooled");
        var later = Ball(new Vector2(3f, 2f), name: "Later");
        host.Steps(2);
        var solver = PhysicsScene.Current.World;
        // Kept from before the switch to show that the same solver body is reused in both cases.
        var simulated = pooled.Aether!;
        pooled.SceneObject.SetActive(false);
        host.Steps(1);
        if (reissued) pooled.SceneObject.Reissue();
        pooled.SceneObject.SetActive(true);
        host.Steps(1);

        Assert.Same(simulated, pooled.Aether);
        // Other bodies in the list are filtered out, so the comparison is purely about the order
        // of these two.
        var order = solver.BodyList.Where(b => b == simulated || b == later.Aether).ToList();
        Assert.Equal(reissued ? new[] { later.Aether!, simulated } : new[] { simulated, later.Aether! }, order);
        // Either way it falls on as before.
        host.Steps(10);
        Assert.True(pooled.Pos().y < 2f && pooled.Velocity.y < 0f, $"at {pooled.Pos()}, {pooled.Velocity}");
    }

    public enum Change { Nothing, Radius, ColliderOff, Kinematic, Destroyed }

    /// <summary>
    /// The expected number is the height of the circle's top as a ray from above finds it: centre 2
    /// plus radius 0.5 is 2.5, or 3 with radius 1. NaN stands for no hit. Without its Body2D the
    /// circle must still be found in the same place.
    /// </summary>
    [Theory]
    [InlineData(Change.Nothing, 2.5f)]
    [InlineData(Change.Radius, 3f)]
    [InlineData(Change.ColliderOff, float.NaN)]
    [InlineData(Change.Kinematic, 2.5f)]
    [InlineData(Change.Destroyed, 2.5f)]
    public void What_changed_while_a_body_was_off_is_what_it_has_when_it_comes_back(Change change, float top)
    {
        var host = Host();
        var body = Ball(new Vector2(0f, 2f));
        // Without gravity the ball stays at y = 2 during the steps, so the ray's answer can be
        // compared to three decimals.
        body.GravityScale = 0f;
        host.Steps(2);
        body.SceneObject.SetActive(false);
        var circle = body.Get<CircleCollider>()!;
        switch (change)
        {
            case Change.Radius: circle.Radius = 1f; break;
            case Change.ColliderOff: circle.Enabled = false; break;
            // Gravity is turned back on together with the change of type: if the body came back
            // dynamic, it would fall by several hundredths in the five steps below.
            case Change.Kinematic: body.BodyType = BodyType.Kinematic; body.GravityScale = 1f; break;
            case Change.Destroyed: EngineObject.Destroy(body); break;
        }
        host.Steps(1);
        body.SceneObject.SetActive(true);
        host.Steps(1);

        var hit = Physics2D.Raycast(new Vector2(0f, 10f), Vector2.Down, 20f);
        if (float.IsNaN(top)) Assert.False(hit);
        else Assert.Equal(top, hit.Point.y, 3);
        if (change == Change.Kinematic)
        {
            Assert.Equal(BodyType.Kinematic, body.BodyType);
            host.Steps(5);
            Assert.Equal(2f, body.Pos().y, 3);
        }
    }

    public enum WhileOff { Nothing, Radius, Offset, Trigger }

    /// <summary>
    /// A pooled shot: its circle goes off when its flight ends, the object goes back to the pool (or,
    /// unpooled, stays out), and taken out again it is placed, switched on and its circle goes on.
    /// The circle keeps its fixture (a trigger flag changed meanwhile gets a new one) and the ball
    /// moves, to the bit, as it does when a new collider takes the old one's place.
    /// </summary>
    [Theory]
    [InlineData(WhileOff.Nothing, true)]
    [InlineData(WhileOff.Radius, true)]
    [InlineData(WhileOff.Offset, true)]
    [InlineData(WhileOff.Trigger, true)]
    [InlineData(WhileOff.Nothing, false)]
    [InlineData(WhileOff.Radius, false)]
    [InlineData(WhileOff.Offset, false)]
    public void A_circle_switched_off_alone_comes_back_with_its_fixture_and_moves_as_a_new_one_would(WhileOff change, bool throughThePool)
    {
        // The run with a new collider is the reference, and the run that reuses the circle must
        // give the identical text.
        Assert.Equal(Walk(newCollider: true, change, throughThePool), Walk(newCollider: false, change, throughThePool));
    }

    /// <summary>
    /// Plays one life of the shot and returns it as text: position, velocity and rotation after
    /// each of 60 steps, then the number of new floor contacts. The two modes must make the same
    /// step calls in the same order, or the records would differ for reasons unrelated to the
    /// collider.
    /// </summary>
    private static string Walk(bool newCollider, WhileOff change, bool throughThePool)
    {
        var host = Host();
        var hits = Floor().AddComponent<Hits>();
        var ball = Object("Ball", new Vector2(0f, 3f)).AddComponent<Body2D>();
        var first = new SceneObject("Part");
        first.Transform.SetParent(ball.Transform, worldPositionStays: false);
        var circle = first.AddComponent<CircleCollider>();
        circle.Radius = 0.5f;
        host.Steps(40);
        // Remembered while the circle is on, to be compared after its return.
        var fixture = circle.Fixtures[0];
        circle.Enabled = false;
        host.Steps(1);
        // In the unpooled case the object stays active and moves on without a collider, so the
        // circle returns to a body that never left the solver.
        if (throughThePool) ball.SceneObject.SetActive(false);
        host.Steps(1);
        ball.Transform.Position = new Vector3(2f, 4f, 0f);
        ball.Velocity = new Vector2(1f, -2f);
        ball.SceneObject.SetActive(true);
        if (newCollider)
        {
            // Set up before it goes on, so that it is built once, as it now is.
            EngineObject.Destroy(circle.SceneObject);
            var part = new SceneObject("New part");
            part.Transform.SetParent(ball.Transform, worldPositionStays: false);
            part.SetActive(false);
            circle = part.AddComponent<CircleCollider>();
            Apply(circle, change);
            part.SetActive(true);
        }
        else
        {
            // The change is made before enabling, so the circle comes back with its new values
            // already in place.
            Apply(circle, change);
            circle.Enabled = true;
        }
        host.Steps(1);
        if (!newCollider && change != WhileOff.Trigger) Assert.Same(fixture, Assert.Single(circle.Fixtures));
        // Taken after the return, so the landing from before the switch is left out of the result.
        int begins = hits.Begins;
        var walk = new System.Text.StringBuilder();
        for (int i = 0; i < 60; i++)
        {
            host.Steps(1);
            var p = ball.Pos();
            var v = ball.Velocity;
            // Floats are written as their raw bits, so a difference in the last bit shows and no
            // rounding or formatting can hide it.
            walk.Append(BitConverter.SingleToInt32Bits(p.x)).Append(',').Append(BitConverter.SingleToInt32Bits(p.y)).Append(',')
                .Append(BitConverter.SingleToInt32Bits(v.x)).Append(',').Append(BitConverter.SingleToInt32Bits(v.y)).Append(',')
                .Append(BitConverter.SingleToInt32Bits(ball.Rotation)).Append(';');
        }
        return walk.Append(hits.Begins - begins).ToString();
    }

    private static void Apply(CircleCollider circle, WhileOff change)
    {
        // The radius is set in each case because a new collider has not had the first one's setup.
        // Offset and trigger flag are touched just when they are the change under test.
        circle.Radius = change == WhileOff.Radius ? 0.7f : 0.5f;
        if (change == WhileOff.Offset) circle.Offset = new Vector2(0.25f, 0f);
        if (change == WhileOff.Trigger) circle.IsTrigger = true;
    }
}
