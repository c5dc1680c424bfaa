using System.Globalization;

namespace Orbitkin.Engine.Mathematics;

/// <summary>
/// A rotation as a unit quaternion with public fields <c>x</c>, <c>y</c>, <c>z</c> (vector part) and <c>w</c>
/// (scalar part), the same component layout as System.Numerics. Angles are in degrees. A positive angle about
/// +z turns counter-clockwise in the game view (x right, y up). <c>a * b</c> rotates by b first, then by a.
/// <c>==</c> is true when |Dot(a, b)| &gt; 1 − 1e-6, so q and −q (the same rotation) compare equal;
/// <see cref="Equals(Quaternion)"/> is exact.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    /// <summary>|Dot| above 1 − this counts as the same rotation for <c>==</c> and <see cref="Angle"/>.</summary>
    public const float DotTolerance = 1e-6f;

    /// <summary>X of the vector part.</summary>
    public float x;

    /// <summary>Y of the vector part.</summary>
    public float y;

    /// <summary>Z of the vector part.</summary>
    public float z;

    /// <summary>Scalar part.</summary>
    public float w;

    /// <summary>Creates a quaternion from raw components (not normalised).</summary>
    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>No rotation: (0, 0, 0, 1).</summary>
    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    /// <summary>Component by index: 0 x, 1 y, 2 z, 3 w.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException($"Quaternion index {index} is out of range; use 0 to 3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException($"Quaternion index {index} is out of range; use 0 to 3.");
            }
        }
    }

    /// <summary>
    /// The rotation as Euler angles in degrees, each in [0, 360), such that <c>Euler(q.EulerAngles)</c> gives
    /// the same rotation. Setting it is <c>this = Euler(value)</c>.
    /// </summary>
    public Vector3 EulerAngles
    {
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    /// <summary>This rotation with length 1; identity when its length is at most 1e-5.</summary>
    public readonly Quaternion Normalized => Normalize(this);

    /// <summary>Scales this quaternion to length 1 in place; identity when its length is at most 1e-5.</summary>
    public void Normalize() => this = Normalize(this);

    /// <summary>The quaternion with length 1; identity when its length is at most 1e-5.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        if (m <= 1e-5f) return Identity;
        return new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    /// <summary>Four-component dot product; ±1 for equal rotations.</summary>
    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>A rotation of angle degrees about axis (any length; identity for a zero axis), right-hand rule.</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.Normalized;
        if (n.SqrMagnitude == 0f) return Identity;
        float half = angle * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>
    /// <see cref="AngleAxis"/> about <see cref="Vector3.Forward"/>, to the bit, without normalising the
    /// axis (the physics layer turns every moving body's transform by it each step).
    /// </summary>
    internal static Quaternion TurnAboutZ(float angle)
    {
        float half = angle * Mathf.Deg2Rad * 0.5f;
        // One call for both: the same sine and cosine, to the bit, as the two calls give.
        (float s, float c) = MathF.SinCos(half);
        return new Quaternion(0f * s, 0f * s, s, c);
    }

    /// <summary>
    /// Splits the rotation into an angle in degrees, 0..360, and a unit axis; the axis is +x when the angle is 0.
    /// </summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = Normalize(this);
        float cw = Mathf.Clamp(q.w, -1f, 1f);
        angle = 2f * MathF.Acos(cw) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - cw * cw));
        axis = s < 1e-6f ? Vector3.Right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    /// <summary>
    /// Euler rotation in degrees: z degrees about the z axis first, then x about the x axis, then y about the
    /// y axis, all on the fixed world axes (so the result is AngleAxis(y, up) * AngleAxis(x, right) * AngleAxis(z, forward)).
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        float hx = x * Mathf.Deg2Rad * 0.5f, hy = y * Mathf.Deg2Rad * 0.5f, hz = z * Mathf.Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0f, 0f, MathF.Cos(hx));
        var qy = new Quaternion(0f, MathF.Sin(hy), 0f, MathF.Cos(hy));
        var qz = new Quaternion(0f, 0f, MathF.Sin(hz), MathF.Cos(hz));
        return qy * qx * qz;
    }

    /// <summary>See <see cref="Euler(float, float, float)"/>.</summary>
    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>
    /// The smallest rotation turning direction from onto direction to. Identity when either is zero;
    /// for opposite directions, a half turn about an axis perpendicular to from.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        Vector3 a = fromDirection.Normalized, b = toDirection.Normalized;
        if (a.SqrMagnitude == 0f || b.SqrMagnitude == 0f) return Identity;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - DotTolerance) return Identity;
        if (d <= -1f + DotTolerance)
        {
            Vector3 axis = Vector3.Cross(Vector3.Right, a);
            if (axis.SqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.Up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    /// <summary>
    /// The rotation whose +z points along forward and whose +y is as close to up as possible.
    /// Identity for a zero forward; when up is parallel to forward, the smallest turn from +z to forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.Normalized;
        if (f.SqrMagnitude == 0f) return Identity;
        Vector3 r = Vector3.Cross(up, f).Normalized;
        if (r.SqrMagnitude == 0f) return FromToRotation(Vector3.Forward, f);
        Vector3 u = Vector3.Cross(f, r);
        return FromRotationMatrix(r.x, u.x, f.x, r.y, u.y, f.y, r.z, u.z, f.z);
    }

    /// <summary><see cref="LookRotation(Vector3, Vector3)"/> with world up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    /// <summary>Turns from towards to by at most maxDegreesDelta degrees, never past to.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>Spherical blend the shorter way round, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical blend the shorter way round; t is not clamped.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float d = Dot(a, b);
        if (d < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            d = -d;
        }
        // Nearly parallel: the sine below would lose all precision, and a normalised lerp is exact enough.
        if (d > 0.9995f) return LerpRaw(a, b, t);
        float theta = MathF.Acos(MathF.Min(d, 1f));
        float sinTheta = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sinTheta;
        float wb = MathF.Sin(t * theta) / sinTheta;
        return Normalize(new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    /// <summary>Component blend with t clamped to [0, 1]: b is flipped to the same hemisphere as a, then the result is normalised.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Like <see cref="Lerp"/> without clamping t.</summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return LerpRaw(a, b, t);
    }

    private static Quaternion LerpRaw(Quaternion a, Quaternion b, float t) =>
        Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));

    /// <summary>The opposite rotation (the conjugate divided by the squared length).</summary>
    public static Quaternion Inverse(Quaternion q)
    {
        float sqr = Dot(q, q);
        if (sqr <= 0f) return Identity;
        return new Quaternion(-q.x / sqr, -q.y / sqr, -q.z / sqr, q.w / sqr);
    }

    /// <summary>Unsigned angle between two rotations in degrees, 0..180; 0 when they compare equal.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > 1f - DotTolerance ? 0f : 2f * MathF.Acos(d) * Mathf.Rad2Deg;
    }

    /// <summary>Converts to System.Numerics (same component layout and product order).</summary>
    public readonly System.Numerics.Quaternion ToNumerics() => new(x, y, z, w);

    /// <summary>Converts from System.Numerics (same component layout and product order).</summary>
    public static Quaternion FromNumerics(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Composition: rotates by rhs first, then by lhs.</summary>
    public static Quaternion operator *(Quaternion lhs, Quaternion rhs) => new(
        lhs.w * rhs.x + lhs.x * rhs.w + lhs.y * rhs.z - lhs.z * rhs.y,
        lhs.w * rhs.y + lhs.y * rhs.w + lhs.z * rhs.x - lhs.x * rhs.z,
        lhs.w * rhs.z + lhs.z * rhs.w + lhs.x * rhs.y - lhs.y * rhs.x,
        lhs.w * rhs.w - lhs.x * rhs.x - lhs.y * rhs.y - lhs.z * rhs.z);

    /// <summary>Rotates a point or direction.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = v + w·t + q×t with t = 2·(q×v), the expanded form of q v q*.
        float tx = 2f * (q.y * v.z - q.z * v.y);
        float ty = 2f * (q.z * v.x - q.x * v.z);
        float tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vector3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    /// <summary>Same rotation: |Dot| &gt; 1 − 1e-6 (q and −q compare equal).</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 1f - DotTolerance;

    /// <summary>Negation of the approximate <c>==</c>.</summary>
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>Exact component equality (use <c>==</c> for the same-rotation test).</summary>
    public readonly bool Equals(Quaternion other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    /// <summary>"(x, y, z, w)" with five decimals, invariant culture.</summary>
    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);

    /// <summary>"(x, y, z, w)" with the given number format, invariant culture.</summary>
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    /// <inheritdoc/>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F5";
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)}, " +
               $"{z.ToString(format, formatProvider)}, {w.ToString(format, formatProvider)})";
    }

    /// <summary>Rotation from an orthonormal 3x3 matrix given row by row (column-vector convention).</summary>
    internal static Quaternion FromRotationMatrix(
        float m00, float m01, float m02, float m10, float m11, float m12, float m20, float m21, float m22)
    {
        // Pick the largest of w, x, y, z to divide by, so the square root never sees a tiny value.
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        q = Normalize(q);
        // Work in doubles: near the x = ±90 degree lock the two small terms below lose float precision fast.
        double qx = q.x, qy = q.y, qz = q.z, qw = q.w;
        double m02 = 2 * (qx * qz + qw * qy);
        double m12 = 2 * (qy * qz - qw * qx);
        double m22 = 1 - 2 * (qx * qx + qy * qy);
        double m10 = 2 * (qx * qy + qw * qz);
        double m11 = 1 - 2 * (qx * qx + qz * qz);
        double m00 = 1 - 2 * (qy * qy + qz * qz);
        double m20 = 2 * (qx * qz - qw * qy);

        // The matrix of Ry·Rx·Rz has m12 = −sin x, m10/m11 = tan z, m02/m22 = tan y.
        double cosX = Math.Sqrt(m10 * m10 + m11 * m11);
        double ex = Math.Atan2(-m12, cosX);
        double ey, ez;
        if (cosX > 1e-6)
        {
            ey = Math.Atan2(m02, m22);
            ez = Math.Atan2(m10, m11);
        }
        else
        {
            // x = ±90: y and z turn about the same axis; put all of it into y.
            ey = Math.Atan2(-m20, m00);
            ez = 0;
        }
        return new Vector3(WrapDegrees(ex), WrapDegrees(ey), WrapDegrees(ez));
    }

    private static float WrapDegrees(double radians)
    {
        double deg = radians * (180.0 / Math.PI);
        deg -= Math.Floor(deg / 360.0) * 360.0;
        float f = (float)deg;
        return f >= 360f ? 0f : f;
    }
}
