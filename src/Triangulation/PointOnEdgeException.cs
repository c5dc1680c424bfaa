namespace Orbitkin.Triangulation;

/// <summary>
/// Thrown by <see cref="P2T.Triangulate"/> when a ring vertex or a Steiner point lies exactly on an edge of
/// the outline or of a hole (a zero-area ring reports this too: its middle points lie on its closing edge).
/// The polygon's previous triangles are left untouched, so a caller can keep its old mesh.
/// </summary>
public sealed class PointOnEdgeException : TriangulationException
{
    /// <summary>Makes the failure for <paramref name="point"/> lying on the edge from <paramref name="edgeStart"/> to <paramref name="edgeEnd"/>.</summary>
    public PointOnEdgeException(TriangulationPoint point, TriangulationPoint edgeStart, TriangulationPoint edgeEnd)
        : base($"Point {point} lies on the edge from {edgeStart} to {edgeEnd}")
    {
        Point = point;
        EdgeStart = edgeStart;
        EdgeEnd = edgeEnd;
    }

    /// <summary>The point found on the edge.</summary>
    public TriangulationPoint Point { get; }

    /// <summary>First end of the edge.</summary>
    public TriangulationPoint EdgeStart { get; }

    /// <summary>Second end of the edge.</summary>
    public TriangulationPoint EdgeEnd { get; }
}
