using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Core;

public static partial class PhysicsHelper
{
    /// <summary>
    /// Lines a body up with the ground between two probe points (the hits' points). rotation: the angle about the
    /// view axis in DEGREES, in [0, 360), reached by turning the transform's world rotation towards the ground's
    /// upward normal by rotationFactor (1 aligns at once; callers smooth with about 12 × the step). position: the
    /// midpoint of the two points raised by positionOffsetY along that rotation's up axis, at the transform's depth.
    /// </summary>
    internal static void PositionOnTerrain(Transform transform, Vector2 leftPoint, Vector2 rightPoint, float rotationFactor, float positionOffsetY,
        out Vector3 position, out float rotation)
    {
        Vector2 along = (leftPoint - rightPoint).Normalized;
        Quaternion target = Quaternion.FromToRotation(Vector3.Up, new Vector3(along.y, -along.x, 0f));
        Quaternion q = Quaternion.Slerp(transform.Rotation, target, rotationFactor);
        rotation = q.EulerAngles.z;

        // Raised along the up axis turned by the out rotation; the rotation's angle is not a length.
        Vector3 up = Quaternion.AngleAxis(rotation, Vector3.Forward) * Vector3.Up;
        Vector2 mid = (leftPoint + rightPoint) * 0.5f;
        position = new Vector3(mid.x, mid.y, transform.Position.z) + up * positionOffsetY;
    }
}
