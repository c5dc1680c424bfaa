using System.Runtime.InteropServices;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Game.Core;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Visuals.Outline;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// The edge strip, submesh 1 of the terrain mesh: a textured band 2 units wide on the left of every ring in
/// its point order (outside the fill for outer rings, inside it for holes unless the holes are walked in,
/// <see cref="walkedHollows"/>), rounded fans at convex corners,
/// bevels at concave ones, cut into pieces no longer than one texture tile and no longer than
/// <see cref="subdivide"/>. Every piece and corner leaves a surface point with its vertex range; the grass
/// raises the alpha of those vertices, which the strip creates at 0.
/// </summary>
public partial class PolygonWorld
{
    /// <summary>Distance from the outline to the band's outer edge.</summary>
    public const float BandWidth = 2f;

    /// <summary>The largest angle of one wedge of a rounded corner, in degrees.</summary>
    public const float WedgeDegrees = 20f;

    private static readonly Vector3 Facing = new(0f, 0f, -1f);
    private static readonly Color BandColor = new(1f, 1f, 1f, 0f);
    private bool _warnedBandRatio;

    /// <summary>
    /// Appends the band of every ring to the buffers and writes both submeshes (fill indices first). An empty
    /// shape leaves the mesh, the buffers and <see cref="edges"/> as they were. Always true.
    /// </summary>
    public bool UpdateEdgeMesh()
    {
        if (pResult == null || pResult.regions.Count == 0) return true;
        if (mesh != null)
        {
            // The fill's normals as recomputed from its faces.
            Vector3[] fillNormals = mesh.Normals;
            if (fillNormals.Length == verts.Count)
            {
                norms.Clear();
                norms.AddRange(fillNormals);
            }
        }
        BuildEdgeMesh();
        return true;
    }

    // The two submeshes' indices, reused by every build, and a walked hole's ring the other way round.
    private readonly List<int> _fillIndices = new(), _bandIndices = new();
    private readonly List<Vector2> _reversedRing = new();

    /// <summary>The strip into the buffers after the fill, then both submeshes into the mesh.</summary>
    private void BuildEdgeMesh()
    {
        if (pResult == null) return;
        edges.Clear();
        // The tile's ratio is read once for the whole strip, not once for every piece.
        _tileRatio = GetWidthToHeightRatio(1);
        int fillIndexCount = tris.Count;
        List<List<Vector2>> rings = pResult.regions;
        for (int i = 0; i < rings.Count; i++)
        {
            bool hole = holeIndices != null && i < holeIndices.Count && holeIndices[i] != -1;
            if (hole && walkedHollows)
            {
                // Run the other way round, the hole's left side is the hollow: its band lies there as an
                // outer ring's does outside, and its surface points face the hollow as before.
                _reversedRing.Clear();
                for (int k = rings[i].Count - 1; k >= 0; k--) _reversedRing.Add(rings[i][k]);
                AddSolidEdge(_reversedRing, false, verts.Count);
            }
            else AddSolidEdge(rings[i], hole, verts.Count);
        }
        _tileRatio = 0f;

        if (mesh != null)
        {
            // A mesh of the same size (the same planet built again) is written into its arrays.
            if (mesh.VertexCount != verts.Count) mesh.Clear();
            mesh.SetVertices(verts);
            mesh.SetColors(colors);
            mesh.SetNormals(norms);
            mesh.SetUVs(0, uvs);
            mesh.SubMeshCount = 2;
            _fillIndices.Clear();
            _fillIndices.AddRange(CollectionsMarshal.AsSpan(tris).Slice(0, fillIndexCount));
            _bandIndices.Clear();
            _bandIndices.AddRange(CollectionsMarshal.AsSpan(tris).Slice(fillIndexCount));
            mesh.SetTriangles(_fillIndices, 0);
            mesh.SetTriangles(_bandIndices, 1);
        }
    }

