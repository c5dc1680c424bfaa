using Orbitkin.Game.Authoring;
using System.Runtime.InteropServices;
using Orbitkin.Engine.Diagnostics;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Physics;
using Orbitkin.Engine.Randomness;
using Orbitkin.Engine.Rendering;
using Orbitkin.Game.Visuals;
using Orbitkin.Game.Visuals.Outline;
using Orbitkin.Game.Worlds.Corvex;
using Orbitkin.Triangulation;
using TriPolygon = Orbitkin.Triangulation.Polygon;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// A planet's solid ground, made at run time from editable polygons: the polygons are folded in order by their
/// boolean operations into one shape, which becomes the fill mesh (submesh 0), the textured edge strip
/// (submesh 1, see the Edge part of this class), the polygon collider's paths, and through the planet's
/// <see cref="World"/> its grass cells, bubble slots and gravity area. Expects a <see cref="MeshHolder"/>,
/// a <see cref="MeshRenderer"/> (fill material, band material), a <see cref="PolygonCollider"/> and a
/// <see cref="World"/> on the same object; without a mesh holder only the collider is built.
/// </summary>
[ed_InspectorName("Terrain")]
public partial class PolygonWorld : Behaviour, ed_IPatchableComponent
{
    /// <summary>The seed of the shared generator before the interior sample tile is drawn: every terrain gets the same tile.</summary>
    public const int SamplerSeed = 12345;

    // ---- tuning (scene data and level files override these) ----

    /// <summary>The polygons in order of application; the level file stores this member as "polygonDatas".</summary>
    public List<PolygonData> polygonDatas = new();

    /// <summary>Minimum distance between interior fill points; interior points only when above 0.1. Also caps band pieces.</summary>
    public float subdivide = 3f;

    /// <summary>Depth of the fill's bulge along −z; none when its magnitude is 0.01 or less.</summary>
    public float extrude;

    /// <summary>Scale of the noise coordinates on the bulge.</summary>
    public float noiseRange;

    /// <summary>z is the amplitude of the noise added to the bulge; x and y are unused.</summary>
    public Vector3 noiseOffset;

    /// <summary>Width of the interior sample tile.</summary>
    public float samplerWidth = 10f;

    /// <summary>Height of the interior sample tile.</summary>
    public float samplerHeight = 10f;

    /// <summary>Tilt in degrees of the band's vertex normals away from (0, 0, −1); none when exactly 0.</summary>
    public float normalOffset = 60f;

    /// <summary>
    /// The player walks inside this terrain's holes, on their own rims (a dome's hollow): a hole's band, and the
    /// grass on it, lie in the hollow like an outer ring's, instead of in the rock around a hole seen from outside.
    /// </summary>
    public bool walkedHollows;

    /// <summary>
    /// Set by code only, to lay a copy's band as another terrain's lies: each ring's band starts at
    /// the ring's point nearest this one (local units) instead of its first point, ...
    /// </summary>
    [NotStored, ed_InspectorIgnore] public Vector2? edgeStartPoint;

    /// <summary>... and there at this place in its texture tile (0 to 1; the whole part is dropped).</summary>
    [NotStored, ed_InspectorIgnore] public float edgeUvStart;

    // ---- state ----

    /// <summary>The folded shape; made on first use.</summary>
    [NotStored, ed_InspectorIgnore] public Corvex.Polygon? pResult;

    /// <summary>Scratch shape holding the polygon being folded in; made on first use.</summary>
    [NotStored, ed_InspectorIgnore] public Corvex.Polygon? pTemp;

    /// <summary>The boolean operations.</summary>
    [NotStored, ed_InspectorIgnore] public BoolOperation corvexOperation = new();

    /// <summary>Per ring of <see cref="pResult"/>: the ring it is a hole of, or −1 for an outer ring.</summary>
    [NotStored, ed_InspectorIgnore] public List<int>? holeIndices;

