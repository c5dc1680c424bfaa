using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The transform handle's meshes, built in the handle's own unit space: the axis-and-square lines of
/// the move and scale tools, the rotation rings, and the translucent squares with the axis caps.
/// Every builder clears the mesh it is given and fills it again.
/// </summary>
public static class ed_HandleMesh
{
    public static readonly Color red = new(0.85f, 0.256f, 0.16f, 0f);
    public static readonly Color green = new(0.2f, 0.9f, 0.2f, 0f);
    public static readonly Color blue = new(0.26f, 0.56f, 0.85f, 0f);

    private const float Deg2Rad = 0.0174532924f;

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>Three axis lines of the given lengths and the outlines of three plane squares on the camera's side.</summary>
    public static Mesh CreatePositionLineMesh(Mesh mesh, Transform transform, Vector3 scale, Camera cam, float handleSize)
    {
        var m = ed_HandleUtility.DirectionMask(transform, cam.Transform.Forward);
        float h = handleSize, a = m.x * h, b = m.y * h, c = m.z * h;
        var o = Vector3.Zero;
        var v = new[]
        {
            o, Vector3.Right * scale.x,
            new(0f, b, 0f), new(a, b, 0f),
            new(a, b, 0f), new(a, 0f, 0f),
            new(a, 0f, 0f), o,
            o, Vector3.Up * scale.y,
            new(a, 0f, 0f), new(a, 0f, c),
            new(a, 0f, c), new(0f, 0f, c),
            o, Vector3.Forward * scale.z,
            o, new(0f, 0f, c),
            new(0f, 0f, c), new(0f, b, c),
            new(0f, b, c), new(0f, b, 0f),
            new(0f, b, 0f), o,
        };
        var colors = new[]
        {
            red, red, blue, blue, blue, blue, blue, blue,
            green, green, green, green, green, green,
            blue, blue, red, red, red, red, red, red, red, red,
        };
        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var indices = new int[24];
        for (int i = 0; i < 24; i++)
        {
            normals[i] = Vector3.Up;
            indices[i] = i;
        }
        mesh.Clear(keepLayout: false);
        mesh.Name = "ed_Handle_TRANSLATE";
        mesh.Vertices = v;
        mesh.Normals = normals;
        mesh.Uv = uvs;
        mesh.Colors = colors;
        mesh.SetIndices(indices, MeshTopology.Lines, 0);
        return mesh;
    }

    /// <summary>The three ring circles (XZ about Y, XY about Z, YZ about X), each closed by repeating its first point.</summary>
    public static Vector3[][] GetRotationVertices(int segments, float radius)
    {
        var rings = new[] { new Vector3[segments], new Vector3[segments], new Vector3[segments] };
        for (int i = 0; i < segments; i++)
        {
            float t = i / (float)(segments - 1) * 360f * Deg2Rad;
            float cs = MathF.Cos(t) * radius, sn = MathF.Sin(t) * radius;
            rings[0][i] = new Vector3(cs, 0f, sn);
            rings[1][i] = new Vector3(cs, sn, 0f);
            rings[2][i] = new Vector3(0f, sn, cs);
        }
        return rings;
    }

    /// <summary>The three rotation rings as closed line strips, one sub-mesh each, in the colour of their axis.</summary>
    public static Mesh CreateRotateMesh(Mesh mesh, int segments, float radius)
    {
        var rings = GetRotationVertices(segments, radius);
        var ringColors = new[] { green, blue, red };
        int n = segments * 3;
        var v = new Vector3[n];
        var colors = new Color[n];
        for (int r = 0; r < 3; r++)
            for (int i = 0; i < segments; i++)
            {
                v[r * segments + i] = rings[r][i];
                colors[r * segments + i] = ringColors[r];
            }
        mesh.Clear(keepLayout: false);
        mesh.Name = "ed_Handle_ROTATE";
        mesh.Vertices = v;
        mesh.Normals = (Vector3[])v.Clone();
        mesh.Uv = new Vector2[n];
        mesh.Colors = colors;
        mesh.SubMeshCount = 3;
        for (int r = 0; r < 3; r++) mesh.SetIndices(Enumerable.Range(r * segments, segments).ToArray(), MeshTopology.LineStrip, r);
        return mesh;
    }

