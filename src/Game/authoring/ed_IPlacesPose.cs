using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Authoring;

/// <summary>
/// A component that places an object of its template itself, from data of its own (a path it follows,
/// an orbit, the enemy's spine or tongue), each frame or as soon as the level plays: a pose a designer
/// gave that object would not last, so the editor offers none for it (no position or rotation row, no handle).
/// </summary>
public interface ed_IPlacesPose
{
    /// <summary>True when this component sets the pose of <paramref name="transform"/>.</summary>
    bool PlacesPose(Transform transform);
}

/// <summary>
/// A component that plays keyed local poses on its own object (a door sliding, a crusher slamming).
/// The editor offers the object's pose all the same: a designer's move or turn of the object moves
/// every key by that same change, so the animation plays where the object was put.
/// </summary>
public interface ed_IKeyedPose
{
    /// <summary>The member that holds the keys (the level file keeps it in the object's component diff).</summary>
    string KeysMember { get; }

    /// <summary>Moves every key by the change from one local pose of the object to another (a new key list, the old one left as it was).</summary>
    void MoveKeys(Vector3 fromPosition, Quaternion fromRotation, Vector3 toPosition, Quaternion toRotation);
}
