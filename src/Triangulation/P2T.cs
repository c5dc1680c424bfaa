namespace Orbitkin.Triangulation;

/// <summary>Entry point of the library: triangulates polygons in place.</summary>
public static class P2T
{
    /// <summary>
    /// Fills <paramref name="polygon"/>'s <see cref="Polygon.Triangles"/> with the constrained Delaunay
    /// triangulation of its outline, holes and Steiner points: every ring edge is a triangle edge, nothing
    /// inside a hole is kept, and every other edge has an empty circumcircle. The same input always gives the
    /// same triangles in the same order. Runs synchronously on the calling thread; safe to call on
    /// different polygons from different threads.
    /// </summary>
    /// <exception cref="PointOnEdgeException">A ring vertex or Steiner point lies exactly on a ring edge.</exception>
    /// <exception cref="TriangulationException">Rings cross, or a coordinate is not finite or beyond ±1e30.</exception>
    public static void Triangulate(Polygon polygon)
    {
        ArgumentNullException.ThrowIfNull(polygon);
        polygon.SetTriangles(Triangulator.Shared.Run(polygon));
    }
}
