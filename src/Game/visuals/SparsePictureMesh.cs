using System.Runtime.InteropServices;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Rendering;

namespace Orbitkin.Game.Visuals;

/// <summary>
/// A stand-in for the unit quad (±0.5, uv 0..1) under a point-filtered, repeating picture that is
/// fully transparent nearly everywhere (a starfield): small quads over its coloured texels and the
/// texels around them, placed where the quad would show those texels at the material's texture
/// offset. Each fragment they draw takes the uv the quad gives the same point, so it samples the
/// same texel; the fragments left out would have sampled fully transparent texels, which the unlit
/// shader drops. The one-texel margin keeps a pixel at a coloured texel's edge inside a quad
/// whichever way the uv rounds.
/// <para>
/// Every quad is placed by its first texel, wrapped into the tile, and may reach past the tile's far
/// edge: its neighbour tile does not draw it again there, since its own copy of the quad starts one
/// tile further on. Tiles laid edge to edge therefore show every texel exactly once, as the quads
/// did; only the far edges of the outermost tiles differ, which lie outside the view.
/// </para>
/// </summary>
public sealed class SparsePictureMesh
{
    /// <summary>Above this share of the picture's texels quads would save too little: the full quad stays.</summary>
    public const float MaxCoverage = 0.25f;

    // Rectangles of texels, [X0, X1) × [Y0, Y1), disjoint, covering the coloured texels and their neighbours.
    private readonly List<(int X0, int Y0, int X1, int Y1)> _rects;
    private readonly int _width, _height;
    private readonly Vector3[] _positions;
    private readonly List<Vector2> _uvs;
    private Vector2 _placedOffset = new(float.NaN, float.NaN);

    private SparsePictureMesh(List<(int, int, int, int)> rects, int width, int height, string name)
    {
        _rects = rects;
        _width = width;
        _height = height;
        int n = rects.Count * 4;
        _positions = new Vector3[n];
        _uvs = new List<Vector2>(n);
        for (int i = 0; i < n; i++) _uvs.Add(Vector2.Zero);
        var normals = new Vector3[n];
        Array.Fill(normals, Vector3.Back);
        var triangles = new int[rects.Count * 6];
        for (int r = 0; r < rects.Count; r++)
        {
            // The quad's corner order and winding: bottom-left, top-left, top-right, bottom-right.
            int b = r * 4;
            triangles[r * 6] = b;
            triangles[r * 6 + 1] = b + 1;
            triangles[r * 6 + 2] = b + 2;
            triangles[r * 6 + 3] = b;
            triangles[r * 6 + 4] = b + 2;
            triangles[r * 6 + 5] = b + 3;
        }
        Mesh = new Mesh(name) { Vertices = _positions };
        Mesh.Normals = normals;
        Mesh.Triangles = triangles;
        Place(Vector2.Zero);
    }

    /// <summary>The mesh to draw in the quad's place (shared by every tile of the picture).</summary>
    public Mesh Mesh { get; }

    /// <summary>The number of small quads.</summary>
    public int QuadCount => _rects.Count;

    /// <summary>
    /// The mesh for <paramref name="picture"/>, or null when the picture does not suit it: not
    /// point-filtered and repeating, or coloured over more than <see cref="MaxCoverage"/> of it.
    /// Reads the picture's pixels (painting it now when it is painted on first use).
    /// </summary>
    public static SparsePictureMesh? For(Texture2D picture)
    {
        if (picture.FilterMode != FilterMode.Point || picture.WrapMode != TextureWrapMode.Repeat) return null;
        int w = picture.Width, h = picture.Height;
        if (w <= 0 || h <= 0) return null;
        var pixels = picture.GetPixels32();
        // The coloured texels grown by one texel every way, wrapping as the picture repeats.
        var covered = new bool[w * h];
        int count = 0;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (pixels[y * w + x].a == 0) continue;
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int i = (y + dy + h) % h * w + (x + dx + w) % w;
                        if (!covered[i]) count++;
                        covered[i] = true;
                    }
                }
            }
        }
        if (count > MaxCoverage * w * h) return null;
        return new SparsePictureMesh(Rectangles(covered, w, h), w, h, picture.Name + " (coloured texels)");
    }

    /// <summary>
    /// Disjoint rectangles covering the marked texels: each row's runs, a run joining the rectangle
    /// above it when that one spans exactly the same texels.
    /// </summary>
    private static List<(int, int, int, int)> Rectangles(bool[] covered, int w, int h)
    {
        var done = new List<(int, int, int, int)>();
        // Rectangles still growing upward, by their run's first texel.
        var open = new Dictionary<int, (int X0, int Y0, int X1)>();
        var next = new Dictionary<int, (int X0, int Y0, int X1)>();
        for (int y = 0; y <= h; y++)
        {
            next.Clear();
            int x = 0;
            while (y < h && x < w)
            {
                if (!covered[y * w + x])
                {
                    x++;
                    continue;
                }
                int start = x;
                while (x < w && covered[y * w + x]) x++;
                next[start] = open.Remove(start, out var above) && above.X1 == x ? above : (start, y, x);
                if (above.X1 != x && above.X1 != 0) done.Add((above.X0, above.Y0, above.X1, y));
            }
            foreach (var r in open.Values) done.Add((r.X0, r.Y0, r.X1, y));
            (open, next) = (next, open);
        }
        done.Sort();
        return done;
    }

    /// <summary>
    /// Places the quads for a texture offset (in uv, as the material's "_MainTex" offset); a repeat
    /// of the last offset changes nothing. Allocates nothing.
    /// </summary>
    public void Place(Vector2 offset)
    {
        if (offset == _placedOffset) return;
        _placedOffset = offset;
        var uvs = CollectionsMarshal.AsSpan(_uvs);
        for (int r = 0; r < _rects.Count; r++)
        {
            var (x0, y0, x1, y1) = _rects[r];
            // The quad's uv where, with the offset added, the rectangle's first texel starts, in 0..1.
            double u = Wrap((double)x0 / _width - offset.x), v = Wrap((double)y0 / _height - offset.y);
            float u0 = (float)u, v0 = (float)v;
            float u1 = (float)(u + (double)(x1 - x0) / _width), v1 = (float)(v + (double)(y1 - y0) / _height);
            int b = r * 4;
            uvs[b] = new Vector2(u0, v0);
            uvs[b + 1] = new Vector2(u0, v1);
            uvs[b + 2] = new Vector2(u1, v1);
            uvs[b + 3] = new Vector2(u1, v0);
            for (int k = 0; k < 4; k++) _positions[b + k] = new Vector3(uvs[b + k].x - 0.5f, uvs[b + k].y - 0.5f, 0f);
        }
        Mesh.SetVertices(_positions);
        Mesh.SetUVs(0, _uvs);
        Mesh.RecalculateBounds();
    }

    private static double Wrap(double t) => t - Math.Floor(t);
}
