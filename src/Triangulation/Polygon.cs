namespace Orbitkin.Triangulation;

/// <summary>
/// A region to triangulate: an outer ring, any number of holes and any number of Steiner points (extra
/// interior vertices that keep the triangles small and even). Rings are closed implicitly (the last point
/// joins the first) and may wind either way. Call <see cref="P2T.Triangulate"/>, then read
/// <see cref="Triangles"/>. Single-threaded: one polygon is built and triangulated on one thread.
/// </summary>
public sealed class Polygon
{
    private readonly List<PolygonPoint> _points;
    private readonly List<Polygon> _holes = [];
    private readonly List<TriangulationPoint> _steinerPoints = [];
    private List<DelaunayTriangle> _triangles = [];

    /// <summary>
    /// Makes a polygon whose outer ring is <paramref name="points"/>, in order. A point equal to the one
    /// before it (and a closing point equal to the first) is dropped.
    /// </summary>
    /// <exception cref="ArgumentException">"List has fewer than 3 points" when fewer than 3 remain.</exception>
    public Polygon(IEnumerable<PolygonPoint> points)
    {
        _points = CleanRing(points);
        MinX = MaxX = _points[0].X;
        MinY = MaxY = _points[0].Y;
        foreach (var p in _points)
        {
            MinX = Math.Min(MinX, p.X);
            MaxX = Math.Max(MaxX, p.X);
            MinY = Math.Min(MinY, p.Y);
            MaxY = Math.Max(MaxY, p.Y);
        }
    }

    /// <summary>The outer ring, without dropped repeats.</summary>
    public IReadOnlyList<PolygonPoint> Points => _points;

    /// <summary>The holes, in the order they were added.</summary>
    public IReadOnlyList<Polygon> Holes => _holes;

    /// <summary>The Steiner points, in the order they were added (including any that fall outside the region).</summary>
    public IReadOnlyList<TriangulationPoint> SteinerPoints => _steinerPoints;

    /// <summary>
    /// The triangles of the last successful <see cref="P2T.Triangulate"/>, in a fixed order for a given
    /// input; empty before the first. A failed triangulation leaves them as they were.
    /// </summary>
    public IReadOnlyList<DelaunayTriangle> Triangles => _triangles;

    /// <summary>Smallest x of the outer ring's points (holes and Steiner points are not counted).</summary>
    public double MinX { get; }

    /// <summary>Smallest y of the outer ring's points.</summary>
    public double MinY { get; }

    /// <summary>Largest x of the outer ring's points.</summary>
    public double MaxX { get; }

    /// <summary>Largest y of the outer ring's points.</summary>
    public double MaxY { get; }

    /// <summary>
    /// Adds a hole. Only the hole's ring is used. Holes may touch the outline or each other at vertices,
    /// and a hole lying inside another hole is simply more hole: whatever lies inside any hole is left out.
    /// </summary>
    /// <exception cref="ArgumentException">The hole is this polygon, or has holes or Steiner points of its own.</exception>
    public void AddHole(Polygon hole)
    {
        ArgumentNullException.ThrowIfNull(hole);
        if (ReferenceEquals(hole, this))
        {
            throw new ArgumentException("A polygon cannot be a hole of itself.", nameof(hole));
        }

        if (hole._holes.Count > 0 || hole._steinerPoints.Count > 0)
        {
            throw new ArgumentException(
                "A hole is a plain ring: add its inner rings and Steiner points to the outer polygon instead (AddHole, AddSteinerPoint).",
                nameof(hole));
        }

        _holes.Add(hole);
    }

    /// <summary>
    /// Adds an interior vertex. A Steiner point equal to a ring vertex or to an earlier Steiner point is
    /// merged into it; one outside the outline or inside a hole ends up in no triangle.
    /// </summary>
    public void AddSteinerPoint(TriangulationPoint point)
    {
        ArgumentNullException.ThrowIfNull(point);
        _steinerPoints.Add(point);
    }

    /// <summary>Adds several Steiner points, in order (see <see cref="AddSteinerPoint"/>).</summary>
    public void AddSteinerPoints(IEnumerable<TriangulationPoint> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        foreach (var point in points)
        {
            AddSteinerPoint(point);
        }
    }

    /// <summary>Removes every Steiner point.</summary>
    public void ClearSteinerPoints() => _steinerPoints.Clear();

    /// <summary>
    /// True when (x, y) lies inside the outer ring by the even-odd rule (a horizontal ray crosses the ring
    /// an odd number of times). Holes are not tested. A point exactly on the ring may go either way.
    /// </summary>
    public bool IsPointInside(double x, double y)
    {
        bool inside = false;
        for (int i = 0, j = _points.Count - 1; i < _points.Count; j = i++)
        {
            var pi = _points[i];
            var pj = _points[j];
            if ((pi.Y > y) != (pj.Y > y) && x < (pj.X - pi.X) * (y - pi.Y) / (pj.Y - pi.Y) + pi.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>
    /// The x of every outer-ring edge the even-odd test of <see cref="IsPointInside(double, double)"/> counts
    /// at height <paramref name="y"/>, in ring order (the list is cleared first): a point (x, y) is inside
    /// exactly when an odd number of them exceed x, so a row of points costs one walk of the ring.
    /// </summary>
    public void GetCrossings(double y, List<double> crossings)
    {
        ArgumentNullException.ThrowIfNull(crossings);
        crossings.Clear();
        for (int i = 0, j = _points.Count - 1; i < _points.Count; j = i++)
        {
            var pi = _points[i];
            var pj = _points[j];
            if ((pi.Y > y) != (pj.Y > y)) crossings.Add((pj.X - pi.X) * (y - pi.Y) / (pj.Y - pi.Y) + pi.X);
        }
    }

    /// <summary>Same as <see cref="IsPointInside(double, double)"/> for a point's coordinates.</summary>
    public bool IsPointInside(TriangulationPoint point)
    {
        ArgumentNullException.ThrowIfNull(point);
        return IsPointInside(point.X, point.Y);
    }

    internal void SetTriangles(List<DelaunayTriangle> triangles) => _triangles = triangles;

    /// <summary>
    /// Copies a ring without a point equal to the one before it or a closing copy of the first point.
    /// </summary>
    /// <exception cref="ArgumentException">"List has fewer than 3 points" when fewer than 3 remain.</exception>
    internal static List<T> CleanRing<T>(IEnumerable<T> points)
        where T : TriangulationPoint
    {
        ArgumentNullException.ThrowIfNull(points);
        var ring = new List<T>(points is ICollection<T> c ? c.Count : 8);
        foreach (var point in points)
        {
            ArgumentNullException.ThrowIfNull(point, nameof(points));
            if (ring.Count == 0 || !SameSpot(ring[^1], point))
            {
                ring.Add(point);
            }
        }

        while (ring.Count > 1 && SameSpot(ring[^1], ring[0]))
        {
            ring.RemoveAt(ring.Count - 1);
        }

        if (ring.Count < 3)
        {
            throw new ArgumentException("List has fewer than 3 points");
        }

        return ring;
    }

    private static bool SameSpot(TriangulationPoint a, TriangulationPoint b) => a.X == b.X && a.Y == b.Y;
}
