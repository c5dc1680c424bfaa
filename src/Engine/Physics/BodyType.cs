namespace Orbitkin.Engine.Physics;

/// <summary>How a <see cref="Body2D"/> moves.</summary>
public enum BodyType
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity or its transform; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,

    /// <summary>Does not move in the simulation (its transform may still be moved by code).</summary>
    Static,
}
