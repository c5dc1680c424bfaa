using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using static Orbitkin.Engine.Tests.Physics.PhysicsFixture;

namespace Orbitkin.Engine.Tests.Physics;

/// <summary>Pools switch the same bodies off and on all the time: that costs no garbage and changes nothing they do.</summary>
public class PooledBodyTests
{
    private sealed class Hits : Behaviour
    {
        public int Begins, Ends;
        protected internal override void OnContactBegin(Contact c) => Begins++;
        protected internal override void OnContactEnd(Contact c) => Ends++;
    }

    private static Body2D Bubble(Vector2 at)
    {
        var body = Ball(at, 0.5f, "Bubble");
        var part = Object("Part", Vector2.Zero, body.SceneObject);
        part.AddComponent<CircleCollider>().Radius = 0.6f;
        part.Get<CircleCollider>()!.IsTrigger = true;
        return body;
    }

    [Fact]
    public void A_warmed_body_switched_off_and_on_makes_no_garbage_and_lands_again_from_where_it_is_put()
    {
        var host = Host();
        var hits = Floor().AddComponent<Hits>();
        var body = Bubble(new Vector2(0f, 3f));
        host.Steps(60);
        Assert.Equal(1, hits.Begins);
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
        Assert.Equal(hits.Begins, hits.Ends);
        Assert.False(Physics2D.OverlapPoint(new Vector2(0f, 0.5f)));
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

    public enum Change { Nothing, Radius, ColliderOff, Kinematic, Destroyed }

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
        body.GravityScale = 0f;
        host.Steps(2);
        body.SceneObject.SetActive(false);
        var circle = body.Get<CircleCollider>()!;
        switch (change)
        {
            case Change.Radius: circle.Radius = 1f; break;
            case Change.ColliderOff: circle.Enabled = false; break;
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
}
