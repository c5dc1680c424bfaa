using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using EVec = Orbitkin.Engine.Mathematics.Vector2;
using Settings = nkast.Aether.Physics2D.Settings;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// Boxes and edge loops whose shape changed keep their fixtures: a tongue stretched every step, a
/// maze face squeezed by its turn. The new corners go into the solver's own shape, in the order and
/// with the normals and mass a new shape of those corners gets from the solver, so the solver sees
/// what a rebuild would give it, but its contacts carry on and nothing is allocated.
/// </summary>
internal sealed partial class PhysicsScene
{
    /// <summary>
    /// Gives the collider's fixtures the shape at <paramref name="map"/> in place. False when it needs a
    /// build: not a box or an edge loop, another frame or trigger flag, or a shape whose corner count
    /// (or the solver's order of them) is not the one its fixtures hold.
    /// </summary>
    private bool ReshapeInPlace(Collider c, in Affine2 map, bool chain)
    {
        if (c.Fixtures.Count == 0 || chain != c.BuiltAsChain) return false;
        foreach (var f in c.Fixtures)
            if (!ReferenceEquals(f.Body, c.FrameBody) || f.IsSensor != c.IsTrigger) return false;
        bool done = c switch
        {
            BoxCollider => !chain && ReshapeBox(c, map),
            PolygonCollider polygon => chain ? ReshapeLoops(polygon, map) : ReshapeConvexPolygon(polygon, map),
            _ => false,
        };
        if (!done) return false;
        c.BuiltMap = map;
        c.Dirty = false;
        foreach (var f in c.Fixtures)
        {
            // The trigger test's copies of the old corners go; the pairs stay.
            _singleShapeCopies.Remove(f);
            _shapeCopies.Remove(f);
        }
        Reshaped(c);
        return true;
    }

