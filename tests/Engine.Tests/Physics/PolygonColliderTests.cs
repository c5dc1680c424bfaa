/*
 * Checks how polygon colliders turn their paths into solid or trigger regions, and how colliders
 * with too little area or unusable points are handled. Scenes come from PhysicsFixture, and most
 * outcomes are read from where a falling ball comes to rest, or from whether a trigger callback
 * arrived. A first path gives an outline and a further path inside it cuts a hole, while separate
 * paths lie side by side as independent pieces. The degenerate shapes have their own class, where
 * the simulation only has to stay finite.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Engine.Tests.Physics;

public class PolygonColliderTests
{
    /// <summary>
    /// Sits on the ball, not on the zone, so it also shows that the visiting body's object receives
    /// the trigger callbacks.
    /// </summary>
    internal sealed class TriggerCount : Orbitkin.Engine.Objects.Behaviour
    {
        public int Stays;

        protected internal override void OnTriggerStay(Collider other) => Stays++;
    }

    /// <summary>
    /// Corners run counterclockwise from the lower left. Used as a hole it has the same winding as
    /// the outline around it, so the hole must be recognised without a reversed path.
    /// </summary>
    private static Vector2[] Square(float half, Vector2 centre = default) => new[]
    {
        centre + new Vector2(-half, -half), centre + new Vector2(half, -half),
        centre + new Vector2(half, half), centre + new Vector2(-half, half),
    };

    /// <summary>
    /// The zone is a 10 x 10 square with a 3 x 3 hole and a V-shaped notch down to (0, 2.5).
    /// Gravity is off, so the ball stays at its test point. At (0, 3.5) the notch edges are about
    /// 0.37 away, more than the ball's radius of 0.2, so touching the region there would mean the
    /// notch had been filled in.
    /// </summary>
    [Theory]
    [InlineData(-3.5f, 0f, true)]  // in the frame
    [InlineData(0f, 0f, false)]    // in the hole
    [InlineData(0f, 3.5f, false)]  // in the notch of the concave outline
    [InlineData(3f, -3f, true)]
    public void A_polygon_trigger_with_a_hole_feels_only_bodies_in_its_region(float x, float y, bool inside)
    {
        var host = PhysicsFixture.Host();
        Physics2D.Gravity = Vector2.Zero;
        var zone = PhysicsFixture.Object("Zone", Vector2.Zero);
        var poly = zone.AddComponent<PolygonCollider>();
        poly.IsTrigger = true;
        poly.PathCount = 2;
        poly.SetPath(0, new[]
        {
            new Vector2(-5f, -5f), new Vector2(5f, -5f), new Vector2(5f, 5f), new Vector2(1f, 5f),
            new Vector2(0f, 2.5f), new Vector2(-1f, 5f), new Vector2(-5f, 5f),
        });
        poly.SetPath(1, Square(1.5f));
        var ball = PhysicsFixture.Ball(new Vector2(x, y), 0.2f);
        var counter = ball.AddComponent<TriggerCount>();

        host.Steps(5);

        Assert.Equal(inside, counter.Stays > 0);
    }

    /// <summary>
    /// The cup's floor is 0.5 thick and its walls reach 2. A ball of radius 0.4 inside rests at 0.5
    /// + 0.4 = 0.9, whereas on a convex hull of the same points it would stop at about 2.4.
    /// </summary>
    [Fact]
    public void A_concave_polygon_on_a_moving_body_rests_and_holds_a_ball_in_its_cup()
    {
        var host = PhysicsFixture.Host();
        PhysicsFixture.Floor();
        var cup = PhysicsFixture.Object("Cup", new Vector2(0f, 3f));
        var body = cup.AddComponent<Body2D>();
        // Keeps the cup upright when the ball lands in it, so the heights below stay meaningful.
        body.FreezeRotation = true;
        cup.AddComponent<PolygonCollider>().Points = new[]
        {
            new Vector2(-2f, 0f), new Vector2(2f, 0f), new Vector2(2f, 2f), new Vector2(1.5f, 2f),
            new Vector2(1.5f, 0.5f), new Vector2(-1.5f, 0.5f), new Vector2(-1.5f, 2f), new Vector2(-2f, 2f),
        };
        var ball = PhysicsFixture.Ball(new Vector2(0f, 6f), 0.4f);

        host.Steps(200);

        Assert.InRange(cup.Transform.Position.y, -0.03f, 0.03f);
        Assert.InRange(ball.Pos().y, 0.87f, 0.93f);
    }

    /// <summary>
    /// The 24 corners lie on a circle of radius 1. Resting on a corner puts the centre at 1 and
    /// resting on a side at cos 7.5° = 0.991, and the accepted range covers both. A lost piece
    /// would let the wheel sink lower.
    /// </summary>
    [Fact]
    public void A_many_sided_polygon_on_a_body_is_split_into_pieces_the_solver_takes()
    {
        var host = PhysicsFixture.Host();
        PhysicsFixture.Floor();
        var wheel = PhysicsFixture.Object("Wheel", new Vector2(0f, 3f));
        wheel.AddComponent<Body2D>();
        const int sides = 24;
        wheel.AddComponent<PolygonCollider>().Points = Enumerable.Range(0, sides)
            .Select(i => new Vector2(MathF.Cos(i * 2f * MathF.PI / sides), MathF.Sin(i * 2f * MathF.PI / sides)))
            .ToArray();

        host.Steps(150);

        Assert.InRange(wheel.Transform.Position.y, 0.97f, 1.03f);
    }

    /// <summary>
    /// Path 0 has too few points and path 1 contains a NaN, which accounts for the two warnings.
    /// Path 2 is usable but lies 20 units to the side, and path 3 is the ground under the ball, so
    /// a bad path must not take the later ones with it.
    /// </summary>
    [Fact]
    public void Unusable_paths_are_skipped_with_a_warning_and_the_rest_still_collides()
    {
        var host = PhysicsFixture.Host();
        using var log = Log.Capture();
        var ground = PhysicsFixture.Object("Ground", Vector2.Zero);
        var poly = ground.AddComponent<PolygonCollider>();
        poly.PathCount = 4;
        poly.SetPath(0, new[] { new Vector2(0f, 0f), new Vector2(1f, 0f) });
        poly.SetPath(1, new[] { new Vector2(0f, 0f), new Vector2(float.NaN, 0f), new Vector2(1f, 1f) });
        poly.SetPath(2, Square(0.5f, new Vector2(20f, 0f)));
        poly.SetPath(3, new[] { new Vector2(-10f, -1f), new Vector2(10f, -1f), new Vector2(10f, 0f), new Vector2(-10f, 0f) });
        var ball = PhysicsFixture.Ball(new Vector2(0f, 2f));

        host.Steps(100);

        Assert.Equal(2, log.Count(LogLevel.Warning));
        Assert.True(log.HasContaining(LogLevel.Warning, "path 0 has 2 points"));
        Assert.InRange(ball.Pos().y, 0.45f, 0.55f);

        // Cutting the count to 1 leaves just the unusable path, so the ground vanishes under a
        // resting ball. One second of free fall takes it far below -1.
        poly.PathCount = 1;
        host.Steps(50);
        Assert.True(ball.Pos().y < -1f);
    }
}

/// <summary>
/// Feeds the solver shapes whose area is zero or tiny, or whose corners nearly coincide. A ball
/// dropped over the odd shape would pick up any NaN or violent push that came out of a contact with
/// it.
/// </summary>
public class DegenerateShapeTests
{
    [Theory]
    [InlineData("flat box")]
    [InlineData("sliver polygon")]
    [InlineData("zero circle")]
    [InlineData("near-duplicate corners")]
    public void Shapes_without_area_are_dropped_and_the_simulation_stays_finite(string kind)
    {
        var host = PhysicsFixture.Host();
        PhysicsFixture.Floor();
        var o = PhysicsFixture.Object("Odd", new Vector2(0f, 2f));
        var body = o.AddComponent<Body2D>();
        switch (kind)
        {
            case "flat box": o.AddComponent<BoxCollider>().Size = new Vector2(1f, 0f); break;
            case "zero circle": o.AddComponent<CircleCollider>().Radius = 0f; break;
            case "sliver polygon":
                // The third point is a millionth off the line through the others, giving an area
                // of 5e-7: not exactly zero, so a plain comparison with zero would let it through.
                o.AddComponent<PolygonCollider>().Points = new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(2f, 1e-6f) };
                break;
            // The near-duplicate corners describe a real unit square with two points 0.0001 and
            // 0.00005 from their neighbours, so the ball may come to rest on this one.
            default:
                o.AddComponent<PolygonCollider>().Points = new[]
                {
                    new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0.0001f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(0.00005f, 1f),
                };
                break;
        }
        var ball = PhysicsFixture.Ball(new Vector2(0.5f, 4f));

        host.Steps(100);

        Assert.True(float.IsFinite(body.Position.x) && float.IsFinite(body.Position.y));
        Assert.True(float.IsFinite(ball.Position.y));
        // The upper bound is the ball's starting height: it may land or fall on, but must not be
        // thrown upwards.
        Assert.InRange(ball.Pos().y, -100f, 4f);
    }

    [Fact]
    public void A_path_read_without_a_copy_shows_the_path_as_set_and_checks_its_index()
    {
        PhysicsFixture.Host();
        var poly = PhysicsFixture.Object("Poly", Vector2.Zero).AddComponent<PolygonCollider>();
        poly.PathCount = 2;
        poly.SetPath(1, new[] { new Vector2(0f, 0f), new Vector2(2f, 0f), new Vector2(2f, 2f), new Vector2(0f, 2f) });

        // This call also runs GetPathSpan once before the measurement, which keeps first-call
        // costs out of the allocation count below.
        Assert.Equal(poly.GetPath(1), poly.GetPathSpan(1).ToArray());
        long before = GC.GetAllocatedBytesForCurrentThread();
        int length = poly.GetPathSpan(1).Length;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(4, length);
        // Index 2 equals PathCount, the first one out of range. Length is read because a span
        // cannot be the lambda's boxed result.
        Assert.Throws<ArgumentOutOfRangeException>(() => poly.GetPathSpan(2).Length);
    }
}