    /// <summary>
    /// The band of one ring, in ring order: corner 0, piece 0→1, corner 1, … piece n−1→0. Convex corners (right
    /// turns) get a rounded fan; at concave ones the pieces are cut back to the miter point and a bevel fills the
    /// gap. offset is the index of the first vertex appended.
    /// </summary>
    public void AddSolidEdge(List<Vector2> points, bool flipUVs, int offset)
    {
        int n = points.Count;
        if (n < 2) return;
        int index = offset;
        float uvFrac = edgeUvStart - MathF.Floor(edgeUvStart);
        int first = edgeStartPoint is Vector2 from ? NearestPoint(points, from) : 0;
        Color c = BandColor;
        BevelSizes(points);
        for (int j = 0; j < n; j++)
        {
            int k = (first + j) % n;
            Vector3 prev = points[(k - 1 + n) % n], cur = points[k], next = points[(k + 1) % n], after = points[(k + 2) % n];
            Vector3 dIn = (cur - prev).Normalized, d = (next - cur).Normalized, dOut = (after - next).Normalized;
            Vector3 oIn = Vector3.Cross(dIn, Facing), o = Vector3.Cross(d, Facing), oOut = Vector3.Cross(dOut, Facing);
            float turnIn = Vector3.Cross(oIn, o).z, turnOut = Vector3.Cross(o, oOut).z;
            Vector3 miterIn = Miter(oIn, dIn, o, d), miterOut = Miter(o, d, oOut, dOut);
            float sizeIn = _bevelSizes[k], sizeOut = _bevelSizes[(k + 1) % n];

            Vector3 a;
            if (turnIn < 0f)
            {
                AddSolidEdgeRoundedJoin(cur, cur, o, oIn, Vector3.Angle(oIn, o), BandWidth, c, flipUVs, ref index, ref uvFrac);
                a = cur;
            }
            else
            {
                a = cur + sizeIn * (miterIn - o);
                // Pointing back from the miter corner to the outline; with the flag flipped its texture runs the band's way.
                AddSolidEdgeBevelJoin(cur, cur + sizeIn * miterIn, -o, -oIn, -miterIn, sizeIn, c, !flipUVs, ref index, ref uvFrac);
            }
            Vector3 b = turnOut > 0f ? next + sizeOut * (miterOut - o) : next;
            AddSolidEdgeSegment(a, b, o, BandWidth, c, flipUVs, ref index, ref uvFrac);
        }
    }

    // The band's size at each corner of the ring being built, reused by every ring.
    private readonly List<float> _bevelSizes = new();

    /// <summary>
    /// The size of the bevel at every corner of a ring: the band's width, except where an edge runs between two
    /// concave corners and is too short for both to cut the band back by a full width. There each bevel takes at
    /// most half the edge: cut back further, the pieces turned round and the bevels reached along the outline
    /// past the other corner, over the rock beyond (the grass of a narrow pit's floor showing in its walls).
    /// </summary>
    private void BevelSizes(List<Vector2> points)
    {
        int n = points.Count;
        _bevelSizes.Clear();
        // First how far each concave corner cuts back along its edges per unit of band width (0 at convex ones).
        for (int k = 0; k < n; k++)
        {
            Vector3 prev = points[(k - 1 + n) % n], cur = points[k], next = points[(k + 1) % n];
            Vector3 dIn = (cur - prev).Normalized, d = (next - cur).Normalized;
            Vector3 oIn = Vector3.Cross(dIn, Facing), o = Vector3.Cross(d, Facing);
            _bevelSizes.Add(Vector3.Cross(oIn, o).z < 0f ? 0f : (Miter(oIn, dIn, o, d) - o).Magnitude);
        }
        for (int k = 0; k < n; k++)
        {
            float cut = _bevelSizes[k];
            if (cut <= 0f) continue;
            float size = BandWidth;
            float before = _bevelSizes[(k - 1 + n) % n], after = _bevelSizes[(k + 1) % n];
            // A sized corner is stored negative until the end, so its neighbours still read it as concave.
            if (before != 0f) size = MathF.Min(size, Vector2.Distance(points[k], points[(k - 1 + n) % n]) / (2f * cut));
            if (after != 0f) size = MathF.Min(size, Vector2.Distance(points[k], points[(k + 1) % n]) / (2f * cut));
            _bevelSizes[k] = -size;
        }
        for (int k = 0; k < n; k++) _bevelSizes[k] = _bevelSizes[k] < 0f ? -_bevelSizes[k] : BandWidth;
    }

    private static int NearestPoint(List<Vector2> points, Vector2 to)
    {
        int nearest = 0;
        for (int i = 1; i < points.Count; i++)
            if ((points[i] - to).SqrMagnitude < (points[nearest] - to).SqrMagnitude) nearest = i;
        return nearest;
    }

