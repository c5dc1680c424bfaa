using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Game.Worlds;
using Orbitkin.Triangulation;
using P2TPolygon = Orbitkin.Triangulation.Polygon;

namespace Orbitkin.Game.Visuals.Outline;

public partial class VeldrinMeshLayer
{
    /// <summary>Interior sample points closer than this to an outline or hole edge are dropped: on an edge they would stop the triangulation.</summary>
    public const float SteinerEdgeClearance = 1e-4f;

    /// <summary>
    /// Fills an outline with its holes by constrained triangulation, with evenly spread interior points when
    /// subdivide is set, a dome or a pushed block when extruded (walls when pushed or edge-extruded), the outline
    /// points' colours and an optional mirrored back face. Every triangle gets its own vertices.
    /// </summary>
    public void AddPoly2Tri(P2TPolygon poly, int offset, float zOffset)
    {
        int r = offset;
        var bMin = new Vector2((float)poly.MinX, (float)poly.MinY);
        var bMax = new Vector2((float)poly.MaxX, (float)poly.MaxY);

        if (subdivide > SubdivideThreshold)
        {
            Rng.InitState(samplerSeed);
            samplerPoints = PoissonDisc.Sample(new Rect(0f, 0f, samplerSize.x, samplerSize.y), subdivide);
            for (float x0 = bMin.x; x0 < bMax.x; x0 += samplerSize.x)
            {
                for (float y0 = bMin.y; y0 < bMax.y; y0 += samplerSize.y)
                {
                    foreach (var s in samplerPoints)
                    {
                        var point = new Vector2(x0 + s.x, y0 + s.y);
                        if (poly.IsPointInside(point.x, point.y) && IsClearInterior(poly, point))
                            poly.AddSteinerPoint(new TriangulationPoint(point.x, point.y));
                    }
                }
            }
        }

        P2T.Triangulate(poly);
        // The triangulation may have put the rings in its own order: their edges are made again.
        _edgeTree = null;

        if (MathF.Abs(edgeExtrude) > ExtrudeThreshold || (MathF.Abs(extrude) > ExtrudeThreshold && extrudeType == ExtrudeType.Push))
        {
            AddWalls(poly, poly.Points, false, zOffset, bMin, ref r);
            foreach (var hole in poly.Holes) AddWalls(poly, hole.Points, true, zOffset, bMin, ref r);
        }

        int k0 = tris.Count;
        bool extruded = MathF.Abs(extrude) > ExtrudeThreshold;
        foreach (var t in poly.Triangles)
        {
            var c0 = t.Points[0];
            var c1 = t.PointCWFrom(c0);
            var c2 = t.PointCWFrom(c1);
            for (int k = 0; k < 3; k++)
            {
                var corner = k == 0 ? c0 : k == 1 ? c1 : c2;
                var v = new Vector3(corner.Xf, corner.Yf, zOffset);
                if (extruded) v = ExtrudePoint(poly, v);
                var pc = corner.Color;
                AddFillVertex(v, bMin, color * new Color(pc.R, pc.G, pc.B, pc.A));
            }
            AddTriangle(r, r + 1, r + 2);
            r += 3;
        }

        if (symmetrize)
        {
            int k1 = tris.Count;
            for (int k = k0; k < k1; k += 3)
            {
                Vector3 A = verts[tris[k]], B = verts[tris[k + 1]], C = verts[tris[k + 2]];
                AddFillVertex(new Vector3(A.x, A.y, -A.z), bMin, color);
                AddFillVertex(new Vector3(C.x, C.y, -C.z), bMin, color);
                AddFillVertex(new Vector3(B.x, B.y, -B.z), bMin, color);
                AddTriangle(r, r + 1, r + 2);
                r += 3;
            }
        }
        _edgesOf = null;
        _edgeTree = null;
    }

