using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Core;

/// <summary>
/// Pure math over the game's value types: scalar ranges, 2D/3D vectors and angles, lines, segments and rays
/// (this file), plus curves, polygons, springs and 3D shape tests in the other MathHelper files.
/// The world is y-up and positive angles turn counter-clockwise. Angle units are fixed per function:
/// <see cref="Vector2GetAngle"/> answers in degrees, every other angle argument or result is in radians.
/// A vector or segment of length at most <see cref="ZeroLength"/> counts as zero. Nothing here allocates.
/// </summary>
public static partial class MathHelper
{
    /// <summary>Lengths at or below this count as zero (degenerate vectors and segments).</summary>
    public const float ZeroLength = 1e-5f;

    /// <summary>
    /// The ray-segment test treats |direction · normal| at or below this (the smallest positive float) as parallel.
    /// </summary>
    private const float RayParallelBound = 1.401298e-45f;

    // ---------------------------------------------------------------- scalars

    /// <summary>True when a lies within epsilon of b, both bounds inclusive.</summary>
    public static bool EqualsWithEpsilon(float a, float b, float epsilon) => a >= b - epsilon && a <= b + epsilon;

    /// <summary>Non-negative remainder: in [0, b) for b > 0. b must not be 0.</summary>
    public static int Modulo(int a, int b) => ((a % b) + b) % b;

    /// <summary>Non-negative remainder of floats: in [0, b) for b > 0.</summary>
    public static float Modulo(float a, float b) => ((a % b) + b) % b;

    /// <summary>Maps a ratio onto [min, max]; r is not clamped.</summary>
    public static float RatioToRange(float r, float min, float max) => (max - min) * r + min;

    /// <summary>Maps a ratio clamped to [0, 1] onto [min, max].</summary>
    public static float RatioToRangeClamped(float r, float min, float max) => (max - min) * Mathf.Clamp(r, 0f, 1f) + min;

    /// <summary>Where v lies in [min, max] as a ratio clamped to [0, 1]; 0 for an empty range (min equals max).</summary>
    public static float RangeToRatioClamped(float v, float min, float max)
    {
        if (min == max) return 0f;
        return Mathf.Clamp((v - min) / (max - min), 0f, 1f);
    }

    /// <summary>Maps r from [minA, maxA] onto [minB, maxB], clamped to the target range.</summary>
    public static float RangeToRangeClamped(float r, float minA, float maxA, float minB, float maxB) =>
        minB + (maxB - minB) * RangeToRatioClamped(r, minA, maxA);

    /// <summary>
    /// (−B + √(B² − 4AC)) / (2A): the larger root when A > 0. A negative discriminant gives NaN and A = 0 an
    /// infinity or NaN; callers pass those on.
    /// </summary>
    public static float LargestRootOfQuadraticEquation(float A, float B, float C) =>
        (-B + MathF.Sqrt(B * B - 4f * A * C)) / (2f * A);

    // ---------------------------------------------------------------- vectors and angles

    /// <summary>Returns |v| and normalises v in place when |v| is above 1e-5; a near-zero v is left as it was.</summary>
    public static float Vector2GetMagnitudeAndNormalize(ref Vector2 v)
    {
        float magnitude = v.Magnitude;
        if (magnitude > ZeroLength) v /= magnitude;
        return magnitude;
    }

    /// <summary>Returns |v| and normalises v in place when |v| is above 1e-5; a near-zero v is left as it was.</summary>
    public static float Vector3GetMagnitudeAndNormalize(ref Vector3 v)
    {
        float magnitude = v.Magnitude;
        if (magnitude > ZeroLength) v /= magnitude;
        return magnitude;
    }

    /// <summary>The 2D cross product a.x·b.y − a.y·b.x; positive when b lies counter-clockwise from a.</summary>
    public static float Vector2GetDeterminant(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;

    /// <summary>v turned 90° counter-clockwise, not normalised.</summary>
    public static Vector2 Vector2GetLeftPerp(Vector2 v) => new(-v.y, v.x);

    /// <summary>v turned 90° clockwise, not normalised.</summary>
    public static Vector2 Vector2GetRightPerp(Vector2 v) => new(v.y, -v.x);

    /// <summary>The left perpendicular in the XY plane; z is kept.</summary>
    public static Vector3 Vector3GetLeftPerp(Vector3 v) => new(-v.y, v.x, v.z);

    /// <summary>v bounced off a surface with unit normal n (its component along n negated). n is not normalised here.</summary>
    public static Vector2 Vector2GetReflect(Vector2 v, Vector2 n)
    {
        float d = Vector2.Dot(v, n);
        return v - d * n - d * n;
    }

    /// <summary>
    /// Signed angle from a to b in DEGREES, in [−180, 180], counter-clockwise positive. Opposite vectors give +180;
    /// a zero vector gives 0.
    /// </summary>
    public static float Vector2GetAngle(Vector2 a, Vector2 b)
    {
        float sign = a.x * b.y - a.y * b.x < 0f ? -1f : 1f;
        return Vector2.Angle(a, b) * sign;
    }

    /// <summary>v rotated counter-clockwise by an angle in RADIANS.</summary>
    public static Vector2 Vector2Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(c * v.x - s * v.y, s * v.x + c * v.y);
    }

