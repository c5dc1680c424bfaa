using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Platform;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Game.Editor;

/// <summary>Face culling of the ray–triangle test; only <see cref="Front"/> changes it.</summary>
public enum Culling
{
    Back = 1,
    Front = 2,
    FrontBack = 4,
}

/// <summary>The hit of a mesh pick, in the mesh's own space.</summary>
public class ed_RaycastHit
{
    public Vector3 point;
    public float distance;

    /// <summary>cross(B − A, C − A) of the hit triangle, not normalised.</summary>
    public Vector3 normal;

    public int[] triangle = new int[3];
}

public static class ed_Geometry
{
    /// <summary>The ray–triangle test; with <see cref="Culling.Front"/> a triangle facing away from the ray's origin is never hit.</summary>
    public static bool RayIntersectsTriangle(Ray InRay, Vector3 InTriangleA, Vector3 InTriangleB, Vector3 InTriangleC, Culling cull, out float OutDistance, out Vector3 OutPoint)
    {
        OutDistance = 0f;
        OutPoint = Vector3.Zero;
        const float epsilon = float.Epsilon;
        var d = InRay.direction;
        var e1 = InTriangleB - InTriangleA;
        var e2 = InTriangleC - InTriangleA;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (cull == Culling.Front && det < epsilon) return false;
        if (det > -epsilon && det < epsilon) return false;
        float inv = 1f / det;
        var t = InRay.origin - InTriangleA;
        float u = inv * Vector3.Dot(t, p);
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(t, e1);
        float v = inv * Vector3.Dot(d, q);
        if (v < 0f || u + v > 1f) return false;
        float dist = inv * Vector3.Dot(e2, q);
        if (!(dist > epsilon)) return false;
        OutDistance = dist;
        OutPoint = InTriangleB * u + InTriangleC * v + InTriangleA * (1f - u - v);
        return true;
    }
}

/// <summary>The editor's picking geometry: a tap's ray against the level's objects.</summary>
public static class ed_HandleUtility
{
    /// <summary>The ray in the local space of <paramref name="transform"/>, its direction normalised.</summary>
    public static Ray TransformRay(Ray ray, Transform transform)
    {
        var m = transform.WorldToLocal;
        return new Ray(m.MultiplyPoint(ray.origin), m.MultiplyVector(ray.direction));
    }

    /// <summary>
    /// The object the ray hits nearest: a renderer-less object by a unit box around its position, an
    /// object with a renderer by its mesh (its world bounds only gate the test). An object with a
    /// renderer but no mesh holder is never picked. Earlier candidates win ties.
    /// </summary>
    public static SceneObject? ObjectRaycast(Ray ray, IEnumerable<SceneObject> objects)
    {
        float best = float.PositiveInfinity;
        SceneObject? result = null;
        foreach (var o in objects)
        {
            if (o == null) continue;
            var local = TransformRay(ray, o.Transform);
            var renderer = o.Get<Renderer>();
            if (renderer == null)
            {
                var box = new Bounds(o.Transform.Position, Vector3.One);
                if (!box.IntersectRay(ray, out float d)) continue;
                // Boxes side by side in the play plane are met at the same depth (a terrain point's
                // marker and the "+" of its edge overlap): the one whose middle the ray passes
                // nearest is the one tapped, whichever comes first.
                if (d < best || (d == best && result != null && result.Get<Renderer>() == null
                    && DistanceToRay(ray, o.Transform.Position) < DistanceToRay(ray, result.Transform.Position)))
                {
                    best = d;
                    result = o;
                }
                continue;
            }
            if (!renderer.Bounds.IntersectRay(ray)) continue;
            var holder = o.Get<MeshHolder>();
            var mesh = holder.OrNull()?.SharedMesh;
            if (mesh == null) continue;
            // A face drawn from both sides (a flat look, water) is tapped from both sides.
            var material = renderer.SharedMaterial;
            var cull = material != null && material.Cull == CullMode.Off ? Culling.FrontBack : Culling.Front;
            if (!MeshRaycast(mesh, local, out var hit, cull)) continue;
            // Compared in world units: a scaled object's own units would make it seem nearer or farther.
            float distance = Vector3.Distance(ray.origin, o.Transform.TransformPoint(hit!.point));
            if (distance < best)
            {
                best = distance;
                result = o;
            }
        }
        return result;
    }

    private static float DistanceToRay(Ray ray, Vector3 point) => Vector3.Cross(ray.direction, point - ray.origin).Magnitude;

