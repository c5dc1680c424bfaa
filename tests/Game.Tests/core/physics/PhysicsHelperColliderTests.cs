/*
 * Checks the PhysicsHelper queries that take a collider instead of raw points: nearest point, ray
 * crossing and overlap. Add places a collider in the world and Square gives it an outline, so the
 * tests can compare results in the collider's own frame with results in world space. Polygon
 * colliders get the real outline search, while the circle used here falls back to its object's
 * position. The overlap tests run pairs of circle, box and polygon in both orders, then the
 * touching, null and destroyed cases.
 */
using Orbitkin.Engine.Hosting;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;
using static Orbitkin.Game.Tests.Core.Approx;

namespace Orbitkin.Game.Tests.Core;

/// <summary>The collider forms of the shape queries: frames, kinds and the overlap dispatch.</summary>
public class PhysicsHelperColliderTests
{
    /// <summary>
    /// The collider is added after its object has been placed, turned and scaled. The scale applies
    /// to x and y only, so z stays at 1.
    /// </summary>
    private static T Add<T>(float x, float y, float degrees = 0f, float scale = 1f) where T : Collider, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.Rotation = Quaternion.Euler(0f, 0f, degrees);
        o.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Corners run counter-clockwise from the lower left, so edge 0 is the bottom side.
    /// </summary>
    private static Vector2[] Square(float x0, float y0, float size) =>
        [V(x0, y0), V(x0 + size, y0), V(x0 + size, y0 + size), V(x0, y0 + size)];

