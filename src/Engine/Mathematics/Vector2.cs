using System.Globalization;

namespace Orbitkin.Engine.Mathematics;

/// <summary>
/// A 2D vector or point in world units. Mutable value type with public fields <c>x</c>, <c>y</c>.
/// Normalising a vector of magnitude at most 1e-5 gives zero (never NaN); <c>==</c> is approximate
/// (squared distance below 1e-10) while <see cref="Equals(Vector2)"/> is exact.
/// Converts implicitly to and from <see cref="Vector3"/> (z = 0 / z dropped).
/// </summary>
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    /// <summary>Below this magnitude a vector counts as zero when normalised.</summary>
    public const float NormalizeEpsilon = 1e-5f;

    /// <summary>Squared distance below which <c>==</c> calls two vectors equal.</summary>
    public const float EqualitySqrDistance = 1e-10f;

    /// <summary>X component.</summary>
    public float x;

    /// <summary>Y component.</summary>
    public float y;

    /// <summary>Creates a vector from its components.</summary>
    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>(0, 0).</summary>
    public static Vector2 Zero => new(0f, 0f);

    /// <summary>(1, 1).</summary>
    public static Vector2 One => new(1f, 1f);

    /// <summary>(0, 1).</summary>
    public static Vector2 Up => new(0f, 1f);

    /// <summary>(0, -1).</summary>
    public static Vector2 Down => new(0f, -1f);

    /// <summary>(-1, 0).</summary>
    public static Vector2 Left => new(-1f, 0f);

    /// <summary>(1, 0).</summary>
    public static Vector2 Right => new(1f, 0f);

    /// <summary>(+inf, +inf).</summary>
    public static Vector2 PositiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>(-inf, -inf).</summary>
    public static Vector2 NegativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>Component by index: 0 is x, 1 is y.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException($"Vector2 index {index} is out of range; use 0 (x) or 1 (y)."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException($"Vector2 index {index} is out of range; use 0 (x) or 1 (y).");
            }
        }
    }

    /// <summary>Length of the vector.</summary>
    public readonly float Magnitude => MathF.Sqrt(x * x + y * y);

    /// <summary>Squared length of the vector (cheaper than <see cref="Magnitude"/>).</summary>
    public readonly float SqrMagnitude => x * x + y * y;

    /// <summary>This vector scaled to length 1, or zero when its magnitude is at most 1e-5.</summary>
    public readonly Vector2 Normalized
    {
        get
        {
            float m = Magnitude;
            return m > NormalizeEpsilon ? new Vector2(x / m, y / m) : Zero;
        }
    }

    /// <summary>This vector turned 90 degrees counter-clockwise: (-y, x).</summary>
    public readonly Vector2 Perpendicular => new(-y, x);

    /// <summary>Scales this vector to length 1 in place; sets it to zero when its magnitude is at most 1e-5.</summary>
    public void Normalize() => this = Normalized;

    /// <summary>Sets both components.</summary>
    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    /// <summary>Dot product.</summary>
    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    /// <summary>2D cross product a.x·b.y − a.y·b.x: positive when b lies counter-clockwise of a.</summary>
    public static float Cross(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;

    /// <summary>Linear blend with t clamped to [0, 1].</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Linear blend; t is not clamped.</summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    /// <summary>Moves current towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        float dx = target.x - current.x, dy = target.y - current.y;
        float sqr = dx * dx + dy * dy;
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        float dist = MathF.Sqrt(sqr);
        return new Vector2(current.x + dx / dist * maxDistanceDelta, current.y + dy / dist * maxDistanceDelta);
    }

    /// <summary>Unsigned angle between two vectors, in degrees, 0..180; 0 when either is (nearly) zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denom = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Signed angle from one vector to another, in degrees, -180..180; counter-clockwise is positive.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to) => Angle(from, to) * Mathf.Sign(Cross(from, to));

    /// <summary>Reflects a direction off a surface with the given (unit) normal.</summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal)
    {
        float f = -2f * Dot(inNormal, inDirection);
        return new Vector2(f * inNormal.x + inDirection.x, f * inNormal.y + inDirection.y);
    }

    /// <summary>Projects a vector onto the line along onNormal (any length); zero when onNormal is zero.</summary>
    public static Vector2 Project(Vector2 vector, Vector2 onNormal)
    {
        float sqr = Dot(onNormal, onNormal);
        if (sqr < Mathf.Epsilon) return Zero;
        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    /// <summary>Component-wise product.</summary>
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>Multiplies this vector component-wise by scale, in place.</summary>
    public void Scale(Vector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    /// <summary>Distance between two points.</summary>
    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;

    /// <summary>Component-wise minimum.</summary>
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));

    /// <summary>Component-wise maximum.</summary>
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    /// <summary>The vector shortened to maxLength when it is longer; otherwise unchanged.</summary>
    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float sqr = vector.SqrMagnitude;
        if (sqr <= maxLength * maxLength) return vector;
        float m = MathF.Sqrt(sqr);
        return new Vector2(vector.x / m * maxLength, vector.y / m * maxLength);
    }

    /// <summary>Converts to the System.Numerics vector used by the backends.</summary>
    public readonly System.Numerics.Vector2 ToNumerics() => new(x, y);

    /// <summary>Converts from the System.Numerics vector used by the backends.</summary>
    public static Vector2 FromNumerics(System.Numerics.Vector2 v) => new(v.X, v.Y);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);

    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);

    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);

    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);

    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);

    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>Approximate: true when the squared distance is below 1e-10.</summary>
    public static bool operator ==(Vector2 a, Vector2 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y;
        return dx * dx + dy * dy < EqualitySqrDistance;
    }

    /// <summary>Negation of the approximate <c>==</c>.</summary>
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>z becomes 0.</summary>
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>Drops z.</summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    /// <summary>Exact component equality (use <c>==</c> for the approximate test).</summary>
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    /// <summary>"(x, y)" with two decimals, invariant culture.</summary>
    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>"(x, y)" with the given number format, invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    /// <inheritdoc/>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)})";
    }
}