    /// <summary>
    /// a turned towards b by at most radians (non-negative, in RADIANS); the result keeps the length of a.
    /// </summary>
    public static Vector2 Vector2RotateTowards(Vector2 a, Vector2 b, float radians) =>
        Vector2Rotate(a, Mathf.Clamp(Vector2GetAngle(a, b) * Mathf.Deg2Rad, -radians, radians));

    /// <summary>
    /// Signed angle from a to b in RADIANS, in [−π, π]: negative when (a × b) points against reference.
    /// </summary>
    public static float Vector3GetAngle(Vector3 a, Vector3 b, Vector3 reference)
    {
        Vector3 c = Vector3.Cross(a, b);
        float angle = MathF.Atan2(c.Magnitude, Vector3.Dot(a, b));
        return Vector3.Dot(c, reference) < 0f ? -angle : angle;
    }

    /// <summary>True when every component is strictly below 1e-5 in magnitude.</summary>
    public static bool Vector3IsNearlyZero(Vector3 vec) =>
        MathF.Abs(vec.x) < ZeroLength && MathF.Abs(vec.y) < ZeroLength && MathF.Abs(vec.z) < ZeroLength;

    /// <summary>v minus its component along the unit normal n (n is not normalised here).</summary>
    public static Vector3 Vector3ProjectOnPlane(Vector3 v, Vector3 n) => v - Vector3.Dot(v, n) * n;

    /// <summary>Projection of v onto the infinite line through s1 and s2; s1 when the two are within 1e-5.</summary>
    public static Vector3 Vector3ProjectOnLine(Vector3 v, Vector3 s1, Vector3 s2)
    {
        Vector3 d = (s2 - s1).Normalized;
        return s1 + d * Vector3.Dot(v - s1, d);
    }

    /// <summary>Nearest point of the segment s1–s2 to v; s1 for a segment of length at most 1e-5.</summary>
    public static Vector3 Vector3ProjectOnSegment(Vector3 v, Vector3 s1, Vector3 s2)
    {
        Vector3 segment = s2 - s1;
        float length = segment.Magnitude;
        if (length <= ZeroLength) return s1;
        Vector3 dir = segment / length;
        float k = Vector3.Dot(v - s1, dir);
        return s1 + dir * Mathf.Clamp(k, 0f, length);
    }

    /// <summary>
    /// Nearest point of the segment s1–s2 to v. ratio is where the projection falls along the segment, NOT clamped:
    /// below 0 before s1, above 1 beyond s2; 0 for a segment of length at most 1e-5 (which answers s1).
    /// </summary>
    public static Vector2 Vector2ProjectOnSegmentAndGetRatio(Vector2 v, Vector2 s1, Vector2 s2, out float ratio)
    {
        ratio = 0f;
        Vector2 segment = s2 - s1;
        float length = segment.Magnitude;
        if (length <= ZeroLength) return s1;
        Vector2 dir = segment / length;
        float k = Vector2.Dot(v - s1, dir);
        ratio = k / length;
        return s1 + dir * Mathf.Clamp(k, 0f, length);
    }

    /// <summary>The unit z axis turned by q.</summary>
    public static Vector3 QuaternionGetForward(Quaternion q) => new(
        2f * (q.x * q.z + q.w * q.y),
        2f * (q.y * q.z - q.w * q.x),
        1f - 2f * (q.x * q.x + q.y * q.y));

    /// <summary>The unit y axis turned by q.</summary>
    public static Vector3 QuaternionGetUp(Quaternion q) => new(
        2f * (q.x * q.y - q.w * q.z),
        1f - 2f * (q.x * q.x + q.z * q.z),
        2f * (q.y * q.z + q.w * q.x));

    /// <summary>The unit x axis turned by q.</summary>
    public static Vector3 QuaternionGetRight(Quaternion q) => new(
        1f - 2f * (q.y * q.y + q.z * q.z),
        2f * (q.x * q.y + q.w * q.z),
        2f * (q.x * q.z - q.w * q.y));

