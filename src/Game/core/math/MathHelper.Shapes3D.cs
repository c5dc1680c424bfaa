using System.Diagnostics.CodeAnalysis;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Game.Core;

public static partial class MathHelper
{
    private const float HalfSqrt2 = 0.70710677f;

    /// <summary>Maps a point of the cube [−1, 1]³ onto the unit sphere (cube faces spread evenly over the sphere).</summary>
    public static Vector3 Cube2Sphere(Vector3 sphere)
    {
        float x2 = sphere.x * sphere.x, y2 = sphere.y * sphere.y, z2 = sphere.z * sphere.z;
        return new Vector3(
            sphere.x * MathF.Sqrt(MathF.Max(1f - y2 / 2f - z2 / 2f + y2 * z2 / 3f, 0f)),
            sphere.y * MathF.Sqrt(MathF.Max(1f - z2 / 2f - x2 / 2f + z2 * x2 / 3f, 0f)),
            sphere.z * MathF.Sqrt(MathF.Max(1f - x2 / 2f - y2 / 2f + x2 * y2 / 3f, 0f)));
    }

    /// <summary>
    /// The inverse of <see cref="Cube2Sphere"/>: maps a point of the unit sphere onto the cube's surface. Points
    /// off the unit sphere may give NaN.
    /// </summary>
    public static Vector3 Sphere2Cube(Vector3 position)
    {
        float X = position.x, Y = position.y, Z = position.z;
        float ax = MathF.Abs(X), ay = MathF.Abs(Y), az = MathF.Abs(Z);
        float X2 = 2f * X * X, Y2 = 2f * Y * Y, Z2 = 2f * Z * Z;

        if (ay >= ax && ay >= az)
        {
            float q = MathF.Sqrt(Square(Z2 - X2 - 3f) - 12f * X2);
            return new Vector3(FaceCoordinate(X, X2 - q - Z2 + 3f), Y > 0f ? 1f : -1f, FaceCoordinate(Z, Z2 - q - X2 + 3f));
        }
        if (ay <= ax && ax >= az)
        {
            float q = MathF.Sqrt(Square(Z2 - Y2 - 3f) - 12f * Y2);
            return new Vector3(X > 0f ? 1f : -1f, FaceCoordinate(Y, Y2 - q - Z2 + 3f), FaceCoordinate(Z, Z2 - q - Y2 + 3f));
        }
        {
            float q = MathF.Sqrt(Square(Y2 - X2 - 3f) - 12f * X2);
            return new Vector3(FaceCoordinate(X, X2 - q - Y2 + 3f), FaceCoordinate(Y, Y2 - q - X2 + 3f), Z > 0f ? 1f : -1f);
        }
    }

    private static float Square(float f) => f * f;

    /// <summary>sign(component) × min(√underRoot × √½, 1), and 0 for a zero component.</summary>
    private static float FaceCoordinate(float component, float underRoot)
    {
        if (component == 0f) return 0f;
        float value = MathF.Min(MathF.Sqrt(underRoot) * HalfSqrt2, 1f);
        return component > 0f ? value : -value;
    }

    /// <summary>
    /// Moller-Trumbore test of a 3D ray against the triangle A, B, C. With <see cref="Culling.Front"/> only
    /// triangles running counter-clockwise as seen from the ray's origin are hit; the other modes test both faces.
    /// OutDistance is the distance along the ray and OutPoint the hit; both are 0 on a miss. Hits at or behind the
    /// origin miss.
    /// </summary>
    public static bool RayIntersectsTriangle(Ray InRay, Vector3 InTriangleA, Vector3 InTriangleB, Vector3 InTriangleC,
        Culling cull, out float OutDistance, out Vector3 OutPoint)
    {
        OutDistance = 0f;
        OutPoint = Vector3.Zero;
        const float eps = Mathf.Epsilon;

        Vector3 e1 = InTriangleB - InTriangleA;
        Vector3 e2 = InTriangleC - InTriangleA;
        Vector3 p = Vector3.Cross(InRay.direction, e2);
        float det = Vector3.Dot(e1, p);
        if (cull == Culling.Front && det < eps) return false;
        if (det > -eps && det < eps) return false;

        float inv = 1f / det;
        Vector3 tv = InRay.origin - InTriangleA;
        float u = Vector3.Dot(tv, p) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 q = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(InRay.direction, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        float t = Vector3.Dot(e2, q) * inv;
        if (!(t > eps)) return false;

        OutDistance = t;
        OutPoint = u * InTriangleB + v * InTriangleC + (1f - u - v) * InTriangleA;
        return true;
    }

    /// <summary>
    /// The first triangle of a mesh, in index order over all its triangle lists, that the ray hits from its front
    /// (not necessarily the nearest). The ray is in the mesh's own frame. False and null on a miss.
    /// </summary>
    public static bool MeshRaycast(Mesh mesh, Ray ray, [NotNullWhen(true)] out RaycastResult? hit) =>
        MeshRaycast(mesh.Vertices, mesh.Triangles, ray, out hit);

    /// <summary>
    /// The first triangle, in index order, that the ray hits from its front (not necessarily the nearest). Vertices,
    /// indices and ray are all in the mesh's own frame; the index list holds whole triangles. False and null on a miss.
    /// </summary>
    public static bool MeshRaycast(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, Ray ray, [NotNullWhen(true)] out RaycastResult? hit)
    {
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            int ia = triangles[i], ib = triangles[i + 1], ic = triangles[i + 2];
            Vector3 a = vertices[ia], b = vertices[ib], c = vertices[ic];
            if (!RayIntersectsTriangle(ray, a, b, c, Culling.Front, out _, out Vector3 point)) continue;
            hit = new RaycastResult
            {
                point = point,
                distance = (point - ray.origin).Magnitude,
                normal = Vector3.Cross(b - a, c - a),
                triangle = [ia, ib, ic],
            };
            return true;
        }
        hit = null;
        return false;
    }
}