    /// <summary>One circle in the XY plane as a line strip ending on its first vertex.</summary>
    public static Mesh CreateDiscMesh(Mesh mesh, int segments, float radius)
    {
        var v = GetRotationVertices(segments, radius)[1];
        var indices = new int[segments];
        for (int i = 0; i < segments; i++) indices[i] = i < segments - 1 ? i : 0;
        mesh.Clear(keepLayout: false);
        mesh.Name = "Disc";
        mesh.Vertices = v;
        mesh.Normals = (Vector3[])v.Clone();
        mesh.Uv = new Vector2[segments];
        mesh.SetIndices(indices, MeshTopology.LineStrip, 0);
        return mesh;
    }

    /// <summary>Sub-mesh 0 the three translucent plane squares on the camera's side; sub-mesh 1 a cap at each positive axis tip.</summary>
    public static Mesh CreateTriangleMesh(Mesh mesh, Transform transform, Vector3 scale, Camera cam, Mesh cap, float handleSize, float capSize)
    {
        var m = ed_HandleUtility.DirectionMask(transform, cam.Transform.Forward);
        float h = handleSize, a = m.x * h, b = m.y * h, c = m.z * h;
        var verts = new List<Vector3>
        {
            new(0f, 0f, 0f), new(0f, 0f, c), new(0f, b, c), new(0f, b, 0f),
            new(0f, 0f, 0f), new(a, 0f, 0f), new(a, b, 0f), new(0f, b, 0f),
            new(0f, 0f, 0f), new(0f, 0f, c), new(a, 0f, c), new(a, 0f, 0f),
        };
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var quadNormals = new[] { Vector3.Right, Vector3.Forward, Vector3.Up };
        var quadColors = new[] { WithAlpha(red, 0.25f), WithAlpha(blue, 0.25f), WithAlpha(green, 0.25f) };
        var squares = new List<int>();
        for (int q = 0; q < 3; q++)
        {
            for (int i = 0; i < 4; i++)
            {
                normals.Add(quadNormals[q]);
                colors.Add(quadColors[q]);
            }
            int o = q * 4;
            squares.AddRange(new[] { o, o + 1, o + 3, o + 1, o + 2, o + 3 });
        }
        var uvs = new List<Vector2>(new Vector2[12]);
        var caps = new List<int>();
        var placements = new[]
        {
            (Vector3.Right * scale.x, Quaternion.Euler(90f, 90f, 0f), red),
            (Vector3.Up * scale.y, Quaternion.Identity, green),
            (Vector3.Forward * scale.z, Quaternion.Euler(90f, 0f, 0f), blue),
        };
        foreach (var (position, rotation, color) in placements)
        {
            var matrix = Matrix4x4.TRS(position, rotation, new Vector3(capSize, capSize, capSize));
            TransformMesh(cap, matrix, out var cv, out var cn, out var cu, out var cc, out var ct, verts.Count, color);
            verts.AddRange(cv);
            normals.AddRange(cn);
            uvs.AddRange(cu);
            colors.AddRange(cc);
            caps.AddRange(ct);
        }
        mesh.Clear(keepLayout: false);
        mesh.SubMeshCount = 2;
        mesh.Vertices = verts.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.SetTriangles(squares, 0);
        mesh.SetTriangles(caps, 1);
        mesh.Colors = colors.ToArray();
        return mesh;
    }

    /// <summary>Copies of the mesh's arrays, moved by the matrix (no perspective divide), recoloured opaque and with shifted indices.</summary>
    public static void TransformMesh(Mesh mesh, Matrix4x4 matrix, out Vector3[] v, out Vector3[] n, out Vector2[] u, out Color[] c, out int[] t, int indexOffset, Color color)
    {
        v = mesh.Vertices;
        n = mesh.Normals;
        u = mesh.Uv;
        c = mesh.Colors;
        t = mesh.Triangles;
        if (u.Length != v.Length) u = new Vector2[v.Length];
        if (n.Length != v.Length) n = new Vector3[v.Length];
        if (c.Length != v.Length) c = new Color[v.Length];
        Vector3 translation = matrix.GetColumn(3);
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = matrix.MultiplyVector(v[i]) + translation;
            n[i] = matrix.MultiplyVector(n[i]);
            c[i] = new Color(color.r, color.g, color.b, 1f);
        }
        for (int i = 0; i < t.Length; i++) t[i] += indexOffset;
    }
}
