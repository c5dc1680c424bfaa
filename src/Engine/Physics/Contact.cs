using System.Diagnostics.CodeAnalysis;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Engine.Physics;

/// <summary>
/// A touching pair of colliders reported to contact callbacks, seen from the receiving object. Built
/// after the physics step from what the step solved; the receiver may change positions, velocities
/// and ignore flags in its callback, with effect from the next step. The record and its
/// <see cref="Points"/> hold until the next physics step: the scene then fills the same ones again,
/// so a receiver copies what it wants to keep longer (the colliders, a point) rather than the record.
/// </summary>
public sealed partial class Contact
{
    internal Contact(Collider own, Collider other, Vector2 relativeVelocity, ContactPoint[] points) => Set(own, other, relativeVelocity, points);

    /// <summary>An empty record kept for later steps.</summary>
    internal Contact() => Clear();

    /// <summary>Fills the record afresh: the scene hands the same records out again at later steps.</summary>
    [MemberNotNull(nameof(Own), nameof(Other), nameof(Points))]
    internal void Set(Collider own, Collider other, Vector2 relativeVelocity, ContactPoint[] points)
    {
        Own = own;
        Other = other;
        OwnBody = own.AttachedBody;
        OtherBody = other.AttachedBody;
        RelativeVelocity = relativeVelocity;
        Points = points;
    }

    /// <summary>Lets go of what the record named, while the scene keeps it for a later step.</summary>
    [MemberNotNull(nameof(Own), nameof(Other), nameof(Points))]
    internal void Clear()
    {
        Own = null!;
        Other = null!;
        OwnBody = null;
        OtherBody = null;
        RelativeVelocity = Vector2.Zero;
        Points = Array.Empty<ContactPoint>();
    }

    /// <summary>The receiver's collider.</summary>
    public Collider Own { get; private set; }

    /// <summary>The other collider.</summary>
    public Collider Other { get; private set; }

    /// <summary>The body the receiver's collider belongs to, or null for a static collider.</summary>
    public Body2D? OwnBody { get; private set; }

    /// <summary>The body the other collider belongs to, or null for a static collider.</summary>
    public Body2D? OtherBody { get; private set; }

    /// <summary>The other collider's own object's transform (not its body's); its tag is what callers test.</summary>
    public Transform OtherTransform => Other.Transform;

    /// <summary>Receiver's velocity minus the other's, in world units per second, taken before the step solved.</summary>
    public Vector2 RelativeVelocity { get; private set; }

    /// <summary>The contact points in solver order; empty for an ending contact.</summary>
    public ContactPoint[] Points { get; private set; }

    public override string ToString() => $"{Own.Name} touching {Other.Name} ({Points.Length} points)";
}
