using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Game.Core;

public static partial class PhysicsHelper
{
    // The collider forms of the shape geometry in PhysicsHelper.Shapes.cs: polygon paths are read in the collider's
    // local frame (its own offset is not applied); circle and box offsets are.

    /// <summary>
    /// Nearest point of a polygon collider's outline to a world point, in world coordinates: the nearest vertex of
    /// each path, then its two edges. pathId and pointId name the path and vertex it was found at (−1 when none;
    /// then, and for any other collider kind, the answer is the collider object's world position).
    /// </summary>
    public static Vector3 GetNearestColliderPoint(Collider collider, Vector3 point, out int pathId, out int pointId)
    {
        var transform = collider.Transform;
        if (collider is not PolygonCollider polygon)
        {
            pathId = pointId = -1;
            return transform.Position;
        }
        Vector3 local = transform.InverseTransformPoint(point);
        return NearestOnPaths(transform, new ColliderPaths(polygon), new Vector2(local.x, local.y), out Vector2 nearest, out pathId, out pointId)
            ? transform.TransformPoint(nearest)
            : transform.Position;
    }

    /// <summary><see cref="GetNearestColliderPoint(Collider, Vector3, out int, out int)"/> without the indices.</summary>
    public static Vector3 GetNearestColliderPoint(Collider collider, Vector3 point) => GetNearestColliderPoint(collider, point, out _, out _);

    /// <summary>
    /// Nearest outline point from the three nearest vertices of each path and their edges (up to six edges per
    /// path), in world coordinates; the collider object's world position for other collider kinds.
    /// </summary>
    public static Vector3 GetNearestColliderPoint3(Collider collider, Vector3 point)
    {
        var transform = collider.Transform;
        if (collider is not PolygonCollider polygon) return transform.Position;
        Vector3 local = transform.InverseTransformPoint(point);
        return Nearest3OnPaths(new ColliderPaths(polygon), new Vector2(local.x, local.y), out Vector2 nearest)
            ? transform.TransformPoint(nearest)
            : transform.Position;
    }

    /// <summary>
    /// Warm-started nearest point for a body moving along path pathId of a polygon collider (pathId is only read):
    /// a few edges around vertex pointId, which follows the body. World (x, y); the collider object's position when
    /// no edge improved or for other collider kinds. Run the full search first when no indices are stored yet.
    /// With <paramref name="clockwise"/> the path is taken to run clockwise, its outside on the edges' left.
    /// </summary>
    public static Vector2 GetNearestColliderPointFromPath(Collider collider, Vector2 point, ref int pathId, ref int pointId, bool clockwise = false)
    {
        var transform = collider.Transform;
        Vector3 own = transform.Position;
        if (collider is not PolygonCollider polygon) return new Vector2(own.x, own.y);

        Vector3 local = transform.InverseTransformPoint(new Vector3(point.x, point.y, 0f));
        if (!NearestFromPath(polygon.GetPathSpan(pathId), new Vector2(local.x, local.y), ref pointId, out Vector2 nearest, clockwise)) return new Vector2(own.x, own.y);
        Vector3 world = transform.TransformPoint(nearest);
        return new Vector2(world.x, world.y);
    }

    /// <summary>
    /// Crosses a ray with every edge of a polygon collider. True when the ray starts outside and hits the polygon
    /// (an even, non-zero number of crossings): point is then the nearest crossing in world (x, y) and t its world
    /// distance from the origin. False for a start inside (odd count), a miss, or another collider kind. normal
    /// receives the ray direction's (x, y) and is not computed.
    /// </summary>
    public static bool GetRayIntersectionColliderPoint(Collider collider, Vector3 origin, Vector3 direction, out float t, out Vector2 point, out Vector2 normal)
    {
        t = float.PositiveInfinity;
        point = new Vector2(origin.x, origin.y);
        normal = new Vector2(direction.x, direction.y);
        if (collider is not PolygonCollider polygon) return false;

        var transform = collider.Transform;
        int count = CrossPaths(transform, new ColliderPaths(polygon), origin, direction, out t, ref point);
        if (count == 0 || count % 2 == 1) return false;

        Vector3 world = transform.TransformPoint(point);
        point = new Vector2(world.x, world.y);
        t = (point - new Vector2(origin.x, origin.y)).Magnitude;
        return true;
    }

