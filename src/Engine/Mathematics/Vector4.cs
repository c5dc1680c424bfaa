using System.Globalization;

namespace Orbitkin.Engine.Mathematics;

/// <summary>
/// A 4D vector: homogeneous points, matrix rows and columns, shader parameters. Public fields
/// <c>x</c>, <c>y</c>, <c>z</c>, <c>w</c>. Same rules as <see cref="Vector3"/>: zero normalisation,
/// approximate <c>==</c>, exact <see cref="Equals(Vector4)"/>. Converts implicitly to and from
/// <see cref="Vector3"/> (w = 0 / w dropped).
/// </summary>
public struct Vector4 : IEquatable<Vector4>, IFormattable
{
    /// <summary>Below this magnitude a vector counts as zero when normalised.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    /// <summary>Squared distance below which <c>==</c> calls two vectors equal.</summary>
    public const float EqualitySqrDistance = 1e-10f;

    /// <summary>X component.</summary>
    public float x;

    /// <summary>Y component.</summary>
    public float y;

    /// <summary>Z component.</summary>
    public float z;

    /// <summary>W component.</summary>
    public float w;

    /// <summary>Creates a vector from its components.</summary>
    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>(0, 0, 0, 0).</summary>
    public static Vector4 Zero => new(0f, 0f, 0f, 0f);

    /// <summary>(1, 1, 1, 1).</summary>
    public static Vector4 One => new(1f, 1f, 1f, 1f);

    /// <summary>Component by index: 0 x, 1 y, 2 z, 3 w.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException($"Vector4 index {index} is out of range; use 0 to 3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException($"Vector4 index {index} is out of range; use 0 to 3.");
            }
        }
    }

    /// <summary>Length of the vector.</summary>
    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);

    /// <summary>Squared length of the vector.</summary>
    public readonly float SqrMagnitude => x * x + y * y + z * z + w * w;

    /// <summary>This vector scaled to length 1, or zero when its magnitude is at most 1e-5.</summary>
    public readonly Vector4 Normalized
    {
        get
        {
            float m = Magnitude;
            return m > NormalizeEpsilon ? this / m : Zero;
        }
    }

    /// <summary>Scales this vector to length 1 in place; sets it to zero when its magnitude is at most 1e-5.</summary>
    public void Normalize() => this = Normalized;

    /// <summary>Sets all four components.</summary>
    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    /// <summary>Dot product.</summary>
    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Linear blend with t clamped to [0, 1].</summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Linear blend; t is not clamped.</summary>
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

    /// <summary>Moves current towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDistanceDelta)
    {
        Vector4 d = target - current;
        float sqr = d.SqrMagnitude;
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    /// <summary>Projects a vector onto the line along onNormal; zero when onNormal is zero.</summary>
    public static Vector4 Project(Vector4 vector, Vector4 onNormal)
    {
        float sqr = Dot(onNormal, onNormal);
        if (sqr < Mathf.Epsilon) return Zero;
        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    /// <summary>Component-wise product.</summary>
    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);

    /// <summary>Distance between two points.</summary>
    public static float Distance(Vector4 a, Vector4 b) => (a - b).Magnitude;

    /// <summary>Component-wise minimum.</summary>
    public static Vector4 Min(Vector4 a, Vector4 b) =>
        new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));

    /// <summary>Component-wise maximum.</summary>
    public static Vector4 Max(Vector4 a, Vector4 b) =>
        new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    /// <summary>The vector shortened to maxLength when it is longer; otherwise unchanged.</summary>
    public static Vector4 ClampMagnitude(Vector4 vector, float maxLength)
    {
        float sqr = vector.SqrMagnitude;
        if (sqr <= maxLength * maxLength) return vector;
        return vector / MathF.Sqrt(sqr) * maxLength;
    }

    /// <summary>Converts to the System.Numerics vector used by the backends.</summary>
    public readonly System.Numerics.Vector4 ToNumerics() => new(x, y, z, w);

    /// <summary>Converts from the System.Numerics vector used by the backends.</summary>
    public static Vector4 FromNumerics(System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);

    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);

    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);

    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);

    public static Vector4 operator *(float d, Vector4 a) => new(a.x * d, a.y * d, a.z * d, a.w * d);

    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);

    /// <summary>Approximate: true when the squared distance is below 1e-10.</summary>
    public static bool operator ==(Vector4 a, Vector4 b) => (a - b).SqrMagnitude < EqualitySqrDistance;

    /// <summary>Negation of the approximate <c>==</c>.</summary>
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    /// <summary>w becomes 0.</summary>
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);

    /// <summary>Drops w.</summary>
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);

    /// <summary>Exact component equality (use <c>==</c> for the approximate test).</summary>
    public readonly bool Equals(Vector4 other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Vector4 other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    /// <summary>"(x, y, z, w)" with two decimals, invariant culture.</summary>
    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>"(x, y, z, w)" with the given number format, invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    /// <inheritdoc/>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)}, " +
               $"{z.ToString(format, formatProvider)}, {w.ToString(format, formatProvider)})";
    }
}