    /// <summary>The point moved in depth by the layer's extrusion (x and y never change).</summary>
    public Vector3 ExtrudePoint(P2TPolygon poly, Vector3 v)
    {
        var bMin = new Vector2((float)poly.MinX, (float)poly.MinY);
        var bSize = new Vector2((float)(poly.MaxX - poly.MinX), (float)(poly.MaxY - poly.MinY));
        float n = Noise.Perlin(noiseRange * (v.x - bMin.x) / bSize.x, noiseRange * (v.y - bMin.y) / bSize.y) - 0.5f;
        switch (extrudeType)
        {
            case ExtrudeType.Spherify:
            {
                var p = new Vector2(v.x, v.y);
                float d = (EdgesOf(poly).GetNearestPoint(p) - p).Magnitude;
                float theta = MathF.Acos(1f - MathF.Min(d / (bSize.x * 0.5f), 1f));
                float h = MathF.Cos(theta) * MathF.Tan(theta);
                return MathF.Abs(h) > 0.01f ? new Vector3(v.x, v.y, v.z - extrude * (h + noiseOffset.z * n)) : v;
            }
            case ExtrudeType.Push:
                // The bare noise term is part of the look: a pushed block is never quite flat.
                return new Vector3(v.x, v.y, v.z + extrude - (n + noiseOffset.z * n));
            default:
                return v;
        }
    }

    private void AddWalls(P2TPolygon poly, IReadOnlyList<PolygonPoint> ring, bool hole, float zOffset, Vector2 bMin, ref int r)
    {
        var lift = new Vector3(0f, 0f, edgeExtrude);
        for (int i = 0; i < ring.Count; i++)
        {
            var p = ring[i];
            var q = ring[(i + 1) % ring.Count];
            var a = new Vector3(p.Xf, p.Yf, zOffset);
            var b = new Vector3(q.Xf, q.Yf, zOffset);
            Vector3 ea = ExtrudePoint(poly, a) + lift, eb = ExtrudePoint(poly, b) + lift;
            // Both vertices of a wall's side take the texture coordinate of its outline point.
            AddFillVertex(a, a, bMin, color);
            AddFillVertex(ea, a, bMin, color);
            AddFillVertex(b, b, bMin, color);
            AddFillVertex(eb, b, bMin, color);
            bool forward = hole ? extrude > 0f : extrude < 0f || innerEdge;
            if (forward)
            {
                AddTriangle(r, r + 1, r + 2);
                AddTriangle(r + 2, r + 1, r + 3);
            }
            else
            {
                AddTriangle(r, r + 2, r + 1);
                AddTriangle(r + 2, r + 3, r + 1);
            }
            r += 4;
        }
    }

    private void AddFillVertex(Vector3 position, Vector2 bMin, Color c) => AddFillVertex(position, position, bMin, c);

    // Texture coordinates tile by size from the bounds' corner, taken at uvAt.
    private void AddFillVertex(Vector3 position, Vector3 uvAt, Vector2 bMin, Color c)
    {
        verts.Add(position);
        norms.Add(Back);
        tans.Add(new Vector4(1f, 0f, 0f, 0f));
        colors.Add(c);
        uvs.Add(new Vector2((uvAt.x - bMin.x) / size, (uvAt.y - bMin.y) / size));
    }

    // A sample is kept only well inside the outline and outside every hole; one on an edge would stop the triangulation.
    private bool IsClearInterior(P2TPolygon poly, Vector2 point)
    {
        foreach (var hole in poly.Holes)
            if (hole.IsPointInside(point.x, point.y)) return false;
        return (EdgesOf(poly).GetNearestPoint(point) - point).SqrMagnitude > SteinerEdgeClearance * SteinerEdgeClearance;
    }

    // The outline edges of the polygon being filled, made once for all its samples and points (a new
    // array of them for every nearest-point question was most of a level's loading garbage).
    private P2TPolygon? _edgesOf;
    private OutlineEdgeTree? _edgeTree;

    private OutlineEdgeTree EdgesOf(P2TPolygon poly)
    {
        if (_edgeTree == null || !ReferenceEquals(_edgesOf, poly))
        {
            _edgesOf = poly;
            _edgeTree = new OutlineEdgeTree(poly.GetOutlineEdges());
        }
        return _edgeTree;
    }
}