    /// <summary>The first triangle of the mesh, in index order, that the ray (in the mesh's space) hits.</summary>
    public static bool MeshRaycast(Mesh mesh, Ray ray, out ed_RaycastHit? hit, Culling cull = Culling.Front)
    {
        hit = null;
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            if (!ed_Geometry.RayIntersectsTriangle(ray, v[a], v[b], v[c], cull, out _, out var point)) continue;
            hit = new ed_RaycastHit
            {
                point = point,
                distance = (point - ray.origin).Magnitude,
                normal = Vector3.Cross(v[b] - v[a], v[c] - v[a]),
                triangle = new[] { a, b, c },
            };
            return true;
        }
        return false;
    }
    /// <summary>Per axis of <paramref name="target"/>: −1 when it points away along the view, +1 otherwise (also exactly across it).</summary>
    public static Vector3 DirectionMask(Transform target, Vector3 rayDirection) => new(
        -Mask(Vector3.Dot(rayDirection, target.Right)),
        -Mask(Vector3.Dot(rayDirection, target.Up)),
        -Mask(Vector3.Dot(rayDirection, target.Forward)));

    public static Vector3 Mask(Vector3 vec) => new(Mask(vec.x), Mask(vec.y), Mask(vec.z));

    public static float Mask(float val) => val > 0f ? 1f : -1f;

    /// <summary>The closest points of two infinite lines; false (both points zero) when they are parallel.</summary>
    public static bool ClosestPointsOnTwoLines(Vector3 linePoint1, Vector3 lineVec1, Vector3 linePoint2, Vector3 lineVec2, out Vector3 closestPointLine1, out Vector3 closestPointLine2)
    {
        closestPointLine1 = Vector3.Zero;
        closestPointLine2 = Vector3.Zero;
        float a = Vector3.Dot(lineVec1, lineVec1);
        float b = Vector3.Dot(lineVec1, lineVec2);
        float e = Vector3.Dot(lineVec2, lineVec2);
        float d = a * e - b * b;
        if (d == 0f) return false;
        var r = linePoint1 - linePoint2;
        float c = Vector3.Dot(lineVec1, r);
        float f = Vector3.Dot(lineVec2, r);
        float s = (b * f - c * e) / d;
        float t = (a * f - c * b) / d;
        closestPointLine1 = linePoint1 + lineVec1 * s;
        closestPointLine2 = linePoint2 + lineVec2 * t;
        return true;
    }

    public static bool PointOnLine(Ray InLineA, Ray InLineB, out Vector3 OutPointA, out Vector3 OutPointB) =>
        ClosestPointsOnTwoLines(InLineA.origin, InLineA.direction, InLineB.origin, InLineB.direction, out OutPointA, out OutPointB);

    /// <summary>Where the ray meets the plane in front of its origin; false (hit zero) when parallel or behind.</summary>
    public static bool PointOnPlane(Ray ray, Plane plane, out Vector3 hit)
    {
        hit = Vector3.Zero;
        float along = Vector3.Dot(ray.direction, plane.normal);
        if (Mathf.Approximately(along, 0f)) return false;
        float e = (-Vector3.Dot(ray.origin, plane.normal) - plane.distance) / along;
        if (!(e > 0f)) return false;
        hit = ray.origin + ray.direction * e;
        return true;
    }

    public static bool PointOnPlane(Ray ray, Vector3 planePosition, Vector3 planeNormal, out Vector3 hit) =>
        PointOnPlane(ray, new Plane(planeNormal.Normalized, planePosition), out hit);

    /// <summary>+1 or −1: the way a pointer drag goes along whichever of two world directions it follows more on screen.</summary>
    public static float CalcMouseDeltaSignWithAxes(Camera cam, Vector3 origin, Vector3 upDir, Vector3 rightDir, Vector2 mouseDelta)
    {
        if (mouseDelta.Magnitude < 0.0001f) return 1f;
        Vector2 o = cam.WorldToScreen(origin);
        Vector2 u = cam.WorldToScreen(origin + upDir);
        Vector2 r = cam.WorldToScreen(origin + rightDir);
        float d1 = Vector2.Dot(mouseDelta, u - o);
        float d2 = Vector2.Dot(mouseDelta, r - o);
        float d = MathF.Abs(d1) > MathF.Abs(d2) ? d1 : d2;
        return d >= 0f ? 1f : -1f;
    }

    /// <summary>A pointer movement's signed length as a fraction of the smaller screen side.</summary>
    public static float CalcSignedMouseDelta(Vector2 lhs, Vector2 rhs)
    {
        var d = lhs - rhs;
        float sign = MathF.Abs(d.x) > MathF.Abs(d.y) ? (d.x > 0f ? 1f : -1f) : (d.y > 0f ? 1f : -1f);
        return sign * d.Magnitude / Math.Min(Screen.Width, Screen.Height);
    }

    /// <summary>The world length of one screen pixel at the depth of <paramref name="position"/> for the main camera; 1 without one.</summary>
    public static float GetHandleSize(Vector3 position)
    {
        var cam = Camera.Main;
        if (cam == null) return 1f;
        var t = cam.Transform;
        var c = t.Position;
        var f = t.Forward;
        float depth = Vector3.Dot(position - c, f);
        Vector2 a = cam.WorldToScreen(c + f * depth);
        Vector2 b = cam.WorldToScreen(c + t.Right + f * depth);
        return 1f / (a - b).Magnitude;
    }

    public static float DistancePoint2DToLine(Camera cam, Vector2 mousePosition, Vector3 worldPosition1, Vector3 worldPosition2) =>
        DistancePointLineSegment(mousePosition, cam.WorldToScreen(worldPosition1), cam.WorldToScreen(worldPosition2));

    /// <summary>Distance from the point to the segment v–w (to v when the segment has no length).</summary>
    public static float DistancePointLineSegment(Vector2 p, Vector2 v, Vector2 w)
    {
        float l = (v - w).SqrMagnitude;
        if (l == 0f) return (p - v).Magnitude;
        float t = Vector2.Dot(p - v, w - v) / l;
        var nearest = t < 0f ? v : t > 1f ? w : v + (w - v) * t;
        return (p - nearest).Magnitude;
    }

    /// <summary>Whether the point lies inside the outline given as edges, points 2k and 2k + 1 being the ends of edge k.</summary>
    public static bool PointInPolygon(Vector2[] polygon, Vector2 point)
    {
        if (polygon.Length == 0) return false;
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        foreach (var q in polygon)
        {
            minX = MathF.Min(minX, q.x);
            maxX = MathF.Max(maxX, q.x);
            minY = MathF.Min(minY, q.y);
            maxY = MathF.Max(maxY, q.y);
        }
        if (point.x > maxX || point.x < minX || point.y > maxY || point.y < minY) return false;
        var start = new Vector2(minX - 1f, maxY + 1f);
        int crossings = 0;
        for (int i = 0; i + 1 < polygon.Length; i += 2)
            if (GetLineSegmentIntersect(start, point, polygon[i], polygon[i + 1])) crossings++;
        return (crossings & 1) == 1;
    }

    /// <summary>Whether the segments p0–p1 and p2–p3 meet, both ends included; parallel segments never do.</summary>
    public static bool GetLineSegmentIntersect(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        var r = p1 - p0;
        var s = p3 - p2;
        float den = r.x * s.y - r.y * s.x;
        if (den == 0f) return false;
        float t = (r.x * (p0.y - p2.y) - r.y * (p0.x - p2.x)) / den;
        float u = ((p0.y - p2.y) * s.x - (p0.x - p2.x) * s.y) / den;
        return t >= 0f && t <= 1f && u >= 0f && u <= 1f;
    }
}

