using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;

namespace Orbitkin.Game.Core;

public static partial class PhysicsHelper
{
    // The shape geometry behind the collider queries: nearest points, ray crossings and overlaps computed from shape
    // data (paths, offsets, sizes, radii) and the transforms that carry them. None of it queries the engine or
    // touches the query switches.

    // ---------------------------------------------------------------- nearest points

    /// <summary>
    /// Of the projections of point onto the two edges at vertex pointId (to the previous and the next vertex, taken
    /// cyclically), the strictly nearer one; the one on the next edge on a tie. In the array's own frame.
    /// </summary>
    public static Vector2 GetNearestSegmentPoint(Vector2[] points, Vector2 point, int pointId) => NearestSegmentPoint(points, point, pointId);

    private static Vector2 NearestSegmentPoint(ReadOnlySpan<Vector2> points, Vector2 point, int pointId)
    {
        int n = points.Length;
        Vector2 v = points[pointId];
        Vector2 a = MathHelper.Vector3ProjectOnSegment(point, v, points[MathHelper.Modulo(pointId - 1, n)]);
        Vector2 b = MathHelper.Vector3ProjectOnSegment(point, v, points[MathHelper.Modulo(pointId + 1, n)]);
        return (a - point).SqrMagnitude < (b - point).SqrMagnitude ? a : b;
    }

    /// <summary>
    /// Full search over local paths: the nearest vertex of each path, then its two edges. False when no path has a
    /// vertex. Draws the two edges it tests per path (white to the previous vertex, grey to the next) in world space.
    /// </summary>
    internal static bool NearestOnPaths(Transform transform, Vector2[][] paths, Vector2 p, out Vector2 nearest, out int pathId, out int pointId) =>
        NearestOnPaths(transform, new ArrayPaths(paths), p, out nearest, out pathId, out pointId);

    internal static bool NearestOnPaths<TPaths>(Transform transform, TPaths paths, Vector2 p, out Vector2 nearest, out int pathId, out int pointId)
        where TPaths : struct, IPathSource
    {
        pathId = -1;
        pointId = -1;
        nearest = default;
        float best = float.PositiveInfinity;
        for (int path = 0; path < paths.Count; path++)
        {
            ReadOnlySpan<Vector2> vertices = paths.Path(path);
            int n = vertices.Length;
            if (n == 0) continue;

            int v = NearestVertex(vertices, p);
            int prev = (v + n - 1) % n, next = (v + 1) % n;
            Vector2 a = MathHelper.Vector3ProjectOnSegment(p, vertices[v], vertices[prev]);
            Vector2 b = MathHelper.Vector3ProjectOnSegment(p, vertices[v], vertices[next]);
            float da = (a - p).SqrMagnitude, db = (b - p).SqrMagnitude;
            if (da < best && da < db)
            {
                (best, nearest, pathId, pointId) = (da, a, path, v);
            }
            else if (db < best)
            {
                (best, nearest, pathId, pointId) = (db, b, path, v);
            }

            Vector3 wv = transform.TransformPoint(vertices[v]);
            Debug.DrawLine(wv, transform.TransformPoint(vertices[prev]), Color.white);
            Debug.DrawLine(wv, transform.TransformPoint(vertices[next]), Color.grey);
        }
        return pathId >= 0;
    }

    /// <summary>Three-candidate search over local paths: the three nearest vertices of each path, each with its two edges.</summary>
    internal static bool Nearest3OnPaths(Vector2[][] paths, Vector2 p, out Vector2 nearest) => Nearest3OnPaths(new ArrayPaths(paths), p, out nearest);

