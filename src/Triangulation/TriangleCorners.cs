using System.Collections;

namespace Orbitkin.Triangulation;

/// <summary>The three corners of a <see cref="DelaunayTriangle"/>, counter-clockwise; a view, not a copy.</summary>
public readonly struct TriangleCorners : IReadOnlyList<TriangulationPoint>
{
    private readonly DelaunayTriangle _triangle;

    internal TriangleCorners(DelaunayTriangle triangle) => _triangle = triangle;

    /// <summary>Corner 0, 1 or 2.</summary>
    public TriangulationPoint this[int index] => _triangle.Corner(index);

    /// <summary>Always 3.</summary>
    public int Count => 3;

    /// <inheritdoc />
    public IEnumerator<TriangulationPoint> GetEnumerator()
    {
        yield return _triangle.Corner(0);
        yield return _triangle.Corner(1);
        yield return _triangle.Corner(2);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