    /// <summary>
    /// A fan around a convex corner: the centre, the end of prevOut, wedges of at most 20° turning clockwise,
    /// the end of outward; m wedges make m + 2 vertices and m triangles. u runs on by the chord over the tile
    /// length, stopping at the tile's end. Leaves one surface point at join.
    /// </summary>
    public void AddSolidEdgeRoundedJoin(Vector3 join, Vector3 pos, Vector3 outward, Vector3 prevOut, float rotation, float size, Color c, bool flipUVs, ref int index, ref float uvFrac)
    {
        int m = (int)MathF.Ceiling(MathF.Abs(rotation / WedgeDegrees));
        if (m <= 0) return;
        float w = TileRatio() * size;
        float chord = Vector3.Distance(pos + prevOut * size, pos + outward * size);
        float newFrac = MathF.Min(uvFrac + chord / w, 1f);

        var s = new PieceUVs(uvFrac, newFrac);
        Vector3 e = outward, g = prevOut;
        if (flipUVs)
        {
            s.Reverse();
            e = -outward;
            g = -prevOut;
        }
        Vector3 normal = BandNormal(MathHelper.Vector3GetLeftPerp(-g.Normalized));

        AddVertex(pos, (s[2] + s[3]) / 2f, c, normal);
        AddVertex(pos + prevOut * size, s[0], c, normal);
        Quaternion wedge = Quaternion.AngleAxis(rotation / m, Facing);
        Vector3 dir = prevOut;
        for (int j = 1; j < m; j++)
        {
            dir = wedge * dir;
            AddVertex(pos + dir * size, Vector2.Lerp(s[0], s[1], j / (float)m), c, normal);
            AddTriangle(index + j, index + j + 1, index);
        }
        AddVertex(pos + outward * size, s[1], c, normal);
        AddTriangle(index + m, index + m + 1, index);

        edges.Add(new VeldrinEdgePoint(join, e.Normalized, index, index + m + 2));
        index += m + 2;
        uvFrac = newFrac;
    }

    /// <summary>
    /// Two triangles closing a concave corner between the cut-back pieces, each spanning one whole tile in u
    /// (uvFrac is unchanged). Leaves one surface point at join.
    /// </summary>
    public void AddSolidEdgeBevelJoin(Vector3 join, Vector3 pos, Vector3 outward, Vector3 prevOut, Vector3 bevelOut, float size, Color c, bool flipUVs, ref int index, ref float uvFrac)
    {
        Vector3 v0 = pos + prevOut * size, v1 = pos + bevelOut * size, v2 = pos, v4 = pos + outward * size;
        var s = new PieceUVs(0f, 1f);
        int t0 = index, t1 = index + 1, t2 = index + 2, t3 = index + 3, t4 = index + 4, t5 = index + 5;
        if (flipUVs)
        {
            s.Reverse();
            (t0, t1, t2, t3, t4, t5) = (t5, t4, t3, t2, t1, t0);
            prevOut = -prevOut;
            outward = -outward;
        }
        Vector3 sideways = (prevOut + outward).Normalized;
        Vector3 normal = BandNormal(MathHelper.Vector3GetLeftPerp(-sideways));

        AddVertex(v0, s[0], c, normal);
        AddVertex(v1, s[1], c, normal);
        AddVertex(v2, s[3], c, normal);
        AddVertex(v1, s[0], c, normal);
        AddVertex(v4, s[1], c, normal);
        AddVertex(v2, s[2], c, normal);
        AddTriangle(t0, t1, t2);
        AddTriangle(t3, t4, t5);

        edges.Add(new VeldrinEdgePoint(join, sideways, index, index + 6));
        index += 6;
    }

    /// <summary>
    /// The straight band from a to b, cut into pieces that end where u reaches the end of a tile and are no
    /// longer than <see cref="subdivide"/> (when above 0.1). Each piece leaves a surface point at its middle.
    /// Nothing for a zero length.
    /// </summary>
    public void AddSolidEdgeSegment(Vector3 a, Vector3 b, Vector3 outward, float size, Color c, bool flipUVs, ref int index, ref float uvFrac)
    {
        Vector3 dir = (b - a).Normalized;
        float length = Vector3.Distance(a, b);
        float w = TileRatio() * size;
        Vector3 off = outward * size;
        Vector3 e = flipUVs ? -off : off;
        Vector3 normal = BandNormal(dir);

        float t = PieceLength(w * (1f - uvFrac), length);
        Vector3 p0 = a, p1 = a + dir * t;
        float u = uvFrac + t / w;
        if (!(length > 0f)) return;

        float sum = 0f;
        do
        {
            var s = new PieceUVs(uvFrac, u);
            if (flipUVs) s.Reverse();
            AddVertex(p0 + off, s[0], c, normal);
            AddVertex(p1 + off, s[1], c, normal);
            AddVertex(p1, s[2], c, normal);
            AddVertex(p0, s[3], c, normal);
            AddTriangle(index, index + 1, index + 3);
            AddTriangle(index + 1, index + 2, index + 3);
            edges.Add(new VeldrinEdgePoint((p0 + p1) / 2f, e.Normalized, index, index + 4));
            index += 4;

            uvFrac = u % 1f;
            sum += t;
            t = PieceLength(w * (1f - uvFrac), length - sum);
            p0 = p1;
            p1 = p0 + dir * t;
            u = uvFrac + t / w;
        }
        while (sum < length);
    }

