using System.Diagnostics.CodeAnalysis;
using Orbitkin.Engine.Mathematics;

namespace Orbitkin.Game.Core;

public static partial class MathHelper
{
    /// <summary>Point of the cubic Bezier segment p0..p3 at t (p0 at t = 0, p3 at t = 1).</summary>
    public static Vector3 PointOnBezierCurve(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>Derivative of the cubic Bezier segment at t (units per unit of t).</summary>
    public static Vector3 SpeedOnBezierCurve(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }

    /// <summary>Unit tangent of the cubic Bezier segment at t; zero where the derivative is at most 1e-5 long.</summary>
    public static Vector3 TangentOnBezierCurve(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t) =>
        SpeedOnBezierCurve(p0, p1, p2, p3, t).Normalized;

    /// <summary>
    /// One constant-speed step along the segment: t grows by distance / |derivative at t| (not clamped to [0, 1]);
    /// returns the point at the new t. A zero derivative makes t infinite or NaN.
    /// </summary>
    public static Vector3 MoveOnBezierCurve(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, ref float t, float distance)
    {
        t += distance / SpeedOnBezierCurve(p0, p1, p2, p3, t).Magnitude;
        return PointOnBezierCurve(p0, p1, p2, p3, t);
    }

    /// <summary>
    /// Samples a chain of cubic segments sharing their end points (points b..b+3 for b = 0, 3, 6, ...) at samples
    /// points each (t = 1 is never sampled inside a segment), then appends the last input point. Points after
    /// the last full segment are dropped except that final one. Fewer than 4 points give false and null.
    /// </summary>
    public static bool Bezier(IReadOnlyList<Vector3> inCoordinates, [NotNullWhen(true)] out List<Vector3>? outCoordinates, int samples)
    {
        int count = inCoordinates.Count;
        if (count < 4)
        {
            outCoordinates = null;
            return false;
        }

        var result = new List<Vector3>(Math.Max(0, samples) * ((count - 1) / 3) + 1);
        float step = 1f / samples;
        for (int b = 0; b + 3 < count; b += 3)
        {
            for (int i = 0; i < samples; i++)
            {
                result.Add(PointOnBezierCurve(inCoordinates[b], inCoordinates[b + 1], inCoordinates[b + 2], inCoordinates[b + 3], i * step));
            }
        }
        result.Add(inCoordinates[count - 1]);
        outCoordinates = result;
        return true;
    }

    /// <summary>
    /// Least-squares inner control points p1, p2 of a cubic segment from the first to the last point that passes
    /// near the points between them (taken at uniform parameters). The list must not be empty.
    /// </summary>
    public static void FindBezierControlPoints(IReadOnlyList<Vector3> points, out Vector3 p1, out Vector3 p2)
    {
        int n = points.Count;
        switch (n)
        {
            case 0: throw new ArgumentException("FindBezierControlPoints needs at least one point.", nameof(points));
            case 1: p1 = p2 = points[0]; return;
            case 2: p1 = points[0]; p2 = points[1]; return;
            case 3: p1 = p2 = points[1]; return;
        }

        Vector3 p0 = points[0], p3 = points[n - 1];
        Vector3 c1 = Vector3.Zero, c2 = Vector3.Zero;
        float a11 = 0f, a12 = 0f, a22 = 0f;
        for (int k = 1; k <= n - 2; k++)
        {
            float t = (float)k / (n - 1);
            float s = 1f - t;
            float b1 = 3f * t * s * s;
            float b2 = 3f * t * t * s;
            Vector3 x = points[k] - s * s * s * p0 - t * t * t * p3;
            c1 += b1 * x;
            c2 += b2 * x;
            a11 += b1 * b1;
            a12 += b1 * b2;
            a22 += b2 * b2;
        }

        float det = a22 * a11 - a12 * a12;
        // Nearly singular normal equations: fall back to a straight segment.
        if (MathF.Abs(det) < 1e-4f)
        {
            p1 = p0;
            p2 = p3;
            return;
        }
        p1 = (a22 * c1 - a12 * c2) / det;
        p2 = (a11 * c2 - a12 * c1) / det;
    }

    /// <summary>Uniform Catmull-Rom point between p1 (t = 0) and p2 (t = 1), tension 0.5.</summary>
    public static Vector3 PointOnCatmulRomCurve(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        float c0 = 0.5f * (-t3 + 2f * t2 - t);
        float c1 = 0.5f * (3f * t3 - 5f * t2 + 2f);
        float c2 = 0.5f * (-3f * t3 + 4f * t2 + t);
        float c3 = 0.5f * (t3 - t2);
        return new Vector3(
            p3.x * c3 + (p2.x * c2 + (p0.x * c0 + p1.x * c1)),
            p3.y * c3 + (p2.y * c2 + (p0.y * c0 + p1.y * c1)),
            p3.z * c3 + (p2.z * c2 + (p0.z * c0 + p1.z * c1)));
    }

    /// <summary>
    /// Samples a Catmull-Rom chain at samples points per segment and ends on the point at index count − 2.
    /// With includeEndPoints the first and last points are doubled IN THE CALLER'S LIST (it grows by two) so the
    /// curve runs from the first to the last input point; that needs 2 points, otherwise 4 are needed.
    /// Too few points give false and null.
    /// </summary>
    public static bool CatmullRom(List<Vector3> inCoordinates, [NotNullWhen(true)] out List<Vector3>? outCoordinates, int samples, bool includeEndPoints)
    {
        if (includeEndPoints)
        {
            if (inCoordinates.Count < 2)
            {
                outCoordinates = null;
                return false;
            }
            inCoordinates.Insert(0, inCoordinates[0]);
            inCoordinates.Insert(inCoordinates.Count - 1, inCoordinates[^1]);
        }
        else if (inCoordinates.Count < 4)
        {
            outCoordinates = null;
            return false;
        }

        int count = inCoordinates.Count;
        var result = new List<Vector3>(Math.Max(0, samples) * (count - 3) + 1);
        float step = 1f / samples;
        for (int b = 1; b <= count - 3; b++)
        {
            for (int i = 0; i < samples; i++)
            {
                result.Add(PointOnCatmulRomCurve(inCoordinates[b - 1], inCoordinates[b], inCoordinates[b + 1], inCoordinates[b + 2], i * step));
            }
        }
        result.Add(inCoordinates[count - 2]);
        outCoordinates = result;
        return true;
    }
}
