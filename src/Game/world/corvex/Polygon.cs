using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Worlds.Corvex;

/// <summary>
/// A shape for the boolean operations: closed rings of points whose inside is their even-odd interior
/// (a ring inside another is a hole), optionally inverted to its complement.
/// </summary>
public class Polygon
{
    /// <summary>The shape's segments, written by <see cref="BoolOperation.Segments"/> or by a selection.</summary>
    public List<Segment> segments;

    /// <summary>The closed rings, first point not repeated at the end; outer rings and holes alike.</summary>
    public List<List<Vector2>> regions;

    /// <summary>The shape is the complement of its rings.</summary>
    public bool inverted;

    /// <summary>An empty shape: no rings, no segments.</summary>
    public Polygon()
    {
        segments = new();
        regions = new();
    }

    /// <summary>An operation's result, with its own lists (none made only to be replaced).</summary>
    internal Polygon(List<Segment> segments, List<List<Vector2>> regions, bool inverted)
    {
        this.segments = segments;
        this.regions = regions;
        this.inverted = inverted;
    }
}
