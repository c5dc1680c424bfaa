using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Visuals.Outline;

/// <summary>
/// One surface point of a built terrain outline: where it is on the outline (planet-local), the unit normal
/// pointing away from the ground, and the half-open range of edge-strip vertices that belong to it. The planet
/// groups these into grass cells and bubble slots and fades the grass in through the vertex range.
/// </summary>
[Serializable]
public class VeldrinEdgePoint
{
    /// <summary>Position on the outline, local to the planet.</summary>
    public Vector3 position;

    /// <summary>Outward unit normal.</summary>
    public Vector3 normal;

    /// <summary>First vertex of the edge strip that belongs to this point.</summary>
    public int indexBegin;

    /// <summary>One past the last vertex that belongs to this point.</summary>
    public int indexEnd;

    /// <summary>An empty point (for copies made by the engine and the save reader).</summary>
    public VeldrinEdgePoint()
    {
    }

    /// <summary>Stores the four values as given.</summary>
    public VeldrinEdgePoint(Vector3 position, Vector3 normal, int indexBegin, int indexEnd)
    {
        this.position = position;
        this.normal = normal;
        this.indexBegin = indexBegin;
        this.indexEnd = indexEnd;
    }

    /// <summary>A copy of another point.</summary>
    public VeldrinEdgePoint(VeldrinEdgePoint other)
        : this(other.position, other.normal, other.indexBegin, other.indexEnd)
    {
    }
}
