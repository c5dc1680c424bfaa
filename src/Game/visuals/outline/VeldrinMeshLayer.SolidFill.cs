/*
 * Turns one ring into filled triangles in the layer's shared mesh lists. AddSolidFill cuts the
 * ring into pieces when subdivide is on, triangulates each piece alone and appends its vertices,
 * indices and texture coordinates, while DomePoint supplies lifted positions when extrude is on.
 * The first vertex index of the current piece is kept in running, which must grow by exactly what
 * each piece adds.
 */
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Visuals.Outline;

public partial class VeldrinMeshLayer
{
    /// <summary>
    /// Fills one clockwise ring (holes already bridged in) by ear clipping, optionally cut into square cells of
    /// subdivide and lifted into a dome of extrude with noise. The ring is reversed in place.
    /// </summary>
    public void AddSolidFill(Vector3[] points, float pathLength, int offset)
    {
        Bounds B = points.GetBounds();
        // Must come before the polygons are built from the array; the caller's array stays
        // reversed afterwards.
        ArrayExtensions.Reverse(points);
        var outline = new Veldrin.Math.Polygon(points);
        Veldrin.Math.Polygon[] pieces = subdivide > SubdivideThreshold
            ? outline.Subdivide(new Vector2(subdivide, subdivide))
            : new[] { new Veldrin.Math.Polygon(points) };
        Vector2[] T = GetSpriteUVs(0, 0f, 1f);
        bool extruded = MathF.Abs(extrude) > ExtrudeThreshold;
        int running = offset;

        foreach (var piece in pieces)
        {
            Vector2[] path = piece.path;
            var vertices = new Vector3[path.Length];
            for (int i = 0; i < path.Length; i++)
            {
                Vector2 p = path[i];
                vertices[i] = extruded ? DomePoint(outline, B, p) : new Vector3(p.x, p.y, -piece.z);
            }

            int[] I = Veldrin.Utils.Triangulator.Triangulate(vertices, out bool finished);
            if (!finished)
                Log.Warning($"Outline layer '{name}': the fill of {buildLabel} could not be completed (the ring may cross itself); parts of it stay empty.");
            for (int k = 0; k < I.Length; k++) I[k] += running;

            if (extruded)
            {
                // Three vertices of its own per triangle, so the recalculated normals follow each face.
                var flat = new Vector3[I.Length];
                for (int k = 0; k < I.Length; k++)
                {
                    // With running = 10, indices 10, 11, 12, 10, 12, 13 become six separate
                    // vertices numbered 10 to 15, and the next piece starts at 16.
                    flat[k] = vertices[I[k] - running];
                    I[k] = running + k;
                }
                vertices = flat;
            }

            verts.AddRange(vertices);
            tris.AddRange(I);
            for (int k = 0; k < vertices.Length; k++)
            {
                norms.Add(Back);
                tans.Add(new Vector4(1f, 0f, 0f, 0f));
                colors.Add(color);
            }

            // A lifted piece that gave no triangles has no vertices left to measure.
            if (vertices.Length > 0)
            {
                Bounds C = vertices.GetBounds();
                // Lower corner of the size-wide square holding the piece's centre, on a grid from
                // the bounds' corner: with min 1, size 2 and centre 6.5 it is 5.
                var G = new Vector2(
                    MathF.Floor((C.center.x - B.min.x) / size) * size + B.min.x,
                    MathF.Floor((C.center.y - B.min.y) / size) * size + B.min.y);
                bool perCell = subdivide > SubdivideThreshold && textureAtlas != null;
                foreach (var v in vertices)
                {
                    if (perCell)
                    {
                        var d = new Vector2((v.x - G.x) / size, (v.y - G.y) / size);
                        // Coordinates are blended between the sprite's own corners, since plain
                        // tiling would run into its atlas neighbours.
                        uvs.Add(new Vector2(Mathf.Lerp(T[0].x, T[1].x, d.x), Mathf.Lerp(T[3].y, T[0].y, d.y)));
                    }
                    else
                    {
                        // Measured from the whole ring's corner, so the pattern runs on across
                        // pieces.
                        uvs.Add(new Vector2((v.x - B.min.x) / size, (v.y - B.min.y) / size));
                    }
                }
            }
            running += vertices.Length;
        }
    }

    // A point lifted into the dome: 0 on the outline, the whole extrude from half the bounds' width inland on.
    private Vector3 DomePoint(Veldrin.Math.Polygon outline, Bounds B, Vector2 p)
    {
        float t = MathF.Min((outline.GetNearestPoint(p) - p).Magnitude / (B.size.x * 0.5f), 1f);
        float theta = MathF.Acos(1f - t);
        // This equals sin(theta), a quarter-circle profile: 2.5 inland with bounds 10 wide gives t
        // = 0.5 and h of about 0.87.
        float h = MathF.Cos(theta) * MathF.Tan(theta);
        float dx = 0f, dy = 0f;
        // Points on the rim get no noise, so the outline keeps its shape.
        if (MathF.Abs(h) > 0.01f)
        {
            float n = Noise.Perlin(noiseRange * (p.x - B.min.x) / B.size.x, noiseRange * (p.y - B.min.y) / B.size.y) - 0.5f;
            dx = noiseOffset.x * n;
            dy = noiseOffset.y * n;
            h += noiseOffset.z * n;
        }
        return new Vector3(p.x + dx, p.y + dy, -h * extrude);
    }
}
