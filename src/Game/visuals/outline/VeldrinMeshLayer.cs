using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;
using Orbitkin.Triangulation;
using P2TPolygon = Orbitkin.Triangulation.Polygon;

namespace Orbitkin.Game.Visuals.Outline;

/// <summary>
/// A layer of an outline shape that builds one mesh: an edge strip, a fill or scattered quads, drawn with the
/// renderer material <see cref="materialIndex"/> and, optionally, sprites of an atlas. The builders are in the
/// partial files beside this one; this file holds the data, the dispatch over the outlines and the texture
/// coordinates every builder shares.
/// </summary>
[Serializable]
public partial class VeldrinMeshLayer : VeldrinLayer
{
    public enum JoinType
    {
        None = 0,
        Miter = 1,
        Bevel = 2,
        Rounded = 3,
    }

    public enum ExtrudeType
    {
        Spherify = 0,
        Push = 1,
    }

    /// <summary>Above this, subdivide cuts strips, grids fills and spaces the fill's interior points.</summary>
    public const float SubdivideThreshold = 0.1f;

    /// <summary>Above this magnitude the fills bulge and the normals are recalculated.</summary>
    public const float ExtrudeThreshold = 0.01f;

    /// <summary>Index into the shape's atlases; negative (or no atlas at all) means the material's texture.</summary>
    public int textureAtlasIndex;

    /// <summary>The sprites a strip or quad draws from at random.</summary>
    public int[] textureAtlasSprites = { 0 };

    /// <summary>The renderer material, and so the sub-mesh, that gets the layer's triangles.</summary>
    public int materialIndex;

    /// <summary>Kept for the authoring tools.</summary>
    public float minTileSize = 100f;

    public float subdivide;
    public float extrude;
    public ExtrudeType extrudeType = ExtrudeType.Spherify;
    public float edgeExtrude;
    public bool symmetrize;
    public float edgeOffset;
    public float edgeMargin;
    public Vector3 noiseOffset = Vector3.Zero;
    public float noiseRange = 1f;
    public int samplerSeed = 12345;
    public Vector2 samplerSize = new(10f, 10f);
    public List<Vector2>? samplerPoints;

    /// <summary>Smoothing angle of the recalculated normals, degrees; 0 or less smooths every face alone.</summary>
    public float normalSmoothAngle = 120f;

    /// <summary>Tilt of the strip normals about the strip, degrees.</summary>
    public float normalOffset;

    public JoinType outerJoinType = JoinType.Rounded;
    public JoinType innerJoinType = JoinType.Rounded;
    public bool innerEdge;
    public bool allowStretching;

    // Working buffers of the last build.
    public List<Vector3> verts = new();
    public List<Vector2> uvs = new();
    public List<int> tris = new();
    public List<Color> colors = new();
    public List<Vector3> norms = new();
    public List<Vector4> tans = new();

    /// <summary>Record surface points while building, for the planet's grass and bubbles.</summary>
    public bool addEdgePoint;

    /// <summary>The surface points of the last build.</summary>
    public List<VeldrinEdgePoint> ePts = new();

    /// <summary>The shape's renderer, handed over by every mesh update.</summary>
    public Renderer? renderer;

    /// <summary>The atlas of the current build.</summary>
    public TextureAtlas? textureAtlas;

    private Mesh? _mesh;

    // Names the outline being built in warnings ("outline 2 of 'Hollow'").
    [NonSerialized]
    internal string buildLabel = "";

    /// <summary>The layer's own mesh, made on first use.</summary>
    public Mesh mesh => _mesh ??= new Mesh(name);

    /// <summary>Empties the mesh and every working buffer.</summary>
    public void Clear()
    {
        mesh.Clear();
        verts.Clear();
        uvs.Clear();
        tris.Clear();
        colors.Clear();
        norms.Clear();
        tans.Clear();
        ePts.Clear();
    }

    /// <summary>The surface points of the last build, as a new array.</summary>
    public VeldrinEdgePoint[] GetGrassLand() => ePts.ToArray();

    /// <summary>
    /// Rebuilds the layer's mesh from the outlines (windings: one per outline, negative when counter-clockwise).
    /// Throws for an atlas or sprite index out of range, a hole of fewer than two points or a failed
    /// triangulation; the layer's lists then hold a partial build.
    /// </summary>
    public Mesh GetMesh(VeldrinPointArray[] points, TextureAtlas?[]? textureAtlas, float[] windings, string owner = "")
    {
        FixParams();
        Clear();
        this.textureAtlas = textureAtlasIndex >= 0 && textureAtlas != null && textureAtlas.Length > 0 ? textureAtlas[textureAtlasIndex] : null;
        for (int i = 0; i < points.Length; i++)
        {
            var outline = points[i];
            if (outline.points.Length < 2 || (pointsIndex != -1 && pointsIndex != i)) continue;
            buildLabel = $"outline {i} of '{owner}'";
            switch (layerType)
            {
                case LayerType.ScatterEdge:
                {
                    var pts = GetOffset(outline);
                    float length = pts.PathLength(outline.closed);
                    if (windings[i] < 0f) ArrayExtensions.Reverse(pts);
                    AddScatterEdge(pts, length, outline.closed, verts.Count);
                    break;
                }
                case LayerType.SolidEdge:
                {
                    var copy = GetPointArrayWithOffset(outline, windings[i], out float length);
                    AddSolidEdge(copy, length, verts.Count);
                    break;
                }
                case LayerType.SolidFill:
                    if (outline.isHole && pointsIndex == -1) break;
                    BuildSolidFill(points, windings, i);
                    break;
                case LayerType.Poly2Tri:
                    if (outline.isHole && pointsIndex == -1) break;
                    AddPoly2Tri(MakeTriangulationPolygon(points, i), verts.Count, posOffset.z);
                    break;
            }
        }
        buildLabel = "";

        var m = mesh;
        m.SetVertices(verts);
        m.SetUVs(0, uvs);
        m.SetColors(colors);
        m.SetNormals(norms);
        m.SetTangents(tans);
        m.SetTriangles(tris, 0);
        if (MathF.Abs(extrude) > ExtrudeThreshold)
        {
            if (normalSmoothAngle > 0f) m.RecalculateNormals(normalSmoothAngle);
            else m.RecalculateNormals();
        }
        return m;
    }