    /// <summary>
    /// Where a shot of speed bulletSpeed (units per second) fired from shooter meets a target moving at constant
    /// velocity. NaN or infinite components when the target is as fast as the shot or cannot be reached.
    /// </summary>
    public static Vector3 Intercept(Vector3 shooter, float bulletSpeed, Vector3 target, Vector3 targetVelocity)
    {
        Vector3 d = target - shooter;
        float t = LargestRootOfQuadraticEquation(
            bulletSpeed * bulletSpeed - Vector3.Dot(targetVelocity, targetVelocity),
            -2f * Vector3.Dot(targetVelocity, d),
            -Vector3.Dot(d, d));
        return target + targetVelocity * t;
    }

    // ---------------------------------------------------------------- lines, segments and rays

    /// <summary>
    /// Intersection of the infinite line through ps1, pe1 with the one through ps2, pe2. Parallel (and identical)
    /// lines give false with res = (0, 0); only an exactly zero determinant counts as parallel.
    /// </summary>
    public static bool Vector2GetLineIntersectionPoint(Vector2 ps1, Vector2 pe1, Vector2 ps2, Vector2 pe2, out Vector2 res)
    {
        float a1 = pe1.y - ps1.y, b1 = ps1.x - pe1.x, c1 = a1 * ps1.x + b1 * ps1.y;
        float a2 = pe2.y - ps2.y, b2 = ps2.x - pe2.x, c2 = a2 * ps2.x + b2 * ps2.y;
        float det = a1 * b2 - a2 * b1;
        if (det == 0f)
        {
            res = Vector2.Zero;
            return false;
        }
        res = new Vector2((b2 * c1 - b1 * c2) / det, (a1 * c2 - a2 * c1) / det);
        return true;
    }

    /// <summary>
    /// Intersection of the segment s1–s2 with the infinite line through l1, l2. res holds the crossing of the two
    /// lines even when it is off the segment; the result is true only when it lies on the segment (ends inclusive).
    /// </summary>
    public static bool Vector2GetSegmentLineIntersectionPoint(Vector2 s1, Vector2 s2, Vector2 l1, Vector2 l2, out Vector2 res)
    {
        if (!Vector2GetLineIntersectionPoint(l1, l2, s1, s2, out res)) return false;
        Vector2 segment = s2 - s1;
        float along = Vector2.Dot(res - s1, segment);
        return along >= 0f && along <= segment.SqrMagnitude;
    }

    /// <summary>
    /// Intersection of the segments p1–p2 and p3–p4 (only x and y of p4 are used). Touching at an end counts;
    /// parallel segments, collinear overlapping ones included, do not intersect. intersection is (0, 0) on false.
    /// </summary>
    public static bool Vector2GetSegmentIntersectionPoint(Vector2 p1, Vector2 p2, Vector2 p3, Vector3 p4, out Vector2 intersection)
    {
        intersection = Vector2.Zero;
        Vector2 d1 = p2 - p1;
        Vector2 d2 = new(p4.x - p3.x, p4.y - p3.y);
        float denom = d1.x * d2.y - d1.y * d2.x;
        if (denom == 0f) return false;

        float u = (d1.y * (p3.x - p1.x) - d1.x * (p3.y - p1.y)) / denom;
        if (u > 1f || u < 0f) return false;
        float t = ((p3.x - p1.x) * d2.y - (p3.y - p1.y) * d2.x) / denom;
        if (t < 0f || t > 1f) return false;

        intersection = p1 + d1 * t;
        return true;
    }

    /// <summary>
    /// Whether a 2D ray (unit direction) crosses the segment pt0–pt1 within tmax. t is the distance along the ray
    /// and is written even on false; a ray parallel to the segment gives false with t = float.MaxValue. All bounds
    /// are inclusive: a ray starting on the segment or passing through an end point crosses it.
    /// </summary>
    public static bool Ray2DIntersectsSegment(Ray2D ray, Vector2 pt0, Vector2 pt1, float tmax, out float t)
    {
        Vector2 d = ray.direction;
        Vector2 e = pt1 - pt0;
        Vector2 n = new(e.y, -e.x);
        float den = Vector2.Dot(d, n);
        if (den >= -RayParallelBound && den <= RayParallelBound)
        {
            t = float.MaxValue;
            return false;
        }
        Vector2 toStart = pt0 - ray.origin;
        t = Vector2.Dot(n, toStart) / den;
        float s = Vector2.Dot(new Vector2(d.y, -d.x), toStart) / den;
        return t >= 0f && t <= tmax && s >= 0f && s <= 1f;
    }
}
