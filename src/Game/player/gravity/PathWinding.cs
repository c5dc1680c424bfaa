using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Physics;
using Orbitkin.Game.Core;

namespace Orbitkin.Game.Player;

/// <summary>
/// Remembers which way one path of a ground collider runs, for the warm-started nearest-point search
/// (the planets' outlines run clockwise): worked out again only when the collider or the path changes.
/// </summary>
public struct PathWinding
{
    private Collider? _collider;
    private int _pathId;
    private bool _clockwise;

    /// <summary>True when path <paramref name="pathId"/> of <paramref name="collider"/> runs clockwise; false for other collider kinds.</summary>
    public bool IsClockwise(Collider? collider, int pathId)
    {
        if (ReferenceEquals(collider, _collider) && pathId == _pathId) return _clockwise;
        _collider = collider;
        _pathId = pathId;
        _clockwise = collider is PolygonCollider polygon && (uint)pathId < (uint)polygon.PathCount
            && PhysicsHelper.IsClockwise(polygon.GetPathSpan(pathId));
        return _clockwise;
    }

    /// <summary>
    /// The nearest point of <paramref name="shape"/> to <paramref name="position"/>, warm-started from the
    /// stored indices with the path's winding; when the walk finds no edge facing the position (it has
    /// got inside the ground), the full search answers instead of the shape's own position.
    /// </summary>
    public Vector2 FollowNearestPoint(Collider shape, Vector2 position, ref int pathId, ref int pointId, bool fullSearch = false)
    {
        var nearest = LocalGravityQuery.FollowNearestPoint(shape, position, ref pathId, ref pointId, fullSearch, IsClockwise(shape, pathId));
        if (fullSearch || shape is not PolygonCollider) return nearest;
        var own = shape.Transform.Position;
        if (nearest.x != own.x || nearest.y != own.y) return nearest;
        return LocalGravityQuery.FollowNearestPoint(shape, position, ref pathId, ref pointId, fullSearch: true);
    }
}