    /// <summary>
    /// Width over height of the main texture of one of the renderer's materials, in whole numbers (512 × 128
    /// gives 4, 300 × 128 gives 2). 1 without a renderer, that material or a texture. A texture narrower than
    /// tall would give 0, an endless band: it counts as 1, with a warning.
    /// </summary>
    public float GetWidthToHeightRatio(int materialIndex)
    {
        if (meshRenderer == null || meshRenderer.MaterialCount <= materialIndex) return 1f;
        var material = meshRenderer.SharedMaterials[materialIndex];
        var texture = material.OrNull()?.MainTexture;
        if (texture == null || texture.Height <= 0) return 1f;
        int ratio = texture.Width / texture.Height;
        if (ratio < 1)
        {
            if (!_warnedBandRatio)
            {
                Log.Warning($"PolygonWorld '{Name}': the band texture is {texture.Width} x {texture.Height}, narrower than tall; one tile is taken as 2 units long.", this);
                _warnedBandRatio = true;
            }
            return 1f;
        }
        return ratio;
    }

    /// <summary>The four corners of a band piece's texture: (start, 1), (end, 1), (end, 0), (start, 0).</summary>
    public Vector2[] GetSpriteUVs(float start, float end) =>
        new[] { new Vector2(start, 1f), new Vector2(end, 1f), new Vector2(end, 0f), new Vector2(start, 0f) };

    // ---- helpers ----

    // The band tile's ratio while a strip is built (0 otherwise).
    private float _tileRatio;

    private float TileRatio() => _tileRatio > 0f ? _tileRatio : GetWidthToHeightRatio(1);

    /// <summary>The corners of <see cref="GetSpriteUVs"/> without an array: one is made for every piece of a strip.</summary>
    private struct PieceUVs
    {
        private Vector2 _0, _1, _2, _3;

        public PieceUVs(float start, float end)
        {
            _0 = new Vector2(start, 1f);
            _1 = new Vector2(end, 1f);
            _2 = new Vector2(end, 0f);
            _3 = new Vector2(start, 0f);
        }

        public readonly Vector2 this[int i] => i switch { 0 => _0, 1 => _1, 2 => _2, _ => _3 };

        public void Reverse()
        {
            (_0, _3) = (_3, _0);
            (_1, _2) = (_2, _1);
        }
    }

    private float PieceLength(float toTileEnd, float left)
    {
        float t = MathF.Min(toTileEnd, left);
        return subdivide > 0.1f ? MathF.Min(t, subdivide) : t;
    }

    /// <summary>(0, 0, −1) tilted by <see cref="normalOffset"/> degrees about axis.</summary>
    private Vector3 BandNormal(Vector3 axis) =>
        normalOffset != 0f ? Quaternion.AngleAxis(normalOffset, axis) * Facing : Facing;

    /// <summary>
    /// Where the line through p along dp meets the line through q along dq: the miter corner of the two offset
    /// lines. Parallel neighbours (a straight run the chaining left in) have no corner; the offset point itself
    /// stands in, which makes the joint a plain straight continuation.
    /// </summary>
    private static Vector3 Miter(Vector3 p, Vector3 dp, Vector3 q, Vector3 dq) =>
        MathHelper.Vector2GetLineIntersectionPoint(p, p + dp, q, q + dq, out Vector2 corner) ? corner : q;

    private void AddVertex(Vector3 position, Vector2 uv, Color c, Vector3 normal)
    {
        verts.Add(position);
        uvs.Add(uv);
        colors.Add(c);
        norms.Add(normal);
    }

    private void AddTriangle(int i0, int i1, int i2)
    {
        tris.Add(i0);
        tris.Add(i1);
        tris.Add(i2);
    }
}
