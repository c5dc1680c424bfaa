namespace Orbitkin.Triangulation;

/// <summary>
/// One triangle of a triangulated <see cref="Polygon"/>. Its corners are the caller's own point objects,
/// in counter-clockwise order (x right, y up). Meshes that want clockwise faces take a corner and then
/// <see cref="PointCWFrom"/> twice.
/// </summary>
public sealed class DelaunayTriangle
{
    private readonly TriangulationPoint _p0;
    private readonly TriangulationPoint _p1;
    private readonly TriangulationPoint _p2;
    private DelaunayTriangle? _n0;
    private DelaunayTriangle? _n1;
    private DelaunayTriangle? _n2;
    private byte _constrained; // bit k: the edge opposite corner k is a ring edge

    internal DelaunayTriangle(TriangulationPoint p0, TriangulationPoint p1, TriangulationPoint p2)
    {
        _p0 = p0;
        _p1 = p1;
        _p2 = p2;
    }

    /// <summary>The three corners, counter-clockwise: Points[0], Points[1], Points[2].</summary>
    public TriangleCorners Points => new(this);

    /// <summary>The corner clockwise from <paramref name="point"/>: Points[(i + 2) mod 3] for point Points[i].</summary>
    /// <exception cref="ArgumentException">The point is not a corner of this triangle.</exception>
    public TriangulationPoint PointCWFrom(TriangulationPoint point) => Corner((IndexOfCorner(point) + 2) % 3);

    /// <summary>The corner counter-clockwise from <paramref name="point"/>: Points[(i + 1) mod 3] for point Points[i].</summary>
    /// <exception cref="ArgumentException">The point is not a corner of this triangle.</exception>
    public TriangulationPoint PointCCWFrom(TriangulationPoint point) => Corner((IndexOfCorner(point) + 1) % 3);

    /// <summary>Index 0..2 of the corner that is this very point object, or -1.</summary>
    public int IndexOf(TriangulationPoint point) =>
        ReferenceEquals(point, _p0) ? 0 : ReferenceEquals(point, _p1) ? 1 : ReferenceEquals(point, _p2) ? 2 : -1;

    /// <summary>True when the point object is one of the corners.</summary>
    public bool Contains(TriangulationPoint point) => IndexOf(point) >= 0;

    /// <summary>
    /// The triangle across the edge opposite Points[<paramref name="index"/>], or null when that edge is on
    /// the outline or a hole (nothing of the result lies across it).
    /// </summary>
    public DelaunayTriangle? GetNeighbor(int index) => CheckIndex(index) switch
    {
        0 => _n0,
        1 => _n1,
        _ => _n2,
    };

    /// <summary>True when the edge opposite Points[<paramref name="index"/>] is an edge of the outline or of a hole.</summary>
    public bool IsEdgeConstrained(int index) => (_constrained & (1 << CheckIndex(index))) != 0;

    /// <summary>The triangle's area (positive: the corners run counter-clockwise).</summary>
    public double Area() =>
        0.5 * ((_p1.X - _p0.X) * (_p2.Y - _p0.Y) - (_p1.Y - _p0.Y) * (_p2.X - _p0.X));

    internal TriangulationPoint Corner(int index) => index switch
    {
        0 => _p0,
        1 => _p1,
        2 => _p2,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "A triangle has corners 0, 1 and 2."),
    };

    internal void SetEdge(int index, DelaunayTriangle? neighbor, bool constrained)
    {
        switch (index)
        {
            case 0:
                _n0 = neighbor;
                break;
            case 1:
                _n1 = neighbor;
                break;
            default:
                _n2 = neighbor;
                break;
        }

        if (constrained)
        {
            _constrained |= (byte)(1 << index);
        }
    }

    private int IndexOfCorner(TriangulationPoint point)
    {
        int index = IndexOf(point);
        if (index < 0)
        {
            throw new ArgumentException($"Point {point} is not a corner of this triangle.", nameof(point));
        }

        return index;
    }

    private static int CheckIndex(int index) =>
        index is >= 0 and <= 2
            ? index
            : throw new ArgumentOutOfRangeException(nameof(index), index, "A triangle has edges 0, 1 and 2.");
}
