using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Worlds;

/// <summary>
/// One editable terrain polygon: a closed ring and the boolean operation that combines it with the shape
/// of the polygons before it (ignored for the first). Stored in level files.
/// </summary>
[Serializable]
public class PolygonData
{
    /// <summary>How a polygon combines with the shape so far; each value names the <c>Corvex.BoolOperation</c> method.</summary>
    public enum BooleanOperation
    {
        /// <summary>Add the polygon.</summary>
        Union = 0,

        /// <summary>Keep only where the shape so far and the polygon overlap.</summary>
        Intersect = 1,

        /// <summary>Cut the polygon out of the shape so far.</summary>
        Difference = 2,

        /// <summary>Keep the part of the polygon outside the shape so far.</summary>
        DifferenceRev = 3,

        /// <summary>Keep where exactly one of them is.</summary>
        Xor = 4,
    }

    /// <summary>The ring in the object's local units, first point not repeated at the end.</summary>
    public List<Vector2> points = new();

    /// <summary>How this polygon combines with the ones before it.</summary>
    public BooleanOperation booleanOperation;

    /// <summary>
    /// <paramref name="shape"/> combined with <paramref name="polygon"/> by <paramref name="how"/>, on
    /// <paramref name="op"/>'s working lists; null for a value that names no operation.
    /// </summary>
    public static Corvex.Polygon? Combine(Corvex.BoolOperation op, BooleanOperation how, Corvex.Polygon shape, Corvex.Polygon polygon) => how switch
    {
        BooleanOperation.Union => op.Union(shape, polygon),
        BooleanOperation.Intersect => op.Intersect(shape, polygon),
        BooleanOperation.Difference => op.Difference(shape, polygon),
        BooleanOperation.DifferenceRev => op.DifferenceRev(shape, polygon),
        BooleanOperation.Xor => op.Xor(shape, polygon),
        _ => null,
    };
}