    /// <summary>One tile of interior sample points, drawn at creation.</summary>
    [NotStored, ed_InspectorIgnore] public List<Vector2> samplerPoints = new();

    /// <summary>The object's own mesh.</summary>
    [NotStored, ed_InspectorIgnore] public Mesh? mesh;

    [NotStored, ed_InspectorIgnore] public List<Vector3> verts = new();
    [NotStored, ed_InspectorIgnore] public List<int> tris = new();
    [NotStored, ed_InspectorIgnore] public List<Vector3> norms = new();
    [NotStored, ed_InspectorIgnore] public List<Vector2> uvs = new();
    [NotStored, ed_InspectorIgnore] public List<Color> colors = new();

    /// <summary>The outline's surface points of the last edge-strip build.</summary>
    [NotStored, ed_InspectorIgnore] public List<VeldrinEdgePoint> edges = new();

    [NotStored, ed_InspectorIgnore] public PolygonCollider? polygonCollider;
    [NotStored, ed_InspectorIgnore] public MeshRenderer? meshRenderer;
    [NotStored, ed_InspectorIgnore] public World? world;

    // ---- lifecycle ----

    protected internal override void OnCreate()
    {
        meshRenderer = Get<MeshRenderer>();
        polygonCollider = Get<PolygonCollider>();
        world = Get<World>();

        var filter = Get<MeshHolder>();
        if (filter != null)
        {
            Rng.InitState(SamplerSeed);
            // The sampler refuses a distance that is not positive or tiny; only a subdivide above 0.1 uses the tile.
            samplerPoints = subdivide > 0.1f
                ? PoissonDisc.Sample(new Rect(0f, 0f, samplerWidth, samplerHeight), subdivide)
                : new List<Vector2>();
            mesh = filter.Mesh;
            mesh.Clear();
        }

        // A full rebuild follows in this same call (the planets, the terrain looks): a build here would be thrown
        // away. Its one effect on the members, the fill turning a ring that is a polygon's own point list (a fold
        // whose later operations are all unknown) clockwise, the rebuild's fill makes as well.
        if (RebuildFollows()) return;
        // The creation build has no edge strip and leaves the planet hooks alone.
        if (!TryFold()) return;
        if (mesh != null) UpdatePolygonMesh(moving: false);
        if (polygonCollider != null) UpdateCollider();
    }

    /// <summary>The level loader has written new member values: full rebuild.</summary>
    public virtual void ApplyPatch() => UpdateWorld();

    // ---- operations ----

    /// <summary>
    /// The full rebuild: fold, fill, edge strip (only over a fill that succeeded), collider, then the planet's
    /// grass cells, bubble slots and gravity area from the surface points. A fold that fails keeps everything
    /// as it was.
    /// </summary>
    public void UpdateWorld()
    {
        if (!TryFold()) return;
        // A failed fill leaves the buffers half written: a strip over them would not match the mesh. Fill and strip
        // go into the mesh together, once, with the fill's normals as the mesh would recompute them for the fill alone.
        if (FillBuffers(moving: false))
        {
            if (mesh != null) SetFillFaceNormals();
            BuildEdgeMesh();
        }
        UpdateCollider();
        if (world != null)
        {
            VeldrinEdgePoint[] points = edges.ToArray();
            world.ComputeGrassland(points);
            world.ComputeBubbles(points);
            world.ComputeGravityArea();
        }
    }

