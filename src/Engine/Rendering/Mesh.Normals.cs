using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Rendering;

public sealed partial class Mesh
{
    /// <summary>
    /// Recomputes the normals from the triangles of every sub-mesh: each vertex gets the normalised
    /// sum of the area-weighted normals of the faces that use it. A face's normal points toward the
    /// viewer that sees it clockwise (a fill in the play plane gets (0, 0, −1)). Vertices no triangle
    /// uses keep (0, 0, −1).
    /// </summary>
    public void RecalculateNormals()
    {
        // The normals' own array is reused when it has the length (a fill rebuilt every frame).
        var sums = _normals != null && _normals.Length == _vertices.Length ? _normals : TakeArray<Vector3>(_vertices.Length);
        if (!ReferenceEquals(sums, _normals)) KeepArray(_normals);
        Array.Clear(sums);
        ForEachTriangle((a, b, c, n) =>
        {
            sums[a] += n;
            sums[b] += n;
            sums[c] += n;
        });
        for (int i = 0; i < sums.Length; i++)
            sums[i] = sums[i].SqrMagnitude > 0f ? sums[i].Normalized : new Vector3(0f, 0f, -1f);
        _normals = sums.Length == 0 ? null : sums;
        Touch();
    }

    /// <summary>
    /// Smooth normals across seams: vertices at the same position share the face normals of the
    /// faces there whose normal is within <paramref name="angleLimitDegrees"/> of the vertex's own
    /// faces (its own faces always count). Faces meeting at a sharper angle keep a hard edge.
    /// </summary>
    public void RecalculateNormals(float angleLimitDegrees)
    {
        int count = _vertices.Length;
        var faceNormals = new List<Vector3>();
        var own = new List<int>[count];
        for (int i = 0; i < count; i++) own[i] = new List<int>(2);
        ForEachTriangle((a, b, c, n) =>
        {
            int face = faceNormals.Count;
            faceNormals.Add(n);
            own[a].Add(face);
            own[b].Add(face);
            own[c].Add(face);
        });

        // The faces touching each position, whichever vertex copy they use.
        var byPosition = new Dictionary<Vector3, HashSet<int>>();
        for (int i = 0; i < count; i++)
        {
            if (!byPosition.TryGetValue(_vertices[i], out var set)) byPosition[_vertices[i]] = set = new HashSet<int>();
            set.UnionWith(own[i]);
        }

        float cosLimit = MathF.Cos(Math.Clamp(angleLimitDegrees, 0f, 180f) * Mathf.Deg2Rad);
        var result = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            Vector3 reference = Vector3.Zero;
            foreach (int f in own[i]) reference += faceNormals[f];
            if (reference.SqrMagnitude == 0f)
            {
                result[i] = new Vector3(0f, 0f, -1f);
                continue;
            }
            reference = reference.Normalized;
            Vector3 sum = Vector3.Zero;
            foreach (int f in byPosition[_vertices[i]])
            {
                Vector3 n = faceNormals[f];
                float length = n.Magnitude;
                bool isOwn = own[i].Contains(f);
                if (isOwn || (length > 0f && Vector3.Dot(n / length, reference) >= cosLimit)) sum += n;
            }
            result[i] = sum.SqrMagnitude > 0f ? sum.Normalized : reference;
        }
        _normals = count == 0 ? null : result;
        Touch();
    }

    private void ForEachTriangle(Action<int, int, int, Vector3> visit)
    {
        foreach (var s in _subMeshes)
        {
            if (s.Topology != MeshTopology.Triangles) continue;
            var idx = s.Indices;
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                // Cross of the two edges from a: for a triangle seen clockwise from -z this is (0, 0, -1) × twice its area.
                Vector3 n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                visit(a, b, c, n);
            }
        }
    }
}