    [Fact]
    public void NearestPointsOfAPolygonColliderAreInWorldSpace()
    {
        EngineHost.Create();
        var polygon = Add<PolygonCollider>(10f, 0f, 90f, 2f);
        polygon.PathCount = 2;
        polygon.SetPath(0, Square(0f, 0f, 2f));
        // A second path, far from the query point, so that the path index reported has something
        // to choose between.
        polygon.SetPath(1, Square(10f, 10f, 1f));

        // Half a unit below the bottom edge in the collider's frame. Scaled by 2, turned by 90
        // degrees and moved by 10, the query lands at (11, 2) and the answer at (10, 2).
        Vector3 world = polygon.Transform.TransformPoint(new Vector3(1f, -0.5f, 0f));
        Vector3 expected = polygon.Transform.TransformPoint(new Vector3(1f, 0f, 0f));
        Equal(expected, PhysicsHelper.GetNearestColliderPoint(polygon, world, out int pathId, out int pointId), 1e-4f);
        Assert.Equal((0, 0), (pathId, pointId));
        Equal(expected, PhysicsHelper.GetNearestColliderPoint3(polygon, world), 1e-4f);

        // The indices are passed by reference: they say where the search starts, and here they
        // already name the right edge.
        int path = 0, point = 0;
        Vector2 warm = PhysicsHelper.GetNearestColliderPointFromPath(polygon, new Vector2(world.x, world.y), ref path, ref point);
        Equal(new Vector2(expected.x, expected.y), warm, 1e-4f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_warm_started_search_follows_a_body_round_a_ring_of_either_winding_told_which(bool clockwise)
    {
        // Planet outlines run clockwise: their outside is on the edges' left.
        EngineHost.Create();
        var ring = new Vector2[48];
        for (int i = 0; i < ring.Length; i++)
        {
            // Negating the index reverses the winding while the ring's shape stays the same. The
            // 48 points lie 7.5 degrees apart.
            float a = (clockwise ? -i : i) * MathF.Tau / ring.Length;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 10f;
        }
        var polygon = Add<PolygonCollider>(0f, 0f);
        polygon.SetPath(0, ring);
        Assert.Equal(clockwise, PhysicsHelper.IsClockwise(ring));
        // A full search supplies the starting path and point for the warm-started calls.
        var start = PhysicsHelper.GetNearestColliderPoint(polygon, new Vector3(10.4f, 0f, 0f), out int path, out int point);
        // Steps of 3 degrees are smaller than one edge's 7.5, so the nearest edge is the last one
        // found or a close neighbour. The indices carry over from step to step, and the full
        // search at each step is the reference.
        for (float a = 3f; a < 360f; a += 3f)
        {
            var body = new Vector2(MathF.Cos(a * Mathf.Deg2Rad), MathF.Sin(a * Mathf.Deg2Rad)) * 10.4f;
            var warm = PhysicsHelper.GetNearestColliderPointFromPath(polygon, body, ref path, ref point, clockwise);
            var full = PhysicsHelper.GetNearestColliderPoint(polygon, new Vector3(body.x, body.y, 0f), out _, out _);
            Equal(new Vector2(full.x, full.y), warm, 1e-3f);
        }
    }

    [Fact]
    public void OtherKindsAnswerTheObjectsPosition()
    {
        EngineHost.Create();
        var circle = Add<CircleCollider>(3f, 4f);
        Assert.Equal(new Vector3(3f, 4f, 0f), PhysicsHelper.GetNearestColliderPoint(circle, Vector3.Zero, out int pathId, out int pointId));
        Assert.Equal((-1, -1), (pathId, pointId));
        Assert.Equal(new Vector3(3f, 4f, 0f), PhysicsHelper.GetNearestColliderPoint3(circle, Vector3.Zero));
        int path = 0, point = 0;
        Assert.Equal(V(3f, 4f), PhysicsHelper.GetNearestColliderPointFromPath(circle, V(0f, 0f), ref path, ref point));
        // The ray runs straight through the circle's centre and still reports no crossing, since
        // only the polygon form is searched.
        Assert.False(PhysicsHelper.GetRayIntersectionColliderPoint(circle, new Vector3(-5f, 4f, 0f), Vector3.Right, out _, out _, out _));

        // A warm-started search that finds nothing answers the object's position too.
        var polygon = Add<PolygonCollider>(1f, 2f);
        polygon.SetPath(0, Square(0f, 0f, 4f));
        // The square covers (1, 2) to (5, 6), so (3, 3) lies inside it, where the search from the
        // outside has no edge to report.
        Assert.Equal(V(1f, 2f), PhysicsHelper.GetNearestColliderPointFromPath(polygon, V(3f, 3f), ref path, ref point));
    }

    [Fact]
    public void RayCrossingReportsTheWorldEntryAndDistance()
    {
        EngineHost.Create();
        var polygon = Add<PolygonCollider>(10f, 0f, 0f, 2f);
        polygon.SetPath(0, Square(-1f, -1f, 2f)); // covers (8,-2)-(12,2)

        // The direction has length 3, yet t comes out as 3 and not 1: it measures world distance
        // from x = 5 to x = 8, not multiples of the direction.
        Assert.True(PhysicsHelper.GetRayIntersectionColliderPoint(polygon, new Vector3(5f, 0f, 0f), new Vector3(3f, 0f, 0f),
            out float t, out Vector2 point, out Vector2 normal));
        Equal(V(8f, 0f), point);
        Equal(3f, t);
        Assert.Equal(V(3f, 0f), normal); // the direction as given

        // The call returns false but still writes the point, in local units: (1, 0), which at
        // scale 2 around x = 10 would be (12, 0) in the world. Use the point as a world position
        // only when the result is true.
        Assert.False(PhysicsHelper.GetRayIntersectionColliderPoint(polygon, new Vector3(10f, 0f, 0f), Vector3.Right, out t, out point, out _));
        Equal(V(1f, 0f), point); // from inside: the crossing in the collider's own frame
    }

    /// <summary>
    /// The nine ordered pairs of kinds come first, since the dispatch must work whichever kind is
    /// the first argument; the far rows show that the answer is not simply true.
    /// </summary>
    public static TheoryData<string, string, bool> Pairs => new()
    {
        { "circle", "circle", true }, { "circle", "box", true }, { "circle", "polygon", true },
        { "box", "circle", true }, { "box", "box", true }, { "box", "polygon", true },
        { "polygon", "circle", true }, { "polygon", "box", true }, { "polygon", "polygon", true },
        { "circle", "far circle", false }, { "box", "far box", false }, { "polygon", "far polygon", false },
        { "far box", "circle", false }, { "far polygon", "box", false }, { "circle", "far polygon", false },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void OverlapDispatchCoversEveryPairOfKinds(string first, string second, bool expected)
    {
        EngineHost.Create();
        Collider Make(string kind)
        {
            float x = kind.StartsWith("far", StringComparison.Ordinal) ? 10f : 0f;
            // The last word picks the shape, so "far box" builds the same box as "box", only 10
            // units to the right. The near shapes all lie within the unit square and share its
            // centre.
            switch (kind.Split(' ')[^1])
            {
                case "circle":
                    var circle = Add<CircleCollider>(x + 0.5f, 0.5f);
                    circle.Radius = 0.5f;
                    return circle;
                case "box":
                    var box = Add<BoxCollider>(x, 0f);
                    box.Size = V(1f, 1f);
                    box.Offset = V(0.5f, 0.5f);
                    return box;
                default:
                    var polygon = Add<PolygonCollider>(x, 0f);
                    polygon.SetPath(0, Square(0.25f, 0.25f, 0.5f));
                    return polygon;
            }
        }

        // Both variables have the base type Collider, so the call has to find the concrete kinds
        // at run time.
        Collider a = Make(first), b = Make(second);
        Assert.Equal(expected, PhysicsHelper.GetCollider2DIntersects(a, b));
    }

    [Fact]
    public void TouchingCirclesDoNotOverlapButTouchingBoxesDo()
    {
        EngineHost.Create();
        var c1 = Add<CircleCollider>(0f, 0f);
        var c2 = Add<CircleCollider>(2f, 0f);
        c1.Radius = c2.Radius = 1f;
        // The centres are 2 apart and the radii add up to 2, so the circle test needs a distance
        // strictly below the sum.
        Assert.False(PhysicsHelper.GetCollider2DIntersects(c1, c2));

        var b1 = Add<BoxCollider>(0f, 0f);
        var b2 = Add<BoxCollider>(1f, 0f);
        b1.Size = b2.Size = V(1f, 1f);
        // The boxes share the edge at x = 0.5, and for boxes a shared edge counts as overlap.
        Assert.True(PhysicsHelper.GetCollider2DIntersects(b1, b2));
    }

    [Fact]
    public void NullAndDestroyedCollidersDoNotOverlap()
    {
        EngineHost.Create();
        var a = Add<CircleCollider>(0f, 0f);
        var b = Add<CircleCollider>(0f, 0f);
        // Establishes that the pair overlaps while both are alive, so the later false results come
        // from the missing collider.
        Assert.True(PhysicsHelper.GetCollider2DIntersects(a, b));
        Assert.False(PhysicsHelper.GetCollider2DIntersects((Collider?)null, b));
        Assert.False(PhysicsHelper.GetCollider2DIntersects(a, (Collider?)null));
        EngineObject.DestroyNow(b.SceneObject);
        // The variable still holds an object, but its collider is destroyed, and that counts the
        // same as null.
        Assert.False(PhysicsHelper.GetCollider2DIntersects((Collider)a, b));
    }
}
