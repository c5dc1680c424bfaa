using System.Globalization;

namespace Orbitkin.Triangulation;

/// <summary>
/// A point given to the triangulator: a ring vertex (<see cref="PolygonPoint"/>) or a Steiner point. The
/// triangles refer back to these very objects, so whatever a caller attaches (<see cref="Color"/>,
/// <see cref="Payload"/>) is read straight off each triangle corner. Coordinates are fixed at creation.
/// </summary>
public class TriangulationPoint
{
    /// <summary>Makes a white point at (x, y).</summary>
    public TriangulationPoint(double x, double y)
        : this(x, y, PointColor.White)
    {
    }

    /// <summary>Makes a point at (x, y) with the given colour.</summary>
    public TriangulationPoint(double x, double y, PointColor color)
    {
        X = x;
        Y = y;
        Color = color;
    }

    /// <summary>X coordinate.</summary>
    public double X { get; }

    /// <summary>Y coordinate (y up: counter-clockwise means turning left).</summary>
    public double Y { get; }

    /// <summary>X rounded to a float, for mesh vertices.</summary>
    public float Xf => (float)X;

    /// <summary>Y rounded to a float, for mesh vertices.</summary>
    public float Yf => (float)Y;

    /// <summary>The caller's colour for this point; white unless set.</summary>
    public PointColor Color { get; set; }

    /// <summary>Any other caller data for this point; the library never touches it.</summary>
    public object? Payload { get; set; }

    /// <inheritdoc />
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X}, {Y})");
}