    /// <summary>
    /// Folds <see cref="polygonDatas"/> into <see cref="pResult"/>: the first polygon is the start (a single one
    /// is cut at its self-crossings), each later one combines with the shape so far by its operation. Polygons
    /// of fewer than 3 points or with a non-finite coordinate are left out with a warning.
    /// </summary>
    /// <exception cref="ZeroLengthSegmentException">The boolean operations met a degenerate piece (logged).</exception>
    public void UpdatePolygon()
    {
        // A degenerate piece is logged as this terrain's: the line names the planet.
        corvexOperation.LogContext = this;
        if (pResult == null) pResult = new Corvex.Polygon();
        else pResult.regions.Clear();
        pResult.inverted = false;

        int used = 0;
        for (int i = 0; i < polygonDatas.Count; i++)
        {
            PolygonData data = polygonDatas[i];
            if (!IsUsable(data, i)) continue;
            if (used++ == 0)
            {
                pResult.regions.Add(data.points);
                continue;
            }
            pTemp ??= new Corvex.Polygon();
            pTemp.regions.Clear();
            pTemp.regions.Add(data.points);
            pResult = PolygonData.Combine(corvexOperation, data.booleanOperation, pResult, pTemp) ?? pResult;
        }

        // A lone polygon is still cleaned: cut at its crossings, zero-length edges and straight-run points dropped.
        if (used == 1) corvexOperation.Clean(pResult);
    }

    /// <summary>
    /// Rebuilds the fill into the buffers and submesh 0: rings turned clockwise, holes found,
    /// each outer ring with its holes and interior sample points triangulated, every triangle with its own
    /// three vertices, normals recomputed from the faces. False when there is no ring or a point lies on an
    /// edge (the mesh then keeps its previous contents). This is the fill the editor makes on every frame of a point
    /// drag: the triangulation of the points that stayed since the last call is kept (see
    /// <see cref="P2T.TriangulateMoving"/>), so the triangles are those of a fresh fill, though they may come in
    /// another order; the full rebuild and the creation build triangulate afresh.
    /// </summary>
    public bool UpdatePolygonMesh() => UpdatePolygonMesh(moving: true);

    private bool UpdatePolygonMesh(bool moving)
    {
        if (!FillBuffers(moving)) return false;
        if (mesh == null) return true;
        if (moving && mesh.Version == _movingFillVersion && mesh.VertexCount == verts.Count && mesh.SubMeshCount == 1)
        {
            // The mesh holds the last drag frame's fill of this size as it wrote it: its colours, texture coordinates
            // and indices are those again (white, zero, each vertex once in order); the positions and normals change.
            mesh.SetVertices(verts);
            SetFillFaceNormals();
            mesh.SetNormals(norms);
        }
        else
        {
            // A fill of the same size as the mesh's (a point dragged in the editor) is written into its arrays.
            if (mesh.VertexCount != verts.Count || mesh.SubMeshCount != 1) mesh.Clear();
            mesh.SetVertices(verts);
            mesh.SetColors(colors);
            mesh.SetNormals(norms);
            mesh.SetTriangles(tris, 0);
            mesh.SetUVs(0, uvs);
            mesh.RecalculateNormals();
        }
        _movingFillVersion = moving ? mesh.Version : -1;
        return true;
    }

    // The mesh's version after the last drag frame's fill wrote it.
    private int _movingFillVersion = -1;

    /// <summary>
    /// The normals the mesh recomputes for the fill alone: every fill vertex is a corner of one triangle only, so
    /// it gets that face's normal.
    /// </summary>
    private void SetFillFaceNormals()
    {
        Span<Vector3> v = CollectionsMarshal.AsSpan(verts);
        Span<Vector3> normals = CollectionsMarshal.AsSpan(norms);
        Span<int> t = CollectionsMarshal.AsSpan(tris);
        for (int k = 0; k + 2 < t.Length; k += 3)
        {
            int a = t[k], b = t[k + 1], c = t[k + 2];
            // As the mesh sums them: a zero vector plus the face's cross product, normalised.
            Vector3 sum = Vector3.Zero + Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            Vector3 n = sum.SqrMagnitude > 0f ? sum.Normalized : new Vector3(0f, 0f, -1f);
            normals[a] = n;
            normals[b] = n;
            normals[c] = n;
        }
    }

