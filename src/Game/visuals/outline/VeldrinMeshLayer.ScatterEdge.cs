using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Randomness;

namespace Orbitkin.Game.Visuals.Outline;

public partial class VeldrinMeshLayer
{
    /// <summary>Places sprite quads at a regular spacing along every edge of one offset outline.</summary>
    public void AddScatterEdge(Vector3[] points, float pathLength, bool closed, int offset)
    {
        int index = offset;
        float distTraveled = 0f;
        int n = points.Length;
        int edges = closed ? n : n - 1;
        for (int i = 0; i < edges; i++)
            AddScatterEdgeSegment(points[i], points[(i + 1) % n], pathLength, ref distTraveled, ref index);
    }

    /// <summary>
    /// The quads of one edge, at spots 2 × size × spacing apart from its start, when the layer exists on the edge's
    /// outward side. The generator is seeded with seed + spot number, so every edge repeats the placement draws.
    /// </summary>
    public void AddScatterEdgeSegment(Vector3 a, Vector3 b, float pathLength, ref float distTraveled, ref int index)
    {
        Vector3 dir = (b - a).Normalized;
        var side = new Vector2(-dir.y, dir.x);
        if (!ExistsInDirection(side)) return;
        float step = 2f * size * spacing;
        float d = (b - a).Magnitude;
        if (d < step) return;
        float count = d / step;
        for (int w = 0; w < count; w++)
        {
            Vector3 position = a + (b - a) * (w / count);
            Rng.InitState(seed + w);
            AddScatterQuad(position, dir, ref index, 0f);
        }
        distTraveled += d;
    }

    /// <summary>One sprite quad at position, turned by the layer's angle settings, or none when the placement draw fails.</summary>
    public void AddScatterQuad(Vector3 position, Vector3 dir, ref int index, float t)
    {
        if (placementFrequency < Rng.Value) return;
        Rng.InitState(seed + index);
        Vector3 u = GetDirection(dir, index, 0f);
        var axis = new Vector3(0f, 0f, -1f);
        Vector3 right = Vector3.Cross(u, axis);
        Vector3 up = Vector3.Cross(axis, right);
        float s = GetSize(0f);
        Vector3 p = GetPosition(position, right, up, s);
        int k = textureAtlasSprites.Length > 0 ? textureAtlasSprites[Rng.Range(0, textureAtlasSprites.Length)] : 0;
        if (textureAtlas != null) up *= GetWidthToHeightRatio(k);

        verts.Add(p + (up - right) * s);
        verts.Add(p + (up + right) * s);
        verts.Add(p + (right - up) * s);
        verts.Add(p - (up + right) * s);
        var tangent = new Vector4(right.x, right.y, right.z, 1f);
        uvs.AddRange(GetSpriteUVs(k, 0f, 1f));
        for (int v = 0; v < 4; v++)
        {
            norms.Add(Back);
            tans.Add(tangent);
            colors.Add(color);
        }
        AddTriangle(index + 3, index + 2, index);
        AddTriangle(index + 2, index + 1, index);
        index += 4;
    }
}