    internal static bool Nearest3OnPaths<TPaths>(TPaths paths, Vector2 p, out Vector2 nearest) where TPaths : struct, IPathSource
    {
        nearest = default;
        float best = float.PositiveInfinity;
        bool found = false;
        for (int path = 0; path < paths.Count; path++)
        {
            ReadOnlySpan<Vector2> vertices = paths.Path(path);
            if (vertices.Length == 0) continue;

            // The three nearest vertices; ranks a short path cannot fill stay at vertex 0.
            int i1 = 0, i2 = 0, i3 = 0;
            float d1 = float.PositiveInfinity, d2 = float.PositiveInfinity, d3 = float.PositiveInfinity;
            for (int j = 0; j < vertices.Length; j++)
            {
                float d = (vertices[j] - p).SqrMagnitude;
                if (d < d1)
                {
                    (i3, d3) = (i2, d2);
                    (i2, d2) = (i1, d1);
                    (i1, d1) = (j, d);
                }
                else if (d < d2)
                {
                    (i3, d3) = (i2, d2);
                    (i2, d2) = (j, d);
                }
                else if (d < d3)
                {
                    (i3, d3) = (j, d);
                }
            }

            foreach (int vertex in (ReadOnlySpan<int>)[i1, i2, i3])
            {
                Vector2 candidate = NearestSegmentPoint(vertices, p, vertex);
                float d = (candidate - p).SqrMagnitude;
                if (d < best)
                {
                    best = d;
                    nearest = candidate;
                    found = true;
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Warm-started walk along one local path from vertex pointId: edges at offsets 0, −1, +1, −2, +2, … from the
    /// current pointId, counting only edges that have p on their outer (right-hand) side, or their left with
    /// <paramref name="clockwise"/> (a path known to run clockwise); stops after four visits
    /// that did not improve, and never visits more edges than the path has. pointId follows the best edge's nearer end.
    /// </summary>
    internal static bool NearestFromPath(ReadOnlySpan<Vector2> vertices, Vector2 p, ref int pointId, out Vector2 nearest, bool clockwise = false)
    {
        // The outside of a clockwise path is on the edges' left.
        float outside = clockwise ? -1f : 1f;
        int n = vertices.Length;
        float best = float.PositiveInfinity;
        nearest = default;
        bool found = false;

        int budget = 4;
        for (int f = 1, g = 1; budget >= 1 && f - 1 < n; f++, g = -g)
        {
            // f × g / 2 truncates toward zero: 0, −1, +1, −2, +2, …
            int k = MathHelper.Modulo(pointId + f * g / 2, n);
            int k1 = (k + 1) % n;
            Vector2 c = MathHelper.Vector2ProjectOnSegmentAndGetRatio(p, vertices[k], vertices[k1], out float ratio);
            float d = (c - p).SqrMagnitude;
            if (d < best && outside * Vector2.Dot(MathHelper.Vector2GetRightPerp(vertices[k1] - vertices[k]), c - p) < 0f)
            {
                best = d;
                nearest = c;
                found = true;
                pointId = ratio < 0.5f ? k : k1;
            }
            else
            {
                budget--;
            }
        }
        return found;
    }

    /// <summary>True when the path runs clockwise (negative signed area).</summary>
    public static bool IsClockwise(ReadOnlySpan<Vector2> vertices)
    {
        float twiceArea = 0f;
        for (int i = 0, n = vertices.Length; i < n; i++)
        {
            var a = vertices[i];
            var b = vertices[(i + 1) % n];
            twiceArea += a.x * b.y - b.x * a.y;
        }
        return twiceArea < 0f;
    }

    private static int NearestVertex(ReadOnlySpan<Vector2> vertices, Vector2 p)
    {
        int nearest = 0;
        float best = float.PositiveInfinity;
        for (int j = 0; j < vertices.Length; j++)
        {
            float d = (vertices[j] - p).SqrMagnitude;
            if (d < best)
            {
                best = d;
                nearest = j;
            }
        }
        return nearest;
    }

    // ---------------------------------------------------------------- path sources

    /// <summary>Paths read where they are held: a collider's own paths or arrays a caller passes, never copied.</summary>
    internal interface IPathSource
    {
        int Count { get; }
        ReadOnlySpan<Vector2> Path(int index);
    }

    internal readonly struct ArrayPaths(Vector2[][] paths) : IPathSource
    {
        public int Count => paths.Length;
        public ReadOnlySpan<Vector2> Path(int index) => paths[index];
    }

    internal readonly struct ColliderPaths(PolygonCollider polygon) : IPathSource
    {
        public int Count => polygon.PathCount;
        public ReadOnlySpan<Vector2> Path(int index) => polygon.GetPathSpan(index);
    }

    // ---------------------------------------------------------------- ray crossing

    /// <summary>
    /// Crosses a world ray with every edge of the local paths. Returns the number of crossings; t and localPoint are
    /// the nearest crossing's distance and point in the local frame (+infinity and the untouched localPoint when
    /// none). Draws each path's nearest crossed edge in grey and a line from the origin to the current point in white.
    /// </summary>
    internal static int CrossPaths(Transform transform, Vector2[][] paths, Vector3 origin, Vector3 direction, out float t, ref Vector2 localPoint) =>
        CrossPaths(transform, new ArrayPaths(paths), origin, direction, out t, ref localPoint);

    internal static int CrossPaths<TPaths>(Transform transform, TPaths paths, Vector3 origin, Vector3 direction, out float t, ref Vector2 localPoint)
        where TPaths : struct, IPathSource
    {
        t = float.PositiveInfinity;
        Vector3 localOrigin = transform.InverseTransformPoint(origin);
        Vector3 localDirection = transform.InverseTransformDirection(direction);
        var ray = new Ray2D(new Vector2(localOrigin.x, localOrigin.y), new Vector2(localDirection.x, localDirection.y));
        int count = 0;

        for (int path = 0; path < paths.Count; path++)
        {
            ReadOnlySpan<Vector2> vertices = paths.Path(path);
            int n = vertices.Length;
            int nearestEdge = -1;
            for (int k = 0; k < n; k++)
            {
                if (!MathHelper.Ray2DIntersectsSegment(ray, vertices[k], vertices[(k + 1) % n], float.PositiveInfinity, out float distance)) continue;
                count++;
                if (distance < t)
                {
                    t = distance;
                    localPoint = ray.GetPoint(distance);
                    nearestEdge = k;
                }
            }
            if (nearestEdge >= 0)
            {
                Debug.DrawLine(transform.TransformPoint(vertices[nearestEdge]), transform.TransformPoint(vertices[(nearestEdge + 1) % n]), Color.grey);
            }
            if (count > 0) Debug.DrawLine(origin, transform.TransformPoint(localPoint), Color.white);
        }
        return count;
    }

    // ---------------------------------------------------------------- overlaps

    /// <summary>Circles overlap when their centres (offsets taken to world) are strictly closer than r1 + r2.</summary>
    internal static bool CircleCircle(Transform t1, Vector2 offset1, float r1, Transform t2, Vector2 offset2, float r2)
    {
        float r = r1 + r2;
        return (WorldPoint(t1, offset1) - WorldPoint(t2, offset2)).SqrMagnitude < r * r;
    }

    /// <summary>A circle (radius unscaled) against a box, in the box's frame.</summary>
    internal static bool CircleBox(Transform circle, Vector2 circleOffset, float radius, Transform box, Vector2 boxOffset, Vector2 size) =>
        MathHelper.IntersectPolygonCircle(BoxCorners(boxOffset, size), 4, LocalPoint(box, WorldPoint(circle, circleOffset)), radius);

    /// <summary>A circle (radius unscaled) against a polygon's point list, in the polygon's frame.</summary>
    internal static bool CirclePolygon(Transform circle, Vector2 circleOffset, float radius, Transform polygon, Vector2[] points) =>
        MathHelper.IntersectPolygonCircle(points, points.Length, LocalPoint(polygon, WorldPoint(circle, circleOffset)), radius);

    /// <summary>Two boxes, in the second box's frame.</summary>
    internal static bool BoxBox(Transform box1, Vector2 offset1, Vector2 size1, Transform box2, Vector2 offset2, Vector2 size2) =>
        MathHelper.IntersectPolygonPolygon(FromFrameInto(BoxCorners(offset1, size1), box1, box2), 4, BoxCorners(offset2, size2), 4);

    /// <summary>A box against a polygon's point list, in the polygon's frame.</summary>
    internal static bool BoxPolygon(Transform box, Vector2 offset, Vector2 size, Transform polygon, Vector2[] points) =>
        MathHelper.IntersectPolygonPolygon(FromFrameInto(BoxCorners(offset, size), box, polygon), 4, points, points.Length);

    /// <summary>Two polygons' point lists, in the second one's frame.</summary>
    internal static bool PolygonPolygon(Transform polygon1, Vector2[] points1, Transform polygon2, Vector2[] points2)
    {
        Vector2[] a = FromFrameInto(points1, polygon1, polygon2);
        return MathHelper.IntersectPolygonPolygon(a, a.Length, points2, points2.Length);
    }

    /// <summary>A box's four corners in its own frame, counter-clockwise from the lower right, offset applied.</summary>
    internal static Vector2[] BoxCorners(Vector2 offset, Vector2 size)
    {
        float hx = size.x / 2f, hy = size.y / 2f;
        return [offset + new Vector2(hx, -hy), offset + new Vector2(hx, hy), offset + new Vector2(-hx, hy), offset + new Vector2(-hx, -hy)];
    }

    private static Vector2 WorldPoint(Transform transform, Vector2 local)
    {
        Vector3 world = transform.TransformPoint(local);
        return new Vector2(world.x, world.y);
    }

    private static Vector2 LocalPoint(Transform transform, Vector2 world)
    {
        Vector3 local = transform.InverseTransformPoint(world);
        return new Vector2(local.x, local.y);
    }

    /// <summary>Points of one frame taken to world space and into another frame (a new array).</summary>
    private static Vector2[] FromFrameInto(Vector2[] points, Transform from, Transform into)
    {
        var result = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) result[i] = LocalPoint(into, WorldPoint(from, points[i]));
        return result;
    }
}