    /// <summary>
    /// After a collider's shapes changed in place: the broad phase's boxes of its fixtures are redone
    /// from the shapes at the frame's pose, its body's mass is worked out again, and the next sync
    /// looks for the pairs the new boxes make.
    /// </summary>
    private void Reshaped(Collider c)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var frame = c.FrameBody!;
        var p = frame.Position;
        frame.SetTransformIgnoreContacts(ref p, frame.Rotation);
        SolverBuildBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        if (c.Attached != null) c.Attached.ApplyMass();
        _pairsDirty = true;
    }

    private bool ReshapeBox(Collider c, in Affine2 map)
    {
        if (c.Fixtures.Count != 1 || c.Fixtures[0].Shape is not PolygonShape polygon) return false;
        var shape = BuildShape(c, map);
        if (shape == null || shape.Kind != ShapeKind.Convex || shape.Convex.Length > Settings.MaxPolygonVertices) return false;
        return SolverCorners(shape.Convex) && ReshapeConvex(polygon);
    }

    // The last one-ring polygon's world shape, its ring refilled for the next one of that length.
    private ShapeData? _polygonShape;

    /// <summary>
    /// A polygon that is one strictly convex ring, counter-clockwise and within the solver's corner
    /// count (a spike's blade scaled as it pops out): its build would split it into triangles and merge
    /// them back into that one piece, so its one fixture takes the ring's corners as a box's does.
    /// Anything else (holes, a concave or clockwise ring, corners the solver would weld or drop) builds.
    /// </summary>
    private bool ReshapeConvexPolygon(PolygonCollider c, in Affine2 map)
    {
        if (c.Fixtures.Count != 1 || c.Fixtures[0].Shape is not PolygonShape polygon) return false;
        var shape = c.RebuildShape(map, _polygonShape);
        if (shape == null || shape.Kind != ShapeKind.Region) return false;
        _polygonShape = shape;
        if (shape.Rings.Length != 1) return false;
        var ring = shape.Rings[0];
        if (ring.Length > Settings.MaxPolygonVertices || !StrictlyConvex(ring)) return false;
        return SolverCorners(ring) && _cornerVertices.Count == ring.Length && ReshapeConvex(polygon);
    }

    private static bool StrictlyConvex(EVec[] ring)
    {
        int n = ring.Length;
        if (n < 3) return false;
        for (int i = 0; i < n; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % n];
            var d = ring[(i + 2) % n];
            if (Geometry2D.Cross(b - a, d - b) <= 0f) return false;
        }
        return true;
    }

    /// <summary>The polygon takes the corners in <see cref="_cornerVertices"/> as the solver would order them.</summary>
    private bool ReshapeConvex(PolygonShape polygon)
    {
        var corners = _cornerVertices;
        var vertices = polygon.Vertices;
        // The solver orders three corners another way than by its hull.
        if (corners.Count != vertices.Count || corners.Count < 4) return false;
        int start = HullStart(corners);
        if (start < 0) return false;
        int n = corners.Count;
        for (int i = 0; i < n; i++) vertices[i] = corners[(start + i) % n];
        var normals = polygon.Normals;
        for (int i = 0; i < n; i++)
        {
            var edge = vertices[i + 1 < n ? i + 1 : 0] - vertices[i];
            var normal = new AVec(edge.Y, -edge.X);
            normal.Normalize();
            normals[i] = normal;
        }
        // Setting the density has the shape work out its area, centroid and inertia again.
        polygon.Density = polygon.Density;
        return true;
    }

    /// <summary>
    /// Where the solver's polygon of these corners starts: it takes their hull from the rightmost corner
    /// (the lowest of equals) round counter-clockwise. -1 unless every corner lies strictly left of each
    /// edge by the solver's own arithmetic, for then its hull walk keeps every corner in this order.
    /// </summary>
    internal static int HullStart(List<AVec> corners)
    {
        int n = corners.Count;
        for (int h = 0; h < n; h++)
        {
            int next = (h + 1) % n;
            var edge = corners[next] - corners[h];
            for (int j = 0; j < n; j++)
            {
                if (j == h || j == next) continue;
                var to = corners[j] - corners[h];
                if (MathUtils.Cross(ref edge, ref to) <= 0f) return -1;
            }
        }
        if (!Settings.UseConvexHullPolygons) return 0;
        int start = 0;
        for (int i = 1; i < n; i++)
            if (corners[i].X > corners[start].X || (corners[i].X == corners[start].X && corners[i].Y < corners[start].Y)) start = i;
        return start;
    }

    // A static polygon's ring as its edge loop takes it, for the path being reshaped.
    private readonly List<EVec> _loop = new();

    /// <summary>
    /// A static polygon's edge loops take the new points of their paths, when every path gives a loop
    /// of the length its fixture holds (checked for all before any is written).
    /// </summary>
    private bool ReshapeLoops(PolygonCollider polygon, in Affine2 map)
    {
        if (!map.IsFinite) return false;
        var ring = _corners;
        for (int pass = 0; pass < 2; pass++)
        {
            int k = 0;
            for (int i = 0; i < polygon.PathCount; i++)
            {
                if (polygon.GetPathSpan(i).Length < 3) continue;
                if (k >= polygon.Fixtures.Count || polygon.Fixtures[k].Shape is not ChainShape edges) return false;
                // The loop a build makes of the path: the shape's ring, then welded at the solver's slop.
                if (!polygon.MapPath(i, map, ring) || !Geometry2D.CleanRingInto(ring, Settings.LinearSlop, _loop)) return false;
                var vertices = edges.Vertices;
                int n = _loop.Count;
                if (vertices.Count != n + 1) return false;
                if (pass == 1)
                {
                    // As a closed chain is made: the first point again at the end, its neighbours across the seam.
                    for (int v = 0; v < n; v++) vertices[v] = new AVec(_loop[v].x, _loop[v].y);
                    vertices[n] = vertices[0];
                    edges.PrevVertex = vertices[n - 1];
                    edges.NextVertex = vertices[1];
                }
                k++;
            }
            if (k != polygon.Fixtures.Count) return false;
        }
        return true;
    }
}
