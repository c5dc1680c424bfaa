using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Rendering;

/// <summary>
/// Built-in meshes, generated in code. Front faces are clockwise as seen from the camera, and flat
/// shapes lie in the play plane facing a camera that looks along +z (normals (0, 0, −1)).
/// The shared instances must not be edited; the Create methods give fresh meshes to edit.
/// </summary>
public static class Primitives
{
    private static Mesh? _quad;
    private static Mesh? _cube;

    /// <summary>A shared 1 × 1 quad centred on the origin, uv 0..1 from the bottom-left.</summary>
    public static Mesh Quad => _quad != null && _quad.IsAlive ? _quad : _quad = CreateQuad();

    /// <summary>A shared 1 × 1 × 1 cube centred on the origin.</summary>
    public static Mesh Cube => _cube != null && _cube.IsAlive ? _cube : _cube = CreateCube();

    /// <summary>A new quad of the given size centred on the origin.</summary>
    public static Mesh CreateQuad(float width = 1f, float height = 1f)
    {
        float w = width * 0.5f, h = height * 0.5f;
        var mesh = new Mesh("Quad")
        {
            Vertices = new[] { new Vector3(-w, -h, 0f), new Vector3(-w, h, 0f), new Vector3(w, h, 0f), new Vector3(w, -h, 0f) },
        };
        mesh.Uv = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) };
        mesh.Normals = new[] { Vector3.Back, Vector3.Back, Vector3.Back, Vector3.Back };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return mesh;
    }

    /// <summary>A new cube of edge <paramref name="size"/> with outward faces and per-face normals and uvs.</summary>
    public static Mesh CreateCube(float size = 1f)
    {
        var normals = new[] { Vector3.Back, Vector3.Forward, Vector3.Left, Vector3.Right, Vector3.Up, Vector3.Down };
        var vertices = new List<Vector3>();
        var faceNormals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        foreach (var n in normals)
        {
            Vector3 up = MathF.Abs(n.y) > 0.5f ? Vector3.Forward : Vector3.Up;
            // Seen from outside (looking along −n), right × up = −n keeps the corners clockwise.
            Vector3 right = Vector3.Cross(up, -n);
            Vector3 c = n * 0.5f;
            int b = vertices.Count;
            vertices.Add((c - right * 0.5f - up * 0.5f) * size);
            vertices.Add((c - right * 0.5f + up * 0.5f) * size);
            vertices.Add((c + right * 0.5f + up * 0.5f) * size);
            vertices.Add((c + right * 0.5f - up * 0.5f) * size);
            uvs.AddRange(new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) });
            for (int i = 0; i < 4; i++) faceNormals.Add(n);
            triangles.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var mesh = new Mesh("Cube");
        mesh.SetVertices(vertices);
        mesh.SetNormals(faceNormals);
        mesh.SetUVs(0, uvs);
        mesh.Triangles = triangles.ToArray();
        return mesh;
    }

    /// <summary>A new flat disc of the radius in the play plane, a fan of <paramref name="segments"/> triangles; uv maps the disc's square.</summary>
    public static Mesh CreateDisc(float radius = 0.5f, int segments = 48)
    {
        segments = Math.Max(3, segments);
        var vertices = new Vector3[segments + 1];
        var uvs = new Vector2[segments + 1];
        var normals = new Vector3[segments + 1];
        vertices[0] = Vector3.Zero;
        uvs[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var p = new Vector2(MathF.Cos(a), MathF.Sin(a));
            vertices[i + 1] = new Vector3(p.x * radius, p.y * radius, 0f);
            uvs[i + 1] = new Vector2(0.5f + p.x * 0.5f, 0.5f + p.y * 0.5f);
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.Back;
        var triangles = new int[segments * 3];
        for (int i = 0; i < segments; i++)
        {
            // Counter-clockwise angles on the rim: centre, next, current runs clockwise.
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = (i + 1) % segments + 1;
            triangles[i * 3 + 2] = i + 1;
        }
        var mesh = new Mesh("Disc") { Vertices = vertices };
        mesh.Uv = uvs;
        mesh.Normals = normals;
        mesh.Triangles = triangles;
        return mesh;
    }

    /// <summary>A new cone along +z: a base circle of the radius at z = 0 and the tip at z = height.</summary>
    public static Mesh CreateCone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        Vector3 tip = new(0f, 0f, height);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, MathF.Sin(a0) * radius, 0f);
            var p1 = new Vector3(MathF.Cos(a1) * radius, MathF.Sin(a1) * radius, 0f);
            int b = vertices.Count;
            // Side: seen from outside, p0 → p1 → tip is clockwise; base: seen from −z, p1 → p0 → centre.
            vertices.AddRange(new[] { p0, p1, tip, p1, p0, Vector3.Zero });
            triangles.AddRange(new[] { b, b + 1, b + 2, b + 3, b + 4, b + 5 });
        }
        var mesh = new Mesh("Cone");
        mesh.SetVertices(vertices);
        mesh.Triangles = triangles.ToArray();
        mesh.RecalculateNormals();
        return mesh;
    }
}
