using Orbitkin.Engine.Objects;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// What a cast found. The empty record (no hit) has a null <see cref="Collider"/> and every number 0;
/// a hit tests true only when its collider is set.
/// </summary>
public readonly struct Hit2D
{
    internal Hit2D(Collider collider, Vector2 point, Vector2 normal, float distance, float fraction, Vector2 centroid)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
        Centroid = centroid;
    }

    /// <summary>The collider hit, or null for the empty record.</summary>
    public Collider? Collider { get; }

    /// <summary>World point where the cast touched the collider's surface.</summary>
    public Vector2 Point { get; }

    /// <summary>Unit surface normal at <see cref="Point"/>, facing back along the cast.</summary>
    public Vector2 Normal { get; }

    /// <summary>World units travelled from the cast's start to the hit.</summary>
    public float Distance { get; }

    /// <summary>The hit's place along the cast, 0 at the start and 1 at its full length.</summary>
    public float Fraction { get; }

    /// <summary>Where the cast shape's centre was at the hit (the point itself for rays and lines).</summary>
    public Vector2 Centroid { get; }

    /// <summary>The collider's object's transform, or null for the empty record.</summary>
    public Objects.Transform? Transform => Collider.OrNull()?.Transform;

    /// <summary>True when something was hit.</summary>
    public static implicit operator bool(Hit2D hit) => hit.Collider != null;

    public override string ToString() => Collider == null ? "no hit" : $"{Collider.Name} at {Point} (distance {Distance:F3})";
}