    /// <summary>The fill into the buffers (see <see cref="UpdatePolygonMesh"/>), without the mesh.</summary>
    private bool FillBuffers(bool moving)
    {
        if (pResult == null || pResult.regions.Count == 0) return false;
        List<List<Vector2>> rings = pResult.regions;

        if (holeIndices == null) holeIndices = new List<int>(rings.Count);
        _holes.Find(rings, corvexOperation, holeIndices);

        verts.Clear();
        tris.Clear();
        colors.Clear();
        norms.Clear();
        uvs.Clear();
        int outer = 0;
        for (int i = 0; i < rings.Count; i++)
        {
            if (holeIndices[i] != -1) continue;
            TriPolygon poly = ToTriangulation(rings[i]);
            for (int j = 0; j < rings.Count; j++)
            {
                if (holeIndices[j] == i) poly.AddHole(ToTriangulation(rings[j]));
            }
            SubdividePolygon(poly);
            try
            {
                if (moving) P2T.TriangulateMoving(poly, _corners);
                else P2T.Triangulate(poly, _corners);
            }
            catch (PointOnEdgeException)
            {
                return false;
            }
            PrepareFillPoints(poly);
            if (MathF.Abs(extrude) > 0.01f)
                _sampleDistances.Begin(poly, outer, new SampleDistances.BulgeKey(poly.MinX, poly.MinY, poly.MaxX, poly.MaxY, extrude, noiseRange, noiseOffset.z));
            outer++;
            int count = _corners.Count;
            int first = verts.Count;
            CollectionsMarshal.SetCount(verts, first + count);
            CollectionsMarshal.SetCount(tris, first + count);
            CollectionsMarshal.SetCount(colors, first + count);
            CollectionsMarshal.SetCount(norms, first + count);
            CollectionsMarshal.SetCount(uvs, first + count);
            Span<Vector3> v = CollectionsMarshal.AsSpan(verts);
            Span<int> ix = CollectionsMarshal.AsSpan(tris);
            // Corners 0, 2, 1 of each counter-clockwise triangle: a clockwise face.
            for (int c = 0; c < count; c += 3)
            {
                v[first + c] = Extruded(poly, _corners[c]);
                v[first + c + 1] = Extruded(poly, _corners[c + 2]);
                v[first + c + 2] = Extruded(poly, _corners[c + 1]);
            }
            for (int k = first; k < first + count; k++) ix[k] = k;
            CollectionsMarshal.AsSpan(colors).Slice(first, count).Fill(Color.white);
            CollectionsMarshal.AsSpan(norms).Slice(first, count).Fill(new Vector3(0f, 0f, -1f));
            CollectionsMarshal.AsSpan(uvs).Slice(first, count).Fill(Vector2.Zero);
        }
        return true;
    }

    /// <summary>One collider path per ring of the folded shape; an empty shape leaves no path.</summary>
    public void UpdateCollider()
    {
        if (polygonCollider == null) return;
        int count = pResult?.regions.Count ?? 0;
        polygonCollider.PathCount = count;
        for (int i = 0; i < count; i++) polygonCollider.SetPath(i, pResult!.regions[i]);
    }

