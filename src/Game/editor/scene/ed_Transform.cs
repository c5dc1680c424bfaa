/*
 * Keeps a pose as three stored parts plus a matrix derived from them. The constructors build the
 * matrix at once, while the setters and SetTRS only mark it stale, so GetMatrix rebuilds it at the
 * next request. The operators put their result in a new pose and leave both operands as they were.
 * A difference undoes into a sum in one order: b + (a - b) gives a, apart from rounding. The
 * extension at the end writes a pose back onto a live transform.
 */
using System.Globalization;
using Orbitkin.Engine.Mathematics;
using Orbitkin.Engine.Objects;

namespace Orbitkin.Game.Editor;

/// <summary>
/// The editor's pose value: world position with local rotation and local scale, as handle drags,
/// undo and the level file record and restore object poses. Combined with + and −; equal only when
/// every component is exactly equal.
/// </summary>
[Serializable]
public class ed_Transform : IEquatable<ed_Transform>
{
    /// <summary>
    /// True while the matrix lags behind the three parts; code that writes a part directly must set
    /// it, or GetMatrix returns the old matrix.
    /// </summary>
    [NonSerialized] private bool dirty;
    [Stored] private Vector3 _position;
    [Stored] private Quaternion _rotation;
    [Stored] private Vector3 _scale;
    [NonSerialized] private Matrix4x4 matrix;

    /// <summary>
    /// One shared instance whose setters work, so copy it before changing anything.
    /// </summary>
    public static readonly ed_Transform identity = new();

    public ed_Transform()
    {
        _position = Vector3.Zero;
        _rotation = Quaternion.Identity;
        _scale = Vector3.One;
        matrix = Matrix4x4.Identity;
    }

    public ed_Transform(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _position = position;
        _rotation = rotation;
        _scale = scale;
        matrix = Matrix4x4.TRS(position, rotation, scale);
    }

    public ed_Transform(Transform transform) : this(transform.Position, transform.LocalRotation, transform.LocalScale)
    {
    }

    /// <summary>
    /// Gives an independent copy: poses are reference types, so plain assignment would share later
    /// edits.
    /// </summary>
    public ed_Transform(ed_Transform other) : this(other._position, other._rotation, other._scale)
    {
    }

    public Vector3 position
    {
        get => _position;
        set
        {
            _position = value;
            dirty = true;
        }
    }

    public Quaternion rotation
    {
        get => _rotation;
        set
        {
            _rotation = value;
            dirty = true;
        }
    }

    public Vector3 scale
    {
        get => _scale;
        set
        {
            _scale = value;
            dirty = true;
        }
    }

    /// <summary>
    /// Turned by the stored local rotation only, so under a rotated parent this is a direction in
    /// the parent's space, not the world's.
    /// </summary>
    public Vector3 up => _rotation * Vector3.Up;

    public Vector3 forward => _rotation * Vector3.Forward;

    public Vector3 right => _rotation * Vector3.Right;

    /// <summary>Reads a transform's world position, local rotation and local scale.</summary>
    public void SetTRS(Transform transform)
    {
        _position = transform.Position;
        _rotation = transform.LocalRotation;
        _scale = transform.LocalScale;
        dirty = true;
    }

    /// <summary>
    /// Mixes a world position with local rotation and scale, so it differs from the object's own
    /// world matrix when a parent is rotated or scaled.
    /// </summary>
    public Matrix4x4 GetMatrix()
    {
        if (dirty)
        {
            matrix = Matrix4x4.TRS(_position, _rotation, _scale);
            dirty = false;
        }
        return matrix;
    }

    /// <summary>Exact equality of every component (the engine's vector == is approximate).</summary>
    public static bool Approx(Vector3 a, Vector3 b) => Close(a.x, b.x) && Close(a.y, b.y) && Close(a.z, b.z);

    public static bool Approx(Quaternion a, Quaternion b) => Close(a.x, b.x) && Close(a.y, b.y) && Close(a.z, b.z) && Close(a.w, b.w);

    /// <summary>
    /// float.Epsilon is the smallest positive float, so only a difference of exactly zero passes.
    /// </summary>
    private static bool Close(float a, float b) => Math.Abs(a - b) < float.Epsilon;

    public bool Equals(ed_Transform? other) =>
        other is not null && Approx(_position, other._position) && Approx(_rotation, other._rotation) && Approx(_scale, other._scale);

    public override bool Equals(object? obj) => obj is ed_Transform t && Equals(t);

    /// <summary>
    /// Computed from values that can change, so a pose used as a dictionary key must not be edited
    /// while it is there.
    /// </summary>
    public override int GetHashCode() => _position.GetHashCode() ^ _rotation.GetHashCode() ^ _scale.GetHashCode();

    public override string ToString() =>
        _position.ToString("F2", CultureInfo.InvariantCulture) + "\n" + _rotation.ToString("F2", CultureInfo.InvariantCulture) + "\n" + _scale.ToString("F2", CultureInfo.InvariantCulture);

    public static ed_Transform operator +(ed_Transform a, ed_Transform b) => new()
    {
        position = a._position + b._position,
        rotation = a._rotation * b._rotation,
        scale = Vector3.Scale(a._scale, b._scale),
    };

    /// <summary>
    /// The inverse stands on the left so that b's rotation times the result gives a's. With x 5 and
    /// 2 and scales 6 and 2, the difference is 3 and 3; adding it to b gives 2 + 3 = 5 and 2 * 3 =
    /// 6. Every component of b's scale must be nonzero.
    /// </summary>
    public static ed_Transform operator -(ed_Transform a, ed_Transform b) => new()
    {
        position = a._position - b._position,
        rotation = Quaternion.Inverse(b._rotation) * a._rotation,
        scale = new Vector3(a._scale.x / b._scale.x, a._scale.y / b._scale.y, a._scale.z / b._scale.z),
    };

    /// <summary>
    /// Computes the moved pose without touching t; applying it takes SetTRS.
    /// </summary>
    public static ed_Transform operator +(Transform t, ed_Transform b) => new()
    {
        position = t.Position + b._position,
        rotation = t.LocalRotation * b._rotation,
        scale = Vector3.Scale(t.LocalScale, b._scale),
    };

    /// <summary>
    /// The reference test makes two nulls equal; a single null on either side compares unequal.
    /// </summary>
    public static bool operator ==(ed_Transform? a, ed_Transform? b) => ReferenceEquals(a, b) || (a is not null && a.Equals(b));

    public static bool operator !=(ed_Transform? a, ed_Transform? b) => !(a == b);
}

public static class ed_TransformExtension
{
    /// <summary>Applies a pose where the transform is: world position, then local rotation, then local scale.</summary>
    public static void SetTRS(this Transform transform, ed_Transform value)
    {
        // World space here but parent space below: under another parent the object returns to the
        // same place, yet its world rotation and size follow that parent.
        transform.Position = value.position;
        transform.LocalRotation = value.rotation;
        transform.LocalScale = value.scale;
    }
}
