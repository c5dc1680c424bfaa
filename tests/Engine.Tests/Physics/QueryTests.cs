/*
 * Tests the static Physics2D queries (rays, lines, circle casts and overlaps) against boxes,
 * circles and polygons, together with the Bounds of colliders. Many tests need no step: they
 * create a host, place colliders and query at once, so the queries must bring pending changes into
 * the solver themselves. The switches QueriesHitTriggers and QueriesStartInColliders are static
 * and are reset when a host is made, so a test creates its host before setting them. Casts are
 * expected nearest first, overlaps in the order the colliders were registered. The NonAlloc forms
 * must give the same answers through a list owned by the caller.
 */
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The turn is in degrees about the z axis, counterclockwise for positive values. The box is
    /// centred on its object.
    /// </summary>
    private static BoxCollider Box(string name, Vector2 at, Vector2 size, int layer = 0, bool trigger = false, float turn = 0f)
    {
        var o = PhysicsFixture.Object(name, at, layer: layer);
        o.Transform.Rotation = Quaternion.AngleAxis(turn, Vector3.Forward);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A 10 × 10 square with a 4 × 4 hole in the middle and a notch cut into its top (concave).</summary>
    private static PolygonCollider Ring(string name = "Ring")
    {
        var o = PhysicsFixture.Object(name, Vector2.Zero);
        var poly = o.AddComponent<PolygonCollider>();
        poly.PathCount = 2;
        poly.SetPath(0, new[]
        {
            new Vector2(-5f, -5f), new Vector2(5f, -5f), new Vector2(5f, 5f), new Vector2(1f, 5f),
            new Vector2(0f, 3.5f), new Vector2(-1f, 5f), new Vector2(-5f, 5f),
        });
        // This hole is wound clockwise, against the outline's counterclockwise order.
        poly.SetPath(1, new[] { new Vector2(-2f, -2f), new Vector2(-2f, 2f), new Vector2(2f, 2f), new Vector2(2f, -2f) });
        return poly;
    }

    /// <summary>
    /// The second Host call stands for the next test: static settings changed under the first host
    /// must not leak into it.
    /// </summary>
    [Fact]
    public void Switches_default_to_on_and_reset_with_the_host()
    {
        PhysicsFixture.Host();
        Assert.True(Physics2D.QueriesHitTriggers);
        Assert.True(Physics2D.QueriesStartInColliders);
        Physics2D.QueriesHitTriggers = false;
        Physics2D.IgnoreLayerCollision(3, 4);

        PhysicsFixture.Host();

        Assert.True(Physics2D.QueriesHitTriggers);
        Assert.False(Physics2D.GetIgnoreLayerCollision(3, 4));
    }

    /// <summary>
    /// The far box is made first, so creation order would give the wrong answer. Shapes are half a
    /// unit in radius or half-width, so the hits lie at 3 - 0.5 = 2.5, then 5.5 and 8.5. Fractions
    /// are those distances divided by the line's length of 20.
    /// </summary>
    [Fact]
    public void All_hits_come_nearest_first_whatever_order_the_colliders_were_made_in()
    {
        PhysicsFixture.Host();
        Box("Far", new Vector2(9f, 0f), Vector2.One);
        Box("Near", new Vector2(3f, 0f), Vector2.One);
        var mid = PhysicsFixture.Object("Mid", new Vector2(6f, 0f)).AddComponent<CircleCollider>();

        var hits = Physics2D.RaycastAll(Vector2.Zero, Vector2.Right, 20f);
        var line = Physics2D.LinecastAll(Vector2.Zero, new Vector2(20f, 0f));

        Assert.Equal(new[] { "Near", "Mid", "Far" }, hits.Select(h => h.Collider!.Name));
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(new[] { 0.125f, 0.275f, 0.425f }, line.Select(h => MathF.Round(h.Fraction, 3)));
        Assert.All(hits, h => Assert.Equal(-1f, h.Normal.x, 4));
        Assert.Equal("Near", Physics2D.Raycast(Vector2.Zero, Vector2.Right).Collider!.Name);
        Assert.Same(mid, Physics2D.Raycast(new Vector2(6f, 5f), Vector2.Down, 10f).Collider);
        Assert.Equal(new Vector2(6f, 0.5f), Physics2D.Raycast(new Vector2(6f, 5f), Vector2.Down, 10f).Point);
    }

    [Fact]
    public void The_empty_hit_has_no_collider_and_zero_numbers()
    {
        PhysicsFixture.Host();
        Box("Box", new Vector2(3f, 0f), Vector2.One);

        // One ray points away from the box; the line stops at x = 2, short of the face at 2.5. A
        // hit converts to bool, which is how callers tell a miss from a hit at distance 0.
        var miss = Physics2D.Raycast(Vector2.Zero, Vector2.Up, 10f);
        var short_ = Physics2D.Linecast(Vector2.Zero, new Vector2(2f, 0f));

        Assert.False(miss);
        Assert.False(short_);
        Assert.Null(miss.Collider);
        Assert.Equal(0f, miss.Distance);
        Assert.Equal(Vector2.Zero, miss.Point);
        Assert.True(Physics2D.Linecast(Vector2.Zero, new Vector2(4f, 0f)));
    }

    /// <summary>
    /// With the switch on, a shape around the start is reported at distance 0, with a normal facing
    /// back along the ray. With it off, that shape is left out altogether.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cast_starting_inside_follows_the_start_in_switch(bool startIn)
    {
        PhysicsFixture.Host();
        Box("Around", Vector2.Zero, new Vector2(2f, 2f));
        var ring = Ring();
        // The ring now covers x from 15 to 25 with its hole from 18 to 22. The ray from 16 to 19
        // starts in solid material and leaves it at 18, and that exit must not count as a hit in
        // either mode.
        ring.SceneObject.Transform.Position = new Vector3(20f, 0f, 0f);
        Box("Beyond", new Vector2(5f, 0f), Vector2.One);
        Physics2D.QueriesStartInColliders = startIn;

        var fromBox = Physics2D.RaycastAll(Vector2.Zero, Vector2.Right, 10f);
        // From inside the ring's solid part (left of the hole), heading for the hole's edge.
        var fromRing = Physics2D.RaycastAll(new Vector2(16f, 0f), Vector2.Right, 3f);

        if (startIn)
        {
            Assert.Equal(new[] { "Around", "Beyond" }, fromBox.Select(h => h.Collider!.Name));
            Assert.Equal(0f, fromBox[0].Fraction);
            Assert.Equal(Vector2.Zero, fromBox[0].Point);
            Assert.Equal(Vector2.Left, fromBox[0].Normal);
            Assert.Single(fromRing);
            Assert.Equal(0f, fromRing[0].Distance);
        }
        else
        {
            Assert.Equal(new[] { "Beyond" }, fromBox.Select(h => h.Collider!.Name));
            Assert.Empty(fromRing);
        }
    }

    /// <summary>
    /// The start-in switch is off here, yet overlaps still report the ring from inside: it applies
    /// to casts. The ring is solid between its outline at 5 and its hole at 2, and its notch
    /// reaches down to (0, 3.5).
    /// </summary>
    [Fact]
    public void Region_queries_know_the_inside_of_a_concave_polygon_with_a_hole()
    {
        PhysicsFixture.Host();
        var ring = Ring();
        Physics2D.QueriesStartInColliders = false;

        Assert.Same(ring, Physics2D.OverlapPoint(new Vector2(-4f, 0f)));
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0f, 4.5f)));
        // The hole's edges are 2 from the centre, so a radius of 2.1 touches them and 1.9 does
        // not. The two areas below work the same way with x up to 1.5 and 2.5.
        Assert.Same(ring, Physics2D.OverlapCircle(Vector2.Zero, 2.1f));
        Assert.Null(Physics2D.OverlapCircle(Vector2.Zero, 1.9f));
        Assert.Null(Physics2D.OverlapArea(new Vector2(-1.5f, -1.5f), new Vector2(1.5f, 1.5f)));
        Assert.Same(ring, Physics2D.OverlapArea(new Vector2(-1.5f, -1.5f), new Vector2(2.5f, 1.5f)));

        // From inside the hole the ray meets the hole's edge, facing back at it.
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.Right, 10f);
        // The hole counts as outside, so a ray from its centre is not treated as starting within
        // the ring and meets the edge at distance 2.
        Assert.Same(ring, hit.Collider);
        Assert.Equal(2f, hit.Distance, 4);
        Assert.Equal(Vector2.Left, hit.Normal);
        // Down into the notch from above: the slanted notch edge, not the top line.
        var notch = Physics2D.Raycast(new Vector2(0.5f, 8f), Vector2.Down, 10f);
        // The notch edge runs from (0, 3.5) to (1, 5), which at x = 0.5 is 4.25. The filled-in top
        // line would have given 5.
        Assert.Equal(4.25f, notch.Point.y, 3);
    }

    /// <summary>
    /// The rock lies inside the water, which begins further left at x = -2. With triggers on, the
    /// ray stops at the water; with them off, it must pass through to the rock instead of returning
    /// nothing.
    /// </summary>
    [Fact]
    public void Triggers_answer_only_while_the_switch_says_so()
    {
        PhysicsFixture.Host();
        var water = Box("Water", Vector2.Zero, new Vector2(4f, 4f), trigger: true);
        var rock = Box("Rock", new Vector2(1f, 0f), Vector2.One);

        Assert.Equal(new Collider[] { water, rock }, Physics2D.OverlapPointAll(new Vector2(1f, 0f)));
        Assert.Equal("Water", Physics2D.Raycast(new Vector2(-5f, 0f), Vector2.Right, 10f).Collider!.Name);

        Physics2D.QueriesHitTriggers = false;
        Assert.Equal(new Collider[] { rock }, Physics2D.OverlapPointAll(new Vector2(1f, 0f)));
        Assert.Equal("Rock", Physics2D.Raycast(new Vector2(-5f, 0f), Vector2.Right, 10f).Collider!.Name);
    }

    /// <summary>
    /// The four boxes share one spot, so whatever is missing from a result was removed by a filter
    /// and not by geometry. The disabled collider and the inactive object must drop out at once,
    /// with no step in between.
    /// </summary>
    [Fact]
    public void Masks_disabled_colliders_and_inactive_objects_filter_results()
    {
        PhysicsFixture.Host();
        var a = Box("A", Vector2.Zero, Vector2.One, layer: Layers.Ground);
        var b = Box("B", Vector2.Zero, Vector2.One, layer: Layers.Enemies);
        var c = Box("C", Vector2.Zero, Vector2.One, layer: Layers.Ground);
        var d = Box("D", Vector2.Zero, Vector2.One, layer: Layers.Ground);

        Assert.Equal(new Collider[] { a, b, c, d }, Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f, Physics2D.AllLayers));
        c.Enabled = false;
        d.SceneObject.SetActive(false);

        Assert.Equal(new Collider[] { a }, Physics2D.OverlapCircleAll(Vector2.Zero, 0.1f, 1 << Layers.Ground));
        Assert.Equal(new Collider[] { b }, Physics2D.OverlapAreaAll(new Vector2(-1f, -1f), Vector2.One, Layers.Mask("Enemies")));
        Assert.Empty(Physics2D.RaycastAll(new Vector2(-5f, 0f), Vector2.Right, 10f, 1 << Layers.Pickups));
    }

    /// <summary>
    /// Switching off the body must hide a collider that is itself still enabled. The box and the
    /// polygon are both covered, as a static polygon is an edge loop to the solver. The point at y
    /// = -0.5 lies inside both floors.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Colliders_of_a_disabled_body_are_not_reported_until_it_is_enabled_again(bool polygon)
    {
        var host = PhysicsFixture.Host();
        Collider floor = polygon ? PhysicsFixture.PolygonFloor() : PhysicsFixture.Floor();
        var body = floor.AddComponent<Body2D>();
        body.BodyType = BodyType.Static;
        host.Steps(1);
        Assert.Same(floor, Physics2D.Raycast(new Vector2(0f, 5f), Vector2.Down, 10f).Collider);

        body.Enabled = false;
        host.Steps(1);
        Assert.False(Physics2D.Raycast(new Vector2(0f, 5f), Vector2.Down, 10f));
        Assert.Empty(Physics2D.OverlapPointAll(new Vector2(0f, -0.5f)));

        body.Enabled = true;
        // Asked without a step, so enabling the body has to take effect for queries immediately.
        Assert.Same(floor, Physics2D.Raycast(new Vector2(0f, 5f), Vector2.Down, 10f).Collider);
    }

    /// <summary>
    /// The inside of a static polygon's edge loop has no fixture under it: queries find the loop
    /// through the scene's list of loops, which must follow the collider out and back in.
    /// </summary>
    [Theory]
    [InlineData("collider")]
    [InlineData("object")]
    [InlineData("body type")]
    public void A_static_polygon_is_found_inside_after_leaving_and_coming_back(string how)
    {
        var host = PhysicsFixture.Host();
        var ring = Ring();
        var body = how == "body type" ? ring.AddComponent<Body2D>() : null;
        if (body != null) body.BodyType = BodyType.Static;
        // A point in the solid part, 1 unit from the nearest edge, so finding it depends on the
        // polygon's inside and not on touching an edge.
        var inside = new Vector2(-4f, 0f);
        Assert.Same(ring, Physics2D.OverlapPoint(inside));

        // The second round checks that one exit and return leaves the bookkeeping fit for another.
        for (int round = 0; round < 2; round++)
        {
            switch (how)
            {
                case "collider": ring.Enabled = false; break;
                case "object": ring.SceneObject.SetActive(false); break;
                default: body!.BodyType = BodyType.Kinematic; break;
            }
            host.Steps(1);
            // A kinematic body still takes part in queries, so a change of type must keep the
            // polygon findable, while a disabled collider or inactive object must be gone.
            if (body == null) Assert.Null(Physics2D.OverlapPoint(inside));
            else Assert.Same(ring, Physics2D.OverlapPoint(inside));

            switch (how)
            {
                case "collider": ring.Enabled = true; break;
                case "object": ring.SceneObject.SetActive(true); break;
                default: body!.BodyType = BodyType.Static; break;
            }
            host.Steps(1);
            Assert.Same(ring, Physics2D.OverlapPoint(inside));
            // The circle of 0.5 reaches no edge either, and the exact list shows that the ring was
            // not entered twice on its return.
            Assert.Equal(new Collider[] { ring }, Physics2D.OverlapCircleAll(inside, 0.5f));
        }
    }

    /// <summary>Each kind of change made between two queries with no step between them is seen by the second.</summary>
    [Theory]
    [InlineData("move")]
    [InlineData("move parent")]
    [InlineData("layer")]
    [InlineData("size")]
    [InlineData("trigger")]
    public void A_change_between_two_queries_is_seen_by_the_second(string change)
    {
        var host = PhysicsFixture.Host();
        var parent = PhysicsFixture.Object("Parent", Vector2.Zero);
        var box = Box("Box", Vector2.Zero, Vector2.One, layer: Layers.Ground);
        box.Transform.SetParent(parent.Transform);
        host.Steps(1);
        var probe = new Vector2(3f, 0f);
        int ground = 1 << Layers.Ground;
        Physics2D.QueriesHitTriggers = false;
        // These first queries matter: they make the physics side take in the old state, so the
        // later ones fail if a change does not mark it as out of date.
        Assert.Null(Physics2D.OverlapPoint(probe, ground));
        Assert.Same(box, Physics2D.OverlapPoint(Vector2.Zero, ground));

        switch (change)
        {
            case "move": box.Transform.Position = new Vector3(3f, 0f, 0f); break;
            // Only the parent is assigned here, so the child's collider has to notice a move made
            // above it in the hierarchy.
            case "move parent": parent.Transform.Position = new Vector3(3f, 0f, 0f); break;
            case "layer": box.SceneObject.Layer = Layers.Enemies; break;
            case "size": box.Size = new Vector2(8f, 1f); break;
            // The box stays where it is but becomes a trigger, which the switch set above
            // excludes, so it disappears from the origin as well.
            default: box.IsTrigger = true; break;
        }

        // Moved or grown, it reaches the probe; only grown does it still cover the origin.
        Assert.Same(change is "move" or "move parent" or "size" ? box : null, Physics2D.OverlapPoint(probe, ground));
        Assert.Same(change == "size" ? box : null, Physics2D.OverlapPoint(Vector2.Zero, ground));
    }

    /// <summary>
    /// The turned box covers the points where |x| + |y| is at most 0.707. From (0.6, 0.6) its side
    /// is (1.2 - 0.707) / 1.414, about 0.35 away, so a radius of 0.3 misses and 0.4 hits. For the
    /// areas, the near corner decides: 0.45 + 0.45 is outside and 0.3 + 0.3 is inside.
    /// </summary>
    [Fact]
    public void Overlaps_test_the_exact_shape_not_its_bounding_box()
    {
        PhysicsFixture.Host();
        // A unit box turned 45°: its corners reach 0.707 along the axes, its sides do not reach (0.45, 0.45).
        Box("Diamond", Vector2.Zero, Vector2.One, turn: 45f);
        var near = new Vector2(0.5f, 0.5f);

        Assert.Null(Physics2D.OverlapPoint(near));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(0.6f, 0.6f), 0.3f));
        Assert.NotNull(Physics2D.OverlapCircle(new Vector2(0.6f, 0.6f), 0.4f));
        Assert.Null(Physics2D.OverlapArea(new Vector2(0.45f, 0.45f), new Vector2(1f, 1f)));
        Assert.NotNull(Physics2D.OverlapArea(new Vector2(0.3f, 0.3f), new Vector2(1f, 1f)));
    }

    /// <summary>
    /// The wall's face is at x = 3, so a circle of radius 1 stops with its centre at 2. For the
    /// post, the centres are 0.5 apart in y and touch at distance 2, so the stop is at 6 - sqrt(4 -
    /// 0.25) = 4.064, with the contact halfway between the centres near x = 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 2f)]    // onto a box face: centre stops radius short of it
    [InlineData(0.4f, 3f, 2f)]  // still the face
    [InlineData(8f, 5f, 4.064f)] // onto the circle from the left, off its centre line
    public void A_circle_cast_stops_where_the_circle_first_touches(float y, float expectedPointX, float expectedDistance)
    {
        PhysicsFixture.Host();
        Box("Wall", new Vector2(3.5f, 0f), new Vector2(1f, 2f));
        var post = PhysicsFixture.Object("Post", new Vector2(6f, 8.5f)).AddComponent<CircleCollider>();
        post.Radius = 1f;

        var hit = Physics2D.CircleCast(new Vector2(0f, y), 1f, Vector2.Right, 20f);

        Assert.True(hit);
        Assert.Equal(expectedDistance, hit.Distance, 2);
        Assert.Equal(expectedPointX, hit.Point.x, 0);
        // The cast starts at x = 0 and goes right, so the circle's centre at the hit has the
        // travelled distance as its x, and the touched point lies one radius from it.
        Assert.Equal(hit.Distance, hit.Centroid.x, 3);
        Assert.Equal(1f, (hit.Centroid - hit.Point).Magnitude, 3);
    }

    /// <summary>
    /// The step before the move lets the solver hold the box at its old place, which the queries
    /// must then not answer from.
    /// </summary>
    [Fact]
    public void Queries_see_a_collider_moved_by_code_before_any_step()
    {
        var host = PhysicsFixture.Host();
        var box = Box("Box", Vector2.Zero, Vector2.One);
        host.Steps(1);

        box.Transform.Position = new Vector3(10f, 0f, 0f);

        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(10f, 0f)));
    }

    /// <summary>
    /// Body2D.Position and Rotation reach the transform at the next step, but queries and Bounds
    /// must use them at once. Turned by 90 degrees, the 2 x 0.5 plank spans x from 4.75 to 5.25 and
    /// y from -1 to 1, so (5, 0.9) is inside it only if the rotation was taken in too.
    /// </summary>
    [Fact]
    public void Queries_and_bounds_see_a_body_placed_by_its_position_and_rotation_before_the_step()
    {
        var host = PhysicsFixture.Host();
        Physics2D.Gravity = Vector2.Zero;
        var body = PhysicsFixture.Crate(Vector2.Zero, new Vector2(2f, 0.5f), "Plank");
        var plank = body.Get<BoxCollider>()!;
        host.Steps(1);

        body.Position = new Vector2(5f, 0f);
        body.Rotation = 90f;

        Assert.Equal(Vector2.Zero, body.Pos());
        Assert.Same(plank, Physics2D.OverlapPoint(new Vector2(5f, 0.9f)));
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        var hit = Physics2D.Raycast(new Vector2(-10f, 0f), Vector2.Right, 30f);
        Assert.Same(plank, hit.Collider);
        Assert.Equal(4.75f, hit.Point.x, 3);
        Assert.Equal(new Vector3(5f, 0f, 0f), plank.Bounds.center);
        Assert.Equal(0.5f, plank.Bounds.size.x, 4);
        Assert.Equal(2f, plank.Bounds.size.y, 4);

        host.Steps(1);
        Assert.Equal(new Vector2(5f, 0f), body.Pos());
        Assert.Same(plank, Physics2D.OverlapPoint(new Vector2(5f, 0.9f)));
    }

    /// <summary>
    /// The names are out of alphabetical order and the boxes all overlap the circle, so the
    /// expected list can be met just by keeping the order of creation.
    /// </summary>
    [Fact]
    public void Overlap_results_keep_registration_order()
    {
        PhysicsFixture.Host();
        var names = new[] { "C", "A", "B", "D" };
        foreach (var n in names) Box(n, new Vector2(names.ToList().IndexOf(n) * 0.1f, 0f), Vector2.One);

        Assert.Equal(names, Physics2D.OverlapCircleAll(Vector2.Zero, 0.2f).Select(c => c.Name));
    }

    [Fact]
    public void Non_allocating_queries_fill_the_callers_list_like_the_allocating_ones_and_allocate_nothing()
    {
        PhysicsFixture.Host();
        var ring = Ring();
        var a = Box("A", new Vector2(-3.5f, 0f), Vector2.One);
        var b = Box("B", new Vector2(-3.5f, 0.2f), Vector2.One, trigger: true);
        // The lists start with stale entries, which the queries have to clear, and so already have
        // room for the three answers. Without that room, growing a list would count as an
        // allocation.
        var hits = new List<Hit2D> { default, default, default };
        var colliders = new List<Collider> { a, a, a, a };
        // Calls the six NonAlloc queries and adds up their counts, so the same work can be done
        // once to warm up and once under measurement.
        int Run()
        {
            int n = Physics2D.OverlapPointNonAlloc(new Vector2(-3.5f, 0f), colliders);
            n += Physics2D.OverlapCircleNonAlloc(new Vector2(-3.5f, 0f), 0.3f, colliders);
            n += Physics2D.OverlapAreaNonAlloc(new Vector2(-4f, -0.2f), new Vector2(-3f, 0.2f), colliders);
            n += Physics2D.RaycastNonAlloc(new Vector2(-10f, 0f), Vector2.Right, hits, 20f);
            n += Physics2D.LinecastNonAlloc(new Vector2(-10f, 0f), new Vector2(10f, 0f), hits);
            n += Physics2D.CircleCastNonAlloc(new Vector2(-10f, 0f), 0.1f, Vector2.Right, hits, 20f);
            return n;
        }

        // Old entries go; the answers are those of the allocating queries, in their order.
        Assert.Equal(3, Physics2D.OverlapPointNonAlloc(new Vector2(-3.5f, 0f), colliders));
        Assert.Equal(Physics2D.OverlapPointAll(new Vector2(-3.5f, 0f)), colliders);
        Assert.Equal(new Collider[] { ring, a, b }, colliders);
        int count = Physics2D.LinecastNonAlloc(new Vector2(-10f, 0f), new Vector2(10f, 0f), hits);
        Assert.Equal(Physics2D.LinecastAll(new Vector2(-10f, 0f), new Vector2(10f, 0f)).Select(h => h.Collider), hits.Select(h => h.Collider));
        Assert.Equal(count, hits.Count);
        // An empty result must clear the list as well, not leave the previous answers standing.
        Assert.Equal(0, Physics2D.OverlapPointNonAlloc(new Vector2(50f, 50f), colliders));
        Assert.Empty(colliders);

        Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int total = Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards the allocation check: queries that found nothing might allocate nothing for the
        // wrong reason.
        Assert.True(total > 0);
    }
}