    /// <summary>
    /// Adds the interior sample tile, repeated over the polygon's bounding box, as Steiner points where they fall
    /// inside its outer ring (points in holes are left out by the triangulation). Nothing when
    /// <see cref="subdivide"/> is 0.1 or less.
    /// </summary>
    public void SubdividePolygon(TriPolygon poly)
    {
        if (subdivide <= 0.1f || samplerPoints.Count == 0 || !(samplerWidth > 0f) || !(samplerHeight > 0f)) return;
        // The ring is walked once per row of sample points (the crossings at its height), not once per point;
        // the points are then added in the order of the tile walk, columns first.
        int columns = 0, rows = 0;
        for (double x = poly.MinX; x < poly.MaxX; x += samplerWidth) columns++;
        for (double y = poly.MinY; y < poly.MaxY; y += samplerHeight) rows++;
        int samples = samplerPoints.Count;
        if (columns == 0 || rows == 0) return;
        if (_rowCrossings.Length < rows * samples) Array.Resize(ref _rowCrossings, rows * samples);
        int row = 0;
        for (double y = poly.MinY; y < poly.MaxY; y += samplerHeight, row++)
        {
            for (int k = 0; k < samples; k++)
            {
                var crossings = _rowCrossings[row * samples + k] ??= new List<double>();
                poly.GetCrossings(y + samplerPoints[k].y, crossings);
            }
        }
        for (double x = poly.MinX; x < poly.MaxX; x += samplerWidth)
        {
            row = 0;
            for (double y = poly.MinY; y < poly.MaxY; y += samplerHeight, row++)
            {
                for (int k = 0; k < samples; k++)
                {
                    Vector2 s = samplerPoints[k];
                    double px = x + s.x, py = y + s.y;
                    bool inside = false;
                    foreach (double cross in _rowCrossings[row * samples + k]!) if (px < cross) inside = !inside;
                    if (inside) poly.AddSteinerPoint(new TriangulationPoint(px, py));
                }
            }
        }
    }

    /// <summary>
    /// The bulge of one fill vertex: z = −extrude · sin θ (plus noise), θ growing from 0 on the outline to 90°
    /// at half the bounding-box width inside it. v unchanged when there is no bulge or it is negligible there.
    /// </summary>
    public Vector3 ExtrudePolygonPoint(TriPolygon poly, Vector3 v)
    {
        if (MathF.Abs(extrude) <= 0.01f) return v;
        Vector2 flat = new(v.x, v.y);
        float d = Vector2.Distance(flat, OutlineEdgesOf(poly).GetNearestPoint(flat));
        return Bulged(poly, v, d);
    }

    /// <summary>The bulge of a fill vertex at distance d from the outline.</summary>
    private Vector3 Bulged(TriPolygon poly, Vector3 v, float d)
    {
        float minX = (float)poly.MinX, minY = (float)poly.MinY;
        float sizeX = (float)(poly.MaxX - poly.MinX), sizeY = (float)(poly.MaxY - poly.MinY);
        float theta = MathF.Acos(1f - MathF.Min(d / (sizeX * 0.5f), 1f));
        float s = MathF.Sin(theta);
        if (MathF.Abs(s) <= 0.01f) return v;
        float noise = Noise.Perlin(noiseRange * (v.x - minX) / sizeX, noiseRange * (v.y - minY) / sizeY);
        v.z = -extrude * (s + noiseOffset.z * (noise - 0.5f));
        return v;
    }

    // ---- helpers ----

    // Which ring is a hole of which, and the sample points' distances to the outline, kept from fill to fill.
    private readonly HoleFinder _holes = new();
    private readonly SampleDistances _sampleDistances = new();
    // The outline of the polygon being filled, under a tree of boxes once for the bulge's nearest-point queries.
    private TriPolygon? _edgesOf;
    private OutlineEdgeTree _outlineEdges = new(Array.Empty<TriangulationPolygonExtensions.OutlineEdge>());
    // The outer ring's crossings for each row of sample points, reused by every fill.
    private List<double>?[] _rowCrossings = Array.Empty<List<double>?>();
    // The triangulation's corners (three point indices a triangle) and, by point index, the fill's points (outline,
    // holes, then sample points), the bulged position of each (a point is the corner of six triangles on average)
    // and whether it is computed yet; reused by every fill.
    private readonly List<int> _corners = new();
    private TriangulationPoint[] _fillPoints = Array.Empty<TriangulationPoint>();
    private Vector3[] _bulged = Array.Empty<Vector3>();
    private bool[] _bulgedDone = Array.Empty<bool>();
    private int _ringPointCount;