public static class ed_MathUtility
{
    /// <summary>The camera distance at which the box's largest side fills the vertical field of view.</summary>
    public static float CalcMinDistanceToBounds(Camera cam, Bounds bounds)
    {
        var size = bounds.size;
        float m = MathF.Max(size.x, MathF.Max(size.y, size.z));
        return m * 0.5f / MathF.Tan(cam.FieldOfView * 0.5f * 0.0174532924f);
    }

    /// <summary>
    /// The least distance back from the world origin along the camera's view at which every corner of the
    /// box lies inside the view (width over height <paramref name="aspect"/>), whichever way the camera is
    /// turned: a turned or deep box needs more than its largest side.
    /// </summary>
    public static float CalcDistanceToFitBounds(Camera cam, Bounds bounds, float aspect = 1f)
    {
        var t = cam.Transform;
        Vector3 right = t.Right, up = t.Up, forward = t.Forward;
        float tanY = MathF.Tan(cam.FieldOfView * 0.5f * 0.0174532924f);
        float tanX = tanY * (aspect > 0f ? aspect : 1f);
        Vector3 min = bounds.min, max = bounds.max;
        float d = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.x : max.x, (i & 2) == 0 ? min.y : max.y, (i & 4) == 0 ? min.z : max.z);
            // With the camera at −d along its view, the corner is d + z deep and must be within the frustum.
            float z = Vector3.Dot(corner, forward);
            float need = MathF.Max(MathF.Abs(Vector3.Dot(corner, right)) / tanX, MathF.Abs(Vector3.Dot(corner, up)) / tanY) - z;
            d = MathF.Max(d, need);
        }
        return MathF.Max(d, 0f);
    }
}
