using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Physics;

/// <summary>One point of a solid contact, seen from the receiving collider.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector2 point, Vector2 normal, Collider other, Collider own, float separation)
    {
        Point = point;
        Normal = normal;
        Other = other;
        Own = own;
        Separation = separation;
    }

    /// <summary>World position of the point.</summary>
    public Vector2 Point { get; }

    /// <summary>Unit normal pointing from the other object toward the receiver.</summary>
    public Vector2 Normal { get; }

    /// <summary>The collider touched.</summary>
    public Collider Other { get; }

    /// <summary>The receiver's collider at this point.</summary>
    public Collider Own { get; }

    /// <summary>Gap between the surfaces along the normal in world units; negative while they overlap.</summary>
    public float Separation { get; }
}