    /// <summary>Lists the polygon's points by the triangulation's index order and forgets the last fill's bulge.</summary>
    private void PrepareFillPoints(TriPolygon poly)
    {
        int count = poly.Points.Count + poly.SteinerPoints.Count;
        foreach (TriPolygon hole in poly.Holes) count += hole.Points.Count;
        if (_fillPoints.Length < count)
        {
            int size = Math.Max(count, 2 * _fillPoints.Length);
            _fillPoints = new TriangulationPoint[size];
            _bulged = new Vector3[size];
            _bulgedDone = new bool[size];
        }
        int n = 0;
        foreach (PolygonPoint p in poly.Points) _fillPoints[n++] = p;
        foreach (TriPolygon hole in poly.Holes)
            foreach (PolygonPoint p in hole.Points) _fillPoints[n++] = p;
        _ringPointCount = n;
        foreach (TriangulationPoint p in poly.SteinerPoints) _fillPoints[n++] = p;
        Array.Clear(_bulgedDone, 0, count);
    }

    private Vector3 Extruded(TriPolygon poly, int index)
    {
        if (_bulgedDone[index]) return _bulged[index];
        TriangulationPoint point = _fillPoints[index];
        var v = new Vector3(point.Xf, point.Yf, 0f);
        // A flat fill keeps every point where it is.
        if (MathF.Abs(extrude) <= 0.01f) return v;
        if (index >= _ringPointCount)
        {
            // A sample point as far from the outline as in the last fill, with the same box and settings, bulges as then.
            int k = index - _ringPointCount;
            float d = _sampleDistances.Distance(k, new Vector2(point.Xf, point.Yf), out bool kept);
            if (kept) v.z = _sampleDistances.KeptBulge(k);
            else
            {
                v = Bulged(poly, v, d);
                _sampleDistances.KeepBulge(k, v.z);
            }
        }
        // A ring point is the start of its own outline edge: its nearest outline point is itself, and no bulge
        // starts on the outline (a box of no width is left to the full computation).
        else if (!((float)(poly.MaxX - poly.MinX) > 0f)) v = ExtrudePolygonPoint(poly, v);
        _bulged[index] = v;
        _bulgedDone[index] = true;
        return v;
    }

    private OutlineEdgeTree OutlineEdgesOf(TriPolygon poly)
    {
        if (!ReferenceEquals(_edgesOf, poly))
        {
            _edgesOf = poly;
            _outlineEdges = new OutlineEdgeTree(poly.GetOutlineEdges());
        }
        return _outlineEdges;
    }

    /// <summary>A component after this one on the object rebuilds it when it is created.</summary>
    private bool RebuildFollows()
    {
        IReadOnlyList<Component> components = SceneObject.Components;
        bool after = false;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (ReferenceEquals(c, this)) after = true;
            else if (after && c is ed_IRebuildsOnCreate && c.Enabled) return true;
        }
        return false;
    }

    /// <summary>Runs the fold; a failure of the boolean operations (logged by them, naming this terrain) stops the rebuild.</summary>
    private bool TryFold()
    {
        try
        {
            UpdatePolygon();
            return true;
        }
        catch (ZeroLengthSegmentException)
        {
            return false;
        }
    }

    private bool IsUsable(PolygonData? data, int index)
    {
        if (data == null || data.points == null || data.points.Count < 3)
        {
            Log.Warning($"PolygonWorld '{Name}': polygon {index} has fewer than 3 points; it is left out of the terrain.", this);
            return false;
        }
        foreach (Vector2 p in data.points)
        {
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y))
            {
                Log.Warning($"PolygonWorld '{Name}': polygon {index} has a point that is not a finite number; it is left out of the terrain.", this);
                return false;
            }
        }
        return true;
    }

    private static TriPolygon ToTriangulation(List<Vector2> ring)
    {
        var points = new List<PolygonPoint>(ring.Count);
        foreach (Vector2 p in ring) points.Add(new PolygonPoint(p.x, p.y));
        return new TriPolygon(points);
    }
}
