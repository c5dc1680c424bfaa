using Orbitkin.Engine.Mathematics;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Visuals.Outline;

public partial class VeldrinMeshLayer
{
    /// <summary>Largest angle, degrees, of one wedge of a rounded join.</summary>
    public const float RoundedJoinStep = 20f;

    /// <summary>One triangle from the pivot to the two strip ends, with a straight outer side. 3 vertices.</summary>
    public void AddSolidEdgeMiterJoin(Vector3 join, Vector3 pos, Vector3 outward, Vector3 prevOut, float size, Color c, bool flipUVs,
        ref int index, ref float uvFrac, int spriteIndex)
    {
        var q = JoinUVs(spriteIndex, 0f, 1f, flipUVs);
        Vector4 t = JoinTangent(outward, flipUVs);
        Vector3 n = JoinNormal(t);
        AddJoinVertex(pos + prevOut * size, q[0], t, n, c);
        AddJoinVertex(pos + outward * size, q[1], t, n, c);
        AddJoinVertex(pos, (q[2] + q[3]) / 2f, t, n, c);
        if (flipUVs) AddTriangle(index + 2, index + 1, index);
        else AddTriangle(index, index + 1, index + 2);
        FinishJoin(join, t, ref index, 3);
    }

    /// <summary>Two triangles reaching out to the corner's mitre point pos + bevelOut × size. 6 vertices.</summary>
    public void AddSolidEdgeBevelJoin(Vector3 join, Vector3 pos, Vector3 outward, Vector3 prevOut, Vector3 bevelOut, float size, Color c,
        bool flipUVs, ref int index, ref float uvFrac, int spriteIndex)
    {
        Vector3 mitre = pos + bevelOut * size;
        AddBevelPair(join, pos + prevOut * size, mitre, pos, mitre, pos + outward * size, pos, outward, prevOut, c, flipUVs, ref index, spriteIndex);
    }

    /// <summary>Two triangles around two pivots, used when a bevel's pivot would fall outside its segments. 6 vertices.</summary>
    public void AddSolidEdgeInnerBevelJoin(Vector3 join, Vector3 pos1, Vector3 pos2, Vector3 outward, Vector3 prevOut, float size, Color c,
        bool flipUVs, ref int index, ref float uvFrac, int spriteIndex)
    {
        AddBevelPair(join, pos1 + prevOut * size, join, pos1, join, pos2 + outward * size, pos2, outward, prevOut, c, flipUVs, ref index, spriteIndex);
    }

    // The two triangles of a bevel: the first along prevOut (outer, far, pivot), the second along outward.
    private void AddBevelPair(Vector3 join, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 p4, Vector3 p5,
        Vector3 outward, Vector3 prevOut, Color c, bool flipUVs, ref int index, int spriteIndex)
    {
        var q = JoinUVs(spriteIndex, 0f, 1f, flipUVs);
        Vector4 tp = JoinTangent(prevOut, flipUVs), to = JoinTangent(outward, flipUVs);
        Vector3 n = JoinNormal(tp + to);
        AddJoinVertex(p0, q[0], tp, n, c);
        AddJoinVertex(p1, q[1], tp, n, c);
        AddJoinVertex(p2, q[3], tp, n, c);
        AddJoinVertex(p3, q[0], to, n, c);
        AddJoinVertex(p4, q[1], to, n, c);
        AddJoinVertex(p5, q[2], to, n, c);
        if (flipUVs)
        {
            AddTriangle(index + 5, index + 4, index + 3);
            AddTriangle(index + 2, index + 1, index);
        }
        else
        {
            AddTriangle(index, index + 1, index + 2);
            AddTriangle(index + 3, index + 4, index + 5);
        }
        FinishJoin(join, tp + to, ref index, 6);
    }

    /// <summary>
    /// A fan of wedges of at most 20 degrees sweeping clockwise from prevOut to outward; ceil(rotation / 20) + 2
    /// vertices, none for rotation 0. The texture runs on by the length of the outer chord.
    /// </summary>
    public void AddSolidEdgeRoundedJoin(Vector3 join, Vector3 pos, Vector3 outward, Vector3 prevOut, float rotation, float size, Color c,
        bool flipUVs, ref int index, ref float uvFrac, int spriteIndex)
    {
        int k = (int)MathF.Ceiling(MathF.Abs(rotation / RoundedJoinStep));
        if (k == 0) return;
        float w = GetWidthToHeightRatio(spriteIndex);
        float chord = Vector3.Distance(pos + prevOut * size, pos + outward * size);
        float uEnd = MathF.Min(uvFrac + chord / (w * size), 1f);
        var q = JoinUVs(spriteIndex, uvFrac, uEnd, flipUVs);
        Vector4 t0 = JoinTangent(prevOut, flipUVs);
        Vector3 n = JoinNormal(t0);
        AddJoinVertex(pos, (q[2] + q[3]) / 2f, t0, n, c);
        AddJoinVertex(pos + prevOut * size, q[0], t0, n, c);
        Vector3 d = prevOut;
        var axis = new Vector3(0f, 0f, -1f);
        for (int j = 1; j < k; j++)
        {
            d = Rotate(d, axis, rotation / k);
            AddJoinVertex(pos + d * size, q[0] + (q[1] - q[0]) * ((float)j / k), JoinTangent(d, flipUVs), n, c);
        }
        Vector4 last = JoinTangent(outward, flipUVs);
        AddJoinVertex(pos + outward * size, q[1], last, n, c);
        for (int j = 1; j <= k; j++) AddTriangle(index + j, index + j + 1, index);
        FinishJoin(join, last, ref index, k + 2);
        uvFrac = uEnd;
    }

    private Vector2[] JoinUVs(int spriteIndex, float start, float end, bool flip)
    {
        var q = GetSpriteUVs(spriteIndex, start, end);
        return flip ? ArrayExtensions.Reverse(q) : q;
    }

    private static Vector4 JoinTangent(Vector3 v, bool flip)
    {
        var t = new Vector4(v.x, v.y, v.z, 0f);
        if (flip) t = -t;
        t.w = 1f;
        return t;
    }

    // Every vertex of a join shares one normal, tilted by normalOffset about the key tangent's left perpendicular.
    private Vector3 JoinNormal(Vector4 keyTangent)
    {
        if (normalOffset == 0f) return Back;
        return Rotate(Back, new Vector3(keyTangent.y, -keyTangent.x, -keyTangent.z), normalOffset);
    }

    private void AddJoinVertex(Vector3 position, Vector2 uv, Vector4 tangent, Vector3 normal, Color c)
    {
        verts.Add(position);
        uvs.Add(uv);
        tans.Add(tangent);
        norms.Add(normal);
        colors.Add(c);
    }

    private void AddTriangle(int a, int b, int c)
    {
        tris.Add(a);
        tris.Add(b);
        tris.Add(c);
    }

    private void FinishJoin(Vector3 join, Vector4 tangent, ref int index, int count)
    {
        if (addEdgePoint) ePts.Add(new VeldrinEdgePoint(join, (Vector3)tangent.Normalized, index, index + count));
        index += count;
    }
}