    /// <summary>
    /// Whether two colliders overlap, from their shapes: circles, boxes and polygon collider point lists, with the
    /// separating-axis tests (exact for convex shapes). Touching shapes overlap, except two circles. Circle radii are
    /// taken as stored, not scaled. False for a null or destroyed collider and for any other kind.
    /// </summary>
    public static bool GetCollider2DIntersects(Collider? col1, Collider? col2)
    {
        if (col1 == null || col2 == null) return false;
        return col1 switch
        {
            CircleCollider circle => GetCollider2DIntersects(circle, col2),
            BoxCollider box => GetCollider2DIntersects(box, col2),
            PolygonCollider polygon => GetCollider2DIntersects(polygon, col2),
            _ => false,
        };
    }

    /// <summary>A circle against any collider; see <see cref="GetCollider2DIntersects(Collider?, Collider?)"/>.</summary>
    public static bool GetCollider2DIntersects(CircleCollider col1, Collider? col2)
    {
        if (col1 == null || col2 == null) return false;
        return col2 switch
        {
            CircleCollider circle => GetCollider2DIntersects(col1, circle),
            BoxCollider box => GetCollider2DIntersects(col1, box),
            PolygonCollider polygon => GetCollider2DIntersects(col1, polygon),
            _ => false,
        };
    }

    /// <summary>A box against any collider; see <see cref="GetCollider2DIntersects(Collider?, Collider?)"/>.</summary>
    public static bool GetCollider2DIntersects(BoxCollider col1, Collider? col2)
    {
        if (col1 == null || col2 == null) return false;
        return col2 switch
        {
            CircleCollider circle => GetCollider2DIntersects(circle, col1),
            BoxCollider box => GetCollider2DIntersects(col1, box),
            PolygonCollider polygon => GetCollider2DIntersects(col1, polygon),
            _ => false,
        };
    }

    /// <summary>A polygon against any collider; see <see cref="GetCollider2DIntersects(Collider?, Collider?)"/>.</summary>
    public static bool GetCollider2DIntersects(PolygonCollider col1, Collider? col2)
    {
        if (col1 == null || col2 == null) return false;
        return col2 switch
        {
            CircleCollider circle => GetCollider2DIntersects(circle, col1),
            BoxCollider box => GetCollider2DIntersects(box, col1),
            PolygonCollider polygon => GetCollider2DIntersects(col1, polygon),
            _ => false,
        };
    }

    /// <summary>Two circles: centres strictly closer than the sum of the stored radii.</summary>
    public static bool GetCollider2DIntersects(CircleCollider col1, CircleCollider col2) =>
        CircleCircle(col1.Transform, col1.Offset, col1.Radius, col2.Transform, col2.Offset, col2.Radius);

    /// <summary>A circle against a box, in the box's frame.</summary>
    public static bool GetCollider2DIntersects(CircleCollider col1, BoxCollider col2) =>
        CircleBox(col1.Transform, col1.Offset, col1.Radius, col2.Transform, col2.Offset, col2.Size);

    /// <summary>A circle against a polygon collider's point list, in the polygon's frame.</summary>
    public static bool GetCollider2DIntersects(CircleCollider col1, PolygonCollider col2) =>
        CirclePolygon(col1.Transform, col1.Offset, col1.Radius, col2.Transform, col2.Points);

    /// <summary>Two boxes, in the second box's frame.</summary>
    public static bool GetCollider2DIntersects(BoxCollider col1, BoxCollider col2) =>
        BoxBox(col1.Transform, col1.Offset, col1.Size, col2.Transform, col2.Offset, col2.Size);

    /// <summary>A box against a polygon collider's point list, in the polygon's frame.</summary>
    public static bool GetCollider2DIntersects(BoxCollider col1, PolygonCollider col2) =>
        BoxPolygon(col1.Transform, col1.Offset, col1.Size, col2.Transform, col2.Points);

    /// <summary>Two polygon colliders' point lists, in the second one's frame.</summary>
    public static bool GetCollider2DIntersects(PolygonCollider col1, PolygonCollider col2) =>
        PolygonPolygon(col1.Transform, col1.Points, col2.Transform, col2.Points);
}
