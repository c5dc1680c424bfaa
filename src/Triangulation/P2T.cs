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

    /// <summary>
    /// The same triangulation as <see cref="Triangulate"/>, with the same triangles in the same order and the same
    /// corners, written into <paramref name="corners"/> (cleared first) as three point indices per triangle
    /// instead of triangle objects: index i is the outline's <see cref="Polygon.Points"/>[i], then each hole's
    /// points follow in the order the holes were added, then <see cref="Polygon.SteinerPoints"/>. A point merged
    /// into an earlier one at the same spot reports the earlier one's index. <see cref="Polygon.Triangles"/> is
    /// left as it was, and a failed call leaves <paramref name="corners"/> as it was. For callers that rebuild a
    /// mesh every frame: no object is made per triangle.
    /// </summary>
    /// <exception cref="PointOnEdgeException">A ring vertex or Steiner point lies exactly on a ring edge.</exception>
    /// <exception cref="TriangulationException">Rings cross, or a coordinate is not finite or beyond ±1e30.</exception>
    public static void Triangulate(Polygon polygon, List<int> corners)
    {
        ArgumentNullException.ThrowIfNull(polygon);
        ArgumentNullException.ThrowIfNull(corners);
        Triangulator.Shared.RunIndices(polygon, corners);
    }

    /// <summary>
    /// <see cref="Triangulate(Polygon, List{int})"/> for a polygon filled again while a few of its ring points
    /// move, one run after the other (a designer dragging a point): the ring points that stayed where the last
    /// such run of the same polygon had them keep their triangulation from it, and only the moving ones go in
    /// again. The same polygon is known by its ring and hole point counts and its Steiner points, its bounds not
    /// grown past their size; a few polygons are kept. The result is a constrained Delaunay triangulation of the
    /// same input: the same triangles as <see cref="Triangulate(Polygon, List{int})"/>'s wherever no four points lie
    /// on one circle (on such a circle it may be another choice), though they may come in another order, and of two
    /// points at one spot either may report the other's index. Same exceptions.
    /// </summary>
    public static void TriangulateMoving(Polygon polygon, List<int> corners)
    {
        ArgumentNullException.ThrowIfNull(polygon);
        ArgumentNullException.ThrowIfNull(corners);
        Triangulator.Shared.RunIndicesMoving(polygon, corners);
    }

    /// <summary>
    /// Triangulates the region that the even-odd rule makes of <paramref name="rings"/>: a point belongs to
    /// it when it lies inside an odd number of rings, so a ring inside another cuts a hole and a ring inside
    /// that hole is solid again, in one call (the shape of a collider with several paths). Rings are closed
    /// implicitly, may wind either way and may share vertices but not cross; repeats are dropped as in
    /// <see cref="Polygon"/>. Same guarantees as <see cref="Triangulate"/>.
    /// </summary>
    /// <returns>The triangles, corners counter-clockwise, in a fixed order for a given input.</returns>
    /// <exception cref="ArgumentException">"List has fewer than 3 points" for a ring of fewer than 3 distinct points.</exception>
    /// <exception cref="PointOnEdgeException">A ring vertex lies exactly on an edge of a ring.</exception>
    /// <exception cref="TriangulationException">Rings cross, or a coordinate is not finite or beyond ±1e30.</exception>
    public static IReadOnlyList<DelaunayTriangle> TriangulateEvenOdd(IEnumerable<IEnumerable<TriangulationPoint>> rings)
    {
        ArgumentNullException.ThrowIfNull(rings);
        var cleaned = new List<List<TriangulationPoint>>();
        foreach (var ring in rings)
        {
            cleaned.Add(Polygon.CleanRing(ring));
        }

        return cleaned.Count == 0 ? [] : Triangulator.Shared.RunEvenOdd(cleaned);
    }
}
