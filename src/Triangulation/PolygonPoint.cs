namespace Orbitkin.Triangulation;

/// <summary>A vertex of a polygon's ring (its outline or one of its holes).</summary>
public sealed class PolygonPoint : TriangulationPoint
{
    /// <summary>Makes a white ring vertex at (x, y).</summary>
    public PolygonPoint(double x, double y)
        : base(x, y)
    {
    }

    /// <summary>Makes a ring vertex at (x, y) with the given colour.</summary>
    public PolygonPoint(double x, double y, PointColor color)
        : base(x, y, color)
    {
    }
}
