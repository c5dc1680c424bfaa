using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Worlds;

namespace Orbitkin.Game.Tests.World;

/// <summary>Hand-made terrain objects for the fill, strip and planet tests.</summary>
internal static class TerrainFixtures
{
    public static List<Vector2> Square(float x0, float y0, float x1, float y1) =>
        new() { new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1) };

    /// <summary>A regular n-gon, counter-clockwise.</summary>
    public static List<Vector2> Disc(Vector2 centre, float radius, int n) => Orbitkin.Content.Worlds.Planets.Disc(centre, radius, n);

    public static PolygonData Poly(List<Vector2> points, PolygonData.BooleanOperation op = PolygonData.BooleanOperation.Union) =>
        new() { points = points, booleanOperation = op };

    /// <summary>
    /// An inactive object with mesh holder, renderer (fill material, band material with a texture of the given
    /// size), collider and terrain; <paramref name="setup"/> tunes the terrain, then the object is activated.
    /// </summary>
    public static PolygonWorld Terrain(Action<PolygonWorld> setup, int bandWidth = 4, int bandHeight = 1, bool withWorld = false, string name = "Planet")
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.AddComponent<MeshHolder>();
        var renderer = o.AddComponent<MeshRenderer>();
        var band = new Material(BuiltinShaders.UnlitTexture) { MainTexture = TextureGenerator.Solid(bandWidth, bandHeight, Color.white) };
        renderer.SharedMaterials = new[] { new Material(BuiltinShaders.UnlitTexture), band };
        o.AddComponent<PolygonCollider>();
        var terrain = o.AddComponent<PolygonWorld>();
        if (withWorld) o.AddComponent<Worlds.World>();
        setup(terrain);
        o.SetActive(true);
        return terrain;
    }

    /// <summary>Gives <paramref name="to"/> copies of the polygons of <paramref name="from"/> and its tuning members.</summary>
    public static void CopyMembers(PolygonWorld from, PolygonWorld to)
    {
        to.polygonDatas = from.polygonDatas.Select(d => new PolygonData { points = d.points.ToList(), booleanOperation = d.booleanOperation }).ToList();
        to.subdivide = from.subdivide;
        to.extrude = from.extrude;
        to.noiseRange = from.noiseRange;
        to.noiseOffset = from.noiseOffset;
        to.samplerWidth = from.samplerWidth;
        to.samplerHeight = from.samplerHeight;
        to.normalOffset = from.normalOffset;
        to.walkedHollows = from.walkedHollows;
        to.edgeStartPoint = from.edgeStartPoint;
        to.edgeUvStart = from.edgeUvStart;
    }

    public static PolygonWorld Terrain(params PolygonData[] polygons) => Terrain(t =>
    {
        t.polygonDatas = polygons.ToList();
        t.subdivide = 0f;
    });

    /// <summary>Total area of the fill triangles of submesh 0.</summary>
    public static double FillArea(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        int[] t = mesh.GetTriangles(0);
        double area = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            area += Math.Abs(((double)b.x - a.x) * ((double)c.y - a.y) - ((double)c.x - a.x) * ((double)b.y - a.y)) / 2;
        }
        return area;
    }

    /// <summary>
    /// The fill's triangles (submesh 0) as their three corners to the bit, each from its smallest corner, sorted:
    /// two fills compared whatever the order of their triangles.
    /// </summary>
    public static List<string> FillTriangles(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        int[] t = mesh.GetTriangles(0);
        var result = new List<string>(t.Length / 3);
        for (int i = 0; i < t.Length; i += 3)
        {
            var c = new[] { v[t[i]], v[t[i + 1]], v[t[i + 2]] }.Select(p => (p.x, p.y, p.z)).ToArray();
            int first = Array.IndexOf(c, c.Min());
            result.Add(string.Join(" ", Enumerable.Range(0, 3).Select(k => c[(first + k) % 3].ToString())));
        }
        result.Sort(StringComparer.Ordinal);
        return result;
    }
}
