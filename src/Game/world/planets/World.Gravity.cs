using System.Runtime.InteropServices;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Core;
using Orbitkin.Triangulation;
using TriPolygon = Orbitkin.Triangulation.Polygon;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// The planet's gravity area: the convex hull of its collider grown by <see cref="gravityAreaOffset"/> with
/// rounded corners becomes the field's trigger path, and a halo mesh over the same outline fades from the hull
/// out to the edge. Also a few grid operations on float grids.
/// </summary>
public partial class World
{
    /// <summary>Largest angle of one step of a rounded corner, in degrees.</summary>
    public const float CornerStepDegrees = 20f;

    /// <summary>Halo alpha at the planet's hull; the outer edge is 0.</summary>
    public const float HaloInnerAlpha = 0.066f;

    private static readonly PointColor HaloEdge = new(1f, 1f, 1f, 0f);
    private static readonly PointColor HaloHull = new(1f, 1f, 1f, HaloInnerAlpha);

    /// <summary>
    /// Rebuilds the area path (the field object's collider path 0) and the halo mesh (its mesh holder) from the
    /// planet's collider. Nothing without a field; a hull of fewer than 3 points has no area and is skipped.
    /// </summary>
    public void ComputeGravityArea()
    {
        if (localGravityArea == null) return;
        var filter = localGravityArea.Get<MeshHolder>();
        var areaCollider = localGravityArea.Get<PolygonCollider>();
        var planetCollider = Get<PolygonCollider>();
        if (planetCollider == null) return;

        var points = _hullInput;
        points.Clear();
        for (int i = 0; i < planetCollider.PathCount; i++)
            foreach (Vector2 p in planetCollider.GetPathSpan(i)) points.Add(p);
        Vector2[] hull = MathHelper.ComputeConvexHull(points, true);
        if (hull.Length < 3)
        {
            Log.Warning($"World '{Name}': the collider's hull has {hull.Length} points; no gravity area is made.", this);
            return;
        }
        List<Vector2> outline = GetOffsetPath(new List<Vector2>(hull), -gravityAreaOffset);

        if (areaCollider != null)
        {
            if (areaCollider.PathCount < 1) areaCollider.PathCount = 1;
            areaCollider.SetPath(0, outline);
        }
        if (filter == null) return;

        var ring = new List<PolygonPoint>(outline.Count);
        foreach (Vector2 p in outline) ring.Add(new PolygonPoint(p.x, p.y, HaloEdge));
        var poly = new TriPolygon(ring);
        foreach (Vector2 p in hull) poly.AddSteinerPoint(new TriangulationPoint(p.x, p.y, HaloHull));
        Mesh mesh = filter.Mesh;
        var corners = _haloCorners;
        try
        {
            P2T.Triangulate(poly, corners);
        }
        catch (Exception e) when (e is PointOnEdgeException or TriangulationException)
        {
            Log.Warning($"World '{Name}': the gravity halo could not be triangulated ({e.Message}); it keeps its previous mesh.", this);
            return;
        }

        // The triangulation's points by index: the outline's, then the hull's.
        int ringCount = poly.Points.Count;
        var byIndex = new TriangulationPoint[ringCount + poly.SteinerPoints.Count];
        for (int i = 0; i < ringCount; i++) byIndex[i] = poly.Points[i];
        for (int i = 0; i < poly.SteinerPoints.Count; i++) byIndex[ringCount + i] = poly.SteinerPoints[i];

        // Every triangle with its own three vertices, its first corner and then clockwise: a clockwise face.
        int count = corners.Count;
        var vertices = _haloVertices;
        var colors = _haloColors;
        var uvs = _haloUvs;
        var triangles = _haloTriangles;
        vertices.Clear();
        colors.Clear();
        uvs.Clear();
        triangles.Clear();
        for (int c = 0; c < count; c += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                TriangulationPoint corner = byIndex[corners[c + (3 - k) % 3]];
                triangles.Add(c + k);
                vertices.Add(new Vector3(corner.Xf, corner.Yf, 0f));
                PointColor pc = corner.Color;
                colors.Add(new Color(pc.R, pc.G, pc.B, pc.A));
                uvs.Add(pc.A != 0f ? Vector2.Zero : Vector2.One);
            }
        }
        // A halo of as many corners as the last one is written into the mesh's own arrays.
        if (mesh.VertexCount != count || mesh.SubMeshCount != 1) mesh.Clear();
        mesh.SetVertices(vertices);
        mesh.SetColors(colors);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(CollectionsMarshal.AsSpan(triangles));
    }

    // The collider's points for the hull and the halo's triangle corners, reused by every rebuild.
    private readonly List<Vector2> _hullInput = new();
    private readonly List<int> _haloCorners = new();
    private readonly List<Vector3> _haloVertices = new();
    private readonly List<Color> _haloColors = new();
    private readonly List<Vector2> _haloUvs = new();
    private readonly List<int> _haloTriangles = new();

    /// <summary>
    /// The outline of a closed counter-clockwise ring grown by offset (negative: outward), each corner rounded
    /// in steps of at most 20°.
    /// </summary>
    private List<Vector2> GetOffsetPath(List<Vector2> path, float offset)
    {
        var result = new List<Vector2>();
        int c = path.Count;
        for (int k = 0; k < c; k++)
        {
            Vector2 prev = path[(k - 1 + c) % c], cur = path[k], next = path[(k + 1) % c];
            Vector2 inN = LeftPerp((cur - prev).Normalized);
            Vector2 outN = LeftPerp((next - cur).Normalized);
            AddSolidEdgeRoundedJoin(result, cur, outN, inN, Vector2.Angle(inN, outN), offset);
        }
        return result;
    }

    /// <summary>
    /// The points of one rounded corner: prevOut turned counter-clockwise 20° at a time, then exactly outward,
    /// each at size from pos. The incoming normal's own point is not added.
    /// </summary>
    private static void AddSolidEdgeRoundedJoin(List<Vector2> path, Vector2 pos, Vector2 outward, Vector2 prevOut, float rotation, float size)
    {
        int n = (int)MathF.Ceiling(MathF.Abs(rotation / CornerStepDegrees));
        if (n <= 0) return;
        for (int i = 1; i < n; i++)
        {
            prevOut = MathHelper.Vector2Rotate(prevOut, 0.34906584f);
            path.Add(pos + prevOut * size);
        }
        path.Add(pos + outward * size);
    }

    private static Vector2 LeftPerp(Vector2 v) => new(-v.y, v.x);

    // ---- grid operations on float grids (area[i, j]) ----

    /// <summary>area[i, j] and true inside the grid; 0 and false outside it.</summary>
    internal static bool TryGetAreaValue(float[,] area, int i, int j, out float value)
    {
        if (i >= 0 && i < area.GetLength(0) && j >= 0 && j < area.GetLength(1))
        {
            value = area[i, j];
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>
    /// Four-connected flood fill from pt over the cells equal to pt's starting value. Nothing when value is that
    /// starting value already (the fill would never end) or pt lies outside the grid.
    /// </summary>
    internal static void FloodFill(float[,] area, MathHelper.Point pt, float value)
    {
        if (!TryGetAreaValue(area, pt.x, pt.y, out float start) || start.Equals(value)) return;
        var stack = new Stack<MathHelper.Point>();
        stack.Push(pt);
        while (stack.Count > 0)
        {
            MathHelper.Point p = stack.Pop();
            if (!TryGetAreaValue(area, p.x, p.y, out float v) || !v.Equals(start)) continue;
            area[p.x, p.y] = value;
            stack.Push(new MathHelper.Point(p.x - 1, p.y));
            stack.Push(new MathHelper.Point(p.x + 1, p.y));
            stack.Push(new MathHelper.Point(p.x, p.y - 1));
            stack.Push(new MathHelper.Point(p.x, p.y + 1));
        }
    }

    /// <summary>Two-pass chamfer distance in place: 1 straight, √2 diagonal.</summary>
    internal static void ChamferDistance(float[,] area)
    {
        const float straight = 1f, diagonal = 1.4142135f;
        int w = area.GetLength(0), h = area.GetLength(1);
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                float v = area[i, j];
                v = Relax(area, i - 1, j - 1, diagonal, v, true);
                v = Relax(area, i, j - 1, straight, v, true);
                v = Relax(area, i + 1, j - 1, diagonal, v, true);
                v = Relax(area, i + 1, j, straight, v, true);
                area[i, j] = v;
            }
        }
        for (int j = h - 1; j >= 0; j--)
        {
            for (int i = w - 1; i >= 0; i--)
            {
                float v = area[i, j];
                v = Relax(area, i - 1, j, straight, v, false);
                v = Relax(area, i - 1, j + 1, diagonal, v, false);
                v = Relax(area, i, j + 1, straight, v, false);
                v = Relax(area, i + 1, j + 1, diagonal, v, false);
                area[i, j] = v;
            }
        }
    }

    private static float Relax(float[,] area, int i, int j, float weight, float current, bool onlyNonNegative)
    {
        if (!TryGetAreaValue(area, i, j, out float n) || (onlyNonNegative && n < 0f)) return current;
        return MathF.Min(current, n + weight);
    }

    /// <summary>A cell with 0 &lt; v ≤ value keeps v only when its four neighbours exist and are ≤ value; else 0.</summary>
    internal static void ContourDistance(float[,] area, float value)
    {
        int w = area.GetLength(0), h = area.GetLength(1);
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                float v = area[i, j];
                if (!(v > 0f && v <= value)) continue;
                bool keep = AtMost(area, i - 1, j, value) && AtMost(area, i + 1, j, value) && AtMost(area, i, j + 1, value) && AtMost(area, i, j - 1, value);
                if (!keep) area[i, j] = 0f;
            }
        }
    }

    private static bool AtMost(float[,] area, int i, int j, float value) => TryGetAreaValue(area, i, j, out float v) && v <= value;

    /// <summary>Marching-squares corner index: bit k set when corner k is at most value.</summary>
    internal static int IndexFunction(float b0, float b1, float b2, float b3, float value) =>
        (b0 <= value ? 1 : 0) | (b1 <= value ? 2 : 0) | (b2 <= value ? 4 : 0) | (b3 <= value ? 8 : 0);

    /// <summary>A cell equal to testValue becomes newValue when one of its four neighbours equals offsetValue.</summary>
    internal static void OffsetFill(float[,] area, float testValue, float offsetValue, float newValue)
    {
        int w = area.GetLength(0), h = area.GetLength(1);
        for (int i = 0; i < w; i++)
        {
            for (int j = 0; j < h; j++)
            {
                if (!area[i, j].Equals(testValue)) continue;
                if (Is(area, i, j + 1, offsetValue) || Is(area, i, j - 1, offsetValue) || Is(area, i + 1, j, offsetValue) || Is(area, i - 1, j, offsetValue))
                    area[i, j] = newValue;
            }
        }
    }

    private static bool Is(float[,] area, int i, int j, float value) => TryGetAreaValue(area, i, j, out float v) && v.Equals(value);
}
