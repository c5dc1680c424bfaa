using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Objects;

/// <summary>The 2D pose reads and writes the physics step needs on a transform.</summary>
public sealed partial class Transform
{
    /// <summary>
    /// The pose a 2D body takes from this transform: world x and y, and the angle in radians of the
    /// rotated x axis projected onto the XY plane (the y axis less a quarter turn when x points along z).
    /// Scale is left out; it belongs to the collider shapes.
    /// </summary>
    internal void GetPhysicsPose(out float x, out float y, out float angle)
    {
        var m = LocalToWorld;
        x = m.m03;
        y = m.m13;
        var q = Rotation;
        var ax = q * Vector3.Right;
        if (ax.x * ax.x + ax.y * ax.y > 1e-8f)
        {
            angle = MathF.Atan2(ax.y, ax.x);
        }
        else
        {
            var ay = q * Vector3.Up;
            angle = MathF.Atan2(ay.y, ay.x) - MathF.PI * 0.5f;
        }
    }

    /// <summary>
    /// Writes a body's pose back after a physics step in one change: world x and y (z kept) and the turn
    /// about the world z axis. Without tilt the rotation becomes exactly <paramref name="angle"/>
    /// (radians); with an x/y tilt it is turned by <paramref name="deltaAngle"/> so the tilt is kept.
    /// </summary>
    internal void SetPhysicsPose(float x, float y, float angle, float deltaAngle)
    {
        if (_parent == null)
        {
            // A root (nearly every body): its local pose is its world pose.
            _localPosition.x = x;
            _localPosition.y = y;
            if (deltaAngle != 0f) _localRotation = TurnedAboutZ(_localRotation, angle, deltaAngle);
            MarkChanged();
            return;
        }
        Vector3 world = Position;
        world.x = x;
        world.y = y;
        var rotation = Rotation;
        if (deltaAngle != 0f) rotation = TurnedAboutZ(rotation, angle, deltaAngle);
        _localPosition = _parent.InverseTransformPoint(world);
        if (deltaAngle != 0f) _localRotation = (Quaternion.Inverse(_parent.Rotation) * rotation).Normalized;
        MarkChanged();
    }

    // The world rotation turned to the angle (radians) about z: exactly that turn without tilt, else turned by the delta.
    private static Quaternion TurnedAboutZ(in Quaternion rotation, float angle, float deltaAngle) =>
        MathF.Abs(rotation.x) < 1e-6f && MathF.Abs(rotation.y) < 1e-6f
            ? Quaternion.TurnAboutZ(angle * Mathf.Rad2Deg)
            : (Quaternion.TurnAboutZ(deltaAngle * Mathf.Rad2Deg) * rotation).Normalized;
}
