using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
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
                if (box.IntersectRay(ray, out float d) && d < best)
                {
                    best = d;
                    result = o;
                }
                continue;
            }
            if (!renderer.Bounds.IntersectRay(ray)) continue;
            var holder = o.Get<MeshHolder>();
            var mesh = holder == null ? null : holder.SharedMesh;
            if (mesh == null) continue;
            if (MeshRaycast(mesh, local, out var hit) && hit!.distance < best)
            {
                best = hit.distance;
                result = o;
            }
        }
        return result;
    }

    /// <summary>The first triangle of the mesh, in index order, that the ray (in the mesh's space) hits.</summary>
    public static bool MeshRaycast(Mesh mesh, Ray ray, out ed_RaycastHit? hit)
    {
        hit = null;
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            if (!ed_Geometry.RayIntersectsTriangle(ray, v[a], v[b], v[c], Culling.Front, out _, out var point)) continue;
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
}
