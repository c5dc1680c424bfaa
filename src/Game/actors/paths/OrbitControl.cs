using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Timing;
using Orbitkin.Game.Authoring;

namespace Orbitkin.Game.Actors;

/// <summary>
/// Spins its object and, with an origin, makes it circle that origin at a fixed radius on an orbit
/// tilted by <see cref="rotation"/> (degrees about the world x, y and z axes).
/// </summary>
public class OrbitControl : Behaviour, ed_IPlacesPose
{
    /// <summary>The orbit turns its object and puts it on its circle.</summary>
    bool ed_IPlacesPose.PlacesPose(Transform transform) => transform == Transform;

    /// <summary>Centre of the orbit; none = spin only.</summary>
    public Transform? origin;

    /// <summary>Tilt of the orbit, degrees about the world x, y and z axes.</summary>
    public Vector3 rotation;

    /// <summary>Orbit speed, degrees per second about z.</summary>
    public float originAngularSpeed;

    /// <summary>Own spin, degrees per second per axis.</summary>
    public Vector3 localAngularSpeed;

    /// <summary>Orbit radius, taken at creation.</summary>
    public float distance;

    /// <summary>Untilted offset from the origin.</summary>
    public Vector3 localPosition;

    /// <summary>Accumulated own rotation.</summary>
    public Quaternion localRotation = Quaternion.Identity;

    protected internal override void OnCreate()
    {
        localRotation = Transform.Rotation;
        if (origin == null) return;
        localPosition = Transform.Position - origin.Position;
        distance = localPosition.Magnitude;
    }

    protected internal override void OnFrame()
    {
        float dt = Clock.Delta;
        localRotation *= Quaternion.Euler(localAngularSpeed * dt);
        Transform.Rotation = localRotation;
        if (origin == null) return;
        localPosition = Quaternion.Euler(0f, 0f, originAngularSpeed * dt) * localPosition;
        localPosition = localPosition.Normalized * distance;
        var tilt = Quaternion.AngleAxis(rotation.z, Vector3.Forward) * Quaternion.AngleAxis(rotation.y, Vector3.Up) * Quaternion.AngleAxis(rotation.x, Vector3.Right);
        Transform.Position = origin.Position + tilt * localPosition;
    }
}