/// <summary>
/// Checks Collider.Bounds, the axis-aligned box around a collider in world space, directly after
/// setup and without a step. Position, rotation, scale, offset and the polygon's separate paths all
/// have to be included.
/// </summary>
public class ColliderBoundsTests
{
    [Fact]
    public void Bounds_follow_rotation_scale_and_every_path()
    {
        PhysicsFixture.Host();
        var o = PhysicsFixture.Object("Box", new Vector2(1f, 2f));
        // Set again with a depth, because the fixture places objects in x and y; the bounds must
        // take their centre's z from here while staying flat.
        o.Transform.Position = new Vector3(1f, 2f, 5f);
        o.Transform.Rotation = Quaternion.AngleAxis(90f, Vector3.Forward);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(4f, 2f);
        var c = PhysicsFixture.Object("Circle", Vector2.Zero);
        // A circle stays a circle under uneven scale and takes the larger factor: radius 0.5 x 3 =
        // 1.5. Its offset is scaled as well, which moves the centre to x = 3.
        c.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        var circle = c.AddComponent<CircleCollider>();
        circle.Offset = new Vector2(1f, 0f);
        var p = PhysicsFixture.Object("Poly", Vector2.Zero).AddComponent<PolygonCollider>();
        p.PathCount = 2;
        p.SetPath(0, new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f) });
        p.SetPath(1, new[] { new Vector2(5f, 5f), new Vector2(6f, 5f), new Vector2(5f, 7f) });

        var b = box.Bounds;
        Assert.Equal(new Vector3(1f, 2f, 5f), b.center);
        Assert.Equal(2f, b.size.x, 4);
        Assert.Equal(4f, b.size.y, 4);
        Assert.Equal(0f, b.size.z);
        Assert.Equal(3f, circle.Bounds.center.x, 4);
        Assert.Equal(1.5f, circle.Bounds.extents.x, 4);
        // The far corner comes from the second path and the near one from the first, so bounds
        // built from a single path would fail one of these checks.
        Assert.Equal(new Vector3(6f, 7f, 0f), p.Bounds.max);
        Assert.Equal(Vector3.Zero, p.Bounds.min);

        box.Enabled = false;
        // A disabled collider answers with an empty box instead of its last known extent.
        Assert.Equal(Vector3.Zero, box.Bounds.size);
    }
}