    /// <summary>The run of hole outlines that follows outline i.</summary>
    private static IEnumerable<int> HolesOf(VeldrinPointArray[] points, int i)
    {
        for (int j = i + 1; j < points.Length && points[j].isHole; j++)
        {
            if (points[j].points.Length < 2)
                throw new ArgumentOutOfRangeException(nameof(points), $"Hole outline {j} has {points[j].points.Length} point(s); a hole needs at least two.");
            yield return j;
        }
    }

    private void BuildSolidFill(VeldrinPointArray[] points, float[] windings, int i)
    {
        var outline = points[i];
        Vector3[] ring = GetOffset(outline);
        var holes = new List<Vector3[]>();
        foreach (int j in HolesOf(points, i))
        {
            var h = GetOffset(points[j]);
            if (windings[j] < 0f) ArrayExtensions.Reverse(h);
            holes.Add(h);
        }
        // Rightmost holes first, so that each bridge runs to the outline or to a hole already spliced in.
        holes.Sort((h1, h2) => h2.GetBounds().max.x.CompareTo(h1.GetBounds().max.x));

        // Bridging needs a counter-clockwise ring. A clockwise outline (the usual case) is turned for the
        // bridging and turned back, so the fill still gets a clockwise ring.
        bool turnedForBridging = holes.Count > 0 && windings[i] >= 0f;
        if (turnedForBridging) ArrayExtensions.Reverse(ring);
        foreach (var hole in holes)
        {
            var bridged = Veldrin.Utils.Triangulator.AddHole(ring, hole);
            if (bridged == null)
            {
                Orbitkin.Engine.Diagnostics.Log.Warning($"Outline layer '{name}': a hole of {buildLabel} finds no bridge to its outline and is left out of the fill.");
                continue;
            }
            ring = bridged;
        }
        float length = ring.PathLength(outline.closed);
        if ((windings[i] < 0f) != turnedForBridging) ArrayExtensions.Reverse(ring);
        AddSolidFill(ring, length, verts.Count);
    }

    private P2TPolygon MakeTriangulationPolygon(VeldrinPointArray[] points, int i)
    {
        var polygon = new P2TPolygon(ToTriangulationPoints(points[i]));
        foreach (int j in HolesOf(points, i)) polygon.AddHole(new P2TPolygon(ToTriangulationPoints(points[j])));
        return polygon;
    }

    private List<PolygonPoint> ToTriangulationPoints(VeldrinPointArray outline)
    {
        var ring = GetOffset(outline);
        var result = new List<PolygonPoint>(ring.Length);
        for (int k = 0; k < ring.Length; k++)
        {
            Color c = outline.points[k].color;
            result.Add(new PolygonPoint(ring[k].x, ring[k].y, new PointColor(c.r, c.g, c.b, c.a)));
        }
        return result;
    }

    /// <summary>GetSpriteUVs(spriteIndex, 0, 1).</summary>
    public Vector2[] GetSpriteUVs(int spriteIndex) => GetSpriteUVs(spriteIndex, 0f, 1f);

    /// <summary>
    /// Texture coordinates of a slice of a sprite (start and end are fractions of its width): top-left, top-right,
    /// bottom-right, bottom-left, v upwards. Without an atlas the whole texture is the sprite.
    /// </summary>
    public Vector2[] GetSpriteUVs(int spriteIndex, float start, float end)
    {
        if (textureAtlas == null)
            return new[] { new Vector2(start, 1f), new Vector2(end, 1f), new Vector2(end, 0f), new Vector2(start, 0f) };
        Rect r = textureAtlas.subTextures[spriteIndex].rect;
        float x = r.x / textureAtlas.width, y = r.y / textureAtlas.height;
        float w = r.width / textureAtlas.width, h = r.height / textureAtlas.height;
        float u0 = x + w * start, u1 = u0 + w * (end - start);
        return new[] { new Vector2(u0, y + h), new Vector2(u1, y + h), new Vector2(u1, y), new Vector2(u0, y) };
    }

    /// <summary>
    /// Width over height of the sprite (with an atlas) or of the material's main texture; 1 before the layer has a
    /// renderer. This is the length of one texture tile per unit of strip width.
    /// </summary>
    public float GetWidthToHeightRatio(int spriteIndex)
    {
        if (textureAtlas != null)
        {
            Rect r = textureAtlas.subTextures[spriteIndex].rect;
            return r.width / r.height;
        }
        if (renderer == null) return 1f;
        var material = renderer.SharedMaterials[materialIndex];
        Texture? texture = material.OrNull()?.MainTexture;
        if (texture == null || texture.Width <= 0 || texture.Height <= 0)
            throw new InvalidOperationException($"Outline layer '{name}' has no atlas, and material {materialIndex} of its renderer has no main texture to tile.");
        return (float)texture.Width / texture.Height;
    }
}
